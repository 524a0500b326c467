using System.Collections;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using static Rotmarch.Game.Gui.GUIBase_Callback;

namespace Rotmarch.Game.Gui;

/// <summary>A short text on its widget: one glyph quad per character, the widget sized to the text and placed by an anchor.</summary>
public class GUIBase_Label : GUIBase_Callback
{
    public int m_TextID;
    public string m_Text = "";
    internal string m_TextDyn = "";
    public string m_FontName = "Default";
    public GUIBase_FontBase? m_FontXXX;
    public int m_AnchorPoint = 4;
    public int m_Alignment;
    internal GUIBase_Widget? m_Widget;
    public float m_LineSpace2;
    internal Vector2 m_LineSize;
    internal bool m_RegenerationNeeded = true;

    private GUIBase_Widget.UpdateDelegate? m_RegenerateDelegate;

    private bool m_Started;

    private void Start() => StartNow();

    /// <summary>
    /// What a label does before its widget initialises; a label on a widget its layout adopts after gathering its own
    /// (a strip's tile made as the strip fills) does it when adopted, so its text draws in the frame it is shown.
    /// </summary>
    internal void StartNow()
    {
        if (m_Started) return;
        m_Started = true;
        m_Widget = GetComponent<GUIBase_Widget>();
        if (m_Widget is null) return;
        m_Widget.m_TextScaleFix_HACK = true;
        // The widget switches to the font's material when it initialises; without a material of its own it would not initialise.
        if (m_Widget.m_Material is null) m_Widget.m_Material = font?.fontMaterial;
        m_Widget.RegisterUpdateDelegate(m_RegenerateDelegate ??= RegenerateSprites);
        m_Widget.RegisterCallback(this, (int)E_CallbackType.E_CT_INIT);
        m_TextDyn = "";
        m_RegenerationNeeded = true;
        if (m_TextID != 0) m_TextDyn = TextDatabase.instance[m_TextID];
    }

    public override bool Callback(E_CallbackType type)
    {
        if (type != E_CallbackType.E_CT_INIT) return false;
        if (m_Widget is not null)
        {
            m_Widget.HACK_Label_RemoveSprite();
            m_Platform = GetComponentInParent<GUIBase_Platform>();
            var fit = m_Platform is null ? Vector3.One : m_Platform.transform.lossyScale;
            m_OwnScale = m_Platform is null ? m_Widget.transform.lossyScale.X : m_Widget.transform.lossyScale.X / Math.Max(1e-6f, fit.X);
            PickBake();
            m_Initialised = true;
            var f = font;
            if (f is not null) m_Widget.ChangeMaterial(f.fontMaterial);
        }
        m_RegenerationNeeded = true;
        return true;
    }

    public void SetNewText(string? inText)
    {
        inText ??= "";
        if (m_TextID == 0 && string.Equals(inText, m_Text, StringComparison.Ordinal)) return;
        m_TextID = 0;
        m_TextDyn = "";
        m_Text = inText;
        m_RegenerationNeeded = true;
    }

    public void SetNewText(int inTextID)
    {
        if (inTextID == m_TextID) return;
        m_TextID = inTextID;
        m_Text = m_TextDyn = "";
        m_RegenerationNeeded = true;
    }

    public void Clear()
    {
        m_TextID = 0;
        m_Text = m_TextDyn = "";
        m_RegenerationNeeded = true;
    }

    public void SetNewTextString(string text) => m_Text = text;

    public string GetText() => m_TextID == 0 ? m_Text : TextDatabase.instance[m_TextID];

    public string text => m_TextID > 0 && !string.IsNullOrEmpty(m_TextDyn) ? m_TextDyn : m_Text;

    public bool isValid => !string.IsNullOrEmpty(text) && font is not null;

    private GUIBase_FontEx? m_Bake;
    private float m_BakeScale = -1f;
    private bool m_Initialised;
    private GUIBase_Platform? m_Platform;
    private float m_OwnScale = 1f;

    /// <summary>
    /// Draws from the bake of the font that suits the size the text is shown at (the window's size, the widget's
    /// scale); true when that changed, and the widget is then on the new bake's material.
    /// </summary>
    private bool PickBake()
    {
        var w = m_Widget;
        if (w is null) return false;
        if (m_FontXXX is null || !m_FontXXX) m_FontXXX = ZKFontManager.GetFont(m_FontName);
        if (m_FontXXX is not GUIBase_FontEx { m_Sizes.Count: > 0 } fx) return false;
        // the platform's fit to the screen times the label's own scale within it as laid out: a scale a widget's
        // animation pulses (a counter, a hit) never swaps the bake
        var scale = m_OwnScale;
        if (m_Platform is not null && m_Platform)
        {
            var fit = m_Platform.transform.lossyScale;
            scale *= Math.Max(fit.X, fit.Y);
        }
        if (scale == m_BakeScale && m_Bake is not null && m_Bake) return false;
        m_BakeScale = scale;
        var bake = fx.ForScale(scale);
        if (ReferenceEquals(bake, m_Bake)) return false;
        m_Bake = bake;
        m_RegenerationNeeded = true;
        return true;
    }

    public GUIBase_FontBase? font
    {
        get
        {
            if (m_FontXXX is null || !m_FontXXX) m_FontXXX = ZKFontManager.GetFont(m_FontName);
            if (m_Bake is not null && m_Bake && m_FontXXX is GUIBase_FontEx) return m_Bake;
            return m_FontXXX;
        }
    }

    public bool useFontEx => font is GUIBase_FontEx;

    public GuiTexture? fontTexture => font?.fontMaterial?.mainTexture;

    public Vector2 textSize => GetTextSize();
    public Vector2 lineSize => m_LineSize;
    public float lineSpace => m_LineSpace2 * 0.01f;
    public int alignment => m_Alignment;
    public GUIBase_Widget? Widget => m_Widget;

    public bool IsDataRegenerationNeaded() => m_RegenerationNeeded;

    private float TextureHeight => fontTexture is { } t ? t.height : 1f;

    /// <summary>(widest line, tallest glyph × lines + line space × (lines − 1)); the glyph heights are fractions of the texture height.</summary>
    public Vector2 GetTextSize()
    {
        var t = text ?? "";
        var f = font;
        float widest = 0f, line = 0f, tallest = 0f;
        var lines = 1;
        for (var i = 0; i < t.Length; i++)
        {
            var ch = t[i];
            if (ch == '\n')
            {
                widest = Math.Max(widest, line);
                line = 0f;
                lines++;
                continue;
            }
            if (f is GUIBase_FontEx fx)
            {
                if (!fx.GetCharDescription(ch, out var adv, out var sprite, out _, false, false, true)) continue;
                line += adv;
                tallest = Math.Max(tallest, sprite.height);
            }
            else if (f is GUIBase_Font old)
            {
                if (!old.GetCharDscr(ch, out var w, out _, out var size)) continue;
                line += w;
                tallest = Math.Max(tallest, size.Y);
            }
        }
        widest = Math.Max(widest, line);
        m_LineSize = new Vector2(widest, tallest);
        if (t.Length == 0) return Vector2.Zero;
        return new Vector2(widest, tallest * lines + m_LineSpace2 * 0.01f * (lines - 1));
    }

    public bool GenerateRunTimeData()
    {
        if (!m_RegenerationNeeded) return true;
        if (font is null)
        {
            Debug.LogWarning("GUIBase_Label have not a font assigned " + DebugUtils.GetFullName(gameObject));
            return true;
        }
        m_TextDyn = m_TextID != 0 ? TextDatabase.instance[m_TextID] : "";
        var size = GetTextSize();
        m_Widget?.SetScreenSize(size.X, size.Y * TextureHeight);
        return true;
    }

    public void RegenerateSprites()
    {
        var w = m_Widget;
        if (w is null) return;
        // hidden labels too: the bake (and its material's renderer) is settled as the screen is laid out, not as
        // a text first shows in the middle of a fight
        if (m_Initialised && PickBake())
        {
            w.HACK_Label_RemoveSprite();
            w.ChangeMaterial(m_Bake!.fontMaterial);
        }
        if (!m_RegenerationNeeded || !w.IsVisible()) return;
        GenerateRunTimeData();
        var t = text;
        var f = font;
        // The quads go back to the renderer; the slot array is kept when the new text fits, else made once for it. A
        // label holding room keeps slots for all of it: a count shown empty gave them up and made them again at its
        // first longer number mid-fight.
        w.ClearSprites(Math.Max(t?.Length ?? 0, m_Room));
        GiveBackRoom();
        if (t is not null && t.Length > 0 && f is not null)
        {
            var n = GlyphCount(t, f);
            TakeRoom(w, n);
            w.ReserveQuads(n);
            BuildGlyphs(w, t, f);
        }
        m_RegenerationNeeded = false;
        w.SetModify();
    }

    /// <summary>
    /// Builds, hidden, the glyphs of a text this label shows later (a notice waiting for its moment): they hold their
    /// quads in the renderer from then on, so the showing takes them again instead of growing it mid-fight. The text
    /// shown is laid out again when it shows.
    /// </summary>
    public void PrepareHidden(string text)
    {
        if (!CanPrepareHidden(text)) return;
        SetNewText(text);
        BuildHidden(text);
    }

    /// <summary>As <see cref="PrepareHidden(string)"/> for the label's own text (a word that only waits to be shown), which stays as it is.</summary>
    public void PrepareHidden()
    {
        var t = text;
        if (CanPrepareHidden(t)) BuildHidden(t);
    }

    private bool CanPrepareHidden(string? t) =>
        m_Widget is { m_GuiRenderer: not null } w && font is not null && !w.IsVisible() && !string.IsNullOrEmpty(t);

    private void BuildHidden(string t)
    {
        var w = m_Widget!;
        var f = font!;
        GenerateRunTimeData();
        w.ClearSprites(t.Length);
        GiveBackRoom();
        var n = GlyphCount(t, f);
        TakeRoom(w, n);
        w.ReserveQuads(n);
        BuildGlyphs(w, t, f);
        m_RegenerationNeeded = true;
    }

    // ---- room for a growing text ----

    private int m_Room, m_RoomTaken;
    private ZKGuiRenderer? m_RoomIn;

    /// <summary>
    /// Has this label's renderer keep room for the text to grow to <paramref name="glyphs"/> glyphs (a count that
    /// gains digits mid-fight), so the text lengthening never grows the renderer shared with other texts.
    /// </summary>
    public void HoldRoom(int glyphs)
    {
        if (glyphs <= m_Room) return;
        m_Room = glyphs;
        // a label whose start has not come yet is asked for as the HUD is made: its widget holds the renderer already
        if ((m_Widget ?? GetComponent<GUIBase_Widget>())?.m_GuiRenderer is { } r) PromiseIn(r);
    }

    private void PromiseIn(ZKGuiRenderer r)
    {
        // quads held in the same renderer stay counted against the new promise
        var kept = ReferenceEquals(m_RoomIn, r) ? m_RoomTaken : 0;
        m_RoomIn?.ReleaseRoom(m_RoomPromised, m_RoomTaken);
        m_RoomIn = r;
        m_RoomPromised = m_Room;
        m_RoomTaken = Math.Min(kept, m_Room);
        r.TakeRoom(m_RoomTaken);
        r.HoldRoom(m_Room);
    }

    private int m_RoomPromised;

    private void GiveBackRoom()
    {
        if (m_RoomTaken == 0 || m_RoomIn is null) return;
        m_RoomIn.TakeRoom(-m_RoomTaken);
        m_RoomTaken = 0;
    }

    /// <summary>Counts the glyphs about to be added against the promise, before they are added.</summary>
    private void TakeRoom(GUIBase_Widget w, int glyphs)
    {
        if (m_Room == 0 || w.m_GuiRenderer is not { } r) return;
        if (r != m_RoomIn || m_RoomPromised != m_Room) PromiseIn(r);
        m_RoomTaken = Math.Min(glyphs, m_Room);
        r.TakeRoom(m_RoomTaken);
    }

    private void OnDestroy()
    {
        if (m_RoomIn is null) return;
        m_RoomIn.ReleaseRoom(m_RoomPromised, m_RoomTaken);
        m_RoomIn = null;
        m_RoomTaken = m_RoomPromised = 0;
    }

    /// <summary>The quads <see cref="BuildGlyphs"/> adds: one a line break and one a character the font draws.</summary>
    private static int GlyphCount(string t, GUIBase_FontBase f)
    {
        var n = 0;
        for (var i = 0; i < t.Length; i++)
        {
            var ch = t[i];
            if (ch == '\n' || f is GUIBase_Font) n++;
            else if (f is GUIBase_FontEx fx && fx.GetCharDescription(ch, out _, out _, out _, false, false, true)) n++;
        }
        return n;
    }

    private void BuildGlyphs(GUIBase_Widget w, string t, GUIBase_FontBase f)
    {
        var T = TextureHeight;
        var H = T * m_LineSize.Y;
        var r = m_LineSize.X > 0f ? w.GetWidth() / m_LineSize.X : 1f;
        var corner = GetLeftUpPos(w, w.GetOrigPos(), 1f);
        var left = corner.X;
        var multiline = IsMultiline(t);
        var pen = new Vector3(left, corner.Y + H / 2f, corner.Z);
        if (multiline) pen = SetupCursorForTextAlign(t, 0, m_Alignment, f, pen, left, m_LineSize.X, r);
        for (var i = 0; i < t.Length; i++)
        {
            var ch = t[i];
            if (ch == '\n')
            {
                pen = SetupCursorForTextAlign(t, i + 1, m_Alignment, f, pen, left, m_LineSize.X, r);
                pen.Y += H + T * m_LineSpace2 * 0.01f;
                w.AddSprite(new Vector2(pen.X, pen.Y), 0f, 0f, 1f, 1f, 0f, 0, 0, 0, 0);
                continue;
            }
            if (f is GUIBase_FontEx fx)
            {
                if (!fx.GetCharDescription(ch, out var adv, out var sprite, out var tex, false, false, true)) continue;
                w.AddSprite(new Vector2(pen.X + sprite.x + sprite.width / 2f, pen.Y), sprite.width, T * sprite.height, 1f, 1f, 0f,
                    (int)tex.x, (int)(tex.y + tex.height), (int)tex.width, (int)tex.height);
                pen.X += r * adv;
            }
            else if (f is GUIBase_Font old)
            {
                old.GetCharDscr(ch, out var cw, out var texPos, out var texSize);
                var texW = fontTexture is { } ft ? ft.width : 1f;
                w.AddSprite(new Vector2(pen.X + r * cw / 2f, pen.Y), r * cw, H, 1f, 1f, 0f,
                    (int)(texW * texPos.X), (int)(T * texSize.Y + T * texPos.Y), (int)(texW * texSize.X), (int)(T * texSize.Y));
                pen.X += r * cw;
            }
        }
    }

    /// <summary>The upper-left corner of the text block whose anchor point sits at <paramref name="reference"/>.</summary>
    public Vector3 GetLeftUpPos(GUIBase_Widget widget, Vector3 reference, float scale)
    {
        var w = scale * widget.GetWidth();
        var h = scale * widget.GetHeight();
        return m_AnchorPoint switch
        {
            0 => reference,
            1 => reference - new Vector3(w / 2f, 0f, 0f),
            2 => reference - new Vector3(w, 0f, 0f),
            3 => reference - new Vector3(0f, h / 2f, 0f),
            4 => reference - new Vector3(w / 2f, h / 2f, 0f),
            5 => reference - new Vector3(w, h / 2f, 0f),
            6 => reference - new Vector3(0f, h, 0f),
            7 => reference - new Vector3(w / 2f, h, 0f),
            8 => reference - new Vector3(w, h, 0f),
            _ => reference,
        };
    }

    public Vector3 GetLeftUpPos(Vector3 reference) => m_Widget is null ? reference : GetLeftUpPos(m_Widget, reference, 1f);

    public Vector3 GetLeftUpPos(GUIBase_Widget widget) => GetLeftUpPos(widget, widget.transform.position, widget.transform.lossyScale.X);

    public static bool IsMultiline(string text) => text.IndexOf('\n') >= 0;

    public static float GetCurentTextLineWidth(string text, int start, GUIBase_FontBase font)
    {
        var end = start < text.Length ? text.IndexOf('\n', start) : -1;
        if (end < 0) end = text.Length;
        return end <= start ? -1f : GetLineWidth(text, start, end - start, font);
    }

    public static float GetLineWidth(string text, int start, int length, GUIBase_FontBase font)
    {
        var sum = 0f;
        for (var i = start; i < start + length; i++)
        {
            if (font is GUIBase_FontEx fx) sum += fx.GetCharWidth(text[i]);
            else if (font is GUIBase_Font old) sum += old.m_FontDscr.GetCharWidth(text[i]);
        }
        return sum;
    }

    public static float GetLineWidth(string text, GUIBase_FontBase font) => GetLineWidth(text, 0, text.Length, font);

    public static Vector3 SetupCursorForTextAlign(string text, int lineStart, int alignment, GUIBase_FontBase font, Vector3 pen,
        float lineBegin, float maxLineWidth, float scale)
    {
        var width = GetCurentTextLineWidth(text, lineStart, font);
        pen.X = alignment switch
        {
            1 => lineBegin + (maxLineWidth - width) * scale / 2f,
            2 => lineBegin + (maxLineWidth - width) * scale,
            _ => lineBegin,
        };
        return pen;
    }

    public void OnLanguageChanged(string languageName) =>
        ChangeFont(ZKFontManager.GetFont(languageName == "English.Old" ? "default" : m_FontName));

    public void ChangeFont(GUIBase_FontBase? newFont)
    {
        m_Bake = null;
        m_BakeScale = -1f;
        m_FontXXX = newFont;
        m_RegenerationNeeded = true;
        if (m_Widget is null) return;
        m_Widget.HACK_Label_RemoveSprite();
        if (newFont is not null) m_Widget.ChangeMaterial(newFont.fontMaterial);
    }

    public IEnumerator GenerateRandomText_Coroutine(int minSize, int maxSize)
    {
        while (true)
        {
            yield return new WaitForSeconds(Random.Range(1, 3));
            yield return new WaitForFixedUpdate();
            SetNewText(DebugUtils.GetRandomString(Random.Range(minSize, maxSize),
                "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789"));
        }
    }
}
