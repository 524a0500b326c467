/*
 * Lays out controls in one go, with no second look at what follows. Each open group is an entry on
 * a stack and holds a cursor for the next control and the largest size seen across its direction.
 * GetRect sizes a control, places it at the top group's cursor and advances that cursor; the
 * control methods then draw into the returned rectangle through GUI. Ending a horizontal or
 * vertical group pops it and advances its parent by the finished size, while an area leaves its
 * parent's cursor alone. BeginPass has to run before anything else in a pass, because it pushes
 * the root group the rest relies on.
 */
using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>A size rule for one automatically laid-out control.</summary>
public sealed class GUILayoutOption
{
    internal enum Kind { Width, Height, MinWidth, MaxWidth, MinHeight, MaxHeight, ExpandWidth, ExpandHeight }

    internal readonly Kind kind;
    /// <summary>
    /// Pixels for the size kinds; for the two Expand kinds 1 means true and 0 false.
    /// </summary>
    internal readonly float value;

    internal GUILayoutOption(Kind kind, float value) { this.kind = kind; this.value = value; }
}

/// <summary>
/// Controls placed one after another in vertical or horizontal groups inside areas. Sizes come from the styles and
/// options alone, so every pass of a frame places each control in the same rectangle.
/// </summary>
public static class GUILayout
{
    private sealed class Group
    {
        public bool Horizontal;
        public Rect Area;          // position and, when known, width and height (0 = unknown)
        /// <summary>
        /// Where the next control's margin box starts, in the same coordinates as Area.
        /// </summary>
        public Vector2 Cursor;
        public float Extent;       // height (horizontal) or width (vertical) used so far
        public GUIStyle? Style;
        /// <summary>
        /// The count of draw commands when the group began, which is the slot where EndGroup
        /// inserts the background.
        /// </summary>
        public int DrawIndex;
        /// <summary>
        /// Keeps the two kinds of End call apart, so GUI.EndGroup runs just for entries that called
        /// GUI.BeginGroup.
        /// </summary>
        public bool IsArea;
    }

    /// <summary>
    /// Entries are reused by depth, and Push overwrites each field. Popping only lowers Depth, so a
    /// popped Group stays readable until the next Push at that depth.
    /// </summary>
    private static readonly List<Group> s_Pool = new();
    // the group depth of the pass now running, kept with the run's GUI state
    private static ref int Depth => ref ImGui.S.LayoutDepth;

    /// <summary>
    /// Needs Depth of at least 1. The root from BeginPass ensures this, and the End methods refuse
    /// to pop it.
    /// </summary>
    private static Group Top => s_Pool[Depth - 1];

    /// <summary>
    /// Drops groups left open by an earlier pass. The root is vertical with unknown width, so
    /// controls directly in it take their content width instead of stretching.
    /// </summary>
    internal static void BeginPass()
    {
        Depth = 0;
        Push(false, new Rect(0, 0, 0, 0), null, false);
    }

    private static Group Push(bool horizontal, Rect area, GUIStyle? style, bool isArea)
    {
        if (Depth == s_Pool.Count) s_Pool.Add(new Group());
        var g = s_Pool[Depth++];
        g.Horizontal = horizontal;
        g.Area = area;
        var pad = style?.padding;
        // The cursor starts inside the left and top padding: an area at (10, 20) with padding 4
        // starts at (14, 24).
        g.Cursor = new Vector2(area.x + (pad?.left ?? 0), area.y + (pad?.top ?? 0));
        g.Extent = 0;
        g.Style = style;
        g.DrawIndex = ImGui.DrawList.Commands.Count;
        g.IsArea = isArea;
        return g;
    }

    public static GUILayoutOption Width(float width) => new(GUILayoutOption.Kind.Width, width);
    public static GUILayoutOption Height(float height) => new(GUILayoutOption.Kind.Height, height);
    public static GUILayoutOption MinWidth(float width) => new(GUILayoutOption.Kind.MinWidth, width);
    public static GUILayoutOption MaxWidth(float width) => new(GUILayoutOption.Kind.MaxWidth, width);
    public static GUILayoutOption MinHeight(float height) => new(GUILayoutOption.Kind.MinHeight, height);
    public static GUILayoutOption MaxHeight(float height) => new(GUILayoutOption.Kind.MaxHeight, height);
    public static GUILayoutOption ExpandWidth(bool expand) => new(GUILayoutOption.Kind.ExpandWidth, expand ? 1 : 0);
    public static GUILayoutOption ExpandHeight(bool expand) => new(GUILayoutOption.Kind.ExpandHeight, expand ? 1 : 0);

    /// <summary>The rectangle of the next control of <paramref name="style"/> showing <paramref name="content"/>.</summary>
    public static Rect GetRect(GUIContent content, GUIStyle style, params GUILayoutOption[]? options)
    {
        var g = Top;
        var size = style.CalcSize(content);
        var stretch = style.stretchWidth;
        float? w = null, h = null;
        float minW = 0, maxW = float.MaxValue, minH = 0, maxH = float.MaxValue;
        if (options is not null)
        {
            foreach (var o in options)
            {
                // When a kind is given twice, the later option wins.
                switch (o.kind)
                {
                    case GUILayoutOption.Kind.Width: w = o.value; break;
                    case GUILayoutOption.Kind.Height: h = o.value; break;
                    case GUILayoutOption.Kind.MinWidth: minW = o.value; break;
                    case GUILayoutOption.Kind.MaxWidth: maxW = o.value; break;
                    case GUILayoutOption.Kind.MinHeight: minH = o.value; break;
                    case GUILayoutOption.Kind.MaxHeight: maxH = o.value; break;
                    case GUILayoutOption.Kind.ExpandWidth: stretch = o.value != 0; break;
                }
            }
        }
        var m = style.margin;
        var inner = g.Area.width > 0 ? g.Area.width - (g.Style?.padding.horizontal ?? 0) : 0;
        // The Width option comes first, then the style's fixed width, then stretching, then the
        // content's size. Stretching needs a vertical group of known width: 200 pixels without
        // group padding and with control margins of 4 and 4 give 192. In a horizontal group the
        // siblings still to come are unknown, so the content size is used.
        var width = w ?? (style.fixedWidth > 0 ? style.fixedWidth : (!g.Horizontal && stretch && inner > 0 ? inner - m.horizontal : size.X));
        // Math.Clamp throws when the minimum exceeds the maximum, so the upper bound is raised to
        // the lower one: MinWidth 100 with MaxWidth 50 gives 100.
        width = Math.Clamp(width, minW, Math.Max(minW, maxW));
        // Computed after the width is final, since wrapped text gets its line count from it.
        var height = h ?? style.CalcHeight(content, width);
        height = Math.Clamp(height, minH, Math.Max(minH, maxH));
        var r = new Rect(g.Cursor.X + m.left, g.Cursor.Y + m.top, width, height);
        // The returned rectangle excludes the margins but the cursor moves past them. Neighbouring
        // margins add up: two buttons with margins of 4 stand 8 apart.
        Advance(g, width + m.horizontal, height + m.vertical);
        return r;
    }

    /// <summary>
    /// Sizes add up along the group's direction; across it the largest one counts.
    /// </summary>
    private static void Advance(Group g, float w, float h)
    {
        if (g.Horizontal) { g.Cursor.X += w; g.Extent = Math.Max(g.Extent, h); }
        else { g.Cursor.Y += h; g.Extent = Math.Max(g.Extent, w); }
    }

    public static void Space(float pixels)
    {
        var g = Top;
        if (g.Horizontal) g.Cursor.X += pixels; else g.Cursor.Y += pixels;
    }

    /// <summary>Takes no room: sizes here never depend on what follows.</summary>
    public static void FlexibleSpace() { }

    /// <summary>
    /// The pooled content is reused after four more Temp calls, so it should not be kept beyond the
    /// call.
    /// </summary>
    public static void Label(string text, params GUILayoutOption[] options) => Label(GUIContent.Temp(text), GUI.skin.label, options);
    public static void Label(string text, GUIStyle style, params GUILayoutOption[] options) => Label(GUIContent.Temp(text), style, options);
    public static void Label(GUIContent content, GUIStyle style, params GUILayoutOption[] options) => GUI.Label(GetRect(content, style, options), content, style);

    public static void Box(string text, params GUILayoutOption[] options) => Box(GUIContent.Temp(text), GUI.skin.box, options);
    public static void Box(string text, GUIStyle style, params GUILayoutOption[] options) => Box(GUIContent.Temp(text), style, options);
    public static void Box(GUIContent content, GUIStyle style, params GUILayoutOption[] options) => GUI.Box(GetRect(content, style, options), content, style);

    public static bool Button(string text, params GUILayoutOption[] options) => Button(GUIContent.Temp(text), GUI.skin.button, options);
    public static bool Button(string text, GUIStyle style, params GUILayoutOption[] options) => Button(GUIContent.Temp(text), style, options);
    public static bool Button(GUIContent content, GUIStyle style, params GUILayoutOption[] options) => GUI.Button(GetRect(content, style, options), content, style);

    public static bool Toggle(bool value, string text, params GUILayoutOption[] options) => Toggle(value, GUIContent.Temp(text), GUI.skin.toggle, options);
    public static bool Toggle(bool value, string text, GUIStyle style, params GUILayoutOption[] options) => Toggle(value, GUIContent.Temp(text), style, options);
    public static bool Toggle(bool value, GUIContent content, GUIStyle style, params GUILayoutOption[] options) => GUI.Toggle(GetRect(content, style, options), value, content, style);

    public static string TextField(string text, params GUILayoutOption[] options) => TextField(text, -1, GUI.skin.textField, options);
    public static string TextField(string text, int maxLength, params GUILayoutOption[] options) => TextField(text, maxLength, GUI.skin.textField, options);

    /// <summary>
    /// Empty text is measured as one space, so an unstretched field keeps some width beyond its
    /// padding. The real text is what goes to GUI.TextField.
    /// </summary>
    public static string TextField(string text, int maxLength, GUIStyle style, params GUILayoutOption[] options) =>
        GUI.TextField(GetRect(GUIContent.Temp(string.IsNullOrEmpty(text) ? " " : text), style, options), text, maxLength, style);

    public static string TextArea(string text, params GUILayoutOption[] options) =>
        GUI.TextArea(GetRect(GUIContent.Temp(string.IsNullOrEmpty(text) ? " " : text), GUI.skin.textArea, options), text);

    /// <summary>
    /// The content is empty, so in a horizontal group the width beyond the style's own has to come
    /// from the options.
    /// </summary>
    public static float HorizontalSlider(float value, float leftValue, float rightValue, params GUILayoutOption[] options)
    {
        var skin = GUI.skin;
        var r = GetRect(GUIContent.none, skin.horizontalSlider, options);
        return GUI.HorizontalSlider(r, value, leftValue, rightValue, skin.horizontalSlider, skin.horizontalSliderThumb);
    }

    // ---- groups -------------------------------------------------------------------------------------------

    public static void BeginHorizontal(params GUILayoutOption[] options) => BeginGroup(true, null, options);
    /// <summary>
    /// A style name also works here, through GUIStyle's conversion from string, which looks it up
    /// in the current skin.
    /// </summary>
    public static void BeginHorizontal(GUIStyle style, params GUILayoutOption[] options) => BeginGroup(true, style, options);
    public static void EndHorizontal() => EndGroup(true);
    public static void BeginVertical(params GUILayoutOption[] options) => BeginGroup(false, null, options);
    public static void BeginVertical(GUIStyle style, params GUILayoutOption[] options) => BeginGroup(false, style, options);
    public static void EndVertical() => EndGroup(false);

    private static void BeginGroup(bool horizontal, GUIStyle? style, GUILayoutOption[]? options)
    {
        var parent = Top;
        float w = 0, h = 0;
        if (options is not null)
            foreach (var o in options)
            {
                if (o.kind == GUILayoutOption.Kind.Width) w = o.value;
                else if (o.kind == GUILayoutOption.Kind.Height) h = o.value;
            }
        // A vertical parent passes its inner width down, so nested controls can stretch: 200 with
        // padding 4 and 4 gives 192. Otherwise the width stays 0 and EndGroup derives it from the
        // contents.
        if (w == 0 && !parent.Horizontal && parent.Area.width > 0) w = parent.Area.width - (parent.Style?.padding.horizontal ?? 0);
        Push(horizontal, new Rect(parent.Cursor.X, parent.Cursor.Y, w, h), style, false);
    }

    private static void EndGroup(bool horizontal)
    {
        // A mismatched call is logged and leaves the stack as it was.
        if (Depth <= 1 || Top.Horizontal != horizontal || Top.IsArea)
        {
            Debug.LogError("GUILayout: End" + (horizontal ? "Horizontal" : "Vertical") + " does not match the group begun last");
            return;
        }
        var g = Top;
        Depth--;
        var pad = g.Style?.padding;
        var usedW = g.Horizontal ? g.Cursor.X - g.Area.x : g.Extent;
        var usedH = g.Horizontal ? g.Extent : g.Cursor.Y - g.Area.y;
        // The cursor began after the leading padding, so its distance already includes that side;
        // Extent includes neither side. With padding 4 and two 50 by 28 controls, margins
        // included, a vertical group measures 4 + 56 + 4 = 64 high and 50 + 4 + 4 = 58 wide.
        var w = g.Area.width > 0 ? g.Area.width : usedW + (pad?.right ?? 0) + (g.Horizontal ? 0 : pad?.left ?? 0);
        var h = g.Area.height > 0 ? g.Area.height : usedH + (pad?.bottom ?? 0) + (g.Horizontal ? pad?.top ?? 0 : 0);
        if (g.Style is not null && ImGui.IsRepaint)
        {
            // The group's background goes under the controls drawn inside it.
            var c = ImGui.Command(GuiDrawKind.Box, new Rect(g.Area.x, g.Area.y, w, h), GUIContent.none, g.Style, false, 0, 0);
            // Enclosing groups began no later, so their DrawIndex is not above this one and stays
            // valid after the insert. Their backgrounds, inserted later, land beneath this one.
            ImGui.DrawList.Commands.Insert(g.DrawIndex, c);
        }
        // Depth is already lowered, so Top is the parent, which treats the whole group as one
        // control.
        Advance(Top, w, h);
    }

    /// <summary>A fixed screen area whose controls stack from its top left.</summary>
    public static void BeginArea(Rect screenRect) => BeginArea(screenRect, GUIContent.none, GUIStyle.none);

    public static void BeginArea(Rect screenRect, GUIStyle style) => BeginArea(screenRect, GUIContent.none, style);

    public static void BeginArea(Rect screenRect, GUIContent content, GUIStyle style)
    {
        // Drawn before GUI.BeginGroup because screenRect is in the surrounding coordinates. The
        // test compares references, so a copy of GUIStyle.none counts as a style.
        if (style != GUIStyle.none) GUI.Box(screenRect, content, style);
        GUI.BeginGroup(screenRect);
        // The origin is (0, 0), so rectangles inside are relative to the corner of screenRect.
        Push(false, new Rect(0, 0, screenRect.width, screenRect.height), style == GUIStyle.none ? null : style, true);
    }

    public static void EndArea()
    {
        // Groups opened inside the area must be ended first; otherwise Top is not the area and
        // nothing is popped.
        if (Depth <= 1 || !Top.IsArea)
        {
            Debug.LogError("GUILayout: EndArea without BeginArea");
            return;
        }
        Depth--;
        GUI.EndGroup();
    }
}
