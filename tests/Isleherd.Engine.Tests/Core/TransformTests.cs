/*
 * Covers transforms (placement through parents, reparenting, Euler conversion, look-at, sibling
 * order and version numbers), together with scene queries and templates that build object trees.
 * The tests work on real objects in a scene hosted by HeadlessHost and read world values back
 * straight after a change, with no frame stepped in between. Positions and directions that pass
 * through rotation are compared with Near, which allows for rounding.
 */
using System.Numerics;
using Isleherd.Engine;

namespace Isleherd.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The tolerance applies to the distance between the two points, so errors on the three axes
    /// count together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_composes_through_parents_and_reparenting_keeps_it_when_asked()
    {
        using var host = new HeadlessHost();
        GameObject parent = null!, child = null!, other = null!;
        host.LoadScene(s =>
        {
            parent = s.CreateObject("P");
            parent.Transform.Position = new Vector3(10, 0, 0);
            parent.Transform.EulerAngles = new Vector3(0, 90, 0);
            parent.Transform.LocalScale = new Vector3(2, 2, 2);
            child = s.CreateObject("C", parent.Transform);
            child.Transform.LocalPosition = new Vector3(0, 0, 1);
            other = s.CreateObject("O");
            other.Transform.Position = new Vector3(0, 5, 0);
        });
        // Yaw 90 turns forward (+Z) to +X; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        // The other object sits at (0, 5, 0) without rotation or scale, so keeping the world
        // position (12, 0, 0) requires the local position (12, -5, 0).
        child.Transform.SetParent(other.Transform, worldPositionStays: true);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(12, -5, 0), child.Transform.LocalPosition);

        // Here the local numbers are kept instead, so the child's world position jumps with its
        // new parent.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(12, -5, 0), child.Transform.LocalPosition);

        // The child is under the parent again after the call above, so this would close a loop in
        // the hierarchy and must be refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
        child.Transform.DetachFromParent();
        Assert.Null(child.Transform.Parent);
        // With no parent left, the object has to be listed among the scene's roots.
        Assert.Contains(child, host.Scene.Roots);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(0, 270, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        // The rotations are compared, not the angles, because different Euler triples can describe
        // the same rotation and ToEuler may return another one than it was given.
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        Assert.True(MathUtil.Angle(q, back) < 0.05f, $"{MathUtil.ToEuler(q)}");
    }

    [Fact]
    public void Look_at_turns_forward_towards_the_target_and_queries_find_by_name_tag_and_type()
    {
        using var host = new HeadlessHost();
        GameObject a = null!;
        host.LoadScene(s =>
        {
            a = s.CreateObject("Player");
            a.Tag = "Player";
            var hidden = s.CreateObject("Hidden", a.Transform);
            hidden.AddComponent<Host>();
            // Created first and then hidden, so each query below has an inactive candidate ahead
            // of the active one.
            hidden.SetActive(false);
            s.CreateObject("N_Grass", a.Transform).AddComponent<Host>();
        });
        // The player stands at the origin, so a target at (-3, 0, 0) lies straight along -X.
        a.Transform.LookAt(new Vector3(-3, 0, 0));
        Near(-Vector3.UnitX, a.Transform.Forward);

        Assert.Same(a, host.Scene.FindWithTag("Player"));
        Assert.Null(host.Scene.Find("Hidden"));
        Assert.NotNull(host.Scene.Find("N_Grass"));
        Assert.Single(host.Scene.FindObjectsOfType<Host>());
        Assert.Equal(2, host.Scene.FindObjectsOfType<Host>(includeInactive: true).Count);
        // The value is non-null only if the search returned the Host on the inactive child, so
        // this checks that hidden children are passed over.
        Assert.Null(a.GetComponentInChildren<Host>()?.GameObject.Name == "Hidden" ? a : null);
        Assert.Equal("N_Grass", a.Transform.GetChild(1).GameObject.Name);
        // Hidden was created first and holds index 0; the move puts N_Grass there.
        a.Transform.GetChild(1).SetAsFirstSibling();
        Assert.Equal("N_Grass", a.Transform.GetChild(0).GameObject.Name);
    }

    [Fact]
    public void A_template_builds_a_fresh_tree_whose_inner_references_point_into_the_copy()
    {
        using var host = new HeadlessHost();
        GameObject sceneTarget = null!;
        host.LoadScene(s => sceneTarget = s.CreateObject("Barn"));
        // The factory runs anew for each Create, so root and cap are new objects every time, while
        // sceneTarget is captured from outside and shared by all copies.
        var template = new Template("Bottle", (scene, parent) =>
        {
            var root = scene.CreateObject("Bottle", parent);
            var cap = scene.CreateObject("Cap", root.Transform);
            var link = root.AddComponent<Link>();
            link.Inner = cap;
            link.Outer = sceneTarget;
            return root;
        });
        var holder = host.Scene.CreateObject("Stack");
        var a = template.Create(host.Scene, holder.Transform);
        var b = template.Create(host.Scene, holder.Transform, new Vector3(1, 2, 3), Quaternion.Identity);
        var la = a.GetComponent<Link>()!;
        var lb = b.GetComponent<Link>()!;
        Assert.NotSame(la.Inner, lb.Inner);
        Assert.Same(a, la.Inner!.Transform.Parent!.GameObject);
        Assert.Same(sceneTarget, lb.Outer);
        // The holder is at the origin, unrotated and unscaled, so the position passed in comes out
        // the same in world space.
        Assert.Equal(new Vector3(1, 2, 3), b.Transform.Position);
        Assert.Equal(2, holder.Transform.ChildCount);
        Assert.True(la.WasAwoken); // a copy made during play gets its hooks at once
    }

    private sealed class Link : Component
    {
        public GameObject? Inner, Outer;
        public bool WasAwoken;
        protected override void Awake() => WasAwoken = true;
    }

    [Fact]
    public void A_version_changes_with_every_move_above_it_and_never_comes_back()
    {
        using var host = new HeadlessHost();
        // The builder is empty; the objects are added to the live scene afterwards.
        var scene = host.LoadScene(_ => { });
        var a = scene.CreateObject("a").Transform;
        var b = scene.CreateObject("b").Transform;
        var child = scene.CreateObject("child", a).Transform;
        var grandchild = scene.CreateObject("grandchild", child).Transform;
        // Holds every version the grandchild has had, starting with its first, so a reused number
        // is caught however long ago it was seen.
        var seen = new HashSet<int> { grandchild.Version };

        void Expect(bool changes, Action change)
        {
            var before = grandchild.Version;
            change();
            // Add returns false for a number already in the set, so one check covers both a
            // version that did not change and one that came back.
            if (changes) Assert.True(seen.Add(grandchild.Version), $"version {grandchild.Version} came back");
            else Assert.Equal(before, grandchild.Version);
        }

        Expect(true, () => a.Position = new Vector3(1, 0, 0));
        Expect(true, () => child.LocalRotation = Quaternion.CreateFromYawPitchRoll(1f, 0, 0));
        // b is not above the grandchild yet, so moving it must leave the version alone. After the
        // reparenting below, a change to b does count.
        Expect(false, () => b.Position = new Vector3(0, 5, 0));
        Expect(true, () => child.SetParent(b));
        Expect(true, () => b.LocalScale = new Vector3(2f));
        // The chain returns to a parent it had before. The version must still be new, or a value
        // cached under the earlier number would look current.
        Expect(true, () => child.SetParent(a));
        Expect(true, () => child.SetParent(null));
        Expect(true, () => child.SetParent(a));
        Expect(true, () => grandchild.SetPositionAndRotation(new Vector3(3, 0, 0), Quaternion.Identity));

        // The world placement follows the chain after all of it.
        Near(new Vector3(3, 0, 0), grandchild.Position);
        a.Position = new Vector3(10, 0, 0);
        // a moves from x = 1 to x = 10 and has no rotation or scale, so the grandchild is carried
        // 9 along: 3 + 9 = 12.
        Assert.Equal(12f, grandchild.Position.X, 4);
    }
}
