using System.Numerics;

namespace Rotmarch.Engine;

public partial class Behaviour
{
    /// <summary>False skips this behaviour's layout pass of the immediate-mode GUI.</summary>
    public bool useGUILayout { get; set; } = true;
}

public enum EventType
{
    MouseDown = 0,
    MouseUp = 1,
    MouseMove = 2,
    MouseDrag = 3,
    KeyDown = 4,
    KeyUp = 5,
    ScrollWheel = 6,
    Repaint = 7,
    Layout = 8,
    Ignore = 11,
    Used = 12,
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

public enum ScaleMode { StretchToFill, ScaleAndCrop, ScaleToFit }

public enum FocusType { Passive, Keyboard }

/// <summary>One input event for the immediate-mode GUI; positions in GUI pixels from the top left.</summary>
public struct GuiInputEvent
{
    public EventType Type;
    public Vector2 Position;
    public Vector2 Delta;
    public int Button;
    /// <summary>The key's code number (the input system's key codes), 0 for none.</summary>
    public int KeyCode;
    public char Character;
    public bool Shift, Control, Alt;
}

/// <summary>A host backend with a window gives the GUI its pointer and key events of the frame through this.</summary>
public interface IGuiInputSource
{
    void CollectGuiEvents(List<GuiInputEvent> events);
}

/// <summary>Scripted GUI input for headless runs: events queued here reach the next frame's GUI passes.</summary>
public static class GuiInput
{
    /// <summary>
    /// Headless runs: also turn the scripted engine input (mouse, keys, typed text) into GUI events, as the window
    /// does. Off at every boot.
    /// </summary>
    public static bool FromEngineInput
    {
        get => ImGui.S.FromEngineInput;
        set => ImGui.S.FromEngineInput = value;
    }

    public static void Post(GuiInputEvent e) => ImGui.S.Queued.Add(e);

    /// <summary>Pointer down and up at <paramref name="position"/> (one frame, two events).</summary>
    public static void Click(Vector2 position)
    {
        Post(new GuiInputEvent { Type = EventType.MouseDown, Position = position });
        Post(new GuiInputEvent { Type = EventType.MouseUp, Position = position });
    }

    public static void Key(int keyCode, char character = '\0')
    {
        Post(new GuiInputEvent { Type = EventType.KeyDown, KeyCode = keyCode, Character = character });
        Post(new GuiInputEvent { Type = EventType.KeyUp, KeyCode = keyCode, Character = character });
    }

    public static void Type(string text)
    {
        foreach (var c in text) Post(new GuiInputEvent { Type = EventType.KeyDown, Character = c });
    }
}

/// <summary>The event the current GUI pass handles.</summary>
public sealed class Event
{
    public static Event? current
    {
        get => ImGui.S.Current;
        internal set => ImGui.S.Current = value;
    }

    public EventType type { get; set; }
    public EventType rawType { get; internal set; }
    public Vector2 mousePosition { get; set; }
    public Vector2 delta { get; set; }
    public int button { get; set; }
    public int keyCode { get; set; }
    public char character { get; set; }
    public bool shift { get; set; }
    public bool control { get; set; }
    public bool alt { get; set; }
    public int clickCount { get; set; }

    public bool isKey => rawType is EventType.KeyDown or EventType.KeyUp;
    public bool isMouse => rawType is EventType.MouseDown or EventType.MouseUp or EventType.MouseMove or EventType.MouseDrag;

    /// <summary>Marks the event handled; later controls see it as Used.</summary>
    public void Use() => type = EventType.Used;

    public EventType GetTypeForControl(int controlID) => type;

    internal void Set(EventType t, in GuiInputEvent e)
    {
        type = rawType = t;
        mousePosition = e.Position;
        delta = e.Delta;
        button = e.Button;
        keyCode = e.KeyCode;
        character = e.Character;
        shift = e.Shift;
        control = e.Control;
        alt = e.Alt;
        clickCount = t is EventType.MouseDown or EventType.MouseUp ? 1 : 0;
    }
}

public sealed class RectOffset
{
    public int left, right, top, bottom;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }

    public int horizontal => left + right;
    public int vertical => top + bottom;

    public Rect Remove(Rect r) => new(r.x + left, r.y + top, r.width - horizontal, r.height - vertical);

    internal RectOffset Copy() => new(left, right, top, bottom);
}

public sealed class GUIStyleState
{
    public Color textColor = new(1, 1, 1, 1);
    /// <summary>The texture drawn behind the control in this state, or none for the skin's plain look.</summary>
    public Texture? background;

    internal GUIStyleState Copy() => new() { textColor = textColor, background = background };
}

/// <summary>What a control shows: a text, an image or both, and a tooltip.</summary>
public sealed class GUIContent
{
    public static readonly GUIContent none = new("");

    public string text;
    public Texture? image;
    public string tooltip;

    public GUIContent() : this("") { }
    public GUIContent(string? text) { this.text = text ?? ""; tooltip = ""; }
    public GUIContent(string? text, string? tooltip) { this.text = text ?? ""; this.tooltip = tooltip ?? ""; }
    public GUIContent(Texture? image) { text = ""; tooltip = ""; this.image = image; }
    public GUIContent(string? text, Texture? image) { this.text = text ?? ""; tooltip = ""; this.image = image; }
    public GUIContent(GUIContent src) { text = src.text; image = src.image; tooltip = src.tooltip; }

    // Per-pass text wrappers are pooled, so controls drawn with plain texts allocate nothing.
    private static readonly GUIContent[] s_Temp = { new(""), new(""), new(""), new("") };
    private static int s_TempNext;

    internal static GUIContent Temp(string? text)
    {
        var c = s_Temp[s_TempNext++ & 3];
        c.text = text ?? "";
        c.image = null;
        c.tooltip = "";
        return c;
    }
}

/// <summary>How a control looks: font, size, colours per state, padding, alignment, wrapping.</summary>
public sealed class GUIStyle
{
    public static readonly GUIStyle none = new() { name = "none" };

    public string name = "";
    public GUIStyleState normal = new(), hover = new(), active = new(), focused = new(), onNormal = new(), onHover = new(), onActive = new(), onFocused = new();
    public RectOffset padding = new(), margin = new(), border = new(), overflow = new();
    /// <summary>The font, or none for the skin's.</summary>
    public Font? font;
    public int fontSize;
    public FontStyle fontStyle;
    public TextAnchor alignment;
    public bool wordWrap;
    public bool richText = true;
    public bool clipping;
    public float fixedWidth, fixedHeight;
    public bool stretchWidth = true, stretchHeight;
    public Vector2 contentOffset;

    public GUIStyle() { }

    public GUIStyle(GUIStyle other)
    {
        name = other.name;
        normal = other.normal.Copy(); hover = other.hover.Copy(); active = other.active.Copy(); focused = other.focused.Copy();
        onNormal = other.onNormal.Copy(); onHover = other.onHover.Copy(); onActive = other.onActive.Copy(); onFocused = other.onFocused.Copy();
        padding = other.padding.Copy(); margin = other.margin.Copy(); border = other.border.Copy(); overflow = other.overflow.Copy();
        font = other.font; fontSize = other.fontSize; fontStyle = other.fontStyle; alignment = other.alignment;
        wordWrap = other.wordWrap; richText = other.richText; clipping = other.clipping;
        fixedWidth = other.fixedWidth; fixedHeight = other.fixedHeight; stretchWidth = other.stretchWidth; stretchHeight = other.stretchHeight;
        contentOffset = other.contentOffset;
    }

    /// <summary>A style of the current skin by name ("box", "button", "window", "textfield" ...).</summary>
    public static implicit operator GUIStyle(string styleName) => GUI.skin.GetStyle(styleName);

    /// <summary>Font size in pixels with the skin's default for 0.</summary>
    internal int EffectiveFontSize => fontSize > 0 ? fontSize : (GUI.skin.fontSize > 0 ? GUI.skin.fontSize : 14);

    public float lineHeight => MathF.Ceiling(EffectiveFontSize * 1.2f);

    /// <summary>The font text of this style draws with (the skin's when the style has none).</summary>
    internal Font? EffectiveFont => font ?? GUI.skin.font;

    /// <summary>Size of the content, its lines unwrapped (measured by the backend where it can, else estimated).</summary>
    public Vector2 CalcSize(GUIContent content)
    {
        var text = content.text.AsSpan();
        var size = EffectiveFontSize;
        var f = EffectiveFont;
        float widest = 0f;
        var lines = 0;
        var start = 0;
        while (true)
        {
            var nl = text[start..].IndexOf('\n');
            var end = nl < 0 ? text.Length : start + nl;
            widest = MathF.Max(widest, GuiText.Width(text[start..end], f, size));
            lines++;
            if (nl < 0) break;
            start = end + 1;
        }
        var w = MathF.Ceiling(widest) + padding.horizontal;
        var h = lines * lineHeight + padding.vertical;
        return new Vector2(fixedWidth > 0 ? fixedWidth : w, fixedHeight > 0 ? fixedHeight : h);
    }

    /// <summary>Height of the content in <paramref name="width"/> pixels, with word wrap when on.</summary>
    public float CalcHeight(GUIContent content, float width)
    {
        if (fixedHeight > 0) return fixedHeight;
        var text = content.text.AsSpan();
        var inner = width - padding.horizontal;
        var f = EffectiveFont;
        var size = EffectiveFontSize;
        var lines = 0;
        var at = 0;
        do
        {
            GuiText.BreakLine(text, at, inner, f, size, wordWrap, out at);
            lines++;
        }
        while (at < text.Length);
        if (text.Length > 0 && text[^1] == '\n') lines++;
        return lines * lineHeight + padding.vertical;
    }
}

/// <summary>A set of styles; the engine's default skin serves every pass unless a behaviour sets its own.</summary>
public sealed class GUISkin : EngineObject
{
    /// <summary>The skin's font, or none for the backend's built-in face.</summary>
    public Font? font;
    public int fontSize = 14;
    public GUIStyle box, button, label, textField, textArea, toggle, window, horizontalSlider, horizontalSliderThumb, verticalSlider, verticalSliderThumb, scrollView;
    public GUIStyle[] customStyles = Array.Empty<GUIStyle>();

    public GUISkin()
    {
        name = "default";
        var white = new Color(1, 1, 1, 1);
        box = new GUIStyle { name = "box", alignment = TextAnchor.UpperCenter, padding = new RectOffset(4, 4, 4, 4), margin = new RectOffset(4, 4, 4, 4), wordWrap = true };
        button = new GUIStyle { name = "button", alignment = TextAnchor.MiddleCenter, padding = new RectOffset(6, 6, 3, 3), margin = new RectOffset(4, 4, 4, 4) };
        label = new GUIStyle { name = "label", padding = new RectOffset(2, 2, 3, 3), margin = new RectOffset(4, 4, 4, 4), wordWrap = true };
        textField = new GUIStyle { name = "textfield", alignment = TextAnchor.UpperLeft, padding = new RectOffset(3, 3, 3, 3), margin = new RectOffset(4, 4, 4, 4), clipping = true };
        textArea = new GUIStyle(textField) { name = "textarea", wordWrap = true };
        toggle = new GUIStyle { name = "toggle", padding = new RectOffset(15, 0, 3, 0), margin = new RectOffset(4, 4, 4, 4), stretchWidth = false };
        window = new GUIStyle { name = "window", alignment = TextAnchor.UpperCenter, padding = new RectOffset(8, 8, 20, 8), margin = new RectOffset() };
        horizontalSlider = new GUIStyle { name = "horizontalslider", fixedHeight = 12, margin = new RectOffset(4, 4, 4, 4) };
        horizontalSliderThumb = new GUIStyle { name = "horizontalsliderthumb", fixedWidth = 10, fixedHeight = 12 };
        verticalSlider = new GUIStyle { name = "verticalslider", fixedWidth = 12, stretchWidth = false, stretchHeight = true };
        verticalSliderThumb = new GUIStyle { name = "verticalsliderthumb", fixedWidth = 12, fixedHeight = 10 };
        scrollView = new GUIStyle { name = "scrollview" };
        foreach (var s in new[] { box, button, label, textField, textArea, toggle, window }) s.normal.textColor = white;
    }

    public GUIStyle? FindStyle(string styleName)
    {
        switch (styleName.ToLowerInvariant())
        {
            case "box": return box;
            case "button": return button;
            case "label": return label;
            case "textfield": return textField;
            case "textarea": return textArea;
            case "toggle": return toggle;
            case "window": return window;
            case "horizontalslider": return horizontalSlider;
            case "horizontalsliderthumb": return horizontalSliderThumb;
            case "verticalslider": return verticalSlider;
            case "verticalsliderthumb": return verticalSliderThumb;
            case "scrollview": return scrollView;
        }
        foreach (var s in customStyles) if (string.Equals(s.name, styleName, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    public GUIStyle GetStyle(string styleName)
    {
        var s = FindStyle(styleName);
        if (s is not null) return s;
        Debug.LogWarning("GUISkin: no style named " + styleName);
        return GUIStyle.none;
    }
}

public enum GuiDrawKind { Box, Label, Button, Toggle, TextField, TextArea, Slider, Texture }

/// <summary>One thing to draw, recorded in the repaint pass, in drawing order.</summary>
public struct GuiDrawCommand
{
    public GuiDrawKind Kind;
    /// <summary>In GUI pixels from the top left, before <see cref="Matrix"/>.</summary>
    public Rect Rect;
    public string Text;
    public GUIStyle Style;
    /// <summary>Drawn pressed: a toggle that is on, a button held down.</summary>
    public bool On;
    public bool Hover, Active, Focused;
    public Color Color;
    /// <summary>The GUI matrix in force (row-vector convention: screen = gui * Matrix).</summary>
    public Matrix4x4 Matrix;
    public Texture? Texture;
    public ScaleMode ScaleMode;
    /// <summary>A slider's position 0..1.</summary>
    public float Value;
    public int Depth;
}

/// <summary>What the immediate-mode GUI drew this frame, for the renderer to draw over everything.</summary>
public sealed class GuiDrawList
{
    public readonly List<GuiDrawCommand> Commands = new(256);

    /// <summary>Bumped each frame the list is rebuilt.</summary>
    public int Frame { get; internal set; }
}
