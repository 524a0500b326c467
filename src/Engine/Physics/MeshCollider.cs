/*
 * Answers ray, sphere-sweep, nearest-point and sphere-contact queries against a triangle list.
 * SetMesh stores local copies and marks the shape dirty; UpdateWorldShape then bakes the vertices
 * into world space, refits the bounds and rebuilds the TriangleTree, which must happen before the
 * next query. Queries walk the tree from its root and skip boxes that cannot beat the best result
 * so far. They share the tree's single Stack as scratch space, so two queries on one collider must
 * not overlap in time.
 */
using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>
/// A static triangle mesh. Each triangle keeps its texture coordinates so hits report <c>textureCoord</c>.
/// Front faces wind clockwise seen from outside; rays hit back faces only with <see cref="Physics.queriesHitBackfaces"/>.
/// Meshes are for the static world: bodies do not use them as their own shape.
/// </summary>
public sealed class MeshCollider : Collider
{
    internal Vector3[] m_Vertices = Array.Empty<Vector3>();
    internal int[] m_Triangles = Array.Empty<int>();
    /// <summary>
    /// Null when the mesh has no usable texture coordinates; FillTriangle then leaves textureCoord
    /// as it was.
    /// </summary>
    internal Vector2[]? m_Uv;
    // world copy and its triangle tree
    internal Vector3[] m_WVerts = Array.Empty<Vector3>();
    /// <summary>
    /// Refers to triangles by number and keeps boxes of m_WVerts, so it has to be rebuilt whenever
    /// the vertices move or the indices change.
    /// </summary>
    [NonSerialized] private readonly TriangleTree m_Tree = new();

    public bool convex { get; set; }

    public int triangleCount => m_Triangles.Length / 3;

    /// <summary>Sets the mesh (local vertices, three indices per triangle, optional texture coordinates per vertex).</summary>
    public void SetMesh(Vector3[] vertices, int[] triangles, Vector2[]? uv = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("MeshCollider: the index count is not a multiple of 3", nameof(triangles));
        // The unsigned compare rejects negative indices too: -1 becomes 4294967295, which is
        // beyond any array length. Tri relies on this check and does none of its own.
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException("MeshCollider: an index is outside the vertex list", nameof(triangles));
        // A texture list of the wrong length is dropped without an error; the mesh still collides.
        if (uv is not null && uv.Length != vertices.Length) uv = null;
        // Copies keep the checked indices valid even if the caller edits its arrays afterwards.
        m_Vertices = (Vector3[])vertices.Clone();
        m_Triangles = (int[])triangles.Clone();
        m_Uv = uv is null ? null : (Vector2[])uv.Clone();
        MarkShapeDirty();
    }

    internal override ShapeKind Kind => ShapeKind.Mesh;

    /// <summary>
    /// Vertices are baked into world space so that queries need no inverse transform. The price is
    /// a full pass over the vertices and a new tree for each update.
    /// </summary>
    internal override void UpdateWorldShape()
    {
        var m = transform.localToWorldMatrix;
        if (m_WVerts.Length != m_Vertices.Length) m_WVerts = new Vector3[m_Vertices.Length];
        var b = new Bounds();
        for (var i = 0; i < m_Vertices.Length; i++)
        {
            m_WVerts[i] = Vector3.Transform(m_Vertices[i], m);
            // The first vertex seeds the box; growing the default box instead would pull the world
            // origin into the bounds.
            if (i == 0) b = new Bounds(m_WVerts[0], Vector3.Zero);
            else b.Encapsulate(m_WVerts[i]);
        }
        if (m_Vertices.Length == 0) b = new Bounds(transform.position, Vector3.Zero);
        m_Bounds = b;
        m_Tree.Build(m_WVerts, m_Triangles);
    }

    /// <summary>
    /// Takes a triangle number as stored in Order, not a position within Order, and returns its
    /// world corners.
    /// </summary>
    private void Tri(int t, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = m_WVerts[m_Triangles[t * 3]];
        b = m_WVerts[m_Triangles[t * 3 + 1]];
        c = m_WVerts[m_Triangles[t * 3 + 2]];
    }

    internal override bool RayShape(Vector3 o, Vector3 d, float maxDist, ref RaycastHit hit)
    {
        var twoSided = Physics.queriesHitBackfaces;
        var best = maxDist;
        var found = -1;
        float bu = 0f, bv = 0f;
        // A zero component of d gives an infinity here, not an exception, as this is float
        // division.
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        var stack = m_Tree.Stack;
        var sp = 0;
        // Node 0 is the root. An empty mesh has NodeCount 0, so the loop is skipped and the result
        // is a miss.
        if (m_Tree.NodeCount > 0) stack[sp++] = 0;
        while (sp > 0)
        {
            ref var n = ref m_Tree.Nodes[stack[--sp]];
            if (!Geo.RayAabbFast(o, inv, n.Min, n.Max, best)) continue;
            if (n.Count > 0)
            {
                for (var k = 0; k < n.Count; k++)
                {
                    var t = m_Tree.Order[n.Start + k];
                    Tri(t, out var a, out var b, out var c);
                    // After the first hit only a strictly nearer one replaces it, so on a tie the
                    // triangle visited first stays.
                    if (Geo.RayTriangle(o, d, a, b, c, twoSided, best, out var dist, out var u, out var v) && (found < 0 || dist < best))
                    {
                        best = dist; found = t; bu = u; bv = v;
                    }
                }
            }
            else
            {
                stack[sp++] = n.Start;
                stack[sp++] = n.Start + 1;
            }
        }
        if (found < 0) return false;
        Tri(found, out var a0, out var b0, out var c0);
        var nrm = VectorUtil.Normalized(Vector3.Cross(b0 - a0, c0 - a0));
        // A hit on a back face gets its normal flipped, so the reported normal does not point
        // along the ray.
        if (Vector3.Dot(nrm, d) > 0f) nrm = -nrm;
        hit.distance = best;
        hit.point = o + d * best;
        hit.normal = nrm;
        FillTriangle(ref hit, found, bu, bv);
        return true;
    }

    /// <summary>
    /// u and v weigh the second and third corners and the first takes the rest: u = 0.25, v = 0.5
    /// gives weights 0.25, 0.25, 0.5.
    /// </summary>
    private void FillTriangle(ref RaycastHit hit, int tri, float u, float v)
    {
        hit.triangleIndex = tri;
        hit.barycentricCoordinate = new Vector3(1f - u - v, u, v);
        if (m_Uv is not null)
            hit.textureCoord = m_Uv[m_Triangles[tri * 3]] * (1f - u - v) + m_Uv[m_Triangles[tri * 3 + 1]] * u + m_Uv[m_Triangles[tri * 3 + 2]] * v;
    }

    /// <summary>
    /// Treats the moving sphere as a ray from its centre against a mesh grown by r, so distances
    /// are those travelled by the centre.
    /// </summary>
    internal override bool SweepShape(Vector3 o, float r, Vector3 d, float maxDist, ref RaycastHit hit)
    {
        var twoSided = Physics.queriesHitBackfaces;
        var best = maxDist;
        var found = -1;
        var bestN = Vector3.Zero;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        // Node boxes grow by r on each side, or the walk would skip triangles that the sphere's
        // rim reaches but its centre does not.
        var grow = new Vector3(r);
        var stack = m_Tree.Stack;
        var sp = 0;
        if (m_Tree.NodeCount > 0) stack[sp++] = 0;
        while (sp > 0)
        {
            ref var n = ref m_Tree.Nodes[stack[--sp]];
            if (!Geo.RayAabbFast(o, inv, n.Min - grow, n.Max + grow, best)) continue;
            if (n.Count == 0)
            {
                stack[sp++] = n.Start;
                stack[sp++] = n.Start + 1;
                continue;
            }
            for (var k = 0; k < n.Count; k++)
            {
                var t = m_Tree.Order[n.Start + k];
                Tri(t, out var a, out var b, out var c);
                var fn = VectorUtil.Normalized(Vector3.Cross(b - a, c - a));
                // Without a usable normal there is no direction to push the face in, so the
                // triangle is skipped together with its edges.
                if (fn == Vector3.Zero) continue;
                // Face: the triangle pushed out by r along its normal.
                for (var side = 0; side < (twoSided ? 2 : 1); side++)
                {
                    var sn = side == 0 ? fn : -fn;
                    var off = sn * r;
                    if (Geo.RayTriangle(o, d, a + off, b + off, c + off, false, best, out var dist, out _, out _) && (found < 0 || dist < best))
                    {
                        best = dist; found = t; bestN = sn;
                    }
                }
                // Edges and corners.
                for (var e = 0; e < 3; e++)
                {
                    var p0 = e == 0 ? a : e == 1 ? b : c;
                    var p1 = e == 0 ? b : e == 1 ? c : a;
                    if (Geo.RayCapsule(o, d, p0, p1, r, best, out var dist) && (found < 0 || dist < best))
                    {
                        // The sphere's centre at contact; the normal runs to it from the nearest
                        // point of the edge.
                        var cc = o + d * dist;
                        var en = VectorUtil.Normalized(cc - Geo.ClosestOnSegment(cc, p0, p1));
                        best = dist; found = t; bestN = en;
                    }
                }
            }
        }
        if (found < 0) return false;
        hit.distance = best;
        hit.normal = bestN;
        // Steps back from the centre to the surface: with r = 0.5 and the centre stopped at height
        // 0.5 over a flat floor at 0, the point has height 0.
        hit.point = o + d * best - bestN * r;
        Tri(found, out var a1, out var b1, out var c1);
        var bary = Barycentric(hit.point, a1, b1, c1);
        FillTriangle(ref hit, found, bary.Y, bary.Z);
        return true;
    }

    /// <summary>
    /// Solves p - a = v(b - a) + w(c - a) through dot products, ignoring any offset of p from the
    /// plane. For a = (0,0,0), b = (2,0,0), c = (0,2,0), p = (1,0.5,0) den is 16, v is 0.5 and w is
    /// 0.25, giving (0.25, 0.5, 0.25).
    /// </summary>
    private static Vector3 Barycentric(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var v0 = b - a;
        var v1 = c - a;
        var v2 = p - a;
        var d00 = Vector3.Dot(v0, v0);
        var d01 = Vector3.Dot(v0, v1);
        var d11 = Vector3.Dot(v1, v1);
        var d20 = Vector3.Dot(v2, v0);
        var d21 = Vector3.Dot(v2, v1);
        var den = d00 * d11 - d01 * d01;
        // den is the square of twice the area; for a sliver all weight goes to corner a instead of
        // dividing by almost nothing.
        if (MathF.Abs(den) < 1e-12f) return new Vector3(1f, 0f, 0f);
        var v = (d11 * d20 - d01 * d21) / den;
        var w = (d00 * d21 - d01 * d20) / den;
        return new Vector3(1f - v - w, v, w);
    }

    /// <summary>Nearest surface point (a mesh has no inside).</summary>
    internal override Vector3 ClosestPointShape(Vector3 p)
    {
        // With no distance limit the search fails only on an empty mesh, and then p itself comes
        // back.
        NearestTriangle(p, float.PositiveInfinity, out var q, out _);
        return q;
    }

    /// <summary>
    /// Returns the triangle number, or -1 when none lies within maxDist; nearest is then p and
    /// bestD2 the squared limit. Squared distances avoid a root per triangle.
    /// </summary>
    private int NearestTriangle(Vector3 p, float maxDist, out Vector3 nearest, out float bestD2)
    {
        bestD2 = maxDist * maxDist;
        nearest = p;
        var found = -1;
        var stack = m_Tree.Stack;
        var sp = 0;
        if (m_Tree.NodeCount > 0) stack[sp++] = 0;
        while (sp > 0)
        {
            ref var n = ref m_Tree.Nodes[stack[--sp]];
            var bq = Vector3.Clamp(p, n.Min, n.Max);
            if (Vector3.DistanceSquared(bq, p) > bestD2) continue;
            if (n.Count == 0)
            {
                stack[sp++] = n.Start;
                stack[sp++] = n.Start + 1;
                continue;
            }
            for (var k = 0; k < n.Count; k++)
            {
                var t = m_Tree.Order[n.Start + k];
                Tri(t, out var a, out var b, out var c);
                var q = Geo.ClosestOnTriangle(p, a, b, c);
                var d2 = Vector3.DistanceSquared(q, p);
                // Equality counts, so a triangle exactly at maxDist is found; among equals the
                // last one visited wins.
                if (d2 <= bestD2) { bestD2 = d2; nearest = q; found = t; }
            }
        }
        return found;
    }

    internal override bool SphereContact(Vector3 c, float r, out Vector3 normal, out float depth, out Vector3 point)
    {
        var t = NearestTriangle(c, r, out var q, out var d2);
        if (t < 0) { normal = default; depth = 0f; point = default; return false; }
        var dist = MathF.Sqrt(d2);
        Tri(t, out var a, out var b, out var cc);
        var fn = VectorUtil.Normalized(Vector3.Cross(b - a, cc - a));
        // The mesh is solid behind its front faces: a centre behind the face is pushed out along the face normal.
        if (dist <= 1e-6f || Vector3.Dot(c - q, fn) < 0f)
        {
            // Depth grows past r here: with r = 0.5 a centre 0.2 behind the face gets 0.7, while
            // one 0.2 in front gets 0.3.
            normal = fn;
            depth = r + dist;
        }
        else
        {
            // dist is above 1e-6 in this branch, so the division is well defined.
            normal = (c - q) / dist;
            depth = r - dist;
        }
        point = q;
        return true;
    }
}

/// <summary>A static top-down tree over a mesh's triangles (rebuilt when the mesh moves).</summary>
internal sealed class TriangleTree
{
    internal struct Node
    {
        public Vector3 Min, Max;
        public int Start, Count;   // leaf: triangles Order[Start..Start+Count); inner: children Start, Start+1
    }

    internal Node[] Nodes = new Node[1];
    internal int NodeCount;
    /// <summary>
    /// A permutation of the triangle numbers, arranged so that each leaf owns one contiguous run.
    /// </summary>
    internal int[] Order = Array.Empty<int>();
    internal int[] Stack = new int[64];
    private Vector3[] m_Centroids = Array.Empty<Vector3>();
    private Vector3[] m_TriMin = Array.Empty<Vector3>(), m_TriMax = Array.Empty<Vector3>();
    private const int LEAF = 4;

    public void Build(Vector3[] verts, int[] tris)
    {
        var n = tris.Length / 3;
        // Cleared before the early return so that an empty mesh does not keep the nodes of the
        // previous one.
        NodeCount = 0;
        if (n == 0) return;
        if (Order.Length != n)
        {
            Order = new int[n];
            m_Centroids = new Vector3[n];
            m_TriMin = new Vector3[n];
            m_TriMax = new Vector3[n];
        }
        for (var i = 0; i < n; i++)
        {
            var a = verts[tris[i * 3]];
            var b = verts[tris[i * 3 + 1]];
            var c = verts[tris[i * 3 + 2]];
            Order[i] = i;
            m_TriMin[i] = Vector3.Min(a, Vector3.Min(b, c));
            m_TriMax[i] = Vector3.Max(a, Vector3.Max(b, c));
            m_Centroids[i] = (a + b + c) / 3f;
        }
        // A binary tree with no empty leaf has at most 2n - 1 nodes, so 5 triangles need 9 at most
        // and BuildNode never has to grow the array.
        if (Nodes.Length < 2 * n) Nodes = new Node[2 * n];
        NodeCount = 1;
        var depth = BuildNode(0, 0, n, 1);
        // A walk leaves at most one waiting sibling per level, which this size covers; the initial
        // 64 slots last up to depth 28.
        if (Stack.Length < depth * 2 + 8) Stack = new int[depth * 2 + 8];
    }

    /// <summary>
    /// Fills one node for Order[start..start+count), recurses into both halves and returns the
    /// deepest level reached, with the root as 1.
    /// </summary>
    private int BuildNode(int index, int start, int count, int depth)
    {
        var mn = new Vector3(float.PositiveInfinity);
        var mx = new Vector3(float.NegativeInfinity);
        var cmn = mn;
        var cmx = mx;
        for (var i = start; i < start + count; i++)
        {
            var t = Order[i];
            mn = Vector3.Min(mn, m_TriMin[t]);
            mx = Vector3.Max(mx, m_TriMax[t]);
            cmn = Vector3.Min(cmn, m_Centroids[t]);
            cmx = Vector3.Max(cmx, m_Centroids[t]);
        }
        Nodes[index].Min = mn;
        Nodes[index].Max = mx;
        if (count <= LEAF)
        {
            Nodes[index].Start = start;
            Nodes[index].Count = count;
            return depth;
        }
        // The split uses the spread of the centroids, not the boxes, so one large triangle cannot
        // pull the middle away from the rest.
        var ext = cmx - cmn;
        var axis = ext.X > ext.Y ? (ext.X > ext.Z ? 0 : 2) : (ext.Y > ext.Z ? 1 : 2);
        var mid = (cmn[axis] + cmx[axis]) * 0.5f;
        var i0 = start;
        var i1 = start + count - 1;
        while (i0 <= i1)
        {
            // The element swapped in from the back is still untested, so i0 stays where it is.
            if (m_Centroids[Order[i0]][axis] < mid) i0++;
            else { (Order[i0], Order[i1]) = (Order[i1], Order[i0]); i1--; }
        }
        var left = i0 - start;
        // If the centroids coincide, one side comes out empty. Halving by count keeps both sides
        // filled, which is what ends the recursion.
        if (left == 0 || left == count) left = count / 2;
        // Both children are reserved before recursing, because the walks expect them side by side
        // at Start and Start + 1.
        var child = NodeCount;
        NodeCount += 2;
        Nodes[index].Start = child;
        Nodes[index].Count = 0;
        var d1 = BuildNode(child, start, left, depth + 1);
        var d2 = BuildNode(child + 1, start + left, count - left, depth + 1);
        return Math.Max(d1, d2);
    }
}
