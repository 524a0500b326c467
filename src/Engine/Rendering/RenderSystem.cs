using System.Numerics;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine;

/// <summary>What a backend draws: one frame's camera passes, built by the render system in the render slot.</summary>
internal interface IRenderBackend
{
    void DrawFrame(RenderFrame frame);

    void ReleaseMesh(Mesh mesh);

    void ReleaseTexture(Texture texture);

    /// <summary>
    /// The backend puts the opaque draws of a pass in its own order (by batch), so the render list need only keep
    /// them ahead of the transparent ones, which it still sorts far to near.
    /// </summary>
    bool OrdersOpaqueDraws => false;
}

/// <summary>One mesh (sub-mesh) with one material under one camera.</summary>
internal struct DrawItem
{
    public Renderer Renderer;
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public int Queue;
    public int Layer;
    public float Distance;
    public Matrix4x4 World;
    /// <summary>The renderer's lightmap index when it names a lightmap of the scene, else -1 (lit by its lights).</summary>
    public int LightmapIndex;
    /// <summary>Scale (xy) and offset (zw) taking the mesh's second UV set into the lightmap.</summary>
    public Vector4 LightmapScaleOffset;
    public Texture2D? Lightmap;
    /// <summary>Bit i set when the frame's point light i reaches the renderer's bounds: the others are not passed.</summary>
    public int LightMask;
}

/// <summary>A billboard of a particle system.</summary>
internal struct ParticleDraw
{
    public Vector3 Position;
    public float Size;
    public Color Color;
    public Material Material;
}

/// <summary>A world-space segment (debug lines and line renderers).</summary>
internal struct LineDraw
{
    public Vector3 From;
    public Vector3 To;
    public Color FromColor;
    public Color ToColor;
    public float Width;
    public bool DepthTest;
}

/// <summary>What one camera draws: sorted items, particles and lines.</summary>
internal sealed class CameraPass
{
    public Camera Camera = null!;
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Vector3 Position;
    public Vector3 Right;
    public Vector3 Up;
    public Rect PixelRect;
    /// <summary>Where the scene draws: the camera's target, or the first texture of its image-effect chain.</summary>
    public RenderTexture? Target;
    /// <summary>The camera's own target (null: the screen), which the last image effect writes.</summary>
    public RenderTexture? FinalTarget;
    /// <summary>The scene target starts as a copy of the final target (an effect chain on a camera that clears no colour).</summary>
    public bool CopyBackground;
    /// <summary>Image effects that ran on this camera.</summary>
    public int EffectCount;
    /// <summary>Recorded operations before this index run before the scene draws; the rest after.</summary>
    public int OpsAt;
    public CameraClearFlags Clear;
    public Color Background;
    // A fight in view passes several hundred draws and particles: lists that grew to that while it played made the
    // largest allocations of its first minute (the list, the sort's keys and scratch, well over 100 KB in one frame).
    public readonly List<DrawItem> Items = new(RenderSystem.ITEMS_RESERVE);
    public readonly List<ParticleDraw> Particles = new(512);
    public readonly List<LineDraw> Lines = new(32);

    public void Reset()
    {
        Target = FinalTarget = null;
        CopyBackground = false;
        EffectCount = 0;
        OpsAt = 0;
        Items.Clear();
        Particles.Clear();
        Lines.Clear();
    }
}

/// <summary>A frame as the backend receives it; headless runs keep the last one for tests.</summary>
internal sealed class RenderFrame
{
    private readonly List<CameraPass> m_Pool = new();
    private readonly List<CameraPass> m_Order = new();
    private int m_Used;

    public int PassCount => m_Order.Count;
    public int FrameNumber;
    /// <summary>Draw calls the frame cost (the window backend replaces it with what it issued).</summary>
    public int DrawCalls;
    public Light? Sun;
    public readonly List<Light> PointLights = new(4);

    /// <summary>Full-screen operations in the order asked for; passes say where their scenes fall among them.</summary>
    public readonly List<RenderOp> Ops = new(16);

    /// <summary>Vertices of the immediate primitives among <see cref="Ops"/>.</summary>
    public readonly List<ImmediateVertex> Vertices = new(256);

    /// <summary>Operations from here on were asked for after the frame was handed to the backend (end-of-frame
    /// routines); the window draws them over everything before presenting.</summary>
    public int LateFrom = int.MaxValue;

    public void ClearOps()
    {
        Ops.Clear();
        Vertices.Clear();
        LateFrom = int.MaxValue;
    }

    /// <summary>Passes in drawing order (a camera rendered by hand inside another's callbacks draws before it).</summary>
    public CameraPass Pass(int i) => m_Order[i];

    public CameraPass NextPass()
    {
        if (m_Used == m_Pool.Count) m_Pool.Add(new CameraPass());
        var p = m_Pool[m_Used++];
        p.Reset();
        m_Order.Add(p);
        return p;
    }

    /// <summary>Moves the newest pass in front of <paramref name="outer"/>.</summary>
    public void MoveBefore(CameraPass pass, CameraPass outer)
    {
        var at = m_Order.IndexOf(outer);
        if (at < 0 || m_Order[^1] != pass) return;
        m_Order.RemoveAt(m_Order.Count - 1);
        m_Order.Insert(at, pass);
    }

    public void Begin(int frame)
    {
        m_Order.Clear();
        m_Used = 0;
        FrameNumber = frame;
        DrawCalls = 0;
        Sun = null;
        PointLights.Clear();
    }
}

/// <summary>
/// The retained render list: live renderers, cameras, lights and particle systems; each frame it culls by layer
/// mask and frustum (headless too, so visibility is the same), sorts by queue and hands the passes to the backend.
/// </summary>
internal sealed class RenderSystem : EngineSystem
{
    private const int TRANSPARENT_FROM = 2501;

    private static RenderSystem? s_Current;

    private readonly List<Renderer> m_Renderers = new(1024);
    private readonly List<Camera> m_Cameras = new(8);
    private readonly List<Camera> m_Sorted = new(8);
    private readonly List<Light> m_Lights = new(8);
    private readonly List<ParticleSystem> m_Particles = new(32);
    private readonly List<LineDraw> m_DebugLines = new(64);
    private readonly List<float> m_DebugExpiry = new(64);
    private readonly List<Camera> m_Manual = new(2);
    private readonly List<Behaviour> m_CallbackScratch = new(8);
    private readonly List<Behaviour> m_RenderObjectReceivers = new(8);
    private readonly List<Camera> m_Rendering = new(4);
    private readonly List<Behaviour>[] m_Effects = { new(4), new(4), new(4), new(4), new(4) };
    private Camera? m_EffectCamera;
    private bool m_InRender;
    private bool m_OpsDrawn;
    // between handing the frame to the backend and presenting it: operations then are drawn on top, this frame
    private bool m_LatePhase;
    private CameraPass? m_CurrentPass;
    private CameraPass? m_ScenePass;
    private const int MAX_NESTED_RENDERS = 4;
    private readonly Mesh?[] m_PrimitiveMeshes = new Mesh?[6];
    private readonly RenderFrame m_Frame = new();
    private Material? m_DefaultMaterial;
    private Material? m_ParticleMaterial;
    private Material? m_LineMaterial;

    public RenderSystem() => s_Current = this;

    public override int Order => 100;

    internal static RenderSystem? Current => s_Current;

    internal static IRenderBackend? Backend => EngineLoop.Backend as IRenderBackend;

    /// <summary>The last frame built (what the headless recorder keeps).</summary>
    internal static RenderFrame? LastFrame => s_Current?.m_Frame;

    internal static int CameraCount => s_Current?.m_Cameras.Count ?? 0;

    internal static IReadOnlyList<Renderer> Renderers => s_Current?.m_Renderers ?? (IReadOnlyList<Renderer>)Array.Empty<Renderer>();

    internal static Material DefaultMaterial => s_Current!.m_DefaultMaterial ??= new Material(Shader.Find("Diffuse")) { name = "Default-Material" };

    internal static Material ParticleMaterial => s_Current!.m_ParticleMaterial ??= new Material(Shader.Find("Particles/Additive")) { name = "Default-Particle" };

    internal static Material LineMaterial => s_Current!.m_LineMaterial ??= new Material(Shader.Find("Unlit/Color")) { name = "Default-Line" };

    public override void Boot(EngineOptions options)
    {
        s_Current = this;
        Shader.Reset();
        RenderSettings.Reset();
        QualitySettings.Reset();
        RenderTexture.Reset();
        Graphics.Reset();
        Camera.current = null;
        PrimitiveFactory.Build -= BuildPrimitive;
        PrimitiveFactory.Build += BuildPrimitive;
        PrimitiveFactory.Parts = PrimitiveParts;
    }

    public override void Shutdown()
    {
        PrimitiveFactory.Build -= BuildPrimitive;
        if (s_Current == this)
        {
            s_Current = null;
            PrimitiveFactory.Parts = null;
        }
    }

    private static void BuildPrimitive(GameObject go, PrimitiveType type)
    {
        var (mesh, material) = PrimitiveParts(type);
        if (mesh is null) return;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    private static (Mesh? Mesh, Material? Material) PrimitiveParts(PrimitiveType type)
    {
        var sys = s_Current;
        if (sys is null) return (null, null);
        var mesh = sys.m_PrimitiveMeshes[(int)type];
        if (mesh is null)
        {
            mesh = sys.m_PrimitiveMeshes[(int)type] = Primitives.Create(type);
            mesh.m_Lods = Primitives.CreateLods(type);
            mesh.m_LodVersion = mesh.m_Version;
        }
        return (mesh, DefaultMaterial);
    }

    // ---- registration ------------------------------------------------------------------------------------

    internal static void AddRenderer(Renderer r)
    {
        var s = s_Current;
        if (s is null || r.m_ListIndex >= 0) return;
        r.m_ListIndex = s.m_Renderers.Count;
        s.m_Renderers.Add(r);
    }

    internal static void RemoveRenderer(Renderer r)
    {
        var s = s_Current;
        var i = r.m_ListIndex;
        r.m_ListIndex = -1;
        r.m_Visible = false;
        if (s is null || i < 0 || i >= s.m_Renderers.Count || s.m_Renderers[i] != (object)r) return;
        var last = s.m_Renderers.Count - 1;
        if (i != last)
        {
            var moved = s.m_Renderers[last];
            s.m_Renderers[i] = moved;
            moved.m_ListIndex = i;
        }
        s.m_Renderers.RemoveAt(last);
    }

    internal static void AddCamera(Camera c)
    {
        var s = s_Current;
        if (s is not null && !s.m_Cameras.Contains(c)) s.m_Cameras.Add(c);
    }

    internal static void RemoveCamera(Camera c)
    {
        s_Current?.m_Cameras.Remove(c);
        if (Camera.current == c) Camera.current = null;
    }

    internal static void AddLight(Light l)
    {
        var s = s_Current;
        if (s is not null && !s.m_Lights.Contains(l)) s.m_Lights.Add(l);
    }

    internal static void RemoveLight(Light l) => s_Current?.m_Lights.Remove(l);

    internal static void AddParticles(ParticleSystem p)
    {
        var s = s_Current;
        if (s is not null && !s.m_Particles.Contains(p)) s.m_Particles.Add(p);
    }

    internal static void RemoveParticles(ParticleSystem p) => s_Current?.m_Particles.Remove(p);

    internal static void AddDebugLine(Vector3 a, Vector3 b, Color c, float duration, bool depthTest)
    {
        var s = s_Current;
        if (s is null) return;
        s.m_DebugLines.Add(new LineDraw { From = a, To = b, FromColor = c, ToColor = c, Width = 0f, DepthTest = depthTest });
        s.m_DebugExpiry.Add(duration > 0f ? Time.time + duration : float.NegativeInfinity);
    }

    internal static Camera? FindMain()
    {
        var s = s_Current;
        if (s is null) return null;
        Camera? best = null;
        foreach (var c in s.m_Cameras)
        {
            if (!c.CompareTag("MainCamera")) continue;
            if (best is null || c.m_CreationSeq < best.m_CreationSeq) best = c;
        }
        return best;
    }

    internal static Camera[] AllCameras()
    {
        var s = s_Current;
        return s is null ? Array.Empty<Camera>() : s.m_Cameras.ToArray();
    }

    /// <summary>
    /// A camera drawn by hand: inside another camera's callbacks it draws at once (before that camera, nested,
    /// not into itself); otherwise first in the next drawing.
    /// </summary>
    internal static void RenderCameraNow(Camera c)
    {
        var s = s_Current;
        if (s is null) return;
        if (s.m_InRender && s.m_Rendering.Count > 0)
        {
            if (s.m_Rendering.Count >= MAX_NESTED_RENDERS || s.m_Rendering.Contains(c)) return;
            var outer = s.m_Frame.Pass(s.m_Frame.PassCount - 1);
            for (var i = 0; i < s.m_Frame.PassCount; i++)
            {
                if (s.m_Frame.Pass(i).Camera == s.m_Rendering[^1]) { outer = s.m_Frame.Pass(i); break; }
            }
            s.BuildPass(s.m_Frame, c, outer);
            return;
        }
        if (!s.m_Manual.Contains(c)) s.m_Manual.Add(c);
    }

    /// <summary>The camera whose image-effect step is running, or none.</summary>
    internal static Camera? EffectCamera => s_Current?.m_EffectCamera;

    internal static void AddOp(in RenderOp op)
    {
        var s = s_Current;
        if (s is null) return;
        PrepareOps();
        s.m_Frame.Ops.Add(op);
    }

    /// <summary>Before recording: the record of a drawn frame gives way, unless the frame is still being finished.</summary>
    internal static void PrepareOps()
    {
        var s = s_Current;
        if (s is null || !s.m_OpsDrawn || s.m_LatePhase) return;
        s.m_Frame.ClearOps();
        s.m_OpsDrawn = false;
    }

    /// <summary>The camera pass whose scene steps (render-object, post-render) are running, or none.</summary>
    internal static CameraPass? ScenePass => s_Current?.m_ScenePass;

    internal static void UpdateWorldBounds(Renderer r)
    {
        var t = r.transform;
        if (r is LineRenderer lr)
        {
            var n = lr.positionCount;
            var b = new Bounds(n > 0 ? lr.WorldPoint(0) : t.position, Vector3.Zero);
            for (var i = 1; i < n; i++) b.Encapsulate(lr.WorldPoint(i));
            b.Expand(Math.Max(lr.startWidth, lr.endWidth));
            r.m_WorldBounds = b;
            return;
        }
        var mesh = r.DrawMesh;
        var mv = mesh?.m_Version ?? 0;
        if (r.m_BoundsTransformVersion == t.version && r.m_BoundsMeshVersion == mv) return;
        r.m_BoundsTransformVersion = t.version;
        r.m_BoundsMeshVersion = mv;
        r.m_WorldBounds = r.TryGetLocalBounds(out var local) ? local.Transformed(t.localToWorldMatrix) : new Bounds(t.position, Vector3.Zero);
    }

    // ---- the frame ---------------------------------------------------------------------------------------

    public override void Render()
    {
        var frame = m_Frame;
        frame.Begin(Time.frameCount);
        m_LatePhase = false;
        if (m_OpsDrawn)
        {
            frame.ClearOps();
            m_OpsDrawn = false;
        }
        SimulateParticles(Time.deltaTime);
        PickLights(frame);
        for (var i = 0; i < m_Renderers.Count; i++)
        {
            var r = m_Renderers[i];
            r.m_VisibleThisFrame = false;
            if (r is SkinnedMeshRenderer skin) skin.Skin();
        }

        m_Sorted.Clear();
        foreach (var c in m_Manual) if (c) m_Sorted.Add(c);
        var manual = m_Sorted.Count;
        m_Manual.Clear();
        foreach (var c in m_Cameras) if (c.isActiveAndEnabled) m_Sorted.Add(c);
        SortByDepth(m_Sorted, manual);
        if (m_Sorted.Count > 0) CollectRenderObjectReceivers();
        m_InRender = true;
        try
        {
            for (var i = 0; i < m_Sorted.Count; i++) BuildPass(frame, m_Sorted[i], null);
        }
        finally
        {
            m_InRender = false;
            m_Rendering.Clear();
            m_EffectCamera = null;
            m_CurrentPass = m_ScenePass = null;
            RenderTexture.active = null;
            GL.BeginPhase();
        }
        Camera.current = null;

        ExpireDebugLines();
        UpdateVisibility();
        frame.LateFrom = frame.Ops.Count;
        var backend = Backend;
        if (backend is not null) backend.DrawFrame(frame);
        m_OpsDrawn = true;
        m_LatePhase = true;
    }

    public override void FrameEnd() => m_LatePhase = false;

    private void CollectRenderObjectReceivers()
    {
        // The world keeps the declaring behaviours in execution order; only the live ones take part this frame.
        m_RenderObjectReceivers.Clear();
        var all = World.ReceiversOf("OnRenderObject");
        for (var i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (b.m_LiveState && !b.m_PendingDestroy) m_RenderObjectReceivers.Add(b);
        }
    }

    /// <summary>Calls one render callback on every live behaviour of <paramref name="go"/>, in component order.</summary>
    private static void CallOn(GameObject go, int which)
    {
        var list = go.m_Components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.m_LiveState || b.m_PendingDestroy) continue;
            var cb = RenderCallbacks.Of(b.GetType());
            if (!cb.Any) continue;
            var fn = which switch { 0 => cb.WillRenderObject, 1 => cb.PreRender, _ => cb.PostRender };
            if (fn is null) continue;
            try { fn(b); }
            catch (Exception e) { Debug.LogException(e, b); }
        }
    }

    private void SimulateParticles(float dt)
    {
        for (var i = 0; i < m_Particles.Count; i++) m_Particles[i].Simulate(dt);
    }

    private readonly float[] m_LightReach = new float[4];

    /// <summary>
    /// The brightest sun and the four point lights whose reach comes nearest the view: a level has more lamps than
    /// the lit program takes, and the ones around the player are those that show.
    /// </summary>
    private void PickLights(RenderFrame frame)
    {
        var view = ViewPoint();
        var lights = frame.PointLights;
        foreach (var l in m_Lights)
        {
            if (l.type == LightType.Directional)
            {
                if (frame.Sun is null || l.intensity > frame.Sun.intensity) frame.Sun = l;
                continue;
            }
            // a lamp turned down to nothing (a win light between flashes) would only take a slot from one that lights
            if (l.intensity <= 0f) continue;
            var reach = MathF.Max(0f, Vector3.Distance(view, l.transform.position) - l.range);
            var at = lights.Count;
            while (at > 0 && m_LightReach[at - 1] > reach) at--;
            if (at >= 4) continue;
            if (lights.Count == 4) lights.RemoveAt(3);
            lights.Insert(at, l);
            for (var i = lights.Count - 1; i > at; i--) m_LightReach[i] = m_LightReach[i - 1];
            m_LightReach[at] = reach;
        }
        m_LightCount = lights.Count;
        for (var i = 0; i < m_LightCount; i++)
        {
            m_LightPos[i] = lights[i].transform.position;
            var range = MathF.Max(0.01f, lights[i].range);
            m_LightRange2[i] = range * range;
        }
    }

    private int m_LightCount;
    private readonly Vector3[] m_LightPos = new Vector3[4];
    private readonly float[] m_LightRange2 = new float[4];

    /// <summary>The frame's point lights whose sphere meets the box: a lamp in a closed room lights nothing outside it.</summary>
    private int LightsReaching(in Bounds b)
    {
        var mask = 0;
        var min = b.min;
        var max = b.max;
        for (var i = 0; i < m_LightCount; i++)
        {
            var p = m_LightPos[i];
            var d = p - Vector3.Clamp(p, min, max);
            if (d.LengthSquared() <= m_LightRange2[i]) mask |= 1 << i;
        }
        return mask;
    }

    private Vector3 ViewPoint()
    {
        foreach (var c in m_Cameras)
            if (c.isActiveAndEnabled && c.gameObject.tag == "MainCamera") return c.transform.position;
        foreach (var c in m_Cameras)
            if (c.isActiveAndEnabled) return c.transform.position;
        return Vector3.Zero;
    }

    private static void SortByDepth(List<Camera> list, int from)
    {
        // insertion sort: few cameras, stable by creation order
        for (var i = from + 1; i < list.Count; i++)
        {
            var c = list[i];
            var j = i - 1;
            while (j >= from && Before(c, list[j])) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    private static bool Before(Camera a, Camera b) => a.depth < b.depth || (a.depth == b.depth && a.m_CreationSeq < b.m_CreationSeq);

    private void BuildPass(RenderFrame frame, Camera cam, CameraPass? before)
    {
        var outerCurrent = Camera.current;
        var outerPass = m_CurrentPass;
        var outerScene = m_ScenePass;
        var depth = m_Rendering.Count;
        m_Rendering.Add(cam);
        Camera.current = cam;
        var pass = frame.NextPass();
        if (before is not null) frame.MoveBefore(pass, before);
        m_CurrentPass = pass;
        m_ScenePass = null;
        try { BuildPassBody(frame, cam, pass, depth); }
        finally
        {
            m_Rendering.RemoveAt(m_Rendering.Count - 1);
            Camera.current = outerCurrent;
            m_CurrentPass = outerPass;
            m_ScenePass = outerScene;
            if (outerPass is not null) GL.BeginPhase(outerPass.View, outerPass.Projection);
            else GL.BeginPhase();
        }
    }

    private void BuildPassBody(RenderFrame frame, Camera cam, CameraPass pass, int depth)
    {
        var t = cam.transform;
        pass.Camera = cam;
        pass.View = cam.worldToCameraMatrix;
        pass.Projection = cam.projectionMatrix;
        pass.Position = t.position;
        var rot = t.rotation;
        pass.Right = Vector3.Transform(Vector3.UnitX, rot);
        pass.Up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        pass.PixelRect = cam.pixelRect;
        pass.Target = cam.targetTexture;
        pass.Clear = cam.clearFlags;
        pass.Background = cam.backgroundColor;
        GL.BeginPhase(pass.View, pass.Projection);
        var frustum = Frustum.FromMatrix(pass.View * pass.Projection);
        var mask = cam.cullingMask;
        var ortho = cam.orthographic;
        // most scenes have no OnWillRenderObject at all: then no visible object's components need a look
        var willRender = World.ReceiversOf("OnWillRenderObject").Count > 0;

        for (var i = 0; i < m_Renderers.Count; i++)
        {
            var r = m_Renderers[i];
            var go = r.gameObject;
            var layer = go.layer;
            if ((mask & (1 << layer)) == 0) continue;
            UpdateWorldBounds(r);
            var wb = r.m_WorldBounds;
            if (!frustum.Intersects(wb)) continue;
            if (r is LineRenderer lr)
            {
                r.m_VisibleThisFrame = true;
                if (willRender) CallOn(go, 0);
                AddLines(pass, lr);
                continue;
            }
            var mesh = r.DrawMesh;
            if (mesh is null || mesh.vertexCount == 0) continue;
            r.m_VisibleThisFrame = true;
            if (willRender) CallOn(go, 0);
            if (r.m_ListIndex < 0) continue;
            var world = r.transform.localToWorldMatrix;
            var dist = ortho ? Vector3.Dot(wb.center - pass.Position, forward) : Vector3.DistanceSquared(wb.center, pass.Position);
            var mats = r.m_Shared;
            var subs = mesh.subMeshCount;
            var lightmap = LightmapSettings.LightmapOf(r);
            var lmIndex = lightmap is null ? -1 : r.lightmapIndex;
            var lmScaleOffset = r.lightmapScaleOffset;
            var lightMask = LightsReaching(wb);
            for (var s = 0; s < subs; s++)
            {
                if (mesh.SubMeshRaw(s).Length == 0) continue;
                var mat = mats.Length == 0 ? DefaultMaterial : mats[Math.Min(s, mats.Length - 1)] ?? DefaultMaterial;
                pass.Items.Add(new DrawItem
                {
                    Renderer = r, Mesh = mesh, SubMesh = s, Material = mat, Queue = mat.renderQueue,
                    Layer = layer, Distance = dist, World = world,
                    LightmapIndex = lmIndex, LightmapScaleOffset = lmScaleOffset, Lightmap = lightmap, LightMask = lightMask,
                });
            }
        }
        CallOn(cam.gameObject, 1);
        // what OnPreRender changed of the camera draws this frame
        pass.View = cam.worldToCameraMatrix;
        pass.Projection = cam.projectionMatrix;
        pass.Position = t.position;
        GL.BeginPhase(pass.View, pass.Projection);
        pass.OpsAt = frame.Ops.Count;
        if (Backend is { OrdersOpaqueDraws: true }) SortTransparentItems(pass.Items);
        else SortItems(pass.Items);
        frame.DrawCalls += pass.Items.Count;

        foreach (var ps in m_Particles)
        {
            if (ps.m_Count == 0 || (mask & (1 << ps.gameObject.layer)) == 0) continue;
            var mat = ps.material ?? ParticleMaterial;
            for (var k = 0; k < ps.m_Count; k++)
            {
                ps.Look(ps.m_Particles[k], out var size, out var color);
                pass.Particles.Add(new ParticleDraw { Position = ps.m_Particles[k].Position, Size = size, Color = color, Material = mat });
            }
            frame.DrawCalls++;
        }
        if ((mask & 1) != 0)
        {
            foreach (var l in m_DebugLines) pass.Lines.Add(l);
        }
        if (pass.Lines.Count > 0) frame.DrawCalls++;

        // immediate drawing from here to the post-render step lands in this camera's scene
        m_ScenePass = pass;
        GL.BeginPhase(pass.View, pass.Projection);
        for (var i = 0; i < m_RenderObjectReceivers.Count; i++)
        {
            var b = m_RenderObjectReceivers[i];
            if (!b.m_LiveState || b.m_PendingDestroy) continue;
            try { RenderCallbacks.Of(b.GetType()).RenderObject!(b); }
            catch (Exception e) { Debug.LogException(e, b); }
        }
        GL.BeginPhase(pass.View, pass.Projection);
        CallOn(cam.gameObject, 2);
        m_ScenePass = null;
        GL.BeginPhase();
        RunImageEffects(frame, cam, pass, depth);
    }

    /// <summary>
    /// Each enabled effect on the camera, in component order, gets the frame so far and a target; the last one's
    /// target is the camera's own. The scene then draws into the first texture instead.
    /// </summary>
    private void RunImageEffects(RenderFrame frame, Camera cam, CameraPass pass, int depth)
    {
        var effects = m_Effects[Math.Min(depth, m_Effects.Length - 1)];
        effects.Clear();
        var list = cam.gameObject.m_Components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b && b.m_LiveState && !b.m_PendingDestroy && RenderCallbacks.Of(b.GetType()).RenderImage is not null) effects.Add(b);
        }
        if (effects.Count == 0) return;

        var final = cam.targetTexture;
        var w = final?.width ?? Math.Max(1, Screen.width);
        var h = final?.height ?? Math.Max(1, Screen.height);
        var source = RenderTexture.GetTemporary(w, h, 24);
        pass.Target = source;
        pass.FinalTarget = final;
        pass.CopyBackground = pass.Clear is CameraClearFlags.Depth or CameraClearFlags.Nothing;
        pass.EffectCount = effects.Count;
        var current = source;
        var outerEffect = m_EffectCamera;
        m_EffectCamera = cam;
        try
        {
            for (var i = 0; i < effects.Count; i++)
            {
                var b = effects[i];
                var last = i == effects.Count - 1;
                var dest = last ? final : RenderTexture.GetTemporary(w, h, 0);
                RenderTexture.active = dest;
                GL.BeginPhase();
                try { RenderCallbacks.Of(b.GetType()).RenderImage!(b, current, dest!); }
                catch (Exception e) { Debug.LogException(e, b); }
                // later effects may reuse it: operations replay in order, so what it held was read already
                if (current != source) RenderTexture.ReleaseTemporary(current);
                if (dest is not null) current = dest;
            }
        }
        finally
        {
            m_EffectCamera = outerEffect;
            RenderTexture.active = null;
            RenderTexture.ReleaseTemporary(source);
            effects.Clear();
        }
    }

    private static void AddLines(CameraPass pass, LineRenderer lr)
    {
        var n = lr.positionCount;
        var segs = lr.loop ? n : n - 1;
        for (var i = 0; i < segs; i++)
        {
            var f0 = n > 1 ? (float)i / (n - 1) : 0f;
            var f1 = n > 1 ? (float)((i + 1) % Math.Max(1, n)) / (n - 1) : 0f;
            pass.Lines.Add(new LineDraw
            {
                From = lr.WorldPoint(i),
                To = lr.WorldPoint((i + 1) % n),
                FromColor = Color.Lerp(lr.startColor, lr.endColor, f0) * (lr.sharedMaterial?.color ?? Color.white),
                ToColor = Color.Lerp(lr.startColor, lr.endColor, f1) * (lr.sharedMaterial?.color ?? Color.white),
                Width = lr.startWidth + (lr.endWidth - lr.startWidth) * f0,
                DepthTest = true,
            });
        }
    }

    private void ExpireDebugLines()
    {
        var now = Time.time;
        for (var i = m_DebugLines.Count - 1; i >= 0; i--)
        {
            if (m_DebugExpiry[i] > now) continue;
            var last = m_DebugLines.Count - 1;
            m_DebugLines[i] = m_DebugLines[last];
            m_DebugExpiry[i] = m_DebugExpiry[last];
            m_DebugLines.RemoveAt(last);
            m_DebugExpiry.RemoveAt(last);
        }
    }

    private void UpdateVisibility()
    {
        for (var i = 0; i < m_Renderers.Count; i++)
        {
            var r = m_Renderers[i];
            if (r.m_Visible == r.m_VisibleThisFrame) continue;
            r.m_Visible = r.m_VisibleThisFrame;
            Notify(r, r.m_Visible);
        }
    }

    private void Notify(Renderer r, bool visible)
    {
        m_CallbackScratch.Clear();
        r.gameObject.GetComponents(m_CallbackScratch);
        foreach (var b in m_CallbackScratch)
        {
            if (!b.isActiveAndEnabled) continue;
            var info = b.TypeInfo;
            var fn = visible ? info.OnBecameVisibleFn : info.OnBecameInvisibleFn;
            if (fn is null) continue;
            try { fn(b, true); }
            catch (Exception e) { Debug.LogException(e, b); }
        }
    }

    internal const int ITEMS_RESERVE = 1024;
    private ItemKey[] m_Keys = new ItemKey[ITEMS_RESERVE];
    private DrawItem[] m_SortScratch = new DrawItem[ITEMS_RESERVE];

    /// <summary>
    /// Sorts small keys and then moves the items once: draw items are large and hold references, so sorting them
    /// in place costs more than the rest of building the pass.
    /// </summary>
    private void SortItems(List<DrawItem> list)
    {
        var n = list.Count;
        if (n < 2) return;
        if (m_Keys.Length < n)
        {
            m_Keys = new ItemKey[n * 2];
            m_SortScratch = new DrawItem[n * 2];
        }
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (var i = 0; i < n; i++)
        {
            ref var it = ref items[i];
            m_Keys[i] = new ItemKey
            {
                Queue = it.Queue,
                // transparent queues draw far to near
                Distance = it.Queue < TRANSPARENT_FROM ? it.Distance : -it.Distance,
                Material = it.Material.InstanceId,
                Renderer = it.Renderer.InstanceId,
                Index = i,
            };
        }
        var keys = m_Keys.AsSpan(0, n);
        // a span sort with a cached delegate: the comparer overload wraps a new delegate on every call
        keys.Sort(ItemOrder.Comparison);
        items.CopyTo(m_SortScratch);
        for (var i = 0; i < n; i++) items[i] = m_SortScratch[keys[i].Index];
        Array.Clear(m_SortScratch, 0, n);
    }

    /// <summary>
    /// For a backend that orders opaque draws itself: opaque items first in list order, then the transparent ones
    /// sorted as <see cref="SortItems"/> would; a list without transparent items is left as it is.
    /// </summary>
    private void SortTransparentItems(List<DrawItem> list)
    {
        var n = list.Count;
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        var transparent = 0;
        for (var i = 0; i < n; i++) if (items[i].Queue >= TRANSPARENT_FROM) transparent++;
        if (transparent == 0) return;
        if (m_Keys.Length < n)
        {
            m_Keys = new ItemKey[n * 2];
            m_SortScratch = new DrawItem[n * 2];
        }
        int opaque = 0, k = 0;
        for (var i = 0; i < n; i++)
        {
            ref var it = ref items[i];
            if (it.Queue < TRANSPARENT_FROM)
            {
                m_SortScratch[opaque++] = it;
                continue;
            }
            m_Keys[k++] = new ItemKey
            {
                Queue = it.Queue, Distance = -it.Distance, Material = it.Material.InstanceId, Renderer = it.Renderer.InstanceId, Index = i,
            };
        }
        var keys = m_Keys.AsSpan(0, k);
        keys.Sort(ItemOrder.Comparison);
        for (var j = 0; j < k; j++) m_SortScratch[opaque + j] = items[keys[j].Index];
        m_SortScratch.AsSpan(0, n).CopyTo(items);
        Array.Clear(m_SortScratch, 0, n);
    }

    private struct ItemKey
    {
        public int Queue;
        public float Distance;
        public int Material;
        public int Renderer;
        public int Index;
    }

    /// <summary>Queue first; opaque near to far, transparent far to near; then by material to keep batches together.</summary>
    private sealed class ItemOrder : IComparer<ItemKey>
    {
        public static readonly ItemOrder Instance = new();
        public static readonly Comparison<ItemKey> Comparison = Instance.Compare;

        public int Compare(ItemKey a, ItemKey b)
        {
            if (a.Queue != b.Queue) return a.Queue < b.Queue ? -1 : 1;
            if (a.Distance != b.Distance) return a.Distance < b.Distance ? -1 : 1;
            if (a.Material != b.Material) return a.Material < b.Material ? -1 : 1;
            if (a.Renderer != b.Renderer) return a.Renderer < b.Renderer ? -1 : 1;
            return a.Index.CompareTo(b.Index);
        }
    }
}
