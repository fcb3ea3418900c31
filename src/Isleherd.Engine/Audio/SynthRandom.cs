namespace Isleherd.Engine.Audio;

/// <summary>The synthesiser's own noise source (xorshift), seeded, so that a sound is the same sample for sample on every run and never draws from the game's generator.</summary>
public struct SynthRandom
{
    private uint _state;

    public SynthRandom(int seed) => _state = (uint)seed * 2654435761u ^ 0x9E3779B9u | 1u;

    /// <summary>Uniform in [0, 1).</summary>
    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) * (1f / 16777216f);
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Signed() => Next() * 2f - 1f;

    public float Range(float min, float max) => min + (max - min) * Next();
}
