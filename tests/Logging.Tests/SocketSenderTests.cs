/*
 * Covers the two halves of sending logs over the network: ServerList, which parses, resolves and
 * ranks "host:port" entries, and SocketSender, which connects to such a list and writes bytes. The
 * list tests pass in look-ups and pings as delegates, so their results do not depend on a network.
 * The sender tests use real loopback sockets against LineServer, whose modes read, stall or drop
 * the connection. Since the server works on its own threads, its counters are polled before they
 * are asserted.
 */
using System.Net;
using System.Text;

namespace Rotmarch.Logging.Tests;

public class ServerListTests : LoggingTestBase
{
    /// <summary>
    /// Returns a failed task instead of throwing directly, as a real asynchronous look-up would
    /// fail.
    /// </summary>
    private static readonly Func<string, Task<IPAddress[]>> NoDns = _ => Task.FromException<IPAddress[]>(new InvalidOperationException("no look-up in tests"));

    /// <summary>
    /// One case has too many parts, one too few and one a port that is not a number. Single also
    /// demands that a bad entry is reported exactly once.
    /// </summary>
    [Theory]
    [InlineData("a:1:2", "ZKGLogger: Wrong server address a:1:2")]
    [InlineData("nocolon", "ZKGLogger: Wrong server address nocolon")]
    [InlineData("host:12x", "ZKGLogger: Port is not number host:12x")]
    public void BadEntriesAreReportedAndSkipped(string entry, string error)
    {
        var list = new ServerList(new[] { entry }, NoDns);
        Assert.Equal(0, list.Count);
        Assert.Equal(new HostLogLine(EngineLogKind.Error, error, null), Host.Lines.Single());
    }

    [Fact]
    public void UnresolvedAddressTextIsKeptWithPingOneAndNamesAreSkipped()
    {
        // Both look-ups fail, but the first text is itself an IP address, so it is kept with Ping
        // 1. The host name has nothing to fall back on and is left out without a log line.
        var list = new ServerList(new[] { "127.0.0.1:5000", "logs.invalid:6000" }, NoDns);

        var entry = Assert.Single(list);
        Assert.Equal("127.0.0.1", entry.DomainAddress);
        Assert.Equal(IPAddress.Loopback, Assert.Single(entry.IPAddress));
        Assert.Equal(5000, entry.Port);
        Assert.Equal(1, entry.Ping);
        Assert.Empty(Host.Lines);
    }

    [Fact]
    public void ResolvedEntryTakesTheLookUpsAddressesInOrder()
    {
        // IPv6 comes first so that a list which reordered or filtered the addresses would be
        // caught.
        var addresses = new[] { IPAddress.IPv6Loopback, IPAddress.Loopback };
        var list = new ServerList(new[] { "logs:7000" }, _ => Task.FromResult(addresses));
        Assert.Equal(addresses, list[0].IPAddress);
        // A resolved entry starts at 0, unlike the 1 given to an address kept after a failed
        // look-up.
        Assert.Equal(0, list[0].Ping);
        Assert.False(list.IsOptimal);
    }

    [Fact]
    public void RankingPutsUnansweredPingsLastAndKeepsOrderAmongEquals()
    {
        // One address per name lets the pinger below, which sees just the address, answer
        // differently for each server.
        var addresses = new Dictionary<string, IPAddress>
        {
            ["slow"] = IPAddress.Parse("127.0.0.2"),
            ["silent"] = IPAddress.Parse("127.0.0.3"),
            ["fast"] = IPAddress.Parse("127.0.0.4"),
            ["hanging"] = IPAddress.Parse("127.0.0.5"),
            ["v6only"] = IPAddress.IPv6Loopback,
        };
        var list = new ServerList(new[] { "slow:1", "silent:1", "hanging:1", "fast:1", "v6only:1" }, name => Task.FromResult(new[] { addresses[name] }));
        // This task is never completed and plays the part of a server whose ping hangs.
        var never = new TaskCompletionSource<long>();
        // "hanging" reaches the default arm. "v6only" would too if it were pinged, and would then
        // end at -1 instead of 0.
        list.Pinger = address => address.ToString() switch
        {
            "127.0.0.2" => Task.FromResult(50L),
            "127.0.0.3" => Task.FromResult(-1L),
            "127.0.0.4" => Task.FromResult(10L),
            _ => never.Task,
        };

        // the ranking gives up on a ping that never answers by itself, so the loop ends
        var routine = list.FindBest_Coroutine();
        int frames = 0;
        // The test takes the place of the engine's frame loop: MoveNext advances the ranking one
        // step, and the sleep lets real time pass so that the wait for the hanging ping can run
        // out.
        while (routine.MoveNext())
        {
            frames++;
            Thread.Sleep(10);
        }

        Assert.True(list.IsOptimal);
        Assert.True(frames > 0);
        // An entry without an IPv4 address is not pinged and keeps its 0.
        Assert.Equal(new[] { "v6only", "fast", "slow", "silent", "hanging" }, list.Select(e => e.DomainAddress));
        // -1 is the smallest number yet sorts last, because it means no answer. "silent" and
        // "hanging" tie at -1 and keep their order from the input.
        Assert.Equal(new[] { 0, 10, 50, -1, -1 }, list.Select(e => e.Ping));
    }

    [Fact]
    public void EntryWithoutAddressesIsReportedWhileRanking()
    {
        var list = new ServerList(new[] { "x:1" }, _ => Task.FromResult(new[] { IPAddress.Loopback }));
        // Emptied after construction, because the ranking's own check for missing addresses is
        // what is tested here.
        list[0].IPAddress = Array.Empty<IPAddress>();
        list.RankNow(1);
        Assert.True(Host.HasLine("ZKGLogger: No resolved ip address x"));
        // The bad entry is logged but does not stop the ranking from completing.
        Assert.True(list.IsOptimal);
    }

    [Fact]
    public void FindRandomPicksFromTheListAndFailsWhenEmpty()
    {
        // The ports differ so that they can tell which entry was picked. The loop ends once both
        // are seen; with an even pick, 200 draws missing one of them is practically impossible.
        var list = new ServerList(new[] { "127.0.0.1:1", "127.0.0.1:2" }, NoDns);
        var seen = new HashSet<int>();
        for (int i = 0; i < 200 && seen.Count < 2; i++)
        {
            seen.Add(list.FindRandom().Port);
        }
        Assert.Equal(new HashSet<int> { 1, 2 }, seen);
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => new ServerList(Array.Empty<string>()).FindRandom());
    }
}

public class SocketSenderTests : LoggingTestBase
{
    private static ServerList Loopback(params int[] ports) =>
        new(ports.Select(p => "127.0.0.1:" + p).ToArray());

    [Fact]
    public void SendsLinesToALoopbackServer()
    {
        using var server = new LineServer();
        var sender = new SocketSender();
        Assert.Equal("", sender.Address);

        Assert.True(sender.Connect(Loopback(server.Port)));
        Assert.True(sender.Connected);
        Assert.Equal("127.0.0.1", sender.Address);
        // Two lines of 8 bytes, so Send must report 16. The line breaks matter: the server splits
        // what it receives on them.
        byte[] data = Encoding.UTF8.GetBytes("{\"a\":1}\n{\"b\":2}\n");
        Assert.Equal(data.Length, sender.Send(data));

        // Send returning does not mean that the server has read the data yet, hence the wait.
        Assert.True(server.WaitForLines(2));
        Assert.Equal(new[] { "{\"a\":1}", "{\"b\":2}" }, server.Lines);
        sender.Disconnect();
        Assert.False(sender.Connected);
        Assert.Equal("", sender.Address);
    }

    [Fact]
    public void RefusedServerIsSkippedForTheNextOne()
    {
        using var server = new LineServer();
        var sender = new SocketSender();

        // The first port was bound and released, so connecting there is refused and Connect has to
        // move on to the second.
        Assert.True(sender.Connect(Loopback(LineServer.ClosedPort(), server.Port)));
        Assert.True(Poll.Until(() => server.Connections == 1));

        var refused = new SocketSender();
        Assert.False(refused.Connect(Loopback(LineServer.ClosedPort())));
        Assert.False(refused.Connected);
        // Sending without a connection reports 0 bytes instead of throwing.
        Assert.Equal(0, refused.Send(new byte[] { 1 }));
    }

    [Fact]
    public void AfterQuitNothingIsSentOrConnected()
    {
        using var server = new LineServer();
        var sender = new SocketSender();
        Assert.True(sender.Connect(Loopback(server.Port)));
        sender.Quit();

        Assert.Equal(0, sender.Send(new byte[] { (byte)'x', (byte)'\n' }));
        // Covers the other order: a sender that quits before its first Connect must refuse to
        // connect even though the server is up.
        Assert.False(new Func<bool>(() => { var s = new SocketSender(); s.Quit(); return s.Connect(Loopback(server.Port)); })());
        // Once the server has read the first connection to its end, a line sent on it would be there.
        sender.Disconnect();
        Assert.True(Poll.Until(() => server.Ended == 1));
        Assert.Empty(server.Lines);
        // A probe connection is accepted after anything queued before it: the quit sender never reached the server.
        using (var probe = new System.Net.Sockets.TcpClient())
        {
            probe.Connect(System.Net.IPAddress.Loopback, server.Port);
            Assert.True(Poll.Until(() => server.Connections == 2));
        }
        // The first sender's connection and the probe make 2; one from the quit sender would add a
        // third.
        Assert.Equal(2, server.Connections);
    }

    [Fact]
    public void QuitEndsASendStalledByAPeerThatDoesNotRead()
    {
        using var server = new LineServer(LineServer.Mode.Stall);
        var sender = new SocketSender();
        Assert.True(sender.Connect(Loopback(server.Port)));
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                // 64 MiB is far more than the socket buffers take when the peer does not read, so
                // this call blocks until something breaks the connection.
                sender.Send(new byte[64 * 1024 * 1024]);
            }
            catch (Exception e)
            {
                // The exception is kept for the main thread, since one that escapes a thread ends
                // the test process.
                failure = e;
            }
        });
        thread.Start();
        // Gives the thread time to get into the blocking send, so that Quit interrupts it instead
        // of coming first.
        Thread.Sleep(100);
        sender.Quit();

        // only a guard against holding the run for ever: a send that Quit did not end never returns
        Assert.True(thread.Join(TimeSpan.FromMinutes(2)), "Quit left the send stalled");
        Assert.NotNull(failure);
    }

    [Fact]
    public void PeerThatDropsTheConnectionMakesSendFail()
    {
        using var server = new LineServer(LineServer.Mode.Drop);
        var sender = new SocketSender();
        Assert.True(sender.Connect(Loopback(server.Port)), string.Join("|", Host.Lines.Select(l => l.Message)));
        // The server raises this count after closing the socket, so the sends below start on a
        // connection that is already gone.
        Assert.True(Poll.Until(() => server.Dropped == 1));

        Exception? failure = null;
        // A write can still succeed locally before the sender's side notices the reset, so sending
        // is repeated with short pauses until one throws.
        for (int i = 0; i < 50 && failure is null; i++)
        {
            try
            {
                sender.Send(Encoding.UTF8.GetBytes("line\n"));
            }
            catch (Exception e)
            {
                failure = e;
            }
            Thread.Sleep(5);
        }
        Assert.NotNull(failure);
    }
}
