/*
 * Moves the owner in a straight line to the action's FinalPosition, with no path finding.
 * Initialize fixes the start and final rotations and the speed limit; each Update then turns,
 * eases the speed and takes one step, and releases the state once the owner is blocked or close
 * enough. The clip follows the actual speed through GetMotionType and PlayAnim. A newer go-to
 * order takes over without leaving the state, and Finish completes the held action on both ways
 * out.
 */
using System.Numerics;
using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>The player's scripted straight-line walk to a point, without the navigation mesh.</summary>
public class AnimStateGoToWithoutNavmesh : AnimState
{
    public AgentActionGoTo? Action;
    public float MaxSpeed;
    public string? AnimName;
    public Quaternion FinalRotation = Quaternion.Identity;
    public Quaternion StartRotation = Quaternion.Identity;
    public float RotationProgress;

    public AnimStateGoToWithoutNavmesh(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    public override void OnActivate(AgentAction? action)
    {
        base.OnActivate(action);
        // Action is read after the base call because Initialize is what assigns it. The clip
        // starts from the requested motion; Update later corrects it to match the real speed.
        if (Action is not null) PlayAnim(Action.Motion);
    }

    protected override void Initialize(AgentAction? action)
    {
        Action = action as AgentActionGoTo;
        if (Action is null) return;
        Vector3 d = AgentMath.NormalizedOrZero(AgentMath.Flat(Action.FinalPosition - Transform.position));
        StartRotation = Transform.rotation;
        if (d != Vector3.Zero)
        {
            if (Action.MoveType == E_MoveType.Forward) FinalRotation = AgentMath.LookRotation(d);
            else if (Action.MoveType == E_MoveType.Backward) FinalRotation = AgentMath.LookRotation(-d);
        }
        BlackBoard bb = BlackBoard;
        bb.MotionType = GetMotionType();
        bb.MoveType = Action.MoveType;
        MaxSpeed = Action.Motion == E_MotionType.Run ? Owner.MaxRunSpeed : Owner.MaxWalkSpeed;
        RotationProgress = 0f;
    }

    /// <summary>
    /// Judged by current speed, not by the order: with a walk limit of 2, the motion counts as a
    /// run only above 3.
    /// </summary>
    public E_MotionType GetMotionType() => BlackBoard.Speed > Owner.MaxWalkSpeed * 1.5f ? E_MotionType.Run : E_MotionType.Walk;

    public void PlayAnim(E_MotionType motion)
    {
        BlackBoard.MotionType = motion;
        BlackBoard.MoveType = Action?.MoveType ?? E_MoveType.Forward;
        AnimName = AnimSet?.GetMoveAnim(E_MotionSide.Center);
        CrossFade(AnimName, 0.2f, PlayMode.StopSameLayer);
    }

    public override void Update()
    {
        if (Action is null)
        {
            Release();
            return;
        }
        BlackBoard bb = BlackBoard;
        float dt = Time.deltaTime;
        Vector3 to = Action.FinalPosition - Transform.position;
        // 2.25 is 1.5 squared: within 1.5 units the limit drops to walking speed, so a run slows
        // before arrival.
        if (to.LengthSquared() < 2.25f) MaxSpeed = bb.BaseSetup.MaxWalkSpeed;
        // Progress grows by 12 per second, so the turn takes about 0.083 s whatever its angle. The
        // cap at 1 keeps Slerp from turning past FinalRotation.
        RotationProgress = MathF.Min(RotationProgress + dt * 12f, 1f);
        Transform.rotation = Quaternion.Slerp(StartRotation, FinalRotation, RotationProgress);
        // Closes a share of the gap to MaxSpeed each frame. The clamp stops a long frame from
        // overshooting the limit.
        bb.Speed += Math.Clamp(bb.BaseSetup.SpeedSmooth * dt, 0f, 1f) * (MaxSpeed - bb.Speed);
        bb.MoveDir = AgentMath.NormalizedOrZero(AgentMath.Flat(to));
        // Distance is measured again after the step; 0.09 is 0.3 squared, so arrival means within
        // 0.3 units. A failed Move also ends the walk.
        if (!Move(bb.MoveDir * bb.Speed * dt) || (Action.FinalPosition - Transform.position).LengthSquared() < 0.09f)
        {
            Release();
            return;
        }
        E_MotionType motion = GetMotionType();
        if (motion != bb.MotionType) PlayAnim(motion);
    }

    public override bool HandleNewAction(AgentAction action)
    {
        switch (action)
        {
            case AgentActionGoTo goTo:
                // The old action must be completed before Initialize overwrites the reference, and
                // SetFinished(false) keeps the state running if it had just been released.
                Action?.SetSuccess();
                SetFinished(false);
                Initialize(goTo);
                return true;
            case AgentActionReload:
                if (AnimSet?.GetWeaponAnim(E_WeaponAction.Reload) is { Length: > 0 } reload && Animation[reload] is { } state)
                {
                    state.layer = 4;
                    state.blendMode = AnimationBlendMode.Additive;
                    Blend(reload, 0.1f);
                }
                // The reload succeeds at once, with or without a clip, and the walk goes on
                // beneath it.
                action.SetSuccess();
                return true;
        }
        return false;
    }

    public override void OnDeactivate()
    {
        Finish();
        base.OnDeactivate();
    }

    public override void Reset()
    {
        Finish();
        base.Reset();
    }

    private void Finish()
    {
        BlackBoard bb = BlackBoard;
        // PrevMotionType has to be taken before MotionType is cleared.
        bb.PrevMotionType = bb.MotionType;
        bb.MotionType = E_MotionType.None;
        bb.MoveDir = Vector3.Zero;
        bb.Speed = 0f;
        Action?.SetSuccess();
        Action = null;
    }
}
