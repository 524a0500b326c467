/*
 * Show logs a message and at once runs the hide delegate one time, clearing the field first.
 */
namespace Rotmarch.Game.Menus;

public partial class GuiOptionsMenu
{
    public delegate void HideDelegate();

    public HideDelegate? m_OnHideDelegate;

    public void Show()
    {
        Debug.Log("GuiOptionsMenu: the options screen is not built yet");
        var hide = m_OnHideDelegate;
        m_OnHideDelegate = null;
        hide?.Invoke();
    }
}
