/*
 * Looks up layouts under a pivot, and widgets in a layout or under another widget, by name, and
 * returns the control component found there. The button, slider and switch Register methods and
 * PrepareEnum also store the caller's delegates on the control, replacing earlier ones, so passing
 * null removes them. Layout lookups go through GetLayout, widget lookups through FindWidget, and
 * typed searches below a widget through Child. A null result can also mean that the widget exists
 * but lacks the wanted component, so callers must check for it.
 */
namespace Rotmarch.Game.Gui;

/// <summary>How screens find their layouts and widgets by name and attach their delegates; every miss is logged and answered with null.</summary>
public static class GuiBaseUtils
{
    /// <summary>
    /// Scratch list reused between calls to save allocations, one per thread. GetLayout creates it
    /// on first use because an initialiser on a ThreadStatic field runs for one thread only.
    /// </summary>
    [ThreadStatic] private static List<GUIBase_Layout>? s_Layouts;

    public static GUIBase_Layout? GetLayout(string layoutName, GUIBase_Pivot? pivot)
    {
        if (pivot is not null)
        {
            var list = s_Layouts ??= new List<GUIBase_Layout>(8);
            pivot.gameObject.GetComponentsInChildren(false, list);
            GUIBase_Layout? found = null;
            // The match is exact and case-sensitive, and the first layout with the name wins.
            foreach (var l in list)
                if (string.Equals(l.gameObject.name, layoutName, StringComparison.Ordinal)) { found = l; break; }
            // Emptied before returning so that the static list does not keep layouts alive.
            list.Clear();
            if (found is not null) return found;
        }
        Debug.LogError("Can't find layout '" + layoutName + "'");
        return null;
    }

    private static GUIBase_Widget? FindWidget(GUIBase_Layout? layout, string name, bool error)
    {
        // A null layout counts as a miss too, so callers can pass a GetLayout result straight on.
        var w = layout?.GetWidget(name, true);
        if (w is null)
        {
            // The error flag only picks the log level; the result is null either way.
            if (error) Debug.LogError("Can't find widget '" + name);
            else Debug.LogWarning("Can't find widget '" + name);
        }
        return w;
    }

    public static void RegisterButtonDelegate(GUIBase_Pivot? pivot, string layoutName, string buttonName,
        GUIBase_Button.TouchDelegate? touch, GUIBase_Button.ReleaseDelegate? release)
    {
        // No pivot means nothing to do and no log entry, unlike an unknown layout name.
        if (pivot is null) return;
        var layout = GetLayout(layoutName, pivot);
        if (layout is null)
        {
            Debug.LogError("Can't find layout '" + layoutName);
            return;
        }
        RegisterButtonDelegate(layout, buttonName, touch, release);
    }

    private static GUIBase_Button? ButtonOf(GUIBase_Layout? layout, string name)
    {
        var w = FindWidget(layout, name, true);
        if (w is null) return null;
        var b = w.GetComponent<GUIBase_Button>();
        // The widget exists here but has no button, which is logged apart from a missing widget.
        if (b is null) Debug.LogError("Widget '" + name + "' is not GUIBase_Button");
        return b;
    }

    public static GUIBase_Button? RegisterButtonDelegate(GUIBase_Layout? layout, string name,
        GUIBase_Button.TouchDelegate? touch, GUIBase_Button.ReleaseDelegate? release)
    {
        var b = ButtonOf(layout, name);
        if (b is null) return null;
        // Sets only this pair; delegates stored by the overload with TouchDelegate2 stay as they
        // are.
        b.m_TouchDelegate = touch;
        b.m_ReleaseDelegate = release;
        return b;
    }

    public static GUIBase_Button? RegisterButtonDelegate(GUIBase_Layout? layout, string name,
        GUIBase_Button.TouchDelegate2? touch, GUIBase_Button.ReleaseDelegate2? release, GUIBase_Button.CancelDelegate2? cancel)
    {
        var b = ButtonOf(layout, name);
        if (b is null) return null;
        b.m_TouchDelegate2 = touch;
        b.m_ReleaseDelegate2 = release;
        b.m_CancelDelegate2 = cancel;
        return b;
    }

    public static GUIBase_Slider? RegisterSliderDelegate(GUIBase_Layout? layout, string name, GUIBase_Slider.ChangeValueDelegate? d)
    {
        var s = FindWidget(layout, name, true)?.GetComponent<GUIBase_Slider>();
        // The delegate is stored only when the widget has a slider; a widget without one gives
        // null with no log entry. The switch and enum methods below work the same way.
        if (s is not null) s.m_ChangeValueDelegate = d;
        return s;
    }

    public static GUIBase_Switch? RegisterSwitchDelegate(GUIBase_Layout? layout, string name, GUIBase_Switch.SwitchDelegate? d)
    {
        var s = FindWidget(layout, name, true)?.GetComponent<GUIBase_Switch>();
        if (s is not null) s.m_SwitchDelegate = d;
        return s;
    }

    public static GUIBase_Enum? PrepareEnum(GUIBase_Layout? layout, string name, GUIBase_Enum.ChangeValueDelegate? d)
    {
        var e = FindWidget(layout, name, true)?.GetComponent<GUIBase_Enum>();
        if (e is not null) e.m_ChangeValueDelegate = d;
        return e;
    }

    public static void RegisterFocusDelegate(GUIBase_Pivot? pivot, string layoutName, GUIBase_Layout.FocusDelegate? d)
    {
        if (pivot is null) return;
        var layout = GetLayout(layoutName, pivot);
        if (layout is null)
        {
            Debug.LogError("Can't find layout '" + layoutName);
            return;
        }
        layout.RegisterFocusDelegate(d);
    }

    public static void RegisterFocusDelegate(GUIBase_Layout? layout, GUIBase_Layout.FocusDelegate? d) => layout?.RegisterFocusDelegate(d);

    /// <summary>
    /// A miss is logged as a warning here, while PrepareNumber and PrepareProgressBar pass true to
    /// have it logged as an error.
    /// </summary>
    public static GUIBase_Button? GetButton(GUIBase_Layout? layout, string name) => FindWidget(layout, name, false)?.GetComponent<GUIBase_Button>();
    public static GUIBase_Switch? GetSwitch(GUIBase_Layout? layout, string name) => FindWidget(layout, name, false)?.GetComponent<GUIBase_Switch>();
    public static GUIBase_Sprite? PrepareSprite(GUIBase_Layout? layout, string name) => FindWidget(layout, name, false)?.GetComponent<GUIBase_Sprite>();
    public static GUIBase_Label? PrepareLabel(GUIBase_Layout? layout, string name) => FindWidget(layout, name, false)?.GetComponent<GUIBase_Label>();
    public static GUIBase_TextArea? PrepareTextArea(GUIBase_Layout? layout, string name) => FindWidget(layout, name, false)?.GetComponent<GUIBase_TextArea>();
    public static GUIBase_Number? PrepareNumber(GUIBase_Layout? layout, string name) => FindWidget(layout, name, true)?.GetComponent<GUIBase_Number>();
    public static GUIBase_ProgressBar? PrepareProgressBar(GUIBase_Layout? layout, string name) => FindWidget(layout, name, true)?.GetComponent<GUIBase_ProgressBar>();

    private static T? Child<T>(GUIBase_Widget? widget, string name) where T : Component
    {
        if (widget is not null)
        {
            var all = widget.gameObject.GetComponentsInChildren<T>(false);
            // Collects by component type first, so an object with the right name but no T is
            // passed over and the search goes on.
            foreach (var c in all)
                if (string.Equals(c.gameObject.name, name, StringComparison.Ordinal)) return c;
        }
        Debug.LogWarning("Can't find widget '" + name);
        return null;
    }

    public static GUIBase_Label? GetChildLabel(GUIBase_Widget? widget, string name) => Child<GUIBase_Label>(widget, name);
    public static GUIBase_Sprite? GetChildSprite(GUIBase_Widget? widget, string name) => Child<GUIBase_Sprite>(widget, name);
    public static GUIBase_Counter? GetChildCounter(GUIBase_Widget? widget, string name) => Child<GUIBase_Counter>(widget, name);
    public static GUIBase_Button? GetChildButton(GUIBase_Widget? widget, string name) => Child<GUIBase_Button>(widget, name);
    public static GUIBase_Number? GetChildNumber(GUIBase_Widget? widget, string name) => Child<GUIBase_Number>(widget, name);

    public static GUIBase_Number? GetChildNumber(GUIBase_Button? button, string name)
    {
        // Finds the object by name through the transform and only then asks for the number, so a
        // found object without one gives null and no warning.
        var t = button is null ? null : button.transform.Find(name);
        if (t is null)
        {
            Debug.LogWarning("Can't find widget '" + name);
            return null;
        }
        return t.gameObject.GetComponent<GUIBase_Number>();
    }

    public static void ShowPivotWidgets(GUIBase_Pivot? pivot, bool show)
    {
        if (pivot is null) return;
        pivot.Show(show);
        // The pivot's own Show comes first, then each widget collected below it gets the same
        // state.
        foreach (var w in pivot.gameObject.GetComponentsInChildren<GUIBase_Widget>(false)) w.Show(show, true);
    }
}
