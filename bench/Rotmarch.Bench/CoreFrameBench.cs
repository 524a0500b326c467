using BenchmarkDotNet.Attributes;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Bench;

/// <summary>One headless frame with N behaviours whose Update is empty.</summary>
[MemoryDiagnoser]
public class CoreFrameBench
{
    private HeadlessHost? m_Host;

    [Params(1000, 10000)]
    public int Behaviours;

    private sealed class Empty : Behaviour
    {
        private void Update() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        m_Host = HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1 });
        for (var i = 0; i < Behaviours; i++) new GameObject("b" + i).AddComponent<Empty>();
        m_Host.Run(10);
    }

    [Benchmark]
    public void Frame() => m_Host!.Frame();

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();
}
