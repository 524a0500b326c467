/*
 * Takes area and ranged damage off a living agent's blackboard health, stopping at zero; dead
 * agents and green vomit change nothing.
 */
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Agents;

public partial class AgentHuman
{
    /// <summary>Area and ranged damage (explosions, vomit, gadgets).</summary>
    public void OnReceiveRangeDamage(AgentHuman? attacker, float damage, Vector3 impulse, E_WeaponID weaponID, E_WeaponType weaponType)
    {
        if (!IsAlive || weaponID == E_WeaponID.VomitGreen) return;
        BlackBoard.Health = MathF.Max(0f, BlackBoard.Health - damage);
    }
}
