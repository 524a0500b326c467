/*
 * Pins the JSON text of the player record and what happens when such text is read back. The tests
 * fill a PlayerPersistantInfo, write it with GetPlayerDataAsJsonStr and read it with
 * InitPlayerDataFromStr, whose result tells whether the text was taken. SavedVersion must be set
 * before the read, because it decides whether the loaded lists are migrated as an old save. A
 * refused text leaves the earlier record in place.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Tests.Core;

public class PlayerRecordJsonTests : CoreTest
{
    [Fact]
    public void TextFormOfTheRecord()
    {
        var p = PlayerPersistantInfo.GetDefaultPPI();
        p.PlayerData.Params.GameTime = 3;
        p.PlayerData.Params.Arena1Time = 30.5f;
        p.PlayerData.Params.LastBonusTime = new DateTime(2024, 3, 9, 7, 5, 0, DateTimeKind.Utc);
        var json = p.GetPlayerDataAsJsonStr();
        // Key order counts as well as values, since the text is compared as a prefix.
        Assert.StartsWith("{\"Params\":{\"Experience\":0,\"Money\":500,\"Gold\":10,\"m_StoryId\":0,", json);
        // A whole float keeps its decimal point: 3 is written as 3.0.
        Assert.Contains("\"GameTime\":3.0,", json);
        Assert.Contains("\"Arena1Time\":30.5,", json);
        // UTC times carry seven fractional digits and a Z, whatever the machine's culture or zone.
        Assert.Contains("\"LastBonusTime\":\"2024-03-09T07:05:00.0000000Z\",", json);
        Assert.Contains("\"InventoryList\":{\"Items\":[{\"ID\":1,\"EquipSlotIdx\":0,\"StatsUseCount\":0,\"StatsKills\":0,\"Count\":1}],\"Weapons\":[{\"ID\":10,\"UpgradeLevel\":0,", json);
        Assert.Contains("\"Upgrades\":{\"Upgrades\":[{\"ID\":3},{\"ID\":0}]}", json);
        Assert.EndsWith("\"BankData\":{\"FacebookSites\":[],\"TwitterSites\":[]},\"InternalDataVersion\":0,\"InternalCloudSyncTime\":\"0001-01-01T00:00:00.0000000Z\",\"AccountName\":null}", json);
    }

    [Fact]
    public void RecordRoundTripsThroughItsText()
    {
        var p = PlayerPersistantInfo.GetDefaultPPI();
        p.AddMoney(1234);
        p.AddExperience(777);
        p.InventoryAddWeapon(E_WeaponID.M4, E_UpgradeLevel.Mk3);
        p.InventoryAddItem(E_ItemID.BoosterMoney, 1);
        p.BankData.TwitterSites.Add("page \"one\" é");
        p.SetAccountNameifNotExist("näme");
        // 0.1f has no exact binary form, so it shows whether the written digits give back the very
        // same float.
        p.ArenaFinished(ArenaId.Arena4, 0.1f, 5, 6, 0);
        var json = p.GetPlayerDataAsJsonStr();
        // The save cipher turns non-ASCII characters into question marks, so é and ä must leave
        // here as escapes.
        Assert.DoesNotContain(json, c => c > 127);
        var q = new PlayerPersistantInfo { SavedVersion = 2 };
        Assert.True(q.InitPlayerDataFromStr(json));
        // Comparing the two texts covers each written field without naming it.
        Assert.Equal(json, q.GetPlayerDataAsJsonStr());
        Assert.Equal(0.1f, q.PlayerData.Params.Arena4Time);
        Assert.Equal("näme", q.PlayerData.AccountName);
    }

    [Fact]
    public void UnpairedSurrogatesAreWrittenSoTheyReadBack()
    {
        var p = PlayerPersistantInfo.GetDefaultPPI();
        // A lone high surrogate, a valid pair and a lone low one: only the pair may survive, the
        // other two become U+FFFD.
        p.SetAccountNameifNotExist("a\ud800b\U0001F600\udc00");
        var json = p.GetPlayerDataAsJsonStr();
        Assert.Contains("\"AccountName\":\"a\\ufffdb\\ud83d\\ude00\\ufffd\"", json);
        var q = new PlayerPersistantInfo { SavedVersion = 2 };
        Assert.True(q.InitPlayerDataFromStr(json));
        Assert.Equal("a\ufffdb\U0001F600\ufffd", q.PlayerData.AccountName);
        // Saves written before that carry the bare escapes; they read too.
        Assert.True(q.InitPlayerDataFromStr("{\"AccountName\":\"\\ud800\",\"\\udc00\":1}"));
        Assert.Equal("\ufffd", q.PlayerData.AccountName);
    }

    /// <summary>
    /// The cases cover broken syntax, a root that is not an object, values of the wrong type, and
    /// 3000000000, which is above the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("\ud800")]
    [InlineData("{bad")]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("{\"Params\":{\"Money\":\"many\"}}")]
    [InlineData("{\"Params\":{\"LastBonusTime\":\"yesterday\"}}")]
    [InlineData("{\"Params\":{\"Money\":3000000000}}")]
    public void UnreadableRecordsLeaveTheOldOneAndLog(string json)
    {
        var p = PlayerPersistantInfo.GetDefaultPPI();
        var before = p.PlayerData;
        Assert.False(p.InitPlayerDataFromStr(json));
        // The same object, not an equal one: a failed read must not swap in a half-filled record.
        Assert.Same(before, p.PlayerData);
        Assert.Equal(1, LogCount("Error: JSON exception caught: "));
    }

    [Fact]
    public void MissingAndNullPartsKeepTheConstructedOnes()
    {
        var p = new PlayerPersistantInfo { SavedVersion = 2 };
        Assert.True(p.InitPlayerDataFromStr("{\"Params\":{\"Gold\":4},\"EquipList\":null,\"Unknown\":[1,2]}"));
        Assert.Equal(4, p.gold);
        Assert.NotNull(p.EquipList);
        Assert.Empty(p.EquipList.Items);
        Assert.Empty(p.InventoryList.Weapons);
    }

    /// <summary>
    /// Item 12 is already equipped in slot 1 while 13 is only in the inventory, so the migration
    /// has one entry to move and one to add.
    /// </summary>
    private const string OldSave = "{\"InventoryList\":{\"Items\":[{\"ID\":1,\"EquipSlotIdx\":0,\"Count\":2},{\"ID\":13,\"EquipSlotIdx\":1,\"Count\":1},{\"ID\":12,\"EquipSlotIdx\":2,\"Count\":1}]},"
        + "\"EquipList\":{\"Items\":[{\"ID\":12,\"EquipSlotIdx\":1,\"Count\":1}]}}";

    [Fact]
    public void OldSavesGetTheirInfiniteUseItemsEquippedOutsideTheSlots()
    {
        var p = new PlayerPersistantInfo();
        Assert.True(p.InitPlayerDataFromStr(OldSave));
        var inv = p.InventoryList.Items;
        // Item 1 keeps slot 0; the two boosters move to -1, outside the slots.
        Assert.Equal(new[] { 0, -1, -1 }, inv.Select(i => i.EquipSlotIdx));
        // Item 12 is moved, not added twice, and 13 joins it.
        Assert.Equal(new[] { (E_ItemID.BoosterXP, -1, 1), (E_ItemID.BoosterMoney, -1, 1) }, p.EquipList.Items.Select(i => (i.ID, i.EquipSlotIdx, i.Count)));

        // Version 1 is enough to skip the migration, so slots 1 and 2 stay.
        var current = new PlayerPersistantInfo { SavedVersion = 1 };
        Assert.True(current.InitPlayerDataFromStr(OldSave));
        Assert.Equal(new[] { 0, 1, 2 }, current.InventoryList.Items.Select(i => i.EquipSlotIdx));
        Assert.Single(current.EquipList.Items);
    }
}
