/*
 * Checks the trigger volumes that tie a herd to its surroundings: grass within the herdsman's
 * reach, cows that bump into his grass finder, and a shepherd entering the farmyard. Each test
 * builds its objects in the Load callback, then moves something with the stick or by setting its
 * position. The host must step after a move, because the lists and flags change only when the
 * overlaps are worked out.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.Physics;
using ZelkGames;

namespace Isleherd.Game.Tests.Player;

public sealed class PlayerInteractionGrassTests : IDisposable
{
    private readonly HerdsmanFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The name is part of the test: under the default name the patch is grazed, while one called
    /// "Flower Bed" with the same collider and component is ignored.
    /// </summary>
    private static GrassController Patch(Scene scene, Vector3 position, string name = "N_Grass")
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = position;
        go.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.8f });
        return go.AddComponent<GrassController>();
    }

    [Fact]
    public void Patches_within_his_reach_are_his_herds_to_graze_and_leave_it_when_he_walks_off()
    {
        GrassController near = null!, other = null!;
        _f.Load(scene =>
        {
            near = Patch(scene, new Vector3(0, 0, 3f));
            // About 2.83 away, nearer than the grass at 3, so distance cannot be why it stays off
            // the list.
            other = Patch(scene, new Vector3(-2f, 0, 2f), "Flower Bed");
        });
        Assert.Equal(new[] { near }, _f.Herd.temporaryGrassList);

        // Walks him along -Z, straight away from the patch at z = 3, until it is out of reach.
        _f.Stick.SetAxes(0f, -1f);
        _f.Host.Advance(1.5f);
        Assert.Empty(_f.Herd.temporaryGrassList);
        Assert.DoesNotContain(other, _f.Herd.temporaryGrassList);
    }

    [Fact]
    public void A_following_cow_that_bumps_into_his_grass_finder_slows_down()
    {
        CowController cow = null!;
        _f.Load(scene =>
        {
            var go = scene.CreateObject("Cow 1");
            go.Tag = "Cow";
            // The cow starts well away, so the bump cannot happen before its state and speed are
            // set below.
            go.Transform.Position = new Vector3(0, 0, 8f);
            go.AddComponent(new NavMeshAgent { Speed = 6f });
            go.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.5f });
            cow = go.AddComponent(new CowController { cowId = 1 });
        });
        cow.state = CowStates.Follow;
        // Set again after loading, so the final value of 1 can only come from the bump.
        cow.GetComponent<NavMeshAgent>()!.Speed = 6f;
        cow.Transform.Position = new Vector3(0, 0, 3f);
        _f.Host.Step(2);
        Assert.Equal(1f, cow.GetComponent<NavMeshAgent>()!.Speed);
    }

    [Fact]
    public void A_shepherds_volume_tells_his_herd_when_it_is_in_the_farmyard()
    {
        Grazing herd = null!;
        GameObject shepherd = null!;
        _f.Load(scene =>
        {
            var yard = scene.CreateObject("Farmyard");
            yard.Tag = "StaticTrigger";
            yard.Transform.Position = new Vector3(20, 0, 20);
            // The centre is raised by half the height, so the box stands on the ground. It covers
            // 17 to 23 in both X and Z, well clear of the shepherd's start at X = -20.
            yard.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(6, 3, 6), Center = new Vector3(0, 1.5f, 0) });
            shepherd = scene.CreateObject("Shepherd");
            shepherd.Transform.Position = new Vector3(-20, 0, 20);
            herd = shepherd.AddComponent(new Grazing { isPlayer = false });
            // The volume is a child of the shepherd, so it moves along with him, and
            // NpcInteraction has to report to the Grazing on its parent.
            var volume = scene.CreateObject("Volume", shepherd.Transform);
            volume.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.6f });
            volume.AddComponent<NpcInteraction>();
        });
        Assert.False(herd.isInStaticArea);
        shepherd.Transform.Position = new Vector3(20, 0, 20);
        // Setting the position alone changes no flag; the steps let the trigger notice the
        // arrival, and below, the departure.
        _f.Host.Step(2);
        Assert.True(herd.isInStaticArea);
        shepherd.Transform.Position = new Vector3(-20, 0, 20);
        _f.Host.Step(2);
        Assert.False(herd.isInStaticArea);
    }
}
