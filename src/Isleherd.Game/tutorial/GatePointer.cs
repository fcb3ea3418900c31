using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.UI;

/// <summary>
/// Shows where the next island is on sale when its gate is out of the picture: an arrow at the edge of
/// the screen, on the line from the middle of the screen to the gate. It says where and which way; the
/// window draws it (the interface has no turned images).
/// </summary>
public sealed class GatePointer : Component, ILateUpdatable
{
    /// <summary>Pixels between the arrow and the window's edge.</summary>
    public const float Inset = 56f;

    public Transform? from;

    /// <summary>Whether the arrow shows this frame.</summary>
    public bool Shows { get; private set; }
    /// <summary>Where the arrow stands, in pixels from the top-left.</summary>
    public Vector2 At { get; private set; }
    /// <summary>Which way it points, in pixels (y down), of length 1.</summary>
    public Vector2 Direction { get; private set; }

    // The scene's gates, taken once: they are made with the world and never destroyed, and a search each
    // frame would be made afresh whenever something in the scene is switched.
    private IReadOnlyList<GateController>? _gates;

    public void LateUpdate()
    {
        Shows = false;
        var camera = Camera.MainOf(Scene);
        // From the tutorial's last step on, whose line sends the player to the gate.
        if (camera == null || from == null || Tutorail.tutorialCounter < Tutorail.LastStep) return;
        _gates ??= Scene.FindObjectsOfType<GateController>(includeInactive: true).ToList();
        var gate = OverviewFraming.NextGate(_gates, from.Position);
        if (gate == null) return;
        var screen = Scene.GetSystem<UiSystem>().ScreenSize;
        if (Place(camera, gate.Transform.Position + new Vector3(0, 1f, 0), screen) is not { } placed) return;
        (At, Direction) = placed;
        Shows = true;
    }

    /// <summary>
    /// The arrow's place and heading for a target at <paramref name="world"/> seen by <paramref name="camera"/>
    /// on a <paramref name="screen"/> of pixels; null while the target is in the picture.
    /// </summary>
    public static (Vector2 At, Vector2 Direction)? Place(Camera camera, Vector3 world, Vector2 screen)
    {
        var centre = screen / 2f;
        Vector2 towards;
        if (camera.WorldToScreen(world, screen, out var at))
        {
            if (at.X >= Inset && at.Y >= Inset && at.X <= screen.X - Inset && at.Y <= screen.Y - Inset) return null;
            towards = at - centre;
        }
        else
        {
            // Behind the camera: the side it lies to, as seen turning round.
            var local = Vector3.Transform(world - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
            towards = new Vector2(local.X, -local.Y);
            if (towards.LengthSquared() < 1e-6f) towards = new Vector2(0, 1);
        }
        var direction = Vector2.Normalize(towards);
        return (EdgePoint(direction, screen), direction);
    }

    /// <summary>Where the line from the middle of the screen along <paramref name="direction"/> meets the edge, <see cref="Inset"/> in.</summary>
    public static Vector2 EdgePoint(Vector2 direction, Vector2 screen)
    {
        var half = Vector2.Max(screen / 2f - new Vector2(Inset), Vector2.One);
        var sx = MathF.Abs(direction.X) > 1e-6f ? half.X / MathF.Abs(direction.X) : float.MaxValue;
        var sy = MathF.Abs(direction.Y) > 1e-6f ? half.Y / MathF.Abs(direction.Y) : float.MaxValue;
        return screen / 2f + direction * MathF.Min(sx, sy);
    }
}
