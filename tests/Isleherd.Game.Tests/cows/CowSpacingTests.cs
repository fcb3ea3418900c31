using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Engine.Navigation;
using Isleherd.Game.Scenes;
using Isleherd.Game.State;
using Isleherd.Game.Tests.Milking;
using Xunit.Abstractions;
using ZelkGames;

namespace Isleherd.Game.Tests.Cows;

/// <summary>
/// Crowds of cows stepped for minutes in the whole game scene: at every frame no two bodies overlap by
/// more than a tenth of a body width, none hangs off walkable ground, and every penned cow stays inside
/// the pen's fence.
/// </summary>
public sealed class CowSpacingTests(ITestOutputHelper output)
{
    // The game places restored cows at random around the barn; the crowd parts them in the first second.
    private const float Settle = 1f;

    // The deepest overlap each crowd keeps within, in body widths: a tenth for all of them.
    public static TheoryData<string, float> Crowds => new()
    {
        { "herd of 3", CowSpacing.MaxOverlap },
        { "herd of 8", CowSpacing.MaxOverlap },
        { "herd of 40", CowSpacing.MaxOverlap },
        { "pen of 66", CowSpacing.MaxOverlap },
        { "line of 9", CowSpacing.MaxOverlap },
        { "five shepherds", CowSpacing.MaxOverlap },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Cows_keep_their_space_on_the_ground_and_in_the_pen(string crowd, float bound)
    {
        using var g = Build(crowd, out var drive, out var seconds);
        var cows = g.Scene.FindObjectsOfType<CowController>(true);
        var spacing = new CowSpacing();
        var worst = float.NegativeInfinity;
        string? first = null;
        var worstAt = "";
        var frames = (int)(seconds / g.Host.FrameTime);
        var settle = (int)(Settle / g.Host.FrameTime);
        var penned = 0;
        for (var f = 0; f < frames; f++)
        {
            drive(f * g.Host.FrameTime);
            g.Host.Step();
            if (f < settle) continue;
            spacing.Measure(g.Scene, cows);
            if (spacing.WorstOverlap > worst) worstAt = $"at {f * g.Host.FrameTime:0.00} s: {spacing}";
            worst = MathF.Max(worst, spacing.WorstOverlap);
            if (first == null && (spacing.WorstOverlap > bound || spacing.OffGround != null || spacing.OutOfPen != null))
                first = $"at {f * g.Host.FrameTime:0.00} s: {spacing}";
            penned = Math.Max(penned, cows.Count(c => c.state == CowStates.Barn && g.Barn.IsInsidePen(c.Transform.Position)));
        }
        output.WriteLine($"{crowd}: worst overlap {worst:0.000}, most penned at once {penned}; first fault: {first ?? "none"}; worst {worstAt}");
        Assert.True(first == null, $"{crowd}: {first}");
        if (crowd == "pen of 66") Assert.Equal(66, penned);
    }

    private static Dictionary<int, CowData> Records(IEnumerable<int> ids, float rate)
        => ids.ToDictionary(id => id, _ => new CowData { thisCowUsedOnceBefore = true, currentRate = rate });

    private static BarnGame Build(string crowd, out Action<float> drive, out float seconds)
    {
        drive = _ => { };
        seconds = 180f;
        switch (crowd)
        {
            case "herd of 3": return Herd(3, out drive);
            case "herd of 8": return Herd(8, out drive);
            case "herd of 40": return Herd(40, out drive);
            case "pen of 66":
            {
                var world = CrowdedWorld.WithCows(WorldData.LoadBuiltIn(), 66, allBought: true);
                return new BarnGame(Records(Enumerable.Range(1, 66), 0f), world: world);
            }
            case "line of 9":
            {
                var world = CrowdedWorld.WithCows(WorldData.LoadBuiltIn(), 9, allBought: true);
                var g = new BarnGame(Records(Enumerable.Range(1, 9), CowData.FullRate), world: world);
                // The herdsman's part: the tank is emptied, so the stalls never wait for room.
                drive = _ => SaveAndLoadManager.Milk = 0;
                return g;
            }
            case "five shepherds":
            {
                var world = CrowdedWorld.WithCows(WorldData.LoadBuiltIn(), 60, allBought: true);
                var g = new BarnGame(Records(Enumerable.Range(21, 40), 0f), before: () => SaveAndLoadManager.CowmanCount = 5, world: world);
                drive = _ => SaveAndLoadManager.Milk = 0;
                return g;
            }
        }
        throw new ArgumentException(crowd);
    }

    // Every cow of the world in the herdsman's herd, set out on a grid beside him; he walks a few metres,
    // stands, turns and walks again, over the farm and the first islands.
    private static BarnGame Herd(int n, out Action<float> drive)
    {
        var world = CrowdedWorld.WithCows(WorldData.LoadBuiltIn(), n, allBought: true);
        var g = new BarnGame(world: world);
        g.Host.Step(5);
        var player = g.Scene.FindWithTag("Player")!;
        PlayerUpgradeManager.instance!.currentCowCapacity.Capacity = n;
        var herd = player.GetComponent<Grazing>()!;
        var at = player.Transform.Position;
        var nav = g.Scene.GetSystem<NavigationWorld>();
        var k = 0;
        foreach (var cow in g.Scene.FindObjectsOfType<CowController>())
        {
            herd.TakeCow(cow);
            // Rings of places 1.5 m apart around him, on ground only.
            Vector3 spot;
            do
            {
                var ring = 1 + k / 8;
                var a = k * MathF.Tau / 8 + ring * 0.4f;
                spot = at + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (1.5f * ring);
                k++;
            } while (!nav.IsOnMesh(spot));
            cow.GetComponent<NavMeshAgent>()!.Warp(spot);
        }
        var stick = g.Scene.FindObjectOfType<Joystick>(includeInactive: true)!;
        drive = t =>
        {
            var leg = (int)(t / 7f);
            var walking = t - leg * 7f < 4f;
            var angle = leg * 2.3f;
            stick.SetAxes(walking ? new Vector2(MathF.Cos(angle), MathF.Sin(angle)) : Vector2.Zero);
        };
        return g;
    }
}
