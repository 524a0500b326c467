/*
 * Checks how image effects and direct blits end up in the recorded frame. The Effect component
 * notes its source and destination, then blits, and the tests compare those notes with the passes
 * and operations in RenderSystem.LastFrame after Host.Frame. They cover chaining between effects,
 * cameras with their own target, failing effects, blits made outside a camera and the pool of
 * temporary textures.
 */
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Rendering;

public class ImageEffectTests : EngineTest
{
    public class Effect : Behaviour
    {
        public Material? Material;
        public bool Throw;
        /// <summary>
        /// Keeps the textures of each call in order, so a test can compare one frame's chain with
        /// the next. The last effect on a screen camera receives a null destination.
        /// </summary>
        public readonly List<(RenderTexture Source, RenderTexture? Destination)> Calls = new();

        private void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            Calls.Add((source, destination));
            Trace.Add(name + "/" + (Material?.name ?? "copy"));
            // Throws after noting the call but before the blit, so a failing effect leaves a trace
            // line and no recorded operation.
            if (Throw) throw new InvalidOperationException("effect broke");
            Graphics.Blit(source, destination, Material);
        }
    }

    /// <summary>
    /// Read again at each use, so it gives the record left by the latest Host.Frame.
    /// </summary>
    private static RenderFrame Frame => RenderSystem.LastFrame!;

    /// <summary>
    /// Grey is added before fade, and that order is what the chaining tests rely on. Without a
    /// target texture the chain ends on the screen.
    /// </summary>
    private static (Camera, Effect, Effect) CameraWithTwoEffects()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var grey = cam.gameObject.AddComponent<Effect>();
        grey.Material = new Material(Shader.Find("Hidden/Grey")) { name = "grey" };
        var fade = cam.gameObject.AddComponent<Effect>();
        fade.Material = new Material(Shader.Find("Hidden/Fade")) { name = "fade" };
        return (cam, grey, fade);
    }

    [Fact]
    public void EffectsChainInComponentOrderAndTheirBlitsAreRecordedAfterTheScene()
    {
        var (cam, grey, fade) = CameraWithTwoEffects();
        Host.Frame();

        Assert.Equal(new[] { "cam/grey", "cam/fade" }, Trace.Lines);
        // The first effect's destination must be the very texture the second one reads, which is
        // what links the chain.
        var (scene, between) = grey.Calls[0];
        Assert.NotNull(between);
        Assert.Same(between, fade.Calls[0].Source);
        Assert.Null(fade.Calls[0].Destination);   // the last one writes the screen

        var pass = Frame.Pass(0);
        Assert.Same(scene, pass.Target);
        Assert.Null(pass.FinalTarget);
        Assert.Equal(2, pass.EffectCount);
        // OpsAt is the position in Frame.Ops where the scene is drawn: 0 puts both blits after it,
        // while a blit asked for before the frame makes it 1.
        Assert.Equal(0, pass.OpsAt);
        Assert.Equal(2, Frame.Ops.Count);
        Assert.Equal((scene, between, "grey"), (Frame.Ops[0].Source, Frame.Ops[0].Dest, Frame.Ops[0].Material!.name));
        Assert.Equal((between, (RenderTexture?)null, "fade"), (Frame.Ops[1].Source, Frame.Ops[1].Dest, Frame.Ops[1].Material!.name));
        Assert.All(Frame.Ops, o => Assert.Same(cam, o.Camera));
        Assert.Equal((1280, 720), (scene.width, scene.height));

        // a disabled effect drops out; the chain's textures come back from the pool
        Trace.Lines.Clear();
        // With grey gone, fade is both first and last, so it reads the scene texture directly and
        // one operation remains.
        grey.enabled = false;
        Host.Frame();
        Assert.Equal(new[] { "cam/fade" }, Trace.Lines);
        Assert.Same(scene, fade.Calls[1].Source);
        Assert.Single(Frame.Ops);
    }

    [Fact]
    public void ACameraWithATargetEndsItsChainThere()
    {
        var (cam, _, fade) = CameraWithTwoEffects();
        // The odd size shows that the scene texture follows the camera's target and not the 1280
        // by 720 screen.
        cam.targetTexture = new RenderTexture(320, 200, 16);
        cam.clearFlags = CameraClearFlags.Depth;
        Host.Frame();

        Assert.Same(cam.targetTexture, fade.Calls[0].Destination);
        var pass = Frame.Pass(0);
        Assert.Same(cam.targetTexture, pass.FinalTarget);
        // A depth-only clear keeps the colours already in the target. The effects make the scene
        // draw into a separate texture, so those colours have to be copied there first.
        Assert.True(pass.CopyBackground);
        Assert.Equal((320, 200), (pass.Target!.width, pass.Target.height));
    }

    [Fact]
    public void AFailingEffectIsLoggedAndTheNextOneStillRuns()
    {
        var (_, grey, fade) = CameraWithTwoEffects();
        grey.Throw = true;
        var log = Logged(() => Host.Frame());
        Assert.Contains(log, l => l.Contains("effect broke"));
        Assert.Single(fade.Calls);
        // The one operation left is fade's, as grey threw before its blit.
        Assert.Single(Frame.Ops);
    }

    [Fact]
    public void BlitsOutsideEffectsAreKeptInOrderAndBadOnesRefused()
    {
        new GameObject("cam").AddComponent<Camera>();
        var a = new RenderTexture(8, 8, 0);
        var b = new RenderTexture(8, 8, 0);
        Graphics.Blit(a, b);
        // Source and destination are the same texture, which is refused with an error and leaves
        // the blit from a to b as the single operation.
        var log = Logged(() => Graphics.Blit(a, a));
        Host.Frame();

        Assert.Contains(log, l => l.StartsWith("Error: Graphics:", StringComparison.Ordinal));
        Assert.Single(Frame.Ops);
        Assert.Null(Frame.Ops[0].Camera);
        Assert.Equal(1, Frame.Pass(0).OpsAt);   // asked for before drawing: replayed before the scene

        // the record of a drawn frame gives way to the next frame's
        Host.Frame();
        Assert.Empty(Frame.Ops);
    }

    [Fact]
    public void TemporariesAreReusedOnlyOnceReleased()
    {
        // Both textures are out at the same time, so equal sizes must still give two objects. Once
        // t1 is released, the next request of its size gets that same object back.
        var t1 = RenderTexture.GetTemporary(64, 32);
        var t2 = RenderTexture.GetTemporary(64, 32);
        Assert.NotSame(t1, t2);
        RenderTexture.ReleaseTemporary(t1);
        Assert.Same(t1, RenderTexture.GetTemporary(64, 32));
        Assert.NotSame(t1, RenderTexture.GetTemporary(32, 32));
        // a texture that is not a temporary never joins the pool
        var own = new RenderTexture(64, 32, 0);
        RenderTexture.ReleaseTemporary(own);
        Assert.NotSame(own, RenderTexture.GetTemporary(64, 32));
    }
}
