using Rotmarch.Engine;
using Rotmarch.Game.City;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Tests.City;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Menus;

public class CityOptionsTests : CityMenuTest
{
    private CityManager m_City = null!;

    /// <summary>
    /// The city of a player in the fifth chapter, its opening dialogs closed as a player closes them (Escape, or the
    /// close button of those Escape leaves open, and the casino the daily reward opens by its key); then the status
    /// bar's options button.
    /// </summary>
    private GuiOptionsMenu OpenOptionsFromTheCity()
    {
        TheGame.PlayerPersistentInfo.PlayerData.Params.m_StoryId = 5;
        TheGame.PlayerPersistentInfo.PlayerData.Params.m_TotalMissionsPlayed = 12;
        m_City = ShippedCity.LoadAndSettle(Host.Frame);
        Assert.False(m_City.ScreenTracker.AnyScreenActive());
        Click(GuiBaseUtils.GetButton(m_City.guiResources!.statusBar.layout!, "ButtonOptions")!);
        Host.Run(2);
        var options = GuiOptionsMenu.Instance!;
        Assert.True(options.m_PivotOpt!.IsVisible());
        Assert.True(m_City.ScreenTracker.AnyScreenActive(), "the map was not suspended under the options");
        return options;
    }

    [Fact]
    public void The_city_options_offer_graphics_and_help_but_no_customising_and_escape_leaves_the_help_first()
    {
        var options = OpenOptionsFromTheCity();
        Assert.False(options.m_CustomiseButton!.Widget!.IsVisible());
        Assert.True(options.m_HelpButton!.Widget!.IsVisible());

        Click(Button("MainOpt", "01Buttons_Layout", "Next_Button"));
        Host.Run(2);
        Assert.True(options.m_GraphicEnum!.Widget!.IsVisible());
        Assert.True(ScreenClicks.StepTo(options.m_GraphicEnum, 2, Host.Frame), "the graphics arrow did not step to 2");
        Assert.Equal(2, GuiOptions.graphicDetail);

        Click(Button("MainOpt", "01Buttons_Layout", "Prev_Button"));
        Host.Run(1);
        Click(options.m_HelpButton);
        Host.Run(2);
        Assert.True(options.m_HelpLayout!.IsVisible());
        Assert.False(options.m_PivotOpt!.IsControlEnabled());

        ScriptedInput.Current.TapKey(KeyCode.Escape);
        Host.Run(2);
        Assert.False(options.m_HelpLayout.IsVisible());
        Assert.True(options.m_PivotOpt.IsVisible());

        ScriptedInput.Current.TapKey(KeyCode.Escape);
        Host.Run(3);
        Assert.False(options.m_PivotOpt.IsVisible());
        Assert.False(m_City.ScreenTracker.AnyScreenActive(), "the map was not given back");
        Assert.Equal(2, PlayerPrefs.GetInt("OptionsGraphicDetail"));
    }

    private void Press(bool pad, string what)
    {
        var script = ScriptedInput.Current;
        if (!pad)
        {
            script.TapKey(what switch
            {
                "up" => KeyCode.UpArrow,
                "down" => KeyCode.DownArrow,
                "left" => KeyCode.LeftArrow,
                "right" => KeyCode.RightArrow,
                _ => KeyCode.Return,
            });
            Host.Run(2);
            return;
        }
        // The stick's vertical axis reads up as negative; the pad's right trigger is its confirm.
        var (axis, value) = what switch
        {
            "up" => (1, -1f),
            "down" => (1, 1f),
            "left" => (0, -1f),
            "right" => (0, 1f),
            _ => (-1, 0f),
        };
        if (axis < 0) script.SetJoystickButton(1, 15, true);
        else script.SetJoystickAxis(1, axis, value);
        Host.Run(1);
        if (axis < 0) script.SetJoystickButton(1, 15, false);
        else script.SetJoystickAxis(1, axis, 0f);
        Host.Run(2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_keys_and_the_pad_set_a_slider_and_a_switch_and_back_stores_them(bool pad)
    {
        if (pad)
        {
            ScriptedInput.Current.SetJoystickNames("Gamepad");
            Host.Run(70);
        }
        var options = OpenOptionsFromTheCity();
        var slider = options.m_SliderSensitivity!;
        var bar = slider.Widget!;
        var idle = bar.m_Color;
        Assert.Equal((0.5f, false), (GuiOptions.sensitivity, GuiOptions.invertYAxis));

        // Prev, Next, then the first slider of the controls page, drawn highlighted.
        for (var i = 0; i < 3; i++) Press(pad, "down");
        Assert.NotEqual(idle, bar.m_Color);
        Press(pad, "right");
        Press(pad, "right");
        Assert.Equal(0.7f, GuiOptions.sensitivity, 3);
        Assert.Equal(0.7f, slider.Value, 3);
        Assert.Equal(0, options.m_CurrentOptPage);

        // The switch below: confirm toggles it; the slider's highlight goes with the move.
        Press(pad, "down");
        Assert.Equal(idle, bar.m_Color);
        Press(pad, "ok");
        Assert.True(GuiOptions.invertYAxis);
        Assert.True(options.m_SwitchYAxis!.GetValue());
        Assert.True(options.m_SwitchYAxis.m_Buttons[1]!.Widget!.IsVisible());

        // Sideways on a switch turns the page and back.
        Press(pad, "left");
        Assert.Equal(2, options.m_CurrentOptPage);
        Press(pad, "right");
        Assert.Equal(0, options.m_CurrentOptPage);
        Assert.Equal(0.7f, GuiOptions.sensitivity, 3);

        // Up past the switch, the slider, Next and Prev wraps to Back (the touch controls' rows, hidden while no
        // finger plays, are passed over).
        Assert.NotEqual(0.7f, PlayerPrefs.GetFloat("OptionsSensitivityRM2", 0.5f), 3);
        for (var i = 0; i < 4; i++) Press(pad, "up");
        Press(pad, "ok");
        Host.Run(3);
        Assert.False(options.m_PivotOpt!.IsVisible());
        Assert.Equal(0.7f, PlayerPrefs.GetFloat("OptionsSensitivityRM2"), 3);
        Assert.Equal(1, PlayerPrefs.GetInt("OptionsInvertYAxis"));
        Assert.Equal((GuiOptions.E_ControlScheme.Scheme1, false), (GuiOptions.m_ControlScheme, GuiOptions.leftHandAiming));
    }
}
