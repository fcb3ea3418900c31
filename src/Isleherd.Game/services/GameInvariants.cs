using Isleherd.Engine;
using ZelkGames;

namespace Isleherd.Game;

/// <summary>
/// What must hold in every frame of a running game, checked from outside by long runs (the soak test
/// and benchmark): the lists that name cows agree (<see cref="CowListsCheck"/>); gold, tank milk and
/// carried milk finite and never negative, carried milk within the carrying capacity; milk conserved (what the stalls gave is in the stalls, the tank, on the herdsman's back or sold, and sold
/// milk never comes back), no more gold earned than the milk sold pays, and no gold spent but on island
/// payments and steps sold at their shown price;
/// the island records one per island, each price finite, never below zero, never rising and 0 once
/// bought, no record lost or unbought; no integer counter of the preference store (upgrade steps, hire
/// counts, the tutorial's step) falling; the herdsman's stack never held (<c>PlayerStacking.isWorking</c>)
/// longer than <see cref="MaxStackHoldSeconds"/>; running tasks, real-time routines, tweens, scene objects
/// and pool queues bounded; no two cows' bodies overlapping by more than <see cref="OverlapBound"/> of a body
/// width, no cow's body off walkable ground, no penned cow outside the pen's fence; no error line in the log. It reads game state and changes none. Call
/// <see cref="Check"/> after each frame; <see cref="Dispose"/> removes its log watch.
/// </summary>
public sealed class GameInvariants : IDisposable
{
    private const int RescanFrames = 60;
    private const int KeptViolations = 50;

    private readonly FrameLoop _loop;
    private Scene _scene = null!;
    private readonly ErrorWatch _errors = new();
    private readonly CowListsCheck _lists = new();
    // The scene's barn and island registry, read once a check.
    private MilkyHouseManager? _barn;
    private IslandManager? _registry;
    private Action<string>? _violation;
    private readonly List<Grazing> _herds = new();
    private readonly List<Planting> _plots = new();
    private readonly List<SomePool> _pools = new();
    private readonly List<CowController> _cows = new();
    private readonly CowSpacing _spacing = new();
    private readonly List<UpgradePanel> _panels = new();
    private readonly List<MilkToGold> _markets = new();
    private readonly List<double> _onSale = new();
    private readonly Dictionary<IslandController, (IslandData Record, double Price)> _gates = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> _counters = new(StringComparer.Ordinal);
    private readonly Dictionary<CowController, (int Level, int Milkings)> _records = new(ReferenceEqualityComparer.Instance);
    private double _heldAtStart = double.NaN, _lastSold, _lastGold, _lastPaid;
    private double _signature = double.NaN, _lastChange;
    private readonly Dictionary<IslandData, (double Price, bool Bought)> _islands = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<int> _islandIds = new();
    private int _islandRecords;
    private double _stackHeldSince = -1;
    private int _framesToRescan;
    private int _objectsAtStart = -1;

    /// <summary>Checks the loop's scene, whichever is loaded; made before the first scene loads, it also hears the start-up's errors.</summary>
    public GameInvariants(FrameLoop loop)
    {
        _loop = loop;
        Log.AddSink(_errors);
    }

    public GameInvariants(Scene scene) : this(scene.Loop) { }

    /// <summary>Most running tasks, real-time routines and tweens allowed per cow of the scene, beyond <see cref="BaseAllowance"/>.</summary>
    public int AllowancePerCow { get; init; } = 6;
    public int BaseAllowance { get; init; } = 200;

    /// <summary>How many times the scene's object count at the first check it may grow to (pools make copies when empty).</summary>
    public int ObjectGrowth { get; init; } = 2;

    /// <summary>Longest the stack's flag may stay set: far beyond the longest loading or sale run.</summary>
    public double MaxStackHoldSeconds { get; init; } = 60;

    /// <summary>Deepest overlap of two cows' bodies allowed, in body widths: a tenth.</summary>
    public float OverlapBound { get; init; } = CowSpacing.MaxOverlap;

    /// <summary>The deepest overlap of two cows' bodies seen, in body widths.</summary>
    public float PeakOverlap { get; private set; } = float.NegativeInfinity;

    /// <summary>Frames checked so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Every violation found, counted; the first few are kept with their frame.</summary>
    public long ViolationCount { get; private set; }
    public List<string> Violations { get; } = new();

    public int PeakTasks { get; private set; }
    public int PeakDelays { get; private set; }
    public int PeakTweens { get; private set; }
    public int PeakObjects { get; private set; }
    public int Cows { get; private set; }

    /// <summary>Checks the frame just run.</summary>
    public void Check()
    {
        Frames++;
        var scene = _loop.ActiveScene;
        if (scene == null)
        {
            if (_errors.Pending != null) Violation("error logged: " + _errors.TakePending());
            return;
        }
        if (scene != _scene) Begin(scene);
        (_barn, _registry) = (MilkyHouseManager.Instance, IslandManager.instance);
        if (--_framesToRescan <= 0) Rescan();
        CheckHerdsAndPen();
        CheckSpacing();
        CheckMoney();
        CheckMilk();
        CheckIslands();
        CheckStack();
        CheckBounds();
        if (_errors.Pending != null) Violation("error logged: " + _errors.TakePending());
    }

    // A new scene has new cows, islands and pools; the store's counters and the milk and gold go on.
    private void Begin(Scene scene)
    {
        _scene = scene;
        _records.Clear();
        _islands.Clear();
        _gates.Clear();
        _onSale.Clear();
        _islandRecords = 0;
        _objectsAtStart = -1;
        _stackHeldSince = -1;
        _framesToRescan = 0;
        _heldAtStart = double.NaN;
        MilkProduced = MilkSold = GoldEarned = GoldSpent = 0;
        _lastSold = 0;
        _goldReported = false;
    }

    private void Rescan()
    {
        _framesToRescan = RescanFrames;
        // Workers are hired during play; their herds and pools appear then. The lists are refilled in place.
        _scene.FindObjectsOfType(_herds, includeInactive: true);
        _scene.FindObjectsOfType(_plots, includeInactive: true);
        _scene.FindObjectsOfType(_pools, includeInactive: true);
        _scene.FindObjectsOfType(_cows, includeInactive: true);
        _scene.FindObjectsOfType(_panels, includeInactive: true);
        _scene.FindObjectsOfType(_markets, includeInactive: true);
        Cows = _cows.Count;
        WatchProgress();
        CheckCounters();
        var objects = _scene.CountObjects();
        if (_objectsAtStart < 0) _objectsAtStart = objects;
        PeakObjects = Math.Max(PeakObjects, objects);
        if (objects > _objectsAtStart * ObjectGrowth + BaseAllowance)
            Violation($"{objects} scene objects, from {_objectsAtStart} at the start");
        foreach (var pool in _pools)
        {
            var waiting = pool.PooledObjects?.Count ?? 0;
            if (waiting > Allowance(pool.Count)) Violation($"pool {pool.Name} holds {waiting} copies, made with {pool.Count}");
        }
    }

    // Not an invariant, a figure: how long the game went without a cow eating or being milked, milk or
    // gold moving or an island being paid for. A long stretch is a player (or autopilot) stuck.
    private void WatchProgress()
    {
        var sum = SaveAndLoadManager.Gold + SaveAndLoadManager.Milk * 7 + SaveAndLoadManager.PlayerLoadedMilk * 13;
        foreach (var cow in _cows) sum += cow.cowData.currentRate + cow.cowData.milkingNumber * 31 + cow.cowData.level * 1000;
        var records = _registry?.islandData;
        if (records != null) foreach (var r in records) sum += r.price * 3 + (r.isActivated ? 1e6 : 0);
        var now = _scene.Loop.Time.TimeAsDouble;
        if (!sum.Equals(_signature)) { _signature = sum; _lastChange = now; }
        LongestIdleSeconds = Math.Max(LongestIdleSeconds, now - _lastChange);
    }

    // Upgrade steps, hire counts, the tutorial's step and the like only ever rise.
    private void CheckCounters()
    {
        var store = Preferences.Store;
        foreach (var key in store.Keys)
        {
            if (Isleherd.Game.State.SaveFolderCheck.FreeIntegers.Contains(key)) continue;
            var value = store.GetInt(key, int.MinValue);
            if (value == int.MinValue) continue;
            if (_counters.TryGetValue(key, out var before) && value < before) Violation($"the counter {key} fell from {before} to {value}");
            _counters[key] = value;
        }
    }

    /// <summary>The longest stretch of game time in which nothing of the career moved (sampled once a second).</summary>
    public double LongestIdleSeconds { get; private set; }

    private int Allowance(int perCowBase) => perCowBase + BaseAllowance + AllowancePerCow * Cows;

    private void CheckHerdsAndPen()
        => _lists.Check(_herds, _barn, _registry?.islandController, _plots, _violation ??= Violation);

    private void CheckSpacing()
    {
        _spacing.Measure(_scene, _cows);
        if (_spacing.WorstOverlap > PeakOverlap) PeakOverlap = _spacing.WorstOverlap;
        if (_spacing.WorstOverlap > OverlapBound) Violation($"two cows stand inside each other: {_spacing}");
        if (_spacing.OffGround is { } off) Violation($"{off.Name} hangs off walkable ground at {off.Transform.Position}");
        if (_spacing.OutOfPen is { } out_) Violation($"{out_.Name} settled in the pen stands outside its fence at {out_.Transform.Position}");
    }

    private void CheckMoney()
    {
        CheckAmount("gold", SaveAndLoadManager.Gold);
        CheckAmount("tank milk", SaveAndLoadManager.Milk);
        var carried = SaveAndLoadManager.PlayerLoadedMilk;
        CheckAmount("carried milk", carried);
        // The tank loads him up to his carrying capacity and no further.
        var capacity = PlayerUpgradeManager.instance?.currentMilkTankCapacity.Capacity;
        if (capacity is { } c && carried > c + 1e-6) Violation($"the herdsman carries {carried} milk, more than his capacity {c}");
    }

    /// <summary>Milk the stalls gave since the first check: the level of each cow at each of its milkings.</summary>
    public double MilkProduced { get; private set; }

    /// <summary>Milk that left the tank, the stalls and the herdsman's back since the first check: what the market took.</summary>
    public double MilkSold { get; private set; }

    /// <summary>Every rise of the gold since the first check.</summary>
    public double GoldEarned { get; private set; }

    // Milk is conserved: what the stalls gave is in the stalls (milked, not yet poured), in the tank, on
    // the herdsman's back or sold, and sold milk never comes back. Tank to back and back to tank move a unit
    // in one frame, so only the market takes milk out of the first three.
    private void CheckMilk()
    {
        foreach (var cow in _cows)
        {
            var d = cow.cowData;
            if (_records.TryGetValue(cow, out var r))
            {
                // A milking counts one more at the level, or raises the level and starts the count again.
                if ((d.level == r.Level && d.milkingNumber == r.Milkings + 1) || (d.level == r.Level + 1 && d.milkingNumber == 0))
                    MilkProduced += r.Level;
            }
            _records[cow] = (d.level, d.milkingNumber);
        }
        var held = SaveAndLoadManager.Milk + SaveAndLoadManager.PlayerLoadedMilk;
        var barn = _barn;
        if (barn != null) foreach (var stall in barn.staffHouses) held += stall.OwedMilk;
        var gold = SaveAndLoadManager.Gold;
        if (double.IsNaN(_heldAtStart))
        {
            _heldAtStart = held;
            _lastGold = gold;
            _lastPaid = MarketsPaid();
            return;
        }
        // What left the purse this frame: a step bought as a sale's piece lands lowers it by the price less the piece.
        var paid = MarketsPaid();
        var income = paid - _lastPaid;
        _lastPaid = paid;
        var spent = _lastGold + income - gold;
        if (spent > 1e-6 * Math.Max(1, _lastGold + income))
        {
            GoldEarned += income;
            CheckSpending(spent);
        }
        else if (gold > _lastGold) GoldEarned += gold - _lastGold;
        _lastGold = gold;
        NoteWhatIsOnSale();
        var sold = _heldAtStart + MilkProduced - held;
        if (sold < -MilkResidue) Violation($"{-sold} milk more is held than the stalls gave");
        else if (sold < _lastSold - MilkResidue) Violation($"milk came back from the market: {_lastSold} sold, now {sold}");
        _lastSold = Math.Max(_lastSold, sold);
        MilkSold = _lastSold;
        // The market pays 10 gold a unit, each piece when it lands; ending a sale rounds the gold to a whole.
        if (GoldEarned > MilkSold * MilkToGold.GoldPerMilk + 1 && !_goldReported)
        {
            _goldReported = true;
            Violation($"gold from nowhere: {GoldEarned} earned for {MilkSold} milk sold");
        }
    }

    private bool _goldReported;

    /// <summary>Every fall of the gold since the first check: payments at gates and steps bought.</summary>
    public double GoldSpent { get; private set; }

    // Gold only goes on islands (what their gates' prices fell by) and on steps sold at the price a panel
    // showed; a fall that is neither is gold lost.
    private void CheckSpending(double fall)
    {
        GoldSpent += fall;
        var unexplained = fall - IslandPayments();
        var tolerance = 1e-6 * Math.Max(1, fall);
        if (unexplained <= tolerance) return;
        foreach (var price in _onSale)
            if (Math.Abs(unexplained - price) <= 1e-6 * Math.Max(1, price)) return;
        Violation($"the gold fell by {fall} with no island paid or step sold for it");
    }

    private double MarketsPaid()
    {
        var paid = 0.0;
        foreach (var market in _markets) paid += market.GoldPaid;
        return paid;
    }

    private double IslandPayments()
    {
        var paid = 0.0;
        var islands = _registry?.islandController;
        if (islands == null) return 0;
        foreach (var island in islands)
        {
            var record = island.newData;
            if (_gates.TryGetValue(island, out var before) && ReferenceEquals(before.Record, record) && record.price < before.Price)
                paid += before.Price - record.price;
            _gates[island] = (record, record.price);
        }
        return paid;
    }

    // Prices as the panels show them at the end of a frame: a press in the next frame pays one of them.
    private void NoteWhatIsOnSale()
    {
        IslandPayments();
        _onSale.Clear();
        foreach (var panel in _panels)
            if (panel.Sells(out var price)) _onSale.Add(price);
    }

    // Sales take fractions of the carried milk per bottle; their sums differ from the whole by rounding only.
    private const double MilkResidue = 1e-6;

    private void CheckAmount(string what, double value)
    {
        if (!double.IsFinite(value) || value < 0) Violation($"{what} is {value}");
    }

    private void CheckIslands()
    {
        var records = _registry?.islandData;
        if (records == null) return;
        if (records.Count < _islandRecords) Violation($"the island records fell from {_islandRecords} to {records.Count}");
        _islandRecords = records.Count;
        _islandIds.Clear();
        foreach (var r in records)
        {
            if (!_islandIds.Add(r.dataId)) Violation($"island {r.dataId} has two records");
            if (!double.IsFinite(r.price) || r.price < 0) Violation($"island {r.dataId} has {r.price} left to pay");
            if (r.isActivated && r.price != 0) Violation($"island {r.dataId} is bought with {r.price} left to pay");
            if (_islands.TryGetValue(r, out var before))
            {
                if (r.price > before.Price) Violation($"island {r.dataId}'s price rose from {before.Price} to {r.price}");
                if (before.Bought && !r.isActivated) Violation($"island {r.dataId} was bought and is not any more");
            }
            _islands[r] = (r.price, r.isActivated);
        }
    }

    private void CheckStack()
    {
        var now = _scene.Loop.Time.TimeAsDouble;
        if (!PlayerStacking.isWorking) { _stackHeldSince = -1; return; }
        if (_stackHeldSince < 0) _stackHeldSince = now;
        else if (now - _stackHeldSince > MaxStackHoldSeconds && now - _stackHeldSince - _scene.Loop.Time.DeltaTime <= MaxStackHoldSeconds)
            Violation($"the herdsman's stack has been held for more than {MaxStackHoldSeconds} s");
    }

    private void CheckBounds()
    {
        var loop = _scene.Loop;
        var tasks = loop.Tasks.Count;
        var delays = loop.Delays.Count;
        var tweens = _scene.GetSystem<TweenSystem>().ActiveCount;
        PeakTasks = Math.Max(PeakTasks, tasks);
        PeakDelays = Math.Max(PeakDelays, delays);
        PeakTweens = Math.Max(PeakTweens, tweens);
        var allowed = Allowance(0);
        if (tasks > allowed) Violation($"{tasks} tasks running, more than {allowed}");
        if (delays > allowed) Violation($"{delays} real-time routines waiting, more than {allowed}");
        if (tweens > allowed * 2) Violation($"{tweens} tweens running, more than {allowed * 2}");
    }

    private void Violation(string what)
    {
        ViolationCount++;
        if (Violations.Count < KeptViolations) Violations.Add($"frame {_loop.Time.FrameCount}: {what}");
    }

    /// <summary>One line of figures.</summary>
    public override string ToString()
        => $"{Frames} frames checked, {ViolationCount} violation(s); peaks: {PeakTasks} tasks, {PeakDelays} real-time routines, {PeakTweens} tweens, {PeakObjects} objects; {Cows} cows; milk given {MilkProduced:0}, sold {MilkSold:0.##}, gold earned {GoldEarned:0.##}, spent {GoldSpent:0.##}; longest stretch with no progress {LongestIdleSeconds:0} s; deepest overlap of two cows {PeakOverlap:0.000} of a body";

    public void Dispose() => Log.RemoveSink(_errors);

    private sealed class ErrorWatch : ILogSink
    {
        private readonly object _gate = new();
        public string? Pending { get; private set; }

        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Error) return;
            lock (_gate) Pending = Pending == null ? message : Pending + " | " + message;
        }

        public string TakePending()
        {
            lock (_gate)
            {
                var p = Pending!;
                Pending = null;
                return p;
            }
        }
    }
}
