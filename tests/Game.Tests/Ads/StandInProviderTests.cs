using Rotmarch.Engine;
using Rotmarch.Game.Ads;
using Rotmarch.Game.Plugins;
using Rotmarch.Game.Plugins.StandIn;
using Xunit;

namespace Rotmarch.Game.Tests.Ads;

/// <summary>The providers over the stand-in networks, end to end through the framework's routines.</summary>
public class StandInProviderTests : AdsTest
{
    private (Advertisement ads, AdProvider_IronSource p) Mediation()
    {
        var ads = MakeAds();
        var map = new AdPlacementSettings();
        // Ties the game's placement name to the name the network knows it by.
        map.Add(GOLD, "FreeGold");
        map.Add(HIDEOUT, "HideoutIdle");
        var p = new AdProvider_IronSource(Platform("AdMob", (E_AdType.RewardedVideo, 42), (E_AdType.Interstitial, 42)), map, "", "", false);
        ads.RegisterAdProvider(p);
        ads.RegisterRewardVideoPlacement(GOLD);
        ads.InitAdProviders(0);
        Assert.True(p.IsAvailable());
        // The provider already counts as available, but the network starts some frames later;
        // waiting here lets callers cache straight away.
        Assert.True(RunUntil(() => MediationSdk.Started, 120));
        return (ads, p);
    }

    /// <summary>The scripted mouse clicks the middle of a button the stand-in screen draws (rectangles from the top left).</summary>
    private void ClickDrawn(Rect button)
    {
        GuiInput.FromEngineInput = true;
        // The mouse measures height from the bottom and the drawn rectangle from the top, so y is
        // turned over: on a screen 720 high, a button centred at 50 is clicked at 670.
        ScriptedInput.Current.SetMousePosition(button.center.X, Screen.height - button.center.Y);
        // Move, press and release each get frames of their own, so the screen sees a press and
        // then a release over the button.
        Frames(1);
        ScriptedInput.Current.SetMouseButton(0, true);
        Frames(1);
        ScriptedInput.Current.SetMouseButton(0, false);
        Frames(2);
    }

    public enum Ending { Watched, Skipped, Failed }

    [Theory]
    [InlineData(Ending.Watched)]
    [InlineData(Ending.Skipped)]
    [InlineData(Ending.Failed)]
    public void A_stand_in_video_pays_only_when_watched_and_reports_on_the_main_thread(Ending ending)
    {
        // the logging library writes to the engine's log, as the app's start-up sets it
        Game.Foundation.EngineLogHost.Install();
        var (ads, p) = Mediation();
        // Only the watched case closes by itself. The skipped one must stay up until the test
        // clicks, and the failed one never opens.
        StandInAdOptions.AutoClose = ending == Ending.Watched;
        StandInAdOptions.FailNextShow = ending == Ending.Failed;
        ads.CacheRewardVideoAdvertisements(GOLD);
        Assert.True(RunUntil(() => ads.IsAnyRewardVideoAdLoaded(GOLD), 120));

        // Kept to compare with the thread the reward handler runs on, since the network reports
        // from a thread of its own.
        var main = Thread.CurrentThread;
        var rewards = new List<(string? placement, string provider, bool onMain)>();
        ads.RewardVideoCompleted += (_, e) => rewards.Add((e.Placement, e.ProviderName, Thread.CurrentThread == main));
        var finished = 0;
        ads.StartCoroutine(ads.ShowRewardVideo_Coroutine(p, GOLD, "", () => finished++));
        if (ending == Ending.Skipped)
        {
            Assert.True(RunUntil(() => p.RewardVideoAdOpenedFired(), 120));
            Assert.True(StandInAdScreen.Instance.IsShowing);
            // About a second of play, after which the click cuts the video short and no reward is
            // due.
            Frames(60);
            ClickDrawn(StandInAdScreen.CloseRect(Screen.width, Screen.height));
        }
        // a failed show ends the wait at once rather than after the five-second time-out
        Assert.True(RunUntil(() => ads.ShowingProvider is null, ending == Ending.Failed ? 60 : 1200));
        Frames(2);

        var watched = ending == Ending.Watched;
        Assert.Equal(watched ? 1 : 0, finished);
        // Comparing whole lists also proves that a watched video is reported once and that the
        // other endings report nothing.
        Assert.Equal(watched ? new[] { ((string?)GOLD, "IronSource", true) } : Array.Empty<(string?, string, bool)>(), rewards);
        Assert.False(StandInAdScreen.Instance.IsShowing);
        Assert.Equal("", PlayerPrefs.GetString(AdvertisementBase.KEY_RECORD_PLACEMENT, ""));
        // a video that opened is a success: told as information, never as an error
        var opened = Log.Where(l => l.Contains("Reward Video Opened. AdUnit: rewarded_video.", StringComparison.Ordinal)).ToList();
        Assert.Equal(ending == Ending.Failed ? 0 : 1, opened.Count);
        Assert.All(opened, l => Assert.StartsWith("Log: ", l, StringComparison.Ordinal));
    }

    [Fact]
    public void A_stand_in_interstitial_shows_and_closes()
    {
        var (ads, p) = Mediation();
        ads.CacheInterstitialAdvertisements(HIDEOUT);
        Assert.True(RunUntil(() => ads.IsAnyInterstitialAdLoaded(HIDEOUT), 120));
        Assert.Same(p, ads.GetInterstitialAdPlatform(HIDEOUT));
        ads.StartCoroutine(ads.ShowInterstitial_Coroutine(p, HIDEOUT));
        Assert.True(RunUntil(() => StandInAdScreen.Instance.IsShowing, 60));
        Assert.True(RunUntil(() => ads.ShowingProvider is null, 600));
        Assert.True(p.InterstitialClosedFired());
        Assert.Equal(1, PlayerPrefs.GetInt(AdvertisementBase.KEY_WATCHED));
        // Showing uses up the loaded advert, so another has to be cached before the placement is
        // ready again.
        Assert.False(ads.IsAnyInterstitialAdLoaded(HIDEOUT));
    }

    [Fact]
    public void A_network_thread_held_up_past_the_window_wait_still_delivers_in_the_next_frame()
    {
        var (ads, p) = Mediation();
        ads.CacheInterstitialAdvertisements(HIDEOUT);
        Assert.True(RunUntil(() => ads.IsAnyInterstitialAdLoaded(HIDEOUT), 120));
        // what a busy machine does to the network's thread: it is held up between the two reports of one show
        MediationSdk.onInterstitialAdShowSucceededEvent += _ => Thread.Sleep(2500);
        ads.StartCoroutine(ads.ShowInterstitial_Coroutine(p, HIDEOUT));
        Assert.True(RunUntil(() => StandInAdScreen.Instance.IsShowing, 60));
        Frames(1);
        // These are the two reports on either side of the delay; the single frame above must be
        // enough for both to reach the provider.
        Assert.True(p.InterstitialShowSuccessFired());
        Assert.True(p.InterstitialOpenedFired());
        // the routine waits for the close rather than ending with the advert still up
        Assert.True(RunUntil(() => ads.ShowingProvider is null, 600));
        Assert.True(p.InterstitialClosedFired());
        Assert.False(StandInAdScreen.Instance.IsShowing);
        Assert.DoesNotContain(Log, l => l.StartsWith("Error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Mediation_readiness_ignores_the_placement_and_pause_reaches_the_network()
    {
        var (ads, p) = Mediation();
        ads.CacheRewardVideoAdvertisements(GOLD);
        RunUntil(() => p.IsRewardVideoReady(GOLD), 120);
        // Readiness belongs to the network as a whole, so even a name missing from the map is
        // ready once a video has loaded.
        Assert.True(p.IsRewardVideoReady("NOT_MAPPED"));
        p.PauseProvider();
        Assert.True(MediationSdk.Paused);
        p.ResumeProvider();
        Assert.False(MediationSdk.Paused);
    }

    /// <summary>
    /// Returns without waiting for the connection, unlike Mediation, so a test can set player data
    /// while connecting or watch failed attempts.
    /// </summary>
    private (Advertisement ads, AdProvider_TapJoy p) Wall()
    {
        var ads = MakeAds();
        var map = new AdPlacementSettings();
        map.Add(WALL, "Offerwall");
        var p = new AdProvider_TapJoy(Platform("Tapjoy", (E_AdType.OfferWall, 2)), map, "", "");
        ads.RegisterAdProvider(p);
        ads.InitAdProviders(0);
        return (ads, p);
    }

    [Fact]
    public void The_offer_wall_shows_credits_an_offer_and_reports_the_balance()
    {
        var (ads, p) = Wall();
        Assert.True(p.IsAvailable());
        // These numbers come back in the labels below: 3000 gold falls in 2001 - 5000, and 100000
        // money is the last value of 70001 - 100000.
        p.UpdatePlayerInfo(new AdvertisementBase.PlayerInfo("dev", "dev", 7, 3000, 100000, 0));
        ads.CacheOfferWallAdvertisements(WALL);
        Assert.True(RunUntil(() => ads.IsAnyOfferWallAdLoaded(WALL), 120));
        // what was set while connecting went out once connected
        Assert.Equal("StoryTier_7", OfferwallSdk.Cohorts[4]);
        Assert.Equal("2001 - 5000 Golds", OfferwallSdk.Cohorts[2]);
        Assert.Equal("70001 - 100000 money", OfferwallSdk.Cohorts[3]);

        var shown = new List<bool?>();
        var totals = new List<object?>();
        ads.AdvertisementShownAd += (_, e) => shown.Add(e.Result);
        // The event carries the credit balance as provider data, which is where the manager takes
        // the total from.
        ads.OfferwallAwarded += (_, e) => totals.Add(e.ProviderSpecificData);
        Assert.Same(p, ads.GetOfferWallAdPlatform(WALL));
        // the wall stays up for the player's clicks
        StandInAdOptions.AutoClose = false;
        p.ShowOfferWall(WALL);
        Assert.True(p.IsAdVisible());
        // The wall on screen has used up the loaded content. It turns ready again at the end of
        // the test without another cache call here.
        Assert.False(p.IsOfferWallReady(WALL));
        // The offer is clicked first, because the close button takes the wall down and the offer
        // with it.
        ClickDrawn(StandInAdScreen.OfferRect(Screen.width, Screen.height));
        ClickDrawn(StandInAdScreen.CloseRect(Screen.width, Screen.height));
        Assert.False(p.IsAdVisible());
        Assert.Equal(new bool?[] { null }, shown);

        // Closing the wall reports no credits by itself; they are asked for here and arrive some
        // frames later, 25 after one offer.
        p.CheckLocalOfferwallReward();
        Assert.True(RunUntil(() => totals.Count > 0, 120));
        Assert.Equal(new object?[] { 25 }, totals);
        Assert.True(RunUntil(() => p.IsOfferWallReady(WALL), 120));
    }

    [Fact]
    public void An_offer_wall_that_fails_to_show_leaves_no_view_open()
    {
        var (ads, p) = Wall();
        ads.CacheOfferWallAdvertisements(WALL);
        Assert.True(RunUntil(() => p.IsOfferWallReady(WALL), 120));
        StandInAdOptions.FailNextShow = true;
        p.ShowOfferWall(WALL);
        // A view wrongly left marked as open would look like a wall the player could never close.
        Assert.False(p.IsAdVisible());
        Assert.False(StandInAdScreen.Instance.IsShowing);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void The_offer_wall_reconnects_at_most_three_times(int failures, bool connects)
    {
        // Set before Wall, because connecting begins inside it. Three failures are made good by
        // the third reconnection; a fourth failure uses up the last one, and the wall stays
        // unconnected.
        StandInAdOptions.ConnectFailures = failures;
        var (_, p) = Wall();
        Frames(600);
        Assert.Equal(connects, p.Wrapper!.IsConnected);
    }

    /// <summary>
    /// The upper bound belongs to its own span: 2000 is still in the first and 2001 opens the next,
    /// while 10000 is the last amount before the open-ended label.
    /// </summary>
    [Theory]
    [InlineData(1, "less than or 2000 Golds")]
    [InlineData(2000, "less than or 2000 Golds")]
    [InlineData(2001, "2001 - 5000 Golds")]
    [InlineData(10000, "5001 - 10000 Golds")]
    [InlineData(10001, "more than 10000 Golds")]
    public void Gold_cohort_labels(long gold, string label) =>
        Assert.Equal(label, TapjoyWrapper.SpanText(gold, TapjoyWrapper.GOLD_SPANS, "Golds"));
}
