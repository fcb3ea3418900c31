/*
 * Checks that each write to the gold, milk and loaded milk amounts raises its own event with the
 * amount before and the amount as stored, and that a UI text follows gold only while its scene is
 * loaded. The constructor hooks one recorder to each event; all three append to one shared list,
 * so a test can compare which events came, in what order and with what amounts.
 */
using Isleherd.Engine;
using Isleherd.Engine.UI;
using Isleherd.Game.State;

namespace Isleherd.Game.Tests.State;

public sealed class MoneyChangeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<(string What, MoneyChange Change)> _heard = new();
    /// <summary>
    /// Kept in fields so that Dispose removes the same delegates that were added; the events are
    /// static and would otherwise go on calling recorders of finished tests.
    /// </summary>
    private readonly Action<MoneyChange> _gold, _milk, _loaded;

    public MoneyChangeTests()
    {
        _gold = c => _heard.Add(("gold", c));
        _milk = c => _heard.Add(("milk", c));
        _loaded = c => _heard.Add(("loaded", c));
        SaveAndLoadManager.GoldChanged += _gold;
        SaveAndLoadManager.MilkChanged += _milk;
        SaveAndLoadManager.LoadedMilkChanged += _loaded;
    }

    public void Dispose()
    {
        SaveAndLoadManager.GoldChanged -= _gold;
        SaveAndLoadManager.MilkChanged -= _milk;
        SaveAndLoadManager.LoadedMilkChanged -= _loaded;
        _host.Dispose();
    }

    [Fact]
    public void Each_write_announces_its_own_amount_before_and_as_stored()
    {
        SaveAndLoadManager.Gold = 0.1;
        SaveAndLoadManager.Gold += 0.2; // 0.30000000000000004, stored with 15 digits
        SaveAndLoadManager.Milk = 4;
        SaveAndLoadManager.PlayerLoadedMilk = 2.5;

        Assert.Equal(
            [("gold", new MoneyChange(0, 0.1)), ("gold", new MoneyChange(0.1, 0.3)), ("milk", new MoneyChange(0, 4)), ("loaded", new MoneyChange(0, 2.5))],
            _heard);
    }

    [Fact]
    public void A_damaged_amount_counts_as_none_before_the_write_that_replaces_it()
    {
        // "lots" is no number, so the event must give 0 as the amount before.
        Preferences.SetString(PreferenceKeys.Gold, "lots");
        SaveAndLoadManager.Gold = 7;
        Assert.Equal([("gold", new MoneyChange(0, 7))], _heard);
    }

    [Fact]
    public void The_display_shows_what_it_is_told_and_stops_listening_when_its_scene_goes()
    {
        Text gold = null!;
        _host.LoadScene(s =>
        {
            gold = s.CreateObject("Gold").AddComponent<Text>();
            s.CreateObject("Hud").AddComponent(new UiManager { goldText = gold });
        });
        _host.Step();
        SaveAndLoadManager.Gold = 1500;
        Assert.Equal(MoneyConverter.GetMoneyString(1500), gold.Value);

        // The empty scene replaces the first one. The test still holds the text, so a listener
        // left behind would show up as the string for 3.
        _host.LoadScene(_ => { });
        SaveAndLoadManager.Gold = 3;
        Assert.Equal(MoneyConverter.GetMoneyString(1500), gold.Value);
    }
}
