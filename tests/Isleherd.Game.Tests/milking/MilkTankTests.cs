using System.Numerics;
using Isleherd.Engine;

namespace Isleherd.Game.Tests.Milking;

public sealed class MilkTankTests : IDisposable
{
    private readonly MilkRoadFixture _r = new();

    public void Dispose() => _r.Dispose();

    // Carrying-capacity steps bought in the fixture's track: 0 -> 10, 1 -> 15, 2 -> 20.
    [Theory]
    [InlineData(30, 0, 2, 40, 20, 10)]
    [InlineData(5, 0, 2, 40, 5, 0)]
    [InlineData(30, 15, 2, 40, 5, 25)]
    [InlineData(30, 20, 2, 40, 0, 30)]
    [InlineData(8, 0, 0, 40, 8, 0)]
    // More milk than display bottles (stalls overfill the tank): every unit still moves.
    [InlineData(25, 0, 2, 10, 20, 5)]
    [InlineData(14, 0, 2, 10, 14, 0)]
    public void Loading_moves_one_unit_per_landed_bottle_up_to_his_free_room(int tank, int carried, int steps, int display, int moved, int left)
    {
        _r.DisplayBottles = display;
        _r.Load(steps);
        SaveAndLoadManager.Milk = tank;
        _r.F.CarryBottles(carried);
        _r.Host.Advance(0.5f);

        _r.Place(MilkRoadFixture.TankSpot);
        _r.Host.Advance(6f);

        Assert.Equal(left, SaveAndLoadManager.Milk);
        Assert.Equal(carried + moved, SaveAndLoadManager.PlayerLoadedMilk);
        Assert.Equal(carried + moved, _r.Stack.Count);
        // With no free room no run starts at all, so the counter stays at zero rather than
        // counting an empty run.
        Assert.Equal(moved > 0 ? 1 : 0, _r.Tank.Runs);
        Assert.False(PlayerStacking.isWorking);
        Assert.False(_r.Tank.work);
        Assert.Equal(0, _r.Stack.FlyingCount);
    }

    [Fact]
    public void A_full_room_load_is_released_when_its_last_bottle_lands_and_a_short_one_after_the_timer()
    {
        _r.Load(2);
        SaveAndLoadManager.Milk = 30;
        _r.Host.Advance(0.1f);
        _r.Place(MilkRoadFixture.TankSpot);
        // 20 bottles 40 ms apart (a frame-rounded 60 ms here) and a third of a second of flight: all on his
        // back within 2 s, long before the 2.25 s timer after the last one was sent.
        _r.Host.Advance(2f);
        Assert.Equal(20.0, SaveAndLoadManager.PlayerLoadedMilk);
        Assert.False(PlayerStacking.isWorking);

        using var again = new MilkRoadFixture();
        again.Load(2);
        SaveAndLoadManager.Milk = 5;
        again.Host.Advance(0.1f);
        again.Place(MilkRoadFixture.TankSpot);
        // The fifth bottle is sent about 0.24 s in, so the timer ends near 2.5 s: the stack is
        // still held at 1.5 s and free at 2.7 s.
        again.Host.Advance(1.5f);
        Assert.Equal(5.0, SaveAndLoadManager.PlayerLoadedMilk);
        Assert.True(PlayerStacking.isWorking, "a short load holds the stack until 2.25 s after its last bottle was sent");
        again.Host.Advance(1.2f);
        Assert.False(PlayerStacking.isWorking);
    }

    [Fact]
    public void The_barn_readout_counts_the_tank_down_as_the_bottles_land()
    {
        _r.Load(2);
        SaveAndLoadManager.Milk = 30;
        _r.Host.Advance(0.1f);
        _r.Place(MilkRoadFixture.TankSpot);
        var seen = new List<string>();
        for (var i = 0; i < 150; i++)
        {
            _r.Host.Step();
            if (seen.Count == 0 || seen[^1] != _r.Readout.Text) seen.Add(_r.Readout.Text);
        }
        // The texts shown before the first landing are skipped. After that 20 bottles must give 29
        // down to 10 without a gap, so no two landings share a frame; the 50 is the fixture's tank
        // capacity.
        Assert.Equal(Enumerable.Range(10, 20).Reverse().Select(n => $"{n} / 50"), seen.SkipWhile(t => t != "29 / 50"));
    }

    [Fact]
    public void The_loading_spot_only_loads_on_the_way_in()
    {
        _r.Load(0);
        SaveAndLoadManager.Milk = 30;
        _r.Place(MilkRoadFixture.TankSpot);
        _r.Host.Advance(4f);
        Assert.Equal(10.0, SaveAndLoadManager.PlayerLoadedMilk);
        SaveAndLoadManager.PlayerLoadedMilk = 0; // as if sold; he never left the spot
        _r.Host.Advance(3f);
        Assert.Equal(1, _r.Tank.Runs);
        _r.Place(MilkRoadFixture.Away);
        _r.Host.Advance(0.2f);
        _r.Place(MilkRoadFixture.TankSpot);
        _r.Host.Advance(4f);
        Assert.Equal(2, _r.Tank.Runs);
    }

    [Fact]
    public void Rising_milk_flies_the_new_bottles_in_from_the_top_one_at_a_time()
    {
        _r.Load();
        SaveAndLoadManager.Milk = 3;
        _r.Host.Advance(2f);
        var display = _r.Tank.milks;
        Assert.Equal(3, display.Count(b => b.ActiveSelf));

        SaveAndLoadManager.Milk = 5;
        // No step runs between setting the milk and these checks, so the first new bottle has to
        // appear at the creation point within the assignment itself, while the next waits its
        // turn.
        Assert.True(display[3].ActiveSelf);
        Assert.False(display[4].ActiveSelf);
        Assert.True(Vector3.Distance(display[3].Transform.Position, _r.CreateMilk.Transform.Position) < 0.01f);
        _r.Host.Advance(0.26f);
        Assert.True(display[4].ActiveSelf);
        _r.Host.Advance(0.6f);
        // The fixture puts display bottle 3 at x = 3 * 0.3 = 0.9, on the bottom row and 1.5 in
        // front of the tank, so it has landed exactly in its own place.
        Assert.True(Vector3.Distance(new Vector3(0.9f, 0, 1.5f) + MilkRoadFixture.TankSpot, display[3].Transform.Position) < 1e-4f);
        Assert.Equal(5, _r.Tank.openedMilkCount);

        // The same whole count again: the display is left alone.
        SaveAndLoadManager.Milk = 5.5;
        Assert.False(_r.Tank.numeratorIsWorking);
        Assert.Equal(5, display.Count(b => b.ActiveSelf));

        SaveAndLoadManager.Milk = 2;
        Assert.Equal(2, display.Count(b => b.ActiveSelf));
    }

    /// <summary>
    /// The limit is the barn's capacity of 50, not the 40 display bottles, so 49 units fill the
    /// display without the sparkle.
    /// </summary>
    [Theory]
    [InlineData(50, true)]
    [InlineData(49, false)]
    public void The_full_sparkle_shows_at_the_tank_capacity(int milk, bool shown)
    {
        _r.Load();
        SaveAndLoadManager.Milk = milk;
        Assert.Equal(shown, _r.Tank.fullParticle!.ActiveSelf);
    }

    [Fact]
    public void While_loading_the_display_keeps_the_bottles_already_sent_hidden()
    {
        _r.Load(2);
        SaveAndLoadManager.Milk = 30;
        // New bottles start about a quarter of a second apart, so thirty need more than seven
        // seconds to be standing before he arrives.
        _r.Host.Advance(8f);
        _r.Place(MilkRoadFixture.TankSpot);
        var display = _r.Tank.milks;
        for (var i = 0; i < 40; i++)
        {
            _r.Host.Step();
            var shown = display.Count(b => b.ActiveSelf);
            // Never more shown than still stands in the tank minus what is on its way to him.
            Assert.True(shown <= (int)SaveAndLoadManager.Milk, $"frame {i}: {shown} shown for {SaveAndLoadManager.Milk} in the tank");
        }
        _r.Host.Advance(3f);
        Assert.Equal(10, display.Count(b => b.ActiveSelf));
    }
}

/// <summary>
/// After every kind of loading run the tank shows a bottle for every whole unit it still holds, however
/// the milk moved while the run owned the display.
/// </summary>
public sealed class MilkTankDisplayAfterLoadingTests : IDisposable
{
    private readonly MilkRoadFixture _r = new();

    public void Dispose() => _r.Dispose();

    public enum During { Nothing, StallPours, StallPoursAfterLastSent, AllSentBack, AllSentBackAfterLastSent }

    // Carrying capacity 20 (two steps bought). holds: the whole units left in the tank, -1 where the run's timing decides.
    [Theory]
    [InlineData(12, 0, During.Nothing, 0)]
    [InlineData(30, 0, During.Nothing, 10)]          // his back fills: the rest stays on show
    [InlineData(12, 0, During.StallPours, 2)]        // a stall pours while the tank empties
    [InlineData(30, 0, During.StallPours, 12)]
    [InlineData(12, 0, During.StallPoursAfterLastSent, 2)]
    [InlineData(12, 0, During.AllSentBackAfterLastSent, 12)] // he steps on the bell spot before the release
    [InlineData(12, 0, During.AllSentBack, -1)]      // ... or mid-run, and the run goes on loading him
    [InlineData(30, 5, During.AllSentBack, -1)]
    public void The_display_shows_every_unit_the_tank_holds_after_the_run(int tank, int carried, During during, int holds)
    {
        _r.Load(2);
        SaveAndLoadManager.Milk = tank;
        _r.F.CarryBottles(carried);
        _r.Host.Advance(tank * 0.25f + 1f);
        Assert.Equal(Math.Min(tank, 40), _r.Tank.milks.Count(b => b.ActiveSelf));

        _r.Place(MilkRoadFixture.TankSpot);
        switch (during)
        {
            case During.StallPours:
                _r.Host.Advance(0.3f);
                SaveAndLoadManager.Milk += 2;
                break;
            case During.StallPoursAfterLastSent:
                // 12 bottles 40 ms apart are all sent within a second; the release waits 2.25 s more.
                _r.Host.Advance(1.2f);
                Assert.True(_r.Tank.work);
                SaveAndLoadManager.Milk += 2;
                break;
            case During.AllSentBack:
            case During.AllSentBackAfterLastSent:
                _r.Host.Advance(during == During.AllSentBack ? 0.3f : 1.2f);
                Assert.True(_r.Tank.work);
                _r.Stack.RemoveAllMilks();
                break;
        }
        // The release, then every bottle that has to fly back in, 0.25 s apart.
        _r.Host.Advance(12f);

        Assert.False(_r.Tank.work);
        var milk = (int)SaveAndLoadManager.Milk;
        if (holds >= 0) Assert.Equal(holds, milk);
        Assert.Equal(Math.Min(milk, 40), _r.Tank.milks.Count(b => b.ActiveSelf));
        Assert.All(_r.Tank.milks.Take(milk), b => Assert.True(b.ActiveSelf && !b.Transform.IsTweening()));
    }
}
