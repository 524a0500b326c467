/*
 * Drives the control customisation screen with a scripted mouse and checks where the dragged
 * dummies, the stored offsets and the real HUD button end up. The constructor shows the screen
 * once per test; Down, MoveTo and Up then build a drag one frame at a time, in that order, while
 * Press clicks the screen's own buttons. The offsets and the left-hand flag live in static options
 * shared between tests, so Dispose puts them back.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Tests.Core;
using Rotmarch.Game.Tests.Hud;

namespace Rotmarch.Game.Tests.Menus;

/// <summary>Dragging the HUD's controls on the level GUI scene's customisation screen.</summary>
public class CustomizeControlsTests : HudTest
{
    private readonly GuiCustomizeControls m_Screen;

    public CustomizeControlsTests()
    {
        m_Screen = GuiCustomizeControls.Instance!;
        m_Screen.LateInitialize();
        m_Screen.Show();
        // the screen is reached from the paused game's options, which free the cursor from mouse look
        Cursor.lockState = CursorLockMode.None;
        Host.Run(1);
    }

    /// <summary>
    /// The options outlive the screen: an offset or left-hand flag left set here would shift the
    /// starting places the next test compares with OrigPos.
    /// </summary>
    public override void Dispose()
    {
        GuiOptions.leftHandAiming = false;
        foreach (var c in m_Screen.m_Controls) c.m_OptionsPos.Offset = Vector2.Zero;
        base.Dispose();
    }

    private GuiCustomizeControls.CustomControl Control(string dummy) => m_Screen.m_Controls.First(c => c.m_Name == dummy);

    private static Vector2 At(GuiCustomizeControls.CustomControl c)
    {
        var p = c.m_Transform!.position;
        return new Vector2(p.X, p.Y);
    }

    private static void Near(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 0.01f, expected + " != " + actual);

    private void Press(string button) => ScreenClicks.Click(m_Screen.m_CutomizeLayout!.GetWidget(button)!, Host.Frame);

    private static ScriptedInput Mouse => ScriptedInput.Current;

    /// <summary>The scripted mouse at a GUI point (y down).</summary>
    private static void MouseAt(Vector2 gui) => Mouse.SetMousePosition(gui.X, Screen.height - gui.Y);

    /// <summary>
    /// Leaves the button held on return, so following MoveTo calls drag until Up releases it. The
    /// frame run here lets the screen see the press at this point before the mouse moves on.
    /// </summary>
    private void Down(Vector2 gui)
    {
        Rotmarch.Game.Gui.GuiDevice.Current = Rotmarch.Game.Gui.GuiDevice.EngineDevice;
        MouseAt(gui);
        Mouse.SetMouseButton(0, true);
        Host.Frame();
    }

    private void MoveTo(Vector2 gui)
    {
        MouseAt(gui);
        Host.Frame();
    }

    private void Up()
    {
        Mouse.SetMouseButton(0, false);
        Host.Frame();
    }

    [Fact]
    public void A_confirmed_drag_moves_the_real_control_and_is_stored()
    {
        var fire = Control("FireDummy");
        Near(GuiOptions.FireUseButton.OrigPos, At(fire));
        var start = At(fire);
        Down(start);
        MoveTo(start + new Vector2(-30f, -10f));
        Up();
        Near(start + new Vector2(-30f, -10f), At(fire));
        // The drag has moved only the dummy; the option's offset stays zero until BackButton
        // confirms it.
        Assert.Equal(Vector2.Zero, GuiOptions.FireUseButton.Offset);

        var hidden = 0;
        m_Screen.m_OnHideDelegate = () => hidden++;
        Press("BackButton");
        Near(new Vector2(-30f, -10f), GuiOptions.FireUseButton.Offset);
        Assert.Equal(GuiOptions.FireUseButton.Offset.X, PlayerPrefs.GetFloat("OptionsFireButtonX"));
        var moved = GuiHUD.hudActions!.m_AttackButton!.transform.position;
        Near(GuiOptions.FireUseButton.Positon, new Vector2(moved.X, moved.Y));
        Assert.Equal(1, hidden);
        Assert.False(m_Screen.isOn);
    }

    [Fact]
    public void The_earlier_of_two_overlapping_dummies_is_taken_and_a_drag_from_empty_space_moves_nothing()
    {
        // Dropping the reload dummy exactly on the fire dummy makes both lie under the next press,
        // so DraggingControl shows which one wins.
        var fire = Control("FireDummy");
        var reload = Control("ReloadDummy");
        Down(At(reload));
        MoveTo(At(fire));
        Up();
        Host.Run(1);
        Down(At(fire));
        Assert.Same(fire, m_Screen.DraggingControl);
        Up();

        Down(new Vector2(Screen.width / 2f, Screen.height / 2f));
        Assert.Null(m_Screen.DraggingControl);
        // The button is still held from the empty press, so crossing the fire dummy must not pick
        // it up midway.
        MoveTo(At(fire));
        Up();
        Near(GuiOptions.FireUseButton.OrigPos, At(fire));
    }

    [Fact]
    public void Reset_with_the_left_hand_mirrors_the_designed_places_of_the_hand_controls()
    {
        GuiOptions.leftHandAiming = true;
        Press("ResetButton");
        Press("BackButton");
        var w = Screen.width;
        // Mirroring puts a control at w - x, and the offset is counted from x, giving w - 2x. With
        // a width of 1280 and x = 1100 the control lands at 180, an offset of -920. The height is
        // not mirrored, so Y stays 0.
        Assert.Equal(w - 2f * GuiOptions.FireUseButton.OrigPos.X, GuiOptions.FireUseButton.Offset.X);
        Assert.Equal(w - 2f * GuiOptions.MoveStick.OrigPos.X, GuiOptions.MoveStick.Offset.X);
        Assert.Equal(0f, GuiOptions.FireUseButton.Offset.Y);
    }
}
