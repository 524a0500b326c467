namespace Rotmarch.Game.Gui;

/// <summary>
/// The GUI's mesh as the drawing back end receives it: arrays sent separately, a vertex range at a time, each send counted.
/// It stands where the engine's run-time mesh will be joined in.
/// </summary>
public sealed class GuiMesh
{
    private Vector3[] m_Vertices = Array.Empty<Vector3>();
    private Vector2[] m_Uv = Array.Empty<Vector2>();
    private Color[] m_Colors = Array.Empty<Color>();
    private int[] m_Triangles = Array.Empty<int>();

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
        Uploads++;
    }

    public void SetVertices(Vector3[] source, int start, int count) => Send(ref m_Vertices, source, start, count);
    public void SetUVs(Vector2[] source, int start, int count) => Send(ref m_Uv, source, start, count);
    public void SetColors(Color[] source, int start, int count) => Send(ref m_Colors, source, start, count);
    public void SetTriangles(int[] source) => Send(ref m_Triangles, source, 0, source.Length);

    private void Send<T>(ref T[] target, T[] source, int start, int count)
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
