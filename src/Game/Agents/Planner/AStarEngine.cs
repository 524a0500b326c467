/*
 * Runs a best-first search whose graph, costs and node lists are supplied by an AStarMap, an
 * AStarGoal and an AStarStorage. Setup must come before RunAStar, which starts at the End node and
 * expands the cheapest open node until the goal accepts one. The result is left in CurrentNode:
 * null means no plan, otherwise the Parent links lead back to the starting node. Cleanup drops
 * that result, so the plan has to be read first.
 */
namespace Rotmarch.Game.Agents;

/// <summary>A* over a map toward a goal, bounded so that one AI tick always ends.</summary>
public class AStarEngine
{
    /// <summary>Default bound on expansions; far above what real action sets need.</summary>
    public const int DefaultMaxExpansions = 512;

    public AStarGoal? Goal;
    public AStarMap? Map;
    public AStarStorage? Storage;
    public AStarNode? CurrentNode;
    public short Start;
    public short End;

    /// <summary>A search that expands this many nodes without finishing gives up as "no plan".</summary>
    public int MaxExpansions = DefaultMaxExpansions;

    /// <summary>Nodes expanded by the last search.</summary>
    public int Expansions { get; private set; }

    public void Setup(AStarGoal goal, AStarStorage storage, AStarMap map)
    {
        Goal = goal;
        Storage = storage;
        Map = map;
        storage.ResetStorage(map);
    }

    public void RunAStar(AgentHuman ai)
    {
        Expansions = 0;
        AStarGoal? goal = Goal;
        AStarMap? map = Map;
        AStarStorage? storage = Storage;
        if (goal == null || map == null || storage == null)
        {
            CurrentNode = null;
            return;
        }

        CurrentNode = map.CreateANode(End);
        if (CurrentNode == null) return;
        storage.AddToOpenList(CurrentNode, map);
        // Passing true makes the goal load its wanted state into this first node; later nodes
        // inherit theirs through the cost call.
        float h0 = goal.GetHeuristicDistance(ai, CurrentNode, true);
        CurrentNode.G = 0f;
        CurrentNode.H = h0;
        CurrentNode.F = h0;

        while (true)
        {
            CurrentNode = storage.RemoveCheapestOpenNode(map);
            if (CurrentNode == null) return;
            storage.AddToClosedList(CurrentNode, map);
            if (goal.IsAStarFinished(CurrentNode)) return;

            // Tested after the finishing test, so with a bound of 512 the 513th node taken can
            // still be the answer, but is not expanded.
            if (Expansions >= MaxExpansions)
            {
                AgentLog.Error("AStarEngine: no plan, search stopped after " + Expansions + " expansions");
                CurrentNode = null;
                return;
            }
            Expansions++;

            // AStarGOAPMap fills its neighbour list in this call and the indexed reads below use
            // it, so nothing inside the loop may ask for another node's neighbours.
            int count = map.GetNumAStarNeighbours(CurrentNode);
            for (short i = 0; i < count; i++)
            {
                short id = map.GetAStarNeighbour(CurrentNode, i);
                if (id == -1) break;

                // AStarGOAPMap reports Unchecked for every id, so there each neighbour gets a new
                // node and one action can occur in several chains, or twice in one.
                AStarNode.E_AStarFlags flag = map.GetAStarFlags(id);
                AStarNode? node;
                if (flag == AStarNode.E_AStarFlags.Closed)
                {
                    node = storage.FindInClosedList(id);
                }
                else if (flag == AStarNode.E_AStarFlags.Open)
                {
                    node = storage.FindInOpenList(id);
                }
                else
                {
                    node = goal.IsAStarNodePassable(id) ? map.CreateANode(id) : null;
                }
                if (node == null || ReferenceEquals(node, CurrentNode.Parent)) continue;

                // The cost call prepares the node's states that the heuristic then reads.
                float g = CurrentNode.G + goal.GetActualCost(CurrentNode, node);
                float h = goal.GetHeuristicDistance(ai, node, false);
                float f = g + h;
                // A new node starts with F at float.MaxValue, so a finite score passes, while a
                // missing action, costed at float.MaxValue, is dropped.
                if (f >= node.F) continue;

                node.H = h;
                node.F = f;
                node.G = g;
                if (flag == AStarNode.E_AStarFlags.Closed) storage.RemoveFromClosedList(id, map);
                storage.AddToOpenList(node, map);
                node.Parent = CurrentNode;
            }
        }
    }

    /// <summary>As a new engine, keeping its expansion bound.</summary>
    public void Restart()
    {
        Cleanup();
        Expansions = 0;
    }

    public void Cleanup()
    {
        Start = 0;
        End = 0;
        Goal = null;
        Map = null;
        Storage = null;
        CurrentNode = null;
    }
}
