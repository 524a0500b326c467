/*
 * Checks how mission sites reach the city map, from the choice of a slot up to saving and loading.
 * Every test but the first calls UseTables before Sites, because Row and Level add to table
 * objects that are null until then. Sites then builds a CitySiteManager over a city object made of
 * slots, and the test spawns through it and reads back SpawnedIcons, iconArena, the slots and the
 * log. All managers built in one test share the same tables and player data, so a mission count
 * has to be set before the spawn call that depends on it.
 */
using Rotmarch.Engine;
using Rotmarch.Game.City;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Bound = Rotmarch.Game.City.MissionFlowData.StoryBound;
using Difficulty = Rotmarch.Game.City.MissionFlowData.Difficulty;
using SlotType = Rotmarch.Game.City.CitySiteSlot.Type;

namespace Rotmarch.Game.Tests.City;

public class CitySitesTests : CityTest
{
    private MissionManager m_Missions = null!;

    /// <summary>
    /// Each call makes a new manager with its own mission manager but leaves tables and player data
    /// alone, which lets a test save from one manager and load into another. The fixed seed makes
    /// random slot choices repeat from run to run.
    /// </summary>
    private CitySiteManager Sites(GameObject city)
    {
        m_Missions = NewMissionManager();
        var sites = new CitySiteManager();
        sites.Init(city, m_Missions);
        sites.slotManager.SeedRandom(4);
        return sites;
    }

    /// <summary>
    /// The level name is fixed to "a" and the texts come from the row's first entry, so the row
    /// needs at least one; Row adds exactly one.
    /// </summary>
    private CityMissionInfo Info(MissionFlowData.Mission row, Difficulty difficulty = Difficulty.Normal) => new(Data(row, "a", difficulty));

    [Fact]
    public void SlotsAreChosenByKindNameAndChapterAndFreedAgain()
    {
        // Slots 1 and 2 differ only in their first chapter, slot 3 adds a name, and 4 and 5 differ
        // in kind, so each request below can match just one slot.
        var city = CityWithSlots((1, SlotType.Normal, "", 1), (2, SlotType.Normal, "", 3), (3, SlotType.Normal, "ARENA", 1),
            (4, SlotType.ChopperMission, "", 1), (5, SlotType.Money, "", 9));
        var slots = new CitySiteSlotsManager();
        slots.Init(city.transform);
        Assert.Equal(1, slots.OccupySiteSlot("", 2, SlotType.Normal)!.m_UID);
        // The only other unnamed slot opens in chapter 3; a named slot is never taken unnamed.
        Assert.Null(slots.OccupySiteSlot("", 2, SlotType.Normal));
        Assert.Equal(2, slots.OccupySiteSlot("", 3, SlotType.Normal)!.m_UID);
        Assert.Equal(3, slots.OccupySpecialSlot("ARENA")!.m_UID);
        Assert.Null(slots.OccupySpecialSlot("ARENA"));
        Assert.Equal(4, slots.OccupyChopperSlot("")!.m_UID);
        // Slot 5 opens in chapter 9, yet it is handed out: the money request carries no chapter to
        // compare with.
        Assert.Equal(5, slots.OccupyMoneySlot("")!.m_UID);
        // One line for each of the two failed requests above, the second unnamed one in chapter 2
        // and the second "ARENA".
        Assert.Equal(2, LogCount("CityMissionSlotManager: Can't find any free slot! Requested name: "));

        var first = slots.slots[0];
        slots.FreeOccupiedSlot(first);
        // Chapter 1 rules out slot 2 in any case, so only the freed slot can answer.
        Assert.Same(first, slots.OccupySiteSlot("", 1, SlotType.Normal));
        // Forced placement ignores occupation.
        Assert.Same(first, slots.ForceOccupySiteSlot(1));
        Assert.Null(slots.ForceOccupySiteSlot(77));
        Assert.Equal(1, LogCount("CityMissionSlotManager: Can't find slot with UID: 77"));
    }

    [Fact]
    public void TheMapHoldsAtMostFiveSitesThreeOfThemStory()
    {
        UseTables();
        Level("a");
        // Five unique story rows and five ordinary ones, more of each than fits. StandardCity has
        // seven unnamed normal slots, so it is the limit of five sites that stops spawning, not a
        // lack of slots.
        for (var i = 0; i < 5; i++) Row(i + 1, 1, E_MissionType.KillZombies, Bound.Story, unique: true);
        for (var i = 0; i < 5; i++) Row(i + 10, 1, (E_MissionType)(i % 4));
        var sites = Sites(StandardCity());
        sites.SpawnAvailableMissions(1, 0);
        Assert.Equal(5, sites.SpawnedIcons.Count);
        Assert.Equal(3, sites.SpawnedIcons.Count(s => s.missionInfo!.story == Bound.Story));
        sites.SpawnAvailableMissions(1, 0);
        Assert.Equal(5, sites.SpawnedIcons.Count);
        // Each site holds its own slot; removing one frees it for the next.
        Assert.Equal(5, sites.SpawnedIcons.Select(s => s.siteInfo!.slot).Distinct().Count());
        // The count at the end relies on this first icon being a story site. Removing an ordinary
        // one would leave three story sites on the map, and the used story rows would stay at
        // three instead of reaching four.
        var gone = sites.SpawnedIcons[0];
        var slot = gone.siteInfo!.slot!;
        sites.DestroySpawnedSite(gone);
        Assert.False(slot.occupied);
        Assert.Equal(4, sites.SpawnedIcons.Count);
        sites.SpawnAvailableMissions(1, 0);
        Assert.Equal(5, sites.SpawnedIcons.Count);
        // Unique story rows are used up: three were placed, one was removed and came back as one of the other two.
        Assert.Equal(4, Missions.data.Count(m => m.storyBound == Bound.Story && m.m_Used > 0));
    }

    /// <summary>
    /// The cases show the order in which a missing difficulty is filled: Normal, then Hard, then
    /// Easy, and Normal again once all three are present. In "EEs" the story site is itself Normal;
    /// if it counted, the answer would be Hard.
    /// </summary>
    [Theory]
    [InlineData("", Difficulty.Normal)]
    [InlineData("N", Difficulty.Hard)]
    [InlineData("NH", Difficulty.Easy)]
    [InlineData("NHE", Difficulty.Normal)]
    [InlineData("HE", Difficulty.Normal)]
    [InlineData("EEs", Difficulty.Normal)]
    public void TheNextGeneratedMissionTakesTheMissingDifficulty(string onMap, Difficulty next)
    {
        UseTables();
        var row = Row(1, 1, E_MissionType.KillZombies);
        var story = Row(2, 1, E_MissionType.KillZombies, Bound.Story);
        var sites = Sites(StandardCity());
        foreach (var c in onMap)
        {
            var info = c switch
            {
                'E' => Info(row, Difficulty.Easy),
                'N' => Info(row, Difficulty.Normal),
                'H' => Info(row, Difficulty.Hard),
                _ => Info(story, Difficulty.Normal), // story missions do not count
            };
            // A slot uid of -1 leaves the choice of slot to the manager; the save test passes real
            // uids instead.
            Assert.True(sites.SpawnMission(info, 1, 0, -1));
        }
        Assert.Equal(next, sites.ComputeDifficulty());
    }

    [Fact]
    public void ARowWithASpecialSlotWaitsForThatSlot()
    {
        UseTables();
        var row = Row(1, 1, E_MissionType.KillZombies);
        row.specialSlot = "DOCKS";
        // The "DOCKS" slot opens in chapter 9 but is taken in chapter 1, so a named slot is not
        // held back by its first chapter.
        var sites = Sites(CityWithSlots((1, SlotType.Normal, "", 1), (2, SlotType.Normal, "DOCKS", 9)));
        Assert.True(sites.SpawnMission(Info(row), 1, 0, -1));
        Assert.Equal(2, sites.SpawnedIcons[0].siteInfo!.slot!.m_UID);
        // Slot 1 is still free here. The spawn fails all the same, because a row with a special
        // slot does not fall back to an ordinary one.
        Assert.False(sites.SpawnMission(Info(row), 1, 0, -1));
    }

    [Fact]
    public void IconsKeepTheChildrenOfTheirSite()
    {
        UseTables();
        var row = Row(1, 1, E_MissionType.ProtectObjects);
        row.specialBonus = SpecialReward.Type.Bunker;
        var plain = Row(2, 1, E_MissionType.KillZombies);
        Ppi.PlayerData.Params.m_TotalMissionsPlayed = 4;
        var sites = Sites(StandardCity());
        sites.SpawnMission(Info(row, Difficulty.Hard), 1, 0, -1);
        sites.SpawnMission(Info(plain, Difficulty.Easy), 1, 0, -1);
        sites.SpawnSpecialSites();

        // Lists child names in order and marks inactive ones with "-". The expected strings have
        // no such mark, so children that don't apply must be gone from the icon, not just hidden.
        static string Children(CitySiteIcon icon) =>
            string.Join(",", Enumerable.Range(0, icon.transform.childCount).Select(i => icon.transform.GetChild(i).gameObject)
                .Select(g => g.name + (g.activeSelf ? "" : "-")));
        // Hard gives star_3 and Easy gives star_1; the bonus child stays only for the row with a
        // specialBonus. The arena has neither stars nor bonus.
        Assert.Equal("Base,star_3,icon3,bonus", Children(sites.SpawnedIcons[0]));
        Assert.Equal("Base,star_1,icon1", Children(sites.SpawnedIcons[1]));
        Assert.Equal("Base,iconArena", Children(sites.iconArena!));
        Assert.Equal(20, sites.iconArena!.siteInfo!.slot!.m_UID);
        Assert.Null(sites.iconArena.missionInfo);
        Assert.NotNull(sites.iconArena.arenaInfo);
    }

    [Fact]
    public void TheArenaComesAfterThreeMissionsAndTheDailyRewardAfterTwo()
    {
        UseTables();
        Level("a");
        Row(1, 0, E_MissionType.KillZombies, Bound.DailyReward);
        var sites = Sites(StandardCity());
        // The counts 2, 3 and 4 bracket both thresholds: at 2 neither site appears, at 3 the daily
        // reward does, and at 4 the arena does too.
        Ppi.PlayerData.Params.m_TotalMissionsPlayed = 2;
        sites.SpawnSpecialSites();
        sites.SpawnDailyRewardMission(1, 0);
        Assert.Null(sites.iconArena);
        Assert.Empty(sites.SpawnedIcons);
        Ppi.PlayerData.Params.m_TotalMissionsPlayed = 3;
        sites.SpawnSpecialSites();
        sites.SpawnDailyRewardMission(1, 0);
        // The repeated call must not add a second daily reward site.
        sites.SpawnDailyRewardMission(1, 0);
        Assert.Null(sites.iconArena);
        Assert.Single(sites.SpawnedIcons);
        Assert.Equal(Difficulty.Easy, sites.SpawnedIcons[0].missionInfo!.difficulty);
        Ppi.PlayerData.Params.m_TotalMissionsPlayed = 4;
        sites.SpawnSpecialSites();
        Assert.NotNull(sites.iconArena);
    }

    [Fact]
    public void TheHelicopterTakesAFreeChopperSlotOnce()
    {
        UseTables();
        Level("a");
        Row(1, 0, E_MissionType.CarryResources, Bound.ChopperMission);
        var sites = Sites(StandardCity());
        var slot = sites.GetSlotForHelicopter();
        Assert.Equal(30, slot!.m_UID);
        sites.SpawnHelicopterMissions(1, 0, slot);
        Assert.Equal(30, sites.SpawnedIcons.Single().siteInfo!.slot!.m_UID);
        // StandardCity has a single chopper slot, and the mission now holds it.
        Assert.Null(sites.GetSlotForHelicopter());
    }

    [Fact]
    public void TheSitesSectionRoundTripsAndSkipsWhatTheTableNoLongerHas()
    {
        UseTables();
        Level("a");
        var kept = Row(1, 1, E_MissionType.KillZombies);
        var dropped = Row(2, 1, E_MissionType.CarryResources);
        var third = Row(3, 1, E_MissionType.TimeDefense);
        Ppi.PlayerData.Params.m_TotalMissionsPlayed = 5;
        var sites = Sites(StandardCity());
        sites.SpawnSpecialSites();
        // The last argument names the slot uid, so the sites land on slots 3, 5 and 6 and the
        // saved text can be predicted.
        sites.SpawnMission(Info(kept, Difficulty.Hard), 1, 0, 3);
        sites.SpawnMission(Info(dropped), 1, 0, 5);
        sites.SpawnMission(Info(third, Difficulty.Easy), 1, 0, 6);
        sites.iconArena!.arenaInfo!.arenaActiveIndex = 2;
        sites.iconArena.arenaInfo.arenas[1].availableGames = 1;
        var file = new DataFileJSON();
        sites.Save(file);
        var text = file.ToString();
        // Icon1_ itself holds the slot uid. Hard is written as 2, and the text ids come from Row:
        // for uid 1, 900000 + 10 = 900010 and 900002 + 10 = 900012.
        Assert.Contains("\"Icon1_\":3,\"Icon1_MissionUID\":1,\"Icon1_Level\":\"a\",\"Icon1_LevelPreview\":\"aPreview\",\"Icon1_Difficulty\":2,\"Icon1_Caption\":900010,\"Icon1_Objective\":900012,\"Icon1_Description\":0,\"Icon1_Success\":0,\"Icon1_Fail\":0", text);
        Assert.EndsWith("\"Arena_ArenaId\":2,\"Arena_index0\":5,\"Arena_index1\":1,\"Arena_index2\":5,\"Arena_index3\":5}", text);

        var again = Sites(StandardCity());
        // The arena site is spawned before Load so that the saved Arena_ values have an object to
        // go into; the same order is kept for each manager that loads.
        again.SpawnSpecialSites();
        again.Load(new DataFileJSON(text), 1, 0, CityManager.CITY_SAVE_VERSION);
        var copy = new DataFileJSON();
        again.Save(copy);
        Assert.Equal(text, copy.ToString());

        // The designers took a mission out of the table: its site is skipped and logged, the others come back.
        Missions.m_Data.Remove(dropped);
        var changed = Sites(StandardCity());
        changed.SpawnSpecialSites();
        changed.Load(new DataFileJSON(text), 1, 0, CityManager.CITY_SAVE_VERSION);
        // Pairs of mission uid and slot uid. The sites after the skipped one keep their saved
        // slots, so slot 5 is simply left empty.
        Assert.Equal(new[] { (1, 3), (3, 6) }, changed.SpawnedIcons.Select(s => (s.missionInfo!.missionData.mission!.uid, s.siteInfo!.slot!.m_UID)));
        Assert.Equal(1, LogCount("CitySiteManager: saved site Icon2_ names mission UID 2, which the mission table no longer has; the site is skipped"));
    }

    /// <summary>
    /// The parameter second is the expected count of arenas[1], and fourth that of arenas[0]. At
    /// version 6 the saved 0 and 1 both become 5; at version 7 they are taken as they stand.
    /// </summary>
    [Theory]
    [InlineData(6, 5, 5)]
    [InlineData(7, 1, 0)]
    public void OldDocumentsGiveEverySavedArenaFiveGames(int version, int second, int fourth)
    {
        Ppi.PlayerData.Params.m_TotalMissionsPlayed = 5;
        UseTables();
        var sites = Sites(StandardCity());
        sites.SpawnSpecialSites();
        var file = new DataFileJSON();
        // Index 2 is left out on purpose. Reading stops there, so arenas[2] and arenas[3] keep 5
        // games even though a 0 is stored for index 3.
        file.SetInt("Arena_index0", 0);
        file.SetInt("Arena_index1", 1);
        file.SetInt("Arena_index3", 0); // after a gap: not read
        sites.Load(file, 1, 0, version);
        var arenas = sites.iconArena!.arenaInfo!.arenas;
        Assert.Equal((second, 5, 5), (arenas[1].availableGames, arenas[2].availableGames, arenas[3].availableGames));
        Assert.Equal(fourth, arenas[0].availableGames);
    }
}
