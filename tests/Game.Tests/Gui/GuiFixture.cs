/*
 * Supplies the common ground for GUI tests: the constructor installs a scripted device, starts a
 * headless engine and gathers log messages, and Dispose takes the global changes back. A derived
 * test calls BuildRoot first, because the other helpers need a parent transform, then hangs
 * pivots, layouts and widgets below it and calls Ready to have them initialised and shown. Input
 * goes in through Device, and results come out through Log and through the RecordingCallback that
 * Touchable attaches to a widget.
 */
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.Gui;
using static Rotmarch.Game.Gui.GUIBase_Callback;

namespace Rotmarch.Game.Tests.Gui;

/// <summary>Boots a headless engine with the repository's content and a scripted 1280 × 720 screen, and builds GUI trees.</summary>
public abstract class GuiFixture : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly ScriptedGuiDevice Device;
    protected readonly List<string> Log = new();
    /// <summary>
    /// Kept in a field so that Dispose can unsubscribe the very delegate that the constructor
    /// subscribed.
    /// </summary>
    private readonly Debug.LogCallback m_LogCb;

    protected GuiFixture(int width = 1280, int height = 720)
    {
        Device = new ScriptedGuiDevice(width, height);
        // GuiDevice.Current is static, so the scripted device is put in place before the engine
        // starts and before any frame can read input.
        GuiDevice.Current = Device;
        Host = HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1, ContentDir = ContentDir() });
        // Stores only the message text; the other two arguments are dropped, so tests compare
        // plain strings.
        m_LogCb = (c, s, t) => Log.Add(c);
        Debug.logMessageReceived += m_LogCb;
    }

    public void Dispose()
    {
        Debug.logMessageReceived -= m_LogCb;
        // The time scale is static and a test may have set it to 0, which would stay in force for
        // the next test.
        Time.timeScale = 1f;
        EngineLoop.Shutdown();
        // A fresh device replaces this one so that touches or a mouse state left here cannot reach
        // a later test.
        GuiDevice.Current = new ScriptedGuiDevice();
        GC.SuppressFinalize(this);
    }

    public static string ContentDir()
    {
        // Climbs from the test binaries to the nearest ancestor that holds content/gui. Parent is
        // null above the root, which ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "gui"))) return c;
        }
        throw new InvalidOperationException("content/gui not found above " + AppContext.BaseDirectory);
    }

    protected static readonly GuiTexture Texture = new("TestAtlas", 256, 256);
    /// <summary>
    /// Shared by every widget that names no material of its own, so such widgets can fall into one
    /// batch. The field initialiser runs before the constructor body, hence before the engine
    /// starts.
    /// </summary>
    protected readonly GuiMaterial Material = new("TestMaterial", Texture);

    /// <summary>
    /// Manager and Platform stay null until BuildRoot has run.
    /// </summary>
    protected ZKGuiManager Manager = null!;
    protected GUIBase_Platform Platform = null!;

    /// <summary>Manager and a platform whose design size is the screen's, so design pixels are screen pixels.</summary>
    protected void BuildRoot()
    {
        var mgrGo = new GameObject("GuiManager");
        mgrGo.AddComponent<GuiAudioSource>();
        Manager = mgrGo.AddComponent<ZKGuiManager>();
        var pgo = new GameObject("Platform");
        Platform = pgo.AddComponent<GUIBase_Platform>();
        // A test that needs scaling overwrites these two after BuildRoot and before its first
        // frame, for instance with 480 × 320.
        Platform.m_Width = Device.ScreenWidth;
        Platform.m_Height = Device.ScreenHeight;
    }

    protected static GUIBase_Pivot Pivot(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<GuiAnimation>();
        return go.AddComponent<GUIBase_Pivot>();
    }

    protected static GUIBase_Layout Layout(string name, Transform parent, int layer = 0)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<GuiAnimation>();
        var l = go.AddComponent<GUIBase_Layout>();
        l.m_LayoutLayer = layer;
        return l;
    }

    /// <summary>
    /// The position is the widget's centre in its parent's coordinates, y down: 100, 100 with size
    /// 40 × 40 covers 80 to 120 both ways. A null material falls back to the shared one, so a
    /// widget without any must have the field cleared afterwards.
    /// </summary>
    protected GUIBase_Widget Widget(string name, Transform parent, float x, float y, float w, float h, int layer = 0, GuiMaterial? material = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new System.Numerics.Vector3(x, y, 0f);
        var widget = go.AddComponent<GUIBase_Widget>();
        widget.m_Material = material ?? Material;
        widget.m_Width = w;
        widget.m_Height = h;
        widget.m_GuiWidgetLayer = layer;
        return widget;
    }

    /// <summary>
    /// Registers for show, hide and the three touch events. With accepts false the widget still
    /// records a touch begin but refuses it.
    /// </summary>
    protected static RecordingCallback Touchable(GUIBase_Widget w, bool accepts = true)
    {
        var cb = w.gameObject.AddComponent<RecordingCallback>();
        cb.Accepts = accepts;
        w.RegisterCallback(cb, (int)(E_CallbackType.E_CT_SHOW | E_CallbackType.E_CT_HIDE | E_CallbackType.E_CT_ON_TOUCH_BEGIN
            | E_CallbackType.E_CT_ON_TOUCH_END | E_CallbackType.E_CT_ON_TOUCH_END_OUTSIDE));
        return cb;
    }

    /// <summary>Runs the frame in which layouts initialise, then shows the pivots and runs the frame that applies it.</summary>
    protected void Ready(params GUIBase_Pivot[] pivots)
    {
        Host.Frame();
        foreach (var p in pivots) Manager.ShowPivot(p, true);
        Host.Frame();
    }

    /// <summary>Touch position from a point in top-left pixels.</summary>
    protected System.Numerics.Vector2 At(float x, float y) => new(x, Device.ScreenHeight - y);
}

/// <summary>A widget behaviour that records every callback it receives.</summary>
public sealed class RecordingCallback : GUIBase_Callback
{
    public bool Accepts = true;
    public readonly List<E_CallbackType> Calls = new();

    public override bool Callback(E_CallbackType type)
    {
        // Recorded before the answer is worked out, so refused touches are counted too. Only a
        // touch begin can be refused; the other types return true.
        Calls.Add(type);
        return type != E_CallbackType.E_CT_ON_TOUCH_BEGIN || Accepts;
    }

    public int Count(E_CallbackType t) => Calls.Count(c => c == t);
}
