/*
 * Connects a widget to the behaviour that answers its events through a bit mask. Registration ORs
 * event types into m_Flags, GUIBase_Widget tests the mask before it reports init, show and hide,
 * and the touch-begin bit decides whether the layout offers touches to the widget.
 */
namespace Rotmarch.Game.Gui;

/// <summary>The behaviour half of a widget: it says which events it wants and answers them.</summary>
public class GUIBase_Callback : Behaviour
{
    [Flags]
    public enum E_CallbackType
    {
        E_CT_NONE = 0,
        E_CT_INIT = 1,
        E_CT_SHOW = 2,
        E_CT_HIDE = 4,
        E_CT_ON_TOUCH_BEGIN = 8,
        E_CT_ON_TOUCH_END = 16,
        E_CT_ON_TOUCH_END_OUTSIDE = 32,
        E_CT_ON_TOUCH_END_KEYBOARD = 64,
        E_CT_ON_MOUSEOVER_BEGIN = 128,
        E_CT_ON_MOUSEOVER_END = 256,
    }

    public int m_Flags;

    public virtual bool Callback(E_CallbackType type)
    {
        Debug.LogError("This method should be overriden !!!");
        return false;
    }

    public virtual void GetTouchAreaScale(out float scaleWidth, out float scaleHeight)
    {
        scaleWidth = 1f;
        scaleHeight = 1f;
    }

    public virtual void ChildButtonPressed(float value) => Debug.LogError("This method should be overriden !!!");

    public virtual void ChildButtonReleased() => Debug.LogError("This method should be overriden !!!");

    public void RegisterCallbackType(int types) => m_Flags |= types;

    /// <summary>
    /// One shared bit is enough: flags 8 | 16 pass a mask of 16 | 32, since 16 is common to both.
    /// </summary>
    public bool TestFlag(int mask) => (m_Flags & mask) != 0;
}
