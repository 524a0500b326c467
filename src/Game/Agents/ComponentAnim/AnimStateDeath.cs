using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>The death clip, then the body's despawn; nothing else is taken once dead.</summary>
public class AnimStateDeath : AnimState
{
    public AgentActionDeath? Action;

    public AnimStateDeath(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    protected override void Initialize(AgentAction? action)
    {
        Action = action as AgentActionDeath;
        BlackBoard.MotionType = E_MotionType.Death;
        if (Owner.NavMeshAgent is { enabled: true } nav)
        {
            nav.Stop();
            nav.ResetPath();
        }
        Owner.ToggleCollisions(false, false);
        string? clip = AnimSet?.GetDeathAnim(Action?.BodyPart ?? E_BodyPart.Body);
        float length = 0f;
        if (!string.IsNullOrEmpty(clip) && Animation[clip] is { } state)
        {
            state.layer = 5;
            CrossFade(clip, 0.1f, PlayMode.StopAll);
            length = state.length;
        }
        Action?.SetSuccess();
        Owner.Dissolve(length + 1f);
    }

    public override void OnDeactivate()
    {
        Action = null;
        base.OnDeactivate();
    }
}
