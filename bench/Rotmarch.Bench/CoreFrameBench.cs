using BenchmarkDotNet.Attributes;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Bench;

/// <summary>
/// One headless frame with N behaviours whose Update is empty, beside a plain loop calling the same N Update
/// methods through one delegate each (the floor for calling them at all).
/// </summary>
[MemoryDiagnoser]
public class CoreFrameBench
{
    private HeadlessHost? m_Host;
    private Action[] m_Delegates = Array.Empty<Action>();

    [Params(1000, 10000, 50000)]
    public int Behaviours;

    public sealed class Empty : Behaviour
    {
        public void Update() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        m_Host = HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1 });
        m_Delegates = new Action[Behaviours];
        for (var i = 0; i < Behaviours; i++) m_Delegates[i] = new GameObject("b" + i).AddComponent<Empty>().Update;
        m_Host.Run(10);
    }

    [Benchmark]
    public void Frame() => m_Host!.Frame();

    [Benchmark(Baseline = true)]
    public void DelegateLoop()
    {
        var d = m_Delegates;
        for (var i = 0; i < d.Length; i++) d[i]();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();
}
