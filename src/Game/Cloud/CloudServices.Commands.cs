using System.Collections;
using System.Text;

namespace Rotmarch.Game.Cloud;

// The service's command set: word, path word, field order, POST with retries or one GET.
public sealed partial class CloudServices
{
    // ---- posted ----------------------------------------------------------------------------------

    public AsyncOpResult CreateProduct(string productID, string passwordHash, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult(passwordHash, listener);
        var f = Body("createProduct");
        f.AddField(PARAM_ID_PRODUCT_ID, productID);
        f.AddField(PARAM_ID_PASSWORD, passwordHash);
        return Run(r, Post("CreateProduct", f, r));
    }

    public AsyncOpResult ProductSetParam(string productID, string paramId, string paramVal, string passwordHash, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult(passwordHash, listener);
        var f = Body("setProductData");
        f.AddField(PARAM_ID_PRODUCT_ID, productID);
        f.AddField(PARAM_ID_PARAM, paramId);
        f.AddField(PARAM_ID_DATA, paramVal);
        f.AddField(PARAM_ID_PASSWORD, passwordHash);
        return Run(r, Post("ProductSetParam", f, r));
    }

    public AsyncOpResult UserSetData(string userId, string key, string val, string passwordHash, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult(passwordHash, listener);
        var f = Body("setUsrData");
        f.AddField(PARAM_ID_DATA, val);
        f.AddField(PARAM_ID_PARAM, key);
        f.AddField(PARAM_ID_USERID, userId);
        f.AddField(PARAM_ID_PASSWORD, passwordHash);
        return Run(r, Post("SetUserData", f, r));
    }

    /// <summary>userExists, then createUser, then addUsrProduct; a taken name ends with m_Res false and "ok".</summary>
    public AsyncOpResult CreateUser(string uniqueUserID, string productID, string passwordHash, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult(passwordHash, listener);
        return Run(r, CreateUserRoutine(uniqueUserID, productID, passwordHash, r));
    }

    private IEnumerator CreateUserRoutine(string userId, string productID, string passwordHash, AsyncOpResult result)
    {
        var op = new AsyncOpResult(passwordHash, null) { m_DbgId = "UserExists" };
        yield return StartCoroutine(UserExistsRoutine(userId, productID, passwordHash, op));
        if (op.m_Res && op.m_ResultDesc == RESP_NOT_FOUND)
        {
            op = new AsyncOpResult(passwordHash, null) { m_DbgId = "CreateUser" };
            var f = Body("createUser");
            f.AddField(PARAM_ID_USERID, userId);
            f.AddField(PARAM_ID_PASSWORD, passwordHash);
            f.AddField(PARAM_ID_PARAM, SecretHashText(Encoding.ASCII.GetBytes(passwordHash)));
            yield return StartCoroutine(Post("CreateUser", f, op));
            if (op.m_Res && op.m_ResultDesc is RESP_OK or RESP_ALREADY_PROCESSED)
            {
                op = new AsyncOpResult(passwordHash, null) { m_DbgId = "AddUserProductData" };
                var g = Body("addUsrProduct");
                g.AddField(PARAM_ID_USERID, userId);
                g.AddField(PARAM_ID_PRODUCT_ID, productID);
                g.AddField(PARAM_ID_PASSWORD, passwordHash);
                yield return StartCoroutine(Post("UserAddProductData", g, op));
            }
        }
        else if (op.m_Res && op.m_ResultDesc == RESP_OK)
        {
            op.m_Res = false;
        }
        result.m_Res = op.m_Res;
        result.m_ResultDesc = op.m_ResultDesc;
        result.m_DbgId = op.m_DbgId;
        result.Finished();
    }

    public AsyncOpResult ValidateUserAccount(string userId, string productId, string password, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult(password, listener);
        var f = Body("validateAccount");
        f.AddField(PARAM_ID_USERID, userId);
        f.AddField(PARAM_ID_PASSWORD, password);
        f.AddField(PARAM_ID_PRODUCT_ID, productId);
        return Run(r, Post("ValidateUserAccount", f, r));
    }

    public AsyncOpResult UserSetPerProductData(string userId, string productId, string key, string val, string passwordHash, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult(passwordHash, listener);
        var f = Body("setUsrPerProductData");
        f.AddField(PARAM_ID_USERID, userId);
        f.AddField(PARAM_ID_PRODUCT_ID, productId);
        f.AddField(PARAM_ID_PARAM, key);
        f.AddField(PARAM_ID_DATA, val);
        f.AddField(PARAM_ID_PASSWORD, passwordHash);
        return Run(r, Post("UserSetProductSpecificData", f, r));
    }

    public AsyncOpResult UserSetPerProductDataSection(string userId, string productId, string key, string sectionId, string val, string passwordHash, AsyncOpResDelegate? listener) =>
        DataSection("setDataSection", "UserSetPerProductDataSection", userId, productId, key, sectionId, val, passwordHash, listener);

    public AsyncOpResult UserUpdatePerProductDataSection(string userId, string productId, string key, string sectionId, string val, string passwordHash, AsyncOpResDelegate? listener) =>
        DataSection("updateDataSection", "UserUpdatePerProductDataSection", userId, productId, key, sectionId, val, passwordHash, listener);

    private AsyncOpResult DataSection(string cmd, string path, string userId, string productId, string key, string sectionId, string val, string passwordHash, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult(passwordHash, listener);
        var f = Body(cmd);
        f.AddField(PARAM_ID_PRODUCT_ID, productId);
        f.AddField(PARAM_ID_PARAM, key);
        f.AddField(PARAM_ID_PARAM2, sectionId);
        f.AddField(PARAM_ID_DATA, val);
        f.AddField(PARAM_ID_PASSWORD, passwordHash);
        f.AddField(PARAM_ID_USERID, userId);
        return Run(r, Post(path, f, r));
    }

    public AsyncOpResult BuyItem(string userId, string productId, string itemID, string passwordHash, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult(passwordHash, listener);
        var f = Body("buyBuiltInItem");
        f.AddField(PARAM_ID_PRODUCT_ID, productId);
        f.AddField(PARAM_ID_DATA, itemID);
        f.AddField(PARAM_ID_PASSWORD, passwordHash);
        f.AddField(PARAM_ID_USERID, userId);
        return Run(r, Post("BuyItem", f, r));
    }

    public AsyncOpResult EquipItem(string userId, string productId, string itemID, int teamIdx, int slotIdx, string passwordHash, AsyncOpResDelegate? listener) =>
        Equip("equipItem", "EquipItem", userId, productId, itemID, teamIdx, slotIdx, passwordHash, listener);

    public AsyncOpResult UnEquipItem(string userId, string productId, string itemID, int teamIdx, int slotIdx, string passwordHash, AsyncOpResDelegate? listener) =>
        Equip("unEquipItem", "UnEquipItem", userId, productId, itemID, teamIdx, slotIdx, passwordHash, listener);

    private AsyncOpResult Equip(string cmd, string path, string userId, string productId, string itemID, int teamIdx, int slotIdx, string passwordHash, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult(passwordHash, listener);
        var f = Body(cmd);
        f.AddField(PARAM_ID_PRODUCT_ID, productId);
        f.AddField(PARAM_ID_DATA, itemID);
        f.AddField(PARAM_ID_PARAM, teamIdx);
        f.AddField(PARAM_ID_PARAM2, slotIdx);
        f.AddField(PARAM_ID_PASSWORD, passwordHash);
        f.AddField(PARAM_ID_USERID, userId);
        return Run(r, Post(path, f, r));
    }

    /// <summary>The listener form sends the list form with one entry.</summary>
    public AsyncOpResult ModifyItem(string userId, string productId, int itemID, string key, string val, string passwordHash, AsyncOpResDelegate? listener) =>
        ModifyItems(userId, productId, new[] { new S_ModItemInfo(itemID, key, val) }, passwordHash, listener);

    public AsyncOpResult ModifyItems(string userId, string productId, IList<S_ModItemInfo> items, string passwordHash, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult(passwordHash, listener);
        var list = new CloudJsonText('[');
        foreach (var it in items)
        {
            var o = new CloudJsonText();
            o.AddField(PARAM_ID_GUID, it.m_GUID.ToString(System.Globalization.CultureInfo.InvariantCulture));
            o.AddField(PARAM_ID_KEY, it.m_Key);
            o.AddField(PARAM_ID_VAL, it.m_Val);
            list.AddRaw(o.Close());
        }
        var f = Body("modifyItem");
        f.AddField(PARAM_ID_PRODUCT_ID, productId);
        f.AddField(PARAM_ID_DATA, list.Close(']'));
        f.AddField(PARAM_ID_PASSWORD, passwordHash);
        f.AddField(PARAM_ID_USERID, userId);
        return Run(r, Post("ModifyItems", f, r));
    }

    /// <summary>The single form, routine only (not started).</summary>
    public IEnumerator ModifyItem(string userId, string productId, int itemID, string key, string val, string password, AsyncOpResult result, int numRetries)
    {
        var f = Body("modifyItem");
        f.AddField(PARAM_ID_PRODUCT_ID, productId);
        f.AddField(PARAM_ID_PARAM, key);
        f.AddField(PARAM_ID_PARAM2, itemID);
        f.AddField(PARAM_ID_DATA, val);
        f.AddField(PARAM_ID_PASSWORD, password);
        f.AddField(PARAM_ID_USERID, userId);
        return Post("ModifyItem", f, result, numRetries);
    }

    public AsyncOpResult RequestAddFriend(string userId, string friendUserId, string infoMessage, string passwordHash, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult(passwordHash, listener);
        var f = Body("reqAddFriend");
        f.AddField(PARAM_ID_PARAM, friendUserId);
        f.AddField(PARAM_ID_PARAM2, infoMessage);
        f.AddField(PARAM_ID_PASSWORD, passwordHash);
        f.AddField(PARAM_ID_USERID, userId);
        return Run(r, Post("RequestAddFriend", f, r));
    }

    public AsyncOpResult InboxAddMsg(string? userId, string? targetUserId, string? productId, string msg, string passwordHash, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult(passwordHash, listener);
        var f = Body("inboxAddMsg");
        f.AddField(PARAM_ID_PASSWORD, passwordHash);
        f.AddField(PARAM_ID_PARAM2, msg);
        AddIfNotEmpty(f, PARAM_ID_USERID, userId);
        AddIfNotEmpty(f, PARAM_ID_PARAM, targetUserId);
        AddIfNotEmpty(f, PARAM_ID_PRODUCT_ID, productId);
        return Run(r, Post("InboxAddMsg", f, r));
    }

    public AsyncOpResult ProductInboxAddMsg(string productId, string msg, string passwordHash, AsyncOpResDelegate? listener) =>
        InboxAddMsg(null, null, productId, msg, passwordHash, listener);

    public AsyncOpResult InboxRemoveMessages(string? userId, string? productId, int lastMessageIdx, string passwordHash, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult(passwordHash, listener);
        var f = Body("inboxRemoveMsgs");
        f.AddField(PARAM_ID_PASSWORD, passwordHash);
        f.AddField(PARAM_ID_PARAM, lastMessageIdx);
        AddIfNotEmpty(f, PARAM_ID_USERID, userId);
        AddIfNotEmpty(f, PARAM_ID_PRODUCT_ID, productId);
        return Run(r, Post("InboxRemoveMessages", f, r));
    }

    public AsyncOpResult ProductInboxRemoveMessages(string productId, int lastMessageIdx, string passwordHash, AsyncOpResDelegate? listener) =>
        InboxRemoveMessages(null, productId, lastMessageIdx, passwordHash, listener);

    /// <summary>Asks the service to mail a reset link; the service writes the mail itself and ignores these texts.</summary>
    public AsyncOpResult RequestResetPassword(string userId, string msgBody, string msgSubject, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult("", listener);
        var f = Body("reqResetPw");
        f.AddField(PARAM_ID_USERID, userId);
        f.AddField(PARAM_ID_PARAM, ResetHashFor(userId));
        f.AddField(PARAM_ID_PARAM2, msgBody);
        f.AddField(PARAM_ID_DATA, msgSubject);
        return Run(r, Post("RequestResetPassword", f, r));
    }

    /// <summary>Routine only (not started).</summary>
    public IEnumerator RequestResetPasswordWithEmail(string userId, string userEmail, string message, string subjectMsg, AsyncOpResult result, int numRetries)
    {
        var f = Body("reqResetPwEmail");
        f.AddField(PARAM_ID_USERID, userId);
        f.AddField(PARAM_ID_PARAM, ResetHashFor(userId));
        f.AddField(PARAM_ID_PARAM2, message);
        f.AddField(PARAM_ID_DATA, subjectMsg);
        f.AddField(PARAM_ID_EMAIL, userEmail);
        return Post("RequestResetPasswordWithEmail", f, result, numRetries);
    }

    public AsyncOpResult RegisterForPushNotifications(string userID, string productID, string provider, string registrationID, bool register, string passwordHash, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult(passwordHash, listener);
        var f = Body("registerForPushNotifications");
        f.AddField(PARAM_ID_USERID, userID);
        f.AddField(PARAM_ID_PRODUCT_ID, productID);
        f.AddField(PARAM_ID_PARAM, provider);
        f.AddField(PARAM_ID_PARAM2, registrationID);
        f.AddField(PARAM_ID_DATA, register ? "register" : "unregister");
        f.AddField(PARAM_ID_PASSWORD, passwordHash);
        return Run(r, Post("RegisterForPushNotifications", f, r));
    }

    /// <summary>Posts a command text the service issued (a friend request's answer) in plain form to the base address.</summary>
    public AsyncOpResult ProcessResponseCmd(string cmdData, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult("", listener);
        if (RefuseUnconfigured(r)) return r;
        var form = new WWWForm();
        form.AddField("param", cmdData);
        form.AddField("ipw", "");
        return Run(r, ProcessWebRequest(form, r, NUM_DB_UPDATE_RETRIES, CommandURL(null)));
    }

    // ---- one GET --------------------------------------------------------------------------------

    public AsyncOpResult ProductGetParam(string productID, string paramId, string passwordHash, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult(passwordHash, listener);
        var f = Body("getProductData");
        f.AddField(PARAM_ID_PRODUCT_ID, productID);
        f.AddField(PARAM_ID_PARAM, paramId);
        f.AddField(PARAM_ID_PASSWORD, passwordHash);
        return Run(r, Get("ProductGetParam", f, r));
    }

    public AsyncOpResult UserGetData(string userId, string key, string passwordHash, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult(passwordHash, listener);
        var f = Body("getUsrData");
        f.AddField(PARAM_ID_PARAM, key);
        f.AddField(PARAM_ID_USERID, userId);
        f.AddField(PARAM_ID_PASSWORD, passwordHash);
        return Run(r, Get("GetUserData", f, r));
    }

    public AsyncOpResult UserExists(string userId, string? productId, string? password, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult(password, listener);
        return Run(r, UserExistsRoutine(userId, productId, password, r));
    }

    public AsyncOpResult UserNameExists(string userId, AsyncOpResDelegate? listener) => UserExists(userId, "", "", listener);

    private IEnumerator UserExistsRoutine(string userId, string? productId, string? password, AsyncOpResult r)
    {
        var f = Body("userExists");
        f.AddField(PARAM_ID_USERID, userId);
        AddIfNotEmpty(f, PARAM_ID_PASSWORD, password);
        AddIfNotEmpty(f, PARAM_ID_PRODUCT_ID, productId);
        return Get("UserExists", f, r);
    }

    public AsyncOpResult UserGetPerProductData(string userId, string productId, string key, string passwordHash, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult(passwordHash, listener);
        var f = Body("getUsrPerProductData");
        f.AddField(PARAM_ID_USERID, userId);
        f.AddField(PARAM_ID_PRODUCT_ID, productId);
        f.AddField(PARAM_ID_PARAM, key);
        f.AddField(PARAM_ID_PASSWORD, passwordHash);
        return Run(r, Get("UserGetProductSpecificData", f, r));
    }

    public AsyncOpResult QueryFriendsInfo(string userId, string productId, string friendsListJSON, string passwordHash, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult(passwordHash, listener);
        var f = Body("getFriendsInfo");
        f.AddField(PARAM_ID_USERID, userId);
        f.AddField(PARAM_ID_PRODUCT_ID, productId);
        f.AddField(PARAM_ID_PARAM, friendsListJSON);
        f.AddField(PARAM_ID_PASSWORD, passwordHash);
        return Run(r, Get("QueryFriendsInfo", f, r));
    }

    public AsyncOpResult FetchInboxMessages(string? userId, string? productId, string passwordHash, int startMsgIdx, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult(passwordHash, listener);
        var f = Body("fetchInboxMsgs");
        f.AddField(PARAM_ID_PASSWORD, passwordHash);
        f.AddField(PARAM_ID_PARAM, startMsgIdx);
        AddIfNotEmpty(f, PARAM_ID_USERID, userId);
        AddIfNotEmpty(f, PARAM_ID_PRODUCT_ID, productId);
        return Run(r, Get("FetchInboxMessages", f, r));
    }

    public AsyncOpResult FetchProductInboxMessages(string productId, string passwordHash, int startMsgIdx, AsyncOpResDelegate? listener) =>
        FetchInboxMessages(null, productId, passwordHash, startMsgIdx, listener);

    public AsyncOpResult GetEigcData(string userid, string productID, string passwordHash, AsyncOpResDelegate? listener) =>
        UserProductGet("getEigcData", "GetEigcData", userid, productID, passwordHash, listener);

    public AsyncOpResult GetEigcPassword(string userid, string productID, string passwordHash, AsyncOpResDelegate? listener) =>
        UserProductGet("getEigcPassword", "GetEigcPassword", userid, productID, passwordHash, listener);

    private AsyncOpResult UserProductGet(string cmd, string path, string userid, string productID, string passwordHash, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult(passwordHash, listener);
        var f = Body(cmd);
        f.AddField(PARAM_ID_USERID, userid);
        f.AddField(PARAM_ID_PRODUCT_ID, productID);
        f.AddField(PARAM_ID_PASSWORD, passwordHash);
        return Run(r, Get(path, f, r));
    }
}
