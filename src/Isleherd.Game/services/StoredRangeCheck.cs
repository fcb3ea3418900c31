using System.Globalization;
using Isleherd.Engine;
using Isleherd.Game.State;

/// <summary>
/// Holds every counter the preference store keeps to the range the scene's tracks give it, once per
/// start and before anything reads them (it wakes first, on the managers' object): step counts to their
/// track's rows, hire counters to the most workers the count rows stand for, carried and tank milk to the largest capacity a row offers, gold to no less than nothing. A
/// value out of range takes the nearest one in range with one warning naming it, and the store keeps it.
/// </summary>
public sealed class StoredRangeCheck : Component
{
    protected override void Awake()
    {
        var changed = false;
        if (Scene.FindObjectOfType<PlayerUpgradeManager>(includeInactive: true) is { } player)
        {
            changed |= Steps(PreferenceKeys.PlayerCowCapacity, player.CowCapacityData.Count);
            changed |= Steps(PreferenceKeys.PlayerMilkTankCapacity, player.milkTankCapacityDatas.Count);
            var most = player.milkTankCapacityDatas.Select(r => r.Capacity).Append(player.currentMilkTankCapacity.Capacity).Max();
            changed |= Amount(PreferenceKeys.LoadedMilk, most);
        }
        if (Scene.FindObjectOfType<MilkingHouseManager>(includeInactive: true) is { } barn)
        {
            changed |= Steps(PreferenceKeys.MilkingRate, barn.milkingRates.Count);
            changed |= Steps(PreferenceKeys.WarehouseCapacity, barn.milkingCapasites.Count);
            changed |= Steps(PreferenceKeys.MilkingStaffCap, barn.stafDatas.Count);
            var most = barn.milkingCapasites.Select(r => (double)r.value).Append(barn.milkingCapatity.value).Max();
            changed |= Amount(PreferenceKeys.Milk, most);
        }
        if (Scene.FindObjectOfType<ShapherdDataManager>(includeInactive: true) is { } shepherds)
            changed |= Hires(PreferenceKeys.CowmanCount, shepherds.workerCountDatas.Select(r => r.count).Append(shepherds.currentWorker.count).Max());
        if (Scene.FindObjectOfType<FarmerDataManager>(includeInactive: true) is { } farmers)
            changed |= Hires(PreferenceKeys.FarmerCounter, farmers.workerCountDatas.Select(r => r.count).Append(farmers.currentWorker.count).Max());
        changed |= Amount(PreferenceKeys.Gold, double.PositiveInfinity);
        if (changed) Preferences.Flush();
    }

    /// <summary>A step count: 0 to the number of rows of its track.</summary>
    private static bool Steps(string key, int rows) => Whole(key, 0, rows, $"its track has {rows} steps");

    /// <summary>A hire counter: 0 to the most workers a row of its count track stands for.</summary>
    private static bool Hires(string key, int most) => Whole(key, 0, most, $"the count rows stand for at most {most}");

    private static bool Whole(string key, int min, int max, string why)
    {
        if (!Preferences.HasKey(key)) return false;
        var value = Preferences.GetInt(key);
        if (value >= min && value <= max) return false;
        var held = Math.Clamp(value, min, Math.Max(min, max));
        Log.Warning($"ZELK : the stored {key} of {value.ToString(CultureInfo.InvariantCulture)} is out of range ({why}); it is {held.ToString(CultureInfo.InvariantCulture)} from now on");
        Preferences.SetInt(key, held);
        return true;
    }

    /// <summary>An amount of gold or milk: 0 to <paramref name="most"/>.</summary>
    private static bool Amount(string key, double most)
    {
        if (!Preferences.HasKey(key) || !MoneyText.TryParse(Preferences.GetString(key, "0"), out var value) || !double.IsFinite(value)) return false;
        if (value >= 0 && value <= most) return false;
        var held = Math.Clamp(value, 0, most);
        Log.Warning($"ZELK : the stored {key} of {MoneyText.Format(value)} is out of range (0 to {MoneyText.Format(most)}); it is {MoneyText.Format(held)} from now on");
        Preferences.SetString(key, MoneyText.Format(held));
        return true;
    }
}
