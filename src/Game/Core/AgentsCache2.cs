using Rotmarch.Game.Damage;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Agents;

/// <summary>Agent kinds as dictionary keys by their integer value, without boxing.</summary>
public sealed class E_AgentType_Comparer : IEqualityComparer<E_AgentType>
{
    public bool Equals(E_AgentType x, E_AgentType y) => (int)x == (int)y;

    public int GetHashCode(E_AgentType obj) => (int)obj;
}

/// <summary>
/// The level's agent objects, made before play: one fixed pool for the player and one per zombie template, each kind
/// mapped to the pools of its templates. Pools never grow, so a kind's pool sizes bound how many of it live at once.
/// </summary>
public class AgentsCache2
{
    public const string PLAYER_TEMPLATE = "Player/PlayerFPV";
    public const string RAGDOLL_SUFFIX = "_R";
    public const string LOADER_FOLDER = "loaders/Loader_";
    public const float LOADER_HEIGHT = 300f;
    private const int FACTS_PER_BODY = 6;

    public class PrefabData
    {
        public string m_Name;
        public int m_Count;
        public ResourceCache? m_Cache;

        public PrefabData(string name, int count)
        {
            m_Name = name;
            m_Count = count;
        }
    }

    /// <summary>One zombie kind of a level: its most share of the zombies and its templates.</summary>
    public class EnemyData
    {
        public E_AgentType m_Type;
        public float m_MaxSpawnProb;
        public List<string> m_Prefabs = new();
    }

    /// <summary>Whether this run's zombies fall as ragdolls (the device grade decides as the cache starts).</summary>
    public static bool UsesRagdolls
    {
        get => RunState.Share<PerRun>().UsesRagdolls;
        set => RunState.Share<PerRun>().UsesRagdolls = value;
    }

    private sealed class PerRun
    {
        public bool UsesRagdolls;
    }

    private readonly string m_PlayerResName;
    private List<PrefabData> m_Prefabs = new();
    private readonly Dictionary<E_AgentType, ResourceCache[]> m_CacheDict = new(new E_AgentType_Comparer());
    private readonly Dictionary<GameObject, ResourceCache> m_HashTable = new(9);

    public AgentsCache2(string playerResName = PLAYER_TEMPLATE) => m_PlayerResName = playerResName;

    /// <summary>The template records of the zombie pools, in the order they were first named.</summary>
    public IReadOnlyList<PrefabData> Prefabs => m_Prefabs;

    /// <summary>The pools of a kind in the order of its templates, or none.</summary>
    public ResourceCache[]? GetCaches(E_AgentType type) => m_CacheDict.TryGetValue(type, out var caches) ? caches : null;

    public void InitPlayer()
    {
        m_CacheDict[E_AgentType.Player] = new[] { new ResourceCache(m_PlayerResName, 1, 0) };
    }

    /// <summary>Size of each template's pool for one kind; halves round to the even neighbour.</summary>
    public static int PoolCount(E_AgentType type, float maxSpawnProb, int maxEnemiesNum, int templates)
    {
        var count = (int)MathF.Round(maxSpawnProb * maxEnemiesNum / templates + 0.51f, MidpointRounding.ToEven);
        if (type is E_AgentType.Boss1 or E_AgentType.BossSanta) count++;
        return count;
    }

    /// <summary>Builds every zombie pool; on ragdoll devices the caller's template names get the ragdoll suffix.</summary>
    public void InitEnemies(int MaxEnemiesNum, List<EnemyData> Data)
    {
        var grade = DeviceInfo.PerformanceGrade;
        if (grade == DeviceInfo.Performance.Auto) grade = DeviceInfo.DetectedPerformanceGrade;
        UsesRagdolls = (int)grade > (int)DeviceInfo.Performance.High;
        if (UsesRagdolls)
        {
            for (var i = 0; i < Data.Count; i++)
            {
                var names = Data[i].m_Prefabs;
                for (var k = 0; k < names.Count; k++) names[k] = RagdollPath(names[k]);
            }
        }

        m_Prefabs = new List<PrefabData>();
        for (var i = 0; i < Data.Count; i++)
        {
            var entry = Data[i];
            if (entry.m_Prefabs.Count == 0) continue;
            var count = PoolCount(entry.m_Type, entry.m_MaxSpawnProb, MaxEnemiesNum, entry.m_Prefabs.Count);
            for (var k = 0; k < entry.m_Prefabs.Count; k++)
            {
                var record = FindPrefab(entry.m_Prefabs[k]);
                if (record is null) m_Prefabs.Add(new PrefabData(entry.m_Prefabs[k], count));
                else record.m_Count += count;
            }
        }

        for (var i = 0; i < m_Prefabs.Count; i++) m_Prefabs[i].m_Cache = new ResourceCache(m_Prefabs[i].m_Name, m_Prefabs[i].m_Count, 0);

        for (var i = 0; i < Data.Count; i++)
        {
            var entry = Data[i];
            var caches = new ResourceCache[entry.m_Prefabs.Count];
            for (var k = 0; k < caches.Length; k++) caches[k] = FindPrefab(entry.m_Prefabs[k])!.m_Cache!;
            m_CacheDict[entry.m_Type] = caches;
        }

        // a body's clips bind to its bones here, where its first life in a fight would (over a hundred states each),
        // and its limbs' break-off particles are made here rather than at each limb's first break; a hit on a body
        // still playing its injury clip plays that clip again queued, on a copy: copies of each injury clip are made
        // here rather than at a body's first such hits
        for (var i = 0; i < m_Prefabs.Count; i++)
            if (m_Prefabs[i].m_Cache is { } cache)
                foreach (var copy in cache.FreeObjectsInOrder())
                {
                    foreach (var clips in copy.GetComponentsInChildren<Animation>(true))
                    {
                        clips.BindStates();
                        KeepInjuryCopies(clips);
                    }
                    foreach (var limb in copy.GetComponentsInChildren<HitZoneEffects>(true)) limb.PrepareDestroyParticle();
                }

        // the zombies' plans take their search nodes from one pool, filled here rather than by the first fights; a
        // fight's deepest plans took three steps of it
        AStarGOAPMap.ReserveNodes(4 * AStarGOAPMap.RESERVE_STEP);
        var bodies = 0;
        for (var i = 0; i < m_Prefabs.Count; i++) bodies += m_Prefabs[i].m_Count;
        GOAPPlan.Reserve(bodies);
        AgentActionFactory.Reserve(bodies);
        // about four whole world states for each body and the player: a busy graveyard fight's peak
        WorldStatePropFactory.Reserve(4 * (int)E_PropKey.Count * (bodies + 1));
        // a body remembers a handful of kinds at once (a sight, a friend's hurt or death, an alert, its own wound)
        FactsFactory.Reserve(FACTS_PER_BODY * (bodies + 1));
        InitGpuResources();
    }

    // a body hit again while the copy of its first replay still fades out plays a second copy
    private const int INJURY_COPIES = 2;
    private static readonly List<string> s_InjuryClips = new();

    private static void KeepInjuryCopies(Animation clips)
    {
        s_InjuryClips.Clear();
        foreach (var state in clips)
            if (state.name.Contains("Injury", StringComparison.Ordinal)) s_InjuryClips.Add(state.name);
        foreach (var name in s_InjuryClips) clips.KeepQueuedCopies(name, INJURY_COPIES);
    }

    /// <summary>The ragdoll variant of a template; a template without one keeps its plain body rather than pooling nothing.</summary>
    private static string RagdollPath(string path)
    {
        var ragdoll = path + RAGDOLL_SUFFIX;
        if (Resources.Load(ragdoll, typeof(GameObject)) is GameObject) return ragdoll;
        Debug.LogWarning("AgentsCache2: no ragdoll template '" + ragdoll + "', using '" + path + "'");
        return path;
    }

    private PrefabData? FindPrefab(string name)
    {
        for (var i = 0; i < m_Prefabs.Count; i++)
            if (m_Prefabs[i].m_Name == name) return m_Prefabs[i];
        return null;
    }

    /// <summary>The warm-up object of a template: "loaders/Loader_" before its last name part, without the ragdoll suffix.</summary>
    public static string LoaderPath(string templatePath, bool ragdolls)
    {
        if (ragdolls && templatePath.EndsWith(RAGDOLL_SUFFIX, StringComparison.Ordinal))
            templatePath = templatePath[..^RAGDOLL_SUFFIX.Length];
        var slash = templatePath.LastIndexOf('/');
        return templatePath[..(slash + 1)] + LOADER_FOLDER + templatePath[(slash + 1)..];
    }

    /// <summary>Places each template's loader once, far above the level, so its resources are in memory before the first spawn.</summary>
    private void InitGpuResources()
    {
        var x = 0f;
        for (var i = 0; i < m_Prefabs.Count; i++)
        {
            if (Resources.Load(LoaderPath(m_Prefabs[i].m_Name, UsesRagdolls), typeof(GameObject)) is not GameObject loader) continue;
            var copy = EngineObject.Instantiate(loader);
            copy.transform.position = new Vector3(x, LOADER_HEIGHT, 0f);
            x += 1f;
        }
    }

    /// <summary>A free, still inactive object of the kind from the first pool with one, starting at a random pool; or none.</summary>
    public GameObject? SpitOut(E_AgentType Type)
    {
        // A kind without pools (not in this level) gives nothing rather than failing.
        if (!m_CacheDict.TryGetValue(Type, out var caches) || caches.Length == 0) return null;
        var index = Random.Range(0, caches.Length);
        for (var tries = 0; tries < caches.Length; tries++)
        {
            var cache = caches[index];
            if (cache.GetFreeNum() > 0)
            {
                var obj = cache.Get();
                if (obj is null) return null;
                m_HashTable[obj] = cache;
                return obj;
            }
            index = (index + 1) % caches.Length;
        }
        return null;
    }

    /// <summary>Gives an object back to the pool it came from; objects the cache did not hand out are ignored.</summary>
    public void Swallow(GameObject? Obj)
    {
        if (Obj is null || !m_HashTable.Remove(Obj, out var cache)) return;
        cache.Return(Obj);
    }
}
