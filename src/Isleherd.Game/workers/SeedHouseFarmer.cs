using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;

/// <summary>The seed-house farmer's step.</summary>
public enum FarmerTask
{
    goingToIsland = 0,
    goingToSeedhouse = 1,
    sow = 2,
    bussy = 3,
    wait = 4,
}

/// <summary>
/// The seed-house farmer: simpler than a hired one. Polled once a frame, he takes a seed when he is at
/// the seed house, picks a bare plot on an island with at most one grown plot, and sows it after the
/// current sowing time once he stands on it. His walking is <see cref="GoToDestination"/>'s.
/// </summary>
public sealed class FarmerController : Component, IUpdatable
{
    public const float SeedHouseReach = 0.8f;
    public const float PlotReach = 0.5f;
    public const float SowReach = 0.8f;
    public const string SeedHouseName = "SeedHouse";

    public Transform? seedHouse;
    public FarmerTask farmerTask;
    public int seedCount;
    /// <summary>The plot chosen for sowing.</summary>
    public GameObject? sellectedArea;
    /// <summary>The last distance measured.</summary>
    public float destinat;
    /// <summary>The frame's poll may start the next step.</summary>
    public bool checkUpdate = true;

    private bool _idle;
    private readonly LogOnce _log = new();
    // His waits between tries come from a generator of his own, seeded from the game's: he retries
    // every few seconds for as long as no island needs him, and drawing from the shared sequence would
    // reshuffle every other draw of the run (the cows', the herd's) just by his being in the scene.
    private GameRandom? _random;

    public GoToDestination? destination => GetComponent<GoToDestination>();

    /// <summary>He has what he needs (the seed house, the farmers' manager) and works.</summary>
    public bool IsWorking => !_idle;

    protected override void Start()
    {
        _random = new GameRandom(Random.Seed ^ 0x5EED);
        var manager = FarmerManager.instance;
        if (manager == null)
        {
            _log.Warning("no manager", $"ZELK : no farmers' manager in the scene; the farmer {Name} stays idle");
            _idle = true;
            return;
        }
        manager.allFarmers.Add(GameObject);
        farmerTask = FarmerTask.goingToSeedhouse;
        seedHouse = Scene.Find(SeedHouseName)?.Transform;
        if (seedHouse == null)
        {
            _log.Warning("no seed house", $"ZELK : no \"{SeedHouseName}\" in the scene; the farmer {Name} stays idle");
            _idle = true;
        }
    }

    public void Update()
    {
        if (_idle || !checkUpdate) return;
        switch (farmerTask)
        {
            case FarmerTask.bussy:
                if (sellectedArea != null && RemainingDistance(sellectedArea) < PlotReach) farmerTask = FarmerTask.sow;
                break;
            case FarmerTask.wait:
                break;
            default:
                checkUpdate = false;
                if (farmerTask == FarmerTask.goingToSeedhouse)
                {
                    if (RemainingDistance(seedHouse!.GameObject) < SeedHouseReach)
                    {
                        farmerTask = FarmerTask.goingToIsland;
                        seedCount += 1;
                    }
                    checkUpdate = true;
                }
                else if (farmerTask == FarmerTask.goingToIsland) StartTask(IslandStep(), "seed-house farmer island");
                else if (farmerTask == FarmerTask.sow) StartTask(SowingStep(CurrentSowingRate()), "seed-house farmer sowing");
                break;
        }
    }

    /// <summary>The straight-line distance to <paramref name="target"/>, kept in <see cref="destinat"/>.</summary>
    public float RemainingDistance(GameObject target)
    {
        destinat = Vector3.Distance(Transform.Position, target.Transform.Position);
        return destinat;
    }

    /// <summary>Sends him to the seed house.</summary>
    public void GetATask() => farmerTask = FarmerTask.goingToSeedhouse;

    /// <summary>Where his current step takes him: the seed house or his plot; null while he has nowhere to go.</summary>
    public Transform? CurrentTarget => farmerTask switch
    {
        FarmerTask.goingToSeedhouse => seedHouse,
        FarmerTask.bussy or FarmerTask.sow => sellectedArea?.Transform,
        _ => null,
    };

    private float CurrentSowingRate()
    {
        var tracks = FarmerDataManager.instance;
        if (tracks != null) return tracks.currentSowing.SowingRate;
        _log.Warning("no tracks", "ZELK : no farmer upgrades in the scene; the seed-house farmer sows at once");
        return 0f;
    }

    // Tries until a bare plot is found, 0 to 3 s between tries.
    private IEnumerator<Wait?> IslandStep()
    {
        while (true)
        {
            var registry = IslandManager.instance;
            if (registry == null) _log.Warning("no islands", "ZELK : no island registry in the scene; the seed-house farmer finds nothing to sow");
            var island = registry?.GetTargetPasture_Farmer(false).Item2;
            var plots = island?.GetComponent<FarmerIslandController>();
            if (plots != null)
            {
                // Stricter than a hired farmer: only an island with at most one grown plot.
                var (active, plot, count) = plots.SellectArea();
                if (!active && count <= 1)
                {
                    sellectedArea = plot.GameObject;
                    farmerTask = FarmerTask.bussy;
                    checkUpdate = true;
                    yield break;
                }
            }
            yield return Wait.Seconds((_random ?? Random).Range(0f, 3f));
        }
    }

    private IEnumerator<Wait?> SowingStep(float time)
    {
        Log.Info("asdas");
        if (sellectedArea != null && RemainingDistance(sellectedArea) < SowReach)
        {
            yield return Wait.Seconds(time);
            sellectedArea.SetActive(true);
            seedCount -= 1;
            farmerTask = seedCount <= 0 ? FarmerTask.goingToSeedhouse : FarmerTask.goingToIsland;
        }
        checkUpdate = true;
    }
}

/// <summary>
/// Walks the seed-house farmer: each frame his agent heads for where his current step takes him, and
/// his model walks or stands accordingly.
/// </summary>
public sealed class GoToDestination : Component, IUpdatable
{
    /// <summary>Near enough to stop: inside the farmer's own reach of his plot.</summary>
    public const float StopShort = 0.3f;

    private FarmerController? _farmer;
    private NavMeshAgent? _agent;
    private Animator? _animator;
    private Transform? _heading;

    protected override void Awake()
    {
        _farmer = GetComponent<FarmerController>();
        _agent = GetComponent<NavMeshAgent>();
        _animator = GetComponentInChildren<Animator>();
    }

    public void Update()
    {
        if (_farmer == null || _agent == null || !_agent.IsOnNavMesh) return;
        var target = _farmer.IsWorking ? _farmer.CurrentTarget : null;
        var there = target == null || Vector3.Distance(Transform.Position, target.Position) < StopShort;
        if (target != null && target != _heading && !there)
        {
            _agent.SetDestination(target.Position);
            _agent.IsStopped = false;
        }
        if (there && !_agent.IsStopped)
        {
            _agent.IsStopped = true;
            _agent.ResetPath();
        }
        _heading = there ? null : target;
        if (_animator == null) return;
        _animator.SetBool("Run", !there);
        _animator.SetBool("Digging", there && _farmer.farmerTask == FarmerTask.sow);
    }
}
