/*
 * Checks the stack of milk bottles on the herdsman's back: how columns fill and empty, how bottles
 * fly to their place, and how milk returns to the tank. xUnit makes a new instance for each test,
 * so each gets its own loaded scene and disposes it afterwards. A test adds pooled bottles through
 * AddMilk, then moves the host's clock, because flights and the return routine progress only as
 * frames run. The milk totals live in the static SaveAndLoadManager and must stay in step with the
 * bottles.
 */
using System.Numerics;
using Isleherd.Engine;

namespace Isleherd.Game.Tests.Milking;

public sealed class StackTests : IDisposable
{
    private readonly MilkRoadFixture _r = new();

    public StackTests() => _r.Load();

    public void Dispose() => _r.Dispose();

    private PlayerStacking Stack => _r.Stack;

    private GameObject Bottle() => PoolManager.Instance!.GetMilk!;

    /// <summary>
    /// Hangs another column under the herdsman, so that its anchor moves with him, and appends it,
    /// since columns fill in list order.
    /// </summary>
    private StackDictionary AddColumn(float maxCount)
    {
        var b = _r.Host.Scene.CreateObject("Base 2", _r.F.Herdsman.Transform);
        b.Transform.LocalPosition = new Vector3(0.3f, 0, 0);
        b.Transform.LocalScale = new Vector3(2f);
        var column = new StackDictionary { stackStartTransform = b.Transform, maxCount = maxCount };
        Stack.stackDictionaries.Add(column);
        return column;
    }

    [Fact]
    public void The_21st_bottle_starts_the_second_column_and_comes_off_first()
    {
        var second = AddColumn(20);
        var bottles = Enumerable.Range(0, 21).Select(_ => Bottle()).ToList();
        foreach (var b in bottles) Stack.AddMilk(b, null, true);
        // Checked before any time passes: a bottle belongs to its column from the AddMilk call on,
        // not from its landing.
        Assert.Equal(20, Stack.stackDictionaries[0].milks.Count);
        Assert.Equal(new[] { bottles[20] }, second.milks);
        _r.Host.Advance(0.5f);
        // Landed: at the column's base, and the k-th bottle of a column 0.5 x 1 + 0.27 = 0.77 x k higher.
        Assert.True(Vector3.Distance(second.stackStartTransform!.Position, bottles[20].Transform.Position) < 1e-3f);
        // The bottom bottle is number 0 and sits on the base, so the twentieth is 19 steps up:
        // 0.77 x 19 = 14.63.
        Assert.Equal(0.77f * 19, bottles[19].Transform.Position.Y - Stack.stackDictionaries[0].stackStartTransform!.Position.Y, 3);

        Assert.Same(bottles[20], Stack.JustRemoveMilk());
        Assert.Null(bottles[20].Transform.Parent);
        // The second column is empty now, so taking falls back to the top of the first.
        Assert.Same(bottles[19], Stack.JustRemoveMilk());
    }

    [Fact]
    public void Taking_from_an_empty_stack_gives_nothing_and_changes_nothing()
    {
        Assert.Null(Stack.JustRemoveMilk());
        Stack.RemoveMilk(_r.Market.Transform);
        Assert.False(Stack.hasMilk);
    }

    [Fact]
    public void With_every_column_full_a_bottle_still_lands_on_the_last_one()
    {
        Stack.stackDictionaries[0].maxCount = 2;
        var landed = 0;
        // Two bottles fill the only column, and the third and fourth go over its limit; each must
        // still call back once and be counted.
        for (var i = 0; i < 4; i++) Stack.AddMilk(Bottle(), () => landed++, false);
        _r.Host.Advance(1f);
        Assert.Equal(4, landed);
        Assert.Equal(4, Stack.stackDictionaries[0].milks.Count);
    }

    /// <summary>
    /// Flight time is the inverse of speed, so 0.1 s means a speed of 10 and 0.34 s one of roughly
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(true, 0.1f)]
    [InlineData(false, 0.34f)]
    public void A_flight_takes_about_one_over_its_speed(bool fast, float seconds)
    {
        // Stays negative if the callback never comes, which fails the range check below.
        var landed = -1f;
        var b = Bottle();
        b.Transform.Position = new Vector3(0, 0, 5);
        var start = _r.Host.Time.Time;
        Stack.AddMilk(b, () => landed = _r.Host.Time.Time - start, fast);
        _r.Host.Advance(1f);
        Assert.InRange(landed, seconds - 0.03f, seconds + 0.05f);
    }

    [Fact]
    public void A_flight_follows_the_walking_herdsman_onto_his_back()
    {
        var b = Bottle();
        b.Transform.Position = new Vector3(0, 0, 5);
        Stack.AddMilk(b, null, false);
        _r.F.Stick.SetAxes(1f, 0f);
        // Longer than the slow flight of about 0.34 s, so the bottle has landed while he is still
        // walking.
        _r.Host.Advance(0.6f);
        Assert.Same(Stack.stackDictionaries[0].stackStartTransform, b.Transform.Parent);
        Assert.True(_r.F.Position.X > 2f, "he walked while it flew");
        Assert.True(Vector3.Distance(Stack.stackDictionaries[0].stackStartTransform!.Position, b.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Returning_everything_puts_each_unit_back_in_the_tank_a_few_milliseconds_apart()
    {
        for (var i = 0; i < 3; i++) Stack.AddMilk(Bottle(), null, true);
        // Set by hand to match the three bottles, as the return moves this count into the tank
        // unit by unit.
        SaveAndLoadManager.PlayerLoadedMilk = 3;
        _r.Host.Advance(0.3f);

        Stack.RemoveAllMilks();
        // The first unit moves inside the call itself, before a frame has run.
        Assert.Equal((1.0, 2.0), (SaveAndLoadManager.Milk, SaveAndLoadManager.PlayerLoadedMilk));
        _r.Host.Step(); // 20 ms: past one 5 ms wait
        Assert.Equal((2.0, 1.0), (SaveAndLoadManager.Milk, SaveAndLoadManager.PlayerLoadedMilk));
        _r.Host.Step(3);
        Assert.Equal((3.0, 0.0), (SaveAndLoadManager.Milk, SaveAndLoadManager.PlayerLoadedMilk));
        Assert.False(Stack.hasMilk);
        // The routine started here on the test's thread: let it finish before the scene goes.
        _r.Host.Advance(0.2f);
    }

    [Fact]
    public void Bottles_still_flying_from_the_tank_go_back_without_moving_milk()
    {
        SaveAndLoadManager.Milk = 12;
        _r.Host.Advance(0.2f);
        _r.Place(MilkRoadFixture.TankSpot);
        _r.Host.Advance(0.3f); // a few bottles sent, some landed, some in the air
        // Makes sure the case is real: without a bottle in the air the checks below would prove
        // nothing about flights.
        Assert.True(Stack.FlyingCount > 0);
        Stack.RemoveAllMilks();
        _r.Host.Advance(4f);
        // Where each unit ends up depends on timing, so only the sum is fixed: the 12 put in the
        // tank are neither lost nor doubled.
        Assert.Equal(12.0, SaveAndLoadManager.Milk + SaveAndLoadManager.PlayerLoadedMilk);
        Assert.Equal((int)SaveAndLoadManager.PlayerLoadedMilk, Stack.Count);
        Assert.False(PlayerStacking.isWorking);
    }
}
