using System.Text.Json;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Cloud;

/// <summary>
/// The logged-in player's local copy of received and sent messages, kept per user on the device. This holds the
/// state and its storage; fetching and sending are built on it with the account hub.
/// </summary>
public sealed class CloudMailbox : Behaviour
{
    public const int SKIP_UPDATE_TIMEOUT = 5;

    public enum E_Mailbox
    {
        Global = 0,
        Product = 1,
    }

    public class BaseMessage
    {
        public E_Mailbox m_Mailbox;
        public string? m_Sender;
        public string? m_Message;
        public string? m_RAWMessage;
        public DateTime m_SendTime;

        public virtual string msgType => "BaseMessage";
        public virtual bool isValid => true;
        public virtual bool isSpecialMessage => false;
    }

    private readonly List<BaseMessage> m_Inbox = new();
    private readonly List<BaseMessage> m_Outbox = new();
    private bool m_MessageFetchInProggres;
    private DateTime m_LastSyncTime;

    public List<BaseMessage> inbox => m_Inbox;

    public List<BaseMessage> outbox => m_Outbox;

    public bool fetchInProgress => m_MessageFetchInProggres;

    public DateTime lastSyncTime => m_LastSyncTime;

    private static string Key(string user, string suffix) => "Player[" + user + "].CloudMailbox" + suffix;

    public void OnUserAuthenticate()
    {
        LoadInbox();
        LoadOutbox();
    }

    public void LoadInbox() => Load(".Inbox", m_Inbox);

    public void LoadOutbox() => Load(".Outbox", m_Outbox);

    private static void Load(string suffix, List<BaseMessage> into)
    {
        into.Clear();
        var user = CloudUser.instance.userName;
        if (string.IsNullOrEmpty(user)) return;
        foreach (var o in FriendList.ReadArray(FoundationPlatform.KeyValueStore.GetString(Key(user, suffix), "")))
        {
            var m = new BaseMessage
            {
                m_Sender = FriendList.Text(o, "m_Sender"),
                m_Message = FriendList.Text(o, "m_Message"),
                m_RAWMessage = FriendList.Text(o, "m_RAWMessage"),
            };
            if (o.TryGetProperty("m_Mailbox", out var mb) && mb.ValueKind == JsonValueKind.Number && mb.TryGetInt32(out var k)) SetMailbox(m, k);
            into.Add(m);
        }
    }

    private static void SetMailbox(BaseMessage m, int kind) => m.m_Mailbox = kind == 1 ? E_Mailbox.Product : E_Mailbox.Global;

    /// <summary>Forgets both lists, a fetch in flight and the fetch throttle (logout or another user).</summary>
    public void Clear()
    {
        m_Inbox.Clear();
        m_Outbox.Clear();
        m_MessageFetchInProggres = false;
        m_LastSyncTime = default;
    }
}
