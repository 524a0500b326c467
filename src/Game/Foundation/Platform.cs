using System.Runtime.InteropServices;

namespace Rotmarch.Game.Foundation;

/// <summary>Device and system facts the build log and the performance grade read.</summary>
public interface IDeviceFacts
{
    string operatingSystem { get; }
    string processorType { get; }
    int processorCount { get; }
    int systemMemorySize { get; }
    int graphicsMemorySize { get; }
    string graphicsDeviceName { get; }
    string graphicsDeviceVendor { get; }
    int graphicsDeviceID { get; }
    int graphicsDeviceVendorID { get; }
    string graphicsDeviceVersion { get; }
    int graphicsShaderLevel { get; }
    bool supportsShadows { get; }
    bool supportsRenderTextures { get; }
    bool supportsImageEffects { get; }
    string deviceName { get; }
    string deviceModel { get; }
}

/// <summary>The renderer's quality levels, fog, global shader keywords and the screen's sleep setting.</summary>
public interface IGraphicsQuality
{
    IReadOnlyList<string> QualityLevelNames { get; }
    int QualityLevel { get; }
    void SetQualityLevel(int index, bool applyExpensiveChanges);
    bool Fog { get; set; }
    void EnableShaderKeyword(string keyword);
    void DisableShaderKeyword(string keyword);
    bool IsShaderKeywordEnabled(string keyword);
    void SetScreenNeverSleeps();
}

/// <summary>The persistent key-value store as the game's saves and helpers use it.</summary>
public interface IKeyValueStore
{
    string GetString(string key, string defaultValue);

    /// <summary>The text under the key; empty when there is none.</summary>
    string GetString(string key) => GetString(key, "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    /// <summary>Makes every change durable; false when that failed (the stored values are then the old ones).</summary>
    bool Save();

    /// <summary>
    /// Sets (a null value deletes) several keys and makes them durable together: a crash leaves all of them old or all
    /// new. False when that failed.
    /// </summary>
    bool SetStrings(IReadOnlyList<KeyValuePair<string, string?>> entries)
    {
        foreach (var (key, value) in entries)
        {
            if (value is null) DeleteKey(key);
            else SetString(key, value);
        }
        return Save();
    }
}

/// <summary>Where the foundation helpers reach the platform; the engine's systems install their adapters here.</summary>
public static class FoundationPlatform
{
    public static IDeviceFacts DeviceFacts { get; set; } = new EngineDeviceFacts();

    public static IGraphicsQuality GraphicsQuality { get; set; } = new EngineGraphicsQuality();

    /// <summary>The engine's store once the engine runs; a memory store before that, so nothing reaches the user's folder.</summary>
    public static IKeyValueStore KeyValueStore { get; set; } = new EngineKeyValueStore();
}

/// <summary>What the runtime tells of this machine; graphics facts stay empty until a renderer reports them.</summary>
public sealed class RuntimeDeviceFacts : IDeviceFacts
{
    private string? m_Processor;

    public string operatingSystem => RuntimeInformation.OSDescription;

    public string processorType => m_Processor ??= ReadProcessorName();

    public int processorCount => Environment.ProcessorCount;

    public int systemMemorySize => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public int graphicsMemorySize => 0;
    public string graphicsDeviceName => "";
    public string graphicsDeviceVendor => "";
    public int graphicsDeviceID => 0;
    public int graphicsDeviceVendorID => 0;
    public string graphicsDeviceVersion => "";
    public int graphicsShaderLevel => 0;
    public bool supportsShadows => false;
    public bool supportsRenderTextures => false;
    public bool supportsImageEffects => false;

    public string deviceName => Environment.MachineName;

    public string deviceModel => RuntimeInformation.OSArchitecture.ToString();

    private static string ReadProcessorName()
    {
        try
        {
            if (OperatingSystem.IsLinux() && File.Exists("/proc/cpuinfo"))
            {
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                {
                    if (!line.StartsWith("model name", StringComparison.Ordinal)) continue;
                    var colon = line.IndexOf(':');
                    if (colon >= 0) return line[(colon + 1)..].Trim();
                }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }
}

/// <summary>Keeps the chosen quality state in memory until the renderer's own settings are installed.</summary>
public sealed class RecordedGraphicsQuality : IGraphicsQuality
{
    private static readonly string[] s_Names = { "ZKLow", "ZKMedium", "ZKHigh", "ZKUltraHigh" };
    private readonly HashSet<string> m_Keywords = new(StringComparer.Ordinal);

    public IReadOnlyList<string> QualityLevelNames => s_Names;

    public int QualityLevel { get; private set; }

    public void SetQualityLevel(int index, bool applyExpensiveChanges)
    {
        if ((uint)index < (uint)s_Names.Length) QualityLevel = index;
    }

    public bool Fog { get; set; }

    public bool ScreenNeverSleeps { get; private set; }

    public void EnableShaderKeyword(string keyword) => m_Keywords.Add(keyword);

    public void DisableShaderKeyword(string keyword) => m_Keywords.Remove(keyword);

    public bool IsShaderKeywordEnabled(string keyword) => m_Keywords.Contains(keyword);

    public void SetScreenNeverSleeps() => ScreenNeverSleeps = true;
}

/// <summary>A store that lives for the run only (tests, tools, and before the engine runs).</summary>
public class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, string> m_Values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    /// <summary>Makes the next saves fail, as a full disk would.</summary>
    public bool FailSaves;

    public string GetString(string key, string defaultValue) => m_Values.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key) => GetString(key, "");

    public void SetString(string key, string value) => m_Values[key] = value ?? "";

    public bool HasKey(string key) => m_Values.ContainsKey(key);

    public void DeleteKey(string key) => m_Values.Remove(key);

    public bool Save()
    {
        SaveCount++;
        return !FailSaves;
    }
}

/// <summary>The engine's crash-safe store; before the engine has a data folder it keeps values in memory.</summary>
public sealed class EngineKeyValueStore : IKeyValueStore
{
    private readonly MemoryKeyValueStore m_BeforeBoot = new();

    private static bool EngineRuns => !string.IsNullOrEmpty(Application.persistentDataPath);

    public string GetString(string key, string defaultValue) =>
        EngineRuns ? PlayerPrefs.GetString(key, defaultValue) ?? defaultValue : m_BeforeBoot.GetString(key, defaultValue);

    public void SetString(string key, string value)
    {
        if (EngineRuns) PlayerPrefs.SetString(key, value ?? "");
        else m_BeforeBoot.SetString(key, value);
    }

    public bool HasKey(string key) => EngineRuns ? PlayerPrefs.HasKey(key) : m_BeforeBoot.HasKey(key);

    public void DeleteKey(string key)
    {
        if (EngineRuns) PlayerPrefs.DeleteKey(key);
        else m_BeforeBoot.DeleteKey(key);
    }

    public bool Save() => EngineRuns ? PlayerPrefs.TrySave() : m_BeforeBoot.Save();

    public bool SetStrings(IReadOnlyList<KeyValuePair<string, string?>> entries) =>
        EngineRuns ? PlayerPrefs.SetStrings(entries) : ((IKeyValueStore)m_BeforeBoot).SetStrings(entries);
}
