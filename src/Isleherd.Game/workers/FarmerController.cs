using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.Rendering;
using Isleherd.Engine.UI;

namespace ZelkGames;

/// <summary>
/// A hired farmer. He fetches a seed at the seed house, pushes his wagon to an island that needs
/// grass, draws one of its corner plots and, if it is bare, sows it: he digs his way from patch to
/// patch while the bar above him fills over the sowing time, and then the plot's grass grows in.
/// With nothing to sow he sits beside his wagon and looks again every 3 s.
/// </summary>
public sealed class FarmerController : Component, IUpdatable
{
    public const float RecheckSeconds = 3f;
    public const float PlotReach = 0.8f;
    public const float PatchReach = 1.1f;
    public const float SeedHouseReach = 1f;
    public const float SeedHouseSpread = 4f;
    private const float WalkTickSeconds = 0.1f;
    private const float Retry = 0.1f;
    private const float SlowSpeed = 0.1f;
    private const float AnchorReach = 0.25f;
    private const float FirstPatience = 2f;
    private const float PatienceWithoutAvoidance = 5f;
    private const float EndPulse = 1.15f;
    private const float EndPulseSeconds = 0.5f;
    /// <summary>How long a plot takes with no sowing track in the scene.</summary>
    private const float FallbackSowingSeconds = 6f;

    private static readonly WaitForSeconds Tenth = new(0.1f);
    private static readonly WaitForSeconds DigFirst = new(0.5f);
    private static readonly WaitForSeconds DigSecond = new(1f);
    private static readonly WaitForSeconds DigThird = new(1.5f);
    private static readonly WaitForSeconds PulseWait = new(EndPulseSeconds);
    private static readonly WaitForSeconds SeedRest = new(3f);

    public FarmerState state;
    /// <summary>Seeds he carries: one at hire, one less per sowing, one more per visit to the seed house.</summary>
    public int seedCount;
    /// <summary>The plot being sown.</summary>
    public Transform? selectedSowingIsland;
    /// <summary>The patches of the plot being sown: the plot's own list, not a copy.</summary>
    public List<GameObject> grass = new();
    /// <summary>The dust of a dig.</summary>
    public ParticleSystem? diggingStartParticle;
    public FarmerAnimController? _anim;
    /// <summary>From the start of a sowing until its patches grow in.</summary>
    public bool isSowing;
    /// <summary>The progress bar above him, filled by its fill amount.</summary>
    public Image? fillImage;
    /// <summary>The object shown while he sows (the bar with its back); the fill image's own when not set.</summary>
    public GameObject? progressBar;

    private NavMeshAgent? _agent;
    private FarmerWagonController? _wagon;
    private readonly LogOnce _log = new();
    // Made once: delayed calls and waits come back every few seconds for as long as he works.
    // The recheck and the two repeats stay delayed calls: they run before every task of their frame, so
    // the island a recheck claims is claimed before any shepherd's task looks that frame; as tasks they
    // would run after the older ones. The repeats come ten times a second while he is off the mesh.
    private readonly Action _checkStatus, _repeatFree, _repeatDestinate, _arrive;
    private readonly WaitUntil _untilArrived;
    private bool _arrived;
    private Vector3 _retryTarget;
    private GameTask? _tour;
    private WalkState _walk;
    private bool _walking;

    public FarmerController()
    {
        _checkStatus = Set_CheckStatus;
        _repeatFree = RepeatFree;
        _repeatDestinate = RepeatDestinate;
        _arrive = () => _arrived = true;
        _untilArrived = new WaitUntil(() => _arrived);
    }

    public NavMeshAgent? agent => _agent;
    public FarmerWagonController? Wagon => _wagon;
    /// <summary>A digging tour is under way.</summary>
    public bool IsDigging => _tour is { IsRunning: true };
    /// <summary>A walk is under way.</summary>
    public bool IsWalking => _walking;

    private GameObject? Bar => progressBar ?? fillImage?.GameObject;

    protected override void Awake()
    {
        _anim = new FarmerAnimController(GetComponentInChildren<Animator>());
        _agent = GetComponent<NavMeshAgent>();
        _wagon = GetComponent<FarmerWagonController>();
        seedCount = 1;
        Bar?.SetActive(false);
        if (_agent == null) Log.Warning($"ZELK : the farmer {Name} has no navigation agent; he cannot walk");
    }

    protected override void Start()
    {
        Set_CheckStatus();
        var manager = FarmerManager.instance;
        if (manager == null)
        {
            _log.Warning("no manager", $"ZELK : no farmers' manager in the scene; {Name} keeps his own avoidance priority");
            return;
        }
        if (_agent != null) _agent.AvoidancePriority = manager.farmerIndex;
        manager.farmerIndex += 1;
    }

    protected override void OnDisable()
    {
        // His tasks and his walk end with his object; what they claimed is given back here.
        StopWalk();
        if (selectedSowingIsland != null && isSowing) EndSowingClaims(selectedSowingIsland);
        isSowing = false;
    }

    // ---- Deciding the next job ---------------------------------------------------------------

    private void Set_CheckStatus()
    {
        if (seedCount <= 0)
        {
            Log.Info("Get Seed");
            state = FarmerState.Seeding;
            _anim?.EndSit();
            Set_GetSeed();
        }
        else if (Set_Sowing())
        {
            Log.Info("Sow");
            state = FarmerState.Sow;
            _anim?.EndSit();
            _anim?.SetRun(true);
            _wagon?.HoldIt();
            StopAll();
            StartTask(Sowing(selectedSowingIsland!), "sowing");
        }
        else
        {
            Log.Info("Cant Sow");
            state = FarmerState.Sit;
            _wagon?.LetItFree();
            _anim?.Sit();
            Invoke(_checkStatus, RecheckSeconds);
        }
    }

    /// <summary>Chooses a plot: the first island that needs grass, and one of its plots drawn at random if that one is bare.</summary>
    public bool Set_Sowing()
    {
        var registry = IslandManager.instance;
        if (registry == null)
        {
            _log.Warning("no islands", "ZELK : no island registry in the scene; the farmer finds nothing to sow");
            return false;
        }
        var (_, island) = registry.GetTargetPasture_Farmer(false);
        var plots = island?.GetComponent<FarmerIslandController>();
        if (island == null || plots == null)
        {
            Log.Info("Controller yok");
            return false;
        }
        var (active, plot, count) = plots.SellectArea();
        if (active || count > 2)
        {
            Log.Info("else girdi");
            return false;
        }
        Log.Info("if girdi");
        island.IsAnyFarmerTargetedMe = true;
        selectedSowingIsland = plot;
        return true;
    }

    // ---- Sowing --------------------------------------------------------------------------------

    private IEnumerator<Wait?> Sowing(Transform plot)
    {
        _anim?.SetRun(true);
        _wagon?.HoldIt();
        SetMoveable(true);
        _arrived = false;
        SetDestination(plot.Position, PlotReach, _arrive);
        yield return _untilArrived;

        SetMoveable(false);
        _wagon?.LetItFree();
        _anim?.SetIdle();
        _anim?.SetDigging();
        // Marked first: the plot's patches, enabled by the activation, lie flat until the sowing ends.
        var planting = plot.GameObject.GetComponent<Planting>();
        if (planting != null) planting.isOnSowing = true;
        plot.GameObject.SetActive(true);
        if (planting != null) grass = planting.Grass;
        else _log.Warning("no planting", $"ZELK : {plot.GameObject.Name} is no sowing plot; the farmer digs where nothing grows");
        _tour = StartTask(MoveRandom(), "digging tour");
        isSowing = true;
        seedCount -= 1;
        // Read once: a quicker sowing bought now counts from the next plot on.
        var rate = SowingRate();
        _wagon?.SetSeedAnim(rate);
        var countdown = rate;
        var bar = Bar;
        bar?.SetActive(true);
        if (fillImage != null) fillImage.FillAmount = 0f;
        while (countdown > 0f)
        {
            countdown -= Time.DeltaTime;
            if (fillImage != null) fillImage.FillAmount = rate > 0f ? Math.Clamp((rate - countdown) / rate, 0f, 1f) : 1f;
            yield return Wait.NextFrame;
        }

        var scale = bar?.Transform.LocalScale ?? Vector3.One;
        bar?.Transform.TweenScale(scale * EndPulse, EndPulseSeconds);
        for (var i = 0; i < grass.Count; i++)
            if (grass[i] != null) grass[i].SetActive(true);
        StopTour();
        for (var i = 0; i < grass.Count; i++)
            grass[i]?.GetComponent<GrassController>()?.SetDigging();
        isSowing = false;
        _wagon?.HoldIt();
        yield return PulseWait;

        if (bar != null)
        {
            bar.Transform.KillTweens();
            bar.Transform.LocalScale = scale;
            bar.SetActive(false);
        }
        EndSowingClaims(plot);
        Set_CheckStatus();
    }

    private float SowingRate()
    {
        var tracks = FarmerDataManager.instance;
        if (tracks != null) return tracks.currentSowing.SowingRate;
        _log.Warning("no tracks", $"ZELK : no farmer upgrades in the scene; a plot takes {FallbackSowingSeconds} s");
        return FallbackSowingSeconds;
    }

    // The plot is free for the cows again and the island for the other farmers.
    private static void EndSowingClaims(Transform plot)
    {
        var planting = plot.GameObject.GetComponent<Planting>();
        if (planting != null) planting.isOnSowing = false;
        var island = plot.GameObject.GetComponentInParent<IslandController>(true);
        if (island != null) island.IsAnyFarmerTargetedMe = false;
    }

    /// <summary>The digging tour over the plot's patches; it goes on while he sows.</summary>
    public IEnumerator<Wait?> MoveRandom()
    {
        var index = 0;
        while (true)
        {
            if (state != FarmerState.Sow) yield break;
            yield return Wait.NextFrame;
            if (index >= grass.Count)
            {
                index = Random.Range(0, grass.Count);
                _anim?.SetIdle();
                Destinate(Transform.Position);
                SetMoveable(false);
                yield return Tenth;
                continue;
            }
            var patch = grass[index];
            index += 1;
            if (patch == null) continue;
            _anim?.SetRun(false);
            SetMoveable(true);
            _arrived = false;
            SetDestination(patch.Transform.Position, PatchReach, _arrive);
            yield return _untilArrived;

            SetMoveable(false);
            _anim?.SetDigging();
            yield return DigFirst;
            if (state != FarmerState.Sow) yield break;
            diggingStartParticle?.Play();
            yield return DigSecond;
            if (state != FarmerState.Sow) yield break;
            diggingStartParticle?.Play();
            yield return DigThird;
        }
    }

    private void StopTour()
    {
        StopTask(_tour);
        _tour = null;
        // The tour's walk goes with it.
        StopWalk();
    }

    private void StopAll()
    {
        StopAllTasks();
        _tour = null;
        StopWalk();
    }

    // ---- Seed ----------------------------------------------------------------------------------

    /// <summary>Starts the visit to the seed house.</summary>
    public void Set_GetSeed() => StartTask(SeedVisit(), "seed visit");

    private IEnumerator<Wait?> SeedVisit()
    {
        var house = IslandManager.instance?.seedHouse;
        if (house == null)
        {
            _log.Warning("no seed house", $"ZELK : no seed house in the scene; {Name} waits for one");
            Invoke(_checkStatus, RecheckSeconds);
            yield break;
        }
        _wagon?.HoldIt();
        _anim?.SetRun(true);
        SetMoveable(true);
        _arrived = false;
        SetDestination(PickRandomPoint(house.Position), SeedHouseReach, _arrive);
        yield return _untilArrived;

        SetMoveable(false);
        _wagon?.LetItFree();
        seedCount += 1;
        _wagon?.AddSeed();
        _anim?.Sit();
        yield return SeedRest;
        Set_CheckStatus();
    }

    /// <summary>A point within 4 units of <paramref name="center"/> on the level of the centre.</summary>
    public Vector3 PickRandomPoint(Vector3 center)
    {
        var p = Random.InsideUnitSphere;
        return center + new Vector3(p.X, 0f, p.Z) * SeedHouseSpread;
    }

    // ---- Walking -------------------------------------------------------------------------------

    /// <summary>
    /// Walks to <paramref name="target"/> and calls <paramref name="onEnd"/> on arrival within
    /// <paramref name="minDistance"/>. A farmer that stays stuck first walks on without avoiding the
    /// others, and if that does not free him either, counts the walk as done where he stands.
    /// </summary>
    public void SetDestination(Vector3 target, float minDistance, Action? onEnd)
    {
        var agent = _agent;
        if (agent == null)
        {
            _log.Warning("no agent walk", $"ZELK : the farmer {Name} has no navigation agent; he stays where he is");
            onEnd?.Invoke();
            return;
        }
        // One walk at a time: a new one replaces the last.
        agent.ObstacleAvoidance = ObstacleAvoidanceType.High;
        SetMoveable(true);
        _walk = new WalkState
        {
            Target = target,
            MinDistance = minDistance,
            OnEnd = onEnd,
            StartFrame = Time.FrameCount,
            Timer = FirstPatience,
        };
        _walking = true;
    }

    private void StopWalk() => _walking = false;

    // The walk, checked every 100 ms of real time from the frame after it started. Driven from
    // here rather than by a routine of its own: the task that started it ends it with itself
    // (StopWalk), and its ticks make no garbage.
    public void Update()
    {
        if (!_walking) return;
        var agent = _agent!;
        ref var w = ref _walk;
        if (!w.Sent)
        {
            if (Time.FrameCount <= w.StartFrame) return;
            w.Sent = true;
            w.NextTick = Time.RealTime + WalkTickSeconds;
            Destinate(w.Target);
            return;
        }
        if (Time.RealTime + 1e-9 < w.NextTick) return;
        w.NextTick += WalkTickSeconds;
        // Off the walkable ground the agent has no destination of its own, and its distance
        // to one reads 0: he waits for the retry to put him on it instead of arriving.
        if (!agent.IsOnNavMesh) return;
        if (DistanceToDestination() <= w.MinDistance) { EndWalk(); return; }
        var slow = agent.Velocity.Length() <= SlowSpeed;
        if (!w.Anchored)
        {
            if (slow) { w.Anchor = Transform.Position; w.Anchored = true; }
            return;
        }
        w.Timer -= WalkTickSeconds;
        if (w.Timer > 0f || !slow) return;
        if (agent.ObstacleAvoidance != ObstacleAvoidanceType.None)
        {
            agent.ObstacleAvoidance = ObstacleAvoidanceType.None;
            w.Timer = PatienceWithoutAvoidance;
            return;
        }
        agent.ObstacleAvoidance = ObstacleAvoidanceType.High;
        if (Vector3.Distance(Transform.Position, w.Anchor) <= AnchorReach) EndWalk();
    }

    private void EndWalk()
    {
        _walking = false;
        var onEnd = _walk.OnEnd;
        _walk.OnEnd = null;
        _anim?.SetIdle();
        SetMoveable(true);
        onEnd?.Invoke();
    }

    private struct WalkState
    {
        public Vector3 Target;
        public float MinDistance;
        public Action? OnEnd;
        public int StartFrame;
        public bool Sent;
        public double NextTick;
        public bool Anchored;
        public Vector3 Anchor;
        public float Timer;
    }

    /// <summary>Sends the agent to <paramref name="target"/>, putting it back on the walkable ground first when it is off.</summary>
    public void Destinate(Vector3 target)
    {
        var agent = _agent;
        if (agent == null) return;
        if (agent.IsActiveAndEnabled && agent.IsOnNavMesh)
        {
            agent.SetDestination(target);
            return;
        }
        agent.Enabled = true;
        agent.Warp(Transform.Position);
        if (agent.IsOnNavMesh && agent.IsActiveAndEnabled)
        {
            agent.SetDestination(target);
            return;
        }
        _retryTarget = target;
        CancelInvoke(nameof(RepeatDestinate));
        Invoke(_repeatDestinate, Retry);
    }

    private void RepeatDestinate() => Destinate(_retryTarget);

    /// <summary>Lets the agent walk, or stops it where he stands.</summary>
    public void SetMoveable(bool enable)
    {
        var agent = _agent;
        if (agent == null) return;
        if (enable)
        {
            if (agent.IsOnNavMesh) agent.IsStopped = false;
            else
            {
                CancelInvoke(nameof(RepeatFree));
                Invoke(_repeatFree, Retry);
            }
            return;
        }
        // A pending free from before would let him walk off while he digs.
        CancelInvoke(nameof(RepeatFree));
        if (agent.IsActiveAndEnabled && agent.IsOnNavMesh) agent.SetDestination(Transform.Position);
        agent.IsStopped = true;
    }

    private void RepeatFree() => SetMoveable(true);

    /// <summary>The straight-line distance to where his agent is headed.</summary>
    public float DistanceToDestination() => _agent == null ? 0f : Vector3.Distance(Transform.Position, _agent.Destination);
}
