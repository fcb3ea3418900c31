using Isleherd.Engine;
using Isleherd.Engine.Devices;
using Raylib_cs;

namespace Isleherd.Desktop.Replays;

/// <summary>The window's side of a bug report: F9 or a menu's request, and the report written once the frame is drawn.</summary>
internal sealed class BugReportKey : IDisposable
{
    private bool _requested;

    public BugReportKey() => DeviceServices.ReportBug = () => _requested = true;

    /// <summary>Asks for a report when <paramref name="pressed"/> says F9 went down this frame (the window's input, which keeps taps between frames).</summary>
    public void ReadKey(Func<KeyboardKey, bool> pressed)
    {
        if (pressed(KeyboardKey.F9)) _requested = true;
    }

    /// <summary>
    /// Inside the frame's drawing: writes the report asked for, with a screenshot of the game as drawn, and
    /// returns the line to show (where it went, or why there is none); null when none was asked for.
    /// </summary>
    public string? AfterDrawing(ISessionTape? tape)
    {
        if (!_requested) return null;
        _requested = false;
        Rlgl.DrawRenderBatchActive();
        var path = BugReport.Write(tape, BugReport.Screenshot(), DataFolder.Path, DateTime.UtcNow, out var why);
        return path != null ? $"Bug report written to {path}" : why;
    }

    public void Dispose() => DeviceServices.ReportBug = null;
}
