using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Rotmarch.CloudServer;
using Rotmarch.Game.Cloud;

namespace Rotmarch.Bench;

/// <summary>
/// Requests per second the cloud service sustains on loopback for logins and backups, with latency percentiles:
/// `dotnet run -c Release --project bench/Rotmarch.Bench -- cloud [workers] [logins] [backups]`.
/// </summary>
public static class CloudServerLoad
{
    public static void Run(string[] args)
    {
        var workers = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : Environment.ProcessorCount * 2;
        var logins = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 400;
        var backups = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 4000;
        var dir = Path.Combine(Path.GetTempPath(), "rotmarch-cloud-load-" + Guid.NewGuid().ToString("N"));
        var cert = KeyMaterial.CreateSelfSigned("localhost", new[] { IPAddress.Loopback });
        var unlimited = new RateLimit(int.MaxValue, TimeSpan.FromMinutes(1));
        var options = new ServerOptions
        {
            Port = 0,
            DataDir = dir,
            Certificate = cert,
            LoginsPerAddress = unlimited,
            AccountsPerAddress = unlimited,
            FailedLoginsPerUser = unlimited,
            FailedPasswordsPerAddress = unlimited,
            PasswordChecksPerAddress = unlimited,
            NameChecksPerAddress = unlimited,
            ResetsPerAddress = unlimited,
            ResetsPerUser = unlimited,
        };
        var host = CloudServerHost.StartAsync(options).GetAwaiter().GetResult();
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler
            {
                MaxConnectionsPerServer = workers,
                SslOptions = new System.Net.Security.SslClientAuthenticationOptions
                {
                    // The benchmark's own certificate, trusted by thumbprint for this client only.
                    RemoteCertificateValidationCallback = (_, c, _, e) => e == System.Net.Security.SslPolicyErrors.None || c?.GetCertHashString() == cert.GetCertHashString(),
                },
            });
            using var rsa = RSA.Create();
            rsa.FromXmlString(host.Service.PublicKeyXml);
            var key = new byte[24];
            do RandomNumberGenerator.Fill(key); while (TripleDES.IsWeakKey(key));
            var iv = RandomNumberGenerator.GetBytes(8);
            var wrapped = CloudServices.WrapKey(rsa, key);

            FormUrlEncodedContent Form(params (string, string)[] fields)
            {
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

            string Post(string path, FormUrlEncodedContent form)
            {
                using var resp = http.PostAsync(host.Address + "/rm/" + path, form).GetAwaiter().GetResult();
                return resp.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            }

            var users = Enumerable.Range(0, workers).Select(i => ("loaduser" + i, PasswordHashing.ClientHash("password " + i, options.PasswordSalt))).ToArray();
            foreach (var (user, pw) in users)
            {
                Expect("ok", Post("CreateUser", Form(("cmd", "createUser"), ("userid", user), ("pw", pw), ("param", CloudServices.SecretHashText(Encoding.ASCII.GetBytes(pw))))));
                Expect("ok", Post("UserAddProductData", Form(("cmd", "addUsrProduct"), ("userid", user), ("prodId", "Rotmarch"), ("pw", pw))));
            }
            Console.WriteLine($"cloud service on loopback, {workers} concurrent clients, PBKDF2 {options.Pbkdf2Iterations} iterations");
            Measure("login (validateAccount)", logins, workers, i =>
            {
                var (user, pw) = users[i % users.Length];
                Expect("ok", Post("ValidateUserAccount", Form(("cmd", "validateAccount"), ("userid", user), ("pw", pw), ("prodId", "Rotmarch"))));
            });
            var backup = "{\"PlayerData\":\"" + new string('x', 6000) + "\",\"GameProgress\":\"{}\"}";
            Measure("backup (setUsrPerProductData, 6 kB)", backups, workers, i =>
            {
                var (user, pw) = users[i % users.Length];
                Expect("ok", Post("UserSetProductSpecificData", Form(("cmd", "setUsrPerProductData"), ("userid", user), ("prodId", "Rotmarch"),
                    ("param", "_Progress"), ("data", backup + i), ("pw", pw))));
            });
        }
        finally
        {
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Expect(string expected, string actual)
    {
        if (actual != expected) throw new InvalidOperationException("the service answered '" + actual + "' instead of '" + expected + "'");
    }

    private static void Measure(string what, int count, int workers, Action<int> request)
    {
        for (var i = 0; i < Math.Min(count, workers * 2); i++) request(count + i);
        var latencies = new double[count];
        var next = -1;
        var total = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, workers).Select(_ => new Thread(() =>
        {
            int i;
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
        Array.Sort(latencies);
        double P(double p) => latencies[Math.Min(count - 1, (int)Math.Ceiling(p * count) - 1)];
        Console.WriteLine($"{what}: {count} requests in {total.Elapsed.TotalSeconds:0.00} s = {count / total.Elapsed.TotalSeconds:0} req/s; p50 {P(0.50):0.0} ms, p99 {P(0.99):0.0} ms");
    }
}
