/*
 * Pins the order in which component hooks run as scenes load, frames step, objects are switched on
 * and off, and components or whole scenes go away. Most tests build a scene in the LoadScene
 * callback, hand its recorders one shared journal list, act on the host, then compare the journal
 * with the exact "label.Hook" strings expected. The journal is cleared between phases so that an
 * assertion sees just the hooks of the step before it. Update, LateUpdate and FixedUpdate are
 * journalled only when RecordFrames is set, so tests that leave it off see creation, enable, start
 * and teardown alone.
 */
using Isleherd.Engine;

namespace Isleherd.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Scene_load_runs_creation_and_enable_per_component_in_hierarchy_order_then_starts()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        host.LoadScene(s =>
        {
            var a = s.CreateObject("A");
            a.AddRecorder(j, "a1");
            a.AddRecorder(j, "a2");
            var child = s.CreateObject("A/child", a.Transform);
            child.AddRecorder(j, "c");
            var b = s.CreateObject("B");
            b.AddRecorder(j, "b");
            Assert.Empty(j); // nothing runs while the builder builds
        });
        // Each component gets Awake and OnEnable as a pair before the next one wakes, so a2 may
        // rely on a1 being enabled already, but not the other way round.
        Assert.Equal(new[] { "a1.Awake", "a1.OnEnable", "a2.Awake", "a2.OnEnable", "c.Awake", "c.OnEnable", "b.Awake", "b.OnEnable" }, j);
        j.Clear();
        // Start is not part of the load: it waits for the first frame, when every component in the
        // scene is awake.
        host.Step();
        Assert.Equal(new[] { "a1.Start", "a2.Start", "c.Start", "b.Start" }, j);
    }

    private sealed class LeavesAtOnce : Recorder
    {
        protected override void Awake()
        {
            base.Awake();
            // The removal happens inside the component's own Awake, so its object's components
            // change while the load is still waking them.
            GameObject.RemoveComponent(this);
        }
    }

    [Fact]
    public void A_component_that_removes_itself_as_it_wakes_leaves_the_next_one_on_its_object_its_hooks()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        host.LoadScene(s =>
        {
            var a = s.CreateObject("A");
            a.AddComponent(new LeavesAtOnce { Journal = j, Label = "gone" });
            a.AddRecorder(j, "next");
        });
        // "gone" was never enabled, so it gets OnDestroy with no OnDisable before it. "next" must
        // still get both hooks even though its neighbour vanished in the middle of the pass.
        Assert.Equal(new[] { "gone.Awake", "gone.OnDestroy", "next.Awake", "next.OnEnable" }, j);
    }

    [Fact]
    public void Inactive_objects_are_created_when_first_activated_and_started_before_their_first_update()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        GameObject hidden = null!;
        host.LoadScene(s =>
        {
            hidden = s.CreateObject("Hidden");
            // Switched off before the recorder is added, so the load finds the object inactive and
            // holds back even Awake.
            hidden.SetActive(false);
            hidden.AddRecorder(j, "h").RecordFrames = true;
        });
        host.Step(3);
        // RecordFrames is on, so an empty journal proves that three frames brought neither
        // creation hooks nor frame hooks.
        Assert.Empty(j);

        hidden.SetActive(true);
        Assert.Equal(new[] { "h.Awake", "h.OnEnable" }, j);
        j.Clear();
        host.Step();
        // FixedUpdate may be journalled in this frame too, so only Start's first place and the
        // presence of Update are pinned, not the whole list.
        Assert.Equal("h.Start", j[0]);
        Assert.Contains("h.Update", j);

        j.Clear();
        hidden.SetActive(false);
        hidden.SetActive(true);
        Assert.Equal(new[] { "h.OnDisable", "h.OnEnable" }, j); // no second Awake or Start
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_whole_subtree_and_activation_restores_it()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        GameObject parent = null!, child = null!, grandChild = null!;
        host.LoadScene(s =>
        {
            parent = s.CreateObject("P");
            parent.AddRecorder(j, "p");
            child = s.CreateObject("C", parent.Transform);
            child.AddRecorder(j, "c");
            grandChild = s.CreateObject("G", child.Transform);
            grandChild.AddRecorder(j, "g");
        });
        host.Step();
        j.Clear();

        parent.SetActive(false);
        // The parent is disabled before its descendants, top down, just as they were enabled.
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable", "g.OnDisable" }, j);
        Assert.False(grandChild.ActiveInHierarchy);
        // ActiveSelf is the object's own switch and stays on; ActiveInHierarchy also needs every
        // ancestor to be on.
        Assert.True(grandChild.ActiveSelf);

        j.Clear();
        child.SetActive(false); // hidden under a hidden parent: no hooks
        parent.SetActive(true);
        // The child's own switch is now off, so turning the parent back on stops there: the
        // grandchild stays hidden although its own switch was never touched.
        Assert.Equal(new[] { "p.OnEnable" }, j);
        Assert.False(grandChild.ActiveInHierarchy);
    }

    [Fact]
    public void Frame_phases_run_in_order_and_objects_created_during_play_start_before_their_next_update()
    {
        // With a frame of 0.02 seconds each step here holds exactly one FixedUpdate, which lets
        // the lists below be compared whole. Another length could change that count.
        using var host = new HeadlessHost(frameTime: 0.02f);
        var j = new List<string>();
        Scene scene = null!;
        host.LoadScene(s =>
        {
            scene = s;
            var r = s.CreateObject("R").AddRecorder(j, "r");
            r.RecordFrames = true;
        });
        j.Clear();
        host.Step();
        Assert.Equal(new[] { "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, j);

        j.Clear();
        // The scene is live, so Awake and OnEnable run inside this call. RecordFrames can still be
        // set afterwards because frame hooks wait for the next step.
        var late = scene.CreateObject("Late").AddRecorder(j, "n");
        late.RecordFrames = true;
        Assert.Equal(new[] { "n.Awake", "n.OnEnable" }, j);
        j.Clear();
        host.Step();
        // A phase runs for all objects before the next phase begins, and the late object takes its
        // turn after r in each one. Its Start comes ahead of every phase of the frame.
        Assert.Equal(new[] { "n.Start", "r.FixedUpdate", "n.FixedUpdate", "r.Update", "n.Update", "r.LateUpdate", "n.LateUpdate" }, j);
    }

    [Fact]
    public void Disabled_component_gets_no_updates_and_starts_only_once_enabled()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        Recorder r = null!;
        host.LoadScene(s =>
        {
            r = s.CreateObject("R").AddRecorder(j, "r");
            r.RecordFrames = true;
            // Disabled while the scene is still being built. The object itself is active, so Awake
            // still runs, but OnEnable and Start wait for the component to be enabled.
            r.Enabled = false;
        });
        Assert.Equal(new[] { "r.Awake" }, j);
        host.Step(2);
        Assert.Equal(new[] { "r.Awake" }, j);
        r.Enabled = true;
        host.Step();
        // The number of fixed steps depends on the frame time, so those entries are filtered out
        // before the order is compared.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, j.Where(x => !x.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Removing_a_component_runs_disable_then_destroy_and_unloading_frees_everything()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        Recorder a = null!;
        host.LoadScene(s =>
        {
            var go = s.CreateObject("X");
            a = go.AddRecorder(j, "a");
            go.AddRecorder(j, "b");
        });
        host.Step();
        j.Clear();
        a.GameObject.RemoveComponent(a);
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, j);
        // Recorder b is still on the object, so GetComponent may rightly return it. The condition
        // yields a non-null value only if the removed a is found.
        Assert.Null(a.GameObject.GetComponent<Recorder>() == a ? a : null);

        j.Clear();
        // Held so the replaced scene can be inspected after the host has moved on to the new one.
        var old = host.Scene;
        host.LoadScene(s => s.CreateObject("Empty"));
        // Only b is torn down here; a had its OnDestroy on removal and must not get a second one.
        Assert.Equal(new[] { "b.OnDisable", "b.OnDestroy" }, j);
        Assert.False(old.IsLoaded);
        Assert.Empty(old.Roots);
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_frame_goes_on()
    {
        var capture = new CaptureSink();
        // Sinks are registered on the static Log, so the finally block takes this one off again
        // even when an assertion fails; otherwise it would go on collecting messages from later
        // tests.
        Log.AddSink(capture);
        try
        {
            using var host = new HeadlessHost();
            var j = new List<string>();
            host.LoadScene(s =>
            {
                s.CreateObject("Bad").AddComponent<Throwing>();
                s.CreateObject("Good").AddRecorder(j, "g").RecordFrames = true;
            });
            host.Step(2);
            // Bad throws in both frames, yet Good is updated once in each: the failure stops
            // neither the rest of the frame nor the next one.
            Assert.Equal(2, j.Count(x => x == "g.Update"));
            Assert.True(capture.Contains("Bad (Throwing) Update failed"));
        }
        finally { Log.RemoveSink(capture); }
    }

    [Fact]
    public void Scene_load_requested_during_a_frame_applies_at_its_end()
    {
        var catalog = new SceneCatalog()
            .Add("First", s => s.CreateObject("Loader").AddComponent<LoadNext>())
            .Add("Second", s => s.CreateObject("Marker"));
        using var host = new HeadlessHost(scenes: catalog);
        // Called between frames, a load applies at once, so "First" is current before any step.
        host.LoadScene(0);
        Assert.Equal("First", host.Scene.Name);
        // LoadNext asks for scene 1 from its Update. The frame finishes with the old scene, and
        // the swap is done by the time Step returns.
        host.Step();
        Assert.Equal("Second", host.Scene.Name);
        Assert.Equal(1, host.Scene.BuildIndex);
        Assert.NotNull(host.Find("Marker"));
    }

    private sealed class Throwing : Component, IUpdatable
    {
        public void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class LoadNext : Component, IUpdatable
    {
        public void Update() => Scene.Loop.LoadScene(1);
    }
}
