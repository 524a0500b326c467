/*
 * Identifies an entry of a shop table by number and type, and orders entries for the shop and
 * equipment lists. Both orders compare the type first, then pass to a comparison for that type,
 * which reads the table rows and, for weapons and upgrades, the player's level. Where price or
 * ownership matters, the comparison builds full records through ShopDataBridge.Bridge.
 * ShopItemInfo carries those records to the screens and to the price helpers here.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Shop;

public static class GuiShop
{
    public enum E_ItemType
    {
        None = 0,
        Weapon = 1,
        Item = 2,
        Fund = 3,
        Upgrade = 4,
    }
}

/// <summary>A row of one of the four shop tables; the shared <see cref="EmptyId"/> stands for no item.</summary>
public sealed class ShopItemId : IEquatable<ShopItemId>, IComparable<ShopItemId>
{
    public const uint GoldToMoney = 200;

    public static readonly ShopItemId EmptyId = new(-1, GuiShop.E_ItemType.None);

    /// <summary>
    /// Equals and GetHashCode read both properties, so neither may change while the id is a
    /// dictionary key, nor at any time on the shared EmptyId.
    /// </summary>
    public int Id { get; set; }
    public GuiShop.E_ItemType ItemType { get; set; }

    public ShopItemId(int id, GuiShop.E_ItemType itemType)
    {
        Id = id;
        ItemType = itemType;
    }

    public bool Equals(ShopItemId? other) => other is not null && Id == other.Id && ItemType == other.ItemType;
    public override bool Equals(object? obj) => obj is ShopItemId other && Equals(other);
    public override int GetHashCode() => Id ^ (int)ItemType;
    public override string ToString() => "ShopItemId: " + Id + " " + ItemType;

    /// <summary>Only the shared instance is empty; an equal copy is not.</summary>
    public bool IsEmpty() => ReferenceEquals(this, EmptyId);

    /// <summary>
    /// Needs a non-null argument. It can return 0 for ids that are not equal, such as two items of
    /// the same rank, so a sorted set would drop one of them.
    /// </summary>
    public int CompareTo(ShopItemId? other) => CompareByPrice(other!);

    public int CompareByPrice(ShopItemId other)
    {
        if (ItemType != other.ItemType) return ((int)ItemType).CompareTo((int)other.ItemType);
        return ItemType switch
        {
            GuiShop.E_ItemType.Weapon => CompareWeapon_ByPrice(other.Id),
            GuiShop.E_ItemType.Item => CompareItem_ByPrice(other.Id),
            GuiShop.E_ItemType.Fund => CompareFund(other.Id),
            GuiShop.E_ItemType.Upgrade => CompareUpgrade(other.Id),
            _ => Unhandled(),
        };
    }

    public int CompareByType(ShopItemId other)
    {
        if (ItemType != other.ItemType) return ((int)ItemType).CompareTo((int)other.ItemType);
        return ItemType switch
        {
            GuiShop.E_ItemType.Weapon => CompareWeapon_ByType(other.Id),
            GuiShop.E_ItemType.Item => CompareItem_ByType(other.Id),
            GuiShop.E_ItemType.Fund => CompareFund(other.Id),
            GuiShop.E_ItemType.Upgrade => CompareUpgrade(other.Id),
            _ => Unhandled(),
        };
    }

    private static int Unhandled()
    {
        Debug.LogError("TODO: Unhandled type");
        return 0;
    }

    private static int PlayerLevel => ShopDataBridge.Bridge.PlayerLevel;

    /// <summary>
    /// Orders by what the player holds, not by price: owned first, then fully upgraded, then higher
    /// level, then lower rank. This applies when both weapons are within the player's level;
    /// otherwise rank alone decides, which puts a weapon within the level before one above it. Both
    /// ids must be in the table.
    /// </summary>
    public int CompareWeapon_ByPrice(int otherId)
    {
        var a = WeaponSettingsManager.Instance.Get((E_WeaponID)Id)!;
        var b = WeaponSettingsManager.Instance.Get((E_WeaponID)otherId)!;
        var rank = PlayerLevel;
        if (a.Rank <= rank && b.Rank <= rank)
        {
            var bridge = ShopDataBridge.Bridge;
            var ia = bridge.GetShopWeaponInfo(Id);
            var ib = bridge.GetShopWeaponInfo(otherId);
            if (ia.Owned != ib.Owned) return ia.Owned ? -1 : 1;
            if (ia.UpgradeMaxed != ib.UpgradeMaxed) return ia.UpgradeMaxed ? -1 : 1;
            if (ia.Upgrade != ib.Upgrade) return ib.Upgrade.CompareTo(ia.Upgrade);
        }
        return a.Rank.CompareTo(b.Rank);
    }

    public int CompareItem_ByPrice(int otherId) => ItemRank(Id).CompareTo(ItemRank(otherId));

    public int CompareItem_ByType(int otherId) => ItemRank(Id).CompareTo(ItemRank(otherId));

    private static int ItemRank(int id) => ItemSettingsManager.Instance.Get((E_ItemID)id)!.Rank;

    /// <summary>
    /// The type counts only between two weapons within the player's level; those above it follow in
    /// rank order.
    /// </summary>
    public int CompareWeapon_ByType(int otherId)
    {
        var a = WeaponSettingsManager.Instance.Get((E_WeaponID)Id)!;
        var b = WeaponSettingsManager.Instance.Get((E_WeaponID)otherId)!;
        var rank = PlayerLevel;
        if (a.Rank <= rank && b.Rank <= rank && a.WeaponType != b.WeaponType) return ((int)a.WeaponType).CompareTo((int)b.WeaponType);
        return a.Rank.CompareTo(b.Rank);
    }

    /// <summary>
    /// Within the player's level the order is type, then the current price after any sale, then
    /// rank. An upgrade above the level has the higher rank, so it falls behind those within it.
    /// </summary>
    public int CompareUpgrade(int otherId)
    {
        var a = UpgradeSettingsManager.Instance.Get((E_UpgradeID)Id)!;
        var b = UpgradeSettingsManager.Instance.Get((E_UpgradeID)otherId)!;
        var rank = PlayerLevel;
        if (a.Rank <= rank && b.Rank <= rank)
        {
            var ta = UpgradeTypeOrder(a.UpgradeType);
            var tb = UpgradeTypeOrder(b.UpgradeType);
            if (ta != tb) return ta.CompareTo(tb);
            var bridge = ShopDataBridge.Bridge;
            var pa = MoneyUnits(bridge.GetShopUpgradeInfo(Id));
            var pb = MoneyUnits(bridge.GetShopUpgradeInfo(otherId));
            if (pa != pb) return pa.CompareTo(pb);
        }
        return a.Rank.CompareTo(b.Rank);
    }

    /// <summary>
    /// Puts both currencies on one scale: 3 gold counts as 600 money. Cost must not be negative, as
    /// the cast would turn it into a huge number.
    /// </summary>
    private static uint MoneyUnits(ShopItemInfo info) => info.GoldCurrency ? (uint)info.Cost * GoldToMoney : (uint)info.Cost;

    /// <summary>
    /// Compares table values field by field without converting currency, so a fund for 900 money
    /// and no gold comes before one for 1 gold.
    /// </summary>
    public int CompareFund(int otherId)
    {
        var a = FundSettingsManager.Instance.Get((E_FundID)Id)!;
        var b = FundSettingsManager.Instance.Get((E_FundID)otherId)!;
        if (a.GoldCost != b.GoldCost) return a.GoldCost.CompareTo(b.GoldCost);
        if (a.MoneyCost != b.MoneyCost) return a.MoneyCost.CompareTo(b.MoneyCost);
        if (a.AddGold != b.AddGold) return a.AddGold.CompareTo(b.AddGold);
        return a.AddMoney.CompareTo(b.AddMoney);
    }

    /// <summary>
    /// Radar goes first and AutoHeal last, which holds as long as the other enum values lie from 0
    /// to 98.
    /// </summary>
    public static int UpgradeTypeOrder(E_UpgradeType type) => type switch
    {
        E_UpgradeType.AutoHeal => 99,
        E_UpgradeType.Radar => -1,
        _ => (int)type,
    };

    /// <summary>
    /// An owned weapon is valued at its next upgrade. At the top level that is still the last
    /// entry's price, because NextUpgrade stops there.
    /// </summary>
    public static uint GetWeaponCost(ShopItemInfo info)
    {
        if (info.Owned) return info.UpgradeGoldCurrency ? (uint)info.UpgradeCost * GoldToMoney : (uint)info.UpgradeCost;
        return info.GoldCurrency ? (uint)info.Cost * GoldToMoney : (uint)info.Cost;
    }
}

/// <summary>What a shop screen draws for one entry; every lookup makes a new one.</summary>
public sealed class ShopItemInfo
{
    public bool EmptySlot;
    public GUIBase_Widget? SpriteWidget;
    public int NameTextId;
    public int Upgrade;
    public int MaxUpgrade;
    public int NextUpgrade;
    public bool Owned;
    public bool Locked;
    public int RequiredLevel;
    public bool NewInShop;
    public bool PriceSale;
    public bool JustUnlocked;
    public string DiscountTag = "";
    public string DiscountTagSmall = "";
    public int Cost;
    public int CostBeforeSale;
    public bool GoldCurrency;
    public int Description;
    public int UpgradeCost;
    public bool UpgradeGoldCurrency;
    public int UpgradeRank;
    public bool UpgradeReady;
    public bool UpgradeMaxed;
    public int WeaponAccuracy, WeaponDamage, WeaponRange, WeaponClip;
    /// <summary>
    /// Values at NextUpgrade, not at the highest level.
    /// </summary>
    public int WeaponAccuracyMax, WeaponDamageMax, WeaponRangeMax, WeaponClipMax;
    public int OwnedCount;
    public int ShopCount;
    public int MissionMaxCount;
    public bool InfiniteUse;
    public int AddGold;
    public int AddMoney;
}
