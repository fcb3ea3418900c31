using Isleherd.Engine;
using Isleherd.Game.State;
using ZelkGames;

/// <summary>
/// Chooses the gameplay camera: the farmyard camera while the herdsman is in the farmyard, otherwise
/// the side camera the last bought island asked for (left by default). The side is kept in the
/// preferences, so a restart looks the same way; the choice itself is made again at the next change.
/// </summary>
public sealed class CameraController : Component
{
    public const int Left = 0, Right = 1, Farmyard = 2;

    public static CameraController? Instance { get; private set; }

    public Grazing? _grazing;
    /// <summary>0 the left-side camera, 1 the right-side camera, 2 the farmyard camera.</summary>
    public GameObject?[] cameras = [];

    private readonly LogOnce _log = new();

    /// <summary>The stored side: true exactly when "CameraSide_" holds 1 (any other value reads as left).</summary>
    public static bool CameraSideIsRight
    {
        get => Preferences.GetInt(PreferenceKeys.CameraSide, 0) == 1;
        set
        {
            Preferences.SetInt(PreferenceKeys.CameraSide, value ? 1 : 0);
            Preferences.Flush();
        }
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Stores the side and chooses again (a bought island that turns the road).</summary>
    public void ChangeCamera_Side(bool right)
    {
        CameraSideIsRight = right;
        StaticStatusChanged();
    }

    /// <summary>Chooses the camera from the herdsman's farmyard flag and the stored side.</summary>
    public void StaticStatusChanged()
    {
        if (cameras.Length < 3 || cameras[Left] == null || cameras[Right] == null || cameras[Farmyard] == null)
        {
            _log.Warning("cameras", "ZELK : the camera controller needs its left, right and farmyard cameras");
            return;
        }
        if (_grazing == null) _log.Warning("herd", "ZELK : the camera controller has no herd to watch; it takes the side cameras");
        if (_grazing is { isInStaticArea: true })
        {
            cameras[Left]!.SetActive(false);
            cameras[Right]!.SetActive(false);
            cameras[Farmyard]!.SetActive(true);
            return;
        }
        var right = CameraSideIsRight;
        cameras[Left]!.SetActive(!right);
        cameras[Right]!.SetActive(right);
        cameras[Farmyard]!.SetActive(false);
    }
}
