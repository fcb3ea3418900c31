/*
 * Checks the first view of the game scene once the tutorial has been completed: the distance from
 * the buy mats, the hint line's text, the welcome sign's contrast and the layout of the hint pill.
 * The constructor stores the tutorial counter before it loads the scene, then runs some frames, so
 * every test starts from the same settled state. The tests then drive the live managers directly
 * and step the host, because the hint text is read a couple of frames after each change.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Physics;
using Isleherd.Engine.Rendering;
using Isleherd.Engine.UI;
using Isleherd.Game.Scenes;
using Isleherd.Game.State;
using ZelkGames;

namespace Isleherd.Game.Tests.Tutorial;

/// <summary>The first moments of a game started again: where he stands, what the hint line says, how its texts read.</summary>
public sealed class RestartViewTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 3, frameTime: 1f / 60f, scenes: GameScenes.CreateCatalog());

    public RestartViewTests()
    {
        // Must come before LoadScene, so that the scene starts with the tutorial already at its
        // last step.
        Preferences.SetInt(PreferenceKeys.TutorialCounter, Tutorail.LastStep);
        _host.LoadScene(GameScenes.Game);
        // 30 frames at 1/60 s is half a second of play before any test looks.
        _host.Step(30);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void He_starts_on_no_buy_mat_and_no_buttons_come_up()
    {
        var herdsman = _host.Scene.FindWithTag("Player")!;
        foreach (var zone in _host.Scene.FindObjectsOfType<BuildingInteractions>(includeInactive: true))
        {
            Assert.False(zone.openPanel!.ActiveSelf, $"{zone.openPanel.Name} is up at the start");
            var radius = zone.GetComponent<SphereCollider>()!.Radius;
            // Height is left out: only X and Z count, so a mat set higher or lower than the
            // herdsman is not taken for a distant one.
            var apart = Vector2.Distance(new Vector2(herdsman.Transform.Position.X, herdsman.Transform.Position.Z), new Vector2(zone.Transform.Position.X, zone.Transform.Position.Z));
            // A metre is kept beyond the trigger: a zone of radius 2 must be more than 3 m away.
            Assert.True(apart > radius + 1f, $"{zone.Name} is {apart:0.0} m from where he starts");
        }
    }

    [Fact]
    public void With_the_herd_in_the_pen_the_hint_line_names_the_bell_until_he_leads_a_cow()
    {
        var tutorial = Tutorail.instance!;
        var barn = MilkyHouseManager.Instance!;
        var herd = _host.Scene.FindWithTag("Player")!.GetComponent<Grazing>()!;
        // One cow goes to the pen and one is led. ToList fixes the pair now, before the calls
        // below change the cows' state.
        var cows = _host.Scene.FindObjectsOfType<CowController>().Where(c => c.canTake).Take(2).ToList();
        Assert.Equal(2, cows.Count);
        Assert.NotEqual(Tutorail.BellHint, tutorial.hintText!.Value);

        barn.AddCow(cows[0]);
        _host.Step(2);
        Assert.Equal(Tutorail.BellHint, tutorial.hintText.Value);
        Assert.True(tutorial.hintPanel!.ActiveSelf);

        herd.TakeCow(cows[1]);
        _host.Step(2);
        Assert.NotEqual(Tutorail.BellHint, tutorial.hintText.Value);
        // Found once, the bell is not explained again this run.
        herd.RemoveCow(cows[1]);
        _host.Step(2);
        Assert.NotEqual(Tutorail.BellHint, tutorial.hintText.Value);
    }

    private static float Luminance(Color c)
    {
        // Undoes the sRGB curve, as the WCAG contrast formula needs linear light: a linear piece
        // near black, a power curve above it.
        static float Lin(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
    }

    private static float Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        // The lighter colour goes on top, so the order of arguments does not matter. Equal colours
        // give 1, black on white gives 1.05 / 0.05 = 21.
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    [Fact]
    public void The_welcome_sign_reads_on_its_own_plate()
    {
        var sign = _host.Scene.FindObjectsOfType<TextLabel>(includeInactive: true).Single(l => l.Text == "Welcome to your farm!");
        Assert.True(sign.Backing.A >= 0.85f, "the sign stands on a solid plate");
        Assert.True(Contrast(sign.Color, sign.Backing) >= 4.5f, $"contrast {Contrast(sign.Color, sign.Backing):0.0}");
    }

    [Fact]
    public void The_hint_line_keeps_a_margin_inside_its_pill_and_clear_of_the_counters()
    {
        var ui = _host.Scene.GetSystem<UiSystem>();
        var pill = Tutorail.instance!.hintPanel!;
        pill.SetActive(true);
        // Runs after the pill is shown and before its rectangles are read, so that they are
        // measured with the pill active.
        ui.Refresh();
        var outer = ui.ScreenRectOf(pill.GetComponent<RectTransform>()!);
        var inner = ui.ScreenRectOf(Tutorail.instance.hintText!.GetComponent<RectTransform>()!);
        var corner = pill.GetComponent<Image>()!.CornerRadius;
        Assert.True(inner.X - outer.X >= corner + 4f && outer.X + outer.Width - (inner.X + inner.Width) >= corner + 4f, $"text {inner} in pill {outer}");
        // The longest line at its size fits the text's width (bold letters take about 0.56 of the size).
        var longest = Tutorail.Hints.Append(Tutorail.BellHint).Max(h => h.Length);
        // For example, 50 letters at size 20 need 50 * 20 * 0.56 = 560 px.
        Assert.True(longest * Tutorail.instance.hintText.FontSize * 0.56f <= inner.Width, $"{longest} letters in {inner.Width:0} px");
        foreach (var name in new[] { "Gold Panel", "Overview Button", "Haptic Button" })
        {
            var r = ui.ScreenRectOf(_host.Scene.Find(name)!.GetComponent<RectTransform>()!);
            // Two rectangles overlap only when they do so on both axes. The comparisons are
            // strict, so a counter that just touches the pill passes.
            Assert.False(r.X < outer.X + outer.Width && outer.X < r.X + r.Width && r.Y < outer.Y + outer.Height && outer.Y < r.Y + r.Height, $"the pill covers {name}");
        }
    }
}
