using System.Globalization;

namespace Isleherd.Engine.Replays;

/// <summary>
/// The recordings kept in a data folder's "replays/": one "session-YYYYMMDD-HHMMSS.replay" a window session
/// (UTC), the newest <see cref="KeepSessions"/> kept and at most <see cref="KeepBytes"/> in all; older ones
/// are removed. Only files named like that are ever touched.
/// </summary>
public static class ReplayLibrary
{
    public const int KeepSessions = 10;
    public const long KeepBytes = 50L << 20;
    private const string Prefix = "session-";

    public static string Folder(string dataFolder) => Path.Combine(dataFolder, GameFiles.ReplaysFolder);

    /// <summary>A fresh path for a session started at <paramref name="utc"/>.</summary>
    public static string NewPath(string dataFolder, DateTime utc)
    {
        var stem = Path.Combine(Folder(dataFolder), Prefix + utc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        var path = stem + Replay.Extension;
        for (var n = 2; File.Exists(path); n++) path = $"{stem}-{n}{Replay.Extension}";
        return path;
    }

    /// <summary>The kept recordings, oldest first.</summary>
    public static List<FileInfo> Sessions(string dataFolder)
    {
        var dir = new DirectoryInfo(Folder(dataFolder));
        if (!dir.Exists) return new List<FileInfo>();
        var files = dir.EnumerateFiles(Prefix + "*" + Replay.Extension, new EnumerationOptions { AttributesToSkip = FileAttributes.ReparsePoint })
            .ToList();
        // The names sort by the time they were started; a second session in the same second ends in "-2".
        files.Sort((a, b) => string.CompareOrdinal(SortKey(a.Name), SortKey(b.Name)));
        return files;
    }

    /// <summary>
    /// Removes the oldest recordings until at most <paramref name="sessions"/> remain and they hold at most
    /// <paramref name="bytes"/>; <paramref name="keep"/> (the session being recorded) is never removed.
    /// </summary>
    public static int Prune(string dataFolder, string? keep = null, int sessions = KeepSessions, long bytes = KeepBytes)
    {
        var list = Sessions(dataFolder);
        var keepFull = keep == null ? null : Path.GetFullPath(keep);
        var total = list.Sum(f => f.Length);
        var count = list.Count;
        var removed = 0;
        foreach (var f in list)
        {
            if (count <= sessions && total <= bytes) break;
            if (keepFull != null && Path.GetFullPath(f.FullName) == keepFull) continue;
            try
            {
                var length = f.Length;
                f.Delete();
                removed++;
                count--;
                total -= length;
            }
            catch (IOException e) { Log.Warning($"Could not remove the old recording {f.FullName}: {e.Message}"); }
            catch (UnauthorizedAccessException e) { Log.Warning($"Could not remove the old recording {f.FullName}: {e.Message}"); }
        }
        return removed;
    }

    private static string SortKey(string name)
    {
        // "session-20270102-022237-2.replay" after "session-20270102-022237.replay".
        var stem = name[..^Replay.Extension.Length];
        var stamp = Prefix.Length + "yyyyMMdd-HHmmss".Length;
        var n = stem.Length > stamp + 1 && stem[stamp] == '-' && int.TryParse(stem[(stamp + 1)..], out var k) ? k : 1;
        return (stem.Length >= stamp ? stem[..stamp] : stem) + "~" + n.ToString("D6", CultureInfo.InvariantCulture);
    }
}
