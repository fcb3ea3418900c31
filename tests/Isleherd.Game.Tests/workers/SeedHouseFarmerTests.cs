/*
 * Places a seed-house farmer by hand in a small FarmerWorld and steps the clock to see how he
 * takes a seed, picks a plot, sows it and turns back for more. He has an agent but nothing here
 * that walks him, so each test sets his position itself and then reads his task, seed count and
 * chosen plot. The farmer is made in the world's build callback and caught in a local variable, so
 * that variable is usable only once the world has been constructed.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Game.Tests.Islands;

namespace Isleherd.Game.Tests.Workers;

/// <summary>The seed-house farmer, without his mover: the tests put him where he is to be.</summary>
public sealed class SeedHouseFarmerTests
{
    /// <summary>
    /// Comes first in each world's island list, so the island under test is at index 1.
    /// </summary>
    private static readonly IslandSetup Start = new(Bought: true, Patches: 3, ActivePlots: 1);

    private static FarmerController Place(Scene scene, Vector3 at)
    {
        // The speed of 2.5 differs from the 4 a hired farmer ends up with, which lets the sowing
        // test show that this farmer's own speed was left alone.
        var go = scene.CreateObject("Seed House Farmer");
        go.Transform.Position = at;
        go.AddComponent(new NavMeshAgent { Speed = 2.5f });
        return go.AddComponent<FarmerController>();
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)] // stricter than a hired farmer: two grown plots already refuse the island
    public void At_the_seed_house_he_takes_a_seed_in_his_first_frame_and_picks_a_bare_plot_only_on_an_island_with_at_most_one_grown(int grown, bool picks)
    {
        FarmerController farmer = null!;
        using var w = new FarmerWorld([Start, new IslandSetup(Bought: true, ActivePlots: grown)], farmers: 0,
            build: (s, _) => farmer = Place(s, new Vector3(0.5f, 0, FarmerWorld.SeedHouseZ + 0.4f)));
        w.Host.Step();
        Assert.Equal(1, farmer.seedCount);
        Assert.Contains(farmer.GameObject, FarmerManager.instance!.allFarmers);
        w.StepFor(20f);
        // Twenty seconds is room enough for a choice; when the island is refused he must still be
        // looking for one at the end of it.
        Assert.Equal(picks ? FarmerTask.bussy : FarmerTask.goingToIsland, farmer.farmerTask);
        if (!picks) return;
        Assert.False(farmer.sellectedArea!.ActiveSelf);
        Assert.Same(w.Islands[1].Transform, farmer.sellectedArea.GetComponentInParent<IslandController>(true)!.Transform);
    }

    [Fact]
    public void He_sows_only_from_within_half_a_unit_of_his_plot_after_the_sowing_time_then_goes_for_seed()
    {
        FarmerController farmer = null!;
        // The hired farmer claims island 2; the seed-house farmer, who claims nothing, takes island 3.
        using var w = new FarmerWorld([Start, new IslandSetup(Bought: true, ActivePlots: 0), new IslandSetup(Bought: true, ActivePlots: 0)], sowing: 5f, farmers: 1,
            build: (s, _) => farmer = Place(s, new Vector3(0, 0, FarmerWorld.SeedHouseZ)));
        Assert.True(w.StepUntil(() => farmer.farmerTask == FarmerTask.bussy, 10f));
        var plot = farmer.sellectedArea!;
        // 0.6 is just outside the half-unit reach, so two seconds pass with the plot chosen but no
        // sowing begun.
        farmer.Transform.Position = plot.Transform.Position + new Vector3(0.6f, 0, 0);
        w.StepFor(2f);
        Assert.Equal(FarmerTask.bussy, farmer.farmerTask);
        Assert.Equal(0.6f, farmer.destinat, 3);
        Assert.False(w.Log.Contains("asdas"));

        farmer.Transform.Position = plot.Transform.Position + new Vector3(0.4f, 0, 0);
        // At 0.4 he is within reach. The "asdas" log line marks the start of sowing, and the clock
        // reading below is taken from it.
        Assert.True(w.StepUntil(() => w.Log.Contains("asdas"), 0.1f));
        var started = w.Now;
        Assert.True(w.StepUntil(() => plot.ActiveSelf, 6f));
        // The sowing time is 5 seconds; the narrow window leaves room for whole frames at either
        // end.
        Assert.InRange(w.Now - started, 4.98, 5.04);
        Assert.Equal(0, farmer.seedCount);
        Assert.Equal(FarmerTask.goingToSeedhouse, farmer.farmerTask);
        Assert.Equal(1, w.Log.Count("asdas"));
        // The farmers' speed step is the hired farmers' only.
        Assert.Equal(4f, w.Farmer.agent!.Speed);
        Assert.Equal(2.5f, farmer.GetComponent<NavMeshAgent>()!.Speed);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_a_seed_house_or_a_farmers_manager_he_says_so_once_and_stays_idle(bool manager, bool seedHouse)
    {
        FarmerController farmer = null!;
        using var w = new FarmerWorld([Start, new IslandSetup(Bought: true, ActivePlots: 0)], farmers: 0, manager: manager, seedHouse: seedHouse,
            build: (s, _) => farmer = Place(s, new Vector3(0, 0, FarmerWorld.SeedHouseZ)));
        w.StepFor(5f);
        // The message must appear once over five seconds of frames, not once a frame. With both
        // parts missing in turn, the flag picks which of the two messages is due.
        Assert.Equal(1, w.Log.Count(manager ? "no \"SeedHouse\" in the scene" : "no farmers' manager in the scene"));
        Assert.False(farmer.IsWorking);
        Assert.Equal(0, farmer.seedCount);
        Assert.Null(farmer.sellectedArea);
    }
}
