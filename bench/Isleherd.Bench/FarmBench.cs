using BenchmarkDotNet.Attributes;
using Isleherd.Game.State;
using ZelkGames;
using Hired = ZelkGames.FarmerController;

namespace Isleherd.Bench;

/// <summary>
/// One headless frame of the whole working farm late in a game: the herdsman with a herd of 60, five
/// hired shepherds cycling 40 more cows between the barn pen, the islands and the barn, and five hired
/// farmers fetching seed and sowing the islands' bare plots.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class FarmBench
{
    private const int Herd = 60;
    private const int PenCows = 40;
    private const int Cows = Herd + PenCows;
    private const int Shepherds = 5;
    private const int Farmers = 5;

    private HerdWorld _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new HerdWorld(Cows, before: () =>
        {
            SaveAndLoadManager.CowmanCount = Shepherds;
            SaveAndLoadManager.FarmerCount = Farmers;
            // Saved hungry records start these cows in the barn pen, where the shepherds take them.
            for (var id = Herd + 1; id <= Cows; id++)
                SerializationManager.Save(SaveFileNames.Cow(id), new CowData { thisCowUsedOnceBefore = true });
        });
        var herd = _world.Herd;
        foreach (var cow in _world.Host.Scene.FindObjectsOfType<CowController>())
            if (cow.cowId <= Herd) herd.TakeCow(cow);

        // Two game minutes: the shepherds queue, collect and walk out, the farmers reach their plots.
        _world.Host.Advance(120f);
        var scene = _world.Host.Scene;
        var shepherds = scene.FindObjectsOfType<CowmanController>();
        var farmers = scene.FindObjectsOfType<Hired>();
        if (shepherds.Count != Shepherds) throw new InvalidOperationException($"{shepherds.Count} shepherds, not {Shepherds}");
        if (farmers.Count != Farmers) throw new InvalidOperationException($"{farmers.Count} farmers, not {Farmers}");
        var led = shepherds.Sum(s => s.Herd!.followerCows.Count);
        if (led == 0) throw new InvalidOperationException($"the shepherds lead no cows: an idle farm; {_world.Census()}");
        if (herd.followerCows.Count != Herd) throw new InvalidOperationException($"the herdsman has {herd.followerCows.Count} cows, not {Herd}");
        // Working farmers: out to a plot or at one, or fetching the next seed; and some sowing.
        var working = farmers.Count(f => f.state is FarmerState.Sow or FarmerState.Seeding);
        var sowing = farmers.Count(f => f.isSowing);
        for (var s = 0; s < 60 * 30 && sowing == 0; s++) { _world.Host.Step(); sowing = farmers.Count(f => f.isSowing); }
        if (working < 3 || sowing == 0) throw new InvalidOperationException($"{working} farmers working, {sowing} sowing: idle farmers");
        Console.WriteLine($"// shepherds lead {led} cows; herdsman {herd.followerCows.Count}; farmers working {working}, sowing {sowing}; {_world.Census()}");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame() => _world.Host.Step();
}
