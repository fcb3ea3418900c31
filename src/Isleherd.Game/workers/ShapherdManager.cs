using System.Numerics;
using Isleherd.Engine;

/// <summary>
/// The hired shepherds. Only their number is saved (the hire counter); at start as many are made
/// again from the shepherd's template at the spawn point, and the shepherd panel makes each new hire
/// there too.
/// </summary>
public sealed class ShapherdManager : Component
{
    public const string LoadFailure = "//!_ ShapardManager data verisi yüklenemedi...";

    public static ShapherdManager? instance { get; private set; }

    public Template? shaphardTemplate;
    /// <summary>Where new shepherds appear.</summary>
    public Transform? templatePos;
    /// <summary>Shepherds authored into the scene; a speed step reaches them at once. Shepherds made during play are not listed: each walk reads the current speed.</summary>
    public List<GameObject> staffs = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        var count = SaveAndLoadManager.CowmanCount;
        Log.Info("Shepherd's Loaded Count : " + count);
        if (count > 0) LoadShapherds();
    }

    /// <summary>Whether a shepherd can be made now: the template and the spawn point are there.</summary>
    public bool CanSpawn => shaphardTemplate != null && templatePos != null;

    /// <summary>Makes one shepherd at the spawn point, unrotated; null (and a log line) when it cannot.</summary>
    public GameObject? Spawn()
    {
        if (shaphardTemplate == null || templatePos == null)
        {
            Log.Warning("ZELK : no shepherd template or spawn point; no shepherd made");
            return null;
        }
        return Instantiate(shaphardTemplate, templatePos.Position, Quaternion.Identity);
    }

    // One shepherd per resumption, a millisecond of real time apart.
    private async void LoadShapherds()
    {
        try
        {
            var n = SaveAndLoadManager.CowmanCount;
            for (var i = 0; i < n; i++)
            {
                if (Spawn() == null) throw new InvalidOperationException("no shepherd template or spawn point");
                await Delay(1);
            }
        }
        catch (Exception e)
        {
            Log.Error(LoadFailure);
            Log.Exception(e, "ShapherdManager.LoadShapherds");
        }
    }
}
