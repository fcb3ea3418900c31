/*
 * Checks the herd that follows a leader, whether the herdsman or a shepherd: its count text, its
 * list of grass in reach, its push to graze and its hand-over at the farmyard. Each test builds a
 * HerdWorld, steps once so that the components start, takes cows into the herd and then calls the
 * trigger methods directly instead of walking the leader into volumes. Grass goes into
 * temporaryGrassList, from which cows take patches as they start to graze. Entering the farmyard
 * sends full cows to the barn's milking line and, depending on the leader, releases the hungry
 * ones.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Physics;
using Isleherd.Game.Tests.Cows;
using ZelkGames;

namespace Isleherd.Game.Tests.Player;

public class GrazingTests
{
    /// <summary>A shepherd's flags and icon on the leader, without his own doings (he never starts: no line, no trips).</summary>
    private static CowmanController Shepherd(GameObject leader, bool inLine = false, bool grazing = false)
    {
        // The herd takes over this icon name, which the queueing test reads back as cowIndicator.
        leader.AddComponent(new NpcIndicator { cowSprite = "star" });
        var shepherd = leader.AddComponent(new CowmanController { _isGetinLine = inLine, isGrazing = grazing });
        shepherd.Enabled = false;
        return shepherd;
    }

    /// <summary>A real camera controller over three bare camera objects; <see cref="Scramble"/> lets a test see whether it chose again.</summary>
    private sealed class Rig
    {
        public readonly GameObject[] Cams;
        public readonly CameraController Controller;

        public Rig(HerdWorld w)
        {
            // The order has to match the CameraController constants, because tests compare Shown,
            // an index into this array, with Left and Farmyard.
            Cams = [w.Scene.CreateObject("Left"), w.Scene.CreateObject("Right"), w.Scene.CreateObject("Farmyard")];
            Controller = w.Scene.CreateObject("Cameras").AddComponent(new CameraController { _grazing = w.Herd, cameras = Cams });
            Scramble();
        }

        /// <summary>Every camera off: no choice has been made since.</summary>
        public void Scramble()
        {
            foreach (var c in Cams) c.SetActive(false);
        }

        /// <summary>The index of the one camera shown, -1 when none is.</summary>
        public int Shown => Array.FindIndex(Cams, c => c.ActiveSelf);
    }

    /// <summary>
    /// Places cows in a zigzag row ahead of the origin, one unit apart in x: three cows stand at
    /// (2, 1.5), (3, -1.5) and (4, 1.5) in x and z.
    /// </summary>
    private static Vector3[] Around(int n) => Enumerable.Range(0, n).Select(i => new Vector3(2f + i, 0f, i % 2 == 0 ? 1.5f : -1.5f)).ToArray();

    [Fact]
    public void The_count_text_shows_the_herd_against_its_capacity_and_adding_a_cow_twice_changes_nothing()
    {
        using var w = HerdWorld.Make(Around(2));
        w.Host.Step();
        // The second number becomes the capacity shown and is kept for later updates, while the -1
        // does not appear: the empty herd reads 0.
        w.Herd.SetCowText(-1, 10);
        Assert.Equal("0 / 10", w.Text.Text);

        w.Take(w.Cows[0]);
        Assert.Equal("1 / 10", w.Text.Text);
        // A marker: if the second add below rewrote the text, even with the same count, the marker
        // would be gone.
        w.Text.Text = "untouched";
        w.Herd.AddFollowerCow(w.Cows[0]);
        Assert.Equal("untouched", w.Text.Text);
        Assert.Single(w.Herd.followerCows);

        w.Herd.RefreshIndıcator();
        Assert.Equal("1 / 10", w.Text.Text);
        w.Herd.followerCows.Add(w.Cows[0]); // a stray double entry
        // One removal must clear both entries; if it took out only the first, the herd would still
        // hold the cow and the text would read 1.
        w.Herd.RemoveCow(w.Cows[0]);
        Assert.Empty(w.Herd.followerCows);
        Assert.Equal("0 / 10", w.Text.Text);
    }

    [Fact]
    public void A_shepherds_text_shows_the_shepherds_herd_capacity()
    {
        using var w = HerdWorld.Make(Around(1), isPlayer: false);
        // A shepherd's capacity comes from this shared manager, so it has to exist before the herd
        // writes its text.
        w.Host.Scene.CreateObject("Shepherd Tracks").AddComponent(new ShapherdDataManager { currentCowCapacity = new() { Capacity = 8 } });
        w.Host.Step();
        w.Take(w.Cows[0]);
        Assert.Equal("1 / 8", w.Text.Text);
        Assert.Equal(CowController.OtherCowContainer, w.Cows[0].Transform.Parent!.GameObject.Name);
    }

    [Theory]
    [InlineData(false, CowStates.Graze)]
    [InlineData(true, CowStates.Follow)] // in the farmyard newcomers are not sent to graze
    public void A_cow_joining_the_herdsman_with_grass_in_reach_grazes_unless_he_stands_in_the_farmyard(bool inFarmyard, CowStates expected)
    {
        using var w = HerdWorld.Make(Around(1));
        w.Host.Step();
        var cow = w.Cows[0];
        w.Herd.temporaryGrassList.Add(w.AddPatch(new Vector3(4f, 0f, 0f)));
        // The flag is set directly, because Entered_StaticArea would also run the hand-over to the
        // barn.
        w.Herd.isInStaticArea = inFarmyard;
        // A cow that already knows its leader when it is added, as a cow handed over by the shepherd line.
        cow.SetToFollow(w.Herd);
        w.Herd.AddFollowerCow(cow);
        Assert.Equal(expected, cow.state);
    }

    [Fact]
    public void Touching_a_patch_adds_it_once_and_sends_the_herd_to_graze_while_other_volumes_are_ignored()
    {
        using var w = HerdWorld.Make(Around(2));
        w.Host.Step();
        foreach (var c in w.Cows) w.Take(c);
        var patch = w.AddPatch(new Vector3(5f, 0f, 0f));
        // A trigger volume like a patch's but without grass on it, so only the missing grass can
        // be the reason it is ignored.
        var other = w.Scene.CreateObject("Rock").AddComponent(new SphereCollider { IsTrigger = true });

        w.Herd.Trigger_Grass(other);
        Assert.Empty(w.Herd.temporaryGrassList);

        var volume = patch.GetComponent<Collider>()!;
        w.Herd.Trigger_Grass(volume);
        // The first cow took the patch out of the list; the second found none.
        Assert.Equal(CowStates.Graze, w.Cows[0].state);
        // One patch feeds one cow: the list was already empty when this cow's turn came, so she
        // keeps following.
        Assert.Equal(CowStates.Follow, w.Cows[1].state);
        Assert.Empty(w.Herd.temporaryGrassList);
        w.Herd.Trigger_Grass(volume);
        w.Herd.Trigger_Grass(volume);
        Assert.Single(w.Herd.temporaryGrassList);
    }

    [Fact]
    public void Leaving_a_patch_sends_back_only_the_cows_that_eat_that_very_patch()
    {
        using var w = HerdWorld.Make(Around(2));
        w.Host.Step();
        foreach (var c in w.Cows) w.Take(c);
        var a = w.AddPatch(new Vector3(5f, 0f, 2f));
        var b = w.AddPatch(new Vector3(5f, 0f, -2f));
        // Filling the list directly starts nobody grazing, hence the explicit CheckGrassToEat
        // call.
        w.Herd.temporaryGrassList.AddRange([a, b]);
        w.Herd.CheckGrassToEat();
        Assert.All(w.Cows, c => Assert.Equal(CowStates.Graze, c.state));
        // Which cow gets which patch is left open, so they are looked up by patch; Single also
        // proves that no two share one.
        var onA = w.Cows.Single(c => c.grass == a);
        var onB = w.Cows.Single(c => c.grass == b);

        w.Herd.Trigger_Exit_Grass(a.GetComponent<Collider>()!);

        Assert.Equal(CowStates.Follow, onA.state);
        Assert.Equal(CowStates.Graze, onB.state);
        // Going back to follow must also take the cow off the island's own list of assigned cows.
        Assert.DoesNotContain(onA, w.Island.assignedCows);
    }

    [Fact]
    public void A_shepherds_herd_on_an_island_grazes_from_the_islands_own_ready_list()
    {
        using var w = HerdWorld.Make(Around(1), isPlayer: false);
        w.Host.Step();
        w.Take(w.Cows[0]);
        var patch = w.AddPatch(new Vector3(6f, 0f, 0f));
        Assert.Contains(patch, w.Island.coveredGrass);

        // A collider without an island must leave the herd's list as it was.
        w.Herd.IslandaDedector(w.Scene.CreateObject("Not an island").AddComponent(new SphereCollider()));
        Assert.NotSame(w.Island.coveredGrass, w.Herd.temporaryGrassList);

        // The herd now uses the island's list object itself, so a patch taken by a cow disappears
        // for everyone who reads that list.
        w.Herd.IslandaDedector(w.Island.GetComponent<Collider>()!);
        Assert.Equal(CowStates.Graze, w.Cows[0].state);
        // Shared, not copied: the patch the cow took has left the island's list too.
        Assert.Same(w.Island.coveredGrass, w.Herd.GetGrassAreas);
        Assert.DoesNotContain(patch, w.Island.coveredGrass);
    }

    [Fact]
    public void Every_second_the_herd_sends_its_cows_to_graze_and_a_full_cow_returns_to_follow()
    {
        using var w = HerdWorld.Make(Around(2));
        w.Host.Step();
        foreach (var c in w.Cows) w.Take(c);
        // A cow is full at 30, so this one needs only 10 more and fills up well before the other.
        w.Cows[1].cowData.currentRate = 20f;
        // Six patches for two cows, at x from -3 to 4.5 in steps of 1.5, so that grass does not
        // run out before the cow is full.
        var patches = Enumerable.Range(0, 6).Select(i => w.AddPatch(new Vector3(-3f + i * 1.5f, 0f, 4f))).ToList();
        w.Herd.temporaryGrassList.AddRange(patches);

        // The push starts a second after the scene starts.
        Assert.All(w.Cows, c => Assert.Equal(CowStates.Follow, c.state));
        // Just past the first push at one second.
        w.Host.Advance(1.1f);
        Assert.All(w.Cows, c => Assert.Equal(CowStates.Graze, c.state));

        w.StepUntil(() => w.Cows[1].cowData.IsFull && w.Cows[1].state == CowStates.Follow, 15f);
        // Exactly 30: the last bite does not carry the rate over the limit.
        Assert.Equal(30f, w.Cows[1].cowData.currentRate);
        Assert.Equal(CowStates.Follow, w.Cows[1].state);
        w.Host.Advance(2f);
        Assert.Equal(CowStates.Follow, w.Cows[1].state); // the push leaves full cows following
    }

    [Fact]
    public void A_shepherd_queueing_at_the_barn_leaves_his_cows_alone_and_his_herd_takes_his_icon()
    {
        using var w = HerdWorld.Make(Around(1), isPlayer: false);
        var shepherd = Shepherd(w.Leader, inLine: true);
        w.Host.Step();
        w.Take(w.Cows[0]);
        w.Herd.temporaryGrassList.Add(w.AddPatch(new Vector3(5f, 0f, 0f)));

        // Long enough for several pushes, each of which has to skip the herd while the shepherd is
        // in line.
        w.Host.Advance(3f);
        Assert.Equal(CowStates.Follow, w.Cows[0].state);
        Assert.Equal("star", w.Herd.cowIndicator);

        shepherd._isGetinLine = false;
        // Pushes come a second apart, so 1.1 s is sure to contain one after the flag drops.
        w.Host.Advance(1.1f);
        Assert.Equal(CowStates.Graze, w.Cows[0].state);
    }

    [Fact]
    public void Entering_the_farmyard_sends_full_cows_to_milking_and_releases_the_hungry_ones_once()
    {
        using var w = HerdWorld.Make(Around(5));
        var rig = new Rig(w);
        w.Herd._cameraController = rig.Controller;
        w.Host.Step();
        w.Herd.SetCowText(-1, 6);
        foreach (var c in w.Cows) w.Take(c);
        // Full and hungry cows alternate, so the check on the line also shows that the full ones
        // keep their herd order.
        w.Cows[1].cowData.currentRate = 30f;
        w.Cows[3].cowData.currentRate = 30f;

        w.Herd.Entered_StaticArea();

        Assert.Equal([w.Cows[1], w.Cows[3]], w.Barn.Line);
        Assert.All(new[] { w.Cows[1], w.Cows[3] }, c => Assert.Equal(CowStates.Milking, c.state));
        // The hungry cows leave the herd as well and head for the pen, so the herdsman's herd ends
        // up empty.
        Assert.All(new[] { w.Cows[0], w.Cows[2], w.Cows[4] }, c => Assert.Equal(CowStates.Barn, c.state));
        Assert.Empty(w.Herd.followerCows);
        Assert.Equal("0 / 6", w.Text.Text);
        Assert.True(w.Herd.isInStaticArea);
        Assert.Equal(CameraController.Farmyard, rig.Shown);

        // A second farmyard volume while inside: no second hand-over, no camera change.
        rig.Scramble();
        // Gives the herd a cow again, so that a repeated hand-over would have something to release
        // and would show.
        w.Take(w.Cows[0]);
        w.Herd.Entered_StaticArea();
        Assert.Equal(CowStates.Follow, w.Cows[0].state);
        Assert.Equal(-1, rig.Shown);

        w.Herd.Exited_StaticArea();
        Assert.False(w.Herd.isInStaticArea);
        Assert.Equal(CameraController.Left, rig.Shown);
        rig.Scramble();
        // He is already outside, so a second exit must not choose a camera again.
        w.Herd.Exited_StaticArea();
        Assert.Equal(-1, rig.Shown);

        // The released cows settle in the pen after their walk there.
        w.Host.Advance(1f);
        // Only released cows enter the pen; a full one stays in the milking line.
        Assert.Contains(w.Cows[2], w.Barn.Pen);
        Assert.DoesNotContain(w.Cows[1], w.Barn.Pen);
    }

    [Fact]
    public void A_grazing_shepherd_keeps_his_hungry_cows_in_the_farmyard_and_hands_over_only_the_full_ones()
    {
        using var w = HerdWorld.Make(Around(3), isPlayer: false);
        Shepherd(w.Leader, grazing: true);
        var rig = new Rig(w);
        // The herd gets no camera controller in this test, yet one is reachable through Instance,
        // which gives the check that no camera is shown its meaning.
        Assert.Same(rig.Controller, CameraController.Instance);
        {
            w.Host.Step();
            foreach (var c in w.Cows) w.Take(c);
            w.Cows[0].cowData.currentRate = 30f;

            w.Herd.Entered_StaticArea();

            Assert.Equal([w.Cows[0]], w.Barn.Line);
            // Unlike the herdsman, a grazing shepherd keeps his hungry cows following, in their
            // old order.
            Assert.Equal([w.Cows[1], w.Cows[2]], w.Herd.followerCows);
            Assert.All(w.Herd.followerCows, c => Assert.Equal(CowStates.Follow, c.state));
            Assert.Equal(-1, rig.Shown); // only the herdsman's herd moves the camera
        }
    }

    [Fact]
    public void Without_a_barn_the_farmyard_keeps_the_herd_as_it_is()
    {
        using var w = HerdWorld.Make(Around(2));
        w.Host.Step();
        foreach (var c in w.Cows) w.Take(c);
        // With a barn present this full cow would go to milking, so the unchanged herd is due to
        // the missing manager alone.
        w.Cows[0].cowData.currentRate = 30f;
        w.Barn.Manager.GameObject.RemoveComponent(w.Barn.Manager);

        w.Herd.Entered_StaticArea();
        w.Host.Step();

        Assert.Equal(2, w.Herd.followerCows.Count);
        Assert.All(w.Cows, c => Assert.Equal(CowStates.Follow, c.state));
    }
}
