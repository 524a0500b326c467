namespace Rotmarch.Game.Foundation;

/// <summary>
/// One wait for each length, for routines whose lengths come from a small fixed set (clip lengths, tuning values):
/// the scheduler reads a wait's length once, at the yield, so every routine that waits as long can yield the same
/// one. A pooled body's death waits as long as the clip it falls with, which changes from life to life, and a wait
/// kept by the routine alone would be made again whenever the clip does.
/// </summary>
public static class SharedWaits
{
    private static readonly Dictionary<float, WaitForSeconds> s_Waits = new(64);

    public static WaitForSeconds For(float seconds)
    {
        if (!s_Waits.TryGetValue(seconds, out var wait)) s_Waits[seconds] = wait = new WaitForSeconds(seconds);
        return wait;
    }
}
