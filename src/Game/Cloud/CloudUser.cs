/*
 * Holds one active account in plain fields and, beside it, at most one pending set of login data
 * typed in but not yet confirmed. GetInstance builds the object and fills the fields from the
 * device; SetLoginData then updates them or parks a pending set, and AuthenticateLocalUser starts
 * LoginRoutine, which polls a cloud action and on success copies the data into the fields. Callers
 * poll authenticationStatus for the outcome. A generation counter ties each login to its result,
 * so a logout or an account creation meanwhile makes the late answer void. GameCloudManager is
 * told when the identity changes, and the friend list and mailbox follow a successful login.
 */
using System.Collections;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Cloud;

/// <summary>
/// The player's cloud account on this device: the login data, whether they are remembered, automatic login and the
/// state of the login. New login data never replace the active identity before they have logged in, and they are
/// remembered on the device only after that; the password hash is kept in the protected store and never logged.
/// </summary>
public sealed partial class CloudUser : Behaviour
{
    public enum E_AuthenticationStatus
    {
        None = 0,
        InProgress = 1,
        RetrievingPPI = 2,
        Ok = 3,
        Failed = 4,
    }

    public static int MIN_ACCOUNT_NAME_LENGTH = 6;
    public static int MAX_ACCOUNT_NAME_LENGTH = 18;
    public static int MIN_PASSWORD_LENGTH = 8;

    public const string KEY_NICK_NAME = "CloudUser.NickName";
    public const string KEY_USER_NAME = "CloudUser.UserName";
    /// <summary>
    /// The same key names two places: the protected store, where the hash belongs, and the plain
    /// store, where it is looked for just to be moved out and deleted.
    /// </summary>
    public const string KEY_PASSWORD_HASH = "CloudUser.PasswordHash";
    public const string KEY_PASSWORD_LENGTH = "CloudUser.PasswordLength";
    public const string KEY_AUTO_LOGIN = "CloudUser.AutoLogin";
    public const string DATA_MISSING = "Authentication data are missing";

    public static string productID => "Rotmarch";

    /// <summary>
    /// A snapshot of login data, either the pending set or a copy of the fields made by Active.
    /// Changing a copy from Active does not change the account.
    /// </summary>
    private sealed class LoginData
    {
        public string? NickName;
        public string? UserName;
        public string? PasswordHash;
        public int PasswordLength;
        public bool Remember;
        public bool AutoLogin;

        /// <summary>
        /// The length must be positive too: a name and a hash with a stored length of 0 count as
        /// missing data, and login is refused.
        /// </summary>
        public bool Complete => !string.IsNullOrEmpty(UserName) && !string.IsNullOrEmpty(PasswordHash) && PasswordLength > 0;

        /// <summary>
        /// Compares exactly, case included. It works because both LoadLoginData and SetLoginData
        /// lower-case the user name first, so "Player1" and "player1" meet as the same account.
        /// </summary>
        public bool SameAccount(string? user, string? hash) => UserName == user && PasswordHash == hash;
    }

    private static CloudUser? ms_Instance;

    private string? m_NickName;
    private string? m_UserName;
    private string? m_PasswordHash;
    private int m_PasswordLength;
    private bool m_AutoLogin;
    private bool m_SkipAutoLogin;
    private bool m_AuthenticationDataLoaded;
    private bool m_RememberAfterLogin;
    /// <summary>
    /// Set at load for remembered data and kept after a logout, so a value here does not prove a
    /// login; check the status as well.
    /// </summary>
    private UnigueUserID? m_AuthenticatedUserID;
    private E_AuthenticationStatus m_AuthenticationStatus = E_AuthenticationStatus.None;
    private string m_LastAuthenticationFailReason = "";
    private LoginData? m_Pending;
    /// <summary>
    /// Raised by each new login, by logout and by account creation. A LoginRoutine whose number is
    /// no longer current drops its result.
    /// </summary>
    private int m_LoginGeneration;

    public static CloudUser instance => GetInstance();

    /// <summary>
    /// Loads the stored login data before the new object is handed out, so the first caller already
    /// sees the remembered account.
    /// </summary>
    public static CloudUser GetInstance()
    {
        if (ms_Instance is not null && ms_Instance) return ms_Instance;
        var go = new GameObject("CloudUser");
        DontDestroyOnLoad(go);
        ms_Instance = go.AddComponent<CloudUser>();
        ms_Instance.LoadLoginData();
        return ms_Instance;
    }

    private void OnDestroy()
    {
        // Clears the reference only if it is this object, so destroying another copy leaves the
        // live one in place.
        if (ReferenceEquals(ms_Instance, this)) ms_Instance = null;
    }

    /// <summary>
    /// Reads as the user name while no nick name is known. Setting it changes memory only; Remember
    /// writes it to the device.
    /// </summary>
    public string? nickName
    {
        get => string.IsNullOrEmpty(m_NickName) ? m_UserName : m_NickName;
        set => m_NickName = string.IsNullOrEmpty(value) ? null : value;
    }

    public string? userName => m_UserName;
    public string? passwordHash => m_PasswordHash;
    public bool autoLogin => m_AutoLogin;
    public bool isUserAuthenticated => m_AuthenticationStatus == E_AuthenticationStatus.Ok;

    /// <summary>
    /// Pending data come first, as in AuthenticateLocalUser, so this tells whether the next login
    /// attempt has what it needs.
    /// </summary>
    public bool authenticationDataPresent => (m_Pending ?? Active).Complete;

    public UnigueUserID? authenticatedUserID
    {
        get => m_AuthenticatedUserID;
        set => m_AuthenticatedUserID = value;
    }

    public E_AuthenticationStatus authenticationStatus => m_AuthenticationStatus;
    public string lastAuthenticationFail => m_LastAuthenticationFailReason;
    public bool authenticationInProggres => m_AuthenticationStatus is E_AuthenticationStatus.InProgress or E_AuthenticationStatus.RetrievingPPI;

    /// <summary>True while login data wait for their first successful login.</summary>
    public bool hasUnconfirmedLoginData => m_Pending is not null;

    private LoginData Active => new()
    {
        NickName = m_NickName,
        UserName = m_UserName,
        PasswordHash = m_PasswordHash,
        PasswordLength = m_PasswordLength,
        Remember = m_AuthenticationDataLoaded,
        AutoLogin = m_AutoLogin,
    };

    private static IKeyValueStore Store => FoundationPlatform.KeyValueStore;

    private void LoadLoginData()
    {
        var store = Store;
        m_NickName = Nullable(store.GetString(KEY_NICK_NAME, ""));
        m_UserName = Nullable(store.GetString(KEY_USER_NAME, ""))?.ToLowerInvariant();
        m_PasswordHash = ProtectedStore.Get(KEY_PASSWORD_HASH);
        var legacy = store.GetString(KEY_PASSWORD_HASH, "");
        if (!string.IsNullOrEmpty(legacy))
        {
            // An older build left the hash readable: take it over into the protected store.
            if (string.IsNullOrEmpty(m_PasswordHash)) m_PasswordHash = legacy;
            // The protected copy is written before the readable one is deleted, so the hash exists
            // in one of them at each step. If both stores held a hash, the protected one has won
            // by now.
            ProtectedStore.Set(KEY_PASSWORD_HASH, m_PasswordHash);
            store.DeleteKey(KEY_PASSWORD_HASH);
            store.Save();
        }
        if (string.IsNullOrEmpty(m_PasswordHash)) m_PasswordHash = null;
        // A length that is not a number becomes 0, which makes the data incomplete and rules out
        // automatic login.
        m_PasswordLength = int.TryParse(store.GetString(KEY_PASSWORD_LENGTH, "0"), out var len) ? len : 0;
        m_AutoLogin = store.GetString(KEY_AUTO_LOGIN, "0") is var a && a != "0" && a != "";
        m_AuthenticationDataLoaded = Active.Complete;
        // The identity exists from here on although the status is still None. A first login under
        // the same user name therefore does not count as a change of identity in LoginRoutine.
        if (m_AuthenticationDataLoaded) m_AuthenticatedUserID = new UnigueUserID(m_UserName, m_PasswordHash, productID);
    }

    private static string? Nullable(string? s) => string.IsNullOrEmpty(s) ? null : s;

    /// <summary>
    /// Fills the outputs even when it returns false, so a login screen can show partial data. For
    /// pending data "remember" is the player's choice; for the active account it tells whether the
    /// data are stored on the device.
    /// </summary>
    public bool GetLoginData(out string? nickName, out string? userName, out string? passwordHash, out int passwordLength, out bool remember, out bool autoLogin)
    {
        var d = m_Pending ?? Active;
        nickName = string.IsNullOrEmpty(d.NickName) ? d.UserName : d.NickName;
        userName = d.UserName;
        passwordHash = d.PasswordHash;
        passwordLength = d.PasswordLength;
        remember = d.Remember;
        autoLogin = d.AutoLogin;
        return d.Complete;
    }

    public void SetLoginData(string? nick, string? user, string? hash, int length, bool remember, bool auto)
    {
        var d = new LoginData
        {
            NickName = Nullable(nick),
            UserName = Nullable(user)?.ToLowerInvariant(),
            PasswordHash = Nullable(hash),
            PasswordLength = length,
            Remember = remember,
            AutoLogin = auto,
        };
        // Must be worked out against the active fields before anything below changes them. The
        // null test keeps two empty accounts from counting as the same one.
        var sameAccount = d.SameAccount(m_UserName, m_PasswordHash) && m_UserName is not null;
        // A screen that only knows the user name offers it as the nick name: the account's own nick name stays.
        if (d.NickName is null || (d.UserName is not null && string.Equals(d.NickName, d.UserName, StringComparison.OrdinalIgnoreCase)))
            d.NickName = d.UserName == m_UserName ? m_NickName : null;
        // Takes effect at once, without waiting for a login, and also when the new data are for
        // another account. The fields in memory stay, so a running session goes on.
        if (!remember) ForgetRemembered();
        // Same name and hash: nothing needs confirming, so options are changed in place and an
        // earlier pending set is dropped.
        if (sameAccount)
        {
            m_Pending = null;
            m_NickName = d.NickName;
            m_PasswordLength = length;
            m_AutoLogin = auto;
            m_AuthenticationDataLoaded = remember && m_AuthenticationDataLoaded;
            // Carries the choice to the next login when the account is not logged in yet. If it
            // already is, the data are written right away.
            m_RememberAfterLogin = remember;
            if (remember && isUserAuthenticated) Remember();
            return;
        }
        m_Pending = d;
    }

    /// <summary>
    /// Needs a complete, confirmed account: pending data wait for an explicit login. After a logout
    /// m_SkipAutoLogin blocks this, so the player is not logged straight back in.
    /// </summary>
    public bool CanAutoAuthenticate() =>
        !m_SkipAutoLogin && m_AutoLogin && m_AuthenticationStatus != E_AuthenticationStatus.Ok && Active.Complete
        && m_Pending is null && CloudSettings.IsConfigured && Application.internetReachability != NetworkReachability.NotReachable;

    public void AuthenticateLocalUser()
    {
        if (m_AuthenticationStatus == E_AuthenticationStatus.InProgress) return;
        // Being logged in ends the matter unless pending data wait, in which case this is a switch
        // to another account.
        if (m_AuthenticationStatus == E_AuthenticationStatus.Ok && m_Pending is null) return;
        var candidate = m_Pending ?? Active;
        if (!candidate.Complete)
        {
            Fail(DATA_MISSING);
            return;
        }
        if (!CloudSettings.IsConfigured)
        {
            Fail(CloudServices.NOT_CONFIGURED);
            return;
        }
        // Active reports only what is already stored. A player who asked to be remembered before
        // this login has nothing stored yet, so m_RememberAfterLogin must be counted too. The
        // candidate is a copy, so this affects just this attempt.
        if (m_Pending is null) candidate.Remember = m_RememberAfterLogin || m_AuthenticationDataLoaded;
        StartCoroutine(LoginRoutine(candidate, ++m_LoginGeneration));
    }

    private IEnumerator LoginRoutine(LoginData data, int generation)
    {
        m_AuthenticationStatus = E_AuthenticationStatus.InProgress;
        var identity = new UnigueUserID(data.UserName, data.PasswordHash, productID);
        var action = new AuthenticateUser(identity, CloudSettings.RequestTimeOut);
        GameCloudManager.AddAction(action);
        while (!action.isDone) yield return WaitFor.Seconds(0.2f);
        // A logout, an account creation or a newer login raised the counter while this one waited,
        // and the status now belongs to them.
        if (generation != m_LoginGeneration) yield break;
        if (!action.isSucceeded)
        {
            Fail(action.failInfo);
            yield break;
        }
        var previous = m_AuthenticatedUserID;
        // Runs while the fields still hold the old account. The name alone decides: the same user
        // with a new password hash is not a change.
        if (previous is null || previous.userName != identity.userName) GameCloudManager.OnIdentityChanged();
        m_UserName = data.UserName;
        m_PasswordHash = data.PasswordHash;
        m_PasswordLength = data.PasswordLength;
        m_NickName = data.NickName;
        m_AutoLogin = data.AutoLogin;
        // Data entered for a different account during the wait stay pending and need their own
        // login.
        if (m_Pending is not null && m_Pending.SameAccount(data.UserName, data.PasswordHash)) m_Pending = null;
        m_AuthenticatedUserID = identity;
        m_AuthenticationStatus = E_AuthenticationStatus.Ok;
        m_RememberAfterLogin = data.Remember;
        // Remember writes the fields, so it has to come after they are assigned; likewise the
        // friend list loads by the user name set above.
        if (data.Remember) Remember();
        GameCloudManager.friendList.Load();
        GameCloudManager.mailbox.OnUserAuthenticate();
        if (string.IsNullOrEmpty(m_NickName)) StartCoroutine(FetchNickName(identity));
    }

    /// <summary>A login on a device that never saw the account's registration takes the nick name the account stores.</summary>
    private IEnumerator FetchNickName(UnigueUserID identity)
    {
        var action = new GetUserData(identity, CloudServices.PROP_ID_NICK_NAME, CloudSettings.RequestTimeOut);
        GameCloudManager.AddAction(action);
        while (!action.isDone) yield return WaitFor.Seconds(0.2f);
        // The player may have logged out or switched accounts during the wait, and the name would
        // then land on the wrong account. The status is tested separately because the identity
        // outlives a logout.
        if (!action.isSucceeded || !isUserAuthenticated || !identity.SameAs(m_AuthenticatedUserID) || string.IsNullOrEmpty(action.result)) yield break;
        m_NickName = action.result;
        // Stored only if this device remembers the account; otherwise the name lasts as long as
        // the object.
        if (m_AuthenticationDataLoaded) Store.SetString(KEY_NICK_NAME, m_NickName);
        if (m_AuthenticationDataLoaded) Store.Save();
    }

    /// <summary>
    /// The reason is kept for lastAuthenticationFail, while the log gets a fixed text. The old
    /// status is read before it is overwritten, so the manager hears of it only if a login was
    /// lost.
    /// </summary>
    private void Fail(string reason)
    {
        var wasLoggedIn = m_AuthenticationStatus == E_AuthenticationStatus.Ok;
        m_AuthenticationStatus = E_AuthenticationStatus.Failed;
        m_LastAuthenticationFailReason = reason ?? "";
        Debug.LogError("Authentication failed");
        if (wasLoggedIn) GameCloudManager.OnIdentityChanged();
    }

    private void Remember()
    {
        var store = Store;
        store.SetString(KEY_NICK_NAME, m_NickName ?? "");
        store.SetString(KEY_USER_NAME, m_UserName ?? "");
        ProtectedStore.Set(KEY_PASSWORD_HASH, m_PasswordHash ?? "");
        store.DeleteKey(KEY_PASSWORD_HASH);
        store.SetString(KEY_PASSWORD_LENGTH, m_PasswordLength.ToString(System.Globalization.CultureInfo.InvariantCulture));
        store.SetString(KEY_AUTO_LOGIN, m_AutoLogin ? "1" : "0");
        store.Save();
        m_AuthenticationDataLoaded = true;
    }

    /// <summary>
    /// Clears both stores but leaves the fields in memory, so the current account can still be used
    /// until the game ends.
    /// </summary>
    private void ForgetRemembered()
    {
        var store = Store;
        store.DeleteKey(KEY_NICK_NAME);
        store.DeleteKey(KEY_USER_NAME);
        store.DeleteKey(KEY_PASSWORD_HASH);
        store.DeleteKey(KEY_PASSWORD_LENGTH);
        store.DeleteKey(KEY_AUTO_LOGIN);
        ProtectedStore.Delete(KEY_PASSWORD_HASH);
        store.Save();
        m_AuthenticationDataLoaded = false;
    }

    /// <summary>
    /// Ends the session without forgetting anything: the login data stay in memory and on the
    /// device, and the player can log in again by hand.
    /// </summary>
    public void LogoutLocalUser()
    {
        m_LoginGeneration++;
        m_AuthenticationStatus = E_AuthenticationStatus.None;
        m_SkipAutoLogin = true;
        GameCloudManager.OnIdentityChanged();
    }

    public UserNameAlreadyExist CheckIfUserNameExist(string inUserName)
    {
        var action = new UserNameAlreadyExist(inUserName, CloudSettings.RequestTimeOut);
        GameCloudManager.AddAction(action);
        return action;
    }

    /// <summary>
    /// Queues the creation and returns at once; the caller waits on the action. Any current login
    /// ends and one in flight is voided. The new account's data are not taken over here: that needs
    /// SetLoginData and AuthenticateLocalUser.
    /// </summary>
    public CreateNewZKAccount CreateNewUser(string userName, string passwordHash, string nickName, string email, bool iWantNews)
    {
        var identity = new UnigueUserID(userName, passwordHash, productID);
        var action = new CreateNewZKAccount(identity, nickName, email, iWantNews, CloudSettings.RequestTimeOut);
        GameCloudManager.AddAction(action);
        m_LoginGeneration++;
        var wasOk = m_AuthenticationStatus == E_AuthenticationStatus.Ok;
        m_AuthenticationStatus = E_AuthenticationStatus.None;
        if (wasOk) GameCloudManager.OnIdentityChanged();
        return action;
    }
}
