using System.Collections;
using System.Numerics;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.City;

/// <summary>
/// A city dialog on one layout under the "CityScreens" pivot: shown with its close handler registered for the back key,
/// zoomed in and faded out by the shared dialog routines, every timed routine of it running on its layout.
/// </summary>
public abstract class CityDialog : CityBaseScreen
{
    public const string PIVOT = "CityScreens";
    public const string PREFAB_MISSING = "Cant find prefab: ";

    public GUIBase_Layout? m_Dialog;
    public Vector3 m_OrigPos;
    private readonly List<(GUIBase_Widget Widget, bool Visible, bool Recursive)> m_PendingVisibility = new();

    protected CityDialog(CityScreen kind) : base(kind) { }

    public GUIBase_Layout? layout => m_Dialog;

    /// <summary>Finds the layout under the pivot and records where it rests.</summary>
    public virtual void Init(GUIBase_Pivot? pivot, string layoutName)
    {
        m_Dialog = pivot is null ? null : GuiBaseUtils.GetLayout(layoutName, pivot);
        if (pivot is null) Debug.LogError("CityDialog: no pivot \"" + PIVOT + "\" for the layout " + layoutName);
        if (m_Dialog is not null) m_OrigPos = m_Dialog.transform.localPosition;
    }

    protected void StopRoutines()
    {
        if (m_Dialog is not null) m_Dialog.StopAllCoroutines();
    }

    protected void Run(IEnumerator routine)
    {
        if (m_Dialog is not null) m_Dialog.StartCoroutine(routine);
    }

    /// <summary>Stops what ran on the layout, puts it at rest and zooms it in.</summary>
    protected void ShowPattern()
    {
        if (m_Dialog is null) return;
        StopRoutines();
        Run(CityGUIResources.Reset(m_Dialog, m_OrigPos));
        Run(CityGUIResources.ShowDialog(m_Dialog, m_OrigPos));
        FlushVisibility();
    }

    /// <summary>
    /// Carries out the widget visibility chosen while the dialog was filled. Showing a layout shows its widgets again,
    /// so what the content hides is asked for after the layout's own showing.
    /// </summary>
    protected void FlushVisibility()
    {
        foreach (var (widget, visible, recursive) in m_PendingVisibility) widget.Show(visible, recursive);
        m_PendingVisibility.Clear();
    }

    protected void HidePattern()
    {
        if (m_Dialog is null) return;
        StopRoutines();
        Run(CityGUIResources.Reset(m_Dialog, m_OrigPos));
        Run(CityGUIResources.HideDialog(m_Dialog, m_OrigPos));
    }

    protected GUIBase_Button? Bind(string button, GUIBase_Button.TouchDelegate? touch) =>
        m_Dialog is null ? null : GuiBaseUtils.RegisterButtonDelegate(m_Dialog, button, touch, null);

    protected GUIBase_Button? Button(string name) => m_Dialog is null ? null : GuiBaseUtils.GetButton(m_Dialog, name);

    protected GUIBase_Label? Label(string name) => m_Dialog is null ? null : GuiBaseUtils.PrepareLabel(m_Dialog, name);

    protected GUIBase_TextArea? TextArea(string name) => m_Dialog is null ? null : GuiBaseUtils.PrepareTextArea(m_Dialog, name);

    protected GUIBase_Sprite? Sprite(string name) => m_Dialog is null ? null : GuiBaseUtils.PrepareSprite(m_Dialog, name);

    protected GUIBase_Widget? Widget(string name) => m_Dialog?.GetWidget(name, true);

    /// <summary>Shows or hides a widget once the dialog's layout is shown (see <see cref="FlushVisibility"/>).</summary>
    protected void Show(GUIBase_Widget? widget, bool visible, bool recursive = true)
    {
        if (widget is not null) m_PendingVisibility.Add((widget, visible, recursive));
    }

    protected void Show(Component? c, bool visible, bool recursive = true) => Show(c is null ? null : c.GetComponent<GUIBase_Widget>(), visible, recursive);

    protected static void ShowNow(GUIBase_Widget? widget, bool visible, bool recursive = true) => widget?.Show(visible, recursive);

    protected static void SetDisabled(GUIBase_Button? button, bool disabled) => button?.SetDisabled(disabled);

    /// <summary>Copies the picture of the widget on the template at that resource path; a missing template is logged and changes nothing.</summary>
    protected static void CopyPicture(GUIBase_Widget? target, string path)
    {
        if (target is null) return;
        if (Resources.Load(path, typeof(GameObject)) is not GameObject template)
        {
            Debug.LogWarning(PREFAB_MISSING + path);
            return;
        }
        var source = template.GetComponent<GUIBase_Widget>();
        if (source is not null) target.CopyMaterialSettings(source);
    }

    /// <summary>The widget that carries a component (labels, sprites and buttons sit on their widget).</summary>
    protected static GUIBase_Widget? WidgetOf(Component? c) => c is null ? null : c.GetComponent<GUIBase_Widget>();

    protected static string Text(int id) => TextDatabase.instance[id];
}

/// <summary>A dialog whose only control is "ButtonClose": shown with its handler, which the back key runs only where it may.</summary>
public class CitySimpleDialog : CityDialog
{
    private readonly bool m_BackKeyCloses;

    public CitySimpleDialog(CityScreen kind, bool backKeyCloses) : base(kind) => m_BackKeyCloses = backKeyCloses;

    public void Show(GUIBase_Button.TouchDelegate? close, Action? fill)
    {
        base.Show(m_BackKeyCloses ? close : null);
        Bind("ButtonClose", close);
        fill?.Invoke();
        ShowPattern();
    }

    public override void Hide()
    {
        base.Hide();
        Bind("ButtonClose", null);
        HidePattern();
    }
}
