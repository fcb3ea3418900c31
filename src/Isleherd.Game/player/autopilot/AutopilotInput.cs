using Isleherd.Engine;
using Isleherd.Engine.Input;

namespace Isleherd.Game;

/// <summary>The autopilot as a player's devices: it fills a frame's stick and finger, which the host applies and records like any other input.</summary>
public static class AutopilotInput
{
    /// <summary>
    /// Puts the autopilot's stick and, while it presses a button, its finger into <paramref name="frame"/>;
    /// with no press the pointer stays where the frame had it, up.
    /// </summary>
    public static void Steer(this Autopilot pilot, Scene scene, ref FrameInput frame)
    {
        frame.Stick = pilot.Axes(scene);
        if (pilot.Pointer is { } finger)
        {
            frame.PointerPosition = finger.Position;
            frame.PointerDown = finger.Down;
        }
    }
}
