using Isleherd.Engine;
using static UpgradeRows;

/// <summary>
/// The shepherds' three upgrade tracks: how many are hired, how fast they walk and how many cows each
/// leads. Each track keeps its current row in a save file; the rows are restored 300 ms after creation,
/// together with the speed of the shepherds listed by their manager.
/// </summary>
public sealed class ShapherdDataManager : Component
{
    /// <summary>The count and capacity tracks end here whatever their lists hold; the panel stops one step earlier.</summary>
    public const int LastLevel = 5;
    public const string LoadFailure = "//!_ ShapardDataManager data verisi yüklenemedi...";

    public static ShapherdDataManager? instance { get; private set; }

    private static readonly WaitForSecondsRealtime RestoreWait = new(0.3f);

    public ShapherdCount currentWorker = new();
    public List<ShapherdCount> workerCountDatas = new();
    public Speed currentSpeed = new();
    public List<Speed> movmentSpeedDatas = new();
    public CowCapacity currentCowCapacity = new();
    public List<CowCapacity> cowCapacity = new();

    private readonly WorkerRowFile _countFile = new(Isleherd.Game.State.SaveFileNames.CowManCount, "shepherd-count");
    private readonly WorkerRowFile _speedFile = new(Isleherd.Game.State.SaveFileNames.CowManSpeed, "shepherd-speed");
    private readonly WorkerRowFile _capacityFile = new(Isleherd.Game.State.SaveFileNames.CowManCapacity, "shepherd herd-capacity");

    protected override void Awake()
    {
        instance = GetComponent<ShapherdDataManager>();
        StartTask(LoadVareble(), "shepherd tracks restore");
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The price of the next step of the track: the row at the current level; 0 for a kind that names no track.</summary>
    public double Cost(ButtonType buttonType) => buttonType switch
    {
        ButtonType.Buy => Next(workerCountDatas, currentWorker.Level)?.Cost ?? 0,
        ButtonType.SpeedUp => Next(movmentSpeedDatas, currentSpeed.Level)?.Cost ?? 0,
        ButtonType.Capacity => Next(cowCapacity, currentCowCapacity.Level)?.Cost ?? 0,
        _ => 0,
    };

    /// <summary>Whether the track has a row for its next step.</summary>
    public bool HasNextRow(ButtonType buttonType) => buttonType switch
    {
        ButtonType.Buy => Next(workerCountDatas, currentWorker.Level) != null,
        ButtonType.SpeedUp => Next(movmentSpeedDatas, currentSpeed.Level) != null,
        ButtonType.Capacity => Next(cowCapacity, currentCowCapacity.Level) != null,
        _ => false,
    };

    /// <summary>One more shepherd: the hire counter rises (it drives the shepherds made at start), then the count row moves and is saved.</summary>
    public void ShapherdBought()
    {
        SaveAndLoadManager.CowmanCount += 1;
        var level = currentWorker.Level;
        if (level >= LastLevel) return;
        var row = Next(workerCountDatas, level);
        if (row == null) { NoRow("shepherd-count", level); return; }
        currentWorker = row;
        _countFile.Save(() => SaveAndLoadManager.GetSetCowManCount = row);
    }

    /// <summary>Faster shepherds: those in the manager's list at once, the others when they next set out.</summary>
    public void ShapherdSpeedUpgrade()
    {
        // The panel's level limit is this track's only end.
        var level = currentSpeed.Level;
        var row = Next(movmentSpeedDatas, level);
        if (row == null) { NoRow("shepherd-speed", level); return; }
        currentSpeed = row;
        SpeedUpListed(row.SpeedMultiplier);
        _speedFile.Save(() => SaveAndLoadManager.GetSetCowManSpeed = row);
    }

    /// <summary>Larger shepherd herds: every herd redraws its count text with the new capacity.</summary>
    public void ShapherdCowCapacityUpgrade()
    {
        var level = currentCowCapacity.Level;
        if (level >= LastLevel) return;
        var row = Next(cowCapacity, level);
        if (row == null) { NoRow("shepherd herd-capacity", level); return; }
        currentCowCapacity = row;
        foreach (var herd in Scene.FindObjectsOfType<ZelkGames.Grazing>()) herd.RefreshIndıcator();
        _capacityFile.Save(() => SaveAndLoadManager.GetSetCowManCapacity = row);
    }

    private void LoadData()
    {
        var count = _countFile.Load(() => SaveAndLoadManager.GetSetCowManCount, workerCountDatas, r => r.Level);
        if (count != null) currentWorker = count;
        var capacity = _capacityFile.Load(() => SaveAndLoadManager.GetSetCowManCapacity, cowCapacity, r => r.Level);
        if (capacity != null) currentCowCapacity = capacity;
        var speed = _speedFile.Load(() => SaveAndLoadManager.GetSetCowManSpeed, movmentSpeedDatas, r => r.Level);
        if (speed != null) currentSpeed = speed;
    }

    // A task waiting real time rather than an awaited delay: it may be started while the scene is
    // still being created, before the frame loop runs, and it ends with the scene all the same.
    private IEnumerator<Wait?> LoadVareble()
    {
        yield return RestoreWait;
        try
        {
            LoadData();
            SpeedUpListed(currentSpeed.SpeedMultiplier);
        }
        catch (Exception e)
        {
            Log.Error(LoadFailure);
            Log.Exception(e, "ShapherdDataManager.LoadVareble");
        }
    }

    private static void SpeedUpListed(float speed)
    {
        var staffs = ShapherdManager.instance?.staffs;
        if (staffs == null) return;
        foreach (var staff in staffs) staff.GetComponent<ZelkGames.CowmanController>()?.UpdateData(speed);
    }
}
