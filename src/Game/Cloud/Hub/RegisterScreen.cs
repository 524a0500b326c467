/*
 * Collects a user name, password, confirmation and e-mail, validates them and creates the account
 * through CloudUser. OnInput opens a keyboard; when it closes, OnKeyboardClose stores the entry
 * and runs CheckAccountData over the filled entries, which may start a name lookup. Both cloud
 * requests are held in fields and polled by OnGUI_Update, which handles a finished one and drops
 * it. The fields m_AccountDataError, m_IsUserNameFree and m_FreeUserName carry the outcome into
 * accountDataValid, which decides whether the create button is enabled. After a successful
 * creation the login data is stored and the Authentication popup takes over.
 */
using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Plugins;

namespace Rotmarch.Game.Cloud.Hub;

/// <summary>
/// The hub's form for a new cloud account. Every entry is checked as its keyboard closes and the user name is looked
/// up at the service meanwhile; passwords are kept only as their hashes and lengths.
/// </summary>
public sealed class RegisterScreen : BaseMenuScreen
{
    public const int TEXT_ID_USERNAME_HEADER = 2040503;
    public const int TEXT_ID_PASSWORD_HEADER = 2040504;
    public const int ERROR_CANT_CONTACT_SERVER = 2040517;
    public const int ERROR_USERNAME_EXIST = 2040518;
    public const int ERROR_USERNAME_TOO_SHORT = 2040519;
    public const int ERROR_PASSWORD_NOT_MATCH = 2040520;
    public const int ERROR_EMAIL_NOT_VALID = 2040521;
    public const int ERROR_PASSWORD_TOO_SHORT = 2040522;
    public const int ERROR_USERNAME_INVALID_FORMAT = 2040523;
    public const int TEXT_ID_OFFLINE_CAPTION = 2010039;
    public const int TEXT_ID_OFFLINE_TEXT = 2010038;
    public const string SCREEN_LOGIN = "Login";

    public static string USERNAME_BUTTON = "Username_Button";
    public static string PASSWORD_BUTTON = "Pass_Button";
    public static string CONFIRM_BUTTON = "PassConfirm_Button";
    public static string EMAIL_BUTTON = "Email_Button";
    public static string CREATE_BUTTON = "Create_Button";
    public static string HINT_LABEL = "Hint_Label";

    /// <summary>
    /// Starts white and is replaced in OnGUI_Init by the user name header's own colour; headers
    /// marked as wrong are set back to it.
    /// </summary>
    public static Color DefaultColor = new(1f, 1f, 1f, 1f);
    public static readonly Color ErrorColor = new(1f, 0f, 0f, 1f);

    /// <summary>
    /// Not null while a lookup is unhandled. Assigning a new lookup abandons the older one, whose
    /// result is then not read.
    /// </summary>
    private UserNameAlreadyExist? m_CloudActionUserName;
    private CreateNewZKAccount? m_CloudActionCreateUser;
    /// <summary>
    /// The name as typed, trimmed; m_UserName is the same text in lower case, which is the form
    /// that is looked up.
    /// </summary>
    private string m_NickName = "";
    private string m_UserName = "";
    private bool m_IsUserNameFree;
    /// <summary>
    /// The name the last good lookup answered for, or empty when no free name is known.
    /// </summary>
    private string m_FreeUserName = "";
    private bool m_UserNameHasValidFormat;
    private string m_PasswordHash = "";
    private string m_ConfirmPasswordHash = "";
    /// <summary>
    /// Kept because the hash can give neither the row of asterisks nor the minimum length check.
    /// </summary>
    private int m_PasswordLength;
    private int m_ConfirmPasswordLength;
    private string m_Email = "";
    private bool m_IWantNews;
    private bool m_IAgreeWithLicence = true;
    /// <summary>
    /// Set when an entry fails its check, or when a lookup fails or finds the name taken; each
    /// CheckAccountData starts by clearing it.
    /// </summary>
    private bool m_AccountDataError;
    /// <summary>
    /// Text id of the hint on display; 0 means no hint.
    /// </summary>
    private int m_Hint;

    private GUIBase_Pivot m_ScreenPivot = null!;
    private GUIBase_Layout m_ScreenLayout = null!;
    private GUIBase_Button m_UserNameButton = null!, m_PasswordButton = null!, m_ConfirmButton = null!, m_EmailButton = null!, m_CreateButton = null!;
    private GUIBase_Switch m_NewsSwitch = null!;
    private GUIBase_Label m_HintLabel = null!, m_UserNameHeader = null!, m_PasswordHeader = null!, m_ConfirmHeader = null!, m_EmailHeader = null!;

    public string userName => m_UserName;
    public string nickName => m_NickName;
    public int hint => m_Hint;
    public bool isUserNameFree => m_IsUserNameFree;
    public bool nameCheckRunning => m_CloudActionUserName is not null;
    public bool creationRunning => m_CloudActionCreateUser is not null;

    /// <summary>
    /// The upper length limit is not tested here; OnInput gives it to the keyboard.
    /// </summary>
    public bool isUserNmaeValid => m_UserName.Length >= CloudUser.MIN_ACCOUNT_NAME_LENGTH && m_UserNameHasValidFormat;
    /// <summary>
    /// Compares hashes, as the texts are not kept. A password that is too short can still pass here
    /// and is held back by m_AccountDataError instead.
    /// </summary>
    public bool isPasswordValid => m_PasswordHash.Length > 0 && m_PasswordHash == m_ConfirmPasswordHash;

    /// <summary>
    /// The free flag alone is not enough. A lookup can finish after the entry was emptied or
    /// changed to a name that fails its checks, which starts no new lookup; the flag then turns
    /// true for the older name, and comparing m_FreeUserName with m_UserName shows the difference.
    /// </summary>
    public bool accountDataValid => m_IsUserNameFree && m_FreeUserName == m_UserName && !m_AccountDataError && isUserNmaeValid && isPasswordValid
        && m_Email.Length > 0 && m_IAgreeWithLicence;

    public string passwordGUIText => new('*', m_PasswordLength);
    public string confirmGUIText => new('*', m_ConfirmPasswordLength);

    protected override void OnGUI_Init()
    {
        m_ScreenPivot = GetPivot("Register_Screen");
        m_ScreenLayout = GetLayout("Register_Screen", "Register_Layout");
        var l = m_ScreenLayout;
        PrepareButton(l, "Back_Button", null, OnBack);
        PrepareButton(l, "EulaButton", null, inside => { if (inside) OpenTerms(SupportHelper.ShowEulaTerms); });
        PrepareButton(l, "PrivacyButton", null, inside => { if (inside) OpenTerms(SupportHelper.ShowPrivacyTerms); });
        // The lambda reads m_UserNameButton when it is pressed, after the assignment on this line
        // has been made; the three entry buttons below rely on the same.
        m_UserNameButton = PrepareButton(l, USERNAME_BUTTON, null, inside => { if (inside) OnInput(m_UserNameButton); });
        m_PasswordButton = PrepareButton(l, PASSWORD_BUTTON, null, inside => { if (inside) OnInput(m_PasswordButton); });
        m_ConfirmButton = PrepareButton(l, CONFIRM_BUTTON, null, inside => { if (inside) OnInput(m_ConfirmButton); });
        m_EmailButton = PrepareButton(l, EMAIL_BUTTON, null, inside => { if (inside) OnInput(m_EmailButton); });
        m_NewsSwitch = PrepareSwitch(l, "WantNews_Switch", v => m_IWantNews = v);
        m_CreateButton = PrepareButton(l, CREATE_BUTTON, null, OnCreate);
        m_CreateButton.autoColorLabels = true;
        m_HintLabel = PrepareLabel(l, HINT_LABEL);
        m_UserNameHeader = PrepareLabel(l, "UserName_Header");
        m_PasswordHeader = PrepareLabel(l, "Pass_Header");
        m_ConfirmHeader = PrepareLabel(l, "PassConfirm_Header");
        m_EmailHeader = PrepareLabel(l, "Email_Header");
        var texts = TextDatabase.instance;
        m_UserNameHeader.SetNewText(string.Format(CultureInfo.InvariantCulture, texts[TEXT_ID_USERNAME_HEADER], CloudUser.MIN_ACCOUNT_NAME_LENGTH, CloudUser.MAX_ACCOUNT_NAME_LENGTH));
        m_PasswordHeader.SetNewText(string.Format(CultureInfo.InvariantCulture, texts[TEXT_ID_PASSWORD_HEADER], CloudUser.MIN_PASSWORD_LENGTH));
        // Must run before a header is coloured as an error, or red would be taken for the normal
        // colour.
        if (m_UserNameHeader.Widget is { } header) DefaultColor = header.m_Color;
        isInitialized = true;
    }

    protected override void OnGUI_Show()
    {
        m_NickName = m_UserName = "";
        m_PasswordHash = m_ConfirmPasswordHash = "";
        m_PasswordLength = m_ConfirmPasswordLength = 0;
        m_Email = "";
        // Reset together with the switch below, so that the field and the display agree.
        m_IWantNews = false;
        foreach (var b in new[] { m_UserNameButton, m_PasswordButton, m_ConfirmButton, m_EmailButton }) b.SetNewText("");
        m_NewsSwitch.SetValue(false);
        SetHint(0);
        foreach (var h in new[] { m_UserNameHeader, m_PasswordHeader, m_ConfirmHeader, m_EmailHeader }) Colour(h, DefaultColor);
        // Comes after the entries are emptied: the empty hash and e-mail make accountDataValid
        // false, so the button starts disabled.
        UpdateCreateButton();
        ZKGuiManager.Instance?.ShowPivot(m_ScreenPivot, true);
    }

    protected override void OnGUI_Hide() => ZKGuiManager.Instance?.ShowPivot(m_ScreenPivot, false);

    protected override void OnGUI_Enable() => m_ScreenPivot.m_ControlsEnabled = true;

    protected override void OnGUI_Disable() => m_ScreenPivot.m_ControlsEnabled = false;

    protected override void OnGUI_Update()
    {
        // The field is cleared before the result is read, so each lookup is handled once; the
        // pattern variable keeps the finished action at hand.
        if (m_CloudActionUserName is { isDone: true } check)
        {
            m_CloudActionUserName = null;
            if (check.isFailed)
            {
                SetHint(ERROR_CANT_CONTACT_SERVER);
                // Blocks creation until a changed entry runs CheckAccountData, which clears the
                // flag and asks the service again, because m_FreeUserName still differs from the
                // name.
                m_AccountDataError = true;
            }
            else if (check.userExist)
            {
                SetHint(ERROR_USERNAME_EXIST);
                m_AccountDataError = true;
                Colour(m_UserNameHeader, ErrorColor);
            }
            else
            {
                m_IsUserNameFree = true;
                // Taken from the request and not from the form, which may hold another name by
                // now.
                m_FreeUserName = check.userName;
            }
            UpdateCreateButton();
        }
        if (m_CloudActionCreateUser is { isDone: true } create)
        {
            m_CloudActionCreateUser = null;
            if (create.isFailed)
            {
                // The entries are kept, and with the action cleared the button can be enabled
                // again below, so the player can retry.
                SetHint(ERROR_CANT_CONTACT_SERVER);
                Debug.LogWarning("RegisterScreen: Can't create new account. Reason: " + create.failInfo);
            }
            else
            {
                // The login data is stored before the Authentication popup opens.
                CloudUser.instance.SetLoginData(m_NickName, m_UserName, m_PasswordHash, m_PasswordLength, false, false);
                m_OwnerMenu?.ShowPopup("Authentication", "Authentication", "", OnAuthenticationResult);
            }
            UpdateCreateButton();
        }
    }

    /// <summary>
    /// Leaves the screen only on success; after another result it stays open with its entries.
    /// </summary>
    private void OnAuthenticationResult(BasePopupScreen popup, E_PopupResultCode result)
    {
        if (result == E_PopupResultCode.Success) m_OwnerMenu?.Back();
    }

    /// <summary>
    /// A running creation also disables the button, so a second press cannot send the account
    /// twice. Call this after changing anything accountDataValid reads, as the button does not
    /// follow those fields by itself.
    /// </summary>
    private void UpdateCreateButton() => m_CreateButton.SetDisabled(!accountDataValid || m_CloudActionCreateUser is not null);

    private void SetHint(int id)
    {
        m_Hint = id;
        m_HintLabel.SetNewText(id == 0 ? "" : TextDatabase.instance[id]);
    }

    /// <summary>
    /// Does nothing for a label that has no widget.
    /// </summary>
    private static void Colour(GUIBase_Label label, Color c)
    {
        if (label.Widget is not { } w) return;
        w.m_Color = c;
        w.SetModify();
    }

    private void OnInput(GUIBase_Button button)
    {
        if (isInputActive)
        {
            Debug.LogWarning("Internal error. Interaction has to be disabled if Keyboard is active");
            return;
        }
        // The password and its confirmation share the last branch and start from an empty text,
        // since their buttons hold only asterisks.
        if (ReferenceEquals(button, m_UserNameButton)) ShowKeyboard(button, E_KeyBoardMode.Default, OnKeyboardClose, button.GetText(), "Enter username", CloudUser.MAX_ACCOUNT_NAME_LENGTH);
        else if (ReferenceEquals(button, m_EmailButton)) ShowKeyboard(button, E_KeyBoardMode.Email, OnKeyboardClose, button.GetText(), "Enter email address", -1);
        else ShowKeyboard(button, E_KeyBoardMode.Password, OnKeyboardClose, "", "Enter password", -1);
    }

    /// <summary>Takes a closed keyboard's text into its entry (also the entry point of scripted input).</summary>
    public void OnKeyboardClose(GUIBase_Button input, string text, bool cancelled)
    {
        text ??= "";
        if (ReferenceEquals(input, m_UserNameButton))
        {
            if (text.Length == 0)
            {
                // Dropping the lookup result too means that typing the same name again starts a
                // new lookup.
                m_NickName = m_UserName = "";
                m_IsUserNameFree = false;
                m_FreeUserName = "";
                m_UserNameButton.SetNewText("");
            }
            else
            {
                text = text.Trim();
                // An unchanged name skips the checks and keeps its lookup result. The comparison
                // respects case, so "Anna" changed to "anna" is looked up again although
                // m_UserName stays the same.
                if (text == m_NickName) return;
                m_NickName = text;
                m_UserName = text.ToLowerInvariant();
                m_UserNameButton.SetNewText(m_NickName);
                m_IsUserNameFree = false;
                m_FreeUserName = "";
            }
        }
        else if (ReferenceEquals(input, m_PasswordButton) || ReferenceEquals(input, m_ConfirmButton))
        {
            // An empty entry must give an empty hash, because the length tests on the hashes read
            // that as "not entered".
            var hash = text.Length == 0 ? "" : CloudServices.CalcPasswordHash(text);
            if (ReferenceEquals(input, m_PasswordButton))
            {
                m_PasswordHash = hash;
                m_PasswordLength = text.Length;
                m_PasswordButton.SetNewText(passwordGUIText);
            }
            else
            {
                m_ConfirmPasswordHash = hash;
                m_ConfirmPasswordLength = text.Length;
                m_ConfirmButton.SetNewText(confirmGUIText);
            }
        }
        else if (ReferenceEquals(input, m_EmailButton))
        {
            text = text.Trim();
            if (text == m_Email) return;
            m_Email = text;
            m_EmailButton.SetNewText(m_Email);
        }
        else
        {
            Debug.LogError("RegisterScreen: Unknown input widget !!!");
            return;
        }
        // The order matters: the button reads the flags that the check has just set.
        CheckAccountData();
        UpdateCreateButton();
    }

    /// <summary>
    /// Checks the filled entries afresh: e-mail, passwords, then name. Each error colours its own
    /// header, but there is one hint, so the last error wins: with a bad e-mail and a short name
    /// both headers turn red and the hint is about the name.
    /// </summary>
    private void CheckAccountData()
    {
        m_AccountDataError = false;
        if (m_Email.Length > 0)
        {
            var at = m_Email.IndexOf('@');
            if (at > 0 && at < m_Email.Length - 1)
            {
                Colour(m_EmailHeader, DefaultColor);
            }
            else
            {
                Error(ERROR_EMAIL_NOT_VALID, m_EmailHeader);
            }
        }
        // Waits until both are filled, so the first password brings no error while its
        // confirmation is still to come.
        if (m_PasswordHash.Length > 0 && m_ConfirmPasswordHash.Length > 0)
        {
            // A mismatch is reported first; once the hashes agree, testing one of the two lengths
            // is enough.
            var id = m_PasswordHash != m_ConfirmPasswordHash ? ERROR_PASSWORD_NOT_MATCH
                : m_PasswordLength < CloudUser.MIN_PASSWORD_LENGTH ? ERROR_PASSWORD_TOO_SHORT : 0;
            if (id != 0)
            {
                Error(id, m_PasswordHeader);
                Colour(m_ConfirmHeader, ErrorColor);
            }
            else
            {
                Colour(m_PasswordHeader, DefaultColor);
                Colour(m_ConfirmHeader, DefaultColor);
            }
        }
        if (m_UserName.Length > 0)
        {
            m_UserNameHasValidFormat = ValidFormat(m_UserName);
            if (m_UserName.Length < CloudUser.MIN_ACCOUNT_NAME_LENGTH) Error(ERROR_USERNAME_TOO_SHORT, m_UserNameHeader);
            else if (!m_UserNameHasValidFormat) Error(ERROR_USERNAME_INVALID_FORMAT, m_UserNameHeader);
            else if (m_UserName != m_FreeUserName)
            {
                Colour(m_UserNameHeader, DefaultColor);
                m_IsUserNameFree = false;
                // Reached only by a well-formed name not yet known to be free, so a later change
                // of password or e-mail does not look up a confirmed name again. A lookup still
                // running is replaced.
                m_CloudActionUserName = CloudUser.instance.CheckIfUserNameExist(m_UserName);
            }
        }
        // Must stay last. It also removes the hint of an earlier failed lookup while the name is
        // being asked for again.
        if (!m_AccountDataError) SetHint(0);
    }

    private void Error(int hint, GUIBase_Label header)
    {
        m_AccountDataError = true;
        SetHint(hint);
        Colour(header, ErrorColor);
    }

    /// <summary>The service's own rule for the characters of a name (it is looked up in lower case).</summary>
    public static bool ValidFormat(string name) => AccountName.IsValid(name);

    private void OnCreate(bool inside)
    {
        if (!inside) return;
        if (!accountDataValid)
        {
            Debug.LogError("RegisterScreen: Internal error. Create account button has to be disabled if Account Data are not valid");
            return;
        }
        // OnGUI_Update picks up the result; refreshing the button at once disables it for the time
        // the request runs.
        m_CloudActionCreateUser = CloudUser.instance.CreateNewUser(m_UserName, m_PasswordHash, m_NickName, m_Email, m_IWantNews);
        UpdateCreateButton();
    }

    /// <summary>
    /// Calls open only when a network is reachable; otherwise the player gets the offline message
    /// box.
    /// </summary>
    private void OpenTerms(Action open)
    {
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            var texts = TextDatabase.instance;
            m_OwnerMenu?.ShowPopup("MessageBox", texts[TEXT_ID_OFFLINE_CAPTION], texts[TEXT_ID_OFFLINE_TEXT], null);
            return;
        }
        open();
    }

    private void OnBack(bool inside)
    {
        if (!inside) return;
        // This screen is left first, and only then is the login popup opened on the menu.
        m_OwnerMenu?.Back();
        m_OwnerMenu?.ShowPopup(SCREEN_LOGIN, "", "", null);
    }
}
