/*
 * Exercises the WWW request class against a real HTTP server running inside the test process.
 * LoopbackServer accepts connections on pool threads and picks its reply from the request path,
 * while the test thread pumps Host.Frame until the request reports isDone. A test builds its
 * address with Url, starts a WWW, usually runs it out through RunToEnd, then checks text, bytes,
 * error or status code. Disposal stops the server before the engine fixture goes down.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Platform;

/// <summary>A tiny HTTP server on 127.0.0.1 answering by path; records each request's method and body.</summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so parallel runs do not collide. The real number
    /// exists once Start has run, and Url reads it from LocalEndpoint.
    /// </summary>
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_Stop = new();
    /// <summary>
    /// Entries have the form "POST /echo a=b": method, raw target with its query, then body. Serve
    /// adds them from pool threads under a lock on the list itself, so a reader must take the same
    /// lock.
    /// </summary>
    public readonly List<string> Requests = new();

    public LoopbackServer()
    {
        m_Listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url(string path) => "http://127.0.0.1:" + ((IPEndPoint)m_Listener.LocalEndpoint).Port + path;

    /// <summary>
    /// Runs until Dispose: cancelling the token or stopping the listener makes the pending accept
    /// throw, and the catch turns that into a quiet end of the loop.
    /// </summary>
    private async Task AcceptLoop()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await m_Listener.AcceptTcpClientAsync(m_Stop.Token); }
            catch (Exception) { return; }
            // Serving on a separate task keeps a connection waiting in /slow from blocking the
            // next accept.
            _ = Task.Run(() => Serve(c));
        }
    }

    /// <summary>
    /// Handles one request per connection: read up to the blank line, read as many body bytes as
    /// Content-Length states, reply and close. Header and body must fit together in the 65536-byte
    /// buffer, which does not grow.
    /// </summary>
    private async Task Serve(TcpClient c)
    {
        using var _ = c;
        var stream = c.GetStream();
        var buf = new byte[65536];
        var got = 0;
        int headerEnd;
        // TCP may deliver the header in pieces, so the search runs again over what has arrived
        // after each read. The result is where the blank line's marker starts, hence the body
        // begins 4 bytes later.
        while ((headerEnd = IndexOf(buf, got, "\r\n\r\n"u8)) < 0)
        {
            var n = await stream.ReadAsync(buf.AsMemory(got));
            // A read of zero bytes means the client closed before finishing its header, so there
            // is nothing to answer.
            if (n == 0) return;
            got += n;
        }
        var head = Encoding.ASCII.GetString(buf, 0, headerEnd);
        var lines = head.Split("\r\n");
        var parts = lines[0].Split(' ');
        var length = 0;
        // "Content-Length:" is 15 characters long, which is where the slice starts. Without that
        // header the length stays 0, as for a plain GET, and no body is awaited.
        foreach (var l in lines)
            if (l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(l[15..].Trim());
        while (got < headerEnd + 4 + length) got += await stream.ReadAsync(buf.AsMemory(got));
        var body = Encoding.ASCII.GetString(buf, headerEnd + 4, length);
        lock (Requests) Requests.Add(parts[0] + " " + parts[1] + " " + body);

        string status = "200 OK", reply = "", extra = "";
        // The query is cut off before matching, so "/ok?x=1" is served as "/ok". A path without a
        // case gets 200 with an empty body.
        switch (parts[1].Split('?')[0])
        {
            case "/ok": reply = "ok"; break;
            case "/echo": reply = parts[0] + ":" + body; break;
            case "/missing": status = "404 Not Found"; reply = "nothing here"; break;
            // The empty continuation absorbs the cancellation when Dispose cuts the delay short;
            // awaiting the delay directly would throw here.
            case "/slow": await Task.Delay(5000, m_Stop.Token).ContinueWith(_ => { }); reply = "late"; break;
            case "/hop": status = "302 Found"; extra = "Location: /ok\r\n"; break;
            case "/tofile": status = "302 Found"; extra = "Location: file:///etc/passwd\r\n"; break;
            case "/bytes": reply = "\u0001\u0002\u00ff"; break;
        }
        // Encoding this reply as UTF-8 would turn U+00FF into the two bytes C3 BF, so the raw
        // three bytes are put in its place.
        var payload = reply == "\u0001\u0002\u00ff" ? new byte[] { 1, 2, 255 } : Encoding.UTF8.GetBytes(reply);
        var header = "HTTP/1.1 " + status + "\r\nContent-Length: " + payload.Length + "\r\n" + extra + "Connection: close\r\n\r\n";
        // A client that timed out or was disposed may have closed its end by now; the failed write
        // is expected and ignored.
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header));
            await stream.WriteAsync(payload);
        }
        catch (IOException) { }
    }

    private static int IndexOf(byte[] b, int count, ReadOnlySpan<byte> what) => b.AsSpan(0, count).IndexOf(what);

    public void Dispose()
    {
        // Cancelling first releases both the accept loop and a /slow reply still waiting, then the
        // port is given up.
        m_Stop.Cancel();
        m_Listener.Stop();
    }
}

/// <summary>
/// xUnit creates a new instance for each test case, so each case has its own server and port.
/// </summary>
public class WebRequestTests : EngineTest
{
    private readonly LoopbackServer m_Server = new();

    public override void Dispose()
    {
        m_Server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Hands back the same request so that a test can start it, run it out and read a result in one
    /// expression.
    /// </summary>
    private WWW RunToEnd(WWW w)
    {
        Assert.True(RunUntilReal(() => w.isDone), "request never finished");
        return w;
    }

    /// <summary>Frames until the condition holds, giving the worker real time (at most 5 s).</summary>
    private bool RunUntilReal(Func<bool> condition)
    {
        // The limit is wall-clock time because the reply comes over a real socket, whatever time
        // the engine's frames count. The condition is tested before the deadline, so a request
        // already finished succeeds without a frame.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Host.Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public void GetGivesTheReplyTextAfterAFrameBoundary()
    {
        var w = new WWW(m_Server.Url("/ok"));
        // No frame has run yet, so the request must still read as unfinished however fast the
        // server answered.
        Assert.False(w.isDone);
        RunToEnd(w);
        Assert.Null(w.error);
        Assert.Equal(200, w.responseCode);
        Assert.Equal("ok", w.text);
    }

    [Fact]
    public void BytesComeBackUnchanged()
    {
        var w = RunToEnd(new WWW(m_Server.Url("/bytes")));
        Assert.Equal(new byte[] { 1, 2, 255 }, w.bytes);
    }

    [Fact]
    public void AStatusOf400OrAboveIsAnErrorText()
    {
        var w = RunToEnd(new WWW(m_Server.Url("/missing")));
        Assert.Equal("HTTP 404", w.error);
        Assert.Equal(404, w.responseCode);
    }

    /// <summary>
    /// A space becomes "+", and é becomes its two UTF-8 bytes, %C3%A9. Fields with empty values
    /// keep their name and "=", so the server sees four fields in the order they were added.
    /// </summary>
    [Fact]
    public void FormFieldsAreSentInInsertionOrderWithUpperCaseEscapes()
    {
        var form = new WWWForm();
        form.AddField("param", "a b+c/=é");
        form.AddField("_pw", "K");
        form.AddField("_iv", "");
        form.AddField("ipw", "");
        var w = RunToEnd(new WWW(m_Server.Url("/echo"), form));
        Assert.Equal("POST:param=a+b%2Bc%2F%3D%C3%A9&_pw=K&_iv=&ipw=", w.text);
    }

    [Theory]
    [InlineData("a b", "a+b")]
    [InlineData("x/y?z=1&w", "x%2Fy%3Fz%3D1%26w")]
    [InlineData("Ünï", "%C3%9Cn%C3%AF")]
    [InlineData("AZaz09-_.*~", "AZaz09-_.*%7E")]
    public void EscapingIsFormEncodingOfUtf8(string text, string escaped)
    {
        Assert.Equal(escaped, WWW.EscapeURL(text));
        Assert.Equal(text, WWW.UnEscapeURL(escaped));
        // Lowers the hex digits of the escapes alone, for example "%C3%9Cn" to "%c3%9cn", to show
        // that decoding accepts either case although encoding writes upper case.
        Assert.Equal(text, WWW.UnEscapeURL(System.Text.RegularExpressions.Regex.Replace(escaped, "%[0-9A-F]{2}", m => m.Value.ToLowerInvariant())));
    }

    [Fact]
    public void ATimeOutEndsTheRequestWithAnError()
    {
        // 200 ms lies far below both the server's 5 s delay and the 5 s limit of RunUntilReal, so
        // the error can come from nothing but the request's own time-out.
        var w = new WWW(m_Server.Url("/slow"), null, null, TimeSpan.FromMilliseconds(200));
        RunToEnd(w);
        Assert.StartsWith("Request timeout", w.error);
        Assert.DoesNotContain("late", w.text ?? "");   // the reply that comes after the time-out never arrives
    }

    [Fact]
    public void DisposingCancelsARequestUnderWay()
    {
        var w = new WWW(m_Server.Url("/slow"));
        // Two frames let the request get going, so that Dispose meets one under way. It must still
        // reach isDone afterwards, with the cancellation as its error.
        Host.Run(2);
        w.Dispose();
        RunToEnd(w);
        Assert.Equal("Request cancelled", w.error);
    }

    [Fact]
    public void RedirectsAreFollowedOnlyToWebAddressesAndNeverDownToHttp()
    {
        Assert.Equal("ok", RunToEnd(new WWW(m_Server.Url("/hop"))).text);
        Assert.StartsWith("Redirect refused", RunToEnd(new WWW(m_Server.Url("/tofile"))).error);
        // The rule is called directly because the loopback server speaks plain HTTP and cannot
        // stage a redirect from https. A string gives the reason for refusal, null allows the
        // redirect; going up from http to https is allowed.
        Assert.Equal("https to http", WWW.RedirectRefusal(new Uri("https://a.example/x"), new Uri("http://a.example/y")));
        Assert.Null(WWW.RedirectRefusal(new Uri("http://a.example/x"), new Uri("https://a.example/y")));
    }

    /// <summary>
    /// No frame is run here: the constructor itself must leave the request done, with an error set
    /// and a warning logged.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not an address")]
    public void OtherSchemesAreRefusedAtOnce(string url)
    {
        WWW? w = null;
        var log = Logged(() => w = new WWW(url));
        Assert.True(w!.isDone);
        Assert.NotNull(w.error);
        Assert.Contains(log, l => l.StartsWith("Warning: WWW: refused request", StringComparison.Ordinal));
    }

    [Fact]
    public void ARoutineWaitsForTheRequestByYieldingIt()
    {
        var go = new GameObject("web");
        var b = go.AddComponent<Waiter>();
        b.Url = m_Server.Url("/ok");
        // Polls Reply rather than isDone, since the routine has to be resumed after the request
        // ends before it stores the text.
        Assert.True(RunUntilReal(() => b.Reply is not null));
        Assert.Equal("ok", b.Reply);
    }

    /// <summary>
    /// Url is assigned after AddComponent, so the test depends on Start running in a later frame
    /// and not while the component is being added.
    /// </summary>
    public class Waiter : Behaviour
    {
        public string Url = "";
        public string? Reply;

        private System.Collections.IEnumerator Start()
        {
            var w = new WWW(Url);
            yield return w;
            Reply = w.text;
        }
    }
}
