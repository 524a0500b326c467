using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Damage;

/// <summary>A place by an important object where one zombie stands to attack it.</summary>
public class AttackPoint : Behaviour
{
    [NonSerialized] public AgentHuman? RegisteredAgent;

    public Transform Transform => transform;
}
