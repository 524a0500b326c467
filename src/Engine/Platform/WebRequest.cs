using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine;

/// <summary>Form fields of a POST, sent URL-encoded in the order they were added.</summary>
public sealed class WWWForm
{
    internal readonly List<KeyValuePair<string, string>> m_Fields = new();
    internal readonly Dictionary<string, string> m_Headers = new(StringComparer.OrdinalIgnoreCase);

    public void AddField(string fieldName, string value) => m_Fields.Add(new(fieldName, value ?? ""));

    public void AddField(string fieldName, int value) =>
        m_Fields.Add(new(fieldName, value.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    public Dictionary<string, string> headers => m_Headers;

    /// <summary>The body as sent: "a=1&amp;b=x+y", each name and value escaped by <see cref="WWW.EscapeURL"/>.</summary>
    public byte[] data
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var f in m_Fields)
            {
                if (sb.Length > 0) sb.Append('&');
                sb.Append(WWW.EscapeURL(f.Key)).Append('=').Append(WWW.EscapeURL(f.Value));
            }
            return Encoding.ASCII.GetBytes(sb.ToString());
        }
    }
}

/// <summary>
/// One HTTP(S) request, started at construction on a worker and polled by the engine at the end of each frame, so
/// <see cref="isDone"/> turns true on the main thread between frames. A status of 400 or above is an error
/// ("HTTP 404"). Yield it from a routine to wait for it.
/// </summary>
public sealed class WWW : CustomYieldInstruction, IDisposable
{
    /// <summary>Time limit of every request unless one sets its own.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(100);

    private const int MaxRedirects = 10;

    private static readonly HttpClient s_Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = ValidateServerCertificate },
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    private static readonly object s_TrustLock = new();
    private static X509Certificate2Collection s_TrustedRoots = new();

    /// <summary>
    /// Trusts <paramref name="root"/> as an extra root for HTTPS, beside the system's roots: a self-hosted service's
    /// own certificate. The host name must still match and the chain must still build to a trusted root.
    /// </summary>
    public static void TrustCertificate(X509Certificate2 root)
    {
        ArgumentNullException.ThrowIfNull(root);
        lock (s_TrustLock)
        {
            var next = new X509Certificate2Collection(s_TrustedRoots);
            foreach (var c in next)
                if (c.Thumbprint == root.Thumbprint) return;
            next.Add(root);
            s_TrustedRoots = next;
        }
    }

    /// <summary>Forgets every certificate added by <see cref="TrustCertificate"/>.</summary>
    public static void ClearTrustedCertificates()
    {
        lock (s_TrustLock) s_TrustedRoots = new X509Certificate2Collection();
    }

    private static bool ValidateServerCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (certificate is null || errors != SslPolicyErrors.RemoteCertificateChainErrors) return false;
        var roots = s_TrustedRoots;
        if (roots.Count == 0) return false;
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.AddRange(roots);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
            foreach (var e in chain.ChainElements) custom.ChainPolicy.ExtraStore.Add(e.Certificate);
        return custom.Build(certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()));
    }

    private readonly CancellationTokenSource m_Cancel = new();
    private Task<Result>? m_Task;
    private Result? m_Result;
    private bool m_Cancelled;

    internal sealed class Result
    {
        public string? Error;
        public int Code;
        public byte[] Bytes = Array.Empty<byte>();
        public Dictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);
    }

    public string url { get; }

    /// <summary>Starts a GET.</summary>
    public WWW(string url) : this(url, null, null, null) { }

    /// <summary>Starts a POST of the form's fields.</summary>
    public WWW(string url, WWWForm form) : this(url, form.data, form.m_Headers, "application/x-www-form-urlencoded") { }

    /// <summary>Starts a POST of a raw body (GET when <paramref name="postData"/> is null).</summary>
    public WWW(string url, byte[]? postData, Dictionary<string, string>? headers) : this(url, postData, headers, null) { }

    /// <summary>Starts a request with its own time limit (tests use short ones).</summary>
    public WWW(string url, byte[]? postData, Dictionary<string, string>? headers, TimeSpan timeout) : this(url, postData, headers, null, timeout) { }

    private WWW(string url, byte[]? body, Dictionary<string, string>? headers, string? contentType, TimeSpan? timeout = null)
    {
        this.url = url ?? "";
        if (!TryParseWebAddress(this.url, out var uri, out var why))
        {
            Debug.LogWarning("WWW: refused request: " + why);
            m_Result = new Result { Error = why };
            return;
        }
        var limit = timeout ?? DefaultTimeout;
        m_Cancel.CancelAfter(limit);
        var copy = headers is null ? null : new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase);
        m_Task = Task.Run(() => Send(uri!, body, copy, contentType, limit, m_Cancel.Token));
        WebSystem.Track(this);
    }

    /// <summary>True once finished, failed or cancelled.</summary>
    public bool isDone
    {
        get
        {
            if (m_Result is null && !WebSystem.Polling) Poll();
            return m_Result is not null;
        }
    }

    public override bool keepWaiting => !isDone;

    /// <summary>Null on success; else the transport error, "HTTP &lt;code&gt;" for a status of 400 or above, or the time-out.</summary>
    public string? error => m_Result?.Error;

    /// <summary>The HTTP status code (0 before the reply or without one).</summary>
    public int responseCode => m_Result?.Code ?? 0;

    public byte[] bytes => m_Result?.Bytes ?? Array.Empty<byte>();

    /// <summary>The reply body as UTF-8 text.</summary>
    public string text => m_Result is null ? "" : Encoding.UTF8.GetString(m_Result.Bytes);

    public Dictionary<string, string> responseHeaders => m_Result?.Headers ?? new Dictionary<string, string>();

    public float progress => isDone ? 1f : 0f;

    /// <summary>Cancels a request under way (it ends with the error "Request cancelled").</summary>
    public void Dispose()
    {
        if (m_Result is not null || m_Cancelled) return;
        m_Cancelled = true;
        m_Cancel.Cancel();
    }

    /// <summary>Copies a finished worker's result; called at the end of each frame by the engine.</summary>
    internal bool Poll()
    {
        if (m_Result is not null) return true;
        var t = m_Task;
        if (t is null || !t.IsCompleted) return false;
        m_Result = t.Status == TaskStatus.RanToCompletion ? t.Result : new Result { Error = t.Exception?.GetBaseException().Message ?? "Request failed" };
        m_Cancel.Dispose();
        return true;
    }

    private async Task<Result> Send(Uri uri, byte[]? body, Dictionary<string, string>? headers, string? contentType, TimeSpan limit, CancellationToken ct)
    {
        var result = new Result();
        try
        {
            var method = body is null ? HttpMethod.Get : HttpMethod.Post;
            for (var hop = 0; ; hop++)
            {
                using var req = new HttpRequestMessage(method, uri);
                if (body is not null)
                {
                    var content = new ByteArrayContent(body);
                    content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType ?? "application/octet-stream");
                    req.Content = content;
                }
                if (headers is not null)
                {
                    foreach (var h in headers)
                    {
                        if (string.Equals(h.Key, "Content-Type", StringComparison.OrdinalIgnoreCase))
                        {
                            if (req.Content is not null) req.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(h.Value);
                        }
                        else if (!req.Headers.TryAddWithoutValidation(h.Key, h.Value))
                        {
                            req.Content?.Headers.TryAddWithoutValidation(h.Key, h.Value);
                        }
                    }
                }
                using var resp = await s_Client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
                var code = (int)resp.StatusCode;
                if (code is >= 300 and < 400 && resp.Headers.Location is { } location)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    var refusal = RedirectRefusal(uri, next);
                    if (refusal is null && hop >= MaxRedirects) refusal = "too many redirects";
                    if (refusal is not null)
                    {
                        result.Code = code;
                        result.Error = "Redirect refused: " + refusal;
                        return result;
                    }
                    // 303, and 301/302 after a POST, continue as a GET (what browsers and servers expect).
                    if (code == 303 || (code is 301 or 302 && method == HttpMethod.Post)) { method = HttpMethod.Get; body = null; }
                    uri = next;
                    continue;
                }
                result.Code = code;
                foreach (var h in resp.Headers) result.Headers[h.Key] = string.Join(", ", h.Value);
                foreach (var h in resp.Content.Headers) result.Headers[h.Key] = string.Join(", ", h.Value);
                result.Bytes = await resp.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
                if (code >= 400) result.Error = "HTTP " + code.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return result;
            }
        }
        catch (OperationCanceledException)
        {
            result.Error = m_Cancelled ? "Request cancelled" : "Request timeout (" + limit.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s)";
        }
        catch (HttpRequestException e)
        {
            result.Error = e.Message;
        }
        catch (IOException e)
        {
            result.Error = e.Message;
        }
        return result;
    }

    /// <summary>Only absolute http and https addresses; anything else is refused (why in <paramref name="why"/>).</summary>
    internal static bool TryParseWebAddress(string text, out Uri? uri, out string why)
    {
        uri = null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var u)) { why = "not an absolute address"; return false; }
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) { why = "scheme '" + u.Scheme + "' is not http or https"; return false; }
        uri = u;
        why = "";
        return true;
    }

    /// <summary>Null when a redirect from <paramref name="from"/> to <paramref name="to"/> may be followed, else why not.</summary>
    internal static string? RedirectRefusal(Uri from, Uri to)
    {
        if (to.Scheme != Uri.UriSchemeHttp && to.Scheme != Uri.UriSchemeHttps) return "scheme '" + to.Scheme + "' is not http or https";
        if (from.Scheme == Uri.UriSchemeHttps && to.Scheme == Uri.UriSchemeHttp) return "https to http";
        return null;
    }

    /// <summary>Form-URL encoding of the UTF-8 text: letters, digits and "*-._" stay, a space is "+", any other byte "%XX" (upper case).</summary>
    public static string EscapeURL(string s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var bytes = Encoding.UTF8.GetBytes(s);
        var sb = new StringBuilder(bytes.Length * 3 / 2);
        const string hex = "0123456789ABCDEF";
        foreach (var b in bytes)
        {
            var c = (char)b;
            if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '*' or '-' or '.' or '_') sb.Append(c);
            else if (c == ' ') sb.Append('+');
            else sb.Append('%').Append(hex[b >> 4]).Append(hex[b & 15]);
        }
        return sb.ToString();
    }

    /// <summary>Decodes form-URL encoding ("+" and either case of hex digits).</summary>
    public static string UnEscapeURL(string s) => WebUtility.UrlDecode(s ?? "");
}

/// <summary>Polls the requests under way at the end of each frame.</summary>
internal sealed class WebSystem : EngineSystem
{
    private static readonly object s_Lock = new();
    private static readonly List<WWW> s_Active = new();
    private static bool s_Running;

    internal static bool Polling => Volatile.Read(ref s_Running);

    internal static void Track(WWW w)
    {
        lock (s_Lock) s_Active.Add(w);
    }

    public override void Boot(EngineOptions options)
    {
        lock (s_Lock) s_Active.Clear();
        Volatile.Write(ref s_Running, true);
    }

    public override void FrameEnd()
    {
        lock (s_Lock)
        {
            for (var i = s_Active.Count - 1; i >= 0; i--)
            {
                if (!s_Active[i].Poll()) continue;
                s_Active[i] = s_Active[s_Active.Count - 1];
                s_Active.RemoveAt(s_Active.Count - 1);
            }
        }
    }

    public override void Shutdown()
    {
        Volatile.Write(ref s_Running, false);
        lock (s_Lock)
        {
            foreach (var w in s_Active) w.Dispose();
            s_Active.Clear();
        }
    }
}
