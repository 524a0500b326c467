namespace Rotmarch.Engine;

/// <summary>The engine's clocks. Scaled time stops at time scale 0; unscaled and real time go on.</summary>
public static class Time
{
    internal static double s_Time, s_UnscaledTime, s_RealTime, s_LevelLoadTime, s_FixedTime;
    internal static float s_DeltaTime, s_UnscaledDeltaTime;
    internal static int s_FrameCount;
    internal static bool s_InFixedStep;
    private static bool s_LevelLoadPending;
    private static float s_TimeScale = 1f;
    private static float s_FixedDeltaTime = 0.033f;

    /// <summary>Scaled frame time; inside a physics step, the fixed step.</summary>
    public static float deltaTime => s_InFixedStep ? fixedDeltaTime : s_DeltaTime;

    public static float unscaledDeltaTime => s_UnscaledDeltaTime;

    /// <summary>Scaled seconds since start-up, taken at the start of the frame.</summary>
    public static float time => s_InFixedStep ? (float)s_FixedTime : (float)s_Time;

    public static double timeAsDouble => s_Time;

    public static float unscaledTime => (float)s_UnscaledTime;

    public static float fixedTime => (float)s_FixedTime;

    public static float fixedUnscaledDeltaTime => s_FixedDeltaTime;

    /// <summary>Real seconds since start-up: monotonic, never clamped, running while paused.</summary>
    public static float realtimeSinceStartup => (float)RealNow();

    public static double realtimeSinceStartupAsDouble => RealNow();

    /// <summary>Scaled seconds since the last single scene load (an additive load does not restart it).</summary>
    public static float timeSinceLevelLoad => (float)(s_Time - s_LevelLoadTime);

    public static int frameCount => s_FrameCount;

    public static bool inFixedTimeStep => s_InFixedStep;

    public static float timeScale
    {
        get => s_TimeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "Time: the time scale is 0 or more");
            s_TimeScale = value;
        }
    }

    /// <summary>The physics step; 0 means no physics steps.</summary>
    public static float fixedDeltaTime
    {
        get => s_FixedDeltaTime;
        set => s_FixedDeltaTime = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>The longest frame the clocks will count (longer frames are clamped).</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static float smoothDeltaTime => s_DeltaTime;

    public static int captureFramerate { get; set; }

    internal static Func<double>? s_RealClock;

    private static double RealNow() => s_RealClock is null ? s_RealTime : s_RealClock();

    internal static void Reset()
    {
        s_Time = s_UnscaledTime = s_RealTime = s_LevelLoadTime = s_FixedTime = 0;
        s_DeltaTime = s_UnscaledDeltaTime = 0f;
        s_FrameCount = 0;
        s_InFixedStep = false;
        s_LevelLoadPending = false;
        s_TimeScale = 1f;
        s_FixedDeltaTime = 0.033f;
        maximumDeltaTime = 1f / 3f;
        s_RealClock = null;
    }

    /// <summary>Advances the clocks at the start of a frame by a measured real delta.</summary>
    internal static void Advance(double realDelta, double realNow)
    {
        if (realDelta < 0) realDelta = 0;
        var clamped = Math.Min(realDelta, maximumDeltaTime);
        s_UnscaledDeltaTime = (float)clamped;
        s_DeltaTime = s_TimeScale == 0f ? 0f : (float)(clamped * s_TimeScale);
        s_UnscaledTime += clamped;
        s_Time += s_DeltaTime;
        s_RealTime = realNow;
        s_FrameCount++;
        if (s_LevelLoadPending)
        {
            s_LevelLoadPending = false;
            s_LevelLoadTime = s_Time;
        }
    }

    /// <summary>A single load restarts the level clock at the start of the next frame.</summary>
    internal static void MarkLevelLoaded()
    {
        s_LevelLoadPending = true;
        s_LevelLoadTime = s_Time;
    }
}
