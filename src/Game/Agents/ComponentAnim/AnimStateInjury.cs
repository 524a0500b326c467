/*
 * Plays reactions that take over the body: a hit with a short push, a critical hit, a knockdown
 * and a sidestep. Each Initialize casts the action, picks a clip and derives an end time from its
 * length; Update moves or turns the owner where needed and calls Release when that time or the
 * movement is over. The knockdown runs through several phases, each with its own end time, and can
 * branch into a death that Update does not end. Held actions are completed in OnDeactivate and
 * Reset, so whoever issued them sees a result.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Agents;

/// <summary>The player's hit reaction: the hurt clip and a short push that fades out.</summary>
public class AnimStateInjury : AnimState
{
    /// <summary>
    /// CurrentMoveTime counts up to MoveTime, which is drawn anew for each hit.
    /// </summary>
    public float MoveTime, CurrentMoveTime;
    public bool PositionOK;
    public Vector3 Impuls;
    public AgentActionInjury? Action;
    public float EndOfStateTime;
    /// <summary>Before this level time a new hit does not restart the clip.</summary>
    public float PlayAnimTime;

    public AnimStateInjury(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    public override void OnActivate(AgentAction? action)
    {
        base.OnActivate(action);
        BlackBoard.MotionType = E_MotionType.None;
        BlackBoard.MoveDir = Vector3.Zero;
        BlackBoard.Speed = 0f;
    }

    public override void OnDeactivate()
    {
        BlackBoard.MotionType = E_MotionType.None;
        BlackBoard.MoveDir = Vector3.Zero;
        BlackBoard.Speed = 0f;
        Forget();
        base.OnDeactivate();
    }

    public override void Reset()
    {
        Forget();
        base.Reset();
    }

    private void Forget()
    {
        Action?.SetSuccess();
        Action = null;
    }

    protected override void Initialize(AgentAction? action)
    {
        Action = action as AgentActionInjury;
        float now = LevelTime.Now;
        // A hit soon after the last one does not restart the clip. With a 1 s clip begun at time
        // 10, PlayAnimTime is 10.35 and the end is 11; a hit at 10.2 leaves the clip running,
        // gives a new push and sets the end to 10.4.
        if (PlayAnimTime < now)
        {
            string clip = Action is null ? "" : AnimSet?.GetInjuryAnim(Action.BodyPart, Action.Destroy, Action.Direction) ?? "";
            float length = Animation[clip]?.length ?? 0f;
            // This time outlives the action: Forget does not clear it, so it also holds when the
            // state is entered again shortly after.
            PlayAnimTime = now + length * 0.35f;
            CrossFade(clip, 0.25f, PlayMode.StopSameLayer);
            EndOfStateTime = now + length;
        }
        else EndOfStateTime = now + 0.2f;
        // The push lasts between 50 and 90 ms. The lower bound is above zero, so Update can divide
        // by it.
        MoveTime = Random.Range(0.05f, 0.09f);
        CurrentMoveTime = 0f;
        Impuls = Action?.Impuls ?? Vector3.Zero;
        // A practically zero impulse counts as already finished, so Update skips the push.
        PositionOK = Impuls.LengthSquared() < 1e-10f;
        BlackBoard.MotionType = E_MotionType.Injury;
    }

    public override void Update()
    {
        if (!PositionOK)
        {
            float dt = Time.deltaTime;
            CurrentMoveTime += dt;
            if (CurrentMoveTime >= MoveTime)
            {
                CurrentMoveTime = MoveTime;
                PositionOK = true;
            }
            float t = Mathf.Clamp01(CurrentMoveTime / MoveTime);
            // Impuls acts as a speed that falls evenly to zero: a quarter of the way through, 75%
            // of it is left. A length of 10 over 0.08 s moves the owner at most about 0.4 units.
            // Being blocked ends only the push; the state still waits for EndOfStateTime.
            if (!MoveEx(Impuls * (1f - t) * dt)) PositionOK = true;
        }
        if (LevelTime.Now >= EndOfStateTime) Release();
    }

    public override bool HandleNewAction(AgentAction action)
    {
        if (action is not AgentActionInjury injury) return false;
        // The earlier hit is completed before Initialize replaces it, and SetFinished(false) takes
        // back a release that may already have been made.
        Action?.SetSuccess();
        SetFinished(false);
        Initialize(injury);
        return true;
    }
}

/// <summary>A critical-hit reaction; no table names it in this game.</summary>
public class AnimStateInjuryCrit : AnimState
{
    public AgentActionInjuryCrit? Action;
    public float EndOfStateTime;

    public AnimStateInjuryCrit(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    public override void OnActivate(AgentAction? action)
    {
        base.OnActivate(action);
        // Without this the navigation agent could keep walking its path during the reaction. A
        // disabled agent is left alone.
        if (Owner.NavMeshAgent is { enabled: true } nav) nav.Stop();
        BlackBoard.MotionType = E_MotionType.None;
        BlackBoard.MoveDir = Vector3.Zero;
        BlackBoard.Speed = 0f;
    }

    protected override void Initialize(AgentAction? action)
    {
        Action = action as AgentActionInjuryCrit;
        string clip = AnimSet?.GetInjuryCritAnim() ?? "";
        CrossFade(clip, 0.25f, PlayMode.StopSameLayer);
        // Ends at 80% of the clip: a 2 s clip holds the state for 1.6 s. A missing clip counts as
        // length 0, so the next Update releases.
        EndOfStateTime = LevelTime.Now + (Animation[clip]?.length ?? 0f) * 0.8f;
        BlackBoard.MotionType = E_MotionType.Injury;
    }

    public override void Update()
    {
        if (LevelTime.Now >= EndOfStateTime) Release();
    }

    public override bool HandleNewAction(AgentAction action)
    {
        if (action is not AgentActionInjury injury) return false;
        SetFinished(false);
        // The hurt clip plays over the reaction, and EndOfStateTime stays as it is, so further
        // hits do not prolong the state.
        PlayInjuryAnimation(injury);
        return true;
    }

    public override void OnDeactivate()
    {
        // Saved before the reset below, which would otherwise overwrite the value.
        BlackBoard.PrevMotionType = BlackBoard.MotionType;
        BlackBoard.MotionType = E_MotionType.None;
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
}

/// <summary>Thrown down toward the attacker, a lying loop, then getting up, or a finishing death while down.</summary>
public class AnimStateKnockdown : AnimState
{
    public enum E_State
    {
        Start = 0,
        Loop = 1,
        Fatality = 2,
        Death = 3,
        End = 4,
    }

    public AgentActionKnockdown? Action;
    public AgentActionDeath? ActionDeath;
    public Quaternion FinalRotation, StartRotation;
    public Vector3 StartPosition, FinalPosition;
    public float CurrentRotationTime, RotationTime, CurrentMoveTime, MoveTime;
    /// <summary>
    /// EndOfStateTime closes the current phase and is rewritten by each one; KnockdownEndTime is
    /// fixed in Initialize and closes the lying loop.
    /// </summary>
    public float EndOfStateTime, KnockdownEndTime;
    public bool RotationOk, PositionOK;
    /// <summary>
    /// Moves from Start to Loop to End as phase times pass; a death action switches it to Death
    /// from whichever phase is current.
    /// </summary>
    public E_State State;

    public AnimStateKnockdown(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    public override void OnActivate(AgentAction? action)
    {
        base.OnActivate(action);
        BlackBoard.MotionType = E_MotionType.Knockdown;
        BlackBoard.MoveDir = Vector3.Zero;
        BlackBoard.Speed = 0f;
    }

    protected override void Initialize(AgentAction? action)
    {
        Action = action as AgentActionKnockdown;
        string clip = AnimSet?.GetKnockdowAnim(E_KnockdownState.Down) ?? "";
        float length = Animation[clip]?.length ?? 0f;
        StartRotation = Owner.Rotation;
        StartPosition = Owner.Position;
        var d = Action?.Attacker is { } attacker ? attacker.Position - Owner.Position : Vector3.Zero;
        Vector3 dir;
        float angle;
        // 0.01 is 0.1 squared. With no attacker, or one closer than 0.1 units, the direction would
        // be unreliable, so the owner keeps its facing.
        if (d.LengthSquared() > 0.01f)
        {
            dir = Vector3.Normalize(d);
            var fwd = Owner.Forward;
            // Guards the angle calculation against a vector of almost no length.
            angle = dir.LengthSquared() * fwd.LengthSquared() < 1e-15f ? 0f : AgentMath.AngleDegrees(dir, fwd);
        }
        else
        {
            dir = Owner.Forward;
            angle = 0f;
        }
        FinalRotation = QuaternionUtil.LookRotation(dir, Vector3.UnitY);
        // The turn runs at 500 degrees per second, so 90 degrees take 0.18 s.
        RotationTime = angle / 500f;
        // Here Impuls is the whole displacement of the throw, not a speed as in AnimStateInjury.
        FinalPosition = StartPosition + (Action?.Impuls ?? Vector3.Zero);
        MoveTime = length * 0.8f;
        // Zero durations are marked done here; otherwise Update would divide by zero.
        RotationOk = RotationTime == 0f;
        PositionOK = MoveTime == 0f;
        CurrentRotationTime = CurrentMoveTime = 0f;
        CrossFade(clip, 0.05f, PlayMode.StopSameLayer);
        EndOfStateTime = LevelTime.Now + length * 0.9f;
        State = E_State.Start;
        // With a 1 s clip and a Time of 2 at level time 10, the slide lasts until 10.8, the fall
        // until 10.9 and the loop until 12.9.
        KnockdownEndTime = EndOfStateTime + (Action?.Time ?? 0f);
    }

    public override void Update()
    {
        // Death has no way out from here: the turn and slide stop, and the state stays until it is
        // deactivated or reset from outside.
        if (State == E_State.Death) return;
        float dt = Time.deltaTime;
        if (!RotationOk)
        {
            CurrentRotationTime += dt;
            if (CurrentRotationTime >= RotationTime)
            {
                CurrentRotationTime = RotationTime;
                RotationOk = true;
            }
            Transform.rotation = Quaternion.Lerp(StartRotation, FinalRotation, CurrentRotationTime / RotationTime);
        }
        if (!PositionOK)
        {
            CurrentMoveTime += dt;
            if (CurrentMoveTime >= MoveTime)
            {
                CurrentMoveTime = MoveTime;
                PositionOK = true;
            }
            var point = Mathfx.Sinerp(StartPosition, FinalPosition, CurrentMoveTime / MoveTime);
            // The step runs from the actual position to the eased point, not from the previous
            // point, so a shortfall in one frame is made up in the next. A failed Move ends the
            // slide early.
            if (!Move(point - Owner.Position, true)) PositionOK = true;
        }
        // The turn and slide above run on their own timers; only the change of phase waits for
        // this time.
        if (LevelTime.Now < EndOfStateTime) return;
        switch (State)
        {
            case E_State.Start: InitializeKnockdownLoop(); break;
            case E_State.Loop: InitializeKnockdownUp(); break;
            case E_State.End: Release(); break;
        }
    }

    public void InitializeKnockdownLoop()
    {
        CrossFade(AnimSet?.GetKnockdowAnim(E_KnockdownState.Loop), 0.05f, PlayMode.StopSameLayer);
        State = E_State.Loop;
        // Uses the time set at the start, so a Time of 0 makes the owner get up on the next
        // Update.
        EndOfStateTime = KnockdownEndTime;
        // Stays this way while lying; InitializeKnockdownUp makes the opposite call when the owner
        // gets up.
        Owner.ToggleCollisions(false, false);
    }

    public void InitializeKnockdownUp()
    {
        string clip = AnimSet?.GetKnockdowAnim(E_KnockdownState.Up) ?? "";
        CrossFade(clip, 0.05f, PlayMode.StopSameLayer);
        EndOfStateTime = LevelTime.Now + (Animation[clip]?.length ?? 0f) * 0.9f;
        State = E_State.End;
        // Cleared as the owner starts to rise, before the clip has ended, so readers of the
        // blackboard stop seeing a knockdown from here on.
        BlackBoard.MotionType = E_MotionType.None;
        Owner.ToggleCollisions(true, true);
    }

    public void InitializeDeath()
    {
        string clip = AnimSet?.GetKnockdowAnim(E_KnockdownState.Fatality) ?? "";
        CrossFade(clip, 0.1f, PlayMode.StopSameLayer);
        EndOfStateTime = LevelTime.Now + (Animation[clip]?.length ?? 0f) * 0.9f;
        // The death action succeeds when the clip starts, not when it ends.
        ActionDeath?.SetSuccess();
        State = E_State.Death;
        BlackBoard.MotionType = E_MotionType.Death;
    }

    public override bool HandleNewAction(AgentAction action)
    {
        switch (action)
        {
            case AgentActionKnockdown:
                AgentLog.Error("obsolete AgentActionBlock arrived");
                // A second knockdown is refused and the current one goes on. Returning true
                // reports the action as dealt with, although it failed.
                action.SetFailed();
                return true;
            case AgentActionDeath death:
                ActionDeath = death;
                InitializeDeath();
                return true;
        }
        return false;
    }

    /// <summary>
    /// Marks the state finished without calling the base version.
    /// </summary>
    public override void Release() => SetFinished(true);

    public override void OnDeactivate()
    {
        Forget();
        // Read before MotionType is cleared, so that it keeps what the knockdown ended as, for
        // example Death.
        BlackBoard.PrevMotionType = BlackBoard.MotionType;
        BlackBoard.MotionType = E_MotionType.None;
        base.OnDeactivate();
    }

    public override void Reset()
    {
        Forget();
        base.Reset();
    }

    private void Forget()
    {
        ActionDeath?.SetSuccess();
        ActionDeath = null;
        Action?.SetSuccess();
        Action = null;
    }
}

/// <summary>A sidestep by the roll distance, walked by the navigation agent or driven by its clip.</summary>
public class AnimStateDodge : AnimState
{
    public AgentActionDodgeStrafe? Action;
    public float EndOfStateTime;

    public AnimStateDodge(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    public override void OnActivate(AgentAction? action)
    {
        base.OnActivate(action);
        // Set even if Initialize gave up at once; OnDeactivate and Reset both clear it, so neither
        // exit leaves the owner busy.
        BlackBoard.BusyAction = true;
    }

    protected override void Initialize(AgentAction? action)
    {
        Action = action as AgentActionDodgeStrafe;
        if (Action is null)
        {
            Release();
            return;
        }
        var side = Owner.Right * BlackBoard.BaseSetup.RollDistance;
        // Left is the same offset subtracted: with a roll distance of 3, the targets lie 3 units
        // to either side.
        var target = Action.StrafeDirection == E_StrafeDirection.Right ? Owner.Position + side : Owner.Position - side;
        // An unreachable target ends the dodge before any clip or speed is set.
        if (!SetTargetLocation(target))
        {
            Release();
            return;
        }
        BlackBoard.MotionType = Action.Motion;
        if (Owner.NavMeshAgent is { } nav) nav.speed = Action.Motion == E_MotionType.Run ? Owner.MaxRunSpeed : Owner.MaxWalkSpeed;
        string clip = AnimSet?.GetDodgeAnim(Action.StrafeDirection == E_StrafeDirection.Right ? E_Direction.Right : E_Direction.Left) ?? "";
        CrossFade(clip, 0.1f, PlayMode.StopSameLayer);
        EndOfStateTime = LevelTime.Now + (Animation[clip]?.length ?? 0f) * 0.9f;
    }

    public override void Update()
    {
        // An animation-driven dodge ends at 90% of its clip. Otherwise the navigation agent
        // decides, ending it within 0.2 units of the target, and without an agent it ends on the
        // first Update.
        if (Action is { AnimationDriven: true })
        {
            if (LevelTime.Now >= EndOfStateTime) Release();
        }
        else if (Owner.NavMeshAgent is not { } nav || nav.remainingDistance < 0.2f) Release();
    }

    public override bool HandleNewAction(AgentAction action)
    {
        switch (action)
        {
            case AgentActionDodgeStrafe dodge:
                // Completed first, because Initialize overwrites the reference; the new sidestep
                // then starts from where the owner stands now.
                Action?.SetSuccess();
                Initialize(dodge);
                return true;
            case AgentActionInjury injury:
                PlayInjuryAnimation(injury);
                return true;
        }
        return false;
    }

    public override void OnDeactivate()
    {
        BlackBoard.BusyAction = false;
        // Cancels what is left of the path, so the agent does not keep walking to the dodge target
        // in the next state.
        if (Owner.NavMeshAgent is { enabled: true } nav) nav.Stop();
        Action?.SetSuccess();
        Action = null;
        base.OnDeactivate();
    }

    public override void Reset()
    {
        BlackBoard.BusyAction = false;
        Action?.SetSuccess();
        Action = null;
        base.Reset();
    }
}
