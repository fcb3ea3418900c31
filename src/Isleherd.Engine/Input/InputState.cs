using System.Numerics;
using Isleherd.Engine.UI;

namespace Isleherd.Engine.Input;

/// <summary>
/// The scene's player input. The host writes it between frames (pointer presses, moves and releases
/// in window pixels with a top-left origin, and key or gamepad axes); components read it during the
/// frame. A press goes to the topmost interface element under it: a clickable button is held down
/// and clicked when the pointer is released over it; any other interface element swallows the press;
/// only a press that misses the interface (or lands on a joystick's own area) starts the joystick.
/// Keys and pad buttons that act on the interface without a pointer (press the chosen button, choose
/// the next one) arrive as <see cref="SubmitPressed"/> and <see cref="FocusMove"/>.
/// The went-down and went-up flags are cleared at the very end of each frame, so every frame's
/// updates see the edges that happened just before it exactly once.
/// </summary>
public sealed class InputState : SceneSystem
{
    private readonly List<Joystick> _joysticks = new();
    private Joystick? _dragging;

    public Pointer Pointer { get; } = new();

    /// <summary>What the host calls the keys or pad buttons bound to the game's actions, for prompts.</summary>
    public PromptNames Prompts { get; } = new();

    /// <summary>A key or pad button that presses the interface's chosen button went down since the last frame.</summary>
    public bool SubmitPressed { get; private set; }

    /// <summary>How many places the interface's choice of button should move since the last frame (negative: back).</summary>
    public int FocusMove { get; private set; }

    /// <summary>The key or pad button that opens and closes the pause menu went down since the last frame.</summary>
    public bool PausePressed { get; private set; }

    /// <summary>The key or pad button that steps back out of a menu page went down since the last frame.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>How far a menu's chosen value should step since the last frame (left negative, right positive).</summary>
    public int ValueMove { get; private set; }

    /// <summary>The code of the key or pad button caught for a binding since the last frame (0: the wait was cancelled); null when none.</summary>
    public uint? Caught { get; private set; }

    /// <summary>Reports a key or pad button caught for a binding, by the host's code (0 cancels the wait).</summary>
    public void Catch(uint code) => Caught = code;

    /// <summary>Reports the pause key or pad button (Esc, the pad's Start by default).</summary>
    public void PressPause() => PausePressed = true;

    /// <summary>Reports the key or pad button that steps back in a menu.</summary>
    public void PressBack() => BackPressed = true;

    /// <summary>Reports a left (negative) or right (positive) step of a menu's chosen value.</summary>
    public void MoveValue(int step) => ValueMove += step;

    /// <summary>Reports a press of the key or pad button that presses the chosen button (Enter, Space, the pad's face button).</summary>
    public void PressSubmit() => SubmitPressed = true;

    /// <summary>Reports a key or pad button that moves the choice of button by <paramref name="step"/> places.</summary>
    public void MoveFocus(int step) => FocusMove += step;

    /// <summary>
    /// Reports a key or pad button named <paramref name="shortcut"/> (the host decides which key is "Map"):
    /// the first clickable button with that <see cref="Button.Shortcut"/> is clicked; false when none is.
    /// </summary>
    public bool PressShortcut(string shortcut)
    {
        foreach (var b in Scene.FindObjectsOfType<Button>())
            if (b.Shortcut == shortcut && b.IsClickable) return b.Click();
        return false;
    }

    /// <summary>The button the current press holds down, if any.</summary>
    public Button? PressedButton { get; private set; }

    /// <summary>The active joysticks, in the order they were enabled.</summary>
    public IReadOnlyList<Joystick> Joysticks => _joysticks;

    /// <summary>The first active joystick of the scene, or null.</summary>
    public Joystick? Joystick => _joysticks.Count > 0 ? _joysticks[0] : null;

    /// <summary>Last of the end-of-frame steps, so every system of the frame has seen the pointer's edges.</summary>
    public override int Order => int.MaxValue;

    /// <summary>A menu over a paused game is laid out and takes input.</summary>
    public override bool RunsWhilePaused => true;

    internal void Register(Joystick j)
    {
        if (!_joysticks.Contains(j)) _joysticks.Add(j);
    }

    internal void Unregister(Joystick j)
    {
        _joysticks.Remove(j);
        if (_dragging == j) _dragging = null;
    }

    /// <summary>Sets the key or gamepad axes of every active joystick (a drag in progress overrides them).</summary>
    public void SetAxes(Vector2 axes)
    {
        foreach (var j in _joysticks) j.SetAxes(axes);
    }

    /// <summary>Reports the pointer's level each frame; presses and releases are derived from changes.</summary>
    public void SetPointer(Vector2 position, bool isDown)
    {
        if (isDown && !Pointer.IsDown) PointerPressed(position);
        else if (!isDown && Pointer.IsDown) PointerReleased(position);
        else PointerMoved(position);
    }

    public void PointerPressed(Vector2 position)
    {
        if (Pointer.IsDown) PointerReleased(Pointer.Position);
        Pointer.Position = position;
        Pointer.IsDown = true;
        Pointer.WentDown = true;

        var ui = Scene.GetSystem<UiSystem>();
        var hit = ui.HitTest(position);
        Pointer.PressedOnInterface = hit.OnInterface;
        if (hit.Button != null)
        {
            PressedButton = hit.Button;
            hit.Button.IsPressed = true;
            return;
        }
        if (hit.OnInterface) return;

        var joystick = hit.Joystick ?? FloatingJoystick();
        if (joystick == null) return;
        _dragging = joystick;
        joystick.Press(position, joystick.PixelRadiusFor(ui));
    }

    public void PointerMoved(Vector2 position)
    {
        Pointer.Position = position;
        if (!Pointer.IsDown) return;
        _dragging?.Drag(position);
        if (PressedButton != null) PressedButton.IsPressed = IsOver(PressedButton, position);
    }

    public void PointerReleased(Vector2 position)
    {
        if (!Pointer.IsDown) return;
        Pointer.Position = position;
        Pointer.IsDown = false;
        Pointer.WentUp = true;
        Pointer.PressedOnInterface = false;

        _dragging?.Release();
        _dragging = null;

        var button = PressedButton;
        PressedButton = null;
        if (button == null) return;
        button.IsPressed = false;
        if (IsOver(button, position)) button.Click();
    }

    public override void AfterLateUpdate(float dt)
    {
        Pointer.WentDown = false;
        Pointer.WentUp = false;
        SubmitPressed = false;
        FocusMove = 0;
        PausePressed = false;
        BackPressed = false;
        ValueMove = 0;
        Caught = null;
    }

    private bool IsOver(Button button, Vector2 position)
    {
        var rt = button.GetComponent<RectTransform>();
        if (rt == null) return false;
        var ui = Scene.GetSystem<UiSystem>();
        ui.Refresh();
        return ui.TryGetElement(rt, out var e) && e.Visible && e.Screen.Contains(position);
    }

    private Joystick? FloatingJoystick()
    {
        foreach (var j in _joysticks)
            if (j.GetComponent<RectTransform>() == null) return j;
        return null;
    }
}
