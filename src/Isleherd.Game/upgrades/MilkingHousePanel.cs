using System.Globalization;
using Isleherd.Engine;

/// <summary>
/// A buy button of the barn's tracks: one more staffed stall, a shorter milking or a bigger milk tank.
/// The step is the panel's own: it counts the step in the store and lets the barn's tracks take the new
/// row, which re-staffs the barn at once.
/// </summary>
public sealed class MilkingHousePanel : UpgradePanel
{
    public MilkingHouseButtonsTypes buttonType;

    private MilkingHouseManager? dataManager;

    protected override void TakeManager() => dataManager = MilkingHouseManager.instance;

    protected override bool HasManager()
    {
        if (dataManager == null) TakeManager();
        return dataManager != null;
    }

    /// <summary>Three staff steps (four stalls), four each of milking time and tank capacity.</summary>
    public bool LevelLimitReach(MilkingHouseButtonsTypes type)
    {
        if (!HasManager()) return false;
        var m = dataManager!;
        return type switch
        {
            MilkingHouseButtonsTypes.Buy => m.milkingStaffCount.level >= 3 || !m.HasNextRow(type),
            MilkingHouseButtonsTypes.SpeedUp => m.milkingRate.level >= 4 || !m.HasNextRow(type),
            MilkingHouseButtonsTypes.Capacity => m.milkingCapatity.level >= 4 || !m.HasNextRow(type),
            _ => false,
        };
    }

    protected override bool AtLimit() => LevelLimitReach(buttonType);

    protected override double NextPrice() => HasManager() ? dataManager!.Cost(buttonType) : 0;

    protected override float? LevelValue() => buttonType switch
    {
        MilkingHouseButtonsTypes.Buy => dataManager!.milkingStaffCount.level,
        MilkingHouseButtonsTypes.SpeedUp => dataManager!.milkingRate.level,
        MilkingHouseButtonsTypes.Capacity => dataManager!.milkingCapatity.level,
        _ => null,
    };

    protected override void Deliver()
    {
        string name;
        int steps;
        switch (buttonType)
        {
            case MilkingHouseButtonsTypes.Capacity:
                SaveAndLoadManager.WarehouseCapacity += 1;
                name = "MilkingHouseCapacity";
                steps = SaveAndLoadManager.WarehouseCapacity;
                break;
            case MilkingHouseButtonsTypes.SpeedUp:
                SaveAndLoadManager.MilkingRate += 1;
                name = "MilkingHouseRate";
                steps = SaveAndLoadManager.MilkingRate;
                break;
            case MilkingHouseButtonsTypes.Buy:
                SaveAndLoadManager.MilkingStaffCap += 1;
                name = "MilkingHouseStaff";
                steps = SaveAndLoadManager.MilkingStaffCap;
                break;
            default:
                return;
        }
        DesignEvent(name, steps);
        if (HasManager()) dataManager!.RefreshData();
    }
}
