using System.Numerics;
using Isleherd.Engine;
using ZelkGames;

namespace Isleherd.Game;

/// <summary>
/// Plays the opening by itself (the desktop's `--autoplay`, benchmarks), for screenshots and for watching the herd: walks the
/// herdsman to the nearest cow he can take while his herd has room, then to the nearest uneaten grass,
/// and stands there while the herd grazes. Keys, pad and mouse still take over whenever they are used.
/// </summary>
public sealed class Autopilot
{
    private const float Arrived = 1.2f;
    private const int RescanFrames = 30;

    private readonly List<CowController> _cows = new();
    private readonly List<GrassController> _grass = new();
    private Scene? _scanned;
    private GameObject? _player;
    private PlayerInterection? _body;
    private Camera? _camera;
    private int _frames;

    /// <summary>The stick deflection that walks him towards his next goal; zero when he is there.</summary>
    public Vector2 Axes(Scene scene)
    {
        if (scene != _scanned || ++_frames % RescanFrames == 0)
        {
            _scanned = scene;
            _cows.Clear();
            _cows.AddRange(scene.FindObjectsOfType<CowController>());
            _grass.Clear();
            _grass.AddRange(scene.FindObjectsOfType<GrassController>());
            _player = scene.FindWithTag("Player");
            _body = _player?.GetComponentInChildren<PlayerInterection>();
            _camera = Camera.MainOf(scene);
        }
        var player = _player;
        var body = _body;
        var camera = _camera;
        if (player == null || body == null || camera == null) return Vector2.Zero;

        var at = player.Transform.Position;
        Vector3? goal = body.HasCapacity
            ? Nearest(_cows, at, c => c.IsActiveAndEnabled && !c.HasLeader && c.CanTakeLeader())
            : null;
        goal ??= Nearest(_grass, at, g => g.IsActiveAndEnabled && g.EatenAmount < 50f);
        if (goal == null) return Vector2.Zero;

        var d = goal.Value - at;
        d.Y = 0;
        if (d.Length() < Arrived) return Vector2.Zero;
        // The stick steers relative to the camera's heading.
        var forward = camera.Transform.Forward;
        var yaw = MathF.Atan2(forward.X, forward.Z);
        var local = Vector3.Transform(Vector3.Normalize(d), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw));
        return new Vector2(local.X, local.Z);
    }

    private static Vector3? Nearest<T>(List<T> items, Vector3 at, Func<T, bool> usable) where T : Component
    {
        Vector3? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var item in items)
        {
            if (!usable(item)) continue;
            var p = item.Transform.Position;
            var distance = Vector3.DistanceSquared(p, at);
            if (distance < bestDistance) { bestDistance = distance; best = p; }
        }
        return best;
    }
}
