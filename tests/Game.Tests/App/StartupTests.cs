/*
 * Runs the game's start inside the test process: one test follows the scenes from boot to the city
 * and then calls Program.Main, the other checks where log lines go. Both start a HeadlessHost
 * before Boot.Start and end that host with EngineLoop.Shutdown, because the scene, game and log
 * they read are reached through statics.
 */
using Rotmarch.App;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.Core;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.App;

public class StartupTests
{
    [Fact]
    public void TheDefaultStartReachesTheCityAndTheHeadlessRunExitsZero()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rotmarch-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = HeadlessHost.Start(new EngineOptions { ContentDir = CoreTest.RepoContent, DataDir = dir, LogToFile = false, LogToConsole = false, Seed = 1 });
            Boot.Start(null);
            var seen = new List<string>();
            for (var i = 0; i < 30; i++)
            {
                host.Frame();
                var s = SceneManager.GetActiveScene().name;
                // A name is added only when it differs from the last one, so a scene that stays
                // for several frames counts once: Startup, Startup, empty gives two entries.
                if (seen.Count == 0 || seen[^1] != s) seen.Add(s);
            }
            Assert.Equal(new[] { "Startup", "empty", "MenuLoader", "City" }, seen);
            Assert.NotNull(Rotmarch.Game.Core.Game.Instance);
            // The host above has to end before Program.Main makes its own runs in this same
            // process and on the same data folder.
            EngineLoop.Shutdown();

            Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "60", "--data-dir", dir, "--content", CoreTest.RepoContent }));
            Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "5", "--data-dir", dir, "--scene", "Demo" }));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void StartUpSendsTheLoggingLibrarysDefaultSinkToTheEngineLog()
    {
        HeadlessHost.Start(new EngineOptions { ContentDir = Path.GetTempPath(), LogToFile = false, LogToConsole = false, Seed = 1 });
        var seen = new List<(string, LogType)>();
        try
        {
            Boot.Start(Boot.DEMO_SCENE);
            // Subscribed after the start, so lines logged by Boot.Start stay out of the exact
            // two-entry list compared below.
            Debug.logMessageReceived += (c, _, t) => seen.Add((c, t));
            Rotmarch.Logging.SysLog.Warning("Advertisement", "sink check");
            Rotmarch.Logging.LogHandler.Handler.Error("Default", "handler check");
            Assert.Equal(new[] { ("sink check", LogType.Warning), ("handler check", LogType.Error) }, seen);
            Assert.IsType<Rotmarch.Game.Foundation.EngineLogHost>(Rotmarch.Logging.LogHost.Current);
        }
        finally
        {
            EngineLoop.Shutdown();
        }
    }
}
