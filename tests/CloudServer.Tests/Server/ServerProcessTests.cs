/*
 * Runs the service as a child dotnet process and checks what can be seen from outside: its exit
 * code, its output and the files it leaves. The failure tests prepare a broken setup under m_Dir,
 * hand it to Run and expect exit code 2 with a single line on standard error. The SIGTERM test
 * uses Launch directly, because it must read from the process while it is still running. Where a
 * test needs files from a healthy start, it hosts the server in the test process through
 * CloudServerHost. xUnit creates an instance per test case, so cases do not share a folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Rotmarch.CloudServer.Tests.Server;

/// <summary>The service as its own process: start-up failures and stopping on a signal.</summary>
public sealed class ServerProcessTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "rotmarch-server-process-" + Guid.NewGuid().ToString("N"));

    public ServerProcessTests() => Directory.CreateDirectory(m_Dir);

    public void Dispose()
    {
        // A file still held or protected leaves the folder behind instead of failing the test.
        try { Directory.Delete(m_Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Both output streams are redirected, so the caller has to read both and dispose the process.
    /// </summary>
    private static Process Launch(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Rotmarch.CloudServer.dll"));
        // ArgumentList passes each entry as one argument, so a path or connection string with
        // spaces needs no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>Runs the service to its end (at most 30 s): its exit code and what it wrote.</summary>
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        using var p = Launch(args);
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // not exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            // Killing the whole process tree closes the pipe, which lets the pending read of
            // standard output finish. The code -1 cannot be mistaken for the expected 2.
            p.Kill(true);
            return (-1, stdout.Result, "still running after 30 s");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A SQLite file of some size, for the rows about a damaged file.</summary>
    private string MakeDatabase()
    {
        var data = Path.Combine(m_Dir, "made");
        var o = new ServerOptions { Port = 0, DataDir = data, Certificate = TestCertificate.Value, Pbkdf2Iterations = 1000 };
        var host = CloudServerHost.StartAsync(o).GetAwaiter().GetResult();
        // 200 values of 2000 characters make roughly 400 KB, so halving the file cuts away real
        // pages.
        for (var i = 0; i < 200; i++) host.Service.Store.SetUserValue("filler" + i, "Blob", new string('x', 2000));
        // The host has to be shut down before the path is returned, since the caller opens the
        // file itself and truncates it.
        host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return data;
    }

    /// <summary>
    /// Each text is also a case label in the test's switch, and one without a case throws. The
    /// prefix "database" carries meaning too: it keeps the --database option of the test store out
    /// of that row.
    /// </summary>
    public static TheoryData<string> Failures => new()
    {
        "port in use", "address not assignable", "certificate missing", "certificate garbage", "data folder is a file",
        "data folder under a file", "database garbage", "database truncated", "request key garbage", "own certificate garbage",
        "database is a folder",
        "database server unreachable", "database connection string unknown key",
    };

    /// <summary>
    /// Each row breaks one thing in an otherwise valid start. It sets named to the text the error
    /// line must contain and, where a damaged file is involved, untouched to the file that the
    /// failed start must leave byte for byte.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_start_that_cannot_go_on_prints_one_line_naming_what_and_exits_2(string failure)
    {
        var data = Path.Combine(m_Dir, "data");
        // The cases below replace values by position: args[1] is the port and args[3] the data
        // folder. New options therefore go at the end.
        var args = new List<string> { "--port", "0", "--data", data };
        // The rows not about a database file start on the store this run tests.
        if (TestStore.For(data) is { } database && !failure.StartsWith("database", StringComparison.Ordinal)) args.AddRange(new[] { "--database", database });
        string named;
        string? untouched = null;
        // The constructor does not bind yet. The "port in use" row starts the listener, and the
        // using keeps it listening until the service has exited.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        switch (failure)
        {
            case "port in use":
                taken.Start();
                // The system picks the port at Start, so it can be read from LocalEndpoint just
                // after that.
                args[1] = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
                named = "--port";
                break;
            case "address not assignable":
                // A documentation address no machine has: listening there fails before anything is reachable.
                // Should this machine have it after all, the row is not run (tests listen on loopback only).
                if (System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
                    .SelectMany(n => n.GetIPProperties().UnicastAddresses).Any(a => a.Address.Equals(IPAddress.Parse("192.0.2.1"))))
                    return;
                args.AddRange(new[] { "--bind", "192.0.2.1" });
                named = "--bind";
                break;
            case "certificate missing":
                args.AddRange(new[] { "--cert", Path.Combine(m_Dir, "none.pfx") });
                named = "--cert";
                break;
            case "certificate garbage":
                File.WriteAllText(Path.Combine(m_Dir, "bad.pfx"), "not a certificate");
                args.AddRange(new[] { "--cert", Path.Combine(m_Dir, "bad.pfx") });
                named = "--cert";
                break;
            case "data folder is a file":
                File.WriteAllText(data, "a file");
                named = "--data";
                break;
            case "data folder under a file":
                File.WriteAllText(Path.Combine(m_Dir, "file"), "a file");
                // The parent of this path is a file, so the folder cannot be created.
                args[3] = Path.Combine(m_Dir, "file", "data");
                named = "--data";
                break;
            case "database garbage":
                Directory.CreateDirectory(data);
                // The padding takes the text past the 100 bytes of a SQLite header.
                File.WriteAllText(untouched = Path.Combine(data, "cloud.db"), "garbage that is no database, long enough to be read as a header......................................................................");
                named = "cloud.db";
                break;
            case "database truncated":
                // Both args[3] and data must change, as the path of the file to cut is built from
                // data.
                args[3] = data = MakeDatabase();
                untouched = Path.Combine(data, "cloud.db");
                // The first half keeps the SQLite header, so the file still looks like a database
                // at its start. The stream is closed before the service opens the file.
                using (var f = new FileStream(untouched, FileMode.Open)) f.SetLength(f.Length / 2);
                named = "cloud.db";
                break;
            case "request key garbage":
                Directory.CreateDirectory(data);
                File.WriteAllText(untouched = Path.Combine(data, KeyMaterial.RsaPrivateFile), "<RSAKeyValue><Modulus>broken");
                named = KeyMaterial.RsaPrivateFile;
                break;
            case "database is a folder":
                // untouched stays null here, because ReadAllBytes would throw on a folder.
                Directory.CreateDirectory(Path.Combine(data, "cloud.db"));
                named = "cloud.db";
                break;
            case "own certificate garbage":
                Directory.CreateDirectory(data);
                File.WriteAllText(untouched = Path.Combine(data, KeyMaterial.CertificateFile), "not a certificate");
                named = KeyMaterial.CertificateFile;
                break;
            case "database server unreachable":
                // A port nothing listens on: the listener is made and never started.
                args.AddRange(new[] { "--database", "Host=127.0.0.1;Port=" + FreePort() + ";Database=rotmarch;Username=rotmarch;Password=secret words;Timeout=5" });
                named = "--database";
                break;
            case "database connection string unknown key":
                // The misspelt key is the point of this row; correcting it would remove the fault
                // being tested.
                args.AddRange(new[] { "--database", "Host=127.0.0.1;Databse=rotmarch;Password=secret words" });
                named = "--database";
                break;
            default: throw new ArgumentException(failure);
        }
        // Taken after the damage is done and before the service runs, so it holds the damaged
        // bytes.
        var before = untouched is null ? null : File.ReadAllBytes(untouched);
        var (code, stdout, stderr) = Run(args.ToArray());
        // The row's name is in both tuples so that a failed comparison shows which row it was.
        Assert.Equal((failure, 2), (failure, code));
        // Dropping empty entries removes the piece after the final line break: "x\n" counts as one
        // line.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.Contains(named, line);
        // The line names what stopped the start and nothing it never got to.
        if (named != KeyMaterial.RsaPrivateFile) Assert.DoesNotContain(KeyMaterial.RsaPrivateFile, line);
        // .NET starts the lines of a stack trace this way, so a match means an exception was
        // printed whole.
        Assert.DoesNotContain("   at ", stderr + stdout);
        // A connection string's password is never printed.
        Assert.DoesNotContain("secret words", stderr + stdout);
        if (untouched is not null) Assert.Equal(before, File.ReadAllBytes(untouched));
    }

    /// <summary>
    /// Crosses two options with four kinds of bad path, giving eight rows.
    /// </summary>
    public static TheoryData<string, string> FileOptions()
    {
        var rows = new TheoryData<string, string>();
        foreach (var option in new[] { "--settings", "--cert" })
            foreach (var given in new[] { "a folder", "a missing path", "an unreadable file", "garbage" })
                rows.Add(option, given);
        return rows;
    }

    /// <summary>
    /// The error line must hold the option and its path joined by a space, as in "--cert
    /// /tmp/x/missing".
    /// </summary>
    [Theory]
    [MemberData(nameof(FileOptions))]
    public void An_option_naming_a_file_it_cannot_use_exits_2_with_one_line(string option, string given)
    {
        string path;
        switch (given)
        {
            case "a folder":
                Directory.CreateDirectory(path = Path.Combine(m_Dir, "folder"));
                break;
            case "a missing path":
                path = Path.Combine(m_Dir, "missing");
                break;
            case "an unreadable file":
                // Opens, and fails at the first read whoever runs it (a mode of 000 would not stop root).
                if (!OperatingSystem.IsLinux()) return;
                // "self" resolves to the service's own process. Reading starts at address 0, which
                // is not mapped, so the read fails.
                path = "/proc/self/mem";
                break;
            case "garbage":
                File.WriteAllText(path = Path.Combine(m_Dir, "garbage"), "{ not json, not a certificate");
                break;
            default: throw new ArgumentException(given);
        }
        var (code, stdout, stderr) = Run("--port", "0", "--data", Path.Combine(m_Dir, "data"), option, path);
        Assert.Equal((option, given, 2), (option, given, code));
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(option + " " + path, line);
        Assert.DoesNotContain("   at ", stderr + stdout);
    }

    /// <summary>
    /// The first start creates the files, the test opens them to everyone (0666), and a second
    /// start on the same folder must bring them back to 0600.
    /// </summary>
    [Fact]
    public async Task Loose_key_files_are_made_private_at_start()
    {
        if (OperatingSystem.IsWindows()) return;
        var data = Path.Combine(m_Dir, "keys");
        // No certificate is given, so the service writes its own, which is one of the files
        // checked.
        var o = new ServerOptions { Port = 0, DataDir = data, Pbkdf2Iterations = 1000 };
        await (await CloudServerHost.StartAsync(o)).DisposeAsync();
        var loose = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;
        var files = new[] { KeyMaterial.RsaPrivateFile, KeyMaterial.CertificateFile, "cloud.db" };
        // Setting the mode throws on a missing file, so this also shows that the first start made
        // all three.
        foreach (var f in files) File.SetUnixFileMode(Path.Combine(data, f), loose);
        await (await CloudServerHost.StartAsync(new ServerOptions { Port = 0, DataDir = data, Pbkdf2Iterations = 1000 })).DisposeAsync();
        foreach (var f in files)
            Assert.Equal((f, UnixFileMode.UserRead | UnixFileMode.UserWrite), (f, File.GetUnixFileMode(Path.Combine(data, f))));
    }

    /// <summary>
    /// The listener is released on return, so the port was free a moment ago but is not reserved.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    [Fact]
    public async Task The_service_stops_cleanly_on_sigterm()
    {
        if (OperatingSystem.IsWindows()) return;
        var data = Path.Combine(m_Dir, "data");
        using var p = Launch(TestStore.For(data) is { } database ? new[] { "--port", "0", "--data", data, "--database", database } : new[] { "--port", "0", "--data", data });
        var stderr = p.StandardError.ReadToEndAsync();
        string? line;
        // The 30 s apply to each line, not to the whole start. A null line means the output ended
        // early, and the assertion after the loop then fails.
        do line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
        while (line is not null && !line.StartsWith("Cloud service at ", StringComparison.Ordinal));
        Assert.StartsWith("Cloud service at https://127.0.0.1:", line);
        // Started after the loop because a StreamReader allows one asynchronous read at a time. It
        // collects the stop message checked below.
        var rest = p.StandardOutput.ReadToEndAsync();
        // Process.Kill would send SIGKILL on Unix, which a process cannot handle, so the kill
        // command sends SIGTERM.
        using (var kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })) kill.WaitForExit();
        var stopped = p.WaitForExit(20_000);
        // Killed before the assertion, so a failed test does not leave the service running.
        if (!stopped) p.Kill(true);
        Assert.True(stopped, "still serving 20 s after SIGTERM");
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("Cloud service stopped", await rest);
        Assert.Equal("", await stderr);
        // The database was closed: its write-ahead log was folded in and removed.
        Assert.False(File.Exists(Path.Combine(data, "cloud.db-wal")));
    }
}
