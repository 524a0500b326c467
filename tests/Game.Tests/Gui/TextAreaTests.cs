/*
 * Tests how a text area breaks text into lines and places the glyphs. Most tests call the static
 * GetLines with a font of known widths and check where each line starts and ends, its size,
 * spacing and offset, without a widget. The last two put an area on a widget and show the layout,
 * to check the quads made from those lines and what happens with no text or no font.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Gui;
using static Rotmarch.Game.Gui.GUIBase_TextArea;

namespace Rotmarch.Game.Tests.Gui;

public class TextAreaTests : GuiTextTest
{
    // Test font: a 10, b 8, c 6, space 4, W 30; font height F = 20 (the tallest glyph).
    private List<TextLine> Lines(string text, float width, HorizontalTextAlignment align = HorizontalTextAlignment.Left, float lineSpace = 0f) =>
        GetLines(text, Font, align, width, 1f, 1f, 1f, lineSpace)!;

    /// <summary>
    /// The end index is exclusive, so an empty line has equal start and end.
    /// </summary>
    private static string Piece(string text, TextLine l) => text[l.m_StartIndex..l.m_EndIndex];

    [Fact]
    public void ExactWidthDoesNotWrapOneMorePixelWrapsAtTheLastSpace()
    {
        const string t = "ab ab";   // 18 + 4 + 18 = 40
        var one = Lines(t, 40f);
        Assert.Single(one);
        Assert.True(one[0].m_EndOfParagraph);
        Assert.Equal(40f, one[0].m_Size.X);
        // One pixel short of 40, the last "b" no longer fits and the line ends at the space. That
        // space belongs to neither line, so the first is 18 wide and has no spaces.
        var two = Lines(t, 39f);
        Assert.Equal(new[] { "ab", "ab" }, two.Select(l => Piece(t, l)));
        Assert.False(two[0].m_EndOfParagraph);
        Assert.Equal((18f, 0), (two[0].m_Size.X, two[0].m_NumOfSpaces));
    }

    [Fact]
    public void LongWordBreaksAtTheOverflowingCharacterAndTrailingSpacesAreTrimmed()
    {
        const string t = "aaaa";
        // Three "a" take 30 of the 35 pixels and a fourth would need 40. With no space to break
        // at, the word is cut before that character.
        Assert.Equal(new[] { "aaa", "a" }, Lines(t, 35f).Select(l => Piece(t, l)));
        const string u = "ab  cab";   // two spaces, then a word that does not fit
        // "ab" and two spaces take 26, and "c" would make 32. Both spaces are dropped from the
        // first line's width and count.
        var lines = Lines(u, 30f);
        Assert.Equal(new[] { "ab", "cab" }, lines.Select(l => Piece(u, l)));
        Assert.Equal((18f, 0), (lines[0].m_Size.X, lines[0].m_NumOfSpaces));
    }

    [Fact]
    public void ParagraphsLeaveNoBlankLineAndCentresStepByFontHeight()
    {
        const string t = "ab\n\nab\nc";
        var lines = Lines(t, 100f, HorizontalTextAlignment.Right, 0.5f);
        // GetLines may return empty lines for line breaks, so only those with characters are
        // compared.
        var shown = lines.Where(l => l.m_EndIndex > l.m_StartIndex).ToList();
        Assert.Equal(new[] { "ab", "ab", "c" }, shown.Select(l => Piece(t, l)));
        // Each step is 20 + 0.5 × 20 = 30. The double line break between the first two adds no
        // further step.
        Assert.Equal(new[] { 10f, 40f, 70f }, shown.Select(l => l.m_Offset.Y));   // F/2, F(1.5+ls), F(2.5+2ls)
        // Right aligned, a line starts at the width minus its own: 100 − 18 = 82 and 100 − 6 = 94.
        Assert.Equal(new[] { 82f, 82f, 94f }, shown.Select(l => l.m_Offset.X));
    }

    [Fact]
    public void JustifyWidensSpacesOfAllButTheParagraphsLastLine()
    {
        const string t = "a b c a b";   // a(10) b(8) c(6): "a b c" = 32, then "a b" = 22
        var lines = Lines(t, 34f, HorizontalTextAlignment.Justify);
        Assert.Equal(new[] { "a b c", "a b" }, lines.Select(l => Piece(t, l)));
        // The 34 − 32 = 2 spare pixels are shared by the two spaces, making each 5 wide. The
        // paragraph's last line keeps the normal 4.
        Assert.Equal(4f + 2f / 2, lines[0].m_SpaceWidth);
        Assert.Equal(4f, lines[1].m_SpaceWidth);
        Assert.Equal(0f, lines[0].m_Offset.X);
    }

    [Fact]
    public void GlyphWiderThanTheLineGetsALineOfItsOwn()
    {
        const string t = "aWb W";
        var lines = Lines(t, 25f);
        // "W" is 30 wide and the line only 25, so no break could make it fit. It is placed alone
        // and logged, once for each "W", and the text after it goes on.
        Assert.Equal(new[] { "a", "W", "b", "W" }, lines.Select(l => Piece(t, l)));
        Assert.Equal(2, LogCount("Can't generate line for character: W"));
    }

    [Fact]
    public void GlyphQuadsSitOnTheLineCentresFromTheTopLeft()
    {
        var w = AddWidget("Text", 200, 100, 40, 60, withMaterial: false);
        var area = w.gameObject.AddComponent<GUIBase_TextArea>();
        area.m_Text = "ab ab";
        area.m_Alignment = HorizontalTextAlignment.Center;
        ShowLayout();
        // Width 40: one line, left edge 180, top 70, centre y = 70 + 10.
        Assert.Equal(4, w.m_Sprite!.Length);
        Assert.Equal(new Vector3(185, 80, 0), QuadCentre(w, 0));
        Assert.Equal(new Vector3(194, 80, 0), QuadCentre(w, 1));
        // The space gets no quad, so quad 2 is the second "a": it starts at 180 + 18 + 4 = 202 and
        // has its centre at 207.
        Assert.Equal(new Vector3(207, 80, 0), QuadCentre(w, 2));
        Assert.Equal(new Vector2(8, 20), QuadSize(w, 1));
        area.SetNewText("");
        Host.Run(1);
        Assert.Null(w.m_Sprite);
    }

    [Fact]
    public void EmptyAreaShowsTheTestTextAndMissingFontIsReported()
    {
        var w = AddWidget("Text", 200, 100, 400, 60, withMaterial: false);
        var area = w.gameObject.AddComponent<GUIBase_TextArea>();
        // With no default font to fall back on, the later lookup by name has to fail. The area's
        // own font is set first so that the first layout still builds.
        Fonts.m_DefaultFont = null;
        area.m_Font = Font;
        ShowLayout();
        // The area's text was never set, so it shows the built-in test text.
        Assert.Equal(TEST_TEXT, area.text);
        area.m_Font = null;
        area.m_FontName = "Nope";
        area.SetNewText("x");
        Host.Run(1);
        Assert.Equal(1, LogCount("Layout/Text Can't load font with name Nope"));
    }
}
