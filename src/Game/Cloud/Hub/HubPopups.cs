/*
 * Holds the hub's popups: login progress, a question, a message, a password reset, a friend
 * request and a friend picker. HubPopup does the shared work, finding the pivot and layout by the
 * names a subclass gives, calling its InitWidgets once and showing or hiding the layout. A popup
 * is opened through the owner menu and reports an E_PopupResultCode to its opener with SendResult.
 * Whether it leaves the menu stack before or after that answer differs between dialogs and matters
 * to handlers that change the stack themselves. The dialogs that take a name share AskForName and
 * trim and lower-case what was typed.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Cloud.Hub;

/// <summary>A hub popup: one pivot and one layout, shown and hidden with the popup.</summary>
public abstract class HubPopup : BasePopupScreen
{
    protected abstract string PivotName { get; }
    protected abstract string LayoutName { get; }

    protected GUIBase_Pivot m_ScreenPivot = null!;
    protected GUIBase_Layout m_ScreenLayout = null!;

    protected static readonly Color Enabled = new(1f, 1f, 1f, 1f);
    protected static readonly Color Disabled = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// Fixed order for the subclasses: the layout is found, InitWidgets fills their widget fields,
    /// and only then is the popup marked initialized. An exception on the way leaves it unmarked.
    /// </summary>
    protected override void OnGUI_Init()
    {
        m_ScreenPivot = GetPivot(PivotName);
        m_ScreenLayout = m_ScreenPivot.GetLayout(LayoutName) ?? throw new ZKScreenInitException("Can't find layout with name [ " + LayoutName + " }");
        InitWidgets(m_ScreenLayout);
        isInitialized = true;
    }

    protected abstract void InitWidgets(GUIBase_Layout layout);

    protected override void OnGUI_Show() => ZKGuiManager.Instance?.ShowLayout(m_ScreenLayout, true);

    protected override void OnGUI_Hide() => ZKGuiManager.Instance?.ShowLayout(m_ScreenLayout, false);

    /// <summary>
    /// Caption and text are ignored unless a dialog overrides these two methods, so the caption
    /// LoginScreen passes to its authentication popup has no effect there.
    /// </summary>
    public override void SetCaption(string inCaption) { }

    public override void SetText(string inText) { }

    /// <summary>Leaves the stack, then answers.</summary>
    protected void CloseWith(E_PopupResultCode result)
    {
        // Back has to come first, because result handlers may change the stack: LoginScreen
        // answers a successful login with its own Back, which must take off the login form and not
        // this popup.
        m_OwnerMenu?.Back();
        SendResult(result);
    }

    /// <summary>
    /// Disables the button as well as greying it. A button without a widget still changes its state
    /// and just skips the tint.
    /// </summary>
    protected static void SetEnabled(GUIBase_Button button, bool on)
    {
        button.SetDisabled(!on);
        if (button.Widget is not { } w) return;
        w.m_Color = on ? Enabled : Disabled;
        w.SetModify();
    }

    /// <summary>Opens the keyboard for a name button unless one is open already.</summary>
    protected void AskForName(GUIBase_Button button, KeyboardClose onClose)
    {
        if (isInputActive)
        {
            Debug.LogWarning("Internal error. Interaction has to be disabled if Keyboard is active");
            return;
        }
        // The keyboard starts with the button's present text, so callers must keep that text equal
        // to the name they hold.
        ShowKeyboard(button, E_KeyBoardMode.Default, onClose, button.GetText(), "Enter username", -1);
    }

    protected static string Text(int id) => TextDatabase.instance[id];
}

/// <summary>Follows the cloud user's login and reports its end.</summary>
public sealed class AuthenticationDialog : HubPopup
{
    public static int AUTHENTICATION_IN_PROGRESS = 2040011;
    public static int AUTHENTICATION_GET_PPI = 2040012;
    public static int AUTHENTICATION_FAILED = 2040013;
    public static int AUTHENTICATION_OK = 2040014;

    protected override string PivotName => "Authentication_Dialog";
    protected override string LayoutName => "Authentication_Layout";

    private GUIBase_Button m_OkButton = null!;
    private GUIBase_Label m_Text = null!;

    /// <summary>
    /// The last status put on screen. OnGUI_Update compares against it, so text and button change
    /// only when the status does.
    /// </summary>
    public CloudUser.E_AuthenticationStatus lastAuthStatus { get; private set; }

    protected override void InitWidgets(GUIBase_Layout layout)
    {
        m_OkButton = PrepareButton(layout, "OK_Button", null, OnOk);
        m_Text = PrepareLabel(layout, "Text_Label");
    }

    protected override void OnGUI_Show()
    {
        base.OnGUI_Show();
        CloudUser.instance.AuthenticateLocalUser();
        // Back to None so that the next update handles the present status even if it equals that
        // of the previous run. After two failed logins in a row, the second Failed would otherwise
        // look unchanged and the text would not be set.
        lastAuthStatus = CloudUser.E_AuthenticationStatus.None;
        UpdateOkButton();
    }

    /// <summary>
    /// Polls the user's status, since the dialog gets no event for it. Ok closes the dialog at
    /// once, while Failed keeps it open with its text until the player presses OK.
    /// </summary>
    protected override void OnGUI_Update()
    {
        var status = CloudUser.instance.authenticationStatus;
        if (status == lastAuthStatus) return;
        lastAuthStatus = status;
        switch (status)
        {
            case CloudUser.E_AuthenticationStatus.InProgress:
                m_Text.SetNewText(AUTHENTICATION_IN_PROGRESS);
                break;
            case CloudUser.E_AuthenticationStatus.RetrievingPPI:
                m_Text.SetNewText(AUTHENTICATION_GET_PPI);
                break;
            case CloudUser.E_AuthenticationStatus.Ok:
                m_Text.SetNewText(AUTHENTICATION_OK);
                UpdateOkButton();
                CloseWith(E_PopupResultCode.Success);
                // Skips the shared UpdateOkButton below, which this case has already called before
                // closing.
                return;
            case CloudUser.E_AuthenticationStatus.Failed:
                m_Text.SetNewText(AUTHENTICATION_FAILED);
                break;
        }
        UpdateOkButton();
    }

    /// <summary>
    /// Enabled only for the two final states, so the player cannot dismiss the dialog while a login
    /// is still running.
    /// </summary>
    private void UpdateOkButton() =>
        SetEnabled(m_OkButton, lastAuthStatus is CloudUser.E_AuthenticationStatus.Ok or CloudUser.E_AuthenticationStatus.Failed);

    private void OnOk(bool inside)
    {
        // Asks the user object and not lastAuthStatus, so the answer reflects the login state at
        // the moment of the press.
        if (inside) CloseWith(CloudUser.instance.isUserAuthenticated ? E_PopupResultCode.Success : E_PopupResultCode.Failed);
    }
}

/// <summary>A caption, a text, OK and Cancel.</summary>
public sealed class ConfirmDialog : HubPopup
{
    protected override string PivotName => "Confirm_Dialog";
    protected override string LayoutName => "Confirm_Layout";

    private GUIBase_Label m_Caption = null!;
    private GUIBase_TextArea m_Text = null!;

    protected override void InitWidgets(GUIBase_Layout layout)
    {
        PrepareButton(layout, "OK_Button", null, inside => { if (inside) CloseWith(E_PopupResultCode.Ok); });
        PrepareButton(layout, "Cancel_Button", null, inside => { if (inside) CloseWith(E_PopupResultCode.Cancel); });
        m_Caption = PrepareLabel(layout, "Caption_Label");
        m_Text = PrepareTextArea(layout, "Text_Label");
    }

    public override void SetCaption(string inCaption) => m_Caption.SetNewText(inCaption);

    public override void SetText(string inText) => m_Text.SetNewText(inText);
}

/// <summary>A caption, a text and OK.</summary>
public sealed class MessageBoxDialog : HubPopup
{
    protected override string PivotName => "MessageBox_Dialog";
    protected override string LayoutName => "MessageBox_Layout";

    private GUIBase_Label m_Caption = null!;
    private GUIBase_Label m_Text = null!;

    protected override void InitWidgets(GUIBase_Layout layout)
    {
        PrepareButton(layout, "OK_Button", null, inside => { if (inside) CloseWith(E_PopupResultCode.Ok); });
        m_Caption = PrepareLabel(layout, "Caption_Label");
        m_Text = PrepareLabel(layout, "Text_Label");
    }

    public override void SetCaption(string inCaption) => m_Caption.SetNewText(inCaption);

    public override void SetText(string inText) => m_Text.SetNewText(inText);
}

/// <summary>Asks the service to mail a password-reset link for a user name.</summary>
public sealed class ForgotPasswordDialog : HubPopup
{
    protected override string PivotName => "ForgotPasword_Dialog";
    protected override string LayoutName => "ForgotPasword_Layout";

    private GUIBase_Button m_OkButton = null!;
    private GUIBase_Button m_UserNameButton = null!;
    /// <summary>
    /// Always trimmed and lower case once typed; empty means no name, which OnOk treats as a
    /// cancel. It lives only while the dialog is shown, as OnGUI_Hide clears it.
    /// </summary>
    private string m_UserName = "";

    public string userName => m_UserName;

    protected override void InitWidgets(GUIBase_Layout layout)
    {
        m_OkButton = PrepareButton(layout, "OK_Button", null, OnOk);
        // The handler reads m_UserNameButton when pressed, not when created, so it can use the
        // field that this same statement assigns.
        m_UserNameButton = PrepareButton(layout, "Username_Button", null, inside => { if (inside) AskForName(m_UserNameButton, OnKeyboardClose); });
        PrepareButton(layout, "Cancel_Button", null, inside => { if (inside) CloseWith(E_PopupResultCode.Cancel); });
    }

    protected override void OnGUI_Show()
    {
        base.OnGUI_Show();
        var user = CloudUser.instance;
        // Offers the stored name when login data is present, so a player who forgot just the
        // password need not type it. A null name becomes empty.
        m_UserName = user.authenticationDataPresent ? user.userName ?? "" : "";
        m_UserNameButton.SetNewText(m_UserName);
        SetEnabled(m_OkButton, true);
    }

    protected override void OnGUI_Hide()
    {
        m_UserName = "";
        base.OnGUI_Hide();
    }

    private void OnKeyboardClose(GUIBase_Button input, string text, bool cancelled)
    {
        // Brings the input to one form: " Bob " becomes "bob" and null becomes an empty string.
        // The button then shows the cleaned name, which is the one that gets sent.
        m_UserName = (text ?? "").Trim().ToLowerInvariant();
        m_UserNameButton.SetNewText(m_UserName);
    }

    private void OnOk(bool inside)
    {
        if (!inside) return;
        if (m_UserName.Length == 0)
        {
            CloseWith(E_PopupResultCode.Cancel);
            return;
        }
        // Queue the action before closing, because OnGUI_Hide empties m_UserName. Ok therefore
        // means that the request was queued, not that the service has answered it.
        GameCloudManager.AddAction(new ForgotPassword(m_UserName, CloudSettings.RequestTimeOut));
        CloseWith(E_PopupResultCode.Ok);
    }
}

/// <summary>Sends a friend request to a typed user name.</summary>
public sealed class NewFriendDialog : HubPopup
{
    protected override string PivotName => "AddNewFriend_Dialog";
    protected override string LayoutName => "AddNewFriend_Layout";

    private GUIBase_Button m_OkButton = null!;
    private GUIBase_Button m_UserNameButton = null!;
    private string m_FriendName = "";

    protected override void InitWidgets(GUIBase_Layout layout)
    {
        m_OkButton = PrepareButton(layout, "OK_Button", null, OnOk);
        m_UserNameButton = PrepareButton(layout, "Username_Button", null, inside => { if (inside) AskForName(m_UserNameButton, OnKeyboardClose); });
    }

    protected override void OnGUI_Show()
    {
        base.OnGUI_Show();
        // Starts empty at each show, unlike ForgotPasswordDialog, because the player's own name is
        // no use here.
        m_FriendName = "";
        m_UserNameButton.SetNewText(m_FriendName);
        SetEnabled(m_OkButton, true);
    }

    protected override void OnGUI_Hide()
    {
        m_FriendName = "";
        base.OnGUI_Hide();
    }

    private void OnKeyboardClose(GUIBase_Button input, string text, bool cancelled)
    {
        m_FriendName = (text ?? "").Trim().ToLowerInvariant();
        m_UserNameButton.SetNewText(m_FriendName);
    }

    private void OnOk(bool inside)
    {
        if (!inside) return;
        var user = CloudUser.instance;
        // Refuses an empty name and the player's own. The typed name is already lower case, as is
        // the user name LoginScreen stores, so those compare exactly; a nickname may have
        // capitals, so "bob" must also match "Bob".
        if (m_FriendName.Length > 0 && m_FriendName != user.userName && !string.Equals(m_FriendName, user.nickName, StringComparison.OrdinalIgnoreCase))
        {
            GameCloudManager.friendList.AddNewFriend(m_FriendName);
            // Sent before Back, the reverse of CloseWith, so a handler should leave the menu stack
            // alone, as FriendsScreen.OnAddFrend does. A refused name closes the dialog without
            // any answer.
            SendResult(E_PopupResultCode.Ok);
        }
        m_OwnerMenu?.Back();
    }
}

/// <summary>Lets the player pick one friend from a paged table.</summary>
public sealed class SelectFriendDialog : HubPopup
{
    /// <summary>Stands for the best results among all friends rather than one friend.</summary>
    public const string SHOW_BEST_RESULTS = "{[__BEST__]}";

    protected override string PivotName => "SelectFriend_Dialog";
    protected override string LayoutName => "SelectFriend_Layout";

    private FriendListView m_View = null!;

    /// <summary>
    /// Name of the last friend picked, empty until the first pick. Leaving by the Back button
    /// neither changes it nor sends a result.
    /// </summary>
    public string selectedFriend { get; private set; } = "";

    protected override void InitWidgets(GUIBase_Layout layout)
    {
        PrepareButton(layout, "Back_Button", null, inside => { if (inside) m_OwnerMenu?.Back(); });
        var prev = PrepareButton(layout, "Prev_Button", null, null);
        var next = PrepareButton(layout, "Next_Button", null, null);
        var table = GetWidget(layout, "Table").GetComponent<GUIBase_List>() ?? throw new ZKScreenInitException("Widget [ Table } dosn't have list component");
        m_View = gameObject.AddComponent<FriendListView>();
        // The view gets the dialog's own layout, so base and view show and hide the same one. The
        // view's part is still needed for the paging buttons, the list event and the first redraw.
        m_View.GUIView_Init(layout, table, prev, next);
        m_View.m_OnFriendSelectDelegate = OnSelect;
    }

    protected override void OnGUI_Show()
    {
        base.OnGUI_Show();
        m_View.GUIView_Show();
    }

    protected override void OnGUI_Hide()
    {
        m_View.GUIView_Hide();
        base.OnGUI_Hide();
    }

    /// <summary>
    /// The view redraws only from here; without this call the table would stay as it was when the
    /// dialog opened.
    /// </summary>
    protected override void OnGUI_Update() => m_View.GUIView_Update();

    private void OnSelect(string name)
    {
        // Stored before the result goes out, so that the opener's handler can read the pick from
        // the dialog.
        selectedFriend = name;
        SendResult(E_PopupResultCode.Ok);
        m_OwnerMenu?.Back();
    }
}
