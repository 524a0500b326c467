namespace Rotmarch.Game.Foundation;

/// <summary>The frame time gameplay reads in place of the engine's.</summary>
public static class GameClock
{
    /// <summary>Unscaled frame time, 0 while the game is paused (time scale 0 or less).</summary>
    public static float RealDeltaTime => Time.timeScale <= 0f ? 0f : Time.unscaledDeltaTime;
}
