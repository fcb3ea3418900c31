/*
 * Collects convex polygons through AddPolygon and, on Build, writes them into a NavMesh as flat
 * arrays: planes, a lookup grid, links and walls. The stages run in a fixed order because each
 * reads the one before: PlaneOf sets the bounds that BuildGrid files by, BuildLinks finds
 * candidate pairs through the grid, and BuildWalls takes as wall whatever the links leave
 * uncovered. Variable-length lists are stored as start offsets, so the items of entry i run from
 * start[i] up to, but not including, start[i + 1]. The scratch lists and arrays are fields shared
 * by the stages, so one builder can run only one Build at a time.
 */
using System.Numerics;

namespace Isleherd.Engine.Navigation;

/// <summary>
/// Turns a set of convex walkable polygons into a <see cref="NavMesh"/>: fixes their winding, finds
/// the edges that lie on each other (shared or partly overlapping, within a weld tolerance) and
/// links the polygons there, and files the polygons in a grid.
/// </summary>
public sealed class NavMeshBuilder
{
    private readonly List<Vector3> _verts = new();
    /// <summary>
    /// Offsets into _verts, one per polygon plus a closing one. The leading 0 must be present even
    /// when empty, since PolygonCount is the entry count minus one.
    /// </summary>
    private readonly List<int> _starts = new() { 0 };
    private readonly List<(int From, int To, int Edge, Vector3 Left, Vector3 Right)> _links = new();
    /// <summary>
    /// Scratch that BuildGrid fills with counts per cell and then write positions, and that
    /// BuildLinks and BuildWalls reuse for write positions per polygon; nothing in it lasts from
    /// one stage to the next.
    /// </summary>
    private int[] _cellCount = Array.Empty<int>();
    /// <summary>
    /// Stamp per polygon that keeps one spread over several cells from being handled twice. Stamps
    /// are index + 1, so the cleared value 0 means not yet seen.
    /// </summary>
    private int[] _seen = Array.Empty<int>();
    private readonly List<(float Lo, float Hi)> _spans = new();
    private readonly List<Vector3> _wallA = new(), _wallB = new();
    /// <summary>
    /// Pairs of a polygon and a wall near it, gathered wall by wall and regrouped by polygon at the
    /// end of BuildWalls.
    /// </summary>
    private readonly List<(int Poly, int Wall)> _near = new();

    /// <summary>How far from a polygon its list of nearby walls reaches: more than the widest agent's radius.</summary>
    public const float WallReach = 1.5f;

    /// <summary>Largest distance between two edges that still counts as touching.</summary>
    public float WeldTolerance { get; set; } = 0.05f;

    /// <summary>Largest height difference across a joined edge.</summary>
    public float StepHeight { get; set; } = 0.4f;

    public int PolygonCount => _starts.Count - 1;

    public void Clear()
    {
        _verts.Clear();
        _starts.Clear();
        _starts.Add(0);
    }

    /// <summary>Adds one convex polygon in world space, in either winding; degenerate ones are dropped.</summary>
    public void AddPolygon(ReadOnlySpan<Vector3> points)
    {
        if (points.Length < 3) return;
        // Sums to twice the signed area seen from above. Its sign tells the winding and a value
        // near zero means a sliver or an upright polygon, which offers no ground to walk on.
        var area = 0f;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            area += NavMesh.Cross(points[j].X, points[j].Z, points[i].X, points[i].Z);
        if (MathF.Abs(area) < 1e-6f) return;
        // Storing every polygon with positive area gives them all one winding, on which MatchEdges
        // relies both to recognise touching edges and to tell left from right.
        if (area > 0f) for (var i = 0; i < points.Length; i++) _verts.Add(points[i]);
        else for (var i = points.Length - 1; i >= 0; i--) _verts.Add(points[i]);
        _starts.Add(_verts.Count);
    }

    /// <summary>Fills <paramref name="mesh"/>, reusing its arrays when they are large enough.</summary>
    public void Build(NavMesh mesh)
    {
        var n = PolygonCount;
        mesh.PolyCount = n;
        mesh.VertStart = Fit(mesh.VertStart, n + 1);
        mesh.Verts = Fit(mesh.Verts, _verts.Count);
        for (var i = 0; i <= n; i++) mesh.VertStart[i] = _starts[i];
        for (var i = 0; i < _verts.Count; i++) mesh.Verts[i] = _verts[i];
        mesh.PlaneA = Fit(mesh.PlaneA, n); mesh.PlaneB = Fit(mesh.PlaneB, n); mesh.PlaneC = Fit(mesh.PlaneC, n);
        mesh.MinX = Fit(mesh.MinX, n); mesh.MinZ = Fit(mesh.MinZ, n); mesh.MaxX = Fit(mesh.MaxX, n); mesh.MaxZ = Fit(mesh.MaxZ, n);
        mesh.Centers = Fit(mesh.Centers, n);

        // With no polygons these bounds stay at their extreme start values; BuildGrid returns
        // before using them, and the size passed to it is 1 rather than 0 / 0.
        float gx0 = float.MaxValue, gz0 = float.MaxValue, gx1 = float.MinValue, gz1 = float.MinValue, sizeSum = 0f;
        for (var p = 0; p < n; p++)
        {
            PlaneOf(mesh, p);
            gx0 = MathF.Min(gx0, mesh.MinX[p]); gz0 = MathF.Min(gz0, mesh.MinZ[p]);
            gx1 = MathF.Max(gx1, mesh.MaxX[p]); gz1 = MathF.Max(gz1, mesh.MaxZ[p]);
            sizeSum += MathF.Max(mesh.MaxX[p] - mesh.MinX[p], mesh.MaxZ[p] - mesh.MinZ[p]);
        }
        BuildGrid(mesh, n, gx0, gz0, gx1, gz1, n == 0 ? 1f : sizeSum / n);
        BuildLinks(mesh, n);
        BuildWalls(mesh, n);
    }

    /// <summary>
    /// Returns the same array when it is large enough, otherwise a new, empty one of at least
    /// double the length. Old contents are not carried over, so callers must fill it again, and a
    /// result may be longer than asked: use the counts and start offsets, never the array's Length.
    /// </summary>
    private static T[] Fit<T>(T[] a, int n) => a.Length >= n ? a : new T[Math.Max(n, a.Length * 2)];

    /// <summary>
    /// Stores the polygon's bounds, the mean of its corners and its plane as height = A * x + B * z
    /// + C. The plane passes through that mean, so a slightly bent polygon gets an averaged
    /// surface.
    /// </summary>
    private static void PlaneOf(NavMesh m, int p)
    {
        var s = m.VertStart[p]; var e = m.VertStart[p + 1];
        // Newell's normal is robust for slightly non-planar input.
        var normal = Vector3.Zero;
        var centre = Vector3.Zero;
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        for (int i = s, j = e - 1; i < e; j = i++)
        {
            var a = m.Verts[j]; var b = m.Verts[i];
            normal.X += (a.Y - b.Y) * (a.Z + b.Z);
            normal.Y += (a.Z - b.Z) * (a.X + b.X);
            normal.Z += (a.X - b.X) * (a.Y + b.Y);
            centre += b;
            x0 = MathF.Min(x0, b.X); z0 = MathF.Min(z0, b.Z); x1 = MathF.Max(x1, b.X); z1 = MathF.Max(z1, b.Z);
        }
        centre /= e - s;
        m.Centers[p] = centre;
        m.MinX[p] = x0; m.MinZ[p] = z0; m.MaxX[p] = x1; m.MaxZ[p] = z1;
        // Without an upward part in the normal the divisions below would blow up, so the polygon
        // is treated as level at its mean height.
        if (MathF.Abs(normal.Y) < 1e-6f) { m.PlaneA[p] = 0; m.PlaneB[p] = 0; m.PlaneC[p] = centre.Y; return; }
        // Dividing by normal.Y cancels the normal's length and sign. A normal along (-0.5, 1, 0)
        // gives A = 0.5: the ground rises half a unit for each unit of x.
        m.PlaneA[p] = -normal.X / normal.Y;
        m.PlaneB[p] = -normal.Z / normal.Y;
        m.PlaneC[p] = centre.Y - m.PlaneA[p] * centre.X - m.PlaneB[p] * centre.Z;
    }

    private void BuildGrid(NavMesh m, int n, float x0, float z0, float x1, float z1, float typical)
    {
        if (n == 0)
        {
            m.GridX = 0; m.GridZ = 0; m.CellSize = 1; m.GridW = 1; m.GridH = 1;
            m.CellStart = Fit(m.CellStart, 2); m.CellStart[0] = 0; m.CellStart[1] = 0;
            return;
        }
        // The cell is about as wide as an average polygon, so each polygon falls in few cells.
        // Doubling it caps the grid's memory on wide, sparse ground: 1000 by 1000 with cell 1 goes
        // to 2 and then 4, where 62,500 cells pass the limit.
        var cell = MathF.Max(typical, 0.25f);
        while ((x1 - x0) / cell * ((z1 - z0) / cell) > 65536f) cell *= 2f;
        m.CellSize = cell;
        m.GridX = x0; m.GridZ = z0;
        // The small addition gives an extent that is an exact multiple of the cell one more
        // column: 10 wide with cell 2 makes 6, not 5. An extent of zero still gets one.
        m.GridW = Math.Max(1, (int)MathF.Ceiling((x1 - x0) / cell + 1e-4f));
        m.GridH = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / cell + 1e-4f));
        var cells = m.GridW * m.GridH;
        m.CellStart = Fit(m.CellStart, cells + 1);
        _cellCount = Fit(_cellCount, cells + 1);
        Array.Clear(_cellCount, 0, cells + 1);
        for (var p = 0; p < n; p++)
        {
            m.CellOf(m.MinX[p], m.MinZ[p], out var cx0, out var cz0);
            m.CellOf(m.MaxX[p], m.MaxZ[p], out var cx1, out var cz1);
            for (var cz = cz0; cz <= cz1; cz++)
            for (var cx = cx0; cx <= cx1; cx++)
                _cellCount[cz * m.GridW + cx]++;
        }
        var sum = 0;
        // Turns counts into start offsets, then leaves each cell's start in _cellCount as its
        // write position: counts 2, 0, 3 give starts 0, 2, 2 and a total of 5. The second pass
        // must visit exactly the cells the first one counted, or entries would run into the next
        // cell.
        for (var c = 0; c < cells; c++) { m.CellStart[c] = sum; sum += _cellCount[c]; _cellCount[c] = m.CellStart[c]; }
        m.CellStart[cells] = sum;
        m.CellPolys = Fit(m.CellPolys, sum);
        for (var p = 0; p < n; p++)
        {
            m.CellOf(m.MinX[p], m.MinZ[p], out var cx0, out var cz0);
            m.CellOf(m.MaxX[p], m.MaxZ[p], out var cx1, out var cz1);
            for (var cz = cz0; cz <= cz1; cz++)
            for (var cx = cx0; cx <= cx1; cx++)
                m.CellPolys[_cellCount[cz * m.GridW + cx]++] = p;
        }
    }

    private void BuildLinks(NavMesh m, int n)
    {
        _links.Clear();
        var tol = WeldTolerance;
        _seen = Fit(_seen, n);
        Array.Clear(_seen, 0, n);
        for (var p = 0; p < n; p++)
        {
            // Widened by the tolerance so that a neighbour across a small gap is found even when
            // it lies in the next cell.
            m.CellOf(m.MinX[p] - tol, m.MinZ[p] - tol, out var cx0, out var cz0);
            m.CellOf(m.MaxX[p] + tol, m.MaxZ[p] + tol, out var cx1, out var cz1);
            for (var cz = cz0; cz <= cz1; cz++)
            for (var cx = cx0; cx <= cx1; cx++)
            {
                var c = cz * m.GridW + cx;
                for (var k = m.CellStart[c]; k < m.CellStart[c + 1]; k++)
                {
                    var q = m.CellPolys[k];
                    // Taking only q above p handles each pair once; MatchEdges records both
                    // directions itself.
                    if (q <= p || _seen[q] == p + 1) continue;
                    _seen[q] = p + 1;
                    if (m.MinX[q] > m.MaxX[p] + tol || m.MaxX[q] < m.MinX[p] - tol || m.MinZ[q] > m.MaxZ[p] + tol || m.MaxZ[q] < m.MinZ[p] - tol) continue;
                    MatchEdges(m, p, q, tol);
                }
            }
        }

        m.LinkStart = Fit(m.LinkStart, n + 1);
        Array.Clear(m.LinkStart, 0, n + 1);
        // Counting one slot ahead lets the running sum below turn the counts into start offsets in
        // place.
        foreach (var l in _links) m.LinkStart[l.From + 1]++;
        for (var p = 0; p < n; p++) m.LinkStart[p + 1] += m.LinkStart[p];
        var count = _links.Count;
        m.LinkTo = Fit(m.LinkTo, count); m.LinkEdge = Fit(m.LinkEdge, count);
        m.LinkLeft = Fit(m.LinkLeft, count); m.LinkRight = Fit(m.LinkRight, count);
        _cellCount = Fit(_cellCount, n + 1);
        for (var p = 0; p < n; p++) _cellCount[p] = m.LinkStart[p];
        foreach (var l in _links)
        {
            var at = _cellCount[l.From]++;
            m.LinkTo[at] = l.To; m.LinkEdge[at] = l.Edge; m.LinkLeft[at] = l.Left; m.LinkRight[at] = l.Right;
        }
    }

    // Every stretch of an edge that no link covers is a wall; each polygon then lists the walls near it.
    private void BuildWalls(NavMesh m, int n)
    {
        _wallA.Clear(); _wallB.Clear();
        var tol = WeldTolerance;
        for (var p = 0; p < n; p++)
        {
            int ps = m.VertStart[p], pe = m.VertStart[p + 1];
            for (var i = ps; i < pe; i++)
            {
                var a = m.Verts[i];
                var b = m.Verts[i + 1 < pe ? i + 1 : ps];
                var len = MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z));
                if (len < 1e-5f) continue;
                // Gathers the parts of this edge covered by links, as distances from a. With
                // length 10 and links over 2..4 and 3..7, the sweep below leaves walls 0..2 and
                // 7..10.
                _spans.Clear();
                for (var l = m.LinkStart[p]; l < m.LinkStart[p + 1]; l++)
                {
                    if (m.LinkEdge[l] != i - ps) continue;
                    var t0 = Along(a, b, len, m.LinkLeft[l]);
                    var t1 = Along(a, b, len, m.LinkRight[l]);
                    _spans.Add((MathF.Min(t0, t1), MathF.Max(t0, t1)));
                }
                _spans.Sort();
                var from = 0f;
                foreach (var (lo, hi) in _spans)
                {
                    if (lo - from > tol) AddWall(a, b, len, from, lo);
                    // The maximum keeps a short span inside a longer one from moving the sweep
                    // back and opening a false gap.
                    from = MathF.Max(from, hi);
                }
                if (len - from > tol) AddWall(a, b, len, from, len);
            }
        }
        var w = _wallA.Count;
        m.WallCount = w;
        m.WallA = Fit(m.WallA, w); m.WallB = Fit(m.WallB, w);
        for (var k = 0; k < w; k++) { m.WallA[k] = _wallA[k]; m.WallB[k] = _wallB[k]; }

        _near.Clear();
        _seen = Fit(_seen, n);
        // Needed because stamps from BuildLinks are still there and would match wall numbers.
        Array.Clear(_seen, 0, n);
        for (var k = 0; k < w; k++)
        {
            var a = _wallA[k]; var b = _wallB[k];
            float x0 = MathF.Min(a.X, b.X) - WallReach, x1 = MathF.Max(a.X, b.X) + WallReach;
            float z0 = MathF.Min(a.Z, b.Z) - WallReach, z1 = MathF.Max(a.Z, b.Z) + WallReach;
            m.CellOf(x0, z0, out var cx0, out var cz0);
            m.CellOf(x1, z1, out var cx1, out var cz1);
            for (var cz = cz0; cz <= cz1; cz++)
            for (var cx = cx0; cx <= cx1; cx++)
            {
                var c = cz * m.GridW + cx;
                for (var q = m.CellStart[c]; q < m.CellStart[c + 1]; q++)
                {
                    var poly = m.CellPolys[q];
                    if (_seen[poly] == k + 1) continue;
                    _seen[poly] = k + 1;
                    // Compares boxes, not true distances, so the list can hold walls somewhat
                    // beyond WallReach; whoever reads it must still measure.
                    if (m.MinX[poly] > x1 || m.MaxX[poly] < x0 || m.MinZ[poly] > z1 || m.MaxZ[poly] < z0) continue;
                    _near.Add((poly, k));
                }
            }
        }
        m.NearStart = Fit(m.NearStart, n + 1);
        Array.Clear(m.NearStart, 0, n + 1);
        foreach (var (poly, _) in _near) m.NearStart[poly + 1]++;
        for (var p = 0; p < n; p++) m.NearStart[p + 1] += m.NearStart[p];
        m.NearWalls = Fit(m.NearWalls, _near.Count);
        _cellCount = Fit(_cellCount, n + 1);
        for (var p = 0; p < n; p++) _cellCount[p] = m.NearStart[p];
        // Walls in the order found, so that a rebuild of the same ground lists them the same way.
        foreach (var (poly, wall) in _near) m.NearWalls[_cellCount[poly]++] = wall;
    }

    /// <summary>
    /// Distance from a to the projection of p on the edge, measured in the XZ plane; len must be
    /// the edge's horizontal length and not zero.
    /// </summary>
    private static float Along(Vector3 a, Vector3 b, float len, Vector3 p) => ((p.X - a.X) * (b.X - a.X) + (p.Z - a.Z) * (b.Z - a.Z)) / len;

    private void AddWall(Vector3 a, Vector3 b, float len, float from, float to)
    {
        _wallA.Add(Vector3.Lerp(a, b, from / len));
        _wallB.Add(Vector3.Lerp(a, b, to / len));
    }

    /// <summary>
    /// Links p and q wherever an edge of one runs along an edge of the other, even over part of its
    /// length. A pair refused here for its height step gets no link, so BuildWalls turns that
    /// stretch into wall.
    /// </summary>
    private void MatchEdges(NavMesh m, int p, int q, float tol)
    {
        int ps = m.VertStart[p], pe = m.VertStart[p + 1], qs = m.VertStart[q], qe = m.VertStart[q + 1];
        for (var i = ps; i < pe; i++)
        {
            var a = m.Verts[i];
            var b = m.Verts[i + 1 < pe ? i + 1 : ps];
            var ux = b.X - a.X; var uz = b.Z - a.Z;
            var len = MathF.Sqrt(ux * ux + uz * uz);
            if (len < tol) continue;
            ux /= len; uz /= len;
            for (var j = qs; j < qe; j++)
            {
                var c = m.Verts[j];
                var d = m.Verts[j + 1 < qe ? j + 1 : qs];
                // Touching edges of two counter-clockwise polygons run opposite ways.
                if ((d.X - c.X) * ux + (d.Z - c.Z) * uz >= 0f) continue;
                // Both ends of q's edge must lie within the tolerance of the line through a and b,
                // which rules out edges that merely cross it or meet it at an angle.
                if (MathF.Abs(NavMesh.Cross(ux, uz, c.X - a.X, c.Z - a.Z)) > tol) continue;
                if (MathF.Abs(NavMesh.Cross(ux, uz, d.X - a.X, d.Z - a.Z)) > tol) continue;
                var tc = (c.X - a.X) * ux + (c.Z - a.Z) * uz;
                var td = (d.X - a.X) * ux + (d.Z - a.Z) * uz;
                // As the edges run opposite ways, td is below tc. With p's edge 0..10 and q's from
                // c at 12 to d at 4, the shared stretch is 4..10.
                var lo = MathF.Max(0f, MathF.Min(tc, td));
                var hi = MathF.Min(len, MathF.Max(tc, td));
                if (hi - lo <= tol) continue;
                var pLo = Vector3.Lerp(a, b, lo / len);
                var pHi = Vector3.Lerp(a, b, hi / len);
                // Finds the same two places on q's own edge, counted from d; the divisor is
                // positive because of the direction test above. In that example hi gives (10 - 4)
                // / 8 = 0.75 of the way to c.
                var qLo = Vector3.Lerp(d, c, (lo - td) / (tc - td));
                var qHi = Vector3.Lerp(d, c, (hi - td) / (tc - td));
                if (MathF.Abs(pLo.Y - qLo.Y) > StepHeight || MathF.Abs(pHi.Y - qHi.Y) > StepHeight) continue;
                // Leaving p over a->b the far end b is on the left; leaving q the other way round.
                _links.Add((p, q, i - ps, pHi, pLo));
                // Each link keeps the end points on the edge of the polygon being left, so the two
                // directions may differ in height by up to StepHeight. The edge number counts from
                // the polygon's first corner, as BuildWalls expects.
                _links.Add((q, p, j - qs, qLo, qHi));
            }
        }
    }
}
