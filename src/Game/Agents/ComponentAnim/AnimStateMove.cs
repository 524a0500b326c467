/*
 * Moves the owner along the desired direction and keeps the animation in step with it. An Update
 * that passes the checks eases the speed toward a ceiling, moves by direction, speed and real
 * delta time, then lets PlayMoveAnim choose the main clip and PlayStrafeAnim lean a side clip over
 * it. PlayMoveAnim has to come first: through GetMoveType it writes AngleForward, AngleRight and
 * MoveType to the blackboard, and the strafe weight is computed from them. The state holds one
 * move action, which ends as a success when it is replaced or the state is deactivated or reset.
 */
using System.Numerics;
using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>The player's free movement along the desired move direction, with strafe blends.</summary>
public class AnimStateMove : AnimState
{
    public AgentActionMove? Action;
    public float MaxSpeed;

    public AnimStateMove(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    protected override void Initialize(AgentAction? action)
    {
        if (action is AgentActionMove move) Action = move;
        PlayMoveAnim(true);
    }

    public override void OnDeactivate()
    {
        BlackBoard bb = BlackBoard;
        bb.AngleForward = 0f;
        bb.AngleRight = 0f;
        StopStrafeAnim(false, E_StrafeDirection.Left);
        // With KeepMotion set, motion type, direction and speed stay on the blackboard, so the
        // next state can carry on at the current pace instead of starting from zero.
        if (!bb.KeepMotion)
        {
            bb.PrevMotionType = bb.MotionType;
            bb.MotionType = E_MotionType.None;
            bb.MoveDir = Vector3.Zero;
            bb.Speed = 0f;
        }
        Action?.SetSuccess();
        Action = null;
        base.OnDeactivate();
    }

    public override void Reset()
    {
        Action?.SetSuccess();
        Action = null;
        base.Reset();
    }

    public override void Update()
    {
        // The smoothing below divides by timeScale, so a paused game has to leave here first.
        if (Time.deltaTime < float.Epsilon || Time.timeScale < float.Epsilon) return;
        if (Action is null || !Action.IsActive())
        {
            Release();
            return;
        }
        BlackBoard bb = BlackBoard;
        Vector3 dir = bb.Desires.MoveDirection;
        // Without a direction the frame is skipped but the state stays active, because it is the
        // idle action that marks it finished.
        if (dir.LengthSquared() < 1e-10f) return;

        bool iron = Owner.IsPlayer && bb.Desires.WeaponIronSight;
        // With walk 2, run 5 and modifier 0.5 the ceiling is max(2, 2.5) = 2.5, and on iron sights
        // max(1.4, 1.75) = 1.75. Walking speed is the floor however small the modifier gets.
        MaxSpeed = iron
            ? MathF.Max(Owner.MaxWalkSpeed * 0.7f, Owner.MaxRunSpeed * bb.Desires.MoveSpeedModifier * 0.7f)
            : MathF.Max(Owner.MaxWalkSpeed, Owner.MaxRunSpeed * bb.Desires.MoveSpeedModifier);
        float real = RealDeltaTime;
        // Closes a fraction of the gap to MaxSpeed: smooth 5, a real step of 0.02 and timeScale 1
        // give 0.1, so 0 goes to 0.4 when the ceiling is 4. The clamp to 1 stops a long frame from
        // overshooting.
        bb.Speed += Math.Clamp(bb.BaseSetup.SpeedSmooth * (1f / Time.timeScale) * real, 0f, 1f) * (MaxSpeed - bb.Speed);
        bb.MoveDir = dir;
        if (!Move(dir * bb.Speed * real))
        {
            Release();
            return;
        }
        PlayMoveAnim(false);
        if (Owner.IsPlayer && !bb.Desires.WeaponIronSight) PlayStrafeAnim();
    }

    /// <summary>
    /// Refreshes the blackboard's types and angles on each call, even when the clip needs no
    /// change. Without force a playing clip is left to run; with force it is stopped first, so that
    /// it starts over.
    /// </summary>
    public void PlayMoveAnim(bool force)
    {
        BlackBoard bb = BlackBoard;
        bb.MotionType = GetMotionType();
        bb.MoveType = GetMoveType();
        string? clip = AnimSet?.GetMoveAnim(E_MotionSide.Center);
        if (string.IsNullOrEmpty(clip)) return;
        bool playing = Animation.IsPlaying(clip);
        if (playing && !force) return;
        if (playing) Animation.Stop(clip);
        CrossFade(clip, 0.2f / K, PlayMode.StopSameLayer);
    }

    public void PlayStrafeAnim()
    {
        BlackBoard bb = BlackBoard;
        float a;
        E_StrafeDirection side;
        switch (bb.MoveType)
        {
            case E_MoveType.StrafeRight:
                a = bb.AngleRight;
                side = E_StrafeDirection.Right;
                break;
            case E_MoveType.StrafeLeft:
                a = MathF.Abs(bb.AngleRight - 180f);
                side = E_StrafeDirection.Left;
                break;
            // Forward and backward movement still lean to the nearer side: an AngleRight of 120
            // becomes 60 on the left.
            default:
                a = bb.AngleRight;
                side = E_StrafeDirection.Right;
                if (a > 90f)
                {
                    a = MathF.Abs(a - 180f);
                    side = E_StrafeDirection.Left;
                }
                break;
        }
        // The closer the direction is to the pure side, the stronger the blend: at full speed, 30
        // degrees off gives 1 - 30/90 = 0.67, and 90 degrees gives nothing. A zero MaxSpeed yields
        // 0 rather than a division by zero.
        float weight = MaxSpeed > 0f ? (1f - a / 90f) * (bb.Speed / MaxSpeed) : 0f;
        if (weight > 0.1f && AnimSet?.GetStrafeAnim(side) is { Length: > 0 } clip)
        {
            if (Animation[clip] is { } state)
            {
                state.blendMode = AnimationBlendMode.Blend;
                state.layer = 0;
            }
            Blend(clip, weight, 0.15f / K);
            StopStrafeAnim(true, side == E_StrafeDirection.Left ? E_StrafeDirection.Right : E_StrafeDirection.Left);
        }
        else
        {
            StopStrafeAnim(false, E_StrafeDirection.Left);
        }
    }

    /// <summary>
    /// With justOne set, only whichOne is stopped; otherwise both sides are and whichOne is
    /// ignored.
    /// </summary>
    public void StopStrafeAnim(bool justOne, E_StrafeDirection whichOne)
    {
        if (AnimSet is not { } set) return;
        if (!(justOne && whichOne == E_StrafeDirection.Right)) StopStrafe(set.GetStrafeAnim(E_StrafeDirection.Left), 0.2f / K);
        if (!(justOne && whichOne == E_StrafeDirection.Left)) StopStrafe(set.GetStrafeAnim(E_StrafeDirection.Right), 0.2f);
    }

    private void StopStrafe(string? clip, float fade)
    {
        if (string.IsNullOrEmpty(clip) || !Animation.IsPlaying(clip)) return;
        // A side clip that still shows is faded out to avoid a pop; at 0.05 or less it can be cut
        // at once.
        if (Animation[clip]!.weight > 0.05f) Blend(clip, 0f, fade);
        else Animation.Stop(clip);
    }

    public E_MotionType GetMotionType()
    {
        if (Owner.IsActionPointOn) return E_MotionType.ActionPoint;
        return BlackBoard.Speed > (Owner.MaxRunSpeed - Owner.MaxWalkSpeed) * 0.5f ? E_MotionType.Run : E_MotionType.Walk;
    }

    /// <summary>
    /// Splits the circle by the angle to the facing: up to and including 45 is forward, above 135
    /// is backward, and the rest is a strafe whose side AngleRight decides. Both angles are stored
    /// for PlayStrafeAnim.
    /// </summary>
    public E_MoveType GetMoveType()
    {
        BlackBoard bb = BlackBoard;
        Vector3 dir = bb.Desires.MoveDirection;
        bb.AngleForward = AgentMath.FlatAngle(Owner.Forward, dir);
        bb.AngleRight = AgentMath.FlatAngle(Owner.Right, dir);
        if (bb.AngleForward <= 45f) return E_MoveType.Forward;
        if (bb.AngleForward > 135f) return E_MoveType.Backward;
        return bb.AngleRight < 90f ? E_MoveType.StrafeRight : E_MoveType.StrafeLeft;
    }

    public override bool HandleNewAction(AgentAction action)
    {
        switch (action)
        {
            case AgentActionMove move:
                Action?.SetSuccess();
                // An idle action may already have marked the state finished; a new move takes that
                // back, so the state carries on.
                SetFinished(false);
                Initialize(move);
                return true;
            case AgentActionIdle:
                action.SetSuccess();
                SetFinished(true);
                return true;
            case AgentActionAttack:
                PlayFireOverlay();
                action.SetSuccess();
                return true;
            case AgentActionInjury injury:
                PlayInjuryAnimation(injury);
                return true;
            case AgentActionReload:
                if (AnimSet?.GetWeaponAnim(E_WeaponAction.Reload) is { Length: > 0 } reload)
                {
                    if (Animation[reload] is { } state) state.layer = 3;
                    Blend(reload, 0.2f);
                }
                action.SetSuccess();
                return true;
        }
        return false;
    }

    private void PlayFireOverlay()
    {
        if (AnimSet?.GetWeaponAnim(E_WeaponAction.Fire) is not { Length: > 0 } fire || Animation[fire] is not { } state) return;
        state.layer = 2;
        Blend(fire, 1f, 0f);
        if (Animation.IsPlaying(fire))
        {
            // Stopping before playing restarts the clip, so that each shot shows from its
            // beginning even in rapid fire.
            Animation.Stop(fire);
            Animation.Play(fire, PlayMode.StopSameLayer);
            Blend(fire, 1f, 0.25f);
        }
        else
        {
            Blend(fire, 1f, 0f);
        }
    }
}
