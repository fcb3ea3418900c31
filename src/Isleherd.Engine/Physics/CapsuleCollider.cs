using System.Numerics;

namespace Isleherd.Engine.Physics;

/// <summary>
/// A capsule along a local axis: <see cref="Height"/> end to end, including its two half balls of
/// <see cref="Radius"/>. Height scales with that axis, the radius with the larger of the two others.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _axis = CapsuleAxis.Y;

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(0f, value); Changed(); }
    }

    public float Height
    {
        get => _height;
        set { _height = MathF.Max(0f, value); Changed(); }
    }

    public CapsuleAxis Axis
    {
        get => _axis;
        set { _axis = value; Changed(); }
    }

    internal override WorldShape ComputeShape(Transform t)
    {
        var s = t.LossyScale;
        var (along, r1, r2, local) = _axis switch
        {
            CapsuleAxis.X => (s.X, s.Y, s.Z, Vector3.UnitX),
            CapsuleAxis.Z => (s.Z, s.X, s.Y, Vector3.UnitZ),
            _ => (s.Y, s.X, s.Z, Vector3.UnitY),
        };
        var radius = _radius * MaxAbs(r1, r2);
        var half = MathF.Max(0f, _height * MathF.Abs(along) * 0.5f - radius);
        var c = t.TransformPoint(Center);
        var dir = Vector3.Transform(local, t.Rotation) * half;
        return WorldShape.Round(c - dir, c + dir, radius);
    }
}
