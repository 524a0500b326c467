using System.Globalization;

namespace Rotmarch.Game.Gui;

/// <summary>The font every text widget uses: metrics from a description in the common bitmap-font text format.</summary>
public sealed class GUIBase_FontEx : GUIBase_FontBase
{
    public sealed class Kerning
    {
        public int Second;
        public int Amount;
    }

    public sealed class BitmapCharacter
    {
        public int Char;
        public int X, Y, Width, Height, XOffset, YOffset, XAdvance;
        public List<Kerning> KerningList = new();
    }

    public sealed class BitmapCharacterSet
    {
        public int MaxCharHeight;
        public int LineHeight;
        public int Base;
        public int RenderedSize;
        public int Width;
        public int Height;
        public BitmapCharacter?[] CharTable = new BitmapCharacter?[1];
        public Dictionary<int, BitmapCharacter> Characters = new();

        public bool isReady => Characters.Count == CharTable.Length;
    }

    public BitmapCharacterSet? m_CharSet = new();
    public GuiMaterial? m_Material;
    public TextAsset? m_FontDescriptionFile;
    public float m_CorrectionFontSizeScale = 1f;

    /// <summary>
    /// The same face made larger (each with its correction scale, so it measures as this one): a text shown enlarged
    /// draws from the one whose glyphs are nearest their own size there, never blown up.
    /// </summary>
    public List<GUIBase_FontEx> m_Sizes = new();
    public static float m_ErrorFontHeight = 50f;
    public static float m_ErrorFontBase = 25f;
    private bool m_Initialized;
    private bool m_Parsed;

    public override GuiMaterial? fontMaterial => m_Material;

    /// <summary>
    /// The bake to draw with where one unit of text is <paramref name="screenScale"/> pixels on the screen: the
    /// smallest whose glyphs are shown at most at their own size, else the largest there is.
    /// </summary>
    public GUIBase_FontEx ForScale(float screenScale)
    {
        var best = this;
        if (screenScale * m_CorrectionFontSizeScale <= 1.001f) return best;
        for (var i = 0; i < m_Sizes.Count; i++)
        {
            var f = m_Sizes[i];
            if (f is null || !f) continue;
            if (f.m_CorrectionFontSizeScale < best.m_CorrectionFontSizeScale) best = f;
            if (screenScale * f.m_CorrectionFontSizeScale <= 1.001f) return f;
        }
        return best;
    }

    private void Awake()
    {
        if (m_Material is not null) m_Material = new GuiMaterial(m_Material);
        if (m_Material is null) Debug.LogError("Can not load or instatiate material for font...");
        ReloadCharDescriptionFile();
    }

    public void Reset()
    {
        if (m_FontDescriptionFile is not null) s_ReadSets.Remove(m_FontDescriptionFile);
        ReloadCharDescriptionFile();
    }

    /// <summary>The content check reads the description as a font in play would and counts what it logs.</summary>
    private void OnValidate()
    {
        if (m_FontDescriptionFile is not null) ParseFNTFile(m_FontDescriptionFile.text, m_FontDescriptionFile.name);
    }

    // Every scene that draws text (the city, the loading screens, the levels) instantiates the font templates anew,
    // and a loaded description never changes: each is read once and its characters shared by the fonts that use it.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextAsset, BitmapCharacterSet> s_ReadSets = new();

    public void ReloadCharDescriptionFile()
    {
        var file = m_FontDescriptionFile;
        if (file is not null && s_ReadSets.TryGetValue(file, out var read))
        {
            m_CharSet = read;
            m_Parsed = true;
            return;
        }
        ProcessFontDescriptionAsset();
        var set = m_CharSet!;
        var table = new BitmapCharacter?[set.Characters.Count];
        var i = 0;
        foreach (var c in set.Characters.Values) table[i++] = c;
        set.CharTable = table;
        m_Parsed = true;
        if (file is not null) s_ReadSets.AddOrUpdate(file, set);
    }

    public bool ProcessFontDescriptionAsset()
    {
        if (m_FontDescriptionFile is null)
        {
            Debug.Log("FontDescriptionFile -- was not found");
            return false;
        }
        ParseFNTFile(m_FontDescriptionFile.text, m_FontDescriptionFile.name);
        return true;
    }

    /// <summary>
    /// Reads the description. A line that cannot be read whole (a value that is not a whole number, a char line not
    /// led by its id, a kerning pair for an undefined character) is logged and left out; the rest of the font loads.
    /// </summary>
    public void ParseFNTFile(string text, string sourceName = "")
    {
        var set = new BitmapCharacterSet { MaxCharHeight = 0 };
        m_CharSet = set;
        using var reader = new StringReader(text);
        var lineNo = 0;
        string? line;
        while ((line = reader.ReadLine()) is not null)
        {
            lineNo++;
            var tokens = line.Split(s_Separators);
            if (tokens.Length == 0) continue;
            switch (tokens[0])
            {
                case "info":
                    for (var i = 1; i < tokens.Length; i++)
                        if (tokens[i] == "size" && !ReadInt(tokens, i, sourceName, lineNo, out set.RenderedSize)) break;
                    break;
                case "common":
                    ParseCommon(set, tokens, sourceName, lineNo);
                    break;
                case "char":
                    ParseChar(set, tokens, sourceName, lineNo);
                    break;
                case "kerning":
                    ParseKerning(set, tokens, sourceName, lineNo);
                    break;
            }
        }
        // Empty or garbage: every text in this font would draw as nothing.
        if (set.Characters.Count == 0)
            Debug.LogError("GUIBase_FontEx: " + (sourceName.Length > 0 ? sourceName + ": " : "") + "the description defines no characters; texts in this font will not show");
    }

    private static readonly char[] s_Separators = { ' ', '=', '\t' };

    private static void ParseCommon(BitmapCharacterSet set, string[] tokens, string source, int lineNo)
    {
        for (var i = 1; i < tokens.Length; i++)
        {
            var ok = tokens[i] switch
            {
                "lineHeight" => ReadInt(tokens, i, source, lineNo, out set.LineHeight),
                "base" => ReadInt(tokens, i, source, lineNo, out set.Base),
                "scaleW" => ReadInt(tokens, i, source, lineNo, out set.Width),
                "scaleH" => ReadInt(tokens, i, source, lineNo, out set.Height),
                _ => true,
            };
            if (!ok) return;
        }
    }

    private static void ParseChar(BitmapCharacterSet set, string[] tokens, string source, int lineNo)
    {
        BitmapCharacter? c = null;
        for (var i = 1; i < tokens.Length; i++)
        {
            var key = tokens[i];
            if (key.Length == 0) continue;
            if (c is null)
            {
                if (key != "id")
                {
                    if (!IsCharKey(key)) continue;
                    Debug.LogError("GUIBase_FontEx: " + Where(source, lineNo) + "a char line must give its id first; line skipped");
                    return;
                }
                c = new BitmapCharacter();
                if (!ReadInt(tokens, i, source, lineNo, out c.Char)) return;
                i++;
                continue;
            }
            var ok = key switch
            {
                "id" => ReadInt(tokens, i, source, lineNo, out c.Char),
                "x" => ReadInt(tokens, i, source, lineNo, out c.X),
                "y" => ReadInt(tokens, i, source, lineNo, out c.Y),
                "width" => ReadInt(tokens, i, source, lineNo, out c.Width),
                "height" => ReadInt(tokens, i, source, lineNo, out c.Height),
                "xoffset" => ReadInt(tokens, i, source, lineNo, out c.XOffset),
                "yoffset" => ReadInt(tokens, i, source, lineNo, out c.YOffset),
                "xadvance" => ReadInt(tokens, i, source, lineNo, out c.XAdvance),
                _ => true,
            };
            if (!ok) return;
            if (IsCharKey(key)) i++;
        }
        if (c is null) return;
        set.Characters[c.Char] = c;
        set.MaxCharHeight = Math.Max(set.MaxCharHeight, c.Height);
    }

    private static bool IsCharKey(string key) =>
        key is "id" or "x" or "y" or "width" or "height" or "xoffset" or "yoffset" or "xadvance";

    private static void ParseKerning(BitmapCharacterSet set, string[] tokens, string source, int lineNo)
    {
        var k = new Kerning();
        var first = 0;
        for (var i = 1; i < tokens.Length; i++)
        {
            var ok = tokens[i] switch
            {
                "first" => ReadInt(tokens, i, source, lineNo, out first),
                "second" => ReadInt(tokens, i, source, lineNo, out k.Second),
                "amount" => ReadInt(tokens, i, source, lineNo, out k.Amount),
                _ => true,
            };
            if (!ok) return;
        }
        if (!set.Characters.TryGetValue(first, out var owner))
        {
            Debug.LogError("GUIBase_FontEx: " + Where(source, lineNo) + "kerning for character " + first + ", which is not defined; line skipped");
            return;
        }
        owner.KerningList.Add(k);
    }

    private static bool ReadInt(string[] tokens, int keyIndex, string source, int lineNo, out int value)
    {
        var t = keyIndex + 1 < tokens.Length ? tokens[keyIndex + 1] : "";
        if (int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        Debug.LogError("GUIBase_FontEx: " + Where(source, lineNo) + "'" + tokens[keyIndex] + "' needs a whole number, not '" + t + "'; line skipped");
        return false;
    }

    private static string Where(string source, int lineNo) => (source.Length > 0 ? source + " " : "") + "line " + lineNo + ": ";

    public bool Initialize()
    {
        var set = m_CharSet;
        if (set is null) return false;
        if (m_Initialized && set.isReady) return true;
        // A font in an inert template never woke, so it reads its description on first use.
        if (!m_Parsed && m_FontDescriptionFile is not null) { ReloadCharDescriptionFile(); set = m_CharSet!; }
        set.Characters.Clear();
        foreach (var c in set.CharTable)
            if (c is not null) set.Characters[c.Char] = c;
        if (set.Characters.Count != set.CharTable.Length) set.CharTable = CompactTable(set);
        m_Initialized = true;
        return true;
    }

    private static BitmapCharacter?[] CompactTable(BitmapCharacterSet set)
    {
        var table = new BitmapCharacter?[set.Characters.Count];
        var i = 0;
        foreach (var c in set.Characters.Values) table[i++] = c;
        return table;
    }

    public BitmapCharacter? GetCharacterInfo(int code)
    {
        Initialize();
        var map = m_CharSet?.Characters;
        if (map is null) return null;
        if (map.TryGetValue(code, out var c)) return c;
        if (map.TryGetValue(-1, out c)) return c;
        return map.TryGetValue(32, out c) ? c : null;
    }

    public bool GetCharDescription(int code, out float advance, out Rect spriteRect, out Rect texRect,
        bool normalizeTexCoord, bool flipped, bool fixHeightForGUI)
    {
        advance = 0f;
        spriteRect = texRect = default;
        var c = GetCharacterInfo(code);
        if (c is null) return false;
        var set = m_CharSet!;
        var s = m_CorrectionFontSizeScale;
        advance = s * c.XAdvance;
        spriteRect = new Rect(s * c.XOffset, s * c.YOffset, s * c.Width, s * c.Height);
        if (fixHeightForGUI && set.Height != 0)
        {
            spriteRect.y /= set.Height;
            spriteRect.height /= set.Height;
        }
        texRect = new Rect(c.X, c.Y, c.Width, c.Height);
        if (flipped) texRect.y = set.Height - (c.Y + c.Height);
        if (normalizeTexCoord && set.Width != 0 && set.Height != 0)
        {
            texRect.x /= set.Width;
            texRect.width /= set.Width;
            texRect.y /= set.Height;
            texRect.height /= set.Height;
        }
        return true;
    }

    public bool GetCharDescriptionNew(int code, out float advance, out Rect spriteRect, out Rect texRect) =>
        GetCharDescription(code, out advance, out spriteRect, out texRect, true, true, true);

    public bool GetCharDescriptionNew(int code, out float advance, out Rect spriteRect, out Rect texRect, bool normalizeTexCoord, bool flipped) =>
        GetCharDescription(code, out advance, out spriteRect, out texRect, normalizeTexCoord, flipped, false);

    public float GetCharWidth(int code)
    {
        var c = GetCharacterInfo(code);
        return c is null ? 0f : m_CorrectionFontSizeScale * c.XAdvance;
    }

    public float GetFontHeight()
    {
        if (m_CharSet is null)
        {
            Debug.LogError("FontEx - GetFontHeight : No charset !!!");
            return m_ErrorFontHeight;
        }
        Initialize();
        return m_CorrectionFontSizeScale * m_CharSet.MaxCharHeight;
    }

    public float GetFontBase()
    {
        if (m_CharSet is null)
        {
            Debug.LogError("FontEx - GetFontBase : No charset !!!");
            return m_ErrorFontBase;
        }
        Initialize();
        return m_CharSet.Base;
    }

    public Vector2 GetTextSize(string text)
    {
        float x = 0f, y = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var c = GetCharacterInfo(text[i]);
            if (c is null) continue;
            x += m_CorrectionFontSizeScale * c.XAdvance;
            y = Math.Max(y, m_CorrectionFontSizeScale * c.Height);
        }
        return new Vector2(x, y);
    }

    /// <summary>The pen adjustment between two characters; the text widgets do not apply it.</summary>
    public int GetKerning(int first, int second)
    {
        Initialize();
        if (m_CharSet is null || !m_CharSet.Characters.TryGetValue(first, out var c)) return 0;
        foreach (var k in c.KerningList)
            if (k.Second == second) return k.Amount;
        return 0;
    }
}
