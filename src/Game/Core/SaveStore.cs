namespace Rotmarch.Game.Core;

/// <summary>What the save files need of the engine's key-value store.</summary>
public interface ISaveStore
{
    /// <summary>The text under the key; empty when there is none.</summary>
    string GetString(string key);

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    /// <summary>Writes every change to storage at once; false when that failed (the stored values are then the old ones).</summary>
    bool Save();
}

/// <summary>The store the save files use.</summary>
public static class SaveStore
{
    public static ISaveStore Current { get; set; } = new MemorySaveStore();
}

/// <summary>A store that lives only as long as the process (tests, tools).</summary>
public sealed class MemorySaveStore : ISaveStore
{
    private readonly Dictionary<string, string> m_Values = new(StringComparer.Ordinal);

    /// <summary>Makes the next saves fail, as a full disk would.</summary>
    public bool FailSaves;

    public string GetString(string key) => m_Values.TryGetValue(key, out var v) ? v : "";

    public void SetString(string key, string value) => m_Values[key] = value ?? "";

    public bool HasKey(string key) => m_Values.ContainsKey(key);

    public void DeleteKey(string key) => m_Values.Remove(key);

    public bool Save() => !FailSaves;
}
