using System.Numerics;

namespace Isleherd.Engine.Rendering;

/// <summary>
/// Collects flat-shaded faces: every face gets its own vertices carrying the face normal, so low-poly
/// shapes show crisp facets. Faces are given counter-clockwise seen from outside and stored clockwise,
/// the engine's winding.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<ushort> _i = new();
    private bool _hasColors;

    public int VertexCount => _v.Count;

    /// <summary>Colour for the faces added from now on (white: the material's colour alone).</summary>
    public Color Paint { get; set; } = Color.White;

    public void Triangle(Vector3 a, Vector3 b, Vector3 c) => Polygon([a, b, c]);

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) => Polygon([a, b, c, d]);

    /// <summary>A convex planar polygon, counter-clockwise seen from outside, with planar texture coordinates.</summary>
    public void Polygon(ReadOnlySpan<Vector3> points, ReadOnlySpan<Vector2> uvs = default)
    {
        if (points.Length < 3) return;
        var normal = Vector3.Zero;
        for (var k = 1; k + 1 < points.Length; k++) normal += Vector3.Cross(points[k] - points[0], points[k + 1] - points[0]);
        if (normal.LengthSquared() < 1e-20f) return; // degenerate: nothing to see
        normal = Vector3.Normalize(normal);
        if (_v.Count + points.Length > ushort.MaxValue) throw new InvalidOperationException("A mesh holds at most 65535 vertices.");
        var start = (ushort)_v.Count;
        var (t1, t2) = Tangents(normal);
        for (var k = 0; k < points.Length; k++)
        {
            _v.Add(points[k]);
            _n.Add(normal);
            _uv.Add(uvs.Length == points.Length ? uvs[k] : new Vector2(Vector3.Dot(points[k], t1), Vector3.Dot(points[k], t2)));
            _c.Add(Paint);
        }
        if (Paint != Color.White) _hasColors = true;
        for (var k = 1; k + 1 < points.Length; k++)
        {
            // Stored clockwise: the engine's front faces.
            _i.Add(start);
            _i.Add((ushort)(start + k + 1));
            _i.Add((ushort)(start + k));
        }
    }

    /// <summary>Adds every face of <paramref name="other"/> moved by <paramref name="transform"/>.</summary>
    public void Append(MeshData other, Matrix4x4 transform, Color tint)
    {
        if (_v.Count + other.Vertices.Length > ushort.MaxValue) throw new InvalidOperationException("A mesh holds at most 65535 vertices.");
        var start = _v.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        // A mirroring transform flips the winding, which must be undone.
        var mirrored = transform.GetDeterminant() < 0f;
        for (var k = 0; k < other.Vertices.Length; k++)
        {
            _v.Add(Vector3.Transform(other.Vertices[k], transform));
            var n = Vector3.TransformNormal(other.Normals[k], normalMatrix);
            _n.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : other.Normals[k]);
            _uv.Add(other.Uvs?[k] ?? Vector2.Zero);
            var c = other.Colors?[k] ?? Color.White;
            _c.Add(new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
        }
        if (tint != Color.White || other.Colors != null) _hasColors = true;
        for (var k = 0; k < other.Indices.Length; k += 3)
        {
            _i.Add((ushort)(start + other.Indices[k]));
            _i.Add((ushort)(start + other.Indices[mirrored ? k + 2 : k + 1]));
            _i.Add((ushort)(start + other.Indices[mirrored ? k + 1 : k + 2]));
        }
    }

    public MeshData Build(string name)
        => new(name, _v.ToArray(), _n.ToArray(), _i.ToArray(), _hasColors ? _c.ToArray() : null, _uv.ToArray());

    private static (Vector3, Vector3) Tangents(Vector3 n)
    {
        var up = MathF.Abs(n.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
        var t1 = Vector3.Normalize(Vector3.Cross(up, n));
        var t2 = Vector3.Cross(n, t1);
        return (t1, t2);
    }
}
