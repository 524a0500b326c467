namespace Rotmarch.Game.Cloud;

/// <summary>
/// One command of the cloud protocol: the word its body carries as "cmd", the path word its address ends in, and
/// whether it is posted (with retries) or sent as one GET. Shared as source with the service, so the client sends
/// each command where and how the service takes it.
/// </summary>
internal sealed record CloudCommand(string Word, string Path, bool Posted)
{
    public static readonly CloudCommand CreateProduct = new("createProduct", "CreateProduct", true);
    public static readonly CloudCommand ProductSetParam = new("setProductData", "ProductSetParam", true);
    public static readonly CloudCommand SetUserData = new("setUsrData", "SetUserData", true);
    public static readonly CloudCommand CreateUser = new("createUser", "CreateUser", true);
    public static readonly CloudCommand UserAddProductData = new("addUsrProduct", "UserAddProductData", true);
    public static readonly CloudCommand ValidateUserAccount = new("validateAccount", "ValidateUserAccount", true);
    public static readonly CloudCommand UserSetProductSpecificData = new("setUsrPerProductData", "UserSetProductSpecificData", true);
    public static readonly CloudCommand UserSetPerProductDataSection = new("setDataSection", "UserSetPerProductDataSection", true);
    public static readonly CloudCommand UserUpdatePerProductDataSection = new("updateDataSection", "UserUpdatePerProductDataSection", true);
    public static readonly CloudCommand BuyItem = new("buyBuiltInItem", "BuyItem", true);
    public static readonly CloudCommand EquipItem = new("equipItem", "EquipItem", true);
    public static readonly CloudCommand UnEquipItem = new("unEquipItem", "UnEquipItem", true);
    // The list and the single form share the word; the path tells them apart.
    public static readonly CloudCommand ModifyItems = new("modifyItem", "ModifyItems", true);
    public static readonly CloudCommand ModifyItem = new("modifyItem", "ModifyItem", true);
    public static readonly CloudCommand RequestAddFriend = new("reqAddFriend", "RequestAddFriend", true);
    public static readonly CloudCommand InboxAddMsg = new("inboxAddMsg", "InboxAddMsg", true);
    public static readonly CloudCommand InboxRemoveMessages = new("inboxRemoveMsgs", "InboxRemoveMessages", true);
    public static readonly CloudCommand RequestResetPassword = new("reqResetPw", "RequestResetPassword", true);
    public static readonly CloudCommand RequestResetPasswordWithEmail = new("reqResetPwEmail", "RequestResetPasswordWithEmail", true);
    public static readonly CloudCommand RegisterForPushNotifications = new("registerForPushNotifications", "RegisterForPushNotifications", true);

    public static readonly CloudCommand ProductGetParam = new("getProductData", "ProductGetParam", false);
    public static readonly CloudCommand GetUserData = new("getUsrData", "GetUserData", false);
    public static readonly CloudCommand UserExists = new("userExists", "UserExists", false);
    public static readonly CloudCommand UserGetProductSpecificData = new("getUsrPerProductData", "UserGetProductSpecificData", false);
    public static readonly CloudCommand QueryFriendsInfo = new("getFriendsInfo", "QueryFriendsInfo", false);
    public static readonly CloudCommand FetchInboxMessages = new("fetchInboxMsgs", "FetchInboxMessages", false);
    public static readonly CloudCommand GetEigcData = new("getEigcData", "GetEigcData", false);
    public static readonly CloudCommand GetEigcPassword = new("getEigcPassword", "GetEigcPassword", false);
}
