using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Gui;

/// <summary>
/// A booted headless engine of a 480×320 screen with a GUI manager, one 480×320 platform (fitted 1:1 to a scripted
/// screen of that size),
/// a pivot, one layout and a font manager whose default font is a small hand-written font on a 64×64 texture.
/// </summary>
public abstract class GuiTextTest : IDisposable
{
    // Glyphs: 'a' 10 px wide (advance 10), 'b' 8 (advance 8, the tallest: 20), 'c' 6 (advance 6), space advance 4;
    // 'W' 30 wide; every glyph box sits at y 0 of the texture except where given.
    public const string TEST_FONT =
        "info face=\"Test\" size=16\n" +
        "common lineHeight=18 base=14 scaleW=64 scaleH=64 pages=1\n" +
        "char id=97 x=0 y=0 width=10 height=16 xoffset=0 yoffset=2 xadvance=10\n" +
        "char id=98 x=10 y=0 width=8 height=20 xoffset=0 yoffset=0 xadvance=8\n" +
        "char id=99 x=18 y=4 width=6 height=12 xoffset=0 yoffset=4 xadvance=6\n" +
        "char id=32 x=0 y=40 width=0 height=0 xoffset=0 yoffset=0 xadvance=4\n" +
        "char id=87 x=24 y=0 width=30 height=16 xoffset=0 yoffset=2 xadvance=30\n";

    protected HeadlessHost Host { get; }
    protected ScriptedGuiDevice Device { get; } = new(480, 320);
    protected ZKGuiManager Manager { get; }
    protected GUIBase_Pivot Pivot { get; }
    protected GUIBase_Layout Layout { get; }
    protected ZKFontManager Fonts { get; }
    protected GUIBase_FontEx Font { get; }
    protected GuiMaterial WidgetMaterial { get; }
    private readonly List<(LogType type, string text)> m_Log = new();
    private readonly Debug.LogCallback m_Hook;

    protected GuiTextTest()
    {
        if (EngineLoop.IsRunning) EngineLoop.Shutdown();
        Host = HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1, ContentDir = CoreTest.RepoContent, Width = 480, Height = 320 });
        m_Hook = (text, stack, type) => m_Log.Add((type, text));
        Debug.logMessageReceived += m_Hook;
        GuiDevice.Current = Device;

        var mgrGo = new GameObject("GuiManager");
        Manager = mgrGo.AddComponent<ZKGuiManager>();
        var fontsGo = new GameObject("Fonts");
        Fonts = fontsGo.AddComponent<ZKFontManager>();
        Font = MakeFont("TestFont", TEST_FONT, 64, 64);
        Fonts.m_DefaultFont = Font;
        WidgetMaterial = new GuiMaterial("Widgets", new GuiTexture("Widgets", 256, 256));

        var platformGo = new GameObject("Gui_Test");
        var platform = platformGo.AddComponent<GUIBase_Platform>();
        platform.m_Width = 480;
        platform.m_Height = 320;
        var pivotGo = new GameObject("Pivot");
        pivotGo.transform.SetParent(platformGo.transform, false);
        Pivot = pivotGo.AddComponent<GUIBase_Pivot>();
        var layoutGo = new GameObject("Layout");
        layoutGo.transform.SetParent(pivotGo.transform, false);
        Layout = layoutGo.AddComponent<GUIBase_Layout>();
        m_Log.Clear();
    }

    public void Dispose()
    {
        Debug.logMessageReceived -= m_Hook;
        GuiDevice.Current = new ScriptedGuiDevice();
        if (EngineLoop.IsRunning) EngineLoop.Shutdown();
    }

    protected IReadOnlyList<(LogType type, string text)> LogLines => m_Log;

    protected void ClearLog() => m_Log.Clear();

    protected int LogCount(string fragment) => m_Log.Count(l => l.text.Contains(fragment, StringComparison.Ordinal));

    protected GUIBase_FontEx MakeFont(string name, string description, int texWidth, int texHeight, float correction = 1f)
    {
        var go = new GameObject(name);
        go.transform.SetParent(Fonts.transform, false);
        var f = go.AddComponent<GUIBase_FontEx>();
        f.m_Material = new GuiMaterial(name, new GuiTexture(name, texWidth, texHeight));
        f.m_FontDescriptionFile = new TextAsset(name, System.Text.Encoding.UTF8.GetBytes(description));
        f.m_CorrectionFontSizeScale = correction;
        f.ReloadCharDescriptionFile();
        return f;
    }

    /// <summary>A widget of the layout centred at (x, y) in GUI pixels (y down).</summary>
    protected GUIBase_Widget AddWidget(string name, float x, float y, float w, float h, Transform? parent = null, bool withMaterial = true)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent ?? Layout.transform, false);
        go.transform.localPosition = new Vector3(x, y, 0f);
        var widget = go.AddComponent<GUIBase_Widget>();
        widget.m_Width = w;
        widget.m_Height = h;
        if (withMaterial) widget.m_Material = WidgetMaterial;
        return widget;
    }

    /// <summary>Lets the layout collect its widgets, then shows it (applied in the manager's late step).</summary>
    protected void ShowLayout()
    {
        Host.Run(2);
        Manager.ShowLayout(Layout, true);
        Host.Run(2);
    }

    /// <summary>
    /// The scripted mouse at GUI position (x, y), its left button held or let go, and the frame that reads it; the GUI
    /// reads the engine's input from then on, as the desktop game does.
    /// </summary>
    protected void Mouse(float x, float y, bool held)
    {
        GuiDevice.Current = GuiDevice.EngineDevice;
        ScriptedInput.Current.SetMousePosition(x, 320 - y).SetMouseButton(0, held);
        Host.Frame();
    }

    /// <summary>
    /// The left button pressed at (x, y), slid to (liftX, liftY) with the button held when that is elsewhere, let go
    /// there, then a frame with nothing held.
    /// </summary>
    protected void Click(float x, float y, float liftX, float liftY)
    {
        Mouse(x, y, true);
        if (liftX != x || liftY != y) Mouse(liftX, liftY, true);
        Mouse(liftX, liftY, false);
        Host.Frame();
    }

    protected static Vector3 QuadCentre(GUIBase_Widget w, int i) => w.m_Sprite![i].m_Pos;
    protected static Vector2 QuadSize(GUIBase_Widget w, int i) => new(w.m_Sprite![i].m_Width, w.m_Sprite![i].m_Height);
}
