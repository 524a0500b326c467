/*
 * Moves short JSON messages between the logged-in player and the service's global and product
 * inboxes, and keeps a saved copy of both directions per user name. Receiving starts in
 * FetchMessages, whose coroutine reads the global inbox, then the product one; each batch is
 * parsed into m_Inbox, saved locally, and only then removed from the service. Friend messages are
 * also handed to the friend list on the way in. Sending stamps and serializes a message, queues a
 * cloud action and records the message in m_Outbox. A generation counter ties a running fetch to
 * its login, so Clear must be called when the user changes.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Cloud;

/// <summary>
/// Short JSON messages between players through the service's two inboxes (global and this product's), with the
/// logged-in player's local copy of what was received and sent. The sender of a fetched message is the one the
/// service attests; a friend request's answer is taken only as the one-use command the service itself issued.
/// </summary>
public sealed class CloudMailbox : Behaviour
{
    /// <summary>
    /// Minutes that must pass since the last fetch began before an unforced one is let through.
    /// </summary>
    public const int SKIP_UPDATE_TIMEOUT = 5;

    /// <summary>
    /// The numbers are written to the store and into sent JSON as m_Mailbox, so changing them would
    /// misread saved messages.
    /// </summary>
    public enum E_Mailbox
    {
        Global = 0,
        Product = 1,
    }

    public class BaseMessage
    {
        public E_Mailbox m_Mailbox;
        public string? m_Sender;
        /// <summary>
        /// Filled for messages written by this player; ProcessMessage does not set it, so a
        /// received message's content is found in m_RAWMessage.
        /// </summary>
        public string? m_Message;
        public string? m_RAWMessage;
        /// <summary>
        /// Local time, set by SendMessage just before the message is serialized.
        /// </summary>
        public DateTime m_SendTime;

        /// <summary>
        /// Goes into the JSON and is what ProcessMessage switches on at the receiving end, so an
        /// override must match its case label there exactly.
        /// </summary>
        public virtual string msgType => "BaseMessage";
        public virtual bool isValid => true;
        public virtual bool isSpecialMessage => false;
    }

    public class SystemCommand : BaseMessage
    {
        /// <summary>
        /// Names the handler of a received command; only FriendList.TARGET_SYSTEM is routed, and
        /// other names are logged.
        /// </summary>
        public string? m_TargetSystem;

        public override string msgType => "SystemCommand";
        public override bool isSpecialMessage => true;
    }

    public class FriendRequest : SystemCommand
    {
        /// <summary>
        /// On a received request this holds a command that passed IsServiceCommand.
        /// </summary>
        public string? m_ConfirmCommand;

        public override string msgType => "FriendRequest";
    }

    public class FriendRequestReject : SystemCommand
    {
        public override string msgType => "FriendRequestReject";
    }

    public const string UNKNOWN_SENDER = "<UNKNOWN>";

    /// <summary>What the service's add-friend command writes as a request's answer: this prefix and a 32-digit token.</summary>
    public const string SERVICE_COMMAND_PREFIX = "acceptFriend:";

    /// <summary>
    /// Accepts the exact form only: 13 prefix characters plus 32 token characters make 45, compared
    /// case-sensitively. A token with a lower-case "a" to "f" is refused, as are null and any
    /// surrounding space.
    /// </summary>
    public static bool IsServiceCommand(string? command)
    {
        if (command is null || command.Length != SERVICE_COMMAND_PREFIX.Length + 32 || !command.StartsWith(SERVICE_COMMAND_PREFIX, StringComparison.Ordinal)) return false;
        for (var i = SERVICE_COMMAND_PREFIX.Length; i < command.Length; i++)
            if (!char.IsAsciiHexDigitUpper(command[i]) && !char.IsAsciiDigit(command[i])) return false;
        return true;
    }

    private readonly List<BaseMessage> m_Inbox = new();
    private readonly List<BaseMessage> m_Outbox = new();
    /// <summary>
    /// True from the start of a fetch until both inboxes are done or Clear runs; it keeps a second
    /// fetch from overlapping.
    /// </summary>
    private bool m_MessageFetchInProggres;
    /// <summary>
    /// UTC time at which the last fetch started, whether or not it succeeded.
    /// </summary>
    private DateTime m_LastSyncTime;

    /// <summary>
    /// This is the live list, not a copy, so a caller that changes it must call SaveInbox to keep
    /// the change.
    /// </summary>
    public List<BaseMessage> inbox => m_Inbox;

    public List<BaseMessage> outbox => m_Outbox;

    public bool fetchInProgress => m_MessageFetchInProggres;

    public DateTime lastSyncTime => m_LastSyncTime;

    /// <summary>
    /// For user "bob" and suffix ".Inbox" this gives "Player[bob].CloudMailbox.Inbox", so users
    /// sharing a device keep separate lists.
    /// </summary>
    private static string Key(string user, string suffix) => "Player[" + user + "].CloudMailbox" + suffix;

    /// <summary>
    /// Needs CloudUser's userName to be set already, since the store keys are built from it.
    /// </summary>
    public void OnUserAuthenticate()
    {
        LoadInbox();
        LoadOutbox();
    }

    public void LoadInbox() => Load(".Inbox", m_Inbox);

    public void LoadOutbox() => Load(".Outbox", m_Outbox);

    private static void Load(string suffix, List<BaseMessage> into)
    {
        // Cleared before the user check, so that with no user name the list ends up empty rather
        // than keeping another user's messages.
        into.Clear();
        var user = CloudUser.instance.userName;
        if (string.IsNullOrEmpty(user)) return;
        foreach (var o in FriendList.ReadArray(FoundationPlatform.KeyValueStore.GetString(Key(user, suffix), "")))
        {
            // Every saved entry comes back as a plain BaseMessage, whatever type it had, so
            // loading never replays a friend request.
            var m = new BaseMessage
            {
                m_Sender = FriendList.Text(o, "m_Sender"),
                m_Message = FriendList.Text(o, "m_Message"),
                m_RAWMessage = FriendList.Text(o, "m_RAWMessage"),
            };
            // A missing or non-integer mailbox leaves the field at its default, Global.
            if (o.TryGetProperty("m_Mailbox", out var mb) && mb.ValueKind == JsonValueKind.Number && mb.TryGetInt32(out var k)) SetMailbox(m, k);
            into.Add(m);
        }
    }

    private static CloudUser User => CloudUser.instance;

    /// <summary>
    /// The methods that use authenticatedUserID with "!" check this first.
    /// </summary>
    private static bool LoggedIn => User.isUserAuthenticated && User.authenticatedUserID is not null;

    public void SaveInbox() => Save(".Inbox", m_Inbox);

    public void SaveOutbox() => Save(".Outbox", m_Outbox);

    private static void Save(string suffix, List<BaseMessage> list)
    {
        var user = User.userName;
        // Without a user name there is no key to save under, so nothing is written.
        if (string.IsNullOrEmpty(user)) return;
        var array = new JsonArray();
        foreach (var m in list) array.Add(ToJson(m));
        var store = FoundationPlatform.KeyValueStore;
        store.SetString(Key(user, suffix), array.ToJsonString());
        store.Save();
    }

    /// <summary>
    /// Serves both the local store and the text sent to the recipient, so a change of key affects
    /// saved lists and other players' clients alike.
    /// </summary>
    internal static JsonObject ToJson(BaseMessage m)
    {
        var o = new JsonObject
        {
            ["m_Mailbox"] = (int)m.m_Mailbox,
            ["m_Sender"] = m.m_Sender,
            ["m_Message"] = m.m_Message,
            ["m_RAWMessage"] = m.m_RAWMessage,
            ["m_SendTime"] = DateText.Format(m.m_SendTime),
            ["msgType"] = m.msgType,
            ["isValid"] = m.isValid,
            ["isSpecialMessage"] = m.isSpecialMessage,
        };
        if (m is SystemCommand c) o["m_TargetSystem"] = c.m_TargetSystem;
        if (m is FriendRequest r) o["m_ConfirmCommand"] = r.m_ConfirmCommand;
        return o;
    }

    public void FetchMessages(bool inSkipTimeOutCheck)
    {
        if (!LoggedIn)
        {
            Debug.LogError("CloudMailbox: sender is not authenticated, this message can't be send");
            return;
        }
        if (m_MessageFetchInProggres) return;
        // With a last start at 12:00, a call at 12:03 is skipped and one at 12:05 goes through.
        // The absolute value lets a fetch through after the clock is set far back, and the default
        // time after Clear is far enough away to pass.
        if (!inSkipTimeOutCheck && Math.Abs((m_LastSyncTime - DateTime.UtcNow).TotalMinutes) < SKIP_UPDATE_TIMEOUT) return;
        m_LastSyncTime = DateTime.UtcNow;
        m_MessageFetchInProggres = true;
        StartCoroutine(FetchRoutine(User.authenticatedUserID!, ++m_FetchGeneration));
    }

    /// <summary>
    /// Raised by each new fetch and by Clear. If fetch 1 is running when Clear makes this 2 and a
    /// new login starts fetch 3, the old routine sees 1 against 3 and stops.
    /// </summary>
    private int m_FetchGeneration;

    private IEnumerator FetchRoutine(UnigueUserID identity, int generation)
    {
        yield return FetchInbox(identity, true, generation);
        yield return FetchInbox(identity, false, generation);
        // An outdated routine must not lower the flag, which may by now belong to a newer fetch.
        if (generation == m_FetchGeneration) m_MessageFetchInProggres = false;
    }

    private IEnumerator FetchInbox(UnigueUserID identity, bool global, int generation)
    {
        var fetch = new GetMessagesFromInbox(identity, global, CloudSettings.RequestTimeOut);
        GameCloudManager.AddAction(fetch);
        while (!fetch.isDone) yield return WaitFor.Seconds(0.2f);
        // A logout or another login meanwhile: these messages are not the current user's.
        if (generation != m_FetchGeneration || !identity.SameAs(User.authenticatedUserID)) yield break;
        if (!fetch.isSucceeded)
        {
            Debug.LogError("CloudMailbox: Can't obtain messages " + fetch.failInfo);
            SaveInbox();
            yield break;
        }
        var last = ProcessMessages(fetch.result ?? "", global);
        // Saved before the removal is queued, so the messages are in the local store before the
        // service is asked to drop them.
        SaveInbox();
        // Zero also stands for an unreadable reply, in which case nothing may be removed from the
        // service.
        if (last <= 0) yield break;
        var remove = new RemoveMessagesFromInbox(identity, global, last, CloudSettings.RequestTimeOut);
        GameCloudManager.AddAction(remove);
        while (!remove.isDone) yield return WaitFor.Seconds(0.2f);
        if (!remove.isSucceeded) Debug.LogError("CloudMailbox: messages wasn't removed correctly " + remove.failInfo);
    }

    /// <summary>
    /// Adds the reply's messages to m_Inbox and returns the last message index for the removal, or
    /// 0 when the reply can't be read.
    /// </summary>
    public int ProcessMessages(string inRawMessageFromCloud, bool inGlobalInbox)
    {
        List<string>? texts;
        int last;
        try
        {
            using var doc = JsonDocument.Parse(inRawMessageFromCloud);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(CloudServices.RESPONSE_PROP_ID_MESSAGES, out var m) || m.ValueKind != JsonValueKind.String
                || !root.TryGetProperty(CloudServices.RESPONSE_PROP_ID_LAST_MSG_IDX, out var idx) || !idx.TryGetInt32(out last))
            {
                Debug.LogError("CloudMailbox: the inbox reply is not a message list");
                return 0;
            }
            // The message list is a JSON array held inside a JSON string, hence the second parse;
            // a malformed inner array ends in the same catch.
            texts = JsonSerializer.Deserialize<List<string>>(m.GetString()!);
        }
        catch (JsonException e)
        {
            Debug.LogError("CloudMailbox: the inbox reply is not a message list: " + e.Message);
            return 0;
        }
        foreach (var text in texts ?? new List<string>())
            if (text is not null) m_Inbox.Add(ProcessMessage(text, inGlobalInbox));
        return last;
    }

    /// <summary>
    /// Never rejects a message: text that isn't a JSON object still yields a BaseMessage with an
    /// unknown sender and the raw text.
    /// </summary>
    public BaseMessage ProcessMessage(string inRawMessage, bool inGlobalInbox)
    {
        JsonObject? o = null;
        try
        {
            o = JsonNode.Parse(inRawMessage) as JsonObject;
        }
        catch (JsonException)
        {
        }
        if (o is null) Debug.Log("CloudMailbox: Message is not a JSON object");
        var type = Str(o, "msgType");
        BaseMessage msg;
        switch (type)
        {
            case "FriendRequest":
                var command = Str(o, CloudServices.RESPONSE_PROP_ID_SERVER_CMD);
                // Requests reach the global inbox through the service, which writes their answer; a request that
                // came any other way is only a peer's text and answers nothing.
                if (inGlobalInbox && IsServiceCommand(command))
                {
                    msg = new FriendRequest { m_ConfirmCommand = command };
                }
                else
                {
                    Debug.LogWarning("CloudMailbox: invalid request friend message");
                    msg = new BaseMessage();
                }
                break;
            case "FriendRequestReject":
                msg = new FriendRequestReject();
                break;
            default:
                msg = new BaseMessage();
                break;
        }
        // The service overwrites the sender with the account that sent the message.
        msg.m_Sender = Str(o, "m_Sender") ?? UNKNOWN_SENDER;
        msg.m_RAWMessage = inRawMessage;
        msg.m_Mailbox = inGlobalInbox ? E_Mailbox.Global : E_Mailbox.Product;
        // Runs after the sender, raw text and mailbox are filled in, because the friend list
        // receives this same object. A missing or unknown target is logged, but the message is
        // still returned and kept in the inbox.
        if (msg is SystemCommand sys)
        {
            var target = Str(o, "m_TargetSystem");
            if (target is null)
            {
                Debug.LogError("CloudMailbox: Invalid message " + msg.GetType().Name);
            }
            else
            {
                sys.m_TargetSystem = target;
                if (target == FriendList.TARGET_SYSTEM) GameCloudManager.friendList.ProcessMessage(msg);
                else Debug.LogError("CloudMailbox: Unnown target system " + target);
            }
        }
        return msg;
    }

    /// <summary>
    /// Null covers a missing object, a missing key, JSON null and a value that isn't text, so
    /// callers need a single check.
    /// </summary>
    private static string? Str(JsonObject? o, string name) =>
        o is not null && o.TryGetPropertyValue(name, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : null;

    /// <summary>
    /// Checks the plain text form, then wraps it in a BaseMessage for the other overload, whose
    /// returned action is dropped.
    /// </summary>
    public void SendMessage(string inRecipient, string inMessageBody, E_Mailbox inMailbox)
    {
        if (string.IsNullOrEmpty(inRecipient))
        {
            Debug.LogError("CloudMailbox: Invalid recipient " + inRecipient);
            return;
        }
        if (string.IsNullOrEmpty(inMessageBody))
        {
            Debug.LogError("CloudMailbox: Invalid message " + inMessageBody);
            return;
        }
        if (!LoggedIn)
        {
            Debug.LogError("CloudMailbox: sender is not authenticated, this message can't be send");
            return;
        }
        SendMessage(inRecipient, new BaseMessage { m_Mailbox = inMailbox, m_Sender = User.userName, m_Message = inMessageBody });
    }

    /// <summary>Sends a prepared message; the action that carries it, or null when it was refused here.</summary>
    public BaseCloudAction? SendMessage(string inRecipient, BaseMessage? inMessage)
    {
        if (string.IsNullOrEmpty(inRecipient))
        {
            Debug.LogError("CloudMailbox: Invalid recipient " + inRecipient);
            return null;
        }
        if (inMessage is null)
        {
            Debug.LogError("CloudMailbox: Invalid message ");
            return null;
        }
        if (!inMessage.isValid)
        {
            Debug.LogError("CloudMailbox: Invalid message " + inMessage.GetType().Name);
            return null;
        }
        if (!LoggedIn)
        {
            Debug.LogError("CloudMailbox: sender is not authenticated, this message can't be send");
            return null;
        }
        // Must come before ToJson, or the sent text would carry the old time.
        inMessage.m_SendTime = DateTime.Now;
        var json = ToJson(inMessage).ToJsonString();
        var id = User.authenticatedUserID!;
        // A friend request travels by its own action, because its answer has to be issued by the
        // service.
        BaseCloudAction action = inMessage is FriendRequest
            ? new SendFriendRequestMessage(id, inRecipient, json, CloudSettings.RequestTimeOut)
            : new SendMessage(id, inRecipient, json, false, CloudSettings.RequestTimeOut);
        GameCloudManager.AddAction(action);
        // Recorded once queued, without waiting for the action's outcome; a caller who needs that
        // watches the returned action.
        m_Outbox.Add(inMessage);
        SaveOutbox();
        return action;
    }

    /// <summary>
    /// 1 means Product; any other number falls back to Global.
    /// </summary>
    private static void SetMailbox(BaseMessage m, int kind) => m.m_Mailbox = kind == 1 ? E_Mailbox.Product : E_Mailbox.Global;

    /// <summary>Forgets both lists, a fetch in flight and the fetch throttle (logout or another user).</summary>
    public void Clear()
    {
        // Only memory is emptied; the saved lists stay in the store and return when the same user
        // logs in again.
        m_Inbox.Clear();
        m_Outbox.Clear();
        m_MessageFetchInProggres = false;
        m_LastSyncTime = default;
        // Makes a fetch still in flight stop before it adds to or saves the lists.
        m_FetchGeneration++;
    }
}
