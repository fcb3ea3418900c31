using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Game;
using Raylib_cs;

namespace Isleherd.Desktop;

/// <summary>Reads Raylib's keyboard, gamepad, mouse and touches each frame into a <see cref="FrameInput"/>, and draws the floating joystick. The one place that knows about desktop input devices.</summary>
internal sealed class DesktopInput
{
    /// <summary>
    /// This frame's input from the devices: <paramref name="pilot"/>, when given, steers and presses buttons
    /// while no key, stick or mouse button is used. Enter, Space and the pad's lower face button press the
    /// upgrade buttons' chosen one; Tab, the pad's shoulders and its D-pad choose; M or the pad's upper face
    /// button is the overview. The caller sets the time step, applies the frame and records it.
    /// </summary>
    public FrameInput Read(Scene? scene, Vector2 screen, Autopilot? pilot = null)
    {
        var touching = Raylib.GetTouchPointCount() > 0;
        Vector2? pad = Raylib.IsGamepadAvailable(0)
            ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : null;
        var frame = new FrameInput
        {
            ScreenSize = screen,
            PointerPosition = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition(),
            PointerDown = touching || Raylib.IsMouseButtonDown(MouseButton.Left),
            Stick = InputAdapter.Axes(
                Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left),
                Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right),
                Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up),
                Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down),
                pad),
            Actions = Actions(),
        };
        if (scene != null && pilot != null && frame.Stick == Vector2.Zero && !frame.PointerDown) pilot.Steer(scene, ref frame);
        return frame;
    }

    private static InputActions Actions()
    {
        var pad = Raylib.IsGamepadAvailable(0);
        var actions = InputActions.None;
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || Raylib.IsKeyPressed(KeyboardKey.Space)
            || (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown)))
            actions |= InputActions.Submit;
        var back = Raylib.IsKeyPressed(KeyboardKey.Tab) && (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
        if (back || (pad && (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftTrigger1) || Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceLeft))))
            actions |= InputActions.FocusPrevious;
        else if (Raylib.IsKeyPressed(KeyboardKey.Tab) || (pad && (Raylib.IsGamepadButtonPressed(0, GamepadButton.RightTrigger1) || Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceRight))))
            actions |= InputActions.FocusNext;
        if (Raylib.IsKeyPressed(KeyboardKey.M) || (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceUp)))
            actions |= InputActions.Map;
        return actions;
    }

    /// <summary>The base and knob of each held joystick of the scene.</summary>
    public static void Draw(Scene? scene)
    {
        var input = scene?.FindSystem<InputState>();
        if (input == null) return;
        var list = input.Joysticks;
        for (var i = 0; i < list.Count; i++)
        {
            var j = list[i];
            if (!j.IsHeld) continue;
            var r = j.PixelRadius;
            Raylib.DrawCircleV(j.BasePosition, r * 1.15f, new Raylib_cs.Color(255, 255, 255, 60));
            Raylib.DrawRing(j.BasePosition, r * 1.05f, r * 1.15f, 0, 360, 40, new Raylib_cs.Color(255, 255, 255, 140));
            Raylib.DrawCircleV(j.KnobPosition, r * 0.45f, new Raylib_cs.Color(255, 255, 255, 210));
        }
    }
}
