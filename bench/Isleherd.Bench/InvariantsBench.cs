using BenchmarkDotNet.Attributes;
using Isleherd.Game;

namespace Isleherd.Bench;

/// <summary>
/// One pass of the game's invariant checks over the crowded game scene, every cow in the herdsman's herd:
/// what the soak adds to each frame.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class InvariantsBench
{
    private const float SettleSeconds = 10f;

    private HerdWorld _world = null!;
    private GameInvariants _check = null!;

    [Params(60, 500)]
    public int Cows;

    [GlobalSetup]
    public void Setup()
    {
        _world = new HerdWorld(Cows);
        _world.GatherHerd(spread: 8f);
        // Placed by hand, cows may stand in one another or off the ground: a few seconds of following
        // spread them as play would, and the checks then look at a herd that breaks nothing.
        _world.Host.Advance(SettleSeconds);
        _check = new GameInvariants(_world.Host.Scene);
        for (var i = 0; i < 120; i++) _check.Check();
        if (_check.Cows != Cows) throw new InvalidOperationException($"the checks see {_check.Cows} cows, not {Cows}");
        if (_check.ViolationCount != 0) throw new InvalidOperationException("the set-up breaks an invariant: " + string.Join("; ", _check.Violations));
        _world.ExpectHerd(Cows);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _check.Dispose();
        _world.Dispose();
    }

    [Benchmark]
    public void Check() => _check.Check();
}
