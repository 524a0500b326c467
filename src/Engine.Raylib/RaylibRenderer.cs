using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using E = Rotmarch.Engine;
using RColor = Raylib_cs.Color;

namespace Rotmarch.Engine.RaylibHost;

/// <summary>
/// Draws the engine's render list with raylib. The world is left-handed: the engine's view matrix already mirrors
/// it into a right-handed camera space, so the only conversion left here is the front-face rule (clockwise on
/// screen is front), set once per camera pass.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    private const int TRANSPARENT_FROM = 2501;
    private const int CULL_FRONT = 0;
    private const int CULL_BACK = 1;

    private struct GpuMesh
    {
        public Raylib_cs.Mesh M;
        public int Version;
        public int Topology;
        public bool Ok;
    }

    private struct GpuTexture
    {
        public Raylib_cs.Texture2D Tex;
        public RenderTexture2D Target;
        public bool IsTarget;
        public int Version;
    }

    // Meshes come to the screen for the first time in the middle of play (a level of detail switched to, a HUD
    // part first shown, a pooled effect's own mesh): the table is made at a level's size and the one-part records of
    // released meshes are kept for the next, so a first draw makes no managed objects.
    private const int MESHES_RESERVED = 2048;
    private const int SINGLE_RECORDS_RESERVED = 128;
    private readonly Dictionary<E.Mesh, GpuMesh[]> m_Meshes = new(MESHES_RESERVED);
    private readonly Stack<GpuMesh[]> m_SingleRecords = new(SINGLE_RECORDS_RESERVED);
    private readonly Dictionary<E.Texture, GpuTexture> m_Textures = new();
    private readonly HashSet<E.Mesh> m_Warned = new();
    // every build's entry held in the table from the start, so a build first needed mid-fight makes no object
    private readonly WorldProgram[] m_Programs = new WorldProgram[WorldProgram.COUNT];
    private readonly Shaders.WorldSource m_WorldSource = new();
    private Raylib_cs.Material m_Material;
    private Raylib_cs.Texture2D m_White;
    private Matrix4x4[] m_Instances = new Matrix4x4[1024];
    // a pass's draws sorted into batches: room for a busy pass from the start, since the graveyard's fight of twenty
    // zombies drew up to 669 items in a pass at its usual pace and past 1,024 at a slower one, growing them mid-fight
    private const int PASS_ITEMS_ROOM = 2048;
    private BatchKey[] m_Keys = new BatchKey[PASS_ITEMS_ROOM];
    private E.Mesh[] m_DrawMeshes = new E.Mesh[PASS_ITEMS_ROOM];
    private readonly Comparison<BatchKey> m_OpaqueOrder = new OpaqueOrder().Compare;
    private readonly Dictionary<MaterialClass, int> m_Classes = new();
    private const int MAX_CLASSES = 1024;
    // starts at 1: a new material's cache (generation 0) is never taken as current
    private int m_ClassGeneration = 1;
    private int m_LastClass;
    private readonly Vector4[] m_PointPos = new Vector4[4];
    private readonly Vector4[] m_PointColor = new Vector4[4];
    private readonly Vector4[] m_PackedPos = new Vector4[4];
    private readonly Vector4[] m_PackedColor = new Vector4[4];
    private int m_PointCount;
    private Vector3 m_SunDir, m_SunColor, m_Ambient, m_CameraPos;
    private Vector4 m_FogColor;
    // what the bound material asks of the world program, kept until a draw picks the program's build
    private int m_MatMode;
    private bool m_MatLit, m_MatTextured;
    private float m_MatTime;
    private Vector4 m_MatUv, m_MatDissolve, m_MatFx, m_MatProj, m_MatParams;
    // a build holds the values last sent to it: these count the changes, so each build catches up only when drawn
    private int m_FrameStamp, m_PassStamp, m_BindStamp;
    private Raylib_cs.Shader m_Wave, m_Light;
    private int m_WaveSets, m_WaveUv, m_WaveParams, m_WaveColor0, m_WaveColor1, m_WaveAdd;
    private int m_LightGlows, m_LightUnproject, m_LightGlobal, m_LightMask, m_LightAdd;
    private readonly Vector4[] m_WaveValues = new Vector4[8];
    private readonly Matrix4x4[] m_GlowValues = new Matrix4x4[4];
    private static readonly string[] s_WaveNames = MakeWaveNames();
    private static readonly string[] s_GlowNames = { "_Glow0Params", "_Glow1Params", "_Glow2Params", "_Glow3Params" };
    private Raylib_cs.Shader m_Post;
    private int m_PostTexel, m_PostBlur, m_PostGrey, m_PostFade, m_PostMatrix, m_PostBias, m_PostKeepAlpha;
    private E.Material? m_BoundMaterial;
    private int m_BoundVersion;
    private Vector3 m_FrameFog;
    private bool m_FogOff;
    private int m_DrawCalls;
    private int m_Triangles;
    private int m_SinceFlush;
    // triangles sent between flushes, so a threaded software rasteriser fills one part while the next is sent
    private const int FLUSH_TRIANGLES = 50000;

    /// <summary>Triangles sent by the scene draws of the last frame.</summary>
    public int Triangles { get; private set; }

    /// <summary>Draw calls issued in the last frame.</summary>
    public int DrawCalls { get; private set; }

    private long m_UploadedBytes;

    /// <summary>Vertex bytes sent to the GPU for changed meshes since the window opened (new meshes not counted).</summary>
    public long UploadedBytes => m_UploadedBytes;

    public void Init()
    {
        // the builds that hold every part of the source, so a fault in any of it shows at start
        for (var mode = 0; mode < WorldProgram.MODES; mode++) Program(mode, true, true, true, 4, mode == 4 ? 0 : 3);
        m_Wave = LoadGridProgram(Shaders.WAVE_VERTEX);
        m_WaveSets = Raylib.GetShaderLocation(m_Wave, "waves");
        m_WaveUv = Raylib.GetShaderLocation(m_Wave, "uvAspect");
        m_WaveParams = Raylib.GetShaderLocation(m_Wave, "params");
        m_WaveColor0 = Raylib.GetShaderLocation(m_Wave, "color0");
        m_WaveColor1 = Raylib.GetShaderLocation(m_Wave, "color1");
        m_WaveAdd = Raylib.GetShaderLocation(m_Wave, "additive");
        m_Light = LoadGridProgram(Shaders.LIGHT_VERTEX);
        m_LightGlows = Raylib.GetShaderLocation(m_Light, "glows");
        m_LightUnproject = Raylib.GetShaderLocation(m_Light, "unproject");
        m_LightGlobal = Raylib.GetShaderLocation(m_Light, "globalColor");
        m_LightMask = Raylib.GetShaderLocation(m_Light, "glowMask");
        m_LightAdd = Raylib.GetShaderLocation(m_Light, "additive");
        m_Post = Raylib.LoadShaderFromMemory(Shaders.POST_VERTEX, Shaders.POST_FRAGMENT);
        m_PostTexel = Raylib.GetShaderLocation(m_Post, "texel");
        m_PostBlur = Raylib.GetShaderLocation(m_Post, "blurSize");
        m_PostGrey = Raylib.GetShaderLocation(m_Post, "desaturate");
        m_PostFade = Raylib.GetShaderLocation(m_Post, "fadeColor");
        m_PostMatrix = Raylib.GetShaderLocation(m_Post, "colorMatrix");
        m_PostBias = Raylib.GetShaderLocation(m_Post, "colorBias");
        m_PostKeepAlpha = Raylib.GetShaderLocation(m_Post, "keepAlpha");
        m_Material = Raylib.LoadMaterialDefault();
        m_Material.Shader = Program(0, true, false, false, 0, 0).Shader;
        var compiled = new List<string>();
        foreach (var (name, ok) in Programs)
        {
            if (ok) compiled.Add(name);
            else E.Debug.LogError("RaylibRenderer: the " + name + " program did not compile; its materials draw with the plain one");
        }
        E.Debug.Log("RaylibRenderer: programs compiled: " + string.Join(", ", compiled));
        var img = Raylib.GenImageColor(2, 2, RColor.White);
        m_White = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        m_Material.Maps[(int)MaterialMapIndex.Metalness].Texture = m_White;
        for (var i = 0; i < SINGLE_RECORDS_RESERVED; i++) m_SingleRecords.Push(new GpuMesh[1]);
    }

    public void Dispose()
    {
        foreach (var arr in m_Meshes.Values) foreach (var g in arr) if (g.Ok) Raylib.UnloadMesh(g.M);
        m_Meshes.Clear();
        foreach (var t in m_Textures.Values) Unload(t);
        m_Textures.Clear();
        Raylib.UnloadTexture(m_White);
        foreach (var p in m_Programs) if (p.Made) Raylib.UnloadShader(p.Shader);
        Array.Clear(m_Programs);
        Raylib.UnloadShader(m_Post);
        Raylib.UnloadShader(m_Wave);
        Raylib.UnloadShader(m_Light);
    }

    public void ReleaseMesh(E.Mesh mesh)
    {
        if (!m_Meshes.Remove(mesh, out var arr)) return;
        foreach (var g in arr) if (g.Ok) Raylib.UnloadMesh(g.M);
        KeepRecords(arr);
    }

    private GpuMesh[] NewRecords(int parts)
    {
        if (parts == 1 && m_SingleRecords.Count > 0) return m_SingleRecords.Pop();
        return new GpuMesh[parts];
    }

    private void KeepRecords(GpuMesh[] arr)
    {
        if (arr.Length != 1 || m_SingleRecords.Count >= SINGLE_RECORDS_RESERVED) return;
        arr[0] = default;
        m_SingleRecords.Push(arr);
    }

    public void ReleaseTexture(E.Texture texture)
    {
        if (m_Textures.Remove(texture, out var t)) Unload(t);
    }

    private static void Unload(GpuTexture t)
    {
        if (t.IsTarget) Raylib.UnloadRenderTexture(t.Target);
        else Raylib.UnloadTexture(t.Tex);
    }

    // ---- the frame ---------------------------------------------------------------------------------------

    public void DrawFrame(RenderFrame frame)
    {
        m_DrawCalls = 0;
        m_Triangles = 0;
        m_SinceFlush = 0;
        SetLights(frame);
        var ops = frame.Ops;
        var done = 0;
        for (var i = 0; i < frame.PassCount; i++)
        {
            var pass = frame.Pass(i);
            done = RunOps(frame, done, pass.OpsAt);
            if (pass.CopyBackground && pass.Target is not null) CopyBackground(pass.FinalTarget, pass.Target);
            DrawPass(pass);
        }
        RunOps(frame, done, ops.Count);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        DrawCalls = m_DrawCalls;
        Triangles = m_Triangles;
        frame.DrawCalls = m_DrawCalls;
    }

    /// <summary>Operations asked for after the frame was drawn (end-of-frame routines), over everything.</summary>
    public void DrawLate(RenderFrame frame)
    {
        var from = frame.LateFrom;
        if (from >= frame.Ops.Count) return;
        m_DrawCalls = 0;
        RunOps(frame, from, frame.Ops.Count);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        DrawCalls += m_DrawCalls;
        frame.DrawCalls += m_DrawCalls;
    }

    private void SetLights(RenderFrame frame)
    {
        var sun = frame.Sun;
        m_SunDir = sun is not null ? Vector3.Transform(Vector3.UnitZ, sun.transform.rotation) : new Vector3(0f, -1f, 0f);
        var sc = sun is not null ? sun.color * sun.intensity : E.Color.black;
        var amb = E.RenderSettings.ambientLight;
        m_SunColor = new Vector3(sc.r, sc.g, sc.b);
        m_Ambient = new Vector3(amb.r, amb.g, amb.b);
        m_PointCount = Math.Min(4, frame.PointLights.Count);
        for (var i = 0; i < m_PointCount; i++)
        {
            var l = frame.PointLights[i];
            var c = l.color * l.intensity;
            m_PointPos[i] = new Vector4(l.transform.position, MathF.Max(0.01f, l.range));
            m_PointColor[i] = new Vector4(c.r, c.g, c.b, 1f);
        }
        var fc = E.RenderSettings.fogColor;
        m_FogColor = new Vector4(fc.r, fc.g, fc.b, 1f);
        var fog = !E.RenderSettings.fog ? Vector3.Zero
            : E.RenderSettings.fogMode == FogMode.Linear ? new Vector3(1f, E.RenderSettings.fogStartDistance, E.RenderSettings.fogEndDistance)
            : new Vector3(E.RenderSettings.fogMode == FogMode.Exponential ? 2f : 3f, E.RenderSettings.fogDensity, 0f);
        m_FrameFog = fog;
        m_FogOff = false;
        m_FrameStamp++;
    }

    /// <summary>Every point light of the frame, for draws outside the render list.</summary>
    private int AllLights => (1 << m_PointCount) - 1;

    /// <summary>
    /// Binds the world program's build for the next draw (the bound material's mode and lighting, whether it is
    /// lightmapped, the point lights in <paramref name="lights"/> that reach it, the fog) and brings that build's
    /// values up to date.
    /// </summary>
    private void UseWorld(bool lightmapped, bool tinted, int lights)
    {
        if (!m_MatLit) lights = 0;
        var points = BitOperations.PopCount((uint)lights);
        var fog = m_FogOff ? 0 : (int)m_FrameFog.X;
        ref var p = ref Program(m_MatMode, m_MatTextured, m_MatLit, lightmapped, points, fog);
        m_Material.Shader = p.Shader;
        var sh = p.Shader;
        if (p.Frame != m_FrameStamp)
        {
            p.Frame = m_FrameStamp;
            p.Lights = -1;
            Raylib.SetShaderValue(sh, p.SunDir, m_SunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.SunColor, m_SunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.Ambient, m_Ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.FogColor, m_FogColor, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(sh, p.Fog, m_FrameFog, ShaderUniformDataType.Vec3);
        }
        if (p.Pass != m_PassStamp)
        {
            p.Pass = m_PassStamp;
            Raylib.SetShaderValue(sh, p.Camera, m_CameraPos, ShaderUniformDataType.Vec3);
        }
        if (points > 0 && p.Lights != lights)
        {
            p.Lights = lights;
            var k = 0;
            for (var i = 0; i < m_PointCount; i++)
            {
                if ((lights & (1 << i)) == 0) continue;
                m_PackedPos[k] = m_PointPos[i];
                m_PackedColor[k++] = m_PointColor[i];
            }
            Raylib.SetShaderValueV(sh, p.PointPos, m_PackedPos, ShaderUniformDataType.Vec4, points);
            Raylib.SetShaderValueV(sh, p.PointColor, m_PackedColor, ShaderUniformDataType.Vec4, points);
        }
        if (p.Bound != m_BindStamp)
        {
            p.Bound = m_BindStamp;
            Raylib.SetShaderValue(sh, p.Uv, m_MatUv, ShaderUniformDataType.Vec4);
            switch (m_MatMode)
            {
                case 1:
                    Raylib.SetShaderValue(sh, p.Time, m_MatTime, ShaderUniformDataType.Float);
                    Raylib.SetShaderValue(sh, p.Dissolve, m_MatDissolve, ShaderUniformDataType.Vec4);
                    Raylib.SetShaderValue(sh, p.Fx, m_MatFx, ShaderUniformDataType.Vec4);
                    break;
                case 2:
                case 4:
                    Raylib.SetShaderValue(sh, p.Proj, m_MatProj, ShaderUniformDataType.Vec4);
                    break;
                case 3:
                    Raylib.SetShaderValue(sh, p.Time, m_MatTime, ShaderUniformDataType.Float);
                    Raylib.SetShaderValue(sh, p.Params, m_MatParams, ShaderUniformDataType.Vec4);
                    break;
            }
        }
        if (p.Tint != tinted)
        {
            p.Tint = tinted;
            Raylib.SetShaderValue(sh, p.InstanceTint, tinted ? 1 : 0, ShaderUniformDataType.Int);
        }
    }

    /// <summary>The world program's build for these needs, made on first use.</summary>
    private ref WorldProgram Program(int mode, bool textured, bool lit, bool lightmap, int points, int fog)
    {
        if (!lit) points = 0;
        // a screen decal is placed in screen space: no distance to fog by
        if (mode == 4) fog = 0;
        var key = ((((mode * 2 + (textured ? 1 : 0)) * 2 + (lit ? 1 : 0)) * 2 + (lightmap ? 1 : 0)) * 5 + points) * 4 + fog;
        ref var p = ref m_Programs[key];
        if (p.Made) return ref p;
        var src = m_WorldSource;
        src.Write(mode, textured, lit, lightmap, points, fog);
        Raylib_cs.Shader sh;
        fixed (byte* v = src.Vertex, f = src.Fragment) sh = Raylib.LoadShaderFromMemory((sbyte*)v, (sbyte*)f);
        p = new WorldProgram(sh);
        if (!p.Ok)
            E.Debug.LogError($"RaylibRenderer: the world program (mode {mode}, textured {textured}, lit {lit}, lightmap {lightmap}, {points} point lights, fog {fog}) did not compile; its draws use the plain one");
        return ref p;
    }

    /// <summary>One build of the world program, its value locations and the values it holds.</summary>
    private struct WorldProgram
    {
        public const int MODES = 5;
        public const int COUNT = MODES * 2 * 2 * 2 * 5 * 4;
        public readonly Raylib_cs.Shader Shader;
        public readonly bool Made, Ok;
        public readonly int Uv, SunDir, SunColor, Ambient, PointPos, PointColor, Camera, FogColor, Fog, InstanceTint, Proj, Dissolve, Fx, Params, Time;
        public int Frame = -1, Pass = -1, Bound = -1, Lights = -1;
        public bool Tint;

        public WorldProgram(Raylib_cs.Shader sh)
        {
            Shader = sh;
            Made = true;
            // a build that failed is raylib's default program, whose own locations stay as they are
            Ok = sh.Id != Rlgl.GetShaderIdDefault();
            if (!Ok)
            {
                Uv = SunDir = SunColor = Ambient = PointPos = PointColor = Camera = FogColor = Fog = InstanceTint = Proj = Dissolve = Fx = Params = Time = -1;
                return;
            }
            sh.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(sh, "mvp");
            sh.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(sh, "instanceTransform");
            sh.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(sh, "colDiffuse");
            sh.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(sh, "texture0");
            // the lightmap rides in the material's second map slot, which raylib binds to texture unit 1
            sh.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(sh, "lightmap");
            sh.Locs[(int)ShaderLocationIndex.VertexTexcoord02] = Raylib.GetShaderLocationAttrib(sh, "vertexTexCoord2");
            InstanceTint = Raylib.GetShaderLocation(sh, "instanceTint");
            Uv = Raylib.GetShaderLocation(sh, "uvTransform");
            SunDir = Raylib.GetShaderLocation(sh, "sunDir");
            SunColor = Raylib.GetShaderLocation(sh, "sunColor");
            Ambient = Raylib.GetShaderLocation(sh, "ambient");
            PointPos = Raylib.GetShaderLocation(sh, "pointPos");
            PointColor = Raylib.GetShaderLocation(sh, "pointColor");
            Camera = Raylib.GetShaderLocation(sh, "cameraPos");
            FogColor = Raylib.GetShaderLocation(sh, "fogColor");
            Fog = Raylib.GetShaderLocation(sh, "fogParams");
            Proj = Raylib.GetShaderLocation(sh, "projParams");
            Dissolve = Raylib.GetShaderLocation(sh, "dissolve");
            Fx = Raylib.GetShaderLocation(sh, "fxColor");
            Params = Raylib.GetShaderLocation(sh, "params");
            Time = Raylib.GetShaderLocation(sh, "time");
        }
    }

    private void DrawPass(CameraPass pass)
    {
        var targetH = Raylib.GetRenderHeight();
        var useTarget = pass.Target is not null;
        if (useTarget)
        {
            var rt = TargetOf(pass.Target!);
            Raylib.BeginTextureMode(rt);
            targetH = pass.Target!.height;
        }
        var r = pass.PixelRect;
        int x = (int)r.x, y = (int)r.y, w = Math.Max(1, (int)r.width), h = Math.Max(1, (int)r.height);
        var full = x == 0 && y == 0 && (useTarget ? w >= pass.Target!.width && h >= pass.Target.height : w >= Raylib.GetRenderWidth() && h >= targetH);
        if (!full && !useTarget) Raylib.BeginScissorMode(x, targetH - (y + h), w, h);
        switch (pass.Clear)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                var bg = pass.Background;
                Raylib.ClearBackground(ToColor(new E.Color(bg.r, bg.g, bg.b, 1f)));
                break;
            case CameraClearFlags.Depth:
                NativeGl.ClearDepth();
                break;
        }
        if (!full && !useTarget) Raylib.EndScissorMode();

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(pass.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(pass.View));
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CULL_FRONT);
        m_CameraPos = pass.Position;
        m_PassStamp++;
        m_BoundMaterial = null;
        m_FogOff = false;

        DrawItems(pass);
        // a screen overlay drawn last leaves depth testing off; particles and lines sit in the world again
        Rlgl.EnableDepthTest();
        DrawParticles(pass);
        DrawLines(pass);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CULL_BACK);
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Raylib.EndMode3D();
        if (useTarget) Raylib.EndTextureMode();
        else Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private void DrawItems(CameraPass pass)
    {
        var n = pass.Items.Count;
        if (n == 0) return;
        var items = CollectionsMarshal.AsSpan(pass.Items);
        if (m_Keys.Length < n)
        {
            m_Keys = new BatchKey[n * 2];
            m_DrawMeshes = new E.Mesh[n * 2];
        }
        // small round primitives draw with fewer sides: the driver's vertex and triangle work is most of the frame
        var ortho = pass.Camera.orthographic;
        var pixelsPerUnit = MathF.Abs(pass.Projection.M22) * 0.5f * Math.Max(1f, pass.PixelRect.height);
        var opaque = 0;
        for (var i = 0; i < n; i++)
        {
            ref var it = ref items[i];
            var mesh = it.Mesh.m_Lods is null ? it.Mesh : MeshLod.Pick(it.Mesh, it.World, ortho ? 1f : MathF.Sqrt(it.Distance), pixelsPerUnit);
            m_DrawMeshes[i] = mesh;
            var mat = it.Material;
            // opaque materials that differ only in colour share a batch, the colour going with each instance
            var state = -mat.InstanceId;
            if (it.Queue < TRANSPARENT_FROM)
            {
                opaque++;
                if (mat.m_BackendVersion != mat.m_Version || mat.m_BackendGeneration != m_ClassGeneration) ClassifyMaterial(mat);
                if (mat.m_BackendState > 0 && (it.Lightmap is null || !mat.shader.UsesLightmap)) state = mat.m_BackendState;
            }
            m_Keys[i] = new BatchKey
            {
                Queue = it.Queue, Material = state, Mesh = mesh.InstanceId, SubMesh = it.SubMesh,
                Lightmap = it.Lightmap?.InstanceId ?? 0, LightMask = it.LightMask, Distance = it.Distance, Index = i,
            };
        }
        // opaque draws (queued first) are regrouped by material class and mesh so each group is one instanced
        // call, near to far inside a group; transparent ones keep the render list's far-to-near order
        // a span sort with a cached delegate: the comparer overload wraps a new delegate on every call
        if (opaque > 1) SortOpaque(pass.Camera, m_Keys.AsSpan(0, opaque));

        // The batches, then the opaque ones of a queue drawn front to back by the far side of their nearest
        // member's box: what stands in front fills the depth first, and a big ground or wall behind it (far side
        // far away) comes last and shades only what is left of it.
        var batches = 0;
        for (var k = 0; k < n;)
        {
            var k1 = k + 1;
            while (k1 < n && k1 - k < m_Instances.Length && SameBatch(m_Keys[k], m_Keys[k1])) k1++;
            if (batches == m_BatchStart.Length)
            {
                Array.Resize(ref m_BatchStart, batches * 2);
                Array.Resize(ref m_BatchFar, batches * 2);
                // the order grows with them: grown only when first needed, it came in a later, busier frame
                m_BatchOrder = new int[m_BatchStart.Length];
            }
            m_BatchStart[batches] = k;
            var far = float.MaxValue;
            if (k < opaque)
                for (var j = k; j < k1; j++) far = MathF.Min(far, FarSide(items[m_Keys[j].Index].Renderer, pass.Position));
            m_BatchFar[batches++] = far;
            k = k1;
        }
        if (m_BatchOrder.Length < batches) m_BatchOrder = new int[m_BatchStart.Length];
        for (var b = 0; b < batches; b++) m_BatchOrder[b] = b;
        for (var b = 0; b < batches && m_BatchStart[b] < opaque;)
        {
            var queue = m_Keys[m_BatchStart[b]].Queue;
            var e = b + 1;
            while (e < batches && m_BatchStart[e] < opaque && m_Keys[m_BatchStart[e]].Queue == queue) e++;
            if (e - b > 1) Array.Sort(m_BatchFar, m_BatchOrder, b, e - b);
            b = e;
        }

        for (var b = 0; b < batches; b++)
        {
            var bi = m_BatchOrder[b];
            var k0 = m_BatchStart[bi];
            var k1 = bi + 1 < batches ? m_BatchStart[bi + 1] : n;
            ref var first = ref items[m_Keys[k0].Index];
            var firstMesh = m_DrawMeshes[m_Keys[k0].Index];
            var gpu = Gpu(firstMesh, first.SubMesh);
            if (gpu.Ok)
            {
                Bind(first.Material);
                var tinted = m_Keys[k0].Material > 0;
                var lightmapped = !tinted && first.Lightmap is not null && first.Material.shader.UsesLightmap;
                SetLightmap(lightmapped ? first.Lightmap : null);
                UseWorld(lightmapped, tinted, m_Keys[k0].LightMask);
                var count = k1 - k0;
                for (var k = 0; k < count; k++)
                {
                    ref var item = ref items[m_Keys[k0 + k].Index];
                    var w = item.World;
                    // unused row of an affine matrix; the vertex program takes it back out
                    if (lightmapped)
                    {
                        var so = item.LightmapScaleOffset;
                        w.M14 = so.X; w.M24 = so.Y; w.M34 = so.Z; w.M44 = so.W;
                    }
                    else if (tinted)
                    {
                        var c = item.Material.m_BackendTint;
                        w.M14 = c.X; w.M24 = c.Y; w.M34 = c.Z; w.M44 = c.W;
                    }
                    m_Instances[k] = Matrix4x4.Transpose(w);
                }
                fixed (Matrix4x4* p = m_Instances) Raylib.DrawMeshInstanced(gpu.M, m_Material, p, count);
                m_DrawCalls++;
                var tris = count * firstMesh.SubMeshRaw(first.SubMesh).Length / 3;
                m_Triangles += tris;
                m_SinceFlush += tris;
                if (m_SinceFlush >= FLUSH_TRIANGLES)
                {
                    m_SinceFlush = 0;
                    NativeGl.Flush();
                }
            }
        }
        Array.Clear(m_DrawMeshes, 0, n);
    }

    private int[] m_BatchStart = new int[256];
    private float[] m_BatchFar = new float[256];
    private int[] m_BatchOrder = new int[256];

    /// <summary>Distance from the eye to the farthest corner of what the renderer draws.</summary>
    private static float FarSide(E.Renderer r, Vector3 eye)
    {
        var b = r.m_WorldBounds;
        var d = Vector3.Abs(eye - b.center) + b.extents;
        return d.LengthSquared();
    }

    // The order a camera's opaque draws took last frame: a still scene gives the same order again, so the keys are
    // laid out in it and finished by insertion sort, with a full sort only when too much moved.
    private sealed class LastOrder
    {
        public int[] Order = Array.Empty<int>();
        public int Count = -1;
    }

    private readonly Dictionary<E.Camera, LastOrder> m_LastOrders = new();
    private BatchKey[] m_KeyScratch = new BatchKey[1024];

    private void SortOpaque(E.Camera camera, Span<BatchKey> keys)
    {
        var n = keys.Length;
        if (!m_LastOrders.TryGetValue(camera, out var last))
        {
            // cameras come and go with scenes: forget the gone ones before keeping another
            if (m_LastOrders.Count >= 8) m_LastOrders.Clear();
            last = new LastOrder();
            m_LastOrders[camera] = last;
        }
        if (last.Count != n || !InsertionSortFrom(last.Order, keys)) keys.Sort(m_OpaqueOrder);
        // as long as the keys from the first: sized by the first pass's count, a busier view later grew it mid-fight
        if (last.Order.Length < n) last.Order = new int[Math.Max(n * 2, m_Keys.Length)];
        for (var i = 0; i < n; i++) last.Order[i] = keys[i].Index;
        last.Count = n;
    }

    /// <summary>Keys (key i has Index i) laid out in <paramref name="order"/> and insertion-sorted; false when that took too long.</summary>
    private bool InsertionSortFrom(int[] order, Span<BatchKey> keys)
    {
        var n = keys.Length;
        if (m_KeyScratch.Length < n) m_KeyScratch = new BatchKey[n * 2];
        var tmp = m_KeyScratch.AsSpan(0, n);
        for (var i = 0; i < n; i++)
        {
            var at = order[i];
            if ((uint)at >= (uint)n) return false;
            tmp[i] = keys[at];
        }
        var budget = 4 * n;
        for (var i = 1; i < n; i++)
        {
            var k = tmp[i];
            var j = i - 1;
            while (j >= 0 && OpaqueOrder.CompareKeys(tmp[j], k) > 0)
            {
                tmp[j + 1] = tmp[j];
                j--;
                if (--budget < 0) return false;
            }
            tmp[j + 1] = k;
        }
        tmp.CopyTo(keys);
        return true;
    }

    private static bool SameBatch(in BatchKey a, in BatchKey b) =>
        a.Material == b.Material && a.Mesh == b.Mesh && a.SubMesh == b.SubMesh && a.Queue == b.Queue && a.Lightmap == b.Lightmap && a.LightMask == b.LightMask;

    /// <summary>
    /// Gives an opaque lit or unlit material its batch class: materials with the same shader, main texture and
    /// texture placement draw alike but for their colour, which then rides with each instance (as the bytes the
    /// colour uniform would have held, so nothing shifts).
    /// </summary>
    private void ClassifyMaterial(E.Material mat)
    {
        if (m_Classes.Count >= MAX_CLASSES)
        {
            // scrolling textures make a class a frame: start over, and every material works its class out again
            m_Classes.Clear();
            m_ClassGeneration++;
        }
        mat.m_BackendVersion = mat.m_Version;
        mat.m_BackendGeneration = m_ClassGeneration;
        var shader = mat.shader;
        mat.m_BackendState = 0;
        // programs with per-material values (dissolve times, first-person flags) draw each material apart
        if (shader.Kind is not (ShaderKind.Lit or ShaderKind.Unlit) || shader.Blend != E.BlendMode.Opaque) return;
        var tex = mat.mainTexture;
        var off = mat.mainTextureOffset;
        var sc = mat.mainTextureScale;
        var key = new MaterialClass(shader.InstanceId, tex is null || !tex ? 0 : tex.InstanceId, new Vector4(sc.X, sc.Y, off.X, off.Y));
        if (!m_Classes.TryGetValue(key, out var id))
        {
            // never reused, so classes made before a restart in the same frame stay apart
            id = ++m_LastClass;
            m_Classes[key] = id;
        }
        mat.m_BackendState = id;
        var c = ToColor(mat.color);
        mat.m_BackendTint = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    }

    private readonly record struct MaterialClass(int Shader, int Texture, Vector4 Uv);

    private void SetLightmap(E.Texture2D? lightmap)
    {
        var on = lightmap is not null;
        m_Material.Maps[(int)MaterialMapIndex.Metalness].Texture = on ? TextureOf(lightmap) : m_White;
    }

    private void Bind(E.Material mat)
    {
        if (ReferenceEquals(mat, m_BoundMaterial) && mat.m_Version == m_BoundVersion) return;
        Rlgl.DrawRenderBatchActive();
        m_BoundMaterial = mat;
        m_BoundVersion = mat.m_Version;
        var shader = mat.shader;
        m_Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(mat.color);
        var albedo = TextureOf(mat.mainTexture);
        m_Material.Maps[(int)MaterialMapIndex.Albedo].Texture = albedo;
        m_MatTextured = albedo.Id != m_White.Id;
        var off = mat.mainTextureOffset;
        var sc = mat.mainTextureScale;
        m_MatUv = new Vector4(sc.X, sc.Y, off.X, off.Y);
        var kind = shader.Kind;
        m_MatLit = kind is ShaderKind.Lit or ShaderKind.Dissolve or ShaderKind.Character;
        m_BindStamp++;
        SetMode(mat, kind);
        // GUI quads are screen overlays: both faces drawn (a guard against a mirrored winding) and never fogged.
        var gui = shader.Kind == ShaderKind.Gui;
        if (gui) Rlgl.DisableBackfaceCulling();
        else Rlgl.EnableBackfaceCulling();
        m_FogOff = gui;
        switch (shader.Blend)
        {
            case E.BlendMode.Additive:
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
                Rlgl.DisableDepthMask();
                break;
            case E.BlendMode.Alpha:
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                Rlgl.DisableDepthMask();
                break;
            default:
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                Rlgl.EnableDepthMask();
                break;
        }
    }

    /// <summary>The world program's per-material effect: 1 dissolve, 2 first-person, 3 screen overlay, 0 none.</summary>
    private void SetMode(E.Material mat, ShaderKind kind)
    {
        var p = mat.GetVector("_Params");
        var mode = kind switch
        {
            ShaderKind.Dissolve => 1,
            ShaderKind.Character when p.Y >= 0.5f || IsFirstPersonName(mat.shader.name) => 2,
            ShaderKind.Overlay when IsScreenDecalName(mat.shader.name) => 4,
            ShaderKind.Overlay => 3,
            _ => 0,
        };
        m_MatMode = mode;
        if (kind == ShaderKind.Overlay) Rlgl.DisableDepthTest();
        else Rlgl.EnableDepthTest();
        if (mode == 0) return;
        m_MatTime = E.Time.time;
        switch (mode)
        {
            case 1:
                m_MatDissolve = new Vector4(mat.GetFloat("_TimeOffs"), mat.GetFloat("_Invert"), 0f, mat.GetFloat("_Duration"));
                var fx = mat.HasProperty("_FXColor") ? mat.GetColor("_FXColor") : new E.Color(1f, 0.45f, 0.1f, 1f);
                m_MatFx = new Vector4(fx.r, fx.g, fx.b, fx.a);
                break;
            case 2:
                m_MatProj = E.Shader.GetGlobalVector("_ProjParams");
                break;
            case 4:
                // the decals age on their manager's clock, not on level time
                m_MatProj = new Vector4(0f, 0f, 0f, mat.GetFloat("_UsrTime"));
                break;
            default:
                m_MatParams = p;
                break;
        }
    }

    private static bool IsScreenDecalName(string name) => name.Contains("screendecal", StringComparison.OrdinalIgnoreCase);

    private static bool IsFirstPersonName(string name) =>
        name.Contains("fpv", StringComparison.OrdinalIgnoreCase) || name.Contains("firstperson", StringComparison.OrdinalIgnoreCase);

    private static string[] MakeWaveNames()
    {
        var n = new string[8];
        for (var i = 0; i < 4; i++)
        {
            n[i * 2] = "_Wave" + i + "ParamSet0";
            n[i * 2 + 1] = "_Wave" + i + "ParamSet1";
        }
        return n;
    }

    private static Raylib_cs.Shader LoadGridProgram(string vertex)
    {
        var sh = Raylib.LoadShaderFromMemory(vertex, Shaders.GRID_FRAGMENT);
        sh.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(sh, "mvp");
        sh.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(sh, "instanceTransform");
        sh.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(sh, "texture0");
        return sh;
    }

    /// <summary>Each program that compiled, by name: a failed one is raylib's default program in its place.</summary>
    public IEnumerable<(string Name, bool Ok)> Programs
    {
        get
        {
            var fallback = Rlgl.GetShaderIdDefault();
            var world = true;
            foreach (var p in m_Programs) if (p.Made) world &= p.Ok;
            yield return ("world", world);
            yield return ("post", m_Post.Id != fallback);
            yield return ("wave", m_Wave.Id != fallback && m_WaveSets >= 0);
            yield return ("light", m_Light.Id != fallback && m_LightGlows >= 0);
        }
    }

    /// <summary>The grid effects' values, from the material the effect draws with.</summary>
    private Raylib_cs.Shader GridProgram(E.Material mat)
    {
        if (mat.shader.Kind == ShaderKind.PostWave)
        {
            for (var i = 0; i < 8; i++) m_WaveValues[i] = mat.GetVector(s_WaveNames[i]);
            Raylib.SetShaderValueV(m_Wave, m_WaveSets, m_WaveValues, ShaderUniformDataType.Vec4, 8);
            Raylib.SetShaderValue(m_Wave, m_WaveUv, mat.GetVector("_UVOffsAndAspectScale"), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(m_Wave, m_WaveParams, mat.GetVector("_Params"), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(m_Wave, m_WaveColor0, mat.HasProperty("_Color0") ? mat.GetVector("_Color0") : Vector4.One, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(m_Wave, m_WaveColor1, mat.HasProperty("_Color1") ? mat.GetVector("_Color1") : Vector4.One, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(m_Wave, m_WaveAdd, 0, ShaderUniformDataType.Int);
            return m_Wave;
        }
        // matrices go up transposed, so each column in GLSL is one of the effect's rows
        for (var i = 0; i < 4; i++) m_GlowValues[i] = Matrix4x4.Transpose(mat.GetMatrix(s_GlowNames[i]) is var g && mat.HasProperty(s_GlowNames[i]) ? g : default);
        for (var i = 0; i < 4; i++) Raylib.SetShaderValueMatrix(m_Light, m_LightGlows + i, m_GlowValues[i]);
        Raylib.SetShaderValueMatrix(m_Light, m_LightUnproject, mat.GetMatrix("_UnprojectTM"));
        Raylib.SetShaderValue(m_Light, m_LightGlobal, mat.GetVector("_GlobalColor"), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(m_Light, m_LightMask, mat.GetVector("_GlowsIntensityMask"), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(m_Light, m_LightAdd, 1, ShaderUniformDataType.Int);
        return m_Light;
    }

    private void DrawParticles(CameraPass pass)
    {
        var n = pass.Particles.Count;
        if (n == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        E.Material? current = null;
        for (var i = 0; i < n; i++)
        {
            var p = pass.Particles[i];
            if (!ReferenceEquals(p.Material, current))
            {
                Rlgl.DrawRenderBatchActive();
                current = p.Material;
                Rlgl.SetBlendMode(current.shader.Blend == E.BlendMode.Alpha ? Raylib_cs.BlendMode.Alpha : Raylib_cs.BlendMode.Additive);
                Rlgl.SetTexture(TextureOf(current.mainTexture).Id);
                m_DrawCalls++;
            }
            var c = ToColor(p.Color * current.color);
            var right = pass.Right * (p.Size * 0.5f);
            var up = pass.Up * (p.Size * 0.5f);
            Quad(p.Position - right - up, p.Position + right - up, p.Position + right + up, p.Position - right + up, c, c);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        m_BoundMaterial = null;
    }

    private void DrawLines(CameraPass pass)
    {
        var n = pass.Lines.Count;
        if (n == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        m_DrawCalls++;
        for (var i = 0; i < n; i++)
        {
            var l = pass.Lines[i];
            if (l.Width <= 0f)
            {
                Raylib.DrawLine3D(l.From, l.To, ToColor(l.FromColor));
                continue;
            }
            var mid = (l.From + l.To) * 0.5f;
            var side = Vector3.Cross(l.To - l.From, pass.Position - mid);
            if (side.LengthSquared() < 1e-12f) continue;
            side = Vector3.Normalize(side) * (l.Width * 0.5f);
            Rlgl.SetTexture(m_White.Id);
            Quad(l.From - side, l.To - side, l.To + side, l.From + side, ToColor(l.FromColor), ToColor(l.ToColor));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, RColor ca, RColor cb)
    {
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
    }

    // ---- uploads -----------------------------------------------------------------------------------------

    private GpuMesh Gpu(E.Mesh mesh, int sub)
    {
        if (!m_Meshes.TryGetValue(mesh, out var arr) || arr.Length != mesh.subMeshCount)
        {
            if (arr is not null)
            {
                foreach (var g in arr) if (g.Ok) Raylib.UnloadMesh(g.M);
                KeepRecords(arr);
            }
            arr = NewRecords(mesh.subMeshCount);
            m_Meshes[mesh] = arr;
        }
        if (arr[sub].Ok && arr[sub].Version == mesh.m_Version) return arr[sub];
        Sync(mesh, arr);
        ref var e = ref arr[sub];
        if (e.Ok) return e;
        e = Build(mesh, sub);
        return e;
    }

    /// <summary>Brings every GPU copy of <paramref name="mesh"/> up to date (only the changed ranges where it can), then
    /// tells the mesh its ranges were taken.</summary>
    private void Sync(E.Mesh mesh, GpuMesh[] arr)
    {
        for (var j = 0; j < arr.Length; j++)
        {
            ref var g = ref arr[j];
            if (!g.Ok) continue;
            var plan = mesh.PlanUpload(true, g.Version, g.Topology);
            switch (plan.Kind)
            {
                case MeshUploadKind.Rebuild:
                    Raylib.UnloadMesh(g.M);
                    g = default;
                    continue;
                case MeshUploadKind.Whole:
                    var all = new ChannelRange { Start = 0, Count = mesh.vertexCount };
                    for (var c = 0; c < MeshUpload.CHANNELS; c++) Upload(ref g.M, mesh, (MeshChannel)c, all);
                    break;
                case MeshUploadKind.Ranges:
                    for (var c = 0; c < MeshUpload.CHANNELS; c++) Upload(ref g.M, mesh, (MeshChannel)c, plan[(MeshChannel)c]);
                    break;
            }
            g.Version = mesh.m_Version;
        }
        mesh.UploadsTaken();
    }

    private GpuMesh Build(E.Mesh mesh, int sub)
    {
        var e = default(GpuMesh);
        var tris = mesh.SubMeshRaw(sub);
        if (mesh.vertexCount > 65535)
        {
            if (m_Warned.Add(mesh)) E.Debug.LogError("RaylibRenderer: mesh " + mesh.name + " has more than 65535 vertices; not drawn");
            return e;
        }
        if (tris.Length < 3) return e;
        var rm = new Raylib_cs.Mesh(mesh.vertexCount, tris.Length / 3);
        rm.AllocVertices();
        rm.AllocTexCoords();
        rm.AllocTexCoords2();
        rm.AllocNormals();
        rm.AllocColors();
        rm.AllocIndices();
        var all = new ChannelRange { Start = 0, Count = mesh.vertexCount };
        for (var c = 0; c < MeshUpload.CHANNELS; c++) Fill(ref rm, mesh, (MeshChannel)c, all);
        var idx = rm.IndicesAs<ushort>();
        var m = (tris.Length / 3) * 3;
        for (var i = 0; i < m; i++) idx[i] = (ushort)tris[i];
        Raylib.UploadMesh(ref rm, mesh.isDynamic);
        e.M = rm;
        e.Ok = true;
        e.Version = mesh.m_Version;
        e.Topology = mesh.m_TopologyVersion;
        return e;
    }

    /// <summary>Rewrites vertices [r.Start, +r.Count) of one channel, in the CPU copy and in its GPU buffer.</summary>
    private void Upload(ref Raylib_cs.Mesh rm, E.Mesh mesh, MeshChannel ch, ChannelRange r)
    {
        if (r.IsEmpty) return;
        Fill(ref rm, mesh, ch, r);
        int buffer, stride;
        byte* data;
        switch (ch)
        {
            case MeshChannel.Vertices: buffer = 0; stride = 12; data = (byte*)rm.Vertices; break;
            case MeshChannel.Uv: buffer = 1; stride = 8; data = (byte*)rm.TexCoords; break;
            case MeshChannel.Normals: buffer = 2; stride = 12; data = (byte*)rm.Normals; break;
            case MeshChannel.Colors: buffer = 3; stride = 4; data = rm.Colors; break;
            default: buffer = 5; stride = 8; data = (byte*)rm.TexCoords2; break;
        }
        Raylib.UpdateMeshBuffer(rm, buffer, data + r.Start * stride, r.Count * stride, r.Start * stride);
        m_UploadedBytes += r.Count * stride;
    }

    private static void Fill(ref Raylib_cs.Mesh rm, E.Mesh mesh, MeshChannel ch, ChannelRange r)
    {
        var end = Math.Min(r.Start + r.Count, rm.VertexCount);
        switch (ch)
        {
            case MeshChannel.Vertices: CopyChannel(rm.VerticesAs<Vector3>(), mesh.VerticesRaw, r.Start, end, Vector3.Zero); break;
            case MeshChannel.Normals: CopyChannel(rm.NormalsAs<Vector3>(), mesh.NormalsRaw, r.Start, end, Vector3.UnitY); break;
            case MeshChannel.Uv: CopyChannel(rm.TexCoordsAs<Vector2>(), mesh.UvRaw, r.Start, end, Vector2.Zero); break;
            case MeshChannel.Uv2: CopyChannel(rm.TexCoords2As<Vector2>(), mesh.Uv2Raw, r.Start, end, Vector2.Zero); break;
            default:
            {
                var col = rm.ColorsAs<RColor>();
                var sc = mesh.ColorsRaw;
                for (var i = r.Start; i < end; i++) col[i] = i < sc.Length ? ToColor(sc[i]) : RColor.White;
                break;
            }
        }
    }

    /// <summary>Vertices [start, end) of one channel; past the end of what the mesh holds, the fallback.</summary>
    private static void CopyChannel<T>(Span<T> dst, T[] src, int start, int end, T fallback) where T : unmanaged
    {
        for (var i = start; i < end; i++) dst[i] = i < src.Length ? src[i] : fallback;
    }

    // ---- full-screen operations -------------------------------------------------------------------------

    private int RunOps(RenderFrame frame, int from, int to)
    {
        var ops = frame.Ops;
        to = Math.Min(to, ops.Count);
        for (var i = from; i < to; i++)
        {
            var op = ops[i];
            switch (op.Kind)
            {
                case RenderOpKind.Blit:
                    Blit(op.Source, op.Dest, op.Material);
                    break;
                case RenderOpKind.Immediate:
                    DrawImmediate(op, CollectionsMarshal.AsSpan(frame.Vertices));
                    break;
                case RenderOpKind.Mesh:
                    DrawMeshNow(op);
                    break;
                case RenderOpKind.Clear:
                    ClearNow(op);
                    break;
            }
        }
        return Math.Max(from, to);
    }

    // ---- immediate drawing -------------------------------------------------------------------------------

    // Vertices per flushed chunk: whole lines, triangles and quads, well inside raylib's batch.
    private const int CHUNK = 4092;

    private Matrix4x4 m_SavedProjection, m_SavedView;
    private bool m_OpTextureMode;
    private bool m_OpScissor;

    /// <summary>Binds where an operation draws (its camera's scene target and viewport, or its destination) and its matrices.</summary>
    private void BeginOp(in RenderOp op)
    {
        Rlgl.DrawRenderBatchActive();
        E.RenderTexture? rt;
        int x = 0, y = 0, w, h;
        if (op.ScenePass is { } pass)
        {
            rt = pass.Target;
            var r = pass.PixelRect;
            x = (int)r.x; y = (int)r.y; w = Math.Max(1, (int)r.width); h = Math.Max(1, (int)r.height);
        }
        else
        {
            rt = op.Dest;
            w = rt?.width ?? Raylib.GetRenderWidth();
            h = rt?.height ?? Raylib.GetRenderHeight();
        }
        m_OpTextureMode = rt is not null;
        if (m_OpTextureMode) Raylib.BeginTextureMode(TargetOf(rt!));
        var fullW = rt?.width ?? Raylib.GetRenderWidth();
        var fullH = rt?.height ?? Raylib.GetRenderHeight();
        // a clear ignores the viewport; the scissor keeps it inside a camera's rectangle
        m_OpScissor = op.Kind == RenderOpKind.Clear && (x != 0 || y != 0 || w < fullW || h < fullH);
        if (m_OpScissor)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }
        Rlgl.Viewport(x, y, w, h);
        m_SavedProjection = Rlgl.GetMatrixProjection();
        m_SavedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(op.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(op.ModelView));
        Rlgl.DisableBackfaceCulling();
        if (op.Overlay) Rlgl.DisableDepthTest();
        else Rlgl.EnableDepthTest();
        var blend = op.Material?.shader.Blend ?? E.BlendMode.Opaque;
        Rlgl.SetBlendMode(blend == E.BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        if (op.Overlay || blend != E.BlendMode.Opaque) Rlgl.DisableDepthMask();
        else Rlgl.EnableDepthMask();
    }

    private void EndOp()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        if (m_OpScissor) Rlgl.DisableScissorTest();
        Rlgl.SetMatrixProjection(m_SavedProjection);
        Rlgl.SetMatrixModelView(m_SavedView);
        if (m_OpTextureMode) Raylib.EndTextureMode();
        else Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        m_BoundMaterial = null;
    }

    /// <summary>GL primitives: vertex colour times the pass's colour and main texture.</summary>
    private void DrawImmediate(in RenderOp op, ReadOnlySpan<ImmediateVertex> all)
    {
        if (op.VertexStart < 0 || op.VertexStart + op.VertexCount > all.Length) return;
        var verts = all.Slice(op.VertexStart, op.VertexCount);
        BeginOp(op);
        var mat = op.Material;
        var tint = mat?.color ?? E.Color.white;
        var tex = TextureOf(mat?.mainTexture).Id;
        var off = mat?.mainTextureOffset ?? Vector2.Zero;
        var sc = mat?.mainTextureScale ?? Vector2.One;
        DrawMode mode;
        int per;
        switch (op.Mode)
        {
            case E.GL.LINES: case E.GL.LINE_STRIP: mode = DrawMode.Lines; per = 2; break;
            case E.GL.QUADS: mode = DrawMode.Quads; per = 4; break;
            default: mode = DrawMode.Triangles; per = 3; break;
        }
        var emitted = 0;
        Rlgl.Begin(mode);
        Rlgl.SetTexture(tex);
        switch (op.Mode)
        {
            case E.GL.LINE_STRIP:
                for (var i = 0; i + 1 < verts.Length; i++)
                {
                    Put(verts[i], tint, sc, off, mode, tex, per, ref emitted);
                    Put(verts[i + 1], tint, sc, off, mode, tex, per, ref emitted);
                }
                break;
            case E.GL.TRIANGLE_STRIP:
                for (var i = 0; i + 2 < verts.Length; i++)
                {
                    // every other triangle swaps two corners so all keep the strip's winding
                    var odd = (i & 1) == 1;
                    Put(verts[odd ? i + 1 : i], tint, sc, off, mode, tex, per, ref emitted);
                    Put(verts[odd ? i : i + 1], tint, sc, off, mode, tex, per, ref emitted);
                    Put(verts[i + 2], tint, sc, off, mode, tex, per, ref emitted);
                }
                break;
            default:
                var whole = verts.Length - verts.Length % per;
                for (var i = 0; i < whole; i++) Put(verts[i], tint, sc, off, mode, tex, per, ref emitted);
                break;
        }
        Rlgl.End();
        m_DrawCalls++;
        EndOp();
    }

    private void Put(in ImmediateVertex v, E.Color tint, Vector2 sc, Vector2 off, DrawMode mode, uint tex, int per, ref int emitted)
    {
        if (emitted == CHUNK)
        {
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            m_DrawCalls++;
            Rlgl.Begin(mode);
            Rlgl.SetTexture(tex);
            emitted = 0;
        }
        var c = ToColor(v.Color * tint);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(v.Uv.X * sc.X + off.X, v.Uv.Y * sc.Y + off.Y);
        Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
        emitted++;
    }

    /// <summary>Graphics.DrawMeshNow: the mesh through the pass's material with the operation's matrices; unfogged
    /// outside a camera's scene (clip or screen space has no distance to fog by).</summary>
    private void DrawMeshNow(in RenderOp op)
    {
        var mesh = op.Mesh;
        if (mesh is null || !mesh || op.Material is null) return;
        BeginOp(op);
        Bind(op.Material);
        Rlgl.DisableBackfaceCulling();
        if (op.Overlay) Rlgl.DisableDepthTest();
        SetLightmap(null);
        if (op.ScenePass is null) m_FogOff = true;
        var world = Matrix4x4.Transpose(op.Matrix);
        var grid = op.Material.shader.Kind is ShaderKind.PostWave or ShaderKind.PostLight;
        if (grid)
        {
            Rlgl.DisableDepthTest();
            m_Material.Shader = GridProgram(op.Material);
        }
        else UseWorld(false, false, AllLights);
        var from = op.SubMesh < 0 ? 0 : op.SubMesh;
        var to = op.SubMesh < 0 ? mesh.subMeshCount : op.SubMesh + 1;
        for (var sub = from; sub < to; sub++)
        {
            if (mesh.SubMeshRaw(sub).Length < 3) continue;
            var gpu = Gpu(mesh, sub);
            if (!gpu.Ok) continue;
            Raylib.DrawMeshInstanced(gpu.M, m_Material, &world, 1);
            m_DrawCalls++;
        }
        EndOp();
    }

    /// <summary>GL.Clear on the operation's target, inside its camera's rectangle.</summary>
    private void ClearNow(in RenderOp op)
    {
        BeginOp(op);
        var c = op.Color;
        if (op.ClearColor && op.ClearDepth) Raylib.ClearBackground(ToColor(c));
        else if (op.ClearColor) NativeGl.ClearColor(c.r, c.g, c.b, c.a);
        else NativeGl.ClearDepth();
        EndOp();
    }

    /// <summary>A camera with image effects that clears no colour starts from what its final target already shows.</summary>
    private void CopyBackground(E.RenderTexture? from, E.RenderTexture into)
    {
        if (from is not null)
        {
            Blit(from, into, null);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var dst = TargetOf(into);
        NativeGl.CopyScreenInto(dst.Texture.Id, Math.Min(into.width, Raylib.GetRenderWidth()), Math.Min(into.height, Raylib.GetRenderHeight()));
    }

    /// <summary>Draws <paramref name="source"/> over the whole of <paramref name="dest"/> (null: the screen) through the post program.</summary>
    private void Blit(E.Texture? source, E.RenderTexture? dest, E.Material? mat)
    {
        if (source is null || !source) return;
        Rlgl.DrawRenderBatchActive();
        var tex = TextureOf(source);
        int w, h;
        if (dest is not null)
        {
            Raylib.BeginTextureMode(TargetOf(dest));
            w = dest.width;
            h = dest.height;
        }
        else
        {
            w = Raylib.GetRenderWidth();
            h = Raylib.GetRenderHeight();
        }
        Rlgl.Viewport(0, 0, w, h);
        var proj = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var blend = mat?.shader.Blend ?? E.BlendMode.Opaque;
        if (blend == E.BlendMode.Opaque) Rlgl.DisableColorBlend();
        else Rlgl.SetBlendMode(blend == E.BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);

        Raylib.BeginShaderMode(m_Post);
        SetPostValues(mat, source);
        Rlgl.SetTexture(tex.Id);
        var c = mat is null ? RColor.White : ToColor(mat.color);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(-1f, -1f);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex2f(1f, -1f);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex2f(1f, 1f);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex2f(-1f, 1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.SetTexture(0);

        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        if (dest is not null) Raylib.EndTextureMode();
        else Rlgl.Viewport(0, 0, w, h);
        m_BoundMaterial = null;
    }

    /// <summary>The material's full-screen values: "_Color" tint, "_ColorMatrix" and "_ColorBias", "_Desaturate", "_BlurSize", "_FadeColor" with "_Fade".</summary>
    private void SetPostValues(E.Material? mat, E.Texture source)
    {
        var tint = mat?.color ?? E.Color.white;
        Raylib.SetShaderValue(m_Post, m_Post.Locs[(int)ShaderLocationIndex.ColorDiffuse], new Vector4(tint.r, tint.g, tint.b, tint.a), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(m_Post, m_PostTexel, source.texelSize, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(m_Post, m_PostBlur, mat?.GetFloat("_BlurSize") ?? 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(m_Post, m_PostGrey, mat?.GetFloat("_Desaturate") ?? 0f, ShaderUniformDataType.Float);
        var fade = mat is not null && mat.HasProperty("_FadeColor") ? mat.GetColor("_FadeColor") : E.Color.black;
        var amount = mat?.GetFloat("_Fade") ?? 0f;
        Raylib.SetShaderValue(m_Post, m_PostFade, new Vector4(fade.r, fade.g, fade.b, amount), ShaderUniformDataType.Vec4);
        // effects store the transpose of the colour matrix; raylib uploads a matrix as written, so it goes up
        // transposed back and GLSL's matrix * colour applies it
        var cm = mat is not null && mat.HasProperty("_ColorMatrix") ? mat.GetMatrix("_ColorMatrix") : Matrix4x4.Identity;
        Raylib.SetShaderValueMatrix(m_Post, m_PostMatrix, Matrix4x4.Transpose(cm));
        var bias = mat?.GetVector("_ColorBias") ?? Vector4.Zero;
        Raylib.SetShaderValue(m_Post, m_PostBias, bias, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(m_Post, m_PostKeepAlpha, mat is not null && mat.shader.Blend != E.BlendMode.Opaque ? 1 : 0, ShaderUniformDataType.Int);
    }

    internal Raylib_cs.Texture2D TextureOf(E.Texture? t)
    {
        if (t is null || !t) return m_White;
        if (t is E.RenderTexture rt) return TargetOf(rt).Texture;
        if (t is not E.Texture2D t2) return m_White;
        if (m_Textures.TryGetValue(t, out var g) && g.Version == t.m_Version) return g.Tex;
        if (m_Textures.ContainsKey(t)) Unload(g);
        fixed (Color32* px = t2.PixelsRaw)
        {
            var img = new Image { Data = px, Width = t2.width, Height = t2.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, t2.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, t2.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
            m_Textures[t] = new GpuTexture { Tex = tex, Version = t.m_Version };
            return tex;
        }
    }

    internal RenderTexture2D TargetOf(E.RenderTexture rt)
    {
        if (m_Textures.TryGetValue(rt, out var g) && g.IsTarget && g.Target.Texture.Width == rt.width && g.Target.Texture.Height == rt.height) return g.Target;
        if (m_Textures.ContainsKey(rt)) Unload(g);
        var target = Raylib.LoadRenderTexture(rt.width, rt.height);
        m_Textures[rt] = new GpuTexture { Target = target, IsTarget = true, Version = rt.m_Version };
        return target;
    }

    private static RColor ToColor(E.Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    /// <summary>One draw item's place in the drawing order, by value so sorting moves no references.</summary>
    private struct BatchKey
    {
        public int Queue;
        public int Material;
        public int Mesh;
        public int SubMesh;
        public int Lightmap;
        public int LightMask;
        public float Distance;
        public int Index;
    }

    /// <summary>Opaque draws grouped: queue, material, mesh, sub-mesh, lightmap, lights; near to far inside a group.</summary>
    private sealed class OpaqueOrder : IComparer<BatchKey>
    {
        public int Compare(BatchKey a, BatchKey b) => CompareKeys(a, b);

        public static int CompareKeys(in BatchKey a, in BatchKey b)
        {
            if (a.Queue != b.Queue) return a.Queue < b.Queue ? -1 : 1;
            if (a.Material != b.Material) return a.Material < b.Material ? -1 : 1;
            if (a.Mesh != b.Mesh) return a.Mesh < b.Mesh ? -1 : 1;
            if (a.SubMesh != b.SubMesh) return a.SubMesh < b.SubMesh ? -1 : 1;
            if (a.Lightmap != b.Lightmap) return a.Lightmap < b.Lightmap ? -1 : 1;
            if (a.LightMask != b.LightMask) return a.LightMask < b.LightMask ? -1 : 1;
            if (a.Distance != b.Distance) return a.Distance < b.Distance ? -1 : 1;
            return a.Index.CompareTo(b.Index);
        }
    }
}

/// <summary>The GL calls raylib does not offer: clearing depth alone (a depth-only camera), screen copies, device strings.</summary>
internal static unsafe class NativeGl
{
    private const uint DEPTH_BUFFER_BIT = 0x100;
    private const uint COLOR_BUFFER_BIT = 0x4000;
    private const uint TEXTURE_2D = 0x0DE1;
    private const uint VENDOR = 0x1F00;
    private const uint RENDERER = 0x1F01;
    private const uint VERSION = 0x1F02;
    private const uint EXTENSIONS = 0x1F03;
    private const uint NUM_EXTENSIONS = 0x821D;
    // dedicated video memory in KB, where the driver tells it
    private const uint GPU_MEMORY_INFO_DEDICATED_VIDMEM_NVX = 0x9047;
    private const uint TEXTURE_FREE_MEMORY_ATI = 0x87FC;
    private static delegate* unmanaged<uint, void> s_Clear;
    private static delegate* unmanaged<void> s_Flush;
    private static delegate* unmanaged<uint, byte*> s_GetString;
    private static delegate* unmanaged<uint, int*, void> s_GetIntegerv;
    private static delegate* unmanaged<uint> s_GetError;
    private static delegate* unmanaged<uint, uint, byte*> s_GetStringi;
    private static delegate* unmanaged<uint, uint, void> s_BindTexture;
    private static delegate* unmanaged<uint, int, int, int, int, int, int, int, void> s_CopyTexSubImage;
    private static bool s_Tried;

    private static void Load()
    {
        if (s_Tried) return;
        s_Tried = true;
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib) || !NativeLibrary.TryGetExport(lib, "glClear", out var fn)) continue;
            s_Clear = (delegate* unmanaged<uint, void>)fn;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var flush)) s_Flush = (delegate* unmanaged<void>)flush;
            if (NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind)) s_BindTexture = (delegate* unmanaged<uint, uint, void>)bind;
            if (NativeLibrary.TryGetExport(lib, "glCopyTexSubImage2D", out var copy)) s_CopyTexSubImage = (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)copy;
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var str)) s_GetString = (delegate* unmanaged<uint, byte*>)str;
            if (NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var ints)) s_GetIntegerv = (delegate* unmanaged<uint, int*, void>)ints;
            if (NativeLibrary.TryGetExport(lib, "glGetError", out var err)) s_GetError = (delegate* unmanaged<uint>)err;
            // exported on Linux; elsewhere only through the context, so there the memory stays unknown
            if (NativeLibrary.TryGetExport(lib, "glGetStringi", out var stri)) s_GetStringi = (delegate* unmanaged<uint, uint, byte*>)stri;
            break;
        }
    }

    /// <summary>Copies the bottom-left <paramref name="w"/> x <paramref name="h"/> of the screen into a texture.</summary>
    public static void CopyScreenInto(uint texture, int w, int h)
    {
        Load();
        if (s_BindTexture is null || s_CopyTexSubImage is null) return;
        s_BindTexture(TEXTURE_2D, texture);
        s_CopyTexSubImage(TEXTURE_2D, 0, 0, 0, 0, 0, w, h);
        s_BindTexture(TEXTURE_2D, 0);
    }

    /// <summary>Clears colour alone, keeping depth.</summary>
    public static void ClearColor(float r, float g, float b, float a)
    {
        Rlgl.DrawRenderBatchActive();
        Load();
        if (s_Clear is null) return;
        Rlgl.ClearColor((byte)Math.Clamp((int)(r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(g * 255f + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(a * 255f + 0.5f), 0, 255));
        s_Clear(COLOR_BUFFER_BIT);
    }

    /// <summary>Hands what was drawn so far to the driver: a software rasteriser starts filling it while the rest is still being sent.</summary>
    public static void Flush()
    {
        Load();
        if (s_Flush is not null) s_Flush();
    }

    public static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Load();
        if (s_Clear is null) return;
        Rlgl.EnableDepthMask();
        s_Clear(DEPTH_BUFFER_BIT);
    }

    /// <summary>The current context's vendor, renderer and version strings (empty when unknown), and video memory in MB (0 when unknown).</summary>
    public static (string Vendor, string Renderer, string Version, int MemoryMB) DeviceFacts()
    {
        Load();
        if (s_GetString is null) return ("", "", "", 0);
        var vendor = Str(VENDOR);
        var renderer = Str(RENDERER);
        var version = Str(VERSION);
        var kb = 0;
        if (HasExtension("GL_NVX_gpu_memory_info")) kb = Int(GPU_MEMORY_INFO_DEDICATED_VIDMEM_NVX);
        else if (HasExtension("GL_ATI_meminfo")) kb = Int(TEXTURE_FREE_MEMORY_ATI);
        return (vendor, renderer, version, Math.Max(0, kb / 1024));
    }

    private static string Str(uint name)
    {
        var p = s_GetString(name);
        return p is null ? "" : Marshal.PtrToStringUTF8((IntPtr)p) ?? "";
    }

    private static int Int(uint name)
    {
        if (s_GetIntegerv is null) return 0;
        int v = 0;
        s_GetIntegerv(name, &v);
        ClearErrors();
        return v;
    }

    private static bool HasExtension(string ext)
    {
        // core profiles list extensions one by one; the single string is gone there
        var all = Str(EXTENSIONS);
        ClearErrors();
        if (all.Length > 0) return (" " + all + " ").Contains(" " + ext + " ", StringComparison.Ordinal);
        if (s_GetStringi is null) return false;
        var n = Int(NUM_EXTENSIONS);
        for (var i = 0; i < n; i++)
        {
            var p = s_GetStringi(EXTENSIONS, (uint)i);
            if (p is not null && Marshal.PtrToStringUTF8((IntPtr)p) == ext) return true;
        }
        ClearErrors();
        return false;
    }

    private static void ClearErrors()
    {
        if (s_GetError is null) return;
        for (var i = 0; i < 16 && s_GetError() != 0; i++) { }
    }
}
