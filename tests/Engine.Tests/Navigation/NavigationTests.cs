/*
 * Builds navigation meshes from boxes and checks path queries, sampling, raycasts, agents,
 * crossings, carving obstacles and area masks against them. Static NavMesh queries answer at once,
 * while an agent plans and moves only as the host runs frames, so the agent tests set a
 * destination, step, then look at the transform. The host runs 60 frames to a second, so 60 * n
 * frames are n seconds. Expected positions allow for the 0.5 m agent radius by which the mesh
 * keeps away from walls and floor edges.
 */
using System.Numerics;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Navigation;

public class NavigationTests : EngineTest
{
    /// <summary>A 20 x 20 m floor (top at y 0, x and z from -10 to 10) and the given blocking boxes.</summary>
    private static NavMeshSurface Level(params (Vector3 Center, Vector3 Size)[] boxes)
    {
        var go = new GameObject("level");
        var s = go.AddComponent<NavMeshSurface>();
        // The surface is switched off while its sources are listed, so that switching it on builds
        // from the complete list and not from an empty one.
        s.enabled = false;
        s.sources.Add(NavMeshBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)));
        foreach (var (c, size) in boxes) s.sources.Add(NavMeshBuildSource.Box(c, size));
        s.enabled = true;
        return s;
    }

    // A wall along x = 0 from z = -10 to z = 6: the way from west to east goes round its north end.
    private static readonly (Vector3, Vector3) Wall = (new Vector3(0, 1, -2), new Vector3(1, 2, 16));

    private static NavMeshAgent Agent(Vector3 at, float speed = 4f)
    {
        var go = new GameObject("agent");
        // The position is set before the agent is added, because the agent looks for the mesh
        // where its object stands when it is switched on.
        go.transform.position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.speed = speed;
        // At 40 m/s² the default 4 m/s is reached in a tenth of a second, so travel times in the
        // tests are close to distance divided by speed.
        a.acceleration = 40f;
        // Avoidance is off unless a test turns it on, so agents follow their paths without being
        // pushed aside.
        a.obstacleAvoidanceType = ObstacleAvoidanceType.NoObstacleAvoidance;
        return a;
    }

    [Fact]
    public void Path_goes_round_a_wall_and_never_through_it()
    {
        Level(Wall);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(5, 0, -5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        // Two corners would be a straight line from start to target, which the wall rules out.
        Assert.True(c.Length > 2);
        Assert.Equal(new Vector3(5, 0, -5), c[^1]);
        Assert.Contains(c, p => p.Z > 6f);   // round the wall's end (plus the agent radius)
        // Raycast returns true when it meets a mesh edge, so each leg between neighbouring corners
        // must return false.
        for (var i = 0; i + 1 < c.Length; i++)
            Assert.False(NavMesh.Raycast(c[i], c[i + 1], out _, NavMesh.AllAreas), "leg " + i + " crosses an edge");
    }

    [Fact]
    public void Unreachable_target_gives_a_partial_path_ending_nearest_to_it()
    {
        // A closed ring of walls round (6, 6): the inside is mesh but cannot be reached.
        Level((new Vector3(6, 1, 3), new Vector3(6, 2, 1)), (new Vector3(6, 1, 9), new Vector3(6, 2, 1)),
              (new Vector3(3, 1, 6), new Vector3(1, 2, 7)), (new Vector3(9, 1, 6), new Vector3(1, 2, 7)));
        var path = new NavMeshPath();
        // The call returns true for a partial path as well; only the status tells whether the
        // target was reached.
        Assert.True(NavMesh.CalculatePath(new Vector3(-6, 0, -6), new Vector3(6, 0, 6), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        var end = path.corners[^1];
        // The ring's outer faces are 3.5 m from its centre (6 - 2.5). With the 0.5 m radius added,
        // the nearest reachable point is about 4 m away.
        Assert.InRange(Vector3.Distance(end, new Vector3(6, 0, 6)), 3.5f, 4.6f);   // just outside the ring

        // Starting off every mesh there is no path at all.
        Assert.False(NavMesh.CalculatePath(new Vector3(0, 50, 0), new Vector3(6, 0, 6), NavMesh.AllAreas, path));
        // The same path object held a partial result a moment ago; a failed query has to overwrite
        // that status.
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
    }

    [Fact]
    public void Unreachable_target_on_a_large_level_costs_a_bounded_search_and_still_ends_nearest_to_it()
    {
        // A 60 x 60 m floor with the same closed ring round (6, 6): the open area is many times the search budget.
        var go = new GameObject("level");
        var s = go.AddComponent<NavMeshSurface>();
        s.enabled = false;
        s.sources.Add(NavMeshBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60)));
        s.sources.Add(NavMeshBuildSource.Box(new Vector3(6, 1, 3), new Vector3(6, 2, 1)));
        s.sources.Add(NavMeshBuildSource.Box(new Vector3(6, 1, 9), new Vector3(6, 2, 1)));
        s.sources.Add(NavMeshBuildSource.Box(new Vector3(3, 1, 6), new Vector3(1, 2, 7)));
        s.sources.Add(NavMeshBuildSource.Box(new Vector3(9, 1, 6), new Vector3(1, 2, 7)));
        s.enabled = true;
        // The finder belongs to this surface's mesh data and keeps the count of its latest search,
        // so the count is read right after each query.
        var finder = NavigationSystem.s_Current!.FinderOf(s.navMeshData!);
        var path = new NavMeshPath();
        // One start is close to the ring and two are far off on different sides, so the nearest
        // end point has to be found from several directions within the budget.
        foreach (var from in new[] { new Vector3(-6, 0, -6), new Vector3(20, 0, 25), new Vector3(-25, 0, 10) })
        {
            Assert.True(NavMesh.CalculatePath(from, new Vector3(6, 0, 6), NavMesh.AllAreas, path));
            Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
            Assert.InRange(Vector3.Distance(path.corners[^1], new Vector3(6, 0, 6)), 3.5f, 4.6f);
            // The bound is relative to the mesh: expanding a third of all spans or more would mean
            // the search had flooded the open floor.
            Assert.True(finder.LastExpanded < s.navMeshData!.spanCount / 3, "expanded " + finder.LastExpanded + " of " + s.navMeshData.spanCount);
            var c = path.corners;
            for (var i = 0; i + 1 < c.Length; i++)
                Assert.False(NavMesh.Raycast(c[i], c[i + 1], out _, NavMesh.AllAreas), "leg " + i + " crosses an edge");
        }
        // A reachable goal far across the level is still found whole.
        Assert.True(NavMesh.CalculatePath(new Vector3(-28, 0, -28), new Vector3(28, 0, 28), NavMesh.AllAreas, path));
        // From corner to corner is about 79 m, so the budget that ends hopeless searches must not
        // cut off a long one that can succeed.
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }

    [Fact]
    public void A_query_after_searches_cut_short_or_exhausted_finds_the_corners_of_the_first_query_on_the_mesh()
    {
        // The closed ring round (6, 6) on a 60 x 60 m floor: a query to its inside ends on the budget with many spans
        // still queued; on the small floor the whole open area is searched and closed. What either leaves behind must
        // not change the next query's costs or its way back.
        foreach (var size in new[] { 60f, 20f })
        {
            var go = new GameObject("level");
            var s = go.AddComponent<NavMeshSurface>();
            s.enabled = false;
            s.sources.Add(NavMeshBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(size, 1, size)));
            s.sources.Add(NavMeshBuildSource.Box(new Vector3(6, 1, 3), new Vector3(6, 2, 1)));
            s.sources.Add(NavMeshBuildSource.Box(new Vector3(6, 1, 9), new Vector3(6, 2, 1)));
            s.sources.Add(NavMeshBuildSource.Box(new Vector3(3, 1, 6), new Vector3(1, 2, 7)));
            s.sources.Add(NavMeshBuildSource.Box(new Vector3(9, 1, 6), new Vector3(1, 2, 7)));
            // This wall covers z from -6 to 2. The straight line from (-8, -4) to (4, -8) enters
            // it at x = -2.5 with z about -5.8, so the path has to bend and the comparison covers
            // more than two end points.
            s.sources.Add(NavMeshBuildSource.Box(new Vector3(-2, 1, -2), new Vector3(1, 2, 8)));
            s.enabled = true;
            var path = new NavMeshPath();
            Vector3 from = new(-8, 0, -4), to = new(4, 0, -8);
            Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
            // Taken as a copy, because path is refilled by every later query and the first result
            // must stay as the reference.
            var first = path.corners.ToArray();
            Assert.True(first.Length > 2, "the wall at x = -2 is in the way");
            // Each round runs the unreachable query and then the first one again. The corners must
            // be equal without tolerance, so leftovers that shift a cost only slightly are caught
            // too, also when they pile up over rounds.
            for (var round = 0; round < 3; round++)
            {
                Assert.True(NavMesh.CalculatePath(new Vector3(-6, 0, 6), new Vector3(6, 0, 6), NavMesh.AllAreas, path));
                Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
                Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
                Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
                Assert.Equal(first, path.corners);
            }
            EngineObject.Destroy(go);
            // A frame lets the destruction take effect before the next level is built in the same
            // place; otherwise the 60 m floor would still lie under the 20 m one.
            Host.Run(1);
        }
    }

    /// <summary>
    /// The floor ends at x = 10 and its mesh at 9.5, so from x = 12 the nearest point is 2.5 m
    /// away: inside a range of 3, outside a range of 2. Likewise the mesh starts 1 m from the
    /// middle of the wall, beyond the range of 0.6.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 1f, 1.5f, true, 2f, 0f, 1f)]         // above the floor: dropped onto it
    [InlineData(12f, 0f, 0f, 3f, true, 9.5f, 0f, 0f)]        // beside the floor: its eroded edge
    [InlineData(12f, 0f, 0f, 2f, false, 0f, 0f, 0f)]         // too far for the search
    [InlineData(0f, 0.5f, -5f, 0.6f, false, 0f, 0f, 0f)]     // inside the wall, nothing near enough
    [InlineData(0f, 2.2f, -5f, 0.6f, false, 0f, 0f, 0f)]     // the wall top is narrower than an agent
    public void SamplePosition_finds_the_nearest_mesh_point(float x, float y, float z, float range, bool found, float ex, float ey, float ez)
    {
        Level(Wall);
        Assert.Equal(found, NavMesh.SamplePosition(new Vector3(x, y, z), out var hit, range, NavMesh.AllAreas));
        // Rows without a hit carry zeros as their expected point, which must not be compared.
        if (!found) return;
        Assert.True(Vector3.Distance(hit.position, new Vector3(ex, ey, ez)) < 0.3f, "got " + hit.position);
    }

    [Fact]
    public void Raycast_stops_at_the_wall_edge()
    {
        Level(Wall);
        Assert.True(NavMesh.Raycast(new Vector3(-5, 0, -5), new Vector3(5, 0, -5), out var hit, NavMesh.AllAreas));
        // Wall face at x = -0.5, eroded by the 0.5 m radius.
        Assert.InRange(hit.position.X, -1.3f, -0.9f);
        // The ray starts at x = -5 and stops near x = -1, so the distance is about 4 m.
        Assert.InRange(hit.distance, 3.7f, 4.1f);
        // The normal points away from the wall, back towards where the ray came from.
        Assert.Equal(-1f, hit.normal.X);
        // At z = 8 the ray passes north of the wall, which ends at z = 6 and, with the radius, at
        // 6.5.
        Assert.False(NavMesh.Raycast(new Vector3(-5, 0, 8), new Vector3(5, 0, 8), out _, NavMesh.AllAreas));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Agent_arrives_and_stops_at_its_stopping_distance(float stop)
    {
        Level(Wall);
        var a = Agent(new Vector3(-5, 0, -5));
        a.stoppingDistance = stop;
        Assert.True(a.SetDestination(new Vector3(5, 0, -5)));
        Assert.True(a.pathPending);
        // The destination is only noted here; the path is worked out in the next frame. With no
        // earlier path to measure, the remaining distance is infinite until then.
        Assert.Equal(float.PositiveInfinity, a.remainingDistance);
        Host.Frame();
        Assert.False(a.pathPending);
        Assert.True(a.hasPath);
        // The straight distance is 10 m, so a larger value shows that the remaining distance is
        // measured along the path round the wall.
        Assert.True(a.remainingDistance > 10f);
        // The way round is roughly 26 m, about 7 seconds at 4 m/s, so 15 seconds leave ample time
        // to arrive and come to rest.
        Host.Run(60 * 15);
        var d = Vector3.Distance(a.transform.position, new Vector3(5, 0, -5));
        // For a stopping distance of 2 the agent may stand 1.8 to 2.1 m from the target; for 0
        // only the upper limit matters.
        Assert.InRange(d, stop - 0.2f, stop + 0.1f);
        Assert.True(a.velocity.Length() < 0.01f);
        Assert.True(a.remainingDistance <= stop + 0.1f);
    }

    [Fact]
    public void Remaining_distance_while_pending_is_the_previous_path_s()
    {
        Level();
        var a = Agent(new Vector3(-5, 0, 0));
        a.SetDestination(new Vector3(5, 0, 0));
        Host.Frame();
        var before = a.remainingDistance;
        a.SetDestination(new Vector3(-5, 0, 5));
        Assert.True(a.pathPending);
        // No frame has run since the value was read, so it must be exactly the same number
        // although the new target lies elsewhere.
        Assert.Equal(before, a.remainingDistance);
    }

    [Fact]
    public void Moving_an_enabled_agent_s_transform_warps_it_there()
    {
        Level();
        var a = Agent(new Vector3(-5, 0, 0));
        a.SetDestination(new Vector3(5, 0, 0));
        Host.Run(5);
        a.transform.position = new Vector3(0, 1.5f, 6);   // above the floor
        Host.Frame();
        // The agent's own position is the spot on the floor below the new transform position, not
        // the raised point itself.
        Assert.True(Vector3.Distance(a.nextPosition, new Vector3(0, 0, 6)) < 0.2f);
        // The warp keeps the destination: the walk below ends at (5, 0, 0) without a second
        // SetDestination.
        Assert.True(a.hasPath);
        Host.Run(60 * 6);
        Assert.True(Vector3.Distance(a.transform.position, new Vector3(5, 0, 0)) < 0.1f);
    }

    [Fact]
    public void An_agent_carried_beyond_the_mesh_s_reach_stays_on_it_and_walks_on()
    {
        // a zombie's controller rode a neighbour's bone up onto heads: its agent, dropped off the mesh, refused every
        // walk its body began from then on
        Level();
        var a = Agent(new Vector3(-5, 0, 0));
        a.SetDestination(new Vector3(5, 0, 0));
        Host.Run(30);
        var stood = a.nextPosition;
        // Three metres up is too far to count as a warp, unlike the 1.5 m in the test above.
        a.transform.position = stood + new Vector3(0.3f, 3f, 0f);
        var log = Logged(() => Host.Frame());
        // Two fragments are matched rather than the whole line, so the check survives changes to
        // the positions or wording around them.
        Assert.Contains(log, l => l.Contains("NavMeshAgent") && l.Contains("away from the navigation mesh"));
        Assert.True(a.isOnNavMesh);
        // The body has to come back down together with the agent; an agent on the mesh under a
        // floating transform would fail here.
        Assert.True(a.transform.position.Y < 0.05f, "body left at " + a.transform.position);
        // A refused walk returns false, so this checks that the agent still accepts orders after
        // being put back.
        Assert.True(a.SetDestination(new Vector3(-5, 0, 5)));
        Host.Run(60 * 6);
        Assert.True(Vector3.Distance(a.transform.position, new Vector3(-5, 0, 5)) < 0.1f, "agent at " + a.transform.position);
    }

    [Fact]
    public void An_agent_switched_on_above_the_mesh_s_reach_drops_onto_it_and_walks()
    {
        // a zombie set down on a spawn point up on a ledge stood in the air, every walk refused
        Level();
        var a = Agent(new Vector3(-5, 2.8f, 0));
        // No frame has run yet, so the drop onto the floor has to happen while the component is
        // being added.
        Assert.True(a.isOnNavMesh);
        Assert.True(a.transform.position.Y < 0.05f, "body left at " + a.transform.position);
        Assert.True(a.SetDestination(new Vector3(5, 0, 0)));
        Host.Run(60 * 6);
        Assert.True(Vector3.Distance(a.transform.position, new Vector3(5, 0, 0)) < 0.1f, "agent at " + a.transform.position);
    }

    /// <summary>
    /// Makes a link between two points, each held by an object of its own. Unlike the overload
    /// further down that takes a count, it moves nobody.
    /// </summary>
    private static OffMeshLink Crossing(Vector3 from, Vector3 to)
    {
        var go = new GameObject("crossing");
        var s = new GameObject("start");
        s.transform.position = from;
        var e = new GameObject("end");
        e.transform.position = to;
        var l = go.AddComponent<OffMeshLink>();
        l.startTransform = s.transform;
        l.endTransform = e.transform;
        return l;
    }

    // A full wall across the level at x = 0 (no way round) with a crossing through it.
    private static readonly (Vector3, Vector3) FullWall = (new Vector3(0, 1, 0), new Vector3(1, 2, 20));

    [Fact]
    public void Crossing_stops_the_agent_until_completed_by_code()
    {
        Level(FullWall);
        var link = Crossing(new Vector3(-1.5f, 0, 0), new Vector3(1.5f, 0, 0));
        var a = Agent(new Vector3(-6, 0, 0));
        // With automatic traversal off, the agent has to wait at the start of the link until code
        // finishes the crossing.
        a.autoTraverseOffMeshLink = false;
        a.SetDestination(new Vector3(6, 0, 0));
        // The start of the link is 4.5 m away, little more than a second's walk, so after 3
        // seconds the agent has long been waiting there.
        Host.Run(60 * 3);
        Assert.True(a.isOnOffMeshLink);
        var data = a.currentOffMeshLinkData;
        Assert.Same(link, data.offMeshLink);
        Assert.True(Vector3.Distance(data.startPos, new Vector3(-1.5f, 0, 0)) < 0.2f);
        Assert.True(Vector3.Distance(data.endPos, new Vector3(1.5f, 0, 0)) < 0.2f);
        var held = a.transform.position;
        Host.Run(30);
        // Compared without tolerance: a waiting agent must not creep at all during the half
        // second.
        Assert.Equal(held, a.transform.position);

        a.CompleteOffMeshLink();
        Assert.False(a.isOnOffMeshLink);
        // Completing the link puts the agent at its far end at once, without a frame in between.
        Assert.True(Vector3.Distance(a.transform.position, new Vector3(1.5f, 0, 0)) < 0.2f);
        // No new destination is given; the agent goes on along the rest of its path.
        Host.Run(60 * 3);
        Assert.True(Vector3.Distance(a.transform.position, new Vector3(6, 0, 0)) < 0.1f);
    }

    [Fact]
    public void Agent_traversing_crossings_itself_goes_through_and_a_switched_off_crossing_refuses()
    {
        Level(FullWall);
        var link = Crossing(new Vector3(-1.5f, 0, 0), new Vector3(1.5f, 0, 0));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-6, 0, 0), new Vector3(6, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        link.activated = false;
        // Switching the link off counts for the very next query, with no frame needed. The wall
        // splits the level completely, so only a partial path is left.
        NavMesh.CalculatePath(new Vector3(-6, 0, 0), new Vector3(6, 0, 0), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // Switched on again before the agent sets out, since its way to the far side depends on
        // the link.
        link.activated = true;

        var a = Agent(new Vector3(-6, 0, 0));
        a.SetDestination(new Vector3(6, 0, 0));
        Host.Run(60 * 5);
        Assert.False(a.isOnOffMeshLink);
        Assert.True(Vector3.Distance(a.transform.position, new Vector3(6, 0, 0)) < 0.1f);
    }

    [Fact]
    public void Carving_obstacle_closes_a_gap_and_reopens_it()
    {
        // A wall across the level with a 3 m gap at z in [-1.5, 1.5].
        Level((new Vector3(0, 1, -5.75f), new Vector3(1, 2, 8.5f)), (new Vector3(0, 1, 5.75f), new Vector3(1, 2, 8.5f)));
        var door = new GameObject("door");
        door.transform.position = new Vector3(0, 1, 0);
        var obstacle = door.AddComponent<NavMeshObstacle>();
        // The box is 3 m long in z and centred in the gap, so it fills the opening from wall to
        // wall.
        obstacle.size = new Vector3(1, 2, 3);
        obstacle.carving = true;
        // The obstacle needs a frame to cut its hole; a query made before that could still find
        // the gap open.
        Host.Frame();
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);

        var a = Agent(new Vector3(-5, 0, 0));
        a.SetDestination(new Vector3(5, 0, 0));
        Host.Run(60 * 2);
        // The agent follows the partial path and has to stay on the west side of the wall.
        Assert.True(a.transform.position.X < 0f);

        obstacle.enabled = false;   // the door opens
        // Unlike the closing above, the reopening has to be visible to a query without a frame in
        // between.
        NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // The agent is not sent again: it has to notice by itself that the way is open and walk on
        // to its old target.
        Host.Run(60 * 4);
        Assert.True(Vector3.Distance(a.transform.position, new Vector3(5, 0, 0)) < 0.1f, "agent at " + a.transform.position);
    }

    [Fact]
    public void Area_costs_and_masks_steer_paths()
    {
        var go = new GameObject("level");
        var s = go.AddComponent<NavMeshSurface>();
        s.enabled = false;
        s.sources.Add(NavMeshBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)));
        // Its top is at -0.45 + 0.5 = 0.05, just above the floor, so the mesh for x from -2 to 2
        // takes area 4. The strip runs the full length in z and cuts the level in two for anyone
        // not allowed on it.
        s.sources.Add(NavMeshBuildSource.Box(new Vector3(0, -0.45f, 0), new Vector3(4, 1, 20), area: 4));   // a strip on top, area 4
        s.enabled = true;
        var path = new NavMeshPath();
        // Clearing bit 4 shuts the strip, so the path ends on the near side: the call still
        // returns true but the status is partial.
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavMesh.AllAreas & ~(1 << 4), path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // With only area 0 allowed, the nearest mesh lies beyond the strip's edge 2 m away, well
        // outside the 0.3 m range.
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 0), out _, 0.3f, 1 << 0));
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, 0), out var hit, 0.3f, 1 << 4));
        // The hit reports its area as a bit mask, 1 << 4 = 16, and not as the number 4.
        Assert.Equal(1 << 4, hit.mask);
    }

    [Fact]
    public void An_area_name_and_a_layer_name_give_one_number()
    {
        Assert.Equal(0, NavMesh.GetAreaFromName("Walkable"));
        Assert.Equal(LayerMask.NameToLayer("WalkOnlyWhenSpawn"), NavMesh.GetAreaFromName("WalkOnlyWhenSpawn"));
        // Rules out that the equality above holds merely because both lookups failed with -1.
        Assert.True(NavMesh.GetAreaFromName("WalkOnlyWhenSpawn") > 2);
        Assert.Equal(-1, NavMesh.GetAreaFromName("no such area"));
    }

    [Fact]
    public void Two_agents_walking_at_each_other_pass_without_overlapping()
    {
        Level();
        var a = Agent(new Vector3(-6, 0, 0));
        var b = Agent(new Vector3(6, 0, 0));
        // The helper switches avoidance off, so it is turned on here for both agents.
        a.obstacleAvoidanceType = b.obstacleAvoidanceType = ObstacleAvoidanceType.HighQualityObstacleAvoidance;
        a.SetDestination(new Vector3(6, 0, 0));
        b.SetDestination(new Vector3(-6, 0, 0));
        var closest = float.MaxValue;
        for (var i = 0; i < 60 * 8; i++)
        {
            Host.Frame();
            // The smallest gap is tracked over every frame, because the end positions alone would
            // not show that the two had walked through each other.
            closest = MathF.Min(closest, Vector3.Distance(a.transform.position, b.transform.position));
        }
        // With a radius of 0.5 m each, the centres would be 1 m apart when just touching; 0.7
        // tolerates some squeezing but no passing through.
        Assert.True(closest > 0.7f, "came within " + closest);
        Assert.True(Vector3.Distance(a.transform.position, new Vector3(6, 0, 0)) < 0.5f);
        Assert.True(Vector3.Distance(b.transform.position, new Vector3(-6, 0, 0)) < 0.5f);
    }

    /// <summary>
    /// Twelve agents from round a circle walking through its middle to the opposite side; where each stood every frame.
    /// </summary>
    private List<Vector3[]> Crossing(int bystanders)
    {
        // round a circle, made in a scrambled order, a little off the centre so no two meet head on
        var starts = new Vector3[12];
        for (var i = 0; i < starts.Length; i++)
        {
            // 5 and 12 share no factor, so the twelve slots are each used once: i = 1 gives slot 5
            // (150 degrees), i = 2 slot 10 (300 degrees), i = 3 slot 3 (90 degrees).
            var angle = (i * 5 % 12) * MathF.PI / 6f;
            starts[i] = new Vector3(6f * MathF.Cos(angle) + 0.05f, 0, 6f * MathF.Sin(angle));
        }
        var walkers = new NavMeshAgent[starts.Length];
        for (var i = 0; i < starts.Length; i++)
        {
            walkers[i] = Agent(starts[i]);
            walkers[i].obstacleAvoidanceType = ObstacleAvoidanceType.HighQualityObstacleAvoidance;
        }
        // agents standing in the corners, out of everyone's reach: they change nothing but the size of the crowd
        var standing = new List<NavMeshAgent>();
        for (var i = 0; i < bystanders; i++)
        {
            var corner = i % 4;
            // The four corners are filled in turn, and each further round stands 0.3 m closer to
            // the middle in x. For i = 5 the corner is 1 and the spot is (-8.7, 0, 9).
            var at = new Vector3(corner < 2 ? -9f + (i / 4) * 0.3f : 9f - (i / 4) * 0.3f, 0, corner % 2 == 0 ? -9f : 9f);
            standing.Add(Agent(at));
            standing[^1].obstacleAvoidanceType = ObstacleAvoidanceType.HighQualityObstacleAvoidance;
        }
        Host.Frame();
        // Each target mirrors the start through the shifted centre (0.05, 0). Walker 0 goes from x
        // = 6.05 to x = -5.95 with z at 0 throughout, so any z it picks up comes from being pushed
        // aside.
        for (var i = 0; i < starts.Length; i++) walkers[i].SetDestination(new Vector3(0.1f - starts[i].X, 0, -starts[i].Z));
        var track = new List<Vector3[]>();
        for (var f = 0; f < 60 * 5; f++)
        {
            Host.Frame();
            // Positions are copied out as values, so every entry keeps its own frame; index i is
            // the same walker in all of them.
            track.Add(Array.ConvertAll(walkers, w => w.transform.position));
        }
        foreach (var w in walkers) EngineObject.Destroy(w.gameObject);
        foreach (var s in standing) EngineObject.Destroy(s.gameObject);
        // Both groups are destroyed and a frame is run, so that a second call starts on an empty
        // floor and not among the agents of the first.
        Host.Frame();
        return track;
    }

    [Fact]
    public void A_crowd_s_avoidance_pushes_exactly_as_the_walkers_alone_do()
    {
        Level();
        var alone = Crossing(0);
        // Tying the number of bystanders to the grid's constant keeps the crowd above it if that
        // value changes.
        var inCrowd = Crossing(AgentGrid.MIN_AGENTS * 2);
        // they did push each other aside: the walker from the east came off its line
        Assert.Contains(alone, p => MathF.Abs(p[0].Z) > 0.3f);
        // The two runs are compared frame by frame without tolerance, since a tiny difference in
        // one push would grow as the walkers go on affecting each other.
        for (var f = 0; f < alone.Count; f++)
            Assert.True(alone[f].AsSpan().SequenceEqual(inCrowd[f]), $"frame {f}: alone {string.Join(" ", alone[f])}, in a crowd {string.Join(" ", inCrowd[f])}");
    }
}
