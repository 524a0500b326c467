/*
 * Numbers the keys, mouse buttons and joystick buttons in one range, and maps their text names to
 * those numbers. The numbers double as indexes into the input system's key tables, whose length is
 * KeyNames.COUNT. Build fills the name table once by arithmetic on the codes, so it relies on
 * letters, digits, keypad digits, function keys and buttons each being consecutive. TryParse is
 * the way in for key names given by game code and by axis definitions.
 */
namespace Rotmarch.Engine;

/// <summary>Key codes. The numbers are stored in saves and tables, so they never change.</summary>
public enum KeyCode
{
    /// <summary>
    /// The answer for an unknown or empty name; the input system never reports it as held.
    /// </summary>
    None = 0,
    Backspace = 8, Tab = 9, Clear = 12, Return = 13, Pause = 19, Escape = 27, Space = 32,
    Exclaim = 33, DoubleQuote = 34, Hash = 35, Dollar = 36, Ampersand = 38, Quote = 39, LeftParen = 40, RightParen = 41,
    Asterisk = 42, Plus = 43, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    /// <summary>
    /// Digits here and letters below equal their character codes, letters in lower case, which lets
    /// Build cast a character straight to a key.
    /// </summary>
    Alpha0 = 48, Alpha1 = 49, Alpha2 = 50, Alpha3 = 51, Alpha4 = 52, Alpha5 = 53, Alpha6 = 54, Alpha7 = 55, Alpha8 = 56, Alpha9 = 57,
    Colon = 58, Semicolon = 59, Less = 60, Equals = 61, Greater = 62, Question = 63, At = 64,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Caret = 94, Underscore = 95, BackQuote = 96,
    A = 97, B = 98, C = 99, D = 100, E = 101, F = 102, G = 103, H = 104, I = 105, J = 106, K = 107, L = 108, M = 109,
    N = 110, O = 111, P = 112, Q = 113, R = 114, S = 115, T = 116, U = 117, V = 118, W = 119, X = 120, Y = 121, Z = 122,
    Delete = 127,
    Keypad0 = 256, Keypad1 = 257, Keypad2 = 258, Keypad3 = 259, Keypad4 = 260, Keypad5 = 261, Keypad6 = 262, Keypad7 = 263,
    Keypad8 = 264, Keypad9 = 265, KeypadPeriod = 266, KeypadDivide = 267, KeypadMultiply = 268, KeypadMinus = 269,
    KeypadPlus = 270, KeypadEnter = 271, KeypadEquals = 272,
    UpArrow = 273, DownArrow = 274, RightArrow = 275, LeftArrow = 276, Insert = 277, Home = 278, End = 279, PageUp = 280, PageDown = 281,
    F1 = 282, F2 = 283, F3 = 284, F4 = 285, F5 = 286, F6 = 287, F7 = 288, F8 = 289, F9 = 290, F10 = 291, F11 = 292, F12 = 293,
    F13 = 294, F14 = 295, F15 = 296,
    Numlock = 300, CapsLock = 301, ScrollLock = 302, RightShift = 303, LeftShift = 304, RightControl = 305, LeftControl = 306,
    RightAlt = 307, LeftAlt = 308, RightCommand = 309, LeftCommand = 310, LeftWindows = 311, RightWindows = 312, AltGr = 313,
    Help = 315, Print = 316, SysReq = 317, Break = 318, Menu = 319,
    /// <summary>
    /// Input reads buttons 0 to 2 by adding the number to Mouse0, so these must stay consecutive.
    /// </summary>
    Mouse0 = 323, Mouse1 = 324, Mouse2 = 325, Mouse3 = 326, Mouse4 = 327, Mouse5 = 328, Mouse6 = 329,
    /// <summary>
    /// Members without a number count up from the one before, so this block runs from 330 to 349.
    /// Inserting a name in the middle would shift the rest.
    /// </summary>
    JoystickButton0 = 330, JoystickButton1, JoystickButton2, JoystickButton3, JoystickButton4, JoystickButton5, JoystickButton6,
    JoystickButton7, JoystickButton8, JoystickButton9, JoystickButton10, JoystickButton11, JoystickButton12, JoystickButton13,
    JoystickButton14, JoystickButton15, JoystickButton16, JoystickButton17, JoystickButton18, JoystickButton19,
    /// <summary>
    /// The four joystick blocks hold 20 buttons each and start exactly 20 apart (350, 370, 390,
    /// 410). The input system and Build compute codes from that spacing, so a larger block would
    /// need both changed.
    /// </summary>
    Joystick1Button0 = 350, Joystick1Button1, Joystick1Button2, Joystick1Button3, Joystick1Button4, Joystick1Button5,
    Joystick1Button6, Joystick1Button7, Joystick1Button8, Joystick1Button9, Joystick1Button10, Joystick1Button11,
    Joystick1Button12, Joystick1Button13, Joystick1Button14, Joystick1Button15, Joystick1Button16, Joystick1Button17,
    Joystick1Button18, Joystick1Button19,
    Joystick2Button0 = 370, Joystick2Button1, Joystick2Button2, Joystick2Button3, Joystick2Button4, Joystick2Button5,
    Joystick2Button6, Joystick2Button7, Joystick2Button8, Joystick2Button9, Joystick2Button10, Joystick2Button11,
    Joystick2Button12, Joystick2Button13, Joystick2Button14, Joystick2Button15, Joystick2Button16, Joystick2Button17,
    Joystick2Button18, Joystick2Button19,
    Joystick3Button0 = 390, Joystick3Button1, Joystick3Button2, Joystick3Button3, Joystick3Button4, Joystick3Button5,
    Joystick3Button6, Joystick3Button7, Joystick3Button8, Joystick3Button9, Joystick3Button10, Joystick3Button11,
    Joystick3Button12, Joystick3Button13, Joystick3Button14, Joystick3Button15, Joystick3Button16, Joystick3Button17,
    Joystick3Button18, Joystick3Button19,
    Joystick4Button0 = 410, Joystick4Button1, Joystick4Button2, Joystick4Button3, Joystick4Button4, Joystick4Button5,
    Joystick4Button6, Joystick4Button7, Joystick4Button8, Joystick4Button9, Joystick4Button10, Joystick4Button11,
    Joystick4Button12, Joystick4Button13, Joystick4Button14, Joystick4Button15, Joystick4Button16, Joystick4Button17,
    Joystick4Button18, Joystick4Button19,
}

/// <summary>Key names as the name-based look-ups spell them ("escape", "s", "8", "return", "joystick button 0").</summary>
internal static class KeyNames
{
    /// <summary>
    /// One past the highest code, Joystick4Button19 = 410 + 19 = 429. A new code above that needs a
    /// larger count, or look-ups would treat it as out of range.
    /// </summary>
    public const int COUNT = 430;

    private static readonly Dictionary<string, KeyCode> s_ByName = Build();

    /// <summary>
    /// Spaces around the name are ignored, and so is case, through the table's comparer. A null
    /// name throws at Trim, so callers that may have none test for it first.
    /// </summary>
    public static bool TryParse(string name, out KeyCode code) => s_ByName.TryGetValue(name.Trim(), out code);

    private static Dictionary<string, KeyCode> Build()
    {
        var d = new Dictionary<string, KeyCode>(StringComparer.OrdinalIgnoreCase);
        for (var c = 'a'; c <= 'z'; c++) d[c.ToString()] = (KeyCode)c;
        for (var c = '0'; c <= '9'; c++)
        {
            d[c.ToString()] = (KeyCode)c;
            // The bracketed form is the keypad's digit: "[5]" gives 256 + 5 = 261, Keypad5, while
            // plain "5" is Alpha5.
            d["[" + c + "]"] = KeyCode.Keypad0 + (c - '0');
        }
        // Only names entered here can be looked up; codes without one, such as Numlock or Print,
        // are reached through the KeyCode overloads.
        d["backspace"] = KeyCode.Backspace; d["tab"] = KeyCode.Tab; d["return"] = KeyCode.Return; d["escape"] = KeyCode.Escape;
        // "enter" means the keypad's key; the main one is "return".
        d["space"] = KeyCode.Space; d["delete"] = KeyCode.Delete; d["enter"] = KeyCode.KeypadEnter;
        d["up"] = KeyCode.UpArrow; d["down"] = KeyCode.DownArrow; d["left"] = KeyCode.LeftArrow; d["right"] = KeyCode.RightArrow;
        d["insert"] = KeyCode.Insert; d["home"] = KeyCode.Home; d["end"] = KeyCode.End; d["page up"] = KeyCode.PageUp; d["page down"] = KeyCode.PageDown;
        d["right shift"] = KeyCode.RightShift; d["left shift"] = KeyCode.LeftShift; d["right ctrl"] = KeyCode.RightControl;
        d["left ctrl"] = KeyCode.LeftControl; d["right alt"] = KeyCode.RightAlt; d["left alt"] = KeyCode.LeftAlt;
        d["-"] = KeyCode.Minus; d["="] = KeyCode.Equals; d[","] = KeyCode.Comma; d["."] = KeyCode.Period; d["/"] = KeyCode.Slash;
        // Names count from 1 but the offset from 0: "f5" gives 282 + 4 = 286, F5.
        for (var i = 1; i <= 15; i++) d["f" + i] = KeyCode.F1 + (i - 1);
        for (var i = 0; i < 7; i++) d["mouse " + i] = KeyCode.Mouse0 + i;
        for (var b = 0; b < 20; b++)
        {
            // Without a joystick number the name means that button on any joystick; the input
            // system sets these codes from the four numbered blocks.
            d["joystick button " + b] = KeyCode.JoystickButton0 + b;
            // "joystick 3 button 4" gives 350 + 2 * 20 + 4 = 394, Joystick3Button4. Joysticks
            // count from 1 in names, buttons from 0.
            for (var j = 1; j <= 4; j++) d["joystick " + j + " button " + b] = KeyCode.Joystick1Button0 + (j - 1) * 20 + b;
        }
        return d;
    }
}
