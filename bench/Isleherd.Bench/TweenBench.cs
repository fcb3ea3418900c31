using System.Numerics;
using BenchmarkDotNet.Attributes;
using Isleherd.Engine;

namespace Isleherd.Bench;

/// <summary>Per-frame cost of 5 000 running tweens: half world moves of objects, half float tweens, all looping forever.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class TweenBench
{
    private HeadlessHost _host = null!;
    private TweenSystem _tweens = null!;
    private float[] _values = [];

    [Params(5000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var console = Log.FindSink<ConsoleSink>();
        if (console != null) console.Minimum = LogLevel.Warning;
        _host = new HeadlessHost(frameTime: 1f / 60f);
        _host.LoadScene(_ => { });
        var scene = _host.Scene;
        _tweens = scene.Tweens();
        var moves = Count / 2;
        for (var i = 0; i < moves; i++)
        {
            var t = scene.CreateObject("Box" + i).Transform;
            t.TweenMove(new Vector3(i, 1f, 2f), 1f + i % 7 * 0.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        _values = new float[Count - moves];
        for (var i = 0; i < _values.Length; i++)
        {
            var k = i;
            _tweens.Float(() => _values[k], v => _values[k] = v, 10f, 2f).SetLoops(-1, LoopType.Yoyo);
        }
        _host.Step(2);
        // What the name promises: every tween runs, and runs on.
        if (_tweens.ActiveCount != Count) throw new InvalidOperationException($"{_tweens.ActiveCount} tweens run, not {Count}");
        var before = _values[^1];
        _host.Step(5);
        if (_values[^1] == before || _tweens.ActiveCount != Count) throw new InvalidOperationException("the tweens do not move");
    }

    /// <summary>The tween pass alone, as the frame loop runs it at the end of a frame.</summary>
    [Benchmark(Baseline = true)]
    public void TweenPass()
    {
        _host.Time.FrameCount++;
        _tweens.AfterLateUpdate(1f / 60f);
    }

    /// <summary>A whole headless frame of a scene that holds only these tweens.</summary>
    [Benchmark]
    public void WholeFrame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
