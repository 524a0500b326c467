/*
 * Times a full import of one animated .glb model, with file reading included in each call, on a
 * headless engine started once.
 */
using BenchmarkDotNet.Attributes;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Bench;

/// <summary>Reading the skinned, animated zombie (content/models/zombie.glb) into a mesh, a template and its clips.</summary>
[MemoryDiagnoser]
public class ModelLoadBench
{
    private string m_File = "";

    [GlobalSetup]
    public void Setup()
    {
        // Climbs from the output folder until a parent holds the model. GetDirectoryName gives
        // null past the root, and "." then stands in.
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "content", "models", "zombie.glb"))) dir = Path.GetDirectoryName(dir);
        var content = Path.Combine(dir ?? ".", "content");
        HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1, ContentDir = content });
        m_File = Path.Combine(content, "models", "zombie.glb");
    }

    [Benchmark]
    public int SkinnedCharacter() => ModelImporter.Import(m_File, "models/zombie").Clips.Length;

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();
}
