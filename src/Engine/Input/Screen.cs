namespace Rotmarch.Engine;

public enum ScreenOrientation { Unknown = 0, Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, AutoRotation = 5 }

public enum CursorLockMode { None = 0, Locked = 1, Confined = 2 }

/// <summary>Sleep time-out values.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The window (desktop) or the virtual screen (headless); sizes are read every time because they change.</summary>
public static class Screen
{
    private static int s_Width = 1280;
    private static int s_Height = 720;

    public static int width => s_Width;
    public static int height => s_Height;

    /// <summary>Pixels per inch; 0 when unknown.</summary>
    public static float dpi { get; internal set; }

    /// <summary>Landscape only: portrait requests are kept but change nothing.</summary>
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public static bool autorotateToPortrait { get; set; }
    public static bool autorotateToPortraitUpsideDown { get; set; }
    public static bool autorotateToLandscapeLeft { get; set; } = true;
    public static bool autorotateToLandscapeRight { get; set; } = true;
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    public static bool fullScreen { get; set; }

    /// <summary>The window is the safe area on the desktop.</summary>
    public static Rect safeArea => new(0f, 0f, s_Width, s_Height);

    /// <summary>The framebuffer size.</summary>
    public static int displayWidth { get; internal set; } = 1280;
    public static int displayHeight { get; internal set; } = 720;

    /// <summary>Raised with the new size after the screen changed size (the GUI refits).</summary>
    public static event Action<int, int>? sizeChanged;

    public static void SetResolution(int w, int h, bool full)
    {
        fullScreen = full;
        RequestedSize = (w, h);
    }

    internal static (int W, int H)? RequestedSize { get; set; }

    internal static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0 || (w == s_Width && h == s_Height)) return;
        s_Width = w;
        s_Height = h;
        displayWidth = w;
        displayHeight = h;
        var ev = sizeChanged;
        if (ev is null) return;
        try { ev(w, h); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void Reset(int w, int h)
    {
        s_Width = Math.Max(1, w);
        s_Height = Math.Max(1, h);
        displayWidth = s_Width;
        displayHeight = s_Height;
        dpi = 0f;
        orientation = ScreenOrientation.LandscapeLeft;
        sleepTimeout = SleepTimeout.SystemSetting;
        fullScreen = false;
        RequestedSize = null;
        sizeChanged = null;
    }
}

/// <summary>The pointer's lock and visibility (freed on pause and results, locked on resume).</summary>
public static class Cursor
{
    public static CursorLockMode lockState { get; set; }
    public static bool visible { get; set; } = true;

    internal static void Reset()
    {
        lockState = CursorLockMode.None;
        visible = true;
    }
}
