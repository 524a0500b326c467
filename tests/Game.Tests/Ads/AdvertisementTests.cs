/*
 * Tests the advertising manager's daily limits, payouts, offer-wall credits and interstitial
 * pacing against scripted networks and a clock moved by hand. Start builds the game, runs a frame,
 * lets the test seed preferences or player data, and then calls Init, so the seeds are in place
 * when the manager starts. Network adds a scripted provider, and Watch plays one video through it
 * from request to close. The field m_Now feeds both the advertising clock and the device clock, so
 * changing it moves the day without waiting. Player data is reached through m_Game, so a test must
 * call Start or MakeGame before it reads Ppi.
 */
using System.Globalization;
using Rotmarch.Engine;
using Rotmarch.Game.Ads;
using Rotmarch.Game.Cloud;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Plugins;
using Rotmarch.Game.Plugins.StandIn;
using Xunit;

namespace Rotmarch.Game.Tests.Ads;

/// <summary>An offer-wall network that reports the credit totals the test gives it.</summary>
internal sealed class WallProvider : AdProvider
{
    /// <summary>
    /// The placement map can stay empty because readiness is overridden below to be true whatever
    /// placement is asked for.
    /// </summary>
    public WallProvider(string name) : base(AdsTest.Platform(name, (E_AdType.OfferWall, 2)), new AdPlacementSettings()) { }

    /// <summary>
    /// Plays the wall being on screen: showing the wall raises it, and the test lowers it to close
    /// the wall.
    /// </summary>
    public bool Visible;
    /// <summary>
    /// Nothing resets these counters, so a test that begins counting midway takes the current value
    /// first.
    /// </summary>
    public int Pauses, Resumes, CreditQueries, Shows;

    public override bool IsAvailable() => true;
    public override bool IsProviderOfferWall() => true;
    public override bool IsOfferWallReady(string placement) => true;
    public override bool IsAdVisible() => Visible;
    public override void PauseProvider() => Pauses++;
    public override void ResumeProvider() => Resumes++;
    public override void CheckLocalOfferwallReward() => CreditQueries++;

    public override void ShowOfferWall(string placement)
    {
        base.ShowOfferWall(placement);
        Shows++;
        Visible = true;
    }

    /// <summary>
    /// Raises the award event with the running credit total, not the amount just earned; working
    /// out the growth is left to the manager.
    /// </summary>
    public void Report(int total) => OnAdvertisementAwardOfferwall(new AdResultEventArgs(Name, "", null, total));
}

/// <summary>The game's advertising manager on the game object, with the stand-in networks kept empty and a fake UTC clock.</summary>
public class AdvertisementTests : AdsTest
{
    private const string DOUBLE = Advertisement.PLACEMENT_REWARD_VIDEO_DOUBLE_REWARD;

    /// <summary>
    /// Noon UTC leaves room to step minutes back or forward without crossing midnight, where the
    /// daily counts start again.
    /// </summary>
    private DateTime m_Now = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
    private Game.Core.Game m_Game = null!;

    /// <summary>
    /// Read through the game at each use, so after a second Start it gives the new game's player
    /// data and not the old.
    /// </summary>
    private PlayerPersistantInfo Ppi => m_Game.PlayerPersistentInfo;

    private Advertisement Start(Action? beforeInit = null)
    {
        StandInAdOptions.Fill = false;
        // Both lambdas read the field when called, so a later change of m_Now moves the two clocks
        // together.
        AdvertisementBase.UtcClock = () => m_Now;
        CloudDateTime.DeviceUtcNow = () => m_Now;
        m_Game = MakeGame();
        Host.Frame();
        // Runs once the game exists, so the hook can use Ppi, and before Init, so what it stores
        // is what the manager finds.
        beforeInit?.Invoke();
        var ads = Game.Core.Game.Ads!;
        ads.Init(new GetAppSettings(-1));
        return ads;
    }

    private ScriptedProvider Network(Advertisement ads)
    {
        var p = new ScriptedProvider("P", (E_AdType.RewardedVideo, 5), (E_AdType.Interstitial, 5));
        ads.RegisterAdProvider(p);
        // The manager has already been through Init, so a provider that joins late is initialised
        // on its own.
        ads.InitAdProvider(p);
        return p;
    }

    /// <summary>One video through the showing routine; with a reward report when <paramref name="reported"/>.</summary>
    private void Watch(Advertisement ads, ScriptedProvider p, string placement, bool reported, Action? onFinish = null)
    {
        // The flags keep their values from the previous video; a leftover Closed could end the new
        // one as soon as it began.
        p.Opened = p.Closed = false;
        // Shown grows over the whole test, so the wait below looks for growth past this size
        // rather than for a first entry.
        var shown = p.Shown.Count;
        ads.ShowRewardVideoAd(placement, onFinish);
        RunUntil(() => p.Shown.Count > shown);
        p.Opened = true;
        Frames(5);
        if (reported) p.Reward(placement);
        p.Closed = true;
        RunUntil(() => ads.ShowingProvider is null);
        // More frames let what follows the end of the showing settle before the caller reads gold,
        // counts and completions.
        Frames(80);
    }

    [Theory]
    [InlineData(GOLD, 3)]
    [InlineData(CASINO, 2)]
    public void Paid_videos_stop_at_the_daily_limit_until_the_next_utc_day(string placement, int limit)
    {
        var ads = Start();
        Network(ads);
        // Each pass proves the placement is still open before it records a view. For gold the
        // checks pass at counts 0, 1 and 2, and the refusal comes at 3.
        for (var i = 0; i < limit; i++)
        {
            Assert.True(ads.CanShowRewardVideo(placement));
            ads.AddRewardVideoSeenToday(placement);
        }
        Assert.False(ads.CanShowRewardVideo(placement));
        Assert.Equal(1, LogCount("Daily limit for " + placement + " reached"));

        // One minute past midnight is only about twelve hours after the start, so the counts must
        // follow the UTC calendar day and not a span of 24 hours.
        m_Now = m_Now.Date.AddDays(1).AddMinutes(1);
        Assert.Equal(0, ads.GetRewardVideosSeenToday(placement));
        Assert.True(ads.CanShowRewardVideo(placement));
        ads.AddRewardVideoSeenToday(placement);
        Assert.Equal(1, ads.GetRewardVideosSeenToday(placement));
    }

    [Fact]
    public void A_change_of_the_machines_culture_keeps_the_days_counts()
    {
        var ads = Start();
        var was = CultureInfo.CurrentCulture;
        try
        {
            // Thai culture writes years in the Buddhist calendar, where 2026 is 2569. A date
            // stored in the current culture would read as another day under the German one, and
            // the two views would be lost.
            CultureInfo.CurrentCulture = new CultureInfo("th-TH");
            ads.AddRewardVideoSeenToday(GOLD);
            ads.AddRewardVideoSeenToday(GOLD);
            Restart();
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            ads = Start();
            Assert.Equal(2, ads.GetRewardVideosSeenToday(GOLD));
        }
        finally
        {
            // The culture would otherwise stay changed for whatever runs next on this thread.
            CultureInfo.CurrentCulture = was;
        }
    }

    [Fact]
    public void A_reported_gold_video_pays_gold_and_counts_while_one_without_a_report_pays_nothing()
    {
        var ads = Start();
        var p = Network(ads);
        var gold = Ppi.gold;
        var finished = 0;
        Watch(ads, p, GOLD, true, () => finished++);
        Assert.Equal((gold + 3, 1, 1), (Ppi.gold, ads.GetRewardVideosSeenToday(GOLD), finished));
        // The date of the last video is stored in DateText's form, the same form in which the
        // pacing tests seed it.
        Assert.Equal(DateText.Format(m_Now), PlayerPrefs.GetString(Advertisement.KEY_LAST_RV_DATE, ""));

        // The second video opens and closes normally but brings no report, so gold, count and
        // completions must all stay where the first one left them.
        Watch(ads, p, GOLD, false, () => finished++);
        Assert.Equal((gold + 3, 1, 1), (Ppi.gold, ads.GetRewardVideosSeenToday(GOLD), finished));
        Assert.Equal(1, LogCount("CLIENT REWARD: Reward NOT awarded. No client callback came!"));
    }

    [Fact]
    public void A_double_reward_video_pays_nothing_itself_and_clears_the_old_flag_before_the_city_sets_it()
    {
        var ads = Start();
        var p = Network(ads);
        // Set as an earlier mission could have left it, so that the clearing can be seen.
        Ppi.lastMissionRewardDoubled = true;
        var (gold, money) = (Ppi.gold, Ppi.money);
        // Nullable so that a completion that never runs leaves null and fails the check, instead
        // of passing for a cleared flag.
        bool? flagWhenFinished = null;
        Watch(ads, p, DOUBLE, true, () => flagWhenFinished = Ppi.lastMissionRewardDoubled);
        Assert.Equal(false, flagWhenFinished);
        Assert.Equal((gold, money), (Ppi.gold, Ppi.money));
        Assert.Equal(1, ads.GetRewardVideosSeenToday(DOUBLE));
    }

    /// <summary>
    /// The pay is the reported total less the stored one, never below zero: 10 to 25 pays 15, while
    /// 30 to 25 pays nothing and keeps 30. If the game did not open the wall, the stored total
    /// still moves to 25 unpaid, so a repeated report of 25 would show no growth.
    /// </summary>
    [Theory]
    [InlineData(10, 25, true, 15, 25)]
    [InlineData(25, 25, true, 0, 25)]
    [InlineData(30, 25, true, 0, 30)]
    [InlineData(10, 25, false, 0, 25)]
    public void Offer_wall_credits_pay_their_growth_in_gold_only_after_the_game_opened_the_wall(int stored, int reported, bool openedHere, int goldGained, int storedAfter)
    {
        var ads = Start();
        var wall = new WallProvider(ProviderNames.Tapjoy);
        ads.RegisterAdProvider(wall);
        ads.InitAdProvider(wall);
        Ppi.totalTapjoyOfferwallCredits = stored;
        Ppi.watchedOfferwall = openedHere;
        var gold = Ppi.gold;
        wall.Report(reported);
        Frames(2);
        Assert.Equal((gold + goldGained, storedAfter), (Ppi.gold, Ppi.totalTapjoyOfferwallCredits));
    }

    [Fact]
    public void The_offer_wall_marks_the_player_pauses_with_the_app_and_asks_for_the_credits_after_it_closes()
    {
        var ads = Start();
        var wall = new WallProvider("Wall");
        ads.RegisterAdProvider(wall);
        ads.InitAdProvider(wall);
        Ppi.watchedOfferwall = false;
        // The wall is not on screen yet, so the app's pause must not be passed on to it.
        ads.gameObject.SendMessage("OnApplicationPause", true);
        Assert.Equal(0, wall.Pauses);

        var closed = 0;
        ads.ShowOfferWall(WALL, () => closed++);
        // The mark is set within the call itself, before a frame has run and so before the wait
        // for the wall to show.
        Assert.True(Ppi.watchedOfferwall);
        RunUntil(() => wall.Shows > 0);
        ads.gameObject.SendMessage("OnApplicationPause", true);
        ads.gameObject.SendMessage("OnApplicationPause", false);
        Assert.Equal((1, 1), (wall.Pauses, wall.Resumes));
        // Taken while the wall is still up, since starting or showing it may already have asked
        // for the credits.
        var queries = wall.CreditQueries;
        wall.Visible = false;
        RunUntil(() => closed > 0);
        Assert.Null(ads.ShowingProvider);
        // The query is held back after the close: sixty frames later it has not been made, but it
        // must come within the next 300.
        Frames(60);
        Assert.Equal(queries, wall.CreditQueries);
        Assert.True(RunUntil(() => wall.CreditQueries > queries, 300));
    }

    [Fact]
    public void An_interstitial_waits_for_the_city_screens_to_close_and_is_counted_when_it_ends()
    {
        var ads = Start();
        var p = Network(ads);
        var screenOpen = true;
        // The lambda reads the variable at each call, so lowering screenOpen later is what lets
        // the waiting interstitial through.
        ads.IsAnyScreenActive = () => screenOpen;
        ads.ShowInterstitial();
        Frames(180);
        Assert.Empty(p.Shown);
        screenOpen = false;
        Assert.True(RunUntil(() => p.Shown.Count > 0, 120));
        Assert.Equal(HIDEOUT, p.Shown.Single());
        p.IOpened = true;
        Frames(5);
        p.IClosed = true;
        Assert.True(RunUntil(() => ads.InterstitialsSeenToday == 1, 120));
        Assert.Equal(1, PlayerPrefs.GetInt(Advertisement.KEY_INTERSTITIALS_TODAY, 0));
    }

    /// <summary>
    /// Each value names the one condition a case sets up; the others are left in a state that
    /// allows an interstitial.
    /// </summary>
    public enum Pacing { Ready, LowRank, RecentVideo, RecentInterstitial, DayLimit, FreshInstall, FreshInstallLater }

    [Theory]
    [InlineData(Pacing.Ready, true)]
    [InlineData(Pacing.LowRank, false)]
    [InlineData(Pacing.RecentVideo, false)]
    [InlineData(Pacing.RecentInterstitial, false)]
    [InlineData(Pacing.DayLimit, false)]
    [InlineData(Pacing.FreshInstall, false)]
    [InlineData(Pacing.FreshInstallLater, true)]
    public void Interstitials_wait_for_rank_three_and_the_pauses_after_the_last_ads(Pacing pacing, bool expected)
    {
        var ads = Start(() =>
        {
            var rank = pacing == Pacing.LowRank ? 2 : 3;
            Ppi.PlayerData.Params.Experience = PlayerPersistantInfo.GetPlayerMinExperienceForRank(rank);
            // A fresh install has no stored dates or counts, so nothing is written for it.
            if (pacing is Pacing.FreshInstall or Pacing.FreshInstallLater) return;
            // The ages sit close to the limits: a video 299 seconds old still blocks and one of
            // 400 does not, while an interstitial blocks at 239 seconds and no longer at 300.
            PlayerPrefs.SetString(Advertisement.KEY_LAST_RV_DATE, DateText.Format(m_Now.AddSeconds(pacing == Pacing.RecentVideo ? -299 : -400)));
            PlayerPrefs.SetString(Advertisement.KEY_LAST_INTERSTITIAL, DateText.Format(m_Now.AddSeconds(pacing == Pacing.RecentInterstitial ? -239 : -300)));
            PlayerPrefs.SetInt(Advertisement.KEY_INTERSTITIALS_TODAY, pacing == Pacing.DayLimit ? 8 : 0);
        });
        // With nothing stored the manager refuses at first and allows one 301 seconds later, so
        // missing dates do not count as ads shown long ago.
        if (pacing == Pacing.FreshInstallLater) m_Now = m_Now.AddSeconds(301);
        Assert.Equal(expected, ads.CanShowInterstitialAd());
        // Rank and day limit leave a log line; the short waits refuse silently.
        Assert.Equal(pacing is Pacing.LowRank or Pacing.DayLimit ? 1 : 0, LogCount("Can't show interstitial"));
    }

    [Theory]
    // why no interstitial may show, as the city's once-a-second checks meet it for minutes on end; the lines it leaves
    [InlineData(Pacing.LowRank, 1)]
    [InlineData(Pacing.DayLimit, 1)]
    [InlineData(Pacing.RecentInterstitial, 0)]
    public void A_lasting_reason_against_an_interstitial_is_logged_once_not_at_every_check(Pacing pacing, int lines)
    {
        var ads = Start(() =>
        {
            Ppi.PlayerData.Params.Experience = PlayerPersistantInfo.GetPlayerMinExperienceForRank(pacing == Pacing.LowRank ? 2 : 3);
            PlayerPrefs.SetInt(Advertisement.KEY_INTERSTITIALS_TODAY, pacing == Pacing.DayLimit ? 8 : 0);
            // The test clock stands still while frames run, so this stays ten seconds old
            // throughout. It holds in the other two cases as well, so rank and day limit must be
            // judged before this silent wait for their line to appear.
            PlayerPrefs.SetString(Advertisement.KEY_LAST_INTERSTITIAL, DateText.Format(m_Now.AddSeconds(-10)));
        });
        ads.IsAnyScreenActive = () => false;
        Network(ads);
        ads.StartCoroutine(ads.HandleInterstitials_Checks());
        // past the three minutes the app must run before any check counts, then a minute of checks
        Frames(60 * 240);
        Assert.Equal(lines, LogCount("Can't show interstitial"));
    }

    [Fact]
    public void An_interstitial_counts_for_the_day_and_the_next_must_wait_the_delay()
    {
        var ads = Start(() => Ppi.PlayerData.Params.Experience = PlayerPersistantInfo.GetPlayerMinExperienceForRank(3));
        // Gets past the wait that follows a fresh install, which would otherwise refuse the first
        // check.
        m_Now = m_Now.AddSeconds(400);
        ads.IsAnyScreenActive = () => false;
        Network(ads);
        Assert.True(ads.CanShowInterstitialAd());
        // Setting the time of the last interstitial also adds one to the day's count, so this one
        // assignment stands for a finished show.
        ads.LastInterstitialAdShown = m_Now;
        Assert.Equal(1, ads.InterstitialsSeenToday);
        Assert.False(ads.CanShowInterstitialAd());
        m_Now = m_Now.AddSeconds(241);
        Assert.True(ads.CanShowInterstitialAd());
        // a new UTC day starts the count again
        m_Now = m_Now.Date.AddDays(1);
        Assert.Equal(0, ads.InterstitialsSeenToday);
    }

    [Fact]
    public void A_casino_video_cut_short_after_its_reward_pays_its_chips_at_the_next_start()
    {
        var ads = Start(() =>
        {
            // Seeds the record a run leaves behind when it stops after the reward report but
            // before the payout: the placement, the provider and a rewarded mark of 1.
            PlayerPrefs.SetString(AdvertisementBase.KEY_RECORD_PLACEMENT, CASINO);
            PlayerPrefs.SetString(AdvertisementBase.KEY_RECORD_PROVIDER, "IronSource");
            PlayerPrefs.SetInt(AdvertisementBase.KEY_RECORD_REWARDED, 1);
        });
        var chips = Ppi.numTickets;
        ads.CompensateReward();
        Frames(40);
        Assert.Equal(chips + 1, Ppi.numTickets);
        Assert.Equal(1, ads.GetRewardVideosSeenToday(CASINO));
        // With the record gone, a further start finds nothing to pay a second time.
        Assert.Equal("", ads.CheckWatchedRewardVideoPlacement(out _, out _));
        Assert.Equal("", PlayerPrefs.GetString(AdvertisementBase.KEY_RECORD_PLACEMENT, ""));
    }

    [Fact]
    public void Before_its_start_the_manager_offers_nothing()
    {
        StandInAdOptions.Fill = false;
        m_Game = MakeGame();
        var ads = Game.Core.Game.Ads!;
        Assert.False(ads.CanShowRewardVideo(GOLD));
        Assert.False(ads.CanShowInterstitialAd());
        ads.Init(new GetAppSettings(-1));
        // A repeated Init must not register the networks again: the list still holds two, in the
        // order checked below.
        ads.Init(new GetAppSettings(-1));
        Assert.Equal(2, ads.Providers.Count);
        Assert.Equal(new[] { ProviderNames.Tapjoy, ProviderNames.AdMob }, ads.Providers.Select(p => p.Name));
    }
}
