namespace Rotmarch.Engine;

/// <summary>A text or binary file from content/.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] m_Bytes;
    private string? m_Text;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        m_Bytes = bytes;
    }

    public TextAsset(string text) : this("", System.Text.Encoding.UTF8.GetBytes(text)) => m_Text = text;

    /// <summary>A file read on a worker: its text, and what the reader registered for its kind made of it.</summary>
    internal TextAsset(string name, Content.ContentReadAhead.TextRead read) : this(name, read.Bytes)
    {
        m_Text = read.Text;
        prepared = read.Prepared;
    }

    public byte[] bytes => m_Bytes;

    public string text => m_Text ??= DecodeText(m_Bytes);

    /// <summary>
    /// What a reader registered for the file's kind (<see cref="Content.ContentReadAhead.RegisterText"/>) made of its
    /// text on a worker before the load, or null when none did or the reader found anything to say about it.
    /// </summary>
    public object? prepared { get; }

    internal static string DecodeText(byte[] b)
    {
        var start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(b, start, b.Length - start);
    }

    public override string ToString() => text;
}

/// <summary>Turns a file under content/ into an engine object of some kind (templates, textures, sounds ...).</summary>
public interface IResourceLoader
{
    /// <summary>File endings this loader reads, with the dot (".json", ".png").</summary>
    IReadOnlyList<string> Extensions { get; }

    /// <summary>Whether this loader produces objects assignable to <paramref name="requested"/>.</summary>
    bool Produces(Type requested);

    /// <summary>Loads the file; null (logged) when it cannot.</summary>
    EngineObject? Load(string resourcePath, string filePath, Type requested);
}

/// <summary>Loads designer data from content/ by resource path (no extension), cached: every load returns the one object.</summary>
public static class Resources
{
    /// <summary>
    /// One run's loaders (each boot's systems register theirs again), the objects loaded and the templates' roots
    /// (<see cref="RunState"/> holds them).
    /// </summary>
    internal sealed class PerRun
    {
        internal readonly List<IResourceLoader> Loaders = new();
        internal readonly Dictionary<(string, Type), EngineObject?> Cache = new();
        internal readonly List<GameObject> TemplateRoots = new();
    }

    private static PerRun S => RunState.Current.Resources;

    public static string ContentRoot => Application.s_ContentDir;

    public static void AddLoader(IResourceLoader loader)
    {
        if (!S.Loaders.Contains(loader)) S.Loaders.Add(loader);
    }

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    public static EngineObject? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        path = path.Replace('\\', '/').Trim('/');
        if (!IsSafe(path)) return null;
        var key = (path, type);
        if (S.Cache.TryGetValue(key, out var cached) && (cached is null || !cached.m_Destroyed)) return cached;
        var result = LoadUncached(path, type);
        if (result is not null) Content.ContentReadAhead.Record(type, path);
        // a model or material a document names is content; its absence is said once, naming the path
        if (result is null && (type == typeof(Mesh) || type == typeof(Material)) && !string.IsNullOrEmpty(ContentRoot) && !AnyFileFor(path, type))
            Debug.LogError("Resources: no " + type.Name.ToLowerInvariant() + " file for '" + path + "'");
        S.Cache[key] = result;
        if (result is GameObject go && !S.TemplateRoots.Contains(go)) S.TemplateRoots.Add(go);
        return result;
    }

    /// <summary>Resource paths stay inside content/: no rooted paths, no "..".</summary>
    private static bool IsSafe(string path)
    {
        if (Path.IsPathRooted(path)) return false;
        // segment by segment, without splitting: a big scene's build asks for a resource a couple of thousand times
        var rest = path.AsSpan();
        while (true)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            if (part is ".." or ".") return false;
            if (slash < 0) return true;
            rest = rest[(slash + 1)..];
        }
    }

    private static EngineObject? LoadUncached(string path, Type type)
    {
        var root = ContentRoot;
        if (string.IsNullOrEmpty(root)) return null;
        return LoadFrom(path, Path.Combine(root, path), type) ??
               (ResolveFolderCase(root, path) is { } fixedPath ? LoadFrom(path, fixedPath, type) : null);
    }

    /// <summary>
    /// Resource paths name folders as the designers spelt them ("Gui/FadeMaterial"); on a case-sensitive file
    /// system the folders are matched ignoring case. The file name itself must match.
    /// </summary>
    private static string? ResolveFolderCase(string root, string path)
    {
        var parts = path.Split('/');
        if (parts.Length < 2) return null;
        var dir = root;
        var changed = false;
        for (var i = 0; i < parts.Length - 1; i++)
        {
            var exact = Path.Combine(dir, parts[i]);
            if (Directory.Exists(exact)) { dir = exact; continue; }
            changed = true;
            string? found = null;
            if (Directory.Exists(dir))
                foreach (var d in Directory.EnumerateDirectories(dir))
                    if (string.Equals(Path.GetFileName(d), parts[i], StringComparison.OrdinalIgnoreCase)) { found = d; break; }
            if (found is null) return null;
            dir = found;
        }
        return changed ? Path.Combine(dir, parts[^1]) : null;
    }

    private static EngineObject? LoadFrom(string path, string basePath, Type type)
    {
        foreach (var loader in S.Loaders)
        {
            if (!loader.Produces(type)) continue;
            foreach (var ext in loader.Extensions)
            {
                var file = basePath + ext;
                if (!File.Exists(file)) continue;
                var obj = loader.Load(path, file, type);
                if (obj is not null && type.IsInstanceOfType(obj)) return obj;
            }
        }
        if (type.IsAssignableFrom(typeof(TextAsset)))
        {
            foreach (var ext in s_TextExtensions)
            {
                var file = basePath + ext;
                if (!File.Exists(file)) continue;
                var name = Path.GetFileName(path);
                return Content.ContentReadAhead.Take<Content.ContentReadAhead.TextRead>(file) is { } read
                    ? new TextAsset(name, read)
                    : new TextAsset(name, File.ReadAllBytes(file));
            }
        }
        return null;
    }

    /// <summary>Whether some loader of <paramref name="type"/> has a file at the path (then that loader said what went wrong).</summary>
    private static bool AnyFileFor(string path, Type type)
    {
        var basePath = Path.Combine(ContentRoot, path);
        var fixedPath = ResolveFolderCase(ContentRoot, path);
        foreach (var loader in S.Loaders)
        {
            if (!loader.Produces(type)) continue;
            foreach (var ext in loader.Extensions)
                if (File.Exists(basePath + ext) || (fixedPath is not null && File.Exists(fixedPath + ext))) return true;
        }
        return false;
    }

    internal static readonly string[] s_TextExtensions = { ".txt", ".json", ".csv", ".xml", ".bytes", ".fnt", ".tsv" };

    /// <summary>Everything directly under a resource folder that loads as <typeparamref name="T"/>.</summary>
    public static T[] LoadAll<T>(string folder) where T : EngineObject
    {
        var dir = Path.Combine(ContentRoot, folder.Replace('\\', '/').Trim('/'));
        if (!IsSafe(folder.Trim('/')) || !Directory.Exists(dir)) return Array.Empty<T>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<T>();
        foreach (var file in Directory.GetFiles(dir))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (!seen.Add(name)) continue;
            var rp = (folder.Trim('/') + "/" + name).Trim('/');
            if (Load(rp, typeof(T)) is T t) result.Add(t);
        }
        return result.ToArray();
    }

    /// <summary>Drops cached assets nothing holds; the game's held objects are never dropped (they stay cached).</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        op.Complete();
        return op;
    }

    public static void UnloadAsset(EngineObject? asset)
    {
        if (asset is null) return;
        foreach (var key in S.Cache.Where(p => ReferenceEquals(p.Value, asset)).Select(p => p.Key).ToArray()) S.Cache.Remove(key);
    }

    internal static IEnumerable<T> LoadedTemplatesComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var root in S.TemplateRoots)
            if (!root.m_Destroyed) list.AddRange(root.GetComponentsInChildren<T>(true));
        return list;
    }
}
