/*
 * Runs the whole game without a window, inside the test process, and judges it by its exit code
 * and its log. Each test gets its own data folder, which Dispose removes afterwards.
 */
using Isleherd.Desktop;

namespace Isleherd.Desktop.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// Only the name is chosen here; the folder may never be made, which is why Dispose looks
    /// before deleting.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleherd-headless-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_game_runs_headless_for_ten_seconds_and_exits_cleanly()
    {
        var code = HeadlessRun.Run(new LaunchOptions { DataDir = _dir, Seed = 7, Seconds = 10 });
        Assert.Equal(0, code);
        // Ten seconds must give 600 frames, which is 60 frames to a simulated second.
        Assert.Contains("Headless run ended after 600 frames", File.ReadAllText(Path.Combine(_dir, "isleherd.log")));
    }

    [Fact]
    public void A_log_that_cannot_be_written_does_not_end_the_run_with_an_error()
    {
        if (!File.Exists("/dev/full")) return; // Linux's always-full device stands in for a full disk
        // The folder must exist before the link, because a link cannot be made in a missing
        // folder.
        Directory.CreateDirectory(_dir);
        File.CreateSymbolicLink(Path.Combine(_dir, "isleherd.log"), "/dev/full");
        Assert.Equal(0, HeadlessRun.Run(new LaunchOptions { DataDir = _dir, Seed = 7, Seconds = 5, Autoplay = true }));
    }

    /// <summary>
    /// The cases are no limit at all, a negative frame count and a negative duration.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData(-1, null)]
    [InlineData(null, -2.0)]
    public void A_headless_run_without_a_sensible_end_is_refused(int? frames, double? seconds)
        => Assert.Equal(2, HeadlessRun.Run(new LaunchOptions { DataDir = _dir, Frames = frames, Seconds = seconds }));
}
