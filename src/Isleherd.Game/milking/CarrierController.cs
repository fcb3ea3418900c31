using Isleherd.Engine;
using ZelkGames;

/// <summary>
/// Moves a cow from the front of the line into its stall: the cow rides under the carrier while the
/// carrier's "Go" clip plays, and the clip's last event lets it go. While it moves, the barn's front waits.
/// </summary>
public sealed class CarrierController : Component, IAnimationEventReceiver
{
    public const string GoTrigger = "Go";
    public const string EndEvent = "StateEnd";

    /// <summary>The current move has ended.</summary>
    public bool endEd;
    public CowController? takedCow;
    /// <summary>The parent the cow had before the move.</summary>
    public Transform? temporyCow;

    private Animator? _animator;
    private MilkyHouseManager? _barn;
    private readonly LogOnce _log = new();

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        _barn = GetComponentInParent<MilkyHouseManager>(true);
    }

    public void TakeAndGo(CowController cow)
    {
        endEd = false;
        var barn = Barn();
        if (barn != null) barn.waitForDoors = true;
        if (_animator != null) _animator.SetTrigger(GoTrigger);
        else _log.Warning("no animator", $"ZELK : the carrier {Name} has no animator; its move never ends");
        temporyCow = cow.Transform.Parent;
        // A turn left over from the last step of the line would fight the carrier's own turn.
        cow.Transform.KillTweens();
        cow.Transform.SetParent(Transform, true);
        takedCow = cow;
    }

    /// <summary>The end of the carrier's clip: the cow stands in its stall and the line may move on.</summary>
    public void StateEnd()
    {
        endEd = true;
        var barn = Barn();
        if (barn != null) barn.waitForDoors = false;
        Log.Info("karakter sağıma döndü");
        takedCow?.Transform.SetParent(temporyCow, true);
        takedCow = null;
        temporyCow = null;
    }

    public void OnAnimationEvent(string name)
    {
        if (name == EndEvent) StateEnd();
    }

    private MilkyHouseManager? Barn()
    {
        if (_barn == null) _log.Warning("no barn", $"ZELK : the carrier {Name} has no barn above it");
        return _barn;
    }
}
