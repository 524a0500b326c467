using System.Collections;
using System.Numerics;
using Rotmarch.Engine;

namespace Rotmarch.App;

/// <summary>
/// A scene for checking the renderer by eye: a lightmapped floor and wall (two halves of one lightmap atlas) beside a
/// cube lit only by the sun, a bar meter whose mesh is rewritten a few columns at a time, and immediate drawing:
/// a wire box round the cube in the world, an overlay grid and panel after the camera, a mesh grid at the end of
/// the frame.
/// </summary>
public static class RenderTestScene
{
    public const string NAME = "RenderTest";

    public static void Register() => SceneManager.RegisterScene(NAME, Build);

    private static void Build()
    {
        RenderSettings.ambientLight = new Color(0.3f, 0.3f, 0.35f);
        RenderSettings.fog = false;

        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.08f, 0.09f, 0.12f);
        cam.fieldOfView = 55f;
        camObj.transform.position = new Vector3(0f, 4.2f, -7.5f);
        camObj.transform.LookAt(new Vector3(0f, 0.8f, 2f));
        camObj.AddComponent<OverlayGrid>();

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.96f, 0.88f);
        sun.transform.rotation = QuaternionUtil.Euler(45f, 35f, 0f);

        LightmapSettings.lightmaps = new[] { new LightmapData { lightmapColor = BakeAtlas() } };

        var floor = GameObject.CreatePrimitive(PrimitiveType.Plane);
        floor.name = "LightmappedFloor";
        floor.transform.position = new Vector3(0f, 0f, 2f);
        WithSecondUv(floor);
        var floorRenderer = floor.GetComponent<MeshRenderer>()!;
        floorRenderer.material!.color = new Color(0.85f, 0.85f, 0.8f);
        floorRenderer.lightmapIndex = 0;
        floorRenderer.lightmapScaleOffset = new Vector4(0.5f, 1f, 0f, 0f);

        var wall = GameObject.CreatePrimitive(PrimitiveType.Quad);
        wall.name = "LightmappedWall";
        wall.transform.position = new Vector3(0f, 2.5f, 7f);
        wall.transform.localScale = new Vector3(10f, 5f, 1f);
        WithSecondUv(wall);
        var wallRenderer = wall.GetComponent<MeshRenderer>()!;
        wallRenderer.material!.color = new Color(0.9f, 0.9f, 0.9f);
        wallRenderer.lightmapIndex = 0;
        wallRenderer.lightmapScaleOffset = new Vector4(0.5f, 1f, 0.5f, 0f);

        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.name = "SunLitCube";
        cube.transform.position = new Vector3(1.8f, 0.75f, 1.5f);
        cube.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        cube.GetComponent<MeshRenderer>()!.material!.color = new Color(0.85f, 0.3f, 0.25f);
        cube.AddComponent<Spinner>().DegreesPerSecond = 25f;
        cube.AddComponent<WireBox>();

        var meter = new GameObject("RangeMeter");
        meter.transform.position = new Vector3(-4.5f, 0.02f, 0.5f);
        meter.AddComponent<MeshFilter>();
        meter.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")) { name = "Meter" };
        meter.AddComponent<RangeMeter>();

        new GameObject("EndOfFrameGrid").AddComponent<EndOfFrameGrid>();
    }

    /// <summary>Gives the object its own copy of its mesh with a second UV set spanning the mesh's extent in x and in z or y.</summary>
    private static void WithSecondUv(GameObject go)
    {
        var filter = go.GetComponent<MeshFilter>()!;
        var mesh = EngineObject.Instantiate(filter.sharedMesh!);
        var v = mesh.vertices;
        var b = mesh.bounds;
        var flat = b.size.Y < 1e-4f;
        var uv2 = new Vector2[v.Length];
        for (var i = 0; i < v.Length; i++)
        {
            var p = v[i] - b.min;
            uv2[i] = new Vector2(p.X / b.size.X, flat ? p.Z / b.size.Z : p.Y / b.size.Y);
        }
        mesh.uv2 = uv2;
        filter.sharedMesh = mesh;
    }

    /// <summary>
    /// A 128 x 64 atlas. Left half (the floor): dim bounce light, a warm pool and the cube's baked shadow. Right half
    /// (the wall): a cool fall-off from the top with three light bars. 0.5 is full albedo.
    /// </summary>
    private static Texture2D BakeAtlas()
    {
        var t = new Texture2D(128, 64) { name = "RenderTestLightmap", wrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var u = (x + 0.5f) / 64f;
                var v = (y + 0.5f) / 64f;
                var d = Vector2.Distance(new Vector2(u, v), new Vector2(0.35f, 0.45f));
                var pool = MathF.Max(0f, 1f - d / 0.4f);
                var c = new Color(0.16f + 0.5f * pool, 0.15f + 0.38f * pool, 0.14f + 0.2f * pool);
                // the cube stands near (0.68, 0.45) of the floor; its baked shadow falls away from the light
                if (u > 0.62f && u < 0.86f && v > 0.32f && v < 0.5f) c *= 0.45f;
                t.SetPixel(x, y, new Color(c.r, c.g, c.b, 1f));

                var fall = 0.12f + 0.4f * v;
                var bar = ((int)(u * 6f) % 2 == 1 && v > 0.55f && v < 0.85f) ? 0.25f : 0f;
                t.SetPixel(64 + x, y, new Color(fall * 0.7f + bar, fall * 0.85f + bar, fall + bar * 0.6f, 1f));
            }
        }
        t.Apply();
        return t;
    }
}

/// <summary>After the camera drew: a faint grid over the view and a panel in the corner, in a 0..1 projection.</summary>
public sealed class OverlayGrid : Behaviour
{
    private Material? m_Lines;

    private void OnPostRender()
    {
        m_Lines ??= new Material(Shader.Find("Unlit/Transparent")) { name = "OverlayLines" };
        if (!m_Lines.SetPass(0)) return;
        GL.PushMatrix();
        GL.LoadOrtho();
        GL.Begin(GL.LINES);
        GL.Color(new Color(0.4f, 0.9f, 1f, 0.35f));
        for (var i = 1; i < 10; i++)
        {
            var f = i / 10f;
            GL.Vertex3(f, 0f, 0f); GL.Vertex3(f, 1f, 0f);
            GL.Vertex3(0f, f, 0f); GL.Vertex3(1f, f, 0f);
        }
        GL.End();
        GL.Begin(GL.QUADS);
        GL.Color(new Color(0.1f, 0.1f, 0.1f, 0.6f));
        GL.Vertex3(0.02f, 0.02f, 0f); GL.Vertex3(0.02f, 0.16f, 0f); GL.Vertex3(0.26f, 0.16f, 0f); GL.Vertex3(0.26f, 0.02f, 0f);
        GL.Color(new Color(1f, 0.8f, 0.2f, 0.9f));
        GL.Vertex3(0.04f, 0.05f, 0f); GL.Vertex3(0.04f, 0.13f, 0f); GL.Vertex3(0.04f + 0.2f * Mathf.PingPong(Time.time * 0.5f, 1f), 0.13f, 0f); GL.Vertex3(0.04f + 0.2f * Mathf.PingPong(Time.time * 0.5f, 1f), 0.05f, 0f);
        GL.End();
        GL.PopMatrix();
    }
}

/// <summary>World-space GL lines round its object, drawn after the scene with the camera's matrices (depth-tested).</summary>
public sealed class WireBox : Behaviour
{
    private static Material? s_Material;
    private readonly Vector3[] m_Corners = new Vector3[8];

    private void OnRenderObject()
    {
        s_Material ??= new Material(Shader.Find("Unlit/Color")) { name = "WireBox" };
        s_Material.SetPass(0);
        var m = transform.localToWorldMatrix;
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -0.55f : 0.55f, (i & 2) == 0 ? -0.55f : 0.55f, (i & 4) == 0 ? -0.55f : 0.55f);
            m_Corners[i] = Vector3.Transform(local, m);
        }
        GL.PushMatrix();
        GL.MultMatrix(Matrix4x4.Identity);
        GL.Begin(GL.LINES);
        GL.Color(new Color(1f, 1f, 0.3f));
        for (var i = 0; i < 8; i++)
        {
            for (var bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) != 0) continue;
                GL.Vertex(m_Corners[i]);
                GL.Vertex(m_Corners[i | bit]);
            }
        }
        GL.End();
        GL.PopMatrix();
    }
}

/// <summary>Bars whose heights move as a wave; each frame only the columns the wave passes are rewritten (ranged sets).</summary>
public sealed class RangeMeter : Behaviour
{
    private const int COLUMNS = 48;
    private const int WINDOW = 6;
    private const float WIDTH = 0.06f;
    private readonly Vector3[] m_Vertices = new Vector3[COLUMNS * 4];
    private readonly Color[] m_Colors = new Color[COLUMNS * 4];
    private Mesh? m_Mesh;
    private int m_Next;

    private void Start()
    {
        m_Mesh = new Mesh { name = "RangeMeter" };
        m_Mesh.MarkDynamic();
        var tris = new int[COLUMNS * 6];
        for (var c = 0; c < COLUMNS; c++)
        {
            SetColumn(c, 0.2f);
            var v = c * 4;
            // the faces look at the camera (towards -z): clockwise as seen from there
            tris[c * 6] = v; tris[c * 6 + 1] = v + 1; tris[c * 6 + 2] = v + 2;
            tris[c * 6 + 3] = v; tris[c * 6 + 4] = v + 2; tris[c * 6 + 5] = v + 3;
        }
        m_Mesh.vertices = m_Vertices;
        m_Mesh.colors = m_Colors;
        m_Mesh.triangles = tris;
        // room for the tallest bar, so culling never drops it
        m_Mesh.bounds = new Bounds(new Vector3(COLUMNS * WIDTH * 0.75f, 1f, 0f), new Vector3(COLUMNS * WIDTH * 1.5f, 2f, 0.1f));
        GetComponent<MeshFilter>()!.sharedMesh = m_Mesh;
    }

    private void Update()
    {
        if (m_Mesh is null) return;
        var start = m_Next;
        for (var k = 0; k < WINDOW; k++)
        {
            var c = (start + k) % COLUMNS;
            SetColumn(c, 0.2f + 1.6f * (0.5f + 0.5f * MathF.Sin(Time.time * 2f + c * 0.35f)));
        }
        var count = Math.Min(WINDOW, COLUMNS - start);
        m_Mesh.SetVertices(m_Vertices, start * 4, count * 4);
        m_Mesh.SetColors(m_Colors, start * 4, count * 4);
        if (count < WINDOW)
        {
            m_Mesh.SetVertices(m_Vertices, 0, (WINDOW - count) * 4);
            m_Mesh.SetColors(m_Colors, 0, (WINDOW - count) * 4);
        }
        m_Next = (start + WINDOW) % COLUMNS;
    }

    private void SetColumn(int c, float h)
    {
        var x = c * WIDTH * 1.5f;
        var v = c * 4;
        m_Vertices[v] = new Vector3(x, 0f, 0f);
        m_Vertices[v + 1] = new Vector3(x, h, 0f);
        m_Vertices[v + 2] = new Vector3(x + WIDTH, h, 0f);
        m_Vertices[v + 3] = new Vector3(x + WIDTH, 0f, 0f);
        var top = Color.Lerp(new Color(0.2f, 0.8f, 0.4f), new Color(1f, 0.3f, 0.2f), h / 1.8f);
        m_Colors[v] = m_Colors[v + 3] = new Color(0.1f, 0.3f, 0.15f);
        m_Colors[v + 1] = m_Colors[v + 2] = top;
    }
}

/// <summary>At the end of each frame, a grid mesh drawn at once in the top-right corner, over everything.</summary>
public sealed class EndOfFrameGrid : Behaviour
{
    private const int CELLS = 4;
    private static readonly WaitForEndOfFrame s_EndOfFrame = new();
    private Material? m_Material;
    private Mesh? m_Grid;

    private IEnumerator Start()
    {
        m_Material = new Material(Shader.Find("Unlit/Transparent")) { name = "EndOfFrameGrid" };
        m_Grid = BuildGrid();
        while (true)
        {
            yield return s_EndOfFrame;
            if (!m_Material.SetPass(0)) continue;
            GL.PushMatrix();
            GL.LoadOrtho();
            Graphics.DrawMeshNow(m_Grid, Matrix4x4.CreateScale(0.18f) * Matrix4x4.CreateTranslation(0.8f, 0.78f, 0f));
            GL.PopMatrix();
        }
    }

    /// <summary>CELLS x CELLS cells in 0..1 with gaps, in a checker of two colours.</summary>
    private static Mesh BuildGrid()
    {
        var v = new Vector3[CELLS * CELLS * 4];
        var c = new Color[v.Length];
        var t = new int[CELLS * CELLS * 6];
        const float step = 1f / CELLS;
        const float gap = step * 0.1f;
        for (var y = 0; y < CELLS; y++)
        {
            for (var x = 0; x < CELLS; x++)
            {
                var i = (y * CELLS + x) * 4;
                float x0 = x * step + gap, x1 = (x + 1) * step - gap, y0 = y * step + gap, y1 = (y + 1) * step - gap;
                v[i] = new Vector3(x0, y0, 0f); v[i + 1] = new Vector3(x0, y1, 0f); v[i + 2] = new Vector3(x1, y1, 0f); v[i + 3] = new Vector3(x1, y0, 0f);
                var col = ((x + y) & 1) == 0 ? new Color(0.95f, 0.4f, 0.8f, 0.85f) : new Color(0.3f, 0.6f, 1f, 0.85f);
                c[i] = c[i + 1] = c[i + 2] = c[i + 3] = col;
                var k = (y * CELLS + x) * 6;
                t[k] = i; t[k + 1] = i + 1; t[k + 2] = i + 2; t[k + 3] = i; t[k + 4] = i + 2; t[k + 5] = i + 3;
            }
        }
        var m = new Mesh { name = "EndOfFrameGrid", vertices = v, colors = c, triangles = t };
        m.RecalculateBounds();
        return m;
    }
}
