/*
 * Runs the game as a child process and checks how it ends and what it prints. The signal test
 * starts it directly, waits until its log shows play has begun, sends the signal and then inspects
 * the exit code, the log and the saved files. The other tests go through StartupTests.RunGame and
 * compare exit code, output and error text. All of them point the game at the folder in _dir,
 * which Dispose removes afterwards.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Isleherd.Engine;
using Isleherd.Game.State;

namespace Isleherd.Desktop.Tests;

/// <summary>Signals end the game as the close button does; a command line the game cannot use gets one line and code 2.</summary>
public sealed class ClosingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name keeps one case's saves and
    /// log from reaching another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleherd-closing-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a run that never created the folder
        // does not fail here.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [SkippableTheory]
    [InlineData(15, "SIGTERM", true)]
    [InlineData(2, "SIGINT", true)]
    [InlineData(1, "SIGHUP", true)]
    [InlineData(15, "SIGTERM", false)]
    [InlineData(1, "SIGHUP", false)]
    public void A_signal_ends_the_game_as_the_close_button_does(int signal, string name, bool headless)
    {
        Skip.If(!OperatingSystem.IsLinux(), "Needs POSIX signals.");
        Skip.If(!headless && !WindowRun.HasDisplay(), "No DISPLAY: run under xvfb-run to test the window.");
        // A job started in the background of a shell without job control ignores SIGINT, and so does every
        // process it starts: the game rightly keeps ignoring it then, and there is nothing to test.
        Skip.If(IgnoredHere(signal), $"{name} is ignored by this test run's parent, so the game inherits that.");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The limits lie far beyond the test's waits, so that the signal ends the run: at 60
        // frames a second, 100000 s is 6,000,000 frames, and 100000 frames of 0.0166667 s are
        // about 1667 s of game time.
        string[] args = headless ? ["--headless", "--autoplay", "--seconds", "100000"] : ["--autoplay", "--frames", "100000", "--frame-time", "0.0166667", "--window", "640x360"];
        foreach (var a in (string[])[StartupTests.GameDll, "--verbose", "--data-dir", _dir, "--seed", "6", .. args]) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading starts before any waiting, because a full error pipe would block the game.
        var err = p.StandardError.ReadToEndAsync();
        var first = p.StandardOutput.ReadLineAsync();
        Assert.True(first.Wait(TimeSpan.FromSeconds(90)), "the game said nothing");
        // Only after the first line has arrived: a StreamReader refuses a second read while an
        // asynchronous one is pending.
        var rest = p.StandardOutput.ReadToEndAsync();
        // The game's own first frames: some play to save, then the signal.
        var log = Path.Combine(_dir, DataFolderCheck.LogFileName);
        // Running out of time does not fail here; the signal is sent anyway and the later
        // assertions decide.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !(File.Exists(log) && File.ReadAllText(log).Contains(headless ? "Loaded Count" : "First game frame drawn"))) Thread.Sleep(100);
        Thread.Sleep(500);
        // kill returns 0 when the signal was sent, so a game that has already ended and been
        // reaped fails here.
        Assert.Equal(0, kill(p.Id, signal));
        Assert.True(p.WaitForExit(60_000), "the game did not end on " + name);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result}");
        Assert.Contains($"Isleherd closed: {name}; progress saved", File.ReadAllText(log));
        if (!headless) Assert.True(File.Exists(Path.Combine(_dir, WindowSettings.FileName)), "window.json was not written");
        var check = SaveFolderCheck.Read(_dir);
        Assert.Empty(check.Unreadable);
        Assert.True(File.Exists(Path.Combine(_dir, Preferences.FileName)));
        // Result waits for both streams to close, so the whole output is searched.
        Assert.DoesNotContain("Unhandled", rest.Result + err.Result);
    }

    /// <summary>Whether this process ignores <paramref name="signal"/> (the SigIgn mask of /proc/self/status).</summary>
    private static bool IgnoredHere(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        // Signal n is bit n - 1 of the hexadecimal mask: SIGINT (2) is 0x2, SIGTERM (15) is
        // 0x4000. A missing line counts as not ignored.
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    [Fact]
    public void The_terminal_shows_the_results_and_the_games_info_lines_only_with_verbose()
    {
        var (code, quiet, _) = StartupTests.RunGame(null, "--headless", "--autoplay", "--seconds", "5", "--seed", "2", "--data-dir", _dir);
        Assert.Equal(0, code);
        Assert.DoesNotContain("Shepherd's Loaded Count", quiet);
        Assert.Contains("Headless run ended after 300 frames", quiet);
        Assert.Contains("career: 5 s of game time", quiet);
        Assert.Contains("Shepherd's Loaded Count", File.ReadAllText(Path.Combine(_dir, DataFolderCheck.LogFileName)));
        // Same folder as the first run, so the quiet run's log has to be read before this one
        // starts.
        var (again, verbose, _) = StartupTests.RunGame(null, "--headless", "--autoplay", "--seconds", "5", "--seed", "2", "--verbose", "--data-dir", _dir);
        Assert.Equal(0, again);
        Assert.Contains("Shepherd's Loaded Count", verbose);
        // Verbose must not print the result line a second time.
        Assert.Single(verbose.Split('\n'), l => l.StartsWith("Headless run ended", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("@/dev/zero", "'@/dev/zero'")]
    [InlineData("@/dev/urandom", "'@/dev/urandom'")]
    [InlineData("--seconds NaN", "NaN is not a number")]
    [InlineData("--seconds Infinity", "that ends")]
    [InlineData("--seed abc", "--seed needs a whole number, not 'abc'.")]
    [InlineData("--frames 1.5", "--frames needs a whole number, not '1.5'.")]
    [InlineData("--seconds ten", "--seconds needs a number, not 'ten'.")]
    [InlineData("--no-such-option", "--no-such-option")]
    [InlineData("--seed", "--seed needs a value: a whole number.")]
    [InlineData("--screenshot", "--screenshot needs a value.")]
    [InlineData("--seed 1 --seed 2", "--seed is given 2 times ('1', '2'); give it once.")]
    [InlineData("--window 1280x720 --window 640x480", "--window is given 2 times ('1280x720', '640x480'); give it once.")]
    public void A_command_line_the_game_cannot_use_gets_one_line_and_code_2_naming_no_internal_type(string args, string expected)
    {
        var watch = Stopwatch.StartNew();
        // Splitting at spaces turns "--seed 1 --seed 2" into four arguments, so no case can hold a
        // value with a space in it.
        var (code, output, err) = StartupTests.RunGame(null, ["--headless", "--data-dir", _dir, .. args.Split(' ')]);
        Assert.Equal(Program.BadOption, code);
        // Empty error text still splits into one empty string; the Contains check below is what
        // rejects it.
        var line = Assert.Single(err.Trim().Split('\n'));
        Assert.Contains(expected, line);
        Assert.DoesNotContain("System.", line);
        Assert.DoesNotContain("Int32", line);
        Assert.DoesNotContain("Double", line);
        Assert.Equal("", output.Trim());
        // The two devices never reach an end, so reading one as a file of arguments would show up
        // as a long run.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "a device was read as a response file");
    }
}
