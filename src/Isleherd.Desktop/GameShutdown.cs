using Isleherd.Engine;

namespace Isleherd.Desktop;

/// <summary>
/// The one way the window's game ends on purpose. The menu's Quit, the window's close button and the
/// end of a timed run only ask (<see cref="Request"/>, safe from any thread); the frame loop stops
/// after the frame it is in, and <see cref="Finish"/> then closes the game the same way whoever
/// asked: the window's settings written, the scene shut down (the game saves as it plays, so nothing
/// is lost), one log line saying why, and exit code 0.
/// </summary>
public sealed class GameShutdown
{
    private string? _reason;
    private int _finished;

    /// <summary>Why the game is ending, once something asked; the first reason given holds.</summary>
    public string? Reason => Volatile.Read(ref _reason);

    public bool IsRequested => Reason != null;

    /// <summary>Asks the game to end after the current frame; a second ask keeps the first reason.</summary>
    public void Request(string reason) => Interlocked.CompareExchange(ref _reason, reason, null);

    /// <summary>
    /// Ends the game: <paramref name="rememberSettings"/> writes the window's settings, the loop shuts the
    /// scene down, and the closing line is logged. Runs once; later calls do nothing.
    /// </summary>
    public void Finish(FrameLoop loop, Action rememberSettings)
    {
        if (Interlocked.Exchange(ref _finished, 1) == 1) return;
        try { rememberSettings(); }
        catch (Exception e) { Log.Exception(e, "Writing the window settings"); }
        loop.Shutdown();
        Log.Info($"Isleherd closed ({Reason ?? "the frame loop stopped"})");
    }
}
