using BenchmarkDotNet.Attributes;
using ZelkGames;

namespace Isleherd.Bench;

/// <summary>
/// One headless frame of the game scene with every island bought and its cows where they were placed, spread
/// over the islands, with nobody leading them: what each cow costs a frame by itself, from the 66 of a late
/// game to 1 000. Run as the headless game runs (nobody sees the frames).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class WorldBench
{
    private HerdWorld _world = null!;

    [Params(66, 200, 500, 1000)]
    public int Cows;

    [GlobalSetup]
    public void Setup()
    {
        _world = new HerdWorld(Cows, unseen: true);
        // Ten game seconds for the cows to settle where they stand.
        for (var i = 0; i < 600; i++) Frame();
        var cows = _world.Host.Scene.FindObjectsOfType<CowController>();
        if (cows.Count != Cows) throw new InvalidOperationException($"the world shows {cows.Count} cows, not {Cows}");
        var loose = cows.Count(c => c.IsActiveAndEnabled && !c.HasLeader && c.state == CowStates.Wait);
        if (loose != Cows) throw new InvalidOperationException($"only {loose} of {Cows} cows wait on their islands: {_world.Census()}");
        var islands = cows.Select(c => c.Transform.Parent).Distinct().Count();
        Console.WriteLine($"// {Cows} cows waiting, under {islands} parents; {_world.Census()}");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame() => _world.Host.Step();
}

/// <summary>"world [cows] [frames]": the idle world of <see cref="WorldBench"/> stepped in a loop, for a profiler; prints the median frame.</summary>
public static class WorldRun
{
    public static int RunFromCommandLine(string[] args)
    {
        var bench = new WorldBench { Cows = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1000 };
        var frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 6000;
        bench.Setup();
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            bench.Frame();
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        bench.Cleanup();
        Array.Sort(times);
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{bench.Cows} cows: median frame {times[frames / 2]:0.0} us, {times[frames / 2] / bench.Cows:0.00} us a cow"));
        return 0;
    }
}
