/*
 * Takes a crawling zombie to a point with the navigation agent. Initialize starts the walk, and
 * each Update sets the pace, keeps the clip playing and then checks in turn for arrival, a live
 * crossing and too long a crawl; the first releases the state, the other two kill the zombie.
 * HandleNewAction can swap in a new target or lay an injury, a shot or a turn over the crawl
 * without leaving the state. OnDeactivate answers the open actions and clears the motion on the
 * blackboard.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Agents;

/// <summary>A legless zombie's crawl to a point on the mesh, with a time limit and no link crossing.</summary>
public class AnimStateCrawlTo : AnimStateNavigation
{
    public AgentActionCrawlTo? Action;
    public string? AnimName;

    public AnimStateCrawlTo(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    protected override bool CanRenew => true;

    protected override void RenewFields()
    {
        base.RenewFields();
        Action = null;
        AnimName = null;
    }

    public override void OnActivate(AgentAction? action)
    {
        BlackBoard.Velocity = Vector3.Zero;
        base.OnActivate(action);
        AnimName = null;
    }

    protected override void Initialize(AgentAction? action)
    {
        Action = action as AgentActionCrawlTo;
        // If the walk cannot start, the blackboard stays untouched; the agent used below relies on
        // StartWalk having succeeded.
        if (Action is null || !StartWalk(Action)) return;
        BlackBoard bb = BlackBoard;
        bb.MotionType = Action.Motion;
        bb.MoveType = Action.MoveType;
        bb.Speed = GetMoveSpeed(Action.Motion);
        Owner.NavMeshAgent!.speed = bb.Speed;
    }

    public float GetMoveSpeed(E_MotionType motion) => motion == E_MotionType.Crawl ? BlackBoard.BaseSetup.MaxCrawlSpeed : Owner.MaxWalkSpeed;

    public override void Update()
    {
        if (!Owner.IsAlive || Time.deltaTime < float.Epsilon || Action is null) return;
        NavMeshAgent? nav = Owner.NavMeshAgent;
        if (nav is null) return;
        BlackBoard bb = BlackBoard;
        UpdateRotation();
        FinishHeldRotate();

        bb.MotionType = Action.Motion;
        bb.MoveType = Action.MoveType;
        // While an injury clip plays, SlowForInjury sets the pace; the other branch restores the
        // full crawl speed once it is over.
        if (PlayingInjury())
        {
            SlowForInjury(nav);
        }
        else
        {
            bb.Speed = GetMoveSpeed(Action.Motion);
            nav.speed = bb.Speed;
        }
        PlayAnim();

        // Arrival is tested before the checks that kill, so a zombie that gets there on this frame
        // is released and not killed.
        if (nav.remainingDistance < Action.MinDistance && !bb.ActionPointOn)
        {
            Release();
            return;
        }
        UpdateActionPoint();
        // The action point may just have killed it, and the time limit must not do so again.
        if (!Owner.IsAlive) return;
        UpdateCrawlTime();
    }

    public void UpdateRotation() => LookAlongWalk(Action!);

    public void PlayAnim()
    {
        AnimName = AnimSet?.GetMoveAnim(Action!.MotionSide);
        // Fades in only when the clip is not playing yet, or the fade would restart on each frame.
        if (!string.IsNullOrEmpty(AnimName) && !Animation.IsPlaying(AnimName)) CrossFade(AnimName, 0.2f, PlayMode.StopSameLayer);
    }

    /// <summary>A crawler cannot use a crossing with a live action point: it dies there.</summary>
    public void UpdateActionPoint()
    {
        NavMeshAgent? nav = Owner.NavMeshAgent;
        if (nav is null || !nav.isOnOffMeshLink) return;
        ActionPoint? point = nav.currentOffMeshLinkData.offMeshLink?.GetComponent<ActionPoint>();
        // A link without a point, or with one switched off, does it no harm.
        if (point is not null && point.enabled) KillMe();
    }

    public void UpdateCrawlTime()
    {
        BlackBoard bb = BlackBoard;
        // Time counts only while the target is at least CrawlTimePlayerRange away. Coming closer
        // pauses the count without clearing it, and so does a new crawl: with a limit of 10 s, 6 s
        // now and 5 s later are fatal.
        if (bb.DistanceToTarget < bb.CrawlTimePlayerRange) return;
        bb.CrawlTime += Time.deltaTime;
        if (bb.CrawlTime > bb.BaseSetup.MaxCrawlTime) KillMe();
    }

    public void KillMe() =>
        Owner.TakeDamage(Owner, BlackBoard.Health, null, Vector3.Zero, E_WeaponID.None, E_WeaponType.Unknown, E_BodyPart.Body, false);

    public override bool HandleNewAction(AgentAction action)
    {
        switch (action)
        {
            case AgentActionCrawlTo crawl:
                // The old action is answered before Initialize overwrites it, and the finished
                // flag is cleared so the state carries on with the new target.
                Action?.SetSuccess();
                SetFinished(false);
                Initialize(crawl);
                return true;
            case AgentActionInjury injury:
                PlayInjuryAnimation(injury);
                return true;
            case AgentActionAttack:
                PlayFireOverlay();
                // The shot is only an overlay on the crawl, so its action succeeds at once.
                action.SetSuccess();
                return true;
            case AgentActionRotate rotate:
                HoldRotate(rotate, AnimationBlendMode.Blend, 0.15f);
                return true;
        }
        return false;
    }

    public override void OnDeactivate()
    {
        BlackBoard bb = BlackBoard;
        if (Owner.NavMeshAgent is { enabled: true } nav)
        {
            nav.Stop();
            nav.updateRotation = false;
        }
        RotateAction?.SetSuccess();
        RotateAction = null;
        // A dead zombie keeps its motion type, which AnimStateDeath reads when it chooses between
        // ragdoll and clip.
        if (Owner.IsAlive)
        {
            bb.PrevMotionType = bb.MotionType;
            bb.MotionType = E_MotionType.None;
        }
        bb.MoveDir = Vector3.Zero;
        bb.Speed = 0f;
        bb.Velocity = Vector3.Zero;
        Action?.SetSuccess();
        Action = null;
        base.OnDeactivate();
    }

    public override void Reset()
    {
        Action?.SetSuccess();
        RotateAction?.SetSuccess();
        Action = null;
        RotateAction = null;
        base.Reset();
    }
}
