using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Rotmarch.Logging.Tests;

/// <summary>Puts a fresh in-memory host and a temporary data folder in place, and restores the library's statics.</summary>
public abstract class LoggingTestBase : IDisposable
{
    protected readonly MemoryLogHost Host;
    protected readonly string Folder;
    private readonly ILogHost m_PreviousHost;

    protected LoggingTestBase()
    {
        Folder = Path.Combine(Path.GetTempPath(), "rotmarch-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Host = new MemoryLogHost(Folder);
        m_PreviousHost = LogHost.Current;
        LogHost.Current = Host;
        ZKGLogger.Dispose();
        LogHandler.Handler = new LogHandler();
        LogAppender.EngineMsgSet = false;
    }

    public virtual void Dispose()
    {
        ZKGLogger.Dispose();
        LogHandler.Handler = new LogHandler();
        LogHost.Current = m_PreviousHost;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch
        {
            // A worker that outlived its test may still hold a file; the temp folder is cleaned by the system.
        }
        GC.SuppressFinalize(this);
    }

    protected string PathOf(string name) => Folder + "/" + name;

    protected static string[] ReadLines(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (IOException)
        {
            return Array.Empty<string>();
        }
    }

    protected static string ReadText(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    protected static string Line(string session, E_LogType type, string group, string message, ulong time = 1, E_StateType state = E_StateType.Running)
    {
        var log = new LogObject();
        log.Fill(session, type, group, time, message, string.Empty, null, state);
        return log.ToJsonString();
    }
}

public static class Poll
{
    /// <summary>Checks <paramref name="condition"/> every few milliseconds until it holds or the bound passes.</summary>
    public static bool Until(Func<bool> condition, int timeoutMs = 5000)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            if (condition())
            {
                return true;
            }
            Thread.Sleep(5);
        }
        return condition();
    }

    /// <summary>Waits until a worker's loop has turned twice more, so one whole turn began after this call.</summary>
    public static bool OneWholeTurn(Func<int> passes, int timeoutMs = 5000)
    {
        int seen = passes();
        return Until(() => passes() >= seen + 2, timeoutMs);
    }
}

/// <summary>A log server on the loopback address: accepts connections and collects the lines it reads.</summary>
public sealed class LineServer : IDisposable
{
    private readonly TcpListener m_Listener;
    private readonly ConcurrentQueue<string> m_Lines = new();
    private readonly List<TcpClient> m_Clients = new();
    private readonly Thread m_AcceptThread;
    private volatile bool m_Stop;
    private int m_Connections;
    private int m_Dropped;
    private int m_Ended;

    public enum Mode
    {
        Read,
        Stall,
        Drop,
    }

    public LineServer(Mode mode = Mode.Read)
    {
        m_Listener = new TcpListener(IPAddress.Loopback, 0);
        m_Listener.Start();
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        m_AcceptThread = new Thread(() => AcceptLoop(mode)) { IsBackground = true };
        m_AcceptThread.Start();
    }

    public int Port { get; }

    public string Address => "127.0.0.1:" + Port;

    public int Connections => Volatile.Read(ref m_Connections);

    public int Dropped => Volatile.Read(ref m_Dropped);

    /// <summary>Connections whose peer closed them and whose every line has been read.</summary>
    public int Ended => Volatile.Read(ref m_Ended);

    public string[] Lines => m_Lines.ToArray();

    public bool WaitForLines(int count, int timeoutMs = 5000) => Poll.Until(() => m_Lines.Count >= count, timeoutMs);

    /// <summary>A port on the loopback address that nothing listens on.</summary>
    public static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private void AcceptLoop(Mode mode)
    {
        while (!m_Stop)
        {
            TcpClient client;
            try
            {
                client = m_Listener.AcceptTcpClient();
            }
            catch
            {
                return;
            }
            Interlocked.Increment(ref m_Connections);
            lock (m_Clients)
            {
                // A connection accepted while the server stops is closed here, since Dispose has already
                // walked the list.
                if (m_Stop)
                {
                    client.Dispose();
                    return;
                }
                m_Clients.Add(client);
                if (mode == Mode.Stall)
                {
                    client.ReceiveBufferSize = 1024;
                    continue;
                }
            }
            if (mode == Mode.Drop)
            {
                // Drop once the client has seen its connect succeed. The server may be disposed meanwhile, which
                // closes the connection already: the dropper must then leave it alone rather than throw on a
                // thread nobody catches.
                var dropper = new Thread(() =>
                {
                    Thread.Sleep(50);
                    lock (m_Clients)
                    {
                        if (m_Stop)
                        {
                            return;
                        }
                        client.Client.LingerState = new LingerOption(true, 0);
                        client.Close();
                    }
                    Interlocked.Increment(ref m_Dropped);
                }) { IsBackground = true };
                dropper.Start();
                continue;
            }
            var reader = new Thread(() => ReadLoop(client)) { IsBackground = true };
            reader.Start();
        }
    }

    private void ReadLoop(TcpClient client)
    {
        try
        {
            using var reader = new StreamReader(client.GetStream(), new UTF8Encoding(false));
            string? line;
            while (!m_Stop && (line = reader.ReadLine()) is not null)
            {
                m_Lines.Enqueue(line);
            }
        }
        catch
        {
            // The client went away.
        }
        Interlocked.Increment(ref m_Ended);
    }

    public void Dispose()
    {
        m_Listener.Stop();
        lock (m_Clients)
        {
            m_Stop = true;
            foreach (var client in m_Clients)
            {
                client.Dispose();
            }
        }
    }
}

/// <summary>An appender that records what the logger hands it.</summary>
public sealed class RecordingAppender : LogAppender
{
    public readonly List<(E_LogType Type, string Group, string Message, string Stack, string Session)> Messages = new();
    public readonly List<string> Calls = new();
    public bool SendsToEngine;
    public string Name = "";
    public List<string>? Order;

    public override void LogMessage(E_LogType type, string group, ulong timeSinceStartup, string message, string stack, object? uObject)
    {
        Messages.Add((type, group, message, stack, SessionIdentifier));
        Order?.Add(Name);
    }

    public override bool IsSendingToEngine() => SendsToEngine;

    public override void Dispose() => Calls.Add("Dispose");

    public override void CheckFromLastRunFinished() => Calls.Add("CheckFromLastRunFinished");

    public override void OnApplicationPause(bool pause)
    {
        base.OnApplicationPause(pause);
        Calls.Add("Pause " + pause);
    }
}
