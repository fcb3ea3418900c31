using Isleherd.Engine;
using Isleherd.Game.State;
using ZelkGames;

/// <summary>
/// The island registry: the records of the islands the player has reached, kept in the island file,
/// the islands of the scene, and the queries that tell workers where to go.
/// </summary>
public sealed class IslandManager : Component
{
    private const int RestoreDelayMs = 100;
    private const int MinPatchesForShepherd = 6;
    private const int MaxPatchesForFarmer = 15;
    private const int MaxSownPlotsForFarmer = 2;

    public static IslandManager? instance { get; private set; }

    /// <summary>The records in the order they were added; this list is what the island file holds.</summary>
    public List<IslandData> islandData = new();
    /// <summary>Every island of the scene; element 0 is the starting island.</summary>
    public List<IslandController> islandController = new();
    public Transform? seedHouse;

    private bool _started, _restoreWaiting, _restored;

    protected override void Awake()
    {
        instance = this;
        // A damaged file is set aside by the load, and one that cannot be read just now is never
        // written over, so going on as on a first run loses nothing.
        var saved = IslandDataSave.SaveLoad;
        if (saved != null) islandData = saved.datas ?? new List<IslandData>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        _started = true;
        RestoreSoon();
    }

    // The restore is a real-time routine of this object: hidden before it ran, it ends unrun and is
    // started again when the object is shown, so saved islands always come back.
    protected override void OnEnable()
    {
        if (_started && !_restored && !_restoreWaiting) RestoreSoon();
    }

    protected override void OnDisable()
    {
        if (!GameObject.ActiveInHierarchy) _restoreWaiting = false;
    }

    private async void RestoreSoon()
    {
        _restoreWaiting = true;
        // By now every island has hidden the ground that its authored record does not show.
        await Delay(RestoreDelayMs);
        _restoreWaiting = false;
        if (!IsPlaying) return;
        _restored = true;
        var restored = new HashSet<int>();
        foreach (var record in islandData)
        {
            var island = getFromIndex(record.dataId);
            if (island == null)
            {
                Log.Warning($"ZELK : the island file has a record for island {record.dataId}, which this world does not have; it is kept as it is");
                continue;
            }
            // One record per island: a second one would take the island from the first.
            if (!restored.Add(record.dataId))
            {
                Log.Warning($"ZELK : the island file holds island {record.dataId} twice; the first record is used");
                continue;
            }
            Mend(record, island.newData.price);
            island.SetData(record);
        }
        if (islandData.Count == 0 && islandController.Count > 0) islandData.Add(islandController[0].newData);
        foreach (var island in islandController) island.CheckGate();
    }

    // Rounding of partial payments may leave a residue this small below zero; it means paid.
    private const double PaidResidue = 0.01;

    // A price the record can only hold when its file was damaged or tampered with would reach the
    // gate; the island goes on from the nearest sound record: paid when bought, else its authored price.
    private static void Mend(IslandData record, double authoredPrice)
    {
        var price = record.price;
        if (double.IsFinite(price) && price >= 0 && price <= authoredPrice) return;
        var residue = price < 0 && price > -PaidResidue;
        var mended = record.isActivated || residue ? 0 : Math.Max(0, authoredPrice);
        if (!residue) Log.Warning($"ZELK : island {record.dataId}'s record held a price of {price} (authored {authoredPrice}); mended to {mended}");
        record.price = mended;
    }

    /// <summary>The bought islands, in list order.</summary>
    public List<IslandController> enabledControllers
    {
        get
        {
            var list = new List<IslandController>();
            foreach (var island in islandController)
                if (island.newData.isActivated) list.Add(island);
            return list;
        }
    }

    public IslandController? getFromIndex(int dataId)
    {
        foreach (var island in islandController)
            if (island.newData.dataId == dataId) return island;
        return null;
    }

    /// <summary>Adds a record and saves the file at once.</summary>
    public void AddIsland(IslandData data)
    {
        islandData.Add(data);
        Save();
    }

    /// <summary>Writes the whole list (the list itself, not a copy) to the island file.</summary>
    public void Save()
    {
        IslandDataSave.SaveLoad = new IslandDatas { datas = islandData };
    }

    private readonly List<IslandController> _freePastures = new();

    /// <summary>A random bought island with grass enough that no worker is heading for; (null, null) when there is none.</summary>
    public (Transform?, IslandController?) GetTargetPasture_Cow(bool selectFree)
    {
        // Asked every second by each shepherd who finds no pasture: the list is kept, not made anew.
        var free = _freePastures;
        free.Clear();
        foreach (var island in islandController)
            if (island.newData.isActivated && !island.isAnyCowmanTargetedMe && !island.IsAnyFarmerTargetedMe && island.coveredGrass.Count >= MinPatchesForShepherd)
                free.Add(island);
        if (free.Count == 0) return (null, null);
        var chosen = free[Random.Range(0, free.Count)];
        free.Clear();
        return (chosen.IslandObject?.Transform, chosen);
    }

    /// <summary>The earliest bought island, other than the first, that needs sowing and that no farmer is heading for; (null, null) when there is none.</summary>
    public (Transform?, IslandController?) GetTargetPasture_Farmer(bool selectFree)
    {
        // Asked every few seconds by each farmer: walks the islands in place rather than a list made anew.
        foreach (var island in islandController)
        {
            if (!island.newData.isActivated) continue;
            if (island.newData.dataId == 1) continue;
            if (island.IsAnyFarmerTargetedMe) continue;
            // An island without plots has nothing a farmer could sow.
            var plots = island.GetComponent<FarmerIslandController>();
            if (plots == null || plots.activeCount > MaxSownPlotsForFarmer) continue;
            if (island.coveredGrass.Count > MaxPatchesForFarmer) continue;
            return (island.IslandObject?.Transform, island);
        }
        return (null, null);
    }

    /// <summary>Shows <paramref name="grass"/> again after <paramref name="delaytime"/> seconds; nothing cancels it.</summary>
    public void GrowUp(int delaytime, GameObject grass)
    {
        // Each patch keeps one delay and its resumption, taken again at every regrowth, as an awaiting
        // routine would be resumed (in the same turn among the delays); a patch whose delay still runs
        // (put away again before it grew back) waits in a routine of its own.
        var ms = delaytime * 1000;
        if (!_regrowths.TryGetValue(grass, out var regrowth))
        {
            regrowth = new Regrowth(this, grass);
            _regrowths.Add(grass, regrowth);
        }
        if (regrowth.Waiting)
        {
            GrowUpOnce(ms, grass);
            return;
        }
        if (regrowth.Delay == null || regrowth.Milliseconds != ms)
        {
            regrowth.Delay = Delay(ms);
            regrowth.Milliseconds = ms;
        }
        // Not resumed when the delay ends with this registry: the patch then waits in a routine of its own next time.
        regrowth.Waiting = true;
        regrowth.Delay.OnCompleted(regrowth.Resume);
    }

    private async void GrowUpOnce(int ms, GameObject grass)
    {
        await Delay(ms);
        if (IsPlaying) grass.SetActive(true);
    }

    private sealed class Regrowth
    {
        public readonly Action Resume;
        public RealTimeDelay? Delay;
        public int Milliseconds;
        public bool Waiting;

        public Regrowth(IslandManager registry, GameObject grass)
        {
            Resume = () =>
            {
                Waiting = false;
                if (registry.IsPlaying) grass.SetActive(true);
            };
        }
    }

    // Looked up by patch only, never walked.
    private readonly Dictionary<GameObject, Regrowth> _regrowths = new();

    /// <summary>Authoring tool: numbers the islands 1, 2, 3 … in list order.</summary>
    public void SetIndexes()
    {
        for (var i = 0; i < islandController.Count; i++) islandController[i].newData.dataId = i + 1;
    }
}
