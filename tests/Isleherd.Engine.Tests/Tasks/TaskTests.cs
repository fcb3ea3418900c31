/*
 * Exercises tasks: iterators of Wait that a component starts with StartTask and the host's loop
 * steps once a frame. Start gives each test a host with 0.1 s frames and an owner component, and
 * the test then steps the host by hand. The bodies are local iterators that count or log, so the
 * tests can pin down the frame on which a wait ends, the order of tasks within a frame, and the
 * status a task ends with. Delayed calls made with Invoke are covered at the end.
 */
using Isleherd.Engine;

namespace Isleherd.Engine.Tests.Tasks;

public class TaskTests
{
    /// <summary>
    /// The caller owns the host and must dispose it. It comes back inside a tuple, so each test
    /// does that with a separate using declaration.
    /// </summary>
    private static (HeadlessHost host, Host owner) Start(float frameTime = 0.1f)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        Host owner = null!;
        host.LoadScene(s => owner = s.CreateObject("Owner").AddComponent<Host>());
        return (host, owner);
    }

    [Fact]
    public void A_task_runs_at_once_up_to_its_first_wait()
    {
        var (host, owner) = Start();
        using var _ = host;
        var counter = 0;
        IEnumerator<Wait?> Body() { counter++; yield return null; counter++; }
        var task = owner.StartTask(Body());
        // No frame has run yet: StartTask itself ran the body up to its first yield.
        Assert.Equal(1, counter);
        host.Step();
        Assert.Equal(2, counter);
        // The step that runs the body past its last yield also completes the task; no further
        // frame is needed.
        Assert.Equal(TaskStatus.Completed, task.Status);
    }

    [Theory]
    [InlineData(0.0f, 1)]  // zero seconds: the next frame
    [InlineData(0.25f, 3)] // 0.1 s frames: resumes on the third frame
    [InlineData(1.0f, 10)]
    public void Game_time_waits_resume_on_the_first_frame_past_their_end(float seconds, int framesToResume)
    {
        var (host, owner) = Start();
        using var _ = host;
        var done = false;
        IEnumerator<Wait?> Body() { yield return Wait.Seconds(seconds); done = true; }
        owner.StartTask(Body());
        // For 0.25 s this runs two frames, 0.2 s, and the third passes the end at 0.3 s. For zero
        // seconds it runs none, which shows that such a wait still gives up the current frame.
        host.Step(framesToResume - 1);
        Assert.False(done);
        host.Step();
        Assert.True(done);
    }

    [Fact]
    public void Game_time_waits_follow_the_time_scale_and_real_time_waits_do_not()
    {
        var (host, owner) = Start();
        using var _ = host;
        host.Time.TimeScale = 0.5f;
        bool game = false, real = false;
        IEnumerator<Wait?> Game() { yield return Wait.Seconds(1f); game = true; }
        IEnumerator<Wait?> Real() { yield return Wait.RealSeconds(1f); real = true; }
        owner.StartTask(Game());
        owner.StartTask(Real());
        host.Step(10); // 1 s of real time, 0.5 s of game time
        Assert.True(real);
        Assert.False(game);
        // Twenty frames at half speed add up to the 1 s of game time the first task waits for.
        host.Step(10);
        Assert.True(game);
    }

    [Fact]
    public void A_reused_wait_object_times_each_yield_from_its_own_moment()
    {
        var (host, owner) = Start();
        using var _ = host;
        // The same object is yielded three times. If it kept the due time of its first use, the
        // later waits would be over almost at once instead of lasting five frames each.
        var wait = Wait.Seconds(0.5f);
        var stamps = new List<float>();
        IEnumerator<Wait?> Body()
        {
            for (var i = 0; i < 3; i++) { yield return wait; stamps.Add(host.Time.Time); }
        }
        owner.StartTask(Body());
        host.Step(20);
        Assert.Equal(3, stamps.Count);
        // The last argument is the number of decimal places compared, which absorbs float rounding
        // in the summed frame times.
        Assert.Equal(0.5f, stamps[1] - stamps[0], 3);
        Assert.Equal(0.5f, stamps[2] - stamps[1], 3);
    }

    [Fact]
    public void Until_while_and_waiting_for_another_task()
    {
        var (host, owner) = Start();
        using var _ = host;
        var flag = false;
        var log = new List<string>();
        IEnumerator<Wait?> Inner() { yield return Wait.Until(() => flag); log.Add("inner"); }
        var inner = owner.StartTask(Inner());
        IEnumerator<Wait?> Outer() { yield return Wait.For(inner); log.Add("outer"); yield return Wait.While(() => flag); log.Add("cleared"); }
        owner.StartTask(Outer());
        // With the flag down the inner task stays waiting, and the outer one waits on it, so
        // neither logs.
        host.Step(3);
        Assert.Empty(log);
        flag = true;
        // One frame is enough for both: inner was started first, so it is stepped first and has
        // ended by the time outer's wait on it is looked at. Outer then stops at its While,
        // because the flag is still up.
        host.Step();
        Assert.Equal(new[] { "inner", "outer" }, log);
        flag = false;
        host.Step();
        Assert.Equal(new[] { "inner", "outer", "cleared" }, log);
    }

    [Fact]
    public void A_nested_iterator_runs_inside_the_task_and_the_parent_goes_on_after_it()
    {
        var (host, owner) = Start();
        using var _ = host;
        var log = new List<string>();
        IEnumerator<Wait?> Child() { log.Add("child 1"); yield return null; log.Add("child 2"); }
        // Wait.Run starts the child within the same step, and the parent resumes in the frame the
        // child ends, so nesting costs no extra frame at either end.
        IEnumerator<Wait?> Parent() { log.Add("parent 1"); yield return Wait.Run(Child()); log.Add("parent 2"); }
        owner.StartTask(Parent());
        Assert.Equal(new[] { "parent 1", "child 1" }, log);
        host.Step();
        Assert.Equal(new[] { "parent 1", "child 1", "child 2", "parent 2" }, log);
    }

    [Fact]
    public void A_task_started_again_on_its_ended_handle_runs_as_a_new_one_would_in_its_new_turn()
    {
        var (host, owner) = Start();
        using var _ = host;
        var log = new List<string>();
        // Logs once at the start and once after each yield, so a body given n frames leaves n + 1
        // entries.
        IEnumerator<Wait?> Body(string name, int frames) { log.Add(name); for (var i = 0; i < frames; i++) { yield return null; log.Add(name); } }
        var kept = owner.StartTask(Body("a", 1), "a");
        var running = owner.StartTask(Body("b", 3), "b");
        // With no frames to wait for, this task ends inside StartTask. Below it is an ended handle
        // that still may not be reused, because it belongs to another component.
        var stranger = host.Scene.CreateObject("Stranger").AddComponent<Host>().StartTask(Body("s", 0), "s");
        host.Step(); // "a" ends
        log.Clear();

        // The ended handle is passed in along with a new body and name, and the same object comes
        // back running.
        var again = owner.StartTask(kept, Body("c", 2), "c");
        Assert.Same(kept, again);
        Assert.Equal("c", again.Name);
        Assert.True(again.IsRunning);
        // Only an ended task of the same component is taken again.
        Assert.NotSame(running, owner.StartTask(running, Body("d", 0), "d"));
        Assert.NotSame(stranger, owner.StartTask(stranger, Body("e", 0), "e"));
        // "c", "d" and "e" were logged as they started. "b" has two entries left and kept its
        // earlier place, so each of the two frames logs "b" and then "c".
        host.Step(2);
        // At once, then once a frame, after the task started before it.
        Assert.Equal(new[] { "c", "d", "e", "b", "c", "b", "c" }, log);
        Assert.Equal(TaskStatus.Completed, again.Status);
    }

    [Fact]
    public void A_task_started_again_in_the_pass_it_ended_in_is_stepped_once_a_frame()
    {
        var (host, owner) = Start();
        using var _ = host;
        var steps = 0;
        // A wait on an ended task is due whenever it is looked at: an entry stepped twice would count twice.
        var ended = owner.StartTask(Enumerable.Empty<Wait?>().GetEnumerator(), "ended");
        IEnumerator<Wait?> Counting(int frames) { for (var i = 0; i < frames; i++) { steps++; yield return Wait.For(ended); } }
        var kept = owner.StartTask(Counting(1), "counting");
        // Started after the counting task, so in the first frame it is stepped later in the pass,
        // when that task has just ended and its handle can be taken again.
        IEnumerator<Wait?> Restarter() { yield return null; owner.StartTask(kept, Counting(3), "counting"); }
        owner.StartTask(Restarter(), "restarter");
        host.Step(); // the counting task ends, then the restarter starts it again in the same pass
        // One count from the first run and one from the restart, which runs at once up to its
        // first yield.
        Assert.Equal(2, steps);
        Assert.True(kept.IsRunning);
        // The restarter has finished and the ended run is not counted, which leaves the restarted
        // task alone.
        Assert.Equal(1, host.Loop.Tasks.Count);
        host.Step(); // its ended entry in the runner is not stepped besides its new one
        Assert.Equal(3, steps);
        // The first of these frames makes the third and last count of the restarted body, the
        // total of four. The second lets its loop end and completes the task.
        host.Step(2);
        Assert.Equal(4, steps);
        Assert.Equal(TaskStatus.Completed, kept.Status);
        Assert.Equal(0, host.Loop.Tasks.Count);
    }

    [Fact]
    public void Tasks_end_when_their_object_is_deactivated_and_stop_all_ends_every_task_of_a_component()
    {
        var (host, owner) = Start();
        using var _ = host;
        var ticks = 0;
        var cleaned = 0;
        // The finally block runs only if the stopped iterator is disposed, so cleaned counts the
        // tasks whose clean-up was carried out.
        IEnumerator<Wait?> Forever() { try { while (true) { ticks++; yield return null; } } finally { cleaned++; } }
        var a = owner.StartTask(Forever());
        host.Step(2);
        owner.GameObject.SetActive(false);
        // Checked without another step: deactivating the object stops its tasks at once, not at
        // the next frame.
        Assert.Equal(TaskStatus.Stopped, a.Status);
        Assert.Equal(1, cleaned);
        var before = ticks;
        owner.GameObject.SetActive(true);
        host.Step(3);
        // Showing the object again does not bring the stopped task back.
        Assert.Equal(before, ticks);

        var b = owner.StartTask(Forever());
        var c = owner.StartTask(Forever());
        owner.StopAllTasks();
        Assert.False(b.IsRunning || c.IsRunning);
        // One clean-up from the first task and one from each of the two just stopped.
        Assert.Equal(3, cleaned);
        owner.StopTask(b); // stopping a finished task is harmless
    }

    [Fact]
    public void A_task_that_throws_is_logged_under_its_name_and_ends_alone()
    {
        var capture = new CaptureSink();
        // Sinks are added to the shared Log, so this one is removed in the finally block even when
        // an assertion fails.
        Log.AddSink(capture);
        try
        {
            var (host, owner) = Start();
            using var _ = host;
            var goodTicks = 0;
            IEnumerator<Wait?> Bad() { yield return null; throw new InvalidOperationException("broken"); }
            IEnumerator<Wait?> Good() { while (true) { goodTicks++; yield return null; } }
            var bad = owner.StartTask(Bad(), "milking run");
            owner.StartTask(Good());
            host.Step(3);
            Assert.Equal(TaskStatus.Failed, bad.Status);
            // One tick at the start and one in each of the three frames, although the other task
            // threw in the first of them.
            Assert.Equal(4, goodTicks);
            Assert.True(capture.Contains("Task 'milking run'"));
        }
        finally { Log.RemoveSink(capture); }
    }

    [Fact]
    public void Delayed_invocation_by_name_can_be_queried_and_cancelled()
    {
        var (host, owner) = Start();
        using var _ = host;
        var calls = new List<string>();
        void Set_CheckStatus() => calls.Add("check");
        void Cancelor() => calls.Add("cancel");
        // Both calls are due at 0.3 s, on the third frame, so cancelling one by its name has to
        // leave the other in place.
        owner.Invoke(Set_CheckStatus, 0.3f);
        owner.Invoke(Cancelor, 0.3f);
        Assert.True(owner.IsInvoking(nameof(Cancelor)));
        owner.CancelInvoke(nameof(Cancelor));
        Assert.False(owner.IsInvoking(nameof(Cancelor)));
        host.Step(2);
        Assert.Empty(calls);
        host.Step();
        Assert.Equal(new[] { "check" }, calls);
        // A call that has run no longer counts as pending.
        Assert.False(owner.IsInvoking(nameof(Set_CheckStatus)));
    }
}
