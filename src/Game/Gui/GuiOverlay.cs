using Rotmarch.Engine.Hosting;

namespace Rotmarch.Game.Gui;

/// <summary>
/// A prompt drawn over the game's own GUI (an advert's placeholder, the rate-me prompt) holds the input while it is
/// up: it says so as it opens and each frame before the GUI and the map read the pointer, and the press that closes
/// it holds on until it is let go, so the widgets, the map and the back key under it get none of it.
/// </summary>
public static class GuiOverlay
{
    private static int s_HeldFrame = -1;
    private static IHostBackend? s_Run;

    /// <summary>Called by a prompt on show, as it opens and in each frame's update.</summary>
    public static void Hold()
    {
        s_HeldFrame = Time.frameCount;
        s_Run = EngineLoop.Backend;
    }

    /// <summary>True while a prompt is up, and on after it went for as long as the button pressed over it stays down.</summary>
    public static bool Holds
    {
        get
        {
            if (!ReferenceEquals(s_Run, EngineLoop.Backend)) return false;
            var frame = Time.frameCount;
            if (s_HeldFrame >= frame) return true;
            if (s_HeldFrame == frame - 1 && (Input.GetMouseButton(0) || Input.GetMouseButtonUp(0)))
            {
                s_HeldFrame = frame;
                return true;
            }
            return false;
        }
    }
}
