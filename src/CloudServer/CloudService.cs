using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rotmarch.Game.Cloud;

namespace Rotmarch.CloudServer;

/// <summary>A reply: the text the game reads and the HTTP status (200 unless the request was throttled).</summary>
public readonly record struct Reply(string Text, int Status = 200)
{
    public static readonly Reply Ok = new(Words.Ok);
    public static readonly Reply AlreadyProcessed = new(Words.AlreadyProcessed);
    public static readonly Reply NotFound = new(Words.NotFound);
    public static readonly Reply InvalidUser = new(Words.InvalidUser);
    public static readonly Reply InvalidParams = new(Words.InvalidParams);
    public static readonly Reply InvalidRequest = new(Words.InvalidRequest);
    public static readonly Reply Throttled = new("too many requests", 429);
}

public static class Words
{
    public const string Ok = "ok";
    public const string AlreadyProcessed = "alreadyproc";
    public const string NotFound = "notfound";
    public const string InvalidUser = "invalidusr";
    public const string DbError = "dberror";
    public const string InvalidParams = "invalidparams";
    public const string InvalidRequest = "invalidreq";
    public const string Error = "error";
}

/// <summary>
/// The commands of the game's cloud protocol. Requests arrive deciphered as a field map; every command that names a
/// user checks that user's password against the stored slow hash, and the sender of every message is the
/// authenticated user, whatever the message says.
/// </summary>
public sealed class CloudService : IDisposable
{
    public const string FriendCommandPrefix = "acceptFriend:";

    private readonly ServerOptions m_Options;
    private readonly CloudStore m_Store;
    private readonly RSA m_RequestKey;
    private readonly RateLimiter m_Limits;
    private readonly AccountGuard m_Accounts;
    private readonly ConcurrentDictionary<string, byte> m_KnownSignIns = new(StringComparer.Ordinal);
    private readonly ReplayGuard m_Replays;
    /// <summary>
    /// Recently verified passwords: until when, and the stored hash they were verified against. A hit still reads the
    /// user's record, so a password changed meanwhile (through this instance or another over the same database)
    /// is not taken from the cache.
    /// </summary>
    private readonly ConcurrentDictionary<string, (DateTime until, byte[] stored)> m_Verified = new();
    private readonly ConcurrentDictionary<string, byte> m_HasProduct = new(StringComparer.Ordinal);
    private readonly ILogger m_Log;
    private readonly byte[] m_DummySalt = RandomNumberGenerator.GetBytes(PasswordHashing.SaltSize);
    private long m_SlowHashes;

    private delegate Reply Handler(Request r);

    /// <summary>What a command checks before its handler runs.</summary>
    private enum Access
    {
        /// <summary>The handler checks for itself (its limits and credentials come in an order of their own).</summary>
        Open,
        /// <summary>"userid" with its password: the request's <see cref="Request.User"/>.</summary>
        User,
        /// <summary>As <see cref="User"/>, and the user took "prodId": the request's <see cref="Request.Product"/>.</summary>
        UserProduct,
        /// <summary>The administrator's password.</summary>
        Admin,
        /// <summary>An inbox's owner: a user with the password, or the administrator for a product's inbox (the user is then "").</summary>
        InboxOwner,
    }

    /// <summary>
    /// A command as the service runs it: its access, its handler and what the replay guard keeps of it: once-only
    /// commands add something each time (a message, a mail), so a copy is always refused; a write's target names the
    /// value it replaces, so a repeat is taken without effect while it is still the latest write of that value.
    /// </summary>
    private sealed record Command(CloudCommand Protocol, Access Access, Handler Handler, bool OnceOnly = false, Func<Request, string>? Target = null);

    private readonly Dictionary<string, Command> m_Commands;

    public sealed class Request
    {
        public readonly Dictionary<string, string?> Fields;
        public readonly string Address;

        /// <summary>What the request leaves with the replay guard when it succeeds; its write carries it into the database.</summary>
        public ReplayGuard.Mark? Replay;

        /// <summary>The user the command's access proved ("" before, and for a product's inbox).</summary>
        public string User = "";

        /// <summary>The product the command's access proved the user took ("" unless checked).</summary>
        public string Product = "";

        public Request(Dictionary<string, string?> fields, string address)
        {
            Fields = fields;
            Address = address;
        }

        public string this[string name] => Fields.TryGetValue(name, out var v) && v is not null ? v : "";

        public bool Has(string name) => Fields.TryGetValue(name, out var v) && !string.IsNullOrEmpty(v);
    }

    public CloudService(ServerOptions options, ILogger log)
    {
        m_Options = options;
        m_Log = log;
        Directory.CreateDirectory(options.DataDir);
        var database = options.DatabaseOrDefault;
        try
        {
            m_Store = new CloudStore(database);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException("the database " + StoreEngine.Describe(database) + " cannot be used (" + e.Message.ReplaceLineEndings(" ").Trim() + ")");
        }
        try
        {
            m_RequestKey = KeyMaterial.LoadOrCreateRequestKey(options.DataDir);
        }
        catch
        {
            m_Store.Dispose();
            throw;
        }
        m_Replays = new ReplayGuard(options.KeyLifetime, m_Store);
        m_Limits = new RateLimiter(maxKeys: options.RateLimitKeys, maxKeysPerNetwork: options.RateLimitKeysPerNetwork, shortLife: options.AnonymousKeyShortLife, store: m_Store);
        m_Accounts = new AccountGuard(store: m_Store);
        m_Store.CreateProduct(ServerOptions.ProductId);
        m_Store.SetProductParamIfMissing(ServerOptions.ProductId, "_GenericSettings", options.GenericSettings);
        Command[] commands =
        {
            new(CloudCommand.CreateProduct, Access.Admin, CreateProduct),
            new(CloudCommand.ProductSetParam, Access.Admin, SetProductData, Target: ProductParamTarget),
            new(CloudCommand.SetUserData, Access.User, SetUserData, Target: UserValueTarget),
            new(CloudCommand.CreateUser, Access.Open, CreateUser),
            new(CloudCommand.UserAddProductData, Access.User, AddUserProduct),
            new(CloudCommand.ValidateUserAccount, Access.Open, ValidateAccount),
            new(CloudCommand.UserSetProductSpecificData, Access.UserProduct, SetPerProductData, Target: ProductValueTarget),
            new(CloudCommand.UserSetPerProductDataSection, Access.UserProduct, r => SetSection(r, false), Target: SectionTarget),
            new(CloudCommand.UserUpdatePerProductDataSection, Access.UserProduct, r => SetSection(r, true), Target: SectionTarget),
            new(CloudCommand.BuyItem, Access.UserProduct, BuyItem),
            new(CloudCommand.EquipItem, Access.UserProduct, r => EquipItem(r, true), Target: EquipTarget),
            new(CloudCommand.UnEquipItem, Access.UserProduct, r => EquipItem(r, false), Target: EquipTarget),
            // Both forms of "modifyItem" name the item by "param2" (the list form leaves it empty).
            new(CloudCommand.ModifyItems, Access.UserProduct, ModifyItems, Target: ItemTarget),
            new(CloudCommand.ModifyItem, Access.UserProduct, ModifyItem, Target: ItemTarget),
            new(CloudCommand.RequestAddFriend, Access.User, RequestAddFriend, OnceOnly: true),
            new(CloudCommand.InboxAddMsg, Access.Open, InboxAddMsg, OnceOnly: true),
            new(CloudCommand.InboxRemoveMessages, Access.InboxOwner, InboxRemoveMessages),
            new(CloudCommand.RequestResetPassword, Access.Open, r => RequestReset(r, false), OnceOnly: true),
            new(CloudCommand.RequestResetPasswordWithEmail, Access.Open, r => RequestReset(r, true), OnceOnly: true),
            new(CloudCommand.RegisterForPushNotifications, Access.UserProduct, RegisterPush),
            new(CloudCommand.ProductGetParam, Access.Open, GetProductData),
            new(CloudCommand.GetUserData, Access.User, GetUserData),
            new(CloudCommand.UserExists, Access.Open, UserExists),
            new(CloudCommand.UserGetProductSpecificData, Access.UserProduct, GetPerProductData),
            new(CloudCommand.QueryFriendsInfo, Access.UserProduct, QueryFriendsInfo),
            new(CloudCommand.FetchInboxMessages, Access.InboxOwner, FetchInbox),
            new(CloudCommand.GetEigcData, Access.User, _ => Reply.NotFound),
            new(CloudCommand.GetEigcPassword, Access.User, _ => Reply.NotFound),
        };
        m_Commands = commands.ToDictionary(c => c.Protocol.Path, StringComparer.Ordinal);
    }

    public CloudStore Store => m_Store;

    /// <summary>How many passwords were checked with the slow hash (a figure for the bench and the service's checks).</summary>
    public long SlowHashes => Interlocked.Read(ref m_SlowHashes);

    /// <summary>How many keys the rate limits hold.</summary>
    public int RateLimitKeys => m_Limits.Count;

    public string PublicKeyXml => m_RequestKey.ToXmlString(false);

    public void Dispose()
    {
        m_Store.Dispose();
        m_RequestKey.Dispose();
    }

    // ---- decoding ----

    /// <summary>Deciphers and runs one request of a command path ("CreateUser"); <paramref name="raw"/> holds the form or query fields.</summary>
    public Reply Handle(string path, bool isPost, IReadOnlyDictionary<string, string> raw, string address)
    {
        if (!m_Commands.TryGetValue(path, out var command) || command.Protocol.Posted != isPost) return Reply.InvalidRequest;
        if (!raw.TryGetValue("param", out var param) || string.IsNullOrEmpty(param)) return Reply.InvalidRequest;
        string body;
        string? fingerprint = null;
        if (raw.TryGetValue("_pw", out var wrapped) && !string.IsNullOrEmpty(wrapped))
        {
            var iv = raw.TryGetValue("_iv", out var v) ? v : "";
            var plain = Decipher(param, wrapped, iv, out var key, out var cipherText);
            if (plain is null) return Reply.InvalidRequest;
            // Only a key that deciphers a request is remembered, by its digest: garbage keeps nothing.
            if (!m_Replays.KeyIsFresh(ReplayGuard.KeyId(key))) return Reply.InvalidRequest;
            if (isPost) fingerprint = ReplayGuard.Fingerprint(key, cipherText);
            body = plain;
        }
        else
        {
            if (!m_Options.AllowPlainRequests) return Reply.InvalidRequest;
            body = param;
        }
        var fields = ParseBody(body, out var badText);
        if (badText) return Reply.InvalidParams;
        if (fields is null || !fields.TryGetValue("cmd", out var cmd) || cmd != command.Protocol.Word) return Reply.InvalidRequest;
        // A lone surrogate would be stored as U+FFFD: the text the player sent would silently change.
        foreach (var value in fields.Values)
            if (value is not null && HasUnpairedSurrogate(value)) return Reply.InvalidParams;
        var request = new Request(fields, address);
        var target = command.Target?.Invoke(request);
        var once = command.OnceOnly;
        if (fingerprint is not null && (once || target is not null))
        {
            var verdict = m_Replays.Check(fingerprint, target);
            if (verdict == ReplayGuard.Verdict.Replay) return Reply.InvalidRequest;
            // The same write again with nothing written in between: the stored value is already this one.
            if (verdict == ReplayGuard.Verdict.Repeat) return Reply.Ok;
        }
        if (once || target is not null) request.Replay = m_Replays.Prepare(fingerprint, target);
        Reply reply;
        try
        {
            reply = Admit(command.Access, request) ?? command.Handler(request);
            // A command that wrote nothing of its own (a reset for an account without mail) still leaves its mark.
            if (reply.Status == 200 && reply.Text == Words.Ok && request.Replay is not null) m_Replays.Record(request.Replay);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or TimeoutException)
        {
            m_Log.LogError("CloudService: {Command} failed in the database: {Message}", command.Protocol.Word, e.Message);
            return new Reply(Words.DbError);
        }
        return reply;
    }

    // The value a write replaces, as the replay guard names it.
    private static string UserValueTarget(Request r) => "u\n" + r["userid"] + "\n" + r["param"];

    private static string ProductValueTarget(Request r) => "p\n" + r["userid"] + "\n" + r["prodId"] + "\n" + r["param"];

    private static string ProductParamTarget(Request r) => "pp\n" + r["prodId"] + "\n" + r["param"];

    private static string SectionTarget(Request r) => "s\n" + r["userid"] + "\n" + r["prodId"] + "\n" + r["param"] + "\n" + r["param2"];

    private static string ItemTarget(Request r) => "i\n" + r["userid"] + "\n" + r["prodId"] + "\n" + r["param2"];

    private static string EquipTarget(Request r) => "e\n" + r["userid"] + "\n" + r["prodId"] + "\n" + r["data"];

    private string? Decipher(string param, string wrapped, string iv, out byte[] key, out byte[] cipherText)
    {
        key = cipherText = Array.Empty<byte>();
        try
        {
            key = m_RequestKey.Decrypt(Convert.FromBase64String(wrapped), RSAEncryptionPadding.Pkcs1);
            var ivBytes = Convert.FromBase64String(iv);
            if (key.Length != 24 || ivBytes.Length != 8) return null;
            cipherText = Convert.FromBase64String(param);
            using var des = TripleDES.Create();
            des.Key = key;
            var plain = des.DecryptCbc(cipherText, ivBytes, PaddingMode.PKCS7);
            foreach (var b in plain)
                if (b > 0x7E) return null;
            return Encoding.ASCII.GetString(plain);
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The body's fields: a JSON object whose values are all texts (or null); anything else is malformed.</summary>
    public static Dictionary<string, string?>? ParseBody(string body) => ParseBody(body, out _);

    /// <summary>As <see cref="ParseBody(string)"/>; <paramref name="badText"/> tells a text that is no Unicode (half a surrogate pair) from a malformed body.</summary>
    public static Dictionary<string, string?>? ParseBody(string body, out bool badText)
    {
        badText = false;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var d = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) d[p.Name] = p.Value.GetString();
                else if (p.Value.ValueKind == JsonValueKind.Null) d[p.Name] = null;
                else return null;
            }
            return d;
        }
        catch (JsonException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            // The reader refuses to make a string of an escaped lone surrogate.
            badText = true;
            return null;
        }
    }

    /// <summary>True when the text holds half of a surrogate pair without the other half.</summary>
    public static bool HasUnpairedSurrogate(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return true;
        }
        return false;
    }

    // ---- checks ----

    /// <summary>A name a new account may take: the rule the register screen applies too.</summary>
    private static bool ValidName(string name) => AccountName.IsValid(name);

    /// <summary>
    /// A name worth looking up: bounded, so an over-long id is refused before anything keeps or hashes it. Older
    /// accounts whose names the current rule would refuse can still sign in.
    /// </summary>
    private static bool MayExist(string name) => name.Length is >= 1 and <= AccountName.MaxLength;

    private static string CacheKey(string user, string hash) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(user + "\n" + hash)));

    /// <summary>
    /// Checks the password of a named user. An address over its limits is refused first, whatever the password (so the
    /// limit tells no right password from a wrong one), and so is an address that never signed this account in while
    /// the account's guesses wait. Then a recently verified password comes from the cache (never for a login), else
    /// the slow hash runs, limited per address before it is computed. Wrong guesses count against the guessing
    /// address, the pair of the user and that address, and the account; the owner, from an address that signed in
    /// before, is never held up by guessers elsewhere. Null when the password is right, else the refusal.
    /// </summary>
    private Reply? CheckCredentials(Request r, string user, string clientHash, bool full)
    {
        if (!MayExist(user)) return Reply.InvalidUser;
        var address = RateLimiter.AddressKey(r.Address);
        var network = RateLimiter.NetworkKey(r.Address);
        var guesses = RateLimiter.Key("fail-address", address);
        var pair = RateLimiter.Key("fail-user", user + "\n" + address);
        var checks = RateLimiter.Key("check", address);
        if (m_Limits.IsAnyOver((guesses, m_Options.FailedPasswordsPerAddress), (pair, m_Options.FailedLoginsPerUser), (checks, m_Options.PasswordChecksPerAddress)))
            return Reply.Throttled;
        var known = IsKnownSignIn(user, address);
        if (!known && m_Accounts.IsWaiting(user)) return Reply.Throttled;
        var cached = IsVerified(user, clientHash);
        if (!full && cached) return null;
        // Known-good credentials get room in a full table; a flood of strangers does not.
        if (m_Limits.Take(checks, m_Options.PasswordChecksPerAddress, network, anonymous: true, vouched: known || cached) != RateLimiter.Outcome.Taken)
            return Reply.Throttled;
        var verdict = CheckPassword(user, clientHash);
        if (verdict == PasswordVerdict.Right)
        {
            if (!known) RememberSignIn(user, address);
            return null;
        }
        m_Limits.Take(guesses, m_Options.FailedPasswordsPerAddress, network, vouched: true);
        m_Limits.Take(pair, m_Options.FailedLoginsPerUser, network, vouched: true);
        if (verdict == PasswordVerdict.Wrong) m_Accounts.Failed(user, m_Options.FailedPasswordsPerAccount, m_Options.AccountFirstDelay, m_Options.AccountMaxDelay);
        return Reply.InvalidUser;
    }

    private bool IsVerified(string user, string clientHash) =>
        m_Verified.TryGetValue(CacheKey(user, clientHash), out var verified) && verified.until > DateTime.UtcNow
        && m_Store.FindUser(user) is { } current && CryptographicOperations.FixedTimeEquals(current.Hash, verified.stored);

    /// <summary>Whether the account was signed in from this address before (kept in the database, remembered once seen).</summary>
    private bool IsKnownSignIn(string user, string address)
    {
        var digest = SignInDigest(user, address);
        if (m_KnownSignIns.ContainsKey(digest)) return true;
        if (!m_Store.IsKnownSignIn(digest)) return false;
        m_KnownSignIns[digest] = 0;
        return true;
    }

    private void RememberSignIn(string user, string address)
    {
        var digest = SignInDigest(user, address);
        m_Store.AddKnownSignIn(digest);
        if (m_KnownSignIns.Count >= MaxRememberedProducts) m_KnownSignIns.Clear();
        m_KnownSignIns[digest] = 0;
    }

    private static string SignInDigest(string user, string address) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("signin\n" + user + "\n" + address)));

    private enum PasswordVerdict
    {
        Right,
        Wrong,
        NoSuchUser,
    }

    /// <summary>Checks the password with the slow hash (a miss costs the same as a hit, so timing tells no names).</summary>
    private PasswordVerdict CheckPassword(string user, string clientHash)
    {
        var key = CacheKey(user, clientHash);
        Interlocked.Increment(ref m_SlowHashes);
        var rec = m_Store.FindUser(user);
        if (rec is null || !PasswordHashing.LooksLikeClientHash(clientHash))
        {
            PasswordHashing.Derive(clientHash, m_DummySalt, m_Options.Pbkdf2Iterations);
            return rec is null ? PasswordVerdict.NoSuchUser : PasswordVerdict.Wrong;
        }
        if (!PasswordHashing.Verify(clientHash, rec.Salt, rec.Hash, rec.Iterations)) return PasswordVerdict.Wrong;
        m_Verified[key] = (DateTime.UtcNow + m_Options.CredentialCacheLifetime, rec.Hash);
        return PasswordVerdict.Right;
    }

    private void ForgetVerified(string user) =>
        // The cache is keyed by a digest; a password change simply drops every entry.
        m_Verified.Clear();

    /// <summary>Null when "userid" and "pw" name a user with that password, else the refusal.</summary>
    private Reply? Authenticated(Request r, out string user)
    {
        user = r["userid"];
        return CheckCredentials(r, user, r["pw"], false);
    }

    private Reply? AuthenticatedFor(Request r, out string user, out string prod)
    {
        prod = r["prodId"];
        var refused = Authenticated(r, out user);
        if (refused is not null) return refused;
        return HasProduct(user, prod) ? null : Reply.InvalidUser;
    }

    /// <summary>Runs a command's access check; null when the request may go on (its user and product then set), else the refusal.</summary>
    private Reply? Admit(Access access, Request r)
    {
        switch (access)
        {
            case Access.User:
                return Authenticated(r, out r.User);
            case Access.UserProduct:
                return AuthenticatedFor(r, out r.User, out r.Product);
            case Access.Admin:
                return IsAdmin(r["pw"]) ? null : Reply.InvalidUser;
            case Access.InboxOwner:
                return InboxOwner(r, out r.User, out var refusal) ? null : refusal;
            default:
                return null;
        }
    }

    /// <summary>
    /// Whether the user took the product, remembered once true: a product is never taken away, so the commands of a
    /// signed-in player ask the database only once.
    /// </summary>
    private bool HasProduct(string user, string prod)
    {
        var key = user + "\n" + prod;
        if (m_HasProduct.ContainsKey(key)) return true;
        if (!m_Store.HasProduct(user, prod)) return false;
        if (m_HasProduct.Count >= MaxRememberedProducts) m_HasProduct.Clear();
        m_HasProduct[key] = 0;
        return true;
    }

    private const int MaxRememberedProducts = 100_000;

    /// <summary>Counts one anonymous event of a kind for the request's address (or <paramref name="counted"/>); false when refused.</summary>
    private bool Take(Request r, string kind, RateLimit limit, bool vouched = false, string? counted = null) =>
        m_Limits.Take(RateLimiter.Key(kind, counted ?? RateLimiter.AddressKey(r.Address)), limit, RateLimiter.NetworkKey(r.Address), anonymous: true, vouched: vouched)
        == RateLimiter.Outcome.Taken;

    private bool IsAdmin(string clientHash)
    {
        var admin = m_Options.AdminPasswordHash;
        if (string.IsNullOrEmpty(admin) || string.IsNullOrEmpty(clientHash)) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(admin), Encoding.UTF8.GetBytes(clientHash.ToUpperInvariant()));
    }

    private bool TooLong(string value) => value.Length > m_Options.MaxValueLength;

    // ---- accounts ----

    private Reply UserExists(Request r)
    {
        if (!Take(r, "exists", m_Options.NameChecksPerAddress)) return Reply.Throttled;
        var user = r["userid"];
        return MayExist(user) && m_Store.UserExists(user) ? Reply.Ok : Reply.NotFound;
    }

    private Reply CreateUser(Request r)
    {
        // A first registration from an address gets room in a full table: the flood is not a new player's fault.
        if (!Take(r, "create", m_Options.AccountsPerAddress, vouched: true)) return Reply.Throttled;
        var user = r["userid"];
        var pw = r["pw"];
        if (!ValidName(user) || !PasswordHashing.LooksLikeClientHash(pw)) return Reply.InvalidParams;
        if (r["param"] != SecretHash.Hash(Encoding.ASCII.GetBytes(pw)).ToString(System.Globalization.CultureInfo.InvariantCulture)) return Reply.InvalidRequest;
        if (m_Store.UserExists(user)) return CheckCredentials(r, user, pw, true) ?? Reply.AlreadyProcessed;
        var (salt, hash) = PasswordHashing.Create(pw, m_Options.Pbkdf2Iterations);
        return m_Store.CreateUser(user, salt, hash, m_Options.Pbkdf2Iterations) ? Reply.Ok : Reply.InvalidUser;
    }

    private Reply AddUserProduct(Request r)
    {
        var prod = r["prodId"];
        if (!m_Store.ProductExists(prod)) return Reply.InvalidParams;
        return m_Store.AddUserProduct(r.User, prod) ? Reply.Ok : Reply.AlreadyProcessed;
    }

    private Reply ValidateAccount(Request r)
    {
        var user = r["userid"];
        var vouched = MayExist(user) && (IsVerified(user, r["pw"]) || IsKnownSignIn(user, RateLimiter.AddressKey(r.Address)));
        if (!Take(r, "login", m_Options.LoginsPerAddress, vouched)) return Reply.Throttled;
        var refused = CheckCredentials(r, user, r["pw"], true);
        if (refused is not null) return refused.Value;
        return m_Store.HasProduct(user, r["prodId"]) ? Reply.Ok : Reply.InvalidUser;
    }

    private Reply SetUserData(Request r)
    {
        var key = r["param"];
        var val = r["data"];
        // Values starting with "_" belong to the service ("_Friends").
        if (key.Length == 0 || key.StartsWith('_') || TooLong(val)) return Reply.InvalidParams;
        m_Store.SetUserValue(r.User, key, val, r.Replay);
        return Reply.Ok;
    }

    private Reply GetUserData(Request r)
    {
        var key = r["param"];
        if (key == "_Friends") return new Reply(JsonSerializer.Serialize(m_Store.Friends(r.User)));
        return m_Store.GetUserValue(r.User, key) is { } v ? new Reply(v) : Reply.NotFound;
    }

    private Reply RequestReset(Request r, bool withEmail)
    {
        var user = r["userid"];
        if (!MayExist(user)) return Reply.InvalidParams;
        if (!Take(r, "reset", m_Options.ResetsPerAddress)) return Reply.Throttled;
        // Per user and address, as sign-in is: requests from elsewhere do not use up the owner's resets.
        if (!Take(r, "reset-user", m_Options.ResetsPerUser, counted: user + "\n" + RateLimiter.AddressKey(r.Address))) return Reply.Throttled;
        var expected = SecretHash.Hash(Encoding.UTF8.GetBytes(Convert.ToBase64String(SHA1.HashData(Encoding.UTF8.GetBytes(user)))));
        if (r["param"] != expected.ToString(System.Globalization.CultureInfo.InvariantCulture)) return Reply.InvalidRequest;
        // The same answer whether or not the account exists; the mail is the service's own text, never the caller's.
        var email = m_Store.UserExists(user) ? m_Store.GetUserValue(user, "Email") : null;
        if (string.IsNullOrEmpty(email) || !email.Contains('@')) return Reply.Ok;
        if (withEmail && !string.Equals(email, r["email"], StringComparison.OrdinalIgnoreCase)) return Reply.Ok;
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
        m_Store.AddResetToken(TokenHash(token), user, DateTimeOffset.UtcNow + m_Options.ResetTokenLifetime, r.Replay);
        var link = (m_Options.PublicUrl ?? "").TrimEnd('/') + "/reset?token=" + token;
        m_Options.Mail.Send(email, "Reset Password",
            "Someone asked to change the password of the account " + user + ".\n\nPlease follow this link to change the password:\n" + link +
            "\n\nThe link works once, for " + (int)m_Options.ResetTokenLifetime.TotalMinutes + " minutes. If you did not ask, ignore this mail.");
        // The user only: the link is a credential.
        m_Log.LogInformation("CloudService: a password reset mail for {User} was composed", user);
        return Reply.Ok;
    }

    public static string TokenHash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>Sets a new password through a reset token (the reset page); false for an unknown, used or expired token.</summary>
    public bool ResetPassword(string token, string newPassword)
    {
        var user = m_Store.TakeResetToken(TokenHash(token ?? ""));
        if (user is null) return false;
        var clientHash = PasswordHashing.ClientHash(newPassword, m_Options.PasswordSalt);
        var (salt, hash) = PasswordHashing.Create(clientHash, m_Options.Pbkdf2Iterations);
        m_Store.SetPassword(user, salt, hash, m_Options.Pbkdf2Iterations);
        ForgetVerified(user);
        return true;
    }

    // ---- products ----

    private Reply CreateProduct(Request r)
    {
        var prod = r["prodId"];
        if (prod.Length is < 1 or > 64) return Reply.InvalidParams;
        return m_Store.CreateProduct(prod) ? Reply.Ok : Reply.AlreadyProcessed;
    }

    private Reply SetProductData(Request r)
    {
        var prod = r["prodId"];
        if (!m_Store.ProductExists(prod)) return Reply.InvalidParams;
        if (r["param"].Length == 0 || TooLong(r["data"])) return Reply.InvalidParams;
        m_Store.SetProductParam(prod, r["param"], r["data"], r.Replay);
        return Reply.Ok;
    }

    /// <summary>Product parameters are the game's public settings: readable without a password.</summary>
    private Reply GetProductData(Request r) =>
        m_Store.GetProductParam(r["prodId"], r["param"]) is { } v ? new Reply(v) : Reply.NotFound;

    private Reply SetPerProductData(Request r)
    {
        if (r["param"].Length == 0 || TooLong(r["data"])) return Reply.InvalidParams;
        m_Store.SetProductValue(r.User, r.Product, r["param"], r["data"], r.Replay);
        return Reply.Ok;
    }

    private Reply GetPerProductData(Request r) =>
        m_Store.GetProductValue(r.User, r.Product, r["param"]) is { } v ? new Reply(v) : Reply.NotFound;

    private Reply SetSection(Request r, bool update)
    {
        if (r["param"].Length == 0 || r["param2"].Length == 0 || TooLong(r["data"])) return Reply.InvalidParams;
        return m_Store.SetSection(r.User, r.Product, r["param"], r["param2"], r["data"], update, r.Replay) ? Reply.Ok : Reply.NotFound;
    }

    private Reply BuyItem(Request r)
    {
        if (r["data"].Length == 0) return Reply.InvalidParams;
        return m_Store.AddItem(r.User, r.Product, r["data"]) ? Reply.Ok : Reply.AlreadyProcessed;
    }

    private Reply EquipItem(Request r, bool equip)
    {
        var state = equip ? "equipped:" + r["param"] + ":" + r["param2"] : "";
        return m_Store.SetItemState(r.User, r.Product, r["data"], state, r.Replay) ? Reply.Ok : Reply.NotFound;
    }

    private Reply ModifyItems(Request r)
    {
        try
        {
            using var doc = JsonDocument.Parse(r["data"]);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return Reply.InvalidParams;
            var sections = new List<(string, string, string)>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String) return Reply.InvalidParams;
                var key = e.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : "";
                var val = e.TryGetProperty("val", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : "";
                sections.Add(("item:" + id.GetString(), key ?? "", val ?? ""));
            }
            // Checked whole before anything is written: a list refused half-way changes nothing.
            m_Store.SetSections(r.User, r.Product, sections, r.Replay);
            return Reply.Ok;
        }
        catch (JsonException)
        {
            return Reply.InvalidParams;
        }
    }

    private Reply ModifyItem(Request r)
    {
        if (r["param2"].Length == 0) return Reply.InvalidParams;
        m_Store.SetSection(r.User, r.Product, "item:" + r["param2"], r["param"], r["data"], false, r.Replay);
        return Reply.Ok;
    }

    private Reply RegisterPush(Request r)
    {
        if (r["param"] is not ("Apple" or "Google") || r["param2"].Length == 0) return new Reply("{\"httpResult\":{\"code\":400}}");
        var changed = m_Store.SetPush(r.User, r.Product, r["param"], r["param2"], r["data"] == "register");
        return new Reply("{\"httpResult\":{\"code\":" + (changed ? 200 : 208) + "}}");
    }

    // ---- friends and messages ----

    /// <summary>
    /// A message as stored: a JSON object whose "m_Sender" is the authenticated sender and which carries no service
    /// command of its own; a text that is not an object is wrapped as a plain message.
    /// </summary>
    private static string Attest(string message, string sender)
    {
        JsonObject obj;
        try
        {
            obj = JsonNode.Parse(message) as JsonObject ?? new JsonObject { ["msgType"] = "BaseMessage", ["m_Message"] = message };
        }
        catch (JsonException)
        {
            obj = new JsonObject { ["msgType"] = "BaseMessage", ["m_Message"] = message };
        }
        obj.Remove("_respCmd");
        obj["m_Sender"] = sender;
        return obj.ToJsonString();
    }

    private Reply RequestAddFriend(Request r)
    {
        var user = r.User;
        var friend = r["param"];
        if (friend == user || !MayExist(friend) || !m_Store.UserExists(friend)) return Reply.InvalidUser;
        if (TooLong(r["param2"])) return Reply.InvalidParams;
        if (m_Store.AreFriends(user, friend)) return Reply.AlreadyProcessed;
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        m_Store.AddFriendToken(TokenHash(token), user, friend);
        var node = JsonNode.Parse(Attest(r["param2"], user))!.AsObject();
        node["_respCmd"] = FriendCommandPrefix + token;
        m_Store.AddMessage(friend, "", user, node.ToJsonString(), r.Replay);
        return Reply.Ok;
    }

    /// <summary>The reply command: a command text the service issued, used once.</summary>
    public Reply HandleResponseCommand(IReadOnlyDictionary<string, string> raw)
    {
        var cmd = raw.TryGetValue("param", out var p) ? p : "";
        if (!cmd.StartsWith(FriendCommandPrefix, StringComparison.Ordinal)) return Reply.InvalidRequest;
        return m_Store.AcceptFriendToken(TokenHash(cmd[FriendCommandPrefix.Length..])) ? Reply.Ok : Reply.InvalidRequest;
    }

    private Reply InboxAddMsg(Request r)
    {
        var msg = r["param2"];
        if (msg.Length == 0 || TooLong(msg)) return Reply.InvalidParams;
        if (!r.Has("userid"))
        {
            // The product's own inbox: its administrator only.
            if (!IsAdmin(r["pw"])) return Reply.InvalidUser;
            if (!m_Store.ProductExists(r["prodId"])) return Reply.InvalidParams;
            m_Store.AddMessage("", r["prodId"], "", msg, r.Replay);
            return Reply.Ok;
        }
        var refused = Authenticated(r, out var user);
        if (refused is not null) return refused.Value;
        var target = r["param"];
        if (!MayExist(target) || !m_Store.UserExists(target)) return Reply.InvalidUser;
        m_Store.AddMessage(target, r["prodId"], user, Attest(msg, user), r.Replay);
        return Reply.Ok;
    }

    private bool InboxOwner(Request r, out string owner, out Reply refusal)
    {
        refusal = default;
        owner = "";
        if (!r.Has("userid"))
        {
            if (IsAdmin(r["pw"]) && r.Has("prodId")) return true;
            refusal = Reply.InvalidUser;
            return false;
        }
        var refused = Authenticated(r, out owner);
        if (refused is null) return true;
        refusal = refused.Value;
        return false;
    }

    private Reply FetchInbox(Request r)
    {
        if (!long.TryParse(r["param"], out var start)) start = 0;
        var messages = m_Store.Messages(r.User, r["prodId"], start);
        var list = new JsonArray();
        long last = 0;
        foreach (var m in messages)
        {
            list.Add(m.Body);
            last = m.Index;
        }
        return new Reply(new JsonObject { ["messages"] = list.ToJsonString(), ["lastMsgIdx"] = last }.ToJsonString());
    }

    private Reply InboxRemoveMessages(Request r)
    {
        if (!long.TryParse(r["param"], out var last)) return Reply.InvalidParams;
        m_Store.RemoveMessages(r.User, r["prodId"], last);
        return Reply.Ok;
    }

    private Reply QueryFriendsInfo(Request r)
    {
        List<string>? names;
        try
        {
            names = JsonSerializer.Deserialize<List<string>>(r["param"]);
        }
        catch (JsonException)
        {
            return Reply.InvalidParams;
        }
        var result = new JsonArray();
        // Only friends' records: anyone else's data stays theirs.
        foreach (var name in names ?? new List<string>())
            if (name is not null && m_Store.AreFriends(r.User, name))
                result.Add(new JsonObject { ["name"] = name, ["data"] = m_Store.GetProductValue(name, r.Product, "_PlayerData") ?? "" });
        return new Reply(result.ToJsonString());
    }
}
