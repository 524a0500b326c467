/*
 * Wraps requests to the cloud service as actions that a caller steps through PPIManager_Update
 * until isDone. A single-request action starts its request on the first step, then watches it for
 * a reply or a timeout; a serial action steps its children one after the other. A reply that
 * arrives first counts as success, and the action's OnSuccess then checks its content and may
 * still turn it into a failure. Subclasses therefore supply two things: the service call to make
 * and the rule for judging the reply. Callers should read result only after the action has
 * succeeded, and failInfo after it has failed.
 */
using System.Text.Json;
using static Rotmarch.Game.Cloud.CloudServices;

namespace Rotmarch.Game.Cloud;

/// <summary>A cloud identity: the user name (always lower case), the password hash and the product.</summary>
public sealed class UnigueUserID
{
    public readonly string userName;
    public readonly string passwordHash;
    public readonly string productID;

    public UnigueUserID(string? inUserName, string? inPasswordHash, string? inProductID)
    {
        // Nulls become empty strings, so the fields are never null and can be compared directly.
        // The invariant lower-casing gives the same name whatever the machine's language.
        userName = (inUserName ?? "").ToLowerInvariant();
        passwordHash = inPasswordHash ?? "";
        productID = inProductID ?? "";
    }

    /// <summary>
    /// Names already differ in no letter case here, but the hash and the product are compared
    /// exactly as given.
    /// </summary>
    public bool SameAs(UnigueUserID? other) =>
        other is not null && other.userName == userName && other.passwordHash == passwordHash && other.productID == productID;

    // Never the hash: identities end up in logs.
    public override string ToString() => userName + "@" + productID;
}

/// <summary>One queued piece of cloud work whose status callers poll.</summary>
public abstract class BaseCloudAction
{
    public enum E_Status
    {
        Pending = 0,
        InProggres = 1,
        Success = 2,
        Failed = 3,
    }

    public const float DefaultTimeOut = 30f;
    /// <summary>
    /// TimedOut only looks at limits above zero, so this value switches the check off.
    /// </summary>
    public const float NoTimeOut = -1f;
    public const string TIMEOUT_TEXT = "Action timeout expired!";

    public E_Status status { get; private set; } = E_Status.Pending;
    public string failInfo { get; protected set; } = "";
    public string? result { get; protected set; }
    public float timeOut { get; protected set; }
    public float createTime { get; }
    public float activationTime { get; private set; }
    protected readonly UnigueUserID? m_UserID;
    /// <summary>
    /// Null until the first step has asked for the request.
    /// </summary>
    protected AsyncOpResult? m_AsyncOp;

    protected BaseCloudAction(UnigueUserID? inUserID, float inTimeOut)
    {
        m_UserID = inUserID;
        timeOut = inTimeOut;
        createTime = Time.realtimeSinceStartup;
    }

    public bool isDone => status is E_Status.Success or E_Status.Failed;
    public bool isFailed => status == E_Status.Failed;
    public bool isSucceeded => status == E_Status.Success;
    public float lifeTime => Time.realtimeSinceStartup - createTime;
    public float activeTime => status == E_Status.Pending ? 0f : Time.realtimeSinceStartup - activationTime;

    /// <summary>The identity the action speaks for (null for actions that need no user).</summary>
    public UnigueUserID? userID => m_UserID;

    /// <summary>
    /// Setting the same status again is ignored, so the start time is stamped once. Moving from
    /// Success to Failed is allowed, and FailWith depends on that when a reply is refused.
    /// </summary>
    protected void SetStatus(E_Status inStatus)
    {
        if (status == inStatus) return;
        status = inStatus;
        if (inStatus == E_Status.InProggres) activationTime = Time.realtimeSinceStartup;
    }

    /// <summary>
    /// Measured from the start of the work, not from creation, so waiting in a queue costs nothing:
    /// with a limit of 30, an action created at 10 and started at 25 expires after 55.
    /// </summary>
    protected bool TimedOut => timeOut > 0f && Time.realtimeSinceStartup - activationTime > timeOut;

    /// <summary>
    /// Advances the action by one step without waiting and returns the status after it. Call it
    /// repeatedly until the action is done.
    /// </summary>
    public abstract E_Status PPIManager_Update();

    /// <summary>Turns a reply that arrived into a failure with the reply as the reason.</summary>
    protected void FailWith(string? reply)
    {
        failInfo = reply ?? "";
        SetStatus(E_Status.Failed);
    }

    /// <summary>Storing commands count only "ok" (and "alreadyproc" where a repeat is harmless) as done.</summary>
    protected void RequireOk(bool alreadyProcessedIsOk = false)
    {
        if (result == RESP_OK || (alreadyProcessedIsOk && result == RESP_ALREADY_PROCESSED)) return;
        FailWith(result);
    }

    /// <summary>Reading commands never take a reply word for a stored value.</summary>
    protected void RequireValue()
    {
        // A status word from the service would otherwise pass for the data that was asked for.
        if (IsReplyWord(result)) FailWith(result);
    }
}

/// <summary>An action of one request.</summary>
public abstract class DefaultCloudAction : BaseCloudAction
{
    protected DefaultCloudAction(UnigueUserID? inUserID, float inTimeOut) : base(inUserID, inTimeOut) { }

    public override E_Status PPIManager_Update()
    {
        // The first step starts the request and goes straight on to the checks below, so a request
        // that is already finished is handled in the same call.
        if (status == E_Status.Pending)
        {
            m_AsyncOp = GetCloudAsyncOp();
            // With no request to wait for, the action ends as failed at once, with failInfo left
            // empty and OnFailed not called.
            SetStatus(m_AsyncOp is not null ? E_Status.InProggres : E_Status.Failed);
        }
        if (status != E_Status.InProggres) return status;
        // Checked before the timeout, so a reply that is there when the limit passes still counts.
        if (m_AsyncOp!.m_Finished)
        {
            if (m_AsyncOp.m_Res)
            {
                result = m_AsyncOp.m_ResultDesc;
                // Success must be set before OnSuccess runs, because that hook may replace it with
                // Failed; in the other order the refusal would be overwritten. A refusal made
                // through FailWith does not call OnFailed.
                SetStatus(E_Status.Success);
                OnSuccess();
            }
            else
            {
                failInfo = m_AsyncOp.m_ResultDesc ?? "";
                SetStatus(E_Status.Failed);
                OnFailed();
            }
        }
        else if (TimedOut)
        {
            // The request itself is not cancelled here. A reply that comes later is ignored,
            // because only an action in progress looks at its request.
            failInfo = TIMEOUT_TEXT;
            SetStatus(E_Status.Failed);
            OnFailed();
        }
        // Read after the hooks, so the caller gets the final verdict on the reply and not the
        // interim success.
        return status;
    }

    protected abstract AsyncOpResult? GetCloudAsyncOp();

    protected virtual void OnSuccess() { }

    protected virtual void OnFailed() { }

    protected static CloudServices Services => GetInstance();

    /// <summary>
    /// Stops with a clear message when an action that speaks for a user was built without one.
    /// </summary>
    protected UnigueUserID User => m_UserID ?? throw new InvalidOperationException(GetType().Name + " needs a user");
}

/// <summary>A fixed sequence of actions run one after the other, each first stepped in the frame after the last ended.</summary>
public class CloudActionSerial : BaseCloudAction
{
    /// <summary>
    /// The steps still to run, the current one first; finished steps are taken off the front.
    /// </summary>
    protected readonly List<BaseCloudAction> m_Actions;

    public CloudActionSerial(UnigueUserID? inUserID, float inTimeOut, params BaseCloudAction[] inActions) : base(inUserID, inTimeOut)
    {
        m_Actions = new List<BaseCloudAction>(inActions);
        // An empty sequence is done from the start, which lets the update rely on a first element
        // being there.
        if (m_Actions.Count == 0) SetStatus(E_Status.Success);
    }

    public override E_Status PPIManager_Update()
    {
        if (isDone) return status;
        if (status == E_Status.Pending) SetStatus(E_Status.InProggres);
        var first = m_Actions[0];
        // Only the front action is stepped, and its successor waits for the next call even when
        // this one ends now.
        var s = first.PPIManager_Update();
        if (s == E_Status.Success)
        {
            m_Actions.RemoveAt(0);
            if (m_Actions.Count == 0)
            {
                SetStatus(E_Status.Success);
                OnSuccess();
            }
        }
        else if (s == E_Status.Failed)
        {
            // Drops the remaining steps, so nothing after a failed step is sent. Steps that
            // already succeeded are not undone.
            m_Actions.Clear();
            // The failed step's reason becomes the reason for the whole sequence.
            failInfo = first.failInfo;
            SetStatus(E_Status.Failed);
            OnFailed();
        }
        else if (TimedOut)
        {
            failInfo = TIMEOUT_TEXT;
            SetStatus(E_Status.Failed);
            OnFailed();
        }
        return status;
    }

    protected virtual void OnSuccess() { }

    protected virtual void OnFailed() { }
}

public class SetUserData : DefaultCloudAction
{
    public string dataID { get; }
    public string dataValue { get; }

    public SetUserData(UnigueUserID inUserID, string inDataID, string inDataValue, float inTimeOut) : base(inUserID, inTimeOut)
    {
        dataID = inDataID;
        dataValue = inDataValue;
    }

    /// <summary>
    /// Stored under the user alone; SetUserProductData is the variant that also names the product.
    /// </summary>
    protected override AsyncOpResult GetCloudAsyncOp() => Services.UserSetData(User.userName, dataID, dataValue, User.passwordHash, null);

    protected override void OnSuccess() => RequireOk();
}

public class GetUserData : DefaultCloudAction
{
    public string dataID { get; }

    public GetUserData(UnigueUserID inUserID, string inDataID, float inTimeOut) : base(inUserID, inTimeOut) => dataID = inDataID;

    protected override AsyncOpResult GetCloudAsyncOp() => Services.UserGetData(User.userName, dataID, User.passwordHash, null);

    protected override void OnSuccess() => RequireValue();
}

public class UserNameAlreadyExist : DefaultCloudAction
{
    public string userName { get; }
    /// <summary>
    /// Also false before the reply and after a failure, so it means "free" only once the action has
    /// succeeded.
    /// </summary>
    public bool userExist { get; private set; }

    /// <summary>
    /// Runs without an identity, so it lower-cases the name itself to match what UnigueUserID does.
    /// </summary>
    public UserNameAlreadyExist(string inUserName, float inTimeOut) : base(null, inTimeOut) => userName = (inUserName ?? "").ToLowerInvariant();

    protected override AsyncOpResult GetCloudAsyncOp() => Services.UserNameExists(userName, null);

    /// <summary>
    /// Both answers leave the action successful: "ok" means the name is taken, not found means it
    /// is not.
    /// </summary>
    protected override void OnSuccess()
    {
        // Only the two answers the question has; anything else says nothing about the name.
        if (result == RESP_OK) userExist = true;
        else if (result != RESP_NOT_FOUND) FailWith(result);
    }
}

public class _CreateNewUser : DefaultCloudAction
{
    public _CreateNewUser(UnigueUserID inUserID, float inTimeOut) : base(inUserID, inTimeOut) { }

    protected override AsyncOpResult GetCloudAsyncOp() => Services.CreateUser(User.userName, User.productID, User.passwordHash, null);

    /// <summary>
    /// The request goes through more than one stage, and m_DbgId tells which one the reply came
    /// from. An "ok" from an earlier stage is refused, while a repeat of the last stage counts as
    /// done.
    /// </summary>
    protected override void OnSuccess()
    {
        // Done only when the product record was added too.
        if (m_AsyncOp?.m_DbgId != "AddUserProductData") FailWith(result);
        else RequireOk(alreadyProcessedIsOk: true);
    }
}

public class CreateNewZKAccount : CloudActionSerial
{
    public string email { get; }
    public string iWantNews { get; }

    /// <summary>
    /// The user must be created first, since the later steps store data under that name and hash.
    /// The steps have no limit of their own; inTimeOut governs all four together. If storing the
    /// e-mail fails, the account and nickname stay and the news choice is never sent.
    /// </summary>
    public CreateNewZKAccount(UnigueUserID inUserID, string inNickName, string inEmail, bool iniWantNews, float inTimeOut)
        : base(inUserID, inTimeOut,
            new _CreateNewUser(inUserID, NoTimeOut),
            new SetUserData(inUserID, PROP_ID_NICK_NAME, inNickName ?? "", NoTimeOut),
            new SetUserData(inUserID, PROP_ID_EMAIL, inEmail ?? "", NoTimeOut),
            new SetUserData(inUserID, PROP_ID_I_WANT_NEWS, iniWantNews ? "True" : "False", NoTimeOut))
    {
        // Copies of what the steps send, in the same form, so that callers can read them from the
        // action.
        email = inEmail ?? "";
        iWantNews = iniWantNews ? "True" : "False";
    }
}

public class _UserExist : DefaultCloudAction
{
    public _UserExist(UnigueUserID inUserID, float inTimeOut) : base(inUserID, inTimeOut) { }

    protected override AsyncOpResult GetCloudAsyncOp() => Services.UserExists(User.userName, "", User.passwordHash, null);

    /// <summary>
    /// A reply other than "ok" ends AuthenticateUser here, before the account is validated for the
    /// product.
    /// </summary>
    protected override void OnSuccess() => RequireOk();
}

public class _VaidateUserData : DefaultCloudAction
{
    public _VaidateUserData(UnigueUserID inUserID, float inTimeOut) : base(inUserID, inTimeOut) { }

    protected override AsyncOpResult GetCloudAsyncOp() => Services.ValidateUserAccount(User.userName, User.productID, User.passwordHash, null);

    // Only "ok" proves the password: any other reply is a refused login.
    protected override void OnSuccess() => RequireOk();
}

public class AuthenticateUser : CloudActionSerial
{
    /// <summary>
    /// Existence is checked before the password and product, so failInfo carries the reply of
    /// whichever check refused. Both steps share inTimeOut through the sequence.
    /// </summary>
    public AuthenticateUser(UnigueUserID inUserID, float inTimeOut)
        : base(inUserID, inTimeOut, new _UserExist(inUserID, NoTimeOut), new _VaidateUserData(inUserID, NoTimeOut)) { }
}

public class SetUserProductData : DefaultCloudAction
{
    public string dataID { get; }
    public string dataValue { get; }

    public SetUserProductData(UnigueUserID inUserID, string inDataID, string inDataValue, float inTimeOut) : base(inUserID, inTimeOut)
    {
        dataID = inDataID;
        dataValue = inDataValue;
    }

    /// <summary>
    /// The product is part of the key, so one user can hold a separate value of the same dataID for
    /// each product.
    /// </summary>
    protected override AsyncOpResult GetCloudAsyncOp() =>
        Services.UserSetPerProductData(User.userName, User.productID, dataID, dataValue, User.passwordHash, null);

    protected override void OnSuccess() => RequireOk();
}

public class GetUserProductData : DefaultCloudAction
{
    public string dataID { get; }

    public GetUserProductData(UnigueUserID inUserID, string inDataID, float inTimeOut) : base(inUserID, inTimeOut) => dataID = inDataID;

    protected override AsyncOpResult GetCloudAsyncOp() =>
        Services.UserGetPerProductData(User.userName, User.productID, dataID, User.passwordHash, null);

    protected override void OnSuccess() => RequireValue();
}

public class SetPlayerPersistantInfo : SetUserProductData
{
    /// <summary>
    /// Uses the same property as GetPlayerPersistantInfo, so the two must change together or a
    /// saved player could not be read back.
    /// </summary>
    public SetPlayerPersistantInfo(UnigueUserID inUserID, string inPPInfo, float inTimeOut) : base(inUserID, PROP_ID_PLAYER_DATA, inPPInfo, inTimeOut) { }
}

public class GetPlayerPersistantInfo : GetUserProductData
{
    public GetPlayerPersistantInfo(UnigueUserID inUserID, float inTimeOut) : base(inUserID, PROP_ID_PLAYER_DATA, inTimeOut) { }
}

public class QueryFriendsInfo : DefaultCloudAction
{
    public string friends { get; }

    public QueryFriendsInfo(UnigueUserID inUserID, string inFriends, float inTimeOut) : base(inUserID, inTimeOut) => friends = inFriends;

    protected override AsyncOpResult GetCloudAsyncOp() => Services.QueryFriendsInfo(User.userName, User.productID, friends, User.passwordHash, null);

    /// <summary>
    /// The reply is kept as raw text in result; parsing it is left to the caller.
    /// </summary>
    protected override void OnSuccess() => RequireValue();
}

public class ShopBuyAction : DefaultCloudAction
{
    protected readonly string m_ItemID;

    /// <summary>
    /// Without a time limit the action stays in progress until the request itself finishes, so a
    /// slow purchase is not reported as failed while its outcome is open.
    /// </summary>
    public ShopBuyAction(UnigueUserID inUserID, string itemID) : base(inUserID, NoTimeOut) => m_ItemID = itemID;

    protected override AsyncOpResult GetCloudAsyncOp() => Services.BuyItem(User.userName, User.productID, m_ItemID, User.passwordHash, null);

    protected override void OnSuccess() => RequireOk();
}

public class SlotEquipAction : DefaultCloudAction
{
    protected readonly string m_ItemID;
    protected readonly int m_TeamIdx;
    protected readonly int m_SlotIdx;
    protected readonly bool m_Equip;

    /// <summary>
    /// Like a purchase, this has no time limit and ends only with its request.
    /// </summary>
    public SlotEquipAction(UnigueUserID inUserID, string itemID, int teamIdx, int slotIdx, bool equip) : base(inUserID, NoTimeOut)
    {
        m_ItemID = itemID;
        m_TeamIdx = teamIdx;
        m_SlotIdx = slotIdx;
        m_Equip = equip;
    }

    /// <summary>
    /// Both directions take the same item, team and slot; the flag only picks the call.
    /// </summary>
    protected override AsyncOpResult GetCloudAsyncOp() => m_Equip
        ? Services.EquipItem(User.userName, User.productID, m_ItemID, m_TeamIdx, m_SlotIdx, User.passwordHash, null)
        : Services.UnEquipItem(User.userName, User.productID, m_ItemID, m_TeamIdx, m_SlotIdx, User.passwordHash, null);

    protected override void OnSuccess() => RequireOk();
}

public class GetMessagesFromInbox : DefaultCloudAction
{
    public bool globalInbox { get; }

    public GetMessagesFromInbox(UnigueUserID inUserID, bool inGlobalInbox, float inTimeOut) : base(inUserID, inTimeOut) => globalInbox = inGlobalInbox;

    /// <summary>
    /// A null product selects the inbox shared by all products; otherwise the messages are those of
    /// the user's own product.
    /// </summary>
    protected override AsyncOpResult GetCloudAsyncOp() =>
        Services.FetchInboxMessages(User.userName, globalInbox ? null : User.productID, User.passwordHash, 0, null);

    protected override void OnSuccess() => RequireValue();
}

public class RemoveMessagesFromInbox : DefaultCloudAction
{
    public bool globalInbox { get; }
    public int lastMsgIndex { get; }

    public RemoveMessagesFromInbox(UnigueUserID inUserID, bool inGlobalInbox, int inLastMsgIndex, float inTimeOut) : base(inUserID, inTimeOut)
    {
        globalInbox = inGlobalInbox;
        lastMsgIndex = inLastMsgIndex;
    }

    /// <summary>
    /// The inbox is chosen as in GetMessagesFromInbox, so pass the same flag when removing what
    /// that action fetched.
    /// </summary>
    protected override AsyncOpResult GetCloudAsyncOp() =>
        Services.InboxRemoveMessages(User.userName, globalInbox ? null : User.productID, lastMsgIndex, User.passwordHash, null);

    protected override void OnSuccess() => RequireOk();
}

public class SendMessage : DefaultCloudAction
{
    public string recipient { get; }
    public string message { get; }
    public bool globalInbox { get; }

    public SendMessage(UnigueUserID inUserID, string inRecipient, string inMessage, bool inGlobalInbox, float inTimeOut) : base(inUserID, inTimeOut)
    {
        recipient = inRecipient;
        message = inMessage;
        globalInbox = inGlobalInbox;
    }

    /// <summary>
    /// The sender's product also names the recipient's inbox, unless the global one is chosen.
    /// </summary>
    protected override AsyncOpResult GetCloudAsyncOp() =>
        Services.InboxAddMsg(User.userName, recipient, globalInbox ? null : User.productID, message, User.passwordHash, null);

    protected override void OnSuccess() => RequireOk();
}

public class SendFriendRequestMessage : SendMessage
{
    public SendFriendRequestMessage(UnigueUserID inUserID, string inRecipient, string inMessage, float inTimeOut)
        : base(inUserID, inRecipient, inMessage, true, inTimeOut) { }

    /// <summary>
    /// Replaces the plain message call with the friend request, while the "ok" check is inherited
    /// from SendMessage. The true passed to the constructor only sets globalInbox; this call does
    /// not send it.
    /// </summary>
    protected override AsyncOpResult GetCloudAsyncOp() => Services.RequestAddFriend(User.userName, recipient, message, User.passwordHash, null);
}

public class SendCloudCommand : DefaultCloudAction
{
    public string command { get; }

    public SendCloudCommand(UnigueUserID inUserID, string inCommand, float inTimeOut) : base(inUserID, inTimeOut) => command = inCommand;

    /// <summary>
    /// Only the command text is sent; the identity is kept for callers but takes no part in the
    /// request.
    /// </summary>
    protected override AsyncOpResult GetCloudAsyncOp() => Services.ProcessResponseCmd(command, null);

    /// <summary>
    /// Sending the same command twice is harmless, so a reply that it was already processed counts
    /// as done.
    /// </summary>
    protected override void OnSuccess() => RequireOk(alreadyProcessedIsOk: true);
}

public class ForgotPassword : DefaultCloudAction
{
    public const string MAIL_BODY = "Please follow this link to change the password:";
    public const string MAIL_SUBJECT = "Reset Password";

    public string userName { get; }

    /// <summary>
    /// No identity is passed on, since the request needs just the name and no password hash.
    /// </summary>
    public ForgotPassword(string inUserName, float inTimeOut) : base(null, inTimeOut) => userName = (inUserName ?? "").ToLowerInvariant();

    protected override AsyncOpResult GetCloudAsyncOp() => Services.RequestResetPassword(userName, MAIL_BODY, MAIL_SUBJECT, null);

    protected override void OnSuccess() => RequireOk();
}

public class RegisterForPushNotifications : DefaultCloudAction
{
    public enum Provider
    {
        Apple = 0,
        Google = 1,
    }

    public const string RESULT_REGISTERED = "registered";
    public const string RESULT_UNREGISTERED = "unregistered";

    public Provider provider { get; }
    public string registrationId { get; }
    public bool register { get; }

    public RegisterForPushNotifications(UnigueUserID inUserID, Provider inProvider, string inRegistrationId, bool inRegister, float inTimeOut) : base(inUserID, inTimeOut)
    {
        provider = inProvider;
        registrationId = inRegistrationId;
        register = inRegister;
    }

    /// <summary>
    /// The enum member's name goes out as text, "Apple" or "Google", so renaming a member changes
    /// the request.
    /// </summary>
    protected override AsyncOpResult GetCloudAsyncOp() =>
        Services.RegisterForPushNotifications(User.userName, User.productID, provider.ToString(), registrationId, register, User.passwordHash, null);

    /// <summary>
    /// Never fails the action: the outcome is put into result, so a caller must compare that with
    /// the two constants and not rely on isSucceeded.
    /// </summary>
    protected override void OnSuccess()
    {
        // Stays empty unless the reply carries a good code. For {"httpResult":{"code":200}} the
        // result is "registered" when registering and "unregistered" otherwise; with code 404 it
        // stays empty.
        var text = "";
        try
        {
            // An empty or broken reply throws JsonException, and a code that is not a number
            // throws InvalidOperationException; both are caught below and leave the text empty.
            using var doc = JsonDocument.Parse(result ?? "");
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("httpResult", out var http)
                && http.ValueKind == JsonValueKind.Object && http.TryGetProperty("code", out var code)
                && code.TryGetInt32(out var c) && c is >= 200 and <= 399)
                text = register ? RESULT_REGISTERED : RESULT_UNREGISTERED;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Debug.LogError("Failed to parse result data when registering push id to cloud -> " + e.Message);
        }
        // The raw reply is replaced here and cannot be read from result afterwards.
        result = text;
    }
}
