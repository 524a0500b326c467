using System.Numerics;
using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>What the zombies' walking and crawling states share: the goal on the mesh, the look and held turns.</summary>
public abstract class AnimStateNavigation : AnimState
{
    public float TimeToFinishRotateAction;
    public AgentActionRotate? RotateAction;

    protected AnimStateNavigation(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    protected override void RenewFields()
    {
        TimeToFinishRotateAction = 0f;
        RotateAction = null;
    }

    /// <summary>Sets the goal on the mesh; on refusal logs and ends the state.</summary>
    protected bool StartWalk(AgentActionGoToBase action)
    {
        if (!SetTargetLocation(action.FinalPosition))
        {
            Debug.LogWarning(ToString() + " SetTargetLocation Failed - " + FormatPos(action.FinalPosition));
            Release();
            return false;
        }
        if (Owner.NavMeshAgent is { } nav) nav.updateRotation = action.UseNavMeshAgentRotation;
        return true;
    }

    /// <summary>The desired rotation outside a crossing: the agent's own, towards the look target, or along the path.</summary>
    protected void LookAlongWalk(AgentActionGoToBase action)
    {
        BlackBoard bb = BlackBoard;
        if (action.UseNavMeshAgentRotation)
        {
            bb.Desires.Rotation = Transform.rotation;
        }
        else if (action.LookTarget is not null && action.LookTarget)
        {
            bb.Desires.Rotation = AgentMath.LookRotation(action.LookTarget.position - Transform.position);
        }
        else if (Owner.NavMeshAgent is { } nav && nav.velocity.LengthSquared() >= 1e-10f && bb.MoveType == E_MoveType.Forward)
        {
            bb.Desires.Rotation = AgentMath.LookRotation(nav.velocity);
        }
    }

    protected void FinishHeldRotate()
    {
        if (RotateAction is not null && TimeToFinishRotateAction < LevelTime.Now)
        {
            RotateAction.SetSuccess();
            RotateAction = null;
        }
    }

    /// <summary>Takes a turn request in place with its turning clip as an overlay on layer 1.</summary>
    protected void HoldRotate(AgentActionRotate rotate, AnimationBlendMode mode, float fade)
    {
        RotateAction = rotate;
        string? clip = AnimSet?.GetRotateAnim(rotate.Rotation, rotate.Angle);
        if (string.IsNullOrEmpty(clip) || Animation[clip] is not { } state || Animation.IsPlaying(clip)) return;
        state.blendMode = mode;
        state.layer = 1;
        TimeToFinishRotateAction = LevelTime.Now + state.length;
        Blend(clip, fade);
        if (Owner.debugAnims) Debug.Log("AnimStateCrawlTo: Rotate = " + clip + ", " + state.length);
    }

    /// <summary>The fire clip as an additive overlay, restarted when it already plays.</summary>
    protected void PlayFireOverlay()
    {
        if (AnimSet?.GetWeaponAnim(E_WeaponAction.Fire) is not { Length: > 0 } fire || Animation[fire] is not { } state) return;
        state.blendMode = AnimationBlendMode.Additive;
        if (Animation.IsPlaying(fire)) state.time = 0f;
        else Blend(fire, 1f, 0.1f);
    }

    /// <summary>While an injury clip plays the walk slows to 0.8 of the navigation agent's pace.</summary>
    protected void SlowForInjury(NavMeshAgent nav)
    {
        BlackBoard bb = BlackBoard;
        bb.Speed = nav.speed * 0.8f;
        bb.Velocity = nav.velocity * 0.8f;
        nav.speed = bb.Speed;
        nav.velocity = bb.Velocity;
    }
}
