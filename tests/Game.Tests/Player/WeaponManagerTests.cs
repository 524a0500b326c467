/*
 * Checks the pools that hand out weapons and ammunition boxes, and the timers that turn movement
 * and firing into aim dispersion. The pool tests share one manager, which the constructor fills
 * from a two-weapon equip list; xUnit builds a new instance of the class for each test, so every
 * test starts with one free item per pool. The timer tests need no scene: they set a starting
 * share, call Tick with explicit times and compare the result with a value worked out by hand.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Damage;

namespace Rotmarch.Game.Tests.Weapons;

public class WeaponManagerTests : HitTest
{
    private readonly WeaponManager m_Manager;

    public WeaponManagerTests()
    {
        var go = new GameObject("Weapons");
        // The object is made inactive before the component is added, and the pools are then built
        // by the explicit BuildPools call below.
        go.SetActive(false);
        m_Manager = go.AddComponent<WeaponManager>();
        var equip = new PPIEquipList();
        equip.Weapons.Add(new PPIWeaponData { ID = E_WeaponID.Colt1911 });
        equip.Weapons.Add(new PPIWeaponData { ID = E_WeaponID.Lupara });
        m_Manager.BuildPools(equip);
    }

    [Fact]
    public void PoolsAreBuiltForTheEquippedWeaponsOnly()
    {
        Assert.Equal(new[] { E_WeaponID.Colt1911, E_WeaponID.Lupara }, m_Manager.WeaponsCache.Keys);
        Assert.Equal(new[] { E_WeaponID.Colt1911, E_WeaponID.Lupara }, m_Manager.AmmoCache.Keys);
        Assert.All(m_Manager.WeaponsCache.Values, c => Assert.Equal(1, c!.CacheSize));
        Assert.All(m_Manager.AmmoCache.Values, c => Assert.Equal(1, c!.GetFreeNum()));
    }

    [Fact]
    public void WeaponsComeInitialisedAndAPoolGrowsWhenTwoAreOut()
    {
        // The first shotgun is still out when the second is asked for, so the one-item pool has to
        // create another and its size becomes 2.
        var first = m_Manager.GetWeapon(E_WeaponID.Lupara, E_UpgradeLevel.Mk2, 1.25f);
        var second = m_Manager.GetWeapon(E_WeaponID.Lupara, E_UpgradeLevel.Mk1, 1f);
        Assert.IsType<WeaponShotgun>(first);
        Assert.NotSame(first, second);
        Assert.Equal(2, m_Manager.WeaponsCache[E_WeaponID.Lupara]!.CacheSize);
        Assert.Equal(E_WeaponID.Lupara, first!.WeaponID);
        Assert.Equal(1.25f, first.AmmoModificator);
        Assert.Equal(first.MaxAmmoInClip, first.ClipAmmo);

        // Returning clears the owner and frees the instance. The second shotgun is still out, so
        // the next request can only be met by the one just returned.
        m_Manager.Return(first);
        Assert.Null(first.Owner);
        Assert.Same(first, m_Manager.GetWeapon(E_WeaponID.Lupara, E_UpgradeLevel.Mk1, 1f));
    }

    [Fact]
    public void RequestsOutsideThePoolsAreLoggedAndRefused()
    {
        Assert.Null(m_Manager.GetWeapon(E_WeaponID.Minigun, E_UpgradeLevel.Mk1, 1f));
        Assert.Equal(1, LogCount("WeaponManager: unknown type Minigun"));
        // The cast picks the weapon overload, because Return also takes ammunition boxes.
        m_Manager.Return((WeaponBase?)null);
        Assert.Equal(1, LogCount("WeaponManager: sombody is trying return null object to cache"));
        Assert.Null(m_Manager.GetAmmo(E_WeaponID.AK47));
        Assert.Equal(1, LogCount("AmmoFactory: unknown type AK47"));
    }

    [Fact]
    public void AnAmmoBoxGrowsInOverASecondAndGoesBackReset()
    {
        var box = m_Manager.GetAmmo(E_WeaponID.Colt1911)!;
        Assert.Equal(E_WeaponID.Colt1911, box.cacheKey);
        box.Enable(new Vector3(1f, 0f, 2f));
        Assert.True(box.Dropped);
        Assert.Equal(Vector3.Zero, box.transform.localScale);
        // The steps add up to 0.5 + 0.7 = 1.2, so the second one checks that the scale stops at 1
        // and that reaching it switches Scale off.
        box.Grow(0.5f);
        Assert.Equal(0.5f, box.transform.localScale.X, 4);
        box.Grow(0.7f);
        Assert.Equal(1f, box.transform.localScale.X, 4);
        Assert.False(box.Scale);

        m_Manager.Return(box);
        Assert.False(box.Dropped);
        Assert.False(box.gameObject.activeSelf);
    }
}

public class DispersionTimerTests
{
    private static ComponentWeapons.MoveDispersionTimer Move() => new() { Increase = 5f, Decrease = 10f };

    private static ComponentWeapons.ShootDispersionTimer Shoot() =>
        new() { Increase = 5f, Decrease = 5f, FireOnInterval = 0.1f, DispersionHoldTime = 0.1f };

    // starting share, moving, seconds → share
    [Theory]
    [InlineData(0f, true, 0.1f, 0.5f)]
    [InlineData(0.9f, true, 0.1f, 1f)]
    [InlineData(1f, false, 0.05f, 0.5f)]
    [InlineData(0.3f, false, 0.05f, 0.25f)]
    [InlineData(0.25f, false, 0.1f, 0.13f)]
    [InlineData(0.05f, false, 0.1f, 0f)]
    public void MovementShareRisesWhileMovingAndFallsFastThenSlowly(float start, bool moving, float dt, float expected)
    {
        // Rising adds 5 per second up to 1: 0.9 + 0.5 is cut to 1. Falling takes 10 per second but
        // stops at 0.25, so 0.3 ends at 0.25 and not below. From 0.25 down the rate is 1.2 per
        // second: 0.25 - 0.12 = 0.13, and 0.05 ends at 0.
        var t = Move();
        t.Dispersion = start;
        t.Increasing = moving;
        t.Tick(dt);
        Assert.Equal(expected, t.Dispersion, 4);
    }

    [Fact]
    public void FireShareHoldsForTheFireTimeThenFallsFiveThenPointSevenFivePerSecond()
    {
        var t = Shoot();
        t.LastFireTime = 0f;
        // a burst keeps it rising while it is below 1; the value may overshoot 1, never a third of the fall rate
        t.Tick(0.15f, 0.05f);
        // Each of these ticks adds 5 * 0.15 = 0.75. The first leaves 0.75, still below 1, so the
        // second may add again and reach 1.5.
        t.Tick(0.15f, 0.05f);
        Assert.Equal(1.5f, t.Dispersion, 4);
        // At 0.08 s the fire interval of 0.1 s is still running, but the share is above 1, so it
        // neither rises nor falls.
        t.Tick(0.15f, 0.08f);
        Assert.Equal(1.5f, t.Dispersion, 4);
        // At 0.3 s both the interval and the hold time (0.1 + 0.1) are over, so the share drops by
        // 5 * 0.1 = 0.5.
        t.Tick(0.1f, 0.3f);
        Assert.Equal(1f, t.Dispersion, 4);
        // Starting just above 0.25 shows that the fast fall stops there; only the next tick uses
        // the slow rate, 0.75 * 0.1 = 0.075.
        t.Dispersion = 0.3f;
        t.Tick(0.1f, 0.4f);
        Assert.Equal(0.25f, t.Dispersion, 4);
        t.Tick(0.1f, 0.5f);
        Assert.Equal(0.25f - 0.075f, t.Dispersion, 4);
    }
}
