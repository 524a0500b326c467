/*
 * Keeps a wanted flag and a widget for each hint panel. Init binds the widgets by name,
 * ShowTutorial and HideTutorials change flags and widgets together, and ShowWidgets applies the
 * flags again when the HUD is shown or hidden. The flags survive a hide, so the panels that were
 * on come back afterwards. More than one panel can be on at a time.
 */
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Hud;

/// <summary>Seven hint panels of the layout "Tutorial", each switched on and off by index by the level script.</summary>
public sealed class HudTutorial : HudComponent
{
    public const int TUTORIALS = 7;

    public sealed class Tutorial
    {
        public GUIBase_Widget? m_Widget;
        public bool m_Activated;
    }

    public readonly Tutorial[] Tutorials = new Tutorial[TUTORIALS];
    public readonly string s_PivotMainName;
    public readonly string s_LayoutMainName;
    public readonly string s_TutorialName;

    public HudTutorial()
    {
        s_PivotMainName = "MainHUD";
        s_LayoutMainName = "Tutorial";
        s_TutorialName = "Tutorial";
        for (var i = 0; i < TUTORIALS; i++) Tutorials[i] = new Tutorial();
    }

    public override void Init()
    {
        var pivot = ZKGuiManager.Instance?.GetPivot(s_PivotMainName);
        if (pivot is null)
        {
            Debug.LogError("'" + s_PivotMainName + NOT_FOUND);
            return;
        }
        var layout = pivot.GetLayout(s_LayoutMainName);
        if (layout is null)
        {
            Debug.LogError("'" + s_LayoutMainName + NOT_FOUND);
            return;
        }
        for (var i = 0; i < TUTORIALS; i++)
        {
            // Widget names count from 1: index 0 is "Tutorial1" and index 6 is "Tutorial7". Flags
            // set before Init are cleared here.
            Tutorials[i].m_Widget = layout.GetWidget(s_TutorialName + (i + 1));
            Tutorials[i].m_Activated = false;
        }
    }

    public override void Reset() { }

    public override bool VisibleOnStart() => true;

    /// <summary>Shows or hides one panel at once, also while the HUD is hidden; an index outside 0..6 is ignored.</summary>
    public void ShowTutorial(int index, bool show)
    {
        // With the keypad out, show and hide requests are both dropped and the flag keeps its
        // value; HideTutorials has no such test.
        if (Core.Game.Instance is { KeypadSlided: true }) return;
        if (index < 0 || index >= TUTORIALS) return;
        var t = Tutorials[index];
        t.m_Activated = show;
        t.m_Widget?.Show(show, true);
    }

    public void HideTutorials()
    {
        for (var i = 0; i < TUTORIALS; i++)
        {
            Tutorials[i].m_Activated = false;
            Tutorials[i].m_Widget?.Show(false, true);
        }
    }

    /// <summary>The panel wanted now with the lowest index, or -1.</summary>
    public int Shown
    {
        get
        {
            for (var i = 0; i < TUTORIALS; i++)
                if (Tutorials[i].m_Activated) return i;
            return -1;
        }
    }

    protected override void ShowWidgets(bool on)
    {
        // A panel that is not wanted gets false here, so it is hidden even when the HUD comes on.
        for (var i = 0; i < TUTORIALS; i++) Tutorials[i].m_Widget?.Show(on && Tutorials[i].m_Activated, true);
    }
}
