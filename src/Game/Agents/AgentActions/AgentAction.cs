namespace Rotmarch.Game.Agents;

/// <summary>A pooled command to the parts of one agent.</summary>
public class AgentAction
{
    public enum E_State
    {
        E_ACTIVE = 0,
        E_SUCCESS = 1,
        E_FAILED = 2,
        E_UNUSED = 3,
    }

    public readonly AgentActionFactory.E_Type Type;
    public E_State Status;

    /// <summary>
    /// Counts the times the pool has handed this object out: a part that keeps an action it started can tell it from
    /// the same object lent to another agent after its own use ended and it went back.
    /// </summary>
    public int Lease { get; private set; }

    internal void Lend() => Lease++;

    protected AgentAction(AgentActionFactory.E_Type type)
    {
        Type = type;
    }

    public E_State GetStatus() => Status;
    public bool IsActive() => Status == E_State.E_ACTIVE;
    public bool IsSuccess() => Status == E_State.E_SUCCESS;
    public bool IsFailed() => Status == E_State.E_FAILED;
    public bool IsUnused() => Status == E_State.E_UNUSED;
    public void SetActive() => Status = E_State.E_ACTIVE;
    public void SetSuccess() => Status = E_State.E_SUCCESS;
    public void SetFailed() => Status = E_State.E_FAILED;
    public void SetUnused() => Status = E_State.E_UNUSED;

    public override string ToString() => "Action " + Type + " " + Status;

    /// <summary>Restores the kind's default fields when the object is handed out again.</summary>
    public virtual void Reset()
    {
    }
}
