using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>What a recorded full-screen operation does.</summary>
internal enum RenderOpKind
{
    /// <summary>Draws the source over the whole destination through the material (or a plain copy).</summary>
    Blit = 0,
    /// <summary>Primitives from GL.Begin/End: vertices [VertexStart, +VertexCount) of the frame in Mode.</summary>
    Immediate = 1,
    /// <summary>A mesh drawn at once (Graphics.DrawMeshNow) with Matrix.</summary>
    Mesh = 2,
    /// <summary>GL.Clear of the target.</summary>
    Clear = 3,
}

/// <summary>
/// One operation between camera passes, recorded when the game asks for it and replayed by the backend in the same
/// order, interleaved with the passes (headless runs keep the record for tests).
/// </summary>
internal struct RenderOp
{
    public RenderOpKind Kind;
    public Texture? Source;
    /// <summary>Null is the screen.</summary>
    public RenderTexture? Dest;
    public Material? Material;
    public int Pass;
    /// <summary>The camera whose image-effect step asked for it (blits), or the camera rendering (immediate drawing).</summary>
    public Camera? Camera;

    // ---- immediate drawing, mesh drawing and clears ----

    /// <summary>Set when drawn from a camera's scene steps: it goes where that camera's scene went (its target or the
    /// first texture of its image effects), inside its viewport; otherwise to <see cref="Dest"/>.</summary>
    public CameraPass? ScenePass;
    public Matrix4x4 ModelView;
    public Matrix4x4 Projection;
    /// <summary>A 2D projection was loaded: drawn over what is there, without a depth test.</summary>
    public bool Overlay;
    public int Mode;
    public int VertexStart;
    public int VertexCount;
    public Mesh? Mesh;
    /// <summary>The sub-mesh drawn, or -1 for all of them.</summary>
    public int SubMesh;
    public Matrix4x4 Matrix;
    public bool ClearDepth;
    public bool ClearColor;
    public Color Color;
}

/// <summary>Full-screen copies through materials (image effects) and the material pass in use.</summary>
public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> over <paramref name="dest"/> (null: the screen).</summary>
    public static void Blit(Texture source, RenderTexture? dest) => Blit(source, dest, null, -1);

    /// <summary>Draws <paramref name="source"/> over <paramref name="dest"/> through <paramref name="mat"/> (null: a plain copy).</summary>
    public static void Blit(Texture source, RenderTexture? dest, Material? mat, int pass = -1)
    {
        if (source is null || !source)
        {
            Debug.LogError("Graphics: Blit without a source texture");
            return;
        }
        if (ReferenceEquals(source, dest))
        {
            Debug.LogError("Graphics: Blit source and destination are the same texture " + source.name);
            return;
        }
        RenderSystem.AddOp(new RenderOp { Kind = RenderOpKind.Blit, Source = source, Dest = dest, Material = mat, Pass = pass, Camera = RenderSystem.EffectCamera });
    }

    /// <summary>Draws <paramref name="source"/> into the active render target through <paramref name="mat"/>.</summary>
    public static void Blit(Texture source, Material mat, int pass = -1) => Blit(source, RenderTexture.active, mat, pass);

    /// <summary>Draws <paramref name="mesh"/> now, placed by <paramref name="matrix"/>, with the pass selected last (<see cref="Material.SetPass"/>).</summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 matrix) => DrawMeshNow(mesh, matrix, -1);

    public static void DrawMeshNow(Mesh mesh, Vector3 position, Quaternion rotation) =>
        DrawMeshNow(mesh, Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), -1);

    /// <summary>As <see cref="DrawMeshNow(Mesh, Matrix4x4)"/>, one sub-mesh (-1: all).</summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, int subMesh)
    {
        if (mesh is null || !mesh)
        {
            Debug.LogError("Graphics: DrawMeshNow without a mesh");
            return;
        }
        if (subMesh >= mesh.subMeshCount)
        {
            Debug.LogError("Graphics: DrawMeshNow sub-mesh " + subMesh + " out of range in " + mesh.name);
            return;
        }
        if (activeMaterial is null)
        {
            if (!s_WarnedNoPass)
            {
                s_WarnedNoPass = true;
                Debug.LogError("Graphics: DrawMeshNow before any Material.SetPass; drawn with the default material");
            }
        }
        if (mesh.vertexCount == 0) return;
        var op = GL.Op(RenderOpKind.Mesh);
        op.Material ??= RenderSystem.DefaultMaterial;
        op.Mesh = mesh;
        op.SubMesh = subMesh;
        op.Matrix = matrix;
        RenderSystem.AddOp(op);
    }

    private static bool s_WarnedNoPass;

    /// <summary>The material whose pass was selected last (immediate drawing).</summary>
    public static Material? activeMaterial { get; internal set; }

    internal static void Reset()
    {
        activeMaterial = null;
        s_WarnedNoPass = false;
        GL.Reset();
    }
}
