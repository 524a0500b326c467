namespace Rotmarch.Engine.Hosting;

/// <summary>How a host starts the engine.</summary>
public sealed class EngineOptions
{
    /// <summary>Designer data folder; defaults to content/ beside the app.</summary>
    public string? ContentDir { get; set; }

    /// <summary>User data folder (saves, logs); defaults to the platform's data home.</summary>
    public string? DataDir { get; set; }

    /// <summary>Seed of the global random source; null seeds from the clock.</summary>
    public int? Seed { get; set; }

    /// <summary>Frame time of the headless host's virtual clock.</summary>
    public double FixedFrameTime { get; set; } = 1.0 / 60.0;

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>The size was asked for (the command line's --size): the window opens at it, not at the size kept from the last run.</summary>
    public bool SizeGiven { get; set; }

    /// <summary>The scene the host loads first, if known at boot: its content is read while the engine boots.</summary>
    public string? FirstScene { get; set; }

    /// <summary>
    /// A file keeping what a start of this kind read in its first frame: read ahead at the next such start, and
    /// written anew at this one's first frame end (none: nothing kept).
    /// </summary>
    public string? StartReads { get; set; }

    /// <summary>Write a log file in the data folder.</summary>
    public bool LogToFile { get; set; } = true;

    /// <summary>Echo the log to the console.</summary>
    public bool LogToConsole { get; set; } = true;
}
