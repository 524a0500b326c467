using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Rotmarch.CloudServer.Tests;

/// <summary>
/// A PostgreSQL cluster of the run's own (the tests', the bench's): made with initdb in a temporary folder, listening
/// on a free loopback port, stopped and removed once the process has ended. It trades durability against a crash of the
/// machine for speed (no fsync), which no test or figure here depends on. The server refuses to run as root, so under
/// root it runs as the postgres user the Debian packages make.
/// </summary>
public sealed class PostgresCluster
{
    private static readonly Lazy<PostgresCluster> s_Shared = new(() => new PostgresCluster(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly string m_Dir;
    private readonly string m_Bin;
    private readonly string? m_RunAs;
    private readonly Dictionary<string, string> m_Schemas = new();
    private int m_Next;

    public static PostgresCluster Shared => s_Shared.Value;

    /// <summary>Where the server listens.</summary>
    public int Port { get; }

    /// <summary>The cluster's own database, for what a test sets up beside the service.</summary>
    public string AdminConnectionString => "Host=127.0.0.1;Port=" + Port + ";Username=rotmarch;Database=postgres;Pooling=false;Timeout=30";

    /// <summary>The folder of the server's programs (initdb, pg_ctl): the newest installed.</summary>
    public static string? FindBinaries()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => (dir: Path.Combine(d, "bin"), version: int.TryParse(Path.GetFileName(d), out var v) ? v : 0))
            .Where(d => File.Exists(Path.Combine(d.dir, "initdb")) && File.Exists(Path.Combine(d.dir, "pg_ctl")))
            .OrderByDescending(d => d.version)
            .Select(d => d.dir)
            .FirstOrDefault();
    }

    private PostgresCluster()
    {
        m_Bin = FindBinaries() ?? throw new InvalidOperationException("PostgreSQL is not installed (no initdb under /usr/lib/postgresql/*/bin): apt-get install postgresql");
        m_RunAs = Environment.UserName == "root" ? "postgres" : null;
        RemoveLeftovers();
        m_Dir = Path.Combine(Path.GetTempPath(), Prefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(m_Dir);
        if (m_RunAs is not null) Run("chown", m_RunAs + " " + m_Dir, asServer: false);
        var data = Path.Combine(m_Dir, "data");
        Run(Path.Combine(m_Bin, "initdb"), "-D " + data + " -U rotmarch -A trust -E UTF8 --no-sync --no-instructions", asServer: true);
        WatchOver(data);
        // A free port can be taken by another process between the look and the start: a few tries.
        for (var attempt = 1; ; attempt++)
        {
            Port = FreePort();
            var settings = "-p " + Port + " -k " + m_Dir + " -c listen_addresses=127.0.0.1 -c max_connections=400 -c fsync=off -c synchronous_commit=off -c full_page_writes=off";
            var (code, output) = Run(Path.Combine(m_Bin, "pg_ctl"), "-D " + data + " -l " + Path.Combine(m_Dir, "server.log") + " -w -t 60 -o \"" + settings + "\" start", asServer: true, check: false);
            if (code == 0) break;
            if (attempt == 3) throw new InvalidOperationException("the test cluster did not start: " + output + ReadLog());
        }
    }

    private const string Prefix = "rotmarch-pg-";

    /// <summary>
    /// A watcher of its own session outlives this process however it ends (a test host is killed once its tests
    /// are done): when the process is gone it stops the server and removes the folder.
    /// </summary>
    private void WatchOver(string data)
    {
        var stop = Path.Combine(m_Bin, "pg_ctl") + " -D " + data + " -m immediate -w stop";
        if (m_RunAs is not null) stop = "runuser -u " + m_RunAs + " -- " + stop;
        var script = "exec >/dev/null 2>&1 </dev/null; while kill -0 " + Environment.ProcessId + "; do sleep 1; done; " + stop + "; rm -rf " + m_Dir;
        var psi = new ProcessStartInfo("setsid") { UseShellExecute = false };
        foreach (var a in new[] { "sh", "-c", script }) psi.ArgumentList.Add(a);
        using var watcher = Process.Start(psi);
    }

    /// <summary>
    /// Clusters of earlier runs that ended without removing theirs (a killed test host): a folder whose server is not
    /// running and that nothing has touched for a while is taken away; its server, if still running, is stopped first.
    /// </summary>
    private void RemoveLeftovers()
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), Prefix + "*"))
        {
            try
            {
                if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(dir) < TimeSpan.FromMinutes(30)) continue;
                var pid = Path.Combine(dir, "data", "postmaster.pid");
                if (File.Exists(pid) && int.TryParse(File.ReadLines(pid).FirstOrDefault(), out var id) && Directory.Exists("/proc/" + id)) continue;
                Directory.Delete(dir, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private string ReadLog()
    {
        try { return File.ReadAllText(Path.Combine(m_Dir, "server.log")); } catch (IOException) { return ""; }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A schema of its own for each data folder, made on first use; its connection string.</summary>
    public string SchemaFor(string dataDir)
    {
        string schema;
        lock (m_Schemas)
        {
            if (!m_Schemas.TryGetValue(Path.GetFullPath(dataDir), out schema!))
            {
                schema = "t" + Interlocked.Increment(ref m_Next);
                using var c = new NpgsqlConnection(AdminConnectionString);
                c.Open();
                using var cmd = new NpgsqlCommand("CREATE SCHEMA " + schema, c);
                cmd.ExecuteNonQuery();
                m_Schemas[Path.GetFullPath(dataDir)] = schema;
            }
        }
        return "Host=127.0.0.1;Port=" + Port + ";Username=rotmarch;Database=postgres;Search Path=" + schema + ";Timeout=30;Command Timeout=60";
    }

    private (int code, string output) Run(string program, string arguments, bool asServer, bool check = true)
    {
        var psi = asServer && m_RunAs is not null
            ? new ProcessStartInfo("runuser", "-u " + m_RunAs + " -- " + program + " " + arguments)
            : new ProcessStartInfo(program, arguments);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.WorkingDirectory = m_Dir;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd() + err.GetAwaiter().GetResult();
        p.WaitForExit();
        if (check && p.ExitCode != 0) throw new InvalidOperationException(Path.GetFileName(program) + " failed (" + p.ExitCode + "): " + output);
        return (p.ExitCode, output);
    }
}
