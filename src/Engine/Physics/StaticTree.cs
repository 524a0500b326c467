using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rotmarch.Engine;

/// <summary>
/// A bounding-volume tree over colliders that do not move, built top down with binned surface-area splits.
/// It is never updated in place: a collider that leaves (moved, reshaped, removed) only empties its slot, and the
/// world rebuilds the tree once enough has changed. Leaves hold a few colliders with their own boxes side by side,
/// so most rejections never touch a collider.
/// </summary>
internal sealed class StaticTree
{
    internal struct Node
    {
        public Vector3 Min;
        public int A;          // inner node: right child (the left child is the next node); leaf: first item
        public Vector3 Max;
        public int Count;      // 0 for an inner node
    }

    internal struct ItemBox
    {
        public Vector3 Min, Max;
    }

    private const int BINS = 16;
    private const int MAX_LEAF = 4;

    internal Node[] m_Nodes = new Node[16];
    internal Collider?[] m_Items = new Collider?[8];
    internal ItemBox[] m_Boxes = new ItemBox[8];
    internal int m_NodeCount;
    internal int m_ItemCount;
    internal int m_Live;
    internal int m_Depth;
    internal int[] m_Stack = new int[64];
    internal float[] m_StackT = new float[64];

    // build scratch
    private int[] m_Order = new int[8];
    private Vector3[] m_Centre = new Vector3[8];
    private ItemBox[] m_Src = new ItemBox[8];
    private Collider[] m_SrcItems = new Collider[8];
    private readonly Vector3[] m_BinMin = new Vector3[BINS], m_BinMax = new Vector3[BINS];
    private readonly int[] m_BinCount = new int[BINS];
    private readonly float[] m_RightArea = new float[BINS];
    private readonly int[] m_RightCount = new int[BINS];

    internal int Dead => m_ItemCount - m_Live;

    /// <summary>Builds over the given colliders (their current bounds); sets each one's static slot.</summary>
    internal void Build(List<Collider> cols)
    {
        var n = cols.Count;
        if (m_Src.Length < n)
        {
            // colliders at rest come and go with the bodies of a fight: room for twice as many keeps a later build
            // (a query after a zombie is placed) from growing the arrays again
            var cap = Math.Max(2 * n, m_Src.Length * 2);
            m_Src = new ItemBox[cap];
            m_SrcItems = new Collider[cap];
            m_Order = new int[cap];
            m_Centre = new Vector3[cap];
            m_Items = new Collider?[cap];
            m_Boxes = new ItemBox[cap];
        }
        if (m_Nodes.Length < 2 * n + 1) m_Nodes = new Node[2 * m_Src.Length + 1];
        for (var i = 0; i < n; i++)
        {
            var c = cols[i];
            var b = c.m_Bounds;
            m_Src[i] = new ItemBox { Min = b.min, Max = b.max };
            m_SrcItems[i] = c;
            m_Centre[i] = m_Src[i].Min + m_Src[i].Max;
            m_Order[i] = i;
        }
        m_NodeCount = 0;
        m_Depth = 0;
        if (n > 0) BuildNode(0, n, 1);
        for (var i = 0; i < n; i++)
        {
            var src = m_Order[i];
            var c = m_SrcItems[src];
            m_Items[i] = c;
            m_Boxes[i] = m_Src[src];
            c.m_StaticSlot = i;
        }
        Array.Clear(m_Items, n, m_ItemCount > n ? m_ItemCount - n : 0);
        Array.Clear(m_SrcItems, 0, n);
        m_ItemCount = n;
        m_Live = n;
        if (m_Stack.Length < 2 * m_Depth + 8)
        {
            m_Stack = new int[2 * m_Depth + 24];
            m_StackT = new float[2 * m_Depth + 24];
        }
    }

    /// <summary>Empties a collider's slot; the tree keeps its shape until the next build.</summary>
    internal void Remove(Collider c)
    {
        var slot = c.m_StaticSlot;
        if (slot < 0) return;
        if (slot < m_ItemCount && ReferenceEquals(m_Items[slot], c))
        {
            m_Items[slot] = null;
            m_Live--;
        }
        c.m_StaticSlot = -1;
    }

    internal void Clear()
    {
        for (var i = 0; i < m_ItemCount; i++)
            if (m_Items[i] is { } c) c.m_StaticSlot = -1;
        Array.Clear(m_Items, 0, m_ItemCount);
        m_ItemCount = m_Live = m_NodeCount = m_Depth = 0;
    }

    /// <summary>
    /// Every live collider whose box (and every box above it) passes the query, left child first; an ordered query
    /// takes the nearer child first and skips nodes starting beyond its limit. Returns true when the query ended it.
    /// </summary>
    internal bool Walk<TVisitor>(ref TVisitor v) where TVisitor : struct, ITreeVisitor
    {
        if (m_NodeCount == 0 || m_Live == 0) return false;
        var nodes = m_Nodes;
        var stack = m_Stack;
        var stackT = m_StackT;
        if (!v.Box(nodes[0].Min, nodes[0].Max, out var t0)) return false;
        stack[0] = 0;
        stackT[0] = t0;
        var sp = 1;
        while (sp > 0)
        {
            sp--;
            if (v.Ordered && stackT[sp] > v.Limit) continue;
            var i = stack[sp];
            ref var n = ref nodes[i];
            if (n.Count > 0)
            {
                for (var k = n.A; k < n.A + n.Count; k++)
                {
                    var c = m_Items[k];
                    if (c is null) continue;
                    ref var b = ref m_Boxes[k];
                    if (!v.Box(b.Min, b.Max, out _)) continue;
                    if (v.Visit(c)) return true;
                }
                continue;
            }
            var l = i + 1;
            var r = n.A;
            var hl = v.Box(nodes[l].Min, nodes[l].Max, out var tl);
            var hr = v.Box(nodes[r].Min, nodes[r].Max, out var tr);
            if (hl && hr)
            {
                // The farther child waits under the nearer one.
                if (!v.Ordered || tl <= tr) { Push(stack, stackT, ref sp, r, tr, v.Ordered); Push(stack, stackT, ref sp, l, tl, v.Ordered); }
                else { Push(stack, stackT, ref sp, l, tl, v.Ordered); Push(stack, stackT, ref sp, r, tr, v.Ordered); }
            }
            else if (hl) Push(stack, stackT, ref sp, l, tl, v.Ordered);
            else if (hr) Push(stack, stackT, ref sp, r, tr, v.Ordered);
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Push(int[] stack, float[] stackT, ref int sp, int node, float t, bool ordered)
    {
        stack[sp] = node;
        if (ordered) stackT[sp] = t;
        sp++;
    }

    private static float Area(Vector3 mn, Vector3 mx)
    {
        var d = mx - mn;
        return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
    }

    private int BuildNode(int start, int end, int depth)
    {
        if (depth > m_Depth) m_Depth = depth;
        var id = m_NodeCount++;
        var mn = new Vector3(float.PositiveInfinity);
        var mx = new Vector3(float.NegativeInfinity);
        var cmn = mn;
        var cmx = mx;
        for (var i = start; i < end; i++)
        {
            var k = m_Order[i];
            mn = Vector3.Min(mn, m_Src[k].Min);
            mx = Vector3.Max(mx, m_Src[k].Max);
            cmn = Vector3.Min(cmn, m_Centre[k]);
            cmx = Vector3.Max(cmx, m_Centre[k]);
        }
        m_Nodes[id].Min = mn;
        m_Nodes[id].Max = mx;
        var count = end - start;
        if (count == 1) return Leaf(id, start, count);

        var ext = cmx - cmn;
        var axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        var lo = cmn[axis];
        var span = ext[axis];
        int mid;
        if (span <= 0f)
        {
            if (count <= MAX_LEAF) return Leaf(id, start, count);
            mid = start + count / 2;
        }
        else
        {
            var scale = BINS / span;
            Array.Clear(m_BinCount);
            for (var b = 0; b < BINS; b++)
            {
                m_BinMin[b] = new Vector3(float.PositiveInfinity);
                m_BinMax[b] = new Vector3(float.NegativeInfinity);
            }
            for (var i = start; i < end; i++)
            {
                var k = m_Order[i];
                var b = Bin(m_Centre[k][axis], lo, scale);
                m_BinCount[b]++;
                m_BinMin[b] = Vector3.Min(m_BinMin[b], m_Src[k].Min);
                m_BinMax[b] = Vector3.Max(m_BinMax[b], m_Src[k].Max);
            }
            // Right-hand sweep, then the left-hand sweep picks the cheapest plane.
            var rmn = new Vector3(float.PositiveInfinity);
            var rmx = new Vector3(float.NegativeInfinity);
            var rc = 0;
            for (var b = BINS - 1; b > 0; b--)
            {
                rc += m_BinCount[b];
                if (m_BinCount[b] > 0)
                {
                    rmn = Vector3.Min(rmn, m_BinMin[b]);
                    rmx = Vector3.Max(rmx, m_BinMax[b]);
                }
                m_RightCount[b] = rc;
                m_RightArea[b] = rc > 0 ? Area(rmn, rmx) : 0f;
            }
            var lmn = new Vector3(float.PositiveInfinity);
            var lmx = new Vector3(float.NegativeInfinity);
            var lc = 0;
            var bestCost = float.PositiveInfinity;
            var bestPlane = -1;
            for (var b = 0; b < BINS - 1; b++)
            {
                lc += m_BinCount[b];
                if (m_BinCount[b] > 0)
                {
                    lmn = Vector3.Min(lmn, m_BinMin[b]);
                    lmx = Vector3.Max(lmx, m_BinMax[b]);
                }
                if (lc == 0 || m_RightCount[b + 1] == 0) continue;
                var cost = lc * Area(lmn, lmx) + m_RightCount[b + 1] * m_RightArea[b + 1];
                if (cost < bestCost) { bestCost = cost; bestPlane = b; }
            }
            var leafCost = count * Area(mn, mx);
            if (count <= MAX_LEAF && (bestPlane < 0 || leafCost <= bestCost + Area(mn, mx))) return Leaf(id, start, count);
            if (bestPlane < 0) mid = start + count / 2;
            else
            {
                // Partition in place: bins up to the plane to the left.
                int i = start, j = end - 1;
                while (i <= j)
                {
                    if (Bin(m_Centre[m_Order[i]][axis], lo, scale) <= bestPlane) i++;
                    else
                    {
                        (m_Order[i], m_Order[j]) = (m_Order[j], m_Order[i]);
                        j--;
                    }
                }
                mid = i;
                if (mid == start || mid == end) mid = start + count / 2;
            }
        }
        m_Nodes[id].Count = 0;
        BuildNode(start, mid, depth + 1);
        m_Nodes[id].A = BuildNode(mid, end, depth + 1);
        return id;
    }

    private static int Bin(float v, float lo, float scale)
    {
        var b = (int)((v - lo) * scale);
        return b < 0 ? 0 : b >= BINS ? BINS - 1 : b;
    }

    private int Leaf(int id, int start, int count)
    {
        m_Nodes[id].A = start;
        m_Nodes[id].Count = count;
        return id;
    }
}
