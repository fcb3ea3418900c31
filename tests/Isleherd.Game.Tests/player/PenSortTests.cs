using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Game.Scenes;
using Isleherd.Game.State;
using Isleherd.Game.Tests.Milking;
using ZelkGames;

namespace Isleherd.Game.Tests.Player;

/// <summary>
/// A restarted farm: every cow with a record waits in the pen, and the bell calls them in pen order. The
/// autopilot plays the cows it has raised and sends the others straight back to the pen; a hungry cow
/// that cannot reach him does not keep his full herd from the barn.
/// </summary>
public sealed class PenSortTests
{
    private const int Cows = 15;

    [Fact]
    public void A_herd_the_bell_filled_with_cows_he_does_not_play_goes_back_to_the_pen_and_the_raised_cows_graze()
    {
        // The first cows of the pen list are new; the last six have been milked up to level 5.
        var raised = Enumerable.Range(Cows - 5, 6).ToHashSet();
        var records = Enumerable.Range(1, Cows).ToDictionary(id => id, id => new CowData
        {
            level = raised.Contains(id) ? 5 : 1,
            milkingNumber = raised.Contains(id) ? 2 : 0,
            thisCowUsedOnceBefore = true,
        });
        var world = CrowdedWorld.WithCows(WorldData.LoadBuiltIn(), Cows, seed: 2, allBought: true);
        using var g = new BarnGame(records, world: world);
        g.Host.Step(50);
        var herd = g.Scene.FindWithTag("Player")!.GetComponent<Grazing>()!;
        var capacity = g.Scene.FindWithTag("Player")!.GetComponentInChildren<PlayerInterection>()!.MaxCapacity;
        Assert.Equal(Cows, g.Barn.GetCows.Count);
        Assert.True(2 * capacity <= raised.Count, $"a herd of {capacity} plays all {Cows} cows");
        Assert.DoesNotContain(g.Barn.GetCows.Take(capacity), c => raised.Contains(c.cowId));

        var pilot = new Autopilot([new MilkHerdErrand(), new SendBackErrand(), new RingBellErrand(), new GrazeErrand()]);
        var input = g.Scene.GetSystem<InputState>();
        var sentBack = new HashSet<int>();
        var grazedRaised = g.StepUntil(() =>
        {
            input.SetAxes(pilot.Axes(g.Scene));
            foreach (var c in herd.followerCows) if (!raised.Contains(c.cowId)) sentBack.Add(c.cowId);
            return herd.followerCows.Count(c => raised.Contains(c.cowId) && c.cowData.currentRate > 0) >= 2;
        }, 150f);

        Assert.True(grazedRaised, $"the raised cows never grazed; herd {string.Join(" ", herd.followerCows.Select(c => c.cowId))}");
        Assert.NotEmpty(sentBack);
        // The new cows he called out went back hungry, to the pen list, without a meal.
        foreach (var cow in g.Scene.FindObjectsOfType<CowController>().Where(c => !raised.Contains(c.cowId)))
        {
            Assert.Equal(0f, cow.cowData.currentRate);
            Assert.Contains(cow, g.Barn.GetCows);
        }
    }

    // A crowded pen as the hour's soak has it: a herd of 3, seventeen cows in play, the six he plays at levels
    // 4 and 5, and the bell's first three cows neither those six nor new. Cows that give half the milk of
    // his or more graze; the trace showed him sending such herds back ring after ring, by the bell spot.
    [Theory]
    [InlineData(3, 4, 3, true)]
    [InlineData(5, 1, 3, true)]
    [InlineData(1, 2, 1, false)]
    public void A_herd_the_bell_gives_is_kept_when_it_gives_half_the_milk_of_his_best_cows_or_more(int first, int second, int third, bool kept)
    {
        const int penned = 17;
        int[] best = [5, 5, 4, 4, 4, 4];
        var records = Enumerable.Range(1, penned).ToDictionary(id => id, _ => new CowData { level = 1, thisCowUsedOnceBefore = true });
        var world = CrowdedWorld.WithCows(WorldData.LoadBuiltIn(), penned, seed: 2, allBought: true);
        using var g = new BarnGame(records, world: world);
        g.Host.Step(50);
        var herd = g.Scene.FindWithTag("Player")!.GetComponent<Grazing>()!;
        Assert.Equal(3, g.Scene.FindWithTag("Player")!.GetComponentInChildren<PlayerInterection>()!.MaxCapacity);
        var pen = g.Barn.GetCows.ToList();
        Assert.Equal(penned, pen.Count);
        // In pen order: the bell's first three, then new cows, then his six, with more milkings at their
        // levels than any other cow so that they rank above a first three of the same level.
        int[] levels = [first, second, third];
        for (var i = 0; i < penned; i++)
        {
            var six = i - (penned - best.Length);
            pen[i].cowData.level = i < 3 ? levels[i] : six >= 0 ? best[six] : 1;
            pen[i].cowData.milkingNumber = six >= 0 ? 1 : 0;
        }
        var firstThree = pen.Take(3).ToList();

        var pilot = new Autopilot([new MilkHerdErrand(), new SendBackErrand(), new RingBellErrand(), new GrazeErrand()]);
        var input = g.Scene.GetSystem<InputState>();
        var called = g.StepUntil(() =>
        {
            input.SetAxes(pilot.Axes(g.Scene));
            return firstThree.All(c => herd.followerCows.Contains(c));
        }, 30f);
        Assert.True(called, "the bell did not give him the pen's first three cows");
        // Kept, they reach grass and eat; sent back, they are in the pen again, hungry, with the bell's next herd on its way.
        var done = g.StepUntil(() =>
        {
            input.SetAxes(pilot.Axes(g.Scene));
            return kept
                ? firstThree.All(c => c.cowData.currentRate > 0)
                : firstThree.All(c => g.Barn.GetCows.Contains(c) && c.cowData.currentRate == 0f);
        }, 60f);
        var herdNow = string.Join(" ", herd.followerCows.Select(c => $"{c.cowId}:L{c.cowData.level}"));
        Assert.True(done, kept
            ? $"the first three never all ate: {string.Join(" ", firstThree.Select(c => $"{c.cowId} {c.cowData.currentRate:0.0} {(g.Barn.GetCows.Contains(c) ? "penned" : c.state)}"))}; herd {herdNow}; errand {pilot.Current?.GetType().Name}"
            : $"the first three were not sent back: herd {herdNow}");
    }

    // Two full cows by him and a hungry one at the given distance; true when he heads for the farmyard.
    [Theory]
    [InlineData(3f, false)]
    [InlineData(40f, true)]
    public void A_hungry_cow_as_far_off_as_its_leash_does_not_keep_the_full_herd_from_the_barn(float hungryAway, bool toTheBarn)
    {
        var world = CrowdedWorld.WithCows(WorldData.LoadBuiltIn(), 6, seed: 2, allBought: true);
        using var g = new BarnGame(world: world);
        g.Host.Step(20);
        var player = g.Scene.FindWithTag("Player")!;
        var herd = player.GetComponent<Grazing>()!;
        var island = g.Scene.FindObjectsOfType<IslandController>().Single(i => i.newData.dataId == 3).Transform.Position;
        player.GetComponent<Isleherd.Engine.Navigation.NavMeshAgent>()?.Warp(island);
        player.Transform.Position = island;
        var cows = g.Scene.FindObjectsOfType<CowController>().Where(c => c.state == CowStates.Wait).Take(3).ToList();
        foreach (var cow in cows)
        {
            herd.AddFollowerCow(cow);
            cow.SetToFollow(herd);
        }
        cows[0].cowData.currentRate = cows[1].cowData.currentRate = CowData.FullRate;
        cows[2].Transform.Position = island + new Vector3(hungryAway, 0f, 0f);
        Assert.True(GrazeErrand.AnyReadyGrass(ViewOf(g.Scene)), "no grass anywhere: the full cows go to the barn whatever the hungry one");

        var errand = new MilkHerdErrand();
        var goal = errand.Goal(ViewOf(g.Scene));

        Assert.Equal(toTheBarn, goal != null);
        if (!toTheBarn) return;
        // On his way, the held-back cow catching up within reach does not turn him round (it hovered at
        // its leash and he stood still, turned back and forth by each step).
        cows[2].Transform.Position = island + new Vector3(3f, 0f, 0f);
        Assert.NotNull(errand.Goal(ViewOf(g.Scene)));
    }

    private static AutopilotView ViewOf(Scene scene)
    {
        var view = new AutopilotView();
        view.Refresh(scene);
        return view;
    }
}
