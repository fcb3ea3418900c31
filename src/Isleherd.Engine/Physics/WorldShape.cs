using System.Numerics;

namespace Isleherd.Engine.Physics;

/// <summary>The two families of volume the narrow phase knows: boxes, and rounded segments (spheres and capsules).</summary>
internal enum ShapeKind : byte { Round, Box }

/// <summary>
/// A collider's volume in world space, recomputed only when its transform or its settings change.
/// A sphere is a rounded segment whose two ends coincide, so spheres and capsules share every test.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    /// <summary>Box: its centre. Round: the middle of its segment.</summary>
    public Vector3 Center;
    /// <summary>Round: the ends of its core segment.</summary>
    public Vector3 P0, P1;
    public float Radius;
    /// <summary>Box: its orientation and half sizes along its own axes.</summary>
    public Quaternion Rotation;
    public Vector3 HalfExtents;
    public Vector3 AxisX, AxisY, AxisZ;
    /// <summary>The world-aligned bounds, used by the broad phase.</summary>
    public Vector3 Min, Max;

    public static WorldShape Round(Vector3 p0, Vector3 p1, float radius)
    {
        var s = new WorldShape { Kind = ShapeKind.Round, P0 = p0, P1 = p1, Center = (p0 + p1) * 0.5f, Radius = radius, Rotation = Quaternion.Identity };
        var r = new Vector3(radius);
        s.Min = Vector3.Min(p0, p1) - r;
        s.Max = Vector3.Max(p0, p1) + r;
        return s;
    }

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var s = new WorldShape { Kind = ShapeKind.Box, Center = center, P0 = center, P1 = center, Rotation = rotation, HalfExtents = halfExtents };
        s.AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        s.AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        s.AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        var e = Vector3.Abs(s.AxisX) * halfExtents.X + Vector3.Abs(s.AxisY) * halfExtents.Y + Vector3.Abs(s.AxisZ) * halfExtents.Z;
        s.Min = center - e;
        s.Max = center + e;
        return s;
    }

    /// <summary>Moves the volume by a world offset without recomputing it.</summary>
    public void Translate(Vector3 d)
    {
        Center += d; P0 += d; P1 += d; Min += d; Max += d;
    }

    public readonly Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - Center, Quaternion.Conjugate(Rotation));
    public readonly Vector3 ToWorld(Vector3 local) => Center + Vector3.Transform(local, Rotation);

    public readonly bool BoundsOverlap(in WorldShape o)
        => Min.X <= o.Max.X && o.Min.X <= Max.X && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y && Min.Z <= o.Max.Z && o.Min.Z <= Max.Z;
}
