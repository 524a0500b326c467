/*
 * Runs the built app as a child process on an X display, reads back the screenshot it wrote and
 * judges the picture by its pixels. Each test finds the app with FindApp, gets a display from
 * DisplayFor, and skips when either is missing; Shoot then makes the run and returns the decoded
 * RGBA bytes. The checks sample places given as fractions of the picture, so they don't depend on
 * one window size. FindApp and DisplayFor are internal because other window tests in this
 * namespace use them too.
 */
using System.Diagnostics;
using Rotmarch.Engine;
using Xunit.Abstractions;

namespace Rotmarch.Game.Tests.App;

/// <summary>Runs the built app in a real window (the display, or an Xvfb the test starts) and checks its screenshot.</summary>
public sealed class WindowSmokeTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData(null)]
    [InlineData("HudTest")]
    [InlineData("City")]
    [InlineData("Casino")]
    public void App_renders_sixty_frames_in_a_window_and_writes_a_screenshot_that_is_not_flat(string? scene)
    {
        var app = FindApp();
        Skip.If(app is null, "the built Rotmarch.dll was not found beside the tests or under src/App/bin");
        // Disposed at the end of the test, which also stops an Xvfb that DisplayFor started.
        using var display = DisplayFor(output);
        Skip.If(display.Name is null, display.Reason);

        var (w, h, rgba) = Shoot(app!, display.Name!, scene);
        Assert.True(w > 0 && h > 0);
        Assert.True(DistinctColours(rgba) > 16, "the screenshot is (nearly) one flat colour");
        // The null and colour-count checks hold for each scene; these three have a picture known
        // well enough to look for particular things in it.
        if (scene == "HudTest") AssertHudDrawn(w, h, rgba);
        if (scene == "City") AssertCityDrawn(w, h, rgba);
        if (scene == "Casino") AssertCasinoDrawn(w, h, rgba);
    }

    [SkippableTheory]
    [InlineData("Shop")]
    [InlineData("Equip")]
    public void The_city_menu_draws_its_shop_and_equipment_screens_with_the_item_strip(string screen)
    {
        var app = FindApp();
        Skip.If(app is null, "the built Rotmarch.dll was not found beside the tests or under src/App/bin");
        using var display = DisplayFor(output);
        Skip.If(display.Name is null, display.Reason);

        // The screen is chosen through an environment variable of the child alone, so the two
        // cases share the scene name and differ only in this value.
        var (w, h, rgba) = Shoot(app!, display.Name!, "CityMenu", ("ROTMARCH_CITY_PREVIEW", screen));
        Assert.True(DistinctColours(rgba) > 16, "the screenshot is (nearly) one flat colour");
        // the strip's selection frame (gold, 0.85 0.65 0.2) shows around the selected tile, low in the middle
        var gold = false;
        // The search covers the middle two fifths of the width and the lower part of the height:
        // at 1280x720, x from 384 to 895 and y from 432 to 711. It ends at the first match, so one
        // pixel is enough.
        for (var y = h * 6 / 10; y < h * 99 / 100 && !gold; y++)
        {
            for (var x = w * 3 / 10; x < w * 7 / 10 && !gold; x++)
            {
                var i = 4 * (y * w + x);
                // The frame's colour in bytes is 0.85, 0.65 and 0.2 times 255, about 217, 166 and
                // 51; each channel may be off by up to 19.
                gold = Math.Abs(rgba[i] - 217) < 20 && Math.Abs(rgba[i + 1] - 166) < 20 && Math.Abs(rgba[i + 2] - 51) < 20;
            }
        }
        Assert.True(gold, "no item strip with its selection frame on the " + screen + " screen");
    }

    [SkippableFact]
    public void A_screenshot_with_the_post_effects_on_differs_from_the_same_yard_without_them()
    {
        var app = FindApp();
        Skip.If(app is null, "the built Rotmarch.dll was not found beside the tests or under src/App/bin");
        using var display = DisplayFor(output);
        Skip.If(display.Name is null, display.Reason);

        var (w, h, on) = Shoot(app!, display.Name!, "EffectsTest");
        var (w2, h2, off) = Shoot(app!, display.Name!, "EffectsTestOff");
        // The loop below indexes both pictures with the same offset, so their sizes must agree
        // before it runs.
        Assert.Equal((w, h), (w2, h2));
        Assert.True(DistinctColours(off) > 16, "the yard without effects is (nearly) one flat colour");
        long diff = 0;
        var changed = 0;
        for (var i = 0; i + 3 < on.Length; i += 4)
        {
            // The sum of the three channel differences runs from 0 to 765, with alpha left out. A
            // pixel off by 8 in each channel gives 24 and doesn't count as changed; one off by 9
            // gives 27 and does.
            var d = Math.Abs(on[i] - off[i]) + Math.Abs(on[i + 1] - off[i + 1]) + Math.Abs(on[i + 2] - off[i + 2]);
            diff += d;
            if (d > 24) changed++;
        }
        output.WriteLine($"post effects: {changed} of {on.Length / 4} pixels changed, mean difference {(double)diff / (on.Length / 4):F1}");
        // At 1280x720 there are 921,600 pixels, so more than 92,160 must have changed.
        Assert.True(changed > on.Length / 4 / 10, "the post effects changed fewer than a tenth of the pixels");
    }

    /// <summary>Runs the app for 60 frames on <paramref name="scene"/> and decodes its screenshot.</summary>
    private (int W, int H, byte[] Rgba) Shoot(string app, string displayName, string? scene, (string Name, string Value)? env = null)
    {
        // A new folder for each run keeps saved data and screenshots of one run from reaching
        // another; the finally block removes it even when a check fails.
        var dir = Path.Combine(Path.GetTempPath(), "rotmarch-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var png = Path.Combine(dir, "shot.png");
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetDirectoryName(app)!,
            };
            foreach (var a in new[] { app, "--frames", "60", "--screenshot", png, "--data-dir", Path.Combine(dir, "data") }) psi.ArgumentList.Add(a);
            if (scene is not null)
            {
                psi.ArgumentList.Add("--scene");
                psi.ArgumentList.Add(scene);
            }
            psi.Environment["DISPLAY"] = displayName;
            if (env is { } e) psi.Environment[e.Name] = e.Value;
            using var p = Process.Start(psi)!;
            // Reading starts before the wait, because an app that fills an unread pipe would stop
            // and never reach its last frame.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the app did not finish 60 frames within two minutes");
            var log = stdout.Result + stderr.Result;
            // Written before the checks, so a failing run still shows what the app logged.
            output.WriteLine(log);

            Assert.Equal(0, p.ExitCode);
            Assert.DoesNotContain("ERROR:", log, StringComparison.Ordinal);
            // every program the materials can ask for compiled on this GL
            Assert.Contains("RaylibRenderer: programs compiled: world, post, wave, light", log, StringComparison.Ordinal);
            Assert.True(File.Exists(png), "no screenshot written");
            Assert.True(PngCodec.TryDecode(File.ReadAllBytes(png), out var w, out var h, out var rgba, out var error), error);
            return (w, h, rgba);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The health bar's green segments are drawn at the top left; the touch device's red fire button low on the right
    /// is not, since the window plays with keyboard and mouse.
    /// </summary>
    private static void AssertHudDrawn(int w, int h, byte[] rgba)
    {
        (byte r, byte g, byte b) At(float fx, float fy)
        {
            // The row times the width plus the column gives the pixel, and each pixel takes four
            // bytes. At 1280 wide, 90/1280 is column 90; at 640 it is column 45.
            var i = ((int)(fy * h) * w + (int)(fx * w)) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
        var health = At(90f / 1280f, 42f / 720f);
        // Green must lead red and blue by a margin as well as be bright, so a white or grey pixel
        // at that spot doesn't pass.
        Assert.True(health.g > 120 && health.g > health.r + 20 && health.g > health.b + 40, "no health segment at the top left: " + health);
        var fire = At(428f / 480f, 236f / 270f);
        Assert.False(fire.r > 150 && fire.g < 100 && fire.b < 100, "the touch fire button is drawn while keyboard and mouse play: " + fire);
    }

    /// <summary>The status bar is a dark strip across the top over a lit, many-coloured map.</summary>
    private static void AssertCityDrawn(int w, int h, byte[] rgba)
    {
        // Brightness here is the plain sum of red, green and blue, from 0 for black to 765 for
        // white.
        int Light(float fx, float fy)
        {
            var i = ((int)(fy * h) * w + (int)(fx * w)) * 4;
            return rgba[i] + rgba[i + 1] + rgba[i + 2];
        }
        var bar = (Light(0.3f, 0.02f) + Light(0.6f, 0.02f)) / 2;
        var map = 0;
        // The brightest of nine points across the middle row is kept, so dark spots on the map
        // don't fail the check as long as one point is lit.
        for (var k = 1; k < 10; k++) map = Math.Max(map, Light(k / 10f, 0.5f));
        Assert.True(bar < 120, "no dark status bar across the top: " + bar);
        Assert.True(map > 240, "the map under the bar is not lit: " + map);
    }

    /// <summary>The slot machine's red cabinet beside its reel window, seen through the casino camera.</summary>
    private static void AssertCasinoDrawn(int w, int h, byte[] rgba)
    {
        // The two columns lie equally far from the centre, 0.18 of the width to each side, and
        // both must show the cabinet's red.
        foreach (var fx in new[] { 0.32f, 0.68f })
        {
            var i = ((int)(0.45f * h) * w + (int)(fx * w)) * 4;
            var (r, g, b) = (rgba[i], rgba[i + 1], rgba[i + 2]);
            Assert.True(r > 150 && g < 90 && b < 100, "no slot machine cabinet at " + fx + ": " + (r, g, b));
        }
    }

    /// <summary>
    /// Counts colours in a sample of every 97th pixel, about 9,500 of them at 1280x720, ignoring
    /// alpha. Counting stops at 65, so the result serves to compare with a small threshold and is
    /// not the picture's full number of colours.
    /// </summary>
    private static int DistinctColours(byte[] rgba)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i + 3 < rgba.Length && seen.Count <= 64; i += 4 * 97) seen.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        return seen.Count;
    }

    /// <summary>
    /// Returns the path of the built app, or null, which callers turn into a skip. It looks beside
    /// the tests first, then climbs to the folder holding Rotmarch.slnx and looks in the app's
    /// build output there.
    /// </summary>
    internal static string? FindApp()
    {
        var here = AppContext.BaseDirectory;
        var beside = Path.Combine(here, "Rotmarch.dll");
        // The dotnet command needs the runtimeconfig file to start a dll as an app, so a dll lying
        // here without one is passed over.
        if (File.Exists(beside) && File.Exists(Path.Combine(here, "Rotmarch.runtimeconfig.json"))) return beside;
        var d = new DirectoryInfo(here);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Rotmarch.slnx"))) d = d.Parent;
        if (d is null) return null;
        // Release is tried first: with both built, the tests run that one, and changes built only
        // as Debug are not what they see.
        foreach (var config in new[] { "Release", "Debug" })
        {
            var p = Path.Combine(d.FullName, "src", "App", "bin", config, "net10.0", "Rotmarch.dll");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// A display to draw on, or the reason there is none: when Name is null, Reason holds the text
    /// for the skip. Server is set only for an Xvfb the test started, so disposing leaves a display
    /// that was already there alone.
    /// </summary>
    internal sealed class Display : IDisposable
    {
        public string? Name;
        public string Reason = "";
        public Process? Server;

        public void Dispose()
        {
            if (Server is null) return;
            try { Server.Kill(); Server.WaitForExit(5000); } catch (InvalidOperationException) { }
            Server.Dispose();
        }
    }

    /// <summary>The existing display, or a fresh Xvfb on a number it finds free, or the reason there is neither.</summary>
    internal static Display DisplayFor(ITestOutputHelper output)
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        // An empty DISPLAY is treated like one that is not set.
        if (!string.IsNullOrEmpty(existing)) return new Display { Name = existing };
        if (!OperatingSystem.IsLinux()) return new Display { Reason = "no DISPLAY and Xvfb is only tried on Linux" };
        var xvfb = OnPath("Xvfb");
        if (xvfb is null) return new Display { Reason = "no DISPLAY is set and Xvfb is not on PATH" };
        // Xvfb picks the free number itself and names it once it answers: several test processes (and other runs on
        // the machine) start servers at once, and a number chosen here could be taken between the check and the start
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // The 1 after -displayfd is the server's stdout, which is redirected, so the chosen number
        // arrives as a line on that pipe.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        // The server's messages are read and dropped so that a full stderr pipe can't block it
        // while the app draws.
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        // Waits up to ten seconds for the line. A line of 57 gives the display :57; if the server
        // exits without writing, the line is null, the parse fails and the code below cleans up.
        if (number.Wait(10_000) && int.TryParse(number.Result, System.Globalization.CultureInfo.InvariantCulture, out var n))
            return new Display { Name = ":" + n, Server = server };
        if (!server.HasExited) server.Kill();
        server.Dispose();
        output.WriteLine("Xvfb named no display");
        return new Display { Reason = "Xvfb is on PATH but would not start" };
    }

    private static string? OnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // Combining an empty entry with the name would give a relative path, looked up in the
            // current folder.
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
