using System.Collections.Concurrent;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine.Content;

/// <summary>
/// The documents of one content folder: each file read once, templates built once (shared, inert), scene files
/// found by name under scenes/.
/// </summary>
internal sealed class ContentLibrary(string root, ContentReport report)
{
    public const string SCENES_FOLDER = "scenes";
    public const string EXTENSION = ".json";
    private readonly Dictionary<string, SceneDocument?> m_Documents = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> m_Templates = new(StringComparer.Ordinal);
    // the start's own scene: every start of its kind reads it ahead from its first moment, so no record needs it
    private string? m_FirstScene;
    private SortedDictionary<string, string>? m_Scenes;

    public string Root { get; } = root;

    public ContentReport Report { get; } = report;

    public string Relative(string file) => RelativeTo(Root, file);

    private static string RelativeTo(string root, string file) => Path.GetRelativePath(root, file).Replace('\\', '/');

    /// <summary>The document in <paramref name="file"/>; null when it is missing, plain JSON data, or unreadable (reported).</summary>
    public SceneDocument? GetDocument(string file)
    {
        file = Path.GetFullPath(file);
        if (m_Documents.TryGetValue(file, out var cached)) return cached;
        // a document read here is kept for the next start's read ahead (a template code asks for, a scene the first
        // frame loads: a frame's own read of it ahead starts too late for a big one, which the load then waits for)
        if (!string.Equals(file, m_FirstScene, StringComparison.Ordinal) && Relative(file) is { } relative && !relative.StartsWith("..", StringComparison.Ordinal) && relative.EndsWith(EXTENSION, StringComparison.Ordinal))
            ContentReadAhead.Record(typeof(SceneDocument), relative[..^EXTENSION.Length]);
        if (ContentReadAhead.Take<SceneDocument>(file) is { } early)
        {
            m_Documents[file] = early;
            return early;
        }
        SceneDocument? doc = null;
        if (File.Exists(file))
        {
            try
            {
                var bytes = File.ReadAllBytes(file);
                if (SceneDocument.IsDocument(bytes)) doc = SceneDocumentReader.Read(bytes, Relative(file), Report);
            }
            catch (IOException e)
            {
                Report.Error("ContentLibrary: " + Relative(file) + ": cannot read: " + e.Message);
            }
            catch (UnauthorizedAccessException e)
            {
                Report.Error("ContentLibrary: " + Relative(file) + ": cannot read: " + e.Message);
            }
        }
        m_Documents[file] = doc;
        return doc;
    }

    /// <summary>
    /// Starts reading a scene's document on a worker thread for a load known to come (a big scene's document is tens
    /// of milliseconds of parsing); the load waits only for what is left of it. A document with anything to say
    /// (errors, warnings) or a file that cannot be read is read again by the load, so its messages come as they did.
    /// </summary>
    public void ReadAhead(string sceneName) => ReadAhead(sceneName, false);

    /// <summary>As <see cref="ReadAhead(string)"/>, for the scene the start loads first when <paramref name="first"/>.</summary>
    public void ReadAhead(string sceneName, bool first)
    {
        if (!Scenes.TryGetValue(sceneName, out var file)) return;
        var full = Path.GetFullPath(file);
        if (first) m_FirstScene = full;
        if (m_Documents.ContainsKey(full)) return;
        ReadSceneAhead(Root, full);
    }

    /// <summary>
    /// <see cref="ReadAhead"/> before there is a library, for a host that has its own slow start to do first (the
    /// window): the worker finds the scene's file itself; the library made later takes the read as any other.
    /// </summary>
    public static void ReadAheadAlone(string root, string sceneName)
    {
        // the component classes' index takes as long to make as a big document takes to parse: both at once
        Task.Run(TypeCatalog.Warm);
        Task.Run(() =>
        {
            try
            {
                if (new ContentLibrary(root, new ContentReport(new List<string>())).Scenes.TryGetValue(sceneName, out var file))
                    ReadSceneAhead(root, file);
            }
            catch (Exception)
            {
                // nothing may escape a worker thread; the load finds and reads the file itself
            }
        });
    }

    // a scene's file is read ahead as a template's is, by its path under content/ (scene files end in the extension)
    private static void ReadSceneAhead(string root, string file) =>
        ContentReadAhead.Start(root, RelativeTo(root, file)[..^EXTENSION.Length], typeof(SceneDocument));

    /// <summary>
    /// A document read on a worker thread (a scene or template read ahead); null for one with anything to say (errors,
    /// warnings) or a file that cannot be read, which the load then reads again, so its messages come as they did.
    /// </summary>
    internal static SceneDocument? ReadDocumentAhead(string root, string file)
    {
        try
        {
            var relative = RelativeTo(root, file);
            var bytes = File.ReadAllBytes(file);
            if (!SceneDocument.IsDocument(bytes)) return null;
            var said = new List<string>();
            var doc = SceneDocumentReader.Read(bytes, relative, new ContentReport(said));
            if (said.Count != 0 || doc is null) return null;
            // the load may start on the document now; its classes are looked up beside it, a step ahead
            Task.Run(() => WarmTypes(doc, root));
            return doc;
        }
        catch (Exception)
        {
            // nothing may escape a worker thread; the load reads the file again and says what is wrong with it
            return null;
        }
    }

    /// <summary>
    /// Looks up the classes of the document's components while the worker has them at hand: the type catalogue, the
    /// members a document may set and a behaviour's callbacks are found once per class and kept (safely for any
    /// thread), and the first build of a big scene spends much of its time finding them class by class. The asset
    /// files its fields name start reading on other workers (<see cref="ContentReadAhead"/>).
    /// </summary>
    private static void WarmTypes(SceneDocument doc, string root)
    {
        try
        {
            // in the order the build meets them, so the workers keep ahead of it
            var classes = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var components = new List<DocComponent>();
            var pending = new Stack<DocObject>();
            for (var i = doc.Objects.Count - 1; i >= 0; i--) pending.Push(doc.Objects[i]);
            while (pending.Count > 0)
            {
                var o = pending.Pop();
                if (o.Template is { } template) ContentReadAhead.Start(root, template, typeof(SceneDocument));
                foreach (var c in o.Components)
                {
                    components.Add(c);
                    if (seen.Add(c.Type)) classes.Add(c.Type);
                }
                for (var i = o.Children.Count - 1; i >= 0; i--) pending.Push(o.Children[i]);
            }
            // a class's callbacks are a few reflection searches each, and a big scene has a hundred classes: several
            // workers take them one by one, in order, while this one starts the asset files' reads
            var workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 6);
            Task.Run(() => Parallel.ForEach(Partitioner.Create(classes, EnumerablePartitionerOptions.NoBuffering),
                new ParallelOptions { MaxDegreeOfParallelism = workers }, WarmClass));
            foreach (var c in components)
            {
                if (TypeCatalog.Resolve(c.Type, out _) is not { } type) continue;
                var members = DesignerMembers.Of(type);
                foreach (var (key, value) in c.Fields)
                    if (members.TryGetValue(key, out var m)) ReadAssetsAhead(value, DesignerMembers.TypeOf(m), root, 0);
            }
        }
        catch (Exception)
        {
            // nothing may escape a worker thread; the build looks each class up itself
        }
    }

    /// <summary>
    /// Finds a component class's designer members and callbacks ahead of the build (any thread; never throws): by the
    /// name a document gives, or by its full name (<paramref name="fullName"/>, a start's record).
    /// </summary>
    internal static void WarmClass(string name) => WarmClass(name, false);

    internal static void WarmClass(string name, bool fullName)
    {
        try
        {
            if ((fullName ? TypeCatalog.ResolveLoaded(name) : TypeCatalog.Resolve(name, out _)) is not { } type) return;
            DesignerMembers.Of(type);
            if (typeof(Behaviour).IsAssignableFrom(type)) BehaviourTypeInfo.Get(type);
        }
        catch (Exception)
        {
            // nothing may escape a worker thread; the build looks the class up itself
        }
    }

    /// <summary>
    /// Starts reading the asset files a field's value names: a resource of a kind read ahead, in the field itself, in
    /// a list or array, or in the fields of a record (a sound in a music table) as the build will read them.
    /// </summary>
    private static void ReadAssetsAhead(JNode value, Type type, string root, int depth)
    {
        if (depth > 4) return;
        if (value.Kind == JKind.Array && value.Items is { } items)
        {
            var element = type.IsArray ? type.GetElementType()
                : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
            if (element is not null)
                foreach (var item in items) ReadAssetsAhead(item, element, root, depth + 1);
            return;
        }
        if (value.Kind != JKind.Object || value.Props is not { } props) return;
        if (ContentReadAhead.Reads(type))
        {
            if (value["resource"] is { Kind: JKind.String, Text: { } path }) ContentReadAhead.Start(root, path, type);
            return;
        }
        // a record: plain fields of its own, never an engine object (those are references)
        if (type.IsPrimitive || type == typeof(string) || typeof(EngineObject).IsAssignableFrom(type)) return;
        var members = DesignerMembers.Of(type);
        foreach (var (key, item) in props)
            if (members.TryGetValue(key, out var m)) ReadAssetsAhead(item, DesignerMembers.TypeOf(m), root, depth + 1);
    }

    /// <summary>The template or layout document at a resource path ("Weapons/Rifle"), or null.</summary>
    public SceneDocument? GetTemplateDocument(string resourcePath)
    {
        var file = FileOf(resourcePath);
        if (file is null) return null;
        var doc = GetDocument(file);
        return doc is { IsTemplate: true } ? doc : null;
    }

    public string? FileOf(string resourcePath)
    {
        resourcePath = resourcePath.Replace('\\', '/').Trim('/');
        if (resourcePath.Length == 0 || Path.IsPathRooted(resourcePath)) return null;
        foreach (var part in resourcePath.Split('/'))
            if (part is ".." or "." or "") return null;
        return Path.Combine(Root, resourcePath + EXTENSION);
    }

    /// <summary>The one live, inert template object of a template document (built at first use).</summary>
    public GameObject? GetTemplate(string file)
    {
        file = Path.GetFullPath(file);
        if (m_Templates.TryGetValue(file, out var go) && !go.m_Destroyed) return go;
        var doc = GetDocument(file);
        if (doc is not { IsTemplate: true }) return null;
        var builder = new SceneDocumentBuilder(this, Report, inert: true)
        {
            RootsCreated = roots => { if (roots.Count > 0) m_Templates[file] = roots[0]; },
        };
        var built = builder.Build(doc);
        return built.Count > 0 ? built[0] : null;
    }

    // ---- scenes -----------------------------------------------------------------------------------------

    /// <summary>Scene name (file name without extension) to file; the first in path order wins a clash.</summary>
    public SortedDictionary<string, string> Scenes => m_Scenes ??= ScanScenes(out _);

    public SortedDictionary<string, string> ScanScenes(out List<(string name, string file, string kept)> clashes)
    {
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
        clashes = new List<(string, string, string)>();
        var dir = Path.Combine(Root, SCENES_FOLDER);
        if (!Directory.Exists(dir)) return map;
        var files = Directory.GetFiles(dir, "*" + EXTENSION, SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            var name = Path.GetFileNameWithoutExtension(f);
            if (map.TryGetValue(name, out var kept)) clashes.Add((name, f, kept));
            else map[name] = f;
        }
        return map;
    }

    public bool HasScene(string name)
    {
        if (Scenes.ContainsKey(name)) return true;
        // A file added after the first look (tools, tests) is found on a miss.
        m_Scenes = null;
        return Scenes.ContainsKey(name);
    }

    public void BuildScene(string name)
    {
        if (!Scenes.TryGetValue(name, out var file)) return;
        var doc = GetDocument(file);
        if (doc is null)
        {
            if (File.Exists(file) && !SceneDocument.IsDocument(File.ReadAllBytes(file)))
                Report.Error("ContentLibrary: " + Relative(file) + ": not a scene document (the first key must be \"$document\")");
            return;
        }
        if (doc.Kind != SceneDocument.KIND_SCENE)
        {
            Report.Error("ContentLibrary: " + doc.File + ": a " + doc.Kind + " is not a scene");
            return;
        }
        new SceneDocumentBuilder(this, Report, inert: false).Build(doc);
    }
}

/// <summary>Scenes from content/scenes/**/&lt;Name&gt;.json.</summary>
internal sealed class DocumentSceneSource(ContentSystem system) : ISceneSource
{
    public bool Has(string sceneName) => system.Library.HasScene(sceneName);

    public void ReadAhead(string sceneName) => system.Library.ReadAhead(sceneName);

    public void Build(string sceneName)
    {
        try { system.Library.BuildScene(sceneName); }
        catch (Exception e) { Debug.LogError("DocumentSceneSource: scene '" + sceneName + "' failed to build: " + e); }
    }

    public IEnumerable<string> SceneNames => system.Library.Scenes.Keys;
}

/// <summary>Resources.Load of a template or layout document: the shared template object, or a component of its root.</summary>
internal sealed class TemplateLoader(ContentSystem system) : IResourceLoader
{
    private static readonly string[] s_Extensions = { ContentLibrary.EXTENSION };

    public IReadOnlyList<string> Extensions => s_Extensions;

    public bool Produces(Type requested) => requested.IsAssignableFrom(typeof(GameObject)) || typeof(Component).IsAssignableFrom(requested);

    public EngineObject? Load(string resourcePath, string filePath, Type requested)
    {
        try
        {
            var go = system.Library.GetTemplate(filePath);
            if (go is null) return null;
            return requested.IsInstanceOfType(go) ? go : go.GetComponent(requested);
        }
        catch (Exception e)
        {
            Debug.LogError("TemplateLoader: '" + resourcePath + "' failed to load: " + e);
            return null;
        }
    }
}

/// <summary>Registers the document scenes and the template loader at each boot.</summary>
internal sealed class ContentSystem : EngineSystem
{
    private static (string root, string scene)? s_Prepared;

    internal ContentLibrary Library { get; set; } = new("", new ContentReport());

    /// <summary>Starts reading the first scene's document before the engine boots (<see cref="EngineLoop.Prepare"/>).</summary>
    internal static void Prepare(string root, string scene)
    {
        if (s_Prepared == (root, scene)) return;
        s_Prepared = (root, scene);
        ContentLibrary.ReadAheadAlone(root, scene);
    }

    public override void Boot(EngineOptions options)
    {
        Library = new ContentLibrary(Application.s_ContentDir, new ContentReport());
        SceneManager.AddSource(new DocumentSceneSource(this));
        // the first scene's document is read while the rest of the engine and the game boot (started already when the
        // host prepared the boot: the read ahead takes a file once)
        s_Prepared = null;
        if (!string.IsNullOrEmpty(options.FirstScene)) Library.ReadAhead(options.FirstScene, first: true);
        if (options.StartReads is { } reads)
        {
            ContentReadAhead.Replay(Application.s_ContentDir, reads);
            ContentReadAhead.BeginRecord(reads);
        }
        Resources.AddLoader(new TemplateLoader(this));
    }
}
