using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.Physics;

namespace Isleherd.Game;

/// <summary>
/// The way round the buildings that stand on the walkable ground (the barn's walls, the houses): the
/// ground's mesh does not know of them, so a leg the mesh plans straight can run into one. When it does,
/// he goes from corner to corner of their footprints, grown by his clearance, by the shortest way that
/// keeps to the ground. Pressing against a wall and sliding along it found no way out of the nook
/// behind the barn (between its back wall, the seed house and the farmer's house): he went round in it
/// for the rest of the hour.
/// </summary>
internal sealed class SolidDetour
{
    private const int ReplanFrames = 20;
    private const float TargetMoved = 1f;
    private const float Reached = 0.6f;
    // Turning points stand this far off a footprint's sides; a leg keeps this far from every footprint.
    private const float Clearance = 0.9f, Body = 0.45f;
    // Buildings farther than this from both ends of a leg are left out.
    private const float Around = 12f;

    private readonly List<Collider> _near = new();
    // Footprints on the ground (four corners each), grown by Body, and the turning points round them.
    private readonly List<Vector2> _corners = new();
    private readonly List<Vector2> _nodes = new();
    private readonly List<float> _cost = new();
    private readonly List<int> _from = new();
    private readonly List<bool> _done = new();
    private readonly List<Vector3> _way = new();
    private Vector3 _to;
    private int _age = ReplanFrames;
    private int _next;

    /// <summary>Where to head on the leg from <paramref name="from"/> to <paramref name="to"/>: a turning point round the buildings in the way, or <paramref name="to"/> itself.</summary>
    public Vector3 Via(Scene scene, GameObject walker, Vector3 from, Vector3 to)
    {
        if (++_age >= ReplanFrames || Vector3.DistanceSquared(to, _to) > TargetMoved * TargetMoved)
        {
            _age = 0;
            _to = to;
            Plan(scene, walker, from, to);
        }
        while (_next < _way.Count && MathUtil.FlatDistance(_way[_next], from) < Reached) _next++;
        return _next < _way.Count ? _way[_next] : to;
    }

    private void Plan(Scene scene, GameObject walker, Vector3 from, Vector3 to)
    {
        _way.Clear();
        _next = 0;
        Footprints(scene, walker, from, to);
        var a = Flat(from);
        var b = Flat(to);
        if (Clear(a, b)) return;
        var navigation = scene.GetSystem<NavigationWorld>();
        _nodes.Clear();
        _nodes.Add(a);
        for (var box = 0; box < _corners.Count; box += 4)
        {
            var middle = (_corners[box] + _corners[box + 1] + _corners[box + 2] + _corners[box + 3]) / 4f;
            for (var k = 0; k < 4; k++)
            {
                var c = _corners[box + k];
                var out_ = c - middle;
                if (out_.LengthSquared() < 1e-6f) continue;
                // Grown from Body to Clearance along the corner's diagonal (the footprints are rectangles).
                var node = c + Vector2.Normalize(out_) * ((Clearance - Body) * MathF.Sqrt(2f));
                if (Inside(node) || !navigation.IsOnMesh(new Vector3(node.X, from.Y, node.Y))) continue;
                _nodes.Add(node);
            }
        }
        _nodes.Add(b);
        // Shortest way over the turning points (few: the buildings near one leg), in index order on ties.
        var n = _nodes.Count;
        _cost.Clear(); _from.Clear(); _done.Clear();
        for (var i = 0; i < n; i++) { _cost.Add(i == 0 ? 0f : float.PositiveInfinity); _from.Add(-1); _done.Add(false); }
        while (true)
        {
            var u = -1;
            for (var i = 0; i < n; i++)
                if (!_done[i] && float.IsFinite(_cost[i]) && (u < 0 || _cost[i] < _cost[u])) u = i;
            if (u < 0 || u == n - 1) break;
            _done[u] = true;
            for (var v = 1; v < n; v++)
            {
                if (_done[v]) continue;
                var step = Vector2.Distance(_nodes[u], _nodes[v]);
                if (_cost[u] + step >= _cost[v]) continue;
                if (!Clear(_nodes[u], _nodes[v])) continue;
                if (navigation.Raycast(new Vector3(_nodes[u].X, from.Y, _nodes[u].Y), new Vector3(_nodes[v].X, from.Y, _nodes[v].Y), out _)) continue;
                _cost[v] = _cost[u] + step;
                _from[v] = u;
            }
        }
        if (_from[n - 1] < 0) return;
        for (var i = _from[n - 1]; i > 0; i = _from[i]) _way.Add(new Vector3(_nodes[i].X, to.Y, _nodes[i].Y));
        _way.Reverse();
    }

    // The footprints of the solid boxes near the leg that are not shore walls (those the mesh's outline knows).
    private void Footprints(Scene scene, GameObject walker, Vector3 from, Vector3 to)
    {
        _corners.Clear();
        var physics = scene.GetSystem<PhysicsWorld>();
        var middle = (from + to) / 2f;
        var radius = MathUtil.FlatDistance(from, to) / 2f + Around;
        physics.OverlapSphere(middle with { Y = from.Y + 0.5f }, radius, _near, physics.GetCollisionMask(walker.Layer), includeTriggers: false);
        foreach (var solid in _near)
        {
            if (solid is not BoxCollider box || solid.GameObject.Layer == Scenes.WorldBuilder.WallLayer || solid.Transform.IsChildOf(walker.Transform)) continue;
            var h = box.Size / 2f;
            var c0 = Flat(solid.Transform.TransformPoint(box.Center + new Vector3(-h.X, 0, -h.Z)));
            var c1 = Flat(solid.Transform.TransformPoint(box.Center + new Vector3(h.X, 0, -h.Z)));
            var c2 = Flat(solid.Transform.TransformPoint(box.Center + new Vector3(h.X, 0, h.Z)));
            var c3 = Flat(solid.Transform.TransformPoint(box.Center + new Vector3(-h.X, 0, h.Z)));
            var mid = (c0 + c1 + c2 + c3) / 4f;
            // Grown by Body along each side.
            var ex = Vector2.Normalize(c1 - c0);
            var ez = Vector2.Normalize(c3 - c0);
            if (!float.IsFinite(ex.X) || !float.IsFinite(ez.X)) continue;
            var hx = Vector2.Distance(c0, c1) / 2f + Body;
            var hz = Vector2.Distance(c0, c3) / 2f + Body;
            _corners.Add(mid - ex * hx - ez * hz);
            _corners.Add(mid + ex * hx - ez * hz);
            _corners.Add(mid + ex * hx + ez * hz);
            _corners.Add(mid - ex * hx + ez * hz);
        }
    }

    private bool Inside(Vector2 p)
    {
        for (var box = 0; box < _corners.Count; box += 4)
            if (InQuad(p, box, 0f)) return true;
        return false;
    }

    // Whether the segment keeps out of every grown footprint; of one that an end stands in (pressed against
    // its wall, a spot close beside it), out of the footprint as built.
    private bool Clear(Vector2 a, Vector2 b)
    {
        for (var box = 0; box < _corners.Count; box += 4)
        {
            var shrink = InQuad(a, box, 0f) || InQuad(b, box, 0f) ? Body : 0f;
            if (Crosses(a, b, box, shrink)) return false;
        }
        return true;
    }

    private bool InQuad(Vector2 p, int box, float shrink)
    {
        var (c0, c1, c3) = (_corners[box], _corners[box + 1], _corners[box + 3]);
        var ex = c1 - c0;
        var ez = c3 - c0;
        var lx = ex.Length();
        var lz = ez.Length();
        var d = p - c0;
        var u = Vector2.Dot(d, ex) / lx;
        var v = Vector2.Dot(d, ez) / lz;
        return u > shrink && u < lx - shrink && v > shrink && v < lz - shrink;
    }

    // Segment against a rectangle: in its own axes, the slab test.
    private bool Crosses(Vector2 a, Vector2 b, int box, float shrink)
    {
        var (c0, c1, c3) = (_corners[box], _corners[box + 1], _corners[box + 3]);
        var ex = c1 - c0;
        var ez = c3 - c0;
        var lx = ex.Length();
        var lz = ez.Length();
        ex /= lx;
        ez /= lz;
        var pa = new Vector2(Vector2.Dot(a - c0, ex), Vector2.Dot(a - c0, ez));
        var pb = new Vector2(Vector2.Dot(b - c0, ex), Vector2.Dot(b - c0, ez));
        var t0 = 0f;
        var t1 = 1f;
        return Slab(pa.X, pb.X, shrink, lx - shrink, ref t0, ref t1) && Slab(pa.Y, pb.Y, shrink, lz - shrink, ref t0, ref t1) && t1 - t0 > 1e-4f;
    }

    private static bool Slab(float a, float b, float min, float max, ref float t0, ref float t1)
    {
        var d = b - a;
        if (MathF.Abs(d) < 1e-6f) return a > min && a < max;
        var ta = (min - a) / d;
        var tb = (max - a) / d;
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 < t1;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);
}
