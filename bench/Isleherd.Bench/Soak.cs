using System.Diagnostics;
using System.Globalization;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Game;
using Isleherd.Game.Scenes;

namespace Isleherd.Bench;

/// <summary>
/// "soak [seconds] [seed] [trace]": the game scene played by the autopilot (walking and pressing buttons), its
/// invariants checked after every frame; with "trace", one line a game minute says where the herdsman is and
/// what he is at.
/// </summary>
public static class Soak
{
    public static int RunFromCommandLine(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 3600;
        var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        var trace = args.Length > 2 && args[2] == "trace";
        var folder = Path.Combine(Path.GetTempPath(), "isleherd-soak-" + Guid.NewGuid().ToString("N"));
        var console = Log.FindSink<ConsoleSink>();
        if (console != null) console.Minimum = LogLevel.Error;
        using var host = new HeadlessHost(folder, seed, scenes: GameScenes.CreateCatalog());
        // Made first, so that an error while the scene is built counts too.
        using var check = new GameInvariants(host.Loop);
        // As the executable starts: the start-up scene, which loads the game.
        host.LoadScene(GameScenes.StartUp);
        var pilot = new Autopilot();
        var frames = (int)Math.Ceiling(seconds / host.FrameTime - 1e-4);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            // Stick and finger, as the executable's headless run drives him: without presses he bought no step and hired nobody.
            if (host.Loop.ActiveScene is { } playing) pilot.Drive(playing);
            host.Step();
            check.Check();
            if (trace && i % 3600 == 3599) Trace(host.Scene, pilot, host);
        }
        var scene = host.Scene;
        watch.Stop();
        // What the run did, so that a clean soak can be told from an idle one.
        var cows = scene.FindObjectsOfType<ZelkGames.CowController>(includeInactive: true);
        var played = string.Create(CultureInfo.InvariantCulture,
            $"cows above level 1: {cows.Count(c => c.cowData.level > 1)}, milkings at their levels: {cows.Sum(c => c.cowData.milkingNumber)}, cows eating: {cows.Count(c => c.cowData.currentRate > 0)}, gold {SaveAndLoadManager.Gold:0}, tank milk {SaveAndLoadManager.Milk:0}, carried {SaveAndLoadManager.PlayerLoadedMilk:0}, islands bought {IslandManager.instance?.enabledControllers.Count ?? 0}, farmers hired {SaveAndLoadManager.FarmerCount}, shepherds hired {SaveAndLoadManager.CowmanCount}, tutorial step {Preferences.GetInt(Isleherd.Game.State.PreferenceKeys.TutorialCounter)}, the autopilot's errand at the end: {pilot.Current?.GetType().Name ?? "none"}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: {host.Time.TimeAsDouble:0} s of game time (seed {seed}) in {watch.Elapsed.TotalSeconds:0.0} s of wall time, with the checks; {check}; {played}"));
        foreach (var v in check.Violations) Console.WriteLine("VIOLATION " + v);
        var code = check.ViolationCount == 0 ? 0 : 1;
        host.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        return code;
    }

    private static void Trace(Scene scene, Autopilot pilot, HeadlessHost host)
    {
        var player = scene.FindWithTag("Player");
        var at = player?.Transform.Position ?? default;
        var herd = player?.GetComponent<ZelkGames.Grazing>();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {host.Time.TimeAsDouble / 60:0} min: {pilot.Current?.GetType().Name ?? "no errand"}, at ({at.X:0.0}, {at.Z:0.0}), herd {herd?.followerCows.Count ?? 0}, gold {SaveAndLoadManager.Gold:0}, tank {SaveAndLoadManager.Milk:0}, carried {SaveAndLoadManager.PlayerLoadedMilk:0}, islands {IslandManager.instance?.enabledControllers.Count ?? 0}"));
    }
}
