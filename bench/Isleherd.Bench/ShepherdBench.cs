using BenchmarkDotNet.Attributes;
using Isleherd.Game.State;
using ZelkGames;

namespace Isleherd.Bench;

/// <summary>
/// One headless frame of the game scene late in a game: five hired shepherds cycle 40 cows between the
/// barn pen, the islands and the barn, while the herdsman stands with a herd of 20 on his own.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class ShepherdBench
{
    private const int Cows = 60;
    private const int PenCows = 40;
    private const int Shepherds = 5;

    private HerdWorld _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new HerdWorld(Cows, before: () =>
        {
            SaveAndLoadManager.CowmanCount = Shepherds;
            // Saved hungry records start these cows in the barn pen, where the shepherds take them.
            for (var id = Cows - PenCows + 1; id <= Cows; id++)
                SerializationManager.Save(SaveFileNames.Cow(id), new CowData { thisCowUsedOnceBefore = true });
        });
        var herd = _world.Herd;
        foreach (var cow in _world.Host.Scene.FindObjectsOfType<CowController>())
            if (cow.cowId <= Cows - PenCows) herd.TakeCow(cow);

        // Two game minutes: the shepherds queue, collect, walk out and graze before anything is measured.
        _world.Host.Advance(120f);
        var shepherds = _world.Host.Scene.FindObjectsOfType<CowmanController>();
        if (shepherds.Count != Shepherds) throw new InvalidOperationException($"{shepherds.Count} shepherds, not {Shepherds}");
        var led = shepherds.Sum(s => s.Herd!.followerCows.Count);
        var grazing = shepherds.Count(s => s.isGrazing);
        if (led == 0 || grazing == 0) throw new InvalidOperationException($"the shepherds lead {led} cows and {grazing} of them are out grazing: an idle farm; {_world.Census()}");
        if (herd.followerCows.Count == 0) throw new InvalidOperationException("the herdsman has no herd");
        Console.WriteLine($"// shepherds lead {led} cows, {grazing} out grazing; herdsman {herd.followerCows.Count}; {_world.Census()}");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame() => _world.Host.Step();
}
