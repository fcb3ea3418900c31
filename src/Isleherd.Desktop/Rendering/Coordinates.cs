using System.Numerics;
using Raylib_cs;
using EngineCamera = Isleherd.Engine.Camera;

namespace Isleherd.Desktop.Rendering;

/// <summary>
/// The boundary between the engine's left-handed axes and Raylib's right-handed ones: X is mirrored,
/// which keeps the camera's right on the screen's right and turns the engine's clockwise faces into
/// OpenGL's counter-clockwise front faces.
/// </summary>
internal static class Coordinates
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public static Vector3 ToRaylib(Vector3 p) => new(-p.X, p.Y, p.Z);

    /// <summary>An engine world matrix as Raylib wants it: mirrored, then laid out column-major.</summary>
    public static Matrix4x4 ToRaylibModel(in Matrix4x4 world) => Matrix4x4.Transpose(world * Mirror);

    public static Camera3D ToCamera3D(Vector3 position, Quaternion rotation, float fovY)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return new Camera3D(ToRaylib(position), ToRaylib(position + forward), ToRaylib(up), fovY, CameraProjection.Perspective);
    }

    public static Camera3D ToCamera3D(EngineCamera c) => ToCamera3D(c.Transform.Position, c.Transform.Rotation, c.FieldOfView);

    /// <summary>View and projection in engine space (left-handed), for culling and placing labels.</summary>
    public static Matrix4x4 ViewProjection(Vector3 position, Quaternion rotation, float fovY, float aspect, float near, float far)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var view = Matrix4x4.CreateLookAtLeftHanded(position, position + forward, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fovY * MathF.PI / 180f, aspect, near, far);
        return view * proj;
    }

    /// <summary>Pixel position (y down) and depth of an engine-space point; depth ≤ 0 means behind the camera.</summary>
    public static (Vector2 Screen, float Depth) WorldToScreen(Vector3 p, in Matrix4x4 viewProjection, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), viewProjection);
        if (clip.W <= 1e-5f) return (new Vector2(float.NaN), clip.W);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return (new Vector2((ndc.X * 0.5f + 0.5f) * width, (0.5f - ndc.Y * 0.5f) * height), clip.W);
    }
}

/// <summary>The six planes of a view volume, for discarding boxes that cannot be seen.</summary>
internal readonly struct Frustum
{
    private readonly Vector4[] _planes;

    public Frustum(in Matrix4x4 m)
    {
        // Rows of the clip transform for row vectors are the matrix columns.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes = [c4 + c1, c4 - c1, c4 + c2, c4 - c2, c3, c4 - c3];
    }

    public bool Intersects(Vector3 min, Vector3 max)
    {
        foreach (var p in _planes)
        {
            var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
            if (p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W < 0) return false;
        }
        return true;
    }
}
