/*
 * Measures what it costs to record, store and replay a session, with each step working on the file
 * recorded first. RunFromCommandLine records once, reads the file back and throws unless it holds
 * real play, so the later figures rest on a checked session. FramesOnly and WriteFrames then pass
 * the parsed frames through fresh ReplayWriters, one for size and one for time. After that
 * PlainRun and a ReplayPlayer take turns, timed by the same stopwatch. All output goes below one
 * uniquely named temp folder, which the finally block removes even when a check throws.
 */
using System.Diagnostics;
using Isleherd.Desktop;
using Isleherd.Desktop.Replays;
using Isleherd.Engine;
using Isleherd.Engine.Replays;
using Isleherd.Game;
using Isleherd.Game.Scenes;

namespace Isleherd.Bench;

/// <summary>
/// "replays [seconds] [seed] [runs]": records an autopilot session as the window records it (frame times
/// spread by up to 2 ms around 1/60 s, as a window's are), then reports the recording's size per hour of
/// play, what writing a frame costs, what a minute's digest costs, and how fast it plays back headless
/// beside a headless autopilot run of as many frames, the two alternated.
/// </summary>
public static class ReplayBench
{
    public static int RunFromCommandLine(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 3600;
        var seed = args.Length > 1 ? int.Parse(args[1]) : 7;
        // Must be at least 1, since the medians below need a value.
        var runs = args.Length > 2 ? int.Parse(args[2]) : 3;
        Log.FindSink<ConsoleSink>()!.Minimum = LogLevel.Warning;
        var root = Path.Combine(Path.GetTempPath(), "isleherd-replay-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // /proc/loadavg exists on Linux only; elsewhere the read throws before anything is
            // recorded.
            Console.WriteLine($"load before: {File.ReadAllText("/proc/loadavg").Trim()}");
            var watch = Stopwatch.StartNew();
            var path = HeadlessSession.Record(Path.Combine(root, "recorded"), seed, seconds, jitter: 0.002);
            var recordWall = watch.Elapsed.TotalSeconds;
            var bytes = File.ReadAllBytes(path);
            var replay = Replay.Read(bytes);
            var frames = replay.Frames.Count;
            // A frame counts for at most 0.1 s, so one of 0.25 s adds 0.1. The sum sets how many
            // digests are expected: 150 s of game time makes 2 whole minutes.
            var gameSeconds = replay.Frames.Sum(f => (double)Math.Min(f.Input.DeltaTime, 0.1f));

            // What it names must be happening: a whole session of play, digests every minute, the autopilot earning.
            var minutes = (int)(gameSeconds / 60);
            // With the default 3600 s this asks for at least 215 999 frames; the one frame of
            // slack allows for the uneven frame times.
            if (frames < seconds * 60 - 1 || replay.Digests.Count != minutes || replay.IsCut)
                throw new InvalidOperationException($"{frames} frames, {replay.Digests.Count} digests for {minutes} minutes, cut {replay.IsCut}");
            // Reads the last digest, so the session must reach one full minute of game time.
            var last = replay.Digests[^1].State.Entries;
            var islands = last.Count(e => e.Field == "bought" && e.Value == "yes");
            var milked = last.Count(e => e.Field == "milkings" && e.Value != "0");
            if (islands < 2 || milked == 0) throw new InvalidOperationException($"the autopilot did not play: {islands} islands, {milked} cows milked");
            Console.WriteLine($"recorded {seconds:0} s ({frames} frames, {minutes} digests, {islands} islands owned, {milked} cows milked) in {recordWall:0.0} s");

            // An empty recording is subtracted to leave the frames' bytes alone, without what the
            // writer puts out for the header.
            var frameBytes = FramesOnly(replay.Frames) - FramesOnly([]);
            Console.WriteLine($"size: {bytes.Length / 1024.0:0.0} KiB in all, {bytes.Length * 3600.0 / seconds / 1024:0.0} KiB per hour of play; "
                + $"frames {frameBytes / (double)frames:0.00} B each ({frameBytes * 3600.0 / seconds / 1024:0.0} KiB/h), "
                + $"the start's files and the digests the rest ({(bytes.Length - frameBytes) / 1024.0:0.0} KiB)");

            var writes = new List<double>();
            for (var r = 0; r < 5; r++) writes.Add(WriteFrames(replay.Frames, Path.Combine(root, $"write-{r}.replay")) * 1e9 / frames);
            Console.WriteLine($"writing a frame: median {Median(writes):0} ns over 5 runs of {frames} frames to a file ({string.Join(", ", writes.Select(w => w.ToString("0")))})");

            var plain = new List<double>();
            var played = new List<double>();
            double digestMs = 0;
            for (var r = 0; r < runs; r++)
            {
                watch.Restart();
                digestMs = PlainRun(Path.Combine(root, $"plain-{r}"), seed, frames);
                plain.Add(watch.Elapsed.TotalSeconds);

                // Opened before the stopwatch restarts, so reading the file is not part of the
                // playback time.
                using var player = ReplayPlayer.Open(path);
                watch.Restart();
                ReplayRun.Headless(player, player.Options(new LaunchOptions { Replay = path }));
                played.Add(watch.Elapsed.TotalSeconds);
                // A playback that strays from the recording, or skips a digest, would make the
                // ratio meaningless, so it ends the bench.
                if (player.Difference != null || player.DigestsMatched != minutes) throw new InvalidOperationException(player.Summary());
            }
            Console.WriteLine($"headless autopilot run of {frames} frames: median {Median(plain):0.00} s ({string.Join(", ", plain.Select(p => p.ToString("0.00")))})");
            Console.WriteLine($"headless replay of them, every digest compared: median {Median(played):0.00} s ({string.Join(", ", played.Select(p => p.ToString("0.00")))}); "
                + $"ratio {Median(played) / Median(plain):0.00}");
            // A digest of 1.8 ms, for example, is 1 800 000 ns over 3600 frames, or 500 ns a
            // frame.
            Console.WriteLine($"a minute's digest: {digestMs:0.00} ms (median of 20 at the run's end), {digestMs * 1e6 / 3600:0} ns a frame spread over a minute's 3600");
            Console.WriteLine($"load after: {File.ReadAllText("/proc/loadavg").Trim()}");
            return 0;
        }
        finally
        {
            // A failed delete is ignored, so it can't replace an exception already on its way out.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static long FramesOnly(IReadOnlyList<RecordedFrame> frames)
    {
        var ms = new MemoryStream();
        using var w = new ReplayWriter(ms, new ReplayHeader(), []);
        foreach (var f in frames) w.Frame(f);
        w.Flush();
        return ms.Length;
    }

    private static double WriteFrames(IReadOnlyList<RecordedFrame> frames, string path)
    {
        using var w = new ReplayWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1 << 16), new ReplayHeader(), []);
        // Started after the writer is built, so opening the file is left out, while the final
        // flush is counted.
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames.Count; i++) w.Frame(frames[i]);
        w.Flush();
        return watch.Elapsed.TotalSeconds;
    }

    // The headless autopilot as --headless --autoplay runs it; returns what a digest of its last state costs, in ms.
    private static double PlainRun(string dir, int seed, int frames)
    {
        using var host = new HeadlessHost(dir, seed, scenes: GameScenes.CreateCatalog(new SceneOptions { Seed = seed }));
        host.LoadScene(GameScenes.StartUp);
        var pilot = new Autopilot();
        for (var i = 0; i < frames; i++)
        {
            if (host.Loop.ActiveScene is { } scene) pilot.Drive(scene);
            host.Step();
        }
        var times = new List<double>();
        for (var i = 0; i < 20; i++)
        {
            var w = Stopwatch.StartNew();
            GameDigest.Take(host.Loop, dir);
            times.Add(w.Elapsed.TotalMilliseconds);
        }
        return Median(times);
    }

    private static double Median(List<double> xs)
    {
        // Sorts a copy, leaving the caller's list in run order for printing. The list must not be
        // empty; an even count averages the middle two, so 1, 2, 4, 9 gives 3.
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
