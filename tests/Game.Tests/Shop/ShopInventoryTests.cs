/*
 * Exercises ownership and equipment through the bridge: slots and their locks, purchases, upgrade
 * lines and the owned lists. The inventory and the equip list both carry slot, level and count, so
 * several tests read the two after a change to see that they agree. A slot of -1 marks something
 * outside the numbered slots, which includes an equipped booster. Refused calls are recognised by
 * a logged message or by unchanged lists.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;
using Rotmarch.Game.Shop;

namespace Rotmarch.Game.Tests.Shop;

public class ShopInventoryTests : ShopTest
{
    /// <summary>
    /// Runs after the base constructor, so these rows survive its reset. MedKit comes two to a
    /// purchase and BoosterXP one, which the sums in the purchase test rely on.
    /// </summary>
    public ShopInventoryTests()
    {
        Weapon(E_WeaponID.Uzi, 0);
        Weapon(E_WeaponID.M4, 0);
        Item(E_ItemID.MedKit, count: 2);
        Item(E_ItemID.BoosterXP, count: 1, booster: true);
    }

    [Fact]
    public void EquippingOntoAnOccupiedSlotMovesTheOldOneOutAndTheNewOneAcross()
    {
        Own(E_WeaponID.Uzi, slot: 0);   // A
        Own(E_WeaponID.M4, slot: 1);    // B
        // Moving the Uzi from slot 0 to slot 1 is no swap: M4 drops to -1 and slot 0 stays empty,
        // which leaves one equipped weapon.
        Bridge.EquipWeapon(E_WeaponID.Uzi, 1);
        Assert.Same(ShopItemId.EmptyId, Bridge.GetWeaponInSlot(0));
        Assert.Equal(W(E_WeaponID.Uzi), Bridge.GetWeaponInSlot(1));
        Assert.Equal(-1, Bridge.GetOwnedWeaponData(E_WeaponID.M4).EquipSlotIdx);
        Assert.Equal(1, Bridge.GetOwnedWeaponData(E_WeaponID.Uzi).EquipSlotIdx);
        Assert.Equal(1, Bridge.EquippedWeaponsCount());

        Bridge.EquipWeapon(E_WeaponID.Uzi, 1);  // the same slot again: the same result
        Assert.Equal(1, Bridge.EquippedWeaponsCount());
        Assert.Equal(W(E_WeaponID.Uzi), Bridge.GetWeaponInSlot(1));

        // The Uzi is already in the equip list when M4 joins, so finding M4 first shows sorting by
        // slot and not by order of arrival.
        Bridge.EquipWeapon(E_WeaponID.M4, 0);
        Assert.Equal(new[] { E_WeaponID.M4, E_WeaponID.Uzi }, Ppi.EquipList.Weapons.Select(w => w.ID));  // kept in slot order
        Assert.Same(ShopItemId.EmptyId, Bridge.GetUnequipedWeapon());
    }

    [Fact]
    public void NotOwnedAndBoosterRequestsChangeNothing()
    {
        // Nothing is owned at this point, and the Uzi must not be given before these calls, or
        // they would not be refused as unowned.
        Bridge.EquipWeapon(E_WeaponID.Uzi, 0);
        Bridge.EquipItem(E_ItemID.MedKit, 0);
        Bridge.UnEquipWeapon(E_WeaponID.Uzi, 0);
        Assert.Equal(1, LogCount("Trying to equip weapon that is not owned: Uzi"));
        Assert.Equal(1, LogCount("Trying to equip item that is not owned: MedKit"));
        Assert.Equal(1, LogCount("Trying to unequip weapon that is not owned: Uzi"));

        Own(E_ItemID.BoosterXP, 1);
        Bridge.EquipItem(E_ItemID.BoosterXP, 0);       // a booster never takes a slot
        Assert.Empty(Ppi.EquipList.Items);
        Bridge.Action_EquipBooster(I(E_ItemID.BoosterXP));
        // A second equip must not add a duplicate, which Single below would reject.
        Bridge.Action_EquipBooster(I(E_ItemID.BoosterXP));
        Assert.Equal(-1, Ppi.EquipList.Items.Single().EquipSlotIdx);
        Bridge.UnEquipItem(E_ItemID.BoosterXP, -1);     // and cannot be taken off
        Assert.Single(Ppi.EquipList.Items);

        Own(E_WeaponID.M4);
        Bridge.UnEquipWeapon(E_WeaponID.M4, 0);
        Assert.Equal(1, LogCount("Item not found in equip list"));
        Own(E_WeaponID.Uzi, slot: 0);
        // Both id and slot have to match: the Uzi in slot 0 stays equipped when slot 1 is named.
        Bridge.Action_UnEquip(W(E_WeaponID.Uzi), 1);
        Assert.Equal(1, LogCount("Found item with same id but in different slot Uzi"));
        Assert.True(Bridge.IsEquiped(W(E_WeaponID.Uzi)));
        Bridge.Action_UnEquip(W(E_WeaponID.Uzi), 0);
        Assert.False(Bridge.IsEquiped(W(E_WeaponID.Uzi)));
        Assert.Equal(-1, Bridge.GetOwnedWeaponData(E_WeaponID.Uzi).EquipSlotIdx);
    }

    [Theory]
    [InlineData(new E_UpgradeID[0], 1, 2)]
    [InlineData(new[] { E_UpgradeID.WeaponSlotExclusive }, 2, 3)]
    [InlineData(new[] { E_UpgradeID.WeaponSlot2, E_UpgradeID.WeaponSlotExclusive, E_UpgradeID.WeaponSlot1 }, 3, 4)]
    public void EachBoughtSlotUpgradeOpensTheNextSlot(E_UpgradeID[] bought, int lastOpen, int firstLocked)
    {
        // Slots count from zero, so lastOpen 1 is the second slot. The three ids of the last row
        // move the boundary by two, from 1 to 3, so the number of ids bought is not the number of
        // slots gained. Item slot 2 stays locked, since weapon slot upgrades do not count for
        // items.
        Bought(bought);
        Assert.False(Bridge.IsWeaponSlotLocked(lastOpen));
        Assert.True(Bridge.IsWeaponSlotLocked(firstLocked));
        Assert.True(Bridge.IsItemSlotLocked(2));
    }

    [Fact]
    public void BuyingAddsToTheOwnedCountAndItsEquippedCopy()
    {
        Own(E_ItemID.MedKit, 1, slot: 0);
        // One owned plus the row's two gives 3, in the inventory and in the equip list alike.
        Bridge.AddToPlayerInventory(I(E_ItemID.MedKit));
        Assert.Equal((3, 3), (Bridge.GetOwnedItemData(E_ItemID.MedKit).Count, Ppi.EquipList.Items[0].Count));

        Own(E_ItemID.BoosterXP, 1);
        Bridge.EquipBooster(E_ItemID.BoosterXP);
        Bridge.AddToPlayerInventory(I(E_ItemID.BoosterXP));
        Assert.Equal(2, Ppi.InventoryList.Items.Count);
        Assert.Equal(2, Ppi.EquipList.Items.Single(i => i.ID == E_ItemID.BoosterXP).Count);

        Bridge.AddToPlayerInventory(W(E_WeaponID.M4));
        Assert.Equal((E_UpgradeLevel.Mk1, -1), (Bridge.GetOwnedWeaponData(E_WeaponID.M4).UpgradeLevel, Bridge.GetOwnedWeaponData(E_WeaponID.M4).EquipSlotIdx));

        var told = 0;
        // The callback is static and outlives this test, so the finally block clears it even when
        // the call throws; otherwise purchases in other tests would still reach it.
        ShopDataBridge.UpgradeBought = () => told++;
        try
        {
            Bridge.AddToPlayerInventory(U(E_UpgradeID.ItemSlot2));
        }
        finally
        {
            ShopDataBridge.UpgradeBought = null;
        }
        Assert.Equal(1, told);
        Assert.False(Bridge.IsItemSlotLocked(2));

        Bridge.AddToPlayerInventory(F(E_FundID.Gold099));
        Assert.Equal(1, LogCount("Invalid operation: Trying to add Funds to Inventory!"));
    }

    [Fact]
    public void UpgradeLinesAndWhatTheirButtonsOfferNext()
    {
        // No upgrade rows exist here, so these answers rest on the bought ids. AmmoExclusive gives
        // 35 and Ammo1 adds 25, 60 in all, after which no ammo step is left to offer.
        Assert.Equal(U(E_UpgradeID.AmmoExclusive), Bridge.NextAmmoUpg());
        Assert.Equal((0, 0, 2), Line(Bridge.AmmoUpgInfo()));
        Bought(E_UpgradeID.AmmoExclusive);
        Assert.Equal(U(E_UpgradeID.Ammo1), Bridge.NextAmmoUpg());
        Assert.Equal((35, 1, 2), Line(Bridge.AmmoUpgInfo()));
        Bought(E_UpgradeID.Ammo1, E_UpgradeID.Health1, E_UpgradeID.Health2, E_UpgradeID.ImproveRadar);
        Assert.Same(ShopItemId.EmptyId, Bridge.NextAmmoUpg());
        Assert.Equal((60, 2, 2), Line(Bridge.AmmoUpgInfo()));
        Assert.Equal(((int)(100 + Player.Player.HealthSegment * 2), 2, 4), Line(Bridge.HealthUpgInfo()));
        Assert.Equal(U(E_UpgradeID.HealthExclusive), Bridge.NextHealthUpg());
        Assert.Equal((15, 1, 1), Line(Bridge.RadarUpgInfo()));
        Assert.Same(ShopItemId.EmptyId, Bridge.NextRadarUpg());
        Assert.Equal((0, 0, 1), Line(Bridge.AutohealUpgInfo()));
        Assert.Equal(U(E_UpgradeID.AutohealKit), Bridge.NextAutohealUpg());
    }

    private static (int, int, int) Line(ShopDataBridge.UpgradeInfo u) => (u.Value, u.Level, u.MaxLevel);

    [Fact]
    public void OwnedListsAndSetters()
    {
        Own(E_WeaponID.M4, 1, slot: 0);
        // An entry with a count of 0 still appears among the owned items; passing true leaves out
        // the booster instead.
        Own(E_ItemID.MedKit, 0);
        Own(E_ItemID.BoosterXP, 1);
        Assert.Equal(new[] { I(E_ItemID.MedKit), I(E_ItemID.BoosterXP) }, Bridge.GetOwnedItems(false));
        Assert.Equal(new[] { I(E_ItemID.MedKit) }, Bridge.GetOwnedItems(true));
        Assert.Equal(new[] { W(E_WeaponID.M4) }, Bridge.GetOwnedWeapons());
        Assert.Equal(I(E_ItemID.BoosterXP), Bridge.GetUnequipedItem());   // the MedKit's count of 0 does not count
        // Level 3 counts from zero and is Mk4; the equipped entry has to follow the inventory.
        Bridge.SetOwnedWeaponUpgrade(E_WeaponID.M4, 3);
        Assert.Equal((E_UpgradeLevel.Mk4, E_UpgradeLevel.Mk4), (Bridge.GetOwnedWeaponData(E_WeaponID.M4).UpgradeLevel, Ppi.EquipList.Weapons[0].UpgradeLevel));
        Bridge.SetOwnedWeaponUpgrade(E_WeaponID.Uzi, 1);
        Bridge.SetOwnedItemCount(E_ItemID.Mine, 1);
        Assert.Equal(1, LogCount("Weapon not found in inventory: Uzi"));
        Assert.Equal(1, LogCount("Item not found in inventory: Mine"));
    }
}
