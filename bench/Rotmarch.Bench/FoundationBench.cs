/*
 * Times writing and reading a 200-key JSON data file, and one round trip through an object pool.
 * Setup fills the file and keeps its text for the read benchmark, then starts the engine before
 * creating the pool's template object.
 */
using BenchmarkDotNet.Attributes;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Bench;

/// <summary>The flat JSON data file with 200 keys, and a pool's Get/Return.</summary>
[MemoryDiagnoser]
public class FoundationBench
{
    private DataFileJSON? m_File;
    private string m_Text = "";
    private ResourceCache? m_Pool;

    [GlobalSetup]
    public void Setup()
    {
        m_File = new DataFileJSON();
        for (var i = 0; i < 200; i++)
        {
            // The index picks the type, giving 67 ints, 67 floats and 66 strings; 7 % 3 is 1, so
            // key "float7" holds 1.75.
            switch (i % 3)
            {
                case 0: m_File.SetInt("int" + i, i * 37); break;
                case 1: m_File.SetFloat("float" + i, i * 0.25f); break;
                default: m_File.SetString("text" + i, "value number " + i); break;
            }
        }
        m_Text = m_File.ToString();
        HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1 });
        var template = new GameObject("pooled");
        m_Pool = new ResourceCache(template, 16);
    }

    [Benchmark]
    public string WriteJson200() => m_File!.ToString();

    [Benchmark]
    public bool ReadJson200() => new DataFileJSON().InitFromString(m_Text);

    [Benchmark]
    public void PoolGetReturn()
    {
        // The object goes back within the same call, so repeated calls do not drain the pool.
        var go = m_Pool!.Get();
        m_Pool.Return(go);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();
}
