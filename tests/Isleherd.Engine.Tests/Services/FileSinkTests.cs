/*
 * Checks the log file sink: rotation by size, the folding of repeated lines into counts, giving
 * disk space back, and carrying on when the disk refuses a write. Each test opens a FileSink on a
 * path, writes lines and then compares the file's text with the sink's own counters. xUnit makes a
 * new instance for each test, so the constructor and Dispose give each one a folder of its own.
 */
using Isleherd.Engine;

namespace Isleherd.Engine.Tests.Services;

public sealed class FileSinkTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleherd-log-" + Guid.NewGuid().ToString("N"));

    public FileSinkTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_long_log_rotates_into_one_older_file()
    {
        var path = Path.Combine(_dir, "isleherd.log");
        // The texts alone come to 12 * 35 = 420 characters, more than two files of 200 bytes can
        // hold, so the oldest line has to be lost. The sink is closed before the files are read.
        using (var sink = new FileSink(path, maxBytes: 200))
            for (var i = 0; i < 12; i++) sink.Write(LogLevel.Info, $"line {i:00} of the log, padded a little");

        // The older file comes first, so the joined text runs in the order of writing.
        var both = File.ReadAllText(path + ".1") + File.ReadAllText(path);
        Assert.Contains("line 11", both);
        Assert.DoesNotContain("line 00", both); // the oldest lines went with an earlier rotation
        Assert.True(new FileInfo(path).Length <= 200);
        Assert.Equal([path, path + ".1"], Directory.GetFiles(_dir).Order());
    }

    [Fact]
    public void Lines_repeated_among_the_last_few_are_counted_not_written_and_the_count_is_said()
    {
        var path = Path.Combine(_dir, "isleherd.log");
        using (var sink = new FileSink(path))
        {
            // Two sources taking turns every frame, as the sowing and the controller checks do.
            for (var i = 0; i < 2500; i++)
            {
                sink.Write(LogLevel.Info, "Cant Sow");
                sink.Write(LogLevel.Info, "Controller yok");
            }
            sink.Write(LogLevel.Warning, "Cant Sow"); // another level is another line
            // Five new lines push both repeated ones out of the window, which makes the sink write
            // their remaining counts.
            for (var i = 0; i < 5; i++) sink.Write(LogLevel.Info, $"line {i}");
            // Each source writes its line once and has 2499 repeats folded away: 5000 - 2 = 4998.
            Assert.Equal(2 * 2500 - 2, sink.LinesCollapsed);
        }
        var lines = File.ReadAllLines(path);
        Assert.True(lines.Length < 20, string.Join("\n", lines));
        // EndsWith finds only the line itself, since a count line has the same text in quotes in
        // its middle.
        Assert.Single(lines, l => l.EndsWith("Info    Cant Sow"));
        Assert.Single(lines, l => l.EndsWith("Warning Cant Sow"));
        // Every repeat is accounted for: in the lines every thousand and the one when the line left the window.
        long Counted(string m) => lines.Where(l => l.Contains($"(the line \"{m}\" came ")).Sum(l => long.Parse(l.Split(" came ")[1].Split(' ')[0]));
        // One of the 2500 was written, which leaves 2499. The counts are added up, so each count
        // line must give only the repeats since the one before.
        Assert.Equal(2499, Counted("Cant Sow"));
        Assert.Equal(2499, Counted("Controller yok"));
        // Closing the sink adds nothing here: the counts were already written when the lines left
        // the window.
        Assert.EndsWith("line 4", lines[^1]);
    }

    [Fact]
    public void A_log_that_gives_its_space_back_removes_the_rotated_file_empties_itself_and_stops()
    {
        var path = Path.Combine(_dir, "isleherd.log");
        // A rotated file from an earlier run is put in place by hand, so there is something to
        // remove without filling a log first.
        File.WriteAllText(path + ".1", new string('x', 5000));
        using var sink = new FileSink(path);
        sink.Write(LogLevel.Info, "before");
        Assert.True(sink.GiveBackSpace());
        sink.Write(LogLevel.Info, "after");
        Assert.False(File.Exists(path + ".1"));
        // The length of 0 covers both lines: the first was emptied out, and the second came after
        // the sink had stopped.
        Assert.Equal(0, new FileInfo(path).Length);
        // A second call has nothing left to give and says so.
        Assert.False(sink.GiveBackSpace());
    }

    [Fact]
    public void A_full_disk_drops_lines_and_never_throws_not_even_at_close()
    {
        if (!File.Exists("/dev/full")) return; // the kernel's always-full device; Linux only
        var sink = new FileSink("/dev/full");
        for (var i = 0; i < 3; i++) sink.Write(LogLevel.Error, $"no room for line {i}"); // distinct: repeats are counted, not written
        // A line that fails is counted at once, not only when the sink closes.
        Assert.Equal(3, sink.LinesDropped);
        // Neither of the next two calls is asserted on; an exception from either would fail the
        // test.
        sink.Dispose();
        sink.Write(LogLevel.Info, "after close: ignored");
    }

    [Fact]
    public void Lines_are_written_again_once_the_file_can_be_and_the_gap_is_noted()
    {
        // A plain file where the log's folder should be: every open fails until it is gone.
        var blocked = Path.Combine(_dir, "logs");
        File.WriteAllText(blocked, "");
        var path = Path.Combine(blocked, "isleherd.log");
        // Opening a sink whose folder cannot be made must not throw, or the game could not start
        // without its log.
        using var sink = new FileSink(path);
        sink.Write(LogLevel.Info, "lost 1");
        sink.Write(LogLevel.Info, "lost 2");
        File.Delete(blocked);
        // With the blocking file gone, this write has to create the folder and the file and put
        // the note about the gap before its own line.
        sink.Write(LogLevel.Info, "kept");

        // The sink is still open here, so the lines must reach the file without waiting for it to
        // close.
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.Contains("2 log line(s) could not be written", lines[0]);
        Assert.EndsWith("kept", lines[1]);
        // The count covers the whole life of the sink and does not go back to 0 once writing works
        // again.
        Assert.Equal(2, sink.LinesDropped);
    }
}
