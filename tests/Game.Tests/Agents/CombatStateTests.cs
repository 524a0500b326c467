/*
 * Runs zombies and the player through their attack, injury and death animation states in a
 * simulated level. Agents receive actions directly through Give, or die through TakeDamage, and
 * the host then plays frames while the tests read the current animation state, health, clips and
 * physics bodies. The zombie's view of its target is written by hand, so an attack test controls
 * distance and facing by itself. Time scale and layer collisions are global, and the injury and
 * death tests restore them in Dispose.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Tests.Agents;

/// <summary>Zombies' attacks, hits, deaths and falls through their animation states, given the actions directly.</summary>
public class AttackStateTests : AgentWorld
{
    /// <summary>The zombie sees the player in front of it at <paramref name="distance"/>, as its senses would say.</summary>
    private static void Sees(AgentHuman z, AgentHuman target, float distance)
    {
        // The target, its distance and whether it lies ahead are kept in separate places, and an
        // attack depends on them together, so they are set as a group.
        var bb = z.BlackBoard;
        bb.VisibleTarget = target;
        bb.DangerousEnemy = target;
        bb.DistanceToTarget = distance;
        z.WorldState.SetWSProperty(E_PropKey.EnemyAheadOfMe, true);
    }

    /// <summary>Frames until <paramref name="until"/>, the zombie's view of the target kept up each frame.</summary>
    private void Watch(AgentHuman z, AgentHuman target, float distance, Func<bool> until, int frames = 300)
    {
        // The view is written again before each check, because the zombie's own senses may replace
        // it while frames run. The frame limit keeps a state that never arrives from hanging the
        // test; the assertions after the call then fail.
        Host.RunUntil(() =>
        {
            Sees(z, target, distance);
            return until();
        }, frames);
    }

    /// <summary>
    /// The swing is followed from order to idle. While it lasts the zombie is busy and does not
    /// react to hits; the damage comes partway through the clip, and the action succeeds when the
    /// state ends.
    /// </summary>
    [Fact]
    public void A_melee_blow_lands_at_a_quarter_of_its_clip_and_hurts_the_player()
    {
        Level();
        var player = PlayerAgent(new Vector3(0, 0, 1.2f));
        var z = Zombie(Vector3.Zero);
        z.BlackBoard.AttackSetup.MeleeAttackDamage = 15f;
        Sees(z, player, 1.2f);
        float health = player.BlackBoard.Health;
        var attack = Give<AgentActionAttackMelee>(z, AgentActionFactory.E_Type.AttackMelee, a =>
        {
            a.WeaponAction = E_WeaponAction.MeleeRight;
            a.AttackDir = Vector3.UnitZ;
        });
        var state = Assert.IsType<AnimStateAttackMelee>(z.AnimComponent!.CurrentAnimState);
        Assert.True(z.BlackBoard.BusyAction);
        Assert.False(z.BlackBoard.ReactOnHits);

        // Waits for the attacking phase before reading the clip, since AnimName and the clip
        // length are needed for the timing check below.
        Watch(z, player, 1.2f, () => state.State == AnimStateAttackMelee.E_State.E_ATTACKING);
        float length = z.Animation![state.AnimName]!.length;
        Assert.StartsWith("AttackR", state.AnimName);
        Watch(z, player, 1.2f, () => player.BlackBoard.Health < health);
        Assert.Equal(health - 15f, player.BlackBoard.Health, 3);
        // the first frame after a quarter of the clip
        Assert.InRange(state.AnimTime, length * 0.25f, length * 0.25f + 1f / 30f);

        Watch(z, player, 1.2f, () => z.AnimComponent.CurrentAnimState is AnimStateIdle);
        Assert.True(attack.IsSuccess());
        Assert.False(z.BlackBoard.BusyAction);
        // Health is compared again after the whole clip, which shows that one swing hurts the
        // player once and not on each frame after the quarter mark.
        Assert.Equal(health - 15f, player.BlackBoard.Health, 3);
    }

    /// <summary>
    /// Each case breaks one condition: the first is ahead but 3 m away, the second is near enough
    /// but not ahead. The swing still plays to its end in both.
    /// </summary>
    [Theory]
    [InlineData(3f, true)]      // beyond the weapon's reach
    [InlineData(1.2f, false)]   // behind the zombie
    public void A_blow_at_a_target_out_of_reach_plays_out_and_misses(float distance, bool ahead)
    {
        Level();
        var player = PlayerAgent(new Vector3(0, 0, distance));
        var z = Zombie(Vector3.Zero);
        float health = player.BlackBoard.Health;
        Give<AgentActionAttackMelee>(z, AgentActionFactory.E_Type.AttackMelee);
        // Watch is not used here because Sees sets EnemyAheadOfMe to true; the value of the case
        // has to be written after it on each frame.
        Host.RunUntil(() =>
        {
            Sees(z, player, distance);
            z.WorldState.SetWSProperty(E_PropKey.EnemyAheadOfMe, ahead);
            return z.AnimComponent!.CurrentAnimState is AnimStateIdle;
        }, 300);
        Assert.IsType<AnimStateIdle>(z.AnimComponent!.CurrentAnimState);
        Assert.Equal(health, player.BlackBoard.Health);
    }

    /// <summary>
    /// The important object alone does not make a target for the melee state. Without a dangerous
    /// enemy the attack is over within two frames, reports success and leaves the door's health as
    /// it was.
    /// </summary>
    [Fact]
    public void A_melee_attack_on_a_door_without_a_dangerous_enemy_ends_at_once_without_damage()
    {
        Level();
        var z = Zombie(Vector3.Zero);
        var door = new GameObject("Door").AddComponent<ImportantDoor>();
        door.transform.position = new Vector3(0, 0, 2);
        float hp = door.HealthCoef;
        z.BlackBoard.SetImportantObject(door);
        var attack = Give<AgentActionAttackMelee>(z, AgentActionFactory.E_Type.AttackMelee);
        Host.Frame();
        Host.Frame();
        Assert.IsType<AnimStateIdle>(z.AnimComponent!.CurrentAnimState);
        Assert.True(attack.IsSuccess());
        Assert.Equal(hp, door.HealthCoef);
    }

    /// <summary>
    /// A kind need not be a vomiter to have a projectile: Walker1 shares the red one. Both sizes of
    /// Boss1 spit green, and BossSanta throws a present.
    /// </summary>
    [Theory]
    [InlineData(E_AgentType.Vomitter1, E_ProjectileType.VomitRed)]
    [InlineData(E_AgentType.Walker1, E_ProjectileType.VomitRed)]
    [InlineData(E_AgentType.Boss1, E_ProjectileType.VomitGreen)]
    [InlineData(E_AgentType.Boss1_small, E_ProjectileType.VomitGreen)]
    [InlineData(E_AgentType.BossSanta, E_ProjectileType.SantaPresent)]
    public void Each_kind_spits_its_own_projectile(E_AgentType kind, E_ProjectileType projectile) =>
        Assert.Equal(projectile, AnimStateAttackVomit.ProjectileFor(kind));

    /// <summary>
    /// The direction is the offset to the target with its full length added to the height. For an
    /// offset of (3, 4, 0) the length is 5, so y becomes 4 + 5 = 9. The result is not normalised,
    /// and the start at (1, 2, 3) makes sure the offset is really subtracted.
    /// </summary>
    [Theory]
    [InlineData(8f, 0f, 0f, 8f, 8f, 0f)]     // level: 45 degrees up
    [InlineData(0f, 0f, 5f, 0f, 5f, 5f)]
    [InlineData(3f, 4f, 0f, 3f, 9f, 0f)]     // from below: raised by the whole distance
    public void The_spit_is_launched_above_the_target_by_its_distance(float dx, float dy, float dz, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), AnimStateAttackVomit.LaunchDirection(new Vector3(1, 2, 3), new Vector3(1 + dx, 2 + dy, 3 + dz)));

    /// <summary>
    /// Both limits, 4 and 10 m, are inclusive. The player stands at 6 m in each case; what changes
    /// is the DistanceToTarget written on the blackboard. Out of range the attack still plays out
    /// and succeeds, but nothing is thrown.
    /// </summary>
    [Theory]
    [InlineData(4f, 1)]     // exactly at the nearest vomit range
    [InlineData(10f, 1)]    // exactly at the farthest
    [InlineData(3.9f, 0)]
    [InlineData(10.1f, 0)]
    public void A_vomit_comes_once_per_attack_and_only_within_range(float distance, int throws)
    {
        Level();
        var player = PlayerAgent(new Vector3(0, 0, 6));
        var z = Zombie(Vector3.Zero, E_AgentType.Vomitter1);
        z.SensorsComponent?.RemoveSensor(E_SensorType.EyesAi);   // the range is what the test says, not what the eyes see
        var enemy = z.GetComponent<ComponentEnemy>()!;
        // Throws are counted through the spit sounds, as a difference from the value before the
        // attack.
        int before = enemy.SpitSounds;
        Sees(z, player, distance);
        var attack = Give<AgentActionAttackVomit>(z, AgentActionFactory.E_Type.AttackVomit);
        var state = Assert.IsType<AnimStateAttackVomit>(z.AnimComponent!.CurrentAnimState);
        Watch(z, player, distance, () => z.AnimComponent.CurrentAnimState is AnimStateIdle, 600);
        Assert.True(attack.IsSuccess());
        Assert.Equal(throws, enemy.SpitSounds - before);
        Assert.Equal(throws == 1, state.damageCaused);
    }
}

public class InjuryAndDeathStateTests : AgentWorld
{
    private const int BodyLayer = 31;

    /// <summary>
    /// Time scale and the layer matrix are static and outlive a test. A boss death leaves slow
    /// motion behind, and a ragdoll leaves ignored layer pairs, so both are put back here before
    /// the world is taken down.
    /// </summary>
    public override void Dispose()
    {
        Time.timeScale = 1f;
        // Goes over the 32 layers, 0 to 31, so the cleanup need not know which pairs Ragdoll
        // switched off.
        for (var i = 0; i < 32; i++) Physics.IgnoreLayerCollision(BodyLayer, i, false);
        base.Dispose();
    }

    /// <summary>The player busy with a scripted clip, a state that leaves hits to the injury state.</summary>
    private AgentHuman BusyPlayer()
    {
        // An idle player takes a hit as an overlay and never enters AnimStateInjury, so the injury
        // tests need this state first.
        Level();
        var p = PlayerAgent(Vector3.Zero);
        Give<AgentActionPlayAnim>(p, AgentActionFactory.E_Type.PlayAnim, a => a.AnimName = "Reload");
        Assert.IsType<AnimStatePlayAnim>(p.AnimComponent!.CurrentAnimState);
        return p;
    }

    /// <summary>
    /// The hit does not change the state: the player stays idle and the action is reported as done
    /// at once.
    /// </summary>
    [Fact]
    public void A_hit_while_standing_is_an_overlay()
    {
        Level();
        var p = PlayerAgent(Vector3.Zero);
        var hit = Give<AgentActionInjury>(p, AgentActionFactory.E_Type.Injury);
        Assert.IsType<AnimStateIdle>(p.AnimComponent!.CurrentAnimState);
        Assert.True(hit.IsSuccess());
    }

    /// <summary>
    /// The second hit comes 0.1 s after the first, before PlayAnimTime allows a restart. The state
    /// takes over the new action, reports the first as successful and moves its end to 0.2 s from
    /// now, whatever was left of the clip. After another 0.25 s the player is idle.
    /// </summary>
    [Fact]
    public void A_second_hit_on_the_player_soon_after_does_not_restart_the_clip_and_ends_the_state_shortly()
    {
        var p = BusyPlayer();
        var first = Give<AgentActionInjury>(p, AgentActionFactory.E_Type.Injury, a => a.Direction = E_Direction.Left);
        var state = Assert.IsType<AnimStateInjury>(p.AnimComponent!.CurrentAnimState);
        float clipEnd = state.EndOfStateTime, restartAfter = state.PlayAnimTime;
        Assert.True(clipEnd > Now);
        RunFor(0.1f);
        var second = Give<AgentActionInjury>(p, AgentActionFactory.E_Type.Injury, a => a.Direction = E_Direction.Left);
        Assert.Same(state, p.AnimComponent.CurrentAnimState);
        Assert.True(first.IsSuccess());
        Assert.Equal(restartAfter, state.PlayAnimTime);
        Assert.Equal(Now + 0.2f, state.EndOfStateTime, 3);
        RunFor(0.25f);
        Assert.IsType<AnimStateIdle>(p.AnimComponent.CurrentAnimState);
        Assert.False(second.IsActive());
    }

    /// <summary>
    /// The push follows the impulse along -Z and stays short: after 0.2 s the player has moved
    /// between 0.1 and 1 m.
    /// </summary>
    [Fact]
    public void A_hit_pushes_the_player_back_briefly()
    {
        var p = BusyPlayer();
        Give<AgentActionInjury>(p, AgentActionFactory.E_Type.Injury, a => a.Impuls = new Vector3(0, 0, -20));
        RunFor(0.2f);
        Assert.InRange(p.Position.Z, -1f, -0.1f);
    }

    /// <summary>
    /// A shotgun or an explosion throws a standing body, while a pistol does so just in the
    /// ActionPoint motion. A crawling pose, a body blown apart or a missing ragdoll rules it out
    /// whatever the weapon.
    /// </summary>
    [Theory]
    [InlineData(true, E_WeaponType.Shotgun, E_MotionType.None, false, E_BodyPose.Stand, true)]
    [InlineData(true, E_WeaponType.Explosion, E_MotionType.Walk, false, E_BodyPose.Stand, true)]
    [InlineData(true, E_WeaponType.Pistol, E_MotionType.ActionPoint, false, E_BodyPose.Stand, true)]
    [InlineData(true, E_WeaponType.Pistol, E_MotionType.Walk, false, E_BodyPose.Stand, false)]
    [InlineData(true, E_WeaponType.Shotgun, E_MotionType.Crawl, false, E_BodyPose.Crawl, false)]   // a crawler dies by clip
    [InlineData(true, E_WeaponType.Shotgun, E_MotionType.None, true, E_BodyPose.Stand, false)]    // blown apart
    [InlineData(false, E_WeaponType.Shotgun, E_MotionType.None, false, E_BodyPose.Stand, false)]  // no ragdoll
    public void Who_falls_as_a_ragdoll(bool ragdoll, E_WeaponType weapon, E_MotionType motion, bool disintegrated, E_BodyPose pose, bool expected) =>
        Assert.Equal(expected, AnimStateDeath.IsRagdollDeath(ragdoll, weapon, motion, disintegrated, pose));

    /// <summary>
    /// A vector is scaled to the given length and passed through the cap: 5000 comes out as 2000,
    /// while 2000 and 300 keep their length.
    /// </summary>
    [Theory]
    [InlineData(5000f, 2000f)]
    [InlineData(2000f, 2000f)]
    [InlineData(300f, 300f)]
    public void Ragdoll_impulses_are_capped(float length, float force) =>
        Assert.Equal(force, AnimStateDeath.ClampImpulse(Vector3.Normalize(new Vector3(1, 2, 2)) * length).Length(), 1);

    /// <summary>
    /// Goes through TakeDamage with far more damage than needed, so that weapon, type and impulse
    /// reach the death state the way a real hit would bring them.
    /// </summary>
    private static void Kill(AgentHuman a, E_WeaponType type, E_WeaponID weapon = E_WeaponID.None, Vector3 impulse = default) =>
        a.TakeDamage(null, 1000f, null, impulse, weapon, type, E_BodyPart.Body, false);

    [Fact]
    public void A_death_by_clip_plays_it_and_the_body_stops_blocking()
    {
        Level();
        var z = Zombie(Vector3.Zero);
        Kill(z, E_WeaponType.Pistol);
        var state = Assert.IsType<AnimStateDeath>(z.AnimComponent!.CurrentAnimState);
        Assert.Contains(z.Animation!.Cast<AnimationState>(), s => s.enabled && s.name.StartsWith("Death"));
        // A death order for a zombie already dying is failed, and the running death state stays in
        // place without starting again.
        var again = Give<AgentActionDeath>(z, AgentActionFactory.E_Type.Death);
        Assert.True(again.IsFailed());
        Assert.True(state.DontDisableNavMesh);
        RunFor(0.5f);
        Assert.Same(state, z.AnimComponent.CurrentAnimState);
    }

    /// <summary>A body on the zombie's pelvis for the ragdoll to throw.</summary>
    private static Rigidbody Ragdoll(AgentHuman z)
    {
        // Call it after the zombie is built and before it is killed, since the death state uses
        // the bodies assigned here.
        var pelvis = z.RagdollRoot!;
        var bodies = new List<Rigidbody>();
        // the bodies' layer passes through the agent's own raycast box and hit shapes, as the project's matrix has it
        pelvis.gameObject.layer = BodyLayer;
        Physics.IgnoreLayerCollision(BodyLayer, z.CollBox!.layer);
        Physics.IgnoreLayerCollision(BodyLayer, ObjectLayer.IgnorePlayer);
        var body = pelvis.gameObject.GetComponent<Rigidbody>() ?? pelvis.gameObject.AddComponent<Rigidbody>();
        // The body stays kinematic so that physics leaves the living zombie alone; the ragdoll
        // death is what releases it.
        body.isKinematic = true;
        body.mass = 5f;
        // Without a collider the released body would fall through the floor instead of settling on
        // it.
        if (pelvis.gameObject.GetComponent<Collider>() is null) pelvis.gameObject.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.3f, 0.3f);
        bodies.Add(body);
        z.RigidBodies = bodies.ToArray();
        // The pelvis is both the one ragdoll body and the one that takes the push of the shot.
        z.RigidBodyForce = z.RigidBodies[0];
        return z.RigidBodyForce;
    }

    [Fact]
    public void A_shotgun_death_throws_the_ragdoll_which_settles_on_the_floor()
    {
        // floor far enough along the shot that however far the body slides it stays on it
        Level((new Vector3(0, -0.5f, 20), new Vector3(20, 1, 20)));
        var z = Zombie(Vector3.Zero);
        var root = Ragdoll(z);
        Kill(z, E_WeaponType.Shotgun, E_WeaponID.Remington870, new Vector3(0, 0, 300));
        Assert.IsType<AnimStateDeath>(z.AnimComponent!.CurrentAnimState);
        // Control passes from animation to physics: the body is released, and the navigation agent
        // and the clips are stopped, as they would otherwise keep moving the same zombie.
        Assert.False(root.isKinematic);
        Assert.False(z.NavMeshAgent!.enabled);
        Assert.False(z.Animation!.isPlaying);
        RunFor(2.5f);
        Assert.True(root.position.Z > 0.2f, "thrown along the shot: " + root.position);
        Assert.True(root.velocity.Length() < 0.2f, "settled: " + root.velocity);
        Assert.InRange(root.position.Y, -0.1f, 1.5f);
    }

    /// <summary>
    /// Half a second after death the global time scale has reached the value for the kind: 0.25 for
    /// BossSanta and 0.14 for Boss1. Boss1_small is treated like a common zombie and keeps normal
    /// speed.
    /// </summary>
    [Theory]
    [InlineData(E_AgentType.BossSanta, 0.25f)]
    [InlineData(E_AgentType.Boss1, 0.14f)]
    [InlineData(E_AgentType.Boss1_small, 1f)]
    [InlineData(E_AgentType.Walker1, 1f)]
    public void A_boss_dies_in_slow_motion(E_AgentType kind, float scale)
    {
        Level();
        var z = Zombie(Vector3.Zero, kind);
        Kill(z, E_WeaponType.Pistol);
        RunFor(0.5f);
        Assert.Equal(scale, Time.timeScale, 2);
    }

    /// <summary>
    /// The weapon type is Pistol as in the ordinary clip death, so it is the weapon id that selects
    /// this ending. Within 0.4 s the speed of each enabled clip has to be close to zero.
    /// </summary>
    [Fact]
    public void The_alien_death_slows_every_clip_to_a_stop()
    {
        Level();
        var z = Zombie(Vector3.Zero);
        Kill(z, E_WeaponType.Pistol, E_WeaponID.AlienGun);
        RunFor(0.4f);
        foreach (AnimationState s in z.Animation!)
            if (s.enabled) Assert.InRange(s.speed, -0.1f, 0.1f);
    }
}

/// <summary>A door the zombies of its zone know about.</summary>
public class ImportantDoor : DestructibleObject
{
}
