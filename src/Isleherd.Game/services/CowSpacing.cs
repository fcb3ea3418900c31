using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using ZelkGames;

namespace Isleherd.Game;

/// <summary>
/// Measures how the cows of a scene stand: the deepest overlap of two bodies (in body widths, a body
/// being its agent's disc), the cows whose body hangs off walkable ground, and the penned cows outside
/// the pen's fence. One instance per checker; it keeps its buffers between frames.
/// </summary>
public sealed class CowSpacing
{
    /// <summary>Most two cows may overlap, as a share of their mean body width.</summary>
    public const float MaxOverlap = 0.1f;

    // Rim points tested for walkable ground, at the depth a tenth of a body width may hang over.
    private const int RimPoints = 8;
    private const float RimDepth = 1f - 2f * MaxOverlap;

    private readonly List<CowController> _ground = new();
    private int[] _order = Array.Empty<int>();
    private float[] _x = Array.Empty<float>();

    /// <summary>The deepest overlap found by the last <see cref="Measure"/>, in mean body widths, and its pair.</summary>
    public float WorstOverlap { get; private set; }
    public CowController? WorstA { get; private set; }
    public CowController? WorstB { get; private set; }

    /// <summary>A cow whose body hangs further off walkable ground than the bound, found by the last measure.</summary>
    public CowController? OffGround { get; private set; }

    /// <summary>A cow settled in the pen that stands outside its fence (its gate's mouth counted in).</summary>
    public CowController? OutOfPen { get; private set; }

    /// <summary>Measures the active cows of <paramref name="cows"/>.</summary>
    public void Measure(Scene scene, IReadOnlyList<CowController> cows)
    {
        _ground.Clear();
        var barn = MilkyHouseManager.Instance;
        foreach (var c in cows)
            // A cow on an island still rising (it cannot be taken yet) stands on ground that is still growing.
            if (c.GameObject.ActiveInHierarchy && c.canTake && !InStall(c, barn)) _ground.Add(c);
        MeasureOverlaps();
        MeasureGround(scene);
        MeasurePen();
    }

    // A cow the carrier has taken into a stall stands in its own bay, not among the others.
    // (It is off the mesh with its agent off, and holds no place of the line.)
    private static bool InStall(CowController c, MilkyHouseManager? barn)
    {
        if (c.state != CowStates.Milking || c._agent == null || c._agent.Enabled || barn == null) return false;
        var line = Math.Min(barn.points.Count, MilkyHouseManager.ApproachPoint);
        for (var i = 0; i < line; i++)
            if (barn.points[i].cowController == c) return false;
        return true;
    }

    /// <summary>How far two cows' bodies overlap, in their mean body width; below 0 they stand apart.</summary>
    public static float Overlap(CowController a, CowController b)
    {
        var ra = Radius(a);
        var rb = Radius(b);
        var d = MathUtil.FlatDistance(a.Transform.Position, b.Transform.Position);
        return (ra + rb - d) / (ra + rb);
    }

    public static float Radius(CowController c) => c._agent?.Radius ?? 0.5f;

    private void MeasureOverlaps()
    {
        WorstOverlap = float.NegativeInfinity;
        WorstA = WorstB = null;
        var n = _ground.Count;
        if (_order.Length < n)
        {
            _order = new int[n * 2];
            _x = new float[n * 2];
        }
        var maxR = 0f;
        for (var i = 0; i < n; i++)
        {
            _order[i] = i;
            _x[i] = _ground[i].Transform.Position.X;
            maxR = MathF.Max(maxR, Radius(_ground[i]));
        }
        // A sweep along x: only cows within two radii on x can touch.
        Array.Sort(_x, _order, 0, n);
        for (var i = 0; i < n; i++)
        {
            var a = _ground[_order[i]];
            for (var j = i + 1; j < n && _x[j] - _x[i] < 2f * maxR; j++)
            {
                var b = _ground[_order[j]];
                var o = Overlap(a, b);
                if (o > WorstOverlap) { WorstOverlap = o; WorstA = a; WorstB = b; }
            }
        }
    }

    private void MeasureGround(Scene scene)
    {
        OffGround = null;
        var nav = scene.GetSystem<NavigationWorld>();
        foreach (var c in _ground)
            if (!OnGround(nav, c.Transform.Position, Radius(c))) { OffGround = c; return; }
    }

    /// <summary>Whether a body of <paramref name="radius"/> at <paramref name="p"/> stands on walkable ground, hanging over by a tenth of its width at most.</summary>
    public static bool OnGround(NavigationWorld nav, Vector3 p, float radius)
    {
        if (!nav.IsOnMesh(p)) return false;
        var r = radius * RimDepth;
        for (var k = 0; k < RimPoints; k++)
        {
            var a = k * MathF.Tau / RimPoints;
            if (!nav.IsOnMesh(new Vector3(p.X + r * MathF.Cos(a), p.Y, p.Z + r * MathF.Sin(a)))) return false;
        }
        return true;
    }

    // A cow has settled in the pen when it stands still there (its speed set to nothing); one still
    // walking in, or walking back in after the crowd pushed it out, is on its way.
    private void MeasurePen()
    {
        OutOfPen = null;
        var barn = MilkyHouseManager.Instance;
        if (barn == null || !barn.HasPen) return;
        foreach (var c in _ground)
        {
            if (c.state != CowStates.Barn || c._agent is not { Speed: 0f }) continue;
            var at = c.Transform.Position;
            // The gate's mouth (two bodies beyond it, where cows leaving the pen may shove a settled one) counts as the pen.
            if (!barn.IsInsidePen(at) && !barn.IsInPenGate(at, 4f * Radius(c))) { OutOfPen = c; return; }
        }
    }

    private static string LinePlace(CowController c)
    {
        var barn = MilkyHouseManager.Instance;
        if (barn == null) return "";
        for (var i = 0; i < barn.points.Count; i++)
            if (barn.points[i].cowController == c) return $", line place {i}";
        return "";
    }

    /// <summary>One line on the last measure.</summary>
    public override string ToString()
        => $"worst overlap {WorstOverlap:0.000} of a body ({Describe(WorstA)} and {Describe(WorstB)}); off the ground: {Describe(OffGround)}; out of the pen: {Describe(OutOfPen)}";

    private static string Describe(CowController? c)
        => c == null ? "none" : $"{c.Name} ({c.state}{LinePlace(c)}{(c._agent is { Enabled: false } ? ", agent off" : "")}{(c._agent is { IsOnNavMesh: false } ? ", off mesh" : "")}{(c._agent is { } ag ? $", speed {ag.Speed} stopped {ag.IsStopped} q {ag.ObstacleAvoidance}" : "")} at {c.Transform.Position.X:0.00}, {c.Transform.Position.Z:0.00}, priority {c._agent?.AvoidancePriority})";
}
