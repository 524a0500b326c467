using Rotmarch.Engine;
using Rotmarch.Game.City;
using Rotmarch.Game.Cloud.Hub;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Player;
using Rotmarch.Game.Shop;
using Rotmarch.Game.Tests.Core;
using Xunit.Abstractions;

namespace Rotmarch.Game.Tests.Levels;

/// <summary>
/// The story's first two chapters from a fresh data folder, played by the machine player with the default equipment,
/// mortal, through keys and clicks only: the intro skipped, every story dialog read, each mission started from its
/// site's dialog, played and won, its result counted, closed and booked, and the progress read again by a new run.
/// </summary>
public class StoryJourneyTests : GameCoreTest
{
    private readonly ITestOutputHelper m_Out;

    public StoryJourneyTests(ITestOutputHelper output) => m_Out = output;

    private static CityManager City => CityManager.Instance!;

    private static ScriptedInput Script => ScriptedInput.Current;

    private static PlayerPersistantInfo Ppi => Game.Core.Game.Instance!.PlayerPersistentInfo;

    private static CityGUIDialogs Dialogs => City.guiDialogs!;

    /// <summary>Moves the mouse over the widget where it is drawn and clicks it with the left button.</summary>
    private void Click(GUIBase_Widget? widget, string what)
    {
        Assert.True(widget is not null && widget.IsVisible(), what + " is not shown");
        var rect = widget!.GetRectInScreenCoords();
        Script.SetMousePosition(rect.center.X, Screen.height - rect.center.Y);
        Step();
        Script.TapMouseButton(0);
        Frames(3);
    }

    private void Click(GUIBase_Layout layout, string name) => Click(layout.GetWidget(name), name + " on " + layout.name);

    private bool InCity() => SceneManager.GetActiveScene().name == "City" && CityManager.Instance is { guiInitialized: true };

    /// <summary>The city's dialogs that a close button ends, with that button's name.</summary>
    private static IEnumerable<(CityDialog Dialog, string Close)> Closable() => new (CityDialog, string)[]
    {
        (Dialogs.m_SiteInfo, "ButtonClose"), (Dialogs.m_SpecialReward, "ButtonClose"), (Dialogs.m_Promotion, "ButtonClose"),
        (Dialogs.m_StoryEvent, "ButtonClose"), (Dialogs.m_DailyReward, "ButtonClose"), (Dialogs.m_OneTimeSaleOffer, "ButtonClose"),
        (Dialogs.m_DoubleRewardDlg, "ButtonCloseDoubleReward"), (Dialogs.m_TapJoyAdvert, "ButtonClose"),
        (Dialogs.m_HalloweenAdvert, "ButtonClose"), (Dialogs.m_ChristmasAdvert, "ButtonClose"),
    };

    private readonly List<string> m_Seen = new();
    private readonly List<string> m_Stories = new();

    /// <summary>
    /// Reads and closes what the city shows until it hands the map to the player or opens a mission's start dialog:
    /// a story is paged to its end, the shop's and the equipment's introductions are followed into their screens.
    /// </summary>
    private void ReadTheCity()
    {
        var start = Dialogs.m_MissionStart;
        var tracker = City.ScreenTracker;
        for (var i = 0; i < 40; i++)
        {
            // a dialog, a menu screen or the map's input comes a few frames after the last close
            StepUntil(() => tracker.AnyScreenActive() || GuiMainMenu.Instance!.screenStackDepth > 0 || City.inputEnabled, 60);
            if (AnswerPrompt()) continue;
            var top = tracker.TopScreen;
            if (top == start) return;
            if (top == Dialogs.m_StoryChapter)
            {
                var story = Dialogs.m_StoryChapter.layout!;
                var told = (Dialogs.m_StoryChapter.isDebriefing ? "debriefing " : "chapter ") + Ppi.storyId;
                m_Seen.Add(told);
                m_Stories.Add(told);
                // read to its last page, then closed
                while (!GuiBaseUtils.GetButton(story, "ButtonNext")!.IsDisabled()) Click(story, "ButtonNext");
                Close(Dialogs.m_StoryChapter, "ButtonClose");
                continue;
            }
            if (top is CasinoGui.MainHud casino)
            {
                // the daily reward's chips bring the player into the casino; it is left by its back button
                m_Seen.Add("casino");
                var back = new[] { "Back_Button", "ButtonClose" }.Select(n => casino.layout!.GetWidget(n)).FirstOrDefault(w => w is not null && w.IsVisible());
                Click(back, "the casino's back button");
                Assert.True(StepUntil(() => !Casino.isVisible, 120), "the casino did not close");
                continue;
            }
            if (top is CityDialog dialog)
            {
                var close = Closable().FirstOrDefault(d => d.Dialog == dialog).Close;
                Assert.True(close is not null, "a dialog the journey does not know is open: " + dialog.GetType().Name);
                m_Seen.Add(dialog.GetType().Name);
                Close(dialog, close!);
                continue;
            }
            // a screen of the city menu over the map (the map then counts as covered)
            if (GuiMainMenu.Instance!.screenStackDepth > 0)
            {
                LeaveMenuScreen();
                continue;
            }
            Assert.True(top is null, "a city screen the journey does not know is open: " + top?.GetType().Name + " after " + string.Join(", ", m_Seen));
            // nothing open: the map is the player's, but an introduction may point at a HUD button first
            var hud = City.guiResources!.hudLayout!;
            if (hud.GetWidget("TutorialShop", false) is { } ts && ts.IsVisible())
            {
                m_Seen.Add("shop button");
                Click(hud, "Shop");
                continue;
            }
            if (hud.GetWidget("TutorialEquip", false) is { } te && te.IsVisible())
            {
                m_Seen.Add("equip button");
                Click(hud, "Equip");
                continue;
            }
            if (City.inputEnabled) return;
        }
        Assert.Fail("the city kept showing dialogs: " + string.Join(", ", m_Seen));
    }

    /// <summary>
    /// A prompt drawn over the city (an advert's placeholder, the rate-me prompt) takes the clicks while it is up: it is
    /// answered as a player does, the placeholder by its button in the top right corner, the prompt by its "later".
    /// </summary>
    private bool AnswerPrompt()
    {
        var stand = GameObject.Find(Rotmarch.Game.Plugins.StandIn.StandInAdScreen.OBJECT_NAME)?.GetComponent<Rotmarch.Game.Plugins.StandIn.StandInAdScreen>();
        System.Numerics.Vector2? at = null;
        if (stand is { IsShowing: true })
        {
            m_Seen.Add("advert");
            // its close is offered once it has played (a skip before)
            StepUntil(() => stand.Current is null or { HasPlayed: true }, 600);
            var close = Rotmarch.Game.Plugins.StandIn.StandInAdScreen.CloseRect(Screen.width, Screen.height);
            at = new System.Numerics.Vector2(close.center.X, Screen.height - close.center.Y);
        }
        else if (Rotmarch.Game.Plugins.RateMe.IsShown)
        {
            m_Seen.Add("rate-me");
            var later = Rotmarch.Plugins.RateMeDialog.ButtonRect(1, Screen.width, Screen.height);
            at = new System.Numerics.Vector2(later.center.X, Screen.height - later.center.Y);
        }
        if (at is not { } p) return false;
        GuiInput.FromEngineInput = true;
        Script.SetMousePosition(p.X, p.Y).SetMouseButton(0, true);
        Step();
        Script.SetMouseButton(0, false);
        Frames(3);
        return true;
    }

    /// <summary>Clicks the dialog's close button, then waits as a player does until it has gone (or come back with other content).</summary>
    private void Close(CityDialog dialog, string button)
    {
        Click(dialog.layout!, button);
        StepUntil(() => !dialog.layout!.IsVisible() || City.ScreenTracker.ActiveScreens.Contains(dialog), 60);
    }

    private static GUIBase_Layout MenuLayout(string pivot, string layout) => GuiBaseUtils.GetLayout(layout, ZKGuiManager.Instance!.GetPivot(pivot))!;

    /// <summary>The shop's tutorial is left by buying what it sells; any other screen by its back button.</summary>
    private void LeaveMenuScreen()
    {
        var menu = GuiMainMenu.Instance!;
        if (menu.IsScreenActive("Shop"))
        {
            var shop = GuiShopMenu.Instance!;
            if (shop.TutorialMode)
            {
                m_Seen.Add("shop tutorial");
                Click(MenuLayout("ShopMenu", "InfoPanel_Layout"), "Buy_Button");
                var popup = MenuLayout("ShopPopups", "Buy_Layout");
                Assert.True(StepUntil(() => popup.IsVisible(), 60), "the buy popup did not open");
                Click(popup, "Accept_Button");
                return;
            }
            m_Seen.Add("shop");
            Click(shop.BackButton?.Widget, "the shop's back button");
            return;
        }
        if (menu.IsScreenActive("Equip"))
        {
            m_Seen.Add("equip");
            Click(GuiEquipMenu.Instance!.BackButton?.Widget, "the equipment's back button");
            return;
        }
        Assert.Fail("a city menu screen the journey does not know is open");
    }

    /// <summary>A first start: the intro skipped by holding a key, up to the city.</summary>
    private void ToTheCity()
    {
        BootGame();
        var game = Game.Core.Game.Instance!;
        Assert.True(StepUntil(() => MoviePlayer.IsIntroPlaying || game.IntroSequenceDone, 600));
        Assert.True(StepUntil(() => MoviePlayer.TimeToSkip > 0f, 600), "the intro offers no skip");
        Script.SetKey(KeyCode.Space, true);
        Assert.True(StepUntil(() => game.IntroSequenceDone, 600), "holding a key did not skip the intro");
        Script.SetKey(KeyCode.Space, false);
        Assert.True(StepUntil(InCity, 3000));
    }

    [Fact]
    public void A_second_click_on_the_storys_close_while_it_fades_out_ends_the_chapters_chain_once()
    {
        ToTheCity();
        var story = Dialogs.m_StoryChapter.layout!;
        Assert.True(StepUntil(() => City.ScreenTracker.TopScreen == Dialogs.m_StoryChapter, 300), "the first start tells no story");
        while (!GuiBaseUtils.GetButton(story, "ButtonNext")!.IsDisabled()) Click(story, "ButtonNext");
        // a double click: the dialog is still drawn, fading, when the second one comes
        Click(story, "ButtonClose");
        Assert.True(story.IsVisible());
        Click(story, "ButtonClose");
        Assert.True(StepUntil(() => !story.IsVisible(), 60));
        Frames(10);
        // the chain ended once: the first mission's start dialog is open once, and the story is gone from the screens
        Assert.Equal(new CityBaseScreen[] { Dialogs.m_MissionStart }, City.ScreenTracker.ActiveScreens);
        Assert.Equal(1, City.activeSite!.missionInfo!.missionData.mission!.uid);
    }

    [Fact]
    public void The_first_two_chapters_are_won_by_the_machine_player_and_kept_by_a_restart()
    {
        Assert.True(DemoLevelTests.ZombieKindsAuthored, DemoLevelTests.ZombieKindsMissing);
        ToTheCity();

        Booking? last = null;
        for (var round = 0; round < 12; round++)
        {
            ReadTheCity();
            m_Out.WriteLine("chapter " + Ppi.storyId + " progress " + Ppi.chapterProgress + " rank " + Ppi.rank + " seen: " + string.Join(", ", m_Seen));
            m_Seen.Clear();
            if (last is { } b)
            {
                Assert.Equal(b.Played + 1, Ppi.PlayerData.Params.MissionCount);
                Assert.DoesNotContain(City.siteManager!.SpawnedIcons, i => i.missionInfo?.missionData.mission?.uid == b.Uid);
                Assert.True(Ppi.storyId > b.Chapter || Ppi.chapterProgress == b.Progress + 1, "mission " + b.Uid + " did not count for its chapter");
                // the player closes the game on the map and starts it again: the same progress comes back
                var kept = Progress();
                m_Out.WriteLine("kept: " + kept);
                RebootWithScreen(1280, 720);
                BootGame();
                Assert.True(StepUntil(InCity, 3000));
                Frames(10);
                Assert.Equal(kept, Progress());
                ReadTheCity();
            }
            if (Ppi.storyId > 2) break;
            if (!Dialogs.m_MissionStart.layout!.IsVisible()) OpenNextMission();
            last = PlayTheOfferedMission();
        }
        Assert.Equal(3, Ppi.storyId);
        // each chapter told once, each finished one debriefed once, restarts or not
        Assert.Equal(new[] { "chapter 1", "debriefing 1", "chapter 2", "debriefing 2", "chapter 3" }, m_Stories);
    }

    /// <summary>
    /// The player quits after every step of the first three chapters (each story read, each dialog closed, each
    /// introduction followed, each mission's result booked) and starts again on a slow machine: its frames last a
    /// tenth of a second, longer than the city's blinks wait. Every start reaches the city and hands it over, and
    /// the next expected click does its thing, until the story goes on past the third with each chapter told once.
    /// What is tested is what each step saves, so the player is invincible in the missions (the mortal journey above
    /// wins the first two chapters).
    /// </summary>
    [SkippableFact]
    public void A_restart_after_every_step_of_the_first_three_chapters_goes_on_from_what_was_saved_invincible_player()
    {
        Skip.IfNot(DemoLevelTests.ZombieKindsAuthored, "the zombie kinds' templates are not in content yet");
        ToTheCity();
        Run.FrameTime = SLOW_FRAME;
        var steps = new List<string>();
        for (var i = 0; i < 160 && Ppi.storyId <= 3; i++)
        {
            var step = TakeOneStep();
            steps.Add(step);
            m_Out.WriteLine("step " + i + ": " + step + " (chapter " + Ppi.storyId + ", progress " + Ppi.chapterProgress + ")");
            // the same step over and over means a restart keeps bringing the player back to it
            Assert.True(steps.Count(s => s == step) <= 3 || step.StartsWith("mission", StringComparison.Ordinal) || step is "advert" or "rate-me",
                "a restart brings back '" + step + "' again and again: " + string.Join(", ", steps));
            RestartSlow();
        }
        // the fourth chapter is never told: the story goes on with the fifth
        Assert.Equal(5, Ppi.storyId);
        Assert.Equal(new[] { "chapter 1", "debriefing 1", "chapter 2", "debriefing 2", "chapter 3", "debriefing 3", "chapter 5" }, m_Stories);
    }

    private const double SLOW_FRAME = 0.1;

    private string m_SiteInfoText = "";

    private static string Told() => (Dialogs.m_StoryChapter.isDebriefing ? "debriefing " : "chapter ") + Ppi.storyId;


    /// <summary>Closes the game and starts it again; the city's first frames are as slow as the rest.</summary>
    private void RestartSlow()
    {
        RebootWithScreen(1280, 720);
        Run.FrameTime = SLOW_FRAME;
        BootGame();
        Assert.True(StepUntil(InCity, 600), "a restart did not reach the city");
    }

    /// <summary>
    /// Does the one thing the city asks for next, waits until it has done its part and says what it was: a story
    /// read and closed, a dialog closed, a ringed HUD button clicked, a screen of the shop or the equipment
    /// followed, or a mission started from its site, played, won and its result closed.
    /// </summary>
    private string TakeOneStep()
    {
        var tracker = City.ScreenTracker;
        var hud = City.guiResources!.hudLayout!;
        Assert.True(StepUntil(() => tracker.AnyScreenActive() || GuiMainMenu.Instance!.screenStackDepth > 0 || City.inputEnabled, 100),
            "the city shows nothing to do and keeps the map shut");
        if (AnswerPrompt()) return m_Seen[^1];
        var top = tracker.TopScreen;
        if (top == Dialogs.m_StoryChapter)
        {
            var story = Dialogs.m_StoryChapter.layout!;
            var told = Told();
            m_Stories.Add(told);
            while (!GuiBaseUtils.GetButton(story, "ButtonNext")!.IsDisabled()) Click(story, "ButtonNext");
            Close(Dialogs.m_StoryChapter, "ButtonClose");
            Assert.True(!story.IsVisible() || Told() != told, "closing " + told + " did not close it");
            return told;
        }
        if (top is CasinoGui.MainHud casino)
        {
            var back = new[] { "Back_Button", "ButtonClose" }.Select(n => casino.layout!.GetWidget(n)).FirstOrDefault(w => w is not null && w.IsVisible());
            Click(back, "the casino's back button");
            Assert.True(StepUntil(() => !Casino.isVisible, 120), "the casino did not close");
            return "casino";
        }
        if (top == Dialogs.m_MissionStart) return PlayFromTheStartDialog();
        if (top is CityDialog dialog)
        {
            var close = Closable().FirstOrDefault(d => d.Dialog == dialog).Close;
            Assert.True(close is not null, "a dialog the journey does not know is open: " + dialog.GetType().Name);
            if (dialog == Dialogs.m_SiteInfo) m_SiteInfoText = GuiBaseUtils.PrepareTextArea(dialog.layout!, "Description")!.m_Text[..Math.Min(24, GuiBaseUtils.PrepareTextArea(dialog.layout!, "Description")!.m_Text.Length)];
            Close(dialog, close!);
            Assert.True(!dialog.layout!.IsVisible() || tracker.TopScreen != dialog || dialog == Dialogs.m_SiteInfo, dialog.GetType().Name + " did not close");
            return dialog.GetType().Name + (dialog == Dialogs.m_SiteInfo ? " " + m_SiteInfoText : "");
        }
        if (ZuruVivad.Instance is { isShown: true })
        {
            var main = MenuLayout("Main_Screen", "Main_Layout");
            Assert.True(StepUntil(() => main.IsVisible(), 60), "the account hub shows no screen");
            Click(main, "Back_Button");
            Assert.True(StepUntil(() => !ZuruVivad.Instance!.isShown, 120), "the account hub's Back did not leave it");
            return "account hub";
        }
        var menu = GuiMainMenu.Instance!;
        if (menu.screenStackDepth > 0)
        {
            var what = menu.IsScreenActive("Shop") && GuiShopMenu.Instance!.TutorialMode ? "shop tutorial" : menu.IsScreenActive("Shop") ? "shop" : "equip";
            LeaveMenuScreen();
            Assert.True(StepUntil(() => menu.screenStackDepth == 0 || what == "shop tutorial", 120), "the " + what + " screen was not left");
            return what;
        }
        if (hud.GetWidget("TutorialShop", false) is { } ts && ts.IsVisible())
        {
            Click(hud, "Shop");
            Assert.True(StepUntil(() => menu.IsScreenActive("Shop"), 120), "a click on the ringed shop button opened no shop");
            return "shop button";
        }
        if (hud.GetWidget("TutorialEquip", false) is { } te && te.IsVisible())
        {
            Click(hud, "Equip");
            Assert.True(StepUntil(() => menu.IsScreenActive("Equip"), 120), "a click on the ringed equipment button opened no equipment");
            return "equip button";
        }
        if (hud.GetWidget("TutorialZuruVivad", false) is { } th && th.IsVisible())
        {
            Click(hud, "ZuruVivadButton");
            Assert.True(StepUntil(() => ZuruVivad.Instance is { isShown: true }, 300), "a click on the ringed account button opened no account hub");
            return "account button";
        }
        Assert.True(City.inputEnabled, "the map is neither open nor covered");
        OpenNextMission();
        return PlayFromTheStartDialog();
    }

    /// <summary>
    /// Starts the offered mission, plays it at the machine player's pace, closes its result and the dialogs that book
    /// it (a special reward, a promotion, the chapter's debriefing and the next chapter's story): a result is booked
    /// whole at the end of that chain, so the restarts come after it.
    /// </summary>
    private string PlayFromTheStartDialog()
    {
        var played = PlayTheOfferedMission(invincible: true);
        Run.FrameTime = SLOW_FRAME;
        var tracker = City.ScreenTracker;
        for (var k = 0; k < 8; k++)
        {
            StepUntil(() => tracker.AnyScreenActive() || City.inputEnabled, 100);
            if (AnswerPrompt()) continue;
            var top = tracker.TopScreen;
            if (top == Dialogs.m_SpecialReward || top == Dialogs.m_Promotion)
            {
                Close((CityDialog)top, "ButtonClose");
                continue;
            }
            if (top != Dialogs.m_StoryChapter) break;
            var told = Told();
            m_Stories.Add(told);
            var story = Dialogs.m_StoryChapter.layout!;
            while (!GuiBaseUtils.GetButton(story, "ButtonNext")!.IsDisabled()) Click(story, "ButtonNext");
            Close(Dialogs.m_StoryChapter, "ButtonClose");
            if (!told.StartsWith("debriefing", StringComparison.Ordinal)) break;
        }
        Assert.Equal(played.Played + 1, Ppi.PlayerData.Params.MissionCount);
        Assert.DoesNotContain(City.siteManager!.SpawnedIcons, i => i.missionInfo?.missionData.mission?.uid == played.Uid);
        Assert.True(Ppi.storyId > played.Chapter || Ppi.chapterProgress == played.Progress + 1, "mission " + played.Uid + " did not count for its chapter");
        return "mission " + played.Uid;
    }

    private readonly record struct Booking(int Uid, int Played, int Chapter, int Progress);

    /// <summary>
    /// What the stored progress holds: chapter, its progress, money, experience, gold, missions played, what the player
    /// owns (the special rewards' items among it) and the missions on the map.
    /// </summary>
    private static string Progress() =>
        string.Join(" ", Ppi.storyId, Ppi.chapterProgress, Ppi.money, Ppi.experience, Ppi.gold, Ppi.PlayerData.Params.MissionCount,
            "owns:", string.Join(",", Ppi.InventoryList.Items.Select(i => i.ID + "x" + i.Count).Concat(Ppi.InventoryList.Weapons.Select(w => w.ID.ToString())).Order()),
            "sites:", string.Join(",", City.siteManager!.SpawnedIcons.Select(i => i.missionInfo?.missionData.mission?.uid ?? -1).Order()));

    /// <summary>
    /// Clicks a story site of the chapter on the map, its fights before its carries; with none left, the first mission
    /// there.
    /// </summary>
    private void OpenNextMission()
    {
        var sites = City.siteManager!.SpawnedIcons;
        var icon = sites.Where(i => i.missionInfo is { story: MissionFlowData.StoryBound.Story } m && m.storyID == Ppi.storyId)
            .OrderBy(i => i.missionInfo!.missionType == E_MissionType.KillZombies ? 0 : 1).ThenBy(i => i.missionInfo!.missionData.mission!.uid).FirstOrDefault()
            ?? sites.FirstOrDefault(i => i.missionInfo is not null);
        Assert.True(icon is not null, "no mission on the map");
        m_Out.WriteLine("sites: " + string.Join(", ", sites.Select(s => s.missionInfo is { } m ? m.missionData.mission!.uid + "/" + m.story : s.siteInfo?.infoType.ToString())));
        Rotmarch.Game.Tests.City.ShippedCity.OpenSite(icon!, Step);
    }

    private Booking PlayTheOfferedMission(bool invincible = false)
    {
        var game = Game.Core.Game.Instance!;
        var record = City.activeSite!.missionInfo!;
        var uid = record.missionData.mission!.uid;
        var booking = new Booking(uid, Ppi.PlayerData.Params.MissionCount, Ppi.storyId, Ppi.chapterProgress);
        Click(Dialogs.m_MissionStart.layout!, "ButtonAccept");
        Assert.True(StepUntil(() => Rotmarch.Game.Player.Player.Instance is { Owner: not null }, 1500), "mission " + uid + " did not load");
        Assert.Equal(record.level, SceneManager.GetActiveScene().name);
        UntilPlaying();
        game.PlayerInvincible = invincible;
        Run.FrameTime = 1.0 / 20.0;
        // the chapter's zombies grow with the player's rank while the default weapon stays: head first saves its rounds
        var player = new ScriptedPlayer(Step) { HeadFirst = true };
        player.PlayObjective(20 * 600);
        var result = game.MissionResultData;
        m_Out.WriteLine("mission " + uid + " " + record.level + " " + record.missionType + ": " + result.Result + " in " + result.MissionTime.ToString("0") + " s, health " + player.HealthLeft.ToString("0") + ", kills " + result.KilledZombies);
        Assert.False(player.Died, "mission " + uid + " " + record.level + ": the player died");
        Assert.Equal(MissionResult.Type.SUCCESS, result.Result);

        Assert.True(StepUntil(InCity, 1500));
        Run.FrameTime = 1.0 / 60.0;
        var resultDialog = Dialogs.m_MissionResult.layout!;
        var booked = City.activeSite!.missionInfo!;
        var total = GuiBaseUtils.PrepareLabel(resultDialog, "ProfitTotalMoney")!;
        Assert.True(StepUntil(() => total.GetText() == booked.totalMoney + "$", 600), "the result was not counted to its total");
        while (AnswerPrompt()) { }
        var (money, xp) = (Ppi.money, Ppi.experience);
        Click(resultDialog, "ButtonClose");
        Assert.Equal(money + booked.totalMoney, Ppi.money);
        Assert.Equal(xp + booked.bonusXp, Ppi.experience);
        return booking;
    }
}
