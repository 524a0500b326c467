/*
 * Decides when an ad may be shown and what it pays, while the providers do the showing. Init
 * registers them, restores counts and dates from PlayerPrefs, and must run before the rest is of
 * use. A rewarded video's report waits in m_PendingReward until the video ends, then
 * FinishRewardVideo pays and counts it. HandleInterstitials_Checks is a loop that starts
 * InterstitialRoutine when CanShowInterstitialAd agrees. m_ShowingProvider marks an ad on screen,
 * and while it is set new videos and interstitials are refused.
 */
using System.Collections;
using System.Globalization;
using Rotmarch.Game.City;
using Rotmarch.Game.Cloud;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Plugins;

namespace Rotmarch.Game.Ads;

/// <summary>
/// The game's advertising manager, on <c>Game</c>'s object: the providers and their weights, the placements and what
/// they pay, the daily limits of rewarded videos, the pacing of interstitials on the city map, offer-wall credits
/// turned into gold and the payment of a video the end of the process cut short. Inert until <see cref="Init"/>.
/// </summary>
public partial class Advertisement : AdvertisementBase
{
    /// <summary>
    /// The placement names also end the PlayerPrefs keys, as in
    /// Ad.RewardVideosSeen.PLACEMENT_REWARD_VIDEO_GOLD, so changing one loses the count saved under
    /// it.
    /// </summary>
    public const string PLACEMENT_REWARD_VIDEO_GOLD = "PLACEMENT_REWARD_VIDEO_GOLD";
    public const string PLACEMENT_REWARD_VIDEO_DOUBLE_REWARD = "PLACEMENT_REWARD_VIDEO_DOUBLE_REWARD";
    public const string PLACEMENT_REWARD_VIDEO_CASINO = "PLACEMENT_REWARD_VIDEO_CASINO";
    public const string PLACEMENT_REWARD_VIDEO_XPROMO = "PLACEMENT_REWARD_VIDEO_XPROMO";
    public const string PLACEMENT_INTERSTITIAL_HIDEOUT_IDLE = "HIDEOUT_IDLE";
    public const string PLACEMENT_OFFER_WALL = "PLACEMENT_OFFER_WALL";

    public const string KEY_LAST_RV_SEEN = "Ad.LastRewardVideoSeen.";
    public const string KEY_RVS_SEEN = "Ad.RewardVideosSeen.";
    public const string KEY_LAST_INTERSTITIAL = "Ad.LastInterstitialDate";
    public const string KEY_INTERSTITIALS_TODAY = "Ad.InterstitialsToday";
    public const string KEY_LAST_RV_DATE = "Ad.LastRewardVideoDate";

    /// <summary>
    /// These names are looked up letter for letter, spelling included, with the defaults given in
    /// Init.
    /// </summary>
    public const string RC_MAX_INTERSTITIALS = "MaxInterstitalsPerDay";
    public const string RC_NEXT_AD_DELAY = "NextAdDelay";
    public const string RC_NO_INTERSTITIALS_AFTER_RV = "NoInterstitialsAfterRewardVideoInterval";

    public const float INTERSTITIAL_CHECK_PERIOD = 1f;
    public const float SCENE_TIME_BEFORE_INTERSTITIAL = 5f;
    public const float APP_TIME_BEFORE_INTERSTITIAL = 180f;
    /// <summary>
    /// The rank must exceed this value: rank 2 is still refused and rank 3 is the first to see
    /// interstitials.
    /// </summary>
    public const int INTERSTITIAL_MIN_RANK = 2;
    public const int INTERSTITIAL_PROVIDER_TRIES = 6;

    // Offer-wall service keys, which the stand-in providers do not read.
    private const string TAPJOY_KEY_ANDROID = "rotmarch-offerwall-android-key-0000000000000000000000000000000";
    private const string TAPJOY_KEY_IOS = "rotmarch-offerwall-ios-key-000000000000000000000000000000000000";

    public readonly struct PlacementReward
    {
        public readonly Casino.PrizeType RewardType;
        public readonly int Amount;

        public PlacementReward(int amount, Casino.PrizeType rewardType)
        {
            Amount = amount;
            RewardType = rewardType;
        }
    }

    /// <summary>
    /// The placements whose date and count Init reads back from PlayerPrefs. A placement given a
    /// daily limit belongs here too, or its count would start again with each run.
    /// </summary>
    private static readonly string[] s_LimitedPlacements =
    {
        PLACEMENT_REWARD_VIDEO_GOLD, PLACEMENT_REWARD_VIDEO_DOUBLE_REWARD, PLACEMENT_REWARD_VIDEO_CASINO,
    };

    protected GetAppSettings? m_Settings;
    protected bool m_Initialized;
    protected readonly Dictionary<string, PlacementReward> m_PlacementToReward = new();
    protected readonly Dictionary<string, int> m_RewardVideoPerPlacementLimit = new();
    protected readonly Dictionary<string, int> m_RewardVideosSeenTodayPerPlacement = new();
    protected readonly Dictionary<string, DateTime> m_LastRewardVideoSeenPerPlacement = new();
    /// <summary>
    /// The report of the video now running: cleared as a video starts, set when the network reports
    /// the reward, paid when the video ends.
    /// </summary>
    protected AdProvider.AdResultEventArgs? m_PendingReward;
    /// <summary>
    /// Belongs with m_InterstitialsSeenToday, which counts only for the day of this date.
    /// </summary>
    protected DateTime m_LastInterstitialAdShownDate;
    protected DateTime m_LastRewardAdShownDate;
    protected int m_InterstitialsSeenToday;
    /// <summary>
    /// Set while an interstitial is being prepared or shown. InterstitialRoutine clears it on each
    /// way out, and ShowInterstitial uses it to stop a routine still pending.
    /// </summary>
    protected IEnumerator? m_HandleInterstitial_Coroutine;
    /// <summary>
    /// The very object the handlers were attached to, kept because Ppi may return another one, or
    /// none, by the time of OnDestroy.
    /// </summary>
    private PlayerPersistantInfo? m_SubscribedPlayer;

    /// <summary>
    /// A count per UTC day; the two fields after it are in seconds.
    /// </summary>
    public int RCMaxInterstitialsPerDay;
    public int RCNextAdDelay;
    public int RCNoInterstitialsAfterRewardVideoInterval;

    /// <summary>Whether a city screen is open; the city sets it while it runs.</summary>
    public Func<bool>? IsAnyScreenActive;

    /// <summary>The last mission's result, stored by the city when its result dialogs have closed.</summary>
    public MissionResult.Type LastMissionResult = MissionResult.Type.NONE;

    public bool IsInitialized => m_Initialized;
    public GetAppSettings? Settings => m_Settings;
    public IReadOnlyDictionary<string, PlacementReward> PlacementRewards => m_PlacementToReward;

    /// <summary>
    /// Looked up at each use, so a changed player is noticed. Without one, rank and gold read as 0,
    /// and rank 0 refuses interstitials.
    /// </summary>
    private static PlayerPersistantInfo? Ppi => Core.Game.Instance?.PlayerPersistentInfo;

    public int PlayerLevel => Ppi?.rank ?? 0;
    public int PlayerGold => Ppi?.gold ?? 0;

    // ---- start --------------------------------------------------------------------------------------------

    public void Init(GetAppSettings appSettings)
    {
        // A second call would register the providers again and attach the handlers twice, so one
        // reward would be handled twice.
        if (m_Initialized) return;
        m_Settings = appSettings;

        Initialize(PLACEMENT_REWARD_VIDEO_XPROMO, appSettings.PromotedPlacementInterval, 1);
        Debug.Log("Advertisement Initialize - advertisement enabled");

        RegisterTapjoy(appSettings.TapjoyOfferwallWeightAndroid, appSettings.TapjoyOfferwallWeightIOS);
        RegisterIronSource(appSettings.IronSourceVideoWeightAndroid, appSettings.IronSourceVideoWeightIOS);

        RegisterRewardVideoPlacement(PLACEMENT_REWARD_VIDEO_GOLD);
        RegisterRewardVideoPlacement(PLACEMENT_REWARD_VIDEO_DOUBLE_REWARD);
        RegisterRewardVideoPlacement(PLACEMENT_REWARD_VIDEO_CASINO);
        RegisterRewardVideoPlacement(PLACEMENT_REWARD_VIDEO_XPROMO);

        // Attached before the providers start, so a report raised during their start finds its
        // handler.
        RewardVideoCompleted += OnRewardVideoCompleted;
        OfferwallAwarded += OnOfferwallAwarded;

        InitAdProviders(0);

        m_PlacementToReward.Clear();
        // For the offer wall only the prize type counts, since OnOfferwallAwarded passes its own
        // amount.
        m_PlacementToReward[PLACEMENT_OFFER_WALL] = new PlacementReward(appSettings.AdGoldReward, Casino.PrizeType.Gold);
        m_PlacementToReward[PLACEMENT_REWARD_VIDEO_GOLD] = new PlacementReward(appSettings.AdGoldReward, Casino.PrizeType.Gold);
        // The amount is 0, so finishing this video adds no money through AwardUser; it is still
        // counted against its limit.
        m_PlacementToReward[PLACEMENT_REWARD_VIDEO_DOUBLE_REWARD] = new PlacementReward(0, Casino.PrizeType.Money);
        m_PlacementToReward[PLACEMENT_REWARD_VIDEO_CASINO] = new PlacementReward(appSettings.AdCasinoReward, Casino.PrizeType.Chip);

        m_RewardVideoPerPlacementLimit.Clear();
        m_RewardVideoPerPlacementLimit[PLACEMENT_REWARD_VIDEO_GOLD] = appSettings.AdGoldPerDay;
        m_RewardVideoPerPlacementLimit[PLACEMENT_REWARD_VIDEO_DOUBLE_REWARD] = appSettings.AdMoneyPerDay;
        m_RewardVideoPerPlacementLimit[PLACEMENT_REWARD_VIDEO_CASINO] = appSettings.AdCasinoPerDay;

        var now = UtcNow;
        foreach (var placement in s_LimitedPlacements)
        {
            // With nothing stored the date becomes yesterday, so today's count reads 0. The count
            // is loaded whatever its date, because GetRewardVideosSeenToday compares the day on
            // each read.
            m_LastRewardVideoSeenPerPlacement[placement] = ReadDate(KEY_LAST_RV_SEEN + placement, now.AddDays(-1));
            m_RewardVideosSeenTodayPerPlacement[placement] = PlayerPrefs.GetInt(KEY_RVS_SEEN + placement, 0);
        }

        // With nothing stored the date is now, so a new player waits the full delay before the
        // first interstitial.
        m_LastInterstitialAdShownDate = ReadDate(KEY_LAST_INTERSTITIAL, now);

        var rc = RC.Instance;
        // By default at most 8 interstitials a day, more than 240 seconds apart, and none within
        // 300 seconds of a rewarded video.
        RCMaxInterstitialsPerDay = rc.GetInt(RC_MAX_INTERSTITIALS, 8);
        RCNextAdDelay = rc.GetInt(RC_NEXT_AD_DELAY, 240);
        RCNoInterstitialsAfterRewardVideoInterval = rc.GetInt(RC_NO_INTERSTITIALS_AFTER_RV, 300);

        // The saved count is valid only for the day of the saved date. From an older day it is
        // dropped and the zero is written back.
        if (m_LastInterstitialAdShownDate.Date == now.Date)
        {
            m_InterstitialsSeenToday = PlayerPrefs.GetInt(KEY_INTERSTITIALS_TODAY, 0);
        }
        else
        {
            m_InterstitialsSeenToday = 0;
            PlayerPrefs.SetInt(KEY_INTERSTITIALS_TODAY, 0);
            PlayerPrefs.Save();
        }

        // The default of now also holds interstitials back for the first 300 seconds after Init
        // when no video date was ever saved.
        m_LastRewardAdShownDate = ReadDate(KEY_LAST_RV_DATE, now);

        var ppi = Ppi;
        if (ppi is not null)
        {
            ppi.OnGoldChanged += OnPlayerInfoChanged;
            ppi.OnRankChanged += OnPlayerInfoChanged;
            m_SubscribedPlayer = ppi;
        }

        m_Initialized = true;

        // Asks for credits earned since the last run. The answer needs the OfferwallAwarded
        // handler and the player, so this comes last.
        foreach (var p in m_Providers) p.CheckLocalOfferwallReward();
        // The handler otherwise runs when gold or rank changes, so this call gives the providers
        // their first values.
        OnPlayerInfoChanged();
    }

    /// <summary>
    /// The player object can outlive this component; without detaching, its events would keep
    /// calling a destroyed one.
    /// </summary>
    private void OnDestroy()
    {
        if (m_SubscribedPlayer is null) return;
        m_SubscribedPlayer.OnGoldChanged -= OnPlayerInfoChanged;
        m_SubscribedPlayer.OnRankChanged -= OnPlayerInfoChanged;
        m_SubscribedPlayer = null;
    }

    public void RegisterTapjoy(int weightAndroid, int weightIOS)
    {
        var settings = new AdPlatformSettings { ProviderName = ProviderNames.Tapjoy, IsAllowed = true, RewardCheckTimeout = 4f };
        // Tapjoy gets a weight for the offer wall alone, although its provider class can also
        // handle videos and interstitials.
        settings.AdTypeSettings.Add(new AdTypeSetting(E_AdType.OfferWall, weightAndroid, weightIOS));
        var placements = new AdPlacementSettings();
        placements.Add(PLACEMENT_OFFER_WALL, "Offerwall");
        RegisterAdProvider(new AdProvider_TapJoy(settings, placements, TAPJOY_KEY_ANDROID, TAPJOY_KEY_IOS));
        Log("Initialize - registered Tapjoy");
    }

    public void RegisterIronSource(int adWeightAndroid, int adWeightIOS)
    {
        var settings = new AdPlatformSettings { ProviderName = ProviderNames.AdMob, IsAllowed = true, RewardCheckTimeout = 4f };
        settings.AdTypeSettings.Add(new AdTypeSetting(E_AdType.RewardedVideo, adWeightAndroid, adWeightIOS));
        settings.AdTypeSettings.Add(new AdTypeSetting(E_AdType.Interstitial, adWeightAndroid, adWeightIOS));
        var placements = new AdPlacementSettings();
        // The network names must differ from one another: a reward is traced back by its network
        // name, and the first match wins.
        placements.Add(PLACEMENT_REWARD_VIDEO_GOLD, "FreeGold");
        placements.Add(PLACEMENT_REWARD_VIDEO_DOUBLE_REWARD, "DoubleReward");
        placements.Add(PLACEMENT_REWARD_VIDEO_CASINO, "Casino");
        placements.Add(PLACEMENT_REWARD_VIDEO_XPROMO, "CrossPromo");
        placements.Add(PLACEMENT_INTERSTITIAL_HIDEOUT_IDLE, "HideoutIdle");
        RegisterAdProvider(new AdProvider_IronSource(settings, placements, AdProvider_IronSource.APP_KEY_ANDROID, AdProvider_IronSource.APP_KEY_IOS, false));
    }

    public void RegisterSupersonicMediation(int adWeightAndroid, int adWeightIOS, int offerwallWeightAndroid, int offerwallWeightIOS)
    {
        var settings = new AdPlatformSettings { ProviderName = ProviderNames.SupersonicMediation, IsAllowed = true, RewardCheckTimeout = 4f };
        settings.AdTypeSettings.Add(new AdTypeSetting(E_AdType.RewardedVideo, 1, 1));
        settings.AdTypeSettings.Add(new AdTypeSetting(E_AdType.Interstitial, 1, 1));
        settings.AdTypeSettings.Add(new AdTypeSetting(E_AdType.OfferWall, offerwallWeightAndroid, offerwallWeightIOS));
        RegisterAdProvider(new AdProvider_SupersonicMediation(settings, new AdPlacementSettings(), "", ""));
        Log("Initialize - registered SupersonicMediation");
    }

    // ---- rewarded videos ----------------------------------------------------------------------------------

    public bool CanShowRewardVideo(string placement)
    {
        if (!m_Initialized || m_ShowingProvider is not null) return false;
        // A placement without a limit counts as limit 0, and 0 seen already reaches it, so it is
        // refused. With a limit of 5, the fifth video is the last of the day.
        if (GetRewardVideosSeenToday(placement) >= m_RewardVideoPerPlacementLimit.GetValueOrDefault(placement, 0))
        {
            Log("Daily limit for " + placement + " reached");
            return false;
        }
        return IsAnyRewardVideoAdLoaded(placement);
    }

    public int GetRewardVideosSeenToday(string placement)
    {
        // A count from an earlier UTC day reads as 0 without being rewritten;
        // AddRewardVideoSeenToday replaces it at the next video.
        if (!m_LastRewardVideoSeenPerPlacement.TryGetValue(placement, out var date) || date.Date != UtcNow.Date) return 0;
        return m_RewardVideosSeenTodayPerPlacement.GetValueOrDefault(placement, 0);
    }

    public void AddRewardVideoSeenToday(string placement)
    {
        var now = UtcNow;
        if (m_LastRewardVideoSeenPerPlacement.TryGetValue(placement, out var date) && date.Date == now.Date)
        {
            m_RewardVideosSeenTodayPerPlacement[placement] = m_RewardVideosSeenTodayPerPlacement.GetValueOrDefault(placement, 0) + 1;
        }
        else
        {
            // The date is written for the first video of a day only. Videos at 10:00 and 15:00
            // leave the date at 10:00 and the count at 2; the next day's first video sets a new
            // date and the count to 1.
            m_LastRewardVideoSeenPerPlacement[placement] = now;
            PlayerPrefs.SetString(KEY_LAST_RV_SEEN + placement, DateText.Format(now));
            m_RewardVideosSeenTodayPerPlacement[placement] = 1;
        }
        PlayerPrefs.SetInt(KEY_RVS_SEEN + placement, m_RewardVideosSeenTodayPerPlacement[placement]);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Does not check the daily limit, so ask CanShowRewardVideo first. If no provider is found,
    /// onFinish is not called.
    /// </summary>
    public void ShowRewardVideoAd(string placement, Action? onFinish)
    {
        var provider = GetRewardVideoAdPlatform(placement);
        if (provider is null)
        {
            Log("Didn't find provider for placement " + placement);
            return;
        }
        StartCoroutine(ShowRewardVideo_Coroutine(provider, placement, "", onFinish));
    }

    protected override void EnableAudio(bool enable, float fadeTime)
    {
        base.EnableAudio(enable, fadeTime);
        // Pauses or resumes all game sound at once; the fade time reaches only the base method.
        AudioListener.pause = !enable;
    }

    protected override void BeforeRewardVideoStart(string placement, string providerName, string additionalInfo)
    {
        base.BeforeRewardVideoStart(placement, providerName, additionalInfo);
        // Drops a report left from an earlier video, which would otherwise be paid again if this
        // one reports nothing.
        m_PendingReward = null;
    }

    protected override IEnumerator BeforeRewardVideoEnd(string placement, string additionalInfo)
    {
        // The base steps are run through by hand, so their waits still happen and the reward is
        // paid only after the last of them.
        var baseEnd = base.BeforeRewardVideoEnd(placement, additionalInfo);
        while (baseEnd.MoveNext()) yield return baseEnd.Current;
        FinishRewardVideo(m_PendingReward);
    }

    private void OnRewardVideoCompleted(object sender, AdProvider.AdResultEventArgs e)
    {
        Log("CLIENT REWARD (Reward video completed): Provider:" + e.ProviderName + ", Placement:" + e.Placement
            + ". Awarding withhold until end of video ");
        // Only stored here. A second report before the end replaces the first, so one video pays
        // at most once.
        m_PendingReward = e;
    }

    /// <summary>
    /// Without a report nothing is paid or counted, but the time is still recorded, so the pause
    /// before the next interstitial applies to an unrewarded video as well.
    /// </summary>
    protected void FinishRewardVideo(AdProvider.AdResultEventArgs? report)
    {
        // The -1 asks AwardUser for the amount in the placement table.
        AwardUser(report, -1);
        LastRewardVideoAdShown = UtcNow;
        if (report?.Placement is { } placement) AddRewardVideoSeenToday(placement);
    }

    protected void AwardUser(AdProvider.AdResultEventArgs? report, int amount)
    {
        if (report is null)
        {
            Log("CLIENT REWARD: Reward NOT awarded. No client callback came!");
            return;
        }
        var placement = report.Placement ?? "";
        // A placement missing from the table, such as PLACEMENT_REWARD_VIDEO_XPROMO, adds no
        // prize.
        if (m_PlacementToReward.TryGetValue(placement, out var reward))
            Core.Game.AddPrizeReward(amount == -1 ? reward.Amount : amount, reward.RewardType);
        Log("CLIENT REWARD: Reward for placement " + placement + " awarded");
    }

    /// <summary>
    /// Setting it does more than store a date: it saves the date to PlayerPrefs and clears the
    /// player's doubled-reward mark, whichever placement was shown.
    /// </summary>
    public DateTime LastRewardVideoAdShown
    {
        set
        {
            m_LastRewardAdShownDate = value;
            PlayerPrefs.SetString(KEY_LAST_RV_DATE, DateText.Format(value));
            var ppi = Ppi;
            if (ppi is not null && ppi.lastMissionRewardDoubled) ppi.lastMissionRewardDoubled = false;
            PlayerPrefs.Save();
        }
    }

    /// <summary>Pays a video whose reward was reported but whose showing the end of the process cut short.</summary>
    public void CompensateReward()
    {
        var placement = CheckWatchedRewardVideoPlacement(out _, out var provider);
        // An empty name means that no video was left unpaid.
        if (placement.Length == 0) return;
        Log("Compensating reward for placement: " + placement);
        // Takes the usual path, so the video counts towards the limit of the day it is paid on.
        // The record is cleared after payment: an end of the process in between repeats the
        // payment rather than losing it.
        FinishRewardVideo(new AdProvider.AdResultEventArgs(provider, placement, true, null));
        ClearWatchedRewardVideoPlacement();
    }

    // ---- the offer wall -----------------------------------------------------------------------------------

    public void ShowOfferWall(string placement, Action? onFinish)
    {
        var provider = GetOfferWallAdPlatform(placement);
        if (provider is null) return;
        var ppi = Ppi;
        // OnOfferwallAwarded pays new credits only when this is set, so it is set before the wall
        // can open.
        if (ppi is not null) ppi.watchedOfferwall = true;
        StartCoroutine(ShowOfferWall_Coroutine(provider, placement, onFinish));
    }

    private IEnumerator ShowOfferWall_Coroutine(AdProvider provider, string placement, Action? onFinish)
    {
        // Set before the first wait, so no video or interstitial can start while the wall is still
        // opening.
        m_ShowingProvider = provider;
        EnableAudio(false, 0.3f);
        yield return WaitForSeconds(SHOW_WAIT);
        var failed = false;
        try
        {
            provider.ShowOfferWall(placement);
        }
        catch (Exception e)
        {
            // Caught so that the routine goes on: an escaping exception would leave the sound off
            // and m_ShowingProvider set, which blocks further ads. The failed flag skips the wait
            // for the wall to close.
            Debug.LogException(e);
            failed = true;
        }
        while (!failed && provider.IsAdVisible()) yield return WaitForSeconds(0.1f);
        EnableAudio(true, 0.5f);
        // Runs while m_ShowingProvider is still set, so CanShowRewardVideo answers false inside
        // the callback.
        onFinish?.Invoke();
        m_ShowingProvider = null;
        CacheOfferWallAdvertisements(placement);
        // Gives the service time to book the credits, 4 seconds as registered. The answer to the
        // check arrives later in OnOfferwallAwarded.
        yield return WaitFor.Seconds(provider.Settings.RewardCheckTimeout);
        provider.CheckLocalOfferwallReward();
    }

    private void OnOfferwallAwarded(object sender, AdProvider.AdResultEventArgs e)
    {
        Log("OnOfferwallAwarded");
        var ppi = Ppi;
        // Anything but a whole-number total is ignored, as is an answer that comes while there is
        // no player.
        if (ppi is null || e.ProviderSpecificData is not int total) return;
        int oldTotal;
        // Each service has its own stored total, since their credits are counted apart.
        switch (e.ProviderName)
        {
            case ProviderNames.Tapjoy: oldTotal = ppi.totalTapjoyOfferwallCredits; break;
            case ProviderNames.SupersonicMediation: oldTotal = ppi.totalSupersonicOfferwallCredits; break;
            default: return;
        }
        // The service reports a total, so asking again without new credits ends here and pays
        // nothing.
        if (oldTotal >= total) return;
        if (e.ProviderName == ProviderNames.Tapjoy) ppi.totalTapjoyOfferwallCredits = total;
        else ppi.totalSupersonicOfferwallCredits = total;
        if (!ppi.watchedOfferwall)
        {
            // Credits earned outside the game raise the stored total, so they are never paid later either.
            ppi.Save();
            return;
        }
        Log(string.Format(CultureInfo.InvariantCulture,
            "CLIENT REWARD (OnOfferwallAwarded): Provider:{0}, Placement:{1}, TotalAmount:{2}, AddedAmount:{3}, oldTotal:{4} ",
            e.ProviderName, e.Placement, total, total - oldTotal, oldTotal));
        // The provider sends an empty placement; this name lets AwardUser find the prize type,
        // Gold.
        e.Placement = PLACEMENT_OFFER_WALL;
        // Pays the difference alone: a stored total of 100 and a reported 130 give 30 gold.
        AwardUser(e, total - oldTotal);
    }

    // ---- interstitials ------------------------------------------------------------------------------------

    public int InterstitialsSeenToday
    {
        get => m_LastInterstitialAdShownDate.Date == UtcNow.Date ? m_InterstitialsSeenToday : 0;
        set
        {
            var now = UtcNow;
            // On the same day the given value is stored. On a new day it is ignored and the count
            // starts at 1, as the setter is used to record one more showing.
            if (m_LastInterstitialAdShownDate.Date == now.Date)
            {
                m_InterstitialsSeenToday = value;
            }
            else
            {
                m_InterstitialsSeenToday = 1;
                m_LastInterstitialAdShownDate = now.Date;
            }
        }
    }

    public DateTime LastInterstitialAdShown
    {
        set
        {
            // The count must be raised before the date changes. With 5 shown yesterday the getter
            // gives 0 and the new count is 1; had the date been moved first, yesterday's 5 would
            // become 6.
            InterstitialsSeenToday = InterstitialsSeenToday + 1;
            m_LastInterstitialAdShownDate = value;
            PlayerPrefs.SetString(KEY_LAST_INTERSTITIAL, DateText.Format(value));
            PlayerPrefs.SetInt(KEY_INTERSTITIALS_TODAY, m_InterstitialsSeenToday);
            PlayerPrefs.Save();
        }
    }

    public bool CanShowInterstitialAd()
    {
        // The first cause that applies wins, so an ad on screen hides a reached day limit or a low
        // rank from the log.
        var refusal = m_ShowingProvider is not null ? InterstitialRefusal.AdOnScreen
            : InterstitialsSeenToday >= RCMaxInterstitialsPerDay ? InterstitialRefusal.DayLimit
            : PlayerLevel <= INTERSTITIAL_MIN_RANK ? InterstitialRefusal.LowRank : InterstitialRefusal.None;
        if (refusal != InterstitialRefusal.None)
        {
            // The city asks every second: a cause that lasts (a low rank lasts for days of play) is logged once as it
            // begins, not at each check.
            if (refusal != m_LoggedRefusal) Log("Can't show interstitial");
            m_LoggedRefusal = refusal;
            return false;
        }
        // Forgets the logged cause, so the next refusal is logged again even if it is the same
        // one.
        m_LoggedRefusal = InterstitialRefusal.None;
        var now = CloudDateTime.UtcNow;
        // Both pauses have to be over. With the defaults, a video 200 seconds ago refuses; at 301
        // seconds it no longer does, and the last interstitial must then be more than 240 seconds
        // back. These refusals are not logged.
        if ((now - m_LastRewardAdShownDate).TotalSeconds <= RCNoInterstitialsAfterRewardVideoInterval) return false;
        return (now - m_LastInterstitialAdShownDate).TotalSeconds > RCNextAdDelay;
    }

    private enum InterstitialRefusal { None, AdOnScreen, DayLimit, LowRank }

    private InterstitialRefusal m_LoggedRefusal;

    public IEnumerator HandleInterstitials_Checks()
    {
        while (true)
        {
            yield return WaitFor.Seconds(INTERSTITIAL_CHECK_PERIOD);
            // Needs more than 5 seconds in the current scene and more than 180 seconds since the
            // application started.
            if (Time.timeSinceLevelLoad > SCENE_TIME_BEFORE_INTERSTITIAL && Time.realtimeSinceStartup > APP_TIME_BEFORE_INTERSTITIAL
                && CanShowInterstitialAd())
            {
                ShowInterstitial();
                // ShowInterstitial only starts a routine, and the shown date changes when the ad
                // ends. Without this pause the next check could pass again a second later and
                // restart the routine before it got anywhere. With the default delay the two waits
                // make 242 seconds.
                yield return WaitFor.Seconds(RCNextAdDelay + 1f);
                yield return WaitFor.Seconds(1f);
            }
        }
    }

    public void ShowInterstitial()
    {
        Log("INTERSTITIAL SHOWING");
        var provider = GetInterstitialAdPlatform(PLACEMENT_INTERSTITIAL_HIDEOUT_IDLE);
        if (m_HandleInterstitial_Coroutine is not null)
        {
            // A pending routine is stopped even if no provider is found now, so two never run side
            // by side.
            StopCoroutine(m_HandleInterstitial_Coroutine);
            m_HandleInterstitial_Coroutine = null;
        }
        if (provider is null) return;
        // Stored before the start because StartCoroutine runs the routine up to its first yield at
        // once, and the routine may already clear this field. StopCoroutine also needs this same
        // object.
        m_HandleInterstitial_Coroutine = InterstitialRoutine();
        StartCoroutine(m_HandleInterstitial_Coroutine);
    }

    private IEnumerator InterstitialRoutine()
    {
        if (!m_Initialized)
        {
            m_HandleInterstitial_Coroutine = null;
            yield break;
        }
        yield return WaitFor.Seconds(1f);
        var found = false;
        // Looks for a provider six times, 4 seconds apart, so about 1, 5, 9, 13, 17 and 21 seconds
        // after the start. The last try ends without a further wait.
        for (var attempt = 0; attempt < INTERSTITIAL_PROVIDER_TRIES; attempt++)
        {
            if (IsAnyInterstitialAdPlatformAvailable())
            {
                found = true;
                break;
            }
            if (attempt == INTERSTITIAL_PROVIDER_TRIES - 1) break;
            Log("No provider for interstitials available - check tries left: " + (INTERSTITIAL_PROVIDER_TRIES - 2 - attempt));
            yield return WaitFor.Seconds(4f);
        }
        if (!found)
        {
            Log("No provider available - interstitials won't be available");
            m_HandleInterstitial_Coroutine = null;
            yield break;
        }
        CacheInterstitialAdvertisements(PLACEMENT_INTERSTITIAL_HIDEOUT_IDLE);
        // Looks every two seconds with no upper limit; the wait ends when an ad is loaded or
        // ShowInterstitial replaces this routine.
        while (!IsAnyInterstitialAdLoaded(PLACEMENT_INTERSTITIAL_HIDEOUT_IDLE))
        {
            yield return WaitFor.Seconds(1f);
            yield return WaitFor.Seconds(1f);
        }
        // Chosen afresh, since the provider found before the waiting may no longer be the right
        // one.
        var provider = GetInterstitialAdPlatform(PLACEMENT_INTERSTITIAL_HIDEOUT_IDLE);
        if (provider is null)
        {
            m_HandleInterstitial_Coroutine = null;
            yield break;
        }
        while (IsAnyScreenActive is null || IsAnyScreenActive()) yield return null;
        // Reached once IsAnyScreenActive is set and reports no open screen. The showing is stepped
        // from here rather than started as its own coroutine, so stopping this routine stops it
        // too.
        var show = ShowInterstitial_Coroutine(provider, PLACEMENT_INTERSTITIAL_HIDEOUT_IDLE);
        while (show.MoveNext()) yield return show.Current;
        CacheInterstitialAdvertisements(PLACEMENT_INTERSTITIAL_HIDEOUT_IDLE);
        m_HandleInterstitial_Coroutine = null;
    }

    protected override void BeforeInterstitialEnd(string placement)
    {
        base.BeforeInterstitialEnd(placement);
        // Recorded at the end of the showing, so the delay to the next interstitial runs from
        // here. The setter also raises and saves the day's count.
        LastInterstitialAdShown = UtcNow;
        CacheInterstitialAdvertisements(placement);
    }

    // ---- the player and the application -------------------------------------------------------------------

    private void OnPlayerInfoChanged()
    {
        // The device id fills both id arguments, so the providers know the player by device.
        var id = SysUtils.GetUniqueDeviceID();
        UpdatePlayerInfo(new PlayerInfo(id, id, PlayerLevel, PlayerGold, 0, 0));
    }

    /// <summary>
    /// Passes the application's pause and resume to the provider whose ad is on screen; with no ad
    /// showing, no provider hears of it.
    /// </summary>
    private void OnApplicationPause(bool paused)
    {
        if (m_ShowingProvider is null) return;
        if (paused)
        {
            m_ShowingProvider.PauseProvider();
            Log("Paused Ad provider");
        }
        else
        {
            m_ShowingProvider.ResumeProvider();
            Log("Resumed Ad provider");
        }
    }
}
