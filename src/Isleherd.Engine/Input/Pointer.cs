using System.Numerics;

namespace Isleherd.Engine.Input;

/// <summary>
/// The primary pointer (left mouse button or first touch) as the frame sees it: its position in window
/// pixels (top-left origin, y down), whether it is held, and whether it went down or up since the last frame.
/// </summary>
public sealed class Pointer
{
    public Vector2 Position { get; internal set; }
    public bool IsDown { get; internal set; }

    /// <summary>The pointer went down since the previous frame; cleared at the end of the frame that saw it.</summary>
    public bool WentDown { get; internal set; }

    /// <summary>The pointer went up since the previous frame; cleared at the end of the frame that saw it.</summary>
    public bool WentUp { get; internal set; }

    /// <summary>The current press began on the interface (a button or a panel), not on the world or the joystick.</summary>
    public bool PressedOnInterface { get; internal set; }
}
