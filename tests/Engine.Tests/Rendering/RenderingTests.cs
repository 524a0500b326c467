/*
 * Tests cameras, render lists, materials, meshes, particles, debug lines and textures on an engine
 * without a window. CameraTests asks cameras directly, while most of RenderListTests builds a
 * small scene, runs Host.Frame() and then reads the passes of RenderSystem.LastFrame. Changes to a
 * scene show up in those passes and in isVisible only after another frame, so the order of change,
 * frame and check matters. One test swaps in a backend of its own to see what the engine hands
 * over for drawing.
 */
using System.Numerics;
using Rotmarch.Engine.Tests.Core;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine.Tests.Rendering;

public class CameraTests : EngineTest
{
    private static Camera MakeCamera(bool ortho)
    {
        var go = new GameObject("cam") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.orthographicSize = 4f;
        // An off-centre position and a turn about two axes keep swapped axes or a missed
        // translation from cancelling out.
        go.transform.position = new Vector3(1f, 2f, -3f);
        go.transform.rotation = QuaternionUtil.Euler(20f, 30f, 0f);
        return cam;
    }

    /// <summary>
    /// The offsets x, y and depth run along the camera's own right, up and forward, so the values
    /// hold whatever its pose.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, -0.3f, 5f)]
    [InlineData(false, -2f, 1f, 9.3f)]
    [InlineData(true, 1.5f, -1f, 5f)]
    [InlineData(true, -3f, 2f, 40f)]
    public void ScreenPointsRoundTripThroughTheWorld(bool ortho, float x, float y, float depth)
    {
        var cam = MakeCamera(ortho);
        var t = cam.transform;
        var world = t.position + t.forward * depth + t.right * x + t.up * y;

        var screen = cam.WorldToScreenPoint(world);
        // The screen point's z is the distance along forward, not the length of the line to the
        // point; ScreenToWorldPoint needs it to find its way back.
        Assert.Equal(depth, screen.Z, 3);
        Assert.True(Vector3.Distance(world, cam.ScreenToWorldPoint(screen)) < 1e-3f);

        var ray = cam.ScreenPointToRay(screen);
        // Projects the point onto the ray. If the ray passes through the point, walking that far
        // along it arrives there again.
        var along = Vector3.Dot(world - ray.origin, ray.direction);
        Assert.True(along > 0f);
        Assert.True(Vector3.Distance(world, ray.GetPoint(along)) < 1e-3f);
    }

    [Fact]
    public void ScreenIsPixelsFromTheBottomLeftWithRightAlongPlusX()
    {
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        // A point straight ahead lands in the middle, so 640, 360 stands for a screen of 1280 by
        // 720.
        Assert.Equal(new Vector3(640f, 360f, 10f), cam.WorldToScreenPoint(new Vector3(0f, 0f, 10f)));
        var right = cam.WorldToScreenPoint(new Vector3(1f, 1f, 10f));
        Assert.True(right.X > 640f && right.Y > 360f);
        // camera space looks along -z: points ahead have negative depth
        Assert.True(Vector3.Transform(new Vector3(0f, 0f, 10f), cam.worldToCameraMatrix).Z < 0f);
    }

    /// <summary>
    /// Camera.main needs the tag, an active object and an enabled component. The untagged gui
    /// camera exists throughout and must not step in when the tagged one drops out.
    /// </summary>
    [Fact]
    public void MainIsTheEnabledTaggedCameraOnAnActiveObject()
    {
        var gui = new GameObject("gui").AddComponent<Camera>();
        var main = MakeCamera(false);
        Assert.Same(main, Camera.main);
        main.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        main.gameObject.SetActive(true);
        main.enabled = false;
        Assert.Null(Camera.main);
        Assert.NotNull(gui);
    }
}

public class RenderListTests : EngineTest
{
    /// <summary>
    /// Read afresh at each use, so after another Host.Frame() it gives the newer frame.
    /// </summary>
    private static RenderFrame Frame => RenderSystem.LastFrame!;

    private static Camera MakeCamera()
    {
        var go = new GameObject("cam") { tag = "MainCamera" };
        return go.AddComponent<Camera>();
    }

    private static MeshRenderer Cube(Vector3 at, Material? material = null, int layer = 0)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.layer = layer;
        go.transform.position = at;
        var r = go.GetComponent<MeshRenderer>()!;
        // Without a material the cube keeps the one CreatePrimitive gave it.
        if (material is not null) r.sharedMaterial = material;
        return r;
    }

    [Fact]
    public void ReadingMaterialGivesTheRendererItsOwnCopy()
    {
        var shared = new Material(Shader.Find("Diffuse")) { color = Color.white };
        var a = Cube(new Vector3(0, 0, 5), shared);
        var b = Cube(new Vector3(1, 0, 5), shared);

        // The first read of material makes a copy and puts it in the renderer, so later reads of
        // material and sharedMaterial both return that copy.
        var own = a.material!;
        own.color = Color.red;
        own.SetFloat("_TimeOffs", 2f);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal(Color.white, shared.color);
        // Reading b.material here gives b its own copy too, which is why the shared write below is
        // checked on a new cube.
        Assert.Equal(Color.white, b.material!.color);
        Assert.Equal(0f, b.material!.GetFloat("_TimeOffs"));
        // writing the shared material on purpose reaches those still sharing it
        var c = Cube(new Vector3(2, 0, 5), shared);
        shared.SetFloat("_UsrTime", 1f);
        Assert.Equal(1f, c.sharedMaterial!.GetFloat("_UsrTime"));
    }

    [Fact]
    public void SwappingTheMaterialReachesNeitherTheOriginalOfACloneNorAnArrayHandedOutBefore()
    {
        var first = new Material(Shader.Find("Diffuse"));
        var second = new Material(Shader.Find("Diffuse"));
        var original = Cube(new Vector3(0, 0, 5), first);
        var clone = EngineObject.Instantiate(original.gameObject).GetComponent<MeshRenderer>()!;
        // Taken before the swap, so it shows whether the setter changes an array already given out
        // or puts a new one in place.
        var handedOut = clone.sharedMaterials;

        clone.sharedMaterial = second;

        Assert.Same(second, clone.sharedMaterial);
        Assert.Same(first, original.sharedMaterial);
        Assert.Same(first, handedOut[0]);
        // a copy read before the swap is the renderer's no longer
        var own = original.material!;
        original.sharedMaterial = second;
        Assert.Same(second, original.sharedMaterial);
        Assert.NotSame(own, original.material);
    }

    [Fact]
    public void DrawsSortByQueueThenOpaqueNearFirstAndTransparentFarFirst()
    {
        MakeCamera();
        var opaque = new Material(Shader.Find("Diffuse"));
        var glass = new Material(Shader.Find("Transparent/Diffuse"));
        var overlay = new Material(Shader.Find("Unlit/Texture")) { renderQueue = 4999 };
        var farOpaque = Cube(new Vector3(0, 0, 20), opaque);
        var nearOpaque = Cube(new Vector3(0, 0, 5), opaque);
        var nearGlass = Cube(new Vector3(0, 0, 6), glass);
        var farGlass = Cube(new Vector3(0, 0, 15), glass);
        var top = Cube(new Vector3(0, 0, 30), overlay);

        Host.Frame();

        var items = Frame.Pass(0).Items;
        var order = new List<Renderer>();
        foreach (var i in items) order.Add(i.Renderer);
        // By queue first, then by distance: opaque at 5 and 20, glass at 15 and 6, and the overlay
        // last despite being farthest away. Blending needs the far glass drawn before the near.
        Assert.Equal(new Renderer[] { nearOpaque, farOpaque, farGlass, nearGlass, top }, order);
        Assert.Equal(new[] { 2000, 2000, 3000, 3000, 4999 }, items.ConvertAll(i => i.Queue));
    }

    /// <summary>A backend that regroups opaque draws itself, as the window's does.</summary>
    private sealed class BatchingHost : IHostBackend, IRenderBackend
    {
        private double m_Now;
        public readonly List<List<Renderer>> Drawn = new();
        public string Name => "batching";
        public bool IsHeadless => true;
        public double RealTimeSeconds => m_Now;
        /// <summary>
        /// Time moves a fixed sixtieth of a second per poll, so runs do not depend on the real
        /// clock.
        /// </summary>
        public void PollEvents(HostEvents events) => m_Now += 1.0 / 60.0;
        public void Present() { }
        public void WaitForNextFrame() { }
        public void Shutdown() { }
        /// <summary>
        /// Copies the renderers out while the frame is being drawn, one list per frame; Drawn[^1]
        /// is the latest.
        /// </summary>
        public void DrawFrame(RenderFrame frame) => Drawn.Add(frame.Pass(0).Items.ConvertAll(i => i.Renderer));
        public void ReleaseMesh(Mesh mesh) { }
        public void ReleaseTexture(Texture texture) { }
        /// <summary>
        /// Tells the engine that this backend orders opaque draws itself, so it need not sort them.
        /// </summary>
        public bool OrdersOpaqueDraws => true;
    }

    [Fact]
    public void ForABackendThatBatchesOpaqueDrawsOnlyTheTransparentOnesAreSorted()
    {
        // The base class has already started an engine, which must be shut down before another
        // backend can be booted.
        EngineLoop.Shutdown();
        var host = new BatchingHost();
        EngineLoop.Boot(host, new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1, ContentDir = Path.GetTempPath() });
        MakeCamera();
        var opaque = new Material(Shader.Find("Diffuse"));
        var glass = new Material(Shader.Find("Transparent/Diffuse"));
        var names = new[] { "nearGlass", "farOpaque", "farGlass", "nearOpaque" };
        var at = new[] { 6f, 20f, 15f, 5f };
        var cubes = new MeshRenderer[4];
        for (var i = 0; i < 4; i++)
        {
            // Even indices are glass and odd ones opaque, matching the names above.
            cubes[i] = Cube(new Vector3(0, 0, at[i]), i % 2 == 0 ? glass : opaque);
            cubes[i].name = names[i];
        }
        EngineLoop.Frame();
        // The opaque cubes come in the order they were made, far before near, so they were not
        // sorted by distance; the glass still runs far to near.
        Assert.Equal(new[] { "farOpaque", "nearOpaque", "farGlass", "nearGlass" }, host.Drawn[^1].ConvertAll(r => r.name));

        cubes[0].enabled = false;
        cubes[2].enabled = false;
        EngineLoop.Frame();
        // all opaque: handed over as listed, the backend orders them
        Assert.Equal(new[] { "farOpaque", "nearOpaque" }, host.Drawn[^1].ConvertAll(r => r.name).Order());
    }

    [Fact]
    public void VisibilityFollowsFrustumLayerMaskAndEnabled()
    {
        var cam = MakeCamera();
        // Clears bit 8 and leaves the other layers on.
        cam.cullingMask = ~(1 << 8);
        var ahead = Cube(new Vector3(0, 0, 10));
        var behind = Cube(new Vector3(0, 0, -10));
        var masked = Cube(new Vector3(0, 0, 10), layer: 8);
        var hidden = Cube(new Vector3(1, 0, 10));
        hidden.enabled = false;
        var seen = ahead.gameObject.AddComponent<VisibilityProbe>();

        Host.Frame();

        Assert.True(ahead.isVisible);
        Assert.False(behind.isVisible);
        Assert.False(masked.isVisible);
        Assert.False(hidden.isVisible);
        Assert.Single(Frame.Pass(0).Items);
        Assert.Equal(new[] { "visible" }, seen.Events);

        // The probe hears about changes, so leaving the view adds exactly one "invisible" and no
        // repeated "visible".
        ahead.transform.position = new Vector3(0, 0, -10);
        Host.Frame();
        Assert.False(ahead.isVisible);
        Assert.Equal(new[] { "visible", "invisible" }, seen.Events);
    }

    [Fact]
    public void CamerasDrawInDepthOrderWithTheirOwnMasks()
    {
        var world = MakeCamera();
        world.depth = 0;
        world.cullingMask = 1;
        var gui = new GameObject("gui").AddComponent<Camera>();
        gui.depth = 5;
        gui.orthographic = true;
        gui.cullingMask = 1 << 5;
        // Stands 100 back so that the cube at the origin lies ahead of it.
        gui.transform.position = new Vector3(0, 0, -100);
        Cube(new Vector3(0, 0, 10));
        Cube(new Vector3(0, 0, 0), layer: 5);

        Host.Frame();

        Assert.Equal(2, Frame.PassCount);
        Assert.Same(world, Frame.Pass(0).Camera);
        Assert.Same(gui, Frame.Pass(1).Camera);
        Assert.Equal(0, Frame.Pass(0).Items[0].Layer);
        Assert.Equal(5, Frame.Pass(1).Items[0].Layer);
        Assert.Equal(2, Frame.DrawCalls);
    }

    [Fact]
    public void MeshBoundsAndBadIndices()
    {
        var m = new Mesh { name = "tri" };
        m.vertices = new[] { new Vector3(-1, 0, 2), new Vector3(3, 1, 2), new Vector3(0, -2, 5) };
        m.RecalculateBounds();
        // Each axis is taken on its own, so the corners (-1, -2, 2) and (3, 1, 5) are not vertices
        // of the mesh.
        Assert.Equal(new Vector3(-1, -2, 2), m.bounds.min);
        Assert.Equal(new Vector3(3, 1, 5), m.bounds.max);

        // Index 7 is past the three vertices. The error is logged and the list keeps its length
        // but is filled with zeros, leaving a triangle without area and no index out of range.
        var log = Logged(() => m.triangles = new[] { 0, 1, 7 });
        Assert.Contains(log, l => l.StartsWith("Error: Mesh:", StringComparison.Ordinal));
        Assert.Equal(new[] { 0, 0, 0 }, m.triangles);

        var copy = new Vector3[3];
        m.vertices.CopyTo(copy, 0);
        copy[0] = Vector3.Zero;
        Assert.Equal(new Vector3(-1, 0, 2), m.vertices[0]);
    }

    [Fact]
    public void ParticlesBurstLiveTheirLifetimeAndDie()
    {
        MakeCamera();
        var go = new GameObject("fx");
        go.transform.position = new Vector3(0, 0, 5);
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.1f;
        // No steady emission, so the burst of 12 at time 0 is the whole count.
        ps.emissionRate = 0f;
        ps.startLifetime = 0.5f;
        ps.bursts = new[] { new ParticleSystem.Burst(0f, 12) };
        var child = new GameObject("child");
        child.transform.SetParent(go.transform, false);
        var cps = child.AddComponent<ParticleSystem>();
        cps.playOnAwake = false;
        cps.startLifetime = 1f;

        Host.Frame();
        Assert.Equal(12, ps.particleCount);
        Assert.Equal(12, Frame.Pass(0).Particles.Count);
        cps.Emit(1);

        // Long enough for the parent's 0.5 second particles to end but not for the child's single
        // one, which lives 1 second. IsAlive(true) counts children and so stays true while
        // IsAlive(false) has turned false.
        Host.Run(35);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.IsAlive(false));
        Assert.True(ps.IsAlive(true));
        Host.Run(60);
        Assert.False(ps.IsAlive(true));
    }

    [Fact]
    public void APooledCopysFirstBurstFindsRoomForItAndAllocatesNothing()
    {
        MakeCamera();
        // an impact's spark: one burst of 18 played by code, as the shipped metal hit is
        var template = new GameObject("spark");
        template.transform.position = new Vector3(0, 0, 5);
        var ps = template.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.25f;
        ps.emissionRate = 0f;
        ps.startLifetime = 0.25f;
        ps.maxParticles = 200;
        ps.bursts = new[] { new ParticleSystem.Burst(0f, 18) };
        var first = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        var second = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        Host.Frame();
        first.Play();
        // The first copy plays through once so that one-time allocations are done before
        // measuring; the difference below then belongs to the second copy's play and frame.
        Host.Run(30);

        // The counter covers this thread alone, so work on other threads does not disturb the
        // zero.
        var before = GC.GetAllocatedBytesForCurrentThread();
        second.Play();
        Host.Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(18, second.particleCount);
    }

    [Fact]
    public void UnknownShaderFallsBackToUnlitWarningOnce()
    {
        var log = Logged(() =>
        {
            Shader.Find("No/Such/Shader");
            Shader.Find("No/Such/Shader");
        });
        Assert.Single(log);
        Assert.Equal(ShaderKind.Unlit, Shader.Find("No/Such/Shader")!.Kind);
    }

    [Fact]
    public void DebugLinesLastTheirDuration()
    {
        MakeCamera();
        Debug.DrawLine(Vector3.Zero, Vector3.One, Color.red, 0.5f);
        // Without a duration a line lasts one frame: two lines in the first frame, one in the
        // second, and none once the 0.5 seconds are over.
        Debug.DrawLine(Vector3.Zero, Vector3.UnitX);
        Host.Frame();
        Assert.Equal(2, Frame.Pass(0).Lines.Count);
        Host.Frame();
        Assert.Single(Frame.Pass(0).Lines);
        Host.Run(40);
        Assert.Empty(Frame.Pass(0).Lines);
    }

    [Fact]
    public void TexturesRoundTripThroughPng()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.red);
        // Alpha 0.5 is 127.5 of 255 and comes back as 128. The two pixels sit in opposite corners,
        // so a flip on either axis would be caught.
        t.SetPixel(2, 1, new Color(0f, 0f, 1f, 0.5f));
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(t.EncodeToPNG()));
        Assert.Equal(3, back.width);
        Assert.Equal(2, back.height);
        Assert.Equal((Color32)Color.red, (Color32)back.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), (Color32)back.GetPixel(2, 1));
        // Three bytes are too few even for the PNG signature; the load returns false and logs
        // instead of throwing.
        var log = Logged(() => Assert.False(back.LoadImage(new byte[] { 1, 2, 3 })));
        Assert.Contains(log, l => l.Contains("Texture2D:", StringComparison.Ordinal));
    }
}

/// <summary>
/// Keeps its events per instance instead of in the shared Trace, so a test can follow one object
/// across several frames.
/// </summary>
public class VisibilityProbe : Behaviour
{
    public readonly List<string> Events = new();

    private void OnBecameVisible() => Events.Add("visible");
    private void OnBecameInvisible() => Events.Add("invisible");
}
