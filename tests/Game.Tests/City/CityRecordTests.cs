/*
 * Tests how CityMissionInfo and CityArenaInfo turn a MissionResult into money, experience and
 * stars, and how time texts and the money site's cooldown are worked out. The reward tests build a
 * result with the Result helper, assign it as missionResult and read the derived values, with no
 * city scene involved. Two tests replace static state, the money per head and the clock, and
 * restore it in a finally block, because a changed static would carry over into other tests.
 */
using Rotmarch.Game.City;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Tests.City;

/// <summary>Money, experience and stars of played missions and arena runs; the shipped rank-1 row pays 5 a zombie and 200 on completion.</summary>
public class CityRecordTests : CityTest
{
    /// <summary>
    /// With the default bound the mission belongs to no story, and for KillZombies its completion
    /// bonus then varies at random. Tests that need an exact bonus pass Story.
    /// </summary>
    private CityMissionInfo Mission(MissionFlowData.StoryBound bound = MissionFlowData.StoryBound.None, E_MissionType type = E_MissionType.KillZombies)
    {
        var row = new MissionFlowData.Mission { storyBound = bound, missionType = type };
        return new CityMissionInfo(new MissionManager.MissionData { mission = row });
    }

    /// <summary>
    /// Clear runs before the assignments, so fields without a parameter start out cleared and a
    /// test can set them afterwards. Ten shots are registered each time, so hitsOfTen gives the
    /// accuracy in tenths: 3 means 30 percent.
    /// </summary>
    private static MissionResult Result(MissionResult.Type type, int kills = 0, int heads = 0, int limbs = 0, int dis = 0, int wasted = 0,
        int hitsOfTen = 0, float healthLost = 0, int waves = 0)
    {
        var r = new MissionResult();
        r.Clear();
        r.Result = type;
        r.KilledZombies = kills;
        r.HeadShots = heads;
        r.RemovedLimbs = limbs;
        r.Disintegrations = dis;
        r.WastedMoneyBags = wasted;
        r.HealthLost = healthLost;
        r.ArenaWaves = waves;
        for (var i = 0; i < 10; i++) r.RegisterShot(i < hitsOfTen);
        return r;
    }

    /// <summary>
    /// A mission pays 67 for each whole hundred earned and drops the rest: 5 x 30 = 150 holds one
    /// hundred and pays 67, 3 x 33 = 99 holds none and pays 0, 5 x 60 = 300 pays 201. The arena
    /// pays the full product.
    /// </summary>
    [Theory]
    // money per head, head shots, what a mission pays, what the arena pays
    [InlineData(5, 30, 67, 150)]
    [InlineData(3, 33, 0, 99)]
    [InlineData(5, 60, 201, 300)]
    public void MissionsPayTwoThirdsOfWholeHundredsTheArenaPaysAll(int perHead, int heads, int mission, int arena)
    {
        var old = PlayerLevelData.PlayerLevelInfo.moneyPerHead;
        PlayerLevelData.PlayerLevelInfo.moneyPerHead = perHead;
        try
        {
            var m = Mission();
            m.missionResult = Result(MissionResult.Type.FAIL, kills: 1, heads: heads);
            var a = new CityArenaInfo { missionResult = Result(MissionResult.Type.FAIL, kills: 1, heads: heads) };
            Assert.Equal((mission, arena), (m.headShotMoney, a.headShotMoney));
        }
        finally
        {
            PlayerLevelData.PlayerLevelInfo.moneyPerHead = old;
        }
    }

    [Fact]
    public void MissionMoneyAndExperience()
    {
        var story = Mission(MissionFlowData.StoryBound.Story);
        var r = Result(MissionResult.Type.SUCCESS, kills: 12, wasted: 2);
        r.SpecialEnemies = 2;
        r.CollectedMoney = 250;
        r.SpentMoney = 40;
        story.missionResult = r;
        // special 2 x ceil(5 / 2); bonus ceil(1.4 x 200 + 6); found 250 / 100 x 67
        Assert.Equal((6, 286, 134, 40, 10), (story.specialEnemiesMoney, story.bonusMoney, story.foundMoney, story.spentMoney, story.wastedMoney));
        // The total is 420. The 40 spent and the 10 for two wasted bags (5 each) are reported
        // beside it but not taken off.
        Assert.Equal(286 + 134, story.totalMoney);
        // Each of the 12 kills gives 10 experience, and completing the mission adds 100.
        Assert.Equal((120, 100, 220), (story.zombieXp, story.bonusXp, story.totalExperience));

        var protect = Mission(type: E_MissionType.ProtectObjects);
        var p = Result(MissionResult.Type.SUCCESS, kills: 1);
        p.AverageProtectObjectsHP = 0.2f;
        protect.missionResult = p;
        Assert.Equal(190, protect.bonusMoney); // factor 1 - 0.05 at the floor of its clamp

        // The bonus of a generated mission is random within 5 percent of 200, so the range is
        // checked over twenty results instead of one exact value.
        var generated = Mission();
        for (var i = 0; i < 20; i++)
        {
            generated.missionResult = Result(MissionResult.Type.SUCCESS, kills: 1);
            Assert.InRange(generated.bonusMoney, 190, 210);
        }

        var failed = Mission(MissionFlowData.StoryBound.Story);
        failed.missionResult = Result(MissionResult.Type.FAIL, kills: 12);
        // A failure loses both bonuses but keeps the experience for its kills, 12 x 10.
        Assert.Equal((0, 0, 120), (failed.bonusMoney, failed.bonusXp, failed.totalExperience));
        failed.missionResult = null;
        // Without a result the derived values are zero and reading them does not throw.
        Assert.Equal((0, 0), (failed.zombieXp, failed.totalMoney));
    }

    /// <summary>
    /// Points are divided by 100 and rounded half to even, which is why 2.5 gives 2 stars while 3.5
    /// gives 4. Accuracy adds 10 points for each hit out of ten. A failure stops at 3 stars, a
    /// success at 5, and the rating does not drop below 0.
    /// </summary>
    [Theory]
    // result, kills, head shots, limbs, disintegrations, wasted bags, hits of 10 shots (accuracy), stars
    [InlineData(MissionResult.Type.FAIL, 100, 25, 0, 10, 0, 3, 3)]      // 280 + 30 = 310: a failure above 300 rates 3
    [InlineData(MissionResult.Type.FAIL, 100, 25, 0, 10, 0, 2, 3)]      // exactly 300: 300 / 100
    [InlineData(MissionResult.Type.FAIL, 100, 25, 25, 25, 0, 10, 3)]    // far above 300, still 3 for a failure
    [InlineData(MissionResult.Type.SUCCESS, 50, 0, 0, 0, 0, 10, 2)]     // 150 + 100 = 250: 2.5 rounds to 2
    [InlineData(MissionResult.Type.SUCCESS, 50, 5, 5, 0, 0, 9, 4)]      // 150 + 80 + 30 + 90 = 350: 3.5 rounds to 4
    [InlineData(MissionResult.Type.SUCCESS, 50, 0, 0, 0, 100, 10, 2)]   // 250 - 100 (the penalty's cap) = 150: 1.5 rounds to 2
    [InlineData(MissionResult.Type.SUCCESS, 0, 0, 0, 0, 50, 10, 1)]     // no kills: base and accuracy only, no penalty
    [InlineData(MissionResult.Type.FAIL, 0, 0, 0, 0, 0, 10, 0)]         // no kills in a failure: -250 + 100, clamped to 0
    [InlineData(MissionResult.Type.SUCCESS, 200, 200, 200, 200, 0, 10, 5)]
    public void MissionStars(MissionResult.Type type, int kills, int heads, int limbs, int dis, int wasted, int hits, int stars)
    {
        var m = Mission();
        m.missionResult = Result(type, kills, heads, limbs, dis, wasted, hits);
        Assert.Equal(stars, m.MissionRating());
    }

    /// <summary>
    /// Rounding is as for missions, so 190 points give 2 stars. The penalty differs: the first two
    /// rows vary only in the 50 wasted bags and fall from 2 stars to 0, whereas a mission without
    /// kills takes no penalty.
    /// </summary>
    [Theory]
    // kills, head shots, waves, wasted bags, hits of 10, stars
    [InlineData(0, 0, 4, 0, 10, 2)]      // 100 + 50 = 150: 1.5 rounds to 2
    [InlineData(0, 0, 4, 50, 10, 0)]     // wasted bags cost points even without kills
    [InlineData(50, 5, 2, 0, 0, 2)]      // 100 (cap) + 40 + 50 = 190
    [InlineData(100, 100, 20, 0, 10, 5)]
    public void ArenaStars(int kills, int heads, int waves, int wasted, int hits, int stars)
    {
        var a = new CityArenaInfo { missionResult = Result(MissionResult.Type.SUCCESS, kills, heads, wasted: wasted, hitsOfTen: hits, waves: waves) };
        Assert.Equal(stars, a.MissionRating());
    }

    [Fact]
    public void ArenaMoneyIsEverythingFoundLessWhatWasSpent()
    {
        var r = Result(MissionResult.Type.FAIL, kills: 7, heads: 3, limbs: 2, dis: 1);
        r.SpecialEnemies = 1;
        r.CollectedMoney = 120;
        r.SpentMoney = 45;
        var a = new CityArenaInfo { missionResult = r };
        // Found money counts in full here, not by whole hundreds. Added to it are 3 head shots, 2
        // limbs and 1 disintegration at 5 each and 3 for the special enemy; less the 45 spent this
        // makes 108, paid although the run failed.
        Assert.Equal(120 + 15 + 10 + 5 + 3 - 45, a.arenaMoney);
        Assert.Equal((70, 84, 154, 1), (a.zombieXp, a.bonusXp, a.arenaXp, a.arenaRank));
        a.missionResult = null;
        Assert.Equal((0, 0, 0), (a.arenaMoney, a.arenaXp, a.arenaRank));
        // The reward needs no mission result: it is given here right after the result was set to
        // null, and every arena receives its games.
        a.DailyReward();
        Assert.All(a.arenas, x => Assert.Equal(CityArenaInfo.DAILY_REWARD_GAMES, x.availableGames));
    }

    /// <summary>
    /// The shorter form has no hours and lets the minutes run past 59: 3725 seconds are 62 minutes
    /// and 5 seconds. Fractions of a second are dropped.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05", "62:05")]
    [InlineData(125, "00:02:05", "02:05")]
    [InlineData(5, "00:00:05", "00:05")]
    [InlineData(43200.4f, "12:00:00", "720:00")]
    public void TimeTexts(float seconds, string hhmmss, string mmss)
    {
        Assert.Equal(hhmmss, TimeUtils.SecondsToString_HHMMSS(seconds));
        Assert.Equal(mmss, TimeUtils.SecondsToString_MMSS(seconds));
    }

    [Fact]
    public void MoneySiteCooldown()
    {
        var now = new DateTime(2024, 5, 1, 12, 0, 0);
        var old = TimeUtils.s_Now;
        // The clock reads the local variable each time it is asked, so assigning to now below
        // moves the time on without waiting.
        TimeUtils.s_Now = () => now;
        try
        {
            var site = new CityMoneyInfo(new Funds(Funds.Type.Money, 100), 1f);
            var first = site.GatherRevenue();
            Assert.Equal((Funds.Type.Money, 100), (first.FundsType, first.Value));
            // The site was built with a period of 1 minute, and gathering starts the countdown at
            // the full 60 seconds. It then reads 15 after 45 seconds and 0 after 60.
            Assert.Equal(60, site.SecondsToNextReward());
            now = now.AddSeconds(45);
            Assert.Equal(15, site.SecondsToNextReward());
            now = now.AddSeconds(15);
            Assert.Equal(0, site.SecondsToNextReward());
            // a last action in the future counts as just now
            Assert.Equal(60, CityMoneyInfo.SecondsToNextAction(TimeUtils.GetCurrentTimeInSeconds() + 500, 60));
        }
        finally
        {
            TimeUtils.s_Now = old;
        }
    }
}
