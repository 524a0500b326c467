using Rotmarch.Game.City;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Core;

/// <summary>What reading a stored document found.</summary>
public enum DataReadState
{
    /// <summary>Nothing is stored under the key: a first start.</summary>
    Empty = 0,
    Read = 1,
    /// <summary>A stored text that does not decipher or parse; it is kept and must not be saved over.</summary>
    Unreadable = 2,
}

/// <summary>The three enciphered documents of the key-value store.</summary>
public static partial class GameSaveLoadUtl
{
    public const string PLAYER_DATA_KEY_ID = "RotmarchPlayerData";
    public const string GAME_DATA_KEY_ID = "RotmarchGameData";
    public const string VERSION_DATA_KEY_ID = "RotmarchVersionData";

    /// <summary>The outcome of a city mission that ended and is not booked yet.</summary>
    public const string MISSION_OUTCOME_KEY_ID = "RotmarchMissionOutcome";

    /// <summary>The city progress's entry for the slot of the site being played.</summary>
    public const string ACTIVE_SITE_KEY = "ActiveIconSlotUid";

    /// <summary>Where an unreadable stored text is kept before anything may save over it.</summary>
    public const string BACKUP_SUFFIX = ".unreadable";

    /// <summary>
    /// The plain JSON text of a stored document: "{}" when there is none. A text that does not decipher into a JSON
    /// object is kept under a backup key, logged, and read as "{}", so start-up goes on with the defaults.
    /// </summary>
    public static string OpenDataText(string key) => OpenDataText(key, out _);

    /// <summary>As <see cref="OpenDataText(string)"/>, telling apart a store with nothing under the key from an unreadable text.</summary>
    public static string OpenDataText(string key, out DataReadState state)
    {
        if (s_Booking is not null && s_Booking.TryGetValue(key, out var held))
        {
            state = string.IsNullOrEmpty(held) ? DataReadState.Empty : DataReadState.Read;
            return string.IsNullOrEmpty(held) ? "{}" : held;
        }
        var stored = SaveStore.Current.GetString(key);
        if (string.IsNullOrEmpty(stored))
        {
            state = DataReadState.Empty;
            return "{}";
        }
        state = DataReadState.Unreadable;
        string plain;
        try
        {
            plain = SaveGameCryptUtl.Decrypt(stored);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            BackupUnreadable(key, e.Message);
            return "{}";
        }
        if (!IsJsonObject(plain, out var why))
        {
            BackupUnreadable(key, why);
            return "{}";
        }
        state = DataReadState.Read;
        return plain;
    }

    private static bool IsJsonObject(string text, out string why)
    {
        try
        {
            FlatJson.Parse(text);
            why = "";
            return true;
        }
        catch (FlatJsonException e)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>A new data file of the stored document (empty when there is none or it is unreadable, see <see cref="OpenDataText"/>).</summary>
    public static IDataFile OpenDataFile(string key) => new DataFileJSON(OpenDataText(key));

    public static IDataFile OpenReadPlayerData() => OpenDataFile(PLAYER_DATA_KEY_ID);

    public static IDataFile OpenReadPlayerData(out DataReadState state) => new DataFileJSON(OpenDataText(PLAYER_DATA_KEY_ID, out state));

    public static IDataFile OpenReadGameData() => OpenDataFile(GAME_DATA_KEY_ID);

    public static IDataFile OpenReadGameData(out DataReadState state) => new DataFileJSON(OpenDataText(GAME_DATA_KEY_ID, out state));

    public static IDataFile OpenVersionData() => OpenDataFile(VERSION_DATA_KEY_ID);

    public static bool SaveData(string key, IDataFile dataFile) => SaveDataText(key, dataFile.ToString());

    public static bool SavePlayerData(IDataFile dataFile) => SaveData(PLAYER_DATA_KEY_ID, dataFile);

    public static bool SaveGameData(IDataFile dataFile) => SaveData(GAME_DATA_KEY_ID, dataFile);

    public static bool SaveVersionData(IDataFile dataFile) => SaveData(VERSION_DATA_KEY_ID, dataFile);

    /// <summary>
    /// Copies the text stored under the key to its backup key (first free of "key.unreadable", "key.unreadable2" ...,
    /// or the one already holding the same text) and logs why; true when the copy is stored.
    /// </summary>
    public static bool BackupUnreadable(string key, string why)
    {
        var store = SaveStore.Current;
        var stored = store.GetString(key);
        if (string.IsNullOrEmpty(stored)) return false;
        string backupKey = key + BACKUP_SUFFIX;
        for (var n = 2; store.HasKey(backupKey) && store.GetString(backupKey) != stored; n++) backupKey = key + BACKUP_SUFFIX + n;
        if (store.HasKey(backupKey))
        {
            Debug.LogError("GameSaveLoadUtl: stored '" + key + "' is unreadable (" + why + "); it is kept as '" + backupKey + "', the defaults apply");
            return true;
        }
        store.SetString(backupKey, stored);
        var saved = store.Save();
        Debug.LogError("GameSaveLoadUtl: stored '" + key + "' is unreadable (" + why + "); "
            + (saved ? "it is kept as '" + backupKey + "'" : "its copy under '" + backupKey + "' could not be written") + ", the defaults apply");
        return saved;
    }

    /// <summary>Enciphers and stores a document's JSON text (empty deletes the key), then writes the store; the real outcome.</summary>
    public static bool SaveDataText(string key, string? json)
    {
        if (s_Booking is not null && key is PLAYER_DATA_KEY_ID or GAME_DATA_KEY_ID)
        {
            s_Booking[key] = json;
            return true;
        }
        var store = SaveStore.Current;
        if (string.IsNullOrEmpty(json)) store.DeleteKey(key);
        else store.SetString(key, SaveGameCryptUtl.Encrypt(json));
        if (store.Save()) return true;
        Debug.LogError("GameSaveLoadUtl: saving '" + key + "' failed; the previously stored data stays");
        return false;
    }

    /// <summary>Keeps an ended mission's outcome until the city books it; true when it is stored.</summary>
    public static bool SaveMissionOutcome(MissionResult result) => SaveData(MISSION_OUTCOME_KEY_ID, OutcomeFile(result));

    // what the money of a result is reckoned with besides the result: the mission's difficulty
    private const string OUTCOME_DIFFICULTY = "Difficulty";

    private static IDataFile OutcomeFile(MissionResult result)
    {
        var file = new DataFileJSON();
        result.Save(file);
        if (Game.Instance is { } game) file.SetString(OUTCOME_DIFFICULTY, game.Difficulty.ToString());
        return file;
    }

    /// <summary>
    /// Keeps the outcome of a mission the city sent the player to (its stored progress names the site being played)
    /// together with the player's data as the level leaves it (what the kills earned is added live), in one write: the
    /// booking adds the rest. A demo mission's is not kept. True when both are stored.
    /// </summary>
    public static bool KeepCityMissionOutcome(MissionResult result, PlayerPersistantInfo? ppi)
    {
        if (OpenReadGameData().GetInt(ACTIVE_SITE_KEY, -1) < 0) return false;
        var entries = new List<KeyValuePair<string, string?>> { new(MISSION_OUTCOME_KEY_ID, SaveGameCryptUtl.Encrypt(OutcomeFile(result).ToString())) };
        if (ppi is not null) entries.Add(new(PLAYER_DATA_KEY_ID, SaveGameCryptUtl.Encrypt(ppi.SaveFile().ToString())));
        if (SaveStore.Current.SetStrings(entries)) return true;
        Debug.LogError("GameSaveLoadUtl: the mission's outcome could not be kept; the previously stored data stays");
        return false;
    }

    /// <summary>
    /// Reads a kept outcome into the record, and the mission's difficulty into the game, so its money is reckoned as in
    /// the run that played it; false when none is kept (or it is unreadable, which is logged and kept aside).
    /// </summary>
    public static bool OpenMissionOutcome(MissionResult into)
    {
        if (!SaveStore.Current.HasKey(MISSION_OUTCOME_KEY_ID)) return false;
        var file = OpenDataFile(MISSION_OUTCOME_KEY_ID);
        if (!into.Load(file)) return false;
        if (Game.Instance is { } game && Enum.TryParse<MissionFlowData.Difficulty>(file.GetString(OUTCOME_DIFFICULTY, "") ?? "", out var difficulty)
            && Enum.IsDefined(difficulty))
            game.Difficulty = difficulty;
        return true;
    }

    // The player's data and the city progress saved while a booking is open, as plain texts (null: deleted).
    private static Dictionary<string, string?>? s_Booking;

    /// <summary>True from <see cref="OpenBooking"/> to <see cref="CommitBooking"/>.</summary>
    public static bool BookingOpen => s_Booking is not null;

    /// <summary>
    /// Opens the booking of the kept outcome: until <see cref="CommitBooking"/>, saving the player's data or the city
    /// progress holds the text in memory (and reading gives it back), so everything the chain of dialogs after a result
    /// changes reaches storage in one write with the outcome's removal. A program that dies meanwhile keeps the
    /// outcome and none of its booking, and the next start books it again from the start.
    /// </summary>
    public static void OpenBooking() => s_Booking ??= new Dictionary<string, string?>(StringComparer.Ordinal);

    /// <summary>
    /// Writes what the booking held and drops the kept outcome in one write (a booking never opened drops the outcome
    /// alone); true when that is on storage.
    /// </summary>
    public static bool CommitBooking()
    {
        var held = s_Booking;
        s_Booking = null;
        var entries = new List<KeyValuePair<string, string?>>();
        if (held is not null)
            foreach (var (key, json) in held) entries.Add(new(key, string.IsNullOrEmpty(json) ? null : SaveGameCryptUtl.Encrypt(json)));
        entries.Add(new(MISSION_OUTCOME_KEY_ID, null));
        if (SaveStore.Current.SetStrings(entries)) return true;
        Debug.LogError("GameSaveLoadUtl: the mission's booking could not be written; it stays in memory and goes with the next write");
        return false;
    }

    /// <summary>Drops a booking left open by a run that ended without closing it: what it held never reached storage.</summary>
    public static void DropBooking() => s_Booking = null;

    public static bool DeleteData(string key)
    {
        var store = SaveStore.Current;
        store.DeleteKey(key);
        if (store.Save()) return true;
        Debug.LogError("GameSaveLoadUtl: deleting '" + key + "' failed");
        return false;
    }

    public static bool DeletePlayerData() => DeleteData(PLAYER_DATA_KEY_ID);

    public static bool DeleteGameData() => DeleteData(GAME_DATA_KEY_ID);

    public static bool DeleteVersionData() => DeleteData(VERSION_DATA_KEY_ID);
}
