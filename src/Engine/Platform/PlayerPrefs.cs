using System.Diagnostics.CodeAnalysis;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine;

/// <summary>
/// The game's key-value store: integers, floats and texts by key. Every write is on storage when the call returns;
/// <see cref="Save"/> returns once everything is. Reading a key as the wrong type gives the default. Any thread.
/// </summary>
public static class PlayerPrefs
{
    public static void SetInt(string key, int value) => PlatformServices.Store.SetInt(key, value);

    public static int GetInt(string key) => PlatformServices.Store.GetInt(key, 0);

    public static int GetInt(string key, int defaultValue) => PlatformServices.Store.GetInt(key, defaultValue);

    public static void SetFloat(string key, float value) => PlatformServices.Store.SetFloat(key, value);

    public static float GetFloat(string key) => PlatformServices.Store.GetFloat(key, 0f);

    public static float GetFloat(string key, float defaultValue) => PlatformServices.Store.GetFloat(key, defaultValue);

    public static void SetString(string key, string value) => PlatformServices.Store.SetString(key, value);

    public static string GetString(string key) => PlatformServices.Store.GetString(key, "") ?? "";

    [return: NotNullIfNotNull(nameof(defaultValue))]
    public static string? GetString(string key, string? defaultValue) => PlatformServices.Store.GetString(key, defaultValue);

    public static bool HasKey(string key) => PlatformServices.Store.HasKey(key);

    public static void DeleteKey(string key) => PlatformServices.Store.DeleteKey(key);

    /// <summary>Sets several texts (null deletes the key) in one write: after a crash all of them are old or all new.</summary>
    public static bool SetStrings(IReadOnlyList<KeyValuePair<string, string?>> entries) => PlatformServices.Store.SetStrings(entries);

    public static void DeleteAll() => PlatformServices.Store.DeleteAll();

    public static void Save() => PlatformServices.Store.Save();

    /// <summary>Save that tells whether everything is durable.</summary>
    public static bool TrySave() => PlatformServices.Store.Save();
}

/// <summary>The platform services' shared state: the store, opened on first use after each boot and closed at shutdown.</summary>
internal static class PlatformServices
{
    private static readonly object s_Lock = new();
    private static KeyValueStore? s_Store;
    private static string? s_Folder;

    internal static KeyValueStore Store
    {
        get
        {
            var s = Volatile.Read(ref s_Store);
            if (s is not null) return s;
            lock (s_Lock)
            {
                if (s_Store is null)
                {
                    var folder = s_Folder;
                    if (string.IsNullOrEmpty(folder))
                        folder = string.IsNullOrEmpty(Application.persistentDataPath) ? Application.DefaultDataDir() : Application.persistentDataPath;
                    var ahead = TakeAhead(folder);
                    Volatile.Write(ref s_Store, ahead ?? KeyValueStore.Open(folder));
                }
                return s_Store!;
            }
        }
    }

    internal static bool StoreIsOpen => Volatile.Read(ref s_Store) is not null;

    /// <summary>
    /// Closes the store; the next call opens it again in <paramref name="folder"/> (the data folder when null). A
    /// store being opened ahead is kept only by the boot's reset (<paramref name="keepAhead"/>) with no store open.
    /// </summary>
    internal static void Reset(string? folder, bool keepAhead = false)
    {
        lock (s_Lock)
        {
            var s = s_Store;
            Volatile.Write(ref s_Store, null);
            s_Folder = folder;
            s?.Dispose();
            if (!keepAhead || s is not null || folder is not null) DropAhead();
        }
    }

    // The window opens for a while before the engine boots: the store of the folder the boot will use is opened on a
    // worker meanwhile. Only a clean open is kept; anything its own open would report is left to that open, on the
    // main thread, as before.
    private static (string Folder, Task<KeyValueStore?> Opening)? s_Ahead;

    /// <summary>Starts opening the store of <paramref name="folder"/> on a worker, for the first use after the next boot.</summary>
    internal static void OpenAhead(string folder)
    {
        lock (s_Lock)
        {
            if (s_Store is not null || s_Ahead is not null) return;
            var full = Path.GetFullPath(folder);
            s_Ahead = (full, Task.Run(() => KeyValueStore.OpenClean(full)));
        }
    }

    /// <summary>Stores a first use took from an open ahead (for the tests).</summary>
    internal static int AheadTaken { get; private set; }

    private static KeyValueStore? TakeAhead(string folder)
    {
        if (s_Ahead is not { } ahead) return null;
        s_Ahead = null;
        var store = ahead.Opening.GetAwaiter().GetResult();
        if (store is not null && string.Equals(ahead.Folder, Path.GetFullPath(folder), StringComparison.Ordinal))
        {
            AheadTaken++;
            return store;
        }
        store?.Dispose();
        return null;
    }

    private static void DropAhead()
    {
        if (s_Ahead is not { } ahead) return;
        s_Ahead = null;
        ahead.Opening.ContinueWith(static t => t.Result?.Dispose(), TaskScheduler.Default);
    }
}

/// <summary>Drops the previous run's store first thing at boot; the store opens again on first use.</summary>
internal sealed class KeyValueStoreOpener : EngineSystem
{
    public override int Order => int.MinValue;

    public override void Boot(EngineOptions options) => PlatformServices.Reset(null, keepAhead: true);
}

/// <summary>Closes the store cleanly at the very end of the run, after every other system's shutdown wrote.</summary>
internal sealed class KeyValueStoreCloser : EngineSystem
{
    public override int Order => int.MaxValue;

    public override void Shutdown() => PlatformServices.Reset(null);
}
