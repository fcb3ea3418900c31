using System.Numerics;
using Isleherd.Engine;

/// <summary>
/// The bottles on the herdsman's back, in columns filled in list order. Bottles fly on from the milk
/// tank and, at the start of a run, from the pool for the milk still carried; they leave one by one at
/// the market or all at once back into the tank. The tank's loading run, the start-up refill and the
/// market's sale share the stack through one claim: each takes it with <see cref="Claim"/> and gives it
/// back with <see cref="Release"/>; a release by anyone but the holder does nothing.
/// </summary>
public sealed class PlayerStacking : Component, IUpdatable
{
    private const float FastSpeed = 10f;
    private const float NormalSpeed = 3f;
    private const float LandDistance = 0.05f;
    private const float RefillHold = 1f;

    public static PlayerStacking? Instance { get; private set; }

    // Who holds the stack now; one claim for the scene, as there is one herdsman.
    private static object? _holder;
    // The holder when the flag was set by hand (a check or a test), not by a run.
    private static readonly object ByHand = new();

    /// <summary>
    /// The stack is busy: a loading run, the start-up refill or a sale holds it. Setting it by hand claims
    /// it for no run (true) or clears any claim (false), as a scene that starts does.
    /// </summary>
    public static bool isWorking
    {
        get => _holder != null;
        set => _holder = value ? _holder ?? ByHand : null;
    }

    /// <summary>Claims the stack for <paramref name="owner"/>; false, and nothing changes, while another holds it.</summary>
    public static bool Claim(object owner)
    {
        if (_holder != null && _holder != owner) return false;
        _holder = owner;
        return true;
    }

    /// <summary>Gives the stack back if <paramref name="owner"/> holds it; anyone else's release does nothing.</summary>
    public static void Release(object owner)
    {
        if (_holder == owner) _holder = null;
    }

    /// <summary>Its local scale's y sets the bottle spacing; its local rotation is the bottles' resting turn.</summary>
    public Transform? rotateLike;
    public List<StackDictionary> stackDictionaries = new();
    public float additiveY = 0.27f;

    // Kept with the stack in the scene; nothing reads them.
    public Transform? milkParent;
    public Vector3 front_offset, back_offset;
    public GameObject? canvas, cowCanvas, milkCanvas;

    private readonly Flights _flights = new();
    private readonly Dictionary<GameObject, StackDictionary> _landing = new();
    private readonly LogOnce _log = new();

    /// <summary>Bottles flying onto the stack now.</summary>
    public int FlyingCount => _flights.Count;

    /// <summary>Any column holds a bottle (counted from the moment it is sent, before it lands).</summary>
    public bool hasMilk
    {
        get
        {
            foreach (var s in stackDictionaries) if (s.milks.Count > 0) return true;
            return false;
        }
    }

    /// <summary>Bottles on the stack, flying ones included.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var s in stackDictionaries) n += s.milks.Count;
            return n;
        }
    }

    protected override void Awake()
    {
        Instance = this;
        isWorking = false;
    }

    protected override void Start()
    {
        Refill();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Update() => _flights.Step(Time, Random);

    public void SetCanvas(bool enable) => canvas?.SetActive(enable);

    public void SetCanvasController(bool cow, bool milk) { }

    /// <summary>
    /// Puts <paramref name="milkObject"/> on the first column with room (the last one when all are full, so
    /// that no unit is lost) and flies it there; <paramref name="onEnd"/> is called when it lands.
    /// </summary>
    public void AddMilk(GameObject milkObject, Action? onEnd, bool fast)
    {
        var stack = ColumnWithRoom();
        if (stack?.stackStartTransform == null)
        {
            _log.Error("no column", "ZELK : the herdsman's stack has no column to put a bottle on; it lands at once");
            onEnd?.Invoke();
            return;
        }
        milkObject.Transform.DetachFromParent();
        var offset = new Vector3(0, stack.milks.Count * Spacing, 0);
        stack.milks.Add(milkObject);
        _landing[milkObject] = stack;
        _flights.Start(Time, milkObject, stack.stackStartTransform, fast ? FastSpeed : NormalSpeed, LandDistance, offset, 0f,
            onEnd, fast ? _landFast : _landSlow);
    }

    /// <summary>
    /// Flies <paramref name="obj"/> to <paramref name="target"/> plus <paramref name="offset"/> after
    /// <paramref name="delay"/> seconds and calls <paramref name="onEnd"/> within <paramref name="minDistance"/>
    /// of it; <paramref name="useScale"/> has no effect here.
    /// </summary>
    public void Move(GameObject obj, Transform target, float speed, float minDistance, Vector3 offset, Action? onEnd, float delay, bool useScale)
        => _flights.Start(Time, obj, target, speed, minDistance, offset, delay, onEnd);

    private Action<GameObject>? _landFastCache, _landSlowCache;
    private Action<GameObject> _landFast => _landFastCache ??= o => Land(o, true);
    private Action<GameObject> _landSlow => _landSlowCache ??= o => Land(o, false);

    private float Spacing => 0.5f * (rotateLike?.LocalScale.Y ?? 1f) + additiveY;

    private StackDictionary? ColumnWithRoom()
    {
        foreach (var s in stackDictionaries) if (!s.IsFull) return s;
        return stackDictionaries.Count > 0 ? stackDictionaries[^1] : null;
    }

    // The bottle settles under its column's base, turned like the others.
    private void Land(GameObject bottle, bool fast)
    {
        if (!_landing.Remove(bottle, out var stack) || stack.stackStartTransform == null) return;
        var at = stack.milks.IndexOf(bottle);
        var b = stack.stackStartTransform.LocalPosition;
        var offsetY = Math.Max(0, at) * Spacing;
        var t = bottle.Transform;
        t.SetParent(stack.stackStartTransform);
        t.LocalPosition = new Vector3(0, (b.Y + offsetY) * 0.5f, b.Z);
        var turn = rotateLike != null ? rotateLike.LocalRotation : Quaternion.Identity;
        if (fast) t.LocalRotation = turn;
        else t.TweenLocalRotate(turn, 0.1f);
    }

    /// <summary>Takes the top bottle off without any motion, or null when the stack is empty.</summary>
    public GameObject? JustRemoveMilk()
    {
        for (var s = stackDictionaries.Count - 1; s >= 0; s--)
        {
            var milks = stackDictionaries[s].milks;
            if (milks.Count == 0) continue;
            var bottle = milks[^1];
            milks.RemoveAt(milks.Count - 1);
            Forget(bottle);
            bottle.Transform.DetachFromParent();
            return bottle;
        }
        return null;
    }

    /// <summary>Takes the top bottle off with a hop and sends it to <paramref name="moveTo"/>.</summary>
    public void RemoveMilk(Transform moveTo)
    {
        GameObject? bottle = null;
        for (var s = stackDictionaries.Count - 1; s >= 0 && bottle == null; s--)
        {
            var milks = stackDictionaries[s].milks;
            if (milks.Count == 0) continue;
            bottle = milks[^1];
            milks.RemoveAt(milks.Count - 1);
        }
        if (bottle == null) return;
        Forget(bottle);
        var t = bottle.Transform;
        t.TweenLocalMoveY(t.LocalPosition.Y + 0.27f, 0.2f).OnComplete(() =>
        {
            t.DetachFromParent();
            t.TweenMove(moveTo.Position, 0.5f).SetDelay(0.05f);
        });
    }

    // A bottle taken off while it still flies here stops flying; the caller now owns it.
    private bool Forget(GameObject bottle)
    {
        _landing.Remove(bottle);
        return _flights.Cancel(bottle).HadArrival;
    }

    /// <summary>
    /// Returns every bottle to the tank, top down, one unit every 5 ms and 20 ms between columns. A bottle
    /// still flying here from the tank has not brought its unit yet, so it goes back to the pool alone.
    /// </summary>
    public async void RemoveAllMilks()
    {
        // One delay for each gap, awaited again for every bottle and column.
        RealTimeDelay? bottleGap = null, columnGap = null;
        for (var s = stackDictionaries.Count - 1; s >= 0; s--)
            {
                var milks = stackDictionaries[s].milks;
                if (milks.Count == 0) continue;
                while (milks.Count > 0)
                {
                    var bottle = milks[^1];
                    milks.RemoveAt(milks.Count - 1);
                    var unitOnItsWay = Forget(bottle);
                    bottle.SetActive(false);
                    Pools()?.AddMilk(bottle);
                    if (!unitOnItsWay)
                    {
                        SaveAndLoadManager.Milk = SaveAndLoadManager.Milk + 1;
                        SaveAndLoadManager.PlayerLoadedMilk = Math.Max(0, SaveAndLoadManager.PlayerLoadedMilk - 1);
                    }
                    await (bottleGap ??= Delay(5));
                    if (!IsPlaying) return;
                }
                await (columnGap ??= Delay(20));
                if (!IsPlaying) return;
        }
    }

    // The milk still carried from the last run comes back as bottles.
    private void Refill()
    {
        var n = (int)SaveAndLoadManager.PlayerLoadedMilk;
        if (n <= 0) return;
        // Nobody else can hold it before the first frame; the bottles come back either way.
        Claim(this);
        try
        {
            var pools = Pools();
            for (var i = 0; i < n && pools != null; i++)
            {
                var bottle = pools.GetMilk;
                if (bottle == null) break;
                bottle.Transform.Position = Transform.Position;
                AddMilk(bottle, null, true);
            }
        }
        // The hold ends a second later; a herdsman hidden meanwhile ends the task and gives it back in OnDisable.
        finally { StartTask(EndRefill(), "stack refill hold"); }
    }

    private IEnumerator<Wait?> EndRefill()
    {
        yield return Wait.Seconds(RefillHold);
        Release(this);
    }

    protected override void OnDisable() => Release(this);

    private PoolManager? Pools()
    {
        var pools = PoolManager.Instance;
        if (pools == null) _log.Warning("no pools", "ZELK : no pools in the scene; the herdsman's bottles have nowhere to come from or go");
        return pools;
    }
}
