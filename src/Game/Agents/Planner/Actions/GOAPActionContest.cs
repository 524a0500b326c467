/*
 * Runs one side of a grapple, with the same class serving zombie and player. InitAction gives them
 * different planner conditions; Activate queues a contest order against the owner's ContestEnemy,
 * and the action lasts until that order is no longer active. Deactivate clears the Contest key and
 * returns the owner to idle.
 */
namespace Rotmarch.Game.Agents;

/// <summary>
/// The grapple: a zombie in reach of a player who looks away takes hold (and so kills its target); the player answers
/// the grab. Each side hands a contest order to its animation machine, whose contest state plays it out.
/// </summary>
public class GOAPActionContest : GOAPAction
{
    public const float ContestTime = 5f;

    public AgentActionContest? Action;

    public GOAPActionContest(AgentHuman owner) : base(E_GOAPAction.Contest, owner)
    {
    }

    protected override bool CanRenew => true;

    protected override void RenewFields()
    {
        Action = null;
    }

    public override void InitAction()
    {
        // Only a zombie needs the range and the Contest key, and only its grapple counts as
        // killing the target. For a player the action just clears Contest.
        if (!Owner.IsPlayer)
        {
            WorldPreconditions.SetWSProperty(E_PropKey.InContestRange, true);
            WorldPreconditions.SetWSProperty(E_PropKey.Contest, true);
            WorldEffects.SetWSProperty(E_PropKey.KillTarget, true);
        }
        WorldEffects.SetWSProperty(E_PropKey.Contest, false);
        Cost = 1f;
        Precedence = 100;
        Interruptible = false;
    }

    public override bool ValidateContextPreconditions(WorldState? current, bool planning) => !ActionSupport.VisibleTargetInContest(Owner);

    public override void Activate()
    {
        base.Activate();
        // A missing opponent is only logged; the order is still created, with a null Enemy.
        if (Owner.ContestEnemy is null)
        {
            BlackBoard bb = Owner.BlackBoard;
            AgentLog.Info("GOAPActionContest: Zombie=" + Owner.name + ", DangerousEnemy=" + (bb.DangerousEnemy is { } d ? d.name : "")
                + ", VisibleTarget=" + (bb.VisibleTarget is { } v ? v.name : "") + ", Contest="
                + (ActionSupport.Key(Owner, E_PropKey.Contest) ? "True" : "False"));
        }
        CreateAgentActionContest(Owner.ContestEnemy);
    }

    public void CreateAgentActionContest(AgentHuman? enemy)
    {
        Action = AgentActionFactory.Create(AgentActionFactory.E_Type.Contest) as AgentActionContest;
        if (Action is null) return;
        Action.Enemy = enemy;
        // Gives the contest order a time of 5.
        Action.Time = ContestTime;
        Owner.BlackBoard.ActionAdd(Action);
    }

    public override void Update()
    {
        // If the owner dies during the grapple, the opponent is told to stop, so it is not left
        // held by a dead agent.
        if (!Owner.IsAlive && Action?.Enemy is { } enemy) enemy.StopContest(Owner);
    }

    public override bool IsActionComplete()
    {
        if (Owner.BlackBoard.ActionPointOn) return false;
        // A missing order counts as complete, but an action point in use still delays the end.
        return Action is null || !Action.IsActive();
    }

    public override bool ValidateAction() => Action is null || !Action.IsFailed();

    public override void Deactivate()
    {
        Owner.WorldState.SetWSProperty(E_PropKey.AtTargetPos, true);
        // Cleared on every exit, so a zombie needs the key set anew before it can plan another
        // grapple.
        Owner.WorldState.SetWSProperty(E_PropKey.Contest, false);
        ActionSupport.Idle(Owner);
        Action = null;
        base.Deactivate();
    }
}
