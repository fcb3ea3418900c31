using System.Numerics;
using Isleherd.Engine.Navigation;

namespace Isleherd.Engine.Tests.Navigation;

/// <summary>
/// Bodies with a length: the crowd parts capsules by their segments (end to end they keep their whole
/// length clear, side by side only their width), walls keep both ends on the ground, and a length of 0
/// stays a disc.
/// </summary>
public class CapsuleBodyTests
{
    private const float R = 0.4f, L = 1.05f;

    /// <summary>The gap between two capsules' bodies (below 0 they overlap), from the four end-to-segment distances (exact in the plane for segments that do not cross).</summary>
    public static float Clearance(Vector3 a, Vector3 fa, float ra, float la, Vector3 b, Vector3 fb, float rb, float lb)
    {
        Vector2 A0 = Flat(a - fa * la / 2), A1 = Flat(a + fa * la / 2), B0 = Flat(b - fb * lb / 2), B1 = Flat(b + fb * lb / 2);
        var d = Crosses(A0, A1, B0, B1) ? 0f
            : MathF.Min(MathF.Min(ToSegment(A0, B0, B1), ToSegment(A1, B0, B1)), MathF.Min(ToSegment(B0, A0, A1), ToSegment(B1, A0, A1)));
        return d - ra - rb;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float ToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool Crosses(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1)
    {
        float d1 = Cross(a1 - a0, b0 - a0), d2 = Cross(a1 - a0, b1 - a0), d3 = Cross(b1 - b0, a0 - b0), d4 = Cross(b1 - b0, a1 - b0);
        return d1 * d2 < 0f && d3 * d4 < 0f;
    }

    private static Vector3 Facing(NavMeshAgent a)
    {
        var f = a.Transform.Forward;
        return Vector3.Normalize(new Vector3(f.X, 0f, f.Z));
    }

    // Two standing bodies placed overlapping as capsules: (yaw of each, offset of the second, length).
    public static TheoryData<string, float, float, float, float, float> Pairs => new()
    {
        // Nose to tail 1 m apart: as discs of 0.4 m they would stand clear; as capsules they overlap by 0.85 m.
        { "nose to tail", 0f, 0f, 0f, 1.0f, L },
        { "side by side", 0f, 0f, 0.6f, 0f, L },
        { "head into flank", 0f, 90f, 0.9f, 0.3f, L },
        { "crossed", 0f, 90f, 0.05f, 0.1f, L },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Two_capsules_standing_inside_each_other_part_until_their_bodies_are_clear(string pair, float yawA, float yawB, float dx, float dz, float length)
    {
        using var host = new HeadlessHost();
        NavMeshAgent a = null!, b = null!;
        host.LoadScene(s =>
        {
            HexWorld.AddGround(s, "Ground", Vector3.Zero, 20f, 20f);
            a = HexWorld.AddAgent(s, "A", Vector3.Zero, radius: R, speed: 0f);
            b = HexWorld.AddAgent(s, "B", new Vector3(dx, 0f, dz), radius: R, speed: 0f);
        });
        a.Transform.Rotation = MathUtil.FromEuler(0f, yawA, 0f);
        b.Transform.Rotation = MathUtil.FromEuler(0f, yawB, 0f);
        a.Length = b.Length = length;
        Assert.True(Clearance(a.Transform.Position, Facing(a), R, length, b.Transform.Position, Facing(b), R, length) < -0.1f, $"{pair}: the fixture must start overlapping");
        host.Step(10);
        var gap = Clearance(a.Transform.Position, Facing(a), R, length, b.Transform.Position, Facing(b), R, length);
        Assert.True(gap >= -0.01f, $"{pair}: the bodies still overlap by {-gap:0.000} m");
        // Parted by their bodies, not by a disc round the whole length.
        Assert.True(gap <= 0.1f, $"{pair}: parted {gap:0.000} m further than their bodies ask");
    }

    [Fact]
    public void A_length_of_nothing_is_a_disc_that_leaves_a_body_nose_to_tail_alone()
    {
        using var host = new HeadlessHost();
        NavMeshAgent a = null!, b = null!;
        host.LoadScene(s =>
        {
            HexWorld.AddGround(s, "Ground", Vector3.Zero, 20f, 20f);
            a = HexWorld.AddAgent(s, "A", Vector3.Zero, radius: R, speed: 0f);
            b = HexWorld.AddAgent(s, "B", new Vector3(0f, 0f, 1.0f), radius: R, speed: 0f);
        });
        host.Step(10);
        Assert.Equal(1.0f, MathUtil.FlatDistance(a.Transform.Position, b.Transform.Position), 4);
    }

    // A capsule walking into the edge at x = 5 head first, and one lying along the edge pushed onto it.
    [Theory]
    [InlineData(90f, 4.6f, 20f, 0f)]
    [InlineData(0f, 4.8f, 20f, 0f)]
    public void A_capsule_pressed_against_an_edge_keeps_both_ends_a_radius_inside_it(float yaw, float x, float toX, float toZ)
    {
        using var host = new HeadlessHost();
        NavMeshAgent a = null!;
        host.LoadScene(s =>
        {
            HexWorld.AddGround(s, "Ground", Vector3.Zero, 10f, 10f);
            a = HexWorld.AddAgent(s, "A", new Vector3(x, 0f, 0f), radius: R);
        });
        a.Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
        a.Length = L;
        a.UpdateRotation = false;
        a.SetDestination(new Vector3(toX, 0f, toZ));
        host.Step(100);
        var f = Facing(a);
        foreach (var end in new[] { -1f, 1f })
        {
            var p = a.Transform.Position + f * (end * L / 2);
            Assert.True(p.X <= 5f - R + 0.01f, $"the end at {p} hangs over the edge");
        }
    }

    // Forty long bodies on a ground where they cover a third of it, each walking to a new point every
    // second: end to end, side by side and across, no pair comes within a tenth of a body's width.
    [Fact]
    public void A_packed_crowd_of_capsules_walking_across_a_small_ground_keeps_its_bodies_apart()
    {
        const int count = 40;
        const float sizeX = 14f, sizeZ = 12f;
        using var host = new HeadlessHost(seed: 3);
        var agents = new List<NavMeshAgent>();
        var random = new Random(5);
        host.LoadScene(s =>
        {
            HexWorld.AddGround(s, "Ground", Vector3.Zero, sizeX, sizeZ);
            for (var i = 0; i < count; i++)
                agents.Add(HexWorld.AddAgent(s, $"Cow {i}", new Vector3(((float)random.NextDouble() - 0.5f) * (sizeX - 3f), 0f, ((float)random.NextDouble() - 0.5f) * (sizeZ - 3f)), radius: R, speed: 3.5f, priority: 30 + random.Next(30)));
        });
        foreach (var a in agents) a.Length = L;
        host.Step(100);
        var worst = float.NegativeInfinity;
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
                var o = -Clearance(agents[i].Transform.Position, Facing(agents[i]), R, L, agents[j].Transform.Position, Facing(agents[j]), R, L) / (2f * R);
                if (o > worst) { worst = o; what = $"frame {f}: {agents[i].Name} {agents[i].Transform.Position} and {agents[j].Name} {agents[j].Transform.Position}"; }
            }
        }
        Assert.True(worst <= 0.1f, $"worst overlap {worst:0.000} of a body width, {what}");
    }
}

/// <summary>A walker sent through a capsule obstacle (a long body standing across its way) goes round it, never into it.</summary>
public class CapsuleObstacleTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void A_walker_never_stands_inside_a_capsule_obstacle_across_its_way(float yaw)
    {
        using var host = new HeadlessHost();
        NavMeshAgent a = null!;
        NavMeshObstacle o = null!;
        host.LoadScene(s =>
        {
            HexWorld.AddGround(s, "Ground", Vector3.Zero, 20f, 20f);
            a = HexWorld.AddAgent(s, "A", new Vector3(-5f, 0f, 0.2f), radius: 0.4f);
            var body = s.CreateObject("Body");
            body.Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
            o = body.AddComponent(new NavMeshObstacle { Radius = 0.4f, Length = 1.3f });
        });
        a.Length = 1.3f;
        a.SetDestination(new Vector3(5f, 0f, 0f));
        var worst = float.NegativeInfinity;
        for (var f = 0; f < 300; f++)
        {
            host.Step();
            var fa = Vector3.Normalize(new Vector3(a.Transform.Forward.X, 0f, a.Transform.Forward.Z));
            var fo = Vector3.Normalize(new Vector3(o.Transform.Forward.X, 0f, o.Transform.Forward.Z));
            worst = MathF.Max(worst, -CapsuleBodyTests.Clearance(a.Transform.Position, fa, 0.4f, 1.3f, Vector3.Zero, fo, 0.4f, 1.3f));
        }
        Assert.True(worst <= 0.02f, $"the walker stood {worst:0.000} m inside the obstacle");
    }

    // Standing across the obstacle (their segments cross at its middle, the agent's middle 0.3 m to its
    // +z side): it leaves along the line between the middles, to the +z side, not along a fixed direction.
    [Fact]
    public void A_capsule_standing_across_a_capsule_obstacle_leaves_it_on_its_own_side()
    {
        using var host = new HeadlessHost();
        NavMeshAgent a = null!;
        host.LoadScene(s =>
        {
            HexWorld.AddGround(s, "Ground", Vector3.Zero, 20f, 20f);
            a = HexWorld.AddAgent(s, "A", new Vector3(0f, 0f, 0.3f), radius: 0.4f, speed: 0f);
            var body = s.CreateObject("Body");
            body.Transform.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
            body.AddComponent(new NavMeshObstacle { Radius = 0.4f, Length = 1.3f });
        });
        a.Length = 1.3f;
        host.Step(5);
        var p = a.Transform.Position;
        Assert.True(p.Z >= 0.8f - 0.01f, $"still inside the obstacle at {p}");
        Assert.True(MathF.Abs(p.X) < 0.05f, $"pushed sideways to {p}");
    }
}
