/*
 * Drives the arena's director through whole waves and checks its rewards, scores, countdown and
 * its refusal to run without settings. Arena builds the director over a chosen number of settings
 * rows, and PlayWave takes it from the start of a wave through its kills to the reward. Kills
 * reach the director through SpawnManager, to which it listens only while a wave is on. The tests
 * call the steps by hand, so their order matters: a wave must be started before kills are
 * reported, and updated before it is rewarded.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using P = Rotmarch.Game.Enemies.SpawnSettings.SpawnProbability;
using T = Rotmarch.Game.Enemies.SpawnSettings.AgentType;

namespace Rotmarch.Game.Tests.Enemies;

/// <summary>The arena's director over its own settings, driven wave by wave through its steps.</summary>
public class ArenaDirectorTests : SpawnTest
{
    private const int MoneyPerZombie = 5;

    private ArenaDirector Arena(int rows)
    {
        Game.GameplayType = GameplayType.Arena;
        var go = new GameObject("Arena");
        // Inactive until the rows are filled in, because the director reads its settings when it
        // wakes.
        go.SetActive(false);
        var settings = go.AddComponent<SpawnSettings>();
        for (var i = 0; i < rows; i++)
        {
            var row = new SpawnSettings.SpawnSetting();
            row.probability[(int)T.Walker] = P.High;
            settings.settings.Add(row);
        }
        var arena = go.AddComponent<ArenaDirector>();
        go.SetActive(true);
        return arena;
    }

    /// <summary>One wave from its start to its reward: the spawn manager reports its kills.</summary>
    private static void PlayWave(ArenaDirector arena)
    {
        arena.StartNewWave();
        var zombie = new GameObject("Zombie").AddComponent<AgentHuman>();
        // The same zombie can be reported over and over, since the wave counts reports rather than
        // distinct enemies.
        for (var i = 0; i < arena.m_WaveSize; i++) SpawnManager.Instance!.EnemyDied(zombie);
        arena.UpdateWave(0f);
        arena.AddAndShowWaveReward();
    }

    public static TheoryData<int, string[]> Rewards => new()
    {
        // settings rows, then per wave: money bags paid ("b6"), tickets ("t3"), and '+' where enemies grew stronger
        { 3, new[] { "+b6", "b6", "b24", "+b7", "b7", "t3", "+b8", "b8", "b32" } },
        { 1, new[] { "+b6", "+t3", "+b32", "+b36" } },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void Waves_pay_bags_fourfold_bags_or_tickets_and_each_cycle_of_the_settings_makes_enemies_stronger(int rows, string[] expected)
    {
        var arena = Arena(rows);
        var ppi = Game.PlayerPersistentInfo;
        var seen = new List<string>();
        foreach (var _ in expected)
        {
            // Money, tickets and strength are running totals, so they are noted before the wave
            // and compared after it.
            var money = ppi.roundMoney;
            var tickets = ppi.PlayerData.Params.Tickets;
            var stronger = GameplayData.Instance.StrongerWave;
            PlayWave(arena);
            var mark = GameplayData.Instance.StrongerWave > stronger ? "+" : "";
            // A rise in tickets decides the kind of reward; otherwise the money gained is turned
            // into bags, so 30 money reads as "b6".
            var paid = ppi.PlayerData.Params.Tickets > tickets
                ? "t" + (ppi.PlayerData.Params.Tickets - tickets)
                : "b" + (ppi.roundMoney - money) / MoneyPerZombie;
            seen.Add(mark + paid);
        }
        Assert.Equal(expected, seen);
        Assert.Equal(expected.Length, Game.MissionResultData.ArenaWaves);
    }

    [Fact]
    public void A_wave_counts_its_own_kills_only_and_scores_them_by_the_factor_of_its_cycle()
    {
        SetRank(7);
        var arena = Arena(2);
        var rank = Game.PlayerPersistentInfo.rank;
        var zombie = new GameObject("Zombie").AddComponent<AgentHuman>();
        // The state is set by hand because the test calls the steps directly; UpdateWave then has
        // to move it on to WaveFinished by itself.
        arena.m_States.m_State = ArenaDirector.State.WaveInProgress;
        arena.StartNewWave();
        var factor = 1f + rank * 0.005f;
        Assert.Equal(factor, arena.ScoreModifier(), 5);
        // The first wave has 25 enemies, so 24 kills must leave it in progress and one more ends
        // it.
        for (var i = 0; i < 24; i++) SpawnManager.Instance!.EnemyDied(zombie);
        arena.UpdateWave(0f);
        Assert.Equal(ArenaDirector.State.WaveInProgress, arena.m_States.actualState);
        SpawnManager.Instance!.EnemyDied(zombie);
        arena.UpdateWave(0f);
        Assert.Equal(ArenaDirector.State.WaveFinished, arena.m_States.actualState);
        // 25 kills at 5 points plus 100 for the wave, all times the factor. At rank 7 that is 225
        // * 1.035 = 232.875, which the mission result rounds up to 233.
        Assert.Equal(25 * 5f * factor + 100f * factor, arena.m_Score, 3);
        // the wave is over: the handler is gone, later kills count nothing
        SpawnManager.Instance.EnemyDied(zombie);
        Assert.Equal(25, arena.m_WaveKilledEnemies);
        Assert.Equal((int)MathF.Ceiling(arena.m_Score), Game.MissionResultData.ArenaScore);
    }

    public static TheoryData<E_BodyPart, bool, float> Parts => new()
    {
        { E_BodyPart.Head, true, 2f },
        { E_BodyPart.Body, true, 2f },
        { E_BodyPart.LeftArm, true, 1f },
        { E_BodyPart.RightLeg, true, 1f },
        { E_BodyPart.Head, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_part_torn_off_scores_by_the_part_and_one_left_on_scores_nothing(E_BodyPart part, bool removed, float points)
    {
        var arena = Arena(1);
        arena.OnAgentHit(null, part, removed);
        // The table's points are halved: a head torn off adds 2 * 0.5 = 1, an arm or leg 0.5.
        Assert.Equal(points * 0.5f, arena.m_Score, 5);
    }

    [Fact]
    public void The_timer_shows_its_seconds_left_from_the_limit_down_to_zero_and_then_is_complete()
    {
        var arena = Arena(1);
        arena.StartTimer(3f, ArenaDirector.TEXT_NEXT_WAVE);
        Assert.False(arena.IsTimerComplete());
        // No frame runs here, so only these direct calls count the seconds down: after two of
        // three the timer is open, and the third completes it and cancels its repeating call.
        for (var i = 0; i < 2; i++) arena.UpdateTimer();
        Assert.False(arena.IsTimerComplete());
        arena.UpdateTimer();
        Assert.True(arena.IsTimerComplete());
        Assert.False(arena.IsInvoking(nameof(ArenaDirector.UpdateTimer)));
        // a timer started again cancels the one running
        arena.StartTimer(2f, -1);
        Assert.True(arena.IsInvoking(nameof(ArenaDirector.UpdateTimer)));
        Assert.False(arena.IsTimerComplete());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_arena_without_settings_says_so_and_stays_still(bool emptySettings)
    {
        Game.GameplayType = GameplayType.Arena;
        var go = new GameObject("Arena");
        go.SetActive(false);
        if (emptySettings) go.AddComponent<SpawnSettings>();
        var arena = go.AddComponent<ArenaDirector>();
        go.SetActive(true);
        Assert.Equal(1, LogCount(ArenaDirector.NO_SETTINGS));
        Assert.Null(SpawnManager.Instance);
        Assert.False(arena.enabled);
        Wait(1f);
        // The component is disabled, so the host no longer updates it; the direct call checks that
        // Step too leaves the state at Init.
        arena.Step(0.1f);
        Assert.Equal(ArenaDirector.State.Init, arena.m_States.actualState);
        Assert.Equal(0, arena.GetWave());
        Assert.DoesNotContain(Log, l => l.StartsWith("Exception", StringComparison.Ordinal));
    }
}
