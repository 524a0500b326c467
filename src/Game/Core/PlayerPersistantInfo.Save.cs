using System.Globalization;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Core;

public partial class PlayerPersistantInfo
{
    /// <summary>Writes the record under "RotmarchPlayerData"; false (logged) when the store could not be written.</summary>
    public bool Save() => GameSaveLoadUtl.SavePlayerData(SaveFile());

    /// <summary>The stored document of the player's data as it is now.</summary>
    public IDataFile SaveFile()
    {
        var file = new DataFileJSON();
        file.SetString("VERSION", CURRENT_SAVE_VERSION.ToString(CultureInfo.InvariantCulture));
        file.SetString("PPI", GetPlayerDataAsJsonStr());
        file.SetString("DEVID", SysUtils.GetUniqueDeviceID());
        return file;
    }

    /// <summary>Reads the record over the one in memory; an unreadable record is kept under the backup key and the defaults stay.</summary>
    public void Load(IDataFile data)
    {
        var v = data.GetString("VERSION", "") ?? "";
        SavedVersion = int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var version) ? version : 0;
        var json = data.GetString("PPI", null);
        if (json is null && data.KeyExists("PPI"))
            GameSaveLoadUtl.BackupUnreadable(GameSaveLoadUtl.PLAYER_DATA_KEY_ID, "its player record is not a text");
        else if (json == "")
            GameSaveLoadUtl.BackupUnreadable(GameSaveLoadUtl.PLAYER_DATA_KEY_ID, "its player record is empty");
        else if (json is null) return;
        else if (!InitPlayerDataFromStr(json))
            GameSaveLoadUtl.BackupUnreadable(GameSaveLoadUtl.PLAYER_DATA_KEY_ID, "its player record does not parse");
        if (PlayerData.Params.GoldForGoldMission != 5) PlayerData.Params.GoldForGoldMission = 5;
        GameplayData.Instance.RecomputeItemModifiers();
    }
}
