namespace Isleherd.Desktop;

/// <summary>Frame times of the run: the last second for the overlay, and every frame after the warm-up for the log at exit.</summary>
internal sealed class FrameStats
{
    private readonly Queue<(double At, double Ms)> _recent = new();
    private readonly List<double> _all = new();
    private readonly List<(double Step, double Prepare, double Draw, double Present)> _phases = new();
    private readonly int _warmup;
    private int _seen;

    public FrameStats(int warmupFrames = 30) => _warmup = warmupFrames;

    public int Frames => _all.Count;

    /// <summary>Adds a frame that took <paramref name="ms"/> and ended at <paramref name="at"/> seconds.</summary>
    public void Add(double at, double ms, double step = 0, double prepare = 0, double draw = 0, double present = 0)
    {
        _seen++;
        _recent.Enqueue((at, ms));
        while (_recent.Count > 0 && _recent.Peek().At < at - 1.0) _recent.Dequeue();
        if (_seen > _warmup)
        {
            _all.Add(ms);
            _phases.Add((step, prepare, draw, present));
        }
    }

    /// <summary>The median of each phase of a frame after the warm-up.</summary>
    public (double Step, double Prepare, double Draw, double Present) PhaseMedians()
        => (Percentile(_phases.Select(p => p.Step).ToList(), 0.5), Percentile(_phases.Select(p => p.Prepare).ToList(), 0.5),
            Percentile(_phases.Select(p => p.Draw).ToList(), 0.5), Percentile(_phases.Select(p => p.Present).ToList(), 0.5));

    /// <summary>The 95th percentile of each phase of a frame after the warm-up.</summary>
    public (double Step, double Prepare, double Draw, double Present) PhaseP95()
        => (Percentile(_phases.Select(p => p.Step).ToList(), 0.95), Percentile(_phases.Select(p => p.Prepare).ToList(), 0.95),
            Percentile(_phases.Select(p => p.Draw).ToList(), 0.95), Percentile(_phases.Select(p => p.Present).ToList(), 0.95));

    public (double Median, double Worst) LastSecond()
    {
        if (_recent.Count == 0) return (0, 0);
        var ms = _recent.Select(r => r.Ms).ToList();
        return (Percentile(ms, 0.5), ms.Max());
    }

    /// <summary>The 99th percentile of the frames after the warm-up: the slow frames a player notices.</summary>
    public double P99() => Percentile(_all, 0.99);

    public (double Median, double P95, double Worst) Run()
        => _all.Count == 0 ? (0, 0, 0) : (Percentile(_all, 0.5), Percentile(_all, 0.95), _all.Max());

    /// <summary>The value below which a share <paramref name="q"/> of the values lie (linear between ranks).</summary>
    public static double Percentile(IReadOnlyList<double> values, double q)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToArray();
        var pos = q * (sorted.Length - 1);
        var lo = (int)Math.Floor(pos);
        var hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }
}
