namespace Rotmarch.Engine.Hosting;

/// <summary>What a host gives the frame loop: a clock, window events and presenting the frame.</summary>
public interface IHostBackend
{
    /// <summary>"headless" or "window".</summary>
    string Name { get; }

    bool IsHeadless { get; }

    /// <summary>Monotonic real seconds since the host started.</summary>
    double RealTimeSeconds { get; }

    /// <summary>Polls window events at the start of a frame (focus, pause, close).</summary>
    void PollEvents(HostEvents events);

    /// <summary>Shows the frame that was drawn (after the end-of-frame routines).</summary>
    void Present();

    /// <summary>Waits, if the host caps its frame rate, until the next frame is due.</summary>
    void WaitForNextFrame();

    void Shutdown();
}

/// <summary>Changes a host reports at the start of a frame.</summary>
public sealed class HostEvents
{
    public bool? FocusChanged;
    public bool? PauseChanged;
    public bool QuitRequested;

    internal void Clear()
    {
        FocusChanged = null;
        PauseChanged = null;
        QuitRequested = false;
    }
}
