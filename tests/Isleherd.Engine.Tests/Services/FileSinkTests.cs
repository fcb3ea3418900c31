/*
 * Exercises the log file writer against real files: rotation by size, a device that refuses
 * writes, and a path that becomes writable later. xUnit builds a new instance for each test, so
 * the constructor and Dispose give each one a folder of its own. Failures are observed through
 * LinesDropped and the file contents, since Write is expected not to throw.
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
        using (var sink = new FileSink(path, maxBytes: 200))
            for (var i = 0; i < 12; i++) sink.Write(LogLevel.Info, $"line {i:00} of the log, padded a little");

        var both = File.ReadAllText(path + ".1") + File.ReadAllText(path);
        Assert.Contains("line 11", both);
        Assert.DoesNotContain("line 00", both); // the oldest lines went with an earlier rotation
        Assert.True(new FileInfo(path).Length <= 200);
        Assert.Equal([path, path + ".1"], Directory.GetFiles(_dir).Order());
    }

    [Fact]
    public void A_full_disk_drops_lines_and_never_throws_not_even_at_close()
    {
        if (!File.Exists("/dev/full")) return; // the kernel's always-full device; Linux only
        var sink = new FileSink("/dev/full");
        for (var i = 0; i < 3; i++) sink.Write(LogLevel.Error, "no room for this");
        Assert.Equal(3, sink.LinesDropped);
        // Closed by hand rather than by a using, because the next line writes to the closed sink.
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
        using var sink = new FileSink(path);
        sink.Write(LogLevel.Info, "lost 1");
        sink.Write(LogLevel.Info, "lost 2");
        File.Delete(blocked);
        sink.Write(LogLevel.Info, "kept");

        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.Contains("2 log line(s) could not be written", lines[0]);
        Assert.EndsWith("kept", lines[1]);
        // The count is a running total: recovering does not reset it.
        Assert.Equal(2, sink.LinesDropped);
    }
}
