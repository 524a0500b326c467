/*
 * Checks the Android permission flow and the account list, both of which talk to Java through
 * AndroidBridge. On the desktop nothing is registered and the built-in answers are used. For a
 * phone, a test registers handlers for the Java methods, and results come back as platform
 * messages that carry a request id. The id ties each message to its request, so the order of
 * requests and dialogs decides which number a test has to post.
 */
using Rotmarch.Engine;
using Rotmarch.Plugins;
using Rotmarch.Game.Plugins;

namespace Rotmarch.Game.Tests.Plugins;

public class AndroidPermissionsTests : PluginTest
{
    private const string Cls = Connector.PLUGIN_CLASS;

    [Fact]
    public void TheDesktopGrantsWhatIsAskedAndTheExpansionRequestSucceeds()
    {
        Connector.Init();
        Assert.True(Connector.Initialized);
        Assert.Equal(new[] { EPermissionState.Granted, EPermissionState.Granted }, Connector.CheckPermissions(AndroidPermissions.OBB_PERMISSIONS));
        Connector.RequestPermission("", "", AndroidPermissions.OBB_PERMISSIONS, AndroidPermissions.RequestPermissionResponse);
        Assert.True(AndroidPermissions.LastRequestState);
        Assert.Contains(Log, l => l.StartsWith("Log: DesktopPermissions: granted 2 permission(s)", StringComparison.Ordinal));

        // Reset because the first request already set it to true; only the coroutine can make the
        // last assertion hold.
        AndroidPermissions.LastRequestState = false;
        var routine = AndroidPermissions.RequestObbFilePermissions();
        // Runs the coroutine to its end by hand, without frames.
        while (routine.MoveNext()) { }
        Assert.True(AndroidPermissions.LastRequestState);
    }

    /// <summary>A phone whose checks answer <paramref name="check"/> and whose requests answer <paramref name="result"/>.</summary>
    private List<string> Phone(int[]? check, int[]? result)
    {
        var calls = new List<string>();
        // Requests and dialogs share this counter, and it is raised before use, so the first call
        // gets id 41, the second 42 and so on.
        var nextId = 40;
        AndroidBridge.Register(Cls, "checkPermissions", (_, _) => check);
        AndroidBridge.Register(Cls, "requestPermissions", (_, _) => { calls.Add("request"); return ++nextId; });
        AndroidBridge.Register(Cls, "getGrantedResults", (_, _) => result);
        // The third argument is recorded along with the call, so tests can tell which button text
        // the dialog was given.
        AndroidBridge.Register(Cls, "showRetryDialog", (_, args) => { calls.Add("retry " + args[2]); return ++nextId; });
        AndroidBridge.Register(Cls, "showSettingsDialog", (_, args) => { calls.Add("settings " + args[2]); return ++nextId; });
        Connector.Init();
        return calls;
    }

    /// <summary>
    /// Delivers an answer the way the platform does: the message is queued for the connector's
    /// object by name and reaches it during the next frame.
    /// </summary>
    private void Message(string method, string id)
    {
        PlatformMessages.Post(Connector.OBJECT_NAME, method, id);
        Host.Frame();
    }

    [Theory]
    [InlineData(new[] { 0, 0 }, false)]
    [InlineData(new[] { 0, 2 }, false)]   // blocked ones are not asked again
    [InlineData(new[] { 2, 1 }, true)]
    public void OnlyADeniedPermissionSendsARequest(int[] check, bool sent)
    {
        // In the check array 0 is granted, 1 denied and 2 blocked. One denied entry is enough to
        // send a request, as in { 2, 1 }. Without any, the callback is answered at once and
        // nothing stays pending; with one, the callback waits for the result.
        var calls = Phone(check, null);
        var answered = new List<List<EPermissionState>>();
        Connector.RequestPermission("t", "m", AndroidPermissions.OBB_PERMISSIONS, answered.Add);
        Assert.Equal(sent, calls.Contains("request"));
        Assert.Equal(sent ? 0 : 1, answered.Count);
        Assert.Equal(sent ? 1 : 0, Connector.PendingRequests);
    }

    [Fact]
    public void ARefusalOffersTheDialogsAndGivingUpRecordsFailure()
    {
        var calls = Phone(new[] { 1, 1 }, new[] { 2, 0 });
        Connector.RequestPermission("", "", AndroidPermissions.OBB_PERMISSIONS, AndroidPermissions.RequestPermissionResponse);
        // The result { 2, 0 } contains a blocked permission, so a system request can't help and
        // the settings dialog is shown. Request 41 is followed by dialog 42.
        Message("OnPermissionsResult", "41");
        Assert.Equal(new[] { "request", "settings Show settings" }, calls);

        Message("OnDialogPositive", "42");   // asks again
        Assert.Equal("request", calls[2]);
        // The positive answer sent request 43. Its result is still blocked, so dialog 44 opens,
        // and declining that one ends the flow with a failure.
        Message("OnPermissionsResult", "43");
        Assert.Equal("settings Show settings", calls[3]);
        Message("OnDialogNegative", "44");
        Assert.False(AndroidPermissions.LastRequestState);

        // a denial (not blocked) offers the retry dialog; unknown and unreadable ids are ignored
        AndroidBridge.Register(Cls, "getGrantedResults", (_, _) => new[] { 1, 0 });
        // Id 43 has had its result already, but it is still known, so posting it again runs the
        // flow with the new answer.
        Message("OnPermissionsResult", "43");
        Assert.Equal("retry Retry", calls[^1]);
        var before = calls.Count;
        Message("OnPermissionsResult", "999");
        Message("OnDialogPositive", "four");
        Assert.Equal(before, calls.Count);
        Assert.Contains("Warning: Connector: OnDialogPositive with an id that is not a number is ignored", Log);
    }

    [Fact]
    public void NoStateListCountsAsDenied()
    {
        Phone(null, null);
        // When the platform returns no list, the check still gives one state for each permission
        // asked, here two. GrantedResults has only the request id to go by and answers with a
        // single Denied.
        Assert.Equal(new[] { EPermissionState.Denied, EPermissionState.Denied }, Connector.CheckPermissions(AndroidPermissions.OBB_PERMISSIONS));
        Assert.Equal(new[] { EPermissionState.Denied }, Connector.GrantedResults(1));
    }

    /// <summary>
    /// The order is granted, denied, blocked, and the highest one present wins wherever it stands
    /// in the list. An empty list counts as granted, since nothing in it was refused.
    /// </summary>
    [Theory]
    [InlineData(new EPermissionState[0], EPermissionState.Granted)]
    [InlineData(new[] { EPermissionState.Granted, EPermissionState.Blocked, EPermissionState.Denied }, EPermissionState.Blocked)]
    [InlineData(new[] { EPermissionState.Denied, EPermissionState.Granted }, EPermissionState.Denied)]
    public void TheWorstStateIsTheHighest(EPermissionState[] states, EPermissionState worst) =>
        Assert.Equal(worst, AndroidPermissions.GetWorstState(states.ToList()));

    [Fact]
    public void FileProbesTellReadableAndWritableAndLeaveNothingBehind()
    {
        var dir = Path.Combine(DataDir, "obb");
        Directory.CreateDirectory(dir);
        Assert.True(AndroidPermissions.IsDirectoryWritable(dir));
        // Testing for write access means creating a file, and the probe has to remove it again.
        Assert.Empty(Directory.GetFiles(dir));

        // A file of this name that already exists must survive the probe with its contents:
        // neither overwritten nor deleted during the clean-up.
        var own = Path.Combine(dir, "test.tmp");
        File.WriteAllText(own, "the owner's");
        Assert.True(AndroidPermissions.IsDirectoryWritable(dir));
        Assert.Equal(new[] { own }, Directory.GetFiles(dir));
        Assert.Equal("the owner's", File.ReadAllText(own));

        Assert.True(AndroidPermissions.IsFileReadable(own));
        // A missing file or directory gives false and a log line, not an exception.
        Assert.False(AndroidPermissions.IsFileReadable(Path.Combine(dir, "missing.obb")));
        Assert.Contains(Log, l => l.StartsWith("Log: RRR: ", StringComparison.Ordinal));
        Assert.False(AndroidPermissions.IsDirectoryWritable(Path.Combine(dir, "missing")));
        Assert.Contains(Log, l => l.StartsWith("Log: WWW: ", StringComparison.Ordinal));
        // An empty path, which the .NET file calls reject with an exception, also has to come back
        // as false.
        Assert.False(AndroidPermissions.IsFileReadable(""));
        Assert.False(AndroidPermissions.IsDirectoryWritable(""));
    }
}

public class AndroidAccountManagerTests : PluginTest
{
    [Fact]
    public void ADesktopHasNoDeviceAccounts()
    {
        // A null type asks for all accounts. The desktop answers with an empty list, not null,
        // because null is the answer when there is no account manager.
        var all = AndroidAccountManager.GetAccountsByType(null);
        Assert.NotNull(all);
        Assert.Empty(all);
        Assert.Empty(AndroidAccountManager.GetAccountsByType("com.google")!);
    }

    [Fact]
    public void APhonesAccountsAreListedInOrderAndByType()
    {
        static AndroidJavaObject Account(string name, string type)
        {
            // Builds the Java object a phone would return, with the name and type fields the code
            // under test reads.
            var a = new AndroidJavaObject("android.accounts.Account");
            a.Set("name", name);
            a.Set("type", type);
            return a;
        }
        var manager = new AndroidJavaObject(AndroidAccountManager.ACCOUNT_MANAGER_CLASS);
        string? askedType = null;
        AndroidBridge.Register(AndroidAccountManager.ACCOUNT_MANAGER_CLASS, "get", (_, _) => manager);
        AndroidBridge.Register(AndroidAccountManager.ACCOUNT_MANAGER_CLASS, "getAccounts", (_, _) => new[] { Account("b@x", "mail"), Account("a", "chat") });
        AndroidBridge.Register(AndroidAccountManager.ACCOUNT_MANAGER_CLASS, "getAccountsByType", (_, args) =>
        {
            // The handler notes the type and returns nothing, although a "chat" account exists
            // above. The empty result below shows that filtering is left to the platform and not
            // done on the full list.
            askedType = (string)args[0]!;
            return Array.Empty<AndroidJavaObject>();
        });
        Assert.Equal(new[] { new AndroidAccountManager.Account("b@x", "mail"), new AndroidAccountManager.Account("a", "chat") }, AndroidAccountManager.GetAccountsByType(null)!);
        Assert.Empty(AndroidAccountManager.GetAccountsByType("chat")!);
        Assert.Equal("chat", askedType);

        // Replaces the earlier handler, so the phone now has no account manager and the result is
        // null.
        AndroidBridge.Register(AndroidAccountManager.ACCOUNT_MANAGER_CLASS, "get", (_, _) => null);
        Assert.Null(AndroidAccountManager.GetAccountsByType(null));
    }
}
