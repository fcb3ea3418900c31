using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.UI;

/// <summary>
/// Keeps the end of the gold pieces' arc just in front of the main camera, where the head-up display's
/// coin icon is seen, whatever the camera, its field of view or the window's shape; and keeps the arc's
/// apex a little above it, so that the pieces rise to the counter rather than over the top of the screen.
/// </summary>
public sealed class GoldCounterTarget : Component, ILateUpdatable
{
    /// <summary>The counter's icon on the head-up display.</summary>
    public RectTransform? icon;
    /// <summary>How far in front of the camera, as a share of its distance to the arc's start: near enough to be seen at the coin, far enough for the arc to stay on screen.</summary>
    public float depth = 0.5f;
    public BallLauncher? launcher;
    /// <summary>Metres the apex stands above the counter.</summary>
    public float apexAbove = 1f;

    private readonly LogOnce _log = new();
    private Camera? _camera;

    public void LateUpdate()
    {
        // Looked for again only when the one found goes, since a scene search is dear every frame.
        if (_camera == null || !_camera.IsActiveAndEnabled) _camera = Camera.MainOf(Scene);
        var camera = _camera;
        var ui = Scene.GetSystem<UiSystem>();
        if (camera == null || icon == null)
        {
            _log.Warning("no counter", "ZELK : the gold counter has no camera or icon to hang on; gold pieces fly to where it last was");
            return;
        }
        // Not laid out yet (the first frame) or hidden: it stays where it was.
        if (!ui.TryGetElement(icon, out var element)) return;
        var screen = ui.ScreenSize;
        if (screen.X <= 0 || screen.Y <= 0) return;
        var c = element.ScreenRect.Center;
        var halfHeight = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var nx = c.X / screen.X * 2f - 1f;
        var ny = 1f - c.Y / screen.Y * 2f;
        var ahead = depth * (launcher?.ball != null ? Vector3.Distance(camera.Transform.Position, launcher.ball.Position) : 10f);
        var local = new Vector3(nx * halfHeight * screen.X / screen.Y * ahead, ny * halfHeight * ahead, ahead);
        var ct = camera.Transform;
        Transform.Position = ct.Position + Vector3.Transform(local, ct.Rotation);
        if (launcher?.ball != null) launcher.h = Transform.Position.Y - launcher.ball.Position.Y + apexAbove;
    }
}
