/*
 * Offers one of the herdsman's two tracks, chosen by buttonType, and reads its level, price and
 * limit from PlayerUpgradeManager. Deliver lets the manager count the step in the store and
 * refresh the herdsman, then reports the resulting level. It checks neither price nor limit
 * itself, so both must be settled before it runs.
 */
using System.Globalization;
using Isleherd.Engine;

/// <summary>A buy button of the herdsman's tracks: his herd capacity or how much milk he carries.</summary>
public sealed class PlayerUpgradePanel : UpgradePanel
{
    public PlayerUpgradeButtons buttonType;

    private static PlayerUpgradeManager? Manager => PlayerUpgradeManager.instance;

    protected override bool HasManager() => Manager != null;

    /// <summary>Four steps on each track: no more once the current row's level is above 3.</summary>
    public bool LevelLimitReach(PlayerUpgradeButtons type)
    {
        var m = Manager;
        if (m == null) return false;
        // At level 3 a step is still offered if the list has a row for it; at level 4 none is. A
        // shorter list ends the track earlier.
        return type switch
        {
            PlayerUpgradeButtons.CowCap => m.currentCowCapacity.Level > 3 || !m.HasNextRow(type),
            PlayerUpgradeButtons.MilkTank => m.currentMilkTankCapacity.Level > 3 || !m.HasNextRow(type),
            _ => false,
        };
    }

    protected override bool AtLimit() => LevelLimitReach(buttonType);

    /// <summary>
    /// The manager also gives 0 when no next row exists, so a price of 0 means a free step only if
    /// AtLimit is false.
    /// </summary>
    protected override double NextPrice() => Manager!.Cost(buttonType);

    protected override float? LevelValue() => buttonType switch
    {
        PlayerUpgradeButtons.CowCap => Manager!.currentCowCapacity.Level,
        PlayerUpgradeButtons.MilkTank => Manager!.currentMilkTankCapacity.Level,
        _ => null,
    };

    protected override void Deliver()
    {
        var m = Manager!;
        string name;
        int level;
        switch (buttonType)
        {
            case PlayerUpgradeButtons.MilkTank:
                m.PlayerTankCapacityUpgrade();
                name = "PlayerMilkTankCapacity";
                // The step ends in RefreshData, which takes the row again from the stored count (3
                // steps give list row 2), so the level is read only afterwards.
                level = m.currentMilkTankCapacity.Level;
                break;
            case PlayerUpgradeButtons.CowCap:
                m.CurrentCowCapacityUpgrade();
                name = "PlayerCowCapacity";
                level = m.currentCowCapacity.Level;
                break;
            default:
                return;
        }
        DesignEvent(name, level);
        Log.Info(name + level.ToString(CultureInfo.InvariantCulture));
    }
}
