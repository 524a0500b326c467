/*
 * Exercises rigid bodies by building small scenes, stepping the world and reading back pose,
 * velocity, sleep state, traced callbacks or allocated bytes. A test places colliders first, adds
 * a Rigidbody to them, calls Steps to let the world run, and only then asserts. The floors are
 * boxes one unit high centred at y = -0.5, so their top is y = 0 and a resting body's height is
 * simply its half extent or radius. Joints are wired child to parent, so the parent's body has to
 * exist before the child's.
 */
using System.Numerics;
using Rotmarch.Engine.Hosting;
using Rotmarch.Engine.Tests.Core;

namespace Rotmarch.Engine.Tests.Physics;

public class BodyTests : PhysicsTest
{
    /// <summary>
    /// The collider and the PhysLog go on before the Rigidbody, so the body starts with its shape
    /// and its callbacks are traced under "ball" from the first step. With bounce left at 0 the
    /// sphere gets no material here.
    /// </summary>
    private static Rigidbody Ball(Vector3 pos, float r = 0.25f, float bounce = 0f)
    {
        var s = Sphere(pos, r, "ball");
        // Maximum makes the bouncier of the two touching surfaces decide, so the ball's value
        // holds even though the floor is given no material.
        if (bounce > 0f) s.sharedMaterial = new PhysicMaterial("rubber") { bounciness = bounce, bounceCombine = PhysicMaterialCombine.Maximum };
        s.gameObject.AddComponent<PhysLog>().Tag = "ball";
        return s.gameObject.AddComponent<Rigidbody>();
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("capsule")]
    public void A_body_falls_rests_on_a_box_and_sleeps(string shape)
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "floor");
        Collider c = shape switch
        {
            "sphere" => Sphere(new Vector3(0, 3, 0), 0.5f, "body"),
            "box" => Box(new Vector3(0, 3, 0), Vector3.One, "body"),
            _ => Capsule(new Vector3(0, 3, 0), 0.25f, 1f, 0, "body"),
        };
        var rb = c.gameObject.AddComponent<Rigidbody>();
        Steps(150);
        // The capsule is built along axis 0, x, so it lies on its side and rests at its radius of
        // 0.25, not at half its length. The sphere and the unit box both rest at 0.5.
        var restY = shape switch { "sphere" => 0.5f, "box" => 0.5f, _ => 0.25f };
        Assert.True(MathF.Abs(rb.position.Y - restY) < 0.05f, shape + " rests at " + rb.position.Y);
        Assert.True(rb.IsSleeping());
        Assert.True(rb.velocity.Length() < 0.01f);
    }

    [Fact]
    public void A_bouncy_ball_bounces_then_settles_and_collision_callbacks_come_in_order()
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "floor");
        var rb = Ball(new Vector3(0, 3, 0), 0.25f, 0.6f);
        // Starts at zero and is raised only once the enter callback has been traced, so it holds
        // the best upward speed after contact. The centre drops from 3 to 0.25; under a gravity of
        // 9.81 that ends near 7.3, and 0.6 of it is about 4.4, well above the bound of 2.
        var maxAfterFirstContact = 0f;
        var touched = false;
        // Stepping one at a time matters: the rebound's peak speed lasts only a moment, and a
        // single Steps(60) would show just the state at the end.
        for (var i = 0; i < 60; i++)
        {
            Steps(1);
            if (Trace.Lines.Contains("ball.CEnter(floor,1)")) touched = true;
            if (touched) maxAfterFirstContact = MathF.Max(maxAfterFirstContact, rb.velocity.Y);
        }
        Assert.True(maxAfterFirstContact > 2f, "bounced up at " + maxAfterFirstContact);
        // Checking the first entry, not just that the line is somewhere, proves that no other
        // callback was traced before the enter.
        Assert.Equal("ball.CEnter(floor,1)", Trace.Lines[0]);
        Assert.Contains("ball.CExit(floor)", Trace.Lines);
        // The extra steps let the bounces die down far enough for the body to fall asleep.
        Steps(300);
        Assert.True(rb.IsSleeping());
        Assert.True(MathF.Abs(rb.position.Y - 0.25f) < 0.05f);
    }

    [Fact]
    public void Kinematic_flag_forces_and_sleep_rules()
    {
        var rb = Ball(new Vector3(0, 10, 0));
        rb.isKinematic = true;
        Steps(5);
        // Compared without tolerance: a kinematic body must not drift under gravity at all, so
        // even a tiny fall in five steps fails.
        Assert.Equal(10f, rb.position.Y);
        rb.isKinematic = false;
        // Nothing may have piled up while the body was kinematic, or it would shoot off when
        // handed back to the world.
        Assert.Equal(Vector3.Zero, rb.velocity);
        rb.useGravity = false;
        rb.AddForce(new Vector3(3, 0, 0), ForceMode.Impulse);
        // An impulse changes velocity by impulse over mass at once, with no step in between: 3 / 1
        // = 3.
        Assert.Equal(3f, rb.velocity.X, 4);
        rb.Sleep();
        Assert.True(rb.IsSleeping());
        // Sleep has to drop the velocity of 3 given just above, or waking the body would set it
        // moving again.
        Assert.Equal(Vector3.Zero, rb.velocity);
        rb.WakeUp();
        Assert.False(rb.IsSleeping());
        // A solid sphere's inertia is 2/5 of mass times radius squared: 0.4 * 1 * 0.0625 = 0.025
        // about each axis. With the mass at 2 it doubles to 0.05.
        Assert.Equal(new Vector3(0.025f), rb.inertiaTensor);
        rb.mass = 2f;
        // Recomputes the tensor from the collider and the current mass, so it must come after the
        // mass is set.
        rb.ResetInertiaTensor();
        Assert.Equal(new Vector3(0.05f), rb.inertiaTensor);
    }

    [Fact]
    public void A_sleeping_body_under_a_moving_parent_follows_it()
    {
        var limb = new GameObject("limb");
        var rb = Ball(new Vector3(0, 5, 0));
        rb.Sleep();
        rb.GetComponent<Collider>()!.enabled = false;
        // The limb still sits at the origin, so the ball's local and world positions agree at (0,
        // 5, 0) when it is attached.
        rb.transform.SetParent(limb.transform);
        // Runs the world with the body already asleep under its parent, so the move that follows
        // meets a settled state and not a fresh one.
        Steps(2);
        limb.transform.position = new Vector3(3, 0, 0);
        Steps(3);
        Assert.True(rb.IsSleeping());
        // The parent's shift of 3 along x is added to the child's own (0, 5, 0), and the body's
        // position must show it without the body having woken.
        Assert.Equal(new Vector3(3, 5, 0), rb.position);
    }

    /// <summary>
    /// Pooled bodies take turns in a fight: the first time more of their limbs are out at once than ever before, the
    /// world's lists of bodies and joints must already hold them, or placing that zombie allocates.
    /// </summary>
    [Fact]
    public void More_pooled_ragdolls_out_at_once_than_ever_before_join_the_world_without_allocating()
    {
        // The same fresh world three times over: lists too short for the bodies would grow in every one of them,
        // while the runtime's own one-time work on this thread lands in one at most.
        var trials = new long[3];
        for (var t = 0; t < trials.Length; t++)
        {
            // The first trial uses the world the test was given; each later one restarts the host,
            // so its lists start short again.
            if (t > 0) HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1, ContentDir = Path.GetTempPath() });
            trials[t] = PooledRagdollsOutAtOnce();
        }
        Assert.True(trials.Count(b => b != 0) <= 1, "bytes as the bodies joined, in each fresh world: " + string.Join(", ", trials));
    }

    /// <summary>Bytes allocated while every body, each of which has had a life on its own, comes out at once.</summary>
    private long PooledRagdollsOutAtOnce()
    {
        // Gives 24 * 11 = 264 bodies and 24 * 10 = 240 joints, as the first limb of a chain has no
        // parent to join.
        const int BODIES = 24, LIMBS = 11;
        var bodies = new List<GameObject>();
        for (var b = 0; b < BODIES; b++)
        {
            var root = new GameObject("body" + b);
            root.transform.position = new Vector3(b * 3f, 200f, 0);
            Rigidbody? parent = null;
            for (var l = 0; l < LIMBS; l++)
            {
                // Limbs are 0.2 high and 0.3 apart, which leaves gaps of 0.1, and the roots stand
                // 3 apart, so no two boxes touch and contacts play no part in the count.
                var limb = Box(root.transform.position + new Vector3(0, l * 0.3f, 0), new Vector3(0.2f, 0.2f, 0.2f), "limb" + l);
                limb.transform.SetParent(root.transform, true);
                var rb = limb.gameObject.AddComponent<Rigidbody>();
                rb.isKinematic = true;
                if (parent is not null) limb.gameObject.AddComponent<CharacterJoint>().connectedBody = parent;
                parent = rb;
            }
            bodies.Add(root);
            // Switched off before the next one is built, so no more than one ragdoll is ever
            // active during the set-up. Leaving them on would grow the lists early and hide what
            // is being measured.
            root.SetActive(false);
        }
        // each body has had a life on its own, but none was ever out with all the others
        foreach (var body in bodies)
        {
            body.SetActive(true);
            Steps(1);
            body.SetActive(false);
        }
        Steps(1);

        // The counter covers this thread alone, and the foreach uses List's struct enumerator, so
        // the loop itself adds nothing to the bytes. The stepping and the asserts stay outside the
        // measured span because they may allocate.
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var body in bodies) body.SetActive(true);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Steps(1);
        // Guards against an empty success: zero bytes would mean nothing if the bodies had not
        // joined the world, which a non-negative index shows.
        Assert.All(bodies, b => Assert.All(b.GetComponentsInChildren<Rigidbody>(), rb => Assert.True(rb.m_Index >= 0, rb.name + " is not in the world")));
        return bytes;
    }

    [Fact]
    public void A_ragdoll_of_five_limbs_falls_and_settles_without_exploding()
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "floor");
        // Builds an upright limb and, when it has a parent, hinges it at the middle of its top
        // face. For the legs that is 2.2 + 0.4 = 2.6, just where the untilted torso's lower face
        // lies.
        Rigidbody Limb(string n, Vector3 p, Vector3 size, Rigidbody? parent)
        {
            var b = Box(p, size, n);
            var rb = b.gameObject.AddComponent<Rigidbody>();
            if (parent is not null)
            {
                var j = b.gameObject.AddComponent<CharacterJoint>();
                j.connectedBody = parent;
                j.anchor = new Vector3(0, size.Y * 0.5f, 0);
            }
            return rb;
        }
        var torso = Limb("torso", new Vector3(0, 3, 0), new Vector3(0.6f, 0.8f, 0.3f), null);
        // Tilts the torso before any limb is joined to it, so the ragdoll comes down crooked and
        // not flat on its feet.
        torso.transform.rotation = QuaternionUtil.Euler(new Vector3(10, 0, 20));
        var limbs = new[]
        {
            torso,
            Limb("head", new Vector3(0, 3.6f, 0), new Vector3(0.3f, 0.3f, 0.3f), torso),
            Limb("armL", new Vector3(-0.5f, 2.9f, 0), new Vector3(0.2f, 0.6f, 0.2f), torso),
            Limb("armR", new Vector3(0.5f, 2.9f, 0), new Vector3(0.2f, 0.6f, 0.2f), torso),
            Limb("legs", new Vector3(0, 2.2f, 0), new Vector3(0.5f, 0.8f, 0.3f), torso),
        };
        // The head sits above the torso, so its joint belongs on its lower face, at minus half of
        // 0.3. The local function had put it on top.
        limbs[1].GetComponent<CharacterJoint>()!.anchor = new Vector3(0, -0.15f, 0);
        Steps(400);
        foreach (var rb in limbs)
        {
            // Checked first so that a blown-up simulation is told apart from a limb merely out of
            // place: a NaN would fail the range checks below as well.
            Assert.True(Geo.Finite(rb.position), rb.name);
            Assert.True(rb.position.Y > -0.1f && rb.position.Y < 1.5f, rb.name + " at " + rb.position);
            Assert.True(rb.velocity.Length() < 0.5f, rb.name + " still moving " + rb.velocity);
            Assert.True(Vector3.Distance(rb.position, torso.position) < 2f, rb.name + " flew off");
        }
    }

    /// <summary>
    /// A ragdoll built on a rig: each body sits on a bone, below its parent bone's body, and every one is moved by the
    /// world. A parent's move must not carry its children off their own.
    /// </summary>
    [Fact]
    public void A_ragdoll_nested_in_its_bones_falls_in_one_piece_onto_the_floor()
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "floor");
        var root = new GameObject("rig");
        // Nests each bone's transform under its parent bone, unlike a flat set of limbs, with
        // offsets local to that parent. Down the chain the heights add up: pelvis 1, thigh 0.7,
        // calf 0.25, whose lower end starts 0.05 above the floor.
        Rigidbody Bone(string n, Transform parent, Vector3 local, Vector3 size, Rigidbody? joined)
        {
            var go = new GameObject(n);
            go.transform.SetParent(parent, false);
            go.transform.localPosition = local;
            go.AddComponent<BoxCollider>().size = size;
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = 5f;
            if (joined is not null) go.AddComponent<CharacterJoint>().connectedBody = joined;
            return rb;
        }
        var pelvis = Bone("pelvis", root.transform, new Vector3(0, 1, 0), new Vector3(0.3f, 0.2f, 0.2f), null);
        var spine = Bone("spine", pelvis.transform, new Vector3(0, 0.3f, 0), new Vector3(0.3f, 0.35f, 0.2f), pelvis);
        var head = Bone("head", spine.transform, new Vector3(0, 0.35f, 0), new Vector3(0.2f, 0.2f, 0.2f), spine);
        var thigh = Bone("thigh", pelvis.transform, new Vector3(0.1f, -0.3f, 0), new Vector3(0.12f, 0.4f, 0.12f), pelvis);
        var calf = Bone("calf", thigh.transform, new Vector3(0, -0.45f, 0), new Vector3(0.1f, 0.4f, 0.1f), thigh);
        var arm = Bone("arm", spine.transform, new Vector3(0.22f, 0.15f, 0), new Vector3(0.1f, 0.3f, 0.1f), spine);
        var forearm = Bone("forearm", arm.transform, new Vector3(0, -0.3f, 0), new Vector3(0.08f, 0.3f, 0.08f), arm);
        var all = new[] { pelvis, spine, head, thigh, calf, arm, forearm };
        // Pushes the pelvis alone, so the rig topples along z and the joints have to drag the
        // other bones after it.
        pelvis.AddForce(new Vector3(0, 0, 600f));
        var lowest = float.MaxValue;
        for (var i = 0; i < 300; i++)
        {
            Steps(1);
            // Sampled for every bone after every step, so a limb that dips through the floor in
            // mid-fall and comes back up still counts.
            foreach (var rb in all) lowest = MathF.Min(lowest, rb.GetComponent<Collider>()!.bounds.min.Y);
        }
        Assert.True(lowest > -0.06f, "a limb sank into the floor: " + lowest);
        (Rigidbody child, Rigidbody parent, float rest)[] joints = { (spine, pelvis, 0.3f), (head, spine, 0.35f), (thigh, pelvis, 0.32f), (calf, thigh, 0.45f), (forearm, arm, 0.3f) };
        // Each rest length is the child's local offset from its parent; the thigh's is the root of
        // 0.1² + 0.3², about 0.32. Staying within 0.1 of it shows that no parent's move carried a
        // child away or left it behind.
        foreach (var (child, parent, rest) in joints)
            Assert.InRange(Vector3.Distance(child.position, parent.position), rest - 0.1f, rest + 0.1f);
        foreach (var rb in all)
        {
            // The head started at a height of 1.65, so a limit of 0.4 for every bone means the
            // whole rig is lying down.
            Assert.True(rb.position.Y > -0.05f && rb.position.Y < 0.4f, rb.name + " at " + rb.position);
            Assert.True(rb.velocity.Length() < 0.5f, rb.name + " still moving " + rb.velocity);
        }
    }

    [Fact]
    public void A_body_falls_through_a_collider_it_ignores_and_rests_on_the_next()
    {
        var floor = Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "floor");
        var shelf = Box(new Vector3(0, 1f, 0), new Vector3(2, 0.2f, 2), "shelf");
        var rb = Ball(new Vector3(0, 3, 0));
        var ball = rb.GetComponent<Collider>()!;
        Engine.Physics.IgnoreCollision(ball, shelf);
        // Asked with the two colliders swapped, because the ignore belongs to the pair and not to
        // an order.
        Assert.True(Engine.Physics.GetIgnoreCollision(shelf, ball));
        Assert.False(Engine.Physics.GetIgnoreCollision(ball, floor));
        Steps(200);
        // The floor plus the radius gives 0.25. Had the shelf caught the ball it would rest at
        // 1.35.
        Assert.InRange(rb.position.Y, 0.2f, 0.3f);

        // given back: the next fall onto the shelf stops on it
        Engine.Physics.IgnoreCollision(ball, shelf, false);
        rb.position = new Vector3(0, 3, 0);
        // The ball may have gone to sleep on the floor; waking it keeps the second fall from
        // depending on whether setting a position does so.
        rb.WakeUp();
        Steps(200);
        // The shelf's top is 1 + 0.1 = 1.1, and the radius of 0.25 brings the centre to 1.35.
        Assert.InRange(rb.position.Y, 1.3f, 1.4f);
    }
    /// <summary>
    /// A hit zone on a bone that moves every step belongs to the nearest live body above it: moved under another
    /// body, given one of its own, losing it again. A body remembered from before such a change would take the hits.
    /// </summary>
    [Fact]
    public void A_moving_hit_zone_follows_the_body_above_it_through_reparenting_and_destroys()
    {
        // Kinematic, so the holders hang where they are put and only the changes of parent decide
        // the outcome.
        Rigidbody Holder(string n, Vector3 p)
        {
            var rb = Box(p, Vector3.One, n).gameObject.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            return rb;
        }
        var first = Holder("first", new Vector3(0, 5, 0));
        var second = Holder("second", new Vector3(5, 5, 0));
        var zone = Sphere(new Vector3(0, 6, 0), 0.2f, "zone");
        zone.transform.SetParent(first.transform);
        var swing = 0f;
        // Swing keeps growing over all the calls, so the zone has a new local position before each
        // step. The owner is therefore looked up on a collider that is always moving, the case
        // where a remembered body could go stale.
        void Step(int n)
        {
            for (var i = 0; i < n; i++)
            {
                swing += 0.01f;
                zone.transform.localPosition = new Vector3(swing, 1f, 0f);
                Steps(1);
            }
        }
        Step(3);
        Assert.Same(first, zone.attachedRigidbody);
        zone.transform.SetParent(second.transform);
        Step(3);
        Assert.Same(second, zone.attachedRigidbody);
        // A body on the zone's own object is nearer than the parent's, so it must take over.
        var own = zone.gameObject.AddComponent<Rigidbody>();
        own.isKinematic = true;
        Step(3);
        Assert.Same(own, zone.attachedRigidbody);
        EngineObject.Destroy(own);
        Step(3);
        Assert.Same(second, zone.attachedRigidbody);
        // Destroys only the Rigidbody component. The zone stays a child of the same object, now
        // with no body above it, and so must end up with none.
        EngineObject.Destroy(second);
        Step(3);
        Assert.Null(zone.attachedRigidbody);
    }
}
