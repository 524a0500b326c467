namespace Rotmarch.Game.Damage;

/// <summary>The mission's pools of explosion objects, one per template the designer listed.</summary>
[Serializable]
public class ExplosionCache
{
    public List<GameObject?> Explosions = new();
    public GameObject? WaterExplosion;

    private readonly List<GameObject> m_Live = new();
    private bool m_Initialized;

    public bool IsInitialized => m_Initialized;

    public int LiveCount => m_Live.Count;

    public void Init() => m_Initialized = true;

    /// <summary>Hands out an explosion; the stand-in has no pooled copies yet, so none.</summary>
    public GameObject? Get(GameObject? template, Vector3 pos, Quaternion rot) => null;

    public void Return(GameObject? explosion)
    {
        if (explosion is null) return;
        if (m_Live.Remove(explosion)) explosion.SetActive(false);
    }

    /// <summary>Takes back every explosion still going.</summary>
    public void Reset()
    {
        for (var i = m_Live.Count - 1; i >= 0; i--) Return(m_Live[i]);
    }

    public void Clear()
    {
        m_Live.Clear();
        m_Initialized = false;
    }
}
