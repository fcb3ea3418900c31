using BenchmarkDotNet.Attributes;
using Isleherd.Engine.Input;
using Isleherd.Game;

namespace Isleherd.Bench;

/// <summary>
/// One headless frame of the game scene while a herd of 60 eats its way across the bought islands: the
/// autopilot leads the herdsman from one uneaten patch to the next; bites, fills, regrowth, decisions.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class GrazeBench
{
    private HerdWorld _world = null!;
    private InputState _input = null!;
    private readonly Autopilot _pilot = new();

    [Params(60)]
    public int Cows;

    [GlobalSetup]
    public void Setup()
    {
        _world = new HerdWorld(Cows);
        _world.MovePlayer(_world.Refs.Islands[0].Root.Transform.Position);
        _world.GatherHerd(spread: 4f);
        _input = _world.Host.Scene.GetSystem<InputState>();
        // Let them find the grass and start eating before measuring.
        for (var i = 0; i < 600; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame()
    {
        _input.SetAxes(_pilot.Axes(_world.Host.Scene));
        _world.Host.Step();
    }
}
