/*
 * Registers an obstacle with the navigation system while it is live and, when carving is on,
 * blocks the mesh spans under it. Carve raises a counter on each covered span through
 * NavMeshData.AddCarve and records it; Uncarve lowers exactly the recorded ones. Refresh ties the
 * two together, redoing the cut when the transform's version or the dirty flag has changed. Going
 * live triggers a Refresh, and leaving or being destroyed undoes the cut.
 */
using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>
/// A box or upright capsule that agents keep clear of; with <see cref="carving"/> on it cuts its footprint (grown by
/// the agent radius) out of the mesh while live, so paths go round it or through nothing (a closed door).
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    public NavMeshObstacleShape shape = NavMeshObstacleShape.Box;
    public Vector3 center;
    public Vector3 size = Vector3.One;
    public float radius = 0.5f;
    public float height = 2f;
    [NonSerialized] private bool m_Carving;
    public bool carveOnlyStationary;
    /// <summary>
    /// Spans this obstacle has raised, one entry per raise. Undoing from this list works even after
    /// the obstacle has moved or changed size.
    /// </summary>
    [NonSerialized] private readonly List<(NavMeshData Data, int Span)> m_Carved = new();
    [NonSerialized] private bool m_Registered;
    [NonSerialized] internal bool m_CarveDirty;
    [NonSerialized] private int m_Version = int.MinValue;

    public bool carving
    {
        get => m_Carving;
        set
        {
            if (m_Carving == value) return;
            m_Carving = value;
            // The mesh is not touched here; the next Refresh applies the change.
            m_CarveDirty = true;
        }
    }

    /// <summary>Horizontal centre and a bounding radius for avoidance.</summary>
    internal Vector3 AvoidCentre => transform.TransformPoint(center);

    /// <summary>
    /// A box uses half its longer horizontal side after scaling, so 4 by 1 at scale 1 gives 2.
    /// </summary>
    internal float AvoidRadius
    {
        get
        {
            var s = transform.lossyScale;
            return shape == NavMeshObstacleShape.Box ? 0.5f * MathF.Max(MathF.Abs(size.X * s.X), MathF.Abs(size.Z * s.Z)) : radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        }
    }

    internal void Refresh()
    {
        if (transform.version != m_Version) m_CarveDirty = true;
        if (!m_CarveDirty) return;
        m_CarveDirty = false;
        m_Version = transform.version;
        // The old cut must go first, or spans covered both before and after would be counted
        // twice.
        Uncarve();
        if (m_Carving && m_Registered) Carve();
    }

    internal void Uncarve()
    {
        if (m_Carved.Count == 0) return;
        foreach (var (data, span) in m_Carved)
        {
            // Counters let obstacles overlap: a span under two of them drops from 2 to 1 and stays
            // blocked.
            data.AddCarve(span, -1);
        }
        m_Carved.Clear();
    }

    private void Carve()
    {
        if (NavigationSystem.s_Current is not { } n) return;
        // The offset is applied before the transform, so center is in local space and turns and
        // scales with the object.
        var toWorld = Matrix4x4.CreateTranslation(center) * transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return;
        var half = shape == NavMeshObstacleShape.Box ? size * 0.5f : new Vector3(radius, height * 0.5f, radius);
        // World bounds of the footprint.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            // The three low bits of i pick the corner's signs; i = 5 gives +X, -Y, +Z.
            var c = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = Vector3.Transform(c, toWorld);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        var scale = transform.lossyScale;
        foreach (var data in n.m_Datas)
        {
            var r = data.m_Settings.agentRadius;
            var x0 = Math.Max(0, data.CellX(min.X - r));
            var x1 = Math.Min(data.m_Width - 1, data.CellX(max.X + r));
            var z0 = Math.Max(0, data.CellZ(min.Z - r));
            var z1 = Math.Min(data.m_Depth - 1, data.CellZ(max.Z + r));
            // Floors below are cut if a standing agent would reach the obstacle. With agent height
            // 2, a bottom at 1.5 cuts a floor at 0, and one at 2.5 leaves it.
            var yLo = min.Y - data.m_Settings.agentHeight;
            var yHi = max.Y + data.m_Settings.agentClimb;
            // The footprint test runs in local units, so the world radius is divided by the scale:
            // 0.5 at scale 2 becomes 0.25.
            var mx = r / MathF.Max(1e-4f, MathF.Abs(scale.X));
            var mz = r / MathF.Max(1e-4f, MathF.Abs(scale.Z));
            for (var cz = z0; cz <= z1; cz++)
            {
                for (var cx = x0; cx <= x1; cx++)
                {
                    var c = cz * data.m_Width + cx;
                    for (var s = data.m_ColStart[c]; s < data.m_ColStart[c + 1]; s++)
                    {
                        var h = data.m_Height[s];
                        if (h < yLo || h > yHi) continue;
                        // Clamping the height into the obstacle's range keeps a tilted obstacle
                        // from shifting the local X and Z of floors above or below it.
                        var p = new Vector3(data.m_OriginX + (cx + 0.5f) * data.m_Cell, MathF.Min(MathF.Max(h, min.Y), max.Y), data.m_OriginZ + (cz + 0.5f) * data.m_Cell);
                        var l = Vector3.Transform(p, toLocal);
                        bool inside;
                        if (shape == NavMeshObstacleShape.Box) inside = MathF.Abs(l.X) <= half.X + mx && MathF.Abs(l.Z) <= half.Z + mz;
                        else
                        {
                            var rr = radius + MathF.Max(mx, mz);
                            inside = l.X * l.X + l.Z * l.Z <= rr * rr;
                        }
                        if (!inside) continue;
                        data.AddCarve(s, 1);
                        m_Carved.Add((data, s));
                    }
                }
            }
        }
    }

    internal override void OnEngineLiveChanged(bool live)
    {
        if (NavigationSystem.s_Current is not { } n) return;
        if (live && !m_Registered)
        {
            n.m_Obstacles.Add(this);
            m_Registered = true;
            // Refresh carves only when registered and dirty, so both flags are set before the
            // call.
            m_CarveDirty = true;
            Refresh();
        }
        else if (!live && m_Registered)
        {
            n.m_Obstacles.Remove(this);
            m_Registered = false;
            Uncarve();
        }
    }

    internal override void OnEngineDestroyed() => OnEngineLiveChanged(false);

    /// <summary>
    /// The field is not serialized, so it is copied by hand; the clone builds its own carve list
    /// when it goes live.
    /// </summary>
    internal override void OnEngineCloned(Component original) => m_Carving = ((NavMeshObstacle)original).m_Carving;
}
