/*
 * Checks what happens around the start of the game: option checks, the data folder, the window's
 * settings file and the search for a sound output. Some tests call the responsible class directly,
 * which is quick and exact; others start the built game through RunGame and judge its exit code
 * and its two output streams. Tests that open a window are skipped where there is no display. Each
 * case works in a temporary folder that the constructor makes and Dispose removes.
 */
using System.Diagnostics;
using Isleherd.Engine;

namespace Isleherd.Desktop.Tests;

/// <summary>What a newcomer meets before the first frame: options, the data folder, the window's own settings.</summary>
public sealed class StartupTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleherd-startup-" + Guid.NewGuid().ToString("N"));

    public StartupTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The game is expected next to the test assembly, so it has to be built into the same output
    /// folder.
    /// </summary>
    internal static string GameDll => Path.Combine(AppContext.BaseDirectory, "isleherd.dll");

    /// <summary>Runs the built game as a child process; its exit code, standard output and error stream.</summary>
    internal static (int Code, string Out, string Err) RunGame(IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        // Needs dotnet on the PATH. ArgumentList passes each argument whole, so a folder name with
        // spaces needs no quoting.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits this process's environment. An entry with a null value removes that
        // variable, another value sets it, and a null dictionary changes nothing.
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are drained while the game runs. If they were read only after the wait, a
        // full pipe would block the child and the wait would run into its timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After 120 seconds the whole process tree is killed, so a hung game neither stalls the
        // test run nor lives on after it.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("The game did not exit."); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// A null expectation means the option is accepted. The width 99999999999 does not fit an int,
    /// yet it must be reported as too large and not as a malformed size. Zero is allowed for cows
    /// but not for the frame time.
    /// </summary>
    [Theory]
    [InlineData("--cows -3", "--cows must be 0 or more")]
    [InlineData("--showcase-cows -1", "--showcase-cows must be 0 or more")]
    [InlineData("--window 100000x100000", "too large for the screen")]
    [InlineData("--window 99999999999x720", "too large for the screen")]
    [InlineData("--window 12x7", "too small")]
    [InlineData("--window wide", "not a size such as 1280x720")]
    [InlineData("--window 1280x-720", "not a size such as 1280x720")]
    [InlineData("--frames -1", "must not be negative")]
    [InlineData("--frame-time 0", "--frame-time must be more than 0")]
    [InlineData("--frame-time 2", "at most 1 second")]
    [InlineData("--frame-time NaN", "--frame-time must be more than 0")]
    [InlineData("--frame-time 0.0166667", null)]
    [InlineData("--cows 0", null)]
    [InlineData("--window 1280x720", null)]
    public void Options_the_game_cannot_use_are_named_in_one_sentence(string args, string? expected)
    {
        // Each row must be exactly one option and one value with a single space between them.
        var parts = args.Split(' ');
        var value = parts[1];
        // An option without an arm of its own lands in Window, so a row for a new option needs a
        // new arm. The frame time is parsed with the invariant culture because a decimal comma
        // locale would misread 0.0166667.
        var options = parts[0] switch
        {
            "--cows" => new LaunchOptions { Cows = int.Parse(value) },
            "--showcase-cows" => new LaunchOptions { ShowcaseCows = int.Parse(value) },
            "--frames" => new LaunchOptions { Frames = int.Parse(value) },
            "--frame-time" => new LaunchOptions { FrameTime = double.Parse(value, System.Globalization.CultureInfo.InvariantCulture) },
            _ => new LaunchOptions { Window = value },
        };
        var problem = options.Problem();
        if (expected == null) Assert.Null(problem);
        else Assert.Contains(expected, problem);
    }

    [Theory]
    [InlineData("--headless --frames 5 --cows -3", "--cows must be 0 or more")]
    [InlineData("--headless --frames 5 --window 100000x100000", "too large for the screen")]
    public void A_bad_option_ends_the_game_with_one_line_and_code_2(string args, string expected)
    {
        // The data folder is added separately, outside the Split, because its path may contain
        // spaces.
        var (code, _, err) = RunGame(null, ["--data-dir", _dir, .. args.Split(' ')]);
        Assert.Equal(Program.BadOption, code);
        Assert.Contains(expected, err);
        // A stack trace or a usage text after the message would add lines and fail this.
        Assert.Single(err.Trim().Split('\n'));
    }

    // Help lists the player's options and no default it does not keep: the seed is drawn anew each run,
    // so the number help once showed for it ("[default: 20449276]") was that call's own.
    [Fact]
    public void Help_lists_the_players_options_and_no_seed_that_a_run_would_not_have()
    {
        var (code, help, _) = RunGame(null, "--help");
        // Two runs are compared because a default drawn at random would show up as a difference
        // between them.
        var (_, again, _) = RunGame(null, "--help");
        Assert.Equal(0, code);
        Assert.Equal(help, again);
        foreach (var option in new[] { "--data-dir", "--seed", "--window", "--headless", "--autoplay", "--debug", "--replay" }) Assert.Contains(option, help);
        // The option works, as the rows above show, but it is kept out of the players' help.
        Assert.DoesNotContain("--frame-time", help);
        // With a predicate, Assert.Single also returns the one match, which the next checks
        // examine.
        var line = Assert.Single(help.Split('\n'), l => l.TrimStart().StartsWith("--seed", StringComparison.Ordinal));
        Assert.DoesNotContain("[default:", line);
        Assert.Contains("a new one each run", line);
    }

    [Fact]
    public void Data_folders_that_cannot_be_folders_are_refused_and_a_writable_one_is_made()
    {
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "not a folder");
        var (state, message) = DataFolderCheck.Prepare(file);
        Assert.Equal(FolderState.Unusable, state);
        Assert.Contains("is a file, not a folder", message);

        (state, message) = DataFolderCheck.Prepare(Path.Combine(file, "below", "it"));
        Assert.Equal(FolderState.Unusable, state);
        // The message has to name the ancestor that is a file, not the deeper path that was asked
        // for.
        Assert.Contains($"{file} is a file", message);

        var fresh = Path.Combine(_dir, "new", "folder");
        // A usable folder comes back with no message, and missing parents are made along the way.
        Assert.Equal((FolderState.Ready, null), DataFolderCheck.Prepare(fresh));
        Assert.True(Directory.Exists(fresh));
        // Whatever Prepare does to find out that the folder is writable must leave nothing behind.
        Assert.Empty(Directory.EnumerateFileSystemEntries(fresh));
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_data_folder_under_a_file_gives_one_clear_line_and_a_non_zero_code(bool headless)
    {
        // Only the windowed case needs a display; the headless one runs without it.
        Skip.If(!headless && !WindowRun.HasDisplay(), "No DISPLAY: run under xvfb-run to test the window.");
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "not a folder");
        var args = headless ? new[] { "--headless", "--frames", "30" } : ["--frames", "30"];
        var (code, output, err) = RunGame(null, ["--data-dir", Path.Combine(file, "data"), .. args]);
        Assert.Equal(Program.BadDataFolder, code);
        Assert.Equal($"The data folder {Path.Combine(file, "data")} cannot be made: {file} is a file, not a folder. Name a folder with --data-dir DIR.", err.Trim());
        // The complaint belongs on the error stream alone, so standard output must stay empty.
        Assert.Equal("", output.Trim());
    }

    /// <summary>/proc/self is a folder that takes no files, even for root, so the test holds wherever it runs on Linux.</summary>
    [SkippableFact]
    public void A_read_only_data_folder_is_said_once_and_the_game_plays_without_saving()
    {
        Skip.If(!OperatingSystem.IsLinux(), "Needs /proc as a folder that refuses files.");
        // The direct call pins down the state first, so a failure below points at how the game
        // handles a read-only folder and not at its detection.
        Assert.Equal(FolderState.ReadOnly, DataFolderCheck.Prepare("/proc/self").State);
        var (code, output, err) = RunGame(null, "--headless", "--seconds", "20", "--autoplay", "--seed", "3", "--data-dir", "/proc/self");
        Assert.True(code == 0, output + err);
        var all = output + err;
        // Both streams are searched together: the notice may appear on either, but only once in
        // all.
        Assert.Single(all.Split('\n'), l => l.Contains("progress cannot be saved"));
        Assert.DoesNotContain("Error", all);
        Assert.DoesNotContain("could not save", all, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Window_settings_survive_a_round_trip_and_a_damaged_file_is_kept_aside()
    {
        var path = Path.Combine(_dir, WindowSettings.FileName);
        // No file exists yet, so this shows the defaults: 1280x720, not fullscreen.
        Assert.Equal((1280, 720, false), Read(WindowSettings.Load(path)));
        new WindowSettings { Width = 1600, Height = 900, Fullscreen = true }.Save(path);
        Assert.Equal((1600, 900, true), Read(WindowSettings.Load(path)));

        // Valid JSON with a width that is not accepted. The good height of 900 is dropped too,
        // since the result is 720: the size is taken as a pair.
        File.WriteAllText(path, "{\"width\": 50, \"height\": 900}");
        Assert.Equal((1280, 720, false), Read(WindowSettings.Load(path)));

        // Text that does not parse is moved away under a name with ".damaged-" in it, so the old
        // path is free and the content is still there to look at.
        File.WriteAllText(path, "{ not json");
        Assert.Equal((1280, 720, false), Read(WindowSettings.Load(path)));
        Assert.False(File.Exists(path));
        Assert.Single(Directory.GetFiles(_dir, WindowSettings.FileName + ".damaged-*"));
    }

    private static (int, int, bool) Read(WindowSettings s) => (s.Width, s.Height, s.Fullscreen);

    [SkippableFact]
    public void The_window_keeps_its_size_in_its_own_file_and_leaves_the_game_store_alone()
    {
        Skip.If(!WindowRun.HasDisplay(), "No DISPLAY: run under xvfb-run to test the window.");
        var prefs = Path.Combine(_dir, Preferences.FileName);
        var (code, output, err) = RunGame(null, "--data-dir", _dir, "--frames", "20", "--window", "1000x600", "--seed", "2");
        Assert.True(code == 0, output + err);
        var settings = WindowSettings.Load(Path.Combine(_dir, WindowSettings.FileName));
        // The size given on the command line is what gets remembered, not just used for that run.
        Assert.Equal((1000, 600, false), Read(settings));
        // The game flushes its own keys when it writes them; the window adds none and flushes nothing at exit.
        if (File.Exists(prefs)) Assert.DoesNotContain("Window", File.ReadAllText(prefs));
    }

    /// <summary>
    /// In ALSA device names a final p means playback and c means capture, so a microphone and a
    /// mixer control do not count as an output. A PulseAudio or PipeWire socket name in the run
    /// folder is enough, and so is a server address alone.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, false)]
    [InlineData(new[] { "snd/pcmC0D0p" }, null, true)]
    [InlineData(new[] { "snd/pcmC0D0c", "snd/controlC0" }, null, false)]
    [InlineData(new[] { "run/pulse/native" }, null, true)]
    [InlineData(new[] { "run/pipewire-0" }, null, true)]
    [InlineData(new string[0], "unix:/somewhere", true)]
    public void Sound_output_is_looked_for_without_opening_a_device(string[] files, string? pulseServer, bool expected)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "snd"));
        Directory.CreateDirectory(Path.Combine(_dir, "run"));
        foreach (var f in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_dir, f))!);
            File.WriteAllText(Path.Combine(_dir, f), "");
        }
        Assert.Equal(expected, AudioProbe.AnyOutput(Path.Combine(_dir, "snd"), Path.Combine(_dir, "run"), pulseServer));
    }

    [SkippableFact]
    public void A_machine_without_sound_gets_one_line_about_it_and_no_audio_errors()
    {
        Skip.If(!WindowRun.HasDisplay(), "No DISPLAY: run under xvfb-run to test the window.");
        // Without arguments the probe looks at the real machine, so this test runs only where no
        // output is found.
        Skip.If(AudioProbe.AnyOutput(), "This machine has a sound output.");
        var (code, output, err) = RunGame(null, "--data-dir", _dir, "--frames", "5", "--seed", "2");
        Assert.True(code == 0, output + err);
        var all = output + err;
        // Exactly one line may mention it, counted over both streams; the next two checks keep out
        // the sound libraries' own error text.
        Assert.Single(all.Split('\n'), l => l.Contains("Sound is off"));
        Assert.DoesNotContain("ALSA", all);
        Assert.DoesNotContain("AUDIO", all);
    }

    [SkippableFact]
    public void A_window_larger_than_the_screen_is_fitted_to_it_with_a_word_why()
    {
        Skip.If(!WindowRun.HasDisplay(), "No DISPLAY: run under xvfb-run to test the window.");
        var (code, output, err) = RunGame(null, "--data-dir", _dir, "--frames", "10", "--window", "9000x6000", "--seed", "2");
        Assert.True(code == 0, output + err);
        // Unlike 100000x100000, which ends the game with BadOption, this size is accepted, reduced
        // and reported, and the exit code stays 0.
        Assert.Contains("The window 9000x6000 is too large for the screen", output + err);
        var kept = WindowSettings.Load(Path.Combine(_dir, WindowSettings.FileName));
        // The fitted size is saved, not the requested one, so a later start does not ask for
        // 9000x6000 again.
        Assert.True(kept.Width < 9000 && kept.Height < 6000, $"{kept.Width}x{kept.Height} remembered");
    }
}
