namespace Rotmarch.Game.Agents;

/// <summary>The mission's pools of agent objects per agent type.</summary>
public partial class AgentsCache2
{
    public const string PLAYER_TEMPLATE = "Player/PlayerFPV";

    private sealed class Pool(GameObject? template)
    {
        public readonly GameObject? Template = template;
        public readonly List<GameObject> Free = new();
    }

    private readonly string m_PlayerTemplate;
    private readonly Dictionary<E_AgentType, List<Pool>> m_Pools = new();
    private readonly Dictionary<GameObject, Pool> m_Taken = new();

    public AgentsCache2(string playerTemplate = PLAYER_TEMPLATE) => m_PlayerTemplate = playerTemplate;

    /// <summary>One pool of one copy of the player's template.</summary>
    public void InitPlayer()
    {
        var template = Resources.Load<GameObject>(m_PlayerTemplate);
        if (template is null)
        {
            Debug.LogError("AgentsCache2: can't load " + m_PlayerTemplate);
            return;
        }
        AddPool(E_AgentType.Player, template, 1);
    }

    public void AddPool(E_AgentType type, GameObject template, int count)
    {
        var pool = new Pool(template);
        for (var i = 0; i < count; i++)
        {
            var copy = EngineObject.Instantiate(template);
            copy.name = template.name + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            copy.SetActiveRecursively(false);
            pool.Free.Add(copy);
        }
        if (!m_Pools.TryGetValue(type, out var list)) m_Pools[type] = list = new List<Pool>();
        list.Add(pool);
    }

    /// <summary>A free copy of that type: from a random pool, walking the pools in a ring.</summary>
    public GameObject? SpitOut(E_AgentType type)
    {
        if (!m_Pools.TryGetValue(type, out var list) || list.Count == 0) return null;
        var start = Random.Range(0, list.Count);
        for (var k = 0; k < list.Count; k++)
        {
            var pool = list[(start + k) % list.Count];
            for (var i = pool.Free.Count - 1; i >= 0; i--)
            {
                var go = pool.Free[i];
                pool.Free.RemoveAt(i);
                if (go is null || !go) continue;
                m_Taken[go] = pool;
                return go;
            }
        }
        return null;
    }

    public void Swallow(GameObject? obj)
    {
        if (obj is null || !m_Taken.Remove(obj, out var pool)) return;
        pool.Free.Add(obj);
    }
}
