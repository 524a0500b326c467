/*
 * Keeps an index into a row of alternative widgets and shows the one it points to. Setup clamps
 * the start index and hides the alternatives; the show callback then calls SetValue to reveal the
 * current one. Child buttons step the index through SetValue and report the result to the
 * delegate, while a direct SetValue call changes it without a report.
 */
using static Rotmarch.Game.Gui.GUIBase_Callback;

namespace Rotmarch.Game.Gui;

/// <summary>A stepper through alternatives, one widget per alternative, wrapping at both ends.</summary>
public class GUIBase_Enum : GUIBase_Callback
{
    public delegate void ChangeValueDelegate(int value);

    public GUIBase_Widget?[] m_EnumWidgets = new GUIBase_Widget?[1];
    public int m_InitValue;
    internal GUIBase_Widget? m_Widget;
    internal int m_CurrentValue;
    public ChangeValueDelegate? m_ChangeValueDelegate;

    public GUIBase_Widget? Widget => m_Widget;
    public int Value => m_CurrentValue;

    private void Start()
    {
        m_Widget = GetComponent<GUIBase_Widget>();
        m_Widget?.RegisterCallback(this, (int)(E_CallbackType.E_CT_INIT | E_CallbackType.E_CT_SHOW));
    }

    public override bool Callback(E_CallbackType type)
    {
        if (type == E_CallbackType.E_CT_INIT) Setup();
        else if (type == E_CallbackType.E_CT_SHOW) SetValue(m_CurrentValue);
        return true;
    }

    private void Setup()
    {
        if (m_EnumWidgets.Length == 0) return;
        m_InitValue = Math.Clamp(m_InitValue, 0, m_EnumWidgets.Length - 1);
        m_CurrentValue = m_InitValue;
        foreach (var w in m_EnumWidgets) w?.ShowImmediate(false, true);
    }

    public void SetValue(int v)
    {
        var count = m_EnumWidgets.Length;
        if (count == 0) return;
        // A step out of range lands on the opposite end: with 3 widgets, 3 becomes 0 and −1
        // becomes 2.
        if (v > count - 1) v = 0;
        else if (v < 0) v = count - 1;
        if (m_Widget is not null && m_Widget.IsVisible())
        {
            // Hiding comes first so that the widget ends up shown when v equals m_CurrentValue, as
            // in the show callback. While the control is hidden, only the index is stored.
            ShowValue(m_CurrentValue, false);
            ShowValue(v, true);
        }
        m_CurrentValue = v;
    }

    public void ShowValue(int i, bool show)
    {
        if (i >= 0 && i < m_EnumWidgets.Length) m_EnumWidgets[i]?.ShowImmediate(show, true);
    }

    public void RegisterDelegate(ChangeValueDelegate? d) => m_ChangeValueDelegate = d;

    public override void ChildButtonPressed(float v)
    {
        SetValue(v >= 0f ? m_CurrentValue + 1 : m_CurrentValue - 1);
        m_ChangeValueDelegate?.Invoke(m_CurrentValue);
    }

    public override void ChildButtonReleased() { }
}
