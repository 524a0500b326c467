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
    /// <remarks>
    /// Each line is cut at blanks, tabs and equals signs with the empty pieces kept, and every piece after the first
    /// is compared with the line's keys, the piece after a key being its value. The pieces are read in place: a
    /// font's description is a few thousand lines and every scene that draws text reads them during its load.
    /// </remarks>
    public void ParseFNTFile(string text, string sourceName = "")
    {
        var set = new BitmapCharacterSet { MaxCharHeight = 0 };
        m_CharSet = set;
        var kernings = new PendingKernings();
        var pos = 0;
        var lineNo = 0;
        while (pos < text.Length)
        {
            var rest = text.AsSpan(pos);
            var end = rest.IndexOfAny('\r', '\n');
            ReadOnlySpan<char> line;
            if (end < 0)
            {
                line = rest;
                pos = text.Length;
            }
            else
            {
                line = rest[..end];
                pos += end + 1;
                if (rest[end] == '\r' && pos < text.Length && text[pos] == '\n') pos++;
            }
            lineNo++;
            var tokens = new Tokens(line);
            tokens.Next(out var head);
            switch (head)
            {
                case "info":
                    while (tokens.Next(out var key))
                        if (key is "size" && !ReadInt(tokens, key, sourceName, lineNo, out set.RenderedSize)) break;
                    break;
                case "common":
                    ParseCommon(set, tokens, sourceName, lineNo);
                    break;
                case "chars":
                    // The counts the format writes ahead of its lists only size the containers; a count the text
                    // could not hold (each char line is at least "char id=0") is not believed.
                    if (ReadCount(tokens, text.Length / 9 + 1) is var chars and > 0) set.Characters.EnsureCapacity(chars);
                    break;
                case "kernings":
                    if (ReadCount(tokens, text.Length / 8 + 1) is var pairs and > 0) kernings.Reserve(pairs);
                    break;
                case "char":
                    ParseChar(set, tokens, sourceName, lineNo);
                    break;
                case "kerning":
                    ParseKerning(set, ref kernings, tokens, sourceName, lineNo);
                    break;
            }
        }
        kernings.HandOut();
        // Empty or garbage: every text in this font would draw as nothing.
        if (set.Characters.Count == 0)
            Debug.LogError("GUIBase_FontEx: " + (sourceName.Length > 0 ? sourceName + ": " : "") + "the description defines no characters; texts in this font will not show");
    }

    /// <summary>The pieces of one line, in order, empty ones included; a copy reads on from where it was made.</summary>
    private ref struct Tokens
    {
        private readonly ReadOnlySpan<char> m_Line;
        private int m_Next;

        public Tokens(ReadOnlySpan<char> line)
        {
            m_Line = line;
            m_Next = 0;
        }

        public bool Next(out ReadOnlySpan<char> token)
        {
            var start = m_Next;
            if (start > m_Line.Length)
            {
                token = default;
                return false;
            }
            var i = start;
            while (i < m_Line.Length && m_Line[i] is not (' ' or '=' or '\t')) i++;
            token = m_Line[start..i];
            m_Next = i + 1;
            return true;
        }

        /// <summary>The piece after the current one, empty when the line ends.</summary>
        public readonly ReadOnlySpan<char> Following()
        {
            var copy = this;
            return copy.Next(out var t) ? t : default;
        }
    }

    /// <summary>
    /// Kerning pairs in the order they were read, each with the character it belongs to, handed to the characters'
    /// lists once the description is read so that each list is made at its size.
    /// </summary>
    private struct PendingKernings
    {
        private BitmapCharacter[]? m_Owners;
        private Kerning[]? m_Pairs;
        private int m_Count;

        public void Reserve(int capacity)
        {
            if (m_Owners is not null && m_Owners.Length >= capacity) return;
            Array.Resize(ref m_Owners, capacity);
            Array.Resize(ref m_Pairs, capacity);
        }

        public void Add(BitmapCharacter owner, Kerning pair)
        {
            if (m_Owners is null || m_Count == m_Owners.Length) Reserve(Math.Max(16, m_Count * 2));
            m_Owners![m_Count] = owner;
            m_Pairs![m_Count] = pair;
            m_Count++;
        }

        public readonly void HandOut()
        {
            var owners = m_Owners;
            var pairs = m_Pairs;
            for (var i = 0; i < m_Count;)
            {
                var owner = owners![i];
                var run = i + 1;
                while (run < m_Count && ReferenceEquals(owners[run], owner)) run++;
                var list = owner.KerningList;
                // Descriptions list a character's pairs together; a list met again later grows as lists do.
                if (list.Count == 0 && list.Capacity < run - i) list.Capacity = run - i;
                for (; i < run; i++) list.Add(pairs![i]);
            }
        }
    }

    private static int ReadCount(Tokens tokens, int believable)
    {
        while (tokens.Next(out var key))
            if (key is "count")
                return TryParseInt(tokens.Following(), out var n) && n <= believable ? n : 0;
        return 0;
    }

    private static void ParseCommon(BitmapCharacterSet set, Tokens tokens, string source, int lineNo)
    {
        while (tokens.Next(out var key))
        {
            var ok = key switch
            {
                "lineHeight" => ReadInt(tokens, key, source, lineNo, out set.LineHeight),
                "base" => ReadInt(tokens, key, source, lineNo, out set.Base),
                "scaleW" => ReadInt(tokens, key, source, lineNo, out set.Width),
                "scaleH" => ReadInt(tokens, key, source, lineNo, out set.Height),
                _ => true,
            };
            if (!ok) return;
        }
    }

    private static void ParseChar(BitmapCharacterSet set, Tokens tokens, string source, int lineNo)
    {
        BitmapCharacter? c = null;
        while (tokens.Next(out var key))
        {
            if (key.Length == 0) continue;
            if (c is null)
            {
                if (key is not "id")
                {
                    if (!IsCharKey(key)) continue;
                    Debug.LogError("GUIBase_FontEx: " + Where(source, lineNo) + "a char line must give its id first; line skipped");
                    return;
                }
                c = new BitmapCharacter();
                if (!ReadInt(tokens, key, source, lineNo, out c.Char)) return;
                tokens.Next(out _);
                continue;
            }
            var ok = key switch
            {
                "id" => ReadInt(tokens, key, source, lineNo, out c.Char),
                "x" => ReadInt(tokens, key, source, lineNo, out c.X),
                "y" => ReadInt(tokens, key, source, lineNo, out c.Y),
                "width" => ReadInt(tokens, key, source, lineNo, out c.Width),
                "height" => ReadInt(tokens, key, source, lineNo, out c.Height),
                "xoffset" => ReadInt(tokens, key, source, lineNo, out c.XOffset),
                "yoffset" => ReadInt(tokens, key, source, lineNo, out c.YOffset),
                "xadvance" => ReadInt(tokens, key, source, lineNo, out c.XAdvance),
                _ => true,
            };
            if (!ok) return;
            if (IsCharKey(key)) tokens.Next(out _);
        }
        if (c is null) return;
        set.Characters[c.Char] = c;
        set.MaxCharHeight = Math.Max(set.MaxCharHeight, c.Height);
    }

    private static bool IsCharKey(ReadOnlySpan<char> key) =>
        key is "id" or "x" or "y" or "width" or "height" or "xoffset" or "yoffset" or "xadvance";

    private static void ParseKerning(BitmapCharacterSet set, ref PendingKernings pending, Tokens tokens, string source, int lineNo)
    {
        int first = 0, second = 0, amount = 0;
        while (tokens.Next(out var key))
        {
            var ok = key switch
            {
                "first" => ReadInt(tokens, key, source, lineNo, out first),
                "second" => ReadInt(tokens, key, source, lineNo, out second),
                "amount" => ReadInt(tokens, key, source, lineNo, out amount),
                _ => true,
            };
            if (!ok) return;
        }
        if (!set.Characters.TryGetValue(first, out var owner))
        {
            Debug.LogError("GUIBase_FontEx: " + Where(source, lineNo) + "kerning for character " + first + ", which is not defined; line skipped");
            return;
        }
        pending.Add(owner, new Kerning { Second = second, Amount = amount });
    }

    /// <summary>Reads the piece after <paramref name="key"/>, the current one, as the key's value.</summary>
    private static bool ReadInt(in Tokens tokens, ReadOnlySpan<char> key, string source, int lineNo, out int value)
    {
        var t = tokens.Following();
        if (TryParseInt(t, out value)) return true;
        Debug.LogError("GUIBase_FontEx: " + Where(source, lineNo) + "'" + key.ToString() + "' needs a whole number, not '" + t.ToString() + "'; line skipped");
        return false;
    }

    /// <summary>A decimal whole number with an optional sign, as the framework reads one in the invariant culture.</summary>
    private static bool TryParseInt(ReadOnlySpan<char> t, out int value)
    {
        // The form every description uses, at most nine digits after an optional sign, cannot overflow and is read
        // here; anything else (long, padded, not a number) is left to the framework to accept or refuse.
        var i = t.Length > 0 && t[0] is '-' or '+' ? 1 : 0;
        if (t.Length - i is > 0 and <= 9)
        {
            var v = 0;
            for (var j = i; j < t.Length; j++)
            {
                var d = t[j] - '0';
                if ((uint)d > 9) return int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
                v = v * 10 + d;
            }
            value = i == 1 && t[0] == '-' ? -v : v;
            return true;
        }
        return int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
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
