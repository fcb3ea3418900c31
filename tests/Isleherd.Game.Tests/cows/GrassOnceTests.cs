using System.Numerics;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.Rendering;
using ZelkGames;

namespace Isleherd.Game.Tests.Cows;

/// <summary>One patch feeds one cow: taken or gone, it leaves every herd's grass and its island's ready list at once.</summary>
public class GrassOnceTests
{
    // The herdsman's herd and a second herd (a shepherd's) that both list the same patch.
    private static (HerdWorld W, Grazing Other, GrassController Patch) TwoHerds()
    {
        Grazing other = null!;
        var w = HerdWorld.Make([new Vector3(-2f, 0f, 1f), new Vector3(4f, 0f, 4f)], isPlayer: true, more: (s, _) =>
        {
            var leader = s.CreateObject("Shepherd");
            leader.Transform.Position = new Vector3(6f, 0f, 4f);
            leader.AddComponent(new NavMeshAgent { Speed = 4f, AvoidancePriority = 0 });
            other = leader.AddComponent(new Grazing { isPlayer = false, cowIndicator = "star", _text = leader.AddComponent(new TextLabel()) });
        });
        var patch = w.AddPatch(new Vector3(3f, 0f, 0f));
        w.Host.Step(2);
        w.Herd.temporaryGrassList.Add(patch);
        other.temporaryGrassList.Add(patch);
        Assert.Contains(patch, w.Island.coveredGrass);
        return (w, other, patch);
    }

    [Fact]
    public void A_patch_one_herd_takes_leaves_the_other_herds_grass_and_the_island_in_the_same_frame()
    {
        var (w, other, patch) = TwoHerds();
        using var _ = w;
        var (mine, theirs) = (w.Cows[0], w.Cows[1]);
        w.Take(mine);
        other.TakeCow(theirs);
        Assert.True(mine.SetToGraze(false));
        Assert.Same(patch, mine.grass);
        Assert.DoesNotContain(patch, other.temporaryGrassList);
        Assert.DoesNotContain(patch, w.Island.coveredGrass);
        // The other herd's cow finds nothing to eat: the patch feeds one cow.
        Assert.False(theirs.SetToGraze(false));

        w.StepUntil(() => !patch.GameObject.ActiveSelf, 15f);
        Assert.False(patch.GameObject.ActiveSelf);
        Assert.Equal(10f, mine.GetData.currentRate);
        Assert.Equal(0f, theirs.GetData.currentRate);
    }

    [Fact]
    public void A_patch_switched_off_leaves_every_list_at_once_and_the_cow_walking_to_it_turns_back()
    {
        var (w, other, patch) = TwoHerds();
        using var _ = w;
        var walker = w.Cows[0];
        w.Take(walker);
        Assert.True(walker.SetToGraze(false));
        // Given back to both lists, as if the patch were still ready for either herd.
        w.Herd.temporaryGrassList.Add(patch);
        other.temporaryGrassList.Add(patch);
        w.Host.Step();
        Assert.Equal(CowStates.Graze, walker.state);

        patch.GameObject.SetActive(false);
        Assert.DoesNotContain(patch, w.Herd.temporaryGrassList);
        Assert.DoesNotContain(patch, other.temporaryGrassList);
        Assert.DoesNotContain(patch, w.Island.coveredGrass);
        Assert.Equal(CowStates.Follow, walker.state);
    }
}
