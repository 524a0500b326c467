/*
 * Measures how many logins and backups per second the cloud service answers over loopback, for
 * three database setups and two client counts. Run starts the instances of one setup, creates the
 * users through the service itself, lets Load.Measure time each kind of request, then disposes the
 * instances before the next setup. The figures are gathered in one dictionary and printed as two
 * tables once all setups are done. Clients and service instances share this process, so they
 * compete for the same cores and both count in the CPU figure.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Rotmarch.CloudServer;
using Rotmarch.CloudServer.Tests;
using Rotmarch.Game.Cloud;

namespace Rotmarch.Bench;

/// <summary>
/// Requests per second the cloud service sustains on loopback for logins and backups at 16 and 64 clients, on a SQLite
/// file, on PostgreSQL with one instance and with two instances over the same database (requests dealt to them in
/// turn, as a load balancer would), side by side:
/// `dotnet run -c Release --project bench/Rotmarch.Bench -- cloud [logins] [backups] [connection string]`.
/// Without a connection string the bench starts a throwaway PostgreSQL cluster of its own. Every rate limit is lifted:
/// the figures are the service's, not its limits'.
/// </summary>
public static class CloudServerLoad
{
    private static readonly int[] s_Clients = { 16, 64 };

    public static void Run(string[] args)
    {
        // args[0] is the command word itself, so the options start at index 1. Both counts must be
        // at least 1, because Measure divides by them and indexes its latencies.
        var logins = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 400;
        var backups = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 4000;
        var given = args.Length > 3 ? args[3] : null;
        var root = Path.Combine(Path.GetTempPath(), "rotmarch-cloud-load-" + Guid.NewGuid().ToString("N"));
        var cert = KeyMaterial.CreateSelfSigned("localhost", new[] { IPAddress.Loopback });
        // Each entry maps its folder to a connection string, with null for SQLite. A connection
        // string given by the caller takes precedence, and the shared cluster is not touched then.
        var setups = new (string name, int instances, Func<string, string?> database)[]
        {
            ("SQLite", 1, _ => null),
            ("PostgreSQL x1", 1, dir => given ?? PostgresCluster.Shared.SchemaFor(dir)),
            ("PostgreSQL x2", 2, dir => given ?? PostgresCluster.Shared.SchemaFor(dir)),
        };
        // Keyed by setup name, request kind and client count. The printing loops look up the same
        // three parts, so a kind added to one place must be added to the others.
        var figures = new Dictionary<(string setup, string what, int clients), (double perSecond, double p50, double p99, double cpuMs)>();
        // These options are built only to read the iteration count for the heading; no service is
        // started from them.
        var iterations = Options(root, null, cert).Pbkdf2Iterations;
        try
        {
            foreach (var (name, instances, database) in setups)
            {
                var dir = Path.Combine(root, name.Replace(' ', '-'));
                // A given database is emptied between setups, so each starts from the same nothing.
                if (given is not null) Empty(given);
                // The connection string is worked out once per setup, so both instances of the
                // third setup get the same database.
                var hosts = Start(dir, database(dir), instances, cert);
                try
                {
                    // The largest client count, 64, sets the number of users and the connection
                    // limit. Load is disposed on leaving the try block, before the finally block
                    // stops the hosts it talks to.
                    using var load = new Load(hosts, cert, s_Clients.Max());
                    load.CreateUsers();
                    foreach (var clients in s_Clients)
                    {
                        figures[(name, "login", clients)] = load.Measure(logins, clients, load.Login);
                        figures[(name, "backup", clients)] = load.Measure(backups, clients, load.Backup);
                    }
                }
                finally
                {
                    foreach (var h in hosts) h.DisposeAsync().AsTask().GetAwaiter().GetResult();
                }
            }
        }
        finally
        {
            // A folder that cannot be deleted because of an I/O error is left behind, so that
            // cleaning up does not cost the figures gathered so far.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        Console.WriteLine($"cloud service on loopback, {Environment.ProcessorCount} cores, PBKDF2 {iterations} iterations, {logins} logins and {backups} backups (6 kB) per cell, no rate limits");
        Console.WriteLine("requests/s (p50 / p99 ms)".PadRight(24) + string.Concat(setups.Select(s => s.name.PadLeft(26))));
        foreach (var what in new[] { "login", "backup" })
            foreach (var clients in s_Clients)
                Console.WriteLine((what + ", " + clients + " clients").PadRight(24) + string.Concat(setups.Select(s =>
                {
                    var f = figures[(s.name, what, clients)];
                    return $"{f.perSecond,8:0} ({f.p50:0.0} / {f.p99:0.0})".PadLeft(26);
                })));
        Console.WriteLine("CPU ms a request (this process: clients and instances)");
        foreach (var what in new[] { "login", "backup" })
            foreach (var clients in s_Clients)
                Console.WriteLine((what + ", " + clients + " clients").PadRight(24) + string.Concat(setups.Select(s => $"{figures[(s.name, what, clients)].cpuMs,26:0.000}")));
    }

    private static ServerOptions Options(string dir, string? database, System.Security.Cryptography.X509Certificates.X509Certificate2 cert)
    {
        // One limit object with the largest possible count is shared by all the limits below, so
        // no client is turned away for sending too fast from a single address.
        var unlimited = new RateLimit(int.MaxValue, TimeSpan.FromMinutes(1));
        return new ServerOptions
        {
            Port = 0,
            DataDir = dir,
            Database = database,
            Certificate = cert,
            LoginsPerAddress = unlimited,
            AccountsPerAddress = unlimited,
            FailedLoginsPerUser = unlimited,
            FailedPasswordsPerAddress = unlimited,
            PasswordChecksPerAddress = unlimited,
            NameChecksPerAddress = unlimited,
            ResetsPerAddress = unlimited,
            ResetsPerUser = unlimited,
            FailedPasswordsPerAccount = unlimited,
        };
    }

    /// <summary>The instances over one database; the second and later get the first's request key, as the README says.</summary>
    private static List<CloudServerHost> Start(string dir, string? database, int instances, System.Security.Cryptography.X509Certificates.X509Certificate2 cert)
    {
        var hosts = new List<CloudServerHost>();
        for (var i = 0; i < instances; i++)
        {
            // Each instance has its own data folder, even when they share a database.
            var own = Path.Combine(dir, "instance" + i);
            // Load wraps its keys with the public key of the first instance only, while requests
            // go to all of them, so later instances need the same RSA pair. The copy reads from
            // instance0, which is why that one must already have been started.
            if (i > 0)
            {
                Directory.CreateDirectory(own);
                foreach (var file in new[] { KeyMaterial.RsaPrivateFile, KeyMaterial.RsaPublicFile })
                    File.Copy(Path.Combine(dir, "instance0", file), Path.Combine(own, file));
            }
            // One SQLite file is one instance's; PostgreSQL is everyone's.
            hosts.Add(CloudServerHost.StartAsync(Options(own, database, cert)).GetAwaiter().GetResult());
        }
        return hosts;
    }

    /// <summary>
    /// Drops the public schema with everything in it and creates it anew. Run calls this before
    /// each of the three setups, SQLite included, so the connection string must name a database
    /// whose contents may be lost.
    /// </summary>
    private static void Empty(string connectionString)
    {
        using var c = new Npgsql.NpgsqlConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "DROP SCHEMA IF EXISTS public CASCADE; CREATE SCHEMA public;";
        cmd.ExecuteNonQuery();
    }

    /// <summary>Clients' requests as the game sends them, dealt to the instances in turn.</summary>
    private sealed class Load : IDisposable
    {
        private readonly List<CloudServerHost> m_Hosts;
        private readonly HttpClient m_Http;
        private readonly RSA m_Rsa = RSA.Create();
        /// <summary>
        /// Each user's password hash, key and wrapped key are computed once in the constructor,
        /// which keeps the RSA work and client hashing out of the measured requests.
        /// </summary>
        private readonly (string user, string pw, byte[] key, string wrapped)[] m_Users;
        /// <summary>
        /// The text is 6037 characters long, the 6 kB named in the printed heading.
        /// </summary>
        private readonly string m_Backup = "{\"PlayerData\":\"" + new string('x', 6000) + "\",\"GameProgress\":\"{}\"}";
        private long m_Turn;

        public Load(List<CloudServerHost> hosts, System.Security.Cryptography.X509Certificates.X509Certificate2 cert, int users)
        {
            m_Hosts = hosts;
            m_Http = new HttpClient(new SocketsHttpHandler
            {
                MaxConnectionsPerServer = users,
                SslOptions = new System.Net.Security.SslClientAuthenticationOptions
                {
                    // The benchmark's own certificate, trusted by thumbprint for this client only.
                    RemoteCertificateValidationCallback = (_, c, _, e) => e == System.Net.Security.SslPolicyErrors.None || c?.GetCertHashString() == cert.GetCertHashString(),
                },
            });
            // Only the first host's public key is loaded; Start makes sure the other instances can
            // unwrap with it.
            m_Rsa.FromXmlString(hosts[0].Service.PublicKeyXml);
            m_Users = Enumerable.Range(0, users).Select(i =>
            {
                var key = new byte[24];
                // Draws again until the 24 bytes are not a weak key, since TripleDES refuses one
                // when it is set as the key.
                do RandomNumberGenerator.Fill(key); while (TripleDES.IsWeakKey(key));
                return ("loaduser" + i, PasswordHashing.ClientHash("password " + i, ServerOptions.DefaultPasswordSalt), key, CloudServices.WrapKey(m_Rsa, key));
            }).ToArray();
        }

        public void Dispose()
        {
            m_Http.Dispose();
            m_Rsa.Dispose();
        }

        /// <summary>A request under its user's key (a client keeps a key for a while, as the game does).</summary>
        private FormUrlEncodedContent Form(int user, params (string, string)[] fields)
        {
            var (_, _, key, wrapped) = m_Users[user];
            // Each request gets a fresh IV of 8 bytes, the TripleDES block size, although the key
            // stays the same for the user. The IV travels beside the encrypted fields so the
            // service can decrypt them.
            var iv = RandomNumberGenerator.GetBytes(8);
            var w = new CloudJsonText();
            w.AddField("appVer", "1.0.0");
            foreach (var (id, val) in fields) w.AddField(id, val);
            return new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["param"] = CloudServices.EncryptWith(key, iv, w.Close()),
                ["_pw"] = wrapped,
                ["_iv"] = Convert.ToBase64String(iv),
            });
        }

        private void Post(string path, FormUrlEncodedContent form)
        {
            // The counter is raised atomically because many threads post at once. It gives 1
            // first, so with two instances the requests go to index 1, 0, 1, 0 and so on; with one
            // instance the remainder is always 0.
            var host = m_Hosts[(int)(Interlocked.Increment(ref m_Turn) % m_Hosts.Count)];
            using var resp = m_Http.PostAsync(host.Address + "/rm/" + path, form).GetAwaiter().GetResult();
            var text = resp.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            // Anything but "ok" throws, so a refused request cannot pass for throughput.
            if (text != "ok") throw new InvalidOperationException("the service answered '" + text + "' to " + path);
        }

        /// <summary>
        /// Registers each user and then attaches the product to it, in that order. It must run
        /// before Measure, because Login and Backup name these users, and it sends two requests per
        /// user, 128 for 64 users.
        /// </summary>
        public void CreateUsers()
        {
            for (var u = 0; u < m_Users.Length; u++)
            {
                var (user, pw, _, _) = m_Users[u];
                Post("CreateUser", Form(u, ("cmd", "createUser"), ("userid", user), ("pw", pw), ("param", CloudServices.SecretHashText(Encoding.ASCII.GetBytes(pw)))));
                Post("UserAddProductData", Form(u, ("cmd", "addUsrProduct"), ("userid", user), ("prodId", "Rotmarch"), ("pw", pw)));
            }
        }

        public void Login(int i)
        {
            // The request number picks the user, wrapping round: with 64 users, request 70 belongs
            // to user 6. The users stay 64 even when only 16 clients are sending.
            var (user, pw, _, _) = m_Users[i % m_Users.Length];
            Post("ValidateUserAccount", Form(i % m_Users.Length, ("cmd", "validateAccount"), ("userid", user), ("pw", pw), ("prodId", "Rotmarch")));
        }

        public void Backup(int i)
        {
            var (user, pw, _, _) = m_Users[i % m_Users.Length];
            // The request number is appended to the data, so the payloads within one measurement
            // differ from each other.
            Post("UserSetProductSpecificData", Form(i % m_Users.Length, ("cmd", "setUsrPerProductData"), ("userid", user), ("prodId", "Rotmarch"), ("param", "_Progress"), ("data", m_Backup + i), ("pw", pw)));
        }

        /// <summary>Requests per second over <paramref name="count"/> requests from <paramref name="clients"/> threads, and latency percentiles.</summary>
        public (double perSecond, double p50, double p99, double cpuMs) Measure(int count, int clients, Action<int> request)
        {
            // Warm: connections, the instances' password caches, the JIT.
            for (var i = 0; i < clients * 2; i++) request(count + i);
            var latencies = new double[count];
            // Starts at -1 so that the first increment gives request 0.
            var next = -1;
            // Read after the warm-up, so the CPU time spent there is not counted.
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var total = Stopwatch.StartNew();
            var threads = Enumerable.Range(0, clients).Select(_ => new Thread(() =>
            {
                int i;
                // The atomic increment gives each number to one thread only, so the threads write
                // different elements of latencies without a lock. Each thread stops at its first
                // number past the end: with 400 requests and 16 clients the counter finishes at
                // 415.
                while ((i = Interlocked.Increment(ref next)) < count)
                {
                    var t = Stopwatch.GetTimestamp();
                    request(i);
                    latencies[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                }
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            total.Stop();
            // CPU time of this process (clients and instances; not a PostgreSQL server's) per request: on a busy
            // machine it moves less than the rate does.
            var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / count;
            // P reads percentiles by position, so the latencies must be in ascending order first.
            Array.Sort(latencies);
            // Nearest-rank percentile: for 400 requests, P(0.50) takes index 199 and P(0.99) index
            // 395. The Min keeps the index within the array.
            double P(double p) => latencies[Math.Min(count - 1, (int)Math.Ceiling(p * count) - 1)];
            return (count / total.Elapsed.TotalSeconds, P(0.50), P(0.99), cpuMs);
        }
    }
}
