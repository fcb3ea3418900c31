using System.Security.Cryptography;
using System.Text.Json;

namespace Isleherd.Engine;

/// <summary>
/// Saves that land together or not at all, such as a purchase: the gold paid and what it bought live in
/// different files. While a group is open (main thread), preference flushes and save-file writes are
/// gathered instead of written. Closing it writes one small record of every file's new bytes
/// ("pending-saves.json", flushed to disk), then the files themselves, then removes the record. A kill
/// at any moment leaves either the old files and no record, or a record that the next start completes
/// (<see cref="Complete"/>): the next start finds the group whole or not at all. Each entry carries a
/// digest of the file it replaces, so a record left behind never writes over a file saved after it.
/// </summary>
public sealed class SaveGroup : IDisposable
{
    public const string FileName = "pending-saves.json";
    /// <summary>A record holds a handful of small files; anything larger is not one of ours.</summary>
    public const int MaxFileBytes = 4 << 20;

    /// <summary>
    /// For tests that kill the real game between the writes of a group: "name:n:point" stops the process
    /// (SIGKILL, nothing flushed) in the n-th group of that name, at "record" (the record written, no file
    /// yet) or "first" (the first file written too).
    /// </summary>
    public const string StopVariable = "ISLEHERD_TEST_STOP_IN_SAVE_GROUP";

    private static SaveGroup? _open;
    private static readonly LogOnce Said = new();
    private static readonly Dictionary<string, int> Counts = new(StringComparer.Ordinal);
    private static List<Entry>? _outstanding;

    private readonly List<Entry> _entries = new();
    private readonly bool _nested;
    private PreferenceStore? _store;

    private sealed record Entry(string Path, byte[] Bytes, Func<bool> Write, string? Before = null);

    private SaveGroup(string name, bool nested)
    {
        Name = name;
        _nested = nested;
    }

    /// <summary>What the group is, for the log and the test hook ("gate payment", "upgrade step", "hire").</summary>
    public string Name { get; }

    /// <summary>Opens a group; one opened inside another joins it.</summary>
    public static SaveGroup Begin(string name)
    {
        if (_open != null) return new SaveGroup(name, nested: true);
        return _open = new SaveGroup(name, nested: false);
    }

    /// <summary>True while a group gathers writes.</summary>
    public static bool IsOpen => _open != null;

    /// <summary>
    /// Gathers the whole-file write of <paramref name="bytes"/> to <paramref name="path"/>; false (and
    /// nothing kept) when no group is open. <paramref name="write"/> writes those bytes with the caller's
    /// own failure handling and says whether they reached the disk.
    /// </summary>
    public static bool TryHold(string path, ReadOnlySpan<byte> bytes, Func<byte[], bool> write)
    {
        var group = _open;
        if (group == null) return false;
        var copy = bytes.ToArray();
        group._entries.RemoveAll(e => e.Path == path);
        group._entries.Add(new Entry(path, copy, () => write(copy)));
        return true;
    }

    /// <summary>Holds a flush of <paramref name="store"/> until the group closes; false when no group is open.</summary>
    public static bool TryHoldFlush(PreferenceStore store)
    {
        var group = _open;
        if (group == null || store.FilePath == null) return false;
        group._store = store;
        return true;
    }

    public void Dispose()
    {
        if (_nested || _open != this) return;
        _open = null;
        Commit();
    }

    // A purchase is on disk when it returns: the saves asked for before it first, then its own, written through.
    private void Commit()
    {
        SaveWriter.BeginWriteThrough();
        try { CommitNow(); }
        finally { SaveWriter.EndWriteThrough(); }
    }

    private void CommitNow()
    {
        if (_store?.Snapshot() is { } prefs)
        {
            var store = _store;
            _entries.Add(new Entry(store.FilePath!, prefs, () => { store.Flush(); return !store.HasUnflushedWrites; }));
        }
        else _store?.Flush();
        if (_entries.Count == 0) return;
        var count = Counts[Name] = Counts.GetValueOrDefault(Name) + 1;
        var stop = StopPoint(count);
        // One file is replaced atomically on its own; a record is only needed to tie several together.
        if (_entries.Count == 1 && _outstanding == null)
        {
            _entries[0].Write();
            if (stop == "first") StopNow();
            return;
        }
        var record = System.IO.Path.Combine(DataFolder.Path, FileName);
        var recorded = WriteRecord(record);
        if (stop == "record") StopNow();
        var allWritten = true;
        for (var i = 0; i < _entries.Count; i++)
        {
            allWritten &= _entries[i].Write();
            if (i == 0 && stop == "first") StopNow();
        }
        if (recorded == null) return;
        if (allWritten && _outstanding == null)
        {
            try { File.Delete(record); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* completed again, harmlessly, at the next start */ }
            return;
        }
        // A write the disk refused waits in its owner for a retry; the record stays for the next start, which
        // completes only the files that nothing saved since. Later groups carry its entries on.
        _outstanding = recorded;
    }

    /// <summary>The entries recorded (the outstanding ones of earlier groups included), or null when the record could not be written.</summary>
    private List<Entry>? WriteRecord(string record)
    {
        var entries = new List<Entry>();
        foreach (var e in _entries) entries.Add(e with { Before = Digest(e.Path) });
        _entries.Clear();
        _entries.AddRange(entries);
        var all = (_outstanding ?? []).Where(o => entries.All(e => e.Path != o.Path)).Concat(entries).ToList();
        var folder = DataFolder.Path;
        try
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("version", 1);
                w.WriteString("group", Name);
                w.WriteStartArray("files");
                foreach (var e in all)
                {
                    w.WriteStartObject();
                    w.WriteString("path", System.IO.Path.GetRelativePath(folder, e.Path).Replace('\\', '/'));
                    w.WriteString("before", e.Before);
                    w.WriteBase64String("bytes", e.Bytes);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            SafeFile.WriteAllBytes(record, buffer.ToArray());
            return all;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the record the files are written one by one, as before there were groups.
            if (Said.First("save group record")) Log.Warning($"Could not write {record} ({e.Message}); the files of a purchase are saved one by one until it can");
            return null;
        }
    }

    /// <summary>"missing", or the SHA-256 of the file's bytes in hexadecimal.</summary>
    private static string Digest(string path)
    {
        try
        {
            if (FileKinds.Of(path) != FileKind.Regular) return "missing";
            return Convert.ToHexStringLower(SHA256.HashData(SafeFile.ReadAllBytes(path, MaxFileBytes)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return "unreadable";
        }
    }

    /// <summary>
    /// Completes a group that a stop cut short in <paramref name="folder"/>: each file of the record that
    /// still holds what the group found is given the group's bytes; then the record goes. A damaged record
    /// is set aside. Returns how many files were completed.
    /// </summary>
    public static int Complete(string folder)
    {
        var record = System.IO.Path.Combine(folder, FileName);
        if (FileKinds.Of(record) == FileKind.Missing) return 0;
        List<(string Path, string Before, byte[] Bytes)> files;
        string group;
        try
        {
            (group, files) = Read(folder, record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException or FormatException or InvalidOperationException)
        {
            SafeFile.SetAside(record, e.Message);
            return 0;
        }
        var completed = 0;
        foreach (var (path, before, bytes) in files)
        {
            if (Digest(path) != before) continue;
            try
            {
                SafeFile.WriteAllBytes(path, bytes, keepPrevious: true);
                completed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not complete the {group} that a stop cut short: {path}: {e.Message}; its record is kept for the next start");
                return completed;
            }
        }
        try { File.Delete(record); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Could not remove {record}: {e.Message}"); }
        if (completed > 0) Log.Info($"Completed the {group} that a stop cut short ({completed} file(s))");
        return completed;
    }

    /// <summary>
    /// The files a left-over record in <paramref name="folder"/> would give their new bytes at the next
    /// start, by full path (checking tools read the folder as that start will); empty when there is none.
    /// </summary>
    public static Dictionary<string, byte[]> WouldComplete(string folder)
    {
        var result = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var record = System.IO.Path.Combine(folder, FileName);
        if (FileKinds.Of(record) != FileKind.Regular) return result;
        foreach (var (path, before, bytes) in Read(folder, record).Files)
            if (Digest(path) == before) result[path] = bytes;
        return result;
    }

    private static (string Group, List<(string Path, string Before, byte[] Bytes)> Files) Read(string folder, string record)
    {
        using var doc = JsonDocument.Parse(SafeFile.ReadAllBytes(record, MaxFileBytes));
        var root = doc.RootElement;
        var group = root.GetProperty("group").GetString() ?? "purchase";
        var files = new List<(string, string, byte[])>();
        var full = System.IO.Path.GetFullPath(folder);
        foreach (var f in root.GetProperty("files").EnumerateArray())
        {
            var relative = f.GetProperty("path").GetString() ?? throw new InvalidDataException("a file without a path");
            var path = System.IO.Path.GetFullPath(System.IO.Path.Combine(full, relative));
            // The record names files of this folder only; anything else is not the game's to write.
            if (System.IO.Path.IsPathRooted(relative) || !path.StartsWith(full + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new InvalidDataException($"'{relative}' is not a file of the data folder");
            files.Add((path, f.GetProperty("before").GetString() ?? "", f.GetProperty("bytes").GetBytesFromBase64()));
        }
        return (group, files);
    }

    private string? StopPoint(int count)
    {
        var stop = Environment.GetEnvironmentVariable(StopVariable);
        if (string.IsNullOrEmpty(stop)) return null;
        var parts = stop.Split(':');
        if (parts.Length != 3 || parts[0] != Name || !int.TryParse(parts[1], out var n) || n != count) return null;
        return parts[2];
    }

    private static void StopNow() => System.Diagnostics.Process.GetCurrentProcess().Kill();
}
