using System.Numerics;
using Isleherd.Engine;
using Isleherd.Game;
using Isleherd.Engine.Devices;
using Isleherd.Engine.Physics;
using Isleherd.Engine.Rendering;
using ZelkGames;

/// <summary>
/// A toll gate standing on a bought island and selling another one. While the herdsman stands in it,
/// it takes his gold in ten quick payments; the part still to pay lives in the island's record, so a
/// purchase can be finished another day. When it is paid off the island rises and the gate goes.
/// </summary>
public sealed class GateController : Component, ITriggerHandler
{
    public const string OpenedIslandEvent = "OpenedIsland:";
    /// <summary>The saves of one payment, as the save group names them.</summary>
    public const string PurchaseName = "gate payment";
    private const string PlayerTag = SceneTags.Player;
    private const int Payments = 10;
    private const float PaymentGap = 0.05f;
    // A rest this small is paid at once when the purse holds at least as much, so tenths never leave crumbs.
    private const double SmallRest = 1;
    private const float CounterDropDelay = 0.1f;
    private const float CounterDropSeconds = 0.7f;
    private static readonly Vector3 CounterStart = new(0, 0, 3.5f);
    private const float CounterRest = 2f;
    private static readonly Wait Gap = Wait.Seconds(PaymentGap);

    /// <summary>The island this gate sells.</summary>
    public IslandController? islandToOpen;
    /// <summary>A paying task of this gate is running.</summary>
    public bool isIslandBuyerWorking;
    /// <summary>Buying this island turns the side camera, to the right when <see cref="affectCameraSideToRight"/>.</summary>
    public bool affectCameraSide;
    public bool affectCameraSideToRight;
    /// <summary>This gate has put its island's record into the registry this run.</summary>
    public bool islandAddedToDataList;

    private readonly LogOnce _log = new();
    private Transform? _holder;
    private TextLabel? _counter;
    private bool _partsFound;

    private IslandData? Record => islandToOpen?.newData;

    /// <summary>The price counter's holder: the gate's first child.</summary>
    public Transform? CounterHolder
    {
        get
        {
            FindParts();
            return _holder;
        }
    }

    /// <summary>The price counter: the first label below the gate.</summary>
    public TextLabel? Counter
    {
        get
        {
            FindParts();
            return _counter;
        }
    }

    private void FindParts()
    {
        if (_partsFound) return;
        _partsFound = true;
        _holder = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        _counter = GetComponentInChildren<TextLabel>(true);
    }

    protected override void Start()
    {
        // The gate shows and hides with the ground of the island it stands on.
        var standsOn = Transform.Parent?.GameObject.GetComponentInParent<IslandController>(true);
        var ground = standsOn?.IslandObject;
        if (ground == null)
        {
            _log.Warning("no ground", $"ZELK : {Name} stands on no island's ground; it stays where it is");
            return;
        }
        if (Transform.Parent != ground.Transform) Transform.SetParent(ground.Transform, worldPositionStays: true);
    }

    /// <summary>Shows the gate with the price still to pay while its island is not bought; hides it once it is.</summary>
    public void CheckStatus()
    {
        var record = Record;
        if (record == null)
        {
            _log.Warning("no island", $"ZELK : {Name} sells no island");
            return;
        }
        if (record.isActivated)
        {
            GameObject.SetActive(false);
            return;
        }
        GameObject.SetActive(true);
        var holder = CounterHolder;
        if (holder != null)
        {
            holder.KillTweens();
            holder.LocalPosition = CounterStart;
            holder.TweenLocalMoveZ(CounterRest, CounterDropSeconds).SetDelay(CounterDropDelay);
        }
        ShowPrice(MoneyConverter.GetMoneyString(record.price));
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != PlayerTag || Record is not { isActivated: false }) return;
        StartTask(IslandBuyer(), nameof(IslandBuyer));
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag != PlayerTag || Record is not { isActivated: false }) return;
        // Leaving ends the visit wherever it is; what was paid stays paid.
        StopAllTasks();
        isIslandBuyerWorking = false;
    }

    /// <summary>One visit: ten payments of a tenth of the price that remained when it began.</summary>
    private IEnumerator<Wait?> IslandBuyer()
    {
        while (isIslandBuyerWorking) yield return null;
        var record = Record;
        if (record == null) yield break;
        // The purchase could not be kept: the gold would go and the island come back unbought next time.
        if (SerializationManager.IsHeld(Isleherd.Game.State.SaveFileNames.Islands))
        {
            _log.Warning("file held", "ZELK : the island file could not be read at start; no island is sold this run, so no gold goes on one that would not be kept");
            yield break;
        }

        if (SaveAndLoadManager.Gold <= 0) Haptic.Vibrate(VibrateType.LandBuyFail);
        // The island counts towards the player's level from his first step into the gate, paid or not.
        if (!islandAddedToDataList) AddRecord();

        isIslandBuyerWorking = true;
        var part = record.price / Payments;
        for (var i = 0; i < Payments; i++)
        {
            if (SaveAndLoadManager.Gold <= 0) continue;
            Pay(part);
            yield return part <= 1 ? null : Gap;
        }
        isIslandBuyerWorking = false;
    }

    /// <summary>One partial payment of <paramref name="value"/>: takes what the purse holds of it.</summary>
    private void Pay(double value)
    {
        var record = Record!;
        var gold = SaveAndLoadManager.Gold;
        var residue = Residue(Math.Max(record.price, value));
        if (gold < value - residue)
        {
            record.price -= gold;
            gold = 0;
        }
        else
        {
            record.price -= value;
            gold -= value;
            if (record.price <= SmallRest && gold >= SmallRest)
            {
                gold -= Math.Max(0, record.price);
                record.price = 0;
            }
        }
        // What a sum of tenths leaves over or under is rounding, not money: a covered price ends at 0 and
        // the purse never goes below it.
        if (record.price <= residue) record.price = 0;
        if (gold <= residue) gold = 0;
        // The gold and the island file land together: a stop between them must not take one without the other.
        using var purchase = SaveGroup.Begin(PurchaseName);
        SaveAndLoadManager.Gold = gold;

        if (record.price <= 0)
        {
            Haptic.Vibrate(VibrateType.LandBuyComplete);
            Sounds.At(Sounds.GateChime, Transform.Position);
            ShowPrice("0");
            record.isActivated = true;
            DeviceServices.Analytics.DesignEvent(OpenedIslandEvent, record.dataId);
            IslandActivator();
        }
        else
        {
            Haptic.Vibrate(VibrateType.LandBuy);
            Sounds.At(Sounds.GateTick, Transform.Position);
            ShowPrice(MoneyConverter.GetMoneyString(record.price));
        }
        Registry()?.Save();
    }

    // Far below any price the game shows, far above what adding up tenths of one loses.
    private static double Residue(double amount) => Math.Max(1e-9, Math.Abs(amount) * 1e-12);

    /// <summary>Completes a purchase: the island rises on its own component and the gate goes.</summary>
    public void IslandActivator()
    {
        StopAllTasks();
        isIslandBuyerWorking = false;
        var island = islandToOpen;
        if (island != null) island.StartTask(island.SetActiveIsland(), nameof(IslandController.SetActiveIsland));
        if (!islandAddedToDataList) AddRecord();
        if (affectCameraSide) ChangeCameraSide(affectCameraSideToRight);
        PressFeedback.AtGold();
        GameObject.SetActive(false);
    }

    private void AddRecord()
    {
        islandAddedToDataList = true;
        var record = Record;
        var registry = Registry();
        if (record == null || registry == null) return;
        // The registry matches records to islands by number; one restored from the file is the same record.
        foreach (var listed in registry.islandData)
            if (listed.dataId == record.dataId) return;
        registry.AddIsland(record);
    }

    private IslandManager? Registry()
    {
        var registry = IslandManager.instance;
        if (registry == null) _log.Warning("no registry", "ZELK : no IslandManager in the scene; the island's price is not saved");
        return registry;
    }

    private void ChangeCameraSide(bool right)
    {
        var cameras = CameraController.Instance;
        if (cameras == null)
        {
            _log.Warning("no camera controller", $"ZELK : no CameraController; the camera keeps its side (asked for the {(right ? "right" : "left")})");
            return;
        }
        cameras.ChangeCamera_Side(right);
    }

    private void ShowPrice(string text)
    {
        var counter = Counter;
        if (counter != null) counter.Text = text;
    }
}
