using System.Collections.Concurrent;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Rotmarch.CloudServer;

/// <summary>Per-user salted PBKDF2 over the hash the game sends, so a leaked database gives no usable credential.</summary>
public static class PasswordHashing
{
    public const int SaltSize = 16;
    public const int HashSize = 32;

    public static (byte[] salt, byte[] hash) Create(string clientHash, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltSize);
        return (salt, Derive(clientHash, salt, iterations));
    }

    public static byte[] Derive(string clientHash, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(clientHash), salt, iterations, HashAlgorithmName.SHA256, HashSize);

    public static bool Verify(string clientHash, byte[] salt, byte[] expected, int iterations) =>
        CryptographicOperations.FixedTimeEquals(Derive(clientHash, salt, iterations), expected);

    /// <summary>What the game sends for a password: SHA-1 of the password and the shared salt, upper-case hex.</summary>
    public static string ClientHash(string password, string salt) =>
        Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(password + salt)));

    public static bool LooksLikeClientHash(string? s)
    {
        if (s is null || s.Length != 40) return false;
        foreach (var c in s)
            if (c is not (>= '0' and <= '9' or >= 'A' and <= 'F')) return false;
        return true;
    }
}

/// <summary>
/// Counts events per key in a fixed window; a key over its count is refused until the window passes. Keys are short
/// digests the caller makes, and the table has a ceiling. A full table does not refuse everyone: what one network
/// (a /24 of IPv4, a /48 of IPv6) may hold is bounded, keys of the anonymous classes (counts any caller makes, not
/// the wrong passwords' counts) are forgotten after a short life when room is needed, and a request the caller
/// vouches for (known-good credentials, a first registration from an address) gets room past the ceiling. The
/// wrong passwords' counts are never forgotten before their window passes: a flood must not wipe a guesser's count.
/// With a store the windows live in its database, so every instance over that database counts against the same
/// windows (a guesser gains nothing by spreading over them) and the same bounds hold there.
/// </summary>
public sealed class RateLimiter
{
    public const int DefaultMaxKeys = 200_000;
    public const int DefaultMaxKeysPerNetwork = 2_000;

    private readonly ConcurrentDictionary<string, Window> m_Windows = new();
    private readonly ConcurrentDictionary<string, int> m_Networks = new();
    private readonly Func<DateTime> m_Clock;
    private readonly int m_MaxKeys;
    private readonly int m_MaxPerNetwork;
    private readonly TimeSpan m_ShortLife;
    private readonly CloudStore? m_Store;
    private long m_StoredKeys;
    private long m_StoredKeysCountedAt = long.MinValue / 2;
    private long m_Calls;
    private long m_LastFullSweep = long.MinValue / 2;

    /// <summary>What counting an event found.</summary>
    public enum Outcome
    {
        Taken,
        /// <summary>The key is over its count.</summary>
        Over,
        /// <summary>A new key found no room (its network's share, or the whole table).</summary>
        Full,
    }

    private sealed class Window
    {
        public DateTime Start;
        public DateTime Born;
        public TimeSpan Length;
        public int Count;
        public string Network = "";
        public bool Anonymous;
    }

    public RateLimiter(Func<DateTime>? clock = null, int maxKeys = DefaultMaxKeys, int maxKeysPerNetwork = DefaultMaxKeysPerNetwork, TimeSpan? shortLife = null,
        CloudStore? store = null)
    {
        m_Store = store;
        m_Clock = clock ?? (() => DateTime.UtcNow);
        m_MaxKeys = maxKeys;
        m_MaxPerNetwork = maxKeysPerNetwork;
        m_ShortLife = shortLife ?? TimeSpan.FromMinutes(1);
    }

    /// <summary>How many keys the table holds.</summary>
    public int Count => m_Store?.LimitKeys ?? m_Windows.Count;

    /// <summary>Counts one event of a key no network owns (the limiter's old form); false when over or without room.</summary>
    public bool TryTake(string key, RateLimit limit) => Take(key, limit) == Outcome.Taken;

    /// <summary>
    /// Counts one event. <paramref name="network"/> is the network the key belongs to ("" for none), an
    /// <paramref name="anonymous"/> key may be forgotten after its short life when the table is full, and a
    /// <paramref name="vouched"/> request gets room past a full table (never past its network's share).
    /// </summary>
    public Outcome Take(string key, RateLimit limit, string network = "", bool anonymous = false, bool vouched = false)
    {
        var now = m_Clock();
        if (m_Store is not null) return TakeStored(m_Store, key, limit, network, anonymous, vouched, now);
        if (Interlocked.Increment(ref m_Calls) % 4096 == 0) Prune(now, false);
        if (!m_Windows.TryGetValue(key, out var w))
        {
            if (network.Length > 0 && m_Networks.TryGetValue(network, out var held) && held >= m_MaxPerNetwork) return Outcome.Full;
            if (m_Windows.Count >= m_MaxKeys)
            {
                // A full table is swept at most once a second: a flood of new keys must not make every request walk it.
                var last = Interlocked.Read(ref m_LastFullSweep);
                if (now.Ticks - last >= TimeSpan.TicksPerSecond && Interlocked.CompareExchange(ref m_LastFullSweep, now.Ticks, last) == last) Prune(now, true);
                if (m_Windows.Count >= m_MaxKeys && !(vouched && m_Windows.Count < m_MaxKeys + Math.Max(1, m_MaxKeys / 8))) return Outcome.Full;
            }
            var made = new Window { Start = now, Born = now, Length = limit.Window, Network = network, Anonymous = anonymous };
            w = m_Windows.GetOrAdd(key, made);
            if (ReferenceEquals(w, made) && network.Length > 0) m_Networks.AddOrUpdate(network, 1, (_, n) => n + 1);
        }
        lock (w)
        {
            Roll(w, now, limit);
            if (w.Count + 1 > limit.Count) return Outcome.Over;
            w.Count++;
            return Outcome.Taken;
        }
    }

    private Outcome TakeStored(CloudStore store, string key, RateLimit limit, string network, bool anonymous, bool vouched, DateTime now)
    {
        if (Interlocked.Increment(ref m_Calls) % 4096 == 0) store.PruneLimits(now, null);
        if (!store.LimitLive(key, now))
        {
            if (network.Length > 0 && store.NetworkLimitKeys(network, now) >= m_MaxPerNetwork) return Outcome.Full;
            // The rows are counted at most once a second: a flood of new keys must not make every request count them.
            var counted = Interlocked.Read(ref m_StoredKeysCountedAt);
            if (now.Ticks - counted >= TimeSpan.TicksPerSecond && Interlocked.CompareExchange(ref m_StoredKeysCountedAt, now.Ticks, counted) == counted)
            {
                var rows = store.LimitKeys;
                if (rows >= m_MaxKeys)
                {
                    store.PruneLimits(now, now - m_ShortLife);
                    rows = store.LimitKeys;
                }
                Interlocked.Exchange(ref m_StoredKeys, rows);
            }
            var held = Interlocked.Read(ref m_StoredKeys);
            if (held >= m_MaxKeys && !(vouched && held < m_MaxKeys + Math.Max(1, m_MaxKeys / 8))) return Outcome.Full;
            Interlocked.Increment(ref m_StoredKeys);
        }
        return store.TakeLimit(key, now, limit, network, anonymous) ? Outcome.Taken : Outcome.Over;
    }

    /// <summary>True when any of the keys is over its limit, without counting (one look at the database with a store).</summary>
    public bool IsAnyOver(params (string key, RateLimit limit)[] keys)
    {
        if (m_Store is not null) return m_Store.AnyLimitReached(keys, m_Clock());
        foreach (var (key, limit) in keys)
            if (IsOver(key, limit)) return true;
        return false;
    }

    /// <summary>True when the key is over its limit, without counting (and without keeping anything for an unknown key).</summary>
    public bool IsOver(string key, RateLimit limit)
    {
        if (m_Store is not null) return m_Store.AnyLimitReached(new[] { (key, limit) }, m_Clock());
        if (!m_Windows.TryGetValue(key, out var w)) return false;
        lock (w)
        {
            Roll(w, m_Clock(), limit);
            return w.Count >= limit.Count;
        }
    }

    private static void Roll(Window w, DateTime now, RateLimit limit)
    {
        w.Length = limit.Window;
        if (now - w.Start < limit.Window) return;
        w.Start = now;
        w.Count = 0;
    }

    private void Prune(DateTime now, bool needRoom)
    {
        foreach (var kv in m_Windows)
        {
            var w = kv.Value;
            if (now - w.Start >= w.Length || (needRoom && w.Anonymous && now - w.Born >= m_ShortLife)) Remove(kv.Key);
        }
    }

    private void Remove(string key)
    {
        if (!m_Windows.TryRemove(key, out var gone) || gone.Network.Length == 0) return;
        if (m_Networks.AddOrUpdate(gone.Network, 0, (_, n) => n - 1) <= 0) m_Networks.TryRemove(new KeyValuePair<string, int>(gone.Network, 0));
    }

    /// <summary>A bounded key for a limit: the kind and a digest of what it counts (a user id, an address).</summary>
    public static string Key(string kind, string value) =>
        kind + ":" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(value)), 0, 16);

    /// <summary>
    /// The address a limit counts: an IPv6 address by its /64 network, since one machine is handed a whole /64 and
    /// could otherwise start afresh from each of its addresses.
    /// </summary>
    public static string AddressKey(string address)
    {
        if (!System.Net.IPAddress.TryParse(address, out var ip)) return address.Length > 64 ? address[..64] : address;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return ip.ToString();
        var b = ip.GetAddressBytes();
        Array.Clear(b, 8, 8);
        return new System.Net.IPAddress(b) + "/64";
    }

    /// <summary>The network whose share of the table an address's keys count against: its /24 (IPv4) or /48 (IPv6).</summary>
    public static string NetworkKey(string address)
    {
        if (!System.Net.IPAddress.TryParse(address, out var ip)) return address.Length > 64 ? address[..64] : address;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        var b = ip.GetAddressBytes();
        var v6 = ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6;
        Array.Clear(b, v6 ? 6 : 3, v6 ? 10 : 1);
        return new System.Net.IPAddress(b) + (v6 ? "/48" : "/24");
    }
}

/// <summary>
/// A bound per account across addresses: wrong passwords for one account, from wherever, beyond a free allowance
/// make every further check from an address that never signed that account in wait a growing time (doubling up to a
/// ceiling). Addresses that signed the account in before are never held up by it. Only accounts that exist are
/// counted, so the table is bounded by the accounts. With a store the counts and waits live in its database: a
/// guesser spreading over the instances meets the one wait they all see.
/// </summary>
public sealed class AccountGuard
{
    private readonly ConcurrentDictionary<string, State> m_States = new(StringComparer.Ordinal);
    private readonly Func<DateTime> m_Clock;
    private readonly CloudStore? m_Store;

    private sealed class State
    {
        public DateTime WindowStart;
        public int Failures;
        public DateTime NextCheck;
    }

    public AccountGuard(Func<DateTime>? clock = null, CloudStore? store = null)
    {
        m_Clock = clock ?? (() => DateTime.UtcNow);
        m_Store = store;
    }

    /// <summary>True while checks of the account from unknown addresses wait.</summary>
    public bool IsWaiting(string user)
    {
        if (m_Store is not null) return m_Clock() < m_Store.AccountWaitUntil(user);
        if (!m_States.TryGetValue(user, out var s)) return false;
        lock (s) return m_Clock() < s.NextCheck;
    }

    /// <summary>A wrong password for the account; beyond the allowance the next unknown address waits longer.</summary>
    public void Failed(string user, RateLimit allowance, TimeSpan firstDelay, TimeSpan maxDelay)
    {
        var now = m_Clock();
        if (m_Store is not null)
        {
            var beyond = m_Store.CountAccountFailure(user, now, allowance.Window) - allowance.Count;
            if (beyond > 0) m_Store.SetAccountWait(user, now + Delay(beyond, firstDelay, maxDelay));
            return;
        }
        var s = m_States.GetOrAdd(user, _ => new State { WindowStart = now });
        lock (s)
        {
            if (now - s.WindowStart >= allowance.Window && now >= s.NextCheck)
            {
                s.WindowStart = now;
                s.Failures = 0;
            }
            s.Failures++;
            var over = s.Failures - allowance.Count;
            if (over <= 0) return;
            s.NextCheck = now + Delay(over, firstDelay, maxDelay);
        }
    }

    /// <summary>The wait after the <paramref name="over"/>th failure beyond the allowance: doubling, up to the ceiling.</summary>
    private static TimeSpan Delay(long over, TimeSpan firstDelay, TimeSpan maxDelay) =>
        TimeSpan.FromTicks((long)Math.Min(firstDelay.Ticks * Math.Pow(2, Math.Min(over - 1, 30)), maxDelay.Ticks));
}

/// <summary>
/// Tells replays from requests: the request cipher carries no nonce, so identical ciphertext under one key is the
/// same request sent again. A key is accepted only for a while after the service first saw it; a command that must
/// happen once is refused when seen again; a write seen again is answered "ok" without effect while nothing else
/// wrote the same value since (the game resends identical requests), and refused when it would undo a later write.
/// Requests are told apart by their decoded bytes (base64 has many spellings of the same bytes). What the guard
/// knows is the database's: every instance over it refuses what any of them took, and a restart does not make a
/// captured request new again. Only when a key was first seen is kept here as well, since that never changes.
/// </summary>
public sealed class ReplayGuard
{
    private readonly ConcurrentDictionary<string, DateTime> m_KeysFirstSeen = new();
    private readonly TimeSpan m_KeyLifetime;
    private readonly Func<DateTime> m_Clock;
    private readonly CloudStore m_Store;
    private long m_Calls;

    public enum Verdict
    {
        New,
        Repeat,
        Replay,
    }

    public ReplayGuard(TimeSpan keyLifetime, CloudStore store, Func<DateTime>? clock = null)
    {
        m_KeyLifetime = keyLifetime;
        m_Clock = clock ?? (() => DateTime.UtcNow);
        m_Store = store;
        store.PruneReplays(m_Clock() - Horizon);
    }

    /// <summary>How long anything the guard knows matters: a fingerprint only while its key is still accepted.</summary>
    private TimeSpan Horizon => m_KeyLifetime + TimeSpan.FromMinutes(1);

    /// <summary>A request key's identity: a digest of the deciphered key, however its wrapping was spelt.</summary>
    public static string KeyId(byte[] key) => Convert.ToHexString(SHA256.HashData(key));

    /// <summary>False when the key has outlived its time (counted from when any instance first saw it).</summary>
    public bool KeyIsFresh(string keyId)
    {
        var now = m_Clock();
        if (Interlocked.Increment(ref m_Calls) % 1024 == 0) Prune(now);
        if (!m_KeysFirstSeen.TryGetValue(keyId, out var first)) m_KeysFirstSeen[keyId] = first = m_Store.KeyFirstSeen(keyId, now);
        return now - first <= m_KeyLifetime;
    }

    /// <summary>
    /// A request's fingerprint over its key and its ciphertext, as bytes. The IV is left out: under one key it only
    /// changes the first block, so a captured request sent with another IV is still the same request.
    /// </summary>
    public static string Fingerprint(byte[] key, byte[] cipherText)
    {
        var all = new byte[key.Length + cipherText.Length];
        key.CopyTo(all, 0);
        cipherText.CopyTo(all, key.Length);
        return Convert.ToHexString(SHA256.HashData(all));
    }

    private static string TargetId(string target) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(target)), 0, 16);

    /// <summary>What a request is: new, a harmless repeat of the latest write of its target, or a replay to refuse.</summary>
    public Verdict Check(string fingerprint, string? target)
    {
        var seen = m_Store.SeenReplay(fingerprint, m_Clock() - Horizon);
        if (seen is null) return Verdict.New;
        if (target is null) return Verdict.Replay;
        return seen.Value.latest == seen.Value.generation ? Verdict.Repeat : Verdict.Replay;
    }

    /// <summary>
    /// What a processed request leaves with the guard: its fingerprint and the digest of the value it writes ("" for
    /// none). The store keeps it in the transaction of the write it rides on, so the write and its fingerprint are
    /// committed together or not at all; one that no write carried is kept on its own afterwards.
    /// </summary>
    public sealed class Mark
    {
        internal Mark(string? fingerprint, string target, DateTime at)
        {
            Fingerprint = fingerprint;
            Target = target;
            At = at;
        }

        public string? Fingerprint { get; }
        public string Target { get; }
        public DateTime At { get; }

        /// <summary>True once the mark is committed.</summary>
        public bool IsKept { get; private set; }

        public void Kept() => IsKept = true;
    }

    /// <summary>The mark a request about to run leaves when it succeeds; the store carries it in the request's write.</summary>
    public Mark Prepare(string? fingerprint, string? target) => new(fingerprint, target is null ? "" : TargetId(target), m_Clock());

    /// <summary>Keeps a processed request's mark that no write carried; a write also marks its target as written (its next generation).</summary>
    public void Record(Mark mark)
    {
        if (mark.IsKept) return;
        m_Store.RecordReplay(mark.Fingerprint, mark.Target, mark.At);
        mark.Kept();
    }

    private void Prune(DateTime now)
    {
        var cutoff = now - Horizon;
        foreach (var kv in m_KeysFirstSeen)
            if (kv.Value < cutoff) m_KeysFirstSeen.TryRemove(kv.Key, out _);
        m_Store.PruneReplays(cutoff);
    }
}

/// <summary>The request cipher's RSA key: 512 bits with the exponent 17, as the game's protocol has it.</summary>
public static class RequestKey
{
    public static RSAParameters Generate()
    {
        var e = new BigInteger(17);
        while (true)
        {
            var p = RandomPrime(256, e);
            var q = RandomPrime(256, e);
            if (p == q) continue;
            var n = p * q;
            if (n.GetBitLength() != 512) continue;
            var phi = (p - 1) * (q - 1);
            var d = ModInverse(e, phi);
            if (p < q) (p, q) = (q, p);
            return new RSAParameters
            {
                Modulus = ToBytes(n, 64),
                Exponent = new byte[] { 17 },
                D = ToBytes(d, 64),
                P = ToBytes(p, 32),
                Q = ToBytes(q, 32),
                DP = ToBytes(d % (p - 1), 32),
                DQ = ToBytes(d % (q - 1), 32),
                InverseQ = ToBytes(ModInverse(q, p), 32),
            };
        }
    }

    private static byte[] ToBytes(BigInteger v, int size)
    {
        var b = v.ToByteArray(isUnsigned: true, isBigEndian: true);
        if (b.Length == size) return b;
        var r = new byte[size];
        Buffer.BlockCopy(b, 0, r, size - b.Length, b.Length);
        return r;
    }

    private static BigInteger RandomPrime(int bits, BigInteger e)
    {
        var bytes = new byte[bits / 8];
        while (true)
        {
            RandomNumberGenerator.Fill(bytes);
            bytes[0] |= 0xC0;
            bytes[^1] |= 1;
            var c = new BigInteger(bytes, isUnsigned: true, isBigEndian: true);
            if (BigInteger.GreatestCommonDivisor(c - 1, e) != 1) continue;
            if (IsProbablePrime(c, 40)) return c;
        }
    }

    private static bool IsProbablePrime(BigInteger n, int rounds)
    {
        foreach (var sp in new[] { 3, 5, 7, 11, 13, 17, 19, 23, 29, 31, 37 })
            if (n % sp == 0) return n == sp;
        var d = n - 1;
        var s = 0;
        while (d.IsEven) { d >>= 1; s++; }
        var buf = new byte[n.GetByteCount(isUnsigned: true)];
        for (var i = 0; i < rounds; i++)
        {
            BigInteger a;
            do
            {
                RandomNumberGenerator.Fill(buf);
                a = new BigInteger(buf, isUnsigned: true, isBigEndian: true) % n;
            } while (a < 2 || a >= n - 2);
            var x = BigInteger.ModPow(a, d, n);
            if (x == 1 || x == n - 1) continue;
            var composite = true;
            for (var r = 1; r < s; r++)
            {
                x = BigInteger.ModPow(x, 2, n);
                if (x == n - 1) { composite = false; break; }
            }
            if (composite) return false;
        }
        return true;
    }

    private static BigInteger ModInverse(BigInteger a, BigInteger m)
    {
        BigInteger g = m, x = 0, x1 = 1, a1 = a % m;
        while (a1 != 0)
        {
            var q = g / a1;
            (g, a1) = (a1, g - q * a1);
            (x, x1) = (x1, x - q * x1);
        }
        if (g != 1) throw new ArithmeticException("no inverse");
        return (x % m + m) % m;
    }
}
