/*
 * Keeps the agent's ComponentWeapons and looks it up again when none is cached or the cached one
 * has been destroyed.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Agents;

public partial class AgentHuman
{
    private ComponentWeapons? m_WeaponComponent;

    /// <summary>The agent's weapon component, found on first use.</summary>
    public ComponentWeapons? WeaponComponent => m_WeaponComponent is not null && m_WeaponComponent ? m_WeaponComponent : m_WeaponComponent = GetComponent<ComponentWeapons>();
}
