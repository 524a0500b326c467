using System.Collections.Concurrent;

namespace Rotmarch.Engine.Content;

/// <summary>
/// Asset files a scene's document names (sounds, images, materials), read and decoded on worker threads while the
/// document waits to be built: a big scene names dozens, and its build met them one after another on the main
/// thread. A worker's result is plain data, handed to the asset's loader on the main thread, which makes the asset
/// from it as it would from the file; a file that changed since, or that a worker could not read, is read by the
/// loader as before, so what it says about a bad file comes as it did.
/// </summary>
public static class ContentReadAhead
{
    private sealed record Reader(string[] Extensions, Func<string, string, object?> Read);

    private sealed record Entry(Task<object?> Result, long Length, DateTime Written);

    // more than a scene names; a document naming thousands reads the rest on the main thread
    private const int MOST_FILES = 512;

    private static readonly ConcurrentDictionary<Type, Reader> s_Readers = new();
    private static readonly ConcurrentDictionary<string, Entry> s_Files = new(StringComparer.Ordinal);

    // the engine's own kinds, by the extensions their loaders look for, in the same order
    static ContentReadAhead()
    {
        Register(typeof(AudioClip), [".wav", ".ogg"], static (_, file) => AudioClip.Pcm.ReadFile(file));
        Register(typeof(Texture2D), [".png"], static (_, file) => Texture2D.Decoded.ReadFile(file));
        Register(typeof(Texture), [".png"], static (_, file) => Texture2D.Decoded.ReadFile(file));
        Register(typeof(Material), [MaterialDocument.EXTENSION], MaterialDocument.Parse);
        Register(typeof(TextAsset), Resources.s_TextExtensions, static (_, file) => ReadText(file));
        // scenes and the templates a document places, read and looked through on the worker
        Register(typeof(SceneDocument), [ContentLibrary.EXTENSION], ContentLibrary.ReadDocumentAhead);
    }

    /// <summary>
    /// Reads files of <paramref name="asset"/> ahead, by the first of <paramref name="extensions"/> a file exists for
    /// (the order its loader looks in). <paramref name="read"/> gets the content folder and the file and runs on a
    /// worker thread: it may touch no engine state (it may start reading the files the file names), and returns null
    /// for anything it cannot read.
    /// </summary>
    public static void Register(Type asset, string[] extensions, Func<string, string, object?> read) =>
        s_Readers[asset] = new Reader(extensions, read);

    /// <summary>A text file read ahead: its bytes, and for a kind with a registered reader its text and what that made of it.</summary>
    public sealed record TextRead(byte[] Bytes, string? Text, object? Prepared);

    private static readonly ConcurrentDictionary<string, Func<string, object?>> s_TextReaders = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Text files ending in <paramref name="extension"/> (".fnt") are also turned into what their users read, on the
    /// worker that read them: <paramref name="prepare"/> gets the text, may touch no engine state, and returns null
    /// for a text it has anything to say about, which its user then reads on the main thread and says so. The loaded
    /// asset carries the result (<see cref="TextAsset.prepared"/>).
    /// </summary>
    public static void RegisterText(string extension, Func<string, object?> prepare) => s_TextReaders[extension] = prepare;

    private static TextRead ReadText(string file)
    {
        var bytes = File.ReadAllBytes(file);
        if (!s_TextReaders.TryGetValue(Path.GetExtension(file), out var prepare)) return new TextRead(bytes, null, null);
        var text = TextAsset.DecodeText(bytes);
        object? prepared;
        try
        {
            prepared = prepare(text);
        }
        catch (Exception)
        {
            // nothing may escape a worker thread; the asset's user reads the text itself
            prepared = null;
        }
        return new TextRead(bytes, text, prepared);
    }

    /// <summary>Reads files of <paramref name="asset"/> ahead as those of <paramref name="readAs"/> (an asset loaded as another's file).</summary>
    public static void RegisterAs(Type asset, Type readAs)
    {
        if (s_Readers.TryGetValue(readAs, out var reader)) s_Readers[asset] = reader;
    }

    internal static bool Reads(Type asset) => s_Readers.ContainsKey(asset);

    /// <summary>Starts reading the file of a resource path (as a document names it) on a worker thread.</summary>
    public static void Start(string root, string resourcePath, Type asset)
    {
        if (!s_Readers.TryGetValue(asset, out var reader) || s_Files.Count >= MOST_FILES) return;
        resourcePath = resourcePath.Replace('\\', '/').Trim('/');
        if (resourcePath.Length == 0 || Path.IsPathRooted(resourcePath)) return;
        foreach (var part in resourcePath.Split('/'))
            if (part is ".." or ".") return;
        foreach (var ext in reader.Extensions)
        {
            var file = Path.GetFullPath(Path.Combine(root, resourcePath) + ext);
            var info = new FileInfo(file);
            if (!info.Exists) continue;
            if (s_Files.ContainsKey(file)) return;
            var read = reader.Read;
            // fair: the files are queued in the order the build will want them
            var task = Task.Factory.StartNew(() => ReadQuietly(read, root, file), CancellationToken.None,
                TaskCreationOptions.PreferFairness, TaskScheduler.Default);
            s_Files.TryAdd(file, new Entry(task, info.Length, info.LastWriteTimeUtc));
            return;
        }
    }

    private static object? ReadQuietly(Func<string, string, object?> read, string root, string file)
    {
        try
        {
            return read(root, file);
        }
        catch (Exception)
        {
            // nothing may escape a worker thread; the loader reads the file itself and says what is wrong with it
            return null;
        }
    }

    /// <summary>
    /// What a worker read of <paramref name="file"/> as a <typeparamref name="T"/>, once: null when none did, it could
    /// not, or the file changed since.
    /// </summary>
    public static T? Take<T>(string file) where T : class
    {
        if (s_Files.IsEmpty) return null;
        file = Path.GetFullPath(file);
        if (!s_Files.TryRemove(file, out var entry)) return null;
        var info = new FileInfo(file);
        if (!info.Exists || info.Length != entry.Length || info.LastWriteTimeUtc != entry.Written) return null;
        var result = entry.Result.GetAwaiter().GetResult() as T;
        if (result is not null) Interlocked.Increment(ref s_Taken);
        return result;
    }

    private static int s_Taken;

    /// <summary>Files whose read a load took so far (for the tests).</summary>
    internal static int Taken => Volatile.Read(ref s_Taken);

    /// <summary>Files read ahead and not taken yet, and how many of them are still being read (for the tests).</summary>
    internal static (int Files, int Reading) Waiting => (s_Files.Count, s_Files.Values.Count(e => !e.Result.IsCompleted));

    /// <summary>Drops what no load took (the run is over).</summary>
    internal static void Clear()
    {
        s_Files.Clear();
        s_Recording = null;
        s_RecordedClasses = null;
        lock (s_ReplayLock) s_Replayed = null;
    }

    // ---- a start's reads, kept for the next start of its kind ------------------------------------------------

    private const char SEPARATOR = '\t';
    private static (string file, List<string> lines, HashSet<string> seen)? s_Recording;
    private static readonly object s_ReplayLock = new();
    private static string? s_Replayed;

    /// <summary>
    /// Starts reading, on worker threads, what the last start of this kind read in its first frame besides what its
    /// documents name (scenes and templates code asks for, the sounds and pictures it loads): the record in
    /// <paramref name="record"/>, a list of "kind, tab, resource path" lines. A missing, garbled or stale record
    /// only costs this start the reads; a path that would leave the content folder is never read.
    /// </summary>
    internal static void Replay(string root, string record)
    {
        lock (s_ReplayLock)
        {
            if (s_Replayed == record) return;
            s_Replayed = record;
        }
        Task.Run(() =>
        {
            try
            {
                if (!File.Exists(record)) return;
                var kinds = new Dictionary<string, Type>(StringComparer.Ordinal);
                foreach (var t in s_Readers.Keys) kinds[t.FullName!] = t;
                var n = 0;
                var classes = new List<string>();
                foreach (var line in File.ReadLines(record))
                {
                    if (++n > MOST_FILES) break;
                    var tab = line.IndexOf(SEPARATOR);
                    if (tab <= 0) continue;
                    if (line.AsSpan(0, tab).SequenceEqual(CLASS_KIND)) classes.Add(line[(tab + 1)..]);
                    else if (kinds.TryGetValue(line[..tab], out var kind)) Start(root, line[(tab + 1)..], kind);
                }
                foreach (var name in classes) ContentLibrary.WarmClass(name, fullName: true);
            }
            catch (Exception)
            {
                // nothing may escape a worker thread; a record it cannot read leaves the start to read at load
            }
        });
    }

    // a record's lines for the behaviour classes the first frame used, those scripts add as well as those documents
    // name: at the next start their callbacks are looked up on a worker before the main thread gets to them
    private const string CLASS_KIND = "class";

    private static HashSet<Type>? s_RecordedClasses;

    /// <summary>A thread of the game (not a worker's warm-up) wanted <paramref name="type"/>'s callbacks (kept while a record is on).</summary>
    internal static void RecordClass(Type type)
    {
        if (s_Recording is not { } r || s_RecordedClasses is not { } recorded || Thread.CurrentThread.IsThreadPoolThread || !recorded.Add(type)) return;
        if (r.lines.Count < MOST_FILES && type.FullName is { } name) r.lines.Add(CLASS_KIND + SEPARATOR + name);
    }

    /// <summary>Keeps, until <see cref="EndRecord"/>, what this run's loads read (a start's first frame).</summary>
    internal static void BeginRecord(string record)
    {
        s_Recording = (record, new List<string>(), new HashSet<string>(StringComparer.Ordinal));
        s_RecordedClasses = new HashSet<Type>();
        lock (s_ReplayLock) s_Replayed = null;
    }

    /// <summary>A load read <paramref name="resourcePath"/> as a <paramref name="kind"/> (main thread; kept while a record is on).</summary>
    internal static void Record(Type kind, string resourcePath)
    {
        if (s_Recording is not { } r || !s_Readers.ContainsKey(kind)) return;
        var line = kind.FullName + SEPARATOR + resourcePath;
        if (r.lines.Count < MOST_FILES && r.seen.Add(line)) r.lines.Add(line);
    }

    /// <summary>Writes the record kept since <see cref="BeginRecord"/>, whole or not at all.</summary>
    internal static void EndRecord()
    {
        if (s_Recording is not { } r) return;
        s_Recording = null;
        s_RecordedClasses = null;
        var temp = r.file + ".new";
        try
        {
            File.WriteAllLines(temp, r.lines);
            File.Move(temp, r.file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("ContentReadAhead: cannot keep the start's reads in " + r.file + ": " + e.Message);
            try { File.Delete(temp); }
            catch (Exception f) when (f is IOException or UnauthorizedAccessException) { }
        }
    }
}
