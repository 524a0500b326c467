using System.Globalization;
using System.Text.RegularExpressions;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.City;

/// <summary>Every scene that draws text instantiates the font templates; each description is read once for all of them.</summary>
public class CityFontsTests : GameCoreTest
{
    private static GUIBase_FontEx[] LiveFonts() =>
        EngineObject.FindObjectsOfType<GUIBase_FontEx>(true).Where(f => f.m_FontDescriptionFile is not null).ToArray();

    [Fact]
    public void A_level_after_the_city_draws_with_the_city_fonts_descriptions_read_once_and_measures_as_the_files_say()
    {
        // as a start does: the descriptions are read where their files are read, and the start's record has those
        // files start reading before the city loads (a document read earlier in this process is not read again)
        GuiAssets.RegisterReadAhead();
        foreach (var fnt in Directory.GetFiles(Path.Combine(CoreTest.RepoContent, "fonts"), "*.fnt"))
            Rotmarch.Engine.Content.ContentReadAhead.Start(CoreTest.RepoContent, "fonts/" + Path.GetFileNameWithoutExtension(fnt), typeof(TextAsset));
        var city = new Dictionary<string, GUIBase_FontEx.BitmapCharacterSet?>();
        StartMission("underpass", E_MissionType.KillZombies, "GamePlay1", _ =>
        {
            foreach (var f in LiveFonts())
            {
                var file = f.m_FontDescriptionFile!;
                city[file.name] = f.m_CharSet;
                Assert.Same(file.prepared, f.m_CharSet);
                // what the worker read is what the font reads from the text itself
                var own = new GameObject("Own").AddComponent<GUIBase_FontEx>();
                own.ParseFNTFile(file.text, file.name);
                Rotmarch.Game.Tests.Gui.FontTests.AssertSameDescription(own.m_CharSet!, f.m_CharSet!);
                EngineObject.Destroy(own.gameObject);
            }
            Assert.NotEmpty(city);
            Assert.Equal(0, LogCount("GUIBase_FontEx"));
        });
        var level = LiveFonts();
        Assert.NotEmpty(level);
        foreach (var font in level)
        {
            var file = font.m_FontDescriptionFile!;
            Assert.Same(city[file.name], font.m_CharSet);
            var a = Regex.Match(file.text, @"^char id=65 .*xadvance=(-?\d+)", RegexOptions.Multiline);
            Assert.True(a.Success, file.name);
            Assert.Equal(font.m_CorrectionFontSizeScale * int.Parse(a.Groups[1].Value, CultureInfo.InvariantCulture), font.GetCharWidth('A'));
            Assert.Equal(Regex.Matches(file.text, @"^char id=", RegexOptions.Multiline).Count, font.m_CharSet!.Characters.Count);
        }
        Assert.Equal(0, LogCount("GUIBase_FontEx"));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_citys_texts_are_drawn_from_glyphs_made_at_least_as_large_as_they_are_shown(int width, int height)
    {
        RebootWithScreen(width, height);
        BootGame();
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == "City"));
        Frames(30);
        var labels = EngineObject.FindObjectsOfType<GUIBase_Label>(false)
            .Where(l => l.Widget is { } w && w.IsVisible() && l.font is GUIBase_FontEx && !string.IsNullOrEmpty(l.text)).ToArray();
        Assert.NotEmpty(labels);
        foreach (var label in labels)
        {
            // screen pixels per pixel of the glyph's picture: above 1 it is blown up (blurred), below a half
            // the window's linear filter starts to skip its strokes
            var fx = (GUIBase_FontEx)label.font!;
            // A world scale of 0.5 with a correction of 1.5 gives 0.75, which passes; the extra
            // thousandth in the upper bound absorbs rounding.
            var shown = label.Widget!.transform.lossyScale.X * fx.m_CorrectionFontSizeScale;
            Assert.True(shown is <= 1.001f and >= 0.5f, "'" + label.text + "' (" + label.name + ") draws its glyphs at " + shown + " of their size at " + width + "x" + height);
        }
    }
}
