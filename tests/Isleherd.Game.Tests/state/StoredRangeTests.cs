/*
 * Writes a count or an amount into the preferences, loads the game scene and checks what the
 * stored value has become after some frames. The value has to be stored before the load, while the
 * limits are read from the scene's own managers after it, so the tests follow the upgrade tables
 * when those change. Each case names its limit with Held, which Expected turns into a number. A
 * capturing log sink is searched for the warnings about the key.
 */
using Isleherd.Engine;
using Isleherd.Game.Scenes;
using Isleherd.Game.State;
using ZelkGames;

namespace Isleherd.Game.Tests.State;

/// <summary>Stored counters out of range are held to the range the scene's tracks give them, with one warning each.</summary>
public sealed class StoredRangeTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 3, scenes: GameScenes.CreateCatalog());
    private readonly CaptureSink _log = new();

    public StoredRangeTests()
    {
        // The sink is registered with the static Log, so Dispose has to take it off again or it
        // would go on collecting lines from later tests.
        Log.AddSink(_log);
        Preferences.SetInt(PreferenceKeys.TutorialCounter, 9);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    /// <summary>
    /// The limit a case expects the value to end on; AsItWas also means that no warning may appear.
    /// </summary>
    public enum Held { ToRows, ToMostHires, ToMostCarried, ToMostInTank, ToNothing, AsItWas }

    /// <summary>
    /// Needs the loaded scene, since the limits of the tracks come from the managers' instances.
    /// Under ToRows a key that is not listed falls to the staff table, which is how MilkingStaffCap
    /// gets there; under ToMostHires every key but CowmanCount is measured against the farmers'
    /// table.
    /// </summary>
    private static double Expected(Held held, string key, double stored) => held switch
    {
        Held.ToRows => key switch
        {
            PreferenceKeys.PlayerCowCapacity => PlayerUpgradeManager.instance!.CowCapacityData.Count,
            PreferenceKeys.PlayerMilkTankCapacity => PlayerUpgradeManager.instance!.milkTankCapacityDatas.Count,
            PreferenceKeys.MilkingRate => MilkingHouseManager.instance!.milkingRates.Count,
            PreferenceKeys.WarehouseCapacity => MilkingHouseManager.instance!.milkingCapasites.Count,
            _ => MilkingHouseManager.instance!.stafDatas.Count,
        },
        Held.ToMostHires => (key == PreferenceKeys.CowmanCount ? ShapherdDataManager.instance!.workerCountDatas.Max(r => r.count) : FarmerDataManager.instance!.workerCountDatas.Max(r => r.count)),
        Held.ToMostCarried => PlayerUpgradeManager.instance!.milkTankCapacityDatas.Max(r => r.Capacity),
        Held.ToMostInTank => MilkingHouseManager.instance!.milkingCapasites.Max(r => r.value),
        Held.ToNothing => 0,
        _ => stored,
    };

    /// <summary>
    /// For the upgrade tracks the highest value allowed is the number of rows itself, not the last
    /// index.
    /// </summary>
    [Theory]
    [InlineData(PreferenceKeys.PlayerCowCapacity, int.MaxValue, Held.ToRows)]
    [InlineData(PreferenceKeys.PlayerMilkTankCapacity, 9, Held.ToRows)]
    [InlineData(PreferenceKeys.MilkingRate, int.MaxValue, Held.ToRows)]
    [InlineData(PreferenceKeys.WarehouseCapacity, -3, Held.ToNothing)]
    [InlineData(PreferenceKeys.MilkingStaffCap, 100, Held.ToRows)]
    [InlineData(PreferenceKeys.CowmanCount, 1_000_000_000, Held.ToMostHires)]
    [InlineData(PreferenceKeys.FarmerCounter, -1, Held.ToNothing)]
    [InlineData(PreferenceKeys.PlayerCowCapacity, 2, Held.AsItWas)]
    [InlineData(PreferenceKeys.CowmanCount, 0, Held.AsItWas)]
    public void A_stored_count_out_of_range_is_held_to_its_track_with_one_warning(string key, int stored, Held held)
    {
        Preferences.SetInt(key, stored);
        _host.LoadScene(GameScenes.Game);
        _host.Step(30);
        var expected = (int)Expected(held, key, stored);
        Assert.Equal(expected, Preferences.GetInt(key));
        Assert.Equal(held == Held.AsItWas ? 0 : 1, _log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains($"stored {key} of")));
        // The held count is also acted on: as many cowmen are in the scene as the preference says,
        // none for a stored 0.
        if (key == PreferenceKeys.CowmanCount) Assert.Equal(expected, _host.Scene.FindObjectsOfType<CowmanController>().Count);
        // The career's bookkeeping reads the held counts without overflowing.
        Assert.InRange(CareerState.Read(_host.Scene).UpgradeSteps, 0, 100);
    }

    [Theory]
    [InlineData(PreferenceKeys.LoadedMilk, "1000000", Held.ToMostCarried)]
    [InlineData(PreferenceKeys.Milk, "1E+15", Held.ToMostInTank)]
    [InlineData(PreferenceKeys.Gold, "-250", Held.ToNothing)]
    [InlineData(PreferenceKeys.LoadedMilk, "3", Held.AsItWas)]
    public void A_stored_amount_out_of_range_is_held_to_the_largest_capacity_and_never_below_nothing(string key, string stored, Held held)
    {
        Preferences.SetString(key, stored);
        _host.LoadScene(GameScenes.Game);
        _host.Step(120);
        var expected = Expected(held, key, double.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
        // Carried and tank milk may have moved by a unit or so in two seconds of play; never back above the cap.
        MoneyText.TryParse(Preferences.GetString(key, "0"), out var now);
        Assert.InRange(now, 0, Math.Max(expected, 0) + 0.0001);
        // Only carried milk and gold must match exactly; tank milk and the amount left alone are
        // just bounded, so a stored 3 may end anywhere from 0 to 3.
        if (held is Held.ToMostCarried or Held.ToNothing) Assert.Equal(expected, now);
        Assert.Equal(held == Held.AsItWas ? 0 : 1, _log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains($"stored {key} of")));
    }
}
