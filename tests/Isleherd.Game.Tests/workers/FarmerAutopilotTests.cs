/*
 * Lets an Autopilot with only the hiring errand play the game scene, and checks that one button
 * press hires one farmer for 250 gold when islands and purse suffice, and that otherwise nothing
 * is pressed or spent.
 */
using Isleherd.Game.Tests.Upgrades;
using Hired = ZelkGames.FarmerController;

namespace Isleherd.Game.Tests.Workers;

public sealed class FarmerAutopilotTests : IDisposable
{
    private readonly UpgradeFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(8, 300, 1)]
    [InlineData(7, 300, 0)] // the farmer house opens at the eighth island
    [InlineData(8, 249, 0)] // a purse short of the hire
    public void The_autopilot_hires_a_farmer_by_the_button_when_the_panel_sells_one(int islands, double gold, int hired)
    {
        _f.Start(() => SaveAndLoadManager.Gold = gold, islands: islands);
        var pilot = new Autopilot([new HireFarmersErrand()]);
        // Cases without a hire run all 1800 frames, so a late press would be caught too.
        for (var frame = 0; frame < 60 * 30 && SaveAndLoadManager.FarmerCount == 0; frame++)
        {
            pilot.Drive(_f.Scene);
            _f.Host.Step();
        }
        Assert.Equal(hired, SaveAndLoadManager.FarmerCount);
        Assert.Equal(hired, _f.Scene.FindObjectsOfType<Hired>().Count);
        Assert.Equal(hired, pilot.Presses);
        Assert.Equal(gold - 250 * hired, SaveAndLoadManager.Gold);
    }
}
