using System.Diagnostics;
using System.Globalization;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Game;
using Isleherd.Game.Scenes;

namespace Isleherd.Bench;

/// <summary>"soak [seconds] [seed]": the game scene played by the autopilot, its invariants checked after every frame.</summary>
public static class Soak
{
    public static int RunFromCommandLine(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 3600;
        var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        var folder = Path.Combine(Path.GetTempPath(), "isleherd-soak-" + Guid.NewGuid().ToString("N"));
        var console = Log.FindSink<ConsoleSink>();
        if (console != null) console.Minimum = LogLevel.Error;
        using var host = new HeadlessHost(folder, seed, scenes: GameScenes.CreateCatalog());
        host.LoadScene(GameScenes.Game);
        var scene = host.Scene;
        var pilot = new Autopilot();
        using var check = new GameInvariants(scene);
        var frames = (int)Math.Ceiling(seconds / host.FrameTime - 1e-4);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            scene.GetSystem<InputState>().SetAxes(pilot.Axes(scene));
            host.Step();
            check.Check();
        }
        watch.Stop();
        // What the run did, so that a clean soak can be told from an idle one.
        var cows = scene.FindObjectsOfType<ZelkGames.CowController>(includeInactive: true);
        var played = string.Create(CultureInfo.InvariantCulture,
            $"cows above level 1: {cows.Count(c => c.cowData.level > 1)}, milkings at their levels: {cows.Sum(c => c.cowData.milkingNumber)}, cows eating: {cows.Count(c => c.cowData.currentRate > 0)}, gold {SaveAndLoadManager.Gold:0}, tank milk {SaveAndLoadManager.Milk:0}, carried {SaveAndLoadManager.PlayerLoadedMilk:0}, islands bought {IslandManager.instance?.enabledControllers.Count ?? 0}, the autopilot's errand at the end: {pilot.Current?.GetType().Name ?? "none"}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: {host.Time.TimeAsDouble:0} s of game time (seed {seed}) in {watch.Elapsed.TotalSeconds:0.0} s of wall time, with the checks; {check}; {played}"));
        foreach (var v in check.Violations) Console.WriteLine("VIOLATION " + v);
        return check.ViolationCount == 0 ? 0 : 1;
    }
}
