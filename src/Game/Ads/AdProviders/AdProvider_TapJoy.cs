/*
 * Puts the offer-wall service behind the provider contract by way of one wrapper, which Init
 * creates and Deinit drops. Outside that span the wrapper is null, and the methods answer false or
 * do nothing. Show, Cache and Ready serve the three ad types alike, after turning the game's
 * placement into the service's name. Wrapper events travel the other way and become provider
 * events; the balance asked for by CheckLocalOfferwallReward comes back through OnBalance as a
 * running total.
 */
using Rotmarch.Game.Plugins;

namespace Rotmarch.Game.Ads;

/// <summary>The offer wall (and, where its settings allow, videos and interstitials) of the offer-wall service.</summary>
public class AdProvider_TapJoy : AdProvider
{
    /// <summary>
    /// Must equal ProviderNames.Tapjoy: Advertisement picks the stored credit total by this name
    /// and pays nothing for a name it does not know.
    /// </summary>
    public const string REPORT_NAME = "Tapjoy";

    /// <summary>
    /// Kept from the constructor because the wrapper is built in Init, so Init can build a new one
    /// after Deinit.
    /// </summary>
    private readonly TapjoyWrapper.Settings m_Settings;
    private TapjoyWrapper? m_TapjoyWrapper;

    public AdProvider_TapJoy(AdPlatformSettings settings, AdPlacementSettings placements, string sdkKeyAndroid, string sdkKeyIOS)
        : base(settings, placements)
    {
        m_Settings = new TapjoyWrapper.Settings(sdkKeyAndroid, sdkKeyIOS);
    }

    public TapjoyWrapper? Wrapper => m_TapjoyWrapper;

    public override bool ForceDisableAdProvider() => TapjoyWrapper.ForceDisableTapjoy;

    public override void Init()
    {
        m_TapjoyWrapper = new TapjoyWrapper(m_Settings);
        // A provider that is not allowed still gets a wrapper, but it is neither started nor
        // listened to, and IsAvailable stays false.
        if (!Settings.IsAllowed) return;
        m_TapjoyWrapper.Init();
        m_TapjoyWrapper.OnPlacementRequestSuccess += OnRequestSuccess;
        m_TapjoyWrapper.OnPlacementRequestFailure += OnRequestFailure;
        m_TapjoyWrapper.OnViewClosed += OnViewClosed;
        m_TapjoyWrapper.OnGetCurrencyBalance += OnBalance;
    }

    public override void Deinit()
    {
        if (m_TapjoyWrapper is null) return;
        // The wrapper is shut down while still referenced. The null check above makes a second
        // Deinit harmless.
        m_TapjoyWrapper.Done();
        m_TapjoyWrapper = null;
    }

    public override bool IsAvailable() => m_TapjoyWrapper is not null && m_TapjoyWrapper.IsInitialized() && Settings.IsAllowed;

    /// <summary>
    /// The offer-wall routine waits for as long as this is true; without a wrapper it is false, so
    /// that wait ends.
    /// </summary>
    public override bool IsAdVisible() => m_TapjoyWrapper?.IsViewOpened ?? false;

    public override bool RewardVideoAdOpenedFired() => m_TapjoyWrapper?.RewardVideoAdOpenedFired ?? false;
    public override bool RewardVideoAdClosedFired() => m_TapjoyWrapper?.RewardVideoAdClosedFired ?? false;
    public override bool RewardVideoAdRewardedFired() => m_TapjoyWrapper?.RewardVideoAdRewardedFired ?? false;
    public override bool RewardVideoAdShowFailed() => m_TapjoyWrapper?.RewardVideoAdShowFailed ?? false;
    public override bool InterstitialShowSuccessFired() => m_TapjoyWrapper?.InterstitialShowSuccessFired ?? false;
    public override bool InterstitialShowFailedFired() => m_TapjoyWrapper?.InterstitialShowFailedFired ?? false;
    public override bool InterstitialOpenedFired() => m_TapjoyWrapper?.InterstitialOpenedFired ?? false;
    public override bool InterstitialClosedFired() => m_TapjoyWrapper?.InterstitialClosedFired ?? false;
    public override bool RefreshUserDataAfterInterstitial() => true;

    public override void UpdatePlayerInfo(AdvertisementBase.PlayerInfo playerInfo)
    {
        // Data sent before Init is dropped, not kept for later, so the caller has to send it again
        // once the wrapper exists.
        if (m_TapjoyWrapper is null) return;
        m_TapjoyWrapper.SetUserID(playerInfo.UserId);
        m_TapjoyWrapper.SetUserGoldSpan(playerInfo.Gold);
        m_TapjoyWrapper.SetUserMoneySpan(playerInfo.Money);
        m_TapjoyWrapper.SetUserLevel(playerInfo.Level);
    }

    public override void ClearPlacements() => m_TapjoyWrapper?.ClearPlacements();

    public override void CheckLocalOfferwallReward()
    {
        // The balance is requested only over a live connection. Nothing is returned here: the
        // answer arrives as OnGetCurrencyBalance. When unconnected the check is skipped, and a
        // later call has to ask again.
        if (m_TapjoyWrapper is { IsConnected: true }) m_TapjoyWrapper.GetCurrencyBalance();
    }

    public override bool IsProviderInterstitial() => true;
    public override bool IsProviderRewardVideo() => true;
    public override bool IsProviderOfferWall() => true;

    public override void ShowInterstitial(string placement)
    {
        base.ShowInterstitial(placement);
        Show(placement, false);
    }

    public override void ShowRewardVideo(string placement)
    {
        base.ShowRewardVideo(placement);
        // True tells the wrapper that this view is a rewarded video; interstitials and the offer
        // wall pass false.
        Show(placement, true);
    }

    public override void ShowOfferWall(string placement)
    {
        base.ShowOfferWall(placement);
        Show(placement, false);
    }

    public override void CacheInterstitial(string placement) => Cache(placement);
    public override void CacheRewardVideo(string placement) => Cache(placement);
    public override void CacheOfferWall(string placement) => Cache(placement);
    public override bool IsInterstitialReady(string placement) => Ready(placement);
    public override bool IsRewardVideoReady(string placement) => Ready(placement);
    public override bool IsOfferWallReady(string placement) => Ready(placement);

    /// <summary>
    /// An unknown placement or a missing wrapper shows nothing and reports nothing to the caller.
    /// </summary>
    private void Show(string placement, bool isRewardVideo)
    {
        if (m_TapjoyWrapper is not null && Placements.ContainsKey(placement))
            m_TapjoyWrapper.ShowPlacement(Placements.GetValueByKey(placement)!, isRewardVideo);
    }

    private void Cache(string placement)
    {
        if (m_TapjoyWrapper is not null && Placements.ContainsKey(placement)) m_TapjoyWrapper.CreatePlacements(new[] { Placements.GetValueByKey(placement)! });
    }

    /// <summary>
    /// The order of the tests matters: the wrapper and the key are checked before the lookup, which
    /// logs a warning for an unknown key.
    /// </summary>
    private bool Ready(string placement) =>
        m_TapjoyWrapper is not null && Placements.ContainsKey(placement) && m_TapjoyWrapper.IsPlacementReady(Placements.GetValueByKey(placement)!);

    private void OnRequestSuccess(string name) => OnAdvertisementCacheResult(new AdResultEventArgs(REPORT_NAME, Placements.GetKeyByValue(name), true, null));

    private void OnRequestFailure(string name) => OnAdvertisementCacheResult(new AdResultEventArgs(REPORT_NAME, Placements.GetKeyByValue(name), false, null));

    /// <summary>
    /// One closing raises two events, the shown one first, whatever kind of view it was. The
    /// finished value is passed on unchanged, null included, so nothing is judged here.
    /// </summary>
    private void OnViewClosed(string name, bool? finished)
    {
        var placement = Placements.GetKeyByValue(name);
        OnAdvertisementShownAd(new AdResultEventArgs(REPORT_NAME, placement, finished, null));
        OnAdvertisementAwardRewardVideo(new AdResultEventArgs(REPORT_NAME, placement, finished, null));
    }

    /// <summary>
    /// Carries the total credits, not the newly earned ones, with an empty placement. Advertisement
    /// subtracts the total it has stored: 130 after a stored 100 pays 30.
    /// </summary>
    private void OnBalance(int total) => OnAdvertisementAwardOfferwall(new AdResultEventArgs(REPORT_NAME, "", null, total));
}
