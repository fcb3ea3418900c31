using System.Numerics;

namespace Isleherd.Engine;

/// <summary>
/// The game's one random generator, seedable so that headless runs repeat. Whole-number ranges
/// exclude their upper bound; real ranges include both ends.
/// </summary>
public sealed class GameRandom
{
    private const int Steps = 1 << 24;
    private Random _random;

    public GameRandom(int seed) { Seed = seed; _random = new Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; _random = new Random(seed); Draws = 0; }

    /// <summary>How many numbers have been drawn since seeding: two runs that drew differently part here first.</summary>
    public long Draws { get; private set; }

    /// <summary>A whole number in [min, max); min when max is not above it.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        Draws++;
        return _random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A real number in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A real number in [0, 1], both ends included.</summary>
    public float Value
    {
        get
        {
            Draws++;
            return _random.Next(Steps + 1) / (float)Steps;
        }
    }

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
