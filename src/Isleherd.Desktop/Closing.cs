using System.Runtime.InteropServices;
using Isleherd.Engine;

namespace Isleherd.Desktop;

/// <summary>
/// The one way the game ends on purpose, whoever asks: the window's close button, Quit in the pause
/// menu (through <see cref="FrameLoop.RequestQuit"/>), SIGTERM, SIGINT or SIGHUP. Each only asks; the
/// run's loop ends after its frame and then <see cref="Finish"/> does the rest in one place.
/// </summary>
public static class Closing
{
    /// <summary>SIGTERM, SIGINT and SIGHUP ask <paramref name="loop"/> to end, as the close button does, instead of killing the process.</summary>
    public static IDisposable OnSignals(FrameLoop loop)
    {
        var registrations = new List<PosixSignalRegistration>();
        if (OperatingSystem.IsWindows()) return new Registrations(registrations);
        foreach (var (signal, name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGHUP, "SIGHUP") })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                // The process stays; the frame loop ends at the end of its frame, on its own thread.
                context.Cancel = true;
                loop.RequestQuit(name);
            }));
        }
        return new Registrations(registrations);
    }

    /// <summary>
    /// After the last frame: the scene shuts down (its saves reach the disk), preferences not yet flushed
    /// are, and the closing line says why the game ended. The window writes its own settings before this.
    /// </summary>
    public static void Finish(FrameLoop loop, string ended)
    {
        var reason = loop.QuitReason ?? ended;
        loop.Shutdown();
        if (!DataFolder.IsReadOnly && Preferences.Store.HasUnflushedWrites) Preferences.Flush();
        Log.Info($"Isleherd closed: {reason}; progress saved");
    }

    private sealed class Registrations(List<PosixSignalRegistration> list) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in list) r.Dispose();
        }
    }
}
