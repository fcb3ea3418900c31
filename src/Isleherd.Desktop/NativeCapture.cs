using System.Text.RegularExpressions;
using Isleherd.Engine;

namespace Isleherd.Desktop;

/// <summary>
/// Raylib's own screen capture, built into its native library: F12 writes "screenshotNNN.png" (and
/// Ctrl+F12 records "screenrecNNN.gif") into the folder that was current when the window opened, whatever
/// key the player bound our screenshot to, over files of those names there. The binding has no switch for
/// it, so the window is opened from the data folder's "screenshots" folder (a temporary folder when the
/// data folder takes no files): Raylib's files land there and are deleted as they come. The player's own
/// shots ("isleherd-….png") go into the same folder as before and are never touched.
/// </summary>
internal sealed partial class NativeCapture : IDisposable
{
    private readonly string? _folder;
    private readonly bool _temporary;

    private NativeCapture(string? folder, bool temporary) => (_folder, _temporary) = (folder, temporary);

    [GeneratedRegex(@"^(screenshot\d{3}\.png|screenrec\d{3}\.gif)$")]
    private static partial Regex NativeName();

    /// <summary>Runs <paramref name="open"/> (the window's opening) with Raylib's capture folder current, then puts the current folder back.</summary>
    public static NativeCapture OpenWindow(Action open)
    {
        string? folder = null, current = null;
        var temporary = DataFolder.IsReadOnly;
        try
        {
            folder = temporary ? Directory.CreateTempSubdirectory("isleherd-native-capture-").FullName : Directory.CreateDirectory(DataFolder.Combine("screenshots")).FullName;
            current = Directory.GetCurrentDirectory();
            Directory.SetCurrentDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Raylib's files then go where they always did.
            Log.Warning($"Could not keep Raylib's own F12 screenshots out of the current folder: {e.Message}");
            folder = null;
        }
        try { open(); }
        finally
        {
            if (current != null) Directory.SetCurrentDirectory(current);
        }
        var capture = new NativeCapture(folder, temporary);
        capture.Sweep(); // what a game killed right after a press left
        return capture;
    }

    /// <summary>Deletes the files Raylib wrote; called after a frame in which F12 went down.</summary>
    public void Sweep()
    {
        if (_folder == null) return;
        try
        {
            foreach (var file in Directory.EnumerateFiles(_folder))
                if (NativeName().IsMatch(Path.GetFileName(file))) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        Sweep();
        if (!_temporary || _folder == null) return;
        try { Directory.Delete(_folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
