using System.Globalization;
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.Rendering;

namespace ZelkGames;

/// <summary>One place of the milking line and the cow holding it (none when free).</summary>
public sealed class MilkyHouseCowLineData
{
    public CowController? cowController;
    /// <summary>Where the place stands; only its x and z count.</summary>
    public Transform? point;
}

/// <summary>
/// The barn: its milking line, its stalls and its pen. Full cows handed to it walk to the approach
/// point, through the line to its front and into the first free staffed stall; once milked they go
/// back to the pen, where the herdsman's bell or a shepherd may take them again. It also keeps the
/// milk readout over the barn and staffs its stalls after an upgrade.
/// </summary>
public sealed class MilkyHouseManager : Component
{
    /// <summary>Index of the front of the line, of its last place and of the approach point.</summary>
    public const int Front = 0, LastPlace = 7, ApproachPoint = 8;

    private const float SpotJitter = 3f;
    private const float ArriveDistance = 3f;
    private const float FirstRepath = 10f, Repath = 1f;
    private const float EntrySeconds = 0.8f, EntryTurnSeconds = 0.4f;
    // How near the approach point a cow must stand to enter along the line, and how long it walks there at most.
    private const float EntryReach = 0.5f, EntryWalkSeconds = 20f;
    // While it walks there the cows waiting round the approach point make way for it.
    private const int EntryPriority = 0;
    private const float StepSeconds = 0.75f, StepTurnSeconds = 1f;
    private const int ReturnMilliseconds = 5000;
    private const int CarrierPollMilliseconds = 100;
    // How far from the front of the line a milked cow must have walked before a carrier rides.
    private const float CarrierClear = 4f;
    private const double CarrierClearSeconds = 5.0;

    private static readonly WaitForSeconds EntryWait = new(EntrySeconds);
    private static readonly WaitForSeconds StallPoll = new(0.1f);

    public static MilkyHouseManager? Instance { get; private set; }

    public Transform? barnCenterTransform;
    public Transform? cowWaitArea;
    public TextLabel? milkTankText;
    /// <summary>A carrier is moving a cow into a stall: the cow at the front waits.</summary>
    public bool waitForDoors;
    /// <summary>The line: 0 the front, 1 to 7 the places behind it, 8 the approach point.</summary>
    public List<MilkyHouseCowLineData> points = new();
    public List<MilkyStaffHouse> staffHouses = new();
    public List<Transform> barnWaitAreaPoints = new();
    /// <summary>The fenced pen's size on the ground (x, z), centred on <see cref="barnCenterTransform"/>.</summary>
    public Vector2 penSize;
    /// <summary>Cows that reached the front and are not yet back on the pen list.</summary>
    public int goingToBarnCowCount;
    public List<CowController> cowsInBarn = new();
    /// <summary>Gives each approaching cow its own avoidance priority.</summary>
    public int checkerIndex = 4;

    private readonly LogOnce _log = new();
    private Action<CowController>? _onMilked;
    // Milked cows walking back to the pen, not yet on its list.
    private readonly List<CowController> _returning = new();

    // ---- Lifecycle ------------------------------------------------------------------------

    protected override void Awake()
    {
        Instance = this;
        _onMilked = MilkingEnded;
    }

    protected override void Start() => UpdateText(-1);

    // Returns end unfinished when the barn is hidden or removed (their delays never resume): the
    // cows on their way are penned at once, so none is lost and the barn is not left counting them.
    protected override void OnDisable()
    {
        if (!GameObject.ActiveInHierarchy) PenReturning();
    }

    protected override void OnDestroy()
    {
        PenReturning();
        if (Instance == this) Instance = null;
    }

    // ---- Pen ------------------------------------------------------------------------------

    /// <summary>The pen list itself: cows in the pen that a leader may collect.</summary>
    public List<CowController> GetCows => cowsInBarn;

    /// <summary>One of the pen's spots, chosen at random; null when the barn has none.</summary>
    public Transform? GetRandomBarnPoint
    {
        get
        {
            if (barnWaitAreaPoints.Count == 0)
            {
                _log.Warning("no pen spots", "ZELK : the barn has no pen spots; cows settle where they stand");
                return null;
            }
            return barnWaitAreaPoints[Random.Range(0, barnWaitAreaPoints.Count)];
        }
    }

    /// <summary>The barn has a fenced pen (a scene may give it only spots).</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(barnCenterTransform))]
    public bool HasPen => barnCenterTransform != null && penSize.X > 0f && penSize.Y > 0f;

    /// <summary>Whether <paramref name="point"/> lies inside the pen's fence, at least <paramref name="margin"/> from it; always, for a barn with no fence.</summary>
    public bool IsInsidePen(Vector3 point, float margin = 0f)
    {
        if (!HasPen) return true;
        var local = barnCenterTransform.InverseTransformPoint(point);
        return MathF.Abs(local.X) < penSize.X / 2f - margin && MathF.Abs(local.Z) < penSize.Y / 2f - margin;
    }

    /// <summary>How far into the pen the way through the gate is kept clear: cows do not settle or aim there, so that the cows going out do not shove them out with them.</summary>
    public const float GatewayDepth = 3f;

    /// <summary>Whether a cow may settle at <paramref name="point"/>: inside the fence, at least <paramref name="margin"/> from it, and out of the way through the gate.</summary>
    public bool IsSettlingPlace(Vector3 point, float margin)
    {
        if (!IsInsidePen(point, margin)) return false;
        if (!HasPen) return true;
        return !InGateway(barnCenterTransform.InverseTransformPoint(point), margin);
    }

    // The way through the gate inside the pen: as wide as the gate and margin more on each side, GatewayDepth deep.
    private bool InGateway(Vector3 local, float margin)
        => local.X > penSize.X / 2f - GatewayDepth && MathF.Abs(local.Z) < penSize.Y / 6f + margin;

    /// <summary>Whether <paramref name="point"/> stands in the pen's gate: the middle third of its +x side, up to <paramref name="reach"/> beyond the fence's line.</summary>
    public bool IsInPenGate(Vector3 point, float reach)
    {
        if (!HasPen) return false;
        var local = barnCenterTransform.InverseTransformPoint(point);
        return MathF.Abs(local.Z) < penSize.Y / 6f && local.X > 0f && local.X < penSize.X / 2f + reach;
    }

    /// <summary>
    /// <paramref name="point"/> moved inside the pen's fence, at least <paramref name="margin"/> from it
    /// (height kept) and out of the way through the gate: a point beyond the fence is mirrored back
    /// across it, so that points drawn round the spots spread over the pen rather than pile up along the fence.
    /// </summary>
    public Vector3 KeepInPen(Vector3 point, float margin)
    {
        if (!HasPen) return point;
        var local = barnCenterTransform.InverseTransformPoint(point);
        var hx = MathF.Max(0f, penSize.X / 2f - margin);
        var hz = MathF.Max(0f, penSize.Y / 2f - margin);
        var at = new Vector3(Mirror(local.X, hx), local.Y, Mirror(local.Z, hz));
        // Out of the way through the gate, westwards.
        if (InGateway(at, margin)) at.X = MathF.Min(at.X, penSize.X / 2f - GatewayDepth - margin);
        var inside = barnCenterTransform.TransformPoint(at);
        return new Vector3(inside.X, point.Y, inside.Z);
    }

    // v folded back into [-h, h] at its ends.
    private static float Mirror(float v, float h)
    {
        if (v > h) v = 2f * h - v;
        else if (v < -h) v = -2f * h - v;
        return Math.Clamp(v, -h, h);
    }

    public void AddCow(CowController cow) => cow.JoinPen(this);

    public void RemoveCow(CowController cow) => cow.LeavePen(this);

    /// <summary>Cows are on their way to milking: some between the front and the pen, or some place of the line held.</summary>
    public bool HasMilkingCows
    {
        get
        {
            if (goingToBarnCowCount > 0) return true;
            for (var i = 0; i < points.Count; i++)
                if (points[i].cowController != null) return true;
            return false;
        }
    }

    // ---- Readout and staff ------------------------------------------------------------------

    /// <summary>Writes "milk / capacity" over the barn; -1 reads the stored milk, any other value is shown instead.</summary>
    public void UpdateText(float @override)
    {
        if (milkTankText == null)
        {
            _log.Warning("no readout", "ZELK : the barn has no milk readout");
            return;
        }
        var milk = @override != -1f ? (double)@override : SaveAndLoadManager.Milk;
        var culture = CultureInfo.CurrentCulture;
        // Written straight into the one string it makes (the number texts and their join were three more).
        milkTankText.Text = string.Create(culture, stackalloc char[64], $"{milk:G15} / {TankCapacity():G7}");
    }

    /// <summary>Staffs stalls 0 to the staff level with the current milking time; stalls once staffed stay so.</summary>
    public void RefreshData()
    {
        var tracks = MilkingHouseManager.instance;
        if (tracks == null)
        {
            _log.Warning("no tracks", "ZELK : no barn upgrades in the scene; the stalls stay as they are");
            return;
        }
        var level = tracks.milkingStaffCount.level;
        for (var i = 0; i < level + 1f; i++)
        {
            if (i >= staffHouses.Count)
            {
                // A staff row above the number of stalls staffs what there is.
                Log.Warning($"ZELK : staff level {level} asks for {MathF.Floor(level) + 1} stalls but the barn has {staffHouses.Count}");
                break;
            }
            staffHouses[i].Enable(tracks.milkingRate.value);
        }
    }

    /// <summary>The milk tank's capacity of the current row; 0 (with one warning) without the barn's upgrades.</summary>
    internal float TankCapacity()
    {
        var tracks = MilkingHouseManager.instance;
        if (tracks != null) return tracks.milkingCapatity.value;
        _log.Warning("no capacity", "ZELK : no barn upgrades in the scene; the tank has no capacity");
        return 0f;
    }

    // ---- Line ---------------------------------------------------------------------------------

    /// <summary>Starts the walk of a full cow through the line into a stall.</summary>
    public void AddCowToLine(CowController cow)
    {
        if (points.Count <= ApproachPoint)
        {
            _log.Warning("short line", $"ZELK : the milking line has {points.Count} places, needs {ApproachPoint + 1}; cows do not queue");
            return;
        }
        StartTask(LineTask(cow), "cow in the milking line");
    }

    /// <summary>The first staffed stall that is free; null when there is none.</summary>
    public MilkyStaffHouse? FreeStall()
    {
        for (var i = 0; i < staffHouses.Count; i++)
        {
            var stall = staffHouses[i];
            if (stall.hasStaff && !stall.isBusy) return stall;
        }
        return null;
    }

    private bool FreeFor(int place, CowController cow)
    {
        var holder = points[place].cowController;
        return holder == null || holder == cow;
    }

    // Where the cow goes for a place: the place's x and z at the cow's own height.
    private static Vector3 Towards(MilkyHouseCowLineData place, CowController cow)
    {
        var p = place.point?.Position ?? cow.Transform.Position;
        return new Vector3(p.X, cow.Transform.Position.Y, p.Z);
    }

    private IEnumerator<Wait?> LineTask(CowController cow)
    {
        var agent = cow._agent;
        var approach = points[ApproachPoint];
        cow.TakePlace(approach);
        var at = Towards(approach, cow);
        var spot = new Vector3(at.X + Random.Range(-SpotJitter, SpotJitter), at.Y, at.Z + Random.Range(-SpotJitter, SpotJitter));
        spot = AwayFromLine(spot, at, cow);
        cow.SetMoveable(true, false);
        cow.HardlySetDestination(spot);
        var savedPriority = agent?.AvoidancePriority ?? 50;
        if (agent != null) agent.AvoidancePriority = checkerIndex + 50;
        checkerIndex++;

        // A cow that cannot get near its spot is sent again every second after the first ten, with avoidance off.
        var repath = FirstRepath;
        while (true)
        {
            var distance = Vector3.Distance(spot, cow.Transform.Position);
            if (repath <= 0f)
            {
                if (agent != null) agent.ObstacleAvoidance = ObstacleAvoidanceType.None;
                cow.SetMoveable(true, false);
                cow.HardlySetDestination(spot);
                repath = Repath;
            }
            repath -= Time.DeltaTime;
            if (distance <= ArriveDistance) break;
            yield return null;
        }

        if (agent != null)
        {
            agent.ObstacleAvoidance = ObstacleAvoidanceType.High;
            agent.AvoidancePriority = savedPriority;
        }
        checkerIndex--;
        while (!FreeFor(LastPlace, cow)) yield return null;

        CowController.FreePlace(approach);
        cow.TakePlace(points[LastPlace]);
        // It enters along the line from the approach point: a tween from where it waited could run
        // through the cows standing in the line.
        var walk = EntryWalkSeconds;
        repath = 0f;
        if (agent != null) agent.AvoidancePriority = EntryPriority;
        while (walk > 0f && MathUtil.FlatDistance(cow.Transform.Position, at) > EntryReach)
        {
            if (repath <= 0f)
            {
                cow.SetMoveable(true, false);
                cow.HardlySetDestination(at);
                repath = Repath;
            }
            repath -= Time.DeltaTime;
            walk -= Time.DeltaTime;
            yield return null;
        }
        if (agent != null) agent.AvoidancePriority = savedPriority;
        cow.SetMoveable(false, false);
        // From here the tweens move the cow: its body stands solid for the cows still walking.
        cow.SetAgentOn(false);
        var entry = Towards(points[LastPlace], cow);
        cow.Transform.TweenMove(entry, EntrySeconds).SetEase(Ease.Linear);
        cow.Transform.TweenLookAt(entry, EntryTurnSeconds, flat: true);
        yield return EntryWait;

        if (agent != null) agent.ObstacleAvoidance = ObstacleAvoidanceType.None;
        cow.SetMoveable(false, false);
        cow.SetAgentOn(false);

        var step = new LineStep(this, cow);
        for (var i = LastPlace - 1; i >= Front; i--)
        {
            while (!FreeFor(i, cow)) yield return null;
            cow.TakePlace(points[i]);
            cow.anim.SetRun(true, true);
            step.Begin(i);
            while (!step.Arrived) yield return null;
            cow.anim.SetRun(false);
        }

        goingToBarnCowCount++;
        // The carrier rides along the barn's front, where the milked cows walk out: it waits for them to
        // clear it, a few seconds at most (one held up there must not stop the line for good).
        var clearBy = Time.TimeAsDouble + CarrierClearSeconds;
        while (waitForDoors || (MilkedCowNear(points[Front]) && Time.TimeAsDouble < clearBy)) yield return null;

        var stall = FreeStall();
        while (stall == null)
        {
            stall = FreeStall();
            yield return StallPoll;
        }

        CowController.FreePlace(points[Front]);
        stall.StartWork(cow, _onMilked ??= MilkingEnded);
    }

    // A spot on the line's side of the approach point is mirrored to the far side: from there the
    // cow's entry to the last place does not pass through the cows standing in the line.
    private Vector3 AwayFromLine(Vector3 spot, Vector3 approach, CowController cow)
    {
        var last = Towards(points[LastPlace], cow);
        var u = new Vector3(approach.X - last.X, 0f, approach.Z - last.Z);
        var len = u.Length();
        if (len < 1e-4f) return spot;
        u /= len;
        var k = (spot.X - approach.X) * u.X + (spot.Z - approach.Z) * u.Z;
        return k >= 0f ? spot : spot - 2f * k * u;
    }

    /// <summary>One step of a cow from its place to the next one forward, 0.75 s, facing along the line.</summary>
    private sealed class LineStep
    {
        private readonly MilkyHouseManager _barn;
        private readonly CowController _cow;
        private readonly Action _onUpdate, _onComplete;
        private int _to;
        private Vector3 _ahead;

        public bool Arrived { get; private set; }

        public LineStep(MilkyHouseManager barn, CowController cow)
        {
            _barn = barn;
            _cow = cow;
            _onUpdate = Face;
            _onComplete = Done;
        }

        public void Begin(int to)
        {
            _to = to;
            Arrived = false;
            if (to > Front) _ahead = Towards(_barn.points[to - 1], _cow);
            _cow.Transform.TweenMove(Towards(_barn.points[to], _cow), StepSeconds).SetEase(Ease.Linear)
                .OnUpdate(_onUpdate).OnComplete(_onComplete);
        }

        private void Face()
        {
            if (_to <= Front) return;
            if (MathUtil.FlatDistance(_cow.Transform.Position, _ahead) > 0.1f) _cow.Transform.TweenLookAt(_ahead, StepTurnSeconds, flat: true);
        }

        private void Done()
        {
            var points = _barn.points;
            _cow.LeavePlace(points[LastPlace]);
            // The first step leaves the approach point, whoever was last marked there; later ones the place behind.
            CowController.FreePlace(points[_to == LastPlace - 1 ? ApproachPoint : _to + 1]);
            Arrived = true;
            _cow.anim.SetRun(false, false);
        }
    }

    // ---- Return -------------------------------------------------------------------------------

    /// <summary>A stall released the cow: it walks back to the pen and, 5 s later, may be collected again.</summary>
    private async void MilkingEnded(CowController cow)
    {
        _returning.Add(cow);
        // Nor does a milked cow step out while a carrier rides by (one delay, awaited again each poll).
        RealTimeDelay? poll = null;
        while (waitForDoors)
        {
            await (poll ??= Delay(CarrierPollMilliseconds));
            if (!IsPlaying) return;
        }
        cow.SetAgentOn(true);
        // Walking back among the others it steers round them and keeps its space from the first step.
        if (cow._agent != null) cow._agent.ObstacleAvoidance = ObstacleAvoidanceType.High;
        cow.SetMoveable(true, false);
        if (barnCenterTransform != null) cow.SetToBarn(barnCenterTransform, true);
        else _log.Warning("no centre", "ZELK : the barn has no centre; milked cows stay where they are");
        await Delay(ReturnMilliseconds);
        if (!IsPlaying) return;
        Penned(cow);
    }

    private void Penned(CowController cow)
    {
        if (!_returning.Remove(cow)) return;
        if (cow._agent != null) cow._agent.ObstacleAvoidance = ObstacleAvoidanceType.High;
        AddCow(cow);
        goingToBarnCowCount--;
    }

    // Whether a milked cow walking to the pen is still within reach of the carrier's ride from the front.
    private static bool MilkedCowNear(MilkyHouseCowLineData front)
    {
        var cows = CowManager.Instance?.cows;
        if (front.point == null || cows == null) return false;
        for (var i = 0; i < cows.Count; i++)
        {
            var c = cows[i];
            if (c.state == CowStates.Barn && c._agent is { Enabled: true } && MathUtil.FlatDistance(c.Transform.Position, front.point.Position) < CarrierClear) return true;
        }
        return false;
    }

    private void PenReturning()
    {
        while (_returning.Count > 0) Penned(_returning[^1]);
    }
}
