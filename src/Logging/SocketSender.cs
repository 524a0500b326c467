/*
 * Opens a TCP connection to the first log server address that answers and writes byte arrays to
 * it, blocking the calling thread meanwhile. The Connect overloads narrow from list to server to
 * endpoint, and the endpoint one creates the socket that Send, Disconnect and Close reach through
 * m_Socket. Quit may come from another thread: it sets a flag and cancels the token given to
 * connects and sends. After Close the sender can connect again, but after Quit it can't, because
 * neither flag nor token is reset.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Rotmarch.Logging;

/// <summary>One outgoing TCP connection to a log server; every wait is bounded and ends early on <see cref="Quit"/>.</summary>
public sealed class SocketSender
{
    /// <summary>
    /// Applies per address, not per Connect call: a server with three silent addresses can take 3 x
    /// (3000 + 500) ms, the 500 being the grace after each abort.
    /// </summary>
    public const int CONNECT_TIMEOUT_MS = 3000;
    public const int SEND_TIMEOUT_MS = 3000;
    private const int ABORT_GRACE_MS = 500;

    private volatile bool m_IsTerminating;
    private Socket? m_Socket;
    private IPEndPoint? m_Endpoint;
    private readonly CancellationTokenSource m_Quit = new();

    public bool IsTerminating => m_IsTerminating;

    public bool Connected
    {
        get
        {
            // The local copy keeps the null test and the read on one socket, even if Close clears
            // the field in between.
            var socket = m_Socket;
            try
            {
                return socket is not null && socket.Connected;
            }
            catch
            {
                return false;
            }
        }
    }

    public string Address => m_Endpoint?.Address.ToString() ?? string.Empty;

    public bool Connect(ServerList servers)
    {
        foreach (var server in servers)
        {
            if (m_IsTerminating)
            {
                break;
            }
            if (Connect(server))
            {
                return true;
            }
        }
        return false;
    }

    public bool Connect(ServerEntry server)
    {
        foreach (var address in server.IPAddress)
        {
            if (m_IsTerminating)
            {
                break;
            }
            if (Connect(new IPEndPoint(address, server.Port)))
            {
                return true;
            }
        }
        return false;
    }

    public bool Connect(IPEndPoint endpoint)
    {
        try
        {
            var socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            // Stored before the connect starts, so Close can reach a socket that is still
            // connecting.
            m_Socket = socket;
            Task connect = socket.ConnectAsync(endpoint, m_Quit.Token).AsTask();
            if (!WaitBounded(connect, CONNECT_TIMEOUT_MS))
            {
                LogHost.Info(string.Format(CultureInfo.InvariantCulture, "ZKGLogger: Connect({0}) NOT success ", endpoint));
                // Closing aborts the pending connect, so the wait for its outcome stays short.
                Close();
                WaitBounded(connect, ABORT_GRACE_MS);
                Observe(connect);
                return false;
            }
            Observe(connect);
            // WaitBounded also returns true for a refused or cancelled connect, so the socket's
            // own state decides.
            if (socket.Connected)
            {
                m_Endpoint = endpoint;
                return true;
            }
            Close();
            return false;
        }
        catch (Exception e)
        {
            LogHost.Error("ZKGLogger: crash during connect. Exception: " + e);
            Close();
            return false;
        }
    }

    public void Close()
    {
        var socket = m_Socket;
        // The fields are cleared before the socket is closed, so a second Close finds null and
        // does nothing.
        m_Socket = null;
        m_Endpoint = null;
        try
        {
            socket?.Close();
        }
        catch
        {
            // Closing is best effort.
        }
    }

    public void Disconnect()
    {
        var socket = m_Socket;
        if (socket is not null)
        {
            try
            {
                // Ends the sending direction first, so the peer sees an orderly end of stream
                // after the last bytes.
                socket.Shutdown(SocketShutdown.Send);
            }
            catch
            {
                // The peer may already be gone.
            }
        }
        Close();
    }

    /// <summary>Stops connecting and sending; safe from any thread.</summary>
    public void Quit()
    {
        // Set before the cancel: an address loop woken by the cancelled wait then sees the flag
        // and stops instead of trying the next address.
        m_IsTerminating = true;
        try
        {
            m_Quit.Cancel();
        }
        catch
        {
            // A cancellation callback failing must not fail the caller.
        }
    }

    /// <summary>Sends all bytes; the count sent, 0 without a socket or after <see cref="Quit"/>. A send failure propagates.</summary>
    public int Send(byte[] data)
    {
        var socket = m_Socket;
        if (socket is null || m_IsTerminating)
        {
            return 0;
        }

        int sent = 0;
        var clock = Stopwatch.StartNew();
        while (sent < data.Length)
        {
            // The time limit covers the whole call, not each piece: if the first piece took 1200
            // ms, the next has 1800 ms left.
            int left = SEND_TIMEOUT_MS - (int)clock.ElapsedMilliseconds;
            Task<int> send = socket.SendAsync(new ReadOnlyMemory<byte>(data, sent, data.Length - sent), SocketFlags.None, m_Quit.Token).AsTask();
            // The test for zero or less comes first because Task.Wait reads -1 as no limit and
            // rejects lower values.
            if (left <= 0 || !WaitBounded(send, left))
            {
                LogHost.Info("Socket send timeout!");
                // A stalled peer would hold the send for ever: closing ends it with a failure.
                Close();
                if (!WaitBounded(send, ABORT_GRACE_MS))
                {
                    Observe(send);
                    throw new TimeoutException("Socket send timeout!");
                }
            }
            // Rethrows the send's own exception, unwrapped; a Quit during the send surfaces here
            // as a cancellation.
            int count = send.GetAwaiter().GetResult();
            if (count <= 0)
            {
                break;
            }
            sent += count;
        }
        return sent;
    }

    /// <summary>
    /// Returns false only on timeout; a task that failed or was cancelled counts as ended, and the
    /// caller must look at its outcome.
    /// </summary>
    private static bool WaitBounded(Task task, int milliseconds)
    {
        try
        {
            return task.Wait(milliseconds);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    /// <summary>
    /// Reading Exception marks a fault as observed, so an abandoned task doesn't raise
    /// UnobservedTaskException later; a task still running gets a continuation that does the same.
    /// </summary>
    private static void Observe(Task task)
    {
        if (task.IsCompleted)
        {
            _ = task.Exception;
        }
        else
        {
            task.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
        }
    }
}
