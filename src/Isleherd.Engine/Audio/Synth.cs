namespace Isleherd.Engine.Audio;

public enum Waveform { Sine, Triangle, Square, Saw }

/// <summary>
/// A loudness shape over a note: a linear rise over <see cref="Attack"/> seconds, then an exponential
/// fall with time constant <see cref="Decay"/> (seconds to fall to about a third), and a short fade at
/// the note's end so that nothing stops with a click.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay)
{
    public const float EndFade = 0.006f;

    public float At(float t, float length)
    {
        if (t < 0f || t >= length) return 0f;
        var rise = Attack > 0f ? Math.Min(1f, t / Attack) : 1f;
        var fall = t > Attack ? MathF.Exp(-(t - Attack) / Math.Max(1e-4f, Decay)) : 1f;
        var end = Math.Min(1f, (length - t) / EndFade);
        return rise * fall * end;
    }
}

/// <summary>
/// The game's small synthesiser: a sound is a buffer of seconds into which tones (an oscillator with a
/// pitch glide, an envelope and a low-pass) and noise bursts (white noise through a band-pass whose
/// centre can glide) are mixed; <see cref="Render"/> scales the whole to a set peak, always below full
/// scale, and gives 16-bit samples. Its noise comes from a seeded generator of its own.
/// </summary>
public sealed class Synth
{
    private readonly float[] _mix;
    private SynthRandom _random;

    public Synth(float seconds, int sampleRate, int seed)
    {
        SampleRate = sampleRate;
        _mix = new float[Math.Max(1, (int)MathF.Ceiling(seconds * sampleRate))];
        _random = new SynthRandom(seed);
    }

    public int SampleRate { get; }

    public float Seconds => _mix.Length / (float)SampleRate;

    /// <summary>The mixed buffer before <see cref="Render"/>.</summary>
    public ReadOnlySpan<float> Mix => _mix;

    /// <summary>One value of a waveform at a phase in cycles.</summary>
    public static float Wave(Waveform w, double phase)
    {
        var p = (float)(phase - Math.Floor(phase));
        return w switch
        {
            Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
            Waveform.Triangle => p < 0.5f ? 4f * p - 1f : 3f - 4f * p,
            Waveform.Square => p < 0.5f ? 1f : -1f,
            _ => 2f * p - 1f,
        };
    }

    /// <summary>
    /// Adds a tone from <paramref name="start"/> for <paramref name="length"/> seconds, its pitch gliding
    /// from <paramref name="fromHz"/> to <paramref name="toHz"/> (exponentially: evenly through the
    /// octaves), darkened above <paramref name="lowPassHz"/> (0: not at all).
    /// </summary>
    public Synth Tone(float start, float length, Waveform wave, float fromHz, float toHz, Envelope env, float gain, float lowPassHz = 0f, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        var first = (int)(start * SampleRate);
        var n = (int)(length * SampleRate);
        var filter = new LowPass(lowPassHz > 0 ? lowPassHz : SampleRate, SampleRate);
        var ratio = toHz / fromHz;
        var phase = 0.0;
        for (var i = 0; i < n && first + i < _mix.Length; i++)
        {
            var t = i / (float)SampleRate;
            var freq = fromHz * MathF.Pow(ratio, i / (float)n);
            if (vibratoDepth > 0f) freq *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t);
            phase += freq / SampleRate;
            var v = Wave(wave, phase) * env.At(t, length) * gain;
            if (lowPassHz > 0f) v = filter.Process(v);
            if (first + i >= 0) _mix[first + i] += v;
        }
        return this;
    }

    /// <summary>Adds a burst of white noise rung through a band-pass whose centre glides from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public Synth Noise(float start, float length, float fromHz, float toHz, float q, Envelope env, float gain)
    {
        var first = (int)(start * SampleRate);
        var n = (int)(length * SampleRate);
        var band = new BandPass(fromHz, q, SampleRate);
        var ratio = toHz / fromHz;
        for (var i = 0; i < n && first + i < _mix.Length; i++)
        {
            var t = i / (float)SampleRate;
            // The centre is moved every 32 samples: smooth enough, and far cheaper than every sample.
            if ((i & 31) == 0) band.Set(fromHz * MathF.Pow(ratio, i / (float)n), q, SampleRate);
            var v = band.Process(_random.Signed()) * env.At(t, length) * gain;
            if (first + i >= 0) _mix[first + i] += v;
        }
        return this;
    }

    /// <summary>A random number from the sound's own generator, for designs that scatter grains.</summary>
    public float Random(float min, float max) => _random.Range(min, max);

    /// <summary>Scales the mix so that its loudest sample is <paramref name="peak"/> of full scale (held below 1) and gives 16-bit samples.</summary>
    public short[] Render(float peak)
    {
        peak = Math.Clamp(peak, 0f, 0.95f);
        var max = 0f;
        foreach (var v in _mix) max = Math.Max(max, MathF.Abs(v));
        var scale = max > 0f ? peak / max : 0f;
        var samples = new short[_mix.Length];
        for (var i = 0; i < _mix.Length; i++) samples[i] = (short)MathF.Round(_mix[i] * scale * short.MaxValue);
        return samples;
    }
}
