/*
 * Checks which collider pairs PhysicsWorld counts as touching and which enter, stay and exit
 * callbacks follow. A typical test builds a scene with the PhysicsKit helpers, steps the host, and
 * compares the lines its Recorders wrote, so the step number and the order of the lines are both
 * part of the expectation. Others ask the world directly through AreTouching, ContactCount,
 * OverlapSphere or Raycast. Contacts are worked out during a step, so a change made between steps
 * shows up only after the next one.
 */
using System.Numerics;
using Isleherd.Engine.Physics;
using static Isleherd.Engine.Tests.Physics.PhysicsKit;

namespace Isleherd.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_volume_passing_through_gets_enter_then_a_stay_per_step_then_exit_on_both_sides()
    {
        // Movement is applied before contacts are worked out in the same step: the walker reaches
        // x = -1 in step 2 and its enter is dated 2. Steps 6 and 7 check that nothing follows the
        // exit.
        using var host = Host();
        var log = LogFor(host);
        host.LoadScene(s =>
        {
            Sphere(Object(s, "Zone", Vector3.Zero, log), 1f);
            var walker = Object(s, "Walker", new Vector3(-3, 0, 0), log);
            Sphere(walker, 0.5f, trigger: false);
            // One metre per step: x = -2, -1, 0, 1, 2, 3 after steps 1..6; contact while |x| <= 1.5.
            walker.AddComponent<Mover>().Velocity = new Vector3(1f / Step, 0, 0);
        });
        host.Step(7);

        Assert.Equal(new[]
        {
            "2 Zone enter Walker", "2 Walker enter Zone",
            "3 Zone stay Walker", "3 Walker stay Zone",
            "4 Zone stay Walker", "4 Walker stay Zone",
            "5 Zone exit Walker", "5 Walker exit Zone",
        }, log.Lines);
    }

    /// <summary>
    /// Each row builds objects named A and B close to the limit of contact. A 2 m box turned 45°
    /// reaches sqrt(2) = 1.41 m along X, past the sphere's edge at 1.8 - 0.5 = 1.3, while unturned
    /// it reaches 1. Capsule height includes the round ends: height 3 and radius 0.5 put the upper
    /// cap's centre at Y = 1, so the sphere at Y = 1.4 is 0.98 m away and the one at 1.6 is 1.08 m,
    /// against radii summing to 1. A parent scale of 2 doubles a 0.5 radius to 1, enough to span
    /// 1.4 m.
    /// </summary>
    public static TheoryData<string, Action<Scene>, bool> ShapePairs => new()
    {
        { "spheres just touching", s => { Sphere(Object(s, "A", Vector3.Zero), 0.5f); Sphere(Object(s, "B", new(0.99f, 0, 0)), 0.5f); }, true },
        { "spheres just apart", s => { Sphere(Object(s, "A", Vector3.Zero), 0.5f); Sphere(Object(s, "B", new(1.01f, 0, 0)), 0.5f); }, false },
        { "sphere near a box face", s => { Box(Object(s, "A", Vector3.Zero), new(2, 2, 2)); Sphere(Object(s, "B", new(1.4f, 0, 0)), 0.5f); }, true },
        { "sphere off a box face", s => { Box(Object(s, "A", Vector3.Zero), new(2, 2, 2)); Sphere(Object(s, "B", new(1.6f, 0, 0)), 0.5f); }, false },
        { "sphere off a box, box turned to reach it with a corner", s => { var a = Object(s, "A", Vector3.Zero); a.Transform.EulerAngles = new(0, 45, 0); Box(a, new(2, 2, 2)); Sphere(Object(s, "B", new(1.8f, 0, 0)), 0.5f); }, true },
        { "sphere near a box face, unturned", s => { Box(Object(s, "A", Vector3.Zero), new(2, 2, 2)); Sphere(Object(s, "B", new(1.8f, 0, 0)), 0.5f); }, false },
        { "sphere over the end of a standing capsule", s => { Capsule(Object(s, "A", new(0.9f, 0, 0)), 0.5f, 3f); Sphere(Object(s, "B", new(0, 1.4f, 0)), 0.5f); }, true },
        { "sphere above the end of a standing capsule", s => { Capsule(Object(s, "A", new(0.9f, 0, 0)), 0.5f, 3f); Sphere(Object(s, "B", new(0, 1.6f, 0)), 0.5f); }, false },
        { "capsule along X reaching into a box", s => { Box(Object(s, "A", Vector3.Zero), new(2, 2, 2)); Capsule(Object(s, "B", new(2.2f, 0, 0)), 0.5f, 4f, CapsuleAxis.X); }, true },
        { "capsule along Z beside a box", s => { Box(Object(s, "A", Vector3.Zero), new(2, 2, 2)); Capsule(Object(s, "B", new(2.2f, 0, 0)), 0.5f, 4f, CapsuleAxis.Z); }, false },
        { "capsule lying across a box top", s => { Box(Object(s, "A", Vector3.Zero), new(2, 2, 2)); Capsule(Object(s, "B", new(0, 1.4f, 0)), 0.5f, 4f, CapsuleAxis.X); }, true },
        { "crossed capsules", s => { Capsule(Object(s, "A", Vector3.Zero), 0.2f, 4f, CapsuleAxis.X); Capsule(Object(s, "B", new(0, 0, 0.3f)), 0.2f, 4f, CapsuleAxis.Y); }, true },
        { "parallel capsules apart", s => { Capsule(Object(s, "A", Vector3.Zero), 0.2f, 4f); Capsule(Object(s, "B", new(0.5f, 0, 0)), 0.2f, 4f); }, false },
        { "boxes apart", s => { Box(Object(s, "A", Vector3.Zero), Vector3.One); Box(Object(s, "B", new(1.05f, 0, 0)), Vector3.One); }, false },
        { "boxes apart, one turned so its edge reaches", s => { Box(Object(s, "A", Vector3.Zero), Vector3.One); var b = Object(s, "B", new(1.05f, 0, 0)); b.Transform.EulerAngles = new(0, 45, 0); Box(b, Vector3.One); }, true },
        { "boxes turned on different axes, edge to edge apart", s => { var a = Object(s, "A", Vector3.Zero); a.Transform.EulerAngles = new(0, 0, 45); Box(a, Vector3.One); var b = Object(s, "B", new(1.3f, 0, 0)); b.Transform.EulerAngles = new(45, 0, 0); Box(b, Vector3.One); }, false },
        { "boxes turned on different axes, edge to edge touching", s => { var a = Object(s, "A", Vector3.Zero); a.Transform.EulerAngles = new(0, 0, 45); Box(a, Vector3.One); var b = Object(s, "B", new(1.15f, 0, 0)); b.Transform.EulerAngles = new(45, 0, 0); Box(b, Vector3.One); }, true },
        { "sphere grown by its parent's scale", s => { var p = Object(s, "P", new(1.4f, 0, 0)); p.Transform.LocalScale = new(2, 2, 2); Sphere(Object(s, "A", new(1.4f, 0, 0), parent: p.Transform), 0.5f); Sphere(Object(s, "B", Vector3.Zero), 0.5f); }, true },
        { "box offset by its centre", s => { var a = Box(Object(s, "A", Vector3.Zero), Vector3.One); a.Center = new(0, 0, 3); Sphere(Object(s, "B", new(0, 0, 3.9f)), 0.5f); }, true },
        { "flattened box (scale zero on Y) under a sphere", s => { var a = Object(s, "A", Vector3.Zero); a.Transform.LocalScale = new(1, 0, 1); Box(a, new(2, 2, 2)); Sphere(Object(s, "B", new(0, 0.4f, 0)), 0.5f); }, true },
    };

    /// <summary>
    /// The colliders are looked up by the object names A and B, so every row must use them.
    /// AreTouching is read after one step, and the row's name is the failure message, because the
    /// row's delegate says little in a test report.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapePairs))]
    public void Shapes_touch_exactly_when_their_volumes_overlap(string name, Action<Scene> build, bool touching)
    {
        using var host = Host();
        host.LoadScene(build);
        host.Step();
        var world = World(host);
        var a = host.Find("A")!.GetComponent<Collider>()!;
        var b = host.Find("B")!.GetComponent<Collider>()!;
        Assert.True(touching == world.AreTouching(a, b), name);
    }

    /// <summary>
    /// The spheres sit 0.5 m apart with radii of 1, so they overlap deeply and the trigger flags
    /// alone decide the result. Two solids report nothing, and one trigger is enough to inform both
    /// objects.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void A_contact_needs_at_least_one_trigger(bool aTrigger, bool bTrigger, bool reported)
    {
        using var host = Host();
        var log = LogFor(host);
        host.LoadScene(s =>
        {
            Sphere(Object(s, "A", Vector3.Zero, log), 1f, aTrigger);
            Sphere(Object(s, "B", new(0.5f, 0, 0), log), 1f, bTrigger);
        });
        host.Step();
        Assert.Equal(reported ? new[] { "1 A enter B", "1 B enter A" } : Array.Empty<string>(), log.Lines);
    }

    /// <summary>
    /// Covers three ways to take a volume out of play: its object, its collider, or a parent of its
    /// object. Being switched off ends a contact silently, unlike moving away or changing layer,
    /// which sends an exit.
    /// </summary>
    [Theory]
    [InlineData("object", true)]
    [InlineData("object", false)]
    [InlineData("collider", true)]
    [InlineData("collider", false)]
    [InlineData("parent", true)]
    [InlineData("parent", false)]
    public void Switching_off_inside_a_volume_sends_no_exit_and_switching_on_again_sends_a_new_enter(string what, bool stepWhileOff)
    {
        using var host = Host();
        var log = LogFor(host);
        GameObject walker = null!, holder = null!;
        Collider body = null!;
        host.LoadScene(s =>
        {
            Sphere(Object(s, "Zone", Vector3.Zero, log), 2f);
            holder = Object(s, "Holder", Vector3.Zero);
            walker = Object(s, "Walker", new(1, 0, 0), log, holder.Transform);
            body = Sphere(walker, 0.5f, trigger: false);
        });
        // Step 1 logs two enter lines and step 2 two stay lines, which is why the checks below
        // skip four.
        host.Step(2);
        Action<bool> set = what switch
        {
            "object" => on => walker.SetActive(on),
            "collider" => on => body.Enabled = on,
            _ => on => holder.SetActive(on),
        };

        set(false);
        // Without this call the walker is off and on again between two steps, so no step sees it
        // off. The contact must still start afresh with an enter, not go on with a stay.
        if (stepWhileOff) host.Step(3);
        set(true);
        host.Step();

        // Two steps have run. Three more while off make the next one step 6; otherwise it is step
        // 3.
        var after = stepWhileOff ? 6 : 3;
        Assert.DoesNotContain(log.Lines, l => l.Contains("exit"));
        Assert.Equal(new[] { $"{after} Zone enter Walker", $"{after} Walker enter Zone" }, log.Lines.Skip(4));
        host.Step();
        Assert.Equal(new[] { $"{after + 1} Zone stay Walker", $"{after + 1} Walker stay Zone" }, log.Lines.Skip(6));
    }

    [Fact]
    public void Each_volume_of_an_object_has_its_own_contacts_and_they_never_touch_each_other()
    {
        using var host = Host();
        var log = LogFor(host);
        host.LoadScene(s =>
        {
            var ring = Object(s, "Ring", Vector3.Zero, log);
            ring.GetComponent<Recorder>()!.LogStays = false;
            // Both volumes carry the object's name, so the labels are what tells them apart in the
            // walker's lines. The ring's own lines read the same for either volume.
            log.Labels[Sphere(ring, 1f)] = "inner";
            log.Labels[Sphere(ring, 3f)] = "outer";
            var walker = Object(s, "Walker", new(-5, 0, 0), log);
            walker.GetComponent<Recorder>()!.LogStays = false;
            Sphere(walker, 0.5f, trigger: false);
            walker.AddComponent<Mover>().Velocity = new Vector3(1f / Step, 0, 0);
        });
        host.Step(10);

        // x after step k is k - 5: outer reach 3.5, inner reach 1.5.
        Assert.Equal(new[]
        {
            "2 Ring enter Walker", "2 Walker enter outer",
            "4 Ring enter Walker", "4 Walker enter inner",
            "7 Ring exit Walker", "7 Walker exit inner",
            "9 Ring exit Walker", "9 Walker exit outer",
        }, log.Lines);
        // The inner and outer triggers overlap throughout, so a pair made of one object's own
        // volumes would still be counted here.
        Assert.Equal(0, World(host).ContactCount);
    }

    /// <summary>
    /// A and B sit on the first two layers, and the pair offA, offB is switched off. The last row
    /// switches off 0 with 31 but meets as 31 with 0, so the matrix must be symmetric. The rows on
    /// layer 3 show that a layer can ignore itself and that switching off 3 with 4 leaves 3 with 3
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(0, 6, 0, 6, false)]
    [InlineData(0, 6, 6, 7, true)]
    [InlineData(3, 3, 3, 3, false)]
    [InlineData(3, 3, 3, 4, true)]
    [InlineData(31, 0, 0, 31, false)]
    public void The_layer_matrix_decides_which_layers_meet(int layerA, int layerB, int offA, int offB, bool reported)
    {
        using var host = Host();
        var log = LogFor(host);
        host.LoadScene(s =>
        {
            s.GetSystem<PhysicsWorld>().SetLayerCollision(offA, offB, false);
            var a = Object(s, "A", Vector3.Zero, log);
            a.Layer = layerA;
            Sphere(a, 1f);
            var b = Object(s, "B", Vector3.Zero, log);
            b.Layer = layerB;
            Box(b, Vector3.One, trigger: false);
        });
        host.Step();
        // One contact gives two lines, one from each object.
        Assert.Equal(reported ? 2 : 0, log.Lines.Count);
    }

    /// <summary>
    /// The tile starts on a layer that meets the wall, moves to 6, which does not meet 7, and comes
    /// back. The objects themselves stay put, so the exit and the second enter come from the layer
    /// alone.
    /// </summary>
    [Fact]
    public void A_layer_change_takes_effect_on_the_next_step()
    {
        using var host = Host();
        var log = LogFor(host);
        GameObject tile = null!;
        host.LoadScene(s =>
        {
            s.GetSystem<PhysicsWorld>().SetLayerCollision(6, 7, false);
            var wall = Object(s, "Wall", Vector3.Zero, log);
            wall.Layer = 7;
            wall.GetComponent<Recorder>()!.LogStays = false;
            Box(wall, new(4, 1, 0.2f));
            tile = Object(s, "Tile", new(0, 0, 0.5f));
            Box(tile, new(2, 0.2f, 2), trigger: false);
        });
        host.Step();
        tile.Layer = 6;
        // Setting the layer sends nothing by itself; the exit appears only after the next step.
        Assert.Equal(new[] { "1 Wall enter Tile" }, log.Lines);
        host.Step();
        tile.Layer = 0;
        host.Step();
        Assert.Equal(new[] { "1 Wall enter Tile", "2 Wall exit Tile", "3 Wall enter Tile" }, log.Lines);
    }

    /// <summary>
    /// The balls lie within 0.59 m of one another with radii of 1, so any two active ones touch.
    /// The contact set goes from 45 pairs to 1770 and down to 10, which would show entries lost
    /// while its storage grows or shrinks.
    /// </summary>
    [Fact]
    public void Contact_sets_that_grow_and_shrink_step_by_step_are_tracked_in_full()
    {
        using var host = Host();
        var crowd = new List<GameObject>();
        host.LoadScene(s =>
        {
            for (var i = 0; i < 60; i++)
            {
                var go = Object(s, "Ball" + i, new(i * 0.01f, 0, 0));
                Sphere(go, 1f);
                go.AddComponent<Counter>();
                if (i >= 10) go.SetActive(false);
                crowd.Add(go);
            }
        });
        var world = World(host);
        int Entered() => crowd.Sum(g => g.GetComponent<Counter>()!.Enters);
        int Inside() => crowd.Sum(g => g.GetComponent<Counter>()!.Enters - g.GetComponent<Counter>()!.Exits);

        host.Step();
        // Ten active balls make 10 * 9 / 2 = 45 pairs.
        Assert.Equal(45, world.ContactCount);
        foreach (var g in crowd) g.SetActive(true);
        host.Step();
        Assert.Equal(60 * 59 / 2, world.ContactCount);
        // Each of the 1770 pairs has sent one enter to both sides, 3540 in total. Switching on a
        // ball that was already on must not send a second enter, or the sum would be higher.
        Assert.Equal(60 * 59, Entered());
        // Ball i moves by 10 + 3i, so the moved balls end 3.01 m apart, more than the 2 m at which
        // they touch. The last five stay together and make 5 * 4 / 2 = 10 pairs.
        for (var i = 0; i < 55; i++) crowd[i].Transform.Position += new Vector3(10 + i * 3, 0, 0);
        host.Step();
        Assert.Equal(10, world.ContactCount);
        // Enters minus exits is the number of contacts a ball believes it is in. Ten pairs seen
        // from both sides give 20, so a missing exit would leave the sum too high.
        Assert.Equal(2 * 10, Inside());
        host.Step();
        Assert.Equal(10, world.ContactCount);
    }

    /// <summary>
    /// Counts enters and exits for one ball, so that their difference can be checked against the
    /// world's own contact count.
    /// </summary>
    private sealed class Counter : Component, ITriggerHandler
    {
        public int Enters, Exits;
        public void OnTriggerEnter(Collider other) => Enters++;
        public void OnTriggerExit(Collider other) => Exits++;
    }

    /// <summary>
    /// C, A and B are created in that order but lie at x = 8, -3 and 0, so sorting by position or
    /// by name would give another sequence. Only the zone has a recorder, hence one line per
    /// contact.
    /// </summary>
    [Fact]
    public void Contacts_are_sent_in_registration_order_whatever_the_positions()
    {
        using var host = Host();
        var log = LogFor(host);
        host.LoadScene(s =>
        {
            var zone = Object(s, "Zone", Vector3.Zero, log);
            Sphere(zone, 10f);
            foreach (var (name, x) in new[] { ("C", 8f), ("A", -3f), ("B", 0f) })
                Sphere(Object(s, name, new(x, 0, 0)), 0.5f, trigger: false);
        });
        host.Step();
        Assert.Equal(new[] { "1 Zone enter C", "1 Zone enter A", "1 Zone enter B" }, log.Lines);
    }

    [Fact]
    public void A_handler_that_switches_its_own_object_off_gets_no_further_events_and_neither_side_sees_the_rest()
    {
        using var host = Host();
        var log = LogFor(host);
        host.LoadScene(s =>
        {
            var wall = Object(s, "Wall", Vector3.Zero, log);
            Box(wall, new(10, 1, 1));
            // Holds distinct objects, so that two contacts with the same tile would not count as
            // two tiles.
            var touching = new List<GameObject>();
            // Like a wall segment that vanishes as soon as two things touch it.
            wall.GetComponent<Recorder>()!.OnEnter = (self, other) =>
            {
                if (!touching.Contains(other.GameObject)) touching.Add(other.GameObject);
                if (touching.Count > 1) self.GameObject.SetActive(false);
            };
            // The tiles lie at x = -2, 0 and 2, all within the wall's 10 m length, so all three
            // pairs are found in the same step.
            for (var i = 1; i <= 3; i++) Box(Object(s, "Tile" + i, new(i * 2 - 4, 0, 0), log), Vector3.One, trigger: false);
        });
        host.Step(3);

        // The wall's reaction to Tile2 switches it off halfway through delivery. From then on
        // Tile2 does not hear of the enter the wall has just logged, Tile3's contact is not sent
        // to either side, and Tile1 gets no exit.
        Assert.Equal(new[] { "1 Wall enter Tile1", "1 Tile1 enter Wall", "1 Wall enter Tile2" }, log.Lines);
        Assert.False(host.Scene.Roots[0].ActiveSelf);
        Assert.Equal(0, World(host).ContactCount);
    }

    /// <summary>
    /// Contacts found in a step are delivered as found. Moving the walker away inside the zone's
    /// handler does not cancel the walker's own enter in step 1; its exit follows in step 2, ahead
    /// of the enter for the object switched on meanwhile.
    /// </summary>
    [Fact]
    public void Volumes_switched_on_or_moved_by_a_handler_count_from_the_next_step()
    {
        using var host = Host();
        var log = LogFor(host);
        GameObject walker = null!, spawned = null!;
        host.LoadScene(s =>
        {
            var zone = Object(s, "Zone", Vector3.Zero, log);
            Sphere(zone, 2f);
            spawned = Object(s, "Spawned", Vector3.Zero, log);
            Sphere(spawned, 0.5f);
            spawned.SetActive(false);
            walker = Object(s, "Walker", new(1, 0, 0), log);
            Sphere(walker, 0.5f, trigger: false);
            zone.GetComponent<Recorder>()!.OnEnter = (_, other) =>
            {
                // The zone also enters Spawned in step 2; without this guard that event would run
                // the reaction again.
                if (other.GameObject != walker) return;
                spawned.SetActive(true);
                walker.Transform.Position = new Vector3(50, 0, 0);
            };
            zone.GetComponent<Recorder>()!.LogStays = false;
            spawned.GetComponent<Recorder>()!.LogStays = false;
        });
        host.Step(2);

        Assert.Equal(new[]
        {
            "1 Zone enter Walker", "1 Walker enter Zone",
            "2 Zone exit Walker", "2 Walker exit Zone",
            "2 Zone enter Spawned", "2 Spawned enter Zone",
        }, log.Lines);
    }

    /// <summary>
    /// The thrower is added before the recorder on the same object, so its exception comes up while
    /// a later handler there and the other object's handler are still waiting. Both must still get
    /// their enter.
    /// </summary>
    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_hear()
    {
        using var host = Host();
        var log = LogFor(host);
        host.LoadScene(s =>
        {
            var zone = Object(s, "Zone", Vector3.Zero);
            zone.AddComponent<Thrower>();
            zone.AddComponent<Recorder>().Log = log;
            Sphere(zone, 1f);
            Sphere(Object(s, "Walker", Vector3.Zero, log), 0.5f);
        });
        host.Step();
        Assert.Equal(new[] { "1 Zone enter Walker", "1 Walker enter Zone" }, log.Lines);
    }

    [Fact]
    public void Handlers_added_or_removed_at_run_time_hear_from_the_next_step()
    {
        using var host = Host();
        var log = LogFor(host);
        GameObject zone = null!;
        host.LoadScene(s =>
        {
            zone = Object(s, "Zone", Vector3.Zero);
            Sphere(zone, 1f);
            Sphere(Object(s, "Walker", Vector3.Zero), 0.5f);
        });
        host.Step();
        // The contact began in step 1, before this recorder existed, so its first event is a stay
        // in step 2 and not a late enter.
        var recorder = zone.AddComponent<Recorder>();
        recorder.Log = log;
        host.Step();
        // The contact still holds in step 3, so a handler that was still registered would log a
        // second stay.
        zone.RemoveComponent(recorder);
        host.Step();
        Assert.Equal(new[] { "2 Zone stay Walker" }, log.Lines);
    }

    /// <summary>
    /// Fails on enter, to show that an exception from one handler does not keep the event from the
    /// rest.
    /// </summary>
    private sealed class Thrower : Component, ITriggerHandler
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Compares the world's contacts with a plain test of every pair, for cells smaller than,
    /// similar to and larger than most volumes. The fixed seed gives the three cell sizes the same
    /// layout, so the result must not depend on the cell size.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    [InlineData(16f)]
    public void The_broad_phase_finds_exactly_the_pairs_a_test_of_every_pair_finds(float cellSize)
    {
        using var host = Host();
        var rng = new Random(7);
        var colliders = new List<Collider>();
        // Gives a value from lo up to hi. Calls draw from one generator in sequence, so adding,
        // removing or reordering a call changes the rest of the layout.
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        host.LoadScene(s =>
        {
            s.GetSystem<PhysicsWorld>().CellSize = cellSize;
            for (var i = 0; i < 400; i++)
            {
                var go = Object(s, "V" + i, new(R(-100, 100), R(-1, 1), R(-100, 100)));
                go.Transform.EulerAngles = new(R(0, 360), R(0, 360), R(0, 360));
                go.Layer = i % 3;
                // Of every ten objects six are spheres, two capsules and two boxes. With i % 50 ==
                // 9, eight boxes measure 120 by 90 m and so span a great many cells.
                var kind = i % 10;
                Collider c = kind switch
                {
                    < 6 => Sphere(go, R(0.2f, 3f), trigger: i % 4 != 0),
                    < 8 => Capsule(go, R(0.2f, 1f), R(1f, 8f), (CapsuleAxis)(i % 3), trigger: i % 4 != 0),
                    _ => Box(go, i % 50 == 9 ? new(120, 2, 90) : new(R(0.5f, 10f), R(0.5f, 3f), R(0.5f, 10f)), trigger: i % 4 != 0),
                };
                // A second volume on some objects puts overlapping pairs into the scene that must
                // be left out because they share an object. It brings the total to 458 colliders,
                // or 104,653 pairs.
                if (i % 7 == 0) Sphere(go, R(0.5f, 2f));
                colliders.AddRange(go.GetComponents<Collider>());
            }
            s.GetSystem<PhysicsWorld>().SetLayerCollision(1, 2, false);
        });
        var world = World(host);
        for (var round = 0; round < 3; round++)
        {
            host.Step();
            var expected = 0;
            for (var i = 0; i < colliders.Count; i++)
                for (var j = i + 1; j < colliders.Count; j++)
                {
                    Collider a = colliders[i], b = colliders[j];
                    // A pair counts if it has a trigger, belongs to two objects, sits on layers
                    // that meet, and overlaps by exact shape. The cheap checks come first, so the
                    // shape test runs only for pairs that pass them.
                    var meet = (a.IsTrigger || b.IsTrigger) && a.GameObject != b.GameObject
                               && world.GetLayerCollision(a.GameObject.Layer, b.GameObject.Layer)
                               && ShapeMath.Overlaps(a.Shape, b.Shape);
                    if (meet) expected++;
                    Assert.True(meet == world.AreTouching(a, b), $"{a} / {b} in round {round}");
                }
            // The loop has matched each known pair, so a differing total would point to contacts
            // stored twice or counted for something else.
            Assert.Equal(expected, world.ContactCount);
            // Keeps the comparison from passing on a scene with hardly any contacts.
            Assert.True(expected > 50);
            // Volumes move only after the comparison, because AreTouching answers for the last
            // step. An object with two colliders is moved twice, which does no harm as the shapes
            // are read again in the next round.
            foreach (var c in colliders) c.Transform.Position += new Vector3(R(-3, 3), 0, R(-3, 3));
        }
    }

    /// <summary>
    /// Near begins 0.5 m from the origin and the wall's face 1.5 m, both within 1.6, while Far
    /// begins at 4.5 m. No step has run, so the query must work straight after loading. Results
    /// come in creation order.
    /// </summary>
    [Fact]
    public void Overlap_sphere_lists_the_volumes_it_meets_on_the_masked_layers()
    {
        using var host = Host();
        host.LoadScene(s =>
        {
            Sphere(Object(s, "Near", new(1, 0, 0)), 0.5f);
            Box(Object(s, "Wall", new(0, 0, 2)), Vector3.One, trigger: false);
            var other = Object(s, "OtherLayer", new(-1, 0, 0));
            other.Layer = 5;
            Sphere(other, 0.5f);
            Sphere(Object(s, "Far", new(5, 0, 0)), 0.5f);
        });
        var world = World(host);
        // The null entry shows that the query clears the list before filling it; otherwise the
        // names read below would fail on it.
        var found = new List<Collider> { null! };
        Assert.Equal(3, world.OverlapSphere(Vector3.Zero, 1.6f, found));
        Assert.Equal(new[] { "Near", "Wall", "OtherLayer" }, found.Select(c => c.Name));
        // The inverted mask selects the layers other than 5.
        world.OverlapSphere(Vector3.Zero, 1.6f, found, ~PhysicsWorld.MaskOf(5));
        Assert.Equal(new[] { "Near", "Wall" }, found.Select(c => c.Name));
        world.OverlapSphere(Vector3.Zero, 1.6f, found, includeTriggers: false);
        Assert.Equal(new[] { "Wall" }, found.Select(c => c.Name));
    }

    /// <summary>
    /// The first ray runs through the trigger at x = 2 and stops at the post, 3.5 - 0.25 = 3.25 m
    /// away, although the wall was created earlier. As above, no step is needed before the query.
    /// </summary>
    [Fact]
    public void A_ray_stops_at_the_nearest_solid_and_passes_through_triggers()
    {
        using var host = Host();
        host.LoadScene(s =>
        {
            Sphere(Object(s, "Trigger", new(2, 0, 0)), 0.5f);
            Box(Object(s, "Wall", new(5, 0, 0)), new(1, 4, 4), trigger: false);
            Capsule(Object(s, "Post", new(3.5f, 0, 0)), 0.25f, 2f, trigger: false);
            Sphere(Object(s, "Ball", new(8, 0, 0)), 1f, trigger: false);
        });
        var world = World(host);
        Assert.True(world.Raycast(new(0, 0, 0), Vector3.UnitX, out var hit));
        Assert.Equal("Post", hit.Collider.Name);
        Assert.Equal(3.25f, hit.Distance, 3);
        // At Y = 1.5 the ray clears the post, whose top is at 1, and meets the wall, which reaches
        // up to 2. The wall's near face is at 5 - 0.5 = 4.5.
        Assert.True(world.Raycast(new(0, 1.5f, 0), Vector3.UnitX, out hit));
        Assert.Equal("Wall", hit.Collider.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
        // The limit of 4 m ends the ray before the wall at 4.5 m, so this is a miss, not a hit cut
        // short.
        Assert.False(world.Raycast(new(0, 1.5f, 0), Vector3.UnitX, out _, maxDistance: 4f));
        // The ray falls from Y = 5 to the top of the ball at Y = 1, which gives a distance of 4.
        Assert.True(world.Raycast(new(8, 5, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Ball", hit.Collider.Name);
        Assert.Equal(4f, hit.Distance, 3);
    }
}
