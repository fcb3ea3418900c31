namespace Isleherd.Desktop.Tests;

/// <summary>
/// Mouse clicks pressed and let go between two frames (xdotool sends both at once, as a quick click on a
/// slow frame does) reach the game: one on the MAP button shows the map, one anywhere else hides it again;
/// and the window library's symbol table the quick clicks rely on, read from the file shipped.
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

    // The window library as shipped keeps the symbol the quick clicks need; a file that is not a library
    // (or is cut short) is refused with the kinds of error the game catches, never read past its end.
    [SkippableFact]
    public void The_shipped_window_library_names_the_button_callback_setter_and_a_damaged_file_is_refused()
    {
        var library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Skip.If(!File.Exists(library), "No Linux window library beside the tests.");
        var bytes = File.ReadAllBytes(library);
        var found = QuickClicks.ElfFunctions(bytes, ["glfwSetMouseButtonCallback", "GetWindowHandle", "IsMouseButtonDown"]);
        Assert.Equal(3, found.Count);
        Assert.Equal(3, found.Values.Distinct().Count());

        Assert.Throws<InvalidDataException>(() => QuickClicks.ElfFunctions("not a library at all, but long enough to hold a header of sixty-four bytes"u8.ToArray(), ["x"]));
        var cut = bytes[..4096];
        var e = Record.Exception(() => QuickClicks.ElfFunctions(cut, ["glfwSetMouseButtonCallback"]));
        Assert.True(e is InvalidDataException or ArgumentOutOfRangeException or OverflowException, $"{e?.GetType().Name}: {e?.Message}");
    }
}
