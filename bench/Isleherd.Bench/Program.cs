using BenchmarkDotNet.Running;

namespace Isleherd.Bench;

public static class Program
{
    /// <summary>Runs the benchmarks named on the command line (see --help; --filter '*Frame*' for one group), "fuzz [count] [seed]", "kill [count] [seed] [folder]", "soak [seconds] [seed]", "career [seed] [seconds] [one-core]", "career-trace [seconds] [seed] [every]", "restart-trace [seconds] [seed] [restart-at] [every]", or "replays [seconds] [seed] [runs]", "world [cows] [frames]" (the idle world of WorldBench, for a profiler), "pen-farm FOLDER [cows]" (a data folder whose cows all start in the pen, for bench/pen-screenshot.sh), or "allocations herd [cows] [frames]" / "allocations busiest [frames]" (what a benchmark's frame allocates).</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "fuzz") return SaveFileFuzz.RunFromCommandLine(args[1..]);
        if (args.Length > 0 && args[0] == "kill") return KillAnywhere.RunFromCommandLine(args[1..]);
        if (args.Length > 0 && args[0] == "soak") return Soak.RunFromCommandLine(args[1..]);
        if (args.Length > 0 && args[0] == "career") return CareerBench.RunFromCommandLine(args[1..]);
        if (args.Length > 0 && args[0] == "career-trace") return CareerTrace.RunFromCommandLine(args[1..]);
        if (args.Length > 0 && args[0] == "restart-trace") return RestartTrace.RunFromCommandLine(args[1..]);
        if (args.Length > 0 && args[0] == "replays") return ReplayBench.RunFromCommandLine(args[1..]);
        if (args.Length > 0 && args[0] == "world") return WorldRun.RunFromCommandLine(args[1..]);
        if (args.Length > 0 && args[0] == "pen-farm") return PenFarm.RunFromCommandLine(args[1..]);
        if (args.Length > 0 && args[0] == "kill-aimed") return AimedKills.RunFromCommandLine(args[1..]);
        if (args.Length > 0 && args[0] == "allocations") return AllocationProbe.RunFromCommandLine(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
