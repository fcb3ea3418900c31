using Isleherd.Engine;

/// <summary>The hired shepherds, made at start from the hire counter and by the shepherd panel (see <see cref="WorkerManager"/>).</summary>
public sealed class ShapherdManager : WorkerManager
{
    public const string LoadFailure = "//!_ ShapardManager data verisi yüklenemedi...";

    public static ShapherdManager? instance { get; private set; }

    public Template? shaphardTemplate;
    /// <summary>Shepherds authored into the scene; a speed step reaches them at once. Shepherds made during play are not listed: each walk reads the current speed.</summary>
    public List<GameObject> staffs = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override Template? WorkerTemplate => shaphardTemplate;
    protected override int HiredCount => SaveAndLoadManager.CowmanCount;
    protected override string Kind => "shepherd";
    protected override string LoadedCountText => "Shepherd's Loaded Count : ";
    protected override string LoadFailureText => LoadFailure;
    protected override string LoadName => "ShapherdManager.LoadShapherds";
}
