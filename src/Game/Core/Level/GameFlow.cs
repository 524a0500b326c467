using Rotmarch.Game.Agents;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Core;

/// <summary>A relay: activating it raises "OnActivate".</summary>
[NESEvent("OnActivate")]
public class GameFlowNode : Behaviour
{
    [NonSerialized] public NESController? m_NESController;

    private void Awake() => m_NESController = NESController.Find(gameObject);

    [NESAction]
    public void Activate() => m_NESController?.SendGameEvent(this, "OnActivate");
}

/// <summary>A branch: activating it raises "Var. A" or "Var. B" with equal chance.</summary>
[NESEvent("Var. A", "Var. B")]
public class GameFlowRandom : Behaviour
{
    [NonSerialized] public NESController? m_NESController;

    private void Awake() => m_NESController = NESController.Find(gameObject);

    [NESAction]
    public void Activate()
    {
        if (m_NESController is null) return;
        var name = Random.value >= 0.5f ? "Var. A" : "Var. B";
        Debug.Log("GameFlowRandom: " + name);
        m_NESController.SendGameEvent(this, name);
    }
}

/// <summary>
/// A mission objective: once activated it shows its text and counter, watches its goal on timers and raises
/// "CloseToSuccess" once when nearly there and "Success" when done.
/// </summary>
[NESEvent("Success", "CloseToSuccess")]
public class GameFlowObjective : Behaviour, IGameZoneControledObject
{
    public enum ObjectiveType
    {
        KillAllZombies = 0,
        Timer = 1,
        CarryObject = 2,
        ProtectObjects = 3,
        Script = 4,
        KillBoss = 5,
    }

    public enum CounterState
    {
        Show = 0,
        Hide = 1,
        Ignore = 2,
    }

    private const int CounterMax = 10_000_000;

    public ObjectiveType m_Objective;
    public float m_TimerSeconds;
    public int m_KilledZombies;
    public int m_KilledZombiesRandomAdd;
    public bool m_SpawnExactNumberOfZombies;
    public int m_KilledBosses;
    public CounterState m_CounterState;
    public int m_ObjectiveText;
    public int m_ObjectiveText2;
    public int m_ObjectiveText3;
    public bool m_DontDisappearText;
    public AudioClip? m_WarningSound;

    [NonSerialized] public int KilledZombiesStart;
    [NonSerialized] public int KilledZombiesCounter;
    [NonSerialized] public int KilledZombiesLimit = -1;
    [NonSerialized] public int KilledBossesCounter;
    [NonSerialized] public int KilledBossesLimit;
    [NonSerialized] public bool KilledBossesCounterUpdated;
    [NonSerialized] public float Timer;
    [NonSerialized] public float TimerLimit = -1f;
    [NonSerialized] public bool CloseToSuccessTriggered;
    [NonSerialized] public NESController? m_NESController;

    private SpawnManager? m_BossSubscription;
    private Action<AgentHuman>? m_OnEnemyDeath;

    private void Awake()
    {
        m_NESController = NESController.Find(gameObject);
        Reset();
    }

    private void OnDestroy() => Unsubscribe();

    public void Enable() { }

    public void Disable() { }

    /// <summary>Also drops the boss subscription, so a re-activated objective counts each death once.</summary>
    public void Reset()
    {
        var audio = GetComponent<AudioSource>();
        if (audio is not null && audio.isPlaying) audio.Stop();
        CancelInvoke();
        Unsubscribe();
        KilledZombiesLimit = -1;
        TimerLimit = -1f;
        CloseToSuccessTriggered = false;
    }

    [NESAction]
    public void Cancel() => Reset();

    [NESAction]
    public void Activate()
    {
        Reset();
        switch (m_Objective)
        {
            case ObjectiveType.KillAllZombies:
                m_DontDisappearText = true;
                StartKillZombies();
                ShowObjective(m_ObjectiveText);
                break;
            case ObjectiveType.Timer:
                m_DontDisappearText = true;
                StartTimer();
                ShowObjective(m_ObjectiveText);
                break;
            case ObjectiveType.Script:
                ShowObjective(m_ObjectiveText);
                break;
            case ObjectiveType.KillBoss:
                m_DontDisappearText = true;
                StartKillBoss();
                ShowObjective(m_ObjectiveText);
                break;
            default:
                Debug.LogWarning("GameFlowObjective: objective kind " + m_Objective + " is not available in this build");
                break;
        }
        var hud = GuiHUD.Instance;
        if (m_Objective != ObjectiveType.Script && m_CounterState == CounterState.Show) hud?.SetMissionType(MissionTypeShown(m_Objective));
        var support = gameObject.GetFirstComponentUpward<GameFlowSupport>();
        if (support is not null) support.m_EnemySpawnCount = m_SpawnExactNumberOfZombies ? KilledZombiesLimit : 0;
        else Debug.LogWarning("Can't find GameFlowSupport parent object");
        if (m_CounterState == CounterState.Show) ShowCounter(true);
        else if (m_CounterState == CounterState.Hide) ShowCounter(false);
    }

    private static E_MissionType MissionTypeShown(ObjectiveType t) => t switch
    {
        ObjectiveType.Timer => E_MissionType.TimeDefense,
        ObjectiveType.CarryObject => E_MissionType.CarryResources,
        ObjectiveType.ProtectObjects => E_MissionType.ProtectObjects,
        _ => E_MissionType.KillZombies,
    };

    [NESAction]
    public void ForceSuccess()
    {
        if (!CloseToSuccessTriggered && m_NESController is not null) Raise("CloseToSuccess");
        if (m_NESController is not null) m_NESController.SendGameEvent(this, "Success");
        Reset();
    }

    private void Raise(string name)
    {
        if (name == "CloseToSuccess") CloseToSuccessTriggered = true;
        m_NESController?.SendGameEvent(this, name);
    }

    public void ShowCounter(bool show) => GuiHUD.Instance?.ShowCounter(show);

    private void SetCounter(int value)
    {
        if (m_CounterState == CounterState.Ignore) return;
        GuiHUD.Instance?.SetCounter(Math.Clamp(value, 0, CounterMax));
    }

    private void SetCounterTime(float value)
    {
        if (m_CounterState == CounterState.Ignore) return;
        GuiHUD.Instance?.SetCounterTime(Math.Clamp(value, 0f, CounterMax));
    }

    public void ShowObjective(int messageId)
    {
        if (m_ObjectiveText <= 0) return;
        var text = TextDatabase.instance[messageId];
        switch (m_Objective)
        {
            case ObjectiveType.Timer:
                text = text.Replace("%f", MathF.Round(TimerLimit).ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ObjectiveType.KillAllZombies:
                text = text.Replace("%d", KilledZombiesLimit.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
        GuiHUD.Instance?.ShowMessage(GuiHUD.E_MessageType.Objective, text, m_DontDisappearText, 0f);
    }

    private static int MissionKills => Game.Instance?.MissionResultData.KilledZombies ?? 0;

    public void StartKillZombies()
    {
        CancelInvoke(nameof(UpdateKilledZombies));
        KilledZombiesCounter = 0;
        KilledZombiesStart = MissionKills;
        KilledZombiesLimit = m_KilledZombiesRandomAdd > 0 ? Random.Range(m_KilledZombies, m_KilledZombies + m_KilledZombiesRandomAdd) : m_KilledZombies;
        InvokeRepeating(nameof(UpdateKilledZombies), 0.2f, 0.2f);
        SetCounter(KilledZombiesLimit);
    }

    public void UpdateKilledZombies()
    {
        if (m_Objective != ObjectiveType.KillAllZombies) return;
        var kills = MissionKills;
        if (kills == KilledZombiesStart + KilledZombiesCounter) return;
        KilledZombiesCounter = kills - KilledZombiesStart;
        var left = KilledZombiesLimit - KilledZombiesCounter;
        SetCounter(left);
        if (Math.Clamp(left, 0, CounterMax) <= 6 && !CloseToSuccessTriggered) Raise("CloseToSuccess");
        if (left > 0) return;
        KilledZombiesLimit = -1;
        Raise("Success");
        CancelInvoke(nameof(UpdateKilledZombies));
    }

    public void StartTimer()
    {
        CancelInvoke(nameof(UpdateTimer));
        Timer = 0f;
        TimerLimit = m_TimerSeconds;
        InvokeRepeating(nameof(UpdateTimer), 3f, 1f);
        SetCounterTime(TimerLimit - Timer);
    }

    public void UpdateTimer()
    {
        Timer += 1f;
        var left = Math.Clamp(TimerLimit - Timer, 0f, CounterMax);
        SetCounterTime(left);
        var alive = SpawnManager.Instance?.m_CounterAlive ?? 0;
        if (!CloseToSuccessTriggered && left <= 2 * alive + 3) Raise("CloseToSuccess");
        if (Timer < TimerLimit) return;
        TimerLimit = -1f;
        Raise("Success");
        CancelInvoke(nameof(UpdateTimer));
    }

    public void StartKillBoss()
    {
        CancelInvoke(nameof(UpdateKilledBosses));
        Subscribe();
        KilledBossesCounterUpdated = true;
        KilledBossesCounter = 0;
        KilledBossesLimit = m_KilledBosses;
        InvokeRepeating(nameof(UpdateKilledBosses), 0.2f, 0.2f);
        SetCounter(KilledBossesLimit);
    }

    public void OnEnemyDeath(AgentHuman enemy)
    {
        if (m_Objective != ObjectiveType.KillBoss) return;
        var kind = enemy.GetComponent<ComponentEnemy>();
        if (kind is null || kind.AgentType != E_AgentType.Boss1) return;
        KilledBossesCounter++;
        KilledBossesCounterUpdated = true;
    }

    public void UpdateKilledBosses()
    {
        if (!KilledBossesCounterUpdated) return;
        KilledBossesCounterUpdated = false;
        var left = KilledBossesLimit - KilledBossesCounter;
        SetCounter(left);
        if (Math.Clamp(left, 0, CounterMax) == 1 && !CloseToSuccessTriggered)
        {
            Raise("CloseToSuccess");
            return;
        }
        if (left > 0) return;
        KilledBossesLimit = -1;
        Raise("Success");
        CancelInvoke(nameof(UpdateKilledBosses));
        Unsubscribe();
    }

    /// <summary>Living enemies of the current game zone.</summary>
    public int NumOfLiveEnemies()
    {
        var zone = Mission.Instance?.CurrentGameZone;
        if (zone is null) return 0;
        var n = 0;
        for (var i = 0; i < zone.m_Enemies.Count; i++)
            if (zone.m_Enemies[i] is { } e && e && e.IsAlive) n++;
        return n;
    }

    private void Subscribe()
    {
        var manager = SpawnManager.Instance;
        if (manager is null || ReferenceEquals(manager, m_BossSubscription)) return;
        Unsubscribe();
        m_OnEnemyDeath ??= OnEnemyDeath;
        manager.OnEnemyDead += m_OnEnemyDeath;
        m_BossSubscription = manager;
    }

    private void Unsubscribe()
    {
        if (m_BossSubscription is not null && m_OnEnemyDeath is not null) m_BossSubscription.OnEnemyDead -= m_OnEnemyDeath;
        m_BossSubscription = null;
    }
}
