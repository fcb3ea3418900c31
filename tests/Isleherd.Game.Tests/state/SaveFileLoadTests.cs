/*
 * Exercises saving and loading of single records through SerializationManager against real files:
 * what a save leaves on disk, what a load does with missing, damaged, locked or wrongly typed
 * files, and what becomes of a save the file system refuses. Tests check the returned record
 * together with the files left in the folder, and a capture sink shows what was logged. The
 * helpers at the end make damaged input by overwriting bytes in well-formed files, or build it by
 * hand.
 */
using Isleherd.Engine;
using Isleherd.Game.State;
using ZelkGames;

namespace Isleherd.Game.Tests.State;

public sealed class SaveFileLoadTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CaptureSink _log = new();

    public SaveFileLoadTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    /// <summary>
    /// The folder name is written out here, so the path check in the first test pins the name used
    /// on disk.
    /// </summary>
    private static string Folder => Path.Combine(DataFolder.Path, "Datas");

    [Fact]
    public void Saving_makes_the_folder_and_a_second_save_replaces_the_file()
    {
        Assert.True(SerializationManager.Save("cowData_1", new CowData { level = 2 }));
        Assert.True(SerializationManager.Save("cowData_1", new CowData { level = 5 }));

        Assert.Equal(Path.Combine(Folder, "cowData_1.save"), SerializationManager.PathOf("cowData_1"));
        // The file replaced is kept beside it as its last good copy.
        Assert.Equal(["cowData_1.save", "cowData_1.save.previous"], Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(5, Assert.IsType<CowData>(SerializationManager.Load("cowData_1")).level);
        // Load turns a record name into a path ending in ".save", so the copy, which ends in
        // ".save.previous", is read through SaveFileReader directly.
        Assert.Equal(2, Assert.IsType<CowData>(SaveFileReader.Read(File.ReadAllBytes(SafeFile.PreviousOf(SerializationManager.PathOf("cowData_1"))))).level);
    }

    [Fact]
    public void A_name_never_saved_loads_as_no_data_without_a_failure()
    {
        // True with null data means nothing was ever saved under the name; a file that exists but
        // cannot be read gives false instead.
        Assert.True(SerializationManager.TryLoad("cowData_9", out var data));
        Assert.Null(data);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void DeleteAll_leaves_the_files_in_use()
    {
        // All six files hold the same class, so only the name can decide which of them DeleteAll
        // removes.
        string[] inUse = ["_islandDatas", "CowMan_Count", "Farmer_Speed", "cowData_3"];
        foreach (var n in inUse) SerializationManager.Save(n, new UpgradeData());
        SerializationManager.Save("hexagonData2", new UpgradeData());
        SerializationManager.Save("playerData", new UpgradeData());

        SerializationManager.DeleteAll();

        // Each name was saved once, so there are no last good copies; a copy would appear here as
        // "cowData_3.save", since only the last extension is cut off.
        Assert.Equal(inUse.Order(), Directory.GetFiles(Folder).Select(f => Path.GetFileNameWithoutExtension(f)!).Order());
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        // The cow and island cases start from bytes of the real writer, so each differs from a
        // readable file only in the way its label says. For example, "size beyond the array"
        // raises the stored size from 2, the number of islands put in, to 9, and "trailing bytes"
        // adds a single byte after a complete record.
        var cow = SaveFileWriter.Write(new CowData { level = 3 });
        var islands = SaveFileWriter.Write(new IslandDatas { datas = [new() { dataId = 1 }, new() { dataId = 2 }] });
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", "{\"level\":3}"u8.ToArray() },
            { "cow cut short", cow[..^1] },
            { "cow cut in its values", cow[..^5] },
            { "islands cut in the array", islands[..(islands.Length / 2)] },
            { "trailing bytes", [.. cow, 0x00] },
            { "too large", new byte[SaveFileFormat.MaxFileBytes + 1] },
            { "foreign class", Replace(cow, "CowData", "Foreign") },
            { "member renamed", Replace(cow, "forArrow", "forArrox") },
            { "member of another type", Patch(cow, "08 08 0B 01 01", "08 08 0B 08 01") },
            { "huge list", HugeList() },
            { "size beyond the array", Patch(islands, "09 04 00 00 00 02 00 00 00", "09 04 00 00 00 09 00 00 00") },
        };
        return data;
    }

    /// <summary>
    /// Enumeration at discovery is off so that the runner does not serialise the byte arrays, one
    /// of them longer than MaxFileBytes, into its list of tests.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles), DisableDiscoveryEnumeration = true)]
    public void A_file_that_cannot_be_read_is_set_aside_and_gives_no_data(string what, byte[] bytes)
    {
        // The bytes are written straight to disk with no save before them, so no last good copy
        // exists and the load has nothing to fall back on.
        Directory.CreateDirectory(Folder);
        var path = SerializationManager.PathOf("cowData_4");
        File.WriteAllBytes(path, bytes);

        var ok = SerializationManager.TryLoad("cowData_4", out var data);

        Assert.False(ok, what);
        Assert.Null(data);
        Assert.False(File.Exists(path));
        var kept = Assert.Single(Directory.GetFiles(Folder, "cowData_4.save.damaged-*"));
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        Assert.True(_log.Contains("cowData_4"), "the failure is not logged");
        Assert.True(_log.Contains(kept), "the log does not say where the file went");
    }

    [Fact]
    public void A_root_of_another_class_is_a_failed_load_and_the_next_save_keeps_the_old_file()
    {
        // This file reads well but holds a Sowing, so asking for a Speed must give null. The
        // set-aside file is looked for only after the save, so the test holds whichever of the two
        // calls moves it.
        SerializationManager.Save("Farmer_Speed", new Sowing { Level = 3 });

        Assert.Null(SerializationManager.Load<Speed>("Farmer_Speed"));
        Assert.True(SerializationManager.Save("Farmer_Speed", new Speed { Level = 1 }));

        var kept = Assert.Single(Directory.GetFiles(Folder, "Farmer_Speed.save.damaged-*"));
        Assert.Equal(3, Assert.IsType<Sowing>(SaveFileReader.Read(File.ReadAllBytes(kept))).Level);
        Assert.Equal(1, SerializationManager.Load<Speed>("Farmer_Speed")!.Level);
    }

    [Fact]
    public void A_file_that_cannot_be_read_just_now_is_kept_in_place_and_not_written_over_until_it_reads()
    {
        Assert.True(SerializationManager.Save("cowData_4", new CowData { level = 7 }));
        var path = SerializationManager.PathOf("cowData_4");
        var original = File.ReadAllBytes(path);
        // An exclusive open stands for another program holding the file.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.False(SerializationManager.TryLoad("cowData_4", out var data));
            Assert.Null(data);
            // The failed load marks the name as held, and the mark outlives the stream: the save
            // that follows is refused although the file is free again by then.
            Assert.True(SerializationManager.IsHeld("cowData_4"));
        }
        // The cow started from a fresh record: saving it now would throw the player's level 7 away.
        Assert.False(SerializationManager.Save("cowData_4", new CowData { level = 1 }));
        Assert.Equal(original, File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(Folder, "*.damaged-*"));
        // One error line in total for the failed load and the refused save.
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error);

        // Once it reads again the caller holds the real record, and may save it.
        Assert.Equal(7, SerializationManager.Load<CowData>("cowData_4")!.level);
        Assert.True(SerializationManager.Save("cowData_4", new CowData { level = 8 }));
        Assert.Equal(8, SerializationManager.Load<CowData>("cowData_4")!.level);
    }

    [Fact]
    public void A_save_file_that_links_to_an_endless_device_is_set_aside_after_a_capped_read()
    {
        if (!File.Exists("/dev/zero")) return; // Linux: its length reads 0 and it never ends
        Directory.CreateDirectory(Folder);
        File.CreateSymbolicLink(SerializationManager.PathOf("cowData_6"), "/dev/zero");

        Assert.False(SerializationManager.TryLoad("cowData_6", out _));
        // With the link moved aside the name is usable again, which the save below confirms.
        Assert.Single(Directory.GetFiles(Folder, "cowData_6.save.damaged-*"));
        Assert.True(SerializationManager.Save("cowData_6", new CowData { level = 2 }));
    }

    [Fact]
    public void A_save_the_file_system_refused_is_written_after_the_next_save_that_succeeds()
    {
        Directory.CreateDirectory(Folder);
        // A folder in the file's place refuses the save as a full disk would.
        var blocker = SerializationManager.PathOf("cowData_2");
        Directory.CreateDirectory(blocker);

        Assert.False(SerializationManager.Save("cowData_2", new CowData { level = 2 }));
        Assert.False(SerializationManager.Save("cowData_2", new CowData { level = 3 }));
        // Pending saves count by name: the second refused record takes the place of the first, so
        // level 2 is dropped and level 3 waits.
        Assert.Equal(1, SerializationManager.PendingSaves);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error); // once per file, not once per try
        // Read back meanwhile, the record is the one last saved, not nothing or an older file.
        Assert.Equal(3, SerializationManager.Load<CowData>("cowData_2")!.level);

        Directory.Delete(blocker);
        // Saving another name is what retries the waiting record; cowData_2 reaches the disk
        // without a new call for it.
        Assert.True(SerializationManager.Save("cowData_1", new CowData { level = 5 }));

        Assert.Equal(0, SerializationManager.PendingSaves);
        Assert.Equal(3, SerializationManager.Load<CowData>("cowData_2")!.level); // the latest of the refused saves
        Assert.Empty(Directory.GetFiles(Folder, ".*.tmp"));
    }

    [Fact]
    public void Only_the_game_rows_can_be_saved()
    {
        // Two refusals with different causes: a string is not a class the saves accept, and
        // "../outside" would put the file one level above the save folder, which is where the next
        // check looks. Each one logs its own error.
        Assert.False(SerializationManager.Save("cowData_1", "not a row"));
        Assert.False(SerializationManager.Save("../outside", new CowData()));
        Assert.False(File.Exists(Path.Combine(DataFolder.Path, "outside.save")));
        Assert.Equal(2, _log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    // An island list whose array declares int.MaxValue slots, all null: a few bytes that ask for gigabytes.
    private static byte[] HugeList()
    {
        // Put together by hand, because a real list with that many slots could not be built to
        // feed the writer. The list's own _size is 0; the huge number stands in the array's length
        // and again in its count of nulls, so a reader must refuse it before allocating.
        var b = new SaveBytes().HeaderAndLibrary()
            .Hex("05 01 00 00 00").Text("IslandDatas").Hex("01 00 00 00").Text("datas").Hex("03").Text(SaveBytes.ListType).Hex("02 00 00 00")
            .Hex("09 03 00 00 00")
            .Hex("04 03 00 00 00").Text(SaveBytes.ListType).Hex("03 00 00 00").Text("_items").Text("_size").Text("_version")
            .Hex("04 00 00").Text("IslandData[]").Hex("02 00 00 00").Hex("08 08")
            .Hex("09 04 00 00 00").Int(0).Int(0)
            .Hex("07 04 00 00 00 00 01 00 00 00").Int(int.MaxValue).Hex("04").Text("IslandData").Hex("02 00 00 00")
            .Hex("0E").Int(int.MaxValue).Hex("0B");
        return b.ToArray();
    }

    /// <summary>
    /// Both texts must have the same length in bytes, as "CowData" and "Foreign" do with 7:
    /// everything after them then keeps its offset and the name is the only thing wrong.
    /// </summary>
    private static byte[] Replace(byte[] bytes, string from, string to)
    {
        var f = System.Text.Encoding.UTF8.GetBytes(from);
        var t = System.Text.Encoding.UTF8.GetBytes(to);
        Assert.Equal(f.Length, t.Length);
        return PatchBytes(bytes, f, t);
    }

    private static byte[] Patch(byte[] bytes, string fromHex, string toHex)
        => PatchBytes(bytes, new SaveBytes().Hex(fromHex).ToArray(), new SaveBytes().Hex(toHex).ToArray());

    /// <summary>
    /// Overwrites the first match and inserts nothing, so callers pass patterns of equal length. It
    /// works on a clone because several cases are made from the same cow and island bytes.
    /// </summary>
    private static byte[] PatchBytes(byte[] bytes, byte[] from, byte[] to)
    {
        var copy = (byte[])bytes.Clone();
        // The bound lets a match end on the last byte and keeps the slice inside the array.
        for (var i = 0; i + from.Length <= copy.Length; i++)
        {
            if (!copy.AsSpan(i, from.Length).SequenceEqual(from)) continue;
            to.CopyTo(copy, i);
            return copy;
        }
        // Without this, a change in the file layout would pass undamaged bytes off as a damaged
        // case.
        throw new InvalidOperationException("pattern not found");
    }
}
