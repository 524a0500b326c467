using Rotmarch.Game.Player;

namespace Rotmarch.Game.Agents;

public class AgentActionInjury : AgentAction
{
    public AgentHuman? Attacker;
    public E_WeaponID FromWeapon;
    public E_WeaponType WeaponType;
    public System.Numerics.Vector3 Impuls;
    public float Damage;
    /// <summary>The health the blow took: its damage up to the health there was, none while it could not hurt.</summary>
    public float HealthLost;
    public E_BodyPart BodyPart;
    public bool PlayAnim = true;
    public bool Destroy;
    public E_Direction Direction;

    public AgentActionInjury() : base(AgentActionFactory.E_Type.Injury)
    {
    }
}
