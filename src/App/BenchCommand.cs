using System.Diagnostics;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.App;

/// <summary>--bench: runs that print per-frame figures (never used as test assertions); "render" needs the window.</summary>
public static class BenchCommand
{
    private const int RENDER_WARMUP = 120;
    // The HUD scene shows a console line every 2.5 s: by 12 s every row has held text once and the batches have grown.
    private const int HUD_WARMUP = 720;
    // The level loads, fades in and spawns the player in about four seconds; the zombies are all up by eight.
    private const int FIGHT_WARMUP = 600;
    // counted from the level in play: the uncapped window runs the loading screen and its advert's wait at whatever
    // rate the machine gives, so a count from the boot put the level's start (its HUD built, the pools filled) inside
    // the measured frames on a slow or busy machine
    private const int LEVEL_WARMUP = 1500;
    private const int LEVEL_READY_LIMIT = 30000;
    // the runtime recompiles hot code over the first second or so: figures start after it
    private const double WARMUP_SECONDS = 2.0;
    private const int RUNS = 7;

    public static int Run(string name, EngineOptions options, int? frames) => Run(name, options, frames, null);

    public static int Run(string name, EngineOptions options, int? frames, string? screenshot) => Run(name, options, frames, screenshot, null);

    /// <summary><paramref name="scene"/> picks the one level of the "level" bench (all of its levels without it).</summary>
    public static int Run(string name, EngineOptions options, int? frames, string? screenshot, string? scene)
    {
        options.LogToFile = false;
        switch (name)
        {
            case "core":
                foreach (var n in new[] { 1000, 10000, 50000 }) Core(options, n, frames ?? 600);
                return 0;
            case "game":
                foreach (var each in new[] { "City", "GuiTest", "WidgetGallery" }) Scene(options, each, frames ?? 600, 120);
                // a level's frames, not its restarts: the standing player is bitten to death about 31 s in and the
                // level loads again, which is most of what the frames measured allocated
                Scene(options, "level_01", frames ?? 600, 120, KeepPlayerAlive.Attach, fighting: false);
                Scene(options, Rotmarch.Game.Hud.HudTestScene.NAME, frames ?? 600, HUD_WARMUP);
                Scene(options, LevelFightBench.LEVEL, frames ?? 600, FIGHT_WARMUP, LevelFightBench.Attach);
                Horde(options, frames ?? 600);
                return 0;
            case "render":
                var render = Render(options, frames ?? 300, screenshot);
                return render != 0 ? render : LevelRender(options, frames ?? 300, LevelShot(screenshot));
            case "hud":
                return Hud(options, frames ?? 300, screenshot);
            case "level":
                foreach (var level in scene is null ? s_LevelScenes : new[] { scene })
                {
                    var code = Level(options, level, frames ?? 600, screenshot is null ? null : Path.ChangeExtension(screenshot, null) + "-" + level + Path.GetExtension(screenshot));
                    if (code != 0) return code;
                }
                return 0;
            case "horde":
                Horde(options, frames ?? 600);
                return 0;
            case "load":
                Load(options);
                StartBench.Run(options);
                return 0;
            case "raw-window":
                return StartBench.RawWindow(options);
            case "play":
                return PlayBench.Start(options, scene);
            default:
                Console.Error.WriteLine("Rotmarch: unknown bench '" + name + "' (known: core, game, horde, render, level, hud, load, play)");
                return 2;
        }
    }

    /// <summary>
    /// The zombie horde headless (agents, planner, eyes, navigation, animation, one shot's hit detection a frame): after
    /// 25 s of play, frame time and managed bytes per frame, and how many see and chase the player.
    /// </summary>
    private static void Horde(EngineOptions options, int frames)
    {
        var host = HeadlessHost.Start(Quiet(options));
        var horde = Rotmarch.Game.Agents.HordeBench.Build();
        // the pools of actions, facts and plans grow while the horde first closes in
        for (var i = 0; i < 1500; i++)
        {
            host.Frame();
            horde.Step();
        }
        // Runs of frames, the median printed: other work on the machine slows single runs.
        var perFrame = new double[RUNS];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var r = 0; r < RUNS; r++)
        {
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < frames; i++)
            {
                host.Frame();
                horde.Step();
            }
            perFrame[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0 / frames;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(perFrame);
        var (seeing, walking) = horde.Census();
        Console.WriteLine($"game: horde of {horde.Zombies.Length} zombies, median of {RUNS} runs of {frames} frames: {perFrame[RUNS / 2]:F1} us/frame (fastest {perFrame[0]:F1}), "
            + $"{(double)bytes / (frames * RUNS):F1} B/frame ({seeing} see the player, {walking} walk a path)");
        EngineLoop.Shutdown();
    }

    private static readonly string[] s_LoadScenes = { "City", "graveyard", "northpole", "arena_3", "underpass", "subway", "mall", "ulicka_01", "level_01" };

    /// <summary>
    /// Each level scene loaded headless, to its first frame: milliseconds beside the document's size, so a load that
    /// grows faster than its file shows. The first pass (printed apart) warms the runtime and the resource cache.
    /// </summary>
    private static void Load(EngineOptions options)
    {
        var host = HeadlessHost.Start(Quiet(options));
        var times = new double[s_LoadScenes.Length][];
        var first = new double[s_LoadScenes.Length];
        for (var s = 0; s < s_LoadScenes.Length; s++) times[s] = new double[RUNS];
        for (var r = -1; r < RUNS; r++)
            for (var s = 0; s < s_LoadScenes.Length; s++)
            {
                var start = Stopwatch.GetTimestamp();
                SceneManager.LoadSceneImmediate(s_LoadScenes[s]);
                host.Frame();
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (r >= 0) times[s][r] = ms;
                else first[s] = ms;
            }
        for (var s = 0; s < s_LoadScenes.Length; s++)
        {
            var file = Path.Combine(Application.dataPath, "scenes", "levels", s_LoadScenes[s] + ".json");
            var kb = File.Exists(file) ? new FileInfo(file).Length / 1024.0 : 0;
            Array.Sort(times[s]);
            var median = times[s][RUNS / 2];
            Console.WriteLine($"load: {s_LoadScenes[s]}, {kb:F0} KB: median of {RUNS} loads {median:F1} ms to the first frame (fastest {times[s][0]:F1}, first load {first[s]:F1}), {(kb > 0 ? median * 1024.0 / kb : 0):F1} ms per MB");
        }
        // The first scene of the list is the city: its first load pays for the code run for the first time, a later
        // one for the document and the first frame alone.
        var cityWarm = times[0][RUNS / 2];
        Console.WriteLine($"load: of the city's first load, {cityWarm:F1} ms ({100.0 * cityWarm / first[0]:F0} %) is its document and first frame; "
            + $"the rest, {first[0] - cityWarm:F1} ms, is code loaded and compiled on its first use");
        EngineLoop.Shutdown();
    }

    /// <summary>A headless run's options for a bench: the given content, a fixed seed and no log, so printing costs nothing.</summary>
    internal static EngineOptions Quiet(EngineOptions options, string? dataDir = null, int? seed = null) => new()
    {
        ContentDir = options.ContentDir,
        DataDir = dataDir ?? options.DataDir ?? Path.Combine(Path.GetTempPath(), "rotmarch-bench-" + Environment.ProcessId),
        Seed = seed ?? options.Seed ?? 1,
        LogToFile = false,
        LogToConsole = false,
    };

    /// <summary>A scene of the game run headless: frame time and managed bytes per frame once it has settled.</summary>
    private static void Scene(EngineOptions options, string scene, int frames, int warmup, Action? setup = null, bool fighting = true)
    {
        if (setup is null) fighting = false;
        var host = HeadlessHost.Start(Quiet(options));
        Boot.Start(scene);
        setup?.Invoke();
        host.Run(warmup);   // loads, starts and first allocations
        var m = Measure(host, frames);
        var fight = fighting ? $", {LevelFightBench.Alive} zombies fighting" : setup is null ? "" : ", the player kept alive";
        var perFrame = new long[frames];
        var spawns = new bool[frames];
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Run(1);
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            spawns[i] = fighting && LevelFightBench.SpawnFrame == Time.frameCount;
        }
        Console.WriteLine($"game: {SceneManager.GetActiveScene().name}{fight}, median of {RUNS} runs of {frames} frames: {m.Median:F1} us/frame (fastest {m.Fastest:F1}, slowest {m.Slowest:F1}), {m.Bytes:F1} B/frame; {Allocating(perFrame, fighting ? spawns : null)}");
        EngineLoop.Shutdown();
    }

    /// <summary>
    /// Which frames allocated: a steady frame allocates nothing, so the count and the largest show how much of the
    /// bytes per frame comes with events (a death, a spawn, a mission's end) rather than with every frame.
    /// </summary>
    internal static string Allocating(long[] perFrame, bool[]? spawns = null)
    {
        long most = 0, total = 0, steady = 0;
        int count = 0, spawning = 0, steadyCount = 0;
        for (var i = 0; i < perFrame.Length; i++)
        {
            var b = perFrame[i];
            var spawn = spawns is not null && spawns[i];
            if (spawn) spawning++;
            if (b <= 0) continue;
            count++;
            total += b;
            most = Math.Max(most, b);
            if (spawn) continue;
            steadyCount++;
            steady += b;
        }
        var text = $"{count} of {perFrame.Length} frames allocate ({total} B, the largest {most} B)";
        if (spawns is null) return text;
        var others = perFrame.Length - spawning;
        return text + $"; without the {spawning} frames that place a zombie: {(others > 0 ? (double)steady / others : 0):F1} B/frame, {steadyCount} frames allocate";
    }

    private readonly record struct Figures(double Median, double Fastest, double Slowest, double Bytes);

    /// <summary>Frames until <see cref="WARMUP_SECONDS"/> have passed, then <see cref="RUNS"/> timed runs: µs per frame.</summary>
    private static Figures Measure(HeadlessHost host, int frames)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < WARMUP_SECONDS) host.Run(10);
        var perFrame = new double[RUNS];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var r = 0; r < RUNS; r++)
        {
            var start = Stopwatch.GetTimestamp();
            host.Run(frames);
            perFrame[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0 / frames;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(perFrame);
        return new Figures(perFrame[RUNS / 2], perFrame[0], perFrame[RUNS - 1], (double)bytes / (frames * RUNS));
    }

    /// <summary>
    /// The bench scene in the window with vsync and the frame cap off: after a warm-up, frames per second, how the
    /// frame splits between the engine (scripts, render list, GL calls) and ending the frame (the driver finishing
    /// the drawing), draw calls and managed bytes per frame.
    /// </summary>
    private static int Render(EngineOptions options, int frames, string? screenshot)
    {
        options.LogToConsole = false;
        options.DataDir ??= Path.Combine(Path.GetTempPath(), "rotmarch-bench-" + Environment.ProcessId);
        long startTicks = 0, startBytes = 0, draws = 0, triangles = 0;
        double engine = 0, present = 0;
        var stats = new FrameStats();
        var total = RENDER_WARMUP + frames;
        int code;
        try
        {
            code = Rotmarch.Engine.RaylibHost.WindowHost.Run(options, () =>
            {
                RenderBenchScene.Register();
                SceneManager.LoadSceneImmediate(RenderBenchScene.NAME);
            }, total, screenshot, (host, n) =>
            {
                if (n == RENDER_WARMUP)
                {
                    startTicks = Stopwatch.GetTimestamp();
                    startBytes = GC.GetAllocatedBytesForCurrentThread();
                    stats.Renderer = host.GlRenderer;
                    return;
                }
                if (n <= RENDER_WARMUP) return;
                draws += host.DrawCalls;
                triangles += host.Triangles;
                engine += host.FrameSeconds;
                present += host.PresentSeconds;
                if (n == total)
                {
                    stats.Seconds = Stopwatch.GetElapsedTime(startTicks).TotalSeconds;
                    stats.Bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
                }
            }, uncapped: true);
        }
        catch (DllNotFoundException e)
        {
            Console.Error.WriteLine("Rotmarch: the render bench needs an OpenGL driver and the raylib native library: " + e.Message);
            return 1;
        }
        if (code != 0 || stats.Seconds <= 0) return code == 0 ? 1 : code;
        Console.WriteLine($"render: {RenderBenchScene.PRIMITIVES} static primitives in {RenderBenchScene.MATERIALS} materials, {RenderBenchScene.WALKERS} walkers, {options.Width}x{options.Height}, {stats.Renderer}");
        Console.WriteLine($"render: {frames} frames: {frames / stats.Seconds:F1} fps ({stats.Seconds * 1000.0 / frames:F2} ms/frame: engine {engine * 1000.0 / frames:F2} ms, end of frame {present * 1000.0 / frames:F2} ms), {(double)draws / frames:F1} draw calls/frame, {triangles / frames} triangles/frame, {(double)stats.Bytes / frames:F1} B/frame");
        return 0;
    }

    /// <summary>The level's fight in the window, uncapped: frames per second, draw calls, triangles and bytes per frame.</summary>
    private static string? LevelShot(string? screenshot) =>
        screenshot is null ? null : Path.ChangeExtension(screenshot, null) + "-" + LevelFightBench.LEVEL + Path.GetExtension(screenshot);

    private static int LevelRender(EngineOptions options, int frames, string? screenshot)
    {
        long startTicks = 0, startBytes = 0, draws = 0, triangles = 0;
        double seconds = 0;
        long bytes = 0;
        var total = FIGHT_WARMUP + frames;
        var code = Rotmarch.Engine.RaylibHost.WindowHost.Run(options, () =>
        {
            Boot.Start(LevelFightBench.LEVEL);
            LevelFightBench.Attach();
        }, total, screenshot, (host, n) =>
        {
            if (n == FIGHT_WARMUP)
            {
                startTicks = Stopwatch.GetTimestamp();
                startBytes = GC.GetAllocatedBytesForCurrentThread();
                return;
            }
            if (n <= FIGHT_WARMUP) return;
            draws += host.DrawCalls;
            triangles += host.Triangles;
            if (n != total) return;
            seconds = Stopwatch.GetElapsedTime(startTicks).TotalSeconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
        }, uncapped: true);
        if (code != 0 || seconds <= 0) return code == 0 ? 1 : code;
        Console.WriteLine($"render: {LevelFightBench.LEVEL}, {LevelFightBench.Alive} zombies fighting, {options.Width}x{options.Height}, {frames} frames: {frames / seconds:F1} fps, {(double)draws / frames:F1} draw calls/frame, {triangles / frames} triangles/frame, {(double)bytes / frames:F1} B/frame");
        return 0;
    }

    private static readonly string[] s_LevelScenes = { "underpass", "mall", "graveyard", "City" };

    /// <summary>
    /// A level played in the window, vsync and the frame cap off: a mission level with the fight kept going (as the
    /// render bench's), the city with its map. After the warm-up, frames per second, the frame time's 50th, 95th and
    /// 99th percentiles (the whole frame, the driver's part included: what a player sees), draw calls, triangles and
    /// managed bytes per frame.
    /// </summary>
    private static int Level(EngineOptions options, string scene, int frames, string? screenshot)
    {
        options.LogToConsole = false;
        options.DataDir ??= Path.Combine(Path.GetTempPath(), "rotmarch-bench-" + Environment.ProcessId);
        var fight = !string.Equals(scene, "City", StringComparison.OrdinalIgnoreCase);
        long last = 0, startTicks = 0, startBytes = 0, draws = 0, triangles = 0, bytes = 0, frameBytes = 0;
        double seconds = 0;
        var times = new double[frames];
        var perFrame = new long[frames];
        var spawns = new bool[frames];
        var ready = -1;
        int code;
        try
        {
            code = Rotmarch.Engine.RaylibHost.WindowHost.Run(options, () =>
            {
                Boot.Start(scene);
                if (fight) LevelFightBench.Attach();
            }, null, null, (host, n) =>
            {
                var now = Stopwatch.GetTimestamp();
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                if (ready < 0)
                {
                    var inPlay = fight ? LevelFightBench.ReadyFrame >= 0 : string.Equals(SceneManager.GetActiveScene().name, scene, StringComparison.OrdinalIgnoreCase);
                    if (inPlay) ready = n;
                    else if (n >= LEVEL_READY_LIMIT) Application.Quit();
                    return;
                }
                var k = n - ready - LEVEL_WARMUP;
                if (k == 0)
                {
                    startTicks = last = now;
                    startBytes = frameBytes = allocated;
                    return;
                }
                if (k < 0) return;
                if (k > frames)
                {
                    // the frame that took the picture is not measured
                    Application.Quit();
                    return;
                }
                times[k - 1] = (double)(now - last) * 1000.0 / Stopwatch.Frequency;
                perFrame[k - 1] = allocated - frameBytes;
                spawns[k - 1] = LevelFightBench.SpawnFrame == Time.frameCount;
                frameBytes = allocated;
                last = now;
                draws += host.DrawCalls;
                triangles += host.Triangles;
                if (k != frames) return;
                seconds = Stopwatch.GetElapsedTime(startTicks).TotalSeconds;
                bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
                if (screenshot is not null) host.ScreenshotNextFrame(screenshot);
                else Application.Quit();
            }, uncapped: true);
        }
        catch (DllNotFoundException e)
        {
            Console.Error.WriteLine("Rotmarch: the level bench needs an OpenGL driver and the raylib native library: " + e.Message);
            return 1;
        }
        if (ready < 0 && code == 0)
        {
            Console.Error.WriteLine($"BenchCommand: the level {scene} was not in play after {LEVEL_READY_LIMIT} frames");
            return 1;
        }
        if (code != 0 || seconds <= 0) return code == 0 ? 1 : code;
        Array.Sort(times);
        double At(double q) => times[Math.Min(frames - 1, (int)(q * frames))];
        var what = fight ? $", {LevelFightBench.Alive} zombies fighting" : ", the map";
        Console.WriteLine($"level: {scene}{what}, {options.Width}x{options.Height}, {frames} frames: {frames / seconds:F1} fps, frame time {At(0.50):F2} / {At(0.95):F2} / {At(0.99):F2} ms (50th / 95th / 99th percentile), "
            + $"{(double)draws / frames:F1} draw calls/frame, {triangles / frames} triangles/frame, {(double)bytes / frames:F1} B/frame; {Allocating(perFrame, fight ? spawns : null)}");
        return 0;
    }

    /// <summary>
    /// The HUD test scene in the window: draw calls per frame of the whole frame and of the GUI's batches alone, and
    /// managed bytes per frame once the HUD has settled (its messages, hits and counter keep changing meanwhile).
    /// </summary>
    private static int Hud(EngineOptions options, int frames, string? screenshot)
    {
        options.LogToConsole = false;
        options.DataDir ??= Path.Combine(Path.GetTempPath(), "rotmarch-bench-" + Environment.ProcessId);
        long startBytes = 0, draws = 0, guiDraws = 0, bytes = 0;
        var total = HUD_WARMUP + frames;
        int code;
        try
        {
            code = Rotmarch.Engine.RaylibHost.WindowHost.Run(options, () => Boot.Start(Rotmarch.Game.Hud.HudTestScene.NAME), total, screenshot, (host, n) =>
            {
                if (n == HUD_WARMUP)
                {
                    startBytes = GC.GetAllocatedBytesForCurrentThread();
                    return;
                }
                if (n <= HUD_WARMUP) return;
                draws += host.DrawCalls;
                guiDraws += Rotmarch.Game.Gui.ZKGuiManager.Instance?.CountDrawCalls() ?? 0;
                if (n == total) bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
            });
        }
        catch (DllNotFoundException e)
        {
            Console.Error.WriteLine("Rotmarch: the hud bench needs an OpenGL driver and the raylib native library: " + e.Message);
            return 1;
        }
        if (code != 0) return code;
        Console.WriteLine($"hud: {Rotmarch.Game.Hud.HudTestScene.NAME}, {options.Width}x{options.Height}, {frames} frames: {(double)draws / frames:F1} draw calls/frame in all, {(double)guiDraws / frames:F1} of them the GUI's, {(double)bytes / frames:F1} B/frame");
        return 0;
    }

    private sealed class FrameStats
    {
        public double Seconds;
        public long Bytes;
        public string Renderer = "";
    }

    private sealed class Empty : Behaviour
    {
        public void Update() { }
    }

    private static void Core(EngineOptions options, int behaviours, int frames)
    {
        var host = HeadlessHost.Start(options);
        var calls = new Action[behaviours];
        for (var i = 0; i < behaviours; i++) calls[i] = new GameObject("b" + i).AddComponent<Empty>().Update;
        var empty = Measure(host, frames);
        EngineLoop.Shutdown();
        var loop = DelegateLoop(calls, frames);
        Console.WriteLine($"core: {behaviours} behaviours, median of {RUNS} runs of {frames} frames: {empty.Median:F1} us/frame (fastest {empty.Fastest:F1}, slowest {empty.Slowest:F1}), {empty.Bytes:F1} B/frame, {empty.Median * 1000.0 / behaviours:F1} ns per behaviour; the same Updates in a plain delegate loop: {loop * 1000.0 / behaviours:F1} ns each");
    }

    /// <summary>The floor: median µs for one pass of a bare loop over one delegate per behaviour.</summary>
    private static double DelegateLoop(Action[] calls, int frames)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < WARMUP_SECONDS / 4) Loop(calls);
        var runs = new double[RUNS];
        for (var r = 0; r < RUNS; r++)
        {
            var start = Stopwatch.GetTimestamp();
            for (var f = 0; f < frames; f++) Loop(calls);
            runs[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0 / frames;
        }
        Array.Sort(runs);
        return runs[RUNS / 2];

        static void Loop(Action[] d)
        {
            for (var i = 0; i < d.Length; i++) d[i]();
        }
    }
}

/// <summary>Holds the game's own switch that keeps the player alive, every step, for a bench measuring a level's frames.</summary>
internal sealed class KeepPlayerAlive : Behaviour
{
    public static void Attach() => DontDestroyOnLoad(new GameObject("KeepPlayerAlive").AddComponent<KeepPlayerAlive>().gameObject);

    private void Update()
    {
        if (Rotmarch.Game.Core.Game.Instance is { } game) game.PlayerInvincible = true;
    }
}
