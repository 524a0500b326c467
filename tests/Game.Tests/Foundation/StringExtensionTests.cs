/*
 * Pins the string helpers of the game's foundation to exact results: each theory row is an input,
 * its flags and the one answer allowed. The tests share no state and start no engine, so a failing
 * row stands by itself. Escape and Unescape are first held to literals and then run one after the
 * other, so a change to the output of one has to be matched in the other.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Tests.Foundation;

public class StringExtensionTests
{
    /// <summary>
    /// Spaces beside a line feed go whatever the flags say: "a  \n  b" gives "a\nb" even with both
    /// off. Tabs and carriage returns are not folded into a run of spaces.
    /// </summary>
    [Theory]
    [InlineData("  a  b  ", true, false, "a  b")]
    [InlineData("  a  b  ", false, false, "  a  b  ")]
    [InlineData("  a  b  ", false, true, " a b ")]
    [InlineData("  a  b  ", true, true, "a b")]
    [InlineData("a  \n  b", true, false, "a\nb")]
    [InlineData("a  \n  b", false, false, "a\nb")]
    [InlineData("a  \n  b", true, true, "a\nb")]
    [InlineData("a  \n  b", false, true, "a\nb")]
    [InlineData("a\t \r b", true, true, "a\t \r b")]
    [InlineData("", true, false, "")]
    [InlineData("   ", false, false, "   ")]
    [InlineData("   ", true, false, "")]
    public void CollapseWhiteSpaces(string s, bool trim, bool condense, string expected) =>
        Assert.Equal(expected, s.CollapseWhiteSpaces(trim, condense));

    [Fact]
    public void CollapseDefaultsToTrimWithoutCondense() => Assert.Equal("a  b", "  a  b  ".CollapseWhiteSpaces());

    /// <summary>
    /// An empty pattern matches, and one longer than the string gives false instead of running past
    /// its end.
    /// </summary>
    [Theory]
    [InlineData("abc", "", true)]
    [InlineData("ab", "abc", false)]
    [InlineData("abc", "abc", true)]
    [InlineData("abc", "ab", true)]
    [InlineData("abc", "ac", false)]
    public void FastStartsWith(string s, string p, bool expected) => Assert.Equal(expected, s.FastStartsWith(p));

    [Theory]
    [InlineData("abc", "bc", true)]
    [InlineData("abc", "", true)]
    [InlineData("abc", "ab", false)]
    [InlineData("c", "bc", false)]
    public void FastEndsWith(string s, string p, bool expected) => Assert.Equal(expected, s.FastEndsWith(p));

    [Fact]
    public void NullPatternIsAnArgumentError()
    {
        // Assert.Throws takes the exact type, so a NullReferenceException from inside the helper
        // would fail here.
        Assert.Throws<ArgumentNullException>(() => "a".FastStartsWith(null!));
        Assert.Throws<ArgumentNullException>(() => "a".FastEndsWith(null!));
    }

    [Theory]
    [InlineData("", 'a', -1)]
    [InlineData("a", 'a', 0)]
    [InlineData("xya", 'a', 2)]
    [InlineData("xy", 'a', -1)]
    public void FastIndexOf(string s, char c, int expected) => Assert.Equal(expected, s.FastIndexOf(c));

    [Fact]
    public void FastCompareToIsOrdinal()
    {
        // By character code 'B' (66) comes before 'a' (97); a cultural comparison would put "a"
        // first.
        Assert.True("B".FastCompareTo("a") < 0);
        Assert.Equal(0, "x".FastCompareTo("x"));
    }

    [Theory]
    [InlineData("\u0001", "\\u0001")]
    [InlineData("\0\a\b\t\n\v\f\r", "\\0\\a\\b\\t\\n\\v\\f\\r")]
    [InlineData("q\"b\\", "q\\\"b\\\\")]
    [InlineData("\u007f\u009f\u00a0é", "\\u007f\\u009f\u00a0é")]
    public void Escape(string s, string expected) => Assert.Equal(expected, s.Escape());

    [Theory]
    [InlineData("\\x", "\\x")]
    [InlineData("\\u0041", "A")]
    [InlineData("\\u 41 ", "A")]
    [InlineData("\\u004a\\u004A", "JJ")]
    [InlineData("a\\n\\0b", "a\n\0b")]
    public void Unescape(string s, string expected) => Assert.Equal(expected, s.Unescape());

    /// <summary>
    /// Input that ends inside an escape runs off the string; four characters that are not hex fail
    /// as a format error.
    /// </summary>
    [Theory]
    [InlineData("abc\\", typeof(IndexOutOfRangeException))]
    [InlineData("\\u12", typeof(IndexOutOfRangeException))]
    [InlineData("\\uzzzz", typeof(FormatException))]
    public void UnescapeFailsWhole(string s, Type error) => Assert.Throws(error, () => s.Unescape());

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("\0\u0001\u001f\u007f\u0085\"\\\t\r\nžš\U0001F600")]
    public void UnescapeUndoesEscape(string s) => Assert.Equal(s, s.Escape().Unescape());

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("Příliš žluťoučký kůň", "Prilis zlutoucky kun")]
    public void RemoveDiacritics(string? s, string expected) => Assert.Equal(expected, s.RemoveDiacritics());

    [Fact]
    public void NormalisationForms()
    {
        var composed = "\u00e9";
        var decomposed = "e\u0301";
        // Both strings look alike but differ in length, one char against two, and Assert.Equal
        // tells them apart.
        Assert.Equal(decomposed, composed.ZKNormalize(NormalizationForm.NFD));
        Assert.Equal(composed, decomposed.ZKNormalize());
        Assert.Equal("fi", "\ufb01".ZKNormalize(NormalizationForm.NFKC));
        Assert.True(composed.ZKIsNormalized());
        Assert.False(decomposed.ZKIsNormalized());
    }

    [Theory]
    [InlineData("aé€", false, "a")]
    [InlineData("aé€", true, "aé")]
    public void AsciiOnly(string s, bool extended, string expected) => Assert.Equal(expected, s.AsciiOnly(extended));

    [Fact]
    public void EmptinessTestsTakeNull()
    {
        Assert.False(((string?)null).HasValue());
        Assert.True(((string?)null).IsNullOrEmpty());
        Assert.True("x".HasValue());
    }
}
