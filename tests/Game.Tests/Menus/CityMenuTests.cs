using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Player;
using Rotmarch.Game.Shop;
using Rotmarch.Game.Tests.City;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Menus;

/// <summary>The city menu's GUI scene, headless, with the map's suspend and resume counted.</summary>
public abstract class CityMenuTest : CoreTest
{
    protected readonly Game.Core.Game TheGame;
    protected GuiMainMenu Menu = null!;
    protected int Suspends, Resumes;

    protected CityMenuTest()
    {
        GuiDevice.Current = new ScriptedGuiDevice(1280, 720);
        TheGame = MakeGame();
        TheGame.PlayerPersistentInfo.Initialize();
        GuiMainMenu.m_OnCityMapSuspend = () => Suspends++;
        GuiMainMenu.m_OnCityMapResume = () => Resumes++;
    }

    /// <summary>Loads the scene and runs until the preview's exit question is up.</summary>
    protected void Load()
    {
        SceneManager.LoadScene("CityMenu");
        Host.Frame();
        Menu = GuiMainMenu.Instance!;
        for (var i = 0; i < 30 && !Menu.IsScreenActive("ExitConfirm"); i++) Host.Frame();
        Assert.True(Menu.IsScreenActive("ExitConfirm"));
    }

    protected static GUIBase_Button Button(string pivot, string layout, string name) =>
        GuiBaseUtils.GetLayout(layout, ZKGuiManager.Instance!.GetPivot(pivot))!.GetWidget(name, true)!.GetComponent<GUIBase_Button>()!;

    protected static string LabelText(string pivot, string layout, string name) =>
        GuiBaseUtils.PrepareLabel(GuiBaseUtils.GetLayout(layout, ZKGuiManager.Instance!.GetPivot(pivot)), name)!.GetText();

    /// <summary>
    /// The scripted mouse clicks the button where it is drawn, once it is shown (a screen slides in over a few
    /// frames), then lets the screens answer.
    /// </summary>
    protected void Click(GUIBase_Button b)
    {
        var w = b.Widget!;
        for (var i = 0; i < 30 && !w.IsVisible(); i++) Host.Frame();
        Assert.True(w.IsVisible(), b.name + " is not shown");
        ScreenClicks.Click(b, Host.Frame);
        Host.Frame();
    }

    /// <summary>The scripted mouse presses the button and lets go off it.</summary>
    protected void SlideOff(GUIBase_Button b) => ScreenClicks.PressAndSlideOff(b, Host.Frame);

    public override void Dispose()
    {
        GuiMainMenu.m_OnCityMapSuspend = null;
        GuiMainMenu.m_OnCityMapResume = null;
        GuiDevice.Current = new ScriptedGuiDevice();
        base.Dispose();
    }
}

public class CityMenuTests : CityMenuTest
{
    [Fact]
    public void A_saved_game_kept_aside_at_the_start_is_told_in_the_menu()
    {
        // Stored before the game's first frame reads it: a document whose damaged first block left no player record.
        Assert.True(GameSaveLoadUtl.SaveDataText(GameSaveLoadUtl.PLAYER_DATA_KEY_ID, Rotmarch.Game.Tests.Core.PlayerSaveTests.Garbled(
            "{\"VERSION\":\"2\",\"PPI\":\"{}\",\"DEVID\":\"x\"}")));
        Load();
        Click(Button("ExitConfirm", "ExitConfirm_Layout", "Cancel_Button"));
        Assert.True(Menu.IsScreenActive("OkDialog"));
        Assert.Equal("Saved game damaged", LabelText("OkDialog", "OkDialog_Layout", "Caption_Label"));
        Assert.StartsWith("Your saved progress could not be read.", LabelText("OkDialog", "OkDialog_Layout", "Text_Label"));
        Click(Button("OkDialog", "OkDialog_Layout", "OK_Button"));
        Assert.Equal(0, Menu.screenStackDepth);
        Assert.False(TheGame.PlayerPersistentInfo.SaveKeptAside);
        Assert.True(SaveStore.Current.HasKey("RotmarchPlayerData.unreadable"));
    }

    [Fact]
    public void TheExitQuestionSuspendsTheMapAndCancelResumesItWithoutQuitting()
    {
        Load();
        Assert.Equal((1, 0), (Suspends, Resumes));
        Assert.Equal("Leave the city?", LabelText("ExitConfirm", "ExitConfirm_Layout", "Caption_Label"));
        Assert.DoesNotContain(Log, l => l.Contains("not initialized", StringComparison.Ordinal));

        var cancel = Button("ExitConfirm", "ExitConfirm_Layout", "Cancel_Button");
        SlideOff(cancel);
        Assert.True(Menu.IsScreenActive("ExitConfirm"));
        Click(cancel);
        Assert.Equal((0, 1), (Menu.screenStackDepth, Resumes));
        Assert.Equal(0, LogCount("Quitting application"));
        Assert.False(Rotmarch.Engine.Hosting.EngineLoop.QuitRequested);

        var results = new List<E_PopupResultCode>();
        Menu.ShowPopup("OkDialog", "Reward", "You got 5 gold", (p, r) => results.Add(r));
        Assert.Equal(2, Suspends);
        Assert.Equal("You got 5 gold", LabelText("OkDialog", "OkDialog_Layout", "Text_Label"));
        Menu.ShowPopup("OkDialog", "Again", "x", null);      // already active: nothing
        Assert.Equal("Reward", LabelText("OkDialog", "OkDialog_Layout", "Caption_Label"));
        Click(Button("OkDialog", "OkDialog_Layout", "OK_Button"));
        Assert.Equal(new[] { E_PopupResultCode.Ok }, results);
        Assert.Equal(2, Resumes);

        // the preview's key for the exit question, as the map's exit button asks it
        Press(KeyCode.X);
        Click(Button("ExitConfirm", "ExitConfirm_Layout", "OK_Button"));
        Assert.Equal(1, LogCount("Quitting application"));
        Assert.True(Rotmarch.Engine.Hosting.EngineLoop.QuitRequested);
        Menu.DoCommand("Jump");
        Assert.Equal(1, LogCount("Unknown command Jump"));
    }

    /// <summary>
    /// The preview's key opens the shop over the map and the shop's free-gold tab a screen over it; a popup over the
    /// shop leaves it drawn but deaf; Escape walks the stack back to the map, which is suspended and given back once.
    /// </summary>
    [Fact]
    public void ScreensOverTheMapSuspendOnceAndBackWalksTheStackToTheMap()
    {
        Load();
        Click(Button("ExitConfirm", "ExitConfirm_Layout", "Cancel_Button"));
        Suspends = Resumes = 0;
        var shop = Menu.m_ShopScreen!;
        Press(KeyCode.S);
        Assert.True(Menu.IsScreenActive("Shop"));
        Menu.ShowScreen("Shop", true);                     // already active: nothing, even clearing
        Assert.Equal((1, 1), (Suspends, Menu.screenStackDepth));
        Click(Button("ShopMenu", "Main_Layout", "FreeGold_Button"));
        Assert.True(Menu.IsScreenActive("FreeGold"));
        Assert.Equal((1, 2), (Suspends, Menu.screenStackDepth));
        Assert.False(shop.isVisible);
        Press(KeyCode.Escape);
        Assert.True(Menu.IsScreenActive("Shop"));
        Assert.True(shop.isVisible && shop.isEnabled);

        // the buy question over the shop's first item: the shop stays drawn beneath it and takes no input; when the
        // question closes only the scrollbar the shop hid while deaf comes back, and nothing else is brought in again:
        // the sounds are the question's going out and the scrollbar's coming in
        Press(KeyCode.DownArrow);
        for (var i = 0; i < 40; i++) Host.Frame();
        var gui = ZKGuiManager.Instance!;
        var audio = gui.GetComponent<GuiAudioSource>()!;
        var layouts = gui.GetPivot("ShopMenu")!.GetComponentsInChildren<GUIBase_Layout>(true);
        var question = gui.GetPivot("ShopPopups")!.GetLayout("Buy_Layout")!;
        var heard = 0;
        var seen = audio.OneShotCount;
        var shown = layouts.ToDictionary(l => l, l => l.IsVisible());
        var hidden = new List<string>();
        var cameBack = new List<string>();
        void Frame()
        {
            Host.Frame();
            heard += audio.OneShotCount - seen;
            seen = audio.OneShotCount;
            foreach (var l in layouts)
            {
                if (shown[l] == l.IsVisible()) continue;
                (shown[l] ? hidden : cameBack).Add(l.name);
                shown[l] = l.IsVisible();
            }
        }
        ScriptedInput.Current.TapKey(KeyCode.Return);
        Frame();
        Frame();
        Assert.True(Menu.IsScreenActive("ShopBuyPopup"));
        Assert.True(shop.isVisible);
        Assert.False(shop.isEnabled);
        Assert.True(layouts.Single(l => l.name == "Main_Layout").IsVisible());
        Assert.True(layouts.Single(l => l.name == "InfoPanel_Layout").IsVisible());
        (heard, hidden, cameBack) = (0, new List<string>(), new List<string>());
        ScriptedInput.Current.TapKey(KeyCode.Escape);
        for (var i = 0; i < 30; i++) Frame();
        Assert.True(Menu.IsScreenActive("Shop"));
        Assert.True(shop.isEnabled);
        Assert.Empty(hidden);
        Assert.Equal(new[] { "Scroller_Layout" }, cameBack);
        Assert.NotNull(layouts.Single(l => l.name == "Scroller_Layout").m_InSound);
        Assert.Equal((question.m_OutSound is null ? 0 : 1) + 1, heard);
        Assert.Equal((1, 0), (Suspends, Resumes));

        Press(KeyCode.Escape);
        Assert.Equal((0, 1, 1), (Menu.screenStackDepth, Suspends, Resumes));
        Assert.False(shop.isVisible);

        // the shop's tutorial leaves no way back until the player holds the bandages
        GuiShopMenu.Instance!.TutorialMode = true;
        Press(KeyCode.S);
        Assert.True(Menu.IsScreenActive("Shop"));
        Assert.True(Menu.DisableBack);
        for (var i = 0; i < 2; i++) Press(KeyCode.Escape);
        Assert.True(Menu.IsScreenActive("Shop"));
        Assert.Equal((2, 1), (Suspends, Resumes));
        Menu.ShowScreen("Nope", false);
        Assert.Equal(1, LogCount("Screen with name [ Nope ] doesn't exist !!!"));
    }

    /// <summary>
    /// The shipped city over its menu: the city puts its suspension and resumption in the menu's hands, Escape on the
    /// map asks to quit (the same press does not also answer the question) and Cancel gives the map back; a counted
    /// suspension lets a popup pass over the dialog the player opened; and the city takes its hands back when it goes.
    /// </summary>
    [Fact]
    public void TheCityInstallsItsCallbacksAndLetsACountedSuspensionPass()
    {
        TheGame.PlayerPersistentInfo.PlayerData.Params.m_StoryId = 5;
        TheGame.PlayerPersistentInfo.PlayerData.Params.m_TotalMissionsPlayed = 12;
        var city = ShippedCity.LoadAndSettle(Host.Frame);
        Menu = GuiMainMenu.Instance!;
        var tracker = city.ScreenTracker!;
        Assert.False(tracker.AnyScreenActive());

        Press(KeyCode.Escape);
        for (var i = 0; i < 10; i++) Host.Frame();
        Assert.True(Menu.IsScreenActive("ExitConfirm"));
        Assert.Equal("Leave the city?", LabelText("ExitConfirm", "ExitConfirm_Layout", "Caption_Label"));
        Assert.True(tracker.AnyScreenActive(), "the map was not suspended under the exit question");
        Assert.True(city.cityInput!.IsDisabled());
        Click(Button("ExitConfirm", "ExitConfirm_Layout", "Cancel_Button"));
        Assert.Equal(0, Menu.screenStackDepth);
        Assert.False(tracker.AnyScreenActive());
        Assert.False(city.cityInput.IsDisabled());
        Assert.False(Rotmarch.Engine.Hosting.EngineLoop.QuitRequested);

        // the start dialog of a site the player clicked stays open and on top under a popup let pass; the next popup
        // suspends the map over it, and OK gives it back
        var site = city.siteManager!.SpawnedIcons.First(i => i.missionInfo is not null);
        ShippedCity.OpenSite(site, Host.Frame);
        var open = tracker.ActiveScreens.ToList();
        Assert.NotEmpty(open);
        city.DisableNextSuspendAndResume();
        Menu.ShowPopup("OkDialog", "c", "t", null);
        Assert.Equal(open, tracker.ActiveScreens);
        Click(Button("OkDialog", "OkDialog_Layout", "OK_Button"));
        Assert.Equal(open, tracker.ActiveScreens);
        Menu.ShowPopup("OkDialog", "c", "t", null);
        Assert.Equal(open.Count + 1, tracker.ActiveScreens.Count);
        Assert.DoesNotContain(tracker.TopScreen, open);
        Click(Button("OkDialog", "OkDialog_Layout", "OK_Button"));
        Assert.Equal(open, tracker.ActiveScreens);

        EngineObject.Destroy(city.gameObject);
        Host.Frame();
        Assert.Null(GuiMainMenu.m_OnCityMapSuspend);
    }

    private void Press(KeyCode key)
    {
        ScreenClicks.Press(key, Host.Frame);
        for (var i = 0; i < 10; i++) Host.Frame();
    }
}
