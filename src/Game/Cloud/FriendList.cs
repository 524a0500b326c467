/*
 * Keeps two lists, confirmed friends and pending friendships in both directions, and writes them
 * to the key-value store under the current user's name after changes. A download runs from
 * RetriveFriendListFromCloud through DownloadRoutine to Rebuild, which replaces the friends and
 * starts DetailsRoutine to fetch their player records for TakeDetails. AddNewFriend and
 * RejectFriendRequest send mailbox messages, AcceptFriendRequest sends the service's command back,
 * and ProcessMessage takes in what others sent. Load needs the user name to be set first, and the
 * coroutines check after waiting that their result still belongs to the current account.
 */
using System.Collections;
using System.Text.Json;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Cloud;

/// <summary>
/// The logged-in player's friends and pending friendships, kept per user on the device. Requests and refusals travel
/// through the mailbox; the list of friends itself is the service's, downloaded with each friend's player record.
/// </summary>
public sealed class FriendList : Behaviour
{
    /// <summary>
    /// In minutes, as RetriveFriendListFromCloud compares it with TotalMinutes.
    /// </summary>
    public const int SKIP_UPDATE_TIMEOUT = 1;
    public const string TARGET_SYSTEM = "Game.FriendList";
    public const string REQUEST_TEXT = "Be my friend request";
    public const string REJECT_TEXT = "FriendShip rejected";

    public sealed class FriendInfo
    {
        public string m_Name = "";
        public string? m_LastOnline;
        public PlayerPersistentInfoData m_PPIData = new();

        /// <summary>
        /// Worked out from the record on each read, with -1 when there is none. Save writes the
        /// value, but Load ignores it and computes it anew.
        /// </summary>
        public int Level => m_PPIData is null ? -1 : PlayerPersistantInfo.GetPlayerRankFromExperience(m_PPIData.Params.Experience);

        public int Missions => m_PPIData is null ? -1 : m_PPIData.Params.MissionCount;
    }

    /// <summary>
    /// One type for both directions: a request from someone else carries the command that accepts
    /// it, the player's own request has none.
    /// </summary>
    public sealed class PendingFriendInfo
    {
        public string m_Name = "";
        public string? m_CloudCommand;

        public bool isItRequest => !string.IsNullOrEmpty(m_CloudCommand);
    }

    public event EventHandler? FriendListChanged;
    public event EventHandler? PendingFriendListChanged;

    private readonly List<FriendInfo> m_Friends = new();
    private readonly List<PendingFriendInfo> m_PendingFriends = new();
    /// <summary>
    /// Both a busy flag and a token: DownloadRoutine goes on only if this still refers to its own
    /// action.
    /// </summary>
    private BaseCloudAction? m_GetFriendListAction;
    private DateTime m_LastSyncTime;

    /// <summary>
    /// This is the live list, not a copy. It is cleared and refilled in place, so do not hold an
    /// enumeration of it across a download.
    /// </summary>
    public List<FriendInfo> friends => m_Friends;

    public List<PendingFriendInfo> pendingFriends => m_PendingFriends;

    public DateTime lastSyncTime => m_LastSyncTime;

    internal bool downloadInFlight => m_GetFriendListAction is not null;

    /// <summary>
    /// User "abc" gets "Player[abc].FriendList.ActiveFriends" and
    /// "Player[abc].FriendList.PendingFriends", so accounts sharing a device keep separate lists.
    /// </summary>
    private static string KeyPrefix(string user) => "Player[" + user + "].FriendList";

    public void OnUserAuthenticate() => Load();

    /// <summary>
    /// Empties the lists first, so without a user name they stay empty. It raises no events; a
    /// screen showing the lists has to read them again.
    /// </summary>
    public void Load()
    {
        m_Friends.Clear();
        m_PendingFriends.Clear();
        var user = CloudUser.instance.userName;
        if (string.IsNullOrEmpty(user)) return;
        var store = FoundationPlatform.KeyValueStore;
        foreach (var o in ReadArray(store.GetString(KeyPrefix(user) + ".ActiveFriends", "")))
        {
            var f = new FriendInfo { m_Name = Text(o, "m_Name") ?? "", m_LastOnline = Text(o, "m_LastOnline") };
            if (o.TryGetProperty("m_PPIData", out var rec) && rec.ValueKind == JsonValueKind.Object)
            {
                // An unreadable record costs just the details: the friend stays in the list with
                // an empty record until the next download fills it.
                try { f.m_PPIData = PPIJson.Read<PlayerPersistentInfoData>(rec.GetRawText()) ?? new PlayerPersistentInfoData(); }
                catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException) { f.m_PPIData = new PlayerPersistentInfoData(); }
            }
            m_Friends.Add(f);
        }
        foreach (var o in ReadArray(store.GetString(KeyPrefix(user) + ".PendingFriends", "")))
            m_PendingFriends.Add(new PendingFriendInfo { m_Name = Text(o, "m_Name") ?? "", m_CloudCommand = Text(o, "m_CloudCommand") });
    }

    /// <summary>
    /// Does nothing without a user name, since there would be no key to write under. Both lists are
    /// written each time, whichever of them changed.
    /// </summary>
    public void Save()
    {
        var user = CloudUser.instance.userName;
        if (string.IsNullOrEmpty(user)) return;
        var active = new CloudJsonText('[');
        foreach (var f in m_Friends)
        {
            // Built by hand because the player record goes in as a nested JSON object, not as
            // quoted text; Load expects an object there.
            var o = new System.Text.StringBuilder("{\"m_Name\":").Append(CloudJsonText.Quote(f.m_Name))
                .Append(",\"m_LastOnline\":").Append(f.m_LastOnline is null ? "null" : CloudJsonText.Quote(f.m_LastOnline))
                .Append(",\"m_PPIData\":").Append(PPIJson.Write(f.m_PPIData))
                .Append(",\"Level\":").Append(f.Level).Append(",\"Missions\":").Append(f.Missions).Append('}');
            active.AddRaw(o.ToString());
        }
        var pending = new CloudJsonText('[');
        foreach (var p in m_PendingFriends)
        {
            var o = new CloudJsonText();
            o.AddField("m_Name", p.m_Name);
            o.AddField("m_CloudCommand", p.m_CloudCommand);
            // Cuts off the closing brace to append a bare true or false, then closes the object
            // again. This holds as long as the last field's text does not itself end in a brace,
            // as a quoted string does not.
            pending.AddRaw(o.Close().TrimEnd('}') + ",\"isItRequest\":" + (p.isItRequest ? "true" : "false") + "}");
        }
        var store = FoundationPlatform.KeyValueStore;
        store.SetString(KeyPrefix(user) + ".ActiveFriends", active.Close(']'));
        store.SetString(KeyPrefix(user) + ".PendingFriends", pending.Close(']'));
        store.Save();
    }

    /// <summary>Forgets the lists, the download in flight and the download throttle (logout or another user).</summary>
    public void Clear()
    {
        m_Friends.Clear();
        m_PendingFriends.Clear();
        // The action itself is not stopped; its routine finds that it is no longer the current one
        // and drops the result.
        m_GetFriendListAction = null;
        // The default date lies far in the past, so the next user's first download is not held
        // back. The stored lists are left alone.
        m_LastSyncTime = default;
        FriendListChanged?.Invoke(this, EventArgs.Empty);
        PendingFriendListChanged?.Invoke(this, EventArgs.Empty);
    }

    private static void LogError(string text) => Debug.LogError("FriendList: " + text);

    private static CloudUser User => CloudUser.instance;

    /// <summary>
    /// Both tests are needed: the identity is set from remembered data before any login and remains
    /// after a logout, so the status has to confirm it.
    /// </summary>
    private static bool LoggedIn => User.authenticationStatus == CloudUser.E_AuthenticationStatus.Ok && User.authenticatedUserID is not null;

    public void RetriveFriendListFromCloud(bool inSkipTimeOutCheck)
    {
        if (!LoggedIn)
        {
            LogError("user is not authenticated, can't fetch friends list");
            return;
        }
        // Holds even when the caller skips the time check: a second download is not started beside
        // a running one.
        if (m_GetFriendListAction is not null) return;
        // Last sync at 12:00:00 and a call at 12:00:40 give about 0.67 minutes, so the call is
        // ignored; at 12:01:00 it goes through. The difference is negative in normal use, and
        // without Abs it would count as below the limit each time.
        if (!inSkipTimeOutCheck && Math.Abs((m_LastSyncTime - DateTime.UtcNow).TotalMinutes) < SKIP_UPDATE_TIMEOUT) return;
        // Stamped at the start, so a download that fails also counts towards the wait.
        m_LastSyncTime = DateTime.UtcNow;
        var action = new GetUserData(User.authenticatedUserID!, CloudServices.PROP_ID_FRIENDS, CloudSettings.RequestTimeOut);
        m_GetFriendListAction = action;
        GameCloudManager.AddAction(action);
        StartCoroutine(DownloadRoutine(action));
    }

    private IEnumerator DownloadRoutine(GetUserData action)
    {
        while (!action.isDone) yield return WaitFor.Seconds(0.2f);
        // A logout or another login meanwhile dropped this download with the lists it was for.
        if (!ReferenceEquals(m_GetFriendListAction, action)) yield break;
        // Cleared before the result is examined, so a failed or unreadable answer does not block
        // later downloads.
        m_GetFriendListAction = null;
        if (!action.isSucceeded)
        {
            LogError("Can't obtain frinds list " + action.failInfo);
            yield break;
        }
        List<string> names;
        try
        {
            // An empty answer is not valid JSON and ends in the catch below, leaving the lists as
            // they were. The JSON text "null" reads as an empty list and removes all friends.
            names = JsonSerializer.Deserialize<List<string>>(action.result ?? "") ?? new List<string>();
        }
        catch (JsonException e)
        {
            LogError("Can't obtain frinds list " + e.Message);
            yield break;
        }
        Rebuild(names, action.userID!);
    }

    /// <summary>
    /// The downloaded names decide: friends missing from them are dropped. Known friends keep their
    /// entry, so their old record stays visible until the new details arrive.
    /// </summary>
    private void Rebuild(List<string> names, UnigueUserID identity)
    {
        var list = new List<FriendInfo>(names.Count);
        foreach (var name in names)
        {
            if (string.IsNullOrEmpty(name)) continue;
            var f = m_Friends.Find(x => x.m_Name == name) ?? new FriendInfo { m_Name = name };
            list.Add(f);
            // The friendship exists now, whichever side asked.
            m_PendingFriends.RemoveAll(p => p.m_Name == name);
        }
        // The names are copied out for the request, so later changes to the list do not affect it.
        // With no friends there is nothing to ask.
        if (list.Count > 0) StartCoroutine(DetailsRoutine(identity, list.ConvertAll(f => f.m_Name)));
        // Safe to clear only now, because the new list was built by looking up the old entries.
        m_Friends.Clear();
        m_Friends.AddRange(list);
        FriendListChanged?.Invoke(this, EventArgs.Empty);
        PendingFriendListChanged?.Invoke(this, EventArgs.Empty);
        Save();
    }

    private IEnumerator DetailsRoutine(UnigueUserID identity, List<string> names)
    {
        var action = new QueryFriendsInfo(identity, JsonSerializer.Serialize(names), CloudSettings.RequestTimeOut);
        GameCloudManager.AddAction(action);
        while (!action.isDone) yield return WaitFor.Seconds(0.2f);
        if (!action.isSucceeded)
        {
            LogError("Can't obtain frinds info " + action.failInfo);
            yield break;
        }
        // If another account has logged in during the wait, the lists in memory are that account's
        // and must not receive these records.
        if (!identity.SameAs(User.authenticatedUserID)) yield break;
        TakeDetails(action.result ?? "");
        Save();
    }

    internal void TakeDetails(string json)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json);
            // The document is disposed at the end of this block; the clone keeps the elements
            // readable afterwards.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            LogError("Can't obtain frinds info " + e.Message);
            return;
        }
        if (root.ValueKind != JsonValueKind.Array) return;
        foreach (var o in root.EnumerateArray())
        {
            // Each entry looks like {"name":"abc","data":"{...}"}: the record is JSON text inside
            // a string and is parsed a second time below. Entries of another shape are skipped and
            // the rest still count.
            var name = o.ValueKind == JsonValueKind.Object ? Text(o, "name") : null;
            var data = o.ValueKind == JsonValueKind.Object ? Text(o, "data") : null;
            if (name is null || data is null)
            {
                Debug.Log("FriendList: Mesage is not a valid JSON object");
                continue;
            }
            var friend = m_Friends.Find(f => f.m_Name == name);
            if (friend is null)
            {
                Debug.LogWarning("FriendList: Code error this is imposible!!!");
                continue;
            }
            PlayerPersistentInfoData? record = null;
            try
            {
                record = PPIJson.Read<PlayerPersistentInfoData>(data);
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                Debug.LogError("FriendList: JSON exception caught: " + e.Message);
            }
            if (record is null) Debug.LogWarning("FriendList: Can't read PlayerPersistentInfoData");
            // A record that cannot be read replaces the earlier one with an empty record, not with
            // null. The change event is raised once for each friend updated.
            friend.m_PPIData = record ?? new PlayerPersistentInfoData();
            FriendListChanged?.Invoke(this, EventArgs.Empty);
        }
    }

    public void AddNewFriend(string inFriendName)
    {
        if (!LoggedIn)
        {
            LogError("user is not authenticated, can't fetch friends list");
            return;
        }
        if (string.IsNullOrEmpty(inFriendName)) return;
        // Names are compared exactly. A pending entry in either direction is enough to stop here,
        // so someone who has already asked is to be accepted, not asked again.
        if (m_Friends.Exists(f => f.m_Name == inFriendName) || m_PendingFriends.Exists(p => p.m_Name == inFriendName)) return;
        var request = new CloudMailbox.FriendRequest
        {
            m_Mailbox = CloudMailbox.E_Mailbox.Global,
            m_TargetSystem = TARGET_SYSTEM,
            m_Sender = User.userName,
            m_Message = REQUEST_TEXT,
        };
        var sending = GameCloudManager.mailbox.SendMessage(inFriendName, request);
        var entry = new PendingFriendInfo { m_Name = inFriendName };
        // Listed and saved at once, before the service has answered. With no command it counts as
        // the player's own request and cannot be accepted from this side.
        m_PendingFriends.Add(entry);
        PendingFriendListChanged?.Invoke(this, EventArgs.Empty);
        Save();
        if (sending is not null) StartCoroutine(RequestRoutine(sending, entry, User.authenticatedUserID!));
    }

    /// <summary>A request the service refused for a name it does not know waits for nobody: it leaves the list.</summary>
    private IEnumerator RequestRoutine(BaseCloudAction sending, PendingFriendInfo entry, UnigueUserID identity)
    {
        while (!sending.isDone) yield return WaitFor.Seconds(0.2f);
        if (sending.isSucceeded || !identity.SameAs(User.authenticatedUserID)) yield break;
        LogError("Can't send friend request to " + entry.m_Name + " " + sending.failInfo);
        // The local list may be behind the service here, so it is downloaded again; Rebuild then
        // removes the pending entry if the friendship exists.
        if (sending.failInfo == CloudServices.RESP_ALREADY_PROCESSED)
        {
            RetriveFriendListFromCloud(true);
            yield break;
        }
        // Other failures keep the entry. Remove looks for this very object, so if the list was
        // reloaded meanwhile it finds nothing and the routine ends without an event.
        if (sending.failInfo != CloudServices.RESP_INVALID_USERID || !m_PendingFriends.Remove(entry)) yield break;
        PendingFriendListChanged?.Invoke(this, EventArgs.Empty);
        Save();
    }

    public void AcceptFriendRequest(string inFriendName)
    {
        if (!LoggedIn)
        {
            LogError("user is not authenticated, can't Accept Friend Request");
            return;
        }
        // Testing isItRequest in the search passes over the player's own request to the same name,
        // which can stand in the list beside the other's.
        var entry = m_PendingFriends.Find(p => p.m_Name == inFriendName && p.isItRequest);
        if (entry is null)
        {
            LogError("Can't accept friend which is not in pending list");
            return;
        }
        // Only the one-use answer the service issued goes back; anything else in a stored list is dropped.
        if (CloudMailbox.IsServiceCommand(entry.m_CloudCommand))
            GameCloudManager.AddAction(new SendCloudCommand(User.authenticatedUserID!, entry.m_CloudCommand!, CloudSettings.RequestTimeOut));
        else
            LogError("Can't accept friend request of " + inFriendName + ": its answer was not issued by the service");
        // The entry goes without waiting for the service's answer. The friend is not added here
        // but comes in with a later download.
        m_PendingFriends.Remove(entry);
        PendingFriendListChanged?.Invoke(this, EventArgs.Empty);
        Save();
        // Skips the time check so that a recent download does not delay the new friend's
        // appearance.
        RetriveFriendListFromCloud(true);
    }

    public void RejectFriendRequest(string inFriendName)
    {
        if (!LoggedIn)
        {
            LogError("user is not authenticated, can't Accept Friend Request");
            return;
        }
        var entry = m_PendingFriends.Find(p => p.m_Name == inFriendName);
        // The player's own request has no command and cannot be rejected here.
        if (entry is null || !entry.isItRequest)
        {
            LogError("Can't reject friend which is not in pending list");
            return;
        }
        var reject = new CloudMailbox.FriendRequestReject
        {
            m_Mailbox = CloudMailbox.E_Mailbox.Global,
            m_TargetSystem = TARGET_SYSTEM,
            m_Sender = User.userName,
            m_Message = REJECT_TEXT,
        };
        // The returned action is not followed: the entry is removed whether or not the message
        // arrives.
        GameCloudManager.mailbox.SendMessage(inFriendName, reject);
        m_PendingFriends.Remove(entry);
        PendingFriendListChanged?.Invoke(this, EventArgs.Empty);
        Save();
    }

    public void ProcessMessage(CloudMailbox.BaseMessage inMessage)
    {
        var sender = inMessage.m_Sender ?? "";
        switch (inMessage)
        {
            case CloudMailbox.FriendRequest request:
                if (m_Friends.Exists(f => f.m_Name == sender)) return;
                // A repeated request is ignored and the first command kept. An entry for the
                // player's own request does not stop the new one, so both can be pending for one
                // name.
                if (m_PendingFriends.Exists(p => p.m_Name == sender && p.isItRequest)) return;
                m_PendingFriends.Add(new PendingFriendInfo { m_Name = sender, m_CloudCommand = request.m_ConfirmCommand });
                break;
            case CloudMailbox.FriendRequestReject:
                // Removes entries in both directions for that sender.
                m_PendingFriends.RemoveAll(p => p.m_Name == sender);
                break;
            default:
                LogError("Unknown message " + inMessage.GetType().Name + " " + inMessage.msgType);
                // Returns before the event and the save, since nothing changed.
                return;
        }
        PendingFriendListChanged?.Invoke(this, EventArgs.Empty);
        Save();
    }

    /// <summary>
    /// Broken text gives an empty list, as the whole text is parsed before anything is added.
    /// Elements that are not objects are skipped, which Text relies on, and clones are returned
    /// because the document is disposed here.
    /// </summary>
    internal static List<JsonElement> ReadArray(string text)
    {
        var list = new List<JsonElement>();
        if (string.IsNullOrEmpty(text)) return list;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return list;
            foreach (var e in doc.RootElement.EnumerateArray())
                if (e.ValueKind == JsonValueKind.Object) list.Add(e.Clone());
        }
        catch (JsonException e)
        {
            Debug.LogError("FriendList: a stored list is not valid JSON (" + e.Message + "); it reads as empty");
        }
        return list;
    }

    /// <summary>
    /// Gives null for a missing property or one that is not a string. The element must be an
    /// object: TryGetProperty throws on other kinds, so callers check first.
    /// </summary>
    internal static string? Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
