using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace Rotmarch.CloudServer;

/// <summary>Everything the service can be told; the command line and tests set these.</summary>
public sealed class ServerOptions
{
    public const string ProductId = "Rotmarch";
    public const string DefaultPasswordSalt = "5E0C7A1F93B24D68A1C9F07E2B6D4831";

    public int Port { get; set; } = 8443;
    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;
    public string DataDir { get; set; } = "cloud-data";

    /// <summary>
    /// Where the data lives: a SQLite file, or a PostgreSQL connection string ("Host=...;Database=...;Username=...")
    /// that any number of instances share. Null: the file cloud.db in the data folder.
    /// </summary>
    public string? Database { get; set; }

    public string DatabaseOrDefault => string.IsNullOrEmpty(Database) ? Path.Combine(DataDir, "cloud.db") : Database;

    /// <summary>A PKCS#12 file with the TLS certificate; without one a self-signed certificate is made in the data folder.</summary>
    public string? CertificatePath { get; set; }
    public string? CertificatePassword { get; set; }

    /// <summary>A certificate given directly (tests); wins over the path.</summary>
    public X509Certificate2? Certificate { get; set; }

    /// <summary>The address mails link to ("https://host:port"); defaults to the bound address.</summary>
    public string? PublicUrl { get; set; }

    /// <summary>Requests without the request cipher; off, since plain requests cannot be told from replays.</summary>
    public bool AllowPlainRequests { get; set; }

    /// <summary>The client's hash of the product administrator's password (product parameters, product inbox).</summary>
    public string? AdminPasswordHash { get; set; }

    /// <summary>The salt the game appends to passwords; the reset page needs it to store what the game will send.</summary>
    public string PasswordSalt { get; set; } = DefaultPasswordSalt;

    public int Pbkdf2Iterations { get; set; } = 100_000;

    /// <summary>How long a verified password stays verified for ordinary commands (logins always verify in full).</summary>
    public TimeSpan CredentialCacheLifetime { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>How long a request key may be used after the service first saw it.</summary>
    public TimeSpan KeyLifetime { get; set; } = TimeSpan.FromMinutes(5);

    public RateLimit LoginsPerAddress { get; set; } = new(30, TimeSpan.FromMinutes(1));
    /// <summary>Wrong passwords for one user from one address (the owner elsewhere is not held up by a guesser).</summary>
    public RateLimit FailedLoginsPerUser { get; set; } = new(10, TimeSpan.FromMinutes(15));

    /// <summary>Wrong passwords from one address, whatever users they name (spraying one password over many accounts).</summary>
    public RateLimit FailedPasswordsPerAddress { get; set; } = new(20, TimeSpan.FromMinutes(15));

    /// <summary>Passwords one address may have checked with the slow hash (a recently verified password costs none).</summary>
    public RateLimit PasswordChecksPerAddress { get; set; } = new(60, TimeSpan.FromMinutes(1));
    public RateLimit AccountsPerAddress { get; set; } = new(5, TimeSpan.FromMinutes(10));
    public RateLimit NameChecksPerAddress { get; set; } = new(120, TimeSpan.FromMinutes(1));
    public RateLimit ResetsPerAddress { get; set; } = new(10, TimeSpan.FromHours(1));
    /// <summary>Reset requests for one user from one address (anyone else's requests do not block the owner's).</summary>
    public RateLimit ResetsPerUser { get; set; } = new(3, TimeSpan.FromHours(1));

    /// <summary>
    /// Wrong passwords for one account from all addresses before checks from addresses that never signed it in wait
    /// (<see cref="AccountFirstDelay"/>, doubling up to <see cref="AccountMaxDelay"/>).
    /// </summary>
    public RateLimit FailedPasswordsPerAccount { get; set; } = new(10, TimeSpan.FromMinutes(15));
    public TimeSpan AccountFirstDelay { get; set; } = TimeSpan.FromSeconds(1);
    public TimeSpan AccountMaxDelay { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>The rate limits' table: its ceiling, one network's share of it, and how long an anonymous count is kept when room is needed.</summary>
    public int RateLimitKeys { get; set; } = RateLimiter.DefaultMaxKeys;
    public int RateLimitKeysPerNetwork { get; set; } = RateLimiter.DefaultMaxKeysPerNetwork;
    public TimeSpan AnonymousKeyShortLife { get; set; } = TimeSpan.FromMinutes(1);

    public int MaxValueLength { get; set; } = 1 << 20;

    public TimeSpan ResetTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>The starting "_GenericSettings" of the product (written only when the product has none).</summary>
    public string GenericSettings { get; set; } = "{\"advertisementSettings\":{}}";

    /// <summary>Where reset mails go; by default none is sent.</summary>
    public IMailSender Mail { get; set; } = new NoMailSender();

    /// <summary>Parses "--port N --data DIR --database DB --cert FILE --cert-password P --bind ADDRESS --public-url URL --admin-hash H --allow-plain".</summary>
    public static ServerOptions Parse(string[] args, out string? error)
    {
        var o = new ServerOptions();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Next()
            {
                if (i + 1 >= args.Length) throw new ArgumentException(args[i] + " needs a value");
                return args[++i];
            }
            try
            {
                switch (args[i])
                {
                    case "--port":
                        o.Port = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture);
                        if (o.Port is < 0 or > 65535) throw new ArgumentException("--port must be 0..65535");
                        break;
                    case "--data": case "--data-dir": o.DataDir = Next(); break;
                    case "--database": o.Database = Next(); break;
                    case "--cert": o.CertificatePath = Next(); break;
                    case "--cert-password": o.CertificatePassword = Next(); break;
                    case "--bind": o.BindAddress = IPAddress.Parse(Next()); break;
                    case "--public-url": o.PublicUrl = Next(); break;
                    case "--admin-hash": o.AdminPasswordHash = Next().ToUpperInvariant(); break;
                    case "--settings": o.GenericSettings = ReadSettings(Next()); break;
                    case "--allow-plain": o.AllowPlainRequests = true; break;
                    case "--help": case "-h": error = ""; return o;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException or IOException)
            {
                error = e.Message;
                return o;
            }
        }
        return o;
    }

    /// <summary>The starting settings document: a JSON object; anything else is a start-up fault naming the option.</summary>
    private static string ReadSettings(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new ArgumentException("--settings " + path + ": cannot be read (" + e.Message.ReplaceLineEndings(" ").Trim() + ")");
        }
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) throw new System.Text.Json.JsonException("not an object");
        }
        catch (System.Text.Json.JsonException)
        {
            throw new ArgumentException("--settings " + path + ": not a JSON object");
        }
        return text;
    }

    public const string Usage = """
        Rotmarch cloud service: HTTPS on its own, data in SQLite or PostgreSQL.
          --port N              port to listen on (8443; 0 picks a free one)
          --data DIR            data folder: database, keys, certificate, client settings (cloud-data)
          --database DB         a SQLite file (DIR/cloud.db), or a PostgreSQL connection string
                                "Host=H;Database=D;Username=U;Password=P" shared by several instances
          --cert FILE           TLS certificate (PKCS#12); without one a self-signed one is made in DIR
          --cert-password P     its password
          --bind ADDRESS        address to listen on (127.0.0.1)
          --public-url URL      address that reset mails link to
          --admin-hash HASH     the game's hash of the product administrator's password
          --settings FILE       starting app settings document
          --allow-plain         accept requests without the request cipher (debugging only)
        The game reads DIR/cloud.json (copy it to the game's data folder).
        """;
}

public readonly record struct RateLimit(int Count, TimeSpan Window);
