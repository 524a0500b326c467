using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>One vertex given between <see cref="GL.Begin"/> and <see cref="GL.End"/>.</summary>
internal struct ImmediateVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public Color Color;
}

/// <summary>
/// Immediate drawing: a matrix stack, primitives built vertex by vertex and clears, recorded in call order among the
/// frame's operations and drawn there with the material whose pass was selected last. Inside a camera's render-object
/// and post-render steps the matrices start as that camera's and drawing goes where its scene went; in its image
/// effects and at the end of the frame they start as the identity (clip space). A 2D projection loaded with
/// <see cref="LoadOrtho"/> or <see cref="LoadPixelMatrix()"/> draws over what is there, without a depth test.
/// </summary>
public static class GL
{
    public const int LINES = 1;
    public const int LINE_STRIP = 2;
    public const int TRIANGLES = 4;
    public const int TRIANGLE_STRIP = 5;
    public const int QUADS = 7;

    private const int MAX_STACK = 32;

    private struct State
    {
        public Matrix4x4 ModelView;
        public Matrix4x4 Projection;
        public bool Overlay;
    }

    private static State s_State = Identity;
    private static readonly State[] s_Stack = new State[MAX_STACK];
    private static int s_Depth;
    private static int s_Mode = -1;
    private static int s_Start;
    private static Color s_Color = Engine.Color.white;
    private static Vector2 s_Uv;

    private static State Identity => new() { ModelView = Matrix4x4.Identity, Projection = Matrix4x4.Identity };

    /// <summary>The model-view matrix immediate drawing uses (row vectors: view = point * modelview).</summary>
    public static Matrix4x4 modelview
    {
        get => s_State.ModelView;
        set => s_State.ModelView = value;
    }

    internal static Matrix4x4 projection => s_State.Projection;

    internal static bool IsOverlay => s_State.Overlay;

    /// <summary>Saves the model-view and projection matrices.</summary>
    public static void PushMatrix()
    {
        if (s_Depth == MAX_STACK)
        {
            Debug.LogError("GL: matrix stack overflow (more than " + MAX_STACK + " pushes)");
            return;
        }
        s_Stack[s_Depth++] = s_State;
    }

    /// <summary>Restores the matrices saved by the matching <see cref="PushMatrix"/>.</summary>
    public static void PopMatrix()
    {
        if (s_Depth == 0)
        {
            Debug.LogError("GL: PopMatrix without PushMatrix");
            return;
        }
        s_State = s_Stack[--s_Depth];
    }

    public static void LoadIdentity() => s_State.ModelView = Matrix4x4.Identity;

    /// <summary>Model-view = <paramref name="m"/> applied before the current one (after LoadIdentity: just <paramref name="m"/>).</summary>
    public static void MultMatrix(Matrix4x4 m) => s_State.ModelView = m * s_State.ModelView;

    /// <summary>A projection where x and y run from 0 to 1 over the target, (0, 0) bottom left.</summary>
    public static void LoadOrtho() => Load2D(0f, 1f, 0f, 1f);

    /// <summary>A projection in pixels of the screen, (0, 0) bottom left.</summary>
    public static void LoadPixelMatrix() => Load2D(0f, Math.Max(1, Screen.width), 0f, Math.Max(1, Screen.height));

    public static void LoadPixelMatrix(float left, float right, float bottom, float top) => Load2D(left, right, bottom, top);

    public static void LoadProjectionMatrix(Matrix4x4 m)
    {
        s_State.Projection = m;
        s_State.Overlay = false;
    }

    private static void Load2D(float l, float r, float b, float t)
    {
        s_State.Projection = Ortho(l, r, b, t, -1f, 100f);
        s_State.ModelView = Matrix4x4.Identity;
        s_State.Overlay = true;
    }

    /// <summary>Off-centre orthographic projection, clip depth -1..1, camera space looking along -z.</summary>
    internal static Matrix4x4 Ortho(float l, float r, float b, float t, float n, float f) => new(
        2f / (r - l), 0f, 0f, 0f,
        0f, 2f / (t - b), 0f, 0f,
        0f, 0f, -2f / (f - n), 0f,
        -(r + l) / (r - l), -(t + b) / (t - b), -(f + n) / (f - n), 1f);

    // ---- primitives ------------------------------------------------------------------------------------

    public static void Begin(int mode)
    {
        if (mode is not (LINES or LINE_STRIP or TRIANGLES or TRIANGLE_STRIP or QUADS))
        {
            Debug.LogError("GL: unknown primitive mode " + mode);
            return;
        }
        var frame = RenderSystem.LastFrame;
        if (frame is null) return;
        if (s_Mode >= 0)
        {
            Debug.LogError("GL: Begin inside Begin; the open primitive is ended first");
            End();
        }
        RenderSystem.PrepareOps();
        s_Mode = mode;
        s_Start = frame.Vertices.Count;
    }

    public static void Color(Color c) => s_Color = c;

    public static void TexCoord2(float x, float y) => s_Uv = new Vector2(x, y);

    public static void TexCoord(Vector3 v) => s_Uv = new Vector2(v.X, v.Y);

    public static void Vertex3(float x, float y, float z) => Vertex(new Vector3(x, y, z));

    public static void Vertex(Vector3 v)
    {
        if (s_Mode < 0) return;
        RenderSystem.LastFrame?.Vertices.Add(new ImmediateVertex { Position = v, Uv = s_Uv, Color = s_Color });
    }

    public static void End()
    {
        if (s_Mode < 0)
        {
            Debug.LogError("GL: End without Begin");
            return;
        }
        var mode = s_Mode;
        s_Mode = -1;
        var frame = RenderSystem.LastFrame;
        if (frame is null) return;
        var count = frame.Vertices.Count - s_Start;
        if (count <= 0) return;
        var op = Op(RenderOpKind.Immediate);
        op.Mode = mode;
        op.VertexStart = s_Start;
        op.VertexCount = count;
        RenderSystem.AddOp(op);
    }

    /// <summary>Clears the target drawing goes to (colour and/or depth).</summary>
    public static void Clear(bool clearDepth, bool clearColor, Color backgroundColor, float depth = 1f)
    {
        if (!clearDepth && !clearColor) return;
        var op = Op(RenderOpKind.Clear);
        op.ClearDepth = clearDepth;
        op.ClearColor = clearColor;
        op.Color = backgroundColor;
        RenderSystem.AddOp(op);
    }

    /// <summary>Operations are drawn in order within the frame already; nothing is held back.</summary>
    public static void Flush() { }

    /// <summary>An operation with the current matrices, material and target filled in.</summary>
    internal static RenderOp Op(RenderOpKind kind)
    {
        var scene = RenderSystem.ScenePass;
        var active = RenderTexture.active;
        return new RenderOp
        {
            Kind = kind,
            Material = Graphics.activeMaterial,
            Camera = Camera.current,
            // in a camera's scene steps the screen means that camera's own target (the first texture of its effects)
            ScenePass = active is null ? scene : null,
            Dest = active,
            ModelView = s_State.ModelView,
            Projection = s_State.Projection,
            Overlay = s_State.Overlay,
        };
    }

    /// <summary>The starting state of a drawing phase: a camera's matrices, or the identity.</summary>
    internal static void BeginPhase(in Matrix4x4 view, in Matrix4x4 proj)
    {
        s_State = new State { ModelView = view, Projection = proj };
        s_Depth = 0;
    }

    internal static void BeginPhase() => BeginPhase(Matrix4x4.Identity, Matrix4x4.Identity);

    internal static void Reset()
    {
        s_State = Identity;
        s_Depth = 0;
        s_Mode = -1;
        s_Color = Engine.Color.white;
        s_Uv = Vector2.Zero;
    }
}
