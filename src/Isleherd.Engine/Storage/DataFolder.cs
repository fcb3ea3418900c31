namespace Isleherd.Engine;

/// <summary>
/// The persistent data folder. It is resolved on first use: a folder set by the command line (or a
/// host) wins, then the environment variable ISLEHERD_DATA_DIR, then $XDG_DATA_HOME/isleherd,
/// then ~/.local/share/isleherd. On first use it clears the temporary files of saves cut short and completes a group of saves (a purchase) that a stop cut short. Static, so save routines work in tools and tests without a scene.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "ISLEHERD_DATA_DIR";
    private static readonly object Gate = new();
    private static string? _override;
    private static string? _resolved;
    private static FolderLock? _lock;

    public static string Path
    {
        get
        {
            lock (Gate)
            {
                if (_resolved != null) return _resolved;
                var path = System.IO.Path.GetFullPath(_override ?? Default());
                Directory.CreateDirectory(path);
                _resolved = path;
                // First use in this process: whatever a killed run left half-written goes now.
                SafeFile.RemoveStaleTemporaryFiles(path);
                // ... and a purchase a stop cut short between its writes is completed before anything reads the files.
                SaveGroup.Complete(path);
                return path;
            }
        }
    }

    /// <summary>Uses <paramref name="path"/> from now on (null: back to the environment's choice); the preference store reopens there.</summary>
    public static void Use(string? path)
    {
        lock (Gate)
        {
            _override = path;
            _resolved = null;
            IsReadOnly = false;
            SavingStatus.Reset();
            // The lock belongs to the folder: another folder (or none) lets it go.
            if (_lock != null && _lock.Folder != System.IO.Path.GetFullPath(path ?? Default()))
            {
                _lock.Dispose();
                _lock = null;
            }
        }
        Preferences.Close();
    }

    /// <summary>
    /// Takes the chosen folder's lock for this process (see <see cref="FolderLock"/>), making the folder
    /// if needed; taking it again is a no-op. Call it before anything is read or written there.
    /// </summary>
    public static FolderLockState TakeLock()
    {
        lock (Gate)
        {
            var folder = System.IO.Path.GetFullPath(_override ?? Default());
            if (_lock != null && _lock.Folder == folder) return FolderLockState.Taken;
            _lock?.Dispose();
            _lock = null;
            try { Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { return FolderLockState.Unavailable; }
            _lock = FolderLock.TryTake(folder, out var state);
            return state;
        }
    }

    /// <summary>True while this process holds the lock of the folder in use.</summary>
    public static bool IsLocked
    {
        get { lock (Gate) return _lock != null && _lock.Folder == System.IO.Path.GetFullPath(_override ?? Default()); }
    }

    /// <summary>
    /// True when the folder was found to refuse writes (set by the program at start, after it told the
    /// player once): saving is then skipped quietly instead of failing with an error on every save.
    /// </summary>
    public static bool IsReadOnly { get; set; }

    /// <summary>The folder that <see cref="Path"/> would use, without creating it.</summary>
    public static string Chosen
    {
        get
        {
            lock (Gate) return _resolved ?? System.IO.Path.GetFullPath(_override ?? Default());
        }
    }

    /// <summary>A path inside the data folder.</summary>
    public static string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    private static string Default()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg)) return System.IO.Path.Combine(xdg, "isleherd");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "isleherd");
    }
}
