/*
 * Checks a cow's record through its whole life: milkings raise the level, the level picks the
 * pooled model, and the record is saved to a file and read back by a later host. Most tests build
 * a RecordWorld and step it once, because the cow reads or first writes its record in that step
 * and not while the scene loads. Files must therefore be planted before the step, and those
 * written through SerializationManager need a live host, whose data folder they go to. The log
 * sink and the temporary folder are shared by the steps of one test and cleared in Dispose.
 */
using Isleherd.Engine;
using ZelkGames;

namespace Isleherd.Game.Tests.Cows;

public sealed class CowRecordTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the new Guid keeps every case's files
    /// apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "isleherd-records-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureSink _log = new();

    public CowRecordTests() => Log.AddSink(_log);

    /// <summary>
    /// The log is static and outlives the test, so the sink has to be taken off again. The folder
    /// exists only if a test wrote to it, hence the check before deleting.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(_log);
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Rows are start level, milkings, then expected level and leftover milkings. The count
    /// restarts at each rise: from level 1, five milkings are two to leave level 1 and three to
    /// leave level 2, which gives level 3 with 0 left.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(1, 2, 2, 0)]
    [InlineData(1, 5, 3, 0)]
    [InlineData(3, 3, 3, 3)]
    [InlineData(4, 5, 4, 5)] // level 4 needs six milkings, not five
    [InlineData(4, 6, 5, 0)]
    [InlineData(8, 10, 9, 0)]
    [InlineData(9, 11, 10, 0)]
    [InlineData(10, 40, 10, 40)] // level 10 never rises
    public void Milkings_raise_the_level_by_the_table_and_the_saved_record_and_the_model_follow(int level, int milkings, int expectedLevel, int expectedMilkings)
    {
        using var world = RecordWorld.Make();
        world.Host.Step();
        var cow = world.Cows[0];
        cow.cowData.level = level;
        // Setting the level field alone leaves the old model in place; this call brings the model
        // in line before the milkings start.
        cow.SellectCowModel();

        RecordWorld.Milk(cow, milkings);

        Assert.Equal(expectedLevel, cow.GetData.level);
        Assert.Equal(expectedMilkings, cow.GetData.milkingNumber);
        Assert.Equal(0f, cow.GetData.currentRate);
        Assert.Equal($"Model L{expectedLevel}", cow.model!.Name);
        Assert.True(cow.model.ActiveSelf);
        // Read back from the file, without a save call in the test, so this shows that milking
        // itself writes the record.
        var saved = CowSaver.LoadData(cow)!;
        Assert.Equal((expectedLevel, expectedMilkings), (saved.level, saved.milkingNumber));
    }

    [Fact]
    public void A_level_up_hands_the_old_model_back_to_its_own_pool_and_places_the_new_one_in_the_models_slot()
    {
        using var world = RecordWorld.Make();
        world.Host.Step();
        var cow = world.Cows[0];
        var first = cow.model!;
        Assert.Equal("Model L1", first.Name);
        // The slot is the parent shared by the per-level model places; pooled models are hung
        // under it beside them.
        var slot = cow.cowModels[0].Parent!;
        Assert.Same(slot, first.Transform.Parent);

        // Two milkings are just enough to leave level 1.
        RecordWorld.Milk(cow, 2);

        Assert.False(first.ActiveSelf);
        // Pools are indexed by level, so the level 1 model must end under pool 1. The scale and
        // agent radius below are read at index 2 in the same way.
        Assert.Same(world.Pools.cowPools[1]!.Transform, first.Transform.Parent);
        var second = cow.model!;
        Assert.Same(slot, second.Transform.Parent);
        Assert.Equal(cow.cowModels[2].LocalScale, second.Transform.LocalScale);
        Assert.Equal(cow.agentRadius[2], cow.GetComponent<Isleherd.Engine.Navigation.NavMeshAgent>()!.Radius, 4);
        Assert.Contains(_log.Lines, l => l.Message == "Inek upgradelevel : 2");
    }

    [Fact]
    public void A_cows_record_comes_back_from_its_file_in_the_next_run()
    {
        using (var first = RecordWorld.Make(dataFolder: _folder, firstId: 12))
        {
            first.Host.Step();
            var cow = first.Cows[0];
            Assert.False(cow.GetData.thisCowUsedOnceBefore); // a new cow
            Assert.True(File.Exists(RecordWorld.CowFile(12)));
            RecordWorld.Milk(cow, 2 + 3 + 1); // level 3 with one milking
            // These fields are changed directly, past the milking code, so the explicit save below
            // is what puts them in the file.
            cow.cowData.currentRate += 20f;
            cow.cowData.forArrow = true;
            CowSaver.SaveData(cow);
        }

        // The first world is already disposed, so only the file in the shared folder can carry the
        // values over.
        using var second = RecordWorld.Make(dataFolder: _folder, firstId: 12);
        second.Host.Step();
        var back = second.Cows[0].GetData;
        Assert.Equal((3, 1, 20f, true, true), (back.level, back.milkingNumber, back.currentRate, back.thisCowUsedOnceBefore, back.forArrow));
        Assert.Equal("Model L3", second.Cows[0].model!.Name);
        Assert.True(second.Cows[0].SetDatas());
    }

    [Fact]
    public void In_the_game_scene_a_cow_with_a_saved_record_shows_the_pooled_model_of_its_level()
    {
        // This host loads no scene; it only directs the save into the test's folder, and is gone
        // before the game starts there.
        using (var host = new HeadlessHost(_folder))
        {
            Assert.True(SerializationManager.Save("cowData_2", new CowData { level = 4, milkingNumber = 2, currentRate = 10f }));
        }
        using var game = new HeadlessHost(_folder, scenes: Isleherd.Game.Scenes.GameScenes.CreateCatalog());
        game.LoadScene(Isleherd.Game.Scenes.GameScenes.Game);
        game.Step(2);
        var cow = game.Scene.FindObjectsOfType<CowController>(true).Single(c => c.cowId == 2);
        // The planted record left thisCowUsedOnceBefore unset, so the true seen here comes from
        // loading a saved record.
        Assert.Equal((4, 2, true), (cow.GetData.level, cow.GetData.milkingNumber, cow.GetData.thisCowUsedOnceBefore));
        Assert.Equal("Cow L4", cow.model!.Name);
        // Cow 1 has no file and so stands at level 1, which shows that the record of cow 2 reached
        // only its own cow.
        var other = game.Scene.FindObjectsOfType<CowController>(true).Single(c => c.cowId == 1);
        Assert.Equal("Cow L1", other.model!.Name);
    }

    [Fact]
    public void A_cow_without_a_file_saves_its_first_record_and_counts_as_new()
    {
        using var world = RecordWorld.Make(dataFolder: _folder, firstId: 4);
        var cow = world.Cows[0];
        // Building the scene writes nothing; the file appears with the first step.
        Assert.False(File.Exists(RecordWorld.CowFile(4)));
        world.Host.Step();
        var saved = CowSaver.LoadData(cow)!;
        Assert.Equal(1, saved.level);
        Assert.Equal("Model L1", cow.model!.Name);
    }

    public static TheoryData<string> Damage => new() { "garbage", "another class" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_cow_file_is_set_aside_and_the_cow_starts_fresh(string damage)
    {
        // The garbage is written before any host exists, so the test makes the save folder itself.
        Directory.CreateDirectory(Path.Combine(_folder, SerializationManager.FolderName));
        var path = Path.Combine(_folder, SerializationManager.FolderName, "cowData_5.save");
        if (damage == "garbage") File.WriteAllBytes(path, [0x00, 0x01, 0x02, 0x7F, 0x41, 0x42]);
        byte[] original;
        using (var world = RecordWorld.Make(dataFolder: _folder, firstId: 5))
        {
            // A well-formed save of the wrong type, which must be refused just like unreadable
            // bytes. It is written after the host is made and before the step that loads it.
            if (damage != "garbage") Assert.True(SerializationManager.Save("cowData_5", new Speed { Level = 2, Cost = 9, SpeedMultiplier = 4 }));
            // Taken before the step, since afterwards the same path holds the fresh record; the
            // copy set aside is compared with these bytes.
            original = File.ReadAllBytes(path);
            world.Host.Step();
            var cow = world.Cows[0];
            Assert.Equal(1, cow.GetData.level);
            Assert.False(cow.GetData.thisCowUsedOnceBefore);
            Assert.Equal(1, CowSaver.LoadData(cow)!.level); // a sound record replaces the damaged one
        }
        var aside = Directory.GetFiles(Path.Combine(_folder, SerializationManager.FolderName), "cowData_5.save.damaged-*");
        Assert.Single(aside);
        Assert.Equal(original, File.ReadAllBytes(aside[0]));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("cowData_5", StringComparison.Ordinal));
        // One line for the one damaged file, naming where it is kept.
        var said = Assert.Single(_log.Lines, l => l.Level >= LogLevel.Warning && l.Message.Contains("cowData_5", StringComparison.Ordinal));
        Assert.Contains(aside[0], said.Message);
        // The reason is a clause of the line: no full stop of its own before the line goes on.
        Assert.DoesNotContain(".;", said.Message);
    }

    /// <summary>
    /// Rows are the saved level, milkings and rate, then the mended ones. Level is held to 1 to 10,
    /// milkings to 0 up to one short of the next rise, and rate to 0 to 30, with NaN and infinity
    /// becoming 0. So 900 milkings at level 4 become 5, and a rate of 1e30 becomes 30.
    /// </summary>
    [Theory]
    [InlineData(0, -3, float.NaN, 1, 0, 0f)]
    [InlineData(16_385, 4, 10f, 10, 4, 10f)] // far above the last level: the pools end at level 10
    [InlineData(int.MinValue, 0, 0f, 1, 0, 0f)]
    [InlineData(4, 900, 20f, 4, 5, 20f)] // six milkings leave level 4: the next one does
    [InlineData(2, 1, float.PositiveInfinity, 2, 1, 0f)]
    [InlineData(3, 0, 1e30f, 3, 0, 30f)]
    [InlineData(10, 40, -0f, 10, 40, -0f)] // sound: kept as it is
    public void A_record_with_impossible_values_is_mended_on_load(int level, int milkings, float rate, int mendedLevel, int mendedMilkings, float mendedRate)
    {
        Directory.CreateDirectory(_folder);
        using var world = RecordWorld.Make(dataFolder: _folder, firstId: 8);
        Assert.True(SerializationManager.Save("cowData_8", new CowData { level = level, milkingNumber = milkings, currentRate = rate }));
        world.Host.Step();
        var cow = world.Cows[0];
        var data = cow.GetData;
        Assert.Equal((mendedLevel, mendedMilkings, mendedRate), (data.level, data.milkingNumber, data.currentRate));
        Assert.Equal($"Model L{mendedLevel}", cow.model!.Name);
        // A warning is expected exactly when some value changed, so a sound record must load
        // without one.
        var mended = mendedLevel != level || mendedMilkings != milkings || !mendedRate.Equals(rate);
        Assert.Equal(mended, _log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("mended", StringComparison.Ordinal)));
        // The level picks the model pool, so an unmended one would ask for a pool that does not
        // exist.
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains("pool", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit itself counts as full: 29.5 is not, 30 is.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(29.5f, false)]
    [InlineData(30f, true)]
    [InlineData(40f, true)]
    public void A_cow_is_full_from_a_fill_of_30(float rate, bool full)
        => Assert.Equal(full, new CowData { currentRate = rate }.IsFull);
}
