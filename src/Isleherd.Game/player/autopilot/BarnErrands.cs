using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.Physics;
using ZelkGames;

namespace Isleherd.Game;

/// <summary>
/// A herd of nothing but full cows is walked into the farmyard, where it goes to the milking line. When
/// he already stands in the farmyard (the hand-over only happens on the way in) he steps out first.
/// </summary>
public sealed class MilkHerdErrand : AutopilotErrand
{
    private const float StepOut = 3f;

    private readonly SceneObject _farmyard = new("Farmyard");
    private readonly IslandRoute _route = new();

    public override Vector3? Goal(AutopilotView view)
    {
        var herd = view.Herd;
        if (herd == null || herd.followerCows.Count == 0) return null;
        var cows = herd.followerCows;
        for (var i = 0; i < cows.Count; i++)
            if (!cows[i].GetData.IsFull) return null;
        var yard = _farmyard.In(view.Scene);
        if (yard == null) return null;
        if (!herd.isInStaticArea) return _route.Towards(view, yard.Transform.Position);
        // Out past the yard's near edge towards the islands, then back in.
        var box = yard.GetComponent<BoxCollider>();
        var half = box == null ? 8f : box.Size.X / 2f;
        return yard.Transform.Position + new Vector3(half + StepOut, 0f, 0f);
    }
}

/// <summary>
/// With room in the herd and cows waiting in the barn pen, walk onto the bell spot to call them out:
/// once the pen holds enough to fill the herd, or once no more cows are on their way from milking.
/// Standing on it already, step off so that the next visit rings again.
/// </summary>
public sealed class RingBellErrand : AutopilotErrand
{
    private const float OnSpot = 1.5f;
    private const float StepOff = 4f;

    private readonly SceneObject _bell = new("Bell Spot");
    private readonly IslandRoute _route = new();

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
        if (MathUtil.FlatDistance(spot, view.At) > OnSpot) return _route.Towards(view, spot);
        return spot + new Vector3(StepOff, 0f, 0f);
    }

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

/// <summary>
/// The stick walks straight, and walls stand between the islands except at their gates: a goal on
/// another island is reached gate by gate along the chain the gates make (the farm before island 1).
/// </summary>
public sealed class IslandRoute
{
    private const float AtGate = 1.5f;

    // The gates of a bought island are put away, but their places still mark the way through.
    private Scene? _scene;
    private List<GateController> _gates = new();
    // Every walkable tile with the island it belongs to (0 for the farm): the tile nearest a point holds it.
    private Vector3[] _tiles = [];
    private int[] _tileIsland = [];

    /// <summary>Where to walk now to reach <paramref name="target"/>: the target itself, or the next gate on the way.</summary>
    public Vector3 Towards(AutopilotView view, Vector3 target)
    {
        if (view.Scene != _scene) Learn(view.Scene);
        var islands = view.All<IslandController>();
        var from = On(view.At);
        var to = On(target);
        if (from == to || (from <= 1 && to <= 1)) return target;
        var gates = _gates;
        // Back through the gate that sold this island (its tile belongs to the island before), or out
        // through this island's own gate (island 1's from the farm).
        var gate = to < from ? Opening(gates, from) : Opening(gates, Math.Max(from, 1) + 1);
        if (gate == null) return target;
        var beyond = to < from ? Island(islands, from - 1) : gate.islandToOpen;
        if (beyond == null) return target;
        var passage = gate.Transform.Position;
        var side = beyond.Transform.Position;
        // At the gate or through it already (the islands meet right there): on to the island beyond.
        var through = MathUtil.FlatDistance(view.At, side) <= MathUtil.FlatDistance(passage, side) + AtGate;
        if (!through) return passage;
        var beyondId = beyond.newData.dataId;
        return beyondId == to ? target : side;
    }

    private static IslandController? Island(IReadOnlyList<IslandController> islands, int id)
    {
        for (var i = 0; i < islands.Count; i++)
            if (islands[i].newData.dataId == id) return islands[i];
        return null;
    }

    private static GateController? Opening(IReadOnlyList<GateController> gates, int islandId)
    {
        for (var i = 0; i < gates.Count; i++)
            if (gates[i].islandToOpen is { } island && island.newData.dataId == islandId) return gates[i];
        return null;
    }

    private void Learn(Scene? scene)
    {
        _scene = scene;
        _gates = scene?.FindObjectsOfType<GateController>(includeInactive: true) ?? new List<GateController>();
        var surfaces = scene?.FindObjectsOfType<NavMeshSurface>(includeInactive: true) ?? new List<NavMeshSurface>();
        _tiles = new Vector3[surfaces.Count];
        _tileIsland = new int[surfaces.Count];
        for (var i = 0; i < surfaces.Count; i++)
        {
            _tiles[i] = surfaces[i].Transform.Position;
            _tileIsland[i] = surfaces[i].GetComponentInParent<IslandController>(true)?.newData.dataId ?? 0;
        }
    }

    /// <summary>The island holding the tile nearest <paramref name="at"/>; 0 for the farm.</summary>
    private int On(Vector3 at)
    {
        var best = 0;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < _tiles.Length; i++)
        {
            var d = MathUtil.FlatDistance(_tiles[i], at);
            if (d < bestDistance) { bestDistance = d; best = _tileIsland[i]; }
        }
        return best;
    }
}
