/*
 * Times a GUI frame in which nothing moves against one in which a single widget has moved. Setup
 * builds platform, pivot, layout and widgets, shows the pivot and runs frames until the steady
 * state is reached. It also calls MoveOne once to print how many mesh elements that move uploaded,
 * so the first measured move starts from the position this call left.
 */
using BenchmarkDotNet.Attributes;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.Gui;

namespace Rotmarch.Bench;

/// <summary>A layout of 500 widgets on five widget layers: a steady frame, and a frame after one widget moved.</summary>
[MemoryDiagnoser]
public class GuiBench
{
    private const int WIDGETS = 500;
    private HeadlessHost? m_Host;
    private GUIBase_Widget? m_Moved;
    private ZKGuiManager? m_Manager;
    private float m_X;

    [GlobalSetup]
    public void Setup()
    {
        // The scripted device is set before the host starts, and its 1280 x 720 matches the
        // platform size below.
        GuiDevice.Current = new ScriptedGuiDevice(1280, 720);
        m_Host = HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1, ContentDir = ContentDir() });
        var mgrGo = new GameObject("GuiManager");
        mgrGo.AddComponent<GuiAudioSource>();
        m_Manager = mgrGo.AddComponent<ZKGuiManager>();
        var platform = new GameObject("Platform").AddComponent<GUIBase_Platform>();
        platform.m_Width = 1280;
        platform.m_Height = 720;
        var pivotGo = new GameObject("Pivot");
        pivotGo.transform.SetParent(platform.transform, false);
        var pivot = pivotGo.AddComponent<GUIBase_Pivot>();
        var layoutGo = new GameObject("Layout");
        layoutGo.transform.SetParent(pivotGo.transform, false);
        layoutGo.AddComponent<GUIBase_Layout>();
        var material = new GuiMaterial("BenchMaterial", new GuiTexture("BenchAtlas", 256, 256));
        for (var i = 0; i < WIDGETS; i++)
        {
            var go = new GameObject("W" + i);
            go.transform.SetParent(layoutGo.transform, false);
            // Lays out 25 widgets a row in 20 rows, with steps of 50 x 34 around widgets of 40 x
            // 30, so they do not overlap. Widget 250 lands in column 0, row 10, at (20, 360).
            go.transform.localPosition = new System.Numerics.Vector3(20 + i % 25 * 50, 20 + i / 25 * 34, 0);
            var w = go.AddComponent<GUIBase_Widget>();
            w.m_Material = material;
            w.m_Width = 40;
            w.m_Height = 30;
            // Layers alternate from widget to widget, giving 100 widgets on each of the five.
            w.m_GuiWidgetLayer = i % 5;
            if (i == 250) m_Moved = w;
        }
        m_Host.Frame();
        m_Manager.ShowPivot(pivot, true);
        m_Host.Run(10);
        Console.WriteLine("// GUI draw calls per frame: " + m_Manager.CountDrawCalls() + " (" + WIDGETS + " widgets, 1 material, 5 render queues)");
        var r = m_Moved!.GetGuiRenderer()!;
        // The counter is cumulative, so the upload caused by the move is the difference between
        // two readings.
        var before = r.Mesh!.ElementsUploaded;
        MoveOne();
        Console.WriteLine("// GUI elements uploaded after one widget moved: " + (r.Mesh.ElementsUploaded - before) + " of " + r.Mesh.vertexCount * 2 + " in its batch");
    }

    private static string? ContentDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            // Accepts a content folder only if it has a gui subfolder; null is returned when no
            // parent folder qualifies.
            if (Directory.Exists(Path.Combine(c, "gui"))) return c;
        }
        return null;
    }

    [Benchmark(Baseline = true)]
    public void SteadyFrame() => m_Host!.Frame();

    [Benchmark]
    public void MoveOne()
    {
        // Flips between 0 and 1, so each call changes the position. The call in Setup takes the
        // widget from x = 20 to 521; after that it alternates between 520 and 521.
        m_X = m_X > 0.5f ? 0f : 1f;
        var t = m_Moved!.transform;
        var p = t.localPosition;
        t.localPosition = new System.Numerics.Vector3(520 + m_X, p.Y, p.Z);
        m_Host!.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();
}
