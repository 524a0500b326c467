/*
 * Shows the stick's base and knob as the touch controls ask for them. JoystickBaseShow and
 * JoystickDown make the two visible at a point, JoystickUpdate only moves the knob, and JoystickUp
 * and JoystickBaseHide put them away. Under Scheme2 the base stands on the screen with the HUD,
 * under Scheme1 it stays hidden until JoystickBaseShow; without touch controls neither part is
 * brought up.
 */
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Hud;

/// <summary>The on-screen move stick: base and knob, placed by the touch controls at screen points.</summary>
public sealed class HudMoveControl : HudComponent
{
    public GUIBase_Sprite? m_DPad, m_DPadjoy;

    public static readonly string s_DPadName = "Dpad";
    public static readonly string s_DPadJoyName = "Dpadjoy";

    public override void Init()
    {
        var layout = FindMainLayout();
        if (layout is null) return;
        m_DPad = GuiBaseUtils.PrepareSprite(layout, s_DPadName);
        m_DPadjoy = GuiBaseUtils.PrepareSprite(layout, s_DPadJoyName);
    }

    public override void Reset() { }

    public override bool VisibleOnStart() => true;

    /// <summary>A screen point (origin bottom left) in the GUI's space (origin top left).</summary>
    public static Vector3 ScreenToWidget(Vector2 point) => new(point.X, Screen.height - point.Y, 0f);

    // the device shown for last; the stick follows the one in use
    private bool m_TouchShown = true;

    /// <summary>
    /// Runs ShowWidgets once per change of device, as ShowWidgets stores the new state in
    /// m_TouchShown.
    /// </summary>
    public override void LateUpdate(float deltaTime)
    {
        if (m_TouchShown != PlayerControlStates.TouchControlsShown && m_Visible) ShowWidgets(true);
    }

    protected override void ShowWidgets(bool on)
    {
        m_TouchShown = PlayerControlStates.TouchControlsShown;
        on &= m_TouchShown;
        switch (GuiOptions.m_ControlScheme)
        {
            case GuiOptions.E_ControlScheme.Scheme2:
                m_DPad?.Widget?.Show(on, true);
                break;
            case GuiOptions.E_ControlScheme.Scheme1:
                m_DPad?.Widget?.Show(false, true);
                break;
            default:
                return;
        }
        // Under either scheme the knob stays hidden until JoystickDown.
        m_DPadjoy?.Widget?.Show(false, true);
    }

    public override void StoreControlsOrigPositions() => HudActions.Store(m_DPad, GuiOptions.MoveStick);

    /// <summary>
    /// Only the base has a stored place; the knob gets its position from each touch.
    /// </summary>
    public override void UpdateControlsPosition() => HudActions.Place(m_DPad, GuiOptions.MoveStick);

    public void JoystickBaseShow(Vector2 center)
    {
        if (m_DPad is null || !PlayerControlStates.TouchControlsShown) return;
        m_DPad.Widget?.Show(true, true);
        // On a screen 1080 high, a point at y 200 lands at y 880 in the GUI.
        m_DPad.transform.position = ScreenToWidget(center);
    }

    /// <summary>
    /// Has no test for touch controls, so the base can still be put away after the player has
    /// changed device.
    /// </summary>
    public void JoystickBaseHide() => m_DPad?.Widget?.Show(false, true);

    public void JoystickDown(Vector2 center)
    {
        if (m_DPadjoy is null || !PlayerControlStates.TouchControlsShown) return;
        m_DPadjoy.Widget?.Show(true, true);
        m_DPadjoy.transform.position = ScreenToWidget(center);
    }

    public void JoystickUpdate(Vector2 center)
    {
        if (m_DPadjoy is not null) m_DPadjoy.transform.position = ScreenToWidget(center);
    }

    public void JoystickUp() => m_DPadjoy?.Widget?.Show(false, true);
}
