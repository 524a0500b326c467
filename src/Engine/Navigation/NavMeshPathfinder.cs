using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>A* over the spans of one mesh, then the corners pulled tight by line of sight. Buffers kept between queries.</summary>
internal sealed class NavMeshPathfinder
{
    private readonly NavMeshData m_Data;
    private readonly float[] m_G;
    private readonly int[] m_Parent;
    private readonly int[] m_ParentLink;    // link index used to reach the span, or -1
    private readonly int[] m_Stamp;
    private readonly bool[] m_Closed;
    private readonly int[] m_HeapPos;
    private readonly int[] m_Heap;
    private readonly float[] m_F;
    private int m_HeapCount;
    private int m_Serial;
    private int[] m_Chain = new int[256];
    private int[] m_ChainLink = new int[256];
    private int[] m_Turns = new int[256];

    public NavMeshPathfinder(NavMeshData data)
    {
        m_Data = data;
        var n = data.spanCount;
        m_G = new float[n];
        m_Parent = new int[n];
        m_ParentLink = new int[n];
        m_Stamp = new int[n];
        m_Closed = new bool[n];
        m_HeapPos = new int[n];
        m_Heap = new int[n];
        m_F = new float[n];
    }

    public int LastExpanded { get; private set; }

    /// <summary>Heuristic weight: above 1 trades a little path length for far fewer expanded spans (corners are pulled tight afterwards).</summary>
    internal static float s_HeuristicWeight = 2f;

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

        if (++m_Serial == int.MaxValue)
        {
            Array.Clear(m_Stamp);
            m_Serial = 1;
        }
        var serial = m_Serial;
        m_HeapCount = 0;
        var gx = goal.X;
        var gz = goal.Z;
        Open(startSpan, -1, -1, 0f, minCost * Octile(d.Center(startSpan), gx, gz), serial);
        var best = startSpan;
        var bestH = float.MaxValue;
        var expanded = 0;
        var cell = d.m_Cell;
        var diag = cell * 1.41421356f;
        var found = false;
        while (m_HeapCount > 0)
        {
            var s = Pop();
            m_Closed[s] = true;
            expanded++;
            if (s == goalSpan)
            {
                found = true;
                best = s;
                break;
            }
            var h = Octile(d.m_Cx[s], d.m_Cz[s], gx, gz);
            if (h < bestH || (h == bestH && m_G[s] < m_G[best]))
            {
                bestH = h;
                best = s;
            }
            var g = m_G[s];
            for (var dir = 0; dir < 8; dir++)
            {
                var o = d.m_Nb[s * 8 + dir];
                if (o < 0 || !d.Usable(o, areaMask)) continue;
                if (m_Stamp[o] == serial && m_Closed[o]) continue;
                var step = (dir < 4 ? cell : diag) * costs[d.m_Area[o]];
                Relax(o, s, -1, g + step, gx, gz, minCost, serial);
            }
            for (var e = d.m_LinkHead[s]; e >= 0; e = d.m_LinkNext[e])
            {
                var li = d.m_LinkEntryLink[e];
                var link = nav.m_LinkRecords[li];
                if (!link.Activated || ((areaMask >> link.Area) & 1) == 0) continue;
                var forward = d.m_LinkEntryForward[e];
                var o = forward ? link.EndSpan : link.StartSpan;
                if (o < 0 || !d.Usable(o, areaMask)) continue;
                if (m_Stamp[o] == serial && m_Closed[o]) continue;
                var cost = link.CostOverride >= 0f ? link.CostOverride : Vector3.Distance(link.StartPos, link.EndPos) * costs[link.Area];
                Relax(o, s, li, g + cost, gx, gz, minCost, serial);
            }
        }
        LastExpanded = expanded;

        // Span chain from start to the reached span.
        var n = 0;
        for (var s = best; s >= 0; s = m_Parent[s])
        {
            if (n == m_Chain.Length)
            {
                Array.Resize(ref m_Chain, n * 2);
                Array.Resize(ref m_ChainLink, n * 2);
            }
            m_Chain[n] = s;
            m_ChainLink[n] = m_ParentLink[s];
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
        var k = 0;
        while (true)
        {
            if (!d.Trace(anchorSpan, anchor, to, areaMask, out _, out _, out _)) return;
            // Furthest turn still in sight; a turn out of sight ends the scan.
            var pick = -1;
            for (var j = k; j < t; j++)
            {
                var sp = m_Chain[m_Turns[j]];
                if (d.Trace(anchorSpan, anchor, d.Center(sp), areaMask, out _, out _, out _))
                {
                    if (pick < 0) pick = j;   // not even the next turn is in sight: step to it anyway
                    break;
                }
                pick = j;
            }
            if (pick < 0) return;
            var span = m_Chain[m_Turns[pick]];
            anchor = d.Center(span);
            anchorSpan = span;
            path.Add(anchor, -1);
            k = pick + 1;
        }
    }

    private static float Octile(Vector3 p, float gx, float gz) => Octile(p.X, p.Z, gx, gz);

    private static float Octile(float x, float z, float gx, float gz)
    {
        var dx = MathF.Abs(x - gx);
        var dz = MathF.Abs(z - gz);
        return dx > dz ? dx + 0.41421356f * dz : dz + 0.41421356f * dx;
    }

    private void Open(int s, int parent, int link, float g, float f, int serial)
    {
        m_Stamp[s] = serial;
        m_Closed[s] = false;
        m_G[s] = g;
        m_Parent[s] = parent;
        m_ParentLink[s] = link;
        m_F[s] = f;
        m_Heap[m_HeapCount] = s;
        m_HeapPos[s] = m_HeapCount;
        Up(m_HeapCount++);
    }

    private void Relax(int o, int parent, int link, float g, float gx, float gz, float minCost, int serial)
    {
        if (m_Stamp[o] != serial)
        {
            Open(o, parent, link, g, g + minCost * Octile(m_Data.m_Cx[o], m_Data.m_Cz[o], gx, gz), serial);
            return;
        }
        if (g >= m_G[o]) return;
        m_F[o] += g - m_G[o];
        m_G[o] = g;
        m_Parent[o] = parent;
        m_ParentLink[o] = link;
        Up(m_HeapPos[o]);
    }

    private int Pop()
    {
        var top = m_Heap[0];
        m_HeapCount--;
        if (m_HeapCount > 0)
        {
            m_Heap[0] = m_Heap[m_HeapCount];
            m_HeapPos[m_Heap[0]] = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int i)
    {
        var s = m_Heap[i];
        var f = m_F[s];
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            var ps = m_Heap[p];
            if (m_F[ps] <= f) break;
            m_Heap[i] = ps;
            m_HeapPos[ps] = i;
            i = p;
        }
        m_Heap[i] = s;
        m_HeapPos[s] = i;
    }

    private void Down(int i)
    {
        var s = m_Heap[i];
        var f = m_F[s];
        while (true)
        {
            var l = 2 * i + 1;
            if (l >= m_HeapCount) break;
            var r = l + 1;
            var c = r < m_HeapCount && m_F[m_Heap[r]] < m_F[m_Heap[l]] ? r : l;
            if (m_F[m_Heap[c]] >= f) break;
            m_Heap[i] = m_Heap[c];
            m_HeapPos[m_Heap[i]] = i;
            i = c;
        }
        m_Heap[i] = s;
        m_HeapPos[s] = i;
    }
}
