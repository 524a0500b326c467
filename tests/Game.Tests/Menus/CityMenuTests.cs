using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Player;
using Rotmarch.Game.Shop;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Menus;

/// <summary>The city menu's GUI scene, headless, with the map's suspend and resume counted.</summary>
public abstract class CityMenuTest : CoreTest
{
    protected readonly Game.Core.Game TheGame;
    protected GuiMainMenu Menu = null!;
    protected int Suspends, Resumes;
    private readonly List<RecordingScreen> m_Extra = new();

    protected CityMenuTest()
    {
        GuiDevice.Current = new ScriptedGuiDevice(1280, 720);
        TheGame = MakeGame();
        TheGame.PlayerPersistentInfo.Initialize();
        GuiMainMenu.m_OnCityMapSuspend = () => Suspends++;
        GuiMainMenu.m_OnCityMapResume = () => Resumes++;
    }

    /// <summary>Loads the scene with extra screens under these names and runs until the preview's exit question is up.</summary>
    protected void Load(params string[] extraScreens)
    {
        SceneManager.LoadScene("CityMenu");
        Host.Frame();
        Menu = GuiMainMenu.Instance!;
        foreach (var name in extraScreens)
        {
            var s = new GameObject(name).AddComponent<RecordingScreen>();
            Menu.RegisterScreen(name, s);
            m_Extra.Add(s);
        }
        for (var i = 0; i < 30 && !Menu.IsScreenActive("ExitConfirm"); i++) Host.Frame();
        Assert.True(Menu.IsScreenActive("ExitConfirm"));
    }

    protected RecordingScreen Extra(int i) => m_Extra[i];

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

        GuiExitConfirm.AskToQuit(Menu);
        Click(Button("ExitConfirm", "ExitConfirm_Layout", "OK_Button"));
        Assert.Equal(1, LogCount("Quitting application"));
        Assert.True(Rotmarch.Engine.Hosting.EngineLoop.QuitRequested);
        Menu.DoCommand("Jump");
        Assert.Equal(1, LogCount("Unknown command Jump"));
    }

    [Fact]
    public void ScreensOverTheMapSuspendOnceAndBackWalksTheStackToTheMap()
    {
        Load("Recorded1", "Recorded2");
        Click(Button("ExitConfirm", "ExitConfirm_Layout", "Cancel_Button"));
        Suspends = Resumes = 0;
        Menu.ShowScreen("Recorded1", false);
        Menu.ShowScreen("Recorded1", true);                // already active: nothing, even clearing
        Menu.ShowScreen("Recorded2", false);
        Assert.Equal((1, 2), (Suspends, Menu.screenStackDepth));
        Assert.False(Extra(0).isVisible);

        Menu.ShowPopup("OkDialog", "c", "t", null);   // over a screen: drawn but disabled
        Assert.True(Extra(1).isVisible);
        Assert.False(Extra(1).isEnabled);
        Menu.Back();
        Assert.True(Extra(1).isEnabled);
        Assert.Equal(1, Extra(1).Calls.Count(c => c == "show"));

        // The frame after opening from the map ignores the back key; later it goes back one screen.
        Menu.Back();
        Menu.Back();
        Assert.Equal(1, Resumes);
        Menu.ShowScreen("Recorded1", false);
        var script = ScriptedInput.Current;
        script.SetKey(KeyCode.Escape, true);
        Host.Frame();
        script.SetKey(KeyCode.Escape, false);
        Host.Frame();
        Assert.True(Menu.IsScreenActive("Recorded1"));
        script.SetKey(KeyCode.Escape, true);
        Host.Frame();
        script.SetKey(KeyCode.Escape, false);
        Host.Frame();
        Assert.Equal((0, 2), (Menu.screenStackDepth, Resumes));

        Menu.ShowScreen("Recorded1", false);
        Menu.DisableBack = true;
        for (var i = 0; i < 2; i++)
        {
            script.SetKey(KeyCode.Escape, true);
            Host.Frame();
            script.SetKey(KeyCode.Escape, false);
            Host.Frame();
        }
        Assert.True(Menu.IsScreenActive("Recorded1"));
        Menu.ShowScreen("Nope", false);
        Assert.Equal(1, LogCount("Screen with name [ Nope ] doesn't exist !!!"));
    }

    [Fact]
    public void TheCityInstallsItsCallbacksAndLetsACountedSuspensionPass()
    {
        // a bare manager over the menu scene; what the new player's city opens by itself stays open under the popups
        Load();
        var city = new GameObject("City").AddComponent<Rotmarch.Game.City.CityManager>();
        Host.Frame();
        Click(Button("ExitConfirm", "ExitConfirm_Layout", "Cancel_Button"));
        for (var i = 0; i < 30; i++) Host.Frame();
        var open = city.ScreenTracker!.ActiveScreens.ToList();
        city.DisableNextSuspendAndResume();
        Menu.ShowPopup("OkDialog", "c", "t", null);
        Assert.Equal(open, city.ScreenTracker.ActiveScreens);
        Click(Button("OkDialog", "OkDialog_Layout", "OK_Button"));
        Menu.ShowPopup("OkDialog", "c", "t", null);
        Assert.Equal(open.Count + 1, city.ScreenTracker.ActiveScreens.Count);
        Assert.DoesNotContain(city.ScreenTracker.TopScreen, open);
        Click(Button("OkDialog", "OkDialog_Layout", "OK_Button"));
        Assert.Equal(open, city.ScreenTracker.ActiveScreens);
        city.OnExitButton();
        Assert.True(Menu.IsScreenActive("ExitConfirm"));
        EngineObject.Destroy(city.gameObject);
        Host.Frame();
        Assert.Null(GuiMainMenu.m_OnCityMapSuspend);
    }
}
