using Isleherd.Engine;
using Isleherd.Game;
using Isleherd.Engine.Physics;
using Isleherd.Engine.Rendering;
using Isleherd.Game.State;
using ZelkGames;

/// <summary>
/// The milk tank. The stored milk shows as its display bottles, one per whole unit, which fly in one after
/// another when milk arrives. Walking into its volume starts a loading run that flies bottles onto the
/// herdsman's back; each bottle that lands moves one unit from the tank to what he carries.
/// </summary>
public sealed class MilkTankGate : Component, IUpdatable, ITriggerHandler
{
    private const double ReleaseAfterMs = 2250;

    public static MilkTankGate? Instance { get; private set; }

    public Transform? createMilkTransform;
    /// <summary>A loading run is in progress.</summary>
    public bool work;
    /// <summary>Bottle i stands for the (i+1)-th unit; its scene position is its place.</summary>
    public List<GameObject> milks = new();
    public int openedMilkCount = -1;
    public GameObject? fullParticle;
    public bool numeratorIsWorking;
    public int latestMilkCount = -1;
    public float milkMoveTime = 0.5f;
    public float milkWaitTime = 0.25f;

    private readonly LogOnce _log = new();
    private SpriteRenderer? _sprite;
    // Each display bottle's place, as the scene put it.
    private System.Numerics.Vector3[] _places = [];
    private Action? _arrival;

    // The display pass in progress: the next bottle to visit, the count it brings the display to, and
    // when it goes on after a bottle flew in. A write of the milk during a pass runs one more pass after it.
    private int _passIndex, _passCount;
    private float _passResumeAt;
    private bool _passPending;
    // Set by a release: the next pass starts afresh, because milk that moved while the run owned the
    // display (a stall pouring, bottles sent back) was counted by passes that could not fly it in.
    private bool _passAfresh;

    // The loading run in progress: bottles still expected, the count shown on the barn, the lowest
    // display bottle it has taken so far (display passes leave those hidden), and its number.
    private int _expected, _remaining, _takenFrom = int.MaxValue, _run;

    /// <summary>Loading runs started so far, for tests and benchmarks.</summary>
    public int Runs => _run;

    protected override void Awake()
    {
        Instance = this;
        SaveAndLoadManager.MilkChanged += _onMilk ??= _ => OnMilkChanged();
        _sprite = GetComponent<SpriteRenderer>();
        _places = milks.Select(b => b.Transform.Position).ToArray();
        _arrival = Arrival;
    }

    // The first display pass waits for every creation hook, so that the barn's capacity is known.
    protected override void Start() => OnMilkChanged();

    // A loading run ends unfinished when the tank is hidden or removed (its delays never resume):
    // the herdsman's stack must not stay claimed, or neither the tank nor the market would start again.
    protected override void OnDisable()
    {
        if (!GameObject.ActiveInHierarchy) Release(_run);
    }

    protected override void OnDestroy()
    {
        Release(_run);
        SaveAndLoadManager.MilkChanged -= _onMilk;
        if (Instance == this) Instance = null;
    }

    // ---- Display ----------------------------------------------------------------------------

    private Action<MoneyChange>? _onMilk;

    /// <summary>Brings the display bottles to the stored milk; every write of it calls this.</summary>
    public void OnMilkChanged()
    {
        if (numeratorIsWorking)
        {
            _passPending = true;
            return;
        }
        var m = WholeMilk();
        if (m == latestMilkCount && !_passAfresh) return;
        if (_passAfresh)
        {
            _passAfresh = false;
            openedMilkCount = 0;
        }
        fullParticle?.SetActive(TankCapacity() <= m);
        numeratorIsWorking = true;
        latestMilkCount = m;
        if (openedMilkCount == m)
        {
            EndPass();
            return;
        }
        _passIndex = 0;
        _passCount = m;
        ContinuePass();
    }

    public void Update()
    {
        if (numeratorIsWorking && Time.Time + 1e-5f >= _passResumeAt) ContinuePass();
    }

    private void ContinuePass()
    {
        var m = _passCount;
        for (; _passIndex < milks.Count; _passIndex++)
        {
            var bottle = milks[_passIndex];
            var t = bottle.Transform;
            if (_passIndex >= m) bottle.SetActive(false);
            else if (work && _passIndex >= _takenFrom) { }
            else if (openedMilkCount < m && !bottle.ActiveSelf && !t.IsTweening() && !work)
            {
                bottle.SetActive(true);
                var place = _passIndex < _places.Length ? _places[_passIndex] : t.Position;
                t.Position = createMilkTransform?.Position ?? place;
                t.TweenMove(place, milkMoveTime);
                _passIndex++;
                _passResumeAt = Time.Time + milkWaitTime;
                return;
            }
            else if (!t.IsTweening()) bottle.SetActive(true);
        }
        openedMilkCount = m;
        EndPass();
    }

    private void EndPass()
    {
        numeratorIsWorking = false;
        if (!_passPending) return;
        _passPending = false;
        OnMilkChanged();
    }

    // ---- Loading ----------------------------------------------------------------------------

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != SceneTags.Player || work || PlayerStacking.isWorking || SaveAndLoadManager.Milk <= 0) return;
        Load();
    }

    private async void Load()
    {
        var stack = PlayerStacking.Instance;
        var capacity = CarryCapacity();
        if (stack == null || capacity == null)
        {
            _log.Warning("no stack", "ZELK : the tank has no herdsman's stack or carrying capacity to load");
            return;
        }
        var c = capacity.Value;
        if (SaveAndLoadManager.PlayerLoadedMilk >= c) return;

        if (!PlayerStacking.Claim(this)) return;
        work = true;
        if (_sprite != null) _sprite.Visible = false;
        var run = ++_run;
        try
        {
            var m = WholeMilk();
            var room = c - (int)SaveAndLoadManager.PlayerLoadedMilk;
            var lowest = Math.Max(0, m - room);
            _expected = room;
            _remaining = m;
            _takenFrom = int.MaxValue;
            var pools = PoolManager.Instance;
            var paced = 0;
            // The run's three paces, each one delay awaited again for every bottle at that pace.
            RealTimeDelay? slow = null, quicker = null, quickest = null;
            // From the stored count rather than the count the display last reached: milk whose bottles
            // are still flying in (the first pass of a run shows every stored unit) is loaded too.
            for (var i = m - 1; i >= lowest; i--)
            {
                // Milk beyond the display (stalls may overfill the tank) flies from the top display bottle.
                var shown = milks.Count > 0 ? milks[Math.Min(i, milks.Count - 1)] : null;
                var bottle = pools?.GetMilk;
                if (bottle == null)
                {
                    _log.Error("no bottle", "ZELK : the milk pool gave no bottle; the tank cannot load the herdsman");
                    break;
                }
                var from = shown?.Transform ?? Transform;
                bottle.Transform.SetPositionAndRotation(from.Position, from.Rotation);
                if (shown != null && i < milks.Count)
                {
                    shown.Transform.CompleteTweens();
                    shown.SetActive(false);
                }
                _takenFrom = Math.Min(_takenFrom, i);
                stack.AddMilk(bottle, _arrival, false);

                paced += 25;
                await (paced >= 1500 ? (quickest ??= Delay(10)) : paced >= 1000 ? (quicker ??= Delay(30)) : (slow ??= Delay(40)));
                if (!IsPlaying || run != _run) return;
            }
            openedMilkCount = 0;
            await Delay((int)ReleaseAfterMs);
            if (!IsPlaying || run != _run) return;
            if (_expected > 0) Release(run);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Milk tank loading run");
            Release(run);
        }
    }

    private void Arrival()
    {
        Haptic.Vibrate(VibrateType.TakeMilk);
        if (PlayerStacking.Instance is { } stack) Sounds.At(Sounds.Clink, stack.Transform.Position, Sounds.StackPitch(stack.Count));
        SaveAndLoadManager.Milk = SaveAndLoadManager.Milk - 1;
        SaveAndLoadManager.PlayerLoadedMilk = SaveAndLoadManager.PlayerLoadedMilk + 1;
        _remaining--;
        BarnReadout(_remaining);
        _expected--;
        if (_expected <= 0) Release(_run);
    }

    // Only the run that owns the stack lets it go, once.
    private void Release(int run)
    {
        if (!work || run != _run) return;
        PlayerStacking.Release(this);
        if (_sprite != null) _sprite.Visible = true;
        work = false;
        _takenFrom = int.MaxValue;
        _passAfresh = true;
        if (GameObject.ActiveInHierarchy) OnMilkChanged();
    }

    // ---- What the tank reads ------------------------------------------------------------------

    private static int WholeMilk() => (int)SaveAndLoadManager.Milk;

    /// <summary>The units a loading run moves from <paramref name="tankMilk"/> in the tank onto an empty back with <paramref name="room"/> places: whole units only.</summary>
    public static double UnitsALoadTakes(double tankMilk, int room) => Math.Floor(Math.Min(tankMilk, room));

    private int? CarryCapacity()
    {
        var manager = PlayerUpgradeManager.instance;
        if (manager == null) return null;
        return manager.currentMilkTankCapacity.Capacity;
    }

    private float TankCapacity()
    {
        var manager = MilkingHouseManager.instance;
        if (manager != null) return manager.milkingCapatity.value;
        _log.Warning("no barn upgrades", "ZELK : no barn upgrades in the scene; the tank never shows itself full");
        return float.PositiveInfinity;
    }

    private void BarnReadout(int remaining)
    {
        var barn = MilkyHouseManager.Instance;
        if (barn != null) barn.UpdateText(remaining);
        else _log.Warning("no barn", "ZELK : no barn in the scene; its readout cannot count the tank down");
    }
}
