using System.Collections;
using System.Numerics;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.City;

/// <summary>The zoom-and-fade every city dialog shows and hides with, and the pulse that points at a button.</summary>
public static partial class CityGUIResources
{
    public const float SHOW_DIALOG_TIME = 0.2f;
    public const float HIDE_DIALOG_TIME = 0.1f;

    public static IEnumerator ShowDialog(GUIBase_Layout layout, Vector3 origPos)
    {
        CityManager.Instance?.PlaySound(CityManager.Sounds.GUI_ZoomIn, false);
        var inner = InternalShowHideDialog(layout, origPos, SHOW_DIALOG_TIME, true, 0f);
        while (inner.MoveNext()) yield return inner.Current;
    }

    public static IEnumerator HideDialog(GUIBase_Layout layout, Vector3 origPos)
    {
        CityManager.Instance?.PlaySound(CityManager.Sounds.GUI_ZoomOut, false);
        var inner = InternalShowHideDialog(layout, origPos, HIDE_DIALOG_TIME, false, 0f);
        while (inner.MoveNext()) yield return inner.Current;
    }

    /// <summary>Pulses the widget until the routines of the object it runs on are stopped; the alpha stays where it was.</summary>
    public static IEnumerator HighlightObject(GUIBase_Widget widget)
    {
        while (true)
        {
            widget.m_FadeAlpha = 0.4f;
            yield return new WaitForSeconds(0.3f);
            widget.m_FadeAlpha = 1f;
            yield return new WaitForSeconds(0.3f);
        }
    }
}
