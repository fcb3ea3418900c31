using Isleherd.Engine;

namespace Isleherd.Desktop;

/// <summary>What a start-up look at the data folder found.</summary>
public enum FolderState
{
    /// <summary>The folder exists (or was made) and takes files.</summary>
    Ready,
    /// <summary>The folder exists but refuses files: the game runs, nothing is saved.</summary>
    ReadOnly,
    /// <summary>No folder can be had at that path (it is a file, or lies under one): the game does not start.</summary>
    Unusable,
    /// <summary>Another copy of the game is running on the folder: this one does not start.</summary>
    InUse,
}

/// <summary>
/// Looks at the data folder once before anything is read or written there, so that a path that cannot
/// work gives one clear sentence instead of an error on every save.
/// </summary>
public static class DataFolderCheck
{
    public static (FolderState State, string? Message) Prepare(string path)
    {
        var full = Path.GetFullPath(path);
        if (File.Exists(full))
            return (FolderState.Unusable, $"The data folder {full} is a file, not a folder. Name a folder with --data-dir DIR.");
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var file = FileAbove(full);
            return (FolderState.Unusable, file != null
                ? $"The data folder {full} cannot be made: {file} is a file, not a folder. Name a folder with --data-dir DIR."
                : $"The data folder {full} cannot be made ({e.Message}). Name a folder with --data-dir DIR.");
        }
        // Named like a save's temporary file, so that one a kill leaves behind goes at the next start.
        var probe = Path.Combine(full, $".write-test.{Guid.NewGuid():N}.tmp");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (FolderState.ReadOnly, $"The data folder {full} takes no files ({e.Message}): progress cannot be saved this time. Name another with --data-dir DIR.");
        }
        return (FolderState.Ready, null);
    }

    /// <summary>The nearest ancestor of <paramref name="path"/> that is a file, if any.</summary>
    private static string? FileAbove(string path)
    {
        for (var p = Path.GetDirectoryName(path); !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
            if (File.Exists(p)) return p;
        return null;
    }

    /// <summary>
    /// Checks <paramref name="folder"/>, makes it the data folder and takes its lock, and reports what it
    /// found: an unusable folder or one another copy holds on the error stream, a read-only one once as
    /// a warning (the caller then sets <see cref="DataFolder.IsReadOnly"/> for the folder in use). The log
    /// file is opened only where it can be written (null otherwise).
    /// </summary>
    internal static FolderState Open(string folder, out FileSink? log)
    {
        log = null;
        var (state, message) = Prepare(folder);
        DataFolder.Use(folder);
        // Before the first file is read there, the log included: the copy that holds the folder owns all of it.
        if (state != FolderState.Unusable && DataFolder.TakeLock() == FolderLockState.InUse)
        {
            state = FolderState.InUse;
            message = FolderLock.InUseMessage(folder);
        }
        switch (state)
        {
            case FolderState.Unusable:
            case FolderState.InUse:
                Console.Error.WriteLine(message);
                break;
            case FolderState.ReadOnly:
                Log.Warning(message!);
                break;
            default:
                log = new FileSink(Path.Combine(Path.GetFullPath(folder), LogFileName));
                Log.AddSink(log);
                break;
        }
        return state;
    }

    public const string LogFileName = "isleherd.log";
}
