/*
 * Follows desktop input from keys, pad and pointer to the joystick and buttons. The first test
 * checks InputAdapter.Axes alone, as a table of held keys and pad positions. The others build a
 * small scene with one button and one joystick, then feed it frame by frame through Frame, since a
 * click or a drag exists only across several frames. Pointer positions are in pixels with y down,
 * while joystick values have y up.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Engine.UI;

namespace Isleherd.Desktop.Tests;

public class InputAdapterTests
{
    /// <summary>
    /// Columns are left, right, up, down, the pad's stick or null, then the expected horizontal and
    /// vertical axes. Opposite keys cancel, so left, right and up together give (0, 1). A stick
    /// with a NaN in it counts as no stick, and with no key held the result is zero.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, Vector2?, float, float> KeyCases => new()
    {
        { false, false, false, false, null, 0f, 0f },
        { false, true, false, false, null, 1f, 0f },
        { true, false, false, true, null, -0.7071f, -0.7071f },
        { true, true, true, false, null, 0f, 1f },
        // Two keys at once point diagonally, never longer than a full deflection.
        { false, true, true, false, null, 0.7071f, 0.7071f },
        // The pad reports y down; up on the stick is up on the joystick.
        { false, false, false, false, new Vector2(0.5f, -0.5f), 0.5f, 0.5f },
        // A corner of a square-gated pad is shortened to the circle.
        { false, false, false, false, new Vector2(1f, 1f), 0.7071f, -0.7071f },
        // Within the dead zone the pad gives way to the keys.
        { true, false, false, false, new Vector2(0.1f, 0.1f), -1f, 0f },
        { false, false, false, false, new Vector2(float.NaN, 0.5f), 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Keys_and_the_pad_map_to_axes_inside_the_unit_circle(bool left, bool right, bool up, bool down, Vector2? pad, float h, float v)
    {
        var axes = InputAdapter.Axes(left, right, up, down, pad);
        // Compared to three decimals, so 0.7071 stands for one over the square root of two; the
        // length check below allows for float rounding.
        Assert.Equal(h, axes.X, 3);
        Assert.Equal(v, axes.Y, 3);
        Assert.True(axes.Length() <= 1.0001f);
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The click list fills through the
    /// button's listener, so it can be read after any frame.
    /// </summary>
    private static (HeadlessHost Host, Button Button, Joystick Joystick, List<string> Clicks) Build()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        Button button = null!;
        Joystick joystick = null!;
        host.LoadScene(s =>
        {
            var canvas = s.CreateObject("HUD");
            canvas.AddComponent<Canvas>();
            // 200x80 in the lower-right corner, 20 units from both edges.
            var go = s.CreateObject("Buy", canvas.Transform);
            var rt = go.AddComponent<RectTransform>();
            // Anchors and pivot share the lower-right corner, with layout y pointing up. At
            // 1280x720 the button therefore covers x 1060..1260 and, in pointer pixels, y
            // 620..700.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1, 0);
            rt.AnchoredPosition = new Vector2(-20, 20);
            rt.SizeDelta = new Vector2(200, 80);
            go.AddComponent<Image>();
            button = go.AddComponent<Button>();
            button.AddListener(() => clicks.Add("buy"));
            joystick = s.CreateObject("Joystick").AddComponent<Joystick>();
            // A drag is divided by this radius: 50 pixels right and 80 up read as (0.5, 0.8).
            joystick.Radius = 100f;
        });
        return (host, button, joystick, clicks);
    }

    /// <summary>One desktop frame: the input first, then the frame, as the window does it.</summary>
    private static void Frame(HeadlessHost host, Vector2 screen, Vector2 pointer, bool down, Vector2 axes = default)
    {
        host.Step(new FrameInput { DeltaTime = host.FrameTime, ScreenSize = screen, PointerPosition = pointer, PointerDown = down, Stick = axes });
    }

    [Fact]
    public void A_press_on_a_button_clicks_it_on_release_and_leaves_the_joystick_alone()
    {
        var (host, button, joystick, clicks) = Build();
        using var _ = host;
        var screen = new Vector2(1280, 720);
        // The middle of the button; moving 30 pixels right to x = 1190 still stays inside its
        // right edge at 1260.
        var onButton = new Vector2(1160, 660);

        Frame(host, screen, onButton, true);
        Assert.True(button.IsPressed);
        // The pointer moves while held, which would drag the joystick if the button had not
        // claimed the press. Nothing is clicked until the release.
        Frame(host, screen, onButton + new Vector2(30, 0), true);
        Assert.False(joystick.IsHeld);
        Assert.Equal(Vector2.Zero, joystick.Value);
        Assert.Empty(clicks);

        Frame(host, screen, onButton + new Vector2(30, 0), false);
        Assert.Equal(["buy"], clicks);
        Assert.False(button.IsPressed);
        Assert.False(joystick.IsHeld);
    }

    [Fact]
    public void A_press_beside_the_interface_drags_the_joystick_and_keys_return_when_it_is_let_go()
    {
        var (host, _, joystick, clicks) = Build();
        using var __ = host;
        var screen = new Vector2(1280, 720);

        // The left key is held through all three frames. The first places the joystick's base
        // under the pointer, the second drags it from there.
        Frame(host, screen, new Vector2(300, 400), true, new Vector2(-1, 0));
        Frame(host, screen, new Vector2(350, 320), true, new Vector2(-1, 0));
        Assert.True(joystick.IsHeld);
        Assert.Equal(new Vector2(300, 400), joystick.BasePosition);
        Assert.Equal(0.5f, joystick.Horizontal, 3);
        Assert.Equal(0.8f, joystick.Vertical, 3);
        Assert.True(joystick.Value.Length() <= 1.0001f);

        Frame(host, screen, new Vector2(350, 320), false, new Vector2(-1, 0));
        Assert.False(joystick.IsHeld);
        // With the pointer up, the value comes from the held key again in the same frame, not one
        // frame later.
        Assert.Equal(new Vector2(-1, 0), joystick.Value);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Keys_steer_with_no_pointer_press_at_all()
    {
        var (host, _, joystick, _) = Build();
        using var __ = host;
        // The pointer is up and off the screen, so the deflection can come only from the right and
        // up keys.
        Frame(host, new Vector2(1280, 720), new Vector2(-1, -1), false, InputAdapter.Axes(false, true, true, false, null));
        Assert.Equal(0.7071f, joystick.Horizontal, 3);
        Assert.Equal(0.7071f, joystick.Vertical, 3);
    }

    [Fact]
    public void The_window_size_reaches_the_layout_so_a_button_is_hit_where_it_is_drawn_on_a_large_window()
    {
        var (host, button, joystick, clicks) = Build();
        using var _ = host;
        // At twice the reference size the button spans x 2120..2520, y 1240..1400.
        var screen = new Vector2(2560, 1440);
        // This point is on the button only in the doubled layout; at 1280x720 the button ends at x
        // = 1260, so a layout that missed the new size would fail here.
        Frame(host, screen, new Vector2(2300, 1300), true);
        Assert.Equal(screen, host.Scene.GetSystem<UiSystem>().ScreenSize);
        Assert.True(button.IsPressed);
        Assert.False(joystick.IsHeld);
        Frame(host, screen, new Vector2(2300, 1300), false);
        Assert.Equal(["buy"], clicks);
    }
}
