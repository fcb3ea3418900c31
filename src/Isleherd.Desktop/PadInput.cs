using System.Numerics;
using Isleherd.Engine.Input;
using Raylib_cs;

namespace Isleherd.Desktop;

/// <summary>
/// One frame of the gamepad as Raylib reports it: whether one is plugged in, the buttons held and those
/// pressed this frame, and the left stick (y down, as pads report it). Read once a drawn frame; what the
/// game makes of it is <see cref="PadMapping"/>'s, a pure function of it.
/// </summary>
public readonly record struct PadState(bool Available, uint Down, uint Pressed, Vector2 Stick)
{
    private static readonly GamepadButton[] Buttons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Unknown).ToArray();

    private static uint Bit(GamepadButton b) => b == GamepadButton.Unknown ? 0u : 1u << (int)b;

    public bool IsDown(GamepadButton b) => Available && (Down & Bit(b)) != 0;

    public bool WasPressed(GamepadButton b) => Available && (Pressed & Bit(b)) != 0;

    /// <summary>The buttons pressed this frame, in the enumeration's order.</summary>
    public IEnumerable<GamepadButton> PressedButtons()
    {
        foreach (var b in Buttons)
            if (WasPressed(b)) yield return b;
    }

    /// <summary>A pad's state from its buttons held, pressed (held too) and stick; for the desktop's reading and for tests.</summary>
    public static PadState Of(IEnumerable<GamepadButton>? down = null, IEnumerable<GamepadButton>? pressed = null, Vector2 stick = default)
    {
        uint d = 0, p = 0;
        foreach (var b in down ?? []) d |= Bit(b);
        foreach (var b in pressed ?? []) { p |= Bit(b); d |= Bit(b); }
        return new PadState(true, d, p, stick);
    }

    /// <summary>Pad <paramref name="pad"/> as Raylib sees it this frame; not available when none is plugged in.</summary>
    public static PadState Read(int pad)
    {
        if (!Raylib.IsGamepadAvailable(pad)) return default;
        uint d = 0, p = 0;
        foreach (var b in Buttons)
        {
            if (Raylib.IsGamepadButtonDown(pad, b)) d |= Bit(b);
            if (Raylib.IsGamepadButtonPressed(pad, b)) p |= Bit(b);
        }
        return new PadState(true, d, p, new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)));
    }
}

/// <summary>
/// What the gamepad means to the game and to the menu, through the player's bindings, and what a pad
/// plugged in or pulled out changes: pure functions of <see cref="PadState"/>, so that every path can be
/// tested without a pad.
/// </summary>
public static class PadMapping
{
    /// <summary>How far the stick must lean for the menu to step, and for the pad to count as used.</summary>
    public const float MenuLean = 0.5f;

    /// <summary>Whether the action's pad button is held.</summary>
    public static bool Held(Controls c, GameAction a, PadState pad) => pad.IsDown(c.Pad(a));

    /// <summary>Whether the action's pad button went down this frame.</summary>
    public static bool Pressed(Controls c, GameAction a, PadState pad) => pad.WasPressed(c.Pad(a));

    /// <summary>The stick for the game's joystick; none without a pad.</summary>
    public static Vector2? Stick(PadState pad) => pad.Available ? pad.Stick : null;

    /// <summary>The game's presses from the pad: pause, press, next and previous button, map.</summary>
    public static InputActions GameActions(Controls c, PadState pad)
    {
        var actions = InputActions.None;
        if (Pressed(c, GameAction.Pause, pad)) actions |= InputActions.Pause;
        if (Pressed(c, GameAction.Press, pad)) actions |= InputActions.Submit;
        if (Pressed(c, GameAction.Previous, pad)) actions |= InputActions.FocusPrevious;
        else if (Pressed(c, GameAction.Next, pad)) actions |= InputActions.FocusNext;
        if (Pressed(c, GameAction.Map, pad)) actions |= InputActions.Map;
        return actions;
    }

    /// <summary>The stick's direction for the menu: 0 centred, 1 up, 2 down, 3 left, 4 right (the larger lean wins).</summary>
    public static int StickDirection(PadState pad)
    {
        if (!pad.Available) return 0;
        var (x, y) = (pad.Stick.X, pad.Stick.Y);
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0;
        return MathF.Abs(y) >= MathF.Abs(x) ? (y < -MenuLean ? 1 : y > MenuLean ? 2 : 0) : (x < -MenuLean ? 3 : x > MenuLean ? 4 : 0);
    }

    /// <summary>
    /// The menu's presses from the pad: the bound buttons, and always the D-pad, A, B and Start, so that no
    /// remapping can lock a player out of the menu; the stick steps once per push (<paramref name="stickHeld"/>
    /// is the direction already reported, updated here).
    /// </summary>
    public static InputActions MenuActions(Controls c, PadState pad, ref int stickHeld)
    {
        var dir = StickDirection(pad);
        var stick = dir != stickHeld ? dir : 0;
        stickHeld = dir;
        var a = InputActions.None;
        bool Bound(GameAction action) => Pressed(c, action, pad);
        if (Bound(GameAction.MoveUp) || Bound(GameAction.Previous) || pad.WasPressed(GamepadButton.LeftFaceUp) || stick == 1) a |= InputActions.FocusPrevious;
        if (Bound(GameAction.MoveDown) || Bound(GameAction.Next) || pad.WasPressed(GamepadButton.LeftFaceDown) || stick == 2) a |= InputActions.FocusNext;
        if (Bound(GameAction.MoveLeft) || pad.WasPressed(GamepadButton.LeftFaceLeft) || stick == 3) a |= InputActions.ValueLess;
        if (Bound(GameAction.MoveRight) || pad.WasPressed(GamepadButton.LeftFaceRight) || stick == 4) a |= InputActions.ValueMore;
        if (Bound(GameAction.Press) || pad.WasPressed(GamepadButton.RightFaceDown)) a |= InputActions.Submit;
        if (Bound(GameAction.Pause) || pad.WasPressed(GamepadButton.MiddleRight)) a |= InputActions.Pause;
        if (pad.WasPressed(GamepadButton.RightFaceRight)) a |= InputActions.Back;
        return a;
    }

    /// <summary>
    /// One step of each menu pair a frame, whichever devices asked: up before down, less before more,
    /// pause (which steps back too) before back.
    /// </summary>
    public static InputActions OneOfEachPair(InputActions a)
    {
        if ((a & InputActions.FocusPrevious) != 0) a &= ~InputActions.FocusNext;
        if ((a & InputActions.ValueLess) != 0) a &= ~InputActions.ValueMore;
        if ((a & InputActions.Pause) != 0) a &= ~InputActions.Back;
        return a;
    }

    /// <summary>
    /// The device prompts name after this frame: the keyboard when it or the mouse was used, the pad when a
    /// button went down or the stick leaned; a pad pulled out while it was the last used hands back to the
    /// keyboard, since its buttons can no longer be pressed.
    /// </summary>
    public static InputDevice LastDevice(InputDevice last, PadState pad, bool keyboardOrMouseUsed)
    {
        if (keyboardOrMouseUsed) last = InputDevice.Keyboard;
        if (!pad.Available) return last == InputDevice.Gamepad ? InputDevice.Keyboard : last;
        if (pad.Pressed != 0 || MathF.Abs(pad.Stick.X) > MenuLean || MathF.Abs(pad.Stick.Y) > MenuLean) last = InputDevice.Gamepad;
        return last;
    }

    /// <summary>What changed since the last frame: a pad plugged in (+1), pulled out (-1), or neither (0).</summary>
    public static int Plugged(PadState before, PadState now) => now.Available == before.Available ? 0 : now.Available ? 1 : -1;
}
