namespace Rotmarch.Game.Core;

public enum E_GameType
{
    SinglePlayer = 0,
    ChapterOnly = 1,
    FirstTimeTutorial = 2,
    Tutorial = 3,
    SaleScreen = 4,
}

public enum E_MissionType
{
    KillZombies = 0,
    TimeDefense = 1,
    ProtectObjects = 2,
    CarryResources = 3,
    None = 4,
    Last = 4,
}

public enum GameplayType
{
    Missions = 0,
    Arena = 1,
}

/// <summary>A mission's flow settings; here only its difficulty scale.</summary>
public class MissionFlowData
{
    public enum Difficulty
    {
        Easy = 0,
        Normal = 1,
        Hard = 2,
    }
}

/// <summary>The one object that lives for the whole run and owns what crosses scenes.</summary>
public class Game : Behaviour
{
    private static Game? s_Instance;

    /// <summary>The singleton, or none (also once its object is gone).</summary>
    public static Game? Instance => s_Instance is not null && s_Instance ? s_Instance : null;

    public PlayerPersistantInfo PlayerPersistentInfo = new();
    public MissionResult MissionResultData = new();
    public GameplayType GameplayType = GameplayType.Missions;
    public MissionFlowData.Difficulty Difficulty = MissionFlowData.Difficulty.Normal;

    // The level-start and checkpoint members the level script needs; the mission lifecycle owns them.
    public E_GameType GameType = E_GameType.SinglePlayer;
    public E_MissionType MissionType = E_MissionType.KillZombies;
    public string MissionSubtype = "";
    public bool EnemyAutoSpawn = true;
    public bool CanHeal = true;
    public string CurrentLevel = "";
    public int CurrentGameZone;

    /// <summary>T of the checkpoint keys: the game type's member name.</summary>
    public static string SaveKeyPrefix => (Instance?.GameType ?? E_GameType.SinglePlayer).ToString();

    public void Save_Save()
    {
        var t = SaveKeyPrefix;
        PlayerPrefs.SetInt(t + "SaveExist", 1);
        PlayerPrefs.SetString(t + "Level", SceneManager.GetActiveScene().name);
        PlayerPrefs.SetInt(t + "GameZone", Mission.Instance?.GameZoneIndex ?? 0);
    }

    public void Save_Clear()
    {
        var t = SaveKeyPrefix;
        PlayerPrefs.DeleteKey(t + "SaveExist");
        PlayerPrefs.DeleteKey(t + "Level");
        PlayerPrefs.DeleteKey(t + "GameZone");
        for (var i = 0; i < 100; i++)
            if (PlayerPrefs.HasKey(t + "GB" + i)) PlayerPrefs.DeleteKey(t + "GB" + i);
    }

    public void Save_Load()
    {
        var t = SaveKeyPrefix;
        CurrentLevel = PlayerPrefs.GetString(t + "Level", "level_01");
        CurrentGameZone = PlayerPrefs.GetInt(t + "GameZone", 0);
    }

    public static bool IsResumePossible(E_GameType gameType) => PlayerPrefs.GetInt(gameType + "SaveExist", 0) == 1;

    private void Awake()
    {
        if (Instance is not null && !ReferenceEquals(Instance, this))
        {
            Destroy(gameObject);
            return;
        }
        s_Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    private void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }
}
