/*
 * Runs the GUI on a headless engine and compares what the GUI side holds with what the engine
 * recorded or received. The constructor starts the host and collects log lines; LoadTestScene then
 * loads the scene and runs enough frames for the state a test needs. Drawing tests read the last
 * frame through RenderList, while input tests feed ScriptedInput and step frames before looking at
 * the pad. The host, the current GuiDevice and the log hook are global state, so Dispose undoes
 * them after each test.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Tests.Gui;

/// <summary>The GUI test scene on a headless engine reading the engine's own screen and input, checked on the recorded render list.</summary>
public sealed class GuiEngineDrawTests : IDisposable
{
    private const int GUI_LAYER = 5;

    private readonly HeadlessHost m_Host;
    private readonly List<string> m_Log = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added.
    /// </summary>
    private readonly Debug.LogCallback m_LogCb;

    public GuiEngineDrawTests()
    {
        // The current device is static and outlives a test. One left over would be read in place
        // of the engine's screen and input.
        GuiDevice.Current = null!;
        m_Host = HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1, ContentDir = GuiFixture.ContentDir() });
        m_LogCb = (c, s, t) => m_Log.Add(c);
        Debug.logMessageReceived += m_LogCb;
    }

    public void Dispose()
    {
        Debug.logMessageReceived -= m_LogCb;
        EngineLoop.Shutdown();
        GuiDevice.Current = null!;
    }

    /// <summary>
    /// The frame count selects the state: 10 or 20 frames suit input and the running fade, 150
    /// leave the fade finished. Register has to come first, because the scene is loaded by name.
    /// </summary>
    private ZKGuiManager LoadTestScene(int frames)
    {
        GuiTestScene.Register();
        SceneManager.LoadScene(GuiTestScene.NAME);
        m_Host.Run(frames);
        return ZKGuiManager.Instance ?? throw new InvalidOperationException("no GUI manager");
    }

    /// <summary>
    /// The expected queues equal ten times the layout layer plus the widget layer: layout layer 1
    /// with widget layer 1 gives 11. The overlay's two quads share queue 20 and so make one batch.
    /// </summary>
    [Fact]
    public void TestSceneDrawsOneBatchPerQueueThroughTheUiCameraOverTheScene()
    {
        var mgr = LoadTestScene(150);   // the fade has cleared
        var frame = RenderList.Last();
        // Passes are in drawing order, so index 0 is the scene and index 1 the GUI drawn over it.
        Assert.Equal(2, frame.Count);
        var scene = frame[0];
        var gui = frame[1];
        Assert.Same(mgr.UiCamera!.engineCamera, gui.Camera);
        Assert.DoesNotContain(scene.Items, i => i.Layer == GUI_LAYER);
        Assert.Equal(3, scene.Items.Count);

        // Background layout: widget layers 0 and 1; controls (layout layer 1): 10 and 11; overlay (layer 2): two quads in 20.
        Assert.Equal(new[] { 0, 1, 10, 11, 20 }, gui.Items.Select(i => i.Queue).ToArray());
        Assert.Equal(mgr.CountDrawCalls(), gui.Items.Count);
        foreach (var item in gui.Items)
        {
            Assert.Equal(GUI_LAYER, item.Layer);
            var batch = ((Component)item.Renderer).GetComponent<ZKGuiRenderer>()!;
            Assert.Same(batch.GetMaterial()!.engineMaterial, item.Material);
            Assert.Equal(ShaderKind.Gui, item.Material.shader.Kind);
            Assert.Same(batch.Mesh!.engineMesh, item.Mesh);
            // The GUI mesh keeps its own vertex, colour and uv lists, so their contents are
            // compared with the engine mesh that is really drawn.
            Assert.Equal(batch.Mesh.vertices.ToArray(), item.Mesh.vertices);
            Assert.Equal(batch.Mesh.colors.ToArray(), item.Mesh.colors);
            Assert.Equal(batch.Mesh.uv.ToArray(), item.Mesh.uv);
        }
        // The queue is set on the material, so five queues need five separate materials.
        Assert.Equal(5, gui.Items.Select(i => i.Material).Distinct().Count());
        Assert.DoesNotContain(m_Log, l => l.Contains("Gui", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void FadeDrawsLastWhileItRunsAndLeavesTheListOnceClear()
    {
        var mgr = LoadTestScene(20);
        var gui = RenderList.Last()[1];
        // Queue 4000 is far above the widget queues, which puts the fade on top of everything in
        // this pass.
        Assert.Equal(4000, gui.Items[^1].Queue);
        Assert.Same(mgr.m_FadeMaterial!.engineMaterial, gui.Items[^1].Material);
        Assert.Equal(mgr.CountDrawCalls(), gui.Items.Count);
        m_Host.Run(100);
        Assert.DoesNotContain(RenderList.Last()[1].Items, i => i.Queue == 4000);
    }

    [Fact]
    public void UiCameraMapsDesignPixelsToTheScreenWithClockwiseFaces()
    {
        var mgr = LoadTestScene(150);
        var cam = mgr.UiCamera!.engineCamera!;
        Assert.True(cam.orthographic);
        // Orthographic size is half the visible height: 360 for a 720 pixel screen, so one world
        // unit covers one pixel.
        Assert.Equal(360f, cam.orthographicSize);
        Assert.Equal(10f, cam.depth);
        Assert.Equal(1 << GUI_LAYER, cam.cullingMask);
        // Clearing depth alone keeps the scene's colours under the GUI.
        Assert.Equal(CameraClearFlags.Depth, cam.clearFlags);
        Assert.Equal(-100f, cam.transform.position.Z);

        // The bar: design centre (240, 40), 400 × 24 on a 480 × 320 platform scaled 8/3 by 9/4, y from the top.
        var bar = GameObject.Find("Bar")!.GetComponent<GUIBase_Widget>()!.GetGuiRenderer()!;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in bar.Mesh!.engineMesh.vertices)
        {
            // A vertex left at the origin is no corner of the bar and would stretch the measured
            // box.
            if (v == Vector3.Zero) continue;
            var s = cam.WorldToScreenPoint(v);
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        // The bar spans 240 ± 200 in x: 40 × 8/3 = 106.67 and 440 × 8/3 = 1173.33.
        Assert.Equal(106.67f, min.X, 1);
        Assert.Equal(1173.33f, max.X, 1);
        // In y it spans 40 ± 12 from the top: 52 × 9/4 = 117 and 28 × 9/4 = 63. Screen y counts
        // from the bottom, hence 720 minus each.
        Assert.Equal(720f - 117f, min.Y, 1);
        Assert.Equal(720f - 63f, max.Y, 1);

        var faces = 0;
        foreach (var item in RenderList.Last()[1].Items)
        {
            var m = item.Mesh;
            var verts = m.vertices;
            var tris = m.triangles;
            for (var i = 0; i < tris.Length; i += 3)
            {
                var a = cam.WorldToScreenPoint(verts[tris[i]]);
                var b = cam.WorldToScreenPoint(verts[tris[i + 1]]);
                var c = cam.WorldToScreenPoint(verts[tris[i + 2]]);
                // Twice the signed area of the triangle on screen. With y pointing up, a negative
                // value means clockwise.
                var area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                // A triangle without area has no winding to test and covers no pixels.
                if (MathF.Abs(area) < 1e-3f) continue;
                Assert.True(area < 0f, "a GUI triangle of " + m.name + " winds anticlockwise on screen");
                faces++;
            }
        }
        // Without this the loop would pass even if nothing was drawn. Twelve faces are six quads.
        Assert.True(faces >= 12, "only " + faces + " GUI faces drawn");
    }

    /// <summary>
    /// MouseAsFinger and MouseOnly send the same mouse input; they differ in
    /// Input.simulateTouchWithMouse, which the test sets from this value.
    /// </summary>
    public enum Pointer { Touch, MouseAsFinger, MouseOnly }

    [Theory]
    [InlineData(Pointer.Touch)]
    [InlineData(Pointer.MouseAsFinger)]
    [InlineData(Pointer.MouseOnly)]
    public void EngineTouchOrMouseReachesThePad(Pointer pointer)
    {
        LoadTestScene(10);
        Assert.IsType<EngineGuiDevice>(GuiDevice.Current);
        var pad = GameObject.Find("TouchPad")!.GetComponent<GuiTestTouchWidget>()!;
        var input = ScriptedInput.Current;
        Input.simulateTouchWithMouse = pointer != Pointer.MouseOnly;
        try
        {
            // Pad centre (150, 200) of the design is (400, 450) from the top-left, (400, 270) from the bottom-left.
            Press(input, pointer, 400f, 270f, true);
            m_Host.Frame();
            Assert.Equal(1, pad.Presses);
            Assert.True(pad.Held);
            // Proves which path was taken: a real or simulated finger counts as one touch, while
            // the plain mouse reaches the pad with no touch at all.
            Assert.Equal(pointer == Pointer.MouseOnly ? 0 : 1, Input.touchCount);
            m_Host.Frame();
            Press(input, pointer, 400f, 270f, false);
            m_Host.Frame();
            Assert.Equal(1, pad.Releases);
            Assert.Equal(0, pad.ReleasesOutside);
            Assert.False(pad.Held);

            // A press beside the pad reaches nothing.
            Press(input, pointer, 700f, 270f, true);
            m_Host.Frame();
            Press(input, pointer, 700f, 270f, false);
            m_Host.Frame();
            Assert.Equal(1, pad.Presses);
        }
        finally
        {
            // The switch is static, so it is set back even when an assertion fails; otherwise
            // MouseOnly would leak into later tests.
            Input.simulateTouchWithMouse = true;
        }
    }

    [Fact]
    public void AClickShorterThanAFramePressesAndReleasesThePad()
    {
        LoadTestScene(10);
        var pad = GameObject.Find("TouchPad")!.GetComponent<GuiTestTouchWidget>()!;
        // The button goes down and up before the engine runs a frame. The press must still be seen
        // in the first frame, and the release must have arrived by the second.
        ScriptedInput.Current.SetMousePosition(400f, 270f).TapMouseButton(0);
        m_Host.Frame();
        Assert.Equal(1, pad.Presses);
        m_Host.Frame();
        Assert.Equal(1, pad.Releases);
        Assert.Equal(0, pad.ReleasesOutside);
        Assert.False(pad.Held);
    }

    /// <summary>
    /// Touches use the fixed finger id 3, so that lifting ends the same touch that was set. Lifting
    /// takes no position, so x and y matter on release just for the mouse.
    /// </summary>
    private static void Press(ScriptedInput input, Pointer pointer, float x, float y, bool down)
    {
        if (pointer == Pointer.Touch)
        {
            if (down) input.SetTouch(3, x, y);
            else input.LiftTouch(3);
            return;
        }
        input.SetMousePosition(x, y).SetMouseButton(0, down);
    }

    [Fact]
    public void ScreenSizeComesFromTheEngine()
    {
        ScriptedInput.Current.SetScreenSize(1024, 768);
        m_Host.Frame();
        Assert.Equal(1024, GuiDevice.ScreenWidth);
        Assert.Equal(768, GuiDevice.ScreenHeight);
    }

    [Fact]
    public void ContentMaterialHoldsTheEngineTextureAndGuiShader()
    {
        var mat = GuiAssets.LoadMaterial(GuiTestScene.ATLAS)!;
        var em = mat.engineMaterial;
        Assert.Equal(ShaderKind.Gui, em.shader.Kind);
        Assert.Equal(BlendMode.Alpha, em.shader.Blend);
        Assert.Equal(3000, em.renderQueue);
        var tex = Assert.IsType<Texture2D>(em.mainTexture);
        Assert.Same(mat.mainTexture!.engineTexture, tex);
        Assert.Equal((512, 256), (tex.width, tex.height));
        // Rows run bottom to top: the atlas's third row from the top is row 253; its border is (180, 190, 210).
        Assert.Equal(new Color32(180, 190, 210, 255), (Color32)tex.GetPixel(2, 253));

        // A copy gets its own engine material, so its queue and colour can change while the source
        // stays at 3000. The texture is shared, not duplicated.
        var copy = new GuiMaterial(mat) { renderQueue = 12 };
        Assert.NotSame(em, copy.engineMaterial);
        Assert.Equal(12, copy.engineMaterial.renderQueue);
        Assert.Equal(3000, em.renderQueue);
        Assert.Same(tex, copy.engineMaterial.mainTexture);
        copy.color = new Color(1f, 0f, 0f, 0.5f);
        Assert.Equal(0.5f, copy.engineMaterial.color.a);

        Assert.Null(new GuiTexture("SizeOnly", 64, 64).engineTexture);
        // An unsuitable shader name still yields a GUI shader, and a log line names the one that
        // was asked for.
        var odd = new GuiMaterial("Odd") { shader = "Legacy Shaders/Diffuse" };
        Assert.Equal(ShaderKind.Gui, odd.engineMaterial.shader.Kind);
        Assert.Contains(m_Log, l => l.StartsWith("GuiMaterial: shader 'Legacy Shaders/Diffuse'", StringComparison.Ordinal));
    }

    [Fact]
    public void SoundWithAnEngineClipPlaysOnTheEngineSource()
    {
        var go = new GameObject("Sounds");
        var src = go.AddComponent<GuiAudioSource>();
        src.spatialBlend = 0f;
        Assert.Equal(0f, src.engineSource!.spatialBlend);
        src.PlayOneShot(new GuiSoundClip(AudioClip.Create("Click", 4410, 1, 44100, false)));
        src.PlayOneShot(new GuiSoundClip("NameOnly", 0.1f));
        // Both sounds count as played on the GUI side, but the one known by name and length alone
        // has no engine clip and adds no voice to the engine source.
        Assert.Equal(2, src.OneShotCount);
        // The engine's voice list is a private field, so it is read by reflection; renaming that
        // field breaks this test.
        var voices = (ICollection)typeof(AudioSource).GetField("m_OneShots", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(src.engineSource)!;
        Assert.Single(voices);
    }

    /// <summary>The engine's last recorded frame, read through its internal types.</summary>
    private static class RenderList
    {
        public sealed record Item(object Renderer, Mesh Mesh, Material Material, int Queue, int Layer);

        public sealed record Pass(Camera Camera, List<Item> Items);

        private const BindingFlags ANY = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

        /// <summary>
        /// Builds a new list on each call, so call it again after running frames. The items still
        /// refer to the live Mesh and Material objects, whose contents can change later.
        /// </summary>
        public static List<Pass> Last()
        {
            var asm = typeof(Camera).Assembly;
            var frame = asm.GetType("Rotmarch.Engine.RenderSystem")!.GetProperty("LastFrame", ANY)!.GetValue(null)!;
            var ft = frame.GetType();
            // PassCount is accepted as a property or, failing that, as a field.
            var count = (int)(ft.GetProperty("PassCount", ANY)?.GetValue(frame) ?? ft.GetField("PassCount", ANY)!.GetValue(frame)!);
            var passes = new List<Pass>();
            for (var p = 0; p < count; p++)
            {
                var pass = ft.GetMethod("Pass", ANY)!.Invoke(frame, new object[] { p })!;
                var pt = pass.GetType();
                var items = new List<Item>();
                foreach (var it in (IEnumerable)pt.GetField("Items", ANY)!.GetValue(pass)!)
                {
                    var t = it.GetType();
                    // These members are found by name at run time, so a rename in the engine shows
                    // up here as a null failure, not as a compile error.
                    items.Add(new Item(t.GetField("Renderer", ANY)!.GetValue(it)!, (Mesh)t.GetField("Mesh", ANY)!.GetValue(it)!,
                        (Material)t.GetField("Material", ANY)!.GetValue(it)!, (int)t.GetField("Queue", ANY)!.GetValue(it)!,
                        (int)t.GetField("Layer", ANY)!.GetValue(it)!));
                }
                passes.Add(new Pass((Camera)pt.GetField("Camera", ANY)!.GetValue(pass)!, items));
            }
            return passes;
        }
    }
}
