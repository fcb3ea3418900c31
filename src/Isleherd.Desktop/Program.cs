using System.CommandLine;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Game;
using Isleherd.Game.Scenes;

namespace Isleherd.Desktop;

public static class Program
{
    /// <summary>Exit code for an option the game cannot use.</summary>
    public const int BadOption = 2;
    /// <summary>Exit code when the data folder cannot be a folder.</summary>
    public const int BadDataFolder = 4;
    /// <summary>Exit code when another copy of the game is running on the same data folder.</summary>
    public const int AlreadyRunning = 5;
    /// <summary>How a newcomer starts the game without a window, from the source folder.</summary>
    public const string HeadlessHint = "Run without a window: ./run.sh --headless --seconds 10";

    public static int Main(string[] args)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saved games, preferences and the log (default: $ISLEHERD_DATA_DIR, else $XDG_DATA_HOME/isleherd)" };
        // No default value: help would print the one drawn for that call as if every run had it.
        var seed = new Option<int?>("--seed") { Description = "Seed of the random generator (a new one each run without it)" };
        var window = new Option<string?>("--window") { Description = "Window size, such as 1280x720" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen" };
        var frames = new Option<int?>("--frames") { Description = "Exit after this many frames" };
        var seconds = new Option<double?>("--seconds") { Description = "Exit after this many seconds of play" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame to this path" };
        var headless = new Option<bool>("--headless") { Description = "Run the game with no window" };
        // Developer options for measuring the renderer on a world of a chosen size.
        var showcaseCows = new Option<int?>("--showcase-cows") { Description = "Show the model showcase with this many cows instead of the game", Hidden = true };
        var showcaseIslands = new Option<int?>("--showcase-islands") { Description = "Islands around the showcase farm (with --showcase-cows)", Hidden = true };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the herdsman gather cows and lead them to grass by himself (keys and mouse still steer)" };
        var profileDraws = new Option<bool>("--profile-draws") { Description = "Time each group of draws (slower frames; figures in the log at exit)", Hidden = true };
        var gathered = new Option<bool>("--gathered") { Description = "With --cows: put every cow on the islands around the first, in view", Hidden = true };
        var bare = new Option<int?>("--bare-triangles") { Description = "Instead of the game, a bare Raylib loop drawing this many triangles (the render benchmark's baseline)", Hidden = true };
        var coarseBelow = new Option<float?>("--coarse-below") { Description = "Draw moving parts narrower than this many pixels as boxes (0: every part in full; default 6)", Hidden = true };
        var verbose = new Option<bool>("--verbose") { Description = "Show the game's info lines on the terminal too (the log file always has them)" };
        var debug = new Option<bool>("--debug") { Description = "Show the debug buttons (add gold, tank milk, carried milk)" };
        var cows = new Option<int?>("--cows") { Description = "Buy every island and spread this many cows over them instead of the authored ones", Hidden = true };
        var replay = new Option<string?>("--replay") { Description = "Play back a recording (replays/ in the data folder) or a bug report's zip, in the window or with --headless, and check that it reaches the recorded state" };
        var replaySpeed = new Option<int?>("--replay-speed") { Description = "With --replay in the window: recorded frames run per drawn frame", Hidden = true };
        var showMap = new Option<bool>("--show-map") { Description = "Open the overview (MAP) on the first frame of the game", Hidden = true };
        var showLevelUp = new Option<bool>("--show-level-up") { Description = "Show the level-up card for level 2 on the first frame of the game (marks it announced in that data folder)", Hidden = true };
        var herdsmanAt = new Option<string?>("--herdsman-at") { Description = "Stand the herdsman at X,Z (metres from the farm's centre tile) on the first frame of the game", Hidden = true };
        var frameTime = new Option<double?>("--frame-time") { Description = "Step the window's game by this many seconds a frame, not by the real frame time, so that a run repeats exactly", Hidden = true };

        var root = new RootCommand("Isleherd: lead your herd across the islands, milk the cows, sell the milk.")
        {
            verbose, dataDir, seed, window, fullscreen, frames, seconds, screenshot, headless, autoplay, showcaseCows, showcaseIslands, cows, profileDraws, gathered, bare, coarseBelow, debug, frameTime, replay, replaySpeed, showMap, showLevelUp, herdsmanAt,
        };
        root.SetAction(parsed =>
        {
            Terminal.Quiet(!parsed.GetValue(verbose));
            var options = new LaunchOptions
            {
                DataDir = parsed.GetValue(dataDir),
                Seed = parsed.GetValue(seed) ?? Environment.TickCount,
                Window = parsed.GetValue(window),
                Fullscreen = parsed.GetValue(fullscreen),
                Frames = parsed.GetValue(frames),
                Seconds = parsed.GetValue(seconds),
                Screenshot = parsed.GetValue(screenshot),
                ShowcaseCows = parsed.GetValue(showcaseCows),
                ShowcaseIslands = parsed.GetValue(showcaseIslands),
                Cows = parsed.GetValue(cows),
                Autoplay = parsed.GetValue(autoplay),
                ProfileDraws = parsed.GetValue(profileDraws),
                Gathered = parsed.GetValue(gathered),
                BareTriangles = parsed.GetValue(bare),
                CoarseBelowPixels = parsed.GetValue(coarseBelow),
                Debug = parsed.GetValue(debug),
                FrameTime = parsed.GetValue(frameTime),
                ShowMap = parsed.GetValue(showMap),
                ShowLevelUp = parsed.GetValue(showLevelUp),
                HerdsmanAt = parsed.GetValue(herdsmanAt),
                Replay = parsed.GetValue(replay),
                ReplaySpeed = parsed.GetValue(replaySpeed),
            };
            if (options.Problem() is { } problem)
            {
                Console.Error.WriteLine(problem);
                return BadOption;
            }
            if (options.BareTriangles != null) return BareLoop.Run(options);
            if (options.Replay != null) return Replays.ReplayRun.Run(options, parsed.GetValue(headless));
            return parsed.GetValue(headless) ? HeadlessRun.Run(options) : WindowRun.Run(options);
        });
        // No response files: an argument "@file" is a value like any other, never a file to read.
        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (OptionErrors.OneLine(parsed) is { } wrong)
        {
            Console.Error.WriteLine(wrong);
            return BadOption;
        }
        return parsed.Invoke();
    }
}

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    public string? DataDir { get; init; }
    public int Seed { get; init; }
    public string? Window { get; init; }
    public bool Fullscreen { get; init; }
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>Replaces the game scene by the showcase with this many cows (a developer's measuring world).</summary>
    public int? ShowcaseCows { get; init; }
    public int? ShowcaseIslands { get; init; }
    /// <summary>Replaces the authored cows by this many spread over the islands (for measuring).</summary>
    public int? Cows { get; init; }
    /// <summary>The herdsman plays by himself while no key, stick or mouse is used.</summary>
    public bool Autoplay { get; init; }
    /// <summary>The debug buttons are on the game's screen.</summary>
    public bool Debug { get; init; }

    /// <summary>What the scene catalog needs of these options.</summary>
    public SceneOptions Scenes => new() { ShowcaseCows = ShowcaseCows, ShowcaseIslands = ShowcaseIslands, Cows = Cows, Gathered = Gathered, Seed = Seed, Debug = Debug };

    /// <summary>Times each group of draws (the render benchmark's breakdown).</summary>
    public bool ProfileDraws { get; init; }
    /// <summary>With <see cref="Cows"/>: every cow on the islands around the first, in view of the start.</summary>
    public bool Gathered { get; init; }
    /// <summary>The renderer's level-of-detail threshold in pixels, when not its default (for measuring).</summary>
    public float? CoarseBelowPixels { get; init; }
    /// <summary>Runs a bare Raylib loop drawing this many triangles instead of the game.</summary>
    public int? BareTriangles { get; init; }
    /// <summary>
    /// The window steps the game by this many seconds a frame instead of the real frame time: what is on
    /// screen at a given frame is then the same on a busy machine as on an idle one.
    /// </summary>
    public double? FrameTime { get; init; }
    /// <summary>The window opens the overview (MAP) on the game's first frame.</summary>
    public bool ShowMap { get; init; }
    /// <summary>The window shows the level-up card for level 2 on the game's first frame.</summary>
    public bool ShowLevelUp { get; init; }
    /// <summary>The window stands the herdsman at this "X,Z" on the game's first frame (window tests and screenshots).</summary>
    public string? HerdsmanAt { get; init; }

    /// <summary>A recording or bug report to play back instead of a new session.</summary>
    public string? Replay { get; init; }
    /// <summary>With <see cref="Replay"/> in the window: recorded frames run per drawn frame.</summary>
    public int? ReplaySpeed { get; init; }

    /// <summary>What is wrong with the options, in one sentence; null when the game can start with them.</summary>
    public string? Problem()
    {
        if (Seconds is { } s && double.IsNaN(s)) return "--seconds needs a number of seconds, and NaN is not a number.";
        if (Seconds is { } inf && double.IsInfinity(inf)) return "--seconds needs a number of seconds that ends; leave it out to play on.";
        if (Frames is < 0 || Seconds is < 0) return "--frames and --seconds must not be negative.";
        if (CoarseBelowPixels is { } px && (px < 0 || !float.IsFinite(px))) return $"--coarse-below must be 0 or more, not {px}.";
        if (FrameTime is { } ft && !(ft > 0 && ft <= 1)) return $"--frame-time must be more than 0 and at most 1 second, not {ft}.";
        if (ReplaySpeed is < 1 or > 1000) return $"--replay-speed must be from 1 to 1000, not {ReplaySpeed}.";
        if (BareTriangles is < 1) return $"--bare-triangles must be 1 or more, not {BareTriangles}.";
        if (Cows is < 0) return $"--cows must be 0 or more, not {Cows}.";
        if (ShowcaseCows is < 0) return $"--showcase-cows must be 0 or more, not {ShowcaseCows}.";
        if (ShowcaseIslands is < 0) return $"--showcase-islands must be 0 or more, not {ShowcaseIslands}.";
        if (Window != null && WindowRun.ParseSize(Window, out var error) == null) return error;
        if (HerdsmanAt != null && FirstFrame.ParsePlace(HerdsmanAt) == null) return $"--herdsman-at takes X,Z in metres (such as 4,0.5), not '{HerdsmanAt}'.";
        return null;
    }
}

/// <summary>The game through the headless host: the same scenes and frame loop, no window.</summary>
public static class HeadlessRun
{
    public static int Run(LaunchOptions options)
    {
        if (options.Frames == null && options.Seconds == null)
        {
            Console.Error.WriteLine("--headless needs --frames N or --seconds S, so that the run ends.");
            return Program.BadOption;
        }
        if (options.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return Program.BadOption;
        }
        var folder = Path.GetFullPath(options.DataDir ?? DataFolder.Chosen);
        var errors = new ErrorCounter();
        var state = DataFolderCheck.Open(folder, out var fileLog);
        if (state == FolderState.Unusable) return Program.BadDataFolder;
        if (state == FolderState.InUse) return Program.AlreadyRunning;
        Log.AddSink(errors);
        string? summary = null;
        try
        {
            using var host = new HeadlessHost(folder, options.Seed, scenes: GameScenes.CreateCatalog(options.Scenes)) { WaitForSaves = false, Unseen = true };
            DataFolder.IsReadOnly = state == FolderState.ReadOnly;
            host.LoadScene(GameScenes.StartUp);
            var frames = options.Frames ?? (int)Math.Ceiling(options.Seconds!.Value / host.FrameTime - 1e-4);
            var pilot = options.Autoplay ? new Autopilot() : null;
            var career = pilot != null ? new CareerWatch(Terminal.Result) : null;
            using var signals = Closing.OnSignals(host.Loop);
            for (var i = 0; i < frames && host.Loop.QuitReason == null; i++)
            {
                // The autopilot steers and presses exactly as a player's stick and finger would, before each frame.
                if (pilot != null && host.Loop.ActiveScene is { } scene) pilot.Drive(scene);
                host.Step();
                if (career != null && host.Loop.ActiveScene is { } played) career.Observe(played);
            }
            Terminal.Result($"Headless run ended after {host.Time.FrameCount} frames ({host.Time.Time:0.##} s of game time) in scene '{host.Scene.Name}'");
            // The career's one line, last, so that tools can read it off the end of the output.
            if (career != null) summary = career.Summary(host.Scene, DataFolder.IsReadOnly ? null : folder);
            Closing.Finish(host.Loop, "its run ended");
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"The headless run failed: {e.Message}");
            return 1;
        }
        finally
        {
            // After the scene has shut down, so that it is the run's last line.
            if (summary != null) Terminal.Result(summary);
            if (fileLog != null) { Log.RemoveSink(fileLog); fileLog.Dispose(); }
            Log.RemoveSink(errors);
        }
        if (errors.Errors > 0)
        {
            Console.Error.WriteLine($"The headless run logged {errors.Errors} error(s); " + (fileLog != null ? $"see {fileLog.Path}." : "see the lines above."));
            return 1;
        }
        return 0;
    }

    private sealed class ErrorCounter : ILogSink
    {
        public int Errors;
        public void Write(LogLevel level, string message) { if (level == LogLevel.Error) Errors++; }
    }
}
