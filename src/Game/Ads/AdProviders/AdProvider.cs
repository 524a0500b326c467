/*
 * Provides the shared base that ad networks derive from, plus three networks that keep its
 * defaults. The constructor files the weighted settings by ad type, and Serves combines them with
 * the provider's own IsProvider answers to gate IsAdTypeReady and CacheAdType. A show request arms
 * two flags, which OnAdvertisementShownAd and OnAdvertisementAwardRewardVideo consume before they
 * raise their events; cache results and offerwall awards pass ungated. Events are raised directly
 * on the calling thread, so a provider that needs them on the dispatcher has to wrap the raise in
 * DispatchAction, after SetDispatcher has supplied one.
 */
namespace Rotmarch.Game.Ads;

/// <summary>
/// The contract between the advertising framework and one network. Every operation is unsupported here: a provider
/// that overrides nothing is never available and serves no ad type.
/// </summary>
public abstract class AdProvider
{
    /// <summary>
    /// One instance goes to the whole handler list and its properties are settable, so a change
    /// made by one handler is seen by those that run after it.
    /// </summary>
    public class AdResultEventArgs : EventArgs
    {
        public string ProviderName { get; set; }
        public string? Placement { get; set; }

        /// <summary>A reward counts only when this is present and true.</summary>
        public bool? Result { get; set; }

        public object? ProviderSpecificData { get; set; }

        public AdResultEventArgs(string providerName, string? placement, bool? result, object? providerSpecificData)
        {
            ProviderName = providerName;
            Placement = placement;
            Result = result;
            ProviderSpecificData = providerSpecificData;
        }
    }

    public delegate void AdResultHandler(object sender, AdResultEventArgs e);

    /// <summary>
    /// Shared no-op that seeds the four handler lists and replaces a list that would become null,
    /// which is why the raising methods can invoke without a null check.
    /// </summary>
    private static readonly AdResultHandler s_Nothing = (_, _) => { };

    public AdPlatformSettings Settings { get; }
    /// <summary>
    /// Null when the settings hold no entry of this type with a positive weight; Serves then
    /// answers false whatever the provider says. The same holds for the two properties below.
    /// </summary>
    public AdTypeSetting? AdSettingsInterstitial { get; private set; }
    public AdTypeSetting? AdSettingsRewardVideo { get; private set; }
    public AdTypeSetting? AdSettingsOfferWall { get; private set; }
    public AdPlacementSettings Placements { get; }

    /// <summary>
    /// Both report flags start false, so a report that arrives before the first show request is
    /// dropped. They are volatile so that a callback on another thread sees the arming done by the
    /// show call.
    /// </summary>
    protected volatile bool m_ReportAdvertisementShownAd;
    protected volatile bool m_ReportAdvertisementAwardRewardVideo;
    protected Dispatcher? m_Dispatcher;
    /// <summary>
    /// Decides, together with a non-null m_Dispatcher, whether DispatchAction queues or runs
    /// inline. It can be false while m_Dispatcher still holds an earlier dispatcher.
    /// </summary>
    protected bool m_DispatcherInited;

    // Raising never finds a list empty; adds and removes from any thread replace the list as a whole.
    private AdResultHandler m_CacheResult = s_Nothing;
    private AdResultHandler m_ShownAd = s_Nothing;
    private AdResultHandler m_AwardRewardVideo = s_Nothing;
    private AdResultHandler m_AwardOfferwall = s_Nothing;

    public event AdResultHandler AdvertisementCacheResult { add => Add(ref m_CacheResult, value); remove => Remove(ref m_CacheResult, value); }
    public event AdResultHandler AdvertisementShownAd { add => Add(ref m_ShownAd, value); remove => Remove(ref m_ShownAd, value); }
    public event AdResultHandler AdvertisementAwardRewardVideo { add => Add(ref m_AwardRewardVideo, value); remove => Remove(ref m_AwardRewardVideo, value); }
    public event AdResultHandler AdvertisementAwardOfferwall { add => Add(ref m_AwardOfferwall, value); remove => Remove(ref m_AwardOfferwall, value); }

    /// <summary>
    /// Requires non-null settings with a non-null AdTypeSettings sequence, since both are read here
    /// without a check.
    /// </summary>
    protected AdProvider(AdPlatformSettings settings, AdPlacementSettings placements)
    {
        Settings = settings;
        Placements = placements;
        foreach (var s in settings.AdTypeSettings)
        {
            // Only WeightAndroid decides whether an entry counts; zero or less leaves the type
            // unconfigured. Among several accepted entries of one type the last wins, not the
            // heaviest: interstitial weights 10, 5, 0 in that order keep the entry with 5.
            if (s is null || s.WeightAndroid <= 0) continue;
            switch (s.AdType)
            {
                case E_AdType.Interstitial: AdSettingsInterstitial = s; break;
                case E_AdType.RewardedVideo: AdSettingsRewardVideo = s; break;
                case E_AdType.OfferWall: AdSettingsOfferWall = s; break;
            }
        }
    }

    public string Name => Settings.ProviderName;

    // ---- the contract ------------------------------------------------------------------------------------

    public virtual bool IsAvailable() => false;
    public virtual bool UseAdTransactionInsteadOfAdReward() => false;
    public virtual bool ForceDisableAdProvider() => false;
    public virtual void Init() { }
    public virtual void Deinit() { }
    public virtual bool IsAdVisible() => false;
    public virtual bool RewardVideoAdOpenedFired() => false;
    public virtual bool RewardVideoAdClosedFired() => false;
    public virtual bool RewardVideoAdRewardedFired() => false;
    public virtual bool RewardVideoAdShowFailed() => false;
    public virtual bool RewardVideoCancelled() => false;
    public virtual bool InterstitialShowSuccessFired() => false;
    public virtual bool InterstitialShowFailedFired() => false;
    public virtual bool InterstitialOpenedFired() => false;
    public virtual bool InterstitialClosedFired() => false;
    public virtual bool InterstitialCancelled() => false;
    public virtual bool RefreshUserDataAfterInterstitial() => false;
    public virtual void UpdatePlayerInfo(AdvertisementBase.PlayerInfo playerInfo) { }
    public virtual void HideAdIfNeeded() { }
    public virtual void PauseProvider() { }
    public virtual void ResumeProvider() { }
    public virtual void ClearPlacements() { }
    public virtual void CheckLocalOfferwallReward() { }
    /// <summary>
    /// An override returning true is only half of what Serves needs; the matching weighted setting
    /// must exist too.
    /// </summary>
    public virtual bool IsProviderInterstitial() => false;
    public virtual bool IsProviderRewardVideo() => false;
    public virtual bool IsProviderOfferWall() => false;
    /// <summary>
    /// An override has to call this base method or ArmReports itself, otherwise the shown-ad and
    /// reward reports for that request are swallowed. The same applies to the other two show
    /// methods.
    /// </summary>
    public virtual void ShowInterstitial(string placement) => ArmReports();
    public virtual void CacheInterstitial(string placement) { }
    public virtual bool IsInterstitialReady(string placement) => false;
    public virtual void ShowRewardVideo(string placement) => ArmReports();
    public virtual void CacheRewardVideo(string placement) { }
    public virtual bool IsRewardVideoReady(string placement) => false;
    public virtual void ShowOfferWall(string placement) => ArmReports();
    public virtual void CacheOfferWall(string placement) { }
    public virtual bool IsOfferWallReady(string placement) => false;

    /// <summary>
    /// The cancel defaults only log. They change no state, so the Cancelled queries are unaffected
    /// by them.
    /// </summary>
    public virtual void TryCancelOfferWall(string placement) =>
        Debug.LogWarning("Advertisement: Canceling OfferWall is not supported for this provider" + Name);

    public virtual void TryCancelVideoAd(string placement) =>
        Debug.LogWarning("Advertisement: Canceling VideoAd is not supported for this provider: " + Name);

    public virtual void TryCancelInterstitial(string placement) =>
        Debug.LogWarning("Advertisement: Canceling Interstitial is not supported for this provider: " + Name);

    // ---- non-virtual ---------------------------------------------------------------------------------------

    public AdTypeSetting? GetAdTypeSettings(E_AdType adType) => adType switch
    {
        E_AdType.Interstitial => AdSettingsInterstitial,
        E_AdType.RewardedVideo => AdSettingsRewardVideo,
        E_AdType.OfferWall => AdSettingsOfferWall,
        _ => null,
    };

    /// <summary>Whether the provider serves the type at all (its own say and a weighted setting).</summary>
    public bool Serves(E_AdType adType) => adType switch
    {
        E_AdType.Interstitial => IsProviderInterstitial() && AdSettingsInterstitial is not null,
        E_AdType.RewardedVideo => IsProviderRewardVideo() && AdSettingsRewardVideo is not null,
        E_AdType.OfferWall => IsProviderOfferWall() && AdSettingsOfferWall is not null,
        _ => false,
    };

    /// <summary>
    /// Answers false for a type that is not served without asking the provider's own ready method.
    /// IsAvailable is not consulted, so a caller that cares must check it separately.
    /// </summary>
    public bool IsAdTypeReady(E_AdType adType, string placement)
    {
        if (!Serves(adType)) return false;
        return adType switch
        {
            E_AdType.Interstitial => IsInterstitialReady(placement),
            E_AdType.RewardedVideo => IsRewardVideoReady(placement),
            E_AdType.OfferWall => IsOfferWallReady(placement),
            _ => false,
        };
    }

    public void CacheAdType(E_AdType adType, string placement)
    {
        // A request for an unserved type is dropped silently; the caller gets no signal that
        // nothing was cached.
        if (!Serves(adType)) return;
        switch (adType)
        {
            case E_AdType.Interstitial: CacheInterstitial(placement); break;
            case E_AdType.RewardedVideo: CacheRewardVideo(placement); break;
            case E_AdType.OfferWall: CacheOfferWall(placement); break;
        }
    }

    public void SetDispatcher(Dispatcher? dispatcher)
    {
        if (dispatcher is null)
        {
            // Null switches DispatchAction back to inline execution by clearing the flag alone;
            // the old dispatcher reference stays in m_Dispatcher.
            m_DispatcherInited = false;
            return;
        }
        m_Dispatcher = dispatcher;
        m_DispatcherInited = true;
    }

    public void DispatchAction(Action? action)
    {
        if (action is null) return;
        // With a dispatcher the action is handed over and the result of InvokeAsync is discarded,
        // so callers must not assume it has finished on return. Without one it runs here, and its
        // exceptions reach the caller.
        if (m_DispatcherInited && m_Dispatcher is not null) m_Dispatcher.InvokeAsync(action);
        else action();
    }

    /// <summary>Every show request lets one shown-ad report and one reward report through.</summary>
    protected void ArmReports()
    {
        // These are flags, not counters: two show requests with no report between them still let
        // only one report of each kind through.
        m_ReportAdvertisementShownAd = true;
        m_ReportAdvertisementAwardRewardVideo = true;
    }

    protected void OnAdvertisementCacheResult(AdResultEventArgs e) => Volatile.Read(ref m_CacheResult)(this, e);

    protected void OnAdvertisementShownAd(AdResultEventArgs e)
    {
        if (!m_ReportAdvertisementShownAd) return;
        // Cleared before the handlers run, because a handler may request the next show at once.
        // Clearing afterwards would wipe out the arming done by that new request.
        m_ReportAdvertisementShownAd = false;
        Volatile.Read(ref m_ShownAd)(this, e);
    }

    protected void OnAdvertisementAwardRewardVideo(AdResultEventArgs e)
    {
        if (!m_ReportAdvertisementAwardRewardVideo) return;
        // Consumed whatever e.Result holds, so a report with a false or null result also uses up
        // the reward report of this show.
        m_ReportAdvertisementAwardRewardVideo = false;
        Volatile.Read(ref m_AwardRewardVideo)(this, e);
    }

    protected void OnAdvertisementAwardOfferwall(AdResultEventArgs e) => Volatile.Read(ref m_AwardOfferwall)(this, e);

    /// <summary>
    /// Delegates are immutable, so a new list is built and swapped in only if the field still holds
    /// the one that was read; if the exchange returns a different list, the loop starts again from
    /// the current one. Adding the same handler twice makes it run twice.
    /// </summary>
    private static void Add(ref AdResultHandler field, AdResultHandler? handler)
    {
        if (handler is null) return;
        AdResultHandler seen, next;
        do
        {
            seen = Volatile.Read(ref field);
            next = (AdResultHandler)Delegate.Combine(seen, handler);
        } while (Interlocked.CompareExchange(ref field, next, seen) != seen);
    }

    private static void Remove(ref AdResultHandler field, AdResultHandler? handler)
    {
        if (handler is null) return;
        AdResultHandler seen, next;
        do
        {
            seen = Volatile.Read(ref field);
            // Delegate.Remove takes out the last matching occurrence and returns the list
            // unchanged if there is none. From no-op, A, A one removal leaves no-op, A.
            next = (AdResultHandler?)Delegate.Remove(seen, handler) ?? s_Nothing;
        } while (Interlocked.CompareExchange(ref field, next, seen) != seen);
    }
}

/// <summary>A mediation network with no SDK on this platform: never available, serves nothing.</summary>
public class AdProvider_AerServMediation : AdProvider
{
    /// <summary>
    /// The base constructor still files the weighted settings, so GetAdTypeSettings can return an
    /// entry here while Serves stays false for the same type.
    /// </summary>
    public AdProvider_AerServMediation(AdPlatformSettings settings, AdPlacementSettings placements, string appIdAndroid, string appIdIOS)
        : base(settings, placements) { }
}

/// <summary>A mediation network with no SDK on this platform: never available, serves nothing.</summary>
public class AdProvider_MoPubMediation : AdProvider
{
    public AdProvider_MoPubMediation(AdPlatformSettings settings, AdPlacementSettings placements, string appIdAndroid, string appIdIOS,
        bool disableAll, bool disableFB, bool disableAdMob)
        : base(settings, placements) { }
}

/// <summary>A mediation network with no SDK on this platform: never available, serves nothing.</summary>
public class AdProvider_SupersonicMediation : AdProvider
{
    public AdProvider_SupersonicMediation(AdPlatformSettings settings, AdPlacementSettings placements, string appIdAndroid, string appIdIOS)
        : base(settings, placements) { }
}
