/*
 * Keeps the idle clip running and lays fire, reload, turn and hurt clips over it. HandleNewAction
 * starts a clip and, for attacks, turns and reloads, holds the action with a finish time on the
 * LevelTime clock; Update completes each one when its time has passed. Update also restores the
 * idle clip and, for a player not using the iron sight, blends a turning clip by how far the body
 * lags behind the desired view. Actions still held when the state is left or reset are completed
 * by SucceedHeld.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Agents;

/// <summary>Standing with the idle clip; fire, reload, turning and hurt clips play over it, and the player's body blends turning clips while the view turns.</summary>
public class AnimStateIdle : AnimState
{
    public string AnimNameBase = "";
    public AgentAction? WeaponAction;
    public float TimeToFinishWeaponAction;
    public AgentActionRotate? RotateAction;
    public float TimeToFinishRotateAction;
    public AgentActionReload? ReloadAction;
    public float TimeToFinishReloadAction;

    public AnimStateIdle(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    protected override bool CanRenew => true;

    /// <summary>
    /// Only drops the references; unlike SucceedHeld, it does not report success for a pending
    /// action.
    /// </summary>
    protected override void RenewFields()
    {
        AnimNameBase = "";
        WeaponAction = null;
        TimeToFinishWeaponAction = 0f;
        RotateAction = null;
        TimeToFinishRotateAction = 0f;
        ReloadAction = null;
        TimeToFinishReloadAction = 0f;
    }

    protected override void Initialize(AgentAction? action)
    {
        BlackBoard.MotionType = E_MotionType.None;
        // While an attack is held the idle clip waits, so that it does not cut into the fire clip.
        if (WeaponAction is null) PlayIdleAnim();
        // Standing has no end to wait for, so the action that led here succeeds at once.
        action?.SetSuccess();
    }

    public override void Update()
    {
        float now = LevelTime.Now;
        if (WeaponAction is not null && TimeToFinishWeaponAction < now)
        {
            Succeed(ref WeaponAction);
            PlayIdleAnim();
        }
        if (RotateAction is not null && TimeToFinishRotateAction < now) Succeed(ref RotateAction);
        if (ReloadAction is not null && TimeToFinishReloadAction < now) Succeed(ref ReloadAction);
        if (Owner.NavMeshAgent is null) Move(System.Numerics.Vector3.Zero, false);
        // Can be called each frame because PlayIdleAnim returns early if the clip is already
        // playing. The repeat picks up a different idle clip when the set's choice changes.
        PlayIdleAnim();
        if (Owner.IsPlayer && !BlackBoard.Desires.WeaponIronSight) PlayStrafeAnim();
    }

    /// <summary>
    /// Takes the field by reference so that it is cleared as well as completed; a second call then
    /// does nothing.
    /// </summary>
    private static void Succeed<T>(ref T? action) where T : AgentAction
    {
        action?.SetSuccess();
        action = null;
    }

    public void PlayIdleAnim()
    {
        AnimNameBase = AnimSet?.GetIdleAnim() ?? "";
        // An empty name means there is no idle clip to play, and a running hurt clip is left to
        // finish.
        if (AnimNameBase.Length == 0 || Animation.IsPlaying(AnimNameBase) || PlayingInjury()) return;
        CrossFade(AnimNameBase, (BlackBoard.ActionPointOn ? 0.5f : 0.2f) / K, PlayMode.StopSameLayer);
    }

    /// <summary>Signed yaw the body still has to turn to reach <paramref name="desiredYaw"/>, in -180..180; positive turns left.</summary>
    public static float TurnAngle(float bodyYaw, float desiredYaw)
    {
        // The correction below picks the short way round: body 350 and desired 10 give 340, then
        // -20, a right turn; body 10 and desired 350 give -340, then 20, a left turn.
        float a = QuaternionUtil.Wrap360(bodyYaw) - QuaternionUtil.Wrap360(desiredYaw);
        if (MathF.Abs(a) < 0.001f) return 0f;
        if (a > 180f) a -= 360f;
        else if (a < -180f) a += 360f;
        return a;
    }

    /// <summary>How strongly the turning clip shows for a turn of <paramref name="angle"/> degrees.</summary>
    public static float TurnWeight(float angle) => MathF.Min(MathF.Abs(angle) / 10f, 1f);

    public void PlayStrafeAnim()
    {
        if (AnimSet is not { } set) return;
        float a = TurnAngle(AgentMath.Yaw(Owner.Rotation), AgentMath.Yaw(BlackBoard.Desires.Rotation));
        float weight = TurnWeight(a);
        // Weight is a tenth of the angle, capped at 1: 5 degrees give 0.5, 10 or more give 1. At
        // about 1 degree or less the body counts as aligned and the turning clips fade.
        if (weight <= 0.1f)
        {
            StopStrafeAnim();
            return;
        }
        string clip = set.GetStrafeAnim(a > 0f ? E_StrafeDirection.Left : E_StrafeDirection.Right);
        if (Animation[clip] is not { } state) return;
        state.blendMode = AnimationBlendMode.Blend;
        state.layer = 0;
        Blend(clip, weight, 0.15f / K);
    }

    public void StopStrafeAnim()
    {
        if (AnimSet is not { } set) return;
        StopStrafe(set.GetStrafeAnim(E_StrafeDirection.Left));
        // Both sides are stopped because the last turn may have gone either way.
        StopStrafe(set.GetStrafeAnim(E_StrafeDirection.Right));
    }

    private void StopStrafe(string clip)
    {
        if (!Animation.IsPlaying(clip) || Animation[clip] is not { } state) return;
        // Repeated calls while aligned first fade the clip, then stop it outright once its weight
        // is 0.05 or less.
        if (state.weight > 0.05f) Blend(clip, 0f, 0.2f / K);
        else Animation.Stop(clip);
    }

    public override bool HandleNewAction(AgentAction action)
    {
        switch (action)
        {
            case AgentActionAttack:
                PlayFire();
                // The earlier attack is completed before its reference is replaced. PlayFire has
                // already set the finish time for the new one.
                WeaponAction?.SetSuccess();
                WeaponAction = action;
                return true;
            case AgentActionInjury injury:
                PlayInjuryAnimation(injury);
                return true;
            case AgentActionReload reload:
                PlayReload(reload);
                return true;
            case AgentActionRotate rotate:
                RotateAction = rotate;
                // When the clip is missing or already playing, the finish time is left as it was,
                // so a repeated turn ends with the clip now running.
                if (AnimSet?.GetRotateAnim(rotate.Rotation, rotate.Angle) is { Length: > 0 } clip && !Animation.IsPlaying(clip) && Animation[clip] is { } state)
                {
                    state.blendMode = AnimationBlendMode.Additive;
                    state.layer = 1;
                    TimeToFinishRotateAction = LevelTime.Now + state.length;
                    Blend(clip, 0.1f);
                }
                return true;
        }
        return false;
    }

    private void PlayFire()
    {
        string clip = AnimSet?.GetWeaponAnim(E_WeaponAction.Fire) ?? "";
        float length = Animation[clip]?.length ?? 0f;
        // The attack counts as done halfway through the clip: a 0.6 s clip holds it for 0.3 s.
        // Without a clip the length is 0 and a later Update completes it as soon as the clock
        // moves on.
        TimeToFinishWeaponAction = LevelTime.Now + length * 0.5f;
        if (Animation[clip] is not { } state) return;
        state.layer = 2;
        Blend(clip, 1f, 0.2f);
        if (Animation.IsPlaying(clip))
        {
            // Stopping first makes the clip start over, so quick repeated shots each show.
            Animation.Stop(clip);
            Blend(clip, 1f, 0.15f);
        }
        else Blend(clip, 1f, 0f);
    }

    private void PlayReload(AgentActionReload reload)
    {
        string clip = AnimSet?.GetWeaponAnim(E_WeaponAction.Reload) ?? "";
        float length = Animation[clip]?.length ?? 0f;
        if (Animation[clip] is { } state) state.layer = 3;
        Blend(clip, 0.1f);
        // The player's action is released after 0.1 s, while other agents hold it for 90% of the
        // clip. The weapon's busy time below is set from the full length in both cases.
        TimeToFinishReloadAction = LevelTime.Now + (Owner.IsPlayer ? 0.1f : length * 0.9f);
        ReloadAction = reload;
        Owner.WeaponComponent?.GetCurrentWeapon()?.SetBusy(length / K);
    }

    public override void OnDeactivate()
    {
        SucceedHeld();
        base.OnDeactivate();
    }

    public override void Reset()
    {
        SucceedHeld();
        base.Reset();
    }

    /// <summary>
    /// Runs before the base call on both exits, so no held action is left pending.
    /// </summary>
    private void SucceedHeld()
    {
        Succeed(ref WeaponAction);
        Succeed(ref RotateAction);
        Succeed(ref ReloadAction);
    }
}
