using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Gui;

public class FontTests : GuiTextTest
{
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

    [Fact]
    public void GeneratedFontReadsAsWritten()
    {
        var f = Generated();
        var text = File.ReadAllText(Path.Combine(CoreTest.RepoContent, "fonts", "DejaVuSans_20.fnt"));
        var lineA = text.Split('\n').First(l => l.StartsWith("char id=65 ", StringComparison.Ordinal));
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
        Assert.Equal(-1, f.GetKerning('A', 'V'));
        Assert.Equal(0, f.GetKerning('V', 'V'));
        var f2 = MakeFont("K", "common lineHeight=10 base=8 scaleW=16 scaleH=16\nchar id=65 x=0 y=0 width=4 height=4 xadvance=5\n" +
            "kerning first=65 second=66 amount=-2\nkerning first=65 second=67 amount=3\n", 16, 16);
        var kerns = f2.GetCharacterInfo('A')!.KerningList;
        Assert.Equal(new[] { (66, -2), (67, 3) }, kerns.Select(k => (k.Second, k.Amount)));
        // Layout does not apply kerning: "AB" measures as the advances alone.
        Assert.Equal(5f, f2.GetTextSize("A").X);
    }

    [Theory]
    [InlineData("char id=-1 x=0 y=0 width=3 height=3 xadvance=7\nchar id=32 x=0 y=0 width=0 height=0 xadvance=4\n", 7f)]
    [InlineData("char id=32 x=0 y=0 width=0 height=0 xadvance=4\n", 4f)]
    [InlineData("", 0f)]
    public void MissingCharactersFallBackToMissingGlyphThenSpace(string extra, float widthOfMissing)
    {
        var f = MakeFont("F", "common lineHeight=10 base=8 scaleW=16 scaleH=16\nchar id=65 x=0 y=0 width=4 height=4 xadvance=5\n" + extra, 16, 16);
        Assert.Equal(widthOfMissing, f.GetCharWidth('Z'));
        Assert.Equal(5f + widthOfMissing, f.GetTextSize("AZ").X);
        Assert.Equal(widthOfMissing > 0f, f.GetCharDescription('Z', out _, out _, out _, false, false, false));
    }

    [Fact]
    public void MalformedLinesAreSkippedAndTheRestLoads()
    {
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
        Assert.Equal(0, set.Characters[65].X);
        Assert.Equal((1, 2, 6), (set.Characters[68].X, set.Characters[68].Y, set.Characters[68].XAdvance));
        Assert.Equal(5, set.MaxCharHeight);
        Assert.Equal(1, LogCount("GUIBase_FontEx: Bad line 3: a char line must give its id first"));
        Assert.Equal(1, LogCount("GUIBase_FontEx: Bad line 4: 'x' needs a whole number, not 'zz'"));
        Assert.Equal(1, LogCount("GUIBase_FontEx: Bad line 5: kerning for character 90"));
    }

    [Fact]
    public void LaterDuplicateWinsAndCorrectionScaleSkipsBaseAndTexture()
    {
        var f = MakeFont("S", "common lineHeight=30 base=12 scaleW=64 scaleH=32\n" +
            "char id=65 x=1 y=1 width=1 height=1 xadvance=1\n" +
            "char id=65 x=8 y=4 width=6 height=10 xoffset=1 yoffset=2 xadvance=7\n", 64, 32, correction: 2f);
        Assert.Equal(8, f.GetCharacterInfo('A')!.X);
        Assert.Equal(20f, f.GetFontHeight());
        Assert.Equal(12f, f.GetFontBase());
        Assert.Equal(14f, f.GetCharWidth('A'));
        Assert.True(f.GetCharDescription('A', out var adv, out var sprite, out var tex, false, false, false));
        Assert.Equal((14f, new Rect(2, 4, 12, 20), new Rect(8, 4, 6, 10)), (adv, sprite, tex));
        f.GetCharDescription('A', out _, out sprite, out tex, true, true, true);
        Assert.Equal(new Rect(2, 4f / 32, 12, 20f / 32), sprite);
        Assert.Equal(new Rect(8f / 64, (32f - 14f) / 32, 6f / 64, 10f / 32), tex);
    }

    [Fact]
    public void NoCharacterSetReportsErrorValues()
    {
        Font.m_CharSet = null;
        Assert.Equal(50f, Font.GetFontHeight());
        Assert.Equal(25f, Font.GetFontBase());
        Assert.Equal(1, LogCount("FontEx - GetFontHeight : No charset !!!"));
    }

    [Fact]
    public void ManagerPicksLanguageVariantThenManagerDefault()
    {
        var german = MakeFont("G", TEST_FONT, 64, 64);
        var setupDefault = MakeFont("D", TEST_FONT, 64, 64);
        Fonts.m_Fonts.Add(new ZKFontManager.FontSetup { m_FontName = "Title", m_Default = setupDefault, m_German = german });
        Fonts.m_Fonts.Add(new ZKFontManager.FontSetup { m_FontName = "Title", m_Default = german });
        Assert.Same(german, ZKFontManager.GetFont("Title", SystemLanguage.German));
        Assert.Same(setupDefault, ZKFontManager.GetFont("Title", SystemLanguage.Spanish));
        Assert.Same(Font, ZKFontManager.GetFont("Title", SystemLanguage.French));
        Assert.Same(Font, ZKFontManager.GetFont("title", SystemLanguage.German));
        Fonts.CheckDataConsistency();
        Assert.Equal(2, LogCount("Font name Title isn't unique [2]"));
    }

    [Fact]
    public void SecondManagerRemovesItself()
    {
        var other = new GameObject("Fonts2").AddComponent<ZKFontManager>();
        Host.Run(1);
        Assert.Same(Fonts, ZKFontManager.Instance);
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
            var f = Assert.IsType<GUIBase_FontEx>(mgr._GetFont(name, SystemLanguage.English));
            Assert.True(f.GetCharWidth('A') > 0f, name);
            Assert.NotNull(f.fontMaterial?.mainTexture);
        }
        mgr.CheckDataConsistency();
        Assert.DoesNotContain(LogLines, l => l.type == LogType.Error);
    }
}
