using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Isleherd.Desktop.Rendering;

/// <summary>
/// Where a frame's drawing time goes, group by group (static ground, cows, water, shadows, ...). A software
/// renderer works when the driver flushes, not when a draw is submitted, so each group is finished
/// (submitted and waited for) before the clock is read: slower frames, but honest shares. Off by default;
/// the window's <c>--profile-draws</c> turns it on.
/// </summary>
internal sealed class DrawProfiler
{
    private readonly Dictionary<string, List<double>> _ms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _triangles = new(StringComparer.Ordinal);
    // This frame's sums by group: one mesh name can stand for several draws.
    private readonly Dictionary<string, (double Ms, long Triangles)> _frame = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private string? _open;
    private long _start;
    private long _openTriangles;

    public bool Enabled { get; init; }

    /// <summary>Starts timing <paramref name="group"/>, ending the group before; <paramref name="triangles"/> is the running count at its start.</summary>
    public void Begin(string group, long triangles)
    {
        if (!Enabled) return;
        End(triangles);
        Finish();
        _open = group;
        _openTriangles = triangles;
        _start = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the open group (if any); <paramref name="triangles"/> is the running count at its end.</summary>
    public void End(long triangles)
    {
        if (!Enabled || _open == null) return;
        Finish();
        var ms = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
        _frame.TryGetValue(_open, out var sum);
        _frame[_open] = (sum.Ms + ms, sum.Triangles + triangles - _openTriangles);
        _open = null;
    }

    /// <summary>Files this frame's sums; call once a frame after the last group.</summary>
    public void EndFrame()
    {
        if (!Enabled) return;
        End(0);
        foreach (var (g, (ms, tris)) in _frame)
        {
            if (!_ms.TryGetValue(g, out var list))
            {
                _ms[g] = list = new List<double>();
                _order.Add(g);
            }
            list.Add(ms);
            _triangles[g] = tris;
        }
        _frame.Clear();
    }

    private static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        try { GlFinish(); } catch (DllNotFoundException) { } catch (EntryPointNotFoundException) { }
    }

    /// <summary>One line per group: median and p95 of its time, and its triangles in the last frame.</summary>
    public IEnumerable<string> Report()
    {
        foreach (var g in _order.OrderByDescending(g => FrameStats.Percentile(_ms[g], 0.5)))
        {
            var list = _ms[g];
            yield return $"Draw group {g}: median {FrameStats.Percentile(list, 0.5):0.00} ms, p95 {FrameStats.Percentile(list, 0.95):0.00} ms, triangles {_triangles[g]}";
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();
}
