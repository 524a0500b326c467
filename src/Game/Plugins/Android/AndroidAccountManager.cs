/*
 * Lists device accounts by calling the Java account service through AndroidBridge.
 * GetAccountsByType makes sure a handler exists, obtains the manager object for the running
 * application, queries it and converts the Java array into Account records. A null at any of these
 * steps is passed on as a null result, which callers must tell apart from an empty list.
 */
namespace Rotmarch.Plugins;

/// <summary>
/// The user accounts registered on the device, reached through the phone's account service by name. A desktop has
/// no device accounts: its answer is an empty list.
/// </summary>
public sealed class AndroidAccountManager : Component
{
    public const string ACCOUNT_MANAGER_CLASS = "android.accounts.AccountManager";

    public sealed record Account(string Name, string Type);

    public sealed class AccountsList : List<Account> { }

    /// <summary>The accounts of that type, or of every type for none; none when the account service cannot be reached.</summary>
    public static AccountsList? GetAccountsByType(string? DesiredType)
    {
        // Only "get" is checked, so code that registers its own "get" must also supply both query
        // methods; the desktop handlers are then not installed.
        if (!AndroidBridge.IsRegistered(ACCOUNT_MANAGER_CLASS, "get")) DesktopAccounts.Register();
        // Declared outside the try so that the finally block can release the first wrapper even if
        // creating the second throws.
        AndroidJavaClass? service = null, player = null;
        try
        {
            service = new AndroidJavaClass(ACCOUNT_MANAGER_CLASS);
            player = new AndroidJavaClass(Rotmarch.Game.Core.Game.ANDROID_PLAYER_CLASS);
            var manager = _GetAccountManagerObject(service, player);
            return _GetAccountsFromManager(manager, DesiredType);
        }
        finally
        {
            service?.Dispose();
            player?.Dispose();
        }
    }

    /// <summary>
    /// A missing activity does not stop the lookup: "get" is then called with a null application,
    /// which the desktop handler ignores.
    /// </summary>
    public static AndroidJavaObject? _GetAccountManagerObject(AndroidJavaClass? accountManagerClass, AndroidJavaClass? playerClass)
    {
        if (accountManagerClass is null || playerClass is null) return null;
        var activity = playerClass.GetStatic<AndroidJavaObject>("currentActivity");
        var application = activity?.Call<AndroidJavaObject>("getApplication");
        return accountManagerClass.CallStatic<AndroidJavaObject>("get", application);
    }

    public static AccountsList? _GetAccountsFromManager(AndroidJavaObject? AccountManagerObject, string? DesiredType)
    {
        if (AccountManagerObject is null) return null;
        // Only null selects the unfiltered query; any other value is passed on as the type.
        var accounts = DesiredType is null
            ? AccountManagerObject.Call<AndroidJavaObject[]>("getAccounts")
            : AccountManagerObject.Call<AndroidJavaObject[]>("getAccountsByType", DesiredType);
        return _GetAccountsFromJavaArray(accounts);
    }

    /// <summary>
    /// An empty array gives an empty list, a null array gives null. Absent names or types become
    /// empty strings, so the fields of a record built here are not null.
    /// </summary>
    public static AccountsList? _GetAccountsFromJavaArray(AndroidJavaObject[]? Accounts)
    {
        if (Accounts is null) return null;
        var list = new AccountsList();
        foreach (var a in Accounts) list.Add(new Account(a.Get<string>("name") ?? "", a.Get<string>("type") ?? ""));
        return list;
    }
}

/// <summary>The desktop's account service: reachable, with no accounts.</summary>
public static class DesktopAccounts
{
    /// <summary>
    /// Creates one manager object that every later "get" returns. Both queries answer with an empty
    /// array instead of null, which is what makes the desktop result an empty list.
    /// </summary>
    public static void Register()
    {
        var manager = new AndroidJavaObject(AndroidAccountManager.ACCOUNT_MANAGER_CLASS);
        AndroidBridge.Register(AndroidAccountManager.ACCOUNT_MANAGER_CLASS, "get", (_, _) => manager);
        AndroidBridge.Register(AndroidAccountManager.ACCOUNT_MANAGER_CLASS, "getAccounts", static (_, _) => Array.Empty<AndroidJavaObject>());
        AndroidBridge.Register(AndroidAccountManager.ACCOUNT_MANAGER_CLASS, "getAccountsByType", static (_, _) => Array.Empty<AndroidJavaObject>());
    }
}
