/*
 * Exercises account creation, sign-in, sign-out and password reset through the hub's screens,
 * against a running service. Tests type into fields and press buttons as a player would, then
 * compare the active screen, the labels, the user's state and what is stored on the device.
 * Lookups and logins are answered over later frames, so their results are awaited with Pump, while
 * purely local changes are checked directly. Accounts a test needs beforehand are made with
 * Register, before the screens are used.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Cloud;
using Rotmarch.Game.Cloud.Hub;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Gui;
using static Rotmarch.Game.Cloud.CloudServices;
using Status = Rotmarch.Game.Cloud.CloudUser.E_AuthenticationStatus;

namespace Rotmarch.CloudServer.Tests.Hub;

public sealed class LoginAndRegisterTests : AccountHubTest
{
    private const string R = "Register_Screen", RL = "Register_Layout";

    /// <summary>
    /// Works only while signed out: with a user signed in, the same Login_Button asks to confirm a
    /// sign-out instead of opening the login screen.
    /// </summary>
    private void OpenRegister()
    {
        OpenHub();
        Press("Main_Screen", "Main_Layout", "Login_Button");
        Press("Login_Screen", "Login_Layout", "Create_Button");
        Assert.Equal("CreateNewUser", Hub.ActiveScreenName);
    }

    private RegisterScreen Screen => Hub.m_RegisterScreen;

    /// <summary>
    /// One hint is shown at a time, and the cases with several mistakes fix the order: Zed with
    /// unequal passwords and a bad e-mail reports the short name, ZedHunter with the same two
    /// mistakes reports the passwords. The password limit lies between horse12, refused with 7
    /// characters, and the accepted entries. The comparison of the two passwords minds upper and
    /// lower case.
    /// </summary>
    [Theory]
    // user, password, confirmation, e-mail, hint shown (0: none)
    [InlineData("Zed", "", "", "", RegisterScreen.ERROR_USERNAME_TOO_SHORT)]
    [InlineData("Zed_Hunter", "", "", "", RegisterScreen.ERROR_USERNAME_INVALID_FORMAT)]
    [InlineData("ZedHunter", "horse battery", "horse batterY", "", RegisterScreen.ERROR_PASSWORD_NOT_MATCH)]
    [InlineData("ZedHunter", "horse12", "horse12", "", RegisterScreen.ERROR_PASSWORD_TOO_SHORT)]
    [InlineData("ZedHunter", "", "", "zed@", RegisterScreen.ERROR_EMAIL_NOT_VALID)]
    [InlineData("ZedHunter", "", "", "@example.org", RegisterScreen.ERROR_EMAIL_NOT_VALID)]
    [InlineData("ZedHunter", "abcdefgh", "abcdefgX", "@x", RegisterScreen.ERROR_PASSWORD_NOT_MATCH)]
    [InlineData("Zed", "abcdefgh", "abcdefgX", "@x", RegisterScreen.ERROR_USERNAME_TOO_SHORT)]
    // Look-alikes of ASCII names (Arabic-Indic and full-width digits, a Cyrillic a, a number sign) are refused, not looked up.
    [InlineData("Zombie١٢٣", "horse battery", "horse battery", "z@y", RegisterScreen.ERROR_USERNAME_INVALID_FORMAT)]
    [InlineData("user１２34", "horse battery", "horse battery", "z@y", RegisterScreen.ERROR_USERNAME_INVALID_FORMAT)]
    [InlineData("\u0430licezed", "horse battery", "horse battery", "z@y", RegisterScreen.ERROR_USERNAME_INVALID_FORMAT)]
    [InlineData("abcdef½", "horse battery", "horse battery", "z@y", RegisterScreen.ERROR_USERNAME_INVALID_FORMAT)]
    [InlineData("Zombie123", "horse battery", "horse battery", "z@y", 0)]
    [InlineData("  ZedHunter  ", "horse battery", "horse battery", "z@y", 0)]
    public void Entries_are_checked_as_their_keyboards_close(string user, string password, string confirm, string email, int hint)
    {
        OpenRegister();
        // Empty arguments leave their field untouched instead of typing nothing into it. The name
        // comes last, so the hint is read with all other entries in place and the lookup has only
        // just begun.
        if (email.Length > 0) Type(R, RL, "Email_Button", email);
        if (password.Length > 0) Type(R, RL, "Pass_Button", password);
        if (confirm.Length > 0) Type(R, RL, "PassConfirm_Button", confirm);
        Type(R, RL, "Username_Button", user);
        Assert.Equal(hint, Screen.hint);
        // Names are trimmed and put in lower case before use: "  ZedHunter  " becomes zedhunter
        // and passes.
        Assert.Equal(user.Trim().ToLowerInvariant(), Screen.userName);
        // A name that passes is looked up at the service whatever else is wrong; creation waits for its answer.
        Assert.Equal(hint is not (RegisterScreen.ERROR_USERNAME_TOO_SHORT or RegisterScreen.ERROR_USERNAME_INVALID_FORMAT), Screen.nameCheckRunning);
        // Even a form without a mistake cannot be sent yet, because the name may turn out to be
        // taken.
        Assert.True(Button(R, RL, "Create_Button").IsDisabled());
        // The player reads why the name is refused: the characters the service takes.
        if (hint == RegisterScreen.ERROR_USERNAME_INVALID_FORMAT)
            Assert.Equal("Use only the letters a-z and the digits 0-9.", LabelText(R, RL, RegisterScreen.HINT_LABEL));
        if (hint != 0) return;
        Assert.True(Pump(() => !Screen.nameCheckRunning));
        Assert.True(Screen.isUserNameFree);
        Assert.False(Button(R, RL, "Create_Button").IsDisabled());
        Assert.Equal("*************", ButtonText(R, RL, "Pass_Button"));
        // No keyboard opened as secure may carry text, so a password already entered is not handed
        // back to it; nor may the password reach the log.
        Assert.DoesNotContain(ScriptedKeyboard.Opened, k => k.secure && k.text.Length > 0);
        Assert.False(Logged(password));
    }

    /// <summary>
    /// A single run from registration to a remembered login. Each part uses the account and the
    /// login state the part before left, so the steps cannot be reordered.
    /// </summary>
    [Fact]
    public void Register_then_log_in_and_out_through_the_screens()
    {
        Register("takenname", "whatever12", "Taken");
        OpenRegister();
        Type(R, RL, "Username_Button", "TakenName");
        Assert.True(Pump(() => !Screen.nameCheckRunning));
        // TakenName collides with takenname because names are compared in lower case.
        Assert.Equal(RegisterScreen.ERROR_USERNAME_EXIST, Screen.hint);

        Type(R, RL, "Username_Button", "NightOwl77");
        Type(R, RL, "Pass_Button", "owls at night");
        Type(R, RL, "PassConfirm_Button", "owls at night");
        Type(R, RL, "Email_Button", "owl@example.org");
        // The button comes on only after the service has answered for the new name, hence the wait
        // instead of a direct check.
        Assert.True(Pump(() => !Button(R, RL, "Create_Button").IsDisabled()));
        Press(R, RL, "Create_Button");
        // Off again as soon as it is pressed, so a second press cannot send the same registration
        // twice.
        Assert.True(Button(R, RL, "Create_Button").IsDisabled());
        // Created, then logged in by the authentication popup; success closes the form.
        Assert.True(Pump(() => Hub.ActiveScreenName == "MainScreen"));
        Assert.True(User.isUserAuthenticated);
        // The nickname keeps the capitals as typed, while the user name is in lower case. It is
        // awaited on its own, as the main screen's return does not promise that it has arrived.
        Assert.True(Pump(() => User.nickName == "NightOwl77"));
        Assert.Equal("nightowl77", User.userName);
        Assert.Equal("nightowl77", LabelText("Main_Screen", "Main_Layout", "User_Label"));
        Assert.Equal("Sign out", ButtonText("Main_Screen", "Main_Layout", "Login_Button"));
        // Registration data are not remembered on the device.
        Assert.False(FoundationPlatform.KeyValueStore.HasKey(CloudUser.KEY_USER_NAME));
        Assert.Null(ProtectedStore.Get(CloudUser.KEY_PASSWORD_HASH));

        // With a user signed in this button leads to a confirmation: Cancel keeps the login, OK
        // ends it without waiting for the service.
        Press("Main_Screen", "Main_Layout", "Login_Button");
        Assert.Equal("Confirm", Hub.ActiveScreenName);
        Press("Confirm_Dialog", "Confirm_Layout", "Cancel_Button");
        Assert.True(User.isUserAuthenticated);
        Press("Main_Screen", "Main_Layout", "Login_Button");
        Press("Confirm_Dialog", "Confirm_Layout", "OK_Button");
        Assert.False(User.isUserAuthenticated);
        Assert.Equal("Sign in", ButtonText("Main_Screen", "Main_Layout", "Login_Button"));

        // A wrong password leaves the dialog open with the failure and the login screen for another try.
        Press("Main_Screen", "Main_Layout", "Login_Button");
        // The name is offered again after the sign-out, although registration wrote none to the
        // device's store.
        Assert.Equal("nightowl77", ButtonText("Login_Screen", "Login_Layout", "Username_Button"));
        Type("Login_Screen", "Login_Layout", "Pass_Button", "owls at noon");
        Press("Login_Screen", "Login_Layout", "Login_Button");
        // The user's status and the one the dialog last took over are two values. Waiting for both
        // makes sure the dialog's text is already the one for the failure.
        Assert.True(Pump(() => User.authenticationStatus == Status.Failed && Hub.m_AuthenticationDialog.lastAuthStatus == Status.Failed));
        Assert.Equal("Authentication", Hub.ActiveScreenName);
        Assert.Equal("Sign-in failed. Check your user name and password.", LabelText("Authentication_Dialog", "Authentication_Layout", "Text_Label"));
        Press("Authentication_Dialog", "Authentication_Layout", "OK_Button");
        Assert.Equal("Login", Hub.ActiveScreenName);

        // An empty password keyboard restores the last one; the right one logs in and remembers the data.
        Type("Login_Screen", "Login_Layout", "Pass_Button", "");
        // The mask is the same as for the 13 characters of "horse battery", though "owls at noon"
        // has 12, so it does not give away the length.
        Assert.Equal("*************", ButtonText("Login_Screen", "Login_Layout", "Pass_Button"));
        Type("Login_Screen", "Login_Layout", "Pass_Button", "owls at night");
        // the remember switch, off at first, is clicked on by its shown half
        var remember = Widget("Login_Screen", "Login_Layout", "Remember_Switch").GetComponent<GUIBase_Switch>()!;
        Assert.False(remember.GetValue());
        Press(remember.m_Buttons[0]!);
        Assert.True(remember.GetValue());
        Press("Login_Screen", "Login_Layout", "Login_Button");
        Assert.True(Pump(() => Hub.ActiveScreenName == "MainScreen"));
        Assert.True(User.isUserAuthenticated);
        Assert.Equal("NightOwl77", User.nickName);
        Assert.Equal("nightowl77", FoundationPlatform.KeyValueStore.GetString(CloudUser.KEY_USER_NAME, ""));
        // What is remembered is the hash, not the password. A login can be repeated with it, so it
        // too must stay out of the log.
        Assert.Equal(CalcPasswordHash("owls at night"), ProtectedStore.Get(CloudUser.KEY_PASSWORD_HASH));
        Assert.False(Logged(CalcPasswordHash("owls at night")));
    }

    [Fact]
    public void A_screen_that_needs_a_sign_in_opens_by_itself_after_the_login()
    {
        Register("zedhunter", "correct horse", "Zed");
        OpenHub();
        Assert.Equal("Guest", LabelText("Main_Screen", "Main_Layout", "User_Label"));
        Press("Main_Screen", "Main_Layout", "Friends_Button");
        // The screen asked for is kept in requestedScreen while the login is open; that is how the
        // hub knows where to go after success.
        Assert.Equal(("Login", "Friends"), (Hub.ActiveScreenName, Hub.m_MainScreen.requestedScreen));
        // Cover-and-disable: the main screen stays drawn under the popup with its Back button off.
        Assert.True(Button("Main_Screen", "Main_Layout", "Back_Button").IsDisabled());
        Assert.Equal("USER NAME", ButtonText("Login_Screen", "Login_Layout", "Username_Button"));
        // Nothing has been entered yet, and the caption USER NAME is only a placeholder, so there
        // is nothing to log in with.
        Assert.True(Button("Login_Screen", "Login_Layout", "Login_Button").IsDisabled());
        Type("Login_Screen", "Login_Layout", "Username_Button", "ZedHunter");
        Type("Login_Screen", "Login_Layout", "Pass_Button", "correct horse");
        Press("Login_Screen", "Login_Layout", "Login_Button");
        Assert.True(Pump(() => Hub.ActiveScreenName == "Friends"));
        // The request is used up once its screen has opened; if it stayed, a later login would
        // open Friends again unasked.
        Assert.Equal("", Hub.m_MainScreen.requestedScreen);
        Press("Friends_Screen", "Friends_Layout", "Back_Button");
        Assert.Equal("MainScreen", Hub.ActiveScreenName);
        Assert.False(Button("Main_Screen", "Main_Layout", "Back_Button").IsDisabled());

        var hides = 0;
        ZuruVivad.OnZuruVivadHide += () => hides++;
        Press("Main_Screen", "Main_Layout", "Back_Button");
        // Back on the main screen closes the whole hub, and listeners must hear of it exactly
        // once.
        Assert.Equal((1, false), (hides, Hub.isShown));
    }

    /// <summary>
    /// Covers both ways out of the popup: OK without a name returns to the login screen, OK with a
    /// name shows a message and, once that is closed, ends at the main screen.
    /// </summary>
    [Fact]
    public void A_reset_request_names_the_typed_user_and_closes_the_login()
    {
        Register("zedhunter", "correct horse", "Zed");
        OpenHub();
        Press("Main_Screen", "Main_Layout", "Login_Button");
        Press("Login_Screen", "Login_Layout", "Forgot_Button");
        Assert.Equal("ForgotPassword", Hub.ActiveScreenName);
        Press("ForgotPasword_Dialog", "ForgotPasword_Layout", "OK_Button");   // no name: nothing sent
        Assert.Equal("Login", Hub.ActiveScreenName);

        Press("Login_Screen", "Login_Layout", "Forgot_Button");
        Type("ForgotPasword_Dialog", "ForgotPasword_Layout", "Username_Button", "ZedHunter");
        Press("ForgotPasword_Dialog", "ForgotPasword_Layout", "OK_Button");
        Assert.Equal("MessageBox", Hub.ActiveScreenName);
        Assert.Equal("Password reset", LabelText("MessageBox_Dialog", "MessageBox_Layout", "Caption_Label"));
        Press("MessageBox_Dialog", "MessageBox_Layout", "OK_Button");
        Assert.Equal("MainScreen", Hub.ActiveScreenName);
        // The reset request may still be queued when the message is closed, so the test lets the
        // cloud actions run out before it ends.
        Assert.True(Pump(() => GameCloudManager.activeAction is null && GameCloudManager.pendingCount == 0));
    }
}
