using System.Text.Json.Nodes;
using Isleherd.Engine.Audio;

namespace Isleherd.Desktop;

/// <summary>
/// The mixer's four volumes (whole percent, 0 to 100) and the focus mute, kept as the "audio" object of
/// the desktop's settings file, for example
/// <c>"audio": { "master": 80, "effects": 100, "music": 60, "ambience": 70, "muteOnFocusLoss": true }</c>.
/// A missing or unreadable entry takes its default and leaves the others as read.
/// </summary>
public sealed class AudioSettings
{
    public const string Key = "audio";
    public const int DefaultMaster = 80, DefaultEffects = 100, DefaultMusic = 60, DefaultAmbience = 70;

    private static readonly (SoundCategory Category, string Name, int Default)[] Entries =
    [
        (SoundCategory.Master, "master", DefaultMaster),
        (SoundCategory.Effects, "effects", DefaultEffects),
        (SoundCategory.Music, "music", DefaultMusic),
        (SoundCategory.Ambience, "ambience", DefaultAmbience),
    ];

    private readonly int[] _percent = Entries.Select(e => e.Default).ToArray();

    public bool MuteOnFocusLoss { get; set; } = true;

    /// <summary>A category's volume in whole percent.</summary>
    public int this[SoundCategory category]
    {
        get => _percent[(int)category];
        set => _percent[(int)category] = Math.Clamp(value, 0, 100);
    }

    /// <summary>The settings in the "audio" object <paramref name="node"/>; defaults for whatever is missing or not a number in range.</summary>
    public static AudioSettings FromJson(JsonNode? node)
    {
        var s = new AudioSettings();
        if (node is not JsonObject audio) return s;
        foreach (var (category, name, _) in Entries)
            if (Number(audio[name]) is { } v) s[category] = (int)Math.Round(Math.Clamp(v, 0, 100));
        if (audio["muteOnFocusLoss"] is JsonValue mute && mute.TryGetValue<bool>(out var m)) s.MuteOnFocusLoss = m;
        return s;
    }

    private static double? Number(JsonNode? node)
    {
        if (node is not JsonValue v) return null;
        if (v.TryGetValue<double>(out var d) && double.IsFinite(d)) return d;
        return null;
    }

    public JsonObject ToJson()
    {
        var o = new JsonObject();
        foreach (var (category, name, _) in Entries) o[name] = this[category];
        o["muteOnFocusLoss"] = MuteOnFocusLoss;
        return o;
    }

    /// <summary>Gives the mixer these volumes and the focus mute.</summary>
    public void ApplyTo(AudioMixer mixer)
    {
        foreach (var (category, _, _) in Entries) mixer.SetVolume(category, this[category] / 100f);
        mixer.MuteOnFocusLoss = MuteOnFocusLoss;
    }

    /// <summary>Takes the mixer's volumes (a settings menu may have changed them) to be saved.</summary>
    public void ReadFrom(AudioMixer mixer)
    {
        foreach (var (category, _, _) in Entries) this[category] = (int)MathF.Round(mixer.Volume(category) * 100f);
        MuteOnFocusLoss = mixer.MuteOnFocusLoss;
    }
}
