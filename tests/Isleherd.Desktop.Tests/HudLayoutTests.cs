/*
 * Loads the real game scene in a headless host and checks the geometry and opacity of its head-up
 * display without opening a window. The overlay tests set the UI system's screen size, ask
 * WindowRun.OverlayBox for the rectangle, and compare it with rectangles from the same layout.
 * Each test case gets a fresh host, so a changed screen size or an opened panel does not carry
 * over.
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
        _host.Step(2);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Object names looked up in the loaded scene; renaming one there makes the lookup return
    /// nothing and the tests fail.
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
        ui.ScreenSize = new Vector2(width, height);
        var box = WindowRun.OverlayBox(ui.ScreenSize, 3);
        Assert.True(box.Y >= 0 && box.Y + box.Height <= height, "the overlay leaves the screen");
        foreach (var name in Counters)
        {
            var r = ui.ScreenRectOf(_host.Scene.Find(name)!.GetComponent<RectTransform>()!);
            Assert.True(r.Width > 0, name);
            // Strict comparisons let edges touch: a counter ending at x = 200 does not overlap a
            // box starting at 200.
            var overlaps = r.X < box.X + box.Width && box.X < r.X + r.Width && r.Y < box.Y + box.Height && box.Y < r.Y + r.Height;
            Assert.False(overlaps, $"{name} at {r} under the overlay at {box.X},{box.Y} {box.Width}x{box.Height}");
        }
    }

    [Theory]
    [InlineData(1280, 720, 560f)]
    [InlineData(1920, 1080, 560f)]
    [InlineData(1024, 768, 700f)]
    public void The_frame_time_overlay_fits_its_text_and_moves_clear_of_the_buy_buttons(int width, int height, float textWidth)
    {
        var ui = _host.Scene.GetSystem<UiSystem>();
        var screen = new Vector2(width, height);
        ui.ScreenSize = screen;
        // The barn panel must be active before Refresh, and Refresh must run before Collect, so
        // that the buy buttons' rectangles are in the list the overlay has to avoid.
        _host.Scene.FindObjectsOfType<BuildingInteractions>(includeInactive: true).First(z => z.openPanel?.Name == "Barn Panels").openPanel!.SetActive(true);
        ui.Refresh();
        var avoid = new List<ScreenRect>();
        Rendering.LabelPlacement.Collect(ui, screen, avoid);
        var box = WindowRun.OverlayBox(screen, 3, textWidth, avoid);
        // The box needs 16 pixels beyond its text, so a 560 pixel line asks for at least 576.
        Assert.True(box.Width >= textWidth + 16, "the text runs out of its box");
        Assert.True(box.X >= 0 && box.Y >= 0 && box.X + box.Width <= width && box.Y + box.Height <= height);
        // Something in the lower half must have been collected; without this check the loop below
        // could pass with the buttons missing from the list.
        var buttons = avoid.Where(r => r.Y > height / 2f).ToList();
        Assert.NotEmpty(buttons);
        foreach (var r in avoid)
            Assert.False(box.X < r.X + r.Width && r.X < box.X + box.Width && box.Y < r.Y + r.Height && r.Y < box.Y + box.Height, $"the overlay at {box.X},{box.Y} covers {r}");
    }

    [Fact]
    public void The_herd_count_stands_on_a_plate()
    {
        var label = _host.Scene.Find("Cow Count")!.GetComponent<TextLabel>()!;
        // The backing may be slightly see-through, unlike the counters, whose alpha must be
        // exactly 1.
        Assert.True(label.Backing.A >= 0.8f);
        Assert.NotEqual("", label.Text);
    }
}
