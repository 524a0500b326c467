using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>Draws something of its object; it joins the render list while enabled on an active object.</summary>
public abstract class Renderer : Component
{
    private static readonly Material[] s_NoMaterials = Array.Empty<Material>();

    internal Material[] m_Shared = s_NoMaterials;
    internal bool m_OwnsMaterials;
    internal bool m_Enabled = true;
    internal bool m_Visible;
    internal bool m_VisibleThisFrame;
    internal int m_ListIndex = -1;
    internal int m_BoundsTransformVersion = -1;
    internal int m_BoundsMeshVersion = -1;
    internal Bounds m_WorldBounds;

    public bool enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            World.RefreshLive(this);
        }
    }

    internal override bool IsLive => m_Enabled && base.IsLive;

    /// <summary>True when some camera drew it in the last drawn frame.</summary>
    public bool isVisible => m_Visible;

    public bool castShadows { get; set; } = true;
    public bool receiveShadows { get; set; } = true;
    public int lightmapIndex { get; set; } = -1;
    public Vector4 lightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);
    public Transform? probeAnchor { get; set; }
    public bool useLightProbes { get; set; }
    public int sortingOrder { get; set; }

    /// <summary>The first material, copied for this renderer on first read so changes reach no other renderer.</summary>
    public Material? material
    {
        get
        {
            OwnMaterials();
            return m_Shared.Length > 0 ? m_Shared[0] : null;
        }
        set => sharedMaterial = value;
    }

    public Material? sharedMaterial
    {
        get => m_Shared.Length > 0 ? m_Shared[0] : null;
        set
        {
            if (value is null) { m_Shared = s_NoMaterials; return; }
            // the array is this renderer's alone (every getter hands out a copy): a swap in place spares a new one
            if (m_Shared.Length == 1) m_Shared[0] = value;
            else if (m_Shared.Length == 0) m_Shared = new[] { value };
            else { m_Shared = (Material[])m_Shared.Clone(); m_Shared[0] = value; }
            m_OwnsMaterials = false;
        }
    }

    public Material[] materials
    {
        get
        {
            OwnMaterials();
            return (Material[])m_Shared.Clone();
        }
        set => sharedMaterials = value;
    }

    public Material[] sharedMaterials
    {
        get => (Material[])m_Shared.Clone();
        set
        {
            m_Shared = value is null ? s_NoMaterials : (Material[])value.Clone();
            m_OwnsMaterials = false;
        }
    }

    /// <summary>World-space box of what it draws.</summary>
    public Bounds bounds
    {
        get
        {
            RenderSystem.UpdateWorldBounds(this);
            return m_WorldBounds;
        }
    }

    /// <summary>Local box of the geometry; none when it draws nothing.</summary>
    internal abstract bool TryGetLocalBounds(out Bounds local);

    /// <summary>The mesh to draw, if any.</summary>
    internal abstract Mesh? DrawMesh { get; }

    private void OwnMaterials()
    {
        if (m_OwnsMaterials) return;
        var copies = new Material[m_Shared.Length];
        for (var i = 0; i < copies.Length; i++)
        {
            var m = m_Shared[i];
            copies[i] = m is null ? null! : new Material(m) { name = m.name + " (Instance)" };
        }
        m_Shared = copies;
        m_OwnsMaterials = true;
    }

    internal override void OnEngineLiveChanged(bool live)
    {
        if (live) RenderSystem.AddRenderer(this);
        else RenderSystem.RemoveRenderer(this);
    }

    internal override void OnEngineDestroyed()
    {
        RenderSystem.RemoveRenderer(this);
        if (!m_OwnsMaterials) return;
        foreach (var m in m_Shared) if (m is not null) Destroy(m);
    }

    internal override void OnEngineCloned(Component original)
    {
        m_ListIndex = -1;
        m_Visible = false;
        m_BoundsTransformVersion = -1;
        var o = (Renderer)original;
        // copies made for the original stay the original's; the clone makes its own when read
        m_Shared = (Material[])o.m_Shared.Clone();
        if (o.m_OwnsMaterials)
        {
            for (var i = 0; i < m_Shared.Length; i++) if (m_Shared[i] is not null) m_Shared[i] = new Material(m_Shared[i]) { name = m_Shared[i].name };
        }
    }
}

/// <summary>Holds the mesh a renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? m_Mesh;
    private bool m_Owns;

    /// <summary>The mesh, copied for this filter on first read when it is shared.</summary>
    public Mesh? mesh
    {
        get
        {
            if (m_Mesh is not null && !m_Owns)
            {
                m_Mesh = (Mesh)m_Mesh.CloneAsset();
                m_Owns = true;
            }
            return m_Mesh;
        }
        set { m_Mesh = value; m_Owns = true; }
    }

    public Mesh? sharedMesh
    {
        get => m_Mesh;
        set { m_Mesh = value; m_Owns = false; }
    }

    internal Mesh? MeshRaw => m_Mesh;

    internal override void OnEngineCloned(Component original)
    {
        var o = (MeshFilter)original;
        m_Mesh = o.m_Mesh;
        m_Owns = false;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? m_Filter;

    internal override Mesh? DrawMesh
    {
        get
        {
            if (m_Filter is null || m_Filter.m_GameObject != m_GameObject) m_Filter = GetComponent<MeshFilter>();
            return m_Filter?.MeshRaw;
        }
    }

    internal override bool TryGetLocalBounds(out Bounds local)
    {
        var m = DrawMesh;
        local = m?.bounds ?? default;
        return m is not null && m.vertexCount > 0;
    }

    internal override void OnEngineCloned(Component original)
    {
        base.OnEngineCloned(original);
        m_Filter = null;
    }
}

/// <summary>
/// A mesh deformed by its bones: each vertex moves with up to four bones as their transforms moved from the bind
/// pose (skinned on the CPU into a mesh of its own, only in frames where a bone or the mesh changed).
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? m_Mesh;
    private Mesh? m_Skinned;
    private Matrix4x4[] m_Skin = Array.Empty<Matrix4x4>();
    private int[] m_BoneVersions = Array.Empty<int>();
    private int m_SourceVersion = -1;
    private int m_SelfVersion = -1;
    private Transform[] m_Bones = Array.Empty<Transform>();

    public Mesh? sharedMesh
    {
        get => m_Mesh;
        set { m_Mesh = value; m_SourceVersion = -1; }
    }

    public Transform[] bones
    {
        get => m_Bones;
        set { m_Bones = value ?? Array.Empty<Transform>(); m_SourceVersion = -1; }
    }

    public Transform? rootBone { get; set; }
    public bool updateWhenOffscreen { get; set; }
    public Bounds localBounds { get; set; } = new(Vector3.Zero, new Vector3(2f, 2f, 2f));

    internal override Mesh? DrawMesh => CanSkin ? m_Skinned ?? m_Mesh : m_Mesh;

    private bool CanSkin
    {
        get
        {
            var m = m_Mesh;
            return m is not null && m_Bones.Length > 0 && m.BindPosesRaw.Length > 0 && m.BoneWeightsRaw.Length == m.vertexCount && m.vertexCount > 0;
        }
    }

    internal override bool TryGetLocalBounds(out Bounds local)
    {
        var m = DrawMesh;
        if (m is not null && m.vertexCount > 0) { local = m.bounds; return true; }
        local = localBounds;
        return true;
    }

    /// <summary>Writes the current pose into the mesh this renderer draws (the renderer's local space).</summary>
    public void BakeMesh(Mesh mesh)
    {
        Skin();
        var src = DrawMesh;
        if (src is null || mesh is null) return;
        mesh.vertices = src.VerticesRaw;
        mesh.normals = src.NormalsRaw;
        mesh.uv = src.UvRaw;
        mesh.triangles = src.triangles;
        mesh.RecalculateBounds();
    }

    /// <summary>Deforms the mesh when a bone, the renderer or the source mesh moved since the last time.</summary>
    internal void Skin()
    {
        if (!CanSkin) return;
        var mesh = m_Mesh!;
        var bones = m_Bones;
        var poses = mesh.BindPosesRaw;
        var n = Math.Min(bones.Length, poses.Length);
        var self = transform;
        var changed = m_SourceVersion != mesh.m_Version || m_SelfVersion != self.version || m_Skinned is null || m_Skin.Length != n;
        if (m_BoneVersions.Length != n) { m_BoneVersions = new int[n]; changed = true; }
        for (var i = 0; i < n && !changed; i++)
        {
            var b = bones[i];
            if (b is not null && b.version != m_BoneVersions[i]) changed = true;
        }
        if (!changed) return;

        if (m_Skinned is null || m_Skinned.vertexCount != mesh.vertexCount || m_SourceVersion != mesh.m_Version)
        {
            if (m_Skinned is not null) Destroy(m_Skinned);
            m_Skinned = mesh.MakeDeformable();
        }
        if (m_Skin.Length != n) m_Skin = new Matrix4x4[n];
        Matrix4x4.Invert(self.localToWorldMatrix, out var toLocal);
        for (var i = 0; i < n; i++)
        {
            var b = bones[i];
            m_BoneVersions[i] = b is null ? 0 : b.version;
            // a missing bone leaves its vertices where the bind pose put them
            m_Skin[i] = b is null ? Matrix4x4.Identity : poses[i] * b.localToWorldMatrix * toLocal;
        }

        var sv = mesh.VerticesRaw;
        var sn = mesh.NormalsRaw;
        var hasNormals = sn.Length == sv.Length;
        var w = mesh.BoneWeightsRaw;
        var dv = m_Skinned.VerticesRaw;
        var dn = m_Skinned.NormalsRaw;
        for (var v = 0; v < sv.Length; v++)
        {
            ref readonly var bw = ref w[v];
            var m = Weighted(bw, n);
            dv[v] = Vector3.Transform(sv[v], m);
            if (hasNormals)
            {
                var nn = Vector3.TransformNormal(sn[v], m);
                var len = nn.LengthSquared();
                dn[v] = len > 1e-12f ? nn / MathF.Sqrt(len) : sn[v];
            }
        }
        m_Skinned.Deformed();
        m_SourceVersion = mesh.m_Version;
        m_SelfVersion = self.version;
    }

    private Matrix4x4 Weighted(in BoneWeight bw, int n)
    {
        var m = default(Matrix4x4);
        var total = 0f;
        Add(ref m, ref total, bw.boneIndex0, bw.weight0, n);
        Add(ref m, ref total, bw.boneIndex1, bw.weight1, n);
        Add(ref m, ref total, bw.boneIndex2, bw.weight2, n);
        Add(ref m, ref total, bw.boneIndex3, bw.weight3, n);
        if (total <= 0f) return Matrix4x4.Identity;
        return total == 1f ? m : m * (1f / total);
    }

    private void Add(ref Matrix4x4 m, ref float total, int bone, float weight, int n)
    {
        if (weight <= 0f || (uint)bone >= (uint)n) return;
        m += m_Skin[bone] * weight;
        total += weight;
    }

    internal override void OnEngineCloned(Component original)
    {
        base.OnEngineCloned(original);
        m_Bones = (Transform[])m_Bones.Clone();
        m_Skinned = null;
        m_Skin = Array.Empty<Matrix4x4>();
        m_BoneVersions = Array.Empty<int>();
        m_SourceVersion = m_SelfVersion = -1;
    }

    internal override void OnEngineDestroyed()
    {
        base.OnEngineDestroyed();
        if (m_Skinned is not null) Destroy(m_Skinned);
        m_Skinned = null;
    }
}
