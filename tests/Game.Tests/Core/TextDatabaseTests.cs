/*
 * Checks the text database at two levels. The parsing tests feed lines straight to ParseInto
 * through the Parse helper, without any files. The loading tests write main and city text files to
 * a temporary folder, boot from it and read the singleton, which covers overriding, language
 * fallback and a failed load. The last test checks the shipped texts against the ids declared in
 * GameTexts.
 */
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Tests.Core;

public class TextDatabaseTests : CoreTest
{
    private static Dictionary<int, TextDatabase.GameText> Parse(string text)
    {
        var db = new Dictionary<int, TextDatabase.GameText>();
        // No file is read: the path only labels messages, and the bad-line test expects it in the
        // error.
        TextDatabase.ParseInto(text, "Texts/Texts.eng", db);
        return db;
    }

    /// <summary>
    /// A # ends the text, and a written backslash-n becomes a line break with the blanks around it
    /// trimmed, so two breaks with only blanks between them leave one empty line.
    /// </summary>
    [Theory]
    [InlineData("1010060 Objective # c", 1010060, "Objective")]
    [InlineData("42", 42, "")]
    [InlineData("  7\tTabbed text  ", 7, "Tabbed text")]
    [InlineData("5 first \\n second", 5, "first\nsecond")]
    [InlineData("5 a   \\n   \\n  b", 5, "a\n\nb")]
    [InlineData("+9 signed", 9, "signed")]
    public void LinesParse(string line, int id, string text)
    {
        var db = Parse(line);
        Assert.Single(db);
        Assert.Equal(text, db[id].m_Text);
        Assert.Equal(id, db[id].m_Index);
    }

    [Fact]
    public void CommentsBlanksNegativeIdsAndBadLines()
    {
        // A lone \r ends a line just as \r\n does, and comments and blank lines count too, which
        // makes the broken line the fifth. The line after it is still read.
        var db = Parse("# header\r\n\r\n   \n-3 gone\rx42 broken line\n11 kept\r\n");
        Assert.Equal(new[] { 11 }, db.Keys);
        Assert.Equal(1, LogCount("Error: Parse error in file Texts/Texts.eng on line [5] line is: x42 broken line"));
    }

    [Fact]
    public void CityFileOverridesMainWithOneWarningAndMissingIdsAreUnknown()
    {
        using var content = new TempContent()
            .With("Texts/Texts.eng.txt", "1 main one\n2 main two\n")
            .With("Texts/Texts_CityMap.eng.txt", "2 city two\n");
        Boot(content.Dir);
        ClearLog();
        var db = TextDatabase.instance;
        Assert.Equal(("main one", "city two"), (db[1], db[2]));
        Assert.Equal("<UNKNOWN TEXT>", db[3]);
        Assert.False(db.Exists(-3));
        Assert.Equal(1, LogCount("Warning: Text with ID [2] already exist in text database. Content \"main two\" will be replaced by \"city two\""));
        Assert.Equal((1, SystemLanguage.English), (db.reloadCount, db.databaseLangugae));
    }

    [Fact]
    public void OtherLanguagesFallBackToEnglish()
    {
        using var content = new TempContent()
            .With("Texts/Texts.eng.txt", "1 one\n")
            .With("Texts/Texts_CityMap.eng.txt", "2 two\n")
            .With("Texts/Texts.ger.txt", "1 eins\n");
        Boot(content.Dir);
        var db = TextDatabase.instance;
        ClearLog();
        Assert.True(db.Reload(SystemLanguage.Spanish));
        Assert.Equal(SystemLanguage.English, db.databaseLangugae);
        Assert.True(db.Reload(SystemLanguage.German));
        // The fallback works file by file: the main text comes from the German file, the city text
        // from the English one, and the database still reports German.
        Assert.Equal(("eins", "two", SystemLanguage.German), (db[1], db[2], db.databaseLangugae));
        Assert.Equal(1, LogCount("Can't process text file : Texts/Texts_CityMap.ger.\n   So now we try to process default language text file."));
        // The result is false for a language without files of its own, but the postfix is set to a
        // usable value all the same.
        Assert.False(TextDatabase.GetLanguageFilePostfix(SystemLanguage.Spanish, out var p));
        Assert.Equal("eng", p);
    }

    [Fact]
    public void MissingEnglishFileFailsTheLoadAndKeepsTheOldTexts()
    {
        using var content = new TempContent().With("Texts/Texts.eng.txt", "1 one\n");
        Boot(content.Dir);
        var db = TextDatabase.instance;
        // The main file is there and holds text 1, but with the city file missing nothing from it
        // is taken over.
        Assert.Equal("<UNKNOWN TEXT>", db[1]);
        Assert.Equal(0, db.reloadCount);
        Assert.True(LogCount("Can't process text file : Texts/Texts_CityMap.eng") >= 1);
    }

    [Fact]
    public void ShippedTextsHoldEveryNamedId()
    {
        foreach (var f in typeof(GameTexts).GetFields())
        {
            // Null as the target works only for static or constant fields, and the cast only for
            // int, so a public field of another kind in GameTexts makes this throw.
            var id = (int)f.GetValue(null)!;
            Assert.True(TextDatabase.instance.Exists(id), f.Name);
        }
        Assert.Equal("Shop unlocked!\nBuy weapons, items and upgrades.", TextDatabase.instance[GameTexts.ShopUnlocked]);
    }
}
