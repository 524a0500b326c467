/*
 * Runs start-up and holds the state that outlives a scene: mission settings, season and device
 * flags, the player's record. Awake claims the singleton, drops an open booking, reads the mission
 * counter and launches the intro coroutine; Start then loads the player and looks at the hardware.
 * TryPlayIntro ends in FinishIntro, which marks the sequence done and starts the version check,
 * whose answer may raise UpdateForced. These coroutines overlap, so code that needs the intro
 * behind it has to watch IntroSequenceDone. LateUpdate feeds the shaders' time and steps hit
 * detection, while FixedUpdate enforces the invincibility switch.
 */
using System.Collections;
using System.Globalization;
using Rotmarch.Game.Ads;
using Rotmarch.Game.City;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Core;

public enum GameplayType
{
    Missions = 0,
    Arena = 1,
}

public enum E_GameState
{
    MainMenu = 0,
    IngameMenu = 1,
    Game = 2,
    SaleScreen = 3,
    Tutorial = 4,
    Shop = 5,
}

public enum E_GameType
{
    SinglePlayer = 0,
    ChapterOnly = 1,
    FirstTimeTutorial = 2,
    Tutorial = 3,
    SaleScreen = 4,
}

public enum E_GameDifficulty
{
    Normal = 0,
}

/// <summary>
/// None and Last share the value 4, so the playable types run from 0 to 3 and a comparison cannot
/// tell the two names apart. A new type has to go in before them, with both moved up.
/// </summary>
public enum E_MissionType
{
    KillZombies = 0,
    TimeDefense = 1,
    ProtectObjects = 2,
    CarryResources = 3,
    None = 4,
    Last = 4,
}

/// <summary>The one object that lives for the whole run and owns what crosses scenes.</summary>
[ExecutionOrder(-100)]
public partial class Game : Behaviour
{
    public const string MISSION_COUNTER = "miscnt";
    public const string INTRO_VIDEO_KEY = "intro_video";
    public const string MainLevel = "City";
    public const string SETUP_CHANNEL = "rm1";
    public const float GPadCheckInterval = 15f;
    /// <summary>The engine's Android player class that holds the current activity.</summary>
    public const string ANDROID_PLAYER_CLASS = "com.rotmarch.engine.GamePlayer";
    public const int MISSION_COUNTER_LIMIT = 999_999_999;
    /// <summary>Real seconds the intro may run past its movie's length before start-up goes on without it.</summary>
    public const float INTRO_GRACE_SECONDS = 5f;

    public static int m_TextID_Reward_Caption = 1011110;
    public static int m_TextID_Reward_Message = 1011111;

    public static readonly List<string> GAMEPAD_BLACKLIST = new() { "uinput-fpc", "AT Translated Set 2 keyboard" };

    /// <summary>
    /// The raw reference, which can still point at an object the engine has destroyed; Instance
    /// adds the check for that.
    /// </summary>
    private static Game? s_Instance;

    // The messages the game sends by name: a body's spawn and return to its pool, a shot's hit, a gadget's start.
    private static readonly string[] MessageNames =
    {
        "Activate", "Deactivate", "Initialize", "Init", "ApplyModifications", "OnProjectileHit", "OnWeaponChanged",
    };

    /// <summary>The singleton, or none (also once its object is gone).</summary>
    public static Game? Instance => s_Instance is not null && s_Instance ? s_Instance : null;

    /// <summary>Missions started on this device, read from the key store as the game wakes.</summary>
    public static int MissionCounter
    {
        // The count lives in the run's state and not in a static field, so an engine booted again
        // in the same process does not inherit it. Setting it changes memory only; the key store
        // is not written here.
        get => RunState.Share<PerRun>().MissionCounter;
        set => RunState.Share<PerRun>().MissionCounter = value;
    }

    // what the game keeps for one run outside its object
    private sealed class PerRun
    {
        public int MissionCounter;
    }

    public PlayerPersistantInfo PlayerPersistentInfo = new();
    public MissionResult MissionResultData = new();
    public GameplayType GameplayType = GameplayType.Missions;
    public E_MissionType MissionType = E_MissionType.KillZombies;
    public string MissionSubtype = "";
    /// <summary>
    /// A kept mission outcome stores this by its member name, and
    /// GameSaveLoadUtl.OpenMissionOutcome parses it back, so after a member is renamed an outcome
    /// stored under the old name no longer restores its difficulty.
    /// </summary>
    public MissionFlowData.Difficulty Difficulty = MissionFlowData.Difficulty.Normal;
    public bool StandaloneMission = true;
    public bool EnemyAutoSpawn = true;
    public bool PlayerInvincible;
    public bool SimulateFPSMissions;
    public bool SaveProgress = true;
    public bool UpdateForced;
    /// <summary>
    /// The setup service's base address (HTTPS only) that answers the version check; empty skips the check.
    /// </summary>
    public string SetupServiceUrl = "";
    private Advertisement? m_Advertisement;
    public string CurrentLevel = "";
    public int CurrentGameZone;
    private bool m_IsHalloween, m_IsChristmas, m_UseChristmasMask;
    public E_GameState GameState = E_GameState.Game;
    public E_GameType GameType = E_GameType.ChapterOnly;
    public int LeaderBoardID;
    public bool CanHeal = true;
    public E_GameDifficulty GameDifficulty = E_GameDifficulty.Normal;
    public bool gpadConnectedCached;
    public float LastTimeGpadCheck;
    private bool m_NVidiaShiledCached;
    private bool m_IsXperiaPlay;
    private bool m_KeypadSlided;
    /// <summary>
    /// Stays null unless the device was recognised and the Android calls succeeded; the keypad poll
    /// reads null as a closed keypad.
    /// </summary>
    public AndroidJavaObject? CurrentConfig;
    public LoadingScreens loadingScreens = new();

    // Debug overrides nothing reads.
    public int DebugRank = -1;
    public int DebugMoney = -1;
    public int DebugGold = -1;

    public static Advertisement? Ads => Instance?.m_Advertisement;

    public static string MainMenuLevelName => MainLevel;

    public bool IsHalloween => m_IsHalloween;

    public bool IsChristmas => m_IsChristmas;

    public bool UseChristmasMask => m_UseChristmasMask;

    public bool NVidiaShiledCached => m_NVidiaShiledCached;

    public bool IsXperiaPlay => m_IsXperiaPlay;

    public bool KeypadSlided => m_KeypadSlided;

    public float DontHealTime => 10f;

    public float HealingModificator => 3f;

    /// <summary>True once the intro (played or skipped) and the start of the version check are behind.</summary>
    public bool IntroSequenceDone { get; private set; }

    private void Awake()
    {
        // A scene that brings its own copy of the object meets the surviving one here; the copy
        // removes itself before it touches the booking, the counter or any other shared state.
        if (Instance is not null && !ReferenceEquals(Instance, this))
        {
            Destroy(gameObject);
            return;
        }
        s_Instance = this;
        // a booking left open belongs to a run that is gone: none of it was written
        GameSaveLoadUtl.DropBooking();
        CanHeal = true;
        m_Advertisement = gameObject.AddComponent<Advertisement>();

        // The stored number is normalised only in memory, so the key store keeps the old value
        // until something else writes it.
        MissionCounter = NormalizeMissionCounter(PlayerPrefs.GetInt(MISSION_COUNTER, 0));
        m_IsXperiaPlay = DetectXperiaPlayModel();

        // The object is detached from its parent first because DontDestroyOnLoad is meant for root
        // objects; as a child it would go with its parent's scene.
        transform.SetParent(null, true);
        DontDestroyOnLoad(gameObject);
        foreach (var name in MessageNames) GameObject.ExpectMessage(name);

        DeviceInfo.Initialize(DeviceInfo.Performance.Auto);

        Screen.autorotateToPortrait = false;
        Screen.autorotateToPortraitUpsideDown = false;
        Screen.autorotateToLandscapeLeft = true;
        Screen.autorotateToLandscapeRight = true;

        if (StandaloneMission) CurrentLevel = SceneManager.GetActiveScene().name;

        // Taken once from the local clock as the object wakes, so a run that crosses midnight into
        // a season keeps its old flags until SetSeasonFlags is called again.
        SetSeasonFlags(DateTime.Now);

        StartCoroutine(TryPlayIntro());
    }

    private IEnumerator Start()
    {
        PlayerPersistentInfo.Initialize();
        PlayerPersistentInfo.Load(GameSaveLoadUtl.OpenReadPlayerData(out var playerState));
        // By now OpenReadPlayerData has tried to copy the unreadable text to a backup key and has
        // handed back an empty document, which alone would look like a first start; the flag tells
        // the record the two apart.
        if (playerState == DataReadState.Unreadable) PlayerPersistentInfo.SaveKeptAside = true;
        // Puts the last check one full interval in the past, so the first cached query with a
        // level time above 0 polls the joysticks at once (now > -15 + 15) and does not wait 15
        // seconds.
        LastTimeGpadCheck = -GPadCheckInterval;
        if (m_IsXperiaPlay)
        {
            InitAndroidConfigLink();
            StartCoroutine(CheckForPhoneSlidedStatus());
        }
        m_NVidiaShiledCached = custom_inputs.IsNVidiaShield();
        // Nothing follows this wait in Start, so a token that does not come holds back only this
        // coroutine.
        yield return StartCoroutine(InitFirebase());
    }

    /// <summary>
    /// Whether the last step that found a player enforced the switch. Turning it off therefore
    /// gives one step that clears Invulnerable, and later steps leave the agent's own value alone.
    /// </summary>
    private bool m_InvincibleApplied;

    // The debug switch is enforced while on and lifted once when turned off: copying it every step would wipe the
    // player's own invulnerability (a revive, an action point, a scripted clip) within a step.
    private void FixedUpdate()
    {
        var agent = Player.Player.Instance?.Owner;
        if (agent is null) return;
        if (PlayerInvincible) agent.BlackBoard.Invulnerable = true;
        else if (m_InvincibleApplied) agent.BlackBoard.Invulnerable = false;
        // Reached only when there is an agent: if the switch goes off while no player exists, the
        // lift stays pending and is applied to the next agent found.
        m_InvincibleApplied = PlayerInvincible;
    }

    private void LateUpdate()
    {
        Shader.SetGlobalFloat("_GlobalTime", Time.time);
        HitDetection.Update();
    }

    private void OnApplicationQuit() => ClearInstances();

    private void OnDestroy()
    {
        // The comparison matters for a duplicate destroyed in Awake: it never became the instance,
        // and must not clear the reference to the one that did.
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    /// <summary>|stored|; above the limit (int.MinValue included, whose absolute value has no int) it restarts at 1; a positive multiple of 3 is lowered by 1.</summary>
    public static int NormalizeMissionCounter(int stored)
    {
        // Math.Abs throws on int.MinValue, so that value is mapped to int.MaxValue, which the
        // limit below turns into 1. Examples: -7 gives 7, 6 gives 5, 0 stays 0, and 999,999,999 is
        // within the limit but divisible by 3, so it gives 999,999,998.
        var value = stored == int.MinValue ? int.MaxValue : Math.Abs(stored);
        if (value > MISSION_COUNTER_LIMIT) value = 1;
        if (value > 0 && value % 3 == 0) value--;
        return value;
    }

    /// <summary>Halloween 25 Oct to 17 Nov, Christmas in December, Christmas masks from 20 December (the local date).</summary>
    public static void SeasonFlags(DateTime date, out bool halloween, out bool christmas, out bool christmasMask)
    {
        // Both end days are included: 24 October is off, 25 October and 17 November are on, 18
        // November is off. On 20 December the Christmas and mask flags hold together, on 19
        // December only the Christmas one.
        halloween = (date.Month == 10 && date.Day >= 25) || (date.Month == 11 && date.Day <= 17);
        christmas = date.Month == 12;
        christmasMask = date.Month == 12 && date.Day >= 20;
    }

    public void SetSeasonFlags(DateTime date) => SeasonFlags(date, out m_IsHalloween, out m_IsChristmas, out m_UseChristmasMask);

    /// <summary>
    /// The arena on the graveyard level has pumpkins all year; a mission on that same level has
    /// them only in season.
    /// </summary>
    public bool UsePumpkins() => IsHalloween || (GameplayType == GameplayType.Arena && CurrentLevel == "graveyard");

    public bool UseChristmasMasks() => UseChristmasMask || (GameplayType == GameplayType.Arena && CurrentLevel == "northpole");

    public static bool IsGamepadConnected() => CurrentJoystickName() is not null;

    public static string? CurrentJoystickName() => FirstGamepad(Input.GetJoystickNames());

    /// <summary>The first reported joystick name not on the blacklist (an empty name counts), or none.</summary>
    public static string? FirstGamepad(string[]? names)
    {
        if (names is null) return null;
        for (var i = 0; i < names.Length; i++)
        {
            var n = names[i];
            // A null entry is skipped, but an empty name is returned and makes IsGamepadConnected
            // true. For "uinput-fpc", "", "Pad" the result is the empty string, not "Pad".
            if (n is null || GAMEPAD_BLACKLIST.Contains(n)) continue;
            return n;
        }
        return null;
    }

    /// <summary>
    /// Polls the joystick names at most once per GPadCheckInterval of level time and otherwise
    /// repeats the last answer, so plugging in or pulling out a pad can go unnoticed for up to 15
    /// seconds within a level.
    /// </summary>
    public bool IsGamepadConnectedCached()
    {
        var now = Time.timeSinceLevelLoad;
        if (now > LastTimeGpadCheck + GPadCheckInterval)
        {
            gpadConnectedCached = IsGamepadConnected();
            LastTimeGpadCheck = now;
        }
        return gpadConnectedCached;
    }

    public static bool IsHDResolution()
    {
        // Sorting the sides makes the answer independent of the screen's orientation. Exactly 960
        // by 640 is not HD, while 1024 by 600 is, since one side over its bound is enough.
        var longer = Math.Max(Screen.width, Screen.height);
        var shorter = Math.Min(Screen.width, Screen.height);
        return longer > 960 || shorter > 640;
    }

    public static bool DetectXperiaPlayModel()
    {
        var model = SystemInfo.deviceModel ?? "";
        return (model.Contains("Sony Ericsson", StringComparison.Ordinal) && model.Contains("R800", StringComparison.Ordinal))
            || model.Contains("Z1i", StringComparison.Ordinal);
    }

    /// <summary>A rewarded video's payout: gold shows a popup and is saved at once, chips go to the casino.</summary>
    public static void AddPrizeReward(int reward, Casino.PrizeType prizeType)
    {
        if (reward == 0) return;
        switch (prizeType)
        {
            case Casino.PrizeType.Gold:
                var texts = TextDatabase.instance;
                var caption = texts[m_TextID_Reward_Caption];
                var message = texts[m_TextID_Reward_Message].Replace("%d", reward.ToString(CultureInfo.InvariantCulture));
                GuiMainMenu.Instance?.ShowPopup("OkDialog", caption, message, null);
                // The popup is already up at this point; without a game object there is no record
                // to credit, so the gold is neither added nor saved.
                var ppi = Instance?.PlayerPersistentInfo;
                if (ppi is null) return;
                ppi.AddGold(reward);
                ppi.Save();
                break;
            case Casino.PrizeType.Chip:
                Casino.AddChips(reward);
                break;
        }
    }

    public void InitLogging() { }
    public void UpdateLogging() { }
    public void StartSaleScreens() { }
    public void ViewOpened(string message) { }
    public void ViewClosed(string message) { }

    private IEnumerator TryPlayIntro()
    {
        // A missing VERSION reads as -1, so a stored version of 0 or more shows that a city was
        // saved before. Either that or the intro key is enough to skip the movie.
        var cityVersion = GameSaveLoadUtl.OpenReadGameData(out var cityState).GetInt("VERSION", -1);
        var introShown = PlayerPrefs.GetInt(INTRO_VIDEO_KEY, -1);
        // Only an empty store is a fresh install; an unreadable progress still belongs to a player.
        if (cityVersion >= 0 || cityState == DataReadState.Unreadable || introShown >= 0)
        {
            FinishIntro();
            yield break;
        }

        var intro = MoviePlayer.PlayIntro();
        while (MoviePlayer.IsWarmingUp) yield return null;
        // The movie player waits without limit for the movie to start; start-up must not.
        var deadline = Time.realtimeSinceStartup + (float)MoviePlayer.IntroLength + INTRO_GRACE_SECONDS;
        while (MoviePlayer.IsIntroRunning && Time.realtimeSinceStartup < deadline) yield return null;
        // Still running here means the deadline passed: movie length plus INTRO_GRACE_SECONDS of
        // real time, counted from the end of the warm-up. The movie is aborted so that it does not
        // play on over the game.
        if (MoviePlayer.IsIntroRunning)
        {
            Debug.LogWarning("Game: the intro movie did not end in time; going on without it");
            MoviePlayer.AbortIntro();
        }
        _ = intro;

        // The mark is set after a timeout as well, so an intro that hung is not tried again at the
        // next start.
        PlayerPrefs.SetInt(INTRO_VIDEO_KEY, 1);
        PlayerPrefs.Save();
        FinishIntro();
    }

    /// <summary>
    /// The played and the skipped path both end here. The flag does not wait for the service's
    /// answer, so UpdateForced may still rise after IntroSequenceDone is true.
    /// </summary>
    private void FinishIntro()
    {
        IntroSequenceDone = true;
        StartCoroutine(CheckAppVersion());
        StartCoroutine(InitGameCenter());
    }

    private static IEnumerator InitGameCenter()
    {
        yield return null;
    }

    private IEnumerator CheckAppVersion()
    {
        var baseUrl = (SetupServiceUrl ?? "").Trim();
        if (baseUrl.Length == 0)
        {
            Debug.Log("Game: no setup service address is set; the version check is skipped");
            yield break;
        }
        if (!baseUrl.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            Debug.LogWarning("Game: the setup service address is not HTTPS; the version check is skipped");
            yield break;
        }

        // Trailing slashes are trimmed from the address so that exactly one stands before the
        // channel name, however the address was entered.
        var request = new WWW(baseUrl.TrimEnd('/') + "/" + SETUP_CHANNEL);
        yield return request;
        var failed = !string.IsNullOrEmpty(request.error);
        // Error and text are copied out before Dispose, since the request must not be read
        // afterwards.
        var answer = failed ? "" : request.text.Trim();
        request.Dispose();
        if (failed) yield break;
        // A successful but empty answer falls back to the version document stored by an earlier
        // check, or to "{}" without one, and then takes the same path as a fresh answer.
        if (answer.Length == 0) answer = GameSaveLoadUtl.OpenDataText(GameSaveLoadUtl.VERSION_DATA_KEY_ID);
        ApplyVersionAnswer(answer);
    }

    /// <summary>Stores a JSON answer of the setup service and raises <see cref="UpdateForced"/> when it names a newer version.</summary>
    internal void ApplyVersionAnswer(string answer)
    {
        OrderedJsonObject parsed;
        try { parsed = FlatJson.Parse(string.IsNullOrWhiteSpace(answer) ? "{}" : answer); }
        catch (FlatJsonException e)
        {
            Debug.LogWarning("Game: the setup service's answer is not JSON and is ignored (" + e.Message + ")");
            return;
        }
        var file = new DataFileJSON();
        foreach (var kv in parsed.Entries)
        {
            // The data file has setters for int, float and string only as used here: doubles are
            // narrowed to float, and other values, such as booleans, are kept as their text.
            switch (kv.Value)
            {
                case int i: file.SetInt(kv.Key, i); break;
                case double d: file.SetFloat(kv.Key, (float)d); break;
                case string s: file.SetString(kv.Key, s); break;
                default: file.SetString(kv.Key, kv.Value?.ToString()); break;
            }
        }
        // Stored before the comparison, so the fields are kept even when the version is missing,
        // malformed or no newer than the build.
        GameSaveLoadUtl.SaveVersionData(file);

        // Only a non-empty string counts as a version; a JSON number under this name leaves
        // UpdateForced as it was. Text that does not parse ends in the catches below with the same
        // result.
        if (!parsed.TryGet("Version", out var v) || v is not string text || text.Length == 0) return;
        try
        {
            var server = BuildInfo.VersionInfo.FromString(text);
            var build = BuildInfo.Instance?.Version;
            if (build is null) return;
            if (build >= server) return;
            UpdateForced = true;
        }
        catch (FormatException) { }
        catch (OverflowException) { }
    }

    private IEnumerator InitFirebase()
    {
        var waiting = true;
        var messaging = new FirebaseMessaging();
        // The handler is attached before Initialize, so a token delivered during that call is not
        // missed. It ends the wait below and runs again for each later token, which renews the
        // stored token and the subscription.
        messaging.OnNewToken = token =>
        {
            Firebase.Token = token;
            messaging.SubscribeToTopic("all");
            waiting = false;
        };
        messaging.Initialize();
        while (waiting) yield return null;
    }

    private void InitAndroidConfigLink()
    {
        CurrentConfig = null;
        using var player = new AndroidJavaClass(ANDROID_PLAYER_CLASS);
        var activity = player.GetStatic<AndroidJavaObject>("currentActivity");
        if (activity is null)
        {
            Debug.Log("activity not found");
            return;
        }
        // The resources wrapper is released on leaving the method, while the configuration object
        // is kept in CurrentConfig because the poll reads it again and again.
        using var resources = activity.Call<AndroidJavaObject>("getResources");
        var config = resources?.Call<AndroidJavaObject>("getConfiguration");
        if (config is null)
        {
            Debug.LogError("config not found");
            return;
        }
        CurrentConfig = config;
    }

    private IEnumerator CheckForPhoneSlidedStatus()
    {
        var wait = new WaitForSeconds(0.5f);
        // Runs as long as the object does, twice a second, and is started only on a recognised
        // device. A navigationHidden of 0 or 2 counts as closed and any other value, such as 1, as
        // slid out.
        while (true)
        {
            if (CurrentConfig is null) m_KeypadSlided = false;
            else
            {
                var model = SystemInfo.deviceModel ?? "";
                var hidden = CurrentConfig.Get<int>("navigationHidden");
                m_KeypadSlided = (model.Contains("R800", StringComparison.Ordinal) || model.Contains("Z1i", StringComparison.Ordinal))
                    && hidden != 0 && hidden != 2;
            }
            yield return wait;
        }
    }
}
