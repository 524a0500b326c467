/*
 * Carries a vomit attack's direction and weapon action; the action is preset when the object is
 * built.
 */
namespace Rotmarch.Game.Agents;

public class AgentActionAttackVomit : AgentAction
{
    public System.Numerics.Vector3 AttackDir;
    public E_WeaponAction WeaponAction = E_WeaponAction.Vomit;

    public AgentActionAttackVomit() : base(AgentActionFactory.E_Type.AttackVomit)
    {
    }
}
