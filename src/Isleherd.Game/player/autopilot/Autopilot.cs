using System.Numerics;
using Isleherd.Engine;

namespace Isleherd.Game;

/// <summary>
/// Plays the game by itself (the desktop's `--autoplay`, tests, benchmarks) using only what a player
/// can do: it returns a stick deflection each frame. What to do next is decided by its errands, asked in
/// order; the first with somewhere to go wins. Keys, pad and mouse still take over whenever they are used.
/// </summary>
public sealed class Autopilot
{
    private const float Arrived = 1.2f;

    private readonly AutopilotView _view = new();
    private readonly AutopilotRoute _route = new();
    private readonly List<AutopilotErrand> _errands;

    public Autopilot() : this(DefaultErrands()) { }

    public Autopilot(IEnumerable<AutopilotErrand> errands) => _errands = errands.ToList();

    /// <summary>The errands of a whole game, most urgent first.</summary>
    public static IEnumerable<AutopilotErrand> DefaultErrands() =>
    [
        new FollowTutorialErrand(),
        new BuyIslandErrand(),
        new MilkHerdErrand(),
        new SellMilkErrand(),
        new LoadMilkErrand(fullLoad: true),
        new TakeCowsErrand(),
        new RingBellErrand(),
        new GrazeErrand(),
        new LoadMilkErrand(),
    ];

    /// <summary>The errand that chose the last goal, for tests and the log; null when none had one.</summary>
    public AutopilotErrand? Current { get; private set; }

    /// <summary>The stick deflection that walks him towards his next goal; zero when he is there.</summary>
    public Vector2 Axes(Scene scene)
    {
        var view = _view;
        view.Refresh(scene);
        if (view.Player == null || view.Body == null || view.Camera == null) return Vector2.Zero;

        Vector3? goal = null;
        Current = null;
        foreach (var errand in _errands)
        {
            goal = errand.Goal(view);
            if (goal == null) continue;
            Current = errand;
            break;
        }
        if (goal == null) return Vector2.Zero;

        var d = goal.Value - view.Player.Transform.Position;
        d.Y = 0;
        if (d.Length() < Arrived) return Vector2.Zero;
        d = MathUtil.Flat(_route.Next(scene, view.Player.Transform.Position, goal.Value) - view.Player.Transform.Position);
        if (d.LengthSquared() < 1e-6f) return Vector2.Zero;
        // The stick steers relative to the camera's heading.
        var forward = view.Camera.Transform.Forward;
        var yaw = MathF.Atan2(forward.X, forward.Z);
        var local = Vector3.Transform(Vector3.Normalize(d), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw));
        return new Vector2(local.X, local.Z);
    }
}
