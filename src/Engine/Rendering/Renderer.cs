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
            if (m_Shared.Length <= 1) m_Shared = new[] { value };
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

/// <summary>A mesh whose pose follows bones; each vertex follows one bone (rigid parts of primitive characters).</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? sharedMesh { get; set; }
    public Transform[] bones { get; set; } = Array.Empty<Transform>();
    public Transform? rootBone { get; set; }
    public bool updateWhenOffscreen { get; set; }
    public Bounds localBounds { get; set; } = new(Vector3.Zero, new Vector3(2f, 2f, 2f));

    internal override Mesh? DrawMesh => sharedMesh;

    internal override bool TryGetLocalBounds(out Bounds local)
    {
        if (sharedMesh is not null && sharedMesh.vertexCount > 0) { local = sharedMesh.bounds; return true; }
        local = localBounds;
        return true;
    }

    internal override void OnEngineCloned(Component original)
    {
        base.OnEngineCloned(original);
        bones = (Transform[])bones.Clone();
    }
}
