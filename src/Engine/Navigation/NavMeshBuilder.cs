/*
 * Turns build sources into a grid of walkable height spans. BuildNavMeshData has AddTriangles
 * flatten the sources into one world-space triangle list, samples each triangle at the cell
 * centres it covers, and sorts the hits by column and height. Upward hits with enough headroom
 * become spans of a first NavMeshData, whose constructor links neighbours. Erode needs those links
 * to measure distance from edges, so it runs last and returns a second, smaller grid. Null comes
 * back when there are no triangles or the grid would be too large.
 */
using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>Builds walkable grids from build sources (boxes and triangle lists). Done at load, never per frame.</summary>
public static class NavMeshBuilder
{
    /// <summary>
    /// Extra source collectors (colliders, render meshes) a level can register: each adds the sources found under
    /// a surface's root to the list.
    /// </summary>
    public static readonly List<Action<Transform, List<NavMeshBuildSource>>> SourceCollectors = new();

    /// <summary>
    /// One triangle's crossing of the vertical line through a cell centre. Downward faces are
    /// recorded too, because they act as ceilings in the headroom test.
    /// </summary>
    private struct Hit
    {
        public int Cell;
        public float Y;
        public bool Up;
        public bool Walkable;
        public byte Area;
    }

    /// <summary>
    /// Corner indices into the eight-vertex array built in AddTriangles. Winding need not be
    /// consistent here, since AddOutward orders each triangle.
    /// </summary>
    private static readonly int[] s_BoxTris =
    {
        0, 1, 2, 0, 2, 3,   // bottom
        4, 6, 5, 4, 7, 6,   // top
        0, 1, 5, 0, 5, 4,
        1, 2, 6, 1, 6, 5,
        2, 3, 7, 2, 7, 6,
        3, 0, 4, 3, 4, 7,
    };

    public static NavMeshData? BuildNavMeshData(NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources)
    {
        if (settings.agentHeight <= 0f) settings.agentHeight = 2f;
        if (settings.agentRadius < 0f) settings.agentRadius = 0f;
        var tris = new List<Vector3>();
        var triArea = new List<byte>();
        foreach (var src in sources) AddTriangles(src, tris, triArea);
        if (tris.Count == 0)
        {
            Debug.LogWarning("NavMeshBuilder: no geometry to build a navigation mesh from");
            return null;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in tris)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        var cell = settings.CellSize;
        // Starting one cell before the minimum leaves an empty column around the geometry. With X
        // from 0 to 10 and cell 0.5, ox is -0.5 and w is 22, so cells 1 to 20 hold the geometry.
        var ox = min.X - cell;
        var oz = min.Z - cell;
        var w = (int)MathF.Ceiling((max.X - ox) / cell) + 1;
        var d = (int)MathF.Ceiling((max.Z - oz) / cell) + 1;
        // The product is taken as long because w * d could overflow an int before the comparison.
        if ((long)w * d > 16_000_000)
        {
            Debug.LogError("NavMeshBuilder: the level is too large for cell size " + cell);
            return null;
        }
        // The Y of a unit normal is the cosine of the slope, so a 45 degree limit accepts n.Y from
        // about 0.707 up. The clamp keeps the cosine above zero.
        var cosSlope = MathF.Cos(Math.Clamp(settings.agentSlope, 0f, 89.9f) * Mathf.Deg2Rad);

        // Rasterise: every triangle reports its height at the centres of the cells it covers.
        var hits = new List<Hit>();
        for (var t = 0; t < tris.Count; t += 3)
        {
            var a = tris[t];
            var b = tris[t + 1];
            var c = tris[t + 2];
            var n = Vector3.Cross(b - a, c - a);
            var len = n.Length();
            if (len < 1e-9f) continue;
            n /= len;
            if (MathF.Abs(n.Y) < 1e-4f) continue;   // vertical walls cover no cell centre
            var up = n.Y > 0f;
            var walkable = up && n.Y >= cosSlope;
            var area = triArea[t / 3];
            // Cell centres lie at cx + 0.5, hence the 0.5 subtracted. Floor and ceiling widen the
            // range slightly, and the weight test below rejects the extra cells.
            var x0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.X, MathF.Min(b.X, c.X)) - ox) / cell - 0.5f));
            var x1 = Math.Min(w - 1, (int)MathF.Ceiling((MathF.Max(a.X, MathF.Max(b.X, c.X)) - ox) / cell - 0.5f));
            var z0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) - oz) / cell - 0.5f));
            var z1 = Math.Min(d - 1, (int)MathF.Ceiling((MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) - oz) / cell - 0.5f));
            var den = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            if (MathF.Abs(den) < 1e-12f) continue;
            for (var cz = z0; cz <= z1; cz++)
            {
                var pz = oz + (cz + 0.5f) * cell;
                for (var cx = x0; cx <= x1; cx++)
                {
                    var px = ox + (cx + 0.5f) * cell;
                    // Barycentric weights in the XZ plane: a centre is inside when all three are
                    // non-negative. The small tolerance keeps centres on a shared edge from
                    // falling between two triangles, at the price of duplicate hits that the floor
                    // pass merges.
                    var l1 = ((b.Z - c.Z) * (px - c.X) + (c.X - b.X) * (pz - c.Z)) / den;
                    var l2 = ((c.Z - a.Z) * (px - c.X) + (a.X - c.X) * (pz - c.Z)) / den;
                    var l3 = 1f - l1 - l2;
                    const float e = -1e-5f;
                    if (l1 < e || l2 < e || l3 < e) continue;
                    var y = l1 * a.Y + l2 * b.Y + l3 * c.Y;
                    hits.Add(new Hit { Cell = cz * w + cx, Y = y, Up = up, Walkable = walkable, Area = area });
                }
            }
        }
        // The floor pass walks the hits with one cursor, so each column must be contiguous, and
        // its lastFloor test needs heights in ascending order.
        hits.Sort(static (p, q) => p.Cell != q.Cell ? p.Cell.CompareTo(q.Cell) : p.Y.CompareTo(q.Y));

        // Floors: walkable upward hits with the agent's height free above them.
        var colStart = new int[w * d + 1];
        var heights = new List<float>();
        var areas = new List<byte>();
        var cols = new List<int>();
        const float eps = 0.01f;
        var i = 0;
        for (var col = 0; col < w * d; col++)
        {
            // A column without floors gets the same start as the next one, which reads as an empty
            // range.
            colStart[col] = heights.Count;
            var start = i;
            while (i < hits.Count && hits[i].Cell == col) i++;
            var lastFloor = float.NegativeInfinity;
            for (var k = start; k < i; k++)
            {
                var h = hits[k];
                // Area 1 hits never become floors, yet they stay in the column and still block
                // headroom for floors beneath them.
                if (!h.Walkable || h.Area == 1) continue;
                // Drops the duplicate when neighbouring triangles both report this floor.
                if (h.Y - lastFloor < eps) continue;
                var clear = true;
                for (var j = start; j < i; j++)
                {
                    if (j == k) continue;
                    var o = hits[j];
                    // Only hits from the floor up to the agent's height matter. For a floor at 0
                    // and height 2, a hit at 1.8 blocks and one at exactly 2 does not.
                    if (o.Y < h.Y - eps || o.Y >= h.Y + settings.agentHeight) continue;
                    if (o.Up && MathF.Abs(o.Y - h.Y) < eps && o.Walkable) continue;   // the same floor from a neighbouring triangle
                    // A downward face at floor level gets past this test and blocks: where one box
                    // rests on another, the covered part of the lower top is no floor.
                    if (o.Y < h.Y + eps && o.Up) continue;
                    clear = false;
                    break;
                }
                if (!clear) continue;
                lastFloor = h.Y;
                heights.Add(h.Y);
                areas.Add(h.Area);
                cols.Add(col);
            }
        }
        // Closing entry, so that the last column's range also has an end.
        colStart[w * d] = heights.Count;
        var raw = new NavMeshData(settings, cell, ox, oz, w, d, colStart, heights.ToArray(), areas.ToArray(), cols.ToArray());
        return Erode(raw);
    }

    /// <summary>Drops the spans closer to an edge than the agent radius.</summary>
    private static NavMeshData Erode(NavMeshData raw)
    {
        var n = raw.spanCount;
        var dist = new int[n];
        Array.Fill(dist, int.MaxValue);
        var queue = new Queue<int>();
        for (var s = 0; s < n; s++)
        {
            // Only the four side neighbours decide what is an edge; a missing diagonal alone does
            // not count.
            for (var dir = 0; dir < 4; dir++)
            {
                if (raw.m_Nb[s * 8 + dir] >= 0) continue;
                dist[s] = 0;
                queue.Enqueue(s);
                break;
            }
        }
        // Breadth-first spread from all edge spans at once, giving each span its fewest steps to
        // an edge. A diagonal step costs one, like a side step.
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            for (var dir = 0; dir < 8; dir++)
            {
                var o = raw.m_Nb[s * 8 + dir];
                if (o < 0 || dist[o] <= dist[s] + 1) continue;
                dist[o] = dist[s] + 1;
                queue.Enqueue(o);
            }
        }
        var r = raw.m_Settings.agentRadius;
        var keep = new bool[n];
        var kept = 0;
        for (var s = 0; s < n; s++)
        {
            // Distance is measured from the span's centre, hence the half cell. With cell 0.25 and
            // radius 0.5, steps 0 and 1 give 0.125 and 0.375 and are dropped, while step 2 gives
            // 0.625 and stays.
            keep[s] = (dist[s] + 0.5f) * raw.m_Cell >= r - 1e-4f;
            if (keep[s]) kept++;
        }
        var colStart = new int[raw.m_ColStart.Length];
        var heights = new float[kept];
        var areas = new byte[kept];
        var cols = new int[kept];
        var k = 0;
        for (var c = 0; c < raw.m_Width * raw.m_Depth; c++)
        {
            colStart[c] = k;
            for (var s = raw.m_ColStart[c]; s < raw.m_ColStart[c + 1]; s++)
            {
                if (!keep[s]) continue;
                heights[k] = raw.m_Height[s];
                areas[k] = raw.m_Area[s];
                cols[k] = c;
                k++;
            }
        }
        colStart[^1] = k;
        // Dropping spans renumbers the rest, so the old links no longer fit; the constructor links
        // the new set. Column indices and origin stay the same.
        return new NavMeshData(raw.m_Settings, raw.m_Cell, raw.m_OriginX, raw.m_OriginZ, raw.m_Width, raw.m_Depth, colStart, heights, areas, cols);
    }

    /// <summary>
    /// Appends three world-space vertices and one area per triangle; the rasteriser looks the area
    /// up as t / 3, so both lists must grow together.
    /// </summary>
    private static void AddTriangles(NavMeshBuildSource src, List<Vector3> tris, List<byte> triArea)
    {
        // Areas are bits of a 32-bit mask, and NavMeshData.Usable rejects values from 32 up, with
        // 255 marking carved spans. An area of 40 becomes 31.
        var area = (byte)Math.Clamp(src.area, 0, 31);
        if (src.shape == NavMeshBuildSourceShape.Box)
        {
            var h = src.size * 0.5f;
            Span<Vector3> v = stackalloc Vector3[8];
            v[0] = new Vector3(-h.X, -h.Y, -h.Z);
            v[1] = new Vector3(h.X, -h.Y, -h.Z);
            v[2] = new Vector3(h.X, -h.Y, h.Z);
            v[3] = new Vector3(-h.X, -h.Y, h.Z);
            v[4] = new Vector3(-h.X, h.Y, -h.Z);
            v[5] = new Vector3(h.X, h.Y, -h.Z);
            v[6] = new Vector3(h.X, h.Y, h.Z);
            v[7] = new Vector3(-h.X, h.Y, h.Z);
            for (var i = 0; i < 8; i++) v[i] = Vector3.Transform(v[i], src.transform);
            var centre = Vector3.Transform(Vector3.Zero, src.transform);
            for (var i = 0; i < s_BoxTris.Length; i += 3)
            {
                AddOutward(tris, v[s_BoxTris[i]], v[s_BoxTris[i + 1]], v[s_BoxTris[i + 2]], centre);
                triArea.Add(area);
            }
            return;
        }
        if (src.vertices is null || src.indices is null) return;
        // Leftover indices that do not fill a triangle are ignored: seven indices give two
        // triangles. Winding is kept as supplied, so a floor's cross product must point up.
        for (var i = 0; i + 2 < src.indices.Length; i += 3)
        {
            int a = src.indices[i], b = src.indices[i + 1], c = src.indices[i + 2];
            // The unsigned casts turn negative indices into huge values, so one comparison covers
            // both ends. Skipping before any Add keeps the two lists in step.
            if ((uint)a >= (uint)src.vertices.Length || (uint)b >= (uint)src.vertices.Length || (uint)c >= (uint)src.vertices.Length) continue;
            tris.Add(Vector3.Transform(src.vertices[a], src.transform));
            tris.Add(Vector3.Transform(src.vertices[b], src.transform));
            tris.Add(Vector3.Transform(src.vertices[c], src.transform));
            triArea.Add(area);
        }
    }

    // Box faces face away from the centre whatever the matrix' handedness (a mirrored box would turn floors into ceilings).
    private static void AddOutward(List<Vector3> tris, Vector3 a, Vector3 b, Vector3 c, Vector3 centre)
    {
        var n = Vector3.Cross(b - a, c - a);
        var outward = (a + b + c) / 3f - centre;
        tris.Add(a);
        // Swapping b and c reverses the normal, which later decides between floor and ceiling.
        if (Vector3.Dot(n, outward) >= 0f)
        {
            tris.Add(b);
            tris.Add(c);
        }
        else
        {
            tris.Add(c);
            tris.Add(b);
        }
    }
}
