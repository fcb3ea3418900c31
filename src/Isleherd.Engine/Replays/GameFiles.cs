using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Isleherd.Engine.Replays;

/// <summary>
/// The files of a data folder that make a game's state (the preferences, the settings, the save files in
/// "Datas/"): what a recording keeps from its start and a replay plays from. The log, analytics,
/// screenshots, recordings, bug reports, temporary and set-aside files are not game files. Only plain files
/// count (a link, a FIFO or a device in a game file's place is left out), and an empty one is never opened.
/// </summary>
public static class GameFiles
{
    /// <summary>A file larger than this is no game file (the largest, the preferences, stop at 1 MB).</summary>
    public const long MaxFileBytes = 8 << 20;

    public const string ReplaysFolder = "replays";

    /// <summary>The window's settings: a game file, so that a replay starts with them, but what they say is how the game is shown, not what was played.</summary>
    public const string WindowSettingsFile = "window.json";

    /// <summary>The files at the folder's top that are game files; the rest are save files "Datas/*.save".</summary>
    public static readonly string[] TopFiles = ["preferences.json", WindowSettingsFile];

    /// <summary>Whether <paramref name="relative"/> (with '/' between folders) names a game file.</summary>
    public static bool IsGameFile(string relative)
    {
        var parts = relative.Split('/');
        if (parts.Length == 1) return TopFiles.Contains(parts[0]);
        return parts.Length == 2 && parts[0] == "Datas" && parts[1].Length > ".save".Length && !parts[1].StartsWith('.')
               && parts[1].EndsWith(".save", StringComparison.Ordinal);
    }

    /// <summary>
    /// Whether <paramref name="relative"/> names a game file's last good copy ("NAME.previous"). The copies are
    /// no game state (no digest reads them), but a recording's start files carry them, so that a session that
    /// began on a damaged file replays from the same copy.
    /// </summary>
    public static bool IsLastGoodCopy(string relative)
        => relative.EndsWith(SafeFile.PreviousSuffix, StringComparison.Ordinal) && IsGameFile(relative[..^SafeFile.PreviousSuffix.Length]);

    /// <summary>The game files under <paramref name="folder"/> (with their last good copies, if asked), relative with '/', in ordinal order.</summary>
    public static List<string> List(string folder, bool withCopies = false)
    {
        var found = new List<string>();
        // What this process asked to save is on disk first, so the folder is as the last frame left it.
        SaveWriter.Flush();
        if (!Directory.Exists(folder)) return found;
        foreach (var top in TopFiles)
        {
            if (File.Exists(Path.Combine(folder, top)) && IsRegular(Path.Combine(folder, top))) found.Add(top);
            var copy = top + SafeFile.PreviousSuffix;
            if (withCopies && File.Exists(Path.Combine(folder, copy)) && IsRegular(Path.Combine(folder, copy))) found.Add(copy);
        }
        var saves = Path.Combine(folder, "Datas");
        if (Directory.Exists(saves))
        {
            var options = new EnumerationOptions { AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
            foreach (var path in Directory.EnumerateFiles(saves, withCopies ? "*.save*" : "*.save", options))
            {
                var rel = "Datas/" + Path.GetFileName(path);
                if ((IsGameFile(rel) || (withCopies && IsLastGoodCopy(rel))) && IsRegular(path)) found.Add(rel);
            }
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    /// <summary>The game files of <paramref name="folder"/> read into memory, in <see cref="List"/>'s order; unreadable ones are left out.</summary>
    public static List<(string Name, byte[] Bytes)> Read(string folder, bool withCopies = false)
    {
        var files = new List<(string, byte[])>();
        foreach (var rel in List(folder, withCopies))
        {
            try
            {
                var full = Path.Combine(folder, rel);
                var length = new FileInfo(full).Length;
                if (length > MaxFileBytes) continue;
                files.Add((rel, length == 0 ? [] : File.ReadAllBytes(full)));
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return files;
    }

    /// <summary>
    /// The game files as the game last saved them: <see cref="Read"/>, with each file still on its way to
    /// disk (<see cref="SaveWriter"/>) read from the writer instead, so that what is read does not depend
    /// on how far the writer's thread has come.
    /// </summary>
    public static List<(string Name, byte[] Bytes)> ReadAsSaved(string folder)
    {
        var root = Path.GetFullPath(folder);
        var outstanding = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in SaveWriter.OutstandingPaths())
        {
            var rel = Path.GetRelativePath(root, Path.GetFullPath(key)).Replace(Path.DirectorySeparatorChar, '/');
            if (IsGameFile(rel)) outstanding[rel] = key;
        }
        var files = new List<(string Name, byte[] Bytes)>();
        var onDisk = Read(folder);
        var names = onDisk.Select(f => f.Name).Concat(outstanding.Keys).Distinct().OrderBy(n => n, StringComparer.Ordinal);
        foreach (var name in names)
        {
            // A write no longer outstanding is whole on disk (only this thread could queue another), so a
            // file that was on its way is read again now rather than taken from the listing above.
            var bytes = outstanding.TryGetValue(name, out var key)
                ? SaveWriter.Latest(key) ?? ReadOne(Path.Combine(folder, name))
                : onDisk.First(f => f.Name == name).Bytes;
            if (bytes != null) files.Add((name, bytes));
        }
        return files;
    }

    private static byte[]? ReadOne(string path)
    {
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>SHA-256 over the files' names and contents, in order: equal folders give equal digests.</summary>
    public static string Digest(IEnumerable<(string Name, byte[] Bytes)> files)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> len = stackalloc byte[8];
        foreach (var (name, bytes) in files)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(name));
            sha.AppendData([0]);
            BitConverter.TryWriteBytes(len, (long)bytes.Length);
            sha.AppendData(len);
            sha.AppendData(bytes);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    /// <summary>The files as a zip, each entry named by its relative path.</summary>
    public static byte[] Zip(IEnumerable<(string Name, byte[] Bytes)> files)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            AddTo(zip, files, "");
        return ms.ToArray();
    }

    /// <summary>Adds the files to <paramref name="zip"/> under <paramref name="prefix"/> (such as "start/").</summary>
    public static void AddTo(ZipArchive zip, IEnumerable<(string Name, byte[] Bytes)> files, string prefix)
    {
        foreach (var (name, bytes) in files)
        {
            var entry = zip.CreateEntry(prefix + name, CompressionLevel.Fastest);
            entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
            using var s = entry.Open();
            s.Write(bytes);
        }
    }

    /// <summary>
    /// Reads the game files back out of a zip made by <see cref="Zip"/>. An entry whose name is no game file
    /// (or would land outside the folder: "..", a rooted path) makes the whole zip damaged.
    /// </summary>
    public static List<(string Name, byte[] Bytes)> Unzip(byte[] zipBytes)
    {
        var files = new List<(string, byte[])>();
        try
        {
            using var zip = new ZipArchive(new MemoryStream(zipBytes), ZipArchiveMode.Read);
            foreach (var e in zip.Entries)
            {
                var name = e.FullName;
                if (name.Contains('\\') || name.StartsWith('/') || name.Split('/').Any(p => p == ".." || p == ".") || !(IsGameFile(name) || IsLastGoodCopy(name)) || e.Length > MaxFileBytes)
                    throw new ReplayFormatException($"The recording is damaged: it carries a file named '{name}' that is no game file.");
                using var s = e.Open();
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                files.Add((name, ms.ToArray()));
            }
        }
        catch (InvalidDataException)
        {
            throw new ReplayFormatException("The recording is damaged: its copy of the game files cannot be read.");
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return files;
    }

    /// <summary>Writes <paramref name="files"/> into <paramref name="folder"/> (made if missing).</summary>
    public static void WriteTo(string folder, IEnumerable<(string Name, byte[] Bytes)> files)
    {
        foreach (var (name, bytes) in files)
        {
            var full = Path.Combine(folder, name.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
    }

    // The storage's own test of a plain file: a link, a FIFO or a device in a game file's place is none.
    private static bool IsRegular(string path)
    {
        try { return FileKinds.Of(path) == FileKind.Regular; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
