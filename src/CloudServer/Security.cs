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
/// digests the caller makes. With a store the windows live in its database, so every instance over that database
/// counts against the same windows (a guesser gains nothing by spreading over them); without one they live in a
/// table here with a ceiling: when it is full of live windows a new key is refused rather than an old one forgotten
/// (forgetting would let a flood wipe a guesser's count).
/// </summary>
public sealed class RateLimiter
{
    public const int DefaultMaxKeys = 200_000;

    private readonly ConcurrentDictionary<string, Window> m_Windows = new();
    private readonly Func<DateTime> m_Clock;
    private readonly int m_MaxKeys;
    private readonly CloudStore? m_Store;
    private long m_Calls;
    private long m_LastFullSweep = long.MinValue / 2;

    private sealed class Window
    {
        public DateTime Start;
        public TimeSpan Length;
        public int Count;
    }

    public RateLimiter(Func<DateTime>? clock = null, int maxKeys = DefaultMaxKeys, CloudStore? store = null)
    {
        m_Clock = clock ?? (() => DateTime.UtcNow);
        m_MaxKeys = maxKeys;
        m_Store = store;
    }

    /// <summary>How many keys the table holds.</summary>
    public int Count => m_Store?.LimitKeys ?? m_Windows.Count;

    /// <summary>Counts one event; false when the key is over its limit (or a new key finds the table full).</summary>
    public bool TryTake(string key, RateLimit limit)
    {
        var now = m_Clock();
        if (m_Store is not null)
        {
            if (Interlocked.Increment(ref m_Calls) % 4096 == 0) m_Store.PruneLimits(now);
            return m_Store.TakeLimit(key, now, limit);
        }
        if (Interlocked.Increment(ref m_Calls) % 4096 == 0) Prune(now);
        if (!m_Windows.TryGetValue(key, out var w))
        {
            if (m_Windows.Count >= m_MaxKeys)
            {
                // A full table is swept at most once a second: a flood of new keys must not make every request walk it.
                var last = Interlocked.Read(ref m_LastFullSweep);
                if (now.Ticks - last >= TimeSpan.TicksPerSecond && Interlocked.CompareExchange(ref m_LastFullSweep, now.Ticks, last) == last) Prune(now);
                if (m_Windows.Count >= m_MaxKeys) return false;
            }
            w = m_Windows.GetOrAdd(key, _ => new Window { Start = now, Length = limit.Window });
        }
        lock (w)
        {
            Roll(w, now, limit);
            if (w.Count + 1 > limit.Count) return false;
            w.Count++;
            return true;
        }
    }

    /// <summary>True when the key is over its limit, without counting (and without keeping anything for an unknown key).</summary>
    public bool IsOver(string key, RateLimit limit)
    {
        if (m_Store is not null) return m_Store.LimitReached(key, m_Clock(), limit);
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

    private void Prune(DateTime now)
    {
        foreach (var kv in m_Windows)
            if (now - kv.Value.Start >= kv.Value.Length) m_Windows.TryRemove(kv.Key, out _);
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

    /// <summary>Records a processed request; a write also marks its target as written (its next generation).</summary>
    public void Record(string? fingerprint, string? target) =>
        m_Store.RecordReplay(fingerprint, target is null ? "" : TargetId(target), m_Clock());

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
