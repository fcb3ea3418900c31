using System.Numerics;
using BenchmarkDotNet.Attributes;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Game;
using Isleherd.Game.Scenes;
using ZelkGames;

namespace Isleherd.Bench;

/// <summary>
/// One headless frame of the game scene while a herd of 60 eats its way across the bought islands: the
/// autopilot leads the herdsman from one uneaten patch to the next; bites, fills, regrowth, decisions.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class GrazeBench
{
    private HeadlessHost _host = null!;
    private readonly Autopilot _pilot = new();
    private Isleherd.Engine.Input.InputState _input = null!;
    private string _folder = "";

    [Params(60)]
    public int Cows;

    [GlobalSetup]
    public void Setup()
    {
        Log.FindSink<ConsoleSink>()!.Minimum = LogLevel.Error;
        _folder = Path.Combine(Path.GetTempPath(), "isleherd-graze-bench-" + Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(_folder, seed: 1);
        WorldRefs? refs = null;
        var world = CrowdedWorld.WithCows(WorldData.LoadBuiltIn(), Cows, seed: 1, allBought: true);
        _host.LoadScene(scene => refs = GameSceneBuilder.Build(scene, world));
        _host.Step(10);

        var scene = _host.Scene;
        var player = scene.FindWithTag("Player") ?? throw new InvalidOperationException("no herdsman");
        var island = refs!.Islands[0].Root.Transform.Position;
        player.GetComponent<NavMeshAgent>()?.Warp(island);
        player.Transform.Position = island;
        _host.Step(5);

        var herd = player.GetComponent<Grazing>()!;
        PlayerUpgradeManager.instance!.currentCowCapacity.Capacity = Cows;
        var random = new Random(3);
        foreach (var cow in scene.FindObjectsOfType<CowController>(includeInactive: true))
        {
            cow.SetToFollow(herd);
            var offset = new Vector3((float)random.NextDouble() * 8f - 4f, 0, (float)random.NextDouble() * 8f - 4f);
            cow.GetComponent<NavMeshAgent>()?.Warp(island + offset);
        }
        _input = scene.GetSystem<Isleherd.Engine.Input.InputState>();
        // Let them find the grass and start eating before measuring.
        for (var i = 0; i < 600; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public void Frame()
    {
        _input.SetAxes(_pilot.Axes(_host.Scene));
        _host.Step();
    }
}
