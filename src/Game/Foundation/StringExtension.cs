/*
 * Cleans, normalises, compares and escapes strings by code unit, without regard to culture. The
 * methods share no state, so each call stands alone. Space collapsing, Escape and Unescape write
 * through an EncodingStringWriter into a StringBuilder of their own and return its text once the
 * input is read. Escape and Unescape are a pair: Unescape(Escape(s)) gives s back, so a new escape
 * has to be added to both. The two ZK methods go through Map to reach the framework's
 * normalisation forms.
 */
using System.Globalization;
using System.Text;

namespace Rotmarch.Game.Foundation;

/// <summary>A string writer that reports a chosen encoding (the produced text does not depend on it).</summary>
public sealed class EncodingStringWriter(StringBuilder builder, Encoding encoding) : StringWriter(builder, CultureInfo.InvariantCulture)
{
    private readonly Encoding m_Encoding = encoding;

    /// <summary>
    /// StringWriter itself reports UTF-16; a consumer that reads this property, such as an XML
    /// writer filling in its declaration, sees the chosen encoding instead.
    /// </summary>
    public override Encoding Encoding => m_Encoding;
}

/// <summary>
/// The numbers differ from those of System.Text.NormalizationForm, where FormC is 1 and FormKC is
/// 5, so a value must go through Map and not be cast. Inside this namespace the short name means
/// this enum, hence the full names below.
/// </summary>
public enum NormalizationForm
{
    NFC = 0,
    NFD = 1,
    NFKC = 2,
    NFKD = 3,
}

/// <summary>Ordinal, allocation-light text helpers; lengths and indices count UTF-16 code units.</summary>
public static class StringExtension
{
    public static bool HasValue(this string? s) => !string.IsNullOrEmpty(s);

    public static bool IsNullOrEmpty(this string? s) => string.IsNullOrEmpty(s);

    public static string CollapseWhiteSpaces(this string s) => CollapseWhiteSpaces(s, true, false);

    public static string CollapseWhiteSpaces(this string s, bool trim) => CollapseWhiteSpaces(s, trim, false);

    /// <summary>
    /// Only the space character is collapsed; a tab is ordinary text. Spaces are held in pending
    /// until the next character shows whether they stand between text or at a line's edge. For "  a
    /// b \n  c ", trim with condense gives "a b\nc", and trim alone gives "a  b\nc".
    /// </summary>
    public static string CollapseWhiteSpaces(this string s, bool trim, bool condense)
    {
        var sb = new StringBuilder(s.Length);
        using var w = new EncodingStringWriter(sb, Encoding.UTF8);
        var pending = 0;
        // Spaces are let through only while written is above 0. Starting at 1 without trim keeps
        // the spaces that open the text.
        var written = trim ? 0 : 1;
        foreach (var c in s)
        {
            if (c == '\n')
            {
                w.Write(c);
                // Spaces on both sides of a line break go, whatever trim says: this drops those
                // before it, and a written of 0 blocks those after it.
                pending = 0;
                written = 0;
            }
            else if (c == ' ') pending++;
            else
            {
                if (written > 0 && pending > 0) WriteSpaces(w, condense ? 1 : pending);
                w.Write(c);
                pending = 0;
                written++;
            }
        }
        if (written > 0 && pending > 0 && !trim) WriteSpaces(w, condense ? 1 : pending);
        w.Flush();
        return sb.ToString();
    }

    private static void WriteSpaces(TextWriter w, int n)
    {
        for (var i = 0; i < n; i++) w.Write(' ');
    }

    public static string AsciiOnly(this string s, bool includeExtendedAscii)
    {
        // Both limits are inclusive. A character stored as a surrogate pair is dropped whole,
        // since each half is above 255.
        var limit = includeExtendedAscii ? 255 : 127;
        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
            if (c <= limit) sb.Append(c);
        return sb.ToString();
    }

    public static string RemoveDiacritics(this string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        // FormD splits "é" into "e" and a combining accent, which the loop skips. A letter with no
        // such split, such as "ø", stays. FormC at the end joins what was split but not removed,
        // such as Hangul syllables.
        var d = s.Normalize(System.Text.NormalizationForm.FormD);
        var sb = new StringBuilder(d.Length);
        foreach (var c in d)
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark) sb.Append(c);
        return sb.ToString().Normalize(System.Text.NormalizationForm.FormC);
    }

    private static System.Text.NormalizationForm Map(NormalizationForm form) => form switch
    {
        NormalizationForm.NFD => System.Text.NormalizationForm.FormD,
        NormalizationForm.NFKC => System.Text.NormalizationForm.FormKC,
        NormalizationForm.NFKD => System.Text.NormalizationForm.FormKD,
        _ => System.Text.NormalizationForm.FormC,
    };

    public static string ZKNormalize(this string s, NormalizationForm form = NormalizationForm.NFC) => s.Normalize(Map(form));

    public static bool ZKIsNormalized(this string s, NormalizationForm form = NormalizationForm.NFC) => s.IsNormalized(Map(form));

    /// <summary>
    /// An empty pattern matches, even against an empty string; a null pattern throws.
    /// </summary>
    public static bool FastStartsWith(this string s, string pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        if (s.Length < pattern.Length) return false;
        if (s.Length == pattern.Length) return string.Equals(s, pattern, StringComparison.Ordinal);
        for (var i = 0; i < pattern.Length; i++)
            if (s[i] != pattern[i]) return false;
        return true;
    }

    public static bool FastEndsWith(this string s, string pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        if (s.Length < pattern.Length) return false;
        if (s.Length == pattern.Length) return string.Equals(s, pattern, StringComparison.Ordinal);
        for (int i = s.Length - 1, j = pattern.Length - 1; j >= 0; i--, j--)
            if (s[i] != pattern[j]) return false;
        return true;
    }

    public static int FastIndexOf(this string s, char ch)
    {
        for (var i = 0; i < s.Length; i++)
            if (s[i] == ch) return i;
        return -1;
    }

    /// <summary>
    /// Only the sign of the result has meaning. Order is by code unit, so "Z" (90) comes before "a"
    /// (97).
    /// </summary>
    public static int FastCompareTo(this string s, string pattern) => string.CompareOrdinal(s, pattern);

    public static string Escape(this string s)
    {
        var sb = new StringBuilder(s.Length + 8);
        using var w = new EncodingStringWriter(sb, Encoding.UTF8);
        foreach (var c in s)
        {
            switch (c)
            {
                case '\0': w.Write("\\0"); break;
                case '\a': w.Write("\\a"); break;
                case '\b': w.Write("\\b"); break;
                case '\t': w.Write("\\t"); break;
                case '\n': w.Write("\\n"); break;
                case '\v': w.Write("\\v"); break;
                case '\f': w.Write("\\f"); break;
                case '\r': w.Write("\\r"); break;
                case '"': w.Write("\\\""); break;
                case '\\': w.Write("\\\\"); break;
                default:
                    if (char.IsControl(c))
                    {
                        w.Write("\\u");
                        w.Write(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else w.Write(c);
                    break;
            }
        }
        w.Flush();
        return sb.ToString();
    }

    /// <summary>Throws (no partial result) on a trailing backslash or a short or bad "\u" escape.</summary>
    public static string Unescape(this string s)
    {
        var sb = new StringBuilder(s.Length);
        using var w = new EncodingStringWriter(sb, Encoding.UTF8);
        var i = 0;
        while (i < s.Length)
        {
            var c = s[i];
            if (c != '\\')
            {
                w.Write(c);
                i++;
                continue;
            }
            if (i + 1 >= s.Length) throw new IndexOutOfRangeException("StringExtension: a backslash ends the text");
            var e = s[i + 1];
            switch (e)
            {
                case '0': w.Write('\0'); i += 2; break;
                case '\\': w.Write('\\'); i += 2; break;
                case '"': w.Write('"'); i += 2; break;
                case 'a': w.Write('\a'); i += 2; break;
                case 'b': w.Write('\b'); i += 2; break;
                case 'f': w.Write('\f'); i += 2; break;
                case 'n': w.Write('\n'); i += 2; break;
                case 'r': w.Write('\r'); i += 2; break;
                case 't': w.Write('\t'); i += 2; break;
                case 'v': w.Write('\v'); i += 2; break;
                case 'u':
                    if (i + 6 > s.Length) throw new IndexOutOfRangeException("StringExtension: a \\u escape needs four digits");
                    var digits = s.AsSpan(i + 2, 4).Trim(' ');
                    if (digits.Length == 0 ||
                        !int.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                        throw new FormatException("StringExtension: bad \\u escape '" + s.Substring(i, 6) + "'");
                    w.Write((char)code);
                    i += 6;
                    break;
                default:
                    // An unknown escape keeps its backslash and moves on by one, so the next pass
                    // copies the letter as plain text: "\q" stays "\q".
                    w.Write('\\');
                    i += 1;
                    break;
            }
        }
        w.Flush();
        return sb.ToString();
    }

    /// <summary>Does nothing; kept for callers that log through it.</summary>
    public static class Example
    {
        public static void Message(string text) { }
    }
}
