using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Game;
using Raylib_cs;

namespace Isleherd.Desktop;

/// <summary>Reads Raylib's keyboard, gamepad, mouse and touches each frame into the scene's input, and draws the floating joystick. The one place that knows about desktop input devices.</summary>
internal sealed class DesktopInput
{
    /// <summary>
    /// Feeds this frame's devices to <paramref name="scene"/>; <paramref name="pilot"/>, when given, steers
    /// and presses buttons while no key, stick or mouse button is used. Enter, Space and the pad's lower
    /// face button press the upgrade buttons' chosen one; Tab, the pad's shoulders and its D-pad choose.
    /// </summary>
    public void Update(Scene? scene, Vector2 screen, Autopilot? pilot = null)
    {
        if (scene == null) return;
        var touching = Raylib.GetTouchPointCount() > 0;
        var pointer = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var down = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        Vector2? pad = Raylib.IsGamepadAvailable(0)
            ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : null;
        var axes = InputAdapter.Axes(
            Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left),
            Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right),
            Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up),
            Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down),
            pad);
        if (pilot != null && axes == Vector2.Zero && !down)
        {
            axes = pilot.Axes(scene);
            if (pilot.Pointer is { } finger) (pointer, down) = finger;
        }
        InputAdapter.Feed(scene, screen, pointer, down, axes);
        FeedButtons(scene.GetSystem<InputState>());
    }

    private static void FeedButtons(InputState input)
    {
        var pad = Raylib.IsGamepadAvailable(0);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || Raylib.IsKeyPressed(KeyboardKey.Space)
            || (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown)))
            input.PressSubmit();
        var back = Raylib.IsKeyPressed(KeyboardKey.Tab) && (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
        if (back || (pad && (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftTrigger1) || Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceLeft))))
            input.MoveFocus(-1);
        else if (Raylib.IsKeyPressed(KeyboardKey.Tab) || (pad && (Raylib.IsGamepadButtonPressed(0, GamepadButton.RightTrigger1) || Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceRight))))
            input.MoveFocus(1);
        // M or the pad's upper face button: the overview.
        if (Raylib.IsKeyPressed(KeyboardKey.M) || (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceUp)))
            input.PressShortcut("Map");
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
