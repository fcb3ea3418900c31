using System.Numerics;

namespace Isleherd.Engine.Rendering;

/// <summary>
/// Procedural low-poly meshes, flat-shaded. Boxes, spheres, cylinders and capsules are centred on the
/// origin; a hex tile's top face lies at y = 0 (the walking surface) and a cone stands on y = 0.
/// </summary>
public static class Meshes
{
    /// <summary>
    /// A hexagonal prism tile: corners at <paramref name="radius"/> (angles 0, 60, ... from +X), top at
    /// y = 0, a bevel of <paramref name="bevel"/> around the top edge, down to y = -height.
    /// </summary>
    public static MeshData HexPrism(float radius = 1f, float height = 0.5f, float bevel = 0.08f, bool bottom = false)
    {
        bevel = Math.Clamp(bevel, 0f, MathF.Min(radius * 0.5f, height * 0.5f));
        var b = new MeshBuilder();
        Span<Vector3> top = stackalloc Vector3[6];
        Span<Vector3> rim = stackalloc Vector3[6];
        Span<Vector3> low = stackalloc Vector3[6];
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3f;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            top[i] = dir * (radius - bevel);
            rim[i] = dir * radius - new Vector3(0, bevel, 0);
            low[i] = dir * radius - new Vector3(0, height, 0);
        }
        // Corner angles grow from +X towards +Z, so the top is listed backwards to face up.
        b.Polygon([top[5], top[4], top[3], top[2], top[1], top[0]]);
        for (var i = 0; i < 6; i++)
        {
            var j = (i + 1) % 6;
            if (bevel > 0f) b.Quad(top[i], top[j], rim[j], rim[i]);
            b.Quad(rim[i], rim[j], low[j], low[i]);
        }
        if (bottom) b.Polygon([low[0], low[1], low[2], low[3], low[4], low[5]]);
        return b.Build("HexPrism");
    }

    public static MeshData Box(Vector3 size) => Box(size, 0f);

    /// <summary>A box of <paramref name="size"/>, its edges cut by <paramref name="bevel"/> for a softer toy look.</summary>
    public static MeshData Box(Vector3 size, float bevel)
    {
        var h = size / 2f;
        bevel = Math.Clamp(bevel, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.9f);
        var b = new MeshBuilder();
        if (bevel <= 0f)
        {
            Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
            b.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));      // top
            b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));  // bottom
            b.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));      // front (+Z)
            b.Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1));  // back
            b.Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));      // right
            b.Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1));  // left
            return b.Build("Box");
        }
        // A chamfered box is the convex hull of three inset boxes; its faces are the 6 sides, 12 edge
        // strips and 8 corner triangles.
        var ix = h.X - bevel; var iy = h.Y - bevel; var iz = h.Z - bevel;
        Vector3 V(int sx, int sy, int sz, int axis)
        {
            // The corner (sx, sy, sz) pushed fully out along one axis, inset along the others.
            return new Vector3(axis == 0 ? sx * h.X : sx * ix, axis == 1 ? sy * h.Y : sy * iy, axis == 2 ? sz * h.Z : sz * iz);
        }
        int[] s = [-1, 1];
        // Faces
        b.Quad(V(-1, 1, -1, 1), V(-1, 1, 1, 1), V(1, 1, 1, 1), V(1, 1, -1, 1));
        b.Quad(V(-1, -1, -1, 1), V(1, -1, -1, 1), V(1, -1, 1, 1), V(-1, -1, 1, 1));
        b.Quad(V(-1, -1, 1, 2), V(1, -1, 1, 2), V(1, 1, 1, 2), V(-1, 1, 1, 2));
        b.Quad(V(1, -1, -1, 2), V(-1, -1, -1, 2), V(-1, 1, -1, 2), V(1, 1, -1, 2));
        b.Quad(V(1, -1, 1, 0), V(1, -1, -1, 0), V(1, 1, -1, 0), V(1, 1, 1, 0));
        b.Quad(V(-1, -1, -1, 0), V(-1, -1, 1, 0), V(-1, 1, 1, 0), V(-1, 1, -1, 0));
        // Edge strips and corners, oriented by checking against the outward direction.
        foreach (var sx in s)
        foreach (var sy in s)
        foreach (var sz in s)
        {
            OrientedPolygon(b, [V(sx, sy, sz, 0), V(sx, sy, sz, 1), V(sx, sy, sz, 2)], new Vector3(sx, sy, sz));
        }
        foreach (var sy in s)
        foreach (var sz in s)
            OrientedPolygon(b, [V(-1, sy, sz, 1), V(1, sy, sz, 1), V(1, sy, sz, 2), V(-1, sy, sz, 2)], new Vector3(0, sy, sz));
        foreach (var sx in s)
        foreach (var sz in s)
            OrientedPolygon(b, [V(sx, -1, sz, 0), V(sx, 1, sz, 0), V(sx, 1, sz, 2), V(sx, -1, sz, 2)], new Vector3(sx, 0, sz));
        foreach (var sx in s)
        foreach (var sy in s)
            OrientedPolygon(b, [V(sx, sy, -1, 0), V(sx, sy, 1, 0), V(sx, sy, 1, 1), V(sx, sy, -1, 1)], new Vector3(sx, sy, 0));
        return b.Build("BeveledBox");
    }

    private static void OrientedPolygon(MeshBuilder b, Vector3[] pts, Vector3 outward)
    {
        var n = Vector3.Cross(pts[1] - pts[0], pts[2] - pts[0]);
        if (Vector3.Dot(n, outward) < 0) Array.Reverse(pts);
        b.Polygon(pts);
    }

    /// <summary>An upright cylinder of <paramref name="segments"/> flat sides, centred on the origin.</summary>
    public static MeshData Cylinder(float radius = 0.5f, float height = 1f, int segments = 8, bool caps = true)
        => Frustum(radius, radius, height, segments, caps, "Cylinder");

    /// <summary>An upright cylinder whose bottom and top radii differ (tree trunks, bottles, milk tanks).</summary>
    public static MeshData Frustum(float bottomRadius, float topRadius, float height, int segments = 8, bool caps = true, string name = "Frustum")
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        var y0 = -height / 2f; var y1 = height / 2f;
        var bottom = Ring(bottomRadius, y0, segments);
        var top = Ring(topRadius, y1, segments);
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % segments;
            b.Quad(bottom[j], bottom[i], top[i], top[j]);
        }
        if (caps)
        {
            // Rings run with growing angle, which reads clockwise from above: the top is listed backwards.
            if (topRadius > 0f) { var t = (Vector3[])top.Clone(); Array.Reverse(t); b.Polygon(t); }
            if (bottomRadius > 0f) b.Polygon(bottom);
        }
        return b.Build(name);
    }

    /// <summary>A cone standing on y = 0 with its tip at <paramref name="height"/> (tree crowns, roofs).</summary>
    public static MeshData Cone(float radius = 0.5f, float height = 1f, int segments = 8, bool bottom = true)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        var ring = Ring(radius, 0f, segments);
        var tip = new Vector3(0, height, 0);
        for (var i = 0; i < segments; i++) b.Triangle(ring[(i + 1) % segments], ring[i], tip);
        if (bottom) b.Polygon(ring);
        return b.Build("Cone");
    }

    /// <summary>A low-poly sphere of <paramref name="segments"/> slices and <paramref name="rings"/> bands, centred on the origin.</summary>
    public static MeshData Sphere(float radius = 0.5f, int segments = 10, int rings = 6)
        => Capsule(radius, 0f, segments, rings, "Sphere");

    /// <summary>An upright capsule of total <paramref name="height"/> (at least its diameter), centred on the origin.</summary>
    public static MeshData Capsule(float radius = 0.5f, float height = 2f, int segments = 10, int rings = 6)
        => Capsule(radius, MathF.Max(0f, height - 2f * radius), segments, rings, "Capsule");

    private static MeshData Capsule(float radius, float middle, int segments, int rings, string name)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        if (rings % 2 == 1 && middle > 0f) rings++; // the straight middle needs an equator
        var b = new MeshBuilder();
        // Latitude rows from the north pole (row 0) to the south pole (row rings).
        var rows = new List<(float Y, float R, float V)>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            var y = MathF.Cos(phi) * radius;
            var rr = MathF.Sin(phi) * radius;
            if (middle > 0f)
            {
                if (r * 2 < rings) y += middle / 2f;
                else if (r * 2 > rings) y -= middle / 2f;
                else
                {
                    rows.Add((middle / 2f, rr, r / (float)rings));
                    rows.Add((-middle / 2f, rr, r / (float)rings));
                    continue;
                }
            }
            rows.Add((y, rr, r / (float)rings));
        }
        for (var r = 0; r + 1 < rows.Count; r++)
        {
            var (ya, ra, va) = rows[r];
            var (yb, rb, vb) = rows[r + 1];
            for (var s = 0; s < segments; s++)
            {
                var a0 = MathF.PI * 2f * s / segments;
                var a1 = MathF.PI * 2f * (s + 1) / segments;
                Vector3 P(float y, float rad, float a) => new(MathF.Cos(a) * rad, y, MathF.Sin(a) * rad);
                var u0 = s / (float)segments; var u1 = (s + 1) / (float)segments;
                if (ra < 1e-6f)
                    b.Polygon([P(ya, 0, a0), P(yb, rb, a1), P(yb, rb, a0)], [new(u0, va), new(u1, vb), new(u0, vb)]);
                else if (rb < 1e-6f)
                    b.Polygon([P(ya, ra, a0), P(ya, ra, a1), P(yb, 0, a0)], [new(u0, va), new(u1, va), new(u0, vb)]);
                else
                    b.Polygon([P(ya, ra, a0), P(ya, ra, a1), P(yb, rb, a1), P(yb, rb, a0)], [new(u0, va), new(u1, va), new(u1, vb), new(u0, vb)]);
            }
        }
        return b.Build(name);
    }

    /// <summary>
    /// A tuft of grass blades standing on y = 0 within <paramref name="radius"/>. Blend shape 0 at
    /// 100 is the tuft eaten: blades pressed flat, and every other blade gone.
    /// </summary>
    public static MeshData GrassTuft(float radius = 0.5f, int blades = 7, float height = 0.35f, int seed = 7)
    {
        var rnd = new Random(seed);
        var b = new MeshBuilder();
        var starts = new List<(int Start, int Count, bool Vanish)>();
        for (var i = 0; i < blades; i++)
        {
            var a = (float)(rnd.NextDouble() * MathF.PI * 2);
            var d = (float)Math.Sqrt(rnd.NextDouble()) * radius;
            var c = new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
            var h = height * (0.7f + 0.6f * (float)rnd.NextDouble());
            var w = 0.06f + 0.04f * (float)rnd.NextDouble();
            var lean = new Vector3((float)rnd.NextDouble() - 0.5f, 0, (float)rnd.NextDouble() - 0.5f) * 0.15f;
            var tip = c + new Vector3(0, h, 0) + lean;
            var start = b.VertexCount;
            // A three-sided blade: reads as a blade from every direction for three triangles.
            var p0 = c + new Vector3(w, 0, 0);
            var p1 = c + new Vector3(-w * 0.5f, 0, w * 0.87f);
            var p2 = c + new Vector3(-w * 0.5f, 0, -w * 0.87f);
            b.Triangle(p0, p2, tip);
            b.Triangle(p2, p1, tip);
            b.Triangle(p1, p0, tip);
            starts.Add((start, b.VertexCount - start, i % 2 == 1));
        }
        var mesh = b.Build("GrassTuft");
        var deltas = new Vector3[mesh.Vertices.Length];
        foreach (var (start, count, vanish) in starts)
        {
            var basePoint = Vector3.Zero;
            var n = 0;
            for (var k = start; k < start + count; k++) if (mesh.Vertices[k].Y < 1e-5f) { basePoint += mesh.Vertices[k]; n++; }
            basePoint /= Math.Max(1, n);
            for (var k = start; k < start + count; k++)
            {
                var v = mesh.Vertices[k];
                deltas[k] = vanish ? basePoint - v : new Vector3(0, -v.Y * 0.85f, 0);
            }
        }
        mesh.AddBlendShape(deltas);
        return mesh;
    }

    /// <summary>A flat square grid on y = 0, facing up, of <paramref name="cells"/> by <paramref name="cells"/> cells.</summary>
    public static MeshData Grid(float size, int cells)
    {
        cells = Math.Max(1, cells);
        var verts = new List<Vector3>();
        var idx = new List<ushort>();
        var step = size / cells;
        for (var z = 0; z <= cells; z++)
        for (var x = 0; x <= cells; x++)
            verts.Add(new Vector3(-size / 2 + x * step, 0, -size / 2 + z * step));
        for (var z = 0; z < cells; z++)
        for (var x = 0; x < cells; x++)
        {
            var i0 = (ushort)(z * (cells + 1) + x);
            var i1 = (ushort)(i0 + 1);
            var i2 = (ushort)(i0 + cells + 1);
            var i3 = (ushort)(i2 + 1);
            // Clockwise seen from above (+Y) in the left-handed frame.
            idx.AddRange([i0, i1, i2, i1, i3, i2]);
        }
        var normals = Enumerable.Repeat(Vector3.UnitY, verts.Count).ToArray();
        return new MeshData("Grid", verts.ToArray(), normals, idx.ToArray());
    }

    /// <summary>A flat disc on y = 0, facing up, whose vertex alpha fades from the centre to the rim (blob shadows).</summary>
    public static MeshData SoftDisc(float radius = 0.5f, int segments = 16)
    {
        var verts = new List<Vector3> { Vector3.Zero };
        var colors = new List<Color> { Color.White };
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.PI * 2f * i / segments;
            verts.Add(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius * 0.55f);
            colors.Add(new Color(1, 1, 1, 0.8f));
            verts.Add(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius);
            colors.Add(new Color(1, 1, 1, 0f));
        }
        var idx = new List<ushort>();
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % segments;
            ushort ia = (ushort)(1 + i * 2), ib = (ushort)(1 + j * 2), oa = (ushort)(2 + i * 2), ob = (ushort)(2 + j * 2);
            // Angles grow from +X towards +Z: clockwise seen from above in the left-handed frame.
            idx.AddRange([0, ia, ib, ia, oa, ob, ia, ob, ib]);
        }
        return new MeshData("SoftDisc", verts.ToArray(), Enumerable.Repeat(Vector3.UnitY, verts.Count).ToArray(), idx.ToArray(), colors.ToArray());
    }

    private static Vector3[] Ring(float radius, float y, int segments)
    {
        var ring = new Vector3[segments];
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.PI * 2f * i / segments;
            ring[i] = new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
        }
        return ring;
    }
}
