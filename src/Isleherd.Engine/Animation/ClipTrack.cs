using System.Numerics;

namespace Isleherd.Engine;

/// <summary>
/// Keyframed local position and rotation (Euler degrees) of one node, named by a path of child names
/// from the animator's object ("" for the object itself, "Seat/Cow" for a grandchild). An axis without
/// a curve is left as it is.
/// </summary>
public sealed class ClipTrack
{
    public ClipTrack(string path)
    {
        Path = path;
        Segments = path.Length == 0 ? [] : path.Split('/', StringSplitOptions.RemoveEmptyEntries);
    }

    public string Path { get; }
    internal string[] Segments { get; }

    public AnimationCurve? PositionX { get; set; }
    public AnimationCurve? PositionY { get; set; }
    public AnimationCurve? PositionZ { get; set; }
    public AnimationCurve? EulerX { get; set; }
    public AnimationCurve? EulerY { get; set; }
    public AnimationCurve? EulerZ { get; set; }

    internal bool HasPosition => PositionX != null || PositionY != null || PositionZ != null;
    internal bool HasRotation => EulerX != null || EulerY != null || EulerZ != null;

    internal Vector3 PositionAt(float time, Vector3 current) => new(
        PositionX?.Evaluate(time) ?? current.X,
        PositionY?.Evaluate(time) ?? current.Y,
        PositionZ?.Evaluate(time) ?? current.Z);

    internal Vector3 EulerAt(float time, Vector3 current) => new(
        EulerX?.Evaluate(time) ?? current.X,
        EulerY?.Evaluate(time) ?? current.Y,
        EulerZ?.Evaluate(time) ?? current.Z);

    internal Transform? Resolve(Transform root)
    {
        var t = root;
        foreach (var name in Segments)
        {
            t = t.Find(name);
            if (t == null) return null;
        }
        return t;
    }
}
