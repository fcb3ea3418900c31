/*
 * Checks the physics world against a brute-force model over 90 rounds in a seeded random scene.
 * Each round steps once, works out from the shapes, layers and flags which pairs should touch, and
 * compares that with AreTouching, ContactCount and the logged events. Only then does it change the
 * scene, so a change is judged by the next round's step. The pairs of the last round and the
 * colliders just switched off are carried over, to tell enters, stays and exits apart.
 */
using System.Numerics;
using Isleherd.Engine.Physics;
using static Isleherd.Engine.Tests.Physics.PhysicsKit;

namespace Isleherd.Engine.Tests.Physics;

/// <summary>
/// The contacts of a world where most volumes stand still and a few move, stop, move again, switch off
/// and on, change layer, trigger flag or size, under moving parents, with a layer rule and the cell size
/// changed on the way: at every step the pairs and the events are exactly what a test of every pair says.
/// </summary>
public class StillVolumesTests
{
    [Theory]
    [InlineData(2f, 11)]
    [InlineData(4f, 12)]
    public void Volumes_that_stand_still_and_then_move_keep_exactly_the_contacts_of_a_test_of_every_pair(float cellSize, int seed)
    {
        using var host = Host();
        var log = LogFor(host);
        // Every draw comes from this one generator, so adding, removing or reordering a draw
        // changes the whole scenario after it.
        var rng = new Random(seed);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var colliders = new List<Collider>();
        var parents = new List<GameObject>();
        host.LoadScene(s =>
        {
            s.GetSystem<PhysicsWorld>().CellSize = cellSize;
            for (var p = 0; p < 4; p++) parents.Add(Object(s, "P" + p, new(R(-20, 20), 0, R(-20, 20))));
            for (var i = 0; i < 260; i++)
            {
                var go = Object(s, "V" + i, new(R(-25, 25), R(-1, 1), R(-25, 25)), log, i % 13 == 0 ? parents[i % 4].Transform : null);
                go.Transform.EulerAngles = new(0, R(0, 360), 0);
                go.Layer = i % 3;
                // Of every ten, six are spheres, two capsules and two boxes, and every fourth main
                // shape is solid. The boxes at 9, 59, 109 and so on are wider than the 50-unit
                // field, so they span a great many cells.
                Collider c = (i % 10) switch
                {
                    < 6 => Sphere(go, R(0.3f, 2.5f), trigger: i % 4 != 0),
                    < 8 => Capsule(go, R(0.2f, 1f), R(1f, 5f), (CapsuleAxis)(i % 3), trigger: i % 4 != 0),
                    _ => Box(go, i % 50 == 9 ? new(70, 2, 60) : new(R(0.5f, 8f), R(0.5f, 3f), R(0.5f, 8f)), trigger: i % 4 != 0),
                };
                // A second collider on one object makes pairs that must never touch, and lets one
                // object meet another twice.
                if (i % 7 == 0) Sphere(go, R(0.5f, 2f));
                colliders.AddRange(go.GetComponents<Collider>());
            }
            s.GetSystem<PhysicsWorld>().SetLayerCollision(1, 2, false);
        });
        var world = World(host);
        // A few walkers move nearly every step; the rest stand still, now and then one takes a step.
        var walkers = colliders.Where((_, k) => k % 23 == 0).Select(c => c.Transform).Distinct().ToList();
        var off = new List<Collider>();
        var before = new HashSet<(Collider, Collider)>();
        var switchedOff = new HashSet<Collider>();
        var expectedTouching = 0;
        for (var round = 0; round < 90; round++)
        {
            // Also drops anything logged by the changes at the end of the last round, leaving only
            // what this step raises.
            log.Lines.Clear();
            host.Step();
            var now = new HashSet<(Collider, Collider)>();
            var expected = new List<string>();
            for (var i = 0; i < colliders.Count; i++)
                for (var j = i + 1; j < colliders.Count; j++)
                {
                    Collider a = colliders[i], b = colliders[j];
                    var meet = a.IsRegistered && b.IsRegistered && (a.IsTrigger || b.IsTrigger) && a.GameObject != b.GameObject
                               && world.GetLayerCollision(a.GameObject.Layer, b.GameObject.Layer)
                               && ShapeMath.Overlaps(a.Shape, b.Shape);
                    Assert.True(meet == world.AreTouching(a, b), $"{a} / {b} in round {round}");
                    var was = before.Contains((a, b));
                    if (meet) now.Add((a, b));
                    // A pair parted because one side was just switched off expects no exit from
                    // this step; one parted by movement, layer or flag does.
                    var kind = meet ? (was ? "stay" : "enter") : was && !switchedOff.Contains(a) && !switchedOff.Contains(b) ? "exit" : null;
                    if (kind == null) continue;
                    expected.Add($"{a.Name} {kind} {b.Name}");
                    expected.Add($"{b.Name} {kind} {a.Name}");
                }
            Assert.Equal(now.Count, world.ContactCount);
            // Cuts the leading step number and sorts, as order is not under test. Lists keep
            // repeats: two colliders of V0 entering V5 must give the same line twice.
            Assert.Equal(expected.Order(StringComparer.Ordinal), log.Lines.Select(l => l[(l.IndexOf(' ') + 1)..]).Order(StringComparer.Ordinal));
            expectedTouching += now.Count;
            before = now;
            switchedOff.Clear();

            foreach (var w in walkers) if (rng.NextDouble() < 0.8) w.Position += new Vector3(R(-1, 1), 0, R(-1, 1));
            for (var k = 0; k < 3; k++) colliders[rng.Next(colliders.Count)].Transform.Position += new Vector3(R(-2, 2), 0, R(-2, 2));
            // Children move here without their own transforms being written.
            if (round % 9 == 4) parents[rng.Next(parents.Count)].Transform.Position += new Vector3(R(-3, 3), 0, R(-3, 3));
            if (round % 7 == 3)
            {
                var c = colliders[rng.Next(colliders.Count)];
                // Off after round 3, back after round 6: the steps of rounds 4, 5 and 6 run
                // without it.
                if (c.Enabled) { c.Enabled = false; off.Add(c); switchedOff.Add(c); }
            }
            if (round % 7 == 6 && off.Count > 0) { off[0].Enabled = true; off.RemoveAt(0); }
            if (round % 11 == 5) colliders[rng.Next(colliders.Count)].GameObject.Layer = rng.Next(3);
            if (round % 13 == 8) { var c = colliders[rng.Next(colliders.Count)]; c.IsTrigger = !c.IsTrigger; }
            if (round % 17 == 10 && colliders[rng.Next(colliders.Count)] is SphereCollider grown) grown.Radius += 1f;
            if (round == 45) world.SetLayerCollision(0, 1, false);
            // The expected pairs do not depend on the cell size, so this must alter no contact.
            if (round == 60) world.CellSize = cellSize * 2;
        }
        // Guards against an empty pass: the run must average more than 20 contacts a step.
        Assert.True(expectedTouching > 90 * 20, $"only {expectedTouching} contacts over the run");
    }
}
