/*
 * Builds and starts the requests of the cloud service, one public method per operation. A typical
 * method lists its fields and calls Send, which creates the AsyncOpResult, lets Routine write the
 * body and choose between posting and a single GET, and starts the coroutine through Run. The
 * caller gets the result object back at once and learns the outcome from it or from the listener.
 * Methods that return an IEnumerator only prepare the request, and the caller must start it.
 * CreateUser chains three commands into one result, and ProcessResponseCmd posts a ready-made
 * command text without the usual body.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Rotmarch.Game.Cloud;

// The service's command set: each command's fields in order; its word, path word and method are the shared table's.
public sealed partial class CloudServices
{
    // ---- posted ----------------------------------------------------------------------------------

    public AsyncOpResult CreateProduct(string productID, string passwordHash, AsyncOpResDelegate? listener) =>
        Send(CloudCommand.CreateProduct, passwordHash, listener, (PARAM_ID_PRODUCT_ID, productID), (PARAM_ID_PASSWORD, passwordHash));

    /// <summary>
    /// The hash is passed twice on purpose: the first goes to the AsyncOpResult, the second into
    /// the body. Send adds no password field itself, so a command that needs one must list it.
    /// </summary>
    public AsyncOpResult ProductSetParam(string productID, string paramId, string paramVal, string passwordHash, AsyncOpResDelegate? listener) =>
        Send(CloudCommand.ProductSetParam, passwordHash, listener,
            (PARAM_ID_PRODUCT_ID, productID), (PARAM_ID_PARAM, paramId), (PARAM_ID_DATA, paramVal), (PARAM_ID_PASSWORD, passwordHash));

    /// <summary>
    /// Value and key travel as PARAM_ID_DATA and PARAM_ID_PARAM, here in that order; UserGetData
    /// reads back with the same key field.
    /// </summary>
    public AsyncOpResult UserSetData(string userId, string key, string val, string passwordHash, AsyncOpResDelegate? listener) =>
        Send(CloudCommand.SetUserData, passwordHash, listener,
            (PARAM_ID_DATA, val), (PARAM_ID_PARAM, key), (PARAM_ID_USERID, userId), (PARAM_ID_PASSWORD, passwordHash));

    /// <summary>userExists, then createUser, then addUsrProduct; a taken name ends with m_Res false and "ok".</summary>
    public AsyncOpResult CreateUser(string uniqueUserID, string productID, string passwordHash, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult(passwordHash, listener);
        // The routine writes into the same r that is returned here, so the caller's object and the
        // listener's are one.
        return Run(r, CreateUserRoutine(uniqueUserID, productID, passwordHash, r));
    }

    /// <summary>
    /// Runs the steps one after another, each with its own AsyncOpResult, and copies the last one
    /// reached into the caller's result. The description and m_DbgId therefore tell which step
    /// ended the chain.
    /// </summary>
    private IEnumerator CreateUserRoutine(string userId, string productID, string passwordHash, AsyncOpResult result)
    {
        // The inner results have no listener, so the caller isn't notified between the steps.
        var op = new AsyncOpResult(passwordHash, null) { m_DbgId = "UserExists" };
        yield return StartCoroutine(UserExistsRoutine(userId, productID, passwordHash, op));
        // Creation goes on only after a successful reply that says the name is not found. A failed
        // request enters neither branch, and its failure is passed on unchanged.
        if (op.m_Res && op.m_ResultDesc == RESP_NOT_FOUND)
        {
            op = new AsyncOpResult(passwordHash, null) { m_DbgId = "CreateUser" };
            // Besides the password hash itself, the command carries a second value derived from
            // that hash's ASCII bytes by SecretHashText.
            var create = Routine(CloudCommand.CreateUser, op,
                (PARAM_ID_USERID, userId), (PARAM_ID_PASSWORD, passwordHash), (PARAM_ID_PARAM, SecretHashText(Encoding.ASCII.GetBytes(passwordHash))));
            yield return StartCoroutine(create);
            // The "or" belongs to the pattern, so this reads as m_Res and (ok or already
            // processed). An account reported as already processed still needs its product data,
            // so the chain continues.
            if (op.m_Res && op.m_ResultDesc is RESP_OK or RESP_ALREADY_PROCESSED)
            {
                // If this last step fails, the whole operation reports failure although the
                // account now exists; a second CreateUser call would then find the name taken.
                op = new AsyncOpResult(passwordHash, null) { m_DbgId = "AddUserProductData" };
                var addProduct = Routine(CloudCommand.UserAddProductData, op,
                    (PARAM_ID_USERID, userId), (PARAM_ID_PRODUCT_ID, productID), (PARAM_ID_PASSWORD, passwordHash));
                yield return StartCoroutine(addProduct);
            }
        }
        else if (op.m_Res && op.m_ResultDesc == RESP_OK)
        {
            // The existence check succeeded and found the name, which for a creation is a failure.
            // The description stays "ok", and that pair is how callers recognize a taken name.
            op.m_Res = false;
        }
        // The outcome is copied before Finished, so the result is complete by the time it is
        // marked as done.
        result.m_Res = op.m_Res;
        result.m_ResultDesc = op.m_ResultDesc;
        result.m_DbgId = op.m_DbgId;
        result.Finished();
    }

    /// <summary>
    /// The password goes into the body exactly as given; no hashing happens here, so the caller
    /// must pass it in the form the service compares.
    /// </summary>
    public AsyncOpResult ValidateUserAccount(string userId, string productId, string password, AsyncOpResDelegate? listener) =>
        Send(CloudCommand.ValidateUserAccount, password, listener, (PARAM_ID_USERID, userId), (PARAM_ID_PASSWORD, password), (PARAM_ID_PRODUCT_ID, productId));

    public AsyncOpResult UserSetPerProductData(string userId, string productId, string key, string val, string passwordHash, AsyncOpResDelegate? listener) =>
        Send(CloudCommand.UserSetProductSpecificData, passwordHash, listener,
            (PARAM_ID_USERID, userId), (PARAM_ID_PRODUCT_ID, productId), (PARAM_ID_PARAM, key), (PARAM_ID_DATA, val), (PARAM_ID_PASSWORD, passwordHash));

    /// <summary>
    /// Setting and updating a section send identical fields through DataSection; only the command
    /// differs.
    /// </summary>
    public AsyncOpResult UserSetPerProductDataSection(string userId, string productId, string key, string sectionId, string val, string passwordHash, AsyncOpResDelegate? listener) =>
        DataSection(CloudCommand.UserSetPerProductDataSection, userId, productId, key, sectionId, val, passwordHash, listener);

    public AsyncOpResult UserUpdatePerProductDataSection(string userId, string productId, string key, string sectionId, string val, string passwordHash, AsyncOpResDelegate? listener) =>
        DataSection(CloudCommand.UserUpdatePerProductDataSection, userId, productId, key, sectionId, val, passwordHash, listener);

    /// <summary>
    /// The key selects the product data entry and sectionId, sent as PARAM_ID_PARAM2, the section
    /// inside it.
    /// </summary>
    private AsyncOpResult DataSection(CloudCommand command, string userId, string productId, string key, string sectionId, string val, string passwordHash, AsyncOpResDelegate? listener) =>
        Send(command, passwordHash, listener,
            (PARAM_ID_PRODUCT_ID, productId), (PARAM_ID_PARAM, key), (PARAM_ID_PARAM2, sectionId), (PARAM_ID_DATA, val), (PARAM_ID_PASSWORD, passwordHash),
            (PARAM_ID_USERID, userId));

    /// <summary>
    /// The item's ID travels in PARAM_ID_DATA, as it does for equipping, not in PARAM_ID_PARAM.
    /// </summary>
    public AsyncOpResult BuyItem(string userId, string productId, string itemID, string passwordHash, AsyncOpResDelegate? listener) =>
        Send(CloudCommand.BuyItem, passwordHash, listener,
            (PARAM_ID_PRODUCT_ID, productId), (PARAM_ID_DATA, itemID), (PARAM_ID_PASSWORD, passwordHash), (PARAM_ID_USERID, userId));

    public AsyncOpResult EquipItem(string userId, string productId, string itemID, int teamIdx, int slotIdx, string passwordHash, AsyncOpResDelegate? listener) =>
        Equip(CloudCommand.EquipItem, userId, productId, itemID, teamIdx, slotIdx, passwordHash, listener);

    public AsyncOpResult UnEquipItem(string userId, string productId, string itemID, int teamIdx, int slotIdx, string passwordHash, AsyncOpResDelegate? listener) =>
        Equip(CloudCommand.UnEquipItem, userId, productId, itemID, teamIdx, slotIdx, passwordHash, listener);

    /// <summary>
    /// Shared by equipping and unequipping so that both name the team and slot in the same fields;
    /// the two numbers are converted to text by Field.
    /// </summary>
    private AsyncOpResult Equip(CloudCommand command, string userId, string productId, string itemID, int teamIdx, int slotIdx, string passwordHash, AsyncOpResDelegate? listener) =>
        Send(command, passwordHash, listener,
            (PARAM_ID_PRODUCT_ID, productId), (PARAM_ID_DATA, itemID), (PARAM_ID_PARAM, teamIdx), (PARAM_ID_PARAM2, slotIdx), (PARAM_ID_PASSWORD, passwordHash),
            (PARAM_ID_USERID, userId));

    /// <summary>The listener form sends the list form with one entry.</summary>
    public AsyncOpResult ModifyItem(string userId, string productId, int itemID, string key, string val, string passwordHash, AsyncOpResDelegate? listener) =>
        ModifyItems(userId, productId, new[] { new S_ModItemInfo(itemID, key, val) }, passwordHash, listener);

    /// <summary>
    /// Sends any number of item changes in one request; an empty list still sends one, with "[]" as
    /// its data.
    /// </summary>
    public AsyncOpResult ModifyItems(string userId, string productId, IList<S_ModItemInfo> items, string passwordHash, AsyncOpResDelegate? listener)
    {
        // Opened with a square bracket, so it must also be closed with one below, because Close
        // writes a curly brace by default.
        var list = new CloudJsonText('[');
        foreach (var it in items)
        {
            var o = new CloudJsonText();
            // The number is written as text in the invariant culture: item 12 becomes "12" in
            // quotes, not a bare JSON number.
            o.AddField(PARAM_ID_GUID, it.m_GUID.ToString(CultureInfo.InvariantCulture));
            o.AddField(PARAM_ID_KEY, it.m_Key);
            o.AddField(PARAM_ID_VAL, it.m_Val);
            // The finished object goes in raw; AddField would quote it and turn it into a string
            // inside the array.
            list.AddRaw(o.Close());
        }
        // The array is passed as one text value, so the receiver has to parse that value as JSON
        // again.
        return Send(CloudCommand.ModifyItems, passwordHash, listener,
            (PARAM_ID_PRODUCT_ID, productId), (PARAM_ID_DATA, list.Close(']')), (PARAM_ID_PASSWORD, passwordHash), (PARAM_ID_USERID, userId));
    }

    /// <summary>The single form, routine only (not started).</summary>
    public IEnumerator ModifyItem(string userId, string productId, int itemID, string key, string val, string password, AsyncOpResult result, int numRetries) =>
        Routine(CloudCommand.ModifyItem, result, numRetries,
            (PARAM_ID_PRODUCT_ID, productId), (PARAM_ID_PARAM, key), (PARAM_ID_PARAM2, itemID), (PARAM_ID_DATA, val), (PARAM_ID_PASSWORD, password),
            (PARAM_ID_USERID, userId));

    /// <summary>
    /// The friend's ID is PARAM_ID_PARAM and the accompanying text PARAM_ID_PARAM2; userId is the
    /// account that asks.
    /// </summary>
    public AsyncOpResult RequestAddFriend(string userId, string friendUserId, string infoMessage, string passwordHash, AsyncOpResDelegate? listener) =>
        Send(CloudCommand.RequestAddFriend, passwordHash, listener,
            (PARAM_ID_PARAM, friendUserId), (PARAM_ID_PARAM2, infoMessage), (PARAM_ID_PASSWORD, passwordHash), (PARAM_ID_USERID, userId));

    /// <summary>
    /// The IDs present in the body decide the addressing: a null or empty sender, target or product
    /// is left out altogether rather than sent blank.
    /// </summary>
    public AsyncOpResult InboxAddMsg(string? userId, string? targetUserId, string? productId, string msg, string passwordHash, AsyncOpResDelegate? listener) =>
        Send(CloudCommand.InboxAddMsg, passwordHash, listener,
            (PARAM_ID_PASSWORD, passwordHash), (PARAM_ID_PARAM2, msg),
            Field.IfAny(PARAM_ID_USERID, userId), Field.IfAny(PARAM_ID_PARAM, targetUserId), Field.IfAny(PARAM_ID_PRODUCT_ID, productId));

    /// <summary>
    /// Passing null for both users leaves the product ID as the only address in the body.
    /// </summary>
    public AsyncOpResult ProductInboxAddMsg(string productId, string msg, string passwordHash, AsyncOpResDelegate? listener) =>
        InboxAddMsg(null, null, productId, msg, passwordHash, listener);

    /// <summary>
    /// The index is the last one the caller has handled, as returned with a fetched batch; send it
    /// only once those messages are stored.
    /// </summary>
    public AsyncOpResult InboxRemoveMessages(string? userId, string? productId, int lastMessageIdx, string passwordHash, AsyncOpResDelegate? listener) =>
        Send(CloudCommand.InboxRemoveMessages, passwordHash, listener,
            (PARAM_ID_PASSWORD, passwordHash), (PARAM_ID_PARAM, lastMessageIdx), Field.IfAny(PARAM_ID_USERID, userId), Field.IfAny(PARAM_ID_PRODUCT_ID, productId));

    /// <summary>
    /// Without a user ID the command addresses the product's own inbox, matching
    /// FetchProductInboxMessages.
    /// </summary>
    public AsyncOpResult ProductInboxRemoveMessages(string productId, int lastMessageIdx, string passwordHash, AsyncOpResDelegate? listener) =>
        InboxRemoveMessages(null, productId, lastMessageIdx, passwordHash, listener);

    /// <summary>Asks the service to mail a reset link; the service writes the mail itself and ignores these texts.</summary>
    public AsyncOpResult RequestResetPassword(string userId, string msgBody, string msgSubject, AsyncOpResDelegate? listener) =>
        Send(CloudCommand.RequestResetPassword, "", listener,
            (PARAM_ID_USERID, userId), (PARAM_ID_PARAM, ResetHashFor(userId)), (PARAM_ID_PARAM2, msgBody), (PARAM_ID_DATA, msgSubject));

    /// <summary>Routine only (not started).</summary>
    public IEnumerator RequestResetPasswordWithEmail(string userId, string userEmail, string message, string subjectMsg, AsyncOpResult result, int numRetries) =>
        Routine(CloudCommand.RequestResetPasswordWithEmail, result, numRetries,
            (PARAM_ID_USERID, userId), (PARAM_ID_PARAM, ResetHashFor(userId)), (PARAM_ID_PARAM2, message), (PARAM_ID_DATA, subjectMsg), (PARAM_ID_EMAIL, userEmail));

    /// <summary>
    /// One command serves both directions; the flag becomes the word "register" or "unregister" in
    /// PARAM_ID_DATA.
    /// </summary>
    public AsyncOpResult RegisterForPushNotifications(string userID, string productID, string provider, string registrationID, bool register, string passwordHash, AsyncOpResDelegate? listener) =>
        Send(CloudCommand.RegisterForPushNotifications, passwordHash, listener,
            (PARAM_ID_USERID, userID), (PARAM_ID_PRODUCT_ID, productID), (PARAM_ID_PARAM, provider), (PARAM_ID_PARAM2, registrationID),
            (PARAM_ID_DATA, register ? "register" : "unregister"), (PARAM_ID_PASSWORD, passwordHash));

    /// <summary>Posts a command text the service issued (a friend request's answer) in plain form to the base address.</summary>
    public AsyncOpResult ProcessResponseCmd(string cmdData, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult("", listener);
        // When the request is refused, the caller still gets this result object, and no form is
        // built or posted.
        if (RefuseUnconfigured(r)) return r;
        var form = new WWWForm();
        // The issued text is sent unchanged as the form's "param". It bypasses Routine, so neither
        // "appVer" nor "cmd" is added around it.
        form.AddField("param", cmdData);
        form.AddField("ipw", "");
        return Run(r, ProcessWebRequest(form, r, NUM_DB_UPDATE_RETRIES, CommandURL(null)));
    }

    // ---- one GET --------------------------------------------------------------------------------

    public AsyncOpResult ProductGetParam(string productID, string paramId, string passwordHash, AsyncOpResDelegate? listener) =>
        Send(CloudCommand.ProductGetParam, passwordHash, listener, (PARAM_ID_PRODUCT_ID, productID), (PARAM_ID_PARAM, paramId), (PARAM_ID_PASSWORD, passwordHash));

    public AsyncOpResult UserGetData(string userId, string key, string passwordHash, AsyncOpResDelegate? listener) =>
        Send(CloudCommand.GetUserData, passwordHash, listener, (PARAM_ID_PARAM, key), (PARAM_ID_USERID, userId), (PARAM_ID_PASSWORD, passwordHash));

    /// <summary>
    /// The product and password are optional here. The answer is in the description:
    /// CreateUserRoutine reads RESP_NOT_FOUND as a free name and RESP_OK as a taken one.
    /// </summary>
    public AsyncOpResult UserExists(string userId, string? productId, string? password, AsyncOpResDelegate? listener)
    {
        var r = new AsyncOpResult(password, listener);
        return Run(r, UserExistsRoutine(userId, productId, password, r));
    }

    /// <summary>
    /// The empty strings are dropped by Field.IfAny, so the user ID is the only field after the
    /// common head.
    /// </summary>
    public AsyncOpResult UserNameExists(string userId, AsyncOpResDelegate? listener) => UserExists(userId, "", "", listener);

    /// <summary>
    /// Kept apart from UserExists so that CreateUserRoutine can wait for the same request with its
    /// own result object.
    /// </summary>
    private IEnumerator UserExistsRoutine(string userId, string? productId, string? password, AsyncOpResult r) =>
        Routine(CloudCommand.UserExists, r, (PARAM_ID_USERID, userId), Field.IfAny(PARAM_ID_PASSWORD, password), Field.IfAny(PARAM_ID_PRODUCT_ID, productId));

    public AsyncOpResult UserGetPerProductData(string userId, string productId, string key, string passwordHash, AsyncOpResDelegate? listener) =>
        Send(CloudCommand.UserGetProductSpecificData, passwordHash, listener,
            (PARAM_ID_USERID, userId), (PARAM_ID_PRODUCT_ID, productId), (PARAM_ID_PARAM, key), (PARAM_ID_PASSWORD, passwordHash));

    /// <summary>
    /// The friends list must already be JSON text; it is sent as a plain field value and not
    /// checked here.
    /// </summary>
    public AsyncOpResult QueryFriendsInfo(string userId, string productId, string friendsListJSON, string passwordHash, AsyncOpResDelegate? listener) =>
        Send(CloudCommand.QueryFriendsInfo, passwordHash, listener,
            (PARAM_ID_USERID, userId), (PARAM_ID_PRODUCT_ID, productId), (PARAM_ID_PARAM, friendsListJSON), (PARAM_ID_PASSWORD, passwordHash));

    /// <summary>
    /// The start index is sent even when it is 0, since numbers become required fields; only the
    /// user and product IDs can drop out.
    /// </summary>
    public AsyncOpResult FetchInboxMessages(string? userId, string? productId, string passwordHash, int startMsgIdx, AsyncOpResDelegate? listener) =>
        Send(CloudCommand.FetchInboxMessages, passwordHash, listener,
            (PARAM_ID_PASSWORD, passwordHash), (PARAM_ID_PARAM, startMsgIdx), Field.IfAny(PARAM_ID_USERID, userId), Field.IfAny(PARAM_ID_PRODUCT_ID, productId));

    /// <summary>
    /// Leaves out the user ID, so the request names just the product.
    /// </summary>
    public AsyncOpResult FetchProductInboxMessages(string productId, string passwordHash, int startMsgIdx, AsyncOpResDelegate? listener) =>
        FetchInboxMessages(null, productId, passwordHash, startMsgIdx, listener);

    public AsyncOpResult GetEigcData(string userid, string productID, string passwordHash, AsyncOpResDelegate? listener) =>
        Send(CloudCommand.GetEigcData, passwordHash, listener, (PARAM_ID_USERID, userid), (PARAM_ID_PRODUCT_ID, productID), (PARAM_ID_PASSWORD, passwordHash));

    public AsyncOpResult GetEigcPassword(string userid, string productID, string passwordHash, AsyncOpResDelegate? listener) =>
        Send(CloudCommand.GetEigcPassword, passwordHash, listener, (PARAM_ID_USERID, userid), (PARAM_ID_PRODUCT_ID, productID), (PARAM_ID_PASSWORD, passwordHash));

    // ---- the one request shape ------------------------------------------------------------------

    /// <summary>A body field after "appVer" and "cmd"; one made by <see cref="IfAny"/> is left out when it is empty.</summary>
    private readonly struct Field
    {
        public readonly string Id;
        public readonly string? Value;
        public readonly bool Optional;

        /// <summary>
        /// Private, so a field is made either by IfAny or by converting a tuple, and that choice
        /// settles whether it may be left out.
        /// </summary>
        private Field(string id, string? value, bool optional)
        {
            Id = id;
            Value = value;
            Optional = optional;
        }

        public static Field IfAny(string id, string? value) => new(id, value, true);

        /// <summary>
        /// Lets callers write plain tuples. Such a field is required: it stays in the body even
        /// when its value is null or empty.
        /// </summary>
        public static implicit operator Field((string id, string? value) f) => new(f.id, f.value, false);

        /// <summary>
        /// The invariant culture keeps numbers independent of the player's locale, so -1 is sent as
        /// "-1" everywhere.
        /// </summary>
        public static implicit operator Field((string id, int value) f) => new(f.id, f.value.ToString(CultureInfo.InvariantCulture), false);
    }

    /// <summary>The listener form of a command: its result, made with the password hash it was called with, and its routine started.</summary>
    private AsyncOpResult Send(CloudCommand command, string? password, AsyncOpResDelegate? listener, params ReadOnlySpan<Field> fields)
    {
        var r = new AsyncOpResult(password, listener);
        // The same r goes to Routine, which hands it to the request to fill, and to Run, which
        // returns it to the caller before the reply is in.
        return Run(r, Routine(command, r, NUM_DB_UPDATE_RETRIES, fields));
    }

    /// <summary>
    /// Used where the caller waits for the request itself, as CreateUserRoutine does, with the
    /// standard number of retries.
    /// </summary>
    private IEnumerator Routine(CloudCommand command, AsyncOpResult result, params ReadOnlySpan<Field> fields) =>
        Routine(command, result, NUM_DB_UPDATE_RETRIES, fields);

    /// <summary>A command's body in field order, posted with <paramref name="numRetries"/> attempts or sent as one GET.</summary>
    private IEnumerator Routine(CloudCommand command, AsyncOpResult result, int numRetries, params ReadOnlySpan<Field> fields)
    {
        // The whole body is written now, before the enumerator is returned. The fields arrive in a
        // span, which can't outlive this call or be a parameter of an iterator, so this method
        // must stay free of yield.
        var f = Body(command.Word);
        foreach (var field in fields)
            if (!field.Optional || !string.IsNullOrEmpty(field.Value)) f.AddField(field.Id, field.Value);
        // The retry count matters only for posted commands; a GET is sent once, whatever
        // numRetries says.
        return command.Posted ? Post(command.Path, f, result, numRetries) : Get(command.Path, f, result);
    }
}
