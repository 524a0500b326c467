/*
 * Passes each call to PlayerPrefs under the same key, with a missing or null string turned into an
 * empty one.
 */
namespace Rotmarch.Game.Core;

/// <summary>The save files on the engine's key-value store.</summary>
public sealed class EngineSaveStore : ISaveStore
{
    public string GetString(string key) => PlayerPrefs.GetString(key, "") ?? "";

    public void SetString(string key, string value) => PlayerPrefs.SetString(key, value ?? "");

    public bool HasKey(string key) => PlayerPrefs.HasKey(key);

    public void DeleteKey(string key) => PlayerPrefs.DeleteKey(key);

    /// <summary>
    /// Only an IOException becomes false, after being logged; other exceptions reach the caller.
    /// </summary>
    public bool Save()
    {
        try
        {
            PlayerPrefs.Save();
            return true;
        }
        catch (IOException e)
        {
            Debug.LogError("EngineSaveStore: the store could not be written: " + e.Message);
            return false;
        }
    }
}
