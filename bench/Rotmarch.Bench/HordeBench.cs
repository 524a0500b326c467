using BenchmarkDotNet.Attributes;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Bench;

/// <summary>
/// One headless frame of 100 zombies alive around the player: eyes, planner every 0.1 s, navigation, animation and
/// one shot's hit detection a frame (the same horde as `--bench game`). Prints how many see and chase him.
/// </summary>
[MemoryDiagnoser]
public class HordeBench
{
    private HeadlessHost? m_Host;
    private Rotmarch.Game.Agents.HordeBench? m_Horde;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1, ContentDir = ContentDir() });
        m_Horde = Rotmarch.Game.Agents.HordeBench.Build();
        for (int i = 0; i < 600; i++) Frame();
        var (seeing, walking) = m_Horde.Census();
        System.Console.WriteLine("// zombies seeing the player after 10 s: " + seeing + ", walking a path: " + walking + " of " + m_Horde.Zombies.Length);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();

    [Benchmark]
    public void Frame()
    {
        m_Host!.Frame();
        m_Horde!.Step();
    }

    private static string? ContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Rotmarch.slnx")) && Directory.Exists(c)) return c;
        }
        return null;
    }
}
