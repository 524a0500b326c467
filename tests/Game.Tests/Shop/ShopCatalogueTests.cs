/*
 * Checks what the shop bridge computes from table rows: prices, locks, sales, upgrade levels,
 * display figures, lists and advice. A test adds just the rows it needs with the inherited
 * helpers, sets the player's rank and belongings, and compares fields of GetItemInfo or the result
 * of a list call. The info is worked out from the current state, so a test that changes the player
 * has to ask for it again.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;
using Rotmarch.Game.Shop;

namespace Rotmarch.Game.Tests.Shop;

public class ShopCatalogueTests : ShopTest
{
    [Theory]
    [InlineData(4, false, 190, true)]     // three missing ranks at 50 gold each
    [InlineData(7, false, 40, false)]
    [InlineData(4, true, 40, false)]      // owned above the player's rank: neither locked nor surcharged
    public void ALockedGoldWeaponCostsFiftyMorePerMissingRank(int rank, bool owned, int cost, bool locked)
    {
        SetRank(rank);
        Assert.Equal(rank, Bridge.PlayerLevel);
        Weapon(E_WeaponID.AK47, rank: 7, gold: 40);
        if (owned) Own(E_WeaponID.AK47);
        var info = Bridge.GetItemInfo(W(E_WeaponID.AK47));
        // At rank 4 a rank 7 weapon lacks three ranks: 40 + 3 * 50 = 190 gold. Owning it drops
        // both the lock and the surcharge.
        Assert.Equal((cost, locked, true), (info.Cost, info.Locked, info.GoldCurrency));
        // The mark depends on the rank being equal to the row's, not merely high enough.
        Assert.Equal(rank == 7, info.JustUnlocked);
    }

    [Fact]
    public void ASaleDiscountsThePriceAndPutsThePercentageInBothTags()
    {
        Item(E_ItemID.MedKit, money: 99, sale: 25);
        var info = Bridge.GetItemInfo(I(E_ItemID.MedKit));
        // 25 % off 99 is 74.25, shown as 74; the full price stays available beside it.
        Assert.Equal((74, 99, true, false), (info.Cost, info.CostBeforeSale, info.PriceSale, info.GoldCurrency));
        Assert.Contains("25", info.DiscountTag);
        Assert.Contains("25", info.DiscountTagSmall);
        // A placeholder left in the text would mean that the percentage was added without being
        // filled in.
        Assert.DoesNotContain("%d1", info.DiscountTag);
    }

    [Fact]
    public void AWeaponAtItsLastLevelIsMaxedAndShowsTheSameFiguresTwice()
    {
        SetRank(10);
        Weapon(E_WeaponID.Uzi, rank: 1, money: 300, levels: 3);
        Weapon(E_WeaponID.Colt1911, rank: 1, levels: 1);
        Own(E_WeaponID.Uzi, 2);
        var info = Bridge.GetItemInfo(W(E_WeaponID.Uzi));
        // Three levels are numbered 0 to 2, so level 2 is the last; NextUpgrade stays at 2 instead
        // of pointing past the end.
        Assert.Equal((2, 2, 2, true, false), (info.Upgrade, info.MaxUpgrade, info.NextUpgrade, info.UpgradeMaxed, info.UpgradeReady));
        Assert.Equal((info.WeaponClip, info.WeaponDamage), (info.WeaponClipMax, info.WeaponDamageMax));
        Assert.Equal(0, Bridge.GetItemInfo(W(E_WeaponID.Colt1911)).MaxUpgrade);

        // Owns the same weapon again at level 0, now with two levels ahead of it, and reads a new
        // info because the old one describes level 2.
        Ppi.InventoryList.Weapons.Clear();
        Own(E_WeaponID.Uzi, 0);
        info = Bridge.GetItemInfo(W(E_WeaponID.Uzi));
        Assert.Equal((1, 300, false, true, 11), (info.NextUpgrade, info.UpgradeCost, info.UpgradeGoldCurrency, info.UpgradeReady, info.WeaponClipMax));
        Assert.True(Bridge.HasWeaponUpgradeAvailable(W(E_WeaponID.Uzi)));
    }

    /// <summary>
    /// Results below 100 go to the nearest five and larger ones to the nearest ten. At fire times
    /// 0.2 and 0.25 the figure is damage divided by fire time; 0.5 adds the factor 1.3, and at 2
    /// the damage is not divided: 20 * 1.3 = 26, shown as 25.
    /// </summary>
    [Theory]
    [InlineData(30f, 0.2f, 150)]
    [InlineData(12f, 0.5f, 30)]       // 24 a second, times 1.3 is 31.2
    [InlineData(24.25f, 0.25f, 95)]   // 97
    [InlineData(24.5f, 0.25f, 100)]   // 98: 98 + 2 is a multiple of 5
    [InlineData(30.75f, 0.25f, 120)]  // 123
    [InlineData(31.5f, 0.25f, 130)]   // 126
    [InlineData(20f, 2f, 25)]         // a slow weapon: its damage as it stands, times 1.3
    public void DamagePerSecondRoundsToFivesOrTens(float damage, float fireTime, int expected)
    {
        var level = new WeaponSettings.Data { Damage = damage, FireTime = fireTime };
        var d = ShopDataBridge.DmgPerSec(level);
        Assert.Equal(expected, d);
    }

    [Fact]
    public void DisplayFormulas()
    {
        // 999 is the last value written out in full; from 1000 on it is thousands with one
        // decimal.
        Assert.Equal("999", ShopDataBridge.FormatDamage(999));
        Assert.Equal("1.0k", ShopDataBridge.FormatDamage(1000));
        Assert.Equal("1.5k", ShopDataBridge.FormatDamage(1500));
        Assert.Equal(10, ShopDataBridge.Accuracy(new WeaponSettings.Data { Dispersion = 30 }));
        Assert.Equal(100, ShopDataBridge.Accuracy(new WeaponSettings.Data()));
        Assert.Equal(55, ShopDataBridge.Accuracy(new WeaponSettings.Data { Dispersion = 8, DispersionAddShoot = 2, DispersionAddMove = 2 }));
        // A third of the way from 10 to 110 is 43.3, shown as 43.
        Assert.Equal(43, ShopDataBridge.Range(new WeaponSettings.Data { EffectiveRange = 10, MaxRange = 110 }));
    }

    [Fact]
    public void ListsLeaveOutDisabledRowsAndSplitConsumablesFromBoosters()
    {
        Weapon(E_WeaponID.Uzi, 1);
        Weapon(E_WeaponID.M4, 1, disabled: true);
        Item(E_ItemID.MedKit);
        Item(E_ItemID.Mine, disabled: true);
        Item(E_ItemID.BoosterXP, booster: true);
        Item(E_ItemID.BigHeads, booster: true);
        Upgrade(E_UpgradeID.WeaponSlot2, E_UpgradeType.WeaponSlot);
        Upgrade(E_UpgradeID.Health1, E_UpgradeType.HealthBooster);
        Upgrade(E_UpgradeID.AutohealKit, E_UpgradeType.AutoHeal, disabled: true);
        Assert.Equal(new[] { W(E_WeaponID.Uzi) }, Bridge.GetWeapons());
        Assert.Equal(new[] { I(E_ItemID.MedKit) }, Bridge.GetItems());
        // Upgrades come before boosters. BigHeads and WeaponSlot2 are left out although their rows
        // are enabled.
        Assert.Equal(new[] { U(E_UpgradeID.Health1), I(E_ItemID.BoosterXP) }, Bridge.GetUpgrades());
        // No Bandage row was added, so the tutorial list does not depend on the rows that GetItems
        // reads.
        Assert.Equal(new[] { I(E_ItemID.Bandage) }, Bridge.GetItemsTutorial());
    }

    [Fact]
    public void TheRankUpNewGoodsMarkCountsEveryRowOfTheRankDisabledOnesIncluded()
    {
        Weapon(E_WeaponID.Uzi, rank: 4, disabled: true);
        Item(E_ItemID.MedKit, rank: 5);
        Upgrade(E_UpgradeID.Health1, E_UpgradeType.HealthBooster, rank: 6);
        // a rank only a disabled row carries counts too
        Assert.True(Bridge.NewItemsUnlocked(4));
        Assert.True(Bridge.NewItemsUnlocked(5));
        Assert.True(Bridge.NewItemsUnlocked(6));
        // No row carries rank 7, so reaching it brings nothing new, even though lower ranks have
        // goods.
        Assert.False(Bridge.NewItemsUnlocked(7));
    }

    [Fact]
    public void FundInfoShowsWhatARowGivesAndASaleWithoutCuttingThePrice()
    {
        var f = Fund(E_FundID.ConvertMoney, addGold: 1, moneyCost: 250);
        f.SaleInPercent = 10;
        Fund(E_FundID.Gold099, addGold: 50);
        var info = Bridge.GetItemInfo(F(E_FundID.ConvertMoney));
        // The price stays at 250 despite the 10 % sale: for a fund the percentage reaches the tags
        // but not the cost.
        Assert.Equal((1, 250, false, true), (info.AddGold, info.Cost, info.GoldCurrency, info.PriceSale));
        Assert.Contains("10", info.DiscountTag);
        Assert.Equal(info.DiscountTag, info.DiscountTagSmall);
        Assert.Equal((0, 50), (Bridge.GetItemInfo(F(E_FundID.Gold099)).Cost, Bridge.GetItemInfo(F(E_FundID.Gold099)).AddGold));
        // A missing row still yields an info, with name id 0, and logs one line with the fund's
        // number; the log is therefore checked after the call.
        Assert.Equal(0, Bridge.GetItemInfo(F(E_FundID.TapJoyWeb)).NameTextId);
        Assert.Equal(1, LogCount("Fund not found: 12"));
    }

    [Fact]
    public void BuyMoreIsAdvisedForAConsumableBelowItsMissionLimit()
    {
        Item(E_ItemID.MedKit, maxInMission: 3);
        Item(E_ItemID.BoosterXP, booster: true);
        // Owning none is below the limit of 3, so buying is advised; at exactly 3 the advice
        // stops. The booster is not advised even with none owned.
        Assert.True(Bridge.BuyMoreAdvised(I(E_ItemID.MedKit)));
        Own(E_ItemID.MedKit, 3);
        Assert.False(Bridge.BuyMoreAdvised(I(E_ItemID.MedKit)));
        Assert.False(Bridge.BuyMoreAdvised(I(E_ItemID.BoosterXP)));
        Assert.Equal((true, 3), (Bridge.GetItemInfo(I(E_ItemID.MedKit)).Owned, Bridge.GetItemInfo(I(E_ItemID.MedKit)).OwnedCount));
    }
}
