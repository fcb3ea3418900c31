using System.Numerics;
using BenchmarkDotNet.Attributes;
using Isleherd.Engine;
using Isleherd.Engine.Input;

namespace Isleherd.Bench;

/// <summary>
/// One headless frame of the game scene while the herdsman walks circles on the farm with every cow of
/// the world in his herd: the whole game logic (contacts, cows' decisions, navigation, tweens, animators).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class HerdBench
{
    private HerdWorld _world = null!;
    private Joystick _stick = null!;
    private float _angle;

    // 66: every cow of a farm of every island, the largest herd the game allows; 500 for the crowd's scaling.
    [Params(60, 66, 500)]
    public int Cows;

    [GlobalSetup]
    public void Setup()
    {
        _world = new HerdWorld(Cows);
        _world.GatherHerd(spread: 8f);
        _stick = _world.Host.Scene.FindObjectOfType<Joystick>(includeInactive: true) ?? throw new InvalidOperationException("no joystick");
        // Let the herd gather and settle into following before measuring; some of it grazes on the way.
        var mostGrazing = 0;
        for (var i = 0; i < 600; i++)
        {
            Frame();
            mostGrazing = Math.Max(mostGrazing, _world.InState(ZelkGames.CowStates.Graze));
        }
        _world.ExpectHerd(Cows);
        if (mostGrazing == 0) throw new InvalidOperationException($"no cow of the herd of {Cows} grazed in the set-up's 600 frames: {_world.Census()}");
        Console.WriteLine($"// herd of {Cows}: up to {mostGrazing} grazing at once in the set-up");
        var following = _world.InState(ZelkGames.CowStates.Follow) + _world.InState(ZelkGames.CowStates.Graze);
        if (following != Cows) throw new InvalidOperationException($"only {following} of {Cows} cows follow or graze: {_world.Census()}");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame()
    {
        // A slow circle: the herd keeps catching up, and now and then the herdsman stands still.
        _angle += 0.01f;
        var walking = MathF.Sin(_angle * 0.37f) > -0.6f;
        _stick.SetAxes(walking ? new Vector2(MathF.Cos(_angle), MathF.Sin(_angle)) : Vector2.Zero);
        _world.Host.Step();
    }
}
