using System.Numerics;
using Isleherd.Engine.Physics;
using ZelkGames;

namespace Isleherd.Game.Tests.Cows;

/// <summary>A patch a cow took but did not eat is the herd's to graze again, not lost while it stands ready.</summary>
public class GiveBackGrassTests
{
    [Fact]
    public void A_patch_given_up_in_the_herdsmans_reach_is_grazed_by_the_next_hungry_cow()
    {
        using var w = HerdWorld.Make([new Vector3(-2f, 0f, 1f), new Vector3(-2f, 0f, -1f)], isPlayer: true);
        var finder = w.Scene.CreateObject("Grass Finder", w.Leader.Transform);
        finder.AddComponent(new SphereCollider { IsTrigger = true, Radius = 3.5f });
        finder.AddComponent<PlayerGrassFounder>();
        var patch = w.AddPatch(new Vector3(3f, 0f, 0f));
        w.Host.Step(2);
        Assert.Equal([patch], w.Herd.temporaryGrassList);

        var (first, second) = (w.Cows[0], w.Cows[1]);
        w.Take(first);
        Assert.True(first.SetToGraze(false));
        Assert.Same(patch, first.grass);
        // Now shorter than the way to the patch: the cow turns back on arriving, before a bite.
        first._returnPlayerMaxDistance = 0.5f;
        w.Take(second);
        Assert.Equal(CowStates.Follow, second.state);

        w.StepUntil(() => first.state == CowStates.Follow, 10f);
        Assert.Equal(CowStates.Follow, first.state);
        Assert.Equal(0f, first.GetData.currentRate);

        // The patch never left the finder: the hungry cow still in the herd eats it.
        w.StepUntil(() => !patch.GameObject.ActiveSelf, 15f);
        Assert.False(patch.GameObject.ActiveSelf, "the given-up patch was never grazed");
        Assert.Equal(10f, second.GetData.currentRate);
        Assert.DoesNotContain(patch, w.Herd.temporaryGrassList);
    }

    [Fact]
    public void A_patch_that_left_the_herdsmans_reach_is_not_given_back()
    {
        using var w = HerdWorld.Make([new Vector3(-2f, 0f, 1f)], isPlayer: true);
        var finder = w.Scene.CreateObject("Grass Finder", w.Leader.Transform);
        finder.AddComponent(new SphereCollider { IsTrigger = true, Radius = 3.5f });
        finder.AddComponent<PlayerGrassFounder>();
        var patch = w.AddPatch(new Vector3(3f, 0f, 0f));
        w.Host.Step(2);
        var cow = w.Cows[0];
        w.Take(cow);
        Assert.True(cow.SetToGraze(false));
        Assert.Same(patch, cow.grass);
        w.Leader.GetComponent<Isleherd.Engine.Navigation.NavMeshAgent>()!.Warp(new Vector3(-20f, 0f, 0f));
        w.Leader.Transform.Position = new Vector3(-20f, 0f, 0f);
        w.StepUntil(() => cow.state == CowStates.Follow, 2f);
        Assert.Equal(CowStates.Follow, cow.state);
        w.Host.Step(5);
        Assert.Empty(w.Herd.temporaryGrassList);
    }

    [Fact]
    public void A_shepherds_cow_released_on_its_way_puts_its_patch_back_on_the_islands_ready_list()
    {
        using var w = HerdWorld.Make([new Vector3(-2f, 0f, 1f)], isPlayer: false);
        var patch = w.AddPatch(new Vector3(6f, 0f, 0f));
        w.Host.Step();
        // A shepherd's herd grazes from the island's own ready list, as on entering the island.
        w.Herd.temporaryGrassList = w.Island.coveredGrass;
        var cow = w.Cows[0];
        w.Take(cow);
        Assert.True(cow.SetToGraze(false));
        Assert.DoesNotContain(patch, w.Island.coveredGrass);
        w.Host.Step();

        // The shepherd walks into the farmyard before the cow reached its patch: the hungry cow goes into the pen.
        w.Herd.Entered_StaticArea();
        w.Host.Step();
        Assert.Equal(CowStates.Barn, cow.state);
        Assert.True(patch.GameObject.ActiveSelf);
        Assert.Contains(patch, w.Island.coveredGrass);
    }
}
