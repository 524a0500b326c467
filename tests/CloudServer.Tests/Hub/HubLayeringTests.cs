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

    private static int DrawOrder(GUIBase_Widget w) => w.m_GuiRenderer?.GetMaterial()?.renderQueue ?? int.MinValue;

    /// <summary>Whether the widget draws its whole rectangle without letting anything under it through.</summary>
    private static bool Opaque(GUIBase_Widget w)
    {
        if (w.GetFadeAlpha(true) < 0.999f || w.m_GuiRenderer?.GetMaterial()?.mainTexture?.engineTexture is not { } tex) return false;
        int x0 = (int)(w.m_InTexPos.X * tex.width), y0 = (int)(w.m_InTexPos.Y * tex.height);
        int x1 = x0 + (int)(w.m_InTexSize.X * tex.width), y1 = y0 + (int)(w.m_InTexSize.Y * tex.height);
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (tex.GetPixel(x, tex.height - 1 - y).a < 0.999f) return false;
        return true;
    }

    private static bool Covers(Rect over, Rect under) =>
        over.x <= under.x + 0.5f && over.y <= under.y + 0.5f && over.x + over.width >= under.x + under.width - 0.5f && over.y + over.height >= under.y + under.height - 0.5f;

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
