using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Rotmarch.Engine;
using Xunit.Abstractions;

namespace Rotmarch.Game.Tests.App;

/// <summary>The window's size and fullscreen choice are options: the next run of the real app opens as the last one left it.</summary>
public sealed class WindowStateTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void The_next_run_opens_at_the_last_runs_window_size_unless_a_size_is_asked_for()
    {
        var app = WindowSmokeTests.FindApp();
        Skip.If(app is null, "the built Rotmarch.dll was not found beside the tests or under src/App/bin");
        using var display = WindowSmokeTests.DisplayFor(output);
        Skip.If(display.Name is null, display.Reason);
        var dir = Directory.CreateTempSubdirectory("rotmarch-window-").FullName;
        try
        {
            Assert.Equal((640, 360), Shot(app!, display.Name!, dir, "640x360"));
            // no size asked for: the one kept from the last run
            Assert.Equal((640, 360), Shot(app!, display.Name!, dir, null));
            Assert.Equal((800, 450), Shot(app!, display.Name!, dir, "800x450"));
            Assert.Equal((800, 450), Shot(app!, display.Name!, dir, null));

            // fullscreen kept from a run that chose it (F11): over the whole screen, whatever size is asked for
            var store = Path.Combine(dir, "data", "prefs.sqlite");
            using (var db = new SqliteConnection("Data Source=" + store + ";Pooling=False"))
            {
                db.Open();
                using var c = db.CreateCommand();
                c.CommandText = "INSERT OR REPLACE INTO prefs (key, kind, value) VALUES ('OptionsFullscreen', 1, 1)";
                c.ExecuteNonQuery();
            }
            var (w, h) = Shot(app!, display.Name!, dir, "400x300");
            Assert.True(w > 400 && h > 300, "a fullscreen run drew " + w + "x" + h);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Runs the app for 30 frames (at <paramref name="size"/> when given) and returns its screenshot's size.</summary>
    private (int W, int H) Shot(string app, string displayName, string dir, string? size)
    {
        var png = Path.Combine(dir, "shot.png");
        File.Delete(png);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(app)!,
        };
        foreach (var a in new[] { app, "--frames", "30", "--screenshot", png, "--data-dir", Path.Combine(dir, "data"), "--scene", "Demo" }) psi.ArgumentList.Add(a);
        if (size is not null)
        {
            psi.ArgumentList.Add("--size");
            psi.ArgumentList.Add(size);
        }
        psi.Environment["DISPLAY"] = displayName;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the app did not finish 30 frames within two minutes");
        p.WaitForExit();
        if (p.ExitCode != 0) output.WriteLine(stdout.Result + stderr.Result);
        Assert.Equal(0, p.ExitCode);
        Assert.True(PngCodec.TryDecode(File.ReadAllBytes(png), out var w, out var h, out _, out var error), error);
        return (w, h);
    }
}
