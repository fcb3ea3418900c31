/*
 * Checks how the worker and herdsman upgrade tracks are kept, restored and repaired across starts
 * of the game. Most tests seed preferences or row files inside Start, which runs the seed before
 * the scene loads, and then compare the managers' current rows, the workers in the scene, the
 * files and the log. A second Start on the same fixture keeps the data folder and so acts as a
 * restart. A level counts the steps bought: level n stands for row n - 1 of its track, and row n
 * holds the price of the next step.
 */
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Game.State;
using ZelkGames;

namespace Isleherd.Game.Tests.Upgrades;

public sealed class WorkerTrackTests : IDisposable
{
    private readonly UpgradeFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Every_step_comes_back_after_a_restart_from_its_count_or_its_row_file()
    {
        _f.Start(() => SaveAndLoadManager.Gold = 100000, islands: 12);
        _f.Panel<PlayerUpgradePanel>(p => p.buttonType == PlayerUpgradeButtons.CowCap).TaskOnClick();
        _f.Panel<PlayerUpgradePanel>(p => p.buttonType == PlayerUpgradeButtons.CowCap).TaskOnClick();
        _f.Panel<PlayerUpgradePanel>(p => p.buttonType == PlayerUpgradeButtons.MilkTank).TaskOnClick();
        foreach (var kind in new[] { ButtonType.SpeedUp, ButtonType.Capacity })
        {
            // Farmers get one press of each kind and shepherds two, so the levels expected after
            // the restart differ and a mix-up between the two managers would show.
            _f.Panel<FarmerPanel>(p => p.buttonType == kind).TaskOnClick();
            _f.Panel<ShepherdPanel>(p => p.buttonType == kind).TaskOnClick();
            _f.Panel<ShepherdPanel>(p => p.buttonType == kind).TaskOnClick();
        }

        // No seed this time: whatever the managers hold afterwards was read back from the data
        // folder.
        _f.Start();

        var herdsman = PlayerUpgradeManager.instance!;
        Assert.Equal(2, herdsman.currentCowCapacity.Level);
        // Two steps are bought, so the next price is that of the third row, index 2.
        Assert.Equal(herdsman.CowCapacityData[2].Cost, herdsman.Cost(PlayerUpgradeButtons.CowCap));
        Assert.Equal(1, herdsman.currentMilkTankCapacity.Level);
        var farmers = FarmerDataManager.instance!;
        // For the farmers ButtonType.Capacity sells sowing steps. No one was hired, hence the
        // worker level of 0.
        Assert.Equal((1, 1, 0), (farmers.currentSpeed.Level, farmers.currentSowing.Level, farmers.currentWorker.Level));
        Assert.Equal(farmers.movmentSpeedDatas[0].SpeedMultiplier, farmers.currentSpeed.SpeedMultiplier);
        var shepherds = ShapherdDataManager.instance!;
        Assert.Equal((2, 2), (shepherds.currentSpeed.Level, shepherds.currentCowCapacity.Level));
        // Level 2 is the second row, index 1.
        Assert.Equal(shepherds.cowCapacity[1].Capacity, shepherds.currentCowCapacity.Capacity);
        Assert.Equal("2", _f.Panel<ShepherdPanel>(p => p.buttonType == ButtonType.SpeedUp).levelText!.Value);
    }

    // A hire counter and its count row file that disagree (an old save cut short between the two writes of a
    // hire): the counter is what was paid for and how many workers stand in the scene, so the row follows it.
    // -1 for no row file at all.
    [Theory]
    [InlineData(true, 5, 1)]
    [InlineData(true, 0, 2)]
    [InlineData(true, 2, -1)]
    [InlineData(false, 1, 4)]
    [InlineData(false, 3, 3)]
    public void A_count_row_that_disagrees_with_its_hire_counter_follows_the_counter_with_one_warning(bool shepherds, int hired, int rowLevel)
    {
        // The seed writes counter and row separately, which is how the two can be made to disagree
        // before the scene reads them.
        _f.Start(() =>
        {
            if (shepherds) SaveAndLoadManager.CowmanCount = hired;
            else SaveAndLoadManager.FarmerCount = hired;
            // Leaves only the seed, not the test; the scene then starts with a counter and no row
            // file.
            if (rowLevel < 0) return;
            if (shepherds) SaveAndLoadManager.GetSetCowManCount = new ShapherdCount { Level = rowLevel, count = rowLevel, Cost = 1 };
            else SaveAndLoadManager.GetSetFarmerCount = new FarmerCount { Level = rowLevel, count = rowLevel, Cost = 1 };
        }, islands: 12);
        var level = shepherds ? ShapherdDataManager.instance!.currentWorker.Level : FarmerDataManager.instance!.currentWorker.Level;
        var workers = shepherds ? _f.Host.Scene.FindObjectsOfType<CowmanController>().Count : _f.Host.Scene.FindObjectsOfType<ZelkGames.FarmerController>().Count;
        var saved = shepherds ? SaveAndLoadManager.GetSetCowManCount?.Level : SaveAndLoadManager.GetSetFarmerCount?.Level;
        // Track level, workers standing in the scene and saved row must all equal the counter.
        // With a counter of 0 the row may be missing or hold level 0; both read as 0 here.
        Assert.Equal((hired, hired, hired), (level, workers, saved ?? 0));
        // Only the case 3 and 3 agrees and must stay silent. A missing row file beside a counter
        // of 2 is a disagreement too.
        Assert.Equal(hired == rowLevel ? 0 : 1, _f.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("were hired; the row follows the hires")));
        // The next hire is priced and counted from the counter's row.
        var rows = shepherds ? ShapherdDataManager.instance!.workerCountDatas.Select(r => r.Cost).ToList() : FarmerDataManager.instance!.workerCountDatas.Select(r => r.Cost).ToList();
        var cost = shepherds ? ShapherdDataManager.instance!.Cost(ButtonType.Buy) : FarmerDataManager.instance!.Cost(ButtonType.Buy);
        // A counter of 2 is priced from rows[2], the third hire. Once the counter reaches the
        // number of rows nothing is left to sell and the cost is 0.
        Assert.Equal(hired < rows.Count ? rows[hired] : 0, cost);
    }

    // The preference file lost (cut short and set aside at start with no last good copy, or gone): the
    // hire counters are not known, and 0 is a default, not what was paid for. The count rows say how many
    // were hired: the workers stand in the scene again and the row files stay as they were.
    [Theory]
    [InlineData("cut")]
    [InlineData("gone")]
    public void Hires_lost_with_the_preference_file_come_back_from_the_count_rows(string loss)
    {
        _f.Start(() =>
        {
            SaveAndLoadManager.FarmerCount = 2;
            SaveAndLoadManager.CowmanCount = 1;
            SaveAndLoadManager.GetSetFarmerCount = new FarmerCount { Level = 2, count = 2, Cost = 1 };
            SaveAndLoadManager.GetSetCowManCount = new ShapherdCount { Level = 1, count = 1, Cost = 1 };
        }, islands: 12);
        var rowFiles = new[] { SaveFileNames.FarmerCount, SaveFileNames.CowManCount }.Select(SerializationManager.PathOf).ToArray();
        // The host is shut down before the files are read and damaged, so the game is not running
        // over them. Start disposes this same host once more, so disposing twice has to be
        // harmless.
        _f.Host.Dispose();
        var filed = rowFiles.Select(File.ReadAllBytes).ToArray();
        var preferences = Path.Combine(_f.Folder, Preferences.FileName);
        var bytes = File.ReadAllBytes(preferences);
        // Keeps the first half only: a file of 100 bytes is left with 50.
        if (loss == "cut") File.WriteAllBytes(preferences, bytes[..(bytes.Length / 2)]);
        else File.Delete(preferences);
        // No last good copy to fall back to (a file an older build wrote): only the count rows know the hires.
        File.Delete(SafeFile.PreviousOf(preferences));

        _f.Start(islands: 12);
        // The workers are counted after many more frames, which also shows that nobody is hired a
        // second time later on.
        _f.Host.Step(300);

        Assert.Equal((2, 1), (SaveAndLoadManager.FarmerCount, SaveAndLoadManager.CowmanCount));
        Assert.Equal((2, 1), (_f.Scene.FindObjectsOfType<ZelkGames.FarmerController>().Count, _f.Scene.FindObjectsOfType<CowmanController>().Count));
        Assert.Equal((2, 1), (FarmerDataManager.instance!.currentWorker.Level, ShapherdDataManager.instance!.currentWorker.Level));
        // Byte for byte: the recovery reads the row files but must not change them.
        Assert.Equal(filed, rowFiles.Select(File.ReadAllBytes).ToArray());
        Assert.DoesNotContain(_f.Log.Lines, l => l.Message.Contains("the row follows the hires"));
        // Two tracks lost their counters, farmers and shepherds, and two warnings are expected.
        Assert.Equal(2, _f.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("are hired again")));
        // Two farmers are back, so the next hire costs what the third row says.
        Assert.Equal(FarmerDataManager.instance!.workerCountDatas[2].Cost, FarmerDataManager.instance!.Cost(ButtonType.Buy));
        // The cut file must be kept under another name, exactly once. A deleted file leaves
        // nothing to set aside.
        if (loss == "cut") Assert.Single(Directory.GetFiles(_f.Folder, Preferences.FileName + "*damaged*"));
    }

    [Fact]
    public void A_row_file_with_a_level_beyond_its_track_takes_the_last_row_and_says_so()
    {
        _f.Start(() => SaveAndLoadManager.GetSetFarmerSpeed = new Speed { Level = 9, Cost = 1, SpeedMultiplier = 99f });
        var farmers = FarmerDataManager.instance!;
        // Same, not Equal: the track's own last row is in use, so the 99 from the file never
        // becomes the speed.
        Assert.Same(farmers.movmentSpeedDatas[^1], farmers.currentSpeed);
        Assert.True(_f.Log.Contains("holds level 9 but the track has 4 rows"));
        var panel = _f.Panel<FarmerPanel>(p => p.buttonType == ButtonType.SpeedUp);
        Assert.True(panel.LevelLimitReach(ButtonType.SpeedUp));
    }

    [Theory]
    [InlineData(2, float.NaN)]
    [InlineData(3, -4f)]
    [InlineData(0, float.PositiveInfinity)]
    public void A_row_file_with_a_value_no_step_sells_takes_the_tracks_row_of_its_level(int level, float speed)
    {
        _f.Start(() => SaveAndLoadManager.GetSetFarmerSpeed = new Speed { Level = level, Cost = 1, SpeedMultiplier = speed });
        var farmers = FarmerDataManager.instance!;
        Assert.Equal(level, farmers.currentSpeed.Level);
        // This is the only check on the value at level 0, where no step has been bought and there
        // is no row to compare with.
        Assert.True(float.IsFinite(farmers.currentSpeed.SpeedMultiplier) && farmers.currentSpeed.SpeedMultiplier > 0);
        // Level 2 with NaN, for example, must give movmentSpeedDatas[1]: the level is kept and
        // only the bad value is replaced.
        if (level > 0) Assert.Same(farmers.movmentSpeedDatas[level - 1], farmers.currentSpeed);
        Assert.True(_f.Log.Contains("Speed.SpeedMultiplier is"));
    }

    [Fact]
    public void While_a_row_file_cannot_be_read_its_track_sells_no_step_and_takes_no_gold()
    {
        // The first start only produces a sound row file at level 1, which the second one will
        // find locked.
        _f.Start(() => SaveAndLoadManager.GetSetFarmerSpeed = new Speed { Level = 1, Cost = 1, SpeedMultiplier = 2f });
        var path = SerializationManager.PathOf(SaveFileNames.FarmerSpeed);
        // Read before the lock is taken, to compare with the file at the end.
        var filed = File.ReadAllBytes(path);
        // Another program holds the file while the game starts.
        using (new System.IO.FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            _f.Start(() => SaveAndLoadManager.Gold = 100000, islands: 12);

        // The lock is already released here. The speed track still refuses, because the failed
        // read at the start closes it for the whole run.
        _f.Panel<FarmerPanel>(p => p.buttonType == ButtonType.SpeedUp).TaskOnClick();
        _f.Panel<FarmerPanel>(p => p.buttonType == ButtonType.Capacity).TaskOnClick();

        var farmers = FarmerDataManager.instance!;
        // The file says 1, but it could not be read, so the track shows no step.
        Assert.Equal(0, farmers.currentSpeed.Level);
        Assert.Equal(1, farmers.currentSowing.Level); // another track, its file sound: sold
        // Only the first sowing step was paid for; the refused press on speed took nothing.
        Assert.Equal(100000 - farmers.sowingDatas[0].Cost, SaveAndLoadManager.Gold, 6);
        // The unread level 1 is still on disk: neither the start nor the refused press wrote over
        // it.
        Assert.Equal(filed, File.ReadAllBytes(path));
        Assert.True(_f.Log.Contains("its steps are not sold this run"));
    }

    [Fact]
    public void A_damaged_row_file_is_set_aside_and_the_track_starts_from_its_first_row()
    {
        _f.Start(() =>
        {
            // The folder may not exist yet, since the seed runs before the scene has loaded.
            Directory.CreateDirectory(Path.GetDirectoryName(SerializationManager.PathOf(SaveFileNames.CowManCapacity))!);
            File.WriteAllBytes(SerializationManager.PathOf(SaveFileNames.CowManCapacity), [1, 2, 3, 4]);
        });
        var shepherds = ShapherdDataManager.instance!;
        Assert.Equal(0, shepherds.currentCowCapacity.Level);
        Assert.False(File.Exists(SerializationManager.PathOf(SaveFileNames.CowManCapacity)));
        // The plain name was just shown to be gone, so a match here is the copy set aside under a
        // longer name.
        Assert.NotEmpty(Directory.GetFiles(Path.GetDirectoryName(SerializationManager.PathOf(SaveFileNames.CowManCapacity))!, SaveFileNames.CowManCapacity + "*"));
    }

    [Fact]
    public void Speed_steps_reach_the_farmers_present_and_the_listed_shepherds_and_come_back_300_ms_after_a_start()
    {
        // Start runs past the 300 ms restore before the workers below are made, so their agents
        // keep a speed of 1 until the upgrades are called.
        _f.Start(() => SaveAndLoadManager.GetSetFarmerSpeed = new Speed { Level = 2, Cost = 600, SpeedMultiplier = 4.5f });
        var farmer = _f.Scene.CreateObject("Farmer");
        farmer.AddComponent(new NavMeshAgent { Speed = 1f });
        farmer.AddComponent<ZelkGames.FarmerController>();
        // A shepherd authored into the manager's list, and one made during play, who is not listed.
        var staffs = ShapherdManager.instance!.staffs;
        var shepherd = _f.Scene.CreateObject("Shepherd");
        var listedAgent = shepherd.AddComponent(new NavMeshAgent { Speed = 1f });
        shepherd.AddComponent<CowmanController>();
        // Membership of this list, not the CowmanController component, decides whether a speed
        // step reaches a shepherd.
        staffs.Add(shepherd);
        var unlisted = _f.Scene.CreateObject("Hired Shepherd");
        var unlistedAgent = unlisted.AddComponent(new NavMeshAgent { Speed = 1f });
        unlisted.AddComponent<CowmanController>();
        try
        {
            FarmerDataManager.instance!.FarmerSpeedUpgrade();
            ShapherdDataManager.instance!.ShapherdSpeedUpgrade();
            // The stored level 2 moves up to level 3, whose speed is 5.0, and reaches a farmer who
            // was made during play.
            Assert.Equal(5.0f, farmer.GetComponent<NavMeshAgent>()!.Speed);
            // This 4.5 is set by the shepherds' own upgrade; that it equals the farmers' stored
            // speed is chance.
            Assert.Equal(4.5f, listedAgent.Speed);
            Assert.Equal(1f, unlistedAgent.Speed);
            Assert.Equal(3, SaveAndLoadManager.GetSetFarmerSpeed!.Level);

            // At the next start the restored speed reaches a farmer of the scene after 300 ms, not before.
            _f.Host.Dispose();
            // Built by hand instead of with Start, which would run 30 frames and be past the
            // restore before the farmer exists. Assigning it to the fixture lets the fixture
            // dispose the new host.
            var host = _f.Host = new HeadlessHost(_f.Folder, seed: 3, scenes: Isleherd.Game.Scenes.GameScenes.CreateCatalog());
            host.LoadScene(Isleherd.Game.Scenes.GameScenes.Game);
            var again = host.Scene.CreateObject("Farmer");
            again.AddComponent(new NavMeshAgent { Speed = 1f });
            again.AddComponent<ZelkGames.FarmerController>();
            // Ten frames end short of the 300 ms; the twelve that follow carry the time past it.
            host.Step(10);
            Assert.Equal(1f, again.GetComponent<NavMeshAgent>()!.Speed);
            host.Step(12);
            Assert.Equal(5.0f, again.GetComponent<NavMeshAgent>()!.Speed);
        }
        finally { staffs.Clear(); }
    }

    [Fact]
    public void A_hire_raises_the_counter_even_at_the_end_of_its_track_but_the_row_stays()
    {
        _f.Start(() =>
        {
            // Counter and row agree at 5, so the start has nothing to put right and the hire below
            // is the only change.
            SaveAndLoadManager.CowmanCount = 5;
            SaveAndLoadManager.GetSetCowManCount = new ShapherdCount { Level = 5, count = 5, Cost = 3400 };
        });
        var shepherds = ShapherdDataManager.instance!;
        Assert.Equal(5, shepherds.currentWorker.Level);
        // Called directly, without the panel, whose limit check is looked at separately at the
        // end.
        shepherds.ShapherdBought();
        Assert.Equal(6, SaveAndLoadManager.CowmanCount);
        // There is no sixth row to move to, so the counter now runs one ahead of the level.
        Assert.Equal(5, shepherds.currentWorker.Level);
        Assert.True(_f.Panel<ShepherdPanel>(p => p.buttonType == ButtonType.Buy).LevelLimitReach(ButtonType.Buy));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Cost_of_a_kind_that_names_no_track_is_nothing(int kind)
    {
        _f.Start();
        // The cast makes enum values that have no track, just below and just above the valid ones.
        // They must give 0, not throw or fall through to a real track's price.
        Assert.Equal(0, FarmerDataManager.instance!.Cost((ButtonType)kind));
        Assert.Equal(0, ShapherdDataManager.instance!.Cost((ButtonType)kind));
        Assert.Equal(0, PlayerUpgradeManager.instance!.Cost((PlayerUpgradeButtons)kind));
        // A valid kind on the same fresh start does have a price, so the zeros above come from the
        // kind and not from empty tracks.
        Assert.Equal(250, FarmerDataManager.instance!.Cost(ButtonType.Buy));
    }
}
