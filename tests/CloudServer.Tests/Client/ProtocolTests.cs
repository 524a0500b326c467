/*
 * Checks the cloud client by sending HTTPS requests to a scripted loopback service, then looking
 * at what was sent and what the client made of the reply. The constructor clears the shared
 * service and boots a new engine against it before each test. A test sets Answer before it starts
 * a request, because the script is asked as soon as the request arrives; its second argument is
 * the zero-based arrival number since the last Reset. The client moves on only while frames are
 * pumped, so tests go through Finish or Pump before reading results or Requests.
 */
using System.Text.Json;
using Rotmarch.Engine;
using Rotmarch.Game.Cloud;
using static Rotmarch.Game.Cloud.CloudServices;

namespace Rotmarch.CloudServer.Tests.Client;

/// <summary>The client's wire format, retries, reply checks and time-outs against a scripted service.</summary>
public sealed class ProtocolTests : EngineRun, IClassFixture<ProtocolTests.Service>
{
    /// <summary>One scripted service for the class; each test starts it afresh.</summary>
    public sealed class Service : IDisposable
    {
        /// <summary>
        /// Address and RSA key stay the same for the whole class: Reset clears only the recorded
        /// requests, the script and the counter.
        /// </summary>
        public readonly ScriptServer Server = ScriptServer.Start();

        public void Dispose() => Server.Dispose();
    }

    private readonly ScriptServer m_Server;

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before each one. BootEngine also
    /// trusts the test certificate and restores the default ten-second request time-out, undoing
    /// what a test changed with Configure.
    /// </summary>
    public ProtocolTests(Service service)
    {
        m_Server = service.Server;
        m_Server.Reset();
        BootEngine(m_Server.Address, m_Server.PublicKeyXml);
    }

    private static CloudServices Cloud => GetInstance();

    /// <summary>
    /// Waits for the end of a request, not its success: failed requests come back too, so the
    /// caller must check m_Res. Pump gives up after 20 seconds of wall time.
    /// </summary>
    private AsyncOpResult Finish(AsyncOpResult r)
    {
        Assert.True(Pump(() => r.m_Finished), "the request never finished");
        return r;
    }

    /// <summary>
    /// The action has to be queued first, as the manager runs it during the pumped frames. isDone
    /// holds for failure as well as success.
    /// </summary>
    private T Finish<T>(T action) where T : BaseCloudAction
    {
        GameCloudManager.AddAction(action);
        Assert.True(Pump(() => action.isDone), "the action never finished");
        return action;
    }

    /// <summary>
    /// EnumerateObject keeps document order, so comparing this list checks the order of the fields
    /// as well as their presence. ToList copies the names before the document is disposed.
    /// </summary>
    private static List<string> FieldNames(SeenRequest r)
    {
        using var doc = JsonDocument.Parse(r.Body);
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
    }

    [Fact]
    public void A_body_is_escaped_ascii_json_sent_under_the_request_cipher()
    {
        var r = Finish(Cloud.UserSetData("zedhunter", "NickName", "é\"\\\n", "HASH", null));
        Assert.True(r.m_Res);
        var seen = Assert.Single(m_Server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("/rm/SetUserData", seen.Path);
        // Both sides are sorted because the form's field order is not under test.
        Assert.Equal(new[] { "param", "_pw", "_iv" }.Order(), seen.Raw.Keys.Order());
        // A TripleDES block is 8 bytes, which base64 pads to 12 characters.
        Assert.Equal(12, seen.Raw["_iv"].Length);
        // 88 base64 characters fit the 64-byte block of a 512-bit RSA key: 22 groups of four.
        Assert.Equal(88, seen.Raw["_pw"].Length);
        Assert.Equal("{\"appVer\":\"\",\"cmd\":\"setUsrData\",\"data\":\"\\u00E9\\\"\\\\\\n\",\"param\":\"NickName\",\"userid\":\"zedhunter\",\"pw\":\"HASH\"}", seen.Body);
    }

    /// <summary>
    /// The label picks the call in the test's switch; the array is the exact field order expected.
    /// That order differs by command: pw follows userid in one row and precedes it in another.
    /// </summary>
    public static IEnumerable<object[]> FieldOrders() => new[]
    {
        new object[] { "name only", new[] { "appVer", "cmd", "userid" } },
        new object[] { "with hash and product", new[] { "appVer", "cmd", "userid", "pw", "prodId" } },
        new object[] { "product inbox message", new[] { "appVer", "cmd", "pw", "param2", "prodId" } },
        new object[] { "global inbox fetch", new[] { "appVer", "cmd", "pw", "param", "userid" } },
    };

    [Theory]
    [MemberData(nameof(FieldOrders))]
    public void Optional_fields_are_left_out_when_empty(string which, string[] expected)
    {
        // A label without an arm of its own falls through to the inbox fetch, so a new row needs a
        // new arm.
        var r = which switch
        {
            "name only" => Cloud.UserNameExists("zedhunter", null),
            "with hash and product" => Cloud.UserExists("zedhunter", "Rotmarch", "HASH", null),
            "product inbox message" => Cloud.ProductInboxAddMsg("Rotmarch", "hello", "HASH", null),
            _ => Cloud.FetchInboxMessages("zedhunter", null, "HASH", 0, null),
        };
        Finish(r);
        Assert.Equal(expected, FieldNames(Assert.Single(m_Server.Requests)));
    }

    /// <summary>
    /// Without _pw the service takes param as it stands. The path is bare /rm, where other commands
    /// add a segment such as /rm/SetUserData, and ipw is present but empty.
    /// </summary>
    [Fact]
    public void The_reply_command_posts_its_text_plain_to_the_base_address()
    {
        Finish(Cloud.ProcessResponseCmd("acceptFriend:00FF", null));
        var seen = Assert.Single(m_Server.Requests);
        Assert.Equal("/rm", seen.Path);
        Assert.Equal("acceptFriend:00FF", seen.Raw["param"]);
        Assert.Equal("", seen.Raw["ipw"]);
        Assert.False(seen.Raw.ContainsKey("_pw"));
    }

    [Fact]
    public void Requests_in_one_frame_share_a_key_and_a_new_key_comes_after_thirty_seconds()
    {
        // No frame runs between these two calls, so both are made at the same engine time.
        var a = Cloud.UserNameExists("aaaaaa", null);
        var b = Cloud.UserNameExists("bbbbbb", null);
        Finish(a);
        Finish(b);
        // Moves the engine clock on by about 31 seconds without waiting in real time; with a 0.05
        // s step that would be 620 frames.
        Frames((int)(31 / Host.FrameTime));
        Finish(Cloud.UserNameExists("cccccc", null));
        var seen = m_Server.Requests;
        Assert.Equal(seen[0].Raw["_pw"], seen[1].Raw["_pw"]);
        // Both bodies under the key read whole, whichever arrived first: the cipher is reused, not remade.
        Assert.Equal(new[] { "aaaaaa", "bbbbbb" }, new[] { seen[0].Body, seen[1].Body }.Select(b => b.Contains("\"aaaaaa\"") ? "aaaaaa" : b.Contains("\"bbbbbb\"") ? "bbbbbb" : b).Order());
        // Index 2 must be the late request, since the first two had finished before it was made.
        Assert.NotEqual(seen[0].Raw["_pw"], seen[2].Raw["_pw"]);
        Assert.NotEqual(seen[0].Raw["_iv"], seen[2].Raw["_iv"]);
    }

    /// <summary>
    /// Waits start at 0.5 s and double. Five failures give 0.5 + 1 + 2 + 4 + 8 = 15.5, so the last
    /// failure is waited on too; two give 1.5. The result stays true even for a final dberror:
    /// m_Res tells that a reply came, not that the command worked.
    /// </summary>
    [Theory]
    [InlineData("dberror,dberror,dberror,dberror,dberror", true, "dberror", 5, 15.5)]
    [InlineData("dberror,ok", true, "ok", 2, 0.5)]
    [InlineData("error,error,invalidusr", true, "invalidusr", 3, 1.5)]
    public void Posted_commands_retry_only_dberror_and_error_with_doubling_waits(string answers, bool res, string text, int attempts, double waited)
    {
        var script = answers.Split(',');
        // The last word repeats for surplus requests, so one retry too many shows up in the
        // attempt count.
        m_Server.Answer = (_, i) => script[Math.Min(i, script.Length - 1)];
        // Measured on the engine clock, which runs ahead of wall time here. Only a lower bound is
        // checked, as frames and the network add to the waits.
        var start = Time.time;
        var r = Finish(Cloud.UserSetPerProductData("zedhunter", "Rotmarch", "_Progress", "{}", "HASH", null));
        Assert.Equal(res, r.m_Res);
        Assert.Equal(text, r.m_ResultDesc);
        Assert.Equal(attempts, m_Server.Requests.Length);
        Assert.True(Time.time - start >= waited, "the retry waits were cut short");
    }

    [Fact]
    public void A_transport_failure_and_a_get_are_never_retried()
    {
        // The get receives a word that a post would retry; the post gets null and stalls.
        m_Server.Answer = (r, _) => r.Path.EndsWith("GetUserData") ? "dberror" : null;
        var get = Finish(Cloud.UserGetData("zedhunter", "NickName", "HASH", null));
        Assert.True(get.m_Res);
        Assert.Equal("dberror", get.m_ResultDesc);

        // The short time-out makes the client give up on the stalled post. Two requests in total
        // then show that neither was repeated.
        CloudSettings.Configure(m_Server.Address, m_Server.PublicKeyXml, null, 0.3f);
        var post = Finish(Cloud.UserSetData("zedhunter", "NickName", "x", "HASH", null));
        Assert.False(post.m_Res);
        Assert.StartsWith("Request timeout", post.m_ResultDesc);
        Assert.Equal(2, m_Server.Requests.Length);
    }

    [Fact]
    public void Creating_a_taken_name_stops_after_one_lookup_and_a_repeat_still_adds_the_product()
    {
        // "ok" from the lookup means the name exists, so creation fails although the reply text is
        // "ok". m_DbgId names the step that ended the chain.
        m_Server.Answer = (_, _) => "ok";
        var taken = Finish(Cloud.CreateUser("zedhunter", "Rotmarch", "HASH", null));
        Assert.False(taken.m_Res);
        Assert.Equal("ok", taken.m_ResultDesc);
        Assert.Equal("UserExists", taken.m_DbgId);
        Assert.Single(m_Server.Requests);

        // alreadyproc from CreateUser counts as done, and the chain goes on to add the product.
        m_Server.Answer = (r, _) => r.Path.EndsWith("UserExists") ? "notfound" : r.Path.EndsWith("CreateUser") ? "alreadyproc" : "ok";
        var repeat = Finish(Cloud.CreateUser("zedhunter", "Rotmarch", "HASH", null));
        Assert.True(repeat.m_Res);
        Assert.Equal("AddUserProductData", repeat.m_DbgId);
        // Requests pile up across both calls: 0 is the first lookup, 1 the second lookup, 2 the
        // creation.
        var create = m_Server.Requests[2];
        Assert.Equal(SecretHashText(System.Text.Encoding.ASCII.GetBytes("HASH")), create.Fields!["param"]);
    }

    /// <summary>
    /// The mixed-case name is deliberate input: requests are expected to carry it as "zedhunter".
    /// </summary>
    private static UnigueUserID User => new("ZedHunter", "HASH", "Rotmarch");

    /// <summary>
    /// Request counts: a taken name stops at the lookup (1); invalidusr is not retried, giving
    /// lookup, creation and one refused step (3); dberror takes five attempts at that step (1 + 1 +
    /// 5 = 7).
    /// </summary>
    [Theory]
    [InlineData("ok", "ok", 1)]
    [InlineData("notfound", "invalidusr", 3)]
    [InlineData("notfound", "dberror", 7)]
    public void An_account_is_created_only_when_every_step_stored(string existsReply, string failure, int requests)
    {
        m_Server.Answer = (r, _) => r.Path.EndsWith("UserExists") ? existsReply : r.Path.EndsWith("CreateUser") ? "ok" : failure;
        var create = Finish(new CreateNewZKAccount(User, "Zed", "zed@example.org", true, BaseCloudAction.NoTimeOut));
        Assert.True(create.isFailed);
        Assert.Equal(failure, create.failInfo);
        Assert.Equal(requests, m_Server.Requests.Length);
        Assert.DoesNotContain(m_Server.Requests, r => r.Path.EndsWith("SetUserData"));
    }

    [Fact]
    public void A_service_whose_certificate_is_not_trusted_is_refused()
    {
        // A service of its own: a connection made while the certificate was trusted would be reused.
        using var other = ScriptServer.Start();
        CloudSettings.Configure(other.Address, other.PublicKeyXml);
        // BootEngine trusted the certificate both services share, so that trust must be withdrawn
        // before the request. The connection then fails before any request is handled, which is
        // why nothing is recorded.
        WWW.ClearTrustedCertificates();
        var r = Finish(Cloud.UserNameExists("zedhunter", null));
        Assert.False(r.m_Res);
        Assert.Empty(other.Requests);
    }

    [Fact]
    public void The_failure_switch_fails_requests_before_they_reach_the_service()
    {
        // A rate of 1 fails each request and a negative rate turns the switch off, so only the
        // second request below is recorded.
        Cloud.m_DbgIntroducedFailureRate = 1f;
        var r = Finish(Cloud.UserSetData("zedhunter", "NickName", "x", "HASH", null));
        Assert.Equal((false, "dbgfailure"), (r.m_Res, r.m_ResultDesc));
        Cloud.m_DbgIntroducedFailureRate = -1f;
        Assert.True(Finish(Cloud.UserNameExists("zedhunter", null)).m_Res);
        Assert.Single(m_Server.Requests);
    }

    [Theory]
    [InlineData("ok", true)]
    [InlineData("invalidusr", false)]
    [InlineData("error", false)]
    [InlineData("notfound", false)]
    public void A_login_succeeds_only_when_the_account_validates_with_ok(string validateReply, bool succeeds)
    {
        // The lookup passes in each row, leaving the validation reply to decide the outcome.
        m_Server.Answer = (r, _) => r.Path.EndsWith("UserExists") ? "ok" : validateReply;
        var login = Finish(new AuthenticateUser(User, BaseCloudAction.NoTimeOut));
        Assert.Equal(succeeds, login.isSucceeded);
        if (!succeeds) Assert.Equal(validateReply, login.failInfo);
        Assert.All(m_Server.Requests, r => Assert.Equal("zedhunter", r.Fields!["userid"]));
    }

    [Fact]
    public void A_login_for_an_unknown_user_never_sends_the_validation()
    {
        m_Server.Answer = (_, _) => "notfound";
        var login = Finish(new AuthenticateUser(User, BaseCloudAction.NoTimeOut));
        Assert.True(login.isFailed);
        Assert.Equal("notfound", login.failInfo);
        Assert.Single(m_Server.Requests);
    }

    /// <summary>
    /// alreadyproc is a failure here, unlike in account creation, where it lets the chain continue.
    /// </summary>
    [Theory]
    [InlineData("ok", true)]
    [InlineData("alreadyproc", false)]
    [InlineData("invalidusr", false)]
    [InlineData("dberror", false)]
    public void Storing_succeeds_only_on_ok(string reply, bool succeeds)
    {
        m_Server.Answer = (_, _) => reply;
        var store = Finish(new SetUserProductData(User, PROP_ID_PROGRESS, "{}", BaseCloudAction.NoTimeOut));
        Assert.Equal(succeeds, store.isSucceeded);
        if (!succeeds) Assert.Equal(reply, store.failInfo);
    }

    /// <summary>
    /// A get that brings back "dberror" still has m_Res true, so the action itself must tell reply
    /// words from stored data.
    /// </summary>
    [Theory]
    [InlineData("{\"PlayerData\":\"x\"}", true)]
    [InlineData("notfound", false)]
    [InlineData("dberror", false)]
    [InlineData("invalidusr", false)]
    [InlineData("error", false)]
    public void Reading_treats_reply_words_as_failures(string reply, bool succeeds)
    {
        m_Server.Answer = (_, _) => reply;
        var read = Finish(new GetUserProductData(User, PROP_ID_PROGRESS, BaseCloudAction.NoTimeOut));
        Assert.Equal(succeeds, read.isSucceeded);
        if (succeeds) Assert.Equal(reply, read.result);
        else Assert.Equal(reply, read.failInfo);
    }

    [Fact]
    public void A_stalled_request_times_out_and_the_queue_goes_on()
    {
        // Arrival 0 is the settings request because it is queued first; the name check is sent
        // only after that one has timed out.
        m_Server.Answer = (_, i) => i == 0 ? null : "notfound";
        var settings = new GetAppSettings(1f);
        // only the stalled request races its time-out; the next one has time to be answered on a busy machine
        var check = new UserNameAlreadyExist("ZedHunter", 30f);
        GameCloudManager.AddAction(settings);
        GameCloudManager.AddAction(check);
        Assert.True(Pump(() => check.isDone));
        Assert.True(settings.isFailed);
        Assert.Equal(BaseCloudAction.TIMEOUT_TEXT, settings.failInfo);
        Assert.Equal(3, settings.AdGoldReward);
        // "notfound" is a valid answer to this question, so the action succeeds with userExist
        // false.
        Assert.True(check.isSucceeded);
        Assert.False(check.userExist);
        Assert.Equal("zedhunter", m_Server.Requests[1].Fields!["userid"]);
    }

    /// <summary>
    /// Code 208 yields the word for the direction asked. Other codes and unreadable replies give an
    /// empty result, yet the action still succeeds, so callers must read result.
    /// </summary>
    [Theory]
    [InlineData("{\"httpResult\":{\"code\":208}}", true, "registered")]
    [InlineData("{\"httpResult\":{\"code\":208}}", false, "unregistered")]
    [InlineData("{\"httpResult\":{\"code\":404}}", true, "")]
    [InlineData("not json", true, "")]
    public void Push_registration_reads_the_status_code(string reply, bool register, string expected)
    {
        m_Server.Answer = (_, _) => reply;
        var push = Finish(new RegisterForPushNotifications(User, RegisterForPushNotifications.Provider.Google, "reg", register, BaseCloudAction.NoTimeOut));
        Assert.True(push.isSucceeded);
        Assert.Equal(expected, push.result);
        Assert.Equal("Google", m_Server.Requests[0].Fields!["param"]);
    }

    [Fact]
    public void App_settings_come_from_the_product_parameter_and_a_reply_word_keeps_the_defaults()
    {
        // The reply sets only adGoldReward, so the delay checked below must keep its default of
        // 600.
        m_Server.Answer = (_, i) => i == 0 ? "{\"advertisementSettings\":{\"adGoldReward\":5}}" : "notfound";
        var settings = Finish(new GetAppSettings(BaseCloudAction.NoTimeOut));
        Assert.Equal(5, settings.AdGoldReward);
        Assert.Equal(600, settings.AdsDelayMinInSeconds);
        var fields = m_Server.Requests[0].Fields!;
        Assert.Equal(("getProductData", "Rotmarch", "_GenericSettings", ""), (fields["cmd"], fields["prodId"], fields["param"], fields["pw"]));

        var missing = Finish(new GetAppSettings(BaseCloudAction.NoTimeOut));
        // Unlike a time-out, an unusable reply leaves the action succeeded: it logs the parse
        // failure and the new action holds the default 3, not the 5 read earlier.
        Assert.True(missing.isSucceeded);
        Assert.Equal(3, missing.AdGoldReward);
        Assert.True(Logged("Failed to parse result data when obtaining app settings -> "));
    }
}
