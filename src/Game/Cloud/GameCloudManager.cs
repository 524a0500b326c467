/*
 * Runs cloud requests for the game through one queue that Update drives: a single action is active
 * at a time and the next one starts once it is done. Backup and retrieval each create an action,
 * return it for the caller to poll, and start a coroutine that waits for it and then stores the
 * result as the known cloud copy. That copy has two halves, player data and city progress, which
 * are set together by SetCloudCopy and which RestoreProgressFromCloud writes over the local game.
 * The state lives on one object that GetInstance creates on first use, and OnIdentityChanged
 * empties the user's part of it.
 */
using System.Collections;
using Rotmarch.Game.City;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Cloud;

/// <summary>
/// The game side of the cloud: one queue of actions run strictly one at a time in arrival order, the player-data
/// upload after a save, and the backup, retrieve and restore of the player's progress. Carries the friend list and
/// the mailbox of the logged-in user.
/// </summary>
public sealed partial class GameCloudManager : Behaviour
{
    /// <summary>
    /// Counted in minutes: a retrieval is skipped while the last stored copy is younger than this,
    /// so one asked for after 30 seconds is skipped and one after 60 seconds goes out.
    /// </summary>
    public const int SKIP_UPDATE_TIMEOUT = 1;
    public const string BACKUP_PLAYER_DATA = "PlayerData";
    public const string BACKUP_GAME_PROGRESS = "GameProgress";
    public const string DEVICE_SIG = "DEVICE_SIG";

    private static GameCloudManager? m_sInstance;

    private readonly Queue<BaseCloudAction> PendingActions = new();
    private BaseCloudAction? ActiveAction;
    private FriendList m_FriendList = null!;
    private CloudMailbox m_CloudMailbox = null!;
    private PlayerPersistantInfo? m_CloudPPI;
    private DataFileJSON? m_CloudProgress;
    /// <summary>
    /// Time the known copy was stored, by download or by upload. The default value lies so far back
    /// that the next retrieval is not held up.
    /// </summary>
    private DateTime m_LastDownloadTime;

    /// <summary>
    /// These two hold the local totals only during RestoreProgressFromCloud and are zero again when
    /// it ends.
    /// </summary>
    private static int m_TotalTapjoyOfferwallCredits;
    private static int m_TotalSupersonicOfferwallCredits;

    public static string productID => CloudUser.productID;

    public static GameCloudManager instance => GetInstance();

    public static GameCloudManager GetInstance()
    {
        // The second test is the object's own conversion to bool, so a reference that is not null
        // but tests false, as a destroyed engine object does, is replaced by a new manager.
        if (m_sInstance is not null && m_sInstance) return m_sInstance;
        var go = new GameObject("GameCloudManager");
        DontDestroyOnLoad(go);
        // The field is still unset while AddComponent runs, so code called from Awake must not use
        // GetInstance: it would not find this object and would create another.
        m_sInstance = go.AddComponent<GameCloudManager>();
        return m_sInstance;
    }

    private void Awake()
    {
        m_FriendList = gameObject.AddComponent<FriendList>();
        m_CloudMailbox = gameObject.AddComponent<CloudMailbox>();
    }

    private void OnDestroy()
    {
        PendingActions.Clear();
        ActiveAction = null;
        // Compares references so that an older manager being destroyed does not clear the field
        // when it already points to a newer one.
        if (ReferenceEquals(m_sInstance, this)) m_sInstance = null;
    }

    /// <summary>
    /// Only queues the action, creating the manager if needed; Update starts it later. Null is
    /// ignored.
    /// </summary>
    public static void AddAction(BaseCloudAction inAction)
    {
        if (inAction is null) return;
        GetInstance().PendingActions.Enqueue(inAction);
    }

    public static FriendList friendList => GetInstance().m_FriendList;

    public static CloudMailbox mailbox => GetInstance().m_CloudMailbox;

    public static PlayerPersistantInfo? cloudPPI => GetInstance().m_CloudPPI;

    /// <summary>The progress half of the known cloud copy (null when none).</summary>
    public static DataFileJSON? cloudProgress => GetInstance().m_CloudProgress;

    /// <summary>Actions waiting behind the active one.</summary>
    public static int pendingCount => m_sInstance is not null && m_sInstance ? m_sInstance.PendingActions.Count : 0;

    /// <summary>
    /// Like pendingCount, this reads the state without creating a manager, whereas friendList,
    /// mailbox and the cloud copy go through GetInstance.
    /// </summary>
    public static BaseCloudAction? activeAction => m_sInstance is not null && m_sInstance ? m_sInstance.ActiveAction : null;

    /// <summary>
    /// Frees the slot and refills it in the same frame, but a new action gets its first update one
    /// frame later. With A and B queued, frame 1 takes A, frame 2 updates it and, if it is done,
    /// takes B, and frame 3 updates B. An action that never reports isDone holds up the rest of the
    /// queue.
    /// </summary>
    private void Update()
    {
        if (ActiveAction is not null)
        {
            ActiveAction.PPIManager_Update();
            if (!ActiveAction.isDone) return;
            ActiveAction = null;
        }
        if (PendingActions.Count > 0) ActiveAction = PendingActions.Dequeue();
    }

    private static float TimeOut => CloudSettings.RequestTimeOut;

    private static bool LoggedIn => CloudUser.instance.authenticationStatus == CloudUser.E_AuthenticationStatus.Ok;

    /// <summary>
    /// Returns the queued action for polling, or null when nobody is logged in. The user ID is
    /// fixed here, so a later login does not redirect the upload. The known cloud copy is not
    /// touched.
    /// </summary>
    public static BaseCloudAction? SendPPIToCloud(string inPPIInJSON)
    {
        if (!LoggedIn)
        {
            Debug.LogWarning("Can't send PPI to cloud. User is not authenticated.");
            return null;
        }
        var action = new SetPlayerPersistantInfo(CloudUser.instance.authenticatedUserID!, inPPIInJSON, TimeOut);
        AddAction(action);
        return action;
    }

    /// <summary>
    /// Needs a login, local player data and a city; without one of them it logs a warning and
    /// returns null, with nothing queued.
    /// </summary>
    public static BaseCloudAction? BackupProgressToCloud()
    {
        if (!LoggedIn)
        {
            Debug.LogWarning("Can't send progress to cloud. User is not authenticated.");
            return null;
        }
        var ppi = Game.Core.Game.Instance?.PlayerPersistentInfo;
        if (ppi is null)
        {
            Debug.LogWarning("Can't send progress to cloud. There isn't valid local PPI");
            return null;
        }
        var city = CityManager.Instance;
        if (city is null)
        {
            Debug.LogWarning("Can't send progress to cloud. Can't access CityManager");
            return null;
        }
        var user = CloudUser.instance;
        // Must come before the player data is turned into text, or a name set here would be
        // missing from the upload.
        ppi.SetAccountNameifNotExist(user.userName ?? "");
        var ppiText = ppi.GetPlayerDataAsJsonStr();
        var progressText = city.GetCityProgressAsJSON();
        // Both halves are already JSON text and go in as string members, so reading them back
        // takes two parses: the outer document in RetrieveRoutine, then each half in SetCloudCopy.
        var doc = new DataFileJSON();
        doc.SetString(BACKUP_PLAYER_DATA, ppiText);
        doc.SetString(BACKUP_GAME_PROGRESS, progressText);
        var action = new SetUserProductData(user.authenticatedUserID!, CloudServices.PROP_ID_PROGRESS, doc.ToString(), TimeOut);
        var self = GetInstance();
        // The routine gets the very texts that were uploaded, so the stored copy matches the cloud
        // even if the player goes on playing during the request.
        self.StartCoroutine(self.BackupRoutine(action, ppiText, progressText));
        return action;
    }

    private IEnumerator BackupRoutine(SetUserProductData action, string ppiText, string progressText)
    {
        AddAction(action);
        while (!action.isDone) yield return WaitFor.Seconds(0.2f);
        if (!action.isSucceeded)
        {
            Debug.LogError("Cloud backup failed: " + action.failInfo);
            yield break;
        }
        // A logout or another login meanwhile: this copy is no longer the current user's.
        if (!IsCurrentUser(action)) yield break;
        // After a successful upload the earlier copy no longer matches the cloud, so it is dropped
        // if the new one can't be rebuilt.
        if (!SetCloudCopy(ppiText, progressText)) ClearCloudCopy();
    }

    /// <summary>
    /// Null means that no download was started, either for lack of a login or because the copy is
    /// recent enough; the caller then works with the copy already known.
    /// </summary>
    public static BaseCloudAction? RetrieveProgressFromCloud(bool inSkipTimeOutCheck)
    {
        if (!LoggedIn)
        {
            Debug.LogWarning("Can't send PPI to cloud. User is not authenticated.");
            return null;
        }
        var self = GetInstance();
        // Abs matters when the device clock is set back: at ten minutes before the last download
        // the difference is -10, which would count as recent without it and block retrieval until
        // the clock caught up.
        if (!inSkipTimeOutCheck && Math.Abs((DateTime.UtcNow - self.m_LastDownloadTime).TotalMinutes) < SKIP_UPDATE_TIMEOUT) return null;
        var action = new GetUserProductData(CloudUser.instance.authenticatedUserID!, CloudServices.PROP_ID_PROGRESS, TimeOut);
        self.StartCoroutine(self.RetrieveRoutine(action));
        return action;
    }

    private IEnumerator RetrieveRoutine(GetUserProductData action)
    {
        AddAction(action);
        while (!action.isDone) yield return WaitFor.Seconds(0.2f);
        if (!action.isSucceeded)
        {
            Debug.LogError("Retrieve Progress From Cloud failed: " + action.failInfo);
            yield break;
        }
        if (!IsCurrentUser(action)) yield break;
        string ppiText, progressText;
        // A missing member becomes an empty text, which SetCloudCopy rejects. If the outer
        // document itself can't be read, the routine ends with the earlier copy still in place.
        try
        {
            var doc = new DataFileJSON(action.result);
            ppiText = doc.GetString(BACKUP_PLAYER_DATA, "") ?? "";
            progressText = doc.GetString(BACKUP_GAME_PROGRESS, "") ?? "";
        }
        catch (Exception e) when (e is FlatJsonException or FormatException or InvalidOperationException or System.Text.Json.JsonException)
        {
            Debug.LogError("Exception during processing progress data from Cloud. \nDetails: \n" + e.Message);
            yield break;
        }
        if (!SetCloudCopy(ppiText, progressText)) ClearCloudCopy();
    }

    /// <summary>
    /// The action keeps the ID it was created with, so a result that arrives after a switch from
    /// one user to another fails this test and is discarded.
    /// </summary>
    private static bool IsCurrentUser(BaseCloudAction action) =>
        LoggedIn && action.userID is not null && action.userID.SameAs(CloudUser.instance.authenticatedUserID);

    /// <summary>
    /// Builds both halves in locals and assigns the fields only when both have parsed, so the copy
    /// never mixes halves of two backups. On false nothing has changed, and the callers then clear
    /// the copy.
    /// </summary>
    private bool SetCloudCopy(string ppiText, string progressText)
    {
        var ppi = new PlayerPersistantInfo();
        if (string.IsNullOrEmpty(ppiText) || !ppi.InitPlayerDataFromStr(ppiText))
        {
            Debug.LogError("JSON data consistency error. Can't recreate PPI from JSON string");
            return false;
        }
        var progress = new DataFileJSON();
        if (string.IsNullOrEmpty(progressText) || !progress.InitFromString(progressText))
        {
            Debug.LogError("JSON data consistency error. City progress string is not valid");
            return false;
        }
        // Overwrites the signature with this device's ID, so progress uploaded from another device
        // is saved here under this one.
        progress.SetString(DEVICE_SIG, SysUtils.GetUniqueDeviceID());
        m_CloudPPI = ppi;
        m_CloudProgress = progress;
        m_LastDownloadTime = DateTime.UtcNow;
        return true;
    }

    private void ClearCloudCopy()
    {
        m_CloudPPI = null;
        m_CloudProgress = null;
        m_LastDownloadTime = default;
    }

    public static bool CanRestoreProgressFromCloud()
    {
        var self = GetInstance();
        return self.m_CloudPPI is not null && self.m_CloudProgress is not null;
    }

    /// <summary>
    /// Overwrites the local player data and city save with the cloud copy, then loads the main
    /// menu. Returns false, with nothing changed, when a half of the copy or the game is missing.
    /// </summary>
    public static bool RestoreProgressFromCloud()
    {
        var game = Game.Core.Game.Instance;
        if (!CanRestoreProgressFromCloud() || game is null)
        {
            Debug.LogError("RestoreProgressFromCloud, internal error !!!");
            return false;
        }
        var self = GetInstance();
        var local = game.PlayerPersistentInfo;
        // The offerwall totals belong to the device: they are read before the copy and put back
        // after it. With 50 here and 20 in the cloud, 50 remains.
        m_TotalTapjoyOfferwallCredits = local.totalTapjoyOfferwallCredits;
        m_TotalSupersonicOfferwallCredits = local.totalSupersonicOfferwallCredits;
        local.CopyPlayerData(self.m_CloudPPI!);
        local.totalTapjoyOfferwallCredits = m_TotalTapjoyOfferwallCredits;
        local.totalSupersonicOfferwallCredits = m_TotalSupersonicOfferwallCredits;
        m_TotalTapjoyOfferwallCredits = 0;
        m_TotalSupersonicOfferwallCredits = 0;
        local.Save();
        // Clearing this half makes CanRestoreProgressFromCloud false, so the same copy can't be
        // restored twice, and the reset time lets a new download start at once. The progress half
        // is still needed by the save below.
        self.m_CloudPPI = null;
        self.m_LastDownloadTime = default;
        GameSaveLoadUtl.SaveGameData(self.m_CloudProgress!);
        game.MissionResultData.Result = MissionResult.Type.NONE;
        game.LoadMainMenu(true);
        return true;
    }

    /// <summary>
    /// A logout or another identity: the previous user's cloud copy, friends, mailbox and throttles must not carry
    /// over (the next user could otherwise restore someone else's backup).
    /// </summary>
    internal static void OnIdentityChanged()
    {
        // Without a manager there is nothing to clear, so none is created. Queued actions stay
        // queued; IsCurrentUser keeps a previous user's result from filling the copy again.
        if (m_sInstance is null || !m_sInstance) return;
        m_sInstance.ClearCloudCopy();
        m_sInstance.m_FriendList.Clear();
        m_sInstance.m_CloudMailbox.Clear();
    }
}
