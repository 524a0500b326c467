/*
 * Runs the game's cloud client through login, backup, messages and settings against a real service
 * on loopback. The constructor starts the service first, because booting the engine needs its
 * address and key, and Dispose takes both down in reverse. Tests chain the helpers: Register
 * creates an account, Login signs the shared CloudUser in, and Done pumps the engine until an
 * action ends. Where the client's view isn't enough, they read or write the server's Store
 * directly.
 */
using Rotmarch.Engine;
using Rotmarch.Game.City;
using Rotmarch.Game.Cloud;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using static Rotmarch.Game.Cloud.CloudServices;
using Status = Rotmarch.Game.Cloud.CloudUser.E_AuthenticationStatus;

namespace Rotmarch.CloudServer.Tests.Client;

/// <summary>The game's cloud client against the real service on loopback.</summary>
public sealed class EndToEndTests : EngineRun
{
    private readonly CloudServerHost m_Server;

    public EndToEndTests()
    {
        // The settings text names two advertisement values, 7 and 4; the test of the app settings
        // depends on them and on the third being absent.
        var options = new ServerOptions
        {
            Port = 0,
            DataDir = Path.Combine(Root, "server"),
            Database = TestStore.For(Path.Combine(Root, "server")),
            Certificate = TestCertificate.Value,
            Pbkdf2Iterations = 1000,
            GenericSettings = "{\"advertisementSettings\":{\"adGoldReward\":7,\"adCasinoPerDay\":4}}",
        };
        m_Server = StartService(options);
        BootEngine(m_Server.Address, m_Server.Service.PublicKeyXml);
        KeepToWallClock = true;
    }

    public override void Dispose()
    {
        base.Dispose();
        StopService(m_Server);
    }

    private static CloudUser User => CloudUser.instance;

    /// <summary>
    /// Creates the account and asserts success, but doesn't log in; the client sends the password's
    /// hash, not the password.
    /// </summary>
    private void Register(string user, string password, string nick)
    {
        var create = User.CreateNewUser(user, CalcPasswordHash(password), nick, user + "@example.org", true);
        Assert.True(Pump(() => create.isDone));
        Assert.True(create.isSucceeded, create.failInfo);
    }

    private Status Login(string user, string password, string? nick = null, bool remember = true)
    {
        // The password's length travels beside its hash, so tests that call SetLoginData
        // themselves pass a matching number: 13 for "correct horse", 11 for "wrong horse".
        User.SetLoginData(nick ?? user, user, CalcPasswordHash(password), password.Length, remember, true);
        User.AuthenticateLocalUser();
        Assert.True(Pump(() => !User.authenticationInProggres));
        // The status is returned and not asserted, so tests can also expect a refusal.
        return User.authenticationStatus;
    }

    private static Game.Core.Game MakeGame() => new GameObject("Game").AddComponent<Game.Core.Game>();

    /// <summary>
    /// Fails on null, which is how the manager says it started nothing. Done means ended, not
    /// succeeded, so callers check isSucceeded where it matters.
    /// </summary>
    private T Done<T>(T? action) where T : BaseCloudAction
    {
        Assert.NotNull(action);
        Assert.True(Pump(() => action!.isDone));
        return action!;
    }

    [Fact]
    public void Register_login_backup_retrieve_and_restore_round_trip()
    {
        Register("ZedHunter", "correct horse", "Zed");
        Assert.Equal(Status.Ok, Login("ZedHunter", "correct horse"));
        // The account was registered as "ZedHunter" but is known in lower case, the form the Store
        // lookups below use.
        Assert.Equal("zedhunter", User.userName);
        // The remembered hash must be in the protected store and absent from the ordinary
        // key-value store.
        Assert.Equal(CalcPasswordHash("correct horse"), ProtectedStore.Get(CloudUser.KEY_PASSWORD_HASH));
        Assert.False(FoundationPlatform.KeyValueStore.HasKey(CloudUser.KEY_PASSWORD_HASH));

        var game = MakeGame();
        // These 40 gold and SHOP_INTRODUCED 1 are the state that gets backed up. The changes after
        // the backup, 1000 more gold and a 0, must be gone after the restore.
        game.PlayerPersistentInfo.AddGold(40);
        GameSaveLoadUtl.SaveGameData(new DataFileJSON("{\"VERSION\":10,\"SHOP_INTRODUCED\":1}"));
        var manager = new GameObject("City").AddComponent<CityManager>();
        manager.Load();   // the backup carries the city as the manager holds it

        Done(GameCloudManager.BackupProgressToCloud());
        // Pumped, not asserted at once, because the copy may become restorable some frames after
        // the backup action ends.
        Assert.True(Pump(GameCloudManager.CanRestoreProgressFromCloud));
        Assert.NotNull(m_Server.Service.Store.GetProductValue("zedhunter", "Rotmarch", PROP_ID_PROGRESS));

        game.PlayerPersistentInfo.AddGold(1000);
        GameSaveLoadUtl.SaveGameData(new DataFileJSON("{\"VERSION\":10,\"SHOP_INTRODUCED\":0}"));
        // So soon after the backup a retrieval with false is held back and returns null; passing
        // true gets past that.
        Assert.Null(GameCloudManager.RetrieveProgressFromCloud(false));
        var retrieve = Done(GameCloudManager.RetrieveProgressFromCloud(true));
        Assert.True(retrieve.isSucceeded, retrieve.failInfo);
        Frames(1);

        // Any value but NONE will do here: the restore has to reset it, as checked below.
        game.MissionResultData.Result = MissionResult.Type.SUCCESS;
        Assert.True(GameCloudManager.RestoreProgressFromCloud());
        Assert.Equal(40, game.PlayerPersistentInfo.gold);
        var city = GameSaveLoadUtl.OpenReadGameData();
        Assert.Equal(1, city.GetInt("SHOP_INTRODUCED", -1));
        // The restored save must carry this device's signature; the text saved above had none.
        Assert.Equal(SysUtils.GetUniqueDeviceID(), city.GetString("DEVICE_SIG", ""));
        Assert.Equal(MissionResult.Type.NONE, game.MissionResultData.Result);
        // A restore uses up the fetched copy, so a second one isn't possible straight away.
        Assert.False(GameCloudManager.CanRestoreProgressFromCloud());
    }

    [Fact]
    public void Removing_the_fetched_messages_keeps_one_that_arrived_after_the_fetch()
    {
        Register("ZedHunter", "correct horse", "Zed");
        Assert.Equal(Status.Ok, Login("ZedHunter", "correct horse"));
        var store = m_Server.Service.Store;
        // Written straight into the store as if another player had sent them; no account
        // "otherone" is needed.
        store.AddMessage("zedhunter", CloudUser.productID, "otherone", "first");
        store.AddMessage("zedhunter", CloudUser.productID, "otherone", "second");
        var identity = User.authenticatedUserID!;
        var fetch = new GetMessagesFromInbox(identity, false, 10f);
        GameCloudManager.AddAction(fetch);
        Done(fetch);
        Assert.True(fetch.isSucceeded, fetch.failInfo);
        using var reply = System.Text.Json.JsonDocument.Parse(fetch.result!);
        // The index of the last message the client has seen. It is taken before "late" is added,
        // so the removal below covers "first" and "second" only.
        var last = reply.RootElement.GetProperty(RESPONSE_PROP_ID_LAST_MSG_IDX).GetInt32();

        // a friend writes while the fetched messages are being read
        store.AddMessage("zedhunter", CloudUser.productID, "otherone", "late");
        var remove = new RemoveMessagesFromInbox(identity, false, last, 10f);
        GameCloudManager.AddAction(remove);
        Done(remove);
        Assert.True(remove.isSucceeded, remove.failInfo);
        Assert.Equal(new[] { "late" }, store.Messages("zedhunter", CloudUser.productID, 0).Select(m => m.Body));
    }

    [Fact]
    public void A_wrong_password_is_refused_and_the_active_login_is_never_replaced_by_unchecked_data()
    {
        Register("ZedHunter", "correct horse", "Zed");
        Assert.Equal(Status.Ok, Login("ZedHunter", "correct horse"));
        // Kept so that Assert.Same can show it is the very same object afterwards, not an equal
        // copy.
        var active = User.authenticatedUserID;

        User.SetLoginData("Zed", "ZedHunter", CalcPasswordHash("wrong horse"), 11, true, true);
        // Setting login data alone must change nothing: the checked identity stays until the
        // service accepts the new one.
        Assert.Same(active, User.authenticatedUserID);
        Assert.True(User.isUserAuthenticated);
        Assert.Equal(Status.Failed, Login("ZedHunter", "wrong horse"));
        Assert.Equal("invalidusr", User.lastAuthenticationFail);
        Assert.Same(active, User.authenticatedUserID);
        // The refused login asked to be remembered too, yet the stored hash is still the accepted
        // one.
        Assert.Equal(CalcPasswordHash("correct horse"), ProtectedStore.Get(CloudUser.KEY_PASSWORD_HASH));
        Assert.True(Logged("Authentication failed"));
        Assert.False(Logged(CalcPasswordHash("wrong horse")));
        Assert.False(Logged(CalcPasswordHash("correct horse")));

        // An unknown name is reported as notfound, a wrong password as invalidusr.
        Assert.Equal(Status.Failed, Login("nobodyhere", "whatever1"));
        Assert.Equal("notfound", User.lastAuthenticationFail);
    }

    [Fact]
    public void Logout_and_a_change_of_user_drop_the_known_cloud_copy_and_the_friend_state()
    {
        Register("ZedHunter", "correct horse", "Zed");
        // The second account serves the last part, where the user changes without a logout in
        // between.
        Register("OtherOne", "battery staple", "Other");
        Assert.Equal(Status.Ok, Login("ZedHunter", "correct horse"));
        MakeGame();
        new GameObject("City").AddComponent<CityManager>();
        GameSaveLoadUtl.SaveGameData(new DataFileJSON("{\"VERSION\":10}"));
        Done(GameCloudManager.BackupProgressToCloud());
        Assert.True(Pump(GameCloudManager.CanRestoreProgressFromCloud));
        // Put in by hand, so that the logout has some friend state to clear.
        GameCloudManager.friendList.pendingFriends.Add(new FriendList.PendingFriendInfo { m_Name = "someone" });

        User.LogoutLocalUser();
        Assert.False(GameCloudManager.CanRestoreProgressFromCloud());
        Assert.Empty(GameCloudManager.friendList.pendingFriends);
        // Even a forced retrieval starts nothing while nobody is logged in.
        Assert.Null(GameCloudManager.RetrieveProgressFromCloud(true));
        Assert.False(User.CanAutoAuthenticate());

        // Builds the cloud copy again, so that the change of user below has one to drop.
        Assert.Equal(Status.Ok, Login("ZedHunter", "correct horse"));
        Done(GameCloudManager.BackupProgressToCloud());
        Assert.True(Pump(GameCloudManager.CanRestoreProgressFromCloud));
        Assert.True(Login("OtherOne", "battery staple") == Status.Ok, User.lastAuthenticationFail);
        Assert.Equal("otherone", User.userName);
        Assert.False(GameCloudManager.CanRestoreProgressFromCloud());
        // The other user's throttle does not hold this one back.
        Assert.NotNull(GameCloudManager.RetrieveProgressFromCloud(false));
    }

    [Fact]
    public void A_login_with_changed_data_keeps_the_nick_name_the_account_has()
    {
        Register("NightOwl77", "owls at night", "Night Owl");
        // Another device knows only the user name, which the login screen offers as the nick name.
        Assert.Equal(Status.Ok, Login("NightOwl77", "owls at night", nick: "NightOwl77"));
        // The account's nick name can arrive after the login has ended, hence the wait.
        Assert.True(Pump(() => User.nickName == "Night Owl"));
        // Offers the user name as nick name once more, this time with false as the last argument
        // where Login passes true. Neither the nick name nor the login may change.
        User.SetLoginData("nightowl77", "nightowl77", CalcPasswordHash("owls at night"), 13, true, false);
        Assert.Equal("Night Owl", User.nickName);
        Assert.True(User.isUserAuthenticated);
    }

    [Fact]
    public void App_settings_are_fetched_from_the_service()
    {
        var settings = new GetAppSettings(BaseCloudAction.NoTimeOut);
        GameCloudManager.AddAction(settings);
        Done(settings);
        Assert.True(settings.isSucceeded);
        // 7 and 4 come from the settings text given to the service; the 1 is a default, since that
        // text doesn't name the casino reward.
        Assert.Equal((7, 4, 1), (settings.AdGoldReward, settings.AdCasinoPerDay, settings.AdCasinoReward));
    }

    [Fact]
    public void The_settings_file_a_self_hosted_service_writes_lets_the_game_in()
    {
        var dir = Path.Combine(Root, "self-hosted");
        // Unlike the service of the constructor, this one is given no certificate; the client has
        // to get by with the settings file it writes into its data directory.
        var own = StartService(new ServerOptions { Port = 0, DataDir = dir, Database = TestStore.For(dir), Pbkdf2Iterations = 1000 });
        try
        {
            // Drops the trust set up earlier, so the connection below depends on what the settings
            // file brings.
            WWW.ClearTrustedCertificates();
            Assert.True(CloudSettings.LoadFile(Path.Combine(dir, KeyMaterial.ClientSettingsFile)));
            Assert.Equal(own.Address, CloudSettings.ServiceAddress);
            var check = User.CheckIfUserNameExist("zedhunter");
            Assert.True(Pump(() => check.isDone));
            // Success with userExist false is the wanted result: the request got through, and this
            // service's own database has no such account.
            Assert.True(check.isSucceeded, check.failInfo);
            Assert.False(check.userExist);
        }
        finally
        {
            // Dispose stops m_Server only, so this second service is stopped here, also when an
            // assertion fails.
            StopService(own);
        }
    }

    private static CloudServerHost StartService(ServerOptions o) => CloudServerHost.StartAsync(o).GetAwaiter().GetResult();

    private static void StopService(CloudServerHost host) => host.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Fact]
    public void Without_a_service_address_the_client_stays_logged_out()
    {
        // Takes back the address and key that booting the engine had set.
        CloudSettings.Configure(null, null);
        Assert.False(CloudSettings.IsConfigured);
        User.SetLoginData("Zed", "ZedHunter", CalcPasswordHash("correct horse"), 13, true, true);
        Assert.False(User.CanAutoAuthenticate());
        User.AuthenticateLocalUser();
        // Read without pumping: with no service to ask, the attempt has failed by the time the
        // call returns.
        Assert.Equal(Status.Failed, User.authenticationStatus);
        Assert.Null(GameCloudManager.SendPPIToCloud("{}"));
        // An address and a key are both present this time, but the client doesn't accept this pair
        // as a configuration.
        CloudSettings.Configure("http://127.0.0.1:1", "<RSAKeyValue/>");
        Assert.False(CloudSettings.IsConfigured);
    }
}
