using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args, out var error);
        if (cl is null)
        {
            Console.Error.WriteLine("Rotmarch: " + error);
            Console.Error.WriteLine(CommandLine.USAGE);
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.USAGE);
            return 0;
        }
        // Headless runs and the content check use a folder of their own unless one is named.
        if (!cl.CheckFolders(cl.Headless || cl.CheckContent ? null : Application.DefaultDataDir(), out error))
        {
            Console.Error.WriteLine("Rotmarch: " + error);
            return 2;
        }
        var options = new EngineOptions
        {
            ContentDir = cl.ContentDir,
            DataDir = cl.DataDir,
            Seed = cl.Seed,
            Width = cl.Width,
            Height = cl.Height,
        };
        if (cl.CheckContent) return ContentCheckCommand.Run(options);
        if (cl.Bench is not null) return BenchCommand.Run(cl.Bench, options, cl.Frames, cl.Screenshot, cl.Scene);
        return cl.Headless ? RunHeadless(cl, options) : RunWindow(cl, options);
    }

    private static int RunHeadless(CommandLine cl, EngineOptions options)
    {
        var host = HeadlessHost.Start(options);
        Boot.Start(cl.Scene);
        host.Run(cl.Frames ?? 600);
        if (cl.Screenshot is not null) Console.Error.WriteLine("Rotmarch: --screenshot needs the window; ignored when headless");
        EngineLoop.Shutdown();
        return 0;
    }

    private static int RunWindow(CommandLine cl, EngineOptions options)
    {
        try
        {
            return Rotmarch.Engine.RaylibHost.WindowHost.Run(options, () => Boot.Start(cl.Scene), cl.Frames, cl.Screenshot);
        }
        catch (DllNotFoundException e)
        {
            Console.Error.WriteLine("Rotmarch: the window needs an OpenGL driver and the raylib native library: " + e.Message);
            return 1;
        }
    }
}
