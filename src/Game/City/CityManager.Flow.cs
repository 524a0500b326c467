using Rotmarch.Game.Cloud.Hub;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.City;

/// <summary>The city scene's life: its start-up over three frames, the frame step (back key, one popup at a time) and its end.</summary>
public partial class CityManager
{
    public enum Sounds
    {
        GUI_NumberLoop = 0,
        GUI_ShowItem = 1,
        GUI_ResultStar = 2,
        GUI_ZoomIn = 3,
        GUI_ZoomOut = 4,
        GUI_Reward = 5,
        GUI_Promoted = 6,
    }

    public enum CameraType
    {
        CITY = 0,
        CASINO = 1,
    }

    public const int TEXT_EXIT_CAPTION = 2000002;
    public const int TEXT_EXIT_TEXT = 2000027;

    public AudioClip? guiNumberLoop;
    public AudioClip? guiShowItem;
    public AudioClip? guiResultStar;
    public AudioClip? guiZoomIn;
    public AudioClip? guiZoomOut;
    public AudioClip? guiReward;
    public AudioClip? guiPromoted;

    public GameObject? m_CityCameraObject;
    public GameObject? m_CasinoCameraObject;

    /// <summary>The scene of the city's menus (shop, equipment, popups), loaded over the map when none is there yet.</summary>
    public string m_MenuScene = "";

    private static CityManager? s_Instance;

    private CityGUIResources? m_GuiResources;
    private CityGUIDialogs? m_GuiDialogs;
    private CityGUIArena? m_GuiArena;
    private CityInput? m_Input;
    private CityCamera? m_CityCamera;
    private readonly CityScreenTracker m_CityScreenTracker = new();
    private readonly CityBaseScreen m_OtherScreens = new(CityScreen.Other);
    private CityHudUtility? m_HudUtility;
    private int m_LateInitialize;
    private bool m_MenuRequested;
    private AudioSource? m_AudioMain, m_AudioSecond;
    private int m_DisableNextSuspend, m_DisableNextResume;
    private ZuruVivad.MenuDelegate? m_HubShown, m_HubHidden;

    /// <summary>The live city manager, or null outside the city.</summary>
    public static CityManager? Instance => s_Instance is not null && s_Instance ? s_Instance : null;

    public CityScreenTracker ScreenTracker => m_CityScreenTracker;

    public CityScreenTracker screenTracker => m_CityScreenTracker;

    public CityGUIArena? guiArena => m_GuiArena;

    /// <summary>The city's dialogs, built on first use when the start-up has not built them yet.</summary>
    public CityGUIDialogs dialogs
    {
        get
        {
            BuildGui();
            return m_GuiDialogs!;
        }
    }

    public const string CASINO_CAMERA_OBJECT = "CasinoCamera";
    public const string CASINO_ROOM_OBJECT = "CasinoRoom";
    private GameObject? m_CasinoRoom;

    public bool guiInitialized => m_LateInitialize == 3;

    /// <summary>How far the start-up has counted: 0 and 1 in its first two frames, 3 once the GUI is built.</summary>
    internal int startUpFrame => m_LateInitialize;

    public CityGUIResources? guiResources => m_GuiResources;

    public CityGUIDialogs? guiDialogs => m_GuiDialogs;

    public CityInput? cityInput => m_Input;

    public CityCamera? cityCamera => m_CityCamera;

    public CityHudUtility? hudUtility => m_HudUtility;

    private void Awake()
    {
        s_Instance = this;
        GuiMainMenu.m_OnCityMapSuspend = OnCityMapSuspend;
        GuiMainMenu.m_OnCityMapResume = OnCityMapResume;
        m_HubShown = OnCityMapSuspend;
        m_HubHidden = OnCityMapResume;
        ZuruVivad.OnZuruVivadShow += m_HubShown;
        ZuruVivad.OnZuruVivadHide += m_HubHidden;
        var sources = GetComponents<AudioSource>();
        if (sources.Length > 0) m_AudioMain = sources[0];
        if (sources.Length > 1) m_AudioSecond = sources[1];
    }

    /// <summary>
    /// The menus join the map once the game has finished arriving here: a scene change asked for in between would drop
    /// the GUI they register with.
    /// </summary>
    private void LoadMenuScene()
    {
        if (m_MenuRequested || m_MenuScene.Length == 0) return;
        if (Game.Core.Game.Instance is { IsLoading: true }) return;
        m_MenuRequested = true;
        if (GuiMainMenu.Instance is null && SceneManager.Exists(m_MenuScene)) SceneManager.LoadScene(m_MenuScene, LoadSceneMode.Additive);
    }

    private void Start()
    {
        m_Input = GetComponent<CityInput>();
        if (m_Input is not null) m_Input.RegisterTouchEvent(TouchEvent);
        else Debug.LogError("CityManager: missing script 'CityInput' on object 'City'");
        m_CityCamera = GetComponent<CityCamera>();
        if (m_CityCamera is not null) m_CityCamera.RegisterMoveEvent(CameraMoveEvent);
        else Debug.LogError("CityManager: missing script 'CityCamera' on object 'City'");
        m_Casino = GetComponent<Casino>();
        if (m_Casino is null) Debug.LogError("CityManager: missing script 'Casino' on object 'City'");
        ShowCasinoRoom(Casino.isVisible);
        if (m_MissionManager is null || m_SiteManager is null) InitManagers();
        m_HudUtility = new CityHudUtility();
        m_HudUtility.InitResolution();
        // The plugin start-up and the ads' checks follow from the scene's CityAdvertising, which calls StartAdvertising.
        // A press on the HUD belongs to its button, not to the map under it.
        if (m_Input is not null) m_Input.m_PointerOnGui = p => m_GuiResources is not null && m_GuiResources.IsPointOnButtons(p);
    }

    private void LateUpdate()
    {
        LoadMenuScene();
        if (m_LateInitialize < 2)
        {
            m_LateInitialize++;
            return;
        }
        if (m_LateInitialize == 2)
        {
            // Opened as the casino's start scene, the map builds itself once the casino has closed.
            if (CasinoLink.HoldsTheCity) return;
            LateInit();
        }
        else if (BackKeyPressed() && !GuiOverlay.Holds) OnBackKey();
        CheckPendingPopups();
        UpdateHudCover();
    }

    private bool m_HudCovered, m_HudLinesCovered;

    /// <summary>
    /// What lies over the map decides what of its HUD is drawn: none of it under a screen that covers the map (a
    /// menu screen, the account hub, the casino), and no objective or notification line under a dialog, whose dim
    /// darkens the rest.
    /// </summary>
    private void UpdateHudCover()
    {
        var gui = m_GuiResources;
        if (gui is null) return;
        var full = Casino.isVisible || m_CityScreenTracker.ActiveScreens.Contains(m_OtherScreens)
            || (GuiMainMenu.Instance is { } menu && menu && menu.screenStackDepth > 0)
            || (Cloud.Hub.ZuruVivad.Instance is { } hub && hub && hub.isShown);
        if (full != m_HudCovered)
        {
            m_HudCovered = full;
            gui.CoverHud(full);
        }
        var lines = full || m_CityScreenTracker.AnyScreenActive();
        if (lines != m_HudLinesCovered)
        {
            m_HudLinesCovered = lines;
            gui.CoverHudLines(lines);
        }
    }

    /// <summary>Escape on the desktop, the device's back button elsewhere.</summary>
    protected virtual bool BackKeyPressed() => Input.GetKeyDown(KeyCode.Escape);

    /// <summary>The back key: the screen opened last when any is open or the map takes no input, else the exit question.</summary>
    public void OnBackKey()
    {
        if (m_CityScreenTracker.AnyScreenActive() || m_Input is null || m_Input.IsDisabled()) m_CityScreenTracker.ProcessBackButton();
        else OnExitButton();
    }

    /// <summary>The popups the map may open by itself.</summary>
    public enum PendingPopup
    {
        None = 0,
        NewVersion = 1,
        DailyReward = 2,
        HalloweenAdvert = 3,
        ChristmasAdvert = 4,
    }

    /// <summary>
    /// At most one popup opens per frame, and none while a city screen is open; the first rule that applies decides
    /// even when it opens nothing. Tells which popup it opened.
    /// </summary>
    public PendingPopup CheckPendingPopups()
    {
        // a prompt over the GUI (an advert, the rate-me prompt) counts as a screen: no popup opens under it
        var anyOpen = m_CityScreenTracker.AnyScreenActive() || GuiOverlay.Holds;
        var game = Game.Core.Game.Instance;
        if (game is null) return PendingPopup.None;
        if (game.UpdateForced)
        {
            if (anyOpen) return PendingPopup.None;
            ShowNewVersionPopUp();
            return PendingPopup.NewVersion;
        }
        var ppi = game.PlayerPersistentInfo;
        if (ppi.totalMissionsPlayed >= DAILY_BONUS_UNLOCK_MISSION && ppi.IsBonusAvailable())
        {
            if (anyOpen) return PendingPopup.None;
            ShowDailyReward();
            return PendingPopup.DailyReward;
        }
        if (anyOpen) return PendingPopup.None;
        if (!m_HalloweenAdvertShown && game.IsHalloween)
        {
            ShowHalloweenAdvert();
            return PendingPopup.HalloweenAdvert;
        }
        if (!m_ChristmasAdvertShown && game.IsChristmas)
        {
            ShowChristmasAdvert();
            return PendingPopup.ChristmasAdvert;
        }
        return PendingPopup.None;
    }

    private bool m_AdvertisingStarted;

    /// <summary>
    /// The plugin start-up (once per run), the advertising manager's screen query and its interstitial checks, which run
    /// on this component and so stop with the city.
    /// </summary>
    public void StartAdvertising()
    {
        if (m_AdvertisingStarted) return;
        m_AdvertisingStarted = true;
        Plugins.Plugins.Initialize();
        var ads = Game.Core.Game.Ads;
        if (ads is null) return;
        ads.IsAnyScreenActive = m_CityScreenTracker.AnyScreenActive;
        StartCoroutine(ads.HandleInterstitials_Checks());
    }

    /// <summary>The advertising manager's screen query goes with the city.</summary>
    public void StopAdvertising()
    {
        var ads = Game.Core.Game.Ads;
        if (ads is not null && ads.IsAnyScreenActive == m_CityScreenTracker.AnyScreenActive) ads.IsAnyScreenActive = null;
    }

    /// <summary>Builds the city's dialogs and arena screens over the GUI that is loaded (their layouts are looked up once).</summary>
    public void BuildGui()
    {
        m_GuiDialogs ??= new CityGUIDialogs();
        m_GuiArena ??= new CityGUIArena();
    }

    private void LateInit()
    {
        m_LateInitialize = 3;
        m_GuiResources = new CityGUIResources();
        BuildGui();
        Casino.Init();
        m_GuiResources.ShowCityHud(new GUIBase_Button.TouchDelegate?[]
            {
                Indicator1Pressed, Indicator2Pressed, Indicator3Pressed, Indicator4Pressed, Indicator5Pressed,
                Indicator6Pressed, Indicator7Pressed, Indicator8Pressed, Indicator9Pressed, Indicator10Pressed,
            },
            IndicatorHideoutPressed, IndicatorShopPressed, IndicatorEquipPressed, IndicatorFreeGoldPressed, IndicatorCasinoPressed);
        m_GuiResources.ShowScreenFade(true);
        m_GuiResources.statusBar.Show(StatusBarBackPressed, StatusBarGoldPressed, StatusBarMoneyPressed, StatusBarXpPressed, StatusBarOptionsPressed);
        UpdateMissionHudIndicators(false);
        Load();
        var chapter = Ppi?.storyId ?? -1;
        if (chapter is 0 or 4) NextStoryChapter();
    }

    private void OnDestroy()
    {
        ZuruVivad.OnZuruVivadShow -= m_HubShown;
        ZuruVivad.OnZuruVivadHide -= m_HubHidden;
        if (GuiMainMenu.m_OnCityMapSuspend == OnCityMapSuspend) GuiMainMenu.m_OnCityMapSuspend = null;
        if (GuiMainMenu.m_OnCityMapResume == OnCityMapResume) GuiMainMenu.m_OnCityMapResume = null;
        StopAdvertising();
        m_GuiResources?.Destroy();
        m_GuiDialogs?.Destroy();
        m_GuiArena?.Destroy();
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
        m_LateInitialize = 0;
        m_SiteManager = null;
        m_MissionManager = null;
        m_GuiResources = null;
        m_GuiDialogs = null;
        m_GuiArena = null;
        m_Input = null;
        m_CityCamera = null;
        m_Casino = null;
        m_ActiveIcon = null;
        m_HudUtility = null;
    }

    public void OnExitButton()
    {
        var menu = GuiMainMenu.Instance;
        if (menu is null)
        {
            Debug.LogWarning("CityManager: no city menu to ask whether to quit");
            return;
        }
        var texts = Core.TextDatabase.instance;
        menu.ShowPopup("ExitConfirm", texts[TEXT_EXIT_CAPTION], texts[TEXT_EXIT_TEXT], ExitResultHandler);
    }

    public void ExitResultHandler(BasePopupScreen inPopup, E_PopupResultCode inResult)
    {
        if (inResult != E_PopupResultCode.Ok) return;
        Debug.Log("Quitting application");
        Application.Quit();
    }

    public void PlaySound(Sounds soundType, bool loop)
    {
        if (soundType is Sounds.GUI_Reward or Sounds.GUI_Promoted)
        {
            var once = soundType == Sounds.GUI_Reward ? guiReward : guiPromoted;
            if (m_AudioSecond is not null && once is not null) m_AudioSecond.PlayOneShot(once);
            return;
        }
        if (m_AudioMain is null) return;
        m_AudioMain.clip = soundType switch
        {
            Sounds.GUI_NumberLoop => guiNumberLoop,
            Sounds.GUI_ShowItem => guiShowItem,
            Sounds.GUI_ResultStar => guiResultStar,
            Sounds.GUI_ZoomIn => guiZoomIn,
            Sounds.GUI_ZoomOut => guiZoomOut,
            _ => null,
        };
        m_AudioMain.loop = loop;
        m_AudioMain.Play();
    }

    public void StopSound(Sounds sound) => m_AudioMain?.Stop();

    public void SwitchCameras(CameraType camera)
    {
        if (camera is not (CameraType.CITY or CameraType.CASINO))
        {
            Debug.LogWarning("Unknown camera type!");
            return;
        }
        // A scene that names neither camera gets the casino's by its name and the city's as the main one.
        if (m_CasinoCameraObject is null || !m_CasinoCameraObject) m_CasinoCameraObject = GameObject.Find(CASINO_CAMERA_OBJECT);
        if (m_CityCameraObject is null || !m_CityCameraObject)
        {
            var main = Camera.main;
            if (main is not null && main.gameObject != m_CasinoCameraObject) m_CityCameraObject = main.gameObject;
        }
        SetCameraEnabled(m_CityCameraObject, camera == CameraType.CITY);
        SetCameraEnabled(m_CasinoCameraObject, camera == CameraType.CASINO);
        ShowCasinoRoom(camera == CameraType.CASINO);
    }

    // The casino's room lies under the map: hidden by its ground, yet drawn with it. It is there only while the
    // casino's camera looks at it.
    private void ShowCasinoRoom(bool on)
    {
        if (m_CasinoRoom is null || !m_CasinoRoom) m_CasinoRoom = GameObject.Find(CASINO_ROOM_OBJECT);
        if (m_CasinoRoom is not null && m_CasinoRoom) m_CasinoRoom.SetActive(on);
    }

    private static void SetCameraEnabled(GameObject? holder, bool on)
    {
        var cam = holder is not null && holder ? holder.GetComponentInChildren<Camera>(true) : null;
        if (cam is not null) cam.enabled = on;
    }

    public void CameraMoveEvent(Vector3 camPos) => UpdateMissionHudIndicators(false);
}
