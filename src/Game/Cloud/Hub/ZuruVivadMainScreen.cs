/*
 * Two screens of the account hub, a start screen and a section bar, steer the menu that owns them
 * through ShowScreen, ShowPopup and Exit. Both look up their widgets once in OnGUI_Init, then
 * redraw from CloudUser and the network state on show, enable, disable and a two-second timer that
 * runs until they are hidden. The start screen stacks other screens over itself and keeps a wanted
 * one in m_RequestedScreen while the login popup is open; OnGUI_Update polls for the sign-in. The
 * bar clears the stack for each section instead, and disables the sections a guest can't use.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Cloud.Hub;

/// <summary>
/// The hub's first screen: the stored account or a guest text, and the ways to the friends, statistics and backup
/// screens. A screen that needs a signed-in user opens the login first and then opens itself once the login succeeded.
/// </summary>
public sealed class ZuruVivadMainScreen : BaseMenuScreen
{
    public const int TEXT_ID_GUEST = 2040010;
    public const int TEXT_ID_HINT_DEFAULT = 2040031;
    public const int TEXT_ID_HINT_BACKUP = 2040032;
    public const int TEXT_ID_SIGN_IN = 2040037;
    public const int TEXT_ID_SIGN_OUT = 2040039;
    public const int TEXT_ID_OFFLINE = 2040108;
    /// <summary>
    /// Caption of the logout popup here; the button itself reads TEXT_ID_SIGN_OUT. ZuruVivadScreen
    /// uses its own TEXT_ID_LOGOUT for both.
    /// </summary>
    public const int TEXT_ID_LOGOUT = 2040113;
    public const int TEXT_ID_LOGOUT_CONFIRM = 2040030;

    public const string SCREEN_FRIENDS = "Friends";
    public const string SCREEN_STATISTICS = "Statistics";
    public const string SCREEN_LOGIN = "Login";
    public const string SCREEN_BACKUP = "Backup";

    /// <summary>
    /// The timer finds its method by this name and passes no arguments, so the overload without
    /// parameters must stay.
    /// </summary>
    private const string REFRESH = nameof(UpdateGUIByConnectionStatus);

    /// <summary>
    /// The screen to open after a sign-in; empty means none is waiting.
    /// </summary>
    private string m_RequestedScreen = "";
    private GUIBase_Pivot m_ScreenPivot = null!;
    private GUIBase_Layout m_ScreenLayout = null!;
    private GUIBase_Button m_ArchievementsButton = null!, m_LoginButton = null!, m_BackButton = null!;
    private GUIBase_Label m_UserNameLabel = null!, m_HintLabel = null!;

    public string requestedScreen => m_RequestedScreen;

    protected override void OnGUI_Init()
    {
        m_ScreenPivot = GetPivot("Main_Screen");
        m_ScreenLayout = GetLayout("Main_Screen", "Main_Layout");
        PrepareButton(m_ScreenLayout, "Friends_Button", OnFriends, null);
        m_ArchievementsButton = PrepareButton(m_ScreenLayout, "Archievements_Button", OnArchievements, null);
        PrepareButton(m_ScreenLayout, "Stats_Button", OnStatistics, null);
        m_LoginButton = PrepareButton(m_ScreenLayout, "Login_Button", OnLogin, null);
        m_LoginButton.autoColorLabels = true;
        m_LoginButton.stayDown = true;
        PrepareButton(m_ScreenLayout, "Save_Button", OnBackup, null);
        m_BackButton = PrepareButton(m_ScreenLayout, "Back_Button", OnBackButton, null);
        m_BackButton.autoColorLabels = true;
        m_UserNameLabel = PrepareLabel(m_ScreenLayout, "User_Label");
        m_HintLabel = PrepareLabel(m_ScreenLayout, "Hint_Label");
        isInitialized = true;
    }

    protected override void OnGUI_Show()
    {
        ZKGuiManager.Instance?.ShowPivot(m_ScreenPivot, true);
        // The timer's first tick comes after two seconds, so the widgets are filled here first.
        UpdateGUIByConnectionStatus(!isEnabled);
        // Without the check, a second show with no hide between would start another timer beside
        // the running one.
        if (!IsInvoking(REFRESH)) InvokeRepeating(REFRESH, 2f, 2f);
    }

    protected override void OnGUI_Hide()
    {
        // A request ends with the screen's hiding, so a later sign-in can't open a screen the
        // player has already left.
        m_RequestedScreen = "";
        ZKGuiManager.Instance?.ShowPivot(m_ScreenPivot, false);
        CancelInvoke(REFRESH);
    }

    protected override void OnGUI_Update()
    {
        // Nothing reports the login's success to this screen, so it is polled. A guest who presses
        // Friends leaves "Friends" here, and the first update that finds the user authenticated
        // opens it.
        if (!CloudUser.instance.isUserAuthenticated || m_RequestedScreen is not (SCREEN_FRIENDS or SCREEN_BACKUP)) return;
        // The name is copied and the field emptied before ShowScreen, so the request is served
        // once and hiding this screen can't lose the name.
        var screen = m_RequestedScreen;
        m_RequestedScreen = "";
        m_OwnerMenu?.ShowScreen(screen, false);
    }

    protected override void OnGUI_Enable()
    {
        m_ScreenPivot.m_ControlsEnabled = true;
        // The state is passed outright, so the result doesn't depend on whether isEnabled has
        // changed yet.
        UpdateGUIByConnectionStatus(false);
    }

    protected override void OnGUI_Disable()
    {
        m_ScreenPivot.m_ControlsEnabled = false;
        UpdateGUIByConnectionStatus(true);
    }

    public void UpdateGUIByConnectionStatus() => UpdateGUIByConnectionStatus(!isEnabled);

    public void UpdateGUIByConnectionStatus(bool disabled)
    {
        var online = Application.internetReachability != NetworkReachability.NotReachable;
        var user = CloudUser.instance;
        m_LoginButton.SetDisabled(!online || disabled);
        m_BackButton.SetDisabled(disabled);
        // Stored account data is enough to show the name; the user need not be signed in, which
        // only the login button's text tells.
        if (user.authenticationDataPresent)
        {
            m_UserNameLabel.SetNewText(user.userName ?? "");
            m_HintLabel.SetNewText(TEXT_ID_HINT_BACKUP);
        }
        else
        {
            m_UserNameLabel.SetNewText(TEXT_ID_GUEST);
            m_HintLabel.SetNewText(TEXT_ID_HINT_DEFAULT);
        }
        // Offline wins over the sign-in state: a signed-in user without a network sees
        // TEXT_ID_OFFLINE on a disabled button.
        m_LoginButton.SetNewText(!online ? TEXT_ID_OFFLINE : user.isUserAuthenticated ? TEXT_ID_SIGN_OUT : TEXT_ID_SIGN_IN);
        m_ArchievementsButton.Widget?.Show(false, true);
    }

    private void NeedsSignIn(string screen)
    {
        if (CloudUser.instance.isUserAuthenticated)
        {
            m_OwnerMenu?.ShowScreen(screen, false);
            return;
        }
        // The login opens as a popup, for which the hub disables the top screen instead of hiding
        // it; OnGUI_Hide would clear this request.
        m_RequestedScreen = screen;
        m_OwnerMenu?.ShowPopup(SCREEN_LOGIN, "", "", null);
    }

    public void OnFriends() => NeedsSignIn(SCREEN_FRIENDS);

    public void OnBackup() => NeedsSignIn(SCREEN_BACKUP);

    public void OnArchievements() { }

    public void OnStatistics()
    {
        m_RequestedScreen = "";
        // Statistics needs no sign-in. Passing false keeps this screen in the stack, so the hub's
        // back key returns here.
        m_OwnerMenu?.ShowScreen(SCREEN_STATISTICS, false);
    }

    public void OnLogin()
    {
        if (CloudUser.instance.isUserAuthenticated)
        {
            var texts = TextDatabase.instance;
            m_OwnerMenu?.ShowPopup("Confirm", texts[TEXT_ID_LOGOUT], texts[TEXT_ID_LOGOUT_CONFIRM], OnLogoutConfirmation);
            return;
        }
        // A request left from an abandoned login is dropped, so a plain sign-in stays on this
        // screen.
        m_RequestedScreen = "";
        m_OwnerMenu?.ShowPopup(SCREEN_LOGIN, "", "", null);
    }

    public void OnBackButton() => m_OwnerMenu?.Exit();

    public void OnLogoutConfirmation(BasePopupScreen inPopup, E_PopupResultCode inResult)
    {
        if (inResult != E_PopupResultCode.Ok) return;
        CloudUser.instance.LogoutLocalUser();
        // Redraws at once instead of leaving the old name and button text until the next timer
        // tick.
        UpdateGUIByConnectionStatus(!isEnabled);
    }
}

/// <summary>A bar of the hub's five sections and Back that keeps the open section's button pressed.</summary>
public sealed class ZuruVivadScreen : BaseMenuScreen
{
    public const int TEXT_ID_OFFLINE = 2040108;
    public const int TEXT_ID_LOGIN = 2040105;
    public const int TEXT_ID_LOGOUT = 2040113;
    public const int TEXT_ID_LOGOUT_CONFIRM = 2040030;

    public const string SCREEN_FRIENDS = "Friends";
    public const string SCREEN_STATISTICS = "Statistics";
    public const string SCREEN_LOGIN = "Login";
    public const string SCREEN_BACKUP = "Backup";

    private const string REFRESH = nameof(UpdateGUIByConnectionStatus);

    private GUIBase_Pivot m_ScreenPivot = null!;
    private GUIBase_Layout m_ScreenLayout = null!;
    private GUIBase_Button m_FriendsButton = null!, m_ArchievementsButton = null!, m_StatisticsButton = null!, m_LoginButton = null!, m_BackupButton = null!, m_BackButton = null!;

    protected override void OnGUI_Init()
    {
        m_ScreenPivot = GetPivot("ZuruVivad_Screen");
        m_ScreenLayout = GetLayout("ZuruVivad_Screen", "ZuruVivad_Layout");
        // The lambda reads the field when the button is pressed, by which time Section's result
        // has been assigned to it.
        m_FriendsButton = Section("Friends_Button", () => Open(m_FriendsButton, SCREEN_FRIENDS));
        m_ArchievementsButton = Section("Archievements_Button", () => UpdateButtonDownState(m_ArchievementsButton.Widget));
        m_StatisticsButton = Section("Statistics_Button", () => Open(m_StatisticsButton, SCREEN_STATISTICS));
        m_LoginButton = Section("Login_Button", OnLogin);
        m_BackupButton = Section("Backup_Button", () => Open(m_BackupButton, SCREEN_BACKUP));
        m_BackButton = PrepareButton(m_ScreenLayout, "Back_Button", () => m_OwnerMenu?.Exit(), null);
        m_BackButton.autoColorLabels = true;
        isInitialized = true;
    }

    private GUIBase_Button Section(string name, GUIBase_Button.TouchDelegate handler)
    {
        var b = PrepareButton(m_ScreenLayout, name, handler, null);
        b.autoColorLabels = true;
        // The button stays down after a press, so UpdateButtonDownState has to release the others.
        b.stayDown = true;
        return b;
    }

    private void Open(GUIBase_Button button, string screen)
    {
        UpdateButtonDownState(button.Widget);
        // True empties the stack first, so sections replace each other and the hub's back key
        // closes the hub from any of them. Pressing the open section again changes nothing, as
        // ShowScreen returns early for the active name.
        m_OwnerMenu?.ShowScreen(screen, true);
    }

    protected override void OnGUI_Show()
    {
        ZKGuiManager.Instance?.ShowPivot(m_ScreenPivot, true);
        UpdateGUIByConnectionStatus(!isEnabled);
        if (!IsInvoking(REFRESH)) InvokeRepeating(REFRESH, 2f, 2f);
    }

    protected override void OnGUI_Hide()
    {
        ZKGuiManager.Instance?.ShowPivot(m_ScreenPivot, false);
        CancelInvoke(REFRESH);
    }

    protected override void OnGUI_Enable()
    {
        m_ScreenPivot.m_ControlsEnabled = true;
        UpdateGUIByConnectionStatus(false);
    }

    protected override void OnGUI_Disable()
    {
        m_ScreenPivot.m_ControlsEnabled = false;
        UpdateGUIByConnectionStatus(true);
    }

    public void UpdateGUIByConnectionStatus() => UpdateGUIByConnectionStatus(!isEnabled);

    public void UpdateGUIByConnectionStatus(bool disabled)
    {
        var online = Application.internetReachability != NetworkReachability.NotReachable;
        var signedIn = CloudUser.instance.isUserAuthenticated;
        // Unlike the start screen, which answers a guest's press with the login, the bar blocks
        // these two. An online guest can use Statistics, Login and Back; offline, Statistics and
        // Back remain.
        m_FriendsButton.SetDisabled(!online || !signedIn || disabled);
        m_BackupButton.SetDisabled(!online || !signedIn || disabled);
        m_StatisticsButton.SetDisabled(disabled);
        m_BackButton.SetDisabled(disabled);
        m_LoginButton.SetDisabled(!online || disabled);
        m_LoginButton.SetNewText(!online ? TEXT_ID_OFFLINE : signedIn ? TEXT_ID_LOGOUT : TEXT_ID_LOGIN);
        m_ArchievementsButton.Widget?.Show(false, true);
    }

    /// <summary>
    /// Presses the button that owns the widget and releases the other sections. Null releases them
    /// all, since a button without a widget never counts as a match.
    /// </summary>
    public void UpdateButtonDownState(GUIBase_Widget? inWidget)
    {
        foreach (var b in new[] { m_FriendsButton, m_ArchievementsButton, m_StatisticsButton, m_LoginButton, m_BackupButton })
            b.ForceDownStatus(b.Widget is not null && ReferenceEquals(b.Widget, inWidget));
    }

    private void OnLogin()
    {
        if (CloudUser.instance.isUserAuthenticated)
        {
            var texts = TextDatabase.instance;
            // The open section keeps its mark here, because nothing is opened until the popup is
            // answered with Ok.
            m_OwnerMenu?.ShowPopup("Confirm", texts[TEXT_ID_LOGOUT], texts[TEXT_ID_LOGOUT_CONFIRM], OnLogoutConfirmation);
            return;
        }
        UpdateButtonDownState(m_LoginButton.Widget);
        // The login is a full section here, not a popup, and no screen is remembered to follow it.
        m_OwnerMenu?.ShowScreen(SCREEN_LOGIN, true);
    }

    public void OnLogoutConfirmation(BasePopupScreen inPopup, E_PopupResultCode inResult)
    {
        if (inResult != E_PopupResultCode.Ok) return;
        CloudUser.instance.LogoutLocalUser();
        // The stack is cleared so that no Friends or Backup screen of the user who just left stays
        // open beneath the login.
        m_OwnerMenu?.ShowScreen(SCREEN_LOGIN, true);
        UpdateGUIByConnectionStatus(!isEnabled);
    }

    /// <summary>
    /// Marks the section that matches a shown screen. Other names, such as "Confirm", give null and
    /// leave the marks alone, so a popup doesn't release the section under it.
    /// </summary>
    public void OnScreenShow(string inScreenName)
    {
        var b = inScreenName switch
        {
            SCREEN_STATISTICS => m_StatisticsButton,
            SCREEN_FRIENDS => m_FriendsButton,
            SCREEN_LOGIN => m_LoginButton,
            SCREEN_BACKUP => m_BackupButton,
            _ => null,
        };
        if (b is not null) UpdateButtonDownState(b.Widget);
    }
}
