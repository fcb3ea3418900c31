/*
 * Walks carried milk through a sale at the market: bottles leave his back, gold pieces fly, and
 * SaveAndLoadManager.Gold rises by ten a unit. Other tests check that sale, tank loading and
 * start-up refill take turns on the stack through the shared PlayerStacking.isWorking flag. Values
 * read while the scene is built, such as Arc, ApexHeight or a saved load to refill, are set before
 * Load; then he is placed on a spot and time is advanced.
 */
using System.Numerics;
using Isleherd.Engine;

namespace Isleherd.Game.Tests.Milking;

public sealed class MarketTests : IDisposable
{
    private readonly MilkRoadFixture _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Placing only moves him; the market's trigger notices him at a later physics step, so time
    /// must run before anything sells.
    /// </summary>
    private void Sell(float seconds = 6f)
    {
        _r.Place(MilkRoadFixture.MarketSpot);
        _r.Host.Advance(seconds);
    }

    /// <summary>
    /// Ten bottles with 12 units still pay 12 x 10 = 120, so payment follows the units carried and
    /// not the bottles shown.
    /// </summary>
    [Theory]
    [InlineData(12, 12, 120)]
    [InlineData(12, 10, 120)] // two units with no bottle are sold at once
    [InlineData(1, 1, 10)]
    [InlineData(0.5, 0, 0)] // less than a unit sells nothing and is dropped
    public void A_sale_pays_ten_gold_a_unit_and_empties_his_back(double carried, int bottles, double gold)
    {
        _r.Load();
        _r.F.CarryBottles(bottles);
        // Written after CarryBottles so that the load can differ from the number of bottles.
        SaveAndLoadManager.PlayerLoadedMilk = carried;

        Sell();

        Assert.Equal(gold, SaveAndLoadManager.Gold);
        Assert.Equal(0.0, SaveAndLoadManager.PlayerLoadedMilk);
        Assert.False(_r.Stack.hasMilk);
        Assert.Equal(0, _r.Market.InFlight);
        Assert.False(PlayerStacking.isWorking);
        // Holds for the half unit too: a sale starts, pays nothing and clears the load.
        Assert.Equal(1, _r.F.Log.Count("Player - Market - Trigger"));
    }

    [Fact]
    public void Gold_arrives_piece_by_piece_after_the_bottles()
    {
        _r.Load();
        _r.F.CarryBottles(12);
        _r.Place(MilkRoadFixture.MarketSpot);
        var seen = new List<double>();
        for (var i = 0; i < 300; i++)
        {
            _r.Host.Step();
            var g = SaveAndLoadManager.Gold;
            // Only changes are recorded, so twelve units must give 0, 10, ... 120; two pieces
            // credited within one frame would leave a gap.
            if (seen.Count == 0 || seen[^1] != g) seen.Add(g);
        }
        Assert.Equal(Enumerable.Range(0, 13).Select(k => 10.0 * k), seen);
        Assert.True(_r.Host.Scene.FindObjectsOfType<TweenPartical>(includeInactive: false).Count == 0, "every piece went back to its pool");
    }

    /// <summary>
    /// 16,777,217 is 2^24 + 1, which a float cannot hold, so that row fails if the gold passes
    /// through single precision.
    /// </summary>
    [Theory]
    [InlineData(12.5, 12.0)]
    [InlineData(13.5, 14.0)]
    [InlineData(16_777_217.0, 16_777_217.0)]
    public void The_gold_is_rounded_half_to_even_at_the_end_of_a_sale(double before, double after)
    {
        _r.Load();
        SaveAndLoadManager.Gold = before;
        // Half a unit starts a sale but earns nothing, leaving the rounding as the only change to
        // the gold.
        SaveAndLoadManager.PlayerLoadedMilk = 0.5;
        Sell(1f);
        Assert.Equal(after, SaveAndLoadManager.Gold);
    }

    [Fact]
    public void Standing_at_the_market_empty_handed_does_nothing()
    {
        _r.Load();
        Sell(2f);
        Assert.Equal(0, _r.F.Log.Count("Player - Market - Trigger"));
        Assert.False(_r.Market.animaterWorking);
    }

    [Fact]
    public void The_tank_does_not_load_during_a_sale_and_the_market_waits_out_a_loading_run()
    {
        _r.Load(2);
        SaveAndLoadManager.Milk = 30;
        _r.F.CarryBottles(5);
        _r.Host.Advance(0.2f);
        Sell(0.15f);
        Assert.True(_r.Market.animaterWorking);
        _r.Place(MilkRoadFixture.TankSpot);
        _r.Host.Advance(0.3f);
        Assert.Equal(0, _r.Tank.Runs);

        // Out and back into the tank once the sale is over: now it loads, and the market, stood in
        // during the run, sells only when the run has let the stack go.
        _r.Host.Advance(4f);
        // The tank loads on entry only, so he has to leave the spot before it can start a run.
        _r.Place(MilkRoadFixture.Away);
        _r.Host.Advance(0.2f);
        _r.Place(MilkRoadFixture.TankSpot);
        _r.Host.Advance(0.1f);
        Assert.Equal(1, _r.Tank.Runs);
        _r.Place(MilkRoadFixture.MarketSpot);
        _r.Host.Advance(0.2f);
        // Still the first sale's entry: he stands in the market, but the loading run holds the
        // stack.
        Assert.Equal(1, _r.F.Log.Count("Player - Market - Trigger"));
        Assert.True(PlayerStacking.isWorking);
        Assert.False(_r.Market.animaterWorking);
        _r.Host.Advance(4f);
        Assert.Equal(2, _r.F.Log.Count("Player - Market - Trigger"));
    }

    [Fact]
    public void The_start_up_refill_holds_the_stack_for_a_second_and_the_tank_waits()
    {
        // Saved before Load because the stack is refilled from it at start.
        SaveAndLoadManager.PlayerLoadedMilk = 7;
        SaveAndLoadManager.Milk = 10;
        _r.Load(2);
        Assert.Equal(7, _r.Stack.Count);
        Assert.True(PlayerStacking.isWorking);
        _r.Place(MilkRoadFixture.TankSpot);
        _r.Host.Advance(0.3f);
        // He has room for 13 more and the tank holds 10, so only the refill's hold keeps the run
        // from starting.
        Assert.Equal(0, _r.Tank.Runs);
        Assert.Equal(0, _r.Stack.FlyingCount);
        _r.Host.Advance(0.6f);
        Assert.False(PlayerStacking.isWorking);
    }

    [Fact]
    public void A_herdsman_hidden_during_the_refill_hold_gives_the_stack_back_and_keeps_it_free()
    {
        SaveAndLoadManager.PlayerLoadedMilk = 3;
        _r.Load(2);
        Assert.True(PlayerStacking.isWorking);
        // The flag is static and outlives the hidden object; left set, it would keep tank and
        // market waiting.
        _r.Stack.GameObject.SetActive(false);
        Assert.False(PlayerStacking.isWorking);
        _r.Stack.GameObject.SetActive(true);
        _r.Host.Advance(2f);
        Assert.False(PlayerStacking.isWorking);
    }

    [Fact]
    public void Milk_sent_back_to_the_tank_during_a_sale_is_not_paid_as_well()
    {
        _r.Load();
        _r.F.CarryBottles(6);
        _r.Place(MilkRoadFixture.MarketSpot);
        _r.Host.Advance(0.2f);
        // Called mid-sale, with some units possibly sold already: two paid as 20 gold would leave
        // four for the tank, again six in all.
        _r.Stack.RemoveAllMilks();
        _r.Host.Advance(10f);
        // Every unit is either back in the tank or paid for, once.
        Assert.Equal(6.0, SaveAndLoadManager.Milk + SaveAndLoadManager.Gold / 10.0);
        Assert.True(SaveAndLoadManager.Milk > 0, "some milk went back");
        Assert.Equal(0.0, SaveAndLoadManager.PlayerLoadedMilk);
    }

    [Theory]
    [InlineData(12, false)]
    [InlineData(11, false)] // too short to reach the end
    [InlineData(12, true)]  // points that are not numbers
    public void A_gold_piece_keeps_its_credit_whatever_the_arc(int points, bool broken)
    {
        var arc = new Vector3[points];
        for (var i = 1; i < points; i++) arc[i] = MilkRoadFixture.MarketSpot + new Vector3(-0.5f * i, 0.7f * i, -0.3f * i);
        if (broken) arc[5] = new Vector3(float.NaN, 0, 0);
        // Set before Load, which otherwise has the launcher draw its own path.
        _r.Arc = arc;
        _r.Load();
        _r.F.CarryBottles(3);
        Sell();
        Assert.Equal(30.0, SaveAndLoadManager.Gold);
        Assert.Equal(0, _r.Market.InFlight);
    }

    [Fact]
    public void The_arc_reaches_its_target_and_a_target_above_the_apex_lifts_the_apex()
    {
        // Rising 25 at gravity 18 takes sqrt(50/18) = 1.667 s and falling the remaining 15 takes
        // sqrt(30/18) = 1.291 s, together 2.958 s. Sideways speed is 30 / 2.958 = 10.143, upward
        // speed sqrt(2 x 18 x 25) = 30.
        var launch = BallLauncher.Launch(Vector3.Zero, new Vector3(30, 10, 0), 25f, -18f);
        Assert.Equal(2.9577f, launch.timeToTarget, 3);
        Assert.Equal(10.143f, launch.initialVelocity.X, 3);
        Assert.Equal(30f, launch.initialVelocity.Y, 3);

        // The launch point is 1.2 m up, so the target lies 6.8 m above it; an apex of 3 would put
        // a negative number under the fall time's root.
        _r.ApexHeight = 3f; // the counter stands 8 m up
        _r.Load();
        Assert.True(_r.Launcher.ArcIsValid);
        // Point 10 of the drawn path is the one that must meet the target.
        Assert.True(Vector3.Distance(_r.Launcher.currentPos[10], _r.Launcher.target!.Position) < 1e-3f);
        Assert.True(_r.F.Log.Contains("higher than the arc's apex"));
    }
}
