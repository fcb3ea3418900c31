/*
 * Exercises the static save properties: their defaults, the text that money is stored as, what
 * survives a crash, worker rows kept in save files, and the refresh of the display and the tank.
 * Preferences.Close stands in for a crash: it drops what has not been flushed, so the next read
 * comes from disk. LoadHud builds a minimal scene for the display tests, whose first step must run
 * before the texts are read. Culture and log sinks outlive a test, so Dispose restores them.
 */
using System.Globalization;
using Isleherd.Engine;
using Isleherd.Engine.UI;
using Isleherd.Game.State;
using ZelkGames;

namespace Isleherd.Game.Tests.State;

public sealed class SaveAndLoadManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CaptureSink _log = new();
    /// <summary>
    /// Captured as the instance is made, before a test can switch the culture, so that Dispose can
    /// put it back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public SaveAndLoadManagerTests() => Log.AddSink(_log);

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    [Fact]
    public void A_fresh_store_reads_every_default()
    {
        Assert.True(SaveAndLoadManager.Haptic);
        Assert.Equal(0.0, SaveAndLoadManager.Gold);
        Assert.Equal(0.0, SaveAndLoadManager.Milk);
        Assert.Equal(0.0, SaveAndLoadManager.PlayerLoadedMilk);
        Assert.Equal(0, SaveAndLoadManager.Player_CowCapacity);
        // Worker rows have no default object: without a save file the property gives null, unlike
        // the counters, which read as 0.
        Assert.Null(SaveAndLoadManager.GetSetFarmerSpeed);
        Assert.Null(SaveAndLoadManager.GetSetCowManCount);
    }

    /// <summary>
    /// The 2 shows that the test is for exactly one, not for any value other than zero.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Haptic_is_on_exactly_when_the_stored_integer_is_one(int stored, bool on)
    {
        Preferences.SetInt(PreferenceKeys.Haptic, stored);
        Assert.Equal(on, SaveAndLoadManager.Haptic);
    }

    /// <summary>
    /// The text is .NET's shortest form that reads back to the same double. It turns to an exponent
    /// at 1E+15, which is why 999,999,999,999,999 is still written out while 1e15 is not.
    /// </summary>
    [Theory]
    [InlineData(250.5, "250.5")]
    [InlineData(1250, "1250")]
    [InlineData(0.5, "0.5")]
    [InlineData(1e15, "1E+15")]
    [InlineData(1.5e16, "1.5E+16")]
    [InlineData(999_999_999_999_999, "999999999999999")]
    [InlineData(-42.25, "-42.25")]
    public void Money_is_stored_as_invariant_text_and_read_back(double amount, string text)
    {
        SaveAndLoadManager.Gold = amount;

        Assert.Equal(text, Preferences.GetString(PreferenceKeys.Gold));
        Assert.Equal(amount, SaveAndLoadManager.Gold);
    }

    [Fact]
    public void Money_means_the_same_under_a_locale_with_a_decimal_comma()
    {
        // The invariant culture is read-only, so a clone is changed. Building it by hand also
        // keeps the test free of the locales installed on the machine.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;

        SaveAndLoadManager.Milk = 0.5;
        // Closing forces the reads below to come from the stored text. The culture changes in
        // between, so a value written as "0,5" would show up as different.
        Preferences.Close();
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        Assert.Equal("0.5", Preferences.GetString(PreferenceKeys.Milk));
        Assert.Equal(0.5, SaveAndLoadManager.Milk);
    }

    /// <summary>
    /// Outer spaces, group commas, a plus sign and an exponent are accepted. Text that is no
    /// number, or that parses to something not finite, gives 0, so a damaged value cannot spread
    /// through later sums.
    /// </summary>
    [Theory]
    [InlineData(" 1,250.5 ", 1250.5)]
    [InlineData("+2E3", 2000)]
    [InlineData("not money", 0)]
    [InlineData("NaN", 0)]
    [InlineData("Infinity", 0)]
    [InlineData("-Infinity", 0)]
    [InlineData("1e400", 0)] // past the largest double: parsed as infinity
    public void Stored_money_text_is_parsed_leniently_and_bad_text_reads_as_none(string stored, double amount)
    {
        Preferences.SetString(PreferenceKeys.LoadedMilk, stored);
        Assert.Equal(amount, SaveAndLoadManager.PlayerLoadedMilk);
    }

    /// <summary>
    /// Each row pairs a write with a check that reads the value back; the name only labels a
    /// failure. The writes are delegates, so they run inside the test against its own store and not
    /// while the table is built. Haptic writes false because a fresh store already reads true.
    /// </summary>
    public static TheoryData<string, Action, Func<bool>> FlushingWrites() => new()
    {
        { "Haptic", () => SaveAndLoadManager.Haptic = false, () => !SaveAndLoadManager.Haptic },
        { "Player_CowCapacity", () => SaveAndLoadManager.Player_CowCapacity = 2, () => SaveAndLoadManager.Player_CowCapacity == 2 },
        { "Player_MilkTankCapacity", () => SaveAndLoadManager.Player_MilkTankCapacity = 3, () => SaveAndLoadManager.Player_MilkTankCapacity == 3 },
        { "FarmerCount", () => SaveAndLoadManager.FarmerCount = 4, () => SaveAndLoadManager.FarmerCount == 4 },
        { "CowmanCount", () => SaveAndLoadManager.CowmanCount = 5, () => SaveAndLoadManager.CowmanCount == 5 },
        { "Gold", () => SaveAndLoadManager.Gold = 6.5, () => SaveAndLoadManager.Gold == 6.5 },
        { "Milk", () => SaveAndLoadManager.Milk = 7, () => SaveAndLoadManager.Milk == 7 },
        { "PlayerLoadedMilk", () => SaveAndLoadManager.PlayerLoadedMilk = 8, () => SaveAndLoadManager.PlayerLoadedMilk == 8 },
        { "MilkingStaffCap", () => SaveAndLoadManager.MilkingStaffCap = 9, () => SaveAndLoadManager.MilkingStaffCap == 9 },
        { "MilkingRate", () => SaveAndLoadManager.MilkingRate = 10, () => SaveAndLoadManager.MilkingRate == 10 },
        { "WarehouseCapacity", () => SaveAndLoadManager.WarehouseCapacity = 11, () => SaveAndLoadManager.WarehouseCapacity == 11 },
    };

    [Theory]
    [MemberData(nameof(FlushingWrites))]
    public void Each_counter_write_survives_a_crash_right_after_it(string property, Action write, Func<bool> persisted)
    {
        write();
        // Nothing else is called between the write and the close, so the value is kept only if the
        // property flushed it itself.
        Preferences.Close();

        Assert.True(persisted(), property);
    }

    [Theory]
    [InlineData(PreferenceKeys.CowId)]
    [InlineData(PreferenceKeys.ShapertArrow)]
    [InlineData(PreferenceKeys.FarmerArrow)]
    public void An_unflushed_write_is_lost_in_a_crash_and_kept_by_the_next_flushing_write(string key)
    {
        Preferences.SetInt(key, 1);
        Preferences.Close();
        Assert.False(Preferences.HasKey(key));

        // The same write again, this time followed by a flushing one to another key. Gold's flush
        // saves the whole store, so the earlier key goes to disk with it.
        Preferences.SetInt(key, 1);
        SaveAndLoadManager.Gold = 1;
        Preferences.Close();
        Assert.Equal(1, Preferences.GetInt(key));
    }

    [Fact]
    public void Worker_rows_are_save_files_and_a_row_of_another_class_gives_no_row()
    {
        SaveAndLoadManager.GetSetCowManSpeed = new Speed { Level = 2, Cost = 300, SpeedMultiplier = 4.5f };
        SaveAndLoadManager.GetSetFarmerSowing = new Sowing { Level = 1, Cost = 50, SowingRate = 2 };
        // Puts a row of the wrong class under the farmer count's file name. Reading it below must
        // give null rather than throw.
        SerializationManager.Save(SaveFileNames.FarmerCount, new ShapherdCount { Level = 3 });

        var speed = SaveAndLoadManager.GetSetCowManSpeed!;
        Assert.Equal((2, 300.0, 4.5f), (speed.Level, speed.Cost, speed.SpeedMultiplier));
        Assert.Equal(2f, SaveAndLoadManager.GetSetFarmerSowing!.SowingRate);
        Assert.Null(SaveAndLoadManager.GetSetFarmerSpeed);
        Assert.Null(SaveAndLoadManager.GetSetFarmerCount);
        Assert.True(File.Exists(SerializationManager.PathOf("CowMan_Speed")));
        // The bad file is set aside under a damaged name instead of being deleted. That happens
        // when GetSetFarmerCount is read, so the read has to come first. "x" is no real save; its
        // path only serves to find the folder.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SerializationManager.PathOf("x"))!, "Farmer_Count.save.damaged-*"));
    }

    [Fact]
    public void Gold_and_carried_milk_writes_refresh_the_display_in_the_same_frame()
    {
        // Stored before any display exists, so the first frame after loading must pick it up from
        // the store.
        SaveAndLoadManager.Gold = 999_999;
        var (gold, loaded, milk) = LoadHud();
        _host.Step();
        Assert.Equal("1,000.00K", gold.Value);
        Assert.Equal("0", loaded.Value);

        SaveAndLoadManager.Gold = 1500;
        SaveAndLoadManager.PlayerLoadedMilk = 12.6;
        SaveAndLoadManager.Milk = 40;

        // No frame is stepped between the writes and these checks, so the setters themselves
        // refreshed the texts. 12.6 is shown rounded as 13, and the milk text stays empty because
        // a milk write does not touch the display.
        Assert.Equal("1.50K", gold.Value);
        Assert.Equal("13", loaded.Value);
        Assert.Equal("", milk.Value);
    }

    [Fact]
    public void A_milk_write_notifies_the_tank_once_and_leaves_the_display()
    {
        var (gold, _, _) = LoadHud(withTank: true);
        _host.Step();
        var tank = MilkTankGate.Instance!;
        Assert.Equal(0, tank.latestMilkCount);
        // Written straight to the store, past the Gold property, so the display is not told. If
        // the milk write refreshed the display, the gold text would turn to "5.00K"; that it still
        // reads "0" at the end shows that it did not.
        Preferences.SetString(PreferenceKeys.Gold, "5000");

        SaveAndLoadManager.Milk = 3;

        // The tank's display pass began at once: it counts three units and the first bottle is on its way in.
        Assert.Equal(3, tank.latestMilkCount);
        Assert.True(tank.numeratorIsWorking);
        Assert.Equal("0", gold.Value);
    }

    [Fact]
    public void Without_a_display_or_a_tank_the_writes_are_stored_and_the_absence_logged_once()
    {
        LoadHud(withTank: true);
        _host.Step();
        // These writes happen while both display and tank exist; the empty scene that follows
        // takes both away.
        SaveAndLoadManager.Gold = 1;
        SaveAndLoadManager.Milk = 1;
        _host.LoadScene(_ => { });
        Assert.Null(MilkTankGate.Instance);

        // Six writes look for the display and three for the tank, yet each absence is to be logged
        // once. A line per write would flood the log.
        for (var i = 2; i <= 4; i++)
        {
            SaveAndLoadManager.Gold = i;
            SaveAndLoadManager.PlayerLoadedMilk = i;
            SaveAndLoadManager.Milk = i;
        }
        // After the close the values come from disk, which shows that a missing display does not
        // keep a write from being flushed.
        Preferences.Close();

        Assert.Equal((4.0, 4.0, 4.0), (SaveAndLoadManager.Gold, SaveAndLoadManager.PlayerLoadedMilk, SaveAndLoadManager.Milk));
        Assert.Equal(1, _log.Count("no UiManager"));
        Assert.Equal(1, _log.Count("no milk tank"));
    }

    /// <summary>
    /// Builds a display with three texts and, if asked, a tank with four bottles. It does not step
    /// the host: callers do that once they have set what they need, and only then do the texts hold
    /// values.
    /// </summary>
    private (Text Gold, Text Loaded, Text Milk) LoadHud(bool withTank = false)
    {
        Text gold = null!, loaded = null!, milk = null!;
        _host.LoadScene(scene =>
        {
            var hud = scene.CreateObject("Hud");
            gold = scene.CreateObject("Gold", hud.Transform).AddComponent<Text>();
            loaded = scene.CreateObject("LoadedMilk", hud.Transform).AddComponent<Text>();
            milk = scene.CreateObject("Milk", hud.Transform).AddComponent<Text>();
            var ui = hud.AddComponent<UiManager>();
            ui.goldText = gold;
            ui.loadedMilkText = loaded;
            ui.milkText = milk;
            if (!withTank) return;
            var bottles = Enumerable.Range(0, 4).Select(i => scene.CreateObject("Display Bottle " + i)).ToList();
            // The bottles start hidden, so the tank begins with none on show.
            foreach (var b in bottles) b.SetActive(false);
            // The tank is built with its bottles already in place and then added, so it never
            // exists in the scene without them.
            scene.CreateObject("Tank").AddComponent(new MilkTankGate { milks = bottles });
        });
        return (gold, loaded, milk);
    }
}
