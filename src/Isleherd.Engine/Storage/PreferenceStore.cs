using System.Buffers;
using System.Globalization;

using System.Text.Json;

namespace Isleherd.Engine;

/// <summary>
/// Integer, float and text values under text keys, kept in memory. Writes persist only with an
/// explicit <see cref="Flush"/>, which replaces the whole file atomically: a crash before a flush
/// loses the writes since the last one, a crash during a flush loses nothing flushed before.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind { Int, Float, Text }

    private readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);

    // Every counter write flushes, so the file's bytes, key order and writer are kept between flushes.
    private readonly List<string> _orderedKeys = new();
    private readonly ArrayBufferWriter<byte> _buffer = new();
    private Utf8JsonWriter? _writer;

    private PreferenceStore(string? path) => FilePath = path;

    /// <summary>The file behind the store, or null for a store kept in memory only.</summary>
    public string? FilePath { get; }

    public bool HasUnflushedWrites { get; private set; }

    public static PreferenceStore InMemory() => new(null);

    /// <summary>Larger files are set aside unread: the game's own store is a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// True when the file exists but could not be read or set aside (a passing error such as a lock
    /// or a permission, or a damaged file that could not be moved): the store starts empty and its
    /// flushes leave that file alone, so the player's saved values are never replaced by defaults.
    /// </summary>
    public bool IsHeld => _held != Hold.None;

    private enum Hold { None, Unreadable, DamagedInPlace }
    private Hold _held;
    private bool _heldLogged;
    private int _failedFlushes;
    private bool _tooLargeSaid;

    /// <summary>
    /// Opens the store at <paramref name="path"/>. A damaged or oversized file is set aside and the store
    /// starts from the file's last good copy, or empty when there is none that reads; a file that cannot be
    /// read just now is left as it is and the store is held.
    /// </summary>
    public static PreferenceStore Open(string path)
    {
        var store = new PreferenceStore(path);
        byte[] bytes;
        // A flush of an earlier store may still be on its way to this file.
        SaveWriter.WaitFor(path);
        try
        {
            if (!File.Exists(path)) return store;
            var length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                store.SetAsideDamaged(path, $"file of {length} bytes is larger than {MaxFileBytes}");
                return store;
            }
            bytes = SafeFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return store;
        }
        catch (InvalidDataException e)
        {
            store.SetAsideDamaged(path, e.Message);
            return store;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            store._held = Hold.Unreadable;
            Log.Error($"Could not read preferences from {path} ({e.Message}); the file is kept as it is and this run saves no preferences over it");
            return store;
        }
        List<(string Key, string Raw)> bad;
        try
        {
            bad = store.Parse(bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            store._values.Clear();
            store.SetAsideDamaged(path, e.Message);
            return store;
        }
        if (bad.Count > 0)
        {
            // One bad value costs that value only: every readable key is kept, the file as it was is kept beside it,
            // and the bad one takes its value from the last good copy where that holds one.
            var copy = SafeFile.KeepCopy(path, bytes);
            var good = LastGoodCopy(path, out var saved);
            foreach (var (key, raw) in bad)
            {
                var kept = copy != null ? $" (the file as it was is kept as {copy})" : "";
                if (good != null && good._values.TryGetValue(key, out var last))
                {
                    store._values[key] = last;
                    Log.Warning($"The preference '{key}' holds {raw}, which is not a value the game can use; it takes its last good value, from {SafeFile.DescribePrevious(path, saved)}{kept}");
                }
                else Log.Warning($"The preference '{key}' holds {raw}, which is not a value the game can use; it takes its default{kept}");
            }
            store.HasUnflushedWrites = true;
        }
        return store;
    }

    // The file's last good copy as a store of its own, when there is one that reads whole.
    private static PreferenceStore? LastGoodCopy(string path, out DateTime saved)
    {
        if (SafeFile.ReadPrevious(path, MaxFileBytes, out saved, out _) is not { } bytes) return null;
        try { return ReadOnly(bytes); }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    // A damaged file is set aside, and the values come back from its last good copy when there is one that
    // reads whole; the copy is then written back in the file's place, so the next start finds it too.
    private void SetAsideDamaged(string path, string reason)
    {
        var aside = SafeFile.SetAside(path, reason, quiet: true);
        if (aside == null)
        {
            if (File.Exists(path)) _held = Hold.DamagedInPlace;
            return;
        }
        var previous = SafeFile.ReadPrevious(path, MaxFileBytes, out var saved, out var why);
        if (previous != null)
        {
            try
            {
                if (Parse(previous) is [var (key, raw), ..]) why = $"the preference '{key}' holds {raw}";
            }
            catch (Exception e) when (e is not OutOfMemoryException) { why = e.Message; }
            if (why == null)
            {
                Log.Warning($"Could not read {path} ({reason}); kept it as {aside} and went on from its last good copy {SafeFile.DescribePrevious(path, saved)}");
                SaveWriter.Write(path, previous, _written ??= Written);
                return;
            }
            _values.Clear();
        }
        Log.Warning($"Could not read {path} ({reason}); kept it as {aside} and went on without it"
                    + (why != null ? $" (its last good copy {SafeFile.PreviousOf(path)} could not be read either: {why})" : ""));
    }

    /// <summary>
    /// Reads the file at <paramref name="path"/> into a store that never writes, leaving the file as it
    /// is whatever it holds (checking tools use it); throws <see cref="InvalidDataException"/> or an I/O
    /// exception when the file cannot be read as a store.
    /// </summary>
    public static PreferenceStore ReadOnly(string path)
    {
        var length = new FileInfo(path).Length;
        if (length > MaxFileBytes) throw new InvalidDataException($"file of {length} bytes is larger than {MaxFileBytes}");
        return ReadOnly(SafeFile.ReadAllBytes(path, MaxFileBytes));
    }

    /// <summary>As <see cref="ReadOnly(string)"/>, from a file's bytes.</summary>
    public static PreferenceStore ReadOnly(byte[] bytes)
    {
        if (bytes.Length > MaxFileBytes) throw new InvalidDataException($"file of {bytes.Length} bytes is larger than {MaxFileBytes}");
        var store = new PreferenceStore(null);
        try
        {
            if (store.Parse(bytes) is [var (key, raw), ..]) throw new InvalidDataException($"bad value {raw} for '{key}'");
        }
        catch (JsonException e) { throw new InvalidDataException(e.Message, e); }
        return store;
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => _values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, 0, value ?? ""));

    private void Set(string key, Entry entry)
    {
        _values[key] = entry;
        HasUnflushedWrites = true;
    }

    /// <summary>Writes every value to disk at once. A failure is logged and the writes stay pending for the next flush.</summary>
    public void Flush()
    {
        if (FilePath == null) { HasUnflushedWrites = false; return; }
        // The player was told once that nothing can be saved; the values live on in memory.
        if (DataFolder.IsReadOnly) return;
        if (!MayWrite()) return;
        // A purchase's values land with the files of what it bought, in one group.
        if (SaveGroup.TryHoldFlush(this)) return;
        var bytes = Serialize();
        if (bytes.Length > MaxFileBytes)
        {
            // Written, it would be set aside unread at the next start and take every value with it. Said once a run: every coin flushes.
            if (!_tooLargeSaid) Log.Error($"Could not save preferences: {bytes.Length} bytes is more than {MaxFileBytes}; the file on disk is kept (said once this run)");
            _tooLargeSaid = true;
            return;
        }
        // The writer's thread writes it; within a frame, only the last flush's bytes go to disk.
        HasUnflushedWrites = false;
        SaveWriter.Write(FilePath, bytes, _written ??= Written);
    }

    private SaveWriter.Written? _written;

    private void Written(string path, Exception? error, ReadOnlySpan<byte> bytes)
    {
        if (error == null)
        {
            SavingStatus.Working("preferences");
            if (_failedFlushes > 0 && !SaveWriter.IsOutstanding(path)) Log.Info($"Preferences saved again after {_failedFlushes} failed flush(es)");
            if (!SaveWriter.IsOutstanding(path)) _failedFlushes = 0;
            return;
        }
        if (error is not (IOException or UnauthorizedAccessException)) Log.Exception(error, $"Saving preferences to {path}");
        // The values are still in memory: the next flush writes them all again.
        if (!SaveWriter.IsOutstanding(path)) HasUnflushedWrites = true;
        SavingStatus.Failing("preferences", $"the preferences could not be written ({error.Message})");
        // Every counter write flushes: a full disk would otherwise log an error per coin.
        if (_failedFlushes++ == 0) Log.Error($"Could not save preferences to {path}: {error.Message}; the values are kept and saved with the next flush that succeeds");
    }

    /// <summary>The bytes a flush would write now; null when a flush would write nothing (held, read-only, too large, in memory).</summary>
    internal byte[]? Snapshot()
    {
        if (FilePath == null || DataFolder.IsReadOnly || _held != Hold.None) return null;
        var bytes = Serialize();
        return bytes.Length > MaxFileBytes ? null : bytes.ToArray();
    }

    private bool MayWrite()
    {
        if (_held == Hold.None) return true;
        // A damaged file that could not be moved at start may move now; then it is safe to write.
        if (_held == Hold.DamagedInPlace && (!File.Exists(FilePath!) || SafeFile.SetAside(FilePath!, "kept before the first save of this run") != null))
        {
            _held = Hold.None;
            return true;
        }
        if (!_heldLogged)
        {
            _heldLogged = true;
            Log.Error($"Preferences are not saved this run: {FilePath} could not be read at start and is kept as it is");
            SavingStatus.Failing("preferences held", "the preferences could not be read at start and are kept as they were");
        }
        return false;
    }

    private ReadOnlySpan<byte> Serialize()
    {
        // Keys are only ever added (or all cleared at open), so a count that differs means the order is stale.
        if (_orderedKeys.Count != _values.Count)
        {
            _orderedKeys.Clear();
            _orderedKeys.AddRange(_values.Keys);
            _orderedKeys.Sort(StringComparer.Ordinal);
        }
        _buffer.ResetWrittenCount();
        if (_writer == null) _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        else _writer.Reset(_buffer);
        var w = _writer;
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            Span<char> digits = stackalloc char[32];
            foreach (var key in _orderedKeys)
            {
                var e = _values[key];
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.Int); break;
                    // Round-trip text keeps every bit of the float.
                    case Kind.Float:
                        if (((float)e.Float).TryFormat(digits, out var n, "R", CultureInfo.InvariantCulture)) w.WriteString("float", digits[..n]);
                        else w.WriteString("float", ((float)e.Float).ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("text", e.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.Flush();
        return _buffer.WrittenSpan;
    }

    /// <summary>Reads the values; those that are not a value of the store's kinds are left out and returned with their text.</summary>
    private List<(string Key, string Raw)> Parse(byte[] bytes)
    {
        var bad = new List<(string, string)>();
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("not a preference file");
        foreach (var p in values.EnumerateObject())
        {
            var v = p.Value;
            if (v.ValueKind != JsonValueKind.Object) { bad.Add((p.Name, Shown(v))); continue; }
            if (v.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt64(out var l) && l is >= int.MinValue and <= int.MaxValue)
                _values[p.Name] = new Entry(Kind.Int, l, 0, null);
            else if (v.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.String
                     && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var fv))
                _values[p.Name] = new Entry(Kind.Float, 0, fv, null);
            else if (v.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String)
                _values[p.Name] = new Entry(Kind.Text, 0, 0, t.GetString());
            else bad.Add((p.Name, Shown(v)));
        }
        return bad;
    }

    // A bad value's own text, cut short: it goes into one log line.
    private static string Shown(JsonElement v)
    {
        var raw = v.GetRawText();
        return raw.Length > 80 ? raw[..80] + "..." : raw;
    }

    public override string ToString() => $"{_values.Count} preferences at {FilePath ?? "(memory)"}";

}
