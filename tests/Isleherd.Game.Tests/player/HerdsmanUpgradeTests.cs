/*
 * Checks that PlayerUpgradeManager turns the saved numbers of bought steps into the current herd
 * and milk tank rows, and that its static instance goes away with its scene. The saved numbers
 * have to be set before Load, because the rows are looked up while the scene starts.
 */
using Isleherd.Engine;

namespace Isleherd.Game.Tests.Player;

public sealed class HerdsmanUpgradeTests : IDisposable
{
    private readonly HerdsmanFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Zero steps give the starting row, herd 3 and tank 10; two steps give 5 and 20.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 0, 10)]
    [InlineData(1, 1, 4, 0, 10)]
    [InlineData(2, 2, 5, 2, 20)]
    public void The_current_rows_come_back_from_the_steps_bought(int herdSteps, int herdLevel, int herdCapacity, int carrySteps, int carryCapacity)
    {
        SaveAndLoadManager.Player_CowCapacity = herdSteps;
        SaveAndLoadManager.Player_MilkTankCapacity = carrySteps;
        _f.Load();
        Assert.Same(_f.Upgrades, PlayerUpgradeManager.instance);
        Assert.Equal(herdLevel, _f.Upgrades.currentCowCapacity.Level);
        Assert.Equal(herdCapacity, _f.Upgrades.currentCowCapacity.Capacity);
        Assert.Equal(carryCapacity, _f.Upgrades.currentMilkTankCapacity.Capacity);
        Assert.Same(_f.Move, _f.Upgrades.player);
        Assert.True(_f.Log.Contains("player max cap:" + herdCapacity));
    }

    [Fact]
    public void A_count_beyond_the_track_takes_its_last_row_and_says_so()
    {
        // Nine steps on a track of two fall back to the row for step 2, capacity 5, and the
        // mismatch is logged.
        SaveAndLoadManager.Player_CowCapacity = 9;
        _f.Load();
        Assert.Equal(5, _f.Upgrades.currentCowCapacity.Capacity);
        Assert.True(_f.Log.Contains("9 herd capacity steps bought but the track has 2"));
    }

    [Fact]
    public void The_manager_is_forgotten_with_its_scene()
    {
        _f.Load();
        // The instance is static, so unless it is cleared with the scene, later code would reach a
        // dead manager.
        _f.Host.LoadScene(s => s.CreateObject("Empty"));
        Assert.Null(PlayerUpgradeManager.instance);
    }
}
