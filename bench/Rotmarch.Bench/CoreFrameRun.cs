using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Bench;

/// <summary>
/// <see cref="CoreFrameBench"/>'s work without the harness, for an instruction counter:
/// <c>frames engine|delegates BEHAVIOURS FRAMES</c>. Two runs that differ only in FRAMES give the cost of a frame
/// as the difference of their counts over the difference of their frames (start-up and compiling cancel out).
/// </summary>
public static class CoreFrameRun
{
    public static void Run(string[] args)
    {
        if (args.Length < 4 || (args[1] != "engine" && args[1] != "delegates")
            || !int.TryParse(args[2], out var behaviours) || !int.TryParse(args[3], out var frames))
        {
            Console.Error.WriteLine("usage: frames engine|delegates BEHAVIOURS FRAMES");
            Environment.Exit(2);
            return;
        }
        var bench = new CoreFrameBench { Behaviours = behaviours };
        bench.Setup();
        Action frame = args[1] == "engine" ? bench.Frame : bench.DelegateLoop;
        // past the runtime's tiers, so the counted frames run the final code
        for (var i = 0; i < 2000; i++) frame();
        Thread.Sleep(300);
        for (var i = 0; i < 200; i++) frame();
        for (var i = 0; i < frames; i++) frame();
        bench.Cleanup();
        Console.WriteLine($"{args[1]} {behaviours} behaviours, {frames} frames");
    }
}
