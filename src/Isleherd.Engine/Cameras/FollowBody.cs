using System.Numerics;

namespace Isleherd.Engine;

public enum FollowSpace
{
    /// <summary>The offset is in world axes: the camera keeps its bearing whichever way the target turns.</summary>
    World,
    /// <summary>The offset turns with the target (behind-the-back cameras).</summary>
    Target,
}

/// <summary>
/// How a virtual camera keeps its place near its follow target: an offset and a damping per world
/// axis. A damping of d seconds lets the camera close 99% of a gap in about d seconds, exponentially;
/// 0 keeps it exactly at the offset.
/// </summary>
public sealed class FollowBody
{
    private const float Ln100 = 4.6051702f;

    public Vector3 FollowOffset { get; set; } = new(0f, 10f, -10f);
    public FollowSpace Space { get; set; } = FollowSpace.World;
    public float XDamping { get; set; } = 1f;
    public float YDamping { get; set; } = 1f;
    public float ZDamping { get; set; } = 1f;

    /// <summary>Where the camera would stand with no damping.</summary>
    public Vector3 DesiredPosition(Transform target)
        => target.Position + (Space == FollowSpace.World ? FollowOffset : Vector3.Transform(FollowOffset, target.Rotation));

    /// <summary>One damped step of <paramref name="dt"/> seconds from <paramref name="current"/> towards <paramref name="desired"/>.</summary>
    public Vector3 Step(Vector3 current, Vector3 desired, float dt)
        => new(Damp(current.X, desired.X, XDamping, dt), Damp(current.Y, desired.Y, YDamping, dt), Damp(current.Z, desired.Z, ZDamping, dt));

    private static float Damp(float current, float desired, float damping, float dt)
    {
        if (damping <= 0f) return desired;
        if (dt <= 0f) return current;
        return desired + (current - desired) * MathF.Exp(-Ln100 * dt / damping);
    }
}
