using System.Diagnostics;
using System.Security.Cryptography.X509Certificates;

namespace Rotmarch.CloudServer.Tests.Server;

/// <summary>
/// The test assembly run as a program ("--instance DATA DATABASE CERT"): one instance of the service in a process of
/// its own, with the tests' settings (a cheap slow hash, no rate limits, the tests' certificate), so a test can kill it
/// outright. It serves until its standard input closes, so an instance never outlives the test run that made it.
/// </summary>
public static class TestInstance
{
    public static int Main(string[] args)
    {
        if (args.Length != 4 || args[0] != "--instance") return 2;
        var unlimited = new RateLimit(int.MaxValue, TimeSpan.FromMinutes(1));
        var options = new ServerOptions
        {
            Port = 0,
            DataDir = args[1],
            Database = args[2],
            CertificatePath = args[3],
            Pbkdf2Iterations = 1000,
            LoginsPerAddress = unlimited,
            FailedLoginsPerUser = unlimited,
            FailedPasswordsPerAddress = unlimited,
            PasswordChecksPerAddress = unlimited,
            AccountsPerAddress = unlimited,
            NameChecksPerAddress = unlimited,
            ResetsPerAddress = unlimited,
            ResetsPerUser = unlimited,
        };
        var host = CloudServerHost.StartAsync(options).GetAwaiter().GetResult();
        Console.Out.WriteLine("Cloud service at " + host.Address);
        Console.Out.Flush();
        Console.In.ReadToEnd();
        host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>The tests' certificate as a file the instances load.</summary>
    public static string CertificateFile(string dir)
    {
        var path = Path.Combine(dir, "instances.pfx");
        if (!File.Exists(path)) File.WriteAllBytes(path, TestCertificate.Value.Export(X509ContentType.Pkcs12));
        return path;
    }

    /// <summary>Starts an instance and waits for its address (null when it ended without one).</summary>
    public static (Process process, string? address) Launch(string dataDir, string database, string certificate)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { typeof(TestInstance).Assembly.Location, "--instance", dataDir, database, certificate }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? line;
        do line = p.StandardOutput.ReadLine();
        while (line is not null && !line.StartsWith("Cloud service at ", StringComparison.Ordinal));
        return (p, line?["Cloud service at ".Length..]);
    }
}
