/*
 * Keeps string values by key in a dictionary that is loaded once and mirrored to a JSON file.
 * TryGet, Set and Delete take s_Lock and go through Load; a change then calls Write, which saves
 * the whole dictionary to a temporary file and moves it over the real one. Reset and UseFile
 * choose between memory and file and drop the loaded values, so the next call loads afresh.
 */
using System.Text.Json;

namespace Rotmarch.Engine;

/// <summary>
/// A small store for secrets (the remembered password hash): a per-user file in the data folder that only its owner
/// may read or write, replaced whole on every change. Headless runs keep it in memory only.
/// </summary>
public static class ProtectedStore
{
    internal const string FileName = "protected.json";
    private static readonly object s_Lock = new();
    /// <summary>
    /// Null until Load runs; Write does nothing while it is null.
    /// </summary>
    private static Dictionary<string, string>? s_Values;
    private static string? s_Path;
    private static bool s_InMemory;

    /// <summary>Forgets the loaded values; the next call loads again (memory only on the headless host).</summary>
    internal static void Reset()
    {
        lock (s_Lock)
        {
            s_Values = null;
            s_Path = null;
            s_InMemory = Application.isBatchMode;
        }
    }

    /// <summary>Keeps the store in the file <paramref name="path"/> (tests of the file form).</summary>
    internal static void UseFile(string path)
    {
        lock (s_Lock)
        {
            s_Values = null;
            s_Path = path;
            s_InMemory = false;
        }
    }

    public static bool TryGet(string key, out string value)
    {
        lock (s_Lock)
        {
            var values = Load();
            if (values.TryGetValue(key, out var v)) { value = v; return true; }
            // A missing key gives an empty text, so the return value is what tells it from a
            // stored empty one.
            value = "";
            return false;
        }
    }

    public static string? Get(string key) => TryGet(key, out var v) ? v : null;

    public static void Set(string key, string value)
    {
        lock (s_Lock)
        {
            // Load comes first so that the entries already in the file are written back along with
            // the new one.
            Load()[key] = value;
            Write();
        }
    }

    public static void Delete(string key)
    {
        lock (s_Lock)
        {
            // Deleting an absent key leaves the file untouched.
            if (Load().Remove(key)) Write();
        }
    }

    private static string FilePath => s_Path ?? Path.Combine(string.IsNullOrEmpty(Application.persistentDataPath) ? Application.DefaultDataDir() : Application.persistentDataPath, FileName);

    private static Dictionary<string, string> Load()
    {
        if (s_Values is not null) return s_Values;
        // Assigned before the file is read, so a failed read leaves an empty dictionary that later
        // calls reuse without trying again.
        s_Values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (s_InMemory) return s_Values;
        var path = FilePath;
        try
        {
            if (File.Exists(path))
            {
                // Any read or write bit for group or others triggers the narrowing: mode 644 has
                // two of them and becomes 600, while 600 has none and is left alone. Unix modes
                // are not supported on Windows, hence the check.
                if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
                {
                    File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                    Debug.LogWarning("ProtectedStore: the file was readable by others; access narrowed to its owner");
                }
                var read = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
                if (read is not null) foreach (var kv in read) s_Values[kv.Key] = kv.Value;
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Debug.LogError("ProtectedStore: cannot read the protected store (" + e.GetType().Name + "); starting empty");
        }
        return s_Values;
    }

    private static void Write()
    {
        if (s_InMemory || s_Values is null) return;
        var path = FilePath;
        // Beside the real file, so the move stays within one folder.
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Options = FileOptions.WriteThrough };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(temp, options))
            {
                JsonSerializer.Serialize(f, s_Values);
                // Forces the content to disk before the move, so the real name is not given to a
                // half-written file.
                f.Flush(true);
            }
            // UnixCreateMode applies only when the file is created; a temporary file left by an
            // interrupted write keeps its old mode until this call.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never the value itself: it is a secret.
            Debug.LogError("ProtectedStore: cannot write the protected store (" + e.GetType().Name + ")");
        }
    }
}
