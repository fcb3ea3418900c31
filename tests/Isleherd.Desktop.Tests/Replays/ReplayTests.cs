/*
 * Plays recorded game sessions back and checks that the replay reaches the same state as the
 * recording. A session is recorded through HeadlessSession.Record or by the built game itself,
 * then opened with ReplayPlayer and run without a window by Play, or by a separate game process
 * where exit codes and terminal text matter. The player compares a digest of the state at each
 * game minute, so a session's length decides how many digests a test can expect. RecordedSession
 * makes one long recording that several tests share and must leave unchanged; the others work in a
 * folder of their own.
 */
using Isleherd.Desktop.Replays;
using Isleherd.Engine;
using Isleherd.Engine.Replays;
using Isleherd.Game.State;

namespace Isleherd.Desktop.Tests.Replays;

/// <summary>A five-minute autopilot session, recorded once the way the window records, for the tests that play it back.</summary>
public sealed class RecordedSession : IDisposable
{
    /// <summary>
    /// System.IO.Path is written out in full because the field Path below hides the class of that
    /// name inside this type.
    /// </summary>
    public readonly string Root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "isleherd-session-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The tests share this one file, so a test that needs a damaged or shortened recording reads
    /// the bytes and writes them to its own folder.
    /// </summary>
    public readonly string Path;

    /// <summary>
    /// xUnit builds the fixture once for the class, so the long session is played through a single
    /// time. Its 302 seconds hold five whole minutes and a two-second rest, which is why the tests
    /// expect exactly 5 digests.
    /// </summary>
    public RecordedSession()
    {
        // Frame times spread as a busy window's do; a little past five minutes, so that the fifth ends inside it.
        Path = HeadlessSession.Record(System.IO.Path.Combine(Root, "play"), seed: 7, seconds: 302, jitter: 0.004);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>Sessions recorded as the window records them, played back headless and compared minute by minute.</summary>
public sealed class ReplayTests(RecordedSession session) : IClassFixture<RecordedSession>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// folder. Nothing creates it here; a test or the recorder does so when it needs it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "isleherd-replays-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never created the folder ends here with DirectoryNotFoundException, which is
        // an IOException and so is swallowed too.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds the path without creating the folder.
    /// </summary>
    private string Folder(string name) => Path.Combine(_root, name);

    /// <summary>
    /// The run's options come from the player, which builds them from the recording and the launch
    /// options given. Exit code 0 does not mean the states were alike: a replay that differs also
    /// returns 0, so callers must look at Difference or DigestsMatched as well. The player is
    /// handed back open and the caller disposes it.
    /// </summary>
    private static (ReplayPlayer Player, int Code) Play(string path, Action<FrameLoop>? everyFrame = null)
    {
        var player = ReplayPlayer.Open(path);
        var code = ReplayRun.Headless(player, player.Options(new LaunchOptions { Replay = path }), everyFrame);
        return (player, code);
    }

    [Fact]
    public void A_five_minute_autopilot_session_replays_headless_with_every_minute_alike()
    {
        var (player, code) = Play(session.Path);
        using var _ = player;
        Assert.Equal(0, code);
        Assert.Null(player.Difference);
        Assert.False(player.Replay.IsCut);
        Assert.Equal(5, player.Replay.Digests.Count);
        Assert.Equal(5, player.DigestsMatched);
        // Rules out a replay that matched its digests but stopped before the recording's end.
        Assert.Equal(player.Replay.Frames.Count, player.FramesPlayed);
        // The autopilot did play: cows were milked and an island bought in those five minutes.
        var last = player.Replay.Digests[^1].State.Entries;
        Assert.Contains(last, e => e.Field == "milkings" && e.Value != "0");
        Assert.Contains(last, e => e.Object == "island 2" && e.Field == "bought" && e.Value == "yes");
    }

    [Fact]
    public void A_session_whose_settings_were_saved_during_play_replays_headless_with_its_minute_alike()
    {
        // Half a minute in, the player changes a setting and the window writes window.json, as the
        // Settings page does; a headless replay has no window to write it, and plays the same game.
        var path = HeadlessSession.Record(Folder("settings"), seed: 7, seconds: 62, everyFrame: loop =>
        {
            // Frame 30 * 60 = 1800 is half a minute in at 60 frames a second, before the first
            // digest. Play below gets no such hook, so if saving the settings had any effect on
            // the game, the digest at minute one would differ.
            if (loop.Time.FrameCount == 30 * 60) new WindowSettings { InterfaceScale = 150 }.Save(WindowSettings.DefaultPath);
        });
        var (player, code) = Play(path);
        using var _ = player;
        Assert.True(player.Difference == null, player.Summary());
        Assert.Equal(0, code);
        Assert.Equal(1, player.DigestsMatched);
    }

    [Fact]
    public void A_draw_from_an_unseeded_generator_is_caught_at_the_first_minute_it_changes_and_named()
    {
        // Planted in the recording and the replay alike: 70 s in, some gold from a generator no seed controls.
        void Plant(FrameLoop loop)
        {
            // Frame 70 * 60 = 4200 falls between the digests of minutes one and two. The amount
            // lies from 0.25 up to 1.25, and the recording and the replay each draw their own, so
            // the gold differs from here on.
            if (loop.Time.FrameCount == 70 * 60) SaveAndLoadManager.Gold += 0.25 + new Random().NextDouble();
        }
        var path = HeadlessSession.Record(Folder("planted"), seed: 7, seconds: 182, everyFrame: Plant);
        var (player, code) = Play(path, Plant);
        using var _ = player;
        // A difference is reported through the player and not through the exit code.
        Assert.Equal(0, code);
        Assert.Equal(1, player.DigestsMatched);
        // Digests[1] is the second minute's. The first, taken before the gold was planted, still
        // matches, hence the single match above.
        Assert.StartsWith($"frame {player.Replay.Digests[1].Frame} (game minute 2): counter {PreferenceKeys.Gold} value: recorded ", player.Difference);
        Assert.Contains("replayed", player.Difference);
        // The recording runs on to 182 seconds, but playing stops at the digest that differed.
        Assert.Equal(player.Replay.Digests[1].Frame, player.FramesPlayed);
    }

    [Fact]
    public void A_recording_cut_at_a_random_byte_replays_up_to_its_last_whole_frame()
    {
        var bytes = File.ReadAllBytes(session.Path);
        var full = Replay.Read(bytes);
        // The fixed seed draws the same three cuts again for a recording of the same length, so a
        // failure can be repeated.
        var rnd = new Random(2027);
        Directory.CreateDirectory(_root);
        // The game files and header come first: cut past them, somewhere in the frames.
        var framesStart = bytes.Length - (int)(bytes.Length * 0.9);
        for (var n = 0; n < 3; n++)
        {
            // The upper bound is exclusive, so at least one byte is lost. For a recording of
            // 1,000,000 bytes the cut falls between 100,000 and 999,999.
            var cut = rnd.Next(framesStart, bytes.Length);
            var path = Path.Combine(_root, $"cut-{cut}.replay");
            File.WriteAllBytes(path, bytes[..cut]);
            var (player, code) = Play(path);
            using var _ = player;
            Assert.Equal(0, code);
            Assert.True(player.Replay.IsCut);
            Assert.True(player.Replay.Frames.Count > 0);
            // The frames read from the cut file must be the first ones of the whole recording,
            // with no half-read frame at the end.
            Assert.Equal(full.Frames.Take(player.Replay.Frames.Count), player.Replay.Frames);
            Assert.Equal(player.Replay.Frames.Count, player.FramesPlayed);
            // Only digests the cut replay reached can match: if they stood at frames 3600 and 7200
            // and 5000 frames were left, one is expected. A cut within the first minute expects
            // none.
            Assert.Equal(full.Digests.Count(d => d.Frame <= player.FramesPlayed), player.DigestsMatched);
            Assert.Contains("cut short", player.Summary());
        }
    }

    /// <summary>
    /// The first value picks how the test below spoils the file, the second is a piece of the error
    /// line it must get.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "text", "not an Isleherd recording" },
        { "zip", "no recording in it" },
        { "flipped", "damaged" },
        { "missing", "no recording at" },
        { "folder", "is a folder" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_gets_one_line_and_exit_code_2(string kind, string why)
    {
        Directory.CreateDirectory(_root);
        var path = Path.Combine(_root, kind + ".replay");
        // "missing" has no case on purpose of the test: the path is left without a file.
        switch (kind)
        {
            case "text": File.WriteAllText(path, "a shopping list\n"); break;
            case "zip":
                // The writer is closed before the archive, which writes its table of contents when
                // disposed. The result is a sound zip with a log in it but no recording.
                using (var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create))
                    using (var w = new StreamWriter(zip.CreateEntry("isleherd.log").Open())) w.Write("log");
                break;
            case "flipped":
                var bytes = File.ReadAllBytes(session.Path);
                // XOR with a non-zero value changes the byte whatever it held. The length stays
                // the same, so this is told apart from a recording cut short, which still replays.
                bytes[^1] ^= 0x5A;
                File.WriteAllBytes(path, bytes);
                break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        var (code, output, err) = StartupTests.RunGame(null, "--replay", path, "--headless");
        Assert.True(code == Program.BadOption, $"exit {code}: {output}{err}");
        // Single fails on no line as well as on two, so the player gets one message and nothing
        // else on the error stream.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(why, line);
        // Lines of a .NET stack trace begin this way; an exception that reached the terminal would
        // show here.
        Assert.DoesNotContain("   at ", err);
    }

    [SkippableFact]
    public void The_same_recording_replays_in_the_window_with_the_same_digests()
    {
        Skip.If(!WindowRun.HasDisplay(), "No DISPLAY: run under xvfb-run to test the window.");
        var (code, output, err) = StartupTests.RunGame(null, "--replay", session.Path, "--replay-speed", "60");
        Assert.True(code == 0, $"exit {code}: {output}{err}");
        // The frame count is read from the recording, as the spread of frame times decides how
        // many frames the session took.
        Assert.Contains($"The replay matches the recording: {Replay.Read(File.ReadAllBytes(session.Path)).Frames.Count} frames, 5 of 5 minute digests alike", output);
    }

    [SkippableFact]
    public void A_window_session_is_recorded_in_the_data_folder_and_replays_headless()
    {
        Skip.If(!WindowRun.HasDisplay(), "No DISPLAY: run under xvfb-run to test the window.");
        var dir = Folder("window");
        // 240 frames of 0.0166667 s are about 4 seconds, well short of the first minute's digest.
        // That is what the verdict further down has to say.
        var (code, output, err) = StartupTests.RunGame(null, "--data-dir", dir, "--autoplay", "--frames", "240", "--frame-time", "0.0166667", "--seed", "3", "--window", "1280x720");
        Assert.True(code == 0, $"exit {code}: {output}{err}");
        var recording = Assert.Single(Directory.GetFiles(Path.Combine(dir, "replays"), "session-*.replay"));
        var (replayCode, replayed, replayErr) = StartupTests.RunGame(null, "--replay", recording, "--headless");
        Assert.True(replayCode == 0, $"exit {replayCode}: {replayed}{replayErr}");
        Assert.Contains("The replay played the recording through: 240 frames, shorter than a game minute, so no state was compared", replayed);
        // With no digest compared, the replay must not claim a match.
        Assert.DoesNotContain("matches", replayed);
        // With the info lines on the terminal too, the verdict still shows once.
        var (_, verbose, _) = StartupTests.RunGame(null, "--replay", recording, "--headless", "--verbose");
        Assert.Single(verbose.Split('\n'), l => l.Contains("The replay played the recording through", StringComparison.Ordinal));
    }

    [Fact]
    public void The_committed_window_session_replays_with_its_digests_alike()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Replays", "window-session.replay");
        var (player, code) = Play(path);
        using var _ = player;
        Assert.Equal(0, code);
        Assert.True(player.Difference == null,
            $"{player.Summary()}. A change to play makes the committed recording differ: if it was meant, record it again with bench/record-replay.sh and commit it with the change.");
        // Without this, a recording with no digests would pass the next check with 0 equal to 0.
        Assert.True(player.Replay.Digests.Count >= 2);
        Assert.Equal(player.Replay.Digests.Count, player.DigestsMatched);
        Assert.Equal("1280x720", player.Replay.Header.Option("window"));
    }

    [Fact]
    public void A_bug_report_holds_the_session_so_far_its_start_files_log_settings_and_screenshot_and_replays_as_it_is()
    {
        var dir = Folder("reported");
        // A farm played before, so that the session starts from saved files.
        HeadlessSession.Record(dir, seed: 3, seconds: 40);
        File.WriteAllText(Path.Combine(dir, "isleherd.log"), "a line of the log\n");
        File.WriteAllText(Path.Combine(dir, "window.json"), "{\"version\":1}");
        // Read between the two sessions, so this is the state on disk that the second one starts
        // from, the ".previous" copies included.
        var start = GameFiles.Read(dir, withCopies: true);
        Assert.Contains("Datas/cowData_1.save.previous", start.Select(f => f.Name));
        string? report = null;
        long frames = 0;
        // The report is written from inside the callback, while the recorder is still at work. The
        // frame count is taken at the same moment, so the replay can be held to exactly that many
        // frames.
        HeadlessSession.Record(dir, seed: 4, seconds: 75, beforeClosing: r =>
        {
            frames = r.Frames;
            report = BugReport.Write(r, [0x89, (byte)'P', (byte)'N', (byte)'G'], dir, new DateTime(2027, 1, 2, 3, 0, 0, DateTimeKind.Utc), out var why);
            Assert.True(report != null, why);
        });

        Assert.Equal(Path.Combine(dir, "isleherd-bug-report-20270102-030000.zip"), report);
        using (var zip = System.IO.Compression.ZipFile.OpenRead(report!))
        {
            var names = zip.Entries.Select(e => e.FullName).ToList();
            Assert.Single(names, n => n.StartsWith("session-") && n.EndsWith(".replay"));
            // Comparing the two sequences checks their order too: the zip lists the start files in
            // the order GameFiles.Read gave them.
            Assert.Equal(start.Select(f => "start/" + f.Name), names.Where(n => n.StartsWith("start/")));
            Assert.Contains("Datas/cowData_1.save", start.Select(f => f.Name));
            Assert.Contains("isleherd.log", names);
            Assert.Contains("window.json", names);
            Assert.Contains("screenshot.png", names);
            AssertReadmeNamesWhatIsHeld(zip);
        }
        // The zip goes to the player unopened; it finds the recording and the start files inside
        // by itself.
        var (player, code) = Play(report!);
        using var _ = player;
        Assert.Equal(0, code);
        Assert.Null(player.Difference);
        Assert.Equal(frames, player.FramesPlayed);
        Assert.Equal(1, player.DigestsMatched);
        // Seed 4 belongs to the second session; 3 would mean the report held the earlier one.
        Assert.Equal(4, player.Replay.Header.Seed);
    }

    // A session that starts on a damaged preference file plays from its last good copy; the recording carries
    // the copy among its start files, so the replay falls back to the same values and plays alike.
    [Fact]
    public void A_session_begun_on_a_damaged_preference_file_replays_from_the_same_last_good_copy()
    {
        var dir = Folder("damaged-start");
        HeadlessSession.Record(dir, seed: 3, seconds: 40);
        var preferences = Path.Combine(dir, Preferences.FileName);
        var bytes = File.ReadAllBytes(preferences);
        // Half of the file is no longer whole JSON, so the next session has to turn to the copy
        // that the first one left.
        File.WriteAllBytes(preferences, bytes[..(bytes.Length / 2)]);
        var log = new CaptureSink();
        Log.AddSink(log);
        string path;
        try { path = HeadlessSession.Record(dir, seed: 4, seconds: 65); }
        finally { Log.RemoveSink(log); }
        // Proves the fallback took place; otherwise the replay could match without having tested
        // it.
        Assert.Contains(log.Lines, l => l.Message.Contains("went on from its last good copy", StringComparison.Ordinal));

        var (player, code) = Play(path);
        using var _ = player;
        Assert.Equal(0, code);
        Assert.Null(player.Difference);
        Assert.Equal(1, player.DigestsMatched);
    }

    [Fact]
    public void A_bug_report_from_a_new_farms_first_session_names_only_what_it_holds()
    {
        var dir = Folder("new-farm-report");
        string? report = null;
        HeadlessSession.Record(dir, seed: 5, seconds: 10, beforeClosing: r =>
        {
            Assert.Empty(r.StartFiles);
            // No picture is passed, so the report must do without screenshot.png.
            report = BugReport.Write(r, null, dir, new DateTime(2027, 1, 2, 3, 0, 0, DateTimeKind.Utc), out var why);
            Assert.True(report != null, why);
        });
        using var zip = System.IO.Compression.ZipFile.OpenRead(report!);
        // The "is ... or ..." pattern covers both file names. The log is not ruled out here; the
        // README check accepts it present or absent, as long as the text agrees.
        Assert.DoesNotContain(zip.Entries, e => e.FullName.StartsWith("start/") || e.FullName is "window.json" or "screenshot.png");
        AssertReadmeNamesWhatIsHeld(zip);
    }

    /// <summary>The report's README.txt names the start files, the settings, the log and the screenshot only when the zip holds them.</summary>
    private static void AssertReadmeNamesWhatIsHeld(System.IO.Compression.ZipArchive zip)
    {
        using var reader = new StreamReader(zip.GetEntry("README.txt")!.Open());
        var readme = reader.ReadToEnd();
        var names = zip.Entries.Select(e => e.FullName).ToList();
        // Each phrase is checked both ways: it must be in the README when its file is in the zip
        // and absent when it is not. Without window.json, for example, a README that mentions the
        // settings fails.
        foreach (var (said, held) in new (string, bool)[]
        {
            ("start/: the game files it started from", names.Any(n => n.StartsWith("start/"))),
            ("the settings (window.json)", names.Contains("window.json")),
            ("the log", names.Contains("isleherd.log")),
            ("a screenshot", names.Contains("screenshot.png")),
        })
            Assert.True(readme.Contains(said) == held, $"README.txt {(held ? "leaves out" : "names")} '{said}', which the zip {(held ? "holds" : "does not hold")}:\n{readme}");
    }

    [SkippableFact]
    public void F9_in_the_window_writes_a_bug_report_that_replays()
    {
        Skip.If(!WindowRun.HasDisplay(), "No DISPLAY: run under xvfb-run to test the window.");
        Skip.If(!File.Exists("/usr/bin/xdotool"), "No xdotool to press F9 with.");
        var dir = Folder("f9");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "isleherd.dll"), "--data-dir", dir, "--autoplay", "--seed", "2", "--window", "1280x720", "--frames", "1000000" })
            psi.ArgumentList.Add(a);
        using var game = System.Diagnostics.Process.Start(psi)!;
        // Both streams are read while the game runs. A pipe nobody empties would fill up and block
        // the game.
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        string[] reports = [];
        try
        {
            // Press F9 on the game's window until a report is there (the window takes a while to open on a busy machine).
            for (var tries = 0; tries < 120 && reports.Length == 0 && !game.HasExited; tries++)
            {
                Thread.Sleep(1000);
                // %1 is the first window the search found. If the window is not open yet, the
                // press goes nowhere and the next round tries again.
                using var key = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("xdotool", ["search", "--name", "^Isleherd$", "key", "--window", "%1", "F9"]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
                key.WaitForExit();
                // The game creates its data folder itself, so it may not be there in the first
                // rounds.
                reports = Directory.Exists(dir) ? Directory.GetFiles(dir, BugReport.Prefix + "*.zip") : [];
            }
        }
        finally
        {
            // The frame limit is far too high for the game to end by itself, so it is stopped with
            // its child processes. Once it is gone both streams end, and reading their Result
            // below no longer waits.
            if (!game.HasExited) game.Kill(true);
            game.WaitForExit();
        }
        var report = Assert.Single(reports);
        Assert.Contains($"Bug report written to {report}", File.ReadAllText(Path.Combine(dir, "isleherd.log")) + output.Result + errors.Result);
        using (var zip = System.IO.Compression.ZipFile.OpenRead(report))
            Assert.Contains(zip.Entries, e => e.FullName == "screenshot.png" && e.Length > 10_000);
        var (code, replayed, err) = StartupTests.RunGame(null, "--replay", report, "--headless");
        Assert.True(code == 0, $"exit {code}: {replayed}{err}");
        // How long the game ran before F9 took effect is not fixed, so the recording may or may
        // not reach its first digest; either verdict will do.
        Assert.Matches("The replay (matches the recording|played the recording through)", replayed);
    }
}
