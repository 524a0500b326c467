using System.Diagnostics;

namespace Rotmarch.Game.Tests;

/// <summary>
/// Entry point of this test assembly when a test runs it as a child program (the booking tests kill a game running in
/// it). Run by the test runner as a library, it is never called.
/// </summary>
public static class TestsProgram
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == City.BookingJourney.VERB) return City.BookingJourney.Go(args[1], args[2]);
        return 0;
    }

    /// <summary>Starts this assembly as a child with <paramref name="args"/>; its output redirected.</summary>
    internal static Process Start(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(TestsProgram).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}
