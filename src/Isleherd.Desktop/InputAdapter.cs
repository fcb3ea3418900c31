using System.Numerics;

namespace Isleherd.Desktop;

/// <summary>How the desktop's direction keys and gamepad stick become the frame's stick.</summary>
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
}
