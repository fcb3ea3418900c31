using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Engine.UI;

namespace Isleherd.Desktop;

/// <summary>
/// What the desktop reads from its devices in one frame, and how it is handed to the scene: the window
/// size to the interface's layout, the pointer's level to the input state (which presses and clicks
/// buttons and drags the floating joystick), and the keys or gamepad stick as joystick axes.
/// </summary>
internal static class InputAdapter
{
    /// <summary>Below this deflection the gamepad stick counts as centred, so that a worn stick does not creep.</summary>
    public const float GamepadDeadZone = 0.15f;

    /// <summary>Stick axes (up positive) from the direction keys and the gamepad's left stick (y down, as pads report it).</summary>
    public static Vector2 Axes(bool left, bool right, bool up, bool down, Vector2? gamepad)
    {
        var k = new Vector2((right ? 1 : 0) - (left ? 1 : 0), (up ? 1 : 0) - (down ? 1 : 0));
        if (gamepad is { } g && (MathF.Abs(g.X) > GamepadDeadZone || MathF.Abs(g.Y) > GamepadDeadZone)) k = new Vector2(g.X, -g.Y);
        if (!float.IsFinite(k.X) || !float.IsFinite(k.Y)) return Vector2.Zero;
        var len = k.Length();
        return len > 1f ? k / len : k;
    }

    /// <summary>Hands one frame of input to <paramref name="scene"/>; called before the frame is stepped.</summary>
    public static void Feed(Scene scene, Vector2 screenSize, Vector2 pointer, bool pointerDown, Vector2 axes)
    {
        scene.GetSystem<UiSystem>().ScreenSize = screenSize;
        var input = scene.GetSystem<InputState>();
        input.SetPointer(pointer, pointerDown);
        input.SetAxes(axes);
    }
}
