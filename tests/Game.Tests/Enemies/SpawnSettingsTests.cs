/*
 * Checks how spawn settings turn levels per enemy kind into shares that add up to one, and how
 * they fill the spawn manager and the agent cache. Most tests build settings in code through one
 * helper, while two load the example template from the content. The player's rank and the gameplay
 * type are set first, because both decide which kinds count. CreateSpawnManager then builds the
 * enemy data, and SendSpawnDataToSpawnManager writes the shares of one setting into it, so the
 * calls come in that order. Results are read from the shared SpawnManager.Instance,
 * Mission.AgentsCache and the log.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using Xunit;
using P = Rotmarch.Game.Enemies.SpawnSettings.SpawnProbability;
using T = Rotmarch.Game.Enemies.SpawnSettings.AgentType;

namespace Rotmarch.Game.Tests.Enemies;

public class SpawnSettingsTests : SpawnTest
{
    /// <summary>Settings of (kind, level) pairs, every other kind at None.</summary>
    private static SpawnSettings Settings(params (T kind, P level)[][] rows)
    {
        // Each row becomes one setting, and its place in the argument list is the index later
        // passed to GetSpawnProbability. The probability array is indexed by the kind's enum
        // value, so a kind given twice in a row keeps its last level.
        var s = new GameObject("Gameplay").AddComponent<SpawnSettings>();
        foreach (var row in rows)
        {
            var setting = new SpawnSettings.SpawnSetting();
            foreach (var (kind, level) in row) setting.probability[(int)kind] = level;
            s.settings.Add(setting);
        }
        return s;
    }

    private static float Share(float[] pct, T kind) => pct[(int)kind];

    /// <summary>
    /// Sorted by enum value so that comparisons don't depend on the order in which the manager was
    /// filled. A manager must exist before this is called.
    /// </summary>
    private E_AgentType[] ManagedKinds() =>
        SpawnManager.Instance!.m_EnemyData.Select(e => e.m_Type).OrderBy(t => t).ToArray();

    [Fact]
    public void The_example_template_loads_with_its_short_setting_padded_and_the_boss_type_fixed()
    {
        var template = Resources.Load<GameObject>("Spawning/ExampleSpawnSettings");
        Assert.NotNull(template);
        // The test reads an instantiated copy, so it sees the settings as they are after the
        // component has been set up. The padding shows as ten entries in each of the three
        // settings, with None behind the levels that were given.
        var s = EngineObject.Instantiate(template!).GetComponent<SpawnSettings>()!;
        Assert.Equal(3, s.SpawnSettingsCount());
        Assert.All(s.settings, setting => Assert.Equal(10, setting.probability.Length));
        Assert.Equal(new[] { P.Medium, P.High, P.Low, P.None, P.None, P.None, P.None, P.None, P.None, P.None }, s.settings[0].probability);
        Assert.True(s.useBoss);
        Assert.Equal(T.Boss1, s.bosssType);
    }

    /// <summary>
    /// Raw shares are weights before normalising: Low counts 0.25 and VeryHigh 1. Berserker at rank
    /// 5 would get only 0.02 * 0.25 = 0.005, is raised to 0.04, and ends with 0.04 / 1.04, about
    /// 0.038.
    /// </summary>
    public static TheoryData<string, int, bool, T, float, float> ShareCases => new()
    {
        // case, rank, arena, the second kind (Walker VeryHigh beside it), its level's raw share, walker's raw share
        { "unlocks at this rank: 0.005 raised to the floor", 5, false, T.Berserker, 0.04f, 1f },
        { "still locked", 4, false, T.Berserker, 0f, 1f },
        { "ramp over 30 ranks", 10, false, T.Vomitter, (8f / 32f + 0.02f) * 0.25f, 1f },
        { "ranks 0 and 1 give the full weight", 1, false, T.Swat, 0.25f, 1f },
        { "the arena ignores ranks", 1, true, T.Berserker, 0.25f, 1f },
    };

    [Theory]
    [MemberData(nameof(ShareCases))]
    public void Shares_follow_rank_ramps_the_floor_and_add_up_to_one(string name, int rank, bool arena, T kind, float raw, float walker)
    {
        SetRank(rank);
        Game.GameplayType = arena ? GameplayType.Arena : GameplayType.Missions;
        // The two raw weights are divided by their sum. Vomitter at rank 10 has (8/32 + 0.02) *
        // 0.25 = 0.0675, which gives 0.0675 / 1.0675, about 0.063, and leaves the walker about
        // 0.937.
        var pct = Settings(new[] { (T.Walker, P.VeryHigh), (kind, P.Low) }).GetSpawnProbability(0);
        Assert.Equal(raw / (raw + walker), Share(pct, kind), 5);
        Assert.Equal(walker / (raw + walker), Share(pct, T.Walker), 5);
        Assert.True(Math.Abs(pct.Sum() - 1f) < 1e-5f, name);
    }

    [Fact]
    public void Locked_kinds_only_or_a_bad_index_give_walkers_only()
    {
        // At rank 1 both requested kinds are still locked, so the weights leave nothing to share
        // out and the default takes over. Index 3 with a single setting ends in the same default,
        // but also logs an error message.
        SetRank(1);
        var s = Settings(new[] { (T.Berserker, P.VeryHigh), (T.Fast_Zombie, P.High) });
        Assert.Equal(SpawnSettings.GetDefaultSpawnProbability(), s.GetSpawnProbability(0));
        Assert.Equal(SpawnSettings.GetDefaultSpawnProbability(), s.GetSpawnProbability(3));
        Assert.Equal(1, LogCount("Invalid index! Requested: 3, available: 1"));

        s.CreateSpawnManager();
        s.SendSpawnDataToSpawnManager(0);
        // The fallback also reaches the manager: the locked kinds get no entry, and the walker's
        // entry carries the whole probability of 1.
        Assert.Equal(new[] { E_AgentType.Walker1 }, ManagedKinds());
        Assert.Equal(1f, SpawnManager.Instance!.m_EnemyData[0].m_SpawnProb);
    }

    [Fact]
    public void Seven_kinds_with_two_optional_lose_one_optional_kind_in_every_setting()
    {
        SetRank(10);
        // The two settings together ask for seven different kinds, one above the limit of six.
        // Berserker and Vomitter are the only optional ones among them, so one of these two has to
        // go.
        var s = Settings(
            new[] { (T.Walker, P.High), (T.Normal_Zombie, P.High), (T.Fast_Zombie, P.Low), (T.Berserker, P.Low) },
            new[] { (T.Boss1, P.Low), (T.BossSanta, P.Low), (T.Vomitter, P.Medium), (T.Berserker, P.Medium) });
        s.CreateSpawnManager();
        // A kind counts as gone only when it is None in every setting. Berserker stands in both
        // rows, so clearing it in one of them would not be enough.
        bool Gone(T kind) => s.settings.All(x => x.probability[(int)kind] == P.None);
        // The exclusive or accepts either kind but not both, since the choice is left open and one
        // removal already brings seven down to six.
        Assert.True(Gone(T.Berserker) ^ Gone(T.Vomitter));
        Assert.False(Gone(T.Normal_Zombie) || Gone(T.Boss1) || Gone(T.BossSanta));
        Assert.Equal(0, LogCount("STRANGE ERROR"));
    }

    [Fact]
    public void Too_many_kinds_without_enough_optional_ones_are_kept_with_a_warning()
    {
        // Only in the arena, where the athlete is not optional, can six kinds be kept back.
        Game.GameplayType = GameplayType.Arena;
        // Of these seven kinds only Swat is optional in the arena. Six others would have to stay,
        // so the reduction gives up, warns once and leaves Swat at Low.
        var s = Settings(new[]
        {
            (T.Walker, P.Low), (T.Normal_Zombie, P.Low), (T.Fast_Zombie, P.Low), (T.Boss1, P.Low), (T.BossSanta, P.Low),
            (T.Athlete, P.Low), (T.Swat, P.Low),
        });
        s.CreateSpawnManager();
        Assert.Equal(1, LogCount("STRANGE ERROR - can't remove any special enemy type when too many are requested!"));
        Assert.Equal(P.Low, s.settings[0].probability[(int)T.Swat]);
    }

    [Fact]
    public void A_kind_with_no_template_at_the_players_rank_gets_no_share_and_a_warning()
    {
        SetRank(5); // the athlete's only template needs rank 8
        var s = Settings(new[] { (T.Walker, P.Low), (T.Athlete, P.VeryHigh) });
        s.CreateSpawnManager();
        Assert.Equal(1, LogCount("SpawnSettings: no template of Athlete is allowed at rank 5"));
        Assert.Equal(new[] { E_AgentType.Walker1 }, ManagedKinds());
        s.SendSpawnDataToSpawnManager(0);
        Assert.Equal(1f, SpawnManager.Instance!.m_EnemyData[0].m_SpawnProb);
        // The level of the athlete is VeryHigh, yet the share stays 0 once the manager has been
        // built, because a share without a template would ask for an enemy that can't be spawned.
        Assert.Equal(0f, Share(s.GetSpawnProbability(0), T.Athlete));
    }

    [Fact]
    public void A_kind_whose_templates_all_miss_the_five_of_the_level_gets_no_share_and_a_warning()
    {
        SetRank(10);
        // Five kinds with a single template each take the five places with their bonus of 200; the walker's two
        // templates tie, so its pick gets only 100.
        var s = Settings(new[]
        {
            (T.Walker, P.VeryHigh), (T.Normal_Zombie, P.Low), (T.Fast_Zombie, P.Low), (T.Vomitter, P.Low), (T.Swat, P.Low),
            (T.Boss1_small, P.Low),
        });
        s.CreateSpawnManager();
        Assert.Equal(1, LogCount("SpawnSettings: no template of Walker1 made the level's templates"));
        Assert.DoesNotContain(E_AgentType.Walker1, ManagedKinds());
        Assert.Equal(5, Mission.AgentsCache.Prefabs.Count);
        // Every kind left in the manager must have at least one cache, otherwise a draw of that
        // kind would find nothing to spawn.
        foreach (var e in SpawnManager.Instance!.m_EnemyData) Assert.NotEmpty(Mission.AgentsCache.GetCaches(e.m_Type)!);
        s.SendSpawnDataToSpawnManager(0);
        // A sum over no entries is 0, so this holds both when the walker has no entry and when it
        // has one with no probability.
        Assert.Equal(0f, SpawnManager.Instance.m_EnemyData.Where(e => e.m_Type == E_AgentType.Walker1).Sum(e => e.m_SpawnProb));
    }

    [Fact]
    public void The_example_builds_at_most_six_kinds_and_five_templates_with_a_pooled_boss()
    {
        SetRank(10);
        var s = EngineObject.Instantiate(Resources.Load<GameObject>("Spawning/ExampleSpawnSettings")!).GetComponent<SpawnSettings>()!;
        s.CreateSpawnManager();
        s.SendSpawnDataToSpawnManager(1);
        var m = SpawnManager.Instance!;
        // Boss1 is left out of the count because it is handled apart from the drawn kinds: it has
        // its own template and a probability of 0.
        var kinds = m.m_EnemyData.Where(e => e.m_Type != E_AgentType.Boss1).ToArray();
        Assert.InRange(kinds.Length, 1, 6);
        Assert.InRange(Mission.AgentsCache.Prefabs.Count, 1, 6); // five skins and the boss's own template
        foreach (var e in kinds) Assert.NotEmpty(Mission.AgentsCache.GetCaches(e.m_Type)!);
        // The boss adds nothing to this sum, so the drawn kinds alone must make up the 1.
        Assert.Equal(1f, m.m_EnemyData.Sum(e => e.m_SpawnProb), 4);

        var boss = m.m_EnemyData.Single(e => e.m_Type == E_AgentType.Boss1);
        Assert.Equal(0f, boss.m_SpawnProb);
        Assert.Equal(2, Mission.AgentsCache.Prefabs.Single(p => p.m_Name == "Z/Boss").m_Count);
        Assert.Equal((150f, 10f), (boss.m_Mods.m_Health, boss.m_Mods.m_AttackDamage));
    }

    [Fact]
    public void Templates_are_chosen_by_rank_and_the_default_data_takes_the_walkers_allowed()
    {
        SetRank(5);
        SpawnSettings.CreateSpawnManagerWithDefaultData();
        Assert.Equal(new[] { "Z/Walker" }, Mission.AgentsCache.Prefabs.Select(p => p.m_Name));
        Assert.Equal(1f, SpawnManager.Instance!.m_EnemyData.Single().m_SpawnProb);
    }

    [Fact]
    public void Mods_carry_the_rank_rows_strength_times_the_kinds_modifiers()
    {
        SetRank(3);
        // The list is filled in place, with one entry for each kind that has a level. Both entries
        // get the same health and damage although their levels differ, so the level has no effect
        // on the strength.
        var list = new List<AgentHuman.ModData>();
        Settings(new[] { (T.Walker, P.Low), (T.Fast_Zombie, P.High) }).FillAgentData(0, list);
        Assert.Equal(new[] { E_AgentType.Walker1, E_AgentType.ZombieFast1 }, list.Select(x => x.m_Type));
        Assert.All(list, x => Assert.Equal((150f, 10f), (x.m_Health, x.m_AttackDamage)));
    }

    [Fact]
    public void Kinds_convert_both_ways_and_unknown_values_fall_back_with_a_warning()
    {
        // Converting there and back must return the same kind for each value below Last. The two
        // fallbacks further down don't mirror each other in this way: Last becomes ZombieSlow1,
        // and Player becomes Normal_Zombie.
        for (var i = 0; i < (int)T.Last; i++) Assert.Equal((T)i, SpawnSettings.Convert(SpawnSettings.Convert((T)i)));
        Assert.Equal(E_AgentType.Walker1, SpawnSettings.Convert(T.Walker));
        Assert.Equal(E_AgentType.BossSanta, SpawnSettings.Convert(T.BossSanta));
        Assert.Equal(E_AgentType.ZombieSlow1, SpawnSettings.Convert(T.Last));
        Assert.Equal(T.Normal_Zombie, SpawnSettings.Convert(E_AgentType.Player));
        Assert.Equal(2, LogCount("Unknown type: "));

        // The range includes Last, which counts as optional too. The athlete is the one kind whose
        // answer is checked again in the arena, where it changes to false.
        var optional = Enumerable.Range(0, 11).Where(SpawnSettings.IsOptionalEnemy).Select(i => (T)i);
        Assert.Equal(new[] { T.Berserker, T.Vomitter, T.Swat, T.Boss1_small, T.Athlete, T.Last }, optional);
        Game.GameplayType = GameplayType.Arena;
        Assert.False(SpawnSettings.IsOptionalEnemy((int)T.Athlete));
    }

    [Fact]
    public void The_best_skin_is_drawn_among_entries_that_raise_or_match_the_best_so_far()
    {
        var info = new SpawnSettings.EnemyTypeSkinsInfo();
        Assert.Null(info.GetRandomSkinWithBestValue(out var none));
        Assert.Equal(0, none);
        info.AddSkinValue("a", 1f);
        info.AddSkinValue("b", 5f);
        info.AddSkinValue("c", 5.005f);
        info.AddSkinValue("d", 3f);
        // Adding a skin a second time sums its values, so "a" goes from 1 to 2 and keeps its first
        // place in the list.
        info.AddSkinValue("a", 1f);
        Assert.Equal(2f, info.GetList()[0].value);
        var seen = new HashSet<string>();
        for (var i = 0; i < 50; i++)
        {
            // Going through 2, 5, 5.005 and 3 in list order, the first three each raise the best
            // so far and become candidates, while 3 does not. The draw can therefore return "a"
            // although its value is the lowest.
            seen.Add(info.GetRandomSkinWithBestValue(out var count)!);
            Assert.Equal(3, count);
        }
        Assert.Equal(new[] { "a", "b", "c" }, seen.OrderBy(x => x));
        Assert.Equal(new[] { "c", "b", "d", "a" }, info.GetSortedList().Select(x => x.skin));
    }
}
