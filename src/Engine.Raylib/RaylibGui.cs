/*
 * Turns a list of GUI commands into raylib shapes, textures and text. Draw sets the blend and
 * depth state, then passes each command in the given order to DrawCommand, which picks a look by
 * kind and builds it from Background, DrawTexture and Text. Text breaks its string into lines with
 * GuiText and places each by its measured width. Measuring and drawing share the font cache, the
 * letter spacing and one UTF-8 buffer, so a width measured here is the width that gets drawn.
 * Dispose unloads the fonts that were loaded from files.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using E = Rotmarch.Engine;
using RColor = Raylib_cs.Color;

namespace Rotmarch.Engine.RaylibHost;

/// <summary>
/// Draws the immediate-mode GUI's commands over the frame in screen pixels from the top left: boxes, buttons in
/// their normal, hover and held looks, toggles, text fields with a caret, sliders, textures and text in the style's
/// font (raylib's own face when none is set), wrapped and aligned as the layout measured it.
/// </summary>
internal sealed unsafe class RaylibGui : IGuiTextMeasure
{
    /// <summary>
    /// Owned is false where the built-in face stands in for a font that failed to load; that face
    /// belongs to raylib and must not be unloaded here.
    /// </summary>
    private readonly Dictionary<E.Font, (Raylib_cs.Font Face, bool Owned)> m_Fonts = new();
    private readonly Func<E.Texture?, Raylib_cs.Texture2D> m_Texture;
    /// <summary>
    /// Scratch space shared by measuring and drawing: each Encode overwrites the last text, so its
    /// bytes must be used before the next call.
    /// </summary>
    private byte[] m_Utf8 = new byte[512];

    public RaylibGui(Func<E.Texture?, Raylib_cs.Texture2D> texture) => m_Texture = texture;

    public void Dispose()
    {
        foreach (var f in m_Fonts.Values) if (f.Owned) Raylib.UnloadFont(f.Face);
        m_Fonts.Clear();
    }

    // ---- measuring ---------------------------------------------------------------------------------------

    public Vector2 MeasureText(ReadOnlySpan<char> text, E.Font? font, int fontSize)
    {
        // Empty text has no width but still takes the height of one line.
        if (text.Length == 0) return new Vector2(0f, fontSize);
        var face = Face(font);
        // The spacing has to equal what Text passes to DrawTextEx, or aligned text and the caret
        // would drift. Size 20 gives 2 pixels with the built-in face and 0.5 with a font file.
        fixed (byte* p = Encode(text)) return Raylib.MeasureTextEx(face, (sbyte*)p, fontSize, Spacing(font, fontSize));
    }

    // the built-in pixel face needs air between letters; a font file spaces its own glyphs
    private static float Spacing(E.Font? font, int size) => font?.m_FilePath is null ? MathF.Max(1f, size / 10f) : size / 40f;

    /// <summary>
    /// Returns the shared buffer holding the text as zero-terminated UTF-8; bytes after the
    /// terminator may be left from earlier text.
    /// </summary>
    private byte[] Encode(ReadOnlySpan<char> text)
    {
        var need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        // Growing to twice the need keeps slightly longer texts from allocating each time.
        if (m_Utf8.Length < need) m_Utf8 = new byte[need * 2];
        var n = Encoding.UTF8.GetBytes(text, m_Utf8);
        // Without the terminator raylib would read on into older text: "OK" written over "Options"
        // would come out as "OKtions".
        m_Utf8[n] = 0;
        return m_Utf8;
    }

    /// <summary>
    /// Loads a font on first use and caches it by font object. One without a file path gets the
    /// built-in face and no cache entry.
    /// </summary>
    private Raylib_cs.Font Face(E.Font? font)
    {
        if (font is null || font.m_FilePath is null) return Raylib.GetFontDefault();
        if (m_Fonts.TryGetValue(font, out var f)) return f.Face;
        // The glyphs are rasterised once at this size and scaled for others. Passing null and 0
        // asks raylib for its default character set.
        var face = Raylib.LoadFontEx(font.m_FilePath, font.fontSize > 0 ? font.fontSize : 32, null, 0);
        // raylib answers a failed load with its default font, so the texture id is compared with
        // that one as well as with 0.
        var ok = face.Texture.Id != 0 && face.Texture.Id != Raylib.GetFontDefault().Texture.Id;
        if (!ok) E.Debug.LogError("RaylibGui: cannot load font " + font.name + "; drawing with the built-in face");
        // A failure is cached too, so the error is logged once per font and not on every draw.
        m_Fonts[font] = ok ? (face, true) : (Raylib.GetFontDefault(), false);
        return m_Fonts[font].Face;
    }

    // ---- drawing -----------------------------------------------------------------------------------------

    public void Draw(GuiDrawList list, int[] order, int count)
    {
        // Geometry still queued from the scene must go out before the state changes below, or it
        // would be drawn with the GUI's state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        var cmds = list.Commands;
        for (var i = 0; i < count; i++)
        {
            // order holds indices into the command list, and only its first count entries are
            // used. With depth testing off, later commands cover earlier ones.
            var c = cmds[order[i]];
            // A default, all-zero matrix counts as no transform; applied, it would collapse the
            // command to a point.
            var transformed = !c.Matrix.IsIdentity && c.Matrix != default;
            if (transformed)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.PushMatrix();
                Rlgl.MultMatrixf(Matrix4x4.Transpose(c.Matrix));
            }
            // Scissor rectangles are in screen pixels and do not follow the matrix, so a
            // transformed command is drawn without clipping.
            DrawCommand(c, !transformed);
            if (transformed)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.PopMatrix();
            }
        }
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawCommand(in GuiDrawCommand c, bool canClip)
    {
        var style = c.Style ?? GUIStyle.none;
        var r = c.Rect;
        var rect = new Rectangle(r.x, r.y, r.width, r.height);
        var tint = c.Color;
        switch (c.Kind)
        {
            case GuiDrawKind.Box:
                Background(style.normal, rect, tint, new E.Color(0.08f, 0.09f, 0.11f, 0.78f), new E.Color(1f, 1f, 1f, 0.22f));
                Text(c.Text, style, style.normal, r, tint, false);
                break;
            case GuiDrawKind.Button:
            {
                // Held wins over hovered, both for the style state here and for the fallback
                // colours below.
                var state = c.Active ? style.active : c.Hover ? style.hover : style.normal;
                var fill = c.Active ? new E.Color(0.16f, 0.18f, 0.22f, 0.95f) : c.Hover ? new E.Color(0.34f, 0.38f, 0.46f, 0.95f) : new E.Color(0.25f, 0.28f, 0.34f, 0.92f);
                Background(state, rect, tint, fill, c.Active ? new E.Color(1f, 1f, 1f, 0.15f) : new E.Color(1f, 1f, 1f, 0.35f));
                // a held button's label sinks by a pixel
                Text(c.Text, style, state, c.Active ? new Rect(r.x, r.y + 1f, r.width, r.height) : r, tint, false);
                break;
            }
            case GuiDrawKind.Toggle:
            {
                var state = c.On ? (c.Hover ? style.onHover : style.onNormal) : (c.Hover ? style.hover : style.normal);
                // The 12-pixel box is centred in height: a 20-pixel row puts it 4 pixels down, and
                // a row lower than 12 keeps it at the top.
                var box = new Rectangle(r.x, r.y + MathF.Max(0f, (r.height - 12f) * 0.5f), 12f, 12f);
                Raylib.DrawRectangleRec(box, Col(new E.Color(0.1f, 0.1f, 0.12f, 0.9f) * tint));
                Raylib.DrawRectangleLinesEx(box, 1f, Col(new E.Color(1f, 1f, 1f, 0.5f) * tint));
                if (c.On) Raylib.DrawRectangleRec(new Rectangle(box.X + 3f, box.Y + 3f, 6f, 6f), Col(new E.Color(0.55f, 0.85f, 0.45f, 1f) * tint));
                // The label is laid out in the whole rectangle, box included, so for left-aligned
                // text it is the style's padding that keeps the two apart.
                Text(c.Text, style, state, new Rect(r.x, r.y, r.width, r.height), tint, false);
                break;
            }
            case GuiDrawKind.TextField:
            case GuiDrawKind.TextArea:
            {
                var state = c.Focused ? style.focused : c.Hover ? style.hover : style.normal;
                Background(state, rect, tint, new E.Color(0.04f, 0.05f, 0.06f, 0.9f), c.Focused ? new E.Color(0.45f, 0.65f, 1f, 0.9f) : new E.Color(1f, 1f, 1f, 0.3f));
                // Cuts off text that runs past the field's edges.
                if (canClip) Raylib.BeginScissorMode((int)r.x, (int)r.y, Math.Max(0, (int)r.width), Math.Max(0, (int)r.height));
                var end = Text(c.Text, style, state, r, tint, c.Kind == GuiDrawKind.TextArea && style.wordWrap);
                // The caret is on for half a second and off for the next: 0.3 s gives 0 (shown),
                // 0.7 s gives 1 (hidden), 1.2 s gives 2 (shown). Unscaled time is used, so it does
                // not depend on the game's time scale.
                if (c.Focused && ((int)(E.Time.unscaledTime * 2f) & 1) == 0)
                {
                    var size = style.EffectiveFontSize;
                    Raylib.DrawRectangleRec(new Rectangle(end.X + 1f, end.Y, 1.5f, size), Col(state.textColor * tint));
                }
                if (canClip) Raylib.EndScissorMode();
                break;
            }
            case GuiDrawKind.Slider:
            {
                var midY = r.y + r.height * 0.5f;
                Raylib.DrawRectangleRec(new Rectangle(r.x, midY - 1.5f, r.width, 3f), Col(new E.Color(1f, 1f, 1f, 0.35f) * tint));
                // The thumb's left edge travels the width less its own 10 pixels, so it ends flush
                // with the track: at width 110, a value of 0.25 puts it 25 pixels in. On a track
                // narrower than 10 it stays at the left.
                var x = r.x + Math.Clamp(c.Value, 0f, 1f) * MathF.Max(0f, r.width - 10f);
                var thumb = new Rectangle(x, r.y, 10f, MathF.Max(8f, r.height));
                Raylib.DrawRectangleRec(thumb, Col((c.Active ? new E.Color(0.6f, 0.75f, 1f, 1f) : new E.Color(0.85f, 0.87f, 0.9f, 1f)) * tint));
                break;
            }
            case GuiDrawKind.Texture:
                DrawTexture(c.Texture, rect, c.ScaleMode, tint);
                break;
            case GuiDrawKind.Label:
                Text(c.Text, style, style.normal, r, tint, style.wordWrap);
                break;
        }
    }

    private void Background(GUIStyleState state, Rectangle rect, E.Color tint, E.Color fill, E.Color border)
    {
        // A usable background texture replaces both fill and border; the colours passed in are
        // only the look for styles without one.
        if (state.background is E.Texture bg && bg)
        {
            DrawTexture(bg, rect, ScaleMode.StretchToFill, tint);
            return;
        }
        Raylib.DrawRectangleRec(rect, Col(fill * tint));
        Raylib.DrawRectangleLinesEx(rect, 1f, Col(border * tint));
    }

    private void DrawTexture(E.Texture? texture, Rectangle dest, ScaleMode mode, E.Color tint)
    {
        if (texture is null || !texture) return;
        var tex = m_Texture(texture);
        float tw = tex.Width, th = tex.Height;
        // Also keeps the aspect divisions below from dividing by zero.
        if (tw <= 0f || th <= 0f || dest.Width <= 0f || dest.Height <= 0f) return;
        // engine images are stored bottom row first: a negative source height turns them upright
        var src = new Rectangle(0f, 0f, tw, -th);
        var aspect = tw / th;
        var destAspect = dest.Width / dest.Height;
        if (mode == ScaleMode.ScaleToFit)
        {
            // Shrinks the destination and centres it: a 200x100 texture in a 100x100 box is drawn
            // 100x50, 25 pixels down.
            if (aspect > destAspect) { var h = dest.Width / aspect; dest = new Rectangle(dest.X, dest.Y + (dest.Height - h) * 0.5f, dest.Width, h); }
            else { var w = dest.Height * aspect; dest = new Rectangle(dest.X + (dest.Width - w) * 0.5f, dest.Y, w, dest.Height); }
        }
        else if (mode == ScaleMode.ScaleAndCrop)
        {
            // Trims the source instead and fills the box: a 200x100 texture in a 100x100 box shows
            // its middle 100 columns, starting at 50.
            if (aspect > destAspect) { var w = th * destAspect; src = new Rectangle((tw - w) * 0.5f, 0f, w, -th); }
            else { var h = tw / destAspect; src = new Rectangle(0f, (th - h) * 0.5f, tw, -h); }
        }
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, Col(tint));
    }

    /// <summary>Draws the text in the style's padding, aligned and wrapped; returns where a caret after it goes.</summary>
    private Vector2 Text(string? text, GUIStyle style, GUIStyleState state, Rect r, E.Color tint, bool wrap)
    {
        var size = style.EffectiveFontSize;
        var inner = style.padding.Remove(r);
        var caret = new Vector2(inner.x, inner.y);
        // Nothing is drawn, but the aligned start is still returned so that a focused empty field
        // has a place for its caret.
        if (string.IsNullOrEmpty(text)) return AlignedStart(style.alignment, inner, 0f, size, 1, style.lineHeight);
        var font = style.EffectiveFont;
        var face = Face(font);
        var span = text.AsSpan();
        var lineH = style.lineHeight;
        var lines = 0;
        var at = 0;
        // A first pass only counts lines, since middle and bottom alignment need the full height
        // before the first line is placed. It must break with the same arguments as the drawing
        // pass, or the block would be misplaced.
        do { GuiText.BreakLine(span, at, inner.width, font, size, wrap, out at); lines++; } while (at < span.Length);

        var top = AlignedStart(style.alignment, inner, 0f, size, lines, lineH).Y;
        var color = Col(state.textColor * tint);
        var spacing = Spacing(font, size);
        at = 0;
        var y = top;
        do
        {
            var start = at;
            // end closes the part to draw, while at moves on to where the next line starts.
            var end = GuiText.BreakLine(span, at, inner.width, font, size, wrap, out at);
            var line = span[start..end];
            var w = line.Length == 0 ? 0f : MeasureText(line, font, size).X;
            var x = AlignedStart(style.alignment, inner, w, size, 1, lineH).X;
            if (line.Length > 0)
            {
                // Centres the glyphs in the line's height, so size 14 in a line of 20 sits 3
                // pixels down, then rounds to whole pixels.
                fixed (byte* p = Encode(line)) Raylib.DrawTextEx(face, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y + (lineH - size) * 0.5f)), size, spacing, color);
            }
            // Overwritten on each line, so after the loop it marks the end of the last one.
            caret = new Vector2(x + w, y + (lineH - size) * 0.5f);
            y += lineH;
        }
        while (at < span.Length);
        return caret;
    }

    /// <summary>
    /// Relies on the anchors being numbered row by row, three to a row from the top left: 5 gives
    /// column 2 and row 1, right-aligned at middle height. A block taller than the rectangle
    /// overflows evenly when centred: 32 pixels of lines in 20 start 6 above it.
    /// </summary>
    private static Vector2 AlignedStart(TextAnchor a, Rect inner, float width, int size, int lines, float lineH)
    {
        var h = lines * lineH;
        var col = (int)a % 3;
        var row = (int)a / 3;
        var x = col == 0 ? inner.x : col == 1 ? inner.x + (inner.width - width) * 0.5f : inner.xMax - width;
        var y = row == 0 ? inner.y : row == 1 ? inner.y + (inner.height - h) * 0.5f : inner.yMax - h;
        return new Vector2(x, y);
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest byte, so 0.5 becomes 128; values outside 0
    /// to 1, which tinting can produce, are clamped rather than wrapped.
    /// </summary>
    private static RColor Col(E.Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));
}
