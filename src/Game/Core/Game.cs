namespace Rotmarch.Game.Core;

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
