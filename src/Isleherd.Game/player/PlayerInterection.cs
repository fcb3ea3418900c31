using Isleherd.Engine;
using Isleherd.Game;
using Isleherd.Engine.Physics;

namespace ZelkGames;

/// <summary>
/// The herdsman's body volume: touching a cow takes it into his herd while there is room, the farmyard
/// hands his herd to the barn, and the barn's bell spot calls the penned cows out to him.
/// </summary>
public sealed class PlayerInterection : HerdVolume, ITriggerHandler
{
    public const string CowTag = "Cow";
    public const string StaticTriggerTag = "StaticTrigger";
    public const string BellSpotTag = "Barn_CowTrigger";
    /// <summary>The objects of the farmyard volume and of the bell spot, as the world is built.</summary>
    public const string FarmyardName = "Farmyard", BellSpotName = "Bell Spot";

    private const float GrazeDelay = 1f;
    private const float MilkReturnDelay = 0.5f;

    private readonly LogOnce _log = new();

    /// <summary>The largest herd his current upgrades allow.</summary>
    public int MaxCapacity
    {
        get
        {
            var manager = PlayerUpgradeManager.instance;
            if (manager != null) return manager.currentCowCapacity.Capacity;
            _log.Warning("no manager", "ZELK : no herdsman upgrades in the scene; he takes no cows");
            return 0;
        }
    }

    public bool HasCapacity => Herd != null && Herd.followerCows.Count < MaxCapacity;

    protected override string NoHerdText => "ZELK : the herdsman's body volume has no herd above it";

    public void OnTriggerEnter(Collider other)
    {
        var herd = Herd;
        if (herd == null) return;
        var tag = other.GameObject.Tag;
        if (tag == StaticTriggerTag) herd.Entered_StaticArea();
        else if (tag == BellSpotTag)
        {
            CheckForMilkyButton(herd);
            RemoveAllMilks();
        }
        else CheckCow(herd, other);
    }

    public void OnTriggerExit(Collider other)
    {
        var herd = Herd;
        if (herd == null || other.GameObject.Tag != StaticTriggerTag) return;
        herd.Exited_StaticArea();
        StartTask(ReturnMilkUnlessBack(herd), "return the milk after leaving the farmyard");
    }

    // A short step out of the farmyard and back keeps the milk on his back.
    private IEnumerator<Wait?> ReturnMilkUnlessBack(Grazing herd)
    {
        yield return Wait.Seconds(MilkReturnDelay);
        if (!herd.isInStaticArea) RemoveAllMilks();
    }

    private void CheckForMilkyButton(Grazing herd)
    {
        var barn = MilkyHouseManager.Instance;
        if (barn == null)
        {
            _log.Warning("no barn", "ZELK : no barn in the scene; the bell calls no cows");
            return;
        }
        // Cows leave the pen as they are called, so the loop walks a copy, in a list kept between rings.
        Sounds.At(Sounds.Bell, Transform.Position);
        var penned = _penned is { Count: 0 } kept ? kept : new List<CowController>();
        penned.AddRange(barn.GetCows);
        try { CallPenned(herd, penned); }
        finally { penned.Clear(); }
    }

    private readonly List<CowController> _penned = new();

    private void CallPenned(Grazing herd, List<CowController> penned)
    {
        var move = GetComponentInParent<MovePlayer>();
        var anim = GetComponentInParent<PlayerAnim>();
        // Without the bell clip nothing would release him, so he stands still only when it can play.
        if (move != null && anim?.animator != null)
        {
            move.stop = true;
            anim.Bell();
        }
        else Log.Warning("ZELK : the herdsman cannot ring the bell; he calls the cows without stopping");

        foreach (var cow in penned)
        {
            if (!HasCapacity) break;
            if (!cow.CanTakeLeader()) continue;
            Haptic.Vibrate(VibrateType.TakeCow);
            Sounds.At(Sounds.TakeCow, cow.Transform.Position);
            herd.TakeCow(cow);
        }
    }

    private void CheckCow(Grazing herd, Collider other)
    {
        if (other.GameObject.Tag != CowTag) return;
        var cow = other.GetComponentInParent<CowController>();
        if (cow == null) return;
        if (herd.followerCows.Count >= MaxCapacity || cow.state == CowStates.Barn || !cow.CanTakeLeader()) return;

        Haptic.Vibrate(VibrateType.TakeCow);
        Sounds.At(Sounds.TakeCow, cow.Transform.Position);
        herd.TakeCow(cow);
        if (herd.temporaryGrassList.Count > 0)
        {
            if (herd.isInStaticArea) cow.SetToGraze(false);
            else StartTask(GrazeSoon(herd, cow), "send a new cow to graze");
        }
        cow.GetData.forArrow = true;
    }

    private static IEnumerator<Wait?> GrazeSoon(Grazing herd, CowController cow)
    {
        yield return Wait.Seconds(GrazeDelay);
        if (!herd.isInStaticArea && herd.temporaryGrassList.Count > 0) cow.SetToGraze(false);
    }

    private void RemoveAllMilks()
    {
        var stack = PlayerStacking.Instance;
        if (stack != null)
        {
            stack.RemoveAllMilks();
            return;
        }
        _log.Warning("no stack", "ZELK : the herdsman has no milk stack; there is no milk to return");
    }
}
