using System.Numerics;

namespace Isleherd.Engine.Navigation;

/// <summary>
/// The built walkable mesh: convex polygons wound counter-clockwise seen from above, the links
/// between polygons that meet along an edge, and a uniform grid over them for point queries.
/// Everything lives in flat arrays so that queries allocate nothing.
/// </summary>
public sealed class NavMesh
{
    internal int PolyCount;
    /// <summary>
    /// Polygon p owns Verts from VertStart[p] up to but not including VertStart[p + 1], hence one
    /// entry more than there are polygons. LinkStart and CellStart work the same way.
    /// </summary>
    internal int[] VertStart = new int[1];
    internal Vector3[] Verts = Array.Empty<Vector3>();
    /// <summary>Per polygon its plane as y = A x + B z + C.</summary>
    internal float[] PlaneA = Array.Empty<float>(), PlaneB = Array.Empty<float>(), PlaneC = Array.Empty<float>();
    internal float[] MinX = Array.Empty<float>(), MinZ = Array.Empty<float>(), MaxX = Array.Empty<float>(), MaxZ = Array.Empty<float>();
    internal Vector3[] Centers = Array.Empty<Vector3>();

    internal int[] LinkStart = new int[1];
    internal int[] LinkTo = Array.Empty<int>();
    /// <summary>
    /// Edge number within the polygon being left, counted from its first vertex, not an index into
    /// Verts.
    /// </summary>
    internal int[] LinkEdge = Array.Empty<int>();
    /// <summary>Portal ends seen when leaving the polygon through the link.</summary>
    internal Vector3[] LinkLeft = Array.Empty<Vector3>(), LinkRight = Array.Empty<Vector3>();

    /// <summary>The mesh's outline: edge stretches that lead to no other polygon, each with the polygon inside it on its left.</summary>
    internal Vector3[] WallA = Array.Empty<Vector3>(), WallB = Array.Empty<Vector3>();
    internal int WallCount;
    /// <summary>Per polygon the walls within <see cref="NavMeshBuilder.WallReach"/> of it, as indices into the walls.</summary>
    internal int[] NearStart = new int[1];
    internal int[] NearWalls = Array.Empty<int>();

    internal float GridX, GridZ, CellSize = 1f;
    internal int GridW, GridH;
    internal int[] CellStart = new int[1];
    /// <summary>
    /// A polygon is listed in each cell its bounding box touches, so it can appear several times.
    /// Cells are numbered row by row as cz * GridW + cx.
    /// </summary>
    internal int[] CellPolys = Array.Empty<int>();

    private int[] _visit = Array.Empty<int>();
    private int _visitStamp;

    /// <summary>Vertical distance within which a point counts as standing on a polygon.</summary>
    public float VerticalTolerance { get; set; } = 1f;

    public int PolygonCount => PolyCount;

    /// <summary>
    /// Evaluates the polygon's plane without checking that the point lies inside it, so outside the
    /// outline the result is an extrapolation.
    /// </summary>
    public float HeightAt(int poly, float x, float z) => PlaneA[poly] * x + PlaneB[poly] * z + PlaneC[poly];

    internal bool ContainsXZ(int poly, float x, float z, float eps = 1e-4f)
    {
        if (x < MinX[poly] - eps || x > MaxX[poly] + eps || z < MinZ[poly] - eps || z > MaxZ[poly] + eps) return false;
        var s = VertStart[poly];
        var e = VertStart[poly + 1];
        // Starting from the last vertex makes the closing edge part of the loop.
        var a = Verts[e - 1];
        for (var i = s; i < e; i++)
        {
            var b = Verts[i];
            // The cross product is the distance from the edge times the edge length, so the
            // tolerance grows with the length too. A negative value means the point is on the
            // outer side of a counter-clockwise edge.
            if (Cross(b.X - a.X, b.Z - a.Z, x - a.X, z - a.Z) < -eps * MathF.Max(1f, MathF.Abs(b.X - a.X) + MathF.Abs(b.Z - a.Z))) return false;
            a = b;
        }
        return true;
    }

    internal static float Cross(float ax, float az, float bx, float bz) => ax * bz - az * bx;

    /// <summary>
    /// Points outside the grid are clamped to a border cell, so a caller that cares must test the
    /// bounds itself. The grid needs at least one cell each way, or Math.Clamp throws.
    /// </summary>
    internal void CellOf(float x, float z, out int cx, out int cz)
    {
        cx = Math.Clamp((int)MathF.Floor((x - GridX) / CellSize), 0, GridW - 1);
        cz = Math.Clamp((int)MathF.Floor((z - GridZ) / CellSize), 0, GridH - 1);
    }

    /// <summary>The polygon under <paramref name="p"/> within the vertical tolerance, the nearest in height; -1 if none.</summary>
    public int FindPolygon(Vector3 p) => FindPolygon(p, VerticalTolerance);

    internal int FindPolygon(Vector3 p, float verticalTolerance)
    {
        if (PolyCount == 0) return -1;
        if (p.X < GridX - 1e-3f || p.Z < GridZ - 1e-3f || p.X > GridX + GridW * CellSize + 1e-3f || p.Z > GridZ + GridH * CellSize + 1e-3f) return -1;
        CellOf(p.X, p.Z, out var cx, out var cz);
        var c = cz * GridW + cx;
        var best = -1;
        // Starting at the tolerance rejects floors too far away. With floors at heights 0 and 3, a
        // point at 2.6 and tolerance 1, the differences are 2.6 and 0.4, so the upper floor wins.
        var bestDy = verticalTolerance;
        for (var k = CellStart[c]; k < CellStart[c + 1]; k++)
        {
            var poly = CellPolys[k];
            if (!ContainsXZ(poly, p.X, p.Z)) continue;
            var dy = MathF.Abs(HeightAt(poly, p.X, p.Z) - p.Y);
            if (dy <= bestDy) { bestDy = dy; best = poly; }
        }
        return best;
    }

    /// <summary>The point of polygon <paramref name="poly"/> closest to <paramref name="p"/>.</summary>
    public Vector3 ClosestPoint(int poly, Vector3 p)
    {
        if (ContainsXZ(poly, p.X, p.Z, 0f)) return new Vector3(p.X, HeightAt(poly, p.X, p.Z), p.Z);
        var s = VertStart[poly];
        var e = VertStart[poly + 1];
        var best = Vector3.Zero;
        var bestD = float.MaxValue;
        var a = Verts[e - 1];
        for (var i = s; i < e; i++)
        {
            var b = Verts[i];
            var q = ClosestOnSegmentXZ(a, b, p);
            var dx = q.X - p.X; var dz = q.Z - p.Z;
            var d = dx * dx + dz * dz;
            if (d < bestD) { bestD = d; best = q; }
            a = b;
        }
        return best;
    }

    internal static Vector3 ClosestOnSegmentXZ(Vector3 a, Vector3 b, Vector3 p)
    {
        var abx = b.X - a.X; var abz = b.Z - a.Z;
        var len = abx * abx + abz * abz;
        // The parameter comes from X and Z only and is then applied to the height as well: from
        // (0,0,0) to (4,2,0) with p = (1,9,3), t is 4 / 16 = 0.25 and the result (1,0.5,0). A
        // segment with almost no length yields a.
        var t = len < 1e-12f ? 0f : Math.Clamp(((p.X - a.X) * abx + (p.Z - a.Z) * abz) / len, 0f, 1f);
        return a + (b - a) * t;
    }

    /// <summary>The nearest point of the mesh within <paramref name="maxDistance"/> of <paramref name="p"/>.</summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out NavMeshHit hit)
    {
        hit = new NavMeshHit { Polygon = -1, Distance = float.PositiveInfinity, Position = p };
        // Written as a negated comparison so that a NaN distance is refused along with negative
        // ones.
        if (PolyCount == 0 || !(maxDistance >= 0f)) return false;
        var direct = FindPolygon(p, MathF.Min(maxDistance, VerticalTolerance));
        if (direct >= 0)
        {
            var onPoly = new Vector3(p.X, HeightAt(direct, p.X, p.Z), p.Z);
            var d = MathF.Abs(onPoly.Y - p.Y);
            if (d <= maxDistance)
            {
                hit = new NavMeshHit { Polygon = direct, Distance = d, Position = onPoly, Hit = true };
                return true;
            }
        }
        // Capping the reach by the grid size keeps the cell range finite when maxDistance is
        // infinite.
        var reach = MathF.Min(maxDistance, (GridW + GridH) * CellSize);
        var x0 = (int)MathF.Floor((p.X - reach - GridX) / CellSize);
        var x1 = (int)MathF.Floor((p.X + reach - GridX) / CellSize);
        var z0 = (int)MathF.Floor((p.Z - reach - GridZ) / CellSize);
        var z1 = (int)MathF.Floor((p.Z + reach - GridZ) / CellSize);
        x0 = Math.Max(x0, 0); z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, GridW - 1); z1 = Math.Min(z1, GridH - 1);
        if (x0 > x1 || z0 > z1) return false;
        var stamp = NextStamp();
        var bestD = maxDistance;
        for (var cz = z0; cz <= z1; cz++)
        for (var cx = x0; cx <= x1; cx++)
        {
            var c = cz * GridW + cx;
            for (var k = CellStart[c]; k < CellStart[c + 1]; k++)
            {
                var poly = CellPolys[k];
                // A polygon spanning several cells is measured once per query.
                if (_visit[poly] == stamp) continue;
                _visit[poly] = stamp;
                var bx = MathF.Max(0f, MathF.Max(MinX[poly] - p.X, p.X - MaxX[poly]));
                var bz = MathF.Max(0f, MathF.Max(MinZ[poly] - p.Z, p.Z - MaxZ[poly]));
                // The distance to the bounding box ignores height and so cannot exceed the real
                // distance; skipping here loses no closer polygon. The test gets stricter as bestD
                // shrinks.
                if (bx * bx + bz * bz > bestD * bestD) continue;
                var q = ClosestPoint(poly, p);
                var d = Vector3.Distance(q, p);
                if (d <= bestD)
                {
                    bestD = d;
                    hit = new NavMeshHit { Polygon = poly, Distance = d, Position = q, Hit = true };
                }
            }
        }
        return hit.Hit;
    }

    /// <summary>Nearest point with a search that widens until something is found, for goals far off the mesh.</summary>
    internal bool SampleWidening(Vector3 p, float startDistance, out NavMeshHit hit)
    {
        // Bounds the loop when nothing is found. With a limit of 50 and a start of 0.5 the radii
        // are 0.5, 2, 8, 32 and 128, and then it gives up.
        var limit = (GridW + GridH) * CellSize + MathF.Abs(p.X - GridX) + MathF.Abs(p.Z - GridZ) + 1f;
        for (var r = MathF.Max(startDistance, 0.5f); ; r *= 4f)
        {
            if (SamplePosition(p, r, out hit)) return true;
            if (r > limit) return false;
        }
    }

    private int NextStamp()
    {
        if (_visit.Length < PolyCount) _visit = new int[PolyCount];
        // Raising the stamp invalidates old marks without clearing the array. Stamps start at 1,
        // so the zeros of a new array never match; before the counter can overflow, the marks are
        // wiped and it restarts.
        if (++_visitStamp == int.MaxValue) { Array.Clear(_visit); _visitStamp = 1; }
        return _visitStamp;
    }

    /// <summary>
    /// Walks the straight line from <paramref name="from"/> (on the mesh) towards <paramref name="to"/> over
    /// the ground; true when a wall stops it first, with <paramref name="hit"/> where. A start off the mesh
    /// hits at once.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, out Vector3 hit)
    {
        hit = from;
        var cur = FindPolygon(from);
        if (cur < 0) return true;
        float px = from.X, pz = from.Z;
        float dx = to.X - px, dz = to.Z - pz;
        var done = 0f;
        for (var iter = 0; iter < 256; iter++)
        {
            var s = VertStart[cur]; var e = VertStart[cur + 1];
            var tExit = 1f;
            var exit = -1;
            var va = Verts[e - 1];
            for (var v = s; v < e; v++)
            {
                var vb = Verts[v];
                var ex = vb.X - va.X; var ez = vb.Z - va.Z;
                var den = ex * dz - ez * dx;
                if (den < 0f)
                {
                    var t = -(ex * (from.Z - va.Z) - ez * (from.X - va.X)) / den;
                    if (t > done - 1e-5f && t < tExit) { tExit = t; exit = v == s ? e - 1 - s : v - s - 1; }
                }
                va = vb;
            }
            if (exit < 0) { hit = to; return false; }
            px = from.X + dx * tExit; pz = from.Z + dz * tExit;
            var next = -1;
            for (var l = LinkStart[cur]; l < LinkStart[cur + 1]; l++)
            {
                if (LinkEdge[l] != exit) continue;
                var L = LinkLeft[l]; var R = LinkRight[l];
                var lx = L.X - R.X; var lz = L.Z - R.Z;
                var proj = ((px - R.X) * lx + (pz - R.Z) * lz) / (lx * lx + lz * lz);
                if (proj >= -1e-3f && proj <= 1f + 1e-3f) { next = LinkTo[l]; break; }
            }
            if (next < 0) { hit = new Vector3(px, HeightAt(cur, px, pz), pz); return true; }
            cur = next;
            done = tExit;
        }
        hit = new Vector3(px, HeightAt(cur, px, pz), pz);
        return true;
    }

    /// <summary>The link from <paramref name="from"/> to <paramref name="to"/>, -1 if they do not meet.</summary>
    internal int FindLink(int from, int to)
    {
        // Two polygons can share several links, one for each pair of overlapping edges; this
        // returns the first.
        for (var l = LinkStart[from]; l < LinkStart[from + 1]; l++) if (LinkTo[l] == to) return l;
        return -1;
    }

    internal bool AreLinked(int a, int b) => FindLink(a, b) >= 0;
}
