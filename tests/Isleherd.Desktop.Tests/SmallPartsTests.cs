/*
 * Tests three small helpers that need no window or sound device: synthesized haptic sounds,
 * frame-time statistics and the parsing of window sizes. Each works on plain values, so the tests
 * share nothing.
 */
using Isleherd.Engine.Devices;

namespace Isleherd.Desktop.Tests;

public class SmallPartsTests
{
    [Fact]
    public void Haptic_sounds_are_short_quiet_and_distinct()
    {
        var sounds = Enum.GetValues<HapticPattern>().ToDictionary(p => p, p => HapticSounds.Synthesize(p, 22050));
        foreach (var (p, s) in sounds)
        {
            // At 22050 samples a second this allows 220 to 5512 samples, about 10 to 250
            // milliseconds.
            Assert.InRange(s.Length, 22050 / 100, 22050 / 4);
            // The cast to int comes first because Math.Abs on the lowest short value throws.
            var peak = s.Max(v => Math.Abs((int)v)) / (float)short.MaxValue;
            Assert.InRange(peak, 0.05f, HapticSounds.Peak + 1e-3f);
        }
        // Two sounds count as the same only if both length and number of sign changes match; the
        // set drops such repeats and its count falls short.
        var signatures = sounds.Values.Select(s => (s.Length, Crossings(s))).ToHashSet();
        Assert.Equal(sounds.Count, signatures.Count);
    }

    /// <summary>
    /// Zero counts as positive here, so a step from 0 to 5 is no crossing but one from 0 to -5 is.
    /// </summary>
    private static int Crossings(short[] s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    /// <summary>
    /// The input is unsorted on purpose. Five values have ranks 0 to 4, so 0.95 falls at rank 3.8,
    /// which is 4 + 0.8 = 4.8.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1.0)]
    [InlineData(0.5, 3.0)]
    [InlineData(0.95, 4.8)]
    [InlineData(1.0, 5.0)]
    public void Percentiles_interpolate_between_ranks(double q, double expected)
        => Assert.Equal(expected, FrameStats.Percentile([5, 1, 4, 2, 3], q), 6);

    [Fact]
    public void Frame_stats_skip_the_warm_up_and_keep_only_the_last_second_for_the_overlay()
    {
        var stats = new FrameStats(warmupFrames: 2);
        stats.Add(0.1, 200);
        stats.Add(0.2, 150);
        // The first two frames are warm-up. Of these thirty, half take 10 and half 20, so the
        // median is 15. The slow ones start at 1.8 s and the last is at 3.2 s, so the last second
        // holds only 20s.
        for (var i = 0; i < 30; i++) stats.Add(0.3 + i * 0.1, i < 15 ? 10 : 20);
        Assert.Equal(30, stats.Frames);
        var (median, p95, worst) = stats.Run();
        Assert.Equal(15, median, 6);
        Assert.Equal(20, p95, 6);
        Assert.Equal(20, worst, 6);
        var (lastMedian, lastWorst) = stats.LastSecond();
        Assert.Equal(20, lastMedian, 6);
        Assert.Equal(20, lastWorst, 6);
    }

    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("800X600", 800, 600)]
    [InlineData("12x7", 0, 0)]
    [InlineData("wide", 0, 0)]
    [InlineData("1280x", 0, 0)]
    public void Window_sizes_parse_or_are_refused(string text, int w, int h)
    {
        var size = WindowRun.ParseSize(text);
        // A zero width in the data marks a text that must be refused, for which ParseSize returns
        // null.
        if (w == 0) Assert.Null(size);
        else Assert.Equal((w, h), size);
    }
}
