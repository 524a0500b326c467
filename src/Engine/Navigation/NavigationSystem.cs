/*
 * Keeps the registered navigation meshes with a pathfinder for each, answers nearest-point and
 * path queries, and steps obstacles and agents in Animate. Meshes and finders are parallel lists:
 * an index names the same mesh in both. Links are resolved lazily: changes to them set
 * m_LinksDirty, and RefreshLinks, run at the start of a path query and of Animate, rebuilds the
 * records. Links reach the system through s_Current, set in Boot and dropped in Shutdown.
 */
using System.Numerics;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine;

/// <summary>
/// What a link resolved to at the last refresh. Records are reused by index, so one may pass to
/// another link; null Data with both spans at -1 means the ends were not found on one mesh.
/// </summary>
internal sealed class LinkRecord
{
    public OffMeshLink? Link;
    public NavMeshData? Data;
    public int StartSpan = -1, EndSpan = -1;
    public Vector3 StartPos, EndPos;
    public bool Activated, Bidirectional;
    public int Area;
    public float CostOverride = -1f;
}

/// <summary>
/// Meshes, crossings, carving obstacles and agents. Agents move in the Animate slot before the clip players
/// (this system orders first), so clips and late steps see this frame's agent positions.
/// </summary>
internal sealed class NavigationSystem : EngineSystem
{
    internal static NavigationSystem? s_Current;

    public override int Order => -100;

    internal readonly List<NavMeshData> m_Datas = new();
    internal readonly List<NavMeshPathfinder> m_Finders = new();
    internal readonly float[] m_AreaCost = new float[32];
    internal readonly string?[] m_AreaName = new string?[32];
    internal readonly List<NavMeshAgent> m_Agents = new(256);
    internal readonly List<OffMeshLink> m_Links = new();
    internal readonly List<NavMeshObstacle> m_Obstacles = new();
    internal readonly AgentGrid m_AgentGrid = new();
    internal LinkRecord[] m_LinkRecords = Array.Empty<LinkRecord>();
    internal bool m_LinksDirty;
    internal int m_MeshSerial;

    public override void Boot(EngineOptions options)
    {
        s_Current = this;
        Array.Fill(m_AreaCost, 1f);
        m_AreaName[0] = "Walkable";
        m_AreaName[1] = "Not Walkable";
        m_AreaName[2] = "Jump";
    }

    public override void Shutdown()
    {
        if (s_Current == this) s_Current = null;
    }

    internal void AddData(NavMeshData data)
    {
        if (m_Datas.Contains(data)) return;
        m_Datas.Add(data);
        m_Finders.Add(new NavMeshPathfinder(data));
        m_MeshSerial++;
        m_LinksDirty = true;
        foreach (var o in m_Obstacles) o.m_CarveDirty = true;
    }

    internal void RemoveData(NavMeshData data)
    {
        var i = m_Datas.IndexOf(data);
        if (i < 0) return;
        // Obstacles take back their carving while the mesh is still listed, and are marked dirty
        // once it is gone, for the meshes that remain.
        foreach (var o in m_Obstacles) o.Uncarve();
        m_Datas.RemoveAt(i);
        m_Finders.RemoveAt(i);
        m_MeshSerial++;
        m_LinksDirty = true;
        foreach (var o in m_Obstacles) o.m_CarveDirty = true;
    }

    /// <summary>
    /// The mesh's own finder, looked up by reference: the list's search makes the type's equality comparer at the
    /// first query, which falls in a fight's frame.
    /// </summary>
    internal NavMeshPathfinder FinderOf(NavMeshData data)
    {
        // The mesh must be registered: for one that is not, the scan ends at -1 and the indexing
        // below throws.
        var i = m_Datas.Count - 1;
        while (i >= 0 && !ReferenceEquals(m_Datas[i], data)) i--;
        return m_Finders[i];
    }

    /// <summary>Nearest usable span on any mesh.</summary>
    internal int Sample(Vector3 p, float maxDistance, int areaMask, out NavMeshData? data, out Vector3 onMesh, out float distance)
    {
        data = null;
        onMesh = p;
        distance = float.PositiveInfinity;
        var best = -1;
        for (var i = 0; i < m_Datas.Count; i++)
        {
            // Each mesh is searched only as far as the best hit so far: with maxDistance 5 and a
            // hit at 2, the next gets 2. On equal distances the later mesh wins; with no hit the
            // result stays -1.
            var s = m_Datas[i].Sample(p, Math.Min(maxDistance, distance), areaMask, out var q, out var d);
            if (s < 0 || d > distance) continue;
            best = s;
            data = m_Datas[i];
            onMesh = q;
            distance = d;
        }
        return best;
    }

    internal float StartRange(NavMeshData? d) => d is null ? 1f : MathF.Max(d.m_Settings.agentHeight, d.m_Cell * 2f);

    internal bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        path.ClearCorners();
        RefreshLinks();
        var s = Sample(from, m_Datas.Count > 0 ? StartRange(m_Datas[0]) : 1f, areaMask, out var data, out var start, out _);
        if (s < 0 || data is null) return false;
        // The start may lie on any mesh, but the goal is looked up only on the start's mesh. A
        // goal off it does not fail here: g stays below 0 and the raw target goes to Find.
        var g = data.Sample(to, StartRange(data), areaMask, out var goal, out _);
        if (g < 0) goal = to;
        return FinderOf(data).Find(s, start, g, goal, areaMask, this, path);
    }

    // ---- crossings ------------------------------------------------------------------------------------------

    internal void RefreshLinks()
    {
        for (var i = 0; i < m_Links.Count; i++)
            if (m_Links[i].EndpointsMoved()) m_LinksDirty = true;
        if (!m_LinksDirty) return;
        m_LinksDirty = false;
        foreach (var d in m_Datas)
        {
            d.ClearLinks();
            d.m_Version++;
        }
        if (m_LinkRecords.Length < m_Links.Count)
        {
            // Grows to twice the link count, at least 8, and keeps the existing record objects,
            // which links still refer to: 9 links with 8 records give 18.
            var old = m_LinkRecords;
            m_LinkRecords = new LinkRecord[Math.Max(8, m_Links.Count * 2)];
            Array.Copy(old, m_LinkRecords, old.Length);
            for (var i = old.Length; i < m_LinkRecords.Length; i++) m_LinkRecords[i] = new LinkRecord();
        }
        for (var i = 0; i < m_Links.Count; i++)
        {
            var l = m_Links[i];
            var r = m_LinkRecords[i];
            l.m_Record = r;
            r.Link = l;
            r.Data = null;
            r.StartSpan = r.EndSpan = -1;
            l.ReadEndpoints(out var a, out var b);
            // Mask -1 has every area bit set. The second end is searched only on the first end's
            // mesh, so a link never joins two meshes; a miss leaves the record unconnected.
            var sa = Sample(a, 1.5f, -1, out var da, out var pa, out _);
            if (sa < 0 || da is null) continue;
            var sb = da.Sample(b, 1.5f, -1, out var pb, out _);
            if (sb < 0) continue;
            r.Data = da;
            r.StartSpan = sa;
            r.EndSpan = sb;
            r.StartPos = pa;
            r.EndPos = pb;
            r.Bidirectional = l.biDirectional;
            r.Activated = l.activated;
            r.Area = Math.Clamp(l.area, 0, 31);
            r.CostOverride = l.costOverride;
            da.AddLinkEntry(sa, i, true);
            if (l.biDirectional) da.AddLinkEntry(sb, i, false);
        }
    }

    internal void LinkChanged(OffMeshLink link)
    {
        // Patches the record without a full rebuild and bumps only its own mesh's version. A link
        // not refreshed yet has no record; the next refresh reads its values.
        if (link.m_Record is { } r && r.Link == link)
        {
            r.Activated = link.activated;
            r.CostOverride = link.costOverride;
            if (r.Data is not null) r.Data.m_Version++;
        }
    }

    // ---- frame ------------------------------------------------------------------------------------------------

    public override void Animate(float dt)
    {
        RefreshLinks();
        for (var i = 0; i < m_Obstacles.Count; i++) m_Obstacles[i].Refresh();
        // Separate passes: the grid is built after all agents have run PreStep, and all have
        // steered before the first one runs Move.
        for (var i = 0; i < m_Agents.Count; i++) m_Agents[i].PreStep();
        m_AgentGrid.Build(m_Agents);
        for (var i = 0; i < m_Agents.Count; i++) m_Agents[i].Steer(dt, this, i);
        for (var i = 0; i < m_Agents.Count; i++) m_Agents[i].Move(dt);
    }
}
