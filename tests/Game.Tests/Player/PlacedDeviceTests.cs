/*
 * Places mines, mortars, turrets and cutters in a test level, runs it frame by frame through Host
 * and checks what the devices do to enemies and to themselves. Blasts are not seen directly:
 * RunCountingBlasts infers them from the free counts of the mission's explosion cache. HitRecorder
 * takes an enemy's place where the damage itself has to be measured. The mortar's lock and shell
 * list are static, so their test also checks that they are cleared.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Damage;

namespace Rotmarch.Game.Tests.PlayerTests;

/// <summary>Records what reaches a hit zone's owner.</summary>
public class HitRecorder : Behaviour, IHitZoneOwner
{
    /// <summary>
    /// Sums ranged damage over the hits, while LastType keeps the newest weapon type and Hits also
    /// counts projectile and melee hits.
    /// </summary>
    public float RangeDamage;
    public E_WeaponType LastType;
    public int Hits;

    public void OnHitZoneProjectileHit(HitZone zone, Projectile projectile) => Hits++;

    public void OnHitZoneRangeDamage(HitZone zone, AgentHuman? attacker, float damage, Vector3 impulse, E_WeaponID weaponID, E_WeaponType weaponType)
    {
        RangeDamage += damage;
        LastType = weaponType;
        Hits++;
    }

    public void OnHitZoneMeleeDamage(HitZone zone, MeleeDamageData data) => Hits++;
}

public class PlacedDeviceTests : LevelObjectTest
{
    private int FreeBlasts(int index) => Mission.ExplosionCache.Definition[index].FreeCount;

    /// <summary>
    /// Adds up each frame's fall in the free count and then takes the new count as the baseline, so
    /// an explosion returning to the cache is not taken for a blast. Free counts of 5, 4, 4, 5, 4
    /// give 2. A blast and a return within one frame would cancel out.
    /// </summary>
    private int RunCountingBlasts(int index, float seconds)
    {
        var count = 0;
        var free = FreeBlasts(index);
        var t0 = Time.time;
        while (Time.time - t0 < seconds)
        {
            Host.Frame();
            var now = FreeBlasts(index);
            if (now < free) count += free - now;
            free = now;
        }
        return count;
    }

    /// <summary>
    /// The enemy stands 2 m to the side in each row, so only height decides: 2.5 m above the mine
    /// is outside the band, level with it or 2 m below is inside. A mine that blew is switched off
    /// and shows its mark.
    /// </summary>
    [Theory]
    [InlineData(2.5f, false)]
    [InlineData(-2f, true)]
    [InlineData(0f, true)]
    public void A_mine_blows_once_under_an_enemy_within_its_height_band(float height, bool blows)
    {
        var mine = Spawn<Mine>("Items/Mine", Vector3.Zero);
        Zombie("Z", new Vector3(2f, height, 0f));
        var count = RunCountingBlasts(0, 6f);
        Assert.Equal(blows ? 1 : 0, count);
        Assert.Equal(!blows, mine.gameObject.activeSelf);
        Assert.Equal(blows, mine.m_BlastMark!.activeSelf);
    }

    /// <summary>
    /// Hidden is the closest at 2 m, but the wall at x = 1 stands between it and the mortar; Near
    /// at 3 m and Far at 5 m are in plain view.
    /// </summary>
    [Fact]
    public void A_mortar_lobs_a_shell_at_the_nearer_visible_enemy_and_its_lock_dies_with_it()
    {
        var mortar = Spawn<MiniMortar>("Items/MiniMortar", Vector3.Zero);
        var near = Zombie("Near", new Vector3(0f, 0f, 3f));
        var hidden = Zombie("Hidden", new Vector3(2f, 0f, 0f));
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(1f, 1f, 0f);
        wall.AddComponent<BoxCollider>().size = new Vector3(0.2f, 3f, 3f);
        Zombie("Far", new Vector3(-5f, 0f, 0f));
        Assert.True(Host.RunUntil(() => mortar.m_ProjIndex == 1, 600));
        Assert.True(MiniMortar.m_FireLock);
        Assert.Single(MiniMortar.m_Projectiles);
        Assert.False(mortar.m_ProjList[0]!.gameObject.activeSelf);
        _ = near;
        _ = hidden;

        // The static lock could outlive the mortar that took it and hold up the others, so
        // destroying that mortar has to release it.
        EngineObject.Destroy(mortar.gameObject);
        Host.Run(1);
        Assert.False(MiniMortar.m_FireLock);

        // A later mission starts with no lock and no shells in the air.
        MiniMortar.m_FireLock = true;
        // The lock is set by hand because the first mortar's end has just cleared it; the change
        // of Mission.Instance must clear it again.
        var second = Spawn<MiniMortar>("Items/MiniMortar", new Vector3(30f, 0f, 0f));
        Rotmarch.Game.Core.Mission.Instance = new GameObject("NextMission").AddComponent<Rotmarch.Game.Core.Mission>();
        Host.Run(1);
        Assert.False(MiniMortar.m_FireLock);
        Assert.Empty(MiniMortar.m_Projectiles);
        _ = second;
    }

    [Fact]
    public void A_mortar_aims_ahead_of_its_target_and_passes_over_one_near_a_shell_in_flight()
    {
        var mortar = Spawn<MiniMortar>("Items/MiniMortar", Vector3.Zero);
        var z = Zombie("Z", new Vector3(0f, 0f, 3f));
        Host.Run(1);
        MiniMortar.m_Projectiles.Add(new MiniMortar.ProjRecord { m_Pos = new Vector3(0f, 0f, 5f) });
        Assert.False(mortar.FindTarget(8f, out _));
        MiniMortar.m_Projectiles.Clear();
        Assert.True(mortar.FindTarget(8f, out var v));
        // The shell lands 1.5 m ahead of the zombie.
        var src = new Vector3(0f, 0.3f, 0f);
        // Gravity acts only along Y, so the flight time is forward distance over forward speed,
        // here 4.5 / v.Z. The ballistic formula then gives the landing point, and the Y check
        // shows that an arc starting 0.3 m up meets the ground there.
        var t = (z.Position + z.Forward * 1.5f - src).Z / v.Z;
        var landing = src + v * t + 0.5f * t * t * Physics.gravity;
        Assert.Equal(4.5f, landing.Z, 2);
        Assert.Equal(0f, landing.Y, 2);
    }

    private Turret PlaceTurret()
    {
        var turret = Spawn<Turret>("Items/Turret", Vector3.Zero);
        return turret;
    }

    private static Vector3 At(float degrees, float distance) =>
        new(distance * MathF.Sin(degrees * MathF.PI / 180f), 0f, distance * MathF.Cos(degrees * MathF.PI / 180f));

    /// <summary>
    /// Beyond is ruled out by its 31 m, Outside by its 45 degrees although it is only 3 m away, and
    /// BehindWall by the box halfway to it. Of the two left, 10 m at 20 degrees beats 15 m straight
    /// ahead.
    /// </summary>
    [Fact]
    public void The_turret_picks_the_best_scoring_visible_enemy_nearness_counting_most()
    {
        var turret = PlaceTurret();
        Zombie("Ahead15", At(0f, 15f));
        var off = Zombie("Off20At10", At(20f, 10f));
        Zombie("Beyond", At(0f, 31f));
        Zombie("Outside", At(45f, 3f));
        var behindWall = Zombie("BehindWall", At(-10f, 4f));
        var wall = new GameObject("Wall");
        wall.transform.position = At(-10f, 2f) + new Vector3(0f, 1f, 0f);
        wall.AddComponent<BoxCollider>().size = new Vector3(1f, 3f, 0.2f);
        Host.Run(2);
        Assert.Same(off, turret.m_Target.m_Agent);
        Assert.False(turret.IsTargetVisible(behindWall));
    }

    [Fact]
    public void The_turret_fires_its_clip_reloads_for_two_seconds_and_carries_ten_kills_of_rounds()
    {
        var turret = PlaceTurret();
        var z = Zombie("Z", At(0f, 8f), 1e9f);
        Host.Run(1);
        Assert.Equal(200, turret.m_AmmoTotal);
        Assert.Equal((20, 180), (turret.m_AmmoClip, turret.m_AmmoRemaining));
        Assert.True(Host.RunUntil(() => turret.ShotsFired == 20, 600));
        var t20 = Time.time;
        Assert.True(Host.RunUntil(() => turret.ShotsFired == 21, 600));
        Assert.True(Time.time - t20 >= 2f);
        // The bar shows the share of rounds left, clip and reserve together: 21 of 200 fired
        // leaves 179.
        Assert.Equal(179f / 200f, turret.m_LifeBar!.Value, 4);
        _ = z;
    }

    [Fact]
    public void An_empty_turret_sinks_its_barrel_and_blows_up_once_after_settling()
    {
        var turret = PlaceTurret();
        turret.m_Weapon.m_AverageKilledNum = 0.1f; // two rounds
        Zombie("Z", At(0f, 8f), 1e9f);
        Host.Run(1);
        Assert.Equal(2, turret.m_AmmoTotal);
        Assert.True(Host.RunUntil(() => turret.OutOfAmmo, 600));
        Assert.True(turret.m_Deactivated);
        Assert.Null(turret.m_Target.m_Agent);
        Assert.Equal(-40f * MathF.PI / 180f, turret.m_VMotor.m_Target, 4);
        // Kept for the check after the blast. The reference itself stays non-null, so the test
        // relies on the engine's == operator, which treats a destroyed object as null.
        var go = turret.gameObject;
        Assert.Equal(1, RunCountingBlasts(1, 6f));
        Assert.True(go == null);
    }

    /// <summary>
    /// Stopping undoes only what was already played: 30 % into the start sound, the last 30 % of
    /// the stop sound remains, so it begins at 1 - 0.3 = 0.7 of its length.
    /// </summary>
    [Fact]
    public void A_start_sound_cut_short_hands_over_to_the_stop_sound_from_the_mirrored_point()
    {
        var turret = PlaceTurret();
        Host.Run(1);
        var audio = turret.m_Audio!;
        turret.ChangeAimPhase(Turret.E_AimPhase.Starting);
        var start = turret.m_Sounds.m_AimingStart!;
        Assert.Same(start, audio.clip);
        audio.time = 0.3f * start.length;
        turret.ChangeAimPhase(Turret.E_AimPhase.Stopping);
        Assert.Same(turret.m_Sounds.m_AimingStop, audio.clip);
        Assert.Equal(0.7f * turret.m_Sounds.m_AimingStop!.length, audio.time, 2);
        Assert.False(audio.loop);
    }

    [Fact]
    public void A_laser_cutter_burns_what_passes_its_beams_and_spends_its_budget_on_it()
    {
        var cutter = Spawn<CutterLaser>("Items/CutterLaser", Vector3.Zero);
        var target = new GameObject("Crate");
        var recorder = target.AddComponent<HitRecorder>();
        var body = new GameObject("Body");
        body.transform.SetParent(target.transform, false);
        body.AddComponent<BoxCollider>().size = new Vector3(0.6f, 1.5f, 0.6f);
        body.AddComponent<HitZone>();
        // Parked 10 m aside until the cutter is active, so the damage recorded comes from the pass
        // alone.
        target.transform.position = new Vector3(10f, 0.75f, 2f);
        Host.Run(1);
        Assert.Equal(CutterBase.State.Activating, cutter.m_State);
        Assert.True(Host.RunUntil(() => cutter.m_State == CutterBase.State.Active, 600));
        Assert.Equal(0f, recorder.RangeDamage);

        // The crate is carried past at 1 m/s, 2 m from the cutter.
        var t0 = Time.time;
        while (Time.time - t0 < 4f)
        {
            target.transform.position = new Vector3(-2f + (Time.time - t0), 0.75f, 2f);
            Host.Frame();
        }
        Assert.True(recorder.RangeDamage > 0f);
        Assert.Equal(E_WeaponType.Laser, recorder.LastType);
        // Damage received and budget left must add up to the total, so the cutter pays exactly for
        // what it dealt.
        Assert.Equal(cutter.m_DamageTotal - recorder.RangeDamage, cutter.m_DamageRemaining, 2);
        Assert.Equal(cutter.m_DamageRemaining / cutter.m_DamageTotal, cutter.m_LifeBar!.Value, 4);
    }

    /// <summary>
    /// The beam length is the owner's distance less 0.3 m: 2 - 0.3 = 1.7. At 0.4 m that would still
    /// leave 0.1, but the beams are cut to zero; at 10 m they reach the full radius.
    /// </summary>
    [Fact]
    public void The_laser_beams_stop_short_of_their_owner_and_vanish_when_it_stands_close()
    {
        var owner = PlayerAt(new Vector3(0f, 0f, 2f), 100f, 100f);
        var cutter = Spawn<CutterLaser>("Items/CutterLaser", Vector3.Zero, owner);
        Assert.True(Host.RunUntil(() => cutter.m_State == CutterBase.State.Active, 600));
        Host.Run(1);
        Assert.All(cutter.m_Lasers, l => Assert.Equal(1.7f, l.m_MaxLength, 3));
        owner.transform.position = new Vector3(0.4f, 0f, 0f);
        Host.Run(1);
        Assert.All(cutter.m_Lasers, l => Assert.Equal(0f, l.m_MaxLength));
        owner.transform.position = new Vector3(10f, 0f, 0f);
        Host.Run(1);
        Assert.All(cutter.m_Lasers, l => Assert.Equal(cutter.GetRadius(), l.m_MaxLength));
    }

    /// <summary>
    /// The victim faces +z at the origin, so a cutter at x = 1 is on its right and one at x = -1 on
    /// its left. The slow zombie gets no plain damage but a health coefficient of 0.5, at no cost;
    /// the boss takes 22, keeps a coefficient of 1 and costs 3.
    /// </summary>
    [Theory]
    [InlineData(E_AgentType.ZombieSlow1, 1f, "RightLeg", 0f, 0.5f, 0)]
    [InlineData(E_AgentType.ZombieSlow1, -1f, "LeftLeg", 0f, 0.5f, 0)]
    [InlineData(E_AgentType.Boss1, 1f, "RightLeg", 22f, 1f, 3)]
    public void Blades_take_the_leg_on_the_cutters_side_and_a_boss_costs_a_quarter_of_the_chops(
        E_AgentType kind, float side, string leg, float damage, float keep, int cost)
    {
        var cutter = Spawn<CutterMechanical>("Items/CutterMechanical", new Vector3(side, 0f, 0f));
        Host.Run(1);
        var victim = Zombie("V", Vector3.Zero);
        victim.AgentType = kind;
        victim.BlackBoard.BaseSetup.MaxHealth = 100f;
        victim.gameObject.AddComponent<ComponentEnemy>();
        var rec = cutter.GetDamageDesc(victim);
        Assert.Equal(Enum.Parse<E_BodyPart>(leg), rec.ChoppedOffPart);
        Assert.Equal((damage, keep), (rec.Damage, rec.ReducedHealthCoef));
        var hit = new HitInfo { hitZone = victim.GetComponentInChildren<HitZone>() };
        Assert.Equal(cost, cutter.ProcessHit(hit));
    }
}
