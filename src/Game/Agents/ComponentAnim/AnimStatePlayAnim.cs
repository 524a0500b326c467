/*
 * Plays one named clip over everything else while the owner stands still, and releases itself
 * shortly before the clip ends. Initialize picks the clip and sets the end time, OnActivate then
 * applies the requested invulnerability, and Update only watches the clock. Deactivation puts the
 * saved invulnerability back, and both it and Reset close the action through Finish.
 */
using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>A scripted clip played once (or held while it loops) by a level script or the planner.</summary>
public class AnimStatePlayAnim : AnimState
{
    public AgentAction? Action;
    public float EndOfStateTime;
    public string? AnimName;
    public bool PrevInvulnerable;

    public AnimStatePlayAnim(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    protected override bool CanRenew => true;

    protected override void RenewFields()
    {
        Action = null;
        EndOfStateTime = 0f;
        AnimName = null;
        PrevInvulnerable = false;
    }

    public override void OnActivate(AgentAction? action)
    {
        base.OnActivate(action);
        BlackBoard.Desires.WeaponTriggerOn = false;
        BlackBoard.MotionType = E_MotionType.None;
        BlackBoard.MoveDir = System.Numerics.Vector3.Zero;
        BlackBoard.Speed = 0f;
        // Action is null here when Initialize found no clip name, and then invulnerability stays
        // untouched.
        if (Action is AgentActionPlayAnim play)
        {
            PrevInvulnerable = BlackBoard.Invulnerable;
            if (play.Invulnerable != E_TriState.Default) BlackBoard.Invulnerable = play.Invulnerable == E_TriState.True;
        }
    }

    protected override void Initialize(AgentAction? action)
    {
        Action = action;
        AnimName = null;
        if (action is AgentActionPlayAnim play)
        {
            AnimName = play.AnimName;
            if (!string.IsNullOrEmpty(AnimName) && Animation[AnimName] is { } s) s.layer = 5;
        }
        if (string.IsNullOrEmpty(AnimName))
        {
            Action?.SetFailed();
            Action = null;
            Release();
            return;
        }
        var state = Animation[AnimName];
        float length = state?.length ?? 0f;
        CrossFade(AnimName, MathF.Min(length * 0.25f, 0.6f) / K, PlayMode.StopAll);
        // With K at 1, a 2 second clip fades in over 0.5 and ends at 1.8, leaving 0.2 for the next
        // state's fade. A looping clip gets an end so far off that something else has to end the
        // state.
        EndOfStateTime = state is { wrapMode: WrapMode.Loop } ? LevelTime.Now + 100000f : LevelTime.Now + length - 0.2f / K;
    }

    public override void Update()
    {
        if (LevelTime.Now >= EndOfStateTime) Release();
    }

    public override bool HandleNewAction(AgentAction action)
    {
        // A second request is failed at once, so its sender isn't left waiting, and the running
        // clip goes on.
        if (action is AgentActionPlayAnim && Action is not null) action.SetFailed();
        return false;
    }

    public override void OnDeactivate()
    {
        // Must come before Finish, which clears Action and with it the sign that there is a value
        // to restore.
        if (Action is AgentActionPlayAnim) BlackBoard.Invulnerable = PrevInvulnerable;
        if (!string.IsNullOrEmpty(AnimName) && Animation[AnimName] is { } s) s.layer = 0;
        Finish();
        base.OnDeactivate();
    }

    public override void Reset()
    {
        if (!string.IsNullOrEmpty(AnimName)) Animation.Stop(AnimName);
        Finish();
        base.Reset();
    }

    private void Finish()
    {
        // An action that has already ended keeps its result; only an active one becomes a success.
        if (Action is { } a && a.IsActive()) a.SetSuccess();
        Owner.WorldState.SetWSProperty(E_PropKey.PlayAnim, false);
        Action = null;
    }
}
