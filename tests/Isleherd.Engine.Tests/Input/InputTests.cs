/*
 * Tests how pointer, key and axis input reaches buttons, the joystick and components that poll
 * InputState. Pointer calls act on the interface at once, so many tests assert without stepping a
 * frame, while edges, submit and focus moves last for one frame and are read by recorder
 * components in their Update. A press goes to the interface first, and only one that no button
 * takes can start the joystick. Build makes the canvas, button and joystick that most tests share.
 */
using System.Numerics;
using Isleherd.Engine.Input;
using Isleherd.Engine.Tests.UI;
using Isleherd.Engine.UI;

namespace Isleherd.Engine.Tests.Input;

public class InputTests
{
    /// <summary>
    /// Logs only the frames with an edge, so a frame that wrongly repeated one would show up as an
    /// extra entry.
    /// </summary>
    private sealed class EdgeRecorder : Component, IUpdatable
    {
        public readonly List<(int Frame, bool Down, bool Up)> Seen = new();

        public void Update()
        {
            var p = Scene.GetSystem<InputState>().Pointer;
            if (p.WentDown || p.WentUp) Seen.Add((Time.FrameCount, p.WentDown, p.WentUp));
        }
    }

    /// <summary>
    /// Logs every frame, including those without input, so it also shows when the values have gone
    /// back to false and 0.
    /// </summary>
    private sealed class KeyRecorder : Component, IUpdatable
    {
        public readonly List<(int Frame, bool Submit, int Move)> Seen = new();

        public void Update()
        {
            var input = Scene.GetSystem<InputState>();
            Seen.Add((Time.FrameCount, input.SubmitPressed, input.FocusMove));
        }
    }

    [Fact]
    public void The_submit_and_focus_keys_reach_one_frame_and_focus_steps_add_up_within_it()
    {
        using var host = new HeadlessHost();
        KeyRecorder recorder = null!;
        host.LoadScene(s => recorder = s.CreateObject("keys").AddComponent<KeyRecorder>());
        host.Step();
        var input = host.Scene.GetSystem<InputState>();
        input.PressSubmit();
        input.MoveFocus(1);
        input.MoveFocus(1);
        host.Step();
        input.MoveFocus(-1);
        host.Step();
        host.Step();
        // Skip drops the frame stepped before any key. The next has 1 + 1 = 2 with submit, then
        // comes -1 with submit already cleared, then a frame with nothing left over.
        Assert.Equal([(true, 2), (false, -1), (false, 0)], recorder.Seen.Skip(1).Select(e => (e.Submit, e.Move)));
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The button covers the point (640,
    /// 360); the joystick's object has no area of its own, so it accepts presses anywhere the
    /// button does not take them.
    /// </summary>
    private static (HeadlessHost Host, Button Button, Joystick Joystick, List<string> Clicks) Build(float radius = 100f)
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        Button button = null!;
        Joystick joystick = null!;
        host.LoadScene(s =>
        {
            var canvas = UiFixture.AddCanvas(s);
            button = UiFixture.AddButton(s, canvas.Transform, "buy", clicks);
            joystick = s.CreateObject("Joystick", canvas.Transform).AddComponent<Joystick>();
            joystick.Radius = radius;
        });
        return (host, button, joystick, clicks);
    }

    [Fact]
    public void A_press_on_a_button_holds_it_and_clicks_on_release_without_moving_the_joystick()
    {
        var (host, button, joystick, clicks) = Build();
        using var _ = host;
        var input = host.Scene.GetSystem<InputState>();

        input.PointerPressed(new Vector2(640, 360));
        // Still on the button, so it stays held, and a release here counts as a click. The
        // joystick must ignore this movement because the press was not its own.
        input.PointerMoved(new Vector2(700, 360));
        host.Step();

        Assert.True(button.IsPressed);
        Assert.False(joystick.IsHeld);
        Assert.Equal(Vector2.Zero, joystick.Value);
        Assert.True(input.Pointer.PressedOnInterface);
        Assert.Empty(clicks);

        input.PointerReleased(new Vector2(700, 360));
        // No step is needed: the release lets go of the button and clicks it within the call.
        Assert.False(button.IsPressed);
        Assert.Equal(["buy"], clicks);
    }

    [Fact]
    public void Releasing_away_from_the_button_does_not_click_it()
    {
        var (host, button, _, clicks) = Build();
        using var __ = host;
        var input = host.Scene.GetSystem<InputState>();

        input.PointerPressed(new Vector2(640, 360));
        input.PointerMoved(new Vector2(100, 100));
        // Sliding off lets go of the button straight away, before the release.
        Assert.False(button.IsPressed);
        input.PointerReleased(new Vector2(100, 100));

        Assert.Empty(clicks);
    }

    [Fact]
    public void A_press_on_a_greyed_out_button_neither_clicks_nor_starts_the_joystick()
    {
        var (host, button, joystick, clicks) = Build();
        using var _ = host;
        // The group switches off interaction for the button, which nevertheless keeps taking the
        // presses that land on it.
        button.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        var input = host.Scene.GetSystem<InputState>();

        input.PointerPressed(new Vector2(640, 360));
        // A drag of 100 pixels, the full radius, would give a clear joystick value if the press
        // had fallen through to it.
        input.PointerMoved(new Vector2(740, 360));
        input.PointerReleased(new Vector2(640, 360));

        Assert.False(joystick.IsHeld);
        Assert.Equal(Vector2.Zero, joystick.Value);
        Assert.Empty(clicks);
    }

    // The base lands at (100, 600); offsets are in window pixels with y down, radius 100.
    [Theory]
    [InlineData(50, 0, 0.5f, 0f)]
    [InlineData(300, 0, 1f, 0f)]
    [InlineData(0, -100, 0f, 1f)]
    [InlineData(0, 40, 0f, -0.4f)]
    [InlineData(300, 400, 0.6f, -0.8f)]
    [InlineData(-70, -70, -0.7f, 0.7f)]
    public void Dragging_gives_the_offset_over_the_radius_clamped_to_the_unit_circle(float dx, float dy, float h, float v)
    {
        var (host, _, joystick, _) = Build();
        using var __ = host;
        var input = host.Scene.GetSystem<InputState>();
        var start = new Vector2(100, 600);

        input.PointerPressed(start);
        // The offset is divided by 100, y is flipped, and a longer result is cut to length 1.
        // (300, 400) is 500 long, so it becomes (0.6, -0.8); (-70, -70) is about 99 long, so it
        // stays unclamped at (-0.7, 0.7).
        input.PointerMoved(start + new Vector2(dx, dy));

        Assert.True(joystick.IsHeld);
        Assert.Equal(h, joystick.Horizontal, 4);
        Assert.Equal(v, joystick.Vertical, 4);
        // The small excess here and in the knob check below allows for float rounding at the edge
        // of the circle.
        Assert.True(joystick.Value.Length() <= 1.0001f);
        // The base lands where the press began and does not follow the drag.
        Assert.Equal(start, joystick.BasePosition);
        Assert.True(Vector2.Distance(joystick.KnobPosition, start) <= 100.01f);

        input.PointerReleased(start + new Vector2(dx, dy));
        Assert.False(joystick.IsHeld);
        Assert.Equal(Vector2.Zero, joystick.Value);
        // On release the knob goes back to the centre of the base.
        Assert.Equal(joystick.BasePosition, joystick.KnobPosition);
    }

    [Fact]
    public void The_radius_grows_with_the_canvas_scale()
    {
        var (host, _, joystick, _) = Build();
        using var _ = host;
        // This screen doubles the canvas scale, so a radius of 100 spans 200 window pixels and the
        // drag of 100 below gives 0.5.
        host.Scene.GetSystem<UiSystem>().ScreenSize = new Vector2(2560, 1440);
        var input = host.Scene.GetSystem<InputState>();

        input.PointerPressed(new Vector2(200, 1200));
        input.PointerMoved(new Vector2(300, 1200));

        Assert.Equal(0.5f, joystick.Horizontal, 4);
    }

    [Theory]
    [InlineData(1f, 1f, 0.70710677f, 0.70710677f)]
    [InlineData(0.5f, 0f, 0.5f, 0f)]
    [InlineData(0f, -3f, 0f, -1f)]
    public void Key_and_gamepad_axes_are_clamped_and_a_drag_overrides_them(float x, float y, float h, float v)
    {
        var (host, _, joystick, _) = Build();
        using var _ = host;
        var input = host.Scene.GetSystem<InputState>();

        // Axes are cut to length 1 as a vector, so (1, 1) becomes (0.7071, 0.7071) and not full
        // speed on both; (0.5, 0) is short enough to pass unchanged. Unlike window offsets, y is
        // not flipped.
        input.SetAxes(new Vector2(x, y));
        Assert.Equal(h, joystick.Horizontal, 5);
        Assert.Equal(v, joystick.Vertical, 5);

        input.PointerPressed(new Vector2(100, 600));
        // A held joystick wins even at zero offset. The axes are kept meanwhile and apply again as
        // soon as it is released.
        Assert.Equal(Vector2.Zero, joystick.Value);
        input.PointerReleased(new Vector2(100, 600));
        Assert.Equal(h, joystick.Horizontal, 5);
    }

    [Fact]
    public void A_joystick_whose_object_is_hidden_lets_go_and_reads_zero()
    {
        var (host, _, joystick, _) = Build();
        using var _ = host;
        var input = host.Scene.GetSystem<InputState>();
        input.PointerPressed(new Vector2(100, 600));
        input.PointerMoved(new Vector2(200, 600));

        // No release follows: hiding the object must itself end the drag, or the joystick would
        // stay stuck at its last value.
        joystick.GameObject.SetActive(false);

        Assert.False(joystick.IsHeld);
        Assert.Equal(Vector2.Zero, joystick.Value);
        // The hidden joystick is also withdrawn from the input state, so later presses cannot
        // reach it.
        Assert.Null(input.Joystick);
    }

    [Fact]
    public void A_joystick_with_its_own_area_takes_presses_only_inside_it()
    {
        using var host = new HeadlessHost();
        Joystick joystick = null!;
        host.LoadScene(s =>
        {
            var canvas = UiFixture.AddCanvas(s);
            var area = UiFixture.AddElement(s, canvas.Transform, "area", Vector2.Zero, new(200, 200), new(400, 400));
            // Sharing an object with an interface element limits the joystick to that element's
            // area, which contains (100, 600) but not (1200, 100).
            joystick = area.GameObject.AddComponent<Joystick>();
        });
        var input = host.Scene.GetSystem<InputState>();

        input.PointerPressed(new Vector2(1200, 100));
        Assert.False(joystick.IsHeld);
        // Ends the first press so that the one below counts as a new press.
        input.PointerReleased(new Vector2(1200, 100));

        input.PointerPressed(new Vector2(100, 600));
        Assert.True(joystick.IsHeld);
        // The area is an interface element, yet a press that starts the joystick must not be
        // reported as one on the interface.
        Assert.False(input.Pointer.PressedOnInterface);
    }

    [Fact]
    public void Pointer_edges_are_seen_by_exactly_one_frame()
    {
        using var host = new HeadlessHost();
        EdgeRecorder rec = null!;
        host.LoadScene(s => rec = s.CreateObject("rec").AddComponent<EdgeRecorder>());
        var input = host.Scene.GetSystem<InputState>();
        // Frame 1 passes without input, so the first edge falls in frame 2.
        host.Step();

        input.SetPointer(new Vector2(10, 10), true);
        // The button is down through frames 2 to 4, but only frame 2 may report the press.
        host.Step(3);
        input.SetPointer(new Vector2(10, 10), false);
        host.Step(2);
        // A click shorter than a frame still shows both edges.
        input.PointerPressed(new Vector2(10, 10));
        input.PointerReleased(new Vector2(10, 10));
        host.Step();

        // The release is seen in frame 5 and not in 6; the quick click then puts both edges into
        // frame 7.
        Assert.Equal([(2, true, false), (5, false, true), (7, true, true)], rec.Seen);
        Assert.False(input.Pointer.IsDown);
    }
}
