using Isleherd.Engine;
using Isleherd.Game;
using Isleherd.Engine.Physics;
using Isleherd.Engine.Rendering;
using ZelkGames;

/// <summary>
/// The market: while the herdsman stands in its volume with milk on his back, a sale run flies his
/// bottles to the counter one by one. Each bottle that arrives takes one unit off what he carries and
/// sends a gold piece along the arc to the gold counter, where its 10 gold are added. At the end of a
/// run what is still counted as carried is dropped and the gold is rounded to a whole number.
/// </summary>
public sealed class MilkToGold : Component, IUpdatable, ITriggerHandler
{
    public const double GoldPerMilk = 10.0;

    /// <summary>The gold a sale of <paramref name="milk"/> carried units pays, before the end's rounding.</summary>
    public static double SaleValue(double milk) => GoldPerMilk * milk;
    private const float BottleSpeed = 2.25f;
    private const float BottleArrives = 0.2f;
    private const float PieceArrives = 0.1f;
    private const float SendGap = 0.05f;
    private const float ExtraGap = 0.0025f;
    private const float LastArrivals = 7f;
    private const float CoolDown = 1f;

    public Transform? convertItemPoint;
    public SpriteRenderer? triggerSprite;
    /// <summary>A sale run is in progress.</summary>
    public bool animaterWorking;
    /// <summary>Entry 0 is where gold pieces appear.</summary>
    public Transform[] PosSet = [];
    public Transform[] PlayerPosSet = [];

    private readonly Flights _flights = new();
    private readonly List<(GameObject Piece, double Gold, Action? OnEnd)> _watches = new(64);
    private readonly LogOnce _log = new();
    // The pools a sale started with: its bottles and gold pieces go back there as they arrive.
    private PoolManager? _pools;
    private Action<GameObject>? _arrival;
    private Transform? _player;
    private int _bottles;
    private float _pieceArrives = PieceArrives;
    private double removePercentMilk, addPercentGold;

    private static readonly WaitForSeconds SendWait = new(SendGap);
    private static readonly WaitForSeconds ExtraWait = new(ExtraGap);
    private static readonly WaitForSeconds CoolDownWait = new(CoolDown);

    /// <summary>Bottles flying to the counter and gold pieces on their way to the gold counter.</summary>
    public int InFlight => _flights.Count + _watches.Count;

    protected override void Awake() => _arrival = BottleArrived;

    public void OnTriggerEnter(Collider other) => Triggered(other);

    public void OnTriggerStay(Collider other) => Triggered(other);

    private void Triggered(Collider other)
    {
        if (other.GameObject.Tag != SceneTags.Player) return;
        if (SaveAndLoadManager.PlayerLoadedMilk <= 0 || PlayerStacking.isWorking) return;
        Log.Info("Player - Market - Trigger");
        StartTask(Sale(other.GameObject.Transform), "sale run");
    }

    public void Update()
    {
        _flights.Step(Time, Random);
        WatchArrivals();
    }

    /// <summary>
    /// Flies <paramref name="obj"/> to <paramref name="target"/>, raised once by a height drawn in [0, 1],
    /// after <paramref name="delay"/> seconds, and calls <paramref name="onEnd"/> with it within
    /// <paramref name="minDistance"/>; with <paramref name="useScale"/> it grows from nothing as it sets off.
    /// </summary>
    public void Move(GameObject obj, Transform target, float speed, float minDistance, Action<GameObject>? onEnd, float delay, bool useScale)
        => _flights.Start(Time, obj, target, speed, minDistance, default, delay, null, onEnd, randomLift: true, useScale: useScale);

    /// <summary>
    /// Watches a gold piece until it comes within <paramref name="minDistance"/> of the gold counter (the
    /// launcher's target; <paramref name="target"/> is not used), then adds the piece's gold, gives it back
    /// to its pool and calls <paramref name="onEnd"/>.
    /// </summary>
    public void Move_N(GameObject obj, Transform? target, float minDistance, Action? onEnd)
    {
        _pieceArrives = minDistance;
        _watches.Add((obj, addPercentGold, onEnd));
    }

    // Coins rung in this sale: each rings a step higher; the next sale starts low again.
    private int _coins;

    private IEnumerator<Wait?> Sale(Transform player)
    {
        if (animaterWorking) yield break;
        var stack = PlayerStacking.Instance;
        var pools = PoolManager.Instance;
        if (stack == null || pools == null || convertItemPoint == null)
        {
            _log.Warning("missing", "ZELK : the market has no herdsman's stack, pools or counter point; nothing is sold");
            yield break;
        }
        if (!PlayerStacking.Claim(this)) yield break;
        _pools = pools;
        animaterWorking = true;
        _coins = 0;
        if (triggerSprite != null) triggerSprite.Visible = false;
        _player = player;
        var ended = false;
        try
        {
            var carried = SaveAndLoadManager.PlayerLoadedMilk;
            _bottles = (int)carried;
            if (_bottles > 0)
            {
                addPercentGold = carried * GoldPerMilk / _bottles;
                removePercentMilk = carried / _bottles;
                for (var k = 1; k <= _bottles; k++)
                {
                    var bottle = stack.JustRemoveMilk();
                    if (bottle != null)
                    {
                        yield return SendWait;
                        Move(bottle, convertItemPoint, BottleSpeed, BottleArrives, _arrival, 0f, false);
                        if (SaveAndLoadManager.PlayerLoadedMilk >= 1) yield return ExtraWait;
                    }
                    else if (SaveAndLoadManager.PlayerLoadedMilk > 0)
                    {
                        // Milk counted as carried without a bottle on his back is sold at once.
                        SaveAndLoadManager.PlayerLoadedMilk = Lower(SaveAndLoadManager.PlayerLoadedMilk, removePercentMilk);
                        Pay(addPercentGold);
                        // Gold at the counter is heard, bottle or none.
                        Sounds.Ui(Sounds.Coin, Sounds.SalePitch(_coins++));
                    }
                }
                var until = Time.Time + LastArrivals;
                while (SaveAndLoadManager.PlayerLoadedMilk > 0 && Time.Time < until) yield return null;
            }
            ended = true;
        }
        finally
        {
            // Whatever ends the run lets the stack go; a run cut short also leaves the market free.
            PlayerStacking.Release(this);
            if (!ended)
            {
                animaterWorking = false;
                if (triggerSprite != null) triggerSprite.Visible = true;
            }
        }
        SaveAndLoadManager.PlayerLoadedMilk = 0;
        var rounded = Math.Round(SaveAndLoadManager.Gold, MidpointRounding.ToEven);
        GoldPaid += rounded - SaveAndLoadManager.Gold;
        SaveAndLoadManager.Gold = rounded;
        yield return CoolDownWait;
        animaterWorking = false;
        if (triggerSprite != null) triggerSprite.Visible = true;
    }

    // A bottle at the counter: one unit sold, and a gold piece for it. A bottle whose unit was already
    // taken back (returned to the tank meanwhile) brings no gold, or the same milk would pay twice.
    private void BottleArrived(GameObject bottle)
    {
        var tookMilk = SaveAndLoadManager.PlayerLoadedMilk > 0;
        if (tookMilk)
        {
            SaveAndLoadManager.PlayerLoadedMilk = Lower(SaveAndLoadManager.PlayerLoadedMilk, removePercentMilk);
            Haptic.Vibrate(VibrateType.SellMilk);
            Sounds.At(Sounds.Coin, bottle.Transform.Position, Sounds.SalePitch(_coins++));
        }
        var pools = _pools;
        bottle.SetActive(false);
        pools?.AddMilk(bottle);
        if (!tookMilk || pools == null) return;
        var piece = pools.GetGold;
        if (piece == null) return;
        if (PosSet.Length > 0 && PosSet[0] != null) piece.Transform.Position = PosSet[0].Position;
        else piece.Transform.Position = convertItemPoint!.Position;
        Move_N(piece, BallLauncher.instance?.target, PieceArrives, null);
    }

    /// <summary>Gold this market has put into the purse (pieces, milk sold without a bottle, the rounding at a sale's end), so that a check can tell a sale's gold from a purchase made in the same frame.</summary>
    public double GoldPaid { get; private set; }

    internal void Pay(double gold)
    {
        SaveAndLoadManager.Gold = SaveAndLoadManager.Gold + gold;
        GoldPaid += gold;
    }

    /// <summary>Counts each gold piece that has reached the end of its arc and gives it back to its pool.</summary>
    private void WatchArrivals()
    {
        if (_watches.Count == 0) return;
        var target = BallLauncher.instance?.target;
        if (target == null)
        {
            _log.Warning("no counter", "ZELK : no gold counter in the scene; gold pieces cannot arrive");
            return;
        }
        var at = target.Position;
        for (var i = _watches.Count - 1; i >= 0; i--)
        {
            var (piece, gold, onEnd) = _watches[i];
            if (System.Numerics.Vector3.Distance(piece.Transform.Position, at) >= _pieceArrives) continue;
            _watches.RemoveAt(i);
            Pay(gold);
            piece.SetActive(false);
            _pools?.AddGold(piece);
            Sounds.Ui(Sounds.Coin, Sounds.SalePitch(_coins));
            onEnd?.Invoke();
        }
    }

    // What is left after a unit is taken off, never below zero and without a residue of a rounding.
    private static double Lower(double amount, double by)
    {
        var left = amount - by;
        return left < 1e-9 * Math.Max(1.0, by) ? 0 : left;
    }
}
