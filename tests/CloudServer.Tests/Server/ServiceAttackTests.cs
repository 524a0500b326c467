using System.Security.Cryptography;
using System.Text;
using Rotmarch.Game.Cloud;

namespace Rotmarch.CloudServer.Tests.Server;

/// <summary>The service under attack: guessing, spraying, floods of long names, replays in other spellings and across restarts.</summary>
public sealed partial class ServiceTests
{
    /// <summary>Another machine to the service: a second loopback address.</summary>
    private const string Elsewhere = "127.0.0.2";

    private (string, string?)[] ReadBackup(string user, string pw) =>
        new (string, string?)[] { ("cmd", "getUsrPerProductData"), ("userid", user), ("prodId", "Rotmarch"), ("param", "_Progress"), ("pw", pw) };

    private static (string, string?)[] WriteBackup(string user, string pw, string data) =>
        new (string, string?)[] { ("cmd", "setUsrPerProductData"), ("userid", user), ("prodId", "Rotmarch"), ("param", "_Progress"), ("data", data), ("pw", pw) };

    private void Generous(ServerOptions o)
    {
        o.AccountsPerAddress = new RateLimit(100, TimeSpan.FromMinutes(1));
        o.FailedLoginsPerUser = new RateLimit(100, TimeSpan.FromMinutes(1));
        o.FailedPasswordsPerAddress = new RateLimit(100, TimeSpan.FromMinutes(1));
    }

    [Fact]
    public void Spraying_one_password_over_many_accounts_is_stopped_per_address_before_the_slow_hash()
    {
        Start(o =>
        {
            Generous(o);
            o.FailedPasswordsPerAddress = new RateLimit(4, TimeSpan.FromMinutes(5));
        });
        var users = Enumerable.Range(0, 8).Select(i => "victim" + i).ToArray();
        var passwords = users.Select(u => CreateAccount(u, "secret of " + u)).ToArray();
        using var sprayer = new Wire(m_Host.Address, m_Host.Service.PublicKeyXml, Elsewhere);
        var guess = Hash("password1");
        // Each command that checks a password, one account after another.
        Func<string, (int status, string text)>[] commands =
        {
            u => sprayer.Send("UserGetProductSpecificData", sprayer.Form(Wire.Body(ReadBackup(u, guess))), get: true),
            u => sprayer.Send("ValidateUserAccount", sprayer.Form(Wire.Body(("cmd", "validateAccount"), ("userid", u), ("pw", guess), ("prodId", "Rotmarch")))),
            u => sprayer.Send("SetUserData", sprayer.Form(Wire.Body(("cmd", "setUsrData"), ("data", "x"), ("param", "Nick"), ("userid", u), ("pw", guess)))),
            u => sprayer.Send("FetchInboxMessages", sprayer.Form(Wire.Body(("cmd", "fetchInboxMsgs"), ("pw", guess), ("param", "0"), ("userid", u))), get: true),
        };
        var replies = new List<(int, string)>();
        long hashesBefore = 0;
        for (var i = 0; i < users.Length; i++)
        {
            if (i == 4) hashesBefore = m_Host.Service.SlowHashes;
            replies.Add(commands[i % commands.Length](users[i]));
        }
        Assert.Equal(Enumerable.Repeat((200, "invalidusr"), 4).Concat(Enumerable.Repeat((429, "too many requests"), 4)), replies);
        // Refused before any hash was computed for them.
        Assert.Equal(hashesBefore, m_Host.Service.SlowHashes);
        // The owners, from their own address, are not held up.
        for (var i = 0; i < users.Length; i++) Assert.Equal("ok", Validate(users[i], passwords[i]));
    }

    [Fact]
    public void Guessing_a_users_password_slows_the_guesser_and_not_the_owner()
    {
        Start(o => o.FailedLoginsPerUser = new RateLimit(3, TimeSpan.FromMinutes(15)));
        var zed = CreateAccount("zedhunter", "correct horse");
        using var guesser = new Wire(m_Host.Address, m_Host.Service.PublicKeyXml, Elsewhere);
        var guesses = Enumerable.Range(0, 5).Select(i => guesser.Send("ValidateUserAccount",
            guesser.Form(Wire.Body(("cmd", "validateAccount"), ("userid", "zedhunter"), ("pw", Hash("guess " + i)), ("prodId", "Rotmarch"))))).ToList();
        Assert.Equal(new[] { 200, 200, 200, 429, 429 }, guesses.Select(g => g.status));
        // Held-up guesses cost no slow hash.
        var hashes = m_Host.Service.SlowHashes;
        Assert.Equal(429, guesser.Send("UserGetProductSpecificData", guesser.Form(Wire.Body(ReadBackup("zedhunter", Hash("guess 6")))), get: true).status);
        Assert.Equal(hashes, m_Host.Service.SlowHashes);
        // The owner signs in and backs up as ever.
        Assert.Equal("ok", Validate("zedhunter", zed));
        Assert.Equal("ok", m_Wire.Post("UserSetProductSpecificData", WriteBackup("zedhunter", zed, "after the attack")));
        Assert.Equal("after the attack", m_Wire.Get("UserGetProductSpecificData", ReadBackup("zedhunter", zed)));
    }

    [Fact]
    public void Over_long_user_ids_are_refused_before_the_limits_keep_anything()
    {
        var zed = CreateAccount("zedhunter", "correct horse");
        var keys = m_Host.Service.RateLimitKeys;
        var hashes = m_Host.Service.SlowHashes;
        var longName = new string('a', 20_000);
        for (var i = 0; i < 20; i++)
        {
            var name = longName + i;
            Assert.Equal("invalidusr", m_Wire.Get("UserGetProductSpecificData", ReadBackup(name, zed)));
            Assert.Equal("invalidusr", Validate(name, zed));
            Assert.Equal("notfound", m_Wire.Get("UserExists", ("cmd", "userExists"), ("userid", name)));
            Assert.Equal("invalidparams", m_Wire.Post("RequestResetPassword", ("cmd", "reqResetPw"), ("userid", name), ("param", CloudServices.ResetHashFor(name)), ("param2", ""), ("data", "")));
        }
        Assert.Equal(hashes, m_Host.Service.SlowHashes);
        // The address's own login and name-check counters, nothing per name.
        Assert.True(m_Host.Service.RateLimitKeys <= keys + 2, "limiter keys: " + keys + " -> " + m_Host.Service.RateLimitKeys);
    }

    [Fact]
    public void The_limiters_table_is_bounded_and_frees_its_windows_when_they_pass()
    {
        var now = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var limiter = new RateLimiter(() => now, maxKeys: 3);
        var limit = new RateLimit(5, TimeSpan.FromMinutes(1));
        Assert.All(new[] { "a", "b", "c" }, k => Assert.True(limiter.TryTake(k, limit)));
        // Full of live windows: a new key is refused, the known ones still count, nothing is forgotten.
        Assert.False(limiter.TryTake("d", limit));
        Assert.True(limiter.TryTake("a", limit));
        Assert.False(limiter.IsOver("unknown", limit));
        Assert.Equal(3, limiter.Count);
        now += TimeSpan.FromMinutes(2);
        Assert.True(limiter.TryTake("d", limit));
        Assert.Equal(1, limiter.Count);
        Assert.Equal("2001:db8:1:2::/64", RateLimiter.AddressKey("2001:db8:1:2:aaaa:bbbb:cccc:dddd"));
        Assert.Equal("2001:db8:1::/48", RateLimiter.NetworkKey("2001:db8:1:2:aaaa:bbbb:cccc:dddd"));
        Assert.Equal("127.0.5.0/24", RateLimiter.NetworkKey("::ffff:127.0.5.9"));
        Assert.Equal("127.0.0.2", RateLimiter.AddressKey("::ffff:127.0.0.2"));
    }

    [Fact]
    public void A_throttled_address_is_refused_whether_or_not_its_password_is_right()
    {
        Start(o =>
        {
            Generous(o);
            o.FailedPasswordsPerAddress = new RateLimit(3, TimeSpan.FromMinutes(15));
        });
        var zed = CreateAccount("zedhunter", "correct horse");
        var other = CreateAccount("otherone", "battery staple");
        using var attacker = new Wire(m_Host.Address, m_Host.Service.PublicKeyXml, Elsewhere);
        // The attacker knows one password, and its right answer sits in the service's recent verifications.
        Assert.Equal("ok", attacker.Post("UserSetProductSpecificData", WriteBackup("otherone", other, "the attacker's own")));
        Assert.Equal("ok", m_Wire.Post("UserSetProductSpecificData", WriteBackup("zedhunter", zed, "the owner's")));
        for (var i = 0; i < 3; i++) Assert.Equal((200, "invalidusr"), attacker.Send("UserGetProductSpecificData", attacker.Form(Wire.Body(ReadBackup("zedhunter", Hash("guess " + i)))), get: true));
        // Over its limit: a right password, cached or not, gets the same answer as a wrong one.
        foreach (var (user, pw) in new[] { ("zedhunter", zed), ("zedhunter", Hash("guess 9")), ("otherone", other) })
        {
            attacker.NewKey();
            Assert.Equal((user, 429), (user, attacker.Send("UserGetProductSpecificData", attacker.Form(Wire.Body(ReadBackup(user, pw))), get: true).status));
        }
        Assert.Equal("the owner's", m_Wire.Get("UserGetProductSpecificData", ReadBackup("zedhunter", zed)));
    }

    [Fact]
    public void Resets_asked_from_elsewhere_do_not_use_up_the_owners()
    {
        var zed = CreateAccount("zedhunter", "correct horse", "zed@example.org");
        using var other = new Wire(m_Host.Address, m_Host.Service.PublicKeyXml, Elsewhere);
        (int, string) Reset(Wire w)
        {
            w.NewKey();
            return w.Send("RequestResetPassword", w.Form(Wire.Body(("cmd", "reqResetPw"), ("userid", "zedhunter"), ("param", CloudServices.ResetHashFor("zedhunter")), ("param2", ""), ("data", ""))));
        }
        var fromElsewhere = Enumerable.Range(0, 4).Select(_ => Reset(other).Item1).ToArray();
        Assert.Equal(new[] { 200, 200, 200, 429 }, fromElsewhere);
        Assert.Equal((200, "ok"), Reset(m_Wire));
        Assert.Equal(4, m_Mails.Count);
        Assert.Equal(zed, Hash("correct horse"));
    }

    [Fact]
    public void Guesses_spread_over_addresses_wait_while_the_owners_own_address_signs_in()
    {
        Start(o =>
        {
            Generous(o);
            o.FailedPasswordsPerAccount = new RateLimit(4, TimeSpan.FromMinutes(15));
            // Long enough that no guess of this test comes after it.
            o.AccountFirstDelay = TimeSpan.FromMinutes(10);
        });
        var zed = CreateAccount("zedhunter", "correct horse");
        Assert.Equal("ok", Validate("zedhunter", zed));
        var replies = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            using var guesser = new Wire(m_Host.Address, m_Host.Service.PublicKeyXml, "127.0." + (10 + i) + ".1");
            replies.Add(guesser.Send("ValidateUserAccount", guesser.Form(Wire.Body(("cmd", "validateAccount"), ("userid", "zedhunter"), ("pw", Hash("guess " + i)), ("prodId", "Rotmarch")))).status);
        }
        // Four free guesses, a fifth that starts the wait, then every new address waits, the right password too.
        Assert.Equal(new[] { 200, 200, 200, 200, 200, 429, 429, 429 }, replies);
        var hashes = m_Host.Service.SlowHashes;
        using (var stranger = new Wire(m_Host.Address, m_Host.Service.PublicKeyXml, "127.0.30.1"))
            Assert.Equal(429, stranger.Send("ValidateUserAccount", stranger.Form(Wire.Body(("cmd", "validateAccount"), ("userid", "zedhunter"), ("pw", zed), ("prodId", "Rotmarch")))).status);
        Assert.Equal(hashes, m_Host.Service.SlowHashes);
        // The address that signed the account in before is never held up.
        Assert.Equal("ok", Validate("zedhunter", zed));
        Assert.Equal("ok", m_Wire.Post("UserSetProductSpecificData", WriteBackup("zedhunter", zed, "during the attack")));
    }

    [Fact]
    public void A_flooded_limiter_table_still_lets_the_owner_and_a_new_player_in()
    {
        Start(o =>
        {
            Generous(o);
            o.RateLimitKeys = 120;
            o.RateLimitKeysPerNetwork = 20;
            o.AnonymousKeyShortLife = TimeSpan.FromHours(1);
        });
        var zed = CreateAccount("zedhunter", "correct horse");
        Assert.Equal("ok", Validate("zedhunter", zed));
        // Name checks from ever new addresses over eight networks: each network gets its share, then the table is full.
        var refusedNetworks = new HashSet<int>();
        for (var net = 1; net <= 8; net++)
            for (var host = 1; host <= 22; host++)
            {
                using var flood = new Wire(m_Host.Address, m_Host.Service.PublicKeyXml, "127.1." + net + "." + host);
                if (flood.Send("UserExists", flood.Form(Wire.Body(("cmd", "userExists"), ("userid", "zedhunter"))), get: true).status == 429) refusedNetworks.Add(net);
            }
        Assert.True(m_Host.Service.RateLimitKeys >= 120, "limiter keys: " + m_Host.Service.RateLimitKeys);
        // Every network was stopped at its share or by the full table: none held more than its share.
        Assert.Equal(Enumerable.Range(1, 8), refusedNetworks.Order());
        using (var stranger = new Wire(m_Host.Address, m_Host.Service.PublicKeyXml, "127.2.0.1"))
            Assert.Equal(429, stranger.Send("UserExists", stranger.Form(Wire.Body(("cmd", "userExists"), ("userid", "zedhunter"))), get: true).status);

        // The owner signs in from his usual address and from a new one (with credentials the service just verified).
        Assert.Equal("ok", Validate("zedhunter", zed));
        using (var travelling = new Wire(m_Host.Address, m_Host.Service.PublicKeyXml, "127.3.0.1"))
        {
            Assert.Equal((200, "ok"), travelling.Send("ValidateUserAccount", travelling.Form(Wire.Body(("cmd", "validateAccount"), ("userid", "zedhunter"), ("pw", zed), ("prodId", "Rotmarch")))));
            travelling.NewKey();
            Assert.Equal((200, "ok"), travelling.Send("UserSetProductSpecificData", travelling.Form(Wire.Body(WriteBackup("zedhunter", zed, "from the road")))));
        }
        // A new player registers from an address the service has no record of.
        using (var newcomer = new Wire(m_Host.Address, m_Host.Service.PublicKeyXml, "127.4.0.1"))
        {
            var pw = Hash("a new password");
            Assert.Equal((200, "ok"), newcomer.Send("CreateUser", newcomer.Form(Wire.Body(("cmd", "createUser"), ("userid", "newplayer"), ("pw", pw), ("param", CloudServices.SecretHashText(Encoding.ASCII.GetBytes(pw)))))));
        }
    }

    [Fact]
    public void A_full_table_forgets_old_anonymous_counts_and_never_a_guessers()
    {
        var now = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var limiter = new RateLimiter(() => now, maxKeys: 4, maxKeysPerNetwork: 3, shortLife: TimeSpan.FromMinutes(1));
        var hour = new RateLimit(5, TimeSpan.FromHours(1));
        Assert.Equal(RateLimiter.Outcome.Taken, limiter.Take("guess a", hour, "net 1"));
        Assert.Equal(RateLimiter.Outcome.Taken, limiter.Take("guess b", hour, "net 2"));
        Assert.Equal(RateLimiter.Outcome.Taken, limiter.Take("name a", hour, "net 1", anonymous: true));
        Assert.Equal(RateLimiter.Outcome.Taken, limiter.Take("name b", hour, "net 1", anonymous: true));
        // The network's share is used up; the table is full.
        Assert.Equal(RateLimiter.Outcome.Full, limiter.Take("name c", hour, "net 1", anonymous: true));
        Assert.Equal(RateLimiter.Outcome.Full, limiter.Take("name d", hour, "net 3", anonymous: true));
        // A vouched request gets room past a full table, not past its network's share.
        Assert.Equal(RateLimiter.Outcome.Full, limiter.Take("owner", hour, "net 1", vouched: true));
        Assert.Equal(RateLimiter.Outcome.Taken, limiter.Take("owner", hour, "net 4", vouched: true));
        // After their short life the anonymous counts make room; the guessers' counts stay for their window.
        now += TimeSpan.FromMinutes(2);
        Assert.Equal(RateLimiter.Outcome.Taken, limiter.Take("name d", hour, "net 3", anonymous: true));
        Assert.True(limiter.IsOver("guess a", new RateLimit(1, TimeSpan.FromHours(1))));
        Assert.True(limiter.IsOver("guess b", new RateLimit(1, TimeSpan.FromHours(1))));
        Assert.False(limiter.IsOver("name a", new RateLimit(1, TimeSpan.FromHours(1))));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_accounts_wait_doubles_up_to_its_ceiling(bool inTheDatabase)
    {
        var now = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        using var store = inTheDatabase ? new CloudStore(TestStore.For(Path.Combine(m_Dir, "guard")) ?? Path.Combine(m_Dir, "guard.db")) : null;
        var guard = new AccountGuard(() => now, store);
        var allowance = new RateLimit(2, TimeSpan.FromMinutes(15));
        var waits = new List<double>();
        for (var i = 0; i < 7; i++)
        {
            guard.Failed("zed", allowance, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(8));
            var waited = 0;
            while (guard.IsWaiting("zed"))
            {
                now += TimeSpan.FromSeconds(1);
                waited++;
            }
            waits.Add(waited);
        }
        Assert.Equal(new double[] { 0, 0, 1, 2, 4, 8, 8 }, waits);
        Assert.False(guard.IsWaiting("someone else"));
    }

    [Fact]
    public void A_replay_is_known_in_any_spelling_of_its_bytes_and_after_a_restart()
    {
        Start(o => o.KeyLifetime = TimeSpan.FromSeconds(3));
        var zed = CreateAccount("zedhunter", "correct horse");
        var other = CreateAccount("otherone", "battery staple");
        var message = m_Wire.Form(Wire.Body(("cmd", "inboxAddMsg"), ("pw", zed), ("param2", "{\"m_Message\":\"once\"}"), ("userid", "zedhunter"), ("param", "otherone"), ("prodId", "Rotmarch")));
        var first = m_Wire.Form(Wire.Body(WriteBackup("zedhunter", zed, "old backup")));
        Assert.Equal("ok", m_Wire.Send("InboxAddMsg", message).text);
        Assert.Equal("ok", m_Wire.Send("UserSetProductSpecificData", first).text);
        Assert.Equal("ok", m_Wire.Post("UserSetProductSpecificData", WriteBackup("zedhunter", zed, "new backup")));

        Dictionary<string, string> Bent(Dictionary<string, string> form, string how)
        {
            var f = new Dictionary<string, string>(form);
            switch (how)
            {
                case "a space in the iv": f["_iv"] = f["_iv"][..4] + " " + f["_iv"][4..]; break;
                case "a line break in the text": f["param"] = f["param"][..8] + "\n" + f["param"][8..]; break;
                case "a space in the key": f["_pw"] = f["_pw"][..12] + " " + f["_pw"][12..]; break;
                case "a bit of the iv flipped":
                    // Under CBC that changes only the first block: "{\"appVer\"" becomes "{\"appVes\"", still a request.
                    var iv = Convert.FromBase64String(f["_iv"]);
                    iv[7] ^= 1;
                    f["_iv"] = Convert.ToBase64String(iv);
                    break;
            }
            return f;
        }
        var spellings = new[] { "as sent", "a space in the iv", "a line break in the text", "a space in the key", "a bit of the iv flipped" };
        foreach (var how in spellings)
        {
            Assert.Equal((how, "invalidreq"), (how, m_Wire.Send("InboxAddMsg", Bent(message, how)).text));
            Assert.Equal((how, "invalidreq"), (how, m_Wire.Send("UserSetProductSpecificData", Bent(first, how)).text));
        }

        Start(o => o.KeyLifetime = TimeSpan.FromSeconds(3));
        foreach (var how in spellings)
        {
            Assert.Equal((how, "invalidreq"), (how, m_Wire.Send("InboxAddMsg", Bent(message, how)).text));
            Assert.Equal((how, "invalidreq"), (how, m_Wire.Send("UserSetProductSpecificData", Bent(first, how)).text));
        }
        Assert.Equal("new backup", m_Host.Service.Store.GetProductValue("zedhunter", "Rotmarch", "_Progress"));
        Assert.Single(m_Host.Service.Store.Messages("otherone", "Rotmarch", 0));

        // The key's age survives the restart too: once it has lived its time, a new request under it is refused.
        Assert.Equal("ok", m_Wire.Get("UserExists", ("cmd", "userExists"), ("userid", "zedhunter")));
        var captured = m_Wire.Form(Wire.Body(("cmd", "userExists"), ("userid", "otherone")));
        Thread.Sleep(3200);
        Start(o => o.KeyLifetime = TimeSpan.FromSeconds(3));
        Assert.Equal("invalidreq", m_Wire.Send("UserExists", captured, get: true).text);
        m_Wire.NewKey();
        Assert.Equal("ok", m_Wire.Get("UserExists", ("cmd", "userExists"), ("userid", "zedhunter")));
        Assert.Equal("[]", m_Wire.Get("GetUserData", ("cmd", "getUsrData"), ("param", "_Friends"), ("userid", "otherone"), ("pw", other)));
    }

#if !ROTMARCH_TEST_POSTGRES
    // The file's own modes: PostgreSQL keeps its files itself.
    [Fact]
    public void Backups_sent_together_keep_their_fingerprints_in_order_across_a_restart()
    {
        Start(Generous);
        var users = Enumerable.Range(0, 12).Select(i => "racer" + i).ToArray();
        var passwords = users.Select(u => CreateAccount(u, "password of " + u)).ToArray();
        // Each player backs up three times in a row, all players at once: their writes share commits.
        var sent = new Dictionary<string, string>[users.Length][];
        Parallel.For(0, users.Length, new ParallelOptions { MaxDegreeOfParallelism = users.Length }, i =>
        {
            using var wire = new Wire(m_Host.Address, m_Host.Service.PublicKeyXml);
            sent[i] = new Dictionary<string, string>[3];
            for (var n = 0; n < 3; n++)
            {
                sent[i][n] = wire.Form(Wire.Body(WriteBackup(users[i], passwords[i], "backup " + n + " of " + users[i])));
                Assert.Equal((200, "ok"), wire.Send("UserSetProductSpecificData", sent[i][n]));
            }
        });
        // A restart forgets nothing the players were told "ok" for: the older backups are refused as replays, the
        // latest one is taken as the harmless repeat it is, and every stored value is the player's last.
        Start(Generous);
        for (var i = 0; i < users.Length; i++)
        {
            var replies = string.Join(" ", sent[i].Select(form => m_Wire.Send("UserSetProductSpecificData", form).text));
            Assert.Equal((users[i], "invalidreq invalidreq ok"), (users[i], replies));
            Assert.Equal("backup 2 of " + users[i], m_Host.Service.Store.GetProductValue(users[i], "Rotmarch", "_Progress"));
        }
    }

    [Fact]
    public void An_item_list_refused_half_way_changes_nothing_and_its_resend_is_refused_again()
    {
        var zed = CreateAccount("zedhunter", "correct horse");
        var form = m_Wire.Form(Wire.Body(("cmd", "modifyItem"), ("userid", "zedhunter"), ("prodId", "Rotmarch"), ("pw", zed),
            ("data", "[{\"id\":\"Item7\",\"key\":\"Level\",\"val\":\"9\"},{\"key\":\"no id\"}]")));
        Assert.Equal("invalidparams", m_Wire.Send("ModifyItems", form).text);
        Assert.Equal("invalidparams", m_Wire.Send("ModifyItems", form).text);
        if (TestStore.Postgres) return;
        using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(m_Dir, "cloud.db") + ";Mode=ReadOnly;Pooling=False");
        db.Open();
        using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM sections";
        Assert.Equal(0L, (long)count.ExecuteScalar()!);
    }

    [Fact]
    public void The_database_and_its_journal_files_are_readable_by_the_owner_only()
    {
        if (OperatingSystem.IsWindows()) return;
        var zed = CreateAccount("zedhunter", "correct horse", "zed@example.org");
        Assert.Equal("ok", m_Wire.Post("UserSetProductSpecificData", WriteBackup("zedhunter", zed, "backup")));
        foreach (var file in new[] { "cloud.db", "cloud.db-wal", "cloud.db-shm" })
            Assert.Equal((file, UnixFileMode.UserRead | UnixFileMode.UserWrite), (file, File.GetUnixFileMode(Path.Combine(m_Dir, file))));
    }

    [Fact]
    public async Task A_database_made_readable_by_others_is_made_private_again_at_start()
    {
        if (OperatingSystem.IsWindows()) return;
        await m_Host.DisposeAsync();
        File.SetUnixFileMode(Path.Combine(m_Dir, "cloud.db"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Start(_ => { });
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(m_Dir, "cloud.db")));
    }
#endif

    [Theory]
    // a JSON-escaped value, the reply, what is stored after
    [InlineData("a\\ud800b", "invalidparams", null)]
    [InlineData("a\\udc00", "invalidparams", null)]
    [InlineData("\\ud800", "invalidparams", null)]
    [InlineData("\\udc00\\ud800", "invalidparams", null)]
    [InlineData("zombie \\ud83e\\udddf", "ok", "zombie \U0001F9DF")]
    public void A_text_with_half_a_surrogate_pair_is_refused_as_a_bad_parameter(string escaped, string reply, string? stored)
    {
        var zed = CreateAccount("zedhunter", "correct horse");
        var body = "{\"appVer\":\"1.0.0\",\"cmd\":\"setUsrData\",\"data\":\"" + escaped + "\",\"param\":\"Nick\",\"userid\":\"zedhunter\",\"pw\":\"" + zed + "\"}";
        Assert.Equal((200, reply), m_Wire.Send("SetUserData", m_Wire.Form(body)));
        Assert.Equal(stored, m_Host.Service.Store.GetUserValue("zedhunter", "Nick"));
        // The same in a user id.
        var get = "{\"appVer\":\"1.0.0\",\"cmd\":\"userExists\",\"userid\":\"zed\\ud800\"}";
        Assert.Equal((200, "invalidparams"), m_Wire.Send("UserExists", m_Wire.Form(get), get: true));
    }

    [Theory]
    // the name, as the register screen would send it; what creating it gives
    [InlineData("zombie123", "ok")]
    [InlineData("zombie١٢٣", "invalidparams")]
    [InlineData("user１２34", "invalidparams")]
    [InlineData("\u0430licezed", "invalidparams")]
    [InlineData("abcdef½", "invalidparams")]
    [InlineData("zed_hunter", "invalidparams")]
    [InlineData("ZedHunter", "invalidparams")]
    public void New_names_follow_the_register_screens_rule(string name, string reply)
    {
        Assert.Equal(reply == "ok", Rotmarch.Game.Cloud.Hub.RegisterScreen.ValidFormat(name));
        var pw = Hash("some password");
        Assert.Equal(reply, m_Wire.Post("CreateUser", ("cmd", "createUser"), ("userid", name), ("pw", pw), ("param", CloudServices.SecretHashText(Encoding.ASCII.GetBytes(pw)))));
    }

    /// <summary>Every command that names a user, as its path, whether it is a query, and its fields beside the user and password.</summary>
    public static TheoryData<string, bool, string[]> UserCommands => new()
    {
        { "SetUserData", false, new[] { "cmd", "setUsrData", "param", "Nick", "data", "taken" } },
        { "UserAddProductData", false, new[] { "cmd", "addUsrProduct", "prodId", "Rotmarch" } },
        { "ValidateUserAccount", false, new[] { "cmd", "validateAccount", "prodId", "Rotmarch" } },
        { "UserSetProductSpecificData", false, new[] { "cmd", "setUsrPerProductData", "prodId", "Rotmarch", "param", "_Progress", "data", "taken" } },
        { "UserSetPerProductDataSection", false, new[] { "cmd", "setDataSection", "prodId", "Rotmarch", "param", "Weapons", "param2", "Ammo", "data", "taken" } },
        { "UserUpdatePerProductDataSection", false, new[] { "cmd", "updateDataSection", "prodId", "Rotmarch", "param", "Weapons", "param2", "Ammo", "data", "taken" } },
        { "BuyItem", false, new[] { "cmd", "buyBuiltInItem", "prodId", "Rotmarch", "data", "Item7" } },
        { "EquipItem", false, new[] { "cmd", "equipItem", "prodId", "Rotmarch", "data", "Item7", "param", "0", "param2", "1" } },
        { "UnEquipItem", false, new[] { "cmd", "unEquipItem", "prodId", "Rotmarch", "data", "Item7" } },
        { "ModifyItems", false, new[] { "cmd", "modifyItem", "prodId", "Rotmarch", "data", "[{\"id\":\"Item7\",\"key\":\"Level\",\"val\":\"9\"}]" } },
        { "ModifyItem", false, new[] { "cmd", "modifyItem", "prodId", "Rotmarch", "param2", "Item7", "param", "Level", "data", "9" } },
        { "RequestAddFriend", false, new[] { "cmd", "reqAddFriend", "param", "thirdone", "param2", "{\"msgType\":\"FriendRequest\"}" } },
        { "InboxAddMsg", false, new[] { "cmd", "inboxAddMsg", "prodId", "Rotmarch", "param", "thirdone", "param2", "{\"m_Message\":\"hi\"}" } },
        { "InboxRemoveMessages", false, new[] { "cmd", "inboxRemoveMsgs", "param", "999999" } },
        { "RegisterForPushNotifications", false, new[] { "cmd", "registerForPushNotifications", "prodId", "Rotmarch", "param", "Google", "param2", "device", "data", "register" } },
        { "GetUserData", true, new[] { "cmd", "getUsrData", "param", "Email" } },
        { "UserGetProductSpecificData", true, new[] { "cmd", "getUsrPerProductData", "prodId", "Rotmarch", "param", "_Progress" } },
        { "QueryFriendsInfo", true, new[] { "cmd", "getFriendsInfo", "prodId", "Rotmarch", "param", "[\"thirdone\"]" } },
        { "FetchInboxMessages", true, new[] { "cmd", "fetchInboxMsgs", "param", "0" } },
        { "GetEigcData", true, new[] { "cmd", "getEigcData" } },
        { "GetEigcPassword", true, new[] { "cmd", "getEigcPassword" } },
    };

    [Theory]
    [MemberData(nameof(UserCommands))]
    public void A_command_naming_a_user_is_refused_with_another_users_password(string path, bool query, string[] fields)
    {
        Start(Generous);
        var zed = CreateAccount("zedhunter", "correct horse", "zed@example.org");
        var other = CreateAccount("otherone", "battery staple");
        CreateAccount("thirdone", "third password");
        (int, string) Send(string pw)
        {
            var all = new List<(string, string?)> { ("userid", "zedhunter"), ("pw", pw) };
            for (var i = 0; i < fields.Length; i += 2) all.Add((fields[i], fields[i + 1]));
            m_Wire.NewKey();
            return m_Wire.Send(path, m_Wire.Form(Wire.Body(all.ToArray())), query);
        }
        foreach (var pw in new[] { other, Hash("a guess"), "" })
            Assert.Equal((200, "invalidusr"), Send(pw));
        Assert.Equal("zed@example.org", m_Host.Service.Store.GetUserValue("zedhunter", "Email"));
        Assert.Null(m_Host.Service.Store.GetUserValue("zedhunter", "Nick"));
        Assert.Null(m_Host.Service.Store.GetProductValue("zedhunter", "Rotmarch", "_Progress"));
        Assert.Empty(m_Host.Service.Store.Messages("thirdone", "Rotmarch", 0));
        Assert.Empty(m_Host.Service.Store.Messages("thirdone", "", 0));
        // The same request with the owner's password is one the service takes: the refusal was the password's.
        var (status, text) = Send(zed);
        Assert.Equal(200, status);
        Assert.DoesNotContain(text, new[] { "invalidusr", "invalidreq" });
    }

    [Fact]
    public void A_password_reset_ends_the_old_passwords_recent_verification()
    {
        var old = CreateAccount("zedhunter", "correct horse", "zed@example.org");
        // Verified once: ordinary commands now take the cached verification.
        Assert.Equal("ok", m_Wire.Post("UserSetProductSpecificData", WriteBackup("zedhunter", old, "before")));
        Assert.Equal("ok", m_Wire.Post("RequestResetPassword", ("cmd", "reqResetPw"), ("userid", "zedhunter"), ("param", CloudServices.ResetHashFor("zedhunter")), ("param2", ""), ("data", "")));
        var link = Assert.Single(m_Mails).body.Split('\n').Single(l => l.Contains("/reset?token=", StringComparison.Ordinal));
        Assert.True(m_Host.Service.ResetPassword(link[(link.IndexOf("token=", StringComparison.Ordinal) + 6)..], "a new password"));
        Assert.Equal("invalidusr", m_Wire.Post("UserSetProductSpecificData", WriteBackup("zedhunter", old, "after")));
        Assert.Equal("invalidusr", m_Wire.Get("UserGetProductSpecificData", ReadBackup("zedhunter", old)));
        Assert.Equal("before", m_Wire.Get("UserGetProductSpecificData", ReadBackup("zedhunter", Hash("a new password"))));
    }

    [Fact]
    public async Task An_expired_reset_link_changes_nothing()
    {
        Start(o => o.ResetTokenLifetime = TimeSpan.FromSeconds(-5));
        var old = CreateAccount("zedhunter", "correct horse", "zed@example.org");
        Assert.Equal("ok", m_Wire.Post("RequestResetPassword", ("cmd", "reqResetPw"), ("userid", "zedhunter"), ("param", CloudServices.ResetHashFor("zedhunter")), ("param2", ""), ("data", "")));
        var link = Assert.Single(m_Mails).body.Split('\n').Single(l => l.Contains("/reset?token=", StringComparison.Ordinal));
        using var http = TestCertificate.Client();
        using var answer = await http.PostAsync(m_Host.Address + "/reset", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = link[(link.IndexOf("token=", StringComparison.Ordinal) + 6)..], ["password"] = "new password", ["confirm"] = "new password",
        }));
        var page = await answer.Content.ReadAsStringAsync();
        Assert.Contains("no longer valid", page);
        Assert.Equal("ok", Validate("zedhunter", old));
        Assert.Equal("invalidusr", Validate("zedhunter", Hash("new password")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_an_administrator_hash_no_password_is_the_administrators(string? adminHash)
    {
        Start(o => o.AdminPasswordHash = adminHash);
        foreach (var pw in new[] { "", Hash("") })
        {
            Assert.Equal("invalidusr", m_Wire.Post("CreateProduct", ("cmd", "createProduct"), ("prodId", "Other"), ("pw", pw)));
            Assert.Equal("invalidusr", m_Wire.Post("ProductSetParam", ("cmd", "setProductData"), ("prodId", "Rotmarch"), ("param", "_GenericSettings"), ("data", "{}"), ("pw", pw)));
            Assert.Equal("invalidusr", m_Wire.Post("InboxAddMsg", ("cmd", "inboxAddMsg"), ("pw", pw), ("param2", "{\"m_Message\":\"hi\"}"), ("prodId", "Rotmarch")));
            Assert.Equal("invalidusr", m_Wire.Get("FetchInboxMessages", ("cmd", "fetchInboxMsgs"), ("pw", pw), ("param", "0"), ("prodId", "Rotmarch")));
        }
        Assert.False(m_Host.Service.Store.ProductExists("Other"));
        Assert.NotEqual("{}", m_Host.Service.Store.GetProductParam("Rotmarch", "_GenericSettings"));
    }
}
