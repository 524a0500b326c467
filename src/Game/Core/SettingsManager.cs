/*
 * Loads the shop's settings records from template prefabs and looks them up by enum id. The
 * generic base fills its dictionary in Init, answers Get and GetAll from it, and fetches shop
 * widget prefabs separately on request. Each sealed manager binds a record type, a key type and a
 * resource path, and creates its table in a RunState slot when first asked. Init and Replace both
 * keep the first record of an id and drop the cached array.
 */
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Core;

/// <summary>Records of one settings template keyed by their identifier, loaded once a run on first use.</summary>
public class SettingsManager<T, TKey> where T : Settings<TKey> where TKey : struct, Enum
{
    public readonly Dictionary<TKey, T> Objects = new();
    /// <summary>
    /// Array copy of Objects, built by GetAll and null until then; code that changes the records
    /// must clear it, as Init and Replace do.
    /// </summary>
    private T[]? m_All;

    public T? Get(TKey key)
    {
        if (Objects.TryGetValue(key, out var s)) return s;
        Debug.LogWarning("SettingsManager: Can't find settings for " + key.ToString());
        return null;
    }

    /// <summary>
    /// Callers share one array until the next Init or Replace, so sorting or overwriting it changes
    /// what the others see.
    /// </summary>
    public T[] GetAll()
    {
        if (m_All is not null) return m_All;
        var all = new T[Objects.Count];
        Objects.Values.CopyTo(all, 0);
        return m_All = all;
    }

    /// <summary>
    /// Adds to the records already held instead of clearing them. A missing prefab returns false
    /// before anything is touched.
    /// </summary>
    public bool Init(string resourcePath)
    {
        if (Resources.Load(resourcePath, typeof(GameObject)) is not GameObject template)
        {
            Debug.LogWarning("Cant find prefab: " + resourcePath);
            return false;
        }
        m_All = null;
        // Depth-first pre-order, inactive objects included: the first record of an id wins.
        foreach (var record in template.GetComponentsInChildren<T>(true))
        {
            if (!Objects.TryAdd(record.ID, record)) Debug.LogWarning("Duplicite obj id: " + record.ToString());
        }
        return true;
    }

    /// <summary>These rows in this order in place of the loaded ones (fixtures of tests and tools).</summary>
    internal void Replace(IEnumerable<T> rows)
    {
        // Clearing first lets the new rows decide the order; a repeated id is dropped here without
        // a warning.
        Objects.Clear();
        foreach (var r in rows) Objects.TryAdd(r.ID, r);
        m_All = null;
    }

    public void LoadShopWidgets()
    {
        foreach (var record in Objects.Values)
        {
            // Skips records that have their widget or name none, so repeated calls load only what
            // is still absent.
            if (record.ShopWidgetPrefab is not null || string.IsNullOrEmpty(record.ShopWidgetPrefabName)) continue;
            record.ShopWidgetPrefab = Resources.Load(record.ShopWidgetPrefabName, typeof(GameObject)) as GameObject;
        }
    }
}

public sealed class ItemSettingsManager : SettingsManager<ItemSettings, E_ItemID>
{
    public const string PATH = "_Settings/_ItemSettings";

    public static ItemSettingsManager Instance => GetInstance();

    public static ItemSettingsManager GetInstance()
    {
        // The ref local aliases the run's slot, so assigning to it stores the new table for later
        // callers. GetInstance ignores Init's result: with the prefab missing, an empty table
        // stays in the slot.
        ref var table = ref RunState.Instance<ItemSettingsManager>();
        if (table is null)
        {
            table = new ItemSettingsManager();
            table.Init(PATH);
        }
        return table;
    }

}

public sealed class WeaponSettingsManager : SettingsManager<WeaponSettings, E_WeaponID>
{
    public const string PATH = "_Settings/_WeaponSettings";

    public static WeaponSettingsManager Instance => GetInstance();

    public static WeaponSettingsManager GetInstance()
    {
        ref var table = ref RunState.Instance<WeaponSettingsManager>();
        if (table is null)
        {
            table = new WeaponSettingsManager();
            table.Init(PATH);
        }
        return table;
    }

}

public sealed class UpgradeSettingsManager : SettingsManager<UpgradeSettings, E_UpgradeID>
{
    public const string PATH = "_Settings/_UpgradesSettings";

    public static UpgradeSettingsManager Instance => GetInstance();

    public static UpgradeSettingsManager GetInstance()
    {
        ref var table = ref RunState.Instance<UpgradeSettingsManager>();
        if (table is null)
        {
            table = new UpgradeSettingsManager();
            table.Init(PATH);
        }
        return table;
    }

}

public sealed class FundSettingsManager : SettingsManager<FundSettings, E_FundID>
{
    public const string PATH = "_Settings/_FundSettings";

    public static FundSettingsManager Instance => GetInstance();

    public static FundSettingsManager GetInstance()
    {
        ref var table = ref RunState.Instance<FundSettingsManager>();
        if (table is null)
        {
            table = new FundSettingsManager();
            table.Init(PATH);
        }
        return table;
    }

}
