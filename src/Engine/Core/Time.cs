namespace Rotmarch.Engine;

/// <summary>The engine's clocks. Scaled time stops at time scale 0; unscaled and real time go on.</summary>
public static class Time
{
    /// <summary>The clocks of one run (<see cref="RunState"/> holds them): all start at zero with the run.</summary>
    internal sealed class PerRun
    {
        internal double Now, UnscaledTime, RealTime, LevelLoadTime, FixedTime;
        internal float DeltaTime, UnscaledDeltaTime;
        internal int FrameCount;
        internal bool InFixedStep;
        internal bool LevelLoadPending;
        internal float TimeScale = 1f;
        internal float FixedDeltaTime = 0.033f;
        internal float MaximumDeltaTime = 1f / 3f;
        internal int CaptureFramerate;
        /// <summary>The host's real clock, set by the boot; none between runs.</summary>
        internal Func<double>? RealClock;
    }

    internal static PerRun S => RunState.Current.Clock;

    /// <summary>Scaled frame time; inside a physics step, the fixed step.</summary>
    public static float deltaTime
    {
        get
        {
            var s = S;
            return s.InFixedStep ? s.FixedDeltaTime : s.DeltaTime;
        }
    }

    public static float unscaledDeltaTime => S.UnscaledDeltaTime;

    /// <summary>Scaled seconds since start-up, taken at the start of the frame.</summary>
    public static float time
    {
        get
        {
            var s = S;
            return s.InFixedStep ? (float)s.FixedTime : (float)s.Now;
        }
    }

    public static double timeAsDouble => S.Now;

    public static float unscaledTime => (float)S.UnscaledTime;

    public static float fixedTime => (float)S.FixedTime;

    public static float fixedUnscaledDeltaTime => S.FixedDeltaTime;

    /// <summary>Real seconds since start-up: monotonic, never clamped, running while paused.</summary>
    public static float realtimeSinceStartup => (float)RealNow();

    public static double realtimeSinceStartupAsDouble => RealNow();

    /// <summary>Scaled seconds since the last single scene load (an additive load does not restart it).</summary>
    public static float timeSinceLevelLoad
    {
        get
        {
            var s = S;
            return (float)(s.Now - s.LevelLoadTime);
        }
    }

    public static int frameCount => S.FrameCount;

    public static bool inFixedTimeStep => S.InFixedStep;

    public static float timeScale
    {
        get => S.TimeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "Time: the time scale is 0 or more");
            S.TimeScale = value;
        }
    }

    /// <summary>The physics step; 0 means no physics steps.</summary>
    public static float fixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set => S.FixedDeltaTime = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>The longest frame the clocks will count (longer frames are clamped).</summary>
    public static float maximumDeltaTime
    {
        get => S.MaximumDeltaTime;
        set => S.MaximumDeltaTime = value;
    }

    public static float smoothDeltaTime => S.DeltaTime;

    public static int captureFramerate
    {
        get => S.CaptureFramerate;
        set => S.CaptureFramerate = value;
    }

    private static double RealNow()
    {
        var s = S;
        return s.RealClock is { } clock ? clock() : s.RealTime;
    }

    /// <summary>Advances the clocks at the start of a frame by a measured real delta.</summary>
    internal static void Advance(double realDelta, double realNow)
    {
        var s = S;
        if (realDelta < 0) realDelta = 0;
        var clamped = Math.Min(realDelta, s.MaximumDeltaTime);
        s.UnscaledDeltaTime = (float)clamped;
        s.DeltaTime = s.TimeScale == 0f ? 0f : (float)(clamped * s.TimeScale);
        s.UnscaledTime += clamped;
        s.Now += s.DeltaTime;
        s.RealTime = realNow;
        s.FrameCount++;
        if (s.LevelLoadPending)
        {
            s.LevelLoadPending = false;
            s.LevelLoadTime = s.Now;
        }
    }

    /// <summary>A single load restarts the level clock at the start of the next frame.</summary>
    internal static void MarkLevelLoaded()
    {
        var s = S;
        s.LevelLoadPending = true;
        s.LevelLoadTime = s.Now;
    }
}
