namespace Isleherd.Engine.UI;

/// <summary>
/// What a pointer press at one screen point lands on. <see cref="Element"/> is the topmost element that
/// takes presses there (null: nothing of the interface); <see cref="Button"/> is the button it belongs to
/// when that button can be clicked; <see cref="Joystick"/> the joystick area it belongs to, if any.
/// </summary>
public readonly record struct UiHit(RectTransform? Element, Button? Button, Input.Joystick? Joystick)
{
    /// <summary>The press lands on the interface, so it must not reach the world or a floating joystick.</summary>
    public bool OnInterface => Element != null && Joystick == null;
}
