/*
 * Gives the shop tests a game from MakeGame, a player stripped of possessions and money, and four
 * private row lists that feed the settings managers. A row builder appends to its list and pushes
 * the lists into the singleton managers again, so the bridge can look the row up as soon as the
 * builder returns. xUnit makes a new instance for each test case, so the constructor also removes
 * rows that an earlier case left in those shared managers.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;
using Rotmarch.Game.Shop;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Shop;

/// <summary>A headless game with an empty-handed player and small tables each test fills with its own rows.</summary>
public abstract class ShopTest : CoreTest
{
    protected readonly Game.Core.Game TheGame;
    protected readonly ShopDataBridge Bridge = ShopDataBridge.Bridge;
    private readonly List<WeaponSettings> m_Weapons = new();
    private readonly List<ItemSettings> m_Items = new();
    private readonly List<UpgradeSettings> m_Upgrades = new();
    private readonly List<FundSettings> m_Funds = new();

    /// <summary>
    /// Initialize comes before the clearing, so anything it puts into these lists is removed too.
    /// The closing UseRows empties the managers' tables, because the four lists have no rows yet.
    /// </summary>
    protected ShopTest()
    {
        TheGame = MakeGame();
        Ppi.Initialize();
        Ppi.InventoryList.Weapons.Clear();
        Ppi.InventoryList.Items.Clear();
        Ppi.EquipList.Weapons.Clear();
        Ppi.EquipList.Items.Clear();
        Ppi.Upgrades.Upgrades.Clear();
        Ppi.PlayerData.Params.Money = 0;
        Ppi.PlayerData.Params.Gold = 0;
        UseRows();
    }

    protected PlayerPersistantInfo Ppi => TheGame.PlayerPersistentInfo;

    /// <summary>
    /// Has to run after a change to a list, since the managers are handed the rows only here.
    /// </summary>
    protected void UseRows()
    {
        WeaponSettingsManager.Instance.Replace(m_Weapons);
        ItemSettingsManager.Instance.Replace(m_Items);
        UpgradeSettingsManager.Instance.Replace(m_Upgrades);
        FundSettingsManager.Instance.Replace(m_Funds);
    }

    /// <summary>
    /// Sets the least experience that gives the rank, so the player stands exactly on its lower
    /// bound.
    /// </summary>
    protected void SetRank(int rank) => Ppi.PlayerData.Params.Experience = PlayerPersistantInfo.GetPlayerMinExperienceForRank(rank);

    protected void SetFunds(int money, int gold)
    {
        Ppi.PlayerData.Params.Money = money;
        Ppi.PlayerData.Params.Gold = gold;
    }

    private static T Row<T>(string name) where T : Component, new() => new GameObject(name).AddComponent<T>();

    /// <summary>
    /// The levels share one price and rank, so a purchase and each later upgrade cost the same:
    /// gold 5 with levels 3 means three payments of 5. Damage and clip size rise by one per level,
    /// here 10, 11 and 12. The highest level index is levels - 1.
    /// </summary>
    protected WeaponSettings Weapon(E_WeaponID id, int rank, int money = 0, int gold = 0, int levels = 2, int sale = 0, E_WeaponType type = default, bool disabled = false)
    {
        var w = Row<WeaponSettings>(id.ToString());
        w.ID = id;
        w.DISABLED = disabled;
        w.Rank = rank;
        w.SaleInPercent = sale;
        w.WeaponType = type;
        w.Upgrades = new WeaponSettings.Data[levels];
        for (var i = 0; i < levels; i++)
            w.Upgrades[i] = new WeaponSettings.Data { MoneyCost = money, GoldCost = gold, Damage = 10 + i, FireTime = 2f, MaxAmmoInClip = 10 + i, UpgradeRank = rank };
        m_Weapons.Add(w);
        UseRows();
        return w;
    }

    /// <summary>
    /// One purchase adds count pieces; booster becomes InfiniteUse, which marks items that take no
    /// numbered slot.
    /// </summary>
    protected ItemSettings Item(E_ItemID id, int rank = 0, int money = 10, int gold = 0, int count = 1, int maxInMission = 3, bool booster = false, bool disabled = false, int sale = 0)
    {
        var s = Row<ItemSettings>(id.ToString());
        (s.ID, s.Rank, s.MoneyCost, s.GoldCost, s.Count, s.MaxCountInMisson, s.InfiniteUse, s.DISABLED, s.SaleInPercent) =
            (id, rank, money, gold, count, maxInMission, booster, disabled, sale);
        m_Items.Add(s);
        UseRows();
        return s;
    }

    protected UpgradeSettings Upgrade(E_UpgradeID id, E_UpgradeType type, int rank = 0, int money = 0, int gold = 0, bool disabled = false)
    {
        var u = Row<UpgradeSettings>(id.ToString());
        (u.ID, u.UpgradeType, u.Rank, u.MoneyCost, u.GoldCost, u.DISABLED) = (id, type, rank, money, gold, disabled);
        m_Upgrades.Add(u);
        UseRows();
        return u;
    }

    protected FundSettings Fund(E_FundID id, int addGold = 0, int addMoney = 0, int goldCost = 0, int moneyCost = 0, bool disabled = false)
    {
        var f = Row<FundSettings>(id.ToString());
        (f.ID, f.AddGold, f.AddMoney, f.GoldCost, f.MoneyCost, f.DISABLED) = (id, addGold, addMoney, goldCost, moneyCost, disabled);
        m_Funds.Add(f);
        UseRows();
        return f;
    }

    /// <summary>
    /// Records possession directly, without payment or a rank check. The level counts from zero, so
    /// 4 is Mk5. A slot of -1 leaves the weapon in the inventory alone, while 0 or more lists it as
    /// equipped too.
    /// </summary>
    protected void Own(E_WeaponID id, int level = 0, int slot = -1)
    {
        var e = new PPIWeaponData { ID = id, UpgradeLevel = (E_UpgradeLevel)level, EquipSlotIdx = slot };
        Ppi.InventoryList.Weapons.Add(e);
        if (slot >= 0) Ppi.EquipList.Weapons.Add(e);
    }

    protected void Own(E_ItemID id, int count, int slot = -1)
    {
        var e = new PPIItemData { ID = id, Count = count, EquipSlotIdx = slot };
        Ppi.InventoryList.Items.Add(e);
        if (slot >= 0) Ppi.EquipList.Items.Add(e);
    }

    protected void Bought(params E_UpgradeID[] ids)
    {
        foreach (var id in ids) Ppi.Upgrades.Upgrades.Add(new PPIUpgradeList.UpgradeData { ID = id });
    }

    /// <summary>
    /// The type goes into the id along with the number, since numbers from different enums may
    /// coincide.
    /// </summary>
    protected static ShopItemId W(E_WeaponID id) => new((int)id, GuiShop.E_ItemType.Weapon);
    protected static ShopItemId I(E_ItemID id) => new((int)id, GuiShop.E_ItemType.Item);
    protected static ShopItemId U(E_UpgradeID id) => new((int)id, GuiShop.E_ItemType.Upgrade);
    protected static ShopItemId F(E_FundID id) => new((int)id, GuiShop.E_ItemType.Fund);
}
