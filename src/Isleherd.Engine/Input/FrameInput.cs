using System.Numerics;
using Isleherd.Engine.UI;

namespace Isleherd.Engine.Input;

/// <summary>
/// The named presses of one frame: what the player asked of the game, whichever key, pad button or
/// binding produced it. Recordings store these bits, so a new action is added at the end, never in between.
/// </summary>
[Flags]
public enum InputActions : uint
{
    None = 0,
    /// <summary>Press the interface's chosen button (by default Enter, Space, the pad's lower face button).</summary>
    Submit = 1 << 0,
    /// <summary>Choose the next button (Tab, the pad's right shoulder or D-pad right).</summary>
    FocusNext = 1 << 1,
    /// <summary>Choose the previous button (Shift+Tab, the pad's left shoulder or D-pad left).</summary>
    FocusPrevious = 1 << 2,
    /// <summary>The overview: clicks the button whose shortcut is "Map" (M, the pad's upper face button).</summary>
    Map = 1 << 3,
    /// <summary>Open the pause menu, or step back in it (Esc, the pad's Start).</summary>
    Pause = 1 << 4,
    /// <summary>Step back a page in a menu (Backspace, the pad's right face button).</summary>
    Back = 1 << 5,
    /// <summary>Step a menu's chosen value down (left).</summary>
    ValueLess = 1 << 6,
    /// <summary>Step a menu's chosen value up (right).</summary>
    ValueMore = 1 << 7,
    /// <summary>A key or pad button was caught for a control's binding while the menu waited for one: <see cref="FrameInput.Caught"/> says which.</summary>
    Caught = 1 << 8,
}

/// <summary>
/// Everything the game sees of the player in one frame: the frame's time step, the window's size, the
/// stick, the pointer's position and level, and the frame's named presses. A host fills one a frame
/// (the desktop from its devices or the autopilot, a replay from its file), applies it to the scene with
/// <see cref="ApplyTo"/> and steps the frame by <see cref="DeltaTime"/>; nothing else of the devices
/// reaches the game, so a frame repeats exactly from this record.
/// The stick is held to steps of 1/1024 and the pointer to whole pixels, finer than a hand can tell,
/// so that a recording stores a frame in a few bytes and gives back exactly what the game saw.
/// </summary>
public struct FrameInput : IEquatable<FrameInput>
{
    /// <summary>The stick's resolution: its axes are whole multiples of 1 / StickSteps.</summary>
    public const int StickSteps = 1024;

    private Vector2 _stick;
    private Vector2 _pointer;

    /// <summary>Seconds the frame steps the game by (before the loop's clamp and time scale).</summary>
    public float DeltaTime { get; set; }

    private Vector2 _screen;

    /// <summary>The window's size in whole pixels, for the interface's layout; zero leaves the scene's size as it is.</summary>
    public Vector2 ScreenSize
    {
        readonly get => _screen;
        set => _screen = new Vector2(MathF.Max(0, RoundPixel(value.X)), MathF.Max(0, RoundPixel(value.Y)));
    }

    /// <summary>The stick (keys, pad or autopilot): each axis in [-1, 1], up positive; rounded to 1/1024.</summary>
    public Vector2 Stick
    {
        readonly get => _stick;
        set => _stick = new Vector2(RoundStick(value.X), RoundStick(value.Y));
    }

    /// <summary>The pointer (mouse, first touch or the autopilot's finger) in window pixels, top-left origin; rounded to whole pixels.</summary>
    public Vector2 PointerPosition
    {
        readonly get => _pointer;
        set => _pointer = new Vector2(RoundPixel(value.X), RoundPixel(value.Y));
    }

    /// <summary>The pointer is held this frame; presses and releases are the changes of this level.</summary>
    public bool PointerDown { get; set; }

    /// <summary>The presses that happened since the last frame.</summary>
    public InputActions Actions { get; set; }

    /// <summary>
    /// With <see cref="InputActions.Caught"/>: the host's code of the key or pad button caught for a binding,
    /// 0 when the wait was cancelled. The menu's next page depends on it, so it is recorded with the frame.
    /// </summary>
    public uint Caught { get; set; }

    public readonly bool Has(InputActions action) => (Actions & action) == action && action != InputActions.None;

    /// <summary>
    /// Hands the frame to <paramref name="scene"/>'s input, before the frame is stepped: the layout's size,
    /// the pointer (which presses buttons and drags the floating joystick), the stick, then the presses.
    /// </summary>
    public readonly void ApplyTo(Scene scene)
    {
        if (ScreenSize.X > 0 && ScreenSize.Y > 0) scene.GetSystem<UiSystem>().ScreenSize = ScreenSize;
        var input = scene.GetSystem<InputState>();
        input.SetPointer(PointerPosition, PointerDown);
        input.SetAxes(Stick);
        if (Has(InputActions.Submit)) input.PressSubmit();
        if (Has(InputActions.FocusPrevious)) input.MoveFocus(-1);
        else if (Has(InputActions.FocusNext)) input.MoveFocus(1);
        if (Has(InputActions.Map)) input.PressShortcut("Map");
        if (Has(InputActions.Pause)) input.PressPause();
        if (Has(InputActions.Back)) input.PressBack();
        if (Has(InputActions.ValueLess)) input.MoveValue(-1);
        else if (Has(InputActions.ValueMore)) input.MoveValue(1);
        if (Has(InputActions.Caught)) input.Catch(Caught);
    }

    /// <summary>
    /// A window's real frame time as a step of whole tenths of a millisecond, carrying what the rounding
    /// left over into the next frame so that game time keeps pace with the wall clock.
    /// </summary>
    public static float RoundFrameTime(double realSeconds, ref double carry)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        var wanted = realSeconds + carry;
        var units = Math.Round(wanted * FrameTimeUnitsPerSecond);
        carry = wanted - units / FrameTimeUnitsPerSecond;
        return FrameTimeOfUnits((long)units);
    }

    /// <summary>Tenths of a millisecond: the grain of a window's frame times.</summary>
    public const int FrameTimeUnitsPerSecond = 10_000;

    /// <summary>The frame time of <paramref name="units"/> tenths of a millisecond, computed the one way recorder and player share.</summary>
    public static float FrameTimeOfUnits(long units) => (float)(units / (double)FrameTimeUnitsPerSecond);

    private static float RoundStick(float v)
    {
        if (!float.IsFinite(v)) return 0f;
        return MathF.Round(Math.Clamp(v, -1f, 1f) * StickSteps) / StickSteps;
    }

    private static float RoundPixel(float v) => float.IsFinite(v) ? MathF.Round(Math.Clamp(v, -1e6f, 1e6f)) : 0f;

    public readonly bool Equals(FrameInput other)
        => DeltaTime.Equals(other.DeltaTime) && _screen == other._screen && _stick == other._stick
           && _pointer == other._pointer && PointerDown == other.PointerDown && Actions == other.Actions && Caught == other.Caught;

    public override readonly bool Equals(object? obj) => obj is FrameInput f && Equals(f);
    public override readonly int GetHashCode() => HashCode.Combine(DeltaTime, _screen, _stick, _pointer, PointerDown, Actions, Caught);
    public static bool operator ==(FrameInput a, FrameInput b) => a.Equals(b);
    public static bool operator !=(FrameInput a, FrameInput b) => !a.Equals(b);

    public override readonly string ToString()
        => $"dt {DeltaTime * 1000:0.###} ms, stick ({Stick.X:0.###}, {Stick.Y:0.###}), pointer ({PointerPosition.X}, {PointerPosition.Y}){(PointerDown ? " down" : "")}{(Actions != InputActions.None ? ", " + Actions : "")}{(Has(InputActions.Caught) ? $" {Caught}" : "")}";
}
