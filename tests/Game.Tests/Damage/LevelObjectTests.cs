/*
 * Checks objects that break in stages, barricades with a gate behind them, and doors, by driving
 * them through their public calls and stepping the host frame by frame. Destructible objects hold
 * a list of versions, each with its own health, and the last version is the wreck. Damage moves
 * the object down the list, while SetState and repairs can move it back up. Event actions are
 * wired to a Recorder or to the gate, which shows when a stage falls. Timed checks compare
 * Time.time with a start value, and RunUntil gives up after a set number of frames.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Tests.Core.Level;

namespace Rotmarch.Game.Tests.Damage;

public class DestructibleObjectTests : LevelObjectTest
{
    /// <summary>
    /// The two healths, 30 and 20, give 50 points in total, and the wreck follows them as version
    /// index 2. Both events write to one Recorder, so its Calls list shows which event fired and in
    /// what order. Passing points gives the crate attack points at those places.
    /// </summary>
    private DestructibleObject Crate(bool important = false, params Vector3[] points)
    {
        var d = Destructibles.Make("Crate", Root, important, new[] { 30f, 20f }, points);
        var r = Child<Recorder>("R");
        Wire(d, "Version Destroyed", Action(r, "Text", 0f, "version"));
        Wire(d, "Object Destroyed", Action(r, "Text", 0f, "object"));
        return d;
    }

    /// <summary>
    /// Running three frames outlasts the pause after a destruction, so the next Blow in a test
    /// counts in full.
    /// </summary>
    private void Blow(DestructibleObject d, float damage, AgentHuman? attacker = null)
    {
        d.TakeDamage(attacker, damage);
        // Blows right after a destruction are ignored for two frames.
        Host.Run(3);
    }

    [Fact]
    public void Versions_give_way_in_turn_each_taking_exactly_its_own_points_and_the_wreck_takes_no_more()
    {
        var d = Crate();
        Host.Run(1);
        Assert.True(d.m_Versions[0].m_Object!.activeSelf);

        // The blow of 45 exceeds the first version's 30, but the extra 15 is lost: version 1
        // starts with its full 20, which is also all that remains.
        Blow(d, 45f);
        Assert.Equal((1, 20f, 20f), (d.m_CurrVersion, d.m_CurrVersionHP, d.m_RemainingHP));
        Assert.False(d.m_Versions[0].m_Object!.activeSelf);
        Assert.True(d.m_Versions[1].m_Object!.activeSelf);
        Assert.Equal(new[] { "R.Text(version)" }, Recorder.Calls);

        // Here 25 beats the remaining 20, leaving the wreck at index 2 with a health coefficient
        // of 0. The third blow must add no further call to the recorder.
        Blow(d, 25f);
        Assert.Equal(2, d.m_CurrVersion);
        Assert.Equal(0f, d.HealthCoef);
        Blow(d, 25f);
        Assert.Equal(new[] { "R.Text(version)", "R.Text(object)" }, Recorder.Calls);
        Assert.True(d.m_Versions[2].m_Object!.activeSelf);
    }

    [Fact]
    public void Blows_right_after_a_destruction_are_ignored_for_two_frames()
    {
        var d = Crate();
        Host.Run(1);
        // Exactly 30 is enough to destroy the first version. The 5 that follows in the same frame
        // is dropped, so version 1 keeps 20; after two frames the same blow counts and leaves 15.
        d.TakeDamage(null, 30f);
        d.TakeDamage(null, 5f);
        Assert.Equal(20f, d.m_CurrVersionHP);
        Host.Run(2);
        d.TakeDamage(null, 5f);
        Assert.Equal(15f, d.m_CurrVersionHP);
    }

    /// <summary>
    /// The coefficient is scaled by the total of 50, and the last versions are filled first. For
    /// 0.5 that gives 25: version 1 accounts for 20, so version 0 is shown with the other 5. For
    /// 0.4 it gives exactly 20, which still belongs to version 1 at full health, and 0.0175 gives
    /// 0.875 within that same band.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0, 5f)]
    [InlineData(0.4f, 1, 20f)]
    [InlineData(0.0175f, 1, 0.875f)]
    [InlineData(0f, 0, -20f)]
    public void Setting_the_health_shows_the_version_whose_band_holds_it(float coef, int version, float versionHP)
    {
        var d = Crate();
        Host.Run(1);
        d.TakeDamage(null, 30f);
        d.TakeDamage(null, 25f); // still ignored: the crate sits on its second version
        // SetState takes effect even inside the pause that makes the object ignore blows, and it
        // can go back to an earlier version.
        d.SetState(coef);
        Assert.Equal(coef * 50f, d.m_RemainingHP, 4);
        Assert.Equal(version, d.m_CurrVersion);
        Assert.Equal(versionHP, d.m_CurrVersionHP, 4);
        for (var i = 0; i < d.m_Versions.Count; i++) Assert.Equal(i == version, d.m_Versions[i].m_Object!.activeSelf);
    }

    [Fact]
    public void An_important_object_is_spared_the_players_shots_and_falls_to_a_set_number_of_blows()
    {
        var d = Crate(important: true);
        Host.Run(1);
        var attack = GameplayData.Instance.EnemyAttack();
        Assert.True(attack > 0);
        // The multiplier scales one enemy attack to a seventh of the total health, here 50 / 7 or
        // about 7.14 points, whatever the attack value in the game data is. A zero attack would
        // make this division meaningless, hence the check before it.
        Assert.Equal(50f / (7 * attack), d.m_DmgMultiplier, 4);
        var player = PlayerAt(Vector3.Zero, 100f, 100f);
        Blow(d, 1000f, player);
        Assert.Equal(50f, d.m_RemainingHP);
        // Enable lists the object in the zone exactly once and Disable takes it out again.
        d.Enable();
        Assert.Single(Zone.ImportantObjects, (IImportantObject)d);
        d.Disable();
        Assert.Empty(Zone.ImportantObjects);
    }

    [Fact]
    public void Zombies_take_the_nearest_free_attack_point_and_one_too_many_waits_without_one()
    {
        // The points lie at x = -1, 0 and 1, and the order of the requests decides who gets which.
        // A takes the middle one. B is also nearest to the middle but finds it taken, so it gets x
        // = 1, which is 0.9 away sideways against 1.1 for x = -1. C is left with x = -1 and E with
        // nothing.
        var d = Crate(true, new Vector3(-1f, 0f, 1f), new Vector3(0f, 0f, 1f), new Vector3(1f, 0f, 1f));
        Host.Run(1);
        var a = Zombie("A", new Vector3(0.2f, 0f, 3f));
        var b = Zombie("B", new Vector3(0.1f, 0f, 3f));
        var c = Zombie("C", new Vector3(5f, 0f, 1f));
        var e = Zombie("E", new Vector3(-5f, 0f, 1f));
        foreach (var z in new[] { a, b, c, e }) z.BlackBoard.SetImportantObject(d);
        Assert.Same(d.AttackPoints[1].Transform, d.GetAttackPoint(a));
        Assert.Same(d.AttackPoints[2].Transform, d.GetAttackPoint(b));
        Assert.Same(d.AttackPoints[0].Transform, d.GetAttackPoint(c));
        Assert.Null(d.GetAttackPoint(e));
        // Registration and holding a point are separate: E has no point but still counts among the
        // four.
        Assert.Equal(4, d.GetRegisteredAgentsCount());

        // A zombie that turns away frees its point; a dead one is dropped by the object.
        a.BlackBoard.SetImportantObject(null);
        Assert.Null(d.AttackPoints[1].RegisteredAgent);
        // At this moment B and C hold the outer points, so a search without an agent can only
        // return the middle one.
        Assert.Same(d.AttackPoints[1], d.FindAttackPoint(null));
        b.BlackBoard.Health = 0f;
        Host.Run(1);
        Assert.False(d.IsAgentRegistered(b));
        Assert.Null(d.AttackPoints[2].RegisteredAgent);
    }

    [Fact]
    public void The_attack_point_search_passes_over_a_point_without_its_component()
    {
        var go = new GameObject("Gen");
        // The object stays inactive until its versions and children are in place, because Awake
        // runs on activation and would otherwise find none of them.
        go.SetActive(false);
        go.transform.SetParent(Root.transform, false);
        var d = go.AddComponent<DestructibleObject>();
        d.m_IsImportantObject = true;
        d.m_Versions.Add(new DestructibleObject.Version { m_Object = new GameObject("V0"), m_Health = 10f });
        d.m_Versions.Add(new DestructibleObject.Version { m_Object = new GameObject("V1") });
        // This child has the name of an attack point but lacks the component. It must be logged
        // once and skipped without ending the search, so AttackPoint1 is still found.
        new GameObject("AttackPoint0").transform.SetParent(go.transform, false);
        var p1 = new GameObject("AttackPoint1");
        p1.transform.SetParent(go.transform, false);
        p1.AddComponent<AttackPoint>();
        go.SetActive(true);
        Assert.Equal(new[] { p1.GetComponent<AttackPoint>() }, d.AttackPoints);
        Assert.Equal(1, LogCount("AttackPoint0 has no AttackPoint component"));
    }

    [Fact]
    public void An_object_without_versions_logs_and_stays_out_of_the_level()
    {
        // With no versions there is no total health to divide by, so the coefficient must read 0.
        // Enable, TakeDamage and SetState must each do nothing, and the message is logged once
        // despite all these calls.
        var d = Child<DestructibleObject>("Empty");
        d.m_IsImportantObject = true;
        Host.Run(2);
        d.Enable();
        d.TakeDamage(null, 10f);
        d.SetState(0.5f);
        Assert.Equal(0f, d.HealthCoef);
        Assert.Empty(Zone.ImportantObjects);
        Assert.Equal(1, LogCount("DestructibleObject Empty: no versions"));
    }
}

public class BarricadeTests : LevelObjectTest
{
    /// <summary>
    /// Place fills these three fields, so every test here calls it before anything else.
    /// </summary>
    private DestructibleObject m_Barricade = null!;
    private DynamicCVObstacle m_Gate = null!;
    private OffMeshLink m_Link = null!;

    private void Place()
    {
        var go = EngineObject.Instantiate(Resources.Load<GameObject>("Objects/Barricade")!, Root.transform);
        m_Barricade = go.GetComponent<DestructibleObject>()!;
        m_Gate = go.GetComponentInChildren<DynamicCVObstacle>()!;
        m_Link = m_Gate.GetComponentInChildren<OffMeshLink>()!;
        // As a level wires it: the gate opens once the planks are down.
        Wire(m_Barricade, "Object Destroyed", Action(m_Gate, "FullyOpen"));
        // One frame lets the new components start before a test reads their state.
        Host.Run(1);
    }

    [Fact]
    public void A_zombie_at_its_attack_point_breaks_the_barricade_and_the_gate_link_opens()
    {
        Place();
        Assert.False(m_Link.activated);
        var z = Zombie("Z", new Vector3(0f, 0f, 4f));
        z.BlackBoard.SetImportantObject(m_Barricade);
        var point = m_Barricade.GetAttackPoint(z);
        Assert.NotNull(point);
        Assert.Same(m_Barricade.AttackPoints[1].Transform, point);
        z.transform.position = point!.position;
        // With the damage set to the enemy attack, the multiplier turns each blow into 100 / 7
        // points, about 14.3.
        z.BlackBoard.AttackSetup.ObjectAttackDamage = GameplayData.Instance.EnemyAttack();

        var blows = 0;
        // The limit of 100 stops the loop if the barricade never falls. The 15 frames between
        // blows outlast the pause after a destruction, so no blow is wasted. Eight are needed and
        // not seven, because the surplus of the fifth blow is not carried into the second version.
        while (!m_Barricade.IsLastVersion && blows < 100)
        {
            m_Barricade.TakeDamage(z, z.BlackBoard.AttackSetup.ObjectAttackDamage);
            blows++;
            Host.Run(15);
        }
        // 60 and 40 points at 100/7 a blow: five blows for the first version, three for the second.
        Assert.Equal(8, blows);
        Assert.True(Host.RunUntil(() => m_Link.activated, 120));
        Assert.True(Host.RunUntil(() => m_Gate.m_ActualState == DynamicCVObstacle.E_State.FullyOpen, 120));
    }

    [Fact]
    public void A_blast_reaches_the_planks_through_their_hit_zone()
    {
        Place();
        var e = Mission.ExplosionCache.Get(Resources.Load<Explosion>(GrenadeBlast), new Vector3(0f, 1f, 1f), Quaternion.Identity)!;
        // The values are set on the blast after it leaves the cache and before any frame runs, so
        // they apply when it deals its damage. The expected loss is the full 10 times the object's
        // multiplier, with no reduction for distance.
        e.damage = 10f;
        e.damageRadius = 4f;
        e.damageMaxRadius = 3f;
        Host.Run(3);
        Assert.Equal(100f - 10f * m_Barricade.m_DmgMultiplier, m_Barricade.m_RemainingHP, 3);
    }

    [Fact]
    public void The_player_repairs_a_wreck_back_into_its_broken_version()
    {
        Place();
        // One huge blow fells only one version, so two are needed to reach the wreck, with frames
        // between them to get past the pause.
        for (var i = 0; i < 2; i++)
        {
            m_Barricade.TakeDamage(null, 1000f);
            Host.Run(3);
        }
        Assert.True(m_Barricade.IsLastVersion);
        var repair = m_Barricade.GetComponentInChildren<RepairDestructibleObject>()!;
        var t0 = Time.time;
        // PlayerInside is set again before each frame so that the repair sees the player for the
        // whole stretch. The 1.1 seconds leave time for exactly one repair step, as the expected
        // health shows.
        while (Time.time < t0 + 1.1f)
        {
            repair.PlayerInside = true;
            Host.Frame();
        }
        Assert.Equal(RepairDestructibleObject.REPAIR_VALUE_PER_CALL, m_Barricade.HealthCoef, 4);
        Assert.Equal(1, m_Barricade.m_CurrVersion);
        Assert.True(m_Barricade.m_Versions[1].m_Object!.activeSelf);
        Assert.False(m_Barricade.m_Versions[2].m_Object!.activeSelf);
        Assert.Equal(m_Barricade.HealthCoef, m_Barricade.m_LifeBar!.Value, 4);
    }
}

public class DoorAndObstacleTests : LevelObjectTest
{
    private static float ClipTime(Animation a, string clip) => a[clip]!.time;

    [Fact]
    public void A_door_opens_its_link_half_way_through_opening_and_shuts_it_at_once_when_closing()
    {
        var door = EngineObject.Instantiate(Resources.Load<GameObject>("Objects/Door")!, Root.transform).GetComponent<Door>()!;
        var link = door.GetComponent<OffMeshLink>()!;
        var audio = door.GetComponent<AudioSource>()!;
        Host.Run(1);
        Assert.True(door.m_PingPongAnim);
        Assert.False(link.activated);

        door.Close();
        Host.Run(2);
        Assert.False(audio.isPlaying); // closing a closed door plays nothing

        door.Open();
        var t0 = Time.time;
        // The link is due half way through a clip of about one second. Samples at 0.4 and 0.55
        // seconds therefore fall on either side of the switch.
        Host.RunUntil(() => Time.time - t0 > 0.4f);
        Assert.False(link.activated);
        door.Close(); // still opening from closed: ignored
        Host.RunUntil(() => Time.time - t0 > 0.55f);
        Assert.True(link.activated);
        Assert.True(Host.RunUntil(() => door.m_ActualState == Door.E_State.Open, 120));

        door.Close();
        // No frame has run since Close, so the link must shut within the call itself and not when
        // the animation ends.
        Assert.False(link.activated);
        var anim = door.GetComponent<Animation>()!;
        // Closing plays the opening clip backwards from its end, so after three frames its time is
        // only a little below 1.
        Assert.Equal(-1f, anim["door_open"]!.speed);
        Host.Run(3);
        Assert.True(ClipTime(anim, "door_open") < 1f && ClipTime(anim, "door_open") > 0.8f);
        Assert.True(Host.RunUntil(() => door.m_ActualState == Door.E_State.Close, 120));
    }

    [Fact]
    public void A_fully_open_gate_told_open_for_zombies_lowers_only_its_lower_half_and_switches_its_action_points_on_half_way()
    {
        var go = EngineObject.Instantiate(Resources.Load<GameObject>("Objects/Barricade")!, Root.transform);
        var gate = go.GetComponentInChildren<DynamicCVObstacle>()!;
        var link = gate.GetComponentInChildren<OffMeshLink>()!;
        var point = gate.GetComponentInChildren<ActionPoint>()!;
        Host.Run(1);
        Assert.NotNull(gate.UpperMesh);
        Assert.Contains(gate.m_Icons, i => !i.activeSelf);
        // The gate must be fully up first, since the test is about lowering one half from there.
        gate.FullyOpen();
        Assert.True(Host.RunUntil(() => gate.m_ActualState == DynamicCVObstacle.E_State.FullyOpen, 120));
        Assert.True(link.activated);
        Assert.False(point.enabled);

        gate.OpenForAi();
        Assert.Equal(-1f, gate.AnimationLower!["barricade_lower_open"]!.speed);
        Assert.Equal(1f, gate.AnimationUpper!["barricade_upper_open"]!.speed); // the upper half stays up
        var t0 = Time.time;
        Host.RunUntil(() => Time.time - t0 > 0.3f);
        // The link stays usable while the lower half comes down. The action point switches on
        // somewhere between 0.3 and 0.45 seconds, well before the state reads OpenForAI.
        Assert.True(link.activated);
        Assert.False(point.enabled);
        Host.RunUntil(() => Time.time - t0 > 0.45f);
        Assert.True(point.enabled);
        Assert.True(Host.RunUntil(() => gate.m_ActualState == DynamicCVObstacle.E_State.OpenForAI, 120));

        gate.Close();
        // Both are checked with no frame in between: Close cuts off the link and the action point
        // at once.
        Assert.False(link.activated);
        Assert.False(point.enabled);
        gate.ShowIcons(true);
        Assert.All(gate.m_Icons, i => Assert.True(i.activeSelf));
    }
}
