/*
 * Stores collider boxes in a binary tree so that Walk can skip whole groups whose enclosing box
 * fails a query. Nodes live in one array and refer to each other by index; the index Insert
 * returns names the leaf until Remove, through moves and array growth. Insertion picks a sibling
 * by cost and puts a new parent above both; removal puts the sibling in the parent's place.
 * FixUpwards then balances and refits the ancestors. Walk reuses the tree's own stacks, so a
 * visitor must neither walk the same tree nor edit it.
 */
using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>
/// A dynamic bounding-volume tree over collider proxies: incremental insertion by surface-area cost, height
/// balancing by rotations, fattened boxes for moving proxies so small moves need no update.
/// </summary>
internal sealed class AabbTree
{
    internal struct Node
    {
        public Vector3 Min, Max;
        /// <summary>
        /// Height is 0 for a leaf, one more than the taller child for an inner node and -1 for a
        /// free one, whose Parent holds the next free index.
        /// </summary>
        public int Parent, Left, Right, Height;
        public Collider? Item;
        public readonly bool IsLeaf => Left < 0;
    }

    // a fight's pooled bodies bring their limbs in and out: growing at a new high would allocate as a zombie is
    // placed. Nodes are handed out from the front of the free list, so the starting size changes no node's number.
    internal Node[] m_Nodes = new Node[1024];
    internal int m_Root = -1;
    private int m_Free = -1;
    private int m_Count;
    private int[] m_Stack = new int[128];
    private float[] m_StackT = new float[128];

    public AabbTree()
    {
        Grow(0);
    }

    private void Grow(int from)
    {
        // Chains the new nodes in ascending order. The last links to the old free head, which is
        // -1 here because growth happens only when the list is empty.
        for (var i = from; i < m_Nodes.Length; i++)
        {
            m_Nodes[i].Parent = i + 1 < m_Nodes.Length ? i + 1 : m_Free;
            m_Nodes[i].Height = -1;
            m_Nodes[i].Left = m_Nodes[i].Right = -1;
        }
        m_Free = from;
    }

    private int Allocate()
    {
        if (m_Free < 0)
        {
            var old = m_Nodes.Length;
            // Resizing replaces the array, so a ref into m_Nodes taken before Allocate would write
            // to the old one.
            Array.Resize(ref m_Nodes, old * 2);
            Grow(old);
        }
        var id = m_Free;
        m_Free = m_Nodes[id].Parent;
        m_Nodes[id] = new Node { Parent = -1, Left = -1, Right = -1, Height = 0 };
        m_Count++;
        return id;
    }

    private void Release(int id)
    {
        // The fresh node also drops the reference to the collider.
        m_Nodes[id] = new Node { Parent = m_Free, Left = -1, Right = -1, Height = -1 };
        m_Free = id;
        m_Count--;
    }

    public int Insert(Collider item, Vector3 min, Vector3 max)
    {
        // The box is stored exactly as given; only Move adds a margin.
        var leaf = Allocate();
        m_Nodes[leaf].Min = min;
        m_Nodes[leaf].Max = max;
        m_Nodes[leaf].Item = item;
        InsertLeaf(leaf);
        return leaf;
    }

    public void Remove(int leaf)
    {
        RemoveLeaf(leaf);
        Release(leaf);
    }

    /// <summary>Updates a leaf's box; returns false (and does nothing) when the stored box still holds the new one.</summary>
    public bool Move(int leaf, Vector3 min, Vector3 max, float margin)
    {
        ref var n = ref m_Nodes[leaf];
        if (n.Min.X <= min.X && n.Min.Y <= min.Y && n.Min.Z <= min.Z && n.Max.X >= max.X && n.Max.Y >= max.Y && n.Max.Z >= max.Z)
        {
            // Shrink a box that has grown far larger than needed (a collider that got smaller).
            var need = Area(min - new Vector3(margin * 4f), max + new Vector3(margin * 4f));
            // With margin 0.1 a unit cube allows a side of 1.8, area 19.44: a stored side of 1.2
            // (8.64) is kept, one of 2 (24) is replaced by 1.2.
            if (Area(n.Min, n.Max) <= need) return false;
        }
        RemoveLeaf(leaf);
        m_Nodes[leaf].Min = min - new Vector3(margin);
        m_Nodes[leaf].Max = max + new Vector3(margin);
        InsertLeaf(leaf);
        return true;
    }

    private static float Area(Vector3 mn, Vector3 mx)
    {
        var d = mx - mn;
        return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
    }

    private void InsertLeaf(int leaf)
    {
        if (m_Root < 0)
        {
            m_Root = leaf;
            m_Nodes[leaf].Parent = -1;
            return;
        }
        var lmin = m_Nodes[leaf].Min;
        var lmax = m_Nodes[leaf].Max;
        var index = m_Root;
        while (!m_Nodes[index].IsLeaf)
        {
            ref var node = ref m_Nodes[index];
            // Weighs stopping here against going down, where this node's growth is charged to
            // either child. With area 10 growing to 12, stopping costs 24 and inherit is 4; a leaf
            // child merging to 9 costs 13, an inner one growing from 6 to 7 costs 5, so the
            // descent takes the inner one.
            var area = Area(node.Min, node.Max);
            var combined = Area(Vector3.Min(node.Min, lmin), Vector3.Max(node.Max, lmax));
            var cost = 2f * combined;
            var inherit = 2f * (combined - area);
            var c1 = ChildCost(node.Left, lmin, lmax, inherit);
            var c2 = ChildCost(node.Right, lmin, lmax, inherit);
            if (cost < c1 && cost < c2) break;
            index = c1 < c2 ? node.Left : node.Right;
        }
        var sibling = index;
        var oldParent = m_Nodes[sibling].Parent;
        var newParent = Allocate();
        ref var np = ref m_Nodes[newParent];
        np.Parent = oldParent;
        np.Min = Vector3.Min(lmin, m_Nodes[sibling].Min);
        np.Max = Vector3.Max(lmax, m_Nodes[sibling].Max);
        np.Height = m_Nodes[sibling].Height + 1;
        np.Left = sibling;
        np.Right = leaf;
        if (oldParent >= 0)
        {
            if (m_Nodes[oldParent].Left == sibling) m_Nodes[oldParent].Left = newParent;
            else m_Nodes[oldParent].Right = newParent;
        }
        else m_Root = newParent;
        m_Nodes[sibling].Parent = newParent;
        m_Nodes[leaf].Parent = newParent;
        FixUpwards(m_Nodes[leaf].Parent);
    }

    private float ChildCost(int child, Vector3 lmin, Vector3 lmax, float inherit)
    {
        ref var c = ref m_Nodes[child];
        var a = Area(Vector3.Min(c.Min, lmin), Vector3.Max(c.Max, lmax));
        // Pairing with a leaf needs a new parent, so the whole merged box is charged; an inner
        // child is charged only its growth.
        return c.IsLeaf ? a + inherit : a - Area(c.Min, c.Max) + inherit;
    }

    private void RemoveLeaf(int leaf)
    {
        // The leaf is only unhooked: Move links it in again under the same index, and Remove
        // releases it afterwards.
        if (leaf == m_Root)
        {
            m_Root = -1;
            return;
        }
        // An inner node must have two children, so the parent goes with the leaf and the sibling
        // moves up into its slot.
        var parent = m_Nodes[leaf].Parent;
        var grand = m_Nodes[parent].Parent;
        var sibling = m_Nodes[parent].Left == leaf ? m_Nodes[parent].Right : m_Nodes[parent].Left;
        if (grand >= 0)
        {
            if (m_Nodes[grand].Left == parent) m_Nodes[grand].Left = sibling;
            else m_Nodes[grand].Right = sibling;
            m_Nodes[sibling].Parent = grand;
            Release(parent);
            FixUpwards(grand);
        }
        else
        {
            m_Root = sibling;
            m_Nodes[sibling].Parent = -1;
            Release(parent);
        }
        m_Nodes[leaf].Parent = -1;
    }

    private void FixUpwards(int index)
    {
        while (index >= 0)
        {
            // Balance comes first, as it may put another node on top of this subtree; that one is
            // refitted and the climb goes on from its parent. The index must name an inner node,
            // since both children are read.
            index = Balance(index);
            ref var n = ref m_Nodes[index];
            ref var l = ref m_Nodes[n.Left];
            ref var r = ref m_Nodes[n.Right];
            n.Height = 1 + Math.Max(l.Height, r.Height);
            n.Min = Vector3.Min(l.Min, r.Min);
            n.Max = Vector3.Max(l.Max, r.Max);
            index = n.Parent;
        }
    }

    /// <summary>One rotation when the subtrees' heights differ by more than one; returns the new subtree root.</summary>
    private int Balance(int a)
    {
        ref var A = ref m_Nodes[a];
        if (A.IsLeaf || A.Height < 2) return a;
        var b = A.Left;
        var c = A.Right;
        var bal = m_Nodes[c].Height - m_Nodes[b].Height;
        if (bal > 1) return Rotate(a, c, b, true);
        if (bal < -1) return Rotate(a, b, c, false);
        return a;
    }

    // Lifts the taller child 'up' above 'a'; 'other' stays under 'a'.
    private int Rotate(int a, int up, int other, bool upIsRight)
    {
        // The height gap means 'up' is at least 2 high and so has two children. It keeps the
        // taller and gives the other to 'a'. With 'up' at 2, its children at 1 and 0 and 'other'
        // at 0, 'a' drops from 3 to 1 and 'up' stays at 2.
        var f = m_Nodes[up].Left;
        var g = m_Nodes[up].Right;
        m_Nodes[up].Left = a;
        m_Nodes[up].Parent = m_Nodes[a].Parent;
        m_Nodes[a].Parent = up;
        var pp = m_Nodes[up].Parent;
        if (pp >= 0)
        {
            if (m_Nodes[pp].Left == a) m_Nodes[pp].Left = up;
            else m_Nodes[pp].Right = up;
        }
        else m_Root = up;
        int keep, give;
        if (m_Nodes[f].Height > m_Nodes[g].Height) { keep = f; give = g; }
        else { keep = g; give = f; }
        m_Nodes[up].Right = keep;
        if (upIsRight) m_Nodes[a].Right = give;
        else m_Nodes[a].Left = give;
        m_Nodes[give].Parent = a;
        // 'a' is now a child of 'up', so it must be refitted first.
        Refit(a);
        Refit(up);
        _ = other;
        return up;
    }

    private void Refit(int i)
    {
        ref var n = ref m_Nodes[i];
        ref var l = ref m_Nodes[n.Left];
        ref var r = ref m_Nodes[n.Right];
        n.Min = Vector3.Min(l.Min, r.Min);
        n.Max = Vector3.Max(l.Max, r.Max);
        n.Height = 1 + Math.Max(l.Height, r.Height);
    }

    /// <summary>
    /// Every collider whose box (and every box above it) passes the query, right child first; an ordered query takes
    /// the nearer child first and skips nodes starting beyond its limit. Returns true when the query ended it.
    /// </summary>
    internal bool Walk<TVisitor>(ref TVisitor v) where TVisitor : struct, ITreeVisitor
    {
        if (m_Root < 0) return false;
        // Pending entries grow by at most one per level, so this is more than enough. At height 61
        // it asks for 130, and arrays of 128 are replaced by ones of 260.
        var depth = Height * 2 + 8;
        if (m_Stack.Length < depth)
        {
            m_Stack = new int[depth * 2];
            m_StackT = new float[depth * 2];
        }
        var nodes = m_Nodes;
        var stack = m_Stack;
        var stackT = m_StackT;
        ref var root = ref nodes[m_Root];
        if (!v.Box(root.Min, root.Max, out var t0)) return false;
        stack[0] = m_Root;
        stackT[0] = t0;
        var sp = 1;
        while (sp > 0)
        {
            sp--;
            // Checked again on popping, because the limit may have changed since the entry was
            // pushed.
            if (v.Ordered && stackT[sp] > v.Limit) continue;
            ref var n = ref nodes[stack[sp]];
            if (n.IsLeaf)
            {
                if (v.Visit(n.Item!)) return true;
                continue;
            }
            var l = n.Left;
            var r = n.Right;
            var hl = v.Box(nodes[l].Min, nodes[l].Max, out var tl);
            var hr = v.Box(nodes[r].Min, nodes[r].Max, out var tr);
            if (hl && hr)
            {
                // The last push is popped first, so the child to visit first goes on second.
                if (v.Ordered && tl <= tr) { StaticTree.Push(stack, stackT, ref sp, r, tr, v.Ordered); StaticTree.Push(stack, stackT, ref sp, l, tl, v.Ordered); }
                else { StaticTree.Push(stack, stackT, ref sp, l, tl, v.Ordered); StaticTree.Push(stack, stackT, ref sp, r, tr, v.Ordered); }
            }
            else if (hl) StaticTree.Push(stack, stackT, ref sp, l, tl, v.Ordered);
            else if (hr) StaticTree.Push(stack, stackT, ref sp, r, tr, v.Ordered);
        }
        return false;
    }

    /// <summary>
    /// 0 for an empty tree and for a lone leaf alike.
    /// </summary>
    internal int Height => m_Root < 0 ? 0 : m_Nodes[m_Root].Height;
}
