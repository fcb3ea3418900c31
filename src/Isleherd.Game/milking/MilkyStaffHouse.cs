using System.Numerics;
using Isleherd.Engine;
using ZelkGames;

/// <summary>
/// A milking stall: once staffed it takes one cow at a time from the front of the barn's line. Its
/// carrier moves the cow in, the front door closes, the staff member milks for the stall's milking
/// time, and the cow leaves through the back door to the barn's pen as soon as the tank has room for
/// its milk. The milk itself is added by the staff member when the bucket is emptied.
/// </summary>
public sealed class MilkyStaffHouse : Component
{
    public const string StartTrigger = "Start";
    public const string EndTrigger = "End";

    private const float CarryInSeconds = 0.5f;

    private static readonly WaitForSeconds DoorWait = new(0.1f);
    private static readonly WaitForSeconds SettleWait = new(0.275f);
    private static readonly WaitForSeconds FreeAgainWait = new(2f);

    public Transform[] staffHousePoints = [];
    public bool hasStaff;
    /// <summary>Milking time in seconds; the barn's staffing gives it the upgrade's value.</summary>
    public float timer = 4f;
    public bool isBusy;
    public Transform? cowPoint;
    /// <summary>The staff member's animator; staffing shows its object.</summary>
    public Animator? _animatorObject;
    public int doorId;
    /// <summary>Level of the cow released last.</summary>
    public int curentCowLevel;
    /// <summary>Shown over the stall while a milked cow waits for room in the tank.</summary>
    public GameObject? warningIcon;

    private DoorAnimator? _doors;
    private CarrierController? _carrier;
    private readonly LogOnce _log = new();
    // Milk of released cows that the staff member has not yet poured into the tank.
    private int _owedMilk;
    private WaitForSeconds? _milkingWait;

    protected override void Awake()
    {
        warningIcon?.SetActive(false);
        _doors = GetComponentInParent<DoorAnimator>(true);
        _carrier = GetComponentInChildren<CarrierController>(true);
    }

    /// <summary>Milk released by this stall and not yet credited.</summary>
    public int OwedMilk => _owedMilk;

    /// <summary>Staffs the stall with <paramref name="timer"/> seconds per milking; also re-sends the door triggers.</summary>
    public void Enable(float timer)
    {
        hasStaff = true;
        this.timer = timer;
        if (_animatorObject != null) _animatorObject.GameObject.SetActive(true);
        else _log.Warning("no staff", $"ZELK : {Name} has no staff member to show");
        Doors()?.FrountDoor(doorId, true);
        Doors()?.BackDoor(doorId, false);
    }

    /// <summary>Milks <paramref name="cow"/>; <paramref name="onJobEnded"/> is called once, when the cow is let out.</summary>
    public void StartWork(CowController cow, Action<CowController> onJobEnded)
        => StartTask(Cycle(cow, onJobEnded), "milking stall cycle");

    public void WorkEnded() => isBusy = false;

    /// <summary>Hands over the milk owed for released cows, once: the next call returns 0 until another cow is released.</summary>
    public int TakeOwedMilk()
    {
        var owed = _owedMilk;
        _owedMilk = 0;
        return owed;
    }

    private DoorAnimator? Doors()
    {
        if (_doors == null) _log.Warning("no doors", $"ZELK : {Name} has no doors above it");
        return _doors;
    }

    private IEnumerator<Wait?> Cycle(CowController cow, Action<CowController> onJobEnded)
    {
        isBusy = true;
        var carrier = _carrier;
        if (carrier != null)
        {
            carrier.TakeAndGo(cow);
            while (!carrier.endEd) yield return null;
        }
        else _log.Warning("no carrier", $"ZELK : {Name} has no carrier; cows step into it by themselves");

        Doors()?.FrountDoor(doorId, false);
        yield return DoorWait;

        cow.SetMoveable(false, false);
        var at = cowPoint?.Position ?? Transform.Position;
        cow.Transform.TweenMove(new Vector3(at.X, cow.Transform.Position.Y, at.Z), CarryInSeconds).SetEase(Ease.Linear);
        yield return SettleWait;

        _animatorObject?.SetTrigger(StartTrigger);
        // A wait already begun keeps its time; a new milking time counts from the next cow.
        if (_milkingWait == null || _milkingWait.Duration != timer) _milkingWait = new WaitForSeconds(timer);
        yield return _milkingWait;
        _animatorObject?.SetTrigger(EndTrigger);

        // Room is only looked at, not kept: stalls finishing together may fill the tank past its capacity.
        var level = cow.cowData.level;
        var barn = MilkyHouseManager.Instance;
        while (SaveAndLoadManager.Milk + level > Capacity(barn))
        {
            warningIcon?.SetActive(true);
            yield return null;
        }

        warningIcon?.SetActive(false);
        curentCowLevel = level;
        _owedMilk += level;
        barn?.UpdateText(-1);
        cow.MilkingEnded();
        Doors()?.BackDoor(doorId, true);
        onJobEnded(cow);
        yield return FreeAgainWait;

        WorkEnded();
        cow.SetMoveable(true, false);
        yield return null;
        Doors()?.BackDoor(doorId, false);
        yield return null;
        Doors()?.FrountDoor(doorId, true);
    }

    private double Capacity(MilkyHouseManager? barn)
    {
        if (barn != null) return barn.TankCapacity();
        var tracks = MilkingHouseManager.instance;
        if (tracks != null) return tracks.milkingCapatity.value;
        _log.Warning("no capacity", "ZELK : no barn upgrades in the scene; the tank has no capacity");
        return 0;
    }
}
