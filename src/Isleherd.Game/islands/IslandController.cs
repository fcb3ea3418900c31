using Isleherd.Engine;
using Isleherd.Game;
using Isleherd.Engine.Navigation;
using ZelkGames;

/// <summary>
/// One island: its record, its ready grass, the cows grazing on it, whether a worker is heading for
/// it, and the rise of its tiles when it is bought.
/// </summary>
public sealed class IslandController : Component
{
    // Made once: turning a method into a delegate at each call would make a new one each time.
    private Action? _checkTargeter;
    private Action? _checkTargeter2;

    private const float TargetExpirySeconds = 90f;
    private const float RegrowSeconds = 100f;
    private const float TileRiseSeconds = 0.3f;
    private const float TileRiseStagger = 0.15f;

    public IslandData newData = new();
    /// <summary>The patches ready to be eaten, each once.</summary>
    public List<GrassController> coveredGrass = new();
    /// <summary>Eaten renewable patches handed to the regrowth timer; bookkeeping only.</summary>
    public List<GameObject> refreshGrass = new();
    public List<CowController> assignedCows = new();
    /// <summary>The child named "Ground" holding the tiles, patches, cows and gate; hidden until bought.</summary>
    public GameObject? IslandObject;
    /// <summary>The gate on this island that sells the next one.</summary>
    public GateController? gateController;
    /// <summary>Easing of each tile's rise when the island is bought.</summary>
    public AnimationCurve scaleCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>Layer of the tiles while they rise, and once they stand.</summary>
    public int risingLayer;
    public int settledLayer = 6;

    private bool _cowmanTargeted, _farmerTargeted;

    // The two expiries stay delayed calls: they run before every task of their frame, so a worker's task
    // or recheck that frame already sees the island free; as tasks they would run after the older ones.

    /// <summary>A shepherd is leading cows here; a true value clears itself after 90 s.</summary>
    public bool isAnyCowmanTargetedMe
    {
        get => _cowmanTargeted;
        set
        {
            if (value)
            {
                CancelInvoke(nameof(CheckTargeter));
                Invoke(_checkTargeter ??= CheckTargeter, TargetExpirySeconds);
            }
            _cowmanTargeted = value;
        }
    }

    /// <summary>A farmer is on his way to sow here; a true value clears itself after 90 s.</summary>
    public bool IsAnyFarmerTargetedMe
    {
        get => _farmerTargeted;
        set
        {
            if (value)
            {
                CancelInvoke(nameof(CheckTargeter2));
                Invoke(_checkTargeter2 ??= CheckTargeter2, TargetExpirySeconds);
            }
            _farmerTargeted = value;
        }
    }

    private void CheckTargeter() => _cowmanTargeted = false;
    private void CheckTargeter2() => _farmerTargeted = false;

    protected override void Awake()
    {
        IslandObject = Transform.Find("Ground")?.GameObject;
        // The gate stands on the ground, which is already hidden on an island not bought yet.
        gateController = GetComponentInChildren<GateController>(true);
        if (!newData.isActivated) IslandObject?.SetActive(false);
    }

    /// <summary>Adopts the record restored from the island file.</summary>
    public void SetData(IslandData? newData)
    {
        if (newData != null) this.newData = newData;
        if (this.newData == null) Log.Error("ZELK : New Data is Null " + Name);
        if (IslandObject == null) Log.Error("ZELK : IslandObject is null " + Name);
        if (this.newData is { isActivated: true }) IslandObject?.SetActive(true);

        var manager = CowManager.Instance ?? Scene.FindObjectOfType<CowManager>();
        if (manager == null) return;
        foreach (var cow in GetComponentsInChildren<CowController>()) cow.ListLoaded(manager);
    }

    /// <summary>Lets this island's gate show or hide itself.</summary>
    public void CheckGate() => gateController?.CheckStatus();

    public void AddTheGrass(GrassController grass)
    {
        if (!coveredGrass.Contains(grass)) coveredGrass.Add(grass);
    }

    /// <summary>Schedules the regrowth of an eaten patch (a call, not a task: it makes nothing per patch eaten).</summary>
    public void RefreshGrass(GameObject grass)
    {
        if (!refreshGrass.Contains(grass)) refreshGrass.Add(grass);
        IslandManager.instance?.GrowUp((int)RegrowSeconds, grass);
    }

    /// <summary>Time the rise of <paramref name="tiles"/> tiles waits before the island settles; it grows with the sum of all the delays.</summary>
    public static float RiseWait(int tiles) => 0.95f * (TileRiseSeconds + TileRiseStagger * 0.5f * tiles * (tiles - 1));

    /// <summary>The purchase appearance: the tiles rise one after another, then the walls, cows and gate settle.</summary>
    public IEnumerator<Wait?> SetActiveIsland()
    {
        var walls = GetComponentsInChildren<WallController>(true);
        foreach (var wall in walls) wall.ChangeParent(true);

        gateController?.GameObject.SetActive(false);
        Sounds.At(Sounds.IslandRise, Transform.Position);
        // Activated first: cows and patches that wake with the ground look at the record.
        newData.isActivated = true;
        IslandObject?.SetActive(true);

        var cows = IslandObject?.GetComponentsInChildren<CowController>(true) ?? new List<CowController>();
        foreach (var cow in cows) cow.canTake = false;

        var tiles = IslandObject?.GetComponentsInChildren<NavMeshSurface>() ?? new List<NavMeshSurface>();
        var look = IslandObject != null
            ? IslandRiseLook.Begin(IslandObject, tiles.Select(t => t.Transform).ToList(), walls, TileRiseSeconds, TileRiseStagger, scaleCurve)
            : new List<Isleherd.Engine.Rendering.MeshRenderer>();
        for (var i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i].Transform;
            tile.GameObject.Layer = risingLayer;
            var scale = tile.LocalScale;
            tile.LocalScale = System.Numerics.Vector3.Zero;
            tile.TweenScale(scale, TileRiseSeconds).SetDelay(i * TileRiseStagger).SetEase(scaleCurve);
        }

        yield return Wait.Seconds(RiseWait(tiles.Count));
        IslandRiseLook.Settle(look);

        gateController?.CheckStatus();
        foreach (var cow in cows) cow.canTake = true;
        foreach (var wall in walls) wall.ChangeParent(false);
        foreach (var tile in tiles) tile.GameObject.Layer = settledLayer;
    }
}
