/*
 * Times path queries, mesh builds and whole engine frames on one seeded level. Setup lists the box
 * sources, takes the mesh from a surface, derives the rectangle graph from that mesh and keeps
 * only query pairs that the grid solves completely. Both path benchmarks step through the same
 * pairs with a shared counter. In the graph, the constructor merges cells and links neighbours,
 * Find searches and leaves a chain of rectangles, and Funnel turns that chain into corners. Agents
 * and animated rigs share the scene, so each frame benchmark quiets the other group first.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Bench;

/// <summary>
/// A 100 x 100 m level with 500 box obstacles. Path queries on the span grid (the engine's) against a polygon
/// variant (the same walkable cells merged into rectangles, A* over rectangles, corners by a funnel), their build
/// costs, one frame of 100 agents steering, one frame of 100 clip players blending three clips each.
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private HeadlessHost? m_Host;
    private NavMeshData? m_Data;
    private RectGraph? m_Rects;
    private List<NavMeshBuildSource> m_Sources = new();
    private readonly NavMeshPath m_Path = new();
    private Vector3[] m_From = Array.Empty<Vector3>(), m_To = Array.Empty<Vector3>();
    private int m_Query;
    private NavMeshAgent[] m_Agents = Array.Empty<NavMeshAgent>();
    private readonly System.Random m_Rng = new(7);

    [GlobalSetup]
    public void Setup()
    {
        m_Host = HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1 });
        var rng = new System.Random(1);
        // The floor is 1 m thick and centred at y = -0.5, so its top lies at y = 0, the height by
        // which RectGraph picks its cells.
        m_Sources.Add(NavMeshBuildSource.Box(new Vector3(50, -0.5f, 50), new Vector3(100, 1, 100)));
        for (var i = 0; i < 500; i++)
        {
            var size = new Vector3(1f + (float)rng.NextDouble() * 2f, 2f, 1f + (float)rng.NextDouble() * 2f);
            var at = new Vector3(2f + (float)rng.NextDouble() * 96f, 1f, 2f + (float)rng.NextDouble() * 96f);
            // The left factor acts first in System.Numerics, so a box turns about its own centre
            // and then moves. In the other order it would swing around the world origin. With
            // height 2 and centre y = 1 it stands on the floor.
            m_Sources.Add(NavMeshBuildSource.Box(Matrix4x4.CreateRotationY((float)rng.NextDouble() * 3f) * Matrix4x4.CreateTranslation(at), size));
        }
        var go = new GameObject("level");
        var surface = go.AddComponent<NavMeshSurface>();
        // The sources go in while the surface is disabled. The mesh is read straight after
        // enabling, with no build call between, so the list must be complete by then.
        surface.enabled = false;
        surface.sources.AddRange(m_Sources);
        surface.enabled = true;
        m_Data = surface.navMeshData!;
        m_Rects = new RectGraph(m_Data);

        // Query pairs: random points on the mesh, at least 40 m apart.
        var from = new List<Vector3>();
        var to = new List<Vector3>();
        // Draws are rejected until 256 pairs pass. The count is tied to the mask 255 in the query
        // benchmarks and to Next(256) in the steering benchmark, so change them together.
        while (from.Count < 256)
        {
            var a = new Vector3((float)rng.NextDouble() * 100f, 0f, (float)rng.NextDouble() * 100f);
            var b = new Vector3((float)rng.NextDouble() * 100f, 0f, (float)rng.NextDouble() * 100f);
            if (Vector3.Distance(a, b) < 40f) continue;
            // The small 0.1 m radius drops points that fall inside obstacles instead of moving
            // them a long way to the nearest walkable place.
            if (!NavMesh.SamplePosition(a, out var ha, 0.1f, NavMesh.AllAreas) || !NavMesh.SamplePosition(b, out var hb, 0.1f, NavMesh.AllAreas)) continue;
            // Partial paths are refused, so a grid query always has a full route to find.
            if (!NavMesh.CalculatePath(ha.position, hb.position, NavMesh.AllAreas, m_Path) || m_Path.status != NavMeshPathStatus.PathComplete) continue;
            from.Add(ha.position);
            to.Add(hb.position);
        }
        m_From = from.ToArray();
        m_To = to.ToArray();

        // Agent i takes pair i as start and goal, so there can be no more agents than pairs.
        m_Agents = new NavMeshAgent[100];
        for (var i = 0; i < m_Agents.Length; i++)
        {
            var ag = new GameObject("agent" + i);
            ag.transform.position = m_From[i];
            m_Agents[i] = ag.AddComponent<NavMeshAgent>();
            m_Agents[i].SetDestination(m_To[i]);
        }
        Players.Build(100);
        // Thirty frames pass here so that the start-up work of the new agents and rigs stays out
        // of the measured time.
        m_Host.Run(30);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();

    /// <summary>
    /// Only GridPathQuery reads this, but BenchmarkDotNet runs each benchmark of the class once per
    /// value, so the others repeat the same work under three weights.
    /// </summary>
    [Params(1f, 1.5f, 2f)]
    public float HeuristicWeight = 2f;

    [Benchmark]
    public NavMeshPathStatus GridPathQuery()
    {
        NavMeshPathfinder.s_HeuristicWeight = HeuristicWeight;
        // The mask keeps the index in 0 to 255: query 256 wraps to pair 0, and a counter that has
        // overflowed to a negative number still gives a valid index.
        var i = m_Query++ & 255;
        NavMesh.CalculatePath(m_From[i], m_To[i], NavMesh.AllAreas, m_Path);
        return m_Path.status;
    }

    [Benchmark]
    public int PolygonPathQuery()
    {
        var i = m_Query++ & 255;
        return m_Rects!.Find(m_From[i], m_To[i]);
    }

    [Benchmark]
    public int GridBuild() => NavMeshBuilder.BuildNavMeshData(NavMeshBuildSettings.Default, m_Sources)!.spanCount;

    /// <summary>
    /// Starts from the finished mesh, so this is the cost of merging and linking alone and comes on
    /// top of a grid build.
    /// </summary>
    [Benchmark]
    public int PolygonBuild() => new RectGraph(m_Data!).Count;

    /// <summary>One frame: 100 agents steer and move (an arrived agent gets a new far destination).</summary>
    [Benchmark]
    public void Steer100AgentsFrame()
    {
        Players.Enabled(false);
        for (var i = 0; i < m_Agents.Length; i++)
        {
            var a = m_Agents[i];
            // The pending test comes first, so a remaining distance is not read while the path is
            // still being worked out.
            if (!a.pathPending && a.remainingDistance < 1f) a.SetDestination(m_To[m_Rng.Next(256)]);
        }
        m_Host!.Frame();
    }

    /// <summary>One frame: 100 players, each blending three clips over 14 bones.</summary>
    [Benchmark]
    public void Animate100PlayersFrame()
    {
        Players.Enabled(true);
        for (var i = 0; i < m_Agents.Length; i++) m_Agents[i].isStopped = true;
        m_Host!.Frame();
    }

    private static class Players
    {
        private static readonly List<Rotmarch.Engine.Animation> s_All = new();

        public static void Enabled(bool on)
        {
            foreach (var a in s_All) a.enabled = on;
        }

        public static void Build(int count)
        {
            // Parents must stand before their children, because Build looks up each bone's parent
            // among the bones it has already made.
            string[] bones = { "pelvis", "pelvis/spine", "pelvis/spine/Head", "pelvis/spine/Larm", "pelvis/spine/Larm/Lforearm", "pelvis/spine/Larm/Lforearm/Lhand",
                "pelvis/spine/Rarm", "pelvis/spine/Rarm/Rforearm", "pelvis/spine/Rarm/Rforearm/Rhand", "pelvis/Lthigh", "pelvis/Lthigh/Lcalf", "pelvis/Lthigh/Lcalf/Lfoot",
                "pelvis/Rthigh", "pelvis/Rthigh/Rcalf" };
            var clips = new AnimationClip[3];
            for (var c = 0; c < 3; c++)
            {
                clips[c] = new AnimationClip { name = "clip" + c, wrapMode = WrapMode.Loop };
                foreach (var b in bones)
                {
                    // The clips differ only in their peak of 30, 31 or 32 at half a second. Equal
                    // values at 0 and 1 let the loop close without a jump.
                    var rx = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 30 + c), new Keyframe(1, 0));
                    rx.MakeSmooth();
                    clips[c].SetCurve(b, typeof(Transform), "localEulerAngles.x", rx);
                    clips[c].SetCurve(b, typeof(Transform), "localPosition.y", AnimationCurve.Linear(0, 0.1f, 1, 0.2f));
                }
            }
            for (var i = 0; i < count; i++)
            {
                var root = new GameObject("rig" + i);
                foreach (var b in bones)
                {
                    // Splits the path at its last slash: "pelvis/spine/Head" gives the name "Head"
                    // and the parent path "pelvis/spine". "pelvis" has no slash and hangs on the
                    // root.
                    var slash = b.LastIndexOf('/');
                    var bone = new GameObject(slash < 0 ? b : b[(slash + 1)..]);
                    bone.transform.SetParent(slash < 0 ? root.transform : root.transform.Find(b[..slash]), false);
                }
                var anim = root.AddComponent<Rotmarch.Engine.Animation>();
                anim.playAutomatically = false;
                foreach (var c in clips) anim.AddClip(c, c.name);
                anim["clip2"]!.layer = 1;
                anim.Play("clip0");
                anim.Blend("clip1", 0.5f, 0f);
                anim.Blend("clip2", 0.3f, 0f);
                s_All.Add(anim);
            }
        }
    }
}

/// <summary>The polygon variant: usable cells merged into rectangles; A* between portal midpoints; a funnel for corners.</summary>
internal sealed class RectGraph
{
    private readonly int[] m_X0, m_Z0, m_X1, m_Z1;   // cell ranges, inclusive
    private readonly int[][] m_Nb;
    /// <summary>
    /// Rectangle id for each cell, at z * width + x, or -1 where the cell is not usable.
    /// </summary>
    private readonly int[] m_RectOf;
    private readonly NavMeshData m_Data;
    private readonly float[] m_G;
    private readonly int[] m_Parent;
    /// <summary>
    /// The point at which the search entered each rectangle: the query's start, or the midpoint of
    /// the portal crossed.
    /// </summary>
    private readonly Vector3[] m_At;
    /// <summary>
    /// Serial of the query that last wrote a rectangle's cost, parent and entry point. Those values
    /// count only when it equals the current serial, which saves clearing the arrays for each
    /// query.
    /// </summary>
    private readonly int[] m_Stamp;
    private int m_Serial;
    private readonly PriorityQueue<int, float> m_Open = new();
    /// <summary>
    /// The queue, chain and corner list are reused by each query, so one graph can run only one
    /// search at a time.
    /// </summary>
    private readonly List<int> m_Chain = new();
    private readonly List<Vector3> m_Corners = new();

    public int Count => m_X0.Length;

    public RectGraph(NavMeshData d)
    {
        m_Data = d;
        int w = d.m_Width, h = d.m_Depth;
        var usable = new bool[w * h];
        // The spans of cell c run from m_ColStart[c] up to, but not including, m_ColStart[c + 1].
        // One span within 0.1 of height 0 makes the cell usable, so box tops at 2 m do not count.
        for (var c = 0; c < w * h; c++)
            for (var s = d.m_ColStart[c]; s < d.m_ColStart[c + 1]; s++)
                if (MathF.Abs(d.m_Height[s]) < 0.1f) usable[c] = true;
        m_RectOf = new int[w * h];
        // Zero is a valid rectangle id, so free cells need -1.
        Array.Fill(m_RectOf, -1);
        var x0 = new List<int>(); var z0 = new List<int>(); var x1 = new List<int>(); var z1 = new List<int>();
        for (var z = 0; z < h; z++)
        {
            for (var x = 0; x < w; x++)
            {
                var c = z * w + x;
                if (!usable[c] || m_RectOf[c] >= 0) continue;
                // Grows greedily, first along x and then by whole rows in z. If cells 2 to 5 are
                // free in this row but only 2 to 4 in the next, the rectangle stays four wide and
                // one deep, and the next row starts another.
                var xe = x;
                while (xe + 1 < w && usable[z * w + xe + 1] && m_RectOf[z * w + xe + 1] < 0) xe++;
                var ze = z;
                while (ze + 1 < h)
                {
                    var ok = true;
                    for (var k = x; k <= xe && ok; k++) ok = usable[(ze + 1) * w + k] && m_RectOf[(ze + 1) * w + k] < 0;
                    if (!ok) break;
                    ze++;
                }
                var id = x0.Count;
                x0.Add(x); z0.Add(z); x1.Add(xe); z1.Add(ze);
                // Claiming the cells at once makes the scan skip them later, so rectangles never
                // overlap.
                for (var zz = z; zz <= ze; zz++)
                    for (var xx = x; xx <= xe; xx++) m_RectOf[zz * w + xx] = id;
            }
        }
        m_X0 = x0.ToArray(); m_Z0 = z0.ToArray(); m_X1 = x1.ToArray(); m_Z1 = z1.ToArray();
        var n = m_X0.Length;
        m_Nb = new int[n][];
        var set = new HashSet<int>();
        for (var r = 0; r < n; r++)
        {
            set.Clear();
            // Looks at the cells just outside the four sides and leaves out the diagonal corners.
            // Neighbours therefore share at least one cell edge, which Portal relies on.
            for (var x = m_X0[r]; x <= m_X1[r]; x++)
            {
                Add(set, x, m_Z0[r] - 1, w, h);
                Add(set, x, m_Z1[r] + 1, w, h);
            }
            for (var z = m_Z0[r]; z <= m_Z1[r]; z++)
            {
                Add(set, m_X0[r] - 1, z, w, h);
                Add(set, m_X1[r] + 1, z, w, h);
            }
            m_Nb[r] = set.ToArray();
        }
        m_G = new float[n];
        m_Parent = new int[n];
        m_At = new Vector3[n];
        m_Stamp = new int[n];
    }

    private void Add(HashSet<int> set, int x, int z, int w, int h)
    {
        if (x < 0 || z < 0 || x >= w || z >= h) return;
        var id = m_RectOf[z * w + x];
        if (id >= 0) set.Add(id);
    }

    /// <summary>
    /// Gives the shared edge of two neighbouring rectangles, with left and right as seen when
    /// walking from a to b. Swapping a and b swaps the two ends.
    /// </summary>
    private void Portal(int a, int b, out Vector3 left, out Vector3 right)
    {
        var d = m_Data;
        float cell = d.m_Cell, ox = d.m_OriginX, oz = d.m_OriginZ;
        // Ranges that adjoin in x cannot overlap in x, so for neighbours this test alone proves
        // that the shared edge runs along z.
        if (m_X1[a] + 1 == m_X0[b] || m_X1[b] + 1 == m_X0[a])
        {
            var x = ox + (m_X1[a] + 1 == m_X0[b] ? m_X0[b] : m_X0[a]) * cell;
            var za = oz + Math.Max(m_Z0[a], m_Z0[b]) * cell;
            var zb = oz + (Math.Min(m_Z1[a], m_Z1[b]) + 1) * cell;
            var east = m_X1[a] + 1 == m_X0[b];
            left = new Vector3(x, 0, east ? zb : za);
            right = new Vector3(x, 0, east ? za : zb);
        }
        else
        {
            var z = oz + (m_Z1[a] + 1 == m_Z0[b] ? m_Z0[b] : m_Z0[a]) * cell;
            var xa = ox + Math.Max(m_X0[a], m_X0[b]) * cell;
            var xb = ox + (Math.Min(m_X1[a], m_X1[b]) + 1) * cell;
            var north = m_Z1[a] + 1 == m_Z0[b];
            left = new Vector3(north ? xa : xb, 0, z);
            right = new Vector3(north ? xb : xa, 0, z);
        }
    }

    /// <summary>Corner count of the path (0 when none).</summary>
    public int Find(Vector3 from, Vector3 to)
    {
        var d = m_Data;
        var ra = m_RectOf[d.CellZ(from.Z) * d.m_Width + d.CellX(from.X)];
        var rb = m_RectOf[d.CellZ(to.Z) * d.m_Width + d.CellX(to.X)];
        if (ra < 0 || rb < 0) return 0;
        // A new serial makes the results of earlier queries void. It is raised before use, so the
        // first query has 1 and does not match the zeros of a new array.
        var serial = ++m_Serial;
        m_Open.Clear();
        m_Stamp[ra] = serial;
        m_G[ra] = 0;
        m_Parent[ra] = -1;
        m_At[ra] = from;
        m_Open.Enqueue(ra, Vector3.Distance(from, to));
        var found = false;
        while (m_Open.TryDequeue(out var r, out var f))
        {
            // The search ends when the goal is taken from the queue, not when it is first reached,
            // so a cheaper way in can still replace the first one.
            if (r == rb) { found = true; break; }
            // The queue cannot lower a priority, so an improved rectangle is queued again. Its
            // older entry has a larger f than the present cost gives, and the margin absorbs
            // rounding.
            if (f > m_G[r] + Vector3.Distance(m_At[r], to) + 1e-3f) continue;   // stale entry
            foreach (var o in m_Nb[r])
            {
                Portal(r, o, out var l, out var rt);
                // Costs run through portal midpoints, so they only estimate the length of the
                // straightened path.
                var mid = (l + rt) * 0.5f;
                var g = m_G[r] + Vector3.Distance(m_At[r], mid);
                // The stamp must be tested before the cost, or a low cost from an earlier query
                // could block this rectangle.
                if (m_Stamp[o] == serial && g >= m_G[o]) continue;
                m_Stamp[o] = serial;
                m_G[o] = g;
                m_Parent[o] = r;
                m_At[o] = mid;
                m_Open.Enqueue(o, g + Vector3.Distance(mid, to));
            }
        }
        if (!found) return 0;
        m_Chain.Clear();
        // Parents lead from the goal back to the start, whose parent is -1. Funnel needs travel
        // order, hence the reversal.
        for (var r = rb; r >= 0; r = m_Parent[r]) m_Chain.Add(r);
        m_Chain.Reverse();
        return Funnel(from, to);
    }

    /// <summary>
    /// Twice the signed area of a triangle in the xz plane: negative when c lies left of the line
    /// from a to b. With a at the origin, b at x = 1 and c at z = 1 it gives -1.
    /// </summary>
    private static float Area2(Vector3 a, Vector3 b, Vector3 c) => (c.X - a.X) * (b.Z - a.Z) - (b.X - a.X) * (c.Z - a.Z);

    /// <summary>
    /// Keeps a wedge from the apex to the left and right ends of the portals and narrows it portal
    /// by portal. When one side crosses the other, the crossed point becomes a corner and the new
    /// apex. Start and goal count as corners, so a path within one rectangle gives 2.
    /// </summary>
    private int Funnel(Vector3 from, Vector3 to)
    {
        m_Corners.Clear();
        m_Corners.Add(from);
        var apex = from;
        var left = from;
        var right = from;
        int apexI = 0, leftI = 0, rightI = 0;
        var n = m_Chain.Count;   // portals: n - 1 between rectangles, then the goal
        // A new corner sends i back, so n alone does not bound the loop. This caps the passes, at
        // 40 for a chain of three; the goal is added even then.
        var guard = 8 * n + 16;
        for (var i = 1; i <= n && guard-- > 0; i++)
        {
            Vector3 pl, pr;
            if (i < n) Portal(m_Chain[i - 1], m_Chain[i], out pl, out pr);
            else pl = pr = to;
            // A right end is considered only if it does not widen the wedge; otherwise the old one
            // stays.
            if (Area2(apex, right, pr) <= 0f)
            {
                if (apex == right || Area2(apex, left, pr) > 0f) { right = pr; rightI = i; }
                else
                {
                    m_Corners.Add(left);
                    apex = left; apexI = leftI;
                    right = apex; rightI = apexI;
                    // The loop's i++ still runs after continue, so the scan resumes at the portal
                    // after the one that gave the corner.
                    i = apexI;
                    continue;
                }
            }
            // Mirror image of the right side, with the signs reversed.
            if (Area2(apex, left, pl) >= 0f)
            {
                if (apex == left || Area2(apex, right, pl) < 0f) { left = pl; leftI = i; }
                else
                {
                    m_Corners.Add(right);
                    apex = right; apexI = rightI;
                    left = apex; leftI = apexI;
                    i = apexI;
                    continue;
                }
            }
        }
        m_Corners.Add(to);
        return m_Corners.Count;
    }
}
