/*
 * Connects the game to the offer-wall SDK and turns its static callbacks into flags and events
 * that the rest of the game can read. Initialize subscribes the handlers and starts the
 * connection; ConnectFailed retries a limited number of times, and Connected sends what was stored
 * while offline. Placements go from created, to requested, to ready, to shown, and are requested
 * again once dismissed. The setters and CreatePlacements may be called before the connection
 * exists, as they store their input until then. m_IsConnected, m_ReadyPlacements and
 * m_IsViewOpened decide what may be shown.
 */
using System.Globalization;
using Rotmarch.Game.Plugins.StandIn;

namespace Rotmarch.Game.Plugins;

/// <summary>
/// The offer-wall SDK's wrapper: the connection with its retries, the placements and which hold content, the view on
/// screen and its flags, the cohort values pushed to the service and the user's currency balance there.
/// </summary>
public class TapjoyWrapper : Base
{
    public const string NAME = "TAPJOY";
    public const int VERSION = 190306;

    public new class Settings : Base.Settings
    {
        public Settings(string sdkKeyAndroid, string sdkKeyIOS) : base(NAME, VERSION) { }

        public override bool IsValid() => true;
    }

    /// <summary>
    /// The numeric value is the variable index handed to SetUserCohortVariable, so renumbering a
    /// member would send its label under another index.
    /// </summary>
    public enum CohortVariable
    {
        GoldSpan = 2,
        MoneySpan = 3,
        StoryTier = 4,
    }

    /// <summary>
    /// Inclusive upper bounds in ascending order, as SpanText requires. Three bounds give four
    /// labels, because values above the last one get their own.
    /// </summary>
    public static readonly int[] GOLD_SPANS = { 2000, 5000, 10000 };
    public static readonly int[] MONEY_SPANS = { 10000, 20000, 40000, 70000, 100000 };

    /// <summary>
    /// Counts the retries after the first failure: failures one to three each call Connect again,
    /// and the fourth gives up.
    /// </summary>
    private const int m_MaxConnectionRetry = 3;

    private string m_UserID = "";
    private int? m_UserLevel;
    private long? m_UserGold;
    private long? m_UserMoney;
    /// <summary>
    /// Set by any user setter that runs while offline; Connected then sends the stored values and
    /// clears it.
    /// </summary>
    private bool m_PushUserInfoAfterConnect;
    private bool m_IsConnected;
    private int m_ConnectionAttempts;
    private bool m_IsViewOpened;
    private bool m_CurrentAdIsRewardVideo;
    private bool m_VideoFinished;
    private Dictionary<string, OfferwallSdk.Placement> m_Placements = new();
    /// <summary>
    /// Names whose content has arrived and has not been shown yet. ShowPlacement takes a name out,
    /// so one delivery is shown once.
    /// </summary>
    private HashSet<string> m_ReadyPlacements = new();
    /// <summary>
    /// Names asked for while offline. Being a set, it holds a name once however often it is
    /// requested.
    /// </summary>
    private readonly HashSet<string> m_CachePlacementsAfterConnect = new();
    /// <summary>
    /// Keeps subscribing and unsubscribing paired. The SDK's events are static, so a second
    /// subscription would run each handler twice.
    /// </summary>
    private bool m_Subscribed;

    /// <summary>
    /// Outcome of the latest show, for code that polls instead of listening. ShowPlacement clears
    /// all of them, then the SDK callbacks raise those that apply.
    /// </summary>
    public bool RewardVideoAdOpenedFired, RewardVideoAdClosedFired, RewardVideoAdRewardedFired, RewardVideoAdShowFailed;
    public bool InterstitialShowSuccessFired, InterstitialShowFailedFired, InterstitialOpenedFired, InterstitialClosedFired;

    public event Action? OnConnectionSucceeded;
    public event Action? OnViewOpened;
    /// <summary>
    /// Carries the placement name and, for a rewarded video, whether it was watched to the end; the
    /// second value is null for any other content.
    /// </summary>
    public event Action<string, bool?>? OnViewClosed;
    public event Action<string>? OnPlacementRequestSuccess;
    public event Action<string>? OnPlacementRequestFailure;
    public event Action<int>? OnGetCurrencyBalance;

    public TapjoyWrapper(Settings settings) : base(settings) { }

    public bool IsConnected => m_IsConnected;

    public bool IsViewOpened => m_IsViewOpened;

    /// <summary>Below Android SDK level 16 the service cannot run; there is no Android here, so never.</summary>
    public static bool ForceDisableTapjoy => AndroidSdkLevel() is int level && level < 16;

    private static int? AndroidSdkLevel() => null;

    protected override void Initialize()
    {
        // Returning here leaves the handlers unsubscribed and the connection unstarted, so later
        // calls only store their values or do nothing.
        if (ForceDisableTapjoy) return;
        m_Placements = new Dictionary<string, OfferwallSdk.Placement>();
        m_ReadyPlacements = new HashSet<string>();
        // Names queued before Initialize are dropped, while the stored user values survive and are
        // still sent on connecting.
        m_CachePlacementsAfterConnect.Clear();
        if (!m_Subscribed)
        {
            m_Subscribed = true;
            OfferwallSdk.Placement.OnRequestSuccess += RequestSucceeded;
            OfferwallSdk.Placement.OnRequestFailure += RequestFailed;
            OfferwallSdk.Placement.OnContentShow += ContentShown;
            OfferwallSdk.Placement.OnContentDismiss += ContentDismissed;
            OfferwallSdk.OnConnectSuccess += Connected;
            OfferwallSdk.OnConnectFailure += ConnectFailed;
            OfferwallSdk.OnVideoStart += VideoStarted;
            OfferwallSdk.OnVideoError += VideoFailed;
            OfferwallSdk.OnVideoComplete += VideoCompleted;
            OfferwallSdk.OnGetCurrencyBalanceResponse += BalanceArrived;
            OfferwallSdk.OnGetCurrencyBalanceResponseFailure += BalanceFailed;
        }
        // Comes after the subscriptions, so a connection result raised during this very call still
        // reaches Connected or ConnectFailed.
        Ads.InitTapjoySDKFromConfigFiles();
    }

    protected override void Deinitialize()
    {
        // Each handler added in Initialize has to be removed here too, or the static event would
        // keep calling this instance and keep it in memory.
        if (m_Subscribed)
        {
            m_Subscribed = false;
            OfferwallSdk.Placement.OnRequestSuccess -= RequestSucceeded;
            OfferwallSdk.Placement.OnRequestFailure -= RequestFailed;
            OfferwallSdk.Placement.OnContentShow -= ContentShown;
            OfferwallSdk.Placement.OnContentDismiss -= ContentDismissed;
            OfferwallSdk.OnConnectSuccess -= Connected;
            OfferwallSdk.OnConnectFailure -= ConnectFailed;
            OfferwallSdk.OnVideoStart -= VideoStarted;
            OfferwallSdk.OnVideoError -= VideoFailed;
            OfferwallSdk.OnVideoComplete -= VideoCompleted;
            OfferwallSdk.OnGetCurrencyBalanceResponse -= BalanceArrived;
            OfferwallSdk.OnGetCurrencyBalanceResponseFailure -= BalanceFailed;
        }
        m_Placements = new Dictionary<string, OfferwallSdk.Placement>();
        m_ReadyPlacements = new HashSet<string>();
        var sdkObject = GameObject.Find(OfferwallSdk.OBJECT_NAME);
        if (sdkObject != null) EngineObject.Destroy(sdkObject);
        OfferwallSdk.Disconnect();
        // From here on the setters and CreatePlacements store their input again, ready for a later
        // connection.
        m_IsConnected = false;
    }

    // ---- user values ------------------------------------------------------------------------------------------

    public void SetUserID(string id)
    {
        // Null is stored as an empty string, so the later push in Connected has a non-null id to
        // send.
        m_UserID = id ?? "";
        if (m_IsConnected) OfferwallSdk.SetUserID(m_UserID);
        else m_PushUserInfoAfterConnect = true;
    }

    public void SetUserLevel(int level)
    {
        // Stored even while connected, so a later push, triggered by any setter used offline,
        // sends the newest level.
        m_UserLevel = level;
        if (m_IsConnected) SendLevel(level);
        else m_PushUserInfoAfterConnect = true;
    }

    public void SetUserGoldSpan(long gold)
    {
        m_UserGold = gold;
        if (m_IsConnected) SendGold(gold);
        else m_PushUserInfoAfterConnect = true;
    }

    public void SetUserMoneySpan(long money)
    {
        m_UserMoney = money;
        if (m_IsConnected) SendMoney(money);
        else m_PushUserInfoAfterConnect = true;
    }

    public void SetUserPvPMissions(int count) { }

    public void CheckOfferwallReward() { }

    /// <summary>
    /// Level 7 is sent as "StoryTier_7"; the invariant culture keeps the label the same on every
    /// device language.
    /// </summary>
    private static void SendLevel(int level) =>
        OfferwallSdk.SetUserCohortVariable((int)CohortVariable.StoryTier, "StoryTier_" + level.ToString(CultureInfo.InvariantCulture));

    private static void SendGold(long gold) => OfferwallSdk.SetUserCohortVariable((int)CohortVariable.GoldSpan, SpanText(gold, GOLD_SPANS, "Golds"));

    private static void SendMoney(long money) => OfferwallSdk.SetUserCohortVariable((int)CohortVariable.MoneySpan, SpanText(money, MONEY_SPANS, "money"));

    /// <summary>The cohort label of a value among ascending bounds.</summary>
    public static string SpanText(long v, int[] bounds, string word)
    {
        var inv = CultureInfo.InvariantCulture;
        if (v <= bounds[0]) return string.Format(inv, "less than or {0} " + word, bounds[0]);
        if (v > bounds[^1]) return string.Format(inv, "more than {0} " + word, bounds[^1]);
        // Starts at 1 because the first bound was handled above. The lower end shown is the
        // previous bound plus one, so neighbouring labels do not overlap.
        for (var i = 1; i < bounds.Length; i++)
            if (v <= bounds[i]) return string.Format(inv, "{0} - {1} " + word, bounds[i - 1] + 1, bounds[i]);
        // With ascending bounds the loop has already returned, but the method needs a return on
        // every path.
        return string.Format(inv, "more than {0} " + word, bounds[^1]);
    }

    // ---- placements -------------------------------------------------------------------------------------------

    public void CreatePlacements(IEnumerable<string> names)
    {
        // Offline, the names are only queued; Connected passes them back to this method once the
        // SDK answers.
        if (!m_IsConnected)
        {
            foreach (var n in names) m_CachePlacementsAfterConnect.Add(n);
            return;
        }
        foreach (var n in names)
        {
            if (!m_Placements.TryGetValue(n, out var p))
            {
                p = OfferwallSdk.Placement.CreatePlacement(n);
                m_Placements[n] = p;
            }
            // A name that is already ready keeps its content; any other is requested, including
            // one that was created earlier and failed.
            if (!m_ReadyPlacements.Contains(n)) p.RequestContent();
        }
    }

    /// <summary>
    /// Shows a placement only when connected, created, marked ready and still holding content by
    /// the SDK's own answer; otherwise it returns without touching a flag.
    /// </summary>
    public void ShowPlacement(string name, bool isRewardVideo)
    {
        if (!m_IsConnected || !m_Placements.TryGetValue(name, out var p) || !m_ReadyPlacements.Contains(name)) return;
        if (!p.IsContentAvailable()) return;
        // All state is set before ShowContent, because the SDK may call back during that call and
        // the handlers read isRewardVideo and write the same flags.
        m_CurrentAdIsRewardVideo = isRewardVideo;
        m_IsViewOpened = true;
        m_VideoFinished = false;
        // The content is used up by showing it. Removing the name also lets ContentDismissed
        // request it again, since CreatePlacements skips ready names.
        m_ReadyPlacements.Remove(name);
        RewardVideoAdOpenedFired = RewardVideoAdClosedFired = RewardVideoAdRewardedFired = RewardVideoAdShowFailed = false;
        InterstitialShowSuccessFired = InterstitialShowFailedFired = InterstitialOpenedFired = InterstitialClosedFired = false;
        p.ShowContent();
        // content that would not show leaves no view open, or the offer-wall routine would wait for good
        if (RewardVideoAdShowFailed) m_IsViewOpened = false;
    }

    /// <summary>
    /// False for every name while a view is open, so a second advert is not offered on top of the
    /// first.
    /// </summary>
    public bool IsPlacementReady(string name) => m_IsConnected && !m_IsViewOpened && m_ReadyPlacements.Contains(name);

    /// <summary>
    /// Late answers for the dropped placements are ignored, because the request handlers look the
    /// name up in m_Placements first.
    /// </summary>
    public void ClearPlacements()
    {
        if (!m_IsConnected) return;
        m_Placements.Clear();
        m_ReadyPlacements.Clear();
    }

    public void GetCurrencyBalance()
    {
        if (m_IsConnected) OfferwallSdk.GetCurrencyBalance();
    }

    public void SendAction(string request)
    {
        if (m_IsConnected) OfferwallSdk.ActionComplete(request);
    }

    // ---- the SDK's callbacks ----------------------------------------------------------------------------------

    private void Connected()
    {
        // A full set of retries is available again after each success.
        m_ConnectionAttempts = 0;
        // Set before the event and the pushes below, because listeners and CreatePlacements check
        // it and would otherwise queue instead of send.
        m_IsConnected = true;
        OnConnectionSucceeded?.Invoke();
        if (m_PushUserInfoAfterConnect)
        {
            m_PushUserInfoAfterConnect = false;
            // The id goes out whichever setter raised the flag, while gold, money and level are
            // sent only if they were ever given.
            OfferwallSdk.SetUserID(m_UserID);
            if (m_UserGold is long g) SendGold(g);
            if (m_UserMoney is long m) SendMoney(m);
            if (m_UserLevel is int l) SendLevel(l);
        }
        if (m_CachePlacementsAfterConnect.Count > 0)
        {
            // Copied first because the set is emptied before CreatePlacements runs, which could
            // otherwise be walking the set it queues into.
            var names = new List<string>(m_CachePlacementsAfterConnect);
            m_CachePlacementsAfterConnect.Clear();
            CreatePlacements(names);
        }
    }

    private void ConnectFailed()
    {
        m_IsConnected = false;
        // Holds the count before this failure: 0, 1 and 2 reconnect, 3 does not. Only Connected
        // resets it.
        var before = m_ConnectionAttempts++;
        if (before < m_MaxConnectionRetry) OfferwallSdk.Connect();
    }

    private void RequestSucceeded(OfferwallSdk.Placement p)
    {
        if (!m_Placements.ContainsKey(p.Name)) return;
        // A request can succeed and still bring no content; that case is reported to listeners as
        // a failure.
        if (p.IsContentAvailable())
        {
            m_ReadyPlacements.Add(p.Name);
            OnPlacementRequestSuccess?.Invoke(p.Name);
        }
        else
        {
            m_ReadyPlacements.Remove(p.Name);
            OnPlacementRequestFailure?.Invoke(p.Name);
        }
    }

    private void RequestFailed(OfferwallSdk.Placement p, string error)
    {
        if (!m_Placements.ContainsKey(p.Name)) return;
        m_ReadyPlacements.Remove(p.Name);
        OnPlacementRequestFailure?.Invoke(p.Name);
    }

    private void ContentShown(OfferwallSdk.Placement p)
    {
        if (m_CurrentAdIsRewardVideo)
        {
            RewardVideoAdOpenedFired = true;
        }
        else
        {
            InterstitialOpenedFired = true;
            InterstitialShowSuccessFired = true;
        }
        // ShowPlacement has set this already; setting it here keeps it true for content whose show
        // callback arrives later.
        m_IsViewOpened = true;
        OnViewOpened?.Invoke();
    }

    private void VideoStarted(OfferwallSdk.Placement p) { }

    private void VideoFailed(OfferwallSdk.Placement p, string error) => RewardVideoAdShowFailed = true;

    /// <summary>
    /// Has to arrive before the dismissal, as ContentDismissed passes m_VideoFinished on to
    /// OnViewClosed.
    /// </summary>
    private void VideoCompleted(OfferwallSdk.Placement p)
    {
        RewardVideoAdRewardedFired = true;
        m_VideoFinished = true;
    }

    private void ContentDismissed(OfferwallSdk.Placement p)
    {
        // Cleared before the event, so a listener that asks IsPlacementReady no longer sees an
        // open view.
        m_IsViewOpened = false;
        if (m_CurrentAdIsRewardVideo)
        {
            RewardVideoAdClosedFired = true;
            OnViewClosed?.Invoke(p.Name, m_VideoFinished);
        }
        else
        {
            InterstitialClosedFired = true;
            OnViewClosed?.Invoke(p.Name, null);
        }
        // Loads the next content for the same placement, or queues the name if the connection has
        // been lost meanwhile.
        CreatePlacements(new[] { p.Name });
    }

    private void BalanceArrived(string currency, int balance) => OnGetCurrencyBalance?.Invoke(balance);

    private static void BalanceFailed(string error) => Debug.LogError("Tapjoy HandleCurrencyBalance return error : " + error);
}
