/*
 * Ties the Contest world-state key to a planner goal: a true key gives the goal its configured
 * relevancy, planning looks for a state where the key is false, and the running goal counts as
 * satisfied when its plan finishes.
 */
using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>The player's answer to a grab: relevant while the player's contest key is up, done when its plan ends.</summary>
public class GOAPGoalContest : GOAPGoal
{
    public GOAPGoalContest(AgentHuman owner) : base(E_GOAPGoals.Contest, owner)
    {
    }

    public override void InitGoal()
    {
    }

    public override float GetMaxRelevancy() => Owner.BlackBoard.GoapSetup.ContestRelevancy;

    public override void CalculateGoalRelevancy() =>
        GoalRelevancy = Owner.WorldState.GetWSProperty(E_PropKey.Contest) is { Bool: true } ? Owner.BlackBoard.GoapSetup.ContestRelevancy : 0f;

    public override void SetDisableTime() => NextEvaluationTime = LevelTime.Now + 0.05f;

    public override void SetWSSatisfactionForPlanning(WorldState worldState) => worldState.SetWSProperty(E_PropKey.Contest, false);

    /// <summary>
    /// A key that is absent does not satisfy the goal, since the pattern needs a stored value that
    /// is false.
    /// </summary>
    public override bool IsWSSatisfiedForPlanning(WorldState worldState) => worldState.GetWSProperty(E_PropKey.Contest) is { Bool: false };

    public override bool Activate(GOAPPlan plan)
    {
        Owner.BlackBoard.Desires.LookAtTarget = true;
        return base.Activate(plan);
    }

    public override bool IsSatisfied() => IsPlanFinished();
}
