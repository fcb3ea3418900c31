using System.Text.Json;

namespace Isleherd.Engine.Devices;

/// <summary>
/// Analytics that stay on the machine: each event is appended as one JSON object on its own line to
/// "analytics.jsonl" in the data folder, for example
/// <c>{"time":"2025-01-01T10:00:00.000Z","kind":"design","name":"FarmerSpeed","value":2}</c>.
/// Kinds are "initialize", "progression" (with "status": "start", "complete" or "fail") and "design".
/// A failed write is logged and the game goes on.
/// </summary>
public sealed class FileAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";
    private readonly Func<DateTimeOffset> _now;
    private readonly string? _path;

    /// <param name="path">The file; null means <see cref="FileName"/> in the data folder in use at each write.</param>
    /// <param name="now">The clock for the time stamps; null means the wall clock.</param>
    public FileAnalytics(string? path = null, Func<DateTimeOffset>? now = null)
    {
        _path = path;
        _now = now ?? (() => DateTimeOffset.UtcNow);
    }

    public string Path => _path ?? DataFolder.Combine(FileName);

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Append("initialize", null, null, null);
    }

    public void ProgressionEvent(string name, ProgressionStatus status)
        => Append("progression", name, status.ToString().ToLowerInvariant(), null);

    public void DesignEvent(string name, float value) => Append("design", name, null, value);

    private void Append(string kind, string? name, string? status, float? value)
    {
        if (_path == null && DataFolder.IsReadOnly) return;
        try
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("time", _now().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
                w.WriteString("kind", kind);
                if (name != null) w.WriteString("name", name);
                if (status != null) w.WriteString("status", status);
                if (value is { } v)
                {
                    if (float.IsFinite(v)) w.WriteNumber("value", v);
                    else w.WriteString("value", v.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
                w.WriteEndObject();
            }
            buffer.WriteByte((byte)'\n');
            var path = Path;
            // Never through a link or into a FIFO: such a file is moved aside and a new one begun.
            using var fs = SafeFile.OpenAppend(path, out var aside);
            if (aside != null) Log.Warning($"{path} was not a plain file; it was kept as {aside} and the events go to a new one");
            fs.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics event '{kind} {name}' not written: {e.Message}");
        }
    }
}
