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

    private readonly Dictionary<E.Mesh, GpuMesh[]> m_Meshes = new();
    private readonly Dictionary<E.Texture, GpuTexture> m_Textures = new();
    private readonly HashSet<E.Mesh> m_Warned = new();
    private Raylib_cs.Shader m_Shader;
    private Raylib_cs.Material m_Material;
    private Raylib_cs.Texture2D m_White;
    private Matrix4x4[] m_Instances = new Matrix4x4[1024];
    private DrawItem[] m_Items = new DrawItem[1024];
    private readonly Comparison<DrawItem> m_OpaqueOrder = new OpaqueOrder().Compare;
    private int m_LocUv, m_LocLit, m_LocSunDir, m_LocSunColor, m_LocAmbient, m_LocPointPos, m_LocPointColor, m_LocCamera, m_LocFogColor, m_LocFog;
    private readonly Vector4[] m_PointPos = new Vector4[4];
    private readonly Vector4[] m_PointColor = new Vector4[4];
    private Raylib_cs.Shader m_Post;
    private int m_PostTexel, m_PostBlur, m_PostGrey, m_PostFade, m_PostMatrix, m_PostBias, m_PostKeepAlpha;
    private E.Material? m_BoundMaterial;
    private int m_BoundVersion;
    private Vector3 m_FrameFog;
    private bool m_FogOff;
    private int m_DrawCalls;

    /// <summary>Draw calls issued in the last frame.</summary>
    public int DrawCalls { get; private set; }

    public void Init()
    {
        m_Shader = Raylib.LoadShaderFromMemory(Shaders.VERTEX, Shaders.FRAGMENT);
        m_Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(m_Shader, "mvp");
        m_Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(m_Shader, "instanceTransform");
        m_Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(m_Shader, "colDiffuse");
        m_Shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(m_Shader, "texture0");
        m_LocUv = Raylib.GetShaderLocation(m_Shader, "uvTransform");
        m_LocLit = Raylib.GetShaderLocation(m_Shader, "lit");
        m_LocSunDir = Raylib.GetShaderLocation(m_Shader, "sunDir");
        m_LocSunColor = Raylib.GetShaderLocation(m_Shader, "sunColor");
        m_LocAmbient = Raylib.GetShaderLocation(m_Shader, "ambient");
        m_LocPointPos = Raylib.GetShaderLocation(m_Shader, "pointPos");
        m_LocPointColor = Raylib.GetShaderLocation(m_Shader, "pointColor");
        m_LocCamera = Raylib.GetShaderLocation(m_Shader, "cameraPos");
        m_LocFogColor = Raylib.GetShaderLocation(m_Shader, "fogColor");
        m_LocFog = Raylib.GetShaderLocation(m_Shader, "fogParams");
        m_Post = Raylib.LoadShaderFromMemory(Shaders.POST_VERTEX, Shaders.POST_FRAGMENT);
        m_PostTexel = Raylib.GetShaderLocation(m_Post, "texel");
        m_PostBlur = Raylib.GetShaderLocation(m_Post, "blurSize");
        m_PostGrey = Raylib.GetShaderLocation(m_Post, "desaturate");
        m_PostFade = Raylib.GetShaderLocation(m_Post, "fadeColor");
        m_PostMatrix = Raylib.GetShaderLocation(m_Post, "colorMatrix");
        m_PostBias = Raylib.GetShaderLocation(m_Post, "colorBias");
        m_PostKeepAlpha = Raylib.GetShaderLocation(m_Post, "keepAlpha");
        m_Material = Raylib.LoadMaterialDefault();
        m_Material.Shader = m_Shader;
        var img = Raylib.GenImageColor(2, 2, RColor.White);
        m_White = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    public void Dispose()
    {
        foreach (var arr in m_Meshes.Values) foreach (var g in arr) if (g.Ok) Raylib.UnloadMesh(g.M);
        m_Meshes.Clear();
        foreach (var t in m_Textures.Values) Unload(t);
        m_Textures.Clear();
        Raylib.UnloadTexture(m_White);
        Raylib.UnloadShader(m_Shader);
        Raylib.UnloadShader(m_Post);
    }

    public void ReleaseMesh(E.Mesh mesh)
    {
        if (!m_Meshes.Remove(mesh, out var arr)) return;
        foreach (var g in arr) if (g.Ok) Raylib.UnloadMesh(g.M);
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
        SetLights(frame);
        var ops = frame.Ops;
        var done = 0;
        for (var i = 0; i < frame.PassCount; i++)
        {
            var pass = frame.Pass(i);
            done = RunOps(ops, done, pass.OpsAt);
            if (pass.CopyBackground && pass.Target is not null) CopyBackground(pass.FinalTarget, pass.Target);
            DrawPass(pass);
        }
        RunOps(ops, done, ops.Count);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        DrawCalls = m_DrawCalls;
        frame.DrawCalls = m_DrawCalls;
    }

    private void SetLights(RenderFrame frame)
    {
        var sun = frame.Sun;
        var dir = sun is not null ? Vector3.Transform(Vector3.UnitZ, sun.transform.rotation) : new Vector3(0f, -1f, 0f);
        var sc = sun is not null ? sun.color * sun.intensity : E.Color.black;
        var amb = E.RenderSettings.ambientLight;
        SetVec3(m_LocSunDir, dir);
        SetVec3(m_LocSunColor, new Vector3(sc.r, sc.g, sc.b));
        SetVec3(m_LocAmbient, new Vector3(amb.r, amb.g, amb.b));
        for (var i = 0; i < 4; i++)
        {
            if (i < frame.PointLights.Count)
            {
                var l = frame.PointLights[i];
                var c = l.color * l.intensity;
                m_PointPos[i] = new Vector4(l.transform.position, MathF.Max(0.01f, l.range));
                m_PointColor[i] = new Vector4(c.r, c.g, c.b, 1f);
            }
            else
            {
                m_PointColor[i] = Vector4.Zero;
            }
        }
        Raylib.SetShaderValueV(m_Shader, m_LocPointPos, m_PointPos, ShaderUniformDataType.Vec4, 4);
        Raylib.SetShaderValueV(m_Shader, m_LocPointColor, m_PointColor, ShaderUniformDataType.Vec4, 4);
        var fc = E.RenderSettings.fogColor;
        Raylib.SetShaderValue(m_Shader, m_LocFogColor, new Vector4(fc.r, fc.g, fc.b, 1f), ShaderUniformDataType.Vec4);
        var fog = !E.RenderSettings.fog ? Vector3.Zero
            : E.RenderSettings.fogMode == FogMode.Linear ? new Vector3(1f, E.RenderSettings.fogStartDistance, E.RenderSettings.fogEndDistance)
            : new Vector3(E.RenderSettings.fogMode == FogMode.Exponential ? 2f : 3f, E.RenderSettings.fogDensity, 0f);
        m_FrameFog = fog;
        m_FogOff = false;
        SetVec3(m_LocFog, fog);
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
        SetVec3(m_LocCamera, pass.Position);
        m_BoundMaterial = null;
        if (m_FogOff)
        {
            m_FogOff = false;
            SetVec3(m_LocFog, m_FrameFog);
        }

        DrawItems(pass);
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
        if (m_Items.Length < n) m_Items = new DrawItem[n * 2];
        pass.Items.CopyTo(m_Items);
        // opaque runs are regrouped by material and mesh so each group is one instanced call
        var start = 0;
        while (start < n && m_Items[start].Queue < TRANSPARENT_FROM) start++;
        // a span sort with a cached delegate: the comparer overload wraps a new delegate on every call
        if (start > 1) m_Items.AsSpan(0, start).Sort(m_OpaqueOrder);

        var i = 0;
        while (i < n)
        {
            ref var first = ref m_Items[i];
            var j = i + 1;
            while (j < n && j - i < m_Instances.Length && SameBatch(first, m_Items[j])) j++;
            var gpu = Gpu(first.Mesh, first.SubMesh);
            if (gpu.Ok)
            {
                Bind(first.Material);
                var count = j - i;
                for (var k = 0; k < count; k++) m_Instances[k] = Matrix4x4.Transpose(m_Items[i + k].World);
                fixed (Matrix4x4* p = m_Instances) Raylib.DrawMeshInstanced(gpu.M, m_Material, p, count);
                m_DrawCalls++;
            }
            i = j;
        }
        Array.Clear(m_Items, 0, n);
    }

    private static bool SameBatch(in DrawItem a, in DrawItem b) =>
        ReferenceEquals(a.Material, b.Material) && ReferenceEquals(a.Mesh, b.Mesh) && a.SubMesh == b.SubMesh && a.Queue == b.Queue;

    private void Bind(E.Material mat)
    {
        if (ReferenceEquals(mat, m_BoundMaterial) && mat.m_Version == m_BoundVersion) return;
        Rlgl.DrawRenderBatchActive();
        m_BoundMaterial = mat;
        m_BoundVersion = mat.m_Version;
        var shader = mat.shader;
        m_Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(mat.color);
        m_Material.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureOf(mat.mainTexture);
        var off = mat.mainTextureOffset;
        var sc = mat.mainTextureScale;
        Raylib.SetShaderValue(m_Shader, m_LocUv, new Vector4(sc.X, sc.Y, off.X, off.Y), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(m_Shader, m_LocLit, shader.Kind == ShaderKind.Lit ? 1 : 0, ShaderUniformDataType.Int);
        // GUI quads are screen overlays: both faces drawn (a guard against a mirrored winding) and never fogged.
        var gui = shader.Kind == ShaderKind.Gui;
        if (gui) Rlgl.DisableBackfaceCulling();
        else Rlgl.EnableBackfaceCulling();
        if (gui != m_FogOff)
        {
            m_FogOff = gui;
            SetVec3(m_LocFog, gui ? Vector3.Zero : m_FrameFog);
        }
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
            if (arr is not null) foreach (var g in arr) if (g.Ok) Raylib.UnloadMesh(g.M);
            arr = new GpuMesh[mesh.subMeshCount];
            m_Meshes[mesh] = arr;
        }
        ref var e = ref arr[sub];
        if (e.Ok && e.Version == mesh.m_Version) return e;
        if (e.Ok && e.Topology == mesh.m_TopologyVersion)
        {
            // same layout: only the arrays are rewritten
            Fill(ref e.M, mesh, sub, false);
            Raylib.UpdateMeshBuffer(e.M, 0, e.M.Vertices, e.M.VertexCount * 12, 0);
            Raylib.UpdateMeshBuffer(e.M, 1, e.M.TexCoords, e.M.VertexCount * 8, 0);
            Raylib.UpdateMeshBuffer(e.M, 2, e.M.Normals, e.M.VertexCount * 12, 0);
            Raylib.UpdateMeshBuffer(e.M, 3, e.M.Colors, e.M.VertexCount * 4, 0);
            e.Version = mesh.m_Version;
            return e;
        }
        if (e.Ok) Raylib.UnloadMesh(e.M);
        e = default;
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
        rm.AllocNormals();
        rm.AllocColors();
        rm.AllocIndices();
        Fill(ref rm, mesh, sub, true);
        Raylib.UploadMesh(ref rm, mesh.isDynamic);
        e.M = rm;
        e.Ok = true;
        e.Version = mesh.m_Version;
        e.Topology = mesh.m_TopologyVersion;
        return e;
    }

    private static void Fill(ref Raylib_cs.Mesh rm, E.Mesh mesh, int sub, bool indices)
    {
        var n = mesh.vertexCount;
        var v = rm.VerticesAs<Vector3>();
        var nn = rm.NormalsAs<Vector3>();
        var uv = rm.TexCoordsAs<Vector2>();
        var col = rm.ColorsAs<RColor>();
        var sv = mesh.VerticesRaw;
        var sn = mesh.NormalsRaw;
        var su = mesh.UvRaw;
        var sc = mesh.ColorsRaw;
        for (var i = 0; i < n; i++)
        {
            v[i] = sv[i];
            nn[i] = i < sn.Length ? sn[i] : Vector3.UnitY;
            uv[i] = i < su.Length ? su[i] : Vector2.Zero;
            col[i] = i < sc.Length ? ToColor(sc[i]) : RColor.White;
        }
        if (!indices) return;
        var idx = rm.IndicesAs<ushort>();
        var t = mesh.SubMeshRaw(sub);
        var m = (t.Length / 3) * 3;
        for (var i = 0; i < m; i++) idx[i] = (ushort)t[i];
    }

    // ---- full-screen operations -------------------------------------------------------------------------

    private int RunOps(List<RenderOp> ops, int from, int to)
    {
        to = Math.Min(to, ops.Count);
        for (var i = from; i < to; i++)
        {
            var op = ops[i];
            if (op.Kind == RenderOpKind.Blit) Blit(op.Source, op.Dest, op.Material);
        }
        return Math.Max(from, to);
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

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(m_Shader, loc, v, ShaderUniformDataType.Vec3);

    private static RColor ToColor(E.Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    /// <summary>Opaque draws grouped: queue, material, mesh, sub-mesh.</summary>
    private sealed class OpaqueOrder : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            if (a.Queue != b.Queue) return a.Queue < b.Queue ? -1 : 1;
            var c = a.Material.GetInstanceID().CompareTo(b.Material.GetInstanceID());
            if (c != 0) return c;
            c = a.Mesh.GetInstanceID().CompareTo(b.Mesh.GetInstanceID());
            return c != 0 ? c : a.SubMesh.CompareTo(b.SubMesh);
        }
    }
}

/// <summary>The GL calls raylib does not offer: clearing depth alone (a depth-only camera), screen copies, device strings.</summary>
internal static unsafe class NativeGl
{
    private const uint DEPTH_BUFFER_BIT = 0x100;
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
