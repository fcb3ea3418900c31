using System.Numerics;

namespace Isleherd.Engine.Physics;

/// <summary>
/// Walks its object through the scene as an upright capsule (<see cref="Radius"/>, <see cref="Height"/>,
/// centred at <see cref="Collider.Center"/> from the object's position; the object's rotation does
/// not tilt it), stopping at and sliding along solid volumes on layers that meet its own. Trigger
/// volumes never block it, but the capsule itself is a solid volume that triggers see.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSubSteps = 4096;
    private const int ResolvePasses = 4;

    private readonly List<Collider> _nearby = new();
    private float _radius = 0.5f;
    private float _height = 2f;
    private float _fallSpeed;

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(0.001f, value); Changed(); }
    }

    /// <summary>End to end, half balls included; never less than twice the radius.</summary>
    public float Height
    {
        get => _height;
        set { _height = MathF.Max(0f, value); Changed(); }
    }

    /// <summary>
    /// When set (the default) and without gravity, moves keep the object's height: the vertical part of a
    /// displacement is dropped and only sideways contacts block, so a floor under the walker never does.
    /// </summary>
    public bool KeepHeight { get; set; } = true;

    /// <summary>Adds <see cref="Gravity"/> to every move and lets the controller stand on solid floors.</summary>
    public bool UseGravity { get; set; }

    /// <summary>Acceleration in metres per second squared applied while <see cref="UseGravity"/> is set.</summary>
    public float Gravity { get; set; } = -9.81f;

    /// <summary>What the last move touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The last move ended standing on something.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>The displacement actually made by the last move, per second of the step it was made in.</summary>
    public Vector3 Velocity { get; private set; }

    public CharacterController() => IsTrigger = false;

    /// <summary>
    /// Moves by <paramref name="displacement"/> (world metres), in sub-steps of at most half the radius
    /// so that no wall is skipped, pushing out of and sliding along solid volumes. A controller that
    /// starts inside a solid is pushed out first. Returns what it touched (None: it moved freely).
    /// </summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        if (!IsActiveAndEnabled || World == null) return CollisionFlags.None;
        var dt = Time.DeltaTime;
        var vertical = UseGravity || !KeepHeight;
        if (UseGravity)
        {
            _fallSpeed += Gravity * dt;
            displacement.Y += _fallSpeed * dt;
        }
        else if (KeepHeight) displacement.Y = 0f;

        var shape = ComputeShape(Transform);
        var start = shape.Center;
        var reach = new Vector3(shape.Radius + 0.01f);
        World.CollectSolids(Vector3.Min(shape.Min, shape.Min + displacement) - reach, Vector3.Max(shape.Max, shape.Max + displacement) + reach, this, _nearby);

        var flags = CollisionFlags.None;
        var length = displacement.Length();
        var steps = (int)Math.Clamp(MathF.Ceiling(length / (shape.Radius * 0.5f)), 1f, MaxSubSteps);
        var step = displacement / steps;
        flags |= Resolve(ref shape, !vertical);
        for (var i = 0; i < steps; i++)
        {
            shape.Translate(step);
            flags |= Resolve(ref shape, !vertical);
        }

        var moved = shape.Center - start;
        if (!vertical) moved.Y = 0f;
        if (moved != Vector3.Zero) Transform.Position += moved;
        if (UseGravity && (flags & CollisionFlags.Below) != 0 && _fallSpeed < 0f) _fallSpeed = 0f;
        if (UseGravity && (flags & CollisionFlags.Above) != 0 && _fallSpeed > 0f) _fallSpeed = 0f;
        CollisionFlags = flags;
        Velocity = dt > 0f ? moved / dt : Vector3.Zero;
        _nearby.Clear();
        return flags;
    }

    /// <summary>Moves at <paramref name="speed"/> metres per second for this step's time, with gravity if it is on.</summary>
    public CollisionFlags SimpleMove(Vector3 speed) => Move(speed * Time.DeltaTime);

    private CollisionFlags Resolve(ref WorldShape shape, bool sideways)
    {
        var flags = CollisionFlags.None;
        for (var pass = 0; pass < ResolvePasses; pass++)
        {
            var pushed = false;
            for (var i = 0; i < _nearby.Count; i++)
            {
                if (!ShapeMath.Penetration(shape, _nearby[i].Shape, sideways, out var normal, out var depth)) continue;
                // A hair beyond the surface, so that the next pass does not find the same contact again.
                shape.Translate(normal * (depth + 1e-4f));
                pushed = true;
                flags |= normal.Y > 0.7f ? CollisionFlags.Below : normal.Y < -0.7f ? CollisionFlags.Above : CollisionFlags.Sides;
            }
            if (!pushed) break;
        }
        return flags;
    }

    internal override WorldShape ComputeShape(Transform t)
    {
        var s = t.LossyScale;
        var radius = _radius * MaxAbs(s.X, s.Z);
        var half = MathF.Max(_height * MathF.Abs(s.Y) * 0.5f, radius);
        var c = t.Position + Center * s;
        var up = new Vector3(0f, half - radius, 0f);
        return WorldShape.Round(c - up, c + up, radius);
    }
}
