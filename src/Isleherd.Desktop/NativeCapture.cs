using System.Text.RegularExpressions;
using Isleherd.Engine;

namespace Isleherd.Desktop;

/// <summary>
/// Raylib's own screen capture, built into its native library: F12 writes "screenshotNNN.png", and
/// Ctrl+F12 records the window until pressed again into "screenrecNNN.gif", into the folder that was
/// current when the window opened, whatever key the player bound our screenshot to, over files of those
/// names there (its count starts at 0 each run). The binding has no switch for it, so the window is opened
/// from the data folder's "screenshots" folder (a temporary one when the data folder takes no files):
/// Raylib's PNGs are deleted as they come (ours are "isleherd-….png"), and a finished GIF recording is kept
/// there under a name of ours, so that the next one does not overwrite it.
/// </summary>
internal sealed partial class NativeCapture : IDisposable
{
    private readonly string? _folder;
    private readonly bool _temporary;

    private NativeCapture(string? folder, bool temporary) => (_folder, _temporary) = (folder, temporary);

    [GeneratedRegex(@"^screenshot\d{3}\.png$")]
    private static partial Regex NativeShot();

    [GeneratedRegex(@"^screenrec\d{3}\.gif$")]
    private static partial Regex NativeRecording();

    /// <summary>
    /// Whether the library started or stopped its recording at the end of the last frame: it does so when
    /// its own state shows F12 gone down with the left Ctrl held (a tap quicker than a frame it never sees).
    /// </summary>
    public static bool RecorderToggled()
        => Raylib_cs.Raylib.IsKeyPressed(Raylib_cs.KeyboardKey.F12) && Raylib_cs.Raylib.IsKeyDown(Raylib_cs.KeyboardKey.LeftControl);

    /// <summary>Either Ctrl key held: F12 then belongs to the recorder, or to a chord of the player's.</summary>
    public static bool CtrlHeld
        => Raylib_cs.Raylib.IsKeyDown(Raylib_cs.KeyboardKey.LeftControl) || Raylib_cs.Raylib.IsKeyDown(Raylib_cs.KeyboardKey.RightControl);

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
        capture.Sweep(DateTime.Now); // what a game killed right after a press left
        return capture;
    }

    /// <summary>
    /// Deletes the screenshots Raylib wrote and gives a recording it finished a name of ours; called after a
    /// frame in which F12 went down. Returns what the player is told of a kept recording, or null.
    /// </summary>
    public string? Sweep(DateTime now)
    {
        if (_folder == null) return null;
        string? said = null;
        try
        {
            foreach (var file in Directory.EnumerateFiles(_folder).Order(StringComparer.Ordinal).ToList())
            {
                var name = Path.GetFileName(file);
                if (NativeShot().IsMatch(name)) File.Delete(file);
                else if (NativeRecording().IsMatch(name))
                {
                    if (_temporary) { File.Delete(file); continue; }
                    var kept = Path.Combine(_folder, $"isleherd-{now:yyyyMMdd-HHmmss}.gif");
                    for (var n = 2; File.Exists(kept); n++) kept = Path.Combine(_folder, $"isleherd-{now:yyyyMMdd-HHmmss}-{n}.gif");
                    File.Move(file, kept);
                    Log.Info($"Recording written to {kept}");
                    said = "Recording saved: " + Path.GetFileName(kept);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return said;
    }

    public void Dispose()
    {
        Sweep(DateTime.Now); // a recording finished in the last frame
        if (!_temporary || _folder == null) return;
        try { Directory.Delete(_folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
