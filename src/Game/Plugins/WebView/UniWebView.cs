/*
 * Holds a page view on a host object of its own and passes page commands on to it. Initialize
 * builds the host, adds the WebViewComponent and subscribes this object to its events;
 * Deinitialize undoes that. After Load, the component reports the outcome from a later Update: a
 * good status shows the view, then its request to close is passed to the OnClose listeners. Host,
 * view and listeners live in per-run shared state, so the static members and each plugin object
 * work on the same view.
 */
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
    public static event Action? OnClose
    {
        // Listeners are kept with the run, not the view: DestroyWebView leaves them in place, so a
        // subscriber must remove itself.
        add => S.Closed += value;
        remove => S.Closed -= value;
    }

    // the run's view: its host object and who listens to its close
    private sealed class PerRun
    {
        public GameObject? Object;
        public UniWebView? Instance;
        public WebViewComponent? WebView;
        public Action? Closed;
    }

    private static PerRun S => RunState.Share<PerRun>();

    public UniWebView() : base(new Settings()) { }

    public static UniWebView? Instance => S.Instance;

    /// <summary>The view in use, or none.</summary>
    public static WebViewComponent? View => S.WebView;

    protected override void Initialize() => InitWebView();

    protected override void Deinitialize() => DestroyWebView();

    private void InitWebView()
    {
        // While a host is alive, a further plugin object reuses its view; Instance and the event
        // handlers stay with the object that built it.
        if (S.Object) return;
        S.Instance = this;
        S.Object = new GameObject(OBJECT_NAME);
        EngineObject.DontDestroyOnLoad(S.Object);
        S.WebView = S.Object.AddComponent<WebViewComponent>();
        S.WebView.OnMessageReceived += OnMessageReceived;
        S.WebView.OnPageFinished += OnPageFinished;
        // Errors share the finished handler because the status code alone decides whether the view
        // is shown.
        S.WebView.OnPageErrorReceived += OnPageFinished;
        S.WebView.OnShouldClose += OnShouldClose;
        S.WebView.OnOrientationChanged += OnOrientationChanged;
        // The component starts with back button and zoom enabled, so both are switched off here;
        // callers opt in again before loading.
        S.WebView.BackButtonEnabled = false;
        S.WebView.ZoomEnabled = false;
        S.WebView.SetShowToolbar(false, false, true, false);
        S.WebView.ReferenceRect = null;
    }

    private void DestroyWebView()
    {
        if (!S.Object) return;
        if (S.WebView)
        {
            S.WebView!.OnMessageReceived -= OnMessageReceived;
            S.WebView.OnPageFinished -= OnPageFinished;
            S.WebView.OnPageErrorReceived -= OnPageFinished;
            S.WebView.OnShouldClose -= OnShouldClose;
            S.WebView.OnOrientationChanged -= OnOrientationChanged;
        }
        EngineObject.Destroy(S.Object);
        S.Object = null;
        S.Instance = null;
        S.WebView = null;
    }

    public bool IsSupported() => true;

    /// <summary>
    /// Commands sent before initialization or after teardown are dropped, not queued, so a Load
    /// made too early is lost.
    /// </summary>
    private bool Ready => IsInitialized() && S.WebView;

    public void Load(string url)
    {
        if (Ready) S.WebView!.Load(url);
    }

    public void Show()
    {
        if (Ready) S.WebView!.Show(false, 0, SHOW_DURATION);
    }

    public void Hide()
    {
        if (Ready) S.WebView!.Hide(false, 0, SHOW_DURATION);
    }

    public void GoBack()
    {
        if (Ready) S.WebView!.GoBack();
    }

    public void GoForward()
    {
        if (Ready) S.WebView!.GoForward();
    }

    public void Reload()
    {
        if (Ready) S.WebView!.Reload();
    }

    public void CleanCache()
    {
        if (Ready) S.WebView!.CleanCache();
    }

    public void SetFrame(int x, int y, int width, int height)
    {
        if (Ready) S.WebView!.Frame = new Rect(x, y, width, height);
    }

    public void SetRectTransform(Rect rect)
    {
        if (!Ready) return;
        // Empties the fixed frame so that the reference rectangle alone carries the placement.
        S.WebView!.Frame = new Rect(0, 0, 0, 0);
        S.WebView.ReferenceRect = rect;
    }

    public void SetBackButtonEnabled(bool flag)
    {
        if (Ready) S.WebView!.BackButtonEnabled = flag;
    }

    public void SetZoomEnabled(bool flag)
    {
        if (Ready) S.WebView!.ZoomEnabled = flag;
    }

    public void SetShowSpinnerWhileLoading(bool flag)
    {
        if (Ready) S.WebView!.ShowSpinnerWhileLoading = flag;
    }

    public void SetSpinnerText(string text)
    {
        if (Ready) S.WebView!.SpinnerText = text ?? "";
    }

    public void SetShowToolbar(bool flag)
    {
        if (Ready) S.WebView!.SetShowToolbar(flag, false, true, false);
    }

    public void AddOnPageFinished(Action<WebViewComponent, int, string> callback)
    {
        // InitWebView subscribed first, so Show has already run when this callback is called.
        // Refused addresses arrive through OnPageErrorReceived and do not reach it.
        if (Ready) S.WebView!.OnPageFinished += callback;
    }

    public void RemoveOnPageFinished(Action<WebViewComponent, int, string> callback)
    {
        // Needs the same delegate that was added, and must run before teardown, since it does
        // nothing once the view is gone.
        if (Ready) S.WebView!.OnPageFinished -= callback;
    }

    public static void SetOpenLinksInExternalBrowser(bool flag)
    {
        if (S.WebView) S.WebView!.OpenLinksInExternalBrowser = flag;
    }

    public void Info(string message) { }

    private void OnPageFinished(WebViewComponent view, int statusCode, string url)
    {
        // STATUS_OPENED (200) shows the view; ERROR_REFUSED (400) fails the test and leaves it
        // hidden.
        if (statusCode < 400) Show();
    }

    private bool OnShouldClose(WebViewComponent view)
    {
        // Only the current view may close. The check precedes the listeners because they may tear
        // the view down; agreement is returned even when nobody listens.
        if (!ReferenceEquals(view, S.WebView)) return false;
        S.Closed?.Invoke();
        return true;
    }

    private void OnMessageReceived(WebViewComponent view, string rawMessage)
    {
        // Case-sensitive substring match: "page-closed" raises the event, "Close" does not.
        if (rawMessage.Contains("close", StringComparison.Ordinal)) S.Closed?.Invoke();
    }

    private void OnOrientationChanged(WebViewComponent view, ScreenOrientation orientation) { }
}
