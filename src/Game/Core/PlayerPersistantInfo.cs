/*
 * Holds one player's saved record in PlayerData, with unsaved state around it: round money, the
 * mission's rank baseline and the listeners. The methods edit the record in place, and those for
 * currencies and experience also call the matching change delegate. The record starts from
 * SetDefaultPPI, and loaded JSON replaces it whole. MissionStart sets the rank that AddExperience
 * compares with and zeroes round money, so it belongs before a mission's rewards. Items and
 * weapons are structs kept in separate inventory and equipment lists, so an edit copies the entry,
 * changes it and writes it back, and item counts are changed in both lists.
 */
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Core;

public delegate void PersistenInfoChanged();

public delegate void PPIUpdateDelegate();

public enum ArenaId
{
    Arena1 = 0,
    Arena2 = 1,
    Arena3 = 2,
    Arena4 = 3,
}

/// <summary>The player's persistent state and the one interface that reads and changes it.</summary>
public partial class PlayerPersistantInfo
{
    /// <summary>
    /// Written as "VERSION" with each save and read back into SavedVersion; a loaded version of 0
    /// or less makes InitPlayerDataFromStr migrate the record before using it.
    /// </summary>
    public const int CURRENT_SAVE_VERSION = 2;
    public const string ERR_STR_UNSYNCED_PPI_UPDATE = "Ignoring PPI update command on unsynced PPI";

    /// <summary>
    /// The rank and level row noted at MissionStart. AddExperience compares against Rank to detect
    /// a gain, so it is a baseline and may lag behind the rank property.
    /// </summary>
    public class MissionProgress
    {
        public int Rank;
        public PlayerLevelData.PlayerLevelInfo? LevelInfo;
    }

    public PPIUpdateDelegate? m_OnPPIUpdate;
    public bool GeneratePPIChangeNotifications;
    public string? RefPPIForNotificationsJSON;
    /// <summary>
    /// Kept on this object and not in PlayerData, so it is not part of the saved JSON; the name
    /// that is saved is PlayerData.AccountName.
    /// </summary>
    public string? Name;
    public string? UserName;
    public bool IsValid = true;
    public bool IsCheater;
    /// <summary>
    /// Load sets it before parsing the record, with 0 for a missing or non-numeric version, because
    /// InitPlayerDataFromStr decides on migration by it. A direct call to InitPlayerDataFromStr
    /// uses whatever value stands here.
    /// </summary>
    public int SavedVersion;
    /// <summary>
    /// The change delegates are called from the Add and Remove methods, and null means no listener.
    /// Writing to PlayerData.Params directly, as SetDefaultPPI does, notifies nobody.
    /// </summary>
    public PersistenInfoChanged? OnExperienceChanged;
    public PersistenInfoChanged? OnRankChanged;
    public PersistenInfoChanged? OnMoneyChanged;
    public PersistenInfoChanged? OnGoldChanged;
    public PersistenInfoChanged? OnTicketChanged;
    public PersistenInfoChanged? OnRoundMoneyChanged;
    /// <summary>
    /// Earnings of the current round, apart from the Money balance and not saved; MissionStart sets
    /// it back to 0.
    /// </summary>
    public int roundMoney { get; set; }
    public bool lastMissionRewardDoubled;
    /// <summary>
    /// A load swaps in a new object, so a list or record reference taken earlier then points at the
    /// old data; fetch it again through this field.
    /// </summary>
    public PlayerPersistentInfoData PlayerData = new();
    public MissionProgress CurrentMission = new();
    /// <summary>
    /// Raised by kills, deaths, item use, weapon use and weapon hits; the headshot, carnage and
    /// limb counters leave it alone.
    /// </summary>
    public bool StatsDirty { get; set; }

    // ---- whole record ---------------------------------------------------------------------------------

    public void Initialize() => SetDefaultPPI();

    public static PlayerPersistantInfo GetDefaultPPI()
    {
        var ppi = new PlayerPersistantInfo();
        ppi.SetDefaultPPI();
        return ppi;
    }

    /// <summary>
    /// Resets the name, money, gold, version, upgrades, weapons and items only. Experience,
    /// statistics and the other Params keep their values, which are zero on a fresh object.
    /// </summary>
    private void SetDefaultPPI()
    {
        Name = "PlayerName";
        PlayerData.Params.Money = CoreSettings.Current.StartMoney;
        PlayerData.Params.Gold = CoreSettings.Current.StartGold;
        SavedVersion = CURRENT_SAVE_VERSION;
        var upgrades = PlayerData.Upgrades.Upgrades;
        upgrades.Clear();
        upgrades.Add(new PPIUpgradeList.UpgradeData { ID = E_UpgradeID.ItemSlot1 });
        upgrades.Add(new PPIUpgradeList.UpgradeData { ID = E_UpgradeID.WeaponSlot1 });
        var inv = PlayerData.InventoryList;
        inv.Weapons.Clear();
        inv.Weapons.Add(new PPIWeaponData { ID = E_WeaponID.Scorpion, UpgradeLevel = E_UpgradeLevel.Mk1 });
        inv.Items.Clear();
        inv.Items.Add(new PPIItemData { ID = E_ItemID.Bandage, Count = 1 });
        var equip = PlayerData.EquipList;
        equip.Weapons.Clear();
        // The entry is a struct, so equipment receives its own copy; from here on a change to one
        // list must be repeated in the other.
        equip.Weapons.Add(inv.Weapons[0]);
        equip.Items.Clear();
        equip.Items.Add(inv.Items[0]);
    }

    /// <summary>
    /// Covers PlayerData alone; the result is stored as "PPI" and is what InitPlayerDataFromStr
    /// reads back.
    /// </summary>
    public string GetPlayerDataAsJsonStr() => PPIJson.Write(PlayerData);

    /// <summary>
    /// PlayerData is a class, so both objects share one record afterwards, and a change through
    /// either shows in both until one of them gets a new record.
    /// </summary>
    public void CopyPlayerData(PlayerPersistantInfo other) => PlayerData = other.PlayerData;

    public void SetAccountNameifNotExist(string name)
    {
        // The first non-empty name sticks; later calls change nothing.
        if (string.IsNullOrEmpty(PlayerData.AccountName)) PlayerData.AccountName = name;
    }

    public void BonusMissionPlayed() { }

    // ---- read-only views ------------------------------------------------------------------------------

    public int experience => PlayerData.Params.Experience;
    /// <summary>
    /// Worked out from experience on each read and not stored, so it follows the level table at
    /// once.
    /// </summary>
    public int rank => GetPlayerRankFromExperience(PlayerData.Params.Experience);
    public int money => PlayerData.Params.Money;
    public int gold => PlayerData.Params.Gold;
    public int numKills => PlayerData.Params.Kills;
    public int numHeadshots => PlayerData.Params.HeadShots;
    public int numTickets => PlayerData.Params.Tickets;
    public int numGoldForGoldMission => PlayerData.Params.GoldForGoldMission;
    public int storyId => PlayerData.Params.m_StoryId;
    public int chapterProgress => PlayerData.Params.m_ChapterProgress;
    public int totalMissionsPlayed => PlayerData.Params.m_TotalMissionsPlayed;
    public int storyMissionsPlayed => PlayerData.Params.m_StoryMissionsPlayed;
    public int deaths => PlayerData.Params.Deaths;
    public float GameTime => PlayerData.Params.GameTime;
    /// <summary>
    /// The live list: edits made through it skip the equipment update and the modifier
    /// recomputation that InventoryAddItem and InventoryRemoveItem do.
    /// </summary>
    public PPIInventoryList InventoryList => PlayerData.InventoryList;
    public PPIEquipList EquipList { get => PlayerData.EquipList; set => PlayerData.EquipList = value; }
    public PPIUpgradeList Upgrades => PlayerData.Upgrades;
    public PPIBankData BankData => PlayerData.BankData;

    public bool ProtectObjectsTutorial { get => PlayerData.Params.ProtectObjectsTutorial; set => PlayerData.Params.ProtectObjectsTutorial = value; }
    public bool watchedOfferwall { get => PlayerData.Params.OpenedOfferwall; set => PlayerData.Params.OpenedOfferwall = value; }
    public int totalTapjoyOfferwallCredits { get => PlayerData.Params.TotalTapjoyOfferwallCredits; set => PlayerData.Params.TotalTapjoyOfferwallCredits = value; }
    public int totalSupersonicOfferwallCredits { get => PlayerData.Params.TotalSupersonicOfferwallCredits; set => PlayerData.Params.TotalSupersonicOfferwallCredits = value; }

    // ---- currencies -----------------------------------------------------------------------------------

    public void AddMoney(int money)
    {
        if (money == 0) return;
        PlayerData.Params.Money += money;
        // A running sum of what was added. RemoveMoney leaves it alone, so adding 100 and removing
        // 40 gives Money 60 and TotalMoney 100.
        PlayerData.Params.TotalMoney += money;
        OnMoneyChanged?.Invoke();
    }

    /// <summary>Never leaves a negative balance; callers check the funds first.</summary>
    public void RemoveMoney(int money)
    {
        if (money == 0) return;
        // Asking for more than the balance logs an error and empties it: with 100 held, removing
        // 150 leaves 0, not -50.
        if (PlayerData.Params.Money < money)
        {
            Debug.LogError("Invalid money operation: removing more then have");
            PlayerData.Params.Money = 0;
        }
        else PlayerData.Params.Money -= money;
        OnMoneyChanged?.Invoke();
    }

    public void AddGold(int gold)
    {
        if (gold == 0) return;
        PlayerData.Params.Gold += gold;
        // Listeners run between the two additions, so a handler reads the new Gold with the
        // earlier TotalGold.
        OnGoldChanged?.Invoke();
        PlayerData.Params.TotalGold += gold;
    }

    public void RemoveGold(int gold)
    {
        if (gold == 0) return;
        if (PlayerData.Params.Gold < gold)
        {
            Debug.LogError("Invalid gold operation: removing more then have");
            PlayerData.Params.Gold = 0;
        }
        else PlayerData.Params.Gold -= gold;
        OnGoldChanged?.Invoke();
    }

    /// <summary>
    /// Has no early exit for 0, unlike money and gold, so listeners are called even when the count
    /// stays the same.
    /// </summary>
    public void AddTicket(int ticket)
    {
        PlayerData.Params.Tickets += ticket;
        OnTicketChanged?.Invoke();
    }

    public void RemoveTicket(int ticket)
    {
        if (PlayerData.Params.Tickets < ticket)
        {
            Debug.LogError("PlayerPersistantInfo: Invalid ticket operation: removing more then have");
            PlayerData.Params.Tickets = 0;
        }
        else PlayerData.Params.Tickets -= ticket;
        OnTicketChanged?.Invoke();
    }

    public void AddRoundMoney(int money)
    {
        roundMoney += money;
        OnRoundMoneyChanged?.Invoke();
    }

    public void AddMoneyBags(int bags)
    {
        // Three bags at 20 per zombie add 60 to the round. The balance in PlayerData is not
        // touched here.
        roundMoney += bags * GameplayData.Instance.MoneyPerZombie();
        OnRoundMoneyChanged?.Invoke();
        var result = Game.Instance?.MissionResultData;
        // Outside a running game or without a mission result there is nothing to record into, and
        // only the round money grows.
        if (result is not null) result.CollectedMoney += bags * GameplayData.Instance.MoneyPerZombie();
    }

    // ---- experience and rank --------------------------------------------------------------------------

    private static PlayerLevelData? LevelTable => GameplayData.Instance.playerLevelData;

    /// <summary>
    /// Gives 0 when there is no level table or no row matches the experience.
    /// </summary>
    public static int GetPlayerRankFromExperience(int experience)
    {
        var table = LevelTable;
        if (table is null) return 0;
        return table.GetInfoByPlayerXp(experience)?.playerLevel ?? 0;
    }

    public void AddExperience(int experience)
    {
        PlayerData.Params.Experience += experience;
        OnExperienceChanged?.Invoke();
        var newRank = rank;
        // One call can cross several ranks but notifies once: from baseline 3 to rank 5 there is a
        // single call. The baseline moves only when a listener exists, so without one the gain
        // stays pending.
        if (newRank > CurrentMission.Rank && OnRankChanged is not null)
        {
            // The baseline is updated after the call, so a handler can still read the former rank
            // in CurrentMission.Rank.
            OnRankChanged.Invoke();
            CurrentMission.Rank = newRank;
        }
    }

    /// <summary>
    /// The experience at which a rank begins; 0 when the table or the rank's row is missing.
    /// </summary>
    public static int GetPlayerMinExperienceForRank(int rank)
    {
        var row = LevelTable?.GetInfo(rank);
        return row?.playerXp ?? 0;
    }

    /// <summary>The last experience of a rank; for the last rank there is no ceiling (int.MaxValue), so spans stay positive.</summary>
    public static int GetPlayerMaxExperienceForRank(int rank)
    {
        var table = LevelTable;
        if (table is null) return 0;
        var data = table.data;
        // Takes the last row as the highest rank, which relies on the rows being in ascending
        // order of playerLevel; an empty table yields 0.
        var last = data.Count > 0 ? data[data.Count - 1].playerLevel : 0;
        // The open ceiling is given only if the table has a row for this rank; otherwise the
        // result is 0.
        if (rank >= last) return table.GetInfo(rank) is null ? 0 : int.MaxValue;
        var next = table.GetInfo(rank + 1);
        // One less than the start of the next rank: if rank 3 starts at 1000, rank 2 ends at 999.
        // A missing next row gives 0.
        return next is null ? 0 : next.playerXp - 1;
    }

    public void MissionStart()
    {
        CurrentMission.Rank = rank;
        CurrentMission.LevelInfo = LevelTable?.GetInfo(CurrentMission.Rank);
        roundMoney = 0;
    }

    public void MissionEnd()
    {
        // Lies below the lookup's fallback rank of 0, marking that no mission baseline is set.
        CurrentMission.Rank = -1;
        CurrentMission.LevelInfo = null;
    }

    // ---- story and missions ---------------------------------------------------------------------------

    public void GeneratedMissionFinished() => PlayerData.Params.m_TotalMissionsPlayed++;

    /// <summary>
    /// Counts the mission both as a story mission and in the overall total, then returns the new
    /// chapter progress so the caller can judge whether the chapter is complete.
    /// </summary>
    public int ChapterMissionFinished()
    {
        PlayerData.Params.m_ChapterProgress++;
        PlayerData.Params.m_TotalMissionsPlayed++;
        PlayerData.Params.m_StoryMissionsPlayed++;
        return PlayerData.Params.m_ChapterProgress;
    }

    /// <summary>
    /// Progress restarts at 0 for the new chapter, while the totals of missions played carry on.
    /// </summary>
    public int NextStoryChapter()
    {
        PlayerData.Params.m_StoryId++;
        PlayerData.Params.m_ChapterProgress = 0;
        return PlayerData.Params.m_StoryId;
    }

    /// <summary>
    /// A failed mission also adds to MissionCount and GameTime; only MissionSuccess depends on the
    /// outcome.
    /// </summary>
    public void MissionFinished(bool success, float missionTime)
    {
        PlayerData.Params.MissionCount++;
        if (success) PlayerData.Params.MissionSuccess++;
        PlayerData.Params.GameTime += missionTime;
    }

    // ---- daily bonus ----------------------------------------------------------------------------------

    /// <summary>The local clock's today; tests move it.</summary>
    internal static Func<DateTime> s_Today = () => DateTime.Today;

    public bool IsBonusAvailable()
    {
        // Compares calendar dates, not elapsed hours: a bonus taken late on Monday is available
        // again just after midnight. A clock set back gives a negative difference and no bonus.
        var days = (s_Today().Date - PlayerData.Params.LastBonusTime.Date).Days;
        // This query also writes to the record: with a last bonus on Monday, asking on Tuesday
        // changes nothing, but asking on Wednesday sets the value to 5.
        if (days >= 2) PlayerData.Params.GoldForGoldMission = 5;
        return days >= 1;
    }

    public void SetBonusReceived() => PlayerData.Params.LastBonusTime = s_Today().Date;

    // ---- statistics -----------------------------------------------------------------------------------

    public void AddKill()
    {
        PlayerData.Params.Kills++;
        StatsDirty = true;
    }

    public void AddDeath()
    {
        PlayerData.Params.Deaths++;
        StatsDirty = true;
    }

    public void AddHeadShot() => PlayerData.Params.HeadShots++;

    public void AddCarnage() => PlayerData.Params.Carnage++;

    public void AddLimbOut() => PlayerData.Params.Limbs++;

    /// <summary>
    /// Takes one off the count in the inventory and in the equipped copy, while the use statistic
    /// is kept only in the inventory. An item that is not in the inventory is ignored, even if
    /// equipped.
    /// </summary>
    public void AddItemUse(E_ItemID id)
    {
        var items = PlayerData.InventoryList.Items;
        var i = IndexOf(items, id);
        if (i < 0) return;
        var item = items[i];
        item.StatsUseCount++;
        item.Count--;
        // The indexer handed out a copy of the struct, so without this write the changes would be
        // lost.
        items[i] = item;
        var equip = PlayerData.EquipList.Items;
        var j = IndexOf(equip, id);
        if (j >= 0)
        {
            var e = equip[j];
            e.Count--;
            equip[j] = e;
        }
        StatsDirty = true;
    }

    public void AddWeaponUse(E_WeaponID id)
    {
        var weapons = PlayerData.InventoryList.Weapons;
        var i = IndexOf(weapons, id);
        if (i < 0) return;
        var w = weapons[i];
        w.StatsFire++;
        weapons[i] = w;
        StatsDirty = true;
    }

    public void AddWeaponHit(E_WeaponID id)
    {
        var weapons = PlayerData.InventoryList.Weapons;
        var i = IndexOf(weapons, id);
        if (i < 0) return;
        var w = weapons[i];
        w.StatsHits++;
        weapons[i] = w;
        StatsDirty = true;
    }

    /// <summary>
    /// Index of the first entry with that id, or -1; further duplicates are not seen.
    /// </summary>
    private static int IndexOf(List<PPIItemData> list, E_ItemID id)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i].ID == id) return i;
        return -1;
    }

    private static int IndexOf(List<PPIWeaponData> list, E_WeaponID id)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i].ID == id) return i;
        return -1;
    }

    // ---- inventory, equipment ---------------------------------------------------------------------------

    public void InventoryAddWeapon(E_WeaponID id, E_UpgradeLevel upgrade)
    {
        var weapons = PlayerData.InventoryList.Weapons;
        // A weapon already owned is left as it is, so this call cannot raise its upgrade level.
        if (IndexOf(weapons, id) >= 0) return;
        weapons.Add(new PPIWeaponData { ID = id, UpgradeLevel = upgrade });
    }

    /// <summary>
    /// Adds to the equipment only and does not check that the inventory holds the weapon.
    /// </summary>
    public void EquipAddWeapon(E_WeaponID id, E_UpgradeLevel upgrade)
    {
        var weapons = PlayerData.EquipList.Weapons;
        if (IndexOf(weapons, id) >= 0) return;
        weapons.Add(new PPIWeaponData { ID = id, UpgradeLevel = upgrade });
    }

    /// <summary>
    /// Clears both lists so that no removed weapon stays equipped; RemoveAll also takes duplicates.
    /// </summary>
    public void InventoryRemoveWeapon(E_WeaponID id)
    {
        PlayerData.InventoryList.Weapons.RemoveAll(w => w.ID == id);
        PlayerData.EquipList.Weapons.RemoveAll(w => w.ID == id);
    }

    public void InventoryAddItem(E_ItemID id, int count)
    {
        var items = PlayerData.InventoryList.Items;
        var i = IndexOf(items, id);
        if (i >= 0)
        {
            var item = items[i];
            item.Count += count;
            items[i] = item;
        }
        else items.Add(new PPIItemData { ID = id, Count = count });
        var equip = PlayerData.EquipList.Items;
        var j = IndexOf(equip, id);
        // An equipped item gets the same increase, so 2 plus 3 reads 5 in both lists. An item that
        // is not equipped stays so.
        if (j >= 0)
        {
            var e = equip[j];
            e.Count += count;
            equip[j] = e;
        }
        // Modifiers are recomputed from the changed lists, so this has to come after the edits.
        GameplayData.Instance.RecomputeItemModifiers();
    }

    public void InventoryRemoveItem(E_ItemID id)
    {
        PlayerData.InventoryList.Items.RemoveAll(x => x.ID == id);
        PlayerData.EquipList.Items.RemoveAll(x => x.ID == id);
        GameplayData.Instance.RecomputeItemModifiers();
    }

    // ---- arenas ---------------------------------------------------------------------------------------

    public int ArenaPlayed(ArenaId arena) => arena switch
    {
        ArenaId.Arena1 => PlayerData.Params.Arena1Played,
        ArenaId.Arena2 => PlayerData.Params.Arena2Played,
        ArenaId.Arena3 => PlayerData.Params.Arena3Played,
        ArenaId.Arena4 => PlayerData.Params.Arena4Played,
        _ => 0,
    };

    public int ArenaHiMoney(ArenaId arena) => arena switch
    {
        ArenaId.Arena1 => PlayerData.Params.Arena1HiMoney,
        ArenaId.Arena2 => PlayerData.Params.Arena2HiMoney,
        ArenaId.Arena3 => PlayerData.Params.Arena3HiMoney,
        ArenaId.Arena4 => PlayerData.Params.Arena4HiMoney,
        _ => 0,
    };

    public int ArenaHiScore(ArenaId arena) => arena switch
    {
        ArenaId.Arena1 => PlayerData.Params.Arena1HiScore,
        ArenaId.Arena2 => PlayerData.Params.Arena2HiScore,
        ArenaId.Arena3 => PlayerData.Params.Arena3HiScore,
        ArenaId.Arena4 => PlayerData.Params.Arena4HiScore,
        _ => 0,
    };

    public float ArenaTotalTime(ArenaId arena) => arena switch
    {
        ArenaId.Arena1 => PlayerData.Params.Arena1Time,
        ArenaId.Arena2 => PlayerData.Params.Arena2Time,
        ArenaId.Arena3 => PlayerData.Params.Arena3Time,
        ArenaId.Arena4 => PlayerData.Params.Arena4Time,
        _ => 0,
    };

    /// <summary>
    /// Updates the statistics of one arena; the money counts only towards the record and is not
    /// paid into the balance here. An id outside the enum changes nothing.
    /// </summary>
    public void ArenaFinished(ArenaId arena, float arenaTime, int score, int money, int xp)
    {
        // Params is a struct, so a plain local would be a copy and the results would be lost; the
        // ref local points into the record itself.
        ref var p = ref PlayerData.Params;
        switch (arena)
        {
            case ArenaId.Arena1: Finish(ref p.Arena1Played, ref p.Arena1Time, ref p.Arena1HiScore, ref p.Arena1HiMoney, arenaTime, score, money); break;
            case ArenaId.Arena2: Finish(ref p.Arena2Played, ref p.Arena2Time, ref p.Arena2HiScore, ref p.Arena2HiMoney, arenaTime, score, money); break;
            case ArenaId.Arena3: Finish(ref p.Arena3Played, ref p.Arena3Time, ref p.Arena3HiScore, ref p.Arena3HiMoney, arenaTime, score, money); break;
            case ArenaId.Arena4: Finish(ref p.Arena4Played, ref p.Arena4Time, ref p.Arena4HiScore, ref p.Arena4HiMoney, arenaTime, score, money); break;
        }
    }

    /// <summary>
    /// Play count and time add up, while the two records are judged separately: with bests of 500
    /// points and 30 money, a run of 400 and 45 leaves 500 and 45. An equal result changes nothing.
    /// </summary>
    private static void Finish(ref int played, ref float time, ref int hiScore, ref int hiMoney, float arenaTime, int score, int money)
    {
        played++;
        time += arenaTime;
        if (score > hiScore) hiScore = score;
        if (money > hiMoney) hiMoney = money;
    }
}
