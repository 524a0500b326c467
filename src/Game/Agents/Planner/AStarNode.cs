namespace Rotmarch.Game.Agents;

/// <summary>One node of a search, linked into the open or closed list.</summary>
public class AStarNode
{
    public enum E_AStarFlags
    {
        Unchecked = 0,
        Open = 1,
        Closed = 2,
        NotPassable = 3,
    }

    public short NodeID = -1;
    public float G;
    public float H;
    public float F = float.MaxValue;
    public AStarNode? Next;
    public AStarNode? Previous;
    public AStarNode? Parent;
    public E_AStarFlags Flag;

    /// <summary>Back to the state of a freshly made node, for reuse.</summary>
    public virtual void Clear(short id)
    {
        NodeID = id;
        G = 0f;
        H = 0f;
        F = float.MaxValue;
        Next = null;
        Previous = null;
        Parent = null;
        Flag = E_AStarFlags.Unchecked;
    }
}

/// <summary>A planner search node: what must hold before the chain from here runs, and what is known to hold.</summary>
public class AStarGOAPNode : AStarNode
{
    public readonly WorldState CurrentState = new();
    public readonly WorldState GoalState = new();

    public override void Clear(short id)
    {
        base.Clear(id);
        CurrentState.Reset();
        GoalState.Reset();
    }
}
