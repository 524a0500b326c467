/*
 * Checks the player's persistent record: currencies, experience and rank, inventory and equipment,
 * statistics, arena results and the daily bonus. Most tests change the default record through its
 * methods and then read both the direct properties and the stored PlayerData. Callbacks are part
 * of the contract too, so some tests record when they are raised and which values are visible at
 * that moment. The money bag test needs a Game as well, since it also pays into the mission
 * result, and the bonus test replaces the static clock.
 */
using Rotmarch.Game.City;
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Tests.Core;

public class PlayerPersistantInfoTests : CoreTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts from a
    /// fresh default record.
    /// </summary>
    private readonly PlayerPersistantInfo m_Ppi = PlayerPersistantInfo.GetDefaultPPI();

    [Fact]
    public void NewPlayerDefaults()
    {
        var d = m_Ppi.PlayerData;
        Assert.Equal("PlayerName", m_Ppi.Name);
        Assert.Equal(2, m_Ppi.SavedVersion);
        Assert.Equal((500, 10), (m_Ppi.money, m_Ppi.gold));   // the shipped starting amounts
        Assert.Equal(new[] { E_UpgradeID.ItemSlot1, E_UpgradeID.WeaponSlot1 }, d.Upgrades.Upgrades.Select(u => u.ID));
        var weapon = new PPIWeaponData { ID = E_WeaponID.Scorpion, UpgradeLevel = E_UpgradeLevel.Mk1 };
        var item = new PPIItemData { ID = E_ItemID.Bandage, Count = 1 };
        Assert.Equal(new[] { weapon }, d.InventoryList.Weapons);
        Assert.Equal(new[] { item }, d.InventoryList.Items);
        Assert.Equal(new[] { weapon }, d.EquipList.Weapons);
        Assert.Equal(new[] { item }, d.EquipList.Items);
        Assert.Equal(DateTime.MinValue, d.Params.LastBonusTime);
        Assert.Null(d.AccountName);
        Assert.Equal(1, m_Ppi.rank);
    }

    /// <summary>
    /// Each handler writes down the values as they stand when it is raised, so the strings reveal
    /// whether a total was updated before or after the notification.
    /// </summary>
    private (List<string> events, PlayerPersistantInfo ppi) Watched()
    {
        var events = new List<string>();
        var p = m_Ppi;
        p.OnMoneyChanged += () => events.Add($"money {p.money}/{p.PlayerData.Params.TotalMoney}");
        p.OnGoldChanged += () => events.Add($"gold {p.gold}/{p.PlayerData.Params.TotalGold}");
        p.OnTicketChanged += () => events.Add($"tickets {p.numTickets}");
        p.OnRoundMoneyChanged += () => events.Add($"round {p.roundMoney}");
        p.OnExperienceChanged += () => events.Add($"xp {p.experience}");
        return (events, p);
    }

    [Fact]
    public void CurrenciesAndTheirNotifications()
    {
        var (events, p) = Watched();
        p.AddMoney(0);
        p.AddGold(0);
        p.RemoveMoney(0);
        p.RemoveGold(0);
        Assert.Empty(events);
        // Tickets differ from money and gold here: a change of zero still notifies.
        p.AddTicket(0);
        p.RemoveTicket(0);
        Assert.Equal(new[] { "tickets 0", "tickets 0" }, events);
        events.Clear();
        p.AddMoney(5);
        p.AddGold(5);
        // Money is announced with its total already at 5, but gold while its total is still 0; the
        // next assertion finds the gold total at 5 once the call is over.
        Assert.Equal(new[] { "money 505/5", "gold 15/0" }, events);
        Assert.Equal(5, p.PlayerData.Params.TotalGold);
        events.Clear();
        p.RemoveMoney(5);
        // Taking 100 from 15 gold, or 4 from 3 tickets, stops at 0 and logs an error, but still
        // notifies.
        p.RemoveGold(100);
        p.AddTicket(3);
        p.RemoveTicket(4);
        p.AddRoundMoney(7);
        Assert.Equal(new[] { "money 500/5", "gold 0/5", "tickets 3", "tickets 0", "round 7" }, events);
        Assert.Equal(1, LogCount("Error: Invalid gold operation: removing more then have"));
        Assert.Equal(1, LogCount("Error: PlayerPersistantInfo: Invalid ticket operation"));
        Assert.Equal(0, LogCount("Invalid money operation"));
    }

    [Fact]
    public void MoneyBagsPayTheRoundAndTheMissionResult()
    {
        var game = MakeGame();
        // Set before the amount per zombie is read, as the expected value includes a factor of
        // 1.2: 1.2 * 5 gives 6, so three bags pay 18.
        game.Difficulty = MissionFlowData.Difficulty.Hard;
        var p = game.PlayerPersistentInfo;
        p.Initialize();
        var perZombie = GameplayData.Instance.MoneyPerZombie();
        Assert.Equal((int)MathF.Ceiling(1.2f * 5), perZombie);
        var raised = 0;
        p.OnRoundMoneyChanged += () => raised++;
        p.AddMoneyBags(3);
        // The bags are paid to both the round and the mission result, with one notification for
        // all three.
        Assert.Equal((3 * perZombie, 3 * perZombie, 1), (p.roundMoney, game.MissionResultData.CollectedMoney, raised));
    }

    [Fact]
    public void ExperienceRankAndMissionProgress()
    {
        var p = m_Ppi;
        p.MissionStart();
        Assert.Equal((1, 1), (p.CurrentMission.Rank, p.CurrentMission.LevelInfo!.playerLevel));
        // 250 lies in the range 200 to 599, so the rank is 2 at once, but the rank held by the
        // current mission stays 1 until the next AddExperience call, which also raises the event.
        p.AddExperience(250);
        Assert.Equal((2, 1), (p.rank, p.CurrentMission.Rank));
        var rankEvents = 0;
        p.OnRankChanged += () => rankEvents++;
        p.AddExperience(1);
        Assert.Equal((1, 2), (rankEvents, p.CurrentMission.Rank));
        p.AddExperience(1);
        Assert.Equal(1, rankEvents);
        // Ending the mission resets its rank to -1, so the next gain counts as a change and raises
        // the event again although the player's rank is still 2.
        p.MissionEnd();
        Assert.Equal((-1, (PlayerLevelData.PlayerLevelInfo?)null), (p.CurrentMission.Rank, p.CurrentMission.LevelInfo));
        p.AddExperience(1);
        Assert.Equal((2, 2), (rankEvents, p.CurrentMission.Rank));

        Assert.Equal((200, 599), (PlayerPersistantInfo.GetPlayerMinExperienceForRank(2), PlayerPersistantInfo.GetPlayerMaxExperienceForRank(2)));
        var last = GameplayData.Instance.playerLevelData!.GetRankCount();
        var lastMin = PlayerPersistantInfo.GetPlayerMinExperienceForRank(last);
        Assert.True(PlayerPersistantInfo.GetPlayerMaxExperienceForRank(last) >= lastMin);
        // The largest possible experience stays on the last rank instead of running past the
        // table.
        Assert.Equal(last, PlayerPersistantInfo.GetPlayerRankFromExperience(int.MaxValue));
    }

    [Fact]
    public void InventoryEquipmentAndStatistics()
    {
        var p = m_Ppi;
        p.InventoryAddWeapon(E_WeaponID.M4, E_UpgradeLevel.Mk1);
        // Adding a weapon that is already owned changes nothing: the M4 stays at Mk1.
        p.InventoryAddWeapon(E_WeaponID.M4, E_UpgradeLevel.Mk3);
        Assert.Equal(E_UpgradeLevel.Mk1, p.InventoryList.Weapons.Single(w => w.ID == E_WeaponID.M4).UpgradeLevel);
        p.EquipAddWeapon(E_WeaponID.M4, E_UpgradeLevel.Mk1);
        // The default bandage plus two makes three, and the equipped entry follows the inventory.
        // ContainsItem returns the count here, not just a yes or no.
        p.InventoryAddItem(E_ItemID.Bandage, 2);
        Assert.Equal((3, 3), (p.InventoryList.ContainsItem(E_ItemID.Bandage), p.EquipList.Items[0].Count));
        // An item that is new to the inventory is not equipped by itself.
        p.InventoryAddItem(E_ItemID.Mine, 2);
        Assert.Equal(2, p.InventoryList.ContainsItem(E_ItemID.Mine));
        Assert.False(p.EquipList.ContainsItem(E_ItemID.Mine));

        // Using an item or firing a weapon that is not owned records nothing and leaves StatsDirty
        // alone.
        p.AddItemUse(E_ItemID.MedKit);
        Assert.False(p.StatsDirty);
        p.AddItemUse(E_ItemID.Bandage);
        var inv = p.InventoryList.Items[0];
        // One use takes the count from 3 to 2 in both lists, but the use is counted only in the
        // inventory entry.
        Assert.Equal((1, 2, 2, 0), (inv.StatsUseCount, inv.Count, p.EquipList.Items[0].Count, p.EquipList.Items[0].StatsUseCount));
        Assert.True(p.StatsDirty);
        p.StatsDirty = false;
        p.AddWeaponUse(E_WeaponID.Uzi);
        Assert.False(p.StatsDirty);
        p.AddWeaponUse(E_WeaponID.M4);
        p.AddWeaponHit(E_WeaponID.M4);
        Assert.Equal((1, 1), (p.InventoryList.Weapons[1].StatsFire, p.InventoryList.Weapons[1].StatsHits));

        p.AddItemUse(E_ItemID.Mine);
        p.AddItemUse(E_ItemID.Mine);
        Assert.Equal(0, p.InventoryList.ContainsItem(E_ItemID.Mine));
        // An entry without a Count has zero, which gives ContainsItemWithZeroCount something to
        // find.
        p.EquipList.Items.Add(new PPIItemData { ID = E_ItemID.Mine });
        Assert.True(p.EquipList.ContainsItemWithZeroCount());
        Assert.Equal(1, p.EquipList.GetItemIndex(E_ItemID.Mine));
        // Removing from the inventory also takes the entry out of the equipment, so nothing stays
        // equipped that is no longer owned.
        p.InventoryRemoveItem(E_ItemID.Mine);
        p.InventoryRemoveWeapon(E_WeaponID.M4);
        Assert.False(p.EquipList.ContainsItem(E_ItemID.Mine) || p.EquipList.ContainsWeapon(E_WeaponID.M4) || p.InventoryList.ContainsWeapon(E_WeaponID.M4));
        Assert.True(p.Upgrades.ContainsUpgrade(E_UpgradeID.ItemSlot1));
        Assert.False(p.Upgrades.ContainsUpgrade(E_UpgradeID.UnlockAll));

        p.AddKill();
        p.AddDeath();
        p.AddHeadShot();
        p.AddLimbOut();
        p.AddCarnage();
        // Both calls add to the mission count and the game time, 10.5 + 1 = 11.5, but only the
        // first counts as a success.
        p.MissionFinished(true, 10.5f);
        p.MissionFinished(false, 1f);
        Assert.Equal(1, p.ChapterMissionFinished());
        Assert.Equal(2, p.ChapterMissionFinished());
        p.GeneratedMissionFinished();
        // Moving to the next chapter returns the new story id and leaves the chapter progress at
        // 0. The two story missions and the generated one make up the total of 3.
        Assert.Equal(1, p.NextStoryChapter());
        var s = p.PlayerData.Params;
        Assert.Equal((1, 1, 1, 1, 1, 2, 1, 11.5f), (s.Kills, s.Deaths, s.HeadShots, s.Limbs, s.Carnage, s.MissionCount, s.MissionSuccess, s.GameTime));
        Assert.Equal((3, 2, 0, 1), (s.m_TotalMissionsPlayed, s.m_StoryMissionsPlayed, s.m_ChapterProgress, s.m_StoryId));
    }

    [Fact]
    public void ArenasAndAccountName()
    {
        var p = new PlayerPersistantInfo();
        p.ArenaFinished(ArenaId.Arena2, 30.5f, 100, 40, 7);
        // Score and money keep their own best values: 100 from the first run and 50 from the
        // second, while the times add up to 31.5.
        p.ArenaFinished(ArenaId.Arena2, 1f, 90, 50, 7);
        // An id outside the known arenas is ignored when written and reads back as 0.
        p.ArenaFinished((ArenaId)9, 1f, 1, 1, 1);
        Assert.Equal((2, 31.5f, 100, 50), (p.ArenaPlayed(ArenaId.Arena2), p.ArenaTotalTime(ArenaId.Arena2), p.ArenaHiScore(ArenaId.Arena2), p.ArenaHiMoney(ArenaId.Arena2)));
        Assert.Equal((0, 0), (p.ArenaPlayed(ArenaId.Arena1), p.ArenaPlayed((ArenaId)9)));
        p.SetAccountNameifNotExist("first");
        p.SetAccountNameifNotExist("second");
        Assert.Equal("first", p.PlayerData.AccountName);
    }

    [Fact]
    public void DailyBonusByCalendarDays()
    {
        var today = new DateTime(2024, 3, 10, 23, 59, 0);
        var old = PlayerPersistantInfo.s_Today;
        // The lambda captures the variable, so assigning today later moves the clock. The delegate
        // is static, hence the finally block that puts the old one back for other tests.
        PlayerPersistantInfo.s_Today = () => today;
        try
        {
            var p = m_Ppi;
            // A marker value that shows whether the streak is kept or falls back to 5.
            p.PlayerData.Params.GoldForGoldMission = 9;
            Assert.True(p.IsBonusAvailable());
            Assert.Equal(5, p.numGoldForGoldMission);
            p.SetBonusReceived();
            Assert.Equal(new DateTime(2024, 3, 10), p.PlayerData.Params.LastBonusTime);
            Assert.False(p.IsBonusAvailable());
            p.PlayerData.Params.GoldForGoldMission = 9;
            // Only two minutes after the first time, but on the next calendar day, so the bonus is
            // available and the streak value of 9 survives.
            today = new DateTime(2024, 3, 11, 0, 1, 0);
            Assert.True(p.IsBonusAvailable());
            Assert.Equal(9, p.numGoldForGoldMission);
            // The last bonus was received on the 10th, so the 12th has skipped a day: the bonus is
            // available, but the value falls back to 5.
            today = new DateTime(2024, 3, 12);
            Assert.True(p.IsBonusAvailable());
            Assert.Equal(5, p.numGoldForGoldMission);
        }
        finally
        {
            PlayerPersistantInfo.s_Today = old;
        }
    }
}
