using System.Runtime.InteropServices;

namespace Isleherd.Engine;

/// <summary>What a path names, looked at without following a link at its end.</summary>
public enum FileKind
{
    Missing,
    /// <summary>A plain file: the only kind the game reads or appends to.</summary>
    Regular,
    Directory,
    /// <summary>A symbolic link, whatever it points to.</summary>
    Link,
    /// <summary>A FIFO, a device or a socket: opening one can block for ever or never end.</summary>
    Special,
}

/// <summary>Tells the kind of a path before the game opens it (a FIFO would hang the open, a link could lead out of the data folder).</summary>
public static class FileKinds
{
    /// <summary>The kind of <paramref name="path"/> itself; a link is reported as a link, not as what it points to.</summary>
    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsLinux() && TryStatx(path, out var kind)) return kind;
        // Elsewhere the runtime tells links and folders; a FIFO there shows as a plain file.
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Directory;
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>Null when <paramref name="path"/> is missing or a plain file; otherwise why the game will not open it.</summary>
    public static string? Refusal(string path) => Of(path) switch
    {
        FileKind.Link => "it is a link, which the game does not follow",
        FileKind.Directory => "it is a folder",
        FileKind.Special => "it is not a plain file (a FIFO, device or socket)",
        _ => null,
    };

    // statx has one layout on every Linux architecture, unlike stat: stx_mode is the 16 bits at byte 28.
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    private static bool TryStatx(string path, out FileKind kind)
    {
        kind = FileKind.Missing;
        var buffer = new byte[256];
        try
        {
            if (Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                // ENOENT, ENOTDIR: nothing there. Anything else (no statx in an old C library): ask the runtime.
                return errno is 2 or 20;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        var mode = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
        kind = mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.Link,
            _ => FileKind.Special,
        };
        return true;
    }
}
