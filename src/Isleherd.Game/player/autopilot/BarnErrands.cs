using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Physics;
using ZelkGames;

namespace Isleherd.Game;

/// <summary>
/// A herd of nothing but full cows (or with full cows and no grass left anywhere for the others) is walked
/// into the farmyard, where the full ones go to the milking line and the hungry ones to the pen (a hungry
/// cow that cannot reach him holds nobody back). When he already stands in the farmyard (the hand-over
/// only happens on the way in) he steps out first.
/// </summary>
public sealed class MilkHerdErrand : AutopilotErrand
{
    public override Vector3? Goal(AutopilotView view)
    {
        var herd = view.Herd;
        if (herd == null || herd.followerCows.Count == 0) return null;
        var cows = herd.followerCows;
        int full = 0, eating = 0;
        for (var i = 0; i < cows.Count; i++)
        {
            if (cows[i].GetData.IsFull) full++;
            // A hungry cow left as far behind as its leash takes no grass where he is (one held back in a crowded pen, say): it does not hold the others.
            else if (MathUtil.FlatDistance(cows[i].Transform.Position, view.At) < cows[i]._returnPlayerMaxDistance) eating++;
        }
        // With no grass left for the hungry ones, the full ones are milked meanwhile and the others wait in the pen.
        // Once on his way he goes through with it: a hungry cow that comes back within reach, or grass
        // that grows back, would otherwise turn him round at every step.
        if (full == 0) _onTheWay = false;
        else if (!_onTheWay && (eating == 0 || !GrazeErrand.AnyReadyGrass(view))) _onTheWay = true;
        return _onTheWay ? IntoFarmyard(herd, _farmyard.In(view.Scene)) : null;
    }

    private bool _onTheWay;

    private readonly SceneObject _farmyard = new(PlayerInterection.FarmyardName);

    /// <summary>Where to walk so that the herd enters the farmyard and is handed over: into it, or out and back when he stands in it.</summary>
    internal static Vector3? IntoFarmyard(Grazing herd, GameObject? yard)
    {
        if (yard == null) return null;
        if (!herd.isInStaticArea) return yard.Transform.Position;
        // Out past the yard's near edge towards the islands, then back in.
        return FarmPlaces.OutsideTheFarmyard(yard);
    }
}

/// <summary>
/// With room in the herd and cows waiting in the barn pen, walk onto the bell spot to call them out:
/// once the pen holds enough to fill the herd, or once no more cows are on their way from milking.
/// Standing on it already, step off until his body is clear of it, so that the next visit rings again
/// (turning back as soon as he stood a step off its middle kept him inside it for good, never ringing).
/// </summary>
public sealed class RingBellErrand : AutopilotErrand
{
    private readonly SceneObject _bell = new(PlayerInterection.BellSpotName);

    public override Vector3? Goal(AutopilotView view)
    {
        var barn = MilkyHouseManager.Instance;
        var body = view.Body;
        if (barn == null || body == null || view.Herd == null || !body.HasCapacity) return null;
        var waiting = Takeable(barn.GetCows);
        if (waiting == 0) return null;
        if (waiting < body.MaxCapacity - view.Herd.followerCows.Count && barn.HasMilkingCows) return null;
        var bell = _bell.In(view.Scene);
        if (bell == null) return null;
        var spot = bell.Transform.Position;
        var distance = MathUtil.FlatDistance(spot, view.At);
        if (distance <= FarmPlaces.OnBellSpot) _offFirst = true;
        else if (distance >= FarmPlaces.ClearOfBellSpot) _offFirst = false;
        return _offFirst ? FarmPlaces.OffTheBellSpot(spot) : spot;
    }

    private bool _offFirst;

    private static int Takeable(List<CowController> pen)
    {
        var n = 0;
        for (var i = 0; i < pen.Count; i++)
            if (pen[i].CanTakeLeader()) n++;
        return n;
    }
}

/// <summary>A named object of the scene, looked up once per scene.</summary>
internal sealed class SceneObject(string name)
{
    private Scene? _scene;
    private GameObject? _found;

    public GameObject? In(Scene? scene)
    {
        if (scene == null) return null;
        if (scene != _scene)
        {
            _scene = scene;
            _found = scene.Find(name);
        }
        return _found;
    }
}
