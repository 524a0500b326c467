/*
 * Pins how DataFileJSON stores a flat set of keys and turns it into JSON text and back. Most tests
 * set values, compare ToString with the exact text, then build a second file from that text and
 * read it with the typed getters. A getter gives the caller's default when the key holds another
 * kind of value, so the defaults here differ from the stored values to make a mismatch visible.
 * The kind of a number is decided by how it is written, which is why the exact text matters.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Tests.Foundation;

public class DataFileTests : FoundationEngineTest
{
    [Fact]
    public void FloatIsWrittenWithAPointAndIsNotAnInt()
    {
        var f = new DataFileJSON();
        f.SetFloat("t", 3);
        Assert.Equal("{\"t\":3.0}", f.ToString());
        var back = new DataFileJSON(f.ToString());
        Assert.Equal(3f, back.GetFloat("t", 0));
        // The stored 3.0 counts as a float because of its point, so the int getter falls back to
        // 7.
        Assert.Equal(7, back.GetInt("t", 7));
    }

    [Fact]
    public void IntIsNotAFloatAndBigNumbersAreLong()
    {
        var f = new DataFileJSON();
        f.SetInt("n", 3);
        var back = new DataFileJSON(f.ToString());
        Assert.Equal("{\"n\":3}", f.ToString());
        Assert.Equal(3, back.GetInt("n", 0));
        Assert.Equal(1.5f, back.GetFloat("n", 1.5f));

        var big = new DataFileJSON("{\"b\":3000000000,\"m\":-2147483648}");
        // 3000000000 is above int.MaxValue (2147483647), so GetInt gives the default, yet the
        // number is kept and written back unchanged. -2147483648 is the lowest value that still
        // fits.
        Assert.Equal(9, big.GetInt("b", 9));
        Assert.Equal(int.MinValue, big.GetInt("m", 0));
        Assert.Equal("{\"b\":3000000000,\"m\":-2147483648}", big.ToString());
    }

    [Fact]
    public void NullStringExistsButGivesTheDefault()
    {
        var f = new DataFileJSON();
        f.SetString("s", null);
        Assert.True(f.KeyExists("s"));
        Assert.Equal("x", f.GetString("s", "x"));
        Assert.Equal("{\"s\":null}", f.ToString());
        Assert.Equal("x", new DataFileJSON(f.ToString()).GetString("s", "x"));
    }

    /// <summary>
    /// In order: an unfinished object, no text, a root that is not an object, a trailing comma,
    /// text after the end, an unknown escape and a leading zero.
    /// </summary>
    [Theory]
    [InlineData("{bad")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":1,}")]
    [InlineData("{\"a\":1} x")]
    [InlineData("{\"a\":\"\\q\"}")]
    [InlineData("{\"a\":01}")]
    public void BrokenTextLogsOnceAndLeavesAnEmptyFile(string text)
    {
        var f = new DataFileJSON();
        // A value is set beforehand to show that a failed read also discards the old contents.
        f.SetInt("a", 1);
        Assert.False(f.InitFromString(text));
        Assert.Single(Log, l => l.type == LogType.Error && l.text.StartsWith("JSON exception caught: ", StringComparison.Ordinal));
        Assert.False(f.KeyExists("a"));
        Assert.Equal("{}", f.ToString());
    }

    [Fact]
    public void ConstructorLetsTheErrorThroughAndEmptyTextIsEmpty()
    {
        Assert.Throws<FlatJsonException>(() => new DataFileJSON("{bad"));
        // Here empty text gives an empty file without an error, unlike InitFromString, which
        // reports it as broken.
        Assert.Equal("{}", new DataFileJSON("").ToString());
        Assert.Equal("{}", new DataFileJSON().ToString());
    }

    [Fact]
    public void KeysKeepFirstInsertionOrderAndReplaceInPlace()
    {
        var f = new DataFileJSON();
        f.SetInt("b", 1);
        f.SetString("a", "x");
        f.SetFloat("c", 0.5f);
        // Setting a key again keeps its first position, so b stays ahead of a and c even when its
        // kind changes below.
        f.SetInt("b", 2);
        Assert.Equal("{\"b\":2,\"a\":\"x\",\"c\":0.5}", f.ToString());
        f.SetString("b", "now text");
        Assert.Equal(0, f.GetInt("b", 0));
        Assert.Equal("{\"b\":\"now text\",\"a\":\"x\",\"c\":0.5}", f.ToString());
    }

    public static IEnumerable<object[]> Texts() => new[]
    {
        new object[] { "plain", "\"plain\"" },
        new object[] { "q\"b\\s/", "\"q\\\"b\\\\s/\"" },
        new object[] { "tab\tnl\ncr\r", "\"tab\\tnl\\ncr\\r\"" },
        new object[] { "\u0001\u007f", "\"\\u0001\\u007f\"" },
        new object[] { "žluťoučký", "\"\\u017elu\\u0165ou\\u010dk\\u00fd\"" },
        new object[] { "\U0001F600", "\"\\ud83d\\ude00\"" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void TextsAreWrittenAsPureAsciiAndReadBack(string value, string json)
    {
        var f = new DataFileJSON();
        f.SetString("k", value);
        var text = f.ToString();
        Assert.Equal("{\"k\":" + json + "}", text);
        Assert.All(text, c => Assert.InRange(c, (char)32, (char)126));
        Assert.Equal(value, new DataFileJSON(text).GetString("k", null));
    }

    [Theory]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-0.1f)]
    [InlineData(1e20f)]
    [InlineData(123456.79f)]
    [InlineData(-0f)]
    public void FloatsRoundTripExactly(float value)
    {
        var f = new DataFileJSON();
        f.SetFloat("v", value);
        var text = f.ToString();
        // Cuts off the five characters {"v": in front and the closing brace, leaving the number
        // alone.
        var number = text[5..^1];
        // Without a point or exponent the number would read back as an int, and GetFloat would
        // return 42.
        Assert.True(number.Contains('.') || number.Contains('E') || number.Contains('e'), number);
        Assert.Equal(value, new DataFileJSON(text).GetFloat("v", 42f));
    }

    [Fact]
    public void NotANumberIsStoredAsNullSoTheDocumentStaysReadable()
    {
        var f = new DataFileJSON();
        // JSON has no form for NaN or infinity, so null is written and the getter gives its
        // default.
        f.SetFloat("v", float.NaN);
        f.SetFloat("w", float.PositiveInfinity);
        Assert.Equal("{\"v\":null,\"w\":null}", f.ToString());
        Assert.Equal(2f, new DataFileJSON(f.ToString()).GetFloat("v", 2f));
    }

    [Fact]
    public void ReadingClassifiesNumbersByTheirText()
    {
        var f = new DataFileJSON("{ \"i\" : 5 , \"d\":5.0, \"e\":5e0, \"E\":1E2, \"neg\":-7, \"t\":true, \"n\":null, \"o\":{\"x\":[1,2]} }");
        Assert.Equal(5, f.GetInt("i", 0));
        Assert.Equal(0, f.GetInt("d", 0));
        Assert.Equal(5f, f.GetFloat("d", 0));
        Assert.Equal(5f, f.GetFloat("e", 0));
        Assert.Equal(100f, f.GetFloat("E", 0));
        Assert.Equal(-7, f.GetInt("neg", 0));
        Assert.True(f.KeyExists("n"));
        // Floats are written in one form, so 5e0 becomes 5.0 and 1E2 becomes 100.0, while the
        // nested object passes through unchanged.
        Assert.Equal("{\"i\":5,\"d\":5.0,\"e\":5.0,\"E\":100.0,\"neg\":-7,\"t\":true,\"n\":null,\"o\":{\"x\":[1,2]}}", f.ToString());
    }
}
