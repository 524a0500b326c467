/*
 * Carries a melee attack's direction and weapon action; MeleeLeft is preset only on a new object.
 */
namespace Rotmarch.Game.Agents;

public class AgentActionAttackMelee : AgentAction
{
    public System.Numerics.Vector3 AttackDir;
    public E_WeaponAction WeaponAction = E_WeaponAction.MeleeLeft;

    public AgentActionAttackMelee() : base(AgentActionFactory.E_Type.AttackMelee)
    {
    }
}
