/*
 * Runs async void routines that await a component's Delay, on a HeadlessHost with 10 ms frames
 * that the tests step by hand. They check when and in what order routines resume, and which events
 * end them for good. Every routine is started through host.Loop.WithContext, runs at once up to
 * its first await, and goes on only while the host steps. Results are gathered in local lists and
 * flags, which the tests read between steps.
 */
using Isleherd.Engine;

namespace Isleherd.Engine.Tests.Tasks;

public class AsyncRoutineTests
{
    [Fact]
    public void Real_time_delays_resume_on_the_main_thread_between_frames_in_due_order()
    {
        using var host = new HeadlessHost(frameTime: 0.01f);
        Host owner = null!;
        host.LoadScene(s => owner = s.CreateObject("O").AddComponent<Host>());
        // The test thread steps the host, so it is the main thread here; a continuation run on a
        // pool thread would have another id.
        var mainThread = Environment.CurrentManagedThreadId;
        var log = new List<string>();

        async void Walk(string name, int ms)
        {
            log.Add($"{name} start");
            await owner.Delay(ms);
            // An exception in a routine is logged and does not reach the test, so a failure here
            // shows up as the missing "after" line below.
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            log.Add($"{name} after {ms}");
        }

        // The slow routine is started first, so the order of resuming below can only come from the
        // due times.
        host.Loop.WithContext(() => { Walk("slow", 100); Walk("fast", 50); });
        Assert.Equal(new[] { "slow start", "fast start" }, log);
        // Four frames make 40 ms, short of the 50 ms wait. Two more make 60 ms and release "fast";
        // another five make 110 ms and release "slow".
        host.Step(4);
        Assert.Equal(2, log.Count);
        host.Step(2);
        Assert.Equal("fast after 50", log[2]);
        host.Step(5);
        Assert.Equal("slow after 100", log[3]);
    }

    [Fact]
    public void An_exception_in_an_async_routine_is_logged_and_frames_go_on()
    {
        var capture = new CaptureSink();
        Log.AddSink(capture);
        try
        {
            using var host = new HeadlessHost(frameTime: 0.01f);
            Host owner = null!;
            host.LoadScene(s => owner = s.CreateObject("O").AddComponent<Host>());
            async void Broken()
            {
                await owner.Delay(10);
                throw new InvalidOperationException("lost cow");
            }
            // An async void method has no task to carry its exception, which goes to the
            // synchronization context that was current when the method started. Starting it
            // through WithContext is what lets the loop catch and log it.
            host.Loop.WithContext(Broken);
            host.Step(5);
            Assert.True(capture.Contains("lost cow"));
            var frames = host.Time.FrameCount;
            host.Step(3);
            Assert.Equal(frames + 3, host.Time.FrameCount);
        }
        finally { Log.RemoveSink(capture); }
    }

    [Fact]
    public void A_routine_pending_when_its_scene_unloads_never_resumes_and_sees_the_game_stopped()
    {
        using var host = new HeadlessHost(frameTime: 0.01f);
        Host owner = null!;
        host.LoadScene(s => owner = s.CreateObject("O").AddComponent<Host>());
        var resumed = false;
        async void Regrow() { await owner.Delay(50); resumed = true; }
        host.Loop.WithContext(Regrow);
        Assert.True(owner.IsPlaying);
        // Loading another scene unloads the owner's while its 50 ms delay is pending. The 20
        // frames after it make 200 ms, well past the due time.
        host.LoadScene(s => s.CreateObject("Other"));
        host.Step(20);
        Assert.False(resumed);
        // Read from the component of the unloaded scene: code that still holds it can tell that
        // its game is over.
        Assert.False(owner.IsPlaying);
    }

    public static TheoryData<string> EndingsOfTheOwner => new() { "hide object", "hide parent", "remove component", "hide and show again" };

    [Theory]
    [MemberData(nameof(EndingsOfTheOwner))]
    public void A_routine_ends_with_its_component_like_a_task(string ending)
    {
        using var host = new HeadlessHost(frameTime: 0.01f);
        GameObject parent = null!, cow = null!;
        Host owner = null!;
        host.LoadScene(s =>
        {
            parent = s.CreateObject("Herd");
            cow = s.CreateObject("Cow", parent.Transform);
            owner = cow.AddComponent<Host>();
        });
        var steps = new List<string>();
        async void Walk()
        {
            steps.Add("set off");
            await owner.Delay(50);
            steps.Add("arrived");
        }
        host.Loop.WithContext(Walk);
        host.Step(2);
        // Each ending comes with about 20 ms of the 50 gone. The last case hides and shows the cow
        // with no frame in between, so a check made only once a frame would miss it.
        switch (ending)
        {
            case "hide object": cow.SetActive(false); break;
            case "hide parent": parent.SetActive(false); break;
            case "remove component": cow.RemoveComponent(owner); break;
            case "hide and show again": cow.SetActive(false); cow.SetActive(true); break;
        }
        // No frame has run since the ending, so the delay must be dropped at that moment and not
        // when it falls due.
        Assert.Equal(0, host.Loop.Delays.Count);
        host.Step(20);
        Assert.Equal(new[] { "set off" }, steps);
    }

    [Fact]
    public void A_routine_awaited_on_a_hidden_object_never_resumes_but_disabling_the_component_alone_does_not_end_it()
    {
        using var host = new HeadlessHost(frameTime: 0.01f);
        Host hidden = null!, disabled = null!;
        host.LoadScene(s =>
        {
            hidden = s.CreateObject("Hidden").AddComponent<Host>();
            disabled = s.CreateObject("Disabled").AddComponent<Host>();
        });
        // Both changes are made before the routines start, so this is about awaiting on an owner
        // already in that state, not about ending a pending wait.
        hidden.GameObject.SetActive(false);
        disabled.Enabled = false;
        var resumed = new List<string>();
        async void Walk(Host owner) { await owner.Delay(20); resumed.Add(owner.Name); }
        host.Loop.WithContext(() => { Walk(hidden); Walk(disabled); });
        host.Step(10);
        Assert.Equal(new[] { "Disabled" }, resumed);
        // The hidden one was never parked, so showing the object again brings nothing back.
        hidden.GameObject.SetActive(true);
        host.Step(10);
        Assert.Equal(new[] { "Disabled" }, resumed);
    }

    [Fact]
    public void Delays_due_at_the_same_time_resume_in_the_order_they_were_awaited_however_many()
    {
        using var host = new HeadlessHost(frameTime: 0.01f);
        Host owner = null!;
        host.LoadScene(s => owner = s.CreateObject("O").AddComponent<Host>());
        var order = new List<int>();
        async void Walk(int n, int ms) { await owner.Delay(ms); order.Add(n); }
        // Forty equal times (past the size where List.Sort stops being an insertion sort) and one earlier.
        host.Loop.WithContext(() =>
        {
            for (var i = 0; i < 40; i++) Walk(i, 30);
            // Awaited last but due first: the due time decides, and the order of awaiting only
            // settles ties.
            Walk(-1, 10);
        });
        host.Step(10);
        Assert.Equal(new[] { -1 }.Concat(Enumerable.Range(0, 40)), order);
    }

    [Fact]
    public void A_delay_awaited_again_once_resumed_waits_as_a_new_one_would_and_keeps_its_turn()
    {
        using var host = new HeadlessHost(frameTime: 0.01f);
        Host owner = null!;
        host.LoadScene(s => owner = s.CreateObject("O").AddComponent<Host>());
        var log = new List<string>();
        // One poll keeps its delay, the other makes a new one each time; a third routine waits in between.
        async void Kept()
        {
            // One delay object is awaited three times, and each await has to begin a new 30 ms
            // wait from the moment it is made.
            var poll = owner.Delay(30);
            for (var i = 1; i <= 3; i++) { await poll; log.Add($"kept {i} at {host.Time.FrameCount}"); }
        }
        async void Fresh()
        {
            for (var i = 1; i <= 3; i++) { await owner.Delay(30); log.Add($"fresh {i} at {host.Time.FrameCount}"); }
        }
        // Due at 45 ms, between the first round of the polls at about 30 ms and their second at
        // about 60 ms, so it must be logged third.
        async void Between() { await owner.Delay(45); log.Add($"between at {host.Time.FrameCount}"); }
        host.Loop.WithContext(() => { Kept(); Fresh(); Between(); });
        // Three waits of at most four frames each fit in twelve steps.
        host.Step(12);
        // Takes the number after the last space: "kept 2 at 6" gives 6. The next line cuts the
        // same entry at " at" and leaves "kept 2".
        var frame = log.Select(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..])).ToList();
        Assert.Equal(new[] { "kept 1", "fresh 1", "between", "kept 2", "fresh 2", "kept 3", "fresh 3" }, log.Select(l => l[..l.IndexOf(" at", StringComparison.Ordinal)]));
        // Each pair on one frame, and each wait its whole 30 ms again (3 frames at least), not over at once.
        Assert.Equal(frame[0], frame[1]);
        // Kept comes before fresh in every round, so a delay awaited again joins the queue behind
        // those already waiting for the same time, as a new one does.
        Assert.Equal(frame[3], frame[4]);
        Assert.Equal(frame[5], frame[6]);
        Assert.InRange(frame[3] - frame[0], 3, 4);
        Assert.InRange(frame[5] - frame[3], 3, 4);
    }
}
