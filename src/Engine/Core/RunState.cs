namespace Rotmarch.Engine;

/// <summary>
/// What one run of the engine and the game keeps, on one object: every boot makes a new one
/// (<c>EngineLoop.ResetState</c>), so nothing on it outlives its run and none of it needs a reset of its own. The
/// engine's subsystems hold their share in fields; any other subsystem asks for its own with <see cref="Share{T}"/>,
/// made at its first use in the run.
/// </summary>
public sealed class RunState
{
    private static RunState s_Current = new();

    /// <summary>The run now playing (between two runs, the one the next boot replaces).</summary>
    public static RunState Current => s_Current;

    /// <summary>Drops the last run's state whole: what a fresh start of the program has.</summary>
    internal static void Begin() => s_Current = new RunState();

    /// <summary>The immediate GUI's passes: ids, names, focus, the pressed control, queued input, the draw list.</summary>
    internal readonly ImGui.PerRun Gui = new();

    /// <summary>The clocks: scaled, unscaled, real, fixed, the frame count and the time scale.</summary>
    internal readonly Time.PerRun Clock = new();

    /// <summary>The timed calls (<c>Invoke</c>, <c>InvokeRepeating</c>) waiting to run.</summary>
    internal readonly Invoker.PerRun Invoker = new();

    /// <summary>The routines waiting, by the kind of wait, and the scheduler's spare entries.</summary>
    internal readonly Coroutines.PerRun Routines = new();

    /// <summary>The content loaders, the objects loaded by path and the loaded templates' roots.</summary>
    internal readonly Resources.PerRun Resources = new();

    /// <summary>The loaded scenes, the scene sources and builders, the loads asked for and their listeners.</summary>
    internal readonly SceneManager.PerRun Scenes = new();

    /// <summary>The engine systems the boot made, and those taking part in each frame slot.</summary>
    internal readonly Hosting.EngineHooks.PerRun Systems = new();

    private object?[] m_Shares = new object?[16];
    private readonly Lock m_Making = new();

    /// <summary>
    /// The run's one <typeparamref name="T"/>, made at its first use: a subsystem keeps what lasts one run on it in
    /// place of statics. Per-frame callers pay an array read, no lookup.
    /// </summary>
    public static T Share<T>() where T : class, new()
    {
        var run = s_Current;
        var shares = run.m_Shares;
        var i = ShareSlot<T>.Index;
        return i < shares.Length && shares[i] is T share ? share : run.Make<T>(i);
    }

    /// <summary>
    /// Puts a new <typeparamref name="T"/> in place of the run's, for a subsystem that starts over within its run (a
    /// fixture's clean start).
    /// </summary>
    public static T Renew<T>() where T : class, new()
    {
        var run = s_Current;
        var i = ShareSlot<T>.Index;
        lock (run.m_Making)
        {
            if (i < run.m_Shares.Length) run.m_Shares[i] = null;
            return run.Make<T>(i);
        }
    }

    /// <summary>
    /// The run's one object of its kind (a scene's manager, a service made at its first use): null at the start of
    /// every run, so one left from an earlier run is never found.
    /// </summary>
    public static ref T? Instance<T>() where T : class => ref Share<Single<T>>().Value;

    private sealed class Single<T> where T : class
    {
        public T? Value;
    }

    // Rare (once per share and run), and locked: a share first asked for by a worker thread is still one share.
    private T Make<T>(int i) where T : class, new()
    {
        lock (m_Making)
        {
            if (i < m_Shares.Length && m_Shares[i] is T made) return made;
            var share = new T();
            if (i >= m_Shares.Length)
            {
                var grown = new object?[Math.Max(i + 1, m_Shares.Length * 2)];
                Array.Copy(m_Shares, grown, m_Shares.Length);
                grown[i] = share;
                m_Shares = grown;
            }
            else m_Shares[i] = share;
            return share;
        }
    }

    private static int s_Slots;

    // One slot number per share type, the same in every run.
    private static class ShareSlot<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref s_Slots) - 1;
    }
}
