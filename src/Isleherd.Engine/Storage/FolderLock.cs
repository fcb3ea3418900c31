using System.Runtime.InteropServices;

namespace Isleherd.Engine;

/// <summary>What taking a data folder's lock came to.</summary>
public enum FolderLockState
{
    /// <summary>This process holds the folder for its run.</summary>
    Taken,
    /// <summary>Another copy of the game holds it: this one must not touch the folder.</summary>
    InUse,
    /// <summary>No lock file can be made there (a folder that takes no files); nothing is saved there either.</summary>
    Unavailable,
}

/// <summary>
/// One game per data folder: an exclusive advisory lock (flock) on "isleherd.lock" in the folder, held
/// for the whole run. The kernel drops it when the process ends, however it ends, so a killed game
/// never leaves a stale lock behind; the file itself stays and means nothing when unlocked.
/// </summary>
public sealed class FolderLock : IDisposable
{
    public const string FileName = "isleherd.lock";

    private FileStream? _file;

    private FolderLock(string folder, FileStream file)
    {
        Folder = folder;
        _file = file;
    }

    /// <summary>The folder held, as a full path.</summary>
    public string Folder { get; }

    /// <summary>Takes the lock of <paramref name="folder"/> (which must exist); null unless the state is <see cref="FolderLockState.Taken"/>.</summary>
    public static FolderLock? TryTake(string folder, out FolderLockState state)
    {
        var full = Path.GetFullPath(folder);
        var path = Path.Combine(full, FileName);
        // A link or a FIFO in the lock file's place is not ours to open: it goes aside, a plain file takes its place.
        if (FileKinds.Refusal(path) is { } why) SafeFile.SetAside(path, why);
        FileStream? file = null;
        try
        {
            // On Unix the runtime takes flock(LOCK_EX | LOCK_NB) for FileShare.None; the call below makes
            // sure of it where the runtime's own locking is switched off.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            if (!OperatingSystem.IsWindows() && Flock(file.SafeFileHandle.DangerousGetHandle().ToInt32(), LockExclusive | LockNonBlocking) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                file.Dispose();
                state = errno is WouldBlockLinux or WouldBlockBsd ? FolderLockState.InUse : FolderLockState.Unavailable;
                return null;
            }
            state = FolderLockState.Taken;
            return new FolderLock(full, file);
        }
        catch (IOException e) when (e.HResult is WouldBlockLinux or WouldBlockBsd || e.HResult == SharingViolation)
        {
            file?.Dispose();
            state = FolderLockState.InUse;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            state = FolderLockState.Unavailable;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the runtime's own lock on the open file stands.
            state = FolderLockState.Taken;
            return new FolderLock(full, file!);
        }
    }

    /// <summary>The line a second copy says before it stops.</summary>
    public static string InUseMessage(string folder)
        => $"Isleherd is already running on the data folder {Path.GetFullPath(folder)}; close that copy first, or name another folder with --data-dir DIR.";

    public void Dispose()
    {
        var file = Interlocked.Exchange(ref _file, null);
        file?.Dispose();
    }

    private const int LockExclusive = 2, LockNonBlocking = 4;
    private const int WouldBlockLinux = 11, WouldBlockBsd = 35;
    // Windows reports a file opened elsewhere without sharing as ERROR_SHARING_VIOLATION.
    private const int SharingViolation = unchecked((int)0x80070020);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);
}
