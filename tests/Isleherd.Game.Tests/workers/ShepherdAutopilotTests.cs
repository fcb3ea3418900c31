/*
 * Drives the autopilot with its shepherd errand alone, frame by frame, until a shepherd is hired
 * or 1,800 frames have passed. The refused cases run the full count, so they show that no hire
 * comes late.
 */
using Isleherd.Game.Tests.Upgrades;
using ZelkGames;

namespace Isleherd.Game.Tests.Workers;

public sealed class ShepherdAutopilotTests : IDisposable
{
    private readonly UpgradeFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(12, 600, 1)]
    [InlineData(11, 600, 0)] // the shepherd house opens at the twelfth island
    [InlineData(12, 499, 0)] // a purse short of the hire
    public void The_autopilot_hires_a_shepherd_by_the_button_when_the_panel_sells_one(int islands, double gold, int hired)
    {
        _f.Start(() => SaveAndLoadManager.Gold = gold, islands: islands);
        var pilot = new Autopilot([new HireShepherdsErrand()]);
        for (var frame = 0; frame < 60 * 30 && SaveAndLoadManager.CowmanCount == 0; frame++)
        {
            pilot.Drive(_f.Scene);
            _f.Host.Step();
        }
        Assert.Equal(hired, SaveAndLoadManager.CowmanCount);
        Assert.Equal(hired, _f.Scene.FindObjectsOfType<CowmanController>().Count);
        Assert.Equal(hired, pilot.Presses);
        // A hire costs 500: 600 leaves 100, while a refused purse of 499 stays whole.
        Assert.Equal(gold - 500 * hired, SaveAndLoadManager.Gold);
    }
}
