using System.Numerics;

namespace Isleherd.Engine.Navigation;

/// <summary>A planned path: its corner points from start to end and whether it reaches the goal; reusable across queries.</summary>
public sealed class NavMeshPath
{
    internal Vector3[] CornerBuffer = new Vector3[16];
    internal int[] PolyBuffer = new int[32];

    public int CornerCount { get; internal set; }
    public int PolygonCount { get; internal set; }
    public PathStatus Status { get; internal set; } = PathStatus.Invalid;

    /// <summary>The corners, start first, end last.</summary>
    public ReadOnlySpan<Vector3> Corners => CornerBuffer.AsSpan(0, CornerCount);

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            var sum = 0f;
            for (var i = 1; i < CornerCount; i++) sum += Vector3.Distance(CornerBuffer[i - 1], CornerBuffer[i]);
            return sum;
        }
    }

    public void Clear()
    {
        CornerCount = 0;
        PolygonCount = 0;
        Status = PathStatus.Invalid;
    }
}
