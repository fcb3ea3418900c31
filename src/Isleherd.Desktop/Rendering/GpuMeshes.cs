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

    /// <summary>
    /// Uploads <paramref name="data"/> with <paramref name="positions"/>, welding corners that share a
    /// position, colour and texture coordinate. The shader lights each face by its own slope, so the
    /// corners' normals are not needed apart, and the software renderer shades each welded vertex once
    /// instead of once per face: the cost it pays most for.
    /// </summary>
    internal static unsafe Mesh Upload(MeshData data, System.Numerics.Vector3[] positions)
    {
        var (corners, indices) = Weld(data, positions);
        var mesh = new Mesh(corners.Count, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<float>();
        var n = mesh.NormalsAs<float>();
        var t = mesh.TexCoordsAs<float>();
        for (var k = 0; k < corners.Count; k++)
        {
            var i = corners[k];
            v[k * 3] = positions[i].X; v[k * 3 + 1] = positions[i].Y; v[k * 3 + 2] = positions[i].Z;
            var nn = data.Normals[i];
            n[k * 3] = nn.X; n[k * 3 + 1] = nn.Y; n[k * 3 + 2] = nn.Z;
            var uv = data.Uvs?[i] ?? default;
            t[k * 2] = uv.X; t[k * 2 + 1] = uv.Y;
        }
        if (data.Colors != null)
        {
            mesh.AllocColors();
            var c = mesh.ColorsAs<byte>();
            for (var k = 0; k < corners.Count; k++)
            {
                var col = data.Colors[corners[k]];
                c[k * 4] = ToByte(col.R); c[k * 4 + 1] = ToByte(col.G); c[k * 4 + 2] = ToByte(col.B); c[k * 4 + 3] = ToByte(col.A);
            }
        }
        indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>The source vertex each welded corner stands for, and the triangles' indices into the corners.</summary>
    internal static (List<int> Corners, ushort[] Indices) Weld(MeshData data, System.Numerics.Vector3[] positions)
    {
        var corners = new List<int>(positions.Length);
        var byKey = new Dictionary<(System.Numerics.Vector3, System.Numerics.Vector2, Engine.Color), ushort>(positions.Length);
        var remap = new ushort[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            var key = (positions[i], data.Uvs?[i] ?? default, data.Colors?[i] ?? Engine.Color.White);
            if (!byKey.TryGetValue(key, out var k))
            {
                k = (ushort)corners.Count;
                byKey[key] = k;
                corners.Add(i);
            }
            remap[i] = k;
        }
        var indices = new ushort[data.Indices.Length];
        for (var i = 0; i < indices.Length; i++) indices[i] = remap[data.Indices[i]];
        return (corners, indices);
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
