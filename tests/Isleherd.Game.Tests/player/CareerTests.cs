using Isleherd.Engine;
using Isleherd.Game.Scenes;
using Isleherd.Game.State;

namespace Isleherd.Game.Tests.Player;

/// <summary>
/// The first minutes of a career played by the autopilot from a fresh start, as `--headless --autoplay`
/// plays it: the pacing the world's prices promise for that span, the money kept straight, and the
/// summary line that the run ends with.
/// </summary>
public sealed class CareerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "isleherd-career-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    public void Six_minutes_from_a_fresh_start_finish_the_tutorial_and_buy_the_first_island_within_twice_the_pacing(int seed)
    {
        using var host = new HeadlessHost(_folder, seed, scenes: GameScenes.CreateCatalog());
        host.LoadScene(GameScenes.StartUp);
        var pilot = new Autopilot();
        var watch = new CareerWatch();
        double? tutorialDone = null;
        for (var frame = 0; frame < 6 * 60 * 60; frame++)
        {
            if (host.Loop.ActiveScene is { } scene) pilot.Drive(scene);
            host.Step();
            watch.Observe(host.Scene);
            if (tutorialDone == null && Preferences.GetInt(PreferenceKeys.TutorialCounter) >= 9) tutorialDone = host.Time.TimeAsDouble;
        }

        // content/PACING.md: the tutorial in about a minute, island 2 in about two; the autopilot holds both within a factor of two.
        Assert.True(tutorialDone is <= 120, $"the tutorial ended at {tutorialDone} s");
        Assert.True(watch.IslandsAt.TryGetValue(2, out var firstIsland) && firstIsland <= 240, $"the first island was bought at {(watch.IslandsAt.TryGetValue(2, out var t) ? t : double.NaN)} s");
        var state = CareerState.Read(host.Scene);
        Assert.True(state.IslandsOwned >= 3, $"{state.IslandsOwned} islands owned after six minutes");
        // Every coin is earned or spent: what the purse holds is the difference, and the sales paid for the purchases.
        Assert.Equal(watch.GoldEarned - watch.GoldSpent, SaveAndLoadManager.Gold, 6);
        Assert.True(watch.GoldSpent >= 60 + 85, $"spent {watch.GoldSpent}");

        var summary = watch.Summary(host.Scene, _folder);
        Assert.StartsWith("career: 360 s of game time; islands bought " + (state.IslandsOwned - 1), summary);
        Assert.Contains("tutorial step 9", summary);
        Assert.Contains("0 unreadable, 0 damaged set aside", summary);
        Assert.DoesNotContain('\n', summary);
    }

    [Fact]
    public void The_milestones_of_a_run_that_starts_further_on_count_only_what_it_reaches_itself()
    {
        // A folder whose career already owns four islands: a second run does not claim the first four.
        using (var host = new HeadlessHost(_folder, 3, scenes: GameScenes.CreateCatalog()))
        {
            host.LoadScene(GameScenes.StartUp);
            var pilot = new Autopilot();
            var first = new CareerWatch();
            for (var frame = 0; frame < 10 * 60 * 60 && !first.IslandsAt.ContainsKey(4); frame++)
            {
                if (host.Loop.ActiveScene is { } scene) pilot.Drive(scene);
                host.Step();
                first.Observe(host.Scene);
            }
            Assert.True(first.IslandsAt.ContainsKey(4), "four islands were not reached in ten minutes");
        }
        using (var again = new HeadlessHost(_folder, 4, scenes: GameScenes.CreateCatalog()))
        {
            again.LoadScene(GameScenes.StartUp);
            var watch = new CareerWatch();
            again.Step(5 * 60);
            watch.Observe(again.Scene);
            again.Step(60);
            watch.Observe(again.Scene);
            Assert.Empty(watch.IslandsAt);
            Assert.Null(watch.FirstUpgradeAt);
            Assert.Equal(4, CareerState.Read(again.Scene).IslandsOwned);
        }
    }
}
