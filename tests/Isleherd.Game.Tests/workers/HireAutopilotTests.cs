using Isleherd.Game.Tests.Upgrades;
using ZelkGames;
using HiredFarmer = ZelkGames.FarmerController;

namespace Isleherd.Game.Tests.Workers;

/// <summary>The autopilot hires farmers and shepherds by pressing the hire button, only when the panel sells one.</summary>
public sealed class HireAutopilotTests : IDisposable
{
    private readonly UpgradeFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("farmer", 8, 300, 1)]
    [InlineData("farmer", 7, 300, 0)] // the farmer house opens at the eighth island
    [InlineData("farmer", 8, 249, 0)] // a purse short of the hire
    [InlineData("shepherd", 12, 600, 1)]
    [InlineData("shepherd", 11, 600, 0)] // the shepherd house opens at the twelfth island
    [InlineData("shepherd", 12, 499, 0)] // a purse short of the hire
    public void The_autopilot_hires_by_the_button_when_the_panel_sells_one(string worker, int islands, double gold, int hired)
    {
        var farmer = worker == "farmer";
        _f.Start(() => SaveAndLoadManager.Gold = gold, islands: islands);
        var pilot = new Autopilot([farmer ? new HireFarmersErrand() : new HireShepherdsErrand()]);
        int Hires() => farmer ? SaveAndLoadManager.FarmerCount : SaveAndLoadManager.CowmanCount;
        for (var frame = 0; frame < 60 * 30 && Hires() == 0; frame++)
        {
            pilot.Drive(_f.Scene);
            _f.Host.Step();
        }
        Assert.Equal(hired, Hires());
        Assert.Equal(hired, farmer ? _f.Scene.FindObjectsOfType<HiredFarmer>().Count : _f.Scene.FindObjectsOfType<CowmanController>().Count);
        Assert.Equal(hired, pilot.Presses);
        Assert.Equal(gold - (farmer ? 250 : 500) * hired, SaveAndLoadManager.Gold);
    }
}
