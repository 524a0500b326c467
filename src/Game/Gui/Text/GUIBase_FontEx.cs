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
        ReadDescription(ahead: false);
    }

    /// <summary>The content check reads the description as a font in play would and counts what it logs.</summary>
    private void OnValidate()
    {
        if (m_FontDescriptionFile is not null) ParseFNTFile(m_FontDescriptionFile.text, m_FontDescriptionFile.name);
    }

    // Every scene that draws text (the city, the loading screens, the levels) instantiates the font templates anew,
    // and a loaded description never changes: each is read once and its characters shared by the fonts that use it.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextAsset, BitmapCharacterSet> s_ReadSets = new();

    public void ReloadCharDescriptionFile() => ReadDescription(ahead: true);

    private void ReadDescription(bool ahead)
    {
        var file = m_FontDescriptionFile;
        if (file is not null && s_ReadSets.TryGetValue(file, out var read))
        {
            m_CharSet = read;
            m_Parsed = true;
            return;
        }
        // a description its file's read ahead already read without a fault, or the font's own read
        if (ahead && file?.prepared is BitmapCharacterSet ready) m_CharSet = ready;
        else
        {
            ProcessFontDescriptionAsset();
            Tabulate(m_CharSet!);
        }
        var set = m_CharSet!;
        m_Parsed = true;
        if (file is not null) s_ReadSets.AddOrUpdate(file, set);
    }

    private static void Tabulate(BitmapCharacterSet set)
    {
        var table = new BitmapCharacter?[set.Characters.Count];
        var i = 0;
        foreach (var c in set.Characters.Values) table[i++] = c;
        set.CharTable = table;
    }

    /// <summary>
    /// A description read on the worker that read its file (any thread, nothing logged): the characters as a font reads
    /// them, or null for a description with anything to say about it, which the font then reads itself and says so.
    /// </summary>
    internal static BitmapCharacterSet? ReadAhead(string text)
    {
        t_Faults = 0;
        t_Quiet = true;
        try
        {
            var set = new BitmapCharacterSet { MaxCharHeight = 0 };
            Fill(set, text, "");
            if (t_Faults > 0) return null;
            Tabulate(set);
            return set;
        }
        finally
        {
            t_Quiet = false;
        }
    }

    [ThreadStatic] private static bool t_Quiet;
    [ThreadStatic] private static int t_Faults;

    private static void Fault(string message)
    {
        if (t_Quiet) t_Faults++;
        else Debug.LogError(message);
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
    /// is compared with the line's keys, the piece after a key being its value. The pieces are read in place, by
    /// position in the text: a font's description is a few thousand lines and every scene that draws text reads them
    /// during its load, in precompiled code that calls rather than inlines the framework's span helpers.
    /// </remarks>
    public void ParseFNTFile(string text, string sourceName = "")
    {
        var set = new BitmapCharacterSet { MaxCharHeight = 0 };
        m_CharSet = set;
        Fill(set, text, sourceName);
    }

    private static void Fill(BitmapCharacterSet set, string text, string sourceName)
    {
        var kernings = new PendingKernings();
        var pos = 0;
        var lineNo = 0;
        while (pos < text.Length)
        {
            var lineStart = pos;
            var length = text.AsSpan(pos).IndexOfAny('\r', '\n');
            int lineEnd;
            if (length < 0)
            {
                lineEnd = text.Length;
                pos = text.Length;
            }
            else
            {
                lineEnd = lineStart + length;
                pos = lineEnd + 1;
                if (text[lineEnd] == '\r' && pos < text.Length && text[pos] == '\n') pos++;
            }
            var line = new LineReader(text, lineStart, lineEnd, sourceName, ++lineNo);
            line.Advance();
            switch (line.Word)
            {
                case Word.Info:
                    while (line.Advance())
                        if (line.Word == Word.Size && !line.ReadInt(out set.RenderedSize)) break;
                    break;
                case Word.Common:
                    ParseCommon(set, ref line);
                    break;
                case Word.Chars:
                    // The counts the format writes ahead of its lists only size the containers; a count the text
                    // could not hold (each char line is at least "char id=0") is not believed.
                    if (line.ReadCount(text.Length / 9 + 1) is var chars and > 0) set.Characters.EnsureCapacity(chars);
                    break;
                case Word.Kernings:
                    if (line.ReadCount(text.Length / 8 + 1) is var pairs and > 0) kernings.Reserve(pairs);
                    break;
                case Word.Char:
                    ParseChar(set, ref line);
                    break;
                case Word.Kerning:
                    ParseKerning(set, ref kernings, ref line);
                    break;
            }
        }
        kernings.HandOut();
        // Empty or garbage: every text in this font would draw as nothing.
        if (set.Characters.Count == 0)
            Fault("GUIBase_FontEx: " + (sourceName.Length > 0 ? sourceName + ": " : "") + "the description defines no characters; texts in this font will not show");
    }

    /// <summary>The words of the format this reader knows, as line names and as keys.</summary>
    private enum Word : byte
    {
        Other, Info, Common, Chars, Kernings, Char, Kerning,
        Size, LineHeight, Base, ScaleW, ScaleH, Count, First, Second, Amount,
        // the keys of a char line, together
        Id, X, Y, Width, Height, XOffset, YOffset, XAdvance,
    }

    private static Word WordAt(string s, int at, int length) => length switch
    {
        1 => s[at] switch { 'x' => Word.X, 'y' => Word.Y, _ => Word.Other },
        2 => Is(s, at, "id") ? Word.Id : Word.Other,
        4 => s[at] switch
        {
            'c' when Is(s, at, "char") => Word.Char,
            'i' when Is(s, at, "info") => Word.Info,
            's' when Is(s, at, "size") => Word.Size,
            'b' when Is(s, at, "base") => Word.Base,
            _ => Word.Other,
        },
        5 => s[at] switch
        {
            'w' when Is(s, at, "width") => Word.Width,
            'f' when Is(s, at, "first") => Word.First,
            'c' when Is(s, at, "chars") => Word.Chars,
            'c' when Is(s, at, "count") => Word.Count,
            _ => Word.Other,
        },
        6 => s[at] switch
        {
            'h' when Is(s, at, "height") => Word.Height,
            's' when Is(s, at, "second") => Word.Second,
            's' when Is(s, at, "scaleW") => Word.ScaleW,
            's' when Is(s, at, "scaleH") => Word.ScaleH,
            'a' when Is(s, at, "amount") => Word.Amount,
            'c' when Is(s, at, "common") => Word.Common,
            _ => Word.Other,
        },
        7 => s[at] switch
        {
            'k' when Is(s, at, "kerning") => Word.Kerning,
            'x' when Is(s, at, "xoffset") => Word.XOffset,
            'y' when Is(s, at, "yoffset") => Word.YOffset,
            _ => Word.Other,
        },
        8 => s[at] switch
        {
            'x' when Is(s, at, "xadvance") => Word.XAdvance,
            'k' when Is(s, at, "kernings") => Word.Kernings,
            _ => Word.Other,
        },
        10 => Is(s, at, "lineHeight") ? Word.LineHeight : Word.Other,
        _ => Word.Other,
    };

    /// <summary>Whether the piece at <paramref name="at"/>, as long as <paramref name="word"/>, is that word.</summary>
    private static bool Is(string s, int at, string word)
    {
        for (var i = 0; i < word.Length; i++)
            if (s[at + i] != word[i]) return false;
        return true;
    }

    /// <summary>One line of a description cut into its pieces in order, empty ones included.</summary>
    private struct LineReader
    {
        private readonly string m_Text;
        private readonly int m_End;
        private readonly string m_Source;
        private readonly int m_Number;
        private int m_Next; // where the next piece starts; past the end once the last piece was read
        private int m_Start, m_Length; // the current piece

        public LineReader(string text, int start, int end, string source, int number)
        {
            m_Text = text;
            m_Next = start;
            m_End = end;
            m_Source = source;
            m_Number = number;
            m_Start = start;
            m_Length = 0;
        }

        public readonly Word Word => WordAt(m_Text, m_Start, m_Length);

        public readonly bool IsEmpty => m_Length == 0;

        public bool Advance()
        {
            if (m_Next > m_End) return false;
            m_Start = m_Next;
            m_Length = PieceLength(m_Next);
            m_Next += m_Length + 1;
            return true;
        }

        private readonly int PieceLength(int at)
        {
            var i = at;
            while (i < m_End && m_Text[i] is not (' ' or '=' or '\t')) i++;
            return i - at;
        }

        /// <summary>The piece after the current one, read as the current key's value; logged when it is not one.</summary>
        public readonly bool ReadInt(out int value)
        {
            var length = m_Next > m_End ? 0 : PieceLength(m_Next);
            if (TryParseInt(m_Text, m_Next, length, out value)) return true;
            Fault("GUIBase_FontEx: " + Location() + "'" + m_Text.Substring(m_Start, m_Length) +
                "' needs a whole number, not '" + (length == 0 ? "" : m_Text.Substring(m_Next, length)) + "'; line skipped");
            return false;
        }

        /// <summary>The value of the line's first "count", 0 when there is none or it is above <paramref name="believable"/>.</summary>
        public int ReadCount(int believable)
        {
            while (Advance())
            {
                if (Word != Word.Count) continue;
                var length = m_Next > m_End ? 0 : PieceLength(m_Next);
                return TryParseInt(m_Text, m_Next, length, out var n) && n <= believable ? n : 0;
            }
            return 0;
        }

        public readonly string Location() => Where(m_Source, m_Number);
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

    private static void ParseCommon(BitmapCharacterSet set, ref LineReader line)
    {
        while (line.Advance())
        {
            var ok = line.Word switch
            {
                Word.LineHeight => line.ReadInt(out set.LineHeight),
                Word.Base => line.ReadInt(out set.Base),
                Word.ScaleW => line.ReadInt(out set.Width),
                Word.ScaleH => line.ReadInt(out set.Height),
                _ => true,
            };
            if (!ok) return;
        }
    }

    private static void ParseChar(BitmapCharacterSet set, ref LineReader line)
    {
        BitmapCharacter? c = null;
        while (line.Advance())
        {
            if (line.IsEmpty) continue;
            var key = line.Word;
            if (c is null)
            {
                if (key != Word.Id)
                {
                    if (!IsCharKey(key)) continue;
                    Fault("GUIBase_FontEx: " + line.Location() + "a char line must give its id first; line skipped");
                    return;
                }
                c = new BitmapCharacter();
                if (!line.ReadInt(out c.Char)) return;
                line.Advance();
                continue;
            }
            var ok = key switch
            {
                Word.Id => line.ReadInt(out c.Char),
                Word.X => line.ReadInt(out c.X),
                Word.Y => line.ReadInt(out c.Y),
                Word.Width => line.ReadInt(out c.Width),
                Word.Height => line.ReadInt(out c.Height),
                Word.XOffset => line.ReadInt(out c.XOffset),
                Word.YOffset => line.ReadInt(out c.YOffset),
                Word.XAdvance => line.ReadInt(out c.XAdvance),
                _ => true,
            };
            if (!ok) return;
            if (IsCharKey(key)) line.Advance();
        }
        if (c is null) return;
        set.Characters[c.Char] = c;
        set.MaxCharHeight = Math.Max(set.MaxCharHeight, c.Height);
    }

    private static bool IsCharKey(Word key) => key >= Word.Id;

    private static void ParseKerning(BitmapCharacterSet set, ref PendingKernings pending, ref LineReader line)
    {
        int first = 0, second = 0, amount = 0;
        while (line.Advance())
        {
            var ok = line.Word switch
            {
                Word.First => line.ReadInt(out first),
                Word.Second => line.ReadInt(out second),
                Word.Amount => line.ReadInt(out amount),
                _ => true,
            };
            if (!ok) return;
        }
        if (!set.Characters.TryGetValue(first, out var owner))
        {
            Fault("GUIBase_FontEx: " + line.Location() + "kerning for character " + first + ", which is not defined; line skipped");
            return;
        }
        pending.Add(owner, new Kerning { Second = second, Amount = amount });
    }

    /// <summary>A decimal whole number with an optional sign, as the framework reads one in the invariant culture.</summary>
    private static bool TryParseInt(string s, int at, int length, out int value)
    {
        // The form every description uses, at most nine digits after an optional sign, cannot overflow and is read
        // here; anything else (long, padded, not a number) is left to the framework to accept or refuse.
        if (length == 0)
        {
            value = 0;
            return false;
        }
        var signed = length > 0 && s[at] is '-' or '+';
        var digits = signed ? length - 1 : length;
        if (digits is > 0 and <= 9)
        {
            var v = 0;
            for (var i = at + length - digits; i < at + length; i++)
            {
                var d = s[i] - '0';
                if ((uint)d > 9) return int.TryParse(s.AsSpan(at, length), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
                v = v * 10 + d;
            }
            value = signed && s[at] == '-' ? -v : v;
            return true;
        }
        return int.TryParse(s.AsSpan(at, length), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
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
