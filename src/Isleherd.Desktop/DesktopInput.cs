using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Game;
using Raylib_cs;

namespace Isleherd.Desktop;

/// <summary>
/// Reads Raylib's keyboard, gamepad, mouse and touches each frame into a <see cref="FrameInput"/> through
/// the player's bindings (<see cref="Controls"/>), and draws the floating joystick. The one place that knows
/// about desktop input devices. A pad is looked for every frame, so one plugged in mid-game works at once.
/// </summary>
internal sealed class DesktopInput
{
    private const int Pad = 0;
    private readonly Func<Controls> _controls;
    private Vector2 _lastMouse;
    private int _stickHeld; // the menu's stick direction already reported: 1 up, 2 down, 3 left, 4 right
    // This frame's key presses (Raylib hands each out once) and pad button presses.
    private readonly List<KeyboardKey> _keys = new();
    private readonly List<GamepadButton> _buttons = new();

    public DesktopInput(Func<Controls> controls) => _controls = controls;

    /// <summary>The device the player used last: prompts name its keys or buttons.</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>
    /// This frame's input from the devices: <paramref name="pilot"/>, when given, steers and presses buttons
    /// while no key, stick or mouse button is used. While the pause menu is open the move keys, the D-pad
    /// and the stick choose and change its rows instead, and the game gets no stick. <paramref name="capture"/>,
    /// while it waits for a key, takes the next key or pad button pressed instead. The caller sets the time
    /// step, applies the frame and records it.
    /// </summary>
    public FrameInput Read(Scene? scene, Vector2 screen, Autopilot? pilot = null, SettingsMenu? capture = null)
    {
        var controls = _controls();
        var pad = Raylib.IsGamepadAvailable(Pad);
        if (scene != null) NamePrompts(scene, controls);
        var touching = Raylib.GetTouchPointCount() > 0;
        var frame = new FrameInput
        {
            ScreenSize = screen,
            PointerPosition = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition(),
            PointerDown = touching || Raylib.IsMouseButtonDown(MouseButton.Left),
        };
        if (scene?.FindObjectOfType<PauseMenu>() is { IsOpen: true })
        {
            if (capture?.Capturing != null) Capture(capture, pad);
            else frame.Actions = MenuActions(controls, pad);
            return frame;
        }
        Vector2? stick = pad ? new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY)) : null;
        frame.Stick = InputAdapter.Axes(Held(controls, GameAction.MoveLeft, pad), Held(controls, GameAction.MoveRight, pad),
            Held(controls, GameAction.MoveUp, pad), Held(controls, GameAction.MoveDown, pad), stick);
        frame.Actions = GameActions(controls, pad);
        if (scene != null && pilot != null && frame.Stick == Vector2.Zero && !frame.PointerDown) pilot.Steer(scene, ref frame);
        return frame;
    }

    private (Scene?, InputDevice, int) _named;

    /// <summary>Prompts name the keys of the device used last; only when that, the bindings or the scene changed.</summary>
    private void NamePrompts(Scene scene, Controls controls)
    {
        var now = (scene, LastDevice, controls.Version);
        if (now == _named) return;
        _named = now;
        controls.NamePrompts(scene.GetSystem<InputState>().Prompts, LastDevice);
    }

    private static bool Held(Controls c, GameAction a, bool pad)
        => c.AnyKey(a, k => Raylib.IsKeyDown(k)) || (pad && c.Pad(a) != GamepadButton.Unknown && Raylib.IsGamepadButtonDown(Pad, c.Pad(a)));

    /// <summary>
    /// Whether the action's key or pad button went down this frame. A key pressed and let go between two
    /// frames (a quick tap on a slow frame) is seen by the key queue alone, so both are asked.
    /// </summary>
    public bool Pressed(Controls c, GameAction a, bool pad)
        => c.AnyKey(a, KeyPressed) || (pad && c.Pad(a) != GamepadButton.Unknown && Raylib.IsGamepadButtonPressed(Pad, c.Pad(a)));

    /// <summary>Whether <paramref name="k"/> went down this frame, a tap between two frames included.</summary>
    public bool KeyPressed(KeyboardKey k) => Raylib.IsKeyPressed(k) || _keys.Contains(k);

    private static bool Shift => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

    private InputActions GameActions(Controls c, bool pad)
    {
        var actions = InputActions.None;
        if (Pressed(c, GameAction.Pause, pad)) actions |= InputActions.Pause;
        if (Pressed(c, GameAction.Press, pad)) actions |= InputActions.Submit;
        // Shift with the next button's key goes back, as Shift+Tab does everywhere.
        var next = Pressed(c, GameAction.Next, pad);
        if (Pressed(c, GameAction.Previous, pad) || (next && Shift)) actions |= InputActions.FocusPrevious;
        else if (next) actions |= InputActions.FocusNext;
        if (Pressed(c, GameAction.Map, pad)) actions |= InputActions.Map;
        return actions;
    }

    /// <summary>
    /// The menu's keys: the bound ones, and always the arrows, Enter, Esc and Backspace and the pad's
    /// D-pad, A, B and Start, so that no remapping can lock a player out of the menu.
    /// </summary>
    private InputActions MenuActions(Controls c, bool pad)
    {
        var actions = InputActions.None;
        bool Key(KeyboardKey k) => KeyPressed(k);
        bool Button(GamepadButton b) => pad && Raylib.IsGamepadButtonPressed(Pad, b);
        var stick = StickEdge(pad);
        var next = Pressed(c, GameAction.Next, pad);
        // The mouse wheel walks the rows too, so a page longer than the screen scrolls under the mouse.
        var wheel = Raylib.GetMouseWheelMove();
        if (Pressed(c, GameAction.MoveUp, pad) || Key(KeyboardKey.Up) || Button(GamepadButton.LeftFaceUp) || stick == 1 || Pressed(c, GameAction.Previous, pad) || (next && Shift) || wheel > 0)
            actions |= InputActions.FocusPrevious;
        else if (Pressed(c, GameAction.MoveDown, pad) || Key(KeyboardKey.Down) || Button(GamepadButton.LeftFaceDown) || stick == 2 || next || wheel < 0)
            actions |= InputActions.FocusNext;
        if (Pressed(c, GameAction.MoveLeft, pad) || Key(KeyboardKey.Left) || Button(GamepadButton.LeftFaceLeft) || stick == 3) actions |= InputActions.ValueLess;
        else if (Pressed(c, GameAction.MoveRight, pad) || Key(KeyboardKey.Right) || Button(GamepadButton.LeftFaceRight) || stick == 4) actions |= InputActions.ValueMore;
        if (Pressed(c, GameAction.Press, pad) || Key(KeyboardKey.Enter) || Key(KeyboardKey.KpEnter) || Button(GamepadButton.RightFaceDown)) actions |= InputActions.Submit;
        if (Pressed(c, GameAction.Pause, pad) || Key(KeyboardKey.Escape) || Button(GamepadButton.MiddleRight)) actions |= InputActions.Pause;
        else if (Key(KeyboardKey.Backspace) || Button(GamepadButton.RightFaceRight)) actions |= InputActions.Back;
        return actions;
    }

    /// <summary>The stick pushed past half way in a direction it was not already held in (the menu steps once per push).</summary>
    private int StickEdge(bool pad)
    {
        if (!pad) { _stickHeld = 0; return 0; }
        var x = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX);
        var y = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY);
        var dir = MathF.Abs(y) >= MathF.Abs(x) ? (y < -0.5f ? 1 : y > 0.5f ? 2 : 0) : (x < -0.5f ? 3 : x > 0.5f ? 4 : 0);
        var edge = dir != _stickHeld ? dir : 0;
        _stickHeld = dir;
        return edge;
    }

    /// <summary>While a control waits for its key: Esc cancels, any other key (or pad button, for a pad slot) is caught.</summary>
    private void Capture(SettingsMenu menu, bool pad)
    {
        var slot = menu.Capturing!.Value.Slot;
        foreach (var key in _keys)
        {
            if (key == KeyboardKey.Escape) { menu.CancelCapture(); return; }
            if (slot < Controls.KeysPerAction) { menu.CaughtKey(key); return; }
        }
        if (pad && slot >= Controls.KeysPerAction && _buttons.Count > 0) menu.CaughtPad(_buttons[0]);
    }

    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Unknown).ToArray();

    /// <summary>Collects this frame's key and pad presses and notes the device used last; once a drawn frame, before any is asked.</summary>
    public void BeginFrame()
    {
        var pad = Raylib.IsGamepadAvailable(Pad);
        _keys.Clear();
        _buttons.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _keys.Add((KeyboardKey)k);
        var mouse = Raylib.GetMousePosition();
        if (_keys.Count > 0 || Vector2.DistanceSquared(mouse, _lastMouse) > 4f || Raylib.IsMouseButtonPressed(MouseButton.Left)) LastDevice = InputDevice.Keyboard;
        _lastMouse = mouse;
        if (!pad) return;
        foreach (var b in PadButtons)
            if (Raylib.IsGamepadButtonPressed(Pad, b)) _buttons.Add(b);
        if (_buttons.Count > 0 || MathF.Abs(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX)) > 0.5f || MathF.Abs(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY)) > 0.5f)
            LastDevice = InputDevice.Gamepad;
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
