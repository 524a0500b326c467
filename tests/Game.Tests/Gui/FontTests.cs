/*
 * Checks how a font's text description is read into a character set, how glyphs and measures are
 * looked up in that set, and how the font manager picks a font by name and language. Descriptions
 * come from short hand-written strings, passed through the base class's MakeFont, or from the
 * shipped font files, which are also parsed here independently for comparison. Reading a
 * description fills m_CharSet, and the lookups answer from it. Errors are judged by the engine log
 * that the base class collects, so the wording, line number and order of messages are part of what
 * is tested.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Gui;

/// <summary>
/// The test runner builds a new instance for each case, so each starts with a freshly booted engine
/// and a log emptied at the end of the base constructor; exact log counts rely on that.
/// </summary>
public class FontTests : GuiTextTest
{
    /// <summary>
    /// Builds a font from a shipped description alone, with no material, so it serves for character
    /// data but not for drawing. The description is assigned after the component is added, hence
    /// the explicit reload.
    /// </summary>
    private GUIBase_FontEx Generated()
    {
        var asset = Resources.Load<TextAsset>("fonts/DejaVuSans_20");
        Assert.NotNull(asset);
        var go = new GameObject("Generated");
        var f = go.AddComponent<GUIBase_FontEx>();
        f.m_FontDescriptionFile = asset;
        f.ReloadCharDescriptionFile();
        return f;
    }

    /// <summary>The same characters, kerning pairs and sizes, and a character table in the order of the characters.</summary>
    internal static void AssertSameDescription(GUIBase_FontEx.BitmapCharacterSet expected, GUIBase_FontEx.BitmapCharacterSet actual)
    {
        Assert.Equal((expected.MaxCharHeight, expected.LineHeight, expected.Base, expected.RenderedSize, expected.Width, expected.Height),
            (actual.MaxCharHeight, actual.LineHeight, actual.Base, actual.RenderedSize, actual.Width, actual.Height));
        // Keys are compared as sequences: the same characters in a different order fail too.
        Assert.Equal(expected.Characters.Keys, actual.Characters.Keys);
        foreach (var (id, e) in expected.Characters)
        {
            var a = actual.Characters[id];
            Assert.Equal((e.Char, e.X, e.Y, e.Width, e.Height, e.XOffset, e.YOffset, e.XAdvance), (a.Char, a.X, a.Y, a.Width, a.Height, a.XOffset, a.YOffset, a.XAdvance));
            // Pairs are projected to tuples so that they compare by value, in order, and not by
            // object identity.
            Assert.Equal(e.KerningList.Select(k => (k.Second, k.Amount)), a.KerningList.Select(k => (k.Second, k.Amount)));
        }
        // Ties the table to the dictionary inside the set that was read ahead: one entry per
        // character, in the same order, with no gaps.
        Assert.Equal(actual.Characters.Values, actual.CharTable);
    }

    // A worker reads a description without a word: one with anything to say is left to the font, which says it.
    [Theory]
    [InlineData("common lineHeight=10 base=8 scaleW=16 scaleH=16\nchar id=65 x=0 y=0 width=4 height=4 xadvance=5\nkerning first=65 second=65 amount=-1\n", true)]
    [InlineData("common lineHeight=ten base=8\nchar id=65 x=0 y=0 width=4 height=4 xadvance=5\n", false)]
    [InlineData("char x=0 y=0 id=65 width=4\nchar id=66 x=1 y=0 width=4 height=4 xadvance=5\n", false)]
    [InlineData("char id=65 x=0 y=0 width=4 height=4 xadvance=5\nkerning first=90 second=65 amount=2\n", false)]
    [InlineData("", false)]
    public void A_description_read_ahead_reads_as_the_fonts_own_or_is_left_to_the_font(string text, bool clean)
    {
        // The count is taken before the read, so the next assertion proves that ReadAhead logged
        // nothing, even for the descriptions it rejects.
        var logged = LogLines.Count;
        var ahead = GUIBase_FontEx.ReadAhead(text);
        Assert.Equal(logged, LogLines.Count);
        // The same text goes through a font component's own read, which does log. It is both the
        // reference for a good description and the proof that a rejected one has something to
        // report.
        var own = MakeFont("Own", text, 16, 16);
        if (!clean)
        {
            // One fault is enough to give null: a word for a number, an id that is not first, a
            // kerning pair for an undefined character, or an empty text. No partly filled set is
            // handed over.
            Assert.Null(ahead);
            Assert.True(LogCount("GUIBase_FontEx") > 0, "the font's own read says nothing");
            return;
        }
        Assert.NotNull(ahead);
        // Proves the case really is free of complaints before the two sets are compared.
        Assert.Equal(0, LogCount("GUIBase_FontEx"));
        AssertSameDescription(own.m_CharSet!, ahead);
    }

    [Fact]
    public void GeneratedFontReadsAsWritten()
    {
        var f = Generated();
        var text = File.ReadAllText(Path.Combine(CoreTest.RepoContent, "fonts", "DejaVuSans_20.fnt"));
        // The blank after 65 keeps ids that merely begin with those digits, such as 650, from
        // matching.
        var lineA = text.Split('\n').First(l => l.StartsWith("char id=65 ", StringComparison.Ordinal));
        // Reads one value straight from the file's text, apart from the font's reader. The "=" in
        // the prefix keeps "x" from matching "xoffset=", and the slice drops key and sign: for
        // "width=12" it starts at index 6 and leaves "12".
        int Field(string key) => int.Parse(lineA.Split(' ', StringSplitOptions.RemoveEmptyEntries).First(t => t.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..]);

        var a = f.GetCharacterInfo('A')!;
        Assert.Equal(('A', Field("x"), Field("y"), Field("width"), Field("height"), Field("xoffset"), Field("xadvance")),
            ((char)a.Char, a.X, a.Y, a.Width, a.Height, a.XOffset, a.XAdvance));
        var set = f.m_CharSet!;
        Assert.Equal((20, 15, 512), (set.RenderedSize, set.Base, set.Width));
        Assert.Equal(200, set.CharTable.Length);
        Assert.True(set.isReady);
        // The generator gives every glyph one box, taller than the line.
        Assert.Equal(a.Height, set.MaxCharHeight);
        Assert.True(set.MaxCharHeight > set.LineHeight);
        // A character the font lacks is drawn with its missing-glyph entry.
        Assert.Same(set.Characters[-1], f.GetCharacterInfo(0x4E00));
        Assert.True(File.Exists(Path.Combine(CoreTest.RepoContent, "fonts", "DejaVuSans_20_0.png")));
    }

    [Fact]
    public void KerningPairsAreKeptWithTheirFirstCharacter()
    {
        var f = Generated();
        // A-V is a pair in the file. V-V is not, and an absent pair reads as 0, not as an error.
        Assert.Equal(-1, f.GetKerning('A', 'V'));
        Assert.Equal(0, f.GetKerning('V', 'V'));
        var f2 = MakeFont("K", "common lineHeight=10 base=8 scaleW=16 scaleH=16\nchar id=65 x=0 y=0 width=4 height=4 xadvance=5\n" +
            "kerning first=65 second=66 amount=-2\nkerning first=65 second=67 amount=3\n", 16, 16);
        var kerns = f2.GetCharacterInfo('A')!.KerningList;
        // Both pairs share the first character 65, so they collect in its list in file order.
        // Neither 66 nor 67 is defined in this font, which shows that only the first character of
        // a pair must exist.
        Assert.Equal(new[] { (66, -2), (67, 3) }, kerns.Select(k => (k.Second, k.Amount)));
        // Layout does not apply kerning: "AB" measures as the advances alone.
        Assert.Equal(5f, f2.GetTextSize("A").X);
    }

    /// <summary>
    /// The lookup tries the entry with id -1, then the space, then gives up with width 0. With 'A'
    /// advancing 5, "AZ" measures 5 + 7 = 12, 5 + 4 = 9 and 5 + 0 = 5 in the three cases.
    /// </summary>
    [Theory]
    [InlineData("char id=-1 x=0 y=0 width=3 height=3 xadvance=7\nchar id=32 x=0 y=0 width=0 height=0 xadvance=4\n", 7f)]
    [InlineData("char id=32 x=0 y=0 width=0 height=0 xadvance=4\n", 4f)]
    [InlineData("", 0f)]
    public void MissingCharactersFallBackToMissingGlyphThenSpace(string extra, float widthOfMissing)
    {
        var f = MakeFont("F", "common lineHeight=10 base=8 scaleW=16 scaleH=16\nchar id=65 x=0 y=0 width=4 height=4 xadvance=5\n" + extra, 16, 16);
        Assert.Equal(widthOfMissing, f.GetCharWidth('Z'));
        Assert.Equal(5f + widthOfMissing, f.GetTextSize("AZ").X);
        // A description is found whenever either fallback exists; it is refused only when the font
        // has neither.
        Assert.Equal(widthOfMissing > 0f, f.GetCharDescription('Z', out _, out _, out _, false, false, false));
    }

    [Fact]
    public void MalformedLinesAreSkippedAndTheRestLoads()
    {
        // Lines are numbered from 1 and the common line is the first, so the three faulty lines
        // are 3, 4 and 5 in the messages below.
        var f = MakeFont("Bad",
            "common lineHeight=10 base=8 scaleW=16 scaleH=16\n" +
            "char id=65 x=0 y=0 width=4 height=4 xadvance=5\n" +
            "char x=9 id=66 width=4 height=4 xadvance=5\n" +          // id not first
            "char id=67 x=zz y=0 width=4 height=9 xadvance=5\n" +     // not a number
            "kerning first=90 second=65 amount=-1\n" +                // first not defined
            "char id=68   x=1    y=2  width=3 height=5 xadvance=6\n", // several blanks
            16, 16);
        var set = f.m_CharSet!;
        Assert.Equal(new[] { 65, 68 }, set.Characters.Keys.OrderBy(k => k));
        // The line with its id out of place sets x=9 before naming a character; that value must
        // not leak into 65, the character read just before it.
        Assert.Equal(0, set.Characters[65].X);
        Assert.Equal((1, 2, 6), (set.Characters[68].X, set.Characters[68].Y, set.Characters[68].XAdvance));
        // The height comes from 68. The rejected line for 67 claims height 9, so a skipped line
        // must not raise the maximum either.
        Assert.Equal(5, set.MaxCharHeight);
        Assert.Equal(1, LogCount("GUIBase_FontEx: Bad line 3: a char line must give its id first"));
        Assert.Equal(1, LogCount("GUIBase_FontEx: Bad line 4: 'x' needs a whole number, not 'zz'"));
        Assert.Equal(1, LogCount("GUIBase_FontEx: Bad line 5: kerning for character 90"));
    }

    // Each shipped description: its info and common lines, how many glyphs and kerning pairs it holds, the glyph 'A'
    // (x, y, width, height, xoffset, yoffset, xadvance) and the pair A-V.
    [Theory]
    [InlineData("DejaVuSans_16", 16, 16, 12, 512, 128, 200, 510, 269, 1, 10, 17, 0, -1, 9, -1)]
    [InlineData("DejaVuSans_20", 20, 20, 15, 512, 128, 200, 652, 318, 1, 12, 21, 0, -1, 11, -1)]
    [InlineData("DejaVuSans_32", 32, 32, 25, 1024, 128, 200, 794, 472, 1, 19, 33, 0, -1, 18, -2)]
    [InlineData("DejaVuSans_40", 40, 40, 31, 1024, 256, 200, 1218, 574, 1, 24, 41, 0, -1, 23, -2)]
    [InlineData("DejaVuSans_64", 64, 64, 51, 1024, 512, 200, 1218, 880, 1, 38, 65, 0, -1, 37, -4)]
    [InlineData("DejaVuSans_80", 80, 80, 63, 1024, 1024, 200, 1218, 62, 83, 47, 81, 0, -1, 47, -4)]
    [InlineData("DejaVuSansBold_26", 26, 26, 20, 512, 256, 200, 588, 440, 1, 18, 27, 0, -1, 17, -2)]
    [InlineData("DejaVuSansBold_52", 52, 52, 41, 1024, 512, 200, 700, 813, 1, 35, 53, 0, -1, 34, -3)]
    [InlineData("DejaVuSansBold_104", 104, 104, 82, 2048, 1024, 200, 700, 1556, 1, 69, 106, 0, -2, 69, -6)]
    [InlineData("DejaVuSerif_20", 20, 20, 15, 512, 128, 200, 494, 325, 1, 14, 21, -1, -1, 12, -1)]
    [InlineData("DejaVuSerif_40", 40, 40, 31, 1024, 256, 200, 674, 586, 1, 27, 41, -1, -1, 24, -2)]
    [InlineData("DejaVuSerif_80", 80, 80, 63, 1024, 1024, 200, 674, 93, 83, 52, 81, -1, -1, 49, -3)]
    public void EveryShippedFontReadsAsItsFileSays(string file, int size, int lineHeight, int fontBase, int scaleW, int scaleH,
        int glyphs, int pairs, int ax, int ay, int aw, int ah, int axo, int ayo, int axa, int kernAV)
    {
        // The fonts the game draws with: the shared template's, which read their descriptions on first use.
        var template = Resources.Load<GameObject>("fonts/Fonts")!;
        // Inactive children are included because the template is never woken. First throws if no
        // font uses the named description, so a font missing from the template fails here.
        var font = template.GetComponentsInChildren<GUIBase_FontEx>(true).First(f => f.m_FontDescriptionFile?.name == file);
        // This lookup must come before m_CharSet is read: it is the first use that makes the
        // template's font load its description.
        var a = font.GetCharacterInfo('A')!;
        var set = font.m_CharSet!;
        Assert.Equal((size, lineHeight, fontBase, scaleW, scaleH), (set.RenderedSize, set.LineHeight, set.Base, set.Width, set.Height));
        Assert.Equal((glyphs, glyphs, pairs), (set.Characters.Count, set.CharTable.Length, set.Characters.Values.Sum(c => c.KerningList.Count)));
        Assert.Equal((ax, ay, aw, ah, axo, ayo, axa), (a.X, a.Y, a.Width, a.Height, a.XOffset, a.YOffset, a.XAdvance));
        Assert.Equal(kernAV, font.GetKerning('A', 'V'));

        // Every glyph and every pair, in the file's order, against a reading of the file line by line.
        var text = File.ReadAllText(Path.Combine(CoreTest.RepoContent, "fonts", file + ".fnt"));
        var expectedGlyphs = new List<string>();
        var expectedPairs = new Dictionary<int, List<(int, int)>>();
        foreach (var line in text.Split('\n'))
        {
            // Picks every key with a whole number out of the line and ignores quoted text.
            // ToDictionary throws if a line repeats such a key, so an ambiguous line cannot pass
            // unnoticed.
            var v = Regex.Matches(line, @"(\w+)=(-?\d+)").ToDictionary(m => m.Groups[1].Value, m => int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            if (line.StartsWith("char ", StringComparison.Ordinal))
                expectedGlyphs.Add($"{v["id"]}:{v["x"]},{v["y"]},{v["width"]},{v["height"]},{v["xoffset"]},{v["yoffset"]},{v["xadvance"]}");
            else if (line.StartsWith("kerning ", StringComparison.Ordinal))
                (expectedPairs.TryGetValue(v["first"], out var l) ? l : expectedPairs[v["first"]] = new()).Add((v["second"], v["amount"]));
        }
        // Compares as a sequence, so the table must keep the file's glyph order as well as its
        // values.
        Assert.Equal(expectedGlyphs, set.CharTable.Select(c => $"{c!.Char}:{c.X},{c.Y},{c.Width},{c.Height},{c.XOffset},{c.YOffset},{c.XAdvance}"));
        // Characters without pairs are checked as well: they are expected to have an empty list,
        // so a pair filed under the wrong first character shows up.
        foreach (var c in set.CharTable)
            Assert.Equal(expectedPairs.TryGetValue(c!.Char, out var l) ? l : new(), c.KerningList.Select(k => (k.Second, k.Amount)));
        Assert.Equal(set.MaxCharHeight, set.Characters.Values.Max(c => c.Height));
        Assert.DoesNotContain(LogLines, l => l.type == LogType.Error);
    }

    private const string HEAD = "info face=\"Bad\" size=12\ncommon lineHeight=10 base=8 scaleW=16 scaleH=16 pages=1\n";
    /// <summary>
    /// Character 66 is written with runs of blanks, which must read the same as single ones.
    /// </summary>
    private const string GLYPHS = "char id=65 x=0 y=0 width=4 height=4 xoffset=0 yoffset=1 xadvance=5\n" +
        "char id=66   x=4    y=0 width=3 height=6 xoffset=1 yoffset=0 xadvance=4\n";
    /// <summary>
    /// The pairs of 65 are split by one of 66 to show that they are gathered by first character.
    /// The second character 86 is not defined, yet its pair is kept.
    /// </summary>
    private const string PAIRS = "kerning first=65 second=66 amount=-2\nkerning first=66 second=65 amount=1\nkerning first=65 second=86 amount=3\n";
    /// <summary>
    /// Written as lineHeight,base,scaleW,scaleH, then for each glyph
    /// id:x,y,width,height,xoffset,yoffset,xadvance with its pairs in brackets as second/amount.
    /// </summary>
    private const string READ_WHOLE = "10,8,16,16 65:0,0,4,4,0,1,5[66/-2 86/3] 66:4,0,3,6,1,0,4[65/1]";

    // The description, what is read of it (common line; each glyph with its pairs) and the errors logged, in order.
    [Theory]
    [InlineData("no count lines", HEAD + GLYPHS + PAIRS, READ_WHOLE, "")]
    [InlineData("counts as written", HEAD + "chars count=2\n" + GLYPHS + "kernings count=3\n" + PAIRS, READ_WHOLE, "")]
    [InlineData("counts too low", HEAD + "chars count=1\n" + GLYPHS + "kernings count=0\n" + PAIRS, READ_WHOLE, "")]
    [InlineData("counts no text could hold", HEAD + "chars count=2147483647\n" + GLYPHS + "kernings count=2147483647\n" + PAIRS, READ_WHOLE, "")]
    [InlineData("counts that are not numbers", HEAD + "chars count=99999999999\n" + GLYPHS + "kernings count=-4 count=\n" + PAIRS, READ_WHOLE, "")]
    [InlineData("windows line ends, no last line end", "info size=12\r\ncommon lineHeight=10 base=8 scaleW=16 scaleH=16\r\n" +
        "char id=65 x=0 y=0 width=4 height=4 xoffset=0 yoffset=1 xadvance=5\r\nchar id=66 x=4 y=0 width=3 height=6 xoffset=1 yoffset=0 xadvance=4\r" +
        "kerning first=65 second=66 amount=-2\r\nkerning first=66 second=65 amount=1\r\nkerning first=65 second=86 amount=3", READ_WHOLE, "")]
    [InlineData("garbage numbers", HEAD + GLYPHS +
        "char id=67 x=1.5 y=0 width=4 height=9 xadvance=5\n" +
        "char id=68 x=0 y=0 width=99999999999 height=9 xadvance=5\n" +
        "char id=zz x=0\n" +
        "char id=69 xadvance=--3 height=9\n" +
        "kerning first=65 second=B amount=1\n" + PAIRS +
        "kerning first=0x42 second=65 amount=1\n" +
        "char id=70 x=+2 y=-0 width=0003 height=2 xadvance=-1\n",
        "10,8,16,16 65:0,0,4,4,0,1,5[66/-2 86/3] 66:4,0,3,6,1,0,4[65/1] 70:2,0,3,2,0,0,-1[]",
        "Bad line 5: 'x' needs a whole number, not '1.5'|Bad line 6: 'width' needs a whole number, not '99999999999'|" +
        "Bad line 7: 'id' needs a whole number, not 'zz'|Bad line 8: 'xadvance' needs a whole number, not '--3'|" +
        "Bad line 9: 'second' needs a whole number, not 'B'|Bad line 13: 'first' needs a whole number, not '0x42'")]
    [InlineData("a bad common line keeps what came before it", "common lineHeight=10 base=ten scaleW=16 scaleH=16\n" + GLYPHS,
        "10,0,0,0 65:0,0,4,4,0,1,5[] 66:4,0,3,6,1,0,4[]", "Bad line 1: 'base' needs a whole number, not 'ten'")]
    [InlineData("truncated lines", HEAD + GLYPHS +
        "char id=71 x=1 y\n" +
        "char id=72 x=\n" +
        "char id\n" +
        "kerning first=65 second=66 amount\n" +
        "kerning first=66 second=65 amount=1\n" +
        "char id=73 x=3 y=4 wid",
        "10,8,16,16 65:0,0,4,4,0,1,5[] 66:4,0,3,6,1,0,4[65/1] 73:3,4,0,0,0,0,0[]",
        "Bad line 5: 'y' needs a whole number, not ''|Bad line 6: 'x' needs a whole number, not ''|" +
        "Bad line 7: 'id' needs a whole number, not ''|Bad line 8: 'amount' needs a whole number, not ''")]
    [InlineData("pairs of undefined or later characters", HEAD + "kerning first=65 second=66 amount=1\n" + GLYPHS + "kerning second=65 amount=2\n" +
        "char id=65 x=9 y=9 width=1 height=1 xadvance=1\nkerning first=65 second=67 amount=4\n",
        "10,8,16,16 65:9,9,1,1,0,0,1[67/4] 66:4,0,3,6,1,0,4[]",
        "Bad line 3: kerning for character 65, which is not defined; line skipped|Bad line 6: kerning for character 0, which is not defined; line skipped")]
    public void BadDescriptionsLoadWhatTheyCanAndSayWhatWasLeftOut(string what, string description, string read, string errors)
    {
        // A faulty char or kerning line is dropped whole, while a faulty common line keeps the
        // fields before the fault: "lineHeight=10 base=ten" leaves 10,0,0,0. Fields a char line
        // omits stay 0. The counts are no more than hints, since wrong or unreadable ones change
        // nothing and log nothing.
        var f = MakeFont("Bad", description, 16, 16);
        var set = f.m_CharSet!;
        // Glyphs are listed in table order, which also pins that a character defined again keeps
        // its first place: the second line for 65 replaces its values, yet 65 still precedes 66.
        var glyphs = set.CharTable.Select(c => $"{c!.Char}:{c.X},{c.Y},{c.Width},{c.Height},{c.XOffset},{c.YOffset},{c.XAdvance}" +
            "[" + string.Join(" ", c.KerningList.Select(k => $"{k.Second}/{k.Amount}")) + "]");
        Assert.Equal(read, $"{set.LineHeight},{set.Base},{set.Width},{set.Height} " + string.Join(" ", glyphs));
        // An empty string is handled apart because splitting it yields one empty entry, which
        // would be taken for an expected message. The kerning messages already carry their "line
        // skipped" ending; the others get it added here.
        var expected = errors.Length == 0 ? Array.Empty<string>()
            : errors.Split('|').Select(e => "GUIBase_FontEx: " + e + (e.EndsWith("skipped", StringComparison.Ordinal) ? "" : "; line skipped")).ToArray();
        // Messages must match in number, text and order. Assert.True is used so that a failure can
        // name the case and print the whole log.
        Assert.True(expected.SequenceEqual(LogLines.Where(l => l.text.StartsWith("GUIBase_FontEx", StringComparison.Ordinal)).Select(l => l.text)),
            what + ": " + string.Join(" | ", LogLines.Select(l => l.text)));
        Assert.Equal(set.Characters.Count, set.CharTable.Length);
    }

    [Fact]
    public void LaterDuplicateWinsAndCorrectionScaleSkipsBaseAndTexture()
    {
        // The two lines for 65 differ in each field, so any value left over from the first one
        // shows. The scale of 2 makes scaled and unscaled results easy to tell apart.
        var f = MakeFont("S", "common lineHeight=30 base=12 scaleW=64 scaleH=32\n" +
            "char id=65 x=1 y=1 width=1 height=1 xadvance=1\n" +
            "char id=65 x=8 y=4 width=6 height=10 xoffset=1 yoffset=2 xadvance=7\n", 64, 32, correction: 2f);
        Assert.Equal(8, f.GetCharacterInfo('A')!.X);
        // Font height is the tallest glyph times the scale, 10 × 2 = 20, and not the line height
        // of 30. The base stays at 12, unscaled.
        Assert.Equal(20f, f.GetFontHeight());
        Assert.Equal(12f, f.GetFontBase());
        Assert.Equal(14f, f.GetCharWidth('A'));
        Assert.True(f.GetCharDescription('A', out var adv, out var sprite, out var tex, false, false, false));
        // The advance 7 and the sprite's offsets and size (1, 2, 6, 10) are doubled; the texture
        // rectangle stays in the description's own pixels.
        Assert.Equal((14f, new Rect(2, 4, 12, 20), new Rect(8, 4, 6, 10)), (adv, sprite, tex));
        f.GetCharDescription('A', out _, out sprite, out tex, true, true, true);
        // With the three flags set, only the sprite's vertical values are divided by 32; its x and
        // width stay in pixels.
        Assert.Equal(new Rect(2, 4f / 32, 12, 20f / 32), sprite);
        // The texture rectangle becomes fractions of 64 × 32, with y measured from the bottom: the
        // glyph's lower edge is at 4 + 10 = 14 from the top, so y is (32 - 14) / 32.
        Assert.Equal(new Rect(8f / 64, (32f - 14f) / 32, 6f / 64, 10f / 32), tex);
    }

    [Fact]
    public void NoCharacterSetReportsErrorValues()
    {
        Font.m_CharSet = null;
        // Without a character set the getters return fixed values, 50 and 25, and do not throw;
        // the height getter also logs an error text.
        Assert.Equal(50f, Font.GetFontHeight());
        Assert.Equal(25f, Font.GetFontBase());
        Assert.Equal(1, LogCount("FontEx - GetFontHeight : No charset !!!"));
    }

    [Fact]
    public void ManagerPicksLanguageVariantThenManagerDefault()
    {
        var german = MakeFont("G", TEST_FONT, 64, 64);
        var setupDefault = MakeFont("D", TEST_FONT, 64, 64);
        // Two setups share one name on purpose: the first one added answers the lookups, and the
        // duplicate gives the consistency check something to report.
        Fonts.m_Fonts.Add(new ZKFontManager.FontSetup { m_FontName = "Title", m_Default = setupDefault, m_German = german });
        Fonts.m_Fonts.Add(new ZKFontManager.FontSetup { m_FontName = "Title", m_Default = german });
        Assert.Same(german, ZKFontManager.GetFont("Title", SystemLanguage.German));
        // Spanish and French have no font of their own in this setup, yet they end differently:
        // Spanish takes the setup's m_Default, French the manager's m_DefaultFont.
        Assert.Same(setupDefault, ZKFontManager.GetFont("Title", SystemLanguage.Spanish));
        Assert.Same(Font, ZKFontManager.GetFont("Title", SystemLanguage.French));
        // Names are matched by case, so "title" finds no setup and falls to the manager's default,
        // even for German.
        Assert.Same(Font, ZKFontManager.GetFont("title", SystemLanguage.German));
        Fonts.CheckDataConsistency();
        Assert.Equal(2, LogCount("Font name Title isn't unique [2]"));
    }

    [Fact]
    public void SecondManagerRemovesItself()
    {
        var other = new GameObject("Fonts2").AddComponent<ZKFontManager>();
        // The base class's manager already holds Instance. A frame has to run before the newcomer
        // is gone.
        Host.Run(1);
        Assert.Same(Fonts, ZKFontManager.Instance);
        // The variable still holds a reference, so the engine object's own == is what reports it
        // destroyed; a plain reference check such as Assert.Null would not do.
        Assert.True(other == null);
    }

    [Fact]
    public void ShippedFontSetupGivesEveryNamedFont()
    {
        var template = Resources.Load<GameObject>("fonts/Fonts");
        Assert.NotNull(template);
        // The shared template never wakes: its fonts read their descriptions on first use.
        var mgr = template!.GetComponent<ZKFontManager>()!;
        foreach (var name in new[] { "Default", "default", "NewFont" })
        {
            // Asks the template's manager directly, because the static GetFont would answer from
            // the manager the base class made. IsType also fails on null, so each name must give a
            // font.
            var f = Assert.IsType<GUIBase_FontEx>(mgr._GetFont(name, SystemLanguage.English));
            Assert.True(f.GetCharWidth('A') > 0f, name);
            Assert.NotNull(f.fontMaterial?.mainTexture);
        }
        // Run before the log is examined, so errors from the lookups, the first reads and this
        // check all count.
        mgr.CheckDataConsistency();
        Assert.DoesNotContain(LogLines, l => l.type == LogType.Error);
    }
}
