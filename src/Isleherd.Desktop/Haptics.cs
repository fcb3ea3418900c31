using Raylib_cs;

namespace Isleherd.Desktop;

/// <summary>The haptic patterns the game asks for.</summary>
public enum HapticPattern { LightImpact, Selection, RigidImpact, Failure }

/// <summary>Haptic feedback on the desktop; the game's haptics switch sets <see cref="Enabled"/>.</summary>
public interface IHaptics : IDisposable
{
    bool Enabled { get; set; }
    void Play(HapticPattern pattern);
}

/// <summary>No feedback at all: no sound card and no gamepad.</summary>
public sealed class SilentHaptics : IHaptics
{
    public bool Enabled { get; set; } = true;
    public void Play(HapticPattern pattern) { }
    public void Dispose() { }
}

/// <summary>Short, distinct, quiet synthesised sounds for the patterns, plus a gamepad rumble where one is plugged in.</summary>
internal sealed unsafe class SoundHaptics : IHaptics
{
    private const int SampleRate = 22050;
    private readonly Dictionary<HapticPattern, Sound> _sounds = new();

    private SoundHaptics() { }

    public bool Enabled { get; set; } = true;

    /// <summary>Opens the audio device; without one the result is silent.</summary>
    public static IHaptics Open()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return new SilentHaptics();
        var h = new SoundHaptics();
        foreach (var p in Enum.GetValues<HapticPattern>())
        {
            var samples = HapticSounds.Synthesize(p, SampleRate);
            fixed (short* data = samples)
            {
                var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = SampleRate, SampleSize = 16, Channels = 1, Data = data };
                h._sounds[p] = Raylib.LoadSoundFromWave(wave);
            }
        }
        return h;
    }

    public void Play(HapticPattern pattern)
    {
        if (!Enabled) return;
        if (_sounds.TryGetValue(pattern, out var s)) Raylib.PlaySound(s);
        if (Raylib.IsGamepadAvailable(0))
        {
            var (strength, seconds) = pattern switch
            {
                HapticPattern.Selection => (0.15f, 0.03f),
                HapticPattern.LightImpact => (0.3f, 0.05f),
                HapticPattern.RigidImpact => (0.6f, 0.07f),
                _ => (0.5f, 0.2f),
            };
            Raylib.SetGamepadVibration(0, strength, strength, seconds);
        }
    }

    public void Dispose()
    {
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>The sound of each pattern: a short enveloped tone, each pattern with its own pitch and rhythm.</summary>
public static class HapticSounds
{
    /// <summary>Loudest sample as a share of full scale; haptics must stay in the background.</summary>
    public const float Peak = 0.18f;

    public static short[] Synthesize(HapticPattern pattern, int sampleRate)
    {
        // (start s, length s, start Hz, end Hz) of each blip.
        (float Start, float Length, float From, float To)[] blips = pattern switch
        {
            HapticPattern.Selection => [(0f, 0.025f, 1400f, 1400f)],
            HapticPattern.LightImpact => [(0f, 0.045f, 320f, 220f)],
            HapticPattern.RigidImpact => [(0f, 0.06f, 160f, 90f)],
            _ => [(0f, 0.07f, 420f, 360f), (0.11f, 0.11f, 300f, 200f)],
        };
        var total = blips.Max(b => b.Start + b.Length);
        var samples = new short[(int)(total * sampleRate) + 1];
        foreach (var (start, length, from, to) in blips)
        {
            var first = (int)(start * sampleRate);
            var n = (int)(length * sampleRate);
            var phase = 0.0;
            for (var i = 0; i < n && first + i < samples.Length; i++)
            {
                var t = i / (float)n;
                var freq = from + (to - from) * t;
                phase += 2 * Math.PI * freq / sampleRate;
                // Quick attack, exponential decay: a tap, not a beep.
                var env = MathF.Min(1f, t * 40f) * MathF.Exp(-5f * t);
                samples[first + i] = (short)(Math.Sin(phase) * env * Peak * short.MaxValue);
            }
        }
        return samples;
    }
}
