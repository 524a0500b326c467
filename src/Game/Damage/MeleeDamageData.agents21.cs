using System.Numerics;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Damage;

/// <summary>One melee blow as the victim receives it.</summary>
public partial class MeleeDamageData
{
    public AgentHuman? Attacker;
    public float Damage;
    public Vector3 Impulse;
    public E_WeaponType WeaponType = E_WeaponType.Melee;
}
