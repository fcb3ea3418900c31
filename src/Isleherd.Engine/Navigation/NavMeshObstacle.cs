using System.Numerics;

namespace Isleherd.Engine.Navigation;

/// <summary>
/// An upright cylinder (or a capsule, given a <see cref="Length"/>) that agents steer around and that
/// pushes overlapping agents out; its size may change every frame. The agent on the obstacle's own
/// object or one of its parents is left alone.
/// </summary>
public sealed class NavMeshObstacle : Component, ISlotted
{
    private NavigationWorld? _world;
    internal NavMeshAgent? Owner;
    int ISlotted.Slot { get => Slot; set => Slot = value; }
    internal int Slot = -1;

    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;

    /// <summary>Length of the segment along the object's facing that the radius is taken round (0: an upright cylinder), scaled like the radius.</summary>
    public float Length { get; set; }

    /// <summary>Offset of the cylinder's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    internal Vector3 WorldCenter => Transform.TransformPoint(Center);

    internal float WorldLength
    {
        get
        {
            var s = Transform.LossyScale;
            return MathF.Max(0f, Length) * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        }
    }

    internal float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return MathF.Max(0f, Radius) * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        }
    }

    protected override void OnEnable()
    {
        Owner = GetComponentInParent<NavMeshAgent>();
        _world = Scene.GetSystem<NavigationWorld>();
        _world.Add(this);
    }

    protected override void OnDisable()
    {
        _world?.Remove(this);
        _world = null;
    }
}
