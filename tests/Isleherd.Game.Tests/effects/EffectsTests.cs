/*
 * Checks moving scenery and the navigation rebuild in tiny scenes built in code, stepped by a
 * headless host at 0.1 s a frame. The fish tests follow a body along waypoints by counting frames,
 * the tree tests compare rotations with a sine of the host's clock or check the ranges of the
 * drawn values, and the last one clicks a tool and watches the mesh version. Components act as the
 * host steps, so each test loads its scene and steps it before reading results.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using ZelkGames;

namespace Isleherd.Game.Tests.Effects;

public sealed class EffectsTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 11, frameTime: 0.1f);

    public void Dispose() => _host.Dispose();

    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

    [Fact]
    public void A_fish_swims_to_the_second_waypoint_first_then_round_the_loop_a_leg_in_a_third_of_its_duration()
    {
        // The start lies off the loop, so no waypoint is noted before the body has swum there;
        // halfway from (-3, 0, 3) to b is (1.5, 0, 1.5).
        Vector3 a = new(0, 0, 0), b = new(6, 0, 0), c = new(6, 0, 6), start = new(-3, 0, 3);
        Transform swimmer = null!;
        _host.LoadScene(s =>
        {
            var path = s.CreateObject("Path");
            foreach (var (name, at) in new[] { ("A", a), ("B", b), ("C", c) })
                s.CreateObject(name, path.Transform).Transform.Position = at;
            var fish = s.CreateObject("Fish");
            swimmer = s.CreateObject("Body", fish.Transform).Transform;
            swimmer.Position = start;
            fish.AddComponent(new Fish { path = path.Transform, duration = 9f });
        });

        var arrivals = new List<(string At, int Frame)>();
        var halfway = false;
        // Three waypoints share 9 s, so a leg takes 3 s or 30 frames. Halfway falls on frame 16,
        // which puts the arrivals near frames 31, 61, 91 and 121, inside the 125 stepped here.
        for (var frame = 1; frame <= 125; frame++)
        {
            _host.Step();
            if (frame == 16) halfway = Near(swimmer.Position, (start + b) / 2f);
            // A waypoint is noted when it differs from the last one noted, so a body still near it
            // a frame later is not counted twice.
            foreach (var (name, at) in new[] { ("A", a), ("B", b), ("C", c) })
                if (Near(swimmer.Position, at) && (arrivals.Count == 0 || arrivals[^1].At != name)) arrivals.Add((name, frame));
            if (frame > 1 && arrivals.Count > 0 && arrivals[^1].At == "C" && arrivals[^1].Frame == frame)
            {
                // Facing the leg it has just swum, from B to C.
                Assert.True(Vector3.Dot(swimmer.Forward, Vector3.Normalize(c - b)) > 0.999f);
            }
        }

        Assert.True(halfway, "the first leg starts where the swimmer stood");
        Assert.Equal(["B", "C", "A", "B"], arrivals.Select(x => x.At));
        // Pairs each arrival with the one after it; four arrivals give three legs, and the odd
        // first leg from the start is left out.
        var legs = arrivals.Zip(arrivals.Skip(1), (x, y) => y.Frame - x.Frame);
        Assert.All(legs, frames => Assert.Equal(30, frames));
    }

    [Fact]
    public void A_fish_shown_again_goes_on_towards_its_next_waypoint()
    {
        Fish fish = null!;
        _host.LoadScene(s =>
        {
            var path = s.CreateObject("Path");
            for (var i = 0; i < 4; i++) s.CreateObject($"P{i}", path.Transform).Transform.Position = new Vector3(i * 4, 0, 0);
            fish = s.CreateObject("Fish").AddComponent(new Fish { path = path.Transform, duration = 8f });
            s.CreateObject("Body", fish.Transform);
        });
        // Four waypoints share 8 s, so a leg takes 2 s and 3 s ends in the middle of the second.
        _host.Advance(3f); // one leg done, on the way to the second
        var next = fish.point;
        fish.GameObject.SetActive(false);
        fish.GameObject.SetActive(true);
        _host.Step(2);
        // Hiding and showing must move the point on by exactly one; the modulo covers the step
        // from waypoint 3 back to 0.
        Assert.Equal((next + 1) % 4, fish.point);
    }

    /// <summary>
    /// The swinger goes on the parent and takes its children as trees. It is added after them, with
    /// its settings already filled in by the caller.
    /// </summary>
    private (Transform A, Transform B) Trees(TreeSwinger swinger)
    {
        Transform a = null!, b = null!;
        _host.LoadScene(s =>
        {
            var grove = s.CreateObject("Grove");
            a = s.CreateObject("Tree", grove.Transform).Transform;
            b = s.CreateObject("Tree", grove.Transform).Transform;
            b.Position = new Vector3(5, 0, 0);
            b.LocalEulerAngles = new Vector3(0, 77, 0); // replaced by the sway
            grove.AddComponent(swinger);
        });
        return (a, b);
    }

    /// <summary>
    /// A quaternion and its negative stand for the same rotation, so the sign of the dot product is
    /// dropped.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"{expected} != {actual}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Trees_without_spread_sway_exactly_with_the_base_values_and_in_step(bool ySway)
    {
        var swinger = new TreeSwinger { swingSpeedX = 2f, swingMaxAngleX = 10f, swingSpeedY = 1.3f, swingMaxAngleY = 6f, direction = 30f, enableYAxisSwinging = ySway };
        var (a, b) = Trees(swinger);
        for (var i = 0; i < 12; i++)
        {
            _host.Step();
            var t = _host.Time.Time;
            // The angle is the maximum times the sine of host time times speed. With the y sway
            // on, the yaw swings around 0 and the direction of 30 plays no part; with it off, the
            // yaw stays at 30.
            var expected = MathUtil.FromEuler(10f * MathF.Sin(t * 2f), ySway ? 6f * MathF.Sin(t * 1.3f) : 30f, 0f);
            SameRotation(expected, a.Rotation);
            SameRotation(expected, b.Rotation);
        }
        Assert.Equal(2, swinger.trees.Count);
    }

    [Fact]
    public void Each_tree_draws_its_own_sway_within_the_spreads()
    {
        var swinger = new TreeSwinger
        {
            swingSpeedX = 2f, swingSpeedRandomnessX = 0.5f, swingMaxAngleX = 10f, swingMaxAngleRandomnessX = 3f,
            direction = 30f, directionRandomness = 20f,
        };
        Trees(swinger);
        _host.Step();
        // The spread reaches to both sides of the base: 2 ± 0.5 for speed, 10 ± 3 for angle, 30 ±
        // 20 for direction. The y speed has neither base nor spread here, so it must stay 0.
        var (first, second) = (swinger.trees[0], swinger.trees[1]);
        Assert.NotEqual(first.speedX, second.speedX);
        Assert.All(swinger.trees, tree =>
        {
            Assert.InRange(tree.speedX, 1.5f, 2.5f);
            Assert.InRange(tree.maxAngleX, 7f, 13f);
            Assert.InRange(tree.direction, 10f, 50f);
            Assert.Equal(0f, tree.speedY);
        });
    }

    [Fact]
    public void The_rebuild_tool_rebuilds_the_navigation_once_per_listed_surface()
    {
        asdasd tool = null!;
        _host.LoadScene(s =>
        {
            var one = s.CreateObject("Ground 1").AddComponent(new NavMeshSurface { Outline = NavMeshSurface.Rectangle(4, 4) });
            var two = s.CreateObject("Ground 2").AddComponent(new NavMeshSurface { Outline = NavMeshSurface.Rectangle(4, 4) });
            two.Transform.Position = new Vector3(4, 0, 0);
            tool = s.CreateObject("Rebuild").AddComponent(new asdasd { surfaces = [one, two] });
        });
        _host.Step();
        var nav = _host.Scene.GetSystem<NavigationWorld>();
        // Read after a step, so that what loading the scene did to the version is not counted as
        // the tool's work.
        var before = nav.MeshVersion;
        tool.Click();
        Assert.Equal(before + 2, nav.MeshVersion);
        // The point at x = 5 lies beyond the first ground, so it proves that the moved second one
        // is in the mesh.
        Assert.True(nav.IsOnMesh(new Vector3(5, 0, 0)));
    }
}
