/*
 * Checks which render callbacks run in a frame, in what order, and which camera is current in
 * each. The small behaviours here append a line to Trace from their callbacks; a test sets up
 * cameras and cubes, runs one Host.Frame() and compares the lines or the passes of
 * RenderSystem.LastFrame. Cameras and cubes are placed on the assumption that an untouched camera
 * sits at the origin and looks along +z.
 */
using System.Numerics;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Rendering;

public class RenderCallbackTests : EngineTest
{
    /// <summary>
    /// Nothing here calls these private methods; the engine finds them by name. Renaming one would
    /// silently drop its line from the trace.
    /// </summary>
    public class CameraHooks : Behaviour
    {
        private void OnPreRender() => Trace.Add(name + ".pre:" + Camera.current!.name);
        private void OnPostRender() => Trace.Add(name + ".post:" + Camera.current!.name);
        private void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            Trace.Add(name + ".image:" + Camera.current!.name);
            // A camera with OnRenderImage relies on it to fill the destination, so the hook passes
            // the picture on unchanged.
            Graphics.Blit(source, destination);
        }
    }

    public class Watcher : Behaviour
    {
        public Camera? RenderByHand;

        private void OnWillRenderObject()
        {
            // The line is written before the nested render, so the outer camera's entry precedes
            // whatever the inner one adds.
            Trace.Add(name + ".will:" + Camera.current!.name);
            RenderByHand?.Render();
        }

        private void OnRenderObject() => Trace.Add(name + ".object:" + Camera.current!.name);
    }

    public class Gui : Behaviour
    {
        private void OnGUI() => Trace.Add("gui." + Event.current!.type);
    }

    /// <summary>
    /// The mask has one bit per layer: -1 sets them all, and 1 means layer 0 alone.
    /// </summary>
    private static Camera MakeCamera(string name, float depth, int mask = -1)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.depth = depth;
        cam.cullingMask = mask;
        return cam;
    }

    private static GameObject Cube(string name, Vector3 at, int layer = 0)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.name = name;
        go.layer = layer;
        go.transform.position = at;
        return go;
    }

    [Fact]
    public void EachCameraInDepthOrderRunsItsStepsThenTheGuiPasses()
    {
        // Made in the opposite order to their depths, so running "early" first shows that depth
        // decides and not creation.
        var late = MakeCamera("late", 5f);
        var early = MakeCamera("early", -1f, mask: 1);
        late.gameObject.AddComponent<CameraHooks>();
        early.gameObject.AddComponent<CameraHooks>();
        Cube("seen", new Vector3(0, 0, 10)).AddComponent<Watcher>();
        // only the late camera draws layer 8; a renderer behind both cameras is drawn by neither
        Cube("layered", new Vector3(0, 0, 10), layer: 8).AddComponent<Watcher>();
        Cube("behind", new Vector3(0, 0, -10)).AddComponent<Watcher>();
        new GameObject("hud").AddComponent<Gui>();

        Host.Frame();

        // The will lines name just the renderers that the camera draws, and they come before its
        // OnPreRender. The object lines reach "layered" and "behind" as well, even under a camera
        // that does not draw them.
        Assert.Equal(new[]
        {
            "seen.will:early", "early.pre:early", "seen.object:early", "layered.object:early", "behind.object:early",
            "early.post:early", "early.image:early",
            "seen.will:late", "layered.will:late", "late.pre:late", "seen.object:late", "layered.object:late", "behind.object:late",
            "late.post:late", "late.image:late",
            "gui.Layout", "gui.Repaint",
        }, Trace.Lines);
        Assert.Null(Camera.current);
    }

    [Fact]
    public void RenderObjectReachesEveryEnabledReceiverOncePerCamera()
    {
        MakeCamera("a", 0f);
        MakeCamera("b", 1f);
        var off = new GameObject("off").AddComponent<Watcher>();
        off.enabled = false;
        // This object has no renderer, so it gets OnRenderObject but no OnWillRenderObject line.
        new GameObject("free").AddComponent<Watcher>();

        Host.Frame();

        Assert.Equal(new[] { "free.object:a", "free.object:b" }, Trace.Lines);
    }

    [Fact]
    public void ACameraRenderedByHandInsideACallbackDrawsFirstAndNeverIntoItself()
    {
        var main = MakeCamera("main", 0f, mask: 1);
        var mirror = MakeCamera("mirror", 0f, mask: 1 << 9);
        // Disabled, the mirror takes no turn of its own in the frame; its single pass can only
        // come from the Render call.
        mirror.enabled = false;
        mirror.targetTexture = new RenderTexture(64, 64, 16);
        var glass = Cube("glass", new Vector3(0, 0, 10)).AddComponent<Watcher>();
        glass.RenderByHand = mirror;
        // seen by the mirror too: its own render-by-hand request re-enters the mirror and is ignored
        var reflected = Cube("reflected", new Vector3(0, 0, 10), layer: 9).AddComponent<Watcher>();
        reflected.RenderByHand = mirror;

        Host.Frame();

        var frame = RenderSystem.LastFrame!;
        // The mirror is started from within main's callbacks yet comes out as pass 0. Had its
        // request to render itself gone through, there would be a third pass.
        Assert.Equal(2, frame.PassCount);
        Assert.Same(mirror, frame.Pass(0).Camera);
        Assert.Same(main, frame.Pass(1).Camera);
        Assert.Same(mirror.targetTexture, frame.Pass(0).Target);
        Assert.Contains("reflected.will:mirror", Trace.Lines);
        // the camera being drawn is restored after the nested one
        Assert.Equal("glass.will:main", Trace.Lines[0]);
        Assert.Single(Trace.Lines, l => l == "reflected.will:mirror");
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndDrawingGoesOn()
    {
        MakeCamera("cam", 0f).gameObject.AddComponent<Thrower>();
        var seen = Cube("seen", new Vector3(0, 0, 10)).GetComponent<MeshRenderer>()!;

        var log = Logged(() => Host.Frame());

        // The exception goes to the log instead of out of Host.Frame(), and the cube is still
        // drawn in the same pass.
        Assert.Contains(log, l => l.Contains("hook broke"));
        Assert.True(seen.isVisible);
        Assert.Single(RenderSystem.LastFrame!.Pass(0).Items);
    }

    public class Thrower : Behaviour
    {
        private void OnPreRender() => throw new InvalidOperationException("hook broke");
    }
}
