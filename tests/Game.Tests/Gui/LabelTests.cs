/*
 * Checks how a label turns its text into glyph quads and when it rebuilds them. Each test makes
 * labels on widgets, shows the layout so that they build, then changes text, visibility or
 * language and steps the host before reading the widget's sprites. Setting a text only marks the
 * label for regeneration; the quads change in a later step, and only while the widget is visible.
 * Labels can share one renderer, so a test also follows how its slots are held and given back.
 */
using Rotmarch.Engine;
using System.Numerics;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Tests.Gui;

public class LabelTests : GuiTextTest
{
    // Test font on a 64-pixel texture: a = 10 wide, b = 8 wide and 20 tall (the tallest), c = 6 wide.
    private GUIBase_Label MakeLabel(string text, int anchor, int alignment, float lineSpace2 = 0f)
    {
        // The 1 × 1 size is a placeholder: the label sizes its widget from the text. The position
        // (100, 100) is the anchor point that the expected coordinates start from.
        var w = AddWidget("Label", 100, 100, 1, 1, withMaterial: false);
        var l = w.gameObject.AddComponent<GUIBase_Label>();
        l.m_Text = text;
        l.m_AnchorPoint = anchor;
        l.m_Alignment = alignment;
        l.m_LineSpace2 = lineSpace2;
        return l;
    }

    [Fact]
    public void TwoLinesCentredSizeTheWidgetAndPlaceTheGlyphs()
    {
        // Anchor 4 centres the block on (100, 100). The text is 18 wide and 72 tall, so its corner
        // is (100 − 9, 100 − 36) = (91, 64).
        var l = MakeLabel("ab\nc", 4, 1, 50f);
        ShowLayout();
        var w = l.Widget!;
        // Height: T × (2 × 20/64 + 0.5) = 40 + 32.
        Assert.Equal((18f, 72f), (w.GetWidth(), w.GetHeight()));
        // Block corner (91, 64); first line at y 74, second 20 + 32 lower and (18 − 6) / 2 to the right.
        Assert.Equal(4, w.m_Sprite!.Length);
        Assert.Equal(new Vector3(96, 74, 0), QuadCentre(w, 0));
        Assert.Equal(new Vector3(105, 74, 0), QuadCentre(w, 1));
        Assert.Equal(new Vector2(8, 20), QuadSize(w, 1));
        // The newline keeps a quad of zero size at the start of the second line, x = 91 + 6 = 97.
        // Quad indices therefore match character indices, and "c" is quad 3.
        Assert.Equal(new Vector3(97, 126, 0), QuadCentre(w, 2));
        Assert.Equal(new Vector2(0, 0), QuadSize(w, 2));
        Assert.Equal(new Vector3(100, 126, 0), QuadCentre(w, 3));
        Assert.False(l.IsDataRegenerationNeaded());
    }

    /// <summary>
    /// Anchors 0 to 8 read as a 3 × 3 grid: the column takes 0, 12 or 24 off the left edge, the row
    /// 0, 10 or 20 off the top. Anchor 5 is column 2, row 1, giving (100 − 24, 100 − 10) = (76,
    /// 90). Values outside the grid, such as 9 and −1, place the block like anchor 0.
    /// </summary>
    [Theory]
    [InlineData(0, 100f, 100f)]
    [InlineData(1, 88f, 100f)]
    [InlineData(2, 76f, 100f)]
    [InlineData(3, 100f, 90f)]
    [InlineData(4, 88f, 90f)]
    [InlineData(5, 76f, 90f)]
    [InlineData(6, 100f, 80f)]
    [InlineData(7, 88f, 80f)]
    [InlineData(8, 76f, 80f)]
    [InlineData(9, 100f, 100f)]
    [InlineData(-1, 100f, 100f)]
    public void AnchorPlacesTheBlock(int anchor, float left, float top)
    {
        // "abc" alignment 2 (ignored for one line): 24 wide, 20 tall.
        var l = MakeLabel("abc", anchor, 2);
        ShowLayout();
        var w = l.Widget!;
        // Centres follow from the glyph widths: "a" is 10 wide, so its centre is 5 in; "b" starts
        // at 10 and is 8 wide, so its centre is 14 in.
        Assert.Equal(new Vector3(left + 5, top + 10, 0), QuadCentre(w, 0));
        Assert.Equal(new Vector3(left + 10 + 4, top + 10, 0), QuadCentre(w, 1));
    }

    [Fact]
    public void A_count_holding_room_gains_digits_in_quads_the_other_texts_could_not_take()
    {
        var count = MakeLabel("a", 4, 0);
        var other = MakeLabel("ab", 4, 0);
        ShowLayout();
        var renderer = count.Widget!.m_GuiRenderer!;
        Assert.Same(renderer, other.Widget!.m_GuiRenderer);
        // Sets quads aside for texts of up to four characters, although the count shows only one
        // now.
        count.HoldRoom(4);
        Host.Run(1);
        var slots = renderer.SlotCount;
        // the other text lengthens as far as the free quads reach: the renderer grows for it, not for the count
        other.SetNewText(new string('a', slots));
        Host.Run(1);
        var grown = renderer.SlotCount;
        Assert.True(grown > slots);
        // Lengths go up, down and up again, so room freed by a shorter text must stay with the
        // count. Quads in use must equal the text length while the slot count stays as it was.
        foreach (var t in new[] { "aa", "aaa", "aaaa", "a", "aaaa" })
        {
            count.SetNewText(t);
            Host.Run(1);
            Assert.Equal((t.Length, grown), (count.Widget.m_Sprite!.Count(q => q.m_Sprite is not null), renderer.SlotCount));
        }
        // past its room a count grows the renderer as any text does; destroyed, it gives its room back
        count.SetNewText(new string('a', 30));
        Host.Run(1);
        Assert.True(renderer.SlotCount > grown);
        EngineObject.Destroy(count.gameObject);
        Host.Run(1);
        Assert.Equal(0, renderer.Promised);
    }

    [Fact]
    public void ChangesRebuildOnlyWhenVisibleAndEmptyTextClears()
    {
        var l = MakeLabel("ab", 4, 0);
        ShowLayout();
        // Setting the same text again must not mark the label for a rebuild.
        l.SetNewText("ab");
        Assert.False(l.IsDataRegenerationNeaded());
        Manager.ShowWidget(l.Widget!, false, false);
        Host.Run(1);
        l.SetNewText("abc");
        // While hidden the label stays marked and keeps its two old quads; the third appears only
        // once it is shown again.
        Host.Run(2);
        Assert.True(l.IsDataRegenerationNeaded());
        Assert.Equal(2, l.Widget!.m_Sprite!.Length);
        Manager.ShowWidget(l.Widget!, true, false);
        Host.Run(2);
        Assert.Equal(3, l.Widget!.m_Sprite!.Length);
        l.SetNewText("");
        Host.Run(1);
        Assert.Null(l.Widget!.m_Sprite);
        Assert.Equal((0f, 0f), (l.Widget.GetWidth(), l.Widget.GetHeight()));
    }

    [Fact]
    public void TextIdShowsTheDatabaseTextAndOldEnglishAsksForLowerCaseDefault()
    {
        var l = MakeLabel("", 4, 0);
        // This font is reachable only through the setup named "default", so getting it back proves
        // which name the label looked up.
        var old = MakeFont("Old", TEST_FONT, 64, 64);
        Fonts.m_Fonts.Add(new ZKFontManager.FontSetup { m_FontName = "default", m_Default = old });
        ShowLayout();
        // No text has this id, so the label shows the database's text for unknown ids.
        l.SetNewText(987654321);
        Host.Run(1);
        Assert.Equal(Rotmarch.Game.Core.TextDatabase.UNKNOWN_TEXT, l.text);
        l.OnLanguageChanged("English.Old");
        Assert.Same(old, l.font);
        l.OnLanguageChanged("English");
        Assert.Same(Font, l.font);
    }
}
