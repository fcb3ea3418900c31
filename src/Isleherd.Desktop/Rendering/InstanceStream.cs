using System.Numerics;
using Raylib_cs;

namespace Isleherd.Desktop.Rendering;

/// <summary>
/// Draws the copies of a mesh in one call, as Raylib's DrawMeshInstanced does, from one instance buffer kept
/// for the whole run: each frame's copies are written into it one draw after another and the buffer grows
/// when a frame needs more, where DrawMeshInstanced makes and frees a buffer on every call (and the software
/// driver pays for the memory each time). The shader, uniforms and textures are set exactly as that
/// function sets them, so a frame draws the same pixels.
/// </summary>
internal sealed unsafe class InstanceStream : IDisposable
{
    private const int MatrixBytes = 64;
    private const int FloatType = 0x1406; // GL_FLOAT
    private const int MaterialMaps = 12;

    private uint _buffer;
    private int _capacity, _used;
    private Matrix4x4[] _upload = new Matrix4x4[256];

    /// <summary>Call as a frame's drawing starts: its copies go into the buffer from the beginning.</summary>
    public void BeginFrame() => _used = 0;

    public void Draw(Mesh mesh, Material material, ReadOnlySpan<Matrix4x4> transforms)
    {
        var count = transforms.Length;
        if (count == 0) return;
        if (_upload.Length < count) _upload = new Matrix4x4[Math.Max(count, _upload.Length * 2)];
        // The columns one after the other, as GL reads a mat4 attribute (Raylib's MatrixToFloatV).
        for (var i = 0; i < count; i++) _upload[i] = Matrix4x4.Transpose(transforms[i]);

        var shader = material.Shader;
        Rlgl.EnableShader(shader.Id);
        var diffuseAt = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (diffuseAt != -1)
        {
            var c = material.Maps[(int)MaterialMapIndex.Albedo].Color;
            var values = stackalloc float[4] { c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f };
            Rlgl.SetUniform(diffuseAt, values, (int)ShaderUniformDataType.Vec4, 1);
        }
        var specularAt = shader.Locs[(int)ShaderLocationIndex.ColorSpecular];
        if (specularAt != -1)
        {
            var c = material.Maps[(int)MaterialMapIndex.Specular].Color;
            var values = stackalloc float[4] { c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f };
            Rlgl.SetUniform(specularAt, values, (int)ShaderUniformDataType.Vec4, 1);
        }
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        if (shader.Locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixView], view);
        if (shader.Locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixProjection], projection);

        Rlgl.EnableVertexArray(mesh.VaoId);
        var offset = Reserve(count);
        fixed (Matrix4x4* p = _upload) Rlgl.UpdateVertexBuffer(_buffer, p, count * MatrixBytes, offset);
        var modelAt = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        if (modelAt != -1)
        {
            // The pointers live in the mesh's vertex array and this draw's copies start at its offset.
            for (uint i = 0; i < 4; i++)
            {
                Rlgl.EnableVertexAttribute((uint)modelAt + i);
                Rlgl.SetVertexAttribute((uint)modelAt + i, 4, FloatType, false, MatrixBytes, offset + (int)i * 16);
                Rlgl.SetVertexAttributeDivisor((uint)modelAt + i, 1);
            }
        }
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        var modelView = Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), view);
        if (shader.Locs[(int)ShaderLocationIndex.MatrixNormal] != -1)
            Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(Matrix4x4.Identity)));

        for (var i = 0; i < MaterialMaps; i++)
        {
            var texture = material.Maps[i].Texture;
            if (texture.Id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            if (IsCubemap(i)) Rlgl.EnableTextureCubemap(texture.Id);
            else Rlgl.EnableTexture(texture.Id);
            var slot = i;
            Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.MapAlbedo + i], &slot, (int)ShaderUniformDataType.Int, 1);
        }

        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(modelView, projection));
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);

        for (var i = 0; i < MaterialMaps; i++)
        {
            if (material.Maps[i].Texture.Id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            if (IsCubemap(i)) Rlgl.DisableTextureCubemap();
            else Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }

    private static bool IsCubemap(int map)
        => map is (int)MaterialMapIndex.Irradiance or (int)MaterialMapIndex.Prefilter or (int)MaterialMapIndex.Cubemap;

    // Room for this draw's copies after the frame's earlier ones; a larger buffer when the frame needs one
    // (the old one lives on in the driver until the draws that read it are done).
    private int Reserve(int count)
    {
        var bytes = count * MatrixBytes;
        if (_buffer == 0 || _used + bytes > _capacity)
        {
            var capacity = Math.Max(64 * 1024, _capacity);
            while (capacity < _used + bytes) capacity *= 2;
            if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
            _buffer = Rlgl.LoadVertexBuffer(null, capacity, true);
            _capacity = capacity;
            _used = 0;
        }
        else Rlgl.EnableVertexBuffer(_buffer);
        var offset = _used;
        _used += bytes;
        return offset;
    }

    public void Dispose()
    {
        if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
        _buffer = 0;
    }
}
