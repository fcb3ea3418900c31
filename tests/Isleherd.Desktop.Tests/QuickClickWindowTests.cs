namespace Isleherd.Desktop.Tests;

/// <summary>
/// Mouse clicks pressed and let go between two frames (xdotool sends both at once, as a quick click on a
/// slow frame does) reach the game: one on the MAP button shows the map, one anywhere else hides it again.
/// </summary>
public sealed class QuickClickWindowTests : IDisposable
{
    private readonly WindowGame _window = new("quick-click");

    public void Dispose() => _window.Dispose();

    private void WaitForLog(string line, int times = 1) => _window.WaitFor(() => _window.Count(line) >= times, $"logging '{line}' {times} time(s)");

    [SkippableFact]
    public void Clicks_quicker_than_a_frame_show_the_map_from_its_button_and_hide_it_from_anywhere()
    {
        Skip.If(!WindowRun.HasDisplay(), "No DISPLAY: run under xvfb-run to test the window.");
        Skip.If(!WindowGame.HasXdotool, "No xdotool to click in the window (./test.sh installs it).");
        _window.Start(["--seed", "3", "--window", "1280x720", "--frames", "1000000", "--frame-time", "0.0166667"]);
        WaitForLog("First game frame drawn");
        Assert.Contains("Mouse presses between two frames are counted", _window.LogText);
        var window = WindowGame.Run("xdotool", "search", "--name", "^Isleherd$").Split('\n')[0];
        // The MAP button: 64 px square, 24 px from the right edge and 100 px from the top at 100 % scale.
        WindowGame.Run("xdotool", "mousemove", "--window", window, "1224", "132", "click", "1");
        WaitForLog("On Cam");
        // Over the world in the middle of the window.
        WindowGame.Run("xdotool", "mousemove", "--window", window, "640", "300", "click", "1");
        WaitForLog("Off Cam");
    }
}
