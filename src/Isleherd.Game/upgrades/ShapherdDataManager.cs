using Isleherd.Engine;
using Isleherd.Game.State;

/// <summary>
/// The shepherds' three upgrade tracks: how many are hired, how fast they walk and how many cows each
/// leads. The rows are restored 300 ms after creation, together with the speed of the shepherds listed
/// by their manager.
/// </summary>
public sealed class ShapherdDataManager : WorkerUpgradeTracks<ShapherdCount, CowCapacity>
{
    public const string LoadFailure = "//!_ ShapardDataManager data verisi yüklenemedi...";

    public static ShapherdDataManager? instance { get; private set; }

    public CowCapacity currentCowCapacity = new();
    public List<CowCapacity> cowCapacity = new();

    public ShapherdDataManager()
        : base((SaveFileNames.CowManCount, "shepherd-count"), (SaveFileNames.CowManSpeed, "shepherd-speed"), (SaveFileNames.CowManCapacity, "shepherd herd-capacity")) { }

    protected override void Awake()
    {
        instance = GetComponent<ShapherdDataManager>();
        // Before the shepherds are made at start; the rows themselves come 300 ms later.
        try { RecoverLostHires(); }
        catch (Exception e)
        {
            Log.Error(LoadFailure);
            Log.Exception(e, "ShapherdDataManager.RecoverLostHires");
        }
        StartTask(LoadVareble(rowsToo: true), "shepherd tracks restore");
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>One more shepherd: the hire counter rises (it drives the shepherds made at start), then the count row moves and is saved.</summary>
    public void ShapherdBought() => CountStep();

    /// <summary>Faster shepherds: those in the manager's list at once, the others when they next set out. The panel's level limit is this track's only end.</summary>
    public void ShapherdSpeedUpgrade() => SpeedStep(limited: false);

    /// <summary>Larger shepherd herds: every herd redraws its count text with the new capacity.</summary>
    public void ShapherdCowCapacityUpgrade() => ThirdStep(_redrawHerds ??= RedrawHerds);

    private Action? _redrawHerds;

    private void RedrawHerds()
    {
        foreach (var herd in Scene.FindObjectsOfType<ZelkGames.Grazing>()) herd.RefreshIndıcator();
    }

    protected override CowCapacity CurrentThird { get => currentCowCapacity; set => currentCowCapacity = value; }
    protected override List<CowCapacity> ThirdRows => cowCapacity;
    protected override int CountLevel(ShapherdCount row) => row.Level;
    protected override double CountCost(ShapherdCount row) => row.Cost;
    protected override int ThirdLevel(CowCapacity row) => row.Level;
    protected override double ThirdCost(CowCapacity row) => row.Cost;
    protected override ShapherdCount? SavedCount { get => SaveAndLoadManager.GetSetCowManCount; set => SaveAndLoadManager.GetSetCowManCount = value; }
    protected override Speed? SavedSpeed { get => SaveAndLoadManager.GetSetCowManSpeed; set => SaveAndLoadManager.GetSetCowManSpeed = value; }
    protected override CowCapacity? SavedThird { get => SaveAndLoadManager.GetSetCowManCapacity; set => SaveAndLoadManager.GetSetCowManCapacity = value; }
    protected override string LoadFailureText => LoadFailure;
    protected override string RestoreName => "ShapherdDataManager.LoadVareble";

    protected override void Hire() => SaveAndLoadManager.CowmanCount += 1;
    protected override int Hired { get => SaveAndLoadManager.CowmanCount; set => SaveAndLoadManager.CowmanCount = value; }
    protected override string HiredKey => PreferenceKeys.CowmanCount;
    protected override string WorkersName => "shepherds";

    protected override void ApplySpeed(float speed)
    {
        var staffs = ShapherdManager.instance?.staffs;
        if (staffs == null) return;
        foreach (var staff in staffs) staff.GetComponent<ZelkGames.CowmanController>()?.UpdateData(speed);
    }
}
