using System.Diagnostics;
using Isleherd.Engine;
using Isleherd.Game.State;

namespace Isleherd.Desktop.Tests;

/// <summary>On a disk the log has filled, saves come first: the log gives its space back and the save goes through.</summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleherd-fulldisk-" + Guid.NewGuid().ToString("N"));
    private bool _mounted;

    private static int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    public void Dispose()
    {
        if (_mounted) Run("umount", _dir);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void A_disk_the_log_filled_gives_the_saves_their_room_back()
    {
        Skip.If(!OperatingSystem.IsLinux(), "Needs a small tmpfs.");
        Directory.CreateDirectory(_dir);
        // A small disk of its own: mounting needs root; elsewhere the test says why it did not run.
        _mounted = Run("mount", "-t", "tmpfs", "-o", "size=640k", "tmpfs", _dir) == 0;
        Skip.If(!_mounted, "Cannot mount a small tmpfs here (needs root).");
        File.WriteAllBytes(Path.Combine(_dir, DataFolderCheck.LogFileName + ".1"), new byte[256 * 1024]);
        // The current log takes what is left, to the last block.
        using (var log = new FileStream(Path.Combine(_dir, DataFolderCheck.LogFileName), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            var line = System.Text.Encoding.UTF8.GetBytes("2027-01-02 03:04:05.000 Info    Cant Sow\n");
            try { while (true) log.Write(line); }
            catch (IOException) { }
        }

        var (code, output, err) = StartupTests.RunGame(null, "--headless", "--autoplay", "--seconds", "300", "--seed", "3", "--data-dir", _dir);
        Assert.True(code == 0, output + err);
        Assert.Contains("the log gave its space back", err);
        Assert.DoesNotContain("could not save", output + err, StringComparison.OrdinalIgnoreCase);
        Assert.False(File.Exists(Path.Combine(_dir, DataFolderCheck.LogFileName + ".1")));
        var check = SaveFolderCheck.Read(_dir);
        Assert.Empty(check.Unreadable);
        Assert.True(check.Progress.GetValueOrDefault("islands:records") >= 2, check.ToString());
        Assert.True(File.Exists(Path.Combine(_dir, Preferences.FileName)));
    }
}
