using Isleherd.Engine;
using Isleherd.Game;

/// <summary>
/// A buy button of a hired hand's three tracks, the shape the farmers' and the shepherds' panels share:
/// hire one more (five at most), walk faster, and the third track (four steps each). A hire is charged
/// only once the worker can really be made, so no gold goes on a hand that never comes.
/// </summary>
public abstract class WorkerPanel : UpgradePanel
{
    private const int LastHire = 4;
    private const int LastStep = 3;

    public ButtonType buttonType;

    /// <summary>"farmer" or "shepherd", for the log.</summary>
    protected abstract string WorkerName { get; }

    /// <summary>The Level of the track's current row; null for a kind the panel does not sell.</summary>
    protected abstract float? CurrentLevel(ButtonType type);

    protected abstract bool HasNextRow(ButtonType type);

    protected abstract double Cost(ButtonType type);

    /// <summary>The row file the track's step writes.</summary>
    protected abstract string RowFile(ButtonType type);

    /// <summary>A worker's template and spawn point are there to make one from.</summary>
    protected abstract bool CanSpawn { get; }

    /// <summary>Takes the track's step (making the worker first for a hire): its design event and new Level; null for a kind the panel does not sell.</summary>
    protected abstract (string Event, float Level)? Step(ButtonType type);

    public bool LevelLimitReach(ButtonType type)
    {
        if (!HasManager() || CurrentLevel(type) is not { } level) return false;
        return level > (type == ButtonType.Buy ? LastHire : LastStep) || !HasNextRow(type);
    }

    public double Price(ButtonType type) => HasManager() ? Cost(type) : 0;

    protected override bool AtLimit() => LevelLimitReach(buttonType);

    public const string Hire = "hire";
    /// <summary>A worker track's step: the gold and the track's row file.</summary>
    public const string WorkerStep = "worker step";

    protected override string PurchaseName => buttonType == ButtonType.Buy ? Hire : WorkerStep;

    protected override double NextPrice() => Price(buttonType);

    protected override float? LevelValue() => CurrentLevel(buttonType);

    protected override bool CanDeliver()
    {
        if (!Keeps(RowFile(buttonType))) return false;
        if (buttonType != ButtonType.Buy || CanSpawn) return true;
        Log.Warning($"ZELK : no {WorkerName} can be hired yet (no {WorkerName} template or spawn point); no gold taken");
        return false;
    }

    protected override string BoughtSound => buttonType == ButtonType.Buy ? Sounds.Hire : Sounds.Register;

    protected override void Deliver()
    {
        if (Step(buttonType) is var (name, level)) DesignEvent(name, level);
    }
}
