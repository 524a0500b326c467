/*
 * Shows the entry buttons while a finger or mouse button is held and reports the one under the
 * pointer on release. A child press opens the entries, and ChildButtonReleased tests them against
 * the pointer and calls the delegate. Picking does not close the menu: UpdatePopUp, run from the
 * widget's update, hides the entries once nothing is held.
 */
namespace Rotmarch.Game.Gui;

/// <summary>A press-and-slide menu: holding the opener shows the entries, lifting the finger over one picks it.</summary>
public class GUIBase_PopUp : GUIBase_Callback
{
    public delegate void PopUpDelegate(int index);

    public GUIBase_Button?[] m_PopUpButtons = new GUIBase_Button?[1];
    internal GUIBase_Widget? m_Widget;
    public PopUpDelegate? m_PopUpDelegate;
    internal bool m_PopUpButtonsVisible;

    private GUIBase_Widget.UpdateDelegate? m_Update;

    public GUIBase_Widget? Widget => m_Widget;
    public bool PopUpButtonsVisible => m_PopUpButtonsVisible;

    private void Start()
    {
        m_Widget = GetComponent<GUIBase_Widget>();
        m_Widget?.RegisterUpdateDelegate(m_Update ??= UpdatePopUp);
    }

    public override bool Callback(E_CallbackType type) => false;

    public void RegisterPopUpDelegate(PopUpDelegate? d) => m_PopUpDelegate = d;

    public void ShowPopUpButtons(bool show)
    {
        m_PopUpButtonsVisible = show;
        foreach (var b in m_PopUpButtons) b?.GetComponent<GUIBase_Widget>()?.Show(show, true);
    }

    public override void ChildButtonPressed(float v) => ShowPopUpButtons(true);

    public override void ChildButtonReleased()
    {
        if (m_PopUpDelegate is null) return;
        var dev = GuiDevice.Current;
        var pos = dev.TouchCount > 0 ? dev.GetTouch(0).position : dev.MousePosition;
        // IsMouseOver gets y counted from the opposite screen edge: at a height of 1080, a y of
        // 100 becomes 980.
        var point = new Vector2(pos.X, GuiDevice.ScreenHeight - pos.Y);
        for (var i = 0; i < m_PopUpButtons.Length; i++)
        {
            var w = m_PopUpButtons[i]?.GetComponent<GUIBase_Widget>();
            if (w is null || !w.IsMouseOver(point)) continue;
            // The index counts null entries too, and the first match wins where entries overlap.
            m_PopUpDelegate(i);
            return;
        }
    }

    public void UpdatePopUp()
    {
        if (!m_PopUpButtonsVisible) return;
        var dev = GuiDevice.Current;
        if (dev.TouchCount == 0 && !GUIBase_Slider.MouseHeld(dev)) ShowPopUpButtons(false);
    }
}
