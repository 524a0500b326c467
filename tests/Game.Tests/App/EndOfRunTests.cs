using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Rotmarch.Engine.Hosting;
using Xunit.Abstractions;

namespace Rotmarch.Game.Tests.App;

/// <summary>A real app ended by a termination signal in the middle of a mission ends as a closed window does.</summary>
public sealed class EndOfRunTests(ITestOutputHelper output)
{
    private const int SIGINT = 2, SIGTERM = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    [SkippableTheory]
    // the signal, its name in the log, whether the run has a window
    [InlineData(SIGTERM, "SIGTERM", false)]
    [InlineData(SIGINT, "SIGINT", false)]
    [InlineData(SIGTERM, "SIGTERM", true)]
    public void A_signal_mid_mission_ends_the_run_in_order_with_its_log_whole_and_its_save_kept(int signal, string name, bool window)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are sent through libc");
        var app = WindowSmokeTests.FindApp();
        Skip.If(app is null, "the built Rotmarch.dll was not found beside the tests or under src/App/bin");
        using var display = window ? WindowSmokeTests.DisplayFor(output) : null;
        Skip.If(display is { Name: null }, display?.Reason);

        var dir = Path.Combine(Path.GetTempPath(), "rotmarch-signal-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        try
        {
            // A program started in the background of a shell without job control inherits SIGINT ignored, and the
            // runtime keeps it so, as programs should; the test suite may run there, so the app gets the signal's
            // default back, as a program started from a terminal has it.
            var psi = new ProcessStartInfo("env")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetDirectoryName(app)!,
            };
            foreach (var a in new[] { "--default-signal=INT", "dotnet", app!, "--scene", "underpass", "--data-dir", data }) psi.ArgumentList.Add(a);
            if (window) psi.Environment["DISPLAY"] = display!.Name;
            else psi.ArgumentList.Add("--headless");
            // a headless run stops after its frames; this one must still be playing when the signal comes
            psi.ArgumentList.Add("--frames");
            psi.ArgumentList.Add("10000000");
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            try
            {
                // the mission is under way once its game play is switched on and its checkpoint is stored
                Assert.True(WaitFor(() => LogHolds(data, "Enabled GamePlay") && StoredLevel(data) == "underpass", p), "the mission never started");
                Assert.Equal(0, SendSignal(p.Id, signal));
                Assert.True(p.WaitForExit(120_000), "the app was still running two minutes after " + name);
            }
            finally
            {
                if (!p.HasExited) p.Kill(true);
            }
            p.WaitForExit();
            output.WriteLine(stdout.Result + stderr.Result);
            Assert.Equal(0, p.ExitCode);

            var file = Assert.Single(Directory.GetFiles(Path.Combine(data, "logs"), "rotmarch-*.log"));
            var text = File.ReadAllText(file);
            Assert.EndsWith("\n", text, StringComparison.Ordinal);
            var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(EngineLoop.RUN_ENDED, lines[^1]);
            Assert.Contains("Program: " + name + " received; quitting as the window's close does", lines);
            // the desktop's start-up asks the phone's bridge for nothing it lacks
            Assert.DoesNotContain(lines, l => l.StartsWith("AndroidBridge:", StringComparison.Ordinal));

            // the mission's save is on storage and the store was closed, not cut off: no journal left to replay
            var wal = Path.Combine(data, "prefs.sqlite-wal");
            Assert.True(!File.Exists(wal) || new FileInfo(wal).Length == 0, "the store's journal was left behind");
            Assert.Equal("underpass", StoredLevel(data));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The level of the checkpoint in the app's store (null before there is one); the reader is closed on return.</summary>
    private static string? StoredLevel(string data)
    {
        var file = Path.Combine(data, "prefs.sqlite");
        if (!File.Exists(file)) return null;
        try
        {
            using var db = new SqliteConnection("Data Source=" + file + ";Mode=ReadOnly;Pooling=False");
            db.Open();
            using var q = db.CreateCommand();
            q.CommandText = "SELECT value FROM prefs WHERE key = 'ChapterOnlyLevel'";
            return q.ExecuteScalar() as string;
        }
        catch (SqliteException)
        {
            // the app is still making the store's table
            return null;
        }
    }

    private static bool LogHolds(string data, string line)
    {
        var logs = Path.Combine(data, "logs");
        if (!Directory.Exists(logs)) return false;
        foreach (var f in Directory.GetFiles(logs, "rotmarch-*.log"))
        {
            using var s = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (new StreamReader(s).ReadToEnd().Contains(line, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>True once <paramref name="done"/> holds; false if the app ends or five minutes pass first.</summary>
    private static bool WaitFor(Func<bool> done, Process app)
    {
        var until = DateTime.UtcNow.AddMinutes(5);
        while (DateTime.UtcNow < until && !app.HasExited)
        {
            if (done()) return true;
            Thread.Sleep(100);
        }
        return false;
    }
}
