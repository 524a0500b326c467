using Rotmarch.Plugins;

namespace Rotmarch.Game.Plugins;

/// <summary>The game's page opener: one page at a time, framed to the screen, the view torn down when the page closes.</summary>
public static class UniWebView
{
    // the run's page: its view, its callback and who listens to its close
    private sealed class PerRun
    {
        public bool LoadingInProgress;
        public Rotmarch.Plugins.UniWebView? Instance;
        public Action<WebViewComponent, int, string>? OnPageFinished;
        public Func<Rotmarch.Plugins.UniWebView> Factory = static () => new Rotmarch.Plugins.UniWebView();
        public Action? Closed;
    }

    private static PerRun S => RunState.Share<PerRun>();

    /// <summary>Makes the plugin for each page (tests hand in one that will not start).</summary>
    internal static Func<Rotmarch.Plugins.UniWebView> Factory
    {
        get => S.Factory;
        set => S.Factory = value;
    }

    /// <summary>Raised when a page was closed.</summary>
    public static event Action? OnClose
    {
        add => S.Closed += value;
        remove => S.Closed -= value;
    }

    public static bool LoadingInProgress => S.LoadingInProgress;

    public static void Open(string url, Rect? rect = null, bool showToolbar = false) => Open(url, null, rect, showToolbar);

    public static void Open(string url, Action<int, string>? onPageFinished, Rect? rect, bool showToolbar)
    {
        if (S.LoadingInProgress) return;
        S.LoadingInProgress = true;
        DelayedInitialize();
        if (S.Instance is null || !S.Instance.IsInitialized())
        {
            // A start the guard held back cannot close itself later: give the page up now so the next one may try.
            Debug.LogWarning("UniWebView: the web view did not start; the page is not opened");
            S.Instance = null;
            S.LoadingInProgress = false;
            return;
        }
        if (onPageFinished is not null) S.OnPageFinished = (_, status, address) => onPageFinished(status, address);
        if (rect is { } r) S.Instance.SetRectTransform(r);
        else
        {
            var s = GetScreenRect();
            S.Instance.SetFrame((int)s.x, (int)s.y, (int)s.width, (int)s.height);
        }
        if (onPageFinished is not null) S.Instance.CleanCache();
        Load(url, showToolbar);
    }

    private static void DelayedInitialize()
    {
        if (S.Instance is not null && S.Instance.IsInitialized()) return;
        S.Instance = Factory();
        S.Instance.Init();
        Rotmarch.Plugins.UniWebView.OnClose += Close;
    }

    private static void Load(string url, bool showToolbar)
    {
        if (S.OnPageFinished is not null) S.Instance!.AddOnPageFinished(S.OnPageFinished);
        S.Instance!.SetShowToolbar(showToolbar);
        S.Instance.SetBackButtonEnabled(true);
        S.Instance.Load(url);
    }

    public static void Close()
    {
        if (S.OnPageFinished is not null) S.Instance?.RemoveOnPageFinished(S.OnPageFinished);
        S.OnPageFinished = null;
        Rotmarch.Plugins.UniWebView.OnClose -= Close;
        S.Closed?.Invoke();
        S.LoadingInProgress = false;
        S.Instance?.Done();
        S.Instance = null;
    }

    public static void Reload() => S.Instance?.Reload();

    /// <summary>The screen's safe area in the display's pixels (the desktop's safe area is the whole window).</summary>
    public static Rect GetScreenRect()
    {
        float sw = Screen.width, sh = Screen.height;
        var safe = new Rect(0, 0, sw, sh);
        float dw = Screen.width, dh = Screen.height;
        return new Rect(safe.x / sw * dw, safe.y / sh * dh, safe.width / sw * dw, safe.height / sh * dh);
    }
}
