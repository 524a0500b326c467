using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Player;

namespace Rotmarch.App;

/// <summary>
/// Keeps a fight going in a level for the benches: the player cannot be hurt, every spawn zone is open, the level's
/// zombies (those its own spawner places counted with the bench's) are topped up to <see cref="ZOMBIES"/> at its spawn
/// points in turn, of a kind the level's spawner is set up for, and the player turns to the nearest one and fires
/// several times a second. The level's kill count and a hold's clock never reach their goal, since a
/// mission's end reloads the level and the figures would measure the reload instead of the fight.
/// </summary>
public sealed class LevelFightBench : Behaviour
{
    public const string LEVEL = "underpass";
    public const int ZOMBIES = 20;
    private const float FIRE_PERIOD = 0.15f;

    private SpawnPointEnemy[] m_Points = Array.Empty<SpawnPointEnemy>();
    private GameFlowObjective[] m_Objectives = Array.Empty<GameFlowObjective>();
    // room for the level's own spawns beyond the bench's top-up
    private readonly List<AgentHuman> m_Zombies = new(4 * ZOMBIES);
    // the kinds the bench can place: a level's spawner knows only the kinds its settings give (level_01 walkers alone)
    private static readonly E_AgentType[] s_Kinds = { E_AgentType.ZombieSlow1, E_AgentType.Walker1 };
    private int m_NextPoint;
    private float m_NextShot;
    private bool m_Ready;
    // the spawner names each body it places (the bench's and the level's own), so the bench counts them without a
    // search that allocates
    private SpawnManager? m_Heard;
    private Action<AgentHuman>? m_OnSpawn;

    /// <summary>Zombies alive in the last frame.</summary>
    public static int Alive { get; private set; }

    /// <summary>
    /// The last frame in which a zombie was placed (by the bench or the level's spawner): a body's new life builds its
    /// kind's planner and states afresh, so the benches tell those frames from the rest of the fight.
    /// </summary>
    public static int SpawnFrame { get; private set; } = -1;

    /// <summary>The frame in which the bench found the level in play (its player, spawner and mission made); -1 before.</summary>
    public static int ReadyFrame { get; private set; } = -1;

    public static void Attach() => DontDestroyOnLoad(new GameObject("LevelFightBench").AddComponent<LevelFightBench>().gameObject);

    private void Update()
    {
        var player = Player.Instance?.Owner;
        var spawner = SpawnManager.Instance;
        if (player is null || spawner is null || Mission.Instance is null) return;
        if (!m_Ready)
        {
            m_Ready = true;
            ReadyFrame = Time.frameCount;
            // the game's own switch, held every step: the body's flag alone is cleared by a wrestle's end, and the
            // player then died and the level reloaded inside the measured frames
            if (Game.Core.Game.Instance is { } game) game.PlayerInvincible = true;
            // the level's pools hold what its spawn plan lets live at once; the bench wants more at a time
            var kinds = new List<AgentsCache2.EnemyData>();
            foreach (var each in s_Kinds)
            {
                var data = new AgentsCache2.EnemyData { m_Type = each, m_MaxSpawnProb = 1f };
                data.m_Prefabs.Add("Enemies/" + each);
                kinds.Add(data);
            }
            Mission.Instance.AgentsCache.InitEnemies(ZOMBIES, kinds);
            foreach (var zone in EngineObject.FindObjectsOfType<SpawnZone>(true)) zone.Enable();
            m_Points = EngineObject.FindObjectsOfType<SpawnPointEnemy>(true);
            m_Objectives = EngineObject.FindObjectsOfType<GameFlowObjective>(true);
        }
        for (var i = 0; i < m_Objectives.Length; i++)
        {
            var o = m_Objectives[i];
            if (o is null) continue;
            if (o.KilledZombiesLimit > 0) o.KilledZombiesLimit = int.MaxValue / 2;
            // a hold's clock starts over short of its end: the mall's 90 s hold ended inside the measured frames on a
            // busy machine's slower frames
            if (o.TimerLimit > 0f && o.Timer >= o.TimerLimit - 2f) o.Timer = 0f;
        }
        if (!ReferenceEquals(m_Heard, spawner))
        {
            if (m_Heard is not null) m_Heard.OnEnemySpawn -= m_OnSpawn;
            m_OnSpawn ??= a =>
            {
                SpawnFrame = Time.frameCount;
                if (!m_Zombies.Contains(a)) m_Zombies.Add(a);
            };
            spawner.OnEnemySpawn += m_OnSpawn;
            m_Heard = spawner;
        }
        Alive = 0;
        for (var i = m_Zombies.Count - 1; i >= 0; i--)
        {
            var z = m_Zombies[i];
            if (z is null || !z || !z.IsAlive || !z.gameObject.activeInHierarchy) m_Zombies.RemoveAt(i);
            else Alive++;
        }
        if (m_Zombies.Count < ZOMBIES && m_Points.Length > 0 && Kind(spawner) is { } kind)
        {
            var point = m_Points[m_NextPoint++ % m_Points.Length];
            spawner.SpawnEnemy(kind, point);
        }
        Shoot(player);
    }

    /// <summary>The first kind the bench can place that the level's spawner is set up for, or none yet.</summary>
    private static E_AgentType? Kind(SpawnManager spawner)
    {
        foreach (var kind in s_Kinds)
            foreach (var data in spawner.m_EnemyData)
                if (data.m_Type == kind) return kind;
        return null;
    }

    private void OnDestroy()
    {
        if (m_Heard is not null) m_Heard.OnEnemySpawn -= m_OnSpawn;
    }

    private void Shoot(AgentHuman player)
    {
        AgentHuman? target = null;
        var best = float.MaxValue;
        for (var i = 0; i < m_Zombies.Count; i++)
        {
            var d = Vector3.DistanceSquared(m_Zombies[i].Position, player.Position);
            if (d >= best) continue;
            best = d;
            target = m_Zombies[i];
        }
        if (target is null) return;
        var to = target.Position + new Vector3(0f, 1.2f, 0f) - player.EyePosition;
        player.BlackBoard.Desires.Rotation = QuaternionUtil.LookRotation(to, Vector3.UnitY);
        if (Time.time < m_NextShot) return;
        m_NextShot = Time.time + FIRE_PERIOD;
        var weapons = player.GetComponent<ComponentWeapons>();
        var weapon = weapons?.GetCurrentWeapon();
        if (weapon is null) return;
        if (weapon.ClipAmmo == 0) weapon.SetAmmo(weapon.SettingsData?.MaxAmmoInClip ?? 10, 200);
        weapons!.HandleFire();
    }
}
