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
        var mainThread = Environment.CurrentManagedThreadId;
        var log = new List<string>();

        async void Walk(string name, int ms)
        {
            log.Add($"{name} start");
            await owner.Delay(ms);
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            log.Add($"{name} after {ms}");
        }

        host.Loop.WithContext(() => { Walk("slow", 100); Walk("fast", 50); });
        Assert.Equal(new[] { "slow start", "fast start" }, log);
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
        host.LoadScene(s => s.CreateObject("Other"));
        host.Step(20);
        Assert.False(resumed);
        Assert.False(owner.IsPlaying);
    }
}
