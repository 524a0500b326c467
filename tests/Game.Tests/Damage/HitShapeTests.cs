/*
 * Checks hit shapes on two levels. The first class casts rays and swept spheres at bare boxes,
 * spheres and capsules placed so that hit times can be worked out by hand; the second puts shapes
 * on bones and queries them through HitDetection. A shape's cast returns its hit count and writes
 * the hits into the caller's array, nearer one first. After a bone is changed, NextFrame must mark
 * the collection for a re-pose before the next cast.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Damage;

namespace Rotmarch.Game.Tests.Damage;

public class HitShapeMathTests
{
    private readonly Shape.HitInfo[] m_Hits = new Shape.HitInfo[2];

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void RayFromInsideABoxHitsOnlyItsExitFace()
    {
        // The vector holds half sizes, so the box spans -1 to 1. The entry face lies behind the
        // start and is left out; the exit at x = 1 takes slot 0 with time 1.
        var box = new ShapeBox(new Vector3(1f, 1f, 1f));
        var n = box.RayCast(Vector3.Zero, Vector3.UnitX, m_Hits);
        Assert.Equal(1, n);
        Assert.Equal(1f, m_Hits[0].m_Time, 4);
        Near(Vector3.UnitX, m_Hits[0].m_Normal);
    }

    [Fact]
    public void RayThroughABoxEntersAndLeavesWithOutwardNormals()
    {
        var box = new ShapeBox(new Vector3(0.5f, 1f, 0.5f));
        box.SetPos(new Vector3(0f, 0f, 5f));
        Assert.Equal(2, box.RayCast(Vector3.Zero, Vector3.UnitZ, m_Hits));
        Assert.Equal(4.5f, m_Hits[0].m_Time, 4);
        Near(-Vector3.UnitZ, m_Hits[0].m_Normal);
        Assert.Equal(5.5f, m_Hits[1].m_Time, 4);
        Near(Vector3.UnitZ, m_Hits[1].m_Normal);
    }

    [Fact]
    public void GrazingASphereGivesOneHitAtTheClosestApproach()
    {
        var sphere = new ShapeSphere(1f);
        sphere.SetScale(1f);
        sphere.SetPos(new Vector3(0f, 0f, 5f));
        // disc = r² − (distance from the axis)² just below 1e-5
        var offset = MathF.Sqrt(1f - 0.000005f);
        // With disc at about 5e-6 the true crossings would be near 4.998 and 5.002. They merge
        // into one hit at 5, and three decimals are enough to tell the difference.
        var n = sphere.RayCast(new Vector3(offset, 0f, 0f), Vector3.UnitZ, m_Hits);
        Assert.Equal(1, n);
        Assert.Equal(5f, m_Hits[0].m_Time, 3);
    }

    [Fact]
    public void RayAlongACapsuleAxisHitsBothCapsAtTenMinusAndPlusRadiusAndHalfLength()
    {
        const float r = 0.3f, length = 1.2f;
        var capsule = new ShapeCapsule(length, r);
        var frame = Matrix4x4.Identity;
        capsule.SetFrame(frame, 1);
        var n = capsule.RayCast(new Vector3(0f, -10f, 0f), Vector3.UnitY, m_Hits);
        Assert.Equal(2, n);
        // Length is the distance between the cap centres, so half of it plus the radius reaches
        // 0.6 + 0.3 = 0.9 from the middle: hits at 9.1 and 10.9.
        var reach = r + length / 2f;
        Assert.Equal(10f - reach, m_Hits[0].m_Time, 4);
        Assert.Equal(10f + reach, m_Hits[1].m_Time, 4);
        Near(-Vector3.UnitY, m_Hits[0].m_Normal);
        Near(Vector3.UnitY, m_Hits[1].m_Normal);
    }

    [Fact]
    public void RayAcrossACapsuleWallHitsTheCylinder()
    {
        // The straight wall covers y from -1 to 1, so a ray at y = 0.5 meets it at 5 - 0.5 = 4.5.
        var capsule = new ShapeCapsule(2f, 0.5f);
        capsule.SetFrame(Matrix4x4.Identity, 1);
        Assert.Equal(2, capsule.RayCast(new Vector3(0f, 0.5f, -5f), Vector3.UnitZ, m_Hits));
        Assert.Equal(4.5f, m_Hits[0].m_Time, 4);
        Near(-Vector3.UnitZ, m_Hits[0].m_Normal);
    }

    // A ray passing beside each shape at a lateral distance: a box swept by R grows by 0.9 R, capsules and spheres by R.
    [Theory]
    [InlineData("box", 1.85f, true)]
    [InlineData("box", 1.95f, false)]
    [InlineData("capsule", 1.95f, true)]
    [InlineData("capsule", 2.05f, false)]
    [InlineData("sphere", 1.95f, true)]
    [InlineData("sphere", 2.05f, false)]
    public void SweptShapesGrowByTheirOwnShareOfTheRadius(string kind, float lateral, bool hit)
    {
        // Size 1 swept by radius 1 reaches 1.9 for the box and 2 for the others; the lateral
        // values sit 0.05 to either side. A capsule of length 0 reaches as far as the sphere.
        Shape shape = kind switch
        {
            "box" => new ShapeBox(new Vector3(1f, 1f, 1f)),
            "capsule" => new ShapeCapsule(0f, 1f),
            _ => new ShapeSphere(1f),
        };
        if (shape is ShapeCapsule c) c.SetFrame(Matrix4x4.Identity, 1);
        if (shape is ShapeSphere s) s.SetScale(1f);
        var n = shape.SphereCast(new Vector3(lateral, 0f, -10f), Vector3.UnitZ, 1f, m_Hits);
        Assert.Equal(hit, n > 0);
    }

    [Fact]
    public void SweptBoxPointsLieOnTheTrueBox()
    {
        var box = new ShapeBox(new Vector3(1f, 1f, 1f));
        Assert.True(box.SphereCast(new Vector3(0f, 0f, -10f), Vector3.UnitZ, 0.5f, m_Hits) > 0);
        Near(new Vector3(0f, 0f, -1f), m_Hits[0].m_Point);
        // The swept face stands 0.9 × 0.5 = 0.45 before the true one, so the time is 10 - 1.45 =
        // 8.55, while the point is put back on the real face at z = -1.
        Assert.Equal(10f - 1.45f, m_Hits[0].m_Time, 4);
    }
}

public class HitShapeBoneTests : HitTest
{
    private readonly Shape.HitInfo[] m_Hits = new Shape.HitInfo[2];

    [Fact]
    public void ScalingUpAndBackRestoresEveryShape()
    {
        var go = new GameObject("bone");
        var box = go.AddComponent<DummyColliderBox>();
        var capsule = go.AddComponent<DummyColliderCapsule>();
        var sphere = go.AddComponent<DummyColliderSphere>();
        // Scale multiplies the current size: 0.5 becomes 1, then 0.5 again. Measured from the
        // starting size, the second call would leave 0.25.
        box.Scale(2f); box.Scale(0.5f);
        capsule.Scale(2f); capsule.Scale(0.5f);
        sphere.Scale(2f); sphere.Scale(0.5f);
        Assert.Equal(new Vector3(0.5f), box.Box!.m_Extents);
        Assert.Equal(0f, capsule.Capsule!.m_Length, 5);
        Assert.Equal(0.5f, capsule.Capsule.m_Radius, 5);
        Assert.Equal(0.5f, sphere.Sphere!.m_Radius, 5);
    }

    [Fact]
    public void ABoneWithAScaleIsSetBackToOneWithAWarning()
    {
        var go = new GameObject("Scaled");
        go.SetActive(false);
        go.transform.localScale = new Vector3(2f, 2f, 2f);
        go.AddComponent<DummyColliderSphere>();
        go.SetActive(true);
        Assert.Equal(Vector3.One, go.transform.localScale);
        Assert.Equal(1, LogCount("local scale was set back to [1,1,1]"));
    }

    [Fact]
    public void ShapesFollowTheirBonesAndConfirmOrRejectCasts()
    {
        var z = new Zombie(new Vector3(0f, 0f, 10f));
        var head = z.HeadCentre;
        var list = HitDetection.RayCast(new Vector3(head.X, head.Y, 0f), Vector3.UnitZ, 50f, -1);
        var hit = Assert.Single(list);
        Assert.Same(z.Head, hit.hitZone);
        Assert.IsType<DummyColliderSphere>(hit.dummyCollider);
        // Distance is measured to the head sphere, 10 - 0.15 = 9.85, not to the coarse box, whose
        // front is at 9.7.
        Assert.Equal(10f - 0.15f, hit.data.distance, 3);

        // the head turns aside; the old line now passes inside the coarse box but misses every shape
        z.BodyBone.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        // Turning the spine by 0.5 radians carries the head about 0.34 sideways, more than its
        // radius of 0.15.
        NextFrame(z);
        Assert.Empty(HitDetection.RayCast(new Vector3(head.X, head.Y, 0f), Vector3.UnitZ, 50f, -1));
        var moved = z.HeadCentre;
        Assert.Same(z.Head, Assert.Single(HitDetection.RayCast(new Vector3(moved.X, moved.Y, 0f), Vector3.UnitZ, 50f, -1)).hitZone);

        // a head shrunk to nothing takes no hits
        z.HeadBone.localScale = new Vector3(0.05f);
        NextFrame(z);
        Assert.Empty(HitDetection.RayCast(new Vector3(moved.X, moved.Y, 0f), Vector3.UnitZ, 50f, -1));
        Assert.False(z.HeadBone.GetComponent<DummyColliderSphere>()!.enabled);
    }

    [Fact]
    public void TheNearestShapeWinsAndOneBeyondTheCastIsNoHit()
    {
        var z = new Zombie(new Vector3(0f, 0f, 10f));
        // from above, straight down through the head into the body: the head is first
        var list = HitDetection.RayCast(z.HeadCentre + new Vector3(0f, 5f, 0f), -Vector3.UnitY, 50f, -1);
        // Head and body both lie on this line, yet the result is a single entry, for the nearer
        // shape.
        Assert.Same(z.Head, Assert.Single(list).hitZone);
        // The cast below is 9.8 long: it passes the coarse box's front at 9.7 but stops short of
        // the head at 9.85.
        NextFrame(z);
        // a cast that ends before the head's surface
        Assert.Empty(HitDetection.RayCast(new Vector3(z.HeadCentre.X, z.HeadCentre.Y, 0f), Vector3.UnitZ, 9.8f, -1));
    }
}
