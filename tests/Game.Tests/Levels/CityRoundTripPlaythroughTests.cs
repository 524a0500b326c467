using Rotmarch.Engine;
using Rotmarch.Game.City;
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Tests.City;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// From a site on the city map to its level and back, headless: the start dialog, the level, the result counted and
/// booked, the story moved on, and all of it read again by a new run of the program.
/// </summary>
public class CityRoundTripPlaythroughTests : GameCoreTest
{
    private static CityManager City => CityManager.Instance!;

    private static PlayerPersistantInfo Ppi => Game.Core.Game.Instance!.PlayerPersistentInfo;

    private static GUIBase_Button Button(GUIBase_Layout layout, string name) => GuiBaseUtils.GetButton(layout, name)!;

    private void BootToCity()
    {
        BootGame();
        // a day outside the seasons: a seasonal advert would open after the closing dialogs on some days only
        Game.Core.Game.Instance!.SetSeasonFlags(new DateTime(2026, 7, 1));
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City" && CityManager.Instance is { guiInitialized: true }, 3000));
        Step();
    }

    /// <summary>Waits for the result to be counted out to its total, then closes it.</summary>
    private void CountAndCloseResult(CityMissionInfo record)
    {
        var layout = City.guiDialogs!.m_MissionResult.layout!;
        var total = GuiBaseUtils.PrepareLabel(layout, "ProfitTotalMoney")!;
        Assert.True(StepUntil(() => total.GetText() == record.totalMoney + "$", 600), "the result was not counted to its total");
        Assert.True(layout.IsVisible());
        ScreenClicks.Click(Button(layout, "ButtonClose"), Step);
        // a special reward and a promotion come up in this order when the mission earned them
        foreach (var dialog in new CityDialog[] { City.guiDialogs.m_SpecialReward, City.guiDialogs.m_Promotion })
        {
            Step();
            if (dialog.layout!.IsVisible()) ScreenClicks.Click(Button(dialog.layout, "ButtonClose"), Step);
        }
    }

    private CityMissionInfo AcceptFirstMission()
    {
        var start = City.guiDialogs!.m_MissionStart.layout!;
        Assert.True(StepUntil(() => start.IsVisible(), 60), "the first mission's start dialog did not open");
        var record = City.activeSite!.missionInfo!;
        ScreenClicks.Click(Button(start, "ButtonAccept"), Step);
        return record;
    }

    /// <summary>Clicks a mission's site where the map draws it, clear of the HUD's buttons.</summary>
    private void ClickAMissionSite()
    {
        var cam = Camera.main!;
        foreach (var icon in City.siteManager!.SpawnedIcons.Where(i => i.missionInfo is not null))
        {
            var p = cam.WorldToScreenPoint(icon.GetComponent<Collider>()?.bounds.center ?? icon.transform.position);
            if (p.Z <= 0 || p.X < 10 || p.X > Screen.width - 10 || p.Y < 10 || p.Y > Screen.height - 10 || City.guiResources!.IsPointOnButtons(p)) continue;
            ShippedCity.ClickSite(icon, Step);
            return;
        }
        Assert.Fail("no mission's site is drawn clear of the HUD");
    }

    /// <summary>The back key, as the desktop game reads it.</summary>
    private void Back() => ScreenClicks.Press(KeyCode.Escape, Step);

    [Fact]
    public void The_map_opens_the_account_hub_over_itself_and_takes_its_input_back_when_it_closes()
    {
        // a player of the chapter that brings the account hub, on the map with what it opened by itself closed
        BootToCity();
        Ppi.PlayerData.Params.m_StoryId = CityManager.SAFE_HAVEN_UNLOCK_CHAPTER;
        Assert.True(Ppi.Save());
        ShippedCity.LoadAndSettle(Step);
        var hud = City.guiResources!.hudLayout!;
        var open = GuiBaseUtils.GetButton(hud, "ZuruVivadButton")!;
        Assert.True(open.Widget!.IsVisible() && !open.IsDisabled(), "the map shows no account button");
        ScreenClicks.Click(open, Step);
        Assert.True(StepUntil(() => Rotmarch.Game.Cloud.Hub.ZuruVivad.Instance is { isShown: true }, 600), "the hub did not show");
        Assert.Equal("City", SceneManager.GetActiveScene().name);
        Assert.False(City.inputEnabled);

        var main = GuiBaseUtils.GetLayout("Main_Layout", ZKGuiManager.Instance!.GetPivot("Main_Screen"))!;
        Assert.True(StepUntil(main.IsVisible, 60), "the hub shows no screen");
        ScreenClicks.Click(Button(main, "Back_Button"), Step);
        Assert.True(StepUntil(() => !Rotmarch.Game.Cloud.Hub.ZuruVivad.Instance!.isShown, 120), "the hub's Back did not close it");
        // the map takes its input back, or a screen the hub's introduction brings comes up over it
        Assert.True(StepUntil(() => City.inputEnabled || City.ScreenTracker.AnyScreenActive(), 60), "the map was left dead");
        Assert.DoesNotContain(Log, l => l.Contains("account hub is not", StringComparison.Ordinal));
    }

    [Fact]
    public void SimulatedMissionsCarryANewPlayerThroughTheFirstChapter()
    {
        BootToCity();
        Assert.Equal(1, Ppi.storyId);
        // the first chapter tells its story, then offers its first mission with no way out
        Back();
        Game.Core.Game.Instance!.SimulateFPSMissions = true;

        // each mission offered next is played until the chapter's two story missions are done
        for (var mission = 1; Ppi.storyMissionsPlayed < 2; mission++)
        {
            Assert.True(mission <= 6, "the first chapter's story missions were not offered");
            var (money, xp, played) = (Ppi.money, Ppi.experience, Ppi.totalMissionsPlayed);
            var record = AcceptFirstMission();
            Assert.Equal(MissionResult.Type.SUCCESS, Game.Core.Game.Instance!.MissionResultData.Result);
            CountAndCloseResult(record);
            Assert.Equal(money + record.totalMoney, Ppi.money);
            Assert.Equal(xp + record.totalExperience, Ppi.experience);
            Assert.Equal(played + 1, Ppi.totalMissionsPlayed);
        }
        // the chapter's last brings its debriefing, then the next chapter's story, then the shop's introduction
        Assert.True(City.guiDialogs!.m_StoryChapter.isDebriefing);
        Back();
        Assert.Equal(2, Ppi.storyId);
        Back();
        Assert.True(City.m_ShopTutorialIntroduced);
        var money2 = Ppi.money;
        Back();
        Assert.Equal(money2 + CityManager.TUTORIAL_MONEY, Ppi.money);
        Assert.False(City.ScreenTracker.AnyScreenActive(), "open: " + City.ScreenTracker.TopScreen);
        var saved = (Ppi.money, Ppi.experience);

        RebootWithScreen(1280, 720);
        BootToCity();
        Assert.Equal(2, Ppi.storyId);
        Assert.Equal(saved, (Ppi.money, Ppi.experience));
        Assert.True(City.m_ShopTutorialIntroduced && City.m_BankIntroduced);
    }

    [Fact]
    public void The_daily_reward_a_mission_makes_due_waits_under_the_rate_me_prompt_until_the_mouse_answers_it()
    {
        // a player of the second chapter, through its introductions, of a rank that is asked to rate the game and one
        // mission short of the daily reward, as stored; on the map with what it opened by itself closed
        BootToCity();
        City.m_ShopIntroduced = City.m_EquipIntroduced = City.m_MissionIntroduced = City.m_BankIntroduced = City.m_ArenaIntroduced = true;
        City.m_ShopTutorialIntroduced = City.m_EquipTutorialIntroduced = true;
        Assert.True(City.Save());
        Ppi.PlayerData.Params.m_StoryId = 2;
        Ppi.PlayerData.Params.m_TotalMissionsPlayed = CityManager.DAILY_BONUS_UNLOCK_MISSION - 1;
        Ppi.PlayerData.Params.Experience = PlayerPersistantInfo.GetPlayerMinExperienceForRank(5);
        Assert.True(Ppi.Save());
        ShippedCity.LoadAndSettle(Step);
        Assert.True(Ppi.IsBonusAvailable());
        // a mission clicked on the map, played as a made-up run and booked
        Game.Core.Game.Instance!.SimulateFPSMissions = true;
        ClickAMissionSite();
        CountAndCloseResult(AcceptFirstMission());
        Assert.Equal(CityManager.DAILY_BONUS_UNLOCK_MISSION, Ppi.totalMissionsPlayed);

        Assert.True(StepUntil(() => Rotmarch.Game.Plugins.RateMe.IsShown, 30), "no rate-me prompt after the mission");
        var reward = City.guiDialogs!.m_DailyReward;
        Frames(60);
        Assert.True(Rotmarch.Game.Plugins.RateMe.IsShown);
        Assert.False(reward.layout!.IsVisible(), "the daily reward opened under the rate-me prompt");
        // nothing but the prompt holds the reward back: no city screen is open under it
        Assert.False(City.ScreenTracker.AnyScreenActive(), "open under the prompt: " + string.Join(", ", City.ScreenTracker.ActiveScreens));

        // the prompt's "later", clicked where it is drawn
        var later = Rotmarch.Plugins.RateMeDialog.ButtonRect(1, Screen.width, Screen.height);
        GuiInput.FromEngineInput = true;
        ScriptedInput.Current.SetMousePosition(later.center.X, Screen.height - later.center.Y).SetMouseButton(0, true);
        Step();
        ScriptedInput.Current.SetMouseButton(0, false);
        Frames(3);
        Assert.False(Rotmarch.Game.Plugins.RateMe.IsShown, "the prompt's later did not answer it");
        Assert.True(StepUntil(() => reward.layout.IsVisible(), 120), "the daily reward did not open once the prompt was answered: " + City.ScreenTracker.TopScreen);
        Assert.Same(reward, City.ScreenTracker.TopScreen);
    }

    [Fact]
    public void APlayedMissionIsBookedWhenTheCityComesBack()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        BootToCity();
        Back();
        // the first mission is the story's first row, played where the row says
        var money = Ppi.money;
        var played = Ppi.PlayerData.Params.MissionCount;
        var level = AcceptFirstMission().level;
        Assert.Equal("level_01", level);

        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1500));
        Assert.Equal(level, SceneManager.GetActiveScene().name);
        var game = Game.Core.Game.Instance!;
        Assert.False(game.StandaloneMission);
        Assert.Equal(E_MissionType.KillZombies, game.MissionType);
        UntilPlaying();
        Run.FrameTime = 1.0 / 20.0;
        // this run tests the round trip, not the player's survival (the level's own playthroughs do)
        game.PlayerInvincible = true;
        var player = new ScriptedPlayer(Step);
        // out into the yard, past the fight's start trigger
        player.WalkTo(new System.Numerics.Vector3(0f, 0f, 6f), 0.6f, 80);
        for (var f = 0; f < 4000 && !Mission.Instance!.MissionIsEnding; f++) player.FightFrame(ScriptedPlayer.NearestZombie());
        player.Release();
        Assert.True(game.MissionResultData.Result == MissionResult.Type.SUCCESS, "the mission was not won; kills " + game.MissionResultData.KilledZombies);

        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City" && CityManager.Instance is { guiInitialized: true }, 1500));
        Run.FrameTime = 1.0 / 60.0;
        var record = City.activeSite!.missionInfo!;
        Assert.Equal(level, record.level);
        Assert.True(record.bonusMoney > 0);
        // the program closes with the result on show; the next start shows the same outcome and books it once
        var counted = record.totalMoney;
        RebootWithScreen(1280, 720);
        BootToCity();
        game = Game.Core.Game.Instance!;
        Assert.Equal(money, Ppi.money);
        record = City.activeSite!.missionInfo!;
        Assert.Equal(counted, record.totalMoney);
        CountAndCloseResult(record);
        Assert.Equal(money + record.totalMoney, Ppi.money);
        Assert.Equal(played + 1, Ppi.PlayerData.Params.MissionCount);
        Assert.Equal(1, Ppi.chapterProgress);
        Assert.Equal(MissionResult.Type.NONE, game.MissionResultData.Result);
        var saved = Ppi.money;

        RebootWithScreen(1280, 720);
        BootToCity();
        Assert.Equal(saved, Ppi.money);
        Assert.Equal(1, Ppi.chapterProgress);
        // nothing is shown or booked twice
        Frames(30);
        Assert.False(City.guiDialogs!.m_MissionResult.layout!.IsVisible());
        Assert.Equal(saved, Ppi.money);
    }
}
