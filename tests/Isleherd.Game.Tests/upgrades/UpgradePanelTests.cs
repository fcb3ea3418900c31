/*
 * Presses the upgrade panels of the loaded game scene and checks what a purchase changes: gold,
 * the stored level, the panel's texts and look, and the analytics event. Each test starts the
 * fixture with seeded gold and island records, fetches a panel, which also shows its group, and
 * presses it. Clicks go through the button or straight to the panel's handler, the latter to reach
 * the handler whatever the button's state. Seeds must be written in the callback, which runs
 * before the scene loads, and events sent during the start are dropped before the test begins.
 */
using Isleherd.Engine;
using Isleherd.Engine.UI;
using ZelkGames;

namespace Isleherd.Game.Tests.Upgrades;

public sealed class UpgradePanelTests : IDisposable
{
    private readonly UpgradeFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Farmer and shepherd panels share the same button types, so the panel class is what tells
    /// them apart. The lookup throws unless exactly one panel matches.
    /// </summary>
    private UpgradePanel Panel(string track) => track switch
    {
        "herd" => _f.Panel<PlayerUpgradePanel>(p => p.buttonType == PlayerUpgradeButtons.CowCap),
        "carry" => _f.Panel<PlayerUpgradePanel>(p => p.buttonType == PlayerUpgradeButtons.MilkTank),
        "farmer speed" => _f.Panel<FarmerPanel>(p => p.buttonType == ButtonType.SpeedUp),
        "sowing" => _f.Panel<FarmerPanel>(p => p.buttonType == ButtonType.Capacity),
        "shepherd speed" => _f.Panel<ShepherdPanel>(p => p.buttonType == ButtonType.SpeedUp),
        "shepherd herd" => _f.Panel<ShepherdPanel>(p => p.buttonType == ButtonType.Capacity),
        "barn staff" => _f.Panel<MilkingHousePanel>(p => p.buttonType == MilkingHouseButtonsTypes.Buy),
        "milking time" => _f.Panel<MilkingHousePanel>(p => p.buttonType == MilkingHouseButtonsTypes.SpeedUp),
        "tank" => _f.Panel<MilkingHousePanel>(p => p.buttonType == MilkingHouseButtonsTypes.Capacity),
        _ => throw new ArgumentException(track),
    };

    // What each track keeps across a restart: a stored count for the herdsman, the current row's file for the workers.
    private static int Stored(string track) => track switch
    {
        "herd" => SaveAndLoadManager.Player_CowCapacity,
        "carry" => SaveAndLoadManager.Player_MilkTankCapacity,
        "farmer speed" => SaveAndLoadManager.GetSetFarmerSpeed?.Level ?? 0,
        "sowing" => SaveAndLoadManager.GetSetFarmerSowing?.Level ?? 0,
        "shepherd speed" => SaveAndLoadManager.GetSetCowManSpeed?.Level ?? 0,
        "shepherd herd" => SaveAndLoadManager.GetSetCowManCapacity?.Level ?? 0,
        "barn staff" => SaveAndLoadManager.MilkingStaffCap,
        "milking time" => SaveAndLoadManager.MilkingRate,
        "tank" => SaveAndLoadManager.WarehouseCapacity,
        _ => throw new ArgumentException(track),
    };

    /// <summary>
    /// The price is the gap between the two gold columns: herd costs 100 - 60 = 40, and the 60 left
    /// are short of the next 100, so the button greys out. Farmer speed costs 300 and leaves 700,
    /// which covers the next 600. The worker rows use 8 and 12 islands because their buttons wait
    /// for that many.
    /// </summary>
    [Theory]
    // track, islands, gold, gold after, next price text, still pressable, event
    [InlineData("herd", 1, 100, 60, "100", false, "PlayerCowCapacity")]
    [InlineData("carry", 1, 50, 0, "120", false, "PlayerMilkTankCapacity")] // the price equal to the gold buys, leaving 0
    [InlineData("farmer speed", 8, 1000, 700, "600", true, "FarmerSpeed")]
    [InlineData("sowing", 8, 350, 0, "700", false, "FarmerSowingUpgrade")]
    [InlineData("shepherd speed", 12, 500, 0, "900", false, "ShapherdSpeed")]
    [InlineData("shepherd herd", 12, 700, 100, "1100", false, "ShapherdCowCapacity")]
    [InlineData("barn staff", 1, 1000, 850, "420", true, "MilkingHouseStaff")]
    [InlineData("milking time", 1, 100, 40, "140", false, "MilkingHouseRate")]
    [InlineData("tank", 1, 80, 0, "200", false, "MilkingHouseCapacity")]
    public void A_press_takes_the_price_moves_the_track_and_keeps_it_and_sends_the_new_level(string track, int islands, double gold, double goldAfter, string nextPrice, bool pressable, string eventName)
    {
        _f.Start(() => SaveAndLoadManager.Gold = gold, islands);
        var panel = Panel(track);
        Assert.True(UpgradeFixture.Pressable(panel));
        Assert.Equal("0", panel.levelText!.Value);

        // Goes through the button, so its wiring to the panel is tested too; other tests call the
        // handler directly.
        panel.GetComponent<Button>()!.Click();

        Assert.Equal(goldAfter, SaveAndLoadManager.Gold);
        Assert.Equal(1, Stored(track));
        Assert.Equal("1", panel.levelText.Value);
        Assert.Equal(nextPrice, panel.priceText!.Value);
        Assert.Equal(panel.tag, panel.buttonText!.Value);
        // No frame runs after the click, so texts, clickability and transparency must have been
        // redrawn by the purchase itself.
        Assert.Equal(pressable, UpgradeFixture.Pressable(panel));
        Assert.Equal(pressable ? 1f : UpgradePanel.GreyAlpha, UpgradeFixture.Alpha(panel));
        // Compares the whole list, so a second event or a wrong level fails as well.
        Assert.Equal([(eventName, 1f)], _f.Events);
    }

    [Fact]
    public void The_herdsmans_steps_show_at_once_in_his_herd_text_and_his_carrying_and_are_logged()
    {
        // 1000 covers both first steps, 40 for the herd and 50 for the carrying.
        _f.Start(() => SaveAndLoadManager.Gold = 1000);
        _f.Panel<PlayerUpgradePanel>(p => p.buttonType == PlayerUpgradeButtons.CowCap).TaskOnClick();
        _f.Panel<PlayerUpgradePanel>(p => p.buttonType == PlayerUpgradeButtons.MilkTank).TaskOnClick();

        var herd = _f.Scene.FindWithTag("Player")!.GetComponent<Grazing>()!;
        // Without a frame in between, his herd text must already show the new limit of 4.
        Assert.EndsWith("/ 4", herd._text!.Text);
        Assert.Equal(15, PlayerUpgradeManager.instance!.currentMilkTankCapacity.Capacity);
        Assert.True(_f.Log.Contains("player max cap:4"));
        // The log line is the event name followed directly by the new level.
        Assert.True(_f.Log.Contains("PlayerCowCapacity1"));
        Assert.True(_f.Log.Contains("PlayerMilkTankCapacity1"));
    }

    [Fact]
    public void Barn_steps_staff_another_stall_and_shorten_every_staffed_stalls_milking_at_once()
    {
        _f.Start(() => SaveAndLoadManager.Gold = 10000);
        var barn = ZelkGames.MilkyHouseManager.Instance!;
        // One stall is staffed at level 0, so the number of staffed stalls is the level plus one.
        Assert.Equal([true, false, false, false], barn.staffHouses.Select(s => s.hasStaff));
        Panel("barn staff").TaskOnClick();
        Panel("milking time").TaskOnClick();
        Assert.Equal([true, true, false, false], barn.staffHouses.Select(s => s.hasStaff));
        // Index 0 holds the milking time of level 1, as level 0 has no entry of its own to buy.
        var shorter = MilkingHouseManager.instance!.milkingRates[0].value;
        // Covers the stall staffed from the start and the one staffed just before; the two without
        // staff are left out.
        Assert.All(barn.staffHouses.Take(2), s => Assert.Equal(shorter, s.timer));

        // The third staff step is the last (four stalls) while the other two tracks go on to level 4.
        Panel("barn staff").TaskOnClick();
        Panel("barn staff").TaskOnClick();
        var staff = Panel("barn staff");
        // Level 3 means four staffed stalls, so nothing remains to be sold.
        Assert.Equal(UpgradePanel.MaxReached, staff.buttonText!.Value);
        Assert.Equal("3", staff.levelText!.Value);
        Assert.All(barn.staffHouses, s => Assert.True(s.hasStaff));
        Assert.Equal(Panel("milking time").tag, Panel("milking time").buttonText!.Value);
        // Events come in the order of the presses, each with the level of its own track.
        Assert.Equal([("MilkingHouseStaff", 1f), ("MilkingHouseRate", 1f), ("MilkingHouseStaff", 2f), ("MilkingHouseStaff", 3f)], _f.Events);
    }

    /// <summary>
    /// Both rows are one island short of the threshold, the nearest case that must still refuse.
    /// </summary>
    [Theory]
    [InlineData("farmer speed", 7, "REACH ISLAND 8")]
    [InlineData("shepherd speed", 11, "REACH ISLAND 12")]
    public void Below_the_island_threshold_a_worker_button_waits_for_the_island_and_sells_nothing(string track, int islands, string caption)
    {
        _f.Start(() => SaveAndLoadManager.Gold = 5000, islands);
        var panel = Panel(track);
        // A marker text: if the redraw touched the price while the button waits, it would be
        // overwritten.
        panel.priceText!.Value = "as before";
        panel.UpdateData();
        Assert.Equal(caption, panel.buttonText!.Value);
        Assert.Equal("as before", panel.priceText.Value);
        Assert.Equal(UpgradePanel.GreyAlpha, UpgradeFixture.Alpha(panel));
        Assert.False(UpgradeFixture.Pressable(panel));

        // Calls the handler past the unclickable button, so the refusal has to come from the
        // panel. The 5000 gold rules out a lack of money as the cause.
        panel.TaskOnClick();
        Assert.Equal(5000, SaveAndLoadManager.Gold);
        Assert.Equal(0, Stored(track));

        // With the next island the same button sells at its next redraw (within a second).
        IslandManager.instance!.islandData.Add(new IslandData { dataId = islands + 1 });
        // Slightly more than the one second within which the panel redraws, so no explicit redraw
        // is needed.
        _f.Host.Advance(1.1f);
        Assert.Equal(panel.tag, panel.buttonText.Value);
        Assert.True(UpgradeFixture.Pressable(panel));
    }

    [Fact]
    public void A_press_the_gold_no_longer_covers_says_so_and_changes_nothing()
    {
        _f.Start(() => SaveAndLoadManager.Gold = 45);
        var panel = Panel("herd");
        // 45 covers the price of 40 at the last redraw, so the button is still open when the gold
        // drops to 39.5.
        Assert.True(UpgradeFixture.Pressable(panel));
        SaveAndLoadManager.Gold = 39.5; // spent elsewhere since the last redraw

        // The handler has to compare the gold again at the press, since the button's state is out
        // of date.
        panel.TaskOnClick();

        Assert.True(_f.Log.Contains(UpgradePanel.NotEnoughGold));
        Assert.Equal(39.5, SaveAndLoadManager.Gold);
        Assert.Equal(0, SaveAndLoadManager.Player_CowCapacity);
        Assert.Empty(_f.Events);
    }

    [Fact]
    public void A_purse_short_of_the_price_by_rounding_alone_still_buys_and_ends_at_zero()
    {
        // The sum is about 40, the price of the first herd step, less a trillionth, so a plain
        // comparison with the price would refuse it.
        _f.Start(() => SaveAndLoadManager.Gold = 0.1 + 0.2 + 39.7 - 1e-12);
        var panel = Panel("herd");
        panel.TaskOnClick();
        Assert.Equal(1, SaveAndLoadManager.Player_CowCapacity);
        // The comparison is exact: neither a tiny rest nor a tiny negative amount may remain in
        // the purse.
        Assert.Equal(0.0, SaveAndLoadManager.Gold);
    }

    [Fact]
    public void The_fourth_herd_step_reaches_the_limit_at_once_and_further_presses_change_nothing()
    {
        // Level 3 is stored before the load, so the panel starts one step below its limit of 4.
        _f.Start(() =>
        {
            SaveAndLoadManager.Player_CowCapacity = 3;
            SaveAndLoadManager.Gold = 5000;
        });
        var panel = Panel("herd");
        Assert.Equal("3", panel.levelText!.Value);
        panel.TaskOnClick();

        Assert.Equal(UpgradePanel.MaxReached, panel.buttonText!.Value);
        Assert.Equal("", panel.priceText!.Value);
        Assert.Equal("4", panel.levelText.Value);
        Assert.False(panel.priceIcon!.ActiveSelf);
        // Read after the purchase, so the next check concerns the further press alone and needs no
        // price.
        var gold = SaveAndLoadManager.Gold;
        panel.TaskOnClick();
        Assert.Equal(gold, SaveAndLoadManager.Gold);
        Assert.Equal(4, SaveAndLoadManager.Player_CowCapacity);
        // The fourth step allows 8 cows.
        Assert.Equal(8, PlayerUpgradeManager.instance!.currentCowCapacity.Capacity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hire_with_nobody_to_hire_takes_no_gold_and_one_with_a_template_creates_the_worker_at_its_spot(bool shepherd)
    {
        // Twelve islands satisfy both worker thresholds, so neither kind is held back by the
        // island count.
        _f.Start(() => SaveAndLoadManager.Gold = 3000, islands: 12);
        UpgradePanel panel = shepherd
            ? _f.Panel<ShepherdPanel>(p => p.buttonType == ButtonType.Buy)
            : _f.Panel<FarmerPanel>(p => p.buttonType == ButtonType.Buy);
        int Hired() => shepherd ? SaveAndLoadManager.CowmanCount : SaveAndLoadManager.FarmerCount;

        // The scene's managers without their templates: nobody to hire.
        var shepherds = ShapherdManager.instance!;
        var farmers = FarmerManager.instance!;
        // Keeps the scene's own templates so that they can be put back after the test's template
        // has been used.
        var (shepherdTemplate, farmerTemplate) = (shepherds.shaphardTemplate, farmers.farmerTemplate);
        shepherds.shaphardTemplate = null;
        farmers.farmerTemplate = null;
        // Gold is plentiful, so the missing template is the reason for the refusal. The price must
        // not be taken before it is known that a worker can be made.
        panel.TaskOnClick();
        Assert.Equal(3000, SaveAndLoadManager.Gold);
        Assert.Equal(0, Hired());
        Assert.Empty(_f.Events);

        var hiring = new Hiring();
        try
        {
            // Both managers get the same template, so the test needs no branch for the kind being
            // hired.
            shepherds.shaphardTemplate = farmers.farmerTemplate = hiring.Template;
            panel.TaskOnClick();
        }
        finally
        {
            // In a finally block, so the managers get their templates back even when the press
            // throws.
            shepherds.shaphardTemplate = shepherdTemplate;
            farmers.farmerTemplate = farmerTemplate;
        }
        // From 3000 gold this leaves 2500 for a shepherd and 2750 for a farmer.
        var price = shepherd ? 500 : 250;
        Assert.Equal(3000 - price, SaveAndLoadManager.Gold);
        Assert.Equal(1, Hired());
        // The hire is kept twice, as a plain count and as the level of the stored row, and the two
        // must agree.
        Assert.Equal(1, shepherd ? SaveAndLoadManager.GetSetCowManCount!.Level : SaveAndLoadManager.GetSetFarmerCount!.Level);
        // The test's template gives this tag to what it makes, so a single match means one press
        // made one worker.
        var worker = Assert.Single(_f.Scene.FindAllWithTag("Hired"));
        Assert.Equal(shepherd ? shepherds.templatePos!.Position : farmers.templatePos!.Position, worker.Transform.Position);
        Assert.Equal([(shepherd ? "ShapherdStaff" : "FarmerStaff", 1f)], _f.Events);
    }

    /// <summary>
    /// Supplies a template whose callback builds a bare tagged object, so hiring can be checked
    /// without a full worker.
    /// </summary>
    private sealed class Hiring
    {
        public Hiring()
        {
            // The callback runs when a worker is made, not here, so building the template adds
            // nothing to the scene.
            Template = new Template("Worker", (s, p) =>
            {
                var go = s.CreateObject("Worker", p);
                go.Tag = "Hired";
                return go;
            });
        }

        public Template Template { get; }
    }
}
