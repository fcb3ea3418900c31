using Isleherd.Engine.Rendering;
using Raylib_cs;

namespace Isleherd.Desktop.Rendering;

/// <summary>Uploads mesh data to the graphics card once and keeps it by reference (and by blend step for blended meshes).</summary>
internal sealed class GpuMeshes : IDisposable
{
    /// <summary>Blend weights are drawn in steps of this much (of 100), so that blended meshes can be cached and instanced.</summary>
    public const int BlendStep = 10;

    private readonly Dictionary<MeshData, Mesh> _plain = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(MeshData, int), Mesh> _blended = new();

    public int Count => _plain.Count + _blended.Count;

    public Mesh Get(MeshData data)
    {
        if (_plain.TryGetValue(data, out var m)) return m;
        m = Upload(data, data.Vertices);
        _plain[data] = m;
        return m;
    }

    /// <summary>The mesh with blend shape 0 at <paramref name="weight"/>, rounded to <see cref="BlendStep"/>.</summary>
    public Mesh GetBlended(MeshData data, float weight)
    {
        var step = (int)MathF.Round(Math.Clamp(weight, 0f, 100f) / BlendStep);
        if (step == 0 || data.BlendShapes.Count == 0) return Get(data);
        if (_blended.TryGetValue((data, step), out var m)) return m;
        m = Upload(data, data.Blend([step * BlendStep]));
        _blended[(data, step)] = m;
        return m;
    }

    /// <summary>Forgets one mesh (merged geometry that was rebuilt).</summary>
    public void Release(MeshData data)
    {
        if (_plain.Remove(data, out var m)) Raylib.UnloadMesh(m);
    }

    internal static unsafe Mesh Upload(MeshData data, System.Numerics.Vector3[] positions)
    {
        var mesh = new Mesh(data.Vertices.Length, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<float>();
        var n = mesh.NormalsAs<float>();
        var t = mesh.TexCoordsAs<float>();
        for (var i = 0; i < positions.Length; i++)
        {
            v[i * 3] = positions[i].X; v[i * 3 + 1] = positions[i].Y; v[i * 3 + 2] = positions[i].Z;
            var nn = data.Normals[i];
            n[i * 3] = nn.X; n[i * 3 + 1] = nn.Y; n[i * 3 + 2] = nn.Z;
            var uv = data.Uvs?[i] ?? default;
            t[i * 2] = uv.X; t[i * 2 + 1] = uv.Y;
        }
        if (data.Colors != null)
        {
            mesh.AllocColors();
            var c = mesh.ColorsAs<byte>();
            for (var i = 0; i < data.Colors.Length; i++)
            {
                var col = data.Colors[i];
                c[i * 4] = ToByte(col.R); c[i * 4 + 1] = ToByte(col.G); c[i * 4 + 2] = ToByte(col.B); c[i * 4 + 3] = ToByte(col.A);
            }
        }
        data.Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    internal static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var m in _plain.Values) Raylib.UnloadMesh(m);
        foreach (var m in _blended.Values) Raylib.UnloadMesh(m);
        _plain.Clear();
        _blended.Clear();
    }
}
