/*
 * Checks SaveFolderCheck, which reads a whole data folder without altering it and reports named
 * progress counters along with the unreadable, set-aside, temporary and last good copy files it
 * met. Play writes a small game state of four files, and a second Play leaves a copy of each. The
 * loss tests take one reading, play or alter the folder, take another and ask the later one what
 * fell, using LostSince.
 */
using Isleherd.Engine;
using Isleherd.Game.State;
using ZelkGames;

namespace Isleherd.Game.Tests.State;

public sealed class SaveFolderCheckTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static string Folder => DataFolder.Path;

    /// <summary>
    /// Island 1 is active from the start, bought ones take ids from 2 upwards, and island 9 stays
    /// unbought with its price still owed. More than 7 bought islands would therefore use id 9
    /// twice.
    /// </summary>
    private static void Play(int cowLevel, int milkings, int boughtIslands, double owed, int steps, int rowLevel)
    {
        SerializationManager.Save("cowData_4", new CowData { level = cowLevel, milkingNumber = milkings, currentRate = 20 });
        var islands = new List<IslandData> { new() { dataId = 1, isActivated = true } };
        for (var i = 0; i < boughtIslands; i++) islands.Add(new() { dataId = i + 2, isActivated = true });
        islands.Add(new() { dataId = 9, price = owed });
        SerializationManager.Save(SaveFileNames.Islands, new IslandDatas { datas = islands });
        SerializationManager.Save(SaveFileNames.FarmerSpeed, new Speed { Level = rowLevel, Cost = 50, SpeedMultiplier = 1.5f });
        Preferences.SetInt(PreferenceKeys.PlayerCowCapacity, steps);
        Preferences.SetInt(PreferenceKeys.Haptic, steps % 2); // switched freely: no progress
        Preferences.SetString(PreferenceKeys.Gold, "120");
        // The check reads files, so the preferences must be on disk before it runs.
        Preferences.Flush();
    }

    [Fact]
    public void The_progress_of_a_folder_is_read_without_changing_it()
    {
        Play(cowLevel: 3, milkings: 2, boughtIslands: 2, owed: 700, steps: 2, rowLevel: 1);
        // The running host holds the lock file; it has no bytes to compare.
        var before = Directory.GetFiles(Folder, "*", SearchOption.AllDirectories).Where(f => Path.GetFileName(f) != FolderLock.FileName).ToDictionary(f => f, File.ReadAllBytes);

        var check = SaveFolderCheck.Read(Folder);

        Assert.Equal(4, check.FilesRead);
        Assert.Empty(check.Unreadable);
        // Level 3 with 2 milkings reads as 302, the level weighing in hundreds.
        Assert.Equal(302, check.Progress["cow:4"]);
        // Four records: the starting island, two bought and the unbought one. Three of them are
        // active, which is what the bought counter gives.
        Assert.Equal(4, check.Progress["islands:records"]);
        Assert.Equal(3, check.Progress["islands:bought"]);
        // The amount owed is negated so that progress rises as it is paid off: 700 left gives
        // -700, and 800 left would give the lower -800.
        Assert.Equal(-700, check.Progress["island:9:paid"]);
        Assert.Equal(1, check.Progress["row:Farmer_Speed"]);
        Assert.Equal(2, check.Progress["pref:Player_CowCapacity"]);
        Assert.DoesNotContain("pref:Haptic", check.Progress.Keys);
        Assert.Equal(before, Directory.GetFiles(Folder, "*", SearchOption.AllDirectories).Where(f => Path.GetFileName(f) != FolderLock.FileName).ToDictionary(f => f, File.ReadAllBytes));
    }

    [Fact]
    public void The_last_good_copies_must_read_but_count_neither_as_files_read_nor_as_progress()
    {
        // The second Play replaces each of the four files once, so the copies hold this first
        // state.
        Play(cowLevel: 2, milkings: 1, boughtIslands: 1, owed: 900, steps: 1, rowLevel: 1);
        Play(cowLevel: 3, milkings: 2, boughtIslands: 2, owed: 700, steps: 2, rowLevel: 1);

        var check = SaveFolderCheck.Read(Folder);
        Assert.Equal(4, check.FilesRead);
        Assert.Equal(4, check.LastGoodCopies.Count);
        Assert.Empty(check.Unreadable);
        // The progress is the files' own, not the copies' (one save behind).
        Assert.Equal(302, check.Progress["cow:4"]);
        Assert.Equal(3, check.Progress["islands:bought"]);

        // A copy that does not read is a fault the kill checks report, as a file that does not read is.
        foreach (var copy in new[] { SafeFile.PreviousOf(SerializationManager.PathOf("cowData_4")), SafeFile.PreviousOf(Path.Combine(Folder, Preferences.FileName)) })
            File.WriteAllBytes(copy, File.ReadAllBytes(copy)[..10]);
        check = SaveFolderCheck.Read(Folder);
        Assert.Equal(2, check.Unreadable.Count);
        // The suffix shows that each entry names the copy and not the file it belongs to.
        Assert.All(check.Unreadable, u => Assert.Contains(SafeFile.PreviousSuffix + ":", u));
        Assert.Equal(4, check.FilesRead);
        Assert.Equal(302, check.Progress["cow:4"]);
    }

    /// <summary>
    /// Each row but the last makes one value worse than the first Play's. In the second row 9
    /// milkings do not make up for the lost level, as 209 is still below 302; in the last, 400 is
    /// above it although the milkings fell to 0.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 2, 700, 2, 1, "cow:4")] // fewer milkings at the same level
    [InlineData(2, 9, 2, 700, 2, 1, "cow:4")]
    [InlineData(3, 2, 1, 700, 2, 1, "islands:bought")]
    [InlineData(3, 2, 2, 800, 2, 1, "island:9:paid")] // more left to pay
    [InlineData(3, 2, 2, 700, 1, 1, "pref:Player_CowCapacity")]
    [InlineData(3, 2, 2, 700, 2, 0, "row:Farmer_Speed")]
    [InlineData(4, 0, 3, 100, 5, 2, null)] // all of it forward: nothing lost
    public void Any_counter_that_fell_is_progress_lost(int cowLevel, int milkings, int bought, double owed, int steps, int rowLevel, string? lost)
    {
        Play(cowLevel: 3, milkings: 2, boughtIslands: 2, owed: 700, steps: 2, rowLevel: 1);
        var earlier = SaveFolderCheck.Read(Folder);
        Play(cowLevel, milkings, bought, owed, steps, rowLevel);

        var fell = SaveFolderCheck.Read(Folder).LostSince(earlier);

        if (lost == null) Assert.Empty(fell);
        else Assert.Contains(fell, l => l.StartsWith(lost + ":", StringComparison.Ordinal));
        // One island fewer also lowers the record count from 4 to 3, so that case may report more
        // than one loss; the others must report exactly one.
        if (lost != null && lost != "islands:bought") Assert.Single(fell);
    }

    [Fact]
    public void Damaged_set_aside_and_temporary_files_are_named_and_a_vanished_record_is_progress_lost()
    {
        Play(cowLevel: 3, milkings: 2, boughtIslands: 2, owed: 700, steps: 2, rowLevel: 1);
        var earlier = SaveFolderCheck.Read(Folder);
        var saves = Path.Combine(Folder, SerializationManager.FolderName);
        // The rename does two things at once: it leaves a set-aside file and takes cow 4 out of
        // the progress.
        File.Move(Path.Combine(saves, "cowData_4.save"), Path.Combine(saves, "cowData_4.save.damaged-20260101-000000"));
        File.WriteAllBytes(Path.Combine(saves, "cowData_5.save"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(Folder, "window.json"), "{ \"width\": ");
        File.WriteAllText(Path.Combine(saves, $".cowData_6.save.{Guid.NewGuid():N}.tmp"), "");

        var check = SaveFolderCheck.Read(Folder);

        Assert.Single(check.SetAside);
        Assert.Single(check.Temporary);
        // Only cowData_5 and window.json count here; the set-aside and temporary files have their
        // own lists.
        Assert.Equal(2, check.Unreadable.Count);
        Assert.Contains(check.Unreadable, u => u.Contains("cowData_5.save", StringComparison.Ordinal));
        Assert.Contains(check.Unreadable, u => u.Contains("window.json", StringComparison.Ordinal));
        // The broken cowData_5 adds no loss, as the earlier reading had no such cow.
        Assert.Equal(["cow:4: 302 -> gone"], check.LostSince(earlier));
    }
}
