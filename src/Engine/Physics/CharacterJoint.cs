/*
 * Keeps two bodies, or one body and a fixed world point, joined at an anchor and within a cone
 * around their rest pose. Going live enters the joint in the physics world's list, and leaving or
 * being destroyed takes it out. Prepare must run before Solve: it finds the body, captures the
 * anchor and rest rotation once, and wakes a sleeping partner. Solve then changes only velocities,
 * first pulling the anchors together and then limiting the relative rotation.
 */
using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>
/// A ball-and-socket joint with a cone limit between its object's body and <see cref="connectedBody"/> (or a fixed
/// point in the world when there is none). The limit is the largest of the twist and swing limits; enough for
/// ragdolls of primitive limbs to fall and settle.
/// </summary>
public sealed class CharacterJoint : Component
{
    internal Rigidbody? m_Body, m_Connected;
    internal bool m_Configured;
    /// <summary>
    /// Rotation of this body in the connected body's frame (or the world's) at configuration; the
    /// cone angle is measured from it.
    /// </summary>
    internal Quaternion m_RestRelative = Quaternion.Identity;
    /// <summary>
    /// Membership flag, not a slot: 0 while in the world's joint list, -1 otherwise.
    /// </summary>
    internal int m_Index = -1;

    /// <summary>
    /// Local to this object. Writing it does not clear m_Configured, so an already captured
    /// connectedAnchor stays as it was.
    /// </summary>
    public Vector3 anchor;
    public Vector3 axis = Vector3.UnitX;
    public Vector3 swingAxis = Vector3.UnitY;
    public Vector3 connectedAnchor;
    public bool autoConfigureConnectedAnchor = true;
    public SoftJointLimit lowTwistLimit = new() { limit = -20f };
    public SoftJointLimit highTwistLimit = new() { limit = 70f };
    public SoftJointLimit swing1Limit = new() { limit = 40f };
    public SoftJointLimit swing2Limit = new() { limit = 40f };
    public bool enableCollision;
    public bool enablePreprocessing = true;
    public float breakForce = float.PositiveInfinity;
    public float breakTorque = float.PositiveInfinity;

    public Rigidbody? connectedBody
    {
        get => m_Connected is not null && !m_Connected.m_Destroyed ? m_Connected : null;
        // Clearing the flag makes the next Prepare capture the anchor and rest pose again for the
        // new partner.
        set { m_Connected = value; m_Configured = false; }
    }

    internal override void OnEngineLiveChanged(bool live)
    {
        var w = PhysicsWorld.Current;
        if (w is null) return;
        if (live && m_Index < 0)
        {
            m_Index = 0;
            w.m_Joints.Add(this);
            m_Configured = false;
        }
        else if (!live && m_Index >= 0)
        {
            w.m_Joints.Remove(this);
            m_Index = -1;
        }
    }

    internal override void OnEngineDestroyed() => OnEngineLiveChanged(false);

    internal override void OnEngineCloned(Component original)
    {
        // With a copied index of 0 the clone would look registered and never be added to the list.
        m_Index = -1;
        m_Configured = false;
        m_Body = null;
    }

    /// <summary>
    /// True only for a body that impulses may change: in the world, not kinematic and awake.
    /// </summary>
    private static bool Moves(Rigidbody? b) => b is not null && b.m_Index >= 0 && !b.m_IsKinematic && !b.m_Sleeping;

    private Vector3 WorldAnchorB()
    {
        var b = connectedBody;
        return b is not null ? b.transform.TransformPoint(connectedAnchor) : connectedAnchor;
    }

    internal void Prepare(float dt)
    {
        m_Body ??= GetComponent<Rigidbody>();
        var a = m_Body;
        if (a is null || a.m_Index < 0) return;
        var b = connectedBody;
        if (b is not null && b.m_Index < 0) b = null;
        if (!m_Configured)
        {
            var wa = a.transform.TransformPoint(anchor);
            // Stored in the connected body's local space, or in world space without one, which is
            // how WorldAnchorB reads it back.
            if (autoConfigureConnectedAnchor) connectedAnchor = b is not null ? b.transform.InverseTransformPoint(wa) : wa;
            m_RestRelative = Quaternion.Conjugate(b?.transform.rotation ?? Quaternion.Identity) * a.transform.rotation;
            m_Configured = true;
        }
        // One side moving wakes the other.
        if (Moves(a) && b is not null && b.m_Sleeping && !b.m_IsKinematic) b.WakeUp();
        if (b is not null && Moves(b) && a.m_Sleeping && !a.m_IsKinematic) a.WakeUp();
        _ = dt;
    }

    internal void Solve(float dt)
    {
        var a = m_Body;
        if (a is null || a.m_Index < 0 || !m_Configured) return;
        var b = connectedBody;
        var aMoves = Moves(a);
        var bMoves = Moves(b);
        if (!aMoves && !bMoves) return;
        var ta = a.transform;
        var qa = ta.rotation;
        var comA = ta.position + Vector3.Transform(a.m_CenterOfMass, qa);
        var pa = ta.TransformPoint(anchor);
        var pb = WorldAnchorB();
        var ra = pa - comA;
        var comB = b is not null ? b.transform.position + Vector3.Transform(b.m_CenterOfMass, b.transform.rotation) : pb;
        var rb = pb - comB;
        var err = pa - pb;
        for (var i = 0; i < 3; i++)
        {
            var n = i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
            var k = 0f;
            // k is the velocity change along n per unit impulse; a side that cannot move adds
            // nothing. A lone body of mass 2 anchored at its centre of mass gives 0.5.
            if (aMoves) k += 1f / a.m_Mass + Vector3.Dot(Vector3.Cross(a.ApplyInvInertia(Vector3.Cross(ra, n)), ra), n);
            if (bMoves) k += 1f / b!.m_Mass + Vector3.Dot(Vector3.Cross(b.ApplyInvInertia(Vector3.Cross(rb, n)), rb), n);
            if (k < 1e-9f) continue;
            var va = a.m_Velocity + Vector3.Cross(a.m_AngularVelocity, ra);
            var vb = b is not null ? (bMoves ? b.m_Velocity + Vector3.Cross(b.m_AngularVelocity, rb) : b.velocity) : Vector3.Zero;
            var cdot = Vector3.Dot(va - vb, n);
            // Cancels the relative speed and removes a fifth of the anchor gap per step: a gap of
            // 0.1 at dt 0.02 asks for a speed of 1, closing 0.02.
            var lambda = -(cdot + 0.2f / dt * Vector3.Dot(err, n)) / k;
            var imp = n * lambda;
            if (aMoves) { a.m_Velocity += imp / a.m_Mass; a.m_AngularVelocity += a.ApplyInvInertia(Vector3.Cross(ra, imp)); }
            if (bMoves) { b!.m_Velocity -= imp / b.m_Mass; b.m_AngularVelocity -= b.ApplyInvInertia(Vector3.Cross(rb, imp)); }
        }
        // Cone limit on the relative rotation, with light damping of the relative spin.
        var qb = b?.transform.rotation ?? Quaternion.Identity;
        var target = qb * m_RestRelative;
        var dq = qa * Quaternion.Conjugate(target);
        // q and -q are the same rotation; flipping picks the short way round, so W = -0.5 gives
        // 120 degrees instead of 240.
        if (dq.W < 0f) dq = -dq;
        var angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        // The widest limit wins, with a floor of 5 degrees; the defaults give 70.
        var limit = MathF.Max(5f, MathF.Max(MathF.Max(swing1Limit.limit, swing2Limit.limit), MathF.Max(MathF.Abs(lowTwistLimit.limit), MathF.Abs(highTwistLimit.limit)))) * Mathf.Deg2Rad;
        var wb = b is not null ? (bMoves ? b.m_AngularVelocity : b.angularVelocity) : Vector3.Zero;
        var rel = a.m_AngularVelocity - wb;
        if (aMoves) a.m_AngularVelocity -= rel * 0.02f;
        if (bMoves) b!.m_AngularVelocity += rel * 0.02f;
        if (angle <= limit) return;
        var s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
        if (s < 1e-6f) return;
        var ax = new Vector3(dq.X, dq.Y, dq.Z) / s;
        var kk = 0f;
        if (aMoves) kk += Vector3.Dot(ax, a.ApplyInvInertia(ax));
        if (bMoves) kk += Vector3.Dot(ax, b!.ApplyInvInertia(ax));
        if (kk < 1e-9f) return;
        rel = a.m_AngularVelocity - (b is not null ? (bMoves ? b.m_AngularVelocity : b.angularVelocity) : Vector3.Zero);
        var wdot = Vector3.Dot(rel, ax);
        var l = -(wdot + 0.2f / dt * (angle - limit)) / kk;
        // The limit only pushes back inwards. A positive value means the bodies already return
        // faster than the correction asks, and applying it would slow them.
        if (l > 0f) return;
        var ang = ax * l;
        if (aMoves) a.m_AngularVelocity += a.ApplyInvInertia(ang);
        if (bMoves) b!.m_AngularVelocity -= b.ApplyInvInertia(ang);
    }
}
