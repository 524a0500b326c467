using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Core;

/// <summary>
/// The agent calls level objects make that the agent does not offer yet. An agent method of the same name takes
/// over from these without a change at the call.
/// </summary>
public static class AgentLevelCalls
{
    /// <summary>Damage from the level itself, with no attacker; nothing when the agent is dead or invulnerable.</summary>
    public static void OnReceiveEnviromentDamage(this AgentHuman agent, float damage, Vector3 impulse)
    {
        if (!agent.IsAlive || agent.BlackBoard.Invulnerable) return;
        agent.BlackBoard.Health = Math.Max(0f, agent.BlackBoard.Health - damage);
    }

    /// <summary>Puts the agent at once where the destination stands, facing its way, with its wishes cleared.</summary>
    public static void Teleport(this AgentHuman agent, Transform destination)
    {
        agent.transform.position = destination.position;
        agent.transform.rotation = destination.rotation;
        var bb = agent.BlackBoard;
        bb.Desires.Rotation = destination.rotation;
        bb.Desires.FireDirection = destination.forward;
        bb.Desires.MoveDirection = Vector3.Zero;
        bb.Desires.WeaponTriggerOn = false;
        bb.Desires.Invulnerable = E_TriState.False;
        bb.Desires.InteractionObject = null;
        bb.DangerousEnemy = null;
    }
}
