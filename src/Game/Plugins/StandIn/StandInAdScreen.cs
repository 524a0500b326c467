namespace Rotmarch.Game.Plugins.StandIn;

/// <summary>How the stand-in networks behave; the defaults are what a player meets in the window.</summary>
public static class StandInAdOptions
{
    /// <summary>Seconds a network takes to start or to load an ad.</summary>
    public static float LoadSeconds = 0.5f;

    /// <summary>Seconds a placeholder video plays before its reward is earned.</summary>
    public static float VideoSeconds = 5f;

    /// <summary>Seconds a placeholder interstitial plays before it may be closed without skipping.</summary>
    public static float InterstitialSeconds = 3f;

    /// <summary>Whether loads find an ad (no fill otherwise).</summary>
    public static bool Fill = true;

    /// <summary>The next show request fails without opening.</summary>
    public static bool FailNextShow;

    /// <summary>A placeholder closes itself once played (headless runs have nobody to press the button).</summary>
    public static bool AutoClose;

    /// <summary>Connection attempts of the offer-wall service that fail before one succeeds.</summary>
    public static int ConnectFailures;

    /// <summary>Credits one completed offer of the offer wall earns.</summary>
    public static int OfferCredits = 25;

    internal static void Reset()
    {
        LoadSeconds = 0.5f;
        VideoSeconds = 5f;
        InterstitialSeconds = 3f;
        Fill = true;
        FailNextShow = false;
        AutoClose = false;
        ConnectFailures = 0;
        OfferCredits = 25;
    }
}

/// <summary>
/// The stand-in networks' presence in the window: their timers and the full-screen placeholder they show for an ad,
/// with its close button. One per run, kept across scene loads.
/// </summary>
[ExecutionOrder(-200)]
public class StandInAdScreen : Behaviour
{
    /// <summary>What is on screen and whom to tell.</summary>
    public sealed class Showing
    {
        public string Title = "";
        public float Seconds;
        public bool IsOfferWall;

        /// <summary>Runs once when the placeholder has played its time.</summary>
        public Action? Played;

        /// <summary>Runs when the placeholder closes, with whether it had played its time.</summary>
        public Action<bool>? Closed;

        internal double StartedAt;
        internal bool HasPlayed;
    }

    public const string OBJECT_NAME = "AdNetworkStandIn";

    private static StandInAdScreen? s_Instance;

    private readonly List<(double due, Action action)> m_Timers = new();
    private Showing? m_Showing;
    private GUIStyle? m_Style;

    public static StandInAdScreen Instance
    {
        get
        {
            if (s_Instance != null) return s_Instance;
            var go = new GameObject(OBJECT_NAME);
            DontDestroyOnLoad(go);
            s_Instance = go.AddComponent<StandInAdScreen>();
            return s_Instance;
        }
    }

    public Showing? Current => m_Showing;

    public bool IsShowing => m_Showing is not null;

    /// <summary>Runs the action on the main thread once the real-time clock has moved on by the seconds.</summary>
    public void After(float seconds, Action action) => m_Timers.Add((Time.realtimeSinceStartupAsDouble + seconds, action));

    /// <summary>Puts a placeholder on screen; false while another one is up.</summary>
    public bool Show(Showing showing)
    {
        if (m_Showing is not null) return false;
        showing.StartedAt = Time.realtimeSinceStartupAsDouble;
        m_Showing = showing;
        Rotmarch.Game.Gui.GuiOverlay.Hold();
        return true;
    }

    /// <summary>What the close button does: skips a placeholder that has not played its time.</summary>
    public void PressClose()
    {
        var s = m_Showing;
        if (s is null) return;
        m_Showing = null;
        s.Closed?.Invoke(s.HasPlayed);
    }

    /// <summary>What the offer wall's button does: one offer completed on the service's side.</summary>
    public void PressCompleteOffer()
    {
        if (m_Showing is { IsOfferWall: true }) OfferwallSdk.CompleteOffer(StandInAdOptions.OfferCredits);
    }

    private void Update()
    {
        // What the networks were handed last frame is delivered on their thread before anything reads it.
        if (!SdkThread.Deliver()) Debug.LogError("StandInAdScreen: an ad network callback did not return in time");
        var now = Time.realtimeSinceStartupAsDouble;
        for (var i = 0; i < m_Timers.Count; i++)
        {
            if (m_Timers[i].due > now) continue;
            var a = m_Timers[i].action;
            m_Timers.RemoveAt(i--);
            a();
        }
        var s = m_Showing;
        if (s is not null) Rotmarch.Game.Gui.GuiOverlay.Hold();
        if (s is null || s.HasPlayed || now - s.StartedAt < s.Seconds) return;
        s.HasPlayed = true;
        s.Played?.Invoke();
        if (StandInAdOptions.AutoClose && m_Showing == s) PressClose();
    }

    /// <summary>Where the close (or skip) button sits on a screen of that size.</summary>
    public static Rect CloseRect(float screenWidth, float screenHeight) => new(screenWidth - 140f, 20f, 120f, 44f);

    /// <summary>Where the offer wall's button sits on a screen of that size.</summary>
    public static Rect OfferRect(float screenWidth, float screenHeight) => new(screenWidth * 0.5f - 160f, screenHeight * 0.65f, 320f, 48f);

    private void OnGUI()
    {
        var s = m_Showing;
        if (s is null) return;
        m_Style ??= new GUIStyle(GUI.skin.label) { alignment = TextAnchor.MiddleCenter, fontSize = 28 };
        var w = Screen.width;
        var h = Screen.height;
        var full = new Rect(0f, 0f, w, h);
        GUI.Box(full, "");
        GUI.Box(full, "");
        var left = Math.Max(0.0, s.Seconds - (Time.realtimeSinceStartupAsDouble - s.StartedAt));
        var text = s.IsOfferWall ? s.Title : s.Title + (s.HasPlayed ? "\nfinished" : "\n" + Math.Ceiling(left).ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        GUI.Label(new Rect(0f, h * 0.3f, w, h * 0.3f), text, m_Style);
        if (s.IsOfferWall && GUI.Button(OfferRect(w, h), "Complete an offer (+" + StandInAdOptions.OfferCredits + ")"))
            PressCompleteOffer();
        if (GUI.Button(CloseRect(w, h), s.IsOfferWall || s.HasPlayed ? "Close" : "Skip"))
            PressClose();
    }

    private void OnDestroy()
    {
        if (s_Instance == this) s_Instance = null;
    }
}
