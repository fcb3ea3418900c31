using System.Text.Json;
using System.Text.Json.Nodes;
using Isleherd.Engine;

namespace Isleherd.Desktop;

/// <summary>How the window covers the screen.</summary>
public enum WindowMode { Windowed, Borderless, Fullscreen }

/// <summary>
/// The desktop's own settings (window, frame rate, interface, comfort, controls), kept in a versioned
/// file of their own beside the game's preference store, which holds only the game's keys and is never
/// flushed by the window. A damaged file is set aside with one warning and the defaults are used; a
/// value out of range or of the wrong kind falls back to its own default alone. The "audio" object
/// is the sound's (<see cref="AudioSettings"/>).
/// </summary>
public sealed class WindowSettings
{
    public const string FileName = Isleherd.Engine.Replays.GameFiles.WindowSettingsFile;
    public const int Version = 1;
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const int MinWidth = 480, MinHeight = 270, MaxSide = 16384;
    public const int MinScale = 75, MaxScale = 200, ScaleStep = 25;

    /// <summary>The frame caps on offer; 0 is unlimited.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 144, 0];

    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    public WindowMode Mode { get; set; } = WindowMode.Windowed;
    /// <summary>The full-screen mode's resolution (a mode of the monitor); 0 by 0 is the monitor's own.</summary>
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool VSync { get; set; } = true;
    /// <summary>Frames a second at most, one of <see cref="FrameCaps"/>; 0 is unlimited.</summary>
    public int FrameCap { get; set; }
    /// <summary>The interface's size in percent, <see cref="MinScale"/> to <see cref="MaxScale"/>.</summary>
    public int InterfaceScale { get; set; } = 100;
    /// <summary>The camera leans towards where the herdsman steers (off for motion comfort).</summary>
    public bool CameraLean { get; set; } = true;
    /// <summary>The game pauses when the window loses focus.</summary>
    public bool PauseWhenLeft { get; set; } = true;
    /// <summary>Cues told by colour also get a shape or pattern.</summary>
    public bool ColourBlindCues { get; set; }
    public Controls Controls { get; set; } = Controls.Defaults();
    /// <summary>The volumes and the focus mute, under "audio".</summary>
    public AudioSettings Audio { get; set; } = new();

    /// <summary>Whether the window covers the screen (either full-screen mode); setting it on picks borderless unless a full-screen mode is chosen.</summary>
    public bool Fullscreen
    {
        get => Mode != WindowMode.Windowed;
        set => Mode = value ? (Mode == WindowMode.Windowed ? WindowMode.Borderless : Mode) : WindowMode.Windowed;
    }

    public static string DefaultPath => DataFolder.Combine(FileName);

    /// <summary>
    /// The settings in <paramref name="path"/>; defaults when there is none. A damaged file is set aside and
    /// its last good copy is read instead, or the defaults when none reads; a value out of range falls back to its default.
    /// </summary>
    public static WindowSettings Load(string path)
    {
        if (!File.Exists(path) && FileKinds.Of(path) == FileKind.Missing) return new WindowSettings();
        try
        {
            // Capped and plain files only, as every other file of the folder: a link to a device is never read.
            return Read(SafeFile.ReadAllBytes(path, MaxFileBytes), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not FileNotFoundException)
        {
            // Not damaged, only not readable just now: it stays as it is, and this run does not write over it.
            Log.Warning($"Could not read the window settings in {path} ({e.Message}); the window opens at its defaults and the file is kept as it is");
            return new WindowSettings { Held = true };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or InvalidDataException)
        {
            if (SafeFile.SetAside(path, e.Message, quiet: true) is not { } aside) return new WindowSettings();
            string? why = null;
            if (SafeFile.ReadPrevious(path, MaxFileBytes, out var saved, out why) is { } copy)
            {
                try
                {
                    var kept = Read(copy, SafeFile.PreviousOf(path));
                    Log.Warning($"Could not read {path} ({e.Message}); kept it as {aside} and went on from its last good copy {SafeFile.DescribePrevious(path, saved)}");
                    return kept;
                }
                catch (Exception c) when (c is JsonException or InvalidOperationException or FormatException or InvalidDataException) { why = c.Message; }
            }
            Log.Warning($"Could not read {path} ({e.Message}); kept it as {aside} and went on without it"
                        + (why != null ? $" (its last good copy {SafeFile.PreviousOf(path)} could not be read either: {why})" : ""));
            return new WindowSettings();
        }
    }

    private static WindowSettings Read(byte[] bytes, string path)
    {
        var s = new WindowSettings();
        var node = JsonNode.Parse(bytes) as JsonObject ?? throw new JsonException("not an object");
        var version = Int(node, "version") ?? 0;
        if (version > Version) Log.Warning($"{path} was written by a newer Isleherd (version {version}); the settings it shares with this one are read");
        var w = Int(node, "width") ?? DefaultWidth;
        var h = Int(node, "height") ?? DefaultHeight;
        if (w is >= MinWidth and <= MaxSide && h is >= MinHeight and <= MaxSide) (s.Width, s.Height) = (w, h);
        // The first files knew only "fullscreen".
        if (Text(node, "mode") is { } mode && Enum.TryParse<WindowMode>(mode, ignoreCase: true, out var m) && Enum.IsDefined(m)) s.Mode = m;
        else if (Bool(node, "fullscreen") == true) s.Mode = WindowMode.Borderless;
        var sw = Int(node, "screenWidth") ?? 0;
        var sh = Int(node, "screenHeight") ?? 0;
        if (sw is >= MinWidth and <= MaxSide && sh is >= MinHeight and <= MaxSide) (s.ScreenWidth, s.ScreenHeight) = (sw, sh);
        s.VSync = Bool(node, "vsync") ?? s.VSync;
        if (Int(node, "frameCap") is { } cap && FrameCaps.Contains(cap)) s.FrameCap = cap;
        if (Int(node, "interfaceScale") is { } scale && scale is >= MinScale and <= MaxScale) s.InterfaceScale = scale;
        s.CameraLean = Bool(node, "cameraLean") ?? s.CameraLean;
        s.PauseWhenLeft = Bool(node, "pauseWhenLeft") ?? s.PauseWhenLeft;
        s.ColourBlindCues = Bool(node, "colourBlindCues") ?? s.ColourBlindCues;
        s.Controls = Controls.FromJson(node["controls"], out var problems);
        if (problems > 0) Log.Warning($"{problems} control binding(s) in {path} could not be used; those keep their defaults");
        s.Audio = AudioSettings.FromJson(node[AudioSettings.Key]);
        return s;
    }

    /// <summary>The settings file is a few hundred bytes; anything past this is not one.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>The file was there but could not be read at start: it is left as it is.</summary>
    public bool Held { get; private init; }

    public JsonObject ToJson()
    {
        var json = new JsonObject
        {
            ["version"] = Version,
            ["width"] = Width,
            ["height"] = Height,
            ["mode"] = Mode.ToString().ToLowerInvariant(),
            ["fullscreen"] = Fullscreen,
            ["screenWidth"] = ScreenWidth,
            ["screenHeight"] = ScreenHeight,
            ["vsync"] = VSync,
            ["frameCap"] = FrameCap,
            ["interfaceScale"] = InterfaceScale,
            ["cameraLean"] = CameraLean,
            ["pauseWhenLeft"] = PauseWhenLeft,
            ["colourBlindCues"] = ColourBlindCues,
            ["controls"] = Controls.ToJson(),
            [AudioSettings.Key] = Audio.ToJson(),
        };
        return json;
    }

    /// <summary>Writes the settings; a failure is a warning (the window opens at its default size next time).</summary>
    public void Save(string path)
    {
        if (DataFolder.IsReadOnly || Held) return;
        try
        {
            SafeFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(ToJson(), new JsonSerializerOptions { WriteIndented = true }), keepPrevious: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remember the window size in {path}: {e.Message}");
        }
    }

    // One value of the wrong kind falls back to its default, not the whole file.
    private static int? Int(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<int>(out var i) ? i : null;
    private static bool? Bool(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<bool>(out var b) ? b : null;
    private static string? Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var t) ? t : null;
}
