/*
 * Checks the life of a grass patch on an island: bitten, eaten up, regrown or sown again, and when
 * it is on the island's ready list, coveredGrass. EatenAmount runs from 0 for full to 100 for
 * bare. Load gives an island with a loose renewable patch and an active plot with a sown one; the
 * tests bite them through Eat or GrassRate and advance the clock to just before and just after
 * each expected change.
 */
using System.Numerics;
using Isleherd.Engine;

namespace Isleherd.Game.Tests.Islands;

public sealed class GrassTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 3, frameTime: 0.05f);

    public void Dispose() => _host.Dispose();

    private (IslandController Island, GrassController Patch, Planting Plot, GrassController Sown) Load()
    {
        TestThread.LeaveRunnerContext();
        var world = IslandWorld.Load(_host, new IslandSetup(Bought: true, Patches: 1, ActivePlots: 1));
        _host.Advance(0.2f);
        var island = world.Islands[0];
        var patch = island.IslandObject!.Transform.Find("N_Grass")!.GameObject.GetComponent<GrassController>()!;
        var plot = island.GetComponent<FarmerIslandController>()!.Areas[0].GetComponent<Planting>()!;
        // Includes inactive objects, so the sown patch is found whatever state it is in.
        var sown = plot.GetComponentInChildren<GrassController>(true)!;
        return (island, patch, plot, sown);
    }

    /// <summary>
    /// Three bites bring the patch to 100 of 100, and Completed then reports the meal as finished;
    /// without that call it would merely be bitten.
    /// </summary>
    private static void Eat(GrassController patch)
    {
        patch.GrassRate(33, 100);
        patch.GrassRate(66, 100);
        patch.GrassRate(100, 100);
        patch.Completed();
    }

    [Fact]
    public void A_patch_bitten_and_left_looks_full_again_a_second_after_its_last_bite_and_stays_ready()
    {
        var (island, patch, _, _) = Load();
        patch.GrassRate(33, 100);
        _host.Advance(0.6f);
        Assert.Equal(33, patch.EatenAmount);
        patch.GrassRate(66, 100);
        _host.Advance(0.9f); // 1.5 s after the first bite
        Assert.Equal(66, patch.EatenAmount);
        // The second bite is now 1.05 s old. At 0.9 s the patch was still at 66, so each bite
        // starts the second anew.
        _host.Advance(0.15f);
        Assert.Equal(0, patch.EatenAmount);
        Assert.Contains(patch, island.coveredGrass);
        Assert.True(patch.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_renewable_patch_eaten_up_is_off_the_ready_list_for_100_s_and_then_grows_back_in_2_s()
    {
        var (island, patch, _, _) = Load();
        Eat(patch);
        Assert.False(patch.GameObject.ActiveSelf);
        Assert.DoesNotContain(patch, island.coveredGrass);
        Assert.Equal([patch.GameObject], island.refreshGrass);
        Assert.Equal(100, patch.EatenAmount);

        // Stops 0.2 s short of the 100 s; the next advance goes 0.1 s past it.
        _host.Advance(99.8f);
        Assert.False(patch.GameObject.ActiveSelf);
        Assert.DoesNotContain(patch, island.coveredGrass);
        _host.Advance(0.3f);
        Assert.True(patch.GameObject.ActiveSelf);
        Assert.Contains(patch, island.coveredGrass);
        // Besides being listed, the patch must be listed once, since a regrown patch that joined
        // twice would be offered twice.
        Assert.Single(island.coveredGrass, patch);

        // About 1.1 s into the 2 s of growth the patch is partly grown; the next advance passes
        // the end.
        _host.Advance(1f);
        Assert.InRange(patch.EatenAmount, 1, 99);
        _host.Advance(1.2f);
        Assert.Equal(0, patch.EatenAmount);

        // Eaten a second time, it goes round again.
        Eat(patch);
        _host.Advance(100.2f);
        Assert.Contains(patch, island.coveredGrass);
        // The second meal must not add the patch to the refresh list again.
        Assert.Single(island.refreshGrass);
    }

    [Fact]
    public void A_sown_patch_eaten_up_stays_eaten_until_its_plot_is_sown_again()
    {
        var (island, _, plot, sown) = Load();
        Assert.Contains(sown, island.coveredGrass);
        Assert.Contains(sown.GameObject, plot.Grass);
        Eat(sown);
        // Twice the time a renewable patch needs, so this one is plainly not waiting to regrow.
        _host.Advance(200f);
        Assert.False(sown.GameObject.ActiveSelf);
        Assert.DoesNotContain(sown, island.coveredGrass);
        Assert.Empty(island.refreshGrass);

        sown.SetDigging();
        Assert.True(sown.GameObject.ActiveSelf);
        Assert.Contains(sown, island.coveredGrass);
        // Sowing puts the patch on the ready list at once, while it is still bare. It then grows
        // for about 3 s: partly grown at 1.5 s, full by 3.1 s.
        Assert.Equal(100, sown.EatenAmount);
        _host.Advance(1.5f);
        Assert.InRange(sown.EatenAmount, 1, 99);
        _host.Advance(1.6f);
        Assert.Equal(0, sown.EatenAmount);
    }

    [Fact]
    public void A_patch_enabled_while_its_plot_is_sown_lies_flat_off_the_ready_list_until_the_sowing_ends()
    {
        var (island, _, _, _) = Load();
        var areas = island.GetComponent<FarmerIslandController>()!;
        var plot = areas.Areas[1].GetComponent<Planting>()!;
        var patch = plot.GetComponentInChildren<GrassController>(true)!;
        Assert.False(plot.GameObject.ActiveSelf);

        // Set before the plot is switched on, because the patch looks at it when it is enabled.
        plot.isOnSowing = true;
        plot.GameObject.SetActive(true);
        _host.Advance(3f);
        Assert.Equal(100, patch.EatenAmount);
        Assert.DoesNotContain(patch, island.coveredGrass);
        // One plot was active from the load and this is the second; a plot still being sown counts
        // too.
        Assert.Equal(2, areas.activeCount);

        plot.isOnSowing = false;
        // One step after the sowing ends the patch is full and listed, with no growing time of its
        // own.
        _host.Step();
        Assert.Equal(0, patch.EatenAmount);
        Assert.Single(island.coveredGrass, patch);
    }

    [Fact]
    public void A_marked_patch_outside_any_plot_never_joins_the_ready_list_but_one_inside_a_plot_does()
    {
        TestThread.LeaveRunnerContext();
        IslandController island = null!;
        GrassController loose = null!, planted = null!;
        _host.LoadScene(scene =>
        {
            island = IslandWorld.AddIsland(scene, 1, new IslandSetup(Bought: true, NoPlots: true));
            // Both patches carry the mark; they differ in that the other one sits below an object
            // with a Planting, which is what lets it onto the list.
            loose = IslandWorld.Patch(scene, island.Transform.Find("Ground")!, Vector3.Zero, sellected: true);
            var plot = scene.CreateObject("Plot", island.Transform.Find("Ground")!);
            plot.AddComponent<Planting>();
            planted = IslandWorld.Patch(scene, plot.Transform, Vector3.One, sellected: true);
        });
        _host.Step();
        Assert.Equal([planted], island.coveredGrass);
        Assert.DoesNotContain(loose, island.coveredGrass);
    }
}
