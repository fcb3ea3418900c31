using System.Text.Json;
using System.Text.Json.Nodes;
using Isleherd.Engine;

namespace Isleherd.Desktop;

/// <summary>
/// The desktop's own settings (window size, fullscreen), kept in a file of their own beside the
/// game's preference store, which holds only the game's keys and is never flushed by the window.
/// </summary>
public sealed class WindowSettings
{
    public const string FileName = "window.json";
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const int MinWidth = 480, MinHeight = 270, MaxSide = 16384;

    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    public bool Fullscreen { get; set; }
    /// <summary>The volumes and the focus mute, under "audio".</summary>
    public AudioSettings Audio { get; set; } = new();

    public static string DefaultPath => DataFolder.Combine(FileName);

    /// <summary>The settings in <paramref name="path"/>; defaults when there is none. A damaged file is set aside; a size out of range falls back to the default.</summary>
    public static WindowSettings Load(string path)
    {
        var s = new WindowSettings();
        if (!File.Exists(path)) return s;
        try
        {
            var node = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject ?? throw new JsonException("not an object");
            var w = node["width"]?.GetValue<int>() ?? DefaultWidth;
            var h = node["height"]?.GetValue<int>() ?? DefaultHeight;
            if (w is >= MinWidth and <= MaxSide && h is >= MinHeight and <= MaxSide) (s.Width, s.Height) = (w, h);
            s.Fullscreen = node["fullscreen"]?.GetValue<bool>() ?? false;
            s.Audio = AudioSettings.FromJson(node[AudioSettings.Key]);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            SafeFile.SetAside(path, e.Message);
            return new WindowSettings();
        }
        return s;
    }

    /// <summary>Writes the settings; a failure is a warning (the window opens at its default size next time).</summary>
    public void Save(string path)
    {
        if (DataFolder.IsReadOnly) return;
        try
        {
            var json = new JsonObject { ["width"] = Width, ["height"] = Height, ["fullscreen"] = Fullscreen, [AudioSettings.Key] = Audio.ToJson() };
            SafeFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(json, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remember the window size in {path}: {e.Message}");
        }
    }
}
