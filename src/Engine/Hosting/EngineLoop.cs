namespace Rotmarch.Engine.Hosting;

/// <summary>The frame loop: one place that carries out the frame order for both hosts.</summary>
public static class EngineLoop
{
    private static readonly HostEvents s_Events = new();
    private static IHostBackend? s_Backend;
    private static double s_LastReal;
    private static volatile bool s_Running;
    private static bool s_Paused;

    public static IHostBackend? Backend => s_Backend;

    public static bool IsRunning => s_Running;

    /// <summary>True once the game asked to quit or the window was closed.</summary>
    public static bool QuitRequested => Application.s_QuitRequested;

    private static volatile string? s_QuitAsked;

    /// <summary>The last line of the log file of a run that ended in order.</summary>
    public const string RUN_ENDED = "EngineLoop: the run ended";

    /// <summary>
    /// Asks the run to end as closing the window does, from any thread (a termination signal): the next frame
    /// logs <paramref name="why"/> and the loop ends after it, with the quit callbacks and the stores closed.
    /// </summary>
    public static void RequestQuit(string why) => s_QuitAsked = why;

    /// <summary>Whether a quit asked for by <see cref="RequestQuit"/> is still waiting for its frame.</summary>
    public static bool QuitPending => s_QuitAsked is not null;

    /// <summary>
    /// Starts on worker threads what a boot with <paramref name="options"/> reads first (SQLite's own start, the first
    /// scene's document): a host with a slow start of its own, the window, calls this before it.
    /// </summary>
    public static void Prepare(EngineOptions options)
    {
        KeyValueStore.WarmUp();
        var root = Path.GetFullPath(options.ContentDir ?? Application.DefaultContentDir());
        if (!string.IsNullOrEmpty(options.FirstScene)) Content.ContentSystem.Prepare(root, options.FirstScene);
        if (options.StartReads is { } reads) Content.ContentReadAhead.Replay(root, reads);
    }

    /// <summary>Resets every engine state and starts a fresh run on <paramref name="backend"/>.</summary>
    public static void Boot(IHostBackend backend, EngineOptions options)
    {
        if (s_Running) Shutdown();
        KeyValueStore.WarmUp();
        UseInvariantCulture();
        ResetState();
        s_Backend = backend;
        Application.s_ContentDir = Path.GetFullPath(options.ContentDir ?? Application.DefaultContentDir());
        Application.s_DataDir = Path.GetFullPath(options.DataDir ?? Application.DefaultDataDir());
        Directory.CreateDirectory(Application.s_DataDir);
        Application.isBatchMode = backend.IsHeadless;
        Debug.ConsoleEnabled = options.LogToConsole;
        if (options.LogToFile)
        {
            Debug.OpenLogFile(Application.s_DataDir);
            Debug.LogUnhandledExceptions();
        }
        Random.InitState(options.Seed ?? Environment.TickCount);
        Random.IsSeedFixed = options.Seed.HasValue;
        Time.S.RealClock = () => backend.RealTimeSeconds;
        s_LastReal = backend.RealTimeSeconds;
        s_Running = true;
        EngineHooks.Boot(options);
        EngineModules.Boot(options);
    }

    /// <summary>
    /// Numbers in texts, logs and saves read and write the same on every machine: the game's threads, and any it
    /// starts later, never follow the machine's locale. The device's own culture stays in <see cref="DeviceCulture"/>.
    /// </summary>
    internal static void UseInvariantCulture()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (!ReferenceEquals(System.Globalization.CultureInfo.CurrentCulture, inv))
            s_DeviceCulture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = inv;
        System.Globalization.CultureInfo.CurrentUICulture = inv;
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = inv;
        System.Globalization.CultureInfo.DefaultThreadCurrentUICulture = inv;
    }

    private static System.Globalization.CultureInfo? s_DeviceCulture;

    /// <summary>The machine's culture as it was before the engine pinned the invariant one (for showing dates to the user).</summary>
    public static System.Globalization.CultureInfo DeviceCulture => s_DeviceCulture ?? System.Globalization.CultureInfo.InvariantCulture;

    internal static void ResetState()
    {
        RunState.Begin();
        Debug.ResetHandlers();
        World.Reset();
        Application.s_QuitRequested = false;
        s_QuitAsked = null;
        Application.isFocused = true;
        s_Paused = false;
    }

    /// <summary>Runs one whole frame.</summary>
    public static void Frame()
    {
        var backend = s_Backend ?? throw new InvalidOperationException("EngineLoop: no host; call Boot first");

        // 1. host events and messages from other threads
        s_Events.Clear();
        backend.PollEvents(s_Events);
        if (s_Events.QuitRequested) Application.s_QuitRequested = true;
        if (s_QuitAsked is { } why)
        {
            s_QuitAsked = null;
            Debug.Log(why);
            Application.s_QuitRequested = true;
        }
        if (s_Events.FocusChanged is bool focus && focus != Application.isFocused)
        {
            Application.isFocused = focus;
            World.BroadcastToAll(static i => i.OnApplicationFocusFn, focus);
        }
        if (s_Events.PauseChanged is bool pause && pause != s_Paused)
        {
            s_Paused = pause;
            World.BroadcastToAll(static i => i.OnApplicationPauseFn, pause);
        }
        EngineHooks.HostMessages();

        // 2. clocks
        var now = backend.RealTimeSeconds;
        Time.Advance(now - s_LastReal, now);
        s_LastReal = now;

        // 3. input, frozen for the frame
        EngineHooks.SampleInput();

        // 4-5. starts, then physics steps on scaled time
        World.FlushStarts();
        RunPhysicsSteps();

        // 6. frame steps
        World.FlushStarts();
        World.RunPass(World.Pass.Update);

        // 7. timed calls and delayed destroys
        Invoker.RunDue();
        World.ProcessDelayedDestroys();

        // 8. routines
        Coroutines.RunPass();

        // 9. clips
        EngineHooks.Animate(Time.deltaTime);

        // 10. late steps (the GUI manager orders itself last)
        World.FlushStarts();
        World.RunPass(World.Pass.LateUpdate);

        // 11. drawing
        EngineHooks.Render();

        // 12. end of frame
        Coroutines.RunEndOfFrame();
        backend.Present();

        // 13. deferred destruction
        World.ProcessDestroyQueue();

        // 14. scene loads
        SceneManager.ProcessLoads();

        EngineHooks.FrameEnd();
        StartHeap.End();
        Content.ContentReadAhead.EndRecord();
    }

    private static double s_Accumulator;

    private static void RunPhysicsSteps()
    {
        var step = Time.fixedDeltaTime;
        if (Time.timeScale == 0f || step <= 0f) return;
        s_Accumulator += Time.S.DeltaTime;
        var guard = 0;
        while (s_Accumulator >= step && guard++ < 64)
        {
            s_Accumulator -= step;
            Time.S.FixedTime += step;
            Time.S.InFixedStep = true;
            try
            {
                World.RunPass(World.Pass.FixedUpdate);
                EngineHooks.PhysicsStep(step);
                Coroutines.RunFixed();
            }
            finally
            {
                Time.S.InFixedStep = false;
            }
        }
    }

    /// <summary>Ends the run: quit callbacks on every live component, then every object destroyed.</summary>
    public static void Shutdown()
    {
        if (!s_Running) return;
        s_Running = false;
        try
        {
            World.SendQuit();
            var scenes = new List<Scene>(SceneManager.S.Loaded);
            World.DestroyScenes(scenes);
            EngineHooks.Shutdown();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        finally
        {
            s_Backend?.Shutdown();
            // The log file's last line: a file ending elsewhere tells of a run that did not end in order.
            Debug.CloseLogFile(RUN_ENDED);
            s_Accumulator = 0;
            Content.ContentReadAhead.Clear();
        }
    }

    internal static void ResetAccumulator() => s_Accumulator = 0;
}
