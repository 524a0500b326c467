/*
 * Holds the motion state and mass properties of one simulated body and turns pushes into stored
 * force and torque or direct velocity changes. Mass properties are lazy: attaching a collider or
 * changing the mass only sets m_MassDirty, and EnsureMass recomputes when a reader needs inertia
 * or centre of mass. Kinematic bodies ignore pushes and record move targets instead.
 * PhysicsWorld.Current is told when the body goes live or away, and it also carries out the sweep
 * queries.
 */
using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>
/// A simulated body. Its colliders are those on its object and below it that have no nearer body. A kinematic
/// body follows its transform (and <see cref="MovePosition"/>); a sleeping body is not moved by the world, so under
/// a moving parent it follows the parent. Leaving kinematic mode starts from rest.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>
    /// Velocities and torques are in world axes. Force and torque accumulate over calls, while
    /// impulses go straight into the velocities.
    /// </summary>
    internal Vector3 m_Velocity, m_AngularVelocity, m_Force, m_Torque;
    internal float m_Mass = 1f;
    internal bool m_IsKinematic;
    internal bool m_Sleeping;
    internal int m_LowEnergySteps;
    /// <summary>
    /// Diagonal of the inertia tensor in the body's own axes, so world vectors must be rotated into
    /// those axes before it is applied.
    /// </summary>
    internal Vector3 m_Inertia = Vector3.One;
    internal bool m_InertiaSet, m_MassDirty = true;
    internal Vector3 m_CenterOfMass;
    /// <summary>
    /// Like m_InertiaSet, marks a value given by the caller, which EnsureMass must not overwrite.
    /// </summary>
    internal bool m_ComSet;
    [NonSerialized] internal readonly List<Collider> m_Colliders = new(2);
    internal int m_Index = -1;
    internal Vector3 m_LastPos;
    internal Quaternion m_LastRot = Quaternion.Identity;
    internal bool m_HasLast;
    internal Vector3 m_MoveTarget;
    internal Quaternion m_MoveRotTarget;
    internal bool m_HasMoveTarget, m_HasMoveRotTarget;

    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool detectCollisions = true;
    public float maxAngularVelocity = 7f;
    public float maxDepenetrationVelocity = Physics.defaultMaxDepenetrationVelocity;
    public int solverIterations = Physics.defaultSolverIterations;
    public int solverVelocityIterations = 1;
    public float sleepThreshold = Physics.sleepThreshold;
    public CollisionDetectionMode collisionDetectionMode;
    public RigidbodyInterpolation interpolation;
    public RigidbodyConstraints constraints;
    public bool freezeRotation
    {
        // True only when all bits of the mask are set, so a body with just some of them frozen
        // reads false. Setting false clears all of them, including bits set one by one.
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public float mass
    {
        get => m_Mass;
        // The floor keeps later divisions by mass finite. An inertia set by the caller is kept as
        // it is when the mass changes.
        set { m_Mass = MathF.Max(1e-7f, value); if (!m_InertiaSet) m_MassDirty = true; }
    }

    public bool isKinematic
    {
        get => m_IsKinematic;
        set
        {
            // Assigning the current value must not reach the resets below, or it would stop a
            // moving body.
            if (m_IsKinematic == value) return;
            m_IsKinematic = value;
            m_Velocity = Vector3.Zero;
            m_AngularVelocity = Vector3.Zero;
            m_HasLast = false;
            if (!value) WakeUp();
        }
    }

    public Vector3 velocity
    {
        get => m_IsKinematic ? m_KinVelocity : m_Velocity;
        // Setting zero leaves a sleeping body asleep; any other value wakes it.
        set { m_Velocity = value; if (value != Vector3.Zero) WakeUp(); }
    }

    public Vector3 angularVelocity
    {
        get => m_IsKinematic ? m_KinAngular : m_AngularVelocity;
        set { m_AngularVelocity = value; if (value != Vector3.Zero) WakeUp(); }
    }

    internal Vector3 m_KinVelocity, m_KinAngular;

    public Vector3 inertiaTensor
    {
        get { EnsureMass(); return m_Inertia; }
        // The floor matters because ApplyInvInertia divides by each component.
        set { m_Inertia = Vector3.Max(value, new Vector3(1e-7f)); m_InertiaSet = true; }
    }

    public Quaternion inertiaTensorRotation => Quaternion.Identity;

    /// <summary>Recomputes the inertia tensor (and centre of mass) from the colliders.</summary>
    public void ResetInertiaTensor()
    {
        // The override flag has to be cleared first, otherwise EnsureMass would keep the caller's
        // tensor. A centre of mass set by the caller still survives.
        m_InertiaSet = false;
        m_MassDirty = true;
        EnsureMass();
    }

    public void ResetCenterOfMass()
    {
        // Nothing is computed here; the next read through EnsureMass derives the centre again.
        m_ComSet = false;
        m_MassDirty = true;
    }

    public Vector3 centerOfMass
    {
        get { EnsureMass(); return m_CenterOfMass; }
        // Local to the body's transform. It outlasts collider changes until ResetCenterOfMass, and
        // the inertia is not adjusted to it.
        set { m_CenterOfMass = value; m_ComSet = true; }
    }

    public Vector3 worldCenterOfMass => transform.TransformPoint(centerOfMass);

    public Vector3 position
    {
        get => transform.position;
        // Clearing m_HasLast marks the stored last pose as no longer valid after the jump. Unlike
        // MovePosition, this does not wake the body.
        set { transform.position = value; m_HasLast = false; }
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set { transform.rotation = value; m_HasLast = false; }
    }

    public bool IsSleeping() => m_Sleeping;

    public void Sleep()
    {
        m_Sleeping = true;
        m_Velocity = m_AngularVelocity = Vector3.Zero;
        m_LowEnergySteps = 0;
    }

    public void WakeUp()
    {
        m_Sleeping = false;
        m_LowEnergySteps = 0;
    }

    /// <summary>Kinetic energy per unit mass (what the sleep threshold is compared with).</summary>
    internal float EnergyPerMass()
    {
        EnsureMass();
        var w = m_AngularVelocity;
        var iw = new Vector3(m_Inertia.X * w.X, m_Inertia.Y * w.Y, m_Inertia.Z * w.Z);
        // Dividing the spin term by mass puts it in the same unit as squared speed. A body moving
        // at 2 without spin gives 0.5 * 4 = 2, whatever its mass.
        return 0.5f * (m_Velocity.LengthSquared() + Vector3.Dot(w, iw) / m_Mass);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        // A NaN or infinite force would stay in the accumulator and spoil every later sum, so the
        // call is dropped whole and the body is not woken.
        if (m_IsKinematic || !Geo.Finite(force)) return;
        switch (mode)
        {
            // With mass 2 and a push of 10, Force stores 10, Acceleration stores 20, Impulse adds
            // 5 to the velocity and VelocityChange adds 10.
            case ForceMode.Force: m_Force += force; break;
            case ForceMode.Acceleration: m_Force += force * m_Mass; break;
            case ForceMode.Impulse: m_Velocity += force / m_Mass; break;
            case ForceMode.VelocityChange: m_Velocity += force; break;
        }
        WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (m_IsKinematic || !Geo.Finite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: m_Torque += torque; break;
            // Multiplying by the inertia turns the wanted angular acceleration into the torque
            // that produces it.
            case ForceMode.Acceleration: m_Torque += ApplyInertia(torque); break;
            case ForceMode.Impulse: m_AngularVelocity += ApplyInvInertia(torque); break;
            case ForceMode.VelocityChange: m_AngularVelocity += torque; break;
        }
        WakeUp();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(transform.TransformDirection(torque), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        // The position is checked before either half is applied; otherwise a bad position would
        // still push the body while its torque was rejected.
        if (m_IsKinematic || !Geo.Finite(force) || !Geo.Finite(position)) return;
        AddForce(force, mode);
        // Lever arm cross force: a force (0, 0, 1) applied 2 units along +X from the centre of
        // mass gives the torque (0, -2, 0).
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    /// <summary>A push away from an explosion, falling off linearly to 0 at <paramref name="explosionRadius"/> (0 = no falloff).</summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var com = worldCenterOfMass;
        // Lowering the origin tilts the push upwards. The radius test and the falloff also use
        // this lowered point.
        var from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var dir = com - from;
        var dist = dir.Length();
        if (explosionRadius > 0f && dist > explosionRadius) return;
        // At distance 4 with radius 10 the push keeps 0.6 of its strength.
        var scale = explosionRadius > 0f ? 1f - dist / explosionRadius : 1f;
        // A body sitting on the origin has no direction of its own and is pushed straight up.
        dir = dist > 1e-6f ? dir / dist : Vector3.UnitY;
        // The point lies on the line of the push through the centre of mass, so the lever arm is
        // parallel to the force and adds no spin beyond rounding.
        AddForceAtPosition(dir * explosionForce * scale, com - dir * 0.05f, mode);
    }

    /// <summary>
    /// Reads the properties rather than the fields, so a kinematic body answers with its kinematic
    /// velocities.
    /// </summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    public void MovePosition(Vector3 position)
    {
        // A kinematic body only records the target here and its transform stays put; a later call
        // before the target is used replaces it.
        if (m_IsKinematic) { m_MoveTarget = position; m_HasMoveTarget = true; }
        else { transform.position = position; WakeUp(); }
    }

    public void MoveRotation(Quaternion rot)
    {
        if (m_IsKinematic) { m_MoveRotTarget = rot; m_HasMoveRotTarget = true; }
        else { transform.rotation = rot; WakeUp(); }
    }

    /// <summary>Sweeps the body's colliders along a direction; the nearest hit of another collider.</summary>
    public bool SweepTest(Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        var w = PhysicsWorld.Current;
        // The sweep uses the direction handed back in d, not the caller's. Without a world, or
        // when the check refuses the arguments, the result is no hit.
        if (w is null || !PhysicsWorld.CheckCast("Rigidbody.SweepTest", transform.position, direction, maxDistance, out var d)) return false;
        return w.SweepBody(this, d, maxDistance, Trig(queryTriggerInteraction), null, out hitInfo) > 0;
    }

    /// <summary>Every hit of the body's colliders swept along a direction (unordered).</summary>
    public RaycastHit[] SweepTestAll(Vector3 direction, float maxDistance = float.PositiveInfinity,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = PhysicsWorld.Current;
        if (w is null || !PhysicsWorld.CheckCast("Rigidbody.SweepTestAll", transform.position, direction, maxDistance, out var d)) return Array.Empty<RaycastHit>();
        var list = new List<RaycastHit>();
        // Passing a list collects the hits, where SweepTest passes null and reads only the out
        // value.
        w.SweepBody(this, d, maxDistance, Trig(queryTriggerInteraction), list, out _);
        return list.ToArray();
    }

    private static bool Trig(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && Physics.queriesHitTriggers);

    // ---- mass properties ----------------------------------------------------------------------------------

    internal void MarkMassDirty() => m_MassDirty = true;

    internal void EnsureMass()
    {
        if (!m_MassDirty) return;
        // Lowered before the work, so further reads return at once until something marks the mass
        // dirty again.
        m_MassDirty = false;
        Collider? first = null;
        // Only the first solid collider shapes the mass properties; further ones add nothing.
        // Attach order therefore matters.
        foreach (var c in m_Colliders) if (!c.m_IsTrigger) { first = c; break; }
        // With no solid collider attached, one on the body's own object is used instead, and that
        // one may be a trigger.
        if (first is null && m_GameObject is not null) first = GetComponent<Collider>();
        var m = m_Mass;
        Vector3 inertia;
        Vector3 com = Vector3.Zero;
        var s = m_GameObject is null ? Vector3.One : Vector3.Abs(transform.lossyScale);
        switch (first)
        {
            case BoxCollider b:
            {
                var e = b.m_Size * s;
                // Solid box formula on full edge lengths: mass 12 and edges 1, 2, 3 give (13, 10,
                // 5).
                inertia = m / 12f * new Vector3(e.Y * e.Y + e.Z * e.Z, e.X * e.X + e.Z * e.Z, e.X * e.X + e.Y * e.Y);
                com = b.m_Center;
                break;
            }
            case SphereCollider sp:
            {
                // The largest scale axis is used, matching the world radius of SphereCollider.
                var r = sp.m_Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                inertia = new Vector3(0.4f * m * r * r);
                com = sp.m_Center;
                break;
            }
            case CapsuleCollider cap:
            {
                var r = cap.m_Radius;
                // A capsule is treated as the box around it, at least as long as its diameter.
                // Radius 0.5 and height 2 along y give edges (1, 2, 1).
                var h = MathF.Max(cap.m_Height, 2f * r);
                var ext = new Vector3(2f * r);
                ext[cap.m_Direction] = h;
                ext *= s;
                inertia = m / 12f * new Vector3(ext.Y * ext.Y + ext.Z * ext.Z, ext.X * ext.X + ext.Z * ext.Z, ext.X * ext.X + ext.Y * ext.Y);
                com = cap.m_Center;
                break;
            }
            default:
                // Equals a solid sphere of radius 0.5 about the body's origin, used for no
                // collider or any other kind.
                inertia = new Vector3(0.4f * m * 0.25f);
                break;
        }
        // The centre so far is in the collider's space. For a collider on another object it goes
        // through world space into the body's space.
        if (first is not null && m_GameObject is not null && !ReferenceEquals(first.m_GameObject, m_GameObject))
            com = transform.InverseTransformPoint(first.transform.TransformPoint(com));
        // The floor keeps a flat or zero-sized collider from giving a zero that would later be
        // divided by.
        if (!m_InertiaSet) m_Inertia = Vector3.Max(inertia, new Vector3(1e-6f));
        if (!m_ComSet) m_CenterOfMass = com;
    }

    internal Vector3 ApplyInvInertia(Vector3 v)
    {
        EnsureMass();
        var q = transform.rotation;
        // The conjugate of a unit rotation is its inverse, so this brings the world vector into
        // body axes, where the tensor is diagonal. The last line rotates the result back.
        var l = Vector3.Transform(v, Quaternion.Conjugate(q));
        l = new Vector3(l.X / m_Inertia.X, l.Y / m_Inertia.Y, l.Z / m_Inertia.Z);
        return Vector3.Transform(l, q);
    }

    internal Vector3 ApplyInertia(Vector3 v)
    {
        EnsureMass();
        var q = transform.rotation;
        var l = Vector3.Transform(v, Quaternion.Conjugate(q));
        l = new Vector3(l.X * m_Inertia.X, l.Y * m_Inertia.Y, l.Z * m_Inertia.Z);
        return Vector3.Transform(l, q);
    }

    internal void AttachCollider(Collider c)
    {
        // A collider is held once even if attached twice, so a single detach removes it.
        if (!m_Colliders.Contains(c)) m_Colliders.Add(c);
        m_MassDirty = true;
    }

    internal void DetachCollider(Collider c)
    {
        m_Colliders.Remove(c);
        m_MassDirty = true;
    }

    // ---- world integration ----------------------------------------------------------------------------

    internal override void OnEngineLiveChanged(bool live)
    {
        var w = PhysicsWorld.Current;
        if (w is null) return;
        if (live) w.AddBody(this);
        else w.RemoveBody(this);
    }

    internal override void OnEngineDestroyed() => PhysicsWorld.Current?.RemoveBody(this);

    internal override void OnEngineCloned(Component original)
    {
        // A copy must not keep the original's index, colliders, last pose or pending moves; the
        // raised dirty flag makes it derive its mass properties from its own colliders.
        m_Index = -1;
        m_Colliders.Clear();
        m_HasLast = false;
        m_MassDirty = true;
        m_HasMoveTarget = m_HasMoveRotTarget = false;
    }
}
