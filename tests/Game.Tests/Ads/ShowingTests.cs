/*
 * Tests the coroutines that show a video or an interstitial, with the test raising the provider's
 * opened, closed and failed flags in the network's place. Setup registers and starts the provider,
 * and a test then runs a coroutine on the manager and steps frames until ShowingProvider is null
 * again, which marks the end of the showing. During a video a record of it stands in the
 * preferences, and the crash test checks what the next run makes of it. The time-outs are measured
 * in real seconds since start-up.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Ads;
using Xunit;

namespace Rotmarch.Game.Tests.Ads;

public class ShowingTests : AdsTest
{
    private (Advertisement ads, ScriptedProvider p) Setup()
    {
        var ads = MakeAds();
        var p = new ScriptedProvider("P", (E_AdType.RewardedVideo, 1), (E_AdType.Interstitial, 1));
        // Registered before InitAdProviders so that the provider is there when that call starts
        // them.
        ads.RegisterAdProvider(p);
        ads.InitAdProviders(0);
        ads.RegisterRewardVideoPlacement(GOLD);
        return (ads, p);
    }

    /// <summary>
    /// A missing key and a null both come back as the empty string, so "no record" has a single
    /// form in the checks.
    /// </summary>
    private static string Record(string key) => PlayerPrefs.GetString(key, "") ?? "";

    [Fact]
    public void A_video_that_never_opens_ends_after_the_time_out_counted_but_unpaid()
    {
        var (ads, p) = Setup();
        var finished = false;
        var start = Time.realtimeSinceStartupAsDouble;
        ads.StartCoroutine(ads.ShowRewardVideo_Coroutine(p, GOLD, "", () => finished = true));
        Frames(1);
        Assert.Same(p, ads.ShowingProvider);
        // The record and the watched count are written before the advert has opened, so even a
        // crash during the wait leaves a trace.
        Assert.Equal(GOLD, Record(AdvertisementBase.KEY_RECORD_PLACEMENT));
        Assert.Equal(1, PlayerPrefs.GetInt(AdvertisementBase.KEY_WATCHED));
        Assert.True(RunUntil(() => ads.ShowingProvider is null, 1000));
        var took = Time.realtimeSinceStartupAsDouble - start;
        // About five seconds of waiting for the opening, plus the short steps around it.
        Assert.InRange(took, 5.2, 5.7);
        Frames(1);
        Assert.False(finished);
        Assert.Equal(1, PlayerPrefs.GetInt(AdvertisementBase.KEY_RVS_TODAY));
        Assert.Equal("", Record(AdvertisementBase.KEY_RECORD_PLACEMENT));
        // The placement is cached again once, so that a next video can load after this one failed
        // to open.
        Assert.Equal(new[] { GOLD }, p.Cached);
    }

    public enum Outcome { Watched, Skipped, FailedAfterOpen, FailedBeforeOpen }

    [Theory]
    [InlineData(Outcome.Watched, true)]
    [InlineData(Outcome.Skipped, false)]
    [InlineData(Outcome.FailedAfterOpen, false)]
    [InlineData(Outcome.FailedBeforeOpen, false)]
    public void The_completion_runs_only_for_a_video_whose_reward_was_reported(Outcome outcome, bool paid)
    {
        var (ads, p) = Setup();
        var finished = 0;
        ads.StartCoroutine(ads.ShowRewardVideo_Coroutine(p, GOLD, "", () => finished++));
        Assert.True(RunUntil(() => p.Shown.Count > 0));
        if (outcome == Outcome.FailedBeforeOpen) p.Failed = true;
        else p.Opened = true;
        Frames(120);
        // An open video must not end by itself in these 120 frames. A failure before opening may
        // already have ended the showing, so that case is left out.
        if (outcome != Outcome.FailedBeforeOpen) Assert.Same(p, ads.ShowingProvider);
        switch (outcome)
        {
            case Outcome.Watched:
                // The report arrives on another thread, so the routine has to pick it up from
                // there before it may run the completion.
                p.RewardFromOtherThread(GOLD);
                p.Closed = true;
                break;
            case Outcome.Skipped:
                p.Closed = true;
                break;
            case Outcome.FailedAfterOpen:
                p.Failed = true;
                break;
        }
        Assert.True(RunUntil(() => ads.ShowingProvider is null, 200));
        Frames(2);
        Assert.Equal(paid ? 1 : 0, finished);
        Assert.Equal("", Record(AdvertisementBase.KEY_RECORD_PLACEMENT));
    }

    [Fact]
    public void A_reward_reported_just_after_the_close_still_counts()
    {
        var (ads, p) = Setup();
        var finished = 0;
        ads.StartCoroutine(ads.ShowRewardVideo_Coroutine(p, GOLD, "", () => finished++));
        RunUntil(() => p.Shown.Count > 0);
        p.Opened = true;
        p.Closed = true;
        // The close has been seen by now, yet the routine is still waiting for a late report;
        // ending at once would lose the reward.
        Frames(25);
        p.RewardFromOtherThread(GOLD);
        RunUntil(() => ads.ShowingProvider is null && finished > 0, 200);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void The_record_survives_a_crash_and_pays_only_a_reported_reward()
    {
        // a crash after the reward came: the next run finds the placement to pay
        var (ads, p) = Setup();
        ads.StartCoroutine(ads.ShowRewardVideo_Coroutine(p, GOLD, "info", null));
        RunUntil(() => p.Shown.Count > 0);
        p.Opened = true;
        p.RewardFromOtherThread(GOLD);
        // Gives the routine a frame to write the reported reward into the record before the run is
        // cut off.
        Frames(1);
        Restart();
        ads = MakeAds();
        Assert.Equal(GOLD, ads.CheckWatchedRewardVideoPlacement(out var info, out var provider));
        Assert.Equal(("info", "P"), (info, provider));
        // Removes the first half's record so that it cannot be mistaken for the one made below.
        ads.ClearWatchedRewardVideoPlacement();

        // a crash while the video played without a reward: nothing to pay, the record goes
        (ads, p) = Setup();
        ads.StartCoroutine(ads.ShowRewardVideo_Coroutine(p, CASINO, "", null));
        RunUntil(() => p.Shown.Count > 0);
        p.Opened = true;
        Frames(10);
        Assert.Equal(CASINO, Record(AdvertisementBase.KEY_RECORD_PLACEMENT));
        Restart();
        ads = MakeAds();
        // The record still stood before the restart; without a reported reward the check returns
        // nothing and leaves no record behind.
        Assert.Equal("", ads.CheckWatchedRewardVideoPlacement(out _, out _));
        Assert.Equal("", Record(AdvertisementBase.KEY_RECORD_PLACEMENT));
    }

    [Fact]
    public void An_interstitial_that_never_opens_ends_after_three_seconds_and_counts()
    {
        var (ads, p) = Setup();
        var start = Time.realtimeSinceStartupAsDouble;
        ads.StartCoroutine(ads.ShowInterstitial_Coroutine(p, HIDEOUT));
        Frames(1);
        Assert.True(RunUntil(() => ads.ShowingProvider is null, 1000));
        Assert.InRange(Time.realtimeSinceStartupAsDouble - start, 3.2, 3.6);
        // The show counts as watched although it never opened, as with a video that times out.
        Assert.Equal(1, PlayerPrefs.GetInt(AdvertisementBase.KEY_WATCHED));
    }

    [Fact]
    public void An_open_interstitial_waits_for_its_close()
    {
        var (ads, p) = Setup();
        ads.StartCoroutine(ads.ShowInterstitial_Coroutine(p, HIDEOUT));
        RunUntil(() => p.Shown.Count > 0);
        p.IOpened = true;
        // About ten seconds, well past the three-second limit, which therefore covers the opening
        // and not the time an advert stays up.
        Frames(600);
        Assert.Same(p, ads.ShowingProvider);
        p.IClosed = true;
        Assert.True(RunUntil(() => ads.ShowingProvider is null, 30));
    }

    [Fact]
    public void Wall_clock_wait_ignores_the_time_scale()
    {
        // At scale zero the scaled game time stands still, so a wait that used it would never end.
        Time.timeScale = 0f;
        try
        {
            var ads = MakeAds();
            var done = false;
            IEnumerator<object?> Wait()
            {
                yield return AdvertisementBase.WaitForSeconds(1f);
                done = true;
            }
            ads.StartCoroutine(Wait());
            Assert.True(RunUntil(() => done, 100));
        }
        finally
        {
            // The scale is shared by the whole engine, so it is put back even when the check
            // fails.
            Time.timeScale = 1f;
        }
    }
}
