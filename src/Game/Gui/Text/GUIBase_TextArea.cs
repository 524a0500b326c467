/*
 * Lays out a block of text and turns it into quads of the widget on the same object. Start hooks
 * RegenerateSprites into the widget's update; the setters and the language switch only change
 * state and raise m_RegenerateSprites, and the next update that finds the widget visible does the
 * work. That pass drops the old quads, settles font and text, lets GetLines wrap and place the
 * lines, then walks each line with a pen, adding a quad per drawn character. GetLines and
 * TrimSpaces touch no instance state, so they also work without a widget.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using static Rotmarch.Game.Gui.GUIBase_Callback;

namespace Rotmarch.Game.Gui;

/// <summary>Running text in a fixed rectangle: wrapped to the widget's width, aligned per line, stacked from the top.</summary>
public class GUIBase_TextArea : GUIBase_Callback
{
    public enum HorizontalTextAlignment { Left = 0, Center = 1, Right = 2, Justify = 3 }

    /// <summary>
    /// Covers the characters from m_StartIndex up to but not including m_EndIndex. Both index the
    /// full text, so the same string must be used for wrapping and drawing.
    /// </summary>
    public sealed class TextLine
    {
        public int m_StartIndex;
        public int m_EndIndex;
        /// <summary>
        /// Only X is filled in: the scaled width of the line, spaces included.
        /// </summary>
        public Vector2 m_Size;
        /// <summary>
        /// Counted from the widget's top left corner: X is where the pen starts, Y is the middle of
        /// the line.
        /// </summary>
        public Vector2 m_Offset;
        public bool m_EndOfParagraph;
        public int m_NumOfSpaces;
        /// <summary>
        /// Begins as the scaled width of a space and is widened per line by Justify, so drawing has
        /// to advance by this value and not by the font's.
        /// </summary>
        public float m_SpaceWidth;
    }

    public const string TEST_TEXT =
        "This-is-temporary-test-for-testing-TextArea-auto-wrap. This is tooooooo long line. \n\n" +
        "This is temporary test for testing TextArea auto wrap. This is tooooooo long line. This is temporary test for testing TextArea auto wrap. This is tooooooo long line.";

    /// <summary>
    /// Above 0 it takes precedence: RegenerateSprites overwrites m_Text with the database entry.
    /// </summary>
    public int m_TextID;
    public string m_Text = "";
    public HorizontalTextAlignment m_Alignment;
    /// <summary>
    /// Extra gap as a fraction of the line height; 0.5 sets lines one and a half heights apart.
    /// </summary>
    public float m_LineSpace;
    public string m_FontName = "NewFont";
    public Vector2 m_TextScale = Vector2.One;
    /// <summary>
    /// Starts raised so that the first visible update builds the quads.
    /// </summary>
    internal bool m_RegenerateSprites = true;
    internal GUIBase_Widget? m_Widget;
    public GUIBase_FontEx? m_Font;

    private GUIBase_Widget.UpdateDelegate? m_RegenerateDelegate;

    private void Start()
    {
        m_Widget = GetComponent<GUIBase_Widget>();
        if (m_TextID <= 0 && string.IsNullOrEmpty(m_Text)) m_Text = TEST_TEXT;
        // Has to be settled before the material fallback further down, which reads the font's
        // material.
        if (m_Font is null || !m_Font) m_Font = ZKFontManager.GetFont(m_FontName) as GUIBase_FontEx;
        if (m_Widget is null) return;
        m_Widget.RegisterUpdateDelegate(m_RegenerateDelegate ??= RegenerateSprites);
        m_Widget.RegisterCallback(this, (int)E_CallbackType.E_CT_INIT);
        m_Widget.m_TextScaleFix_HACK = true;
        // The widget switches to the font's material when it initialises; without a material of its own it would not initialise.
        if (m_Widget.m_Material is null) m_Widget.m_Material = m_Font?.fontMaterial;
    }

    public override bool Callback(E_CallbackType type)
    {
        if (type != E_CallbackType.E_CT_INIT) return false;
        if (m_Widget is not null)
        {
            m_Widget.HACK_Label_RemoveSprite();
            if (m_Font is not null) m_Widget.ChangeMaterial(m_Font.fontMaterial);
        }
        return true;
    }

    public void SetNewText(string? inText)
    {
        inText ??= "";
        if (string.Equals(inText, m_Text, StringComparison.Ordinal)) return;
        // Dropping the id keeps the next regeneration from replacing this text with the database
        // entry.
        m_TextID = 0;
        m_Text = inText;
        m_RegenerateSprites = true;
    }

    public void SetNewText(int inTextID)
    {
        if (inTextID == m_TextID) return;
        m_TextID = inTextID;
        // The lookup is put off until RegenerateSprites runs, so the text property is empty until
        // then.
        m_Text = "";
        m_RegenerateSprites = true;
    }

    public void Clear()
    {
        m_TextID = 0;
        m_Text = "";
        m_RegenerateSprites = true;
    }

    public void OnLanguageChanged(string languageName)
    {
        // The name "English.Old" selects the Korean font slot; for other names the argument is
        // ignored and the database's current language decides.
        var language = languageName == "English.Old" ? SystemLanguage.Korean : TextDatabase.instance.databaseLangugae;
        var f = ZKFontManager.GetFont(m_FontName, language) as GUIBase_FontEx;
        if (ReferenceEquals(f, m_Font)) return;
        m_Font = f;
        if (m_Widget is not null)
        {
            m_Widget.HACK_Label_RemoveSprite();
            if (f is not null) m_Widget.ChangeMaterial(f.fontMaterial);
        }
        m_RegenerateSprites = true;
    }

    public string text => m_Text;
    public float lineSpace => m_LineSpace;
    public HorizontalTextAlignment alignment => m_Alignment;
    public GUIBase_FontEx? font => m_Font;
    public GUIBase_Widget? Widget => m_Widget;
    public GuiTexture? fontTexture => m_Font?.fontMaterial?.mainTexture;

    /// <summary>
    /// Wraps and places the lines. A character wider than the whole line, met at the start of a line, is logged and gets
    /// a line of its own (it overflows that line), so the wrapper always moves on.
    /// </summary>
    public static List<TextLine>? GetLines(string? text, GUIBase_FontEx font, HorizontalTextAlignment alignment, float maxLineWidth,
        float scaleX, float scaleY, float scaleZ, float lineSpace)
    {
        // Null means there is nothing to lay out, and the caller must test for it.
        if (string.IsNullOrEmpty(text) || maxLineWidth <= 0f) return null;
        if (scaleX * scaleX + scaleY * scaleY + scaleZ * scaleZ < 1e-10f) return null;
        var S = scaleX * font.GetCharWidth(32);
        var F = font.GetFontHeight();
        var lines = new List<TextLine>();
        TextLine? line = null;
        float widthBeforeSpace = 0f;
        var lastSpace = -1;
        var i = 0;
        while (i < text.Length)
        {
            if (line is null)
            {
                line = new TextLine { m_StartIndex = i, m_SpaceWidth = S };
                lastSpace = -1;
            }
            var ch = text[i];
            if (ch == ' ')
            {
                // Remembers the width up to this space, so that a later break here can drop the
                // space and all that follows it.
                widthBeforeSpace = line.m_Size.X;
                lastSpace = i;
                line.m_Size.X += S;
                line.m_NumOfSpaces++;
                i++;
                continue;
            }
            if (ch == '\n')
            {
                line.m_EndIndex = i;
                line.m_EndOfParagraph = true;
                lines.Add(line);
                line = null;
                i++;
                continue;
            }
            var w = scaleX * font.GetCharWidth(ch);
            if (line.m_Size.X + w <= maxLineWidth)
            {
                line.m_Size.X += w;
                i++;
                continue;
            }
            int cut;
            if (lastSpace >= 0)
            {
                // Falls back to the last space. With "ab cd", 10 per character and a limit of 40,
                // 'd' would reach 50: the width returns to 20, the line ends at index 2, and the
                // scan resumes at 3, so "cd" is measured again on the next line.
                line.m_Size.X = widthBeforeSpace;
                line.m_NumOfSpaces--;
                cut = lastSpace;
                i = lastSpace + 1;
            }
            else
            {
                // No space to break at, so the word itself is split before this character.
                cut = i;
            }
            line.m_EndIndex = cut;
            line.m_EndOfParagraph = false;
            // A line with content is closed here; i is not moved past the character that did not
            // fit, so it is tried again on the next line.
            if (cut > line.m_StartIndex)
            {
                lines.Add(line);
                line = null;
                continue;
            }
            if (lastSpace >= 0)
            {
                // Only spaces before the wide character: nothing to keep, the character is tried on a fresh line.
                line = null;
                continue;
            }
            Debug.LogWarning("Can't generate line for character: " + ch);
            line.m_Size.X = w;
            line.m_EndIndex = i + 1;
            lines.Add(line);
            line = null;
            i++;
        }
        if (line is not null)
        {
            // Text that ends in a newline has no open line left here, so no extra line is added.
            line.m_EndIndex = text.Length;
            line.m_EndOfParagraph = true;
            lines.Add(line);
        }

        var y = 0f;
        for (var k = 0; k < lines.Count; k++)
        {
            var l = lines[k];
            // Has to precede alignment, which relies on the width and the space count without
            // outer spaces.
            TrimSpaces(text, l, S);
            // A line emptied by trimming stays in the list but gets no offset and adds no height.
            if (l.m_EndIndex <= l.m_StartIndex) continue;
            var d = maxLineWidth - l.m_Size.X;
            switch (alignment)
            {
                case HorizontalTextAlignment.Left: l.m_Offset.X = 0f; break;
                case HorizontalTextAlignment.Center: l.m_Offset.X = d / 2f; break;
                case HorizontalTextAlignment.Right: l.m_Offset.X = d; break;
                case HorizontalTextAlignment.Justify:
                    // Shares the free width among the inner spaces: 20 left over and 2 spaces
                    // widen each by 10. A paragraph's last line stays flush left.
                    if (!l.m_EndOfParagraph && l.m_NumOfSpaces > 0) l.m_SpaceWidth += d / l.m_NumOfSpaces;
                    break;
                default:
                    Debug.LogError("Unknown Horizontal text alignment !!!! " + (int)alignment);
                    break;
            }
            // With a height of 20, scale 1 and lineSpace 0.5, the first line's middle is at 10 and
            // the second's at 40.
            l.m_Offset.Y = y + scaleY * F / 2f;
            y += scaleY * F * (1f + lineSpace);
        }
        return lines;
    }

    /// <summary>
    /// Moves the line's ends inward past spaces and corrects width and count to match; "  ab "
    /// shrinks to indices 2 to 4 and returns 3. In a line of spaces alone the first loop takes them
    /// all, so none is counted twice.
    /// </summary>
    public static int TrimSpaces(string text, TextLine line, float spaceWidth)
    {
        var count = 0;
        while (line.m_StartIndex < line.m_EndIndex && text[line.m_StartIndex] == ' ') { line.m_StartIndex++; count++; }
        while (line.m_EndIndex > line.m_StartIndex && text[line.m_EndIndex - 1] == ' ') { line.m_EndIndex--; count++; }
        line.m_Size.X -= count * spaceWidth;
        line.m_NumOfSpaces -= count;
        return count;
    }

    public void RegenerateSprites()
    {
        var w = m_Widget;
        // While the widget is hidden the flag stays raised, and the work happens once it is shown.
        if (!m_RegenerateSprites || w is null || !w.IsVisible()) return;
        // Lowered before the work, so a missing font is logged once and not at every update.
        m_RegenerateSprites = false;
        // Runs ahead of the early returns below, so empty text leaves the widget blank.
        w.HACK_Label_RemoveSprite();
        if (m_Font is null || !m_Font) m_Font = ZKFontManager.GetFont(m_FontName) as GUIBase_FontEx;
        if (m_Font is null)
        {
            Debug.LogError(GameObjectExtension.GetFullName(gameObject) + " Can't load font with name " + m_FontName);
            return;
        }
        if (m_TextID > 0) m_Text = TextDatabase.instance[m_TextID];
        if (string.IsNullOrEmpty(m_Text)) return;
        var lines = GetLines(m_Text, m_Font, m_Alignment, w.GetWidth(), m_TextScale.X, m_TextScale.Y, 1f, m_LineSpace);
        if (lines is null) return;
        var orig = w.GetOrigPos();
        // GetOrigPos is treated as the widget's centre, and y grows downwards from the top edge.
        var left = orig.X - w.GetWidth() / 2f;
        var top = orig.Y - w.GetHeight() / 2f;
        var sx = m_TextScale.X;
        var sy = m_TextScale.Y;
        foreach (var line in lines)
        {
            var penX = left + line.m_Offset.X;
            var lineY = top + line.m_Offset.Y;
            for (var i = line.m_StartIndex; i < line.m_EndIndex; i++)
            {
                var ch = m_Text[i];
                if (ch == '\n')
                {
                    Debug.LogWarning("function GetLines doesn't work correctly");
                    continue;
                }
                if (ch == ' ')
                {
                    penX += line.m_SpaceWidth;
                    continue;
                }
                // A character the font can't describe is skipped and the pen stays where it is.
                if (!m_Font.GetCharDescription(ch, out var adv, out var sprite, out var tex, false, false, false)) continue;
                w.AddSprite(new Vector2(penX + sx * (sprite.x + sprite.width / 2f), lineY), sx * sprite.width, sy * sprite.height, 1f, 1f, 0f,
                    (int)tex.x, (int)(tex.y + tex.height), (int)tex.width, (int)tex.height);
                penX += sx * adv;
            }
        }
        w.SetModify();
    }
}
