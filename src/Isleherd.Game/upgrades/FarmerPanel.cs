/*
 * Answers what WorkerPanel asks about one farmer track and carries out a bought step. Levels,
 * prices and next rows are read from FarmerDataManager on each call, so a step shows in the next
 * answer. The manager reference is filled by TakeManager or HasManager and then used unchecked, so
 * HasManager must have returned true first.
 */
using Isleherd.Game.State;

/// <summary>A buy button of the farmers' tracks: hire a farmer, faster walking or quicker sowing; open from the 8th island on.</summary>
public sealed class FarmerPanel : WorkerPanel
{
    public const int Threshold = 8;

    private FarmerDataManager? dataManager;

    protected override void TakeManager() => dataManager = FarmerDataManager.instance;

    protected override bool HasManager()
    {
        // The manager sets its instance in Awake; a lookup made before that gave null and is
        // repeated here.
        if (dataManager == null) TakeManager();
        return dataManager != null;
    }

    protected override int IslandThreshold => Threshold;

    protected override string WorkerName => "farmer";

    protected override float? CurrentLevel(ButtonType type) => type switch
    {
        ButtonType.Buy => dataManager!.currentWorker.Level,
        ButtonType.SpeedUp => dataManager!.currentSpeed.Level,
        ButtonType.Capacity => dataManager!.currentSowing.Level,
        _ => null,
    };

    protected override bool HasNextRow(ButtonType type) => dataManager!.HasNextRow(type);

    protected override double Cost(ButtonType type) => dataManager!.Cost(type);

    protected override string RowFile(ButtonType type) => type switch
    {
        ButtonType.Buy => SaveFileNames.FarmerCount,
        ButtonType.SpeedUp => SaveFileNames.FarmerSpeed,
        _ => SaveFileNames.FarmerSowing,
    };

    protected override bool CanSpawn => FarmerManager.instance is { CanSpawn: true };

    protected override (string Event, float Level)? Step(ButtonType type)
    {
        var m = dataManager!;
        switch (type)
        {
            case ButtonType.Capacity:
                m.FarmerSowingUpgrade();
                // Read after the step, so it is the new row's level, or the old one if the track
                // did not move.
                return ("FarmerSowingUpgrade", m.currentSowing.Level);
            case ButtonType.SpeedUp:
                m.FarmerSpeedUpgrade();
                return ("FarmerSpeed", m.currentSpeed.Level);
            case ButtonType.Buy:
                // Needs CanSpawn checked first, which is false without a FarmerManager. If
                // spawning throws, the hire counter and the count row stay unchanged.
                FarmerManager.instance!.Spawn();
                m.FarmerCountUpgrade();
                return ("FarmerStaff", m.currentWorker.Level);
            default:
                return null;
        }
    }
}
