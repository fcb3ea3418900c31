using Isleherd.Engine.Input;
using ZelkGames;

namespace Isleherd.Game.Tests.Milking;

/// <summary>The autopilot plays the second half of a cow's road: the farmyard, the barn and the bell.</summary>
public sealed class AutopilotBarnTests
{
    [Fact]
    public void The_autopilot_milks_its_first_herd_and_calls_the_milked_cows_out_with_the_bell()
    {
        using var g = new BarnGame(seed: 4);
        var pilot = new Autopilot();
        var herd = g.Scene.FindWithTag("Player")!.GetComponent<Grazing>()!;
        var input = g.Scene.GetSystem<InputState>();
        var milkedInHerd = false;
        for (var frame = 0; frame < 50 * 120 && !milkedInHerd; frame++)
        {
            input.SetAxes(pilot.Axes(g.Scene));
            g.Host.Step();
            milkedInHerd = herd.followerCows.Count > 0 && herd.followerCows.All(c => c.cowData.milkingNumber > 0);
        }
        Assert.True(SaveAndLoadManager.Milk >= 3, $"only {SaveAndLoadManager.Milk} milk after the first trip");
        Assert.True(milkedInHerd, "the milked cows never came back into the herd");
        Assert.Empty(g.Barn.GetCows);
    }
}
