using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Engine.UI;

namespace Isleherd.Game;

/// <summary>
/// Plays the game by itself (the desktop's `--autoplay`, tests, benchmarks) using only what a player
/// can do: a stick deflection each frame, and presses of on-screen buttons. What to do next is decided
/// by its errands, asked in order; the first with somewhere to go wins. Keys, pad and mouse still take
/// over whenever they are used.
/// <para>
/// Pressing a button: an errand that stands where a button it wants is shown calls
/// <see cref="AutopilotView.Press"/> with it. The autopilot then stands still and presses as a finger
/// would, through the scene's <see cref="InputState"/>: the pointer goes down on the button's centre
/// in one frame and comes up there in the next, so the button clicks only if it is laid out on screen,
/// on top and pressable at that moment. <see cref="Pointer"/> tells the host where its pointer is
/// (the desktop feeds it instead of the mouse while the mouse is not held); <see cref="Drive"/> does
/// both steps for hosts without devices.
/// </para>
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
        new CloseLevelUpErrand(),
        new FollowTutorialErrand(),
        new BuyIslandErrand(),
        new BuyUpgradesErrand { Budgeted = true },
        new HireShepherdsErrand(budgeted: true),
        new HireFarmersErrand(budgeted: true),
        new BuyWorkerStepsErrand(budgeted: true),
        new MilkHerdErrand(),
        new SendBackErrand(),
        new SellMilkErrand(),
        new LoadMilkErrand(fullLoad: true),
        new TakeCowsErrand(),
        new RingBellErrand(),
        new GrazeErrand(),
        new LoadMilkErrand(),
    ];

    /// <summary>The errand that chose the last goal, for tests and the log; null when none had one.</summary>
    public AutopilotErrand? Current { get; private set; }

    /// <summary>Where the errand that chose last wants him; null when none had a goal.</summary>
    public Vector3? Goal { get; private set; }

    /// <summary>Where the autopilot's finger is this frame and whether it is down; null while it presses nothing.</summary>
    public (Vector2 Position, bool Down)? Pointer { get; private set; }

    /// <summary>The buttons it has clicked so far, for tests and the log.</summary>
    public int Presses { get; private set; }

    /// <summary>Steers and presses for one frame through the scene's input, as a host with no devices does.</summary>
    public void Drive(Scene scene)
    {
        var axes = Axes(scene);
        var input = scene.GetSystem<InputState>();
        if (Pointer is { } p) input.SetPointer(p.Position, p.Down);
        input.SetAxes(axes);
    }

    /// <summary>The stick deflection that walks him towards his next goal; zero when he is there or pressing a button.</summary>
    public Vector2 Axes(Scene scene)
    {
        var view = _view;
        view.Refresh(scene);
        if (Pressing(scene)) return Vector2.Zero;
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
        Goal = goal;
        if (goal == null) return Vector2.Zero;
        // An errand that asked for a press this frame starts it at once: no step first.
        if (Pressing(scene)) return Vector2.Zero;

        var d = goal.Value - view.Player.Transform.Position;
        d.Y = 0;
        if (d.Length() < Arrived) return Vector2.Zero;
        d = _route.Steer(scene, view.Player, _route.Next(scene, view.Player, goal.Value));
        if (d.LengthSquared() < 1e-6f) return Vector2.Zero;
        // The stick steers relative to the camera's heading.
        var forward = view.Camera.Transform.Forward;
        var yaw = MathF.Atan2(forward.X, forward.Z);
        var local = Vector3.Transform(Vector3.Normalize(d), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw));
        return new Vector2(local.X, local.Z);
    }

    // The finger: down on the wanted button's centre, then up in the next frame; no press without a
    // laid-out button to aim at.
    private bool Pressing(Scene scene)
    {
        if (Pointer is { Down: true } held)
        {
            Pointer = (held.Position, false);
            Presses++;
            return true;
        }
        Pointer = null;
        var button = _view.TakePress();
        if (button == null) return false;
        var rect = button.GetComponent<RectTransform>();
        var ui = scene.GetSystem<UiSystem>();
        if (rect == null || !ui.TryGetElement(rect, out var element) || !element.Visible) return false;
        Pointer = (element.ScreenRect.Center, true);
        return true;
    }
}
