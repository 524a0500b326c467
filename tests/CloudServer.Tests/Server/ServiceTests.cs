/*
 * Exercises the running cloud service over HTTP, with each test starting a fresh host on its own
 * temporary directory. A request goes from Body, which writes the JSON, through Form, which
 * encrypts it and attaches the wrapped key and IV, to Send, which returns status and reply text.
 * Tests assert on that text, on status 429 for rate limits, on the recorded mails, or on the store
 * read directly. The test constructor calls Start, and a test that needs other options calls Start
 * again, which replaces both the host and the Wire, so requests must go through the current
 * m_Wire.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Rotmarch.Game.Cloud;

namespace Rotmarch.CloudServer.Tests.Server;

/// <summary>Requests as the game sends them, built by hand so tests can bend them.</summary>
public sealed class Wire : IDisposable
{
    private readonly HttpClient m_Http;
    private readonly RSA m_Key = RSA.Create();
    private readonly string m_Base;
    /// <summary>
    /// A 24-byte TripleDES key, with an 8-byte IV to match the cipher's block size. Both are filled
    /// by NewKey before the constructor returns.
    /// </summary>
    private byte[] m_Sym = new byte[24];
    private byte[] m_Iv = new byte[8];
    /// <summary>
    /// The key m_Sym wrapped with the service's public key. It is kept between requests, so forms
    /// built without a NewKey call in between share one key and IV.
    /// </summary>
    private string m_Wrapped = "";

    /// <summary>Requests to the service at <paramref name="address"/>, sent from the loopback address <paramref name="from"/> when given (127.0.0.2: another machine to the service).</summary>
    public Wire(string address, string publicKeyXml, string? from = null)
    {
        m_Http = TestCertificate.Client(from);
        m_Base = address + "/rm";
        m_Key.FromXmlString(publicKeyXml);
        // Has to follow FromXmlString, because NewKey wraps the fresh key with the public key
        // loaded there.
        NewKey();
    }

    /// <summary>
    /// Replaces key, IV and wrapped key together, since a form mixing old and new parts could not
    /// be decrypted. Forms built earlier hold finished strings and keep their old key.
    /// </summary>
    public void NewKey()
    {
        // TripleDES rejects weak keys, such as one whose first two 8-byte parts are equal, so the
        // draw is repeated until the key is usable.
        do RandomNumberGenerator.Fill(m_Sym); while (TripleDES.IsWeakKey(m_Sym));
        RandomNumberGenerator.Fill(m_Iv);
        m_Wrapped = CloudServices.WrapKey(m_Key, m_Sym);
    }

    /// <summary>
    /// Writes appVer first and then the fields in the order given. Nothing is checked here, so a
    /// test can leave out a field or send a wrong one.
    /// </summary>
    public static string Body(params (string id, string? val)[] fields)
    {
        var w = new CloudJsonText();
        w.AddField("appVer", "1.0.0");
        foreach (var (id, val) in fields) w.AddField(id, val);
        return w.Close();
    }

    /// <summary>
    /// Encrypts the body under the current key. Sending one returned dictionary twice is an exact
    /// replay, which the replay test depends on.
    /// </summary>
    public Dictionary<string, string> Form(string body) => new()
    {
        ["param"] = CloudServices.EncryptWith(m_Sym, m_Iv, body),
        ["_pw"] = m_Wrapped,
        ["_iv"] = Convert.ToBase64String(m_Iv),
    };

    /// <summary>
    /// Returns the status instead of throwing on an error code, so a 429 can be asserted. A GET
    /// carries the form in the query string, where Base64 values must be URL-encoded or a "+" would
    /// be read as a space. An empty path posts to the base address itself, which is how a friend
    /// request is accepted.
    /// </summary>
    public (int status, string text) Send(string path, Dictionary<string, string> form, bool get = false)
    {
        using var req = get
            ? new HttpRequestMessage(HttpMethod.Get, m_Base + "/" + path + "?" + string.Join("&", form.Select(kv => kv.Key + "=" + WebUtility.UrlEncode(kv.Value))))
            : new HttpRequestMessage(HttpMethod.Post, path.Length == 0 ? m_Base : m_Base + "/" + path) { Content = new FormUrlEncodedContent(form) };
        using var resp = m_Http.Send(req);
        return ((int)resp.StatusCode, resp.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    /// <summary>
    /// Drops the status, so tests that expect a 429 call Send directly.
    /// </summary>
    public string Post(string path, params (string, string?)[] fields) => Send(path, Form(Body(fields))).text;

    public string Get(string path, params (string, string?)[] fields) => Send(path, Form(Body(fields)), get: true).text;

    public void Dispose()
    {
        m_Http.Dispose();
        m_Key.Dispose();
    }
}

/// <summary>The service's own checks: malformed, unauthenticated and replayed requests, rate limits, stored secrets, attested senders.</summary>
public sealed partial class ServiceTests : IDisposable
{
    /// <summary>
    /// Unique to the test instance and kept across a second Start, so hosts started by one test use
    /// the same directory.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "rotmarch-service-" + Guid.NewGuid().ToString("N"));
    private readonly List<(string to, string subject, string body)> m_Mails = new();
    private CloudServerHost m_Host = null!;
    private Wire m_Wire = null!;

    /// <summary>
    /// Stores mails in the test's list instead of sending them. The list outlives a restart of the
    /// host.
    /// </summary>
    private sealed class RecordingMail(List<(string, string, string)> into) : IMailSender
    {
        public void Send(string to, string subject, string body) => into.Add((to, subject, body));
    }

    public ServiceTests() => Start(_ => { });

    /// <summary>
    /// Builds default options, lets the caller change them, then swaps host and Wire. The first
    /// call comes from the constructor, when both fields are still null and there is nothing to
    /// dispose.
    /// </summary>
    private void Start(Action<ServerOptions> configure)
    {
        var o = new ServerOptions
        {
            Port = 0,
            DataDir = m_Dir,
            Database = TestStore.For(m_Dir),
            Certificate = TestCertificate.Value,
            Pbkdf2Iterations = 1000,
            Mail = new RecordingMail(m_Mails),
            AdminPasswordHash = Hash("admin password"),
        };
        configure(o);
        // The old host is stopped before the new one starts, because both are given the same data
        // directory and database.
        m_Host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        m_Wire?.Dispose();
        m_Host = CloudServerHost.StartAsync(o).GetAwaiter().GetResult();
        // Needs the started host: port 0 leaves the choice of port to the system, and the public
        // key comes from the running service.
        m_Wire = new Wire(m_Host.Address, m_Host.Service.PublicKeyXml);
    }

    public void Dispose()
    {
        m_Wire.Dispose();
        m_Host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // Runs after the host has stopped, so that its files are released. A directory that still
        // cannot be deleted is left behind without failing the test.
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The value sent as "pw" in place of the password. The salt is fixed, so equal passwords give
    /// equal values here, and only the service's own salt per user tells them apart in the store.
    /// </summary>
    private static string Hash(string password) => PasswordHashing.ClientHash(password, ServerOptions.DefaultPasswordSalt);

    /// <summary>
    /// Creates the user, adds the product and, when given, sets the mail address that a password
    /// reset needs. The "param" of the first request is a hash over the pw value, and the service
    /// refuses a mismatch. Returns the client hash, ready to use as "pw" in later requests. Each
    /// call counts once against AccountsPerAddress.
    /// </summary>
    private string CreateAccount(string user, string password, string? email = null)
    {
        var pw = Hash(password);
        var created = m_Wire.Post("CreateUser", ("cmd", "createUser"), ("userid", user), ("pw", pw), ("param", CloudServices.SecretHashText(Encoding.ASCII.GetBytes(pw))));
        Assert.Equal("ok", created);
        Assert.Equal("ok", m_Wire.Post("UserAddProductData", ("cmd", "addUsrProduct"), ("userid", user), ("prodId", "Rotmarch"), ("pw", pw)));
        if (email is not null) Assert.Equal("ok", m_Wire.Post("SetUserData", ("cmd", "setUsrData"), ("data", email), ("param", "Email"), ("userid", user), ("pw", pw)));
        return pw;
    }

    private string Validate(string user, string pw) =>
        m_Wire.Post("ValidateUserAccount", ("cmd", "validateAccount"), ("userid", user), ("pw", pw), ("prodId", "Rotmarch"));

    [Theory]
    [InlineData("not base64")]
    [InlineData("wrong key")]
    [InlineData("not json")]
    [InlineData("number value")]
    [InlineData("command of another path")]
    [InlineData("unknown path")]
    [InlineData("get of a posted command")]
    [InlineData("plain")]
    [InlineData("no param")]
    public void Malformed_requests_are_refused(string how)
    {
        // Starts from a well-formed request, which each case then spoils, so the refusal can be
        // traced to that change. Refusals come with status 200 and are told apart by their text.
        var good = Wire.Body(("cmd", "userExists"), ("userid", "someone"));
        var form = m_Wire.Form(good);
        var path = "UserExists";
        var get = true;
        switch (how)
        {
            case "not base64": form["param"] = "%%%"; break;
            case "wrong key":
                // The body stays encrypted under the Wire's key, but the wrapped key is made for
                // an RSA key the service does not hold.
                using (var other = RSA.Create(512)) form["_pw"] = CloudServices.WrapKey(other, new byte[24]);
                break;
            // Encrypted correctly, so decryption succeeds and the cut-off JSON is what gets
            // refused. The next case is valid JSON with a number where a string is expected.
            case "not json": form = m_Wire.Form("{\"cmd\":\"userExists\","); break;
            case "number value": form = m_Wire.Form("{\"cmd\":\"userExists\",\"userid\":5}"); break;
            // The body still says userExists, so path and "cmd" disagree.
            case "command of another path": path = "GetUserData"; break;
            case "unknown path": path = "DropTables"; break;
            case "get of a posted command": path = "CreateUser"; form = m_Wire.Form(Wire.Body(("cmd", "createUser"))); break;
            // Readable JSON without key or IV: a named path does not accept an unencrypted body.
            case "plain": form = new Dictionary<string, string> { ["param"] = good }; break;
            case "no param": form.Remove("param"); break;
        }
        Assert.Equal((200, "invalidreq"), m_Wire.Send(path, form, get));
    }

    [Fact]
    public void Commands_need_the_right_password_of_the_named_user()
    {
        var zed = CreateAccount("zedhunter", "correct horse");
        CreateAccount("otherone", "battery staple");
        Assert.Equal("ok", m_Wire.Post("UserSetProductSpecificData", ("cmd", "setUsrPerProductData"), ("userid", "zedhunter"), ("prodId", "Rotmarch"), ("param", "_Progress"), ("data", "mine"), ("pw", zed)));
        (string user, string pw)[] refused = { ("zedhunter", Hash("wrong")), ("zedhunter", ""), ("otherone", zed), ("nobodyhere", zed) };
        // Covers a wrong hash, an empty one, another user's valid hash and an unknown name. All
        // get the same reply, so it does not reveal which part was wrong.
        foreach (var (user, pw) in refused)
        {
            Assert.Equal("invalidusr", m_Wire.Get("UserGetProductSpecificData", ("cmd", "getUsrPerProductData"), ("userid", user), ("prodId", "Rotmarch"), ("param", "_Progress"), ("pw", pw)));
            Assert.Equal("invalidusr", Validate(user, pw));
        }
        Assert.Equal("mine", m_Wire.Get("UserGetProductSpecificData", ("cmd", "getUsrPerProductData"), ("userid", "zedhunter"), ("prodId", "Rotmarch"), ("param", "_Progress"), ("pw", zed)));
        // A user's valid password gives no right to change data of the product itself.
        Assert.Equal("invalidusr", m_Wire.Post("ProductSetParam", ("cmd", "setProductData"), ("prodId", "Rotmarch"), ("param", "_GenericSettings"), ("data", "{}"), ("pw", zed)));
        // The password is right here, but the friends list cannot be written directly. It changes
        // through an accepted friend request.
        Assert.Equal("invalidparams", m_Wire.Post("SetUserData", ("cmd", "setUsrData"), ("data", "[\"x\"]"), ("param", "_Friends"), ("userid", "zedhunter"), ("pw", zed)));
    }

    [Fact]
    public void Passwords_are_stored_as_salted_slow_hashes()
    {
        var a = CreateAccount("zedhunter", "same password");
        CreateAccount("otherone", "same password");
        var ra = m_Host.Service.Store.FindUser("zedhunter")!;
        var rb = m_Host.Service.Store.FindUser("otherone")!;
        Assert.Equal(1000, ra.Iterations);
        Assert.NotEqual(ra.Salt, rb.Salt);
        Assert.NotEqual(ra.Hash, rb.Hash);
        // The stored hash is derived from the client hash, not from the typed password, using the
        // user's salt and the configured 1000 iterations.
        Assert.Equal(PasswordHashing.Derive(a, ra.Salt, 1000), ra.Hash);
        // Searches the raw database file for the client hash, which would be enough to log in if
        // it were stored. Postgres keeps no such file in the directory.
        if (!TestStore.Postgres) Assert.DoesNotContain(a, Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(m_Dir, "cloud.db"))));
        // The same name again: a repeat with the same password, a refusal with another.
        var pw = Hash("same password");
        Assert.Equal("alreadyproc", m_Wire.Post("CreateUser", ("cmd", "createUser"), ("userid", "zedhunter"), ("pw", pw), ("param", CloudServices.SecretHashText(Encoding.ASCII.GetBytes(pw)))));
        var other = Hash("other");
        Assert.Equal("invalidusr", m_Wire.Post("CreateUser", ("cmd", "createUser"), ("userid", "zedhunter"), ("pw", other), ("param", CloudServices.SecretHashText(Encoding.ASCII.GetBytes(other)))));
        // "12345" is not the hash of the pw value, so the request is refused even though the name
        // is free.
        Assert.Equal("invalidreq", m_Wire.Post("CreateUser", ("cmd", "createUser"), ("userid", "newname"), ("pw", other), ("param", "12345")));
    }

    [Fact]
    public void Replays_are_refused_and_identical_resends_change_nothing()
    {
        var zed = CreateAccount("zedhunter", "correct horse");
        CreateAccount("otherone", "battery staple");
        var message = m_Wire.Form(Wire.Body(("cmd", "inboxAddMsg"), ("pw", zed), ("param2", "{\"m_Message\":\"hi\"}"), ("userid", "zedhunter"), ("param", "otherone"), ("prodId", "Rotmarch")));
        Assert.Equal("ok", m_Wire.Send("InboxAddMsg", message).text);
        // Accepting the same form again would deliver the message twice.
        Assert.Equal("invalidreq", m_Wire.Send("InboxAddMsg", message).text);

        (string, string?)[] Backup(string data) => new (string, string?)[] { ("cmd", "setUsrPerProductData"), ("userid", "zedhunter"), ("prodId", "Rotmarch"), ("param", "_Progress"), ("data", data), ("pw", zed) };
        var first = m_Wire.Form(Wire.Body(Backup("first")));
        Assert.Equal("ok", m_Wire.Send("UserSetProductSpecificData", first).text);
        // Resending the write is harmless while "first" is still the stored value, so it is
        // answered with ok. Once "second" is stored, the same form would roll the value back and
        // is refused.
        Assert.Equal("ok", m_Wire.Send("UserSetProductSpecificData", first).text);
        Assert.Equal("ok", m_Wire.Post("UserSetProductSpecificData", Backup("second")));
        Assert.Equal("invalidreq", m_Wire.Send("UserSetProductSpecificData", first).text);
        Assert.Equal("second", m_Host.Service.Store.GetProductValue("zedhunter", "Rotmarch", "_Progress"));
    }

    [Fact]
    public void A_request_key_is_refused_once_it_has_outlived_its_time()
    {
        Start(o => o.KeyLifetime = TimeSpan.FromMilliseconds(300));
        Assert.Equal("notfound", m_Wire.Get("UserExists", ("cmd", "userExists"), ("userid", "someone")));
        // Sleeping 400 ms outlasts the 300 ms lifetime. The Wire keeps its key, so the next
        // request fails until NewKey is called; "notfound" is the normal answer for an unknown
        // name and shows the request was accepted.
        Thread.Sleep(400);
        Assert.Equal("invalidreq", m_Wire.Get("UserExists", ("cmd", "userExists"), ("userid", "someone")));
        m_Wire.NewKey();
        Assert.Equal("notfound", m_Wire.Get("UserExists", ("cmd", "userExists"), ("userid", "someone")));
    }

    [Fact]
    public void Logins_account_creation_and_resets_are_rate_limited()
    {
        Start(o =>
        {
            o.AccountsPerAddress = new RateLimit(2, TimeSpan.FromMinutes(1));
            o.FailedLoginsPerUser = new RateLimit(2, TimeSpan.FromMinutes(1));
            o.ResetsPerUser = new RateLimit(1, TimeSpan.FromMinutes(1));
        });
        // This account and the next use up the limit of two per address, so the third creation
        // gets 429.
        var zed = CreateAccount("zedhunter", "correct horse", "zed@example.org");
        CreateAccount("otherone", "battery staple");
        var pw = Hash("third");
        var third = m_Wire.Send("CreateUser", m_Wire.Form(Wire.Body(("cmd", "createUser"), ("userid", "thirdone"), ("pw", pw), ("param", CloudServices.SecretHashText(Encoding.ASCII.GetBytes(pw))))));
        Assert.Equal(429, third.status);

        Assert.Equal("invalidusr", Validate("zedhunter", Hash("guess one")));
        Assert.Equal("invalidusr", Validate("zedhunter", Hash("guess two")));
        // After two failed logins even the correct password is turned away. The count is per user,
        // so otherone can still log in.
        Assert.Equal(429, m_Wire.Send("ValidateUserAccount", m_Wire.Form(Wire.Body(("cmd", "validateAccount"), ("userid", "zedhunter"), ("pw", zed), ("prodId", "Rotmarch")))).status);
        Assert.Equal("ok", Validate("otherone", Hash("battery staple")));

        (string, string?)[] Reset(string body) => new (string, string?)[] { ("cmd", "reqResetPw"), ("userid", "zedhunter"), ("param", CloudServices.ResetHashFor("zedhunter")), ("param2", body), ("data", "Reset Password") };
        Assert.Equal("ok", m_Wire.Post("RequestResetPassword", Reset("one")));
        Assert.Equal(429, m_Wire.Send("RequestResetPassword", m_Wire.Form(Wire.Body(Reset("two")))).status);
        // The refused second reset must not have sent a mail.
        Assert.Single(m_Mails);
    }

    [Fact]
    public void A_reset_mail_is_the_services_own_and_its_link_changes_the_password_once()
    {
        var old = CreateAccount("zedhunter", "correct horse", "zed@example.org");
        // The text and subject supplied by the caller must not reach the mail, which the
        // assertions below check.
        Assert.Equal("ok", m_Wire.Post("RequestResetPassword", ("cmd", "reqResetPw"), ("userid", "zedhunter"), ("param", CloudServices.ResetHashFor("zedhunter")),
            ("param2", "Click http://evil.example/ now"), ("data", "Urgent")));
        // An unknown user gets the same ok but no mail, so the reply does not show whether the
        // account exists.
        Assert.Equal("ok", m_Wire.Post("RequestResetPassword", ("cmd", "reqResetPw"), ("userid", "nobodyhere"), ("param", CloudServices.ResetHashFor("nobodyhere")), ("param2", ""), ("data", "")));
        var mail = Assert.Single(m_Mails);
        Assert.Equal("zed@example.org", mail.to);
        Assert.Equal("Reset Password", mail.subject);
        Assert.DoesNotContain("evil", mail.body);
        var link = mail.body.Split('\n').Single(l => l.Contains("/reset?token="));
        // Skips the six characters of "token=" and takes the rest of the line.
        var token = link[(link.IndexOf("token=", StringComparison.Ordinal) + 6)..];

        using var http = TestCertificate.Client();
        // Posts the reset page's form as a browser would, with the plain password and no
        // encryption. The service must hash it as the client does, or the later login with
        // Hash("new password") would fail.
        string Change(string t) => http.PostAsync(m_Host.Address + "/reset", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = t, ["password"] = "new password", ["confirm"] = "new password",
        })).Result.Content.ReadAsStringAsync().Result;
        Assert.Contains("was changed", Change(token));
        Assert.Contains("no longer valid", Change(token));
        Assert.Equal("ok", Validate("zedhunter", Hash("new password")));
        Assert.Equal("invalidusr", Validate("zedhunter", old));
    }

    /// <summary>
    /// Unpacks a reply with nested JSON: "messages" is a string holding an array of strings, each
    /// of which is a JSON object, as in {"messages":"[\"{...}\"]"}. Clone makes each element
    /// independent of the document it was parsed from.
    /// </summary>
    private static List<JsonElement> Messages(string reply)
    {
        using var doc = JsonDocument.Parse(reply);
        var inner = doc.RootElement.GetProperty("messages").GetString()!;
        return JsonSerializer.Deserialize<List<string>>(inner)!.Select(t => JsonDocument.Parse(t).RootElement.Clone()).ToList();
    }

    [Fact]
    public void A_message_carries_the_sender_the_service_attests_and_a_friend_request_is_answered_once()
    {
        var zed = CreateAccount("zedhunter", "correct horse");
        var other = CreateAccount("otherone", "battery staple");
        CreateAccount("thirdone", "third password");
        // The sender claims to be thirdone and supplies a reply command of its own. The service
        // must put in the authenticated name and drop the command.
        Assert.Equal("ok", m_Wire.Post("InboxAddMsg", ("cmd", "inboxAddMsg"), ("pw", zed),
            ("param2", "{\"msgType\":\"FriendRequest\",\"m_Sender\":\"thirdone\",\"_respCmd\":\"setUsrData whatever\"}"), ("userid", "zedhunter"), ("param", "otherone"), ("prodId", "Rotmarch")));
        var inbox = Messages(m_Wire.Get("FetchInboxMessages", ("cmd", "fetchInboxMsgs"), ("pw", other), ("param", "0"), ("userid", "otherone"), ("prodId", "Rotmarch")));
        var forged = Assert.Single(inbox);
        Assert.Equal("zedhunter", forged.GetProperty("m_Sender").GetString());
        Assert.False(forged.TryGetProperty("_respCmd", out _));

        Assert.Equal("ok", m_Wire.Post("RequestAddFriend", ("cmd", "reqAddFriend"), ("param", "otherone"), ("param2", "{\"msgType\":\"FriendRequest\",\"m_Sender\":\"thirdone\"}"), ("pw", zed), ("userid", "zedhunter")));
        // Without prodId this reads a different inbox from the fetch above, so the friend request
        // is the single message in it.
        var global = m_Wire.Get("FetchInboxMessages", ("cmd", "fetchInboxMsgs"), ("pw", other), ("param", "0"), ("userid", "otherone"));
        var request = Assert.Single(Messages(global));
        Assert.Equal("zedhunter", request.GetProperty("m_Sender").GetString());
        var command = request.GetProperty("_respCmd").GetString()!;

        // The command made by the service is posted as it stands to the base address, with no
        // encryption and no user password. It works once, and the friendship then appears in both
        // users' lists.
        var accept = new Dictionary<string, string> { ["param"] = command, ["ipw"] = "" };
        Assert.Equal("ok", m_Wire.Send("", accept).text);
        Assert.Equal("invalidreq", m_Wire.Send("", accept).text);
        Assert.Equal("[\"otherone\"]", m_Wire.Get("GetUserData", ("cmd", "getUsrData"), ("param", "_Friends"), ("userid", "zedhunter"), ("pw", zed)));
        Assert.Equal("[\"zedhunter\"]", m_Wire.Get("GetUserData", ("cmd", "getUsrData"), ("param", "_Friends"), ("userid", "otherone"), ("pw", other)));

        Assert.Equal("ok", m_Wire.Post("UserSetProductSpecificData", ("cmd", "setUsrPerProductData"), ("userid", "zedhunter"), ("prodId", "Rotmarch"), ("param", "_PlayerData"), ("data", "{\"Gold\":1}"), ("pw", zed)));
        using var info = JsonDocument.Parse(m_Wire.Get("QueryFriendsInfo", ("cmd", "getFriendsInfo"), ("userid", "otherone"), ("prodId", "Rotmarch"), ("param", "[\"zedhunter\",\"thirdone\"]"), ("pw", other)));
        // thirdone was asked for too, but is not a friend and has stored no data, so zedhunter
        // alone is returned.
        var only = Assert.Single(info.RootElement.EnumerateArray());
        Assert.Equal(("zedhunter", "{\"Gold\":1}"), (only.GetProperty("name").GetString(), only.GetProperty("data").GetString()));

        // The 1500 names make a list of about 24,000 characters, which travels in the query
        // string, so the service must accept a request line that long. None of them is a friend,
        // hence the empty array.
        var many = JsonSerializer.Serialize(Enumerable.Range(0, 1500).Select(i => "friendname" + i));
        Assert.Equal("[]", m_Wire.Get("QueryFriendsInfo", ("cmd", "getFriendsInfo"), ("userid", "zedhunter"), ("prodId", "Rotmarch"), ("param", many), ("pw", zed)));

        // The index comes from the fetch without prodId, and the removal leaves prodId out as
        // well, so both address the same inbox.
        var last = JsonDocument.Parse(global).RootElement.GetProperty("lastMsgIdx").GetInt64();
        Assert.Equal("ok", m_Wire.Post("InboxRemoveMessages", ("cmd", "inboxRemoveMsgs"), ("pw", other), ("param", last.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("userid", "otherone")));
        Assert.Empty(Messages(m_Wire.Get("FetchInboxMessages", ("cmd", "fetchInboxMsgs"), ("pw", other), ("param", "0"), ("userid", "otherone"))));
    }
}
