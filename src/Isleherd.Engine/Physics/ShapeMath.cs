/*
 * Decides whether two world volumes overlap, how to push a round one out of another, and where a
 * ray first meets one, keeping no state between calls. A round shape is a core segment with a
 * radius, so its tests reduce to the distance from that segment to another segment or to a box,
 * compared with the radii. Two boxes go through a separating-axis test instead. Work against a box
 * happens in a box's local frame, and normals are rotated back to world space. The normal, depth
 * and ray distance handed out have meaning only when the result is true.
 */
using System.Numerics;

namespace Isleherd.Engine.Physics;

/// <summary>Distance, overlap and penetration tests between world volumes.</summary>
internal static class ShapeMath
{
    /// <summary>
    /// Compared with squared lengths, where it makes a segment shorter than about 3e-5 count as a
    /// point, and with the determinant that reveals parallel segments.
    /// </summary>
    private const float Eps = 1e-9f;

    /// <summary>
    /// Touching volumes count as overlapping, because equality passes in each branch; Penetration,
    /// by contrast, reports nothing for mere contact.
    /// </summary>
    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        if (a.Kind == ShapeKind.Round && b.Kind == ShapeKind.Round)
        {
            var r = a.Radius + b.Radius;
            return SegmentSegment(a.P0, a.P1, b.P0, b.P1, out _, out _) <= r * r;
        }
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxBox(a, b);
        // One shape is round and the other a box by now, so the two picks never land on the same
        // argument. The refs avoid copying a large struct.
        ref readonly var round = ref a.Kind == ShapeKind.Round ? ref a : ref b;
        ref readonly var box = ref a.Kind == ShapeKind.Box ? ref a : ref b;
        return SegmentBox(round.P0, round.P1, box, out _, out _) <= round.Radius * round.Radius;
    }

    /// <summary>Squared distance between two segments, with the closest point on each.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        // A zero-length segment, such as a sphere's core or the point Raycast passes in, would
        // cause a division by zero below, so its parameter is pinned to 0 and the other comes from
        // plain projection.
        if (a <= Eps && e <= Eps) { s = 0; t = 0; }
        else if (a <= Eps) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Parallel lines have no single closest pair and a determinant near 0, so s starts
                // at 0 and t follows from it.
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped to an end, s must be solved again for that end. Take
                // (0,0,0)-(4,0,0) and (3,1,0)-(4,2,0): s is first 0.5 and t is -1; t becomes 0 and
                // s becomes 12/16 = 0.75, giving the point (3,0,0) at distance 1.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>
    /// Squared distance between a segment and a box, with the closest segment point and box point
    /// (both in the box's local frame). The distance along the segment is convex, so a ternary search finds it.
    /// </summary>
    public static float SegmentBox(Vector3 p0, Vector3 p1, in WorldShape box, out Vector3 localOnSegment, out Vector3 localOnBox)
    {
        var a = box.ToLocal(p0);
        var b = box.ToLocal(p1);
        var h = box.HalfExtents;
        // A sphere's core has equal ends, so one clamp replaces the search. A point inside the box
        // clamps to itself and gives 0.
        if (Vector3.DistanceSquared(a, b) <= Eps)
        {
            localOnSegment = a;
            localOnBox = Vector3.Clamp(a, -h, h);
            return Vector3.DistanceSquared(a, localOnBox);
        }
        float lo = 0f, hi = 1f;
        var d = b - a;
        // Each pass keeps two thirds of the range, so the 1e-6 width is reached after about 35
        // passes.
        for (var i = 0; i < 40 && hi - lo > 1e-6f; i++)
        {
            var m1 = lo + (hi - lo) / 3f;
            var m2 = hi - (hi - lo) / 3f;
            // Ties keep the lower part. A segment wholly inside the box ties everywhere, so the
            // search runs down to p0, and Penetration then measures the way out from there.
            if (PointBoxSq(a + d * m1, h) <= PointBoxSq(a + d * m2, h)) hi = m2;
            else lo = m1;
        }
        localOnSegment = a + d * ((lo + hi) * 0.5f);
        localOnBox = Vector3.Clamp(localOnSegment, -h, h);
        return Vector3.DistanceSquared(localOnSegment, localOnBox);
    }

    private static float PointBoxSq(Vector3 p, Vector3 h) => Vector3.DistanceSquared(p, Vector3.Clamp(p, -h, h));

    /// <summary>Separating-axis test of two oriented boxes: their 3 + 3 face axes and the 9 edge cross products.</summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> ax = stackalloc Vector3[] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> bx = stackalloc Vector3[] { b.AxisX, b.AxisY, b.AxisZ };
        Span<float> ea = stackalloc float[] { a.HalfExtents.X, a.HalfExtents.Y, a.HalfExtents.Z };
        Span<float> eb = stackalloc float[] { b.HalfExtents.X, b.HalfExtents.Y, b.HalfExtents.Z };
        // Entry i * 3 + j relates axis i of a to axis j of b, so rows belong to a and columns to
        // b.
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        var d = b.Center - a.Center;
        Span<float> t = stackalloc float[3];
        for (var i = 0; i < 3; i++)
        {
            t[i] = Vector3.Dot(d, ax[i]);
            for (var j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(ax[i], bx[j]);
                // The small margin keeps near-parallel edges from giving a false separating axis.
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        }
        // One axis with a gap proves the boxes apart. Aligned boxes of half size 1 with centres
        // 2.5 apart give 2.5 > 1 + 1, hence false.
        for (var i = 0; i < 3; i++)
        {
            var rb = eb[0] * absR[i * 3] + eb[1] * absR[i * 3 + 1] + eb[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ea[i] + rb) return false;
        }
        for (var j = 0; j < 3; j++)
        {
            var ra = ea[0] * absR[j] + ea[1] * absR[3 + j] + ea[2] * absR[6 + j];
            // The centre offset is held in a's frame, so a column of r projects it onto an axis of
            // b.
            var tb = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tb) > ra + eb[j]) return false;
        }
        // Face axes alone miss boxes that pass each other edge to edge. On a cross-product axis,
        // the two crossed edges have no extent, so only the other two half sizes of each box
        // count.
        for (var i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                var ra = ea[i1] * absR[i2 * 3 + j] + ea[i2] * absR[i1 * 3 + j];
                var rb = eb[j1] * absR[i * 3 + j2] + eb[j2] * absR[i * 3 + j1];
                var tt = MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]);
                if (tt > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// How far a rounded segment <paramref name="me"/> sinks into <paramref name="other"/>, and the
    /// direction that pushes it out. With <paramref name="sideways"/> only horizontal pushes count:
    /// contacts straight above or below (a floor under the walker) are ignored.
    /// </summary>
    public static bool Penetration(in WorldShape me, in WorldShape other, bool sideways, out Vector3 normal, out float depth)
    {
        // The first shape is read as a core segment and radius without a look at its Kind, so
        // callers must pass a round one.
        normal = default;
        depth = 0f;
        if (other.Kind == ShapeKind.Round)
        {
            var reach = me.Radius + other.Radius;
            var dsq = SegmentSegment(me.P0, me.P1, other.P0, other.P1, out var cm, out var co);
            if (dsq >= reach * reach) return false;
            var dir = cm - co;
            if (sideways) return SidewaysPush(dir, dsq, reach, me.Center - other.Center, out normal, out depth);
            var len = MathF.Sqrt(dsq);
            if (len < 1e-5f)
            {
                // Core segments cross: push away from the other's middle, or along +X when even that coincides.
                dir = me.Center - other.Center;
                len = dir.Length();
                if (len < 1e-5f) { dir = Vector3.UnitX; len = 1f; }
                normal = dir / len;
                depth = reach;
                return true;
            }
            normal = dir / len;
            depth = reach - len;
            return true;
        }

        var sq = SegmentBox(me.P0, me.P1, other, out var ls, out var lb);
        if (sq >= me.Radius * me.Radius) return false;
        // Below this the offset is too short to give a direction, and the core counts as inside
        // the box.
        if (sq > 1e-10f)
        {
            var worldDir = Vector3.Transform(ls - lb, other.Rotation);
            if (sideways) return SidewaysPush(worldDir, sq, me.Radius, worldDir, out normal, out depth);
            var dist = MathF.Sqrt(sq);
            normal = worldDir / dist;
            depth = me.Radius - dist;
            return true;
        }

        // The core segment is inside the box: leave through the nearest face that may be used.
        var h = other.HalfExtents;
        var best = float.MaxValue;
        var bestAxis = -1;
        for (var i = 0; i < 3; i++)
        {
            var axis = i == 0 ? other.AxisX : i == 1 ? other.AxisY : other.AxisZ;
            // Faces whose normal is steeper than about 44 degrees cannot serve a horizontal push.
            if (sideways && MathF.Abs(axis.Y) > 0.7f) continue;
            var li = i == 0 ? ls.X : i == 1 ? ls.Y : ls.Z;
            var hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            var gap = hi - MathF.Abs(li);
            if (gap < best)
            {
                best = gap;
                bestAxis = i;
                normal = axis * (li >= 0f ? 1f : -1f);
            }
        }
        if (bestAxis < 0) return false;
        if (sideways)
        {
            // A walker whose feet dip into a floor is not pushed to the floor's edge: when leaving
            // through the top or bottom is shorter, it is a floor or ceiling contact.
            var up = MathF.Abs(other.AxisY.Y) > 0.7f;
            if (up)
            {
                var a = other.ToLocal(me.P0).Y;
                var b = other.ToLocal(me.P1).Y;
                // The shorter of lifting the lowest end to the top and sinking the highest end to
                // the bottom. With h.Y = 0.5 and ends at 0.4 and 1.4, that is min(0.1, 1.9) = 0.1,
                // so a side exit of 2 is refused.
                var vertical = MathF.Min(h.Y - MathF.Min(a, b), MathF.Max(a, b) + h.Y);
                if (vertical < best) return false;
            }
            normal.Y = 0f;
            var nl = normal.Length();
            if (nl < 1e-5f) return false;
            normal /= nl;
        }
        // The core must first reach the face, then clear it by the radius: a gap of 0.25 and
        // radius 0.3 give 0.55.
        depth = me.Radius + best;
        return true;
    }

    /// <summary>
    /// The horizontal push that brings a contact at offset <paramref name="dir"/> (squared length
    /// <paramref name="dsq"/>) out to <paramref name="reach"/>; contacts that are mostly vertical give none.
    /// </summary>
    private static bool SidewaysPush(Vector3 dir, float dsq, float reach, Vector3 fallback, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0f;
        var h = new Vector3(dir.X, 0f, dir.Z);
        var hsq = h.LengthSquared();
        // Rejects offsets whose horizontal part is under a tenth of their length, such as (0.05,
        // 1, 0).
        if (dsq > 1e-8f && hsq < dsq * 0.01f) return false;
        if (hsq < 1e-10f)
        {
            h = new Vector3(fallback.X, 0f, fallback.Z);
            if (h.LengthSquared() < 1e-10f) h = Vector3.UnitX;
            normal = Vector3.Normalize(h);
            depth = reach;
            return true;
        }
        var hl = MathF.Sqrt(hsq);
        normal = h / hl;
        var dy2 = MathF.Max(0f, dsq - hsq);
        // The height difference stays, so only the horizontal leg grows until the whole offset
        // equals reach. For reach 0.5 and dir (0.3, 0.3, 0), the leg must be 0.4, so depth is 0.1.
        depth = MathF.Sqrt(MathF.Max(0f, reach * reach - dy2)) - hl;
        return depth > 0f;
    }

    /// <summary>Distance along a unit ray to the first surface of a volume, or false when it misses within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        if (s.Kind == ShapeKind.Box) return RayBox(s, origin, dir, maxDistance, out distance, out normal);
        distance = float.MaxValue;
        normal = default;
        var hit = false;
        // A capsule is two balls plus an open tube, and the nearest hit wins. For a sphere the
        // balls coincide and the tube drops out.
        if (RaySphere(s.P0, s.Radius, origin, dir, out var t0) && t0 < distance) { distance = t0; hit = true; }
        if (RaySphere(s.P1, s.Radius, origin, dir, out var t1) && t1 < distance) { distance = t1; hit = true; }
        if (RayCylinder(s.P0, s.P1, s.Radius, origin, dir, out var tc) && tc < distance) { distance = tc; hit = true; }
        if (!hit || distance > maxDistance) return false;
        var p = origin + dir * distance;
        // Passing the hit point as a zero-length segment yields the nearest point on the core,
        // from which the normal points outward.
        SegmentSegment(p, p, s.P0, s.P1, out _, out var onAxis);
        var n = p - onAxis;
        normal = n.LengthSquared() > Eps ? Vector3.Normalize(n) : -dir;
        return true;
    }

    /// <summary>
    /// Needs a unit direction, as the quadratic's leading factor is taken as 1. An origin inside
    /// hits at 0; one outside and heading away misses.
    /// </summary>
    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, out float t)
    {
        var m = o - c;
        var b = Vector3.Dot(m, d);
        var cc = Vector3.Dot(m, m) - r * r;
        t = 0f;
        if (cc <= 0f) return true;
        if (b > 0f) return false;
        var disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return true;
    }

    private static bool RayCylinder(Vector3 p, Vector3 q, float r, Vector3 o, Vector3 d, out float t)
    {
        t = 0f;
        var axis = q - p;
        var len = axis.Length();
        if (len < 1e-6f) return false;
        axis /= len;
        var m = o - p;
        var dp = d - axis * Vector3.Dot(d, axis);
        var mp = m - axis * Vector3.Dot(m, axis);
        var a = Vector3.Dot(dp, dp);
        var b = Vector3.Dot(dp, mp);
        var c = Vector3.Dot(mp, mp) - r * r;
        // A ray parallel to the axis can enter only through an end, which the balls cover.
        if (a < Eps) return false;
        var disc = b * b - a * c;
        if (disc < 0f) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        // A negative root means the origin is within the endless tube, which counts as a hit at 0,
        // or the tube lies behind the ray.
        if (t < 0f) { if (c <= 0f) t = 0f; else return false; }
        var along = Vector3.Dot(m + d * t, axis);
        return along >= 0f && along <= len;
    }

    private static bool RayBox(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        var o = s.ToLocal(origin);
        var d = Vector3.Transform(dir, Quaternion.Conjugate(s.Rotation));
        var h = s.HalfExtents;
        // Starting at 0 and maxDistance builds the range limit into the slab test; an origin
        // inside leaves axis at -1 and distance 0.
        float tMin = 0f, tMax = maxDistance;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            // A ray parallel to this pair of faces would divide by zero; it misses if outside
            // them, otherwise they set no limit.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) { distance = 0; normal = default; return false; }
                continue;
            }
            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            var s1 = -1f;
            // Entry is through the negative face unless the ray runs backwards along this axis.
            // From -3 along +1 with half size 1, t1 = 2, t2 = 4 and the normal's sign is -1.
            if (t1 > t2) { (t1, t2) = (t2, t1); s1 = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s1; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) { distance = 0; normal = default; return false; }
        }
        distance = tMin;
        var local = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), 2 => new Vector3(0, 0, sign), _ => Vector3.Zero };
        normal = axis < 0 ? -dir : Vector3.Transform(local, s.Rotation);
        return true;
    }
}
