/*
 * Plays the game headless with the autopilot at the controls and prints what he is doing, so that
 * a stall shows as an errand, a place or a purse that stops changing. RunFromCommandLine owns the
 * host, the save folder and the frame loop: in each frame the autopilot drives, the host steps,
 * and only then do the CareerWatch and the printers look at the resulting scene. Trace prints the
 * regular line; Detail prints a much longer one when an environment variable asks for it, and
 * finds the autopilot through a static field set before the loop.
 */
using System.Diagnostics;
using System.Globalization;
using Isleherd.Engine;
using Isleherd.Game;
using Isleherd.Game.Scenes;

namespace Isleherd.Bench;

/// <summary>
/// "career-trace [seconds] [seed] [every-seconds]": one career played in this process by the autopilot, as the
/// headless run plays it, with one line every so often of game time: the errand, where the herdsman is,
/// his herd, gold, milk, islands and steps; then the summary. For finding where a career stalls.
/// </summary>
public static class CareerTrace
{
    /// <summary>
    /// Returns 0 whenever the run reaches its end, even if the career stalled, so the verdict has
    /// to be read from the output. An argument that is not a number throws before anything is
    /// played.
    /// </summary>
    public static int RunFromCommandLine(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 1800;
        var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        var every = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 60;
        var folder = Path.Combine(Path.GetTempPath(), "isleherd-career-" + Guid.NewGuid().ToString("N"));
        var console = Log.FindSink<ConsoleSink>();
        if (console != null) console.Minimum = LogLevel.Warning;
        var watch = new CareerWatch(line => Console.WriteLine("  " + line));
        string summary;
        var clock = Stopwatch.StartNew();
        using (var host = new HeadlessHost(folder, seed, scenes: GameScenes.CreateCatalog()) { WaitForSaves = false, Unseen = true })
        {
            host.LoadScene(GameScenes.StartUp);
            var pilot = new Autopilot();
            _pilot = pilot;
            // The small subtraction absorbs rounding in the division: a quotient of 60.00005 gives
            // 60 frames, where a bare ceiling would give 61.
            var frames = (int)Math.Ceiling(seconds / host.FrameTime - 1e-4);
            var share = new Dictionary<string, int>();
            long driveBytes = 0, stepBytes = 0;
            using var types = new AllocationTypes();
            // With CAREER_PILOT_TYPES the sampled types are the autopilot's alone, over the whole run.
            var pilotTypes = Environment.GetEnvironmentVariable("CAREER_PILOT_TYPES") != null;
            // At least 1, because the loop takes a remainder by it. With frames of 1/60 s and the
            // default 60 s it is 3600.
            var traceFrames = Math.Max(1, (int)Math.Round(every / host.FrameTime));
            for (var i = 0; i < frames; i++)
            {
                // Three readings of this thread's allocation counter split the frame: a0 to a1 is
                // the autopilot, a1 to a2 the game. The watching and printing below come after a2
                // and so stay out of both sums.
                var a0 = GC.GetAllocatedBytesForCurrentThread();
                // The first 601 frames are left out, which keeps start-up allocations from the
                // sample.
                if (pilotTypes) types.On = i > 600;
                if (host.Loop.ActiveScene is { } scene) pilot.Drive(scene);
                if (pilotTypes) types.On = false;
                var a1 = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                var a2 = GC.GetAllocatedBytesForCurrentThread();
                // Sampling by type starts here at the end of a frame and is not switched off
                // again, so in this mode the types also include what the autopilot, the watch and
                // the trace lines allocate.
                if (i > frames - 3600) { driveBytes += a1 - a0; stepBytes += a2 - a1; types.On = !pilotTypes; }
                var errand = pilot.Current?.GetType().Name ?? "none";
                share[errand] = share.GetValueOrDefault(errand) + 1;
                // Asked for again after the step, since the step may have changed the active
                // scene.
                if (host.Loop.ActiveScene is { } played)
                {
                    watch.Observe(played);
                    // The last frame of each interval: with 3600 the first line comes at i = 3599,
                    // after a full minute has been played.
                    if (i % traceFrames == traceFrames - 1) Trace(played, pilot, host);
                    // CAREER_DETAIL=from:to[:frames] prints a detail line every so many frames (120 by default) in that span of game time.
                    if (Environment.GetEnvironmentVariable("CAREER_DETAIL") is { } d && d.Split(':') is var span
                        && host.Time.TimeAsDouble > double.Parse(span[0], CultureInfo.InvariantCulture) && host.Time.TimeAsDouble < double.Parse(span[1], CultureInfo.InvariantCulture)
                        && i % (span.Length > 2 ? int.Parse(span[2], CultureInfo.InvariantCulture) : 120) == 0) Detail(played);
                }
            }
            // Taken while the host still lives, as it reads the scene; it is printed after the
            // host is disposed.
            summary = watch.Summary(host.Scene, folder);
            // Locked because the listener may add ticks from its own thread during the
            // enumeration.
            lock (types.Ticks) Console.WriteLine("allocation ticks by type: " + string.Join(", ", types.Ticks.OrderByDescending(p => p.Value).Take(12).Select(p => $"{p.Key} {p.Value}")));
            Console.WriteLine($"last minute: the autopilot allocated {driveBytes / 3600.0:0} B a frame, the game {stepBytes / 3600.0:0} B a frame");
            Console.WriteLine("time by errand: " + string.Join(", ", share.OrderByDescending(p => p.Value).Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key} {100.0 * p.Value / frames:0}%"))));
        }
        Console.WriteLine(summary);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wall time {clock.Elapsed.TotalSeconds:0.0} s; folder {folder}"));
        return 0;
    }

    private static Autopilot? _pilot;

    /// <summary>
    /// Needs a scene with a Player that carries a Grazing, and throws otherwise, so the span in
    /// CAREER_DETAIL should begin once the farm has loaded.
    /// </summary>
    private static void Detail(Scene scene)
    {
        var player = scene.FindWithTag("Player")!;
        var herd = player.GetComponent<ZelkGames.Grazing>()!;
        var at = player.Transform.Position;
        var grass = scene.FindObjectsOfType<GrassController>();
        // The three nearest active patches less than 50 eaten. A plot of -1 means the patch has no
        // planting, and S marks one being sown.
        var near = grass.Where(g => g.IsActiveAndEnabled && g.EatenAmount < 50f).OrderBy(g => System.Numerics.Vector3.Distance(g.Transform.Position, at)).Take(3)
            .Select(g => string.Create(CultureInfo.InvariantCulture, $"({g.Transform.Position.X:0.0},{g.Transform.Position.Z:0.0}) d{System.Numerics.Vector3.Distance(g.Transform.Position, at):0.0} eaten{g.EatenAmount:0} plot{g.GetPlanting?._cows.Count ?? -1}{(g.GetPlanting?.isOnSowing == true ? "S" : "")} renew{g.data.renewable} inList{herd.temporaryGrassList.Contains(g)}"));
        var cows = string.Join(" ", herd.followerCows.Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.state}/{c.cowData.currentRate:0}@({c.Transform.Position.X:0.0},{c.Transform.Position.Z:0.0})")));
        if (Environment.GetEnvironmentVariable("CAREER_SOLIDS") != null)
        {
            var solids = new List<Isleherd.Engine.Physics.Collider>();
            var physics = scene.GetSystem<Isleherd.Engine.Physics.PhysicsWorld>();
            // Only colliders that the player's layer collides with, triggers left out, within 2
            // units of a point just above his feet: what may be holding him in place.
            physics.OverlapSphere(at + new System.Numerics.Vector3(0, 0.5f, 0), 2f, solids, physics.GetCollisionMask(player.Layer), includeTriggers: false);
            Console.WriteLine("     solids: " + string.Join(", ", solids.Select(c => $"{c.GameObject.Name}<{c.Transform.Parent?.GameObject.Name}> {c.GetType().Name}")));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {scene.Loop.Time.TimeAsDouble:0}: {_pilot?.Current?.GetType().Name} goal ({_pilot?.Goal?.X:0.0},{_pilot?.Goal?.Z:0.0}) yard {herd.isInStaticArea} gold {SaveAndLoadManager.Gold:0} tank {SaveAndLoadManager.Milk:0}/{MilkingHouseManager.instance?.milkingCapatity.value} line {ZelkGames.MilkyHouseManager.Instance?.points.Count(p => p.cowController != null)} busy {ZelkGames.MilkyHouseManager.Instance?.staffHouses.Count(h => h.isBusy)}/{ZelkGames.MilkyHouseManager.Instance?.staffHouses.Count(h => h.hasStaff)} carried {SaveAndLoadManager.PlayerLoadedMilk:0} stack {PlayerStacking.isWorking} at ({at.X:0.0},{at.Z:0.0}) list {herd.temporaryGrassList.Count} active grass {grass.Count(g => g.IsActiveAndEnabled)}; cows {cows}; nearest {string.Join(" | ", near)}"));
    }

    /// <summary>
    /// Unlike Detail it bears a scene without a player, printing position (0.0, 0.0) and a herd of
    /// 0.
    /// </summary>
    private static void Trace(Scene scene, Autopilot pilot, HeadlessHost host)
    {
        var player = scene.FindWithTag("Player");
        var at = player?.Transform.Position ?? default;
        var herd = player?.GetComponent<ZelkGames.Grazing>();
        var full = herd?.followerCows.Count(c => c.GetData.IsFull) ?? 0;
        var barn = ZelkGames.MilkyHouseManager.Instance;
        var state = CareerState.Read(scene);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {host.Time.TimeAsDouble:0} s: {pilot.Current?.GetType().Name ?? "no errand"}, at ({at.X:0.0}, {at.Z:0.0}), herd {herd?.followerCows.Count ?? 0} ({full} full), pen {barn?.GetCows.Count ?? 0}, gold {SaveAndLoadManager.Gold:0}, tank {SaveAndLoadManager.Milk:0}, carried {SaveAndLoadManager.PlayerLoadedMilk:0}, islands {state.IslandsOwned}, steps {state.UpgradeSteps}, presses {pilot.Presses}"));
    }
}
