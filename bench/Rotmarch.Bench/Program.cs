/*
 * Runs the cloud load or frame run if the first argument names it, otherwise BenchmarkDotNet with
 * all arguments.
 */
using BenchmarkDotNet.Running;

namespace Rotmarch.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "cloud") CloudServerLoad.Run(args);
        else if (args.Length > 0 && args[0] == "frames") CoreFrameRun.Run(args);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
