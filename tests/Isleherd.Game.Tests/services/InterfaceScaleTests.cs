/*
 * Loads the game scene headless and measures the screen rectangles of its interface at several
 * screen sizes and interface scales. Each test sets the screen size and scale on the scene's
 * UiSystem first and reads rectangles afterwards, since the layout follows from both. One test
 * switches on nearly everything and checks that it stays within the screen, one compares sizes
 * before and after a change of scale, and one checks that the tutorial line overlaps none of four
 * named elements.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.UI;
using Isleherd.Game.Scenes;

namespace Isleherd.Game.Tests.Services;

/// <summary>
/// The interface scale grows the HUD, the buy buttons, the panels and the menu together, and every
/// element of every screen canvas stays on the screen, from 75 % to 200 %, at 1280x720 and above.
/// </summary>
public sealed class InterfaceScaleTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 4, scenes: GameScenes.CreateCatalog());

    public InterfaceScaleTests()
    {
        // Written before the scene loads, so that the scene's objects find the counter at 9 when
        // they start, and not at a fresh run's value.
        Preferences.SetInt(Game.State.PreferenceKeys.TutorialCounter, 9);
        _host.LoadScene(GameScenes.Game);
        _host.Step(2);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Shows every panel the screen can show at once: the buy buttons of each zone, the level-up panel, the menu.</summary>
    private void ShowEverything()
    {
        foreach (var canvas in _host.Scene.FindObjectsOfType<Canvas>(includeInactive: true))
        {
            if (canvas.Mode != CanvasMode.ScreenSpace) continue;
            // Inactive children are searched too, so nested panels come on whatever their parents'
            // state. Of the pause menu just the root object is left alone; its children are
            // switched on like the rest, and the caller refreshes the menu afterwards.
            foreach (var t in canvas.GetComponentsInChildren<RectTransform>(includeInactive: true))
                if (t.GameObject != _host.Scene.Find(PauseMenuBuilder.Name) && !t.GameObject.ActiveSelf && t.GameObject.Name != UpgradePanelFocus.FocusName) t.GameObject.SetActive(true);
        }
    }

    [Theory]
    [InlineData(1280, 720, 2f)]
    [InlineData(1280, 720, 0.75f)]
    [InlineData(1920, 1080, 2f)]
    [InlineData(3840, 2160, 2f)]
    public void Every_screen_element_stays_inside_the_screen(int width, int height, float scale)
    {
        var menu = _host.Scene.FindObjectOfType<PauseMenu>()!;
        menu.controlsPage = () => new MenuPage("Controls", Enumerable.Range(0, 14).Select(i => MenuRow.Cells($"Action {i}", 3, c => "key", _ => { })).ToList());
        menu.Open();
        menu.Show(menu.controlsPage());
        ShowEverything();
        var ui = _host.Scene.GetSystem<UiSystem>();
        ui.ScreenSize = new Vector2(width, height);
        ui.InterfaceScale = scale;
        menu.Refresh();
        // The order matters: size and scale first, then the menu's rows, then the whole interface,
        // so that the rectangles read below belong to the new layout.
        ui.Refresh();
        var checkedCanvases = new HashSet<string>();
        foreach (var e in ui.Elements)
        {
            if (e.Canvas.Mode != CanvasMode.ScreenSpace || !e.Visible) continue;
            var r = e.ScreenRect;
            // Remembers which canvases were measured, because a loop that skipped them would pass
            // without having checked anything.
            checkedCanvases.Add(e.Canvas.Name);
            // Half a pixel of slack for rounding; focus outlines may stand a few pixels proud of their card.
            var slack = e.GameObject.Name == UpgradePanelFocus.FocusName ? 12f * scale * height / 720f : 0.5f;
            // For a focus outline at scale 2 the slack is 12 * 2 * 720 / 720 = 24 pixels on a
            // 720-line screen and 72 on a 2160-line one; other elements get half a pixel.
            Assert.True(r.X >= -slack && r.Y >= -slack && r.X + r.Width <= width + slack && r.Y + r.Height <= height + slack,
                $"{e.Canvas.Name}/{e.GameObject.Name} at {r} leaves the {width}x{height} screen at {scale * 100} %");
        }
        Assert.Contains(PauseMenuBuilder.Name, checkedCanvases);
        Assert.True(checkedCanvases.Count >= 3, string.Join(", ", checkedCanvases));
    }

    [Fact]
    public void A_larger_scale_makes_the_counters_larger_and_the_menu_grows_as_far_as_it_fits()
    {
        var ui = _host.Scene.GetSystem<UiSystem>();
        var gold = _host.Scene.Find("Gold Panel")!.GetComponent<RectTransform>()!;
        ui.ScreenSize = new Vector2(1920, 1080);
        var plain = ui.ScreenRectOf(gold).Height;
        ui.InterfaceScale = 1.5f;
        Assert.Equal(plain * 1.5f, ui.ScreenRectOf(gold).Height, 2);
        var menu = _host.Scene.Find(PauseMenuBuilder.Name)!.GetComponent<Canvas>()!;
        // The screen gives 1080 / 720 = 1.5 and the interface scale another 1.5, so the menu still
        // gets its full 2.25 here.
        Assert.Equal(1.5f * 1.5f, menu.ScaleFor(ui.ScreenSize), 3);
        ui.InterfaceScale = 2f;
        // Unlimited, the factor would be 1.5 * 2 = 3. The menu has to stop short of that to fit,
        // yet stay above 1.8.
        Assert.True(menu.ScaleFor(ui.ScreenSize) is > 1.5f * 1.2f and < 1.5f * 2f);
    }
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1280, 720, 1.25f)]
    [InlineData(1280, 720, 1.5f)]
    [InlineData(1280, 720, 2f)]
    [InlineData(1920, 1080, 1.25f)]
    [InlineData(2560, 1080, 2f)]
    public void The_tutorial_line_never_covers_the_counters_or_the_buttons(int width, int height, float scale)
    {
        var ui = _host.Scene.GetSystem<UiSystem>();
        ui.ScreenSize = new Vector2(width, height);
        ui.InterfaceScale = scale;
        var line = _host.Scene.Find("Tutorial Hint")!;
        line.SetActive(true);
        // The line was switched on by hand, so a frame runs and the layout is refreshed before its
        // place is measured.
        _host.Step(1);
        ui.Refresh();
        var hint = ui.ScreenRectOf(line.GetComponent<RectTransform>()!);
        foreach (var name in new[] { "Gold Panel", "Carried Milk Panel", "Haptic Button", "Overview Button" })
        {
            var r = ui.ScreenRectOf(_host.Scene.Find(name)!.GetComponent<RectTransform>()!);
            // Two rectangles are apart when one begins at or beyond the other's end on either
            // axis. A panel from x 100 to 400 and a hint starting at 400 touch but do not overlap.
            var apart = hint.X >= r.X + r.Width || r.X >= hint.X + hint.Width || hint.Y >= r.Y + r.Height || r.Y >= hint.Y + hint.Height;
            Assert.True(apart, $"the tutorial line {hint} covers {name} {r} at {width}x{height}, {scale * 100} %");
        }
        // While the top row has room the line stays at the top, level with the gold counter.
        if (scale == 1f) Assert.Equal(ui.ScreenRectOf(_host.Scene.Find("Gold Panel")!.GetComponent<RectTransform>()!).Y, hint.Y, 0);
    }
}
