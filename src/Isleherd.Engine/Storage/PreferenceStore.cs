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

    private PreferenceStore(string? path) => FilePath = path;

    /// <summary>The file behind the store, or null for a store kept in memory only.</summary>
    public string? FilePath { get; }

    public bool HasUnflushedWrites { get; private set; }

    public static PreferenceStore InMemory() => new(null);

    /// <summary>Opens the store at <paramref name="path"/>; a file that cannot be read is set aside and the store starts empty.</summary>
    public static PreferenceStore Open(string path)
    {
        var store = new PreferenceStore(path);
        if (!File.Exists(path)) return store;
        try
        {
            store.Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            store._values.Clear();
            SafeFile.SetAside(path, e.Message);
        }
        return store;
    }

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

    /// <summary>Writes every value to disk at once. A failure is logged and the writes stay pending.</summary>
    public void Flush()
    {
        if (FilePath == null) { HasUnflushedWrites = false; return; }
        // The player was told once that nothing can be saved; the values live on in memory.
        if (DataFolder.IsReadOnly) return;
        try
        {
            SafeFile.WriteAllBytes(FilePath, Serialize());
            HasUnflushedWrites = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save preferences to {FilePath}: {e.Message}");
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (var (key, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.Int); break;
                    // Round-trip text keeps every bit of the float.
                    case Kind.Float: w.WriteString("float", ((float)e.Float).ToString("R", CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("text", e.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("not a preference file");
        foreach (var p in values.EnumerateObject())
        {
            var v = p.Value;
            if (v.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"bad value for '{p.Name}'");
            if (v.TryGetProperty("int", out var i) && i.TryGetInt64(out var l) && l is >= int.MinValue and <= int.MaxValue)
                _values[p.Name] = new Entry(Kind.Int, l, 0, null);
            else if (v.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.String
                     && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var fv))
                _values[p.Name] = new Entry(Kind.Float, 0, fv, null);
            else if (v.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String)
                _values[p.Name] = new Entry(Kind.Text, 0, 0, t.GetString());
            else throw new InvalidDataException($"bad value for '{p.Name}'");
        }
    }

    public override string ToString() => $"{_values.Count} preferences at {FilePath ?? "(memory)"}";

}
