using System.Collections;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Core;

/// <summary>The level's mission: GUI scene, start sequence, player spawn, end sequence and checkpoint reload.</summary>
public class Mission : Behaviour
{
    public enum E_GuiState
    {
        E_GS_NONE = 0,
        E_GS_HUD = 1,
        E_GS_INGAME_MENU = 2,
        E_GS_FIRST_HELP = 3,
    }

    public enum E_MissionResult
    {
        Success = 0,
        PlayerKilled = 1,
        DoorDestroyed = 2,
    }

    public const string GUI_4_3 = "Gui_4_3";
    public const string GUI_16_9 = "Gui_16_9";
    public const float GUI_ASPECT_LIMIT = 1.45f;
    public const string GAME_ZONE_OBJECT = "_GameZone";

    private static Mission? s_Instance;
    private static bool s_MenuHoldsListener;

    /// <summary>The level's mission, or none.</summary>
    public static Mission? Instance
    {
        get => s_Instance is not null && s_Instance ? s_Instance : null;
        set => s_Instance = value;
    }

    public List<GameZoneBase> GameZones = new();
    public List<GameObject> ManagedGameObject = new();
    public AgentsCache2 AgentsCache = new();
    public ExplosionCache ExplosionCache = new();
    public int AchievementID;
    public int LeaderBoardID;
    private E_GuiState m_CurrentGuiState = E_GuiState.E_GS_NONE;
    public AudioClip? m_MissionSuccessSound;
    public AudioClip? m_MissionFailedSound;
    public bool DisablePause;
    /// <summary>The zone the player is in, if any.</summary>
    public GameZoneBase? CurrentGameZone;
    private NESController? m_NESController;
    private bool m_EndOfMissionActive;
    private GuiMissionResult m_GuiMissionResult = new();
    private string m_GuiSceneName = GUI_16_9;

    public int ProgressNum { get; private set; }

    public NESController? GlobalNESController => m_NESController;

    public bool MissionIsEnding => m_EndOfMissionActive;

    private bool m_ClearingForRestart;

    /// <summary>
    /// The mission is decided and its outcome kept as it stands: nobody is hurt any more (but for the clearing of a
    /// stand-alone level for its restart).
    /// </summary>
    public bool OutcomeDecided => m_EndOfMissionActive && !m_ClearingForRestart;

    public E_GuiState CurrentGuiState => m_CurrentGuiState;

    public GuiMissionResult MissionResultBanner => m_GuiMissionResult;

    /// <summary>The GUI scene this mission loaded.</summary>
    public string GuiSceneName => m_GuiSceneName;

    /// <summary>True while an in-game menu or help screen keeps the audio listener paused.</summary>
    public static bool MenuHoldsListener => s_MenuHoldsListener;

    public static string GuiSceneFor(int width, int height) =>
        height > 0 && (float)width / height <= GUI_ASPECT_LIMIT ? GUI_4_3 : GUI_16_9;

    public int GameZoneIndex
    {
        get
        {
            var i = CurrentGameZone is null ? -1 : GameZones.IndexOf(CurrentGameZone);
            if (i >= 0) return i;
            Debug.LogError("Unknow game zone");
            return 0;
        }
    }

    private void Awake()
    {
        s_Instance = this;
        s_MenuHoldsListener = false;
        ProgressNum = 0;
        ResetLevelShared();
        CamExplosionFXMgr.PreloadResources();
        // a run with a seed of its own repeats: its missions keep drawing from that seed, and the system source (the
        // zombies' calls, random picks of lists) starts every mission alike, since it is seeded from the clock
        if (!Random.IsSeedFixed) Random.InitState(DateTime.Now.Second);
        else MiscUtils.SysRandom = new System.Random(0);

        var zoneHolder = transform.parent is { } parent ? parent.Find(GAME_ZONE_OBJECT) : null;
        if (zoneHolder is null && transform.parent is null) zoneHolder = GameObject.Find("/" + GAME_ZONE_OBJECT)?.transform;
        if (zoneHolder is not null) m_NESController = zoneHolder.GetComponent<NESController>();

        AgentsCache.InitPlayer();
        // every level has its seasonal masks; a level may bring its own manager with its own lists
        if (EnemyMaskManager.Instance is null) gameObject.AddComponent<EnemyMaskManager>();

        var wanted = Game.Instance?.CurrentGameZone ?? 0;
        CurrentGameZone = null;
        for (var i = 0; i < GameZones.Count; i++)
        {
            var zone = GameZones[i];
            if (zone is null) continue;
            if (i == wanted) CurrentGameZone = zone;
            else zone.Disable();
        }
    }

    // a new run logs the mission's start-up lines again
    private sealed class PerRun
    {
        public bool WarmupSkipLogged;
    }

    /// <summary>
    /// Level time starts again from zero with every level: a lock or timer the zombies share, set late in the level
    /// before, would otherwise hold this one's zombies (no vomit, no speech) for as long again.
    /// </summary>
    internal static void ResetLevelShared()
    {
        GOAPActionAttackVomit.TimeAllowed = 0f;
        GOAPActionBoss1GoTo.NextLookAroundTime = 0f;
        GOAPActionBoss1GoTo.RunLikeHell = false;
        GOAPActionBossSantaGoTo.NextLookAroundTime = 0f;
        GOAPActionBossSantaGoTo.RunLikeHell = false;
        ComponentEnemy.DontSpeakTimer = 0f;
        SpawnDirector.ResetShared();
    }

    private void Start()
    {
        var game = Game.Instance;
        if (game is not null && game.GameType == E_GameType.SinglePlayer && game.CurrentGameZone != 0) Save_Load();
        DeviceInfo.ApplyPerformanceSettings();
        ZKGuiManager.Instance?.SetFadeOut(1f);
        AudioListener.pause = true;
        AudioListener.volume = 0f;
        if (game is not null)
        {
            game.GameState = E_GameState.Game;
            game.CurrentLevel = SceneManager.GetActiveScene().name;
            game.LeaderBoardID = LeaderBoardID;
        }
        ExplosionCache.Init();
        m_GuiSceneName = GuiSceneFor(Screen.width, Screen.height);
        SceneManager.LoadScene(m_GuiSceneName, LoadSceneMode.Additive);
        // the same every mission: once a run says it all
        var run = RunState.Share<PerRun>();
        if (!run.WarmupSkipLogged) Debug.Log("[Mission] Shader warmup skipped on Android platform to prevent crashes");
        run.WarmupSkipLogged = true;
        Invoke(nameof(WaitForLogGui), 0.1f);
        game?.PlayerPersistentInfo.MissionStart();
        GameplayData.Instance.RecomputeItemModifiers();
    }

    private void Update()
    {
        var game = Game.Instance;
        // the time is the mission's until it is decided: the end sequence's slow motion is not played time, and the
        // outcome kept at the decision must book what the run that goes on to the city books
        if (game is not null && !m_EndOfMissionActive) game.MissionResultData.MissionTime += Time.deltaTime;
    }

    private void OnDestroy()
    {
        ExplosionCache.Clear();
        Game.Instance?.PlayerPersistentInfo.MissionEnd();
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    /// <summary>Waits for the platform of the GUI scene that was loaded.</summary>
    private void WaitForLogGui()
    {
        var platform = FindGuiPlatform();
        if (platform is not null && platform.IsInitialized()) StartCoroutine(PrepareForStart());
        else Invoke(nameof(WaitForLogGui), 0.1f);
    }

    private GUIBase_Platform? FindGuiPlatform()
    {
        var gui = ZKGuiManager.Instance;
        return gui is null ? null : gui.FindPlatform(m_GuiSceneName);
    }

    private IEnumerator PrepareForStart()
    {
        yield return new WaitForSeconds(0.2f);
        StartGui();
        CurrentGameZone?.Enable();
        PulseReset();
        StartCoroutine(FadeInAudio_Corout(1f, GuiOptions.ListenerVolume));
        yield return new WaitForSeconds(1f);
        ZKGuiManager.Instance?.FadeIn(2f);

        var game = Game.Instance;
        var played = game?.PlayerPersistentInfo.totalMissionsPlayed ?? 0;
        if (played > 0 || (game?.StandaloneMission ?? true) || !custom_inputs.IsNVidiaShield())
        {
            SpawnPlayer();
            yield break;
        }
        var help = GuiNvidiaShieldHelp.Instance;
        if (help is not null)
        {
            help.Show(null, true);
            while (help && help.IsShown) yield return null;
        }
        SpawnPlayer();
    }

    private void StartGui()
    {
        var hud = GuiHUD.Instance;
        if (hud is null)
        {
            Debug.LogError("Can't find GuiHUD script.");
            return;
        }
        var menu = GuiIngameMenu.Instance;
        if (menu is null)
        {
            Debug.LogError("Can't find GuiIngameMenu script.");
            return;
        }
        hud.Init(this);
        menu.Init(this);
        m_GuiMissionResult.Init();
        GuiHelpMenu.Instance?.Init();
    }

    private static void PulseReset()
    {
        var events = GameBlackboard.Instance?.GameEvents;
        if (events is null) return;
        events.Update(GameEvents.RESET, GameEvents.E_State.True);
        events.Update(GameEvents.RESET, GameEvents.E_State.False);
    }

    private void SpawnPlayer()
    {
        var go = GetAgentFromCache(E_AgentType.Player);
        if (go is null)
        {
            Debug.LogError("Mission: no player in the agent cache");
            return;
        }
        Player.Player.Instance = go.GetComponent<ComponentPlayer>();
        go.SetActiveRecursively(true);
        go.SendMessage("Initialize", null, SendMessageOptions.DontRequireReceiver);
        go.SendMessage("Activate", CurrentGameZone?.PlayerSpawn?.transform, SendMessageOptions.DontRequireReceiver);
        ChangeGuiState(E_GuiState.E_GS_HUD);
    }

    private static IEnumerator FadeInAudio_Corout(float fadeTime, float targetVolume)
    {
        var start = Time.realtimeSinceStartup;
        AudioListener.volume = 0f;
        AudioListener.pause = false;
        while (true)
        {
            var t = Time.realtimeSinceStartup - start;
            if (t >= fadeTime)
            {
                AudioListener.volume = targetVolume;
                yield break;
            }
            AudioListener.volume = targetVolume * t / fadeTime;
            yield return null;
        }
    }

    public void Save_Save() => GameBlackboard.Instance?.Save_Save();

    public void Save_Load() => GameBlackboard.Instance?.Save_Load();

    public void EndOfMission(E_MissionResult result, GuiMissionResult.TouchDelegate? touchDelegate)
    {
        m_EndOfMissionActive = true;
        StopAllCoroutines();
        GuiSubtitles.DeactivateAllRuning();
        GuiHUD.Instance?.Hide();
        var audio = GetComponent<AudioSource>();
        if (audio is not null)
        {
            if (audio.isPlaying) audio.Stop();
            audio.loop = false;
        }
        var game = Game.Instance;
        if (game is not null) game.MissionResultData.Result = result == E_MissionResult.Success ? MissionResult.Type.SUCCESS : MissionResult.Type.FAIL;
        if (audio is not null) audio.PlayOneShot(result == E_MissionResult.Success ? m_MissionSuccessSound : m_MissionFailedSound);
        PickupManager.m_Instance?.OnEndOfMission();
        if (game is not null)
        {
            if (ArenaDirector.Instance is { } arena)
            {
                game.MissionResultData.ArenaWaves = arena.m_Wave;
                game.MissionResultData.ArenaScore = arena.GetScore();
            }
            // the outcome is whole now (nobody is hurt once it is decided) and outlives a program closed before the
            // city books it, with the player's data the level leaves
            if (game.SaveProgress && !game.StandaloneMission) GameSaveLoadUtl.KeepCityMissionOutcome(game.MissionResultData, game.PlayerPersistentInfo);
        }
        StartCoroutine(EndOfMissionRoutine(result, touchDelegate));
    }

    private IEnumerator EndOfMissionRoutine(E_MissionResult result, GuiMissionResult.TouchDelegate? touchDelegate)
    {
        TimeManager.Instance?.SetTimeScale(0.15f, 0.15f, 0f, 0f, false);
        var player = Player.Player.Instance;
        player?.StopMove(true);
        if (player?.Owner is { } agent)
        {
            agent.BlackBoard.Stop = true;
            agent.BlackBoard.Invulnerable = true;
        }
        yield return new WaitForSeconds(0.2f);

        if (ArenaDirector.Instance is not null && Game.Instance is { } g)
            m_GuiMissionResult.SetArenaScore(g.MissionResultData.ArenaWaves, g.MissionResultData.ArenaScore);
        m_GuiMissionResult.ShowMissionResult(result, touchDelegate);
        MusicManager.Instance?.FadeOutMusic(0.4f);
        yield return new WaitForSeconds(0.6f);

        ZKGuiManager.Instance?.FadeOut();
        Game.Instance?.Save_Clear();
        yield return new WaitForSeconds(0.4f);

        TimeManager.Instance?.SetTimeScale(1f, 0f, 0f, 0f, false);
        var game = Game.Instance;
        if (game is not null && game.StandaloneMission)
        {
            // a result left at success refuses every hit, so this clearing could not kill a zombie
            game.MissionResultData.Clear();
            // the level is cleared for the restart: nobody earned these kills, and the decided mission lets them happen
            m_ClearingForRestart = true;
            CurrentGameZone?.KillAllEnemies(null);
            m_ClearingForRestart = false;
            m_GuiMissionResult.HideMissionResult();
            StartCoroutine(RestartLevel(3f));
        }
        else
        {
            game?.LoadMainMenu(false);
        }
    }

    /// <summary>
    /// A level played on its own starts again from its scene: a checkpoint reload would keep the spent spawn budget,
    /// the stopped spawner, the counted objective and the triggers the player already stands in, so no zombie would
    /// come again.
    /// </summary>
    private static IEnumerator RestartLevel(float delay)
    {
        MusicManager.Instance?.FadeOutMusic(2f);
        yield return new WaitForSeconds(delay);
        Game.Instance?.LoadLevel(SceneManager.GetActiveScene().name);
    }

    public void RestartCheckpoint()
    {
        GuiSubtitles.DeactivateAllRuning();
        StopAllCoroutines();
        StartCoroutine(LoadLastSave(0f));
    }

    /// <summary>Puts the level back as the last checkpoint left it and spawns the player again.</summary>
    public IEnumerator LoadLastSave(float delay)
    {
        MusicManager.Instance?.FadeOutMusic(2f);
        yield return new WaitForSeconds(delay);

        GuiHUD.Instance?.Hide();
        yield return null;

        var game = Game.Instance;
        if (game is not null) game.MissionResultData.MissionTime = 0f;
        GuiHUD.Instance?.OnMissionReset();
        var gui = ZKGuiManager.Instance;
        if (gui is not null)
        {
            gui.FadeOut();
            var remaining = gui.FadeRemainingTime;
            if (remaining > 0f) yield return new WaitForSecondsRealtime(remaining);
        }

        GuiHUD.Instance?.HideAllMessages();
        var player = Player.Player.Instance;
        if (player is not null) player.gameObject.SendMessage("Deactivate", null, SendMessageOptions.DontRequireReceiver);
        yield return new WaitForSeconds(0.1f);

        ExplosionCache.Reset();
        CurrentGameZone?.Disable();
        ProjectileManager.Instance?.Reset();
        CamExplosionFXMgr.Reset();
        for (var i = 0; i < ManagedGameObject.Count; i++)
            if (ManagedGameObject[i] is { } go && go) go.SetActiveRecursively(true);
        game?.Save_Load();
        Save_Load();
        yield return null;

        var zoneIndex = game?.CurrentGameZone ?? 0;
        CurrentGameZone = zoneIndex >= 0 && zoneIndex < GameZones.Count ? GameZones[zoneIndex] : null;
        CurrentGameZone?.Enable();
        GameBlackboard.Instance?.GameEvents.Update(GameEvents.RESET, GameEvents.E_State.True);
        GuiHUD.Instance?.Reset();
        yield return new WaitForSeconds(0.1f);

        GameBlackboard.Instance?.GameEvents.Update(GameEvents.RESET, GameEvents.E_State.False);
        yield return new WaitForSeconds(1f);

        ZKGuiManager.Instance?.FadeIn(2f);
        MusicManager.Instance?.PlayDefaultMusic();
        yield return new WaitForSeconds(0.1f);

        if (player is not null && player) ReturnAgentToCache(player.gameObject);
        Player.Player.Instance = null;
        yield return new WaitForSeconds(0.1f);

        SpawnPlayer();
        GuiHUD.Instance?.Show();
    }

    public GameObject? GetAgentFromCache(E_AgentType type)
    {
        var go = AgentsCache.SpitOut(type);
        go?.SetActiveRecursively(true);
        return go;
    }

    public void ReturnAgentToCache(GameObject? obj)
    {
        if (obj is null) return;
        obj.SendMessage("Deactivate", null, SendMessageOptions.DontRequireReceiver);
        obj.SetActiveRecursively(false);
        AgentsCache.Swallow(obj);
    }

    public void ChangeGuiState(E_GuiState newState)
    {
        ShowGui(m_CurrentGuiState, false);
        m_CurrentGuiState = newState;
        ShowGui(newState, true);
    }

    private static void ShowGui(E_GuiState state, bool show)
    {
        switch (state)
        {
            case E_GuiState.E_GS_NONE:
                break;
            case E_GuiState.E_GS_HUD:
                if (show) GuiHUD.Instance?.Show(); else GuiHUD.Instance?.Hide();
                break;
            case E_GuiState.E_GS_INGAME_MENU:
                if (show) GuiIngameMenu.Instance?.Show(); else GuiIngameMenu.Instance?.Hide();
                break;
            case E_GuiState.E_GS_FIRST_HELP:
                if (show) GuiHelpMenu.Instance?.Show(); else GuiHelpMenu.Instance?.Hide();
                break;
            default:
                Debug.LogError("Unsupported case");
                break;
        }
    }

    public void SendGameEvent(string name, GameEvents.E_State state, float delay) => StartCoroutine(SendGameEventLater(name, state, delay));

    public void SendGameEvent(GameEvent e) => SendGameEvent(e.Name, e.State, e.Delay);

    private static IEnumerator SendGameEventLater(string name, GameEvents.E_State state, float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        else yield return null;
        GameBlackboard.Instance?.GameEvents.Update(name, state);
    }

    public void LockPrevGameZone()
    {
        var i = CurrentGameZone is null ? -1 : GameZones.IndexOf(CurrentGameZone);
        if (i > 0) GameZones[i - 1]?.Disable();
    }

    public void UnlockNextGameZone()
    {
        var i = CurrentGameZone is null ? -1 : GameZones.IndexOf(CurrentGameZone);
        if (i >= 0 && i + 1 < GameZones.Count) GameZones[i + 1]?.Enable();
    }

    public void ShowHelpFirstTime() => GuiHUD.Instance?.SwitchToFirstHelp();

    /// <summary>A menu pausing the level keeps the listener paused until it lets go.</summary>
    public static void HoldListenerForMenu()
    {
        s_MenuHoldsListener = true;
        AudioListener.pause = true;
    }

    public static void ReleaseListenerForMenu()
    {
        s_MenuHoldsListener = false;
        AudioListener.pause = false;
    }

    private void OnApplicationFocus(bool focus) => OnFocusOrPause(!focus);

    private void OnApplicationPause(bool pause) => OnFocusOrPause(pause);

    private void OnFocusOrPause(bool away)
    {
        var game = Game.Instance;
        if (!m_EndOfMissionActive && !DisablePause && game is not null && game.GameState != E_GameState.IngameMenu)
        {
            GuiIngameMenu.Instance?.DisableRestartButton(true);
            GuiHUD.Instance?.SwitchToIngameMenu();
        }
        // The listener follows focus, unless a menu holds it paused.
        if (away) AudioListener.pause = true;
        else if (!s_MenuHoldsListener) AudioListener.pause = false;
    }
}
