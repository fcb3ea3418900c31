/*
 * Checks how a cow moves between waiting, following, grazing, milking and the barn, and what each
 * change does to its agent, icons, record and the lists that hold it. Apart from the table of
 * milkings per level, each test builds its own HerdWorld, lets it run so that the cows start, then
 * drives the cow through its methods or its herd and reads the result. The leader begins at the
 * origin, so a cow's starting position also gives its distance from the leader. Where no frame
 * passes between a call and its checks, the effect has to be immediate.
 */
using System.Numerics;
using Isleherd.Engine;
using ZelkGames;

namespace Isleherd.Game.Tests.Cows;

public class CowStateTests
{
    [Fact]
    public void A_taken_cow_follows_its_leader_shows_its_icon_and_cannot_be_taken_again()
    {
        using var w = HerdWorld.Make([new Vector3(2f, 0f, 0f)]);
        // The first frame lets the cow start; its state, name and place in the registry are read
        // after that.
        w.Host.Step();
        var cow = w.Cows[0];
        Assert.Equal(CowStates.Wait, cow.state);
        Assert.Equal("Cow - 1", cow.Name);
        Assert.False(cow.canvas!.ActiveSelf);
        Assert.True(cow.CanTakeLeader());
        Assert.Contains(cow, CowManager.Instance!.cows); // it stands on a bought island

        w.Take(cow);

        Assert.Equal(CowStates.Follow, cow.state);
        Assert.Same(w.Herd, cow.GetFollowTo);
        Assert.Equal([cow], w.Herd.followerCows);
        Assert.True(cow.canvas.ActiveSelf);
        Assert.True(cow.followerIndicator!.GameObject.ActiveSelf);
        Assert.Equal("heart", cow.followerIndicator.Sprite);
        // Taking the cow also moves it out of the island's ground and into the container for the
        // player's cows, as HerdWorld makes a player's herd by default.
        Assert.Equal(CowController.PlayerCowContainer, cow.Transform.Parent!.GameObject.Name);
        Assert.False(cow.CanTakeLeader());
    }

    /// <summary>
    /// One distance from each band: 2.5 gives the fixed slow speed of 3, 5 gives a speed equal to
    /// the distance, and 12 gives the leader's 7 rather than 12.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3f, 4f)]     // close: a slow walk
    [InlineData(5f, 5f, 8f)]       // middle: as fast as it is far, and a little more eager to speed up
    [InlineData(12f, HerdWorld.LeaderSpeed, 10f)] // far behind: the leader's own pace
    public void A_follower_paces_itself_by_its_distance_to_the_leader(float distance, float speed, float acceleration)
    {
        using var w = HerdWorld.Make([new Vector3(distance, 0f, 0f)]);
        w.Host.Step();
        var cow = w.Cows[0];
        w.Take(cow);

        var agent = w.Agent(cow);
        // No frame runs after Take, so the pace has to be set as soon as the cow starts following.
        Assert.Equal(speed, agent.Speed, 3);
        Assert.Equal(acceleration, agent.Acceleration, 3);
        // Close followers give way to the ones catching up.
        if (distance > 9f) Assert.InRange(agent.AvoidancePriority, 35, 98);
        else Assert.InRange(agent.AvoidancePriority, 10, 34);
    }

    [Fact]
    public void A_far_follower_walks_to_a_point_in_the_box_around_its_leader_and_closes_in()
    {
        // The cow starts about 42.4 units away, and at 0.05 s a frame the 200 steps below cover 10
        // s.
        using var w = HerdWorld.Make([new Vector3(30f, 0f, 30f)], frameTime: 0.05f);
        w.Host.Step();
        var cow = w.Cows[0];
        w.Take(cow);
        var n = w.Herd.followerCows.Count;
        var agent = w.Agent(cow);
        var targets = 0;
        var last = agent.Destination;
        for (var f = 0; f < 200; f++)
        {
            w.Host.Step();
            // Frames in which the destination stays the same or the agent stands still bring no
            // new target to check.
            if (agent.Destination == last || agent.IsStopped) continue;
            last = agent.Destination;
            if (Vector3.Distance(last, cow.Transform.Position) < 0.01f) continue; // a freeze, not a new target
            targets++;
            // The box grows with the herd. With one follower, X runs from -15.8 to 25.15 and Z
            // from -20.1 to 20.1, measured from the leader, who stays at the origin.
            Assert.InRange(last.X, -15f - 0.8f * n, 25f + 0.15f * n);
            Assert.InRange(last.Z, -20f - 0.1f * n, 20f + 0.1f * n);
        }
        Assert.True(targets >= 3, $"only {targets} targets in 10 s");
        // The start is 30 times the root of 2 away, about 42.4, so the cow must end within about
        // 37.4 units of the leader.
        Assert.True(cow.Transform.Position.Length() < 30f * MathF.Sqrt(2f) - 5f);
    }

    [Fact]
    public void A_new_cow_sits_down_half_a_second_after_the_start_and_stands_up_when_taken()
    {
        using var w = HerdWorld.Make([new Vector3(6f, 0f, 0f)]);
        var cow = w.Cows[0];
        // The two advances stop at 0.4 s and 0.6 s, on either side of the half second.
        w.Host.Advance(0.4f);
        Assert.False(cow.anim.sitting);
        w.Host.Advance(0.2f);
        Assert.True(cow.anim.sitting);
        // The record is marked as used once the cow has sat down, before any leader has taken it.
        Assert.True(cow.cowData.thisCowUsedOnceBefore);

        w.Take(cow);
        Assert.False(cow.anim.sitting);
        // Standing up takes 1.6 s before the cow sets off.
        var start = cow.Transform.Position;
        // 1.5 s ends inside the 1.6 s of standing up, so only a tiny drift is allowed. The next
        // 0.6 s brings the total to 2.1 s, enough for the cow to have set off.
        w.Host.Advance(1.5f);
        Assert.True(Vector3.Distance(start, cow.Transform.Position) < 0.05f);
        w.Host.Advance(0.6f);
        Assert.True(Vector3.Distance(start, cow.Transform.Position) > 0.05f);
    }

    [Fact]
    public void A_cow_grazes_patch_after_patch_until_full_then_shows_the_pulsing_udder_and_follows_with_grass_left()
    {
        using var w = HerdWorld.Make([new Vector3(1.5f, 0f, 0f)]);
        // A patch is worth 10 and a cow is full at 30, so three of the four are eaten and one must
        // remain.
        var patches = new[] { w.AddPatch(new Vector3(3f, 0f, 2f)), w.AddPatch(new Vector3(4f, 0f, -2f)), w.AddPatch(new Vector3(-3f, 0f, 3f)), w.AddPatch(new Vector3(-4f, 0f, -3f)) };
        w.Host.Step();
        var cow = w.Cows[0];
        w.Take(cow);
        // This world has no grass finder, so the patches go straight onto the herd's list.
        w.Herd.temporaryGrassList.AddRange(patches);

        Assert.True(cow.SetToGraze(false));
        Assert.Equal(CowStates.Graze, cow.state);
        Assert.Equal(9f, w.Agent(cow).Speed);
        Assert.Contains(cow, w.Island.assignedCows);
        // A patch comes off the shared list when a cow is given it, so the next cow sent to graze
        // is not given the same one.
        Assert.DoesNotContain(cow.grass!, w.Herd.temporaryGrassList);
        Assert.False(cow.SetToGraze(false)); // already grazing

        // StepUntil also returns when its time runs out, so the state has to be asserted again
        // afterwards.
        w.StepUntil(() => cow.state == CowStates.Follow, 40f);

        Assert.Equal(CowStates.Follow, cow.state);
        Assert.Equal(30f, cow.cowData.currentRate);
        Assert.True(cow.cowData.IsFull);
        Assert.Single(w.Herd.temporaryGrassList); // one patch left uneaten
        Assert.Equal(3, patches.Count(p => !p.GameObject.ActiveSelf));
        Assert.True(cow.breastIcon!.ActiveSelf);
        Assert.Equal(1f, cow.followerIndicator!.FillAmount, 3);
        Assert.DoesNotContain(cow, w.Island.assignedCows);
        var scale = cow.breastIcon.Transform.LocalScale.X;
        w.Host.Advance(0.25f);
        Assert.NotEqual(scale, cow.breastIcon.Transform.LocalScale.X); // it pulses
        // Force can move a cow that is already grazing, but it does not override a full udder.
        Assert.False(cow.SetToGraze(true)); // full cows do not graze
    }

    [Fact]
    public void A_grazing_cow_bites_its_patch_three_times_over_two_seconds_and_its_ring_fills_by_a_third()
    {
        using var w = HerdWorld.Make([new Vector3(1.5f, 0f, 0f)]);
        var patch = w.AddPatch(new Vector3(2.2f, 0f, 0f));
        w.Host.Step();
        var cow = w.Cows[0];
        w.Take(cow);
        w.Herd.temporaryGrassList.Add(patch);
        Assert.True(cow.SetToGraze(false));

        w.StepUntil(() => !patch.GameObject.ActiveSelf, 10f);
        Assert.False(patch.GameObject.ActiveSelf);
        Assert.Equal(10f, cow.cowData.currentRate);
        // The cow gets one more frame after the patch disappears to find the list empty and go
        // back to its herd.
        w.Host.Step();
        Assert.Equal(CowStates.Follow, cow.state); // no grass left
        // One patch gives 10 of the 30 that fill a cow, hence a third of the ring.
        Assert.Equal(1f / 3f, cow.followerIndicator!.FillAmount, 3);
    }

    [Fact]
    public void SetToGraze_with_force_moves_a_grazing_cow_to_the_next_patch()
    {
        using var w = HerdWorld.Make([new Vector3(1.5f, 0f, 0f)]);
        var near = w.AddPatch(new Vector3(3f, 0f, 0f));
        var far = w.AddPatch(new Vector3(-6f, 0f, 0f));
        w.Host.Step();
        var cow = w.Cows[0];
        w.Take(cow);
        // Near comes first in the list and is also closer to the cow, 1.5 units against 7.5, so it
        // is the one expected first.
        w.Herd.temporaryGrassList.AddRange([near, far]);
        Assert.True(cow.SetToGraze(false));
        Assert.Same(near, cow.grass);
        Assert.True(cow.SetToGraze(true));
        Assert.Same(far, cow.grass);
        Assert.Equal(CowStates.Graze, cow.state);
        // The near patch is not put back on the list when the cow is forced on to the far one.
        Assert.Empty(w.Herd.temporaryGrassList);
    }

    [Fact]
    public void An_eating_cow_whose_leader_walks_off_follows_within_a_frame_but_a_walking_one_has_no_leash_yet()
    {
        using var w = HerdWorld.Make([new Vector3(1.5f, 0f, 0f), new Vector3(-1.5f, 0f, 0f)]);
        var close = w.AddPatch(new Vector3(2f, 0f, 0f));
        var away = w.AddPatch(new Vector3(-20f, 0f, 0f));
        w.Host.Step();
        var (eater, walker) = (w.Cows[0], w.Cows[1]);
        w.Take(eater);
        w.Take(walker);
        // The patches are added one at a time, each just before its cow is sent, so the eater can
        // only get the close one and the walker only the distant one.
        w.Herd.temporaryGrassList.Add(close);
        Assert.True(eater.SetToGraze(false));
        w.Herd.temporaryGrassList.Add(away);
        Assert.True(walker.SetToGraze(false));
        Assert.Same(away, walker.grass);

        // The eater arrives and starts eating; the walker is still on its way.
        w.StepUntil(() => close.EatenAmount > 0f || eater.anim.lastVoid == 2, 4f);
        Assert.Equal(2, eater.anim.lastVoid);
        // This puts the leader 25.5 units along X from the eater and even farther from the walker,
        // which is heading for X -20. Distance alone would call both back, so the different
        // outcomes come from one eating and the other still walking.
        w.Leader.Transform.Position = new Vector3(eater.Transform.Position.X + 25.5f, 0f, 0f);
        w.Host.Step(2);

        Assert.Equal(CowStates.Follow, eater.state);
        Assert.Equal(CowStates.Graze, walker.state);
    }

    /// <summary>
    /// The rows follow MilkingsToLeave. Level 1 needs 2, so a first milking only raises the count
    /// to 1; level 4 needs 6, so a count of 5 becomes level 5 with the count back at 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, 1)]
    [InlineData(4, 5, 5, 0)]   // the 6th milking raises it
    [InlineData(4, 4, 4, 5)]   // level 4 needs 6 milkings: the 5th leaves it at level 4
    [InlineData(10, 50, 10, 51)] // level 10 never levels up
    public void A_milked_cow_is_empty_and_counts_the_milking(int level, int milkingsBefore, int levelAfter, int milkingsAfter)
    {
        using var w = HerdWorld.Make([new Vector3(2f, 0f, 0f)]);
        w.Host.Step();
        var cow = w.Cows[0];
        cow.cowData.level = level;
        cow.cowData.milkingNumber = milkingsBefore;
        cow.cowData.currentRate = 30f;

        // Called directly on a waiting cow: the record and the icons change without a visit to the
        // barn.
        cow.MilkingEnded();

        Assert.Equal(0f, cow.cowData.currentRate);
        Assert.Equal(levelAfter, cow.cowData.level);
        Assert.Equal(milkingsAfter, cow.cowData.milkingNumber);
        Assert.False(cow.breastIcon!.ActiveSelf);
        Assert.False(cow.followerIndicator!.GameObject.ActiveSelf);
        Assert.Equal(0f, cow.followerIndicator.FillAmount);
    }

    /// <summary>
    /// In these rows the need is the level plus one up to level 3 and the level plus two from 4 to
    /// 9. Level 10 gets int.MaxValue, a count no cow reaches in practice, which makes it the last
    /// level.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    [InlineData(4, 6)]
    [InlineData(5, 7)]
    [InlineData(9, 11)]
    [InlineData(10, int.MaxValue)]
    public void Each_level_needs_its_own_number_of_milkings(int level, int milkings)
        => Assert.Equal(milkings, CowController.MilkingsToLeave(level));

    [Fact]
    public void Only_a_cow_without_a_leader_that_neither_grazes_nor_is_milked_and_may_be_taken_can_take_a_leader()
    {
        using var w = HerdWorld.Make([new Vector3(2f, 0f, 0f), new Vector3(-2f, 0f, 0f)]);
        w.Host.Step();
        var (cow, other) = (w.Cows[0], w.Cows[1]);
        Assert.True(cow.CanTakeLeader());
        // The flag blocks taking on its own, while the cow is still waiting and has no leader.
        cow.canTake = false;
        Assert.False(cow.CanTakeLeader());
        cow.canTake = true;

        other.SetToMilking();
        Assert.Equal(CowStates.Milking, other.state);
        Assert.False(other.CanTakeLeader());
        // Line selects milking cows whose agent is heading within 3 units of the approach point on
        // each axis. No frame has run, so SetToMilking must set that destination itself.
        Assert.Equal([other], w.Barn.Line);
        Assert.True(other.isComingFromMilking);
        Assert.Equal(CowController.OtherCowContainer, other.Transform.Parent!.GameObject.Name);
    }

    [Fact]
    public void A_cow_in_the_pen_joins_the_pen_list_unless_it_came_from_milking_and_leaving_the_pen_takes_it_off()
    {
        using var w = HerdWorld.Make([new Vector3(2f, 0f, 0f), new Vector3(-2f, 0f, 0f)]);
        w.Host.Step();
        var (penned, milked) = (w.Cows[0], w.Cows[1]);
        penned.SetToBarn(w.Barn.barnCenterTransform!, true);
        // Set by hand in place of a real milking. Both cows then go through the same SetToBarn
        // call, and this flag alone keeps the second one off the pen list.
        milked.isComingFromMilking = true;
        milked.SetToBarn(w.Barn.barnCenterTransform!, true);

        Assert.Equal(CowStates.Barn, penned.state);
        Assert.Equal([penned], w.Barn.Pen);
        Assert.False(penned.canvas!.ActiveSelf);
        w.Host.Advance(5.1f);
        Assert.Equal(0f, w.Agent(penned).Speed); // it stays where it stands

        // Taking a cow straight out of the pen must also remove it from the barn's list, or the
        // barn would still count a cow that is following a leader.
        w.Take(penned);
        Assert.Empty(w.Barn.Pen);
        Assert.Equal(CowStates.Follow, penned.state);
    }

    [Fact]
    public void A_cow_released_by_its_herd_leaves_it_walks_into_the_pen_and_goes_on_the_pen_list()
    {
        using var w = HerdWorld.Make([new Vector3(2f, 0f, 0f)], frameTime: 0.05f);
        w.Host.Step();
        var cow = w.Cows[0];
        w.Take(cow);
        // The release is a routine run by the herd. No frame passes before the checks, so leaving
        // the herd, changing state and joining the pen list must all happen before its first wait.
        w.Herd.StartTask(cow.SetToRelease());

        Assert.Empty(w.Herd.followerCows);
        Assert.Null(cow.GetFollowTo);
        Assert.Equal(CowStates.Barn, cow.state);
        Assert.False(cow.canvas!.ActiveSelf);
        Assert.True(cow.cowData.thisCowUsedOnceBefore);
        Assert.Equal([cow], w.Barn.Pen);
        Assert.InRange(w.Agent(cow).Speed, 8f, 12f);
    }

    [Fact]
    public void A_cow_with_a_saved_record_starts_at_the_barn_in_the_milking_line_when_full_else_in_the_pen()
    {
        // The records must exist before the cows start, and beforeLoad runs ahead of the scene.
        // Cow ids are the position in this array plus one, so the first two cows find a record and
        // the third has none.
        using var w = HerdWorld.Make([new Vector3(2f, 0f, 0f), new Vector3(-2f, 0f, 0f), new Vector3(0f, 0f, 3f)], beforeLoad: () =>
        {
            ZelkGames.SerializationManager.Save(Isleherd.Game.State.SaveFileNames.Cow(1), new CowData { level = 2, currentRate = 30f });
            ZelkGames.SerializationManager.Save(Isleherd.Game.State.SaveFileNames.Cow(2), new CowData { level = 3, currentRate = 10f });
        });
        w.Host.Step();
        var (full, hungry, fresh) = (w.Cows[0], w.Cows[1], w.Cows[2]);

        Assert.Equal(CowStates.Milking, full.state);
        Assert.Equal([full], w.Barn.Line);
        // A cow may be placed up to 4 units off on each axis, which puts a corner about 5.66 away;
        // the 0.2 is slack for the frame already run.
        Assert.True(Vector3.Distance(full.Transform.Position, w.Barn.cowWaitArea!.Position) < 4f * MathF.Sqrt(2f) + 0.2f);
        Assert.Equal(15f, w.Agent(full).Speed);
        Assert.True(full.cowData.thisCowUsedOnceBefore);

        Assert.Equal(CowStates.Barn, hungry.state);
        Assert.Equal(3, hungry.cowData.level);
        Assert.Equal([hungry], w.Barn.Pen); // never milked in this run: it is on the pen list at once
        Assert.True(Vector3.Distance(hungry.Transform.Position, w.Barn.barnCenterTransform!.Position) < 4f * MathF.Sqrt(2f) + 0.2f);

        Assert.Equal(CowStates.Wait, fresh.state);
        Assert.False(fresh.cowData.thisCowUsedOnceBefore);
    }

    [Fact]
    public void Only_a_following_cow_slows_down_when_it_bumps_into_the_grass_finder()
    {
        using var w = HerdWorld.Make([new Vector3(2f, 0f, 0f), new Vector3(-2f, 0f, 0f)]);
        w.Host.Step();
        var (follower, waiting) = (w.Cows[0], w.Cows[1]);
        w.Take(follower);
        var before = w.Agent(waiting).Speed;

        // Cool is called directly on both cows, so no collision has to be staged and their state
        // is what separates them.
        follower.Cool();
        waiting.Cool();

        Assert.Equal(1f, w.Agent(follower).Speed);
        Assert.Equal(before, w.Agent(waiting).Speed);
    }

    [Fact]
    public void A_cow_too_far_from_its_leader_is_called_back_instead_of_sent_to_graze()
    {
        // The cow is 26 units from its leader but only about 2.2 from the patch, so the distance
        // to the leader is what refuses the grazing.
        using var w = HerdWorld.Make([new Vector3(26f, 0f, 0f)]);
        var patch = w.AddPatch(new Vector3(27f, 0f, 2f));
        w.Host.Step();
        var cow = w.Cows[0];
        w.Take(cow);
        w.Herd.temporaryGrassList.Add(patch);
        // Kept from before the call, because the state is Follow both before and after; a
        // different routine is the sign that following was restarted.
        var follower = cow.assignedCoroutine;

        Assert.False(cow.SetToGraze(false));

        Assert.Equal(CowStates.Follow, cow.state);
        Assert.NotSame(follower, cow.assignedCoroutine); // following anew
        // A refused order must leave the patch on the list for another cow.
        Assert.Contains(patch, w.Herd.temporaryGrassList);
        Assert.Null(cow.grass);
    }
}
