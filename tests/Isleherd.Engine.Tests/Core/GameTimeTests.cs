using Isleherd.Engine;

namespace Isleherd.Engine.Tests.Core;

public class GameTimeTests
{
    [Fact]
    public void Ten_hours_of_frames_keep_the_clock_on_the_frame_count_and_waits_on_time()
    {
        const int frames = 2_160_000; // ten hours at 60 frames a second
        using var host = new HeadlessHost();
        Host owner = null!;
        host.LoadScene(s => owner = s.CreateObject("Owner").AddComponent<Host>());
        var resumedAt = -1;
        IEnumerator<Wait?> Late()
        {
            yield return Wait.Seconds(35_990f);
            resumedAt = host.Time.FrameCount;
        }
        owner.StartTask(Late());
        var invokedAt = -1;
        owner.Invoke(() => invokedAt = host.Time.FrameCount, 36_000f);

        host.Step(frames);

        var expected = frames * (double)host.FrameTime;
        Assert.Equal(frames, host.Time.FrameCount);
        Assert.InRange(host.Time.TimeAsDouble, expected - 1e-4, expected + 1e-4);
        Assert.InRange(host.Time.UnscaledTimeAsDouble, expected - 1e-4, expected + 1e-4);
        // The float view callers read is the same clock, rounded once.
        Assert.Equal((float)host.Time.TimeAsDouble, host.Time.Time);
        // A wait started at 0 ends on the frame its length falls in, not hundreds of frames early.
        Assert.InRange(resumedAt, 2_159_400, 2_159_401);
        Assert.InRange(invokedAt, 2_159_999, 2_160_001);
    }
}
