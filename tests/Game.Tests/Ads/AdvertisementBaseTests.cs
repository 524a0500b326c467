/*
 * Checks the advertising framework from single provider to full show: which reports a provider
 * lets through, how they cross from a network thread to the game, how daily and promoted counters
 * survive a restart, and how a provider is chosen. ScriptedProvider plays the network, with flags
 * and reports set by hand. Tests that go through Advertisement register a provider and initialise
 * it, then show an advert, send the report and run frames where the delivery is queued.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Ads;
using Rotmarch.Game.Foundation;
using Xunit;

namespace Rotmarch.Game.Tests.Ads;

public class AdProviderTests : AdsTest
{
    [Fact]
    public void Settings_count_only_with_a_weight_and_the_later_one_wins()
    {
        // The zero weight leaves the offer wall without settings, so it counts as not ready
        // although the provider's own WallReady flag is true. Of the two video entries, 7 replaces
        // 5.
        var p = new ScriptedProvider("P", (E_AdType.OfferWall, 0), (E_AdType.RewardedVideo, 5), (E_AdType.RewardedVideo, 7), (E_AdType.None, 3));
        Assert.Null(p.AdSettingsOfferWall);
        Assert.False(p.IsAdTypeReady(E_AdType.OfferWall, WALL));
        Assert.Equal(7, p.AdSettingsRewardVideo!.WeightAndroid);
        Assert.True(p.IsAdTypeReady(E_AdType.RewardedVideo, GOLD));
        Assert.False(p.IsAdTypeReady(E_AdType.None, GOLD));
        // Neither request may reach the provider: None is no real type and the offer wall has no
        // settings. Cached records video requests only.
        p.CacheAdType(E_AdType.None, GOLD);
        p.CacheAdType(E_AdType.OfferWall, WALL);
        Assert.Empty(p.Cached);
    }

    [Fact]
    public void One_show_lets_one_reward_and_one_shown_ad_report_through()
    {
        var p = new ScriptedProvider("P", (E_AdType.RewardedVideo, 1));
        int rewards = 0, shown = 0;
        p.AdvertisementAwardRewardVideo += (_, _) => rewards++;
        p.AdvertisementShownAd += (_, _) => shown++;
        // No show has happened yet, so this report must be held back.
        p.ShownAd(GOLD);
        Assert.Equal(0, shown);
        // A show opens the way for one report of each kind. The repeats below are dropped, and the
        // next show lets a further reward through, which brings the total to 2.
        p.ShowRewardVideo(GOLD);
        p.Reward(GOLD);
        p.Reward(GOLD);
        p.ShownAd(GOLD);
        p.ShownAd(GOLD);
        Assert.Equal((1, 1), (rewards, shown));
        p.ShowRewardVideo(GOLD);
        p.Reward(GOLD);
        Assert.Equal(2, rewards);
    }

    [Fact]
    public void Without_a_dispatcher_an_action_runs_on_the_callers_thread()
    {
        var p = new ScriptedProvider("P");
        p.SetDispatcher(null);
        var ran = false;
        p.DispatchAction(() => ran = true);
        Assert.True(ran);
    }

    [Fact]
    public void A_base_provider_is_never_available_and_holds_back_all_providers_available()
    {
        var ads = MakeAds();
        var empty = new AdProvider_SupersonicMediation(Platform("SupersonicMediation", (E_AdType.RewardedVideo, 1), (E_AdType.Interstitial, 1)), new AdPlacementSettings(), "", "");
        ads.RegisterAdProvider(empty);
        ads.InitAdProviders(0);
        Assert.False(ads.AllProvidersAvailable());
        // The lists must be empty, not null: a type that has settings but no available provider
        // still yields a list.
        Assert.Empty(ads.GetProvidersOfType(E_AdType.RewardedVideo)!);
        Assert.Empty(ads.GetProvidersOfType(E_AdType.Interstitial)!);
    }
}

public class AdvertisementBaseTests : AdsTest
{
    [Fact]
    public void Reports_from_a_network_thread_reach_the_game_on_the_main_thread_next_frame()
    {
        var ads = MakeAds();
        var p = new ScriptedProvider("P", (E_AdType.RewardedVideo, 1));
        ads.RegisterAdProvider(p);
        ads.InitAdProviders(0);
        ads.RegisterRewardVideoPlacement(GOLD);
        var main = Thread.CurrentThread;
        var seen = new List<(string? placement, bool onMain)>();
        ads.RewardVideoCompleted += (s, e) => seen.Add((e.Placement, Thread.CurrentThread == main));

        p.ShowRewardVideo(GOLD);
        // The helper joins its thread, so the report has certainly been sent by the next line. An
        // empty list there shows that it is queued, not merely late.
        p.RewardFromOtherThread(GOLD);
        Assert.Empty(seen);
        Frames(1);
        Assert.Equal(new[] { ((string?)GOLD, true) }, seen);
    }

    [Theory]
    [InlineData(GOLD, false)]
    [InlineData(GOLD, null)]
    [InlineData("NEVER_REGISTERED", true)]
    public void A_reward_without_a_true_result_or_for_an_unknown_placement_is_dropped(string placement, bool? result)
    {
        var ads = MakeAds();
        var p = new ScriptedProvider("P", (E_AdType.RewardedVideo, 1));
        ads.RegisterAdProvider(p);
        ads.InitAdProviders(0);
        ads.RegisterRewardVideoPlacement(GOLD);
        var n = 0;
        ads.RewardVideoCompleted += (_, _) => n++;
        // The show comes first so that the reward is not dropped for want of one; only the result
        // or the unknown placement can then stop it.
        p.ShowRewardVideo(placement);
        p.Reward(placement, result);
        Frames(1);
        Assert.Equal(0, n);
    }

    [Fact]
    public void Dispatcher_runs_main_thread_actions_at_once_and_others_in_order_next_frame()
    {
        var ads = MakeAds();
        var d = ads.MainThreadDispatcher!;
        var order = new List<int>();
        // Already on the main thread, so the action runs inside the call and needs no frame.
        d.InvokeAsync(() => order.Add(0));
        Assert.Equal(new[] { 0 }, order);
        // Both actions come from one thread, which fixes their order. They stay pending until the
        // next frame runs them.
        var t = new Thread(() => { d.InvokeAsync(() => order.Add(1)); d.InvokeAsync(() => order.Add(2)); });
        t.Start();
        t.Join();
        Assert.Equal(2, d.Pending);
        Frames(1);
        Assert.Equal(new[] { 0, 1, 2 }, order);
    }

    [Fact]
    public void Counters_at_first_start_and_the_day_rollover()
    {
        var now = new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
        // The lambda captures the variable, so assigning now later moves the framework's clock as
        // well.
        AdvertisementBase.UtcClock = () => now;
        var ads = MakeAds(XPROMO, 259200, 1);
        Assert.Equal(1, PlayerPrefs.GetInt(AdvertisementBase.KEY_SESSIONS));
        Assert.Equal(0, ads.RewardVideosSeenToday);
        Assert.True(ads.CanShowPromotedPlacement);

        // Clearing the flag starts the wait of 259200 seconds, three days. The limit is exclusive:
        // at exactly 259200 the placement is still blocked, and one second later it is allowed.
        ads.CanShowPromotedPlacement = false;
        now = now.AddSeconds(259200);
        Assert.False(ads.CanShowPromotedPlacement);
        now = now.AddSeconds(1);
        Assert.True(ads.CanShowPromotedPlacement);

        // a video yesterday: the day's count starts again
        PlayerPrefs.SetString(AdvertisementBase.KEY_LAST_RV, DateText.Format(now.AddDays(-1)));
        PlayerPrefs.SetInt(AdvertisementBase.KEY_RVS_TODAY, 4);
        Restart();
        // The boot has reset the clock, so it is set again before MakeAds compares the stored date
        // with today.
        AdvertisementBase.UtcClock = () => now;
        ads = MakeAds(XPROMO, 259200, 1);
        Assert.Equal(2, ads.Sessions);
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt(AdvertisementBase.KEY_RVS_TODAY, -1));
        // The assigned number is not kept: the count goes up by one, from 0 to 1. Setting
        // LastRewardVideoShown below raises it again, to 2.
        ads.RewardVideosSeenToday = 5;
        Assert.Equal(1, ads.RewardVideosSeenToday);
        ads.LastRewardVideoShown = now;
        Assert.Equal(2, PlayerPrefs.GetInt(AdvertisementBase.KEY_RVS_TODAY));
    }

    [Fact]
    public void Promoted_report_reaches_the_game_as_the_placement_it_stood_in_for()
    {
        var ads = MakeAds(XPROMO, 0, 1);
        var p = new ScriptedProvider("P", (E_AdType.RewardedVideo, 1));
        ads.RegisterAdProvider(p);
        ads.InitAdProviders(0);
        ads.RegisterRewardVideoPlacement(GOLD);
        ads.RegisterRewardVideoPlacement(XPROMO);
        var got = new List<string?>();
        ads.RewardVideoCompleted += (_, e) => got.Add(e.Placement);
        // Both flags are set beforehand so that the show can run to its end without further
        // steering.
        p.Opened = true;
        p.Closed = true;
        ads.StartCoroutine(ads.ShowRewardVideo_Coroutine(p, GOLD, "", null));
        // The reward must wait until the provider has been asked to show, or it would be held
        // back. A timeout surfaces in the next assertion.
        RunUntil(() => p.Shown.Count > 0);
        Assert.Equal(new[] { XPROMO }, p.Shown);
        Assert.Equal(GOLD, ads.ReplacedPlacement);
        // The network reports the promoted placement, and the game must hear GOLD, the one it
        // asked for. Sent on the main thread, the report arrives without a frame.
        p.Reward(XPROMO);
        Assert.Equal(new string?[] { GOLD }, got);
        Assert.True(PlayerPrefs.HasKey(AdvertisementBase.KEY_PROMOTED_WATCHED));
        // Only once the show has ended can the empty cache list prove that no new video was
        // requested after it.
        RunUntil(() => ads.ShowingProvider is null);
        Frames(2);
        Assert.Empty(p.Cached);
    }

    [Fact]
    public void Choices_filters_limit_and_weights()
    {
        var ads = MakeAds();
        var a = new ScriptedProvider("A", (E_AdType.RewardedVideo, 42), (E_AdType.Interstitial, 5));
        var b = new ScriptedProvider("B", (E_AdType.RewardedVideo, 2), (E_AdType.Interstitial, 9));
        var c = new ScriptedProvider("C", (E_AdType.Interstitial, 5));
        var wall = new ScriptedProvider("W", (E_AdType.OfferWall, 1));
        foreach (var p in new[] { a, b, c, wall }) ads.RegisterAdProvider(p);
        ads.InitAdProviders(0);

        Assert.Same(a, ads.GetRewardVideoAdPlatform(GOLD));
        // The last argument lists the allowed placements, so GOLD finds nothing when only CASINO
        // is listed. The argument before it lists provider names and lets B win over the heavier
        // A.
        Assert.Null(ads.GetAdProviderByWeightOrder(E_AdType.RewardedVideo, GOLD, null, new List<string> { CASINO }));
        Assert.Same(b, ads.GetAdProviderByWeightOrder(E_AdType.RewardedVideo, GOLD, new List<string> { "B" }, null));
        a.Available = false;
        Assert.Same(b, ads.GetRewardVideoAdPlatform(GOLD));
        Assert.True(ads.IsAnyRewardVideoAdLoaded(GOLD));

        var ready = new List<AdProvider> { a, b };
        // The weights 42 and 2 split the rolls 0 to 43: 0 to 41 fall to a, 42 and 43 to b. The
        // list is taken as given, so a is picked although it is now marked unavailable.
        Assert.Same(a, AdvertisementBase.PickWeighted(ready, E_AdType.RewardedVideo, 41));
        Assert.Same(b, AdvertisementBase.PickWeighted(ready, E_AdType.RewardedVideo, 42));
        Assert.Same(b, AdvertisementBase.PickWeighted(ready, E_AdType.RewardedVideo, 43));

        // The offer wall leads, followed by b, whose interstitial weight of 9 is the highest,
        // although a has the far larger video weight.
        var limited = AdvertisementBase.GetLimitedProviderCount(new List<AdProvider> { c, a, b, wall }, 2);
        Assert.Equal(new AdProvider[] { wall, b }, limited);

        // Three of four are kept, at positions 0, 2 and 3: both ends stay and b drops out.
        var spread = AdvertisementBase.GetDistributedProviders(new List<AdProvider> { a, b, c, wall }, 3);
        Assert.Equal(new AdProvider[] { a, c, wall }, spread);

        // The larger size is listed first on purpose of the check: 1000 fits under both entries
        // and must get the tighter one, 1024. 2000 fits only under 4096, and 8000 exceeds both and
        // gives 0.
        var limits = new List<ProviderCountLimit>
        {
            new() { Platform = "Android", MemorySize = 4096, ProviderCount = 3 },
            new() { Platform = "Android", MemorySize = 1024, ProviderCount = 1 },
        };
        Assert.Equal(1, AdvertisementBase.GetProviderCountLimit(limits, "Android", 1000));
        Assert.Equal(3, AdvertisementBase.GetProviderCountLimit(limits, "Android", 2000));
        Assert.Equal(0, AdvertisementBase.GetProviderCountLimit(limits, "Android", 8000));
    }

    [Fact]
    public void Placement_map_gives_the_first_key_of_a_shared_value_and_warns_on_a_missing_key()
    {
        var map = new AdPlacementSettings();
        map.Add(GOLD, "Video");
        map.Add(CASINO, "Video");
        Assert.Equal(GOLD, map.GetKeyByValue("Video"));
        Assert.Null(map.GetKeyByValue("Other"));
        // Both failed lookups return null, but a missing key must also log its warning, exactly
        // once.
        Assert.Null(map.GetValueByKey(WALL));
        Assert.Equal(1, LogCount("Advertisement: AdPlacementSettings: Could not find Value for Key: " + WALL));
    }
}
