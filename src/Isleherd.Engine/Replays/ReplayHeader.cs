using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Isleherd.Engine.Replays;

/// <summary>
/// What a recording needs to start its session again: the seed, the options the game was started with
/// (by name, as texts), when it was recorded, and the digest of the data folder's game files at the start,
/// which the copy carried in the recording must match.
/// </summary>
public sealed class ReplayHeader
{
    public int Seed { get; set; }
    public SortedDictionary<string, string> Options { get; } = new(StringComparer.Ordinal);
    public DateTime StartedUtc { get; set; }
    /// <summary>SHA-256 of the game files at the start (see <see cref="GameFiles.Digest"/>).</summary>
    public string FilesDigest { get; set; } = "";
    public int FileCount { get; set; }

    public string? Option(string name) => Options.TryGetValue(name, out var v) ? v : null;

    internal byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("game", "Isleherd");
            w.WriteNumber("seed", Seed);
            w.WriteString("started", StartedUtc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
            w.WriteString("files", FilesDigest);
            w.WriteNumber("fileCount", FileCount);
            w.WriteStartObject("options");
            foreach (var (k, v) in Options) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    internal static ReplayHeader FromJson(ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("game", out var game) || game.GetString() != "Isleherd")
                throw new ReplayFormatException("The file is not an Isleherd recording.");
            var h = new ReplayHeader
            {
                Seed = root.GetProperty("seed").GetInt32(),
                FilesDigest = root.GetProperty("files").GetString() ?? "",
                FileCount = root.GetProperty("fileCount").GetInt32(),
            };
            if (DateTime.TryParse(root.GetProperty("started").GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)) h.StartedUtc = t;
            foreach (var p in root.GetProperty("options").EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) h.Options[p.Name] = p.Value.GetString()!;
            return h;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or ArgumentException)
        {
            throw new ReplayFormatException("The recording is damaged: its header cannot be read.");
        }
    }

    public override string ToString()
    {
        var sb = new StringBuilder($"seed {Seed}, recorded {StartedUtc:yyyy-MM-dd HH:mm} UTC, {FileCount} game files");
        foreach (var (k, v) in Options) sb.Append(", ").Append(k).Append(' ').Append(v);
        return sb.ToString();
    }
}
