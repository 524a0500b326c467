using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Menus;

/// <summary>The pause menu and the mission's options screen in a real level, driven by keys and clicks.</summary>
public class IngameMenuTests : GameCoreTest
{
    private ScriptedInput Script => ScriptedInput.Current;

    private Mission PlayLevel()
    {
        GuiDevice.Current = GuiDevice.EngineDevice;
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        Game.Core.Game.Instance!.LoadLevel("level_01");
        Assert.True(StepUntil(() => Player.Player.Instance is not null, 900));
        Assert.True(StepUntil(() => ZKGuiManager.Instance!.FadeState == ZKGuiManager.E_Fading.None && !GuiHUD.Instance!.IsHidden, 400));
        Frames(2);
        return Mission.Instance!;
    }

    private void Tap(KeyCode key)
    {
        Script.TapKey(key);
        Step();
    }

    /// <summary>A key with its own release frame: taps in consecutive frames reach the game every other frame.</summary>
    private void Press(KeyCode key)
    {
        Script.TapKey(key);
        Frames(2);
    }

    private void Click(GUIBase_Button button)
    {
        var p = button.transform.position;
        Script.SetMousePosition(p.X, Screen.height - p.Y).TapMouseButton(0);
        Frames(2);
    }

    private static GUIBase_Button Button(GUIBase_Layout layout, string name) => layout.GetWidget(name)!.GetComponent<GUIBase_Button>()!;

    private static GuiIngameMenu Menu => GuiIngameMenu.Instance!;

    private void AssertPaused(bool paused)
    {
        var game = Game.Core.Game.Instance!;
        Assert.Equal(paused ? E_GameState.IngameMenu : E_GameState.Game, game.GameState);
        Assert.Equal(paused, Menu.IsShown);
        Assert.Equal(paused, GuiHUD.Instance!.IsHidden);
        Assert.Equal(paused, AudioListener.pause);
        Assert.Equal(paused ? 0f : 1f, Time.timeScale);
    }

    [Fact]
    public void Escape_pauses_and_the_next_escape_resumes_and_the_buttons_answer_mouse_and_keys()
    {
        PlayLevel();
        Tap(KeyCode.Escape);
        AssertPaused(true);
        Step();
        AssertPaused(true);

        Tap(KeyCode.Escape);
        AssertPaused(false);
        Frames(2);
        AssertPaused(false);

        // Resume by a click on its button.
        Tap(KeyCode.Escape);
        Step();
        Click(Button(Menu.m_Layout!, "ResumeButton"));
        AssertPaused(false);

        // Resume by the keys: the first step down highlights Resume, Return presses it.
        Tap(KeyCode.Escape);
        Step();
        Tap(KeyCode.DownArrow);
        Assert.Equal(GUIBase_Button.E_ButtonState.E_BS_MOUSE_OVER, Button(Menu.m_Layout!, "ResumeButton").CurrentState);
        Tap(KeyCode.Return);
        AssertPaused(false);

        // A pad's Start opens the menu and closes it again.
        Script.SetJoystickNames("Gamepad");
        Frames(70);
        Script.SetJoystickButton(1, 7, true);
        Step();
        Script.SetJoystickButton(1, 7, false);
        Step();
        AssertPaused(true);
        Script.SetJoystickButton(1, 7, true);
        Step();
        Script.SetJoystickButton(1, 7, false);
        Step();
        AssertPaused(false);
    }

    [Fact]
    public void Options_change_the_music_at_once_store_it_on_back_and_escape_there_returns_to_the_menu()
    {
        PlayLevel();
        Tap(KeyCode.Escape);
        Step();
        Click(Button(Menu.m_Layout!, "OptButton"));
        var options = GuiOptionsMenu.Instance!;
        Assert.True(options.m_PivotOpt!.IsVisible());
        Assert.False(Menu.m_Pivot!.IsControlEnabled());

        var before = PlayerPrefs.GetFloat("OptionsMusicVolume", -1f);
        // the options' sound page holds the slider and the switch
        var next = Button(options.m_LayoutOptButtons!, "Next_Button");
        Click(next);
        Assert.Equal(1, options.m_CurrentOptPage);
        ScreenClicks.PressSliderAt(options.m_SliderMusic!, 0.2f, Step);
        Assert.Equal(0.2f, GuiOptions.musicVolume, 2);
        Assert.Equal(before, PlayerPrefs.GetFloat("OptionsMusicVolume", -1f));

        // The blood switch stores every option at once.
        Assert.True(options.m_BloodOn_Switch!.GetValue());
        ScreenClicks.Click(options.m_BloodOn_Switch, Step);
        Assert.False(GuiOptions.ShowBlood);
        Assert.Equal((0, GuiOptions.musicVolume), (PlayerPrefs.GetInt("ShowBlood"), PlayerPrefs.GetFloat("OptionsMusicVolume")));
        ScreenClicks.Click(options.m_BloodOn_Switch, Step);
        Assert.True(GuiOptions.ShowBlood);

        // Next wraps from the about page to the controls page, Prev the other way.
        for (var i = 0; i < 2; i++) Click(next);
        Assert.Equal(0, options.m_CurrentOptPage);
        Click(Button(options.m_LayoutOptButtons!, "Prev_Button"));
        Assert.Equal(2, options.m_CurrentOptPage);

        GuiOptions.musicVolume = 0.3f;
        Tap(KeyCode.Escape);
        Frames(2);
        Assert.False(options.m_PivotOpt.IsVisible());
        Assert.Equal(0.3f, PlayerPrefs.GetFloat("OptionsMusicVolume"));
        AssertPaused(true);
        Assert.True(Menu.m_Pivot.IsControlEnabled());
        Tap(KeyCode.Escape);
        AssertPaused(false);
    }

    [Fact]
    public void From_the_pause_menu_the_keys_and_the_pad_set_the_music_and_blood_and_back_stores_them()
    {
        PlayLevel();
        Script.SetJoystickNames("Gamepad");
        Frames(70);
        Press(KeyCode.Escape);
        Press(KeyCode.DownArrow);
        Press(KeyCode.DownArrow);
        Press(KeyCode.Return);
        var options = GuiOptionsMenu.Instance!;
        Assert.True(options.m_PivotOpt!.IsVisible());
        Step();

        // Next turns to the sound page; the highlight then passes from Next to the music slider.
        Press(KeyCode.DownArrow);
        Press(KeyCode.DownArrow);
        Press(KeyCode.Return);
        Assert.Equal(1, options.m_CurrentOptPage);
        Press(KeyCode.DownArrow);
        var music = GuiOptions.musicVolume;
        var stored = PlayerPrefs.GetFloat("OptionsMusicVolume", -1f);
        for (var i = 0; i < 2; i++)
        {
            Script.SetJoystickAxis(1, 0, -1f);
            Step();
            Script.SetJoystickAxis(1, 0, 0f);
            Step();
        }
        Assert.Equal(music - 0.2f, GuiOptions.musicVolume, 3);
        Assert.Equal(stored, PlayerPrefs.GetFloat("OptionsMusicVolume", -1f));

        // The blood switch by the pad's confirm: it stores every option at once.
        Press(KeyCode.DownArrow);
        Assert.True(GuiOptions.ShowBlood);
        Script.SetJoystickButton(1, 15, true);
        Step();
        Script.SetJoystickButton(1, 15, false);
        Step();
        Assert.False(GuiOptions.ShowBlood);
        Assert.Equal(0, PlayerPrefs.GetInt("ShowBlood"));
        Assert.Equal(music - 0.2f, PlayerPrefs.GetFloat("OptionsMusicVolume"), 3);

        // Back up to the slider, one step by the arrow; the graphics widgets are hidden in a mission, so Reset and
        // then Back follow the switch.
        Press(KeyCode.UpArrow);
        Press(KeyCode.RightArrow);
        Assert.Equal(music - 0.1f, GuiOptions.musicVolume, 3);
        for (var i = 0; i < 3; i++) Press(KeyCode.DownArrow);
        Press(KeyCode.Return);
        Frames(2);
        Assert.False(options.m_PivotOpt.IsVisible());
        Assert.Equal(music - 0.1f, PlayerPrefs.GetFloat("OptionsMusicVolume"), 3);
        Assert.Equal(0, PlayerPrefs.GetInt("ShowBlood"));
        AssertPaused(true);
        Assert.True(Menu.m_Pivot!.IsControlEnabled());
    }

    /// <summary>A press of one pad button, released the next frame.</summary>
    private void PadTap(int button)
    {
        Script.SetJoystickButton(1, button, true);
        Step();
        Script.SetJoystickButton(1, button, false);
        Step();
    }

    private static bool ShowsStateLook(GUIBase_Button b) =>
        b.mouseOverSprite?.Widget is { } over && over.IsVisible() || b.buttonDownSprite?.Widget is { } down && down.IsVisible();

    /// <summary>
    /// The options opened from the pause menu, by a click or by the keys, and shown again after the customisation:
    /// none of the controls page's buttons draws its hover or pressed look while no pointer or highlight is on it.
    /// </summary>
    [Fact]
    public void The_mission_options_open_with_no_button_drawn_hovered()
    {
        PlayLevel();
        Script.SetJoystickNames("Gamepad");
        Frames(70);
        // a finger plays (the touch controls' Customise is offered), then pauses with the HUD's button
        FingerTap(ScreenClicks.At(GuiHUD.hudPause!.m_PauseButton!.Widget!));
        Step();
        Click(Button(Menu.m_Layout!, "OptButton"));
        Frames(2);
        var options = GuiOptionsMenu.Instance!;
        var page = options.m_LayoutOptControls!;
        var customise = Button(page, "CustomiseButton");
        var gamepad = Button(page, "GamepadButton");
        void AssertPlain(string when, bool touch = true)
        {
            Assert.Equal(touch, customise.Widget!.IsVisible());
            Assert.True(gamepad.Widget!.IsVisible(), when + ": no Gamepad button");
            foreach (var b in new[] { customise, gamepad, Button(page, "Help_Button") })
            {
                Assert.False(ShowsStateLook(b), when + ": " + b.name + " shows its hover or pressed look");
                Assert.NotEqual(GUIBase_Button.E_ButtonState.E_BS_MOUSE_OVER, b.CurrentState);
            }
        }
        AssertPlain("opened by a click");

        // through the customisation and back
        Click(customise);
        Assert.False(options.m_PivotOpt!.IsVisible());
        Click(Button(GuiCustomizeControls.Instance!.m_CutomizeLayout!, "BackButton"));
        Frames(2);
        Assert.True(options.m_PivotOpt.IsVisible());
        Script.SetMousePosition(0f, 0f);
        Frames(2);
        AssertPlain("back from the customisation");

        // closed with the menu, then opened again by the keys
        Press(KeyCode.Escape);
        Assert.False(options.m_PivotOpt.IsVisible());
        Frames(3);
        Tap(KeyCode.Escape);
        AssertPaused(false);
        Press(KeyCode.Escape);
        Press(KeyCode.DownArrow);
        Press(KeyCode.DownArrow);
        Press(KeyCode.Return);
        Frames(2);
        // the keyboard plays now: the touch controls' rows and their editor are gone
        AssertPlain("opened by the keys", touch: false);
    }

    /// <summary>A real finger put on the point and lifted there.</summary>
    private void FingerTap(System.Numerics.Vector2 at)
    {
        Script.SetTouch(3, at.X, at.Y);
        Frames(1);
        Script.LiftTouch(3);
        Frames(2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_controls_page_shows_the_touch_rows_only_while_a_finger_plays(bool finger)
    {
        PlayLevel();
        Frames(70);
        if (finger) FingerTap(ScreenClicks.At(GuiHUD.hudPause!.m_PauseButton!.Widget!));
        else Tap(KeyCode.Escape);
        Step();
        AssertPaused(true);
        Click(Button(Menu.m_Layout!, "OptButton"));
        Frames(2);
        var page = GuiOptionsMenu.Instance!.m_LayoutOptControls!;
        Assert.True(page.IsVisible());
        foreach (var row in new[] { "LeftText", "Lefthanded_Switch", "SchemeText", "ControlScheme_Enum", "CustomiseButton" })
            Assert.True(page.GetWidget(row)!.IsVisible() == finger, row + (finger ? " hidden while a finger plays" : " shown while the keyboard plays"));
        // the rows for every device stay
        foreach (var row in new[] { "SensitivityText", "Sensitivity_Slider", "InvertText", "InvertY_Switch" })
            Assert.True(page.GetWidget(row)!.IsVisible(), row + " hidden");
        if (!finger) return;
        // the finger's Customise opens the touch controls' editor
        Click(Button(page, "CustomiseButton"));
        Assert.True(StepUntil(() => GuiCustomizeControls.Instance!.m_CutomizeLayout!.IsVisible(), 30), "no touch controls' editor");
    }

    /// <summary>
    /// A pad alone: Start pauses, the cross walks the pause menu and the options, A opens and confirms, the cross
    /// sideways steps a slider; none of it reaches the gadgets the cross picks in play.
    /// </summary>
    [Fact]
    public void The_pads_cross_and_A_set_the_options_and_leave_the_gadgets_alone()
    {
        PlayLevel();
        Script.SetJoystickNames("Gamepad");
        Frames(70);
        var gadgets = Player.Player.Instance!.Owner!.GetComponent<Player.ComponentGadgets>()!;
        var kept = gadgets.Items.Select(i => (i.Count, i.Timer)).ToList();
        PadTap(7);
        AssertPaused(true);
        PadTap(11);
        PadTap(11);
        Assert.Equal(GUIBase_Button.E_ButtonState.E_BS_MOUSE_OVER, Button(Menu.m_Layout!, "OptButton").CurrentState);
        PadTap(0);
        var options = GuiOptionsMenu.Instance!;
        Assert.True(options.m_PivotOpt!.IsVisible());
        Step();

        // Prev, Next, then the sensitivity slider: the cross's right steps it up by a tenth
        var sensitivity = GuiOptions.sensitivity;
        for (var i = 0; i < 3; i++) PadTap(11);
        PadTap(13);
        Assert.True(GuiOptions.sensitivity > sensitivity, "the cross's right left the sensitivity at " + GuiOptions.sensitivity);
        Assert.Equal(0, options.m_CurrentOptPage);
        // down to the invert switch: A turns it over
        var invert = GuiOptions.invertYAxis;
        PadTap(11);
        PadTap(0);
        Assert.Equal(!invert, GuiOptions.invertYAxis);
        // up to Prev: A turns the page back to the about page
        for (var i = 0; i < 3; i++) PadTap(10);
        PadTap(0);
        Assert.Equal(2, options.m_CurrentOptPage);
        // left on a button turns the page as well
        PadTap(12);
        Assert.Equal(1, options.m_CurrentOptPage);

        Tap(KeyCode.Escape);
        Frames(2);
        Assert.Equal(!invert, PlayerPrefs.GetInt(GuiOptions.KEY_INVERT_Y, -1) == 1);
        Tap(KeyCode.Escape);
        AssertPaused(false);
        Frames(5);
        Assert.Equal(kept, gadgets.Items.Select(i => (i.Count, i.Timer)).ToList());
    }

    [Fact]
    public void Exit_leaves_for_the_city_once_and_the_city_is_heard()
    {
        PlayLevel();
        Tap(KeyCode.Escape);
        Step();
        var exit = Button(Menu.m_Layout!, "ExitButton");
        var loads = Game.Core.Game.ClearInstancesCount;
        // a double click: the second lands on a menu already leaving
        Click(exit);
        Click(exit);
        Assert.True(Game.Core.Game.Instance!.IsLoading);
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City", 600));
        Frames(5);
        Assert.Equal(loads + 2, Game.Core.Game.ClearInstancesCount);
        Assert.False(AudioListener.pause);
        Assert.Equal(1f, Time.timeScale);
    }
}
