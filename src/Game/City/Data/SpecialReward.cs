using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Shop;

namespace Rotmarch.Game.City;

/// <summary>The special bonuses a mission row can carry, granted when such a mission is won.</summary>
public class SpecialReward
{
    public enum Type
    {
        None = 0,
        Auto = 1,
        RockStock = 2,
        Chopper_Mission = 3,
        Scientist = 4,
        Bunker = 5,
        Bunker2 = 6,
        DailyRewardMission = 7,
        SecondMission = 8,
    }

    public const int TEXT_GOLD = 1010145;
    public const string NO_ITEM_WARNING = "Can't find any item for special reward!";

    private static readonly E_ItemID[] s_RockStock = { E_ItemID.LaserTurret, E_ItemID.MiniMortar, E_ItemID.CutterLaser };
    private static readonly E_ItemID[] s_Scientist = { E_ItemID.SloMotion, E_ItemID.GrenadeBait };
    private static readonly E_ItemID[] s_SecondMission = { E_ItemID.Turret };

    /// <summary>Items a random bonus never hands out.</summary>
    private static readonly E_ItemID[] s_NeverRandom =
    {
        E_ItemID.MedKit, E_ItemID.ReviveKit, E_ItemID.BoosterXP, E_ItemID.BoosterMoney, E_ItemID.BoosterSpeed,
        E_ItemID.BoosterDamage, E_ItemID.BigHeads, E_ItemID.MiniMortar, E_ItemID.LaserTurret,
    };

    /// <summary>Grants the bonus of that kind to the player, saves the player's data and says what was granted; null for nothing.</summary>
    public static CityGUIDialogs.SpecialRewardInfo? GenerateSpecialReward(Type type)
    {
        var ppi = Core.Game.Instance?.PlayerPersistentInfo;
        if (type == Type.None || ppi is null) return null;

        var gold = type switch
        {
            Type.Bunker => 5,
            Type.Bunker2 => 10,
            Type.DailyRewardMission => ppi.numGoldForGoldMission,
            _ => -1,
        };
        if (gold >= 0)
        {
            ppi.AddGold(gold);
            ppi.Save();
            return new CityGUIDialogs.SpecialRewardInfo
            {
                Amount = "+ " + gold.ToString(CultureInfo.InvariantCulture),
                Name = TextDatabase.instance[TEXT_GOLD],
                Picture = FundSettingsManager.Instance.Get(E_FundID.Gold099)?.ShopWidget,
            };
        }

        var candidates = Candidates(type, ppi);
        if (candidates.Count == 0)
        {
            Debug.LogWarning(NO_ITEM_WARNING);
            return null;
        }
        var item = candidates[Random.Range(0, candidates.Count)];
        var amount = type is Type.RockStock or Type.Scientist ? 1 : AmountOf(item);
        ppi.InventoryAddItem(item, amount);
        GuiEquipMenu.Instance?.TryEquipBoughtItem(new ShopItemId((int)item, GuiShop.E_ItemType.Item));
        ppi.Save();
        var settings = ItemSettingsManager.Instance.Get(item);
        return new CityGUIDialogs.SpecialRewardInfo
        {
            Amount = amount.ToString(CultureInfo.InvariantCulture) + " x",
            Name = settings is null ? "" : TextDatabase.instance[settings.Name],
            Picture = settings?.ShopWidget,
        };
    }

    /// <summary>How many of an item a bonus hands out when the kind does not fix it.</summary>
    public static int AmountOf(E_ItemID item) => item switch
    {
        E_ItemID.Bandage => 3,
        E_ItemID.GrenadeFrag or E_ItemID.GrenadeSticky or E_ItemID.Mine => 2,
        _ => 1,
    };

    /// <summary>
    /// A fixed list without the rows the game does not offer (a disabled row, such as the laser turret, which has no
    /// device to place): a bonus of one would be a gadget that spends its use and does nothing.
    /// </summary>
    private static List<E_ItemID> Usable(E_ItemID[] items)
    {
        var list = new List<E_ItemID>(items.Length);
        foreach (var id in items)
            if (ItemSettingsManager.Instance.Get(id) is { DISABLED: false }) list.Add(id);
        return list;
    }

    /// <summary>The items the bonus draws from; an item appears twice when the player holds at most one of it.</summary>
    public static List<E_ItemID> Candidates(Type type, PlayerPersistantInfo ppi)
    {
        switch (type)
        {
            case Type.RockStock: return Usable(s_RockStock);
            case Type.Scientist: return Usable(s_Scientist);
            case Type.SecondMission: return Usable(s_SecondMission);
            case Type.Auto:
            case Type.Chopper_Mission:
                break;
            default: return new List<E_ItemID>();
        }
        var list = new List<E_ItemID>();
        var autoheal = ppi.Upgrades.ContainsUpgrade(E_UpgradeID.AutohealKit);
        foreach (var s in ItemSettingsManager.Instance.GetAll())
        {
            if (s.DISABLED || s.Rank > ppi.rank + 5 || Array.IndexOf(s_NeverRandom, s.ID) >= 0) continue;
            if (s.ID == E_ItemID.Bandage && autoheal) continue;
            list.Add(s.ID);
            if (ppi.InventoryList.ContainsItem(s.ID) <= 1) list.Add(s.ID);
        }
        return list;
    }
}
