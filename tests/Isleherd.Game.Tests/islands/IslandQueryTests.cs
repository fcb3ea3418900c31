/*
 * Checks how the island registry picks a pasture for shepherds and for farmers, and how long an
 * island stays reserved for a worker. Each test describes its islands by ready patches and grown
 * plots, loads them, and queries the registry directly without any worker in the scene. The two
 * queries have different rules: shepherds need plenty of grass and are spread at random, while
 * farmers need little grass and two grown plots and take the first match. Both respect reservation
 * flags on the island, which run out by themselves after 90 s of game time.
 */
using Isleherd.Engine;

namespace Isleherd.Game.Tests.Islands;

public sealed class IslandQueryTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 11, frameTime: 0.1f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The three frames of 0.1 s let the islands count their patches and the registry finish its
    /// start, so a query made earlier could see incomplete data.
    /// </summary>
    private IslandWorld Load(params IslandSetup[] setups)
    {
        var world = IslandWorld.Load(_host, setups);
        _host.Advance(0.3f);
        return world;
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(14, true)]
    public void Shepherds_go_only_to_a_bought_island_with_more_than_five_ready_patches(int ready, bool chosen)
    {
        // Island 3 has grass enough but is not bought.
        var world = Load(new IslandSetup(Bought: true), new IslandSetup(Bought: true, Patches: ready - 1, ActivePlots: 1), new IslandSetup(Patches: 10));
        // The sown patch on the one grown plot counts as ready too: 4 ground patches plus 1 make
        // 5, which is refused, and 5 plus 1 make 6, which is enough.
        Assert.Equal(ready, world.Islands[1].coveredGrass.Count);

        // The query's flag must not change the outcome here, so both values are tried. A refusal
        // gives null for the ground and the island alike.
        foreach (var flag in new[] { false, true })
        {
            var (ground, island) = world.Registry.GetTargetPasture_Cow(flag);
            Assert.Same(chosen ? world.Islands[1] : null, island);
            Assert.Same(chosen ? world.Islands[1].IslandObject!.Transform : null, ground);
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Shepherds_avoid_an_island_that_a_shepherd_or_a_farmer_is_heading_for(bool shepherd, bool farmer)
    {
        // Eight patches are well over the limit of five, so only the reservation can rule island 2
        // out. Island 1 has no grass and is no alternative.
        var world = Load(new IslandSetup(Bought: true), new IslandSetup(Bought: true, Patches: 8));
        world.Islands[1].isAnyCowmanTargetedMe = shepherd;
        world.Islands[1].IsAnyFarmerTargetedMe = farmer;
        Assert.Equal((null, null), world.Registry.GetTargetPasture_Cow(true));
    }

    [Fact]
    public void Shepherds_are_spread_at_random_over_every_island_that_qualifies()
    {
        var world = Load(new IslandSetup(Bought: true, Patches: 7), new IslandSetup(Bought: true, Patches: 3), new IslandSetup(Bought: true, Patches: 9));
        // Forty draws make it very unlikely that an even choice between two islands misses one,
        // and the fixed seed keeps the result repeatable. The set must also lack island 2, whose
        // three patches are too few. Island 1 may be chosen here, unlike for farmers.
        var seen = Enumerable.Range(0, 40).Select(_ => world.Registry.GetTargetPasture_Cow(false).Item2).ToHashSet();
        Assert.Equal(new HashSet<IslandController?> { world.Islands[0], world.Islands[2] }, seen);
    }

    [Theory]
    [InlineData(15, 2, true)]
    [InlineData(16, 2, false)]
    [InlineData(15, 3, false)]
    [InlineData(0, 0, true)]
    public void Farmers_sow_an_island_with_at_most_fifteen_ready_patches_and_two_grown_plots(int ready, int plots, bool chosen)
    {
        // Sown patches are part of the ready count, so they are taken off the ground patches: 15
        // ready with 2 plots means 13 on the ground and 2 sown. The rows fail one rule at a time,
        // first with 16 patches, then with a third plot.
        var world = Load(new IslandSetup(Bought: true), new IslandSetup(Bought: true, Patches: ready - plots, ActivePlots: plots));
        Assert.Equal(ready, world.Islands[1].coveredGrass.Count);
        Assert.Equal(plots, world.Islands[1].GetComponent<FarmerIslandController>()!.activeCount);

        foreach (var flag in new[] { false, true })
        {
            var (ground, island) = world.Registry.GetTargetPasture_Farmer(flag);
            Assert.Same(chosen ? world.Islands[1] : null, island);
            Assert.Same(chosen ? world.Islands[1].IslandObject!.Transform : null, ground);
        }
    }

    [Fact]
    public void Farmers_never_sow_the_starting_island_and_take_the_earliest_free_island_in_the_list()
    {
        // Island 1 is the starting one, island 2 is not bought and island 5 has no plots, which
        // leaves islands 3 and 4 as candidates.
        var world = Load(new IslandSetup(Bought: true), new IslandSetup(), new IslandSetup(Bought: true, Patches: 3),
            new IslandSetup(Bought: true), new IslandSetup(Bought: true, NoPlots: true));
        // Repeating the query shows that the choice is fixed by list order, where a random pick
        // would soon return island 4.
        for (var i = 0; i < 5; i++) Assert.Same(world.Islands[2], world.Registry.GetTargetPasture_Farmer(false).Item2);

        world.Islands[2].IsAnyFarmerTargetedMe = true;
        Assert.Same(world.Islands[3], world.Registry.GetTargetPasture_Farmer(false).Item2);

        // A shepherd heading there does not keep a farmer away; an island without plots offers nothing to sow.
        world.Islands[3].isAnyCowmanTargetedMe = true;
        Assert.Same(world.Islands[3], world.Registry.GetTargetPasture_Farmer(false).Item2);
        world.Islands[3].IsAnyFarmerTargetedMe = true;
        // With islands 3 and 4 both reserved by farmers nothing is left, so the query returns a
        // pair of nulls.
        Assert.Equal((null, null), world.Registry.GetTargetPasture_Farmer(true));
    }

    public static TheoryData<bool> BothFlags() => new() { true, false };

    /// <summary>
    /// Read and Write choose the shepherd's or the farmer's flag, so each timing test runs once for
    /// either kind of worker.
    /// </summary>
    private static bool Read(IslandController island, bool shepherd) => shepherd ? island.isAnyCowmanTargetedMe : island.IsAnyFarmerTargetedMe;

    private static void Write(IslandController island, bool shepherd, bool value)
    {
        if (shepherd) island.isAnyCowmanTargetedMe = value;
        else island.IsAnyFarmerTargetedMe = value;
    }

    [Theory]
    [MemberData(nameof(BothFlags))]
    public void A_targeting_flag_left_set_clears_itself_90_s_later(bool shepherd)
    {
        var island = Load(new IslandSetup(Bought: true)).Islands[0];
        Write(island, shepherd, true);
        // The checks at 89.8 s and 90.1 s bracket the expiry, leaving room for frames of 0.1 s.
        _host.Advance(89.8f);
        Assert.True(Read(island, shepherd));
        // The other worker's flag stays clear, so the two reservations are independent.
        Assert.False(Read(island, !shepherd));
        _host.Advance(0.3f);
        Assert.False(Read(island, shepherd));
    }

    [Theory]
    [MemberData(nameof(BothFlags))]
    public void Setting_a_targeting_flag_again_renews_its_90_s(bool shepherd)
    {
        var island = Load(new IslandSetup(Bought: true)).Islands[0];
        Write(island, shepherd, true);
        // The first setting would run out at 90 s, only 30 s after the second one. The flag still
        // being set at 149.8 s shows that the old timer no longer counts.
        _host.Advance(60f);
        Write(island, shepherd, true);
        _host.Advance(89.8f); // 149.8 s after the first setting
        Assert.True(Read(island, shepherd));
        _host.Advance(0.3f);
        Assert.False(Read(island, shepherd));
    }

    [Theory]
    [MemberData(nameof(BothFlags))]
    public void A_flag_cleared_by_its_worker_reads_false_at_once_and_a_later_setting_keeps_its_full_time(bool shepherd)
    {
        var island = Load(new IslandSetup(Bought: true)).Islands[0];
        Write(island, shepherd, true);
        _host.Advance(10f);
        Write(island, shepherd, false);
        Assert.False(Read(island, shepherd));
        // The second setting comes 60 s after the first. If clearing the flag left the first timer
        // running, it would end the new reservation at 90 s, after 30 s instead of 90.
        _host.Advance(50f);
        Write(island, shepherd, true);
        _host.Advance(89.8f);
        Assert.True(Read(island, shepherd));
    }
}
