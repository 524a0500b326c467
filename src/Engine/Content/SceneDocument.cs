/*
 * Turns scene, template and layout files into typed entries and back into text. The reader parses
 * the bytes with JsonTree, checks their shape and copies known keys into fields, sending problems
 * to a ContentReport with a position worked out from the kept source bytes. A wrong value is
 * reported and skipped while reading goes on, so a returned document can still have errors in its
 * report. Unknown keys are kept in Extra and the writer puts them after the known ones. Transforms
 * and component fields stay raw JSON nodes, shared between the document and the trees read or
 * written.
 */
namespace Rotmarch.Engine.Content;

/// <summary>Where document problems go: the log (in play) or a list (the content check). Each text once.</summary>
internal sealed class ContentReport(List<string>? collect = null)
{
    /// <summary>
    /// Errors and warnings share this set, so a text given once as a warning is not counted again
    /// as an error. Messages carry file and position, which keeps the same mistake at two places
    /// apart.
    /// </summary>
    private readonly HashSet<string> m_Seen = new(StringComparer.Ordinal);

    /// <summary>
    /// Counts distinct texts, not calls.
    /// </summary>
    public int Errors { get; private set; }

    public int Warnings { get; private set; }

    public bool Collecting => collect is not null;

    public void Error(string text)
    {
        if (!m_Seen.Add(text)) return;
        Errors++;
        if (collect is not null) collect.Add(text);
        else Debug.LogError(text);
    }

    public void Warning(string text)
    {
        if (!m_Seen.Add(text)) return;
        Warnings++;
        if (collect is not null) collect.Add(text);
        else Debug.LogWarning(text);
    }
}

/// <summary>One scene document: a scene (several roots) or a template / GUI layout (one root).</summary>
internal sealed class SceneDocument
{
    public const string MARKER = "$document";
    public const string KIND_SCENE = "scene";
    public const string KIND_TEMPLATE = "template";
    public const string KIND_LAYOUT = "layout";

    public string Kind = KIND_SCENE;

    /// <summary>The file as named in messages (relative to the content folder).</summary>
    public string File = "";

    public readonly List<DocObject> Objects = new();
    public readonly List<KeyValuePair<string, JNode>> Extra = new();
    /// <summary>
    /// The bytes as read, byte order mark included. Where needs them unchanged, since the line
    /// starts are computed once and kept.
    /// </summary>
    internal byte[]? Source;

    /// <summary>
    /// True for a layout too: both kinds hold a single "root" where a scene has a list of
    /// "objects".
    /// </summary>
    public bool IsTemplate => Kind != KIND_SCENE;

    /// <summary>"file(line:column)" for a byte offset read from the file, else the file alone.</summary>
    public string Where(int offset)
    {
        if (offset < 0 || Source is null) return File;
        // Node offsets count from behind the byte order mark while Source still has it, so its
        // three bytes are added back.
        var (line, col) = LineColumn(offset + (HasBom ? 3 : 0));
        return File + "(" + line + ":" + col + ")";
    }

    // Byte offsets where each line starts, found on the first message: a document with many messages is then
    // walked once, and each message counts characters only within its own line.
    private int[]? m_LineStarts;

    private (int line, int column) LineColumn(int offset)
    {
        var src = Source!;
        offset = Math.Min(offset, src.Length);
        if (m_LineStarts is null)
        {
            // The first line starts at 0 even in an empty file, so the search below always finds a
            // start at or before the offset.
            var starts = new List<int> { 0 };
            for (var i = 0; i < src.Length; i++)
                if (src[i] == (byte)'\n') starts.Add(i + 1);
            m_LineStarts = starts.ToArray();
        }
        var idx = Array.BinarySearch(m_LineStarts, offset);
        if (idx < 0) idx = ~idx - 1;
        var start = m_LineStarts[idx];
        // The span begins at the line's own start, so the line part of the result is dropped and
        // the column is already right.
        var (_, col) = JsonTree.LineColumn(src.AsSpan(start), offset - start);
        return (idx + 1, col);
    }

    private bool HasBom => Source is { Length: >= 3 } s && s[0] == 0xEF && s[1] == 0xBB && s[2] == 0xBF;

    /// <summary>
    /// A document is a JSON object whose first key is "$document"; anything else is plain JSON data. Cheap, so
    /// loaders can tell the two apart without parsing.
    /// </summary>
    public static bool IsDocument(ReadOnlySpan<byte> utf8)
    {
        var i = 0;
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF) i = 3;
        while (i < utf8.Length && IsSpace(utf8[i])) i++;
        if (i >= utf8.Length || utf8[i] != (byte)'{') return false;
        i++;
        while (i < utf8.Length && IsSpace(utf8[i])) i++;
        // Compares raw bytes with both quotes, so a longer key such as "$documents" does not
        // match, nor does the key spelled with escapes. At the end of the text the slice is empty
        // and the answer is false.
        return utf8[i..].StartsWith("\"$document\""u8);
    }

    private static bool IsSpace(byte b) => b == (byte)' ' || b == (byte)'\t' || b == (byte)'\r' || b == (byte)'\n';

    public string Write() => SceneDocumentWriter.Write(this);
}

/// <summary>An object entry: its own object, or (with <see cref="Template"/>) an instance of a template with overrides.</summary>
internal sealed class DocObject
{
    /// <summary>
    /// In this class null means the key was absent or its value refused. The writer then leaves the
    /// key out, so "active": false and no "active" at all remain different things, which matters
    /// for overrides on a template.
    /// </summary>
    public string? Name;
    public string? Template;
    public bool? Active;
    public string? Tag;
    public int? Layer;
    public bool? Static;
    /// <summary>
    /// Kept as the JSON object it was; the reader checks that it is an object but not what is in
    /// it.
    /// </summary>
    public JNode? Transform;
    public readonly List<DocComponent> Components = new();
    public readonly List<DocObject> Children = new();
    public readonly List<KeyValuePair<string, JNode>> Extra = new();
    public int Offset = -1;
}

internal sealed class DocComponent
{
    /// <summary>
    /// Empty when the file gave no usable type. The reader reports that but keeps the component.
    /// </summary>
    public string Type = "";
    public bool? Enabled;
    /// <summary>
    /// Names and values as the file has them, in order; they are not checked against the
    /// component's type here.
    /// </summary>
    public readonly List<KeyValuePair<string, JNode>> Fields = new();
    public readonly List<KeyValuePair<string, JNode>> Extra = new();
    public int Offset = -1;
}

/// <summary>Text to <see cref="SceneDocument"/>: the layout of the document is checked here, the types when it is built.</summary>
internal static class SceneDocumentReader
{
    private const string CLASS = "SceneDocumentReader: ";

    /// <summary>The document, or null (reported) when the file is not JSON or not a document.</summary>
    public static SceneDocument? Read(byte[] utf8, string file, ContentReport report)
    {
        JNode root;
        try
        {
            root = JsonTree.Parse(utf8);
        }
        catch (JsonSyntaxException e)
        {
            report.Error(CLASS + file + "(" + e.Line + ":" + e.Column + "): malformed JSON: " + e.Message);
            return null;
        }
        var doc = new SceneDocument { File = file, Source = utf8 };
        if (root.Kind != JKind.Object || root[SceneDocument.MARKER] is not { Kind: JKind.String } marker)
        {
            report.Error(CLASS + doc.Where(root.Offset) + ": not a scene document (the first key must be \"$document\")");
            return null;
        }
        // The indexer has already made sure of a string. The comparison below is exact, so "Scene"
        // is an unknown kind.
        doc.Kind = marker.Text!;
        if (doc.Kind is not (SceneDocument.KIND_SCENE or SceneDocument.KIND_TEMPLATE or SceneDocument.KIND_LAYOUT))
        {
            report.Error(CLASS + doc.Where(marker.Offset) + ": unknown document kind '" + doc.Kind + "' (scene, template or layout)");
            return null;
        }
        // The other kind's key gets no special treatment: "objects" in a template ends as an
        // unknown key with a warning.
        var objectsKey = doc.IsTemplate ? "root" : "objects";
        foreach (var (key, value) in root.Props!)
        {
            if (key == SceneDocument.MARKER) continue;
            if (key == objectsKey)
            {
                if (doc.IsTemplate)
                {
                    if (value.Kind == JKind.Object) doc.Objects.Add(ReadObject(value, doc, "", report));
                    else report.Error(CLASS + doc.Where(value.Offset) + ": \"root\" must be an object");
                }
                else if (value.Kind == JKind.Array)
                {
                    foreach (var item in value.Items!)
                    {
                        if (item.Kind == JKind.Object) doc.Objects.Add(ReadObject(item, doc, "", report));
                        else report.Error(CLASS + doc.Where(item.Offset) + ": an entry of \"objects\" must be an object");
                    }
                }
                else report.Error(CLASS + doc.Where(value.Offset) + ": \"objects\" must be a list");
                continue;
            }
            report.Warning(CLASS + doc.Where(value.Offset) + ": unknown key '" + key + "'");
            // Kept although not understood, so writing the document back does not lose it.
            doc.Extra.Add(new(key, value));
        }
        // A "root" that is not an object arrives here as well and so gives two errors. A scene
        // with no objects is accepted.
        if (doc.IsTemplate && doc.Objects.Count == 0)
        {
            report.Error(CLASS + doc.Where(root.Offset) + ": a " + doc.Kind + " needs a \"root\" object");
            return null;
        }
        return doc;
    }

    /// <summary>
    /// Reads an object and, recursively, its children. parentPath is the slash-joined names above
    /// it, empty for a root, and is used for messages alone.
    /// </summary>
    private static DocObject ReadObject(JNode node, SceneDocument doc, string parentPath, ContentReport report)
    {
        var o = new DocObject { Offset = node.Offset };
        // Name and template are looked up before the loop because the path in every message below
        // depends on them, wherever they stand in the file. The loop then just reports them if
        // they are not strings.
        o.Name = node["name"] is { Kind: JKind.String } n ? n.Text : null;
        o.Template = node["template"] is { Kind: JKind.String } t ? t.Text : null;
        var path = Join(parentPath, o.Name ?? (o.Template is not null ? LastSegment(o.Template) : "GameObject"));
        foreach (var (key, value) in node.Props!)
        {
            switch (key)
            {
                case "name":
                case "template":
                    if (value.Kind != JKind.String) Bad(doc, value, path, key, "a string", report);
                    break;
                case "active":
                    // The parser stores booleans as exactly "true" or "false", so one comparison
                    // decides.
                    if (value.Kind == JKind.Bool) o.Active = value.Text == "true"; else Bad(doc, value, path, key, "true or false", report);
                    break;
                case "static":
                    if (value.Kind == JKind.Bool) o.Static = value.Text == "true"; else Bad(doc, value, path, key, "true or false", report);
                    break;
                case "tag":
                    if (value.Kind == JKind.String) o.Tag = value.Text; else Bad(doc, value, path, key, "a string", report);
                    break;
                case "layer":
                    // The number's own text is parsed, so 3 is taken while 3.0, 1e1 and 32 are
                    // refused and Layer stays null.
                    if (value.Kind == JKind.Number && int.TryParse(value.Text, out var layer) && layer is >= 0 and <= 31) o.Layer = layer;
                    else Bad(doc, value, path, key, "a whole number 0..31", report);
                    break;
                case "transform":
                    if (value.Kind == JKind.Object) o.Transform = value; else Bad(doc, value, path, key, "an object", report);
                    break;
                case "components":
                    if (value.Kind != JKind.Array) { Bad(doc, value, path, key, "a list", report); break; }
                    foreach (var item in value.Items!)
                    {
                        // A wrong entry is reported and left out, and the entries after it are
                        // still read.
                        if (item.Kind == JKind.Object) o.Components.Add(ReadComponent(item, doc, path, report));
                        else Bad(doc, item, path, "components", "a list of objects", report);
                    }
                    break;
                case "children":
                    if (value.Kind != JKind.Array) { Bad(doc, value, path, key, "a list", report); break; }
                    foreach (var item in value.Items!)
                    {
                        if (item.Kind == JKind.Object) o.Children.Add(ReadObject(item, doc, path, report));
                        else Bad(doc, item, path, "children", "a list of objects", report);
                    }
                    break;
                default:
                    report.Warning(CLASS + doc.Where(value.Offset) + ": " + path + ": unknown key '" + key + "'");
                    o.Extra.Add(new(key, value));
                    break;
            }
        }
        return o;
    }

    private static DocComponent ReadComponent(JNode node, SceneDocument doc, string path, ContentReport report)
    {
        var c = new DocComponent { Offset = node.Offset };
        foreach (var (key, value) in node.Props!)
        {
            switch (key)
            {
                case "type":
                    if (value.Kind == JKind.String) c.Type = value.Text!; else Bad(doc, value, path, key, "a string", report);
                    break;
                case "enabled":
                    if (value.Kind == JKind.Bool) c.Enabled = value.Text == "true"; else Bad(doc, value, path, key, "true or false", report);
                    break;
                case "fields":
                    // Copies the list of pairs but not the value nodes, which remain those of the
                    // parsed tree.
                    if (value.Kind == JKind.Object) c.Fields.AddRange(value.Props!);
                    else Bad(doc, value, path, key, "an object", report);
                    break;
                default:
                    report.Warning(CLASS + doc.Where(value.Offset) + ": " + path + ": unknown key '" + key + "' in a component");
                    c.Extra.Add(new(key, value));
                    break;
            }
        }
        // Also catches an empty "type", and comes as a second error when the value was not a
        // string.
        if (c.Type.Length == 0) report.Error(CLASS + doc.Where(node.Offset) + ": " + path + ": a component without \"type\"");
        return c;
    }

    /// <summary>
    /// Builds texts such as: SceneDocumentReader: hall.json(4:12): Hall/Door: "tag" must be a
    /// string, not a number. The position is that of the value, not of its key.
    /// </summary>
    private static void Bad(SceneDocument doc, JNode value, string path, string key, string expected, ContentReport report) =>
        report.Error(CLASS + doc.Where(value.Offset) + ": " + path + ": \"" + key + "\" must be " + expected + ", not " + value.KindName);

    internal static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    /// <summary>
    /// The part behind the last slash: "props/Door" gives "Door", and a path without a slash comes
    /// back whole.
    /// </summary>
    internal static string LastSegment(string path)
    {
        var i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }
}

/// <summary><see cref="SceneDocument"/> to text, keys in a fixed order, so read → write → read → write is exact.</summary>
internal static class SceneDocumentWriter
{
    public static string Write(SceneDocument doc) => JsonTree.Write(ToTree(doc));

    /// <summary>
    /// The marker goes first because IsDocument looks for it right behind the opening brace and
    /// would take the text for plain data otherwise.
    /// </summary>
    public static JNode ToTree(SceneDocument doc)
    {
        var root = JNode.Obj().Add(SceneDocument.MARKER, JNode.Str(doc.Kind));
        if (doc.IsTemplate)
        {
            if (doc.Objects.Count > 0) root.Add("root", ToTree(doc.Objects[0]));
        }
        else
        {
            var list = new List<JNode>(doc.Objects.Count);
            foreach (var o in doc.Objects) list.Add(ToTree(o));
            // Written even when the list is empty, as "objects": [].
            root.Add("objects", JNode.Arr(list));
        }
        // Unknown keys go last, in the order they were met. A first rewrite may move them there;
        // the next one finds them in place and changes nothing.
        root.Props!.AddRange(doc.Extra);
        return root;
    }

    /// <summary>
    /// The order of these calls is the order of keys in the file, whatever it was when read. Moving
    /// one changes the text of every document that has the key.
    /// </summary>
    private static JNode ToTree(DocObject o)
    {
        var n = JNode.Obj();
        if (o.Name is not null) n.Add("name", JNode.Str(o.Name));
        if (o.Template is not null) n.Add("template", JNode.Str(o.Template));
        if (o.Active is bool a) n.Add("active", JNode.Bool(a));
        if (o.Tag is not null) n.Add("tag", JNode.Str(o.Tag));
        if (o.Layer is int l) n.Add("layer", JNode.Num(l));
        if (o.Static is bool s) n.Add("static", JNode.Bool(s));
        // The node is attached, not copied: changing it in the returned tree would change the
        // document.
        if (o.Transform is not null) n.Add("transform", o.Transform);
        // An empty list is left out, so "components": [] disappears on the first rewrite; the same
        // goes for fields and children below.
        if (o.Components.Count > 0)
        {
            var list = new List<JNode>(o.Components.Count);
            foreach (var c in o.Components)
            {
                // The type is written even if empty, so a component read without one gains "type":
                // "".
                var cn = JNode.Obj().Add("type", JNode.Str(c.Type));
                if (c.Enabled is bool e) cn.Add("enabled", JNode.Bool(e));
                if (c.Fields.Count > 0)
                {
                    // A fresh object takes the pairs, which leaves the component's own list
                    // untouched by later additions to the tree.
                    var fields = JNode.Obj();
                    fields.Props!.AddRange(c.Fields);
                    cn.Add("fields", fields);
                }
                cn.Props!.AddRange(c.Extra);
                list.Add(cn);
            }
            n.Add("components", JNode.Arr(list));
        }
        if (o.Children.Count > 0)
        {
            var list = new List<JNode>(o.Children.Count);
            foreach (var c in o.Children) list.Add(ToTree(c));
            n.Add("children", JNode.Arr(list));
        }
        n.Props!.AddRange(o.Extra);
        return n;
    }
}
