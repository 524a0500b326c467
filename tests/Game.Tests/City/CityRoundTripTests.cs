using Rotmarch.Engine;
using Rotmarch.Game.City;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Tests.Core;
using Bound = Rotmarch.Game.City.MissionFlowData.StoryBound;

namespace Rotmarch.Game.Tests.City;

/// <summary>
/// The city's side of a mission headless, on the shipped city scene: results booked, chapters advanced, rewards
/// granted, chains ended, with the dialogs closed by the mouse on their buttons and by Escape.
/// </summary>
public class CityRoundTripTests : CityTest
{
    private CityManager m_City = null!;

    /// <summary>The shipped city scene over the test's tables, with what it opens by itself closed as a player closes it.</summary>
    private CityManager NewCity()
    {
        // today's daily reward is taken (it has tests of its own), so it does not open between the missions
        Ppi.SetBonusReceived();
        m_City = ShippedCity.LoadAndSettle(Host.Frame);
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

    /// <summary>The mission on that site comes back with the outcome; its result dialog is closed. Tells the record it booked.</summary>
    private CityMissionInfo Finish(CitySiteIcon site, MissionResult.Type outcome)
    {
        AnswerRateMe();
        m_City.activeSite = site;
        var r = TheGame.MissionResultData;
        r.Clear();
        r.Result = outcome;
        r.KilledZombies = 10;
        r.MissionTime = 100;
        // as the city comes back from the level: the result over the map, which takes no input under it
        m_City.ShowMissionResult();
        m_City.DisableInput();
        var result = m_City.guiDialogs!.m_MissionResult.layout!;
        for (var i = 0; i < 60 && !result.IsVisible(); i++) Host.Frame();
        Assert.True(result.IsVisible(), "the result did not show: " + m_City.ScreenTracker.TopScreen);
        // counted out, then closed
        Host.Run(150);
        var record = m_City.guiDialogs.m_MissionResult.missionInfo!;
        Close(result);
        return record;
    }

    /// <summary>
    /// A chain that ends for a player of rank 3 or more may ask them to rate the game; the prompt takes the clicks
    /// until its "later" is clicked.
    /// </summary>
    private void AnswerRateMe()
    {
        if (!Rotmarch.Game.Plugins.RateMe.IsShown) return;
        var later = Rotmarch.Plugins.RateMeDialog.ButtonRect(1, Screen.width, Screen.height);
        GuiInput.FromEngineInput = true;
        ScriptedInput.Current.SetMousePosition(later.center.X, Screen.height - later.center.Y).SetMouseButton(0, true);
        Host.Frame();
        ScriptedInput.Current.SetMouseButton(0, false);
        Host.Run(3);
        Assert.False(Rotmarch.Game.Plugins.RateMe.IsShown, "the prompt's later did not answer it");
    }

    /// <summary>Clicks the dialog's close button where it is drawn.</summary>
    private void Close(GUIBase_Layout dialog)
    {
        ScreenClicks.Click(GuiBaseUtils.GetButton(dialog, "ButtonClose")!, Host.Frame);
        Host.Run(5);
    }

    /// <summary>The back key, as the desktop game reads it: it closes the dialog on top.</summary>
    private void Back()
    {
        ScreenClicks.Press(KeyCode.Escape, Host.Frame);
        Host.Run(5);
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
            Back();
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
        Back();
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
    // doubled, simulated results
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ClosingTheResultBooksItsMoneyAndExperienceOnce(bool doubled, bool simulated)
    {
        UseTables();
        Chapter(6, 0);
        Ppi.PlayerData.Params.m_StoryId = 6;
        NewCity();
        TheGame.SimulateFPSMissions = simulated;
        Ppi.lastMissionRewardDoubled = doubled;
        var (m0, x0) = (Ppi.money, Ppi.experience);
        var record = Finish(Site(Row(1, 6, E_MissionType.KillZombies)), MissionResult.Type.SUCCESS);
        // a played mission brings its bonus experience, a made-up run its whole total
        Assert.NotEqual(record.bonusXp, record.totalExperience);
        Assert.Equal(m0 + (doubled ? 2 : 1) * record.totalMoney, Ppi.money);
        Assert.Equal(x0 + (simulated ? record.totalExperience : record.bonusXp), Ppi.experience);
        // the doubling pays once
        Assert.False(Ppi.lastMissionRewardDoubled);
        // a promotion the experience brings closes before the next mission
        if (m_City.ScreenTracker.TopScreen is CityGUIDialogs.PromotionDlg) Close(m_City.guiDialogs!.m_Promotion.layout!);
        var m1 = Ppi.money;
        var second = Finish(Site(Row(2, 6, E_MissionType.KillZombies)), MissionResult.Type.SUCCESS);
        Assert.Equal(m1 + second.totalMoney, Ppi.money);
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
        Close(m_City.guiDialogs!.m_SpecialReward.layout!);
        Assert.True(DialogOpen);
        Assert.Equal(3, Ppi.rank);
        Close(m_City.guiDialogs.m_Promotion.layout!);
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
        var camera = m_City.GetComponent<CityCamera>()!;
        m_City.m_ArenaIntroduced = false;
        Ppi.PlayerData.Params.m_TotalMissionsPlayed = 3;
        Finish(Site(Row(1, 6, E_MissionType.KillZombies)), MissionResult.Type.SUCCESS);
        // the fourth mission brings the arena site and its introduction; the result is kept until the chain ends
        Assert.True(m_City.m_ArenaIntroduced);
        Assert.True(DialogOpen);
        // the camera travels until the arena's site is drawn under the middle of the screen, as near as the map's
        // bounds let it come on each axis
        var arena = m_City.siteManager!.iconArena!.siteInfo!.slot!.transform.position;
        for (var i = 0; i < 600 && camera.position != camera.requestedPos; i++) Host.Frame();
        var onScreen = Camera.main!.WorldToScreenPoint(arena);
        Assert.InRange(onScreen.X, 0f, Screen.width);
        Assert.InRange(onScreen.Y, 0f, Screen.height);
        var cam = camera.requestedPos;
        Assert.True(cam.X is CityCamera.MIN_X or CityCamera.MAX_X || Math.Abs(onScreen.X - Screen.width / 2f) < 2f, "across: " + onScreen + " from " + cam);
        Assert.True(cam.Z is CityCamera.MIN_Z or CityCamera.MAX_Z || Math.Abs(onScreen.Y - Screen.height / 2f) < 2f, "along: " + onScreen + " from " + cam);
        Assert.Equal(MissionResult.Type.SUCCESS, TheGame.MissionResultData.Result);
        Back();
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
