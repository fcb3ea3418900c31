/*
 * Connects WorkerPanel to the shepherds' tracks: ShapherdDataManager supplies levels, prices and
 * rows, and ShapherdManager makes the hired shepherd. Step moves the track chosen by its argument
 * and returns an event name with the level reached. The data manager must have been found through
 * HasManager before levels, prices or steps are asked for.
 */
using Isleherd.Game.State;

/// <summary>A buy button of the shepherds' tracks: hire a shepherd, faster walking or larger herds; open from the 12th island on.</summary>
public sealed class ShepherdPanel : WorkerPanel
{
    public const int Threshold = 12;

    private ShapherdDataManager? dataManager;

    protected override void TakeManager() => dataManager = ShapherdDataManager.instance;

    protected override bool HasManager()
    {
        if (dataManager == null) TakeManager();
        return dataManager != null;
    }

    protected override int IslandThreshold => Threshold;

    protected override string WorkerName => "shepherd";

    /// <summary>
    /// The manager restores its saved rows 300 ms after creation; until then these are the levels
    /// of the starting rows.
    /// </summary>
    protected override float? CurrentLevel(ButtonType type) => type switch
    {
        ButtonType.Buy => dataManager!.currentWorker.Level,
        ButtonType.SpeedUp => dataManager!.currentSpeed.Level,
        ButtonType.Capacity => dataManager!.currentCowCapacity.Level,
        _ => null,
    };

    protected override bool HasNextRow(ButtonType type) => dataManager!.HasNextRow(type);

    protected override double Cost(ButtonType type) => dataManager!.Cost(type);

    /// <summary>
    /// Any kind other than Buy and SpeedUp gets the capacity file, whereas CurrentLevel and Step
    /// answer null for an unknown kind.
    /// </summary>
    protected override string RowFile(ButtonType type) => type switch
    {
        ButtonType.Buy => SaveFileNames.CowManCount,
        ButtonType.SpeedUp => SaveFileNames.CowManSpeed,
        _ => SaveFileNames.CowManCapacity,
    };

    protected override bool CanSpawn => ShapherdManager.instance is { CanSpawn: true };

    protected override (string Event, float Level)? Step(ButtonType type)
    {
        var m = dataManager!;
        switch (type)
        {
            case ButtonType.Capacity:
                m.ShapherdCowCapacityUpgrade();
                return ("ShapherdCowCapacity", m.currentCowCapacity.Level);
            case ButtonType.SpeedUp:
                // This track has no LastLevel check in the manager, so past the panel's own limit
                // only the end of the row list stops it.
                m.ShapherdSpeedUpgrade();
                return ("ShapherdSpeed", m.currentSpeed.Level);
            case ButtonType.Buy:
                // The shepherd is made before the hire is counted and its row saved; the
                // dereference relies on CanSpawn having been true.
                ShapherdManager.instance!.Spawn();
                m.ShapherdBought();
                return ("ShapherdStaff", m.currentWorker.Level);
            default:
                return null;
        }
    }
}
