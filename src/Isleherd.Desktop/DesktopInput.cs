using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Game;
using Raylib_cs;

namespace Isleherd.Desktop;

/// <summary>
/// Reads Raylib's keyboard, gamepad, mouse and touches each frame into a <see cref="FrameInput"/> through
/// the player's bindings (<see cref="Controls"/>), and draws the floating joystick. The one place that knows
/// about desktop input devices. A pad is looked for every frame, so one plugged in mid-game works at once;
/// what its state means is <see cref="PadMapping"/>'s.
/// </summary>
internal sealed class DesktopInput
{
    private const int Pad = 0;
    private readonly Func<Controls> _controls;
    private Vector2 _lastMouse;
    private int _stickHeld; // the menu's stick direction already reported: 1 up, 2 down, 3 left, 4 right
    // This frame's key presses (Raylib hands each out once) and the pad as it is this frame.
    private readonly List<KeyboardKey> _keys = new();
    private PadState _pad;
    private bool _quickPress;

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
        if (scene != null) NamePrompts(scene, controls);
        var touching = Raylib.GetTouchPointCount() > 0;
        var frame = new FrameInput
        {
            ScreenSize = screen,
            PointerPosition = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition(),
            PointerDown = touching || Raylib.IsMouseButtonDown(MouseButton.Left) || _quickPress,
        };
        if (scene?.FindObjectOfType<PauseMenu>() is { IsOpen: true })
        {
            if (capture?.Capturing is { } waiting) Capture(waiting.Slot, ref frame);
            else frame.Actions = MenuActions(controls);
            return frame;
        }
        frame.Stick = InputAdapter.Axes(Held(controls, GameAction.MoveLeft), Held(controls, GameAction.MoveRight),
            Held(controls, GameAction.MoveUp), Held(controls, GameAction.MoveDown), PadMapping.Stick(_pad));
        frame.Actions = GameActions(controls);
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

    private bool Held(Controls c, GameAction a) => c.AnyKey(a, k => Raylib.IsKeyDown(k)) || PadMapping.Held(c, a, _pad);

    /// <summary>
    /// Whether the action's key or pad button went down this frame. A key pressed and let go between two
    /// frames (a quick tap on a slow frame) is seen by the key queue alone, so both are asked.
    /// </summary>
    public bool Pressed(Controls c, GameAction a) => KeyPressedFor(c, a) || PadMapping.Pressed(c, a, _pad);

    private bool KeyPressedFor(Controls c, GameAction a) => c.AnyKey(a, KeyPressed);

    /// <summary>Whether <paramref name="k"/> went down this frame, a tap between two frames included.</summary>
    public bool KeyPressed(KeyboardKey k) => Raylib.IsKeyPressed(k) || _keys.Contains(k);

    private static bool Shift => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

    private InputActions GameActions(Controls c)
    {
        var actions = PadMapping.GameActions(c, _pad);
        if (KeyPressedFor(c, GameAction.Pause)) actions |= InputActions.Pause;
        if (KeyPressedFor(c, GameAction.Press)) actions |= InputActions.Submit;
        // Shift with the next button's key goes back, as Shift+Tab does everywhere.
        var next = KeyPressedFor(c, GameAction.Next);
        if (KeyPressedFor(c, GameAction.Previous) || (next && Shift)) actions |= InputActions.FocusPrevious;
        else if (next) actions |= InputActions.FocusNext;
        if (KeyPressedFor(c, GameAction.Map)) actions |= InputActions.Map;
        return PadMapping.OneOfEachPair(actions);
    }

    /// <summary>
    /// The menu's keys: the bound ones, and always the arrows, Enter, Esc and Backspace (and the pad's own,
    /// <see cref="PadMapping.MenuActions"/>), so that no remapping can lock a player out of the menu.
    /// </summary>
    private InputActions MenuActions(Controls c)
    {
        var actions = PadMapping.MenuActions(c, _pad, ref _stickHeld);
        bool Key(KeyboardKey k) => KeyPressed(k);
        bool Bound(GameAction a) => KeyPressedFor(c, a);
        var next = Bound(GameAction.Next);
        // The mouse wheel walks the rows too, so a page longer than the screen scrolls under the mouse.
        var wheel = Raylib.GetMouseWheelMove();
        if (Bound(GameAction.MoveUp) || Key(KeyboardKey.Up) || Bound(GameAction.Previous) || (next && Shift) || wheel > 0) actions |= InputActions.FocusPrevious;
        else if (Bound(GameAction.MoveDown) || Key(KeyboardKey.Down) || next || wheel < 0) actions |= InputActions.FocusNext;
        if (Bound(GameAction.MoveLeft) || Key(KeyboardKey.Left)) actions |= InputActions.ValueLess;
        else if (Bound(GameAction.MoveRight) || Key(KeyboardKey.Right)) actions |= InputActions.ValueMore;
        if (Bound(GameAction.Press) || Key(KeyboardKey.Enter) || Key(KeyboardKey.KpEnter)) actions |= InputActions.Submit;
        if (Bound(GameAction.Pause) || Key(KeyboardKey.Escape)) actions |= InputActions.Pause;
        else if (Key(KeyboardKey.Backspace)) actions |= InputActions.Back;
        return PadMapping.OneOfEachPair(actions);
    }

    /// <summary>
    /// While a control waits for its key: Esc cancels, any other key (or pad button, for a pad slot) is caught,
    /// as the frame's input, so that a recording holds what the menu did with it.
    /// </summary>
    private void Capture(int slot, ref FrameInput frame)
    {
        uint? code = null;
        foreach (var key in _keys)
        {
            if (key == KeyboardKey.Escape) { code = 0; break; }
            if (slot < Controls.KeysPerAction) { code = SettingsMenu.CodeOf(key); break; }
        }
        if (code == null && slot >= Controls.KeysPerAction && _pad.PressedButtons().FirstOrDefault() is var b and not GamepadButton.Unknown) code = SettingsMenu.CodeOf(b);
        if (code is not { } caught) return;
        frame.Actions = InputActions.Caught;
        frame.Caught = caught;
    }

    /// <summary>Collects this frame's key presses and the pad's state, and notes the device used last; once a drawn frame, before any is asked.</summary>
    public void BeginFrame()
    {
        var before = _pad;
        _pad = PadState.Read(Pad);
        switch (PadMapping.Plugged(before, _pad))
        {
            case 1: Log.Info($"Gamepad plugged in: {Raylib.GetGamepadName_(Pad)}"); break;
            case -1: Log.Info("Gamepad pulled out"); break;
        }
        _keys.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _keys.Add((KeyboardKey)k);
        // A click pressed and let go since the last frame is down for this one, and up the next.
        QuickClicks.Install();
        _quickPress = QuickClicks.TakeLeftPresses() > 0 && !Raylib.IsMouseButtonDown(MouseButton.Left);
        var mouse = Raylib.GetMousePosition();
        var keyboard = _keys.Count > 0 || Vector2.DistanceSquared(mouse, _lastMouse) > 4f || Raylib.IsMouseButtonPressed(MouseButton.Left) || _quickPress;
        _lastMouse = mouse;
        LastDevice = PadMapping.LastDevice(LastDevice, _pad, keyboard);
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
