/*
 * Keeps a pool of explosion copies for each template and lends them out instead of making one per
 * blast. Init must run first, since it fills the lookup from the designer's list and the water
 * entry. Both ways of asking for an explosion end in Take, which stamps the copy with its template
 * in cacheKey. Return reads that stamp to find the pool the copy goes back to, so the key must
 * stay untouched while the explosion is out.
 */
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Damage;

/// <summary>The mission's pools of explosions, one per template the designer listed.</summary>
[Serializable]
public class ExplosionCache
{
    [Serializable]
    public class ExplosionPrefabCache : PrefabCache<Explosion>
    {
    }

    public ExplosionPrefabCache? WaterExplosion;
    public List<ExplosionPrefabCache> Definition = new();

    [NonSerialized] private Dictionary<Explosion, ExplosionPrefabCache?> _Cache = new();

    public void Init()
    {
        for (var i = 0; i < Definition.Count; i++) Register(Definition[i]);
        // Registered last, so a template that is also in the list resolves to the water pool, the
        // same one GetWaterExplosion draws from.
        if (WaterExplosion is not null && WaterExplosion.m_Prefab is not null) Register(WaterExplosion);
    }

    private void Register(ExplosionPrefabCache? entry)
    {
        // An entry without a template has no key to be found under, so it is skipped; of two
        // entries with one template, the later wins the lookup.
        if (entry?.m_Prefab is not { } prefab) return;
        _Cache[prefab] = entry;
        entry.Init();
    }

    public Explosion? Get(Explosion? inPrefab, Vector3 inPosition, Quaternion inRotation) => Get(inPrefab, inPosition, inRotation, (Transform[]?)null);

    public Explosion? Get(Explosion? inPrefab, Vector3 inPosition, Quaternion inRotation, Transform? inNoBlocking) =>
        Get(inPrefab, inPosition, inRotation, inNoBlocking is null ? null : new[] { inNoBlocking });

    public Explosion? Get(Explosion? inPrefab, Vector3 inPosition, Quaternion inRotation, Transform[]? inNoBlocking)
    {
        if (inPrefab is null || !_Cache.TryGetValue(inPrefab, out var entry))
        {
            Debug.LogError("ExplosionCache: unknown type " + TextOf(inPrefab));
            return null;
        }
        if (entry is null)
        {
            Debug.LogError("ExplosionCache: For this type " + TextOf(inPrefab) + " we don't have resource");
            return null;
        }
        return Take(entry, inPrefab, inPosition, inRotation, inNoBlocking);
    }

    public Explosion? GetWaterExplosion(Vector3 inPosition, Quaternion inRotation)
    {
        if (WaterExplosion?.m_Prefab is not { } prefab)
        {
            Debug.LogWarning("ExplosionCache: Water explosion is not defined ");
            return null;
        }
        return Take(WaterExplosion, prefab, inPosition, inRotation, null);
    }

    private Explosion? Take(ExplosionPrefabCache entry, Explosion prefab, Vector3 pos, Quaternion rot, Transform[]? noBlocking)
    {
        var copy = entry.Get();
        if (copy is null)
        {
            Debug.LogWarning("ExplosionCache: Cache for item " + TextOf(prefab) + " is empty we must create new one.");
            // An empty pool is topped up and asked again; the request fails only if that second
            // attempt gives nothing too.
            entry.CreateNewInstance();
            copy = entry.Get();
        }
        if (copy is null)
        {
            Debug.LogError("ExplosionCache: Can't create explosion for type " + TextOf(prefab));
            return null;
        }
        copy.cacheKey = prefab;
        copy.noBlocking = noBlocking;
        copy.m_Cache = this;
        var t = copy.transform;
        t.position = pos;
        t.rotation = rot;
        // Switched on last, so whatever runs on activation finds the key, the ignored transforms
        // and the place already set.
        copy.gameObject._SetActiveRecursively(true);
        return copy;
    }

    public void Return(Explosion? inExplosion)
    {
        if (inExplosion is null)
        {
            Debug.LogError("ExplosionCache: sombody is trying return null object to cache");
            return;
        }
        var key = inExplosion.cacheKey;
        // A copy that was already returned has a null key, so a second Return ends here and cannot
        // put it in the pool twice.
        if (key is null || !_Cache.TryGetValue(key, out var entry))
        {
            Debug.LogError("ExplosionCache: unknown type " + TextOf(key));
            return;
        }
        if (entry is null)
        {
            Debug.LogError("ExplosionCache: We don't have cache for this type. This object was not created by this manager");
            return;
        }
        inExplosion.Reset();
        inExplosion.gameObject._SetActiveRecursively(false);
        inExplosion.cacheKey = null;
        entry.Return(inExplosion);
    }

    /// <summary>Takes back every pooled explosion still going (a checkpoint reload).</summary>
    public void Reset()
    {
        var live = EngineObject.FindObjectsOfType<Explosion>();
        for (var i = 0; i < live.Length; i++)
        {
            var key = live[i].cacheKey;
            // Idle or foreign explosions are passed over here, because Return would log an error
            // for each.
            if (key is not null && _Cache.ContainsKey(key)) Return(live[i]);
        }
    }

    /// <summary>
    /// Explosions still out when this runs can no longer be returned, as their key is gone from the
    /// lookup.
    /// </summary>
    public void Clear()
    {
        WaterExplosion?.Clear();
        for (var i = 0; i < Definition.Count; i++) Definition[i]?.Clear();
        Definition.Clear();
        _Cache.Clear();
    }

    private static string TextOf(Explosion? e) => e is null ? "null" : e.ToString();
}
