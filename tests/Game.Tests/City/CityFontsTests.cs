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
        var city = new Dictionary<string, GUIBase_FontEx.BitmapCharacterSet?>();
        StartMission("underpass", E_MissionType.KillZombies, "GamePlay1", _ =>
        {
            foreach (var f in LiveFonts()) city[f.m_FontDescriptionFile!.name] = f.m_CharSet;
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
}
