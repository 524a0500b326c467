using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Damage;

/// <summary>
/// A pool of inactive copies of one template component. Copies leave from the front and come back at the end, so the
/// one freed longest ago goes out next.
/// </summary>
[Serializable]
public class PrefabCache<T> where T : Component
{
    public T? m_Prefab;
    public int m_InitialCacheSize;

    [NonSerialized] private List<T> m_FreeObjects = new();

    public int FreeCount => m_FreeObjects.Count;

    public void Init()
    {
        for (var i = 0; i < m_InitialCacheSize; i++) CreateNewInstance();
    }

    public void CreateNewInstance()
    {
        if (m_Prefab is null || !m_Prefab) return;
        var copy = EngineObject.Instantiate(m_Prefab);
        copy.gameObject._SetActiveRecursively(false);
        m_FreeObjects.Add(copy);
    }

    /// <summary>The first free copy, still inactive, or none.</summary>
    public T? Get()
    {
        if (m_FreeObjects.Count == 0) return null;
        var copy = m_FreeObjects[0];
        m_FreeObjects.RemoveAt(0);
        return copy;
    }

    public void Return(T? obj)
    {
        if (obj is null)
        {
            Debug.LogWarning("You are trying return null object");
            return;
        }
        if (m_FreeObjects.Contains(obj))
        {
            Debug.LogWarning("Object [" + obj + "] is already in Free list");
            return;
        }
        m_FreeObjects.Add(obj);
    }

    /// <summary>Forgets the template and the free copies (they are not destroyed).</summary>
    public void Clear()
    {
        m_Prefab = null;
        m_FreeObjects.Clear();
    }
}
