/*
 * Sends one cow to a patch in each of two plots and checks that a plot lists the cow while it is
 * on its patch there and drops it afterwards, even if the patch disappears before the cow arrives.
 */
using System.Numerics;
using Isleherd.Game.Tests.Cows;
using ZelkGames;

namespace Isleherd.Game.Tests.Cows;

public class PlotRegistrationTests
{
    [Fact]
    public void A_cow_whose_patch_vanished_on_its_way_leaves_no_trace_in_any_plot()
    {
        using var w = HerdWorld.Make([new Vector3(2f, 0f, 1.5f)], isPlayer: false);
        GrassController InPlot(string name, Vector3 at)
        {
            var plot = w.Scene.CreateObject(name, w.Ground.Transform).AddComponent<Planting>();
            var patch = w.AddPatch(at);
            // AddPatch puts the patch directly under the ground, so it is moved below its plot
            // before the first frame.
            patch.Transform.SetParent(plot.Transform, true);
            return patch;
        }
        var first = InPlot("Plot A", new Vector3(9f, 0f, 0f));
        var second = InPlot("Plot B", new Vector3(-6f, 0f, 3f));
        w.Host.Step();
        var cow = w.Cows[0];
        w.Take(cow);
        w.Herd.temporaryGrassList.Add(first);
        Assert.True(cow.SetToGraze(false));
        w.Host.Step();
        Assert.Equal([cow], first.GetPlanting!._cows);

        // Another herd eats the patch before this cow gets there; the herd still knows of a second one.
        first.GameObject.SetActive(false);
        // Added only now, so that the earlier SetToGraze could pick nothing but the first patch.
        w.Herd.temporaryGrassList.Add(second);
        w.StepUntil(() => cow.grass == second, 10f);
        Assert.Same(second, cow.grass);
        Assert.Empty(first.GetPlanting!._cows);
        Assert.Equal([cow], second.GetPlanting!._cows);

        w.StepUntil(() => cow.state == CowStates.Follow, 12f);
        Assert.Equal(CowStates.Follow, cow.state);
        // One patch leaves the cow hungry, but the list is empty, so it returns to the herd and
        // must leave this plot too.
        Assert.Empty(second.GetPlanting!._cows);
    }
}
