using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Enemies;

/// <summary>The level's enemy spawner. Here the least the level script calls: it keeps its requests.</summary>
public class SpawnManager
{
    public interface Director
    {
    }

    public class SpawnData
    {
        public Director? m_Director;
        public int m_EnemiesLimit;
    }

    public static SpawnManager? Instance { get; private set; }

    public int m_CounterAlive;
    public bool IsSpawning { get; private set; }
    public SpawnData? CurrentData { get; private set; }
    public int SettingIndex = -1;

    public event Action<AgentHuman>? OnEnemyDead;

    public static SpawnManager Create()
    {
        Instance = new SpawnManager();
        return Instance;
    }

    public static void DestroyInstance() => Instance = null;

    public void Update(float deltaTime) { }

    public void StartSpawning(SpawnData data)
    {
        if (data.m_Director is null) return;
        CurrentData = data;
        IsSpawning = true;
    }

    public void StopSpawning()
    {
        IsSpawning = false;
    }

    public bool SpawnEnemy(E_AgentType type, GameObject? location) => false;

    /// <summary>Tells the listeners of an enemy's death.</summary>
    public void EnemyDied(AgentHuman enemy) => OnEnemyDead?.Invoke(enemy);

    public int DeadHandlerCount => OnEnemyDead?.GetInvocationList().Length ?? 0;
}

/// <summary>Paces spawning by combat intensity.</summary>
public class SpawnDirector : SpawnManager.Director
{
    public enum GameplayIntensity
    {
        Normal = 0,
        Intensive = 1,
    }

    public GameplayIntensity Intensity { get; private set; }

    public void SetIntensity(GameplayIntensity gameplayIntensity) => Intensity = gameplayIntensity;
}

/// <summary>The level's enemy mix.</summary>
public class SpawnSettings : Component
{
    public SpawnManager CreateSpawnManager() => SpawnManager.Create();

    public static SpawnManager CreateSpawnManagerWithDefaultData() => SpawnManager.Create();

    public void SendSpawnDataToSpawnManager(int settingIndex)
    {
        if (SpawnManager.Instance is { } m) m.SettingIndex = settingIndex;
    }
}

/// <summary>A zombie's component: its kind.</summary>
public partial class ComponentEnemy : Component
{
    public E_AgentType AgentType = E_AgentType.ZombieSlow1;
}
