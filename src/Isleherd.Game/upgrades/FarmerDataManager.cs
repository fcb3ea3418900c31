using Isleherd.Engine;
using Isleherd.Game.State;

/// <summary>
/// The farmers' three upgrade tracks: how many are hired, how fast they walk and how long they sow a
/// plot. The rows are restored at creation and the speed reaches the farmers 300 ms after the scene starts.
/// </summary>
public sealed class FarmerDataManager : WorkerUpgradeTracks<FarmerCount, Sowing>
{
    public const string LoadFailure = "//!_ FarmerDataManager data verisi yüklenemedi...";

    public static FarmerDataManager? instance { get; private set; }

    public Sowing currentSowing = new();
    public List<Sowing> sowingDatas = new();

    public FarmerDataManager()
        : base((SaveFileNames.FarmerCount, "farmer-count"), (SaveFileNames.FarmerSpeed, "farmer-speed"), (SaveFileNames.FarmerSowing, "sowing")) { }

    protected override void Awake()
    {
        instance = GetComponent<FarmerDataManager>();
        // The rows are read before anything else of the scene asks for them; a failure leaves the starting rows.
        try
        {
            RecoverLostHires();
            LoadData();
        }
        catch (Exception e)
        {
            Log.Error(LoadFailure);
            Log.Exception(e, "FarmerDataManager.LoadData");
        }
    }

    protected override void Start() => StartTask(LoadVareble(rowsToo: false), "farmer speed restore");

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>One more farmer: the hire counter rises (it drives the farmers made at start), then the count row moves and is saved.</summary>
    public void FarmerCountUpgrade() => CountStep();

    /// <summary>Faster farmers: every farmer of the scene walks at the new speed at once.</summary>
    public void FarmerSpeedUpgrade() => SpeedStep(limited: true);

    /// <summary>Quicker sowing; farmers read it when they start their next plot.</summary>
    public void FarmerSowingUpgrade() => ThirdStep(null);

    protected override Sowing CurrentThird { get => currentSowing; set => currentSowing = value; }
    protected override List<Sowing> ThirdRows => sowingDatas;
    protected override int CountLevel(FarmerCount row) => row.Level;
    protected override double CountCost(FarmerCount row) => row.Cost;
    protected override int ThirdLevel(Sowing row) => row.Level;
    protected override double ThirdCost(Sowing row) => row.Cost;
    protected override FarmerCount? SavedCount { get => SaveAndLoadManager.GetSetFarmerCount; set => SaveAndLoadManager.GetSetFarmerCount = value; }
    protected override Speed? SavedSpeed { get => SaveAndLoadManager.GetSetFarmerSpeed; set => SaveAndLoadManager.GetSetFarmerSpeed = value; }
    protected override Sowing? SavedThird { get => SaveAndLoadManager.GetSetFarmerSowing; set => SaveAndLoadManager.GetSetFarmerSowing = value; }
    protected override string LoadFailureText => LoadFailure;
    protected override string RestoreName => "FarmerDataManager.LoadVareble";

    protected override void Hire() => SaveAndLoadManager.FarmerCount += 1;
    protected override int Hired { get => SaveAndLoadManager.FarmerCount; set => SaveAndLoadManager.FarmerCount = value; }
    protected override string HiredKey => PreferenceKeys.FarmerCounter;
    protected override string WorkersName => "farmers";

    // The hired farmers only: the seed-house farmer of the same name is another class.
    protected override void ApplySpeed(float speed)
    {
        foreach (var farmer in Scene.FindObjectsOfType<ZelkGames.FarmerController>())
            if (farmer.agent != null) farmer.agent.Speed = speed;
    }
}
