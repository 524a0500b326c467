using Rotmarch.Engine;
using Rotmarch.Game.Cloud.Hub;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Cloud.Hub;

/// <summary>The hub opened over another GUI scene, as the city opens it, without a cloud service.</summary>
public sealed class AccountHubSceneTests : CoreTest
{
    public AccountHubSceneTests() => GuiDevice.Current = new ScriptedGuiDevice(1280, 720);

    public override void Dispose()
    {
        GuiDevice.Current = new ScriptedGuiDevice();
        base.Dispose();
    }

    [Fact]
    public void Open_loads_the_hub_over_the_current_scene_and_the_back_key_closes_it()
    {
        MakeGame().PlayerPersistentInfo.Initialize();
        SceneManager.LoadScene("CityMenu");
        for (var i = 0; i < 10; i++) Host.Frame();
        var manager = ZKGuiManager.Instance;
        var (shows, hides) = (0, 0);
        ZuruVivad.OnZuruVivadShow += () => shows++;
        ZuruVivad.OnZuruVivadHide += () => hides++;

        ZuruVivad.Open();
        ZuruVivad.Open();   // asked twice before it is ready: it opens once
        for (var i = 0; i < 30 && ZuruVivad.Instance is not { isShown: true }; i++) Host.Frame();
        var hub = ZuruVivad.Instance!;
        Assert.True(hub.isShown);
        Assert.Same(manager, ZKGuiManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<ZKGuiManager>());
        Assert.NotNull(GuiMainMenu.Instance);
        Assert.Equal(("MainScreen", 1), (hub.ActiveScreenName, shows));
        Assert.Equal(0, LogCount("not initialized"));
        Assert.True(OnScreenKeyboard.Service is not null);

        // Statistics need no sign-in; back walks the stack, and back on the main screen closes the hub.
        hub.m_MainScreen.OnStatistics();
        Assert.Equal("Statistics", hub.ActiveScreenName);
        ScriptedInput.Current.TapKey(KeyCode.Escape);
        Host.Frame();
        Host.Frame();
        Assert.Equal("MainScreen", hub.ActiveScreenName);
        ScriptedInput.Current.TapKey(KeyCode.Escape);
        Host.Frame();
        Host.Frame();
        Assert.Equal((false, 1), (hub.isShown, hides));
        ZuruVivad.Open();
        Assert.Equal((true, 2), (hub.isShown, shows));
        hub.DoCommand("Jump");
        Assert.Equal(1, LogCount("Unknown command Jump"));
    }
}
