/*
 * Checks when the pickup manager agrees to drop ammunition or money, and what becomes of the
 * pickups until they are collected, pushed out or expire. The constructor gives every test a
 * level, a manager and a player whose only weapon is one rifle, so the rifle's fill level alone
 * steers the ammunition decisions. Tests set the manager's request counter or drop timer directly
 * to reach the decision they want, call DropPickup and run frames of 1/60 s for whatever happens
 * over time.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Agents;

namespace Rotmarch.Game.Tests.Weapons;

public class PickupManagerTests : AgentWorld
{
    private readonly PickupManager m_Pickups;
    private readonly AgentHuman m_Player;
    private readonly WeaponBase m_Rifle;

    public PickupManagerTests()
    {
        Level();
        m_Pickups = new GameObject("Pickups").AddComponent<PickupManager>();
        m_Player = PlayerAgent(Vector3.Zero);
        Rotmarch.Game.Player.Player.Instance = m_Player.GetComponent<ComponentPlayer>();
        m_Rifle = EngineObject.Instantiate(Resources.Load<GameObject>("Weapons/WeaponAK47")!).GetComponent<WeaponBase>()!;
        m_Rifle.Initialize(E_WeaponID.AK47, E_UpgradeLevel.Mk1, 1f);
        // Weapons the player came with would also count when the manager judges how short of
        // ammunition the player is.
        m_Player.WeaponComponent!.Weapons.Clear();
        m_Player.WeaponComponent.Weapons[E_WeaponID.AK47] = m_Rifle;
    }

    /// <summary>
    /// Fills the clip first and puts the rest in reserve, rounding down. If the rifle held 30 and
    /// 90, a fraction of 0.1 would give 12 rounds, all in the clip, and 1 would fill both.
    /// </summary>
    private void Fill(float fraction)
    {
        var total = (int)(fraction * (m_Rifle.MaxAmmoInClip + m_Rifle.MaxAmmoInWeapon));
        var clip = Math.Min(total, m_Rifle.MaxAmmoInClip);
        m_Rifle.SetAmmo(clip, total - clip);
    }

    /// <summary>
    /// Clears the waiting time between ammunition drops first, so that a refusal comes from the
    /// other rules and not from the spacing.
    /// </summary>
    private bool Drop(E_DropEvent e, E_PickupID id = E_PickupID.Ammo)
    {
        m_Pickups.m_Time2DropAmmo = -1f;
        return m_Pickups.DropPickup(e, id, new Vector3(3, 0.5f, 3));
    }

    [Fact]
    public void AmmoDropsOnlyWhenThePlayerRunsShortAndNotTwiceInAMoment()
    {
        Fill(1f);
        Assert.False(Drop(E_DropEvent.OnDeath));
        Fill(0.1f);
        Assert.True(Drop(E_DropEvent.OnHit));
        var box = (Pickup_Ammo)m_Pickups.m_Pickups[^1];
        Assert.Equal(E_WeaponID.AK47, box.m_WeaponID);
        // A box holds a quarter of the larger of the two limits, rounded up: a limit of 90 would
        // give 22.5 and so 23 rounds.
        Assert.Equal((int)MathF.Ceiling(Math.Max(m_Rifle.MaxAmmoInClip, m_Rifle.MaxAmmoInWeapon) * 0.25f), box.m_Amount);
        Assert.Equal(1, m_Pickups.m_AmmoInLevel);

        // the spacing: a request within 0.4 s of the last decision is refused
        m_Pickups.m_Time2DropAmmo = -1f;
        Assert.True(m_Pickups.DropPickup(E_DropEvent.OnDeath, E_PickupID.Ammo, Vector3.Zero));
        // 18 frames are 0.3 s, still inside the spacing, and this time the timer is not cleared.
        Host.Run(18);
        Assert.False(m_Pickups.DropPickup(E_DropEvent.OnDeath, E_PickupID.Ammo, Vector3.Zero));
    }

    /// <summary>
    /// A box's parts are built while its pool fills, as the level starts: a copy's first drop, in the middle of a
    /// fight, only wakes them, and they show in their own colours.
    /// </summary>
    [Fact]
    public void APooledBoxsFirstDropShowsItsPartsInTheirColoursWithoutBuildingThemThen()
    {
        // The prefab's colours are the reference, looked up by part name, which therefore has to
        // be unique within the box. Passing true includes inactive parts.
        var colours = Resources.Load<GameObject>("Items/bonus_ammo")!.GetComponentsInChildren<PrimitiveShape>(true).ToDictionary(p => p.name, p => p.Color);
        // Taken before any drop, so the order shows which copy each drop will use.
        var copies = m_Pickups.m_Cache[(int)E_PickupID.Ammo].FreeObjectsInOrder();
        Assert.True(copies.Length >= 2);
        Assert.All(copies, c => Assert.All(c.GetComponentsInChildren<PrimitiveShape>(true), p => Assert.NotNull(p.GetComponent<MeshRenderer>())));
        Fill(0.1f);
        // the first drop makes the weapon's record the manager keeps for its decisions
        Assert.True(Drop(E_DropEvent.OnHit));

        // Only the second drop is measured, since the first still allocates the record. A single
        // byte allocated on this thread fails the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(Drop(E_DropEvent.OnHit));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var box = m_Pickups.m_Pickups[^1];
        Assert.Same(copies[1], box.gameObject);
        // Without the flag only active parts are found, so a count equal to the prefab's shows
        // that all of them woke up.
        var parts = box.GetComponentsInChildren<PrimitiveShape>();
        Assert.Equal(colours.Count, parts.Length);
        foreach (var part in parts)
        {
            // A second mesh filter would mean that the part had been built again on waking.
            Assert.Single(part.GetComponents<MeshFilter>());
            var renderer = part.GetComponent<MeshRenderer>()!;
            Assert.True(renderer.enabled && renderer.gameObject.activeInHierarchy, part.name + " is not drawn");
            Assert.Equal(colours[part.name], renderer.sharedMaterial!.color);
        }
    }

    [Fact]
    public void AThirdBoxPushesOutTheOldestAndCountsItWasted()
    {
        Fill(0f);
        m_Pickups.m_AmmoDropRatioMin = 0.9f;                     // boxes already lying fill the weapon: let hits drop anyway
        Assert.True(Drop(E_DropEvent.OnHit));
        var oldest = m_Pickups.m_Pickups[0];
        Host.Run(10);
        Assert.True(Drop(E_DropEvent.OnHit));
        Host.Run(2);
        // Both boxes are fully active before the third drop, so the change seen next can only be
        // caused by it.
        Assert.All(m_Pickups.m_Pickups, p => Assert.Equal(Pickup.E_Status.Active, p.m_Status));
        Assert.True(Drop(E_DropEvent.OnHit));
        Assert.Equal(Pickup.E_Status.Deactivating, oldest.m_Status);
        // The counter's name speaks of money, but an ammunition box that is pushed out is counted
        // here too.
        Assert.Equal(1, Game.MissionResultData.WastedMoneyBags);
        // The status changes at once, while the box leaves the list and the count only as frames
        // pass.
        Host.Run(2);
        Assert.Equal(2, m_Pickups.m_AmmoInLevel);
        Assert.DoesNotContain(oldest, m_Pickups.m_Pickups);
    }

    /// <summary>
    /// The limit of 180 s is exclusive: 179 still pays and 180 no longer does.
    /// </summary>
    [Theory]
    [InlineData(GameplayType.Missions, 179f, true)]
    [InlineData(GameplayType.Missions, 180f, false)]
    [InlineData(GameplayType.Arena, 500f, true)]
    public void MoneyStopsAfterTheThirdMinuteOfAMissionButNotInTheArena(GameplayType type, float time, bool drops)
    {
        Game.GameplayType = type;
        // The constructor's manager was set up for the earlier gameplay type, so it is replaced
        // after the type has been changed.
        m_Pickups.Destroy();
        var pickups = new GameObject("Pickups2").AddComponent<PickupManager>();   // ratios and limits by gameplay type
        Game.MissionResultData.MissionTime = time;
        // One short of the maximum makes the coming request certain to pay, which leaves mission
        // time as the only reason for a refusal.
        pickups.m_MoneyDropRequests = pickups.m_MoneyRequestsMax - 1;
        Assert.Equal(drops, pickups.DropPickup(E_DropEvent.OnDeath, E_PickupID.Money, Vector3.Zero));
        Game.GameplayType = GameplayType.Missions;
    }

    [Fact]
    public void SevenRequestsAfterADropNeverPayAndTheSixteenthAlways()
    {
        Game.MissionResultData.MissionTime = 10f;
        for (var i = 0; i < 7; i++) Assert.False(m_Pickups.DropPickup(E_DropEvent.OnDeath, E_PickupID.Money, Vector3.Zero));
        // Jumps over the requests in between, whose outcome is not fixed, to make the next one the
        // sixteenth. Paying out starts the count again from 0.
        m_Pickups.m_MoneyDropRequests = 15;
        Assert.True(m_Pickups.DropPickup(E_DropEvent.OnDeath, E_PickupID.Money, Vector3.Zero));
        Assert.Equal(0, m_Pickups.m_MoneyDropRequests);
    }

    [Fact]
    public void AMoneyBagDroppedInAnAutoCollectZoneGoesStraightToThePlayerAndTheRestAtTheEnd()
    {
        var zoneGo = new GameObject("Collect");
        zoneGo.transform.position = new Vector3(3, 1, 3);
        // The box reaches from 1 to 5 in X and Z and from -1 to 3 in height, so a drop at (3, 0.5,
        // 3) falls inside it.
        zoneGo.AddComponent<BoxCollider>().size = new Vector3(4, 4, 4);
        var zone = zoneGo.AddComponent<PickupAutoCollectZone>();
        // The zone switches its own object off when it is added and collects only after Enable.
        Assert.False(zoneGo.activeSelf);
        zone.Enable();
        var money = Game.MissionResultData.CollectedMoney;
        var perBag = GameplayData.Instance.MoneyPerZombie();

        m_Pickups.m_MoneyDropRequests = 15;
        // The result says whether a bag now lies in the level, so it is false here although the
        // money is paid.
        Assert.False(m_Pickups.DropPickup(E_DropEvent.OnDeath, E_PickupID.Money, new Vector3(3, 0.5f, 3)));
        Assert.Empty(m_Pickups.m_Pickups);
        Host.Run(40);   // bags picked up within half a second are credited together
        Assert.Equal(money + perBag, Game.MissionResultData.CollectedMoney);

        zone.Disable();
        m_Pickups.m_MoneyDropRequests = 15;
        Assert.True(m_Pickups.DropPickup(E_DropEvent.OnDeath, E_PickupID.Money, new Vector3(3, 0.5f, 3)));
        // Each paid drop resets the counter, so it has to be raised again for the next bag.
        m_Pickups.m_MoneyDropRequests = 15;
        Assert.True(m_Pickups.DropPickup(E_DropEvent.OnDeath, E_PickupID.Money, new Vector3(-3, 0.5f, 3)));
        m_Pickups.OnEndOfMission();                              // still appearing: credited all the same
        // No frame runs after the mission's end, so its credit cannot wait for the half second.
        // The three bags are the one from the zone and the two left lying.
        Assert.Equal(money + 3 * perBag, Game.MissionResultData.CollectedMoney);
    }

    [Fact]
    public void AMoneyBagLeftLyingExpiresAfterTwentySecondsOfRealTime()
    {
        m_Pickups.m_MoneyDropRequests = 15;
        Assert.True(m_Pickups.DropPickup(E_DropEvent.OnDeath, E_PickupID.Money, new Vector3(5, 0.5f, 5)));
        var bag = m_Pickups.m_Pickups[0];
        Time.timeScale = 0.25f;
        // 1300 frames are 21.7 s of real time but only 5.4 s at quarter speed. A bag that aged by
        // game time would outlast the wait.
        Assert.True(Host.RunUntil(() => bag.m_Status != Pickup.E_Status.Active && bag.m_Status != Pickup.E_Status.Activating, 1300));
        Time.timeScale = 1f;
        Assert.InRange(bag.LifeTime, 20f, 20.1f);
        Assert.Equal(1, Game.MissionResultData.WastedMoneyBags);
    }
}
