/*
 * Defines the player's saved record: a class holding a struct of counters and settings, the
 * inventory, equipment and upgrade lists, and bank data. PlayerPersistantInfo edits it in place
 * and converts it whole to and from JSON. Inventory and equipment hold separate copies of the same
 * entry structs, so nothing here keeps them in step; the methods that edit them must.
 */
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Core;

/// <summary>
/// A value type: reading it from a list gives a copy, which must be assigned back to the same index
/// after a change.
/// </summary>
public struct PPIItemData
{
    public E_ItemID ID;
    /// <summary>
    /// Set to -1 by the migration for items of infinite use, which sit outside the numbered slots.
    /// </summary>
    public int EquipSlotIdx;
    public int StatsUseCount;
    public int StatsKills;
    public int Count;

    public readonly bool IsValid() => ID != E_ItemID.None;
}

public struct PPIWeaponData
{
    public E_WeaponID ID;
    public E_UpgradeLevel UpgradeLevel;
    public int EquipSlotIdx;
    /// <summary>
    /// Counted on the inventory's entry only, as is StatsHits; an equipped copy does not follow.
    /// </summary>
    public int StatsFire;
    public int StatsHits;
    public int StatsKills;

    public readonly bool IsValid() => ID != E_WeaponID.None;
}

public class PPIInventoryList
{
    public enum E_DatatType
    {
        None = 0,
        Item = 1,
        Weapon = 2,
    }

    public List<PPIItemData> Items = new();
    public List<PPIWeaponData> Weapons = new();

    public bool ContainsWeapon(E_WeaponID id)
    {
        for (var i = 0; i < Weapons.Count; i++)
            if (Weapons[i].ID == id) return true;
        return false;
    }

    /// <summary>The count of the first entry of that item; 0 when there is none.</summary>
    public int ContainsItem(E_ItemID id)
    {
        for (var i = 0; i < Items.Count; i++)
            if (Items[i].ID == id) return Items[i].Count;
        return 0;
    }
}

public class PPIEquipList
{
    public enum E_DatatType
    {
        None = 0,
        Item = 1,
        Weapon = 2,
    }

    /// <summary>
    /// The 4 is a starting capacity, not a limit on the entries.
    /// </summary>
    public List<PPIItemData> Items = new(4);
    public List<PPIWeaponData> Weapons = new(4);

    public bool ContainsWeapon(E_WeaponID id)
    {
        for (var i = 0; i < Weapons.Count; i++)
            if (Weapons[i].ID == id) return true;
        return false;
    }

    /// <summary>
    /// True even for an entry whose count is 0, whereas the inventory's ContainsItem returns the
    /// count and so gives 0 for both a used-up and an absent item.
    /// </summary>
    public bool ContainsItem(E_ItemID id) => GetItemIndex(id) >= 0;

    public bool ContainsItemWithZeroCount()
    {
        for (var i = 0; i < Items.Count; i++)
            if (Items[i].Count == 0) return true;
        return false;
    }

    public int GetItemIndex(E_ItemID id)
    {
        // A null list is treated as an empty one.
        if (Items is null) return -1;
        for (var i = 0; i < Items.Count; i++)
            if (Items[i].ID == id) return i;
        return -1;
    }
}

public class PPIUpgradeList
{
    /// <summary>
    /// A class, unlike the item and weapon entries, so an element can be changed without writing it
    /// back.
    /// </summary>
    public class UpgradeData
    {
        public E_UpgradeID ID;
    }

    public List<UpgradeData> Upgrades = new();

    public bool ContainsUpgrade(E_UpgradeID id)
    {
        for (var i = 0; i < Upgrades.Count; i++)
            if (Upgrades[i].ID == id) return true;
        return false;
    }
}

public class PPIBankData
{
    public List<string> FacebookSites = new();
    public List<string> TwitterSites = new();
}

/// <summary>
/// Assigning it to a local copies all the values; to edit through a local, take it by ref as
/// ArenaFinished does.
/// </summary>
public struct S_Params
{
    public int Experience;
    public int Money;
    public int Gold;
    public int m_StoryId;
    public int m_ChapterProgress;
    public int m_TotalMissionsPlayed;
    public int m_StoryMissionsPlayed;
    public int Kills;
    public int Deaths;
    public int HeadShots;
    public int Limbs;
    public int Carnage;
    /// <summary>
    /// Grows with additions only; spending lowers Gold but not this, and the same holds for
    /// TotalMoney.
    /// </summary>
    public int TotalGold;
    public int TotalMoney;
    public int MissionCount;
    public int MissionSuccess;
    public float GameTime;
    public int Arena1Played;
    public int Arena1HiMoney;
    public int Arena1HiScore;
    public float Arena1Time;
    public int Arena2Played;
    public int Arena2HiMoney;
    public int Arena2HiScore;
    public float Arena2Time;
    public int Arena3Played;
    public int Arena3HiMoney;
    public int Arena3HiScore;
    public float Arena3Time;
    public int Arena4Played;
    public int Arena4HiMoney;
    public int Arena4HiScore;
    public float Arena4Time;
    /// <summary>
    /// Holds a date without a time. The default, year 1, lies far enough back for a new player's
    /// bonus to be available.
    /// </summary>
    public DateTime LastBonusTime;
    /// <summary>
    /// Load forces this to 5 whatever was stored.
    /// </summary>
    public int GoldForGoldMission;
    public int Tickets;
    public bool ProtectObjectsTutorial;
    public bool OpenedOfferwall;
    public int TotalTapjoyOfferwallCredits;
    public int TotalSupersonicOfferwallCredits;
}

/// <summary>Everything of the player that is saved.</summary>
public class PlayerPersistentInfoData
{
    /// <summary>
    /// Has to stay a field: statements such as PlayerData.Params.Kills++ would not compile against
    /// a property returning a struct.
    /// </summary>
    public S_Params Params;
    public PPIInventoryList InventoryList = new();
    public PPIEquipList EquipList = new();
    public PPIUpgradeList Upgrades = new();
    public PPIBankData BankData = new();
    /// <summary>
    /// Not what the migration goes by; that uses SavedVersion, taken from the document's "VERSION".
    /// </summary>
    public int InternalDataVersion;
    public DateTime InternalCloudSyncTime;
    public string? AccountName;
}
