using Microsoft.Win32.SafeHandles;

namespace Isleherd.Engine;

/// <summary>File helpers for saved data: whole-file atomic replacement, and setting damaged files aside.</summary>
public static class SafeFile
{
    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> so that a crash at any moment leaves
    /// either the old file or the new one: the bytes go to a temporary file in the same folder, are
    /// flushed to disk, and the temporary file is renamed over the old one.
    /// </summary>
    /// <remarks>
    /// With <paramref name="keepPrevious"/> (the game's saves), the file being replaced stays on as its last
    /// good copy, "NAME.previous" (<see cref="PreviousOf"/>): a hard link to it is made just before the new
    /// file is renamed into place, so the file itself is there, old or new, at every moment. A file that
    /// cannot be read back falls back to that copy (<see cref="ReadPrevious"/>).
    /// </remarks>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool keepPrevious = false)
    {
        try { WriteOnce(path, bytes, keepPrevious); }
        // Saves come first: on a full disk the log gives its space back and the save is tried once more.
        catch (IOException e) when (IsDiskFull(e) && Log.GiveBackSpace()) { WriteOnce(path, bytes, keepPrevious); }
    }

    /// <summary>True for the errors of a full disk or an exhausted quota.</summary>
    public static bool IsDiskFull(IOException e) => e.HResult is 28 or 122 || e.HResult == unchecked((int)0x80070070) || e.HResult == unchecked((int)0x80070027);

    private static void WriteOnce(string path, ReadOnlySpan<byte> bytes, bool keepPrevious)
    {
        var temp = TemporaryPrefix(path) + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            SafeFileHandle handle;
            try { handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
            catch (DirectoryNotFoundException)
            {
                // The folder is not there (yet, or any more): made, and the write goes ahead.
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(temp)!);
                handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            // Straight to the file, in one write: no stream or buffer per save.
            using (handle)
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            if (!keepPrevious || !ReplaceKeepingPrevious(temp, path)) File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch { /* the temporary file is harmless */ }
            throw;
        }
    }

    /// <summary>The suffix of a saved file's last good copy.</summary>
    public const string PreviousSuffix = ".previous";

    /// <summary>Where the last good copy of <paramref name="path"/> is kept: "NAME.previous" beside it.</summary>
    public static string PreviousOf(string path)
    {
        // Made once per file: the saves write the same few files again and again, on the writer's thread too.
        lock (Previous)
        {
            if (Previous.TryGetValue(path, out var kept)) return kept;
            if (Previous.Count >= 1024) Previous.Clear();
            return Previous[path] = path + PreviousSuffix;
        }
    }

    private static readonly Dictionary<string, string> Previous = new(StringComparer.Ordinal);
    private static readonly HashSet<string> PreviousRefused = new(StringComparer.Ordinal);

    // True once the new file is in place with the old one kept as its copy; false (nothing moved) when there
    // is no old plain file to keep, or the copy could not be made: the caller then only renames.
    private static bool ReplaceKeepingPrevious(string temp, string path)
    {
        // Only a plain file is kept (File.Exists follows a link; the file kinds are looked at only on reading).
        // A file written for the first time, or one set aside as damaged, leaves the last copy as it is.
        if (!File.Exists(path)) return false;
        try
        {
            // Unlinks the old copy, links the file being replaced to the copy's name, then renames the new
            // file over it: the rename is the one step that changes the file itself.
            File.Replace(temp, path, PreviousOf(path), ignoreMetadataErrors: true);
            return true;
        }
        catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && File.Exists(temp))
        {
            // A folder in the copy's place, or a file system without links: the save goes through without its copy.
            bool first;
            lock (Previous) first = PreviousRefused.Add(path);
            if (first) Log.Warning($"Could not keep the last good copy of {path} ({e.Message}); its saves go on without one (said once for the file)");
            return false;
        }
    }

    /// <summary>
    /// The last good copy of <paramref name="path"/> (see <see cref="WriteAllBytes"/>) when there is one that
    /// reads as a plain file of at most <paramref name="maxBytes"/> bytes, with when it was saved (UTC); null,
    /// with why in <paramref name="why"/> (null when there simply is none), otherwise. It is read only when
    /// the file itself could not be: a good file is never hidden by its copy.
    /// </summary>
    public static byte[]? ReadPrevious(string path, int maxBytes, out DateTime savedUtc, out string? why)
    {
        var previous = PreviousOf(path);
        savedUtc = default;
        why = null;
        try
        {
            if (FileKinds.Of(previous) == FileKind.Missing) return null;
            savedUtc = File.GetLastWriteTimeUtc(previous);
            var length = new FileInfo(previous).Length;
            if (length > maxBytes) { why = $"file of {length} bytes is larger than {maxBytes}"; return null; }
            return ReadAllBytes(previous, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>"NAME.previous (saved yyyy-MM-dd HH:mm:ss UTC, 4 min before)": which copy, and how old it is, for the log.</summary>
    public static string DescribePrevious(string path, DateTime savedUtc)
    {
        var age = DateTime.UtcNow - savedUtc;
        var text = age.TotalSeconds < 1 ? "under a second"
            : age.TotalMinutes < 1 ? $"{(int)age.TotalSeconds} s"
            : age.TotalHours < 1 ? $"{(int)age.TotalMinutes} min"
            : age.TotalDays < 2 ? $"{(int)age.TotalHours} h {age.Minutes} min"
            : $"{(int)age.TotalDays} days";
        return $"{PreviousOf(path)} (saved {savedUtc.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture)} UTC, {text} ago)";
    }

    // ".name." in the file's folder, before the temporary file's id: made once per full path (the saves
    // write the same few files again and again). Both the writer's thread and the main thread write.
    private static readonly Dictionary<string, string> Prefixes = new(StringComparer.Ordinal);

    private static string TemporaryPrefix(string path)
    {
        var full = System.IO.Path.IsPathFullyQualified(path);
        if (full) lock (Prefixes) if (Prefixes.TryGetValue(path, out var kept)) return kept;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        var prefix = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(path) + ".");
        if (full)
            lock (Prefixes)
            {
                // A run writes a few dozen files; many data folders in one process (the tests) start it afresh.
                if (Prefixes.Count >= 1024) Prefixes.Clear();
                Prefixes[path] = prefix;
            }
        return prefix;
    }

    /// <summary>
    /// Reads a whole file of at most <paramref name="maxBytes"/> bytes. Larger files throw
    /// <see cref="InvalidDataException"/> after reading one byte past the limit, so that no file can make
    /// the game take more memory than that; so do links, FIFOs and devices, which are not read at all.
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        // A FIFO would block the open for good, a link could lead anywhere: only a plain file is read.
        // (A folder in a file's place is left to the open, which refuses it as a file that cannot be read just now.)
        if (FileKinds.Of(path) is FileKind.Link or FileKind.Special) throw new InvalidDataException(FileKinds.Refusal(path)!);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        using var ms = new MemoryStream();
        // Borrowed: a purchase reads its files back on every payment, and 64 KB each time would be garbage each time.
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int n;
            while ((n = fs.Read(buffer, 0, (int)Math.Min(64 * 1024, maxBytes + 1L - ms.Length))) > 0)
            {
                ms.Write(buffer, 0, n);
                if (ms.Length > maxBytes) throw new InvalidDataException($"file is larger than {maxBytes} bytes");
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
        return ms.ToArray();
    }

    /// <summary>
    /// Deletes the temporary files that saves cut short by a crash or a kill left in
    /// <paramref name="folder"/> (".name.&lt;32 hex digits&gt;.tmp", the names <see cref="WriteAllBytes"/>
    /// makes); they hold nothing the saved files do not, and would pile up with every crash. Only the
    /// game's own are touched: those of the files it keeps at the folder's top (<see cref="GameTopFiles"/>)
    /// and of its save files in "Datas"; a data folder shared with other programs keeps their files.
    /// Returns how many went.
    /// </summary>
    public static int RemoveStaleTemporaryFiles(string folder)
    {
        var removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            var saves = System.IO.Path.Combine(folder, "Datas");
            var candidates = Directory.EnumerateFiles(folder, ".*.tmp").Where(f => GameTopFiles.Contains(TemporaryOf(f)));
            if (Directory.Exists(saves)) candidates = candidates.Concat(Directory.EnumerateFiles(saves, ".*.save.*.tmp").Where(f => TemporaryOf(f) is { } n && n.EndsWith(".save", StringComparison.Ordinal)));
            foreach (var file in candidates.ToList())
            {
                // Never through a link: only the temporary file itself goes.
                if (FileKinds.Of(file) != FileKind.Regular) continue;
                try { File.Delete(file); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* harmless; tried again next start */ }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not look for leftover temporary files in {folder}: {e.Message}");
        }
        if (removed > 0) Log.Info($"Removed {removed} temporary file(s) left by an interrupted save in {folder}");
        return removed;
    }

    /// <summary>The files the game keeps at the top of its data folder that are written through a temporary file (and the start's write probe).</summary>
    public static readonly string[] GameTopFiles = ["preferences.json", "window.json", SaveGroup.FileName, "write-test"];

    /// <summary>The name a temporary file stands for (".preferences.json.&lt;id&gt;.tmp" gives "preferences.json"); null for any other name.</summary>
    public static string? TemporaryOf(string path)
    {
        var name = System.IO.Path.GetFileName(path);
        return IsTemporaryName(name) ? name[1..^(".tmp".Length + 33)] : null;
    }

    private static bool IsInside(string folder, string path)
    {
        var root = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(folder)) + System.IO.Path.DirectorySeparatorChar;
        return System.IO.Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal);
    }

    /// <summary>True for names of the form ".name.&lt;32 hex digits&gt;.tmp".</summary>
    public static bool IsTemporaryName(string fileName)
    {
        const int idLength = 32;
        if (!fileName.StartsWith('.') || !fileName.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var idEnd = fileName.Length - ".tmp".Length;
        var idStart = idEnd - idLength;
        if (idStart < 3 || fileName[idStart - 1] != '.') return false;
        for (var i = idStart; i < idEnd; i++)
            if (!char.IsAsciiHexDigitLower(fileName[i])) return false;
        return true;
    }

    /// <summary>
    /// Moves a file that could not be read to a new name beside it ("name.damaged-yyyyMMdd-HHmmss",
    /// with a counter if needed), never deleting it, and logs where it went (unless <paramref name="quiet"/>:
    /// the caller says it in its own line). Returns the new path, or null when the file could not be moved.
    /// </summary>
    public static string? SetAside(string path, string reason, bool quiet = false)
    {
        var target = AsideName(path);
        if (target == null) return null;
        try
        {
            File.Move(path, target);
            if (!quiet) Log.Warning($"Could not read {path} ({reason}); kept it as {target} and went on without it");
            return target;
        }
        catch (Exception e)
        {
            Log.Error($"Could not read {path} ({reason}) and could not set it aside: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> to append to it. Whatever stands there that is not a plain file (a
    /// link, which would lead the lines elsewhere; a FIFO, which would block the open) is first moved
    /// aside under the set-aside name, without a log line (the log itself opens this way): the name it got
    /// is in <paramref name="movedAside"/>.
    /// </summary>
    public static FileStream OpenAppend(string path, out string? movedAside)
    {
        movedAside = null;
        if (FileKinds.Refusal(path) is { } why)
        {
            if (AsideName(path) is not { } target) throw new IOException($"{path}: {why}");
            File.Move(path, target);
            movedAside = target;
        }
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
    }

    /// <summary>Writes <paramref name="bytes"/> (a file's content as it was read) beside it under the set-aside name, leaving the file itself; the copy's path, or null.</summary>
    public static string? KeepCopy(string path, byte[] bytes)
    {
        var target = AsideName(path);
        if (target == null) return null;
        try
        {
            WriteAllBytes(target, bytes);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep a copy of {path} as it was: {e.Message}");
            return null;
        }
    }

    private static string? AsideName(string path)
    {
        // A link or a FIFO is set aside as well (File.Exists follows links, so a dangling one counts too), but
        // only in the data folder: a device or a link elsewhere (/dev/full, /dev/stdout) is never moved.
        var kind = FileKinds.Of(path);
        if (kind is FileKind.Missing or FileKind.Directory) return null;
        if (kind == FileKind.Special && !IsInside(DataFolder.Chosen, path)) return null;
        if (kind == FileKind.Link && (IsInside("/dev", path) || IsInside("/proc", path) || IsInside("/sys", path))) return null;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        var target = $"{path}.damaged-{stamp}";
        for (var i = 2; File.Exists(target); i++) target = $"{path}.damaged-{stamp}-{i}";
        return target;
    }
}
