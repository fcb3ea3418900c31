using System.Numerics;
using Isleherd.Engine.UI;

namespace Isleherd.Engine.Input;

/// <summary>
/// An on-screen floating joystick: a press that reaches it puts its base under the pointer, dragging
/// moves the knob, and its value is the knob's offset divided by the radius, clamped to the unit
/// circle; releasing recentres it. Without a drag it shows the axes set by the keyboard, a gamepad or a test.
/// With a <see cref="RectTransform"/> it takes presses only inside its rectangle; without one, anywhere
/// that is not on the interface.
/// </summary>
public sealed class Joystick : Component
{
    private Vector2 _axes;
    private Vector2 _drag;

    /// <summary>Knob travel in canvas units (window pixels when the joystick is on no screen-space canvas).</summary>
    public float Radius { get; set; } = 100f;

    public float Horizontal => Value.X;
    public float Vertical => Value.Y;

    /// <summary>(horizontal, vertical), each in [-1, 1] and together inside the unit circle; up on the screen is positive.</summary>
    public Vector2 Value => IsHeld ? _drag : _axes;

    /// <summary>The pointer is dragging the stick.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>Where the base is drawn, in window pixels; meaningful while <see cref="IsHeld"/>.</summary>
    public Vector2 BasePosition { get; private set; }

    /// <summary>Where the knob is drawn, in window pixels: the base plus the clamped offset.</summary>
    public Vector2 KnobPosition { get; private set; }

    /// <summary>The radius of the current press in window pixels.</summary>
    public float PixelRadius { get; private set; }

    /// <summary>Sets the value from keys, a gamepad stick or a test; longer vectors are shortened to length 1.</summary>
    public void SetAxes(Vector2 axes) => _axes = ClampToCircle(axes);

    public void SetAxes(float horizontal, float vertical) => SetAxes(new Vector2(horizontal, vertical));

    /// <summary>Starts a drag at <paramref name="screenPoint"/> with a radius of <paramref name="pixelRadius"/> window pixels.</summary>
    public void Press(Vector2 screenPoint, float pixelRadius)
    {
        IsHeld = true;
        PixelRadius = MathF.Max(pixelRadius, 1e-3f);
        BasePosition = KnobPosition = screenPoint;
        _drag = Vector2.Zero;
    }

    public void Drag(Vector2 screenPoint)
    {
        if (!IsHeld) return;
        // Screen y grows downwards; the stick's vertical grows upwards.
        var offset = screenPoint - BasePosition;
        _drag = ClampToCircle(new Vector2(offset.X, -offset.Y) / PixelRadius);
        KnobPosition = BasePosition + new Vector2(_drag.X, -_drag.Y) * PixelRadius;
    }

    public void Release()
    {
        IsHeld = false;
        _drag = Vector2.Zero;
        KnobPosition = BasePosition;
    }

    /// <summary>Knob travel in window pixels for the current layout: the radius times the joystick's canvas scale.</summary>
    public float PixelRadiusFor(UiSystem ui)
    {
        var rt = GetComponent<RectTransform>();
        if (rt != null && ui.TryGetElement(rt, out var e)) return Radius * e.PixelScale;
        var canvas = GetComponentInParent<Canvas>();
        return canvas != null && canvas.Mode == CanvasMode.ScreenSpace ? Radius * canvas.ScaleFor(ui.ScreenSize) : Radius;
    }

    protected override void OnEnable() => Scene.GetSystem<InputState>().Register(this);

    protected override void OnDisable()
    {
        Release();
        _axes = Vector2.Zero;
        Scene.FindSystem<InputState>()?.Unregister(this);
    }

    private static Vector2 ClampToCircle(Vector2 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return Vector2.Zero;
        var len = v.Length();
        return len > 1f ? v / len : v;
    }
}
