namespace Rotmarch.Game.Gui;

/// <summary>
/// The GUI's mesh as the drawing back end receives it: arrays sent separately, a vertex range at a time, each send counted.
/// Every send goes on to the engine mesh it owns, which a <see cref="MeshRenderer"/> on the batch's object draws.
/// </summary>
public sealed class GuiMesh
{
    private readonly Mesh m_Mesh;
    private Vector3[] m_Vertices = Array.Empty<Vector3>();
    private Vector2[] m_Uv = Array.Empty<Vector2>();
    private Color[] m_Colors = Array.Empty<Color>();
    private int[] m_Triangles = Array.Empty<int>();
    internal MeshRenderer? m_Renderer;

    public GuiMesh()
    {
        m_Mesh = new Mesh { name = "GuiMesh" };
        m_Mesh.MarkDynamic();
    }

    /// <summary>The engine mesh the sends reach.</summary>
    public Mesh engineMesh => m_Mesh;

    public ReadOnlySpan<Vector3> vertices => m_Vertices;
    public ReadOnlySpan<Vector2> uv => m_Uv;
    public ReadOnlySpan<Color> colors => m_Colors;
    public ReadOnlySpan<int> triangles => m_Triangles;
    public int vertexCount => m_Vertices.Length;

    /// <summary>Number of array sends since creation (vertices, UVs, colours, triangles each count one).</summary>
    public int Uploads { get; private set; }

    /// <summary>Elements copied by those sends.</summary>
    public long ElementsUploaded { get; private set; }

    public void Clear()
    {
        m_Triangles = Array.Empty<int>();
        m_Mesh.SetTriangles(m_Triangles, 0);
        Uploads++;
    }

    public void SetVertices(Vector3[] source, int start, int count)
    {
        Send(ref m_Vertices, source, ref start, ref count);
        m_Mesh.SetVertices(source, start, count);
        // Culling and visibility read the bounds; hidden quads sit at the origin and only widen them.
        m_Mesh.RecalculateBounds();
    }

    public void SetUVs(Vector2[] source, int start, int count)
    {
        Send(ref m_Uv, source, ref start, ref count);
        m_Mesh.SetUVs(source, start, count);
    }

    public void SetColors(Color[] source, int start, int count)
    {
        Send(ref m_Colors, source, ref start, ref count);
        m_Mesh.SetColors(source, start, count);
    }

    public void SetTriangles(int[] source)
    {
        int start = 0, count = source.Length;
        Send(ref m_Triangles, source, ref start, ref count);
        m_Mesh.SetTriangles(source, 0);
    }

    /// <summary>Lets the engine mesh go with the batch that drew it.</summary>
    internal void Release()
    {
        if (m_Mesh) EngineObject.Destroy(m_Mesh);
    }

    private void Send<T>(ref T[] target, T[] source, ref int start, ref int count)
    {
        // The mesh always holds the whole array; it grows only when the renderer's arrays grew.
        if (target.Length != source.Length)
        {
            target = new T[source.Length];
            start = 0;
            count = source.Length;
        }
        if (count > 0) Array.Copy(source, start, target, start, count);
        Uploads++;
        ElementsUploaded += count;
    }
}
