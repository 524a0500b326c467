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
        Register(typeof(TextAsset), Resources.s_TextExtensions, static (_, file) => File.ReadAllBytes(file));
        // the templates a document places, read and looked through as the document itself
        Register(typeof(SceneDocument), [ContentLibrary.EXTENSION], ContentLibrary.ReadTemplateAhead);
    }

    /// <summary>
    /// Reads files of <paramref name="asset"/> ahead, by the first of <paramref name="extensions"/> a file exists for
    /// (the order its loader looks in). <paramref name="read"/> gets the content folder and the file and runs on a
    /// worker thread: it may touch no engine state (it may start reading the files the file names), and returns null
    /// for anything it cannot read.
    /// </summary>
    public static void Register(Type asset, string[] extensions, Func<string, string, object?> read) =>
        s_Readers[asset] = new Reader(extensions, read);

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
    internal static void Clear() => s_Files.Clear();
}
