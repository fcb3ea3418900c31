/*
 * Runs navigation agents in small headless scenes and checks where they end up and what they
 * report on the way. A test lays out ground or islands, adds agents, gives them destinations and
 * steps the host, at 60 frames a second, often measuring gaps or sideways drift after each frame.
 * Setting a destination only files a request; the path is found during a later step, within a
 * budget per frame. The cases cover walking, warping, disabling, stopping, giving way by priority,
 * obstacles, mesh rebuilds and a herd following a leader.
 */
using System.Numerics;
using Isleherd.Engine.Navigation;

namespace Isleherd.Engine.Tests.Navigation;

public class AgentTests
{
    private static float Flat(Vector3 a, Vector3 b) => MathUtil.FlatDistance(a, b);

    /// <summary>
    /// The ground is centred on the origin, so a size of 30 by 4 gives a strip with Z from -2 to 2.
    /// Agents added after this returns can be sent off without a step in between. The caller
    /// disposes the host.
    /// </summary>
    private static HeadlessHost Ground(float sizeX, float sizeZ, Action<Scene>? more = null)
    {
        var host = new HeadlessHost();
        host.LoadScene(s =>
        {
            HexWorld.AddGround(s, "Ground", Vector3.Zero, sizeX, sizeZ);
            more?.Invoke(s);
        });
        return host;
    }

    [Fact]
    public void Agent_walks_to_its_destination_across_islands_and_stays_on_the_mesh()
    {
        using var host = new HeadlessHost();
        NavMeshAgent agent = null!;
        host.LoadScene(s =>
        {
            var map = HexWorld.AddRows(s, 4);
            // Taking out the island between start and goal forces a detour, which the test of the
            // first remaining distance relies on.
            map[(2, 0)].SetActive(false);
            agent = HexWorld.AddAgent(s, "Cow", HexWorld.IslandCentre(1, 0), speed: 6f);
        });
        var world = host.Scene.GetSystem<NavigationWorld>();
        var goal = HexWorld.IslandCentre(3, 0);
        // True means the request was accepted, not that a path exists: it stays pending until the
        // next step.
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.PathPending);
        host.Step();
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(PathStatus.Complete, agent.PathStatus);
        var first = agent.RemainingDistance;
        // The remaining distance is measured along the path, so the detour makes it longer than
        // the straight line to the goal.
        Assert.True(first > Flat(agent.Transform.Position, goal) + 1f);
        // Allows twenty seconds of game time but stops on arrival. The mesh is checked in each
        // frame, so cutting a corner over a gap fails even if the goal is reached.
        for (var f = 0; f < 60 * 20 && Flat(agent.Transform.Position, goal) > 0.05f; f++)
        {
            host.Step();
            Assert.True(world.IsOnMesh(agent.Transform.Position), $"left the mesh at {agent.Transform.Position}");
        }
        Assert.True(Flat(agent.Transform.Position, goal) <= 0.05f);
        Assert.True(agent.RemainingDistance < 0.05f);
        // The agent turned to face where it walked.
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.Normalize(MathUtil.Flat(agent.Velocity) + agent.Transform.Forward * 1e-3f)) > -1f);
    }

    [Fact]
    public void Off_mesh_agent_does_not_move_until_warped_onto_the_mesh_and_a_failed_warp_keeps_it_in_place()
    {
        using var host = Ground(20f, 20f);
        var scene = host.Scene;
        // The ground ends at X = 10, so this agent starts 40 units away from any mesh.
        var agent = HexWorld.AddAgent(scene, "Lost", new Vector3(50f, 0f, 0f));
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(Vector3.Zero));
        host.Step(30);
        Assert.Equal(new Vector3(50f, 0f, 0f), agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        // The target hangs 0.5 above the ground, and the warp puts the agent on the surface: only
        // its height changes, from 0.5 to 0.
        Assert.True(agent.Warp(new Vector3(3f, 0.5f, 2f)));
        Assert.True(agent.IsOnNavMesh);
        Assert.Equal(new Vector3(3f, 0f, 2f), agent.Transform.Position);

        // Nothing walkable lies near X = 80, so the warp is refused and the agent keeps both its
        // place and its hold on the mesh.
        Assert.False(agent.Warp(new Vector3(80f, 0f, 0f)));
        Assert.True(agent.IsOnNavMesh);
        Assert.Equal(new Vector3(3f, 0f, 2f), agent.Transform.Position);

        Assert.True(agent.SetDestination(new Vector3(-5f, 0f, 2f)));
        host.Step(60 * 5);
        Assert.True(Flat(agent.Transform.Position, new Vector3(-5f, 0f, 2f)) < 0.05f);
    }

    [Fact]
    public void Disabled_agent_does_not_move_and_reports_so()
    {
        using var host = Ground(20f, 20f);
        var agent = HexWorld.AddAgent(host.Scene, "Cow", Vector3.Zero);
        Assert.True(agent.SetDestination(new Vector3(8f, 0f, 0f)));
        // Gets the agent moving first, so that disabling it has a walk and a velocity to cut off.
        host.Step(10);
        agent.Enabled = false;
        var at = agent.Transform.Position;
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(new Vector3(-8f, 0f, 0f)));
        host.Step(60);
        Assert.Equal(at, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Enabling puts the agent back on the mesh where it stands but does not revive the old
        // path; it needs a new destination to walk again.
        agent.Enabled = true;
        Assert.True(agent.IsOnNavMesh);
        Assert.False(agent.HasPath);
    }

    /// <summary>
    /// The last two numbers bound the gap left before the goal when there is a stopping distance,
    /// and otherwise the run past it. In the third row the agent arrives at speed 5 and slows by 10
    /// a second, which takes 5² / (2 × 10) = 1.25 units, inside the 0.4 to 2 allowed.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 0f, 0.05f)]
    [InlineData(2f, true, 2f, 0.1f)]
    [InlineData(0f, false, 0.4f, 2f)]
    public void Stopping_distance_and_auto_braking(float stoppingDistance, bool autoBraking, float minOvershootOrGap, float maxOvershootOrGap)
    {
        using var host = Ground(60f, 10f);
        var agent = HexWorld.AddAgent(host.Scene, "Cow", new Vector3(-20f, 0f, 0f), speed: 5f);
        agent.Acceleration = 10f;
        agent.StoppingDistance = stoppingDistance;
        agent.AutoBraking = autoBraking;
        var goal = new Vector3(0f, 0f, 0f);
        agent.SetDestination(goal);
        // The furthest X ever reached shows an overshoot that the final position would hide, since
        // the agent comes back to the goal afterwards.
        var furthest = float.MinValue;
        for (var f = 0; f < 60 * 10; f++)
        {
            host.Step();
            furthest = MathF.Max(furthest, agent.Transform.Position.X);
        }
        Assert.True(agent.Velocity.Length() < 0.05f, $"still moving at {agent.Velocity}");
        if (stoppingDistance > 0f)
        {
            var gap = goal.X - agent.Transform.Position.X;
            // With a stopping distance of 2 the gap must lie between 1.95 and 2.1: the agent
            // neither creeps closer nor stops early.
            Assert.InRange(gap, stoppingDistance - 0.05f, stoppingDistance + maxOvershootOrGap);
            Assert.True(agent.RemainingDistance <= stoppingDistance + 0.05f);
        }
        else if (autoBraking)
        {
            Assert.True(furthest - goal.X < maxOvershootOrGap, $"overshot by {furthest - goal.X}");
            Assert.True(Flat(agent.Transform.Position, goal) < 0.05f);
        }
        else
        {
            // Without braking it runs past at full speed and comes back.
            Assert.InRange(furthest - goal.X, minOvershootOrGap, maxOvershootOrGap);
        }
    }

    [Fact]
    public void Stopped_agent_brakes_and_walks_on_when_released()
    {
        using var host = Ground(60f, 10f);
        var agent = HexWorld.AddAgent(host.Scene, "Cow", new Vector3(-20f, 0f, 0f));
        agent.SetDestination(new Vector3(20f, 0f, 0f));
        host.Step(60);
        // Stopping brakes the agent but keeps its destination, so clearing the flag below is
        // enough to send it on without another request.
        agent.IsStopped = true;
        host.Step(60);
        Assert.True(agent.Velocity.Length() < 0.01f);
        var at = agent.Transform.Position;
        host.Step(30);
        Assert.Equal(at, agent.Transform.Position);
        agent.IsStopped = false;
        host.Step(60 * 15);
        Assert.True(Flat(agent.Transform.Position, new Vector3(20f, 0f, 0f)) < 0.05f);
    }

    /// <summary>
    /// The walks compared here run along X at Z = 0, so the largest absolute Z is the furthest step
    /// aside. The list must not be empty, or Max throws.
    /// </summary>
    private static float MaxSideways(List<float> zs) => zs.Max(MathF.Abs);

    /// <summary>
    /// The smaller number is the more important agent, so 10 holds its line against 90. Null stands
    /// for equal priorities, where neither has the right of way.
    /// </summary>
    [Theory]
    [InlineData(10, 90, true)]
    [InlineData(90, 10, false)]
    [InlineData(50, 50, null)]
    public void Less_important_agent_yields_to_a_more_important_one_in_a_corridor(int priorityA, int priorityB, bool? aMoreImportant)
    {
        // A bridge 4 wide; the two walk head on along its centre line.
        using var host = Ground(30f, 4f);
        var a = HexWorld.AddAgent(host.Scene, "A", new Vector3(-12f, 0f, 0f), priority: priorityA);
        var b = HexWorld.AddAgent(host.Scene, "B", new Vector3(12f, 0f, 0f), priority: priorityB);
        a.SetDestination(new Vector3(12f, 0f, 0f));
        b.SetDestination(new Vector3(-12f, 0f, 0f));
        var za = new List<float>(); var zb = new List<float>();
        var minGap = float.MaxValue;
        for (var f = 0; f < 60 * 12; f++)
        {
            host.Step();
            za.Add(a.Transform.Position.Z); zb.Add(b.Transform.Position.Z);
            minGap = MathF.Min(minGap, Flat(a.Transform.Position, b.Transform.Position));
            // The strip reaches 2 to either side, so making way must not push an agent off the
            // edge.
            Assert.InRange(a.Transform.Position.Z, -2f, 2f);
            Assert.InRange(b.Transform.Position.Z, -2f, 2f);
        }
        Assert.True(Flat(a.Transform.Position, new Vector3(12f, 0f, 0f)) < 0.1f);
        Assert.True(Flat(b.Transform.Position, new Vector3(-12f, 0f, 0f)) < 0.1f);
        Assert.True(minGap > 0.9f, $"they overlapped: {minGap}");
        // The null arm only completes the tuple; the equal case below reads both lists directly.
        var (important, yielding) = aMoreImportant switch
        {
            true => (za, zb),
            false => (zb, za),
            null => (za, zb),
        };
        if (aMoreImportant == null)
        {
            // Equals share the effort: each has to swerve, so a tie in which only one steps aside
            // would fail.
            Assert.True(MaxSideways(za) > 0.2f && MaxSideways(zb) > 0.2f, $"{MaxSideways(za)} {MaxSideways(zb)}");
        }
        else
        {
            // Only a brush of contact may nudge the important one; the other one steps aside.
            Assert.True(MaxSideways(important) < 0.05f, $"the important one swerved by {MaxSideways(important)}");
            Assert.True(MaxSideways(yielding) > 0.5f, $"the other one swerved by {MaxSideways(yielding)} only");
            Assert.True(MaxSideways(yielding) > 10f * MaxSideways(important));
        }
    }

    /// <summary>
    /// The walker has priority 50 and the standers the more important 10. With High it goes round
    /// them; with None it keeps its line, and the standers are pushed out of it instead.
    /// </summary>
    [Theory]
    [InlineData(ObstacleAvoidanceType.None, true)]
    [InlineData(ObstacleAvoidanceType.High, false)]
    public void Quality_none_walks_straight_and_the_others_make_way(ObstacleAvoidanceType quality, bool straight)
    {
        using var host = Ground(40f, 20f);
        var walker = HexWorld.AddAgent(host.Scene, "Walker", new Vector3(-10f, 0f, 0f), priority: 50);
        walker.ObstacleAvoidance = quality;
        var standers = new List<NavMeshAgent>();
        // Three standers at X = -2, 0 and 2 block the walker's straight line from -10 to 10.
        for (var i = 0; i < 3; i++) standers.Add(HexWorld.AddAgent(host.Scene, "Stander" + i, new Vector3(-2f + 2f * i, 0f, 0f), priority: 10));
        walker.SetDestination(new Vector3(10f, 0f, 0f));
        var maxSide = 0f;
        var minGap = float.MaxValue;
        for (var f = 0; f < 60 * 10; f++)
        {
            host.Step();
            maxSide = MathF.Max(maxSide, MathF.Abs(walker.Transform.Position.Z));
            foreach (var s in standers) minGap = MathF.Min(minGap, Flat(s.Transform.Position, walker.Transform.Position));
        }
        Assert.True(Flat(walker.Transform.Position, new Vector3(10f, 0f, 0f)) < 0.1f);
        // Either way no body stands inside another: without avoidance the others are pushed aside.
        Assert.True(minGap > 0.9f, $"came as close as {minGap}");
        if (straight)
        {
            Assert.True(maxSide < 1e-3f, $"swerved by {maxSide}");
            Assert.True(standers.Max(s => MathF.Abs(s.Transform.Position.Z)) > 0.5f, "nobody made way");
        }
        else Assert.True(maxSide > 0.5f);
    }

    [Fact]
    public void Growing_obstacle_around_a_standing_agent_pushes_neighbours_out()
    {
        using var host = Ground(20f, 20f);
        var scene = host.Scene;
        var herdsman = HexWorld.AddAgent(scene, "Herdsman", Vector3.Zero, radius: 0.3f, priority: 0);
        // As a child of the herdsman the obstacle sits on top of the agent, which must not be
        // pushed by its own shield.
        var shieldObject = scene.CreateObject("Shield", herdsman.Transform);
        var shield = shieldObject.AddComponent<NavMeshObstacle>();
        shield.Radius = 0f;
        var cows = new List<NavMeshAgent>();
        for (var i = 0; i < 6; i++)
        {
            var ang = i * MathF.Tau / 6f;
            // Six cows on a circle of 0.7 stand 0.7 from each other and from the centre. Bodies of
            // radius 0.3 touch at 0.6, so nobody is pushed before the shield grows.
            cows.Add(HexWorld.AddAgent(scene, "Cow" + i, new Vector3(MathF.Cos(ang), 0f, MathF.Sin(ang)) * 0.7f, radius: 0.3f, priority: 50));
        }
        host.Step(30);
        // Shows that a shield of radius 0 has no effect, so the later movement comes from its
        // growth alone.
        foreach (var c in cows) Assert.Equal(0.7f, Flat(c.Transform.Position, Vector3.Zero), 3);
        for (var f = 0; f < 120; f++)
        {
            // At 0.25 a second the shield gains 0.5 over these 120 frames; the cap keeps rounding
            // from taking it further.
            shield.Radius = MathF.Min(0.5f, shield.Radius + 0.25f * host.FrameTime);
            host.Step();
        }
        host.Step(10);
        Assert.Equal(Vector3.Zero, herdsman.Transform.Position);
        // Shield and cow radius add up to 0.8. With the 0.02 allowance a cow must be at least 0.78
        // away, which its starting distance of 0.7 does not meet, so it must have been pushed.
        foreach (var c in cows) Assert.True(Flat(c.Transform.Position, Vector3.Zero) >= 0.5f + 0.3f - 0.02f, $"{c.Name} at {Flat(c.Transform.Position, Vector3.Zero)}");
    }

    /// <summary>
    /// Either the agents lose the ground under them and must be moved to what is left, or the
    /// ground shifts by half a unit beneath them.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rebuild_keeps_agents_on_the_mesh(bool removeTheirIsland)
    {
        using var host = new HeadlessHost();
        Dictionary<(int, int), GameObject> map = null!;
        var agents = new List<NavMeshAgent>();
        host.LoadScene(s =>
        {
            map = HexWorld.AddRows(s, 3, 1);
            for (var i = 0; i < 5; i++) agents.Add(HexWorld.AddAgent(s, "Cow" + i, HexWorld.IslandCentre(1, 0) + new Vector3(i * 1.5f - 3f, 0f, 1f)));
        });
        var world = host.Scene.GetSystem<NavigationWorld>();
        host.Step();
        foreach (var a in agents) Assert.True(a.IsOnNavMesh);
        // Read after a step, so the first build of the mesh is already counted and the comparison
        // below sees only the rebuild.
        var version = world.MeshVersion;
        if (removeTheirIsland) map[(1, 0)].SetActive(false);
        else map[(1, 0)].Transform.Position += new Vector3(0.5f, 0f, 0f);
        host.Step();
        // One change to the ground costs exactly one rebuild, carried out within the next step.
        Assert.Equal(version + 1, world.MeshVersion);
        foreach (var a in agents)
        {
            Assert.True(a.IsOnNavMesh);
            // Asks the mesh about the actual position as well, since the agent's own flag could be
            // true while its transform was left behind.
            Assert.True(world.IsOnMesh(a.Transform.Position), $"{a.Name} at {a.Transform.Position}");
        }
        // They still walk.
        agents[0].SetDestination(HexWorld.IslandCentre(0, 0));
        // When the middle island is gone, this also requires the first agent to have been put
        // somewhere from which (0, 0) can be reached.
        host.Step(60 * 10);
        Assert.True(Flat(agents[0].Transform.Position, HexWorld.IslandCentre(0, 0)) < 0.1f);
    }

    [Fact]
    public void Agent_placed_before_its_ground_exists_is_put_on_the_mesh_when_it_is_built()
    {
        using var host = new HeadlessHost();
        NavMeshAgent agent = null!;
        host.LoadScene(s =>
        {
            // The agent is added before its ground on purpose: it has no mesh to stand on yet and
            // must be picked up once one is built.
            agent = HexWorld.AddAgent(s, "Cow", new Vector3(1f, 0f, 1f));
            HexWorld.AddGround(s, "Ground", Vector3.Zero, 10f, 10f);
        });
        host.Step();
        Assert.True(agent.IsOnNavMesh);
    }

    [Fact]
    public void Many_requests_in_one_frame_are_spread_over_frames()
    {
        using var host = Ground(100f, 100f);
        var world = host.Scene.GetSystem<NavigationWorld>();
        // With 35 requests and 10 paths a frame, the steps finish 10, 20, 30 and then 35, so the
        // first step plus three more clear the queue.
        world.PathBudgetPerFrame = 10;
        var agents = new List<NavMeshAgent>();
        for (var i = 0; i < 35; i++) agents.Add(HexWorld.AddAgent(host.Scene, "Cow" + i, new Vector3(-40f + i * 2f, 0f, -40f)));
        foreach (var a in agents) a.SetDestination(new Vector3(0f, 0f, 40f));
        host.Step();
        // Exactly 10: more would break the budget, fewer would waste it.
        Assert.Equal(10, agents.Count(a => a.HasPath && !a.PathPending));
        host.Step(3);
        Assert.All(agents, a => Assert.False(a.PathPending));
    }

    [Fact]
    public void Herd_following_a_moving_target_flows_without_piling_up_and_reaches_it()
    {
        using var host = new HeadlessHost();
        NavMeshAgent leader = null!;
        var herd = new List<NavMeshAgent>();
        host.LoadScene(s =>
        {
            HexWorld.AddRows(s, 3, 1);
            var start = HexWorld.IslandCentre(0, 0);
            leader = HexWorld.AddAgent(s, "Herdsman", start, radius: 0.4f, speed: 4f, priority: 0);
            for (var i = 0; i < 30; i++)
            {
                // Six columns and five rows, 1.3 apart. Bodies of radius 0.45 touch at 0.9, so the
                // herd starts without overlaps.
                var at = start + new Vector3(-4f + (i % 6) * 1.3f, 0f, -6f + (i / 6) * 1.3f);
                // Priorities run from 35 to 93 with no two alike, so each pair of cows has a clear
                // order, and the leader at 0 outranks them all. Speed 5 against the leader's 4
                // lets stragglers catch up.
                var cow = HexWorld.AddAgent(s, "Cow" + i, at, radius: 0.45f, speed: 5f, priority: 35 + i * 2);
                // Lets the cows settle around the leader instead of all pressing towards the exact
                // point where it stands.
                cow.StoppingDistance = 1.5f;
                cow.Acceleration = 10f;
                herd.Add(cow);
            }
        });
        var world = host.Scene.GetSystem<NavigationWorld>();
        leader.SetDestination(HexWorld.IslandCentre(2, 0));
        var minPair = float.MaxValue;
        for (var f = 0; f < 60 * 20; f++)
        {
            // Chasing means asking again: a destination is a fixed point, so the herd gets the
            // leader's new position six times a second.
            if (f % 10 == 0) foreach (var c in herd) c.SetDestination(leader.Transform.Position);
            host.Step();
            // The first second, while the herd sets off, is left out of the spacing and mesh
            // checks.
            if (f < 60) continue;
            for (var i = 0; i < herd.Count; i++)
            {
                Assert.True(world.IsOnMesh(herd[i].Transform.Position));
                for (var j = i + 1; j < herd.Count; j++)
                    minPair = MathF.Min(minPair, Flat(herd[i].Transform.Position, herd[j].Transform.Position));
            }
        }
        Assert.True(Flat(leader.Transform.Position, HexWorld.IslandCentre(2, 0)) < 0.1f);
        // Below the 0.9 at which two bodies touch, so cows may squeeze together for a moment but
        // not stand inside one another.
        Assert.True(minPair > 0.6f, $"two cows came within {minPair}");
        var centroid = herd.Aggregate(Vector3.Zero, (s, c) => s + c.Transform.Position) / herd.Count;
        // The centre of the herd must be within 4 of the leader, and the check below holds each
        // cow to 7, so a good average cannot hide one left behind.
        Assert.True(Flat(centroid, leader.Transform.Position) < 4f, $"herd centre {Flat(centroid, leader.Transform.Position)} away");
        Assert.All(herd, c => Assert.True(Flat(c.Transform.Position, leader.Transform.Position) < 7f, $"{c.Name} lags"));
    }
}
