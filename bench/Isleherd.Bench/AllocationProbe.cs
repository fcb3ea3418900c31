namespace Isleherd.Bench;

/// <summary>
/// "allocations herd [cows] [frames]" or "allocations busiest [frames]": runs a benchmark's own set-up and
/// then its measured frame again and again, and prints the bytes each frame allocated (mean, the most, how
/// many frames allocated anything, on the game's thread and on all), then as many again sampling the types.
/// Run it under dotnet-trace (gc-verbose profile) for the stacks.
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

        // First without listening, so that the figures are the frames' own (a listener's thread allocates
        // as it reads events); every thread's bytes too, for the save writer's thread writes what the frames asked for.
        long total = 0, most = 0;
        int allocating = 0, first = -1, last = -1;
        var allBefore = GC.GetTotalAllocatedBytes(precise: true);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            most = Math.Max(most, bytes);
            if (bytes == 0) continue;
            allocating++;
            if (first < 0) first = i;
            last = i;
        }
        var all = GC.GetTotalAllocatedBytes(precise: true) - allBefore;
        var wall = clock.Elapsed.TotalMicroseconds / frames;
        Console.WriteLine($"{which}: {frames} frames, {total / (double)frames:0.0} B a frame on the game's thread ({all / (double)frames:0.0} B on all threads), the most {most} B, {allocating} frames allocated (the first {first}, the last {last}); {wall:0.0} us a frame (the same frames in every run, the byte count included)");
        // Then as many frames again with the runtime's allocation ticks (one per ~100 KB) sampled by type.
        using (var types = new AllocationTypes { On = true })
        {
            for (var i = 0; i < frames; i++) frame();
            types.On = false;
            lock (types.Ticks)
                Console.WriteLine("sampled types: " + string.Join(", ", types.Ticks.OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value}")));
        }
        cleanup();
        return 0;
    }
}
