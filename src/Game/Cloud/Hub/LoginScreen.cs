/*
 * Runs the login form from loading the stored data to starting the login and reacting to its
 * outcome. OnGUI_Show fills the m_Loaded fields from CloudUser and copies them to the working
 * fields, which the keyboard and the switches then edit. The properties derive validity and
 * changes from these two sets, and the Login button follows logindataValid. OnLogin stores the
 * data if needed, starts authentication and opens a popup whose success closes the form. Work with
 * a forgotten password or a new account goes to another popup or screen through m_OwnerMenu.
 */
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Cloud.Hub;

/// <summary>
/// The hub's login form over its main screen. It edits a working copy of the cloud user's login data and writes it
/// back only for a login with changed data. A typed password is replaced by its hash the moment its keyboard closes.
/// </summary>
public sealed class LoginScreen : BasePopupScreen
{
    /// <summary>
    /// Both a label and a marker for "nothing entered", which the validity checks compare against.
    /// Typed names are lower-cased, so one typed as "USER NAME" becomes "user name" and is not
    /// taken for the marker.
    /// </summary>
    public static string s_DefaultUserNameText = "USER NAME";
    public static string s_DefaultPasswordText = "PASSWORD";

    /// <summary>
    /// The m_Loaded fields keep the data as it was at the last show. They serve to detect changes
    /// and to restore a field whose input is left empty.
    /// </summary>
    private string m_LoadedNickName = "";
    private string m_LoadedUserName = "";
    private string m_LoadedPassword = "";
    private int m_LoadedPasswordLength;
    private bool m_LoadedRememberMe;
    private bool m_LoadedAutoLogin;

    private string m_UserName = "";
    private string m_PasswordHash = "";
    /// <summary>
    /// Kept beside the hash, which cannot tell how many characters were typed, so that the form can
    /// show as many stars. It must change together with m_PasswordHash.
    /// </summary>
    private int m_PasswordLength;
    private bool m_RememberMe;
    private bool m_AutoLogin;

    private GUIBase_Pivot m_ScreenPivot = null!;
    private GUIBase_Layout m_ScreenLayout = null!;
    private GUIBase_Button m_CreateNewUserButton = null!;
    private GUIBase_Button m_LoginButton = null!;
    private GUIBase_Button m_UserNameButton = null!;
    private GUIBase_Button m_PasswordButton = null!;
    private GUIBase_Button m_ForgotButton = null!;
    private GUIBase_Switch m_RememberMeButton = null!;
    private GUIBase_Switch m_AutoLoginButton = null!;

    public string userName => m_UserName;
    public int passwordLength => m_PasswordLength;
    public bool rememberMe => m_RememberMe;
    public bool autoLogin => m_AutoLogin;

    public bool inUserNmaeValid => m_UserName.Length > 0 && m_UserName != s_DefaultUserNameText;
    public bool inPasswordValid => m_PasswordHash.Length > 0 && m_PasswordHash != s_DefaultPasswordText && m_PasswordLength > 0;
    public bool logindataValid => inUserNmaeValid && inPasswordValid;
    /// <summary>
    /// The loaded name keeps its stored case while the working one is lower case, so a stored "Bob"
    /// counts as changed from the start and is written back as "bob" at login.
    /// </summary>
    public bool userNameChanged => m_UserName != m_LoadedUserName;
    public bool passwordChanged => m_PasswordHash != m_LoadedPassword;
    public bool rememberMeChanged => m_RememberMe != m_LoadedRememberMe;
    public bool autoLoginChanged => m_AutoLogin != m_LoadedAutoLogin;
    public bool logindataChanged => userNameChanged || passwordChanged || rememberMeChanged || autoLoginChanged;
    /// <summary>
    /// A valid password of 6 characters shows as six stars; without a valid one the placeholder is
    /// shown.
    /// </summary>
    public string passwordGUIText => inPasswordValid ? new string('*', m_PasswordLength) : s_DefaultPasswordText;

    protected override void OnGUI_Init()
    {
        m_ScreenPivot = GetPivot("Login_Screen");
        m_ScreenLayout = GetLayout("Login_Screen", "Login_Layout");
        PrepareButton(m_ScreenLayout, "Back_Button", null, inside => { if (inside) m_OwnerMenu?.Back(); });
        m_CreateNewUserButton = PrepareButton(m_ScreenLayout, "Create_Button", null, OnCreate);
        m_LoginButton = PrepareButton(m_ScreenLayout, "Login_Button", null, OnLogin);
        m_LoginButton.autoColorLabels = true;
        m_UserNameButton = PrepareButton(m_ScreenLayout, "Username_Button", null, inside => { if (inside) OnInput(m_UserNameButton); });
        m_PasswordButton = PrepareButton(m_ScreenLayout, "Pass_Button", null, inside => { if (inside) OnInput(m_PasswordButton); });
        m_ForgotButton = PrepareButton(m_ScreenLayout, "Forgot_Button", null, OnForgot);
        // The switches just store their value. They need no UpdateLoginButton, because neither one
        // is part of logindataValid.
        m_RememberMeButton = PrepareSwitch(m_ScreenLayout, "Remember_Switch", v => m_RememberMe = v);
        m_AutoLoginButton = PrepareSwitch(m_ScreenLayout, "AutoLogin_Switch", v => m_AutoLogin = v);
        isInitialized = true;
    }

    public override void SetCaption(string inCaption) { }

    public override void SetText(string inText) { }

    protected override void OnGUI_Show()
    {
        if (CloudUser.instance.GetLoginData(out var nick, out var user, out var hash, out var length, out var remember, out var auto))
        {
            m_LoadedNickName = nick ?? "";
            m_LoadedUserName = user ?? "";
            m_LoadedPassword = hash ?? "";
            m_LoadedPasswordLength = length;
            m_LoadedRememberMe = remember;
            m_LoadedAutoLogin = auto;
        }
        else
        {
            m_LoadedNickName = "";
            // Without stored data the placeholders and a length of 0 make both validity checks
            // fail, so Login stays disabled until a name and a password are entered.
            m_LoadedUserName = s_DefaultUserNameText;
            m_LoadedPassword = s_DefaultPasswordText;
            m_LoadedPasswordLength = 0;
            m_LoadedRememberMe = true;
            m_LoadedAutoLogin = false;
        }
        // The placeholder must keep its capitals, or the comparison with s_DefaultUserNameText
        // would no longer recognize it and would accept it as a name.
        m_UserName = m_LoadedUserName == s_DefaultUserNameText ? m_LoadedUserName : m_LoadedUserName.ToLowerInvariant();
        m_PasswordHash = m_LoadedPassword;
        m_PasswordLength = m_LoadedPasswordLength;
        m_RememberMe = m_LoadedRememberMe;
        m_AutoLogin = m_LoadedAutoLogin;
        // The widgets are filled after the working fields are set, because passwordGUIText and
        // UpdateLoginButton compute from those.
        m_UserNameButton.SetNewText(m_UserName);
        m_PasswordButton.SetNewText(passwordGUIText);
        m_RememberMeButton.SetValue(m_RememberMe);
        m_AutoLoginButton.SetValue(m_AutoLogin);
        UpdateLoginButton();
        ZKGuiManager.Instance?.ShowPivot(m_ScreenPivot, true);
    }

    protected override void OnGUI_Hide() => ZKGuiManager.Instance?.ShowPivot(m_ScreenPivot, false);

    protected override void OnGUI_Enable() => m_ScreenPivot.m_ControlsEnabled = true;

    protected override void OnGUI_Disable() => m_ScreenPivot.m_ControlsEnabled = false;

    private void UpdateLoginButton() => m_LoginButton.SetDisabled(!logindataValid);

    private void OnInput(GUIBase_Button button)
    {
        if (isInputActive)
        {
            Debug.LogWarning("Internal error. Interaction has to be disabled if Keyboard is active");
            return;
        }
        // The name can be edited further, with the placeholder replaced by an empty field. The
        // password starts empty each time, since just its hash is held and there is no text to
        // offer.
        if (ReferenceEquals(button, m_UserNameButton)) ShowKeyboard(button, E_KeyBoardMode.Default, OnKeyboardClose, m_UserName == s_DefaultUserNameText ? "" : m_UserName, "Enter username", -1);
        else ShowKeyboard(button, E_KeyBoardMode.Password, OnKeyboardClose, "", "Enter password", -1);
    }

    private void OnKeyboardClose(GUIBase_Button input, string text, bool cancelled)
    {
        text ??= "";
        if (ReferenceEquals(input, m_UserNameButton))
        {
            if (text != m_UserName)
            {
                // Empty input goes back to the loaded name. Input of spaces alone is trimmed to an
                // empty name, which is not valid and so disables Login.
                m_UserName = text.Length == 0 ? m_LoadedUserName : text.Trim().ToLowerInvariant();
                m_UserNameButton.SetNewText(m_UserName);
            }
        }
        else if (ReferenceEquals(input, m_PasswordButton))
        {
            if (text.Length == 0)
            {
                // Closing the password keyboard with no input returns to the loaded hash and
                // length as a pair, which also drops a password typed earlier in this form.
                m_PasswordHash = m_LoadedPassword;
                m_PasswordLength = m_LoadedPasswordLength;
            }
            else
            {
                // Hashed exactly as typed, without the trimming and lower-casing a name gets,
                // since spaces and case count in a password.
                m_PasswordHash = CloudServices.CalcPasswordHash(text);
                m_PasswordLength = text.Length;
            }
            m_PasswordButton.SetNewText(passwordGUIText);
        }
        else
        {
            Debug.LogError("LoginScreen: Unknown input widget !!!");
        }
        UpdateLoginButton();
    }

    private void OnLogin(bool inside)
    {
        if (!inside) return;
        if (!logindataValid)
        {
            Debug.LogError("LoginScreen: Internal error. Login button has to be disabled if Login Data are not valid");
            return;
        }
        var user = CloudUser.instance;
        // Data a failed try left waiting count too: logging in with the shown data must try the shown data.
        if (logindataChanged || DiffersFrom(user)) user.SetLoginData(m_UserName, m_UserName, m_PasswordHash, m_PasswordLength, m_RememberMe, m_AutoLogin);
        user.AuthenticateLocalUser();
        m_OwnerMenu?.ShowPopup("Authentication", "Authentication", "", OnAuthenticationResult);
    }

    /// <summary>
    /// Compares with what the user object holds now, while logindataChanged compares with what it
    /// held at the last show. Having no stored data counts as a difference, so the form's data is
    /// written in that case too.
    /// </summary>
    private bool DiffersFrom(CloudUser user) =>
        !user.GetLoginData(out _, out var name, out var hash, out var length, out var remember, out var auto)
        || name != m_UserName || hash != m_PasswordHash || length != m_PasswordLength || remember != m_RememberMe || auto != m_AutoLogin;

    private void OnAuthenticationResult(BasePopupScreen popup, E_PopupResultCode result)
    {
        // The authentication popup has already left the stack, so this Back closes the login form.
        // After any other result the form stays, ready for another try.
        if (result == E_PopupResultCode.Success) m_OwnerMenu?.Back();
    }

    private void OnCreate(bool inside)
    {
        if (!inside) return;
        // Leave first, so that the new screen takes the place of the login form and does not open
        // on top of it.
        m_OwnerMenu?.Back();
        m_OwnerMenu?.ShowScreen("CreateNewUser", false);
    }

    private void OnForgot(bool inside)
    {
        if (!inside) return;
        if (isInputActive)
        {
            Debug.LogWarning("Internal error. Interaction has to be disabled if Keyboard is active");
            return;
        }
        m_OwnerMenu?.ShowPopup("ForgotPassword", "", "", OnForgotResult);
    }

    private void OnForgotResult(BasePopupScreen popup, E_PopupResultCode result)
    {
        // Ok comes only when a reset request was queued. The form then closes before the message
        // box opens, so dismissing the message does not lead back to the login form.
        if (result != E_PopupResultCode.Ok) return;
        m_OwnerMenu?.Back();
        var texts = Core.TextDatabase.instance;
        m_OwnerMenu?.ShowPopup("MessageBox", texts[2040020], texts[2040021], null);
    }
}
