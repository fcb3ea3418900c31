using Isleherd.Engine.Input;
using ZelkGames;

namespace Isleherd.Game.Tests.Milking;

/// <summary>The autopilot plays the second half of a cow's road: the farmyard, the barn and the bell.</summary>
public sealed class AutopilotBarnTests
{
    [Fact]
    public void The_autopilot_milks_its_first_herd_and_calls_the_milked_cows_out_with_the_bell()
    {
        using var g = new BarnGame(seed: 4);
        var pilot = new Autopilot();
        var herd = g.Scene.FindWithTag("Player")!.GetComponent<Grazing>()!;
        var input = g.Scene.GetSystem<InputState>();
        var milkedInHerd = false;
        // At 50 frames a second this allows 120 s of game time and stops early once the goal is
        // met.
        for (var frame = 0; frame < 50 * 120 && !milkedInHerd; frame++)
        {
            input.SetAxes(pilot.Axes(g.Scene));
            g.Host.Step();
            // The count is checked first because All is true for an empty herd, which would end
            // the loop at once.
            milkedInHerd = herd.followerCows.Count > 0 && herd.followerCows.All(c => c.cowData.milkingNumber > 0);
        }
        Assert.True(SaveAndLoadManager.Milk >= 3, $"only {SaveAndLoadManager.Milk} milk after the first trip");
        Assert.True(milkedInHerd, "the milked cows never came back into the herd");
        Assert.Empty(g.Barn.GetCows);
    }

    // The bell gave him all the pen held and left room; a cow that comes into the pen afterwards is called out
    // by a second ring. He used to turn back a step off the spot's middle, inside its volume, and never rang again.
    [Fact]
    public void A_cow_that_comes_into_the_pen_after_a_ring_is_called_out_by_the_next()
    {
        var world = Isleherd.Game.Scenes.CrowdedWorld.WithCows(Isleherd.Game.Scenes.WorldData.LoadBuiltIn(), 3, seed: 2, allBought: true);
        var records = new Dictionary<int, CowData> { [1] = new() { thisCowUsedOnceBefore = true }, [2] = new() { thisCowUsedOnceBefore = true } };
        using var g = new BarnGame(records, world: world);
        g.Host.Step(50);
        var herd = g.Scene.FindWithTag("Player")!.GetComponent<Grazing>()!;
        Assert.Equal(3, g.Scene.FindWithTag("Player")!.GetComponentInChildren<PlayerInterection>()!.MaxCapacity);
        Assert.Equal(2, g.Barn.GetCows.Count);
        var pilot = new Autopilot([new RingBellErrand()]);
        var input = g.Scene.GetSystem<InputState>();
        bool Ring(int cows) => g.StepUntil(() => { input.SetAxes(pilot.Axes(g.Scene)); return herd.followerCows.Count == cows; }, 30f);
        Assert.True(Ring(2), "the first ring did not call the two penned cows out");

        var late = g.Scene.FindObjectsOfType<CowController>().Single(c => !herd.followerCows.Contains(c));
        // Sent in from the test body: its routine must resume through the frame loop, not wait for the runner.
        Isleherd.Game.Tests.Islands.TestThread.LeaveRunnerContext();
        late.SetToBarn(g.Barn.barnCenterTransform!, true);
        Assert.True(g.StepUntil(() => { input.SetAxes(pilot.Axes(g.Scene)); return g.Barn.GetCows.Contains(late) && late.CanTakeLeader(); }, 60f), "the third cow never got into the pen");

        Assert.True(Ring(3), $"the cow in the pen was never called out; he stands {Isleherd.Engine.MathUtil.FlatDistance(g.Scene.Find(PlayerInterection.BellSpotName)!.Transform.Position, g.Scene.FindWithTag("Player")!.Transform.Position):0.00} m from the bell spot's middle");
    }
}

/// <summary>From far out on the islands the autopilot still finds its way back to the barn.</summary>
public sealed class AutopilotRouteTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void A_full_herd_far_out_is_walked_back_into_the_farmyard(int island)
    {
        var world = Isleherd.Game.Scenes.CrowdedWorld.WithCows(Isleherd.Game.Scenes.WorldData.LoadBuiltIn(), 15, seed: 2, allBought: true);
        using var g = new BarnGame(world: world);
        g.Host.Step(5);
        var player = g.Scene.FindWithTag("Player")!;
        var herd = player.GetComponent<Grazing>()!;
        var at = g.Scene.FindObjectsOfType<IslandController>().Single(i => i.newData.dataId == island).Transform.Position;
        // The agent and the transform are both moved, so that the two agree on where he stands
        // before the next steps.
        player.GetComponent<Isleherd.Engine.Navigation.NavMeshAgent>()!.Warp(at);
        player.Transform.Position = at;
        g.Host.Step(5);
        var cow = g.Scene.FindObjectsOfType<CowController>().First(c => c.state == CowStates.Wait);
        // Following has two sides, set one after the other: the herd lists the cow, and the cow is
        // told whom to follow.
        herd.AddFollowerCow(cow);
        cow.SetToFollow(herd);
        cow.cowData.currentRate = 30f;
        // The way back crosses other islands' cows; only this one is his.
        foreach (var other in g.Scene.FindObjectsOfType<CowController>()) if (other != cow) other.canTake = false;

        // With this one errand, the pilot has nothing else to go and do on the way.
        var pilot = new Autopilot([new MilkHerdErrand()]);
        var input = g.Scene.GetSystem<Isleherd.Engine.Input.InputState>();
        // StepUntil calls this before each step, so the condition also does the steering.
        var reached = g.StepUntil(() =>
        {
            var ax = pilot.Axes(g.Scene);
            input.SetAxes(ax);
            return herd.isInStaticArea;
        }, 90f);
        Assert.True(reached, $"stuck at {player.Transform.Position} on the way from island {island}");
        Assert.Equal(CowStates.Milking, cow.state);
    }
}
