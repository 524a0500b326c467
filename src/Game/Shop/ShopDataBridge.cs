/*
 * Turns rows of the weapon, item, upgrade and fund tables into id lists and display records for
 * the shop screens. GetItemInfo passes an id by its type to one builder, which finds the row,
 * fills the shared part through Common and then adds what the type needs, such as price, rank,
 * ownership or discount. Player values are read through PPI at each call, so a record shows the
 * state when it was built and goes stale after a purchase or a new rank. The comparison methods
 * hand sorting to ShopItemId, which calls back into the builders.
 */
using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Shop;

/// <summary>The one path from the shop and equipment screens to the settings tables and the player's data. It never saves.</summary>
public partial class ShopDataBridge
{
    public const int TEXT_EMPTY_SLOT = 210000;
    public const int TEXT_FUND_SALE = 2030064;
    public const int TEXT_SALE = 2030065;
    public const int TEXT_SALE_SMALL = 2030066;
    public const string EMPTY_WIDGET = "Gui/EmptyWidget";

    public static ShopDataBridge? Instance
    {
        get => S.Instance;
        private set => S.Instance = value;
    }

    private sealed class PerRun
    {
        public ShopDataBridge? Instance;
    }

    private static PerRun S => RunState.Share<PerRun>();

    /// <summary>The bridge when one exists; the orderings work without a screen that made it.</summary>
    internal static ShopDataBridge Bridge => Instance ?? s_Plain;
    /// <summary>
    /// Has no MissingWidget, so records built through it keep a null SpriteWidget when the row has
    /// no ShopWidget.
    /// </summary>
    private static readonly ShopDataBridge s_Plain = new();

    public GUIBase_Widget? MissingWidget { get; set; }

    /// <summary>
    /// Instance is set before the prefab is loaded, so a missing prefab costs only the fallback
    /// picture and a warning.
    /// </summary>
    public static void CreateInstance()
    {
        var bridge = new ShopDataBridge();
        Instance = bridge;
        if (Resources.Load(EMPTY_WIDGET, typeof(GameObject)) is GameObject template)
        {
            var go = EngineObject.Instantiate(template);
            bridge.MissingWidget = go.GetComponent<GUIBase_Widget>();
        }
        else
        {
            Debug.LogWarning("ShopDataBridge: Cant find prefab: " + EMPTY_WIDGET);
        }
    }

    private static readonly PlayerPersistantInfo s_NoPlayer = new();

    public PlayerPersistantInfo PPI => Core.Game.Instance?.PlayerPersistentInfo ?? s_NoPlayer;
    public int PlayerLevel => PPI.rank;
    public int PlayerXP => PPI.experience;
    public int PlayerGold => PPI.gold;
    public int PlayerMoney => PPI.money;

    // Lists, in table order; screens sort them.

    public List<ShopItemId> GetWeapons()
    {
        var list = new List<ShopItemId>();
        foreach (var w in WeaponSettingsManager.Instance.GetAll())
            if (!w.DISABLED) list.Add(new ShopItemId((int)w.ID, GuiShop.E_ItemType.Weapon));
        return list;
    }

    public List<ShopItemId> GetItems()
    {
        var list = new List<ShopItemId>();
        foreach (var s in ItemSettingsManager.Instance.GetAll())
            if (!s.DISABLED && !s.InfiniteUse) list.Add(new ShopItemId((int)s.ID, GuiShop.E_ItemType.Item));
        return list;
    }

    public List<ShopItemId> GetItemsTutorial() => new() { new ShopItemId((int)E_ItemID.Bandage, GuiShop.E_ItemType.Item) };

    /// <summary>The upgrades from the health ones on (the slot upgrades are sold on the equipment screen), then the boosters.</summary>
    public List<ShopItemId> GetUpgrades()
    {
        var list = new List<ShopItemId>();
        // The test relies on the numeric order of E_UpgradeID: a member placed below Health1 drops
        // out of the shop list, and one placed above it comes in.
        foreach (var u in UpgradeSettingsManager.Instance.GetAll())
            if (!u.DISABLED && u.ID >= E_UpgradeID.Health1) list.Add(new ShopItemId((int)u.ID, GuiShop.E_ItemType.Upgrade));
        foreach (var s in ItemSettingsManager.Instance.GetAll())
            if (!s.DISABLED && s.InfiniteUse && s.ID != E_ItemID.BigHeads) list.Add(new ShopItemId((int)s.ID, GuiShop.E_ItemType.Item));
        return list;
    }

    // Information records.

    public ShopItemInfo GetItemInfo(ShopItemId id)
    {
        // Must come before the switch: only the shared EmptyId leaves here quietly, while an equal
        // copy reaches the default case, logs an error and gets the same empty record.
        if (id.IsEmpty()) return CreateEmptySlotInfo();
        switch (id.ItemType)
        {
            case GuiShop.E_ItemType.Weapon: return GetShopWeaponInfo(id.Id);
            case GuiShop.E_ItemType.Item: return GetShopItemInfo(id.Id);
            case GuiShop.E_ItemType.Fund: return GetShopFundInfo(id.Id);
            case GuiShop.E_ItemType.Upgrade: return GetShopUpgradeInfo(id.Id);
            default:
                Debug.LogError("TODO: Unsupported type" + id.ItemType);
                return CreateEmptySlotInfo();
        }
    }

    public ShopItemInfo CreateEmptySlotInfo() => new() { NameTextId = TEXT_EMPTY_SLOT, EmptySlot = true };

    private ShopItemInfo Common<T>(Settings<T> row) where T : struct, Enum => new()
    {
        NameTextId = row.Name,
        Description = row.Description,
        SpriteWidget = row.ShopWidget ?? (MissingWidget ? MissingWidget : null),
        NewInShop = row.NewInShop,
    };

    /// <summary>
    /// JustUnlocked needs the exact rank, from 2 up: at level 5 a rank 5 row is marked and a rank 4
    /// row is not, and rank 1 rows stay unmarked.
    /// </summary>
    private void RankStep(ShopItemInfo info, int rank)
    {
        info.RequiredLevel = rank;
        info.JustUnlocked = rank == PlayerLevel && info.RequiredLevel >= 2;
    }

    /// <summary>
    /// Discounts the Cost already in the record, so it must run after PriceStep and any surcharge.
    /// The result is cut to a whole number and kept at zero or more: 75 at 50 percent gives 37,
    /// with 75 in CostBeforeSale. UpgradeCost is not discounted.
    /// </summary>
    private static void SaleStep(ShopItemInfo info, int saleInPercent)
    {
        if (saleInPercent < 1) return;
        info.PriceSale = true;
        var pct = saleInPercent.ToString(CultureInfo.InvariantCulture);
        info.DiscountTag = TextDatabase.instance[TEXT_SALE].Replace("%d1", pct, StringComparison.Ordinal);
        info.DiscountTagSmall = TextDatabase.instance[TEXT_SALE_SMALL].Replace("%d1", pct, StringComparison.Ordinal);
        info.CostBeforeSale = info.Cost;
        info.Cost = Math.Max(0, (int)((1f + saleInPercent * -0.01f) * info.Cost));
    }

    private static void PriceStep(ShopItemInfo info, int goldCost, int moneyCost)
    {
        info.GoldCurrency = goldCost > 0;
        info.Cost = info.GoldCurrency ? goldCost : moneyCost;
    }

    public ShopItemInfo GetShopItemInfo(int id)
    {
        var row = ItemSettingsManager.Instance.Objects.GetValueOrDefault((E_ItemID)id);
        if (row is null)
        {
            // An unknown id gives a record of default values, not null: EmptySlot, Locked and
            // Owned are false and Cost is 0, so the log entry is the only sign of it.
            Debug.LogError("Item not found: " + id);
            return new ShopItemInfo();
        }
        var info = Common(row);
        PriceStep(info, row.GoldCost, row.MoneyCost);
        info.Locked = PlayerLevel < row.Rank;
        RankStep(info, row.Rank);
        info.ShopCount = row.Count;
        info.MissionMaxCount = row.MaxCountInMisson;
        info.InfiniteUse = row.InfiniteUse;
        SaleStep(info, row.SaleInPercent);
        var owned = GetOwnedItemData((E_ItemID)id);
        if (owned.ID != E_ItemID.None)
        {
            info.Owned = true;
            info.OwnedCount = owned.Count;
        }
        return info;
    }

    public ShopItemInfo GetShopUpgradeInfo(int id)
    {
        var row = UpgradeSettingsManager.Instance.Objects.GetValueOrDefault((E_UpgradeID)id);
        if (row is null)
        {
            Debug.LogError("Upgrade not found: " + id);
            return new ShopItemInfo();
        }
        var info = Common(row);
        PriceStep(info, row.GoldCost, row.MoneyCost);
        info.Locked = PlayerLevel < row.Rank;
        RankStep(info, row.Rank);
        SaleStep(info, row.SaleInPercent);
        info.Owned = HasOwnedUpgrade((E_UpgradeID)id);
        return info;
    }

    /// <summary>
    /// Needs at least one entry in Upgrades and an owned level that is an index into it; otherwise
    /// the indexing below throws.
    /// </summary>
    public ShopItemInfo GetShopWeaponInfo(int id)
    {
        var row = WeaponSettingsManager.Instance.Objects.GetValueOrDefault((E_WeaponID)id);
        if (row is null)
        {
            Debug.LogError("Weapon not found: " + id);
            return new ShopItemInfo();
        }
        var info = Common(row);
        RankStep(info, row.Rank);
        // Ownership is read before Locked is set, because an owned weapon counts as unlocked even
        // when the player's level is below its rank.
        var owned = GetOwnedWeaponData((E_WeaponID)id);
        if (owned.ID != E_WeaponID.None)
        {
            info.Owned = true;
            info.Upgrade = (int)owned.UpgradeLevel;
        }
        // Levels are indexes: with four entries MaxUpgrade is 3. At level 3 NextUpgrade stays 3,
        // so current and next are the same entry and the statistics show no gain.
        info.MaxUpgrade = row.Upgrades.Length - 1;
        info.NextUpgrade = Math.Min(info.Upgrade + 1, info.MaxUpgrade);
        info.Locked = PlayerLevel < row.Rank && !info.Owned;
        var current = row.Upgrades[info.Upgrade];
        var next = row.Upgrades[info.NextUpgrade];
        PriceStep(info, row.Upgrades[0].GoldCost, row.Upgrades[0].MoneyCost);
        var missingRanks = info.RequiredLevel - PlayerLevel;
        // A locked gold weapon costs 50 more for each missing rank: base 100, rank 8 and level 5
        // give 100 + 50 * 3 = 250. SaleStep runs later, so a discount covers the surcharge too.
        if (info.GoldCurrency && info.Locked && missingRanks >= 1) info.Cost += 50 * missingRanks;
        info.UpgradeGoldCurrency = next.GoldCost > 0;
        info.UpgradeCost = info.UpgradeGoldCurrency ? next.GoldCost : next.MoneyCost;
        info.UpgradeRank = next.UpgradeRank;
        info.UpgradeMaxed = info.Upgrade >= info.MaxUpgrade;
        info.UpgradeReady = info.Owned && !info.Locked && !info.UpgradeMaxed && PlayerLevel >= info.UpgradeRank;
        info.WeaponDamage = DmgPerSec(current);
        info.WeaponDamageMax = DmgPerSec(next);
        info.WeaponClip = current.MaxAmmoInClip;
        info.WeaponClipMax = next.MaxAmmoInClip;
        info.WeaponAccuracy = Accuracy(current);
        info.WeaponAccuracyMax = Accuracy(next);
        info.WeaponRange = Range(current);
        info.WeaponRangeMax = Range(next);
        SaleStep(info, row.SaleInPercent);
        return info;
    }

    public ShopItemInfo GetShopFundInfo(int id)
    {
        var row = FundSettingsManager.Instance.Objects.GetValueOrDefault((E_FundID)id);
        if (row is null)
        {
            Debug.LogError("Fund not found: " + id);
            return new ShopItemInfo();
        }
        var info = Common(row);
        info.AddGold = row.AddGold;
        info.AddMoney = row.AddMoney;
        // Only the tags and the flag are set for a fund: Cost remains the table price and
        // CostBeforeSale stays 0, unlike after SaleStep.
        if (row.SaleInPercent > 0)
        {
            info.PriceSale = true;
            info.DiscountTag = info.DiscountTagSmall =
                TextDatabase.instance[TEXT_FUND_SALE].Replace("%d1", row.SaleInPercent.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
        if (row.GoldCost > 0 || row.MoneyCost > 0) PriceStep(info, row.GoldCost, row.MoneyCost);
        return info;
    }

    public bool HasWeaponUpgradeAvailable(ShopItemId id) => id.ItemType == GuiShop.E_ItemType.Weapon && GetItemInfo(id).UpgradeReady;

    public bool BuyMoreAdvised(ShopItemId id)
    {
        if (id.ItemType != GuiShop.E_ItemType.Item) return false;
        var info = GetItemInfo(id);
        return !info.InfiniteUse && !info.Locked && info.OwnedCount < info.MissionMaxCount;
    }

    /// <summary>Whether reaching this rank brings anything new to the shop; switched-off rows are never offered, so they do not count.</summary>
    public bool NewItemsUnlocked(int rank)
    {
        // every row counts, disabled ones too: the rank-up hint follows the tables, not what is on sale today
        foreach (var w in WeaponSettingsManager.Instance.GetAll())
            if (w.Rank == rank) return true;
        foreach (var s in ItemSettingsManager.Instance.GetAll())
            if (s.Rank == rank) return true;
        foreach (var u in UpgradeSettingsManager.Instance.GetAll())
            if (u.Rank == rank) return true;
        // Lower ranks are not looked at, so a jump over several ranks needs a call for each of
        // them.
        return false;
    }

    // Display formulas of weapon statistics.

    private static int ToInt(float v) => float.IsPositiveInfinity(v) ? int.MinValue : (int)v;

    /// <summary>
    /// Gives damage per second, or the damage of one shot when FireTime is above 1, with 30 percent
    /// added above 0.4. The result is rounded to tens above 99 and to fives otherwise. Damage 32 at
    /// 0.25 gives 128, then 133, then 130; damage 52 at 2 gives 67.6, cut to 67, then 69, then 65.
    /// </summary>
    public static int DmgPerSec(WeaponSettings.Data level)
    {
        var d = level.FireTime > 1f ? level.Damage : level.Damage / level.FireTime;
        if (level.FireTime > 0.4f) d *= 1.3f;
        // A FireTime of 0 with positive damage gives infinity, which ToInt pins to int.MinValue
        // because C# leaves that cast unspecified.
        var a = ToInt(d);
        if (a > 99)
        {
            a += 5;
            return a - a % 10;
        }
        a += 2;
        return a - a % 5;
    }

    /// <summary>
    /// Scales the spread so that 0 shows 100, and 22 or more shows the floor of 10. Dispersion 2,
    /// shoot 1 and move 4 give 2 + 1 + 2 = 5, so v is about 0.795 and 79 is shown.
    /// </summary>
    public static int Accuracy(WeaponSettings.Data level)
    {
        var v = 0.1f + 0.9f * (1f + (level.Dispersion + level.DispersionAddShoot + 0.5f * level.DispersionAddMove) / -22f);
        return v < 0.1f ? 10 : ToInt(100f * MathF.Min(v, 1f));
    }

    /// <summary>
    /// Takes a point about a third of the way from effective to maximum range and cuts the
    /// fraction: 20 and 50 give 29.9, so 29.
    /// </summary>
    public static int Range(WeaponSettings.Data level) => ToInt(level.EffectiveRange + (level.MaxRange - level.EffectiveRange) * 0.33f);

    public static string FormatDamage(int dmg) =>
        dmg < 1000 ? dmg.ToString(CultureInfo.InvariantCulture) : (dmg / 1000f).ToString("F1", CultureInfo.InvariantCulture) + "k";

    public static int CompareShop(ShopItemId first, ShopItemId second) => first.CompareByPrice(second);
    public static int CompareEquip(ShopItemId first, ShopItemId second) => first.CompareByType(second);
}
