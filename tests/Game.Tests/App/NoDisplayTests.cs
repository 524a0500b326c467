/*
 * Starts the built app as a child process that has no usable display, then checks its exit code,
 * its single line on stderr and its empty stdout. The path comes from WindowSmokeTests.FindApp,
 * and a missing build skips the case. DISPLAY is changed only in the child's environment, so the
 * test process keeps its own.
 */
using System.Diagnostics;

namespace Rotmarch.Game.Tests.App;

/// <summary>The window run where no window can open: the app says how to run headless and exits 2, before the window library is touched.</summary>
public class NoDisplayTests
{
    [SkippableTheory]
    // DISPLAY as the run sees it (null: not set); what the message says
    [InlineData(null, "no display (DISPLAY is not set)")]
    [InlineData("", "no display (DISPLAY is not set)")]
    [InlineData(":9917", "the display :9917 does not answer")]
    public void A_window_run_without_a_display_exits_2_with_how_to_run_headless(string? display, string says)
    {
        if (!OperatingSystem.IsLinux()) return;
        var app = WindowSmokeTests.FindApp();
        Skip.If(app is null, "the built Rotmarch.dll was not found beside the tests or under src/App/bin");
        var dir = Path.Combine(Path.GetTempPath(), "rotmarch-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetDirectoryName(app)!,
            };
            foreach (var a in new[] { app!, "--frames", "5", "--data-dir", Path.Combine(dir, "data") }) psi.ArgumentList.Add(a);
            // The child inherits this process's environment, so both variables go first; otherwise
            // a desktop session would give the run a real window.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display is not null) psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            // Both pipes are read while the app runs, since a full one would block it until the
            // wait times out.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            var ended = p.WaitForExit(60_000);
            if (!ended) p.Kill(true);
            Assert.True(ended, "the app was still running a minute later");
            p.WaitForExit();
            Assert.Equal(2, p.ExitCode);
            var line = Assert.Single(stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal("Rotmarch: " + says + "; run with --headless (or under a virtual display, e.g. xvfb-run)", line);
            Assert.Equal("", stdout.Result);
        }
        finally
        {
            // The test never creates this folder itself; if the app exits before making it, Delete
            // throws DirectoryNotFoundException, which is an IOException and is swallowed here.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
