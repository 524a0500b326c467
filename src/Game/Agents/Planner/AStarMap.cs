/*
 * Defines what AStarEngine needs from a problem: the map supplies nodes and neighbours, the goal
 * supplies costs and the finishing test.
 */
namespace Rotmarch.Game.Agents;

/// <summary>The graph a search walks.</summary>
public abstract class AStarMap
{
    public abstract int GetNumAStarNeighbours(AStarNode node);
    /// <summary>
    /// Valid after GetNumAStarNeighbours for the same node; -1 ends the engine's loop early.
    /// </summary>
    public abstract short GetAStarNeighbour(AStarNode node, short index);
    public abstract AStarNode? CreateANode(short id);
    public abstract AStarNode.E_AStarFlags GetAStarFlags(short nodeId);

    public virtual void SetAStarFlags(short nodeId, AStarNode.E_AStarFlags flag)
    {
    }

    public abstract bool CompareNodes(AStarNode node1, AStarNode node2);
    public abstract void Cleanup();
}

/// <summary>The target and the costs of a search.</summary>
public abstract class AStarGoal
{
    public abstract void SetDestNode(AStarNode node);
    public abstract float GetHeuristicDistance(AgentHuman ai, AStarNode node, bool firstRun);
    /// <summary>
    /// Called before GetHeuristicDistance for each neighbour, so it may prepare nodeTwo for it.
    /// </summary>
    public abstract float GetActualCost(AStarNode nodeOne, AStarNode nodeTwo);
    public abstract bool IsAStarFinished(AStarNode? currNode);
    public abstract bool IsAStarNodePassable(int node);
    public abstract void Cleanup();
}
