using BenchmarkDotNet.Running;

namespace Isleherd.Bench;

public static class Program
{
    /// <summary>Runs the benchmarks named on the command line (see --help; --filter '*Frame*' for one group).</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
