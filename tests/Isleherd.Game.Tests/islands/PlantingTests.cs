/*
 * Checks the farming plots of an island: the list of cows grazing on a plot, the random draw of a
 * plot for a farmer, and the tool that sets which corner is grown. The draw tests load a small
 * island world into the host and call SellectArea many times, because one draw shows only one
 * outcome. The corner test builds its island by hand in an empty scene.
 */
using System.Numerics;
using Isleherd.Engine;
using ZelkGames;

namespace Isleherd.Game.Tests.Islands;

public sealed class PlantingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so no scene or draw carries
    /// over from one case to the next.
    /// </summary>
    private readonly HeadlessHost _host = new(seed: 7, frameTime: 0.1f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_plot_lists_each_grazing_cow_once_and_forgets_only_listed_ones()
    {
        var plot = new Planting();
        CowController a = new(), b = new(), c = new();
        plot.AddCow(a);
        plot.AddCow(b);
        plot.AddCow(a);
        Assert.Equal([a, b], plot._cows);
        // Removing a cow that was never listed must change nothing, and must not fail.
        plot.RemoveCow(c);
        Assert.Equal([a, b], plot._cows);
        plot.RemoveCow(a);
        Assert.Equal([b], plot._cows);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_draw_reports_whether_the_drawn_plot_is_grown_and_how_many_are(int grown)
    {
        TestThread.LeaveRunnerContext();
        var areas = IslandWorld.Load(_host, new IslandSetup(Bought: true, ActivePlots: grown)).Islands[0].GetComponent<FarmerIslandController>()!;
        Assert.Equal(grown, areas.activeCount);
        var drawn = new HashSet<Transform>();
        // Sixty draws make it all but certain that each plot turns up: if the four are equally
        // likely, the chance of missing one is about one in eight million.
        for (var i = 0; i < 60; i++)
        {
            var (active, plot, count) = areas.SellectArea();
            var index = areas.Areas.FindIndex(a => a.Transform == plot);
            Assert.InRange(index, 0, 3);
            // The grown plots are the first ones in the list, so with two grown, a draw of index 0
            // or 1 reports true and 2 or 3 false.
            Assert.Equal(index < grown, active);
            Assert.Equal(grown, count);
            drawn.Add(plot);
        }
        Assert.Equal(4, drawn.Count);
    }

    [Fact]
    public void A_draw_among_fewer_than_four_plots_is_reported_as_taken()
    {
        TestThread.LeaveRunnerContext();
        var areas = IslandWorld.Load(_host, new IslandSetup(Bought: true, ActivePlots: 0)).Islands[0].GetComponent<FarmerIslandController>()!;
        // Leaves only the plot at index 0, while the draw may still land beyond the end of the
        // list.
        areas.Areas.RemoveRange(1, 3);
        var outcomes = new HashSet<bool>();
        for (var i = 0; i < 30; i++)
        {
            var (active, plot, count) = areas.SellectArea();
            Assert.Equal(0, count);
            // The one plot there is can be drawn and sown; a draw past it is one the farmer gives up.
            Assert.Equal(plot != areas.Areas[0].Transform, active);
            outcomes.Add(active);
        }
        // Both outcomes must have come up, or the loop would have checked only one of the two
        // cases.
        Assert.Equal(2, outcomes.Count);
    }

    /// <summary>
    /// The number is the index of the plot that should be grown. Close gives -1, which matches no
    /// index, so all four plots must end up shut.
    /// </summary>
    public static TheoryData<Qorner, int> Corners() => new()
    {
        { Qorner.RightUp, 0 }, { Qorner.RightDown, 1 }, { Qorner.LeftDown, 2 }, { Qorner.LeftUp, 3 }, { Qorner.Close, -1 },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void The_corner_tool_grows_only_the_chosen_corner_and_makes_only_its_patches_renewable(Qorner corner, int grownPlot)
    {
        var scene = _host.LoadScene(_ => { });
        var edit = scene.CreateObject("Island").AddComponent(new IslandCustomEdit { selectQorner = corner });
        var patches = new List<GrassController>();
        var nested = new List<GrassController>();
        for (var k = 0; k < 4; k++)
        {
            var plot = scene.CreateObject($"Plot {k}", edit.Transform);
            edit.cornerPlots.Add(plot);
            // Patches start renewable on plots 0 and 2 only, so the tool has to clear flags as
            // well as set them. With RightDown, plot 0 goes from true to false and plot 1 from
            // false to true.
            patches.Add(IslandWorld.Patch(scene, plot.Transform, Vector3.Zero, renewable: k % 2 == 0));
            // Only the plot's own children are its patches.
            var holder = scene.CreateObject("Holder", plot.Transform);
            nested.Add(IslandWorld.Patch(scene, holder.Transform, Vector3.Zero, renewable: false));
        }

        edit.SetFarmLand();

        for (var k = 0; k < 4; k++)
        {
            Assert.Equal(k == grownPlot, edit.cornerPlots[k].ActiveSelf);
            Assert.Equal(k == grownPlot, patches[k].data.renewable);
            // Stays false even under the chosen plot, because these patches hang one level deeper,
            // below a holder.
            Assert.False(nested[k].data.renewable);
        }
    }
}
