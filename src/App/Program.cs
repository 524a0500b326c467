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
        // benches and the content check measure or read the code as it runs cold; a game's start is helped
        if (cl.Bench is null && !cl.CheckContent) StartProfile.Begin(Boot.FirstScene(cl.Scene), cl.Headless);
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
            SizeGiven = cl.SizeGiven,
        };
        Rotmarch.Game.Hud.GuiHUD.ShowFrameRate = cl.ShowFps;
        if (cl.Bench is null && !cl.CheckContent)
        {
            // a game's start: its first reads go ahead on other threads while this one boots the engine
            options.FirstScene = Boot.FirstScene(cl.Scene);
            options.StartReads = StartProfile.ReadsFile(options.FirstScene, cl.Headless);
            StartHeap.Begin();
            Rotmarch.Game.Gui.GuiAssets.RegisterReadAhead();
            EngineLoop.Prepare(options);
        }
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnEndSignal);
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnEndSignal);
        if (cl.Bench is not null) return BenchCommand.Run(cl.Bench, options, cl.Frames, cl.Screenshot, cl.Scene);
        if (!cl.Headless && !cl.CheckContent)
        {
            // Checked before the window library is touched: without a display it ends the process itself.
            if (!Rotmarch.Engine.RaylibHost.WindowHost.DisplayAvailable(out var why))
            {
                Console.Error.WriteLine("Rotmarch: " + why + "; run with --headless (or under a virtual display, e.g. xvfb-run)");
                return 2;
            }
            return RunWindow(cl, options);
        }
        // A throwaway run without --data-dir gets a fresh folder of its own and leaves nothing behind.
        var own = cl.DataDir is null ? Directory.CreateTempSubdirectory("rotmarch-headless-").FullName : null;
        options.DataDir ??= own;
        try
        {
            return cl.CheckContent ? ContentCheckCommand.Run(options) : RunHeadless(cl, options);
        }
        finally
        {
            if (own is not null)
                try { Directory.Delete(own, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// SIGTERM and SIGINT end a run as closing the window does: the saves are closed in order and the exit is 0. A
    /// second signal while the first still waits for its frame (a run that hangs) ends the process at once.
    /// </summary>
    private static void OnEndSignal(System.Runtime.InteropServices.PosixSignalContext context)
    {
        if (!EngineLoop.IsRunning || EngineLoop.QuitPending) return;
        context.Cancel = true;
        EngineLoop.RequestQuit("Program: " + context.Signal + " received; quitting as the window's close does");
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
