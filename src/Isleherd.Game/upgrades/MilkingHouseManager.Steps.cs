/// <summary>
/// What the barn's buy buttons ask of its tracks. A step itself is the panel's: it counts the step in
/// the store and calls <see cref="RefreshData"/>, which takes the new row and re-staffs the barn.
/// </summary>
public sealed partial class MilkingHouseManager
{
    /// <summary>The price of the next step of the track: the row at the current level (truncated); 0 for a kind that names no track.</summary>
    public double Cost(MilkingHouseButtonsTypes buttonType) => buttonType switch
    {
        MilkingHouseButtonsTypes.Buy => Next(stafDatas, milkingStaffCount.level)?.cost ?? 0,
        MilkingHouseButtonsTypes.SpeedUp => Next(milkingRates, milkingRate.level)?.cost ?? 0,
        MilkingHouseButtonsTypes.Capacity => Next(milkingCapasites, milkingCapatity.level)?.cost ?? 0,
        _ => 0,
    };

    /// <summary>Whether the track has a row for its next step.</summary>
    public bool HasNextRow(MilkingHouseButtonsTypes buttonType) => buttonType switch
    {
        MilkingHouseButtonsTypes.Buy => Next(stafDatas, milkingStaffCount.level) != null,
        MilkingHouseButtonsTypes.SpeedUp => Next(milkingRates, milkingRate.level) != null,
        MilkingHouseButtonsTypes.Capacity => Next(milkingCapasites, milkingCapatity.level) != null,
        _ => false,
    };

    // The barn's levels are floats; a row is found by the whole part.
    private static T? Next<T>(List<T> rows, float level) where T : class => UpgradeRows.Next(rows, (int)level);
}
