using System.Numerics;
using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>The one character class of the game: the player's body and every zombie.</summary>
public partial class AgentHuman : Behaviour
{
    public bool debugGOAP;
    public bool debugAI;
    public bool debugMemory;

    public readonly BlackBoard BlackBoard;
    public readonly WorldState WorldState = new();
    public readonly Memory Memory;
    public readonly GOAPManager GOAPManager;

    private readonly GOAPAction?[] m_Actions = new GOAPAction?[(int)E_GOAPAction.Count];
    private int m_NumActions;

    public AgentHuman()
    {
        BlackBoard = new BlackBoard(this);
        Memory = new Memory(this);
        GOAPManager = new GOAPManager(this);
    }

    public Vector3 Position => transform.position;

    public Quaternion Rotation => transform.rotation;

    public Vector3 Forward => transform.forward;

    public bool IsAlive => BlackBoard.Health > 0f && gameObject.activeInHierarchy;

    public void AddGOAPAction(E_GOAPAction kind)
    {
        GOAPAction? action = GOAPActionFactory.Create(kind, this);
        if (action == null) return;
        if (m_Actions[(int)kind] == null) m_NumActions++;
        m_Actions[(int)kind] = action;
    }

    public GOAPAction? GetAction(E_GOAPAction kind)
    {
        return (uint)kind < (uint)E_GOAPAction.Count ? m_Actions[(int)kind] : null;
    }

    public int GetNumberOfActions() => m_NumActions;

    public void ClearActions()
    {
        Array.Clear(m_Actions);
        m_NumActions = 0;
    }

    public GOAPGoal? AddGOAPGoal(E_GOAPGoals kind) => GOAPManager.AddGoal(kind);

    public GOAPGoal? GetGOAPGoal(E_GOAPGoals kind) => GOAPManager.GetGoal(kind);

    public void InitializeGOAP() => GOAPManager.Initialize();

    public GOAPPlan? GetGOAPPlan() => GOAPManager.GetPlan();

    /// <summary>One AI tick.</summary>
    public void UpdateAgent()
    {
        if (BlackBoard.DontUpdate) return;
        BlackBoard.Update();
        if (!BlackBoard.BusyAction)
        {
            GOAPManager.UpdateCurrentGoal();
            GOAPManager.ManageGoals();
        }
        Memory.Update();
        BlackBoard.PostUpdate();
        WorldState.SetWSProperty(E_PropKey.Start, GOAPManager.CurrentGoal == null);
    }

    public void AddFactToMemory(E_EventTypes eventType, AgentHuman? agent, float lifetime, float delay)
    {
        Fact fact = FactsFactory.Create(eventType);
        fact.Agent = agent;
        fact.Delay = delay;
        fact.LiveTime = lifetime;
        if (agent != null) fact.Position = agent.Position;
        AddFactToMemory(fact);
    }

    public void AddFactToMemory(Fact fact)
    {
        E_EventTypes eventType = fact.Type;
        Memory.AddFact(fact);
        BlackBoard.UpdateCombatSetting(fact);
        WorldState.SetWSProperty(E_PropKey.Event, eventType);
    }

    /// <summary>The agent's own action listener; it does nothing.</summary>
    public void HandleAction(AgentAction action)
    {
    }
}
