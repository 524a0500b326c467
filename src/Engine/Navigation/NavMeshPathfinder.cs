using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>A* over the spans of one mesh, then the corners pulled tight by line of sight. Buffers kept between queries.</summary>
internal sealed class NavMeshPathfinder
{
    // One record per span, so a relax touches one cache line rather than six arrays.
    private struct Node
    {
        public float G;
        public int Parent;
        public int Link;     // link index used to reach the span, else -1 - the direction of the step from the parent
        public int State;    // serial * 2 when opened in this query, + 1 once closed
    }

    private readonly NavMeshData m_Data;
    private readonly Node[] m_Node;
    // Open list: buckets of f quantised to an eighth of a cell, each a last-in-first-out chain, with a bit per bucket in use.
    // A weighted search keeps opening spans cheaper than all queued ones, which a binary heap pays for with a full sift each
    // time; here a push and a pop cost a few steps. An entry whose span got a better g later is skipped when popped closed.
    private const int BucketCount = 1 << 16;
    private readonly int[] m_BucketHead = new int[BucketCount];
    private readonly ulong[] m_BucketUsed = new ulong[BucketCount / 64];
    private int m_MinBucket;
    private float m_InvQuantum;
    private int[] m_EntrySpan = new int[1024];
    private int[] m_EntryNext = new int[1024];
    private int m_EntryCount;
    private int m_Serial;
    private int[] m_Chain = new int[256];
    private int[] m_ChainLink = new int[256];
    private int[] m_Turns = new int[256];

    public NavMeshPathfinder(NavMeshData data)
    {
        m_Data = data;
        m_Node = new Node[data.spanCount];
        m_InvQuantum = 8f / data.m_Cell;
    }

    public int LastExpanded { get; private set; }

    /// <summary>Heuristic weight: above 1 trades a little path length for far fewer expanded spans (corners are pulled tight afterwards).</summary>
    internal static float s_HeuristicWeight = 2f;

    /// <summary>
    /// Expansion budget of one query: a floor plus this many expansions per cell of straight-line distance. A goal that cannot be
    /// reached would otherwise cost the whole connected area each time; a weighted search reaches a reachable goal far inside it.
    /// </summary>
    // s_Shared[from * 8 + dir]: the direction from the parent to the neighbour in direction dir of a span entered by step
    // from; 8 for the parent itself, -1 when the parent does not touch it.
    private static readonly sbyte[] s_Shared = BuildShared();

    private static sbyte[] BuildShared()
    {
        var t = new sbyte[64];
        for (var from = 0; from < 8; from++)
        {
            for (var dir = 0; dir < 8; dir++)
            {
                int rx = NavMeshData.s_Dx[from] + NavMeshData.s_Dx[dir], rz = NavMeshData.s_Dz[from] + NavMeshData.s_Dz[dir];
                sbyte j = -1;
                if (rx == 0 && rz == 0) j = 8;
                else
                    for (var k = 0; k < 8; k++)
                        if (NavMeshData.s_Dx[k] == rx && NavMeshData.s_Dz[k] == rz) j = (sbyte)k;
                t[from * 8 + dir] = j;
            }
        }
        return t;
    }

    internal static int s_MinExpansions = 8192;
    internal static int s_ExpansionsPerCell = 64;

    /// <summary>Fills <paramref name="path"/>; complete, partial (to the reachable span nearest the goal) or invalid.</summary>
    public bool Find(int startSpan, Vector3 start, int goalSpan, Vector3 goal, int areaMask, NavigationSystem nav, NavMeshPath path)
    {
        path.m_Count = 0;
        path.status = NavMeshPathStatus.PathInvalid;
        if (startSpan < 0) return false;
        var d = m_Data;
        var costs = nav.m_AreaCost;
        var minCost = float.MaxValue;
        for (var a = 0; a < 32; a++)
            if (((areaMask >> a) & 1) != 0 && costs[a] < minCost) minCost = costs[a];
        if (minCost == float.MaxValue) return false;
        minCost = MathF.Max(minCost, 0.01f) * s_HeuristicWeight;

        if (++m_Serial >= int.MaxValue / 2)
        {
            Array.Clear(m_Node);
            m_Serial = 1;
        }
        var open = m_Serial * 2;
        var closed = open + 1;
        m_EntryCount = 0;
        m_MinBucket = BucketCount;
        var gx = goal.X;
        var gz = goal.Z;
        var nodes = m_Node;
        var nb = d.m_Nb;
        var pass = d.m_Pass;
        var linkHead = d.m_LinkHead;
        // in locals: the stores into the node records would otherwise make every expansion load them from the mesh again
        var centreX = d.m_Cx;
        var centreZ = d.m_Cz;
        var cell = d.m_Cell;
        var diag = cell * 1.41421356f;
        // Neighbour centres from the expanded span's own, so the search reads no centre arrays.
        Span<float> offX = stackalloc float[8];
        Span<float> offZ = stackalloc float[8];
        for (var k = 0; k < 8; k++)
        {
            offX[k] = NavMeshData.s_Dx[k] * cell;
            offZ[k] = NavMeshData.s_Dz[k] * cell;
        }
        ref var n0 = ref nodes[startSpan];
        n0.G = 0f;
        n0.Parent = -1;
        n0.Link = -1;
        n0.State = open;
        var startH = Octile(d.m_Cx[startSpan], d.m_Cz[startSpan], gx, gz);
        var budget = (int)Math.Min(int.MaxValue, s_MinExpansions + (long)s_ExpansionsPerCell * (long)(startH / cell));
        var best = startSpan;
        var bestH = float.MaxValue;
        var expanded = 0;
        var found = false;
        Push(minCost * startH, startSpan);
        while (true)
        {
            var s = Pop();
            if (s < 0) break;
            ref var ns = ref nodes[s];
            if (ns.State == closed) continue;
            ns.State = closed;
            expanded++;
            if (s == goalSpan)
            {
                found = true;
                best = s;
                break;
            }
            var sx = centreX[s];
            var sz = centreZ[s];
            var h = Octile(sx, sz, gx, gz);
            if (h < bestH || (h == bestH && ns.G < nodes[best].G))
            {
                bestH = h;
                best = s;
            }
            if (expanded >= budget) break;
            var g = ns.G;
            var b = s * 8;
            // Direction of the step from the parent (-1 after a crossing or at the start): a neighbour the parent touches
            // itself in the same area was offered from there at no higher cost, so it is not looked at again.
            var p = ns.Parent;
            var pb = p * 8;
            var from = p >= 0 && ns.Link < 0 ? -1 - ns.Link : -1;
            var own = pass[s];
            for (var dir = 0; dir < 8; dir++)
            {
                var o = nb[b + dir];
                if (o < 0) continue;
                var area = pass[o];
                if (area >= 32 || ((areaMask >> area) & 1) == 0) continue;
                if (from >= 0 && area == own)
                {
                    var j = s_Shared[from * 8 + dir];
                    if (j == 8 || (j >= 0 && nb[pb + j] == o)) continue;
                }
                ref var no = ref nodes[o];
                var step = g + (dir < 4 ? cell : diag) * costs[area];
                if (no.State == open)
                {
                    if (step >= no.G) continue;
                }
                else if (no.State == closed) continue;
                no.State = open;
                no.G = step;
                no.Parent = s;
                no.Link = -1 - dir;
                Push(step + minCost * Octile(sx + offX[dir], sz + offZ[dir], gx, gz), o);
            }
            for (var e = linkHead[s]; e >= 0; e = d.m_LinkNext[e])
            {
                var li = d.m_LinkEntryLink[e];
                var link = nav.m_LinkRecords[li];
                if (!link.Activated || ((areaMask >> link.Area) & 1) == 0) continue;
                var forward = d.m_LinkEntryForward[e];
                var o = forward ? link.EndSpan : link.StartSpan;
                if (o < 0 || !d.Usable(o, areaMask)) continue;
                ref var no = ref nodes[o];
                if (no.State == closed) continue;
                var cost = g + (link.CostOverride >= 0f ? link.CostOverride : Vector3.Distance(link.StartPos, link.EndPos) * costs[link.Area]);
                if (no.State == open && cost >= no.G) continue;
                no.State = open;
                no.G = cost;
                no.Parent = s;
                no.Link = li;
                Push(cost + minCost * Octile(centreX[o], centreZ[o], gx, gz), o);
            }
        }
        LastExpanded = expanded;
        ClearOpen();

        // Span chain from start to the reached span.
        var n = 0;
        for (var s = best; s >= 0; s = m_Node[s].Parent)
        {
            if (n == m_Chain.Length)
            {
                Array.Resize(ref m_Chain, n * 2);
                Array.Resize(ref m_ChainLink, n * 2);
            }
            m_Chain[n] = s;
            m_ChainLink[n] = Math.Max(m_Node[s].Link, -1);
            n++;
            if (s == startSpan) break;
        }
        Array.Reverse(m_Chain, 0, n);
        Array.Reverse(m_ChainLink, 0, n);   // m_ChainLink[i]: the link used to reach m_Chain[i]

        var end = found ? new Vector3(goal.X, d.m_Height[best], goal.Z) : d.Center(best);
        path.Add(new Vector3(start.X, d.m_Height[startSpan], start.Z), -1);
        var segStart = 0;
        var segFrom = path.m_Corners[0];
        for (var i = 1; i <= n; i++)
        {
            if (i < n && m_ChainLink[i] < 0) continue;
            // Grid segment m_Chain[segStart .. i-1], ending at the link start or the goal.
            var li = i < n ? m_ChainLink[i] : -1;
            Vector3 segEnd;
            if (li >= 0)
            {
                var rec = nav.m_LinkRecords[li];
                var forward = rec.StartSpan == m_Chain[i - 1];
                segEnd = forward ? rec.StartPos : rec.EndPos;
                Pull(segStart, i - 1, segFrom, segEnd, areaMask, path);
                path.Add(segEnd, li);
                var after = forward ? rec.EndPos : rec.StartPos;
                path.Add(after, -1);
                segFrom = after;
                segStart = i;
            }
            else
            {
                segEnd = end;
                Pull(segStart, i - 1, segFrom, segEnd, areaMask, path);
                path.Add(segEnd, -1);
            }
        }
        if (path.m_Count == 1) path.Add(end, -1);
        path.status = found ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    /// <summary>Adds the inner corners of the chain segment [a, b] from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private void Pull(int a, int b, Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        var d = m_Data;
        // Candidate corners: spans where the step direction changes.
        var t = 0;
        for (var i = a + 1; i < b; i++)
        {
            var c0 = d.m_Col[m_Chain[i - 1]];
            var c1 = d.m_Col[m_Chain[i]];
            var c2 = d.m_Col[m_Chain[i + 1]];
            if (c1 - c0 == c2 - c1) continue;
            if (t == m_Turns.Length) Array.Resize(ref m_Turns, t * 2);
            m_Turns[t++] = i;
        }
        var anchor = from;
        var anchorSpan = m_Chain[a];
        var anchorAt = a;
        var k = 0;
        while (true)
        {
            if (!d.Trace(anchorSpan, anchor, to, areaMask, out _, out _, out _)) return;
            // Furthest turn still in sight; a turn out of sight ends the scan.
            var pick = -1;
            for (var j = k; j < t; j++)
            {
                if (d.Trace(anchorSpan, anchor, d.Center(m_Chain[m_Turns[j]]), areaMask, out _, out _, out _)) break;
                pick = j;
            }
            int at;
            if (pick >= 0)
            {
                at = m_Turns[pick];
                k = pick + 1;
            }
            else
            {
                // Not even the next turn (or the end) is in sight: the furthest span before it that is, so no leg cuts an edge.
                var limit = k < t ? m_Turns[k] : b;
                at = -1;
                for (var i = anchorAt + 1; i <= limit; i++)
                {
                    if (i > anchorAt + 1 && d.Trace(anchorSpan, anchor, d.Center(m_Chain[i]), areaMask, out _, out _, out _)) break;
                    at = i;
                }
                if (at < 0) return;
                if (k < t && at == m_Turns[k]) k++;
            }
            anchorAt = at;
            anchorSpan = m_Chain[at];
            anchor = d.Center(anchorSpan);
            path.Add(anchor, -1);
        }
    }

    private static float Octile(Vector3 p, float gx, float gz) => Octile(p.X, p.Z, gx, gz);

    private static float Octile(float x, float z, float gx, float gz)
    {
        var dx = MathF.Abs(x - gx);
        var dz = MathF.Abs(z - gz);
        return dx > dz ? dx + 0.41421356f * dz : dz + 0.41421356f * dx;
    }

    private void Push(float f, int span)
    {
        var q = f * m_InvQuantum;
        var b = q < BucketCount - 1 ? (int)q : BucketCount - 1;
        if (b < 0) b = 0;
        if (m_EntryCount == m_EntrySpan.Length)
        {
            Array.Resize(ref m_EntrySpan, m_EntryCount * 2);
            Array.Resize(ref m_EntryNext, m_EntryCount * 2);
        }
        var e = m_EntryCount++;
        m_EntrySpan[e] = span;
        if ((m_BucketUsed[b >> 6] & (1UL << b)) == 0)
        {
            m_BucketUsed[b >> 6] |= 1UL << b;
            m_EntryNext[e] = -1;
        }
        else m_EntryNext[e] = m_BucketHead[b];
        m_BucketHead[b] = e;
        if (b < m_MinBucket) m_MinBucket = b;
    }

    /// <summary>The span of the cheapest entry (the last one queued among equals), or -1 when none is left.</summary>
    private int Pop()
    {
        var used = m_BucketUsed;
        var w = m_MinBucket >> 6;
        if (w >= used.Length) return -1;
        var bits = used[w] & (ulong.MaxValue << (m_MinBucket & 63));
        while (bits == 0)
        {
            if (++w == used.Length)
            {
                m_MinBucket = BucketCount;
                return -1;
            }
            bits = used[w];
        }
        var b = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
        m_MinBucket = b;
        var e = m_BucketHead[b];
        var next = m_EntryNext[e];
        if (next < 0) used[w] &= ~(1UL << b);
        else m_BucketHead[b] = next;
        return m_EntrySpan[e];
    }

    private void ClearOpen()
    {
        var used = m_BucketUsed;
        for (var w = m_MinBucket >> 6; w < used.Length; w++) used[w] = 0;
        m_MinBucket = BucketCount;
    }
}
