namespace Isleherd.Engine.Physics;

/// <summary>A ball; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(0f, value); Changed(); }
    }

    internal override WorldShape ComputeShape(Transform t)
    {
        var c = t.TransformPoint(Center);
        var s = t.LossyScale;
        var r = _radius * MaxAbs(MaxAbs(s.X, s.Y), s.Z);
        return WorldShape.Round(c, c, r);
    }
}
