using System.Globalization;
using Isleherd.Engine;
using Isleherd.Engine.Devices;
using Isleherd.Game.State;

/// <summary>
/// The start-up scene's component: starts the analytics and the social layer once per run of the game
/// and hands over to the game scene. A second one in the same run (the start-up scene loaded again)
/// removes itself and does nothing. The first one stays <see cref="instance"/> for the whole run, after
/// its scene is gone, so that "once per run" holds however often the start-up scene comes back.
/// </summary>
public sealed class ZelkEvent : Component
{
    public const int GameScene = 1;

    public static ZelkEvent? instance { get; private set; }

    // The run this component started the services for; a component of a former run (a test's) is stale.
    private FrameLoop? _run;

    /// <summary>False when this component found the services already started and removed itself.</summary>
    public bool IsFirst { get; private set; }

    protected override void Awake()
    {
        if (instance != null && instance._run == Scene.Loop)
        {
            GameObject.RemoveComponent(this);
            return;
        }
        instance = this;
        _run = Scene.Loop;
        IsFirst = true;
        DeviceServices.Analytics.Initialize();
        var social = DeviceServices.Social;
        if (social.IsInitialized) social.ActivateApp();
        else social.Initialize(social.ActivateApp);
    }

    protected override void Start()
    {
        // The game scene starts: that is where the level begins.
        Send(ZelkEventType.Start);
        var loader = GetComponentInParent<SceneLoader>();
        if (loader != null) loader.Load(GameScene);
        else Scene.Loop.LoadSceneInStages(GameScene);
    }

    /// <summary>Reports the level named by the "Level" preference as started, won or failed.</summary>
    public static void Send(ZelkEventType type)
    {
        ProgressionStatus status;
        switch (type)
        {
            case ZelkEventType.Start: status = ProgressionStatus.Start; break;
            case ZelkEventType.Win: status = ProgressionStatus.Complete; break;
            case ZelkEventType.Fail: status = ProgressionStatus.Fail; break;
            default: return;
        }
        var level = Preferences.GetInt(PreferenceKeys.Level, 0);
        DeviceServices.Analytics.ProgressionEvent(level.ToString(CultureInfo.InvariantCulture) + ". Level ", status);
    }
}
