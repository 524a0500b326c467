using Base = Rotmarch.Game.Plugins.Base;

namespace Rotmarch.Plugins;

/// <summary>Owns the one web view on its host object, shows it once its page has loaded and reports when it asks to close.</summary>
public sealed class UniWebView : Base
{
    public new sealed class Settings : Base.Settings
    {
        public const string NAME = "UniWebView";
        public const int VERSION = 180620;

        public Settings() : base(NAME, VERSION) { }

        public override bool IsValid() => true;
    }

    public const string OBJECT_NAME = "UniWebView";
    public const float SHOW_DURATION = 0.4f;

    /// <summary>Raised when the page asks to close.</summary>
    public static event Action? OnClose;

    private static GameObject? m_Object;
    private static UniWebView? m_Instance;
    private static WebViewComponent? m_WebView;

    public UniWebView() : base(new Settings()) { }

    public static UniWebView? Instance => m_Instance;

    /// <summary>The view in use, or none.</summary>
    public static WebViewComponent? View => m_WebView;

    protected override void Initialize() => InitWebView();

    protected override void Deinitialize() => DestroyWebView();

    private void InitWebView()
    {
        if (m_Object) return;
        m_Instance = this;
        m_Object = new GameObject(OBJECT_NAME);
        EngineObject.DontDestroyOnLoad(m_Object);
        m_WebView = m_Object.AddComponent<WebViewComponent>();
        m_WebView.OnMessageReceived += OnMessageReceived;
        m_WebView.OnPageFinished += OnPageFinished;
        m_WebView.OnPageErrorReceived += OnPageFinished;
        m_WebView.OnShouldClose += OnShouldClose;
        m_WebView.OnOrientationChanged += OnOrientationChanged;
        m_WebView.BackButtonEnabled = false;
        m_WebView.ZoomEnabled = false;
        m_WebView.SetShowToolbar(false, false, true, false);
        m_WebView.ReferenceRect = null;
    }

    private void DestroyWebView()
    {
        if (!m_Object) return;
        if (m_WebView)
        {
            m_WebView!.OnMessageReceived -= OnMessageReceived;
            m_WebView.OnPageFinished -= OnPageFinished;
            m_WebView.OnPageErrorReceived -= OnPageFinished;
            m_WebView.OnShouldClose -= OnShouldClose;
            m_WebView.OnOrientationChanged -= OnOrientationChanged;
        }
        EngineObject.Destroy(m_Object);
        m_Object = null;
        m_Instance = null;
        m_WebView = null;
    }

    public bool IsSupported() => true;

    private bool Ready => IsInitialized() && m_WebView;

    public void Load(string url)
    {
        if (Ready) m_WebView!.Load(url);
    }

    public void Show()
    {
        if (Ready) m_WebView!.Show(false, 0, SHOW_DURATION);
    }

    public void Hide()
    {
        if (Ready) m_WebView!.Hide(false, 0, SHOW_DURATION);
    }

    public void GoBack()
    {
        if (Ready) m_WebView!.GoBack();
    }

    public void GoForward()
    {
        if (Ready) m_WebView!.GoForward();
    }

    public void Reload()
    {
        if (Ready) m_WebView!.Reload();
    }

    public void CleanCache()
    {
        if (Ready) m_WebView!.CleanCache();
    }

    public void SetFrame(int x, int y, int width, int height)
    {
        if (Ready) m_WebView!.Frame = new Rect(x, y, width, height);
    }

    public void SetRectTransform(Rect rect)
    {
        if (!Ready) return;
        m_WebView!.Frame = new Rect(0, 0, 0, 0);
        m_WebView.ReferenceRect = rect;
    }

    public void SetBackButtonEnabled(bool flag)
    {
        if (Ready) m_WebView!.BackButtonEnabled = flag;
    }

    public void SetZoomEnabled(bool flag)
    {
        if (Ready) m_WebView!.ZoomEnabled = flag;
    }

    public void SetShowSpinnerWhileLoading(bool flag)
    {
        if (Ready) m_WebView!.ShowSpinnerWhileLoading = flag;
    }

    public void SetSpinnerText(string text)
    {
        if (Ready) m_WebView!.SpinnerText = text ?? "";
    }

    public void SetShowToolbar(bool flag)
    {
        if (Ready) m_WebView!.SetShowToolbar(flag, false, true, false);
    }

    public void AddOnPageFinished(Action<WebViewComponent, int, string> callback)
    {
        if (Ready) m_WebView!.OnPageFinished += callback;
    }

    public void RemoveOnPageFinished(Action<WebViewComponent, int, string> callback)
    {
        if (Ready) m_WebView!.OnPageFinished -= callback;
    }

    public static void SetOpenLinksInExternalBrowser(bool flag)
    {
        if (m_WebView) m_WebView!.OpenLinksInExternalBrowser = flag;
    }

    public void Info(string message) { }

    private void OnPageFinished(WebViewComponent view, int statusCode, string url)
    {
        if (statusCode < 400) Show();
    }

    private bool OnShouldClose(WebViewComponent view)
    {
        if (!ReferenceEquals(view, m_WebView)) return false;
        OnClose?.Invoke();
        return true;
    }

    private void OnMessageReceived(WebViewComponent view, string rawMessage)
    {
        if (rawMessage.Contains("close", StringComparison.Ordinal)) OnClose?.Invoke();
    }

    private void OnOrientationChanged(WebViewComponent view, ScreenOrientation orientation) { }

    internal static void ResetStatics()
    {
        m_Object = null;
        m_Instance = null;
        m_WebView = null;
        OnClose = null;
    }
}
