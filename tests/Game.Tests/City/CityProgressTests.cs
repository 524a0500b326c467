/*
 * Tests how city progress is saved, loaded and migrated between document versions. A test builds a
 * CityManager on a test scene, then either goes through the store with Save and Load or hands a
 * document straight to LoadFrom, and checks the result in the manager, the player or the document
 * written back. Player data, TheGame, Missions.data and the Casino flags are shared by the
 * managers of one test, so a second city starts from whatever the first one left there. Tests
 * therefore set chapter, weapons, tables and mission result before they load.
 */
using Rotmarch.Engine;
using Rotmarch.Game.City;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;
using Bound = Rotmarch.Game.City.MissionFlowData.StoryBound;

namespace Rotmarch.Game.Tests.City;

public class CityProgressTests : CityTest
{
    private const string KEY = GameSaveLoadUtl.GAME_DATA_KEY_ID;

    /// <summary>
    /// Seeds the slot and mission choices after InitManagers, since the managers that take the
    /// seeds are reached only once it has run. Fixed seeds make the placed sites repeatable.
    /// </summary>
    private CityManager NewCity()
    {
        var city = StandardCity();
        city.AddComponent<Casino>();
        var manager = city.AddComponent<CityManager>();
        manager.InitManagers();
        manager.siteManager!.slotManager.SeedRandom(2);
        manager.missionManager!.SeedRandom(3);
        return manager;
    }

    /// <summary>The player starts with the M4 (equipped or not) in place of the Scorpion, as saves before version 7 did.</summary>
    private void GiveM4(bool equipped)
    {
        Ppi.InventoryRemoveWeapon(E_WeaponID.Scorpion);
        Ppi.InventoryAddWeapon(E_WeaponID.M4, E_UpgradeLevel.Mk2);
        if (equipped) Ppi.EquipAddWeapon(E_WeaponID.M4, E_UpgradeLevel.Mk2);
    }

    /// <summary>
    /// Reads through the game's own reader, so a check on it sees what reached the store and not
    /// what the manager holds in memory.
    /// </summary>
    private static IDataFile Stored() => GameSaveLoadUtl.OpenReadGameData();

    /// <summary>
    /// Up to chapter 4 the Scorpion replaces the M4, and it is equipped only if the M4 was. In
    /// chapter 5 the M4 stays, even equipped, and the Scorpion is merely added to the inventory.
    /// </summary>
    [Theory]
    // chapter, M4 equipped, M4 kept, Scorpion equipped
    [InlineData(0, true, false, true)]
    [InlineData(4, false, false, false)]
    [InlineData(5, true, true, false)]
    public void AFirstStartGivesTheScorpionOnceAndTheFirstSaveEndsIt(int chapter, bool equipped, bool m4Kept, bool scorpionEquipped)
    {
        GiveM4(equipped);
        Ppi.PlayerData.Params.m_StoryId = chapter;
        // Nothing has been stored yet in this test, so this Load takes the first-start path. A
        // missing document is not an unreadable one, which is why progressUnreadable stays false.
        var city = NewCity();
        city.Load();
        Assert.True(Ppi.InventoryList.ContainsWeapon(E_WeaponID.Scorpion));
        Assert.Equal(m4Kept, Ppi.InventoryList.ContainsWeapon(E_WeaponID.M4));
        Assert.Equal(scorpionEquipped, Ppi.EquipList.ContainsWeapon(E_WeaponID.Scorpion));
        Assert.False(city.progressUnreadable);

        Assert.True(city.Save());
        Assert.Equal(CityManager.CITY_SAVE_VERSION, Stored().GetInt("VERSION", -1));
        // Puts the weapons back to their old state. The document just saved carries the current
        // version, so a fresh manager must leave them alone: the stored version decides, not what
        // the player owns.
        GiveM4(equipped);
        NewCity().Load();
        Assert.True(Ppi.InventoryList.ContainsWeapon(E_WeaponID.M4));
        Assert.False(Ppi.InventoryList.ContainsWeapon(E_WeaponID.Scorpion));
    }

    /// <summary>
    /// Documents below version 7 exchange the weapon, and only versions below 6 also mark the user.
    /// A document without the key migrates but is not marked, so a missing version is not treated
    /// like version 1.
    /// </summary>
    [Theory]
    // stored version (none: no key), migration runs, was a user before 1.1.1
    [InlineData(null, true, false)]
    [InlineData(1, true, true)]
    [InlineData(5, true, true)]
    [InlineData(6, true, false)]
    [InlineData(7, false, false)]
    [InlineData(10, false, false)]
    public void OlderDocumentsMigrate(int? version, bool migrates, bool wasUserBefore111)
    {
        GiveM4(true);
        var file = new DataFileJSON();
        // For null the key is left out altogether, which is a different case from a stored zero.
        if (version is int v) file.SetInt("VERSION", v);
        file.SetInt("SHOP_INTRODUCED", 1);
        var city = NewCity();
        city.LoadFrom(file);
        Assert.Equal(migrates, Ppi.InventoryList.ContainsWeapon(E_WeaponID.Scorpion));
        Assert.Equal(wasUserBefore111, city.m_WasUserBefore111);
        Assert.True(city.m_ShopIntroduced);
        var saved = city.GetCityProgress();
        // Whatever version was read, the current one is written. The defaults 0 and -1 differ from
        // the expected values, so a missing key fails the check instead of passing as "not
        // marked".
        Assert.Equal((10, wasUserBefore111 ? 1 : 0), (saved.GetInt("VERSION", 0), saved.GetInt("WasUserBefore111", -1)));
        // Read back, the mark stays whatever the version now says.
        var again = NewCity();
        again.LoadFrom(saved);
        Assert.Equal(wasUserBefore111, again.m_WasUserBefore111);
    }

    [Fact]
    public void TheWholeDocumentRoundTripsThroughTheStore()
    {
        UseTables();
        Level("a");
        Level("b");
        for (var i = 0; i < 4; i++) Row(i + 1, 1, (E_MissionType)i, Bound.Story, unique: true);
        for (var i = 0; i < 4; i++) Row(i + 10, 1, (E_MissionType)i);
        Ppi.NextStoryChapter();
        Ppi.PlayerData.Params.m_TotalMissionsPlayed = 6;

        var city = NewCity();
        // A document with nothing but the current version triggers neither the first start nor a
        // migration, so the sites spawned next are the only content.
        city.LoadFrom(new DataFileJSON("{\"VERSION\":10}"));
        city.siteManager!.SpawnAvailableMissions(1, 0);
        Assert.Equal(5, city.siteManager.SpawnedIcons.Count);
        // From here on flags, whole numbers, a fraction, a list entry and the active site are set
        // by hand, so that each kind of value has to survive the round trip.
        city.m_ZuruVivadIntroduced = city.m_BankIntroduced = city.m_TapJoyAdvertShown = true;
        city.m_ScheduledChopperDrop = 17;
        Casino.playsFirstTime = false;
        city.oneTimeSaleOfferManager.m_NextOfferGameTime = 1234.5f;
        city.oneTimeSaleOfferManager.m_NextOfferGameDeaths = 12;
        city.oneTimeSaleOfferManager.m_UsedOffers.Add(E_WeaponID.Bren);
        city.activeSite = city.siteManager.SpawnedIcons[2];
        Assert.True(city.Save());
        var text = city.GetCityProgressAsJSON();
        // CASINO_played stores playsFirstTime itself, so 0 means that the casino has already been
        // played. These checks compare literal text: key order and number format are part of what
        // is kept.
        Assert.Contains("\"CASINO_played\":0,\"CASINO_dailyBonus\":0,\"Icon1_\":", text);
        Assert.StartsWith("{\"VERSION\":10,\"DEVICE_SIG\":\"" + SysUtils.GetUniqueDeviceID() + "\",\"SAFE_HAVEN_INTRODUCED\":1,\"SHOP_INTRODUCED\":0,", text);
        Assert.Contains("\"SCHEDULED_CHOPPER_DROP\":17,", text);
        Assert.Contains("\"ActiveIconSlotUid\":" + city.activeSite.siteInfo!.slot!.m_UID, text);
        // The two twelves are unrelated: one is the death count set above, the other is the number
        // of E_WeaponID.Bren, as used offers are stored by weapon number.
        Assert.EndsWith("\"NextOfferGameTime\":1234.5,\"NextOfferGameDeaths\":12,\"OfferUsed1\":12}", text);

        // Back from the level with a result: a new city visit reads everything, the played site is active again.
        TheGame.MissionResultData.Result = MissionResult.Type.SUCCESS;
        // Missions.data outlives the first manager, so its counts are cleared here. Otherwise the
        // last check could pass on leftovers without the document having restored anything.
        foreach (var m in Missions.data) m.m_Used = 0;
        var next = NewCity();
        next.Load();
        Assert.Equal(text, next.GetCityProgressAsJSON());
        Assert.Equal(city.activeSite.siteInfo.slot.m_UID, next.activeSite!.siteInfo!.slot!.m_UID);
        // The use counts are the saved ones, not those that placing the sites again raised.
        Assert.Equal(new[] { 1, 1, 1, 0 }, Missions.data.Where(m => m.unique).Select(m => m.m_Used));
    }

    [Fact]
    public void TheActiveSite()
    {
        UseTables();
        Level("a");
        Row(1, 1, E_MissionType.KillZombies);
        Ppi.PlayerData.Params.m_TotalMissionsPlayed = 5;
        var city = NewCity();
        city.LoadFrom(new DataFileJSON("{\"VERSION\":10}"));
        Assert.Null(city.activeSite);
        // Without an active site the key is omitted and not written as zero.
        Assert.False(city.GetCityProgress().KeyExists("ActiveIconSlotUid"));

        // A mission site placed on the arena's slot: the arena wins the tie.
        var file = new DataFileJSON("{\"VERSION\":10,\"ActiveIconSlotUid\":20,\"Icon1_\":20,\"Icon1_MissionUID\":1,\"Icon1_Level\":\"a\"}");
        TheGame.MissionResultData.Result = MissionResult.Type.FAIL;
        var played = NewCity();
        played.LoadFrom(file);
        // The mission site did load, so the next check really is a choice between two sites on
        // slot 20. The arena is held in iconArena and does not count among the spawned icons.
        Assert.Single(played.siteManager!.SpawnedIcons);
        Assert.Same(played.siteManager.iconArena, played.activeSite);

        // Without a result to show there is no active site.
        TheGame.MissionResultData.Result = MissionResult.Type.NONE;
        // The same document is loaded again and only the mission result differs, so the result
        // alone decides whether the saved slot becomes active.
        var idle = NewCity();
        idle.LoadFrom(file);
        Assert.Null(idle.activeSite);
    }

    [Theory]
    [InlineData("not a cipher text")]
    [InlineData(null)] // enciphered, but no JSON object inside
    public void AnUnreadableStoreIsKeptAndNeverSavedOver(string? stored)
    {
        // An attribute argument must be a constant, so the enciphered case is passed as null and
        // built here. The text deciphers, but its JSON breaks off after the comma.
        stored ??= SaveGameCryptUtl.Encrypt("{\"VERSION\":10,");
        SaveStore.Current.SetString(KEY, stored);
        GiveM4(true);
        var city = NewCity();
        city.Load();
        Assert.True(city.progressUnreadable);
        Assert.Equal(1, LogCount("CityManager: the stored city progress is unreadable"));
        // Not a first start: the player's weapons are left alone.
        Assert.True(Ppi.InventoryList.ContainsWeapon(E_WeaponID.M4));
        Assert.False(Ppi.InventoryList.ContainsWeapon(E_WeaponID.Scorpion));

        // Save returns false and leaves the unreadable text in place, with the same text under the
        // backup key. The player's data is stored all the same, so false does not mean that
        // nothing was written.
        Assert.False(city.Save());
        Assert.Equal(stored, SaveStore.Current.GetString(KEY));
        Assert.Equal(stored, SaveStore.Current.GetString(KEY + GameSaveLoadUtl.BACKUP_SUFFIX));
        Assert.True(SaveStore.Current.HasKey(GameSaveLoadUtl.PLAYER_DATA_KEY_ID));
        Assert.Equal(1, LogCount("CityManager: the stored city progress could not be read, so it is not saved over"));
    }

    [Fact]
    public void NothingIsStoredWhenSavingIsSwitchedOff()
    {
        TheGame.SaveProgress = false;
        TheGame.DeleteProgress = true;
        var city = NewCity();
        Assert.False(city.Save());
        Assert.False(SaveStore.Current.HasKey(KEY));
        // A refused save leaves the delete request standing. Only the successful save below clears
        // it.
        Assert.True(TheGame.DeleteProgress);
        TheGame.SaveProgress = true;
        Assert.True(city.Save());
        Assert.False(TheGame.DeleteProgress);
    }

    [Fact]
    public void AnOlderStoredTextStillReads()
    {
        UseTables();
        Level("a");
        Row(7, 0, E_MissionType.KillZombies);
        Ppi.PlayerData.Params.m_TotalMissionsPlayed = 5;
        // A version-5 document as such a build wrote it: arenas counted otherwise, the casino played.
        GameSaveLoadUtl.SaveDataText(KEY, "{\"VERSION\":5,\"DEVICE_SIG\":\"old\",\"SHOP_INTRODUCED\":1,\"SCHEDULED_CHOPPER_DROP\":25,"
            + "\"CASINO_played\":0,\"CASINO_dailyBonus\":1,\"Icon1_\":4,\"Icon1_MissionUID\":7,\"Icon1_Level\":\"a\",\"Icon1_Difficulty\":0,"
            + "\"Arena_ArenaId\":1,\"Arena_index0\":0,\"Arena_index1\":2,\"MissionTypeHistory_Type1\":0,\"MissionTypeHistory_OnMap1\":1}");
        // NewCity is not used: Load runs without a prior InitManagers call, and the managers must
        // still exist once it is done.
        var city = StandardCity().AddComponent<Casino>().gameObject.AddComponent<CityManager>();
        city.Load();
        Assert.True(city.m_WasUserBefore111 && city.m_ShopIntroduced);
        Assert.Equal(25, city.m_ScheduledChopperDrop);
        Assert.False(Casino.playsFirstTime);
        Assert.True(Casino.dailyBonusActive);
        var site = city.siteManager!.SpawnedIcons.Single();
        Assert.Equal((4, MissionFlowData.Difficulty.Easy), (site.siteInfo!.slot!.m_UID, site.missionInfo!.difficulty));
        // The arena choice is taken from the old document, but its counts of 0 and 2 are not: both
        // arenas end up with 5 available games.
        Assert.Equal(1, city.siteManager.iconArena!.arenaInfo!.arenaActiveIndex);
        Assert.All(city.siteManager.iconArena.arenaInfo.arenas, a => Assert.Equal(5, a.availableGames));
        Assert.Equal(1, city.missionManager!.MissionTypeInHistoryValue(E_MissionType.KillZombies) / 3);
    }
}
