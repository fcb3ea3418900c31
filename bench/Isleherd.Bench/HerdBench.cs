using System.Numerics;
using BenchmarkDotNet.Attributes;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Engine.Navigation;
using Isleherd.Game.Scenes;
using ZelkGames;

namespace Isleherd.Bench;

/// <summary>
/// One headless frame of the game scene while the herdsman walks circles on the farm with every cow of
/// the world in his herd: the whole game logic (contacts, cows' decisions, navigation, tweens, animators).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class HerdBench
{
    private HeadlessHost _host = null!;
    private Joystick _stick = null!;
    private string _folder = "";
    private float _angle;

    [Params(60, 500)]
    public int Cows;

    [GlobalSetup]
    public void Setup()
    {
        Log.FindSink<ConsoleSink>()!.Minimum = LogLevel.Error;
        _folder = Path.Combine(Path.GetTempPath(), "isleherd-herd-bench-" + Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(_folder, seed: 1);
        var world = CrowdedWorld.WithCows(WorldData.LoadBuiltIn(), Cows, seed: 1, allBought: true);
        _host.LoadScene(scene => GameSceneBuilder.Build(scene, world));
        _host.Step(10);

        var scene = _host.Scene;
        var player = scene.FindWithTag("Player") ?? throw new InvalidOperationException("no herdsman");
        var herd = player.GetComponent<Grazing>()!;
        PlayerUpgradeManager.instance!.currentCowCapacity.Capacity = Cows;
        var random = new Random(3);
        foreach (var cow in scene.FindObjectsOfType<CowController>(includeInactive: true))
        {
            cow.SetToFollow(herd);
            var offset = new Vector3((float)random.NextDouble() * 16f - 8f, 0, (float)random.NextDouble() * 16f - 8f);
            cow.GetComponent<NavMeshAgent>()?.Warp(player.Transform.Position + offset);
        }
        _stick = scene.FindObjectOfType<Joystick>(includeInactive: true) ?? throw new InvalidOperationException("no joystick");
        // Let the herd gather and settle into following before measuring.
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
        // A slow circle: the herd keeps catching up, and now and then the herdsman stands still.
        _angle += 0.01f;
        var walking = MathF.Sin(_angle * 0.37f) > -0.6f;
        _stick.SetAxes(walking ? new Vector2(MathF.Cos(_angle), MathF.Sin(_angle)) : Vector2.Zero);
        _host.Step();
    }
}
