using System.Numerics;
using Isleherd.Desktop.Rendering;
using Isleherd.Engine.UI;
using Raylib_cs;

namespace Isleherd.Desktop;

/// <summary>
/// The joystick the desktop feeds: horizontal and vertical values in [-1, 1] from the keyboard, the
/// gamepad's left stick or a floating on-screen stick (press where no button is, drag, release to recentre).
/// </summary>
internal sealed class FloatingJoystick
{
    public float Horizontal { get; set; }
    public float Vertical { get; set; }
    /// <summary>True while the pointer holds the on-screen stick.</summary>
    public bool Held { get; set; }
    public Vector2 Base { get; set; }
    public Vector2 Knob { get; set; }
    /// <summary>How far the knob may travel from the base, in screen pixels.</summary>
    public float Radius { get; set; } = 70f;

    /// <summary>Stick values from a drag from <paramref name="start"/> to <paramref name="now"/> (screen pixels, y down).</summary>
    public static Vector2 FromDrag(Vector2 start, Vector2 now, float radius)
    {
        var d = (now - start) / MathF.Max(1f, radius);
        if (d.LengthSquared() > 1f) d = Vector2.Normalize(d);
        return new Vector2(d.X, -d.Y);
    }
}

/// <summary>
/// Reads Raylib's keyboard, gamepad and pointer each frame into the joystick and the interface's
/// buttons (pressed look while held, click on release inside). The one place that knows about desktop input.
/// </summary>
internal sealed class DesktopInput
{
    private Button? _held;
    private Rectangle _heldRect;

    public FloatingJoystick Joystick { get; } = new();

    public void Update(UiPainter ui, float uiScale)
    {
        var mouse = Raylib.GetMousePosition();
        Joystick.Radius = 70f * MathF.Max(0.5f, uiScale);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            var hit = TopButton(ui, mouse);
            if (hit.Button != null)
            {
                _held = hit.Button;
                _heldRect = hit.Rect;
                _held.IsPressed = true;
            }
            else if (!ui.Blockers.Any(r => Raylib.CheckCollisionPointRec(mouse, r)))
            {
                Joystick.Held = true;
                Joystick.Base = mouse;
                Joystick.Knob = mouse;
            }
        }
        if (_held != null && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            var inside = Raylib.CheckCollisionPointRec(mouse, _heldRect);
            _held.IsPressed = false;
            if (inside) _held.Click();
            _held = null;
        }
        if (Joystick.Held)
        {
            if (Raylib.IsMouseButtonDown(MouseButton.Left))
            {
                var v = FloatingJoystick.FromDrag(Joystick.Base, mouse, Joystick.Radius);
                Joystick.Knob = Joystick.Base + new Vector2(v.X, -v.Y) * Joystick.Radius;
                Joystick.Horizontal = v.X;
                Joystick.Vertical = v.Y;
                return;
            }
            Joystick.Held = false;
        }
        var k = Keys();
        if (Raylib.IsGamepadAvailable(0))
        {
            var gx = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            var gy = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            if (MathF.Abs(gx) > 0.15f || MathF.Abs(gy) > 0.15f) k = new Vector2(gx, gy);
        }
        if (k.LengthSquared() > 1f) k = Vector2.Normalize(k);
        Joystick.Horizontal = k.X;
        Joystick.Vertical = k.Y;
    }

    private static Vector2 Keys()
    {
        float x = 0, y = 0;
        if (Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right)) x += 1;
        if (Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left)) x -= 1;
        if (Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up)) y += 1;
        if (Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down)) y -= 1;
        return new Vector2(x, y);
    }

    private static (Button? Button, Rectangle Rect) TopButton(UiPainter ui, Vector2 p)
    {
        var list = ui.Buttons;
        for (var i = list.Count - 1; i >= 0; i--)
            if (Raylib.CheckCollisionPointRec(p, list[i].Rect) && list[i].Button.IsClickable) return list[i];
        return (null, default);
    }

    /// <summary>The on-screen stick's base and knob while it is held.</summary>
    public void Draw()
    {
        if (!Joystick.Held) return;
        Raylib.DrawCircleV(Joystick.Base, Joystick.Radius * 1.15f, new Raylib_cs.Color(255, 255, 255, 60));
        Raylib.DrawRing(Joystick.Base, Joystick.Radius * 1.05f, Joystick.Radius * 1.15f, 0, 360, 40, new Raylib_cs.Color(255, 255, 255, 140));
        Raylib.DrawCircleV(Joystick.Knob, Joystick.Radius * 0.45f, new Raylib_cs.Color(255, 255, 255, 210));
    }
}
