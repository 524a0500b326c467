using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>
/// A built walkable surface: a 2.5D grid of height spans (several per column for floors above each other), each
/// span linked to its eight neighbours where an agent can step across. Paths, rays and samples run on the spans.
/// </summary>
public sealed class NavMeshData : EngineObject
{
    // Directions: 0 +x, 1 +z, 2 -x, 3 -z, then diagonals 4 (+x+z), 5 (-x+z), 6 (-x-z), 7 (+x-z).
    internal static readonly int[] s_Dx = { 1, 0, -1, 0, 1, -1, -1, 1 };
    internal static readonly int[] s_Dz = { 0, 1, 0, -1, 1, 1, -1, -1 };

    internal readonly NavMeshBuildSettings m_Settings;
    internal readonly float m_Cell;
    internal readonly float m_OriginX, m_OriginZ;
    internal readonly int m_Width, m_Depth;
    internal readonly int[] m_ColStart;       // spans of column c: [m_ColStart[c], m_ColStart[c + 1])
    internal readonly float[] m_Height;
    internal readonly byte[] m_Area;
    internal readonly int[] m_Col;
    internal readonly int[] m_Nb;             // span * 8 + dir -> span or -1
    internal readonly float[] m_CentreXZ;     // cell centre of span s at [2s] (x) and [2s + 1] (z): one cache line for both
    internal readonly int[] m_Carve;          // > 0: covered by a carving obstacle
    internal readonly byte[] m_Pass;          // the span's area, or 255 while carved: one small array for the search's usable test
    internal int m_Version;                   // bumped when carving or links change: agents re-plan

    // Crossings indexed by span.
    internal int[] m_LinkHead;
    internal ulong[] m_HasLink;               // a bit per span with a crossing entry, small enough to stay cached while the search skips the rest
    internal int[] m_LinkNext = new int[8];
    internal int m_LinkEntryCount;
    internal int[] m_LinkEntryLink = new int[8];
    internal bool[] m_LinkEntryForward = new bool[8];

    internal NavMeshData(NavMeshBuildSettings settings, float cell, float ox, float oz, int w, int d, int[] colStart, float[] height, byte[] area, int[] col)
    {
        name = "NavMeshData";
        m_Settings = settings;
        m_Cell = cell;
        m_OriginX = ox;
        m_OriginZ = oz;
        m_Width = w;
        m_Depth = d;
        m_ColStart = colStart;
        m_Height = height;
        m_Area = area;
        m_Col = col;
        m_Nb = new int[height.Length * 8];
        m_CentreXZ = new float[height.Length * 2];
        for (var s = 0; s < height.Length; s++)
        {
            m_CentreXZ[2 * s] = ox + (col[s] % w + 0.5f) * cell;
            m_CentreXZ[2 * s + 1] = oz + (col[s] / w + 0.5f) * cell;
        }
        m_Carve = new int[height.Length];
        m_Pass = (byte[])area.Clone();
        m_LinkHead = new int[height.Length];
        Array.Fill(m_LinkHead, -1);
        m_HasLink = new ulong[(height.Length + 63) >> 6];
        Link();
    }

    public int spanCount => m_Height.Length;

    public NavMeshBuildSettings buildSettings => m_Settings;

    public Vector3 boundsMin => new(m_OriginX, 0f, m_OriginZ);

    public Vector3 boundsMax => new(m_OriginX + m_Width * m_Cell, 0f, m_OriginZ + m_Depth * m_Cell);

    internal int CellX(float x) => (int)MathF.Floor((x - m_OriginX) / m_Cell);

    internal int CellZ(float z) => (int)MathF.Floor((z - m_OriginZ) / m_Cell);

    internal Vector3 Center(int span) => new(m_CentreXZ[2 * span], m_Height[span], m_CentreXZ[2 * span + 1]);

    /// <summary>Whether a path may cross the span: one byte per span (its area, or 255 while carved), for the walks that test span after span.</summary>
    internal bool Usable(int span, int areaMask)
    {
        var pass = m_Pass[span];
        return pass < 32 && ((areaMask >> pass) & 1) != 0;
    }

    internal void AddCarve(int span, int delta)
    {
        m_Carve[span] += delta;
        m_Pass[span] = m_Carve[span] != 0 ? (byte)255 : m_Area[span];
        m_Version++;
    }

    /// <summary>The span of column (cx, cz) nearest in height to y within the climb, or -1.</summary>
    internal int SpanAt(int cx, int cz, float y, float tolerance)
    {
        if ((uint)cx >= (uint)m_Width || (uint)cz >= (uint)m_Depth) return -1;
        var c = cz * m_Width + cx;
        var best = -1;
        var bestD = tolerance;
        for (var s = m_ColStart[c]; s < m_ColStart[c + 1]; s++)
        {
            var d = MathF.Abs(m_Height[s] - y);
            if (d <= bestD) { bestD = d; best = s; }
        }
        return best;
    }

    private void Link()
    {
        var climb = m_Settings.agentClimb;
        Array.Fill(m_Nb, -1);
        for (var s = 0; s < m_Height.Length; s++)
        {
            var c = m_Col[s];
            var cx = c % m_Width;
            var cz = c / m_Width;
            for (var dir = 0; dir < 4; dir++) m_Nb[s * 8 + dir] = SpanAt(cx + s_Dx[dir], cz + s_Dz[dir], m_Height[s], climb);
        }
        // A diagonal step needs both side steps, so paths never cut a blocked corner.
        for (var s = 0; s < m_Height.Length; s++)
        {
            for (var k = 0; k < 4; k++)
            {
                int a = k, b = (k + 1) & 3;
                var sa = m_Nb[s * 8 + a];
                var sb = m_Nb[s * 8 + b];
                if (sa < 0 || sb < 0) continue;
                var da = m_Nb[sa * 8 + b];
                var db = m_Nb[sb * 8 + a];
                if (da >= 0 && da == db) m_Nb[s * 8 + 4 + k] = da;
            }
        }
    }

    internal void ClearLinks()
    {
        Array.Fill(m_LinkHead, -1);
        Array.Clear(m_HasLink);
        m_LinkEntryCount = 0;
    }

    internal void AddLinkEntry(int span, int link, bool forward)
    {
        if (m_LinkEntryCount == m_LinkNext.Length)
        {
            Array.Resize(ref m_LinkNext, m_LinkEntryCount * 2);
            Array.Resize(ref m_LinkEntryLink, m_LinkEntryCount * 2);
            Array.Resize(ref m_LinkEntryForward, m_LinkEntryCount * 2);
        }
        var e = m_LinkEntryCount++;
        m_LinkEntryLink[e] = link;
        m_LinkEntryForward[e] = forward;
        m_LinkNext[e] = m_LinkHead[span];
        m_LinkHead[span] = e;
        m_HasLink[span >> 6] |= 1UL << span;
    }

    /// <summary>Nearest usable span to <paramref name="p"/> within <paramref name="maxDistance"/>; the point on it.</summary>
    internal int Sample(Vector3 p, float maxDistance, int areaMask, out Vector3 onMesh, out float distance)
    {
        onMesh = p;
        distance = float.PositiveInfinity;
        if (!(maxDistance >= 0f)) return -1;
        var cx0 = CellX(p.X);
        var cz0 = CellZ(p.Z);
        var rings = (int)MathF.Ceiling(maxDistance / m_Cell) + 1;
        rings = Math.Min(rings, Math.Max(m_Width, m_Depth));
        var best = -1;
        var bestD2 = maxDistance * maxDistance;
        for (var r = 0; r <= rings; r++)
        {
            // Nothing in ring r can be nearer than (r - 1) cells horizontally.
            var ringMin = (r - 1) * m_Cell;
            if (r > 1 && ringMin * ringMin > bestD2) break;
            for (var dz = -r; dz <= r; dz++)
            {
                var edgeRow = dz == -r || dz == r;
                for (var dx = -r; dx <= r; dx += edgeRow ? 1 : 2 * r)
                {
                    var cx = cx0 + dx;
                    var cz = cz0 + dz;
                    if ((uint)cx < (uint)m_Width && (uint)cz < (uint)m_Depth)
                    {
                        var c = cz * m_Width + cx;
                        var minX = m_OriginX + cx * m_Cell;
                        var minZ = m_OriginZ + cz * m_Cell;
                        var qx = Math.Clamp(p.X, minX, minX + m_Cell);
                        var qz = Math.Clamp(p.Z, minZ, minZ + m_Cell);
                        for (var s = m_ColStart[c]; s < m_ColStart[c + 1]; s++)
                        {
                            if (!Usable(s, areaMask)) continue;
                            var q = new Vector3(qx, m_Height[s], qz);
                            var d2 = Vector3.DistanceSquared(q, p);
                            if (d2 < bestD2 || (best < 0 && d2 <= bestD2))
                            {
                                bestD2 = d2;
                                best = s;
                                onMesh = q;
                            }
                        }
                    }
                    if (r == 0) break;
                }
            }
        }
        if (best >= 0) distance = MathF.Sqrt(bestD2);
        return best;
    }

    /// <summary>
    /// Walks the straight line from <paramref name="from"/> (on <paramref name="span"/>) to <paramref name="to"/> across
    /// the spans. False when the whole line is walkable; true with the stop point and the crossed boundary's axis otherwise.
    /// </summary>
    internal bool Trace(int span, Vector3 from, Vector3 to, int areaMask, out int endSpan, out Vector3 endPoint, out int blockedAxis)
    {
        endSpan = span;
        blockedAxis = -1;
        // The walk starts in the span's own column (a point on a cell border belongs to either side).
        // one division: a corner's line of sight is traced once per turn of the chain
        var col = m_Col[span];
        var cz = col / m_Width;
        var cx = col - cz * m_Width;
        var tx = CellX(to.X);
        var tz = CellZ(to.Z);
        var dx = to.X - from.X;
        var dz = to.Z - from.Z;
        var stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        var stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        var tMaxX = stepX == 0 ? float.PositiveInfinity : ((m_OriginX + (cx + (stepX > 0 ? 1 : 0)) * m_Cell) - from.X) / dx;
        var tMaxZ = stepZ == 0 ? float.PositiveInfinity : ((m_OriginZ + (cz + (stepZ > 0 ? 1 : 0)) * m_Cell) - from.Z) / dz;
        var tDX = stepX == 0 ? float.PositiveInfinity : m_Cell / MathF.Abs(dx);
        var tDZ = stepZ == 0 ? float.PositiveInfinity : m_Cell / MathF.Abs(dz);
        var cur = span;
        var guard = Math.Abs(tx - cx) + Math.Abs(tz - cz) + 2;
        while ((cx != tx || cz != tz) && guard-- > 0)
        {
            int dir;
            float t;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                dir = stepX > 0 ? (stepZ > 0 ? 4 : 7) : (stepZ > 0 ? 5 : 6);
                t = tMaxX;
                tMaxX += tDX;
                tMaxZ += tDZ;
                cx += stepX;
                cz += stepZ;
            }
            else if (tMaxX < tMaxZ)
            {
                dir = stepX > 0 ? 0 : 2;
                t = tMaxX;
                tMaxX += tDX;
                cx += stepX;
            }
            else
            {
                dir = stepZ > 0 ? 1 : 3;
                t = tMaxZ;
                tMaxZ += tDZ;
                cz += stepZ;
            }
            if (t > 1f) break;
            var next = m_Nb[cur * 8 + dir];
            if (next < 0 || !Usable(next, areaMask))
            {
                var p = Vector3.Lerp(from, to, MathF.Max(0f, t - 1e-4f));
                p.Y = m_Height[cur];
                endSpan = cur;
                endPoint = p;
                blockedAxis = dir >= 4 ? 2 : (dir & 1);   // 0: x boundary, 1: z boundary, 2: a corner
                return true;
            }
            cur = next;
        }
        endSpan = cur;
        endPoint = new Vector3(to.X, m_Height[cur], to.Z);
        return false;
    }
}
