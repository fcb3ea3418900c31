using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Raylib_cs;

namespace Isleherd.Desktop;

/// <summary>Reads Raylib's keyboard, gamepad, mouse and touches each frame into the scene's input, and draws the floating joystick. The one place that knows about desktop input devices.</summary>
internal sealed class DesktopInput
{
    /// <summary>Feeds this frame's devices to <paramref name="scene"/>; <paramref name="pilot"/>, when given, steers while no key or stick is used.</summary>
    public void Update(Scene? scene, Vector2 screen, Func<Scene, Vector2>? pilot = null)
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
        if (pilot != null && axes == Vector2.Zero && !down) axes = pilot(scene);
        InputAdapter.Feed(scene, screen, pointer, down, axes);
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
