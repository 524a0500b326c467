/*
 * Keeps a fight near a wanted level of intensity by deciding when the next enemy may appear.
 * Deaths, injuries and player health changes raise m_CombatIntesity as they are reported; once per
 * real second Update lowers it, adds enemy proximity and stores the result in m_CombatHistory.
 * When the current pause or wave is finished, the averages of that history choose the next one.
 * The caller asks IsEnemySpawnAllowed and must then report the spawn with OnEnemySpawn, since that
 * is what moves a wave towards its end.
 */
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Enemies;

/// <summary>
/// Paces spawning by combat intensity: measures it once per real second, compares a fast and a slow moving average with
/// the intensity aimed at, and answers with a short pause or a wave of a few zombies.
/// </summary>
public class SpawnDirector : SpawnManager.Director
{
    public enum GameplayIntensity
    {
        Normal = 0,
        Intensive = 1,
    }

    public enum E_SpawnIntensity
    {
        Pause = 0,
        Low = 1,
        Normal = 2,
        High = 3,
        VeryHigh = 4,
    }

    public const int WAVE_SIZE = 6;
    public const float SPAWN_PAUSE = 1.0f;
    public const float CI_ENEMY_INJURY = 0.01f;
    public const float CI_PLAYER_INJURY = 0.3f;
    public const float CI_ENEMY_INRANGE = 0.05f;
    public const float CI_ENEMY_MAX_RANGE = 15.0f;
    public const float CI_DESTROY_OBJECT_IN_RANGE = 0.1f;
    public const float CI_ENEMY_DEATH = 0.1f;
    public const float CI_DECREASE_IN_TIME = 0.11f;
    public const int FAST_AVERAGE = 5;
    public const int SLOW_AVERAGE = 20;

    public interface SpawnObject
    {
        void Update(float deltaTime);
        bool CanSpawnEnemy(int CurrentlyLiveEnemies);
        bool IsFinished();
        void EnemySpawned();
    }

    public class Pause : SpawnObject
    {
        public float m_Timer;

        public void Init(float time) => m_Timer = time;

        public void Update(float deltaTime) => m_Timer -= deltaTime;

        public bool CanSpawnEnemy(int CurrentlyLiveEnemies) => false;

        public bool IsFinished() => m_Timer <= 0f;

        public void EnemySpawned() { }
    }

    /// <summary>
    /// Allows m_WaveSize spawns with a random gap between them, and ends when that many are
    /// reported, whether or not those enemies are still alive.
    /// </summary>
    public class Wave : SpawnObject
    {
        public int m_WaveSize;
        public float m_MinDelayBetweenSpawns;
        public float m_MaxDelayBetweenSpawns;
        public int m_LiveEnemiesLimit;
        public int m_SpawnedEnemies;
        public float m_BetweenSpawnsTimer;

        /// <summary>
        /// The instance is used again for each wave, so the count and timer of the last one must be
        /// cleared here; a zero timer lets the first enemy come at once.
        /// </summary>
        public void Init(int waveSize, int liveEnemiesLimit, float minDelayBetweenSpawns, float maxDelayBetweenSpawns)
        {
            m_WaveSize = waveSize;
            m_LiveEnemiesLimit = liveEnemiesLimit;
            m_MinDelayBetweenSpawns = minDelayBetweenSpawns;
            m_MaxDelayBetweenSpawns = maxDelayBetweenSpawns;
            m_SpawnedEnemies = 0;
            m_BetweenSpawnsTimer = 0f;
        }

        public void Update(float deltaTime)
        {
            if (m_BetweenSpawnsTimer > 0f) m_BetweenSpawnsTimer -= deltaTime;
        }

        /// <summary>
        /// A true answer already starts the timer for the following gap, so ask only when a spawn
        /// will follow; the spawn itself is counted by EnemySpawned.
        /// </summary>
        public bool CanSpawnEnemy(int CurrentlyLiveEnemies)
        {
            if (m_SpawnedEnemies >= m_WaveSize || CurrentlyLiveEnemies >= m_LiveEnemiesLimit || m_BetweenSpawnsTimer > 0f) return false;
            // The bounds can arrive with the larger first: at rank 10 of 20 the fastest wave gets
            // 0.5 and 0.25, so they are sorted before the draw.
            var lo = MathF.Min(m_MinDelayBetweenSpawns, m_MaxDelayBetweenSpawns);
            var hi = MathF.Max(m_MinDelayBetweenSpawns, m_MaxDelayBetweenSpawns);
            m_BetweenSpawnsTimer = Random.Range(lo, hi);
            return true;
        }

        public bool IsFinished() => m_SpawnedEnemies >= m_WaveSize;

        public void EnemySpawned() => m_SpawnedEnemies++;
    }

    public int m_NumberOfWaves;
    public int m_EnemiesAliveCounter;
    public float m_CombatIntesity;
    public float m_OptimalCombatIntensity;
    public SpawnManager.E_SpawnPointSelection m_SelectionMethod = SpawnManager.E_SpawnPointSelection.Randomized;
    public SpawnObject? m_SpawnObject;
    public readonly List<float> m_CombatHistory;
    public int m_CombatHistoryMaxValue = 100;

    // One pause and one wave, made again in place, so pacing allocates nothing while it runs.
    private readonly Pause m_Pause = new();
    private readonly Wave m_Wave = new();

    public static float UpdateTimer;
    public static float lastInjury = float.MinValue;

    public SpawnDirector() => m_CombatHistory = new List<float>(m_CombatHistoryMaxValue);

    /// <summary>Forgets the values all directors share, for a fresh level.</summary>
    public static void ResetShared()
    {
        UpdateTimer = 0f;
        // Level time starts again with each level, so an old value could match a new time and
        // swallow an injury.
        lastInjury = float.MinValue;
    }

    /// <summary>
    /// An expired timer makes the next Update measure and choose at once.
    /// </summary>
    public void Init() => UpdateTimer = 0f;

    public void SetIntensity(GameplayIntensity gameplayIntensity)
    {
        var q = RankCount() > 0 ? Rank() / RankCount() : 0;
        m_OptimalCombatIntensity = 0.4f + 0.3f * q + (gameplayIntensity == GameplayIntensity.Intensive ? 0.1f : 0f);
    }

    public void Update(float deltaTime)
    {
        m_SpawnObject?.Update(deltaTime);
        UpdateTimer -= RealDeltaTime();
        if (UpdateTimer > 0f) return;
        UpdateCombatIntensity();
        // Checked only on a measuring tick, so a finished pause or wave can stay in place for up
        // to a second, with no spawn allowed meanwhile.
        if (m_SpawnObject is null || m_SpawnObject.IsFinished()) ConstructNextWave();
        UpdateTimer = 1f;
    }

    public bool IsEnemySpawnAllowed() => m_SpawnObject is not null && m_SpawnObject.CanSpawnEnemy(m_EnemiesAliveCounter);

    public void OnEnemySpawn(AgentHuman agent)
    {
        m_EnemiesAliveCounter++;
        m_SpawnObject?.EnemySpawned();
    }

    public void OnEnemyDeath(AgentHuman agent)
    {
        m_CombatIntesity += CI_ENEMY_DEATH;
        m_EnemiesAliveCounter--;
    }

    public void OnEnemyDespawn(AgentHuman agent) { }

    public void OnEnemyInjured(AgentHuman agent, float damage)
    {
        // All injuries of one frame count once, whatever their damage.
        var now = Time.timeSinceLevelLoad;
        if (lastInjury == now) return;
        lastInjury = now;
        m_CombatIntesity += CI_ENEMY_INJURY;
    }

    public void OnPlayerHealthChange(float change)
    {
        var max = Rotmarch.Game.Player.Player.Instance?.Owner?.BlackBoard.RealMaxHealth ?? 0f;
        if (max <= 0f) return;
        // The sign is dropped, so gained health counts like lost health; a change of half the
        // maximum adds 0.15.
        m_CombatIntesity += MathF.Abs(change) / max * CI_PLAYER_INJURY;
    }

    public SpawnManager.E_SpawnPointSelection GetSpawnPointSelection() => m_SelectionMethod;

    public void UpdateCombatIntensity()
    {
        // The decay is weighed against the enemies' share below: three enemies at distance 5 add 3
        // × (1 - 5/15) × 0.05 = 0.1, not quite the 0.11 taken away, so without other events the
        // value sinks by 0.01.
        m_CombatIntesity -= CI_DECREASE_IN_TIME;
        var enemies = Mission.Instance?.CurrentGameZone?.m_Enemies;
        if (enemies is not null)
        {
            for (var i = enemies.Count - 1; i >= 0; i--)
            {
                if (enemies[i] is not { } agent || !agent) continue;
                var d = agent.BlackBoard.DistanceToTarget;
                // 1 at the target, 0 from 15 units outwards; a negative distance counts as
                // touching.
                var proximity = d < 0f ? 1f : 1f - MathF.Min(d, CI_ENEMY_MAX_RANGE) / CI_ENEMY_MAX_RANGE;
                var destroying = agent.WorldState.GetWSProperty(E_PropKey.DestroyObject)?.GetBool() == true;
                m_CombatIntesity += proximity * (destroying ? CI_DESTROY_OBJECT_IN_RANGE : CI_ENEMY_INRANGE);
            }
        }
        // Events between measurements add without a limit; this brings the value back to 0..1,
        // which keeps -1 free as the mark for too little history.
        m_CombatIntesity = Math.Clamp(m_CombatIntesity, 0f, 1f);
        if (m_CombatHistory.Count >= m_CombatHistoryMaxValue) m_CombatHistory.RemoveAt(0);
        m_CombatHistory.Add(m_CombatIntesity);
    }

    /// <summary>The mean of the last <paramref name="maxValues"/> measurements; -1 while there are fewer.</summary>
    public float CalculateMAIntensity(int maxValues)
    {
        var n = m_CombatHistory.Count;
        if (n < maxValues || maxValues <= 0) return -1f;
        var sum = 0f;
        for (var i = n - maxValues; i < n; i++) sum += m_CombatHistory[i];
        return sum / maxValues;
    }

    /// <summary>
    /// Compares both averages with the target, here taken as 0.5. Fast 0.2 and slow 0.25 are both
    /// under 60 % of it and give VeryHigh; fast 0.4 and slow 0.25 give High. Once both averages
    /// exist, one that lies exactly on the target matches none of the comparisons and ends at
    /// Normal.
    /// </summary>
    public E_SpawnIntensity ComputeNextSpawnIntesity(float intensityFast, float intensitySlow)
    {
        var opt = m_OptimalCombatIntensity;
        if (intensityFast == -1f) return E_SpawnIntensity.Normal;
        // With 5 to 19 measurements only the fast average exists, so it decides alone and never
        // asks for a pause.
        if (intensitySlow == -1f) return intensityFast < opt ? E_SpawnIntensity.High : E_SpawnIntensity.Normal;
        // Five measurements at the cap average exactly 1; this pauses even while the slow average
        // is still under the target.
        if (intensityFast == 1f) return E_SpawnIntensity.Pause;
        if (intensityFast < opt && intensitySlow < opt)
            return intensitySlow / opt < 0.6f && intensityFast / opt < 0.6f ? E_SpawnIntensity.VeryHigh : E_SpawnIntensity.High;
        if (intensityFast > opt && intensitySlow < opt) return intensitySlow / opt < 0.6f ? E_SpawnIntensity.High : E_SpawnIntensity.Normal;
        if (intensitySlow > opt && intensityFast < opt) return E_SpawnIntensity.Low;
        if (intensityFast > opt && intensitySlow > opt) return E_SpawnIntensity.Pause;
        return E_SpawnIntensity.Normal;
    }

    public void ConstructNextWave()
    {
        var a = MinTimeBetweenSpawnsBasedOnRank();
        var b = MaxTimeBetweenSpawnsBasedOnRank();
        var intensity = ComputeNextSpawnIntesity(CalculateMAIntensity(FAST_AVERAGE), CalculateMAIntensity(SLOW_AVERAGE));
        if (intensity == E_SpawnIntensity.Pause)
        {
            m_Pause.Init(SPAWN_PAUSE);
            m_SpawnObject = m_Pause;
        }
        else
        {
            var wave = m_Wave;
            // At rank 10 of 20, a is 0.5 and b is 0.25, so outside the arena the gaps run from 2.5
            // to 2.75 s for Low, 2 to 2.25 for Normal, 1.5 to 1.75 for High and 0.25 to 0.5 for
            // VeryHigh.
            switch (intensity)
            {
                case E_SpawnIntensity.Low: wave.Init(WAVE_SIZE - 1, GetMaxLiveEnemiesBasedOnRank(1), a + 2f, b + 2.5f); break;
                case E_SpawnIntensity.Normal: wave.Init(WAVE_SIZE, GetMaxLiveEnemiesBasedOnRank(2), a + 1.5f, b + 2f); break;
                case E_SpawnIntensity.High: wave.Init(WAVE_SIZE, GetMaxLiveEnemiesBasedOnRank(3), a + 1f, b + 1.5f); break;
                default: wave.Init(WAVE_SIZE, GetMaxLiveEnemiesBasedOnRank(4), a, b); break;
            }
            m_SpawnObject = wave;
        }
        // Pauses are counted too.
        m_NumberOfWaves++;
    }

    /// <summary>
    /// ConstructNextWave passes the numbers of E_SpawnIntensity from Low to VeryHigh; outside the
    /// arena the last two share the limit of 6.
    /// </summary>
    public int GetMaxLiveEnemiesBasedOnRank(int intensity)
    {
        if (InArena()) return 6;
        return intensity switch
        {
            1 => 4,
            2 => 5,
            3 or 4 => 6,
            _ => 3,
        };
    }

    public float MinTimeBetweenSpawnsBasedOnRank() => InArena() || RankCount() <= 0 ? 0f : (float)Rank() / RankCount();

    public float MaxTimeBetweenSpawnsBasedOnRank() => InArena() || RankCount() <= 0 ? 0f : 0.5f * Rank() / RankCount();

    private static bool InArena() => Game.Core.Game.Instance is { GameplayType: GameplayType.Arena };

    private static int Rank() => Game.Core.Game.Instance?.PlayerPersistentInfo.rank ?? 0;

    private static int RankCount() => GameplayData.Instance.playerLevelData?.GetRankCount() ?? 0;

    /// <summary>The frame's real time, 0 while the game is paused.</summary>
    private static float RealDeltaTime()
    {
        var tm = TimeManager.Instance;
        if (tm is not null) return tm.GetRealDeltaTime();
        return Time.timeScale <= 0f ? 0f : Time.unscaledDeltaTime;
    }
}
