/*
 * Checks the preference store, a JSON file of typed values, against crashes, damage, size limits,
 * locks and failing disks. Tests set values through PreferenceStore, flush them, and open the same
 * path again to see what really reached the disk. A damaged file is expected to be moved aside
 * under a .damaged- name, and single bad values to be filled from the .previous copy or the
 * caller's default. Log is static, so a test that adds a CaptureSink removes it again in a finally
 * block. Each test has its own folder, made in the constructor and deleted in Dispose.
 */
using Isleherd.Engine;

namespace Isleherd.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleherd-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "preferences.json");

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_persist_only_through_a_flush()
    {
        var store = PreferenceStore.Open(FilePath);
        store.SetInt("Haptic", 0);
        store.SetString("Player_Gold_", "250.5");
        store.SetFloat("Volume", 0.3f);
        store.Flush();
        store.SetInt("CowId", 4); // never flushed: lost, as after a crash

        // A second store on the same path knows only what is on disk, so it stands for the next
        // start of the game.
        var reopened = PreferenceStore.Open(FilePath);
        Assert.Equal(0, reopened.GetInt("Haptic", 1));
        Assert.Equal("250.5", reopened.GetString("Player_Gold_", "0"));
        Assert.Equal(0.3f, reopened.GetFloat("Volume"));
        Assert.False(reopened.HasKey("CowId"));
        // The default given differs from the 4 set above, so a value that had slipped through
        // would show.
        Assert.Equal(7, reopened.GetInt("CowId", 7));
        Assert.Equal("0", reopened.GetString("Haptic", "0")); // a value of another type reads as the default
    }

    /// <summary>
    /// The three contents fail in different ways: text that is not JSON, sound JSON whose root is a
    /// list, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_damaged_store_is_set_aside_and_the_game_starts_from_defaults(string content)
    {
        File.WriteAllText(FilePath, content);
        var capture = new CaptureSink();
        Log.AddSink(capture);
        try
        {
            var store = PreferenceStore.Open(FilePath);
            Assert.Equal(1, store.GetInt("Haptic", 1));
            // The file is moved, not copied, so the next flush starts a new one and cannot
            // overwrite the damaged text.
            Assert.False(File.Exists(FilePath));
            var aside = Directory.GetFiles(_dir, "preferences.json.damaged-*");
            Assert.Single(aside);
            Assert.Equal(content, File.ReadAllText(aside[0]));
            // The log has to name the full path of the moved file, so that a player can find it.
            Assert.True(capture.Contains(aside[0]));
        }
        finally { Log.RemoveSink(capture); }
    }

    /// <summary>
    /// Each value fails for its own reason: text where a number belongs, a bare null, a fraction, a
    /// number above int's 2147483647, a number where text belongs, and an object with no value at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("{\"int\":\"x\"}")]
    [InlineData("null")]
    [InlineData("{\"int\":4.5}")]
    [InlineData("{\"int\":3000000000}")]
    [InlineData("{\"text\":7}")]
    [InlineData("{}")]
    public void One_bad_value_takes_its_default_with_one_warning_and_every_other_key_is_kept(string bad)
    {
        // The bad value stands between two good ones, so a reader that gave up at it would lose
        // Player_CowCapacity. Doubled braces are single ones in the result; only {bad} is filled
        // in.
        var content = $"{{\"version\":1,\"values\":{{\"Player_Gold_\":{{\"text\":\"1250\"}},\"Cowman_DataCount\":{bad},\"Player_CowCapacity\":{{\"int\":3}}}}}}";
        File.WriteAllText(FilePath, content);
        var capture = new CaptureSink();
        Log.AddSink(capture);
        try
        {
            var store = PreferenceStore.Open(FilePath);
            Assert.Equal("1250", store.GetString("Player_Gold_"));
            Assert.Equal(3, store.GetInt("Player_CowCapacity"));
            Assert.Equal(0, store.GetInt("Cowman_DataCount"));
            Assert.Single(capture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'Cowman_DataCount'"));
            // The original is kept aside as it was; the next flush writes the readable keys over the file.
            var aside = Assert.Single(Directory.GetFiles(_dir, "preferences.json.damaged-*"));
            Assert.Equal(content, File.ReadAllText(aside));
            // Nothing was set by the caller, but the values in memory no longer match the file, so
            // the store already counts as changed.
            Assert.True(store.HasUnflushedWrites);
            store.Flush();
            var reopened = PreferenceStore.Open(FilePath);
            Assert.Equal("1250", reopened.GetString("Player_Gold_"));
            // The bad key is dropped from the file rather than saved as 0, so a later reader can
            // still use a default of its own.
            Assert.False(reopened.HasKey("Cowman_DataCount"));
        }
        finally { Log.RemoveSink(capture); }
    }

    [Theory]
    [InlineData("{\"int\":2}", 2)] // the copy holds the key: its last good value
    [InlineData(null, 0)] // the copy has no such key: the default
    [InlineData("damaged", 0)] // the copy does not read: the default
    public void One_bad_value_takes_its_value_from_the_last_good_copy_where_that_holds_one(string? inCopy, int expected)
    {
        // Builds a store file with the gold and, unless count is empty, the cowman count after it.
        string Store(string count) => $"{{\"version\":1,\"values\":{{\"Player_Gold_\":{{\"text\":\"1250\"}}{(count.Length > 0 ? ",\"Cowman_DataCount\":" + count : "")}}}}}";
        // The copy is made in three forms: with a good count, without the key, or not readable as
        // JSON at all.
        File.WriteAllText(FilePath + ".previous", inCopy == "damaged" ? "{ cut" : Store(inCopy ?? ""));
        File.WriteAllText(FilePath, Store("{\"int\":\"x\"}"));
        var capture = new CaptureSink();
        Log.AddSink(capture);
        try
        {
            var store = PreferenceStore.Open(FilePath);
            Assert.Equal(expected, store.GetInt("Cowman_DataCount"));
            Assert.Equal("1250", store.GetString("Player_Gold_"));
            // One line at Warning or above is expected in all three cases, so an unreadable copy
            // must not add a second.
            var said = Assert.Single(capture.Lines, l => l.Level >= LogLevel.Warning);
            // The message may speak of the last good value only when one was really taken from the
            // copy, so the two sides have to be true together or false together.
            Assert.Equal(inCopy == "{\"int\":2}", said.Message.Contains("its last good value, from " + FilePath + ".previous (saved "));
            Assert.Contains("preferences.json.damaged-", said.Message);
        }
        finally { Log.RemoveSink(capture); }
    }

    [Fact]
    public void A_store_too_large_to_save_is_refused_with_one_line_a_run_not_one_a_flush()
    {
        var store = PreferenceStore.Open(FilePath);
        // The value alone fills the whole limit, so with the JSON around it the file has to be too
        // large.
        store.SetString("huge", new string('x', PreferenceStore.MaxFileBytes));
        var capture = new CaptureSink();
        Log.AddSink(capture);
        try
        {
            // Each pass changes coin, so there is something new to save every time; 50 refused
            // flushes must still log only one line.
            for (var i = 0; i < 50; i++) { store.SetInt("coin", i); store.Flush(); }
            Assert.Equal(1, capture.Count("more than"));
            // No file was there before, and a refused save must not leave a partial one.
            Assert.False(File.Exists(FilePath));
        }
        finally { Log.RemoveSink(capture); }
    }

    [Fact]
    public void A_crash_before_a_flush_loses_that_write_and_a_crash_during_one_loses_nothing_flushed_before()
    {
        var store = PreferenceStore.Open(FilePath);
        store.SetInt("Player_CowCapacity", 2);
        store.Flush();
        // The next process reads the disk; writes held in memory by a process that died are gone.
        store.SetInt("Player_CowCapacity", 3);
        store.SetInt("Data_MilkingRate", 1);
        // The first store is still alive with 3 in memory, but the new one has to read 2 from the
        // disk.
        var afterCrash = PreferenceStore.Open(FilePath);
        Assert.Equal(2, afterCrash.GetInt("Player_CowCapacity"));
        Assert.False(afterCrash.HasKey("Data_MilkingRate"));

        // A flush cut short leaves only a half-written temporary file beside the intact store.
        File.WriteAllText(Path.Combine(_dir, ".preferences.json.0123.tmp"), "{\"version\":1,\"val");
        var afterCutFlush = PreferenceStore.Open(FilePath);
        Assert.Equal(2, afterCutFlush.GetInt("Player_CowCapacity"));
        // The half-written file beside the store must not make the store itself count as damaged.
        Assert.Empty(Directory.GetFiles(_dir, "*.damaged-*"));
    }

    [Fact]
    public void Each_flush_of_a_long_lived_store_writes_exactly_its_current_values_in_key_order()
    {
        // The store keeps its buffer and key order between flushes: a shorter file, or a key added
        // between flushes, must come out exactly as a store opened fresh would write it.
        var store = PreferenceStore.Open(FilePath);
        store.SetString("Player_Gold_", "1234567.25");
        store.SetFloat("Volume", 0.1f);
        store.Flush();
        // The value shrinks from ten characters to one, so bytes left in a reused buffer would
        // show up in the file.
        store.SetString("Player_Gold_", "5");
        // This key sorts before both keys already saved, so a key order kept from the last flush
        // would put it in the wrong place.
        store.SetInt("A_first", 3);
        store.Flush();
        var written = File.ReadAllBytes(FilePath);

        var other = Path.Combine(_dir, "fresh.json");
        var fresh = PreferenceStore.Open(other);
        // The keys are set here in another order than in the first store, and not in sorted order
        // either, so equal bytes show that the order of setting does not matter.
        fresh.SetInt("A_first", 3);
        fresh.SetFloat("Volume", 0.1f);
        fresh.SetString("Player_Gold_", "5");
        fresh.Flush();
        // Comparing bytes also catches a wrong order or trailing leftovers, which reading the
        // values back could miss.
        Assert.Equal(File.ReadAllBytes(other), written);

        var reopened = PreferenceStore.Open(FilePath);
        Assert.Equal("5", reopened.GetString("Player_Gold_"));
        Assert.Equal(3, reopened.GetInt("A_first"));
        Assert.Equal(0.1f, reopened.GetFloat("Volume"));
    }

    [Fact]
    public void A_flush_replaces_the_file_whole_and_leaves_no_temporary_files()
    {
        var store = PreferenceStore.Open(FilePath);
        for (var i = 0; i < 20; i++)
        {
            store.SetInt("k" + i, i);
            store.Flush();
        }
        // The file and, beside it, the one it replaced last (its last good copy): nothing else.
        Assert.Equal(new[] { FilePath, SafeFile.PreviousOf(FilePath) }, Directory.GetFiles(_dir).Where(f => !f.EndsWith(".tmp")).Order(StringComparer.Ordinal));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        Assert.Equal(19, PreferenceStore.Open(FilePath).GetInt("k19"));
        // Each flush keeps the file it replaces. The last one added k19, so the copy is from the
        // flush before: it has k18 = 18, and k19 reads as the default 0.
        Assert.Equal((18, 0), (PreferenceStore.ReadOnly(SafeFile.PreviousOf(FilePath)).GetInt("k18"), PreferenceStore.ReadOnly(SafeFile.PreviousOf(FilePath)).GetInt("k19")));
    }

    [Fact]
    public void The_data_folder_follows_the_host_and_the_static_store_reopens_there()
    {
        // While the host lives, the static Preferences work on its folder. The value is read back
        // after the host is gone, so it can only come from the file.
        using (var host = new HeadlessHost(_dir))
        {
            Assert.Equal(Path.GetFullPath(_dir), DataFolder.Path);
            Preferences.SetInt("Haptic", 0);
            Preferences.Flush();
        }
        Assert.Equal(0, PreferenceStore.Open(FilePath).GetInt("Haptic", 1));
    }

    [Fact]
    public void An_oversized_store_is_set_aside_unread_and_one_never_grows_past_the_limit()
    {
        // Sound JSON, only too big: it must not be read into memory at all.
        var big = "{\"version\":1,\"values\":{\"Haptic\":{\"int\":0}}}" + new string(' ', PreferenceStore.MaxFileBytes);
        // The spaces after the closing brace keep the JSON valid while pushing the file over the
        // limit.
        File.WriteAllText(FilePath, big);
        var capture = new CaptureSink();
        Log.AddSink(capture);
        try
        {
            var store = PreferenceStore.Open(FilePath);
            // The file says 0, so getting the default of 1 shows that its content was not used.
            Assert.Equal(1, store.GetInt("Haptic", 1));
            Assert.Single(Directory.GetFiles(_dir, "preferences.json.damaged-*"));

            store.SetInt("Haptic", 0);
            store.Flush();
            var sound = File.ReadAllBytes(FilePath);
            // A small save has just worked, so there is a sound file on disk that this oversized
            // one could destroy.
            store.SetString("Note", new string('x', PreferenceStore.MaxFileBytes));
            store.Flush();
            Assert.Equal(sound, File.ReadAllBytes(FilePath)); // the last sound file stays
            // The refused value stays in memory and still counts as unsaved.
            Assert.True(store.HasUnflushedWrites);
            Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("more than"));
        }
        finally { Log.RemoveSink(capture); }
    }

    [Fact]
    public void A_store_locked_by_another_process_is_not_damage_and_is_never_written_over()
    {
        var first = PreferenceStore.Open(FilePath);
        first.SetString("Player_Gold_", "9000");
        first.Flush();
        var original = File.ReadAllBytes(FilePath);
        PreferenceStore held;
        // An exclusive open stands for another program holding the file (a backup, a second copy of the game).
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // The open must not throw while the file is locked; it returns a store with IsHeld set
            // that answers with defaults.
            held = PreferenceStore.Open(FilePath);
        }
        Assert.True(held.IsHeld);
        Assert.Equal("0", held.GetString("Player_Gold_", "0"));
        held.SetString("Player_Gold_", "10");
        // The lock is already gone at this point, so the flush could write. It must not, because
        // this store never read the 9000 and would replace it with 10.
        held.Flush();

        Assert.Equal(original, File.ReadAllBytes(FilePath));
        // A locked file may be perfectly sound, so it is not moved aside.
        Assert.Empty(Directory.GetFiles(_dir, "*.damaged-*"));
        Assert.Equal("9000", PreferenceStore.Open(FilePath).GetString("Player_Gold_"));
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_save_are_removed_when_the_data_folder_is_first_used()
    {
        var saves = Path.Combine(_dir, "Datas");
        Directory.CreateDirectory(saves);
        var id = Guid.NewGuid().ToString("N");
        // Names of this form are the ones to remove: a dot, the name of a game file, 32 hex digits
        // and .tmp, in the data folder or in Datas.
        string[] stale = [Path.Combine(_dir, $".preferences.json.{id}.tmp"), Path.Combine(saves, $".cowData_3.save.{id}.tmp")];
        // Another program's temporary files, in a folder the game shares, are not the game's to remove.
        var other = Path.Combine(_dir, "photos");
        Directory.CreateDirectory(other);
        // Each of these misses one condition: the id is too short, the file is a real save, the
        // leading dot is missing, the name is not a game file's, or the folder is not one the game
        // saves in.
        string[] kept = [Path.Combine(_dir, ".preferences.json.0123.tmp"), Path.Combine(saves, "cowData_3.save"), Path.Combine(saves, $"notes.{id}.tmp"),
            Path.Combine(_dir, $".notes.txt.{id}.tmp"), Path.Combine(other, $".holiday.jpg.{id}.tmp"), Path.Combine(other, $".preferences.json.{id}.tmp")];
        foreach (var f in stale.Concat(kept)) File.WriteAllText(f, "x");

        using (new HeadlessHost(_dir))
        {
            // The path is read before the checks, so the folder has been used by the time the
            // files are looked at.
            Assert.Equal(Path.GetFullPath(_dir), DataFolder.Path);
            foreach (var f in stale) Assert.False(File.Exists(f), f);
            foreach (var f in kept) Assert.True(File.Exists(f), f);
        }
    }

    /// <summary>
    /// The limit itself is allowed: with a cap of 100, a file of 100 bytes is read and one of 101
    /// throws.
    /// </summary>
    [Theory]
    [InlineData(100, false)]
    [InlineData(101, true)]
    public void A_capped_read_takes_files_up_to_the_limit_and_stops_one_byte_past_it(int size, bool refused)
    {
        var path = Path.Combine(_dir, "f");
        File.WriteAllBytes(path, new byte[size]);
        if (refused) Assert.Throws<InvalidDataException>(() => SafeFile.ReadAllBytes(path, 100));
        else Assert.Equal(size, SafeFile.ReadAllBytes(path, 100).Length);
    }

    [Fact]
    public void A_store_that_links_to_an_endless_device_is_set_aside_without_reading_it_all()
    {
        if (!File.Exists("/dev/zero")) return; // Linux: its length reads 0 and it never ends
        // The length reads as 0, so a size check before reading would let it through; only a limit
        // applied while reading can stop it.
        File.CreateSymbolicLink(FilePath, "/dev/zero");
        var store = PreferenceStore.Open(FilePath);
        Assert.Empty(store.Keys);
        Assert.False(File.Exists(FilePath));
        Assert.Single(Directory.GetFiles(_dir, "preferences.json.damaged-*"));
    }

    [Fact]
    public void Flushes_the_disk_refuses_keep_every_value_for_the_next_one_and_log_once()
    {
        // A folder in the file's place refuses the write as a full disk would.
        Directory.CreateDirectory(FilePath);
        // Opening must cope with a folder at the store's path, since the failures under test come
        // from the flushes after it.
        var store = PreferenceStore.Open(FilePath);
        var capture = new CaptureSink();
        Log.AddSink(capture);
        try
        {
            // Three flushes fail in a row, and the one error line expected below shows that a disk
            // that stays full does not flood the log.
            for (var gold = 1; gold <= 3; gold++)
            {
                store.SetString("Player_Gold_", gold.ToString());
                store.Flush();
            }
            store.SetInt("CowId", 2); // written without a flush of its own
            Assert.True(store.HasUnflushedWrites);
            Assert.Single(capture.Lines, l => l.Level == LogLevel.Error);

            // This delete works only on an empty folder, so it would also fail if a refused flush
            // had left something inside.
            Directory.Delete(FilePath);
            // No value is set again before this flush, so both the gold of 3 and the CowId must
            // have been kept in memory.
            store.Flush();

            Assert.False(store.HasUnflushedWrites);
            var reopened = PreferenceStore.Open(FilePath);
            Assert.Equal("3", reopened.GetString("Player_Gold_"));
            Assert.Equal(2, reopened.GetInt("CowId"));
            // The number counts failed flushes, not values: three were refused, though two keys
            // are saved now.
            Assert.True(capture.Contains("saved again after 3 failed"));
        }
        finally { Log.RemoveSink(capture); }
    }
}
