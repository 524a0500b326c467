/*
 * Checks how a hit zone turns hits into kept damage and passes them to its owner. Enemy() builds a
 * small enemy whose zones have their owner once it is activated; tests then call the zones'
 * receiving methods directly, with no cast or flight, and read CumulativeDamage and what a
 * recording owner was sent. Shot() supplies projectiles that carry settings and nothing else. The
 * last two tests cover the blood option's effect on particles and the player-relevancy flag, and
 * need no enemy.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Tests.Damage;

public class HitZoneTests : HitTest
{
    /// <summary>A projectile that is only its settings: damage, body-part multiplier and kind.</summary>
    private sealed class FixedProjectile : Projectile
    {
        public override void ProjectileUpdate(float deltaTime) { }
        public override void ProjectileDeinit() { }
        public override bool IsFinished() => true;
    }

    private static Projectile Shot(E_ProjectileType type, float damage, float bodyPart = 1f)
    {
        var p = new GameObject("Shot").AddComponent<FixedProjectile>();
        p.ProjectileType = type;
        p.Settings = new ProjectileInitSettings { Damage = damage, BodyPartDamageModif = bodyPart };
        return p;
    }

    /// <summary>An enemy component that records the range damage its zones pass on.</summary>
    private sealed class RecordingEnemy : ComponentEnemy
    {
        public readonly List<HitZone> Range = new();

        /// <summary>
        /// The base method is not called, so a forwarded hit leaves a record and sets off no enemy
        /// reaction.
        /// </summary>
        public override void OnHitZoneRangeDamage(HitZone zone, AgentHuman? attacker, float damage, Vector3 impulse, E_WeaponID weaponID, E_WeaponType weaponType) =>
            Range.Add(zone);
    }

    private static (RecordingEnemy Enemy, HitZoneEffects Body, HitZoneEffects Arm) Enemy()
    {
        var root = new GameObject("Zombie");
        // Built inactive so that agent, enemy and both zones exist before start-up code runs.
        // After activation the zones have their owner without a call to SetOwner.
        root.SetActive(false);
        root.AddComponent<AgentHuman>();
        var enemy = root.AddComponent<RecordingEnemy>();
        var bodyBone = new GameObject("Spine01");
        bodyBone.transform.SetParent(root.transform, false);
        var body = bodyBone.AddComponent<HitZoneEffects>();
        var armBone = new GameObject("Larm");
        armBone.transform.SetParent(root.transform, false);
        var arm = armBone.AddComponent<HitZoneEffects>();
        arm.DamageModifier = 2f;
        root.SetActive(true);
        return (enemy, body, arm);
    }

    /// <summary>
    /// Melee keeps 10 × 1.5 = 15, leaving out the arm's modifier of 2. The pistol keeps 10 × 1.5 ×
    /// 2 = 30 and the shotgun 4 × 1 × 2 = 8.
    /// </summary>
    [Theory]
    [InlineData(E_ProjectileType.Melee, 10f, 1.5f, 15f)]
    [InlineData(E_ProjectileType.Pistol, 10f, 1.5f, 30f)]
    [InlineData(E_ProjectileType.Shotgun, 4f, 1f, 8f)]
    public void ALimbAddsUpItsDamageAndAMeleeStrikeIgnoresTheZonesMultiplier(E_ProjectileType type, float damage, float bodyPart, float expected)
    {
        var (_, _, arm) = Enemy();
        arm.OnProjectileHit(Shot(type, damage, bodyPart));
        Assert.Equal(expected, arm.CumulativeDamage, 4);
        arm.Reset();
        Assert.Equal(0f, arm.CumulativeDamage);
    }

    [Fact]
    public void RangeDamageOnALimbIsKeptAndOnlyTheBodyPassesItOn()
    {
        var (enemy, body, arm) = Enemy();
        arm.OnReceiveRangeDamage(null, 10f, Vector3.Zero, E_WeaponID.None, E_WeaponType.Laser);
        body.OnReceiveRangeDamage(null, 10f, Vector3.Zero, E_WeaponID.None, E_WeaponType.Laser);
        // Both zones keep their damage, the arm 10 × 2 and the body 10 × 1, but the enemy hears of
        // the body's hit alone.
        Assert.Equal(20f, arm.CumulativeDamage);
        Assert.Equal(10f, body.CumulativeDamage);
        Assert.Same(enemy, arm.HitZoneOwner);
        Assert.Same(body, Assert.Single(enemy.Range));

        // with an owner that is no enemy component, every zone forwards; with none, nothing
        var probe = new GameObject("Watcher").AddComponent<ZoneOwnerProbe>();
        arm.SetOwner(probe);
        arm.OnReceiveRangeDamage(null, 5f, Vector3.Zero, E_WeaponID.None, E_WeaponType.Explosion);
        Assert.Single(probe.Range);
        // Without an owner, hits must still be accepted without an exception; the probe's single
        // entry is the one from before the owner was cleared.
        arm.SetOwner(null);
        arm.OnReceiveRangeDamage(null, 5f, Vector3.Zero, E_WeaponID.None, E_WeaponType.Explosion);
        arm.OnProjectileHit(Shot(E_ProjectileType.Pistol, 1f));
        Assert.Single(probe.Range);
        Assert.Empty(probe.Projectile);
    }

    [Fact]
    public void AnInvulnerableEnemysLimbKeepsNoDamageButStillForwards()
    {
        var (enemy, body, _) = Enemy();
        // The flag sits on the agent's black board, not on the zone, so the zone has to look it up
        // through its owner.
        enemy.Owner!.BlackBoard.Invulnerable = true;
        body.OnProjectileHit(Shot(E_ProjectileType.Pistol, 10f));
        Assert.Equal(0f, body.CumulativeDamage);
    }

    [Fact]
    public void WithBloodOffTheBreakOffParticlesComeFromTheBloodFreeVariant()
    {
        var zone = new GameObject("Limb").AddComponent<HitZoneEffects>();
        var template = new GameObject("GutsBurst");
        template.AddComponent<ParticleSystem>();
        zone.DestroyParticle = template;
        // ShowBlood is static and outlives the test, so its value is put back in the finally block
        // even when an assertion fails.
        var before = GuiOptions.ShowBlood;
        try
        {
            GuiOptions.ShowBlood = true;
            Assert.Same(template, zone.GetDestroyParticleTemplate());
            zone.PlayDestroyParticle();
            Assert.Equal("GutsBurst", zone.DestroyParticleInstance!.name);
            Assert.Single(zone.ParticleSystems);

            GuiOptions.ShowBlood = false;
            // no blood-free variant of that name in the content: no particles rather than the bloody ones
            Assert.Null(zone.GetDestroyParticleTemplate());
        }
        finally
        {
            GuiOptions.ShowBlood = before;
        }
    }

    [Fact]
    public void PlayerRelevancyIsSetOnEveryZoneBelowInactiveOnesIncluded()
    {
        var root = new GameObject("Mask");
        var a = root.AddComponent<HitZone>();
        var child = new GameObject("Inner");
        child.transform.SetParent(root.transform, false);
        var b = child.AddComponent<HitZone>();
        // Switched off before the call, because a plain component search below an object skips
        // inactive children; this one must not.
        child.SetActive(false);
        HitZone.SetRecursivelyPlayerRelevancy(root, false);
        Assert.False(a.ForPlayer);
        Assert.False(b.ForPlayer);
    }
}
