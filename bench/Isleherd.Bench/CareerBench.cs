/*
 * Starts the game executable as a child process three times, reads milestones and a summary from
 * its console output, then judges the careers by the save folders they leave. RunFromCommandLine
 * drives it: Run plays one span and returns a Played, and Standing.Of turns a folder into totals
 * that BehindOf compares. The two half runs must go one after the other on the same folder,
 * because the second continues from what the first saved. The exit code is 0 when the split career
 * is not behind and 1 when it is or when a summary is missing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Isleherd.Game.State;

namespace Isleherd.Bench;

/// <summary>
/// "career [seed] [seconds] [one-core]": the real executable plays a career headless with the autopilot,
/// once for the whole span on a fresh folder and once split into two halves on another fresh folder (the
/// game restarted in between, as a player who quits and comes back). It prints both careers' summary
/// lines, their milestones (game time of 2, 4, 8 and 12 islands owned, the first upgrade step, the first
/// hire), the wall time per game hour, and fails when the two-run career ends further back than the
/// one-run career (islands bought, upgrade steps, hires). With "one-core" each run is pinned to one core.
/// </summary>
public static partial class CareerBench
{
    public static int RunFromCommandLine(string[] args)
    {
        // Seed and seconds are read by position, so "one-core" has to follow both numbers: "3 600
        // one-core" works, while "one-core" in first place fails to parse as a seed.
        var seed = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 3600;
        var oneCore = args.Contains("one-core");
        var executable = KillAnywhere.FindExecutable();
        var root = Path.Combine(Path.GetTempPath(), "isleherd-career-bench-" + Guid.NewGuid().ToString("N"));
        var whole = Path.Combine(root, "one-run");
        var split = Path.Combine(root, "two-runs");

        var one = Run(executable, whole, seed, seconds, 0, oneCore);
        var first = Run(executable, split, seed, seconds / 2, 0, oneCore);
        // The offset puts the second half's milestones on the career's own clock: with 3600 s in
        // all, one reported at 200 s is stored as 2000 s.
        var second = Run(executable, split, seed, seconds / 2, seconds / 2, oneCore);
        if (one.Summary == null || first.Summary == null || second.Summary == null) return 1;

        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"one run of {seconds:0} s (seed {seed}):"));
        Console.WriteLine("  " + one.Summary);
        Console.WriteLine(string.Create(c, $"two runs of {seconds / 2:0} s on one folder:"));
        Console.WriteLine("  " + first.Summary);
        Console.WriteLine("  " + second.Summary);
        Console.WriteLine("milestones (game time, s)        one run   two runs");
        var twoMilestones = new Dictionary<string, double>(first.Milestones);
        // TryAdd keeps the first half's time when both halves report the same milestone.
        foreach (var (k, v) in second.Milestones) twoMilestones.TryAdd(k, v);
        foreach (var name in MilestoneNames)
            Console.WriteLine(string.Create(c, $"  {name,-30} {Show(one.Milestones, name),8} {Show(twoMilestones, name),10}"));
        var hours = seconds / 3600;
        Console.WriteLine(string.Create(c, $"wall time: one run {one.Wall:0.0} s ({one.Wall / hours:0.0} s per game hour), two runs {first.Wall:0.0} + {second.Wall:0.0} s{(oneCore ? ", each on one core" : "")}"));

        // The folders are read after all three processes have exited and before the root is
        // deleted below.
        var a = Standing.Of(SaveFolderCheck.Read(whole));
        var b = Standing.Of(SaveFolderCheck.Read(split));
        Console.WriteLine($"one run ends at {a}; two runs end at {b}");
        var behind = b.BehindOf(a);
        // A leftover temp folder must not change the verdict, so an IOException while deleting is
        // swallowed.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        if (behind.Count == 0)
        {
            Console.WriteLine("the two-run career ends no further back than the one-run career");
            return 0;
        }
        Console.WriteLine("BEHIND: the two-run career ends with " + string.Join("; ", behind));
        return 1;
    }

    /// <summary>
    /// These names are dictionary keys as well as labels, so they must equal the text captured by
    /// the "what" group of MilestoneLine; a name that was not captured shows as "-".
    /// </summary>
    private static readonly string[] MilestoneNames = ["2 islands owned", "4 islands owned", "8 islands owned", "12 islands owned", "first upgrade step", "first hire"];

    private static string Show(Dictionary<string, double> milestones, string name)
        => milestones.TryGetValue(name, out var t) ? t.ToString("0", CultureInfo.InvariantCulture) : "-";

    private sealed record Played(string? Summary, Dictionary<string, double> Milestones, double Wall);

    /// <summary>
    /// "career: 4 islands owned at 812 s of game time" gives the key "4 islands owned" and the time
    /// 812.
    /// </summary>
    [GeneratedRegex(@"career: (?<what>\d+ islands owned|first upgrade step|first hire) at (?<at>\d+) s of game time")]
    private static partial Regex MilestoneLine();

    private static Played Run(string executable, string folder, int seed, double seconds, double offset, bool oneCore)
    {
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo(oneCore ? "taskset" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Pinned, the command becomes "taskset -c 0 dotnet <executable> ...", so taskset must be
        // on the path; the arguments have to be added in this order.
        if (oneCore) foreach (var a in new[] { "-c", "0", "dotnet" }) start.ArgumentList.Add(a);
        foreach (var a in new[] { executable, "--headless", "--autoplay", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", folder, "--seed", seed.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while the loop reads standard output;
        // otherwise a child that fills the error pipe would block and both processes would wait
        // for each other.
        var errors = process.StandardError.ReadToEndAsync();
        var milestones = new Dictionary<string, double>();
        string? summary = null;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            // Whatever precedes "career: " on a line is cut off. A line that has the marker but is
            // not a milestone becomes the summary, and a later one replaces it.
            var at = line.IndexOf("career: ", StringComparison.Ordinal);
            if (at < 0) continue;
            var text = line[at..];
            if (MilestoneLine().Match(text) is { Success: true } m)
                milestones.TryAdd(m.Groups["what"].Value, double.Parse(m.Groups["at"].Value, CultureInfo.InvariantCulture) + offset);
            else summary = text;
        }
        process.WaitForExit();
        watch.Stop();
        if (process.ExitCode != 0 || summary == null)
            Console.WriteLine($"the run in {folder} ended with exit code {process.ExitCode}{(summary == null ? " and no summary" : "")}: {errors.Result}");
        return new Played(summary, milestones, watch.Elapsed.TotalSeconds);
    }

    /// <summary>How far a career came, read from its data folder as the next start would read it.</summary>
    private sealed record Standing(double Islands, double Steps, double Hires, double CowLevels)
    {
        private static readonly string[] StepKeys = ["pref:" + PreferenceKeys.PlayerCowCapacity, "pref:" + PreferenceKeys.PlayerMilkTankCapacity, "pref:" + PreferenceKeys.MilkingRate, "pref:" + PreferenceKeys.WarehouseCapacity, "pref:" + PreferenceKeys.MilkingStaffCap];
        private static readonly string[] HireKeys = ["pref:" + PreferenceKeys.FarmerCounter, "pref:" + PreferenceKeys.CowmanCount];
        private static readonly string[] WorkerRows = [SaveFileNames.FarmerSpeed, SaveFileNames.FarmerSowing, SaveFileNames.CowManSpeed, SaveFileNames.CowManCapacity];

        public static Standing Of(SaveFolderCheck folder)
        {
            var p = folder.Progress;
            // A key missing from the folder counts as zero, so a fresh career gives zeros instead
            // of failing.
            double Sum(IEnumerable<string> keys) => keys.Sum(k => p.GetValueOrDefault(k));
            var steps = Sum(StepKeys) + Sum(WorkerRows.Select(r => "row:" + r));
            // Whole hundreds are taken per cow before adding: two cows at 150 give 1 + 1 = 2, not
            // 3.
            var levels = p.Where(kv => kv.Key.StartsWith("cow:", StringComparison.Ordinal)).Sum(kv => Math.Floor(kv.Value / 100));
            return new Standing(p.GetValueOrDefault("islands:bought"), steps, Sum(HireKeys), levels);
        }

        /// <summary>
        /// An empty list means not behind; equal totals pass. Cow levels are printed but not
        /// compared.
        /// </summary>
        public List<string> BehindOf(Standing other)
        {
            var behind = new List<string>();
            if (Islands < other.Islands) behind.Add($"{Islands} islands against {other.Islands}");
            if (Steps < other.Steps) behind.Add($"{Steps} upgrade steps against {other.Steps}");
            if (Hires < other.Hires) behind.Add($"{Hires} hires against {other.Hires}");
            return behind;
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Islands} islands owned, {Steps} upgrade steps, {Hires} hires, cow levels {CowLevels}");
    }
}
