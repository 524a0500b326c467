using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Agents;

/// <summary>Base of every animation state: life cycle, finished flag, moves, clip fades and the injury overlay.</summary>
public abstract class AnimState
{
    public enum E_AnimEvent
    {
        Loop = 0,
    }

    public readonly Animation Animation;
    public readonly AgentHuman Owner;
    public readonly Transform Transform;
    protected bool m_Finished = true;

    protected AnimState(Animation anim, AgentHuman owner)
    {
        Animation = anim;
        Owner = owner;
        Transform = owner.transform;
    }

    protected BlackBoard BlackBoard => Owner.BlackBoard;

    /// <summary>
    /// Whether <see cref="RenewFields"/> puts back every field of the class as its constructor leaves it; a class
    /// that adds fields without saying so is never reused, so a stale field cannot leak into a new life.
    /// </summary>
    protected virtual bool CanRenew => false;

    /// <summary>The class's own fields back to their values in a new object.</summary>
    protected virtual void RenewFields()
    {
    }

    /// <summary>Makes a kept state what its machine would build afresh; false when the class cannot.</summary>
    internal bool Renew()
    {
        if (!CanRenew) return false;
        m_Finished = true;
        RenewFields();
        return true;
    }

    protected AnimSet? AnimSet => Owner.AnimSet;

    public override string ToString() => GetType().Name;

    public virtual void OnActivate(AgentAction? action)
    {
        if (Owner.debugAnims) Trace(" Activate  by " + (action?.ToString() ?? "nothing"));
        SetFinished(false);
        Initialize(action);
    }

    public virtual void OnDeactivate()
    {
        if (Owner.debugAnims) Trace(" DeActivate");
    }

    public virtual void Reset()
    {
        if (Owner.debugAnims) Trace(" Reset");
    }

    public virtual void Release() => SetFinished(true);

    public virtual bool HandleNewAction(AgentAction action) => false;

    public virtual void Update()
    {
    }

    public virtual bool IsFinished() => m_Finished;

    public virtual void SetFinished(bool finished) => m_Finished = finished;

    public virtual void HandleAnimationEvent(int animEvent)
    {
    }

    protected virtual void Initialize(AgentAction? action)
    {
    }

    protected virtual bool SetTargetLocation(Vector3 pos)
    {
        NavMeshAgent? nav = Owner.NavMeshAgent;
        if (nav is null || !nav.enabled) return false;
        nav.Resume();
        return nav.SetDestination(pos);
    }

    protected virtual bool Move(Vector3 velocity, bool slide = true)
    {
        CharacterController? cc = Owner.CharacterController;
        if (cc is null) return false;
        if (!cc.isGrounded) velocity.Y -= 30f * Time.deltaTime;
        cc.Move(velocity);
        return true;
    }

    /// <summary>A move with sliding, for helpers that walk on behalf of a state.</summary>
    internal bool MoveBy(Vector3 velocity) => Move(velocity, true);

    protected virtual bool MoveEx(Vector3 velocity)
    {
        CharacterController? cc = Owner.CharacterController;
        if (cc is null) return false;
        Vector3 p = Transform.position;
        float dt = Time.deltaTime;
        Transform.position = p + Vector3.UnitY * dt;
        if (cc.Move(new Vector3(velocity.X, velocity.Y - 9f * dt, velocity.Z)) != CollisionFlags.None) return true;
        if (Physics.Raycast(Transform.position, -Vector3.UnitY, 3f, 0x2000)) return true;
        Transform.position = p;
        return false;
    }

    /// <summary>The agent stands still for a busy action: no trigger, no hit reactions, no movement.</summary>
    protected void HoldStillForAction(E_MotionType motion)
    {
        BlackBoard.ReactOnHits = false;
        BlackBoard.BusyAction = true;
        BlackBoard.Desires.WeaponTriggerOn = false;
        BlackBoard.MotionType = motion;
        BlackBoard.MoveDir = Vector3.Zero;
        BlackBoard.Speed = 0f;
    }

    protected void CrossFade(string? anim, float fadeInTime, PlayMode mode = PlayMode.StopSameLayer)
    {
        if (string.IsNullOrEmpty(anim)) return;
        if (Owner.debugAnims) Trace(" cross fade anim: " + anim + " in " + fadeInTime + "s.");
        if (Animation.IsPlaying(anim)) Animation.CrossFadeQueued(anim, fadeInTime, QueueMode.PlayNow, mode);
        else Animation.CrossFade(anim, fadeInTime, mode);
    }

    protected void Blend(string? anim, float fadeInTime) => Blend(anim, 1f, fadeInTime);

    protected void Blend(string? anim, float weight, float fadeInTime)
    {
        if (string.IsNullOrEmpty(anim)) return;
        if (Owner.debugAnims) Trace(" blend anim: " + anim + " in " + fadeInTime + "s.");
        Animation.Blend(anim, weight, fadeInTime);
    }

    public bool PlayingInjury() => BlackBoard.PlayInjuryTime > LevelTime.Now;

    /// <summary>The hurt clip over whatever plays, for states that take the hit in place.</summary>
    internal void InjuryOverlay(AgentActionInjury action) => PlayInjuryAnimation(action);

    protected void PlayInjuryAnimation(AgentActionInjury action)
    {
        float now = LevelTime.Now;
        if (PlayingInjury() && BlackBoard.NextPlayInjuryTime > now)
        {
            action.SetSuccess();
            return;
        }
        if (action.PlayAnim && AnimSet is { } set)
        {
            string clip = set.GetInjuryAnim(action.BodyPart, action.Destroy, action.Direction);
            if (Animation[clip] is { } state)
            {
                state.blendMode = AnimationBlendMode.Blend;
                state.layer = 4;
                CrossFade(clip, 0.3f, PlayMode.StopSameLayer);
                BlackBoard.PlayInjuryTime = now + state.length - 0.3f;
                BlackBoard.NextPlayInjuryTime = now + 0.5f;
            }
        }
        action.SetSuccess();
    }

    /// <summary>
    /// Real frame time over scaled frame time, by which fades and durations keep real-time pace in slow motion.
    /// 1 when either is 0 (paused, time scale 0), so nothing is divided into an endless or undefined time.
    /// </summary>
    public static float K
    {
        get
        {
            float real = TimeManager.Instance?.GetRealDeltaTime() ?? Time.unscaledDeltaTime;
            float scaled = Time.deltaTime;
            return RealTimeFactor(real, scaled);
        }
    }

    public static float RealTimeFactor(float real, float scaled) => real > 0f && scaled > 0f ? real / scaled : 1f;

    /// <summary>The real frame time (0 while paused).</summary>
    protected static float RealDeltaTime => TimeManager.Instance?.GetRealDeltaTime() ?? Time.unscaledDeltaTime;

    protected void Trace(string rest) => Debug.Log(LevelTime.Now + " " + ToString() + rest);

    protected static string FormatPos(Vector3 p) =>
        "(" + p.X.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + ", "
        + p.Y.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + ", "
        + p.Z.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + ")";
}
