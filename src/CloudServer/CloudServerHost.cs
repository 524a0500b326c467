/*
 * Builds the HTTPS web application around a CloudService and carries requests to it. StartAsync
 * prepares the data folder and certificate, creates the service, maps the routes, starts listening
 * and only then works out the public address and writes the client settings. Each command request
 * is flattened by ReadFields into a field map, handed to the service, and answered with the text
 * and status of the Reply. Stage turns expected failures of the early steps into StartupException,
 * and a failed bind is translated the same way. The host owns both the application and the
 * service, and DisposeAsync releases them in that order.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Rotmarch.CloudServer;

/// <summary>The service as a web application: HTTPS only, the command paths under "/rm", and the reset page.</summary>
public sealed class CloudServerHost : IAsyncDisposable
{
    /// <summary>
    /// 4 &lt;&lt; 20 is 4,194,304 bytes (4 MiB). It bounds both the whole request body and any
    /// single form value.
    /// </summary>
    public const int MaxBodyBytes = 4 << 20;

    private readonly WebApplication m_App;

    public CloudService Service { get; }

    /// <summary>"https://host:port" of the running service.</summary>
    public string Address { get; private set; } = "";

    /// <summary>
    /// Private, so a host is obtained through StartAsync.
    /// </summary>
    private CloudServerHost(WebApplication app, CloudService service)
    {
        m_App = app;
        Service = service;
    }

    /// <summary>Fires when the process is asked to stop (SIGTERM, Ctrl+C) or the host stops.</summary>
    public CancellationToken Stopping => m_App.Lifetime.ApplicationStopping;

    /// <summary>
    /// Starts the service. What stops a start (a folder, certificate, database, key or address it cannot use) is a
    /// <see cref="StartupException"/> whose one-line text names the option or the file.
    /// </summary>
    public static async Task<CloudServerHost> StartAsync(ServerOptions options, bool logToConsole = false)
    {
        Stage(() => Directory.CreateDirectory(options.DataDir), "--data " + options.DataDir + ": the data folder cannot be used");
        // A missing file is caught before loading, so that it is not reported as a wrong password
        // or format. A certificate object given in the options makes the path irrelevant here.
        if (!string.IsNullOrEmpty(options.CertificatePath) && options.Certificate is null && !File.Exists(options.CertificatePath))
            throw new StartupException("--cert " + options.CertificatePath + ": no such file");
        var cert = Stage(() => KeyMaterial.LoadOrCreateCertificate(options),
            options.Certificate is not null ? "the given certificate cannot be used"
            : !string.IsNullOrEmpty(options.CertificatePath) ? "--cert " + options.CertificatePath + ": not a PKCS#12 certificate this password opens"
            : "the certificate " + Path.Combine(options.DataDir, KeyMaterial.CertificateFile) + " cannot be read (move it away to have a new one made)");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // With the providers cleared, nothing is logged anywhere unless the console is asked for,
        // and that includes the service's own messages.
        if (logToConsole) builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
        // Request lines carry the enciphered body of GET commands: they stay out of the log.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // A failed start is told in one line by the caller, not as the host's stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            // GET commands carry their enciphered body in the query (a friend list query can be long).
            k.Limits.MaxRequestLineSize = 128 * 1024;
            // Over HTTP/2 the path and query arrive as a header field and count towards this
            // total, so it has to stay above the request line limit.
            k.Limits.MaxRequestHeadersTotalSize = 160 * 1024;
            k.Listen(options.BindAddress, options.Port, lo => lo.UseHttps(cert));
        });
        // A longer value makes the form reader throw InvalidDataException, which ReadFields turns
        // into null.
        builder.Services.Configure<FormOptions>(f => f.ValueLengthLimit = MaxBodyBytes);
        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("CloudServer");
        CloudService service;
        try
        {
            // Created after Build because it needs the application's logger. Passing the database
            // lets Stage name "--database" when a connection string is in use.
            service = Stage(() => new CloudService(options, log),
                "the request key " + Path.Combine(options.DataDir, KeyMaterial.RsaPrivateFile) + " cannot be read", options.DatabaseOrDefault);
        }
        catch
        {
            // No host owns the application yet, so it has to be released here before the failure
            // goes on.
            await app.DisposeAsync();
            throw;
        }
        var host = new CloudServerHost(app, service);

        app.MapMethods("/rm/{path}", new[] { "GET", "POST" }, async (HttpContext ctx, string path) =>
        {
            var isPost = HttpMethods.IsPost(ctx.Request.Method);
            var fields = await ReadFields(ctx, isPost);
            // Sent with status 200, like the service's other refusals: the caller reads the text,
            // and only throttling changes the status.
            if (fields is null) return Results.Text("invalidreq", "text/plain", Encoding.UTF8);
            var reply = service.Handle(path, isPost, fields, ctx.Connection.RemoteIpAddress?.ToString() ?? "");
            return Results.Text(reply.Text, "text/plain", Encoding.UTF8, reply.Status);
        });
        // Without a command path the fields skip Handle and its deciphering. The service accepts
        // only a "param" that starts with its friend command prefix.
        app.MapPost("/rm", async (HttpContext ctx) =>
        {
            var fields = await ReadFields(ctx, true);
            var reply = fields is null ? Reply.InvalidRequest : service.HandleResponseCommand(fields);
            return Results.Text(reply.Text, "text/plain", Encoding.UTF8, reply.Status);
        });
        // Opening the link only shows the form. The token is not looked up until the form is
        // posted, so viewing the page does not spend it.
        app.MapGet("/reset", (string? token) => Results.Content(ResetPage(token ?? "", null), "text/html", Encoding.UTF8));
        app.MapPost("/reset", async (HttpContext ctx) =>
        {
            // An unreadable form counts as an empty one and so ends in the password length
            // message.
            var fields = await ReadFields(ctx, true) ?? new Dictionary<string, string>();
            fields.TryGetValue("token", out var token);
            fields.TryGetValue("password", out var pw);
            fields.TryGetValue("confirm", out var confirm);
            string message;
            // ResetPassword takes the one-use token, so it must come last: a 7-character password
            // or a mistyped repeat leaves the link usable.
            if (string.IsNullOrEmpty(pw) || pw.Length < 8) message = "The password needs at least 8 characters.";
            else if (pw != confirm) message = "The two passwords differ.";
            else if (!service.ResetPassword(token ?? "", pw)) message = "This link is no longer valid.";
            else return Results.Content("<!doctype html><title>Password changed</title><p>The password was changed.</p>", "text/html", Encoding.UTF8);
            return Results.Content(ResetPage(token ?? "", message), "text/html", Encoding.UTF8);
        });

        try
        {
            await app.StartAsync();
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            // Disposes the host rather than just the application, so the service's database and
            // key are released too.
            await host.DisposeAsync();
            throw new StartupException("--bind " + options.BindAddress + " --port " + options.Port + ": cannot listen there (" + OneLine(e) + ")");
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? "";
        var port = Uri.TryCreate(bound.Replace("[::]", "localhost").Replace("0.0.0.0", "localhost"), UriKind.Absolute, out var u) ? u.Port : options.Port;
        // A wildcard address is nothing a client can connect to, so it becomes "localhost". Other
        // IPv6 addresses need brackets in a URL: ::1 becomes "[::1]".
        var hostName = options.BindAddress.Equals(IPAddress.Loopback) ? "127.0.0.1"
            : options.BindAddress.Equals(IPAddress.Any) || options.BindAddress.Equals(IPAddress.IPv6Any) ? "localhost"
            : options.BindAddress.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + options.BindAddress + "]" : options.BindAddress.ToString();
        host.Address = "https://" + hostName + ":" + port;
        // Keeps a configured URL. The service reads this same options object when it composes a
        // reset link, so the default reaches its mails.
        options.PublicUrl ??= host.Address;
        // The flag is true only when the caller supplied neither a certificate object nor a path.
        KeyMaterial.WriteClientSettings(options.DataDir, host.Address, service.PublicKeyXml,
            options.Certificate is null && string.IsNullOrEmpty(options.CertificatePath), options.PasswordSalt);
        return host;
    }

    /// <summary>
    /// Runs one start step and rewords the failures it expects. The order of the handlers matters:
    /// a damaged database brings its own text, then a connection string's failure names
    /// "--database", and the rest get the given text plus the reason. Other exceptions,
    /// StartupException among them, pass through unchanged.
    /// </summary>
    private static T Stage<T>(Func<T> step, string what, string? database = null)
    {
        try
        {
            return step();
        }
        catch (DamagedDatabaseException e)
        {
            throw new StartupException(e.Message);
        }
        catch (Exception e) when (database is not null && StoreEngine.IsConnectionString(database)
                                  && e is System.Data.Common.DbException or ArgumentException or TimeoutException or System.Net.Sockets.SocketException)
        {
            throw new StartupException("--database " + StoreEngine.Describe(database) + ": cannot be used (" + OneLine(e) + ")");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException
                                   or System.Xml.XmlException or System.Data.Common.DbException or FormatException or TimeoutException)
        {
            throw new StartupException(what + " (" + OneLine(e) + ")");
        }
    }

    /// <summary>
    /// Keeps StartupException to one line: "a\r\nb" becomes "a b".
    /// </summary>
    private static string OneLine(Exception e) => e.Message.ReplaceLineEndings(" ").Trim();

    /// <summary>
    /// Null means a post without a readable form; a request with no fields gives an empty map.
    /// Names are case-sensitive in the result, and a repeated field is joined with a comma:
    /// "param=a&amp;param=b" gives "a,b".
    /// </summary>
    private static async Task<Dictionary<string, string>?> ReadFields(HttpContext ctx, bool isPost)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        if (isPost)
        {
            // ReadFormAsync would throw InvalidOperationException for another content type, which
            // the handler below does not catch.
            if (!ctx.Request.HasFormContentType) return null;
            try
            {
                var form = await ctx.Request.ReadFormAsync();
                foreach (var kv in form) d[kv.Key] = kv.Value.ToString();
            }
            catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
            {
                // A body over the size limit ends here too, as a BadHttpRequestException.
                return null;
            }
        }
        else
        {
            foreach (var kv in ctx.Request.Query) d[kv.Key] = kv.Value.ToString();
        }
        return d;
    }

    private static string ResetPage(string token, string? message)
    {
        // The token comes from the request and lands inside a quoted attribute, so its quotes and
        // angle brackets must be encoded.
        var t = WebUtility.HtmlEncode(token);
        var m = message is null ? "" : "<p>" + WebUtility.HtmlEncode(message) + "</p>";
        return "<!doctype html><title>Change the password</title>" + m +
               "<form method=\"post\" action=\"/reset\"><input type=\"hidden\" name=\"token\" value=\"" + t + "\">" +
               "<p><label>New password <input type=\"password\" name=\"password\" minlength=\"8\" required></label></p>" +
               "<p><label>Again <input type=\"password\" name=\"confirm\" minlength=\"8\" required></label></p>" +
               "<p><button type=\"submit\">Change</button></p></form>";
    }

    private bool m_Disposed;

    public async ValueTask DisposeAsync()
    {
        if (m_Disposed) return;
        // Set before the first await, so a second call returns at once without waiting for the
        // first to finish.
        m_Disposed = true;
        try
        {
            // Stopping lets running requests finish. If the shutdown time runs out, the
            // cancellation is swallowed so that the releases below still happen.
            await m_App.StopAsync();
        }
        catch (OperationCanceledException)
        {
        }
        await m_App.DisposeAsync();
        // Last, because request handlers use the service's database and key until the application
        // is gone.
        Service.Dispose();
    }
}

/// <summary>The service cannot start; the text is one line naming the option or the file.</summary>
public sealed class StartupException(string message) : Exception(message);
