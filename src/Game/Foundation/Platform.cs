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

/// <summary>The persistent key-value store, as far as these helpers use it.</summary>
public interface IKeyValueStore
{
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
    void Save();
}

/// <summary>Where the foundation helpers reach the platform; the engine's systems install their adapters here.</summary>
public static class FoundationPlatform
{
    public static IDeviceFacts DeviceFacts { get; set; } = new RuntimeDeviceFacts();

    public static IGraphicsQuality GraphicsQuality { get; set; } = new RecordedGraphicsQuality();

    public static IKeyValueStore KeyValueStore { get; set; } = new MemoryKeyValueStore();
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

/// <summary>A store that lives for the run only; the persistent store replaces it.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, string> m_Values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public string GetString(string key, string defaultValue) => m_Values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value) => m_Values[key] = value;

    public void Save() => SaveCount++;
}
