using System.Diagnostics;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.App;

/// <summary>--bench: headless runs that print per-frame figures (never used as test assertions).</summary>
public static class BenchCommand
{
    public static int Run(string name, EngineOptions options, int? frames)
    {
        options.LogToFile = false;
        switch (name)
        {
            case "core":
                foreach (var n in new[] { 1000, 10000 }) Core(options, n, frames ?? 600);
                return 0;
            case "game":
                foreach (var scene in new[] { "City", "level_01", "GuiTest", "WidgetGallery" }) Scene(options, scene, frames ?? 600);
                return 0;
            default:
                Console.Error.WriteLine("Rotmarch: unknown bench '" + name + "' (known: core, game)");
                return 2;
        }
    }

    /// <summary>A scene of the game run headless: frame time and managed bytes per frame once it has settled.</summary>
    private static void Scene(EngineOptions options, string scene, int frames)
    {
        var quiet = new EngineOptions
        {
            ContentDir = options.ContentDir,
            DataDir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "rotmarch-bench-" + Environment.ProcessId),
            Seed = options.Seed ?? 1,
            LogToFile = false,
            LogToConsole = false,
        };
        var host = HeadlessHost.Start(quiet);
        Boot.Start(scene);
        host.Run(120);   // loads, starts and first allocations
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Run(frames);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"game: {SceneManager.GetActiveScene().name}, {frames} frames: {sw.Elapsed.TotalMilliseconds * 1000.0 / frames:F1} us/frame, {(double)bytes / frames:F1} B/frame");
        EngineLoop.Shutdown();
    }

    private sealed class Empty : Behaviour
    {
        private void Update() { }
    }

    private static void Core(EngineOptions options, int behaviours, int frames)
    {
        var host = HeadlessHost.Start(options);
        for (var i = 0; i < behaviours; i++) new GameObject("b" + i).AddComponent<Empty>();
        host.Run(60);   // warm up
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Run(frames);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"core: {behaviours} behaviours, {frames} frames: {sw.Elapsed.TotalMilliseconds * 1000.0 / frames:F1} us/frame, {(double)bytes / frames:F1} B/frame");
        EngineLoop.Shutdown();
    }
}
