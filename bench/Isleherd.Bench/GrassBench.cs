/*
 * Times the grass search on its own: Setup builds plots, patches and cows in a headless scene and
 * hands the patches to the leader's candidate list, then the benchmark asks CowManager for the
 * closest grass once per cow. The scene is not stepped between measurements.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Isleherd.Engine;
using ZelkGames;

namespace Isleherd.Bench;

/// <summary>
/// A herd of 30 cows that all look for grass at once, among 40 patches in ten sowing plots of four,
/// some plots already holding cows and one being sown: one call of <see cref="Herd"/> is 30 searches.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class GrassBench
{
    private HeadlessHost _host = null!;
    private CowManager _manager = null!;
    private Grazing _herd = null!;
    private readonly List<CowController> _cows = new();

    [Params(30)]
    public int Cows;

    [Params(40)]
    public int Patches;

    [GlobalSetup]
    public void Setup()
    {
        Log.FindSink<ConsoleSink>()!.Minimum = LogLevel.Error;
        _host = new HeadlessHost(seed: 1);
        var patches = new List<GrassController>();
        _host.LoadScene(s =>
        {
            _manager = s.CreateObject("Managers").AddComponent<CowManager>();
            _herd = s.CreateObject("Leader").AddComponent<Grazing>();
            var ground = s.CreateObject("Ground");
            // A fixed seed gives the same layout in each run, so results can be compared.
            var random = new Random(5);
            for (var p = 0; p < Patches / 4; p++)
            {
                var plot = s.CreateObject($"Plot {p}", ground.Transform).AddComponent(new Planting { isOnSowing = p == 3 });
                // Plots stand five to a row, 8 units apart: plot 7 lies at x = 16, z = 8.
                plot.Transform.Position = new Vector3(p % 5 * 8f, 0, p / 5 * 8f);
                // Plots hold 0, 1, 2, 3 cows in turn, so plot 6 holds two; these are bare objects
                // outside the scene, there to occupy the plot.
                for (var c = 0; c < p % 4; c++) plot._cows.Add(new CowController());
                for (var k = 0; k < 4; k++)
                {
                    var patch = s.CreateObject("N_Grass", plot.Transform);
                    patch.Transform.LocalPosition = new Vector3(random.NextSingle() * 3f, 0, random.NextSingle() * 3f);
                    patches.Add(patch.AddComponent(new GrassController()));
                }
            }
            for (var i = 0; i < Cows; i++)
            {
                var cow = s.CreateObject("Cow").AddComponent(new CowController { cowId = 1000 + i });
                cow.Transform.Position = new Vector3(random.NextSingle() * 40f, 0, random.NextSingle() * 16f);
                _cows.Add(cow);
            }
        });
        _herd.temporaryGrassList.AddRange(patches);
        _host.Step();
        // Runs the benchmark body once as a check: a cow that finds nothing would mean a different
        // search from the one to be timed.
        var found = Herd();
        if (found != Cows) throw new InvalidOperationException($"only {found} of {Cows} cows find grass");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int Herd()
    {
        var found = 0;
        foreach (var cow in _cows)
            if (_manager.GetClosestGrass(_herd, cow) != null) found++;
        // Returning the count keeps the searches from being optimised away as unused work.
        return found;
    }
}
