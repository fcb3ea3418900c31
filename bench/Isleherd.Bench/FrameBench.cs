/*
 * Measures the engine's bare cost per frame: Setup fills a scene with Spinner objects, and each
 * measured frame is one host step that updates them all while their tasks stay suspended.
 */
using BenchmarkDotNet.Attributes;
using Isleherd.Engine;

namespace Isleherd.Bench;

/// <summary>One frame of a scene with 10 000 objects, each with a per-frame component and a waiting task.</summary>
[MemoryDiagnoser, MedianColumn]
public class FrameBench
{
    private HeadlessHost _host = null!;

    [Params(10_000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        Log.FindSink<ConsoleSink>()!.Minimum = LogLevel.Warning;
        _host = new HeadlessHost(seed: 1);
        _host.LoadScene(s =>
        {
            for (var i = 0; i < Objects; i++) s.CreateObject("o" + i).AddComponent<Spinner>();
        });
        _host.Step(5); // starts run, tasks begin waiting
        // Guards the measurement: with fewer waiting tasks than objects, the frame would be
        // cheaper than the benchmark claims.
        if (_host.Loop.Tasks.Count != Objects) throw new InvalidOperationException($"{_host.Loop.Tasks.Count} tasks wait, not {Objects}");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();

    private sealed class Spinner : Component, IUpdatable
    {
        private float _angle;
        /// <summary>
        /// One million seconds, far beyond the game time a run covers, so the tasks stay waiting.
        /// The instance is shared, which saves an allocation per object.
        /// </summary>
        private static readonly WaitForSeconds LongWait = new(1e6f);

        protected override void Start() => StartTask(Sleep());

        public void Update() => _angle += Time.DeltaTime;

        private IEnumerator<Wait?> Sleep()
        {
            while (true) yield return LongWait;
        }
    }
}
