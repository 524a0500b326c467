/*
 * Pins down the identity, equality and sort order of shop ids. The comparers weigh rows, rank and
 * possessions behind the ids they are given, so the ordering tests fill those before sorting. The
 * expected lists spell out the whole order, so a changed tie-break shows up as a moved id.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;
using Rotmarch.Game.Shop;

namespace Rotmarch.Game.Tests.Shop;

public class ShopItemIdTests : ShopTest
{
    [Fact]
    public void OnlyTheSharedEmptyIdIsEmptyThoughACopyIsEqual()
    {
        // Equality goes by number and type, emptiness by reference, so code that means to return
        // an empty id has to hand out EmptyId itself.
        var copy = new ShopItemId(-1, GuiShop.E_ItemType.None);
        Assert.True(ShopItemId.EmptyId.IsEmpty());
        Assert.False(copy.IsEmpty());
        Assert.Equal(ShopItemId.EmptyId, copy);
        Assert.True(copy.Equals((object)ShopItemId.EmptyId));
        Assert.Equal(ShopItemId.EmptyId.GetHashCode(), copy.GetHashCode());
        Assert.False(copy.Equals(null));
        Assert.False(copy.Equals((object)"x"));
        Assert.NotEqual(W(E_WeaponID.Uzi), I((E_ItemID)2));
        // The hash is number xor type: Item is 2, so 5 ^ 2 gives 7.
        Assert.Equal(5 ^ 2, I((E_ItemID)5).GetHashCode());
        Assert.Equal("ShopItemId: 3 Weapon", W(E_WeaponID.M4).ToString());

        Bridge.GetItemInfo(copy);         // a copy is not empty by identity: an unsupported type, still the empty record
        Assert.Equal(1, LogCount("TODO: Unsupported type" + "None"));
        Assert.True(Bridge.GetItemInfo(copy).EmptySlot);
        Assert.Equal(210000, Bridge.GetItemInfo(ShopItemId.EmptyId).NameTextId);
    }

    [Fact]
    public void WeaponsByPriceGoOwnedAndMaxedFirstAndALockedOneOnlyByRank()
    {
        // At rank 5 only the Minigun is locked, and it goes last. The owned come first, led by the
        // maxed Uzi. Then come the unowned single-level Striker and P90, by rank 1 and 2, and
        // after them KSG, whose rank of 0 does not help because it is not maxed.
        SetRank(5);
        Weapon(E_WeaponID.Colt1911, rank: 1);                   // owned at Mk1 of two levels
        Weapon(E_WeaponID.Uzi, rank: 3);                        // owned, maxed
        Weapon(E_WeaponID.M4, rank: 2, levels: 3);              // owned at Mk2 of three
        Weapon(E_WeaponID.Striker, rank: 1, levels: 1);         // not owned, a single level counts as maxed
        Weapon(E_WeaponID.KSG, rank: 0);                        // not owned
        Weapon(E_WeaponID.Minigun, rank: 30);                   // above the player's rank
        Weapon(E_WeaponID.P90, rank: 2, levels: 1);             // not owned, single level, higher rank than Striker
        Own(E_WeaponID.Colt1911, 0);
        Own(E_WeaponID.Uzi, 1);
        Own(E_WeaponID.M4, 1);

        var list = Bridge.GetWeapons();
        list.Sort(ShopDataBridge.CompareShop);
        Assert.Equal(new[] { E_WeaponID.Uzi, E_WeaponID.M4, E_WeaponID.Colt1911, E_WeaponID.Striker, E_WeaponID.P90, E_WeaponID.KSG, E_WeaponID.Minigun },
            list.Select(i => (E_WeaponID)i.Id));
        // The locked weapon is tried on the left and on the right, since Sort needs a comparer
        // that gives opposite answers for swapped arguments.
        Assert.True(W(E_WeaponID.Minigun).CompareByPrice(W(E_WeaponID.Uzi)) > 0);
        Assert.True(W(E_WeaponID.KSG).CompareByPrice(W(E_WeaponID.Minigun)) < 0);
    }

    [Fact]
    public void UpgradesGoByTypeThenMoneyUnitsThenRankAndItemsComeFirst()
    {
        SetRank(5);
        // Money and gold share one scale, on which 3 gold weighs 600, or 200 each. HealthExclusive
        // thus follows the two at 500 although its rank is below that of Health1.
        Upgrade(E_UpgradeID.Health1, E_UpgradeType.HealthBooster, rank: 2, money: 500);
        Upgrade(E_UpgradeID.HealthExclusive, E_UpgradeType.HealthBooster, rank: 1, gold: 3);    // 600 against 500
        Upgrade(E_UpgradeID.Health2, E_UpgradeType.HealthBooster, rank: 1, money: 500);         // ties Health1 on price, lower rank
        Upgrade(E_UpgradeID.ImproveRadar, E_UpgradeType.Radar, money: 99999);
        Upgrade(E_UpgradeID.AutohealKit, E_UpgradeType.AutoHeal, money: 1);
        Upgrade(E_UpgradeID.WeaponSlot2, E_UpgradeType.WeaponSlot, gold: 90);
        Item(E_ItemID.BoosterXP, rank: 4, booster: true);

        // GetUpgrades returns the booster item too but leaves out WeaponSlot2 here, so that id is
        // added by hand.
        var list = new List<ShopItemId>(Bridge.GetUpgrades()) { U(E_UpgradeID.WeaponSlot2) };
        list.Sort(ShopDataBridge.CompareShop);
        Assert.Equal(new[] { "Item BoosterXP", "Upgrade ImproveRadar", "Upgrade WeaponSlot2", "Upgrade Health2", "Upgrade Health1", "Upgrade HealthExclusive", "Upgrade AutohealKit" },
            list.Select(i => i.ItemType + " " + (i.ItemType == GuiShop.E_ItemType.Item ? ((E_ItemID)i.Id).ToString() : ((E_UpgradeID)i.Id).ToString())));
        // Type outranks price: Radar at -1 precedes the slots at 0 despite costing 99999, and
        // AutoHeal at 99 goes last despite costing 1.
        Assert.Equal((99, -1, 0), (ShopItemId.UpgradeTypeOrder(E_UpgradeType.AutoHeal), ShopItemId.UpgradeTypeOrder(E_UpgradeType.Radar), ShopItemId.UpgradeTypeOrder(E_UpgradeType.WeaponSlot)));
    }

    [Fact]
    public void FundsAndTheEquipOrderingAndUnhandledTypes()
    {
        SetRank(5);
        // The amounts run against the names: Gold499 adds 10 and Gold099 adds 50, so the expected
        // order shows that the added gold decides.
        Fund(E_FundID.Gold099, addGold: 50);
        Fund(E_FundID.Gold499, addGold: 10);
        Fund(E_FundID.ConvertGold, goldCost: 1, addMoney: 100);
        var funds = new List<ShopItemId> { F(E_FundID.ConvertGold), F(E_FundID.Gold099), F(E_FundID.Gold499) };
        funds.Sort(ShopDataBridge.CompareEquip);
        Assert.Equal(new[] { E_FundID.Gold499, E_FundID.Gold099, E_FundID.ConvertGold }, funds.Select(f => (E_FundID)f.Id));

        Weapon(E_WeaponID.Minigun, rank: 9, type: E_WeaponType.Pistol);     // above the player's rank: by rank only
        Weapon(E_WeaponID.Uzi, rank: 1, type: E_WeaponType.SMG);
        // Among unlocked weapons type comes before rank: this Pistol of rank 3 precedes the SMG of
        // rank 1.
        Weapon(E_WeaponID.Colt1911, rank: 3, type: E_WeaponType.Pistol);
        var weapons = Bridge.GetWeapons();
        weapons.Sort(ShopDataBridge.CompareEquip);
        Assert.Equal(new[] { E_WeaponID.Colt1911, E_WeaponID.Uzi, E_WeaponID.Minigun }, weapons.Select(w => (E_WeaponID)w.Id));

        Assert.Equal(0, new ShopItemId(1, GuiShop.E_ItemType.None).CompareByPrice(new ShopItemId(2, GuiShop.E_ItemType.None)));
        Assert.Equal(1, LogCount("TODO: Unhandled type"));
    }
}
