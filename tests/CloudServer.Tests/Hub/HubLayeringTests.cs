using static Rotmarch.Game.Gui.WidgetCover;
using Rotmarch.Engine;
using Rotmarch.Game.Gui;

namespace Rotmarch.CloudServer.Tests.Hub;

// how the screens draw does not hang on the service's database: run once, beside SQLite
#if !ROTMARCH_TEST_POSTGRES

/// <summary>What of one hub screen shows through the screen opened over it, clicked open with the mouse.</summary>
public sealed class HubLayeringTests : AccountHubTest
{
    private static GUIBase_Layout Layout(string pivot, string layout) => GuiBaseUtils.GetLayout(layout, ZKGuiManager.Instance!.GetPivot(pivot))!;

    private void Click(GUIBase_Layout layout, string name) => Press(layout.GetWidget(name, true)!.GetComponent<GUIBase_Button>()!);


    [Fact]
    public void The_sign_in_screen_hides_all_of_the_main_screen_under_it_and_Back_shows_it_again()
    {
        OpenHub();
        var main = Layout("Main_Screen", "Main_Layout");
        Frames(10);
        var mainDrawn = main.m_Widgets.Where(w => w.IsVisible() && w.m_GuiRenderer is not null && w.GetFadeAlpha(true) > 0.001f).Select(w => w.name).ToList();
        Assert.Contains("Caption", mainDrawn);

        Click(main, "Login_Button");
        var login = Layout("Login_Screen", "Login_Layout");
        Assert.True(Pump(() => Hub.ActiveScreenName == "Login" && login.IsVisible()), "the sign-in screen did not open");
        Frames(20);
        var backings = login.m_Widgets.Where(w => w.IsVisible() && w.m_GuiRenderer is not null && Opaque(w)).ToList();
        // each of the main screen's drawn widgets is drawn under some opaque part of the sign-in screen, or not at all
        var through = main.m_Widgets.Where(w => w.IsVisible() && w.m_GuiRenderer is not null && w.GetFadeAlpha(true) > 0.001f)
            .Where(w => !backings.Any(b => DrawOrder(b) > DrawOrder(w) && Covers(b.GetRectInScreenCoords(), w.GetRectInScreenCoords())))
            .Select(w => w.name).ToList();
        Assert.Empty(through);

        Click(login, "Back_Button");
        Assert.True(Pump(() => Hub.ActiveScreenName == "MainScreen" && !login.IsVisible()), "Back left the sign-in screen up");
        Frames(20);
        Assert.Equal(mainDrawn, main.m_Widgets.Where(w => w.IsVisible() && w.m_GuiRenderer is not null && w.GetFadeAlpha(true) > 0.001f).Select(w => w.name).ToList());
    }
}
#endif
