/*
 * Advances the rigid-body world by one step and tells behaviours which colliders began, kept or
 * stopped touching. Simulate applies forces, gathers contact points, solves joints and contacts on
 * velocities alone and only then moves the bodies; DetectTriggers and UpdateContactPairs turn the
 * touches into events, which Deliver sends last. Pairs carry state from step to step: a touch
 * stamps the pair with m_StepIndex, and a pair left with an older stamp has ended, unless it is a
 * contact held by sleeping bodies. The contact array, candidate list and send list are buffers
 * that later calls overwrite.
 */
using System.Numerics;

namespace Rotmarch.Engine;

internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Lasting record of two colliders that touch. It sits in both a list and an index while the
    /// touch lasts, then goes back to the pool for another two colliders.
    /// </summary>
    private sealed class Pair
    {
        public Collider A = null!, B = null!;
        public Rigidbody? BodyA, BodyB;
        /// <summary>
        /// Step in which the pair was last touched; compared with m_StepIndex to tell a live pair
        /// from an ended one.
        /// </summary>
        public int Stamp;
        /// <summary>
        /// Set once the enter event has been queued, so the next touch becomes a stay and a drop
        /// owes an exit.
        /// </summary>
        public bool Known;
        /// <summary>
        /// The same collision seen from each side; these objects are handed to the callbacks
        /// themselves and reused from step to step.
        /// </summary>
        public readonly Collision ForA = new(), ForB = new();
    }

    /// <summary>
    /// One contact point, rebuilt each step. Several can share a Pair, for example the four lower
    /// corners of a box on a floor.
    /// </summary>
    private struct Contact
    {
        public Rigidbody A;
        public Rigidbody? B;          // null or not simulated: B does not move in the solve
        /// <summary>
        /// Motion and centre of mass of B as read when the contact was prepared; RelVel uses the
        /// velocities when B is null.
        /// </summary>
        public Vector3 VelB, AngB, ComB;
        public Collider CA, CB;
        public Vector3 Point, Normal; // normal points from B to A
        public float Pen;
        public Vector3 RA, RB, T1, T2;
        /// <summary>
        /// MassN, MassT1 and MassT2 turn a velocity error along an axis into an impulse. Bias is
        /// the normal speed the solver aims for, and LN, LT1 and LT2 are the impulses summed over
        /// the iterations.
        /// </summary>
        public float MassN, MassT1, MassT2, Bias, LN, LT1, LT2, Friction;
        public Pair Pair;
    }

    /// <summary>
    /// Deliver names the three trigger kinds and treats the rest as collisions, so a new kind needs
    /// its own case there.
    /// </summary>
    private enum EventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    /// <summary>
    /// Copies the colliders and bodies out of the pair, because an ended trigger pair is back in
    /// the pool before its exit is delivered. Pair is set for collision events only, whose
    /// callbacks need its Collision objects.
    /// </summary>
    private struct Event
    {
        public EventKind Kind;
        public Collider A, B;
        public Rigidbody? BodyA, BodyB;
        public Pair? Pair;
    }

    // A level's fight meets a few hundred trigger pairs (bodies, their limbs, pickups and zones) in its first minutes,
    // the mall's near six hundred: the pairs and their indexes are made with the world, so those first meetings take
    // from the pool.
    private const int PAIR_RESERVE = 1024;
    /// <summary>
    /// Each list holds the same pairs as its index below; an entry must be added to or removed from
    /// both together.
    /// </summary>
    private readonly List<Pair> m_TriggerPairs = new(PAIR_RESERVE), m_ContactPairs = new(64);
    private readonly Dictionary<long, Pair> m_TriggerIndex = new(PAIR_RESERVE), m_ContactIndex = new(64);
    private readonly Stack<Pair> m_PairPool = ReservePairs(PAIR_RESERVE);
    // A body dying drops every pair of its limbs at once: its exits, and a step's events, can reach the pair count.
    private readonly List<Event> m_Events = new(PAIR_RESERVE), m_PendingExits = new(PAIR_RESERVE);
    // a level's large trigger (a zone the crowd walks into) meets a hundred colliders and more at once
    private readonly List<Collider> m_Cands = new(256);
    private Contact[] m_Contacts = new Contact[256];
    private int m_ContactCount;
    private readonly List<Component> m_SendList = new(8);
    /// <summary>
    /// MARGIN is the gap at which a contact is already made, SLOP the overlap left uncorrected, and
    /// BAUMGARTE the share of the remaining overlap pushed out per step.
    /// </summary>
    private const float MARGIN = 0.02f, SLOP = 0.005f, BAUMGARTE = 0.2f;

    public override void PhysicsStep(float dt)
    {
        // Velocities and contact biases are divided by dt further on, so a zero step must not get
        // through.
        if (dt <= 0f) return;
        // Makes the stamp of every existing pair old; only pairs touched from here on count as
        // current.
        m_StepIndex++;
        // Exits owed from removals since the last step go out before this step can report new
        // enters.
        DeliverPendingExits();
        SyncAll();
        Simulate(dt);
        DetectTriggers();
        UpdateContactPairs();
        // Callbacks run after the solve and the pair walks, so what they change cannot disturb
        // those loops.
        Deliver();
        AgeMoving();
    }

    // ---- bodies -------------------------------------------------------------------------------------------

    internal void AddBody(Rigidbody b)
    {
        // An index of zero or more means the body is already registered; adding it twice would
        // give it two slots.
        if (b.m_Index >= 0) return;
        b.m_Index = m_Bodies.Count;
        m_Bodies.Add(b);
        // Without a last pose the first kinematic step derives no velocity, so placing a body does
        // not count as a fast move.
        b.m_HasLast = false;
        b.m_MassDirty = true;
        // Colliders below this transform may have belonged to a body further up, or to none, and
        // now have a nearer one.
        ReResolveBodies(b.transform);
    }

    /// <summary>
    /// Takes the body out in constant time by moving the last one into its slot, so body order is
    /// not kept. Its colliders then go to another live body above them, or to none.
    /// </summary>
    internal void RemoveBody(Rigidbody b)
    {
        if (b.m_Index < 0) return;
        var last = m_Bodies[^1];
        m_Bodies[b.m_Index] = last;
        last.m_Index = b.m_Index;
        m_Bodies.RemoveAt(m_Bodies.Count - 1);
        // Must come after the swap: when b is itself the last body, the line that sets
        // last.m_Index has just written its old slot back.
        b.m_Index = -1;
        // Walking backwards keeps the indexes valid if SetBody takes the collider out of this same
        // list.
        for (var i = b.m_Colliders.Count - 1; i >= 0; i--)
        {
            var c = b.m_Colliders[i];
            SetBody(c, c.m_Index >= 0 && c.m_GameObject is not null ? FindLiveBody(c, b) : null);
        }
        b.m_Colliders.Clear();
    }

    /// <summary>
    /// Climbs from the collider's own object towards the root and returns the first registered body
    /// other than the one being removed, or null, which leaves the collider static.
    /// </summary>
    private static Rigidbody? FindLiveBody(Collider c, Rigidbody except)
    {
        for (var t = c.transform; t is not null; t = t.m_Parent)
            foreach (var comp in t.gameObject.m_Components)
                if (comp is Rigidbody rb && !ReferenceEquals(rb, except) && rb.m_Index >= 0) return rb;
        return null;
    }

    private void ReResolveBodies(Transform root)
    {
        for (var i = 0; i < m_Colliders.Count; i++)
        {
            var c = m_Colliders[i];
            if (!c.transform.IsChildOf(root)) continue;
            SetBody(c, c.FindBody());
        }
    }

    /// <summary>
    /// True for a body the solver may push. Null, kinematic and unregistered bodies are not; a
    /// sleeping one is, so callers check sleep separately.
    /// </summary>
    private static bool Simulated(Rigidbody? b) => b is not null && !b.m_IsKinematic && b.m_Index >= 0;

    private void Simulate(float dt)
    {
        var g = Physics.gravity;
        for (var i = 0; i < m_Bodies.Count; i++)
        {
            var b = m_Bodies[i];
            var t = b.transform;
            if (b.m_IsKinematic)
            {
                // A move target is used once: the pose jumps there now, and the velocity below
                // follows from the jump.
                if (b.m_HasMoveTarget) { t.position = b.m_MoveTarget; b.m_HasMoveTarget = false; }
                if (b.m_HasMoveRotTarget) { t.rotation = b.m_MoveRotTarget; b.m_HasMoveRotTarget = false; }
                var p = t.position;
                var q = t.rotation;
                // Velocity comes from the change of pose, so moving the transform directly counts
                // as well. A move of 0.1 units in a step of 0.02 s gives 5 units per second.
                if (b.m_HasLast)
                {
                    b.m_KinVelocity = (p - b.m_LastPos) / dt;
                    var dq = q * Quaternion.Conjugate(b.m_LastRot);
                    // q and -q are the same rotation; a non-negative W picks the shorter way
                    // round, so a small turn is not read as nearly a full one.
                    if (dq.W < 0f) dq = -dq;
                    var s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
                    // s is the sine of half the angle, and dividing by it gives the unit axis. A
                    // quarter turn has W = 0.707, so the angle is 1.571 and over 0.02 s the speed
                    // is 78.5 rad/s. With almost no turn the axis is undefined and the speed is
                    // zero.
                    b.m_KinAngular = s > 1e-6f ? new Vector3(dq.X, dq.Y, dq.Z) / s * (2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f)) / dt) : Vector3.Zero;
                }
                b.m_LastPos = p;
                b.m_LastRot = q;
                b.m_HasLast = true;
                for (var k = 0; k < b.m_Colliders.Count; k++) Refresh(b.m_Colliders[k]);
                continue;
            }
            if (b.m_Sleeping) continue;
            b.EnsureMass();
            var acc = b.m_Force / b.m_Mass;
            if (b.useGravity) acc += g;
            b.m_Velocity += acc * dt;
            b.m_AngularVelocity += b.ApplyInvInertia(b.m_Torque) * dt;
            // Forces act for a single step and have to be added again for the next.
            b.m_Force = b.m_Torque = Vector3.Zero;
            // Dividing keeps the factor between 0 and 1 for any drag that is not negative. With
            // drag 100 and dt 0.02 it is 1/3, where 1 - drag * dt would be -1 and reverse the
            // motion.
            b.m_Velocity *= 1f / (1f + b.drag * dt);
            b.m_AngularVelocity *= 1f / (1f + b.angularDrag * dt);
            ApplyConstraints(b);
        }

        // Comes after the loop above, so contacts see the moved kinematic bodies and velocities
        // that already include gravity.
        BuildContacts(dt);
        // The highest setting among the bodies applies to the whole world, held between 1 and 32,
        // so raising it on one body costs time for all contacts and joints.
        var iterations = 1;
        for (var i = 0; i < m_Bodies.Count; i++) iterations = Math.Max(iterations, m_Bodies[i].solverIterations);
        iterations = Math.Min(iterations, 32);
        for (var j = 0; j < m_Joints.Count; j++) m_Joints[j].Prepare(dt);
        for (var it = 0; it < iterations; it++)
        {
            // Each pass works on the velocities left by the one before. Contacts come after joints
            // and so have the last word in a pass.
            for (var j = 0; j < m_Joints.Count; j++) m_Joints[j].Solve(dt);
            for (var c = 0; c < m_ContactCount; c++) SolveContact(ref m_Contacts[c]);
        }

        // Every new pose is worked out from the poses of the step's start and written afterwards, outer bodies
        // first: a ragdoll's bodies are nested in its bones, and a parent written after its child would carry the
        // child off the pose the solver gave it.
        m_Moves.Clear();
        for (var i = 0; i < m_Bodies.Count; i++)
        {
            var b = m_Bodies[i];
            if (b.m_IsKinematic || b.m_Sleeping) continue;
            var w = b.m_AngularVelocity;
            var wl = w.Length();
            if (wl > b.maxAngularVelocity && wl > 0f) b.m_AngularVelocity = w * (b.maxAngularVelocity / wl);
            // Repeated because joint and contact impulses may have put speed back on a frozen
            // axis.
            ApplyConstraints(b);
            // A NaN or infinite velocity would get into the pose and from there into other bodies'
            // contacts.
            if (!Geo.Finite(b.m_Velocity) || !Geo.Finite(b.m_AngularVelocity))
            {
                Debug.LogWarning("Rigidbody: velocity of " + b.name + " became invalid; the body is stopped");
                b.m_Velocity = b.m_AngularVelocity = Vector3.Zero;
            }
            var t = b.transform;
            var q = t.rotation;
            var com = b.m_CenterOfMass;
            // The body turns about its centre of mass, so that point is moved first and the
            // position is worked back from it with the new rotation.
            var comW = t.position + Vector3.Transform(com, q);
            comW += b.m_Velocity * dt;
            w = b.m_AngularVelocity;
            if (w != Vector3.Zero)
            {
                // Adds half of dt times the spin quaternion times q, then normalises, as the sum
                // is no longer of unit length. From no rotation, 1 rad/s about Y for 0.02 s gives
                // (0, 0.01, 0, 1), a turn of about 0.02 rad.
                var dq = new Quaternion(w.X, w.Y, w.Z, 0f) * q;
                q = Quaternion.Normalize(new Quaternion(q.X + 0.5f * dt * dq.X, q.Y + 0.5f * dt * dq.Y, q.Z + 0.5f * dt * dq.Z, q.W + 0.5f * dt * dq.W));
            }
            // Counts all ancestors, with or without a body; a parent therefore has a smaller depth
            // than anything nested in it.
            var depth = 0;
            for (var p = t.m_Parent; p is not null; p = p.m_Parent) depth++;
            m_Moves.Add(new Move { Body = b, Position = comW - Vector3.Transform(com, q), Rotation = q, Depth = depth });
        }
        if (m_Moves.Count > 1) m_Moves.Sort(s_OuterFirst);
        for (var i = 0; i < m_Moves.Count; i++) m_Moves[i].Body.transform.SetPositionAndRotation(m_Moves[i].Position, m_Moves[i].Rotation);
        // A separate loop, since writing an outer body also shifts what is nested in it; shapes
        // are refreshed only once all poses are final.
        for (var i = 0; i < m_Moves.Count; i++)
        {
            var b = m_Moves[i].Body;
            for (var k = 0; k < b.m_Colliders.Count; k++) Refresh(b.m_Colliders[k]);
            if (b.EnergyPerMass() < b.sleepThreshold)
            {
                // Sleep needs 15 quiet steps in a row, 0.3 s at a step of 0.02 s. One livelier
                // step starts the count again, so a body at the top of its throw does not freeze
                // there.
                if (++b.m_LowEnergySteps >= 15) b.Sleep();
            }
            else b.m_LowEnergySteps = 0;
        }
        // Drops the references to the bodies, which the list would otherwise keep until the next
        // step.
        m_Moves.Clear();
    }

    private struct Move
    {
        public Rigidbody Body;
        public Vector3 Position;
        public Quaternion Rotation;
        public int Depth;
    }

    private readonly List<Move> m_Moves = new(128);
    /// <summary>
    /// List.Sort does not keep equal items in order; the body index breaks ties so that the order
    /// is fixed.
    /// </summary>
    private static readonly Comparison<Move> s_OuterFirst = (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Body.m_Index.CompareTo(b.Body.m_Index);

    /// <summary>
    /// Zeroes velocity along the world axes that are frozen. It changes velocity only, so it has to
    /// run after whatever may add some and before the pose is computed.
    /// </summary>
    private static void ApplyConstraints(Rigidbody b)
    {
        var c = b.constraints;
        if (c == RigidbodyConstraints.None) return;
        var v = b.m_Velocity;
        var w = b.m_AngularVelocity;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
        b.m_Velocity = v;
        b.m_AngularVelocity = w;
    }

    // ---- contacts -------------------------------------------------------------------------------------------

    private bool JointedWithoutCollision(Rigidbody a, Rigidbody? b)
    {
        // A static collider has no body to compare. A joint whose connected body is null would
        // otherwise match it and switch off contact with the scenery.
        if (b is null) return false;
        for (var i = 0; i < m_Joints.Count; i++)
        {
            var j = m_Joints[i];
            if (j.enableCollision) continue;
            var ja = j.m_Body;
            var jb = j.m_Connected;
            if ((ReferenceEquals(ja, a) && ReferenceEquals(jb, b)) || (ReferenceEquals(ja, b) && ReferenceEquals(jb, a))) return true;
        }
        return false;
    }

    /// <summary>
    /// Only awake, simulated bodies search for contacts; static, kinematic and sleeping ones are
    /// found by them. m_Bodies and the collider bounds must be current.
    /// </summary>
    private void BuildContacts(float dt)
    {
        m_ContactCount = 0;
        for (var i = 0; i < m_Bodies.Count; i++)
        {
            var body = m_Bodies[i];
            if (body.m_IsKinematic || body.m_Sleeping || !body.detectCollisions) continue;
            // The search box grows by the distance covered in this step: at 10 units per second
            // and dt 0.02 that is 0.2 + 0.02 = 0.22 on each side.
            var reach = body.m_Velocity.Length() * dt + MARGIN;
            for (var k = 0; k < body.m_Colliders.Count; k++)
            {
                var ca = body.m_Colliders[k];
                // Generate takes its test points from A, and a mesh has none to offer; meshes take
                // part only as the surface that is hit.
                if (ca.m_IsTrigger || ca.Kind == ShapeKind.Mesh) continue;
                var bnd = ca.m_Bounds;
                Candidates(bnd.min - new Vector3(reach), bnd.max + new Vector3(reach), m_Cands);
                for (var n = 0; n < m_Cands.Count; n++)
                {
                    var cb = m_Cands[n];
                    if (ReferenceEquals(cb, ca) || cb.m_IsTrigger) continue;
                    var ob = cb.m_Body;
                    if (ReferenceEquals(ob, body)) continue;
                    if (ob is not null && !ob.detectCollisions) continue;
                    if (cb is CharacterController cc && !cc.detectCollisions) continue;
                    if (!LayersMeet(ca, cb) || ca.Ignores(cb)) continue;
                    // A pair of two awake simulated bodies is built once, from the lower index.
                    if (Simulated(ob) && !ob!.m_Sleeping && ob.m_Index < body.m_Index) continue;
                    if (JointedWithoutCollision(body, ob)) continue;
                    cb.SyncShape();
                    Generate(body, ca, ob, cb, dt);
                }
            }
        }
    }

    /// <summary>
    /// Adds the contacts for one pair of colliders by testing spheres of one against the surface of
    /// the other. A box counts as eight corners of radius zero, so two boxes need 16 tests.
    /// </summary>
    private void Generate(Rigidbody body, Collider ca, Rigidbody? ob, Collider cb, float dt)
    {
        var before = m_ContactCount;
        // Features of A against B's surface.
        switch (ca)
        {
            case SphereCollider s:
                AddSphere(body, ca, ob, cb, s.m_WCenter, s.m_WRadius, false);
                break;
            case CapsuleCollider cap:
                AddCapsule(body, ca, ob, cb, cap.m_WA, cap.m_WB, cap.m_WRadius, false);
                break;
            case BoxCollider box:
                for (var i = 0; i < 8; i++) AddSphere(body, ca, ob, cb, Corner(box, i), 0f, false);
                break;
        }
        // Features of B against A's surface (a corner of a box poking into A's face).
        switch (cb)
        {
            case BoxCollider box:
                for (var i = 0; i < 8; i++) AddSphere(body, ca, ob, cb, Corner(box, i), 0f, true);
                break;
            // A round B is tested only against a box A, because between round shapes the spheres
            // of A against B already find the touch.
            case SphereCollider s when ca is BoxCollider:
                AddSphere(body, ca, ob, cb, s.m_WCenter, s.m_WRadius, true);
                break;
            case CapsuleCollider cap when ca is BoxCollider:
                AddCapsule(body, ca, ob, cb, cap.m_WA, cap.m_WB, cap.m_WRadius, true);
                break;
        }
        // Without a contact the pair is not stamped, which is what later ends it.
        if (m_ContactCount == before) return;
        var pair = TouchPair(m_ContactIndex, m_ContactPairs, ca, cb, body, ob);
        for (var i = before; i < m_ContactCount; i++) m_Contacts[i].Pair = pair;
        PrepareContacts(before, dt);
    }

    private static Vector3 Corner(BoxCollider b, int i)
    {
        var h = b.m_WHalf;
        // The three low bits of i choose the signs: i = 5 is binary 101 and gives +X, -Y, +Z.
        var l = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        return b.ToWorld(l);
    }

    /// <summary>
    /// Tests the capsule as a sphere at each end plus one at the point of the axis nearest the
    /// target, which catches an edge or post under its middle.
    /// </summary>
    private void AddCapsule(Rigidbody body, Collider ca, Rigidbody? ob, Collider cb, Vector3 a, Vector3 b, float r, bool reversed)
    {
        AddSphere(body, ca, ob, cb, a, r, reversed);
        AddSphere(body, ca, ob, cb, b, r, reversed);
        var target = reversed ? ca : cb;
        var t = target.NearestOnSegment(a, b);
        // Close to either end the extra sphere would only repeat the end sphere's contact.
        if (t > 0.05f && t < 0.95f) AddSphere(body, ca, ob, cb, Vector3.Lerp(a, b, t), r, reversed);
    }

    /// <summary>
    /// Adds at most one contact. With reversed set, the sphere belongs to B and is tested against
    /// A, yet A and B keep their places in the contact.
    /// </summary>
    private void AddSphere(Rigidbody body, Collider ca, Rigidbody? ob, Collider cb, Vector3 c, float r, bool reversed)
    {
        var target = reversed ? ca : cb;
        if (!target.SphereContact(c, r + MARGIN, out var n, out var depth, out var p)) return;
        // The array must grow before the reference is taken; a reference into the old array would
        // write to a copy no longer in use.
        if (m_ContactCount == m_Contacts.Length) Array.Resize(ref m_Contacts, m_Contacts.Length * 2);
        ref var k = ref m_Contacts[m_ContactCount++];
        // Slots are reused from earlier steps, and leftover impulse sums would be taken as already
        // applied.
        k = default;
        k.A = body;
        k.B = ob;
        k.CA = ca;
        k.CB = cb;
        // The normal has to point from B to A, so it is turned round when A was the surface hit.
        k.Normal = reversed ? -n : n;
        // Takes the margin back out, so a negative value is a gap. A sphere of radius 0.5 hovering
        // at 0.01 is tested at 0.52, gives a depth of 0.01 and ends with Pen = -0.01.
        k.Pen = depth - MARGIN;
        k.Point = reversed ? p : p;
    }

    /// <summary>
    /// Fills in what the solver needs for the contacts from index from onwards. The pair must
    /// already be set, and the velocities read here are those before any impulse of this step.
    /// </summary>
    private void PrepareContacts(int from, float dt)
    {
        for (var i = from; i < m_ContactCount; i++)
        {
            ref var k = ref m_Contacts[i];
            var a = k.A;
            var b = k.B;
            var qa = a.transform.rotation;
            var comA = a.transform.position + Vector3.Transform(a.m_CenterOfMass, qa);
            k.RA = k.Point - comA;
            var bSim = Simulated(b) && !b!.m_Sleeping;
            if (b is not null)
            {
                // Kinematic and sleeping bodies skipped this call in Simulate, and the centre of
                // mass is read just below.
                b.EnsureMass();
                var qb = b.transform.rotation;
                k.ComB = b.transform.position + Vector3.Transform(b.m_CenterOfMass, qb);
                k.RB = k.Point - k.ComB;
                k.VelB = b.velocity;
                k.AngB = b.angularVelocity;
            }
            // With B null, Apply pushes A alone and RelVel takes the stored velocity, so a moving
            // platform still drags what stands on it.
            if (!bSim) k.B = null;
            var n = k.Normal;
            k.T1 = Geo.AnyPerpendicular(n);
            k.T2 = Vector3.Cross(n, k.T1);
            k.MassN = InvMass(a, k.B, k.RA, k.RB, n);
            k.MassT1 = InvMass(a, k.B, k.RA, k.RB, k.T1);
            k.MassT2 = InvMass(a, k.B, k.RA, k.RB, k.T2);
            var ma = k.CA.m_Material;
            var mb = k.CB.m_Material;
            // A collider without a material counts as friction 0.6 and bounciness 0, combined by
            // average.
            k.Friction = PhysicMaterial.Combine(ma?.dynamicFriction ?? 0.6f, mb?.dynamicFriction ?? 0.6f,
                ma?.frictionCombine ?? PhysicMaterialCombine.Average, mb?.frictionCombine ?? PhysicMaterialCombine.Average);
            var e = PhysicMaterial.Combine(ma?.bounciness ?? 0f, mb?.bounciness ?? 0f,
                ma?.bounceCombine ?? PhysicMaterialCombine.Average, mb?.bounceCombine ?? PhysicMaterialCombine.Average);
            var vn = Vector3.Dot(RelVel(ref k), n);
            // Across a gap the bodies may still close in, but only fast enough to meet: 0.01 at dt
            // 0.02 gives -0.5. An overlap of 0.025 gives 0.2 / 0.02 * (0.025 - 0.005) = 0.2
            // outward, capped so that deep overlaps do not fling the body away.
            if (k.Pen < 0f) k.Bias = k.Pen / dt;
            else k.Bias = MathF.Min(BAUMGARTE / dt * MathF.Max(k.Pen - SLOP, 0f), a.maxDepenetrationVelocity);
            // Bounce needs an approach faster than the threshold, so resting bodies do not jitter,
            // and one that closes the gap within this step. With vn = -5 and e = 0.5 the aim is
            // 2.5 outward.
            if (vn < -Physics.bounceThreshold && e > 0f && -vn * dt >= -k.Pen) k.Bias = MathF.Max(k.Bias, -e * vn);
            // Waking a sleeping body that is struck.
            if (b is not null && b.m_Sleeping && !b.m_IsKinematic && vn < -0.2f) b.WakeUp();
            // Negated to give B's motion as seen from A. With several points in a pair, the last
            // one's value stays.
            k.Pair.ForA.m_RelativeVelocity = -RelVel(ref k);
        }
    }

    /// <summary>
    /// Returns the effective mass along the unit vector n, the inverse of the summed inverse
    /// masses. Two bodies of mass 2 hit through their centres give 1 / (0.5 + 0.5) = 1; against an
    /// immovable B it is 2. Zero makes the solver apply no impulse on that axis.
    /// </summary>
    private static float InvMass(Rigidbody a, Rigidbody? b, Vector3 ra, Vector3 rb, Vector3 n)
    {
        var k = 1f / a.m_Mass + Vector3.Dot(Vector3.Cross(a.ApplyInvInertia(Vector3.Cross(ra, n)), ra), n);
        if (b is not null) k += 1f / b.m_Mass + Vector3.Dot(Vector3.Cross(b.ApplyInvInertia(Vector3.Cross(rb, n)), rb), n);
        return k > 1e-9f ? 1f / k : 0f;
    }

    /// <summary>
    /// Velocity of A at the contact point minus that of B, spin included; a negative part along the
    /// normal means they approach.
    /// </summary>
    private static Vector3 RelVel(ref Contact k)
    {
        var va = k.A.m_Velocity + Vector3.Cross(k.A.m_AngularVelocity, k.RA);
        Vector3 vb;
        if (k.B is not null) vb = k.B.m_Velocity + Vector3.Cross(k.B.m_AngularVelocity, k.RB);
        else vb = k.VelB + Vector3.Cross(k.AngB, k.RB);
        return va - vb;
    }

    /// <summary>
    /// Changes both velocities at once by equal and opposite amounts, so the next contact solved
    /// already sees the result.
    /// </summary>
    private static void Apply(ref Contact k, Vector3 impulse)
    {
        var a = k.A;
        a.m_Velocity += impulse / a.m_Mass;
        a.m_AngularVelocity += a.ApplyInvInertia(Vector3.Cross(k.RA, impulse));
        if (k.B is { } b)
        {
            b.m_Velocity -= impulse / b.m_Mass;
            b.m_AngularVelocity -= b.ApplyInvInertia(Vector3.Cross(k.RB, impulse));
        }
    }

    /// <summary>
    /// Solves one contact against the current velocities: first the normal impulse, then friction,
    /// whose limit depends on it.
    /// </summary>
    private static void SolveContact(ref Contact k)
    {
        var n = k.Normal;
        var vr = RelVel(ref k);
        var vn = Vector3.Dot(vr, n);
        var dl = (k.Bias - vn) * k.MassN;
        var old = k.LN;
        // The sum is clamped, not the single change, so a later pass can take back an earlier push
        // but never pull. With a sum of 3 and a change of -5, the sum becomes 0 and -3 is applied.
        k.LN = MathF.Max(old + dl, 0f);
        dl = k.LN - old;
        if (dl != 0f) Apply(ref k, n * dl);
        var maxF = k.Friction * k.LN;
        // Read again because the normal impulse has just changed the velocities.
        vr = RelVel(ref k);
        var d1 = -Vector3.Dot(vr, k.T1) * k.MassT1;
        var o1 = k.LT1;
        // Friction may act either way along the tangent, up to the friction factor times the
        // current normal impulse; the second tangent has the same limit.
        k.LT1 = Math.Clamp(o1 + d1, -maxF, maxF);
        var d2 = -Vector3.Dot(vr, k.T2) * k.MassT2;
        var o2 = k.LT2;
        k.LT2 = Math.Clamp(o2 + d2, -maxF, maxF);
        var ft = k.T1 * (k.LT1 - o1) + k.T2 * (k.LT2 - o2);
        if (ft != Vector3.Zero) Apply(ref k, ft);
    }

    // ---- pairs and callbacks ------------------------------------------------------------------------------------

    private static long Key(Collider a, Collider b) => ((long)a.GetInstanceID() << 32) | (uint)b.GetInstanceID();

    /// <summary>
    /// Builds the pairs up front, each with its two Collision objects, so that early touches
    /// allocate none.
    /// </summary>
    private static Stack<Pair> ReservePairs(int count)
    {
        var pool = new Stack<Pair>(count);
        for (var i = 0; i < count; i++) pool.Push(new Pair());
        return pool;
    }

    /// <summary>
    /// Finds or creates the pair and stamps it as touched in this step. Further calls in the same
    /// step leave what was gathered alone.
    /// </summary>
    private Pair TouchPair(Dictionary<long, Pair> index, List<Pair> list, Collider a, Collider b, Rigidbody? ba, Rigidbody? bb)
    {
        // The first id fills the upper 32 bits and the second the lower; the uint cast stops a
        // negative id from overwriting the upper half. The order counts: (a, b) and (b, a) are
        // different pairs.
        var key = Key(a, b);
        if (!index.TryGetValue(key, out var p))
        {
            p = m_PairPool.Count > 0 ? m_PairPool.Pop() : new Pair();
            p.A = a;
            p.B = b;
            p.Known = false;
            p.ForA.m_ContactCount = 0;
            p.ForB.m_ContactCount = 0;
            index[key] = p;
            list.Add(p);
        }
        // Refreshed on each touch, since a collider can pass to another body while the pair lasts.
        p.BodyA = ba;
        p.BodyB = bb;
        if (p.Stamp != m_StepIndex)
        {
            p.Stamp = m_StepIndex;
            p.ForA.m_ContactCount = 0;
            p.ForB.m_ContactCount = 0;
            p.ForA.m_Impulse = p.ForB.m_Impulse = Vector3.Zero;
        }
        return p;
    }

    /// <summary>
    /// Stamps the trigger pairs that overlap now, then walks all known ones to queue enter, stay or
    /// exit. It expects m_Events to be empty, because it reverses the whole list.
    /// </summary>
    private void DetectTriggers()
    {
        for (var i = 0; i < m_Colliders.Count; i++)
        {
            if (!m_Side[i]) continue;
            var c = m_Colliders[i];
            // A solid collider can only matter here if some trigger exists.
            if (!c.m_IsTrigger && m_TriggerCount == 0) continue;
            var bnd = c.m_Bounds;
            Candidates(bnd.min, bnd.max, m_Cands);
            for (var n = 0; n < m_Cands.Count; n++)
            {
                var o = m_Cands[n];
                if (ReferenceEquals(o, c) || (!c.m_IsTrigger && !o.m_IsTrigger)) continue;
                // When both sides would run this search, the one with the lower index handles the
                // pair.
                if (ActiveSide(o) && o.m_Index < c.m_Index) continue;
                if (c.m_Body is not null && ReferenceEquals(c.m_Body, o.m_Body)) continue;
                if (!LayersMeet(c, o)) continue;
                o.SyncShape();
                if (!Overlaps(c, o)) continue;
                // The trigger is side A; of two triggers, the lower id.
                Collider a = c, b = o;
                // A fixed order gives the same key whichever collider found the other. Triggers
                // with ids 12 and 7 are stored with 7 as A.
                if (!a.m_IsTrigger || (b.m_IsTrigger && b.GetInstanceID() < a.GetInstanceID())) (a, b) = (b, a);
                TouchPair(m_TriggerIndex, m_TriggerPairs, a, b, a.m_Body, b.m_Body);
            }
        }
        // Backwards, because removal moves the last pair into the hole. Removing index 1 of three
        // puts pair 2 there, which has already been visited.
        for (var i = m_TriggerPairs.Count - 1; i >= 0; i--)
        {
            var p = m_TriggerPairs[i];
            if (p.Stamp == m_StepIndex)
            {
                // Known is read before it is set below, so the first touch is an enter and later
                // ones are stays.
                m_Events.Add(new Event { Kind = p.Known ? EventKind.TriggerStay : EventKind.TriggerEnter, A = p.A, B = p.B, BodyA = p.BodyA, BodyB = p.BodyB });
                p.Known = true;
            }
            else
            {
                m_Events.Add(new Event { Kind = EventKind.TriggerExit, A = p.A, B = p.B, BodyA = p.BodyA, BodyB = p.BodyB });
                RemovePairAt(m_TriggerPairs, m_TriggerIndex, i);
            }
        }
        // Pairs were walked backwards; callbacks go out in the order the pairs began.
        m_Events.Reverse();
    }

    private void UpdateContactPairs()
    {
        // Contacts gathered in the step become the pairs' contact lists (both sides' views).
        for (var i = 0; i < m_ContactCount; i++)
        {
            ref var k = ref m_Contacts[i];
            var p = k.Pair;
            var n = k.Normal;
            p.ForA.m_Collider = p.B;
            p.ForA.m_ThisCollider = p.A;
            p.ForB.m_Collider = p.A;
            p.ForB.m_ThisCollider = p.B;
            // Separation is the opposite of penetration: an overlap of 0.01 is reported as -0.01,
            // a gap within the margin as a positive number.
            p.ForA.AddContact(new ContactPoint { point = k.Point, normal = n, separation = -k.Pen, m_This = p.A, m_Other = p.B });
            p.ForB.AddContact(new ContactPoint { point = k.Point, normal = -n, separation = -k.Pen, m_This = p.B, m_Other = p.A });
            p.ForB.m_RelativeVelocity = -p.ForA.m_RelativeVelocity;
            // Sums the normal impulses of all points; friction is not included.
            p.ForA.m_Impulse += n * k.LN;
            p.ForB.m_Impulse -= n * k.LN;
        }
        // Trigger events are already in the list and in order; only the part added from here on is
        // reversed.
        var start = m_Events.Count;
        for (var i = m_ContactPairs.Count - 1; i >= 0; i--)
        {
            var p = m_ContactPairs[i];
            if (p.Stamp == m_StepIndex)
            {
                m_Events.Add(new Event { Kind = p.Known ? EventKind.CollisionStay : EventKind.CollisionEnter, A = p.A, B = p.B, BodyA = p.BodyA, BodyB = p.BodyB, Pair = p });
                p.Known = true;
            }
            else if (Resting(p.BodyA) && (p.BodyB is null || Resting(p.BodyB) || !Simulated(p.BodyB)))
            {
                // A body asleep on what it touched keeps the contact (no stay, no exit) until it wakes.
            }
            else
            {
                // An exit callback sees no contact points.
                p.ForA.m_ContactCount = 0;
                p.ForB.m_ContactCount = 0;
                m_Events.Add(new Event { Kind = EventKind.CollisionExit, A = p.A, B = p.B, BodyA = p.BodyA, BodyB = p.BodyB, Pair = p });
                // The pair is not returned to the pool here, because the queued exit still needs
                // its Collision objects; Deliver returns it after sending.
                m_ContactIndex.Remove(Key(p.A, p.B));
                m_ContactPairs[i] = m_ContactPairs[^1];
                m_ContactPairs.RemoveAt(m_ContactPairs.Count - 1);
            }
        }
        m_Events.Reverse(start, m_Events.Count - start);
    }

    /// <summary>
    /// A sleeping body that has been removed does not count, so its contacts end instead of being
    /// held for good.
    /// </summary>
    private static bool Resting(Rigidbody? b) => b is not null && b.m_Sleeping && b.m_Index >= 0;

    /// <summary>
    /// For trigger pairs only: the pair goes to the pool at once, which the copied fields of the
    /// event allow. The caller must walk the list backwards.
    /// </summary>
    private void RemovePairAt(List<Pair> list, Dictionary<long, Pair> index, int i)
    {
        var p = list[i];
        index.Remove(Key(p.A, p.B));
        list[i] = list[^1];
        list.RemoveAt(list.Count - 1);
        m_PairPool.Push(p);
    }

    /// <summary>
    /// Ends the pairs of one collider outside the normal step walk. The exits wait in
    /// m_PendingExits, so m_Events does not change while Deliver runs through it.
    /// </summary>
    private void DropPairs(Collider c, bool deactivated)
    {
        for (var i = m_TriggerPairs.Count - 1; i >= 0; i--)
        {
            var p = m_TriggerPairs[i];
            if (!ReferenceEquals(p.A, c) && !ReferenceEquals(p.B, c)) continue;
            // A trigger that is switched off sends no exit when it is side A; a collider that is
            // switched off inside a trigger still does.
            var silent = deactivated && ReferenceEquals(p.A, c) && c.m_IsTrigger;
            // A pair whose enter was never queued owes no exit.
            if (p.Known && !silent) m_PendingExits.Add(new Event { Kind = EventKind.TriggerExit, A = p.A, B = p.B, BodyA = p.BodyA, BodyB = p.BodyB });
            RemovePairAt(m_TriggerPairs, m_TriggerIndex, i);
        }
        for (var i = m_ContactPairs.Count - 1; i >= 0; i--)
        {
            var p = m_ContactPairs[i];
            if (!ReferenceEquals(p.A, c) && !ReferenceEquals(p.B, c)) continue;
            p.ForA.m_ContactCount = p.ForB.m_ContactCount = 0;
            if (p.Known) m_PendingExits.Add(new Event { Kind = EventKind.CollisionExit, A = p.A, B = p.B, BodyA = p.BodyA, BodyB = p.BodyB, Pair = p });
            m_ContactIndex.Remove(Key(p.A, p.B));
            m_ContactPairs[i] = m_ContactPairs[^1];
            m_ContactPairs.RemoveAt(m_ContactPairs.Count - 1);
        }
    }

    private void DeliverPendingExits()
    {
        if (m_PendingExits.Count == 0) return;
        m_Events.AddRange(m_PendingExits);
        // Cleared before delivery, so that exits raised by the callbacks stay queued for the next
        // step.
        m_PendingExits.Clear();
        Deliver();
    }

    /// <summary>
    /// Sends the events in list order, to side A and then side B, and empties the list.
    /// </summary>
    private void Deliver()
    {
        for (var i = 0; i < m_Events.Count; i++)
        {
            var e = m_Events[i];
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                case EventKind.TriggerStay:
                case EventKind.TriggerExit:
                    SendTrigger(e.A, e.BodyA, e.B, e.Kind);
                    SendTrigger(e.B, e.BodyB, e.A, e.Kind);
                    break;
                default:
                    SendCollision(e.A, e.BodyA, e.Pair!.ForA, e.Kind);
                    SendCollision(e.B, e.BodyB, e.Pair!.ForB, e.Kind);
                    // Exit is the last event that uses the pair; from here its Collision objects
                    // may serve two other colliders.
                    if (e.Kind == EventKind.CollisionExit) m_PairPool.Push(e.Pair);
                    break;
            }
        }
        m_Events.Clear();
    }

    /// <summary>
    /// Tells the collider's own object, then the body's object if it is a different one, so a body
    /// on the same object is not told twice. Missing or inactive objects are skipped.
    /// </summary>
    private void SendTrigger(Collider self, Rigidbody? body, Collider other, EventKind kind)
    {
        var go = self.m_GameObject;
        if (go is not null && go.activeInHierarchy) SendTriggerTo(go, other, kind);
        if (body?.m_GameObject is { } bgo && !ReferenceEquals(bgo, go) && bgo.activeInHierarchy) SendTriggerTo(bgo, other, kind);
    }

    private void SendTriggerTo(GameObject go, Collider other, EventKind kind)
    {
        // Works on a copy, since a callback may add or remove components while the loop runs.
        m_SendList.Clear();
        m_SendList.AddRange(go.m_Components);
        for (var i = 0; i < m_SendList.Count; i++)
        {
            // Checked just before each call, because an earlier callback may have destroyed this
            // behaviour.
            if (m_SendList[i] is not Behaviour b || b.m_PendingDestroy || b.m_Destroyed) continue;
            var cb = b.TypeInfo;
            var fn = kind switch { EventKind.TriggerEnter => cb.OnTriggerEnterFn, EventKind.TriggerStay => cb.OnTriggerStayFn, _ => cb.OnTriggerExitFn };
            if (fn is null) continue;
            // An exception is logged against its behaviour, and the remaining ones still get the
            // event.
            try { fn(b, other); }
            catch (Exception ex) { Debug.LogException(ex, b); }
        }
        m_SendList.Clear();
    }

    private void SendCollision(Collider self, Rigidbody? body, Collision col, EventKind kind)
    {
        var go = self.m_GameObject;
        if (go is not null && go.activeInHierarchy) SendCollisionTo(go, col, kind);
        if (body?.m_GameObject is { } bgo && !ReferenceEquals(bgo, go) && bgo.activeInHierarchy) SendCollisionTo(bgo, col, kind);
    }

    /// <summary>
    /// Works like SendTriggerTo. The Collision passed on belongs to the pair and is refilled in
    /// later steps, so a handler that needs its values afterwards must copy them.
    /// </summary>
    private void SendCollisionTo(GameObject go, Collision col, EventKind kind)
    {
        m_SendList.Clear();
        m_SendList.AddRange(go.m_Components);
        for (var i = 0; i < m_SendList.Count; i++)
        {
            if (m_SendList[i] is not Behaviour b || b.m_PendingDestroy || b.m_Destroyed) continue;
            var cb = b.TypeInfo;
            var fn = kind switch { EventKind.CollisionEnter => cb.OnCollisionEnterFn, EventKind.CollisionStay => cb.OnCollisionStayFn, _ => cb.OnCollisionExitFn };
            if (fn is null) continue;
            try { fn(b, col); }
            catch (Exception ex) { Debug.LogException(ex, b); }
        }
        m_SendList.Clear();
    }

    // ---- shape pairs ---------------------------------------------------------------------------------------------

    internal static bool Capsule(Collider c, out Vector3 a, out Vector3 b, out float r)
    {
        // Treats round shapes alike: a sphere is a capsule with both ends at one point. Boxes and
        // meshes return false with zeroed outputs.
        switch (c)
        {
            case SphereCollider s: a = b = s.m_WCenter; r = s.m_WRadius; return true;
            case CapsuleCollider cap: a = cap.m_WA; b = cap.m_WB; r = cap.m_WRadius; return true;
            case CharacterController cc: a = cc.m_WA; b = cc.m_WB; r = cc.m_WRadius; return true;
        }
        a = b = default;
        r = 0f;
        return false;
    }

    /// <summary>Whether two colliders touch. A box against a mesh is tested with the box's bounding sphere.</summary>
    internal static bool Overlaps(Collider x, Collider y)
    {
        // Round shapes go first, because any collider can be tested against a capsule. What is
        // left is box and mesh; two meshes never overlap here.
        if (Capsule(x, out var a, out var b, out var r)) return y.CapsuleContact(a, b, r, out _, out _, out _);
        if (Capsule(y, out a, out b, out r)) return x.CapsuleContact(a, b, r, out _, out _, out _);
        if (x is BoxCollider bx && y is BoxCollider by) return BoxBox(bx, by);
        // The sphere reaches the box's corners: half sizes of (1, 1, 1) give a radius of 1.73, so
        // a hit can be reported slightly before the faces arrive.
        if (x is BoxCollider b1 && y is MeshCollider) return y.OverlapsSphere(b1.m_WCenter, b1.m_WHalf.Length());
        if (y is BoxCollider b2 && x is MeshCollider) return x.OverlapsSphere(b2.m_WCenter, b2.m_WHalf.Length());
        return false;
    }

    /// <summary>
    /// Separating axis test: the boxes are apart if their shadows are apart on one of 15 axes, the
    /// three face directions of each and the nine cross products of their edges.
    /// </summary>
    private static bool BoxBox(BoxCollider a, BoxCollider b)
    {
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> bx = stackalloc Vector3[3];
        ax[0] = Vector3.Transform(Vector3.UnitX, a.m_WRot); ax[1] = Vector3.Transform(Vector3.UnitY, a.m_WRot); ax[2] = Vector3.Transform(Vector3.UnitZ, a.m_WRot);
        bx[0] = Vector3.Transform(Vector3.UnitX, b.m_WRot); bx[1] = Vector3.Transform(Vector3.UnitY, b.m_WRot); bx[2] = Vector3.Transform(Vector3.UnitZ, b.m_WRot);
        var t = b.m_WCenter - a.m_WCenter;
        for (var i = 0; i < 3; i++)
        {
            if (Separated(ax[i], t, a, b, ax, bx)) return false;
            if (Separated(bx[i], t, a, b, ax, bx)) return false;
        }
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                var l = Vector3.Cross(ax[i], bx[j]);
                // Nearly parallel edges give a cross product close to zero, which is no usable
                // axis; the face directions cover that case.
                if (l.LengthSquared() < 1e-8f) continue;
                if (Separated(l, t, a, b, ax, bx)) return false;
            }
        return true;
    }

    /// <summary>
    /// Compares the distance of the centres along l with the sum of both half extents. Both sides
    /// grow with the length of l, so it need not be a unit vector. Half sizes of 1 with centres 2.5
    /// apart are separated; at exactly 2 they count as touching.
    /// </summary>
    private static bool Separated(Vector3 l, Vector3 t, BoxCollider a, BoxCollider b, ReadOnlySpan<Vector3> ax, ReadOnlySpan<Vector3> bx)
    {
        var ra = a.m_WHalf.X * MathF.Abs(Vector3.Dot(ax[0], l)) + a.m_WHalf.Y * MathF.Abs(Vector3.Dot(ax[1], l)) + a.m_WHalf.Z * MathF.Abs(Vector3.Dot(ax[2], l));
        var rb = b.m_WHalf.X * MathF.Abs(Vector3.Dot(bx[0], l)) + b.m_WHalf.Y * MathF.Abs(Vector3.Dot(bx[1], l)) + b.m_WHalf.Z * MathF.Abs(Vector3.Dot(bx[2], l));
        return MathF.Abs(Vector3.Dot(t, l)) > ra + rb;
    }

    // ---- body sweeps ---------------------------------------------------------------------------------------------

    /// <summary>Sweeps a body's colliders as spheres (boxes by their inner sphere, capsules by their end spheres).</summary>
    internal int SweepBody(Rigidbody body, Vector3 d, float maxDist, bool triggers, List<RaycastHit>? all, out RaycastHit nearest)
    {
        // Stays at its default when nothing is hit, so callers must check the returned count
        // first.
        nearest = default;
        var found = 0;
        var best = float.PositiveInfinity;
        for (var k = 0; k < body.m_Colliders.Count; k++)
        {
            var c = body.m_Colliders[k];
            if (c.m_IsTrigger) continue;
            c.SyncShape();
            Vector3 p0, p1;
            float r;
            switch (c)
            {
                // The smallest half size is the radius: (2, 1, 0.5) sweeps a sphere of 0.5 from
                // the centre.
                case BoxCollider bx: p0 = p1 = bx.m_WCenter; r = MathF.Min(bx.m_WHalf.X, MathF.Min(bx.m_WHalf.Y, bx.m_WHalf.Z)); break;
                default:
                    if (!Capsule(c, out p0, out p1, out r)) continue;
                    break;
            }
            // A capsule is cast once from each end, so one obstacle can be counted and listed
            // twice; a single point is cast once.
            for (var e = 0; e < (p0 == p1 ? 1 : 2); e++)
            {
                var o = e == 0 ? p0 : p1;
                m_HitList.Clear();
                CastAll(o, d, r, maxDist, Physics.AllLayers, triggers, null, m_HitList);
                for (var h = 0; h < m_HitList.Count; h++)
                {
                    var hit = m_HitList[h];
                    // The cast covers all layers and also meets the body's own colliders, so both
                    // are filtered here for each hit.
                    if (ReferenceEquals(hit.m_Collider!.m_Body, body)) continue;
                    if (!LayersMeet(c, hit.m_Collider)) continue;
                    found++;
                    // Hits are appended collider by collider, not sorted by distance, and the
                    // caller's list is not emptied first.
                    all?.Add(hit);
                    if (hit.distance < best) { best = hit.distance; nearest = hit; }
                }
                m_HitList.Clear();
            }
        }
        return found;
    }
}
