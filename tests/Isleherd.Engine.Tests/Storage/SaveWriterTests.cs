using System.Text;

namespace Isleherd.Engine.Tests.Storage;

/// <summary>
/// The saves' writer thread: what a frame asks for reaches the disk when the frame ends, one write per file
/// with its last content, in the order the files were first asked for; outside a frame a write is on disk
/// when the call returns; a failure is told to its caller on the main thread and stops nothing else.
/// </summary>
public sealed class SaveWriterTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleherd-writer-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _told = new();

    public SaveWriterTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        SaveWriter.Flush();
        Directory.Delete(_dir, recursive: true);
    }

    private string File(string name) => Path.Combine(_dir, name);

    private void Tell(string path, Exception? error, ReadOnlySpan<byte> bytes)
        => _told.Add($"{Path.GetFileName(path)} {(error == null ? "ok" : "failed")} {Encoding.UTF8.GetString(bytes)}");

    private void Write(string name, string text) => SaveWriter.Write(File(name), Encoding.UTF8.GetBytes(text), Tell);

    [Fact]
    public void A_frames_writes_reach_the_disk_as_it_ends_once_per_file_with_its_last_content_in_first_asked_order()
    {
        SaveWriter.BeginFrame();
        Write("a", "1");
        Write("b", "x");
        Write("a", "2");
        Write("c", "y");
        Write("a", "3");
        // Nothing is on disk during the frame, but what was asked for is known.
        Assert.False(System.IO.File.Exists(File("a")));
        Assert.Equal("3", Encoding.UTF8.GetString(SaveWriter.Latest(File("a"))!));
        Assert.True(SaveWriter.IsOutstanding(File("b")));
        SaveWriter.EndFrame();
        SaveWriter.Flush();

        Assert.Equal(["a ok 3", "b ok x", "c ok y"], _told);
        Assert.Equal("3", System.IO.File.ReadAllText(File("a")));
        Assert.Equal("x", System.IO.File.ReadAllText(File("b")));
        Assert.Null(SaveWriter.Latest(File("a")));
        Assert.False(SaveWriter.IsOutstanding(File("a")));
        Assert.Equal(["a", "b", "c"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Frames_follow_each_other_in_order_and_a_write_outside_a_frame_is_on_disk_when_it_returns()
    {
        for (var frame = 1; frame <= 20; frame++)
        {
            SaveWriter.BeginFrame();
            Write("counter", frame.ToString());
            if (frame % 5 == 0) Write("fifth", frame.ToString());
            SaveWriter.EndFrame();
        }
        Write("now", "at once");
        Assert.Equal("at once", System.IO.File.ReadAllText(File("now")));
        SaveWriter.Flush();
        Assert.Equal("20", System.IO.File.ReadAllText(File("counter")));
        Assert.Equal("20", System.IO.File.ReadAllText(File("fifth")));
        // Every frame's write was told, in the order asked.
        var counters = _told.Where(t => t.StartsWith("counter ", StringComparison.Ordinal)).Select(t => int.Parse(t.Split(' ')[2])).ToList();
        Assert.Equal(Enumerable.Range(1, 20), counters);
    }

    [Fact]
    public void A_write_that_fails_is_told_with_its_error_and_the_writes_after_it_still_reach_the_disk()
    {
        System.IO.File.WriteAllText(File("blocker"), "a file where a folder should be");
        SaveWriter.BeginFrame();
        Write("blocker/inside", "lost");
        Write("after", "kept");
        SaveWriter.EndFrame();
        SaveWriter.Flush();
        Assert.Equal(["inside failed lost", "after ok kept"], _told);
        Assert.Equal("kept", System.IO.File.ReadAllText(File("after")));
        // Nothing half-written is left behind.
        Assert.DoesNotContain(Directory.GetFiles(_dir, "*", SearchOption.AllDirectories), p => p.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void A_game_frame_hands_its_saves_to_the_writer_and_shutting_down_writes_them_all()
    {
        var path = File("saved");
        var host = new HeadlessHost(_dir) { WaitForSaves = false };
        try
        {
            host.LoadScene(s => s.CreateObject("Saver").AddComponent<Saver>().Path = path);
            host.Step(30);
        }
        finally
        {
            host.Dispose();
        }
        Assert.Equal("frame 30", System.IO.File.ReadAllText(path));
    }

    private sealed class Saver : Component, IUpdatable
    {
        public string Path = "";
        public void Update()
        {
            SaveWriter.Write(Path, Encoding.UTF8.GetBytes("frame " + Time.FrameCount));
            Assert.True(SaveWriter.InFrame);
        }
    }
}
