/*
 * Checks that a data folder has one holder at a time, between processes and inside one. The
 * process test starts a real game through dotnet, takes its first output line as the sign that it
 * holds the lock, and runs a second copy on the same folder. The other tests call
 * FolderLock.TryTake directly and read the state it hands out. xUnit builds a new instance for
 * each test case, so the constructor and Dispose give each its own temporary folder.
 */
using System.Diagnostics;
using Isleherd.Engine;

namespace Isleherd.Desktop.Tests;

/// <summary>One game per data folder: a second copy is refused in one line with its own code; a killed copy leaves no lock behind.</summary>
public sealed class FolderLockTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleherd-lock-" + Guid.NewGuid().ToString("N"));

    public FolderLockTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Starts a long headless career on the folder and returns once it has said its first line (it holds the lock by then).</summary>
    private Process StartFirstCopy()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The career is far longer than the test, so the copy ends only when the caller kills it.
        foreach (var a in new[] { StartupTests.GameDll, "--headless", "--autoplay", "--verbose", "--seconds", "100000", "--seed", "5", "--data-dir", _dir }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var first = p.StandardOutput.ReadLineAsync();
        // The wait is bounded so that a silent copy fails the test rather than hanging it. A null
        // line means the output closed before anything was said.
        Assert.True(first.Wait(TimeSpan.FromSeconds(90)), "the first copy said nothing");
        Assert.NotNull(first.Result);
        // Both pipes are drained for as long as the copy runs: with --verbose a full pipe would
        // block it in a write.
        p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        p.StandardError.BaseStream.CopyToAsync(Stream.Null);
        return p;
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_copy_on_one_folder_says_so_in_one_line_and_exits_with_its_own_code(bool headless)
    {
        Skip.If(!headless && !WindowRun.HasDisplay(), "No DISPLAY: run under xvfb-run to test the window.");
        using var first = StartFirstCopy();
        try
        {
            string[] args = headless ? ["--headless", "--seconds", "5"] : ["--frames", "30"];
            var (code, output, err) = StartupTests.RunGame(null, ["--data-dir", _dir, .. args]);
            Assert.Equal(Program.AlreadyRunning, code);
            Assert.Equal(FolderLock.InUseMessage(_dir), err.Trim());
            Assert.Equal("", output.Trim());
            Assert.False(first.HasExited, "the first copy stopped");
        }
        finally
        {
            // Runs even when an assertion fails, or the long career would outlive the test. Kill
            // does not wait for the end, so WaitForExit must come before the next start on this
            // folder.
            first.Kill();
            first.WaitForExit();
        }
        // The kernel let the lock go with the killed process: the next start plays.
        var (again, _, againErr) = StartupTests.RunGame(null, "--headless", "--seconds", "2", "--data-dir", _dir);
        Assert.True(again == 0, againErr);
    }

    [Fact]
    public void The_lock_is_the_folders_until_its_holder_lets_it_go_and_a_host_on_a_held_folder_is_refused()
    {
        using (var held = FolderLock.TryTake(_dir, out var state))
        {
            Assert.Equal(FolderLockState.Taken, state);
            // The lock refuses a second taker in the same process too, with null and a state
            // instead of an exception.
            Assert.Null(FolderLock.TryTake(_dir, out state));
            Assert.Equal(FolderLockState.InUse, state);
            // Dispose is reached only if the constructor wrongly succeeds; it then lets the host
            // go before the assertion fails.
            var refused = Assert.Throws<IOException>(() => new HeadlessHost(_dir).Dispose());
            Assert.Equal(FolderLock.InUseMessage(_dir), refused.Message);
            // Another folder is another lock.
            var other = Path.Combine(_dir, "other");
            Directory.CreateDirectory(other);
            using var second = FolderLock.TryTake(other, out state);
            Assert.Equal(FolderLockState.Taken, state);
        }
        // The using block above has disposed the holder by now, so the same folder can be taken
        // again.
        using var again = FolderLock.TryTake(_dir, out var after);
        Assert.Equal(FolderLockState.Taken, after);
    }

    [SkippableFact]
    public void A_link_in_the_lock_files_place_is_set_aside_not_followed()
    {
        Skip.If(OperatingSystem.IsWindows(), "Needs symbolic links.");
        var target = Path.Combine(_dir, "elsewhere");
        File.WriteAllText(target, "someone else's");
        File.CreateSymbolicLink(Path.Combine(_dir, FolderLock.FileName), target);
        using var held = FolderLock.TryTake(_dir, out var state);
        Assert.Equal(FolderLockState.Taken, state);
        // The lock's name now holds a regular file, and the unchanged text below shows that
        // nothing was written through the link.
        Assert.Equal(FileKind.Regular, FileKinds.Of(Path.Combine(_dir, FolderLock.FileName)));
        Assert.Equal("someone else's", File.ReadAllText(target));
    }
}
