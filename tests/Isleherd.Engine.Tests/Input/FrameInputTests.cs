/*
 * Drives a headless host with hand-built frames of input and checks what a component in the scene
 * reads during each one. Build makes a scene with a canvas button, a joystick and a recording
 * component; each step then appends one record, and the tests compare the records afterwards. The
 * other tests need no scene: they check how a frame brings stick and pointer values to a grid, and
 * how frame times are rounded while a carry keeps their sum close to real time.
 */
using System.Numerics;
using Isleherd.Engine.Input;
using Isleherd.Engine.Tests.UI;
using Isleherd.Engine.UI;

namespace Isleherd.Engine.Tests.Input;

public class FrameInputTests
{
    private sealed class Seen : Component, IUpdatable
    {
        public readonly List<(float Dt, bool Submit, int Move, Vector2 Stick, bool Down)> Frames = new();
        /// <summary>
        /// Build sets this after adding the component; Update reads it, so it must be set before
        /// the first step.
        /// </summary>
        public Joystick Stick = null!;

        public void Update()
        {
            var input = Scene.GetSystem<InputState>();
            Frames.Add((Time.DeltaTime, input.SubmitPressed, input.FocusMove, Stick.Value, input.Pointer.IsDown));
        }
    }

    /// <summary>
    /// The caller has to dispose the returned host. The button's shortcut ties it to the Map
    /// action, and its clicks land in the returned list.
    /// </summary>
    private static (HeadlessHost Host, Seen Seen, List<string> Clicks) Build()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        Seen seen = null!;
        host.LoadScene(s =>
        {
            var canvas = UiFixture.AddCanvas(s);
            UiFixture.AddButton(s, canvas.Transform, "map", clicks).Shortcut = "Map";
            seen = s.CreateObject("seen").AddComponent<Seen>();
            seen.Stick = s.CreateObject("Joystick").AddComponent<Joystick>();
        });
        return (host, seen, clicks);
    }

    [Fact]
    public void A_frame_reaches_the_scene_with_its_step_stick_pointer_and_presses_and_the_presses_last_one_frame()
    {
        var (host, seen, clicks) = Build();
        using var _ = host;
        // Both stick values lie on the grid of 1024 steps (512 and -256), so they arrive exactly
        // and need no tolerance.
        host.Step(new FrameInput { DeltaTime = 0.02f, Stick = new Vector2(0.5f, -0.25f), Actions = InputActions.Submit | InputActions.FocusNext | InputActions.Map });
        host.Step(new FrameInput { DeltaTime = 0.03f, PointerPosition = new Vector2(100, 100), PointerDown = true, Actions = InputActions.FocusPrevious });
        host.Step(new FrameInput { DeltaTime = 0.01f });

        Assert.Equal(
            [(0.02f, true, 1, new Vector2(0.5f, -0.25f), false), (0.03f, false, -1, Vector2.Zero, true), (0.01f, false, 0, Vector2.Zero, false)],
            seen.Frames);
        // Only the first frame carried Map, so a press that outlived its frame would show here as
        // a second click.
        Assert.Equal(["map"], clicks);
        Assert.Equal(0.06, host.Time.TimeAsDouble, 6);
        // Real time moves by the frame's step too: a replay's real-time waits end on the same frames.
        Assert.Equal(0.06, host.Time.RealTime, 6);
    }

    [Fact]
    public void The_window_size_of_a_frame_reaches_the_layout_and_a_frame_without_one_leaves_it()
    {
        var (host, _, _) = Build();
        using var _ = host;
        var ui = host.Scene.GetSystem<UiSystem>();
        host.Step(new FrameInput { DeltaTime = 0.02f, ScreenSize = new Vector2(1920, 1080) });
        Assert.Equal(new Vector2(1920, 1080), ui.ScreenSize);
        host.Step(new FrameInput { DeltaTime = 0.02f });
        Assert.Equal(new Vector2(1920, 1080), ui.ScreenSize);
    }

    /// <summary>
    /// 0.70710677 × 1024 is 724.08 and rounds to 724; 0.0004 × 1024 is 0.41 and rounds to 0. Values
    /// beyond the square are clamped to ±1, while NaN and infinity both become 0.
    /// </summary>
    public static TheoryData<float, float, float, float> StickCases => new()
    {
        { 0.70710677f, -0.70710677f, 724f / 1024, -724f / 1024 },
        { 1.5f, -3f, 1f, -1f },
        { float.NaN, float.PositiveInfinity, 0f, 0f },
        { 0.0004f, -0.0004f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(StickCases))]
    public void The_stick_is_held_to_its_grid_and_to_the_unit_square(float x, float y, float wantX, float wantY)
    {
        var f = new FrameInput { Stick = new Vector2(x, y) };
        Assert.Equal(new Vector2(wantX, wantY), f.Stick);
        Assert.Equal(f.Stick * FrameInput.StickSteps, new Vector2(MathF.Round(f.Stick.X * FrameInput.StickSteps), MathF.Round(f.Stick.Y * FrameInput.StickSteps)));
    }

    [Fact]
    public void The_pointer_is_held_to_whole_pixels()
    {
        var f = new FrameInput { PointerPosition = new Vector2(640.5f, 359.4f) };
        Assert.Equal(new Vector2(640, 359), f.PointerPosition);
        f.PointerPosition = new Vector2(float.NaN, 2e9f);
        Assert.Equal(new Vector2(0, 1e6f), f.PointerPosition);
    }

    public static TheoryData<double[]> FrameTimeCases => new()
    {
        { Enumerable.Repeat(1 / 60.0, 600).ToArray() },
        { Enumerable.Range(0, 600).Select(i => 0.012 + 0.009 * ((i * 7919) % 13) / 13.0).ToArray() },
        // A stall of two seconds among short frames.
        { new[] { 0.00001, 0.00004, 2.0, 0.00003, 0.01666 } },
    };

    [Theory]
    [MemberData(nameof(FrameTimeCases))]
    public void Rounded_frame_times_are_whole_tenths_of_a_millisecond_that_keep_pace_with_the_wall_clock(double[] real)
    {
        // One carry serves the whole run, because it passes the rounding remainder on to the next
        // call. Frames of 1/60 s are 166.67 units long and so come out as 167, 166, 167, instead
        // of gaining a third of a unit each time.
        var carry = 0.0;
        double wall = 0, game = 0;
        foreach (var r in real)
        {
            var step = FrameInput.RoundFrameTime(r, ref carry);
            var units = Math.Round(step * (double)FrameInput.FrameTimeUnitsPerSecond);
            Assert.Equal(FrameInput.FrameTimeOfUnits((long)units), step);
            wall += r;
            game += units / FrameInput.FrameTimeUnitsPerSecond;
            // Checked after every frame, not just at the end: the clocks may differ by half a unit
            // (0.00005 s) at any moment, and 1e-9 absorbs the error of summing doubles.
            Assert.True(Math.Abs(wall - game) <= 0.5 / FrameInput.FrameTimeUnitsPerSecond + 1e-9, $"game time {game} against the wall's {wall}");
        }
    }
}
