using System.Numerics;
using Isleherd.Engine;

/// <summary>
/// The hired farmers. Only their number is saved (the hire counter); at start as many are made again
/// from the farmer's template at the spawn point, and the farmer panel makes each new hire there too.
/// Each farmer takes the next avoidance priority, so that no two give way to each other alike.
/// </summary>
public sealed class FarmerManager : Component
{
    public const string LoadFailure = "//!_ FarmerManager data verisi yüklenemedi...";
    public const int FirstAvoidancePriority = 2;

    public static FarmerManager? instance { get; private set; }

    public Template? farmerTemplate;
    /// <summary>Where new farmers appear.</summary>
    public Transform? templatePos;
    /// <summary>The seed-house farmers of the scene; they list themselves.</summary>
    public List<GameObject> allFarmers = new();
    /// <summary>The avoidance priority the next farmer takes.</summary>
    public int farmerIndex = FirstAvoidancePriority;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        var count = SaveAndLoadManager.FarmerCount;
        Log.Info("Farmer's Loaded Count : " + count);
        if (count > 0) LoadFarmers();
    }

    /// <summary>Whether a farmer can be made now: the template and the spawn point are there.</summary>
    public bool CanSpawn => farmerTemplate != null && templatePos != null;

    /// <summary>Makes one farmer at the spawn point, unrotated; null (and a log line) when it cannot.</summary>
    public GameObject? Spawn()
    {
        if (farmerTemplate == null || templatePos == null)
        {
            Log.Warning("ZELK : no farmer template or spawn point; no farmer made");
            return null;
        }
        return Instantiate(farmerTemplate, templatePos.Position, Quaternion.Identity);
    }

    // One farmer per resumption, a millisecond of real time apart.
    private async void LoadFarmers()
    {
        try
        {
            var n = SaveAndLoadManager.FarmerCount;
            for (var i = 0; i < n; i++)
            {
                if (Spawn() == null) throw new InvalidOperationException("no farmer template or spawn point");
                await Delay(1);
            }
        }
        catch (Exception e)
        {
            Log.Error(LoadFailure);
            Log.Exception(e, "FarmerManager.LoadFarmers");
        }
    }
}
