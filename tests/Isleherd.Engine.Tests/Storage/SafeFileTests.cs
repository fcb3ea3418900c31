/*
 * Checks SafeFile against real files on disk: a write must replace its target whole, make the
 * folder it needs and leave no temporary file. With keepPrevious it must also keep the content it
 * replaced, at the path PreviousOf gives, for ReadPrevious to read back. The tests build their
 * obstacles in the file system itself, then list what is left. The last one also listens to the
 * log, since failing to keep a copy is a warning there and not an exception.
 */
using Isleherd.Engine;

namespace Isleherd.Engine.Tests.Storage;

public sealed class SafeFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets a folder name of its own. The
    /// folder is not created here, because the first test needs it missing.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleherd-safefile-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that ended before making the
        // folder is still disposed quietly.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_write_makes_its_folder_when_it_is_missing_even_after_it_was_removed_and_leaves_only_the_file()
    {
        var path = Path.Combine(_dir, "Datas", "cowData_1.save");
        SafeFile.WriteAllBytes(path, [1, 2, 3]);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));

        // The same file again once its folder went (removed by hand while the game runs), and replaced in place.
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        SafeFile.WriteAllBytes(path, [4, 5]);
        SafeFile.WriteAllBytes(path, [6]);
        Assert.Equal(new byte[] { 6 }, File.ReadAllBytes(path));
        // Listing the whole folder, not just checking the file, shows that no temporary file
        // stayed behind.
        Assert.Equal(new[] { "cowData_1.save" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_write_that_cannot_make_its_folder_fails_and_leaves_nothing_behind()
    {
        Directory.CreateDirectory(_dir);
        // A file stands where the folder should be.
        File.WriteAllBytes(Path.Combine(_dir, "Datas"), [9]);
        // ThrowsAny also accepts types derived from IOException, so the exact one raised does not
        // matter.
        Assert.ThrowsAny<IOException>(() => SafeFile.WriteAllBytes(Path.Combine(_dir, "Datas", "cowData_1.save"), [1]));
        Assert.Equal(new[] { "Datas" }, Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(Path.Combine(_dir, "Datas")));
    }

    [Theory]
    [InlineData("folder")] // a folder in the copy's place: the save goes through without a copy, said once
    [InlineData("fifo")] // a FIFO there is replaced by the copy, never opened
    [InlineData("link")] // so is a link, whatever it points to
    public void A_save_keeps_its_last_good_copy_whatever_stood_in_the_copy_s_place_and_never_fails_for_it(string what)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "cowData_1.save");
        var copy = SafeFile.PreviousOf(path);
        var elsewhere = Path.Combine(_dir, "elsewhere");
        File.WriteAllBytes(elsewhere, [7]);
        // Each case puts something other than a regular file at the copy's path. The FIFO case
        // runs the mkfifo command, so it needs a system that has one.
        if (what == "folder") Directory.CreateDirectory(copy);
        else if (what == "fifo") { using var mkfifo = System.Diagnostics.Process.Start("mkfifo", copy); mkfifo.WaitForExit(); }
        else File.CreateSymbolicLink(copy, elsewhere);
        var log = new CaptureSink();
        Log.AddSink(log);
        try
        {
            // The first save finds no earlier file, the second has [1] to keep and the third [2].
            // So at the end the file holds 3 and the copy 2.
            SafeFile.WriteAllBytes(path, [1], keepPrevious: true);
            SafeFile.WriteAllBytes(path, [2], keepPrevious: true);
            SafeFile.WriteAllBytes(path, [3], keepPrevious: true);
        }
        finally { Log.RemoveSink(log); }
        Assert.Equal(new byte[] { 3 }, File.ReadAllBytes(path));
        // Still 7 in the link case: the copy took the link's place and was not written through it.
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(elsewhere));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        if (what == "folder")
        {
            Assert.True(Directory.Exists(copy));
            Assert.Null(SafeFile.ReadPrevious(path, 1024, out _, out _));
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Could not keep the last good copy of " + path));
        }
        else
        {
            Assert.Equal(FileKind.Regular, FileKinds.Of(copy));
            Assert.Equal(new byte[] { 2 }, SafeFile.ReadPrevious(path, 1024, out _, out var why));
            Assert.Null(why);
            Assert.Empty(log.Lines);
        }
    }
}
