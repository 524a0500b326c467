/*
 * Tests the director that paces enemy spawns by how intense the fight is. Events and nearby
 * enemies move an intensity value; each measurement stores it in a history, and a fast average
 * over 5 entries and a slow one over 20 are held against an optimum to choose the next wave or
 * pause. The first class checks that choice alone, while the second drives the director through
 * Update, its event methods and finally a SpawnManager. UpdateTimer is static and so shared by all
 * directors, which is why tests set it themselves before forcing a measurement.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using Xunit;
using Intensity = Rotmarch.Game.Enemies.SpawnDirector.E_SpawnIntensity;

namespace Rotmarch.Game.Tests.Enemies;

/// <summary>The rule table alone needs no level.</summary>
public class SpawnDirectorRuleTests
{
    /// <summary>
    /// With a slow average of 0.2, fast averages of 0.3 and 0.5 both give High, but 0.4, exactly on
    /// the optimum, gives Normal. That row pins down the tie, so take care when changing a
    /// comparison.
    /// </summary>
    public static TheoryData<int, float, float, Intensity> RuleCases => new()
    {
        // measurements, fast average, slow average (opt 0.4), choice
        { 4, 0.1f, 0.1f, Intensity.Normal },
        { 10, 0.3f, 0.3f, Intensity.High },
        { 10, 0.5f, 0.5f, Intensity.Normal },
        { 10, 1f, 1f, Intensity.Normal },
        { 20, 1f, 0.2f, Intensity.Pause },
        { 20, 0.2f, 0.2f, Intensity.VeryHigh },
        { 20, 0.3f, 0.2f, Intensity.High },
        { 20, 0.5f, 0.2f, Intensity.High },
        { 20, 0.5f, 0.3f, Intensity.Normal },
        { 20, 0.5f, 0.5f, Intensity.Pause },
        { 20, 0.3f, 0.5f, Intensity.Low },
        { 20, 0.4f, 0.2f, Intensity.Normal },
    };

    [Theory]
    [MemberData(nameof(RuleCases))]
    public void The_choice_follows_the_fast_and_slow_averages_against_the_optimum(int samples, float fast, float slow, Intensity expected)
    {
        var director = new SpawnDirector { m_OptimalCombatIntensity = 0.4f };
        // An average of -1 means too few measurements: below 5 neither average exists, and from 5
        // to 19 only the fast one does. The values in the table are then ignored.
        var f = samples >= 5 ? fast : -1f;
        var s = samples >= 20 ? slow : -1f;
        Assert.Equal(expected, director.ComputeNextSpawnIntesity(f, s));
    }
}

public class SpawnDirectorTests : SpawnTest
{
    private readonly SpawnDirector m_Director = new();

    /// <summary>
    /// Rank comes first because SetIntensity derives the optimum from it; rank 1 with Normal gives
    /// 0.4.
    /// </summary>
    public SpawnDirectorTests()
    {
        SetRank(1);
        m_Director.SetIntensity(SpawnDirector.GameplayIntensity.Normal);
    }

    /// <summary>One measurement that records <paramref name="value"/> (no zone enemies), building the next object when due.</summary>
    private void Measure(float value)
    {
        // A measurement takes the decrease off before storing, so adding it here makes the stored
        // number equal to value, within the clamp to 0 and 1.
        m_Director.m_CombatIntesity = value + SpawnDirector.CI_DECREASE_IN_TIME;
        // A timer at zero makes the measurement due at once, without any time passing.
        SpawnDirector.UpdateTimer = 0f;
        m_Director.Update(0f);
    }

    /// <summary>
    /// Ends the current object by hand, since a new one is built only after the old one is
    /// finished. With no object yet, neither pattern matches and nothing happens.
    /// </summary>
    private void FinishCurrent()
    {
        if (m_Director.m_SpawnObject is SpawnDirector.Wave w) w.m_SpawnedEnemies = w.m_WaveSize;
        if (m_Director.m_SpawnObject is SpawnDirector.Pause p) p.m_Timer = 0f;
    }

    /// <summary>
    /// Reads the intensity back from the numbers of the wave, which carries no label. The arms are
    /// tried from the top, so a wave of size 5 is Low whatever its limit, and anything unmatched,
    /// null included, ends as VeryHigh.
    /// </summary>
    private static Intensity KindOf(SpawnDirector.SpawnObject? o) => o switch
    {
        SpawnDirector.Pause => Intensity.Pause,
        SpawnDirector.Wave { m_WaveSize: 5 } => Intensity.Low,
        SpawnDirector.Wave { m_LiveEnemiesLimit: 5 } => Intensity.Normal,
        SpawnDirector.Wave { m_MinDelayBetweenSpawns: > 0.9f } => Intensity.High,
        _ => Intensity.VeryHigh,
    };

    [Fact]
    public void A_scripted_trace_gives_moving_averages_and_waves_of_the_chosen_intensity()
    {
        // The trace: a quiet start, a long fight at full intensity, then calm again.
        var trace = new List<float>();
        trace.AddRange(Enumerable.Repeat(0.1f, 19));
        trace.AddRange(Enumerable.Repeat(1f, 6));
        trace.AddRange(Enumerable.Repeat(0.5f, 20));
        trace.AddRange(Enumerable.Repeat(0.3f, 5));
        var built = new List<Intensity>();
        foreach (var v in trace)
        {
            // Without this the first wave would stay in place and the later choices would not be
            // seen.
            FinishCurrent();
            Measure(v);
            built.Add(KindOf(m_Director.m_SpawnObject));
        }
        // built[i] is the choice after i + 1 measurements, so the first four come before any
        // average exists.
        Assert.All(built.Take(4), k => Assert.Equal(Intensity.Normal, k));
        Assert.All(built.Skip(4).Take(15), k => Assert.Equal(Intensity.High, k)); // fewer than 20: high or normal only
        // The slow average here is (14 * 0.1 + 6 * 1) / 20 = 0.37, still under the optimum, so the
        // fast average of 1 alone brings the pause.
        Assert.Equal(Intensity.Pause, built[24]);                                  // last five all at 1
        Assert.Equal(Intensity.Pause, built[44]);                                  // both averages above 0.4
        Assert.Equal(Intensity.Low, built[49]);                                    // fast 0.3 below, slow 0.45 above
        Assert.Equal(0.3f, m_Director.CalculateMAIntensity(5), 5);
        Assert.Equal((15 * 0.5f + 5 * 0.3f) / 20, m_Director.CalculateMAIntensity(20), 5);
        Assert.Equal(-1f, new SpawnDirector().CalculateMAIntensity(5));
        // Each measurement built one object, and pauses are counted along with waves.
        Assert.Equal(trace.Count, m_Director.m_NumberOfWaves);
    }

    [Fact]
    public void The_history_keeps_the_last_100_measurements_clamped_to_0_1()
    {
        // The inputs clamp to 1 and 0 in turn. The last index, 129, is odd, so the newest entry is
        // 0, which also shows that the oldest 30 were dropped and not the newest.
        for (var i = 0; i < 130; i++) Measure(i % 2 == 0 ? 5f : -5f);
        Assert.Equal(100, m_Director.m_CombatHistory.Count);
        Assert.All(m_Director.m_CombatHistory, v => Assert.InRange(v, 0f, 1f));
        Assert.Equal(0f, m_Director.m_CombatHistory[^1]);
    }

    [Fact]
    public void A_new_object_is_built_only_at_a_measurement_once_the_current_one_is_finished()
    {
        m_Director.Init();
        m_Director.Update(0f);
        var first = m_Director.m_SpawnObject as SpawnDirector.Wave;
        Assert.NotNull(first);
        Assert.Equal(1f, SpawnDirector.UpdateTimer);
        // This measurement is due but the wave is unfinished, so nothing new is built.
        Measure(0.1f);
        Assert.Equal(1, m_Director.m_NumberOfWaves);
        FinishCurrent();
        // Now the reverse: the wave is finished, but half a second remains until the next
        // measurement, so the count stays at 1.
        SpawnDirector.UpdateTimer = 0.5f;
        m_Director.Update(0f);
        Assert.Equal(1, m_Director.m_NumberOfWaves);
    }

    [Fact]
    public void A_wave_allows_one_spawn_per_delay_up_to_its_size_and_live_limit_and_a_pause_none()
    {
        var wave = new SpawnDirector.Wave();
        wave.Init(3, 2, 0.5f, 0.25f);
        // A granted spawn has a side effect: it starts a random delay, so asking again at once is
        // refused.
        Assert.True(wave.CanSpawnEnemy(0));
        Assert.InRange(wave.m_BetweenSpawnsTimer, 0.25f, 0.5f);
        Assert.False(wave.CanSpawnEnemy(0));
        wave.Update(0.5f);
        // Two live enemies reach the limit. The refusal does not start a new delay, which is why
        // the next call with one live enemy succeeds.
        Assert.False(wave.CanSpawnEnemy(2));
        Assert.True(wave.CanSpawnEnemy(1));
        for (var i = 0; i < 3; i++) wave.EnemySpawned();
        wave.Update(1f);
        Assert.True(wave.IsFinished());
        Assert.False(wave.CanSpawnEnemy(0));

        var pause = new SpawnDirector.Pause();
        pause.Init(SpawnDirector.SPAWN_PAUSE);
        Assert.False(pause.CanSpawnEnemy(0));
        // The pause is still running after 0.6 seconds and over after 1.0.
        pause.Update(0.6f);
        Assert.False(pause.IsFinished());
        pause.Update(0.4f);
        Assert.True(pause.IsFinished());
    }

    [Fact]
    public void Events_raise_the_intensity_and_injuries_of_one_frame_count_once()
    {
        PlayerAgent.BlackBoard.BaseSetup.MaxHealth = 200f;
        var zombie = new GameObject("Z").AddComponent<AgentHuman>();
        m_Director.OnEnemyInjured(zombie, 50f);
        // The second injury in the same frame adds nothing. The amount does not matter either:
        // damage of 50 and of 5 both add 0.01.
        m_Director.OnEnemyInjured(zombie, 5f);
        Assert.Equal(0.01f, m_Director.m_CombatIntesity, 5);
        Host.Frame();
        m_Director.OnEnemyInjured(zombie, 5f);
        Assert.Equal(0.02f, m_Director.m_CombatIntesity, 5);

        m_Director.OnPlayerHealthChange(-40f);
        m_Director.OnPlayerHealthChange(20f);
        // Losing and regaining health both raise the intensity: 40 + 20 = 60 of 200 health, times
        // 0.3, adds 0.09 to reach 0.11.
        Assert.Equal(0.02f + 60f / 200f * 0.3f, m_Director.m_CombatIntesity, 5);

        m_Director.OnEnemySpawn(zombie);
        m_Director.OnEnemySpawn(zombie);
        m_Director.OnEnemyDeath(zombie);
        Assert.Equal(1, m_Director.m_EnemiesAliveCounter);
        // The two spawns and the death together add 0.1 to the 0.11.
        Assert.Equal(0.21f, m_Director.m_CombatIntesity, 5);
    }

    [Fact]
    public void Zone_enemies_add_by_their_closeness_and_twice_as_much_when_breaking_an_object()
    {
        ZoneEnemy(new Vector3(0, 0, 5)).BlackBoard.DistanceToTarget = -1f;   // no target: full closeness
        ZoneEnemy(new Vector3(0, 0, 6)).BlackBoard.DistanceToTarget = 7.5f;  // half
        ZoneEnemy(new Vector3(0, 0, 7)).BlackBoard.DistanceToTarget = 20f;   // beyond 15 m: nothing
        var breaker = ZoneEnemy(new Vector3(0, 0, 8));
        breaker.BlackBoard.DistanceToTarget = 0f;
        breaker.WorldState.SetWSProperty(E_PropKey.DestroyObject, true);
        m_Director.m_CombatIntesity = 0.5f;
        m_Director.UpdateCombatIntensity();
        // Closeness falls from 1 at no distance to 0 at 15, and full closeness is worth 0.05, so
        // 7.5 gives 0.025. The breaker counts double at 0.1, and 0.11 is the decrease in time. The
        // sum is 0.565.
        Assert.Equal(0.5f - 0.11f + 0.05f + 0.025f + 0.1f, m_Director.m_CombatHistory[^1], 5);
    }

    /// <summary>
    /// Intensive adds 0.1 at either rank, and the top rank adds 0.3; one rank below the top still
    /// has the low value.
    /// </summary>
    public static TheoryData<GameplayType, int, SpawnDirector.GameplayIntensity, float> OptimumCases => new()
    {
        { GameplayType.Missions, 1, SpawnDirector.GameplayIntensity.Normal, 0.4f },
        { GameplayType.Missions, Ranks - 1, SpawnDirector.GameplayIntensity.Intensive, 0.5f },
        { GameplayType.Missions, Ranks, SpawnDirector.GameplayIntensity.Normal, 0.7f },
        { GameplayType.Missions, Ranks, SpawnDirector.GameplayIntensity.Intensive, 0.8f },
    };

    [Theory]
    [MemberData(nameof(OptimumCases))]
    public void The_optimum_jumps_only_at_the_top_rank(GameplayType type, int rank, SpawnDirector.GameplayIntensity level, float optimum)
    {
        Game.GameplayType = type;
        SetRank(rank);
        m_Director.SetIntensity(level);
        Assert.Equal(optimum, m_Director.m_OptimalCombatIntensity, 5);
    }

    [Fact]
    public void Wave_delays_grow_with_rank_in_missions_and_are_the_bare_constants_in_the_arena()
    {
        SetRank(5);
        m_Director.ConstructNextWave(); // no history: normal
        var normal = (SpawnDirector.Wave)m_Director.m_SpawnObject!;
        // At rank 5 the rank adds 1.5 to the first delay and 2 to the second, giving 2.0 and 2.25
        // seconds.
        Assert.Equal((6, 5, 0.5f + 1.5f, 0.25f + 2f), (normal.m_WaveSize, normal.m_LiveEnemiesLimit, normal.m_MinDelayBetweenSpawns, normal.m_MaxDelayBetweenSpawns));

        // Twenty zeros fill both averages, and both lie well below the optimum.
        for (var i = 0; i < 20; i++) m_Director.m_CombatHistory.Add(0f);
        m_Director.ConstructNextWave(); // very high: the delay lies between r/(2R) and r/R
        var veryHigh = (SpawnDirector.Wave)m_Director.m_SpawnObject!;
        Assert.Equal(6, veryHigh.m_LiveEnemiesLimit);
        Assert.True(veryHigh.CanSpawnEnemy(0));
        Assert.InRange(veryHigh.m_BetweenSpawnsTimer, 0.25f, 0.5f);

        Game.GameplayType = GameplayType.Arena;
        m_Director.ConstructNextWave();
        var arena = (SpawnDirector.Wave)m_Director.m_SpawnObject!;
        Assert.Equal((6, 0f, 0f), (arena.m_LiveEnemiesLimit, arena.m_MinDelayBetweenSpawns, arena.m_MaxDelayBetweenSpawns));
        // Five live enemies are one under the arena limit of 6, and with both delays at 0 the next
        // spawn is free at once.
        Assert.True(arena.CanSpawnEnemy(5));
        Assert.Equal(0f, arena.m_BetweenSpawnsTimer);
        Assert.Equal(6, m_Director.GetMaxLiveEnemiesBasedOnRank(1));
        Game.GameplayType = GameplayType.Missions;
        // The mission limits fit rank + 3 capped at 6, so rank 0 still allows 3.
        Assert.Equal((4, 5, 6, 6, 3), (m_Director.GetMaxLiveEnemiesBasedOnRank(1), m_Director.GetMaxLiveEnemiesBasedOnRank(2),
            m_Director.GetMaxLiveEnemiesBasedOnRank(3), m_Director.GetMaxLiveEnemiesBasedOnRank(4), m_Director.GetMaxLiveEnemiesBasedOnRank(0)));
    }

    [Fact]
    public void Driving_the_manager_spawns_a_normal_wave_at_once_and_no_measurement_runs_while_paused()
    {
        var m = Manager(Kind(E_AgentType.Walker1, 1, "Z/Walker"));
        Shares(m, (E_AgentType.Walker1, 1));
        var zone = new GameObject("SpawnZone").AddComponent<SpawnZone>();
        for (var i = 0; i < 6; i++) Point("P" + i, new Vector3(i * 3, 0, 10), zone.gameObject);
        Host.Frame();
        zone.Enable();
        m.StartSpawning(new SpawnManager.SpawnData { m_Director = m_Director });
        m.Update(1f / 60);
        // The manager and the director keep separate counts of living enemies, which must agree
        // after the first spawn.
        Assert.Equal((1, 1), (m.m_CounterAlive, m_Director.m_EnemiesAliveCounter));
        Assert.Equal(1, ((SpawnDirector.Wave)m_Director.m_SpawnObject!).m_SpawnedEnemies);

        var time = new GameObject("Time").AddComponent<TimeManager>();
        time.PauseTime();
        Host.Run(120);
        // Updates with zero elapsed time do not run the timer down, so the single measurement from
        // the first update remains the only one.
        for (var i = 0; i < 120; i++) m.Update(0f);
        Assert.Single(m_Director.m_CombatHistory);
    }
}
