/*
 * Holds a bool and shows the one of its buttons that matches it. The show and hide callbacks bring
 * that button up or take it away with the widget. A child press stores the new state, swaps the
 * buttons and calls the delegate, while SetValue changes the state without calling it.
 */
using static Rotmarch.Game.Gui.GUIBase_Callback;

namespace Rotmarch.Game.Gui;

/// <summary>An on/off switch made of two buttons: [0] shown while off, [1] while on; a touch on the shown one flips it.</summary>
public class GUIBase_Switch : GUIBase_Callback
{
    public delegate void SwitchDelegate(bool value);

    public GUIBase_Button?[] m_Buttons = new GUIBase_Button?[2];
    public bool m_InitValue;
    internal GUIBase_Widget? m_Widget;
    internal bool m_Value;
    public SwitchDelegate? m_SwitchDelegate;

    public GUIBase_Widget? Widget => m_Widget;

    private void Start()
    {
        m_Widget = GetComponent<GUIBase_Widget>();
        m_Widget?.RegisterCallback(this, (int)(E_CallbackType.E_CT_SHOW | E_CallbackType.E_CT_HIDE));
        m_Value = m_InitValue;
    }

    public override bool Callback(E_CallbackType type)
    {
        if (type == E_CallbackType.E_CT_SHOW) ShowSwitchButton();
        else if (type == E_CallbackType.E_CT_HIDE) HideButtons();
        return true;
    }

    private void ShowSwitchButton()
    {
        var on = m_Value ? 1 : 0;
        for (var i = 0; i < m_Buttons.Length; i++)
            m_Buttons[i]?.GetComponent<GUIBase_Widget>()?.Show(i == on, true);
    }

    private void HideButtons()
    {
        foreach (var b in m_Buttons) b?.GetComponent<GUIBase_Widget>()?.Show(false, true);
    }

    public void SetValue(bool val)
    {
        m_Value = val;
        // While the widget is hidden only the value changes; the show callback later picks the
        // matching button.
        if (m_Widget is not null && m_Widget.IsVisible()) ShowSwitchButton();
    }

    public bool GetValue() => m_Value;

    public void RegisterDelegate(SwitchDelegate? d) => m_SwitchDelegate = d;

    public override void ChildButtonPressed(float v)
    {
        // The state comes from the v of the press, not from the old value: exactly 1 means on,
        // anything else off.
        m_Value = v == 1f;
        ShowSwitchButton();
        m_SwitchDelegate?.Invoke(m_Value);
    }

    public override void ChildButtonReleased() { }
}
