using System.Runtime.InteropServices;

namespace Isleherd.Desktop.Tests;

/// <summary>The window sizes offered: the monitor's own modes, read from the X server, with the common sizes where they leave no choice.</summary>
public sealed class MonitorModesTests
{
    private static List<(int, int)>? L(params (int, int)[] s) => s.Length == 0 ? null : s.ToList();

    public static TheoryData<string, List<(int, int)>?, int, int, List<(int, int)>> Cases => new()
    {
        // Each size once (a mode comes at several refresh rates), none below the smallest window, by area.
        { "the monitor's modes", L((1920, 1080), (1920, 1080), (1680, 1050), (1280, 1024), (1024, 768), (800, 600), (640, 480), (320, 200)), 1920, 1080,
            [(640, 480), (800, 600), (1024, 768), (1280, 1024), (1680, 1050), (1920, 1080)] },
        // A desktop scaled to a size the output does not list still offers its own size.
        { "a current size not listed", L((3840, 2160), (1920, 1080)), 2560, 1440, [(1920, 1080), (2560, 1440), (3840, 2160)] },
        { "no list", null, 1600, 900, [(1280, 720), (1366, 768), (1600, 900)] },
        // A virtual screen's single mode is no choice: the common sizes that fit join it.
        { "one mode only", L((1920, 1080)), 1920, 1080, [(1280, 720), (1366, 768), (1600, 900), (1920, 1080)] },
        { "no list, no monitor", null, 0, 0, [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3200, 1800), (3840, 2160)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_sizes_offered_are_the_monitors_own_or_the_common_ones_that_fit(string why, List<(int, int)>? modes, int w, int h, List<(int, int)> expected)
    {
        Assert.True(expected.SequenceEqual(MonitorModes.Offered(modes, w, h).Select(s => (s.Width, s.Height))), why + ": " + string.Join(" ", MonitorModes.Offered(modes, w, h)));
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport("libX11.so.6")] private static extern int XDisplayHeight(IntPtr display, int screen);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

    // A loaded X server (other window tests connecting at the same moment) may refuse a connection for
    // a moment; that says nothing of the modes asked about, so the test asks again before it fails.
    private static T AskAgain<T>(Func<T> ask, Func<T, bool> answered)
    {
        var answer = ask();
        for (var attempt = 0; !answered(answer) && attempt < 9; attempt++)
        {
            Thread.Sleep(200);
            answer = ask();
        }
        return answer;
    }

    [SkippableFact]
    public void The_x_server_lists_its_outputs_and_their_modes()
    {
        Skip.If(!WindowRun.HasDisplay(), "No DISPLAY: run under xvfb-run to ask an X server.");
        var outputs = AskAgain(MonitorModes.Outputs, o => o != null);
        Assert.NotNull(outputs);
        Assert.NotEmpty(outputs);
        var display = AskAgain(() => XOpenDisplay(IntPtr.Zero), d => d != IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, display);
        var root = (XDisplayWidth(display, 0), XDisplayHeight(display, 0));
        XCloseDisplay(display);
        var all = outputs.SelectMany(o => o.Modes).ToList();
        Assert.NotEmpty(all);
        Assert.All(all, m => Assert.True(m.Width is > 0 and <= 16384 && m.Height is > 0 and <= 16384, $"{m}"));
        // One output (a virtual screen, as under Xvfb) shows the whole screen in one of its modes.
        if (outputs.Count == 1) Assert.Contains(root, outputs[0].Modes);
        Assert.Equal(outputs[0].Modes, MonitorModes.Query(outputs[0].Name));
        Assert.Null(MonitorModes.Query("no such monitor"));
    }
}
