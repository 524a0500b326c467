namespace Rotmarch.Engine.Hosting;

/// <summary>
/// No window and no GL: a virtual clock advancing a fixed time per frame, so runs repeat. Tests and benchmarks
/// run whole scenes on it.
/// </summary>
public sealed class HeadlessHost : IHostBackend
{
    private double m_Now;

    private HeadlessHost(double frameTime) => FrameTime = frameTime;

    /// <summary>Seconds the virtual clock advances each frame.</summary>
    public double FrameTime { get; set; }

    /// <summary>Extra real time to add before the next frame (a hitch, a long load).</summary>
    public double PendingStall { get; set; }

    /// <summary>Events to report at the start of the next frame.</summary>
    public bool? NextFocus { get; set; }

    public bool? NextPause { get; set; }

    public string Name => "headless";

    public bool IsHeadless => true;

    public double RealTimeSeconds => m_Now;

    /// <summary>Boots the engine on a new headless host (resetting every engine state).</summary>
    public static HeadlessHost Start(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        var host = new HeadlessHost(options.FixedFrameTime);
        if (options.DataDir is null)
        {
            options.DataDir = Path.Combine(Path.GetTempPath(), "rotmarch-headless-" + Environment.ProcessId);
        }
        EngineLoop.Boot(host, options);
        return host;
    }

    public void PollEvents(HostEvents events)
    {
        m_Now += FrameTime + PendingStall;
        PendingStall = 0;
        if (NextFocus is not null) { events.FocusChanged = NextFocus; NextFocus = null; }
        if (NextPause is not null) { events.PauseChanged = NextPause; NextPause = null; }
    }

    public void Present() { }

    public void WaitForNextFrame() { }

    public void Shutdown() { }

    /// <summary>Runs <paramref name="frames"/> frames (stops early if the game quits).</summary>
    public void Run(int frames)
    {
        for (var i = 0; i < frames && !EngineLoop.QuitRequested; i++) EngineLoop.Frame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (EngineLoop.QuitRequested) return false;
            EngineLoop.Frame();
        }
        return condition();
    }

    public void Frame() => EngineLoop.Frame();
}
