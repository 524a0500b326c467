/*
 * Connects the mediation SDK's static events to one wrapper object that the ad framework can
 * listen to or poll. Initialize attaches the handlers and then starts the SDK; Deinitialize
 * detaches the same handlers. A show method asks whether an ad is ready and only then shows it,
 * and the outcome arrives later through the callbacks. Those log, raise this object's events, or
 * for interstitials also set a flag that stays up until it is cleared. Rewarded video's close and
 * reward are passed on through the main-thread dispatcher, the other forwarded events on the
 * thread the SDK calls from.
 */
using Rotmarch.Game.Ads;
using Rotmarch.Game.Plugins.StandIn;
using Rotmarch.Logging;

namespace Rotmarch.Game.Plugins;

/// <summary>
/// The ad-mediation SDK's wrapper: owns its subscriptions, turns its callbacks into events and interstitial flags,
/// and shows rewarded videos and interstitials for network placements.
/// </summary>
public class IronSourceWrapper : Base
{
    public const string NAME = "IronSource";
    public const int VERSION = 0;
    private const string GROUP = "Advertisement";

    /// <summary>
    /// Hides the base class's Settings of the same name while deriving from it, so inside this
    /// wrapper the plain name means this type.
    /// </summary>
    public new class Settings : Base.Settings
    {
        public AdPlacementSettings Placements;
        public string AppIdAndroid;
        public string AppIdIOS;
        public bool TestMode;

        /// <summary>
        /// Stores the values unchecked; whether they are usable is answered by IsValid.
        /// </summary>
        public Settings(AdPlacementSettings placements, string appIdAndroid, string appIdIOS, bool testMode) : base(NAME, VERSION)
        {
            Placements = placements;
            AppIdAndroid = appIdAndroid;
            AppIdIOS = appIdIOS;
            TestMode = testMode;
        }

        /// <summary>
        /// Only the Android key decides. With AppIdAndroid "" and AppIdIOS "abc" the result is
        /// false; placements and test mode have no influence.
        /// </summary>
        public override bool IsValid() => !string.IsNullOrEmpty(AppIdAndroid);
    }

    // Written by the SDK's thread, read by the framework's routines.
    private volatile bool m_InterstitialShowSuccessFired, m_InterstitialShowFailedFired, m_InterstitialOpenedFired, m_InterstitialClosedFired, m_InterstitialLoadFailedFired;

    /// <summary>
    /// The setters are public so that a polling routine can clear a single flag once it has acted
    /// on it. Volatile makes each write visible to the other thread, but the flags are independent:
    /// reading several of them is not one snapshot.
    /// </summary>
    public bool InterstitialShowSuccessFired { get => m_InterstitialShowSuccessFired; set => m_InterstitialShowSuccessFired = value; }
    public bool InterstitialShowFailedFired { get => m_InterstitialShowFailedFired; set => m_InterstitialShowFailedFired = value; }
    public bool InterstitialOpenedFired { get => m_InterstitialOpenedFired; set => m_InterstitialOpenedFired = value; }
    public bool InterstitialClosedFired { get => m_InterstitialClosedFired; set => m_InterstitialClosedFired = value; }
    public bool InterstitialLoadFailedFired { get => m_InterstitialLoadFailedFired; set => m_InterstitialLoadFailedFired = value; }

    /// <summary>
    /// Each event may have no subscriber, since the handlers raise them with a null check. Except
    /// for RewardVideoClosed and RewardVideoRewarded, subscribers run on the SDK's calling thread
    /// and must switch threads themselves before touching anything bound to the main one.
    /// </summary>
    public event Action? OnInitialized;
    public event Action<MediationSdk.AdInfo>? RewardVideoOpened;
    public event Action<MediationSdk.AdInfo>? RewardVideoClosed;
    public event Action<MediationSdk.AdInfo>? RewardVideoAdAvailable;
    public event Action<MediationSdk.Placement, MediationSdk.AdInfo>? RewardVideoRewarded;
    public event Action<MediationSdk.Error, MediationSdk.AdInfo>? RewardVideoShowFailed;
    public event Action<MediationSdk.Error>? RewardVideoLoadFailed;
    public event Action<MediationSdk.AdInfo>? OnInterstitialReady;
    public event Action<MediationSdk.AdInfo>? OnInterstitialOpened;
    public event Action<MediationSdk.AdInfo>? OnInterstitialClosed;
    public event Action<MediationSdk.AdInfo>? OnInterstitialShowSucceed;
    public event Action<MediationSdk.Error, MediationSdk.AdInfo>? OnInterstitialFailedToShow;
    public event Action<MediationSdk.Error>? OnInterstitialLoadFailed;

    public IronSourceWrapper(Settings settings) : base(settings) { }

    /// <summary>
    /// The SDK's events are static, so they keep this object alive and calling until Deinitialize
    /// runs. A second Initialize without it would attach each handler twice and raise each event
    /// twice.
    /// </summary>
    protected override void Initialize()
    {
        MediationSdk.onSdkInitializationCompletedEvent += SdkInitialized;
        MediationSdk.onConsentViewDidLoadSuccessEvent += ConsentLoaded;
        MediationSdk.onConsentViewDidFailToLoadWithErrorEvent += ConsentLoadFailed;
        MediationSdk.onConsentViewDidShowSuccessEvent += ConsentShown;
        MediationSdk.onConsentViewDidAcceptEvent += ConsentAccepted;
        MediationSdk.onConsentViewDidDismissEvent += ConsentDismissed;
        MediationSdk.onRewardedVideoAdClosedEvent += VideoClosed;
        MediationSdk.onRewardedVideoAdOpenedEvent += VideoOpened;
        MediationSdk.onRewardedVideoAdShowFailedEvent += VideoShowFailed;
        MediationSdk.onRewardedVideoAdLoadFailedEvent += VideoLoadFailed;
        MediationSdk.onRewardedVideoAdRewardedEvent += VideoRewarded;
        MediationSdk.onRewardedVideoAdAvailableEvent += VideoAvailable;
        MediationSdk.onRewardedVideoAdReadyEvent += VideoReady;
        MediationSdk.onInterstitialAdReadyEvent += InterstitialReady;
        MediationSdk.onInterstitialAdOpenedEvent += InterstitialOpened;
        MediationSdk.onInterstitialAdClosedEvent += InterstitialClosed;
        MediationSdk.onInterstitialAdShowSucceededEvent += InterstitialShowSucceeded;
        MediationSdk.onInterstitialAdLoadFailedEvent += InterstitialLoadFailed;
        MediationSdk.onInterstitialAdShowFailedEvent += InterstitialShowFailed;
        // Set before the SDK starts, so that the choice holds from the first load. Rewarded videos
        // then load only on request, and this class does no more than show them.
        MediationSdk.setManualLoadRewardedVideo(true);
        // Comes last, because the SDK may report completion or an early ad at once and the
        // handlers must already be attached to hear it.
        Ads.InitIronSourceSDKFromConfigFiles();
    }

    /// <summary>
    /// Mirrors Initialize line for line: a subscription added there needs its removal here, or the
    /// static event goes on calling a wrapper that is done. Removing a handler that was never
    /// attached does nothing. The SDK itself is not stopped, and subscribers to this object's own
    /// events stay attached.
    /// </summary>
    protected override void Deinitialize()
    {
        MediationSdk.onSdkInitializationCompletedEvent -= SdkInitialized;
        MediationSdk.onConsentViewDidLoadSuccessEvent -= ConsentLoaded;
        MediationSdk.onConsentViewDidFailToLoadWithErrorEvent -= ConsentLoadFailed;
        MediationSdk.onConsentViewDidShowSuccessEvent -= ConsentShown;
        MediationSdk.onConsentViewDidAcceptEvent -= ConsentAccepted;
        MediationSdk.onConsentViewDidDismissEvent -= ConsentDismissed;
        MediationSdk.onRewardedVideoAdClosedEvent -= VideoClosed;
        MediationSdk.onRewardedVideoAdOpenedEvent -= VideoOpened;
        MediationSdk.onRewardedVideoAdShowFailedEvent -= VideoShowFailed;
        MediationSdk.onRewardedVideoAdLoadFailedEvent -= VideoLoadFailed;
        MediationSdk.onRewardedVideoAdRewardedEvent -= VideoRewarded;
        MediationSdk.onRewardedVideoAdAvailableEvent -= VideoAvailable;
        MediationSdk.onRewardedVideoAdReadyEvent -= VideoReady;
        MediationSdk.onInterstitialAdReadyEvent -= InterstitialReady;
        MediationSdk.onInterstitialAdOpenedEvent -= InterstitialOpened;
        MediationSdk.onInterstitialAdClosedEvent -= InterstitialClosed;
        MediationSdk.onInterstitialAdShowSucceededEvent -= InterstitialShowSucceeded;
        MediationSdk.onInterstitialAdLoadFailedEvent -= InterstitialLoadFailed;
        MediationSdk.onInterstitialAdShowFailedEvent -= InterstitialShowFailed;
    }

    /// <summary>
    /// Returns before the outcome is known; opening, reward, failure and closing are reported by
    /// the events. If no video is available the method only logs a warning and raises nothing, so a
    /// caller must not wait for a close that will not come. The availability question is asked
    /// without the placement, which matters only for the show call.
    /// </summary>
    public void ShowRewardVideoAds(string placement)
    {
        SysLog.Info(GROUP, "Request RewardVideo(" + placement + ")  from IronSource...");
        if (MediationSdk.isRewardedVideoAvailable())
        {
            SysLog.Info(GROUP, "Showing RewardVideo(" + placement + ") from IronSource...");
            MediationSdk.showRewardedVideo(placement);
        }
        else
        {
            SysLog.Warning(GROUP, "No RewardVideo(" + placement + ") is ready on IronSource...");
        }
    }

    public void ShowInterstitialAds(string placement)
    {
        SysLog.Info(GROUP, "Request Interstitial(" + placement + ") from IronSource...");
        // Cleared before the show call, since a callback may set a flag while that call is still
        // running and a later reset would erase it. Example: the last ad left Opened and Closed
        // true; without the reset a polling routine would take the new ad for closed before it
        // appeared. The reset also happens when no ad is ready, which leaves all the flags false.
        ResetInterstitialFlag();
        if (MediationSdk.isInterstitialReady())
        {
            SysLog.Info(GROUP, "Showing Interstitial(" + placement + ") from IronSource...");
            MediationSdk.showInterstitial(placement);
        }
        else
        {
            SysLog.Warning(GROUP, "No Interstitial(" + placement + ") is ready on IronSource...");
        }
    }

    /// <summary>
    /// Clears the flags one after the other, not as a single step, so call it between shows and not
    /// while an ad's callbacks may still be arriving.
    /// </summary>
    public void ResetInterstitialFlag()
    {
        m_InterstitialShowSuccessFired = m_InterstitialShowFailedFired = m_InterstitialOpenedFired = m_InterstitialClosedFired = m_InterstitialLoadFailedFired = false;
    }

    /// <summary>
    /// Passes the app's pause state on to the SDK: true when the app goes to the background, false
    /// when it returns.
    /// </summary>
    public void IronSourcePauseStatus(bool isPause) => MediationSdk.onApplicationPause(isPause);

    // ---- the SDK's callbacks -----------------------------------------------------------------------------------

    private void SdkInitialized()
    {
        SysLog.Info(GROUP, "IronSource Initialize completed !");
        OnInitialized?.Invoke();
    }

    /// <summary>
    /// The consent handlers end in the log. No event of this class reports the form's outcome, so
    /// code that needs the player's answer cannot get it by subscribing here.
    /// </summary>
    private void ConsentLoaded(string message) => SysLog.Info(GROUP, "IronSource ConsentForm LoadSucceeded: " + message);

    /// <summary>
    /// The invariant culture keeps the error code's format the same whatever the device's language.
    /// </summary>
    private void ConsentLoadFailed(string message, MediationSdk.Error error) =>
        SysLog.Error(GROUP, string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "IronSource ConsentForm LoadError: {0} - ErrorCode: {1} - ErrorMessage: {2}", message, error.code, error.description));

    private void ConsentShown(string message) => SysLog.Info(GROUP, "IronSource ConsentForm ShowSucceeded: " + message);

    private void ConsentAccepted(string message) => SysLog.Info(GROUP, "IronSource ConsentForm Accepted: " + message);

    private void ConsentDismissed(string message) => SysLog.Info(GROUP, "IronSource ConsentForm Dismissed: " + message);

    private void VideoOpened(MediationSdk.AdInfo info)
    {
        // an opened video is a success: information, not an error
        SysLog.Info(GROUP, "Reward Video Opened. AdUnit: " + info.adUnit + ".");
        // Raised directly on the calling thread, unlike the close and the reward below.
        RewardVideoOpened?.Invoke(info);
    }

    /// <summary>
    /// The lambda keeps the ad info until the dispatcher runs it, and the subscribers are looked up
    /// only then, so one that unsubscribes before that moment is not called.
    /// </summary>
    private void VideoClosed(MediationSdk.AdInfo info) => MediationSdk.MainThreadDispatcher.executeAction(() => RewardVideoClosed?.Invoke(info));

    /// <summary>
    /// Uses the same dispatcher as the close, so code that grants the reward can touch main-thread
    /// state. The placement is the one the SDK reports, not one remembered from ShowRewardVideoAds.
    /// </summary>
    private void VideoRewarded(MediationSdk.Placement placement, MediationSdk.AdInfo info) =>
        MediationSdk.MainThreadDispatcher.executeAction(() => RewardVideoRewarded?.Invoke(placement, info));

    private void VideoShowFailed(MediationSdk.Error error, MediationSdk.AdInfo info) => RewardVideoShowFailed?.Invoke(error, info);

    private void VideoLoadFailed(MediationSdk.Error error) => RewardVideoLoadFailed?.Invoke(error);

    private void VideoAvailable(MediationSdk.AdInfo info) => RewardVideoAdAvailable?.Invoke(info);

    private void VideoReady(MediationSdk.AdInfo info) { }

    /// <summary>
    /// Sets no flag, because ShowInterstitialAds asks the SDK itself whether an ad is ready.
    /// </summary>
    private void InterstitialReady(MediationSdk.AdInfo info) => OnInterstitialReady?.Invoke(info);

    private void InterstitialOpened(MediationSdk.AdInfo info)
    {
        // The flag is set before the event is raised, here and in the handlers below, so a
        // subscriber that reads it already sees true, and an exception in a subscriber cannot keep
        // it from being set.
        m_InterstitialOpenedFired = true;
        OnInterstitialOpened?.Invoke(info);
    }

    private void InterstitialClosed(MediationSdk.AdInfo info)
    {
        // Leaves the opened and success flags as they are, so after a complete show several flags
        // are true together and a reader must not take them as exclusive.
        m_InterstitialClosedFired = true;
        OnInterstitialClosed?.Invoke(info);
    }

    private void InterstitialShowSucceeded(MediationSdk.AdInfo info)
    {
        m_InterstitialShowSuccessFired = true;
        OnInterstitialShowSucceed?.Invoke(info);
    }

    private void InterstitialShowFailed(MediationSdk.Error error, MediationSdk.AdInfo info)
    {
        // The flag says only that the show failed; the error's code and description reach
        // listeners through the event alone.
        m_InterstitialShowFailedFired = true;
        OnInterstitialFailedToShow?.Invoke(error, info);
    }

    private void InterstitialLoadFailed(MediationSdk.Error error) => OnInterstitialLoadFailed?.Invoke(error);
}
