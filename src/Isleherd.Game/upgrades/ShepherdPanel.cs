using System.Globalization;
using Isleherd.Engine;

/// <summary>A buy button of the shepherds' tracks: hire a shepherd, faster walking or larger herds; open from the 12th island on.</summary>
public sealed class ShepherdPanel : UpgradePanel
{
    public const int Threshold = 12;

    public ButtonType buttonType;

    private ShapherdDataManager? dataManager;

    protected override void TakeManager() => dataManager = ShapherdDataManager.instance;

    protected override bool HasManager()
    {
        if (dataManager == null) TakeManager();
        return dataManager != null;
    }

    protected override int IslandThreshold => Threshold;

    /// <summary>Five shepherds, four steps each of speed and herd capacity.</summary>
    public bool LevelLimitReach(ButtonType type)
    {
        if (!HasManager()) return false;
        var m = dataManager!;
        return type switch
        {
            ButtonType.Buy => m.currentWorker.Level > 4 || !m.HasNextRow(type),
            ButtonType.SpeedUp => m.currentSpeed.Level > 3 || !m.HasNextRow(type),
            ButtonType.Capacity => m.currentCowCapacity.Level > 3 || !m.HasNextRow(type),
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
        ButtonType.Capacity => dataManager!.currentCowCapacity.Level,
        _ => null,
    };

    protected override bool CanDeliver()
    {
        if (!Keeps(buttonType switch
            {
                ButtonType.Buy => Isleherd.Game.State.SaveFileNames.CowManCount,
                ButtonType.SpeedUp => Isleherd.Game.State.SaveFileNames.CowManSpeed,
                _ => Isleherd.Game.State.SaveFileNames.CowManCapacity,
            })) return false;
        if (buttonType != ButtonType.Buy) return true;
        if (ShapherdManager.instance is { CanSpawn: true }) return true;
        Log.Warning("ZELK : no shepherd can be hired yet (no shepherd template or spawn point); no gold taken");
        return false;
    }

    protected override void Deliver()
    {
        var m = dataManager!;
        switch (buttonType)
        {
            case ButtonType.Capacity:
                m.ShapherdCowCapacityUpgrade();
                DesignEvent("ShapherdCowCapacity", m.currentCowCapacity.Level);
                break;
            case ButtonType.SpeedUp:
                m.ShapherdSpeedUpgrade();
                DesignEvent("ShapherdSpeed", m.currentSpeed.Level);
                break;
            case ButtonType.Buy:
                ShapherdManager.instance!.Spawn();
                m.ShapherdBought();
                DesignEvent("ShapherdStaff", m.currentWorker.Level);
                break;
        }
    }
}
