using System.Diagnostics;

namespace Rotmarch.Engine.Tests.Platform;

/// <summary>
/// Entry point of this test assembly when a test runs it as a child process (the store's crash test kills it
/// mid-write). Run by the test runner as a library, it is never called.
/// </summary>
public static class ChildProgram
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "kv-writer") return KvWriter.Run(args[1]);
        return 0;
    }

    /// <summary>Starts this assembly as a child with <paramref name="args"/>; stdout redirected.</summary>
    internal static Process Start(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(ChildProgram).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}

/// <summary>Writes rounds of long texts, ints and floats for ever; the parent kills it at a random moment.</summary>
internal static class KvWriter
{
    public const int Keys = 6;

    public static string Text(int key, int round) =>
        key + ":" + round + ":" + new string((char)('a' + key), 1500 + (round % 5) * 2500) + "é:" + round;

    /// <summary>The round a text was written in, or -1 when it is not a whole written value.</summary>
    public static int RoundOf(int key, string s)
    {
        var parts = s.Split(':');
        if (parts.Length != 4 || parts[0] != key.ToString() || !int.TryParse(parts[1], out var r) || parts[3] != parts[1]) return -1;
        return s == Text(key, r) ? r : -1;
    }

    public static int Run(string folder)
    {
        Debug.ConsoleEnabled = false;
        using var store = KeyValueStore.Open(folder);
        var round = store.GetInt("round", 0);
        var announced = false;
        // Never outlives a test run that failed to kill it.
        var stopAt = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < stopAt)
        {
            round++;
            for (var k = 0; k < Keys; k++)
            {
                store.SetString("s" + k, Text(k, round));
                store.SetInt("i" + k, round);
                store.SetFloat("f" + k, round * 0.5f);
            }
            store.SetInt("round", round);
            if (round % 4 == 0) store.Save();
            if (!announced)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
                announced = true;
            }
        }
        return 0;
    }
}
