using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Menus;

/// <summary>
/// Keyboard and pad steering of a column of widgets: up and down move a highlight over the visible ones. Return,
/// Space, the pad's A or the OK keys press a highlighted button, toggle a switch or step an enumeration; left and
/// right (the arrows, the pad's stick or its cross) step a highlighted slider or enumeration. The highlight appears
/// with the first step.
/// </summary>
/// <remarks>
/// The desktop numbers every pad's buttons alike, the cross as four plain buttons. In play the binding table gives
/// the cross to the gadgets; a menu is up only while the player's controls rest, so it reads the same buttons as
/// directions without taking them from the gadgets.
/// </remarks>
public sealed class MenuKeyFocus
{
    /// <summary>A tenth of a slider's range per press: ten presses cross it, fine enough for a volume.</summary>
    public const float SLIDER_STEP_PERCENT = 10f;

    // Many widgets have no picture of their own for the highlight, so it is drawn as a tint of their own colour.
    private static readonly Color s_Tint = new(1f, 1f, 0.35f, 1f);
    private const float TINT_AMOUNT = 0.6f;

    private const KeyCode PAD_A = KeyCode.JoystickButton0;
    private const KeyCode PAD_UP = KeyCode.JoystickButton10;
    private const KeyCode PAD_DOWN = KeyCode.JoystickButton11;
    private const KeyCode PAD_LEFT = KeyCode.JoystickButton12;
    private const KeyCode PAD_RIGHT = KeyCode.JoystickButton13;

    private readonly MenuController m_Pad = new();
    private GUIBase_Callback?[] m_Items = Array.Empty<GUIBase_Callback?>();
    private int m_Focus = -1;
    private GUIBase_Widget? m_TintA, m_TintB;
    private Color m_TintAColor, m_TintBColor;

    public int Focus => m_Focus;

    /// <summary>The highlighted widget (a button, slider, switch or enumeration), or none.</summary>
    public GUIBase_Callback? Focused => m_Focus >= 0 && m_Focus < m_Items.Length ? m_Items[m_Focus] : null;

    public void SetButtons(params GUIBase_Callback?[] items)
    {
        Clear();
        m_Items = items;
    }

    /// <summary>Drops the highlight (when the screen hides or another screen takes the keys).</summary>
    public void Clear()
    {
        Unmark(Focused);
        m_Focus = -1;
    }

    /// <summary>One step of the keys; true when the highlighted widget acted.</summary>
    public bool Step() => Step(out _);

    /// <summary>
    /// One step of the keys; true when the highlighted widget acted. <paramref name="sideways"/> is a left (−1) or
    /// right (+1) press that no highlighted slider or enumeration took, for the screen to use (a page turn), else 0.
    /// </summary>
    public bool Step(out int sideways)
    {
        m_Pad.Update();
        var up = m_Pad.PressedUp() | Input.GetKeyDown(KeyCode.UpArrow) | Input.GetKeyDown(PAD_UP);
        var down = m_Pad.PressedDown() | Input.GetKeyDown(KeyCode.DownArrow) | Input.GetKeyDown(KeyCode.Tab) | Input.GetKeyDown(PAD_DOWN);
        var left = m_Pad.PressedLeft() | Input.GetKeyDown(KeyCode.LeftArrow) | Input.GetKeyDown(PAD_LEFT);
        var right = m_Pad.PressedRight() | Input.GetKeyDown(KeyCode.RightArrow) | Input.GetKeyDown(PAD_RIGHT);
        sideways = left == right ? 0 : left ? -1 : 1;
        if (up) Move(-1);
        else if (down) Move(1);
        var item = Focused;
        if (item is null || !Usable(item)) return false;
        if (sideways != 0 && StepValue(item, sideways))
        {
            sideways = 0;
            return true;
        }
        var ok = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(PAD_A) || m_Pad.PressedOk();
        return ok && Activate(item);
    }

    private static bool StepValue(GUIBase_Callback item, int dir)
    {
        switch (item)
        {
            case GUIBase_Slider slider:
                slider.ChildButtonPressed(dir * SLIDER_STEP_PERCENT);
                return true;
            case GUIBase_Enum e:
                e.ChildButtonPressed(dir);
                return true;
            default:
                return false;
        }
    }

    private static bool Activate(GUIBase_Callback item)
    {
        switch (item)
        {
            case GUIBase_Button b:
                b.m_ReleaseDelegate?.Invoke(true);
                return true;
            case GUIBase_Switch s:
                s.ChildButtonPressed(s.GetValue() ? 0f : 1f);
                return true;
            case GUIBase_Enum e:
                e.ChildButtonPressed(1f);
                return true;
            default:
                return false;
        }
    }

    private void Move(int dir)
    {
        var n = m_Items.Length;
        if (n == 0) return;
        var from = m_Focus;
        var i = from < 0 ? (dir > 0 ? -1 : n) : from;
        for (var k = 0; k < n; k++)
        {
            i = ((i + dir) % n + n) % n;
            var item = m_Items[i];
            if (item is null || !Usable(item)) continue;
            Unmark(Focused);
            m_Focus = i;
            Mark(item);
            return;
        }
    }

    private void Mark(GUIBase_Callback item)
    {
        if (item is GUIBase_Button b) b.ForceHighlight(true);
        // A switch shows one of its two buttons at a time: both carry the tint, so a toggle keeps it.
        if (item is GUIBase_Switch s)
        {
            Tint(ref m_TintA, ref m_TintAColor, ButtonWidget(s, 0));
            Tint(ref m_TintB, ref m_TintBColor, ButtonWidget(s, 1));
        }
        else Tint(ref m_TintA, ref m_TintAColor, WidgetOf(item));
    }

    private void Unmark(GUIBase_Callback? item)
    {
        if (item is GUIBase_Button b) b.ForceHighlight(false);
        Untint(ref m_TintA, m_TintAColor);
        Untint(ref m_TintB, m_TintBColor);
    }

    private static void Tint(ref GUIBase_Widget? slot, ref Color kept, GUIBase_Widget? w)
    {
        if (w is null) return;
        slot = w;
        kept = w.m_Color;
        w.m_Color = Color.Lerp(kept, s_Tint, TINT_AMOUNT);
        w.m_Color.a = kept.a;
    }

    private static void Untint(ref GUIBase_Widget? slot, Color kept)
    {
        if (slot is not null) slot.m_Color = kept;
        slot = null;
    }

    private static GUIBase_Widget? ButtonWidget(GUIBase_Switch s, int i) => i < s.m_Buttons.Length ? s.m_Buttons[i]?.Widget : null;

    private static GUIBase_Widget? WidgetOf(GUIBase_Callback item) => item switch
    {
        GUIBase_Button b => b.Widget,
        GUIBase_Slider s => s.Widget,
        GUIBase_Switch w => w.Widget,
        GUIBase_Enum e => e.Widget,
        _ => null,
    };

    private static bool Usable(GUIBase_Callback item) => item switch
    {
        GUIBase_Button b => !b.IsDisabled() && b.Widget is { } w && w.IsVisible(),
        _ => WidgetOf(item) is { } w && w.IsVisible(),
    };
}
