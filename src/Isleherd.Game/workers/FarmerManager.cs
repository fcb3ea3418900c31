using Isleherd.Engine;

/// <summary>
/// The hired farmers, made at start from the hire counter and by the farmer panel (see <see cref="WorkerManager"/>).
/// Each farmer takes the next avoidance priority, so that no two give way to each other alike.
/// </summary>
public sealed class FarmerManager : WorkerManager
{
    public const string LoadFailure = "//!_ FarmerManager data verisi yüklenemedi...";
    public const int FirstAvoidancePriority = 2;

    public static FarmerManager? instance { get; private set; }

    public Template? farmerTemplate;
    /// <summary>The seed-house farmers of the scene; they list themselves.</summary>
    public List<GameObject> allFarmers = new();
    /// <summary>The avoidance priority the next farmer takes.</summary>
    public int farmerIndex = FirstAvoidancePriority;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override Template? WorkerTemplate => farmerTemplate;
    protected override int HiredCount => SaveAndLoadManager.FarmerCount;
    protected override string Kind => "farmer";
    protected override string LoadedCountText => "Farmer's Loaded Count : ";
    protected override string LoadFailureText => LoadFailure;
    protected override string LoadName => "FarmerManager.LoadFarmers";
}
