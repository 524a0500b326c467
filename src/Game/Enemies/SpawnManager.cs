using System.Numerics;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Enemies;

/// <summary>
/// The level's one zombie scheduler: plans kinds by letting their shares accumulate, asks its director before each
/// spawn, picks a point of an enabled spawn zone, takes the body from the agent cache and keeps the live and dead counts
/// under their caps.
/// </summary>
public partial class SpawnManager
{
    public const int AliveEnemies = 6;
    public const int TotalEnemies = 8;
    public const int SchedulingCount = 10;
    public const float SpawnFailTimeout = 2.5f;
    public const float MinPlayerDistance = 1.5f;
    public const float MinEnemyDistance = 1.5f;

    public enum E_SpawnPointSelection
    {
        Randomized = 0,
        Closest = 1,
        LeastRecentlyUsed_SpawnPoints = 2,
        LeastRecentlyUsed_SpawnZones = 3,
    }

    /// <summary>Paces spawning: asked before every spawn and told of every spawn, injury, death and despawn.</summary>
    public interface Director
    {
        void Init();
        void Update(float deltaTime);
        bool IsEnemySpawnAllowed();
        void OnEnemySpawn(AgentHuman agent);
        void OnEnemyDeath(AgentHuman agent);
        void OnEnemyDespawn(AgentHuman agent);
        void OnEnemyInjured(AgentHuman agent, float damage);
        void OnPlayerHealthChange(float change);
        E_SpawnPointSelection GetSpawnPointSelection();
    }

    public class EnemyTypeData
    {
        public E_AgentType m_Type;
        public AgentHuman.ModData m_Mods = new();
        public float m_SpawnProb;
        public float m_SpawnProbAccum;
        public int m_SpawnCounter;
    }

    public class SpawnZoneRec
    {
        public SpawnZone m_SpawnZone;
        public readonly List<SpawnPointRec> m_SpawnPoints = new();
        public int m_SpawnCounter;
        public float m_LastSpawnTime = float.MinValue;

        public SpawnZoneRec(SpawnZone zone) => m_SpawnZone = zone;
    }

    public class SpawnPointRec
    {
        public SpawnPointEnemy m_SpawnPoint;
        public SpawnZoneRec m_SpawnZone;
        public int m_SpawnCounter;
        public float m_LastSpawnTime = float.MinValue;
        public float m_Evaluation;

        public SpawnPointRec(SpawnPointEnemy point, SpawnZoneRec zone)
        {
            m_SpawnPoint = point;
            m_SpawnZone = zone;
        }
    }

    public sealed class EvaluationComparer : IComparer<SpawnPointRec>
    {
        public static readonly EvaluationComparer Instance = new();

        public int Compare(SpawnPointRec? a, SpawnPointRec? b) => a!.m_Evaluation.CompareTo(b!.m_Evaluation);
    }

    public class InitData
    {
        public List<EnemyInitData> m_Enemies = new();
    }

    public class EnemyInitData : AgentsCache2.EnemyData
    {
        public AgentHuman.ModData m_Mods = new();
    }

    public class SpawnData
    {
        public Director? m_Director;
        public int m_EnemiesLimit;
        public List<AgentHuman.ModData>? m_Mods;
    }

    public struct EnemySpawnData
    {
        public E_AgentType m_Type;
        public float m_Prob;

        public EnemySpawnData(E_AgentType type, float prob)
        {
            m_Type = type;
            m_Prob = prob;
        }
    }

    public Director? m_Director;
    public int m_EnemyLimit;
    public readonly List<SpawnZoneRec> m_SpawnZones = new(8);
    public readonly List<SpawnPointRec> m_SpawnPoints = new(32);
    public readonly Queue<int> m_EnemyQueue = new(SchedulingCount);
    public EnemyTypeData[] m_EnemyData = Array.Empty<EnemyTypeData>();
    public int m_CounterAlive;
    public int m_CounterDead;
    public int m_CounterSpawned;
    public int m_PlanningIndex;
    public int m_VisLayerMask;
    public bool m_Enabled;
    public float m_SpawnFailTimer;
    public bool m_WasSpawnAllowed;

    public event Action<AgentHuman>? OnEnemySpawn;
    public event Action<AgentHuman, float>? OnEnemyInjured;
    public event Action<AgentHuman>? OnEnemyDead;
    public event Action<AgentHuman>? OnEnemyDespawn;

    public static SpawnManager? Instance { get; private set; }

    // Bodies counted alive, so only those move the counters back at death and despawn.
    // sized for a level's bodies, so the fight's first deaths add to them without growing them
    private readonly HashSet<AgentHuman> m_Counted = new(64);
    private readonly HashSet<AgentHuman> m_CountedDead = new(64);
    private Action<AgentHuman>? m_DirectorSpawn, m_DirectorDeath, m_DirectorDespawn;
    private Action<AgentHuman, float>? m_DirectorInjured;
    private AgentHuman.HealthChangedDelegate? m_PlayerHealthHandler;
    private bool m_NoShareWarned;

    public int EnemiesNum => m_CounterAlive;

    /// <summary>Listeners of enemy deaths, to show a listener that subscribed twice.</summary>
    public int DeadHandlerCount => OnEnemyDead?.GetInvocationList().Length ?? 0;

    public static void CreateInstance(InitData data)
    {
        if (Instance is not null) return;
        Instance = new SpawnManager();
        Instance.Init(data);
    }

    public static void DestroyInstance()
    {
        if (Instance is null) return;
        Instance.Done();
        Instance = null;
    }

    public void Init(InitData data)
    {
        var enemies = data.m_Enemies;
        var sum = 0f;
        for (var i = 0; i < enemies.Count; i++) sum += MathF.Abs(enemies[i].m_MaxSpawnProb);
        for (var i = 0; i < enemies.Count; i++)
        {
            enemies[i].m_MaxSpawnProb = sum > 0f ? MathF.Abs(enemies[i].m_MaxSpawnProb) / sum : 0f;
            enemies[i].m_Mods.m_Type = enemies[i].m_Type;
        }

        m_EnemyData = new EnemyTypeData[enemies.Count];
        for (var i = 0; i < enemies.Count; i++) m_EnemyData[i] = new EnemyTypeData { m_Type = enemies[i].m_Type, m_Mods = enemies[i].m_Mods };
        Array.Sort(m_EnemyData, CompareSpawnProb);

        var cache = Mission.Instance?.AgentsCache;
        if (cache is not null)
        {
            var list = new List<AgentsCache2.EnemyData>(enemies.Count);
            for (var i = 0; i < enemies.Count; i++) list.Add(enemies[i]);
            cache.InitEnemies(TotalEnemies, list);
        }

        m_Enabled = false;
        m_PlanningIndex = 0;
        // Zombies hide no point from the player: their hit boxes and their fallen bodies are on layers of their own.
        m_VisLayerMask = ~(ObjectLayerMask.Enemy | ObjectLayerMask.EnemyBox | ObjectLayerMask.IgnorePlayer | ObjectLayerMask.IgnoreRaycast);
    }

    public void Done()
    {
        m_Director = null;
        m_EnemyData = Array.Empty<EnemyTypeData>();
        m_SpawnZones.Clear();
        m_SpawnPoints.Clear();
    }

    public static int CompareSpawnProb(EnemyTypeData a, EnemyTypeData b) => a.m_SpawnProb.CompareTo(b.m_SpawnProb);

    public void SetSpawnProbability(List<EnemySpawnData> list)
    {
        var sum = 0f;
        for (var i = 0; i < list.Count; i++) sum += MathF.Abs(list[i].m_Prob);
        for (var i = 0; i < m_EnemyData.Length; i++)
        {
            var e = m_EnemyData[i];
            e.m_SpawnProb = 0f;
            e.m_SpawnProbAccum = 0f;
            for (var k = 0; k < list.Count; k++)
            {
                if (list[k].m_Type != e.m_Type) continue;
                e.m_SpawnProb = sum > 0f ? list[k].m_Prob / sum : 0f;
                break;
            }
        }
        Array.Sort(m_EnemyData, CompareSpawnProb);

        var zone = Mission.Instance?.CurrentGameZone;
        if (zone is not null)
        {
            var agents = zone.m_Enemies;
            for (var i = 0; i < agents.Count; i++)
            {
                if (agents[i] is not { } a || !a) continue;
                var data = FindType(a.AgentType);
                if (data is not null) data.m_SpawnProbAccum -= data.m_SpawnProb;
            }
        }

        m_PlanningIndex = 0;
        m_EnemyQueue.Clear();
        m_NoShareWarned = false;
    }

    private EnemyTypeData? FindType(E_AgentType type)
    {
        for (var i = 0; i < m_EnemyData.Length; i++)
            if (m_EnemyData[i].m_Type == type) return m_EnemyData[i];
        return null;
    }

    public void StartSpawning(SpawnData data)
    {
        if (data.m_Director is null) return;
        // an arena starts every wave with its one director: its handlers are made once and move to the end of each
        // list, as a fresh subscription would
        var same = ReferenceEquals(data.m_Director, m_Director) && m_DirectorSpawn is not null;
        if (!same) UnsubscribeDirector();
        m_Director = data.m_Director;
        m_Director.Init();
        m_CounterSpawned = 0;
        m_WasSpawnAllowed = false;
        m_Enabled = true;
        m_EnemyLimit = data.m_EnemiesLimit;

        if (!same)
        {
            m_DirectorSpawn = m_Director.OnEnemySpawn;
            m_DirectorInjured = m_Director.OnEnemyInjured;
            m_DirectorDeath = m_Director.OnEnemyDeath;
            m_DirectorDespawn = m_Director.OnEnemyDespawn;
        }
        OnEnemySpawn = ToEnd(OnEnemySpawn, m_DirectorSpawn!);
        OnEnemyInjured = ToEnd(OnEnemyInjured, m_DirectorInjured!);
        OnEnemyDead = ToEnd(OnEnemyDead, m_DirectorDeath!);
        OnEnemyDespawn = ToEnd(OnEnemyDespawn, m_DirectorDespawn!);

        if (data.m_Mods is not null)
        {
            for (var i = 0; i < data.m_Mods.Count; i++)
            {
                var e = FindType(data.m_Mods[i].m_Type);
                if (e is not null) e.m_Mods = data.m_Mods[i];
            }
        }

        ContainersUtils.Shuffle(m_SpawnZones);
        ContainersUtils.Shuffle(m_SpawnPoints);
    }

    /// <summary>
    /// The list with <paramref name="handler"/> taken out and added again at its end; a list that ends with it already
    /// is that list, since taking it out and adding it back would make two new lists for the same order.
    /// </summary>
    private static T ToEnd<T>(T? list, T handler) where T : Delegate
    {
        T? last = null;
        foreach (var d in Delegate.EnumerateInvocationList(list)) last = d;
        if (last is not null && last.Equals(handler)) return list!;
        return (T)Delegate.Combine(Delegate.Remove(list, handler), handler)!;
    }

    private void UnsubscribeDirector()
    {
        if (m_Director is null) return;
        OnEnemySpawn -= m_DirectorSpawn;
        OnEnemyInjured -= m_DirectorInjured;
        OnEnemyDead -= m_DirectorDeath;
        OnEnemyDespawn -= m_DirectorDespawn;
    }

    public void StopSpawning()
    {
        m_Enabled = false;
        m_EnemyQueue.Clear();
    }

    public void Update(float deltaTime)
    {
        if (!m_Enabled || m_Director is null) return;
        m_Director.Update(deltaTime);

        var underLimit = m_EnemyLimit <= 0 || m_CounterSpawned < m_EnemyLimit;
        if (!underLimit || m_CounterAlive >= AliveEnemies || m_CounterAlive + m_CounterDead >= TotalEnemies) return;

        if (m_WasSpawnAllowed || m_Director.IsEnemySpawnAllowed())
        {
            if (SpawnEnemy())
            {
                m_WasSpawnAllowed = false;
                m_SpawnFailTimer = 0f;
            }
            else
            {
                m_WasSpawnAllowed = true;
                m_SpawnFailTimer += deltaTime;
                // The timer stays up, so while spawns keep failing each frame gives up the next planned enemy.
                if (m_SpawnFailTimer > SpawnFailTimeout && m_EnemyQueue.Count > 0) m_EnemyQueue.Dequeue();
            }
        }
        else
        {
            m_SpawnFailTimer = 0f;
        }
    }

    /// <summary>One spawn of the enemy at the head of the plan.</summary>
    public bool SpawnEnemy()
    {
        if (m_EnemyQueue.Count == 0 && !ScheduleNextEnemies()) return false;
        var data = m_EnemyData[m_EnemyQueue.Peek()];
        var rec = SelectSpawnPoint(data.m_Type);
        if (rec is null) return false;
        var agent = Spawn(data, rec.m_SpawnPoint);
        if (agent is null) return false;

        m_SpawnFailTimer = 0f;
        m_EnemyQueue.Dequeue();
        var now = Time.timeSinceLevelLoad;
        data.m_SpawnCounter++;
        rec.m_SpawnCounter++;
        rec.m_SpawnZone.m_SpawnCounter++;
        rec.m_LastSpawnTime = now;
        rec.m_SpawnZone.m_LastSpawnTime = now;
        CountAlive(agent);
        m_CounterSpawned++;
        return true;
    }

    /// <summary>
    /// One enemy of a configured kind at a given point, outside the plan (a level's boss). It counts as alive, so its
    /// death and despawn balance out like any other.
    /// </summary>
    public bool SpawnEnemy(E_AgentType type, SpawnPointEnemy? location)
    {
        var data = FindType(type);
        if (data is null || location is null) return false;
        var agent = Spawn(data, location);
        if (agent is null) return false;
        CountAlive(agent);
        return true;
    }

    public bool SpawnEnemy(EnemyTypeData data, SpawnPointEnemy? location) => Spawn(data, location) is not null;

    private AgentHuman? Spawn(EnemyTypeData data, SpawnPointEnemy? location)
    {
        if (location is null) return null;
        var mission = Mission.Instance;
        var obj = mission is null ? null : mission.GetAgentFromCache(data.m_Type);
        if (obj is null) return null;
        obj.SendMessage("ApplyModifications", data.m_Mods, SendMessageOptions.DontRequireReceiver);
        // the agent and its parts take the place by its transform; the enemy component finds the point on it
        obj.SendMessage("Activate", location.transform, SendMessageOptions.DontRequireReceiver);
        var agent = obj.GetComponent<AgentHuman>();
        if (agent is not null && OnEnemySpawn is not null) OnEnemySpawn(agent);
        return agent;
    }

    private void CountAlive(AgentHuman agent)
    {
        // A body that came back to the pool without dying was counted in its previous life already.
        if (m_Counted.Add(agent)) m_CounterAlive++;
    }

    /// <summary>
    /// One scheduling pass: queues <see cref="SchedulingCount"/> kinds by their accumulating shares. With no kind of a
    /// positive share nothing could ever be queued, so spawning is refused instead.
    /// </summary>
    public bool ScheduleNextEnemies()
    {
        var any = false;
        for (var i = 0; i < m_EnemyData.Length; i++) any |= m_EnemyData[i].m_SpawnProb > 0f;
        if (!any)
        {
            if (!m_NoShareWarned) Debug.LogWarning("SpawnManager: no enemy type has a spawn probability, nothing can be spawned");
            m_NoShareWarned = true;
            return false;
        }
        var queued = 0;
        while (queued < SchedulingCount)
        {
            var e = m_EnemyData[m_PlanningIndex];
            e.m_SpawnProbAccum += Random.Range(0f, e.m_SpawnProb);
            if (e.m_SpawnProbAccum >= 1f)
            {
                e.m_SpawnProbAccum -= 1f;
                m_EnemyQueue.Enqueue(m_PlanningIndex);
                queued++;
            }
            m_PlanningIndex = (m_PlanningIndex + 1) % m_EnemyData.Length;
        }
        return true;
    }

    public SpawnPointRec? SelectSpawnPoint(E_AgentType type)
    {
        var mode = m_Director?.GetSpawnPointSelection() ?? E_SpawnPointSelection.Randomized;
        switch (mode)
        {
            case E_SpawnPointSelection.Closest: EvaluateClosest(m_SpawnPoints, Rotmarch.Game.Player.Player.Pos); break;
            case E_SpawnPointSelection.LeastRecentlyUsed_SpawnPoints: EvaluateLRU(m_SpawnPoints); break;
            case E_SpawnPointSelection.LeastRecentlyUsed_SpawnZones: EvaluateZoneLRU(m_SpawnPoints); break;
            default: EvaluateRandom(m_SpawnPoints); break;
        }
        SortByEvaluation(m_SpawnPoints);
        for (var i = 0; i < m_SpawnPoints.Count; i++)
            if (CanBeUsed(m_SpawnPoints[i], type)) return m_SpawnPoints[i];
        return null;
    }

    /// <summary>Ascending evaluation in place; a list's own sort wraps the comparer in a new delegate on every call.</summary>
    private static void SortByEvaluation(List<SpawnPointRec> points)
    {
        var comparer = EvaluationComparer.Instance;
        for (var i = 1; i < points.Count; i++)
        {
            var item = points[i];
            var k = i - 1;
            for (; k >= 0 && comparer.Compare(points[k], item) > 0; k--) points[k + 1] = points[k];
            points[k + 1] = item;
        }
    }

    public static void EvaluateClosest(List<SpawnPointRec> points, Vector3 position)
    {
        for (var i = 0; i < points.Count; i++) points[i].m_Evaluation = Vector3.DistanceSquared(position, points[i].m_SpawnPoint.transform.position);
    }

    public static void EvaluateLRU(List<SpawnPointRec> points)
    {
        for (var i = 0; i < points.Count; i++) points[i].m_Evaluation = points[i].m_LastSpawnTime;
    }

    public static void EvaluateZoneLRU(List<SpawnPointRec> points)
    {
        for (var i = 0; i < points.Count; i++) points[i].m_Evaluation = points[i].m_SpawnZone.m_LastSpawnTime + 2f * points[i].m_LastSpawnTime;
    }

    public static void EvaluateRandom(List<SpawnPointRec> points)
    {
        for (var i = 0; i < points.Count; i++) points[i].m_Evaluation = Random.value;
    }

    public bool CanBeUsed(SpawnPointRec rec, E_AgentType type)
    {
        var point = rec.m_SpawnPoint;
        if (point is null || !point) return false;
        // A never-used point's last spawn time is the lowest float, so it is usable at once.
        if (Time.timeSinceLevelLoad - rec.m_LastSpawnTime < point.RespawnTime) return false;
        var allowed = point.m_AllowedTypes;
        if (allowed is { Length: > 0 } && Array.IndexOf(allowed, type) < 0) return false;

        // the points stand above their ground; what must keep its distance is the zombie standing at its foot
        var pos = point.transform.position;
        var standing = AgentHuman.StandingPoint(pos);
        if (Vector3.Distance(standing, Rotmarch.Game.Player.Player.Pos) < MinPlayerDistance) return false;
        var zone = Mission.Instance?.CurrentGameZone;
        // The zone's nearest-enemy query answers in metres.
        if (zone is not null && zone.GetDistanceToNearestEnemy(standing, null) < MinEnemyDistance) return false;

        if (point.m_CheckVisibility)
        {
            var player = Rotmarch.Game.Player.Player.Instance?.Owner;
            if (player is not null)
            {
                var eye = player.EyePosition;
                // Only what stands in the way hides a point: the level's trigger volumes (its game zones hold every point)
                // are no wall to the eye.
                if (Vector3.Dot(Rotmarch.Game.Player.Player.Dir, pos - eye) >= 0f
                    && !Physics.Linecast(eye, pos, m_VisLayerMask, QueryTriggerInteraction.Ignore)) return false;
            }
        }
        return true;
    }

    public void EnemyInjured(AgentHuman agent, float damage) => OnEnemyInjured?.Invoke(agent, damage);

    public void EnemyDied(AgentHuman agent)
    {
        if (m_Counted.Remove(agent))
        {
            m_CounterAlive--;
            m_CounterDead++;
            m_CountedDead.Add(agent);
        }
        OnEnemyDead?.Invoke(agent);
    }

    public void EnemyDespawned(AgentHuman agent)
    {
        if (m_CountedDead.Remove(agent)) m_CounterDead--;
        OnEnemyDespawn?.Invoke(agent);
    }

    public void PlayerActivated(AgentHuman? agent)
    {
        if (agent is null) return;
        m_PlayerHealthHandler ??= PlayerHealthChanged;
        agent.OnHealthChanged -= m_PlayerHealthHandler;
        agent.OnHealthChanged += m_PlayerHealthHandler;
    }

    public void PlayerDeactivated(AgentHuman? agent)
    {
        if (agent is null || m_PlayerHealthHandler is null) return;
        agent.OnHealthChanged -= m_PlayerHealthHandler;
    }

    public void PlayerHealthChanged(AgentHuman agent, float change) => m_Director?.OnPlayerHealthChange(change);

    public void RegisterSpawnZone(SpawnZone zone)
    {
        if (GetSpawnZoneRec(zone) is not null) return;
        var rec = new SpawnZoneRec(zone);
        m_SpawnZones.Add(rec);
        var points = zone.GetComponentsInChildren<SpawnPointEnemy>(false);
        for (var i = 0; i < points.Length; i++) rec.m_SpawnPoints.Add(new SpawnPointRec(points[i], rec));
    }

    public SpawnZoneRec? GetSpawnZoneRec(SpawnZone zone)
    {
        for (var i = 0; i < m_SpawnZones.Count; i++)
            if (ReferenceEquals(m_SpawnZones[i].m_SpawnZone, zone)) return m_SpawnZones[i];
        return null;
    }

    public void OnSpawnZoneStateChange(SpawnZone zone)
    {
        var rec = GetSpawnZoneRec(zone);
        if (rec is null) return;
        if (zone.gameObject.activeInHierarchy)
        {
            for (var i = 0; i < rec.m_SpawnPoints.Count; i++)
                if (!m_SpawnPoints.Contains(rec.m_SpawnPoints[i])) m_SpawnPoints.Add(rec.m_SpawnPoints[i]);
        }
        else
        {
            for (var i = 0; i < rec.m_SpawnPoints.Count; i++) m_SpawnPoints.Remove(rec.m_SpawnPoints[i]);
        }
    }
}
