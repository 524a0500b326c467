/*
 * Checks how weapons count, reload and spend ammunition, and how the player's weapon component
 * switches, fires and refills them. The first class builds a bare pistol with a settings row of
 * its own, so each case controls the clip and reserve sizes directly. The second builds a player
 * with a hand and puts real weapon templates straight into the component's Weapons table, then
 * works through the component's calls. In both, a reserve of -1 means an infinite one, which is
 * why many cases check that it is never added up or reduced like a plain number.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Damage;

namespace Rotmarch.Game.Tests.Weapons;

public class WeaponAmmoTests : HitTest
{
    /// <summary>A weapon with its own row: clip size, reserve as the designer wrote it, and the owner's ammunition multiplier.</summary>
    private static WeaponBase Weapon(int clip, int reserve, float modifier = 1f, float critical = 0f)
    {
        var w = new GameObject("Weapon").AddComponent<WeaponPistol>();
        w.Settings = new GameObject("Row").AddComponent<WeaponSettings>();
        w.SettingsData = new WeaponSettings.Data { MaxAmmoInClip = clip, MaxAmmoInWeapon = reserve, CriticalAmmo = critical };
        w.AmmoModificator = modifier;
        // Both maximums are derived from the settings row and the multiplier, so the weapon can
        // only be filled after those are set. Tests that need other counts call SetAmmo again.
        w.SetAmmo(w.MaxAmmoInClip, w.MaxAmmoInWeapon);
        return w;
    }

    /// <summary>
    /// The multiplier applies to reserve and clip together, then one clip is taken off and the
    /// fraction dropped: (120 + 30) * 1.25 - 30 = 157.5 gives 157, and (90 + 30) * 1.6 - 30 = 162.
    /// An infinite reserve (-1) and an absent one (0) pass through unscaled; scaling 0 with a clip
    /// of 30 would otherwise give about 10 rounds.
    /// </summary>
    [Theory]
    [InlineData(120, 30, 1.25f, 157)]
    [InlineData(90, 30, 1.6f, 162)]
    [InlineData(70, 7, 1f, 70)]
    [InlineData(-1, 30, 1.6f, -1)]
    [InlineData(0, 30, 1.35f, 0)]
    public void ReserveSizeScalesTheWholeLoadLessOneClip(int reserve, int clip, float modifier, int expected) =>
        Assert.Equal(expected, WeaponBase.ReserveSize(reserve, clip, modifier));

    /// <summary>
    /// The bonuses add up rather than multiply: 1 + 0.25 + 0.35 = 1.6, where 1.25 * 1.35 would give
    /// 1.6875.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(true, false, 1.25f)]
    [InlineData(false, true, 1.35f)]
    [InlineData(true, true, 1.6f)]
    public void AmmunitionUpgradesGiveTheMultiplier(bool ammo1, bool exclusive, float expected) =>
        Assert.Equal(expected, ComponentWeaponsPlayer.AmmoMultiplier(ammo1, exclusive), 5);

    // clip size, reserve row, clip and reserve held → after ReloadClip
    [Theory]
    [InlineData(30, 120, 5, 100, 30, 75)]
    [InlineData(30, 120, 5, 10, 15, 0)]
    [InlineData(30, 120, 30, 50, 30, 50)]
    [InlineData(30, 120, 0, 0, 0, 0)]
    [InlineData(8, -1, 0, -1, 8, -1)]
    [InlineData(8, -1, 3, -1, 8, -1)]
    public void ReloadMovesWhatTheReserveCanGive(int clipSize, int reserveRow, int clip, int reserve, int clipAfter, int reserveAfter)
    {
        // The clip takes the smaller of what it lacks and what the reserve holds. With 5 of 30 it
        // lacks 25, so a reserve of 100 drops to 75, while a reserve of 10 is used up and the clip
        // ends at 15. An infinite reserve fills the clip and stays at -1.
        var w = Weapon(clipSize, reserveRow);
        w.SetAmmo(clip, reserve);
        w.ReloadClip();
        Assert.Equal(clipAfter, w.ClipAmmo);
        Assert.Equal(reserveAfter, w.WeaponAmmo);
    }

    // clip size, reserve row, clip and reserve held → any ammunition, full
    [Theory]
    [InlineData(30, 120, 1, 0, true, false)]
    [InlineData(30, 120, 0, 0, false, false)]
    [InlineData(30, 120, 30, 120, true, true)]
    [InlineData(30, 120, 0, 120, true, false)]
    [InlineData(8, -1, 1, -1, true, false)]
    [InlineData(8, -1, 0, -1, true, false)]
    [InlineData(8, -1, 8, -1, true, true)]
    public void AnInfiniteReserveIsNeverEmpty(int clipSize, int reserveRow, int clip, int reserve, bool any, bool full)
    {
        var w = Weapon(clipSize, reserveRow);
        w.SetAmmo(clip, reserve);
        // A plain sum would fail for an infinite reserve: clip 0 with reserve -1 gives -1, and
        // clip 1 gives 0, yet both weapons still have ammunition.
        Assert.Equal(any, w.HasAnyAmmo);
        Assert.Equal(any, w.TotalAmmo > 0);
        // Full needs both parts at their maximum, so an empty clip with a reserve of 120 is not
        // full. With an infinite reserve the clip alone decides.
        Assert.Equal(full, w.IsFull);
    }

    [Theory]
    [InlineData(30, 120, 10, 50, 5, 10, 55)]
    [InlineData(30, 120, 10, 110, 50, 10, 120)]
    [InlineData(30, 120, 3, 7, -1, 30, 120)]
    [InlineData(8, -1, 2, -1, 3, 5, -1)]
    [InlineData(8, -1, 7, -1, 5, 8, -1)]
    [InlineData(8, 0, 2, 0, 3, 5, 0)]
    public void AddAmmoFillsTheReserveOrWithoutOneTheClip(int clipSize, int reserveRow, int clip, int reserve, int add, int clipAfter, int reserveAfter)
    {
        var w = Weapon(clipSize, reserveRow);
        w.SetAmmo(clip, reserve);
        // Rounds go to the reserve and are capped there: 110 + 50 ends at 120. When the row gives
        // an infinite reserve or none, they go to the clip instead, capped at its size: 7 + 5 ends
        // at 8. Adding -1 fills clip and reserve completely.
        w.AddAmmo(add);
        Assert.Equal(clipAfter, w.ClipAmmo);
        Assert.Equal(reserveAfter, w.WeaponAmmo);
    }

    /// <summary>
    /// The weapon's own guard: the trigger path never fires an empty clip, but a shot asked of the weapon itself must
    /// not fire one either (no round, no busy time, no fire time recorded).
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void OnlyALoadedClipFires(int clip, bool fires)
    {
        var w = Weapon(10, 50);
        w.SettingsData!.FireTime = 0.5f;
        w.SetAmmo(clip, 50);
        w.Fire();
        Assert.Equal(fires, w.IsBusy());
        Assert.Equal(fires, w.IsFiring());
        // Holds for both rows: the single round has been spent, or there was none to spend. The
        // reserve stays at 50 because firing doesn't reload.
        Assert.Equal(0, w.ClipAmmo);
        Assert.Equal(50, w.WeaponAmmo);
    }

    [Theory]
    [InlineData(2, 2, true)]
    [InlineData(3, 2, false)]
    [InlineData(0, 0, true)]
    public void CriticalAmmoWhenTheClipHoldsNoMoreThanTheRow(int clip, float critical, bool expected)
    {
        // The limit is inclusive: 2 rounds against a row of 2 is critical, 3 is not. A row of 0
        // still counts an empty clip as critical.
        var w = Weapon(10, 50, critical: critical);
        w.SetAmmo(clip, 50);
        Assert.Equal(expected, w.IsCriticalAmmo);
    }

    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(30f, 0.5f)]
    [InlineData(50f, 0f)]
    [InlineData(60f, 0f)]
    public void TheCrosshairsRangeRatioFallsToZeroAtTheMaximumRange(float distance, float expected)
    {
        var w = Weapon(10, 50);
        w.SettingsData!.EffectiveRange = 10f;
        w.SettingsData.MaxRange = 50f;
        // The ratio is 1 up to the effective range and then falls in a straight line: at 30 it is
        // (50 - 30) / (50 - 10) = 0.5. Beyond the maximum range it stays at 0 and doesn't go
        // negative.
        Assert.Equal(expected, w.DamageByRangeRatio(distance), 4);
    }
}

public class WeaponSwitchTests : HitTest
{
    private readonly AgentHuman m_Agent;
    private readonly ComponentWeaponsPlayer m_Weapons;

    public WeaponSwitchTests()
    {
        var go = new GameObject("Player");
        m_Agent = go.AddComponent<AgentHuman>();
        m_Agent.BlackBoard.IsPlayer = true;
        m_Weapons = go.AddComponent<ComponentWeaponsPlayer>();
        m_Weapons.Hand = new GameObject("Hand").transform;
        // Instance is static and outlives this object, so Dispose has to clear it again.
        Game.Player.Player.Instance = go.AddComponent<ComponentPlayer>();
    }

    /// <summary>
    /// Clears the static player before the base class tears the scene down, so that no later test
    /// finds a player belonging to this one.
    /// </summary>
    public override void Dispose()
    {
        Game.Player.Player.Instance = null;
        base.Dispose();
    }

    /// <summary>
    /// Puts a weapon into the component without going through the manager's pools. SetAmmo comes
    /// after Initialize, so the counts given here are the ones that stand.
    /// </summary>
    private WeaponBase Add(E_WeaponID id, int clip, int reserve)
    {
        var w = EngineObject.Instantiate(Resources.Load<GameObject>(WeaponManager.TemplatePath(id))!).GetComponent<WeaponBase>()!;
        w.Initialize(id, E_UpgradeLevel.Mk1, 1f);
        w.AddToOwner(m_Agent);
        w.SetAmmo(clip, reserve);
        m_Weapons.Weapons[id] = w;
        return w;
    }

    [Fact]
    public void SwitchingHidesTheOldWeaponAndShowsTheNewOneInTheHand()
    {
        var pistol = Add(E_WeaponID.Colt1911, 7, 70);
        var smg = Add(E_WeaponID.Uzi, 0, 0);
        m_Weapons.SetDefaultWeaponToHand(E_WeaponID.Colt1911);
        Assert.Same(m_Weapons.Hand, pistol.transform.parent);
        Assert.True(pistol.gameObject.activeSelf);

        m_Weapons.SwitchWeapons(E_WeaponID.Uzi);
        Assert.Equal(E_WeaponID.Uzi, m_Weapons.CurrentWeapon);
        Assert.False(pistol.gameObject.activeSelf);
        // The old weapon is detached from the hand as well as hidden, so the hand carries just the
        // current one.
        Assert.Null(pistol.transform.parent);
        Assert.Same(m_Weapons.Hand, smg.transform.parent);
        // The Uzi was added with no rounds, so the switch must also bring the agent's world state
        // in line with the new weapon.
        Assert.False(m_Agent.WorldState.GetWSProperty(E_PropKey.WeaponLoaded)!.GetBool());

        // The minigun is not in the Weapons table, so the request is ignored and the Uzi stays
        // current.
        m_Weapons.SwitchWeapons(E_WeaponID.Minigun);
        Assert.Equal(E_WeaponID.Uzi, m_Weapons.CurrentWeapon);
    }

    // current weapon's clip and reserve, the other weapon's → the weapon asked for, if any
    [Theory]
    [InlineData(0, 0, 5, 10, E_WeaponID.Uzi)]
    [InlineData(0, 0, 0, 0, E_WeaponID.None)]
    [InlineData(1, 0, 5, 10, E_WeaponID.None)]
    [InlineData(0, 5, 5, 10, E_WeaponID.None)]
    public void ADryWeaponAsksForTheFullestOther(int clip, int reserve, int otherClip, int otherReserve, E_WeaponID expected)
    {
        Add(E_WeaponID.Colt1911, clip, reserve);
        Add(E_WeaponID.Uzi, otherClip, otherReserve);
        m_Weapons.SetDefaultWeaponToHand(E_WeaponID.Colt1911);
        // the player component wires its controls as it starts
        Host.Frame();
        // The current weapon is dry only when clip and reserve are both 0; one round in either
        // keeps it. If the other weapon has nothing either, the answer is None and no switch is
        // requested.
        Assert.Equal(expected, m_Weapons.AutoSwitchWhenEmpty());
        if (expected == E_WeaponID.None) return;
        // raised as the weapon keys raise it
        Assert.Equal(expected, m_Agent.BlackBoard.Desires.Weapon);
        Assert.True(m_Agent.WorldState.GetWSProperty(E_PropKey.WeaponChange)!.GetBool());
    }

    [Fact]
    public void OneCartridgeOnAnInfiniteReserveIsNotDryAndAnInfiniteOtherIsTheFullest()
    {
        Add(E_WeaponID.Colt1911, 1, -1);
        Add(E_WeaponID.Uzi, 30, 300);
        m_Weapons.SetDefaultWeaponToHand(E_WeaponID.Colt1911);
        // Gives the pistol a row with an infinite reserve in place of its template's row. Its
        // counts, 1 and -1, add up to 0, so a plain sum would call it dry and ask for the Uzi.
        m_Weapons.Weapons[E_WeaponID.Colt1911].SettingsData = new WeaponSettings.Data { MaxAmmoInClip = 7, MaxAmmoInWeapon = -1 };
        Assert.Equal(E_WeaponID.None, m_Weapons.AutoSwitchWhenEmpty());

        // The table is emptied so that the first half's weapons don't compete. The pistol's clip
        // is empty but its reserve is infinite, so it must rank above the P90 with 450 rounds.
        m_Weapons.Weapons.Clear();
        Add(E_WeaponID.Uzi, 0, 0);
        var pistol = Add(E_WeaponID.Colt1911, 0, -1);
        pistol.SettingsData = new WeaponSettings.Data { MaxAmmoInClip = 7, MaxAmmoInWeapon = -1 };
        var smg = Add(E_WeaponID.P90, 50, 400);
        m_Weapons.SetDefaultWeaponToHand(E_WeaponID.Uzi);
        Assert.Equal(E_WeaponID.Colt1911, m_Weapons.AutoSwitchWhenEmpty());
        Assert.NotNull(smg);
    }

    [Fact]
    public void ATriggerOnAOnceWeaponFiresOnceAndIsClearedEvenWhenEmpty()
    {
        new GameObject("Projectiles").AddComponent<ProjectileManager>();
        var pistol = Add(E_WeaponID.Colt1911, 2, 10);
        m_Weapons.SetDefaultWeaponToHand(E_WeaponID.Colt1911);
        m_Agent.BlackBoard.Desires.WeaponTriggerOn = true;
        // The step uses up the trigger: one round leaves the clip and the desire is cleared, so
        // holding on to the same request can't fire a second time.
        m_Weapons.LateStep(0.02f);
        Assert.Equal(1, pistol.ClipAmmo);
        Assert.False(m_Agent.BlackBoard.Desires.WeaponTriggerOn);

        // The first shot left the pistol busy. Clearing that by hand makes sure the second pull
        // meets the empty clip and not the busy time. The desire must be cleared here too, or it
        // would still be set when the clip is next loaded.
        pistol.Busy = 0f;
        pistol.SetAmmo(0, 10);
        m_Agent.BlackBoard.Desires.WeaponTriggerOn = true;
        m_Weapons.LateStep(0.02f);
        Assert.False(m_Agent.BlackBoard.Desires.WeaponTriggerOn);
    }

    [Fact]
    public void AmmunitionForAHolsteredWeaponOfThePlayerComesBackLoaded()
    {
        var pistol = Add(E_WeaponID.Colt1911, 0, 0);
        var smg = Add(E_WeaponID.Uzi, 0, 0);
        m_Weapons.SetDefaultWeaponToHand(E_WeaponID.Colt1911);
        // A holstered weapon is reloaded as it receives ammunition, so all 20 rounds end up in the
        // Uzi's clip. The pistol in the hand keeps its 20 in the reserve and waits for an ordinary
        // reload.
        Assert.True(m_Weapons.AddAmmoToWeapon(E_WeaponID.Uzi, 20));
        Assert.Equal((20, 0), (smg.ClipAmmo, smg.WeaponAmmo));
        Assert.True(m_Weapons.AddAmmoToWeapon(E_WeaponID.Colt1911, 20));
        Assert.Equal((0, 20), (pistol.ClipAmmo, pistol.WeaponAmmo));

        // Adding -1 fills the pistol completely. A full weapon refuses more, and so does one the
        // player doesn't own, such as the M4; the false result tells the caller nothing was taken.
        pistol.AddAmmo(-1);
        Assert.True(pistol.IsFull);
        Assert.False(m_Weapons.AddAmmoToWeapon(E_WeaponID.Colt1911, 5));
        Assert.False(m_Weapons.AddAmmoToWeapon(E_WeaponID.M4, 5));
    }

    [Fact]
    public void TheMinigunSpinsUpForThreeQuartersOfASecondBeforeItShoots()
    {
        new GameObject("Projectiles").AddComponent<ProjectileManager>();
        var minigun = (WeaponAttackRifle)Add(E_WeaponID.Minigun, 50, 500);
        m_Weapons.SetDefaultWeaponToHand(E_WeaponID.Minigun);
        Assert.False(minigun.FireStartupDone());
        // The first pull only starts the barrels and their sound. No round is spent until
        // FireStartupDone is true.
        minigun.Fire();
        Assert.Equal(50, minigun.ClipAmmo);
        Assert.True(minigun.m_Firing);
        Assert.Equal("minigun_start", minigun.Audio!.clip!.name);

        Assert.True(Host.RunUntil(minigun.FireStartupDone, 120));
        // The timer moves on by whole frames, so it may pass 0.75 a little before the loop sees
        // it.
        Assert.InRange(minigun.m_FireTimer, 0.75f, 0.8f);
        minigun.Fire();
        Assert.Equal(49, minigun.ClipAmmo);
        // The shot sets the timer back to 0, and from there it measures the time without a shot.
        Assert.Equal(0f, minigun.m_FireTimer);

        // no shot for another 0.75 s: the barrels spin down and the next pull spins them up again
        Assert.True(Host.RunUntil(() => !minigun.m_Firing, 120));
        Assert.False(minigun.FireStartupDone());
    }

    [Fact]
    public void AMeleeWeaponsCuttingSoundAlsoReachesItsLastClip()
    {
        var saw = Add(E_WeaponID.Chainsaw, 1, 1);
        var seen = new HashSet<string>();
        // The clip is picked at random, so the test draws often and collects the names. If both
        // are equally likely, missing one in 100 draws has a chance of 2 in 2 to the power of 100.
        // Comparing sets also fails on any unexpected clip.
        for (var i = 0; i < 100; i++)
        {
            saw.Audio!.Stop();
            saw.PlaySoundFire();
            seen.Add(saw.Audio.clip!.name);
        }
        Assert.Equal(new HashSet<string> { "melee_cut1", "melee_cut2" }, seen);
    }
}
