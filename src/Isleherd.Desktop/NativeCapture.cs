using Isleherd.Engine;

namespace Isleherd.Desktop;

/// <summary>
/// Raylib's own screen capture, built into its native library: F12 writes "screenshotNNN.png" (and
/// Ctrl+F12 records a GIF) into the folder that was current when the window opened, whatever key the
/// player bound our screenshot to, and overwrites files of those names there. The binding has no switch
/// for it, so the window is opened from a private temporary folder: its files land there, are deleted
/// as they come, and the folder goes at exit. The player's own shots go into the data folder as before.
/// </summary>
internal sealed class NativeCapture : IDisposable
{
    private readonly string? _folder;

    private NativeCapture(string? folder) => _folder = folder;

    /// <summary>Runs <paramref name="open"/> (the window's opening) with a temporary folder current, then puts the current folder back.</summary>
    public static NativeCapture OpenWindow(Action open)
    {
        string? folder = null, current = null;
        try
        {
            folder = Directory.CreateTempSubdirectory("isleherd-native-capture-").FullName;
            current = Directory.GetCurrentDirectory();
            Directory.SetCurrentDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No temporary folder: Raylib's files go where they always did.
            Log.Warning($"Could not keep Raylib's own F12 screenshots out of the current folder: {e.Message}");
            folder = null;
        }
        try { open(); }
        finally
        {
            if (current != null) Directory.SetCurrentDirectory(current);
        }
        return new NativeCapture(folder);
    }

    /// <summary>Deletes what Raylib wrote so far; called after a frame in which F12 went down.</summary>
    public void Sweep()
    {
        if (_folder == null) return;
        try
        {
            foreach (var file in Directory.EnumerateFiles(_folder)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        if (_folder == null) return;
        try { Directory.Delete(_folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
