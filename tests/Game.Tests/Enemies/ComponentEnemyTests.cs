/*
 * Tests the shipped zombie: which zone a shot lands in, when a part breaks off, how it falls and
 * crawls, what kills are credited and when it speaks. Damage arrives in two ways: ShootAt fires a
 * real pistol along the camera's line through physics, while Shot builds a projectile that is
 * handed straight to a zone and so avoids aim and range. Zones pass hits to the zombie's
 * ComponentEnemy, which tracks lost limbs and death. Health and its maximum are set directly on
 * the blackboard, because the thresholds depend on them. Speech is held by one static timer shared
 * by the zombies, which the speech tests reset themselves.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Agents;

namespace Rotmarch.Game.Tests.Enemies;

/// <summary>The shipped zombie template hit through its own zones: by real pistol shots from the camera, or by a zone's own entry.</summary>
public class ComponentEnemyTests : AgentWorld
{
    private readonly ProjectileManager m_Projectiles;
    private readonly GameObject m_Camera;

    public ComponentEnemyTests()
    {
        m_Projectiles = new GameObject("Projectiles").AddComponent<ProjectileManager>();
        m_Camera = new GameObject("Camera");
        m_Camera.AddComponent<Camera>();
        // The tag makes this the main camera, and ShootAt aims by turning this very object.
        m_Camera.tag = "MainCamera";
        m_Camera.transform.position = new Vector3(0f, 1.6f, 0f);
        Level();
        HitDetection.Update();
    }

    /// <summary>
    /// Carries damage settings and nothing else: it never moves and reports itself finished at
    /// once, so a test can pass it to a zone's OnProjectileHit as if it had just struck.
    /// </summary>
    private sealed class StillShot : Projectile
    {
        public override void ProjectileUpdate(float deltaTime) { }
        public override void ProjectileDeinit() { }
        public override bool IsFinished() => true;
    }

    private static Projectile Shot(float damage, AgentHuman? by = null, E_ProjectileType type = E_ProjectileType.Pistol)
    {
        var p = new GameObject("Shot").AddComponent<StillShot>();
        p.ProjectileType = type;
        // With a body part factor of 1 the damage given is altered only by the zone's own
        // modifier, which keeps the numbers in the tests simple.
        p.Settings = new ProjectileInitSettings { Damage = damage, BodyPartDamageModif = 1f, Agent = by, Weapon = E_WeaponID.Colt1911, WeaponType = E_WeaponType.Pistol };
        return p;
    }

    /// <summary>A pistol whose shot goes exactly where the camera looks, its damage falling off from 5 m to 15 m.</summary>
    private static WeaponBase Pistol(AgentHuman? owner = null)
    {
        var w = EngineObject.Instantiate(Resources.Load<GameObject>("Weapons/WeaponColt1911")!).GetComponent<WeaponBase>()!;
        w.Initialize(E_WeaponID.Colt1911, E_UpgradeLevel.Mk1, 1f);
        var row = w.SettingsData!;
        // A fresh row replaces the weapon's reference, so the settings other pistols use are not
        // changed. Members not listed in the initializer start at their defaults.
        w.SettingsData = new WeaponSettings.Data
        {
            Damage = row.Damage, MaxAmmoInClip = row.MaxAmmoInClip, MaxAmmoInWeapon = row.MaxAmmoInWeapon, FireTime = row.FireTime,
            BodyPartDamageModif = row.BodyPartDamageModif, EffectiveRange = 5f, MaxRange = 15f, Speed = row.Speed,
        };
        // Initialize has already filled the projectile's settings from the old row, so the new
        // ranges must be written here as well or the shot would fly with the shipped ones.
        w.InitProjSettings.EffectiveRange = 5f;
        w.InitProjSettings.MaxRange = 15f;
        w.Owner = owner;
        return w;
    }

    /// <summary>
    /// Full damage up to the effective range, then a straight line down to MaxRangeDamage. With 5 m
    /// and 15 m, a shot flown 10 m lies halfway between the two; past 15 m the factor is held at 1.
    /// </summary>
    private static float FallOff(WeaponSettings.Data row, float flown) =>
        flown <= row.EffectiveRange ? row.Damage
        : row.Damage + (row.MaxRangeDamage - row.Damage) * MathF.Min((flown - row.EffectiveRange) / (row.MaxRange - row.EffectiveRange), 1f);

    private static Transform Bone(AgentHuman z, string name) => z.transform.FindChildByName(name)!;

    private static HitZoneEffects Zone(AgentHuman z, string name) => Bone(z, name).GetComponent<HitZoneEffects>()!;

    /// <summary>The world centre of the hit shape on a bone.</summary>
    private static Vector3 ShapeCentre(AgentHuman z, string bone)
    {
        var t = Bone(z, bone);
        // Tries sphere, box and capsule in turn; a bone with none of them throws. The centre is
        // local to the bone, so TransformPoint is needed to follow its present pose.
        var local = t.GetComponent<DummyColliderSphere>()?.Center ?? t.GetComponent<DummyColliderBox>()?.Center ?? t.GetComponent<DummyColliderCapsule>()!.Center;
        return t.TransformPoint(local);
    }

    /// <summary>Turns the camera onto <paramref name="target"/> and fires one pistol shot there.</summary>
    private WeaponBase ShootAt(Vector3 target, AgentHuman? owner = null)
    {
        m_Camera.transform.LookAt(target);
        // The order matters: physics has to take over the moved transforms before the shot is
        // traced, and the one projectile update must carry it to the target, since callers check
        // the damage right afterwards.
        Physics.SyncTransforms();
        var pistol = Pistol(owner);
        pistol.Fire();
        m_Projectiles.UpdateProjectiles(0.02f);
        return pistol;
    }

    /// <summary>
    /// Places a zombie on the z axis, turned by 180 degrees so that it looks back towards the
    /// origin, where the camera starts.
    /// </summary>
    private AgentHuman Facing(float z, float health = 100f) => Zombie(new Vector3(0f, 0f, z), health: health, yaw: 180f);

    // The bullet is a 0.1 m sphere: a limb is shot from its own side, where the torso does not stand in the way.
    [Theory]
    [InlineData("Head", E_BodyPart.Head, 0f, 1.6f, 0f)]
    [InlineData("Spine01", E_BodyPart.Body, 0f, 1.3f, 0f)]
    [InlineData("Larm", E_BodyPart.LeftArm, 4f, 1.45f, 9f)]
    [InlineData("Rforearm", E_BodyPart.RightArm, -4f, 1.15f, 9f)]
    [InlineData("Lthigh", E_BodyPart.LeftLeg, 4f, 0.7f, 9f)]
    [InlineData("Rcalf", E_BodyPart.RightLeg, -4f, 0.45f, 9f)]
    public void A_pistol_shot_lands_in_the_zone_aimed_at_and_takes_its_modifier_and_the_range_fall_off(string bone, E_BodyPart part, float x, float y, float z0)
    {
        m_Camera.transform.position = new Vector3(x, y, z0);
        var z = Facing(9f, health: 500f);
        // Health and its maximum are both raised to 500, so one shot leaves the zombie alive and
        // the whole damage can be read from its health.
        z.BlackBoard.BaseSetup.MaxHealth = 500f;
        var zone = Zone(z, bone);
        var target = ShapeCentre(z, bone);
        Assert.Equal(part, z.EnemyComponent!.GetBodyPart(zone));

        var row = ShootAt(target).SettingsData!;

        // The other zones must stay at zero, which catches a shot that strikes a neighbouring
        // shape on its way or is counted twice.
        foreach (var other in z.GetComponentsInChildren<HitZoneEffects>())
            if (!ReferenceEquals(other, zone)) Assert.True(other.CumulativeDamage == 0f, other.name + " took the shot aimed at " + bone);
        // Dividing by the zone's modifier gives back the damage the bullet brought, which must lie
        // between the far and the near value of the fall-off.
        var damage = zone.CumulativeDamage / zone.DamageModifier;
        Assert.InRange(damage, row.MaxRangeDamage, row.Damage);
        Assert.Equal(500f - zone.DamageModifier * damage, z.BlackBoard.Health, 2);
        if (bone == "Head")
        {
            // along the line through the sphere's centre the shot meets it one radius early; the 0.3 m behind the camera do not count
            var flown = Vector3.Distance(m_Camera.transform.position, target) - Bone(z, bone).GetComponent<DummyColliderSphere>()!.Radius;
            Assert.Equal(FallOff(row, flown), damage, 2);
            // The head is nearly 9 m away, past the 5 m of full damage, so equality here would
            // mean that the fall-off was not applied.
            Assert.True(damage < row.Damage);
        }
    }

    public static TheoryData<string, float[], float, int, bool> Breaks => new()
    {
        // zone, hits (damage before the zone's modifier), health, limbs already lost -> the part breaks off
        { "Larm", [20f, 20f, 20f], 100f, 0, false },          // 48 of 50 cumulative, each hit 16 under the 35 bash
        { "Larm", [20f, 20f, 20f, 20f], 100f, 0, true },      // 64 cumulative
        { "Lforearm", [45f], 100f, 0, true },                 // one 36 bash
        { "Lcalf", [45f], 100f, 3, false },                   // a living zombie keeps its last limb
        { "Lcalf", [55f], 30f, 3, true },                     // a killing shot takes it
        { "Head", [40f], 200f, 0, false },                    // the head breaks only with the zombie's death
        { "Head", [40f], 100f, 0, true },
        { "Spine01", [60f], 100f, 0, false },                 // the body needs one hit of 1.5 x max health and a kill
        { "Spine01", [160f], 100f, 0, true },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_part_breaks_off_past_its_thresholds(string bone, float[] hits, float health, int lost, bool breaks)
    {
        var z = Facing(5f, health);
        // The maximum stays at 100 whatever health a case starts with, so that column changes only
        // how close the zombie is to death.
        z.BlackBoard.BaseSetup.MaxHealth = 100f;
        var enemy = z.EnemyComponent!;
        // Sets only the count of lost limbs, without breaking anything, to reach the last-limb
        // rule directly.
        enemy.LimbMgr.LimbsDecapitated = lost;
        var zone = Zone(z, bone);
        var part = enemy.GetBodyPart(zone);
        foreach (var d in hits) zone.OnProjectileHit(Shot(d));
        Host.Frame();

        // A broken body is not recorded as a lost limb; it shows as a hidden model, so either sign
        // is accepted according to the part.
        Assert.Equal(breaks, enemy.IsLimbDecapitated(part) || (part == E_BodyPart.Body && z.IsModelHidden));
        // Head and body do not enter the limb count; only arms and legs add one to the number
        // preset above.
        Assert.Equal(lost + (breaks && part is not (E_BodyPart.Head or E_BodyPart.Body) ? 1 : 0), enemy.GetNumDecapitatedLimbs());
        // The bone that shrinks depends on the part, not on the zone struck: a hit on Lforearm
        // takes the whole arm from Larm down, and a lost left leg is cut at Lcalf.
        var scale = Bone(z, part switch { E_BodyPart.LeftLeg => "Lcalf", E_BodyPart.LeftArm => "Larm", E_BodyPart.Head => "Head", _ => bone }).localScale.X;
        Assert.Equal(breaks && part != E_BodyPart.Body ? LimbManager.Destroyed : 1f, scale, 4);
    }

    [Fact]
    public void A_lost_arm_takes_no_more_shots_and_the_next_life_has_every_limb_and_its_mesh_again()
    {
        m_Camera.transform.position = new Vector3(4f, 1.15f, 6f);
        var z = Facing(6f);
        var enemy = z.EnemyComponent!;
        var forearm = Zone(z, "Lforearm");
        // Noted while the arm is whole, because losing it shrinks the bones and moves the shape's
        // centre.
        var aim = ShapeCentre(z, "Lforearm");
        forearm.OnProjectileHit(Shot(60f));
        Host.Frame();
        Assert.Equal(LimbManager.Destroyed, Bone(z, "Larm").localScale.X, 4);

        var before = forearm.CumulativeDamage;
        var health = z.BlackBoard.Health;
        ShootAt(aim);
        Assert.Equal(before, forearm.CumulativeDamage);
        // Zero on the upper arm shows two things: the forearm hit was counted only in its own
        // zone, and the later shot did not find the other half of the lost arm.
        Assert.Equal(0f, Zone(z, "Larm").CumulativeDamage);
        Assert.False(Bone(z, "Lforearm").GetComponent<DummyCollider>()!.enabled);

        // blown apart: the body hides; the pooled body's next life shows it whole
        Zone(z, "Spine01").OnProjectileHit(Shot(500f));
        Assert.True(z.IsModelHidden);
        // The steps of a pooled body's second life: it is put away, given the type, health and
        // damage of the new zombie, and activated at a spawn point. The lost arm and the hidden
        // model must both be undone by the time the next frame has run.
        z.gameObject.SendMessage("Deactivate");
        z.ApplyModifications(new AgentHuman.ModData { m_Type = E_AgentType.Walker1, m_Health = 100f, m_AttackDamage = 10f });
        z.gameObject.SendMessage("Activate", Spawn(new Vector3(0f, 0f, 6f), 180f));
        Host.Frame();
        Assert.False(z.IsModelHidden);
        Assert.All(z.GetComponentsInChildren<Renderer>(), r => Assert.True(r.enabled));
        Assert.Equal(0, enemy.GetNumDecapitatedLimbs());
        Assert.Equal(1f, Bone(z, "Larm").localScale.X, 4);
        // The aim is taken anew, as the zombie has been respawned and its arm is back at full
        // size.
        ShootAt(ShapeCentre(z, "Lforearm"));
        Assert.True(Bone(z, "Lforearm").GetComponent<DummyCollider>()!.enabled);
        Assert.True(Zone(z, "Lforearm").CumulativeDamage > 0f);
    }

    [Fact]
    public void Losing_a_leg_drops_a_living_zombie_into_its_crawl_and_a_second_leg_starts_no_second_fall()
    {
        var z = Facing(5f);
        var calf = Zone(z, "Lcalf");
        calf.OnProjectileHit(Shot(50f));
        // The hit takes the leg at once, but the fall is a decision of the next frame, so the pose
        // is still Stand here.
        Assert.Equal(E_BodyPose.Stand, Pose(z));
        Host.Frame();
        Assert.Equal(E_BodyPose.StandToCrawl, Pose(z));
        Assert.Equal("InjuryLLegDestroy", z.BlackBoard.Desires.Animation);
        Assert.True(z.NavMeshAgent!.autoTraverseOffMeshLink);
        var fall = z.Animation!["InjuryLLegDestroy"]!.length;

        // Strikes during the first fall. The leg is counted, yet the running fall must go on: had
        // a second one begun, the pose would not be Crawl after the length of the first animation.
        Zone(z, "Rcalf").OnProjectileHit(Shot(50f));
        Assert.Equal(2, z.EnemyComponent!.GetNumDecapitatedLimbs());
        RunFor(fall);
        Assert.Equal(E_BodyPose.Crawl, Pose(z));
        Assert.Equal(0f, z.BlackBoard.CrawlTime, 1);
        Assert.NotEqual("InjuryRLegDestroy", z.BlackBoard.Desires.Animation);
        Assert.True(z.IsAlive);
        Assert.Equal("CrawlIdle", z.AnimSet!.GetIdleAnim());

        // from here it moves on its hands (its own planner is stopped, so the order given here is the one it follows)
        z.GOAPManager.Reset(true);
        var from = z.Position;
        Give<AgentActionCrawlTo>(z, AgentActionFactory.E_Type.CrawlTo, a => a.FinalPosition = new Vector3(0f, 0f, 2f));
        RunFor(1f);
        // The target lies at z = 2 and the zombie near z = 5, so moving towards it lowers z; 5 cm
        // in a second is enough to tell crawling from standing still.
        Assert.True(z.Position.Z < from.Z - 0.05f, Diag(z));
        Assert.True(z.Animation!.IsPlaying("Crawl1"), Diag(z));
    }

    [Fact]
    public void A_killing_leg_shot_takes_the_leg_without_a_fall()
    {
        var z = Facing(5f, health: 20f);
        Zone(z, "Rthigh").OnProjectileHit(Shot(50f));
        RunFor(1f);
        Assert.False(z.IsAlive);
        Assert.True(z.EnemyComponent!.IsLimbDecapitated(E_BodyPart.RightLeg));
        // Death takes precedence over the injury: the leg is gone, but the pose never leaves
        // Stand.
        Assert.Equal(E_BodyPose.Stand, Pose(z));
    }

    private static E_BodyPose Pose(AgentHuman z) => z.WorldState.GetWSProperty(E_PropKey.BodyPose)!.GetBodyPose();

    public static TheoryData<string, float, int[]> Credits => new()
    {
        // bone aimed at from the camera, zombie health -> killed, head shots, limbs removed, disintegrations
        { "Head", 30f, [1, 1, 0, 0] },
        { "Lthigh", 200f, [0, 0, 1, 0] },
        { "Spine01", 20f, [1, 0, 0, 0] },
    };

    private static readonly Dictionary<string, Vector3> s_ShotFrom = new()
    {
        ["Head"] = new Vector3(0f, 1.6f, 0f), ["Lthigh"] = new Vector3(4f, 0.7f, 4f), ["Spine01"] = new Vector3(0f, 1.3f, 0f),
    };

    [Theory]
    [MemberData(nameof(Credits))]
    public void A_player_s_pistol_kill_or_lost_limb_reaches_the_mission_result_by_body_part(string bone, float health, int[] expected)
    {
        var player = PlayerAgent(new Vector3(6f, 0f, -6f));
        m_Camera.transform.position = s_ShotFrom[bone];
        var z = Facing(4f, health);
        // With the maximum at 100, the health column only decides between a kill and a mere
        // injury.
        z.BlackBoard.BaseSetup.MaxHealth = 100f;
        var result = Game.MissionResultData;
        var zone = Zone(z, bone);
        if (bone == "Lthigh")
        {
            // A pistol shot alone would not take the leg, so the zone is loaded first. 45 before
            // the modifier counts 36, which leaves 24 for the real shot, and 200 health keeps the
            // zombie alive so that only the limb is credited.
            zone.OnProjectileHit(Shot(45f, player)); // 36 of the 60 needed
            Assert.Equal(0, result.RemovedLimbs);
        }

        ShootAt(ShapeCentre(z, bone), player);

        int[] got = [result.KilledZombies, result.HeadShots, result.RemovedLimbs, result.Disintegrations];
        Assert.Equal(expected, got);
    }

    [Fact]
    public void A_chopper_with_no_damage_cuts_the_zombie_down_to_its_share_and_takes_the_leg()
    {
        var z = Facing(5f);
        z.BlackBoard.BaseSetup.MaxHealth = 100f;
        var data = new BladesChopperDamage(E_BodyPart.LeftLeg) { ReducedHealthCoef = 0.25f };
        Zone(z, "Lthigh").OnMeleeDamage(data);
        // The chopper brings no damage of its own; the zone writes it into the data it was given.
        // From 100 health with a share of 0.25 left, that is 75, enough to take the leg too.
        Assert.Equal(75f, data.Damage);
        Assert.Equal(25f, z.BlackBoard.Health);
        Assert.True(z.EnemyComponent!.IsLimbDecapitated(E_BodyPart.LeftLeg));
    }

    [Fact]
    public void A_dead_zombie_s_zones_neither_take_limbs_nor_pass_the_hit_on()
    {
        var z = Facing(5f, health: 10f);
        var head = Zone(z, "Head");
        head.OnProjectileHit(Shot(10f));
        Assert.False(z.IsAlive);
        // The shot of 500 would break the arm of a living zombie many times over, so an intact arm
        // means that the zone ignored it because of the death.
        var arm = Zone(z, "Rarm");
        arm.OnProjectileHit(Shot(500f));
        Host.Frame();
        Assert.False(z.EnemyComponent!.IsLimbDecapitated(E_BodyPart.RightArm));
        Assert.Equal(1f, Bone(z, "Rarm").localScale.X, 4);
    }

    [Fact]
    public void Big_heads_at_spawn_last_the_whole_life_and_are_not_a_lost_head()
    {
        var player = PlayerAgent(new Vector3(6f, 0f, -6f));
        var component = player.GetComponent<ComponentPlayer>()!;
        // The power-up is read through the static player instance, so it has to be set before a
        // zombie is spawned under it.
        Player.Player.Instance = component;
        var before = Facing(5f);
        component.ActivePowerup = E_ItemID.BigHeads;
        // Only this zombie is spawned while the power-up is on. It keeps its big head after the
        // power-up ends, and the one spawned earlier never gets one, so the choice is made at
        // spawn.
        var during = Zombie(new Vector3(2f, 0f, 5f), yaw: 180f);
        component.ActivePowerup = E_ItemID.None;
        Host.Frame();
        Assert.Equal(1f, Bone(before, "Head").localScale.X, 4);
        Assert.Equal(LimbManager.BigHead, Bone(during, "Head").localScale.X, 4);
        Assert.False(during.EnemyComponent!.IsLimbDecapitated(E_BodyPart.Head));
        Assert.False(during.CanDoContest(player, true) && component.ActivePowerup == E_ItemID.BigHeads);
    }

    /// <summary>
    /// The last two columns are rates per second for a modifier of 2. In sight, rage climbs by the
    /// full 2, and fear by 2 when the zombie is ahead of the enemy but by half that otherwise. Out
    /// of sight rage falls by half the modifier and fear by all of it.
    /// </summary>
    [Theory]
    [InlineData(true, false, E_CoverState.None, 2f, 1f)]
    [InlineData(true, true, E_CoverState.None, 2f, 2f)]
    [InlineData(false, false, E_CoverState.None, -1f, -2f)]
    public void Rage_and_fear_drift_by_whether_the_enemy_is_in_sight(bool sees, bool ahead, E_CoverState cover, float rage, float fear)
    {
        var z = Facing(5f);
        var bb = z.BlackBoard;
        bb.CombatSetup.RageModificator = 2f;
        bb.CombatSetup.FearModificator = 2f;
        // The limits are set wide around the starting zero so that clamping cannot hide a wrong
        // rate or sign.
        bb.CombatSetup.RageMin = bb.CombatSetup.FearMin = -100f;
        bb.CombatSetup.RageMax = bb.CombatSetup.FearMax = 100f;
        bb.Rage = bb.Fear = 0f;
        z.WorldState.SetWSProperty(E_PropKey.SeeEnemy, sees);
        z.WorldState.SetWSProperty(E_PropKey.AheadOfEnemy, ahead);
        z.WorldState.SetWSProperty(E_PropKey.CoverState, cover);
        z.EnemyComponent!.UpdateCombatSetting();
        var f = Time.deltaTime;
        Assert.Equal(rage * f, bb.Rage, 4);
        Assert.Equal(fear * f, bb.Fear, 4);
    }

    [Fact]
    public void A_spawn_at_a_point_records_it_and_sets_combat_sight_and_walking_areas_the_cache_resets()
    {
        var z = Facing(5f);
        var nav = z.NavMeshAgent!;
        var point = new GameObject("Point").AddComponent<SpawnPointEnemy>();
        point.transform.position = new Vector3(2f, 0f, 3f);
        // The mask, the off-mesh flag and the sight range are first set to values the spawn must
        // replace, so the checks cannot pass on what was there before.
        nav.areaMask = -1;
        nav.autoTraverseOffMeshLink = true;
        z.BlackBoard.SightRange = 1f;
        z.gameObject.SendMessage("Activate", point.transform);
        Assert.Same(point, z.BlackBoard.SpawnPointEnemy);
        Assert.Equal(z.BlackBoard.BaseSetup.SightRangeInCombat, z.BlackBoard.SightRange);
        Assert.Equal(z.BlackBoard.BaseSetup.SightFovInCombat, z.BlackBoard.SightFov);
        // A mask of -1 allows all areas; the spawn clears just the bit of the area meant for
        // walking out of a spawn point.
        Assert.Equal(-1 & ~(1 << LayerMask.NameToLayer("WalkOnlyWhenSpawn")), nav.areaMask);
        Assert.False(nav.autoTraverseOffMeshLink);

        z.gameObject.SendMessage("Deactivate");
        Assert.Equal(ComponentEnemy.DeactivatedAreaMask, nav.areaMask);
    }

    [Fact]
    public void An_injury_or_death_is_told_to_the_zone_s_zombies_within_30_m()
    {
        var mission = new GameObject("Mission").AddComponent<Mission>();
        // Disabled so that the mission does not run its own updates; the test needs it only to
        // name the current zone.
        mission.enabled = false;
        var zone = new GameObject("Zone").AddComponent<GameZone>();
        mission.CurrentGameZone = zone;
        var player = PlayerAgent(new Vector3(6f, 0f, -6f));
        var hurt = Facing(0f, health: 100f);
        var near = Zombie(new Vector3(3f, 0f, 0f));
        // At 40 m this one is outside the 30 m limit, while the other stands 3 m away. Both belong
        // to the zone, so distance alone separates them.
        var far = Zombie(new Vector3(0f, 0f, 40f));
        foreach (var z in new[] { hurt, near, far }) zone.AddEnemy(z);

        Zone(hurt, "Spine01").OnProjectileHit(Shot(10f, player));
        Assert.Same(player, near.Memory.GetFact(E_EventTypes.FriendInjured)?.Agent);
        Assert.Null(far.Memory.GetFact(E_EventTypes.FriendInjured));
        // The injured zombie is in the zone's list too, but must not be told of its own injury.
        Assert.Null(hurt.Memory.GetFact(E_EventTypes.FriendInjured));

        Zone(hurt, "Spine01").OnProjectileHit(Shot(500f, player));
        Assert.Same(player, near.Memory.GetFact(E_EventTypes.FriendDeath)?.Agent);
        Assert.Null(far.Memory.GetFact(E_EventTypes.FriendDeath));
    }

    /// <summary>
    /// The limits are exclusive: a head splashes at 2.9 m but not at 3 m, an arm at 2.4 m but not
    /// at 2.5 m. The arm hit of 60 breaks it off without killing, while the one of 20 does neither
    /// and so stays without effect even at 1 m.
    /// </summary>
    [Theory]
    [InlineData("Head", 90f, 2.9f, 4)]      // a killing head shot up close
    [InlineData("Head", 90f, 3f, 0)]
    [InlineData("Spine01", 200f, 4.4f, 8)]  // blown apart
    [InlineData("Larm", 60f, 2.4f, 2)]
    [InlineData("Larm", 60f, 2.5f, 0)]
    [InlineData("Larm", 20f, 1f, 0)]        // nothing broke, nobody died
    public void A_part_breaking_off_near_the_player_splashes_the_screen(string bone, float damage, float distance, int splashes)
    {
        var blood = new GameObject("Blood").AddComponent<BloodFXManager>();
        var z = Facing(5f, health: 60f);
        z.BlackBoard.BaseSetup.MaxHealth = 100f;
        // Written by hand in place of a real player. No frame runs before the hit, so the value is
        // still there when the splash is decided.
        z.BlackBoard.DistanceToTarget = distance;
        Zone(z, bone).OnProjectileHit(Shot(damage));
        Assert.Equal(splashes, blood.SplashesSpawned);
    }

    [Fact]
    public void The_template_carries_five_contest_anchors_in_order()
    {
        var z = Facing(5f);
        var anchors = z.EnemyComponent!.ContestHit;
        Assert.Equal(5, anchors.Count);
        // Checks the order as well as the count, since the anchors are reached by index.
        for (var i = 0; i < anchors.Count; i++) Assert.Equal("ContestHit" + i, anchors[i].name);
        Assert.True(z.EnemyComponent.CanDoContest);
    }
}

/// <summary>
/// Speech of zombies, governed by the static DontSpeakTimer: an absolute time that is moved ahead
/// when one speaks and holds the others back until it has passed. It outlives a test, so the tests
/// set it to zero where they need a voice that is free.
/// </summary>
public class ZombieSpeechTests : AgentWorld
{
    public ZombieSpeechTests()
    {
        var cam = new GameObject("Camera");
        cam.AddComponent<Camera>();
        cam.tag = "MainCamera";
        cam.transform.position = new Vector3(0f, 1.6f, -2f);
        Level();
    }

    // the zombies' calls draw from the system source; these seeds make one zombie lose its draw in the frame the
    // other speaks, so its moan is asked for just before the hush
    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    [InlineData(24)]
    public void Of_two_zombies_seeing_the_player_one_speaks_and_the_shared_timer_silences_the_other(int seed)
    {
        Rotmarch.Game.Foundation.MiscUtils.SysRandom = new System.Random(seed);
        var player = PlayerAgent(new Vector3(0f, 0f, -2f));
        var a = Zombie(new Vector3(-1f, 0f, 4f), yaw: 180f);
        var b = Zombie(new Vector3(1f, 0f, 4f), yaw: 180f);
        Assert.NotEmpty(a.EnemyComponent!.SoundSetup.SeeEnemy);
        ComponentEnemy.DontSpeakTimer = 0f;
        foreach (var z in new[] { a, b }) z.AddFactToMemory(E_EventTypes.EnemySee, player, 1000f, 0f);

        // The timer lying ahead of the present is the sign that one of the two has spoken; 400
        // frames bound the wait.
        Host.RunUntil(() => ComponentEnemy.DontSpeakTimer > Now, 400);
        var spokeAt = Now;
        var timer = ComponentEnemy.DontSpeakTimer;
        Assert.InRange(timer - spokeAt, 9.9f, 15.05f);
        // a zombie that lost its draw may already moan: hush both; neither starts a new moan while speech is held
        a.SoundStop();
        b.SoundStop();

        // Three seconds are well within the hold of at least 9.9, so an unchanged timer means that
        // neither zombie spoke and a playing source could only be a moan.
        RunFor(3f);
        Assert.Equal(timer, ComponentEnemy.DontSpeakTimer);
        foreach (var z in new[] { a, b }) Assert.False(z.Audio!.isPlaying, "a moan started while speech was held");

        // once speech is free again and the enemy is out of mind, idle moans come back; the player walks out of their
        // sight first, or a zombie sees it again and calls out instead
        player.transform.position = new Vector3(0f, 0f, -400f);
        foreach (var z in new[] { a, b }) z.Memory.RemoveFact(E_EventTypes.EnemySee);
        ComponentEnemy.DontSpeakTimer = 0f;
        Host.Run(3);   // a looped moan starts a frame after it is asked for
        Assert.All(new[] { a, b }, z => Assert.True(z.Audio!.loop && z.Audio.isPlaying));
    }

    [Fact]
    public void A_contest_win_call_plays_once_when_its_fact_arrives()
    {
        var player = PlayerAgent(new Vector3(0f, 0f, -2f));
        var z = Zombie(new Vector3(0f, 0f, 2f), yaw: 180f);
        var won = z.EnemyComponent!.SoundSetup.ContestWon!;
        z.StartContest(player);
        z.AddFactToMemory(E_EventTypes.ContestWon, player, 10f, 0f);
        Host.Frame();
        // The fact is used up in the frame that plays the call; left in memory, it would start the
        // call again.
        Assert.Null(z.Memory.GetFact(E_EventTypes.ContestWon));
        var timer = ComponentEnemy.DontSpeakTimer;
        Assert.InRange(timer - Now, won.length, won.length + 0.2f);

        Host.Frame();
        // Time has moved on by a frame, so a replay would have pushed the timer further; the same
        // value means that the call was played once.
        Assert.Equal(timer, ComponentEnemy.DontSpeakTimer);
    }

    [Fact]
    public void An_attack_grunt_locks_the_voice_for_its_length_and_a_spit_without_clips_is_silent()
    {
        var z = Zombie(new Vector3(0f, 0f, 4f), yaw: 180f);
        var enemy = z.EnemyComponent!;
        ComponentEnemy.DontSpeakTimer = 0f;
        var length = enemy.PlayAttackSound(E_WeaponAction.MeleeLeft);
        Assert.True(length > 0f);
        Assert.True(enemy.AttackSoundPlaying);
        // The grunt returns its clip's length and holds speech for just that long, which is why
        // another play under the same name gives 0 on the next line.
        Assert.Equal(Now + length, ComponentEnemy.DontSpeakTimer, 3);
        Assert.Equal(0f, z.SoundUniquePlay(enemy.SoundSetup.Attacks[0], 1f, "Attack"));

        enemy.SoundSetup.Spits = Array.Empty<AudioClip>();
        // Timer and flag are cleared of what the grunt left, so that the checks below show that an
        // empty clip list returns 0 and touches neither.
        ComponentEnemy.DontSpeakTimer = 0f;
        enemy.AttackSoundPlaying = false;
        Assert.Equal(0f, enemy.PlayAttackSound(E_WeaponAction.Vomit));
        Assert.False(enemy.AttackSoundPlaying);
        Assert.Equal(0f, ComponentEnemy.DontSpeakTimer);
    }
}
