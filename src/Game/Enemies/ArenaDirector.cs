/*
 * Steps a ten-state machine once a frame, after the spawn manager's own update, to pace the waves.
 * Awake finds the spawn settings and creates the manager, and must run before Step; without
 * settings nothing runs. The waiting states poll IsTimerComplete, while UpdateTimer counts the
 * seconds by a repeated invoke. Kills arrive through OnEnemyDeath, which StartNewWave hooks to the
 * manager; UpdateWave compares their count with the wave's size, and WaveFinished then moves the
 * machine on. Points gather as a fraction in m_Score, and AddScore passes the rounded-up value to
 * the HUD and the mission result.
 */
using System.Globalization;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Enemies;

/// <summary>
/// Runs the arena: a warm-up, then endless waves of zombies with a countdown between them, stronger enemies each
/// time the level's spawn settings start over, money and ticket rewards per wave, and the score. It drives the spawn
/// manager itself and writes the wave and the score into the mission result.
/// </summary>
[ExecutionOrder(10)]
public class ArenaDirector : Behaviour
{
    public enum State
    {
        Init = 0,
        WarmupStart = 1,
        WarmupInProgress = 2,
        WaveStart = 3,
        WaveInProgress = 4,
        WaveFinished = 5,
        WaveFinishedDelay = 6,
        WaveFinishedDelay2 = 7,
        PauseBetweenWaves = 8,
        PauseBetweenWavesFinished = 9,
    }

    /// <summary>
    /// After the warm-up the states form a ring: PauseBetweenWavesFinished leads back to WaveStart,
    /// so Init and both warm-up states happen once. NextState does not check who calls it, so an
    /// extra call skips a step.
    /// </summary>
    public sealed class States
    {
        public State m_State = State.Init;

        public State actualState => m_State;

        public void NextState()
        {
            switch (m_State)
            {
                case State.Init: m_State = State.WarmupStart; break;
                case State.WarmupStart: m_State = State.WarmupInProgress; break;
                case State.WarmupInProgress: m_State = State.WaveStart; break;
                case State.WaveStart: m_State = State.WaveInProgress; break;
                case State.WaveInProgress: m_State = State.WaveFinished; break;
                case State.WaveFinished: m_State = State.WaveFinishedDelay; break;
                case State.WaveFinishedDelay: m_State = State.WaveFinishedDelay2; break;
                case State.WaveFinishedDelay2: m_State = State.PauseBetweenWaves; break;
                case State.PauseBetweenWaves: m_State = State.PauseBetweenWavesFinished; break;
                case State.PauseBetweenWavesFinished: m_State = State.WaveStart; break;
                default: Debug.LogWarning("Unknown state: " + m_State); break;
            }
        }
    }

    public const float WARMUP_TIME = 4f;
    public const float WAVE_FINISHED_DELAY = 1f;
    public const float WAVE_FINISHED_DELAY2 = 4f;
    public const float PAUSE_BETWEEN_WAVES = 15f;
    public const float PER_RANK_SCORE_MODIFIER = 0.01f;
    public const float DIFFICULTY_SCORE_MODIFIER = 0.5f;
    public const float WAVE_COMPLETE_SCORE_BONUS = 100f;
    public const float ENEMY_KILLED_SCORE_BONUS = 5f;
    public const float ENEMY_BODY_DESTROYED_BONUS = 2f;
    public const float ENEMY_HEAD_DESTROYED_BONUS = 2f;
    public const float ENEMY_ARM_DESTROYED_BONUS = 1f;
    public const float ENEMY_LEG_DESTROYED_BONUS = 1f;
    public const int BASE_MONEY_BAGS_WAVE_REWARD = 5;
    public const int DIFFICULTY_MONEY_BAGS_BONUS = 1;
    public const int TICKET_REWARD = 3;

    public const int TEXT_WARMUP = 3000300;
    public const int TEXT_WARMUP_SMALL = 3000305;
    public const int TEXT_WAVE_START = 3000310;
    public const int TEXT_STRONGER_ENEMIES = 3000315;
    public const int TEXT_WAVE_FINISHED = 3000320;
    public const int TEXT_REWARD = 3000325;
    public const int TEXT_REWARD_FOURFOLD = 3000326;
    public const int TEXT_REWARD_TICKETS = 3000327;
    public const int TEXT_NEXT_WAVE = 3000330;

    public const string NO_SETTINGS = "Arena - Can't enable any GamePlay hierarchy!!!";
    /// <summary>Waves whose number texts are made with the arena; a later wave's are made as it comes.</summary>
    public const int WAVE_TEXTS_MADE = 100;

    /// <summary>Kills that end a wave and the spawn limit of a wave; buy stations count their waves in it.</summary>
    public int ENEMIES_IN_WAVE = 25;
    [NonSerialized] public SpawnSettings? m_SpawnSettings;
    [NonSerialized] public SpawnManager.Director? m_SpawnDirector;
    [NonSerialized] public int m_Wave;
    /// <summary>
    /// Taken from ENEMIES_IN_WAVE as a wave starts, so a change of that field applies from the next
    /// wave.
    /// </summary>
    [NonSerialized] public int m_WaveSize;
    [NonSerialized] public int m_WaveKilledEnemies;
    [NonSerialized] public bool m_KilledCounterUpdated = true;
    [NonSerialized] public float m_Timer;
    /// <summary>
    /// With -1 here and m_Timer at 0 the timer counts as complete until StartTimer sets a limit.
    /// </summary>
    [NonSerialized] public float m_TimerLimit = -1f;
    [NonSerialized] public int m_TimerTextId = -1;
    [NonSerialized] public float m_Score;
    [NonSerialized] public float m_ScoreRankModifier;
    /// <summary>
    /// StartNewWave raises it by 0.5 for the first wave already, so wave 1 scores at 1.0 plus the
    /// rank's share; with three rows of settings, waves 4 and 7 raise it to 1.5 and 2.0.
    /// </summary>
    [NonSerialized] public float m_ScoreDifficultyModifier = 0.5f;
    [NonSerialized] public bool m_WaveInProgressTimerComplete;
    [NonSerialized] public IngameBuy[] m_IngameBuyObjects = Array.Empty<IngameBuy>();
    [NonSerialized] public int m_WaveMoneyBagsReward = BASE_MONEY_BAGS_WAVE_REWARD;
    [NonSerialized] public States m_States = new();

    private static ArenaDirector? s_Instance;

    /// <summary>The arena's director, or none outside an arena.</summary>
    public static ArenaDirector? Instance
    {
        // An instance that converts to false is handed out as a real null, so callers can rely on
        // ?. and null patterns.
        get => s_Instance is not null && s_Instance ? s_Instance : null;
        set => s_Instance = value;
    }

    private Action<AgentHuman>? m_OnEnemyDeath;
    private SpawnManager? m_Subscribed;
    // the arena hears the deaths from its first wave on and counts them while a wave runs: leaving the list between
    // waves and joining it again made new lists at every wave's start, for the same order of listeners
    private bool m_CountingKills;
    // a text with its number is made once and kept: the countdown's come back at every pause and a wave's number
    // once a wave
    private readonly NumberedTexts m_Texts = new(2 * WAVE_TEXTS_MADE + 32);
    // the manager copies the limit and the director and takes the kinds' figures out of the list
    private readonly SpawnManager.SpawnData m_WaveData = new() { m_Mods = new List<AgentHuman.ModData>(SpawnSettings.MAX_ENEMY_TYPES_IN_MISSION + 1) };

    public float ScoreModifier() => m_ScoreRankModifier + m_ScoreDifficultyModifier;

    private static int SettingsCount(SpawnSettings? s) => s is null ? 0 : s.SpawnSettingsCount();

    private void Awake()
    {
        Instance = this;
        // Made before a wave can start: StartNewWave adds this delegate to the manager, and adding
        // null would subscribe nothing and leave the kills uncounted.
        m_OnEnemyDeath = OnEnemyDeath;
        m_SpawnSettings = GetComponent<SpawnSettings>() ?? GetComponentInChildren<SpawnSettings>();
        // Without a row of settings there is nothing to spawn a wave from: the arena stays still.
        if (SettingsCount(m_SpawnSettings) > 0)
        {
            Debug.Log("Arena - Enabled GamePlay: " + m_SpawnSettings!.name);
            m_SpawnSettings.CreateSpawnManager();
        }
        else
        {
            m_SpawnSettings = null;
            Debug.LogWarning(NO_SETTINGS);
        }
        m_IngameBuyObjects = GetComponentsInChildren<IngameBuy>(true);
        m_SpawnDirector = new SpawnDirector();
        if (m_SpawnSettings is not null) MakeTexts();
        m_TimerLimit = -1f;
        if (m_SpawnSettings is null) enabled = false;
    }

    private void Start() => m_Wave = 0;

    private void OnDestroy()
    {
        Unsubscribe();
        // Unsubscribe comes first, while the manager still exists; the manager is destroyed only
        // if this arena had settings and so created it.
        if (m_SpawnDirector is not null && m_SpawnSettings is not null) SpawnManager.DestroyInstance();
        // A newer arena may already have set Instance, and its reference must survive this one's
        // end.
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    private void Update() => Step(Time.deltaTime);

    /// <summary>One frame of the arena: the spawn manager's, then the state machine's.</summary>
    public void Step(float deltaTime)
    {
        if (m_SpawnSettings is null) return;
        // The manager is updated in each state, also while waiting for the player and while the
        // mission ends, since those returns come after it.
        SpawnManager.Instance?.Update(deltaTime);
        // a mission that is ending (the player died or left) books nothing more
        if (Mission.Instance is { MissionIsEnding: true }) return;
        switch (m_States.actualState)
        {
            case State.Init:
                if (Player.Player.Instance is null) return;
                GameplayData.Instance.ResetStrongerWave();
                m_States.NextState();
                break;
            case State.WarmupStart:
                ShowText(TEXT_WARMUP, Core.Game.Instance?.PlayerPersistentInfo.rank ?? 0, false);
                ShowTextSmall(TEXT_WARMUP_SMALL, 0, false);
                StartTimer(WARMUP_TIME, -1);
                m_States.NextState();
                break;
            case State.WarmupInProgress:
                if (!IsTimerComplete()) return;
                // Points scored during the warm-up, such as for torn-off parts, are dropped here,
                // before the first wave.
                ResetScore();
                m_States.NextState();
                break;
            case State.WaveStart:
                StartNewWave();
                // These four seconds only delay the HUD: StartNewWave has already started the
                // spawning, and kills count from there on.
                StartTimer(WARMUP_TIME, -1);
                m_WaveInProgressTimerComplete = false;
                for (var i = 0; i < m_IngameBuyObjects.Length; i++)
                    if (m_IngameBuyObjects[i] is { } b && b && b.gameObject.activeInHierarchy) b.WaveStart(m_Wave);
                m_States.NextState();
                break;
            case State.WaveInProgress:
                // The timer's last tick hides the counter, so it is shown only after completion,
                // and once per wave thanks to the flag. A wave cleared within four seconds skips
                // this, as the WaveFinished state starts its own timer.
                if (!m_WaveInProgressTimerComplete && IsTimerComplete())
                {
                    GuiHUD.Instance?.ShowCounter(true);
                    GuiHUD.Instance?.ShowArenaScore(true);
                    m_WaveInProgressTimerComplete = true;
                }
                // No NextState here: UpdateWave calls WaveFinished when no enemy is left, and that
                // moves the machine on.
                UpdateWave(deltaTime);
                break;
            case State.WaveFinished:
                StartTimer(WAVE_FINISHED_DELAY, -1);
                for (var i = 0; i < m_IngameBuyObjects.Length; i++)
                    if (m_IngameBuyObjects[i] is { } b && b && b.gameObject.activeInHierarchy) b.WaveFinished(m_Wave);
                m_States.NextState();
                break;
            case State.WaveFinishedDelay:
                if (!IsTimerComplete()) return;
                AddAndShowWaveReward();
                PlayMoneySound();
                StartTimer(WAVE_FINISHED_DELAY2, -1);
                m_States.NextState();
                break;
            case State.WaveFinishedDelay2:
                if (!IsTimerComplete()) return;
                StartTimer(PAUSE_BETWEEN_WAVES, TEXT_NEXT_WAVE);
                m_States.NextState();
                break;
            case State.PauseBetweenWaves:
                if (!IsTimerComplete()) return;
                // Adds to the whole gap: 1 + 4 + 15 + 1 = 21 seconds from the end of a wave to the
                // next WaveStart, plus the frames the changes of state take.
                StartTimer(1f, -1);
                m_States.NextState();
                break;
            case State.PauseBetweenWavesFinished:
                if (!IsTimerComplete()) return;
                m_States.NextState();
                break;
            default:
                Debug.LogWarning("Unknown state: " + m_States.actualState);
                break;
        }
    }

    public int GetWave() => m_Wave;

    /// <summary>
    /// Rounds up for display while m_Score keeps the fraction: at a modifier of 1.05 one kill holds
    /// 5.25 and shows 6, two hold 10.5 and show 11.
    /// </summary>
    public int GetScore() => (int)MathF.Ceiling(m_Score);

    /// <summary>A body part torn off an arena zombie scores by the part.</summary>
    public void OnAgentHit(AgentHuman? agent, E_BodyPart bodyPart, bool bodyPartRemoved)
    {
        // Each call scores, whether or not a wave is running, so a lost part must be reported
        // once. At a modifier of 1.05 a head gives 2.1.
        if (!bodyPartRemoved) return;
        switch (bodyPart)
        {
            case E_BodyPart.Body: AddScore(ENEMY_BODY_DESTROYED_BONUS * ScoreModifier()); break;
            case E_BodyPart.Head: AddScore(ENEMY_HEAD_DESTROYED_BONUS * ScoreModifier()); break;
            case E_BodyPart.LeftArm:
            case E_BodyPart.RightArm: AddScore(ENEMY_ARM_DESTROYED_BONUS * ScoreModifier()); break;
            case E_BodyPart.LeftLeg:
            case E_BodyPart.RightLeg: AddScore(ENEMY_LEG_DESTROYED_BONUS * ScoreModifier()); break;
        }
    }

    public void OnEnemyDeath(AgentHuman agent)
    {
        // a mission that has ended clears its zombies away; those deaths are no kills of the wave
        if (!m_CountingKills || Mission.Instance is { MissionIsEnding: true }) return;
        m_WaveKilledEnemies++;
        AddScore(ENEMY_KILLED_SCORE_BONUS * ScoreModifier());
        m_KilledCounterUpdated = true;
    }

    public void AddScore(float value)
    {
        m_Score += value;
        var shown = GetScore();
        GuiHUD.Instance?.SetArenaScore(shown);
        if (Core.Game.Instance is { } game) game.MissionResultData.ArenaScore = shown;
    }

    public void ResetScore()
    {
        m_Score = 0f;
        GuiHUD.Instance?.SetArenaScore(0);
    }

    /// <summary>The text of the id with every "%d" replaced by the argument.</summary>
    public static string FormatText(int messageId, int argument) =>
        TextDatabase.instance[messageId].Replace("%d", argument.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>As <see cref="FormatText"/>, the text kept from its first use.</summary>
    public string Text(int messageId, int argument) => m_Texts.Get(TextDatabase.instance[messageId], argument);

    private void MakeTexts()
    {
        for (var w = 1; w <= WAVE_TEXTS_MADE; w++)
        {
            Text(TEXT_WAVE_START, w);
            Text(TEXT_WAVE_FINISHED, w);
        }
        // The end is inclusive because the countdown shows both 15 at its start and 0 at its last
        // tick.
        for (var s = 0; s <= (int)PAUSE_BETWEEN_WAVES; s++) Text(TEXT_NEXT_WAVE, s);
    }

    public void ShowText(int messageId, int argument, bool dontDisappearText) =>
        GuiHUD.Instance?.ShowMessage(GuiHUD.E_MessageType.Objective, Text(messageId, argument), dontDisappearText, dontDisappearText ? 3f : 2f);

    public void ShowTextSmall(int messageId, int argument, bool dontDisappearText) =>
        GuiHUD.Instance?.ShowMessage(GuiHUD.E_MessageType.SecondObjective, Text(messageId, argument), dontDisappearText, dontDisappearText ? 3f : 2f);

    // ---- the timer: whole seconds of game time -------------------------------------------------------------

    public void StartTimer(float seconds, int textId)
    {
        // Cancelling first keeps a running timer from ticking alongside the new one, which would
        // count two for each second.
        CancelInvoke(nameof(UpdateTimer));
        m_Timer = 0f;
        m_TimerLimit = seconds;
        m_TimerTextId = textId;
        // The first tick comes after a second, so a limit of 4 completes on the fourth tick and a
        // limit of 1.5 would complete on the second.
        InvokeRepeating(nameof(UpdateTimer), 1f, 1f);
        if (textId > 0) ShowText(textId, (int)MathF.Round(m_TimerLimit), false);
    }

    public void UpdateTimer()
    {
        m_Timer += 1f;
        // A pause of 15 shows 15 from StartTimer, then 14 down to 0 here; the clamp stops a
        // fractional limit from going below zero.
        if (m_TimerTextId > 0) ShowText(m_TimerTextId, (int)MathF.Round(Math.Clamp(m_TimerLimit - m_Timer, 0f, 10000000f)), false);
        if (m_TimerLimit > m_Timer) return;
        CancelInvoke(nameof(UpdateTimer));
        GuiHUD.Instance?.ShowCounter(false);
    }

    public bool IsTimerComplete() => m_Timer >= m_TimerLimit;

    // ---- waves ----------------------------------------------------------------------------------------------

    public void StartNewWave()
    {
        // The wave number before the increase is zero-based and picks the row: with three rows,
        // waves 1, 2 and 3 use 0, 1 and 2, and wave 4 starts over at 0.
        var prev = m_Wave;
        m_Wave++;
        if (Core.Game.Instance is { } game) game.MissionResultData.ArenaWaves = m_Wave;
        m_WaveSize = ENEMIES_IN_WAVE;
        m_WaveKilledEnemies = 0;
        var data = m_WaveData;
        data.m_EnemiesLimit = m_WaveSize;
        data.m_Director = m_SpawnDirector;
        // The list is reused from wave to wave, so old entries are removed before FillAgentData is
        // handed it.
        data.m_Mods!.Clear();
        ShowText(TEXT_WAVE_START, m_Wave, true);

        var settings = m_SpawnSettings!;
        var idx = prev % settings.SpawnSettingsCount();
        if (idx == 0)
        {
            if (m_Wave > 1) ShowTextSmall(TEXT_STRONGER_ENEMIES, 0, true);
            IncreaseWaveDifficulty();
        }
        settings.FillAgentData(idx, data.m_Mods);
        settings.SendSpawnDataToSpawnManager(idx);
        (m_SpawnDirector as SpawnDirector)?.SetIntensity(SpawnDirector.GameplayIntensity.Normal);

        var manager = SpawnManager.Instance;
        if (manager is not null)
        {
            // A second subscription to the same manager would count each death twice, so the
            // handler is added only when the manager has changed.
            if (!ReferenceEquals(m_Subscribed, manager))
            {
                Unsubscribe();
                manager.OnEnemyDead += m_OnEnemyDeath;
                m_Subscribed = manager;
            }
            // Has to follow the block above, because Unsubscribe clears the flag, and comes before
            // StartSpawning so that no death is missed.
            m_CountingKills = true;
            manager.StopSpawning();
            manager.StartSpawning(data);
        }
        GuiHUD.Instance?.SetMissionType(E_MissionType.KillZombies);
        m_KilledCounterUpdated = true;
        // Shows the full count at once, such as 25. With a size of 0 it finishes the wave here,
        // and WaveStart's own NextState then moves on from WaveInProgress to WaveFinished.
        UpdateWave(0f);
    }

    private void Unsubscribe()
    {
        if (m_Subscribed is not null) m_Subscribed.OnEnemyDead -= m_OnEnemyDeath;
        m_Subscribed = null;
        m_CountingKills = false;
    }

    public void UpdateWave(float deltaTime)
    {
        if (!m_KilledCounterUpdated) return;
        var left = m_WaveSize - m_WaveKilledEnemies;
        GuiHUD.Instance?.SetCounter(left);
        if (left > 0) return;
        // Closed before the bonus is added, so a death reported after this brings neither a kill
        // nor points.
        m_CountingKills = false;
        WaveFinished();
    }

    public void WaveFinished()
    {
        GuiHUD.Instance?.ShowCounter(false);
        AddScore(WAVE_COMPLETE_SCORE_BONUS * ScoreModifier());
        ShowText(TEXT_WAVE_FINISHED, m_Wave, true);
        m_States.NextState();
    }

    public bool IsWaveComplete() => m_WaveKilledEnemies >= m_WaveSize;

    public void IncreaseWaveDifficulty()
    {
        GameplayData.Instance.SetStrongerWave();
        m_WaveMoneyBagsReward += DIFFICULTY_MONEY_BAGS_BONUS;
        m_ScoreDifficultyModifier += DIFFICULTY_SCORE_MODIFIER;
        // Rank 10 gives 10 * 0.5 * 0.01 = 0.05. The share is computed anew, not added up, and a
        // rank gained during play counts from the next time the rows start over.
        m_ScoreRankModifier = (Core.Game.Instance?.PlayerPersistentInfo.rank ?? 0) * DIFFICULTY_SCORE_MODIFIER * PER_RANK_SCORE_MODIFIER;
    }

    public void AddAndShowWaveReward()
    {
        var w = m_Wave;
        var n = SettingsCount(m_SpawnSettings);
        var b = m_WaveMoneyBagsReward;
        var m = GameplayData.Instance.MoneyPerZombie();
        var ppi = Core.Game.Instance?.PlayerPersistentInfo;
        // Testing n first keeps % from dividing by zero, and w < 2 gives wave 1 the plain reward
        // even with a single row. With three rows, of the first nine waves 3 and 9 pay fourfold, 6
        // pays tickets and the rest pay plain bags.
        if (n <= 0 || w % n != 0 || w < 2)
        {
            ppi?.AddMoneyBags(b);
            ShowTextSmall(TEXT_REWARD, b * m, false);
        }
        else if (w / n == 2)
        {
            ShowTextSmall(TEXT_REWARD_TICKETS, TICKET_REWARD, false);
            ppi?.AddTicket(TICKET_REWARD);
        }
        else
        {
            // In wave 9 with three rows the base has grown from 5 to 8, so 32 bags are paid; the
            // text shows that number times MoneyPerZombie.
            ppi?.AddMoneyBags(4 * b);
            ShowTextSmall(TEXT_REWARD_FOURFOLD, 4 * b * m, false);
        }
    }

    private static void PlayMoneySound()
    {
        var player = Player.Player.Instance;
        var clip = player?.SoundSetup.MoneyPicked;
        // A missing player gives a null clip, so the first test also proves player non-null for
        // the second; without a clip or an owner the reward stays silent.
        if (clip is null || player!.Owner is not { } agent) return;
        agent.SoundUniquePlay(clip, clip.length * 0.1f, "Money");
    }
}
