using System.Runtime;

namespace Rotmarch.Engine.Hosting;

/// <summary>
/// A start builds its first scene's thousands of objects, its fonts' pages and its documents in one go, and nearly all
/// of them live on: a collection in the middle of it only copies them up a generation, and the first frame waits for
/// it. The start runs with collections held off until its first frame has run; the heap's first collection then
/// comes in a later frame. A start that allocates more than it was given gets its collection as usual.
/// </summary>
public static class StartHeap
{
    /// <summary>More than the biggest first scene allocates (the city, about 60 MB with its fonts' pages).</summary>
    public const long BYTES = 160L << 20;

    private static bool s_Open;

    /// <summary>Holds collections off from now until the first frame's end; false where the runtime declines.</summary>
    public static bool Begin(long bytes = BYTES)
    {
        if (s_Open) return true;
        try
        {
            s_Open = GC.TryStartNoGCRegion(bytes);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            s_Open = false;
        }
        return s_Open;
    }

    /// <summary>Lets collections run again (a no-op unless <see cref="Begin"/> held them off).</summary>
    public static void End()
    {
        if (!s_Open) return;
        s_Open = false;
        // the region is over already when the start outgrew it or something asked for a collection
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
        }
    }
}
