/*
 * Plays hired shepherds through the whole barn scene: a full trip to an island, five of them
 * sharing a pen, the limit on waiting at pasture, and their return at the next start. The first
 * three tests set the static save values in BarnGame's before callback, then step the game and
 * poll the controllers' fields within a time limit. The last also drives its own HeadlessHost over
 * a temporary folder, so that one start can find what the previous one left.
 */
using Isleherd.Engine;
using Isleherd.Game.Scenes;
using Isleherd.Game.State;
using Isleherd.Game.Tests.Milking;
using ZelkGames;

namespace Isleherd.Game.Tests.Workers;

/// <summary>Hired shepherds in the whole game scene: made from the hire counter, out to the islands and back.</summary>
public sealed class ShepherdGameTests
{
    /// <summary>
    /// Every id gets a CowData instance of its own, and an id given twice makes ToDictionary throw.
    /// </summary>
    private static Dictionary<int, CowData> Hungry(params int[] ids) => ids.ToDictionary(id => id, _ => new CowData { thisCowUsedOnceBefore = true });

    private static List<CowmanController> Shepherds(BarnGame g) => Shepherds(g.Scene);

    private static List<CowmanController> Shepherds(Scene scene) => scene.FindObjectsOfType<CowmanController>();

    [Fact]
    public void A_hired_shepherd_takes_the_hungry_pen_cows_to_an_island_and_brings_them_back_to_be_milked()
    {
        using var g = new BarnGame(Hungry(1, 2, 3), before: () => SaveAndLoadManager.CowmanCount = 1);
        g.Host.Step(5);
        var shepherd = Assert.Single(Shepherds(g));
        var cows = new[] { 1, 2, 3 }.Select(g.Cow).ToList();

        Assert.True(g.StepUntil(() => shepherd.Herd!.followerCows.Count == 3, 40f));
        Assert.True(g.StepUntil(() => shepherd.anim!.IsSittingOnFloor, 30f));
        Assert.True(shepherd.isGrazing);
        var island = IslandManager.instance!.islandController[0];
        Assert.True(island.isAnyCowmanTargetedMe);
        Assert.Equal("3 / 4", shepherd.Herd!._text!.Text);

        var agent = shepherd.agent!;
        Assert.Equal(ShapherdDataManager.instance!.currentSpeed.SpeedMultiplier, agent.Speed);

        Assert.True(g.StepUntil(() => cows.All(c => c.cowData.milkingNumber == 1), 120f));
        Assert.False(island.isAnyCowmanTargetedMe);
        // A faster row reaches him, not listed by his manager, when he next sets out.
        ShapherdDataManager.instance!.currentSpeed = new Speed { Level = 1, Cost = 500, SpeedMultiplier = 6.5f };
        // Read before any further step, so this proves that replacing the manager's row does not
        // by itself touch a shepherd already made.
        Assert.NotEqual(6.5f, agent.Speed);
        // ...and round after round with nobody's help.
        Assert.True(g.StepUntil(() => shepherd.Herd!.followerCows.Count == 3, 60f));
        // StepUntil stops as soon as the third cow follows; the new speed is checked one frame
        // after that.
        g.Host.Step();
        Assert.Equal(6.5f, agent.Speed);
    }

    [Fact]
    public void Five_shepherds_share_the_pen_round_after_round_and_none_gets_stuck()
    {
        var world = CrowdedWorld.WithCows(WorldData.LoadBuiltIn(), 60, allBought: true);
        // Ids 21 to 60 are hungry, so 40 of the 60 cows are there for five shepherds to compete
        // over.
        var hungry = Hungry(Enumerable.Range(21, 40).ToArray());
        using var g = new BarnGame(hungry, before: () => SaveAndLoadManager.CowmanCount = 5, world: world);
        g.Host.Step(5);
        var shepherds = Shepherds(g);
        Assert.Equal(5, shepherds.Count);
        // A round is counted when a herd goes from empty to not empty between two samples. Sizes
        // 0, 3, 4, 0, 2 give two rounds, as the growth from 3 to 4 is no new start. A herd that
        // empties and refills within one second is missed, so the count can only fall short.
        var rounds = new int[5];
        var led = new int[5];
        for (var second = 0; second < 360; second++)
        {
            g.Host.Advance(1f);
            // The herdsman's part: the tank is emptied, so the stalls never wait for room.
            SaveAndLoadManager.Milk = 0;
            for (var i = 0; i < 5; i++)
            {
                var n = shepherds[i].Herd!.followerCows.Count;
                Assert.InRange(n, 0, shepherds[i].MaxCapacity);
                if (led[i] == 0 && n > 0) rounds[i]++;
                led[i] = n;
            }
        }
        Assert.All(rounds, r => Assert.True(r >= 2, $"rounds per shepherd: {string.Join(", ", rounds)}"));
        // Every cow is somewhere on its road: none left in a herd that has no leader.
        Assert.All(hungry.Keys.Select(g.Cow), c => Assert.True(c.followTo == null || shepherds.Any(s => s.Herd == c.followTo)));
    }

    [Fact]
    public void Patience_ends_a_pasture_visit_91_seconds_after_he_sits_down_while_a_cow_neither_fills_nor_follows()
    {
        using var g = new BarnGame(Hungry(1, 2, 3), before: () => SaveAndLoadManager.CowmanCount = 1);
        g.Host.Step(5);
        var shepherd = Assert.Single(Shepherds(g));
        Assert.True(g.StepUntil(() => shepherd.anim!.IsSittingOnFloor, 60f));
        // Taken in the first frame he is seen sitting, so the wait measured below can be off by a
        // frame or so; the 0.1 s either side of 91 allows for that.
        var sat = g.Scene.Loop.Time.TimeAsDouble;
        // A cow still on his list that another leader holds, in the pen: it neither follows him nor
        // fills up, so he waits out his patience for it.
        var stray = shepherd.Herd!.followerCows[0];
        stray.SetToBarn(MilkyHouseManager.Instance!.barnCenterTransform!, true);
        stray.followTo = g.Scene.FindWithTag("Player")!.GetComponent<Grazing>();

        Assert.True(g.StepUntil(() => !shepherd.anim!.IsSittingOnFloor, 95f));
        var stood = g.Scene.Loop.Time.TimeAsDouble - sat;
        Assert.InRange(stood, 90.9, 91.1);
        // Standing up does not yet end the grazing: the flag drops only by the time he wants a
        // place in the line, at most 1.1 s later.
        Assert.True(shepherd.isGrazing);
        Assert.True(g.StepUntil(() => shepherd._isGetinLine, 1.1f));
        Assert.False(shepherd.isGrazing);
    }

    [Fact]
    public void Hired_shepherds_come_back_at_every_start_with_their_icons_in_the_order_they_are_made()
    {
        using (var fresh = new BarnGame())
        {
            fresh.Host.Step(20);
            Assert.Empty(Shepherds(fresh.Scene));
            Assert.True(fresh.Log.Contains("Shepherd's Loaded Count : 0"));
        }

        var folder = Path.Combine(Path.GetTempPath(), "isleherd-shepherds-" + Guid.NewGuid().ToString("N"));
        var log = new CaptureSink();
        Log.AddSink(log);
        HeadlessHost? host = null;
        try
        {
            // Disposes the previous host before opening the next on the same folder, so two never
            // run over one save. The callback runs after the host exists but before the scene
            // loads, which is what lets the scene start with the values it sets.
            Scene Start(Action? before = null)
            {
                host?.Dispose();
                host = new HeadlessHost(folder, seed: 4, scenes: GameScenes.CreateCatalog());
                Preferences.SetInt(PreferenceKeys.TutorialCounter, 9);
                before?.Invoke();
                host.LoadScene(GameScenes.Game);
                host.Step(120);
                return host.Scene;
            }
            // Indicators are compared with the leading sets in the order the scene returns them,
            // whoever carries them. More indicators than sets would fail too, because Take then
            // yields a shorter list.
            void InOrder(Scene scene, int count)
            {
                var shepherds = Shepherds(scene);
                Assert.Equal(count, shepherds.Count);
                var spawn = ShapherdManager.instance!.templatePos!.Position;
                var sets = ShapherdUi.instance!.uiSet;
                var icons = scene.FindObjectsOfType<NpcIndicator>().Select(i => (i.npcSprite, i.cowSprite)).ToList();
                Assert.Equal(sets.Take(icons.Count).Select(s => (s.npcSprite, s.cowSprite)), icons);
                // Each herd shows its shepherd's own icon over its cows.
                Assert.All(shepherds, s => Assert.Equal(s.GetComponent<NpcIndicator>()!.cowSprite, s.Herd!.cowIndicator));
                Assert.Equal(count, shepherds.Select(s => s.Herd!.cowIndicator).Distinct().Count());
            }

            var scene = Start(() =>
            {
                SaveAndLoadManager.CowmanCount = 3;
                SaveAndLoadManager.GetSetCowManCount = new ShapherdCount { Level = 3, count = 3, Cost = 1500 };
                SaveAndLoadManager.Gold = 2400;
            });
            Assert.True(log.Contains("Shepherd's Loaded Count : 3"));
            InOrder(scene, 3);

            // One more, hired at the shepherd house's door, takes the next set.
            var registry = IslandManager.instance!;
            // Tops the list up to the panel's threshold with consecutive ids: with 4 islands
            // listed, the first one added gets id 5.
            while (registry.islandData.Count < ShepherdPanel.Threshold)
                registry.islandData.Add(new IslandData { dataId = registry.islandData.Count + 1, isActivated = true });
            var hire = scene.FindObjectsOfType<ShepherdPanel>(includeInactive: true).Single(p => p.buttonType == ButtonType.Buy);
            hire.TaskOnClick();
            Assert.Equal(4, SaveAndLoadManager.CowmanCount);
            // The hire takes 2300 of the 2400 gold, not the 1500 written in the current row above.
            Assert.Equal(100, SaveAndLoadManager.Gold);
            // Checked before the host steps again, while the newest shepherd, last in the list,
            // still stands where he was made.
            Assert.Equal(ShapherdManager.instance!.templatePos!.Position, Shepherds(scene)[^1].Transform.Position);
            host!.Step(90);
            InOrder(scene, 4);

            // Nothing is set by hand this time, so the fourth shepherd must have outlived the
            // disposed host.
            scene = Start();
            Assert.True(log.Contains("Shepherd's Loaded Count : 4"));
            InOrder(scene, 4);
        }
        finally
        {
            // The host goes before its folder is deleted, and it is still null if the first one
            // could not be built. The sink was added to the static Log, so it must come off even
            // after a failed assert. A folder that cannot be deleted does not fail the test.
            host?.Dispose();
            Log.RemoveSink(log);
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
