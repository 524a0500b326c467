/*
 * Checks that two service instances sharing one database and one request key act as one: limits,
 * replayed requests, password changes and acknowledged backups must hold whichever instance is
 * asked. The in-process tests call StartPair, which starts the first host, copies the key files
 * from its folder and then starts the second; requests go through a Wire to either one. Hosts and
 * wires are collected in two lists that Dispose works through after the test. The kill test runs
 * its instances as child processes through TestInstance instead, because a host inside the test
 * process could not be killed alone.
 */
using System.Diagnostics;
using System.Text;
using Rotmarch.Game.Cloud;

namespace Rotmarch.CloudServer.Tests.Server;

/// <summary>
/// Two instances of the service over one database, as behind a load balancer: each has its own data folder with the
/// same request key copied in, and neither may know anything the other does not.
/// </summary>
public sealed class TwoInstanceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new object of this class for each test case, so the random name gives every
    /// case its own folders and keys.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "rotmarch-two-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled in start order: index 0 is instance "a" and index 1 is "b", which the tests rely on
    /// when they index it.
    /// </summary>
    private readonly List<CloudServerHost> m_Hosts = new();
    private readonly List<Wire> m_Wires = new();

    public TwoInstanceTests() => Directory.CreateDirectory(m_Dir);

    /// <summary>
    /// Clients go before the hosts they talk to, and the hosts before the folder that holds their
    /// data files.
    /// </summary>
    public void Dispose()
    {
        foreach (var w in m_Wires) w.Dispose();
        foreach (var h in m_Hosts) h.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // A file still held open or not deletable leaves a folder in the temp directory but does
        // not fail the test.
        try { Directory.Delete(m_Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The database both instances use: this run's store for the first one's folder.</summary>
    private string Database => TestStore.For(Path.Combine(m_Dir, "a")) ?? Path.Combine(m_Dir, "a", "cloud.db");

    /// <summary>
    /// The clear password stays on this side: requests carry this hash, made with the default salt,
    /// which none of the options here override.
    /// </summary>
    private static string Hash(string password) => PasswordHashing.ClientHash(password, ServerOptions.DefaultPasswordSalt);

    /// <summary>Starts the first instance, copies its request key to the second's folder and starts that one.</summary>
    private (Wire a, Wire b) StartPair(Action<ServerOptions> configure)
    {
        // Database is worked out from folder "a" whatever the name is, so both calls get the same
        // store while DataDir differs.
        Wire Start(string name)
        {
            // Port 0 lets the system pick a free port, so two hosts can run side by side; the real
            // one is read from host.Address.
            var o = new ServerOptions
            {
                Port = 0,
                DataDir = Path.Combine(m_Dir, name),
                Database = Database,
                Certificate = TestCertificate.Value,
                Pbkdf2Iterations = 1000,
            };
            // Runs after the common settings so a test can override them, and once per instance,
            // so both get equal limits from separately built objects.
            configure(o);
            var host = CloudServerHost.StartAsync(o).GetAwaiter().GetResult();
            m_Hosts.Add(host);
            var wire = new Wire(host.Address, host.Service.PublicKeyXml);
            m_Wires.Add(wire);
            return wire;
        }
        // The order matters: the key files are copied out of folder "a" once its host has started,
        // and must lie in "b" before that host starts, or the two would not share a key.
        var a = Start("a");
        CopyRequestKey(Path.Combine(m_Dir, "a"), Path.Combine(m_Dir, "b"));
        return (a, Start("b"));
    }

    /// <summary>
    /// Takes both halves of the key pair. The target folder is created here because its instance
    /// has not started yet, and a missing source file throws.
    /// </summary>
    private static void CopyRequestKey(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in new[] { KeyMaterial.RsaPrivateFile, KeyMaterial.RsaPublicFile })
            File.Copy(Path.Combine(from, file), Path.Combine(to, file), overwrite: true);
    }

    /// <summary>
    /// Makes an account ready for backups: the user first, then the product the backup requests
    /// name. Returns the hashed password, which the later requests send as "pw".
    /// </summary>
    private static string CreateAccount(Wire w, string user, string password)
    {
        var pw = Hash(password);
        Assert.Equal("ok", w.Post("CreateUser", ("cmd", "createUser"), ("userid", user), ("pw", pw), ("param", CloudServices.SecretHashText(Encoding.ASCII.GetBytes(pw)))));
        Assert.Equal("ok", w.Post("UserAddProductData", ("cmd", "addUsrProduct"), ("userid", user), ("prodId", "Rotmarch"), ("pw", pw)));
        return pw;
    }

    /// <summary>
    /// Goes through Send to get the status code along with the text, since a reached limit shows in
    /// the status.
    /// </summary>
    private static (int, string) Login(Wire w, string user, string pw) =>
        w.Send("ValidateUserAccount", w.Form(Wire.Body(("cmd", "validateAccount"), ("userid", user), ("pw", pw), ("prodId", "Rotmarch"))));

    /// <summary>
    /// Gives just the fields. The caller turns them into a form once and can then send that same
    /// form again or to the other instance.
    /// </summary>
    private static (string, string?)[] WriteBackup(string user, string pw, string data) =>
        new (string, string?)[] { ("cmd", "setUsrPerProductData"), ("userid", user), ("prodId", "Rotmarch"), ("param", "_Progress"), ("data", data), ("pw", pw) };

    /// <summary>
    /// The tests read three kinds of answer from this: the stored text, "notfound" when the
    /// password is right but no backup exists, and "invalidusr" when the password is refused.
    /// </summary>
    private static string ReadBackup(Wire w, string user, string pw) =>
        w.Get("UserGetProductSpecificData", ("cmd", "getUsrPerProductData"), ("userid", user), ("prodId", "Rotmarch"), ("param", "_Progress"), ("pw", pw));

    /// <summary>
    /// Each case lowers the limit it is about, uses it up through the first instance and expects
    /// 429 from the second, which has seen none of those requests itself.
    /// </summary>
    [Theory]
    [InlineData("logins from an address")]
    [InlineData("wrong passwords for a user")]
    [InlineData("password resets of a user")]
    [InlineData("accounts made from an address")]
    [InlineData("an account's wait for strangers")]
    public void A_limit_reached_through_one_instance_holds_on_the_other(string limit)
    {
        // Far longer than the test runs, so no counted request drops out of the window before the
        // second instance is asked.
        var hour = TimeSpan.FromHours(1);
        var (a, b) = StartPair(o =>
        {
            switch (limit)
            {
                case "logins from an address": o.LoginsPerAddress = new RateLimit(2, hour); break;
                case "wrong passwords for a user": o.FailedLoginsPerUser = new RateLimit(2, hour); break;
                case "password resets of a user": o.ResetsPerUser = new RateLimit(1, hour); break;
                // The account made below for "zedhunter" counts too: it is the first, "secondone"
                // the second, and "thirdone" through the other instance is one too many.
                case "accounts made from an address": o.AccountsPerAddress = new RateLimit(2, hour); break;
                case "an account's wait for strangers":
                    o.FailedPasswordsPerAccount = new RateLimit(1, hour);
                    // Long enough that no request of this test comes after it.
                    o.AccountFirstDelay = TimeSpan.FromMinutes(10);
                    break;
            }
        });
        // Made through the first instance in every case, so the second knows the account from the
        // shared database alone.
        var zed = CreateAccount(a, "zedhunter", "correct horse");
        (int, string) Reset(Wire w) => w.Send("RequestResetPassword", w.Form(Wire.Body(("cmd", "reqResetPw"), ("userid", "zedhunter"),
            ("param", CloudServices.ResetHashFor("zedhunter")), ("param2", ""), ("data", ""))));
        (int, string) Create(Wire w, string user)
        {
            var pw = Hash("pw of " + user);
            return w.Send("CreateUser", w.Form(Wire.Body(("cmd", "createUser"), ("userid", user), ("pw", pw), ("param", CloudServices.SecretHashText(Encoding.ASCII.GetBytes(pw))))));
        }
        // Up to the limit through the first instance, then the same through the second.
        (int, string)[] upTo, after;
        switch (limit)
        {
            case "logins from an address":
                upTo = new[] { Login(a, "zedhunter", zed), Login(a, "zedhunter", zed) };
                after = new[] { Login(b, "zedhunter", zed) };
                break;
            case "wrong passwords for a user":
                upTo = new[] { Login(a, "zedhunter", Hash("guess 1")), Login(a, "zedhunter", Hash("guess 2")) };
                // The right password is refused as well: once the user's limit is reached, the
                // request is turned away whatever password it carries.
                after = new[] { Login(b, "zedhunter", Hash("guess 3")), Login(b, "zedhunter", zed) };
                break;
            case "an account's wait for strangers":
                // Guesses from two addresses through the first instance; the owner's password from a third through
                // the second waits with them.
                (int, string) From(int host, string address, string pw)
                {
                    // A short-lived wire of its own per call, because the source address is set
                    // when the wire is made; it is disposed here and does not go into m_Wires.
                    using var w = new Wire(m_Hosts[host].Address, m_Hosts[host].Service.PublicKeyXml, address);
                    return Login(w, "zedhunter", pw);
                }
                upTo = new[] { From(0, "127.0.10.1", Hash("guess 1")), From(0, "127.0.11.1", Hash("guess 2")) };
                after = new[] { From(1, "127.0.12.1", zed) };
                break;
            case "password resets of a user":
                upTo = new[] { Reset(a) };
                after = new[] { Reset(b) };
                break;
            // Stands for "accounts made from an address", the one case not named above.
            default:
                upTo = new[] { Create(a, "secondone") };
                after = new[] { Create(b, "thirdone") };
                break;
        }
        // Wrong guesses are in here too: a refused password still answers 200 and says so in the
        // text, so the status tells a limit from a plain refusal.
        Assert.All(upTo, r => Assert.Equal(200, r.Item1));
        Assert.All(after, r => Assert.Equal((429, "too many requests"), r));
    }

    /// <summary>
    /// Forms are built once and sent unchanged several times. Repeating an inbox message is refused
    /// outright, while repeating the latest backup is answered "ok", so a client that missed the
    /// reply can safely ask again.
    /// </summary>
    [Fact]
    public void A_request_one_instance_took_is_refused_by_the_other()
    {
        var (a, b) = StartPair(_ => { });
        var zed = CreateAccount(a, "zedhunter", "correct horse");
        var other = CreateAccount(a, "otherone", "other password");

        // A message is sent once, whichever instance a copy reaches.
        var message = a.Form(Wire.Body(("cmd", "inboxAddMsg"), ("pw", zed), ("param2", "{\"m_Message\":\"once\"}"), ("userid", "zedhunter"), ("param", "otherone"), ("prodId", "Rotmarch")));
        Assert.Equal("ok", a.Send("InboxAddMsg", message).text);
        Assert.Equal("invalidreq", b.Send("InboxAddMsg", message).text);
        // The refusal text alone would not show that nothing was stored, so the receiver's inbox
        // is read too. Its "messages" field is a string holding a JSON array, hence the second
        // parse.
        var inbox = b.Get("FetchInboxMessages", ("cmd", "fetchInboxMsgs"), ("pw", other), ("param", "0"), ("userid", "otherone"), ("prodId", "Rotmarch"));
        Assert.Single(System.Text.Json.JsonSerializer.Deserialize<string[]>(System.Text.Json.JsonDocument.Parse(inbox).RootElement.GetProperty("messages").GetString()!)!);

        // A captured backup replayed to the other instance would undo the later one: refused.
        var first = a.Form(Wire.Body(WriteBackup("zedhunter", zed, "first")));
        // Both forms exist before either is sent, so the replay below is the older request itself
        // and not a new one with old data.
        var second = a.Form(Wire.Body(WriteBackup("zedhunter", zed, "second")));
        Assert.Equal("ok", a.Send("UserSetProductSpecificData", first).text);
        Assert.Equal("ok", a.Send("UserSetProductSpecificData", second).text);
        Assert.Equal("invalidreq", b.Send("UserSetProductSpecificData", first).text);
        // The latest write resent through the other instance (the game retries) is taken without effect.
        Assert.Equal("ok", b.Send("UserSetProductSpecificData", second).text);
        // Read through both instances, so neither can be answering from a copy of its own that
        // differs from the database.
        Assert.Equal("second", ReadBackup(b, "zedhunter", zed));
        Assert.Equal("second", ReadBackup(a, "zedhunter", zed));
    }

    [Fact]
    public void A_password_changed_through_one_instance_is_not_taken_from_the_others_cache()
    {
        // Each instance gets its own ListMail, but both write to this one list.
        var mails = new List<string>();
        var (a, b) = StartPair(o => o.Mail = new ListMail(mails));
        var zed = CreateAccount(a, "zedhunter", "correct horse");
        // The account needs a mail address before the reset, since the token is taken from the
        // mail.
        Assert.Equal("ok", a.Post("SetUserData", ("cmd", "setUsrData"), ("data", "zed@example.org"), ("param", "Email"), ("userid", "zedhunter"), ("pw", zed)));
        // The second instance verifies the old password and keeps it as recently verified.
        Assert.Equal("notfound", ReadBackup(b, "zedhunter", zed));
        Assert.Equal("ok", a.Post("RequestResetPassword", ("cmd", "reqResetPw"), ("userid", "zedhunter"), ("param", CloudServices.ResetHashFor("zedhunter")), ("param2", ""), ("data", "")));
        // Exactly one mail must have arrived. The token is what follows "token=" up to the end of
        // that line, so "token=abc" followed by a new line gives "abc".
        var token = Assert.Single(mails).Split("token=")[1].Split('\n')[0].Trim();
        // Called on the first host's service directly, so the second instance hears nothing of the
        // change except through the database.
        Assert.True(m_Hosts[0].Service.ResetPassword(token, "a new password"));
        // This hash was accepted by the same instance a moment ago, so an answer from its
        // remembered check would be "notfound" instead.
        Assert.Equal("invalidusr", ReadBackup(b, "zedhunter", zed));
        Assert.Equal("notfound", ReadBackup(b, "zedhunter", Hash("a new password")));
    }

    private sealed class ListMail(List<string> into) : IMailSender
    {
        public void Send(string to, string subject, string body)
        {
            // Locks the shared list and not the sender, because senders of two instances may add
            // to it at once.
            lock (into) into.Add(body);
        }
    }

    /// <summary>
    /// 64 clients write backups over two instances in their own processes while one of them is killed outright, ten
    /// times, and started again. A client goes on to its next backup only once one instance acknowledged this one,
    /// sending the very same request again to the other when its connection breaks. Afterwards every account holds
    /// exactly the last backup acknowledged to its client.
    /// </summary>
    [Fact]
    public void Killing_an_instance_over_and_over_loses_no_acknowledged_backup()
    {
        const int clients = 64, kills = 10;
        // A child process cannot be handed the certificate object, so it loads it from a file.
        var certificate = TestInstance.CertificateFile(m_Dir);
        var dirs = new[] { Path.Combine(m_Dir, "a"), Path.Combine(m_Dir, "b") };
        var database = Database;
        // Slot i of both arrays belongs to instance i. A null address tells the client threads
        // that the instance is down.
        var processes = new Process?[2];
        var addresses = new string?[2];
        try
        {
            for (var i = 0; i < 2; i++)
            {
                // By now the first instance has reported its address, so its key files are there
                // to copy.
                if (i == 1) CopyRequestKey(dirs[0], dirs[1]);
                (processes[i], addresses[i]) = TestInstance.Launch(dirs[i], database, certificate);
                Assert.NotNull(addresses[i]);
            }
            // The service objects live in other processes, so the public key is read from the file
            // instead of from a host.
            var keyXml = File.ReadAllText(Path.Combine(dirs[0], KeyMaterial.RsaPublicFile));
            var passwords = new string[clients];
            using (var setup = new Wire(addresses[0]!, keyXml))
                for (var c = 0; c < clients; c++) passwords[c] = CreateAccount(setup, "client" + c, "password " + c);

            // Number of the last backup answered "ok" for each client, 0 for none. Thread c alone
            // writes slot c; the main thread reads it.
            var acknowledged = new int[clients];
            var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
            var stop = false;
            var threads = Enumerable.Range(0, clients).Select(c => new Thread(() =>
            {
                // One wire per instance for this client, rebuilt when the instance comes back on another port.
                var wires = new Wire?[2];
                var wiresFor = new string?[2];
                Wire WireTo(int i)
                {
                    // Falls back to the other instance when this one is down. One of the two is up
                    // at any time, because a killed instance is back before the next kill.
                    var address = Volatile.Read(ref addresses[i]) ?? Volatile.Read(ref addresses[1 - i])!;
                    if (wiresFor[i] != address)
                    {
                        wires[i]?.Dispose();
                        wires[i] = new Wire(address, keyXml);
                        wiresFor[i] = address;
                    }
                    return wires[i]!;
                }
                try
                {
                    for (var n = 1; !Volatile.Read(ref stop); n++)
                    {
                        // Built once per backup, outside the retry loop: an attempt after a broken
                        // connection must repeat the same request, so that a write already stored
                        // is recognised and answered "ok". The shared key lets either instance
                        // read it.
                        var form = WireTo(0).Form(Wire.Body(WriteBackup("client" + c, passwords[c], "backup " + n + " of " + c)));
                        for (var attempt = 0; ; attempt++)
                        {
                            // Spreads the load and switches instance on a retry: client 3 with
                            // backup 4 starts at (3 + 4 + 0) % 2 = 1, and its next attempt goes to
                            // 0.
                            var to = (c + n + attempt) % 2;
                            if (Volatile.Read(ref addresses[to]) is null) to = 1 - to;
                            string reply;
                            try
                            {
                                reply = WireTo(to).Send("UserSetProductSpecificData", form).text;
                            }
                            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or System.Net.Sockets.SocketException)
                            {
                                // The instance went down mid-request, or is down: the same request to the other one.
                                // A bare SocketException ("not connected") is what the HTTP client lets out when the
                                // instance dies after taking the connection and before the request is written.
                                if (attempt > 2000) throw new TimeoutException("no instance answered client " + c);
                                // With this pause, the 2000 attempts allowed above last at least
                                // ten seconds before a client gives up.
                                Thread.Sleep(5);
                                continue;
                            }
                            if (reply != "ok")
                            {
                                failures.Enqueue("client " + c + " backup " + n + ": " + reply);
                                return;
                            }
                            // Set after the "ok" and not before, so the number never runs ahead of
                            // what an instance has confirmed.
                            Volatile.Write(ref acknowledged[c], n);
                            // A player's backups come apart; without a pause 64 clients would only measure the machine.
                            Thread.Sleep(50);
                            break;
                        }
                    }
                }
                catch (Exception e)
                {
                    // An exception leaving a thread would end the whole test process, so it is
                    // recorded for the main thread to report.
                    failures.Enqueue("client " + c + ": " + e.GetType().Name + " " + e.Message);
                }
                finally
                {
                    foreach (var w in wires) w?.Dispose();
                }
            })).ToList();
            threads.ForEach(t => t.Start());

            // Waits until each client has a newer acknowledgement than in the snapshot. Returns
            // false as soon as a failure is recorded, or after two minutes, so a stuck client
            // cannot hang the test.
            bool EveryClientMovedPast(int[] marks)
            {
                var limit = Stopwatch.StartNew();
                while (limit.Elapsed < TimeSpan.FromMinutes(2))
                {
                    if (!failures.IsEmpty) return false;
                    if (Enumerable.Range(0, clients).All(c => Volatile.Read(ref acknowledged[c]) > marks[c])) return true;
                    Thread.Sleep(10);
                }
                return false;
            }

            for (var k = 0; k < kills; k++)
            {
                // Every client has written through both instances' lifetimes before the next kill.
                Assert.True(EveryClientMovedPast(acknowledged.ToArray()), string.Join("; ", failures.Take(5)));
                // Alternates between the two, so each is killed five times.
                var victim = k % 2;
                processes[victim]!.Kill();
                // The old process must be gone before a new one starts on the same data folder.
                processes[victim]!.WaitForExit();
                processes[victim]!.Dispose();
                // Until this is set, clients still choose the dead instance, get a connection
                // error and turn to the other by themselves.
                Volatile.Write(ref addresses[victim], null);
                Assert.True(EveryClientMovedPast(acknowledged.ToArray()), "the survivor did not carry the clients: " + string.Join("; ", failures.Take(5)));
                (processes[victim], var address) = TestInstance.Launch(dirs[victim], database, certificate);
                // The restarted instance usually has another port, so clients see the new address
                // below and rebuild their wires.
                Assert.NotNull(address);
                Volatile.Write(ref addresses[victim], address);
            }
            Assert.True(EveryClientMovedPast(acknowledged.ToArray()), string.Join("; ", failures.Take(5)));
            Volatile.Write(ref stop, true);
            // A client finishes the backup it is on before it sees the stop, so the acknowledged
            // numbers are final only after the joins.
            threads.ForEach(t => t.Join());
            Assert.Empty(failures);

            using var check = new Wire(addresses[1]!, keyXml);
            // Compares for equality: with 41 acknowledged for client 7, the store must hold
            // "backup 41 of 7", neither an older backup nor a newer one.
            var lost = Enumerable.Range(0, clients)
                .Select(c => (c, stored: ReadBackup(check, "client" + c, passwords[c]), expected: "backup " + acknowledged[c] + " of " + c))
                .Where(x => x.stored != x.expected).ToList();
            Assert.Empty(lost);
        }
        finally
        {
            foreach (var p in processes)
            {
                if (p is null) continue;
                // A slot can still hold a process already killed and disposed, if its restart
                // threw; Kill then finds no process and throws this exception.
                try { p.Kill(); p.WaitForExit(); } catch (InvalidOperationException) { }
                p.Dispose();
            }
        }
    }
}
