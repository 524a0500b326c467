/*
 * Pins down the edge behaviour of the geometry helpers: containment, box merging, ray and line
 * intersection, closest points, frustum tests and choice of a ray hit. Most cases use shapes with
 * whole-number sizes, so the expected values can be worked out by hand, and many sit exactly on a
 * boundary to fix whether it counts. The frustum tests go through static state, so each calls
 * SetupPersp before it queries. Only the hit test needs a running engine, because it creates game
 * objects.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Tests.Foundation;

public class GeometryTests
{
    /// <summary>
    /// The last argument is the full size, not the half extent: size 2 reaches 1 from the centre,
    /// so offset 1.0 is inside and 1.5 is outside.
    /// </summary>
    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(1.0f, true)]
    [InlineData(1.5f, false)]
    [InlineData(-1.0f, true)]
    public void PointInBoxCountsTheBoundary(float offset, bool inside) =>
        Assert.Equal(inside, ColliderUtils.PointInBoxLocal(new Vector3(3, 4, 5) + new Vector3(offset, 0, 0), new Vector3(3, 4, 5), new Vector3(2, 2, 2)));

    /// <summary>
    /// Height 3 along axis 1 gives a segment from y = -1.5 to 1.5, and the radius of 0.5 is added
    /// beyond it, so the tip lies at y = 2.0. Height therefore excludes the caps.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.9f, 0f, true)]    // one radius beyond the top of the full-height segment
    [InlineData(0f, 2.1f, 0f, false)]
    [InlineData(0.5f, 0f, 0f, true)]
    [InlineData(0.6f, 0f, 0f, false)]
    public void PointInCapsuleUsesTheFullHeightSegment(float x, float y, float z, bool inside) =>
        Assert.Equal(inside, ColliderUtils.PointInCapsuleLocal(new Vector3(x, y, z), Vector3.Zero, 0.5f, 3f, 1));

    [Fact]
    public void MergeToFollowsTheInvalidBoxRules()
    {
        var valid = new AxisBox(new Vector3(1, 0, 0), new Vector3(1, 1, 1));
        var target = new AxisBox(new Vector3(9, 9, 9), Vector3.One);
        // Invalidating spoils the size but keeps the centre. Merging a valid box into an invalid
        // target then replaces it outright, so the old centre (9, 9, 9) does not stretch the
        // result.
        BoundsExtension.Invalidate(ref target);
        Assert.False(BoundsExtension.IsValid(ref target));
        Assert.Equal(new Vector3(9, 9, 9), target.center);
        BoundsExtension.MergeTo(ref valid, ref target);
        Assert.Equal(valid, target);

        // The constructor takes half extents, hence the factor 0.5 to arrive at InvalidSize. An
        // invalid source must leave the target untouched.
        var invalid = new AxisBox(Vector3.Zero, BoundsExtension.InvalidSize * 0.5f);
        BoundsExtension.MergeTo(ref invalid, ref target);
        Assert.Equal(valid, target);

        // This box spans (-4, -2, -1) to (-2, 2, 1) and the target (0, -1, -1) to (2, 1, 1); the
        // union takes the smaller minimum and larger maximum on each axis.
        var other = new AxisBox(new Vector3(-3, 0, 0), new Vector3(1, 2, 1));
        BoundsExtension.MergeTo(ref other, ref target);
        Assert.Equal(new Vector3(-4, -2, -1), target.min);
        Assert.Equal(new Vector3(2, 2, 1), target.max);
    }

    /// <summary>
    /// From z = -10 the unit sphere's near surface is 9 away. A ray that just reaches it hits, 8.99
    /// falls short, and a ray pointing away misses whatever its length.
    /// </summary>
    [Theory]
    [InlineData(9f, 1f, true)]
    [InlineData(8.99f, 1f, false)]
    [InlineData(100f, -1f, false)]
    public void RaySphereFromOutside(float length, float dirZ, bool hit) =>
        Assert.Equal(hit, Intersection.RaySphere(new Vector3(0, 0, -10), new Vector3(0, 0, dirZ), length, Vector3.Zero, 1f));

    /// <summary>
    /// The origin lies inside the sphere and the surface is about 0.87 away along x, so neither
    /// length reaches it; starting inside is enough for a hit.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.01f)]
    public void RaySphereFromInsideIsAlwaysTrue(float length) =>
        Assert.True(Intersection.RaySphere(new Vector3(0, 0.5f, 0), Vector3.UnitX, length, Vector3.Zero, 1f));

    /// <summary>
    /// The box spans -1 to 1 on each axis, as Vector3.One is the half extent, so entry from z = -10
    /// is at 9. A zero-length ray from the centre still hits, and the diagonal ray meets the edge
    /// at (1, 1) after about 5.66.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -10f, 0f, 0f, 1f, 9f, true)]
    [InlineData(0f, 0f, -10f, 0f, 0f, 1f, 8.9f, false)]
    [InlineData(0f, 2f, -10f, 0f, 0f, 1f, 100f, false)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f, true)]
    [InlineData(5f, 5f, 0f, -0.70710677f, -0.70710677f, 0f, 10f, true)]
    public void RayBox(float ox, float oy, float oz, float dx, float dy, float dz, float len, bool hit) =>
        Assert.Equal(hit, Intersection.RayBox(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), len, Vector3.Zero, Vector3.One));

    [Fact]
    public void LineSphereCountsTangentAsOne()
    {
        // At height y = 1 the line touches the unit sphere at x = 0, five units from its start, so
        // both parameters are 5. Through the centre it enters at 4 and leaves at 6.
        Assert.Equal(1, Intersection.LineSphere(new Vector3(-5, 1, 0), Vector3.UnitX, Vector3.Zero, 1f, out var t0, out var t1));
        Assert.Equal(t0, t1);
        Assert.Equal(5f, t0, 5);
        Assert.Equal(2, Intersection.LineSphere(new Vector3(-5, 0, 0), Vector3.UnitX, Vector3.Zero, 1f, out t0, out t1));
        Assert.Equal((4f, 6f), (t0, t1));
        Assert.Equal(0, Intersection.LineSphere(new Vector3(-5, 2, 0), Vector3.UnitX, Vector3.Zero, 1f, out _, out _));
    }

    [Theory]
    [InlineData(-5f, 0f, 2)]
    [InlineData(-5f, 1f, 2)]     // grazing an edge still gives two parameters
    [InlineData(-5f, 1.5f, 0)]
    public void LineBoxGivesZeroOrTwo(float x, float y, int expected)
    {
        Assert.Equal(expected, Intersection.LineBox(new Vector3(x, y, 0), Vector3.UnitX, Vector3.Zero, Vector3.One, out var t0, out var t1));
        // The parameters are checked only when there is an intersection; entry at x = -1 and exit
        // at x = 1 are 4 and 6 from the start.
        if (expected == 2) Assert.Equal((4f, 6f), (t0, t1));
    }

    [Fact]
    public void ThreePlanes()
    {
        var p = new Vector3(42, 42, 42);
        // A plane holds the points where dot(normal, p) + d is zero, so d = -1 on the x axis means
        // x = 1 and the three planes meet at (1, 2, 3).
        var x = new PlaneND(Vector3.UnitX, -1f);
        var y = new PlaneND(Vector3.UnitY, -2f);
        var z = new PlaneND(Vector3.UnitZ, -3f);
        Assert.True(Intersection.Planes(x, y, z, ref p));
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), p) < 1e-5f);
        // Two parallel planes have no single common point: the call returns false and must leave
        // the ref argument as it was.
        var before = p;
        Assert.False(Intersection.Planes(x, new PlaneND(Vector3.UnitX, 5f), z, ref p));
        Assert.Equal(before, p);
    }

    [Fact]
    public void ClosestPoints()
    {
        Assert.Equal(Vector3.Zero, ClosestPoint.PointSegment(new Vector3(-3, 1, 0), Vector3.Zero, new Vector3(10, 0, 0)));
        Assert.Equal(new Vector3(10, 0, 0), ClosestPoint.PointSegment(new Vector3(13, 1, 0), Vector3.Zero, new Vector3(10, 0, 0)));
        Assert.Equal(new Vector3(4, 0, 0), ClosestPoint.PointSegment(new Vector3(4, 1, 0), Vector3.Zero, new Vector3(10, 0, 0)));
        // A segment of zero length yields its end point instead of dividing by zero.
        Assert.Equal(Vector3.One, ClosestPoint.PointSegment(new Vector3(4, 1, 0), Vector3.One, Vector3.One));
        // PointRay does not clamp at the origin, so a point behind it projects to x = -3, and the
        // direction need not have unit length.
        Assert.Equal(new Vector3(-3, 0, 0), ClosestPoint.PointRay(new Vector3(-3, 1, 0), Vector3.Zero, new Vector3(2, 0, 0)));
        Assert.Equal(1f, SquareDistance.PointSegment(new Vector3(4, 1, 0), Vector3.Zero, new Vector3(10, 0, 0)), 5);

        var box = new AxisBox(Vector3.Zero, Vector3.One);
        // PointBounds clamps each axis separately, whereas PointBoundsCenter moves the point
        // straight towards the centre: (2, 1, 0) is halved to (1, 0.5, 0), where clamping would
        // give (1, 1, 0). A point already inside comes back unchanged.
        Assert.Equal(new Vector3(1, 0.5f, -1), ClosestPoint.PointBounds(new Vector3(3, 0.5f, -7), box));
        Assert.Equal(new Vector3(1, 0.5f, 0), ClosestPoint.PointBoundsCenter(new Vector3(2, 1, 0), box));
        Assert.Equal(new Vector3(0.5f, 0, 0), ClosestPoint.PointBoundsCenter(new Vector3(0.5f, 0, 0), box));

        ClosestPoint.LineLine(new Vector3(0, 0, 0), Vector3.UnitX, new Vector3(3, 1, 5), Vector3.UnitZ, out var a, out var b);
        Assert.Equal(new Vector3(3, 0, 0), a);
        Assert.Equal(new Vector3(3, 1, 0), b);
        // Parallel lines have no unique closest pair, so the two given line points are returned.
        ClosestPoint.LineLine(new Vector3(0, 0, 0), Vector3.UnitX, new Vector3(3, 1, 5), Vector3.UnitX, out a, out b);
        Assert.Equal((Vector3.Zero, new Vector3(3, 1, 5)), (a, b));
    }

    [Fact]
    public void FrustumPointTestUsesHalfOpenHeight()
    {
        // Near is 1, far 100, the aspect ratio 2 and the vertical angle 90 degrees, so the half
        // height equals the depth. The top edge is excluded while the bottom and right edges are
        // included.
        Frustum.SetupPersp(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, 1f, 100f, 2f, 90f);
        // At z = 10 the half height h is 10 and the half width w is 20.
        Assert.False(Frustum.IsInside(new Vector3(0, 10, 10)));
        Assert.True(Frustum.IsInside(new Vector3(0, -10, 10)));
        Assert.True(Frustum.IsInside(new Vector3(20, 0, 10)));
        Assert.False(Frustum.IsInside(new Vector3(20.01f, 0, 10)));
        Assert.False(Frustum.IsInside(new Vector3(0, 0, 0.5f)));
        Assert.False(Frustum.IsInside(new Vector3(0, 0, 100.5f)));
    }

    [Fact]
    public void FrustumPlanesRejectBoxesAndSpheresOutside()
    {
        // The box and sphere overloads are tested with clipping planes, so the flag is switched on
        // ahead of SetupPersp. It is static and must be reset in the finally block, or it would
        // carry over into other tests.
        Frustum.UpdateClippingPlanes = true;
        try
        {
            Frustum.SetupPersp(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, 1f, 100f, 1f, 90f);
            Assert.True(Frustum.ClipPlanesValid);
            Assert.True(Frustum.IsInside(new Vector3(-1, -1, 9), new Vector3(1, 1, 11)));
            Assert.False(Frustum.IsInside(new Vector3(-1, -1, -11), new Vector3(1, 1, -9)));
            Assert.False(Frustum.IsInside(new Vector3(-1, -1, 200), new Vector3(1, 1, 201)));
            Assert.True(Frustum.IsInside(new Vector3(0, 0, 50), 1f));
            Assert.False(Frustum.IsInside(new Vector3(50, 0, 10), 1f));
            // The centre is outside, but only about 0.35 from the slanted side plane (0.5 / sqrt
            // 2), less than the radius of 1, so the sphere still overlaps.
            Assert.True(Frustum.IsInside(new Vector3(10.5f, 0, 10), 1f));
        }
        finally
        {
            Frustum.UpdateClippingPlanes = false;
        }
    }

    [Fact]
    public void FirstHitSkipsTheIgnoredObjectAndTriggers()
    {
        var host = Rotmarch.Engine.Hosting.HeadlessHost.Start(new Rotmarch.Engine.Hosting.EngineOptions { LogToConsole = false, LogToFile = false, ContentDir = Path.GetTempPath() });
        try
        {
            var self = new GameObject("self");
            var trigger = new GameObject("trigger");
            var wall = new GameObject("wall");
            var far = new GameObject("far");
            // The hits are deliberately out of order. Ignoring self and skipping the trigger
            // leaves wall at 3 ahead of far at 9; with nothing ignored, self at 0.5 wins.
            var hits = new List<RayHitInfo>
            {
                new(far, false, 9f), new(wall, false, 3f), new(trigger, true, 1f), new(self, false, 0.5f),
            };
            Assert.Same(wall, CollisionUtils.FirstHit(hits, self));
            Assert.Same(self, CollisionUtils.FirstHit(hits, null));
            Assert.Null(CollisionUtils.FirstHit(new List<RayHitInfo> { new(trigger, true, 1f) }, null));
            // NaN sorts before every number, even a negative distance, which keeps the ordering
            // well defined.
            Assert.True(CollisionUtils.CompareHits(new RayHitInfo(null, false, float.NaN), new RayHitInfo(null, false, -1f)) < 0);
        }
        finally
        {
            Rotmarch.Engine.Hosting.EngineLoop.Shutdown();
        }
    }
}
