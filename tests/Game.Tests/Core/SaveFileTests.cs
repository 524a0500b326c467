using Rotmarch.Game.Core;

namespace Rotmarch.Game.Tests.Core;

public class SaveFileTests : CoreTest
{
    private readonly MemorySaveStore m_Store = new();
    private readonly ISaveStore m_Old = SaveStore.Current;

    public SaveFileTests() => SaveStore.Current = m_Store;

    public override void Dispose()
    {
        SaveStore.Current = m_Old;
        base.Dispose();
    }

    [Fact]
    public void StoredTextLayoutAndRoundTrip()
    {
        const string doc = "{\"VERSION\":\"2\",\"PPI\":\"{}\"}";
        Assert.True(GameSaveLoadUtl.SaveDataText(GameSaveLoadUtl.GAME_DATA_KEY_ID, doc));
        var stored = m_Store.GetString("RotmarchGameData");
        Assert.Matches("^[0-9a-f]{16}([0-9a-f]{16})+$", stored);
        Assert.Equal(doc, GameSaveLoadUtl.OpenDataText("RotmarchGameData"));
        Assert.Equal("{}", GameSaveLoadUtl.OpenDataText("RotmarchVersionData"));
        Assert.True(GameSaveLoadUtl.SaveDataText("RotmarchGameData", ""));
        Assert.False(m_Store.HasKey("RotmarchGameData"));
    }

    [Fact]
    public void TheConfiguredKeyIsTheOneUsed()
    {
        using var content = new TempContent().With("_Settings/_GameSettings.json", """
            { "$document": "template", "root": { "name": "_GameSettings", "components": [
              { "type": "CoreSettings", "fields": { "SaveCipherKey": "000102030405060708090a0b0c0d0e0f" } } ] } }
            """);
        Boot(content.Dir);
        GameSaveLoadUtl.SaveDataText("k", "{\"a\":1}");
        var stored = m_Store.GetString("k");
        Assert.Equal("{\"a\":1}", new Game.Core.BlowFishCSMangled.BlowFish("000102030405060708090a0b0c0d0e0f").Decrypt_CBC(stored));
        Assert.NotEqual("{\"a\":1}", new Game.Core.BlowFishCSMangled.BlowFish(CoreSettings.DEFAULT_SAVE_KEY).Decrypt_CBC(stored));
    }

    [Theory]
    [InlineData("0011")]
    [InlineData("not hex at all, just words")]
    [InlineData("00112233445566770011223344556677")]
    public void UnreadableTextIsBackedUpAndReadsEmpty(string stored)
    {
        m_Store.SetString("RotmarchPlayerData", stored);
        Assert.Equal("{}", GameSaveLoadUtl.OpenDataText("RotmarchPlayerData"));
        Assert.Equal(stored, m_Store.GetString("RotmarchPlayerData.unreadable"));
        Assert.Equal(1, LogCount("Error: GameSaveLoadUtl: stored 'RotmarchPlayerData' is unreadable"));
        // Reading again keeps one copy; a different unreadable text gets a copy of its own.
        GameSaveLoadUtl.OpenDataText("RotmarchPlayerData");
        Assert.False(m_Store.HasKey("RotmarchPlayerData.unreadable2"));
        m_Store.SetString("RotmarchPlayerData", stored + "0");
        GameSaveLoadUtl.OpenDataText("RotmarchPlayerData");
        Assert.Equal(stored + "0", m_Store.GetString("RotmarchPlayerData.unreadable2"));
        Assert.Equal(stored, m_Store.GetString("RotmarchPlayerData.unreadable"));
    }

    [Fact]
    public void AFailedWriteIsReportedAndLogged()
    {
        m_Store.FailSaves = true;
        Assert.False(GameSaveLoadUtl.SaveDataText("RotmarchGameData", "{}"));
        Assert.Equal(1, LogCount("Error: GameSaveLoadUtl: saving 'RotmarchGameData' failed"));
        Assert.False(GameSaveLoadUtl.DeleteGameData());
    }
}
