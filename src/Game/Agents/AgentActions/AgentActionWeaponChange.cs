/*
 * Carries the weapon to change to, set by the caller each time.
 */
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Agents;

public class AgentActionWeaponChange : AgentAction
{
    public E_WeaponID NewWeapon;

    public AgentActionWeaponChange() : base(AgentActionFactory.E_Type.WeaponChange)
    {
    }
}
