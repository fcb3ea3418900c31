using Isleherd.Engine;

namespace Isleherd.Engine.Tests.Tasks;

/// <summary>
/// Real time has one wait: a task yields it and a routine awaits it, and the two count alike (the same
/// frame whatever the time scale, a pause in the middle adding nothing) and end alike with their object.
/// </summary>
public class RealTimeWaitTests
{
    private sealed record Ends(int Task, int Routine);

    private static Ends Run(float timeScale, bool pauseMidway, bool hideMidway)
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        Host owner = null!;
        host.LoadScene(s => owner = s.CreateObject("O").AddComponent<Host>());
        host.Time.TimeScale = timeScale;
        // Counted in the host's steps, paused ones included.
        int steps = 0, task = -1, routine = -1;
        IEnumerator<Wait?> Body() { yield return Wait.RealSeconds(1f); task = steps; }
        async void Walk() { await owner.Delay(1000); routine = steps; }
        owner.StartTask(Body());
        host.Loop.WithContext(Walk);
        void Step(int n) { for (var i = 0; i < n; i++) { steps++; host.Step(); } }
        Step(8);
        if (pauseMidway)
        {
            host.Loop.Pause();
            Step(100);
            host.Loop.Resume();
        }
        if (hideMidway) owner.GameObject.SetActive(false);
        Step(40);
        return new Ends(task, routine);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.25f, false)]
    [InlineData(1f, true)]
    public void A_task_and_a_routine_waiting_one_real_second_resume_on_the_same_frame(float timeScale, bool pauseMidway)
    {
        var ends = Run(timeScale, pauseMidway, hideMidway: false);
        // Twenty steps of 0.05 s, and the hundred paused steps count for nothing.
        var expected = 20 + (pauseMidway ? 100 : 0);
        Assert.Equal(new Ends(expected, expected), ends);
    }

    [Fact]
    public void Both_end_with_their_object_hidden_before_they_are_due()
        => Assert.Equal(new Ends(-1, -1), Run(1f, pauseMidway: false, hideMidway: true));

    [Fact]
    public void A_routine_cannot_await_a_task_wait_and_is_told_why()
    {
        var capture = new CaptureSink();
        Log.AddSink(capture);
        try
        {
            using var host = new HeadlessHost(frameTime: 0.05f);
            host.LoadScene(s => s.CreateObject("O").AddComponent<Host>());
            var resumed = false;
            async void Walk() { await Wait.RealSeconds(0.1f); resumed = true; }
            host.Loop.WithContext(Walk);
            host.Step(10);
            Assert.False(resumed);
            Assert.True(capture.Contains("Delay(ms)"));
        }
        finally { Log.RemoveSink(capture); }
    }
}
