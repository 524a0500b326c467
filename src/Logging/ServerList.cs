/*
 * Turns "host:port" texts into servers with resolved addresses and can put them in order of ping
 * time. The constructor blocks while it looks up one name after another and keeps only the servers
 * that end up with an address. FindBest_Coroutine then pings them in turn, sorts the list in place
 * and sets IsOptimal as its last act; RankNow does the same on the calling thread. The list has no
 * lock, so other threads should wait for IsOptimal before they read the order, as the socket
 * worker does.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Rotmarch.Logging;

/// <summary>One configured log server and its resolved addresses.</summary>
public sealed class ServerEntry
{
    public string DomainAddress = string.Empty;
    public IPAddress[] IPAddress = Array.Empty<IPAddress>();
    public int Port;
    /// <summary>
    /// Milliseconds, or -1 when the ping failed or timed out, which Compare places behind all
    /// measured times.
    /// </summary>
    public int Ping;

    public override string ToString() => DomainAddress + ":" + Port.ToString(CultureInfo.InvariantCulture) + " (" + Ping.ToString(CultureInfo.InvariantCulture) + " ms)";
}

/// <summary>The configured log servers, resolved at construction and, on request, ranked by ping.</summary>
public sealed class ServerList : IEnumerable<ServerEntry>
{
    public const int DNS_TIMEOUT_MS = 2000;
    public const float PING_TIMEOUT_S = 1f;

    private static readonly Random m_Random = new();

    private readonly List<ServerEntry> m_Servers = new();
    /// <summary>
    /// Volatile and set only after the sort, so a thread that reads true also sees the sorted list.
    /// </summary>
    private volatile bool m_IsOptimal;
    private readonly Func<string, Task<IPAddress[]>> m_Resolver;

    public ServerList(string[] servers)
        : this(servers, Dns.GetHostAddressesAsync)
    {
    }

    /// <summary>With a name look-up of the caller's choice (a test or a platform without DNS).</summary>
    public ServerList(string[] servers, Func<string, Task<IPAddress[]>> resolver)
    {
        m_Resolver = resolver;
        foreach (string server in servers)
        {
            // Needs exactly one colon: "host:9000" gives two parts, while an IPv6 literal gives
            // more and is refused.
            string[] parts = server.Split(':');
            if (parts.Length != 2)
            {
                LogHost.Error(string.Format(CultureInfo.InvariantCulture, "ZKGLogger: Wrong server address {0}", server));
                continue;
            }
            if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int port))
            {
                LogHost.Error(string.Format(CultureInfo.InvariantCulture, "ZKGLogger: Port is not number {0}", server));
                continue;
            }
            var entry = new ServerEntry { DomainAddress = parts[0], Port = port };
            // A failed look-up is not final: text that is itself an IP address is used directly.
            // Any other name is left out of the list.
            if (!ResolveDNS(entry))
            {
                if (System.Net.IPAddress.TryParse(parts[0], out var literal))
                {
                    entry.IPAddress = new[] { literal };
                    entry.Ping = 1;
                }
                else
                {
                    continue;
                }
            }
            m_Servers.Add(entry);
        }
    }

    /// <summary>Round-trip time in milliseconds of one ping, or −1; replaceable where ping is not allowed.</summary>
    public Func<IPAddress, Task<long>> Pinger { get; set; } = DefaultPing;

    public bool IsOptimal => m_IsOptimal;

    public int Count => m_Servers.Count;

    public ServerEntry this[int index] => m_Servers[index];

    /// <summary>
    /// Returns false on a timeout, an error or an empty answer, and then leaves the server's
    /// addresses as they were.
    /// </summary>
    public bool ResolveDNS(ServerEntry server)
    {
        try
        {
            var lookup = m_Resolver(server.DomainAddress);
            // Blocks up to two seconds per name, so three names that do not answer delay the
            // constructor by about six. A failed look-up makes Wait throw, which the catch turns
            // into false.
            if (!lookup.Wait(DNS_TIMEOUT_MS))
            {
                // Reads the exception of the abandoned look-up, so a late failure does not surface
                // as an unobserved task exception.
                lookup.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
                return false;
            }
            var addresses = lookup.Result;
            if (addresses is null || addresses.Length == 0)
            {
                return false;
            }
            server.IPAddress = addresses;
            return true;
        }
        catch
        {
            return false;
        }
    }

    /// <summary>
    /// Needs at least one server: on an empty list the index is 0 and the indexer throws.
    /// </summary>
    public ServerEntry FindRandom()
    {
        int index;
        // Random is not thread-safe, and this instance is shared by all lists.
        lock (m_Random)
        {
            index = m_Random.Next(m_Servers.Count);
        }
        return m_Servers[index];
    }

    /// <summary>Ranks the servers by ping; step it once per frame (null is yielded while a ping runs).</summary>
    public IEnumerator FindBest_Coroutine()
    {
        foreach (var entry in m_Servers)
        {
            if (entry.IPAddress.Length == 0)
            {
                LogHost.Error(string.Format(CultureInfo.InvariantCulture, "ZKGLogger: No resolved ip address {0}", entry.DomainAddress));
                continue;
            }
            IPAddress? v4 = null;
            foreach (var address in entry.IPAddress)
            {
                if (address.AddressFamily == AddressFamily.InterNetwork)
                {
                    v4 = address;
                    break;
                }
            }
            if (v4 is null)
            {
                continue;
            }

            Task<long> ping;
            // A Pinger that throws before it returns a task counts as one that got no answer, so
            // one bad server does not end the ranking.
            try
            {
                ping = Pinger(v4);
            }
            catch
            {
                ping = Task.FromResult(-1L);
            }
            var frame = Stopwatch.StartNew();
            float waited = 0f;
            while (!ping.IsCompleted && waited < PING_TIMEOUT_S)
            {
                yield return null;
                // Adds the real time between steps, including what the caller spends elsewhere. At
                // 16 ms a step, the wait ends after about 63 steps.
                waited += (float)frame.Elapsed.TotalSeconds;
                frame.Restart();
            }
            entry.Ping = ping.IsCompletedSuccessfully ? (int)Math.Clamp(ping.Result, -1L, int.MaxValue) : -1;
            if (!ping.IsCompleted)
            {
                ping.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
            }
        }

        // Stable, so servers of equal time keep their configured order.
        for (int i = 1; i < m_Servers.Count; i++)
        {
            var item = m_Servers[i];
            int j = i - 1;
            // Insertion sort: pings of 40, -1 and 12 become 12, 40, -1. The strict comparison is
            // what leaves equal servers in place.
            while (j >= 0 && Compare(m_Servers[j], item) > 0)
            {
                m_Servers[j + 1] = m_Servers[j];
                j--;
            }
            m_Servers[j + 1] = item;
        }
        // Reached only if the caller steps the routine to its end; one abandoned earlier leaves
        // the list unranked.
        m_IsOptimal = true;
    }

    /// <summary>Runs the ranking to its end on the calling thread, stepping at the given interval.</summary>
    public void RankNow(int stepMilliseconds = 16)
    {
        var routine = FindBest_Coroutine();
        while (routine.MoveNext())
        {
            Thread.Sleep(stepMilliseconds);
        }
    }

    /// <summary>
    /// The equality test comes first so that two unreachable servers compare as equal rather than
    /// each ranking behind the other.
    /// </summary>
    public static int Compare(ServerEntry a, ServerEntry b)
    {
        if (a.Ping == b.Ping)
        {
            return 0;
        }
        if (a.Ping == -1)
        {
            return 1;
        }
        if (b.Ping == -1)
        {
            return -1;
        }
        return a.Ping.CompareTo(b.Ping);
    }

    public IEnumerator<ServerEntry> GetEnumerator() => m_Servers.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static async Task<long> DefaultPing(IPAddress address)
    {
        using var ping = new Ping();
        // Does not resume on the caller's context, because RankNow may be blocking that very
        // thread.
        var reply = await ping.SendPingAsync(address, (int)(PING_TIMEOUT_S * 1000)).ConfigureAwait(false);
        return reply.Status == IPStatus.Success ? reply.RoundtripTime : -1;
    }
}
