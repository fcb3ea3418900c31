/*
 * Exercises SaveGroup in its two roles: holding the writes made between Begin and disposal, and
 * completing a record file found in a folder. The recovery tests write that record by hand with
 * WriteRecord, so no group has to be stopped midway. The constructor points DataFolder at the
 * test's own folder before anything else runs, and Dispose sets it back to null before deleting
 * that folder.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Isleherd.Engine.Tests.Storage;

/// <summary>Saves gathered in a group land together; a record a stop left behind completes only what nothing saved since.</summary>
public sealed class SaveGroupTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleherd-group-" + Guid.NewGuid().ToString("N"));
    private string Record => Path.Combine(_dir, SaveGroup.FileName);

    public SaveGroupTests()
    {
        Directory.CreateDirectory(_dir);
        DataFolder.Use(_dir);
    }

    public void Dispose()
    {
        DataFolder.Use(null);
        Directory.Delete(_dir, recursive: true);
    }

    private static string Digest(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Before is the digest of the content the group found, or the word "missing" where there was
    /// no file. Bytes is given as plain text and stored as base64. Paths are relative to the folder
    /// that holds the record.
    /// </summary>
    private void WriteRecord(params (string Path, string Before, string Bytes)[] files)
    {
        var json = JsonSerializer.Serialize(new
        {
            version = 1,
            group = "gate payment",
            files = files.Select(f => new { path = f.Path, before = f.Before, bytes = Convert.ToBase64String(Encoding.UTF8.GetBytes(f.Bytes)) }),
        });
        File.WriteAllText(Record, json);
    }

    [Fact]
    public void A_group_writes_nothing_until_it_closes_and_then_every_file_and_no_record()
    {
        var store = PreferenceStore.Open(Path.Combine(_dir, "preferences.json"));
        var island = Path.Combine(_dir, "island.save");
        using (SaveGroup.Begin("gate payment"))
        {
            store.SetString("Player_Gold_", "40");
            // Outside a group this would put the preferences on disk; here the file must still be
            // absent when the inner group has closed.
            store.Flush();
            using (SaveGroup.Begin("inner")) // joins the outer group
                Assert.True(SaveGroup.TryHold(island, "paid"u8, bytes => { File.WriteAllBytes(island, bytes); return true; }));
            // The inner group is already disposed at this point, so closing a joined group must
            // not write what the outer one holds.
            Assert.False(File.Exists(store.FilePath));
            Assert.False(File.Exists(island));
        }
        Assert.False(SaveGroup.IsOpen);
        Assert.Equal("40", PreferenceStore.Open(store.FilePath!).GetString("Player_Gold_"));
        Assert.Equal("paid", File.ReadAllText(island));
        Assert.False(File.Exists(Record));
        Assert.False(SaveGroup.TryHold(island, "late"u8, _ => true)); // no group open: the caller writes itself
    }

    [Fact]
    public void A_record_completes_the_files_still_as_the_group_found_them_and_leaves_newer_ones()
    {
        File.WriteAllText(Path.Combine(_dir, "gold.txt"), "100");        // the group found 100 and had not written it yet
        File.WriteAllText(Path.Combine(_dir, "island.txt"), "saved later"); // something saved after the group
        // gold.txt still has the digest of "100", so it becomes "40". island.txt holds "saved
        // later", which does not match the digest of "unpaid", so it stays. new.save is recorded
        // as missing and is missing, so it is created along with its folder. That makes two files
        // out of three.
        WriteRecord(("gold.txt", Digest("100"), "40"), ("island.txt", Digest("unpaid"), "paid"), ("Datas/new.save", "missing", "new"));

        // WouldComplete only reports: the call after it still finds the same two files to write.
        Assert.Equal(2, SaveGroup.WouldComplete(_dir).Count);
        Assert.Equal(2, SaveGroup.Complete(_dir));

        Assert.Equal("40", File.ReadAllText(Path.Combine(_dir, "gold.txt")));
        Assert.Equal("saved later", File.ReadAllText(Path.Combine(_dir, "island.txt")));
        Assert.Equal("new", File.ReadAllText(Path.Combine(_dir, "Datas", "new.save")));
        Assert.False(File.Exists(Record));
        // The first pass removed the record, so a second one has nothing to complete.
        Assert.Equal(0, SaveGroup.Complete(_dir));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/tmp/outside.txt")]
    [InlineData(null)]
    public void A_record_naming_a_file_outside_the_folder_or_none_is_set_aside_and_writes_nothing(string? path)
    {
        // The null case stands for a record that is not valid JSON, the other two for a
        // well-formed record with a path that leaves the folder.
        if (path == null) File.WriteAllText(Record, "{ not a record");
        else WriteRecord((path, "missing", "written"));
        var outside = Path.GetFullPath(Path.Combine(_dir, "..", "outside.txt"));
        Assert.Equal(0, SaveGroup.Complete(_dir));
        Assert.False(File.Exists(outside));
        // An unrelated /tmp/outside.txt may already exist, so only one holding the text from this
        // record counts as a failure.
        Assert.False(File.Exists("/tmp/outside.txt") && File.ReadAllText("/tmp/outside.txt") == "written");
        Assert.False(File.Exists(Record));
        // The refused record is kept under a new name, so it is neither lost nor tried again.
        Assert.Single(Directory.GetFiles(_dir, SaveGroup.FileName + ".damaged-*"));
    }
}
