/*
 * Looks up glyph widths and texture rectangles by character code and measures text with them. The
 * font forwards each query to its C_FontDscr, which keeps the glyphs in a serializable array and
 * builds a dictionary over it on the first lookup. AddChar drops that dictionary, so the next
 * lookup builds it again.
 */
namespace Rotmarch.Game.Gui;

/// <summary>The older font: its character table lives in the GUI data, in fractions of the texture.</summary>
public sealed class GUIBase_Font : GUIBase_FontBase
{
    [Serializable]
    public sealed class C_CharDscr
    {
        public int m_Idx;
        /// <summary>
        /// A fraction of m_CharMaxWidth: 0.5 with a maximum of 32 gives a width of 16.
        /// </summary>
        public float m_Width;
        /// <summary>
        /// m_CW and m_CH hold the far edges of the glyph, not its size: m_CX 0.25 and m_CW 0.375
        /// make it 0.125 wide.
        /// </summary>
        public float m_CX, m_CY, m_CW, m_CH;

        public C_CharDscr() { }

        public C_CharDscr(int idx, float width, float cx, float cy, float cw, float ch)
        {
            m_Idx = idx;
            m_Width = width;
            m_CX = cx;
            m_CY = cy;
            m_CW = cw;
            m_CH = ch;
        }
    }

    [Serializable]
    public sealed class C_FontDscr
    {
        public C_CharDscr[] m_CharTable = Array.Empty<C_CharDscr>();
        public int m_CharMaxWidth;
        public bool m_IsInitialized;
        private Dictionary<int, C_CharDscr>? m_CharLookUpTable;

        public bool Initialize()
        {
            // The flag alone is not enough, since it can be set while the dictionary is missing,
            // as after AddChar.
            if (m_IsInitialized && m_CharLookUpTable is not null) return true;
            if (m_CharTable.Length == 0) return m_IsInitialized;
            m_CharLookUpTable = new Dictionary<int, C_CharDscr>(m_CharTable.Length);
            foreach (var c in m_CharTable)
                if (c is not null) m_CharLookUpTable[c.m_Idx] = c;
            m_IsInitialized = true;
            return true;
        }

        private C_CharDscr? Find(int idx) =>
            Initialize() && m_CharLookUpTable is not null && m_CharLookUpTable.TryGetValue(idx, out var c) ? c : null;

        public float GetCharWidth(int idx) => Find(idx) is { } c ? c.m_Width * m_CharMaxWidth : 0f;

        /// <summary>
        /// Stays in texture fractions, unlike the width, which is scaled by m_CharMaxWidth.
        /// </summary>
        public float GetCharHeight(int idx) => Find(idx) is { } c ? c.m_CH - c.m_CY : 0f;

        public bool GetCharDscr(int idx, out float width, out Vector2 texPos, out Vector2 texSize)
        {
            width = 0f;
            texPos = texSize = Vector2.Zero;
            var c = Find(idx);
            if (c is null) return false;
            width = c.m_Width * m_CharMaxWidth;
            texPos = new Vector2(c.m_CX, c.m_CY);
            texSize = new Vector2(c.m_CW - c.m_CX, c.m_CH - c.m_CY);
            return true;
        }

        /// <summary>
        /// Adds up the widths and takes the tallest glyph as height. Characters missing from the
        /// table add nothing, and the result is still true. The two bool arguments are not read.
        /// </summary>
        public bool GetTextSize(string text, out Vector2 size, bool specialCharacters, bool notUsed = false)
        {
            size = Vector2.Zero;
            if (!Initialize()) return false;
            foreach (var ch in text)
            {
                if (!GetCharDscr(ch, out var w, out _, out var s)) continue;
                size.X += w;
                size.Y = Math.Max(size.Y, s.Y);
            }
            return true;
        }

        public void AddChar(int idx, float width, float cx, float cy, float cw, float ch)
        {
            Array.Resize(ref m_CharTable, m_CharTable.Length + 1);
            m_CharTable[^1] = new C_CharDscr(idx, width, cx, cy, cw, ch);
            m_CharLookUpTable = null;
        }

        /// <summary>
        /// Takes effect at the next query, because widths are multiplied when read.
        /// </summary>
        public void SetCharMaxWidth(int maxWidth) => m_CharMaxWidth = maxWidth;
    }

    public C_FontDscr m_FontDscr = new();
    public GuiMaterial? m_Material;

    public override GuiMaterial? fontMaterial => m_Material;

    public float GetCharWidth(int idx) => m_FontDscr.GetCharWidth(idx);
    public float GetCharHeight(int idx) => m_FontDscr.GetCharHeight(idx);
    public bool GetCharDscr(int idx, out float width, out Vector2 texPos, out Vector2 texSize) => m_FontDscr.GetCharDscr(idx, out width, out texPos, out texSize);
    public bool GetTextSize(string text, out Vector2 size, bool specialCharacters, bool notUsed = false) => m_FontDscr.GetTextSize(text, out size, specialCharacters, notUsed);
}
