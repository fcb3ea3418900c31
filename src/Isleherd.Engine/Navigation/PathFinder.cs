using System.Numerics;

namespace Isleherd.Engine.Navigation;

/// <summary>
/// Path planning on a <see cref="NavMesh"/>: A* over polygons (costs measured between portal
/// midpoints) for the corridor, then the funnel algorithm to pull it into straight corners.
/// Scratch space is kept between queries, so a query allocates nothing once warmed up.
/// </summary>
public sealed class PathFinder
{
    private readonly NavMesh _mesh;
    private int[] _stamp = Array.Empty<int>();
    private int[] _parent = Array.Empty<int>();
    private int[] _heapIndex = Array.Empty<int>();
    private float[] _g = Array.Empty<float>();
    private float[] _f = Array.Empty<float>();
    private bool[] _closed = Array.Empty<bool>();
    private Vector3[] _entry = Array.Empty<Vector3>();
    private int[] _heap = Array.Empty<int>();
    private int _heapCount;
    private int _queryStamp;
    private int[] _reverse = Array.Empty<int>();

    public PathFinder(NavMesh mesh) => _mesh = mesh;

    /// <summary>
    /// Finds the corridor of polygons from <paramref name="startPoly"/> towards <paramref name="goal"/>
    /// and writes it to <paramref name="corridor"/> (grown when needed). When the goal polygon cannot be
    /// reached, the corridor leads to the visited polygon nearest the goal and <paramref name="end"/> is
    /// that polygon's point closest to the goal.
    /// </summary>
    public int FindCorridor(int startPoly, Vector3 start, int goalPoly, Vector3 goal, ref int[] corridor, int offset, out Vector3 end, out bool partial)
    {
        var m = _mesh;
        Prepare(m.PolyCount);
        var stamp = ++_queryStamp;
        if (stamp == int.MaxValue) { Array.Clear(_stamp); _queryStamp = stamp = 1; }

        _heapCount = 0;
        Open(startPoly, stamp, -1, 0f, start, Vector3.Distance(start, goal));
        var best = startPoly;
        var bestH = Vector3.Distance(start, goal);
        var found = startPoly == goalPoly;
        while (!found && _heapCount > 0)
        {
            var cur = Pop();
            _closed[cur] = true;
            if (cur == goalPoly) { found = true; best = cur; break; }
            var from = _entry[cur];
            for (var l = m.LinkStart[cur]; l < m.LinkStart[cur + 1]; l++)
            {
                var nb = m.LinkTo[l];
                var fresh = _stamp[nb] != stamp;
                if (!fresh && _closed[nb]) continue;
                var mid = EntryPoint(from, goal, m.LinkLeft[l], m.LinkRight[l]);
                var g = _g[cur] + Vector3.Distance(from, mid);
                var h = Vector3.Distance(mid, goal);
                if (nb == goalPoly) { g += h; h = 0f; }
                if (fresh) Open(nb, stamp, cur, g, mid, g + h);
                else if (g < _g[nb])
                {
                    _g[nb] = g; _f[nb] = g + h; _parent[nb] = cur; _entry[nb] = mid;
                    Up(_heapIndex[nb]);
                }
                else continue;
                if (h < bestH) { bestH = h; best = nb; }
            }
        }
        if (found) best = goalPoly;
        partial = !found;

        var n = 0;
        for (var p = best; p >= 0; p = _parent[p])
        {
            if (n == _reverse.Length) Array.Resize(ref _reverse, Math.Max(32, n * 2));
            _reverse[n++] = p;
        }
        if (corridor.Length < offset + n + 8) Array.Resize(ref corridor, (offset + n) * 2 + 8);
        for (var i = 0; i < n; i++) corridor[offset + i] = _reverse[n - 1 - i];
        end = found ? goal : m.ClosestPoint(best, goal);
        return n;
    }

    /// <summary>
    /// String-pulls the corridor from <paramref name="start"/> to <paramref name="end"/>, writing at most
    /// <paramref name="corners"/>.Length corners (the start excluded, the end included when reached).
    /// Returns the count; <paramref name="reachedEnd"/> tells whether the last one is the end.
    /// </summary>
    public int StringPull(Vector3 start, ReadOnlySpan<int> corridor, Vector3 end, Span<Vector3> corners, out bool reachedEnd)
    {
        var m = _mesh;
        var max = corners.Length;
        var count = 0;
        reachedEnd = false;
        if (max == 0) return 0;
        var portals = corridor.Length - 1;
        Vector3 apex = start, left = start, right = start;
        int leftIdx = 0, rightIdx = 0;
        for (var i = 0; i <= portals; i++)
        {
            Vector3 pl, pr;
            if (i < portals)
            {
                var l = m.FindLink(corridor[i], corridor[i + 1]);
                if (l < 0) { pl = pr = end; i = portals; }
                else { pl = m.LinkLeft[l]; pr = m.LinkRight[l]; }
            }
            else { pl = pr = end; }

            if (Area(apex, right, pr) >= 0f)
            {
                if (Same(apex, right) || Area(apex, left, pr) < 0f) { right = pr; rightIdx = i; }
                else
                {
                    if (!Same(left, start) || count > 0) corners[count++] = left;
                    if (count == max) return count;
                    apex = left; var k = leftIdx;
                    right = apex; rightIdx = k;
                    i = k;
                    continue;
                }
            }
            if (Area(apex, left, pl) <= 0f)
            {
                if (Same(apex, left) || Area(apex, right, pl) > 0f) { left = pl; leftIdx = i; }
                else
                {
                    if (!Same(right, start) || count > 0) corners[count++] = right;
                    if (count == max) return count;
                    apex = right; var k = rightIdx;
                    left = apex; leftIdx = k;
                    i = k;
                    continue;
                }
            }
        }
        if (count == 0 || !Same(corners[count - 1], end)) corners[count++] = end;
        reachedEnd = true;
        return count;
    }

    /// <summary>Plans a whole path into <paramref name="path"/>; false when either end is too far from the mesh.</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        path.Clear();
        if (!_mesh.SamplePosition(from, _mesh.VerticalTolerance, out var s)) return false;
        if (!_mesh.SampleWidening(to, _mesh.VerticalTolerance, out var g)) return false;
        var n = FindCorridor(s.Polygon, s.Position, g.Polygon, g.Position, ref path.PolyBuffer, 0, out var end, out var partial);
        path.PolygonCount = n;
        var onGoal = !partial && Vector3.DistanceSquared(MathUtil.Flat(g.Position), MathUtil.Flat(to)) < 1e-6f;
        path.CornerBuffer[0] = s.Position;
        while (true)
        {
            var written = StringPull(s.Position, path.PolyBuffer.AsSpan(0, n), end, path.CornerBuffer.AsSpan(1), out var reached);
            if (reached) { path.CornerCount = written + 1; break; }
            Array.Resize(ref path.CornerBuffer, path.CornerBuffer.Length * 2);
        }
        path.Status = onGoal ? PathStatus.Complete : PathStatus.Partial;
        return true;
    }

    // Where the straight way from `from` to the goal crosses the portal, kept off its very ends;
    // costs measured through these points pick far better corridors than portal midpoints do.
    private static Vector3 EntryPoint(Vector3 from, Vector3 goal, Vector3 left, Vector3 right)
    {
        var ex = left.X - right.X; var ez = left.Z - right.Z;
        var dx = goal.X - from.X; var dz = goal.Z - from.Z;
        var den = dx * ez - dz * ex;
        float t;
        if (MathF.Abs(den) < 1e-9f) t = 0.5f;
        else t = (dx * (from.Z - right.Z) - dz * (from.X - right.X)) / den;
        t = Math.Clamp(t, 0.01f, 0.99f);
        return right + (left - right) * t;
    }

    // Twice the signed area of a, b, c in the ground plane: positive when c lies left of a->b.
    internal static float Area(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    private static bool Same(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X; var dz = a.Z - b.Z;
        return dx * dx + dz * dz < 1e-8f;
    }

    private void Prepare(int n)
    {
        if (_stamp.Length >= n) return;
        var size = Math.Max(n, 64);
        _stamp = new int[size]; _parent = new int[size]; _heapIndex = new int[size];
        _g = new float[size]; _f = new float[size]; _closed = new bool[size];
        _entry = new Vector3[size]; _heap = new int[size];
        _queryStamp = 0;
    }

    private void Open(int poly, int stamp, int parent, float g, Vector3 entry, float f)
    {
        _stamp[poly] = stamp; _parent[poly] = parent; _g[poly] = g; _f[poly] = f;
        _entry[poly] = entry; _closed[poly] = false;
        _heap[_heapCount] = poly; _heapIndex[poly] = _heapCount;
        Up(_heapCount++);
    }

    private int Pop()
    {
        var top = _heap[0];
        var last = _heap[--_heapCount];
        if (_heapCount > 0) { _heap[0] = last; _heapIndex[last] = 0; Down(0); }
        return top;
    }

    private void Up(int i)
    {
        var node = _heap[i];
        var f = _f[node];
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            var pn = _heap[parent];
            if (_f[pn] <= f) break;
            _heap[i] = pn; _heapIndex[pn] = i;
            i = parent;
        }
        _heap[i] = node; _heapIndex[node] = i;
    }

    private void Down(int i)
    {
        var node = _heap[i];
        var f = _f[node];
        while (true)
        {
            var c = 2 * i + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _f[_heap[c + 1]] < _f[_heap[c]]) c++;
            var cn = _heap[c];
            if (_f[cn] >= f) break;
            _heap[i] = cn; _heapIndex[cn] = i;
            i = c;
        }
        _heap[i] = node; _heapIndex[node] = i;
    }
}
