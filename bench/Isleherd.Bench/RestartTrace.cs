/*
 * Plays the same seeded career straight through and then in two halves, and prints figures that
 * can be laid side by side. RunFromCommandLine calls Play once for the first and twice for the
 * second; the two halves share a folder, so the later one starts from what the earlier one saved,
 * and a Span, so their totals run on. Play steps a host frame by frame, watches gold and cow
 * records for changes and adds marks to the Span, from which the closing line is worked out. Game
 * state is read through static members that name no host, so one Play must finish before the next
 * begins.
 */
using System.Globalization;
using System.Text;
using Isleherd.Engine;
using Isleherd.Game;
using Isleherd.Game.Scenes;
using ZelkGames;

namespace Isleherd.Bench;

/// <summary>
/// "restart-trace [seconds] [seed] [restart-at] [every]": one career played in this process twice by the
/// autopilot, once straight through and once quit and started again on its folder at restart-at (a new
/// autopilot, as a new process would have), with a line for each every so often (gold earned in the span,
/// milkings and the milk they gave, cows in play) and a picture of the farm at the quit and just after the
/// restart (the pen list in order, the herds, the line, the wild cows). For finding where a restarted farm
/// plays differently from a running one.
/// </summary>
public static class RestartTrace
{
    public static int RunFromCommandLine(string[] args)
    {
        var c = CultureInfo.InvariantCulture;
        var seconds = args.Length > 0 ? double.Parse(args[0], c) : 4200;
        var seed = args.Length > 1 ? int.Parse(args[1], c) : 7;
        // Defaults to halfway, 2100 s of 4200. It should lie between 0 and seconds, because the
        // second half plays seconds - restartAt.
        var restartAt = args.Length > 2 ? double.Parse(args[2], c) : seconds / 2;
        var every = args.Length > 3 ? double.Parse(args[3], c) : 300;
        var console = Log.FindSink<ConsoleSink>();
        if (console != null) console.Minimum = LogLevel.Error;
        var root = Path.Combine(Path.GetTempPath(), "isleherd-restart-trace-" + Guid.NewGuid().ToString("N"));

        Console.WriteLine($"== one run of {seconds} s, seed {seed}");
        var one = new Span("one run");
        Play(Path.Combine(root, "one"), seed, 0, seconds, every, one, restartAt);
        Console.WriteLine($"== the same, quit at {restartAt} s and started again");
        var two = new Span("two runs");
        var folder = Path.Combine(root, "two");
        Play(folder, seed, 0, restartAt, every, two, -1);
        // The offset keeps this half on the career's clock, and its picture comes 5 s after the
        // restart, once play has resumed.
        Play(folder, seed, restartAt, seconds - restartAt, every, two, restartAt + 5);
        Console.WriteLine(string.Create(c, $"after {restartAt:0} s: one run earned {one.EarnedAfter(restartAt):0} gold, {one.MilkAfter(restartAt):0} milk in {one.MilkingsAfter(restartAt)} milkings; two runs {two.EarnedAfter(restartAt):0} gold, {two.MilkAfter(restartAt):0} milk in {two.MilkingsAfter(restartAt)} milkings"));
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        return 0;
    }

    /// <summary>What a career did, interval by interval: gold earned, milkings and the milk they gave.</summary>
    private sealed class Span(string name)
    {
        public readonly string Name = name;
        /// <summary>
        /// Each mark holds running totals since the career began, not the interval's own share.
        /// Marks are added in time order, which the methods below need to find the latest one.
        /// </summary>
        public readonly List<(double At, double Gold, int Milkings, double Milk)> Marks = new();
        public double Gold, Milk;
        public int Milkings;
        /// <summary>
        /// Takes the total at the last mark not later than at from the final total; with no such
        /// mark, the whole total is returned. If 900 gold was earned by 2100 s and 2500 by the end,
        /// the answer is 1600. The uninterrupted run has marks only at multiples of every and at
        /// its end, so both careers are compared over the same span when restartAt is such a
        /// multiple, as 2100 is of 300.
        /// </summary>
        public double EarnedAfter(double at) => Gold - Marks.Where(m => m.At <= at + 1e-6).Select(m => m.Gold).LastOrDefault();
        public double MilkAfter(double at) => Milk - Marks.Where(m => m.At <= at + 1e-6).Select(m => m.Milk).LastOrDefault();
        public int MilkingsAfter(double at) => Milkings - Marks.Where(m => m.At <= at + 1e-6).Select(m => m.Milkings).LastOrDefault();
    }

    private static void Play(string folder, int seed, double offset, double seconds, double every, Span span, double pictureAt)
    {
        var c = CultureInfo.InvariantCulture;
        using var host = new HeadlessHost(folder, seed, scenes: GameScenes.CreateCatalog()) { WaitForSaves = false };
        host.LoadScene(GameScenes.StartUp);
        var pilot = new Autopilot();
        // The small subtraction absorbs rounding in the division: 126000.00001 gives 126000 frames
        // rather than 126001, while 126000.5 still rounds up.
        var frames = (int)Math.Ceiling(seconds / host.FrameTime - 1e-4);
        // At least 1, since it is used as a divisor below.
        var everyFrames = Math.Max(1, (int)Math.Round(every / host.FrameTime));
        // NaN marks that no gold has been read yet. The first reading only sets the baseline, so
        // gold loaded from the folder after a restart is not counted as earned.
        var lastGold = double.NaN;
        var milkings = new Dictionary<CowController, (int Level, int Number)>();
        var pictured = false;
        var share = new Dictionary<string, int>();
        var stick = System.Numerics.Vector2.Zero;
        for (var i = 0; i < frames; i++)
        {
            // As Drive does, keeping the stick for the detail lines.
            if (host.Loop.ActiveScene is { } scene)
            {
                stick = pilot.Axes(scene);
                var input = scene.GetSystem<Isleherd.Engine.Input.InputState>();
                if (pilot.Pointer is { } p) input.SetPointer(p.Position, p.Down);
                input.SetAxes(stick);
            }
            host.Step();
            var errand = pilot.Current?.GetType().Name ?? "none";
            share[errand] = share.GetValueOrDefault(errand) + 1;
            // A frame without an active scene counts towards the errand shares only.
            if (host.Loop.ActiveScene is not { } played) continue;
            var gold = SaveAndLoadManager.Gold;
            // Only rises count, so spending does not lower the earnings: 500, then 200, then 260
            // adds 60.
            if (!double.IsNaN(lastGold) && gold > lastGold) span.Gold += gold - lastGold;
            lastGold = gold;
            // A milking shows as a cow's count rising or its level rising; its milk is the level it was milked at.
            if (i % 30 == 0)
                foreach (var cow in played.FindObjectsOfType<CowController>())
                {
                    var now = (cow.cowData.level, cow.cowData.milkingNumber);
                    if (milkings.TryGetValue(cow, out var was) && now != was)
                    {
                        // On a level rise, the milkings left at the old level are added to those
                        // already made at the new one. If leaving level 2 took 4 milkings, going
                        // from level 2 with 3 to level 3 with 0 gives 4 - 3 + 0 = 1 milking and 2
                        // milk.
                        var n = now.level > was.Level ? CowController.MilkingsToLeave(was.Level) - was.Number + now.milkingNumber : now.milkingNumber - was.Number;
                        span.Milkings += n;
                        span.Milk += n * was.Level;
                    }
                    milkings[cow] = now;
                }
            var t = offset + host.Time.TimeAsDouble;
            // RESTART_DETAIL=from:to:frames prints the errand, the herdsman and his herd every so many frames in that span.
            if (Environment.GetEnvironmentVariable("RESTART_DETAIL") is { } d && d.Split(':') is [var from, var to, var each]
                && t > double.Parse(from, c) && t < double.Parse(to, c) && i % int.Parse(each, c) == 0
                && played.FindWithTag("Player") is { } player && player.GetComponent<Grazing>() is { } herd)
            {
                // A herd entry such as 7:L3/1/20Wd25@(4.0,-8.0) is the cow's text, the first
                // letter of its state and its distance from the player; the position is added only
                // beyond 20.
                Console.WriteLine(string.Create(c, $"    {t:0.0}: {pilot.Current?.GetType().Name} goal ({pilot.Goal?.X:0.0},{pilot.Goal?.Z:0.0}) at ({player.Transform.Position.X:0.0},{player.Transform.Position.Z:0.0}) yard {herd.isInStaticArea} herd {string.Join(" ", herd.followerCows.Select(x => $"{Cow(x)}{x.state.ToString()[0]}d{MathUtil.FlatDistance(x.Transform.Position, player.Transform.Position):0}{(MathUtil.FlatDistance(x.Transform.Position, player.Transform.Position) > 20 ? $"@({x.Transform.Position.X:0.0},{x.Transform.Position.Z:0.0})" : "")}"))} pen {MilkyHouseManager.Instance?.GetCows.Count} milking {MilkyHouseManager.Instance?.HasMilkingCows} stop {player.GetComponent<MovePlayer>()?.stop} stick ({stick.X:0.00},{stick.Y:0.00}) solids {Solids(played, player)} tank {SaveAndLoadManager.Milk:0} carried {SaveAndLoadManager.PlayerLoadedMilk:0}"));
            }
            if (!pictured && pictureAt >= 0 && t >= pictureAt) { pictured = true; Picture(played, t); }
            // The last frame is marked even when the interval is not full, which gives the
            // restarted career a mark at the quit itself.
            if (i % everyFrames == everyFrames - 1 || i == frames - 1)
            {
                span.Marks.Add((t, span.Gold, span.Milkings, span.Milk));
                var state = CareerState.Read(played);
                Console.WriteLine(string.Create(c, $"  {span.Name} {t:0} s: earned {span.Gold:0}, {span.Milkings} milkings giving {span.Milk:0}; islands {state.IslandsOwned}, steps {state.UpgradeSteps}, hires {state.Hires}; {InPlay(played)}"));
            }
        }
        // A negative pictureAt asks for the picture after the last frame, taken while the host is
        // still alive.
        if (pictureAt < 0) Picture(host.Scene, offset + host.Time.TimeAsDouble);
        Console.WriteLine("  time by errand: " + string.Join(", ", share.OrderByDescending(p => p.Value).Select(p => string.Create(c, $"{p.Key} {100.0 * p.Value / frames:0}%"))));
    }

    private static string Solids(Scene scene, GameObject player)
    {
        var solids = new List<Isleherd.Engine.Physics.Collider>();
        var physics = scene.GetSystem<Isleherd.Engine.Physics.PhysicsWorld>();
        // Uses the player's own collision mask, so only layers he can collide with are searched;
        // colliders under his own transform are dropped from the result below.
        physics.OverlapSphere(player.Transform.Position + new System.Numerics.Vector3(0, 0.5f, 0), 1.2f, solids, physics.GetCollisionMask(player.Layer), includeTriggers: false);
        return string.Join(",", solids.Where(x => !x.Transform.IsChildOf(player.Transform)).Select(x => x.GameObject.Name));
    }

    private static string InPlay(Scene scene)
    {
        var cows = scene.FindObjectsOfType<CowController>();
        var wild = cows.Count(x => !x.HasLeader && x.state == CowStates.Wait);
        // This filter is the exact opposite of the wild one, so each cow is counted once.
        var levels = string.Join(" ", cows.Where(x => x.state != CowStates.Wait || x.HasLeader).GroupBy(x => x.cowData.level).OrderBy(g => g.Key).Select(g => $"L{g.Key}x{g.Count()}"));
        return $"in play {levels}; wild {wild}";
    }

    private static string Cow(CowController cow) => string.Create(CultureInfo.InvariantCulture, $"{cow.cowId}:L{cow.cowData.level}/{cow.cowData.milkingNumber}/{cow.cowData.currentRate:0}");

    private static void Picture(Scene scene, double at)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"  picture at {at:0} s\n");
        var barn = MilkyHouseManager.Instance;
        if (barn != null) text.Append("    pen list: ").AppendJoin(' ', barn.GetCows.Select(Cow)).Append('\n');
        foreach (var herd in scene.FindObjectsOfType<Grazing>())
            text.Append(herd.isPlayer ? "    herdsman's herd: " : "    a shepherd's herd: ").AppendJoin(' ', herd.followerCows.Select(Cow)).Append('\n');
        var cows = scene.FindObjectsOfType<CowController>();
        text.Append("    milking: ").AppendJoin(' ', cows.Where(x => x.state == CowStates.Milking).Select(Cow)).Append('\n');
        // Cows whose state says Barn but which the pen list lacks; any name here means the two
        // disagree. Without a barn the line stays empty.
        text.Append("    in the pen, not listed: ").AppendJoin(' ', cows.Where(x => x.state == CowStates.Barn && barn != null && !barn.GetCows.Contains(x)).Select(Cow)).Append('\n');
        text.Append("    wild: ").AppendJoin(' ', cows.Where(x => !x.HasLeader && x.state == CowStates.Wait).Select(Cow)).Append('\n');
        text.Append(CultureInfo.InvariantCulture, $"    gold {SaveAndLoadManager.Gold:0}, tank {SaveAndLoadManager.Milk:0}, carried {SaveAndLoadManager.PlayerLoadedMilk:0}, shepherds {SaveAndLoadManager.CowmanCount}, farmers {SaveAndLoadManager.FarmerCount}");
        Console.WriteLine(text.ToString());
    }
}
