namespace Rotmarch.Game.Foundation;

/// <summary>
/// A pool of inactive copies of one template. Copies leave from the front and come back at the end, so the copy
/// returned longest ago goes out next. An empty pool grows by its step, or refuses with a warning when fixed.
/// </summary>
public class ResourceCache
{
    private GameObject? m_Resource;
    private readonly string m_ResourceName;
    private int m_CacheSize;
    private readonly int m_CacheSizeIncrement;
    private readonly Queue<GameObject> m_FreeObjects;

    public ResourceCache(GameObject Resource, int InitSize) : this(Resource, InitSize, InitSize) { }

    public ResourceCache(GameObject Resource, int InitSize, int SizeIncrement)
    {
        m_Resource = Resource;
        m_ResourceName = GameObjectUtils.GetFullName(Resource);
        m_CacheSizeIncrement = SizeIncrement < 0 ? 0 : SizeIncrement;
        m_FreeObjects = new Queue<GameObject>(Math.Max(InitSize, 4));
        if (InitSize > 0) AllocateObjects(InitSize);
    }

    public ResourceCache(string ResourceName, int InitSize) : this(ResourceName, InitSize, InitSize) { }

    public ResourceCache(string ResourceName, int InitSize, int SizeIncrement)
    {
        m_Resource = null;
        m_ResourceName = ResourceName;
        m_CacheSizeIncrement = SizeIncrement < 0 ? 0 : SizeIncrement;
        m_FreeObjects = new Queue<GameObject>(Math.Max(InitSize, 4));
        if (InitSize > 0) AllocateObjects(InitSize);
    }

    /// <summary>Copies created so far, free and in use.</summary>
    public int CacheSize => m_CacheSize;

    private void AllocateObjects(int n)
    {
        if (m_Resource == null)
        {
            m_Resource = Resources.Load<GameObject>(m_ResourceName);
            if (m_Resource == null)
            {
                Debug.LogWarning("ResourceCache::AllocateObjects() ... Resource '" + m_ResourceName + "' not loaded!");
                return;
            }
        }
        // the free list holds every copy at most: room for all of them now, so a return never grows it
        m_FreeObjects.EnsureCapacity(m_CacheSize + n);
        for (var i = 0; i < n; i++)
        {
            var copy = EngineObject.Instantiate(m_Resource);
            copy._SetActiveRecursively(false);
            copy.name = copy.name + m_CacheSize.ToString(System.Globalization.CultureInfo.InvariantCulture);
            m_FreeObjects.Enqueue(copy);
            m_CacheSize++;
        }
    }

    /// <summary>A free copy, still inactive (the caller activates it), or null.</summary>
    public GameObject? Get()
    {
        if (m_FreeObjects.Count == 0)
        {
            if (m_CacheSizeIncrement == 0)
            {
                Debug.LogWarning("ResourceCache::Get() ... Cache for '" + m_ResourceName + "' is empty and set as non-resize-able!");
                return null;
            }
            AllocateObjects(m_CacheSizeIncrement);
        }
        return m_FreeObjects.Count == 0 ? null : m_FreeObjects.Dequeue();
    }

    /// <summary>Takes a copy back at the end of the free list; the caller deactivates it.</summary>
    public void Return(GameObject? Obj)
    {
        if (Obj is null)
        {
            Debug.LogWarning("ResourceCache::Return() ... Given object is 'null'!");
            return;
        }
        if (m_FreeObjects.Contains(Obj))
        {
            Debug.LogWarning("ResourceCache::Return() ... Given object '" + Obj + "' is already in 'free' list!");
            return;
        }
        m_FreeObjects.Enqueue(Obj);
    }

    public int GetFreeNum() => m_FreeObjects.Count;

    public int GetUsedNum() => m_CacheSize - m_FreeObjects.Count;

    public bool IsResizeable() => m_CacheSizeIncrement > 0;

    public GameObject? GetResource() => m_Resource;

    public string GetResourceName() => m_ResourceName;

    /// <summary>The free copies, oldest returned first (for inspection; allocates).</summary>
    public GameObject[] FreeObjectsInOrder() => m_FreeObjects.ToArray();
}

/// <summary>A keyed family of pools.</summary>
public sealed class MultiResourceCache<TKey, TCache> where TKey : struct, Enum where TCache : ResourceCache
{
    public readonly Dictionary<TKey, TCache?> Caches = new();

    public TCache? this[TKey key]
    {
        get => Caches.TryGetValue(key, out var c) ? c : null;
        set => Caches[key] = value;
    }

    public GameObject? GetWeapon(TKey type)
    {
        if (!Caches.TryGetValue(type, out var cache))
        {
            Debug.LogError("MultiResourceCache: unknown type " + type);
            return null;
        }
        if (cache is null)
        {
            Debug.Log("MultiResourceCache: We don't have resource for this type " + type);
            return null;
        }
        return cache.Get();
    }

    public void Return(TKey type, GameObject? inObject)
    {
        if (inObject is null)
        {
            Debug.LogError("MultiResourceCache: sombody is trying return null object to cache");
            return;
        }
        if (!Caches.TryGetValue(type, out var cache))
        {
            Debug.LogError("MultiResourceCache: unknown type " + type);
            return;
        }
        if (cache is null)
        {
            Debug.LogError("MultiResourceCache: We don't have cache for this type. This object was not created by this factory");
            return;
        }
        cache.Return(inObject);
    }
}
