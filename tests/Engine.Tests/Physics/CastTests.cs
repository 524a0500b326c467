/*
 * Checks rays, sphere casts, overlaps and closest points against colliders placed at known
 * distances, mostly along +z from the origin. The expected numbers follow from the geometry: a
 * ray's distance is that of the near face, and a sphere cast's is shorter by its radius. Theories
 * run the same checks over several shapes through Make, which puts each one's near surface at z =
 * 4. Most tests never step the world, so queries must see colliders as they stand at the moment of
 * the call. A few flip static switches on Engine.Physics, which act on every later query that
 * passes no policy of its own.
 */
using System.Numerics;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Physics;

public class CastTests : PhysicsTest
{
    public enum Shape { Box, Sphere, Capsule, Mesh }

    // Every shape is placed so that its surface facing -z is at z = 4 and it spans x, y in [-1, 1].
    private static Collider Make(Shape s) => s switch
    {
        Shape.Box => Box(new Vector3(0, 0, 5), new Vector3(2, 2, 2)),
        Shape.Sphere => Sphere(new Vector3(0, 0, 5), 1f),
        Shape.Capsule => Capsule(new Vector3(0, 0, 5), 1f, 4f, 1),
        _ => Quad(new Vector3(0, 0, 4)),
    };

    /// <summary>
    /// Yields one test case per shape. Mesh has no arm of its own in Make and falls to the default
    /// one, the quad.
    /// </summary>
    public static TheoryData<Shape> Shapes => new() { Shape.Box, Shape.Sphere, Shape.Capsule, Shape.Mesh };

    [Theory, MemberData(nameof(Shapes))]
    public void Ray_hits_near_face_misses_beside_and_reports_body_transform(Shape shape)
    {
        var c = Make(shape);
        // The direction is 3 long on purpose: the distance must still come out as 4, not 4 / 3.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 3), out var hit, 100f));
        Assert.Same(c, hit.collider);
        Assert.Equal(4f, hit.distance, 3);
        Assert.Equal(new Vector3(0, 0, 4), hit.point);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), hit.normal) < 1e-3f);
        // With no body on or above the collider, the hit reports the collider's own transform.
        Assert.Same(c.transform, hit.transform);
        // Too short, beside, pointing away.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 3.9f));
        // The shapes reach x = 1 at most, so a ray at x = 3 passes clear of them.
        Assert.False(Engine.Physics.Raycast(new Vector3(3, 0, 0), Vector3.UnitZ, 100f));
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100f));
    }

    [Theory, MemberData(nameof(Shapes))]
    public void Sphere_cast_hits_at_radius_and_reports_a_start_overlap_at_distance_zero(Shape shape)
    {
        var c = Make(shape);
        Assert.True(Engine.Physics.SphereCast(Vector3.Zero, 0.5f, new Vector3(0, 0, 10), out var hit, 100f));
        Assert.Same(c, hit.collider);
        // The distance is how far the sphere's centre travels: 4 - 0.5 = 3.5. The point, by
        // contrast, lies on the surface touched, at z = 4.
        Assert.Equal(3.5f, hit.distance, 2);
        Assert.True(MathF.Abs(hit.point.Z - 4f) < 0.02f);

        // Grazing: the sphere passes just beside the sphere shape / box edge.
        var o = new Vector3(0, 1.6f, 0);
        // An offset of 1.6 less the radius leaves the sphere's edge at 1.1, just past the shape's
        // 1. The capsule is 4 long along y and reaches y = 2, so an offset in y would hit it; it
        // is passed in x instead.
        Assert.False(Engine.Physics.SphereCast(shape == Shape.Capsule ? new Vector3(1.6f, 0, 0) : o, 0.5f, Vector3.UnitZ, out _, 100f));

        // Starting inside: distance 0, point at the origin, normal against the direction.
        var start = new Vector3(0, 0, 3.8f);
        var dir = new Vector3(0, 0, 1);
        var hits = new RaycastHit[8];
        // The sphere reaches z = 3.8 + 0.5 = 4.3, past the surface at 4, so it overlaps from the
        // start. The count of 1 also shows that the collider is not reported again further along.
        var n = Engine.Physics.SphereCastNonAlloc(start, 0.5f, dir, hits, 10f);
        Assert.Equal(1, n);
        Assert.Equal(0f, hits[0].distance);
        Assert.Equal(start, hits[0].point);
        Assert.Equal(-dir, hits[0].normal);
    }

    [Theory, MemberData(nameof(Shapes))]
    public void A_hit_exactly_at_the_maximum_distance_counts(Shape shape)
    {
        var c = Make(shape);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var ray, 4f));
        Assert.Same(c, ray.collider);
        // The centre's path of 3.5 plus the radius of 0.5 just touches z = 4, so the limit
        // includes its own value.
        Assert.True(Engine.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var sphere, 3.5f));
        Assert.Same(c, sphere.collider);
        var hits = new RaycastHit[4];
        // The buffer-filling calls must treat the limit the same way as the single-hit ones.
        Assert.Equal(1, Engine.Physics.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), hits, 4f));
        Assert.Equal(1, Engine.Physics.SphereCastNonAlloc(Vector3.Zero, 0.5f, Vector3.UnitZ, hits, 3.5f));
        // A thousandth less than the distance is a miss, so the limit is not met merely through a
        // generous tolerance.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 3.999f));
        Assert.False(Engine.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 3.499f));
    }

    /// <summary>
    /// The quad is left out, as a flat mesh has no inside to start from.
    /// </summary>
    [Theory]
    [InlineData(Shape.Box)]
    [InlineData(Shape.Sphere)]
    [InlineData(Shape.Capsule)]
    public void Ray_starting_inside_a_solid_shape_does_not_hit_it(Shape shape)
    {
        Make(shape);
        // The ray starts at the shape's centre and leaves through its far side, which must not
        // count as a hit.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, 100f));
        // Overlap tests treat the shape as solid, and this also proves that the collider was there
        // for the ray to ignore.
        Assert.True(Engine.Physics.CheckSphere(new Vector3(0, 0, 5), 0.1f));
        // From z = 3.5 a radius of 0.6 reaches 4.1, past the surface at 4, while 0.4 stops at 3.9.
        Assert.Single(Engine.Physics.OverlapSphere(new Vector3(0, 0, 3.5f), 0.6f));
        Assert.Empty(Engine.Physics.OverlapSphere(new Vector3(0, 0, 3.5f), 0.4f));
    }

    [Fact]
    public void Direction_is_normalised_and_distances_are_world_units()
    {
        Box(new Vector3(0, -1, 0), new Vector3(10, 2, 10));
        // Ground placement casts (0, -2, 0) over 5 from 1 m up: the hit is 1 m away, not 0.5.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1, 0), new Vector3(0, -2, 0), out var hit, 5f));
        Assert.Equal(1f, hit.distance, 4);
        // The limit is in world units too. Were it scaled by the direction's length of 2, 0.9
        // would reach 1.8 and hit the ground 1 away.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 1, 0), new Vector3(0, -2, 0), out _, 0.9f));
    }

    [Theory]
    [InlineData(float.NaN, 0f, 0f, 10f)]
    [InlineData(float.PositiveInfinity, 0f, 0f, 10f)]
    [InlineData(0f, 0f, 0f, 10f)]
    [InlineData(0f, 0f, 1f, -1f)]
    [InlineData(0f, 0f, 1f, float.NaN)]
    public void Invalid_cast_arguments_give_no_hit_and_one_warning(float x, float y, float z, float dist)
    {
        Make(Shape.Box);
        var hits = new RaycastHit[4];
        // The box lies on the z axis within reach of a valid cast, so the misses come from the bad
        // arguments and not from an empty scene.
        var logs = Logged(() =>
        {
            Assert.False(Engine.Physics.Raycast(Vector3.Zero, new Vector3(x, y, z), out _, dist));
            Assert.Equal(0, Engine.Physics.SphereCastNonAlloc(Vector3.Zero, 0.2f, new Vector3(x, y, z), hits, dist));
        });
        // Two calls with bad arguments give two lines, one warning for each, in the order of the
        // calls.
        Assert.Equal(2, logs.Count);
        Assert.All(logs, l => Assert.StartsWith("Warning: Physics.", l));
        Assert.Contains("Physics.Raycast:", logs[0]);
    }

    [Fact]
    public void Layer_masks_and_trigger_policy_filter_casts()
    {
        // The near faces are at z = 9 for the solid, 4 for the trigger and 6 for the ignored box,
        // all on one line, so each filter changes which of them is met first.
        var solid = Box(new Vector3(0, 0, 10), new Vector3(2, 2, 2), "solid");
        var trigger = Box(new Vector3(0, 0, 5), new Vector3(2, 2, 2), "trigger");
        trigger.isTrigger = true;
        var ignored = Box(new Vector3(0, 0, 7), new Vector3(2, 2, 2), "ignored");
        ignored.gameObject.layer = 2;

        // Triggers are hit by default, so the trigger hides the solid.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(trigger, hit.collider);
        // The policy passed with the call overrides the static switch, which is still on here.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(solid, hit.collider);
        Engine.Physics.queriesHitTriggers = false;
        // Reading element 0 is sound because only the solid can be left: triggers are off and the
        // other box is outside the default mask.
        Assert.Same(solid, Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ)[0].collider);
        // Switched back on because the counts below include the trigger.
        Engine.Physics.queriesHitTriggers = true;

        // "Ignore Raycast" is out of the default mask but in an explicit one.
        Assert.Equal(2, Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ).Length);
        // A mask of -1 has every bit set, so layer 2 is included and all three boxes are hit.
        Assert.Equal(3, Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, -1).Length);
        // Only bit 2 is set, so the trigger in front, on another layer, no longer hides the
        // ignored box.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, 1 << 2));
        Assert.Same(ignored, hit.collider);

        // A layer changed at run time is seen by the next cast.
        solid.gameObject.layer = 9;
        // Mask 1 holds layer 0 alone. The solid has just moved to layer 9 and must drop out
        // without a step in between.
        Assert.DoesNotContain(Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, 1), h => h.collider == solid);
    }

    [Fact]
    public void Non_alloc_casts_fill_the_callers_buffer_and_drop_the_excess()
    {
        // The centres run from z = 3 to 18 in steps of 3, so the near faces are at 2, 5, 8, 11, 14
        // and 17.
        for (var i = 0; i < 6; i++) Sphere(new Vector3(0, 0, 3 + 3 * i), 1f, "s" + i);
        var buf = new RaycastHit[4];
        // Six spheres are in reach but the buffer has four places; the return value is the number
        // written, not the number found.
        Assert.Equal(4, Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buf, 100f));
        Assert.Equal(6, Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f).Length);
        // A length of 9 reaches the faces at 2, 5 and 8 and stops before the one at 11.
        Assert.Equal(3, Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buf, 9f));
        var cols = new Collider[2];
        // The query spans z from -4 to 16 and touches five of the spheres, which is still more
        // than the two places given.
        Assert.Equal(2, Engine.Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 6), 10f, cols));
        // Only the first three entries belong to the last cast; the fourth is outside its count.
        // Each value is tested against the whole set, so the order of hits is left open.
        Assert.All(buf.Take(3), h => Assert.True(h.distance is 2f or 5f or 8f));
    }

    [Fact]
    public void Mesh_hit_reports_texture_coordinate_and_triangle()
    {
        var q = Quad(new Vector3(0, 0, 4));
        Assert.True(Engine.Physics.Raycast(new Vector3(0.5f, -0.5f, 0), Vector3.UnitZ, out var hit));
        Assert.Same(q, hit.collider);
        // The quad spans -1 to 1, so a coordinate is (position + 1) / 2: x = 0.5 gives 0.75 and y
        // = -0.5 gives 0.25.
        Assert.Equal(0.75f, hit.textureCoord.X, 4);
        Assert.Equal(0.25f, hit.textureCoord.Y, 4);
        Assert.Equal(1, hit.triangleIndex);
        // Back faces are not hit unless asked for.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 0, 8), -Vector3.UnitZ, 100f));
        // The same ray from behind now hits, so the switch alone made the difference.
        Engine.Physics.queriesHitBackfaces = true;
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0, 8), -Vector3.UnitZ, 100f));
        // The one-collider ray reads the same coordinate.
        Assert.True(q.Raycast(new Ray(new Vector3(-0.5f, 0.5f, 0), Vector3.UnitZ), out hit, 10f));
        Assert.Equal(new Vector2(0.25f, 0.75f), hit.textureCoord);
    }

    [Fact]
    public void Hit_transform_is_the_attached_bodys()
    {
        var root = new GameObject("root");
        // The body sits on a parent without a collider, so the collider hit and the transform
        // reported belong to different objects.
        root.AddComponent<Rigidbody>().isKinematic = true;
        var child = Box(new Vector3(0, 0, 5), Vector3.One, "limb");
        child.transform.SetParent(root.transform);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(child, hit.collider);
        Assert.Same(root.transform, hit.transform);
        Assert.Same(root.GetComponent<Rigidbody>(), hit.rigidbody);
    }

    [Fact]
    public void Casts_see_a_collider_moved_in_the_same_frame_and_linecast_stops_at_the_end()
    {
        var b = Box(new Vector3(0, 0, 5), Vector3.One);
        Assert.True(Engine.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 6)));
        // The box's near face is at 4.5. A line to z = 6 crosses it, while one to z = 4 ends
        // before it, although its direction points at the box.
        Assert.False(Engine.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 4)));
        // No step runs between the move and the cast, so the query itself has to take in the new
        // pose. The face is now at 19.5, beyond the range of 10.
        b.transform.position = new Vector3(0, 0, 20);
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        b.transform.position = new Vector3(0, 0, 3);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        // The centre at 3 less half a unit puts the face at 2.5.
        Assert.Equal(2.5f, hit.distance, 4);
        // Disabling must take the collider out of queries at once as well, with no step in
        // between.
        b.enabled = false;
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
    }

    [Fact]
    public void Rotated_and_scaled_box_and_closest_points()
    {
        var b = Box(new Vector3(0, 0, 5), Vector3.One);
        b.transform.localScale = new Vector3(4, 1, 1);
        b.transform.rotation = QuaternionUtil.Euler(new Vector3(0, 90, 0));
        // Rotated 90° about y, the 4 m long side now lies along z: near face at z = 3.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // Half of the scaled length is 2, so the near face lies at 5 - 2 = 3.
        Assert.Equal(3f, hit.distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 3), b.ClosestPoint(Vector3.Zero)) < 1e-4f);
        // A point inside the box is its own closest point; it is not pushed out to the surface.
        Assert.Equal(new Vector3(0, 0, 5), b.ClosestPoint(new Vector3(0, 0, 5)));
        var bounds = b.bounds;
        // The bounds are in world axes, so the long side shows up in z: half extents of 0.5, 0.5
        // and 2, reaching z = 7.
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.5f, 2f), bounds.extents) < 1e-4f);
        Assert.True(bounds.Contains(new Vector3(0, 0, 6.9f)));
    }
}
