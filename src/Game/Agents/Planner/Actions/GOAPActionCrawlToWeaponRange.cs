/*
 * Moves a crawling agent toward its dangerous enemy until it is well within weapon range. Activate
 * and Update both go through CreateAgentActionCrawlTo, which queues a new order only when the old
 * one has ended or the enemy has moved far enough. Position remembers the last ordered destination
 * and is what completion is measured against.
 */
using System.Numerics;
using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>Crawls a zombie that lost a leg into reach of its enemy.</summary>
public class GOAPActionCrawlToWeaponRange : GOAPAction
{
    public AgentActionCrawlTo? Action;
    public Vector3 Position;

    public GOAPActionCrawlToWeaponRange(AgentHuman owner) : base(E_GOAPAction.CrawlToWeaponRange, owner)
    {
    }

    protected override bool CanRenew => true;

    protected override void RenewFields()
    {
        Action = null;
        Position = default;
    }

    public override void InitAction()
    {
        WorldPreconditions.SetWSProperty(E_PropKey.BodyPose, E_BodyPose.Crawl);
        WorldEffects.SetWSProperty(E_PropKey.InWeaponRange, true);
        WorldEffects.SetWSProperty(E_PropKey.AtTargetPos, true);
        Cost = 5f;
        Precedence = 20;
        Interruptible = true;
        // Changes the agent's live state as soon as the action is initialised, not when it is
        // activated.
        Owner.WorldState.SetWSProperty(E_PropKey.AtTargetPos, false);
    }

    public override void Activate()
    {
        base.Activate();
        // Without an enemy the target is the agent's own position, so the crawl counts as finished
        // straight away.
        CreateAgentActionCrawlTo(Owner.BlackBoard.DangerousEnemy?.Position ?? Owner.Position);
    }

    public override void Update()
    {
        BlackBoard bb = Owner.BlackBoard;
        if (bb.ActionPointOn) return;
        if (bb.DangerousEnemy is not { } enemy)
        {
            AgentLog.Error("GOAPActionCrawlToWeaponRange.Update() : Owner.BlackBoard.DangerousEnemy = NULL, name=" + Owner.gameObject.name);
            return;
        }
        CreateAgentActionCrawlTo(enemy.Position);
    }

    private void CreateAgentActionCrawlTo(Vector3 target)
    {
        // An order is kept while the enemy stays within 0.5 units of its destination, since 0.25
        // is a squared distance.
        if (Action != null && Action.IsActive() && Vector3.DistanceSquared(Action.FinalPosition, target) < 0.25f) return;
        Position = target;
        // The null look target is never read, because passing true lets ChooseLookTarget pick one.
        Action = ActionSupport.Crawl(Owner, target, null, true);
    }

    public override bool IsActionComplete()
    {
        BlackBoard bb = Owner.BlackBoard;
        if (bb.ActionPointOn) return false;
        // Stops at three quarters of the range: with a range of 2, the crawl ends within 1.5. The
        // margin helps when the enemy has drifted a little from Position.
        if (Vector3.Distance(Owner.Position, Position) < 0.75f * bb.WeaponRange) return true;
        return Action != null && Action.IsSuccess();
    }

    public override bool ValidateAction() => Action == null || !Action.IsFailed();

    public override void Deactivate()
    {
        Owner.WorldState.SetWSProperty(E_PropKey.AtTargetPos, true);
        // Idle is queued only to cut short a crawl still under way; a finished one needs no
        // stopping.
        if (Action != null && Action.IsActive()) ActionSupport.Idle(Owner);
        Action = null;
        base.Deactivate();
    }
}
