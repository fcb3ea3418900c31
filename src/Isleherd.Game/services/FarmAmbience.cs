using Isleherd.Engine.Audio;

namespace Isleherd.Game;

/// <summary>
/// The islands' background, endless and never the same twice within a run: waves rolling in and out
/// (darkened noise swelling every five to nine seconds, a hiss of foam at each crest) and now and then a
/// bird's few chirps. Its noise and timings come from a generator of its own with a fixed seed.
/// </summary>
public sealed class FarmAmbience : ISampleSource
{
    private SynthRandom _random;
    private LowPass _surf, _surfDarker;
    private HighPass _foam;
    private float _brown;
    private double _t, _waveStart, _waveLength;
    private float _waveHeight;
    private double _nextBird;
    private int _chirpsLeft;
    private double _chirpStart, _chirpLength;
    private float _chirpFrom, _chirpTo, _chirpGain;
    private double _chirpPhase;

    public FarmAmbience(int sampleRate, int seed = 811)
    {
        SampleRate = sampleRate;
        _random = new SynthRandom(seed);
        _surf = new LowPass(500f, sampleRate);
        _surfDarker = new LowPass(300f, sampleRate);
        _foam = new HighPass(2500f, sampleRate);
        NextWave(0);
        _nextBird = _random.Range(1.5f, 4f);
    }

    public int SampleRate { get; }

    public void Fill(Span<float> samples)
    {
        var dt = 1.0 / SampleRate;
        for (var i = 0; i < samples.Length; i++)
        {
            if (_t >= _waveStart + _waveLength) NextWave(_t);
            var phase = (float)((_t - _waveStart) / _waveLength);
            // A wave rises slowly and falls away faster; between waves the sea keeps a low murmur.
            var swell = phase < 0.6f ? MathF.Sin(phase / 0.6f * MathF.PI * 0.5f) : MathF.Cos((phase - 0.6f) / 0.4f * MathF.PI * 0.5f);
            swell = 0.25f + 0.75f * swell * swell * _waveHeight;
            var white = _random.Signed();
            _brown = 0.98f * _brown + 0.02f * white * 4f;
            var surf = _surfDarker.Process(_surf.Process(_brown)) * swell * 0.5f;
            var foam = _foam.Process(white) * swell * swell * swell * 0.02f;
            samples[i] = Sequencer.Limit(surf + foam + Bird());
            _t += dt;
        }
    }

    private void NextWave(double now)
    {
        _waveStart = now;
        _waveLength = _random.Range(5f, 9f);
        _waveHeight = _random.Range(0.6f, 1f);
    }

    private float Bird()
    {
        if (_chirpsLeft == 0)
        {
            if (_t < _nextBird) return 0f;
            _chirpsLeft = 2 + (int)(_random.Next() * 3);
            _chirpStart = _t;
            NextChirp(first: true);
        }
        var age = _t - _chirpStart;
        if (age < 0) return 0f;
        if (age >= _chirpLength)
        {
            if (--_chirpsLeft == 0)
            {
                _nextBird = _t + _random.Range(3f, 9f);
                return 0f;
            }
            _chirpStart = _t + _random.Range(0.04f, 0.09f);
            NextChirp(first: false);
            return 0f;
        }
        var x = (float)(age / _chirpLength);
        var f = _chirpFrom + (_chirpTo - _chirpFrom) * x;
        _chirpPhase += f / SampleRate;
        // A chirp swells and fades as one arch, so it starts and stops without a click.
        return MathF.Sin(2f * MathF.PI * (float)(_chirpPhase - Math.Floor(_chirpPhase))) * MathF.Sin(MathF.PI * x) * _chirpGain;
    }

    private void NextChirp(bool first)
    {
        _chirpLength = _random.Range(0.05f, 0.12f);
        if (first) _chirpFrom = _random.Range(2200f, 3400f);
        _chirpTo = _chirpFrom * _random.Range(1.15f, 1.45f);
        if (_random.Next() < 0.4f) (_chirpFrom, _chirpTo) = (_chirpTo, _chirpFrom);
        _chirpGain = _random.Range(0.04f, 0.07f);
        _chirpPhase = 0;
    }
}
