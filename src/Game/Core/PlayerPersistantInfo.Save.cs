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

    /// <summary>
    /// True when the stored player document could not be used this run (it is kept under the backup key and the
    /// defaults apply): the menu tells the player once.
    /// </summary>
    public bool SaveKeptAside { get; set; }

    /// <summary>Reads the record over the one in memory; an unreadable record is kept under the backup key and the defaults stay.</summary>
    public void Load(IDataFile data)
    {
        var v = data.GetString("VERSION", "") ?? "";
        SavedVersion = int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var version) ? version : 0;
        var json = data.GetString("PPI", null);
        if (json is null && data.KeyExists("PPI"))
            KeepAside("its player record is not a text");
        else if (json == "")
            KeepAside("its player record is empty");
        else if (json is null)
        {
            // Nothing stored is a first start; a document that holds something but no record is a damaged one (a
            // damaged first block can leave valid JSON whose key names are garbled).
            if (data.ToString() == "{}") return;
            KeepAside("it holds no player record");
        }
        else if (!InitPlayerDataFromStr(json))
            KeepAside("its player record does not parse");
        if (PlayerData.Params.GoldForGoldMission != 5) PlayerData.Params.GoldForGoldMission = 5;
        GameplayData.Instance.RecomputeItemModifiers();
    }

    private void KeepAside(string why)
    {
        GameSaveLoadUtl.BackupUnreadable(GameSaveLoadUtl.PLAYER_DATA_KEY_ID, why);
        SaveKeptAside = true;
    }
}
