/*
 * Works out what an item or upgrade costs, compares it with the player's gold or money, and takes
 * the payment. Each price carries a flag that picks one of the two currencies, and the shortfall,
 * the check and the charge all follow it. A purchase runs through SynchroniseBoughtItem and a
 * weapon upgrade through UpgradeWeapon; both charge first and then change the inventory.
 * FindFundsItem picks a fund row to offer for a shortfall.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Shop;

/// <summary>Prices, shortfalls, payment, and the fund row that makes up a shortfall.</summary>
public partial class ShopDataBridge
{
    /// <summary>The price after a discount fraction, halves to the even neighbour.</summary>
    public static int DiscountedPrice(int cost, float discount) =>
        discount == 0f ? cost : (int)MathF.Round(cost - cost * discount, MidpointRounding.ToEven);

    public void RequiredFunds(ShopItemId id, out int needed, out bool isGold)
    {
        var info = GetItemInfo(id);
        needed = info.Cost;
        isGold = info.GoldCurrency;
    }

    public void RequiredFundsForUpgrade(ShopItemId id, out int needed, out bool isGold)
    {
        var info = GetItemInfo(id);
        needed = info.UpgradeCost;
        isGold = info.UpgradeGoldCurrency;
    }

    /// <summary>
    /// A positive result is the amount still lacking; zero or less means the balance covers the
    /// discounted price. With a price of 80 and a balance of 50 it is 30.
    /// </summary>
    public void MissingFunds(ShopItemId id, out int missing, out bool isGold, float discount)
    {
        var info = GetItemInfo(id);
        isGold = info.GoldCurrency;
        missing = DiscountedPrice(info.Cost, discount) - (isGold ? PlayerGold : PlayerMoney);
    }

    public void MissingFundsForUpgrade(ShopItemId id, out int missing, out bool isGold)
    {
        var info = GetItemInfo(id);
        isGold = info.UpgradeGoldCurrency;
        missing = info.UpgradeCost - (isGold ? PlayerGold : PlayerMoney);
    }

    public bool HaveEnoughMoney(ShopItemId id, float discount)
    {
        MissingFunds(id, out var missing, out _, discount);
        return missing <= 0;
    }

    public bool HaveEnoughMoneyForUpgrade(ShopItemId id)
    {
        MissingFundsForUpgrade(id, out var missing, out _);
        return missing <= 0;
    }

    /// <summary>
    /// Uses the same DiscountedPrice as MissingFunds, so pass the same discount to both or the
    /// amount checked and the amount charged will differ.
    /// </summary>
    public void RemoveFunds(ShopItemId id, float discount)
    {
        var info = GetItemInfo(id);
        var p = DiscountedPrice(info.Cost, discount);
        if (info.GoldCurrency) PPI.RemoveGold(p);
        else PPI.RemoveMoney(p);
    }

    public void RemoveUpgradeFunds(ShopItemId id)
    {
        var info = GetItemInfo(id);
        if (info.UpgradeGoldCurrency) PPI.RemoveGold(info.UpgradeCost);
        else PPI.RemoveMoney(info.UpgradeCost);
    }

    /// <summary>
    /// Charges and adds without comparing the balance or looking for an existing copy, so those
    /// questions belong before the call.
    /// </summary>
    public void SynchroniseBoughtItem(ShopItemId id, float discount)
    {
        RemoveFunds(id, discount);
        AddToPlayerInventory(id);
    }

    /// <summary>
    /// Each check returns before any payment, so a refused upgrade costs nothing.
    /// </summary>
    public void UpgradeWeapon(ShopItemId id)
    {
        if (id.ItemType != GuiShop.E_ItemType.Weapon)
        {
            Debug.LogError("TODO: Unsupported type for upgrade");
            return;
        }
        var weaponId = (E_WeaponID)id.Id;
        var owned = GetOwnedWeaponData(weaponId);
        if (!owned.IsValid())
        {
            Debug.LogError("Not in inventory!");
            return;
        }
        var current = (int)owned.UpgradeLevel;
        if (current >= (int)E_UpgradeLevel.Mk5)
        {
            Debug.LogError("Already has maximum upgrades!");
            return;
        }
        var row = WeaponSettingsManager.Instance.Get(weaponId);
        // The next level must be a valid index into Upgrades: with a length of 3, level 1 may rise
        // to 2, but level 2 is refused.
        if (row is null || current + 1 >= row.Upgrades.Length)
        {
            Debug.LogError("Trying upgrade more then this weapon have set!");
            return;
        }
        // The cost is looked up while the old level is still stored.
        RemoveUpgradeFunds(id);
        SetOwnedWeaponUpgrade(weaponId, current + 1);
    }

    public static bool IsFreeGold(ShopItemId id) =>
        id.ItemType == GuiShop.E_ItemType.Fund && (id.Id == (int)E_FundID.TapJoyWeb || id.Id == (int)E_FundID.TapJoyInApp);

    /// <summary>The smallest fund row that covers the request (the largest while none does), or a conversion of gold when allowed.</summary>
    public ShopItemId FindFundsItem(int fundsRequest, bool isGold, bool useConversion, out int convertGoldsRequired)
    {
        convertGoldsRequired = 0;
        var best = E_FundID.Item_None;
        var bestAmount = 0;
        foreach (var row in FundSettingsManager.Instance.GetAll())
        {
            // Rows priced in money are skipped as well as disabled ones.
            if (row.DISABLED || row.MoneyCost > 0) continue;
            if (row.GoldCost <= 0)
            {
                // A row that adds at least 1 gold counts as a gold row, even if it also adds
                // money.
                var paysGold = row.AddGold >= 1;
                if (paysGold != isGold) continue;
                var amount = paysGold ? row.AddGold : row.AddMoney;
                // Climbs while the best is below the request, then shrinks towards it from above.
                // For a request of 500, rows of 300, 1000 and 600 are taken in turn, ending on
                // 600. A request of zero or less takes no row here.
                if ((bestAmount < amount && bestAmount < fundsRequest) || (amount < bestAmount && bestAmount > fundsRequest && amount >= fundsRequest))
                {
                    best = row.ID;
                    bestAmount = amount;
                }
            }
            else if (useConversion && !isGold)
            {
                // Rounds up: a request of 250 at 100 money per gold needs 3. The outer test avoids
                // dividing by zero.
                var golds = row.AddMoney > 0 ? fundsRequest / row.AddMoney + (fundsRequest % row.AddMoney > 0 ? 1 : 0) : (fundsRequest > 0 ? 1 : 0);
                // The first affordable row costing exactly 1 gold ends the search, ahead of any
                // best row found so far.
                if (PlayerGold >= golds && row.GoldCost == 1)
                {
                    convertGoldsRequired = golds;
                    return new ShopItemId((int)row.ID, GuiShop.E_ItemType.Fund);
                }
            }
        }
        Debug.Log("Best funds found: " + best + " requested " + fundsRequest);
        return best == E_FundID.Item_None ? ShopItemId.EmptyId : new ShopItemId((int)best, GuiShop.E_ItemType.Fund);
    }
}
