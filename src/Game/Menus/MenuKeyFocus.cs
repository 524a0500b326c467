using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Menus;

/// <summary>
/// Keyboard and pad steering of a column of touch buttons: up and down move a highlight, Return, Space or the OK keys
/// press the highlighted button as a release inside it. The highlight appears with the first step.
/// </summary>
public sealed class MenuKeyFocus
{
    private readonly MenuController m_Pad = new();
    private GUIBase_Button?[] m_Buttons = Array.Empty<GUIBase_Button?>();
    private int m_Focus = -1;

    public int Focus => m_Focus;

    public void SetButtons(params GUIBase_Button?[] buttons)
    {
        Clear();
        m_Buttons = buttons;
    }

    /// <summary>Drops the highlight (when the screen hides or another screen takes the keys).</summary>
    public void Clear()
    {
        if (m_Focus >= 0 && m_Focus < m_Buttons.Length) m_Buttons[m_Focus]?.ForceHighlight(false);
        m_Focus = -1;
    }

    /// <summary>One step of the keys; true when a button was pressed.</summary>
    public bool Step()
    {
        m_Pad.Update();
        var up = m_Pad.PressedUp() || Input.GetKeyDown(KeyCode.UpArrow);
        var down = m_Pad.PressedDown() || Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.Tab);
        if (up) Move(-1);
        else if (down) Move(1);
        var ok = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space) || m_Pad.PressedOk();
        if (!ok || m_Focus < 0 || m_Focus >= m_Buttons.Length) return false;
        var b = m_Buttons[m_Focus];
        if (b is null || !Usable(b)) return false;
        b.m_ReleaseDelegate?.Invoke(true);
        return true;
    }

    private void Move(int dir)
    {
        var n = m_Buttons.Length;
        if (n == 0) return;
        var from = m_Focus;
        var i = from < 0 ? (dir > 0 ? -1 : n) : from;
        for (var k = 0; k < n; k++)
        {
            i = ((i + dir) % n + n) % n;
            var b = m_Buttons[i];
            if (b is null || !Usable(b)) continue;
            if (from >= 0 && from < n) m_Buttons[from]?.ForceHighlight(false);
            m_Focus = i;
            b.ForceHighlight(true);
            return;
        }
    }

    private static bool Usable(GUIBase_Button b) => !b.IsDisabled() && b.Widget is { } w && w.IsVisible();
}
