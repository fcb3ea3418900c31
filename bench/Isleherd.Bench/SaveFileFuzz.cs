using System.Diagnostics;
using Isleherd.Game.State;

namespace Isleherd.Bench;

/// <summary>
/// Feeds the save-file reader mutated files and checks that it fails only with its own load failure,
/// within a bounded time and allocation per input. Run: dotnet run -c Release --project bench/Isleherd.Bench -- fuzz [count] [seed]
/// </summary>
public static class SaveFileFuzz
{
    /// <summary>The most one input may allocate: the reader caps files at 1 MiB and lists at 4096 slots.</summary>
    public const long AllocationCap = 16L << 20;

    /// <summary>The outcome of a run: inputs tried, how many read as valid, and the worst input seen.</summary>
    public sealed record Result(int Inputs, int Accepted, long MaxAllocated, TimeSpan MaxTime, List<string> Faults);

    /// <summary>Checks one input; null when the reader behaved, otherwise what went wrong.</summary>
    public static string? Check(byte[] bytes, out bool accepted, out long allocated)
    {
        accepted = false;
        var before = GC.GetAllocatedBytesForCurrentThread();
        string? fault = null;
        try
        {
            SaveFileReader.Read(bytes);
            accepted = true;
        }
        catch (SaveFileFormatException) { }
        catch (Exception e)
        {
            fault = $"{e.GetType().Name}: {e.Message}";
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (fault == null && allocated > AllocationCap) fault = $"allocated {allocated} bytes";
        return fault;
    }

    public static int RunFromCommandLine(string[] args)
    {
        var count = args.Length > 0 ? int.Parse(args[0]) : 1_000_000;
        var seed = args.Length > 1 ? int.Parse(args[1]) : 1;
        var console = Isleherd.Engine.Log.FindSink<Isleherd.Engine.ConsoleSink>();
        if (console != null) console.Minimum = Isleherd.Engine.LogLevel.Error;

        // A hang shows as an input that never finishes; the watchdog ends the run and names it.
        var progress = 0L;
        var done = false;
        var watchdog = new Thread(() =>
        {
            var last = -1L;
            while (!Volatile.Read(ref done))
            {
                Thread.Sleep(10_000);
                var now = Interlocked.Read(ref progress);
                if (now == last && !Volatile.Read(ref done))
                {
                    Console.Error.WriteLine($"HANG: seed {seed} near input {now * 10_000}");
                    Environment.Exit(2);
                }
                last = now;
            }
        }) { IsBackground = true };
        watchdog.Start();

        var total = new Stopwatch();
        total.Start();
        var faults = new List<string>();
        int accepted = 0;
        long maxAllocated = 0;
        var maxTime = TimeSpan.Zero;
        const int chunk = 10_000;
        for (var start = 0; start < count; start += chunk)
        {
            var n = Math.Min(chunk, count - start);
            var r = Run(seed, start, n);
            accepted += r.Accepted;
            maxAllocated = Math.Max(maxAllocated, r.MaxAllocated);
            if (r.MaxTime > maxTime) maxTime = r.MaxTime;
            faults.AddRange(r.Faults);
            Interlocked.Increment(ref progress);
        }
        Volatile.Write(ref done, true);
        total.Stop();

        Console.WriteLine($"inputs {count}, seed {seed}, read as valid {accepted}, faults {faults.Count}, " +
                          $"max allocation {maxAllocated} bytes (cap {AllocationCap}), slowest input {maxTime.TotalMilliseconds:F2} ms, total {total.Elapsed.TotalSeconds:F1} s");
        foreach (var f in faults.Take(20)) Console.WriteLine(f);
        return faults.Count == 0 ? 0 : 1;
    }

    /// <summary>Checks inputs start .. start + count - 1 of <paramref name="seed"/>.</summary>
    public static Result Run(int seed, int start, int count)
    {
        var faults = new List<string>();
        int accepted = 0;
        long maxAllocated = 0;
        var maxTime = TimeSpan.Zero;
        var watch = new Stopwatch();
        for (var i = start; i < start + count; i++)
        {
            var bytes = SaveFileMutator.Make(seed, i);
            watch.Restart();
            var fault = Check(bytes, out var ok, out var allocated);
            watch.Stop();
            if (ok) accepted++;
            maxAllocated = Math.Max(maxAllocated, allocated);
            if (watch.Elapsed > maxTime) maxTime = watch.Elapsed;
            if (fault != null) faults.Add($"seed {seed} input {i}: {fault}");
        }
        return new Result(count, accepted, maxAllocated, maxTime, faults);
    }
}
