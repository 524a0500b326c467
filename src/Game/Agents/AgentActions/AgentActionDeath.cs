using Rotmarch.Game.Player;

namespace Rotmarch.Game.Agents;

public class AgentActionDeath : AgentAction
{
    public AgentHuman? Attacker;
    public E_CriticalHitType DecapType;
    public E_WeaponID FromWeapon;
    public E_WeaponType WeaponType;
    public System.Numerics.Vector3 Impuls;
    public E_BodyPart BodyPart;
    public bool BodyDisintegrated = true;
    public float Damage;
    /// <summary>The health the blow took: its damage up to the health there was, none while it could not hurt.</summary>
    public float HealthLost;

    public AgentActionDeath() : base(AgentActionFactory.E_Type.Death)
    {
    }
}
