using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Player;

/// <summary>What a hit receiver reads of the projectile that hit it.</summary>
public partial class Projectile : Behaviour
{
    public AgentHuman? Agent;
    public E_WeaponID Weapon;
    public E_WeaponType WeaponType;
    public E_ProjectileType ProjectileType;
    public float Impuls;
    public float m_Damage;
    public Color FadeoutColor = Color.white;
    public bool hitProcessed;
    public bool ignoreThisHit;

    public float Damage() => m_Damage;
}
