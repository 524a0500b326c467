/*
 * Parses UTF-8 JSON into a mutable node tree and prints such a tree back in a layout decided by
 * its content. Parse drives a Utf8JsonReader through the recursive ReadValue, which stamps nodes
 * with their byte offset, and turns the reader's errors into JsonSyntaxException with a line and
 * column. Write walks the tree the other way and picks one line or several for each array and
 * object. Number text passes through untouched in both directions, so a round trip does not
 * reformat a value. What stays between calls is a per-thread table of key strings.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Rotmarch.Engine.Content;

/// <summary>
/// The order matters: IsScalar compares with Array, so kinds without children must stand before it.
/// </summary>
internal enum JKind { Null, Bool, Number, String, Array, Object }

/// <summary>
/// A JSON value that keeps what an exact rewrite needs: key order, the number's own text, and the byte offset it
/// was read from (for messages with a line and column).
/// </summary>
internal sealed class JNode
{
    public JKind Kind;
    public string? Text;                                  // number text, string value, "true"/"false"
    public List<JNode>? Items;
    public List<KeyValuePair<string, JNode>>? Props;
    /// <summary>
    /// Stays -1 for a node made in code; SceneDocument.Where then names the file without a
    /// position.
    /// </summary>
    public int Offset = -1;

    public bool IsScalar => Kind < JKind.Array;

    public bool IsNumber => Kind == JKind.Number;

    /// <summary>
    /// Null both for a missing key and for a node that is not an object, so callers need no kind
    /// check first. It is a linear search, and of duplicate keys the first wins.
    /// </summary>
    public JNode? this[string key]
    {
        get
        {
            if (Props is null) return null;
            foreach (var p in Props) if (p.Key == key) return p.Value;
            return null;
        }
    }

    public static JNode Null() => new() { Kind = JKind.Null };

    public static JNode Bool(bool b) => new() { Kind = JKind.Bool, Text = b ? "true" : "false" };

    public static JNode Str(string s) => new() { Kind = JKind.String, Text = s };

    public static JNode Num(string text) => new() { Kind = JKind.Number, Text = text };

    /// <summary>
    /// "R" gives text that parses back to the same float, and the invariant culture keeps the
    /// decimal point a dot, as JSON demands. The float overload keeps 0.1f as 0.1; widened to
    /// double first it would print a long tail of digits.
    /// </summary>
    public static JNode Num(float f) => Num(f.ToString("R", CultureInfo.InvariantCulture));

    public static JNode Num(double d) => Num(d.ToString("R", CultureInfo.InvariantCulture));

    public static JNode Num(long l) => Num(l.ToString(CultureInfo.InvariantCulture));

    public static JNode Arr(List<JNode> items) => new() { Kind = JKind.Array, Items = items };

    public static JNode Obj() => new() { Kind = JKind.Object, Props = new List<KeyValuePair<string, JNode>>() };

    /// <summary>
    /// The node must be an object, since Props is null on other kinds. Duplicates are not looked
    /// for: the pair goes to the end, which is also its place in the written text. Returns the node
    /// itself so calls can be chained.
    /// </summary>
    public JNode Add(string key, JNode value)
    {
        Props!.Add(new KeyValuePair<string, JNode>(key, value));
        return this;
    }

    public string KindName => Kind switch
    {
        JKind.Null => "null",
        JKind.Bool => "a bool",
        JKind.Number => "a number",
        JKind.String => "a string",
        JKind.Array => "a list",
        _ => "an object",
    };
}

/// <summary>Thrown by <see cref="JsonTree.Parse"/> for text that is not JSON; carries a 1-based line and column.</summary>
internal sealed class JsonSyntaxException(string message, int line, int column) : Exception(message)
{
    public int Line { get; } = line;

    public int Column { get; } = column;
}

/// <summary>Reads JSON into <see cref="JNode"/> trees and writes them back in one fixed layout.</summary>
internal static class JsonTree
{
    private static readonly JsonReaderOptions s_Options = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 128,
    };

    public static JNode Parse(ReadOnlySpan<byte> utf8)
    {
        // A byte order mark is not JSON and the reader would refuse it. After this slice token
        // offsets count from behind the mark, which SceneDocument.Where makes up for by adding 3.
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF) utf8 = utf8[3..];
        var reader = new Utf8JsonReader(utf8, isFinalBlock: true, new JsonReaderState(s_Options));
        try
        {
            // JsonSyntaxException derives from Exception and not from JsonException, so what is
            // thrown here and two lines below passes the catch blocks unchanged.
            if (!reader.Read()) throw new JsonSyntaxException("the file is empty", 1, 1);
            var root = ReadValue(ref reader);
            if (reader.Read()) throw Positioned("text after the end of the document", utf8, (int)reader.TokenStartIndex);
            return root;
        }
        catch (JsonException e)
        {
            // The reader's own message ends with its zero-based position; report ours, one-based.
            var msg = e.Message;
            var cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) msg = msg[..cut];
            msg = msg.TrimEnd('.', ' ');
            var line = (int)(e.LineNumber ?? 0) + 1;
            var col = (int)(e.BytePositionInLine ?? 0) + 1;
            throw new JsonSyntaxException(msg, line, col);
        }
        catch (InvalidOperationException)
        {
            // The reader takes such a text apart and only refuses it when it is turned into a string.
            throw Positioned("a text that is not valid UTF-8 or holds an unpaired surrogate", utf8, (int)reader.TokenStartIndex);
        }
    }

    /// <summary>
    /// The offset must count into the very span passed here, so Parse hands over the one already
    /// cut behind the byte order mark.
    /// </summary>
    private static JsonSyntaxException Positioned(string message, ReadOnlySpan<byte> utf8, int offset)
    {
        var (line, col) = LineColumn(utf8, offset);
        return new JsonSyntaxException(message, line, col);
    }

    /// <summary>1-based line and column (in characters) of a byte offset.</summary>
    public static (int line, int column) LineColumn(ReadOnlySpan<byte> utf8, int offset)
    {
        var line = 1;
        var col = 1;
        // An offset past the end is taken as the end, so an error at the end of the text still
        // gets a position.
        offset = Math.Min(offset, utf8.Length);
        for (var i = 0; i < offset; i++)
        {
            var b = utf8[i];
            if (b == (byte)'\n') { line++; col = 1; }
            else if ((b & 0xC0) != 0x80) col++;    // count characters, not continuation bytes
        }
        return (line, col);
    }

    // A scene repeats a few dozen keys tens of thousands of times: each is made once per thread and reused.
    [ThreadStatic] private static Dictionary<string, string>? t_Keys;
    /// <summary>
    /// The first limit is in UTF-8 bytes and also sizes the stack buffer in Key: decoding never
    /// yields more UTF-16 units than there were bytes, so 64 chars are enough. The second bounds
    /// what a thread's table can hold.
    /// </summary>
    private const int MAX_SHARED_KEY = 64, MAX_SHARED_KEYS = 4096;

    /// <summary>
    /// The text of the property name the reader stands on, as a shared string where possible.
    /// Sharing just saves memory; callers compare keys by value.
    /// </summary>
    private static string Key(ref Utf8JsonReader r)
    {
        var raw = r.ValueSpan;
        // The raw bytes of an escaped name still hold its backslashes, a name held as a sequence
        // is not in ValueSpan, and a longer one would not fit the buffer, so the reader makes
        // these strings itself.
        if (r.ValueIsEscaped || r.HasValueSequence || raw.Length > MAX_SHARED_KEY) return r.GetString()!;
        Span<char> chars = stackalloc char[MAX_SHARED_KEY];
        // Text that is not valid UTF-8 is left to the reader, which refuses it as it always did.
        if (System.Text.Unicode.Utf8.ToUtf16(raw, chars, out _, out var written, replaceInvalidSequences: false) != System.Buffers.OperationStatus.Done)
            return r.GetString()!;
        var keys = t_Keys ??= new Dictionary<string, string>(StringComparer.Ordinal);
        // Looks up by span, so a key met before costs no string allocation.
        var lookup = keys.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(chars[..written], out var known)) return known;
        // A full table is emptied rather than trimmed. Strings already handed out stay valid;
        // later keys are simply made anew.
        if (keys.Count >= MAX_SHARED_KEYS) keys.Clear();
        var key = new string(chars[..written]);
        keys[key] = key;
        return key;
    }

    /// <summary>
    /// On entry the reader stands on the first token of a value, on return on its last, such as the
    /// closing brace, so the caller's next Read lands on what follows. The recursion is bounded by
    /// MaxDepth, past which the reader throws.
    /// </summary>
    private static JNode ReadValue(ref Utf8JsonReader r)
    {
        var offset = (int)r.TokenStartIndex;
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new JNode { Kind = JKind.Object, Props = new List<KeyValuePair<string, JNode>>(), Offset = offset };
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    var key = Key(ref r);
                    // Steps from the property name to its value, where ReadValue has to start.
                    r.Read();
                    // Pairs are appended in file order and duplicates are kept, so a rewrite can
                    // give them back.
                    node.Props.Add(new KeyValuePair<string, JNode>(key, ReadValue(ref r)));
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = new JNode { Kind = JKind.Array, Items = new List<JNode>(), Offset = offset };
                while (r.Read() && r.TokenType != JsonTokenType.EndArray) node.Items.Add(ReadValue(ref r));
                return node;
            }
            case JsonTokenType.String:
                return new JNode { Kind = JKind.String, Text = r.GetString(), Offset = offset };
            case JsonTokenType.Number:
                // Takes the digits as written instead of parsing them: 1.50 stays 1.50, and a
                // number too large for a double loses nothing.
                return new JNode { Kind = JKind.Number, Text = Encoding.UTF8.GetString(r.ValueSpan), Offset = offset };
            case JsonTokenType.True:
                return new JNode { Kind = JKind.Bool, Text = "true", Offset = offset };
            case JsonTokenType.False:
                return new JNode { Kind = JKind.Bool, Text = "false", Offset = offset };
            default:
                return new JNode { Kind = JKind.Null, Offset = offset };
        }
    }

    // ---- writing ----------------------------------------------------------------------------------------

    private const int INLINE_LIMIT = 100;

    /// <summary>
    /// The one layout: two-space indent, "\n" line ends, a final newline; lists of plain values and small objects of
    /// plain values (or such lists) on one line. The layout depends only on the content, so rewriting is exact.
    /// </summary>
    public static string Write(JNode node)
    {
        var sb = new StringBuilder(4096);
        Write(sb, node, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// The caller has already written the indentation before the value, and indent is that of the
    /// line the value starts on, used for the closing bracket. No line end is written after the
    /// value.
    /// </summary>
    private static void Write(StringBuilder sb, JNode n, int indent)
    {
        switch (n.Kind)
        {
            case JKind.Array:
                WriteArray(sb, n, indent);
                break;
            case JKind.Object:
                WriteObject(sb, n, indent);
                break;
            default:
                WriteScalar(sb, n);
                break;
        }
    }

    private static void WriteScalar(StringBuilder sb, JNode n)
    {
        switch (n.Kind)
        {
            case JKind.Null: sb.Append("null"); break;
            case JKind.String: WriteString(sb, n.Text ?? ""); break;
            // Booleans and numbers are stored as their JSON text, so they go out unquoted and as
            // they are.
            default: sb.Append(n.Text); break;
        }
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        sb.Append(JsonEncodedText.Encode(s, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).Value);
        sb.Append('"');
    }

    /// <summary>
    /// True for an empty array as well. TryInline passes values of other kinds, so the kind is
    /// checked before Items is touched.
    /// </summary>
    private static bool IsPlainList(JNode n)
    {
        if (n.Kind != JKind.Array) return false;
        foreach (var i in n.Items!) if (!i.IsScalar) return false;
        return true;
    }

    private static void WriteArray(StringBuilder sb, JNode n, int indent)
    {
        var items = n.Items!;
        if (items.Count == 0) { sb.Append("[]"); return; }
        // Holds at whatever length: INLINE_LIMIT applies to objects, not to lists of plain values.
        if (IsPlainList(n))
        {
            sb.Append('[');
            for (var i = 0; i < items.Count; i++)
            {
                if (i > 0) sb.Append(", ");
                WriteScalar(sb, items[i]);
            }
            sb.Append(']');
            return;
        }
        sb.Append("[\n");
        for (var i = 0; i < items.Count; i++)
        {
            sb.Append(' ', indent + 2);
            Write(sb, items[i], indent + 2);
            sb.Append(i + 1 < items.Count ? ",\n" : "\n");
        }
        sb.Append(' ', indent).Append(']');
    }

    private static void WriteObject(StringBuilder sb, JNode n, int indent)
    {
        var props = n.Props!;
        if (props.Count == 0) { sb.Append("{}"); return; }
        var inline = TryInline(n);
        if (inline is not null) { sb.Append(inline); return; }
        sb.Append("{\n");
        for (var i = 0; i < props.Count; i++)
        {
            sb.Append(' ', indent + 2);
            WriteString(sb, props[i].Key);
            sb.Append(": ");
            Write(sb, props[i].Value, indent + 2);
            sb.Append(i + 1 < props.Count ? ",\n" : "\n");
        }
        sb.Append(' ', indent).Append('}');
    }

    /// <summary>
    /// The object on one line, or null when a value nests deeper than a plain list or the text
    /// passes 100 characters. The count covers the braces but not the indentation or a key before
    /// it: { "x": 1, "y": 2 } counts as 18.
    /// </summary>
    private static string? TryInline(JNode n)
    {
        foreach (var p in n.Props!)
            if (!p.Value.IsScalar && !IsPlainList(p.Value)) return null;
        var sb = new StringBuilder("{ ");
        for (var i = 0; i < n.Props!.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            WriteString(sb, n.Props[i].Key);
            sb.Append(": ");
            // The check above leaves values that print without line ends, so the indent passed
            // here has no effect.
            Write(sb, n.Props[i].Value, 0);
            if (sb.Length > INLINE_LIMIT) return null;
        }
        sb.Append(" }");
        // Checked again because the closing brace adds two characters: 99 pass the test in the
        // loop but end as 101.
        return sb.Length > INLINE_LIMIT ? null : sb.ToString();
    }
}
