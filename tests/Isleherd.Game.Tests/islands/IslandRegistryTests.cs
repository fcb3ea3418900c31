/*
 * Checks how the island registry fills its record list shortly after the start, ties records to
 * islands by number, mends or reports bad ones, saves them, and brings eaten grass back. Every
 * test has its own data folder, a host with frames of 20 ms and a log sink. A test that needs a
 * save file writes it before loading the world, because the restore reads it about 100 ms in, and
 * then advances past that moment. A listed record and its island's newData must be one object, so
 * many assertions compare identity and not just values.
 */
using Isleherd.Engine;
using Isleherd.Game.State;
using ZelkGames;

namespace Isleherd.Game.Tests.Islands;

public sealed class IslandRegistryTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host;
    private readonly CaptureSink _log = new();

    public IslandRegistryTests()
    {
        _host = new HeadlessHost(_folder.Path, seed: 5, frameTime: 0.02f);
        Log.AddSink(_log);
    }

    /// <summary>
    /// The host goes before the folder, so that the files are deleted only once the game using them
    /// has ended.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Worked out at each use and not kept in a static field, since every test has a folder of its
    /// own.
    /// </summary>
    private static string IslandFile => SerializationManager.PathOf(SaveFileNames.Islands);

    /// <summary>
    /// The result is asserted because a failed write would leave no file, and the test would then
    /// quietly run as a first run.
    /// </summary>
    private static void SaveRecords(params IslandData[] records)
        => Assert.True(SerializationManager.Save(SaveFileNames.Islands, new IslandDatas { datas = records.ToList() }));

    /// <summary>
    /// Island n is at index n - 1. Only the first is bought; the others start hidden with prices of
    /// 200, 300 and 400, which the tests below count on.
    /// </summary>
    private IslandWorld FourIslands() => IslandWorld.Load(_host, new IslandSetup(Bought: true), new(), new(), new());

    [Fact]
    public void A_first_run_holds_only_the_starting_islands_record_from_100_ms_on_and_writes_no_file()
    {
        var world = FourIslands();
        Assert.Same(world.Registry, IslandManager.instance);
        _host.Step(4); // 80 ms
        Assert.Empty(world.Registry.islandData);

        // Seven frames make 140 ms, which is past the 100 ms mark.
        _host.Step(3);
        var record = Assert.Single(world.Registry.islandData);
        Assert.Same(world.Islands[0].newData, record);
        Assert.Equal(1, record.dataId);
        Assert.False(File.Exists(IslandFile));

        // A further second shows that the record is added once and not again on later frames.
        _host.Advance(1f);
        Assert.Single(world.Registry.islandData);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_registry_hidden_before_its_restore_ran_restores_the_islands_once_shown_again()
    {
        SaveRecords(new IslandData { dataId = 1, price = 0, isActivated = true }, new IslandData { dataId = 3, price = 0, isActivated = true });
        var world = FourIslands();
        // Two frames are 40 ms, so the registry is hidden while its restore is still waiting.
        _host.Step(2);
        world.Registry.GameObject.SetActive(false);
        _host.Advance(0.5f);
        // Half a second is well past the restore time, yet nothing may come back while the
        // registry is hidden.
        Assert.False(world.Islands[2].IslandObject!.ActiveSelf);

        world.Registry.GameObject.SetActive(true);
        world.Registry.Enabled = false; // disabling alone does not end the restore, nor start a second one
        world.Registry.Enabled = true;
        _host.Advance(0.2f);
        Assert.True(world.Islands[2].IslandObject!.ActiveSelf);
        Assert.Same(world.Registry.islandData[1], world.Islands[2].newData);
        // A restore that ran twice would show up here as more than the two saved records.
        Assert.Equal(2, world.Registry.islandData.Count);
    }

    [Fact]
    public void Saved_records_come_back_to_their_islands_by_number_whatever_their_order()
    {
        SaveRecords(
            new IslandData { dataId = 3, price = 0, isActivated = true, grassHp = 2.5f },
            new IslandData { dataId = 1, price = 0, isActivated = true },
            new IslandData { dataId = 2, price = 37.5, isActivated = false });
        var world = FourIslands();
        _host.Advance(0.2f);

        var list = world.Registry.islandData;
        // The list keeps the order of the file, so a record's place in it says nothing about its
        // island; only dataId does.
        Assert.Equal([3, 1, 2], list.Select(r => r.dataId));
        Assert.Same(list[0], world.Islands[2].newData);
        Assert.Same(list[1], world.Islands[0].newData);
        Assert.Same(list[2], world.Islands[1].newData);
        Assert.Equal(2.5f, world.Islands[2].newData.grassHp);

        // The half-paid island keeps what is left to pay and stays hidden; the bought one is shown.
        Assert.Equal(37.5, world.Islands[1].newData.price);
        Assert.False(world.Islands[1].IslandObject!.ActiveSelf);
        Assert.True(world.Islands[2].IslandObject!.ActiveSelf);
        // An island without a record keeps the one it was given.
        Assert.Equal(400, world.Islands[3].newData.price);
        Assert.False(world.Islands[3].IslandObject!.ActiveSelf);
        // This list follows the order of the islands, 1 then 3, and not that of the file, where 3
        // comes first.
        Assert.Equal([1, 3], world.Registry.enabledControllers.Select(i => i.newData.dataId));
    }

    /// <summary>
    /// Each row gives the saved price, whether the island is bought, the price expected after the
    /// restore and whether a warning is due. Island 3 costs 300, so an unusable price falls back to
    /// 300 when it is not bought and to 0 when it is. The tiny negative value becomes 0 without a
    /// warning, while -50 is treated as damage.
    /// </summary>
    [Theory]
    [InlineData(150.0, false, 150.0, false)] // half paid: sound
    [InlineData(0.0, false, 0.0, false)] // paid, not yet shown: sound
    [InlineData(-1e-9, false, 0.0, false)] // a rounding residue means paid
    [InlineData(double.NaN, false, 300.0, true)]
    [InlineData(double.PositiveInfinity, false, 300.0, true)]
    [InlineData(-50.0, false, 300.0, true)]
    [InlineData(1e300, false, 300.0, true)] // more than the island costs
    [InlineData(double.NaN, true, 0.0, true)] // a bought island owes nothing
    [InlineData(-50.0, true, 0.0, true)]
    public void A_price_no_purchase_can_leave_is_mended_before_it_reaches_the_gate(double saved, bool bought, double mended, bool warned)
    {
        SaveRecords(new IslandData { dataId = 1, isActivated = true }, new IslandData { dataId = 3, price = saved, isActivated = bought });
        var world = FourIslands();
        _host.Advance(0.2f);

        var island = world.Islands[2];
        // The price is mended in the record itself: the list and the island still share one
        // object, so the next save writes the mended value.
        Assert.Same(world.Registry.islandData[1], island.newData);
        Assert.Equal(mended, island.newData.price);
        Assert.Equal(bought, island.newData.isActivated);
        Assert.Equal(warned, _log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("island 3", StringComparison.Ordinal)));
    }

    [Fact]
    public void Records_the_world_cannot_place_stay_in_the_list_and_are_reported()
    {
        SaveRecords(
            new IslandData { dataId = 1, isActivated = true },
            new IslandData { dataId = 9, price = 5 },
            new IslandData { dataId = 2, price = 10 },
            new IslandData { dataId = 2, price = 99, isActivated = true });
        var world = FourIslands();
        _host.Advance(0.2f);

        // Both the unknown island 9 and the second record for island 2 keep their places, so
        // restoring does not drop them from what is saved later.
        Assert.Equal([1, 9, 2, 2], world.Registry.islandData.Select(r => r.dataId));
        // The first of two records with the same number wins: the price is 10, not 99, and the
        // island stays hidden although the second record says it is bought.
        Assert.Equal(10, world.Islands[1].newData.price);
        Assert.False(world.Islands[1].IslandObject!.ActiveSelf);
        Assert.True(_log.Contains("record for island 9"));
        Assert.True(_log.Contains("island 2 twice"));
    }

    [Fact]
    public void An_island_without_ground_is_reported_at_restore_and_the_others_still_come_back()
    {
        SaveRecords(new IslandData { dataId = 2, isActivated = true }, new IslandData { dataId = 3, isActivated = true });
        IslandManager registry = null!;
        var islands = new List<IslandController>();
        _host.LoadScene(scene =>
        {
            registry = scene.CreateObject("Managers").AddComponent<IslandManager>();
            islands.Add(IslandWorld.AddIsland(scene, 1, new IslandSetup(Bought: true)));
            // This island gets no "Ground" child, which leaves it without an IslandObject to show.
            var bare = scene.CreateObject("Island 2").AddComponent(new IslandController { newData = new IslandData { dataId = 2 } });
            islands.Add(bare);
            islands.Add(IslandWorld.AddIsland(scene, 3, new IslandSetup()));
            registry.islandController.AddRange(islands);
        });
        _host.Advance(0.2f);

        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message == "ZELK : IslandObject is null Island 2");
        // The missing ground costs the island only its display: its record is still applied, and
        // it counts among the enabled islands below.
        Assert.True(islands[1].newData.isActivated);
        Assert.True(islands[2].IslandObject!.ActiveSelf);
        Assert.Equal([1, 2, 3], registry.enabledControllers.Select(i => i.newData.dataId));
    }

    [Fact]
    public void Adding_an_island_saves_at_once_and_later_changes_reach_the_file_with_the_next_save()
    {
        var world = FourIslands();
        _host.Advance(0.2f);
        var second = world.Islands[1].newData;
        // No call to Save follows, so the file read next can only come from AddIsland itself. It
        // holds record 1 as well, because the whole list is written.
        world.Registry.AddIsland(second);

        var saved = SerializationManager.Load<IslandDatas>(SaveFileNames.Islands)!;
        Assert.Equal([1, 2], saved.datas.Select(r => r.dataId));
        Assert.Equal(200, saved.datas[1].price);

        // A payment changes the island's own record, which is the listed one.
        world.Islands[1].newData.price = 120;
        // The file still says 200: changing a record alters memory only, until something saves the
        // list.
        Assert.Equal(200, SerializationManager.Load<IslandDatas>(SaveFileNames.Islands)!.datas[1].price);
        world.Registry.Save();
        Assert.Equal(120, SerializationManager.Load<IslandDatas>(SaveFileNames.Islands)!.datas[1].price);
    }

    public static TheoryData<string> DamagedKinds() => new() { "garbage", "truncated", "another class" };

    /// <summary>
    /// Three ways for a file to be unreadable as an island list: bytes that are no save at all, a
    /// sound save with its last 9 bytes cut off, and a well-formed save that holds another class.
    /// </summary>
    private static byte[] Damaged(string kind)
    {
        var good = SaveFileWriter.Write(new IslandDatas { datas = [new() { dataId = 1, isActivated = true }, new() { dataId = 2, price = 40 }] });
        return kind switch
        {
            "garbage" => "not an island list at all"u8.ToArray(),
            "truncated" => good[..(good.Length - 9)],
            _ => SaveFileWriter.Write(new CowData { level = 4 }),
        };
    }

    [Theory]
    [MemberData(nameof(DamagedKinds))]
    public void A_damaged_island_file_is_set_aside_untouched_and_the_game_goes_on_as_on_a_first_run(string kind)
    {
        var bytes = Damaged(kind);
        // Nothing has been saved in this test yet, and WriteAllBytes does not create a missing
        // folder.
        Directory.CreateDirectory(_folder.Saves);
        File.WriteAllBytes(IslandFile, bytes);

        var world = FourIslands();
        _host.Advance(0.2f);

        // The same outcome as on a first run: only the starting island's record, and it is the
        // island's own object.
        Assert.Same(world.Islands[0].newData, Assert.Single(world.Registry.islandData));
        Assert.False(world.Islands[1].IslandObject!.ActiveSelf);
        Assert.False(File.Exists(IslandFile));
        // Exactly one copy may be set aside, and its bytes must match, so that the player's data
        // could still be examined.
        var aside = Assert.Single(Directory.GetFiles(_folder.Saves, "_islandDatas.save.damaged-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));

        // The next save writes a fresh file beside the one set aside.
        world.Registry.AddIsland(world.Islands[1].newData);
        Assert.Equal([1, 2], SerializationManager.Load<IslandDatas>(SaveFileNames.Islands)!.datas.Select(r => r.dataId));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void An_eaten_patch_handed_to_the_regrowth_timer_comes_back_once_and_an_active_one_stays_active()
    {
        TestThread.LeaveRunnerContext();
        var world = IslandWorld.Load(_host, new IslandSetup(Bought: true, Patches: 2));
        _host.Step();
        var patches = world.Islands[0].IslandObject!.GetComponentsInChildren<GrassController>();
        // Putting a patch away also starts its own 100 s regrowth, so within the 3.1 s of this
        // test only the 3 s timer asked for below can bring it back.
        patches[0].GameObject.SetActive(false);
        world.Registry.GrowUp(3, patches[0].GameObject);
        // This patch was never eaten; its timer runs out on an object that is already active and
        // must leave it so.
        world.Registry.GrowUp(3, patches[1].GameObject);

        // The two advances stop just before and just after the 3 s mark, at 2.9 s and 3.1 s.
        _host.Advance(2.9f);
        Assert.False(patches[0].GameObject.ActiveSelf);
        _host.Advance(0.2f);
        Assert.True(patches[0].GameObject.ActiveSelf);
        Assert.True(patches[1].GameObject.ActiveSelf);
    }

    /// <summary>
    /// Every time the patch is put away a timer of its own starts, and a later one neither replaces
    /// nor cancels those still running. The advances add up to a clock that is read just before and
    /// just after each due time.
    /// </summary>
    [Fact]
    public void A_patch_put_away_again_before_it_grew_back_grows_back_at_each_of_its_times()
    {
        TestThread.LeaveRunnerContext();
        var world = IslandWorld.Load(_host, new IslandSetup(Bought: true, Patches: 1));
        _host.Step();
        var patch = world.Islands[0].IslandObject!.GetComponentsInChildren<GrassController>()[0].GameObject;
        // A patch put away hands itself to the regrowth timer: it is back 100 s later.
        patch.SetActive(false);                      // back at 100 s
        _host.Advance(50f);
        patch.SetActive(true);                       // sown again meanwhile, and eaten again
        patch.SetActive(false);                      // back at 150 s, beside the first
        _host.Advance(50.1f);
        Assert.True(patch.ActiveSelf);               // the first
        _host.Advance(19.9f);
        patch.SetActive(false);                      // at 120 s: back at 220 s, once the second came
        // The clock goes from 120 s to 149.9 s, just short of the second timer.
        _host.Advance(29.9f);
        Assert.False(patch.ActiveSelf);
        _host.Advance(0.2f);
        Assert.True(patch.ActiveSelf);               // the second, at 150 s
        // Being put away here, at 150.1 s, starts a fourth timer that is not due until 250.1 s, so
        // the return checked below can only be the third one's.
        patch.SetActive(false);                      // ... the third still waits: it comes at 220 s
        // The clock now stands at 219.9 s, and the next 0.2 s carries it past 220 s.
        _host.Advance(69.8f);
        Assert.False(patch.ActiveSelf);
        _host.Advance(0.2f);
        Assert.True(patch.ActiveSelf);
    }
}
