/*
 * Checks how a CharacterController moves among colliders: where it stops, how it slides, how it
 * leaves an overlap, and what it does about height and triggers. Most tests get a host and a
 * walker from Setup, call Move by hand without running a step, and compare the end position with
 * one worked out from the wall faces and the walker's radius. The gravity and trigger tests also
 * run the host, because falling and contact reports come from its steps.
 */
using System.Numerics;
using Isleherd.Engine.Physics;
using static Isleherd.Engine.Tests.Physics.PhysicsKit;

namespace Isleherd.Engine.Tests.Physics;

public class CharacterControllerTests
{
    private const float R = 0.5f;

    /// <summary>A walker with its feet at <paramref name="at"/>, a 2 m capsule of radius 0.5 standing on them.</summary>
    private static CharacterController Walker(Scene s, Vector3 at)
    {
        // The capsule's centre sits 1 m above the object, half its height, so Transform.Position
        // is the point between the feet and the body spans Y 0 to 2.
        var go = Object(s, "Walker", at);
        var cc = go.AddComponent<CharacterController>();
        cc.Radius = R;
        cc.Height = 2f;
        cc.Center = new Vector3(0, 1, 0);
        return cc;
    }

    private static BoxCollider Wall(Scene s, string name, Vector3 center, Vector3 size, bool trigger = false, int layer = 0)
    {
        var go = Object(s, name, center);
        go.Layer = layer;
        return Box(go, size, trigger);
    }

    /// <summary>
    /// Obstacles and layer settings from build are in place before the walker is created. The host
    /// is handed over undisposed, so the calling test must dispose it.
    /// </summary>
    private static (HeadlessHost, CharacterController) Setup(Vector3 start, Action<Scene> build)
    {
        var host = Host();
        CharacterController cc = null!;
        host.LoadScene(s =>
        {
            build(s);
            cc = Walker(s, start);
        });
        return (host, cc);
    }

    [Fact]
    public void Walking_into_a_wall_at_an_angle_slides_along_it()
    {
        // The wall's near face is at Z = 2.25 - 0.25 = 2, so the walker's centre must stop at 2 -
        // 0.5 = 1.5 while X still gets its full 3 m.
        var (host, cc) = Setup(Vector3.Zero, s => Wall(s, "Wall", new(0, 1, 2.25f), new(20, 2, 0.5f)));
        using var _ = host;
        var flags = cc.Move(new Vector3(3, 0, 3));

        var p = cc.Transform.Position;
        Assert.Equal(CollisionFlags.Sides, flags);
        Assert.InRange(p.Z, 2f - R - 0.01f, 2f - R + 0.001f);
        Assert.InRange(p.X, 2.95f, 3.001f);
        Assert.Equal(0f, p.Y);
    }

    [Fact]
    public void A_corner_of_two_walls_stops_the_walker_against_both()
    {
        var (host, cc) = Setup(Vector3.Zero, s =>
        {
            Wall(s, "North", new(0, 1, 2.25f), new(20, 2, 0.5f));
            Wall(s, "East", new(2.25f, 1, 0), new(0.5f, 2, 20));
        });
        using var _ = host;
        // Ten moves ask for 10 m in X and 13 m in Z, far more than the 1.5 m free on either axis,
        // so the walker keeps pressing into the corner. Sliding off one wall must not push it into
        // the other.
        for (var i = 0; i < 10; i++) cc.Move(new Vector3(1, 0, 1.3f));

        var p = cc.Transform.Position;
        Assert.InRange(p.X, 1.5f - 0.01f, 1.5f + 0.001f);
        Assert.InRange(p.Z, 1.5f - 0.01f, 1.5f + 0.001f);
        Assert.True(cc.CollisionFlags.HasFlag(CollisionFlags.Sides));
    }

    [Theory]
    [InlineData(2.6f, 0f)]
    [InlineData(10f, 0f)]
    [InlineData(1000f, 0f)]
    [InlineData(10f, 0.3f)]
    [InlineData(1000f, 0.9f)]
    public void A_thin_wall_is_never_skipped_however_long_the_step(float distance, float sideways)
    {
        // The near face is at X = 2.99, so the centre must stop near 2.49. A check of the end
        // position alone would miss the wall after a 10 m step. The 5000 m length keeps the
        // slanted 1000 m step, which drifts about 670 m in Z, from passing the wall's end.
        var (host, cc) = Setup(Vector3.Zero, s => Wall(s, "Thin", new(3, 1, 0), new(0.02f, 2, 5000)));
        using var _ = host;
        var dir = Vector3.Normalize(new Vector3(1, 0, sideways));
        var flags = cc.Move(dir * distance);

        Assert.Equal(CollisionFlags.Sides, flags);
        Assert.InRange(cc.Transform.Position.X, 3f - 0.01f - R - 0.01f, 3f - 0.01f - R + 0.001f);
    }

    [Theory]
    [InlineData(2.7f, 2.5f)]    // radius sunk 0.2 into the face
    [InlineData(3.2f, 2.5f)]    // centre just inside, the near face is closer
    [InlineData(4.9f, 5.5f)]    // centre near the far face: out that side
    public void A_walker_starting_inside_a_wall_is_pushed_out_through_the_nearest_face(float startX, float endX)
    {
        // The wall fills X 3 to 5. From 3.2 the near face is 0.2 away and the far one 1.8, so the
        // walker leaves at 3 - 0.5 = 2.5; from 4.9 the far face is 0.1 away, so it leaves at 5.5.
        var (host, cc) = Setup(new(startX, 0, 0), s => Wall(s, "Wall", new(4, 1, 0), new(2, 2, 10)));
        using var _ = host;
        // A zero move still resolves overlap, so the change in position comes from the push alone.
        cc.Move(Vector3.Zero);
        Assert.Equal(endX, cc.Transform.Position.X, 2);
    }

    [Theory]
    [InlineData(false, 0, false, true)]
    [InlineData(true, 0, false, false)]
    [InlineData(false, 6, false, true)]
    [InlineData(false, 6, true, false)]
    public void Only_solids_on_layers_that_meet_the_walker_block_it(bool trigger, int wallLayer, bool layerOff, bool blocked)
    {
        var (host, cc) = Setup(Vector3.Zero, s =>
        {
            // The walker's layer is left unset and the matrix entry used is 0 against 6, so only
            // the wall on layer 6 is let through by it.
            if (layerOff) s.GetSystem<PhysicsWorld>().SetLayerCollision(0, 6, false);
            Wall(s, "Wall", new(3, 1, 0), new(1, 2, 10), trigger, wallLayer);
        });
        using var _ = host;
        cc.Move(new Vector3(6, 0, 0));
        // The near face is at 2.5, which stops a blocked walker at 2; an unblocked one covers the
        // full 6 m.
        Assert.Equal(blocked ? 2f : 6f, cc.Transform.Position.X, 3);
    }

    [Fact]
    public void A_standing_capsule_deflects_the_walker_around_it_without_letting_it_in()
    {
        // Starting 0.3 m off the silo's axis gives the slide a side to choose. Head-on at Z = 0
        // there would be no sideways part to carry the walker round.
        var (host, cc) = Setup(new(0, 0, 0.3f), s => Capsule(Object(s, "Silo", new(3, 1, 0)), 1f, 4f, trigger: false));
        using var _ = host;
        var collided = false;
        for (var i = 0; i < 80; i++)
        {
            collided |= cc.Move(new Vector3(0.1f, 0, 0)) != CollisionFlags.None;
            var p = cc.Transform.Position;
            // Both bodies stand upright, so the distance in the XZ plane is enough: 1 + 0.5 m,
            // less 0.01 m of tolerance.
            Assert.True(Vector2.Distance(new(p.X, p.Z), new(3, 0)) >= 1f + R - 0.01f, $"inside the silo at step {i}: {p}");
        }
        Assert.True(collided);
        Assert.True(cc.Transform.Position.Z > 1f);
    }

    [Fact]
    public void Without_gravity_the_height_is_kept_and_a_floor_under_the_feet_does_not_block()
    {
        // The floor's top is at -0.4 + 0.5 = 0.1, so the feet start 0.1 m inside it. The move must
        // neither report a hit nor lift the walker, and the 3 m asked for in Y is dropped.
        var (host, cc) = Setup(Vector3.Zero, s => Wall(s, "Floor", new(0, -0.4f, 0), new(50, 1, 50)));
        using var _ = host;
        var flags = cc.Move(new Vector3(5, 3, 0));
        Assert.Equal(CollisionFlags.None, flags);
        Assert.Equal(new Vector3(5, 0, 0), cc.Transform.Position);
    }

    [Fact]
    public void With_gravity_the_walker_falls_onto_a_floor_and_stands_on_it()
    {
        using var host = Host();
        CharacterController cc = null!;
        host.LoadScene(s =>
        {
            Wall(s, "Floor", new(0, -0.5f, 0), new(50, 1, 50));
            cc = Walker(s, new(0, 3, 0));
            cc.UseGravity = true;
            cc.GameObject.AddComponent<Walk>().Velocity = new Vector3(1, 0, 0);
        });
        // Two seconds at 1 m/s should give X near 2, counting the time spent in the air; the
        // floor's top is at Y = 0.
        host.Advance(2f);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, -0.01f, 0.01f);
        Assert.InRange(cc.Transform.Position.X, 1.9f, 2.1f);
    }

    /// <summary>
    /// Drives the walker once per fixed step through SimpleMove. It needs a CharacterController on
    /// the same object, as the lookup result is used without a null check.
    /// </summary>
    private sealed class Walk : Component, IFixedUpdatable
    {
        public Vector3 Velocity;
        public void FixedUpdate() => GetComponent<CharacterController>()!.SimpleMove(Velocity);
    }

    [Fact]
    public void The_walker_body_sets_off_trigger_volumes_and_is_not_blocked_by_its_own_children()
    {
        using var host = Host();
        var log = LogFor(host);
        CharacterController cc = null!;
        host.LoadScene(s =>
        {
            // At X = 4.5 the walker's axis is sqrt(0.5² + 1.2²) = 1.3 m from the gate's centre,
            // inside the combined radii of 1.5. The crate's nearest side is 1.6 m away in Z,
            // beyond the gate's radius of 1, so only the walker enters.
            Sphere(Object(s, "Gate", new(5, 1, 1.2f), log), 1f);
            cc = Walker(s, Vector3.Zero);
            // Something solid carried on the walker's back.
            Box(Object(s, "Crate", new(0, 1, -0.6f), parent: cc.Transform), new(0.4f, 0.4f, 0.4f), trigger: false);
        });
        cc.Move(new Vector3(4.5f, 0, 0));
        host.Step();
        Assert.Equal(4.5f, cc.Transform.Position.X, 3);
        Assert.Equal(new[] { "1 Gate enter Walker" }, log.Lines);
    }
}
