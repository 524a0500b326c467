/*
 * Checks the three city tables: missions, levels and story chapters. The first three tests swap in
 * empty tables with UseTables and add small rows of their own, so their expected values follow
 * from the rows alone. The last one leaves UseTables out and walks the shipped tables through
 * CityGameplayData.Instance, checking that the uids, level names, chapters and text ids they refer
 * to really exist. Many checks count log lines, since bad data is mostly logged and passed over
 * rather than thrown.
 */
using Rotmarch.Game.City;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Bound = Rotmarch.Game.City.MissionFlowData.StoryBound;

namespace Rotmarch.Game.Tests.City;

public class CityTablesTests : CityTest
{
    [Fact]
    public void UseCountsTravelOnlyForTheCurrentChaptersUsedUniqueRows()
    {
        UseTables();
        // Two steps make chapter 2 the current one, which decides the rows that Save writes.
        Ppi.NextStoryChapter();
        Ppi.NextStoryChapter();
        var rows = new[]
        {
            Row(10, 2, E_MissionType.KillZombies, Bound.Story, unique: true),
            Row(11, 2, E_MissionType.KillZombies, Bound.Story, unique: true),
            Row(12, 1, E_MissionType.KillZombies, Bound.Story, unique: true),
            Row(13, 2, E_MissionType.KillZombies, Bound.None),
            Row(14, 2, E_MissionType.KillZombies, Bound.Story, unique: true),
            Row(15, 2, E_MissionType.KillZombies, Bound.Story, unique: true),
        };
        // Rows 10, 11 and 15 qualify. Row 12 belongs to chapter 1, row 13 is not unique and row 14
        // was never used. The saved keys are numbered without gaps, so row 15 gets number 3 and
        // not its place in the table.
        int[] used = { 1, 2, 4, 5, 0, 3 };
        for (var i = 0; i < rows.Length; i++) rows[i].m_Used = used[i];
        var file = new DataFileJSON();
        Missions.Save(file);
        Assert.Equal("{\"MissionFlowDataUid1\":10,\"MissionFlowData1\":1,\"MissionFlowDataUid2\":11,\"MissionFlowData2\":2,\"MissionFlowDataUid3\":15,\"MissionFlowData3\":3}", file.ToString());

        // The 9s show that Load clears old counts: rows the document doesn't mention must come
        // back as 0, not stay at 9.
        foreach (var r in rows) r.m_Used = 9;
        // A row that left the table is logged and the next counts still load.
        var text = file.ToString().Replace("\"MissionFlowDataUid2\":11", "\"MissionFlowDataUid2\":99");
        // With uid 11 renamed to 99, row 11 ends at 0, while the third pair still gives row 15 its
        // 3.
        Missions.Load(new DataFileJSON(text));
        Assert.Equal(new[] { 1, 0, 0, 0, 0, 3 }, rows.Select(r => r.m_Used));
        Assert.Equal(1, LogCount("Warning: Can't find mission with loaded uid: 99"));
    }

    [Fact]
    public void TablesSortByChapterThenBinding()
    {
        UseTables();
        Row(1, 2, E_MissionType.KillZombies, Bound.DailyReward);
        Row(2, 1, E_MissionType.KillZombies, Bound.None);
        Row(3, 2, E_MissionType.KillZombies, Bound.Story);
        Row(4, 1, E_MissionType.KillZombies, Bound.Story);
        Row(5, 1, E_MissionType.KillZombies, Bound.None);
        Missions.Sort();
        // Within a chapter the order is story, unbound, daily reward. Rows 2 and 5 tie on both
        // keys and are expected in the order they were added.
        Assert.Equal(new[] { 4, 2, 5, 3, 1 }, Missions.data.Select(m => m.uid));

        Chapter(3, 1);
        Chapter(1, 2);
        Chapter(3, 9);
        // Chapter 3 is in the table twice, and the lookup gives the record added first, with 1
        // mission required and not 9. Sorting logs the duplicate but keeps both records.
        Assert.Equal(1, Stories.GetStory(3)!.missionsRequired);
        Stories.Sort();
        Assert.Equal(new[] { 1, 3, 3 }, Stories.data.Select(s => s.id));
        Assert.True(LogCount("StoryFlowData: Duplicite ID! 3") >= 1);
    }

    [Fact]
    public void LevelChoice()
    {
        UseTables(seed: 3);
        Level("a", 1);
        Level("b", 2);
        Level("c", 3);
        // A second preview for level "a", so that the draw among previews can be seen as well as
        // the draw among levels.
        Levels.m_Data[0].preview.Add("aPreview2");
        var any = new HashSet<string>();
        var previews = new HashSet<string?>();
        // Sixty draws from a fixed seed are enough for both open levels and both previews of "a"
        // to turn up. Level "c" opens in chapter 3 and must stay out of a draw for chapter 2.
        for (var i = 0; i < 60; i++)
        {
            var info = Levels.GetRandomMatchingLevel(new List<string>(), 2)!;
            any.Add(info.level);
            if (info.level == "a") previews.Add(info.preview);
        }
        Assert.Equal(new[] { "a", "b" }, any.Order());
        Assert.Equal(new[] { "aPreview", "aPreview2" }, previews.Order());

        // Named levels are taken whatever their first chapter; an unknown name is logged and left out.
        var named = new HashSet<string>();
        for (var i = 0; i < 40; i++) named.Add(Levels.GetRandomMatchingLevel(new List<string> { "c", "x" }, 1)!.level);
        Assert.Equal(new[] { "c" }, named);
        Assert.True(Levels.AnyMatchingLevelAvailable(new List<string> { "x", "c" }, 1));
        // Forty draws and one availability check each look up "x", which gives at least 41 lines.
        Assert.True(LogCount("MissionLevelData: Can't find info for graphics level:x") >= 41);

        // With no names given the first chapter counts again, and no level is open in chapter 0.
        Assert.False(Levels.AnyMatchingLevelAvailable(new List<string>(), 0));
        // When every given name is unknown, the result is null; the draw does not fall back to the
        // other levels.
        Assert.Null(Levels.GetRandomMatchingLevel(new List<string> { "x" }, 1));
        Assert.Equal(1, LogCount("MissionLevelData: Can't find available level for x and story Id 1"));
    }

    [Fact]
    public void TheShippedTablesHoldTogether()
    {
        var data = CityGameplayData.Instance;
        // Asked right after the tables are first used, so an error logged while loading them fails
        // the test here.
        Assert.DoesNotContain(Log, l => l.StartsWith("Error", StringComparison.Ordinal));
        var missions = data.missionFlowData!;
        var levels = data.missionGraphicData!;
        var stories = data.storyFlowData!;
        var texts = TextDatabase.instance;
        var manager = NewMissionManager();

        Assert.Equal(missions.data.Count, missions.data.Select(m => m.uid).Distinct().Count());
        foreach (var m in missions.data)
        {
            foreach (var l in m.levels) Assert.NotNull(levels.FindInfo(l));
            // A row without texts of its own uses the generated ones for its mission type, with
            // chopper missions asked for separately. Either way at least one set must exist, and
            // all five ids in each set must be known.
            var own = m.texts.Count > 0 ? m.texts : manager.GetGeneratedTexts(m.missionType, m.storyBound == Bound.ChopperMission);
            Assert.NotEmpty(own);
            foreach (var t in own)
                foreach (var id in new[] { t.caption, t.objective, t.description, t.success, t.fail })
                    Assert.True(texts.Exists(id), "mission " + m.uid + " text " + id);
        }
        // These levels are required by name, whether or not a mission row lists them.
        foreach (var l in new[] { "level_01", "underpass", "ulicka_01", "mall" }) Assert.NotNull(levels.FindInfo(l));

        // Every chapter a player reaches (4 is skipped) has a record and missions; the last one never advances.
        var chapters = stories.data.Select(s => s.id).ToArray();
        // The comparison includes order, so the chapters must also be sorted; the next check
        // relies on that to find chapter 6 at the end.
        Assert.Equal(new[] { 1, 2, 3, 5, 6 }, chapters);
        Assert.Equal(0, stories.data[^1].missionsRequired);
        foreach (var id in chapters)
        {
            Assert.Contains(missions.data, m => m.storyId == id && m.storyBound == Bound.None);
            Assert.True(texts.Exists(stories.GetStory(id)!.storyCaption));
        }
        Assert.Contains(missions.data, m => m.storyBound == Bound.ChopperMission);
        Assert.Contains(missions.data, m => m.storyBound == Bound.DailyReward);
        foreach (var a in new CityArenaInfo().arenas) Assert.True(texts.Exists(a.name));
    }
}
