using System.Text.Json;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Cloud;

/// <summary>
/// The logged-in player's friends and pending friendships, kept per user on the device. This holds the state and
/// its storage; the cloud exchange of friend requests is built on it with the account hub.
/// </summary>
public sealed class FriendList : Behaviour
{
    public const int SKIP_UPDATE_TIMEOUT = 1;

    public sealed class FriendInfo
    {
        public string m_Name = "";
        public string? m_LastOnline;
        public PlayerPersistentInfoData m_PPIData = new();

        public int Level => m_PPIData is null ? -1 : PlayerPersistantInfo.GetPlayerRankFromExperience(m_PPIData.Params.Experience);

        public int Missions => m_PPIData is null ? -1 : m_PPIData.Params.MissionCount;
    }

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
    private BaseCloudAction? m_GetFriendListAction;
    private DateTime m_LastSyncTime;

    public List<FriendInfo> friends => m_Friends;

    public List<PendingFriendInfo> pendingFriends => m_PendingFriends;

    public DateTime lastSyncTime => m_LastSyncTime;

    internal bool downloadInFlight => m_GetFriendListAction is not null;

    private static string KeyPrefix(string user) => "Player[" + user + "].FriendList";

    public void OnUserAuthenticate() => Load();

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
                try { f.m_PPIData = PPIJson.Read<PlayerPersistentInfoData>(rec.GetRawText()) ?? new PlayerPersistentInfoData(); }
                catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException) { f.m_PPIData = new PlayerPersistentInfoData(); }
            }
            m_Friends.Add(f);
        }
        foreach (var o in ReadArray(store.GetString(KeyPrefix(user) + ".PendingFriends", "")))
            m_PendingFriends.Add(new PendingFriendInfo { m_Name = Text(o, "m_Name") ?? "", m_CloudCommand = Text(o, "m_CloudCommand") });
    }

    public void Save()
    {
        var user = CloudUser.instance.userName;
        if (string.IsNullOrEmpty(user)) return;
        var active = new CloudJsonText('[');
        foreach (var f in m_Friends)
        {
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
        m_GetFriendListAction = null;
        m_LastSyncTime = default;
        FriendListChanged?.Invoke(this, EventArgs.Empty);
        PendingFriendListChanged?.Invoke(this, EventArgs.Empty);
    }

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

    internal static string? Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
