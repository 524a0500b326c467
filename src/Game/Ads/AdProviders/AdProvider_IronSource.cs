/*
 * Translates between the ad framework, which asks by polling, and the mediation wrapper, which
 * answers by events. Init attaches the handlers and starts the wrapper; the handlers raise flags
 * that stay up until the next show clears them, and the framework reads them through the Fired
 * methods. Interstitial flags live in the wrapper, rewarded-video flags here. Game placement names
 * are turned into network names on a show and back again when a reward arrives.
 */
using Rotmarch.Game.Plugins;
using Rotmarch.Game.Plugins.StandIn;

namespace Rotmarch.Game.Ads;

/// <summary>Rewarded videos and interstitials of the ad-mediation network, through its wrapper.</summary>
public class AdProvider_IronSource : AdProvider
{
    public const string REPORT_NAME = "IronSource";

    /// <summary>The network's application keys; any non-empty one lets the wrapper start.</summary>
    public const string APP_KEY_ANDROID = "1c2d3e4f5";
    public const string APP_KEY_IOS = "5f4e3d2c1";

    private readonly IronSourceWrapper m_IronSourceWrapper;

    // Set on the network's thread, polled by the framework's routines.
    private volatile bool m_RewardVideoOpened, m_RewardVideoClosed, m_RewardVideoRewarded, m_RewardVideoCancelled, m_RewardVideoFailed;

    public AdProvider_IronSource(AdPlatformSettings settings, AdPlacementSettings placements, string appIdAndroid, string appIdIOS, bool testMode)
        : base(settings, placements)
    {
        // Runs before the wrapper is built, and so before Init can start it and any callback can
        // arrive.
        MediationSdk.MainThreadDispatcher.Initialize();
        m_IronSourceWrapper = new IronSourceWrapper(new IronSourceWrapper.Settings(placements, APP_KEY_ANDROID, APP_KEY_IOS, false));
    }

    public IronSourceWrapper Wrapper => m_IronSourceWrapper;

    public override bool IsAvailable() => m_IronSourceWrapper.IsInitialized();

    public override void Init()
    {
        base.Init();
        // The handlers go on before the wrapper starts, so an event raised during its start is not
        // lost. Init must run once: a second call would attach them again and one video would
        // report its reward twice.
        m_IronSourceWrapper.RewardVideoRewarded += OnRewarded;
        m_IronSourceWrapper.RewardVideoOpened += OnOpened;
        m_IronSourceWrapper.RewardVideoClosed += OnClosed;
        m_IronSourceWrapper.RewardVideoShowFailed += OnShowFailed;
        m_IronSourceWrapper.RewardVideoAdAvailable += OnAvailable;
        m_IronSourceWrapper.OnInterstitialShowSucceed += OnInterstitialShown;
        m_IronSourceWrapper.Init();
    }

    /// <summary>
    /// Reading a flag does not clear it; it holds until ResetAdFlags runs at the next show.
    /// </summary>
    public override bool RewardVideoAdOpenedFired() => m_RewardVideoOpened;
    public override bool RewardVideoAdClosedFired() => m_RewardVideoClosed;
    public override bool RewardVideoAdRewardedFired() => m_RewardVideoRewarded;

    /// <summary>A show the network reports failed ends the framework's wait at once, opened or not.</summary>
    public override bool RewardVideoAdShowFailed() => m_RewardVideoCancelled || m_RewardVideoFailed;

    public override bool InterstitialShowSuccessFired() => m_IronSourceWrapper.InterstitialShowSuccessFired;
    public override bool InterstitialShowFailedFired() => m_IronSourceWrapper.InterstitialShowFailedFired;
    public override bool InterstitialOpenedFired() => m_IronSourceWrapper.InterstitialOpenedFired;
    public override bool InterstitialClosedFired() => m_IronSourceWrapper.InterstitialClosedFired;

    public override void PauseProvider()
    {
        base.PauseProvider();
        m_IronSourceWrapper.IronSourcePauseStatus(true);
    }

    public override void ResumeProvider()
    {
        base.ResumeProvider();
        m_IronSourceWrapper.IronSourcePauseStatus(false);
    }

    public override bool IsProviderInterstitial() => true;
    public override bool IsProviderRewardVideo() => true;

    /// <summary>
    /// The placement is ignored, as the network answers for rewarded videos as a whole: a video
    /// ready for one placement is ready for another.
    /// </summary>
    public override bool IsRewardVideoReady(string placement) => MediationSdk.isRewardedVideoAvailable();

    public override void CacheRewardVideo(string placement)
    {
        base.CacheRewardVideo(placement);
        if (!MediationSdk.isRewardedVideoAvailable()) MediationSdk.loadRewardedVideo();
    }

    public override void ShowRewardVideo(string placement)
    {
        base.ShowRewardVideo(placement);
        // Must come before the wrapper call: the closed flag of the last video would otherwise end
        // the new wait at once, and clearing later could wipe a fresh callback.
        ResetAdFlags();
        // A placement without a network name shows nothing and raises no flag. With the registered
        // pairs PLACEMENT_REWARD_VIDEO_GOLD is shown as FreeGold.
        if (Placements.ContainsKey(placement)) m_IronSourceWrapper.ShowRewardVideoAds(Placements.GetValueByKey(placement)!);
    }

    public override bool IsInterstitialReady(string placement) => MediationSdk.isInterstitialReady();

    public override void CacheInterstitial(string placement)
    {
        base.CacheInterstitial(placement);
        if (!IsInterstitialReady(placement)) MediationSdk.loadInterstitial();
    }

    public override void ShowInterstitial(string placement)
    {
        base.ShowInterstitial(placement);
        ResetAdFlags();
        if (Placements.ContainsKey(placement)) m_IronSourceWrapper.ShowInterstitialAds(Placements.GetValueByKey(placement)!);
    }

    /// <summary>
    /// Clears both ad types together, so it must not run while either is on screen.
    /// </summary>
    public void ResetAdFlags()
    {
        m_RewardVideoOpened = m_RewardVideoClosed = m_RewardVideoRewarded = m_RewardVideoCancelled = m_RewardVideoFailed = false;
        m_IronSourceWrapper.ResetInterstitialFlag();
    }

    private void OnOpened(MediationSdk.AdInfo info) => m_RewardVideoOpened = true;

    private void OnClosed(MediationSdk.AdInfo info) => m_RewardVideoClosed = true;

    private void OnShowFailed(MediationSdk.Error error, MediationSdk.AdInfo info) => m_RewardVideoFailed = true;

    /// <summary>
    /// The network name is mapped back, so Casino becomes PLACEMENT_REWARD_VIDEO_CASINO. An unknown
    /// name gives a null placement, for which Advertisement neither pays nor counts a video.
    /// </summary>
    private void OnRewarded(MediationSdk.Placement placement, MediationSdk.AdInfo info)
    {
        m_RewardVideoRewarded = true;
        OnAdvertisementAwardRewardVideo(new AdResultEventArgs(REPORT_NAME, Placements.GetKeyByValue(placement.placementName), true, placement));
    }

    /// <summary>
    /// Availability belongs to no single placement, so the name is empty and the result null.
    /// </summary>
    private void OnAvailable(MediationSdk.AdInfo info) => OnAdvertisementCacheResult(new AdResultEventArgs(REPORT_NAME, "", null, info));

    private void OnInterstitialShown(MediationSdk.AdInfo info) => OnAdvertisementShownAd(new AdResultEventArgs(REPORT_NAME, info.adUnit, true, info));
}
