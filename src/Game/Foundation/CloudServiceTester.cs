/*
 * Builds a small test scene and turns button presses into cloud requests. Register hands Build to
 * the scene manager under SCENE; Build makes the camera and the tester and fills in its account.
 * OnGUI draws the button table and runs the pressed entry, which reads the public fields at that
 * moment and, for a request, passes AsyncOpFinished as the callback. Fetched messages take a
 * longer path: FetchMessagesAsyncOpFinished unpacks the list, gives each text to AnswerRequest and
 * then asks for the messages to be removed.
 */
using System.Text.Json;
using Rotmarch.Game.Cloud;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Foundation;

/// <summary>
/// A developer screen of plain buttons, each sending one cloud command for a test account and product with the
/// values of its settings; every reply goes to the log. The game's own scenes do not use it.
/// </summary>
public sealed class CloudServiceTester : Behaviour
{
    public const string SCENE = "CloudServiceTester";

    public static readonly string[] TestFriends = { "clouddev02", "clouddev03", "clouddev04", "clouddev05", "clouddev06" };

    public string m_UserID = "";
    public string m_FriendID = "";
    public string m_ProductID = "KelthornMP";
    public string m_ProductDataID = "testDataID";
    public string m_ProductData = "someValue";
    public string m_UserDataID = "testDataID";
    public string m_UserData = "someValue";
    public string m_ItemDataID = "NumKills";
    public string m_ItemData = "2";
    public string m_InitialPlayerData = "initialPlayerData";
    public string m_Password = "";
    /// <summary>
    /// Buy, equip and unequip send it as text in the invariant culture, so the digits do not depend
    /// on the machine's locale; Modify item passes the number itself.
    /// </summary>
    public int m_ItemID = -1;
    public int m_SlotIdx;
    public string m_Message = "{}";

    public static void Register() => SceneManager.RegisterScene(SCENE, Build);

    /// <summary>The tester on its own with a camera; its account comes from the environment when set.</summary>
    private static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.1f, 0.11f, 0.14f);
        var tester = new GameObject("CloudServiceTester").AddComponent<CloudServiceTester>();
        tester.m_UserID = Environment.GetEnvironmentVariable("ROTMARCH_TESTER_USER") ?? "clouddev01";
        tester.m_FriendID = TestFriends[0];
        tester.m_Password = Environment.GetEnvironmentVariable("ROTMARCH_TESTER_PASSWORD") ?? "";
    }

    private static CloudServices Cloud => CloudServices.GetInstance();

    /// <summary>
    /// Computed from m_Password at every read, so a password changed between two presses applies to
    /// the next request.
    /// </summary>
    private string Hash => CloudServices.CalcPasswordHash(m_Password);

    /// <summary>The buttons in their rows: label and what a press does.</summary>
    public (string label, Action press)[] Buttons => new (string, Action)[]
    {
        ("Create user", () => Cloud.CreateUser(m_UserID, m_ProductID, Hash, AsyncOpFinished)),
        ("User exists", () => Cloud.UserExists(m_UserID, "", Hash, AsyncOpFinished)),
        ("Create product", () => Cloud.CreateProduct(m_ProductID, Hash, AsyncOpFinished)),
        ("Set product data", () => Cloud.ProductSetParam(m_ProductID, m_ProductDataID, m_ProductData, Hash, AsyncOpFinished)),
        ("Get product data", () => Cloud.ProductGetParam(m_ProductID, m_ProductDataID, Hash, AsyncOpFinished)),
        ("Set user per-product data", () => Cloud.UserSetPerProductData(m_UserID, m_ProductID, m_UserDataID, m_UserData, Hash, AsyncOpFinished)),
        ("Get user per-product data", () => Cloud.UserGetPerProductData(m_UserID, m_ProductID, m_UserDataID, Hash, AsyncOpFinished)),
        ("Set player data section", () => Cloud.UserSetPerProductDataSection(m_UserID, m_ProductID, CloudServices.PROP_ID_PLAYER_DATA, m_UserDataID, m_UserData, Hash, AsyncOpFinished)),
        ("Update player data section", () => Cloud.UserUpdatePerProductDataSection(m_UserID, m_ProductID, CloudServices.PROP_ID_PLAYER_DATA, m_UserDataID, m_UserData, Hash, AsyncOpFinished)),
        ("Set user data", () => Cloud.UserSetData(m_UserID, m_UserDataID, m_UserData, Hash, AsyncOpFinished)),
        ("Get user data", () => Cloud.UserGetData(m_UserID, m_UserDataID, Hash, AsyncOpFinished)),
        ("Buy item", () => Cloud.BuyItem(m_UserID, m_ProductID, m_ItemID.ToString(System.Globalization.CultureInfo.InvariantCulture), Hash, AsyncOpFinished)),
        ("Equip item", () => Cloud.EquipItem(m_UserID, m_ProductID, m_ItemID.ToString(System.Globalization.CultureInfo.InvariantCulture), -1, m_SlotIdx, Hash, AsyncOpFinished)),
        ("UnEquip item", () => Cloud.UnEquipItem(m_UserID, m_ProductID, m_ItemID.ToString(System.Globalization.CultureInfo.InvariantCulture), -1, m_SlotIdx, Hash, AsyncOpFinished)),
        ("Modify item", () => Cloud.ModifyItem(m_UserID, m_ProductID, m_ItemID, m_ItemDataID, m_ItemData, Hash, AsyncOpFinished)),
        // The hash stands for the password in every request: it is a credential and stays out of the log.
        ("Hash password", () => Debug.Log("CloudServiceTester: password hash computed (" + Hash.Length + " digits; not logged)")),
        ("Default PPI", () => Debug.Log("CloudServiceTester: " + PlayerPersistantInfo.GetDefaultPPI().GetPlayerDataAsJsonStr())),
        ("Set friends", () => Cloud.UserSetData(m_UserID, CloudServices.PROP_ID_FRIENDS, JsonSerializer.Serialize(TestFriends), Hash, AsyncOpFinished)),
    };

    /// <summary>
    /// Kept because Buttons builds a new array and new delegates at each read, while OnGUI can run
    /// several times a frame. The delegates read the fields when pressed, so edited settings still
    /// reach the next request.
    /// </summary>
    private (string label, Action press)[]? m_Buttons;

    private void OnGUI()
    {
        m_Buttons ??= Buttons;
        for (var row = 0; row < m_Buttons.Length; row++)
            if (GUI.Button(new Rect(20f, 20f + 40f * row, 200f, 30f), m_Buttons[row].label)) m_Buttons[row].press();
    }

    /// <summary>
    /// Successes and failures are logged alike: m_Res is not read, so only the text tells them
    /// apart.
    /// </summary>
    public void AsyncOpFinished(CloudServices.AsyncOpResult result) => Debug.Log("CloudServiceTester: " + result.m_ResultDesc);

    /// <summary>
    /// Removal is requested only after the whole list has been read and answered. A failed result,
    /// a reply that is not valid JSON or one without a message list returns before that point, so
    /// nothing is removed.
    /// </summary>
    public void FetchMessagesAsyncOpFinished(CloudServices.AsyncOpResult result)
    {
        if (!result.m_Res)
        {
            Debug.LogError("CloudServiceTester: Error fetching messages");
            return;
        }
        Debug.Log("CloudServiceTester: " + result.m_ResultDesc);
        var count = 0;
        var last = 0;
        try
        {
            // A null description becomes an empty text, which is not valid JSON and so ends in the
            // catch below.
            using var doc = JsonDocument.Parse(result.m_ResultDesc ?? "");
            var root = doc.RootElement;
            last = root.TryGetProperty(CloudServices.RESPONSE_PROP_ID_LAST_MSG_IDX, out var idx) && idx.TryGetInt32(out var i) ? i : 0;
            if (!root.TryGetProperty(CloudServices.RESPONSE_PROP_ID_MESSAGES, out var list)) return;
            // The list comes either as a JSON array or as a string that holds such an array in
            // encoded form; both give the same texts.
            var texts = list.ValueKind == JsonValueKind.String ? JsonSerializer.Deserialize<List<string>>(list.GetString()!) : JsonSerializer.Deserialize<List<string>>(list.GetRawText());
            foreach (var text in texts ?? new List<string>())
            {
                // Counted before the answer, so messages that AnswerRequest ignores or refuses
                // still lead to the removal request.
                count++;
                Debug.Log("CloudServiceTester: " + text);
                AnswerRequest(text);
            }
        }
        catch (JsonException e)
        {
            Debug.LogError("CloudServiceTester: Error fetching messages: " + e.Message);
            return;
        }
        if (count > 0) Cloud.InboxRemoveMessages(m_UserID, null, last, Hash, AsyncOpFinished);
    }

    /// <summary>Accepts a friend request, but only with an answer the service issued: message text is never sent on as a command.</summary>
    private void AnswerRequest(string text)
    {
        string command;
        try
        {
            using var msg = JsonDocument.Parse(text);
            // A message without a command, or with one that is not a string, needs no answer.
            if (msg.RootElement.ValueKind != JsonValueKind.Object || !msg.RootElement.TryGetProperty(CloudServices.RESPONSE_PROP_ID_SERVER_CMD, out var cmd)
                || cmd.ValueKind != JsonValueKind.String) return;
            command = cmd.GetString()!;
        }
        catch (JsonException)
        {
            return;
        }
        // The command may be wrapped in an object: {"param":"abc"} becomes abc. Text that is not
        // JSON, or has no string param, is kept as it came, which is why the exception is ignored.
        try
        {
            using var inner = JsonDocument.Parse(command);
            if (inner.RootElement.ValueKind == JsonValueKind.Object && inner.RootElement.TryGetProperty("param", out var p) && p.ValueKind == JsonValueKind.String)
                command = p.GetString()!;
        }
        catch (JsonException)
        {
        }
        Debug.Log("CloudServiceTester: " + command);
        // The test is made on the unwrapped text, the same string that is then sent; testing
        // before unwrapping would check something else.
        if (CloudMailbox.IsServiceCommand(command)) Cloud.ProcessResponseCmd(command, AsyncOpFinished);
        else Debug.LogError("CloudServiceTester: a message's answer was not issued by the service; not sent");
    }

    /// <summary>
    /// Appends the counter to m_UserID: with clouddev01 and a count of 3 it asks for clouddev010,
    /// clouddev011 and clouddev012. Zero or a negative count sends nothing. No callback is passed,
    /// so the replies do not reach AsyncOpFinished.
    /// </summary>
    public void CreateUsers(int numUsers)
    {
        for (var i = 0; i < numUsers; i++)
            Cloud.CreateUser(m_UserID + i.ToString(System.Globalization.CultureInfo.InvariantCulture), m_ProductID, Hash, null);
    }
}
