/*
 * Carries a knock-down's attacker, weapon type, impulse and time, which the caller fills in on
 * each use.
 */
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Agents;

public class AgentActionKnockdown : AgentAction
{
    public AgentHuman? Attacker;
    public E_WeaponType FromWeapon;
    public System.Numerics.Vector3 Impuls;
    public float Time;

    public AgentActionKnockdown() : base(AgentActionFactory.E_Type.Knockdown)
    {
    }
}
