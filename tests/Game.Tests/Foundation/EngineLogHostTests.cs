/*
 * Starts a headless engine, raises log calls from two threads and checks that the host's event
 * reports just the main-thread ones, including a message written through the host itself.
 */
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.Foundation;
using Rotmarch.Logging;

namespace Rotmarch.Game.Tests.Foundation;

public class EngineLogHostTests
{
    [Fact]
    public void ForwardsMainThreadEngineLogsOnlyAndWritesThroughTheEngine()
    {
        HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1 });
        var host = new EngineLogHost();
        try
        {
            var seen = new List<(string, EngineLogKind)>();
            host.LogMessageReceived += (text, _, kind) => seen.Add((text, kind));
            Debug.LogWarning("main thread");
            var worker = new Thread(() => Debug.Log("worker thread"));
            worker.Start();
            // Joining guarantees that the worker has already logged, so its absence from the list
            // means it was filtered, not late.
            worker.Join();
            host.WriteLog(EngineLogKind.Error, "from the library", null);
            Assert.Equal(new[] { ("main thread", EngineLogKind.Warning), ("from the library", EngineLogKind.Error) }, seen);
            Assert.Equal(Application.persistentDataPath, host.PersistentDataPath);
            host.SetString("ZKG.id", "42");
            Assert.Equal("42", host.GetString("ZKG.id", ""));
        }
        finally
        {
            // Detaches while the engine still runs, and in a finally block so that a failed
            // assertion leaves no engine behind.
            host.Detach();
            EngineLoop.Shutdown();
        }
    }
}
