namespace Rotmarch.Plugins;

/// <summary>
/// The desktop's web view: the desktop has no page view inside the game window, so a loaded address is checked and
/// handed to the system's browser. The page then counts as finished and, since it lives outside the game, the view
/// asks to close. A refused address reports an error and asks to close too, so the caller is never left waiting.
/// Events are raised on the next frame, as a page that loads would raise them.
/// </summary>
public sealed class WebViewComponent : Behaviour
{
    public const int STATUS_OPENED = 200;
    public const int ERROR_REFUSED = 400;

    public event Action<WebViewComponent, string>? OnMessageReceived;
    public event Action<WebViewComponent, int, string>? OnPageFinished;
    public event Action<WebViewComponent, int, string>? OnPageErrorReceived;
    public event Func<WebViewComponent, bool>? OnShouldClose;
    public event Action<WebViewComponent, ScreenOrientation>? OnOrientationChanged;

    private string? m_Pending;
    private string m_Url = "";

    public bool Visible { get; private set; }
    public Rect Frame { get; set; }
    public Rect? ReferenceRect { get; set; }
    public bool BackButtonEnabled { get; set; } = true;
    public bool ZoomEnabled { get; set; } = true;
    public bool ShowSpinnerWhileLoading { get; set; } = true;
    public string SpinnerText { get; set; } = "";
    public bool ToolbarShown { get; private set; }
    public bool OpenLinksInExternalBrowser { get; set; }
    public string Url => m_Url;

    public void Load(string url)
    {
        m_Url = url ?? "";
        m_Pending = m_Url;
    }

    public void Show(bool fade, int edge, float duration) => Visible = true;

    public void Hide(bool fade, int edge, float duration) => Visible = false;

    public void GoBack() { }

    public void GoForward() { }

    public void Reload()
    {
        if (m_Url.Length > 0) m_Pending = m_Url;
    }

    public void CleanCache() { }

    public void SetShowToolbar(bool show, bool animated, bool onTop, bool adjustInset) => ToolbarShown = show;

    /// <summary>A page script's message ("close" among them); the desktop's pages never send one themselves.</summary>
    public void ReceiveMessage(string rawMessage) => OnMessageReceived?.Invoke(this, rawMessage ?? "");

    public void ChangeOrientation(ScreenOrientation orientation) => OnOrientationChanged?.Invoke(this, orientation);

    /// <summary>Asks the owner whether this view may close; true when one agreed.</summary>
    public bool RequestClose() => OnShouldClose?.Invoke(this) ?? false;

    private void Update()
    {
        if (m_Pending is null) return;
        var url = m_Pending;
        m_Pending = null;
        if (Rotmarch.Game.Plugins.ExternalBrowser.Open("WebViewComponent", url, false)) OnPageFinished?.Invoke(this, STATUS_OPENED, url);
        else OnPageErrorReceived?.Invoke(this, ERROR_REFUSED, "the address was not opened");
        RequestClose();
    }
}
