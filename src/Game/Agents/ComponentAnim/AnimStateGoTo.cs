/*
 * Walks or runs an agent to a point and carries it over off-mesh links by hand. Each Update works
 * out motion and speed, moves the body itself during a crossing, lets UpdateActionPoint begin or
 * end one, picks the clip and tests for arrival. A crossing lives in actionPointData:
 * GetActionPoint fills it, StartActionPoint saves and changes the agent's protection and the
 * link's cost, and StopActionPoint puts them back. Leaving or resetting the state must therefore
 * go through StopActionPoint, as OnDeactivate and Reset do.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Agents;

/// <summary>A zombie's walk or run to a point on the mesh, crossing action-point links itself.</summary>
public class AnimStateGoTo : AnimStateNavigation
{
    /// <summary>The crossing of one off-mesh link.</summary>
    public class ActionPointData
    {
        /// <summary>
        /// A crossing first brings the body to the link's start and then takes it to the end; the
        /// point's own clip plays only in the second part.
        /// </summary>
        public enum State
        {
            MoveToStart = 0,
            MoveToEnd = 1,
        }

        // what a crossing plays before it has a point
        private readonly ActionPoint.AnimData m_NoData = new();

        /// <summary>
        /// Null when there is no crossing, in which case the positions below come out as zero. It
        /// stays set after a normal end until the agent has left the link.
        /// </summary>
        public ActionPoint? actionPoint;
        public ActionPoint.AnimData currentData;
        public OffMeshLinkData offMeshLinkData;
        /// <summary>
        /// Level time at which the crossing ends at the latest; 0 when none runs.
        /// </summary>
        public float timeActionPointEnd;
        /// <summary>
        /// The link's cost before the crossing raised it; −1 leaves a link without an override.
        /// </summary>
        public float prevCostOverride = -1f;
        public bool prevInvulnerable;
        public State state;

        /// <summary>
        /// Filled by OwnData for points that are switched off, so the clips stored on the point
        /// itself are not overwritten.
        /// </summary>
        private readonly ActionPoint.AnimData m_OwnData = new();

        public ActionPointData() => currentData = m_NoData;

        /// <summary>
        /// Resets in place, since the state keeps one such object for good and its two data holders
        /// are read-only fields.
        /// </summary>
        internal void Renew()
        {
            actionPoint = null;
            m_NoData.m_Anim = null;
            m_NoData.m_MoveSpeed = 0f;
            currentData = m_NoData;
            offMeshLinkData = default;
            timeActionPointEnd = 0f;
            prevCostOverride = -1f;
            prevInvulnerable = false;
            state = State.MoveToStart;
            m_OwnData.m_Anim = null;
            m_OwnData.m_MoveSpeed = 0f;
        }

        public Vector3 GetStartPos() => actionPoint is null ? Vector3.Zero : offMeshLinkData.startPos;

        public Vector3 GetEndPos() => actionPoint is null ? Vector3.Zero : offMeshLinkData.endPos;

        public float GetLength() => Vector3.Distance(GetStartPos(), GetEndPos());

        public Vector3 GetLookDir() => AgentMath.NormalizedOrZero(GetEndPos() - GetStartPos());

        /// <summary>
        /// Still on a link whose point has been taken up. UpdateActionPoint uses this so as not to
        /// begin the same crossing twice.
        /// </summary>
        public bool IsStillActive(AgentHuman owner) => actionPoint is not null && owner.NavMeshAgent is { isOnOffMeshLink: true };

        public float GetMoveSpeed()
        {
            // A speed given with the clip wins; otherwise it follows from the link's length and
            // the clip's.
            if (currentData.m_MoveSpeed > 0f) return currentData.m_MoveSpeed;
            GetVelocity(out float speed);
            return speed;
        }

        public Vector3 GetVelocity(out float speed)
        {
            speed = 0f;
            if (actionPoint is null) return Vector3.Zero;
            Vector3 v = GetEndPos() - GetStartPos();
            float clipLength = currentData.m_Anim?.length ?? 0f;
            // Chosen so the body arrives as the clip ends: a 3 m link with a 1.5 s clip gives 2
            // m/s. Without a clip the speed is 0.
            if (actionPoint.enabled) speed = clipLength > 0f ? v.Length() / clipLength : 0f;
            else speed = currentData.m_MoveSpeed;
            return v;
        }

        public float GetTime(AgentHuman owner, float moveSpeed)
        {
            // Ends 0.2 s before the clip does, which is the length of the fade into the walking
            // clip.
            if (actionPoint is not null && actionPoint.enabled) return (currentData.m_Anim?.length ?? 0f) - 0.2f;
            if (moveSpeed <= 0f) return 0f;
            // Way to the start plus the link itself: 1 m and 3 m at 2 m/s give 2 s, less 0.1 s. A
            // speed of zero was turned away above, before it could divide.
            return (Vector3.Distance(owner.Position, GetStartPos()) + GetLength()) / moveSpeed - 0.1f;
        }

        /// <summary>The crossing of a point that is switched off uses the agent's own clip and pace.</summary>
        internal ActionPoint.AnimData OwnData(AnimationClip? clip, float speed)
        {
            m_OwnData.m_Anim = clip;
            m_OwnData.m_MoveSpeed = speed;
            return m_OwnData;
        }
    }

    public AgentActionGoTo? Action;
    public string? AnimNameMove;
    public string? AnimNameAP;
    public readonly ActionPointData actionPointData = new();

    public AnimStateGoTo(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    protected override bool CanRenew => true;

    protected override void RenewFields()
    {
        base.RenewFields();
        Action = null;
        AnimNameMove = null;
        AnimNameAP = null;
        actionPointData.Renew();
    }

    private NavMeshAgent? Nav => Owner.NavMeshAgent;

    public override void OnActivate(AgentAction? action)
    {
        BlackBoard.Velocity = Vector3.Zero;
        base.OnActivate(action);
        AnimNameMove = AnimSet?.GetMoveAnim(E_MotionSide.Center);
        AnimNameAP = null;
    }

    protected override void Initialize(AgentAction? action)
    {
        Action = action as AgentActionGoTo;
        // Without a started walk nothing is written; the agent used below relies on this check.
        if (Action is null || !StartWalk(Action)) return;
        BlackBoard bb = BlackBoard;
        bb.MotionType = Action.Motion;
        bb.MoveType = Action.MoveType;
        bb.Speed = GetMoveSpeed(Action.Motion);
        Nav!.speed = bb.Speed;
        // For a new target that arrives in mid-walk, when OnActivate does not run to choose the
        // clip again.
        if (Action.ReselectMoveAnim) AnimNameMove = AnimSet?.GetMoveAnim(E_MotionSide.Center);
    }

    public float GetMoveSpeed(E_MotionType motion) => motion switch
    {
        E_MotionType.ActionPoint => actionPointData.GetMoveSpeed(),
        E_MotionType.Run => Owner.MaxRunSpeed,
        _ => Owner.MaxWalkSpeed,
    };

    /// <summary>
    /// An action with fixed parameters decides first, then a live point being crossed. Otherwise
    /// the speed on the blackboard tells: with a walking speed of 1, anything above 1.5 counts as
    /// running.
    /// </summary>
    public E_MotionType GetMotionType()
    {
        if (Action is { DontChangeParameters: true }) return Action.Motion;
        if (BlackBoard.ActionPointOn && actionPointData.actionPoint is { enabled: true }
            && actionPointData.state == ActionPointData.State.MoveToEnd) return E_MotionType.ActionPoint;
        return BlackBoard.Speed > Owner.MaxWalkSpeed * 1.5f ? E_MotionType.Run : E_MotionType.Walk;
    }

    public E_MoveType GetMoveType()
    {
        if (Action is { DontChangeParameters: true }) return Action.MoveType;
        Vector3 v = BlackBoard.Velocity;
        // Standing still counts as moving ahead, which gives Forward.
        Vector3 dir = v.LengthSquared() > 0f ? Vector3.Normalize(v) : Owner.Forward;
        float f = AgentMath.FlatAngle(Owner.Forward, dir);
        if (f < 45f) return E_MoveType.Forward;
        if (f > 135f) return E_MoveType.Backward;
        // Between 45 and 135 degrees it is a sidestep, and the angle to the right-hand side picks
        // which: movement straight to the right is 90 degrees from ahead and 0 from Right, so
        // StrafeRight.
        return AgentMath.FlatAngle(Owner.Right, dir) < 45f ? E_MoveType.StrafeRight : E_MoveType.StrafeLeft;
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (dt < float.Epsilon || Action is null) return;
        NavMeshAgent? nav = Nav;
        if (nav is null) return;
        BlackBoard bb = BlackBoard;
        float now = LevelTime.Now;

        UpdateRotation();
        FinishHeldRotate();
        bb.MotionType = GetMotionType();
        bb.MoveType = GetMoveType();
        bb.Speed = GetMoveSpeed(bb.MotionType);
        nav.speed = bb.Speed;

        if (bb.ActionPointOn)
        {
            ActionPointData ap = actionPointData;
            // Within 0.1 m of the start, as the distance is squared.
            if (ap.state == ActionPointData.State.MoveToStart && Vector3.DistanceSquared(Transform.position, ap.GetStartPos()) < 0.01f)
            {
                ap.state = ActionPointData.State.MoveToEnd;
                // Timed anew from here, because the way to the start has used up part of the first
                // estimate.
                ap.timeActionPointEnd = now + ap.GetTime(Owner, GetMoveSpeed(GetMotionType()));
            }
            Vector3 target = ap.state == ActionPointData.State.MoveToEnd ? ap.GetEndPos() : ap.GetStartPos();
            Vector3 dir = AgentMath.NormalizedOrZero(target - Transform.position);
            // The body is moved by hand during a crossing, and the agent and the blackboard are
            // given the same velocity.
            Transform.position += dir * (bb.Speed * dt);
            nav.velocity = dir * bb.Speed;
            bb.Velocity = dir * bb.Speed;
        }
        else if (PlayingInjury())
        {
            bb.MotionType = GetMotionType();
            bb.MoveType = GetMoveType();
            // Comes after the normal speed was set, so the slower pace is the one that stays.
            SlowForInjury(nav);
        }

        UpdateActionPoint();
        if (!PlayingInjury()) PlayAnim(1f);

        // Until the path is ready the remaining distance says nothing, and testing it could end
        // the walk at once.
        if (nav.pathPending) return;
        if (nav.remainingDistance < Action.MinDistance && !bb.ActionPointOn)
        {
            if (Owner.debugAI) Debug.Log("Goto terminated " + nav.remainingDistance + " < " + Action.MinDistance);
            Release();
        }
    }

    public void UpdateRotation()
    {
        if (BlackBoard.ActionPointOn)
        {
            // A link with no length gives no direction, and the wanted rotation then stays as it
            // is.
            if (actionPointData.GetLookDir() is { } look && look != Vector3.Zero) BlackBoard.Desires.Rotation = AgentMath.LookRotation(look);
            return;
        }
        LookAlongWalk(Action!);
    }

    public void UpdateActionPoint()
    {
        ActionPointData ap = actionPointData;
        float now = LevelTime.Now;
        // Begins a crossing only when none runs and the last one's link has been left.
        if (!BlackBoard.ActionPointOn && !ap.IsStillActive(Owner) && GetActionPoint()) StartActionPoint();
        // Ends by time or within 0.05 m of the far end. Outside a crossing the end time is 0, so
        // StopActionPoint runs on those frames too and must do no harm then.
        if (now >= ap.timeActionPointEnd || Vector3.DistanceSquared(Transform.position, ap.offMeshLinkData.endPos) < 0.0025f)
            StopActionPoint(false);
        if (Owner.debugAnims && Nav is { } nav)
            Debug.Log("Update AP: time=" + now + ", NavMesh Speed=" + nav.speed + ", realSpeed=" + nav.velocity.Length());
    }

    /// <summary>
    /// Looks for an action point on the link the agent stands on and fills actionPointData from it.
    /// False means there is nothing to cross by hand, either no link or a link without a point.
    /// </summary>
    public bool GetActionPoint()
    {
        ActionPointData ap = actionPointData;
        NavMeshAgent? nav = Nav;
        if (nav is not null && nav.isOnOffMeshLink)
        {
            OffMeshLinkData link = nav.currentOffMeshLinkData;
            ap.actionPoint = link.offMeshLink?.GetComponent<ActionPoint>();
            if (ap.actionPoint is null) return false;
            ap.offMeshLinkData = link;
            if (ap.actionPoint.enabled)
            {
                // No crossing runs yet, so the motion comes from the action or from the current
                // speed and not from the point.
                ap.currentData = GetMotionType() == E_MotionType.Run ? ap.actionPoint.m_AnimRun : ap.actionPoint.m_AnimMove;
            }
            else
            {
                AnimationClip? own = AnimSet?.GetMoveAnim(E_MotionSide.Center) is { } clip ? Animation.GetClip(clip) : null;
                ap.currentData = ap.OwnData(own, GetMoveSpeed(GetMotionType()));
                // The agent must not write the position while Update moves the body across;
                // StopActionPoint turns this on again.
                nav.updatePosition = false;
            }
            return true;
        }
        ap.actionPoint = null;
        return false;
    }

    /// <summary>
    /// Call only after GetActionPoint has returned true, since the point and the agent are used
    /// without a check.
    /// </summary>
    public void StartActionPoint()
    {
        ActionPointData ap = actionPointData;
        BlackBoard bb = BlackBoard;
        NavMeshAgent nav = Nav!;
        bb.ActionPointOn = true;
        bb.MotionType = GetMotionType();
        nav.speed = ap.GetMoveSpeed();
        ap.state = ActionPointData.State.MoveToStart;

        // Saved before Invulnerable is overwritten, so StopActionPoint can give the old value
        // back.
        ap.prevInvulnerable = Owner.IsInvulnerable;
        bb.ReactOnHits = false;
        bb.Invulnerable = ap.actionPoint!.AgentInvulnerable;
        if (ap.offMeshLinkData.offMeshLink is { } link)
        {
            ap.prevCostOverride = link.costOverride;
            // Makes the link dearer for path finding while it is in use, so that others tend to
            // choose another way.
            link.costOverride = 10f;
        }
        nav.updateRotation = false;
        if (Owner.debugAnims)
            Debug.Log("StartActionPoint() : actionPoint.name=" + ap.actionPoint.name + ", enabled=" + ap.actionPoint.enabled
                + ", Owner.name=" + Owner.name + ", time=" + LevelTime.Now);
        ap.timeActionPointEnd = LevelTime.Now + ap.GetTime(Owner, GetMoveSpeed(GetMotionType()));
    }

    /// <summary>
    /// Undoes StartActionPoint and returns to the action's own motion. With force the point is
    /// dropped as well, so the same link could be taken up again; without it the point stays to
    /// block a restart.
    /// </summary>
    public void StopActionPoint(bool force)
    {
        ActionPointData ap = actionPointData;
        BlackBoard bb = BlackBoard;
        NavMeshAgent? nav = Nav;
        if (Owner.debugAnims) Debug.Log("StopActionPoint() : Owner.name=" + Owner.name + ", time=" + LevelTime.Now);
        if (force) ap.actionPoint = null;
        // The cost goes back while the link is still known; offMeshLinkData is cleared further
        // down.
        if (ap.offMeshLinkData.offMeshLink is { } link) link.costOverride = ap.prevCostOverride;
        ap.prevCostOverride = -1f;
        // Only a crossing that ran took the agent's protection over; a walk without one leaves it alone, or a
        // boss would lose its unhurt start on the first frame of its walk.
        if (bb.ActionPointOn)
        {
            bb.Invulnerable = ap.prevInvulnerable;
            bb.ReactOnHits = true;
        }
        ap.prevInvulnerable = false;
        if (nav is not null)
        {
            nav.updateRotation = Action?.UseNavMeshAgentRotation ?? false;
            nav.updatePosition = true;
        }
        bb.ActionPointOn = false;
        ap.timeActionPointEnd = 0f;
        ap.offMeshLinkData = default;
        // An agent killed during a crossing keeps the ActionPoint motion, by which AnimStateDeath
        // can choose the ragdoll.
        if (Owner.IsAlive && Action is not null)
        {
            bb.MotionType = Action.Motion;
            bb.Speed = GetMoveSpeed(Action.Motion);
            // Hands the agent back to the mesh. A link without an action point is finished here
            // too, on the frame it is noticed.
            if (nav is { isOnOffMeshLink: true }) nav.CompleteOffMeshLink();
        }
    }

    public void PlayAnim(float speedMult)
    {
        ActionPointData ap = actionPointData;
        if (BlackBoard.ActionPointOn && ap.actionPoint is { enabled: true } && ap.state == ActionPointData.State.MoveToEnd)
        {
            AnimationClip? clip = ap.currentData.m_Anim;
            if (clip is null) return;
            AnimNameAP = clip.name;
            if (Animation.IsPlaying(AnimNameAP)) return;
            // The clip belongs to the point, not the agent, so it is added the first time this
            // agent needs it.
            if (Animation[AnimNameAP] is null) Animation.AddClip(clip, AnimNameAP);
            Animation[AnimNameAP]!.layer = 5;
            CrossFade(AnimNameAP, 0.2f, PlayMode.StopAll);
            if (Owner.debugAnims)
                Debug.Log("Play AP: name=" + Owner.name + ", Owner.NavMeshAgent.speed=" + Nav?.speed + ", time=" + LevelTime.Now);
            return;
        }
        if (string.IsNullOrEmpty(AnimNameMove)) return;
        if (!Animation.IsPlaying(AnimNameMove)) CrossFade(AnimNameMove, 0.2f, PlayMode.StopAll);
        // Set on each call, so a speed left on the clip by something else does not last.
        if (Animation[AnimNameMove] is { } state) state.speed = speedMult;
    }

    public override bool HandleNewAction(AgentAction action)
    {
        switch (action)
        {
            case AgentActionGoTo goTo:
                Action?.SetSuccess();
                SetFinished(false);
                Initialize(goTo);
                return true;
            case AgentActionInjury injury:
                // A first injury clears the walking clips. One already playing is left to
                // PlayInjuryAnimation, and a crossing keeps its clip.
                if (!PlayingInjury() && !BlackBoard.ActionPointOn) Animation.Stop();
                PlayInjuryAnimation(injury);
                return true;
            case AgentActionDeath death:
                // Keeps speed and direction through OnDeactivate and into AnimStateDeath, so the
                // body is not halted as its clips slow down. False leaves the death itself to be
                // handled elsewhere.
                if (death.FromWeapon == E_WeaponID.AlienGun) BlackBoard.KeepMotion = true;
                return false;
            case AgentActionAttack:
                PlayFireOverlay();
                action.SetSuccess();
                return true;
            case AgentActionReload:
                if (AnimSet?.GetWeaponAnim(E_WeaponAction.Reload) is { Length: > 0 } reload && Animation[reload] is { } state)
                {
                    state.layer = 3;
                    // Additive on a layer of its own, so the reload shows on top of the walk
                    // instead of replacing it.
                    state.blendMode = AnimationBlendMode.Additive;
                    Blend(reload, 0.1f);
                }
                action.SetSuccess();
                return true;
            case AgentActionRotate rotate:
                HoldRotate(rotate, AnimationBlendMode.Additive, 0.1f);
                return true;
        }
        return false;
    }

    public override void OnDeactivate()
    {
        // Comes first, while Action is still set: with it the link is completed and the motion
        // restored, which the lines below then store as the previous motion.
        StopActionPoint(true);
        BlackBoard bb = BlackBoard;
        NavMeshAgent? nav = Nav;
        if (nav is not null) nav.updateRotation = false;
        RotateAction?.SetSuccess();
        RotateAction = null;
        if (Owner.IsAlive)
        {
            bb.PrevMotionType = bb.MotionType;
            bb.MotionType = E_MotionType.None;
        }
        // Skipped for a death that keeps its motion; otherwise the agent stops and the last
        // velocity is kept in VelocityPrevious.
        if (!bb.KeepMotion)
        {
            if (nav is { enabled: true }) nav.Stop();
            bb.MoveDir = Vector3.Zero;
            bb.Speed = 0f;
            bb.VelocityPrevious = bb.Velocity;
            bb.Velocity = Vector3.Zero;
        }
        Action?.SetSuccess();
        Action = null;
        AnimNameMove = null;
        AnimNameAP = null;
        base.OnDeactivate();
    }

    public override void Reset()
    {
        // A reset in mid-crossing must still give back the link's cost and the agent's protection.
        StopActionPoint(true);
        Action?.SetSuccess();
        RotateAction?.SetSuccess();
        Action = null;
        RotateAction = null;
        base.Reset();
    }
}
