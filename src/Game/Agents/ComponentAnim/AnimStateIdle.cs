using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>Standing still with the idle clip; hurt and turning clips play over it.</summary>
public class AnimStateIdle : AnimState
{
    public AnimStateIdle(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    protected override void Initialize(AgentAction? action)
    {
        BlackBoard.MotionType = E_MotionType.None;
        BlackBoard.MoveType = E_MoveType.None;
        BlackBoard.Speed = 0f;
        CrossFade(AnimSet?.GetIdleAnim(), 0.2f / K, PlayMode.StopSameLayer);
        action?.SetSuccess();
    }

    public override void Update()
    {
        string? idle = AnimSet?.GetIdleAnim();
        if (!string.IsNullOrEmpty(idle) && !Animation.IsPlaying(idle) && !PlayingInjury()) CrossFade(idle, 0.2f / K, PlayMode.StopSameLayer);
    }

    public override bool HandleNewAction(AgentAction action)
    {
        switch (action)
        {
            case AgentActionIdle:
                action.SetSuccess();
                return true;
            case AgentActionInjury injury:
                PlayInjuryAnimation(injury);
                return true;
            case AgentActionRotate rotate:
                if (AnimSet?.GetRotateAnim(rotate.Rotation, rotate.Angle) is { Length: > 0 } clip && Animation[clip] is { } state)
                {
                    state.layer = 1;
                    state.blendMode = AnimationBlendMode.Blend;
                    Blend(clip, 0.15f);
                }
                action.SetSuccess();
                return true;
        }
        return false;
    }
}
