using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Rotmarch.Engine;

/// <summary>A* over the spans of one mesh, then the corners pulled tight by line of sight. Buffers kept between queries.</summary>
internal sealed class NavMeshPathfinder
{
    // Per span, side by side so that a step's test and its write touch one place:
    // Bar, the one number a neighbour test reads: NaN while unseen in this query, the cost so far while open, minus
    // infinity once closed (no number is >= NaN, every number is >= minus infinity), so an open, closed or unseen
    // neighbour is one comparison. The spans a query touched are set back to NaN after it from the open list's
    // entries, which hold every span it opened.
    // Way, how the span was reached: parent * 16 + the step direction from the parent (0..7), WayLink for a crossing
    // (its index in m_WayLink) or 15 at the start (whose value is -1: no parent); written only when a step improves it.
    // Room for 2^27 spans, past which the mesh's own neighbour table would already outgrow an array.
    private struct Node
    {
        public float Bar;
        public int Way;
    }

    private readonly Node[] m_Node;
    private readonly int[] m_WayLink;
    private const int WayLink = 8;
    // Set while a search runs: still set at the next one means the last was cut short and left spans and buckets marked.
    private bool m_Searching;
    // Where the loads that bring a queued span's table row and centre into cache end up, so that they are not dropped.
    private int m_Touch;
    private readonly NavMeshData m_Data;
    private OpenList m_Open;
    private int[] m_Chain = new int[256];
    private int[] m_ChainLink = new int[256];
    // Column step into m_Chain[i] from the span before it, for the spans reached by a grid step: where it changes the
    // chain turns. Taken from the way back the chain is read from, so the turns need no look-up of the spans' columns.
    private int[] m_ChainStep = new int[256];
    private readonly int[] m_ColStep = new int[8];
    private int[] m_Turns = new int[256];
    // Neighbour centres from the expanded span's own, so the search reads no centre arrays for them.
    private readonly float[] m_OffX = new float[8], m_OffZ = new float[8];
    // Cost of a step onto a span by its pass byte, [pass * 2] straight and [pass * 2 + 1] diagonal; negative where the
    // query may not walk (a carved span's 255 included), so one load answers both questions.
    private readonly float[] m_StepCost = new float[512];

    public NavMeshPathfinder(NavMeshData data)
    {
        m_Data = data;
        m_Node = new Node[data.spanCount];
        ForgetAll();
        m_WayLink = new int[data.spanCount];
        // room for every span of the mesh queued once: a long search in a fight would otherwise grow it in its frame
        // (16 KB at the first doubling)
        m_Open = new OpenList(8f / data.m_Cell, Math.Max(1024, data.spanCount));
        Array.Fill(m_StepCost, -1f);
        for (var k = 0; k < 8; k++)
        {
            m_OffX[k] = NavMeshData.s_Dx[k] * data.m_Cell;
            m_OffZ[k] = NavMeshData.s_Dz[k] * data.m_Cell;
            m_ColStep[k] = NavMeshData.s_Dx[k] + NavMeshData.s_Dz[k] * data.m_Width;
        }
    }

    public int LastExpanded { get; private set; }

    private void ForgetAll()
    {
        for (var i = 0; i < m_Node.Length; i++) m_Node[i].Bar = float.NaN;
    }

    /// <summary>Heuristic weight: above 1 trades a little path length for far fewer expanded spans (corners are pulled tight afterwards).</summary>
    internal static float s_HeuristicWeight = 2f;

    /// <summary>
    /// Expansion budget of one query: a floor plus this many expansions per cell of straight-line distance. A goal that cannot be
    /// reached would otherwise cost the whole connected area each time; a weighted search reaches a reachable goal far inside it.
    /// </summary>
    // s_Shared[from * 8 + dir]: the direction from the parent to the neighbour in direction dir of a span entered by step
    // from; 8 for the parent itself, -1 when the parent does not touch it. Row 8 is all -1, for a span entered otherwise.
    private static readonly sbyte[] s_Shared = BuildShared();

    private static sbyte[] BuildShared()
    {
        var t = new sbyte[72];
        for (var dir = 0; dir < 8; dir++) t[64 + dir] = -1;   // the row of a span entered by no step: nothing shared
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

        var best = Search(startSpan, goalSpan, goal.X, goal.Z, areaMask, minCost, nav, out var found);

        // Span chain from start to the reached span.
        var n = 0;
        for (var s = best; s >= 0; s = m_Node[s].Way >> 4)
        {
            if (n == m_Chain.Length)
            {
                Array.Resize(ref m_Chain, n * 2);
                Array.Resize(ref m_ChainLink, n * 2);
                Array.Resize(ref m_ChainStep, n * 2);
            }
            var entered = m_Node[s].Way & 15;
            m_Chain[n] = s;
            m_ChainLink[n] = entered == WayLink ? m_WayLink[s] : -1;
            m_ChainStep[n] = entered < 8 ? m_ColStep[entered] : 0;
            n++;
            if (s == startSpan) break;
        }
        Array.Reverse(m_Chain, 0, n);
        Array.Reverse(m_ChainLink, 0, n);   // m_ChainLink[i]: the link used to reach m_Chain[i]
        Array.Reverse(m_ChainStep, 0, n);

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

    /// <summary>
    /// The A* loop alone, in a method of its own so that its working values stay in registers: the span reached (the goal,
    /// or the one nearest it when the goal cannot be reached or the budget runs out), with the way back in m_Node.
    /// </summary>
    private int Search(int startSpan, int goalSpan, float gx, float gz, int areaMask, float minCost, NavigationSystem nav, out bool found)
    {
        var d = m_Data;
        var costs = nav.m_AreaCost;
        var nodes = m_Node;
        var queue = m_Open;
        if (m_Searching)
        {
            ForgetAll();
            queue.ClearAll();
        }
        m_Searching = true;
        queue.Reset();
        var cell = d.m_Cell;
        var diag = cell * 1.41421356f;
        var stepCost = m_StepCost;
        for (var a = 0; a < 32; a++)
        {
            var walk = ((areaMask >> a) & 1) != 0;
            stepCost[2 * a] = walk ? cell * costs[a] : -1f;
            stepCost[2 * a + 1] = walk ? diag * costs[a] : -1f;
        }
        // The spans' own arrays, read without bounds checks: every index below comes from the mesh's neighbour table
        // (a span or -1, tested first) or from a span the search itself queued.
        ref var nbAt = ref MemoryMarshal.GetArrayDataReference(d.m_Nb);
        ref var passAt = ref MemoryMarshal.GetArrayDataReference(d.m_Pass);
        ref var centreAt = ref MemoryMarshal.GetArrayDataReference(d.m_CentreXZ);
        ref var nodeAt = ref MemoryMarshal.GetArrayDataReference(nodes);
        ref var costAt = ref MemoryMarshal.GetArrayDataReference(stepCost);
        ref var sharedAt = ref MemoryMarshal.GetArrayDataReference(s_Shared);
        ref var offXAt = ref MemoryMarshal.GetArrayDataReference(m_OffX);
        ref var offZAt = ref MemoryMarshal.GetArrayDataReference(m_OffZ);
        var hasLink = d.m_HasLink;
        nodes[startSpan] = new Node { Bar = 0f, Way = -1 };
        var startH = Octile(Centre(ref centreAt, startSpan, 0), Centre(ref centreAt, startSpan, 1), gx, gz);
        var budget = (int)Math.Min(int.MaxValue, s_MinExpansions + (long)s_ExpansionsPerCell * (long)(startH / cell));
        var best = startSpan;
        var bestH = float.MaxValue;
        var bestG = 0f;
        var expanded = 0;
        var touch = 0;
        found = false;
        queue.Push(minCost * startH, startSpan);
        while (true)
        {
            var s = queue.Pop();
            if (s < 0) break;
            ref var ns = ref Unsafe.Add(ref nodeAt, s);
            var g = ns.Bar;
            if (g == float.NegativeInfinity) continue;
            ns.Bar = float.NegativeInfinity;
            expanded++;
            if (s == goalSpan)
            {
                found = true;
                best = s;
                break;
            }
            var sx = Centre(ref centreAt, s, 0);
            var sz = Centre(ref centreAt, s, 1);
            var h = Octile(sx, sz, gx, gz);
            if (h < bestH || (h == bestH && g < bestG))
            {
                bestH = h;
                best = s;
                bestG = g;
            }
            if (expanded >= budget) break;
            // Row of the step from the parent (row 8 after a crossing or at the start): a neighbour the parent touches
            // itself in the same area was offered from there at no higher cost, so it is not looked at again.
            var way = ns.Way;
            var entered = way & 15;
            var row = entered < 8 ? entered * 8 : 64;
            ref var parentNb = ref Unsafe.Add(ref nbAt, (way >> 4) * 8);
            ref var ownNb = ref Unsafe.Add(ref nbAt, s * 8);
            var own = Unsafe.Add(ref passAt, s);
            var wayOut = s * 16;
            for (var dir = 0; dir < 8; dir++)
            {
                var o = Unsafe.Add(ref ownNb, dir);
                if (o < 0) continue;
                var area = Unsafe.Add(ref passAt, o);
                var cost = Unsafe.Add(ref costAt, 2 * area + (dir >> 2));
                if (cost < 0f) continue;
                var j = Unsafe.Add(ref sharedAt, row + dir);
                if (j >= 0 && area == own && (j == 8 || Unsafe.Add(ref parentNb, j) == o)) continue;
                ref var no = ref Unsafe.Add(ref nodeAt, o);
                var step = g + cost;
                if (step >= no.Bar) continue;
                no.Bar = step;
                no.Way = wayOut + dir;
                // The span's own row of the table and its centre, read now, while this expansion still has work to do,
                // are in cache when it is expanded: most of a query's time is otherwise spent waiting for them.
                touch |= Unsafe.Add(ref nbAt, o * 8) ^ BitConverter.SingleToInt32Bits(Unsafe.Add(ref centreAt, 2 * o));
                queue.Push(step + minCost * Octile(sx + Unsafe.Add(ref offXAt, dir), sz + Unsafe.Add(ref offZAt, dir), gx, gz), o);
            }
            if ((hasLink[s >> 6] & (1UL << s)) == 0) continue;
            for (var e = d.m_LinkHead[s]; e >= 0; e = d.m_LinkNext[e])
            {
                var li = d.m_LinkEntryLink[e];
                var link = nav.m_LinkRecords[li];
                if (!link.Activated || ((areaMask >> link.Area) & 1) == 0) continue;
                var forward = d.m_LinkEntryForward[e];
                var o = forward ? link.EndSpan : link.StartSpan;
                if (o < 0 || !d.Usable(o, areaMask)) continue;
                var cost = g + (link.CostOverride >= 0f ? link.CostOverride : Vector3.Distance(link.StartPos, link.EndPos) * costs[link.Area]);
                if (cost >= nodes[o].Bar) continue;
                nodes[o] = new Node { Bar = cost, Way = wayOut + WayLink };
                m_WayLink[o] = li;
                queue.Push(cost + minCost * Octile(Centre(ref centreAt, o, 0), Centre(ref centreAt, o, 1), gx, gz), o);
            }
        }
        LastExpanded = expanded;
        m_Touch = touch;
        queue.Unmark(nodes);
        queue.Clear();
        m_Open = queue;   // the entry arrays may have grown
        m_Searching = false;
        return best;

        static float Centre(ref float at, int span, int axis) => Unsafe.Add(ref at, 2 * span + axis);
    }

    /// <summary>Adds the inner corners of the chain segment [a, b] from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private void Pull(int a, int b, Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        var d = m_Data;
        // Candidate corners: spans where the step direction changes.
        var t = 0;
        for (var i = a + 1; i < b; i++)
        {
            if (m_ChainStep[i] == m_ChainStep[i + 1]) continue;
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

    /// <summary>
    /// Open list: buckets of f quantised to an eighth of a cell, each a last-in-first-out chain, with a bit per bucket in
    /// use. A weighted search keeps opening spans cheaper than all queued ones, which a binary heap pays for with a full
    /// sift each time; here a push and a pop cost a few steps. An entry whose span got a better g later is skipped when
    /// popped closed. A struct, so that the search holds it in locals rather than reading fields after every store.
    /// </summary>
    private struct OpenList
    {
        private struct Entry
        {
            public int Span;
            public int Next;   // the entry queued before it in the same bucket, or -1
        }

        private const int BucketCount = 1 << 16;
        private readonly int[] m_BucketHead;
        private readonly ulong[] m_BucketUsed;
        private readonly float m_InvQuantum;
        private Entry[] m_Entries;
        private int m_EntryCount;
        private int m_MinBucket;

        public OpenList(float invQuantum, int capacity)
        {
            m_BucketHead = new int[BucketCount];
            m_BucketUsed = new ulong[BucketCount / 64];
            m_InvQuantum = invQuantum;
            m_Entries = new Entry[capacity];
            m_EntryCount = 0;
            m_MinBucket = BucketCount;
        }

        public void Reset()
        {
            m_EntryCount = 0;
            m_MinBucket = BucketCount;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Push(float f, int span)
        {
            var q = f * m_InvQuantum;
            // The plain conversion: the range is tested here, so the checked one's own tests would be paid twice.
            var b = q < BucketCount - 1 ? float.ConvertToIntegerNative<int>(q) : BucketCount - 1;
            if (b < 0) b = 0;
            if (m_EntryCount == m_Entries.Length) Grow();
            var e = m_EntryCount++;
            var used = m_BucketUsed;
            var next = -1;
            if ((used[b >> 6] & (1UL << b)) == 0) used[b >> 6] |= 1UL << b;
            else next = m_BucketHead[b];
            m_Entries[e] = new Entry { Span = span, Next = next };
            m_BucketHead[b] = e;
            if (b < m_MinBucket) m_MinBucket = b;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private void Grow() => Array.Resize(ref m_Entries, m_EntryCount * 2);

        /// <summary>Sets every span queued since the last reset back to unseen (NaN).</summary>
        public readonly void Unmark(Node[] nodes)
        {
            var entries = m_Entries;
            for (var e = 0; e < m_EntryCount; e++) nodes[entries[e].Span].Bar = float.NaN;
        }

        /// <summary>The span of the cheapest entry (the last one queued among equals), or -1 when none is left.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Pop()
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
            var b = (w << 6) + BitOperations.TrailingZeroCount(bits);
            m_MinBucket = b;
            ref var entry = ref m_Entries[m_BucketHead[b]];
            if (entry.Next < 0) used[w] &= ~(1UL << b);
            else m_BucketHead[b] = entry.Next;
            return entry.Span;
        }

        /// <summary>Empties every bucket.</summary>
        public readonly void ClearAll() => Array.Clear(m_BucketUsed);

        /// <summary>Empties the buckets still marked, from the lowest in use on.</summary>
        public void Clear()
        {
            var used = m_BucketUsed;
            for (var w = m_MinBucket >> 6; w < used.Length; w++) used[w] = 0;
            m_MinBucket = BucketCount;
        }
    }
}
