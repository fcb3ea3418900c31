namespace Isleherd.Engine.Audio;

/// <summary>A one-pole low-pass filter: the gentle darkening used on noise and soft tones.</summary>
public struct LowPass
{
    private float _a, _y;

    public LowPass(float cutoffHz, int sampleRate) { _a = Coefficient(cutoffHz, sampleRate); _y = 0; }

    public void SetCutoff(float cutoffHz, int sampleRate) => _a = Coefficient(cutoffHz, sampleRate);

    public float Process(float x) => _y += _a * (x - _y);

    internal static float Coefficient(float cutoffHz, int sampleRate)
        => 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoffHz, 1f, sampleRate * 0.49f) / sampleRate);
}

/// <summary>A one-pole high-pass filter (the input less its low-passed self).</summary>
public struct HighPass
{
    private LowPass _low;

    public HighPass(float cutoffHz, int sampleRate) => _low = new LowPass(cutoffHz, sampleRate);

    public float Process(float x) => x - _low.Process(x);
}

/// <summary>A band-pass biquad (constant peak gain), for ringing noise into a pitch: a pour, a crunch, a knock.</summary>
public struct BandPass
{
    private float _b0, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

    public BandPass(float centreHz, float q, int sampleRate) : this() => Set(centreHz, q, sampleRate);

    public void Set(float centreHz, float q, int sampleRate)
    {
        var w = 2f * MathF.PI * Math.Clamp(centreHz, 10f, sampleRate * 0.45f) / sampleRate;
        var alpha = MathF.Sin(w) / (2f * Math.Max(0.1f, q));
        var a0 = 1f + alpha;
        _b0 = alpha / a0;
        _b2 = -alpha / a0;
        _a1 = -2f * MathF.Cos(w) / a0;
        _a2 = (1f - alpha) / a0;
    }

    public float Process(float x)
    {
        var y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }
}
