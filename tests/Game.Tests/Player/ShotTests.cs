/*
 * Follows shots from a weapon's Fire through projectile spawning to the zone that takes the
 * damage, and checks aim assist, shotgun pellets, launcher aim and shell effects on the way. The
 * constructor sets up the projectile manager and a main camera, which gives shots their line.
 * Weapons come from their prefabs and must be initialised before use. Fire just spawns
 * projectiles, so a test that wants a hit has to step the manager afterwards.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Damage;

namespace Rotmarch.Game.Tests.Weapons;

/// <summary>A shot from the camera, through the weapon, the projectile manager, hit detection and the shapes, into a zone.</summary>
public class ShotTests : HitTest
{
    private readonly ProjectileManager m_Manager;

    public ShotTests()
    {
        m_Manager = new GameObject("Projectiles").AddComponent<ProjectileManager>();
        var cam = new GameObject("Camera");
        cam.AddComponent<Camera>();
        // The camera is left unrotated, so it looks along +Z from 1.75 m, the height of a zombie's
        // head centre. A straight shot thus meets the head of a zombie standing at x = 0.
        cam.tag = "MainCamera";
        cam.transform.position = new Vector3(0f, 1.75f, 0f);
    }

    private static WeaponBase Pistol()
    {
        var w = EngineObject.Instantiate(Resources.Load<GameObject>("Weapons/WeaponColt1911")!).GetComponent<WeaponBase>()!;
        w.Initialize(E_WeaponID.Colt1911, E_UpgradeLevel.Mk1, 1f);
        // a cone-free shot, so the line is the test's
        var row = w.SettingsData!;
        // A new Data is built instead of changing row, which keeps its loaded values. Members not
        // named here stay at their defaults, the spread among them.
        w.SettingsData = new WeaponSettings.Data
        {
            Damage = row.Damage, MaxAmmoInClip = row.MaxAmmoInClip, MaxAmmoInWeapon = row.MaxAmmoInWeapon, FireTime = row.FireTime,
            BodyPartDamageModif = row.BodyPartDamageModif, EffectiveRange = row.EffectiveRange, MaxRange = row.MaxRange, Speed = row.Speed,
        };
        return w;
    }

    [Fact]
    public void APistolShotFromTheCameraHitsAZombiesHeadWithTheRangeFallOff()
    {
        // Stands nearer than the target but 3 m to the side, so it shows that the shot picks what
        // its line meets and not the closest zombie.
        var near = new Zombie(new Vector3(-3f, 0f, 10f));
        var zombie = new Zombie(new Vector3(0f, 0f, 30f));
        var pistol = Pistol();
        Assert.True(Vector3.Distance(zombie.HeadCentre, new Vector3(0f, 1.75f, 30f)) < 1e-4f);

        pistol.Fire();
        Assert.Equal(pistol.MaxAmmoInClip - 1, pistol.ClipAmmo);
        // Firing takes a round from the clip at once, but the bullet flies and delivers its damage
        // in this step.
        m_Manager.UpdateProjectiles(0.02f);

        var (zone, damage) = Assert.Single(zombie.Owner.Projectile);
        Assert.Same(zombie.Head, zone);
        Assert.Empty(near.Owner.Projectile);
        var row = pistol.SettingsData!;
        // the bullet meets the head's surface 0.15 m before its centre; the 0.3 m behind the camera do not count
        var flown = 30f - 0.15f;
        // Linear between the two ranges and without limits, so it holds while the 29.85 m flown
        // lie between EffectiveRange and MaxRange. The owner is told this damage as it is; the
        // head's own total has the body part factor on top.
        var expected = row.Damage + (row.MaxRangeDamage - row.Damage) * (flown - row.EffectiveRange) / (row.MaxRange - row.EffectiveRange);
        Assert.Equal(expected, damage, 2);
        Assert.Equal(expected * row.BodyPartDamageModif, zombie.Head.CumulativeDamage, 2);
        Assert.Equal(0f, zombie.Body.CumulativeDamage);
    }

    [Fact]
    public void AimAssistPrefersANearTargetTheRayJustMisses()
    {
        // At x = 0.45 the body is just beside the straight line from the camera. The assist still
        // finds it, reports the zombie's root object as hit and turns the direction to +X.
        var zombie = new Zombie(new Vector3(0.45f, 0f, 8f));
        var pistol = Pistol();
        var dir = pistol.ComputeAimAssistDir(out var found, out var hit);
        Assert.True(found);
        Assert.Same(zombie.Root, hit.hitObj);
        Assert.True(dir.X > 0f);

        zombie.Root.SetActive(false);
        // No frame runs between the two queries, so physics and hit detection are brought up to
        // date by hand after the zombie is switched off. With no target the direction is the plain
        // view line and the distance is the far value 1e8.
        Physics.SyncTransforms();
        HitDetection.Update();
        dir = pistol.ComputeAimAssistDir(out found, out hit);
        Assert.False(found);
        Assert.Equal(Vector3.UnitZ, dir);
        Assert.Equal(1e8f, hit.distance);
    }

    [Fact]
    public void AShotgunSplitsItsDamageAmongEightPelletsAndTheFirstFliesStraight()
    {
        var w = EngineObject.Instantiate(Resources.Load<GameObject>("Weapons/WeaponStriker")!).GetComponent<WeaponShotgun>()!;
        w.Initialize(E_WeaponID.Striker, E_UpgradeLevel.Mk1, 1f);
        // The split is already in the settings after Initialize, before any shot. All eight
        // pellets then share that one settings object, so a change made through one pellet would
        // reach the others.
        Assert.Equal(w.SettingsData!.Damage / 8f, w.InitProjSettings.Damage, 4);
        w.Fire();
        Assert.Equal(8, m_Manager.ActiveProjectiles.Count);
        Assert.True(Vector3.Distance(Vector3.UnitZ, m_Manager.ActiveProjectiles[0].transform.forward) < 1e-4f);
        Assert.All(m_Manager.ActiveProjectiles, p => Assert.Same(w.InitProjSettings, p.Settings));
    }

    [Fact]
    public void TheLauncherAimsHigherWithTheTargetsDistance()
    {
        var w = EngineObject.Instantiate(Resources.Load<GameObject>("Weapons/WeaponGrenadeLauncher")!).GetComponent<WeaponGrenadeLauncher>()!;
        w.Initialize(E_WeaponID.GrenadeLauncher, E_UpgradeLevel.Mk1, 1f);
        w.LaunchFor(0.5f, out var pos, out var dir);
        // For 0.5 the direction rises 0.11 for each metre forward, about 6.3 degrees. The start
        // lies 0.05 m below the point half a metre along the plain shot line.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0f, 0.11f, 1f)), dir) < 1e-4f);
        var straight = w.ShotPos + 0.5f * w.ShotDir;
        Assert.Equal(straight.Y - 0.05f, pos.Y, 4);
    }

    [Fact]
    public void ShellsAreDroppedOnLowerDevices()
    {
        // The grade is static and outlives the test, so the old value is put back in a finally
        // block even when a check fails.
        var before = DeviceInfo.PerformanceGrade;
        try
        {
            ShellsOn();
        }
        finally
        {
            DeviceInfo.SetPerformanceGrade(before);
        }
    }

    private static void ShellsOn()
    {
        foreach (var (grade, kept) in new[] { (DeviceInfo.Performance.Low, false), (DeviceInfo.Performance.Medium, false), (DeviceInfo.Performance.High, true) })
        {
            DeviceInfo.SetPerformanceGrade(grade);
            var w = EngineObject.Instantiate(Resources.Load<GameObject>("Weapons/WeaponColt1911")!).GetComponent<WeaponBase>()!;
            // The order matters: grade first, then the shells, then Initialize, because Initialize
            // is what decides whether they stay. The later null pattern looks at the reference
            // itself, so the field must be cleared and not just the effect stopped.
            w.Shells = new GameObject("Shells").AddComponent<ParticleSystem>();
            w.Initialize(E_WeaponID.Colt1911, E_UpgradeLevel.Mk1, 1f);
            Assert.Equal(kept, w.Shells is not null);
        }
    }
}
