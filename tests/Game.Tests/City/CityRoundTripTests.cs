using Rotmarch.Engine;
using Rotmarch.Game.City;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Tests.Core;
using Bound = Rotmarch.Game.City.MissionFlowData.StoryBound;

namespace Rotmarch.Game.Tests.City;

/// <summary>The city's side of a mission headless: results booked, chapters advanced, rewards granted, chains ended.</summary>
public class CityRoundTripTests : CityTest
{
    private CityManager m_City = null!;

    private CityManager NewCity()
    {
        var city = StandardCity();
        city.AddComponent<Casino>();
        m_City = city.AddComponent<CityManager>();
        m_City.InitManagers();
        m_City.BuildGui();
        // the introductions have their own tests; here they are done
        m_City.m_ShopIntroduced = m_City.m_EquipIntroduced = m_City.m_MissionIntroduced = m_City.m_BankIntroduced = true;
        m_City.m_ZuruVivadIntroduced = m_City.m_ShopTutorialIntroduced = m_City.m_EquipTutorialIntroduced = true;
        m_City.m_ZuruVivadTutorialIntroduced = m_City.m_ArenaIntroduced = true;
        return m_City;
    }

    private CitySiteIcon Site(MissionFlowData.Mission row)
    {
        Assert.True(m_City.siteManager!.SpawnMission(new CityMissionInfo(Data(row, "underpass")), Ppi.storyId, Ppi.experience, -1));
        return m_City.siteManager.SpawnedIcons[^1];
    }

    private void SetRank(int rank) => Ppi.PlayerData.Params.Experience = PlayerPersistantInfo.GetPlayerMinExperienceForRank(rank);

    /// <summary>The mission on that site comes back with the outcome; its result dialog is closed.</summary>
    private void Finish(CitySiteIcon site, MissionResult.Type outcome)
    {
        m_City.activeSite = site;
        var r = TheGame.MissionResultData;
        r.Clear();
        r.Result = outcome;
        r.KilledZombies = 10;
        r.MissionTime = 100;
        m_City.ShowMissionResult();
        m_City.MissionResult_Close();
    }

    private bool DialogOpen => m_City.ScreenTracker.AnyScreenActive();

    private void AssertChainEnded()
    {
        Assert.False(DialogOpen, "open: " + m_City.ScreenTracker.TopScreen?.GetType().Name);
        Assert.True(m_City.inputEnabled);
        Assert.Equal(MissionResult.Type.NONE, TheGame.MissionResultData.Result);
    }

    public static TheoryData<int, int[], int, bool> Chapters => new()
    {
        // start chapter, chapters in the table (the first needs one mission), chapter after, its dialog shows
        { 3, new[] { 3, 5 }, 5, true },
        { 2, new[] { 2, 3 }, 3, false },
        // no record for the next chapter, or none for the current one: the chain still ends with input back
        { 3, new[] { 3 }, 5, false },
        { 7, new int[0], 7, false },
    };

    [Theory]
    [MemberData(nameof(Chapters))]
    public void AChapterMissionAdvancesTheStorySkippingTheFourthChapter(int start, int[] chapters, int after, bool dialog)
    {
        UseTables();
        foreach (var id in chapters) Stories.m_Data.Add(new StoryFlowData.Story { id = id, missionsRequired = id == start ? 1 : 2, storyCaption = id == 5 ? 1040500 : 0, storyPages = { 1040502 } });
        Ppi.PlayerData.Params.m_StoryId = start;
        SetRank(2);
        NewCity();
        var site = Site(Row(1, start, E_MissionType.KillZombies, Bound.Story, unique: true));
        Finish(site, MissionResult.Type.SUCCESS);
        Assert.Equal(after, Ppi.storyId);
        Assert.Equal(dialog, DialogOpen);
        Assert.DoesNotContain(site, m_City.siteManager!.SpawnedIcons);
        if (dialog)
        {
            Assert.False(m_City.inputEnabled);
            m_City.ScreenTracker.ProcessBackButton();
        }
        AssertChainEnded();
        // a story mission still counts in a chapter the table does not know
        Assert.Equal(after == start ? 1 : 0, Ppi.chapterProgress);
    }

    [Fact]
    public void AChapterAskingForARankCountsOnUntilTheRankIsReached()
    {
        UseTables();
        Stories.m_Data.Add(new StoryFlowData.Story { id = 5, missionsRequired = 3, rankToProgress = 5, debriefPages = { 1040530 }, objectiveText = 1040550 });
        Stories.m_Data.Add(new StoryFlowData.Story { id = 6 });
        Ppi.PlayerData.Params.m_StoryId = 5;
        SetRank(4);
        NewCity();
        var story = Row(1, 5, E_MissionType.KillZombies, Bound.Story, unique: true);
        var side = Row(2, 5, E_MissionType.KillZombies);
        Finish(Site(story), MissionResult.Type.SUCCESS);
        Finish(Site(story), MissionResult.Type.SUCCESS);
        AssertChainEnded();
        Finish(Site(story), MissionResult.Type.SUCCESS);
        // the third brings the debriefing; below rank 5 the chapter stays
        Assert.True(DialogOpen);
        Assert.True(m_City.guiDialogs!.m_StoryChapter.isDebriefing);
        m_City.ScreenTracker.ProcessBackButton();
        AssertChainEnded();
        Assert.Equal(5, Ppi.storyId);
        Assert.Equal(TextDatabase.instance[CityManager.TEXT_OBJECTIVE_DONE], m_City.objectiveText);

        // a side mission now counts for the chapter too, still below the rank
        Finish(Site(side), MissionResult.Type.SUCCESS);
        Assert.Equal(4, Ppi.chapterProgress);
        Assert.Equal(5, Ppi.storyId);
        SetRank(5);
        // no sale offer comes between (their schedule has its own tests)
        m_City.oneTimeSaleOfferManager.m_NextOfferGameTime = float.MaxValue;
        m_City.oneTimeSaleOfferManager.m_NextOfferGameDeaths = int.MaxValue;
        Finish(Site(side), MissionResult.Type.SUCCESS);
        Assert.Equal(6, Ppi.storyId);
        AssertChainEnded();
    }

    [Fact]
    public void AcceptingAMissionSavesItsSiteAndGivesAFirstBandage()
    {
        // the shipped city of a new player: its chapter's story closes with Escape, then the first mission's offer opens
        Ppi.InventoryRemoveItem(E_ItemID.Bandage);
        Rotmarch.Game.Plugins.StandIn.StandInAdOptions.Fill = false;
        GuiDevice.Current = GuiDevice.EngineDevice;
        m_City = LoadShippedCity();
        ScreenClicks.Press(KeyCode.Escape, Host.Frame);
        var start = m_City.guiDialogs!.m_MissionStart.layout!;
        for (var i = 0; i < 120 && !start.IsVisible(); i++) Host.Frame();
        Assert.True(start.IsVisible(), "the first mission's offer did not open");
        Host.Run(20);
        var site = m_City.activeSite!;
        // a double click on accept: the second finds the dialog's controls off
        var accept = GuiBaseUtils.GetButton(start, "ButtonAccept")!;
        ScreenClicks.Click(accept, Host.Frame);
        ScreenClicks.Click(accept, Host.Frame);
        Assert.Equal(1, Ppi.InventoryList.ContainsItem(E_ItemID.Bandage));
        var stored = GameSaveLoadUtl.OpenReadGameData();
        var uid = site.siteInfo!.slot!.m_UID;
        Assert.Equal(uid, stored.GetInt("ActiveIconSlotUid", -1));

        // the site comes back with the result when the city loads again
        TheGame.MissionResultData.Result = MissionResult.Type.FAIL;
        var again = LoadShippedCity();
        Assert.NotSame(m_City, again);
        Assert.Equal(uid, again.activeSite!.siteInfo!.slot!.m_UID);
    }

    private CityManager LoadShippedCity()
    {
        var before = CityManager.Instance;
        SceneManager.LoadScene("City");
        for (var i = 0; i < 300 && (CityManager.Instance is not { guiInitialized: true } c || ReferenceEquals(c, before)); i++) Host.Frame();
        Host.Run(20);
        return CityManager.Instance!;
    }

    [Fact]
    public void AFailedMissionKeepsItsSiteAndCountsOnlyTheAttempt()
    {
        UseTables();
        Chapter(2, 3);
        Ppi.PlayerData.Params.m_StoryId = 2;
        NewCity();
        var site = Site(Row(1, 2, E_MissionType.KillZombies, Bound.Story, unique: true));
        var attempts = Ppi.PlayerData.Params.MissionCount;
        Finish(site, MissionResult.Type.FAIL);
        Assert.Contains(site, m_City.siteManager!.SpawnedIcons);
        Assert.Equal(0, Ppi.chapterProgress);
        Assert.Equal(0, Ppi.totalMissionsPlayed);
        Assert.Equal(attempts + 1, Ppi.PlayerData.Params.MissionCount);
        Assert.Equal(100f, Ppi.GameTime);
        Assert.Null(m_City.activeSite);
        AssertChainEnded();
    }

    [Theory]
    // doubled, simulated results, money booked, experience booked
    [InlineData(false, false, 300, 40)]
    [InlineData(true, false, 600, 40)]
    [InlineData(false, true, 300, 500)]
    public void ClosingTheResultBooksItsMoneyAndExperienceOnce(bool doubled, bool simulated, int money, int xp)
    {
        UseTables();
        Chapter(6, 0);
        Ppi.PlayerData.Params.m_StoryId = 6;
        NewCity();
        m_City.activeSite = Site(Row(1, 6, E_MissionType.KillZombies));
        TheGame.SimulateFPSMissions = simulated;
        TheGame.MissionResultData.Result = MissionResult.Type.SUCCESS;
        Ppi.lastMissionRewardDoubled = doubled;
        var (m0, x0) = (Ppi.money, Ppi.experience);
        m_City.Result_Close(300, 500, 40, SpecialReward.Type.None);
        Assert.Equal(m0 + money, Ppi.money);
        Assert.Equal(x0 + xp, Ppi.experience);
        // the doubling pays once
        Assert.False(Ppi.lastMissionRewardDoubled);
        m_City.activeSite = Site(Row(2, 6, E_MissionType.KillZombies));
        TheGame.MissionResultData.Result = MissionResult.Type.SUCCESS;
        m_City.Result_Close(300, 500, 40, SpecialReward.Type.None);
        Assert.Equal(m0 + money + 300, Ppi.money);
    }

    [Fact]
    public void ASpecialRewardComesBeforeThePromotionAndNothingToGrantSkipsIt()
    {
        UseTables();
        Chapter(6, 0);
        Ppi.PlayerData.Params.m_StoryId = 6;
        NewCity();
        var bunker = Row(1, 6, E_MissionType.KillZombies);
        bunker.specialBonus = SpecialReward.Type.Bunker2;
        // the completion bonus lifts the player from just below rank 3
        Ppi.PlayerData.Params.Experience = PlayerPersistantInfo.GetPlayerMinExperienceForRank(3) - 1;
        var gold = Ppi.gold;
        Finish(Site(bunker), MissionResult.Type.SUCCESS);
        Assert.Equal(gold + 10, Ppi.gold);
        Assert.True(DialogOpen);
        m_City.SpecialRewardClose();
        Assert.True(DialogOpen);
        Assert.Equal(3, Ppi.rank);
        m_City.PromotionClose();
        Assert.Equal(gold + 15, Ppi.gold);
        AssertChainEnded();
        Assert.Equal(1, Ppi.totalMissionsPlayed);

        foreach (var s in ItemSettingsManager.Instance.GetAll()) s.DISABLED = true;
        var auto = Row(2, 6, E_MissionType.KillZombies);
        auto.specialBonus = SpecialReward.Type.Auto;
        var site = Site(auto);
        Finish(site, MissionResult.Type.SUCCESS);
        Assert.DoesNotContain(site, m_City.siteManager!.SpawnedIcons);
        Assert.Equal(2, Ppi.totalMissionsPlayed);
        AssertChainEnded();
    }

    [Fact]
    public void TheArenaScreenStartsARunAndBooksItsScore()
    {
        // a sixth-chapter player of the shipped city, with made-up runs: the arena's site on the map, then the second
        // arena's card
        Ppi.PlayerData.Params.m_StoryId = 6;
        Ppi.PlayerData.Params.m_TotalMissionsPlayed = 12;
        m_City = ShippedCity.LoadAndSettle(Host.Frame);
        // the arena's introduction has its own test; here it is done
        m_City.m_ArenaIntroduced = true;
        var icon = m_City.siteManager!.iconArena!;
        var arena = icon.arenaInfo!;
        var games = arena.arenas.Select(a => a.availableGames).ToArray();
        TheGame.SimulateFPSMissions = true;
        ShippedCity.ClickSite(icon, Host.Frame);
        Assert.True(DialogOpen, "the arena's site did not open its screen");
        Assert.False(m_City.inputEnabled);
        Host.Run(20);
        TheGame.MissionResultData.Clear();
        TheGame.MissionResultData.ArenaScore = 1234;
        var money = Ppi.money;
        var start = m_City.guiArena!.m_ArenaStart.layout!;
        ScreenClicks.Click(new CityGUIArena.ArenaInfo(start.GetWidget("Arena2", true)).Accept!, Host.Frame);
        Assert.Same(icon, m_City.activeSite);
        Host.Run(20);
        ScreenClicks.Click(GuiBaseUtils.GetButton(m_City.guiArena.m_ArenaResult.layout!, "ButtonClose")!, Host.Frame);
        // the made-up run's kills may bring a rank: its promotion closes before the run ends
        Host.Run(20);
        if (m_City.ScreenTracker.TopScreen is CityGUIDialogs.PromotionDlg)
            ScreenClicks.Click(GuiBaseUtils.GetButton(m_City.guiDialogs!.m_Promotion.layout!, "ButtonClose")!, Host.Frame);
        Host.Run(20);
        Assert.Equal(money + arena.totalMoney, Ppi.money);
        games[1]--;
        Assert.Equal(games, arena.arenas.Select(a => a.availableGames));
        Assert.Equal(1234, arena.HiScore(ArenaId.Arena2));
        Assert.Equal(1, arena.Played(ArenaId.Arena2));
        AssertChainEnded();
    }

    [Theory]
    // progress, required, objective text id, line
    [InlineData(1, 3, 1040150, "Objective Finish 1 of 3 training missions")]
    [InlineData(3, 3, 1040150, "Side objective")]
    [InlineData(0, 2, 0, "")]
    public void TheObjectiveLineFollowsTheChapter(int progress, int required, int text, string line)
    {
        Assert.Equal(line, CityManager.ObjectiveText(new StoryFlowData.Story { missionsRequired = required, objectiveText = text }, progress));
    }

    [Fact]
    public void TheArenaIsIntroducedAfterFourMissionsWithTheCameraOnIt()
    {
        UseTables();
        Chapter(6, 0);
        Ppi.PlayerData.Params.m_StoryId = 6;
        NewCity();
        var camera = m_City.gameObject.AddComponent<CityCamera>();
        m_City.m_ArenaIntroduced = false;
        Ppi.PlayerData.Params.m_TotalMissionsPlayed = 3;
        Finish(Site(Row(1, 6, E_MissionType.KillZombies)), MissionResult.Type.SUCCESS);
        // the fourth mission brings the arena site and its introduction; the result is kept until the chain ends
        Assert.True(m_City.m_ArenaIntroduced);
        Assert.True(DialogOpen);
        var arena = m_City.siteManager!.iconArena!.siteInfo!.slot!.transform.position;
        Assert.Equal(Math.Clamp(arena.X, CityCamera.MIN_X, CityCamera.MAX_X), camera.requestedPos.X, 3);
        Assert.Equal(Math.Clamp(arena.Z, CityCamera.MIN_Z, CityCamera.MAX_Z), camera.requestedPos.Z, 3);
        Assert.Equal(MissionResult.Type.SUCCESS, TheGame.MissionResultData.Result);
        m_City.ScreenTracker.ProcessBackButton();
        Assert.False(DialogOpen);
        Assert.True(m_City.inputEnabled);
    }

    [Fact]
    public void TheCameraLooksAtTheDailyRewardMissionElseTheLastStoryMission()
    {
        UseTables();
        Ppi.PlayerData.Params.m_StoryId = 2;
        NewCity();
        var rows = new[] { Bound.None, Bound.Story, Bound.Dependent, Bound.Story, Bound.ChopperMission };
        var sites = rows.Select((b, i) => Site(Row(i + 1, 2, E_MissionType.KillZombies, b))).ToList();
        Assert.Same(sites[3], m_City.MostImportantMission());
        var daily = Site(Row(9, 2, E_MissionType.KillZombies, Bound.DailyReward));
        Assert.Same(daily, m_City.MostImportantMission());
    }
}
