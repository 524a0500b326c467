/*
 * Simulates the service in two halves: the static class holds the connection, user settings and
 * balance, and each Placement holds its own request and content state. A game connects, creates a
 * placement, calls RequestContent and, after OnContentReady, ShowContent, which hands
 * StandInAdScreen a Showing whose callbacks raise the later events. Events come straight from the
 * call or from a StandInAdScreen delay, without the SdkThread. They are static, so a subscriber
 * hears of all placements and tells them apart by the argument.
 */
namespace Rotmarch.Game.Plugins.StandIn;

/// <summary>
/// The offer-wall service's SDK as the wrappers expect it: a connection, placements whose content is requested and
/// shown full-screen, cohort values, and the user's currency balance, kept on this machine in place of the
/// service's side. It reports on the main thread.
/// </summary>
public static class OfferwallSdk
{
    public const string VERSION = "standin-1.0";
    public const string CURRENCY = "Credits";

    /// <summary>The object the SDK makes for itself in the scene.</summary>
    public const string OBJECT_NAME = "OfferwallSdkObject";

    /// <summary>Where this machine keeps what the service would keep: the credits earned.</summary>
    public const string KEY_BALANCE = "StandIn.Offerwall.Balance";

    /// <summary>The placement whose content is the offer wall; every other placement plays a video.</summary>
    public const string OFFERWALL_PLACEMENT = "Offerwall";

    public sealed class PrivacyPolicy
    {
        /// <summary>
        /// Null in any of these three means the game has not stated it yet.
        /// </summary>
        public bool? SubjectToGDPR { get; private set; }
        public string? UserConsent { get; private set; }
        public bool? BelowConsentAge { get; private set; }

        public void SetSubjectToGDPR(bool value) => SubjectToGDPR = value;
        public void SetUserConsent(string value) => UserConsent = value;
        public void SetBelowConsentAge(bool value) => BelowConsentAge = value;
    }

    /// <summary>One placement of the service: asked for content, then shown.</summary>
    public sealed class Placement
    {
        public static event Action<Placement>? OnRequestSuccess;
        public static event Action<Placement, string>? OnRequestFailure;
        public static event Action<Placement>? OnContentReady;
        public static event Action<Placement>? OnContentShow;
        public static event Action<Placement>? OnContentDismiss;

        private bool m_Available;
        private bool m_Requesting;

        private Placement(string name) => Name = name;

        /// <summary>
        /// Needed because C# lets only the declaring type assign its events, so the outer Reset
        /// cannot clear them itself.
        /// </summary>
        internal static void ResetEvents()
        {
            OnRequestSuccess = OnContentReady = OnContentShow = OnContentDismiss = null;
            OnRequestFailure = null;
        }

        public string Name { get; }

        public static Placement CreatePlacement(string name) => new(name);

        public bool IsContentAvailable() => m_Available;

        /// <summary>
        /// Reads the same flag as IsContentAvailable: there is no stage between filled and ready.
        /// </summary>
        public bool IsContentReady() => m_Available;

        public void RequestContent()
        {
            // Without a connection, or with a request under way, the call is dropped and raises no
            // event.
            if (!IsConnected || m_Requesting) return;
            m_Requesting = true;
            StandInAdScreen.Instance.After(StandInAdOptions.LoadSeconds, () =>
            {
                m_Requesting = false;
                // The connection may have gone during the delay, so it is checked again; only this
                // case raises OnRequestFailure.
                if (!IsConnected)
                {
                    OnRequestFailure?.Invoke(this, "Not connected");
                    return;
                }
                // A request without fill still succeeds: OnRequestSuccess comes alone, and the
                // missing OnContentReady shows there is nothing to play. A new request also
                // replaces the result of an earlier one.
                m_Available = StandInAdOptions.Fill;
                OnRequestSuccess?.Invoke(this);
                if (m_Available) OnContentReady?.Invoke(this);
            });
        }

        public void ShowContent()
        {
            // With no content the call ends without an event, so callers have to check
            // IsContentReady first.
            if (!m_Available) return;
            if (StandInAdOptions.FailNextShow)
            {
                // The forced failure works once and costs the content too, so the placement must
                // be requested again.
                StandInAdOptions.FailNextShow = false;
                m_Available = false;
                OnVideoError?.Invoke(this, "Show failed");
                return;
            }
            var wall = Name == OFFERWALL_PLACEMENT;
            // The wall has a length of 0 and no Played callback, so it never raises
            // OnVideoComplete; OnContentDismiss comes for both kinds.
            var showing = new StandInAdScreen.Showing
            {
                Title = wall ? "Offer wall" : "Video (" + Name + ")",
                Seconds = wall ? 0f : StandInAdOptions.VideoSeconds,
                IsOfferWall = wall,
                Played = wall ? null : () => OnVideoComplete?.Invoke(this),
                Closed = _ => OnContentDismiss?.Invoke(this),
            };
            // A refusal by the screen leaves m_Available up, so the same content can be shown
            // later without a new request.
            if (!StandInAdScreen.Instance.Show(showing))
            {
                OnVideoError?.Invoke(this, "Another ad is on screen");
                return;
            }
            // Lowered before the events, so a handler that calls ShowContent again finds the
            // content used up.
            m_Available = false;
            OnContentShow?.Invoke(this);
            if (!wall) OnVideoStart?.Invoke(this);
        }
    }

    public static event Action? OnConnectSuccess;
    public static event Action? OnConnectFailure;
    public static event Action<Placement>? OnVideoStart;
    public static event Action<Placement, string>? OnVideoError;
    public static event Action<Placement>? OnVideoComplete;
    public static event Action<string, int>? OnGetCurrencyBalanceResponse;
    public static event Action<string>? OnGetCurrencyBalanceResponseFailure;

    private static readonly Dictionary<int, string> s_Cohorts = new();
    /// <summary>
    /// Connection attempts still to fail; -1 means the number has not been taken from the options
    /// yet.
    /// </summary>
    private static int s_FailuresLeft = -1;
    private static PrivacyPolicy s_Privacy = new();

    public static bool IsConnected { get; private set; }
    public static string SdkKey { get; private set; } = "";
    public static string UserId { get; private set; } = "";
    public static bool? AdvertisingIdOptOut { get; private set; }
    public static bool DebugEnabled { get; private set; }
    public static IReadOnlyDictionary<int, string> Cohorts => s_Cohorts;

    public static void Connect(string sdkKey)
    {
        // An empty key is ignored and the former one kept. While connected, a new key is stored
        // but starts no new connection.
        if (string.IsNullOrEmpty(sdkKey)) return;
        SdkKey = sdkKey;
        Connect();
    }

    /// <summary>Connects again with the key given last.</summary>
    public static void Connect()
    {
        if (SdkKey.Length == 0 || IsConnected) return;
        // Taken once per run: with ConnectFailures at 2, the first two attempts fail, leaving 1
        // and then 0, and the third connects. It then stays at 0, so later reconnects succeed.
        if (s_FailuresLeft < 0) s_FailuresLeft = StandInAdOptions.ConnectFailures;
        var sdk = Object();
        StandInAdScreen.Instance.After(StandInAdOptions.LoadSeconds, () =>
        {
            // Object() returns a live object, so this holds only if it was destroyed during the
            // delay; the attempt then ends with neither event.
            if (sdk == null) return;
            if (s_FailuresLeft > 0)
            {
                s_FailuresLeft--;
                OnConnectFailure?.Invoke();
                return;
            }
            IsConnected = true;
            OnConnectSuccess?.Invoke();
        });
    }

    public static void SetUserID(string id) => UserId = id ?? "";

    public static void SetUserCohortVariable(int slot, string value) => s_Cohorts[slot] = value;

    public static void OptOutAdvertisingID(bool optOut) => AdvertisingIdOptOut = optOut;

    /// <summary>
    /// Hands out the shared object, so the caller's setters change the policy kept here.
    /// </summary>
    public static PrivacyPolicy GetPrivacyPolicy() => s_Privacy;

    public static void SetDebugEnabled(bool enabled) => DebugEnabled = enabled;

    public static string GetVersion() => VERSION;

    /// <summary>
    /// Accepts the request and does nothing; no event follows.
    /// </summary>
    public static void ActionComplete(string request) { }

    public static void GetCurrencyBalance()
    {
        if (!IsConnected)
        {
            OnGetCurrencyBalanceResponseFailure?.Invoke("Not connected");
            return;
        }
        // Read before the delay, so credits earned while the answer is on its way appear only in
        // the next one. The failure above comes at once, inside the call.
        var balance = PlayerPrefs.GetInt(KEY_BALANCE, 0);
        StandInAdScreen.Instance.After(StandInAdOptions.LoadSeconds, () => OnGetCurrencyBalanceResponse?.Invoke(CURRENCY, balance));
    }

    /// <summary>The service credits the user for an offer completed on the wall.</summary>
    internal static void CompleteOffer(int credits)
    {
        // Adds to the stored total: 50 and then 30 credits leave 80. No event is raised; the game
        // sees the change through GetCurrencyBalance.
        PlayerPrefs.SetInt(KEY_BALANCE, PlayerPrefs.GetInt(KEY_BALANCE, 0) + credits);
        PlayerPrefs.Save();
    }

    private static GameObject Object()
    {
        // Looked up by name, so later connections reuse the object, which also survives scene
        // changes.
        var go = GameObject.Find(OBJECT_NAME);
        if (go != null) return go;
        go = new GameObject(OBJECT_NAME);
        EngineObject.DontDestroyOnLoad(go);
        return go;
    }

    /// <summary>A fresh service for a new run of the program (the stored balance stays, as the service's would).</summary>
    internal static void Reset()
    {
        IsConnected = false;
        SdkKey = UserId = "";
        AdvertisingIdOptOut = null;
        DebugEnabled = false;
        s_FailuresLeft = -1;
        s_Cohorts.Clear();
        // A new object, so a policy reference kept from the last run no longer affects this one.
        s_Privacy = new PrivacyPolicy();
        OnConnectSuccess = OnConnectFailure = null;
        OnVideoStart = OnVideoComplete = null;
        OnVideoError = null;
        OnGetCurrencyBalanceResponse = null;
        OnGetCurrencyBalanceResponseFailure = null;
        Placement.ResetEvents();
    }

    /// <summary>The SDK's object went with its wrapper: the connection goes too.</summary>
    internal static void Disconnect() => IsConnected = false;
}
