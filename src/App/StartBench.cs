using System.Diagnostics;
using Raylib_cs;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.App;

/// <summary>
/// Cold starts, each in a process of its own: the city's first frame against the start-up scene's headless, and in
/// the window against a bare window of the same library that draws one frame. Alternated rounds, medians printed.
/// </summary>
internal static class StartBench
{
    private const int ROUNDS = 5;

    internal static void Run(EngineOptions options)
    {
        var headless = Pair(options, new[] { "--headless", "--scene", Boot.STARTUP_SCENE, "--frames", "1" },
            new[] { "--headless", "--scene", "City", "--frames", "1" });
        Print("headless: the start-up scene", "the city", headless);
        if (!Rotmarch.Engine.RaylibHost.WindowHost.DisplayAvailable(out var why))
        {
            Console.WriteLine("start: window: skipped, " + why);
            return;
        }
        var window = Pair(options, new[] { "--bench", "raw-window" }, new[] { "--scene", "City", "--frames", "1" });
        Print("window: a bare window's first frame", "the city", window);
    }

    private static void Print(string what, string against, (double A, double B) medians) =>
        Console.WriteLine($"start: {what} {medians.A:F3} s, {against} {medians.B:F3} s: ratio {medians.B / medians.A:F2} (medians of {ROUNDS} alternated cold starts, process start to exit)");

    private static (double, double) Pair(EngineOptions options, string[] a, string[] b)
    {
        var ta = new double[ROUNDS];
        var tb = new double[ROUNDS];
        for (var r = 0; r < ROUNDS; r++)
        {
            ta[r] = Time(options, a);
            tb[r] = Time(options, b);
        }
        Array.Sort(ta);
        Array.Sort(tb);
        return (ta[ROUNDS / 2], tb[ROUNDS / 2]);
    }

    private static double Time(EngineOptions options, string[] args)
    {
        var data = Path.Combine(Path.GetTempPath(), "rotmarch-start-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // run through the dotnet host, the assembly comes first; an app host is the program itself
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(StartBench).Assembly.Location);
        foreach (var arg in args) psi.ArgumentList.Add(arg);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        if (options.ContentDir is not null)
        {
            psi.ArgumentList.Add("--content");
            psi.ArgumentList.Add(options.ContentDir);
        }
        var clock = Stopwatch.StartNew();
        using (var p = Process.Start(psi)!)
        {
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
        }
        var seconds = clock.Elapsed.TotalSeconds;
        try { Directory.Delete(data, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return seconds;
    }

    /// <summary>The floor a window start is measured against: the library's window, one cleared frame, closed.</summary>
    internal static int RawWindow(EngineOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.Width, options.Height, "Rotmarch");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return 0;
    }
}
