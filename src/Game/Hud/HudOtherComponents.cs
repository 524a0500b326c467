using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;

namespace Rotmarch.Game.Hud;

// The HUD components below keep what gameplay hands them; their widgets come with their own panels.

/// <summary>Radar: the special objects registered for it and the highlighted ones.</summary>
public sealed class HudRadar : HudComponent
{
    public readonly List<GameObject> m_RadarObjects = new();
    public readonly List<GameObject> m_Highlighted = new();

    public override void Init() { }
    public override void Reset() { }
    public override bool VisibleOnStart() => true;
    protected override void ShowWidgets(bool on) { }

    public void RegisterObject(GameObject? obj, GuiHUD.E_RadarObjectType type)
    {
        if (obj is not null && !m_RadarObjects.Contains(obj)) m_RadarObjects.Add(obj);
    }

    public void UnregisterObject(GameObject? obj, GuiHUD.E_RadarObjectType type)
    {
        if (obj is null) return;
        m_RadarObjects.Remove(obj);
        m_Highlighted.Remove(obj);
    }

    public void HighlightObject(GameObject? obj, bool highlight)
    {
        if (obj is null) return;
        if (!highlight) m_Highlighted.Remove(obj);
        else if (!m_Highlighted.Contains(obj)) m_Highlighted.Add(obj);
    }
}

/// <summary>Quick-time contest buttons: the running contest and its answer.</summary>
public sealed class HudContest : HudComponent
{
    public GuiHUD.ContestResultCallback? m_Callback;
    public bool m_Running;

    public override void Init() { }
    public override void Reset() { }
    public override bool VisibleOnStart() => true;
    protected override void ShowWidgets(bool on) { }

    public void StartContest(GameObject[] objects, GuiHUD.ContestResultCallback? callback)
    {
        m_Callback = callback;
        m_Running = true;
    }

    public void StopContest() => m_Running = false;

    public void SimulateAction() { }
}

/// <summary>Gadget buttons: the gadgets shown and the selected one.</summary>
public sealed class HudGadgets : HudComponent
{
    public const int MAX_GADGETS = 5;
    public readonly E_ItemID[] m_Gadgets = new E_ItemID[MAX_GADGETS];
    public int m_Count;
    public int m_SelectedIndex;

    public override void Init() { }
    public override void Reset() { }
    public override bool VisibleOnStart() => true;
    protected override void ShowWidgets(bool on) { }

    public void SetGadgets(List<E_ItemID> gadgets)
    {
        m_Count = Math.Min(gadgets.Count, MAX_GADGETS);
        for (var i = 0; i < MAX_GADGETS; i++) m_Gadgets[i] = i < m_Count ? gadgets[i] : E_ItemID.None;
        if (m_SelectedIndex >= m_Count) m_SelectedIndex = 0;
    }

    public E_ItemID ItemID(int index) => index >= 0 && index < MAX_GADGETS ? m_Gadgets[index] : E_ItemID.None;

    public void SelectNext()
    {
        if (m_Count > 0) m_SelectedIndex = (m_SelectedIndex + 1) % m_Count;
    }

    public void SelectPrev()
    {
        if (m_Count > 0) m_SelectedIndex = (m_SelectedIndex + m_Count - 1) % m_Count;
    }

    public void StartHighlight(int index) { }
    public void StopHighlight() { }
}

/// <summary>Tutorial panels: the one shown, or -1.</summary>
public sealed class HudTutorial : HudComponent
{
    public int m_Shown = -1;

    public override void Init() { }
    public override void Reset() { }
    public override bool VisibleOnStart() => true;
    protected override void ShowWidgets(bool on) { }

    public void ShowTutorial(int index, bool show)
    {
        if (show) m_Shown = index;
        else if (m_Shown == index) m_Shown = -1;
    }

    public void HideTutorials() => m_Shown = -1;
}

/// <summary>The frame-rate label; never constructed in play.</summary>
public sealed class HudDebug : HudComponent
{
    public override void Init() { }
    public override void Reset() { }
    public override bool VisibleOnStart() => false;
    protected override void ShowWidgets(bool on) { }
}
