namespace Isleherd.Bench;

/// <summary>
/// "allocations herd [cows] [frames]" or "allocations busiest [frames]": runs a benchmark's own set-up and
/// then its measured frame again and again, and prints the bytes each frame allocated (mean, the most, how
/// many frames allocated anything) and the sampled types. Run under dotnet-trace (gc-verbose) for stacks.
/// </summary>
internal static class AllocationProbe
{
    public static int RunFromCommandLine(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "herd";
        Action frame;
        Action cleanup;
        int frames;
        if (which == "herd")
        {
            var bench = new HerdBench { Cows = args.Length > 1 ? int.Parse(args[1]) : 60 };
            bench.Setup();
            frame = bench.Frame;
            cleanup = bench.Cleanup;
            frames = args.Length > 2 ? int.Parse(args[2]) : 6000;
        }
        else if (which == "busiest")
        {
            var bench = new BusiestMinuteBench();
            bench.Setup();
            frame = bench.Frame;
            cleanup = bench.Cleanup;
            frames = args.Length > 1 ? int.Parse(args[1]) : 6000;
        }
        else
        {
            Console.Error.WriteLine("allocations herd [cows] [frames] | allocations busiest [frames]");
            return 2;
        }

        long total = 0, most = 0;
        var allocating = 0;
        using (var types = new AllocationTypes { On = true })
        {
            for (var i = 0; i < frames; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                frame();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                total += bytes;
                most = Math.Max(most, bytes);
                if (bytes > 0) allocating++;
            }
            types.On = false;
            lock (types.Ticks)
                Console.WriteLine($"{which}: {frames} frames, {total / (double)frames:0.0} B a frame, the most {most} B, {allocating} frames allocated; sampled types: "
                    + string.Join(", ", types.Ticks.OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value}")));
        }
        cleanup();
        return 0;
    }
}
