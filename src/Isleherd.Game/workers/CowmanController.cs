using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;

namespace ZelkGames;

/// <summary>
/// A hired shepherd. He queues in the shepherds' line by the barn pen, where he is given a herd of
/// hungry cows; then he leads them to an island with grass enough, sits on the ground while they
/// graze, and goes back in line when they are full, when his patience runs out or when his herd is
/// gone. Passing through the farmyard on the way hands the full cows over to milking.
/// </summary>
public sealed class CowmanController : Component
{
    public const float PatienceSeconds = 90f;
    public const float PastureReach = 0.6f;
    private const float MoveableRepeat = 0.1f;

    private static readonly WaitForSeconds Second = new(1f);
    private static readonly WaitForSeconds Recollect = new(3f);
    private static readonly RealTimeDelay WalkTick = Wait.RealSeconds(0.1f);

    /// <summary>Out to a pasture or at one: from the start of a pasture trip until he leaves the pasture.</summary>
    public bool isGrazing;
    /// <summary>The flute effect shown while he walks with cows.</summary>
    public GameObject? kavalParticle;
    public CowmanAnimController? _anim;
    /// <summary>He has asked the line for cows and not yet been sent grazing.</summary>
    public bool _isGetinLine;

    private Grazing? _grazing;
    private MilkyWaitHouse? _waitHouseManager;
    private NavMeshAgent? _agent;
    private CowManParticleController? _cowManParticleController;
    private bool _canSetDestination = true;
    private bool isMoving;
    private bool lastMoveable = true;
    private GameTask? _trip;
    private readonly LogOnce _log = new();
    // Made once: the repeats of the moveable switch come ten times a second while he sits. They and the
    // line's retry stay delayed calls: those run before every task of their frame (the line's own among
    // them), which a task started now would not, and the repeats come too often to make a task each.
    private readonly Action _repeatFree, _repeatPin, _retryLine;

    public CowmanController()
    {
        _repeatFree = RepeatFree;
        _repeatPin = RepeatPin;
        _retryLine = RetryLine;
    }

    public bool isGetinLine => _isGetinLine;
    public CowmanAnimController? anim => _anim;
    public NavMeshAgent? agent => _agent;
    public Grazing? Herd => _grazing;
    public CowManParticleController? Bubble => _cowManParticleController;
    /// <summary>A walk is under way.</summary>
    public bool IsMoving => isMoving;

    /// <summary>The shepherds' herd capacity of the current upgrade row.</summary>
    public int MaxCapacity => ShapherdDataManager.instance?.currentCowCapacity.Capacity ?? 0;

    public bool HasCapacity => (_grazing?.followerCows.Count ?? 0) < MaxCapacity;

    private bool HasCows => _grazing != null && _grazing.followerCows.Count > 0;

    protected override void Awake()
    {
        _agent = GetComponent<NavMeshAgent>();
        _waitHouseManager = MilkyWaitHouse.Instance;
        _grazing = GetComponent<Grazing>();
        _anim = new CowmanAnimController(GetComponentInChildren<Animator>());
        _cowManParticleController = GetComponent<CowManParticleController>();
        if (_grazing == null) Log.Warning($"ZELK : the shepherd {Name} has no herd");
        if (_agent == null) Log.Warning($"ZELK : the shepherd {Name} has no navigation agent; he cannot walk");
    }

    protected override void Start() => StartTask(StartUp(), "shepherd start-up");

    // ---- Start-up -----------------------------------------------------------------------------

    private IEnumerator<Wait?> StartUp()
    {
        yield return Wait.Seconds(Random.Range(0.5f, 3f));
        _grazing?.SetCowText(0, MaxCapacity);
        GetInLine();
        while (true)
        {
            yield return Recollect;
            if (_isGetinLine || _grazing == null) continue;
            // A cow listed in the herd that lost its leader is taken back.
            var cows = _grazing.followerCows;
            for (var i = 0; i < cows.Count; i++)
            {
                var cow = cows[i];
                if (cow.followTo != null) continue;
                cow.FollowOffThePen(_grazing);
            }
        }
    }

    private void GetInLine()
    {
        _isGetinLine = true;
        var line = _waitHouseManager ??= MilkyWaitHouse.Instance;
        if (line == null)
        {
            _log.Warning("no line", $"ZELK : no shepherds' line in the scene; {Name} waits where he is");
            Invoke(_retryLine, 1f);
            return;
        }
        // A full line refuses him; he asks again every second, so none idles for ever.
        if (!line.AddControllerToLine(this)) Invoke(_retryLine, 1f);
    }

    private void RetryLine()
    {
        if (_isGetinLine && !(_waitHouseManager?.IsInLine(this) ?? false)) GetInLine();
    }

    // ---- Pasture trip -------------------------------------------------------------------------

    /// <summary>Sets out for a pasture with his herd.</summary>
    public void Set_Graze()
    {
        StopTask(_trip);
        _trip = StartTask(PastureTrip(), "shepherd pasture trip");
    }

    private IEnumerator<Wait?> PastureTrip()
    {
        while (true)
        {
            _isGetinLine = false;
            _anim?.SetFloor(false);
            isGrazing = true;

            var registry = IslandManager.instance;
            Transform? ground = null;
            IslandController? island = null;
            if (registry != null) (ground, island) = registry.GetTargetPasture_Cow(true);
            else _log.Warning("no islands", "ZELK : no island registry in the scene; the shepherd finds no pasture");
            if (ground == null || island == null)
            {
                // No island has grass enough: ask again in a second.
                yield return Second;
                continue;
            }

            island.isAnyCowmanTargetedMe = true;
            var arrived = false;
            SetDestination(ground.Position, PastureReach, () => arrived = true, () =>
            {
                if (HasCows) return;
                GetInLine();
                _canSetDestination = false;
            });
            if (!_canSetDestination)
            {
                island.isAnyCowmanTargetedMe = false;
                GetInLine();
                yield break;
            }

            // The walk ends either way; a walk that ended without arriving ends the trip with it.
            while (!arrived && isMoving) yield return Wait.NextFrame;
            if (!arrived)
            {
                island.isAnyCowmanTargetedMe = false;
                yield break;
            }

            if (_agent != null) _agent.IsStopped = true;
            _anim?.SetFloor(true);
            yield return Second;
            var patience = PatienceSeconds;
            var moveOn = false;
            while (true)
            {
                if (!AllCowsFull() && isAllCowsFollowing())
                {
                    // No cow finds a patch here any more: on to another pasture.
                    isGrazing = false;
                    island.isAnyCowmanTargetedMe = false;
                    moveOn = true;
                    break;
                }
                if (AllCowsFull() || patience <= 0f)
                {
                    _anim?.SetFloor(false);
                    yield return Second;
                    break;
                }
                patience -= Time.DeltaTime;
                yield return Wait.NextFrame;
            }
            if (moveOn) continue;

            if (_agent != null) _agent.IsStopped = false;
            isGrazing = false;
            island.isAnyCowmanTargetedMe = false;
            GetInLine();
            yield break;
        }
    }

    // ---- Walk ---------------------------------------------------------------------------------

    /// <summary>
    /// Walks to <paramref name="target"/>, checking every 100 ms of real time; <paramref name="onEnd"/>
    /// is called on arrival within <paramref name="minDistance"/>, <paramref name="onUpdate"/> at each
    /// other check. The speed is that of the current upgrade row at the walk's start. Returns at the
    /// walk's first wait.
    /// </summary>
    public void SetDestination(Vector3 target, float minDistance, Action? onEnd, Action? onUpdate)
    {
        var agent = _agent;
        if (agent == null)
        {
            _log.Warning("no agent walk", $"ZELK : the shepherd {Name} has no navigation agent; he stays where he is");
            _canSetDestination = false;
            return;
        }
        agent.IsStopped = false;
        if (!isMoving) _anim?.SetRun(true, HasCows);
        _canSetDestination = true;
        isMoving = true;
        agent.SetDestination(target);
        var tracks = ShapherdDataManager.instance;
        if (tracks != null) agent.Speed = tracks.currentSpeed.SpeedMultiplier;
        else _log.Warning("no tracks", "ZELK : no shepherd upgrades in the scene; the shepherd walks at his own speed");
        // A task on a real-time wait rather than an awaited delay: the same ticks, ending with the
        // shepherd's object all the same, without a new delay object ten times a second.
        StartTask(Walk(agent, target, minDistance, onEnd, onUpdate), "shepherd walk");
    }

    private IEnumerator<Wait?> Walk(NavMeshAgent agent, Vector3 target, float minDistance, Action? onEnd, Action? onUpdate)
    {
        while (IsPlaying && _canSetDestination)
        {
            if (agent.IsStopped) agent.IsStopped = false;
            agent.SetDestination(target);
            yield return WalkTick;
            if (DistanceToDestination() <= minDistance)
            {
                onEnd?.Invoke();
                agent.IsStopped = true;
                if (isMoving) _anim?.SetRun(false, HasCows);
                isMoving = false;
                yield break;
            }
            onUpdate?.Invoke();
        }
        if (isMoving) _anim?.SetRun(false, HasCows);
        isMoving = false;
    }

    protected override void OnDisable()
    {
        // A walk ended with its object never comes back to say so.
        isMoving = false;
    }

    /// <summary>Stops him where he stands, or lets him walk again; a delayed repeat overtaken by a newer request is dropped.</summary>
    public void SetMoveable(bool enable, bool fromNumerator)
    {
        if (fromNumerator && enable != lastMoveable) return;
        lastMoveable = enable;
        var agent = _agent;
        if (agent == null) return;
        if (enable)
        {
            if (agent.IsOnNavMesh) agent.IsStopped = false;
            else Invoke(_repeatFree, MoveableRepeat);
            return;
        }
        if (!agent.IsActiveAndEnabled || !agent.IsOnNavMesh) return;
        // Pinned to the spot every tenth of a second for as long as he stays unmoveable.
        agent.SetDestination(Transform.Position);
        agent.IsStopped = true;
        Invoke(_repeatPin, MoveableRepeat);
    }

    private void RepeatFree() => SetMoveable(true, true);

    private void RepeatPin() => SetMoveable(false, true);

    /// <summary>Takes a new walking speed.</summary>
    public void UpdateData(float speed)
    {
        if (_agent != null) _agent.Speed = speed;
    }

    /// <summary>The straight-line distance to where his agent is headed.</summary>
    public float DistanceToDestination() => _agent == null ? 0f : Vector3.Distance(Transform.Position, _agent.Destination);

    /// <summary>No cow of the herd is still hungry; true for an empty herd.</summary>
    public bool AllCowsFull()
    {
        if (_grazing == null) return true;
        var cows = _grazing.followerCows;
        for (var i = 0; i < cows.Count; i++)
            if (!cows[i].GetData.IsFull) return false;
        return true;
    }

    // Nothing in the check changes the herd, so the list itself serves as the snapshot.
    private bool isAllCowsFollowing()
    {
        if (_grazing == null) return true;
        var cows = _grazing.followerCows;
        for (var i = 0; i < cows.Count; i++)
            if (cows[i].state != CowStates.Follow) return false;
        return true;
    }
}
