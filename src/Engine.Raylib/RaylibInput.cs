using System.Numerics;
using Raylib_cs;
using E = Rotmarch.Engine;

namespace Rotmarch.Engine.RaylibHost;

/// <summary>
/// Keyboard, mouse and gamepads from raylib. The mouse is reported as the mouse only; the engine turns the left
/// button into finger 0, so nothing counts twice (raylib's own touch emulation is not read).
/// </summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    private readonly PressQueue m_Buttons = new(3);
    private readonly PressQueue m_KeyPresses = new(KeyNames.COUNT);
    private readonly X11RawButtons? m_RawButtons = X11RawButtons.TryOpen();
    private readonly int[] m_KeyOf = BuildKeyIndex();

    private static readonly (KeyboardKey From, E.KeyCode To)[] s_Keys = BuildKeys();
    private static readonly GamepadButton[] s_Pad =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.MiddleLeft, GamepadButton.MiddleRight,
        GamepadButton.LeftThumb, GamepadButton.RightThumb, GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown,
        GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight, GamepadButton.LeftTrigger2, GamepadButton.RightTrigger2,
        GamepadButton.Middle,
    };

    private readonly System.Text.StringBuilder m_Text = new();
    private readonly string[][] m_Names = { Array.Empty<string>(), new string[1], new string[2], new string[3], new string[4] };
    private readonly string[] m_Last = new string[4];
    private bool m_CursorTaken;
    private bool m_AltEnter;

    /// <summary>F11 or Alt+Enter was pressed since the host last looked: the window goes fullscreen or back.</summary>
    public bool FullscreenAsked;
    private bool m_CursorHidden;

    public void Sample(InputSnapshot s)
    {
        ApplyCursor();
        var h = Raylib.GetScreenHeight();
        s.ScreenWidth = Raylib.GetScreenWidth();
        s.ScreenHeight = h;
        s.Dpi = Raylib.GetWindowScaleDPI().X * 96f;
        var focused = HasPlayer();
        var mp = Raylib.GetMousePosition();
        s.MousePosition = new Vector2(mp.X, h - mp.Y);
        s.MouseScroll = Raylib.GetMouseWheelMoveV();
        s.MousePresent = true;
        // without focus nothing is held: a finger in progress ends (never cancelled)
        s.MouseButtons[0] = focused && Raylib.IsMouseButtonDown(MouseButton.Left);
        s.MouseButtons[1] = focused && Raylib.IsMouseButtonDown(MouseButton.Right);
        s.MouseButtons[2] = focused && Raylib.IsMouseButtonDown(MouseButton.Middle);
        Array.Clear(s.Keys);
        if (focused) foreach (var (from, to) in s_Keys) if (Raylib.IsKeyDown(from)) s.Keys[(int)to] = true;
        SampleQuickPresses(s, focused, mp);
        // Alt+Enter switches the window to fullscreen (the host); the game does not see the Enter
        if (AltHeld() || m_AltEnter) s.Keys[(int)E.KeyCode.Return] = s.Keys[(int)E.KeyCode.KeypadEnter] = false;
        m_AltEnter = false;
        s.Touches.Clear();

        var count = 0;
        for (var j = 0; j < 4; j++) if (Raylib.IsGamepadAvailable(j)) count = j + 1;
        var names = m_Names[count];
        for (var j = 0; j < count; j++)
        {
            if (!Raylib.IsGamepadAvailable(j)) { names[j] = ""; continue; }
            // names change rarely; read them again only when a slot's availability changes
            if (m_Last[j] is null) m_Last[j] = Raylib.GetGamepadName_(j) ?? "";
            names[j] = m_Last[j];
            for (var b = 0; b < s_Pad.Length; b++)
            {
                if (focused && Raylib.IsGamepadButtonDown(j, s_Pad[b])) s.Keys[(int)E.KeyCode.Joystick1Button0 + j * 20 + b] = true;
            }
            for (var a = 0; a < 6; a++) s.JoystickAxes[j * 8 + a] = Raylib.GetGamepadAxisMovement(j, (GamepadAxis)a);
        }
        for (var j = count; j < 4; j++) m_Last[j] = null!;
        s.JoystickNames = names;

        int ch;
        m_Text.Clear();
        while ((ch = Raylib.GetCharPressed()) > 0) m_Text.Append(char.ConvertFromUtf32(ch));
        s.Text = m_Text.Length > 0 ? m_Text.ToString() : "";
    }

    // Presses and releases between two frames are kept, so a tap shorter than a frame gives both edges.
    private void SampleQuickPresses(InputSnapshot s, bool focused, Vector2 mouse)
    {
        int key;
        // a press and its release may both fall between two frames: the window's own keys are read from the queue too
        var alt = AltHeld();
        while ((key = Raylib.GetKeyPressed()) > 0)
        {
            if (focused && key < m_KeyOf.Length && m_KeyOf[key] >= 0) m_KeyPresses.Pressed(m_KeyOf[key]);
            if (key is (int)KeyboardKey.LeftAlt or (int)KeyboardKey.RightAlt) alt = true;
            if (focused && (key == (int)KeyboardKey.F11 || (alt && key is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter)))
            {
                FullscreenAsked = true;
                m_AltEnter = key != (int)KeyboardKey.F11;
            }
        }
        if (!focused)
        {
            m_Buttons.ReleaseAll();
            m_KeyPresses.ReleaseAll();
            m_RawButtons?.Drain(m_Buttons, false);
            return;
        }
        m_KeyPresses.Sample(s.Keys);
        if (m_RawButtons is not null)
        {
            // a taken cursor reports a virtual position that may lie anywhere
            var inside = m_CursorTaken || (mouse.X >= 0 && mouse.Y >= 0 && mouse.X < s.ScreenWidth && mouse.Y < s.ScreenHeight);
            m_RawButtons.Drain(m_Buttons, inside);
            // The server's events lead the window library's held state, so they alone decide.
            m_Buttons.Sample(s.MouseButtons, 0, followHeld: false);
        }
    }

    public void Dispose() => m_RawButtons?.Dispose();

    private static int[] BuildKeyIndex()
    {
        var max = 0;
        foreach (var (from, _) in s_Keys) max = Math.Max(max, (int)from);
        var index = new int[max + 1];
        Array.Fill(index, -1);
        foreach (var (from, to) in s_Keys) index[(int)from] = (int)to;
        return index;
    }

    /// <summary>
    /// Whether the player is at the window: it has the focus, or the pointer is over it. An X server without a window
    /// manager may never report the focus (the keyboard follows the pointer there), so the pointer alone counts too.
    /// </summary>
    internal static bool AltHeld() => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    private static bool HasPlayer() => Raylib.IsWindowFocused() || Raylib.IsCursorOnScreen();

    // the game sets the lock and visibility; the window follows them here, once per change
    private void ApplyCursor()
    {
        var take = E.Cursor.lockState != E.CursorLockMode.None && HasPlayer();
        if (take != m_CursorTaken)
        {
            m_CursorTaken = take;
            if (take) Raylib.DisableCursor();
            else Raylib.EnableCursor();
            m_CursorHidden = take;
        }
        if (take) return;
        var hide = !E.Cursor.visible;
        if (hide == m_CursorHidden) return;
        m_CursorHidden = hide;
        if (hide) Raylib.HideCursor();
        else Raylib.ShowCursor();
    }

    private static (KeyboardKey, E.KeyCode)[] BuildKeys()
    {
        var l = new List<(KeyboardKey, E.KeyCode)>();
        for (var i = 0; i < 26; i++) l.Add((KeyboardKey.A + i, E.KeyCode.A + i));
        for (var i = 0; i < 10; i++)
        {
            l.Add((KeyboardKey.Zero + i, E.KeyCode.Alpha0 + i));
            l.Add((KeyboardKey.Kp0 + i, E.KeyCode.Keypad0 + i));
        }
        for (var i = 0; i < 12; i++) l.Add((KeyboardKey.F1 + i, E.KeyCode.F1 + i));
        l.Add((KeyboardKey.Space, E.KeyCode.Space));
        l.Add((KeyboardKey.Escape, E.KeyCode.Escape));
        l.Add((KeyboardKey.Enter, E.KeyCode.Return));
        l.Add((KeyboardKey.KpEnter, E.KeyCode.KeypadEnter));
        l.Add((KeyboardKey.Tab, E.KeyCode.Tab));
        l.Add((KeyboardKey.Backspace, E.KeyCode.Backspace));
        l.Add((KeyboardKey.Insert, E.KeyCode.Insert));
        l.Add((KeyboardKey.Delete, E.KeyCode.Delete));
        l.Add((KeyboardKey.Right, E.KeyCode.RightArrow));
        l.Add((KeyboardKey.Left, E.KeyCode.LeftArrow));
        l.Add((KeyboardKey.Down, E.KeyCode.DownArrow));
        l.Add((KeyboardKey.Up, E.KeyCode.UpArrow));
        l.Add((KeyboardKey.PageUp, E.KeyCode.PageUp));
        l.Add((KeyboardKey.PageDown, E.KeyCode.PageDown));
        l.Add((KeyboardKey.Home, E.KeyCode.Home));
        l.Add((KeyboardKey.End, E.KeyCode.End));
        l.Add((KeyboardKey.LeftShift, E.KeyCode.LeftShift));
        l.Add((KeyboardKey.RightShift, E.KeyCode.RightShift));
        l.Add((KeyboardKey.LeftControl, E.KeyCode.LeftControl));
        l.Add((KeyboardKey.RightControl, E.KeyCode.RightControl));
        l.Add((KeyboardKey.LeftAlt, E.KeyCode.LeftAlt));
        l.Add((KeyboardKey.RightAlt, E.KeyCode.RightAlt));
        l.Add((KeyboardKey.KpDecimal, E.KeyCode.KeypadPeriod));
        l.Add((KeyboardKey.KpDivide, E.KeyCode.KeypadDivide));
        l.Add((KeyboardKey.KpMultiply, E.KeyCode.KeypadMultiply));
        l.Add((KeyboardKey.KpSubtract, E.KeyCode.KeypadMinus));
        l.Add((KeyboardKey.KpAdd, E.KeyCode.KeypadPlus));
        l.Add((KeyboardKey.Minus, E.KeyCode.Minus));
        l.Add((KeyboardKey.Equal, E.KeyCode.Equals));
        l.Add((KeyboardKey.Comma, E.KeyCode.Comma));
        l.Add((KeyboardKey.Period, E.KeyCode.Period));
        l.Add((KeyboardKey.Slash, E.KeyCode.Slash));
        return l.ToArray();
    }
}
