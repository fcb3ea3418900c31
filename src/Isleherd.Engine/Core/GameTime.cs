namespace Isleherd.Engine;

/// <summary>
/// The clocks of a running game: frame time, game time (scaled, clamped per frame) and unscaled time
/// move by the frame time the host hands to each step; real time since start-up is read from the
/// loop's <see cref="IClock"/>. The two agree in a headless run, whose clock moves by the frame time.
/// </summary>
public sealed class GameTime
{
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Game time in seconds, read from <see cref="TimeAsDouble"/>.</summary>
    public float Time => (float)TimeAsDouble;
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    // Summed in double: a float sum of 1/60 s frames is 1.5 % fast after ten hours.
    public double TimeAsDouble { get; internal set; }
    public double UnscaledTimeAsDouble { get; internal set; }

    /// <summary>
    /// Waits end this much early: a float delay of 0.3 s is a hair longer than three float frames of
    /// 0.1 s summed in double, and is meant to end on the third.
    /// </summary>
    internal const double WaitTolerance = 1e-5;
    public double RealTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float MaximumDeltaTime { get; set; } = 0.1f;
    public int FrameCount { get; internal set; }

    private float _timeScale = 1f;
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = Math.Max(0f, value);
    }

    /// <summary>True while fixed steps run, so that Time.DeltaTime reads the fixed step there.</summary>
    public bool InFixedStep { get; internal set; }
}

/// <summary>The source of real time: the wall clock in the desktop game, a simulated one in headless runs.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>Real time from a stopwatch.</summary>
public sealed class SystemClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>Real time that moves only when told to; headless hosts advance it by the frame time each frame.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds) => Now += Math.Max(0, seconds);
}
