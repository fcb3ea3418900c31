using System.Globalization;
using Isleherd.Engine;

/// <summary>A buy button of the farmers' tracks: hire a farmer, faster walking or quicker sowing; open from the 8th island on.</summary>
public sealed class FarmerPanel : UpgradePanel
{
    public const int Threshold = 8;

    public ButtonType buttonType;

    private FarmerDataManager? dataManager;

    protected override void TakeManager() => dataManager = FarmerDataManager.instance;

    protected override bool HasManager()
    {
        if (dataManager == null) TakeManager();
        return dataManager != null;
    }

    protected override int IslandThreshold => Threshold;

    /// <summary>Five farmers, four steps each of speed and sowing.</summary>
    public bool LevelLimitReach(ButtonType type)
    {
        if (!HasManager()) return false;
        var m = dataManager!;
        return type switch
        {
            ButtonType.Buy => m.currentWorker.Level > 4 || !m.HasNextRow(type),
            ButtonType.SpeedUp => m.currentSpeed.Level > 3 || !m.HasNextRow(type),
            ButtonType.Capacity => m.currentSowing.Level > 3 || !m.HasNextRow(type),
            _ => false,
        };
    }

    public double Price(ButtonType type) => HasManager() ? dataManager!.Cost(type) : 0;

    protected override bool AtLimit() => LevelLimitReach(buttonType);

    protected override double NextPrice() => Price(buttonType);

    protected override float? LevelValue() => buttonType switch
    {
        ButtonType.Buy => dataManager!.currentWorker.Level,
        ButtonType.SpeedUp => dataManager!.currentSpeed.Level,
        ButtonType.Capacity => dataManager!.currentSowing.Level,
        _ => null,
    };

    protected override bool CanDeliver()
    {
        if (!Keeps(buttonType switch
            {
                ButtonType.Buy => Isleherd.Game.State.SaveFileNames.FarmerCount,
                ButtonType.SpeedUp => Isleherd.Game.State.SaveFileNames.FarmerSpeed,
                _ => Isleherd.Game.State.SaveFileNames.FarmerSowing,
            })) return false;
        if (buttonType != ButtonType.Buy) return true;
        if (FarmerManager.instance is { CanSpawn: true }) return true;
        Log.Warning("ZELK : no farmer can be hired yet (no farmer template or spawn point); no gold taken");
        return false;
    }

    protected override void Deliver()
    {
        var m = dataManager!;
        switch (buttonType)
        {
            case ButtonType.Capacity:
                m.FarmerSowingUpgrade();
                DesignEvent("FarmerSowingUpgrade", m.currentSowing.Level);
                break;
            case ButtonType.SpeedUp:
                m.FarmerSpeedUpgrade();
                DesignEvent("FarmerSpeed", m.currentSpeed.Level);
                break;
            case ButtonType.Buy:
                FarmerManager.instance!.Spawn();
                m.FarmerCountUpgrade();
                DesignEvent("FarmerStaff", m.currentWorker.Level);
                break;
        }
    }
}
