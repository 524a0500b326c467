/*
 * Checks what the bridge charges, refuses and suggests when funds run short. The tests fill the
 * tables and the purse, call the bridge, then compare balances, returned ids and counts of logged
 * messages. MissingFunds gives price less balance, so a negative figure is a surplus.
 * FindFundsItem turns a shortage into the fund row to offer, plus the gold to convert when that
 * row is a conversion.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;
using Rotmarch.Game.Shop;

namespace Rotmarch.Game.Tests.Shop;

public class ShopFundsTests : ShopTest
{
    [Theory]
    [InlineData(120, 0.5f, 60)]
    [InlineData(25, 0.5f, 12)]    // 12.5 to the even neighbour
    [InlineData(27, 0.5f, 14)]    // 13.5 likewise
    [InlineData(99, 0f, 99)]
    public void ADiscountedPriceRoundsHalvesToEven(int cost, float discount, int charged)
    {
        // At a price of 120 and half off, 60 is charged, so missing is 60 - 100 = -40. The full
        // price would be out of reach, which shows that the discount is applied before the balance
        // is compared.
        Item(E_ItemID.MedKit, money: cost);
        SetFunds(100, 0);
        Bridge.MissingFunds(I(E_ItemID.MedKit), out var missing, out var isGold, discount);
        Assert.Equal((charged - 100, false), (missing, isGold));
        Assert.Equal(charged <= 100, Bridge.HaveEnoughMoney(I(E_ItemID.MedKit), discount));
        if (charged > 100) return;
        Bridge.SynchroniseBoughtItem(I(E_ItemID.MedKit), discount);
        Assert.Equal(100 - charged, Ppi.money);
        Assert.Equal(1, Bridge.GetOwnedItemData(E_ItemID.MedKit).Count);
    }

    [Fact]
    public void GoldPricesComeFromGoldAndUpgradesPayTheNextLevel()
    {
        Weapon(E_WeaponID.Uzi, 0, gold: 5, levels: 3);
        // 16 gold covers the purchase and two upgrades at 5 each: 16 - 5 = 11, then 11 - 10 = 1.
        SetFunds(0, 16);
        Bridge.SynchroniseBoughtItem(W(E_WeaponID.Uzi), 0f);
        Assert.Equal(11, Ppi.gold);
        Assert.True(Bridge.HaveEnoughMoneyForUpgrade(W(E_WeaponID.Uzi)));
        Bridge.UpgradeWeapon(W(E_WeaponID.Uzi));
        Bridge.UpgradeWeapon(W(E_WeaponID.Uzi));
        Assert.Equal((E_UpgradeLevel.Mk3, 1), (Bridge.GetOwnedWeaponData(E_WeaponID.Uzi).UpgradeLevel, Ppi.gold));
        Bridge.UpgradeWeapon(W(E_WeaponID.Uzi));     // three level records, at level 2
        Assert.Equal(1, LogCount("Trying upgrade more then this weapon have set!"));
        // The top level still yields a price: 5 for the record less the 1 gold left makes 4.
        Bridge.MissingFundsForUpgrade(W(E_WeaponID.Uzi), out var missing, out var isGold);
        Assert.Equal((4, true), (missing, isGold));
    }

    [Fact]
    public void UpgradeRefusals()
    {
        // Seven records leave two above Mk5, which is level 4, so the last refusal comes from the
        // level cap and not from a lack of records. The Uzi must stay unowned until the second
        // call has been refused.
        Weapon(E_WeaponID.Uzi, 0, levels: 7);
        Bridge.UpgradeWeapon(I(E_ItemID.MedKit));
        Bridge.UpgradeWeapon(W(E_WeaponID.Uzi));
        Own(E_WeaponID.Uzi, 4);
        Bridge.UpgradeWeapon(W(E_WeaponID.Uzi));
        Assert.Equal(1, LogCount("TODO: Unsupported type for upgrade"));
        Assert.Equal(1, LogCount("Not in inventory!"));
        Assert.Equal(1, LogCount("Already has maximum upgrades!"));
        Assert.Equal(E_UpgradeLevel.Mk5, Bridge.GetOwnedWeaponData(E_WeaponID.Uzi).UpgradeLevel);
    }

    [Theory]
    [InlineData(300, E_FundID.Gold499)]
    [InlineData(2000, E_FundID.Money999)]
    [InlineData(500, E_FundID.Gold499)]
    [InlineData(50, E_FundID.Gold099)]
    public void TheSmallestRowThatCoversTheRequestOrTheLargest(int request, E_FundID expected)
    {
        // A request for 300 passes over 100 and takes 500; 500 is covered exactly; 2000 exceeds
        // the eligible rows, so the largest, 1000, is returned.
        Fund(E_FundID.Gold099, addGold: 100);
        Fund(E_FundID.Gold499, addGold: 500);
        Fund(E_FundID.Money999, addGold: 1000);
        Fund(E_FundID.Money299, addMoney: 5000);             // pays money: not for a gold request
        Fund(E_FundID.ConvertMoney, addGold: 9999, moneyCost: 250);  // has a game price: never offered
        var id = Bridge.FindFundsItem(request, true, true, out var golds);
        Assert.Equal((F(expected), 0), (id, golds));
    }

    [Theory]
    [InlineData(3, 250, 1, E_FundID.ConvertGold, 3)]
    [InlineData(2, 250, 1, E_FundID.Money299, 0)]    // too little gold: the search goes on
    [InlineData(9, 250, 2, E_FundID.Money299, 0)]    // a row that costs 2 gold is no conversion
    [InlineData(9, 0, 1, E_FundID.ConvertGold, 0)]
    public void AMoneyShortfallIsConvertedFromGoldWhenThePlayerHasEnough(int gold, int request, int goldCost, E_FundID expected, int golds)
    {
        // Conversions are whole: 250 at 100 money per gold needs 2.5, rounded up to 3, so a player
        // with 3 gold gets the conversion and one with 2 does not.
        Fund(E_FundID.ConvertGold, goldCost: goldCost, addMoney: 100);
        Fund(E_FundID.Money299, addMoney: 10000);
        SetFunds(0, gold);
        var id = Bridge.FindFundsItem(request, false, true, out var convert);
        Assert.Equal((F(expected), golds), (id, convert));
    }

    [Fact]
    public void NoRowGivesTheSharedEmptyIdAndFreeGoldIsKnownByItsRows()
    {
        Fund(E_FundID.Gold099, addGold: 100, disabled: true);
        // Same and not Equal, because IsEmpty recognises only this instance.
        Assert.Same(ShopItemId.EmptyId, Bridge.FindFundsItem(50, true, false, out _));
        Assert.Equal(1, LogCount("Best funds found: Item_None requested 50"));
        Assert.True(ShopDataBridge.IsFreeGold(F(E_FundID.TapJoyWeb)));
        Assert.True(ShopDataBridge.IsFreeGold(F(E_FundID.TapJoyInApp)));
        Assert.False(ShopDataBridge.IsFreeGold(F(E_FundID.Gold099)));
        Assert.False(ShopDataBridge.IsFreeGold(new ShopItemId(12, GuiShop.E_ItemType.Item)));
    }
}
