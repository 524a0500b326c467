using Rotmarch.Engine;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Tests.Menus;

public class CityOptionsTests : CityMenuTest
{
    [Fact]
    public void The_city_options_offer_graphics_and_help_but_no_customising_and_escape_leaves_the_help_first()
    {
        Load();
        Release(Button("ExitConfirm", "ExitConfirm_Layout", "Cancel_Button"));
        Host.Run(2);
        var (suspends, resumes) = (Suspends, Resumes);

        GuiMainMenu.ShowOptions();
        Host.Run(2);
        var options = GuiOptionsMenu.Instance!;
        Assert.Equal(suspends + 1, Suspends);
        Assert.True(options.m_PivotOpt!.IsVisible());
        Assert.False(options.m_CustomiseButton!.Widget!.IsVisible());
        Assert.True(options.m_HelpButton!.Widget!.IsVisible());

        Release(Button("MainOpt", "01Buttons_Layout", "Next_Button"));
        Host.Run(2);
        Assert.True(options.m_GraphicEnum!.Widget!.IsVisible());
        options.m_GraphicEnum.m_ChangeValueDelegate!(2);
        Assert.Equal(2, GuiOptions.graphicDetail);

        Release(Button("MainOpt", "01Buttons_Layout", "Prev_Button"));
        Host.Run(1);
        Release(options.m_HelpButton);
        Host.Run(2);
        Assert.True(options.m_HelpLayout!.IsVisible());
        Assert.False(options.m_PivotOpt.IsControlEnabled());

        ScriptedInput.Current.TapKey(KeyCode.Escape);
        Host.Run(2);
        Assert.False(options.m_HelpLayout.IsVisible());
        Assert.True(options.m_PivotOpt.IsVisible());

        ScriptedInput.Current.TapKey(KeyCode.Escape);
        Host.Run(3);
        Assert.False(options.m_PivotOpt.IsVisible());
        Assert.Equal(resumes + 1, Resumes);
        Assert.Equal(2, PlayerPrefs.GetInt("OptionsGraphicDetail"));
    }
}
