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
    private readonly List<Collider> _near = new();
    private Vector3 _goal;
    private int _age = ReplanFrames;
    private int _meshVersion = -1;
    private int _corner;
    private bool _planned;
    private Vector3 _lean;
    private int _feelAge = FeelFrames;

    /// <summary>Where to head next on the way from <paramref name="from"/> to <paramref name="goal"/>: the next turning point, or the goal itself.</summary>
    public Vector3 Next(Scene scene, Vector3 from, Vector3 goal)
    {
        var navigation = scene.GetSystem<NavigationWorld>();
        if (++_age >= ReplanFrames || navigation.MeshVersion != _meshVersion || Vector3.DistanceSquared(goal, _goal) > GoalMoved * GoalMoved)
        {
            _age = 0;
            _goal = goal;
            _corner = 1;
            _planned = navigation.CalculatePath(from, goal, _path);
            _meshVersion = navigation.MeshVersion;
        }
        if (!_planned) return goal;
        var corners = _path.Corners;
        while (_corner < corners.Length - 1 && MathUtil.Flat(Turn(corners, _corner) - from).Length() < CornerReached) _corner++;
        return _corner < corners.Length - 1 ? Turn(corners, _corner) : goal;
    }

    /// <summary>The flat direction to walk towards <paramref name="point"/>, leaning away from the solids right beside <paramref name="walker"/>.</summary>
    public Vector3 Steer(Scene scene, GameObject walker, Vector3 point)
    {
        var at = walker.Transform.Position;
        var way = MathUtil.Flat(point - at);
        if (way.LengthSquared() < 1e-6f) return Vector3.Zero;
        way = Vector3.Normalize(way);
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
        return way + lean;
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
