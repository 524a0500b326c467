/*
 * Checks how MissionManager picks a mission row, a level and a text, and how its histories steer
 * later picks. Each test fills the tables through Level, Row and Chapter, makes a manager and
 * calls GenerateMission, whose result depends on the calls before it. The tables are read at the
 * time of the draw, so rows and levels added after the manager was made still count. The histories
 * belong to the manager, while the use counts (m_Used) sit on the rows; Save and Load carry both.
 */
using Rotmarch.Game.City;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Bound = Rotmarch.Game.City.MissionFlowData.StoryBound;
using Difficulty = Rotmarch.Game.City.MissionFlowData.Difficulty;

namespace Rotmarch.Game.Tests.City;

public class MissionManagerTests : CityTest
{
    public MissionManagerTests() => UseTables();

    [Fact]
    public void TheRowOfTheLeastOfferedTypeWins()
    {
        // One level serves all five draws: from the second on it is in the level history, and it
        // is still taken because no other level exists.
        Level("a");
        var kill = Row(1, 1, E_MissionType.KillZombies);
        var carry = Row(2, 1, E_MissionType.CarryResources);
        var defend = Row(3, 1, E_MissionType.TimeDefense);
        var m = NewMissionManager();
        // An absent type wins at once, even as the last candidate.
        Assert.Same(kill, m.GenerateMission(1, false, Difficulty.Normal)!.mission);
        Assert.Same(carry, m.GenerateMission(1, false, Difficulty.Normal)!.mission);
        Assert.Same(defend, m.GenerateMission(1, false, Difficulty.Normal)!.mission);
        // Each type is on the map once (value 3); a removed one counts 1, so it comes next.
        m.MissionRemovedFromActiveList(new CityMissionInfo(Data(carry, "a")));
        Assert.Equal((3, 1, 3), (m.MissionTypeInHistoryValue(E_MissionType.KillZombies), m.MissionTypeInHistoryValue(E_MissionType.CarryResources), m.MissionTypeInHistoryValue(E_MissionType.TimeDefense)));
        Assert.Same(carry, m.GenerateMission(1, false, Difficulty.Normal)!.mission);
        // Equal values: the earliest candidate.
        Assert.Same(kill, m.GenerateMission(1, false, Difficulty.Normal)!.mission);
    }

    [Fact]
    public void HistoriesAreCappedOldestFirst()
    {
        foreach (var l in new[] { "a", "b", "c", "d", "e", "f", "g" }) Level(l);
        var rows = new List<MissionFlowData.Mission>();
        for (var i = 0; i < 8; i++)
        {
            var row = Row(i + 1, 1, (E_MissionType)(i % 4));
            for (var t = 1; t < 8; t++) row.texts.Add(new MissionTexts { m_Caption = 800000 + 100 * i + t });
            rows.Add(row);
        }
        var m = NewMissionManager();
        var levels = new List<string>();
        for (var i = 0; i < 7; i++)
        {
            // Copied before the draw, because GenerateMission appends the drawn level to
            // levelHistory and the check below could otherwise find it there.
            var before = m.levelHistory.ToList();
            var level = m.GenerateMission(1, false, Difficulty.Normal)!.level;
            // Two of the seven levels are always outside the history; one of them comes up in ten draws.
            Assert.DoesNotContain(level, before);
            levels.Add(level);
        }
        Assert.Equal(MissionManager.MaxMissionTypeHistorySize, m.missionTypeHistory.Count);
        Assert.Equal(MissionManager.MaxTextHistorySize, m.textHistory.Count);
        // Seven draws into a history of five: the first two levels have dropped out and the rest
        // stand oldest first.
        Assert.Equal(levels.Skip(2), m.levelHistory);
        // Kill, defend, protect, carry, then ties go to the earliest row: kill, defend, protect; the first kill is dropped.
        Assert.Equal(new[] { E_MissionType.TimeDefense, E_MissionType.ProtectObjects, E_MissionType.CarryResources, E_MissionType.KillZombies, E_MissionType.TimeDefense, E_MissionType.ProtectObjects },
            m.missionTypeHistory.Select(h => h.m_MissionType));
    }

    [Fact]
    public void WhenEveryDrawIsInTheHistoryTheLevelUsedLongestAgoIsTaken()
    {
        Level("old");
        Level("new");
        Row(1, 1, E_MissionType.KillZombies);
        var m = NewMissionManager();
        // The history is loaded rather than drawn, so its order is known: the numbered keys start
        // at 1 with the oldest entry.
        var file = new DataFileJSON();
        file.SetString("MissionLevelHistory1", "old");
        file.SetString("MissionLevelHistory2", "new");
        m.Load(file);
        Assert.Equal("old", m.GenerateMission(1, false, Difficulty.Normal)!.level);
        // The level taken is appended again without removing its earlier entry, so a name can
        // stand in the history twice.
        Assert.Equal(new[] { "old", "new", "old" }, m.levelHistory);
    }

    [Fact]
    public void CandidatesByBindingChapterAndUse()
    {
        Level("a");
        Chapter(1, missionsRequired: 2, rankToProgress: 3);
        var story = Row(1, 1, E_MissionType.KillZombies, Bound.Story, unique: true);
        story.difficulty = Difficulty.Hard;
        var dependent = Row(2, 1, E_MissionType.CarryResources, Bound.Dependent);
        var otherChapter = Row(3, 2, E_MissionType.TimeDefense);
        var chopper = Row(4, 7, E_MissionType.ProtectObjects, Bound.ChopperMission, unique: true);
        var daily = Row(5, 7, E_MissionType.KillZombies, Bound.DailyReward);
        chopper.m_Used = 3;
        Ppi.NextStoryChapter();
        var m = NewMissionManager();

        // The row's own Hard wins over the Easy asked for; a row that sets no difficulty, such as
        // the dependent one below, gets the requested one.
        var s = m.GenerateMission(1, true, Difficulty.Easy)!;
        Assert.Equal((story, Difficulty.Hard), (s.mission, s.difficulty));
        // One use is enough to take a unique row out, and as it is the only story row of chapter 1
        // nothing is left to draw.
        story.m_Used = 1;
        Assert.Null(m.GenerateMission(1, true, Difficulty.Easy));

        // The dependent row waits until the chapter's missions are done and the chapter waits for a rank.
        Assert.Null(m.GenerateMission(1, false, Difficulty.Easy));
        Ppi.ChapterMissionFinished();
        Ppi.ChapterMissionFinished();
        var d = m.GenerateMission(1, false, Difficulty.Easy)!;
        Assert.Equal((dependent, Difficulty.Easy), (d.mission, d.difficulty));
        // With no rank left to wait for, the dependent row drops out again, although the chapter's
        // two missions are still done.
        Stories.m_Data[0].rankToProgress = 0;
        Assert.Null(m.GenerateMission(1, false, Difficulty.Easy));

        Assert.Same(otherChapter, m.GenerateMission(2, false, Difficulty.Normal)!.mission);
        // The helicopter and the daily reward ignore the chapter and the use count.
        Assert.Same(chopper, m.GenerateChopperMission(1, false, Difficulty.Normal)!.mission);
        Assert.Same(daily, m.GenerateDailyRewardMission(1, false, Difficulty.Easy)!.mission);
    }

    [Fact]
    public void NoLevelOrNoTextGivesNothing()
    {
        // The only level opens at story 5, so chapter 1 has none, and the failed call must leave
        // the level history empty.
        Level("late", sinceStoryId: 5);
        Row(1, 1, E_MissionType.KillZombies);
        var m = NewMissionManager();
        Assert.Null(m.GenerateMission(1, false, Difficulty.Normal));
        Assert.Empty(m.levelHistory);

        Level("a");
        // The row has no texts of its own, and None is the type for which GetGeneratedTexts
        // returns nothing, so neither source has one.
        Row(2, 1, E_MissionType.None).texts.Clear();
        Missions.m_Data.RemoveAt(0);
        Assert.Null(m.GenerateMission(1, false, Difficulty.Normal));
        Assert.Equal(1, LogCount("CityMissionManager.FindNewMission: No text found for missionType : 4"));
    }

    [Fact]
    public void ASeededRunRepeats()
    {
        foreach (var l in new[] { "a", "b", "c" }) Level(l);
        for (var i = 0; i < 4; i++)
        {
            var row = Row(i + 1, 1, (E_MissionType)i);
            for (var t = 1; t < 4; t++) row.texts.Add(new MissionTexts { m_Caption = 700000 + 10 * i + t });
        }
        string Run()
        {
            // Levels and the manager are seeded separately, so both seeds are set again for each
            // run; a new manager also starts with empty histories.
            Levels.SeedRandom(5);
            var m = NewMissionManager(seed: 9);
            var parts = new List<string>();
            for (var i = 0; i < 12; i++)
            {
                var d = m.GenerateMission(1, false, Difficulty.Normal)!;
                parts.Add(d.mission!.uid + d.level + d.texts.caption);
                // Takes missions 0, 3, 6 and 9 off the map again, so the run also covers types
                // whose value has dropped from 3 to 1.
                if (i % 3 == 0) m.MissionRemovedFromActiveList(new CityMissionInfo(d));
            }
            return string.Join(",", parts);
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void TheMissionsSectionRoundTrips()
    {
        Level("a", 0);
        Level("b", 0);
        var unique = Row(1, 0, E_MissionType.KillZombies, Bound.Story, unique: true);
        Row(2, 0, E_MissionType.CarryResources);
        var m = NewMissionManager();
        m.GenerateMission(0, true, Difficulty.Normal);
        m.GenerateMission(0, false, Difficulty.Normal);
        // Taking the story mission off the map gives the saved types both states: OnMap1 is 0 and
        // OnMap2 is 1.
        m.MissionRemovedFromActiveList(new CityMissionInfo(Data(unique, "a")));
        unique.m_Used = 2;
        var file = new DataFileJSON();
        m.Save(file);
        var text = file.ToString();
        Assert.Contains("\"MissionTypeHistory_Type1\":0,\"MissionTypeHistory_OnMap1\":0,\"MissionTypeHistory_Type2\":3,\"MissionTypeHistory_OnMap2\":1", text);
        Assert.Contains("\"MissionFlowDataUid1\":1,\"MissionFlowData1\":2", text);

        // Cleared so that the 2 checked at the end can only have come from Load; both managers
        // work on the same rows.
        unique.m_Used = 0;
        var again = NewMissionManager();
        again.Load(new DataFileJSON(text));
        var copy = new DataFileJSON();
        again.Save(copy);
        Assert.Equal(text, copy.ToString());
        Assert.Equal(2, unique.m_Used);
    }

    [Fact]
    public void GeneratedTextsComeFromTheTextDatabase()
    {
        var m = NewMissionManager();
        for (var t = 0; t < 4; t++)
        {
            var texts = m.GetGeneratedTexts((E_MissionType)t, false);
            Assert.NotEmpty(texts);
            Assert.NotEmpty(m.GetGeneratedTexts((E_MissionType)t, true));
            for (var j = 0; j < texts.Count; j++)
            {
                // Each type has a block of 1000 numbers and each set of texts a step of 10 in it:
                // for type 3 and j = 1 the caption is base + 3010, the objective base + 3012 and
                // the fail text base + 3018.
                var c = MissionManager.GENERATED_TEXTS_BASE + 1000 * t + 10 * j;
                Assert.Equal((c, c + 2, c + 4, c + 6, c + 8), (texts[j].caption, texts[j].objective, texts[j].description, texts[j].success, texts[j].fail));
                foreach (var id in new[] { c, c + 2, c + 4, c + 6, c + 8 }) Assert.True(TextDatabase.instance.Exists(id), id.ToString());
            }
        }
        Assert.Empty(m.GetGeneratedTexts(E_MissionType.None, false));
    }
}
