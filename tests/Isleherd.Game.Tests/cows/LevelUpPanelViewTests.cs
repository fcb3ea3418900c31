/*
 * Runs the real game scene in a headless host to check the level-up panel: where its card lies on
 * screen, how its cow previews are coloured, and how the autopilot closes it. The test framework
 * builds a new instance for each test, so the constructor loads a fresh scene every time and
 * Dispose ends its host. The tests open the panel through the shared CowPanel.instance, step the
 * host so that the change takes effect, and then read screen rectangles, image colours or the
 * panel's active flag.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.UI;
using Isleherd.Game.Scenes;
using Isleherd.Game.Scenes.Models;
using Isleherd.Game.State;

namespace Isleherd.Game.Tests.Cows;

/// <summary>The level-up panel in the game scene: where it sits, how its previews read, and the autopilot closing it.</summary>
public sealed class LevelUpPanelViewTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 5, frameTime: 1f / 60f, scenes: GameScenes.CreateCatalog());

    public LevelUpPanelViewTests()
    {
        // Written before the scene loads, so that whatever reads the counter at start-up already
        // finds it.
        Preferences.SetInt(PreferenceKeys.TutorialCounter, 9);
        _host.LoadScene(GameScenes.Game);
        _host.Step(3);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one ending at X
    /// 100 and one starting at X 100 give 100 &lt; 100, which is false.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    public void It_hides_neither_the_herdsman_nor_a_button(int width, int height)
    {
        var ui = _host.Scene.GetSystem<UiSystem>();
        ui.ScreenSize = new Vector2(width, height);
        // Every buy button up at once: the barn's three, the widest row.
        var zone = _host.Scene.FindObjectsOfType<BuildingInteractions>(includeInactive: true).First(z => z.openPanel?.Name == "Barn Panels");
        zone.openPanel!.SetActive(true);
        CowPanel.instance!.SetActivePanel(2);
        _host.Step();
        var card = ui.ScreenRectOf(CowPanel.instance.Panel!.GetComponent<RectTransform>()!);
        // The width test matters: an empty card at 0,0 would pass the four bounds and could hide a
        // panel that was never laid out.
        Assert.True(card.Width > 0 && card.X >= 0 && card.Y >= 0 && card.X + card.Width <= width && card.Y + card.Height <= height);

        // The panel's own buttons are left out, since they lie on the card by design.
        var buttons = _host.Scene.FindObjectsOfType<Button>().Where(b => b.IsActiveAndEnabled && !b.Transform.IsChildOf(CowPanel.instance.Panel.Transform)).ToList();
        // Keeps the loop below from passing for want of buttons: at least one of the barn's must
        // really be showing.
        Assert.Contains(buttons, b => b.Transform.IsChildOf(zone.openPanel.Transform));
        foreach (var b in buttons)
        {
            var r = ui.ScreenRectOf(b.GetComponent<RectTransform>()!);
            Assert.False(Overlap(card, r), $"the card at {card} covers {b.GameObject.Name} at {r}");
        }
        foreach (var name in new[] { "Gold Panel", "Carried Milk Panel" })
            Assert.False(Overlap(card, ui.ScreenRectOf(_host.Scene.Find(name)!.GetComponent<RectTransform>()!)), name);

        var herdsman = _host.Scene.FindWithTag("Player")!;
        var camera = Camera.MainOf(_host.Scene)!;
        // Samples his body at three heights above his position, with 20 units of room at either
        // side of the card but none above or below it.
        foreach (var h in new[] { 0f, 1f, 2.2f })
        {
            Assert.True(camera.WorldToScreen(herdsman.Transform.Position + new Vector3(0, h, 0), ui.ScreenSize, out var at));
            Assert.False(at.X >= card.X - 20 && at.X <= card.X + card.Width + 20 && at.Y >= card.Y && at.Y <= card.Y + card.Height, $"the herdsman at {at} is under the card {card}");
        }
    }

    [Fact]
    public void Every_level_s_preview_is_outlined_on_light_with_a_coat_its_dark_face_reads_on()
    {
        var panel = CowPanel.instance!;
        Assert.Equal(CowPanelBuilder.Previews, panel.cows.Count);
        for (var n = 0; n < panel.cows.Count; n++)
        {
            var images = panel.cows[n].GetComponentsInChildren<Image>(includeInactive: true).ToList();
            // The order counts too: the next line takes the second image, the face, as the one
            // that carries the coat colour.
            Assert.Equal(["Outline", "Face"], images.Select(i => i.GameObject.Name));
            var coat = images[1].Color;
            // The weights add up to 1, so white gives 1 and black gives 0; the 1e-3 below allows
            // for float rounding in a coat lifted just to the limit.
            var luminance = 0.2126f * coat.R + 0.7152f * coat.G + 0.0722f * coat.B;
            Assert.True(luminance >= CowPanelBuilder.MinCoatLuminance - 1e-3f, $"level {n + 1}'s coat {coat} is too dark for its face");
            var original = Color.FromHex(Characters.CowLooks[n].Body);
            // The three channel differences are summed, so with channels from 0 to 1 the sum could
            // reach 3 (black to white); staying under 1.2 lets a coat be lifted but not bleached.
            Assert.True(MathF.Abs(coat.R - original.R) + MathF.Abs(coat.G - original.G) + MathF.Abs(coat.B - original.B) < 1.2f, "the coat keeps its colour");
        }
        // A light coat stays as it is; a dark one is lifted.
        Assert.Equal(Color.White, CowPanelBuilder.LitCoat(Color.White));
        // This grey has a luminance of about 0.23. Only the fact that it changes is checked here;
        // how far a coat must be lifted is checked in the loop above.
        Assert.NotEqual(Color.FromHex("#3A3A3E"), CowPanelBuilder.LitCoat(Color.FromHex("#3A3A3E")));
    }

    [Fact]
    public void The_autopilot_looks_at_a_new_level_for_a_moment_then_presses_OK()
    {
        var pilot = new Autopilot();
        var herdsman = _host.Scene.FindWithTag("Player")!;
        CowPanel.instance!.SetActivePanel(2);
        var shownAt = _host.Time.Time;
        var from = herdsman.Transform.Position;
        var closedAt = float.NaN;
        // NaN stands for "still open". The 240 frames at 60 a second give the autopilot 4 s before
        // the test fails instead of looping on.
        for (var i = 0; i < 240 && float.IsNaN(closedAt); i++)
        {
            // The autopilot decides first and the step then plays that decision out, so the
            // panel's state is read after both.
            pilot.Drive(_host.Scene);
            _host.Step();
            if (!CowPanel.instance.Panel!.ActiveSelf) closedAt = _host.Time.Time;
            else Assert.True(Vector3.Distance(from, herdsman.Transform.Position) < 0.3f, "he stands still while it shows");
        }
        Assert.False(float.IsNaN(closedAt), "the autopilot never closed the panel");
        // The lower bound proves that he really looks at the panel; the upper one leaves 0.2 s, or
        // 12 frames, for noticing it and pressing the button.
        Assert.InRange(closedAt - shownAt, CloseLevelUpErrand.LookFor, CloseLevelUpErrand.LookFor + 0.2f);
        Assert.True(_host.Scene.Find("Overview Button")!.ActiveSelf, "the map button is back");
    }
}
