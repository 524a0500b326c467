namespace Rotmarch.Game.Core;

/// <summary>The level's clocks.</summary>
public class TimeManager
{
    public static TimeManager? Instance { get; set; }

    /// <summary>Unscaled seconds since the level was loaded, not advancing while paused.</summary>
    public float m_TimeSinceLevelLoad;
}
