using System.Diagnostics;
using System.Numerics;
using Isleherd.Desktop.Rendering;
using Isleherd.Engine;
using Isleherd.Engine.Devices;
using Raylib_cs;

namespace Isleherd.Desktop.Replays;

/// <summary>The window's side of a bug report: F9 or a menu's request, the report written after the frame is drawn, and a line on screen saying where it went.</summary>
internal sealed class BugReportKey : IDisposable
{
    private const double NoticeSeconds = 8;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private bool _requested;
    private string? _notice;
    private double _noticeUntil;

    public BugReportKey() => DeviceServices.ReportBug = () => _requested = true;

    public void ReadKey()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F9)) _requested = true;
    }

    /// <summary>Inside the frame's drawing, before the notice: the screenshot is of the game as drawn.</summary>
    public void AfterDrawing(ISessionTape? tape)
    {
        if (!_requested) return;
        _requested = false;
        Rlgl.DrawRenderBatchActive();
        var path = BugReport.Write(tape, BugReport.Screenshot(), DataFolder.Path, DateTime.UtcNow, out var why);
        _notice = path != null ? $"Bug report written to {path}" : why;
        _noticeUntil = _clock.Elapsed.TotalSeconds + NoticeSeconds;
    }

    /// <summary>The last report's line, along the bottom of the screen for a few seconds.</summary>
    public void DrawNotice(UiPainter ui, Vector2 screen)
    {
        if (_notice == null || _clock.Elapsed.TotalSeconds > _noticeUntil) return;
        var box = new Rectangle(screen.X * 0.5f - Math.Min(screen.X - 20, 900) / 2, screen.Y - 86, Math.Min(screen.X - 20, 900), 40);
        Raylib.DrawRectangleRounded(box, 0.3f, 6, new Raylib_cs.Color(0, 0, 0, 190));
        ui.DrawTextCentred(_notice, new Vector2(screen.X / 2, box.Y + 20), 17, Engine.Color.White, Engine.Color.Clear, false);
    }

    public void Dispose() => DeviceServices.ReportBug = null;
}
