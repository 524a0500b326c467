/*
 * Covers what an explosion does to its surroundings: damage by distance, shielding by walls, hit
 * zones, breakable props, radius overrides and the shock wave shown on the camera. ComputeDamage
 * and OverrideRadii are called directly. The other tests place victims and settings first and then
 * run one Host.Frame, in which the explosion goes off, so anything set after that frame would come
 * too late.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Tests.Damage;

public class ExplosionTests : DamageTest
{
    // The blast point is 0.5 m above the explosion; a thin box whose near face lies d metres along x from it.
    private static readonly Vector3 Blast = new(0f, 0.5f, 0f);

    /// <summary>
    /// The core is 2 and the radius 5, so damage at 3.5 is 100 * (5 - 3.5) / (5 - 2) = 50 and at
    /// 4.5 it is 100 * 0.5 / 3. At the radius itself and beyond, the result is -1 and not zero,
    /// which marks the victim as out of reach.
    /// </summary>
    [Theory]
    [InlineData(3.5f, 50f)]
    [InlineData(2f, 100f)]
    [InlineData(1f, 100f)]
    [InlineData(4.5f, 100f / 6f)]
    [InlineData(5f, -1f)]
    [InlineData(6f, -1f)]
    public void Damage_is_full_inside_the_core_and_falls_linearly_to_nothing_at_the_radius(float d, float expected)
    {
        var e = MakeExplosion(Vector3.Zero, 100f, 5f, 2f);
        // The box is 0.2 wide, so moving its centre 0.1 further out puts the near face at exactly
        // d.
        var victim = MakeBox("Victim", Blast + new Vector3(d + 0.1f, 0f, 0f), new Vector3(0.2f, 0.2f, 0.2f));

        var damage = e.ComputeDamage(false, victim, Blast, out var impulse);

        Assert.Equal(expected, damage, 3);
        if (expected >= 0f) Assert.Equal(Vector3.UnitX, impulse);
    }

    [Fact]
    public void Each_agent_is_hurt_once_however_many_of_its_colliders_are_in_reach()
    {
        // All three colliders lie inside the core, so counting each would take 120 health instead
        // of 40. The far agent's near face is at 3.5, which gives 40 * 0.5 = 20. The near agent
        // stands in the line to the far one and does not shield it.
        var near = MakeAgent(new Vector3(1f, 0.5f, 0f), Vector3.Zero, new Vector3(0f, 0.3f, 0f), new Vector3(0f, -0.3f, 0f));
        var far = MakeAgent(new Vector3(3.6f, 0.5f, 0f), Vector3.Zero);
        MakeExplosion(Vector3.Zero, 40f, 5f, 2f);

        Host.Frame();

        Assert.Equal(60f, near.BlackBoard.Health, 3);
        Assert.Equal(80f, far.BlackBoard.Health, 3);
    }

    [Theory]
    [InlineData("solid", false)]
    [InlineData("ignored", true)]
    [InlineData("trigger", true)]
    public void A_wall_between_blast_and_victim_shields_it_unless_ignored_or_a_trigger(string wallKind, bool hurt)
    {
        var agent = MakeAgent(new Vector3(3f, 0.5f, 0f), Vector3.Zero);
        var wall = MakeBox("Wall", new Vector3(1.5f, 0.5f, 0f), new Vector3(0.2f, 3f, 3f));
        if (wallKind == "trigger") wall.isTrigger = true;
        // Core and outer radius are equal, so there is no falloff: the agent either takes the full
        // 40 or nothing, and only the wall decides.
        var e = MakeExplosion(Vector3.Zero, 40f, 5f, 5f);
        if (wallKind == "ignored") e.noBlocking = new[] { wall.transform };

        Host.Frame();

        Assert.Equal(hurt ? 60f : 100f, agent.BlackBoard.Health, 3);
    }

    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(40f, 0f)]
    public void Without_damage_or_radius_the_effects_play_and_nobody_is_hurt(float damage, float radius)
    {
        var agent = MakeAgent(new Vector3(1f, 0.5f, 0f), Vector3.Zero);
        var go = new GameObject("Blast");
        var emitter = new GameObject("Fire").AddComponent<ParticleSystem>();
        // With automatic play off, a playing emitter proves that the explosion started it.
        emitter.playOnAwake = false;
        emitter.transform.SetParent(go.transform, false);
        var e = go.AddComponent<Explosion>();
        e.damage = damage;
        e.damageRadius = radius;

        Host.Frame();

        Assert.True(e.Exploded);
        Assert.True(emitter.isPlaying);
        Assert.Equal(100f, agent.BlackBoard.Health);
    }

    [Fact]
    public void Hit_zones_get_range_damage_and_destroyable_props_break_only_below_zero()
    {
        var owner = new GameObject("Door").AddComponent<RecordingOwner>();
        var zone = MakeBox("Panel", new Vector3(1.1f, 0.5f, 0f), new Vector3(0.2f, 0.2f, 0.2f));
        // The panel is put under its owner before the HitZone is added, and the world position is
        // kept so that it stays 1 metre from the blast point, inside the core.
        zone.transform.SetParent(owner.transform, true);
        zone.gameObject.AddComponent<HitZone>();
        var survives = MakeBox("Barrel", new Vector3(0f, 0.5f, 1.1f), new Vector3(0.2f, 0.2f, 0.2f)).gameObject.AddComponent<DestroyObject>();
        // Ten damage leaves this prop at exactly 0, which still counts as intact, while the crate
        // ends at 9.5 - 10 = -0.5 and breaks.
        survives.Health = 10f;
        var breaks = MakeBox("Crate", new Vector3(0f, 0.5f, -1.1f), new Vector3(0.2f, 0.2f, 0.2f)).gameObject.AddComponent<DestroyObject>();
        breaks.Health = 9.5f;
        var e = MakeExplosion(Vector3.Zero, 10f, 5f, 2f);
        e.FromWeapon = E_WeaponID.GrenadeLauncher;

        Host.Frame();

        Assert.Equal(new[] { (10f, (int)E_WeaponID.GrenadeLauncher, (int)E_WeaponType.Explosion) }, owner.Hits);
        Assert.True(survives.IsActive);
        Assert.Equal(0f, survives.Health);
        Assert.False(breaks.IsActive);
        Assert.False(breaks.GetComponent<Collider>()!.enabled);
    }

    /// <summary>
    /// Zero means "keep the current value". The names are easy to mix up: radius sets the inner
    /// core, damageMaxRadius, and radiusMax sets the outer reach, damageRadius. With 3 and 0 the
    /// core becomes 3 and the reach stays 5.
    /// </summary>
    [Theory]
    [InlineData(2f, 6f, 6f, 2f)]
    [InlineData(3f, 0f, 5f, 3f)]
    [InlineData(0f, 4f, 4f, 1f)]
    [InlineData(0f, 0f, 5f, 1f)]
    public void A_radius_override_takes_only_the_values_that_are_set(float radius, float radiusMax, float outer, float core)
    {
        var e = MakeExplosion(Vector3.Zero, 10f, 5f, 1f);

        e.OverrideRadii(radius, radiusMax);

        Assert.Equal(outer, e.damageRadius);
        Assert.Equal(core, e.damageMaxRadius);
    }

    /// <summary>
    /// Amplitude and radius go linearly from their maximum at the camera to their minimum at 30.
    /// Halfway, at 15, they are (1 + 2) / 2 = 1.5 and (0.1 + 1.5) / 2 = 0.8; past 30 they stay at
    /// the minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 1.5f)]
    [InlineData(15f, 1.5f, 0.8f)]
    [InlineData(30f, 1f, 0.1f)]
    [InlineData(45f, 1f, 0.1f)]
    public void The_shock_wave_weakens_with_the_distance_to_the_camera(float distance, float amplitude, float radius)
    {
        var cam = new GameObject("Cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.AddComponent<CamExplosionFXMgr>();
        // Damage and radii are zero, so the wave has to be emitted even by an explosion that hurts
        // nobody.
        var e = MakeExplosion(new Vector3(0f, 0f, distance), 0f, 0f, 0f);
        e.m_GenerateWaveFX = true;
        e.m_WaveFXAmplitudeMin = 1f;
        e.m_WaveFXAmplitudeMax = 2f;
        e.m_WaveFXRadiusMin = 0.1f;
        e.m_WaveFXRadiusMax = 1.5f;
        e.m_WaveFXDelay = 0.25f;

        Host.Frame();

        var wave = Assert.Single(cam.GetComponent<ZKExplosionPostFX>()!.m_ActiveWaves);
        Assert.Equal(amplitude, wave.m_Amplitude, 4);
        // The wave keeps the inverse of its radius, so a radius of 0.8 is stored as 1.25.
        Assert.Equal(1f / radius, wave.m_DistAtt, 3);
        Assert.Equal(1.5f + 0.25f, wave.m_Duration, 4);
    }

    /// <summary>
    /// Records range damage only. The other callbacks are empty, so a blast reported through one of
    /// them would leave Hits short and fail the comparison.
    /// </summary>
    private sealed class RecordingOwner : Behaviour, IHitZoneOwner
    {
        public readonly List<(float, int, int)> Hits = new();

        public void OnHitZoneProjectileHit(HitZone zone, Projectile projectile) { }

        public void OnHitZoneRangeDamage(HitZone zone, AgentHuman? attacker, float damage, Vector3 impulse, E_WeaponID weaponID, E_WeaponType weaponType) =>
            Hits.Add((damage, (int)weaponID, (int)weaponType));

        public void OnHitZoneMeleeDamage(HitZone zone, MeleeDamageData data) { }
    }
}
