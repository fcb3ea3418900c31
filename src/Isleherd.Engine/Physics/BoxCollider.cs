using System.Numerics;

namespace Isleherd.Engine.Physics;

/// <summary>A box of <see cref="Size"/> in the object's local axes, turned and scaled with it.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = Vector3.Abs(value); Changed(); }
    }

    internal override WorldShape ComputeShape(Transform t)
        => WorldShape.Box(t.TransformPoint(Center), t.Rotation, Vector3.Abs(_size * t.LossyScale) * 0.5f);
}
