using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.Physics;

namespace Isleherd.Game;

/// <summary>
/// The way to a goal over the walkable ground, so that the herdsman goes round a shore and over the
/// crossing between two pieces of land instead of pressing against a wall on the straight line. The way
/// is planned again every few frames, when the goal moves and when the ground changes (an island rises).
/// </summary>
public sealed class AutopilotRoute
{
    private const int ReplanFrames = 20;
    private const float GoalMoved = 1f;
    private const float CornerReached = 0.6f;
    // Turning points lie on the very corner of the ground, where the walls meet; he aims this far outside the bend.
    private const float CornerClearance = 0.8f;

    // Walls stand on the very edge of the walkable ground, where a planned way may run; he leans away
    // from any solid closer than this, so he rounds a wall's end instead of catching on it.
    private const float WallFeel = 1.3f;
    // Feeling for walls asks every volume of the scene, so it is done every few frames; he moves a
    // fraction of a metre in between.
    private const int FeelFrames = 4;

    private readonly NavMeshPath _path = new();
    private readonly SolidDetour _detour = new();
    private readonly List<Collider> _near = new();
    private Vector3 _goal;
    private int _age = ReplanFrames;
    private int _meshVersion = -1;
    private int _corner;
    private bool _planned;
    private Vector3 _lean;
    private int _feelAge = FeelFrames;

    // Pressed flat against a solid that the ground's mesh does not know of (a building stands on the
    // mesh), the lean cancels the stick: after this long without moving he walks along the solid's face
    // for a while, to the side nearer his way, then heads for the goal again.
    private const int StuckFrames = 30;
    private const float StillPerFrame = 0.02f;
    private const int SlideFrames = 80;
    private Vector3 _lastAt;
    private int _lastFrame = -2;
    private int _still;
    private int _sliding;
    private Vector3 _slide;
    private bool _flip;
    private Vector3 _wall;

    /// <summary>Where <paramref name="walker"/> heads next on the way to <paramref name="goal"/>: the next turning point (round the buildings in the way), or the goal itself.</summary>
    public Vector3 Next(Scene scene, GameObject walker, Vector3 goal)
    {
        var from = walker.Transform.Position;
        var navigation = scene.GetSystem<NavigationWorld>();
        if (++_age >= ReplanFrames || navigation.MeshVersion != _meshVersion || Vector3.DistanceSquared(goal, _goal) > GoalMoved * GoalMoved)
        {
            _age = 0;
            _goal = goal;
            _corner = 1;
            _planned = navigation.CalculatePath(from, goal, _path);
            _meshVersion = navigation.MeshVersion;
        }
        if (!_planned) return _detour.Via(scene, walker, from, goal);
        var corners = _path.Corners;
        while (_corner < corners.Length - 1 && MathUtil.Flat(Turn(corners, _corner) - from).Length() < CornerReached) _corner++;
        return _detour.Via(scene, walker, from, _corner < corners.Length - 1 ? Turn(corners, _corner) : goal);
    }

    /// <summary>The flat direction to walk towards <paramref name="point"/>, leaning away from the solids right beside <paramref name="walker"/>.</summary>
    public Vector3 Steer(Scene scene, GameObject walker, Vector3 point)
    {
        var at = walker.Transform.Position;
        var way = MathUtil.Flat(point - at);
        if (way.LengthSquared() < 1e-6f) return Vector3.Zero;
        way = Vector3.Normalize(way);
        if (Stuck(scene, at, way) is { } slide) return slide;
        if (++_feelAge < FeelFrames) return way + _lean;
        _feelAge = 0;
        var physics = scene.GetSystem<PhysicsWorld>();
        var waist = at + new Vector3(0, 0.5f, 0);
        physics.OverlapSphere(waist, WallFeel, _near, physics.GetCollisionMask(walker.Layer), includeTriggers: false);
        var lean = Vector3.Zero;
        foreach (var solid in _near)
        {
            if (solid.Transform.IsChildOf(walker.Transform)) continue;
            var away = MathUtil.Flat(waist - solid.ClosestPoint(waist));
            var distance = away.Length();
            if (distance < 1e-4f || distance >= WallFeel) continue;
            lean += away / distance * ((WallFeel - distance) / WallFeel);
        }
        _lean = lean;
        _wall = lean;
        return way + lean;
    }

    private Vector3? Stuck(Scene scene, Vector3 at, Vector3 way)
    {
        var frame = scene.Loop.Time.FrameCount;
        // Steered in the frame before: otherwise he stood still on purpose in between.
        var steady = frame == _lastFrame + 1;
        _still = steady && MathUtil.FlatDistance(at, _lastAt) < StillPerFrame ? _still + 1 : 0;
        _lastAt = at;
        _lastFrame = frame;
        if (!steady) _sliding = 0;
        if (_sliding > 0)
        {
            _sliding--;
            return _slide;
        }
        if (_still < StuckFrames || _wall.LengthSquared() < 1e-6f) return null;
        _still = 0;
        var normal = Vector3.Normalize(_wall);
        var along = Vector3.Cross(Vector3.UnitY, normal);
        var toward = Vector3.Dot(along, way);
        // Head-on there is no nearer side; try the other one than last time.
        if (MathF.Abs(toward) < 0.2f) { if (_flip) along = -along; _flip = !_flip; }
        else if (toward < 0) along = -along;
        _slide = along + normal * 0.3f;
        _sliding = SlideFrames;
        return _slide;
    }

    private static Vector3 Turn(ReadOnlySpan<Vector3> corners, int i)
    {
        var c = corners[i];
        var inward = MathUtil.Flat(c - corners[i - 1]);
        var outward = MathUtil.Flat(corners[i + 1] - c);
        if (inward.LengthSquared() < 1e-6f || outward.LengthSquared() < 1e-6f) return c;
        var away = Vector3.Normalize(inward) - Vector3.Normalize(outward);
        return away.LengthSquared() < 1e-6f ? c : c + Vector3.Normalize(away) * CornerClearance;
    }
}
