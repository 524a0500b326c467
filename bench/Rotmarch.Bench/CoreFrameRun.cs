using System.Diagnostics;

namespace Rotmarch.Bench;

/// <summary>
/// <see cref="CoreFrameBench"/>'s work without the harness:
/// <c>frames engine|delegates BEHAVIOURS FRAMES</c> runs one side (for a profiler or an instruction counter: two runs
/// that differ only in FRAMES give a frame's cost as the difference of their counts), and
/// <c>frames pair BEHAVIOURS ROUNDS</c> times both sides in one process, in alternating batches of warm calls, and
/// prints each side's lowest and median time with their ratios. On a shared machine the lowest time of many short
/// calls is the one a busy neighbour did not stretch.
/// </summary>
public static class CoreFrameRun
{
    public static void Run(string[] args)
    {
        if (args.Length < 4 || (args[1] != "engine" && args[1] != "delegates" && args[1] != "pair")
            || !int.TryParse(args[2], out var behaviours) || !int.TryParse(args[3], out var count))
        {
            Console.Error.WriteLine("usage: frames engine|delegates BEHAVIOURS FRAMES | frames pair BEHAVIOURS ROUNDS");
            Environment.Exit(2);
            return;
        }
        var bench = new CoreFrameBench { Behaviours = behaviours };
        bench.Setup();
        if (args[1] == "pair") Pair(bench, behaviours, count);
        else
        {
            Action frame = args[1] == "engine" ? bench.Frame : bench.DelegateLoop;
            // past the runtime's tiers, so the counted frames run the final code
            for (var i = 0; i < 2000; i++) frame();
            Thread.Sleep(300);
            for (var i = 0; i < 200; i++) frame();
            for (var i = 0; i < count; i++) frame();
            Console.WriteLine($"{args[1]} {behaviours} behaviours, {count} frames");
        }
        bench.Cleanup();
    }

    private static void Pair(CoreFrameBench bench, int behaviours, int rounds)
    {
        const int BATCH = 20, SKIP = 2;
        Action[] sides = [bench.Frame, bench.DelegateLoop];
        var times = new[] { new List<double>(), new List<double>() };
        // past the runtime's tiers, which settle on wall-clock delays
        for (var w = 0; w < 10; w++)
        {
            for (var r = 0; r < 200; r++) { bench.Frame(); bench.DelegateLoop(); }
            Thread.Sleep(100);
        }
        for (var r = 0; r < rounds; r++)
        {
            for (var o = 0; o < 2; o++)
            {
                var s = (r + o) % 2;
                var call = sides[s];
                for (var i = 0; i < BATCH; i++)
                {
                    var t0 = Stopwatch.GetTimestamp();
                    call();
                    var t1 = Stopwatch.GetTimestamp();
                    if (i >= SKIP) times[s].Add((t1 - t0) * 1e9 / Stopwatch.Frequency);
                }
            }
        }
        foreach (var t in times) t.Sort();
        double Low(int s) => times[s][0];
        double Median(int s) => times[s][times[s].Count / 2];
        Console.WriteLine($"{behaviours} behaviours, {times[0].Count} calls a side: frame {Low(0):F0} / {Median(0):F0} ns, "
            + $"delegate loop {Low(1):F0} / {Median(1):F0} ns (lowest / median); ratio {Low(0) / Low(1):F2} / {Median(0) / Median(1):F2}");
    }
}
