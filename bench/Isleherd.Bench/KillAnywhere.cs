using System.Diagnostics;
using System.Globalization;
using Isleherd.Game.State;

namespace Isleherd.Bench;

/// <summary>
/// Plays the real executable headless with the autopilot on one data folder, kills it (SIGKILL) at a
/// random moment, starts it again, and after each kill reads the whole folder from outside: every file
/// must read, none may have been set aside as damaged, temporary files must not pile up, and no
/// progress counter may fall below what the folder held after the kill before. The test suite runs a
/// few rounds; "kill [count] [seed]" runs many.
/// </summary>
public sealed class KillAnywhere
{
    /// <param name="executable">The game's isleherd.dll.</param>
    /// <param name="dataFolder">The one folder every run plays on; made when missing.</param>
    public KillAnywhere(string executable, string dataFolder, int seed)
    {
        Executable = executable;
        DataFolder = dataFolder;
        Seed = seed;
    }

    public string Executable { get; }
    public string DataFolder { get; }
    public int Seed { get; }

    /// <summary>
    /// Longest wall time a run plays before it is killed, in seconds, counted from the game's first line of
    /// output, so that the runtime's start-up (which varies with the machine's load) does not eat the play.
    /// </summary>
    public double MaxLife { get; init; } = 2.5;

    /// <summary>Share of the rounds killed during start-up instead: 0.1–0.5 s after the process starts.</summary>
    public double StartUpKills { get; init; } = 0.15;

    /// <summary>Temporary files a folder may hold after a kill: the one save it cut short.</summary>
    public int MaxTemporaryFiles { get; init; } = 1;

    public sealed record Round(int Index, int GameSeed, bool DuringStartUp, double LifeSeconds, bool ExitedByItself, int ExitCode, SaveFolderCheck Check, List<string> Problems);

    public List<Round> Rounds { get; } = new();

    /// <summary>Every problem of every round, "round n: ...".</summary>
    public IEnumerable<string> Problems => Rounds.SelectMany(r => r.Problems.Select(p => $"round {r.Index}: {p}"));

    /// <summary>Runs <paramref name="kills"/> kill-and-restart rounds; <paramref name="report"/> hears one line per round.</summary>
    public void Run(int kills, Action<string>? report = null)
    {
        Directory.CreateDirectory(DataFolder);
        var random = new Random(Seed);
        var last = SaveFolderCheck.Read(DataFolder);
        for (var i = 1; i <= kills; i++)
        {
            var duringStartUp = random.NextDouble() < StartUpKills;
            var life = duringStartUp ? 0.1 + random.NextDouble() * 0.4 : random.NextDouble() * MaxLife;
            var gameSeed = random.Next(1, int.MaxValue);
            var (exited, code) = PlayAndKill(gameSeed, duringStartUp, life);
            var check = SaveFolderCheck.Read(DataFolder);
            var problems = new List<string>();
            if (exited) problems.Add($"the game ended by itself with code {code} before the kill");
            problems.AddRange(check.Unreadable.Select(u => "unreadable " + u));
            problems.AddRange(check.SetAside.Select(s => "set aside as damaged " + s));
            if (check.Temporary.Count > MaxTemporaryFiles) problems.Add($"{check.Temporary.Count} temporary files: {string.Join(", ", check.Temporary.Select(Path.GetFileName))}");
            problems.AddRange(check.LostSince(last).Select(l => "progress lost " + l));
            var round = new Round(i, gameSeed, duringStartUp, life, exited, code, check, problems);
            Rounds.Add(round);
            report?.Invoke(string.Create(CultureInfo.InvariantCulture,
                $"round {i}: killed {life:0.00} s {(duringStartUp ? "after the start" : "into play")} (seed {gameSeed}); {check}{(problems.Count > 0 ? "; " + string.Join("; ", problems) : "")}"));
            last = check;
        }
    }

    private (bool Exited, int Code) PlayAndKill(int gameSeed, bool duringStartUp, double lifeSeconds)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Executable, "--headless", "--autoplay", "--verbose", "--seconds", "36000", "--data-dir", DataFolder, "--seed", gameSeed.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        using var firstLine = new ManualResetEventSlim();
        // Drained and dropped (a full pipe would stall the game); the first line marks the game running.
        process.OutputDataReceived += (_, _) => firstLine.Set();
        process.ErrorDataReceived += (_, _) => firstLine.Set();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // The kill moment is the point of the exercise: the game must survive a kill at any of them.
        // A game that says nothing for a minute is killed all the same.
        if (!duringStartUp) firstLine.Wait(TimeSpan.FromSeconds(60));
        if (process.WaitForExit(TimeSpan.FromSeconds(lifeSeconds))) return (true, process.ExitCode);
        process.Kill(entireProcessTree: false); // SIGKILL: no handler runs, nothing is flushed
        process.WaitForExit();
        return (false, process.ExitCode);
    }

    /// <summary>The game's executable beside this assembly (a project reference puts it there).</summary>
    public static string FindExecutable()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "isleherd.dll");
        if (!File.Exists(path)) throw new FileNotFoundException("isleherd.dll is not beside the benchmarks; build the solution", path);
        return path;
    }

    /// <summary>"kill [count] [seed] [folder]": at least 30 kills for a figure worth quoting.</summary>
    public static int RunFromCommandLine(string[] args)
    {
        var kills = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30;
        var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        var folder = args.Length > 2 ? args[2] : Path.Combine(Path.GetTempPath(), "isleherd-kill-" + Guid.NewGuid().ToString("N"));
        var run = new KillAnywhere(FindExecutable(), folder, seed);
        var watch = Stopwatch.StartNew();
        run.Run(kills, Console.WriteLine);
        var problems = run.Problems.ToList();
        var final = run.Rounds.Count > 0 ? run.Rounds[^1].Check : SaveFolderCheck.Read(folder);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{kills} kills in {watch.Elapsed.TotalSeconds:0} s on {folder}: {problems.Count} problem(s); last folder: {final}"));
        foreach (var (key, value) in final.Progress) Console.WriteLine($"  {key} = {value}");
        foreach (var p in problems) Console.WriteLine("PROBLEM " + p);
        return problems.Count == 0 ? 0 : 1;
    }
}
