using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>Vertex data built at run time. Each array bumps its own change count so a backend uploads only what changed.</summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] m_Vertices = Array.Empty<Vector3>();
    private Vector3[] m_Normals = Array.Empty<Vector3>();
    private Vector2[] m_Uv = Array.Empty<Vector2>();
    private Vector2[] m_Uv2 = Array.Empty<Vector2>();
    private Color[] m_Colors = Array.Empty<Color>();
    private int[][] m_SubMeshes = { Array.Empty<int>() };
    private Bounds m_Bounds;
    private Matrix4x4[] m_BindPoses = Array.Empty<Matrix4x4>();
    private BoneWeight[] m_BoneWeights = Array.Empty<BoneWeight>();

    public Mesh() => name = "";

    /// <summary>Bumped on every change of any array; the backend compares it with what it uploaded.</summary>
    internal int m_Version = 1;
    internal int m_TopologyVersion = 1;

    /// <summary>Coarser stand-ins (finest first) of a built-in primitive; they hold while <see cref="m_Version"/> is still <see cref="m_LodVersion"/>.</summary>
    internal MeshLod[]? m_Lods;
    internal int m_LodVersion;

    public bool isDynamic { get; private set; }

    public void MarkDynamic() => isDynamic = true;

    public int vertexCount => m_Vertices.Length;

    public Vector3[] vertices
    {
        get => (Vector3[])m_Vertices.Clone();
        set { m_Vertices = Copy(value); Changed(true); }
    }

    public Vector3[] normals
    {
        get => (Vector3[])m_Normals.Clone();
        set { m_Normals = Copy(value); Touched(MeshChannel.Normals); }
    }

    public Vector2[] uv
    {
        get => (Vector2[])m_Uv.Clone();
        set { m_Uv = Copy(value); Touched(MeshChannel.Uv); }
    }

    public Vector2[] uv2
    {
        get => (Vector2[])m_Uv2.Clone();
        set { m_Uv2 = Copy(value); Touched(MeshChannel.Uv2); }
    }

    public Color[] colors
    {
        get => (Color[])m_Colors.Clone();
        set { m_Colors = Copy(value); Touched(MeshChannel.Colors); }
    }

    public Color32[] colors32
    {
        get
        {
            var r = new Color32[m_Colors.Length];
            for (var i = 0; i < r.Length; i++) r[i] = m_Colors[i];
            return r;
        }
        set
        {
            var c = new Color[value?.Length ?? 0];
            for (var i = 0; i < c.Length; i++) c[i] = value![i];
            m_Colors = c;
            Touched(MeshChannel.Colors);
        }
    }

    /// <summary>All sub-meshes' indices in one array (setting it makes one sub-mesh).</summary>
    public int[] triangles
    {
        get
        {
            if (m_SubMeshes.Length == 1) return (int[])m_SubMeshes[0].Clone();
            var n = 0;
            foreach (var s in m_SubMeshes) n += s.Length;
            var r = new int[n];
            n = 0;
            foreach (var s in m_SubMeshes) { s.CopyTo(r, n); n += s.Length; }
            return r;
        }
        set
        {
            var t = Copy(value);
            CheckIndices(t);
            m_SubMeshes = new[] { t };
            Changed(true);
        }
    }

    public int subMeshCount
    {
        get => m_SubMeshes.Length;
        set
        {
            var n = Math.Max(1, value);
            var s = new int[n][];
            for (var i = 0; i < n; i++) s[i] = i < m_SubMeshes.Length ? m_SubMeshes[i] : Array.Empty<int>();
            m_SubMeshes = s;
            Changed(true);
        }
    }

    public void SetTriangles(int[] tris, int submesh)
    {
        if (submesh < 0 || submesh >= m_SubMeshes.Length)
        {
            Debug.LogError("Mesh: sub-mesh " + submesh + " out of range in " + name);
            return;
        }
        var t = Copy(tris);
        CheckIndices(t);
        m_SubMeshes[submesh] = t;
        Changed(true);
    }

    /// <summary>
    /// Copies <paramref name="count"/> vertices from <paramref name="start"/> of a caller's array into the same place
    /// of the mesh's own, without allocating; a source of another length replaces the whole array.
    /// </summary>
    public void SetVertices(Vector3[] source, int start, int count)
    {
        if (SetRange(ref m_Vertices, source, ref start, ref count)) Changed(true);
        else Touched(MeshChannel.Vertices, start, count);
    }

    public void SetUVs(Vector2[] source, int start, int count)
    {
        SetRange(ref m_Uv, source, ref start, ref count);
        Touched(MeshChannel.Uv, start, count);
    }

    public void SetColors(Color[] source, int start, int count)
    {
        SetRange(ref m_Colors, source, ref start, ref count);
        Touched(MeshChannel.Colors, start, count);
    }

    /// <summary>Copies the range in place; true when the target had to be replaced (then the range is the whole array).</summary>
    private static bool SetRange<T>(ref T[] target, T[] source, ref int start, ref int count)
    {
        var resized = target.Length != source.Length;
        if (resized)
        {
            target = source.Length == 0 ? Array.Empty<T>() : new T[source.Length];
            start = 0;
            count = source.Length;
        }
        if (start < 0 || count < 0 || start + count > source.Length)
        {
            Debug.LogError("Mesh: range " + start + "+" + count + " outside an array of " + source.Length);
            count = 0;
            return resized;
        }
        if (count > 0) Array.Copy(source, start, target, start, count);
        return resized;
    }

    public int[] GetTriangles(int submesh) => (int[])m_SubMeshes[submesh].Clone();

    public int[] GetIndices(int submesh) => GetTriangles(submesh);

    public Bounds bounds { get => m_Bounds; set => m_Bounds = value; }

    /// <summary>Per bone: mesh space to the bone's space at bind time (row vectors: bone = mesh * pose).</summary>
    public Matrix4x4[] bindposes
    {
        get => (Matrix4x4[])m_BindPoses.Clone();
        set { m_BindPoses = Copy(value); m_Version++; }
    }

    /// <summary>Per vertex: up to four bones and their weights.</summary>
    public BoneWeight[] boneWeights
    {
        get => (BoneWeight[])m_BoneWeights.Clone();
        set { m_BoneWeights = Copy(value); m_Version++; }
    }

    public void Clear() => Clear(true);

    public void Clear(bool keepVertexLayout)
    {
        m_Vertices = Array.Empty<Vector3>();
        m_Normals = Array.Empty<Vector3>();
        m_Uv = Array.Empty<Vector2>();
        m_Uv2 = Array.Empty<Vector2>();
        m_Colors = Array.Empty<Color>();
        for (var i = 0; i < m_SubMeshes.Length; i++) m_SubMeshes[i] = Array.Empty<int>();
        m_Bounds = default;
        Changed(true);
    }

    public void RecalculateBounds()
    {
        if (m_Vertices.Length == 0) { m_Bounds = default; return; }
        var mn = m_Vertices[0];
        var mx = mn;
        for (var i = 1; i < m_Vertices.Length; i++)
        {
            mn = Vector3.Min(mn, m_Vertices[i]);
            mx = Vector3.Max(mx, m_Vertices[i]);
        }
        m_Bounds.SetMinMax(mn, mx);
    }

    /// <summary>Area-weighted face normals; a clockwise face (seen from its front) faces the viewer.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[m_Vertices.Length];
        foreach (var tris in m_SubMeshes)
        {
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = m_Vertices[tris[i]]; var b = m_Vertices[tris[i + 1]]; var c = m_Vertices[tris[i + 2]];
                var f = Vector3.Cross(b - a, c - a);
                n[tris[i]] += f; n[tris[i + 1]] += f; n[tris[i + 2]] += f;
            }
        }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        m_Normals = n;
        Touched(MeshChannel.Normals);
    }

    public void Optimize() { }

    public void UploadMeshData(bool markNoLongerReadable) { }

    // same-length refreshes copy in place and keep the layout, so per-frame changes allocate nothing and upload only data
    public void SetVertices(Vector3[] v) { if (v.Length > 0 && v.Length == m_Vertices.Length) { Array.Copy(v, m_Vertices, v.Length); Touched(MeshChannel.Vertices); } else vertices = v; }
    public void SetUVs(Vector2[] v) { if (v.Length > 0 && v.Length == m_Uv.Length) { Array.Copy(v, m_Uv, v.Length); Touched(MeshChannel.Uv); } else uv = v; }
    public void SetColors(Color[] c) { if (c.Length > 0 && c.Length == m_Colors.Length) { Array.Copy(c, m_Colors, c.Length); Touched(MeshChannel.Colors); } else colors = c; }

    /// <summary>
    /// Takes the caller's arrays as the mesh's positions, first and second coordinates and its one sub-mesh, without
    /// copies; the other channels are cleared. The caller owns them from then on: it writes them only to hand them
    /// over again, so a mesh rebuilt from arrays kept per size makes nothing at each rebuild.
    /// </summary>
    public void SetShared(Vector3[] vertices, Vector2[] uv, Vector2[] uv2, int[] triangles)
    {
        m_Vertices = vertices;
        m_Normals = Array.Empty<Vector3>();
        m_Uv = uv;
        m_Uv2 = uv2;
        m_Colors = Array.Empty<Color>();
        CheckIndices(triangles);
        if (m_SubMeshes.Length == 1) m_SubMeshes[0] = triangles;
        else m_SubMeshes = new[] { triangles };
        Changed(true);
        RecalculateBounds();
    }

    // ---- engine-side views without copies --------------------------------------------------------------

    internal Vector3[] VerticesRaw => m_Vertices;
    internal Vector3[] NormalsRaw => m_Normals;
    internal Vector2[] UvRaw => m_Uv;
    internal Vector2[] Uv2Raw => m_Uv2;
    internal Color[] ColorsRaw => m_Colors;
    internal int[] SubMeshRaw(int i) => m_SubMeshes[i];
    internal Matrix4x4[] BindPosesRaw => m_BindPoses;
    internal BoneWeight[] BoneWeightsRaw => m_BoneWeights;

    /// <summary>A mesh sharing this one's layout whose positions and normals the skinning rewrites in place.</summary>
    internal Mesh MakeDeformable()
    {
        var m = new Mesh { name = name + " (Skinned)" };
        m.m_Vertices = (Vector3[])m_Vertices.Clone();
        m.m_Normals = m_Normals.Length == m_Vertices.Length ? (Vector3[])m_Normals.Clone() : new Vector3[m_Vertices.Length];
        m.m_Uv = m_Uv;
        m.m_Uv2 = m_Uv2;
        m.m_Colors = m_Colors;
        m.m_SubMeshes = m_SubMeshes;
        m.m_Bounds = m_Bounds;
        m.isDynamic = true;
        return m;
    }

    /// <summary>After positions and normals were written in place.</summary>
    internal void Deformed()
    {
        RecalculateBounds();
        Touched(MeshChannel.Vertices);
        Touched(MeshChannel.Normals);
    }

    internal int IndexCount
    {
        get
        {
            var n = 0;
            foreach (var s in m_SubMeshes) n += s.Length;
            return n;
        }
    }

    /// <summary>Set arrays without copying (primitive builders own what they pass).</summary>
    internal void SetRaw(Vector3[] v, Vector3[] n, Vector2[] uv, int[] tris)
    {
        m_Vertices = v; m_Normals = n; m_Uv = uv; m_SubMeshes = new[] { tris };
        Changed(true);
        RecalculateBounds();
    }

    /// <summary>Every channel and sub-mesh at once, from an importer that owns the arrays it passes.</summary>
    internal void SetImported(Vector3[] v, Vector3[] n, Vector2[] uv, Vector2[] uv2, Color[] colors, int[][] subMeshes)
    {
        m_Vertices = v; m_Normals = n; m_Uv = uv; m_Uv2 = uv2; m_Colors = colors; m_SubMeshes = subMeshes;
        Changed(true);
        RecalculateBounds();
    }

    internal override EngineObject CloneAsset()
    {
        var m = new Mesh { name = name };
        m.m_Vertices = (Vector3[])m_Vertices.Clone();
        m.m_Normals = (Vector3[])m_Normals.Clone();
        m.m_Uv = (Vector2[])m_Uv.Clone();
        m.m_Uv2 = (Vector2[])m_Uv2.Clone();
        m.m_Colors = (Color[])m_Colors.Clone();
        m.m_SubMeshes = new int[m_SubMeshes.Length][];
        for (var i = 0; i < m_SubMeshes.Length; i++) m.m_SubMeshes[i] = (int[])m_SubMeshes[i].Clone();
        m.m_Bounds = m_Bounds;
        m.m_BindPoses = (Matrix4x4[])m_BindPoses.Clone();
        m.m_BoneWeights = (BoneWeight[])m_BoneWeights.Clone();
        m.isDynamic = isDynamic;
        return m;
    }

    internal override void OnAssetDestroyed() => RenderSystem.Backend?.ReleaseMesh(this);

    private void Changed(bool topology)
    {
        m_Version++;
        if (topology) m_TopologyVersion++;
        // a new layout is uploaded whole; ranges start again from here
        if (topology) ClearDirty();
    }

    // ---- what changed since the backend last caught up ---------------------------------------------------

    // Per channel, the union of the vertex ranges written since version m_RangesFrom; a GPU copy that was current at
    // m_RangesFrom needs only these ranges. Only the backend moves m_RangesFrom (UploadsTaken).
    private readonly int[] m_DirtyStart = new int[MeshUpload.CHANNELS];
    private readonly int[] m_DirtyEnd = new int[MeshUpload.CHANNELS];
    private int m_RangesFrom = 1;

    private void Touched(MeshChannel ch) => Touched(ch, 0, int.MaxValue);

    private void Touched(MeshChannel ch, int start, int count)
    {
        m_Version++;
        if (count <= 0) return;
        var i = (int)ch;
        var end = count == int.MaxValue ? int.MaxValue : start + count;
        if (m_DirtyEnd[i] <= m_DirtyStart[i])
        {
            m_DirtyStart[i] = start;
            m_DirtyEnd[i] = end;
            return;
        }
        m_DirtyStart[i] = Math.Min(m_DirtyStart[i], start);
        m_DirtyEnd[i] = Math.Max(m_DirtyEnd[i], end);
    }

    private void ClearDirty()
    {
        Array.Clear(m_DirtyStart);
        Array.Clear(m_DirtyEnd);
        m_RangesFrom = m_Version;
    }

    /// <summary>The changed range of one channel since the last <see cref="UploadsTaken"/>, clipped to the vertex count.</summary>
    internal ChannelRange DirtyRange(MeshChannel ch)
    {
        var i = (int)ch;
        var n = m_Vertices.Length;
        var start = Math.Clamp(m_DirtyStart[i], 0, n);
        var end = Math.Clamp(m_DirtyEnd[i], 0, n);
        return new ChannelRange { Start = start, Count = end - start };
    }

    /// <summary>What a GPU copy made at (<paramref name="version"/>, <paramref name="topology"/>) needs to match this mesh.</summary>
    internal MeshUpload PlanUpload(bool exists, int version, int topology)
    {
        if (!exists || topology != m_TopologyVersion) return new MeshUpload { Kind = MeshUploadKind.Rebuild };
        if (version == m_Version) return default;
        if (version != m_RangesFrom) return new MeshUpload { Kind = MeshUploadKind.Whole };
        return new MeshUpload
        {
            Kind = MeshUploadKind.Ranges,
            Vertices = DirtyRange(MeshChannel.Vertices),
            Normals = DirtyRange(MeshChannel.Normals),
            Uv = DirtyRange(MeshChannel.Uv),
            Uv2 = DirtyRange(MeshChannel.Uv2),
            Colors = DirtyRange(MeshChannel.Colors),
        };
    }

    /// <summary>The backend brought every GPU copy up to this version: later ranges count from here.</summary>
    internal void UploadsTaken() => ClearDirty();

    private void CheckIndices(int[] t)
    {
        var n = m_Vertices.Length;
        for (var i = 0; i < t.Length; i++)
        {
            if ((uint)t[i] >= (uint)n)
            {
                Debug.LogError("Mesh: triangle index " + t[i] + " out of range (" + n + " vertices) in " + name);
                Array.Clear(t);
                return;
            }
        }
    }

    private static T[] Copy<T>(T[]? a) => a is null || a.Length == 0 ? Array.Empty<T>() : (T[])a.Clone();
}

/// <summary>Up to four bones moving one vertex, with weights summing to 1.</summary>
public struct BoneWeight
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;
}
