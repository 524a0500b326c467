/*
 * Holds player states for using a gadget, changing the weapon and answering a teleport request.
 * The first two are small machines driven by Update: each stage plays a clip, stores the level
 * time at which it is over, and the next stage starts once that time has passed. Both walk on
 * meanwhile through the shared WalkOn. Clips run at speed K and fades are divided by K, so that
 * stage times in level time match what is seen. The teleport state only stops the motion and logs
 * an error.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Agents;

/// <summary>The player lowers the weapon, throws or places the gadget and raises the weapon again, walking all the while.</summary>
public class AnimStateUseItem : AnimState
{
    public enum E_State
    {
        Disarm = 0,
        Use = 1,
        Arm = 2,
    }

    public AgentActionUseItem? Action;
    public float EndOfStateTime;
    /// <summary>
    /// Level time at which the Use stage raises the action's Throw flag.
    /// </summary>
    public float ThrowTime;
    public string AnimName = "";
    public E_State State;

    public AnimStateUseItem(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    public override void OnActivate(AgentAction? action)
    {
        base.OnActivate(action);
        HoldStillForAction(E_MotionType.None);
    }

    protected override void Initialize(AgentAction? action)
    {
        Action = action as AgentActionUseItem;
        InitDisarm();
    }

    /// <summary>
    /// A clip without a state counts as zero seconds, so its stage is over at the next unpaused
    /// Update.
    /// </summary>
    private float Length(string clip) => Animation[clip]?.length ?? 0f;

    /// <summary>Plays the clip at speed k, so that it lasts its length in level time, which runs in real time.</summary>
    private void PlayAtPace(string clip, float fade)
    {
        float k = K;
        if (Animation[clip] is { } s) s.speed = k;
        CrossFade(clip, fade / k, PlayMode.StopSameLayer);
    }

    private void Fail()
    {
        // The action is failed and dropped before the release, so Finish can't turn the result
        // into a success later.
        Action?.SetFailed();
        Action = null;
        Release();
    }

    public void InitDisarm()
    {
        State = E_State.Disarm;
        AnimName = AnimSet?.GetWeaponAnim(E_WeaponAction.Disarm) ?? "";
        if (AnimName.Length == 0)
        {
            Fail();
            return;
        }
        Owner.WeaponComponent?.GetCurrentWeapon()?.WeaponDisArm();
        // The stage ends at 90% of the clip, so a 1 second clip hands over at 0.9 and the next one
        // fades in over its tail.
        EndOfStateTime = LevelTime.Now + Length(AnimName) * 0.9f;
        PlayAtPace(AnimName, 0.1f);
    }

    public void InitUse()
    {
        State = E_State.Use;
        AnimName = AnimSet?.GetGadgetAnim(BlackBoard.Desires.Gadget) ?? "";
        if (AnimName.Length == 0)
        {
            Fail();
            return;
        }
        Owner.WeaponComponent?.GetCurrentWeapon()?.WeaponHide(false);
        // the thrown copy rides in the hand until the gadget component lets it go at the throw's moment
        var gadgets = Owner.GadgetsComponent;
        if (gadgets?.GetGadget(BlackBoard.Desires.Gadget) is { Behaviour: E_ItemBehaviour.Throw } item)
        {
            // Removes a copy left from an earlier use first, since the hand would otherwise hold
            // two.
            DropHeld(item);
            var hand = Owner.WeaponComponent?.Hand ?? gadgets.HandR;
            if (hand is not null) item.AddToHand(hand);
        }
        float length = Length(AnimName);
        EndOfStateTime = LevelTime.Now + length;
        // The throw falls inside the clip: at a length of 1.5 seconds it comes at 1.2, and the
        // remaining 0.3 is follow-through.
        ThrowTime = LevelTime.Now + length * 0.8f;
        PlayAtPace(AnimName, 0.1f);
    }

    public void InitArm()
    {
        // A missing clip doesn't fail the action here as in the earlier stages, because the Throw
        // flag is already up and the weapon still has to come back.
        State = E_State.Arm;
        AnimName = AnimSet?.GetWeaponAnim(E_WeaponAction.Arm) ?? "";
        EndOfStateTime = LevelTime.Now + Length(AnimName) * 0.9f;
        PlayAtPace(AnimName, 0f);
        var weapon = Owner.WeaponComponent?.GetCurrentWeapon();
        weapon?.WeaponArm();
        weapon?.WeaponShow(null, false);
    }

    public override void Update()
    {
        // WalkOn divides by timeScale, so nothing may run while the game is paused.
        if (Time.deltaTime < float.Epsilon || Time.timeScale < float.Epsilon) return;
        float now = LevelTime.Now;
        switch (State)
        {
            case E_State.Disarm:
                if (now >= EndOfStateTime) InitUse();
                break;
            case E_State.Use:
                // the gadget component lets the gadget go when it sees the flag
                if (Action is { Throw: false } && now >= ThrowTime) Action.Throw = true;
                if (now >= EndOfStateTime) InitArm();
                break;
            case E_State.Arm:
                if (now >= EndOfStateTime) Release();
                break;
        }
        WalkOn(this, Owner, BlackBoard);
    }

    /// <summary>Keeps walking toward the desired direction while the hands are busy.</summary>
    internal static void WalkOn(AnimState state, AgentHuman owner, BlackBoard bb)
    {
        // The caller must have ruled out a zero timeScale. The speed closes a clamped share of its
        // gap: smooth 10 and a real step of 0.02 give 0.2, so 1 becomes 2 when the target is 6.
        // With no desired direction the speed still eases, but the displacement is zero.
        float real = RealDeltaTime;
        float target = MathF.Max(owner.MaxWalkSpeed, owner.MaxRunSpeed * bb.Desires.MoveSpeedModifier);
        bb.Speed += Mathf.Clamp01(bb.BaseSetup.SpeedSmooth * (1f / Time.timeScale) * real) * (target - bb.Speed);
        bb.MoveDir = bb.Desires.MoveDirection;
        state.MoveBy(bb.MoveDir * bb.Speed * real);
    }

    public override bool HandleNewAction(AgentAction action)
    {
        if (action is AgentActionPlayAnim && Action is not null) action.SetFailed();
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
        if (AnimName.Length > 0) Animation.Stop(AnimName);
        base.Reset();
    }

    /// <summary>A copy still in the hand was never thrown (the throw was cut short): it must not stay behind there.</summary>
    private static void DropHeld(Item item)
    {
        if (item.SpawnedGameObject is not { } held) return;
        // The item lets go of the reference first, so it doesn't keep pointing at a destroyed
        // object.
        item.SpawnedGameObject = null;
        if (held) EngineObject.Destroy(held);
    }

    private void Finish()
    {
        // A Throw flag still down means the gadget never left the hand. This has to run before
        // Action is cleared, because the flag is read from it.
        if (Action is { Throw: false } && Owner.GadgetsComponent?.GetGadget(BlackBoard.Desires.Gadget) is { } item) DropHeld(item);
        ThrowTime = 0f;
        BlackBoard.ReactOnHits = true;
        BlackBoard.BusyAction = false;
        Action?.SetSuccess();
        Action = null;
    }
}

/// <summary>The player lowers the weapon, switches to the new one and raises it, walking all the while; the clips keep real-time pace in slow motion.</summary>
public class AnimStateWeaponChange : AnimState
{
    public enum E_State
    {
        Prepare = 0,
        Hide = 1,
        Show = 2,
    }

    public AgentActionWeaponChange? Action;
    /// <summary>
    /// The stages run Prepare, Hide, Show. Each name covers the wait before its case fires: Hide
    /// lasts while the lowering clip plays, Show while the raising clip does.
    /// </summary>
    public E_State State = E_State.Show;
    public float TimeToFinishState;

    public AnimStateWeaponChange(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    protected override void Initialize(AgentAction? action)
    {
        State = E_State.Prepare;
        // Respects the same KeepMotion flag as the move state, so a change of weapon in mid-stride
        // keeps its speed.
        if (!BlackBoard.KeepMotion)
        {
            BlackBoard.MotionType = E_MotionType.None;
            BlackBoard.MoveDir = Vector3.Zero;
            BlackBoard.Speed = 0f;
        }
        Action = action as AgentActionWeaponChange;
        // level time runs in real time, and the clips play at speed k: their lengths are real seconds as they stand
        const float busy = 0.2f;
        TimeToFinishState = LevelTime.Now + busy;
        Owner.WeaponComponent?.GetCurrentWeapon()?.SetBusy(busy);
        PlayIdleAnim();
    }

    public void PlayIdleAnim()
    {
        string idle = AnimSet?.GetIdleAnim() ?? "";
        if (!Animation.IsPlaying(idle)) CrossFade(idle, 0.2f / K, PlayMode.StopAll);
    }

    private string PlayAtPace(E_WeaponAction what, float fade, float k)
    {
        string clip = AnimSet?.GetWeaponAnim(what) ?? "";
        if (Animation[clip] is { } s) s.speed = k;
        CrossFade(clip, fade / k, PlayMode.StopAll);
        return clip;
    }

    public override void Update()
    {
        float k = K, now = LevelTime.Now;
        var weapons = Owner.WeaponComponent;
        // At most one stage is passed per Update, because each case sets a new finish time or
        // releases the state.
        switch (State)
        {
            case E_State.Show when TimeToFinishState < now:
            {
                string idle = AnimSet?.GetIdleAnim() ?? "";
                if (Animation[idle] is { } s) s.speed = k;
                CrossFade(idle, 0.1f / k, PlayMode.StopAll);
                Release();
                break;
            }
            case E_State.Hide when TimeToFinishState < now:
            {
                // The switch waits until the lowering clip is over, and the current weapon is
                // fetched again afterwards for WeaponArm.
                if (Action is not null) weapons?.SwitchWeapons(Action.NewWeapon);
                string arm = PlayAtPace(E_WeaponAction.Arm, 0.1f, k);
                float length = Animation[arm]?.length ?? 0f;
                // Ends 0.1 before the clip does, so a 0.8 second clip gives way to idle at 0.7 and
                // the fade covers the rest.
                TimeToFinishState = now + length - 0.1f;
                State = E_State.Show;
                weapons?.GetCurrentWeapon()?.WeaponArm();
                break;
            }
            case E_State.Prepare when TimeToFinishState < now:
            {
                string disarm = PlayAtPace(E_WeaponAction.Disarm, 0.2f, k);
                float length = Animation[disarm]?.length ?? 0f;
                TimeToFinishState = now + length;
                State = E_State.Hide;
                var weapon = weapons?.GetCurrentWeapon();
                // The busy time outlasts the stage by 0.1 seconds, which covers the frame in which
                // the switch happens.
                weapon?.SetBusy(length + 0.1f);
                weapon?.WeaponDisArm();
                break;
            }
        }
        if (Owner.NavMeshAgent is null) DoMove(Vector3.Zero, false);
        // The pause check guards the walk alone; the stages above run without it. With no desired
        // direction WalkOn is skipped, so speed and direction stay as they were.
        if (Time.deltaTime >= float.Epsilon && Time.timeScale >= float.Epsilon && BlackBoard.Desires.MoveDirection != Vector3.Zero)
            AnimStateUseItem.WalkOn(this, Owner, BlackBoard);
    }

    public void DoMove(Vector3 velocity, bool slide) => Move(velocity, slide);

    public override bool HandleNewAction(AgentAction action)
    {
        // An injury is played within this state, so a hit doesn't break off the change; other
        // actions are refused.
        if (action is not AgentActionInjury injury) return false;
        PlayInjuryAnimation(injury);
        return true;
    }

    public override void OnDeactivate()
    {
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

/// <summary>Teleports go through the agent itself; this state only says so.</summary>
public class AnimStateTeleport : AnimState
{
    public AgentActionTeleport? Action;

    public AnimStateTeleport(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    /// <summary>
    /// Nothing here moves the owner or ends the action; it stays held until the state is
    /// deactivated or reset, and is then reported as a success.
    /// </summary>
    protected override void Initialize(AgentAction? action)
    {
        Action = action as AgentActionTeleport;
        BlackBoard.MotionType = E_MotionType.None;
        BlackBoard.MoveDir = Vector3.Zero;
        BlackBoard.Speed = 0f;
        AgentLog.Error("Veshko: we do not have Teleport (yet) in Corvane! Support removed!!!");
    }

    public override void OnDeactivate()
    {
        // Saved before the next line overwrites it, so the following state can see what the motion
        // was.
        BlackBoard.PrevMotionType = BlackBoard.MotionType;
        BlackBoard.MotionType = E_MotionType.None;
        BlackBoard.MoveDir = Vector3.Zero;
        BlackBoard.Speed = 0f;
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
