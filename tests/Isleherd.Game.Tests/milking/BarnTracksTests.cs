using Isleherd.Game.Scenes;

namespace Isleherd.Game.Tests.Milking;

/// <summary>The barn's upgrade rows: found again at start from the steps bought, and the barn staffed with them.</summary>
public sealed class BarnTracksTests
{
    private static readonly BarnTracks Rows = WorldData.LoadBuiltIn().BarnUpgrades;

    public static TheoryData<int, int, int> Bought => new()
    {
        { 0, 0, 0 },
        { 1, 2, 3 },
        { 3, 4, 4 },
    };

    [Theory]
    [MemberData(nameof(Bought))]
    public void The_current_rows_are_the_rows_of_the_steps_bought(int staff, int rate, int capacity)
    {
        using var g = new BarnGame(before: () =>
        {
            SaveAndLoadManager.MilkingStaffCap = staff;
            SaveAndLoadManager.MilkingRate = rate;
            SaveAndLoadManager.WarehouseCapacity = capacity;
        });
        g.Host.Step();
        var t = g.Tracks;
        Assert.Equal((float)staff, t.milkingStaffCount.level);
        Assert.Equal((float)rate, t.milkingRate.level);
        Assert.Equal((float)capacity, t.milkingCapatity.level);
        // Steps leaves out the starting row, so n steps bought means Steps[n - 1] and zero means
        // Start: with 2 bought the value comes from Steps[1].
        Assert.Equal(rate == 0 ? Rows.MilkingRate.Start.Value : Rows.MilkingRate.Steps[rate - 1].Value, t.milkingRate.value);
        Assert.Equal(capacity == 0 ? Rows.Capacity.Start.Value : Rows.Capacity.Steps[capacity - 1].Value, t.milkingCapatity.value);
        // Stalls 0 to the staff level are staffed, each with the current milking time.
        Assert.Equal(staff + 1, g.Stalls.Count(s => s.hasStaff));
        Assert.All(g.Stalls.Where(s => s.hasStaff), s => Assert.Equal(t.milkingRate.value, s.timer));
    }

    [Fact]
    public void A_step_count_beyond_its_track_takes_the_last_row_and_a_staff_row_beyond_the_stalls_staffs_them_all()
    {
        using var g = new BarnGame(before: () =>
        {
            SaveAndLoadManager.MilkingStaffCap = 9;
            SaveAndLoadManager.MilkingRate = 7;
        });
        g.Host.Step();
        Assert.Equal(Rows.Staff.Steps[^1].Level, g.Tracks.milkingStaffCount.level);
        Assert.Equal(Rows.MilkingRate.Steps[^1].Value, g.Tracks.milkingRate.value);
        // Held at start, before the barn's tracks read it, and kept so: a later step cannot run past it.
        Assert.True(g.Log.Contains("stored Data_MilkingStaffCap of 9 is out of range"));
        Assert.Equal(Rows.Staff.Steps.Count, SaveAndLoadManager.MilkingStaffCap);

        // A scene whose staff row asks for more stalls than the barn has: every stall is staffed, none crashes.
        g.Tracks.milkingStaffCount = new MilkingStaffData { level = 6 };
        g.Barn.RefreshData();
        Assert.All(g.Stalls, s => Assert.True(s.hasStaff));
        Assert.True(g.Log.Contains("asks for 7 stalls but the barn has 4"));
    }

    [Fact]
    public void The_shipped_rows_are_numbered_from_the_starting_row_and_staff_no_more_stalls_than_the_barn_has()
    {
        Assert.Empty(WorldData.LoadBuiltIn().Validate());
        var broken = new BarnTracks
        {
            Staff = new BarnTrack { Start = new BarnRow { Value = 1 }, Steps = [new() { Level = 1, Cost = 1, Value = 2 }, new() { Level = 3, Cost = 1, Value = 3 }, new() { Level = 4, Cost = 1, Value = 4 }] },
            MilkingRate = Rows.MilkingRate,
            Capacity = Rows.Capacity,
        };
        var problems = new List<string>();
        broken.Validate(problems);
        Assert.Contains("step 2 of the barn staff track has level 3", problems);
        Assert.Contains("the barn staff track staffs 5 stalls but the barn has 4", problems);
    }
}
