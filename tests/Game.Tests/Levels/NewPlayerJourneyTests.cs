using Rotmarch.Engine;
using Rotmarch.Game.City;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// A new player's first steps, headless, with keys and the mouse only: the intro skipped, the story read, the forced
/// first mission played in the school yard and won, its result booked in the city, the chapter's next mission
/// started, and all of it read again by a new run of the program.
/// </summary>
public class NewPlayerJourneyTests : GameCoreTest
{
    private static CityManager City => CityManager.Instance!;

    private static ScriptedInput Script => ScriptedInput.Current;

    private static PlayerPersistantInfo Ppi => Game.Core.Game.Instance!.PlayerPersistentInfo;

    /// <summary>Moves the mouse over the button and clicks it with the left button.</summary>
    private void Click(GUIBase_Layout layout, string name)
    {
        var widget = layout.GetWidget(name);
        Assert.True(widget is not null && widget.IsVisible(), name + " is not shown on " + layout.name);
        var rect = widget!.GetRectInScreenCoords();
        Script.SetMousePosition(rect.center.X, Screen.height - rect.center.Y);
        Step();
        Script.TapMouseButton(0);
        Frames(3);
    }

    /// <summary>Clicks the dialogs the city shows before it hands the map to the player, until the start dialog is up.</summary>
    private void CloseDialogsUntilMissionStart(int maxDialogs)
    {
        var start = City.guiDialogs!.m_MissionStart.layout!;
        var story = City.guiDialogs.m_StoryChapter.layout!;
        for (var i = 0; i < maxDialogs && !start.IsVisible(); i++)
        {
            Assert.True(StepUntil(() => start.IsVisible() || City.ScreenTracker.AnyScreenActive(), 300), "the city shows nothing to click");
            if (start.IsVisible()) break;
            var open = new[] { story, City.guiDialogs.m_SpecialReward.layout!, City.guiDialogs.m_Promotion.layout!, City.guiDialogs.m_StoryEvent.layout! }
                .FirstOrDefault(l => l.IsVisible());
            Assert.True(open is not null, "a screen the journey does not know is open");
            // a story of several pages is read to its end, then closed
            while (open == story && story.GetWidget("ButtonNext") is { } next && next.IsVisible() && !GuiBaseUtils.GetButton(story, "ButtonNext")!.IsDisabled())
                Click(story, "ButtonNext");
            Click(open!, "ButtonClose");
        }
        Assert.True(StepUntil(() => start.IsVisible(), 120), "the mission start dialog did not open");
    }

    /// <summary>A fresh start: the intro skipped by holding a key, the story clicked through, up to the forced first mission's start dialog.</summary>
    private Game.Core.Game ToFirstMissionStart()
    {
        BootGame();
        var game = Game.Core.Game.Instance!;
        // the intro is skipped by holding a key
        Assert.True(StepUntil(() => MoviePlayer.IsIntroPlaying || game.IntroSequenceDone, 600));
        Assert.True(MoviePlayer.IsIntroPlaying, "the intro did not play on the first start");
        Assert.True(StepUntil(() => MoviePlayer.TimeToSkip > 0f, 600), "the intro offers no skip");
        // the hint names the desktop's way to skip
        Assert.Equal(TextDatabase.instance[IntroVideoPlayer.HOLD_KEY_TO_SKIP],
            Assert.Single(EngineObject.FindObjectsOfType<IntroSkipText>(), t => t.gameObject.activeInHierarchy).text);
        var t0 = Time.realtimeSinceStartup;
        Script.SetKey(KeyCode.Space, true);
        Assert.True(StepUntil(() => game.IntroSequenceDone, 600), "holding a key did not skip the intro");
        Script.SetKey(KeyCode.Space, false);
        Assert.True(Time.realtimeSinceStartup - t0 < MoviePlayer.IntroLength, "the intro ran to its end");
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City" && CityManager.Instance is { guiInitialized: true }, 3000));
        Assert.Equal(1, Ppi.storyId);

        // the story, then the first mission's start dialog, with no way but to accept
        CloseDialogsUntilMissionStart(6);
        return game;
    }

    [Fact]
    public void A_new_player_skips_the_intro_wins_the_first_mission_and_finds_it_booked_after_a_restart()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        var game = ToFirstMissionStart();
        var startDialog = City.guiDialogs!.m_MissionStart.layout!;
        var first = City.activeSite!.missionInfo!;
        Assert.Equal(1, first.missionData.mission!.uid);
        Assert.Equal("level_01", first.level);
        Assert.False(startDialog.GetWidget("ButtonClose")!.IsVisible());
        var (money, played) = (Ppi.money, Ppi.PlayerData.Params.MissionCount);
        Click(startDialog, "ButtonAccept");

        // the school yard: a kill objective, fought with the mouse and keys, the player mortal
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1500), "the mission did not load");
        Assert.Equal("level_01", SceneManager.GetActiveScene().name);
        Assert.False(game.PlayerInvincible);
        UntilPlaying();
        var objective = Mission.Instance!.transform.parent!.GetComponentsInChildren<GameFlowObjective>().Single(o => o.gameObject.activeInHierarchy);
        Assert.Equal(GameFlowObjective.ObjectiveType.KillAllZombies, objective.m_Objective);
        Run.FrameTime = 1.0 / 20.0;
        var player = new ScriptedPlayer(Step);
        // out into the middle of the yard, then the fight, stepping back (S) from a walker that comes close
        player.WalkTo(new System.Numerics.Vector3(0f, 0f, 12f), 0.6f, 200);
        Assert.Contains("kill", Rotmarch.Game.Hud.GuiHUD.hudMessages!.m_Objective!.m_Text, StringComparison.OrdinalIgnoreCase);
        for (var f = 0; f < 3000 && !Mission.Instance!.MissionIsEnding; f++)
        {
            var zombie = ScriptedPlayer.NearestZombie();
            Script.SetKey(KeyCode.S, zombie is not null && System.Numerics.Vector3.Distance(zombie.Position, ScriptedPlayer.Agent.Position) < 5f);
            player.FightFrame(zombie);
        }
        Script.SetKey(KeyCode.S, false);
        player.Release();
        Assert.True(game.MissionResultData.Result == MissionResult.Type.SUCCESS,
            "the first mission was not won: " + game.MissionResultData.Result + ", kills " + game.MissionResultData.KilledZombies);

        // back in the city: the result is counted out and booked as the player closes it
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City" && CityManager.Instance is { guiInitialized: true }, 1500));
        Run.FrameTime = 1.0 / 60.0;
        var result = City.guiDialogs!.m_MissionResult.layout!;
        var record = City.activeSite!.missionInfo!;
        var total = GuiBaseUtils.PrepareLabel(result, "ProfitTotalMoney")!;
        Assert.True(StepUntil(() => total.GetText() == record.totalMoney + "$", 600), "the result was not counted to its total");
        Assert.True(record.totalMoney > 0);
        Click(result, "ButtonClose");
        Assert.Equal(money + record.totalMoney, Ppi.money);
        Assert.Equal(played + 1, Ppi.PlayerData.Params.MissionCount);
        Assert.Equal(1, Ppi.chapterProgress);

        // the map has its sites, and the chapter's second mission is offered and started
        CloseDialogsUntilMissionStart(4);
        Assert.NotEmpty(City.siteManager!.SpawnedIcons);
        var second = City.activeSite!.missionInfo!;
        Assert.Equal(2, second.missionData.mission!.uid);
        Click(City.guiDialogs.m_MissionStart.layout!, "ButtonAccept");
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1500), "the second mission did not load");
        Assert.Equal(second.level, SceneManager.GetActiveScene().name);
        Assert.Equal(E_MissionType.CarryResources, game.MissionType);
        var booked = (Ppi.money, Ppi.PlayerData.Params.MissionCount);

        RebootWithScreen(1280, 720);
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City" && CityManager.Instance is { guiInitialized: true }, 3000));
        Assert.Equal(booked, (Ppi.money, Ppi.PlayerData.Params.MissionCount));
        Assert.Equal(1, Ppi.chapterProgress);
        Assert.Equal(1, Ppi.storyId);
        Assert.DoesNotContain(Log, l => l.Contains("nothing is booked", StringComparison.Ordinal));
    }

    [Fact]
    public void Leaving_the_first_mission_through_the_pause_menu_is_shown_as_left_not_as_overrun()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        var game = ToFirstMissionStart();
        var money = Ppi.money;
        Click(City.guiDialogs!.m_MissionStart.layout!, "ButtonAccept");
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1500), "the mission did not load");
        UntilPlaying();
        Script.TapKey(KeyCode.Escape);
        Frames(3);
        Click(Rotmarch.Game.Menus.GuiIngameMenu.Instance!.m_Layout!, Rotmarch.Game.Menus.GuiIngameMenu.s_ExitButtonName);

        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City" && CityManager.Instance is { guiInitialized: true }, 1500));
        var result = City.guiDialogs!.m_MissionResult.layout!;
        Assert.True(StepUntil(() => result.IsVisible(), 300), "the result of the left mission is not shown");
        var description = result.GetWidget("Description")!.GetComponent<GUIBase_TextArea>()!;
        Assert.Equal(CityGUIDialogs.MissionResultDlg.TEXT_QUIT, description.m_TextID);
        Assert.Equal(MissionResult.Type.FAIL, game.MissionResultData.Result);
        Click(result, "ButtonClose");
        // nothing was earned, and the first mission is offered again
        Assert.Equal(money, Ppi.money);
        CloseDialogsUntilMissionStart(4);
        Assert.Equal(1, City.activeSite!.missionInfo!.missionData.mission!.uid);
    }

    [Fact]
    public void The_desktop_casino_and_demo_buttons_do_nothing_under_the_story_dialog()
    {
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City" && CityManager.Instance is { guiInitialized: true }, 3000));
        var story = City.guiDialogs!.m_StoryChapter.layout!;
        Assert.True(StepUntil(() => story.IsVisible(), 300), "the first start tells no story");
        // where the casino's and the demo menu's buttons are drawn over the free map, and the casino's key
        foreach (var (x, y) in new[] { (Screen.width - 110f, 48f), (Screen.width * 0.5f, 48f) })
        {
            Script.SetMousePosition(x, y);
            Step();
            Script.TapMouseButton(0);
            Frames(3);
        }
        Script.TapKey(KeyCode.C);
        Frames(3);
        Assert.False(Casino.isVisible);
        Assert.Equal("City", SceneManager.GetActiveScene().name);
        Assert.True(story.IsVisible());
    }
}
