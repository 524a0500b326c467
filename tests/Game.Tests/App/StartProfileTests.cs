using System.Diagnostics;

namespace Rotmarch.Game.Tests.App;

/// <summary>
/// A start keeps the runtime's record of the code it compiled in the cache home and plays the last one back; a cache
/// home it cannot use, or a record that does not fit, leaves the start as it would be without one.
/// </summary>
public class StartProfileTests
{
    private const string PROFILE = "start-Startup-headless.jitprofile";
    private const string READS = "start-Startup-headless.reads";

    [SkippableTheory]
    [InlineData("fresh")]     // no folder yet: made, and the record written at the end of the run
    [InlineData("garbage")]   // a record that is not one: read past, written anew
    [InlineData("blocked")]   // a file where the folder would go: nothing written, the start goes on
    public void A_start_keeps_its_record_in_the_cache_home_and_runs_whatever_is_there(string cache)
    {
        if (!OperatingSystem.IsLinux()) return;
        var app = WindowSmokeTests.FindApp();
        Skip.If(app is null, "the built Rotmarch.dll was not found beside the tests or under src/App/bin");
        var dir = Path.Combine(Path.GetTempPath(), "rotmarch-startprofile-" + Guid.NewGuid().ToString("N"));
        var home = Path.Combine(dir, "cache");
        var profile = Path.Combine(home, "rotmarch", PROFILE);
        var reads = Path.Combine(home, "rotmarch", READS);
        try
        {
            Directory.CreateDirectory(dir);
            if (cache == "garbage")
            {
                Directory.CreateDirectory(Path.GetDirectoryName(profile)!);
                File.WriteAllBytes(profile, Enumerable.Range(0, 3000).Select(i => (byte)(i * 37)).ToArray());
                // unknown kinds, paths out of the content folder, no tab, junk bytes, classes that are none: all read past
                File.WriteAllText(reads, "Nope.Kind\tBuildInfo\nRotmarch.Engine.TextAsset\t../../../etc/passwd\nRotmarch.Engine.TextAsset\t/etc/passwd\nno tab here\n\u0001\u00ff\t\nclass\tNo.Such.Class\nclass\t\nclass\tSystem.String\n");
            }
            if (cache == "blocked") File.WriteAllText(home, "not a folder");

            for (var run = 0; run < 2; run++)
            {
                var (code, stderr) = Run(app!, home, Path.Combine(dir, "data" + run));
                Assert.True(code == 0, "run " + run + " exited " + code + ":\n" + stderr);
                Assert.DoesNotContain("Exception", stderr, StringComparison.Ordinal);
                if (cache == "blocked") Assert.Equal("not a folder", File.ReadAllText(home));
                else
                {
                    Assert.True(new FileInfo(profile).Length > 3000, "no record after run " + run);
                    // what the first frame read, for the next start to read ahead: the settings document, the build's facts,
                    // and the behaviour classes it used, whose callbacks the next start looks up on a worker
                    var lines = File.ReadAllLines(reads);
                    Assert.Equal(["Rotmarch.Engine.Content.SceneDocument\t_Settings/_GameSettings", "Rotmarch.Engine.TextAsset\tBuildInfo"],
                        lines.Where(l => !l.StartsWith("class\t", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
                    var classes = lines.Where(l => l.StartsWith("class\t", StringComparison.Ordinal)).Select(l => l["class\t".Length..]).ToList();
                    Assert.Contains("Rotmarch.Game.Core.Loader", classes); // the start-up scene's own script
                    Assert.Equal(classes.Count, classes.Distinct().Count());
                    Assert.All(classes, c => Assert.True(typeof(Rotmarch.Engine.Behaviour).IsAssignableFrom(typeof(Rotmarch.Game.Core.Loader).Assembly.GetType(c) ?? typeof(Rotmarch.Engine.Behaviour).Assembly.GetType(c)), c));
                    Assert.False(File.Exists(reads + ".new"));
                }
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void A_scene_the_first_frame_loads_is_kept_for_the_next_start_and_the_start_s_own_scene_is_not()
    {
        if (!OperatingSystem.IsLinux()) return;
        var app = WindowSmokeTests.FindApp();
        Skip.If(app is null, "the built Rotmarch.dll was not found beside the tests or under src/App/bin");
        var dir = Path.Combine(Path.GetTempPath(), "rotmarch-startprofile-" + Guid.NewGuid().ToString("N"));
        var home = Path.Combine(dir, "cache");
        try
        {
            Directory.CreateDirectory(dir);
            var (code, stderr) = Run(app!, home, Path.Combine(dir, "data"), "City");
            Assert.True(code == 0, "the city's start exited " + code + ":\n" + stderr);
            // the city asks for its menu scene in its first frame: the next start reads it from its first moment; its
            // own scene every start of its kind reads ahead anyway
            var scenes = File.ReadAllLines(Path.Combine(home, "rotmarch", "start-City-headless.reads"))
                .Where(l => l.StartsWith("Rotmarch.Engine.Content.SceneDocument\tscenes/", StringComparison.Ordinal)).ToList();
            Assert.Equal(["Rotmarch.Engine.Content.SceneDocument\tscenes/CityMenu"], scenes);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static (int code, string stderr) Run(string app, string cacheHome, string data, string scene = "Startup")
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(app)!,
        };
        foreach (var a in new[] { app, "--headless", "--scene", scene, "--frames", "1", "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CACHE_HOME"] = cacheHome;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var ended = p.WaitForExit(120_000);
        if (!ended) p.Kill(true);
        Assert.True(ended, "the app was still running two minutes later");
        p.WaitForExit();
        _ = stdout.Result;
        return (p.ExitCode, stderr.Result);
    }
}
