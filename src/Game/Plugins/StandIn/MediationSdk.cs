namespace Rotmarch.Game.Plugins.StandIn;

/// <summary>
/// The ad-mediation network's SDK as the wrappers expect it, with nothing behind it but placeholders: it starts,
/// loads rewarded videos and interstitials, shows them full-screen and reports on a thread of its own.
/// </summary>
public static class MediationSdk
{
    public sealed class AdInfo
    {
        public string adUnit = "";
    }

    public sealed class Placement
    {
        public string placementName = "";
        public string rewardName = "Reward";
        /// <summary>
        /// showRewardedVideo fills in only the placement name, so its rewards carry these defaults:
        /// 1 of "Reward".
        /// </summary>
        public int rewardAmount = 1;
    }

    public sealed class Error
    {
        public int code;
        public string description = "";
    }

    public const string PLUGIN_VERSION = "standin-1.0";
    public const int ERROR_NO_FILL = 509;
    /// <summary>
    /// Used for both kinds of refused show; the description tells them apart: "Show failed" when
    /// nothing is loaded or a failure was forced, "Another ad is on screen" when the screen turns
    /// the showing down.
    /// </summary>
    public const int ERROR_SHOW = 520;

    // Subscriptions are made and dropped on the main thread and read on the network's.
    public static event Action? onSdkInitializationCompletedEvent;
    public static event Action<string>? onConsentViewDidLoadSuccessEvent;
    public static event Action<string, Error>? onConsentViewDidFailToLoadWithErrorEvent;
    public static event Action<string>? onConsentViewDidShowSuccessEvent;
    public static event Action<string>? onConsentViewDidAcceptEvent;
    public static event Action<string>? onConsentViewDidDismissEvent;
    public static event Action<AdInfo>? onRewardedVideoAdClosedEvent;
    public static event Action<AdInfo>? onRewardedVideoAdOpenedEvent;
    public static event Action<Error, AdInfo>? onRewardedVideoAdShowFailedEvent;
    public static event Action<Error>? onRewardedVideoAdLoadFailedEvent;
    public static event Action<Placement, AdInfo>? onRewardedVideoAdRewardedEvent;
    public static event Action<AdInfo>? onRewardedVideoAdAvailableEvent;
    public static event Action<AdInfo>? onRewardedVideoAdReadyEvent;
    public static event Action<AdInfo>? onInterstitialAdReadyEvent;
    public static event Action<AdInfo>? onInterstitialAdOpenedEvent;
    public static event Action<AdInfo>? onInterstitialAdClosedEvent;
    public static event Action<AdInfo>? onInterstitialAdShowSucceededEvent;
    public static event Action<Error>? onInterstitialAdLoadFailedEvent;
    public static event Action<Error, AdInfo>? onInterstitialAdShowFailedEvent;

    private static readonly Dictionary<string, string> s_MetaData = new();
    /// <summary>
    /// These three are volatile because public members read them, and a subscriber may do so on the
    /// network's thread while the main thread changes them.
    /// </summary>
    private static volatile bool s_Started;
    private static volatile bool s_VideoAvailable;
    private static volatile bool s_InterstitialReady;
    /// <summary>
    /// Up from a load request until its delay ends, so repeated calls in between do not start a
    /// second load.
    /// </summary>
    private static bool s_VideoLoading;
    private static bool s_InterstitialLoading;
    private static bool s_ManualLoad;

    public static string AppKey { get; private set; } = "";
    public static bool Started => s_Started;
    /// <summary>
    /// Null until setConsent is called, which keeps "no answer yet" apart from a refusal.
    /// </summary>
    public static bool? Consent { get; private set; }
    public static bool AdaptersDebug { get; private set; }
    public static bool IntegrationValidated { get; private set; }
    public static bool Paused { get; private set; }
    /// <summary>
    /// This is the live dictionary behind a read-only type, so later setMetaData calls show through
    /// it.
    /// </summary>
    public static IReadOnlyDictionary<string, string> MetaData => s_MetaData;
    public static string pluginVersion() => PLUGIN_VERSION;

    public static void init(string appKey)
    {
        // A null or empty key, or a call after the network has started, is ignored without an
        // event.
        if (s_Started || string.IsNullOrEmpty(appKey)) return;
        AppKey = appKey;
        // The network counts as started only when this delay ends; until then both load methods
        // return without an event.
        StandInAdScreen.Instance.After(StandInAdOptions.LoadSeconds, () =>
        {
            s_Started = true;
            // The event is read when the action is delivered, not when it is posted, so whoever is
            // subscribed at that moment is called.
            Post(() => onSdkInitializationCompletedEvent?.Invoke());
            // The flag is read after the delay, so setManualLoadRewardedVideo still takes effect
            // when called between init and the start.
            if (!s_ManualLoad) loadRewardedVideo();
        });
    }

    public static void setManualLoadRewardedVideo(bool manual) => s_ManualLoad = manual;

    public static void setConsent(bool consent) => Consent = consent;

    public static void setMetaData(string key, string value) => s_MetaData[key] = value;

    public static void setAdaptersDebug(bool enabled) => AdaptersDebug = enabled;

    public static void validateIntegration() => IntegrationValidated = true;

    public static void launchTestSuite() => Debug.Log("MediationSdk: the test suite has nothing to test without networks");

    public static void onApplicationPause(bool isPaused) => Paused = isPaused;

    public static bool isRewardedVideoAvailable() => s_VideoAvailable;

    public static bool isInterstitialReady() => s_InterstitialReady;

    public static void loadRewardedVideo()
    {
        // At most one video is held or loading at a time; a call that finds one, or comes before
        // the start, returns without an event.
        if (!s_Started || s_VideoAvailable || s_VideoLoading) return;
        s_VideoLoading = true;
        StandInAdScreen.Instance.After(StandInAdOptions.LoadSeconds, () =>
        {
            s_VideoLoading = false;
            // Fill is looked at when the load ends, so a change made during the delay decides this
            // load.
            if (StandInAdOptions.Fill)
            {
                // Raised before the post, so the video can already be shown when the ready events
                // go out.
                s_VideoAvailable = true;
                var info = new AdInfo { adUnit = "rewarded_video" };
                Post(() =>
                {
                    // Both events share one action and keep this order. If a ready subscriber
                    // throws, SdkThread logs it and the available event is skipped.
                    onRewardedVideoAdReadyEvent?.Invoke(info);
                    onRewardedVideoAdAvailableEvent?.Invoke(info);
                });
            }
            else
            {
                // No retry follows; the loading flag is down again, so the next attempt is a new
                // loadRewardedVideo call.
                Post(() => onRewardedVideoAdLoadFailedEvent?.Invoke(new Error { code = ERROR_NO_FILL, description = "No fill" }));
            }
        });
    }

    public static void loadInterstitial()
    {
        // The same guard as for videos but on its own flags, so one of each kind can load side by
        // side. No method of this class calls loadInterstitial; the game has to ask for each
        // interstitial.
        if (!s_Started || s_InterstitialReady || s_InterstitialLoading) return;
        s_InterstitialLoading = true;
        StandInAdScreen.Instance.After(StandInAdOptions.LoadSeconds, () =>
        {
            s_InterstitialLoading = false;
            if (StandInAdOptions.Fill)
            {
                s_InterstitialReady = true;
                var info = new AdInfo { adUnit = "interstitial" };
                Post(() => onInterstitialAdReadyEvent?.Invoke(info));
            }
            else
            {
                Post(() => onInterstitialAdLoadFailedEvent?.Invoke(new Error { code = ERROR_NO_FILL, description = "No fill" }));
            }
        });
    }

    public static void showRewardedVideo(string placementName)
    {
        var info = new AdInfo { adUnit = "rewarded_video" };
        // The order matters: TakeFailure uses up the forced failure, so it is asked only when a
        // video is there to fail. A forced failure leaves s_VideoAvailable up, and the next call
        // can show the same video.
        if (!s_VideoAvailable || TakeFailure())
        {
            Post(() => onRewardedVideoAdShowFailedEvent?.Invoke(new Error { code = ERROR_SHOW, description = "Show failed" }, info));
            return;
        }
        // The video is spent before the screen is asked, so it counts as used even when Show
        // returns false, and a new load is then allowed.
        s_VideoAvailable = false;
        var showing = new StandInAdScreen.Showing
        {
            Title = "Rewarded video (" + placementName + ")",
            Seconds = StandInAdOptions.VideoSeconds,
            Played = () =>
            {
                // The reward hangs on Played and not on Closed, so a showing that closes without
                // having played brings the closed event alone.
                var placement = new Placement { placementName = placementName };
                Post(() => onRewardedVideoAdRewardedEvent?.Invoke(placement, info));
            },
            Closed = _ =>
            {
                Post(() => onRewardedVideoAdClosedEvent?.Invoke(info));
                // The next video starts loading as this one closes, unless the game loads by hand.
                // The guard lets it through because s_VideoAvailable was lowered before the show.
                if (!s_ManualLoad) loadRewardedVideo();
            },
        };
        if (!StandInAdScreen.Instance.Show(showing))
        {
            Post(() => onRewardedVideoAdShowFailedEvent?.Invoke(new Error { code = ERROR_SHOW, description = "Another ad is on screen" }, info));
            return;
        }
        Post(() => onRewardedVideoAdOpenedEvent?.Invoke(info));
    }

    public static void showInterstitial(string placementName)
    {
        var info = new AdInfo { adUnit = "interstitial" };
        if (!s_InterstitialReady || TakeFailure())
        {
            Post(() => onInterstitialAdShowFailedEvent?.Invoke(new Error { code = ERROR_SHOW, description = "Show failed" }, info));
            return;
        }
        s_InterstitialReady = false;
        // Played is left unset, as an interstitial earns no reward, and Closed starts no new load,
        // unlike the video's.
        var showing = new StandInAdScreen.Showing
        {
            Title = "Interstitial (" + placementName + ")",
            Seconds = StandInAdOptions.InterstitialSeconds,
            Closed = _ => Post(() => onInterstitialAdClosedEvent?.Invoke(info)),
        };
        if (!StandInAdScreen.Instance.Show(showing))
        {
            Post(() => onInterstitialAdShowFailedEvent?.Invoke(new Error { code = ERROR_SHOW, description = "Another ad is on screen" }, info));
            return;
        }
        Post(() =>
        {
            // One action holds both events, so no other callback of the network can fall between
            // them.
            onInterstitialAdShowSucceededEvent?.Invoke(info);
            onInterstitialAdOpenedEvent?.Invoke(info);
        });
    }

    /// <summary>The consent view's events, for a consent form the game might show.</summary>
    internal static void RaiseConsentView(string message, bool accepted)
    {
        // A single action keeps the steps in order: loaded, shown, then accepted or, when accepted
        // is false, dismissed.
        Post(() =>
        {
            onConsentViewDidLoadSuccessEvent?.Invoke(message);
            onConsentViewDidShowSuccessEvent?.Invoke(message);
            if (accepted) onConsentViewDidAcceptEvent?.Invoke(message);
            else onConsentViewDidDismissEvent?.Invoke(message);
        });
    }

    internal static void RaiseConsentViewError(string message, Error error) =>
        Post(() => onConsentViewDidFailToLoadWithErrorEvent?.Invoke(message, error));

    /// <summary>
    /// Answers true once per forced failure and clears the switch, so the following show runs
    /// normally. OfferwallSdk uses the same switch, so whichever network shows first takes the
    /// failure.
    /// </summary>
    private static bool TakeFailure()
    {
        if (!StandInAdOptions.FailNextShow) return false;
        StandInAdOptions.FailNextShow = false;
        return true;
    }

    // Called on the main thread only; the screen's next frame step delivers it, in step with the frames.
    private static void Post(Action a)
    {
        // The value is dropped; the getter is read for its effect, because a posted action waits
        // until the screen's frame step delivers it.
        _ = StandInAdScreen.Instance;
        SdkThread.Post(a);
    }

    /// <summary>A fresh network for a new run of the program.</summary>
    internal static void Reset()
    {
        // Whatever static state or event is added to this class needs a line here, or it carries
        // over into the next run. A subscriber left behind would be called for the new run's ads.
        s_Started = s_VideoAvailable = s_InterstitialReady = s_VideoLoading = s_InterstitialLoading = s_ManualLoad = false;
        AppKey = "";
        Consent = null;
        AdaptersDebug = IntegrationValidated = Paused = false;
        s_MetaData.Clear();
        onSdkInitializationCompletedEvent = null;
        onConsentViewDidLoadSuccessEvent = null;
        onConsentViewDidFailToLoadWithErrorEvent = null;
        onConsentViewDidShowSuccessEvent = null;
        onConsentViewDidAcceptEvent = null;
        onConsentViewDidDismissEvent = null;
        onRewardedVideoAdClosedEvent = null;
        onRewardedVideoAdOpenedEvent = null;
        onRewardedVideoAdLoadFailedEvent = null;
        onRewardedVideoAdAvailableEvent = null;
        onRewardedVideoAdReadyEvent = null;
        onInterstitialAdReadyEvent = null;
        onInterstitialAdOpenedEvent = null;
        onInterstitialAdClosedEvent = null;
        onInterstitialAdShowSucceededEvent = null;
        onInterstitialAdLoadFailedEvent = null;
        onInterstitialAdShowFailedEvent = null;
        onRewardedVideoAdShowFailedEvent = null;
        onRewardedVideoAdRewardedEvent = null;
        MainThreadDispatcher.ClearQueue();
    }

    /// <summary>
    /// The SDK's own dispatcher: callbacks it is handed on the network's thread run on the main thread next frame.
    /// </summary>
    [ExecutionOrder(-190)]
    public sealed class MainThreadDispatcher : Behaviour
    {
        public const string OBJECT_NAME = "MediationSdkEvents";

        private static MainThreadDispatcher? s_Instance;
        /// <summary>
        /// The queue is static, so actions can be added before a dispatcher exists and wait for its
        /// first Update. Each access takes the lock on the queue itself, since callers come from
        /// other threads.
        /// </summary>
        private static readonly Queue<Action> s_Queue = new();

        public static void Initialize()
        {
            // Repeated calls keep the one dispatcher; after OnDestroy has cleared the field, the
            // next call makes a new one.
            if (s_Instance != null) return;
            var go = new GameObject(OBJECT_NAME);
            DontDestroyOnLoad(go);
            s_Instance = go.AddComponent<MainThreadDispatcher>();
        }

        public static void executeAction(Action action)
        {
            lock (s_Queue) s_Queue.Enqueue(action);
        }

        private void Update()
        {
            // The loop goes on until the queue is empty, so an action queued by another action
            // runs in the same frame.
            while (true)
            {
                Action next;
                lock (s_Queue)
                {
                    if (s_Queue.Count == 0) return;
                    next = s_Queue.Dequeue();
                }
                // Called outside the lock, so a slow action does not hold up threads that are
                // queuing. If it throws, the actions behind it stay queued for the next Update.
                next();
            }
        }

        // The network's thread may still hand over a callback while the dispatcher goes; the reset after the
        // thread is drained clears the queue again, so none of it runs in the next run.
        internal static void ClearQueue()
        {
            lock (s_Queue) s_Queue.Clear();
        }

        private void OnDestroy()
        {
            // Only the registered dispatcher clears the field, so the end of an older one leaves
            // its successor in place; the queue is emptied in both cases.
            if (s_Instance == this) s_Instance = null;
            ClearQueue();
        }
    }
}
