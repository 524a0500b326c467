using Rotmarch.Plugins;

namespace Rotmarch.Game.Plugins;

/// <summary>The game's page opener: one page at a time, framed to the screen, the view torn down when the page closes.</summary>
public static class UniWebView
{
    private static bool m_LoadingInProgress;
    private static Rotmarch.Plugins.UniWebView? m_Instance;
    private static Action<WebViewComponent, int, string>? m_OnPageFinished;

    /// <summary>Makes the plugin for each page (tests hand in one that will not start).</summary>
    internal static Func<Rotmarch.Plugins.UniWebView> Factory = static () => new Rotmarch.Plugins.UniWebView();

    /// <summary>Raised when a page was closed.</summary>
    public static event Action? OnClose;

    public static bool LoadingInProgress => m_LoadingInProgress;

    public static void Open(string url, Rect? rect = null, bool showToolbar = false) => Open(url, null, rect, showToolbar);

    public static void Open(string url, Action<int, string>? onPageFinished, Rect? rect, bool showToolbar)
    {
        if (m_LoadingInProgress) return;
        m_LoadingInProgress = true;
        DelayedInitialize();
        if (m_Instance is null || !m_Instance.IsInitialized())
        {
            // A start the guard held back cannot close itself later: give the page up now so the next one may try.
            Debug.LogWarning("UniWebView: the web view did not start; the page is not opened");
            m_Instance = null;
            m_LoadingInProgress = false;
            return;
        }
        if (onPageFinished is not null) m_OnPageFinished = (_, status, address) => onPageFinished(status, address);
        if (rect is { } r) m_Instance.SetRectTransform(r);
        else
        {
            var s = GetScreenRect();
            m_Instance.SetFrame((int)s.x, (int)s.y, (int)s.width, (int)s.height);
        }
        if (onPageFinished is not null) m_Instance.CleanCache();
        Load(url, showToolbar);
    }

    private static void DelayedInitialize()
    {
        if (m_Instance is not null && m_Instance.IsInitialized()) return;
        m_Instance = Factory();
        m_Instance.Init();
        Rotmarch.Plugins.UniWebView.OnClose += Close;
    }

    private static void Load(string url, bool showToolbar)
    {
        if (m_OnPageFinished is not null) m_Instance!.AddOnPageFinished(m_OnPageFinished);
        m_Instance!.SetShowToolbar(showToolbar);
        m_Instance.SetBackButtonEnabled(true);
        m_Instance.Load(url);
    }

    public static void Close()
    {
        if (m_OnPageFinished is not null) m_Instance?.RemoveOnPageFinished(m_OnPageFinished);
        m_OnPageFinished = null;
        Rotmarch.Plugins.UniWebView.OnClose -= Close;
        OnClose?.Invoke();
        m_LoadingInProgress = false;
        m_Instance?.Done();
        m_Instance = null;
    }

    public static void Reload() => m_Instance?.Reload();

    /// <summary>The screen's safe area in the display's pixels (the desktop's safe area is the whole window).</summary>
    public static Rect GetScreenRect()
    {
        float sw = Screen.width, sh = Screen.height;
        var safe = new Rect(0, 0, sw, sh);
        float dw = Screen.width, dh = Screen.height;
        return new Rect(safe.x / sw * dw, safe.y / sh * dh, safe.width / sw * dw, safe.height / sh * dh);
    }

    internal static void ResetStatics()
    {
        m_LoadingInProgress = false;
        m_Instance = null;
        m_OnPageFinished = null;
        OnClose = null;
        Factory = static () => new Rotmarch.Plugins.UniWebView();
    }
}
