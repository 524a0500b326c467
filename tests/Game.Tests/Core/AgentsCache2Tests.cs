/*
 * Exercises the enemy and player body pools: how large they are, how kinds share them, which
 * templates fill them and how bodies are taken and given back. Each test builds its own
 * AgentsCache2, fills it with InitEnemies or InitPlayer, and only then calls SpitOut, which hands
 * out a body or null when the kind has none left. Swallow returns a body to its pool. The pool
 * sizes expected after InitEnemies follow the same arithmetic that the PoolCount theory pins down.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Tests.Enemies;
using Xunit;

namespace Rotmarch.Game.Tests.Core;

public class AgentsCache2Tests : SpawnTest
{
    /// <summary>
    /// The order of the templates matters to the callers: GetCaches lists a kind's pools in that
    /// order, so index 0 is the pool of the first name.
    /// </summary>
    private static AgentsCache2.EnemyData Entry(E_AgentType type, float share, params string[] templates)
    {
        var e = new AgentsCache2.EnemyData { m_Type = type, m_MaxSpawnProb = share };
        e.m_Prefabs.AddRange(templates);
        return e;
    }

    /// <summary>
    /// The expected counts fit share * max / templates + 0.51, rounded. For the first row 0.5 * 10
    /// / 2 + 0.51 = 3.01 gives 3, and Boss1 adds one after rounding. The last two rows subtract
    /// 0.51 from the share so that the sum lands exactly on a half.
    /// </summary>
    [Theory]
    [InlineData(E_AgentType.ZombieSlow1, 0.5f, 10, 2, 3)]  // 3.01
    [InlineData(E_AgentType.Boss1, 0.5f, 10, 2, 4)]        // one more for a boss
    [InlineData(E_AgentType.BossSanta, 0f, 8, 1, 2)]       // a boss without share: two
    [InlineData(E_AgentType.Walker1, 2.5f - 0.51f, 1, 1, 2)] // exactly 2.5: to the even 2
    [InlineData(E_AgentType.Walker1, 3.5f - 0.51f, 1, 1, 4)] // exactly 3.5: to the even 4
    public void Pool_sizes_round_half_to_even_with_one_more_for_bosses(E_AgentType type, float share, int max, int templates, int count)
    {
        Assert.Equal(count, AgentsCache2.PoolCount(type, share, max, templates));
    }

    [Fact]
    public void Kinds_sharing_a_template_share_one_pool_of_their_summed_size()
    {
        var cache = new AgentsCache2();
        cache.InitEnemies(8, new List<AgentsCache2.EnemyData>
        {
            Entry(E_AgentType.ZombieSlow1, 0.5f, "Z/Slow"),            // 4.51 -> 5
            Entry(E_AgentType.ZombieFast1, 0.25f, "Z/Slow", "Z/Fast"), // 1.51 -> 2 each
        });
        // Z/Slow is wanted by both kinds, so its pool holds 5 + 2 = 7, while Z/Fast serves one
        // kind and holds 2.
        Assert.Equal(new[] { ("Z/Slow", 7), ("Z/Fast", 2) }, cache.Prefabs.Select(p => (p.m_Name, p.m_Count)));
        Assert.Same(cache.GetCaches(E_AgentType.ZombieSlow1)![0], cache.GetCaches(E_AgentType.ZombieFast1)![0]);

        var slow = new List<GameObject>();
        // Taking all seven through the slow kind also uses up the fast kind's part, as the shared
        // pool keeps no quota per kind.
        for (var i = 0; i < 7; i++) slow.Add(cache.SpitOut(E_AgentType.ZombieSlow1)!);
        Assert.All(slow, o => Assert.False(o.activeSelf));
        Assert.Null(cache.SpitOut(E_AgentType.ZombieSlow1));
        // The fast kind falls through its empty shared pool to its own.
        Assert.StartsWith("Fast", cache.SpitOut(E_AgentType.ZombieFast1)!.name);
        Assert.StartsWith("Fast", cache.SpitOut(E_AgentType.ZombieFast1)!.name);
        Assert.Null(cache.SpitOut(E_AgentType.ZombieFast1));

        // A body the cache did not hand out, or null, is ignored and must not refill a pool.
        cache.Swallow(new GameObject("Stranger"));
        cache.Swallow(null);
        Assert.Null(cache.SpitOut(E_AgentType.ZombieSlow1));
        cache.Swallow(slow[3]);
        // Returning the same body twice counts once: the next SpitOut gives it back and the one
        // after that finds the pool empty.
        cache.Swallow(slow[3]);
        Assert.Same(slow[3], cache.SpitOut(E_AgentType.ZombieSlow1));
        Assert.Null(cache.SpitOut(E_AgentType.ZombieSlow1));

        // A kind the level has no pools for gives nothing.
        Assert.Null(cache.SpitOut(E_AgentType.Athlete));
    }

    [Theory]
    [InlineData(DeviceInfo.Performance.UltraHigh, "Z/Walker_R", true)]
    [InlineData(DeviceInfo.Performance.High, "Z/Walker", false)]
    public void High_grade_devices_pool_the_ragdoll_templates_and_both_warm_up_the_same_loader(DeviceInfo.Performance grade, string pooled, bool ragdolls)
    {
        DeviceInfo.SetPerformanceGrade(grade);
        // Both names lead to one loader path, so with ragdolls on, the _R ending has to be dropped
        // before the path is formed.
        Assert.Equal("Z/loaders/Loader_Walker", AgentsCache2.LoaderPath(pooled, ragdolls));
        var entries = new List<AgentsCache2.EnemyData> { Entry(E_AgentType.Walker1, 1f, "Z/Walker"), Entry(E_AgentType.Swat, 0f, "Z/Swat") };
        var cache = new AgentsCache2();
        cache.InitEnemies(8, entries);
        Assert.Equal(ragdolls, AgentsCache2.UsesRagdolls);
        // InitEnemies writes the chosen template name back into the caller's entry, so the list
        // passed in is changed.
        Assert.Equal(pooled, entries[0].m_Prefabs[0]);
        Assert.Equal(pooled, cache.Prefabs[0].m_Name);
        // Cutting the first two characters removes the Z/ folder, because an object's name carries
        // only the template's own name.
        Assert.StartsWith(pooled[2..], cache.SpitOut(E_AgentType.Walker1)!.name);

        // A template without a ragdoll variant keeps its plain body.
        var plain = new List<AgentsCache2.EnemyData> { Entry(E_AgentType.Athlete, 1f, "Z/Plain") };
        new AgentsCache2().InitEnemies(8, plain);
        Assert.Equal("Z/Plain", plain[0].m_Prefabs[0]);
        Assert.Equal(ragdolls ? 1 : 0, LogCount("AgentsCache2: no ragdoll template 'Z/Plain_R', using 'Z/Plain'"));

        // One loader exists (the swat has none): it stands far above the level.
        var loaders = EngineObject.FindObjectsOfType<Transform>(true).Where(t => t.name.StartsWith("Loader_Walker", StringComparison.Ordinal)).ToArray();
        Assert.Single(loaders);
        Assert.Equal(new Vector3(0, 300, 0), loaders[0].position);
    }

    [Fact]
    public void The_players_pool_holds_one_body()
    {
        // The constructor argument names the player's template. With one body and no resizing, a
        // second SpitOut has to give null.
        var cache = new AgentsCache2("Z/Walker");
        cache.InitPlayer();
        var pool = cache.GetCaches(E_AgentType.Player)!.Single();
        Assert.Equal(1, pool.CacheSize);
        Assert.False(pool.IsResizeable());
        Assert.NotNull(cache.SpitOut(E_AgentType.Player));
        Assert.Null(cache.SpitOut(E_AgentType.Player));
    }
}
