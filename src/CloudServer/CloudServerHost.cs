using System.Net;
using System.Text;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Rotmarch.CloudServer;

/// <summary>The service as a web application: HTTPS only, the command paths under "/rm", and the reset page.</summary>
public sealed class CloudServerHost : IAsyncDisposable
{
    public const int MaxBodyBytes = 4 << 20;

    private readonly WebApplication m_App;

    public CloudService Service { get; }

    /// <summary>"https://host:port" of the running service.</summary>
    public string Address { get; private set; } = "";

    private CloudServerHost(WebApplication app, CloudService service)
    {
        m_App = app;
        Service = service;
    }

    public static async Task<CloudServerHost> StartAsync(ServerOptions options, bool logToConsole = false)
    {
        Directory.CreateDirectory(options.DataDir);
        var cert = KeyMaterial.LoadOrCreateCertificate(options);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        if (logToConsole) builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
        // Request lines carry the enciphered body of GET commands: they stay out of the log.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            // GET commands carry their enciphered body in the query (a friend list query can be long).
            k.Limits.MaxRequestLineSize = 128 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 160 * 1024;
            k.Listen(options.BindAddress, options.Port, lo => lo.UseHttps(cert));
        });
        builder.Services.Configure<FormOptions>(f => f.ValueLengthLimit = MaxBodyBytes);
        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("CloudServer");
        var service = new CloudService(options, log);
        var host = new CloudServerHost(app, service);

        app.MapMethods("/rm/{path}", new[] { "GET", "POST" }, async (HttpContext ctx, string path) =>
        {
            var isPost = HttpMethods.IsPost(ctx.Request.Method);
            var fields = await ReadFields(ctx, isPost);
            if (fields is null) return Results.Text("invalidreq", "text/plain", Encoding.UTF8);
            var reply = service.Handle(path, isPost, fields, ctx.Connection.RemoteIpAddress?.ToString() ?? "");
            return Results.Text(reply.Text, "text/plain", Encoding.UTF8, reply.Status);
        });
        app.MapPost("/rm", async (HttpContext ctx) =>
        {
            var fields = await ReadFields(ctx, true);
            var reply = fields is null ? Reply.InvalidRequest : service.HandleResponseCommand(fields);
            return Results.Text(reply.Text, "text/plain", Encoding.UTF8, reply.Status);
        });
        app.MapGet("/reset", (string? token) => Results.Content(ResetPage(token ?? "", null), "text/html", Encoding.UTF8));
        app.MapPost("/reset", async (HttpContext ctx) =>
        {
            var fields = await ReadFields(ctx, true) ?? new Dictionary<string, string>();
            fields.TryGetValue("token", out var token);
            fields.TryGetValue("password", out var pw);
            fields.TryGetValue("confirm", out var confirm);
            string message;
            if (string.IsNullOrEmpty(pw) || pw.Length < 8) message = "The password needs at least 8 characters.";
            else if (pw != confirm) message = "The two passwords differ.";
            else if (!service.ResetPassword(token ?? "", pw)) message = "This link is no longer valid.";
            else return Results.Content("<!doctype html><title>Password changed</title><p>The password was changed.</p>", "text/html", Encoding.UTF8);
            return Results.Content(ResetPage(token ?? "", message), "text/html", Encoding.UTF8);
        });

        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? "";
        var port = Uri.TryCreate(bound.Replace("[::]", "localhost").Replace("0.0.0.0", "localhost"), UriKind.Absolute, out var u) ? u.Port : options.Port;
        var hostName = options.BindAddress.Equals(IPAddress.Loopback) ? "127.0.0.1"
            : options.BindAddress.Equals(IPAddress.Any) || options.BindAddress.Equals(IPAddress.IPv6Any) ? "localhost"
            : options.BindAddress.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + options.BindAddress + "]" : options.BindAddress.ToString();
        host.Address = "https://" + hostName + ":" + port;
        options.PublicUrl ??= host.Address;
        KeyMaterial.WriteClientSettings(options.DataDir, host.Address, service.PublicKeyXml,
            options.Certificate is null && string.IsNullOrEmpty(options.CertificatePath), options.PasswordSalt);
        return host;
    }

    private static async Task<Dictionary<string, string>?> ReadFields(HttpContext ctx, bool isPost)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        if (isPost)
        {
            if (!ctx.Request.HasFormContentType) return null;
            try
            {
                var form = await ctx.Request.ReadFormAsync();
                foreach (var kv in form) d[kv.Key] = kv.Value.ToString();
            }
            catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
            {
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
        var t = WebUtility.HtmlEncode(token);
        var m = message is null ? "" : "<p>" + WebUtility.HtmlEncode(message) + "</p>";
        return "<!doctype html><title>Change the password</title>" + m +
               "<form method=\"post\" action=\"/reset\"><input type=\"hidden\" name=\"token\" value=\"" + t + "\">" +
               "<p><label>New password <input type=\"password\" name=\"password\" minlength=\"8\" required></label></p>" +
               "<p><label>Again <input type=\"password\" name=\"confirm\" minlength=\"8\" required></label></p>" +
               "<p><button type=\"submit\">Change</button></p></form>";
    }

    public async ValueTask DisposeAsync()
    {
        await m_App.StopAsync();
        await m_App.DisposeAsync();
        Service.Dispose();
    }
}
