using System.Numerics;

namespace Isleherd.Engine.Rendering;

/// <summary>
/// Triangle geometry in object space: positions, normals, optional vertex colours and texture
/// coordinates, and 16-bit triangle indices. Triangles wind clockwise seen from outside (the
/// left-handed convention of the engine). The renderer uploads a mesh once and shares it by reference.
/// </summary>
public sealed class MeshData
{
    public MeshData(string name, Vector3[] vertices, Vector3[] normals, ushort[] indices, Color[]? colors = null, Vector2[]? uvs = null)
    {
        if (normals.Length != vertices.Length) throw new ArgumentException("One normal per vertex is needed.", nameof(normals));
        if (colors != null && colors.Length != vertices.Length) throw new ArgumentException("One colour per vertex is needed.", nameof(colors));
        if (uvs != null && uvs.Length != vertices.Length) throw new ArgumentException("One texture coordinate per vertex is needed.", nameof(uvs));
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes.", nameof(indices));
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        Uvs = uvs;
        Bounds = Bounds.Of(vertices);
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }
    public Color[]? Colors { get; }
    public Vector2[]? Uvs { get; }
    public Bounds Bounds { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Per-vertex position offsets at full weight (100), by blend-shape index.</summary>
    public List<Vector3[]> BlendShapes { get; } = new();

    public MeshData AddBlendShape(Vector3[] deltas)
    {
        if (deltas.Length != Vertices.Length) throw new ArgumentException("One offset per vertex is needed.", nameof(deltas));
        BlendShapes.Add(deltas);
        return this;
    }

    /// <summary>The positions with blend shapes applied at these weights (0..100 each).</summary>
    public Vector3[] Blend(ReadOnlySpan<float> weights)
    {
        var result = (Vector3[])Vertices.Clone();
        for (var s = 0; s < BlendShapes.Count && s < weights.Length; s++)
        {
            var w = weights[s] / 100f;
            if (w == 0f) continue;
            var d = BlendShapes[s];
            for (var i = 0; i < result.Length; i++) result[i] += d[i] * w;
        }
        return result;
    }

    public override string ToString() => $"{Name} ({Vertices.Length} vertices, {TriangleCount} triangles)";
}

/// <summary>An axis-aligned box, used for culling.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public static Bounds Of(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
        var min = points[0];
        var max = points[0];
        foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return new Bounds(min, max);
    }

    /// <summary>The box around this one after a transform.</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c - ext, c + ext);
    }
}
