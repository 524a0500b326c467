/*
 * Walks or runs a boss toward its dangerous enemy, replacing the movement order when the enemy
 * moves or the order grows old. The base class holds the whole flow: Activate picks the gait,
 * starts a spell of invulnerability and orders the first walk, and Update follows the enemy and
 * watches for fright. Subclasses supply the gait, the length of the spell and the reaction to
 * fright. They also back the fright state with static fields, so bosses of one kind share it while
 * the two kinds stay apart.
 */
using System.Collections;
using System.Numerics;
using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>
/// A boss's approach: it cannot be hurt for a moment whenever it starts to walk, and once frightened the boss kind
/// runs. The fright state is shared by every boss of the kind.
/// </summary>
public abstract class GOAPActionBossGoToBase : GOAPAction
{
    public AgentActionGoTo? Action;
    public Vector3 Position;
    public float NextPathRecalcTime;
    public E_MotionType MotionType;

    protected GOAPActionBossGoToBase(E_GOAPAction type, AgentHuman owner) : base(type, owner)
    {
    }

    /// <summary>
    /// Abstract so that each subclass can point it at its own static field; a static field here
    /// would be shared by both kinds.
    /// </summary>
    protected abstract bool RunLikeHellShared { get; set; }

    protected abstract float NextLookAroundTimeShared { get; set; }

    /// <summary>How long a walk that starts now leaves the boss unhurt.</summary>
    protected abstract float InvulnerableTime { get; }

    /// <summary>
    /// Called from InitAction and Activate; the MotionType it sets is copied into each order made
    /// until the next call.
    /// </summary>
    public abstract void SetMotionType();

    /// <summary>What the fright does beyond running from now on.</summary>
    protected virtual void OnFrightened()
    {
    }

    public override void InitAction()
    {
        WorldPreconditions.SetWSProperty(E_PropKey.BodyPose, E_BodyPose.Stand);
        WorldEffects.SetWSProperty(E_PropKey.InWeaponRange, true);
        WorldEffects.SetWSProperty(E_PropKey.AtTargetPos, true);
        Cost = 1f;
        Precedence = 20;
        // Written to the agent's live state, whereas the lines above describe the action to the
        // planner.
        Owner.WorldState.SetWSProperty(E_PropKey.AtTargetPos, false);
        // The state behind this is static, so initialising the action for one boss also calms the
        // others of its kind.
        RunLikeHellShared = false;
        NextLookAroundTimeShared = 0f;
        SetMotionType();
    }

    public override void Activate()
    {
        base.Activate();
        NextPathRecalcTime = 0f;
        // Must come before the order is created, which copies MotionType.
        SetMotionType();
        Owner.StartCoroutine(DoSetInvulnerable(InvulnerableTime));
        // Without an enemy the boss is sent to where it stands, which IsActionComplete then sees
        // as arrived.
        CreateAgentActionGoTo(Owner.BlackBoard.DangerousEnemy?.Position ?? Owner.Position);
    }

    public override void Update()
    {
        BlackBoard bb = Owner.BlackBoard;
        if (bb.ActionPointOn || bb.DangerousEnemy is not { } enemy) return;
        // Fear is wiped before the test below, so a boss cannot take fright while it is
        // invulnerable.
        if (Owner.IsInvulnerable) bb.SetFear(0f);
        float now = LevelTime.Now;
        if (now > NextLookAroundTimeShared && bb.Fear > 50f)
        {
            // A fright at 200 s rules out another for this kind of boss until after 300 s.
            NextLookAroundTimeShared = now + 100f;
            // Makes the current order count as expired, so the next Update that gets as far as
            // CreateAgentActionGoTo replaces it.
            NextPathRecalcTime = 0f;
            RunLikeHellShared = true;
            OnFrightened();
            return;
        }
        CreateAgentActionGoTo(enemy.Position);
    }

    private void CreateAgentActionGoTo(Vector3 target)
    {
        float now = LevelTime.Now;
        // Keeps an active order while the enemy is within 0.5 units of its destination (0.25
        // squared) and its 30 s have not run out. The comparison is with the order's own
        // destination, so small steps add up: two moves of 0.3 in one direction bring a new order.
        if (Action != null && Action.IsActive() && Vector3.DistanceSquared(Action.FinalPosition, target) < 0.25f && NextPathRecalcTime > now)
            return;
        Position = target;
        NextPathRecalcTime = now + 30f;
        if (AgentActionFactory.Create(AgentActionFactory.E_Type.Goto) is not AgentActionGoTo order) return;
        order.FinalPosition = target;
        order.MoveType = E_MoveType.Forward;
        order.Motion = MotionType;
        order.DontChangeParameters = false;
        order.ReselectMoveAnim = false;
        ActionSupport.StopAtTarget(Owner);
        ActionSupport.ChooseLookTarget(Owner, order);
        Action = order;
        Owner.BlackBoard.ActionAdd(order);
    }

    public override bool IsActionComplete()
    {
        BlackBoard bb = Owner.BlackBoard;
        if (bb.ActionPointOn) return false;
        // Both sides are squared. Position is the last ordered destination, which can lag slightly
        // behind the enemy.
        if (Vector3.DistanceSquared(Owner.Position, Position) < bb.sqrWeaponRange) return true;
        return Action != null && Action.IsSuccess();
    }

    public override bool ValidateAction()
    {
        // A failed order, or a boss brought down to a crawl, ends the approach.
        if (Action != null && Action.IsFailed()) return false;
        return ActionSupport.Pose(Owner) != E_BodyPose.Crawl;
    }

    public override void Deactivate()
    {
        // Set on every exit, including a failed or abandoned walk.
        Owner.WorldState.SetWSProperty(E_PropKey.AtTargetPos, true);
        if (Action != null && Action.IsActive()) ActionSupport.Idle(Owner);
        Action = null;
        base.Deactivate();
    }

    /// <summary>
    /// Runs on the owner, and Deactivate does not stop it, so the spell outlasts an approach that
    /// ends early.
    /// </summary>
    protected IEnumerator DoSetInvulnerable(float time)
    {
        BlackBoard bb = Owner.BlackBoard;
        bb.ReactOnHits = false;
        bb.Invulnerable = true;
        yield return new WaitForSeconds(time);
        bb.Invulnerable = false;
        bb.ReactOnHits = true;
    }

    protected IEnumerator DoPlayAnim(string name)
    {
        float length = Owner.PlayAnim(name, E_TriState.True);
        // Wakes 0.2 s before the animation ends: a 3 s animation waits 2.8 s.
        yield return new WaitForSeconds(length - 0.2f);
        Owner.BlackBoard.Invulnerable = false;
    }
}

/// <summary>The big boss walks, 4.5 s unhurt at each start (3 s once it runs); frightened it roars and runs.</summary>
public class GOAPActionBoss1GoTo : GOAPActionBossGoToBase
{
    public static float NextLookAroundTime;
    public static bool RunLikeHell;

    public GOAPActionBoss1GoTo(AgentHuman owner) : base(E_GOAPAction.Boss1Goto, owner)
    {
    }

    protected override bool RunLikeHellShared { get => RunLikeHell; set => RunLikeHell = value; }

    protected override float NextLookAroundTimeShared { get => NextLookAroundTime; set => NextLookAroundTime = value; }

    protected override float InvulnerableTime => RunLikeHell ? 3f : 4.5f;

    public override void SetMotionType() => MotionType = RunLikeHell ? E_MotionType.Run : E_MotionType.Walk;

    protected override void OnFrightened()
    {
        // Fear has to build up from zero again before it can count toward another fright.
        Owner.BlackBoard.SetFear(0f);
        Owner.StartCoroutine(DoPlayAnim("BossIdle"));
    }
}

/// <summary>The seasonal boss runs two walks in three, 1 s unhurt at each start, and gives way to its throw.</summary>
public class GOAPActionBossSantaGoTo : GOAPActionBossGoToBase
{
    public static float NextLookAroundTime;
    public static bool RunLikeHell;

    public GOAPActionBossSantaGoTo(AgentHuman owner) : base(E_GOAPAction.BossSantaGoto, owner)
    {
    }

    protected override bool RunLikeHellShared { get => RunLikeHell; set => RunLikeHell = value; }

    protected override float NextLookAroundTimeShared { get => NextLookAroundTime; set => NextLookAroundTime = value; }

    protected override float InvulnerableTime => 1f;

    public override void SetMotionType()
    {
        // The draw is 0, 1 or 2 and only 0 walks. Once frightened, the boss runs without a draw.
        MotionType = RunLikeHell || Random.Range(0, 3) != 0 ? E_MotionType.Run : E_MotionType.Walk;
    }

    public override bool ValidateAction() => base.ValidateAction() && !GOAPActionGoToWeaponRange.VomitCanTakeOver(Owner);
}
