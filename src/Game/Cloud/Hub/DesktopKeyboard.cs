using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Cloud.Hub;

/// <summary>
/// The text entry of the menus on a desktop: the physical keyboard types into a box drawn over the screen, Enter
/// takes the text and Escape gives the starting text back. A password shows as asterisks and is kept only until
/// the screen that asked for it takes it.
/// </summary>
public sealed class DesktopKeyboard : Behaviour, IOnScreenKeyboard
{
    private const float RepeatDelay = 0.45f;
    private const float RepeatRate = 0.05f;

    private static DesktopKeyboard? s_Open;
    private static int s_ClosedFrame = -10;

    private readonly System.Text.StringBuilder m_Text = new();
    private string m_Placeholder = "";
    private bool m_Secure;
    private float m_BackspaceHeld;
    private float m_NextRepeat;
    private readonly GUIStyle m_Style = new() { alignment = TextAnchor.MiddleCenter, fontSize = 22 };
    private readonly GUIStyle m_Hint = new() { alignment = TextAnchor.MiddleCenter, fontSize = 14 };
    private readonly string[] m_Shown = new string[2];

    public string text
    {
        get => m_Text.ToString();
        set
        {
            m_Text.Clear();
            m_Text.Append(value);
        }
    }

    public bool done { get; private set; }
    public bool active { get; private set; } = true;
    public bool wasCanceled { get; private set; }

    /// <summary>A keyboard is open, or closed in this or the last frame (its Enter or Escape is no menu key then).</summary>
    public static bool busy => (s_Open is not null && s_Open) || Time.frameCount - s_ClosedFrame <= 1;

    /// <summary>Makes this the menus' keyboard unless the platform has one of its own.</summary>
    public static void Install() => OnScreenKeyboard.Service ??= Open;

    public static IOnScreenKeyboard? Open(string inText, OnScreenKeyboardType type, bool secure, string placeholder)
    {
        if (s_Open is not null && s_Open) return null;
        var go = new GameObject("DesktopKeyboard");
        var k = go.AddComponent<DesktopKeyboard>();
        k.text = inText ?? "";
        k.m_Secure = secure;
        k.m_Placeholder = placeholder ?? "";
        s_Open = k;
        return k;
    }

    private void Update()
    {
        if (done) return;
        // Characters typed in the frame of Enter still belong to the text.
        var typed = Input.inputString;
        for (var i = 0; i < typed.Length; i++)
            if (!char.IsControl(typed[i])) m_Text.Append(typed[i]);
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Finish(cancelled: true);
            return;
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            Finish(cancelled: false);
            return;
        }
        if (Input.GetKeyDown(KeyCode.Backspace))
        {
            Erase();
            m_BackspaceHeld = Time.realtimeSinceStartup;
            m_NextRepeat = m_BackspaceHeld + RepeatDelay;
        }
        else if (Input.GetKey(KeyCode.Backspace) && Time.realtimeSinceStartup >= m_NextRepeat)
        {
            Erase();
            m_NextRepeat = Time.realtimeSinceStartup + RepeatRate;
        }
    }

    private void Erase()
    {
        if (m_Text.Length > 0) m_Text.Length--;
    }

    private void Finish(bool cancelled)
    {
        done = true;
        wasCanceled = cancelled;
        active = !cancelled;
        s_ClosedFrame = Time.frameCount;
        if (ReferenceEquals(s_Open, this)) s_Open = null;
        Destroy(gameObject);
    }

    private void OnDestroy()
    {
        if (!ReferenceEquals(s_Open, this)) return;
        s_Open = null;
        s_ClosedFrame = Time.frameCount;
    }

    /// <summary>The text as drawn, with or without the cursor; made again only when the text changed.</summary>
    private string Shown(int cursor)
    {
        if (m_Shown[0] is null || !SameText())
        {
            var body = m_Text.Length == 0 ? m_Placeholder : m_Secure ? new string('*', m_Text.Length) : m_Text.ToString();
            m_Shown[0] = body + "_";
            m_Shown[1] = body + " ";
            m_ShownText = m_Text.ToString();
        }
        return m_Shown[cursor];
    }

    private string m_ShownText = "";

    private bool SameText()
    {
        if (m_ShownText.Length != m_Text.Length) return false;
        for (var i = 0; i < m_ShownText.Length; i++)
            if (m_ShownText[i] != m_Text[i]) return false;
        return true;
    }

    private void OnGUI()
    {
        if (done) return;
        float w = Math.Min(560f, Screen.width * 0.8f), h = 120f;
        var box = new Rect((Screen.width - w) * 0.5f, Screen.height * 0.5f - h * 0.5f, w, h);
        GUI.Box(box, "");
        m_Style.normal.textColor = m_Text.Length == 0 ? new Color(0.6f, 0.6f, 0.6f, 1f) : new Color(1f, 1f, 1f, 1f);
        GUI.Label(new Rect(box.x, box.y + 14f, w, 50f), Shown((int)(Time.realtimeSinceStartup * 2f) % 2), m_Style);
        GUI.Label(new Rect(box.x, box.y + 74f, w, 30f), "Enter: accept    Esc: cancel", m_Hint);
    }
}
