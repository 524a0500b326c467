/*
 * Tests what damage does to agents: kills and their credit, wounds, friendly shots,
 * invulnerability, revival and zombie set-up. A test calls Level to prepare the scene, places
 * agents with PlayerAgent and Zombie, and then calls a damage entry point directly, so no shot has
 * to fly. Results are read from the health on the blackboard, the mission result, the HUD's hit
 * count and Raised, which collects the actions the agents started. Raised and the counters add up
 * over a test, so later checks allow for what earlier steps left.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Tests.Agents;

public class AgentDamageTests : AgentWorld
{
    /// <summary>A shot that only carries what a receiver reads.</summary>
    private sealed class StillShot : Projectile
    {
        public override void ProjectileUpdate(float deltaTime) { }
        public override void ProjectileDeinit() { }
        public override bool IsFinished() => false;
    }

    /// <summary>
    /// Fills the settings by hand, since nothing launches the shot; the test passes it straight to
    /// the receiver.
    /// </summary>
    private Projectile Shot(AgentHuman owner, float damage, E_WeaponID weapon = E_WeaponID.Colt1911)
    {
        var p = new GameObject("Shot").AddComponent<StillShot>();
        p.Settings = new ProjectileInitSettings { Agent = owner, Damage = damage, Weapon = weapon, WeaponType = E_WeaponType.Pistol };
        p.ProjectileType = E_ProjectileType.Pistol;
        return p;
    }

    /// <summary>
    /// A destroyed body counts as a disintegration, a destroyed arm as a lost limb, and a Swat as
    /// special. The HUD is marked twice when a weapon kill is also one of the first two or a head
    /// shot, once for the plain Swat kill, and not at all without a weapon.
    /// </summary>
    public static TheoryData<E_AgentType, E_BodyPart, bool, E_WeaponID, int[]> Kills => new()
    {
        // kind, part, destroyed, weapon -> killed, head shots, special, disintegrations, limbs, HUD hits
        { E_AgentType.Walker1, E_BodyPart.Head, false, E_WeaponID.Colt1911, [1, 1, 0, 0, 0, 2] },
        { E_AgentType.Swat, E_BodyPart.Body, false, E_WeaponID.Colt1911, [1, 0, 1, 0, 0, 1] },
        { E_AgentType.Walker1, E_BodyPart.Body, true, E_WeaponID.Colt1911, [1, 0, 0, 1, 0, 2] },
        { E_AgentType.ZombieFast1, E_BodyPart.LeftArm, true, E_WeaponID.M4, [1, 0, 0, 0, 1, 2] },
        { E_AgentType.Walker1, E_BodyPart.Body, false, E_WeaponID.None, [1, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Kills))]
    public void Kill_by_body_part_credits_the_killer(E_AgentType kind, E_BodyPart part, bool destroyed, E_WeaponID weapon, int[] expected)
    {
        Level();
        var player = PlayerAgent(new Vector3(0, 0, -5));
        var z = Zombie(new Vector3(0, 0, 0), kind, health: 50f);
        var result = Game.MissionResultData;
        // A value of its own, so the gain of exactly 7 checked below can be traced to this kill.
        player.KillExperience = 7;
        int xp = Game.PlayerPersistentInfo.experience;

        // 80 damage against 50 health makes every row a kill, whatever the body part.
        z.TakeDamage(player, 80f, null, Vector3.Zero, weapon, E_WeaponType.Pistol, part, destroyed);

        Assert.False(z.IsAlive);
        // Must stay in the order of the columns in the table above, since the arrays are compared
        // place by place.
        int[] got = [result.KilledZombies, result.HeadShots, result.SpecialEnemies, result.Disintegrations, result.RemovedLimbs, Hud.AgentHits];
        Assert.Equal(expected, got);
        Assert.Equal(xp + 7, Game.PlayerPersistentInfo.experience);
        var death = Assert.Single(Raised.OfType<AgentActionDeath>());
        // Destroying an arm also passes true here, but only a destroyed body makes the death a
        // disintegration.
        Assert.Equal(destroyed && part == E_BodyPart.Body, death.BodyDisintegrated);
        Assert.Same(player, death.Attacker);
        Assert.True(z.BlackBoard.DontUpdate);
        Assert.Equal(E_EventTypes.Died, z.WorldState.GetWSProperty(E_PropKey.Event)!.GetEvent());
    }

    [Fact]
    public void Killing_a_zones_enemies_goes_through_the_damage_path_and_credits_each_kill()
    {
        Level();
        var player = PlayerAgent(new Vector3(0, 0, -5));
        var zone = new GameObject("Zone").AddComponent<GameZone>();
        var a = Zombie(new Vector3(-2, 0, 0));
        // Unequal health shows that the zone's kill does not depend on how much an enemy has left.
        var b = Zombie(new Vector3(2, 0, 0), health: 30f);
        zone.AddEnemy(a);
        zone.AddEnemy(b);
        zone.KillAllEnemies(player);
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        Assert.Equal(2, Game.MissionResultData.KilledZombies);
        Assert.Equal(2, Raised.OfType<AgentActionDeath>().Count());
    }

    [Fact]
    public void The_invincible_switch_holds_while_on_and_is_lifted_once_when_turned_off()
    {
        Level();
        var p = PlayerAgent(Vector3.Zero);
        Assert.Same(p, Rotmarch.Game.Player.Player.Instance?.Owner);
        Game.PlayerInvincible = true;
        // The switch is applied as frames run, so the flag is read only after some have passed.
        Host.Run(2);
        Assert.True(p.BlackBoard.Invulnerable);
        Game.PlayerInvincible = false;
        Host.Run(2);
        Assert.False(p.BlackBoard.Invulnerable);
        p.BlackBoard.Invulnerable = true;   // the game's own reasons (a revive, an action point) are left alone
        // The switch is still off; code that copied it into the flag at every update would wipe
        // out the value set above.
        Host.Run(2);
        Assert.True(p.BlackBoard.Invulnerable);
    }

    [Fact]
    public void Hits_on_a_dead_zombie_neither_kill_again_nor_pay_again()
    {
        Level();
        var player = PlayerAgent(new Vector3(0, 0, -5));
        var z = Zombie(Vector3.Zero, health: 10f);
        // 50 damage against 10 health kills at once, so all that follows hits a dead zombie.
        z.OnProjectileHit(Shot(player, 50f));
        var result = Game.MissionResultData;
        Assert.Equal(1, result.KilledZombies);
        int hud = Hud.AgentHits;

        z.OnProjectileHit(Shot(player, 50f));                      // with a weapon: the HUD marks the hit, nothing else
        Assert.Equal(hud + 1, Hud.AgentHits);
        z.OnProjectileHit(Shot(player, 50f, E_WeaponID.None));    // without one it used to reach the damage routine
        // A destroyed head would raise the head-shot count and the HUD marks if it got through, so
        // it makes a strict check.
        z.TakeDamage(player, 50f, null, Vector3.Zero, E_WeaponID.Colt1911, E_WeaponType.Pistol, E_BodyPart.Head, true);
        z.OnReceiveRangeDamage(player, 50f, Vector3.Zero, E_WeaponID.GrenadeLauncher, E_WeaponType.Explosion);
        z.OnReceiveEnviromentDamage(50f, Vector3.Zero);

        Assert.Single(Raised.OfType<AgentActionDeath>());
        Assert.Equal(1, result.KilledZombies);
        Assert.Equal(0, result.HeadShots);
        Assert.Equal(hud + 1, Hud.AgentHits);
    }

    [Fact]
    public void Wounds_raise_injuries_a_lost_leg_lowers_the_blocking_capsule_and_green_vomit_does_nothing()
    {
        Level();
        var player = PlayerAgent(new Vector3(-3, 0, 0));
        var z = Zombie(Vector3.Zero, health: 100f);
        var capsule = z.CollCapsule!.GetComponent<CapsuleCollider>()!;

        var shot = Shot(player, 10f);
        z.OnProjectileHit(shot);
        Assert.True(shot.hitProcessed);
        Assert.Equal(90f, z.BlackBoard.Health);
        var hit = Assert.Single(Raised.OfType<AgentActionInjury>());
        Assert.True(hit.PlayAnim);
        Assert.False(hit.Destroy);
        Assert.Equal(E_Direction.Left, hit.Direction);           // the player stands on its left
        // Takes a fact that is still valid or, failing that, one that has lapsed; what matters is
        // that the injury was remembered.
        Assert.NotNull(z.Memory.GetValidFact(E_EventTypes.EnemyInjuredMe) ?? z.Memory.GetFact(E_EventTypes.EnemyInjuredMe));

        z.TakeDamage(player, 10f, null, Vector3.Zero, E_WeaponID.Colt1911, E_WeaponType.Pistol, E_BodyPart.LeftLeg, true);
        var leg = Raised.OfType<AgentActionInjury>().Last();
        // A lost leg raises the injury with the destroy mark but without the animation that the
        // plain wound above asked for.
        Assert.False(leg.PlayAnim);
        Assert.True(leg.Destroy);
        Assert.Equal(0.2f, capsule.height);
        Assert.True(z.CollCapsuleShrinked);

        z.OnReceiveRangeDamage(player, 30f, Vector3.Zero, E_WeaponID.VomitGreen, E_WeaponType.Vomit);
        // 100 less the two wounds of 10 leaves 80, so the 30 from the green vomit took nothing.
        Assert.Equal(80f, z.BlackBoard.Health);

        // Undoes the shrinking caused by the lost leg, back to the height the agent keeps for its
        // capsule.
        z.RestoreBlockingCapsule();
        Assert.Equal(z.CollCapsuleHeight, capsule.height);
    }

    [Fact]
    public void A_friend_s_shot_passes_on_and_an_invulnerable_agent_keeps_its_health()
    {
        Level();
        var a = Zombie(new Vector3(-2, 0, 0));
        var b = Zombie(new Vector3(2, 0, 0));
        var shot = Shot(a, 30f);
        b.OnProjectileHit(shot);
        // The target marks the hit as one to ignore, which lets the shot carry on, and its health
        // stays untouched.
        Assert.True(shot.ignoreThisHit);
        Assert.Equal(100f, b.BlackBoard.Health);

        b.BlackBoard.DamageSetup.Invulnerable = true;
        b.OnReceiveEnviromentDamage(30f, Vector3.Zero);
        Assert.Equal(100f, b.BlackBoard.Health);
        Assert.Single(Raised.OfType<AgentActionInjury>());        // still hurt, only not harmed
    }

    [Fact]
    public void Player_with_a_ready_revive_gadget_does_not_die_and_clears_the_zombies_near()
    {
        Level();
        var p = PlayerAgent(Vector3.Zero);
        var near = Zombie(new Vector3(3, 0, 0));
        // About 12.7 units away against 3 for the near one, which puts it outside the revival's
        // reach.
        var far = Zombie(new Vector3(9, 0, 9));
        var zone = new GameObject("Zone").AddComponent<GameZone>();
        zone.m_Enemies.Add(near);
        zone.m_Enemies.Add(far);
        // The zombies to clear are found through the mission's current zone, so the zone has to be
        // set before the blow.
        new GameObject("Mission").AddComponent<Mission>().CurrentGameZone = zone;
        var gadgets = p.GadgetsComponent!;
        gadgets.AddGadget(E_ItemID.ReviveKit, 3);
        var revive = gadgets.GetGadget(E_ItemID.ReviveKit)!;
        // The 3 passed above is not a number of kits: there is one, and the revival uses it up.
        Assert.Equal(1, revive.Count);

        // A blow of 500 would be deadly; the kit has to step in before a death action is raised.
        p.OnReceiveEnviromentDamage(500f, Vector3.Zero);

        Assert.Equal(0, revive.Count);
        Assert.Empty(Raised.OfType<AgentActionDeath>());
        Assert.NotEqual(E_EventTypes.Died, p.WorldState.GetWSProperty(E_PropKey.Event)!.GetEvent());
        Assert.True(p.BlackBoard.Invulnerable);
        // The revived player stays invulnerable for a while, and the outcome is checked once that
        // has ended.
        Assert.True(Host.RunUntil(() => !p.BlackBoard.Invulnerable, 600));
        Assert.True(p.IsAlive);
        Assert.False(near.IsAlive);
        Assert.True(far.IsAlive);
        // The spent kit no longer counts as available, so it could not prevent another death.
        Assert.Null(gadgets.GetGadgetAvailableWithBehaviour(E_ItemBehaviour.ReviveAndKillAll));
    }

    /// <summary>
    /// A low r gives the right side and a high one the left, with 80 still right and 90 already
    /// left. A low f gives the front and a high one the back, while around 90 the answer is a plain
    /// side.
    /// </summary>
    [Theory]
    [InlineData(100f, 170f, E_Direction.Left)]
    [InlineData(90f, 10f, E_Direction.Right)]
    [InlineData(30f, 80f, E_Direction.ForwardRight)]
    [InlineData(30f, 100f, E_Direction.ForwardLeft)]
    [InlineData(150f, 80f, E_Direction.BackwardRight)]
    [InlineData(180f, 90f, E_Direction.BackwardLeft)]
    public void Attack_side_is_never_straight_ahead_or_behind(float f, float r, E_Direction expected) =>
        Assert.Equal(expected, AgentHuman.AttackDir(f, r));

    [Fact]
    public void Reset_clears_only_the_agent_s_own_hit_zones()
    {
        AgentHuman Body(string name, out CountingZone zone)
        {
            var go = new GameObject(name);
            var limb = new GameObject("Larm");
            limb.transform.SetParent(go.transform, false);
            zone = limb.AddComponent<CountingZone>();
            // Added last, when the limb and its hit zone already hang below the object.
            return go.AddComponent<AgentHuman>();
        }
        var a = Body("A", out var zoneA);
        var b = Body("B", out var zoneB);
        // Building a body may already have reset its zone, so the checks count from here. Both
        // bodies are built alike, so one starting value serves for the two.
        int before = zoneA.Resets;

        b.Reset();

        Assert.Equal(before, zoneA.Resets);
        Assert.Equal(before + 1, zoneB.Resets);
        Assert.NotNull(a);
    }

    [Fact]
    public void Applying_a_kind_outside_every_game_zone_configures_the_zombie_all_the_same()
    {
        var mission = new GameObject("Mission").AddComponent<Mission>();
        mission.enabled = false;
        // The case under test: a mission exists, but there is no zone to ask while the zombie is
        // configured.
        mission.CurrentGameZone = null;
        Level();
        var z = Zombie(Vector3.Zero, E_AgentType.Swat, health: 60f);
        Assert.Equal(60f, z.BlackBoard.BaseSetup.MaxHealth);
        Assert.IsType<AnimSetZombieSwat>(z.AnimSet);
        Assert.Equal(5f, z.BlackBoard.AttackSetup.VomitAttackDamage);
    }

    [Fact]
    public void Unsupported_kind_is_logged_and_refused()
    {
        Level();
        var z = Zombie(Vector3.Zero);
        Assert.False(z.CreateEnemyConfig(E_AgentType.Player));
        Assert.Equal(1, LogCount("AgentHuman.CreateEnemyConfig() : UNSUPPORTED Agent Type=Player, agent="));
        // The refusal also leaves the agent without an animation set, so no earlier one is carried
        // on with.
        Assert.Null(z.AnimationSet);
    }

    /// <summary>
    /// The pitch is the time scale held between 0.5 and 1: 0.2 is raised to 0.5, 0.7 passes
    /// through, and 1.5 is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.5f)]
    [InlineData(0.7f, 0.7f)]
    [InlineData(1.5f, 1f)]
    public void Zombie_voice_follows_slow_motion(float timeScale, float pitch) => Assert.Equal(pitch, AgentHuman.AudioPitchFor(timeScale));
}
