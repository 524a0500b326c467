/*
 * Keeps named ints, floats and strings in a table with a stable order and turns it into JSON text
 * and back. DataFileJSON is the front: its setters box values into an OrderedJsonObject, and its
 * getters return a stored value when its runtime type fits, else the default. ToString hands the
 * table to FlatJson.Write; loading goes through FlatJson.Parse, whose Parser walks the text once
 * by recursive descent. Writer and reader must agree on how a number shows its kind, since the
 * getters depend on that after a reload. Malformed text raises FlatJsonException, which the
 * constructor lets through and InitFromString turns into false.
 */
using System.Globalization;
using System.Text;

namespace Rotmarch.Game.Foundation;

/// <summary>A flat table of named integers, floats and texts that turns into JSON text and back.</summary>
public abstract class IDataFile
{
    /// <summary>
    /// Redeclared as abstract so that a concrete data file has to supply its text; otherwise the
    /// inherited version, which prints the type name, would compile unnoticed.
    /// </summary>
    public abstract override string ToString();

    public abstract void SetInt(string key, int value);

    public abstract int GetInt(string key, int defaultValue);

    public abstract void SetFloat(string key, float value);

    public abstract float GetFloat(string key, float defaultValue);

    public abstract void SetString(string key, string? value);

    public abstract string? GetString(string key, string? defaultValue);

    public abstract bool KeyExists(string key);
}

/// <summary>The JSON data file: keys in first-insertion order, strict value kinds, pure-ASCII output.</summary>
public sealed class DataFileJSON : IDataFile
{
    /// <summary>
    /// Not readonly, because InitFromString swaps in a whole new table.
    /// </summary>
    private OrderedJsonObject m_Data;

    /// <summary>A malformed text throws <see cref="FlatJsonException"/> to the caller.</summary>
    public DataFileJSON(string? data = null)
    {
        // Null and empty text both give an empty table here, whereas InitFromString reports them
        // as an error.
        m_Data = string.IsNullOrEmpty(data) ? new OrderedJsonObject() : FlatJson.Parse(data);
    }

    /// <summary>
    /// Replaces the table rather than merging into it. Null is passed on as empty text, which Parse
    /// refuses, so null and "" both log an error and return false.
    /// </summary>
    public bool InitFromString(string? inJSON)
    {
        try
        {
            m_Data = FlatJson.Parse(inJSON ?? "");
            return true;
        }
        catch (FlatJsonException e)
        {
            Debug.LogError("JSON exception caught: " + e.Message);
            // Parse threw before the assignment, so the old table is still in place; it is dropped
            // here so that a failed load leaves no earlier values behind.
            m_Data = new OrderedJsonObject();
            return false;
        }
    }

    public override void SetInt(string key, int value) => m_Data.Set(key, value);

    /// <summary>
    /// The stored type must be int, with no conversion: a float 5, or 2147483648, which the parser
    /// returns as a long, gives defaultValue.
    /// </summary>
    public override int GetInt(string key, int defaultValue) =>
        m_Data.TryGet(key, out var v) && v is int i ? i : defaultValue;

    public override void SetFloat(string key, float value) => m_Data.Set(key, value);

    /// <summary>
    /// SetFloat stores a float, but the parser returns a double for a real number, so both types
    /// are accepted. An int is not: after loading {"a":5}, GetFloat("a", 1f) returns 1.
    /// </summary>
    public override float GetFloat(string key, float defaultValue)
    {
        if (!m_Data.TryGet(key, out var v)) return defaultValue;
        return v switch
        {
            float f => f,
            double d => (float)d,
            _ => defaultValue,
        };
    }

    public override void SetString(string key, string? value) => m_Data.Set(key, value);

    /// <summary>
    /// A stored null is not a string, so a key set to null also gives defaultValue.
    /// </summary>
    public override string? GetString(string key, string? defaultValue) =>
        m_Data.TryGet(key, out var v) && v is string s ? s : defaultValue;

    /// <summary>
    /// True for a key holding null or another kind of value as well, so a getter may still return
    /// its default for a key that exists.
    /// </summary>
    public override bool KeyExists(string key) => m_Data.ContainsKey(key);

    public override string ToString() => FlatJson.Write(m_Data);
}

/// <summary>A JSON object whose keys keep the order in which they were first added.</summary>
public sealed class OrderedJsonObject
{
    /// <summary>
    /// Maps a key to its position in m_Entries. The class has no removal, so positions stay valid;
    /// adding one would mean renumbering the entries behind the gap. Keys compare ordinally, so "a"
    /// and "A" differ.
    /// </summary>
    private readonly Dictionary<string, int> m_Index = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, object?>> m_Entries = new();

    public int Count => m_Entries.Count;

    /// <summary>
    /// A live view of the list, not a copy: later Set calls show through it.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, object?>> Entries => m_Entries;

    /// <summary>
    /// An existing key keeps its place and gets the new value: after a, b, a the order is still a,
    /// b. A null key throws, while the lookups below treat it as missing.
    /// </summary>
    public void Set(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (m_Index.TryGetValue(key, out var i)) m_Entries[i] = new KeyValuePair<string, object?>(key, value);
        else
        {
            // The count before the Add is the index the new entry will get, so this line has to
            // come first.
            m_Index[key] = m_Entries.Count;
            m_Entries.Add(new KeyValuePair<string, object?>(key, value));
        }
    }

    public bool TryGet(string key, out object? value)
    {
        if (key is not null && m_Index.TryGetValue(key, out var i))
        {
            value = m_Entries[i].Value;
            return true;
        }
        value = null;
        return false;
    }

    public bool ContainsKey(string key) => key is not null && m_Index.ContainsKey(key);
}

/// <summary>
/// InitFromString catches this type and no other, so the parser has to report bad text through it.
/// </summary>
public sealed class FlatJsonException(string message) : Exception(message);

/// <summary>
/// The reader and writer behind <see cref="DataFileJSON"/>. Numbers with ".", "e" or "E" read as double, others as
/// int when they fit, else long; nested arrays and objects are kept (as lists and ordered objects) so a document
/// written by someone else survives a read and write.
/// </summary>
public static class FlatJson
{
    /// <summary>
    /// The root must be an object, with nothing but blanks around it.
    /// </summary>
    public static OrderedJsonObject Parse(string text)
    {
        // The parser is a mutable struct that carries the read position, so it stays in one local
        // variable; a copy would advance on its own.
        var p = new Parser(text);
        p.SkipBlanks();
        if (p.AtEnd) throw new FlatJsonException("FlatJson: empty text");
        if (p.Peek != '{') throw p.Fail("an object was expected");
        var obj = p.ReadObject(0);
        p.SkipBlanks();
        if (!p.AtEnd) throw p.Fail("text after the end of the object");
        return obj;
    }

    public static string Write(OrderedJsonObject obj)
    {
        var sb = new StringBuilder(16 + obj.Count * 16);
        WriteObject(sb, obj);
        return sb.ToString();
    }

    private static void WriteObject(StringBuilder sb, OrderedJsonObject obj)
    {
        sb.Append('{');
        var entries = obj.Entries;
        for (var i = 0; i < entries.Count; i++)
        {
            if (i > 0) sb.Append(',');
            WriteString(sb, entries[i].Key);
            sb.Append(':');
            WriteValue(sb, entries[i].Value);
        }
        sb.Append('}');
    }

    /// <summary>
    /// Picks the form by runtime type and recurses through WriteObject for nested objects and
    /// through itself for list items.
    /// </summary>
    private static void WriteValue(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null: sb.Append("null"); break;
            case string s: WriteString(sb, s); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); break;
            case long l: sb.Append(l.ToString(CultureInfo.InvariantCulture)); break;
            // The text is made from the float itself: widened to double first, 0.1f would print as
            // 0.10000000149011612.
            case float f: WriteReal(sb, f, f.ToString("R", CultureInfo.InvariantCulture)); break;
            case double d: WriteReal(sb, d, d.ToString("R", CultureInfo.InvariantCulture)); break;
            case OrderedJsonObject o: WriteObject(sb, o); break;
            case List<object?> list:
                sb.Append('[');
                for (var i = 0; i < list.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    WriteValue(sb, list[i]);
                }
                sb.Append(']');
                break;
            // A value of another type is written as its invariant text in quotes, so it reads back
            // as a string.
            default: WriteString(sb, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""); break;
        }
    }

    private static void WriteReal(StringBuilder sb, double value, string text)
    {
        // JSON has no NaN or infinity; a stored document must stay readable.
        if (double.IsNaN(value) || double.IsInfinity(value))
        {
            sb.Append("null");
            return;
        }
        sb.Append(text);
        // Keeps the number's kind: 5f formats as "5", which would read back as an int and make
        // GetFloat return its default. Written as "5.0" it reads back as a double. "1E+20" already
        // counts as real.
        if (text.IndexOf('.') < 0 && text.IndexOf('E') < 0 && text.IndexOf('e') < 0) sb.Append(".0");
    }

    /// <summary>
    /// A JSON string literal; the save formats share it. An unpaired surrogate is written as U+FFFD, since strict
    /// readers refuse its escape and a save must read back.
    /// </summary>
    internal static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (char.IsSurrogate(c))
            {
                // A proper pair becomes two escapes, and ++i steps over the low half so that it is
                // not met again as an unpaired one.
                if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                {
                    AppendEscape(sb, c);
                    AppendEscape(sb, s[++i]);
                }
                else AppendEscape(sb, '\uFFFD');
                continue;
            }
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    // Character 127 is escaped too, which leaves printable ASCII as the remaining
                    // output.
                    if (c < 32 || c > 126) AppendEscape(sb, c);
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    private static void AppendEscape(StringBuilder sb, char c)
    {
        sb.Append("\\u");
        sb.Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
    }

    /// <summary>The text with every unpaired surrogate replaced by U+FFFD (the same text when there is none).</summary>
    public static string WithoutLoneSurrogates(string s)
    {
        // Declared outside the loop because its value is used afterwards: it stops at the first
        // unpaired surrogate, or at the length when there is none.
        var i = 0;
        for (; i < s.Length; i++)
        {
            if (!char.IsSurrogate(s[i])) continue;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            break;
        }
        if (i == s.Length) return s;
        var chars = s.ToCharArray();
        // Goes on from the first bad character, as all before it has been checked. For high, high,
        // low the first is replaced and the other two stay as a pair.
        for (; i < chars.Length; i++)
        {
            if (!char.IsSurrogate(chars[i])) continue;
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) { i++; continue; }
            chars[i] = '\uFFFD';
        }
        return new string(chars);
    }

    private struct Parser(string text)
    {
        /// <summary>
        /// Bounds the recursion so that deeply nested text ends in a FlatJsonException instead of a
        /// stack overflow. The root is depth 0, so 64 levels may be nested inside it.
        /// </summary>
        private const int MaxDepth = 64;
        private readonly string m_Text = text;
        private int m_Pos = 0;

        public readonly bool AtEnd => m_Pos >= m_Text.Length;

        /// <summary>
        /// Has no end check, so callers test AtEnd first.
        /// </summary>
        public readonly char Peek => m_Text[m_Pos];

        public readonly FlatJsonException Fail(string what) =>
            new("FlatJson: " + what + " at position " + m_Pos.ToString(CultureInfo.InvariantCulture));

        public void SkipBlanks()
        {
            while (m_Pos < m_Text.Length && m_Text[m_Pos] is ' ' or '\t' or '\n' or '\r') m_Pos++;
        }

        /// <summary>
        /// Skips blanks before the character, so callers need not do so, and consumes it.
        /// </summary>
        private void Expect(char c)
        {
            SkipBlanks();
            if (AtEnd || m_Text[m_Pos] != c) throw Fail("'" + c + "' was expected");
            m_Pos++;
        }

        /// <summary>
        /// Starts at the opening brace and leaves the position just after the closing one. The
        /// empty object is handled first because the loop insists on a key, which also makes a
        /// trailing comma an error.
        /// </summary>
        public OrderedJsonObject ReadObject(int depth)
        {
            if (depth > MaxDepth) throw Fail("nesting too deep");
            Expect('{');
            var obj = new OrderedJsonObject();
            SkipBlanks();
            if (!AtEnd && Peek == '}') { m_Pos++; return obj; }
            while (true)
            {
                SkipBlanks();
                if (AtEnd || Peek != '"') throw Fail("a key was expected");
                var key = ReadString();
                Expect(':');
                // A repeated key goes through Set, so the last value wins at the first one's
                // position.
                obj.Set(key, ReadValue(depth));
                SkipBlanks();
                if (AtEnd) throw Fail("unterminated object");
                var c = m_Text[m_Pos++];
                if (c == '}') return obj;
                if (c != ',') throw Fail("',' or '}' was expected");
            }
        }

        /// <summary>
        /// Works as ReadObject does, without keys. In [1,] the value expected after the comma meets
        /// the bracket, and ReadValue fails.
        /// </summary>
        private List<object?> ReadArray(int depth)
        {
            if (depth > MaxDepth) throw Fail("nesting too deep");
            Expect('[');
            var list = new List<object?>();
            SkipBlanks();
            if (!AtEnd && Peek == ']') { m_Pos++; return list; }
            while (true)
            {
                list.Add(ReadValue(depth));
                SkipBlanks();
                if (AtEnd) throw Fail("unterminated array");
                var c = m_Text[m_Pos++];
                if (c == ']') return list;
                if (c != ',') throw Fail("',' or ']' was expected");
            }
        }

        private object? ReadValue(int depth)
        {
            SkipBlanks();
            if (AtEnd) throw Fail("a value was expected");
            var c = Peek;
            switch (c)
            {
                case '"': return ReadString();
                // Depth grows here and for arrays, not per value, so siblings share a level.
                case '{': return ReadObject(depth + 1);
                case '[': return ReadArray(depth + 1);
                case 't': ReadWord("true"); return true;
                case 'f': ReadWord("false"); return false;
                case 'n': ReadWord("null"); return null;
                default:
                    if (c == '-' || (c >= '0' && c <= '9')) return ReadNumber();
                    throw Fail("unexpected character '" + c + "'");
            }
        }

        private void ReadWord(string word)
        {
            // Text that ends early compares as unequal, so no length check is needed. Letters
            // after the word, as in "truex", are refused by the caller, which expects a comma or a
            // closing bracket.
            if (string.CompareOrdinal(m_Text, m_Pos, word, 0, word.Length) != 0) throw Fail("'" + word + "' was expected");
            m_Pos += word.Length;
        }

        private object ReadNumber()
        {
            var start = m_Pos;
            var real = false;
            if (Peek == '-') m_Pos++;
            if (AtEnd || !char.IsAsciiDigit(Peek)) throw Fail("a digit was expected");
            // A leading zero stands alone: for 01 this reads 0, and the caller then fails on the
            // 1.
            if (Peek == '0') m_Pos++;
            else while (!AtEnd && char.IsAsciiDigit(Peek)) m_Pos++;
            if (!AtEnd && Peek == '.')
            {
                real = true;
                m_Pos++;
                if (AtEnd || !char.IsAsciiDigit(Peek)) throw Fail("a digit was expected");
                while (!AtEnd && char.IsAsciiDigit(Peek)) m_Pos++;
            }
            if (!AtEnd && Peek is 'e' or 'E')
            {
                real = true;
                m_Pos++;
                if (!AtEnd && Peek is '+' or '-') m_Pos++;
                if (AtEnd || !char.IsAsciiDigit(Peek)) throw Fail("a digit was expected");
                while (!AtEnd && char.IsAsciiDigit(Peek)) m_Pos++;
            }
            var span = m_Text.AsSpan(start, m_Pos - start);
            if (real) return double.Parse(span, NumberStyles.Float, CultureInfo.InvariantCulture);
            // The narrowest type that fits wins: 7 is an int and 2147483648 a long, so only
            // numbers in int range reach GetInt.
            if (int.TryParse(span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) return i;
            if (long.TryParse(span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l)) return l;
            // Beyond 64 bits: keep the magnitude rather than fail the whole document.
            return double.Parse(span, NumberStyles.Float, CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Copies plain characters in runs. Without an escape the result is one Substring and no
        /// builder is made. For ab\ncd the run "ab" is appended at the backslash, then the newline,
        /// then "cd" at the closing quote.
        /// </summary>
        private string ReadString()
        {
            m_Pos++; // opening quote
            StringBuilder? sb = null;
            var runStart = m_Pos;
            while (true)
            {
                if (AtEnd) throw Fail("unterminated string");
                var c = m_Text[m_Pos];
                if (c == '"')
                {
                    string result;
                    if (sb is null) result = m_Text.Substring(runStart, m_Pos - runStart);
                    else
                    {
                        sb.Append(m_Text, runStart, m_Pos - runStart);
                        result = sb.ToString();
                    }
                    m_Pos++;
                    return result;
                }
                // Raw control characters are refused; WriteString escapes them, so its own output
                // passes.
                if (c < 32) throw Fail("control character in a string");
                if (c != '\\') { m_Pos++; continue; }
                sb ??= new StringBuilder();
                sb.Append(m_Text, runStart, m_Pos - runStart);
                m_Pos++;
                if (AtEnd) throw Fail("unterminated escape");
                var e = m_Text[m_Pos++];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        // The length test comes first because AsSpan would throw another exception
                        // type near the end of the text. The hex style admits no sign or blanks,
                        // so all four characters must be hex digits.
                        if (m_Pos + 4 > m_Text.Length ||
                            !int.TryParse(m_Text.AsSpan(m_Pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                            throw Fail("bad \\u escape");
                        // A character beyond 16 bits arrives as two escapes, whose halves join up
                        // by being appended one after the other.
                        sb.Append((char)code);
                        m_Pos += 4;
                        break;
                    default: throw Fail("bad escape '\\" + e + "'");
                }
                // The next run starts after the escape, so the escape's own characters are not
                // copied.
                runStart = m_Pos;
            }
        }
    }
}
