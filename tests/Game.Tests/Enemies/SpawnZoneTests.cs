/*
 * Checks how spawn zones move between their states, hand their points to the spawn manager and
 * choose a point for an enemy. The constructor puts a blackboard with two events, both False, into
 * the shared GameBlackboard.Instance, and event-driven zones are started by updating those events.
 * Zones are started by a level initializer, an event, a trigger message or a direct call. Frames
 * are then run through the host, and the tests read the state, the manager's points or the log.
 * Much of the behaviour depends on game time, so the waits and their limits matter.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;
using Xunit;

namespace Rotmarch.Game.Tests.Enemies;

/// <summary>A respawn zone that records the points it went through.</summary>
public class RecordingReSpawnZone : ReSpawnZone
{
    /// <summary>
    /// Holds indices into m_SpawnPoints rather than the points themselves, so the order of visits
    /// can be compared with plain numbers. A point outside the list would be recorded as -1.
    /// </summary>
    public readonly List<int> Visited = new();

    /// <summary>
    /// Replaces the real spawning, so the zone's stepping can be tested without a manager or enemy
    /// templates.
    /// </summary>
    public override void Spawn(SpawnPointEnemy point) => Visited.Add(m_SpawnPoints.IndexOf(point));
}

public class SpawnZoneTests : SpawnTest
{
    private readonly GameEvents m_Events;

    /// <summary>
    /// The events have to be registered before a zone looks them up, since a respawn zone logs an
    /// error for an unknown name. That is why this happens here and not in the single tests.
    /// </summary>
    public SpawnZoneTests()
    {
        var bb = new GameObject("Blackboard").AddComponent<GameBlackboard>();
        GameBlackboard.Instance = bb;
        m_Events = bb.GameEvents;
        m_Events.Add("Gate", GameEvents.E_State.False);
        m_Events.Add("Alarm", GameEvents.E_State.False);
    }

    /// <summary>
    /// The zone's object is handed to each point as its owner, which ties the points to this zone.
    /// The z value goes into both the name and the position.
    /// </summary>
    private SpawnZone SpawnZoneAt(string name, params float[] pointZ)
    {
        var zone = new GameObject(name).AddComponent<SpawnZone>();
        foreach (var z in pointZ) Point(name + z, new Vector3(0, 0, z), zone.gameObject);
        return zone;
    }

    /// <summary>
    /// Points are told apart by their z position, so each test gives its points different values.
    /// Sorting removes the dependence on the order of registration.
    /// </summary>
    private static float[] PoolZ(SpawnManager m) => m.m_SpawnPoints.Select(p => p.m_SpawnPoint.transform.position.Z).OrderBy(z => z).ToArray();

    [Fact]
    public void A_levels_enabled_spawn_zones_feed_the_managers_points()
    {
        var m = Manager(Kind(E_AgentType.Walker1, 1, "Z/Walker"));
        var on = SpawnZoneAt("On", 10, 11);
        var off = SpawnZoneAt("Off", 20);
        var unlisted = SpawnZoneAt("Unlisted", 30);
        var init = new GameObject("Initializer").AddComponent<GameFlowInitializer>();
        init.SpawnZones.Add(new GameFlowInitializer.SpawnZoneInfo { Zone = on, Enabled = true });
        init.SpawnZones.Add(new GameFlowInitializer.SpawnZoneInfo { Zone = off, Enabled = false });
        Host.Run(2);
        Assert.Equal(new[] { 10f, 11f }, PoolZ(m));
        // All three zones are registered, also the disabled and the unlisted one, but only the
        // enabled zone has its points in the pool. Registration and activity are separate, which
        // lets a zone be switched on later.
        Assert.Equal(3, m.m_SpawnZones.Count);
        Assert.False(unlisted.gameObject.activeSelf);

        // The level script switches zones later.
        off.Enable();
        on.Disable();
        // Disabling has to take a zone's points out again: 10 and 11 are gone and only 20 is left.
        Assert.Equal(new[] { 20f }, PoolZ(m));
    }

    [Fact]
    public void A_zone_that_started_before_the_manager_registers_when_enabled()
    {
        // The zone runs its first frame while there is no manager to register with. Enable must
        // therefore make up for the registration, or the points would never reach the pool.
        var late = SpawnZoneAt("Late", 5, 6);
        Host.Frame();
        Assert.False(late.gameObject.activeSelf);
        var m = Manager(Kind(E_AgentType.Walker1, 1, "Z/Walker"));
        late.Enable();
        Assert.Equal(new[] { 5f, 6f }, PoolZ(m));
    }

    [Fact]
    public void An_event_zone_starts_once_when_all_its_events_hold_until_it_is_reset()
    {
        var zone = new GameObject("OnEvent").AddComponent<SpawnZoneOnEvent>();
        zone.GameEvents.Add(new OnGameEvent("Gate", GameEvents.E_State.True));
        zone.GameEvents.Add(new OnGameEvent("Alarm", GameEvents.E_State.True));
        Host.Frame();
        // With only one of the two events True the zone must keep waiting, because the conditions
        // are joined by and.
        m_Events.Update("Gate", GameEvents.E_State.True);
        Host.Frame();
        Assert.Equal(SpawnZoneBase.E_State.E_WAITING_FOR_START, zone.State);
        m_Events.Update("Alarm", GameEvents.E_State.True);
        Host.Frame();
        Assert.Equal(SpawnZoneBase.E_State.E_SPAWNING_ENEMIES, zone.State);
        Wait(4.2f);
        Assert.Equal(SpawnZoneBase.E_State.E_IN_PROGRESS, zone.State);

        // Switching an event off and on again while the zone is in progress must not start a
        // second round.
        m_Events.Update("Alarm", GameEvents.E_State.False);
        m_Events.Update("Alarm", GameEvents.E_State.True);
        Assert.Equal(SpawnZoneBase.E_State.E_IN_PROGRESS, zone.State);
        zone.Reset();
        Assert.Equal(SpawnZoneBase.E_State.E_WAITING_FOR_START, zone.State);
        // Alarm already holds True here, so the update changes no value, and a frame later the
        // zone is still expected to be spawning again.
        m_Events.Update("Alarm", GameEvents.E_State.True);
        Host.Frame();
        Assert.Equal(SpawnZoneBase.E_State.E_SPAWNING_ENEMIES, zone.State);
    }

    [Fact]
    public void A_trigger_zone_starts_for_the_players_body_only()
    {
        var zone = new GameObject("OnTrigger").AddComponent<SpawnZoneOnTrigger>();
        // The message is sent directly, so no physics step is needed. The crate has the wrong
        // collider type, and the enemy has the same collider type as the player, so the zone must
        // look at whose body it is.
        zone.SendMessage("OnTriggerEnter", new GameObject("Crate").AddComponent<BoxCollider>());
        zone.SendMessage("OnTriggerEnter", ZoneEnemy(new Vector3(0, 0, 3)).gameObject.AddComponent<CharacterController>());
        Assert.Equal(SpawnZoneBase.E_State.E_WAITING_FOR_START, zone.State);
        zone.SendMessage("OnTriggerEnter", PlayerAgent.gameObject.AddComponent<CharacterController>());
        Assert.Equal(SpawnZoneBase.E_State.E_SPAWNING_ENEMIES, zone.State);
    }

    [Fact]
    public void The_first_enemy_show_fades_in_0_15_s_steps_and_gives_control_back_4_s_before_the_zone_is_in_progress()
    {
        var zone = new GameObject("Show").AddComponent<SpawnZoneBase>();
        var camera = new GameObject("ShowCamera");
        var enemy = new GameObject("ShowEnemy");
        var final = new GameObject("Final").transform;
        final.position = new Vector3(3, 0, 3);
        zone.ShowFirstTimeEnemy = SpawnZoneBase.E_ShowFirstTimeEnemy.Yes;
        zone.FirstEnemyShow.Camera = camera;
        zone.FirstEnemyShow.Enemy = enemy;
        zone.FirstEnemyShow.PlayerFinalPos = final;
        zone.Enable();
        Assert.False(camera.activeSelf);
        Assert.False(enemy.activeSelf);

        var player = Rotmarch.Game.Player.Player.Instance!;
        var start = Time.timeSinceLevelLoad;
        zone.StartSpawn();
        // Each time stays null until its moment is seen. If one is missed within the limit of
        // 1000, reading its value below throws and the test fails.
        float? shown = null, released = null, done = null;
        Host.RunUntil(() =>
        {
            var t = Time.timeSinceLevelLoad - start;
            if (shown is null && camera.activeSelf) shown = t;
            // The end of the show is only looked for after the camera has been seen on. Before
            // that the camera is off and the player may be free as well, which would pass for a
            // release at the very start.
            if (shown is not null && released is null && !player.MoveStopped && !camera.activeSelf) released = t;
            if (zone.State == SpawnZoneBase.E_State.E_IN_PROGRESS) done = t;
            return done is not null;
        }, 1000);
        // The camera comes on after one fade of 0.15 s and control returns after three, at 0.45 s.
        // The upper limits leave room for times that fall between two frames.
        Assert.InRange(shown!.Value, 0.15f, 0.2f);
        Assert.InRange(released!.Value, 0.45f, 0.5f); // two more fades, a clip of no length between
        Assert.InRange(done!.Value - released.Value, 3.98f, 4.05f);
        Assert.Equal(new Vector3(3, 0, 3), PlayerAgent.transform.position);
        Assert.False(enemy.activeSelf);
    }

    [Fact]
    public void A_respawn_zone_goes_through_its_points_in_order_while_its_event_holds()
    {
        var zone = new GameObject("Respawn").AddComponent<RecordingReSpawnZone>();
        for (var i = 0; i < 3; i++) zone.m_SpawnPoints.Add(Point("R" + i, new Vector3(i, 0, 5)));
        zone.m_OnEvent = new OnGameEvent("Gate", GameEvents.E_State.True);
        Host.Frame();
        Wait(1f);
        Assert.Empty(zone.Visited);
        m_Events.Update("Gate", GameEvents.E_State.True);
        Wait(2.1f);
        // After the last point the zone starts over with the first, so the fourth visit within 2.1
        // s has index 0 again.
        Assert.Equal(new[] { 0, 1, 2, 0 }, zone.Visited);
        m_Events.Update("Gate", GameEvents.E_State.False);
        Wait(1f);
        Assert.Equal(4, zone.Visited.Count);
        zone.Reset();
        m_Events.Update("Gate", GameEvents.E_State.True);
        Wait(0.6f);
        Assert.Equal(0, zone.Visited[^1]);
    }

    [Fact]
    public void A_respawn_zone_on_an_unknown_event_stays_idle_with_an_error()
    {
        var zone = new GameObject("Respawn").AddComponent<RecordingReSpawnZone>();
        zone.m_SpawnPoints.Add(Point("R", new Vector3(0, 0, 5)));
        zone.m_OnEvent = new OnGameEvent("Nowhere", GameEvents.E_State.True);
        Host.Frame();
        Assert.Equal(1, LogCount("ReSpawnZone :: On Event is not registered in GlobalBlackboard"));
    }

    [Fact]
    public void The_available_point_is_the_one_nearest_7_m_away_with_no_enemy_within_2_m()
    {
        var zone = new GameObject("Zone").AddComponent<SpawnZoneBase>();
        zone.MyGameZone = Zone;
        // Measured from z 0, B lies at exactly 7 m, C misses it by 0.5 m and A by 4 m, so B wins
        // while no enemy is near.
        var points = new[] { Point("A", new Vector3(0, 0, 3)), Point("B", new Vector3(0, 0, 7)), Point("C", new Vector3(0, 0, 6.5f)) };
        Assert.Same(points[1], zone.GetAvailableSpawnPoint(points));
        // The enemy at 8.6 is 1.6 m from B and 2.1 m from C. B falls inside the 2 m limit and is
        // passed over, and C is the next nearest to 7 m.
        ZoneEnemy(new Vector3(0, 0, 8.6f));
        Assert.Same(points[2], zone.GetAvailableSpawnPoint(points));

        var far = new[] { Point("Far1", new Vector3(0, 0, 20)), Point("Far2", new Vector3(0, 0, 30)) };
        // With points only at 20 m and 30 m the zone must still return one of them. The test
        // leaves open which one.
        Assert.Contains(zone.GetAvailableSpawnPoint(far), far);
    }

    [Fact]
    public void Points_rest_2_s_tell_the_level_script_of_a_spawn_and_one_player_point_is_the_start()
    {
        var controller = new GameObject("Level").AddComponent<NESController>();
        // Logging is switched on because the sent event is observed only through its log line.
        controller.m_EnableLogging = true;
        var point = Point("Gate", new Vector3(0, 0, 5), controller.gameObject);
        Assert.Equal(2f, point.RespawnTime);
        Assert.Same(controller, point.m_NESController);
        point.OnSpawn();
        Assert.Equal(1, LogCount("SendGameEvent :: Gate On Spawn"));

        var a = new GameObject("StartA").AddComponent<SpawnPointPlayer>();
        var b = new GameObject("StartB").AddComponent<SpawnPointPlayer>();
        // Choosing one start point has to switch the other off, so that a single enabled point
        // remains.
        b.UseAsStart();
        Assert.Equal((false, true), (a.enabled, b.enabled));
    }
}
