using System.Collections;

namespace Rotmarch.Game.Gui;

/// <summary>Drives the widget gallery scene: shows its pivot, puts buttons in their states and moves the value widgets.</summary>
public sealed class WidgetGallery : Behaviour
{
    public GUIBase_Pivot? m_Pivot;
    public GUIBase_Button? m_DownButton;
    public GUIBase_Button? m_HighlightedButton;
    public GUIBase_Number? m_Number;
    public GUIBase_Counter? m_Counter;
    public GUIBase_ProgressBar? m_Progress;
    public GUIBase_Label? m_Status;

    private int m_Presses;

    public WidgetGallery()
    {
        GuiAssets.EnsureLoaders();
    }

    private IEnumerator Start()
    {
        // Layouts collect their widgets in the manager's first late step; showing them earlier would show nothing.
        yield return null;
        var mgr = ZKGuiManager.Instance;
        if (mgr is null) yield break;
        mgr.ShowPivot(m_Pivot, true);
        yield return null;
        m_DownButton?.ForceDownStatus(true);
        m_HighlightedButton?.ForceHighlight(true);
        var layout = m_Pivot is null ? null : GuiBaseUtils.GetLayout("Gallery_Layout", m_Pivot);
        GuiBaseUtils.RegisterButtonDelegate(layout, "ButtonIdle", null, Released);
        var frame = 0;
        while (true)
        {
            m_Number?.SetNumber(1000 + frame / 6, 9999);
            m_Counter?.SetCountSimple(frame / 30 % 6);
            m_Progress?.SetValue(frame % 240 / 240f);
            frame++;
            yield return null;
        }
    }

    private void Released(bool inside)
    {
        if (!inside) return;
        m_Presses++;
        m_Status?.SetNewText("Pressed " + m_Presses + "x");
    }
}
