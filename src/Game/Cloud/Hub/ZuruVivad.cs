using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Cloud.Hub;

/// <summary>
/// The account hub: one stack of the player's cloud account screens and popups over the city map. Its GUI is the
/// scene "AccountHub"; the city opens it with <see cref="Open"/>, which loads that scene over the current one the
/// first time, and listens to the show and hide events to suspend and resume the map.
/// </summary>
public sealed class ZuruVivad : BaseMenu
{
    public delegate void MenuDelegate();

    public const string SCENE = "AccountHub";

    private static ZuruVivad? sInstance;
    // the hub's opening and who listens to it, new with every run
    private sealed class PerRun
    {
        public bool ShowWhenReady;
        public bool Loading;
        public MenuDelegate? Shown;
        public MenuDelegate? Hidden;
    }

    private static PerRun S => RunState.Share<PerRun>();

    public static event MenuDelegate? OnZuruVivadShow
    {
        add => S.Shown += value;
        remove => S.Shown -= value;
    }

    public static event MenuDelegate? OnZuruVivadHide
    {
        add => S.Hidden += value;
        remove => S.Hidden -= value;
    }

    private bool m_IsInitialized;
    private int m_HACK_FrameCount = 3;
    private GUIBase_Layout[] m_Layouts = Array.Empty<GUIBase_Layout>();

    public readonly MenuController MenuCtrl = new();

    public ZuruVivadScreen m_ZuruVivadScreen = null!;
    public ZuruVivadMainScreen m_MainScreen = null!;
    public LoginScreen m_LoginScreen = null!;
    public RegisterScreen m_RegisterScreen = null!;
    public StatisticsScreen m_StatisticsScreen = null!;
    public FriendsScreen m_FriendsScreen = null!;
    public BackupScreen m_BackupScreen = null!;
    public AuthenticationDialog m_AuthenticationDialog = null!;
    public SelectFriendDialog m_SelectFriendDialog = null!;
    public NewFriendDialog m_NewFriendDialog = null!;
    public ForgotPasswordDialog m_ForgotPasswordDialog = null!;
    public ConfirmDialog m_ConfirmDialog = null!;
    public MessageBoxDialog m_MessageBox = null!;

    public static ZuruVivad? Instance => sInstance is not null && sInstance ? sInstance : null;

    public bool isInitialized => m_IsInitialized;

    public bool isShown => m_ActiveScreens.Count > 0;

    /// <summary>
    /// Opens the hub from anywhere (the city's hub button): shows it at once when it is there, else loads its scene
    /// over the current one and shows it as soon as its screens are ready.
    /// </summary>
    public static void Open()
    {
        var hub = Instance;
        if (hub is not null && hub.m_IsInitialized)
        {
            if (!hub.isShown) hub.Show();
            return;
        }
        S.ShowWhenReady = true;
        if (hub is not null || S.Loading) return;
        S.Loading = true;
        SceneManager.LoadScene(SCENE, LoadSceneMode.Additive);
    }

    /// <summary>Forgets a pending open and the event handlers (a fresh engine run).</summary>
    private void Awake()
    {
        sInstance = this;
        S.Loading = false;
        DesktopKeyboard.Install();
    }

    private void OnDestroy()
    {
        if (ReferenceEquals(sInstance, this)) sInstance = null;
    }

    private void Start()
    {
        m_ZuruVivadScreen = gameObject.AddComponent<ZuruVivadScreen>();
        m_MainScreen = gameObject.AddComponent<ZuruVivadMainScreen>();
        m_LoginScreen = gameObject.AddComponent<LoginScreen>();
        m_RegisterScreen = gameObject.AddComponent<RegisterScreen>();
        m_StatisticsScreen = gameObject.AddComponent<StatisticsScreen>();
        m_FriendsScreen = gameObject.AddComponent<FriendsScreen>();
        m_BackupScreen = gameObject.AddComponent<BackupScreen>();
        m_AuthenticationDialog = gameObject.AddComponent<AuthenticationDialog>();
        m_SelectFriendDialog = gameObject.AddComponent<SelectFriendDialog>();
        m_NewFriendDialog = gameObject.AddComponent<NewFriendDialog>();
        m_ForgotPasswordDialog = gameObject.AddComponent<ForgotPasswordDialog>();
        m_ConfirmDialog = gameObject.AddComponent<ConfirmDialog>();
        m_MessageBox = gameObject.AddComponent<MessageBoxDialog>();
        _RegisterScreen("MainBar", m_ZuruVivadScreen);
        _RegisterScreen("MainScreen", m_MainScreen);
        _RegisterScreen("Login", m_LoginScreen);
        _RegisterScreen("CreateNewUser", m_RegisterScreen);
        _RegisterScreen("Statistics", m_StatisticsScreen);
        _RegisterScreen("Friends", m_FriendsScreen);
        _RegisterScreen("Backup", m_BackupScreen);
        _RegisterScreen("Authentication", m_AuthenticationDialog);
        _RegisterScreen("SelectFriend", m_SelectFriendDialog);
        _RegisterScreen("NewFriend", m_NewFriendDialog);
        _RegisterScreen("ForgotPassword", m_ForgotPasswordDialog);
        _RegisterScreen("Confirm", m_ConfirmDialog);
        _RegisterScreen("MessageBox", m_MessageBox);
        m_Layouts = gameObject.GetComponentsInChildren<GUIBase_Layout>(true);
    }

    private void LateUpdate()
    {
        if (!m_IsInitialized)
        {
            // The screens look their widgets up once: they wait until the layouts have gathered theirs.
            if (--m_HACK_FrameCount >= 0 || !LayoutsReady()) return;
            _InitScreens(this);
            m_IsInitialized = true;
            if (S.ShowWhenReady)
            {
                S.ShowWhenReady = false;
                Show();
            }
            return;
        }
        _UpdateVisibleScreens();
        if (m_ActiveScreens.Count == 0) return;
        MenuCtrl.Update();
        // Escape that closed a keyboard is not also a back press.
        if (DesktopKeyboard.busy) return;
        if (MenuCtrl.PressedBack() && !CloudUser.instance.authenticationInProggres)
        {
            if (m_ActiveScreens.Count > 1) Back();
            else Close();
        }
    }

    private bool LayoutsReady()
    {
        foreach (var layout in m_Layouts)
            if (layout && !layout.IsInitialized) return false;
        return true;
    }

    public void Show()
    {
        S.Shown?.Invoke();
        ShowScreen("MainScreen", false);
    }

    public void Close()
    {
        _ClearStack();
        S.Hidden?.Invoke();
    }

    public override void ShowScreen(string inScreenName, bool inClearStack)
    {
        if (activeScreenName == inScreenName) return;
        if (inScreenName == "Main")
        {
            _ClearStack();
            _ShowScreen("MainScreen");
            return;
        }
        if (inClearStack) _ClearStack();
        else _HideTopScreen();
        _ShowScreen(inScreenName);
    }

    public override void ShowPopup(string inPopupName, string inCaption, string inText, PopupHandler? inHandler)
    {
        if (activeScreenName == inPopupName) return;
        _DisableTopScreen();
        _ShowScreen(inPopupName);
        if (activeScreenName == inPopupName && activeScreen is BasePopupScreen popup)
        {
            popup.SetCaption(inCaption);
            popup.SetText(inText);
            popup.SetHandler(inHandler);
        }
    }

    public override void Back() => _Back();

    public override void Exit() => Close();

    public override void DoCommand(string inCommand) => Debug.LogError("ZuruVivad: Unknown command " + inCommand);

    public void AuthenticationResultHandler(BasePopupScreen inPopup, E_PopupResultCode inResult) => ShowScreen("Main", false);
}
