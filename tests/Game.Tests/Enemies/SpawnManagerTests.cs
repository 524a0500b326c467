/*
 * Checks which kind the spawn manager picks, at which point and when, by calling its methods
 * directly and reading its counters, queue and records. A typical test creates the manager, sets
 * shares, adds points with ZoneWith and starts a run with Running, then steps it with Update or
 * questions it with CanBeUsed or SelectSpawnPoint. The scripted director grants or refuses spawns,
 * names the selection order and counts what it is told. Manager has to come first, since Running
 * takes the shared instance and zones feed their points to it.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;
using Xunit;

namespace Rotmarch.Game.Tests.Enemies;

public class SpawnManagerTests : SpawnTest
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so the tallies start from zero every time.
    /// </summary>
    private readonly ScriptedDirector m_Director = new();

    /// <summary>
    /// A limit of 0 means no limit on the run, as does a negative one; see CapCases.
    /// </summary>
    private SpawnManager Running(int limit = 0)
    {
        var m = SpawnManager.Instance!;
        m.StartSpawning(new SpawnManager.SpawnData { m_Director = m_Director, m_EnemiesLimit = limit });
        return m;
    }

    /// <summary>An enabled spawn zone holding points at the given places, registered and feeding the manager.</summary>
    private SpawnZone ZoneWith(params Vector3[] points)
    {
        // The points become children before the frame and before Enable. On return they are listed
        // in m_SpawnPoints, so callers index that list at once.
        var zone = new GameObject("SpawnZone").AddComponent<SpawnZone>();
        for (var i = 0; i < points.Length; i++) Point("P" + i, points[i], zone.gameObject);
        Host.Frame();
        zone.Enable();
        return zone;
    }

    /// <summary>
    /// Weights 1 and 3 give 0.25 and 0.75, so about 750 of the 1000 queued enemies should be
    /// ZombieSlow1; 700 to 800 leaves room for chance. ZombieFast1 is registered but gets no share,
    /// which must keep it out of the queue entirely.
    /// </summary>
    [Fact]
    public void Kinds_are_queued_in_proportion_to_their_shares_and_a_kind_without_share_never()
    {
        var m = Manager(Kind(E_AgentType.Walker1, 1, "Z/Walker"), Kind(E_AgentType.ZombieSlow1, 1, "Z/Slow"), Kind(E_AgentType.ZombieFast1, 1, "Z/Fast"));
        Shares(m, (E_AgentType.Walker1, 1), (E_AgentType.ZombieSlow1, 3));
        var counts = new Dictionary<E_AgentType, int>();
        for (var pass = 0; pass < 100; pass++)
        {
            // Each pass starts from an emptied queue and adds ten enemies, which makes 1000 over
            // the loop.
            Assert.True(m.ScheduleNextEnemies());
            while (m.m_EnemyQueue.Count > 0)
            {
                // The queue holds indexes into m_EnemyData, not kinds, so an entry has meaning
                // only against the list's present order.
                var type = m.m_EnemyData[m.m_EnemyQueue.Dequeue()].m_Type;
                counts[type] = counts.GetValueOrDefault(type) + 1;
            }
        }
        Assert.Equal(1000, counts.Values.Sum());
        Assert.False(counts.ContainsKey(E_AgentType.ZombieFast1));
        Assert.InRange(counts[E_AgentType.ZombieSlow1], 700, 800);
        // Ascending shares: the biggest share is visited last in each round.
        Assert.Equal(E_AgentType.ZombieSlow1, m.m_EnemyData[^1].m_Type);
    }

    [Fact]
    public void With_no_share_left_a_pass_ends_and_spawning_is_refused_with_one_warning()
    {
        var m = Manager(Kind(E_AgentType.Walker1, 1, "Z/Walker"));
        // Swat is not among the manager's kinds, so its share helps nobody and Walker1 is left
        // with none.
        Shares(m, (E_AgentType.Swat, 1));
        ZoneWith(new Vector3(0, 0, 10));
        Running();
        // Called directly first, to show that a pass without candidates returns instead of
        // looping. Together with the five updates below it may log the warning just once.
        Assert.False(m.ScheduleNextEnemies());
        for (var i = 0; i < 5; i++) m.Update(0.1f);
        Assert.Equal(0, m.m_CounterAlive);
        Assert.Empty(m.m_EnemyQueue);
        Assert.Equal(1, LogCount("SpawnManager: no enemy type has a spawn probability"));
    }

    /// <summary>
    /// Each cap is tried on both sides. Five living and two dead still pass, while six living, or
    /// five living and three dead, do not. With a run limit of 2, one earlier spawn passes and two
    /// do not; the last row shows that -1 sets no limit even after 50.
    /// </summary>
    public static TheoryData<int, int, int, int, bool> CapCases => new()
    {
        // alive, dead, run limit, spawned in the run, director asked
        { 5, 2, 0, 0, true },
        { 6, 0, 0, 0, false },
        { 5, 3, 0, 0, false },
        { 0, 0, 2, 2, false },
        { 0, 0, 2, 1, true },
        { 0, 0, -1, 50, true },
    };

    [Theory]
    [MemberData(nameof(CapCases))]
    public void Caps_on_living_bodies_and_the_run_limit_keep_the_director_from_being_asked(int alive, int dead, int limit, int spawned, bool asked)
    {
        var m = Manager(Kind(E_AgentType.Walker1, 1, "Z/Walker"));
        Shares(m, (E_AgentType.Walker1, 1));
        ZoneWith(new Vector3(0, 0, 10));
        Running(limit);
        // Written after Running, so that starting the run cannot overwrite them.
        m.m_CounterAlive = alive;
        m.m_CounterDead = dead;
        m.m_CounterSpawned = spawned;
        m.Update(0.1f);
        Assert.Equal(asked ? 1 : 0, m_Director.Asked);
        // Where the director is asked it agrees, and the spawn follows within the same update,
        // hence one more alive.
        Assert.Equal(asked ? alive + 1 : alive, m.m_CounterAlive);
    }

    /// <summary>
    /// Follows one body through its whole life: spawning raises the living count, death moves it to
    /// the dead count, and despawning takes it off that one too.
    /// </summary>
    [Fact]
    public void A_spawn_takes_a_pooled_body_counts_it_and_tells_the_director()
    {
        var m = Manager(Kind(E_AgentType.Walker1, 1, "Z/Walker"));
        Shares(m, (E_AgentType.Walker1, 1));
        var zone = ZoneWith(new Vector3(0, 0, 10));
        Running();
        AgentHuman? spawned = null;
        // Subscribed before the update, because the spawn happens inside it.
        m.OnEnemySpawn += a => spawned = a;
        m.Update(0.1f);
        Assert.NotNull(spawned);
        Assert.True(spawned!.gameObject.activeSelf);
        Assert.StartsWith("Walker", spawned.name);
        Assert.Equal((1, 1, 1, 1), (m.m_CounterAlive, m.m_CounterSpawned, m_Director.Spawns, m.m_SpawnPoints[0].m_SpawnCounter));
        Assert.Equal(1, m.GetSpawnZoneRec(zone)!.m_SpawnCounter);
        // Ten enemies were planned and one was taken.
        Assert.Equal(9, m.m_EnemyQueue.Count);

        m.EnemyDied(spawned);
        Assert.Equal((0, 1, 1), (m.m_CounterAlive, m.m_CounterDead, m_Director.Deaths));
        m.EnemyDespawned(spawned);
        Assert.Equal((0, 0, 1), (m.m_CounterAlive, m.m_CounterDead, m_Director.Despawns));
    }

    /// <summary>
    /// No zone exists at first, so each attempt fails for want of a point. Five updates of 0.5 s
    /// reach 2.5 s and drop nothing; from the sixth on, each drops one planned enemy: 9, 8, 7. The
    /// director is asked once in all, as its permission is kept until a spawn succeeds.
    /// </summary>
    [Fact]
    public void Failing_spawns_keep_the_permission_and_after_2_5_s_give_up_one_planned_enemy_per_frame()
    {
        var m = Manager(Kind(E_AgentType.Walker1, 1, "Z/Walker"));
        Shares(m, (E_AgentType.Walker1, 1));
        Running();
        var queue = new List<int>();
        for (var frame = 0; frame < 8; frame++)
        {
            m.Update(0.5f);
            queue.Add(m.m_EnemyQueue.Count);
        }
        Assert.Equal(new[] { 10, 10, 10, 10, 10, 9, 8, 7 }, queue);
        Assert.Equal(1, m_Director.Asked);

        // A usable point ends the failures and the permission.
        ZoneWith(new Vector3(0, 0, 10));
        m.Update(0.5f);
        Assert.Equal((1, 0f, false), (m.m_CounterAlive, m.m_SpawnFailTimer, m.m_WasSpawnAllowed));
    }

    [Fact]
    public void A_refusing_director_clears_the_fail_timer()
    {
        var m = Manager(Kind(E_AgentType.Walker1, 1, "Z/Walker"));
        Shares(m, (E_AgentType.Walker1, 1));
        Running();
        m.Update(1f);
        Assert.Equal(1f, m.m_SpawnFailTimer);
        // The first update was allowed but found no point, so its permission is still stored.
        // Without clearing it the manager would not ask again, and the refusal would go unseen.
        m.m_WasSpawnAllowed = false;
        m_Director.Allow = false;
        m.Update(1f);
        Assert.Equal(0f, m.m_SpawnFailTimer);
    }

    /// <summary>
    /// Spawns by kind and point, without a run, a director or a share: Boss1 is registered with 0.
    /// Such a spawn counts as living but not towards the run's spawned total, so it cannot use up a
    /// run limit.
    /// </summary>
    [Fact]
    public void A_boss_at_a_given_point_counts_alive_so_its_death_leaves_no_negative_count()
    {
        var m = Manager(Kind(E_AgentType.Walker1, 1, "Z/Walker"), Kind(E_AgentType.Boss1, 0, "Z/Boss"));
        var point = Point("BossPoint", new Vector3(0, 0, 20));
        // Athlete is not registered and the next call has no point; both must return false without
        // spawning.
        Assert.False(m.SpawnEnemy(E_AgentType.Athlete, point));
        Assert.False(m.SpawnEnemy(E_AgentType.Boss1, null));
        AgentHuman? boss = null;
        m.OnEnemySpawn += a => boss = a;
        Assert.True(m.SpawnEnemy(E_AgentType.Boss1, point));
        Assert.Equal((1, 0), (m.m_CounterAlive, m.m_CounterSpawned));
        Assert.Equal(point.transform.position, boss!.Position);
        m.EnemyDied(boss!);
        m.EnemyDespawned(boss!);
        Assert.Equal((0, 0), (m.m_CounterAlive, m.m_CounterDead));

        // A death the manager never counted moves nothing.
        var stranger = new GameObject("Stranger").AddComponent<AgentHuman>();
        m.EnemyDied(stranger);
        m.EnemyDespawned(stranger);
        Assert.Equal((0, 0), (m.m_CounterAlive, m.m_CounterDead));
    }

    /// <summary>
    /// The player stands at the origin, so z is also the distance to the player. The pairs 1.4 and
    /// 1.6, and 1.3 and 1.6, lie on either side of the 1.5 m limit.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> PointCases => new()
    {
        // case, point x, point z, enemy distance from the point (0: none), usable
        { "far from everybody", 0, 10, 0, true },
        { "next to the player", 0, 1.4f, 0, false },
        { "just beyond the player", 0, 1.6f, 0, true },
        { "enemy 1.3 m away", 0, 10, 1.3f, false },
        { "enemy 1.6 m away", 0, 10, 1.6f, true },
    };

    [Theory]
    [MemberData(nameof(PointCases))]
    public void A_point_is_refused_within_1_5_m_of_the_player_or_of_a_living_enemy(string name, float x, float z, float enemy, bool usable)
    {
        var m = Manager(Kind(E_AgentType.Walker1, 1, "Z/Walker"));
        var point = new Vector3(x, 0, z);
        ZoneWith(point);
        // Moved sideways from a point 10 m out, the enemy stays far from the player, so its own
        // distance decides the result.
        if (enemy > 0) ZoneEnemy(point + new Vector3(enemy, 0, 0));
        // The case name serves as the failure message, telling which row broke.
        Assert.True(usable == m.CanBeUsed(m.m_SpawnPoints[0], E_AgentType.Walker1), name);
    }

    [Fact]
    public void A_point_rests_after_a_spawn_and_may_be_kept_for_some_kinds()
    {
        var m = Manager(Kind(E_AgentType.Walker1, 1, "Z/Walker"));
        ZoneWith(new Vector3(0, 0, 10));
        var rec = m.m_SpawnPoints[0];
        rec.m_SpawnPoint.m_AllowedTypes = new[] { E_AgentType.Walker1 };
        Assert.True(m.CanBeUsed(rec, E_AgentType.Walker1));
        Assert.False(m.CanBeUsed(rec, E_AgentType.ZombieSlow1));
        // An empty list allows every kind rather than none.
        rec.m_SpawnPoint.m_AllowedTypes = Array.Empty<E_AgentType>();
        Assert.True(m.CanBeUsed(rec, E_AgentType.ZombieSlow1));

        // Marks the point as used this instant, so it must rest; by 2.05 s later the rest has to
        // be over.
        rec.m_LastSpawnTime = Time.timeSinceLevelLoad;
        Assert.False(m.CanBeUsed(rec, E_AgentType.Walker1));
        Wait(2.05f);
        Assert.True(m.CanBeUsed(rec, E_AgentType.Walker1));
    }

    /// <summary>
    /// The player faces +z with the eye at 1.6 m. A point counts as hidden when it lies behind the
    /// player or when something solid cuts the line to it; triggers and bodies on the enemy layer
    /// do not count as solid.
    /// </summary>
    [Theory]
    [InlineData(10f, "", false)]         // in front, in plain view
    [InlineData(10f, "wall", true)]      // in front, behind a wall
    [InlineData(-10f, "", true)]         // behind the player
    [InlineData(10f, "trigger", false)]  // a trigger volume (a game zone's) between them is no wall
    [InlineData(10f, "zombie", false)]   // nor is another zombie's hit box
    public void A_point_checked_for_sight_is_used_only_out_of_the_players_view(float z, string between, bool usable)
    {
        var m = Manager(Kind(E_AgentType.Walker1, 1, "Z/Walker"));
        ZoneWith(new Vector3(0, 0, z));
        m.m_SpawnPoints[0].m_SpawnPoint.m_CheckVisibility = true;
        if (between != "")
        {
            var box = new GameObject("Wall").AddComponent<BoxCollider>();
            // Halfway to the point and 4 m high around y = 1, the box spans -1 to 3 m, so the line
            // from the eye passes through it.
            box.transform.position = new Vector3(0, 1, z / 2);
            box.size = new Vector3(4, 4, 0.5f);
            box.isTrigger = between == "trigger";
            if (between == "zombie") box.gameObject.layer = ObjectLayer.EnemyBox;
        }
        // Run once the box has its final place, size, trigger flag and layer, so that the check
        // below meets it as set up.
        Host.Frame();
        Assert.Equal(usable, m.CanBeUsed(m.m_SpawnPoints[0], E_AgentType.Walker1));
    }

    [Fact]
    public void Least_recently_used_orders_put_never_used_points_first_and_closest_the_nearest()
    {
        var m = Manager(Kind(E_AgentType.Walker1, 1, "Z/Walker"));
        ZoneWith(new Vector3(0, 0, 12), new Vector3(0, 0, 4), new Vector3(0, 0, 8));
        Running();
        // float.MinValue marks a point as never used; -50 is a real but long past use, so no point
        // is still resting. The unused one was added last, so list order cannot explain its being
        // picked.
        foreach (var rec in m.m_SpawnPoints) rec.m_LastSpawnTime = rec.m_SpawnPoint.transform.position.Z == 8 ? float.MinValue : -50f;

        m_Director.Selection = SpawnManager.E_SpawnPointSelection.LeastRecentlyUsed_SpawnPoints;
        Assert.Equal(8, m.SelectSpawnPoint(E_AgentType.Walker1)!.m_SpawnPoint.transform.position.Z);
        m_Director.Selection = SpawnManager.E_SpawnPointSelection.LeastRecentlyUsed_SpawnZones;
        // There is a single zone here, so this order comes down to choosing among its points, and
        // the unused one wins again.
        Assert.Equal(8, m.SelectSpawnPoint(E_AgentType.Walker1)!.m_SpawnPoint.transform.position.Z);
        m_Director.Selection = SpawnManager.E_SpawnPointSelection.Closest;
        Assert.Equal(4, m.SelectSpawnPoint(E_AgentType.Walker1)!.m_SpawnPoint.transform.position.Z);
    }

    [Fact]
    public void Switching_a_zone_off_takes_its_points_out_at_once_and_back_with_their_records()
    {
        var m = Manager(Kind(E_AgentType.Walker1, 1, "Z/Walker"));
        var zone = ZoneWith(new Vector3(0, 0, 10), new Vector3(0, 0, 20));
        Assert.Equal(2, m.m_SpawnPoints.Count);
        // Marks the record, so that a new one built on Enable would show up by its different
        // count.
        m.m_SpawnPoints[0].m_SpawnCounter = 3;
        var kept = m.m_SpawnPoints[0];
        zone.Disable();
        // No frame runs in between: the points must be gone as soon as Disable returns.
        Assert.Empty(m.m_SpawnPoints);
        zone.Enable();
        Assert.Equal(2, m.m_SpawnPoints.Count);
        Assert.Contains(kept, m.m_SpawnPoints);
        Assert.Equal(3, kept.m_SpawnCounter);
        // Enabling twice must not register the zone a second time.
        Assert.Single(m.m_SpawnZones);
    }

    /// <summary>
    /// Weights 1 and 3 make ZombieSlow1's share 0.75. One of that kind already stands in the zone,
    /// so its running sum starts one share down, at -0.75, and it must first make that up before
    /// being queued.
    /// </summary>
    [Fact]
    public void Shares_subtract_the_kinds_already_in_the_zone_and_mods_of_a_run_replace_the_kinds_own()
    {
        var m = Manager(Kind(E_AgentType.Walker1, 1, "Z/Walker"), Kind(E_AgentType.ZombieSlow1, 1, "Z/Slow"));
        ZoneEnemy(new Vector3(5, 0, 5)).AgentType = E_AgentType.ZombieSlow1;
        Shares(m, (E_AgentType.Walker1, 1), (E_AgentType.ZombieSlow1, 3));
        var slow = m.m_EnemyData.Single(e => e.m_Type == E_AgentType.ZombieSlow1);
        Assert.Equal((0.75f, -0.75f), (slow.m_SpawnProb, slow.m_SpawnProbAccum));

        var mods = new AgentHuman.ModData { m_Type = E_AgentType.ZombieSlow1, m_Health = 333 };
        m.StartSpawning(new SpawnManager.SpawnData { m_Director = m_Director, m_Mods = new() { mods } });
        Assert.Same(mods, slow.m_Mods);
        // The run brought no mods for Walker1, so that kind keeps those of its own type.
        Assert.Equal(E_AgentType.Walker1, m.m_EnemyData.Single(e => e.m_Type == E_AgentType.Walker1).m_Mods.m_Type);

        // A second run swaps the director's subscriptions instead of adding to them.
        var second = new ScriptedDirector();
        m.StartSpawning(new SpawnManager.SpawnData { m_Director = second });
        // Two handlers here would mean that the first director still hears of deaths.
        Assert.Equal(1, m.DeadHandlerCount);
        m.StartSpawning(new SpawnManager.SpawnData());
        // Data without a director leaves the current one in place.
        Assert.Same(second, m.m_Director);
    }

    [Fact]
    public void The_players_health_changes_reach_the_director_while_the_player_is_active()
    {
        var m = Manager(Kind(E_AgentType.Walker1, 1, "Z/Walker"));
        Running();
        Host.Frame();   // the agent's first frame takes its starting health
        // Activated twice on purpose: a second subscription would deliver the loss of 20 twice and
        // give -40.
        m.PlayerActivated(PlayerAgent);
        m.PlayerActivated(PlayerAgent);
        PlayerAgent.BlackBoard.Health -= 20f;   // the agent tells its listeners late in the frame
        Host.Frame();
        m.PlayerDeactivated(PlayerAgent);
        // This loss comes after deactivation and must not arrive, so the sum stays at -20.
        PlayerAgent.BlackBoard.Health -= 20f;
        Host.Frame();
        Assert.Equal(-20f, m_Director.PlayerChange);
    }
}
