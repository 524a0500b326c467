using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Damage;

/// <summary>A spot in front of an important object where one zombie stands to attack it.</summary>
public class AttackPoint : Behaviour
{
    [NonSerialized] public AgentHuman? RegisteredAgent;
    private Transform? m_Transform;

    public Transform Transform => m_Transform ??= transform;

    private void Awake() => m_Transform = transform;
}
