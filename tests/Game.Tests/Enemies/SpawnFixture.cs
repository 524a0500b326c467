/*
 * Builds a throw-away level on disk and in memory for tests of the spawn manager, and supplies a
 * director whose answers a test can set. Constructing a test writes the content folder, hands its
 * path to the base class, creates game, mission, zone and player, then seeds the random sources
 * and clears the log. A test goes on with Manager to create the shared SpawnManager.Instance,
 * Shares to set the mix of kinds, and Point, ZoneEnemy or Wait to shape the scene. The player and
 * manager instances are static, so the helpers meet through them; Dispose resets the player and
 * removes the folder.
 */
using System.Numerics;
using System.Globalization;
using System.Text;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Enemies;

/// <summary>A director that answers as told and counts how often it was asked.</summary>
public sealed class ScriptedDirector : SpawnManager.Director
{
    /// <summary>
    /// A test may flip this between two updates to turn a granting director into a refusing one.
    /// </summary>
    public bool Allow = true;
    public SpawnManager.E_SpawnPointSelection Selection = SpawnManager.E_SpawnPointSelection.Randomized;
    /// <summary>
    /// Nothing here resets the tallies, so an assertion sees the totals since this director was
    /// created.
    /// </summary>
    public int Asked, Spawns, Deaths, Despawns, Inits;
    public float PlayerChange;

    public void Init() => Inits++;
    public void Update(float deltaTime) { }

    public bool IsEnemySpawnAllowed()
    {
        // Counted before answering, so a refusal counts as well.
        Asked++;
        return Allow;
    }

    public void OnEnemySpawn(AgentHuman agent) => Spawns++;
    public void OnEnemyDeath(AgentHuman agent) => Deaths++;
    public void OnEnemyDespawn(AgentHuman agent) => Despawns++;
    public void OnEnemyInjured(AgentHuman agent, float damage) { }
    /// <summary>
    /// Sums signed changes: one loss of 20 delivered twice would leave -40, which exposes a doubled
    /// subscription.
    /// </summary>
    public void OnPlayerHealthChange(float change) => PlayerChange += change;
    public SpawnManager.E_SpawnPointSelection GetSpawnPointSelection() => Selection;
}

/// <summary>
/// A level of its own content: ten ranks, an enemy table whose kinds have templates under "Z/", a mission with its
/// agent cache, one game zone and the player standing at the origin facing +z.
/// </summary>
public abstract class SpawnTest : CoreTest
{
    /// <summary>
    /// Row r begins at (r - 1) * 100 experience, so rank 3 needs 200 and rank 10 needs 900. SetRank
    /// repeats that formula, so it and MakeContent must change together.
    /// </summary>
    public const int Ranks = 10;

    protected readonly Mission Mission;
    protected readonly GameZone Zone;
    protected readonly AgentHuman PlayerAgent;
    protected readonly Game.Core.Game Game;
    private readonly string m_Content;

    /// <summary>
    /// The folder must exist before the base constructor gets its path. Chaining makes the path
    /// once and gives the same one to the base class and to m_Content.
    /// </summary>
    protected SpawnTest() : this(MakeContent()) { }

    private SpawnTest(string content) : base(content)
    {
        m_Content = content;
        Game = MakeGame();
        Mission = new GameObject("Mission").AddComponent<Mission>();
        Mission.enabled = false;
        Zone = new GameObject("Zone").AddComponent<GameZone>();
        // ZoneEnemy adds its bodies to this same zone, which is how the manager finds them when it
        // checks points and shares.
        Mission.CurrentGameZone = Zone;
        var player = new GameObject("Player");
        PlayerAgent = player.AddComponent<AgentHuman>();
        // Written in full because a bare Player would bind to the namespace Rotmarch.Game.Player
        // here.
        Rotmarch.Game.Player.Player.Instance = player.AddComponent<ComponentPlayer>();
        var eye = new GameObject("Eye");
        eye.transform.SetParent(player.transform, false);
        // The sight tests size their wall so that a line from this height crosses it.
        eye.transform.localPosition = new Vector3(0f, 1.6f, 0f);
        PlayerAgent.TransformEye = eye.transform;
        DeviceInfo.SetPerformanceGrade(DeviceInfo.Performance.High);
        // Seeded after the objects are made, so random numbers drawn during set-up do not shift
        // the sequence a test gets.
        Seed(1);
        ClearLog();
    }

    protected static void Seed(int seed)
    {
        // The engine and MiscUtils draw from separate generators; seeding one alone would leave
        // the other's results different from run to run.
        Rotmarch.Engine.Random.InitState(seed);
        MiscUtils.SysRandom = new System.Random(seed);
    }

    /// <summary>Experience of the wanted rank's row.</summary>
    protected void SetRank(int rank) => Game.PlayerPersistentInfo.PlayerData.Params.Experience = (rank - 1) * 100;

    protected SpawnPointEnemy Point(string name, Vector3 at, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        // Set after parenting, so the place is a world position even under a parent that has been
        // moved.
        go.transform.position = at;
        return go.AddComponent<SpawnPointEnemy>();
    }

    /// <summary>A living zombie of the current zone at a place.</summary>
    protected AgentHuman ZoneEnemy(Vector3 at)
    {
        var agent = new GameObject("Enemy").AddComponent<AgentHuman>();
        agent.transform.position = at;
        agent.BlackBoard.Health = 50f;
        Zone.AddEnemy(agent);
        return agent;
    }

    /// <summary>
    /// The share is stored as the kind's maximum; the probability in force is set separately
    /// through Shares.
    /// </summary>
    protected static SpawnManager.EnemyInitData Kind(E_AgentType type, float share, params string[] templates)
    {
        var e = new SpawnManager.EnemyInitData { m_Type = type, m_MaxSpawnProb = share };
        e.m_Prefabs.AddRange(templates);
        return e;
    }

    /// <summary>
    /// Starts no run: the manager has no scripted director until a test calls StartSpawning.
    /// </summary>
    protected static SpawnManager Manager(params SpawnManager.EnemyInitData[] kinds)
    {
        var init = new SpawnManager.InitData();
        init.m_Enemies.AddRange(kinds);
        SpawnManager.CreateInstance(init);
        return SpawnManager.Instance!;
    }

    /// <summary>
    /// The numbers are relative weights: 1 and 3 become 0.25 and 0.75. A registered kind missing
    /// from the list ends up without a share.
    /// </summary>
    protected static void Shares(SpawnManager m, params (E_AgentType type, float prob)[] shares)
    {
        var list = new List<SpawnManager.EnemySpawnData>();
        foreach (var (type, prob) in shares) list.Add(new SpawnManager.EnemySpawnData(type, prob));
        m.SetSpawnProbability(list);
    }

    /// <summary>Lets level time pass (a frame is 1/60 s).</summary>
    protected void Wait(float seconds)
    {
        // The target is fixed at the call, so the wait ends on the first frame at or past it and
        // can overshoot by part of a frame.
        var until = Time.timeSinceLevelLoad + seconds;
        Host.RunUntil(() => Time.timeSinceLevelLoad >= until);
    }

    // Enemy rows: kind, first rank, templates as (first rank, name).
    private static readonly (string kind, int since, (int level, string name)[] prefabs)[] s_Rows =
    {
        ("Walker1", 1, new[] { (1, "Z/Walker"), (6, "Z/WalkerLate") }),
        ("ZombieSlow1", 1, new[] { (1, "Z/Slow") }),
        ("ZombieFast1", 3, new[] { (1, "Z/Fast") }),
        ("Berserker1", 5, new[] { (1, "Z/Berserker") }),
        ("Vomitter1", 2, new[] { (1, "Z/Vomitter") }),
        ("Swat", 1, new[] { (1, "Z/Swat") }),
        ("Boss1", 4, new[] { (1, "Z/Boss") }),
        ("Boss1_small", 1, new[] { (1, "Z/BossSmall") }),
        ("Athlete", 1, new[] { (8, "Z/Athlete") }),
        ("BossSanta", 1, new[] { (1, "Z/Santa") }),
    };

    /// <summary>
    /// File names without the Z/ folder. A prefab named in s_Rows needs its entry here, or its row
    /// would point to a template that MakeContent does not write.
    /// </summary>
    public static readonly string[] Templates =
        { "Walker", "WalkerLate", "Slow", "Fast", "Berserker", "Vomitter", "Swat", "Boss", "BossSmall", "Athlete", "Santa" };

    private static string MakeContent()
    {
        // A new GUID per test keeps tests that run side by side out of each other's folders.
        var dir = Path.Combine(Path.GetTempPath(), "rotmarch-spawn-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Z", "loaders"));
        Directory.CreateDirectory(Path.Combine(dir, "Player"));
        Directory.CreateDirectory(Path.Combine(dir, "Spawning"));
        foreach (var t in Templates)
        {
            File.WriteAllText(Path.Combine(dir, "Z", t + ".json"), Template(t, "AgentHuman"));
            File.WriteAllText(Path.Combine(dir, "Z", t + "_R.json"), Template(t + "_R", "AgentHuman"));
        }
        File.WriteAllText(Path.Combine(dir, "Z", "Plain.json"), Template("Plain", "AgentHuman"));
        File.WriteAllText(Path.Combine(dir, "Z", "loaders", "Loader_Walker.json"), Template("Loader_Walker", null));
        File.Copy(Path.Combine(RepoContent, "Spawning", "ExampleSpawnSettings.json"), Path.Combine(dir, "Spawning", "ExampleSpawnSettings.json"));

        var levels = new StringBuilder();
        for (var r = 1; r <= Ranks; r++)
        {
            if (r > 1) levels.Append(',');
            levels.Append(CultureInfo.InvariantCulture, $"{{\"playerLevel\": {r}, \"playerXp\": {(r - 1) * 100}, \"enemyHealth\": 100, \"enemyAttack\": 20, \"moneyPerZombie\": 5}}");
        }
        var rows = new StringBuilder();
        foreach (var (kind, since, prefabs) in s_Rows)
        {
            if (rows.Length > 0) rows.Append(',');
            rows.Append(CultureInfo.InvariantCulture, $"{{\"agentType\": \"{kind}\", \"sincePlayerRank\": {since}, \"healthModif\": 1.5, \"attackModif\": 0.5, \"prefabs\": [");
            // Walker1 gives two entries, Z/Walker from rank 1 and Z/WalkerLate from rank 6; the
            // comma goes before each entry but the first, as JSON allows no trailing one.
            for (var i = 0; i < prefabs.Length; i++)
                rows.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}{{\"playerLevel\": {prefabs[i].level}, \"prefab\": \"{prefabs[i].name}\"}}");
            rows.Append("]}");
        }
        File.WriteAllText(Path.Combine(dir, "Player", "GameplayData.json"),
            "{\"$document\": \"template\", \"root\": {\"name\": \"GameplayData\", \"components\": [" +
            "{\"type\": \"PlayerLevelData\", \"fields\": {\"m_Data\": [" + levels + "]}}," +
            "{\"type\": \"EnemySettings\", \"fields\": {\"m_Data\": [" + rows + "]}}]}}");
        return dir;
    }

    /// <summary>
    /// A null component leaves the components array out altogether, as for Loader_Walker. The name
    /// goes in unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    private static string Template(string name, string? component) =>
        "{\"$document\": \"template\", \"root\": {\"name\": \"" + name + "\"" +
        (component is null ? "" : ", \"components\": [{\"type\": \"" + component + "\"}]") + "}}";

    public override void Dispose()
    {
        // The instance is static and would otherwise carry this test's player into the next one.
        Rotmarch.Game.Player.Player.Instance = null;
        base.Dispose();
        // Deleted after the base class has shut down; a file still held open must not fail a test
        // that has passed.
        try { Directory.Delete(m_Content, true); } catch (IOException) { }
    }
}
