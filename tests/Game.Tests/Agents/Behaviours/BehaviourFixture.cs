using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Enemies;

namespace Rotmarch.Game.Tests.Agents;

/// <summary>Planner-level agents with the game's own actions and goals; every agent action they raise is recorded.</summary>
public abstract class BehaviourFixture : PlannerFixture
{
    protected readonly List<AgentAction> Raised = new();

    protected BehaviourFixture()
    {
        GOAPActionFactory.RegisterDefaults();
        GOAPGoalFactory.RegisterDefaults();
        // The class-wide rests and locks outlive agents: every test starts with them clear.
        AgentHuman scratch = NewAgent("Scratch");
        new GOAPGoalKillTarget(scratch).DisabledForEverybodyTimer = 0f;
        new GOAPGoalCheckEvent(scratch).DisabledForEverybodyTimer = 0f;
        GOAPActionAttackVomit.TimeAllowed = 0f;
    }

    /// <summary>A standing zombie at <paramref name="at"/> facing +z, with the given actions.</summary>
    protected AgentHuman Zombie(Vector3 at, params E_GOAPAction[] actions)
    {
        AgentHuman z = NewAgent("Zombie");
        z.gameObject.AddComponent<ComponentEnemy>();
        z.Create();
        z.transform.position = at;
        z.BlackBoard.DontUpdate = false;
        z.BlackBoard.Health = 100f;
        z.BlackBoard.ActionHandler += Raised.Add;
        foreach (E_GOAPAction kind in actions) z.AddGOAPAction(kind);
        return z;
    }

    protected static AgentHuman Target(Vector3 at)
    {
        AgentHuman t = NewAgent("Target");
        t.transform.position = at;
        t.BlackBoard.Health = 100f;
        return t;
    }

    protected static T Action<T>(AgentHuman agent, E_GOAPAction kind) where T : GOAPAction => (T)agent.GetAction(kind)!;

    protected static void Key(AgentHuman agent, E_PropKey key, bool value) => agent.WorldState.SetWSProperty(key, value);

    protected List<T> RaisedOf<T>() where T : AgentAction => Raised.OfType<T>().ToList();

    protected static void Yaw(AgentHuman agent, float degrees) =>
        agent.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
}
