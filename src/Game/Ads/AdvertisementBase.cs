/*
 * Keeps the advertising networks behind one set of queries and events for the game. Initialize has
 * to run first, because it obtains the dispatcher that RegisterAdProvider hands on and loads the
 * saved counts; then providers are registered, and InitAdProviders trims them, files them by ad
 * type, hooks up the relays and starts them. A query walks the list of its ad type in order and
 * asks the providers whether the placement is ready. A network's report comes back through a
 * relay, which posts the matching event to the dispatcher. The show routines set
 * LastRewardVideoShown and CanShowPromotedPlacement, so the daily count and the promoted
 * placement's waiting time shape later choices.
 */
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Ads;

/// <summary>
/// The provider-neutral layer between the game and the advertising networks: providers sorted per ad type,
/// readiness and caching, the networks' reports relayed to the game on the main thread, the persistent counters and
/// the promoted placement. Showing is in AdvertisementBase.Showing.cs.
/// </summary>
public partial class AdvertisementBase : Behaviour
{
    /// <summary>
    /// What the providers are told about the player. The constructor leaves Sessions and AdsWatched
    /// at 0; UpdatePlayerInfo fills them from the counters kept here.
    /// </summary>
    public class PlayerInfo
    {
        public string UserId;
        public string UserName;
        public int Level;
        public long Gold;
        public long Money;
        public int PvPMissions;
        public int Sessions;
        public int AdsWatched;

        public PlayerInfo(string userId, string userName, int level, long gold, long money, int pvpMissions)
        {
            UserId = userId;
            UserName = userName;
            Level = level;
            Gold = gold;
            Money = money;
            PvPMissions = pvpMissions;
        }
    }

    /// <summary>
    /// The order of the values matters: the log methods compare them as numbers, so a higher level
    /// lets fewer messages through and None stops them all.
    /// </summary>
    public enum LogLevel
    {
        Info = 0,
        Warning = 1,
        Error = 2,
        Exception = 3,
        None = 4,
    }

    /// <summary>
    /// The keys name values kept between runs, so renaming one makes that count or date start
    /// afresh for existing players.
    /// </summary>
    public const string KEY_SESSIONS = "ads.sessions.count";
    public const string KEY_WATCHED = "ads.watched.count";
    public const string KEY_PROMOTED_WATCHED = "ads.promoted.watched";
    public const string KEY_LAST_RV = "Ad.LastRV";
    public const string KEY_RVS_TODAY = "Ad.RVsToday";

    /// <summary>The clock of every date here; tests move it.</summary>
    internal static Func<DateTime> UtcClock = () => DateTime.UtcNow;

    internal static DateTime UtcNow => UtcClock();

    public LogLevel LoggingLevel = LogLevel.Info;

    /// <summary>
    /// Registered providers in registration order, until InitAdProviders replaces them with a
    /// limited selection. One provider may stand in several of the per-type lists below.
    /// </summary>
    protected readonly List<AdProvider> m_Providers = new();
    protected readonly List<AdProvider> m_ProvidersInterstitial = new();
    protected readonly List<AdProvider> m_ProvidersRewardVideo = new();
    protected readonly List<AdProvider> m_ProvidersOfferWall = new();
    /// <summary>
    /// Set while a show routine runs and null otherwise, which is how callers tell that an ad is on
    /// screen or about to be.
    /// </summary>
    protected AdProvider? m_ShowingProvider;
    protected PlayerInfo? m_PlayerInfo;
    /// <summary>
    /// Game placements that may pay a reward. A reward report for a placement missing here is
    /// dropped, so the video ends without its completion action.
    /// </summary>
    protected readonly HashSet<string> m_RegisteredRewardedVideoPlacements = new();
    protected Dispatcher? m_Dispatcher;
    protected string m_PromotedPlacement = "";
    /// <summary>
    /// The placement the game asked for when the promoted one was shown in its stead, or empty. It
    /// stays set after the video ends, so that a late report can still be translated, until the
    /// next rewarded video starts.
    /// </summary>
    protected string m_ReplacedPlacement = "";
    protected DateTime m_PromotedPlacementWatchedDate = DateTime.MinValue;
    protected int m_PromotedPlacementInterval;
    protected int m_PromotedPlacementOrder;
    /// <summary>
    /// Counts rewarded videos when they start, whether or not they pay, and interstitials when
    /// their routine ends.
    /// </summary>
    protected int m_AdsWatched;
    protected int m_Sessions;
    /// <summary>
    /// Belongs to the day of m_LastRewardVideoShown. Read it through RewardVideosSeenToday, which
    /// gives 0 once that day has passed.
    /// </summary>
    protected int m_RewardVideosSeenToday;
    protected DateTime m_LastRewardVideoShown;

    /// <summary>
    /// The relays test these handler fields before posting and invoke them again on the dispatcher,
    /// so a handler removed in between is not called.
    /// </summary>
    private AdProvider.AdResultHandler? m_AdvertisementCacheResult;
    private AdProvider.AdResultHandler? m_AdvertisementShownAd;
    private AdProvider.AdResultHandler? m_RewardVideoCompleted;
    private AdProvider.AdResultHandler? m_OfferwallAwarded;

    public event AdProvider.AdResultHandler? AdvertisementCacheResult { add => m_AdvertisementCacheResult += value; remove => m_AdvertisementCacheResult -= value; }
    public event AdProvider.AdResultHandler? AdvertisementShownAd { add => m_AdvertisementShownAd += value; remove => m_AdvertisementShownAd -= value; }
    public event AdProvider.AdResultHandler? RewardVideoCompleted { add => m_RewardVideoCompleted += value; remove => m_RewardVideoCompleted -= value; }
    public event AdProvider.AdResultHandler? OfferwallAwarded { add => m_OfferwallAwarded += value; remove => m_OfferwallAwarded -= value; }

    public IReadOnlyList<AdProvider> Providers => m_Providers;
    public AdProvider? ShowingProvider => m_ShowingProvider;
    public Dispatcher? MainThreadDispatcher => m_Dispatcher;
    public string ReplacedPlacement => m_ReplacedPlacement;
    public int Sessions => m_Sessions;
    public int AdsWatched => m_AdsWatched;

    // ---- set-up ---------------------------------------------------------------------------------------------

    public void Initialize(string promotedPlacement, int promotedPlacementInterval, int promotedPlacementOrder)
    {
        // An existing dispatcher on the game object is reused, so a second call does not add
        // another.
        m_Dispatcher = gameObject.GetComponent<Dispatcher>() ?? gameObject.AddComponent<Dispatcher>();
        // The running session is included: the first run stores 1.
        m_Sessions = PlayerPrefs.GetInt(KEY_SESSIONS, 0) + 1;
        PlayerPrefs.SetInt(KEY_SESSIONS, m_Sessions);
        m_AdsWatched = PlayerPrefs.GetInt(KEY_WATCHED, 0);
        m_PromotedPlacement = promotedPlacement ?? "";
        m_PromotedPlacementInterval = promotedPlacementInterval;
        m_PromotedPlacementOrder = promotedPlacementOrder;
        m_PromotedPlacementWatchedDate = ReadDate(KEY_PROMOTED_WATCHED, DateTime.MinValue);
        // With no stored date the current time stands in, so the day matches below and the absent
        // count reads as 0. An unreadable date becomes the earliest one, which takes the other
        // branch and resets the count.
        m_LastRewardVideoShown = ReadDate(KEY_LAST_RV, UtcNow);
        if (m_LastRewardVideoShown.Date == UtcNow.Date)
        {
            m_RewardVideosSeenToday = PlayerPrefs.GetInt(KEY_RVS_TODAY, 0);
        }
        else
        {
            m_RewardVideosSeenToday = 0;
            PlayerPrefs.SetInt(KEY_RVS_TODAY, 0);
        }
        // Only a record without a reported reward goes. One that was rewarded before the process
        // ended stays for CheckWatchedRewardVideoPlacement to return.
        DropUnrewardedRecord();
        PlayerPrefs.Save();
    }

    public void RegisterAdProvider(AdProvider provider)
    {
        // A provider that asks to be disabled is dropped silently and appears in no list.
        if (provider is null || provider.ForceDisableAdProvider()) return;
        // Passes null if Initialize has not run yet.
        provider.SetDispatcher(m_Dispatcher);
        m_Providers.Add(provider);
    }

    public void InitAdProviders(int limitProviderCount)
    {
        // A limit of 0 or less, or one that is not below the number registered, keeps all
        // providers in registration order. A real limit also changes their order to that of
        // GetLimitedProviderCount, and the per-type lists inherit it.
        if (limitProviderCount > 0 && limitProviderCount < m_Providers.Count)
        {
            var kept = GetLimitedProviderCount(m_Providers, limitProviderCount);
            m_Providers.Clear();
            m_Providers.AddRange(kept);
        }
        foreach (var p in m_Providers) InitAdProvider(p);
    }

    /// <summary>
    /// Call it once per provider: a second call would list the provider twice and relay each of its
    /// reports twice.
    /// </summary>
    public void InitAdProvider(AdProvider provider)
    {
        Log("Initing provider " + provider.Name);
        // A provider enters a list only if it both has settings for the ad type and says that it
        // serves it. GetRandomReadyAdPlatform relies on this when it reads the settings without a
        // null check.
        if (provider.GetAdTypeSettings(E_AdType.Interstitial) is not null && provider.IsProviderInterstitial()) m_ProvidersInterstitial.Add(provider);
        if (provider.GetAdTypeSettings(E_AdType.RewardedVideo) is not null && provider.IsProviderRewardVideo()) m_ProvidersRewardVideo.Add(provider);
        if (provider.GetAdTypeSettings(E_AdType.OfferWall) is not null && provider.IsProviderOfferWall()) m_ProvidersOfferWall.Add(provider);
        // The relays are attached before Init, so a report raised during start-up already reaches
        // them.
        provider.AdvertisementCacheResult += RelayCacheResult;
        provider.AdvertisementShownAd += RelayShownAd;
        provider.AdvertisementAwardRewardVideo += RelayRewardVideo;
        provider.AdvertisementAwardOfferwall += RelayOfferwall;
        provider.Init();
    }

    /// <summary>
    /// Empties the lists without shutting the providers down. Call DeinitializeAllProviders before
    /// it if they must be stopped, since that method walks the list cleared here.
    /// </summary>
    public void UnregisterAllProviders()
    {
        m_Providers.Clear();
        m_ProvidersInterstitial.Clear();
        m_ProvidersRewardVideo.Clear();
        m_ProvidersOfferWall.Clear();
    }

    public void DeinitializeAllProviders()
    {
        foreach (var p in m_Providers) p.Deinit();
    }

    public void ClearAllAdProvidersPlacements()
    {
        foreach (var p in m_Providers) p.ClearPlacements();
    }

    public void RegisterRewardVideoPlacement(string placement) => m_RegisteredRewardedVideoPlacements.Add(placement);

    public void UpdatePlayerInfo(PlayerInfo playerInfo)
    {
        Log("Updating player info");
        // The caller's object is kept and its two counters are overwritten before the providers
        // see it.
        m_PlayerInfo = playerInfo;
        playerInfo.Sessions = m_Sessions;
        playerInfo.AdsWatched = m_AdsWatched;
        foreach (var p in m_Providers) p.UpdatePlayerInfo(playerInfo);
    }

    public bool AllProvidersAvailable()
    {
        foreach (var p in m_Providers)
            if (!p.IsAvailable()) return false;
        // Also true when no provider is registered.
        return true;
    }

    // ---- queries --------------------------------------------------------------------------------------------

    public List<AdProvider>? GetProvidersOfType(E_AdType adType, List<string>? allowedProviders = null)
    {
        var list = adType switch
        {
            E_AdType.Interstitial => m_ProvidersInterstitial,
            E_AdType.RewardedVideo => m_ProvidersRewardVideo,
            E_AdType.OfferWall => m_ProvidersOfferWall,
            _ => null,
        };
        // Without a filter the caller gets the live internal list and must not change it. With
        // one, it gets a new list. An ad type without a list gives null, which differs from an
        // empty list.
        if (list is null || allowedProviders is null) return list;
        var filtered = new List<AdProvider>();
        // Providers that use ad transactions pass whatever their name; the others must be named in
        // the filter.
        foreach (var p in list)
            if (p.UseAdTransactionInsteadOfAdReward() || allowedProviders.Contains(p.Name)) filtered.Add(p);
        return filtered;
    }

    /// <summary>
    /// Returns the first provider in list order that is available and has the placement ready.
    /// Weights are not read here; they influence the result only through the order that a provider
    /// limit left behind. A placement outside the allowed ones gives null at once.
    /// </summary>
    public AdProvider? GetAdProviderByWeightOrder(E_AdType adType, string placement, List<string>? allowedProviders, List<string>? allowedPlacements)
    {
        if (allowedPlacements is not null && !allowedPlacements.Contains(placement)) return null;
        var list = GetProvidersOfType(adType, allowedProviders);
        if (list is null) return null;
        foreach (var p in list)
            if (p.IsAvailable() && p.IsAdTypeReady(adType, placement)) return p;
        return null;
    }

    public AdProvider? GetInterstitialAdPlatform(string placement) => GetAdProviderByWeightOrder(E_AdType.Interstitial, placement, null, null);

    public AdProvider? GetInterstitialAdPlatform(string placement, List<string>? allowedProviders, List<string>? allowedPlacements) =>
        GetAdProviderByWeightOrder(E_AdType.Interstitial, placement, allowedProviders, allowedPlacements);

    public AdProvider? GetOfferWallAdPlatform(string placement) => GetAdProviderByWeightOrder(E_AdType.OfferWall, placement, null, null);

    public AdProvider? GetOfferWallAdPlatform(string placement, List<string>? allowedProviders, List<string>? allowedPlacements) =>
        GetAdProviderByWeightOrder(E_AdType.OfferWall, placement, allowedProviders, allowedPlacements);

    public AdProvider? GetRewardVideoAdPlatform(string placement, List<string>? allowedProviders = null, List<string>? allowedPlacements = null)
    {
        // When the promoted placement is due and loaded, the provider is chosen for it instead of
        // for the requested placement. The allowed placements are then checked against the
        // promoted name. ShowRewardVideo_Coroutine repeats the test for the chosen provider alone
        // and does the actual swap.
        if (CanShowPromotedPlacement && IsAnyRewardVideoAdLoadedFor(m_PromotedPlacement, allowedProviders, allowedPlacements))
            return GetAdProviderByWeightOrder(E_AdType.RewardedVideo, m_PromotedPlacement, allowedProviders, allowedPlacements);
        return GetAdProviderByWeightOrder(E_AdType.RewardedVideo, placement, allowedProviders, allowedPlacements);
    }

    /// <summary>
    /// Draws among the ready providers with chances in proportion to their weights. Unlike the
    /// other queries it throws for an ad type that has no list, while having nothing ready gives
    /// null.
    /// </summary>
    public AdProvider? GetRandomReadyAdPlatform(E_AdType adType, string placement)
    {
        var list = GetProvidersOfType(adType);
        if (list is null) throw new ArgumentException("Advertisement: no provider list for ad type " + adType, nameof(adType));
        var ready = new List<AdProvider>();
        var sum = 0;
        foreach (var p in list)
        {
            if (!p.IsAvailable() || !p.IsAdTypeReady(adType, placement)) continue;
            ready.Add(p);
            sum += p.GetAdTypeSettings(adType)!.GetWeight();
        }
        if (ready.Count == 0) return null;
        return PickWeighted(ready, adType, Random.Range(0, sum));
    }

    /// <summary>
    /// Walks the weights until r falls inside one provider's share; r should lie from 0 to the sum
    /// of the weights less 1. With weights 5, 3 and 2 and r = 6, the first share is passed, r
    /// becomes 1, and 1 &lt; 3 picks the second provider. A provider of weight 0 is not picked for
    /// such an r, and if all weights are 0 the result is null.
    /// </summary>
    internal static AdProvider? PickWeighted(List<AdProvider> ready, E_AdType adType, int r)
    {
        foreach (var p in ready)
        {
            var w = p.GetAdTypeSettings(adType)!.GetWeight();
            if (r < w) return p;
            r -= w;
        }
        return null;
    }

    public static bool IsAnyAdPlatformAvailable(List<AdProvider>? providers)
    {
        if (providers is null) return false;
        foreach (var p in providers)
            if (p.IsAvailable()) return true;
        return false;
    }

    public bool IsAnyInterstitialAdPlatformAvailable() => IsAnyAdPlatformAvailable(m_ProvidersInterstitial);

    public bool IsAnyOfferWallAdPlatformAvailable() => IsAnyAdPlatformAvailable(m_ProvidersOfferWall);

    public bool IsAnyAdTypeLoaded(E_AdType adType, string placement, List<string>? allowedProviders, List<string>? allowedPlacements)
    {
        if (allowedPlacements is not null && !allowedPlacements.Contains(placement)) return false;
        var list = GetProvidersOfType(adType, allowedProviders);
        if (list is null) return false;
        foreach (var p in list)
            if (p.IsAdTypeReady(adType, placement)) return true;
        return false;
    }

    public bool IsAnyInterstitialAdLoaded(string placement) => IsAnyAdTypeLoaded(E_AdType.Interstitial, placement, null, null);

    public bool IsAnyInterstitialAdLoaded(string placement, List<string>? allowedProviders, List<string>? allowedPlacements) =>
        IsAnyAdTypeLoaded(E_AdType.Interstitial, placement, allowedProviders, allowedPlacements);

    public bool IsAnyOfferWallAdLoaded(string placement) => IsAnyAdTypeLoaded(E_AdType.OfferWall, placement, null, null);

    public bool IsAnyOfferWallAdLoaded(string placement, List<string>? allowedProviders, List<string>? allowedPlacements) =>
        IsAnyAdTypeLoaded(E_AdType.OfferWall, placement, allowedProviders, allowedPlacements);

    public bool IsAnyRewardVideoAdLoaded(string placement) => IsAnyRewardVideoAdLoaded(placement, null, null);

    public bool IsAnyRewardVideoAdLoaded(string placement, List<string>? allowedProviders) => IsAnyRewardVideoAdLoaded(placement, allowedProviders, null);

    /// <summary>
    /// A due and loaded promoted placement answers yes for whatever placement was asked about,
    /// because it would be shown in its place.
    /// </summary>
    public bool IsAnyRewardVideoAdLoaded(string placement, List<string>? allowedProviders, List<string>? allowedPlacements)
    {
        if (CanShowPromotedPlacement && IsAnyRewardVideoAdLoadedFor(m_PromotedPlacement, allowedProviders, allowedPlacements)) return true;
        return IsAnyRewardVideoAdLoadedFor(placement, allowedProviders, allowedPlacements);
    }

    private bool IsAnyRewardVideoAdLoadedFor(string placement, List<string>? allowedProviders, List<string>? allowedPlacements) =>
        IsAnyAdTypeLoaded(E_AdType.RewardedVideo, placement, allowedProviders, allowedPlacements);

    // ---- caching --------------------------------------------------------------------------------------------

    public void CacheAdPlatform(E_AdType adType, string placement)
    {
        Log("AdvertisementBase: Caching " + adType + " for placement: " + placement);
        var list = GetProvidersOfType(adType);
        if (list is null) return;
        foreach (var p in list)
        {
            // Providers that are unavailable now are skipped, not queued, so the placement has to
            // be cached again once they come up.
            if (p.IsAvailable()) p.CacheAdType(adType, placement);
            else Log("AdvertisementBase: NotAvailable. Skipping provider " + p.Name);
        }
    }

    public void CacheInterstitialAdvertisements(string placement) => CacheAdPlatform(E_AdType.Interstitial, placement);

    public void CacheRewardVideoAdvertisements(string placement) => CacheAdPlatform(E_AdType.RewardedVideo, placement);

    public void CacheOfferWallAdvertisements(string placement) => CacheAdPlatform(E_AdType.OfferWall, placement);

    // ---- counters and the promoted placement ----------------------------------------------------------------------

    public int RewardVideosSeenToday
    {
        // The stored count is not cleared at midnight UTC; it is only ignored once the last
        // video's date is no longer today.
        get => m_LastRewardVideoShown.Date == UtcNow.Date ? m_RewardVideosSeenToday : 0;
        set
        {
            if (m_LastRewardVideoShown.Date == UtcNow.Date)
            {
                m_RewardVideosSeenToday = value;
            }
            else
            {
                // On a new day the given value is ignored: the count restarts at 1 for the video
                // being noted, and the date moves so that the next read belongs to today. Nothing
                // is written to storage here; the LastRewardVideoShown setter does that.
                m_RewardVideosSeenToday = 1;
                m_LastRewardVideoShown = UtcNow;
            }
        }
    }

    /// <summary>
    /// Setting it notes one more watched video, so it is not a plain assignment.
    /// </summary>
    public DateTime LastRewardVideoShown
    {
        get => m_LastRewardVideoShown;
        set
        {
            // The count must go up before the date changes, because both accessors compare the old
            // date with today. With 4 videos seen today it becomes 5; with 4 seen yesterday the
            // getter gives 0 and the count becomes 1.
            RewardVideosSeenToday = RewardVideosSeenToday + 1;
            m_LastRewardVideoShown = value;
            PlayerPrefs.SetString(KEY_LAST_RV, DateText.Format(value));
            PlayerPrefs.SetInt(KEY_RVS_TODAY, m_RewardVideosSeenToday);
            PlayerPrefs.Save();
        }
    }

    /// <summary>
    /// Reading tells whether the promoted placement may replace a requested one now; setting false
    /// records that it has just been used.
    /// </summary>
    public bool CanShowPromotedPlacement
    {
        get
        {
            if (string.IsNullOrEmpty(m_PromotedPlacement)) return false;
            // The order is the place in the day's videos from which promotion starts. With order
            // 3, one video seen gives 2 < 3 and refuses, while two seen gives 3 and goes on, so
            // the third video is the first that can be promoted.
            if (RewardVideosSeenToday + 1 < m_PromotedPlacementOrder) return false;
            // The earliest date means never shown, or a stored date that could not be read, and
            // makes the placement due at once. Otherwise it is due again when more than the
            // interval in seconds has passed since the last use.
            var due = m_PromotedPlacementWatchedDate == DateTime.MinValue
                ? DateTime.MinValue
                : m_PromotedPlacementWatchedDate.AddSeconds(m_PromotedPlacementInterval);
            return due < UtcNow;
        }
        set
        {
            // Setting true does nothing; only false starts the waiting time, and the stored date
            // carries it over a restart.
            if (value) return;
            m_PromotedPlacementWatchedDate = UtcNow;
            PlayerPrefs.SetString(KEY_PROMOTED_WATCHED, DateText.Format(m_PromotedPlacementWatchedDate));
            PlayerPrefs.Save();
        }
    }

    // ---- the static helpers -------------------------------------------------------------------------------

    /// <summary>The provider count the platform and the device's memory allow; 0 for no limit.</summary>
    public static int GetProviderCountLimit(List<ProviderCountLimit>? limits) =>
        GetProviderCountLimit(limits, Application.platform.ToString(), SystemInfo.systemMemorySize);

    /// <summary>
    /// Takes the entry with the smallest memory size that still covers the device, among those
    /// whose platform text matches exactly. With entries of 2048 MB for 3 providers and 4096 MB for
    /// 5, a device of 3000 MB gets 5 and one of 1500 MB gets 3. A device of 8000 MB is above both
    /// and gets 0, which means no limit. Of two equal sizes the first in the list wins.
    /// </summary>
    internal static int GetProviderCountLimit(List<ProviderCountLimit>? limits, string platform, int memoryMB)
    {
        if (limits is null) return 0;
        ProviderCountLimit? best = null;
        foreach (var l in limits)
        {
            if (l.Platform != platform || l.MemorySize < memoryMB) continue;
            if (best is null || l.MemorySize < best.MemorySize) best = l;
        }
        return best?.ProviderCount ?? 0;
    }

    /// <summary>The strongest offer wall, then interstitial and rewarded-video providers by weight, up to the count.</summary>
    public static List<AdProvider> GetLimitedProviderCount(List<AdProvider> providers, int maxCount)
    {
        var result = new List<AdProvider>();
        AdProvider? wall = null;
        foreach (var p in providers)
        {
            if (!ServesByWeight(p, E_AdType.OfferWall)) continue;
            // The strict comparison keeps the earlier provider when weights are equal.
            if (wall is null || Weight(p, E_AdType.OfferWall) > Weight(wall, E_AdType.OfferWall)) wall = p;
        }
        // The offer wall is added without looking at the count, so it takes one of the places
        // before the other types are filled.
        if (wall is not null) result.Add(wall);
        // Interstitials fill up first and rewarded videos get only what is left. With a count of
        // 3, one offer wall and three other interstitial providers, the result is the wall and the
        // two heaviest interstitials, and no place remains for a provider that only serves
        // rewarded videos.
        AppendByWeight(providers, E_AdType.Interstitial, result, maxCount);
        AppendByWeight(providers, E_AdType.RewardedVideo, result, maxCount);
        return result;
    }

    private static void AppendByWeight(List<AdProvider> providers, E_AdType adType, List<AdProvider> result, int maxCount)
    {
        if (result.Count >= maxCount) return;
        var serving = new List<AdProvider>();
        foreach (var p in providers)
            if (ServesByWeight(p, adType)) serving.Add(p);
        // a stable order: list order among equal weights
        var ordered = serving.Select((p, i) => (p, i)).OrderByDescending(x => Weight(x.p, adType)).ThenBy(x => x.i);
        foreach (var (p, _) in ordered)
        {
            if (result.Count >= maxCount) return;
            // A provider already chosen for another ad type takes no second place.
            if (!result.Contains(p)) result.Add(p);
        }
    }

    private static bool ServesByWeight(AdProvider p, E_AdType adType)
    {
        var own = adType switch
        {
            E_AdType.Interstitial => p.IsProviderInterstitial(),
            E_AdType.RewardedVideo => p.IsProviderRewardVideo(),
            E_AdType.OfferWall => p.IsProviderOfferWall(),
            _ => false,
        };
        // A weight of 0, or missing settings, shuts a provider out of the selection under a limit.
        // Without a limit this test is not used.
        return own && Weight(p, adType) > 0;
    }

    private static int Weight(AdProvider p, E_AdType adType) => p.GetAdTypeSettings(adType)?.GetWeight() ?? 0;

    /// <summary><paramref name="count"/> providers spread evenly over the list.</summary>
    public static List<AdProvider> GetDistributedProviders(List<AdProvider> providers, int count)
    {
        var result = new List<AdProvider>();
        if (count <= 0 || providers.Count == 0) return result;
        // A single provider is handled apart, since the step below would divide by zero.
        if (count == 1)
        {
            result.Add(providers[0]);
            return result;
        }
        // The step runs from the first index to the last. Ten providers and a count of 4 give a
        // step of 3 and the indexes 0, 3, 6 and 9. A count above the list's length repeats
        // entries: two providers and a count of 4 give 0, 0, 1, 1.
        var factor = (float)(providers.Count - 1) / (count - 1);
        for (var i = 0; i < count; i++)
        {
            // Halves go to the even index: six providers and a count of 3 give a step of 2.5, so
            // the indexes are 0, 2 and 5.
            var index = (int)MathF.Round(factor * i, MidpointRounding.ToEven);
            result.Add(providers[Math.Clamp(index, 0, providers.Count - 1)]);
        }
        return result;
    }

    // ---- relays -------------------------------------------------------------------------------------------

    private void RelayCacheResult(object sender, AdProvider.AdResultEventArgs e)
    {
        if (Volatile.Read(ref m_AdvertisementCacheResult) is null) return;
        Post(sender, () => m_AdvertisementCacheResult?.Invoke(this, e));
    }

    private void RelayShownAd(object sender, AdProvider.AdResultEventArgs e)
    {
        if (Volatile.Read(ref m_AdvertisementShownAd) is null) return;
        // Done before posting, so the placement is translated with the replacement in force when
        // the report arrives, not when the dispatcher gets to it.
        RestoreReplacedPlacement(e);
        Post(sender, () => m_AdvertisementShownAd?.Invoke(this, e));
    }

    private void RelayRewardVideo(object sender, AdProvider.AdResultEventArgs e)
    {
        // This must precede the checks below. Both the registered set and the video in progress
        // know the placement the game asked for, so a report that still carried the promoted name
        // would not match them.
        RestoreReplacedPlacement(e);
        // Only an explicit success for a registered placement goes on; a result of false or null
        // ends here.
        if (e.Result != true || e.Placement is null || !m_RegisteredRewardedVideoPlacements.Contains(e.Placement)) return;
        // The video in progress learns of its reward even when the game listens to nothing.
        Post(sender, () =>
        {
            // Marks the reward before the event goes out, so handlers run with the reward already
            // recorded. ShowRewardVideo_Coroutine reads that mark to decide whether the completion
            // action runs.
            NoteRewardReported(e.Placement);
            m_RewardVideoCompleted?.Invoke(this, e);
        });
    }

    private void RelayOfferwall(object sender, AdProvider.AdResultEventArgs e)
    {
        if (Volatile.Read(ref m_OfferwallAwarded) is null) return;
        Post(sender, () => m_OfferwallAwarded?.Invoke(this, e));
    }

    /// <summary>
    /// Turns the promoted name in a report back into the requested one by changing the event object
    /// itself. Reports for other placements, or with no replacement noted, stay as they are.
    /// </summary>
    private void RestoreReplacedPlacement(AdProvider.AdResultEventArgs e)
    {
        if (!string.IsNullOrEmpty(m_PromotedPlacement) && !string.IsNullOrEmpty(m_ReplacedPlacement) && e.Placement == m_PromotedPlacement)
            e.Placement = m_ReplacedPlacement;
    }

    /// <summary>
    /// Uses the shared dispatcher if there is one, else the reporting provider's own way of
    /// dispatching. With neither, the action runs at once on the calling thread.
    /// </summary>
    private void Post(object sender, Action action)
    {
        if (m_Dispatcher is not null) m_Dispatcher.InvokeAsync(action);
        else if (sender is AdProvider p) p.DispatchAction(action);
        else action();
    }

    // ---- logging ------------------------------------------------------------------------------------------

    public void Log(string message)
    {
        if (LoggingLevel == LogLevel.Info) Debug.Log("Advertisement:" + message);
    }

    public void LogWarning(string message)
    {
        // Passes at Info and Warning. Each method below lets one more level through, so exceptions
        // are silenced only at None.
        if (LoggingLevel < LogLevel.Error) Debug.LogWarning("Advertisement:" + message);
    }

    public void LogError(string message)
    {
        if (LoggingLevel < LogLevel.Exception) Debug.LogError("Advertisement:" + message);
    }

    public void LogException(Exception exception)
    {
        if (LoggingLevel < LogLevel.None) Debug.LogException(exception);
    }

    /// <summary>A stored date; the fallback when absent, the earliest date for a text that is no date.</summary>
    internal static DateTime ReadDate(string key, DateTime fallback)
    {
        var text = PlayerPrefs.GetString(key, null);
        if (string.IsNullOrEmpty(text)) return fallback;
        // Text that cannot be read does not use the caller's fallback. For the callers here the
        // earliest date means that the promoted placement was never shown, or that the last video
        // was on another day.
        return DateText.TryParse(text, out var utc) ? utc : DateTime.MinValue;
    }
}
