using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;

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

    private readonly NavMeshPath _path = new();
    private Vector3 _goal;
    private int _age = int.MaxValue;
    private int _meshVersion = -1;
    private int _corner;
    private bool _planned;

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
