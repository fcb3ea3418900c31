using System.Diagnostics;
using Isleherd.Engine;

namespace Isleherd.Desktop.Tests;

/// <summary>The game reads and appends to plain files only: a FIFO never hangs the start, a link never leads a write out of the folder.</summary>
public sealed class PlainFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleherd-plain-" + Guid.NewGuid().ToString("N"));
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "isleherd-outside-" + Guid.NewGuid().ToString("N"));

    public PlainFileTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Datas"));
        File.WriteAllText(_outside, "not the game's");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
        File.Delete(_outside);
    }

    private static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", path);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [SkippableTheory]
    [InlineData("preferences.json", "fifo")]
    [InlineData("Datas/_islandDatas.save", "fifo")]
    [InlineData("Datas/cowData_1.save", "fifo")]
    [InlineData("isleherd.log", "fifo")]
    [InlineData("analytics.jsonl", "fifo")]
    [InlineData("preferences.json", "zero")]
    [InlineData("isleherd.log", "outside")]
    [InlineData("analytics.jsonl", "outside")]
    [InlineData("Datas/cowData_2.save", "outside")]
    public void A_file_that_is_not_a_plain_one_is_set_aside_and_the_game_plays_on(string name, string kind)
    {
        Skip.If(!OperatingSystem.IsLinux(), "Needs FIFOs and /dev/zero.");
        var path = Path.Combine(_dir, name);
        switch (kind)
        {
            case "fifo": MakeFifo(path); break;
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: File.CreateSymbolicLink(path, _outside); break;
        }
        // A hang would meet the runner's two minutes; the game ends its twenty seconds in a few.
        var (code, output, err) = StartupTests.RunGame(null, "--headless", "--autoplay", "--seconds", "20", "--seed", "2", "--data-dir", _dir);
        // A save file that is not one is logged as an error, which a headless run reports in its code; it plays to its end all the same.
        Assert.True(code == 0 || (code == 1 && name.StartsWith("Datas/", StringComparison.Ordinal)), output + err);
        Assert.Contains("Headless run ended after 1200 frames", File.ReadAllText(Path.Combine(_dir, "isleherd.log")));
        Assert.Equal("not the game's", File.ReadAllText(_outside));
        Assert.NotEqual(FileKind.Link, FileKinds.Of(path));
        Assert.NotEqual(FileKind.Special, FileKinds.Of(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".damaged-*"));
    }

    [SkippableFact]
    public void Window_settings_are_capped_like_the_other_files_and_one_that_cannot_be_read_just_now_is_kept()
    {
        Skip.If(!OperatingSystem.IsLinux(), "Needs /dev/zero.");
        var path = Path.Combine(_dir, WindowSettings.FileName);
        File.CreateSymbolicLink(path, "/dev/zero");
        var before = GC.GetAllocatedBytesForCurrentThread();
        var s = WindowSettings.Load(path);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20, "an endless file was read");
        Assert.Equal(WindowSettings.DefaultWidth, s.Width);
        Assert.Equal(FileKind.Missing, FileKinds.Of(path));

        // Too large to be settings: set aside unread.
        File.WriteAllBytes(path, new byte[WindowSettings.MaxFileBytes + 1]);
        WindowSettings.Load(path);
        Assert.Equal(FileKind.Missing, FileKinds.Of(path));

        // A folder where the file should be cannot be read now, and is not the settings' to move.
        Directory.CreateDirectory(path);
        var held = WindowSettings.Load(path);
        Assert.True(held.Held);
        held.Save(path);
        Assert.True(Directory.Exists(path));
    }
}
