using System.Numerics;
using Isleherd.Engine.Navigation;

namespace Isleherd.Engine.Tests.Navigation;

/// <summary>The crowd keeps bodies apart and on the ground: packed agents part, none hangs over the mesh's edge.</summary>
public class CrowdSpacingTests
{
    [Fact]
    public void Agents_pressed_against_an_edge_end_a_radius_inside_it_and_apart_from_each_other()
    {
        using var host = new HeadlessHost();
        var agents = new List<NavMeshAgent>();
        host.LoadScene(s =>
        {
            HexWorld.AddGround(s, "Ground", Vector3.Zero, 10f, 10f);
            // A row of six on top of one another by the edge at x = 5, all walking into it.
            for (var i = 0; i < 6; i++) agents.Add(HexWorld.AddAgent(s, $"Cow {i}", new Vector3(4.9f, 0f, 0.1f * i)));
        });
        foreach (var a in agents)
        {
            a.Radius = 0.55f;
            a.SetDestination(new Vector3(20f, 0f, 0f));
        }
        host.Step(100);
        var mesh = host.Scene.GetSystem<NavigationWorld>();
        for (var i = 0; i < agents.Count; i++)
        {
            var p = agents[i].Transform.Position;
            Assert.True(p.X <= 5f - 0.55f + 0.01f, $"{agents[i].Name} hangs over the edge at {p}");
            Assert.True(mesh.IsOnMesh(p));
            for (var j = i + 1; j < agents.Count; j++)
                Assert.True(MathUtil.FlatDistance(p, agents[j].Transform.Position) >= 1.1f * 0.9f, $"{agents[i].Name} and {agents[j].Name} overlap");
        }
    }

    // Bodies of 1.1 m covering two fifths of the ground, every one walking to a new point each second:
    // pressed against the edges by the others, no pair comes within a tenth of a body.
    [Theory]
    [InlineData(66, 13f, 11f)]
    [InlineData(40, 10f, 10f)]
    public void A_packed_crowd_walking_across_a_small_ground_keeps_its_bodies_apart(int count, float sizeX, float sizeZ)
    {
        using var host = new HeadlessHost(seed: 3);
        var agents = new List<NavMeshAgent>();
        var random = new Random(5);
        host.LoadScene(s =>
        {
            HexWorld.AddGround(s, "Ground", Vector3.Zero, sizeX, sizeZ);
            for (var i = 0; i < count; i++)
                agents.Add(HexWorld.AddAgent(s, $"Cow {i}", new Vector3(((float)random.NextDouble() - 0.5f) * (sizeX - 2f), 0f, ((float)random.NextDouble() - 0.5f) * (sizeZ - 2f)), radius: 0.55f, speed: 10f, priority: 30 + random.Next(30)));
        });
        host.Step(100);
        var worst = 0f;
        var what = "";
        for (var f = 0; f < 500; f++)
        {
            if (f % 50 == 0)
                foreach (var a in agents)
                    a.SetDestination(new Vector3(((float)random.NextDouble() - 0.5f) * sizeX, 0f, ((float)random.NextDouble() - 0.5f) * sizeZ));
            host.Step();
            for (var i = 0; i < agents.Count; i++)
            for (var j = i + 1; j < agents.Count; j++)
            {
                var o = 1f - MathUtil.FlatDistance(agents[i].Transform.Position, agents[j].Transform.Position) / 1.1f;
                if (o > worst) { worst = o; what = $"frame {f}: {agents[i].Name} {agents[i].Transform.Position} p{agents[i].AvoidancePriority} v{agents[i].Velocity.Length()} and {agents[j].Name} {agents[j].Transform.Position} p{agents[j].AvoidancePriority} v{agents[j].Velocity.Length()}"; }
            }
        }
        Assert.True(worst <= 0.1f, $"worst overlap {worst} {what}");
    }
}

/// <summary>A walker that cannot move with somewhere to go plans anew every 3 s and, after three tries, is placed further along its way.</summary>
public class StallWatchTests
{
    private static readonly Vector3 Start = new(-5f, 0f, 0f);

    // One cow on open ground, the log listened to; something outside the crowd puts it back at its
    // start every frame (as a wedged body would).
    private sealed class HeldCow : IDisposable
    {
        public readonly CaptureSink Log = new();
        public readonly HeadlessHost Host = new(frameTime: 0.02f);
        public readonly NavMeshAgent Cow;

        public HeldCow(string name)
        {
            Engine.Log.AddSink(Log);
            NavMeshAgent cow = null!;
            Host.LoadScene(s =>
            {
                HexWorld.AddGround(s, "Ground", Vector3.Zero, 30f, 30f);
                cow = HexWorld.AddAgent(s, name, Start, radius: 0.5f);
            });
            Cow = cow;
        }

        public void HoldAndStep()
        {
            Cow.Transform.Position = Start;
            Host.Step();
        }

        public void Dispose()
        {
            Host.Dispose();
            Engine.Log.RemoveSink(Log);
        }
    }

    [Fact]
    public void A_walker_held_in_place_plans_again_three_times_then_is_placed_on_its_way_with_one_line()
    {
        using var held = new HeldCow("Stuck Cow");
        var cow = held.Cow;
        cow.SetDestination(new Vector3(10f, 0f, 0f));
        held.Host.Step();
        var plans = 0;
        var wasPending = false;
        for (var f = 0; f < (int)(11.9f / 0.02f); f++)
        {
            held.HoldAndStep();
            if (cow.PathPending && !wasPending) plans++;
            wasPending = cow.PathPending;
        }
        Assert.False(held.Log.Contains("Stuck Cow"));
        Assert.InRange(plans, 3, 3);
        for (var f = 0; f < 20; f++) held.HoldAndStep();
        var line = Assert.Single(held.Log.Lines, l => l.Message.Contains("Stuck Cow"));
        Assert.Contains("placed 1.5 m further along its way", line.Message);
    }

    // A braking walker is never marked arrived: standing at its destination (here held a few centimetres
    // short of it, as a full pen holds a cow by its point) it has got where it was going, and stays put.
    [Fact]
    public void A_walker_standing_at_the_end_of_its_path_is_never_taken_for_a_stalled_one()
    {
        using var held = new HeldCow("Waiting Cow");
        var cow = held.Cow;
        cow.StoppingDistance = 0.2f;
        cow.SetDestination(new Vector3(-5.25f, 0f, 0f));
        held.Host.Step();
        for (var f = 0; f < (int)(20f / 0.02f); f++) held.HoldAndStep();
        Assert.True(cow.HasPath, "the fixture keeps its path");
        Assert.False(held.Log.Contains("Waiting Cow"), "placed along its way while at its end");
    }
}
