/*
 * Leads an agent through its reaction to a bait as a small state machine driven from Update. The
 * phase is kept on the BlackBoard and moves from Surprise to GoTo, ObjectReached and Stare. The
 * nearest bait is looked up again while the agent travels, so the order follows a bait that moves
 * or a nearer one that appears. The CheckBait key keeps the action going: it must be set for the
 * action to start, and the action completes once it is cleared.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Agents;

/// <summary>The bait reaction: surprise, go to the bait, then stare at it until it is gone.</summary>
public class GOAPActionCheckBait : GOAPAction
{
    public AgentActionGoToBase? Action;
    public Vector3 Position;
    public float Delay;

    public GOAPActionCheckBait(AgentHuman owner) : base(E_GOAPAction.CheckBait, owner)
    {
    }

    protected override bool CanRenew => true;

    protected override void RenewFields()
    {
        Action = null;
        Position = default;
        Delay = 0f;
    }

    public override void InitAction()
    {
        WorldEffects.SetWSProperty(E_PropKey.CheckBait, false);
        WorldEffects.SetWSProperty(E_PropKey.AtTargetPos, true);
        Cost = 1f;
        Precedence = 20;
        Interruptible = true;
    }

    /// <summary>
    /// Reads the agent's live key and ignores the planned state passed in.
    /// </summary>
    public override bool ValidateContextPreconditions(WorldState? current, bool planning) => ActionSupport.Key(Owner, E_PropKey.CheckBait);

    public override void Activate()
    {
        base.Activate();
        Owner.WorldState.SetWSProperty(E_PropKey.AtTargetPos, false);
        Delay = 0f;
    }

    public override void Update()
    {
        if (!Owner.IsAlive) return;
        if (Delay > 0f)
        {
            Delay -= Time.deltaTime;
            return;
        }
        BlackBoard bb = Owner.BlackBoard;
        if (bb.ActionPointOn) return;
        switch (bb.BaitPhase)
        {
            case E_BaitPhase.Surprise:
                PlaySurpriseAnim();
                break;
            case E_BaitPhase.GoTo:
                // Measured to the last known bait position, so an agent whose bait has vanished
                // still arrives there and moves on to the next phase.
                if (Vector3.Distance(Owner.Position, Position) < bb.BaitRange)
                {
                    // Turns the agent to face the bait before it stops.
                    bb.Desires.Rotation = AgentMath.LookRotation(Position - Owner.Position);
                    bb.BaitPhase = E_BaitPhase.ObjectReached;
                }
                else
                {
                    GameObject? bait = FindTheBestBait(Owner);
                    // Any pose other than Stand crawls.
                    if (ActionSupport.Pose(Owner) != E_BodyPose.Stand) CrawlTo(bait);
                    else GoTo(bait);
                }
                break;
            case E_BaitPhase.ObjectReached:
                ActionSupport.Idle(Owner);
                // Stare has no case here, so nothing more is ordered and the agent stays idle
                // until the key is cleared.
                bb.BaitPhase = E_BaitPhase.Stare;
                break;
        }
    }

    private void PlaySurpriseAnim()
    {
        if (Owner.AnimSet is not AnimSetZombie set) return;
        GameObject? bait = FindTheBestBait(Owner);
        // The phase stays at Surprise, so the search is repeated on the next Update.
        if (bait is null) return;
        Position = bait.transform.position;
        // Advanced before the pose check, so an agent that is not standing skips the animation but
        // still sets off.
        Owner.BlackBoard.BaitPhase = E_BaitPhase.GoTo;
        if (ActionSupport.Pose(Owner) != E_BodyPose.Stand) return;
        Owner.PlayAnim(set.GetBaitAnim(SurpriseAnimFor(Position - Owner.Position, Owner.Forward, Owner.Right)), E_TriState.Default);
    }

    /// <summary>Ahead within 45 degrees looks forward; otherwise the side of the bait.</summary>
    public static AnimSetZombie.E_BaitAnim SurpriseAnimFor(Vector3 toBait, Vector3 forward, Vector3 right)
    {
        // A bait 30 degrees off the forward axis gives LookForward. One straight to the right is
        // 90 degrees off forward and 0 off right, giving LookRight. One directly behind is 90
        // degrees off right, which is not below 90, so it gives LookLeft.
        float ahead = AgentMath.AngleDegrees(toBait, forward);
        if (ahead < 45f) return AnimSetZombie.E_BaitAnim.LookForward;
        float side = AgentMath.AngleDegrees(toBait, right);
        return side < 90f ? AnimSetZombie.E_BaitAnim.LookRight : AnimSetZombie.E_BaitAnim.LookLeft;
    }

    /// <summary>The zone's bait nearest to the agent; on equal distance the later one.</summary>
    public static GameObject? FindTheBestBait(AgentHuman agent)
    {
        GameZoneBase? zone = Mission.Instance?.CurrentGameZone;
        if (zone is null) return null;
        GameObject? best = null;
        float bestSqr = float.PositiveInfinity;
        List<IImportantObject> objects = zone.ImportantObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            IImportantObject obj = objects[i];
            if (obj.GetImportantObjectType() is not (E_ImportantObjectType.Bait or E_ImportantObjectType.GrenadeBait)) continue;
            GameObject? go = obj.GetGameObject();
            // The first test sees only a missing reference; the second asks the engine object
            // itself whether it is still usable.
            if (go is null || !go) continue;
            float d = Vector3.DistanceSquared(go.transform.position, agent.Position);
            // The infinite start lets the first bait win, and accepting equality lets a later one
            // replace it.
            if (d <= bestSqr)
            {
                bestSqr = d;
                best = go;
            }
        }
        return best;
    }

    /// <summary>
    /// True while the active order ends within 0.5 units of the bait, which avoids queuing a new
    /// order on every Update.
    /// </summary>
    private bool SameOrder(GameObject bait) =>
        Action != null && Action.IsActive() && Vector3.DistanceSquared(Action.FinalPosition, bait.transform.position) < 0.25f;

    private void GoTo(GameObject? bait)
    {
        // With no bait left, the old order and Position stay in force.
        if (bait is null || SameOrder(bait)) return;
        Position = bait.transform.position;
        if (AgentActionFactory.Create(AgentActionFactory.E_Type.Goto) is not AgentActionGoTo order) return;
        order.FinalPosition = Position;
        order.DontChangeParameters = false;
        order.MoveType = E_MoveType.Forward;
        order.Motion = E_MotionType.Run;
        if (Owner.BlackBoard.Desires.LookAtTarget) order.LookTarget = bait.transform;
        Action = order;
        Owner.BlackBoard.ActionAdd(order);
    }

    private void CrawlTo(GameObject? bait)
    {
        if (bait is null || SameOrder(bait)) return;
        Position = bait.transform.position;
        // Passing false makes the crawler look at the bait instead of an enemy. If no order comes
        // back, Action is null and the next Update tries again.
        Action = ActionSupport.Crawl(Owner, Position, bait.transform, false);
    }

    public override bool IsActionComplete() => !Owner.BlackBoard.ActionPointOn && !ActionSupport.Key(Owner, E_PropKey.CheckBait);

    /// <summary>
    /// Having no order is valid, since the Surprise phase runs without one.
    /// </summary>
    public override bool ValidateAction() => Action == null || !Action.IsFailed();

    public override void Deactivate()
    {
        Owner.WorldState.SetWSProperty(E_PropKey.AtTargetPos, true);
        // Clearing the key also blocks a restart, because validation requires it to be set again.
        Owner.WorldState.SetWSProperty(E_PropKey.CheckBait, false);
        if (Action != null && Action.IsActive()) ActionSupport.Idle(Owner);
        Action = null;
        base.Deactivate();
    }
}
