using Isleherd.Engine;
using Isleherd.Engine.Devices;
using Raylib_cs;

namespace Isleherd.Desktop;

/// <summary>
/// The desktop's haptics: short, distinct, quiet synthesised sounds for the patterns where an audio
/// device opens, plus a gamepad rumble where a pad is plugged in, nothing otherwise. The game's haptics
/// switch decides whether it is asked at all.
/// </summary>
internal sealed unsafe class SoundHaptics : IHaptics, IDisposable
{
    private const int SampleRate = 22050;
    private readonly Dictionary<HapticPattern, Sound> _sounds = new();
    private bool _audio;

    private SoundHaptics() { }

    /// <summary>Whether sounds play (an audio device opened); rumble does not need one.</summary>
    public bool HasSound => _audio;

    /// <summary>Haptics with sounds where the audio device is open (<see cref="AudioDevice.Open"/>); rumble only, or silence, otherwise.</summary>
    public static SoundHaptics Open()
    {
        var h = new SoundHaptics();
        try
        {
            h._audio = Raylib.IsAudioDeviceReady();
            if (!h._audio) return h;
            foreach (var p in Enum.GetValues<HapticPattern>())
            {
                var samples = HapticSounds.Synthesize(p, SampleRate);
                fixed (short* data = samples)
                {
                    var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = SampleRate, SampleSize = 16, Channels = 1, Data = data };
                    h._sounds[p] = Raylib.LoadSoundFromWave(wave);
                }
            }
        }
        catch (Exception e)
        {
            Log.Warning($"No haptic sounds: {e.Message}");
            h._audio = false;
        }
        return h;
    }

    public void Play(HapticPattern pattern)
    {
        try { PlayUnguarded(pattern); }
        catch (Exception e) { Log.Warning($"Haptic pattern {pattern} failed: {e.Message}"); }
    }

    private void PlayUnguarded(HapticPattern pattern)
    {
        if (_audio && _sounds.TryGetValue(pattern, out var s)) Raylib.PlaySound(s);
        if (Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(0))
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
        _audio = false;
    }
}

/// <summary>Looks for a way to play sound without trying to open one.</summary>
internal static class AudioProbe
{
    /// <summary>
    /// False when the machine plainly has no sound output: no ALSA playback device and no sound server
    /// socket (PulseAudio, PipeWire, JACK). Elsewhere than on Linux it cannot tell, and says true.
    /// </summary>
    public static bool AnyOutput() => !OperatingSystem.IsLinux() || AnyOutput("/dev/snd", Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), Environment.GetEnvironmentVariable("PULSE_SERVER"), Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"));

    /// <param name="alsaConfig">An ALSA configuration chosen by hand (a null device under Xvfb, say) counts as an output.</param>
    internal static bool AnyOutput(string alsaFolder, string? runtimeDir, string? pulseServer, string? alsaConfig = null)
    {
        if (!string.IsNullOrEmpty(pulseServer) || !string.IsNullOrEmpty(alsaConfig)) return true;
        try
        {
            if (Directory.Exists(alsaFolder) && Directory.EnumerateFileSystemEntries(alsaFolder, "pcmC*p").Any()) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (string.IsNullOrEmpty(runtimeDir)) return false;
        return File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"));
    }

    /// <summary>Points the process's error stream at /dev/null until disposed (Linux; elsewhere it does nothing).</summary>
    public static IDisposable QuietStderr()
    {
        if (!OperatingSystem.IsLinux()) return new Restore(-1);
        try
        {
            var saved = Dup(2);
            var nul = Open("/dev/null", 1);
            if (saved < 0 || nul < 0) return new Restore(-1);
            Dup2(nul, 2);
            Close(nul);
            return new Restore(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return new Restore(-1); }
    }

    private sealed class Restore(int saved) : IDisposable
    {
        public void Dispose()
        {
            if (saved < 0) return;
            Dup2(saved, 2);
            Close(saved);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "dup")] private static extern int Dup(int fd);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "dup2")] private static extern int Dup2(int from, int to);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open")] private static extern int Open(string path, int flags);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close")] private static extern int Close(int fd);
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
