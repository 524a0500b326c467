/*
 * Checks what the cloud client does without a service: request texts and hashes, the reading of
 * settings, the remembered login of CloudUser and the queue of GameCloudManager. The constructor
 * puts a memory store into the static FoundationPlatform and configures the static CloudSettings;
 * Dispose undoes both, so nothing leaks into later tests. Login tests fill the store first and
 * then read CloudUser.instance, which takes its remembered data from there. Queued actions advance
 * with Host.Frame, so a test that runs no frame sees them still waiting.
 */
using System.Text;
using Rotmarch.Engine;
using Rotmarch.Game.Cloud;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Tests.Foundation;
using static Rotmarch.Game.Cloud.CloudServices;
using Status = Rotmarch.Game.Cloud.CloudUser.E_AuthenticationStatus;

namespace Rotmarch.Game.Tests.Cloud;

/// <summary>The cloud client's encodings and its local account state, with no service involved.</summary>
public sealed class CloudClientTests : FoundationEngineTest
{
    /// <summary>
    /// Field initialisers run before the base constructor and the constructor body, so this is the
    /// store that was in use before the test put in its own.
    /// </summary>
    private readonly IKeyValueStore m_OldStore = FoundationPlatform.KeyValueStore;
    private readonly MemoryKeyValueStore m_Store = new();

    public CloudClientTests()
    {
        FoundationPlatform.KeyValueStore = m_Store;
        CloudSettings.Configure("https://127.0.0.1:9", "<RSAKeyValue><Modulus>AQAB</Modulus><Exponent>EQ==</Exponent></RSAKeyValue>");
    }

    public override void Dispose()
    {
        FoundationPlatform.KeyValueStore = m_OldStore;
        CloudSettings.Reset();
        base.Dispose();
    }

    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("é", "\"\\u00E9\"")]
    [InlineData("a\"b\\c", "\"a\\\"b\\\\c\"")]
    [InlineData("\n\r\t\f\b", "\"\\n\\r\\t\\f\\b\"")]
    [InlineData("\u0001~\u007F", "\"\\u0001~\\u007F\"")]
    [InlineData("\U0001F600", "\"\\uD83D\\uDE00\"")]
    public void Body_texts_are_pure_ascii_with_upper_case_escapes(string text, string json) =>
        Assert.Equal(json, CloudJsonText.Quote(text));

    /// <summary>Keys with a part that equals the next one but for its parity bits, and keys drawn at random.</summary>
    [Fact]
    public void The_weak_key_check_agrees_with_the_platform_and_allocates_nothing()
    {
        var random = new System.Random(5);
        var keys = new List<byte[]>();
        foreach (var length in new[] { 16, 24 })
        {
            for (var i = 0; i < 200; i++)
            {
                var key = new byte[length];
                random.NextBytes(key);
                // every third key repeats a part: the first in the second, or (three parts) the second in the third
                if (i % 3 == 0) for (var b = 0; b < 8; b++) key[b + 8] = (byte)(key[b] ^ random.Next(2));
                // DES ignores the lowest bit of each key byte, so parts that differ only by a
                // random 0 or 1 there are the same key. A three-part key is also weak when its
                // last two parts match.
                if (i % 3 == 1 && length == 24) for (var b = 0; b < 8; b++) key[b + 16] = (byte)(key[b + 8] ^ random.Next(2));
                keys.Add(key);
            }
        }
        Assert.Contains(keys, k => System.Security.Cryptography.TripleDES.IsWeakKey(k));
        Assert.All(keys, k => Assert.Equal(System.Security.Cryptography.TripleDES.IsWeakKey(k), IsWeakKey(k)));
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var weak = 0;
        // A lambda or a LINQ query here could allocate by itself and spoil the measurement;
        // foreach over a List uses a struct enumerator and does not.
        foreach (var k in keys) if (IsWeakKey(k)) weak++;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        // About 201 of the 400 keys are weak: 67 of length 16 (i % 3 == 0) and 134 of length 24 (i
        // % 3 == 0 or 1).
        Assert.InRange(weak, 100, 300);
    }

    [Fact]
    public void A_body_starts_with_the_version_and_writes_null_as_null()
    {
        var f = ParamsFormatter.CreateParamsFormatterWithAppVersion();
        f.AddField(PARAM_ID_CMD, "x");
        f.AddField(PARAM_ID_DATA, null);
        f.AddField(PARAM_ID_PARAM, 42);
        Assert.Equal("{\"appVer\":\"\",\"cmd\":\"x\",\"data\":null,\"param\":\"42\"}", f.ToString());
        // Building the text must not change the formatter, for instance by closing the object a
        // second time.
        Assert.Equal(f.ToString(), f.ToString());
    }

    [Fact]
    public void The_password_hash_is_sha1_of_password_and_salt_in_upper_hex()
    {
        // With an empty password only the salt is left to hash, so this value does not depend on
        // which of the two comes first.
        var expected = Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(Encoding.UTF8.GetBytes(CloudSettings.PasswordSalt)));
        Assert.Equal(expected, CalcPasswordHash(""));
        var h = CalcPasswordHash("correct horse");
        Assert.Matches("^[0-9A-F]{40}$", h);
        Assert.Equal(h, CalcPasswordHash("correct horse"));
        Assert.NotEqual(h, CalcPasswordHash("correct horsf"));
    }

    [Fact]
    public void The_request_hash_is_stable_and_mixes_every_byte()
    {
        var empty = SecretHash.Hash(Array.Empty<byte>());
        Assert.Equal(empty, SecretHash.Hash(Array.Empty<byte>()));
        var a = SecretHash.Hash(Encoding.ASCII.GetBytes("ABCDEF0123"));
        var seen = new HashSet<long> { empty, a };
        for (var i = 0; i < 10; i++)
        {
            // A new array each round keeps the flips apart, so each input differs from the first
            // in one bit of one byte. Add returns false when the hash was seen before.
            var bytes = Encoding.ASCII.GetBytes("ABCDEF0123");
            bytes[i] ^= 1;
            Assert.True(seen.Add(SecretHash.Hash(bytes)), "flipping byte " + i + " gave a repeated hash");
        }
        Assert.Equal(a, SecretHash.Hash(Encoding.ASCII.GetBytes("ABCDEF0123")));
    }

    [Fact]
    public void App_settings_keep_their_defaults_from_the_first_bad_value_on()
    {
        var s = new GetAppSettings(BaseCloudAction.NoTimeOut);
        // The quoted 700 is the first bad value: 5 and 2 were read before it and stay, while the
        // minimum keeps 600 and the maximum keeps 1000 even though 9 is a valid number.
        s.Read("{\"advertisementSettings\":{\"adGoldReward\":5,\"adCasinoReward\":2,\"adsDelayMinInSeconds\":\"700\",\"adsDelayMaxInSeconds\":9}}");
        Assert.Equal((5, 2, 600, 1000), (s.AdGoldReward, s.AdCasinoReward, s.AdsDelayMinInSeconds, s.AdsDelayMaxInSeconds));
        Assert.Equal(1, Log.Count(l => l.text.StartsWith("Failed to parse result data when obtaining app settings -> ", StringComparison.Ordinal)));

        var t = new GetAppSettings(BaseCloudAction.NoTimeOut);
        t.Read("{\"advertisementSettings\":{\"interstitialSkipFirstMissionsCount\":1,\"adMoneyPerDay\":5,\"AdDoubleReward\":1},\"other\":1}");
        Assert.Equal((1, 30000, 100, 3), (t.InterstitialSkipFirstMissionsCount, t.AdMoneyPerDay, t.AdDoubleReward, t.AdGoldReward));
        foreach (var doc in new[] { "{}", "{\"advertisementSettings\":null}", "notfound", "[1]", "{\"advertisementSettings\":{\"adGoldReward\":1.5}}" })
        {
            var d = new GetAppSettings(BaseCloudAction.NoTimeOut);
            // No section, a null one, text that is not JSON, an array or a fraction: Read must
            // take each without throwing and leave the default.
            d.Read(doc);
            Assert.Equal(3, d.AdGoldReward);
        }
    }

    [Fact]
    public void Identities_are_lower_case_and_never_show_the_hash()
    {
        var id = new UnigueUserID("ZedHunter", "ABCDEF", "Rotmarch");
        Assert.Equal("zedhunter", id.userName);
        Assert.DoesNotContain("ABCDEF", id.ToString());
        Assert.Equal("zedhunter", new UserNameAlreadyExist("ZEDHUNTER", -1).userName);
        Assert.Equal("zedhunter", new ForgotPassword("ZedHunter", -1).userName);
    }

    [Fact]
    public void Remembered_login_data_load_with_the_hash_moved_into_the_protected_store()
    {
        m_Store.SetString(CloudUser.KEY_USER_NAME, "ZedHunter");
        m_Store.SetString(CloudUser.KEY_PASSWORD_HASH, "LEGACYHASH");
        m_Store.SetString(CloudUser.KEY_PASSWORD_LENGTH, "9");
        m_Store.SetString(CloudUser.KEY_AUTO_LOGIN, "0");
        var user = CloudUser.instance;
        Assert.Equal("zedhunter", user.userName);
        // No nick name is stored, so the lower-cased user name takes its place.
        Assert.Equal("zedhunter", user.nickName);
        Assert.True(user.authenticationDataPresent);
        Assert.False(user.autoLogin);
        // Complete login data are not enough, since auto login is stored as 0.
        Assert.False(user.CanAutoAuthenticate());
        Assert.Equal("LEGACYHASH", ProtectedStore.Get(CloudUser.KEY_PASSWORD_HASH));
        Assert.False(m_Store.HasKey(CloudUser.KEY_PASSWORD_HASH));
        Assert.Equal(Status.None, user.authenticationStatus);
    }

    [Fact]
    public void Forgetting_the_login_data_deletes_every_key_and_new_data_wait_for_a_login()
    {
        m_Store.SetString(CloudUser.KEY_USER_NAME, "zedhunter");
        m_Store.SetString(CloudUser.KEY_PASSWORD_LENGTH, "9");
        m_Store.SetString(CloudUser.KEY_AUTO_LOGIN, "1");
        ProtectedStore.Set(CloudUser.KEY_PASSWORD_HASH, "HASH");
        var user = CloudUser.instance;
        Assert.True(user.CanAutoAuthenticate());
        // The data stay complete and auto login stays on, so the lost network alone turns the
        // answer to false.
        Application.internetReachability = NetworkReachability.NotReachable;
        Assert.False(user.CanAutoAuthenticate());
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;

        // These data are not to be remembered, so the stored keys go. The new name waits as
        // unconfirmed data: userName is still zedhunter, while GetLoginData already returns
        // newuser.
        user.SetLoginData("Zed", "NewUser", "NEWHASH", 8, false, true);
        foreach (var key in new[] { CloudUser.KEY_NICK_NAME, CloudUser.KEY_USER_NAME, CloudUser.KEY_PASSWORD_LENGTH, CloudUser.KEY_AUTO_LOGIN })
            Assert.False(m_Store.HasKey(key), key);
        Assert.Null(ProtectedStore.Get(CloudUser.KEY_PASSWORD_HASH));
        Assert.Equal("zedhunter", user.userName);
        Assert.Equal("zedhunter", user.authenticatedUserID!.userName);
        Assert.True(user.hasUnconfirmedLoginData);
        Assert.True(user.GetLoginData(out _, out var typed, out _, out _, out var remember, out _));
        Assert.Equal(("newuser", false), (typed, remember));

        user.AuthenticateLocalUser();
        // A second request while the first is in progress must not queue another action; no frame
        // runs here, so the first is still pending.
        user.AuthenticateLocalUser();
        Assert.Equal(Status.InProgress, user.authenticationStatus);
        Assert.Equal(1, GameCloudManager.pendingCount);

        user.LogoutLocalUser();
        Assert.Equal(Status.None, user.authenticationStatus);
        Assert.False(user.CanAutoAuthenticate());
    }

    [Fact]
    public void Incomplete_login_data_fail_at_once()
    {
        var user = CloudUser.instance;
        Assert.False(user.authenticationDataPresent);
        // The store is empty, so there is nothing to send: the failure is set in the call itself,
        // before any frame.
        user.AuthenticateLocalUser();
        Assert.Equal(Status.Failed, user.authenticationStatus);
        Assert.Equal(CloudUser.DATA_MISSING, user.lastAuthenticationFail);
        Assert.Equal(0, GameCloudManager.pendingCount);
        Assert.Null(GameCloudManager.BackupProgressToCloud());
        Assert.Null(GameCloudManager.RetrieveProgressFromCloud(true));
    }

    [Fact]
    public void Settings_come_from_the_file_and_only_an_https_address_turns_the_cloud_on()
    {
        var path = Path.Combine(Path.GetTempPath(), "rotmarch-cloud-settings-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // The trailing slash is dropped on loading, so CommandURL can add its own path without
            // a double slash.
            File.WriteAllText(path, "{\"serviceAddress\":\"https://cloud.example:8443/\",\"rsaPublicKeyXml\":\"<RSAKeyValue/>\",\"requestTimeOut\":5}");
            Assert.True(CloudSettings.LoadFile(path));
            Assert.Equal(("https://cloud.example:8443", 5f, true), (CloudSettings.ServiceAddress, CloudSettings.RequestTimeOut, CloudSettings.IsConfigured));
            Assert.Equal("https://cloud.example:8443/rm/UserExists", CommandURL("UserExists"));
            Assert.Equal(CloudSettings.RequestTimeOut, CloudUser.instance.CheckIfUserNameExist("zedhunter").timeOut);

            File.WriteAllText(path, "{\"serviceAddress\":\"http://cloud.example\",\"rsaPublicKeyXml\":\"<RSAKeyValue/>\"}");
            CloudSettings.LoadFile(path);
            Assert.False(CloudSettings.IsConfigured);
            Assert.Equal("", CommandURL("UserExists"));
            Assert.Contains(Log, l => l.text.StartsWith("CloudSettings: the service address must be an https address", StringComparison.Ordinal));

            CloudSettings.Reset();
            Assert.Equal(BaseCloudAction.DefaultTimeOut, CloudSettings.RequestTimeOut);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_queue_runs_one_action_at_a_time_in_arrival_order()
    {
        var order = new List<string>();
        var a = new Scripted("a", 3, order);
        var b = new Scripted("b", 1, order);
        GameCloudManager.AddAction(a);
        GameCloudManager.AddAction(b);
        // Ten frames are more than the 3 + 1 updates needed. Running both actions side by side
        // would mix b in among the a entries.
        for (var i = 0; i < 10; i++) Host.Frame();
        Assert.Equal(new[] { "a", "a", "a", "b" }, order);
        Assert.True(a.isSucceeded && b.isSucceeded);
    }

    private sealed class Scripted(string name, int steps, List<string> order) : BaseCloudAction(null, NoTimeOut)
    {
        /// <summary>
        /// Updates left, counted down to 0; steps must be at least 1, since a start at 0 would go
        /// to -1 and never succeed.
        /// </summary>
        private int m_Left = steps;

        public override E_Status PPIManager_Update()
        {
            if (isDone) return status;
            order.Add(name);
            SetStatus(--m_Left == 0 ? E_Status.Success : E_Status.InProggres);
            return status;
        }
    }
}
