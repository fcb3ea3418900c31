using System.Numerics;

namespace Isleherd.Engine;

/// <summary>How a joint leaves its rest placement: Euler degrees turned after its own rotation, and an offset added to its local position.</summary>
internal readonly record struct JointPose(Vector3 Euler, Vector3 Offset = default)
{
    public static JointPose Lerp(in JointPose a, in JointPose b, float t)
        => new(Vector3.Lerp(a.Euler, b.Euler, t), Vector3.Lerp(a.Offset, b.Offset, t));
}
