/*
 * Lets AStarEngine plan backwards, from what the goal wants to what the agent's world already
 * offers. Each node carries a goal state and a current state; GetActualCost copies both from the
 * node before, and GetHeuristicDistance then works the node's action into them and counts the keys
 * still in disagreement. When none is left, IsPlanValid replays the chain forwards before the
 * search may end. Initialise must supply the map and goal first.
 */
namespace Rotmarch.Game.Agents;

/// <summary>The planner's costs and finishing test for one goal.</summary>
public class AStarGOAPGoal : AStarGoal
{
    public GOAPGoal? Goal;
    public AStarGOAPMap? Map;

    /// <summary>
    /// Reused by each IsPlanValid call to avoid an allocation, so its content means nothing between
    /// calls.
    /// </summary>
    private readonly WorldState m_Scratch = new();

    public void Restart()
    {
        Goal = null;
        Map = null;
        m_Scratch.Reset();
    }

    public void Initialise(AgentHuman ai, AStarGOAPMap map, GOAPGoal goal)
    {
        Map = map;
        Goal = goal;
    }

    public override void SetDestNode(AStarNode node)
    {
    }

    /// <summary>How many keys the node's goal state still needs made true.</summary>
    public override float GetHeuristicDistance(AgentHuman ai, AStarNode node, bool firstRun)
    {
        var goapNode = (AStarGOAPNode)node;
        if (firstRun)
        {
            goapNode.GoalState.Reset();
            Goal?.SetWSSatisfactionForPlanning(goapNode.GoalState);
            Goal?.ChangeCurrentWSForPlanning(goapNode.CurrentState);
        }
        else if (Map?.GetAction(node.NodeID) is { } action)
        {
            action.SolvePlanWSVariable(goapNode.CurrentState, goapNode.GoalState);
            action.SetPlanWSPreconditions(goapNode.GoalState);
        }

        // Must precede the count: the action's preconditions may have added keys for which the
        // current state has no value yet.
        MergeStates(ai, goapNode.CurrentState, goapNode.GoalState);
        return goapNode.GoalState.GetNumWorldStateDifferences(goapNode.CurrentState);
    }

    public override float GetActualCost(AStarNode nodeOne, AStarNode nodeTwo)
    {
        var from = (AStarGOAPNode)nodeOne;
        var to = (AStarGOAPNode)nodeTwo;
        // Each node needs its own copy, since the heuristic changes both states. Calling this
        // after the heuristic would overwrite that work.
        to.CurrentState.CopyWorldState(from.CurrentState);
        to.GoalState.CopyWorldState(from.GoalState);
        GOAPAction? action = Map?.GetAction(nodeTwo.NodeID);
        return action?.Cost ?? float.MaxValue;
    }

    public override bool IsAStarFinished(AStarNode? currNode)
    {
        return currNode == null || IsPlanValid((AStarGOAPNode)currNode);
    }

    /// <summary>Runs the chain forward from the node's requirements and asks the goal whether it holds at the end.</summary>
    public bool IsPlanValid(AStarGOAPNode node)
    {
        if (node.GoalState.GetNumWorldStateDifferences(node.CurrentState) != 0) return false;

        WorldState w = m_Scratch;
        w.CopyWorldState(node.GoalState);
        // The search ran backwards, so the Parent links give the order of execution: if B was
        // chosen first and A then added to enable it, the walk applies A, then B, and stops at the
        // starting node, whose id is -1.
        for (AStarNode? walk = node; walk != null && walk.NodeID != -1; walk = walk.Parent)
        {
            GOAPAction? action = Map?.GetAction(walk.NodeID);
            if (action == null) return false;
            if (action.WorldPreconditions.GetNumUnsatisfiedWorldStateProps(w) != 0) return false;
            if (!action.ValidateContextPreconditions(w, true)) return false;
            action.ApplyWSEffects(w, null);
        }
        // Read before the reset below, which clears the state being judged.
        bool satisfied = Goal != null && Goal.IsWSSatisfiedForPlanning(w);
        w.Reset();
        return satisfied;
    }

    /// <summary>Keys the goal needs and the current state lacks are taken from the agent's live world.</summary>
    public void MergeStates(AgentHuman ai, WorldState currentState, WorldState goalState)
    {
        WorldStateProp?[] goal = goalState.WorldStateProperties;
        WorldStateProp?[] current = currentState.WorldStateProperties;
        WorldStateProp?[] live = ai.WorldState.WorldStateProperties;
        for (int k = 0; k < goal.Length; k++)
        {
            // A value the current state already holds is kept, so the live world cannot overwrite
            // what the chain has worked out.
            if (goal[k] == null || current[k] != null) continue;
            if (live[k] is { } prop) currentState.SetWSProperty(prop);
        }
    }

    /// <summary>
    /// Unsuitable actions are filtered earlier, by the context check in
    /// AStarGOAPMap.GetNumAStarNeighbours.
    /// </summary>
    public override bool IsAStarNodePassable(int node) => true;

    public override void Cleanup()
    {
    }
}
