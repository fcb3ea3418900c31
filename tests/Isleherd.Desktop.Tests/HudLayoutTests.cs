/*
 * Loads the real game scene in a headless host and inspects the display objects by name, without
 * drawing. The constructor prepares a fresh host for each test and Dispose releases it. The
 * overlay's box comes from WindowRun and the counters' boxes from UiSystem, both for the same
 * screen size, so they can be compared directly.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Rendering;
using Isleherd.Engine.UI;
using Isleherd.Game.Scenes;

namespace Isleherd.Desktop.Tests;

/// <summary>The head-up display as the window draws it: solid counters, and the frame-time overlay clear of them.</summary>
public sealed class HudLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 4, scenes: GameScenes.CreateCatalog());

    public HudLayoutTests()
    {
        _host.LoadScene(GameScenes.Game);
        // Steps two frames so that the tests read a scene that has already run.
        _host.Step(2);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// These must match the object names in the scene; a renamed object makes Find fail to supply a
    /// component, and the test fails.
    /// </summary>
    private static readonly string[] Counters = ["Gold Panel", "Carried Milk Panel", "Haptic Button"];

    [Fact]
    public void The_counters_are_solid_plates()
    {
        foreach (var name in Counters)
        {
            var image = _host.Scene.Find(name)!.GetComponent<Image>()!;
            Assert.Equal(1f, image.Color.A);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(480, 270)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 720)]
    public void The_frame_time_overlay_covers_no_counter(int width, int height)
    {
        var ui = _host.Scene.GetSystem<UiSystem>();
        // The size must be set before any rectangle is asked for, since the layout depends on it.
        ui.ScreenSize = new Vector2(width, height);
        var box = WindowRun.OverlayBox(ui.ScreenSize, 3);
        Assert.True(box.Y >= 0 && box.Y + box.Height <= height, "the overlay leaves the screen");
        foreach (var name in Counters)
        {
            var r = ui.ScreenRectOf(_host.Scene.Find(name)!.GetComponent<RectTransform>()!);
            // A counter with no width would make the overlap check below say little.
            Assert.True(r.Width > 0, name);
            // The comparisons are strict, so boxes that only share an edge do not overlap.
            var overlaps = r.X < box.X + box.Width && box.X < r.X + r.Width && r.Y < box.Y + box.Height && box.Y < r.Y + r.Height;
            Assert.False(overlaps, $"{name} at {r} under the overlay at {box.X},{box.Y} {box.Width}x{box.Height}");
        }
    }

    [Fact]
    public void The_herd_count_stands_on_a_plate()
    {
        var label = _host.Scene.Find("Cow Count")!.GetComponent<TextLabel>()!;
        Assert.True(label.Backing.A >= 0.8f);
        Assert.NotEqual("", label.Text);
    }
}
