/*
 * Shows or hides a set of child layouts as one, with optional clips around the change. Showing
 * brings up the layouts first and then plays the in clip, whose end starts the loop clip; hiding
 * plays the out clip first, and its end hides the layouts. The layouts are gathered by name on
 * first use. Layouts directly below read m_ControlsEnabled before they accept input, and
 * m_FadeAlpha enters the fade product of its children.
 */
namespace Rotmarch.Game.Gui;

/// <summary>A group of layouts shown and hidden together, with in, loop and out clips, a fade factor and an input switch.</summary>
public sealed class GUIBase_Pivot : Behaviour
{
    public AnimationClip? m_InAnimation, m_LoopAnimation, m_OutAnimation;
    public float m_FadeAlpha = 1f;

    internal ZKGuiManager? m_GuiManager;
    internal GuiAnimation? m_Anim;
    internal bool m_IsVisible;
    internal GUIBase_Widget? m_ParentWidget;
    internal GUIBase_Pivot? m_ParentPivot;
    internal GUIBase_Layout? m_ParentLayout;
    internal bool m_LayoutsInitialized;
    internal readonly Dictionary<string, GUIBase_Layout> m_Layouts = new(StringComparer.Ordinal);
    public bool m_ControlsEnabled = true;

    private GUIBase_Platform.AnimFinishedDelegate? m_Finished;

    private void Start()
    {
        m_GuiManager = ZKGuiManager.Instance;
        m_Anim = GetComponent<GuiAnimation>();
        m_IsVisible = false;
        if (m_Anim is null) Debug.Log("Missing Animation component.");
        PrepareParent();
    }

    /// <summary>
    /// Looks at the direct parent only and stops at the first match, so at most one of the three
    /// parent fields is set by a call.
    /// </summary>
    public void PrepareParent()
    {
        var parent = transform.parent;
        if (parent is null) return;
        var go = parent.gameObject;
        var layout = go.GetComponent<GUIBase_Layout>();
        if (layout is not null) { m_ParentLayout = layout; return; }
        var pivot = go.GetComponent<GUIBase_Pivot>();
        if (pivot is not null) { m_ParentPivot = pivot; return; }
        m_ParentWidget = go.GetComponent<GUIBase_Widget>();
    }

    public void Show(bool show)
    {
        // Falls back to the instance because this may be called before Start has stored the
        // manager.
        var mgr = m_GuiManager ?? ZKGuiManager.Instance;
        if (show)
        {
            ShowLayouts(true);
            if (m_InAnimation is not null) PlayClip(mgr, m_InAnimation, Finished, GUIBase_Platform.E_SAI_INANIM);
            return;
        }
        // Both the clip and the animation component are required. PlayClip does nothing without
        // the component, so no finish would ever arrive to hide the layouts.
        if (m_OutAnimation is not null && m_Anim is not null)
        {
            PlayClip(mgr, m_OutAnimation, Finished, GUIBase_Platform.E_SAI_OUTANIM);
            return;
        }
        ShowLayouts(false);
    }

    private GUIBase_Platform.AnimFinishedDelegate Finished => m_Finished ??= PivotAnimFinished;

    private void PlayClip(ZKGuiManager? mgr, AnimationClip clip, GUIBase_Platform.AnimFinishedDelegate? d, int idx)
    {
        if (m_Anim is null) return;
        m_Anim.clip = clip;
        mgr?.GetPlatform(this)?.PlayAnim(m_Anim, null, d, idx);
    }

    public void ShowLayouts(bool show)
    {
        if (!m_LayoutsInitialized) InitLayouts();
        var mgr = m_GuiManager ?? ZKGuiManager.Instance;
        foreach (var layout in m_Layouts.Values) mgr?.ShowLayout(layout, show);
        // Set here and not in Show, so the pivot still counts as visible while its out clip runs.
        m_IsVisible = show;
    }

    public void PivotAnimFinished(int idx)
    {
        // The loop clip is passed without a delegate and with index -1, so its end brings no
        // further call here.
        if (idx == GUIBase_Platform.E_SAI_OUTANIM) ShowLayouts(false);
        else if (idx == GUIBase_Platform.E_SAI_INANIM && m_LoopAnimation is not null)
            PlayClip(m_GuiManager ?? ZKGuiManager.Instance, m_LoopAnimation, null, -1);
    }

    /// <summary>
    /// Runs once on demand, so layouts added later are unknown until it is called again. Of two
    /// layouts with the same name, the one found later replaces the other in the dictionary.
    /// </summary>
    public void InitLayouts()
    {
        m_LayoutsInitialized = true;
        m_Layouts.Clear();
        foreach (var l in gameObject.GetComponentsInChildren<GUIBase_Layout>(false)) m_Layouts[l.gameObject.name] = l;
    }

    public GUIBase_Layout? GetLayout(string layoutName)
    {
        if (!m_LayoutsInitialized) InitLayouts();
        return m_Layouts.TryGetValue(layoutName, out var l) ? l : null;
    }

    public bool IsVisible() => m_IsVisible;
    public void EnableControls(bool on) => m_ControlsEnabled = on;
    public bool IsControlEnabled() => m_ControlsEnabled;

    /// <summary>
    /// Climbs through whichever parent was recorded, multiplying the fades: a parent at 0.5 below a
    /// grandparent at 0.8 gives 0.4, and the chain ends with 1.
    /// </summary>
    public float GetParentFadeAlpha()
    {
        if (m_ParentWidget is not null) return m_ParentWidget.m_FadeAlpha * m_ParentWidget.GetParentFadeAlpha();
        if (m_ParentPivot is not null) return m_ParentPivot.m_FadeAlpha * m_ParentPivot.GetParentFadeAlpha();
        if (m_ParentLayout is not null) return m_ParentLayout.m_FadeAlpha * m_ParentLayout.GetParentFadeAlpha();
        return 1f;
    }

    public float GetFadeAlpha(bool recursive) => m_FadeAlpha * GetParentFadeAlpha();
}
