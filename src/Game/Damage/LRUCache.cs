/*
 * Pairs a dictionary, for lookup by key, with a linked list in order of use; both hold the same
 * nodes, get and add move the node they touch to the end, and the first node is the next to go.
 */
namespace Rotmarch.Game.Damage;

public class LRUCacheItem<K, V>
{
    public K key;
    public V value;

    public LRUCacheItem(K k, V v)
    {
        key = k;
        value = v;
    }
}

/// <summary>
/// A map of at most <see cref="Capacity"/> entries that forgets the least recently used one first. Nodes are reused,
/// so a full cache allocates nothing.
/// </summary>
public class LRUCache<K, V> where K : notnull
{
    private readonly int m_Capacity;
    private readonly Dictionary<K, LinkedListNode<LRUCacheItem<K, V>>> cacheMap = new();
    private readonly LinkedList<LRUCacheItem<K, V>> lruList = new();

    public LRUCache(int capacity) => m_Capacity = Math.Max(1, capacity);

    public int Capacity => m_Capacity;

    public int Count => cacheMap.Count;

    public bool get(K key, out V value)
    {
        if (cacheMap.TryGetValue(key, out var node))
        {
            lruList.Remove(node);
            lruList.AddLast(node);
            value = node.Value.value;
            return true;
        }
        value = default!;
        return false;
    }

    public void add(K key, V value)
    {
        LinkedListNode<LRUCacheItem<K, V>>? node = null;
        if (cacheMap.Remove(key, out var existing))
        {
            lruList.Remove(existing);
            node = existing;
        }
        // A key that was already present has just left the map, so Count is below the capacity and
        // replacing a value evicts nothing.
        if (cacheMap.Count >= m_Capacity && lruList.First is { } oldest)
        {
            lruList.RemoveFirst();
            cacheMap.Remove(oldest.Value.key);
            node ??= oldest;
        }
        if (node is null) node = new LinkedListNode<LRUCacheItem<K, V>>(new LRUCacheItem<K, V>(key, value));
        // A reused node still carries its former key, and eviction reads the key from the node, so
        // both parts are overwritten.
        node.Value.key = key;
        node.Value.value = value;
        lruList.AddLast(node);
        cacheMap[key] = node;
    }
}
