using System.Numerics;
using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>What spawning reads of an agent: its kind, its spawn data, its eye and its health notices.</summary>
public partial class AgentHuman
{
    /// <summary>What a zombie of a kind is given when it is spawned.</summary>
    public class ModData
    {
        public E_AgentType m_Type;
        public float m_Health;
        public float m_AttackDamage;
        public float m_MoveSpeedModif;
        public float m_AttackFreqModif;
    }

    public delegate void HealthChangedDelegate(AgentHuman agent, float change);

    public event HealthChangedDelegate? OnHealthChanged;

    public Transform? TransformEye;

    public E_AgentType AgentType { get; set; } = E_AgentType.None;

    public Vector3 EyePosition => TransformEye is not null ? TransformEye.position : Position;

    /// <summary>Tells the health listeners of a change.</summary>
    public void RaiseHealthChanged(float change) => OnHealthChanged?.Invoke(this, change);
}
