using Isleherd.Engine;
using static UpgradeRows;

/// <summary>
/// The farmers' three upgrade tracks: how many are hired, how fast they walk and how long they sow a
/// plot. Each track keeps its current row in a save file; the rows are restored at creation and the
/// speed reaches the farmers 300 ms after the scene starts.
/// </summary>
public sealed class FarmerDataManager : Component
{
    /// <summary>The tracks end here whatever their lists hold; the panel stops one step earlier.</summary>
    public const int LastLevel = 5;
    public const string LoadFailure = "//!_ FarmerDataManager data verisi yüklenemedi...";

    public static FarmerDataManager? instance { get; private set; }

    private static readonly WaitForSecondsRealtime RestoreWait = new(0.3f);

    public FarmerCount currentWorker = new();
    public List<FarmerCount> workerCountDatas = new();
    public Speed currentSpeed = new();
    public List<Speed> movmentSpeedDatas = new();
    public Sowing currentSowing = new();
    public List<Sowing> sowingDatas = new();

    private readonly WorkerRowFile _countFile = new(Isleherd.Game.State.SaveFileNames.FarmerCount, "farmer-count");
    private readonly WorkerRowFile _speedFile = new(Isleherd.Game.State.SaveFileNames.FarmerSpeed, "farmer-speed");
    private readonly WorkerRowFile _sowingFile = new(Isleherd.Game.State.SaveFileNames.FarmerSowing, "sowing");

    protected override void Awake()
    {
        instance = GetComponent<FarmerDataManager>();
        // The rows are read before anything else of the scene asks for them; a failure leaves the starting rows.
        try { LoadData(); }
        catch (Exception e)
        {
            Log.Error(LoadFailure);
            Log.Exception(e, "FarmerDataManager.LoadData");
        }
    }

    protected override void Start() => StartTask(LoadVareble(), "farmer speed restore");

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The price of the next step of the track: the row at the current level; 0 for a kind that names no track.</summary>
    public double Cost(ButtonType buttonType) => buttonType switch
    {
        ButtonType.Buy => Next(workerCountDatas, currentWorker.Level)?.Cost ?? 0,
        ButtonType.SpeedUp => Next(movmentSpeedDatas, currentSpeed.Level)?.Cost ?? 0,
        ButtonType.Capacity => Next(sowingDatas, currentSowing.Level)?.Cost ?? 0,
        _ => 0,
    };

    /// <summary>Whether the track has a row for its next step.</summary>
    public bool HasNextRow(ButtonType buttonType) => buttonType switch
    {
        ButtonType.Buy => Next(workerCountDatas, currentWorker.Level) != null,
        ButtonType.SpeedUp => Next(movmentSpeedDatas, currentSpeed.Level) != null,
        ButtonType.Capacity => Next(sowingDatas, currentSowing.Level) != null,
        _ => false,
    };

    /// <summary>One more farmer: the hire counter rises (it drives the farmers made at start), then the count row moves and is saved.</summary>
    public void FarmerCountUpgrade()
    {
        SaveAndLoadManager.FarmerCount += 1;
        var level = currentWorker.Level;
        if (level >= LastLevel) return;
        var row = Next(workerCountDatas, level);
        if (row == null) { NoRow("farmer-count", level); return; }
        currentWorker = row;
        _countFile.Save(() => SaveAndLoadManager.GetSetFarmerCount = row);
    }

    /// <summary>Faster farmers: every farmer of the scene walks at the new speed at once.</summary>
    public void FarmerSpeedUpgrade()
    {
        var level = currentSpeed.Level;
        if (level >= LastLevel) return;
        var row = Next(movmentSpeedDatas, level);
        if (row == null) { NoRow("farmer-speed", level); return; }
        currentSpeed = row;
        SetFarmerSpeed(row.SpeedMultiplier);
        _speedFile.Save(() => SaveAndLoadManager.GetSetFarmerSpeed = row);
    }

    /// <summary>Quicker sowing; farmers read it when they start their next plot.</summary>
    public void FarmerSowingUpgrade()
    {
        var level = currentSowing.Level;
        if (level >= LastLevel) return;
        var row = Next(sowingDatas, level);
        if (row == null) { NoRow("sowing", level); return; }
        currentSowing = row;
        _sowingFile.Save(() => SaveAndLoadManager.GetSetFarmerSowing = row);
    }

    private void LoadData()
    {
        var count = _countFile.Load(() => SaveAndLoadManager.GetSetFarmerCount, workerCountDatas, r => r.Level);
        if (count != null) currentWorker = count;
        var sowing = _sowingFile.Load(() => SaveAndLoadManager.GetSetFarmerSowing, sowingDatas, r => r.Level);
        if (sowing != null) currentSowing = sowing;
        var speed = _speedFile.Load(() => SaveAndLoadManager.GetSetFarmerSpeed, movmentSpeedDatas, r => r.Level);
        if (speed != null) currentSpeed = speed;
    }

    private IEnumerator<Wait?> LoadVareble()
    {
        yield return RestoreWait;
        try { SetFarmerSpeed(currentSpeed.SpeedMultiplier); }
        catch (Exception e)
        {
            Log.Error(LoadFailure);
            Log.Exception(e, "FarmerDataManager.LoadVareble");
        }
    }

    private void SetFarmerSpeed(float speed)
    {
        // The hired farmers only: the seed-house farmer of the same name is another class.
        foreach (var farmer in Scene.FindObjectsOfType<ZelkGames.FarmerController>())
            if (farmer.agent != null) farmer.agent.Speed = speed;
    }
}
