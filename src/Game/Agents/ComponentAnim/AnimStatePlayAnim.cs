using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>A scripted clip played once (or held while it loops) by a level script or the planner.</summary>
public class AnimStatePlayAnim : AnimState
{
    public AgentActionPlayAnim? Action;
    private float m_EndTime;
    private bool m_Loops;

    public AnimStatePlayAnim(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    protected override void Initialize(AgentAction? action)
    {
        Action = action as AgentActionPlayAnim;
        if (Action is null || string.IsNullOrEmpty(Action.AnimName) || Animation[Action.AnimName] is not { } state)
        {
            Action?.SetFailed();
            Release();
            return;
        }
        state.layer = 5;
        CrossFade(Action.AnimName, 0.2f, PlayMode.StopAll);
        m_Loops = state.wrapMode == WrapMode.Loop;
        m_EndTime = LevelTime.Now + state.length;
        if (Action.Invulnerable == E_TriState.True) BlackBoard.Invulnerable = true;
    }

    public override void Update()
    {
        if (!m_Loops && LevelTime.Now >= m_EndTime) Release();
    }

    public override bool HandleNewAction(AgentAction action)
    {
        if (action is AgentActionPlayAnim) action.SetFailed();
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
        if (Action is not null)
        {
            if (Action.Invulnerable == E_TriState.True) BlackBoard.Invulnerable = false;
            if (Action.IsActive()) Action.SetSuccess();
        }
        Owner.WorldState.SetWSProperty(E_PropKey.PlayAnim, false);
        Action = null;
    }
}
