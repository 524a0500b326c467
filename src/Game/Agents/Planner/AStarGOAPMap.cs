namespace Rotmarch.Game.Agents;

/// <summary>The planner's graph: a node applies one of the agent's actions, reached by the keys it makes true.</summary>
public class AStarGOAPMap : AStarMap
{
    private const int KeyCount = (int)E_PropKey.Count;

    public AgentHuman? Ai;

    private readonly List<GOAPAction>?[] m_EffectsTable = new List<GOAPAction>?[KeyCount];
    // made as big as a body's actions while the pools fill, so a body's first search does not grow it
    private readonly List<GOAPAction> m_Neighbours = new((int)E_GOAPAction.Count);

    // One pool for every agent's searches: a search holds its nodes only until its plan is read, and searches never
    // overlap, so a body's first deep plan takes nodes an earlier body left rather than growing a pool of its own.
    private static readonly List<AStarGOAPNode> s_NodePool = new(RESERVE_STEP);
    private static int s_NodesInUse;

    /// <summary>Nodes the pool grows by when a search needs more than it holds.</summary>
    internal const int RESERVE_STEP = 32;

    internal static int NodePoolSize => s_NodePool.Count;

    /// <summary>
    /// Fills the pool to at least <paramref name="count"/> nodes, so a level's fight plans from nodes made while it
    /// loaded.
    /// </summary>
    public static void ReserveNodes(int count)
    {
        if (count <= s_NodePool.Count) return;
        if (s_NodePool.Capacity < count) s_NodePool.Capacity = count;
        while (s_NodePool.Count < count) s_NodePool.Add(new AStarGOAPNode());
    }

    public void Initialise(AgentHuman ai)
    {
        Ai = ai;
        m_Neighbours.Clear();
        s_NodesInUse = 0;
    }

    /// <summary>As a new map that keeps its nodes and lists for the next searches.</summary>
    public void Restart()
    {
        Ai = null;
        m_Neighbours.Clear();
        for (int k = 0; k < KeyCount; k++) m_EffectsTable[k]?.Clear();
    }

    public void BuildActionsEffectsTable()
    {
        if (Ai == null) return;
        for (int kind = 0; kind < (int)E_GOAPAction.Count; kind++)
        {
            GOAPAction? action = Ai.GetAction((E_GOAPAction)kind);
            if (action == null) continue;
            for (int k = 0; k < KeyCount; k++)
            {
                List<GOAPAction> list = m_EffectsTable[k] ??= new List<GOAPAction>();
                if (action.WorldEffects.IsWSPropertySet((E_PropKey)k)) list.Add(action);
            }
        }
    }

    /// <summary>Actions that make true a key on which the node's goal and current states disagree.</summary>
    public override int GetNumAStarNeighbours(AStarNode node)
    {
        m_Neighbours.Clear();
        if (node is not AStarGOAPNode goapNode) return 0;

        WorldStateProp?[] current = goapNode.CurrentState.WorldStateProperties;
        WorldStateProp?[] goal = goapNode.GoalState.WorldStateProperties;
        for (int k = 0; k < KeyCount; k++)
        {
            WorldStateProp? c = current[k];
            WorldStateProp? g = goal[k];
            if (c is null || g is null || c.Equals(g)) continue;
            List<GOAPAction>? list = m_EffectsTable[k];
            if (list == null) continue;
            for (int i = 0; i < list.Count; i++)
            {
                GOAPAction action = list[i];
                if (action.ValidateContextPreconditions(goapNode.CurrentState, true)) m_Neighbours.Add(action);
            }
        }

        SortByPrecedence(m_Neighbours);
        return m_Neighbours.Count;
    }

    public override short GetAStarNeighbour(AStarNode node, short index)
    {
        return (uint)index < (uint)m_Neighbours.Count ? (short)m_Neighbours[index].Type : (short)-1;
    }

    public override AStarNode CreateANode(short id)
    {
        // a deeper search than any before grows the pool by a step at once, not a node at a time
        if (s_NodesInUse >= s_NodePool.Count) ReserveNodes(s_NodePool.Count + RESERVE_STEP);
        AStarGOAPNode node = s_NodePool[s_NodesInUse++];
        node.Clear(id);
        return node;
    }

    public override AStarNode.E_AStarFlags GetAStarFlags(short nodeId) => AStarNode.E_AStarFlags.Unchecked;

    public override bool CompareNodes(AStarNode node1, AStarNode node2)
    {
        GOAPAction? a = GetAction(node1.NodeID);
        GOAPAction? b = GetAction(node2.NodeID);
        return a != null && b != null && a.Precedence > b.Precedence;
    }

    public GOAPAction? GetAction(int nodeId)
    {
        if (nodeId == -1 || Ai == null) return null;
        return Ai.GetAction((E_GOAPAction)nodeId);
    }

    public override void Cleanup()
    {
    }

    // Stable, and allocation-free unlike a sort with a comparer object over a list.
    private static void SortByPrecedence(List<GOAPAction> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            GOAPAction item = list[i];
            int j = i - 1;
            while (j >= 0 && PrecedenceComparer.Instance.Compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
