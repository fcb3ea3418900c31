/*
 * Checks how a cow is sent somewhere, how it reports arrival, and how it is frozen or freed when
 * its NavMeshAgent is off the mesh. OneCow builds a herd world with a cow at x = 3 and brings it
 * past sitting and standing up, so the tests start from a cow that can walk at once. Time passes
 * only when a test advances the host, so the delays are simulated seconds. Disabling the agent or
 * setting its speed to 0 forces the paths for failed and stuck walks.
 */
using System.Numerics;
using Isleherd.Engine;
using ZelkGames;

namespace Isleherd.Game.Tests.Cows;

public class CowMovementTests
{
    private static HerdWorld OneCow(float frameTime = 0.02f)
    {
        var w = HerdWorld.Make([new Vector3(3f, 0f, 0f)], frameTime: frameTime);
        // Past the new cow's sitting down, and standing again long enough to walk at once.
        w.Host.Advance(0.6f);
        // Sit(false) starts the stand-up time of about 1.6 s, so the 1.7 s that follow must come
        // after it. Without them Destinate would still wait before setting the agent's
        // destination.
        w.Cows[0].anim.Sit(false);
        w.Host.Advance(1.7f);
        return w;
    }

    [Fact]
    public void A_walk_reports_arrival_within_its_distance_and_freezes_the_cow()
    {
        using var w = OneCow();
        var cow = w.Cows[0];
        var arrived = 0;
        var target = new Vector3(12f, 0f, 0f);
        cow.SetDestination(target, 0.8f, () => arrived++);
        w.StepUntil(() => arrived > 0, 10f);

        Assert.Equal(1, arrived);
        // The 0.2 is the test's own tolerance on top of the arrival distance of 0.8.
        Assert.True(Vector3.Distance(cow.Transform.Position, target) <= 0.8f + 0.2f);
        Assert.True(w.Agent(cow).IsStopped);
        Assert.False(cow.lastMoveable);
        // Another second at the goal must not call back again, since a walk reports its arrival
        // once.
        w.Host.Advance(1f);
        Assert.Equal(1, arrived);
    }

    /// <summary>
    /// The callback carries no result, so a caller cannot tell from it whether the cow reached the
    /// goal or was given up as stuck.
    /// </summary>
    [Fact]
    public void A_cow_that_cannot_move_counts_as_arrived_two_seconds_after_it_first_stood_still()
    {
        using var w = OneCow();
        var cow = w.Cows[0];
        // With speed 0 the cow stays 17 units from its goal, so only the standing-still rule can
        // end the walk.
        w.Agent(cow).Speed = 0f;
        var arrivedAt = -1f;
        cow.SetDestination(new Vector3(20f, 0f, 0f), 0.8f, () => arrivedAt = w.Host.Time.Time);
        var start = w.Host.Time.Time;
        w.StepUntil(() => arrivedAt >= 0f, 5f);

        // Two frames to set off, 0.1 s to the first check (where it is seen standing still), then 2 s of checks.
        Assert.InRange(arrivedAt - start, 2.1f, 2.6f);
        Assert.True(w.Agent(cow).IsStopped);
    }

    [Fact]
    public void A_cow_that_stopped_but_was_pushed_away_from_that_spot_is_not_stuck()
    {
        using var w = OneCow();
        var cow = w.Cows[0];
        w.Agent(cow).Speed = 0f;
        var arrived = false;
        cow.SetDestination(new Vector3(20f, 0f, 0f), 0.8f, () => arrived = true);
        w.Host.Advance(0.5f); // seen standing still
        cow.Transform.Position += new Vector3(0f, 0f, 1f);
        // This is longer than the 2 s that count as stuck. Being moved 1 unit away from the spot
        // where it was seen standing must have cancelled that count.
        w.Host.Advance(3f);
        Assert.False(arrived);

        cow.Transform.Position = new Vector3(20f, 0f, 0f); // carried to its goal
        // The walk is still being checked, so arrival is noticed within 0.2 s of the cow being
        // placed on the goal.
        w.Host.Advance(0.2f);
        Assert.True(arrived);
    }

    [Fact]
    public void SetMoveable_on_an_agent_off_the_mesh_retries_once_and_drops_a_second_failure()
    {
        // The number of "DELAY" messages shows how many retries ran. The sink is registered on the
        // static Log, so it has to be removed in the finally block or it would go on collecting
        // after this test.
        var capture = new CaptureSink();
        Log.AddSink(capture);
        try
        {
            using var w = OneCow();
            var cow = w.Cows[0];
            var agent = w.Agent(cow);
            agent.Enabled = false;

            cow.SetMoveable(false, false);
            // numeratorWorking is true while a retry is pending and is what keeps a second request
            // from starting another.
            Assert.True(cow.numeratorWorking);
            cow.SetMoveable(false, false); // a retry is pending: no second one
            // The retry runs within 0.2 s and fails too, as the agent is still disabled. The
            // following second shows that it does not schedule a further one, so two requests
            // leave one message.
            w.Host.Advance(0.2f);
            Assert.False(cow.numeratorWorking);
            w.Host.Advance(1f);
            Assert.Equal(1, capture.Count("DELAY"));

            // The agent came back in time for the retry: it is frozen then.
            cow.SetMoveable(false, false);
            // The agent must be back before the delay ends, because the retry is the only attempt
            // left to freeze it.
            agent.Enabled = true;
            w.Host.Advance(0.2f);
            Assert.True(agent.IsStopped);
            Assert.Equal(2, capture.Count("DELAY"));
        }
        finally { Log.RemoveSink(capture); }
    }

    [Fact]
    public void A_retry_stopped_before_it_ran_leaves_the_next_request_its_own_retry()
    {
        using var w = OneCow();
        var cow = w.Cows[0];
        var agent = w.Agent(cow);
        agent.Enabled = false;
        cow.SetMoveable(false, false); // fails, retry pending
        cow.StopAllTasks();            // as a release into the barn pen does
        // Stopping the tasks must also clear the flag. If it stayed true, the next request would
        // take a retry as pending and start none, and the agent would never be frozen.
        Assert.False(cow.numeratorWorking);

        cow.SetMoveable(false, false);
        agent.Enabled = true;
        w.Host.Advance(0.2f);
        Assert.True(agent.IsStopped);
    }

    [Fact]
    public void A_retry_overtaken_by_an_opposite_request_is_dropped()
    {
        using var w = OneCow();
        var cow = w.Cows[0];
        var agent = w.Agent(cow);
        agent.Enabled = false;
        cow.SetMoveable(false, false); // fails, retry pending
        agent.Enabled = true;
        agent.IsStopped = false;
        cow.lastMoveable = true;       // as a newer request to free the cow leaves it
        // The pending retry wants the cow frozen, but lastMoveable now says the opposite, so it
        // must leave the agent alone when its delay ends.
        w.Host.Advance(0.2f);
        Assert.False(agent.IsStopped);
        Assert.True(cow.lastMoveable);
    }

    [Fact]
    public void Destinate_puts_an_agent_that_is_off_the_mesh_back_on_it_where_the_cow_stands_and_walks_it()
    {
        using var w = OneCow();
        var cow = w.Cows[0];
        var agent = w.Agent(cow);
        agent.Enabled = false;
        var target = new Vector3(10f, 0f, 5f);

        cow.Destinate(target);

        // No frame has run since the call, so the agent is put back and given its destination
        // within Destinate itself.
        Assert.True(agent.Enabled);
        Assert.True(agent.IsOnNavMesh);
        Assert.Equal(target, agent.Destination);
        w.Host.Advance(1f);
        Assert.True(cow.Transform.Position.X > 3.5f);
    }

    [Fact]
    public void Destinate_keeps_retrying_while_the_cow_stands_off_the_mesh()
    {
        using var w = OneCow();
        var cow = w.Cows[0];
        var agent = w.Agent(cow);
        agent.Enabled = false;
        // There is no mesh at x = 300, so the agent cannot be placed and Destinate has to try
        // again later.
        cow.Transform.Position = new Vector3(300f, 0f, 0f);
        var target = new Vector3(10f, 0f, 5f);

        cow.Destinate(target);
        w.Host.Advance(0.55f);
        Assert.False(agent.IsOnNavMesh);

        cow.Transform.Position = new Vector3(3f, 0f, 0f); // back over the ground
        // The first call remembers its target. Once the cow is over the ground again, a retry
        // picks it up within 0.2 s.
        w.Host.Advance(0.2f);
        Assert.True(agent.IsOnNavMesh);
        Assert.Equal(target, agent.Destination);
    }

    /// <summary>
    /// Standing up takes about 1.6 s, and the wait is what remains of it: 1.6 - 0 = 1.6 and 1.6 - 1
    /// = 0.6. The destination is checked 0.05 s before and 0.05 s after that moment. In the first
    /// row the cow is still seated, so Destinate must make it stand up.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.6f)]  // told to walk right after sitting down
    [InlineData(1f, 0.6f)]  // told to walk 1 s after standing up
    public void Destinate_waits_for_the_cow_to_stand_up(float sinceStandUp, float wait)
    {
        using var w = OneCow();
        var cow = w.Cows[0];
        var agent = w.Agent(cow);
        cow.anim.Sit(true);
        if (sinceStandUp > 0f)
        {
            cow.anim.Sit(false);
            w.Host.Advance(sinceStandUp);
        }
        var target = new Vector3(10f, 0f, 5f);

        cow.Destinate(target);
        w.Host.Advance(wait - 0.05f);
        Assert.NotEqual(target, agent.Destination);
        w.Host.Advance(0.1f);
        Assert.Equal(target, agent.Destination);
        Assert.False(cow.anim.sitting);
    }

    [Fact]
    public void A_walk_into_the_pen_stops_where_the_cow_got_to_after_five_seconds()
    {
        using var w = OneCow(frameTime: 0.05f);
        var cow = w.Cows[0];
        var agent = w.Agent(cow);
        var point = new Vector3(40f, 0f, 0f);
        cow.StartTask(cow.DestinateOnBarn(point));
        // The task runs up to its first wait when it is started, so the destination is set before
        // any frame.
        Assert.Equal(point, agent.Destination);
        // One frame of 0.05 s beyond the five seconds, so that the timeout has been handled.
        w.Host.Advance(5.05f);
        Assert.True(Vector3.Distance(agent.Destination, point) > 1f);
        var at = cow.Transform.Position;
        w.Host.Advance(1f);
        // The cow may still coast a little, but it must no longer be walking towards the pen.
        Assert.True(Vector3.Distance(at, cow.Transform.Position) < 1.5f);
    }

    [Fact]
    public void Random_points_lie_within_five_of_the_centre_at_its_height()
    {
        using var w = OneCow();
        var cow = w.Cows[0];
        var centre = new Vector3(4f, 1.5f, -3f);
        // The points are random, so many are drawn. Only x and z count for the distance, and 1e-4
        // allows for float rounding.
        for (var i = 0; i < 200; i++)
        {
            var p = cow.PickRandomPoint(centre);
            Assert.Equal(centre.Y, p.Y);
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z)) <= 5f + 1e-4f);
        }
    }

    [Fact]
    public void Cows_take_a_random_avoidance_priority_at_creation()
    {
        using var w = HerdWorld.Make(Enumerable.Range(0, 6).Select(i => new Vector3(i * 2f - 5f, 0f, 4f)).ToArray());
        Assert.All(w.Cows, c => Assert.InRange(w.Agent(c).AvoidancePriority, 35, 98));
        // Some cows may share a priority; the check only rules out one fixed value for the whole
        // herd.
        Assert.True(w.Cows.Select(c => w.Agent(c).AvoidancePriority).Distinct().Count() > 1);
    }
}
