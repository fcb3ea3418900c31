using Isleherd.Engine;
using Isleherd.Engine.Replays;
using Isleherd.Game.Scenes;

namespace Isleherd.Desktop;

/// <summary>
/// "Start a new farm": the game's files are moved aside into a dated folder under "old farms" in the
/// data folder (never deleted; moving them back restores the farm), and the game starts again at the
/// tutorial. The window's settings, the log, screenshots, earlier old farms, the recordings (the one being
/// written goes on in its place), the bug reports and the folder's lock (held by this run) stay where they are.
/// </summary>
public static class NewFarm
{
    public const string OldFarms = "old farms";

    /// <summary>Names in the data folder that are not the farm's.</summary>
    private static readonly string[] Kept = [WindowSettings.FileName, "isleherd.log", "screenshots", OldFarms, FolderLock.FileName, GameFiles.ReplaysFolder];

    /// <summary>Moves the farm's files in <paramref name="folder"/> aside; returns the folder they went to, or null when there was nothing to move.</summary>
    public static string? MoveAside(string folder, DateTime now)
    {
        var entries = Directory.Exists(folder)
            ? Directory.GetFileSystemEntries(folder).Where(e => !IsKept(Path.GetFileName(e))).Order(StringComparer.Ordinal).ToList()
            : [];
        if (entries.Count == 0) return null;
        var target = Path.Combine(folder, OldFarms, "farm-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture));
        // Two new farms within a second get folders of their own.
        for (var n = 2; Directory.Exists(target); n++) target = Path.Combine(folder, OldFarms, $"farm-{now:yyyyMMdd-HHmmss}-{n}");
        Directory.CreateDirectory(target);
        foreach (var e in entries)
        {
            var to = Path.Combine(target, Path.GetFileName(e));
            if (Directory.Exists(e)) Directory.Move(e, to);
            else File.Move(e, to);
        }
        return target;
    }

    private static bool IsKept(string name) => Kept.Contains(name) || name.StartsWith(WindowSettings.FileName + ".", StringComparison.Ordinal)
        || name.StartsWith("isleherd.log", StringComparison.Ordinal) || name.StartsWith(Replays.BugReport.Prefix, StringComparison.Ordinal);

    /// <summary>
    /// Starts afresh in the running <paramref name="loop"/>: the game scene is unloaded first (so nothing
    /// writes while the files move), the preference store is forgotten, the files are moved, and the
    /// game scene is built afresh. A move that fails keeps the farm and says so. Asked for during a frame
    /// (from the menu), it happens as that frame ends.
    /// </summary>
    public static void Start(FrameLoop loop, DateTime now)
    {
        if (DataFolder.IsReadOnly) { Log.Warning("No new farm: the data folder takes no files"); return; }
        loop.Resume();
        // The empty scene between the farms is where the files move: it is made once the game scene is
        // gone, at once or, during a frame, as the frame ends; the new farm's staged load follows from there.
        loop.LoadScene(_ => MoveAndBuild(loop, now), "Between farms");
    }

    private static void MoveAndBuild(FrameLoop loop, DateTime now)
    {
        Preferences.Close();
        try
        {
            var aside = MoveAside(DataFolder.Path, now);
            Log.Info(aside == null ? "A new farm: there was no farm to move aside" : $"A new farm: the old one was moved to {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The farm could not be moved aside ({e.Message}); it goes on as it was");
        }
        Preferences.Close();
        // The start-up scene's services start once a run, so the game scene is built straight away, a stage a frame.
        loop.LoadSceneInStages(GameScenes.Game);
    }
}
