/*
 * Exercises the foundation helpers on real engine objects: point tests and scaling for colliders,
 * clip lookup, kinetic energy, the view frustum, resource listings and ray casts. Most tests build
 * a few GameObjects, call a helper and compare with a value worked out by hand. Posed and
 * MakeCamera give objects a shifted and turned pose, so a helper that confuses world and local
 * space fails. Frustum, LogResources and CollisionUtils keep static settings, which the tests that
 * change those switches restore in finally blocks.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Foundation;
using EngineAnimation = Rotmarch.Engine.Animation;

namespace Rotmarch.Game.Tests.Foundation;

/// <summary>The foundation helpers that work on the engine's colliders, bodies, animation components and cameras.</summary>
public class EngineHelperTests : FoundationEngineTest
{
    /// <summary>
    /// The position and rotation are deliberately uneven: with an identity pose, local and world
    /// points would be equal and a missing transform would go unnoticed.
    /// </summary>
    private static GameObject Posed(string name)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(10, -2, 4);
        go.transform.rotation = QuaternionUtil.Euler(0, 90, 30);
        return go;
    }

    /// <summary>
    /// The box is 2 wide, so its half size is 1. The offset runs along local x from the box's
    /// centre, and exactly 1.0 still counts as inside.
    /// </summary>
    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(1.0f, true)]
    [InlineData(1.5f, false)]
    [InlineData(-1.01f, false)]
    public void PointInBoxColliderWorksInTheColliderLocalSpace(float offset, bool inside)
    {
        var go = Posed("Crate");
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 1, 0);
        box.size = new Vector3(2, 2, 2);
        // Starts from box.center, which is not the object's origin, so the centre offset has to be
        // taken into account too.
        var world = go.transform.TransformPoint(box.center + new Vector3(offset, 0, 0));
        Assert.Equal(inside, box.IsPointInside(world));
        Assert.Equal(inside, ColliderUtils.PointInCollider(world, box));
    }

    [Fact]
    public void PointInColliderTakesAnotherTransformWhenGiven()
    {
        var go = Posed("Crate");
        var box = go.AddComponent<BoxCollider>();
        var other = new GameObject("Elsewhere");
        other.transform.position = new Vector3(-50, 0, 0);
        // Lies within the box only when its shape is placed at the other transform; the collider's
        // own object is far away at x = 10.
        var atOther = new Vector3(-50, 0.3f, 0);
        Assert.False(box.IsPointInside(atOther));
        Assert.True(ColliderUtils.PointInCollider(atOther, box, other.transform));
    }

    [Theory]
    // Height 3, radius 0.5 along y: the segment spans the full height, so the test reaches 1.5 + 0.5 from the centre.
    [InlineData(0f, 1.95f, 0f, true)]
    [InlineData(0f, 2.05f, 0f, false)]
    [InlineData(0.49f, 0f, 0f, true)]
    [InlineData(0.51f, 0f, 0f, false)]
    public void PointInCapsuleColliderFollowsItsAxis(float x, float y, float z, bool inside)
    {
        var go = Posed("Pillar");
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.5f;
        capsule.height = 3f;
        capsule.direction = 1;
        Assert.Equal(inside, capsule.IsPointInside(go.transform.TransformPoint(new Vector3(x, y, z))));
        // The same local point along x is read on the x axis when the capsule lies along x.
        capsule.direction = 0;
        // The first two coordinates are swapped, so the offset that ran along y now runs along x
        // and the same answers are expected.
        Assert.Equal(inside, capsule.IsPointInside(go.transform.TransformPoint(new Vector3(y, x, z))));
    }

    [Fact]
    public void PointInSphereColliderCountsTheSurface()
    {
        var go = Posed("Ball");
        var sphere = go.AddComponent<SphereCollider>();
        sphere.center = new Vector3(0, 0, 1);
        sphere.radius = 2f;
        // Exactly 2 from the centre at (0, 0, 1), equal to the radius, so the surface belongs to
        // the sphere; 2.01 does not.
        Assert.True(sphere.IsPointInside(go.transform.TransformPoint(new Vector3(0, 2, 1))));
        Assert.False(sphere.IsPointInside(go.transform.TransformPoint(new Vector3(0, 2.01f, 1))));
        // The sphere's centre is 1 from the object's origin, so a point 0.1 away from that origin
        // is at most 1.1 from it, well within the radius of 2.
        Assert.True(ColliderUtils.PointInCollider(go.transform.position + new Vector3(0.1f, 0, 0), sphere));
    }

    [Fact]
    public void ScalingChangesTheShapeValuesOfBoxCapsuleAndSphere()
    {
        var go = new GameObject("Shapes");
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(1, 2, 3);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.5f;
        capsule.height = 2f;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.radius = 1.5f;

        box.Scale(2f);
        capsule.Scale(2f);
        sphere.Scale(2f);
        Assert.Equal(new Vector3(2, 4, 6), box.size);
        // Radius and height both take the factor, so the capsule keeps its proportions.
        Assert.Equal((1f, 4f), (capsule.radius, capsule.height));
        Assert.Equal(3f, sphere.radius);

        // Through the untyped form the kind is found at run time.
        Collider any = sphere;
        Assert.True(ColliderUtils.ScaleCollider(any, 0.5f));
        any.Scale(0.5f);
        // Two halvings, one through each untyped entry point: 3 becomes 1.5 and then 0.75.
        Assert.Equal(0.75f, sphere.radius);
        Assert.Empty(Log);
    }

    [Fact]
    public void ScalingAMeshColliderWarnsAndChangesNothing()
    {
        var mesh = new GameObject("Floor").AddComponent<MeshCollider>();
        var verts = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        mesh.SetMesh(verts, new[] { 0, 1, 2 });
        var before = mesh.bounds;
        // ScaleCollider reports an unsupported kind only by returning false, and the log stays
        // empty. The Scale extension returns no such answer here and logs a warning instead.
        Assert.False(ColliderUtils.ScaleCollider(mesh, 3f));
        Assert.Empty(Log);
        ((Collider)mesh).Scale(3f);
        Assert.Equal(1, Count(LogType.Warning, "Not implemented for this collider type!"));
        Assert.Equal(before.size, mesh.bounds.size);
    }

    [Fact]
    public void AnimationContainsTheClipsOfItsStatesOnly()
    {
        var go = new GameObject("Door");
        var anim = go.AddComponent<EngineAnimation>();
        var open = new AnimationClip { name = "open" };
        var close = new AnimationClip { name = "close" };
        var other = new AnimationClip { name = "open" };
        anim.AddClip(open, "open");
        // One clip under two state names; the lookup goes by clip, not by state.
        anim.AddClip(open, "open_again");
        anim.AddClip(close, "close");

        Assert.True(anim.Contains(open));
        Assert.True(anim.Contains(close));
        Assert.False(anim.Contains(other), "a clip of the same name is another clip");
        anim.RemoveClip(close);
        Assert.False(anim.Contains(close));
        // A null clip and a null component both give false instead of throwing; the second works
        // because Contains is an extension method.
        Assert.False(anim.Contains(null));
        Assert.False(((EngineAnimation?)null).Contains(open));
    }

    [Fact]
    public void KineticEnergyOfTheEngineBody()
    {
        var body = new GameObject("Barrel").AddComponent<Rigidbody>();
        body.mass = 2f;
        // Uneven values per axis show whether each angular component is paired with its own moment
        // of inertia.
        body.inertiaTensor = new Vector3(2, 3, 6);
        Assert.Equal(0f, body.GetKineticEnergy(false));
        Assert.Equal(0f, body.GetKineticEnergy(true));

        body.velocity = new Vector3(0, 3, 4);
        body.angularVelocity = new Vector3(1, 0, 2);
        // 2·25/2 + (2·1 + 6·4)/2
        Assert.Equal(25f + 13f, body.GetKineticEnergy(false), 5);
        // With true the energy is divided by the mass: 38 / 2 = 19.
        Assert.Equal(19f, body.GetKineticEnergy(true), 5);

        // |I| = 7: 2·1/2 + 7·4/2
        body.SetSleepKineticEnergy(1f, 2f, false);
        // The two speeds are turned into energy using the length of the inertia tensor, √(4 + 9 +
        // 36) = 7, which gives 1 + 14 = 15.
        Assert.Equal(15f, body.sleepThreshold, 5);
        Assert.Equal(15f, body.GetSleepKineticEnergy(), 5);
        body.SetSleepKineticEnergy(1f, 2f, true);
        // With true the threshold is per unit of mass, so the same speeds give 15 / 2 = 7.5.
        Assert.Equal(7.5f, body.GetSleepKineticEnergy(), 5);
    }

    [Fact]
    public void KineticEnergyOfAKinematicBodyUsesTheVelocityItReports()
    {
        var body = new GameObject("Lift").AddComponent<Rigidbody>();
        body.mass = 4f;
        body.isKinematic = true;
        body.velocity = new Vector3(5, 0, 0);
        // The expected value uses the velocity read back from the body, not the 5 that was set, so
        // it holds whatever a kinematic body reports. The factor 2 is half the mass of 4.
        Assert.Equal(body.velocity.LengthSquared() * 2f, body.GetKineticEnergy(false), 5);
    }

    /// <summary>
    /// The view is 60° high with an aspect of 1.5, so at distance 10 the half height is about 5.77
    /// and the half width about 8.66. Tests that depend on edges and clip distances rely on these
    /// settings.
    /// </summary>
    private static Camera MakeCamera()
    {
        var cam = new GameObject("Eye").AddComponent<Camera>();
        cam.transform.position = new Vector3(5, 1, -2);
        cam.transform.rotation = QuaternionUtil.Euler(-10, 30, 0);
        cam.fieldOfView = 60f;
        cam.aspect = 1.5f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 1000f;
        return cam;
    }

    private static IEnumerable<Vector3> Probes(Camera cam)
    {
        // The grid is laid along the camera's own axes and reaches from behind it to beyond the
        // far distance of 50. It has 15 · 13 · 19 = 3705 points, always in the same order, so two
        // passes can be compared by index.
        var t = cam.transform;
        // Off the grid of the frustum's edges, so rounding never decides a probe.
        for (var z = -4.5f; z <= 70f; z += 5f)
        for (var y = -31.3f; y <= 31f; y += 5f)
        for (var x = -45.7f; x <= 46f; x += 5f)
            yield return t.position + t.forward * z + t.up * y + t.right * x;
    }

    [Fact]
    public void SetupFromACameraMatchesTheValueForm()
    {
        var cam = MakeCamera();
        var t = cam.transform;
        var expected = new List<bool>();
        // The expected answers are collected first because Frustum is static and the next Setup
        // replaces its state.
        Frustum.SetupPersp(t.position, t.forward, t.up, t.right, 0.3f, 50f, 1.5f, 60f);
        foreach (var p in Probes(cam)) expected.Add(Frustum.IsInside(p));
        // Both answers must occur; if all probes fell on one side, the comparison below would
        // prove little.
        Assert.Contains(true, expected);
        Assert.Contains(false, expected);

        Frustum.Setup(cam, 50f);
        var i = 0;
        foreach (var p in Probes(cam)) Assert.True(expected[i++] == Frustum.IsInside(p), "probe " + p);
        Assert.False(Frustum.IsInside(t.position + t.forward * 60f), "the given far distance replaces the camera's");

        // A far distance not beyond the near plane keeps the camera's own.
        Frustum.Setup(cam, 0.1f);
        Assert.True(Frustum.IsInside(t.position + t.forward * 900f));
        Assert.False(Frustum.IsInside(t.position + t.forward * 1001f));
        Assert.False(Frustum.IsInside(t.position + t.forward * 0.2f));
    }

    [Fact]
    public void SetupFromAnOrthographicCameraUsesItsSize()
    {
        var cam = MakeCamera();
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        var t = cam.transform;
        // The size is the half height, 5, and the aspect makes the half width 5 · 1.5 = 7.5. The
        // probes sit just to either side of those edges, and the distance ahead does not change
        // them.
        Frustum.Setup(cam, 100f);
        var ahead = t.position + t.forward * 40f;
        Assert.True(Frustum.IsInside(ahead + t.up * 4.95f));
        Assert.False(Frustum.IsInside(ahead + t.up * 5.05f));
        Assert.True(Frustum.IsInside(ahead - t.up * 4.95f));
        Assert.False(Frustum.IsInside(ahead - t.up * 5.05f));
        Assert.True(Frustum.IsInside(ahead + t.right * 7.49f));
        Assert.False(Frustum.IsInside(ahead + t.right * 7.6f));
    }

    [Fact]
    public void SetupFromACameraBuildsPlanesFromItsMatrices()
    {
        var cam = MakeCamera();
        var t = cam.transform;
        // Has to be set before Setup, which builds the planes only while it is on. The box and
        // sphere forms of IsInside are tested with them.
        Frustum.UpdateClippingPlanes = true;
        try
        {
            Frustum.Setup(cam, 50f);
            Assert.True(Frustum.ClipPlanesValid);
            var ahead = t.position + t.forward * 10f;
            Assert.True(Frustum.IsInside(ahead - Vector3.One, ahead + Vector3.One));
            Assert.True(Frustum.IsInside(ahead, 0.5f));
            var behind = t.position - t.forward * 10f;
            Assert.False(Frustum.IsInside(behind - Vector3.One, behind + Vector3.One));
            Assert.False(Frustum.IsInside(behind, 0.5f));
            // Half height at 10 is tan(30°)·10 ≈ 5.77; a sphere well above it is out, one straddling the edge is in.
            Assert.False(Frustum.IsInside(ahead + t.up * 8f, 1f));
            // The upper plane is tilted by 30°, so a centre 8 up lies (8 - 5.77) · cos 30° ≈ 1.9
            // outside it, more than the radius of 1, while one 6 up lies only about 0.2 outside.
            Assert.True(Frustum.IsInside(ahead + t.up * 6f, 1f));
            // The planes follow the camera's own far plane.
            Assert.True(Frustum.IsInside(t.position + t.forward * 500f, 1f));
            Assert.False(Frustum.IsInside(t.position + t.forward * 1100f, 1f));

            // With the switch off, the next Setup must mark the old planes as invalid so that they
            // are not used for a new view.
            Frustum.UpdateClippingPlanes = false;
            Frustum.Setup(cam, 50f);
            Assert.False(Frustum.ClipPlanesValid);
        }
        finally
        {
            // Static, so it is turned off even if a check above fails.
            Frustum.UpdateClippingPlanes = false;
        }
    }

    [Fact]
    public void ResourceListingsFindTheEngineKinds()
    {
        new GameObject("Crate").AddComponent<Rigidbody>();
        var hidden = new GameObject("Hidden");
        hidden.AddComponent<Rigidbody>();
        hidden.SetActive(false);
        new GameObject("Door").AddComponent<EngineAnimation>();
        LogResources.Verbose = true;
        try
        {
            LogResources.LogComponents<Rigidbody>(false, false);
            Assert.Equal(1, Count(LogType.Log, "LogResources: Crate (Rigidbody)"));
            // With false as the first argument inactive objects are listed too; with true, below,
            // only the active crate remains.
            Assert.Equal(1, Count(LogType.Log, "LogResources: Hidden (Rigidbody)"));
            Log.Clear();
            LogResources.LogComponents<Rigidbody>(true, false);
            Assert.Equal(new[] { "LogResources: Crate (Rigidbody)" }, Log.Select(l => l.text));
            Log.Clear();
            LogResources.LogComponents<EngineAnimation>(false, false);
            Assert.Equal(new[] { "LogResources: Door (Animation)" }, Log.Select(l => l.text));
        }
        finally
        {
            LogResources.Verbose = false;
        }
        Log.Clear();
        // The same call as the first one, now with Verbose off, must write nothing.
        LogResources.LogComponents<Rigidbody>(false, false);
        Assert.Empty(Log);
    }

    [Fact]
    public void FirstCollisionOnRayPassesThroughTheIgnoreRayLayer()
    {
        var near = new GameObject("Glass");
        near.AddComponent<BoxCollider>();
        near.transform.position = new Vector3(0, 0, 3);
        // Layer 2 makes the nearest object transparent to the ray, and the sensor behind it is a
        // trigger, so the wall at 8 is the first real hit.
        near.layer = 2;
        var sensor = new GameObject("Sensor");
        sensor.AddComponent<BoxCollider>().isTrigger = true;
        sensor.transform.position = new Vector3(0, 0, 5);
        var wall = new GameObject("Wall");
        wall.AddComponent<BoxCollider>();
        wall.transform.position = new Vector3(0, 0, 8);
        var old = CollisionUtils.RayCaster;
        CollisionUtils.RayCaster = new EngineRayCaster();
        try
        {
            Assert.Same(wall, CollisionUtils.FirstCollisionOnRay(Vector3.Zero, Vector3.UnitZ, 20f, null));
            // The last argument is an object to leave out. With the wall ignored nothing else on
            // the ray counts, so the result is null.
            Assert.Null(CollisionUtils.FirstCollisionOnRay(Vector3.Zero, Vector3.UnitZ, 20f, wall));
            // Back on layer 0, the same object is hit first, which shows that only its layer had
            // hidden it.
            near.layer = 0;
            Assert.Same(near, CollisionUtils.FirstCollisionOnRay(Vector3.Zero, Vector3.UnitZ, 20f, null));
        }
        finally
        {
            CollisionUtils.RayCaster = old;
        }
    }
}
