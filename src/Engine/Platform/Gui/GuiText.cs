using System.Numerics;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine;

/// <summary>A backend that can measure text gives the GUI real sizes; without one the sizes are estimated.</summary>
public interface IGuiTextMeasure
{
    /// <summary>Width and height in pixels of one line of <paramref name="text"/>.</summary>
    Vector2 MeasureText(ReadOnlySpan<char> text, Font? font, int fontSize);
}

/// <summary>Text widths and line breaking shared by the layout and the renderer, so both wrap alike.</summary>
internal static class GuiText
{
    /// <summary>Glyph advance of the estimate, as a share of the font size.</summary>
    internal const float ESTIMATED_ADVANCE = 0.55f;

    internal static float Width(ReadOnlySpan<char> text, Font? font, int size)
    {
        if (text.Length == 0) return 0f;
        if (EngineLoop.Backend is IGuiTextMeasure m) return m.MeasureText(text, font, size).X;
        return text.Length * size * ESTIMATED_ADVANCE;
    }

    /// <summary>
    /// The end (exclusive) of the line starting at <paramref name="start"/>: at the next newline, or with
    /// <paramref name="wrap"/> at the last space that keeps it within <paramref name="width"/> (a word longer than
    /// a line is cut). <paramref name="next"/> is where the following line starts.
    /// </summary>
    internal static int BreakLine(ReadOnlySpan<char> text, int start, float width, Font? font, int size, bool wrap, out int next)
    {
        var nl = text[start..].IndexOf('\n');
        var hardEnd = nl < 0 ? text.Length : start + nl;
        var afterHard = nl < 0 ? text.Length : hardEnd + 1;
        if (!wrap || hardEnd == start || Width(text[start..hardEnd], font, size) <= width)
        {
            next = afterHard;
            return hardEnd;
        }
        var lastFit = -1;
        var i = start;
        while (i < hardEnd)
        {
            var sp = text[i..hardEnd].IndexOf(' ');
            var wordEnd = sp < 0 ? hardEnd : i + sp;
            if (wordEnd > start && Width(text[start..wordEnd], font, size) > width) break;
            lastFit = wordEnd;
            i = wordEnd + 1;
        }
        if (lastFit > start)
        {
            next = lastFit;
            while (next < hardEnd && text[next] == ' ') next++;
            if (next == hardEnd) next = afterHard;
            return lastFit;
        }
        var e = start + 1;
        while (e < hardEnd && Width(text[start..(e + 1)], font, size) <= width) e++;
        next = e;
        return e;
    }
}

/// <summary>
/// The frame's sampled input as GUI events: mouse presses, drags and moves, releases, keys going down and up and
/// the typed characters, positions in GUI pixels from the top left. The window host hands these to the GUI; a
/// headless run may too (<see cref="GuiInput.FromEngineInput"/>).
/// </summary>
public sealed class InputGuiEvents : IGuiInputSource
{
    private Vector2 m_Last;
    private bool m_Seen;

    public void CollectGuiEvents(List<GuiInputEvent> events)
    {
        var sys = InputSystem.s_Current;
        if (sys is null) return;
        var mp = Input.mousePosition;
        var pos = new Vector2(mp.X, Screen.height - mp.Y);
        var delta = m_Seen ? pos - m_Last : Vector2.Zero;
        m_Last = pos;
        m_Seen = true;
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        var control = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        var alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);

        var held = -1;
        for (var b = 0; b < 3; b++)
        {
            if (Input.GetMouseButtonDown(b)) events.Add(Pointer(EventType.MouseDown, pos, delta, b, shift, control, alt));
            else if (held < 0 && Input.GetMouseButton(b)) held = b;
        }
        if (delta != Vector2.Zero)
        {
            if (held >= 0) events.Add(Pointer(EventType.MouseDrag, pos, delta, held, shift, control, alt));
            else if (!Input.GetMouseButton(0) && !Input.GetMouseButton(1) && !Input.GetMouseButton(2)) events.Add(Pointer(EventType.MouseMove, pos, delta, 0, shift, control, alt));
        }
        var scroll = Input.mouseScrollDelta;
        if (scroll != Vector2.Zero) events.Add(new GuiInputEvent { Type = EventType.ScrollWheel, Position = pos, Delta = new Vector2(scroll.X, -scroll.Y), Shift = shift, Control = control, Alt = alt });

        for (var k = 1; k < KeyNames.COUNT; k++)
        {
            if (k >= (int)KeyCode.Mouse0 && k <= (int)KeyCode.Mouse6) continue;
            if (sys.Down(k)) events.Add(Key(EventType.KeyDown, k, ControlCharacter(k), pos, shift, control, alt));
        }
        var typed = Input.inputString;
        for (var i = 0; i < typed.Length; i++)
        {
            var c = typed[i];
            if (char.IsControl(c)) continue;
            events.Add(Key(EventType.KeyDown, 0, c, pos, shift, control, alt));
        }
        for (var k = 1; k < KeyNames.COUNT; k++)
        {
            if (k >= (int)KeyCode.Mouse0 && k <= (int)KeyCode.Mouse6) continue;
            if (sys.Up(k)) events.Add(Key(EventType.KeyUp, k, '\0', pos, shift, control, alt));
        }

        for (var b = 0; b < 3; b++)
        {
            if (Input.GetMouseButtonUp(b)) events.Add(Pointer(EventType.MouseUp, pos, delta, b, shift, control, alt));
        }
    }

    // Keys whose press edits text arrive with their character, so a text field sees one event for them.
    private static char ControlCharacter(int key) => key switch
    {
        (int)KeyCode.Backspace => '\b',
        (int)KeyCode.Return or (int)KeyCode.KeypadEnter => '\n',
        (int)KeyCode.Tab => '\t',
        _ => '\0',
    };

    private static GuiInputEvent Pointer(EventType t, Vector2 pos, Vector2 delta, int button, bool shift, bool control, bool alt) =>
        new() { Type = t, Position = pos, Delta = delta, Button = button, Shift = shift, Control = control, Alt = alt };

    private static GuiInputEvent Key(EventType t, int key, char c, Vector2 pos, bool shift, bool control, bool alt) =>
        new() { Type = t, KeyCode = key, Character = c, Position = pos, Shift = shift, Control = control, Alt = alt };
}
