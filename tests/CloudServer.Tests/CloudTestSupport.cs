using System.Collections.Concurrent;
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.Cloud;

namespace Rotmarch.CloudServer.Tests;

/// <summary>One loopback certificate for every test service, trusted by the client explicitly and by nothing else.</summary>
public static class TestCertificate
{
    public static readonly X509Certificate2 Value = KeyMaterial.CreateSelfSigned("localhost", new[] { IPAddress.Loopback });

    /// <summary>A client that trusts exactly this certificate (tests that talk to the service without the game).</summary>
    public static HttpClient Client(string? fromLoopback = null) => new(new SocketsHttpHandler
    {
        ConnectCallback = fromLoopback is null ? null : async (context, token) =>
        {
            var from = IPAddress.Parse(fromLoopback);
            if (!IPAddress.IsLoopback(from)) throw new ArgumentException("tests send from loopback addresses only", nameof(fromLoopback));
            var socket = new System.Net.Sockets.Socket(from.AddressFamily, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, token);
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
        SslOptions = new System.Net.Security.SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, cert, _, errors) =>
                cert is not null && (errors == System.Net.Security.SslPolicyErrors.None ||
                    (errors == System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors && cert.GetCertHashString() == Value.GetCertHashString())),
        },
    });
}

/// <summary>A headless engine with the cloud client pointed at <paramref name="address"/>; frames are pumped while the network works.</summary>
public abstract class EngineRun : IDisposable
{
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "rotmarch-cloud-" + Guid.NewGuid().ToString("N"));
    protected HeadlessHost Host = null!;
    protected readonly List<(LogType type, string text)> Log = new();
    private readonly Debug.LogCallback m_Hook;

    protected EngineRun()
    {
        Directory.CreateDirectory(Root);
        m_Hook = (c, _, t) => { lock (Log) Log.Add((t, c)); };
    }

    protected void BootEngine(string address, string publicKeyXml, float requestTimeOut = 10f, string? contentDir = null)
    {
        if (EngineLoop.IsRunning) EngineLoop.Shutdown();
        Rotmarch.Game.Core.GameDataReset.All();
        Host = HeadlessHost.Start(new EngineOptions
        {
            LogToFile = false,
            LogToConsole = false,
            Seed = 1,
            ContentDir = contentDir ?? Root,
            DataDir = Path.Combine(Root, "game"),
        });
        Debug.logMessageReceived -= m_Hook;
        Debug.logMessageReceived += m_Hook;
        WWW.TrustCertificate(TestCertificate.Value);
        CloudSettings.Configure(address, publicKeyXml, null, requestTimeOut);
    }

    /// <summary>
    /// Set by tests against the real service: while <see cref="Pump"/> waits, a frame moves the engine's clock by
    /// the wall time it took (at least a tenth of the fixed step, at most the step). On the full step alone the
    /// clock ran fifty times the wall clock, and a busy machine's password hashing outran a request's time-out.
    /// </summary>
    protected bool KeepToWallClock { get; set; }

    /// <summary>Runs frames until the condition holds or <paramref name="seconds"/> of wall time pass.</summary>
    protected bool Pump(Func<bool> condition, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        var step = Host.FrameTime;
        var last = 0.0;
        try
        {
            while (!condition())
            {
                var now = sw.Elapsed.TotalSeconds;
                if (now > seconds) return false;
                if (KeepToWallClock) Host.FrameTime = Math.Clamp(now - last, step / 10, step);
                last = now;
                Host.Frame();
                Thread.Sleep(1);
            }
            return true;
        }
        finally
        {
            Host.FrameTime = step;
        }
    }

    protected void Frames(int n)
    {
        for (var i = 0; i < n; i++) Host.Frame();
    }

    protected bool Logged(string fragment)
    {
        lock (Log) return Log.Any(l => l.text.Contains(fragment, StringComparison.Ordinal));
    }

    public virtual void Dispose()
    {
        Debug.logMessageReceived -= m_Hook;
        if (EngineLoop.IsRunning) EngineLoop.Shutdown();
        CloudSettings.Reset();
        WWW.ClearTrustedCertificates();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>What a scripted service saw of one request, deciphered.</summary>
public sealed record SeenRequest(string Method, string Path, Dictionary<string, string> Raw, string Body, Dictionary<string, string?>? Fields);

/// <summary>
/// A service that answers from a script and records every request: for the client's wire format, retries and
/// time-outs. It holds the private half of the request key it hands the client.
/// </summary>
public sealed class ScriptServer : IDisposable
{
    private readonly WebApplication m_App;
    private readonly RSA m_Key = RSA.Create();
    public readonly ConcurrentQueue<SeenRequest> Seen = new();

    /// <summary>Answers a request; null stalls it until the service stops.</summary>
    public Func<SeenRequest, int, string?> Answer = (_, _) => "ok";

    private int m_Count;

    public string Address { get; private set; } = "";
    public string PublicKeyXml => m_Key.ToXmlString(false);

    /// <summary>Forgets what was seen and answers "ok" again (between tests that share the service).</summary>
    public void Reset()
    {
        Seen.Clear();
        Answer = (_, _) => "ok";
        Interlocked.Exchange(ref m_Count, 0);
    }
    public SeenRequest[] Requests => Seen.ToArray();

    private ScriptServer(WebApplication app, RSA key)
    {
        m_App = app;
        m_Key = key;
    }

    public static ScriptServer Start()
    {
        var key = RSA.Create();
        key.ImportParameters(RequestKey.Generate());
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, lo => lo.UseHttps(TestCertificate.Value)));
        var app = builder.Build();
        var server = new ScriptServer(app, key);
        app.Map("/{**path}", async (HttpContext ctx, string? path) =>
        {
            var raw = new Dictionary<string, string>();
            if (ctx.Request.HasFormContentType) foreach (var kv in await ctx.Request.ReadFormAsync()) raw[kv.Key] = kv.Value.ToString();
            foreach (var kv in ctx.Request.Query) raw[kv.Key] = kv.Value.ToString();
            var body = server.Decode(raw);
            var seen = new SeenRequest(ctx.Request.Method, "/" + (path ?? ""), raw, body, CloudService.ParseBody(body));
            server.Seen.Enqueue(seen);
            var answer = server.Answer(seen, Interlocked.Increment(ref server.m_Count) - 1);
            if (answer is null)
            {
                try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); } catch (OperationCanceledException) { }
                return Results.Empty;
            }
            return Results.Text(answer, "text/plain", Encoding.UTF8);
        });
        app.StartAsync().GetAwaiter().GetResult();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Address = "https://127.0.0.1:" + new Uri(bound).Port;
        return server;
    }

    public string Decode(Dictionary<string, string> raw)
    {
        if (!raw.TryGetValue("param", out var param)) return "";
        if (!raw.TryGetValue("_pw", out var wrapped)) return param;
        var key = m_Key.Decrypt(Convert.FromBase64String(wrapped), RSAEncryptionPadding.Pkcs1);
        using var des = TripleDES.Create();
        des.Key = key;
        return Encoding.ASCII.GetString(des.DecryptCbc(Convert.FromBase64String(param), Convert.FromBase64String(raw["_iv"]), PaddingMode.PKCS7));
    }

    public void Dispose()
    {
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(1))) m_App.StopAsync(cts.Token).GetAwaiter().GetResult();
        m_App.DisposeAsync().AsTask().GetAwaiter().GetResult();
        m_Key.Dispose();
    }
}
