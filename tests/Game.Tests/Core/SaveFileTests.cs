/*
 * Checks saving and loading through GameSaveLoadUtl, from single encrypted texts up to the whole
 * player document. MemoryStoreTest puts an in-memory store into SaveStore.Current for each test,
 * so a test can plant a stored text or make writes fail, then look at the raw result. The player
 * document holds a VERSION, a PPI string that is itself JSON, and a DEVID. When a stored text or
 * its record cannot be used, the game starts with defaults and the stored text is copied under a
 * key ending in ".unreadable", which later saves must leave alone.
 */
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Tests.Core;

/// <summary>Saves go to a store in memory for the test and the real store comes back after it.</summary>
public abstract class MemoryStoreTest : CoreTest
{
    protected readonly MemoryKeyValueStore Store = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this takes the store that was current
    /// before the swap.
    /// </summary>
    private readonly IKeyValueStore m_Old = SaveStore.Current;

    protected MemoryStoreTest() => SaveStore.Current = Store;

    public override void Dispose()
    {
        // The old store goes back before the base class cleans up, and SaveStore.Current is
        // static, so a skipped restore would reach later tests.
        SaveStore.Current = m_Old;
        base.Dispose();
    }
}

public class SaveFileTests : MemoryStoreTest
{
    [Fact]
    public void StoredTextLayoutAndRoundTrip()
    {
        const string doc = "{\"VERSION\":\"2\",\"PPI\":\"{}\"}";
        Assert.True(GameSaveLoadUtl.SaveDataText(GameSaveLoadUtl.GAME_DATA_KEY_ID, doc));
        var stored = Store.GetString("RotmarchGameData");
        // One vector and at least one block, in lower-case hex.
        Assert.Matches("^[0-9a-f]{16}([0-9a-f]{16})+$", stored);
        Assert.Equal(doc, GameSaveLoadUtl.OpenDataText("RotmarchGameData"));
        // A key that was never written reads as an empty JSON object, so callers can parse the
        // result without a special case.
        Assert.Equal("{}", GameSaveLoadUtl.OpenDataText("RotmarchVersionData"));
        // Saving an empty text removes the key and still counts as success.
        Assert.True(GameSaveLoadUtl.SaveDataText("RotmarchGameData", ""));
        Assert.False(Store.HasKey("RotmarchGameData"));
    }

    [Fact]
    public void TheConfiguredKeyIsTheOneUsed()
    {
        using var content = new TempContent().With("_Settings/_GameSettings.json", """
            { "$document": "template", "root": { "name": "_GameSettings", "components": [
              { "type": "CoreSettings", "fields": { "SaveCipherKey": "000102030405060708090a0b0c0d0e0f" } } ] } }
            """);
        // Boot must come before the save, since it points the game at the content whose
        // SaveCipherKey is to be used.
        Boot(content.Dir);
        GameSaveLoadUtl.SaveDataText("k", "{\"a\":1}");
        var stored = Store.GetString("k");
        // Deciphering with BlowFish directly, not with OpenDataText, shows which key was really
        // used.
        Assert.Equal("{\"a\":1}", new Game.Core.BlowFishCSMangled.BlowFish("000102030405060708090a0b0c0d0e0f").Decrypt_CBC(stored));
        Assert.NotEqual("{\"a\":1}", new Game.Core.BlowFishCSMangled.BlowFish(CoreSettings.DEFAULT_SAVE_KEY).Decrypt_CBC(stored));
    }

    /// <summary>
    /// The first text is too short for a vector and the second is no hex. The third has the right
    /// layout, one vector and one block, and must be refused for what it deciphers to.
    /// </summary>
    [Theory]
    [InlineData("0011")]
    [InlineData("not hex at all, just words")]
    [InlineData("00112233445566770011223344556677")]
    public void UnreadableTextIsBackedUpAndReadsEmpty(string stored)
    {
        Store.SetString("RotmarchPlayerData", stored);
        Assert.Equal("{}", GameSaveLoadUtl.OpenDataText("RotmarchPlayerData"));
        Assert.Equal(stored, Store.GetString("RotmarchPlayerData.unreadable"));
        Assert.Equal(1, LogCount("Error: GameSaveLoadUtl: stored 'RotmarchPlayerData' is unreadable"));
        // Reading again keeps one copy; a different unreadable text gets a copy of its own.
        GameSaveLoadUtl.OpenDataText("RotmarchPlayerData");
        Assert.False(Store.HasKey("RotmarchPlayerData.unreadable2"));
        // One more digit makes it a different text, which must not replace the first copy.
        Store.SetString("RotmarchPlayerData", stored + "0");
        GameSaveLoadUtl.OpenDataText("RotmarchPlayerData");
        Assert.Equal(stored + "0", Store.GetString("RotmarchPlayerData.unreadable2"));
        Assert.Equal(stored, Store.GetString("RotmarchPlayerData.unreadable"));
    }

    [Fact]
    public void AFailedWriteIsReportedAndLogged()
    {
        Store.FailSaves = true;
        Assert.False(GameSaveLoadUtl.SaveDataText("RotmarchGameData", "{}"));
        Assert.Equal(1, LogCount("Error: GameSaveLoadUtl: saving 'RotmarchGameData' failed"));
        // Deleting reports a failed store write in the same way as saving.
        Assert.False(GameSaveLoadUtl.DeleteGameData());
    }
}

public class PlayerSaveTests : MemoryStoreTest
{
    /// <summary>
    /// Follows the load path of a game start: Initialize sets up the record, then Load takes the
    /// document from the store. On an empty store the defaults remain.
    /// </summary>
    private Game.Core.Game StartGame()
    {
        var game = MakeGame();
        game.PlayerPersistentInfo.Initialize();
        game.PlayerPersistentInfo.Load(GameSaveLoadUtl.OpenReadPlayerData());
        return game;
    }

    [Fact]
    public void SavedPlayerLoadsInTheNextRun()
    {
        var game = StartGame();
        var p = game.PlayerPersistentInfo;
        p.AddMoney(4321);
        p.InventoryAddWeapon(Rotmarch.Game.Player.E_WeaponID.AK47, E_UpgradeLevel.Mk2);
        // This 8 must not survive: loading puts the count back to 5, as the check after the
        // restart expects.
        p.PlayerData.Params.GoldForGoldMission = 8;
        Assert.True(p.Save());
        var first = Store.GetString("RotmarchPlayerData");
        Assert.True(p.Save());
        // The record has not changed, so only a new vector can make the first 16 digits differ.
        Assert.NotEqual(first.Substring(0, 16), Store.GetString("RotmarchPlayerData").Substring(0, 16));

        var file = GameSaveLoadUtl.OpenReadPlayerData();
        Assert.Equal("2", file.GetString("VERSION", null));
        // The record is held as a string inside the document, so its text must come back character
        // for character.
        Assert.Equal(p.GetPlayerDataAsJsonStr(), file.GetString("PPI", null));
        Assert.Equal(Rotmarch.Game.Foundation.SysUtils.GetUniqueDeviceID(), file.GetString("DEVID", null));
        // VERSION and PPI lead the document; Garbled relies on this order to find what it
        // replaces.
        Assert.StartsWith("{\"VERSION\":\"2\",\"PPI\":", file.ToString());

        // Begins a new run while Store keeps its contents, as a restart of the game would.
        Boot(RepoContent);
        var next = StartGame().PlayerPersistentInfo;
        Assert.Equal((p.money, 2, 5), (next.money, next.SavedVersion, next.numGoldForGoldMission));
        Assert.True(next.InventoryList.ContainsWeapon(Rotmarch.Game.Player.E_WeaponID.AK47));
    }

    [Fact]
    public void ACorruptPlayerDocumentStartsWithDefaultsAndKeepsTheOriginal()
    {
        // 32 hex digits have the layout of a vector and one block, so the text fails only after
        // deciphering.
        const string garbage = "deadbeefdeadbeef0123456789abcdef";
        Store.SetString("RotmarchPlayerData", garbage);
        var p = StartGame().PlayerPersistentInfo;
        Assert.Equal(CoreSettings.DEFAULT_START_MONEY, p.money);
        Assert.Equal(garbage, Store.GetString("RotmarchPlayerData.unreadable"));
        // Saving the defaults overwrites the player key, so the copy is then the only trace of the
        // old text.
        p.Save();
        Assert.Equal(garbage, Store.GetString("RotmarchPlayerData.unreadable"));
    }

    [Fact]
    public void AnUnparsableRecordIsKeptToo()
    {
        var file = new Rotmarch.Game.Foundation.DataFileJSON();
        file.SetString("VERSION", "2");
        // The outer document is readable and only the record inside is not, so the failure shows
        // up when the record is parsed, with the JSON exception in the log.
        file.SetString("PPI", "{\"Params\":{\"Money\":\"lots\"}}");
        GameSaveLoadUtl.SavePlayerData(file);
        // Read back from the store because each save is encrypted with a new vector and cannot be
        // computed again for comparison.
        var stored = Store.GetString("RotmarchPlayerData");
        var p = StartGame().PlayerPersistentInfo;
        Assert.Equal((CoreSettings.DEFAULT_START_MONEY, 5), (p.money, p.numGoldForGoldMission));
        Assert.Equal(stored, Store.GetString("RotmarchPlayerData.unreadable"));
        Assert.Equal(1, LogCount("Error: JSON exception caught: "));
    }

    /// <summary>
    /// The doubled escapes in the first two cases reach the inner JSON, where a lone surrogate is
    /// read as U+FFFD and the record loads. In the third the escape belongs to the outer document,
    /// so the record itself is one odd character. A number, null and an empty string give no record
    /// either.
    /// </summary>
    [Theory]
    [InlineData("{\"VERSION\":\"2\",\"PPI\":\"{\\\"AccountName\\\":\\\"\\\\ud800\\\"}\"}", false)]
    [InlineData("{\"VERSION\":\"2\",\"PPI\":\"{\\\"\\\\udc00\\\":1}\"}", false)]
    [InlineData("{\"VERSION\":\"2\",\"PPI\":\"\\ud800\"}", true)]
    [InlineData("{\"VERSION\":\"2\",\"PPI\":5}", true)]
    [InlineData("{\"VERSION\":\"2\",\"PPI\":null}", true)]
    [InlineData("{\"VERSION\":\"2\",\"PPI\":\"\"}", true)]
    public void OddRecordsLoadOrAreKept(string document, bool unreadable)
    {
        Assert.True(GameSaveLoadUtl.SaveDataText(GameSaveLoadUtl.PLAYER_DATA_KEY_ID, document));
        var stored = Store.GetString("RotmarchPlayerData");
        var p = StartGame().PlayerPersistentInfo;
        Assert.Equal(5, p.numGoldForGoldMission);
        // The store returns an empty string for a missing key, which here means that no copy was
        // made.
        Assert.Equal(unreadable ? stored : "", Store.GetString("RotmarchPlayerData.unreadable"));
        Assert.Equal(unreadable ? 1 : 0, LogCount("Error: GameSaveLoadUtl: stored 'RotmarchPlayerData' is unreadable"));
        Assert.True(p.Save());
        // Whichever way the load went, the next save must write a record that reads back.
        Assert.True(new PlayerPersistantInfo().InitPlayerDataFromStr(GameSaveLoadUtl.OpenReadPlayerData().GetString("PPI", "")!));
    }

    /// <summary>
    /// A version that is missing, empty or not a number counts as an old save and is migrated; 1
    /// and 2 are not.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("x1", true)]
    [InlineData("1", false)]
    [InlineData("2", false)]
    public void VersionDecidesTheMigration(string? version, bool migrated)
    {
        var file = new Rotmarch.Game.Foundation.DataFileJSON();
        if (version is not null) file.SetString("VERSION", version);
        // The item has no EquipSlotIdx, so it reads as 0 and only the migration can turn it into
        // -1.
        file.SetString("PPI", "{\"InventoryList\":{\"Items\":[{\"ID\":13,\"Count\":1}]},\"EquipList\":{\"Items\":[]},\"Params\":{\"GoldForGoldMission\":0}}");
        GameSaveLoadUtl.SavePlayerData(file);
        var p = StartGame().PlayerPersistentInfo;
        Assert.Equal(migrated, p.EquipList.ContainsItem(E_ItemID.BoosterMoney));
        Assert.Equal(migrated ? -1 : 0, p.InventoryList.Items[0].EquipSlotIdx);
        Assert.Equal(5, p.numGoldForGoldMission);
        // The migration equips the money booster, which doubles the modifier from 1 to 2.
        Assert.Equal(migrated ? 2f : 1f, GameplayData.Instance.GetMoneyModifier());
    }

    /// <summary>
    /// What a damaged first cipher block can leave: valid JSON whose first key name is garbled and has swallowed the
    /// version and the record's name, so the document holds no player record.
    /// </summary>
    public static string Garbled(string saved) => saved.Replace("{\"VERSION\":\"2\",\"PPI\":", "{\"VERSIOlL\\\":\\\"2\\\",\\\"PPI\":");

    /// <summary>
    /// An empty object counts as no save at all, so nothing is kept aside. Any other document
    /// without a PPI is kept, even when its JSON is valid.
    /// </summary>
    [Theory]
    [InlineData("garbled", true)]
    [InlineData("{\"VERSION\":\"2\"}", true)]
    [InlineData("{\"DEVID\":\"x\"}", true)]
    [InlineData("{}", false)]
    public void ADocumentWithoutItsRecordIsKeptAsideAndThePlayerIsToldOfIt(string document, bool kept)
    {
        var first = StartGame().PlayerPersistentInfo;
        first.AddMoney(4321);
        // A real save with extra money comes first, so that a start with the default money proves
        // the old record was not used.
        Assert.True(first.Save());
        var saved = GameSaveLoadUtl.OpenDataText(GameSaveLoadUtl.PLAYER_DATA_KEY_ID);
        var text = document == "garbled" ? Garbled(saved) : document;
        // Replace returns its input when nothing matches; without this check the garbled case
        // could pass on an intact save.
        Assert.NotEqual(saved, text);
        Assert.True(GameSaveLoadUtl.SaveDataText(GameSaveLoadUtl.PLAYER_DATA_KEY_ID, text));
        var stored = Store.GetString("RotmarchPlayerData");

        Boot(RepoContent);
        var p = StartGame().PlayerPersistentInfo;
        Assert.Equal(CoreSettings.DEFAULT_START_MONEY, p.money);
        Assert.Equal(kept, p.SaveKeptAside);
        Assert.Equal(kept ? stored : "", Store.GetString("RotmarchPlayerData.unreadable"));
        // The reason in brackets tells this case from a text that could not be deciphered or
        // parsed.
        Assert.Equal(kept ? 1 : 0, LogCount("Error: GameSaveLoadUtl: stored 'RotmarchPlayerData' is unreadable (it holds no player record)"));
        // The next save does not take the kept copy with it.
        Assert.True(p.Save());
        Assert.Equal(kept ? stored : "", Store.GetString("RotmarchPlayerData.unreadable"));
    }
}
