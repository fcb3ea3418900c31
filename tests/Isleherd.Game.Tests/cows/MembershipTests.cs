/*
 * Checks that the lists a cow can stand on (a herd's followers, the barn pen, an island's grazers,
 * a plot's cows) keep in step with what she is doing. Each test builds a small HerdWorld, steps it
 * once so that its objects are running, moves cows with the game's own calls and then reads the
 * lists on both sides of the move. The last test goes the other way: it spoils one list by hand
 * and expects CowListsCheck to report the disagreement through its callback.
 */
using System.Numerics;
using Isleherd.Engine.Physics;
using ZelkGames;

namespace Isleherd.Game.Tests.Cows;

public sealed class MembershipTests
{
    [Fact]
    public void A_cow_that_grazes_on_to_another_island_is_struck_from_the_first_islands_grazers()
    {
        GrassController onB = null!;
        IslandController b = null!;
        using var w = HerdWorld.Make([new Vector3(2f, 0f, 1.5f)], more: (s, _) =>
        {
            // The second island is a root with the island tag, and its patch hangs two levels
            // down, under the ground. The cow must end up in this island's list although she is
            // given only the patch.
            var root = s.CreateObject("Island B");
            root.Tag = Grazing.IslandTag;
            b = root.AddComponent(new IslandController { newData = new() { dataId = 2, isActivated = true } });
            var ground = s.CreateObject("Ground", root.Transform);
            var go = s.CreateObject(Grazing.GrassName, ground.Transform);
            go.Transform.Position = new Vector3(-4f, 0f, 2f);
            go.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.8f });
            onB = go.AddComponent(new GrassController { data = new() { renewable = true } });
        });
        var onA = w.AddPatch(new Vector3(4f, 0f, 0f));
        w.Host.Step();
        var cow = w.Cows[0];
        w.Take(cow);
        // The patch is put on the herd's list by hand, so the test does not depend on the herd
        // walking up to it.
        w.Herd.temporaryGrassList.Add(onA);
        Assert.True(cow.SetToGraze(false));
        Assert.Equal([cow], w.Island.assignedCows);

        // Sent on before it ate: the next patch lies on the other island.
        w.Herd.temporaryGrassList.Add(onB);
        // The cow is still assigned to the first patch when this call sends her on, so one call
        // has to take her off island A and put her on island B. If the first half were missed,
        // both islands would count her.
        Assert.True(cow.SetToGraze(true));
        Assert.Same(onB, cow.grass);
        Assert.Empty(w.Island.assignedCows);
        Assert.Equal([cow], b.assignedCows);

        cow.SetToFollow(w.Herd);
        Assert.Empty(b.assignedCows);
    }

    [Fact]
    public void Every_collector_takes_a_cow_off_the_pen_list_whatever_its_state()
    {
        using var w = HerdWorld.Make([new Vector3(2f, 0f, 1.5f), new Vector3(3f, 0f, -1.5f)]);
        w.Host.Step();
        var (penned, waiting) = (w.Cows[0], w.Cows[1]);
        w.Host.Loop.WithContext(() => penned.SetToBarn(w.Barn.barnCenterTransform!, false));
        w.Barn.Manager.AddCow(penned);
        w.Barn.Manager.AddCow(waiting); // on the list in another state: a barn without a centre pens milked cows so
        Assert.Equal([penned, waiting], w.Barn.Pen);

        // Taking the second cow is the harder case: she is on the pen list without having been
        // sent to the barn, so a removal that went by her state would leave her there.
        w.Take(penned);
        w.Take(waiting);

        Assert.Empty(w.Barn.Pen);
        Assert.Equal([penned, waiting], w.Herd.followerCows);
        Assert.All(w.Cows, c => Assert.Same(w.Herd, c.followTo));
    }

    /// <summary>
    /// The first value picks the case in the switch below, the second is the piece of the report
    /// that must appear. "Plot" in the third row is the name the test gives its plot object.
    /// </summary>
    public static TheoryData<string, string> Disagreements() => new()
    {
        { "penned while following", "is in the barn pen but in Follow" },
        { "island grazer following", "is on the grazers of Island but in Follow" },
        { "plot cow following", "is on the plot Plot but in Follow" },
        { "in two herds", "is in two herds" },
    };

    [Theory]
    [MemberData(nameof(Disagreements))]
    public void The_lists_check_names_a_cow_listed_where_its_state_says_it_is_not(string fault, string reported)
    {
        Planting plot = null!;
        using var w = HerdWorld.Make([new Vector3(2f, 0f, 1.5f)], more: (s, ground) => plot = s.CreateObject("Plot", ground.Transform).AddComponent<Planting>());
        w.Host.Step();
        var cow = w.Cows[0];
        w.Take(cow);
        var check = new CowListsCheck();
        var herds = new List<Grazing> { w.Herd };
        var plots = new List<Planting> { plot };
        var islands = new List<IslandController> { w.Island };
        var found = new List<string>();
        // A run over sound lists must stay silent; this shows that what is found later comes from
        // the fault put in.
        check.Check(herds, w.Barn.Manager, islands, plots, found.Add);
        Assert.Empty(found);

        switch (fault)
        {
            // The followers are cleared as well, so the cow is on the pen list alone while her
            // state still says Follow.
            case "penned while following": w.Barn.Manager.cowsInBarn.Add(w.Cows[0]); w.Herd.followerCows.Clear(); break;
            case "island grazer following": w.Island.assignedCows.Add(cow); break;
            case "plot cow following": plot._cows.Add(cow); break;
            // The new herd joins the same list that the check is given again below, so both herds
            // name this cow.
            case "in two herds": herds.Add(w.Scene.CreateObject("Shepherd").AddComponent(new Grazing { followerCows = [cow] })); break;
        }
        check.Check(herds, w.Barn.Manager, islands, plots, found.Add);
        Assert.Contains(found, f => f.Contains(reported, StringComparison.Ordinal));
    }
}
